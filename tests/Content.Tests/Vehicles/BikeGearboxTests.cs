using TorusRider.Tools.Autoplays;

namespace TorusRider.Content.Tests.Vehicles;

/// <summary>The street bike's automatic gearbox over the ride's 20 s of full throttle on the flat test ground.</summary>
public sealed class BikeGearboxTests(Xunit.Abstractions.ITestOutputHelper output)
{
    sealed record Upshift(int Gear, float Seconds, float Mph, float RpmBefore, float RpmAfter);

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Full_throttle_spreads_the_upshifts_over_the_speed_range_each_with_a_fall_and_a_rise_in_engine_speed(int tier)
    {
        var (host, ride) = RideRig.Start(scene => BikeRide.Build(scene), tier);
        using (host)
        {
            BikeControl bike = ride.Bike;
            var seconds = new List<float>();
            var rpm = new List<float>();
            var gear = new List<int>();
            var mph = new List<float>();
            float t = 0f;
            while (t < BikeRide.StraightSeconds - 0.05f)
            {
                host.Step();
                t += host.FrameDelta;
                seconds.Add(t); rpm.Add(bike.MotorRPM); gear.Add(bike.CurrentGear); mph.Add(bike.Speed);
            }
            Assert.False(ride.Crashed);
            int frames = (int)(0.6f / host.FrameDelta);
            var shifts = new List<Upshift>();
            for (int i = 1; i < gear.Count; i++)
                if (gear[i] > gear[i - 1] && gear[i - 1] >= 1)
                    shifts.Add(new Upshift(gear[i], seconds[i], mph[i], rpm[i - 1], rpm.Skip(i).Take(frames).Min()));
            string all = string.Join("; ", shifts.Select(s => $"to {s.Gear} at {s.Seconds:F1} s, {s.Mph:F0} mph, {s.RpmBefore:F0} → {s.RpmAfter:F0} rpm"));

            output.WriteLine($"tier {tier}, top speed {mph.Max():F0} mph: {all}");
            Assert.True(shifts.Count == 4 && gear[^1] == 5, $"upshifts: {all}");
            // A spinning tyre at the launch does not run the gearbox up: each gear is held while the road speed rises.
            for (int k = 1; k < shifts.Count; k++)
                Assert.True(shifts[k].Seconds - shifts[k - 1].Seconds >= 1.5f, $"upshifts: {all}");
            Assert.True(shifts[^1].Mph > 0.6f * mph.Max(), $"top gear reached below 60 % of the top speed of {mph.Max():F0} mph: {all}");
            // Each upshift drops the engine speed audibly, and in the new gear it climbs again.
            foreach (Upshift s in shifts)
            {
                Assert.True(s.RpmAfter < s.RpmBefore * 0.93f, $"upshifts: {all}");
                int end = gear.FindLastIndex(g => g == s.Gear);
                Assert.True(rpm[end] > s.RpmAfter * 1.1f, $"in gear {s.Gear} the engine only reached {rpm[end]:F0} rpm from {s.RpmAfter:F0} (upshifts: {all})");
            }
        }
    }
}
