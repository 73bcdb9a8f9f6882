/*
 * Tests the sirens of vehicles through the vehicle manager: the sounds, the flashing lights and
 * the keyboard control. NextSiren and ChangeSirenType set the type on the active vehicle, which
 * decides the source that plays and whether the light bar's counters run. The lights are then
 * sampled frame by frame with SirenHandler.IsLit.
 */
using SirenTypes = TorusRider.Game.Vehicles.VehicleManager.SirenTypes;

namespace TorusRider.Game.Tests.Vehicles;

public sealed class SirenTests : VehicleFixture
{
    /// <summary>
    /// Vehicles 0 and 2 have sirens and vehicle 1 has none, so the tests can check both another
    /// vehicle's siren and a vehicle without one.
    /// </summary>
    public SirenTests() => BuildLevel([(0f, true), (0f, false), (0f, true)]);

    [Fact]
    public void Next_siren_steps_through_the_three_sounds_and_back_to_off_each_stopping_the_others()
    {
        // The stinger is started by hand while the type is still None. The first step must
        // therefore go by the stored type and choose Stinger, not move on to Wail because of what
        // is heard.
        TestVehicle police = Test[0];
        police.Stinger!.Play();
        Test[2].Yelp!.Play(); // another vehicle's siren stops too
        var playing = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Vehicles.NextSiren();
            AudioSource?[] all = [police.Stinger, police.Wail, police.Yelp, Test[2].Stinger, Test[2].Wail, Test[2].Yelp];
            playing.Add(string.Join(",", all.Where(s => s!.IsPlaying).Select(s => s!.Name)) + ":" + Vehicles.GetActiveVehicle().ActiveSirenType);
            Assert.Equal(i < 3, police.Data.Siren!.SirenActive);
        }
        Assert.Equal(["StingerSiren:Stinger", "WailSiren:Wail", "YelpSiren:Yelp", ":None"], playing.ToArray());
        Assert.False(Vehicles.IsActiveVehicleSirenOn());
    }

    [Fact]
    public void A_vehicle_without_a_siren_stays_off_whatever_is_asked()
    {
        Vehicles.OnVehicleChanged(1);
        // Writing the type directly gets round the manager, yet the siren still counts as off
        // because the vehicle has none. A change through the manager then puts the stored type
        // back to None.
        Vehicles.GetActiveVehicle().ActiveSirenType = SirenTypes.Wail;
        Assert.False(Vehicles.HasActiveVehicleGotSiren());
        Assert.False(Vehicles.IsActiveVehicleSirenOn());
        Vehicles.ChangeSirenType(SirenTypes.Yelp);
        Assert.Equal(SirenTypes.None, Vehicles.GetActiveVehicle().ActiveSirenType);
    }

    [Fact]
    public void Lights_run_their_own_cycles_in_opposition_and_resume_where_they_stood()
    {
        Light red = Test[0].Lights[0], blue = Test[0].Lights[1];
        Vehicles.ChangeSirenType(SirenTypes.Stinger);
        // Sample 1.5 s: red (0, 0.25, 0.25) lit in the first quarter of each half second, blue (0.25, 0.25, 0) in the second.
        int both = 0, redLit = 0, blueLit = 0, frames = 90;
        // 90 frames are three cycles of half a second, with each light lit for half of them, so
        // about 45 frames each. The margin of 6 allows one frame at each of the two changeovers
        // per cycle.
        for (int i = 0; i < frames; i++)
        {
            Frames();
            bool r = SirenHandler.IsLit(red), b = SirenHandler.IsLit(blue);
            if (r && b) both++;
            if (r) redLit++;
            if (b) blueLit++;
        }
        Assert.InRange(redLit, frames / 2 - 6, frames / 2 + 6);
        Assert.InRange(blueLit, frames / 2 - 6, frames / 2 + 6);
        Assert.True(both <= 6, $"{both} frames with both lit");

        // This is a copy of the counters, so the later comparison is with the old values and not
        // with the live list.
        float[] counters = Test[0].Data.Siren!.SirenCounters.ToArray();
        Vehicles.ChangeSirenType(SirenTypes.None);
        Assert.False(SirenHandler.IsLit(red));
        Assert.False(SirenHandler.IsLit(blue));
        Frames(20);
        Assert.Equal(counters, Test[0].Data.Siren!.SirenCounters.ToArray());
        Vehicles.ChangeSirenType(SirenTypes.Wail);
        Frames();
        // Switching on again carries on from the stored counter: after one frame it is exactly one
        // frame further, not back at the start.
        Assert.Equal(counters[0] + Frame, Test[0].Data.Siren!.SirenCounters[0], 4);
    }

    [Fact]
    public void In_game_the_keyboards_Q_steps_the_siren_and_C_the_camera_without_a_controller()
    {
        Ingame();
        Engine.Input.Input.Script.TapKey(KeyCode.Q);
        Frames(2);
        Assert.Equal(SirenTypes.Stinger, Vehicles.GetActiveVehicle().ActiveSirenType);
        Engine.Input.Input.Script.TapKey(KeyCode.C);
        Frames(2);
        Assert.Equal(1, Cam.CameraAngle);
        // Not on other screens.
        Screens.SetScreen(ScreenManager.ScreenType.Pause, true);
        // On the pause screen the key must do nothing. If it were handled, the siren would have
        // moved on from Stinger to Wail.
        Engine.Input.Input.Script.TapKey(KeyCode.Q);
        Frames(2);
        Assert.Equal(SirenTypes.Stinger, Vehicles.GetActiveVehicle().ActiveSirenType);
    }
}
