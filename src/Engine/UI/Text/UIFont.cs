using System.Reflection;

namespace TorusRider.Engine.UI.Text;

/// <summary>
/// A font family for labels: a regular and a bold face. Layout and measuring use the faces' own metrics and work
/// without a window; drawing rasterises each face at the exact pixel size it is shown at, so text stays crisp at
/// any UI scale.
/// </summary>
public sealed class UIFont
{
    static UIFont? defaultFont;

    public string Name { get; }
    internal FontFace Regular { get; }
    internal FontFace Bold { get; }

    public UIFont(string name, byte[] regularTtf, byte[] boldTtf)
    {
        Name = name;
        Regular = new FontFace(name, regularTtf);
        Bold = new FontFace(name + " Bold", boldTtf);
    }

    /// <summary>DejaVu Sans, bundled with the engine.</summary>
    public static UIFont Default => defaultFont ??= new UIFont("DejaVu Sans", Resource("DejaVuSans.ttf"), Resource("DejaVuSans-Bold.ttf"));

    public TrueTypeMetrics Metrics(bool bold) => (bold ? Bold : Regular).Metrics;

    static byte[] Resource(string file)
    {
        Assembly asm = typeof(UIFont).Assembly;
        using Stream? s = asm.GetManifestResourceStream("TorusRider.Engine.UI.Fonts." + file)
            ?? throw new InvalidOperationException($"The bundled font {file} is missing from the engine assembly.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Frees every rasterised size (the window is closing).</summary>
    internal void ReleaseGpu()
    {
        Regular.ReleaseGpu();
        Bold.ReleaseGpu();
    }

    internal static void ReleaseDefault() => defaultFont?.ReleaseGpu();
}

/// <summary>One face: its metrics and, when a window exists, rasterised copies at the pixel sizes in use.</summary>
internal sealed class FontFace
{
    const int MaxSizes = 12;
    static int[]? drawableSet;
    static bool[]? drawableFlags;

    readonly byte[] data;
    readonly List<(int Size, Raylib_cs.Font Font, long LastUse)> sizes = new();
    readonly List<Raylib_cs.Font> retired = new();
    long useClock;

    public string Name { get; }
    public TrueTypeMetrics Metrics { get; }

    public FontFace(string name, byte[] ttf)
    {
        Name = name;
        data = ttf;
        Metrics = new TrueTypeMetrics(ttf);
    }

    public float Advance(int codepoint, float size) => Metrics.Advance(codepoint, size);

    /// <summary>
    /// The codepoints rasterised for drawing: printable ASCII, Latin-1, Latin Extended-A and common punctuation
    /// and symbols. Layout maps anything else to '?', so what is measured is what is drawn.
    /// </summary>
    public static int Drawable(int codepoint)
    {
        EnsureSet();
        return (uint)codepoint < (uint)drawableFlags!.Length && drawableFlags[codepoint] ? codepoint : '?';
    }

    static void EnsureSet()
    {
        if (drawableSet != null) return;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // U+0134 is left out: its accent reaches past the line box and the rasteriser complains.
        for (int c = 0xA0; c < 0x180; c++) if (c != 0x134) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2713]);
        var flags = new bool[0x2714];
        foreach (int c in list) flags[c] = true;
        drawableFlags = flags;
        drawableSet = list.ToArray();
    }

    /// <summary>This face rasterised at <paramref name="pixelSize"/>; null without a window.</summary>
    public Raylib_cs.Font? Sized(int pixelSize)
    {
        if (!Screen.HasWindow) return null;
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        useClock++;
        for (int i = 0; i < sizes.Count; i++)
        {
            if (sizes[i].Size != pixelSize) continue;
            sizes[i] = (pixelSize, sizes[i].Font, useClock);
            return sizes[i].Font;
        }
        EnsureSet();
        Raylib_cs.Font font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", data, pixelSize, drawableSet!, drawableSet!.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font))
        {
            Log.Error($"Font {Name} could not be rasterised at {pixelSize} px.");
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        if (sizes.Count >= MaxSizes)
        {
            // The least recently used size goes; it is freed once the frame's batch no longer needs it.
            int oldest = 0;
            for (int i = 1; i < sizes.Count; i++) if (sizes[i].LastUse < sizes[oldest].LastUse) oldest = i;
            retired.Add(sizes[oldest].Font);
            sizes.RemoveAt(oldest);
        }
        sizes.Add((pixelSize, font, useClock));
        return font;
    }

    /// <summary>Frees sizes retired during the last frame; call before anything is drawn this frame.</summary>
    public void FreeRetired()
    {
        if (retired.Count == 0) return;
        foreach (Raylib_cs.Font f in retired) Raylib_cs.Raylib.UnloadFont(f);
        retired.Clear();
    }

    public int LoadedSizeCount => sizes.Count;

    public void ReleaseGpu()
    {
        if (Screen.HasWindow)
        {
            FreeRetired();
            foreach (var s in sizes) Raylib_cs.Raylib.UnloadFont(s.Font);
        }
        retired.Clear();
        sizes.Clear();
    }
}
