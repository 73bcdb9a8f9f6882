using System.Text.Json;
using TorusRider.Content;
using TorusRider.Tools;

HostOptions? options = HostOptions.Parse(args, ToolCatalog.Options, out string? error);
if (options == null)
{
    Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(HostOptions.Usage);
    Console.Error.WriteLine(ToolCatalog.Usage);
    return 2;
}

Log.EchoToConsole = true;
TorusRider.Platform.DesktopPlatform.Install();
GameIcons.Install();
// A benchmark rides the game for real: it keeps out of the player's own folder (progress, caches, log) unless told.
string? benchFolder = null;
if (options.Bench != null && !args.Contains("--data-dir")) options.DataDir = benchFolder = Directory.CreateTempSubdirectory("torus-rider-bench-").FullName;
if (!DataFolder.Prepare(options.DataDir, out string? folderError))
{
    Console.Error.WriteLine("error: " + folderError?.TrimEnd('.') + (args.Contains("--data-dir") ? "; give --data-dir a folder the game can write to" : ""));
    return 2;
}
Log.OpenFile(Path.Combine(options.DataDir, "log.txt"));
// Stored settings the host needs before it starts (graphics tier, window size), unless given on the command line;
// benchmarks keep the command line's own.
if (options.Bench == null) DesktopSettings.ApplyToStartOptions(options);
ToolCatalog.RegisterBenches();
if (options.IasUrl != null && !GameContent.IsWebAddress(options.IasUrl))
    Log.Warning($"--ias-url {Log.Quote(options.IasUrl)} is not an http or https address: the cross-promotion adverts will not load");

if (options.Bench != null)
{
    if (!Benchmarks.TryGet(options.Bench, out var bench))
    {
        Console.Error.WriteLine($"error: no benchmark '{Log.Quote(options.Bench)}' (known: {string.Join(", ", Benchmarks.Names)})");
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

GameHost host;
try { host = options.Headless ? new HeadlessHost(options) : new WindowHost(options); }
catch (NoDisplayException e)
{
    Log.Error(e.Message); // echoed to the console
    Log.Flush();
    return 1;
}
using (host)
using (new QuitSignals(host))
{
    DesktopSettings.ChooseStartTier(options, Screen.Renderer);
    var gameplay = ToolCatalog.Build(host.Scene, options);
    if (options.Autoplay != null)
    {
        if (!ToolCatalog.TryGetAutoplay(options.Autoplay, out var install))
        {
            Console.Error.WriteLine($"error: no autoplay scenario '{Log.Quote(options.Autoplay)}' (known: {string.Join(", ", ToolCatalog.AutoplayNames)})");
            return 2;
        }
        install(host.Scene, gameplay);
    }

    if (host is WindowHost window)
    {
        window.DisplayLost = () => Environment.Exit(Finish());
        window.Run();
    }
    else ((HeadlessHost)host).Run();
    return Finish();
}

// The game's one way out: the quit callbacks, the report, and the exit code.
int Finish()
{
    host.Quit();
    if (options.Report) Console.WriteLine(RunReport.ToLine(host.Stats));
    Log.Flush();
    return Log.ErrorCount > 0 && options.Report ? 1 : 0;
}
