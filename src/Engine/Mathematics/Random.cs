namespace TorusRider.Engine.Mathematics;

/// <summary>Seedable shared random source: ints from [min, max), floats from [min, max].</summary>
public static class Random
{
    static System.Random rng = new(12345);

    public static void InitState(int seed) => rng = new System.Random(seed);

    /// <summary>An integer from [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float from [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble is in [0, 1); stretch by one ulp-ish step so max itself can come out.
        double t = rng.NextDouble() * (1.0 + 1.0 / int.MaxValue);
        if (t > 1.0) t = 1.0;
        return (float)(min + (max - min) * t);
    }

    public static float Value => Range(0f, 1f);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.SqrMagnitude <= 1f) return v;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.SqrMagnitude <= 1f) return v;
            }
        }
    }
}
