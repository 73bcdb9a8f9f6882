/*
 * Checks the camera manager's view angles, its following of a moving vehicle, its correction on
 * slopes and its way of avoiding scenery. The tests build on CameraFixture: EnterGame switches to
 * in-game mode and applies an angle, then Drive or Frame advances the scene in steps of 1/60 s,
 * and the camera and the manager's stored state are compared with hand-worked values. Tests that
 * need a settled camera first drive for a second or more, because heading and smoothing carry over
 * from frame to frame. The allocation tests call UpdateIngameCam directly, so that only the follow
 * step is measured.
 */
using static TorusRider.Tests.Approx;

namespace TorusRider.Game.Tests.Camera;

public sealed class CameraAngleTests : CameraFixture
{
    /// <summary>
    /// x, y and z are the camera's offset from the vehicle, and lookHeight is how far above the
    /// vehicle it aims. The vehicle stands at height 2, so an offset taken from the world origin
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 3f, -6f, 1.5f)]
    [InlineData(2, -2.5f, 2.5f, -2.5f, 0.75f)]
    [InlineData(3, 0f, 7f, -15f, 5f)]
    public void SnappingAnglesSitBehindAndAboveAndLookAtTheirPoint(int angle, float x, float y, float z, float lookHeight)
    {
        Vehicle.Position = new Vector3(0f, 2f, 0f);
        EnterGame(angle);
        Frame();
        Near(Vehicle.Position + new Vector3(x, y, z), Cam.Transform.Position);
        Vector3 toLook = (Vehicle.Position + Vector3.Up * lookHeight - Cam.Transform.Position).Normalized;
        Near(toLook, Cam.Transform.Forward);
    }

    [Fact]
    public void SideAngleUsesTheMountsAxesNotTheTravelHeading()
    {
        Vehicle.Position = new Vector3(0f, 0f, 0f);
        Vehicle.Rotation = Quaternion.Euler(0f, 90f, 0f); // facing +X: left is +Z, behind is -X
        EnterGame(2);
        Frame();
        // Turned by 90 degrees, the offset (-2.5, 2.5, -2.5) becomes 2.5 behind on -X and 2.5 to
        // the left on +Z.
        Near(new Vector3(-2.5f, 2.5f, 2.5f), Cam.Transform.Position);
    }

    [Fact]
    public void CinematicChaseBlendsByThreeTimesTheFrameTime()
    {
        Vehicle.Position = new Vector3(0f, 1f, 0f);
        Cam.Transform.Position = new Vector3(4f, 0f, 0f);
        EnterGame(4);
        Frame();
        // The goal is 10 above and 15 behind a vehicle at height 1. One frame covers Dt × 3 = 0.05
        // of the way, which takes x from 4 to 3.8.
        Vector3 goal = new(0f, 11f, -15f);
        Near(Vector3.LerpUnclamped(new Vector3(4f, 0f, 0f), goal, Dt * 3f), Cam.Transform.Position);
    }

    [Fact]
    public void FirstPersonSitsAtTheMountAndEasesItsRotationTowardsIt()
    {
        Vehicle.Position = new Vector3(5f, 1f, 5f);
        Vehicle.Rotation = Quaternion.Euler(0f, 90f, 0f);
        EnterGame(1);
        Frame();
        Near(FirstPerson.Position, Cam.Transform.Position);
        // Position snaps but rotation eases: one frame goes Dt × 8 = 0.133 of the way from no
        // rotation. That leaves well over 60 of the 90 degrees, which the last assertion uses to
        // rule out a snap.
        Quaternion expected = Quaternion.Lerp(Quaternion.Identity, FirstPerson.Rotation, Dt * 8f);
        Assert.True(Quaternion.Angle(expected, Cam.Transform.Rotation) < 0.05f);
        Assert.True(Quaternion.Angle(FirstPerson.Rotation, Cam.Transform.Rotation) > 60f);
    }

    [Fact]
    public void NextAngleShowsEachNameStoresItAndWrapsFromFourToZero()
    {
        EnterGame(0);
        string[] expected = ["1st Person Camera", "Side Camera", "Far Camera", "Cinematic Chase Camera", "3rd Person Camera"];
        // Starting from angle 0, step i lands on angle (i + 1) % 5, so the names begin with angle
        // 1 and the fifth step wraps to 0.
        for (int i = 0; i < 5; i++)
        {
            Manager.NextCameraAngle();
            int angle = (i + 1) % 5;
            Assert.Equal(angle, Manager.CameraAngle);
            Assert.Equal(expected[i], Messages.MessageLabel.Text);
            // The default of -1 is no valid angle, so a value that was never stored cannot pass as
            // a match.
            Assert.Equal(angle, PlayerPrefs.GetInt("CameraAngle", -1));
        }
        // The name is forced over whatever shows, and gone 1.2 s later.
        Assert.True(Messages.IsMessageVisible);
        Assert.Equal((1f, 0.2f), (Messages.ActiveMessageFadeTime, Messages.FadeInOutTime));
    }

    [Fact]
    public void AngleAppliedAtMapEntryShowsNoMessageAndMenusOnlyStoreIt()
    {
        EnterGame(3);
        Assert.False(Messages.IsMessageVisible);
        Manager.SetCameraMode(CameraManager.CameraMode.Menu);
        Manager.CameraAngle = 1;
        // Passing true asks for the name to be shown, but in menu mode the call only saves the
        // angle: no message, and the field of view stays at 60.
        Manager.SetCameraAngle(1, true);
        Assert.False(Messages.IsMessageVisible);
        Assert.Equal(60f, Cam.FieldOfView);
        Assert.Equal(1, PlayerPrefs.GetInt("CameraAngle", -1));
    }

    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(7, 7, 0)]
    [InlineData(-1, -1, 0)]
    public void StoredAngleIsReadBeforeTheFirstFrameAndResetWhenOutOfRange(int stored, int loaded, int applied)
    {
        // The fixture has already built a scene and read the setting, so that scene is disposed
        // and rebuilt once the new value is stored.
        Scene.Dispose();
        PlayerPrefs.SetInt("CameraAngle", stored);
        Build();
        // Loading takes the number as it is, even 7 or -1. Only applying the angle in game
        // replaces a bad one with 0, and it writes the corrected value back to the preferences.
        Assert.Equal(loaded, Manager.CameraAngle);
        EnterGame(Manager.CameraAngle);
        Assert.Equal(applied, Manager.CameraAngle);
        Assert.Equal(applied, PlayerPrefs.GetInt("CameraAngle", -99));
    }

    [Fact]
    public void FirstPersonHalvesTheWidenedFieldOfView()
    {
        EnterGame(0);
        Manager.SetCameraFOV(80f);
        Assert.Equal(80f, Cam.FieldOfView);
        Manager.CameraAngle = 1;
        Manager.SetCameraAngle(1, false);
        // First person keeps half of the widening over the base of 60: 60 + (80 - 60) / 2 = 70.
        // The full 80 is remembered and returns with the next outside angle.
        Assert.Equal(70f, Cam.FieldOfView, 4);
        Manager.SetCameraFOV(80f); // a new full value keeps the half mode
        Assert.Equal(70f, Cam.FieldOfView, 4);
        Manager.CameraAngle = 2;
        Manager.SetCameraAngle(2, false);
        Assert.Equal(80f, Cam.FieldOfView, 4);
        Manager.SetCameraMode(CameraManager.CameraMode.Menu);
        Assert.Equal((60f, 0.1f), (Cam.FieldOfView, Cam.NearClipPlane));
    }

    [Theory]
    [InlineData(CameraManager.CameraMode.Menu)]
    [InlineData(CameraManager.CameraMode.Cutscene)]
    [InlineData(CameraManager.CameraMode.Ingame)]
    public void UnderwaterOverlayFollowsTheCamerasWaterStateInEveryMode(CameraManager.CameraMode mode)
    {
        // The overlay is tested per mode because the follow code does nothing in a menu, and the
        // water check must not depend on it.
        Manager.SetCameraMode(mode);
        Water.IsInWater = true;
        Frame();
        Assert.True(Overlay.ActiveSelf);
        Assert.True(Manager.UnderwaterEffectActive);
        Water.ResetState();
        Frame();
        Assert.False(Overlay.ActiveSelf);
        Assert.False(Manager.UnderwaterEffectActive);
    }

    /// <summary>
    /// EnterGame is not called, so the manager is still in the mode it starts in, and 30 frames of
    /// a moving vehicle must not pull the camera along.
    /// </summary>
    [Fact]
    public void MenuModeLeavesTheCameraWhereTheMenuPutIt()
    {
        Cam.Transform.Position = new Vector3(1f, 2f, 3f);
        Drive(new Vector3(0f, 0f, 12f), 30);
        Near(new Vector3(1f, 2f, 3f), Cam.Transform.Position);
    }
}

