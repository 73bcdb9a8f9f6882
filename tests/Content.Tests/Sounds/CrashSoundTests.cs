/*
 * Steps a recorded ride through its crash and respawn, notes the frame of each, and afterwards
 * cuts loudness windows from the recording around the crash frame. Engine speed, tyre volume and
 * gear clicks are read live during the ride, since the mixed recording cannot tell them apart.
 * Cutting by frame number relies on each step recording one sixtieth of a second.
 */
using TorusRider.Content.Vehicles;
using TorusRider.Tools.Autoplays;

namespace TorusRider.Content.Tests.Sounds;

/// <summary>A 75 mph ride into a wall, recorded: the crash, the engine of the riderless bike, and the respawn.</summary>
public sealed class CrashSoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_crash_stands_out_the_thrown_riders_bike_idles_down_in_silence_and_the_respawn_is_quiet(int tier)
    {
        using var run = new RecordedRun(tier);
        run.Host.Scene.BeginLoad();
        CrashRide.Build(run.Host.Scene).Capture = false;
        run.Host.Scene.EndLoad();
        Engine.Physics.Physics.Deterministic = true;
        CrashRide ride = run.Host.Scene.FindObjectOfType<CrashRide>(false)!;
        BikeControl bike = ride.Bike;
        AudioSource click = bike.BikeSounds.SwitchGear!;
        int frame = 0, crashFrame = -1, respawnFrame = -1, clicksAfterCrash = 0;
        bool clicking = false;
        float rpmLate = -1f, tyreLate = -1f;
        // Runs 60 frames past the respawn so that late clicks are counted too. Without a respawn
        // it stops after 2400 frames, and the assertion on both frame numbers reports it.
        while (frame < 60 * 40 && (respawnFrame < 0 || frame < respawnFrame + 60))
        {
            run.Host.Step();
            frame++;
            if (crashFrame < 0 && bike.Crashed) crashFrame = frame;
            if (crashFrame >= 0 && respawnFrame < 0 && !bike.Crashed) respawnFrame = frame;
            // A click's first 0.05 s spans about three frames, so only the change from not
            // clicking to clicking is counted.
            bool now = click.IsPlaying && click.Time < 0.05f;
            if (crashFrame >= 0 && now && !clicking) clicksAfterCrash++;
            clicking = now;
            if (crashFrame >= 0 && frame == crashFrame + 180)
            {
                rpmLate = bike.MotorRPM;
                // A stopped wheel source keeps its volume, so only playing ones count; with none
                // playing, the default of 0 keeps Max from throwing.
                tyreLate = bike.GetComponentsInChildren<AudioSource>(includeInactive: true)
                    .Where(s => s.GameObject.Name == "WheelParticle" && s.IsPlaying).Select(s => s.Volume).DefaultIfEmpty(0f).Max();
            }
        }
        run.Finish();
        Assert.True(crashFrame > 0 && respawnFrame > 0, "the ride did not crash and respawn");

        const int R = 44100, F = 735;
        int crashAt = crashFrame * F;
        // Samples are interleaved stereo, so frame offsets and lengths are doubled. This window is
        // the two seconds up to the crash; the next is one second starting a quarter second before
        // it.
        double before = Loudness.Integrated(run.Stereo.AsSpan((crashAt - 2 * R) * 2, 2 * R * 2));
        double hit = Loudness.Integrated(run.Stereo.AsSpan((crashAt - R / 4) * 2, R * 2));
        output.WriteLine($"engine before the crash {before:F1} LUFS, the crash {hit:F1} LUFS ({hit - before:+0.0} LU); {ride.CrashSpeedMph:F0} mph; 3 s later {rpmLate:F0} rpm, tyre volume {tyreLate:F2}; {clicksAfterCrash} gear clicks to 1 s after the respawn");
        Assert.True(hit - before >= 6.0, $"the crash is only {hit - before:F1} LU over the engine");
        Assert.True(rpmLate < bike.BikeSettings.IdleRPM, $"the riderless engine runs on at {rpmLate:F0} rpm");
        Assert.True(tyreLate < 0.05f, $"a tyre sound plays on at volume {tyreLate:F2}");
        Assert.True(clicksAfterCrash <= 1, $"{clicksAfterCrash} gear clicks after the crash");
        // The riderless bike at rest is quiet: the idle engine only, well under the riding engine.
        double resting = Loudness.Integrated(run.Stereo.AsSpan((crashAt + 3 * R) * 2, R * 2));
        Assert.True(resting < before - 3, $"at rest {resting:F1} LUFS against {before:F1} riding");
    }
}
