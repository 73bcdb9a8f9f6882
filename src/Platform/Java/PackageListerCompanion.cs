using System.Text;

namespace TorusRider.Platform.Java;

/// <summary>
/// The desktop build of the game's Java companion class: toasts drawn in the window, haptics as controller rumble,
/// the display density, the app's identifier and a configured list of installed packages.
/// </summary>
public static class PackageListerCompanion
{
    public const string ClassName = "com.varnstead.PackageLister.PackageLister";

    /// <summary>Package names the desktop pretends are installed (none unless configured).</summary>
    public static List<string> InstalledPackages { get; set; } = new();

    internal static void Register()
    {
        Type act = typeof(JavaObject), str = typeof(string), i32 = typeof(int);
        JavaRuntime.Register(ClassName, new Dictionary<string, JavaMethod>(StringComparer.Ordinal)
        {
            ["DisplayToast"] = new([act, str, i32], a => { Activity(a); ShowToast((string?)a[1], (int)a[2]!); return null; }),
            ["ForceEndToast"] = new([], _ => { UIToast.Cancel(); return null; }),
            ["HapticFeedback"] = new([act, i32], a => { Activity(a); Haptics.Pulse((int)a[1]!); return null; }),
            ["GetDensity"] = new([act], a => { Activity(a); return (int)MathF.Round(Screen.Dpi); }),
            ["GetSelfPackageName"] = new([act], a => { Activity(a); return Application.Identifier; }),
            ["GetPackageList"] = new([act, str], a => { Activity(a); return PackageList((string?)a[1] ?? ""); }),
        });
    }

    /// <summary>Seconds from a phone's toast duration code: 0 short, 1 long; larger numbers are seconds.</summary>
    public static float ToastSeconds(int duration) => duration switch
    {
        <= 0 => UIToast.ShortSeconds,
        1 => UIToast.LongSeconds,
        _ => Math.Min(duration, 30),
    };

    static void ShowToast(string? text, int duration)
    {
        if (string.IsNullOrEmpty(text)) UIToast.Cancel();
        else UIToast.Show(text, ToastSeconds(duration));
    }

    /// <summary>Every installed package whose name starts with the prefix, each followed by a comma.</summary>
    public static string PackageList(string prefix)
    {
        var sb = new StringBuilder();
        foreach (string p in InstalledPackages)
            if (!string.IsNullOrWhiteSpace(p) && p.StartsWith(prefix, StringComparison.Ordinal)) sb.Append(p).Append(',');
        return sb.ToString();
    }

    static void Activity(object?[] a)
    {
        if (a[0] is not JavaObject o || !ReferenceEquals(o, JavaPlayer.CurrentActivity))
            throw new InvalidOperationException("the first argument is not the current activity");
    }
}