public sealed class CameraFollowTests : CameraFixture
{
    /// <summary>
    /// 12 units a second is far above the speed of 1 at which movement starts to steer the camera.
    /// </summary>
    static readonly Vector3 Ahead = new(0f, 0f, 12f);

    [Fact]
    public void SeamlessTeleportBy4496KeepsTheFollowSmoothingIntact()
    {
        EnterGame(0);
        // Two seconds let the follow settle, so the offset and velocity read next are steady
        // values to compare with.
        Drive(Ahead, 120);
        Vector3 offset = Cam.Transform.Position - Vehicle.Position;
        Vector3 velocity = Manager.LastVelocity;

        var shift = new Vector3(-4496f, 0f, 0f);
        Vehicle.Position += shift;
        // Vehicle and manager are shifted between the same two frames. Taken as movement, 4496
        // units in one frame would be about 270,000 units a second and would wreck the smoothed
        // velocity and heading.
        Manager.SeamlessTeleport(shift);
        for (int i = 0; i < 10; i++)
        {
            Drive(Ahead, 1);
            Assert.False(Manager.HasBeenTeleported);
            Near(offset, Cam.Transform.Position - Vehicle.Position, 0.02f);
            Near(velocity, Manager.LastVelocity, 0.05f);
            Assert.Equal(0f, Manager.LastTargetAngle, 3);
        }
    }

