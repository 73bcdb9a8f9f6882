using TorusRider.Content.Sounds;
using TorusRider.Content.Traffic;
using TorusRider.Content.Vehicles;
using TorusRider.Tools.Autoplays;
using Group = TorusRider.Content.Sounds.LoudnessPlan.Group;

namespace TorusRider.Content.Tests.Sounds;

/// <summary>The loudness plan and the stereo picture, measured on recordings of the mixer's output.</summary>
public sealed class MixTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Records <paramref name="clip"/> played once (or <paramref name="seconds"/> of its loop) from 5 m in
    /// front of a listener, at a source volume (and one-shot scale) as the game plays it; its integrated loudness.</summary>
    static double Played(AudioClip clip, float volume, float scale, bool loop, float seconds)
    {
        using var run = new RecordedRun();
        new GameObject("Ear").AddComponent<AudioListener>();
        var s = new GameObject("Sound").AddComponent<AudioSource>();
        s.Transform.Position = new Vector3(0f, 0f, 5f);
        MotorbikeBuilder.PlaceVehicleSound(s);
        s.Volume = volume;
        s.Loop = loop;
        if (loop) { s.Clip = clip; s.Play(); }
        else s.PlayOneShot(clip, scale);
        run.Host.StepSeconds(loop ? seconds : clip.Length + 0.1f);
        run.Finish();
        return Loudness.Integrated(run.Stereo);
    }

    static (HeadlessHost, BikeRide, RecordedRun) Ride()
    {
        var run = new RecordedRun();
        run.Host.Scene.BeginLoad();
        BikeRide ride = BikeRide.Build(run.Host.Scene);
        run.Host.Scene.EndLoad();
        Engine.Physics.Physics.Deterministic = true;
        return (run.Host, ride, run);
    }

    /// <summary>The street bike at full throttle from 6 s to 16 s, as its rider hears it.</summary>
    static readonly Lazy<double> engine = new(() =>
    {
        var (host, _, run) = Ride();
        using (run)
        {
            host.StepSeconds(16f);
            run.Finish();
            return Loudness.Integrated(run.Stereo.AsSpan(6 * 44100 * 2));
        }
    });

    public static TheoryData<string, Group> Sounds() => new()
    {
        { "siren wail", Group.Sirens }, { "siren stinger", Group.Sirens }, { "siren yelp", Group.Sirens },
        { "bike knock, full hit", Group.Impacts }, { "rider crash, full speed", Group.Impacts }, { "traffic big hit, hardest", Group.Impacts },
        { "car impact, full hit", Group.Impacts },
        { "tyre squeal, fast", Group.Effects }, { "gear click", Group.Effects }, { "rolling", Group.Effects }, { "car horn", Group.Sirens },
        { "menu music", Group.Music },
    };

    static double Measure(string name) => name switch
    {
        "siren wail" => Played(BikeAudio.Wail, 0.8f, 1f, true, 8f),
        "siren stinger" => Played(BikeAudio.Stinger, 0.8f, 1f, true, 4f),
        "siren yelp" => Played(BikeAudio.Yelp, 0.8f, 1f, true, 4f),
        "bike knock, full hit" => Played(BikeAudio.Knock, 1f, 1f, false, 0f),
        "rider crash, full speed" => Played(RiderBuilder.CrashClip, 1f, 1f, false, 0f),
        "traffic big hit, hardest" => Played(TrafficEffects.BigHit, 0.5f, 2f, false, 0f),
        "car impact, full hit" => Played(BikeAudio.Knock, 1f, 1f, false, 0f),
        "tyre squeal, fast" => Played(BikeAudio.AsphaltSkid, 1f, 1f, true, 4f),
        "gear click" => Played(BikeAudio.Click, 0.8f, 1f, false, 0f),
        "rolling" => Played(BikeAudio.AsphaltRoll, 0.5f, 1f, true, 4f),
        "car horn" => Played(TrafficCarModels.All[0].Horn, 1f, 1f, false, 0f),
        "menu music" => Played(GameSounds.Get(SoundManager.SoundList.MenuMusic), 1f, 1f, true, 10f),
        _ => throw new ArgumentException(name),
    };

    [Fact]
    public void The_engine_of_a_ride_is_at_the_planned_level()
    {
        (float low, float high) = LoudnessPlan.Range(Group.Engine);
        Assert.InRange(engine.Value, low, high);
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_heard_inside_its_groups_range_and_in_its_place_against_the_engine(string name, Group group)
    {
        double lufs = Measure(name);
        output.WriteLine($"{name}: {lufs:F1} LUFS, {lufs - engine.Value:+0.0;-0.0} LU against the engine ({engine.Value:F1} LUFS)");
        (float low, float high) = LoudnessPlan.Range(group);
        Assert.True(lufs >= low && lufs <= high, $"{name}: {lufs:F1} LUFS, the plan for {group} is {low} … {high}");
        double overEngine = lufs - engine.Value;
        switch (group)
        {
            case Group.Sirens: Assert.InRange(overEngine, 0.0, 5.0); break;      // over the engine, not drowning it
            case Group.Impacts: Assert.True(overEngine >= 6.0, $"{name} only {overEngine:F1} LU over the engine"); break;
            case Group.Effects: Assert.True(overEngine <= 1.0, $"{name} {overEngine:F1} LU over the engine"); break;
        }
    }

    /// <summary>Energy of one channel over frames [from, to).</summary>
    static double Energy(float[] stereo, int channel, int from, int to)
    {
        double e = 0;
        for (int i = from; i < to; i++) e += stereo[i * 2 + channel] * (double)stereo[i * 2 + channel];
        return e;
    }

    [Fact]
    public void The_players_bike_is_heard_in_the_middle_and_a_police_bike_to_the_left_from_the_left()
    {
        var (host, ride, run) = Ride();
        using (run)
        {
            host.StepSeconds(3f);
            // Then every sound of the player's bike off, and a police bike parked 30 m to the camera's left with its siren on.
            foreach (AudioSource s in ride.Bike.GetComponentsInChildren<AudioSource>(includeInactive: true)) s.Mute = true;
            Transform ear = AudioListener.Current!.Transform;
            MotorbikeParts police = MotorbikeBuilder.Build("Police Bike", ear.Position - ear.Right * 30f, police: true);
            police.Control.BikeSounds.WailSiren!.Play();
            host.StepSeconds(3f);
            run.Finish();
            const int R = 44100;
            // The player's own bike: the same on both sides.
            double l = Energy(run.Stereo, 0, R, 3 * R), r = Energy(run.Stereo, 1, R, 3 * R);
            output.WriteLine($"own bike: left/right {10 * Math.Log10(l / r):F2} dB");
            Assert.InRange(10 * Math.Log10(l / r), -1.0, 1.0);
            // The police bike: from the left, and quieter for being 30 m away than its siren close by.
            double pl = Energy(run.Stereo, 0, 4 * R, 6 * R), pr = Energy(run.Stereo, 1, 4 * R, 6 * R);
            output.WriteLine($"police bike to the left: left/right {10 * Math.Log10(pl / Math.Max(pr, 1e-12)):F1} dB, {Loudness.Integrated(run.Stereo.AsSpan(4 * R * 2, 2 * R * 2)):F1} LUFS");
            Assert.True(pl > pr * 10, $"left {pl:F2}, right {pr:F2}");
            Assert.True(Loudness.Integrated(run.Stereo.AsSpan(4 * R * 2, 2 * R * 2)) < LoudnessPlan.Range(Group.Sirens).Low - 6);
        }
    }
}
