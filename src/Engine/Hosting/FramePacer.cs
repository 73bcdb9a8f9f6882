using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TorusRider.Engine.Hosting;

/// <summary>
/// Waits for a frame's due time mostly asleep: whole milliseconds with the system's sleep, then a finer sleep where
/// the system has one, and a spin only for the last <see cref="SpinMs"/>. A spinning main thread would take a core
/// from the software rasteriser's threads.
/// </summary>
public static unsafe class FramePacer
{
    /// <summary>The last stretch of a wait spent spinning, in ms: below what a sleep can be trusted to hit.</summary>
    public const double SpinMs = 0.2;

    public enum Step { Done, Sleep, FineSleep, Spin }

    /// <summary>
    /// What to do with <paramref name="msLeft"/> ms still to wait: sleep whole ms (amount), sleep finely (amount in
    /// microseconds), spin, or nothing. Sleeps end early enough that their usual overshoot does not miss the due time.
    /// </summary>
    public static (Step Step, int Amount) Plan(double msLeft, bool fineSleep)
    {
        if (msLeft <= 0.0) return (Step.Done, 0);
        // A millisecond sleep can run over by up to about a millisecond.
        if (msLeft >= 2.0) return (Step.Sleep, (int)(msLeft - 1.0));
        if (fineSleep && msLeft > SpinMs + 0.1) return (Step.FineSleep, (int)Math.Round((msLeft - SpinMs) * 1000.0));
        if (!fineSleep && msLeft > 1.2) return (Step.Sleep, 1);
        return (Step.Spin, 0);
    }

    // The C library's microsecond sleep, looked up once (none on Windows, whose waits are in milliseconds).
    static readonly delegate* unmanaged<uint, int> usleep = FindUsleep();

    static delegate* unmanaged<uint, int> FindUsleep()
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (string lib in new[] { "libc.so.6", "libc.so", "libSystem.dylib", "libc" })
            if (NativeLibrary.TryLoad(lib, out IntPtr h) && NativeLibrary.TryGetExport(h, "usleep", out IntPtr fn))
                return (delegate* unmanaged<uint, int>)fn;
        return null;
    }

    /// <summary>Whether waits under two milliseconds can sleep (else they sleep whole milliseconds, then spin).</summary>
    public static bool HasFineSleep => usleep != null;

    /// <summary>Returns at the <see cref="Stopwatch"/> time <paramref name="due"/> (at once if it has passed).</summary>
    public static void WaitUntil(long due)
    {
        while (true)
        {
            double ms = (due - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
            var (step, amount) = Plan(ms, usleep != null);
            switch (step)
            {
                case Step.Done: return;
                case Step.Sleep: Thread.Sleep(amount); break;
                case Step.FineSleep:
                    // An interrupted sleep (a signal) just returns early; the loop waits on.
                    usleep((uint)amount);
                    break;
                default: Thread.SpinWait(20); break;
            }
        }
    }
}
