using System.Diagnostics;
using Raylib_cs;

namespace TorusRider.Engine.Hosting;

/// <summary>
/// A resizable Raylib window. The host paces frames itself (raylib's own limiter is off) so that the work of a frame
/// can be told apart from the wait; --uncapped runs as fast as it can.
/// </summary>
public sealed class WindowHost : GameHost
{
    /// <summary>
    /// Starting values for PollFocus, which reports differences alone: a window that opens focused
    /// sends no focus event.
    /// </summary>
    bool focused = true, minimized;

    /// <summary>Called (on the main thread) when the X connection is lost; the process ends when it returns.</summary>
    public Action? DisplayLost { get; set; }

    public WindowHost(HostOptions options) : base(options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new NoDisplayException(NoDisplayException.Advice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        OpenWindowAway(WindowSize.SafeForOpening(options));
        if (!Raylib.IsWindowReady())
        {
            RemoveCaptureFolder();
            throw new NoDisplayException(NoDisplayException.Advice + $" (the window could not be opened on '{Environment.GetEnvironmentVariable("DISPLAY")}')");
        }
        if (!DisplayWatch.Install(LoseDisplay)) Log.Info("The display is not watched: a lost X connection ends the game without its quit");
        WindowSize.FitToMonitor(options);
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.HasWindow = Raylib.IsWindowReady();
        Screen.Renderer = Screen.HasWindow ? GlRenderer.Query() : "";
        UpdateScreen();
        InputSystem.Of(Scene);
        AudioDevice.Open();
        if (Screen.HasWindow) GameWindow.Backend = new RaylibWindow();
    }

    /// <summary>
    /// raylib's own F12 screenshot (built into the library, with no switch) writes into the folder that was current
    /// when the window opened. The window opens from a private folder, removed at the end, so that file never
    /// lands in the player's working folder; the game's own F12 saves into the data folder.
    /// </summary>
    string? rayCaptureFolder;

    void OpenWindowAway(HostOptions options)
    {
        string previous = Directory.GetCurrentDirectory();
        try
        {
            rayCaptureFolder = Directory.CreateTempSubdirectory("torus-rider-raylib-").FullName;
            Directory.SetCurrentDirectory(rayCaptureFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { rayCaptureFolder = null; }
        try { Raylib.InitWindow(options.Width, options.Height, "Torus Rider"); }
        finally { Directory.SetCurrentDirectory(previous); }
    }

    /// <summary>Full screen is a borderless window over the whole desktop: no video mode change, quick to switch.</summary>
    sealed class RaylibWindow : GameWindow.IBackend
    {
        (int X, int Y, int Width, int Height) windowed;

        public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        public void SetFullScreen(bool on)
        {
            if (on == IsFullScreen) return;
            if (on) windowed = Current();
            Raylib.ToggleBorderlessWindowed();
            if (!on && windowed.Width > 0)
            {
                // Back to the windowed place kept here (it may have been set while full screen).
                Raylib.SetWindowSize(windowed.Width, windowed.Height);
                Raylib.SetWindowPosition(windowed.X, windowed.Y);
            }
        }

        static (int, int, int, int) Current()
        {
            System.Numerics.Vector2 p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        public (int X, int Y, int Width, int Height) WindowedPlacement => IsFullScreen ? windowed : Current();

        public void Place(int x, int y, int width, int height)
        {
            if (IsFullScreen) { windowed = (x, y, width, height); return; }
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(x, y);
        }

        public (int Width, int Height) Size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        public (int Width, int Height) MonitorSize
        {
            get
            {
                int m = Raylib.GetCurrentMonitor();
                return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            }
        }
    }

    public override bool Draws => Screen.HasWindow;

    static void UpdateScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // A window scale of 1.5 gives 144 dots per inch.
        float dpi = 96f * Raylib.GetWindowScaleDPI().X;
        Screen.Set(w, h, dpi);
    }

    /// <summary>Runs until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run()
    {
        long last = Stopwatch.GetTimestamp();
        bool first = true;
        while (!HasQuit)
        {
            if (Raylib.WindowShouldClose()) { Quit(); break; }
            UpdateScreen();
            PollFocus();
            long now = Stopwatch.GetTimestamp();
            // The first frame has no predecessor to measure from, so it gets a nominal sixtieth of
            // a second.
            float delta = first ? 1f / 60f : (float)((now - last) / (double)Stopwatch.Frequency);
            first = false;
            last = now;
            if (!RunFrame(delta)) break;
            // Measured from the start of the frame, so the time spent working counts towards the
            // period.
            Pace(now);
        }
    }

    void PollFocus()
    {
        bool f = Raylib.IsWindowFocused();
        if (f != focused) { focused = f; Scene.SendFocus(f); }
        bool m = Raylib.IsWindowMinimized();
        if (m != minimized) { minimized = m; Scene.SendPause(m); }
    }

    void Pace(long frameStart)
    {
        int fps = Application.TargetFrameRate;
        if (Options.Uncapped || fps <= 0) return;
        FramePacer.WaitUntil(frameStart + Stopwatch.Frequency / fps);
    }

    protected override void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Scene.Render();
        // Stats counts this frame after drawing, hence the 1: with a limit of 10, the last frame
        // is drawn while the count is 9.
        bool last = Options.Frames > 0 && Stats.Frames + 1 >= Options.Frames;
        if (ScreenCapture.Pending.Count > 0 || (last && Options.ScreenshotPath != null))
        {
            // Raylib batches draw calls; without this flush the latest ones could be missing from
            // the captured pixels.
            Rlgl.DrawRenderBatchActive();
            while (ScreenCapture.Pending.Count > 0) Save(ScreenCapture.Pending.Dequeue());
            if (last && Options.ScreenshotPath != null) Save(Options.ScreenshotPath);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Saves what is on screen now as a PNG (TakeScreenshot would drop the folder).</summary>
    public static void Save(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Image img = Raylib.LoadImageFromScreen();
            // Exported under a fresh name and renamed, so a link in the picture's place is replaced, never followed.
            string temp = SafeFile.TempName(full[..^Path.GetExtension(full).Length]) + Path.GetExtension(full);
            bool ok = Raylib.ExportImage(img, temp);
            Raylib.UnloadImage(img);
            if (ok) { SafeFile.WarnIfLink(full); File.Move(temp, full, overwrite: true); }
            else File.Delete(temp);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Screenshot could not be written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    public override void Dispose()
    {
        // The device first, so its thread has stopped mixing into the recording that the host then finishes.
        AudioDevice.Close();
        base.Dispose();
        // raylib keeps its window flags across windows of one process; the next window must not start "full screen".
        if (Screen.HasWindow && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        GameWindow.Backend = null;
        Gpu.ContextLost();
        if (Screen.HasWindow) Raylib.CloseWindow();
        Screen.HasWindow = false;
        Screen.Renderer = "";
        RemoveCaptureFolder();
    }

    void RemoveCaptureFolder()
    {
        if (rayCaptureFolder == null) return;
        try { Directory.Delete(rayCaptureFolder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        rayCaptureFolder = null;
    }

    /// <summary>The X connection is gone: nothing may touch the window again; the game quits as usual.</summary>
    void LoseDisplay()
    {
        Screen.HasWindow = false;
        GameWindow.Backend = null;
        Log.Warning("Lost the connection to the display; quitting");
        AskToQuit("the display was lost");
        if (DisplayLost != null) DisplayLost();
        else Quit();
        Environment.Exit(0);
    }
}
