using System.Diagnostics;

namespace TorusRider.Engine.Hosting;

/// <summary>
/// Owns the scene and drives the frame loop; the window and headless hosts differ only in the clock and in drawing.
/// </summary>
public abstract class GameHost : IDisposable
{
    public HostOptions Options { get; }
    public Scene Scene { get; }
    public FrameStats Stats { get; } = new();
    public bool HasQuit { get; private set; }
    /// <summary>Why a quit was asked from outside the frame (a signal), or null.</summary>
    public string? QuitAsked => quitAsked;
    volatile string? quitAsked;

    protected GameHost(HostOptions options)
    {
        Options = options;
        Application.PersistentDataPath = options.DataDir;
        GraphicsSettings.Tier = options.Tier;
        try { Directory.CreateDirectory(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"warning: cannot create data folder {options.DataDir}: {e.Message}"); }
        Scene = new Scene();
        if (options.RecordAudioPath != null) AudioRecorder.Start(options.RecordAudioPath);
    }

    /// <summary>True while drawing is possible (a window exists).</summary>
    public abstract bool Draws { get; }

    /// <summary>Bytes the last frame's drawing allocated on the main thread (0 when nothing is drawn).</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds; false once the game has quit.</summary>

    public bool RunFrame(float delta)
    {
        if (HasQuit) return false;
        if (quitAsked != null) { Quit(); return false; }
        long start = Stopwatch.GetTimestamp();
        Scene.BeginFrame(delta);
        if (Draws)
        {
            long drawn = GC.GetAllocatedBytesForCurrentThread();
            DrawFrame();
            LastDrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - drawn;
        }
        Scene.EndFrame();
        double work = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        Stats.Record(start, work, Time.DeltaTime);
        if (quitAsked != null || Application.QuitRequested || (Options.Frames > 0 && Stats.Frames >= Options.Frames)) Quit();
        return !HasQuit;
    }

    /// <summary>From any thread: quit at the end of the current frame (or before the next one).</summary>
    public void AskToQuit(string reason)
    {
        if (quitAsked != null) return;
        quitAsked = reason;
        Log.Info($"Quitting: {reason}");
    }

    /// <summary>Draws the frame: the scene's render systems, then any screenshot asked for.</summary>
    protected abstract void DrawFrame();

    /// <summary>Runs the quit callbacks once.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Scene.SendQuit();
        // The key-value store's own policy: whatever was set and not yet saved is written when the game quits.
        PlayerPrefs.Save();
        Log.Flush();
    }

    public virtual void Dispose()
    {
        Quit();
        Scene.Dispose();
        if (Options.RecordAudioPath != null) AudioRecorder.Stop();
        Log.Flush();
        GC.SuppressFinalize(this);
    }
}
