namespace TorusRider.Engine.Hosting;

/// <summary>Named scripted scenarios for --autoplay: each installs whatever drives the game's inputs in the scene.</summary>
public static class AutoplayScenarios
{
    static readonly Dictionary<string, Action<Scene>> scenarios = new(StringComparer.Ordinal);

    public static void Register(string name, Action<Scene> install) => scenarios[name] = install;
    public static bool TryGet(string name, out Action<Scene> install) => scenarios.TryGetValue(name, out install!);
    public static IEnumerable<string> Names => scenarios.Keys.OrderBy(k => k, StringComparer.Ordinal);
}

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
