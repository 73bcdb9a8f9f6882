using System.Runtime.CompilerServices;

namespace TorusRider.Engine.Physics;

/// <summary>
/// A grid of terrain heights in metres: <see cref="ResolutionX"/> × <see cref="ResolutionZ"/> samples spread evenly
/// over <see cref="SizeX"/> × <see cref="SizeZ"/> metres, sample (0, 0) at the local origin. Each cell is two
/// triangles split along the diagonal from its (x, z) corner to its (x + 1, z + 1) corner; heights, normals and
/// ray casts all use that same surface. The data is immutable and may be shared by several terrains.
/// </summary>
public sealed class HeightField
{
    internal const int BlockCells = 16;

    readonly float[] heights;
    readonly float[] blockMin, blockMax;
    internal readonly int blocksX, blocksZ;

    public int ResolutionX { get; }
    public int ResolutionZ { get; }
    public float SizeX { get; }
    public float SizeZ { get; }
    public float CellSizeX { get; }
    public float CellSizeZ { get; }
    readonly float invCellX, invCellZ;
    public float MinHeight { get; }
    public float MaxHeight { get; }
    internal int CellsX => ResolutionX - 1;
    internal int CellsZ => ResolutionZ - 1;

    /// <summary>From a grid indexed [z, x] (rows run along Z).</summary>
    public HeightField(float[,] heights, float sizeX, float sizeZ)
        : this(Flatten(heights), heights.GetLength(1), heights.GetLength(0), sizeX, sizeZ) { }

