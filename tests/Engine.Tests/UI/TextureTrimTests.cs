using Raylib_cs;

namespace TorusRider.Engine.Tests.UI;

/// <summary>UI textures drawn only over the pixels that can show a visible texel.</summary>
public class TextureTrimTests
{
    /// <summary>Texture x of a screen x under a quad's mapping.</summary>
    static float U(Rectangle src, Rectangle dst, float px) => src.X + (px - dst.X) * src.Width / dst.Width;
    static float V(Rectangle src, Rectangle dst, float py) => src.Y + (py - dst.Y) * src.Height / dst.Height;

    // Texture w, h and its visible box; src and dst rectangles; the dst expected after trimming.
    public static TheoryData<int[], float[], float[]> Cases => new()
    {
        // Shown 1:1: a texel of margin around the visible box.
        { [100, 50, 20, 10, 60, 40], [0, 0, 100, 50, 300, 200, 100, 50], [319, 209, 42, 32] },
        // Magnified 2.5x, off the origin.
        { [100, 50, 20, 10, 60, 40], [0, 0, 100, 50, 10, 20, 250, 125], [57, 42, 106, 81] },
        // Visible along the bottom row, the top not inset: the repeat bleeds the bottom into the top pixels.
        { [64, 32, 0, 12, 64, 32], [0, 0, 64, 32, 0, 0, 128, 64], [0, 0, 128, 64] },
        // The same with the top inset by half a texel: the top can go.
        { [64, 32, 0, 12, 64, 32], [0, 0.5f, 64, 31, 0, 0, 128, 64], [0, 21, 128, 43] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_trimmed_quad_keeps_the_texel_mapping_and_every_visible_texel(int[] tex, float[] quad, float[] expected)
    {
        var src = new Rectangle(quad[0], quad[1], quad[2], quad[3]);
        var dst = new Rectangle(quad[4], quad[5], quad[6], quad[7]);
        Rectangle s = src, d = dst;
        Assert.True(UITexture.Trim(ref s, ref d, tex[2], tex[3], tex[4], tex[5], tex[0], tex[1]));
        Assert.Equal(expected, new[] { d.X, d.Y, d.Width, d.Height });
        // Whole pixels, and each pixel samples the texture where it did before.
        Assert.Equal(d.X, MathF.Round(d.X));
        Assert.Equal(d.Y + d.Height, MathF.Round(d.Y + d.Height));
        for (float px = d.X + 0.5f; px < d.X + d.Width; px += 7f)
            Assert.Equal(U(src, dst, px), U(s, d, px), 3);
        for (float py = d.Y + 0.5f; py < d.Y + d.Height; py += 5f)
            Assert.Equal(V(src, dst, py), V(s, d, py), 3);
    }

    [Fact]
    public void A_fully_transparent_texture_draws_nothing()
    {
        var s = new Rectangle(0, 0, 16, 16);
        var d = new Rectangle(0, 0, 32, 32);
        Assert.False(UITexture.Trim(ref s, ref d, 0, 0, 0, 0, 16, 16));
    }
}
