/*
 * Covers toasts, the default sprite atlas and textures decoded at run time. The toast tests step
 * the host and read the static UIToast between steps, to follow its fade, its time on screen and
 * its replacement. The asset tests look sprites up by name, check the atlas layout and warnings,
 * and feed RuntimeTexture a small BMP built by the Bmp helper as well as bytes it must refuse.
 */
namespace TorusRider.Engine.Tests.UI;

public class OverlayAndAssetTests : IDisposable
{
    readonly UIFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void A_toast_shows_near_the_bottom_fades_on_real_time_and_lets_the_pointer_through()
    {
        // Centred at UI y -250 and 100 high, it covers screen y 60 to 160, right where the toast
        // appears.
        UIWidget button = f.Add<UIWidget>("under", y: -250, w: 600, h: 100);
        button.GameObject.AddComponent<EventRecorder>();
        Time.TimeScale = 0f; // toasts still run while the game is paused
        UIToast.Show("Now using touch for game input!", 2f);
        Assert.True(UIToast.IsShowing);
        Assert.Equal("Now using touch for game input!", UIToast.Text);
        f.Host.Step(6);
        UILabel label = UIToast.Label!;
        UIPanel panel = label.GetComponentInParent<UIPanel>()!;
        // Six frames in, the fade has begun but not ended; the wide range leaves room for its
        // exact course.
        Assert.InRange(panel.Alpha, 0.3f, 0.9f);
        f.Host.Step(30);
        Assert.Equal(1f, panel.Alpha);

        // On screen: centred, its bottom 90 UI pixels above the screen's bottom, drawn over the game's root.
        Vector3 bottom = label.Root!.Camera.WorldToScreenPoint(label.GetSides((Transform?)null)[3]);
        // Entry 3 of the sides is the middle of the bottom edge, so its x must be the screen's
        // centre.
        Assert.Equal(640f, bottom.X, 1);
        Assert.True(bottom.Y > 90f && bottom.Y < 130f);
        Assert.Equal(label.Root, f.UI.Roots[^1]);
        // This point is 5 pixels above the label's bottom edge, on the toast itself, and the
        // button beneath is still hit.
        Assert.Equal(button, f.UI.Raycast(new Vector2(640f, bottom.Y + 5f)));

        // Together with the 36 frames already run, this outlasts the 2 seconds asked for.
        f.Host.StepSeconds(1.5f);
        Assert.False(UIToast.IsShowing);
        Assert.Equal("", UIToast.Text);
    }

    [Fact]
    public void A_new_toast_replaces_the_current_one_and_long_text_wraps()
    {
        UIToast.Show("first", 2f);
        f.Host.StepSeconds(1.5f);
        string longText = string.Concat(Enumerable.Repeat("a fairly long message ", 12));
        UIToast.Show(longText, 2f);
        // By now 2.5 seconds have passed since the first toast, more than its 2. The text is still
        // up only if the second Show started the time afresh.
        f.Host.StepSeconds(1f);
        Assert.True(UIToast.IsShowing);
        Assert.Equal(longText, UIToast.Text);
        UILabel l = UIToast.Label!;
        Assert.True(l.Layout.LineCount > 1);
        // The limit is 80 % of the screen's width, 0.8 × 1280 = 1024, with one pixel allowed for
        // rounding.
        Assert.True(l.Width <= 0.8f * 1280f + 1f);
        UIToast.Cancel();
        Assert.False(UIToast.IsShowing);
    }

    [Theory]
    [InlineData("Lock")]
    [InlineData("Camera")]
    [InlineData("Pause")]
    [InlineData("Play")]
    [InlineData("Arrow Left")]
    [InlineData("Arrow Right")]
    [InlineData("Arrow Up")]
    [InlineData("Arrow Down")]
    [InlineData("Joystick Base")]
    [InlineData("Joystick Knob")]
    public void Atlas_icons_exist_by_name_and_are_drawn(string name)
    {
        TorusRider.Tests.AtlasIcons.AssertDrawn(name);

        UISprite widget = f.Add<UISprite>(name);
        widget.SpriteName = name;
        // The name must be set first, as the size is taken from the sprite.
        widget.MakePixelPerfect();
        Assert.Equal((64, 64), (widget.Width, widget.Height));
    }