    /// <summary>From row-major samples: the height at (x, z) is heights[z × resolutionX + x].</summary>
    public HeightField(float[] heights, int resolutionX, int resolutionZ, float sizeX, float sizeZ)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (resolutionX < 2 || resolutionZ < 2) throw new ArgumentException($"A height field needs at least 2 × 2 samples, not {resolutionX} × {resolutionZ}.");
        if (heights.Length != resolutionX * resolutionZ) throw new ArgumentException($"{heights.Length} heights do not fill {resolutionX} × {resolutionZ} samples.");
        if (!(sizeX > 0f) || !(sizeZ > 0f) || !float.IsFinite(sizeX) || !float.IsFinite(sizeZ)) throw new ArgumentException($"Size {sizeX} × {sizeZ} is not valid.");
        ResolutionX = resolutionX;
        ResolutionZ = resolutionZ;
        SizeX = sizeX;
        SizeZ = sizeZ;
        CellSizeX = sizeX / (resolutionX - 1);
        CellSizeZ = sizeZ / (resolutionZ - 1);
        invCellX = 1f / CellSizeX;
        invCellZ = 1f / CellSizeZ;
        this.heights = (float[])heights.Clone();
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0; i < this.heights.Length; i++)
        {
            float h = this.heights[i];
            if (!float.IsFinite(h)) throw new ArgumentException($"Height {h} at sample {i % resolutionX}, {i / resolutionX} is not a number.");
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }
        MinHeight = lo;
        MaxHeight = hi;
        blocksX = (CellsX + BlockCells - 1) / BlockCells;
        blocksZ = (CellsZ + BlockCells - 1) / BlockCells;
        blockMin = new float[blocksX * blocksZ];
        blockMax = new float[blocksX * blocksZ];
        for (int bz = 0; bz < blocksZ; bz++)
            for (int bx = 0; bx < blocksX; bx++)
            {
                float bl = float.PositiveInfinity, bh = float.NegativeInfinity;
                int x1 = Math.Min(ResolutionX - 1, (bx + 1) * BlockCells), z1 = Math.Min(ResolutionZ - 1, (bz + 1) * BlockCells);
                for (int z = bz * BlockCells; z <= z1; z++)
                    for (int x = bx * BlockCells; x <= x1; x++)
                    {
                        float h = this.heights[z * ResolutionX + x];
                        bl = MathF.Min(bl, h);
                        bh = MathF.Max(bh, h);
                    }
                blockMin[bz * blocksX + bx] = bl;
                blockMax[bz * blocksX + bx] = bh;
            }
    }

    static float[] Flatten(float[,] h)
    {
        ArgumentNullException.ThrowIfNull(h);
        int rz = h.GetLength(0), rx = h.GetLength(1);
        var flat = new float[rx * rz];
        for (int z = 0; z < rz; z++)
            for (int x = 0; x < rx; x++) flat[z * rx + x] = h[z, x];
        return flat;
    }

    /// <summary>The sample at grid point (x, z), clamped to the grid.</summary>
    public float GetHeight(int x, int z) => heights[Math.Clamp(z, 0, ResolutionZ - 1) * ResolutionX + Math.Clamp(x, 0, ResolutionX - 1)];

    /// <summary>The sample at grid point (x, z) of the endlessly repeated grid (the last row and column equal the first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal float GetHeightWrapped(int x, int z)
    {
        int cx = CellsX, cz = CellsZ;
        if ((uint)x >= (uint)cx) { x %= cx; if (x < 0) x += cx; }
        if ((uint)z >= (uint)cz) { z %= cz; if (z < 0) z += cz; }
        return heights[z * ResolutionX + x];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal float Sample(int x, int z, bool wrap) => wrap ? GetHeightWrapped(x, z) : GetHeight(x, z);

    internal float BlockMin(int bx, int bz, bool wrap) => blockMin[BlockIndex(bx, bz, wrap)];
    internal float BlockMax(int bx, int bz, bool wrap) => blockMax[BlockIndex(bx, bz, wrap)];

    int BlockIndex(int bx, int bz, bool wrap)
    {
        if (wrap)
        {
            // Blocks repeat with the grid only when the cell count is a whole number of blocks; otherwise use the
            // whole field's range, which is always safe.
            if (CellsX % BlockCells != 0 || CellsZ % BlockCells != 0) return -1;
            bx %= blocksX; if (bx < 0) bx += blocksX;
            bz %= blocksZ; if (bz < 0) bz += blocksZ;
        }
        return bz * blocksX + bx;
    }

    internal bool BlocksRepeat => CellsX % BlockCells == 0 && CellsZ % BlockCells == 0;

    /// <summary>Height of the surface at local (x, z); outside the grid it continues the edge (or repeats when wrapping).</summary>
    public float SampleHeight(float x, float z) => SampleHeight(x, z, false);

    internal float SampleHeight(float x, float z, bool wrap)
    {
        Locate(x, z, wrap, out int ix, out int iz, out float u, out float v);
        float h00 = Sample(ix, iz, wrap), h11 = Sample(ix + 1, iz + 1, wrap);
        if (u >= v)
        {
            float h10 = Sample(ix + 1, iz, wrap);
            return h00 + u * (h10 - h00) + v * (h11 - h10);
        }
        float h01 = Sample(ix, iz + 1, wrap);
        return h00 + v * (h01 - h00) + u * (h11 - h01);
    }

    /// <summary>Upward unit normal of the surface triangle at local (x, z).</summary>
    public Vector3 SampleNormal(float x, float z) => SampleNormal(x, z, false);

    internal Vector3 SampleNormal(float x, float z, bool wrap)
    {
        Locate(x, z, wrap, out int ix, out int iz, out float u, out float v);
        float h00 = Sample(ix, iz, wrap), h11 = Sample(ix + 1, iz + 1, wrap);
        float gx, gz;
        if (u >= v)
        {
            float h10 = Sample(ix + 1, iz, wrap);
            gx = (h10 - h00) / CellSizeX;
            gz = (h11 - h10) / CellSizeZ;
        }
        else
        {
            float h01 = Sample(ix, iz + 1, wrap);
            gx = (h11 - h01) / CellSizeX;
            gz = (h01 - h00) / CellSizeZ;
        }
        float inv = 1f / MathF.Sqrt(gx * gx + 1f + gz * gz);
        return new Vector3(-gx * inv, inv, -gz * inv);
    }

    /// <summary>Height and upward normal at local (x, z) in one lookup.</summary>
    internal float Surface(float x, float z, bool wrap, out Vector3 normal)
    {
        Locate(x, z, wrap, out int ix, out int iz, out float u, out float v);
        float h00 = Sample(ix, iz, wrap), h11 = Sample(ix + 1, iz + 1, wrap);
        float gx, gz, h;
        if (u >= v)
        {
            float h10 = Sample(ix + 1, iz, wrap);
            gx = (h10 - h00) * invCellX;
            gz = (h11 - h10) * invCellZ;
            h = h00 + u * (h10 - h00) + v * (h11 - h10);
        }
        else
        {
            float h01 = Sample(ix, iz + 1, wrap);
            gx = (h11 - h01) * invCellX;
            gz = (h01 - h00) * invCellZ;
            h = h00 + v * (h01 - h00) + u * (h11 - h01);
        }
        float inv = 1f / MathF.Sqrt(gx * gx + 1f + gz * gz);
        normal = new Vector3(-gx * inv, inv, -gz * inv);
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Locate(float x, float z, bool wrap, out int ix, out int iz, out float u, out float v)
    {
        float fx = x * invCellX, fz = z * invCellZ;
        if (!wrap)
        {
            fx = Math.Clamp(fx, 0f, CellsX);
            fz = Math.Clamp(fz, 0f, CellsZ);
        }
        ix = (int)MathF.Floor(fx);
        iz = (int)MathF.Floor(fz);
        if (!wrap)
        {
            if (ix >= CellsX) ix = CellsX - 1;
            if (iz >= CellsZ) iz = CellsZ - 1;
        }
        u = fx - ix;
        v = fz - iz;
    }

    /// <summary>
    /// The nearest front-facing hit of the ray o + t·d (d need not be unit) with t in [0, tMax], in local
    /// coordinates. Walks the grid block by block and skips blocks the ray passes above or below.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool RayCast(Vector3 o, Vector3 d, float tMax, bool wrap, out float t, out Vector3 normal)
    {
        // Straight down is the common case (wheels, ground probes): answer it without walking the grid.
        if (d.X == 0f && d.Z == 0f) return RayDown(o, d.Y, tMax, wrap, out t, out normal);
        return RayWalk(o, d, tMax, wrap, out t, out normal);
    }

    bool RayDown(Vector3 o, float dy, float tMax, bool wrap, out float t, out Vector3 normal)
    {
        if (dy >= 0f || (!wrap && (o.X < 0f || o.Z < 0f || o.X > SizeX || o.Z > SizeZ)))
        {
            // Straight up never meets an upward surface.
            t = 0f;
            normal = default;
            return false;
        }
        float h = Surface(o.X, o.Z, wrap, out normal);
        t = (o.Y - h) / -dy;
        return t >= 0f && t <= tMax;
    }

    bool RayWalk(Vector3 o, Vector3 d, float tMax, bool wrap, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float t0 = 0f, t1 = tMax;
        // The surface lies between the lowest and highest sample.
        if (!ClipSlab(o.Y, d.Y, MinHeight, MaxHeight, ref t0, ref t1)) return false;
        if (!wrap)
        {
            if (!ClipSlab(o.X, d.X, 0f, SizeX, ref t0, ref t1)) return false;
            if (!ClipSlab(o.Z, d.Z, 0f, SizeZ, ref t0, ref t1)) return false;
        }
        else if (float.IsPositiveInfinity(t1))
        {
            // A ray that never leaves the height range of a repeating terrain: one period each way is enough.
            float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (horizontal < 1e-12f) return false;
            t1 = t0 + 2f * (SizeX + SizeZ) / horizontal;
        }
        if (!(t1 >= t0)) return false;

        // Most rays (wheels, ground probes) stay within one cell: test it straight away.
        float ax = (o.X + d.X * t0) / CellSizeX, az = (o.Z + d.Z * t0) / CellSizeZ;
        float ex = (o.X + d.X * t1) / CellSizeX, ez = (o.Z + d.Z * t1) / CellSizeZ;
        int cx0 = (int)MathF.Floor(ax), cz0 = (int)MathF.Floor(az);
        if (cx0 == (int)MathF.Floor(ex) && cz0 == (int)MathF.Floor(ez))
        {
            if (!wrap && (cx0 < 0 || cz0 < 0 || cx0 >= CellsX || cz0 >= CellsZ)) return false;
            return CellHit(o, d, cx0, cz0, wrap, t0, t1, out t, out normal);
        }

        var walk = new GridWalk(o.X, o.Z, d.X, d.Z, CellSizeX * BlockCells, CellSizeZ * BlockCells, t0, t1);
        bool useBlocks = !wrap || BlocksRepeat;
        int guard = 0;
        while (walk.Next(out int bx, out int bz, out float ta, out float tb))
        {
            if (++guard > 1_000_000) return false;
            if (!wrap && (bx < 0 || bz < 0 || bx >= blocksX || bz >= blocksZ)) continue;
            if (useBlocks)
            {
                float ya = o.Y + d.Y * ta, yb = o.Y + d.Y * tb;
                float lo = MathF.Min(ya, yb), hi = MathF.Max(ya, yb);
                if (lo > BlockMax(bx, bz, wrap) || hi < BlockMin(bx, bz, wrap)) continue;
            }
            var cells = new GridWalk(o.X, o.Z, d.X, d.Z, CellSizeX, CellSizeZ, ta, tb);
            while (cells.Next(out int cx, out int cz, out float ca, out float cb))
            {
                if (!wrap && (cx < 0 || cz < 0 || cx >= CellsX || cz >= CellsZ)) continue;
                if (CellHit(o, d, cx, cz, wrap, ca, cb, out t, out normal)) return true;
            }
        }
        return false;
    }

    bool CellHit(Vector3 o, Vector3 d, int cx, int cz, bool wrap, float ta, float tb, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float h00 = Sample(cx, cz, wrap), h10 = Sample(cx + 1, cz, wrap), h01 = Sample(cx, cz + 1, wrap), h11 = Sample(cx + 1, cz + 1, wrap);
        float ya = o.Y + d.Y * ta, yb = o.Y + d.Y * tb;
        float lo = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11)), hi = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
        if (MathF.Min(ya, yb) > hi + 1e-4f || MathF.Max(ya, yb) < lo - 1e-4f) return false;
        float x0 = cx * CellSizeX, z0 = cz * CellSizeZ, x1 = x0 + CellSizeX, z1 = z0 + CellSizeZ;
        var p00 = new Vector3(x0, h00, z0);
        var p11 = new Vector3(x1, h11, z1);
        bool found = false;
        float best = float.PositiveInfinity;
        // Lower triangle (u ≥ v) and upper triangle (u < v), both wound so that their normal points up.
        if (Triangle(o, d, p00, p11, new Vector3(x1, h10, z0), out float ta1, out Vector3 n1) && ta1 < best) { best = ta1; normal = n1; found = true; }
        if (Triangle(o, d, p00, new Vector3(x0, h01, z1), p11, out float ta2, out Vector3 n2) && ta2 < best) { best = ta2; normal = n2; found = true; }
        if (!found || best < ta - 1e-4f || best > tb + 1e-4f) return false;
        t = best;
        normal = normal.Normalized;
        return true;
    }

    /// <summary>Front-face ray/triangle test (Möller–Trumbore); the triangle's normal is (b − a) × (c − a).</summary>
    static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 n)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        n = Vector3.Cross(e1, e2);
        if (Vector3.Dot(n, d) >= 0f) return false; // back face or parallel
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        const float eps = 1e-6f;
        if (u < -eps || u > 1f + eps) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    static bool ClipSlab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-20f) return o >= lo - 1e-4f && o <= hi + 1e-4f;
        float inv = 1f / d;
        float a = (lo - 1e-4f - o) * inv, b = (hi + 1e-4f - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Visits the cells of a 2D grid that a ray crosses between two ray parameters, in order.</summary>
    struct GridWalk
    {
        int x, z;
        readonly int stepX, stepZ;
        float nextX, nextZ;
        readonly float deltaX, deltaZ, end;
        float t;
        bool done;

        public GridWalk(float ox, float oz, float dx, float dz, float cellX, float cellZ, float t0, float t1)
        {
            t = t0;
            end = t1;
            done = false;
            float px = ox + dx * t0, pz = oz + dz * t0;
            x = (int)MathF.Floor(px / cellX);
            z = (int)MathF.Floor(pz / cellZ);
            stepX = dx > 0f ? 1 : -1;
            stepZ = dz > 0f ? 1 : -1;
            if (MathF.Abs(dx) < 1e-20f) { deltaX = float.PositiveInfinity; nextX = float.PositiveInfinity; }
            else
            {
                deltaX = cellX / MathF.Abs(dx);
                float boundary = (dx > 0f ? x + 1 : x) * cellX;
                nextX = t0 + (boundary - px) / dx;
            }
            if (MathF.Abs(dz) < 1e-20f) { deltaZ = float.PositiveInfinity; nextZ = float.PositiveInfinity; }
            else
            {
                deltaZ = cellZ / MathF.Abs(dz);
                float boundary = (dz > 0f ? z + 1 : z) * cellZ;
                nextZ = t0 + (boundary - pz) / dz;
            }
        }

        public bool Next(out int cx, out int cz, out float ta, out float tb)
        {
            cx = x; cz = z; ta = t;
            if (done) { tb = t; return false; }
            float exit = MathF.Min(MathF.Min(nextX, nextZ), end);
            tb = exit;
            if (exit >= end) done = true;
            else if (nextX < nextZ) { x += stepX; t = nextX; nextX += deltaX; }
            else { z += stepZ; t = nextZ; nextZ += deltaZ; }
            return true;
        }
    }
}
