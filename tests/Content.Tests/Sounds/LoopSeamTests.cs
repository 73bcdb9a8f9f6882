using TorusRider.Content.Scenes;

namespace TorusRider.Content.Tests.Sounds;

/// <summary>Every clip the game plays in a loop, found in the built game scene, checked at its loop point.</summary>
public sealed class LoopSeamTests
{
    static readonly Lazy<AudioClip[]> loops = new(FindLoopingClips);

    static AudioClip[] FindLoopingClips()
    {
        HostOptions options = HostOptions.Parse(["--headless"], out string? error) ?? throw new ArgumentException(error);
        options.DataDir = Directory.CreateTempSubdirectory("loop-seams-").FullName;
        var clips = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        using (var host = new HeadlessHost(options))
        {
            GameSceneBuilder.Build(host.Scene, host.Options);
            foreach (GameObject root in host.Scene.RootObjects) AddLoops(root, clips);
        }
        // The sound manager's loops get their loop flag when they are played.
        foreach (SoundManager.SoundList s in new[] { SoundManager.SoundList.MenuMusic, SoundManager.SoundList.SirenWail, SoundManager.SoundList.SirenYelp })
            clips.Add(TorusRider.Content.Sounds.GameSounds.Get(s));
        try { Directory.Delete(options.DataDir, true); } catch (IOException) { }
        return clips.OrderBy(c => c.Name, StringComparer.Ordinal).ToArray();
    }

    static void AddLoops(GameObject root, HashSet<AudioClip> clips)
    {
        foreach (AudioSource s in root.GetComponentsInChildren<AudioSource>(includeInactive: true))
            if (s.Loop && s.Clip is { IsStream: false } c) clips.Add(c);
        // The bike's surface sounds go onto its looping wheel sources as it rides.
        foreach (BikeControl bike in root.GetComponentsInChildren<BikeControl>(includeInactive: true))
            foreach (HitGround g in bike.BikeSettings.HitGroundData)
            {
                if (g.BrakeSound != null) clips.Add(g.BrakeSound);
                if (g.GroundSound != null) clips.Add(g.GroundSound);
            }
    }

    public static TheoryData<string> LoopNames()
    {
        var d = new TheoryData<string>();
        foreach (AudioClip c in loops.Value) d.Add(c.Name);
        return d;
    }

    [Fact]
    public void The_scene_loops_the_engines_sirens_tyres_and_music()
    {
        string[] names = loops.Value.Select(c => c.Name).ToArray();
        foreach (string expected in new[] { "Engine Low", "Engine High", "Stinger", "Wail", "Yelp", "Asphalt Skid", "MenuMusic", "Car Engine Low" })
            Assert.Contains(expected, names);
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void A_looping_clip_moves_no_more_across_its_loop_point_than_inside_and_carries_no_offset(string name)
    {
        AudioClip clip = loops.Value.Single(c => c.Name == name);
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data, 0));
        int ch = clip.Channels, n = clip.Samples;
        for (int c = 0; c < ch; c++)
        {
            float At(int i) => data[(((i % n) + n) % n) * ch + c];
            // First and second differences (a jump, and a kink) inside the clip and across its end into its start.
            float step = 0f, bend = 0f;
            for (int i = 2; i < n; i++)
            {
                step = MathF.Max(step, MathF.Abs(At(i) - At(i - 1)));
                bend = MathF.Max(bend, MathF.Abs(At(i) - 2f * At(i - 1) + At(i - 2)));
            }
            float seamStep = MathF.Abs(At(0) - At(-1));
            float seamBend = MathF.Max(MathF.Abs(At(0) - 2f * At(-1) + At(-2)), MathF.Abs(At(1) - 2f * At(0) + At(-1)));
            Assert.True(seamStep <= step, $"{name}: a step of {seamStep:F3} at the loop point, at most {step:F3} inside");
            Assert.True(seamBend <= bend, $"{name}: a kink of {seamBend:F3} at the loop point, at most {bend:F3} inside");
            double mean = 0;
            for (int i = 0; i < n; i++) mean += At(i);
            mean /= n;
            Assert.True(Math.Abs(mean) < 0.005, $"{name}: a DC offset of {mean:F4}");
        }
    }
}

public sealed class TyreSoundTests
{
    /// <summary>Rising zero crossings per second of <paramref name="x"/> after a band pass around the whine.</summary>
    static float Whine(float[] x)
    {
        var band = new BiquadFilter(BiquadType.BandPass, 1150f, 2f);
        int crossings = 0;
        float last = 0f;
        foreach (float v in x)
        {
            float y = band.Process(v);
            if (last < 0f && y >= 0f) crossings++;
            last = y;
        }
        return crossings * 44100f / x.Length;
    }

    [Fact]
    public void The_tyre_squeal_wanders_in_pitch_instead_of_repeating_one_wobble()
    {
        AudioClip skid = TorusRider.Content.Vehicles.BikeAudio.AsphaltSkid;
        var data = new float[skid.Samples];
        skid.GetData(data, 0);
        Assert.True(skid.Length > 2.5f, $"a {skid.Length:F1} s loop repeats too soon");
        // Windows of 0.4 s hold two periods of a 5 Hz wobble, so a fixed wobble reads the same in each.
        const int W = 17640;
        float[] pitch = Enumerable.Range(0, data.Length / W).Select(w => Whine(data[(w * W)..((w + 1) * W)])).ToArray();
        Assert.True(pitch.Max() / pitch.Min() > 1.02f, "the whine holds one pitch: " + string.Join(", ", pitch.Select(p => p.ToString("F0"))));
    }
}
