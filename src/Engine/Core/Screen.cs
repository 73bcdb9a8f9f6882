namespace TorusRider.Engine.Core;

/// <summary>The drawing surface: size in pixels and dots per inch.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi { get; internal set; } = 96f;
    /// <summary>True when a real window with a graphics device exists (never in headless runs).</summary>
    public static bool HasWindow { get; internal set; }
    /// <summary>The graphics driver's renderer name as the window's OpenGL context reports it ("" without one).</summary>
    public static string Renderer { get; internal set; } = "";

    internal static void Set(int width, int height, float dpi)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi > 0f ? dpi : 96f;
    }
}

/// <summary>Graphics quality tier: 0 is the lowest.</summary>
public static class GraphicsSettings
{
    public static int Tier { get; set; } = 1;
}