    [Fact]
    public void CameraHoldsWhileTheTargetIsStillFarFromTheShiftedPosition()
    {
        EnterGame(0);
        Drive(Ahead, 60);
        var shift = new Vector3(0f, 0f, 4496f);
        Manager.SeamlessTeleport(shift); // the vehicle has not been moved yet
        // Read after the teleport call, so these values include whatever that call has already
        // shifted. They must then stay put while the vehicle is still thousands of units away.
        Vector3 held = Cam.Transform.Position, last = Manager.LastPosition;
        Quaternion rot = Cam.Transform.Rotation;
        Drive(Ahead, 5);
        Assert.True(Manager.HasBeenTeleported);
        Near(held, Cam.Transform.Position, 1e-4f);
        Near(last, Manager.LastPosition, 1e-4f);
        Assert.True(Quaternion.Angle(rot, Cam.Transform.Rotation) < 1e-3f);

        Vehicle.Position += shift;
        // Once the vehicle has arrived, a single frame ends the hold and puts the camera back at
        // its normal offset.
        Drive(Ahead, 1);
        Assert.False(Manager.HasBeenTeleported);
        Near(Vehicle.Position + new Vector3(0f, 3f, -6f), Cam.Transform.Position, 0.05f);
    }

    /// <summary>
    /// The vehicle does not move, so the shift itself is the distance between target and expected
    /// position. The limit is inclusive: at exactly 50 the hold stays on, and at 49.9 one frame
    /// clears it.
    /// </summary>
    [Theory]
    [InlineData(49.9f, false)]
    [InlineData(50f, true)]
    public void TeleportGuardHoldsFromFiftyUnits(float distance, bool holds)
    {
        EnterGame(0);
        Frame();
        Manager.SeamlessTeleport(new Vector3(distance, 0f, 0f));
        Frame();
        Assert.Equal(holds, Manager.HasBeenTeleported);
    }

    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(1.1f, true)]
    public void OnlyATargetFasterThanOneUnitPerSecondTurnsTheCamera(float speed, bool turns)
    {
        EnterGame(0);
        // Gives the camera a heading of 0 and a known velocity, so that the sideways drive after
        // it has something to change.
        Drive(Ahead, 60);
        Assert.Equal(0f, Manager.LastTargetAngle, 3);
        Vector3 before = Manager.LastVelocity;
        Drive(new Vector3(speed, 0f, 0f), 120);
        if (turns)
        {
            Assert.True(Manager.LastTargetAngle > 45f, $"heading {Manager.LastTargetAngle}");
            return;
        }
        Assert.Equal(0f, Manager.LastTargetAngle, 3);
        // Below the threshold the stored velocity is left untouched, not just smoothed slowly, so
        // no amount of creeping adds up to a turn.
        Near(before, Manager.LastVelocity, 1e-5f);
        // Euler angles wrap at 360, so the yaw is compared as a shortest difference: 359 counts as
        // 1 away from 0.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, Cam.Transform.EulerAngles.Y)) < 5f);
    }

    /// <summary>Backing up slowly keeps the view behind the nose; only a fast reverse turns it to the front.</summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(4f, false)]
    [InlineData(8f, true)]
    public void OnlyAFastReverseTurnsTheCameraToTheVehiclesFront(float reverse, bool turns)
    {
        EnterGame(0);
        Drive(Ahead, 60);
        // Five seconds leave time for a full half turn, so the result shows the final heading and
        // not a stage on the way.
        Drive(new Vector3(0f, 0f, -reverse), 300);
        if (turns)
        {
            // Measured as a difference from 180, because the heading may come out as 180 or -180.
            Assert.True(MathF.Abs(Mathf.DeltaAngle(180f, Manager.LastTargetAngle)) < 1f, $"heading {Manager.LastTargetAngle}");
            Assert.True(Cam.Transform.Position.Z > Vehicle.Position.Z + 5f);
            return;
        }
        Assert.True(MathF.Abs(Manager.LastTargetAngle) < 1f, $"heading {Manager.LastTargetAngle}");
        Assert.True(Cam.Transform.Position.Z < Vehicle.Position.Z - 5f, "the camera is not behind the vehicle");
    }

    [Fact]
    public void VelocityOverrideKeepsTheCameraBehindTheNoseAtFiveTimesTheRate()
    {
        EnterGame(0);
        Drive(new Vector3(12f, 0f, 0f), 60);
        Assert.Equal(90f, Manager.LastTargetAngle, 1);
        // Sliding on along +X with the nose turned to +Z: the heading follows the nose, quickly.
        Manager.EnableOverrideVelocity(new Vector3(0f, 0f, 0.2f));
        Drive(new Vector3(12f, 0f, 0f), 10);
        Assert.InRange(Manager.LastTargetAngle, 0f, 5f);
        Manager.DisableOverrideVelocity();
        // With the override gone the heading follows the travel along +X again and swings back
        // towards 90.
        Drive(new Vector3(12f, 0f, 0f), 30);
        Assert.True(Manager.LastTargetAngle > 30f);
    }
}

