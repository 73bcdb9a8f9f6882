namespace TorusRider.Engine.Audio;

/// <summary>Drives the mixer once a frame, after everything that may have started or stopped a sound.</summary>
public sealed class AudioSystem : SceneSystem
{
    public override int Order => 1000;

    /// <summary>The scene's audio system, added on first use (the first source that plays adds it).</summary>
    public static AudioSystem Of(Scene scene) => scene.GetSystem<AudioSystem>() ?? scene.AddSystem(new AudioSystem());

    /// <summary>Voices playing or paused right now (one per playing clip or one-shot).</summary>
    public static int VoiceCount => AudioEngine.VoiceCount;

    // A suspended game (under a full-screen advert) is silent, its sounds held where they were.
    protected internal override void EndFrame() => AudioEngine.Update(Time.UnscaledDeltaTime, AudioListener.Current, silent: Scene.IsSuspended);

    protected internal override void OnSceneDisposed() => AudioEngine.Reset();
}
