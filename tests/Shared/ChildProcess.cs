using System.Diagnostics;
using System.Text;

namespace TorusRider.Tests;

/// <summary>
/// A program a test starts, never left to hang the run: its output is gathered as it comes (so a full pipe cannot stall
/// it and reading it never waits), every wait has a bound, and whatever still runs past the bound or at Dispose is
/// killed together with its children.
/// </summary>
sealed class ChildProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    readonly CountdownEvent streamsClosed = new(2);
    bool killed;

    public string Name { get; }

    ChildProcess(ProcessStartInfo psi)
    {
        Name = Path.GetFileName(psi.FileName);
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Gather(e.Data);
        process.ErrorDataReceived += (_, e) => Gather(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Gather(string? line)
    {
        if (line == null) { streamsClosed.Signal(); return; }
        lock (output) output.Append(line).Append('\n');
    }

    public static ChildProcess Start(string program, IEnumerable<string> args, Action<ProcessStartInfo>? configure = null)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        configure?.Invoke(psi);
        return new ChildProcess(psi);
    }

    /// <summary>Arguments split at spaces, as xdotool's command chains are written.</summary>
    public static ChildProcess Start(string program, string args) => Start(program, args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Runs a program to its end, killing it past <paramref name="timeout"/>; the code is −1 then.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, TimeSpan timeout, Action<ProcessStartInfo>? configure = null)
    {
        using ChildProcess p = Start(program, args, configure);
        p.Finish(timeout);
        return p.killed ? (-1, $"timed out after {timeout.TotalSeconds:F0} s\n{p.Output}") : (p.process.ExitCode, p.Output);
    }

    public bool HasExited => process.HasExited;

    /// <summary>Standard output and error so far, line by line.</summary>
    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Waits at most <paramref name="timeout"/> for the output to satisfy <paramref name="done"/>.</summary>
    public bool WaitForOutput(Func<string, bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!done(Output))
        {
            if (clock.Elapsed > timeout || (process.HasExited && streamsClosed.IsSet)) return done(Output);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Waits at most <paramref name="timeout"/> for the program to end, and kills it past that. True when it ended by
    /// itself with exit code 0; <see cref="Outcome"/> then tells what happened.
    /// </summary>
    public bool Finish(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) Kill();
        // A grandchild that inherited the pipes may keep them open; its output is not worth a hang.
        streamsClosed.Wait(TimeSpan.FromSeconds(5));
        return !killed && process.HasExited && process.ExitCode == 0;
    }

    /// <summary>For an assertion message: how the program ended and what it printed.</summary>
    public string Outcome =>
        killed ? $"{Name} did not finish in time and was killed; it printed: {Output}"
        : process.HasExited ? $"{Name} exited with {process.ExitCode}: {Output}"
        : $"{Name} is still running; it printed: {Output}";

    public void Kill()
    {
        if (process.HasExited) return;
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { return; } // it ended meanwhile
        killed = true;
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
