namespace TorusRider.Engine.UI.Sprites;

/// <summary>A signed distance: negative inside the shape, in the canvas's design units.</summary>
public delegate float Sdf(float x, float y);

/// <summary>
/// Paints one sprite from signed-distance shapes. Shapes are given in design units across the canvas
/// (<see cref="DesignSize"/> units over its shorter side, y down), so the same drawing works at any pixel size;
/// the distance field gives every edge a one-pixel anti-aliased ramp.
/// </summary>
public sealed class SpriteCanvas
{
    readonly float[] rgba;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Design units across the shorter side.</summary>
    public float DesignSize { get; }
    /// <summary>Design units per pixel.</summary>
    public float UnitsPerPixel { get; }

    public SpriteCanvas(int width, int height, float designSize = 100f)
    {
        Width = width;
        Height = height;
        DesignSize = designSize;
        UnitsPerPixel = designSize / Math.Min(width, height);
        rgba = new float[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 1f;
        }
    }

    /// <summary>Design-unit extent of the canvas along x (wider canvases reach past <see cref="DesignSize"/>).</summary>
    public float DesignWidth => Width * UnitsPerPixel;
    public float DesignHeight => Height * UnitsPerPixel;

    float Coverage(Sdf shape, int px, int py)
    {
        float d = shape((px + 0.5f) * UnitsPerPixel, (py + 0.5f) * UnitsPerPixel) / UnitsPerPixel;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    /// <summary>Paints a shape over what is there, in one colour.</summary>
    public void Fill(Sdf shape, Color color) => Fill(shape, (_, _) => color);

    /// <summary>Paints a shape with a colour that depends on the design-unit position.</summary>
    public void Fill(Sdf shape, Func<float, float, Color> color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float cov = Coverage(shape, x, y);
                if (cov <= 0f) continue;
                Color c = color((x + 0.5f) * UnitsPerPixel, (y + 0.5f) * UnitsPerPixel);
                Over(x, y, c, cov);
            }
        }
    }

    /// <summary>Paints with a soft edge: opacity falls from <paramref name="color"/>'s alpha at the shape's edge to 0 at <paramref name="softness"/> units outside.</summary>
    public void FillSoft(Sdf shape, Color color, float softness)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = shape((x + 0.5f) * UnitsPerPixel, (y + 0.5f) * UnitsPerPixel);
                float t = Math.Clamp(1f - d / softness, 0f, 1f);
                float cov = t * t * (3f - 2f * t);
                if (cov <= 0f) continue;
                Over(x, y, color, cov);
            }
        }
    }

    /// <summary>Clears a shape out of what is painted (holes, gaps).</summary>
    public void Cut(Sdf shape)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float cov = Coverage(shape, x, y);
                if (cov <= 0f) continue;
                rgba[(y * Width + x) * 4 + 3] *= 1f - cov;
            }
        }
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Clear(Color c)
    {
        for (int i = 0; i < Width * Height; i++)
        {
            rgba[i * 4] = c.R; rgba[i * 4 + 1] = c.G; rgba[i * 4 + 2] = c.B; rgba[i * 4 + 3] = c.A;
        }
    }

    void Over(int x, int y, Color c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float sa = c.A * coverage, da = rgba[i + 3];
        float oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        float keep = da * (1f - sa);
        rgba[i] = (c.R * sa + rgba[i] * keep) / oa;
        rgba[i + 1] = (c.G * sa + rgba[i + 1] * keep) / oa;
        rgba[i + 2] = (c.B * sa + rgba[i + 2] * keep) / oa;
        rgba[i + 3] = oa;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Writes the pixels as RGBA bytes into an atlas at (<paramref name="ox"/>, <paramref name="oy"/>).</summary>
    internal void CopyTo(byte[] atlas, int atlasWidth, int ox, int oy)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int s = (y * Width + x) * 4, d = ((oy + y) * atlasWidth + ox + x) * 4;
                for (int k = 0; k < 4; k++) atlas[d + k] = (byte)Math.Clamp((int)(rgba[s + k] * 255f + 0.5f), 0, 255);
            }
        }
    }
}

