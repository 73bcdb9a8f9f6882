using Xunit;

namespace TorusRider.Tests;

/// <summary>Checks shared by the engine's and the game's atlas icons.</summary>
static class AtlasIcons
{
    /// <summary>The named sprite is in the default atlas and is drawn: neither empty nor a filled square.</summary>
    public static void AssertDrawn(string name)
    {
        UISpriteData? s = UIAtlas.Default.GetSprite(name);
        Assert.NotNull(s);
        int solid = 0, clear = 0;
        for (int y = 0; y < s!.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                float a = UIAtlas.Default.GetPixel(s, x, y).A;
                if (a > 0.5f) solid++;
                else if (a < 0.05f) clear++;
            }
        int total = s.Width * s.Height;
        Assert.InRange(solid, total / 20, total * 19 / 20);
        Assert.True(clear > total / 20);
    }
}
