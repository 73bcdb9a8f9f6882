using Raylib_cs;

namespace TorusRider.Engine.UI.Sprites;

using TorusRider.Engine.Mathematics;

/// <summary>One sprite of an atlas: its texel rectangle (y down from the atlas top) and nine-slice borders in texels.</summary>
public sealed class UISpriteData
{
    public string Name = "";
    public int X, Y, Width, Height;
    public int BorderLeft, BorderBottom, BorderRight, BorderTop;

    public bool HasBorder => (BorderLeft | BorderBottom | BorderRight | BorderTop) != 0;
}

/// <summary>How a sprite is drawn into an atlas: its size in texels, its nine-slice borders and its painter.</summary>
public sealed record SpriteRecipe(string Name, int Width, int Height, Action<SpriteCanvas> Paint, int BorderLeft = 0, int BorderBottom = 0, int BorderRight = 0, int BorderTop = 0);

/// <summary>
/// Sprites packed into one texture. The layout is known as soon as the atlas is made; the pixels are painted the
/// first time they are needed (drawing in a window, or a caller asking for them), so headless runs pay nothing.
/// </summary>
public sealed class UIAtlas
{
    const int Padding = 4;
    static UIAtlas? defaultAtlas;

    readonly Dictionary<string, UISpriteData> byName = new(StringComparer.Ordinal);
    readonly List<UISpriteData> sprites = new();
    readonly List<SpriteRecipe> recipes;
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    byte[]? pixels;
    Raylib_cs.Texture2D texture;
    bool uploaded;

    public string Name { get; }
    public int TextureWidth { get; }
    public int TextureHeight { get; }
    /// <summary>Atlas texels per UI pixel at a sprite's natural size.</summary>
    public float PixelsPerUnit { get; }
    public IReadOnlyList<UISpriteData> Sprites => sprites;

    public UIAtlas(string name, IEnumerable<SpriteRecipe> recipes, float pixelsPerUnit = 2f, int width = 1024)
    {
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
        this.recipes = recipes.ToList();
        TextureWidth = width;
        TextureHeight = Pack(width);
    }

    /// <summary>The engine's own atlas: panels, buttons, bars and icons drawn in code, and the icons handed in.</summary>
    public static UIAtlas Default => defaultAtlas ??= new UIAtlas("Default", AtlasArt.Recipes().Concat(handedRecipes));

    /// <summary>Names of the icons in <see cref="Default"/> (besides its panels, buttons and bars).</summary>
    public static IReadOnlyList<string> DefaultIconNames => defaultIconNames;

    static readonly List<SpriteRecipe> handedRecipes = new();
    static readonly List<string> defaultIconNames = new(AtlasArt.IconNames);

    /// <summary>
    /// The application's own icons, drawn into <see cref="Default"/> after the engine's; a name already there is
    /// kept as it was. Handed in at start-up, before the first UI is built.
    /// </summary>
    public static void AddDefaultArt(IEnumerable<SpriteRecipe> recipes, IEnumerable<string> iconNames)
    {
        bool added = false;
        foreach (SpriteRecipe r in recipes)
        {
            if (handedRecipes.Exists(h => h.Name == r.Name) || AtlasArt.IconNames.Contains(r.Name)) continue;
            handedRecipes.Add(r);
            added = true;
        }
        foreach (string n in iconNames)
            if (!defaultIconNames.Contains(n)) defaultIconNames.Add(n);
        if (!added || defaultAtlas == null) return;
        // Built before the art came: built again with it on next use.
        defaultAtlas.ReleaseGpu();
        defaultAtlas = null;
    }

