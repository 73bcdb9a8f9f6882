namespace TorusRider.Engine.Hosting;

/// <summary>Frame and work times and allocations of a run, in fixed buffers so measuring allocates nothing.</summary>
public sealed class FrameStats
{
    const int Capacity = 1 << 16;
    readonly float[] frameMs = new float[Capacity];
    readonly float[] workMs = new float[Capacity];
    readonly long[] allocated = new long[Capacity];
    long lastFrameStamp;

    public int Frames { get; private set; }
    public double SimulatedSeconds { get; private set; }

    /// <summary>Records one frame: the time its work took, and the wall time since the previous frame began.</summary>
    public void Record(long frameStartStamp, double workMs, float simulatedDelta)
    {
        int i = Frames % Capacity;
        this.workMs[i] = (float)workMs;
        frameMs[i] = lastFrameStamp == 0 ? (float)workMs : (float)((frameStartStamp - lastFrameStamp) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        lastFrameStamp = frameStartStamp;
        allocated[i] = GC.GetAllocatedBytesForCurrentThread();
        SimulatedSeconds += simulatedDelta;
        if (Frames == 0) StartMs = SinceProcessStart();
        Frames++;
    }

    /// <summary>Milliseconds from the start of the process to the end of the first frame.</summary>
    public double StartMs { get; private set; }

    static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return Math.Round((DateTime.Now - self.StartTime).TotalMilliseconds, 1);
    }

    int Stored => Math.Min(Frames, Capacity);

    public double FrameMsMedian => Percentile(frameMs, 0.5);
    public double FrameMsP99 => Percentile(frameMs, 0.99);
    public double WorkMsMedian => Percentile(workMs, 0.5);
    public double WorkMsP99 => Percentile(workMs, 0.99);

    /// <summary>Bytes allocated on the main thread per frame over the last half of the run.</summary>
    public double AllocatedBytesPerFrame
    {
        get
        {
            int n = Stored;
            if (n < 4) return 0;
            int first = Frames - n + n / 2, last = Frames - 1;
            long a0 = allocated[first % Capacity], a1 = allocated[last % Capacity];
            return (a1 - a0) / (double)(last - first);
        }
    }

    double Percentile(float[] data, double p)
    {
        int n = Stored;
        if (n == 0) return 0;
        var copy = new float[n];
        Array.Copy(data, copy, n);
        Array.Sort(copy);
        int idx = (int)Math.Clamp(Math.Ceiling(p * n) - 1, 0, n - 1);
        return Math.Round(copy[idx], 3);
    }
}
