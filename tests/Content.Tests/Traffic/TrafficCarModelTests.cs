/*
 * Checks the models that TrafficCarModels builds for traffic cars: mesh winding, triangle budgets,
 * wheel placement, body sizes, paint choices and horns. Two theories take their cases from the
 * TrafficCarKind enum, so a newly added kind is tested without touching them. Samples feeds Rms
 * and Crossings, which reduce a horn to a loudness and a pitch figure, while Triangles and
 * AssertWoundOutward inspect meshes. No scene is stepped; each check reads model data directly.
 */
using TorusRider.Content.Traffic;

namespace TorusRider.Content.Tests.Traffic;

public sealed class TrafficCarModelTests
{
    public static TheoryData<TrafficCarKind> Kinds => new(Enum.GetValues<TrafficCarKind>());

    /// <summary>
    /// Sizes the buffer for interleaved channels and asserts the read, so a failed read cannot pass
    /// on as silence.
    /// </summary>
    static float[] Samples(AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data, 0));
        return data;
    }

    /// <summary>
    /// The divisor is at least 1, so an empty array gives 0 instead of NaN.
    /// </summary>
    static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / Math.Max(1, s.Length));

    static int Triangles(Mesh m) => m.Triangles.Length / 3;

    /// <summary>Every triangle's winding agrees with its vertex normals, so lit faces are never inside out.</summary>
    static void AssertWoundOutward(Mesh m)
    {
        Vector3[] v = m.Vertices, n = m.Normals!;
        int[] t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the winding faces, and its length
            // is twice the triangle's area.
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A collapsed triangle has no direction to compare, so it is rejected first: the
            // squared limit of 1e-12 means a length of 1e-6.
            Assert.True(face.SqrMagnitude > 1e-12f, $"{m.Name}: degenerate triangle {i / 3}");
            // The sum is left unnormalised because only the sign of the dot product matters;
            // summing all three corners tolerates smoothed normals that lean away from the face.
            Vector3 normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{m.Name}: triangle {i / 3} faces against its normals");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_builds_within_budget_with_sound_geometry(TrafficCarKind kind)
    {
        TrafficCarModel m = TrafficCarModels.Build(kind);
        Assert.Equal(kind, m.Kind);
        // The budget covers paint and trim together; the wheel has its own limit and the lamps
        // have no upper one.
        int budget = kind is TrafficCarKind.Bus or TrafficCarKind.Lorry ? 800 : 400;
        Assert.InRange(Triangles(m.Paint) + Triangles(m.Trim), 24, budget);
        Assert.InRange(Triangles(m.Wheel), 12, 60);
        Assert.True(Triangles(m.LightsOff) > 0);
        Assert.True(Triangles(m.LightsOn) > Triangles(m.LightsOff), "hazards add the indicator lamps");
        foreach (Mesh mesh in new[] { m.Paint, m.Trim, m.Wheel, m.LightsOff, m.LightsOn }) AssertWoundOutward(mesh);
        Assert.All(m.Paint.Colors!, c => Assert.Equal(Color.White, c));
        Assert.True(m.Mass > 500f);
        Assert.NotEmpty(m.Colours);

        // The wheel is centred, round about X and as big as the model says.
        Bounds w = m.Wheel.Bounds;
        Assert.True(w.Center.Magnitude < 1e-3f);
        Assert.Equal(m.WheelRadius, w.Extents.Y, 2);
        Assert.Equal(m.WheelRadius, w.Extents.Z, 2);
        Assert.True(w.Extents.X < m.WheelRadius, "the axle runs along X");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Wheels_sit_on_the_ground_under_the_body(TrafficCarKind kind)
    {
        TrafficCarModel m = TrafficCarModels.Build(kind);
        Vector3 half = m.ColliderSize * 0.5f, c = m.ColliderCenter;
        Assert.Equal(4, m.WheelPositions.Length);
        foreach (Vector3 p in m.WheelPositions)
        {
            // A centre one radius up puts the tyre's lowest point at Y = 0, the model's ground
            // level.
            Assert.Equal(m.WheelRadius, p.Y, 3);
            Assert.InRange(p.X, c.X - half.X, c.X + half.X);
            Assert.InRange(p.Z, c.Z - half.Z, c.Z + half.Z);
        }
        // Two left and two right, front pair ahead of the rear pair; the body rises well above the wheels.
        Assert.Equal(2, m.WheelPositions.Count(p => p.X < 0f));
        // Only entries 0 and 2 are compared, so this relies on the front pair being listed first.
        Assert.True(m.WheelPositions[0].Z > m.WheelPositions[2].Z);
        // Twice the radius is the top of the tyre; with a radius of 0.35 the collider must reach
        // above 1.2.
        Assert.True(c.Y + half.Y > 2f * m.WheelRadius + 0.5f);
        // The collider's underside must clear the ground, yet start no higher than just above the
        // wheel centre: 0.42 for a radius of 0.35.
        Assert.InRange(c.Y - half.Y, 0.2f, m.WheelRadius * 1.2f);
    }

    [Fact]
    public void Kinds_differ_in_size_and_look_and_models_are_shared()
    {
        TrafficCarModel[] all = TrafficCarModels.All.ToArray();
        Assert.Equal(Enum.GetValues<TrafficCarKind>().Length, all.Length);
        Assert.Equal(all.Length, all.Select(m => m.ColliderSize).Distinct().Count());
        // Build hands back the instance already in All, so changing a model or its meshes affects
        // every user of that kind.
        Assert.Same(all[0], TrafficCarModels.Build(all[0].Kind));
        Assert.Same(all[0].Paint, TrafficCarModels.Build(all[0].Kind).Paint);

        float Length(TrafficCarKind k) => TrafficCarModels.Build(k).Length;
        Assert.InRange(Length(TrafficCarKind.Hatchback), 3.7f, 4.1f);
        Assert.InRange(Length(TrafficCarKind.Saloon), 4.5f, 4.9f);
        Assert.InRange(Length(TrafficCarKind.Van), 4.8f, 5.2f);
        Assert.InRange(Length(TrafficCarKind.Pickup), 5.0f, 5.4f);
        Assert.InRange(Length(TrafficCarKind.Bus), 10.5f, 11.5f);
        Assert.InRange(Length(TrafficCarKind.Lorry), 8f, 9f);
        Assert.True(TrafficCarModels.Build(TrafficCarKind.Van).ColliderSize.Y > TrafficCarModels.Build(TrafficCarKind.Saloon).ColliderSize.Y + 0.6f);

        // Single both requires exactly one colour and returns it.
        Color taxi = Assert.Single(TrafficCarModels.Build(TrafficCarKind.Taxi).Colours);
        Assert.True(taxi.R > 0.8f && taxi.G > 0.6f && taxi.B < 0.3f, "taxis are yellow");
        Assert.InRange(TrafficCarModels.Build(TrafficCarKind.Bus).Colours.Length, 1, 2);
        Assert.InRange(TrafficCarModels.Build(TrafficCarKind.Saloon).Colours.Length, 4, 6);
    }

    /// <summary>Sign changes per second: roughly twice the pitch a horn is heard at.</summary>
    static float Crossings(AudioClip clip)
    {
        float[] s = Samples(clip);
        int n = 0;
        // Zero counts as positive, so passing through an exact zero sample is one change, not two.
        // A 400 Hz tone lasting 0.5 s changes sign about 400 times, giving 800 per second.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n / clip.Length;
    }

    [Fact]
    public void Horns_are_short_audible_and_pitched_by_size()
    {
        foreach (TrafficCarModel m in TrafficCarModels.All)
        {
            Assert.InRange(m.Horn.Length, 0.4f, 0.6f);
            float[] s = Samples(m.Horn);
            Assert.True(Rms(s) > 0.1f, $"{m.Kind} horn is too quiet");
            Assert.True(s.Max(MathF.Abs) <= 1f);
        }
        // Distinct compares the exact figures, so any difference between two horns is enough here;
        // the checks below demand a clear gap.
        Assert.Equal(TrafficCarModels.All.Count, TrafficCarModels.All.Select(m => Crossings(m.Horn)).Distinct().Count());
        float hatch = Crossings(TrafficCarModels.Build(TrafficCarKind.Hatchback).Horn);
        // If the hatchback gives 800 crossings per second, the bus must stay under 640, nearly
        // four semitones lower.
        Assert.True(Crossings(TrafficCarModels.Build(TrafficCarKind.Bus).Horn) < hatch * 0.8f);
        Assert.True(Crossings(TrafficCarModels.Build(TrafficCarKind.Lorry).Horn) < hatch * 0.8f);
    }
}
