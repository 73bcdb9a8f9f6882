using System.Runtime.InteropServices;

namespace TorusRider.Engine.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the host to quit: the game's own quit path then runs on the main thread at the end
/// of the frame, as for a closed window, so progress is saved and the report written. A second signal of the same
/// kind while that quit is still waiting ends the process at once (the main thread may be stuck).
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    readonly GameHost host;

    public QuitSignals(GameHost host)
    {
        this.host = host;
        foreach (PosixSignal s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
    }

    void OnSignal(PosixSignalContext context)
    {
        if (host.QuitAsked != null) return; // second time: the runtime's default (end the process)
        context.Cancel = true;
        host.AskToQuit(Name(context.Signal));
    }

    static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations) r.Dispose();
        registrations.Clear();
    }
}
