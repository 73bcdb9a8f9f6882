/*
 * Every log call ends in Write, which counts the line, sends it to the file, the open captures
 * and, if asked, standard error, all under one lock, and then raises the event. OpenFile sets the
 * path; when a write fails the stream is dropped but the path is kept, and later lines try to open
 * the file again through Reopen. Lines lost in between are counted and reported in the file once
 * it can be written. A LogCapture gets lines from the moment it is made until it is disposed.
 */
namespace TorusRider.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: information, warning and error lines, to a file in the data folder and to any listeners.</summary>
public static class Log
{
    /// <summary>
    /// Guards the stream, the capture list, the counters and the retry state; Reopen relies on its
    /// caller holding it.
    /// </summary>
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly List<LogCapture> captures = new();

    public static int ErrorCount { get; private set; }
    public static int WarningCount { get; private set; }

    /// <summary>Echo warnings and errors to standard error (the app turns this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Longest piece of an outside value (a file's text, an argument) a log line quotes.</summary>
    public const int QuoteLimit = 200;

    /// <summary>An outside value as a log line may quote it: at most <see cref="QuoteLimit"/> characters.</summary>
    public static string Quote(string? value) =>
        value == null ? "" : value.Length <= QuoteLimit ? value : value[..QuoteLimit] + $"… ({value.Length} characters)";

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>
    /// Uses the exception's full text, so the stack trace is in the log as well as the message.
    /// </summary>
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            string prefix = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
            // No stream but a known path means an earlier write or flush failed.
            if (file == null && filePath != null) Reopen();
            try
            {
                file?.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {prefix}: {message}");
                // Information lines may stay in the buffer until a warning, an error or Flush
                // pushes them out; the serious ones reach the file at once.
                if (level != LogLevel.Info) file?.Flush();
            }
            catch (IOException)
            {
                // A full disk, say: the file is opened again (appending) by a later line once there is room.
                try { file?.Dispose(); } catch (IOException) { }
                file = null;
                lostLines++;
                lastFailure = Environment.TickCount64;
            }
            for (int i = 0; i < captures.Count; i++) captures[i].Add(level, message);
            if (EchoToConsole && level != LogLevel.Info) Console.Error.WriteLine($"{prefix}: {message}");
        }
        // Raised after the lock is released, so a slow listener does not hold up other threads
        // that log. It runs on the thread that logged the line.
        MessageLogged?.Invoke(level, message);
    }

    /// <summary>
    /// Set only after OpenFile has succeeded, so a file that could not be opened at the start is
    /// not tried again.
    /// </summary>
    static string? filePath;
    static int lostLines;
    /// <summary>
    /// In milliseconds of Environment.TickCount64.
    /// </summary>
    static long lastFailure;

    static void Reopen()
    {
        // At most one attempt every two seconds, so a full disk does not cost a file open per
        // line. After a failure at 10000, a line at 11500 is only counted as lost and one at 12000
        // tries again.
        if (Environment.TickCount64 - lastFailure < 2000) { lostLines++; return; }
        try
        {
            // Appends, to keep what this run wrote before the failure.
            file = new StreamWriter(SafeFile.OpenForWriting(filePath!, append: true)) { AutoFlush = false };
            file.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} warning: {lostLines} log lines could not be written (the disk was full or the file could not be written)");
            // Flushed at once to find out whether there is room; the lost count is cleared only
            // after that, so a failed attempt keeps it.
            file.Flush();
            lostLines = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { file?.Dispose(); } catch (IOException) { }
            file = null;
            lostLines++;
            lastFailure = Environment.TickCount64;
        }
    }

    /// <summary>Sends the log to a file (replaced each run); null closes it.</summary>
    public static void OpenFile(string? path)
    {
        lock (gate)
        {
            try { file?.Dispose(); } catch (IOException) { }
            file = null;
            // Cleared before the new open, so that null or a failure leaves file logging off while
            // captures and listeners go on.
            filePath = null;
            lostLines = 0;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(SafeFile.OpenForWriting(path, append: false)) { AutoFlush = false };
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"warning: cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void Flush()
    {
        lock (gate)
        {
            try { file?.Flush(); }
            catch (IOException)
            {
                try { file?.Dispose(); } catch (IOException) { }
                // Write sees the missing stream and reopens the file, once the two seconds have
                // passed.
                file = null;
                lastFailure = Environment.TickCount64;
            }
        }
    }

    public static void ResetCounts() { lock (gate) { ErrorCount = 0; WarningCount = 0; } }

    /// <summary>Collects every line logged until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (gate) captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c) { lock (gate) captures.Remove(c); }
}

/// <summary>
/// Keeps its lines under a lock of its own, because readers do not take the log's lock. Dispose
/// only stops the collecting; the lines stay readable.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = new();

    /// <summary>
    /// Returns a copy, so a reader can go through it while other threads log. The filters below
    /// work on such a copy, taken when the property is read.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (lines) return lines.ToArray(); } }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    internal void Add(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }

    public void Dispose() => Log.Release(this);
}