    [Fact]
    public void Atlas_sprites_do_not_overlap_panels_are_nine_slices_and_unknown_names_warn_once()
    {
        var all = UIAtlas.Default.Sprites;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                UISpriteData a = all[i], b = all[j];
                // Each side is widened by 4 texels, so sprites that merely come close fail too.
                // With a at 0 and 10 wide, b at 13 counts as overlapping in x (13 < 14) and b at
                // 14 does not. Both axes must overlap.
                bool overlap = a.X < b.X + b.Width + 4 && b.X < a.X + a.Width + 4 && a.Y < b.Y + b.Height + 4 && b.Y < a.Y + a.Height + 4;
                Assert.False(overlap, $"{a.Name} overlaps {b.Name}");
            }
        foreach (string n in new[] { "Panel", "Button", "Pill", "Bar", "Shadow" })
            Assert.True(UIAtlas.Default.GetSprite(n)!.HasBorder, n);

        UISprite panel = f.Add<UISprite>("panel");
        panel.SpriteName = "Panel";
        panel.Type = UISprite.SpriteType.Sliced;
        Assert.Equal(11f, panel.Border.X, 3); // 22 texels at two texels per UI pixel

        using var log = Log.Capture();
        UISprite missing = f.Add<UISprite>("missing");
        missing.SpriteName = "No Such Sprite";
        // Reading Sprite looks the name up, and an unknown one gives null rather than an
        // exception.
        Assert.Null(missing.Sprite);
        UISprite again = f.Add<UISprite>("again");
        // A second widget with the same bad name: the warning is given once per name, not once per
        // widget.
        again.SpriteName = "No Such Sprite";
        Assert.Null(again.Sprite);
        Assert.Single(log.Warnings, w => w.Contains("No Such Sprite"));
    }

    [Fact]
    public void Run_time_textures_decode_images_and_reject_bad_data()
    {
        // A 2 × 2 24-bit BMP: rows are stored bottom-up, blue-green-red.
        byte[] bmp = Bmp(2, 2, [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 255)]);
        RuntimeTexture? t = RuntimeTexture.FromEncoded(bmp, "advert");
        Assert.NotNull(t);
        Assert.Equal((2, 2), (t!.Width, t.Height));
        // Row 0 is the top one: (0, 0) is the first red pixel and (0, 1) the blue one that starts
        // the second row.
        Assert.Equal(Color.FromBytes(255, 0, 0), t.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255), t.GetPixel(0, 1));

        using var log = Log.Capture();
        Assert.False(t.LoadImage([1, 2, 3, 4, 5]));
        // A failed load leaves the earlier picture in place.
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Null(RuntimeTexture.FromEncoded([]));
        // One warning for the five junk bytes and one for the empty array.
        Assert.Equal(2, log.Warnings.Count());

        UITexture widget = f.Add<UITexture>("tex");
        widget.MainTexture = t;
        widget.MakePixelPerfect();
        Assert.Equal((2, 2), (widget.Width, widget.Height));
    }

    /// <summary>Encodes top-down RGB rows as a 24-bit BMP.</summary>
    static byte[] Bmp(int w, int h, (byte R, byte G, byte B)[] topDown)
    {
        // BMP rows are padded to a multiple of 4 bytes. For w = 2 that is 6 bytes of colour, and
        // (6 + 3) & ~3 = 8.
        int stride = (w * 3 + 3) & ~3;
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        bw.Write((byte)'B'); bw.Write((byte)'M');
        // File size, a reserved field, and the offset of the pixels: 14 bytes of file header plus
        // 40 of info header make 54. A 2 × 2 image takes 54 + 16 = 70 bytes.
        bw.Write(54 + stride * h); bw.Write(0); bw.Write(54);
        // The info header's own size, then width, height, one plane and 24 bits per pixel. A
        // positive height means the rows run bottom-up.
        bw.Write(40); bw.Write(w); bw.Write(h); bw.Write((short)1); bw.Write((short)24);
        // No compression, the size of the pixel data, 2835 pixels per metre (about 72 dpi) each
        // way, and no palette.
        bw.Write(0); bw.Write(stride * h); bw.Write(2835); bw.Write(2835); bw.Write(0); bw.Write(0);
        // The input is top-down and the file bottom-up, so the last row is written first.
        for (int row = h - 1; row >= 0; row--)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = topDown[row * w + x];
                bw.Write(b); bw.Write(g); bw.Write(r);
            }
            // Fills the row up to the stride, two zero bytes when w is 2; without them the next
            // row would be read shifted.
            for (int p = w * 3; p < stride; p++) bw.Write((byte)0);
        }
        return ms.ToArray();
    }
}
