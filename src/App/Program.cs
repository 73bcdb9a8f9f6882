using System.Text.Json;
using TorusRider.Content;
using TorusRider.Engine;
using TorusRider.Engine.Hosting;
using TorusRider.Game;

HostOptions? options = HostOptions.Parse(args, out string? error);
if (options == null)
{
    Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}

Log.EchoToConsole = true;
// A benchmark rides the game for real: it keeps out of the player's own folder (progress, caches, log) unless told.
string? benchFolder = null;
if (options.Bench != null && !args.Contains("--data-dir")) options.DataDir = benchFolder = Directory.CreateTempSubdirectory("torus-rider-bench-").FullName;
Directory.CreateDirectory(options.DataDir);
// Stored settings the host needs before it starts (graphics tier, window size), unless given on the command line;
// benchmarks keep the command line's own.
if (options.Bench == null) DesktopSettings.ApplyToStartOptions(options);
Log.OpenFile(Path.Combine(options.DataDir, "log.txt"));
GameContent.RegisterTools();

if (options.Bench != null)
{
    if (!Benchmarks.TryGet(options.Bench, out var bench))
    {
        Console.Error.WriteLine($"error: no benchmark '{options.Bench}' (known: {string.Join(", ", Benchmarks.Names)})");
        return 2;
    }
    try { Console.WriteLine("bench: " + JsonSerializer.Serialize(bench(options))); }
    finally
    {
        // The bench's own folder goes with it; a day of measuring would otherwise leave hundreds behind.
        Log.OpenFile(null);
        TempFolder.Remove(benchFolder);
    }
    return 0;
}

using GameHost host = options.Headless ? new HeadlessHost(options) : new WindowHost(options);
DesktopSettings.ChooseStartTier(options, Screen.Renderer);
GameContent.Build(host.Scene, options);
if (options.Autoplay != null)
{
    if (!AutoplayScenarios.TryGet(options.Autoplay, out var install))
    {
        Console.Error.WriteLine($"error: no autoplay scenario '{options.Autoplay}' (known: {string.Join(", ", AutoplayScenarios.Names)})");
        return 2;
    }
    install(host.Scene);
}

if (host is WindowHost window) window.Run();
else ((HeadlessHost)host).Run();
host.Quit();
if (options.Report) Console.WriteLine(RunReport.ToLine(host.Stats));
return Log.ErrorCount > 0 && options.Report ? 1 : 0;
