using System.Diagnostics;
using System.Globalization;

namespace TorusRider.Engine.Core;

/// <summary>The running application: identity, frame-rate wishes, URL opening and quitting.</summary>
public static class Application
{
    /// <summary>The app identifier (a setting; the store links use it).</summary>
    public static string Identifier { get; set; } = "com.varnstead.torusrider";

    public static string Version { get; set; } =
        typeof(Application).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";

    /// <summary>The desktop's language by name ("English", "German", ...).</summary>
    public static string SystemLanguage { get; set; } = DetectLanguage();

    /// <summary>Frames per second the window host paces to; 0 or less runs unpaced.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    public static bool RunInBackground { get; set; }
    /// <summary>Seconds before the screen may sleep; −1 never.</summary>
    public static int SleepTimeout { get; set; } = -2;
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPlaying { get; internal set; }

    /// <summary>Folder for saved data and downloads.</summary>
    public static string PersistentDataPath { get; set; } = DefaultDataPath();

    public static bool QuitRequested { get; private set; }

    /// <summary>Hands a URL to the desktop; replaceable so tests can see what was opened.</summary>
    public static Action<string> UrlOpener { get; set; } = OpenWithDesktop;

    /// <summary>Raised (on any thread) when an opener that had started reports that the page did not open.</summary>
    public static event Action<string>? UrlOpenFailed;

    /// <summary>For openers that find out late (the desktop's exits with an error once it has looked for a browser).</summary>
    public static void ReportUrlOpenFailed(string url) => UrlOpenFailed?.Invoke(url);

    public static void Quit() => QuitRequested = true;

    internal static void ResetQuit() => QuitRequested = false;

    /// <summary>Opens http and https addresses only; anything else is refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open a non-web address: {url}");
            return false;
        }
        try
        {
            UrlOpener(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    static void OpenWithDesktop(string url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(url);
        Process p = new() { StartInfo = psi, EnableRaisingEvents = true };
        p.Exited += (_, _) =>
        {
            if (p.ExitCode != 0) ReportUrlOpenFailed(url);
            p.Dispose();
        };
        try { p.Start(); }
        catch { p.Dispose(); throw; }
    }

    public static string DefaultDataPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "torus-rider");
    }

    static string DetectLanguage()
    {
        string? lang = Environment.GetEnvironmentVariable("LANGUAGE") ?? Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG");
        string code = string.IsNullOrEmpty(lang) || lang is "C" or "POSIX" ? "en" : lang.Split('_', '.', ':', '-')[0];
        try
        {
            // Invariant globalisation knows no native names, so map the common codes ourselves.
            return code.ToLowerInvariant() switch
            {
                "en" => "English", "de" => "German", "fr" => "French", "es" => "Spanish", "it" => "Italian",
                "nl" => "Dutch", "pt" => "Portuguese", "ru" => "Russian", "pl" => "Polish", "tr" => "Turkish",
                "ja" => "Japanese", "ko" => "Korean", "zh" => "Chinese", "sv" => "Swedish", "da" => "Danish",
                "fi" => "Finnish", "nb" or "no" => "Norwegian", "cs" => "Czech", "hu" => "Hungarian", "el" => "Greek",
                "ar" => "Arabic", "he" => "Hebrew", "uk" => "Ukrainian", "ro" => "Romanian", "id" => "Indonesian",
                "th" => "Thai", "vi" => "Vietnamese",
                _ => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(code),
            };
        }
        catch (ArgumentException) { return "Unknown"; }
    }
}
