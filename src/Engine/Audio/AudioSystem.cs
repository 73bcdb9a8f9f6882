namespace TorusRider.Engine;

/// <summary>Drives the mixer once a frame, after everything that may have started or stopped a sound.</summary>
public sealed class AudioSystem : SceneSystem
{
    public override int Order => 1000;

    /// <summary>The scene's audio system, added on first use (the first source that plays adds it).</summary>
    public static AudioSystem Of(Scene scene) => scene.GetSystem<AudioSystem>() ?? scene.AddSystem(new AudioSystem());

    /// <summary>Voices playing or paused right now (one per playing clip or one-shot).</summary>
    public static int VoiceCount => AudioEngine.VoiceCount;

    protected internal override void EndFrame() => AudioEngine.Update(Time.UnscaledDeltaTime, AudioListener.Current);

    protected internal override void OnSceneDisposed() => AudioEngine.Reset();
}
