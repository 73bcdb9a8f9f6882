using System.Globalization;

namespace TorusRider.Game.DevTools;

/// <summary>Developer tool: F12 saves the screen into the data folder's screenshots folder, with the time in the name.</summary>
public sealed class ScreenshotTool : Component
{
    public const string FolderName = "screenshots";
    public KeyCode Key = KeyCode.F12;

    /// <summary>The path of the last screenshot asked for.</summary>
    public string? LastPath { get; private set; }

    protected override void Update()
    {
        if (Engine.Input.Input.GetKeyDown(Key)) Take(DateTime.Now);
    }

    public string Take(DateTime when)
    {
        string folder = Path.Combine(Application.PersistentDataPath, FolderName);
        string name = "torus-rider-" + when.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, name + ".png");
        // Two in the same second get a number.
        for (int i = 2; File.Exists(path) || path == LastPath; i++) path = Path.Combine(folder, name + "-" + i.ToString(CultureInfo.InvariantCulture) + ".png");
        ScreenCapture.CaptureScreenshot(path);
        LastPath = path;
        JarLoader.DisplayToastMessage("Screenshot saved: " + FolderName + "/" + Path.GetFileName(path));
        return path;
    }
}