/// <summary>
/// Checks the value that lowers or raises the view on slopes. At 2 per second, 15 frames of nose-up
/// pitch give -0.5. The two thresholds keep it from flickering: at 10 degrees a value of 0 stays 0,
/// but one already at -0.5 goes on to -0.7 in 6 frames, and only below 5 degrees does it return to
/// 0. A vehicle facing the camera has the sign turned round.
/// </summary>
public sealed class SlopeCompensationTests : CameraFixture
{
    // Pitch of the target (negative: nose up), its heading (0 away from the camera, 180 towards it), the starting
    // value, frames of 1/60 s, and the value expected: 2 per second, limits -1 and 0.3, thresholds 15 then 5.
    [Theory]
    [InlineData(-20f, 0f, 0f, 15, -0.5f)]
    [InlineData(-20f, 0f, 0f, 60, -1f)]
    [InlineData(20f, 0f, 0f, 6, 0.2f)]
    [InlineData(20f, 0f, 0f, 60, 0.3f)]
    [InlineData(-10f, 0f, 0f, 30, 0f)]
    [InlineData(-10f, 0f, -0.5f, 6, -0.7f)]
    [InlineData(10f, 0f, 0.1f, 3, 0.2f)]
    [InlineData(-3f, 0f, -0.5f, 6, -0.3f)]
    [InlineData(-3f, 0f, -0.5f, 30, 0f)]
    [InlineData(3f, 0f, 0.2f, 30, 0f)]
    [InlineData(20f, 180f, 0f, 15, -0.5f)]
    [InlineData(-20f, 180f, 0f, 6, 0.2f)]
    public void RatesLimitsAndThresholds(float pitch, float heading, float start, int frames, float expected)
    {
        EnterGame(0);
        Vehicle.Rotation = Quaternion.Euler(pitch, heading, 0f);
        Manager.LookChangePercent = start;
        Frame(frames);
        Assert.Equal(expected, Manager.LookChangePercent, 3);
    }

