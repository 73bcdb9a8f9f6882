using TorusRider.Engine;
using TorusRider.Game;

namespace TorusRider.Content.Sounds;

/// <summary>Places the sound manager with one audio source per listed sound, each holding its clip.</summary>
public static class SoundContent
{
    public static SoundManager Build(AudioMixer mixer)
    {
        var go = new GameObject("SoundManager");
        SoundManager manager = go.AddComponent<SoundManager>();
        manager.MainAudioMixer = mixer;
        foreach (SoundManager.SoundList sound in Enum.GetValues<SoundManager.SoundList>())
        {
            AudioSource source = GameObject.Create(sound.ToString(), go.Transform).AddComponent<AudioSource>();
            source.Clip = GameSounds.Get(sound);
            source.IsMusic = sound == SoundManager.SoundList.MenuMusic;
            manager.SourceList.Add(source);
        }
        return manager;
    }
}
