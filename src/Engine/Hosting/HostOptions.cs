using System.Globalization;

namespace TorusRider.Engine.Hosting;

/// <summary>Command-line options shared by every host.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Where the mixer's output is recorded as a WAV file (null: not recorded).</summary>
    public string? RecordAudioPath { get; set; }
    public string DataDir { get; set; } = Application.DefaultDataPath();
    public int Tier { get; set; } = 1;
    public string? Autoplay { get; set; }
    public string? Bench { get; set; }
    public bool Report { get; set; }
    public bool Uncapped { get; set; }
    public bool NoAds { get; set; }
    /// <summary>Where the cross-promotion data file is fetched from (null: the local stand-in of the maker's host).</summary>
    public string? IasUrl { get; set; }
    /// <summary>Options a later part of the game reads by name ("--gallery", say).</summary>
    public HashSet<string> Flags { get; } = new(StringComparer.Ordinal);
    /// <summary>Valued options a later part of the game reads by name ("--cars 1000", say).</summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    /// <summary>True when --tier / --size were given, so stored settings do not override them.</summary>
    public bool TierGiven { get; set; }
    public bool SizeGiven { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public const string Usage =
        "usage: TorusRider [--headless] [--frames N] [--screenshot PATH] [--data-dir DIR] [--tier N]\n" +
        "                  [--autoplay NAME] [--bench NAME] [--report] [--uncapped] [--no-ads] [--size WxH]\n" +
        "                  [--ias-url URL] [--record-audio FILE.wav]";

    /// <summary>Parses arguments, taking any other "--name" or "--name value" as an extra; on a mistake returns null
    /// and sets <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error) => Parse(args, null, out error);

    /// <summary>
    /// Parses arguments; extras must be named in <paramref name="extras"/> ("name" for a flag, "name=" for an option
    /// with a value, "name*" for flags that start so), else the argument is a mistake. Null takes any extra.
    /// </summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, IReadOnlyCollection<string>? extras, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--report": o.Report = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--no-ads": o.NoAds = true; break;
                case "--frames":
                    string? fs = Next();
                    if (!ulong.TryParse(fs, NumberStyles.None, CultureInfo.InvariantCulture, out ulong f))
                    {
                        error = fs != null && fs.Length > 0 && fs.All(char.IsAsciiDigit) ? $"--frames {Quote(fs)} is too large (at most {int.MaxValue})" : "--frames needs a whole number";
                        return null;
                    }
                    if (f > int.MaxValue) { error = $"--frames {f} is too large (at most {int.MaxValue})"; return null; }
                    o.Frames = (int)f; break;
                case "--tier":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int t) || t > 3) { error = "--tier needs 0, 1, 2 or 3"; return null; }
                    o.Tier = t; o.TierGiven = true; break;
                case "--screenshot":
                    o.ScreenshotPath = Next(); if (string.IsNullOrEmpty(o.ScreenshotPath)) { error = "--screenshot needs a path"; return null; }
                    break;
                case "--record-audio":
                    o.RecordAudioPath = Next(); if (string.IsNullOrEmpty(o.RecordAudioPath)) { error = "--record-audio needs a file"; return null; }
                    break;
                case "--data-dir":
                    string? d = Next(); if (string.IsNullOrEmpty(d)) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = Path.GetFullPath(d); break;
                case "--autoplay":
                    o.Autoplay = Next(); if (string.IsNullOrEmpty(o.Autoplay)) { error = "--autoplay needs a scenario name"; return null; }
                    break;
                case "--bench":
                    o.Bench = Next(); if (string.IsNullOrEmpty(o.Bench)) { error = "--bench needs a benchmark name"; return null; }
                    break;
                case "--ias-url":
                    o.IasUrl = Next(); if (string.IsNullOrEmpty(o.IasUrl)) { error = "--ias-url needs an address"; return null; }
                    break;
                case "--size":
                    string[] wh = (Next() ?? "").Split('x');
                    if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 320 || h < 240)
                    { error = "--size needs WIDTHxHEIGHT, at least 320x240"; return null; }
                    o.Width = w; o.Height = h; o.SizeGiven = true; break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
                    {
                        string name = a[2..];
                        bool hasValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
                        if (extras == null)
                        {
                            if (hasValue) o.Values[name] = args[++i];
                            else o.Flags.Add(name);
                            break;
                        }
                        if (extras.Contains(name + "="))
                        {
                            if (!hasValue) { error = $"{a} needs a value"; return null; }
                            o.Values[name] = args[++i];
                            break;
                        }
                        if (extras.Contains(name) || extras.Any(e => e.EndsWith('*') && name.StartsWith(e[..^1], StringComparison.Ordinal)))
                        {
                            o.Flags.Add(name);
                            break;
                        }
                        error = $"unknown option '{Quote(a)}'";
                        return null;
                    }
                    error = $"unknown argument '{Quote(a)}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>An argument as it may appear in a message: at most 80 characters.</summary>
    static string Quote(string a) => a.Length <= 80 ? a : a[..80] + "…";
}