    [Fact]
    public void FullCompensationLowersTheCameraThreeUnitsAndTiltsItUpTenDegrees()
    {
        EnterGame(0);
        Vehicle.Rotation = Quaternion.Euler(-20f, 0f, 0f);
        // Reaching -1 takes 30 frames at 2 per second. The rest hold it at the limit.
        Frame(61);
        Assert.Equal(-1f, Manager.LookChangePercent);
        // The normal height of 3 less the full lowering of 3 puts the camera level with the
        // vehicle's origin.
        Assert.Equal(Vehicle.Position.Y + 3f - 3f, Cam.Transform.Position.Y, 3);
        Vector3 toLook = (Vehicle.Position + Vector3.Up * 1.5f - Cam.Transform.Position).Normalized;
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN, so it is clamped first.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(toLook, Cam.Transform.Forward), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.Equal(10f, angle, 1);
        // The angle above has no sign, so this line settles that the tilt is upwards.
        Assert.True(Cam.Transform.Forward.Y > toLook.Y);
    }
}

public sealed class CameraFollowAllocationTests : CameraFixture
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void FollowStepAllocatesNothing(int angle)
    {
        EnterGame(angle);
        Transform cam = Cam.Transform;
        // One call before measuring, so that first-use work is not counted against the repeated
        // step.
        Manager.UpdateIngameCam(cam, ThirdPerson, Vector3.Zero, 1f);
        Assert.Equal(0, AllocationProbe.SteadyBytes(() =>
        {
            Vehicle.Position += new Vector3(0.1f, 0f, 0.2f);
            Manager.UpdateIngameCam(cam, ThirdPerson, Vector3.Zero, 0.5f);
        }, 1000));
    }
}

public sealed class CameraSceneryTests : CameraFixture
{
    /// <summary>
    /// A wall without a Rigidbody counts as fixed scenery. With moving set it gets a kinematic
    /// body, which the camera is meant to look past.
    /// </summary>
    BoxCollider Wall(Vector3 centre, Vector3 size, bool moving = false)
    {
        var go = new GameObject("Wall");
        go.Transform.Position = centre;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        if (moving) go.AddComponent<Rigidbody>().IsKinematic = true;
        return box;
    }

    /// <summary>No part of the line from a metre above the vehicle to the camera passes through the box.</summary>
    void AssertClearView(BoxCollider wall)
    {
        Vector3 from = Vehicle.Position + Vector3.Up, to = Cam.Transform.Position;
        // The ray goes 0.3 beyond the camera, so a wall right behind it fails as well.
        Assert.False(wall.Raycast(from, to - from, out RaycastHit hit, (to - from).Magnitude + 0.3f), $"the wall stands {hit.Distance:F2} m along the view, the camera is at {to}");
        Assert.False(wall.Bounds.Contains(to), $"the camera is inside the wall at {to}");
    }

