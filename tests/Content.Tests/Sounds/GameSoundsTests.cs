/*
 * Checks the game's sounds at two levels: the samples of each listed clip, and the sound manager
 * that the built scene fills with them. Both go through the same clip lookup, which must return
 * one shared instance per sound for the scene's reference comparison to hold.
 */
using TorusRider.Content.Scenes;
using TorusRider.Content.Sounds;
using Snd = TorusRider.Game.UI.SoundManager.SoundList;

namespace TorusRider.Content.Tests.Sounds;

public class GameSoundsTests
{
    static float[] Samples(AudioClip clip)
    {
        // The clip's sample count is per channel, so the interleaved buffer needs it times the
        // channels.
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data, 0));
        return data;
    }

    /// <summary>
    /// Taken from the enum, so a newly listed sound is tested without a change here.
    /// </summary>
    public static TheoryData<Snd> AllSounds => new(Enum.GetValues<Snd>());

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_listed_sound_has_an_audible_clip_that_does_not_clip_or_click_at_its_edges(Snd sound)
    {
        AudioClip clip = GameSounds.Get(sound);
        Assert.Same(clip, GameSounds.Get(sound));
        Assert.False(clip.IsStream);
        Assert.InRange(clip.Length, 0.05f, 30f);
        float[] data = Samples(clip);
        Assert.All(data, v => Assert.True(float.IsFinite(v)));
        float peak = data.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f);
        // These three are played as loops, where the end runs on into the start and need not fall
        // to zero.
        if (sound is not (Snd.MenuMusic or Snd.SirenWail or Snd.SirenYelp))
            Assert.True(MathF.Abs(data[^1]) < 0.05f, $"{sound} ends on {data[^1]}");
    }

    [Fact]
    public void Menu_music_is_eight_bars_whose_end_runs_into_its_start()
    {
        AudioClip music = GameSounds.Get(Snd.MenuMusic);
        // Eight bars of four beats at 104 beats a minute: 32 * 60 / 104 is about 18.46 s.
        Assert.Equal(32 * 60f / 104f, music.Length, 2);
        float[] data = Samples(music);
        // Across the loop point the wave moves no more than it does between neighbours elsewhere.
        float seam = MathF.Abs(data[0] - data[^1]);
        float typical = 0f;
        for (int i = 1; i < data.Length; i++) typical = MathF.Max(typical, MathF.Abs(data[i] - data[i - 1]));
        Assert.True(seam <= typical, $"seam {seam} > largest step {typical}");
        // Not a drone: the loudness changes from beat to beat.
        int beat = data.Length / 32;
        // Measures only the first quarter of each beat, where a struck note is loudest.
        float[] rms = Enumerable.Range(0, 32).Select(b => MathF.Sqrt(data.Skip(b * beat).Take(beat / 4).Average(v => v * v))).ToArray();
        Assert.True(rms.Max() > rms.Min() * 1.3f);
    }

    [Fact]
    public void The_game_scene_has_a_sound_manager_with_a_source_and_clip_per_listed_sound()
    {
        HostOptions options = HostOptions.Parse(["--headless"], out string? error) ?? throw new ArgumentException(error);
        options.DataDir = Directory.CreateTempSubdirectory("game-sounds-").FullName;
        using var host = new HeadlessHost(options);
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(3);
        Assert.Same(scene.Sound, SoundManager.Instance);
        // Sources are looked up by casting the enum value to an index, so their order must match
        // the enum's.
        Assert.Equal(Enum.GetNames<Snd>(), scene.Sound.SourceList.Select(s => s!.Name).ToArray());
        Assert.All(Enum.GetValues<Snd>(), s => Assert.Same(GameSounds.Get(s), scene.Sound.SourceList[(int)s]!.Clip));
        scene.Sound.PlaySound(Snd.MenuMusic, 1f, 1f, true);
        scene.Sound.PlaySound(Snd.NotificationBeep, 1f, 1f, false);
        host.Step(2);
        Assert.True(scene.Sound.SourceList[(int)Snd.MenuMusic]!.IsPlaying);
        Assert.True(AudioSystem.VoiceCount >= 2);
    }
}
