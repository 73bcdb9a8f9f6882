/*
 * Checks tyre friction by simulation: a car settles on a flat floor, is given a velocity and
 * stepped, and the change in its motion is compared with what the grip should do. LockedSlide runs
 * the skid that two tests share, which differ in the floor tag they pass and in what they read
 * from the two velocities. The last test instead hooks the body's wheelDriver callback to see how
 * one physics step is cut into substeps.
 */
namespace TorusRider.Engine.Tests.Physics;

public class TyreGripTests
{
    /// <summary>A car sliding at (3, 0, 10) m/s on locked wheels over a floor tagged <paramref name="tag"/>; its velocity 0.3 s later.</summary>
    static (Vector3 Before, Vector3 After) LockedSlide(string tag)
    {
        using var t = new PhysicsTestScene();
        t.Floor(3000f).Tag = tag;
        var car = new TestCar(new Vector3(0f, 0.6f, 0f));
        // The car starts a little high and needs this second to settle, so that its tyres carry
        // their load when the slide begins.
        t.Seconds(1f);
        car.Body.Velocity = new Vector3(3f, 0f, 10f);
        car.Drive(0f, 1e5f, 0f);
        Vector3 before = car.Body.Velocity;
        t.Seconds(0.3f);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.Rpm, 1));
        return (before, car.Body.Velocity);
    }

    [Fact]
    public void Locked_wheels_sliding_sideways_push_against_the_slide_not_only_along_their_rolling_direction()
    {
        (Vector3 before, Vector3 after) = LockedSlide("Untagged");
        // The force opposes the sliding velocity: it slows, keeping its direction, and the side speed goes with it.
        Assert.True(after.Magnitude < before.Magnitude - 1.5f, $"slowed only to {after}");
        // The slide starts at 3 / 10 = 0.3, and a force straight against it leaves that ratio
        // alone.
        Assert.InRange(after.X / after.Z, 0.25f, 0.35f);
        Assert.True(after.X < 2.5f, $"side speed {after.X} m/s kept");
    }

    [Fact]
    public void The_ground_under_the_tyre_sets_its_grip_by_its_tag()
    {
        // Must come before the slide on this tag, or the lookup would fall back to asphalt.
        GroundSurfaces.Set("Test Sand", GroundSurface.Sand);
        Assert.Equal(GroundSurface.Sand, GroundSurfaces.For("Test Sand"));
        Assert.Equal(GroundSurface.Asphalt, GroundSurfaces.For("No Such Tag"));
        Assert.Equal(GroundSurface.Asphalt, GroundSurfaces.For((string?)null));
        float road = Slowed(LockedSlide("Untagged")), sand = Slowed(LockedSlide("Test Sand"));
        // Both slides last equally long, so the speeds lost compare as the friction does.
        Assert.InRange(sand / road, GroundSurface.Sand.Friction * 0.85f, GroundSurface.Sand.Friction * 1.25f);

        static float Slowed((Vector3 Before, Vector3 After) v) => v.Before.Magnitude - v.After.Magnitude;
    }

    [Theory]
    [InlineData(0.015f, 1)]
    [InlineData(0.035f, 3)]
    public void A_vehicle_sets_its_wheels_before_every_substep_with_the_slips_of_the_last(float step, int substeps)
    {
        using var t = new PhysicsTestScene(step);
        t.Floor(3000f);
        var car = new TestCar(new Vector3(0f, 0.6f, 0f));
        t.Seconds(1f);
        car.Body.Velocity = new Vector3(0f, 0f, 10f);
        foreach (WheelCollider w in car.Wheels) w.omega = 10f / w.Radius; // rolling with the car
        var seen = new List<(float H, float Slip)>();
        // Brake the front left wheel hard: the slip it reports grows substep by substep.
        car.Body.wheelDriver = h =>
        {
            car.Wheels[0].BrakeTorque = 1500f;
            seen.Add((h, car.Wheels[0].GetGroundHit(out WheelHit hit) ? hit.ForwardSlip : float.NaN));
        };
        t.Steps(1);
        Assert.Equal(substeps, seen.Count);
        // 0.035 s in three substeps is about 0.0117 s each.
        Assert.All(seen, s => Assert.Equal(step / substeps, s.H, 5));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Slip > seen[i - 1].Slip + 0.01f, $"slip {seen[i].Slip} after {seen[i - 1].Slip}");
        car.Body.wheelDriver = null;
    }
}