    /// <summary>The sprite of that name; null (and one warning per name) when there is none.</summary>
    public UISpriteData? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (byName.TryGetValue(name, out UISpriteData? s)) return s;
        if (reportedMissing.Add(name)) Log.Warning($"Atlas '{Name}' has no sprite named '{name}'.");
        return null;
    }

    /// <summary>RGBA bytes of the whole atlas, rows from the top; painted on first use.</summary>
    public byte[] Pixels => pixels ??= painting?.Result ?? Paint();

    Task<byte[]>? painting;

    /// <summary>Starts painting the pixels on worker threads, so a window's first frame finds them ready.</summary>
    public void PaintInBackground()
    {
        if (pixels == null && painting == null) painting = Task.Run(Paint);
    }

    /// <summary>A sprite's pixel, x right and y down from its top-left corner.</summary>
    public Color GetPixel(UISpriteData s, int x, int y)
    {
        byte[] p = Pixels;
        int i = ((s.Y + y) * TextureWidth + s.X + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    int Pack(int width)
    {
        // Shelf packing, tallest first.
        var order = recipes.Select((r, i) => (r, i)).OrderByDescending(t => t.r.Height).ThenBy(t => t.i).ToList();
        int x = 0, y = 0, shelf = 0;
        foreach (var (r, _) in order)
        {
            int w = r.Width + Padding * 2, h = r.Height + Padding * 2;
            if (w > width) throw new ArgumentException($"Sprite '{r.Name}' is wider than the atlas.");
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            var s = new UISpriteData
            {
                Name = r.Name, X = x + Padding, Y = y + Padding, Width = r.Width, Height = r.Height,
                BorderLeft = r.BorderLeft, BorderBottom = r.BorderBottom, BorderRight = r.BorderRight, BorderTop = r.BorderTop,
            };
            if (!byName.TryAdd(r.Name, s)) throw new ArgumentException($"Two sprites are named '{r.Name}'.");
            sprites.Add(s);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = y + shelf;
        int pow = 64;
        while (pow < height) pow *= 2;
        return pow;
    }

    byte[] Paint()
    {
        var data = new byte[TextureWidth * TextureHeight * 4];
        // Sprites and their padding occupy disjoint texels, so they paint in parallel.
        Parallel.ForEach(recipes, r =>
        {
            UISpriteData s = byName[r.Name];
            var canvas = new SpriteCanvas(r.Width, r.Height);
            try { r.Paint(canvas); }
            catch (Exception e) { Log.Exception(e, $"Painting sprite '{r.Name}'"); }
            canvas.CopyTo(data, TextureWidth, s.X, s.Y);
            Extrude(data, s);
        });
        return data;
    }

    // Repeats each sprite's edge texels into its padding so filtering never pulls in a neighbour.
    void Extrude(byte[] d, UISpriteData s)
    {
        int w = TextureWidth;
        for (int y = s.Y - Padding; y < s.Y + s.Height + Padding; y++)
        {
            int sy = Math.Clamp(y, s.Y, s.Y + s.Height - 1);
            for (int x = s.X - Padding; x < s.X + s.Width + Padding; x++)
            {
                if (y == sy && x >= s.X && x < s.X + s.Width) continue;
                int sx = Math.Clamp(x, s.X, s.X + s.Width - 1);
                if (x < 0 || y < 0 || x >= w || y >= TextureHeight) continue;
                Buffer.BlockCopy(d, (sy * w + sx) * 4, d, (y * w + x) * 4, 4);
            }
        }
    }

    /// <summary>The GPU texture, uploaded on first use; false without a window.</summary>
    internal unsafe bool TryGetTexture(out Raylib_cs.Texture2D tex)
    {
        tex = texture;
        if (!Screen.HasWindow) return false;
        if (uploaded) return true;
        byte[] p = Pixels;
        fixed (byte* ptr = p)
        {
            var img = new Image { Data = ptr, Width = TextureWidth, Height = TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        uploaded = true;
        tex = texture;
        return true;
    }

    internal void ReleaseGpu()
    {
        if (uploaded && Screen.HasWindow) Raylib.UnloadTexture(texture);
        uploaded = false;
        texture = default;
    }

    internal static void ReleaseDefaultGpu() => defaultAtlas?.ReleaseGpu();
}
