/*
 * Checks that the menu camera and the message UI drive the shared sound manager, and that both
 * still work when there is none. The inherited fixture supplies the scene, the camera manager and
 * the message queue; the constructor discards that scene and builds a second one with a sound
 * manager in it. Tests then call the camera or message methods and read the resulting state from
 * the audio sources, looked up by enum value. The last test rebuilds once more with no sound
 * manager.
 */
using TorusRider.Game.Tests.Camera;
using Snd = TorusRider.Game.UI.SoundManager.SoundList;
using CameraMode = TorusRider.Game.Camera.CameraManager.CameraMode;

namespace TorusRider.Game.Tests.Sound;

/// <summary>The components that play shared sounds: the camera's menu music and the messages' beep.</summary>
public sealed class SoundCallerTests : CameraFixture
{
    SoundManager sounds = null!;
    /// <summary>
    /// Five seconds of mono samples, so an unlooped beep has not run out by the time a test looks
    /// at it.
    /// </summary>
    readonly AudioClip tone = AudioClip.Create("tone", new float[44100 * 5], 1, 44100);

    public SoundCallerTests()
    {
        // The base class has already built a scene without a sound manager, so it is dropped and
        // rebuilt with the manager added before start-up, when the menu music has to begin.
        Scene.Dispose();
        Build(beforeStart: () =>
        {
            var go = new GameObject("SoundManager");
            sounds = go.AddComponent<SoundManager>();
            sounds.MainAudioMixer = AudioMixer.Main;
            // Enum.GetValues returns the members in ascending order, which makes a sound's number
            // its index in SourceList; Source relies on this.
            foreach (Snd s in Enum.GetValues<Snd>())
            {
                AudioSource source = GameObject.Create(s.ToString(), go.Transform).AddComponent<AudioSource>();
                source.Clip = tone;
                sounds.SourceList.Add(source);
            }
        });
    }

    AudioSource Source(Snd s) => sounds.SourceList[(int)s]!;

    [Fact]
    public void MenuMusicLoopsFromTheFirstFrameRestsInGameAndResumesInTheMenu()
    {
        AudioSource music = Source(Snd.MenuMusic);
        Assert.True(music.IsPlaying);
        Assert.Equal((1f, 1f, true), (music.Pitch, music.Volume, music.Loop));
        Frame(30);
        Manager.SetCameraMode(CameraMode.Ingame);
        Assert.True(music.IsPaused);
        float at = music.Time;
        // A cutscene leaves the music as it finds it: paused after the game, still playing after
        // the menu.
        Manager.SetCameraMode(CameraMode.Cutscene);
        Assert.True(music.IsPaused);
        Manager.SetCameraMode(CameraMode.Menu);
        Assert.True(music.IsPlaying);
        // No frame runs between the pause and the resume, so the position can be compared exactly.
        Assert.Equal(at, music.Time);
        Manager.SetCameraMode(CameraMode.Cutscene);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void ShownMessagesAndPopupsBeepButQueuedMessagesDoNotYet()
    {
        AudioSource beep = Source(Snd.NotificationBeep);
        Messages.ShowMessage("first", 5f, 0.2f, false);
        Assert.True(beep.IsPlaying);
        Assert.Equal((1f, 1f, false), (beep.Pitch, beep.Volume, beep.Loop));
        // Stopping the beep by hand means that a later IsPlaying can only come from a new request.
        sounds.StopSound(Snd.NotificationBeep);
        // The first message is still on show, so this one is queued and must stay silent for now.
        Messages.ShowMessage("second", 1f, 0.2f, false);
        Assert.False(beep.IsPlaying);

        MessagePopupManager popup = new GameObject("Popup").AddComponent<MessagePopupManager>();
        popup.ShowMessage("Locked", "Drive more miles");
        Assert.True(beep.IsPlaying);
        sounds.StopSound(Snd.NotificationBeep);
        popup.ShowMessage("Sure?", "Really?", static () => { }, static () => { });
        Assert.True(beep.IsPlaying);
    }

    [Fact]
    public void WithoutASoundManagerTheCallersCarryOn()
    {
        Scene.Dispose();
        Build();
        Assert.Null(SoundManager.Instance);
        // Capture starts after the rebuild, so only the two calls below can add lines.
        using var log = Log.Capture();
        Manager.SetCameraMode(CameraMode.Ingame);
        Messages.ShowMessage("hello", 1f, 0.2f, true);
        Assert.Empty(log.Lines);
    }
}
