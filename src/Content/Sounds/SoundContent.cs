namespace TorusRider.Content.Sounds;

/// <summary>Places the sound manager with one audio source per listed sound, each holding its clip.</summary>
public static class SoundContent
{
    public static SoundManager Build(AudioMixer mixer)
    {
        var go = new GameObject("SoundManager");
        SoundManager manager = go.AddComponent<SoundManager>();
        manager.MainAudioMixer = mixer;
        GameSounds.MakeAllInBackground();
        foreach (SoundManager.SoundList sound in Enum.GetValues<SoundManager.SoundList>())
        {
            // The clips come later (AssignClips): they are made on worker threads while the scene builds.
            AudioSource source = GameObject.Create(sound.ToString(), go.Transform).AddComponent<AudioSource>();
            source.IsMusic = sound == SoundManager.SoundList.MenuMusic;
            manager.SourceList.Add(source);
        }
        return manager;
    }

    /// <summary>Gives each source its clip, once they are made (call before the scene load ends).</summary>
    public static void AssignClips(SoundManager manager)
    {
        var all = Enum.GetValues<SoundManager.SoundList>();
        for (int i = 0; i < all.Length; i++) manager.SourceList[i]!.Clip = GameSounds.Get(all[i]);
    }
}