    [Theory]
    [InlineData(0, -3f)]
    [InlineData(3, -8f)]
    [InlineData(3, -2f)]
    [InlineData(4, -8f)]
    public void A_wall_behind_the_vehicle_pulls_the_camera_in_front_of_it(int angle, float wallZ)
    {
        BoxCollider wall = Wall(new Vector3(0f, 2f, wallZ), new Vector3(20f, 30f, 0.5f));
        EnterGame(angle);
        // 0.01 units a second is too slow to steer the camera, so it stays behind on -Z. Angle 4
        // blends towards its place and gets 240 frames, while the snapping angles need only 2.
        Drive(new Vector3(0f, 0f, 0.01f), angle == 4 ? 240 : 2);
        AssertClearView(wall);
        // Still aimed as from the full distance: the vehicle keeps its place in the picture.
        Vector3 v = Cam.WorldToViewportPoint(Vehicle.Position + Vector3.Up);
        Assert.True(v.Z > 0f && v.X is > 0.3f and < 0.7f && v.Y is > 0.1f and < 0.9f, $"the vehicle is at {v} in the view");
    }

    [Fact]
    public void Moving_bodies_and_scenery_off_the_line_leave_the_camera_where_it_was()
    {
        // This wall stands right across the view, so only its moving body can excuse it. The
        // second is fixed but spans x from 6 to 10, clear of the line.
        Wall(new Vector3(0f, 2f, -3f), new Vector3(20f, 30f, 0.5f), moving: true);
        Wall(new Vector3(8f, 2f, -3f), new Vector3(4f, 30f, 4f));
        EnterGame(0);
        Frame(2);
        Near(new Vector3(0f, 3f, -6f), Cam.Transform.Position);
        // Infinity means that nothing is holding the camera in.
        Assert.Equal(float.PositiveInfinity, Manager.PulledDistance);
    }

    [Fact]
    public void Past_the_wall_the_camera_eases_back_out()
    {
        BoxCollider wall = Wall(new Vector3(0f, 2f, -3f), new Vector3(20f, 30f, 0.5f));
        EnterGame(0);
        Frame(2);
        float held = Manager.PulledDistance;
        // Unhindered, the camera is 6.32 from the point a metre above the vehicle. The wall's near
        // face at z = -2.75 cuts that line at about 2.9.
        Assert.True(held < 3f, $"held at {held}");
        wall.GameObject.SetActive(false);
        Frame();
        float after = (Cam.Transform.Position - (Vehicle.Position + Vector3.Up)).Magnitude;
        // One frame may add only PullOutSpeed × Dt to the held distance. A jump straight to full
        // distance would fail here, and the two seconds after it must be enough to get all the way
        // back.
        Assert.Equal(held + Manager.PullOutSpeed * Dt, after, 2);
        Frame(120);
        Near(new Vector3(0f, 3f, -6f), Cam.Transform.Position);
    }

    [Fact]
    public void Further_scenery_casts_hold_the_camera_too()
    {
        // Stands in for scenery that has no collider: it reports a hit at 4 whenever the search
        // reaches that far. Angle 3 wants about 16.2, so the camera must stop at 4 less the
        // margin.
        Manager.SceneryCasts.Add((Vector3 origin, Vector3 direction, float maxDistance, out float distance) =>
        {
            distance = 4f;
            return maxDistance >= 4f;
        });
        EnterGame(3);
        Frame(2);
        Assert.Equal(4f - Manager.SceneryMargin, (Cam.Transform.Position - (Vehicle.Position + Vector3.Up)).Magnitude, 2);
    }

    [Fact]
    public void Following_past_a_wall_allocates_nothing()
    {
        Wall(new Vector3(0f, 2f, -3f), new Vector3(20f, 30f, 0.5f));
        EnterGame(0);
        Transform cam = Cam.Transform;
        Manager.UpdateIngameCam(cam, ThirdPerson, Vector3.Zero, 1f);
        Assert.Equal(0, AllocationProbe.SteadyBytes(() =>
        {
            // A thousand steps of 0.01 come to 10 units, half the width of the wall centred behind
            // the start, so the pull-in is measured as well as the plain follow.
            Vehicle.Position += new Vector3(0.01f, 0f, 0f);
            Manager.UpdateIngameCam(cam, ThirdPerson, Vector3.Zero, 1f);
        }, 1000));
    }
}