/// <summary>Signed-distance primitives and their combinations, in design units.</summary>
public static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>A box centred at (cx, cy) with half sizes, its corners rounded by <paramref name="radius"/>.</summary>
    public static Sdf Box(float cx, float cy, float halfWidth, float halfHeight, float radius = 0f) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - halfWidth + radius, qy = MathF.Abs(y - cy) - halfHeight + radius;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    };

    /// <summary>A box from its edges (left, top, right, bottom), corners rounded.</summary>
    public static Sdf Rect(float left, float top, float right, float bottom, float radius = 0f) =>
        Box((left + right) * 0.5f, (top + bottom) * 0.5f, (right - left) * 0.5f, (bottom - top) * 0.5f, radius);

    /// <summary>A stroke from a to b with round caps.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float halfThickness) => (x, y) =>
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len = bax * bax + bay * bay;
        float h = len > 0f ? Math.Clamp((pax * bax + pay * bay) / len, 0f, 1f) : 0f;
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - halfThickness;
    };

    /// <summary>A stroke through several points.</summary>
    public static Sdf Polyline(float halfThickness, params (float X, float Y)[] points)
    {
        var parts = new Sdf[points.Length - 1];
        for (int i = 0; i + 1 < points.Length; i++) parts[i] = Segment(points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y, halfThickness);
        return Union(parts);
    }

    public static Sdf Ring(float cx, float cy, float r, float halfThickness) => (x, y) =>
        MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfThickness;

    /// <summary>
    /// Part of a ring from angle <paramref name="from"/> to <paramref name="to"/> (degrees, clockwise on screen from
    /// the +x axis), with round ends.
    /// </summary>
    public static Sdf Arc(float cx, float cy, float r, float halfThickness, float from, float to)
    {
        float a0 = from * MathF.PI / 180f, a1 = to * MathF.PI / 180f;
        float e0x = cx + r * MathF.Cos(a0), e0y = cy + r * MathF.Sin(a0);
        float e1x = cx + r * MathF.Cos(a1), e1y = cy + r * MathF.Sin(a1);
        float span = a1 - a0;
        return (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx) - a0;
            a -= MathF.Floor(a / (2f * MathF.PI)) * 2f * MathF.PI;
            if (a <= span) return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfThickness;
            float d0 = MathF.Sqrt((x - e0x) * (x - e0x) + (y - e0y) * (y - e0y));
            float d1 = MathF.Sqrt((x - e1x) * (x - e1x) + (y - e1y) * (y - e1y));
            return MathF.Min(d0, d1) - halfThickness;
        };
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Sdf Polygon(params (float X, float Y)[] v)
    {
        var pts = v.ToArray();
        return (x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                float ex = pts[j].X - pts[i].X, ey = pts[j].Y - pts[i].Y;
                float wx = x - pts[i].X, wy = y - pts[i].Y;
                float len = ex * ex + ey * ey;
                float h = len > 0f ? Math.Clamp((wx * ex + wy * ey) / len, 0f, 1f) : 0f;
                float bx = wx - ex * h, by = wy - ey * h;
                d = MathF.Min(d, bx * bx + by * by);
                bool c1 = y >= pts[i].Y, c2 = y < pts[j].Y, c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
            }
            return (inside ? -1f : 1f) * MathF.Sqrt(d);
        };
    }

    /// <summary>Rounds a shape's corners by growing it (and its size) by <paramref name="r"/>.</summary>
    public static Sdf Rounded(Sdf s, float r) => (x, y) => s(x, y) - r;

    public static Sdf Union(params Sdf[] parts) => (x, y) =>
    {
        float d = float.MaxValue;
        for (int i = 0; i < parts.Length; i++) d = MathF.Min(d, parts[i](x, y));
        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>The shape turned about (cx, cy) by <paramref name="degrees"/> (clockwise on screen).</summary>
    public static Sdf Rotate(Sdf s, float cx, float cy, float degrees)
    {
        float a = -degrees * MathF.PI / 180f, c = MathF.Cos(a), sn = MathF.Sin(a);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return s(cx + dx * c - dy * sn, cy + dx * sn + dy * c);
        };
    }

    /// <summary>The shape moved by (dx, dy).</summary>
    public static Sdf Offset(Sdf s, float dx, float dy) => (x, y) => s(x - dx, y - dy);
}
