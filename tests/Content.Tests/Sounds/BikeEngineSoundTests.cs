using TorusRider.Content.Vehicles;
using TorusRider.Tools.Autoplays;

namespace TorusRider.Content.Tests.Sounds;

/// <summary>The street bike's engine as heard in a recording of a full-throttle ride on the flat test ground.</summary>
public sealed class BikeEngineSoundTests
{
    [Fact]
    public void The_heard_engine_note_follows_the_engine_speed_in_every_gear_whichever_layer_plays()
    {
        using var run = new RecordedRun();
        run.Host.Scene.BeginLoad();
        BikeRide ride = BikeRide.Build(run.Host.Scene);
        run.Host.Scene.EndLoad();
        Engine.Physics.Physics.Deterministic = true;
        BikeControl bike = ride.Bike;
        var pitch = new List<float>();
        var rpm = new List<float>();
        var gear = new List<int>();
        var idle = new List<float>();
        for (int f = 0; f < 60 * 16; f++)
        {
            run.Host.Step();
            pitch.Add(bike.EnginePitch);
            rpm.Add(bike.MotorRPM);
            gear.Add(bike.CurrentGear);
            idle.Add(bike.BikeSounds.IdleEngine!.Volume);
        }
        run.Finish();

        // The on- and off-throttle layers fire at one rate; a pair of uneven firings repeats at half of it.
        const int W = 8820, FramePer = 735; // 0.2 s windows, 1/60 s frames
        var heard = new List<(float expected, float heard, float rpm, int gear, int frame)>();
        int windows = 0;
        for (int w = 0; w + W <= run.Frames; w += W / 2)
        {
            int first = w / FramePer, last = Math.Min(pitch.Count - 1, (w + W) / FramePer);
            if (last <= first || idle[first] > 0.05f) continue;
            float lo = pitch.Skip(first).Take(last - first + 1).Min(), hi = pitch.Skip(first).Take(last - first + 1).Max();
            if (hi / lo > 1.02f || gear[first] != gear[last]) continue; // a steady note only
            float expected = BikeAudio.LoadFiring / 2f * (lo + hi) / 2f;
            windows++;
            float f0 = RecordedRun.RepetitionRate(run.Mono(w, W), 8f, 45f, out float clarity);
            if (clarity > 0.75f) heard.Add((expected, f0, rpm[(first + last) / 2], gear[first], first));
        }
        Assert.True(heard.Count > 40 && heard.Count > windows * 0.85, $"a clear note in {heard.Count} of {windows} steady windows");
        // The note is the one the engine speed asks for, whichever layer is playing (no jump when they swap).
        foreach (var h in heard)
            Assert.True(MathF.Abs(h.heard / h.expected - 1f) < 0.05f, $"at {h.frame / 60f:F1} s (gear {h.gear}, {h.rpm:F0} rpm) heard {h.heard:F1} Hz, engine speed gives {h.expected:F1} Hz");
        // Within a gear, a faster engine is a higher note.
        foreach (var g in heard.GroupBy(h => h.gear))
            foreach (var a in g)
                foreach (var b in g)
                    if (b.rpm > a.rpm + 500f)
                        Assert.True(b.heard > a.heard, $"gear {g.Key}: {b.rpm:F0} rpm heard at {b.heard:F1} Hz, {a.rpm:F0} rpm at {a.heard:F1} Hz");
        // Wherever the engine speed falls (an upshift, a tyre that stops spinning), the note falls with it.
        int falls = 0;
        for (int i = 1; i < heard.Count; i++)
            if (heard[i].rpm < heard[i - 1].rpm - 300f)
            {
                Assert.True(heard[i].heard < heard[i - 1].heard * 0.97f, $"at {heard[i].frame / 60f:F1} s the engine fell from {heard[i - 1].rpm:F0} to {heard[i].rpm:F0} rpm; the note went from {heard[i - 1].heard:F1} to {heard[i].heard:F1} Hz");
                falls++;
            }
        Assert.True(falls >= 1, "the engine speed never fell in the ride");
    }
}
