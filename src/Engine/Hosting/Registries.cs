namespace TorusRider.Engine.Hosting;

/// <summary>Named headless benchmarks for --bench: each returns its figures, printed as "bench: {json}".</summary>
public static class Benchmarks
{
    static readonly Dictionary<string, Func<HostOptions, IReadOnlyDictionary<string, object?>>> benches = new(StringComparer.Ordinal);

    public static void Register(string name, Func<HostOptions, IReadOnlyDictionary<string, object?>> run) => benches[name] = run;
    public static bool TryGet(string name, out Func<HostOptions, IReadOnlyDictionary<string, object?>> run) => benches.TryGetValue(name, out run!);
    public static IEnumerable<string> Names => benches.Keys.OrderBy(k => k, StringComparer.Ordinal);
}

/// <summary>Screenshots asked for by the game (debug capture); the window host writes them after drawing.</summary>
public static class ScreenCapture
{
    internal static readonly Queue<string> Pending = new();

    public static void CaptureScreenshot(string path) => Pending.Enqueue(path);
}
