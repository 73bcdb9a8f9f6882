using TorusRider.Tests;
using StbImageSharp;
using TorusRider.Engine.Tests.Rendering;

namespace TorusRider.Engine.Tests.UI;

/// <summary>Labels drawn from their cached picture, against the same labels drawn glyph by glyph, in a real window.</summary>
public sealed class LabelCacheWindowTests
{
    sealed class Window : IDisposable
    {
        readonly XvfbSession x = new(120);
        readonly string data = Path.Combine(Path.GetTempPath(), "torus-label-cache-" + Guid.NewGuid().ToString("N"));
        public readonly WindowHost Host;
        public readonly Transform Root;
        int shots;

        public Window()
        {
            // 480 screen pixels show 720 UI pixels: labels land on fractional screen positions.
            Host = new WindowHost(new HostOptions { Width = 640, Height = 480, DataDir = data, Uncapped = true });
            Root = UITools.EnsureRoot().Transform;
            // A coloured backdrop, so edges blended over it show any darkening.
            UITools.AddSprite(Root, "backdrop", "White", 0, 0, 960, 720, new Color(0.3f, 0.55f, 0.7f), -10);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(1f / 60f); }

        public byte[] Shot()
        {
            string path = Path.Combine(data, $"shot{shots++}.png");
            ScreenCapture.CaptureScreenshot(path);
            Frames(1);
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue).Data;
        }

        public void Dispose()
        {
            Host.Dispose();
            x.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static UILabel[] AddLabels(Transform root)
    {
        UILabel title = UITools.AddLabel(root, "outline", "[b]TORUS RIDER[/b]", 0.4f, 250.3f, 700, 70, 56, new Color(1f, 0.8f, 0.2f));
        title.EffectStyle = UILabel.Effect.Outline;
        title.EffectColor = new Color(0.1f, 0.03f, 0f, 0.85f);
        UILabel shadow = UITools.AddLabel(root, "shadow", "Ride the [ff4020]endless[-] ring", -131.7f, 120f, 500, 40, 30, new Color(0.9f, 0.7f, 0.5f));
        shadow.EffectStyle = UILabel.Effect.Shadow;
        UILabel plain = UITools.AddLabel(root, "plain", "[u]Plain[/u] [80ff80a0]and faint[-]", 101.2f, 20.6f, 400, 40, 27, Color.White);
        plain.TextCache = UILabel.CacheMode.Always;
        UILabel scaled = UITools.AddLabel(root, "scaled", "Grown", -200f, -120f, 300, 50, 32, new Color(1f, 1f, 0.6f));
        scaled.EffectStyle = UILabel.Effect.Outline;
        scaled.Transform.LocalScale = new Vector3(1.37f, 1.37f, 1f);
        UILabel multi = UITools.AddLabel(root, "two lines", "Two lines\nof shadowed text", 180f, -200f, 360, 90, 26, Color.White);
        multi.EffectStyle = UILabel.Effect.Shadow;
        multi.EffectDistance = new Vector2(2.5f, 2.5f);
        // Half-pixel shadow offsets: the glyphs round half to even on screen, and must in the picture as well.
        UILabel half = UITools.AddLabel(root, "half", "Play", -330f, -300f, 240, 60, 45, Color.White, pivot: UIPivot.TopLeft);
        half.EffectStyle = UILabel.Effect.Outline;
        half.EffectDistance = new Vector2(0.75f, 0.75f);
        return [title, shadow, plain, scaled, multi, half];
    }

    static void SetCache(UILabel[] labels, bool on)
    {
        foreach (UILabel l in labels) l.TextCache = on ? UILabel.CacheMode.Always : UILabel.CacheMode.Never;
    }

    /// <summary>Pixels off by more than one level (8-bit rounding of the picture's edges), and the largest difference.</summary>
    static (int Differing, int Worst) Diff(byte[] a, byte[] b)
    {
        int differing = 0, worst = 0;
        for (int i = 0; i < a.Length; i += 3)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d > 1) differing++;
            worst = Math.Max(worst, d);
        }
        return (differing, worst);
    }

    static int Lit(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 3) if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }

    /// <summary>
    /// Outlined, shadowed, plain with markup, scaled and multi-line labels at fractional positions: from the cache
    /// they show what the glyphs show, to within rounding; after a text change they are drawn again from the new text.
    /// </summary>
    [XvfbFact]
    public void Cached_labels_draw_the_pixels_of_their_glyphs_and_follow_a_text_change()
    {
        using var w = new Window();
        UILabel[] labels = AddLabels(w.Root);
        SetCache(labels, false);
        w.Frames(3);
        byte[] direct = w.Shot();
        byte[] empty;
        foreach (UILabel l in labels) l.Enabled = false;
        empty = w.Shot();
        foreach (UILabel l in labels) l.Enabled = true;
        Assert.True(Lit(direct, empty) > 5000, "the labels drew next to nothing");

        SetCache(labels, true);
        w.Frames(LabelCache.SettleFrames + 2);
        byte[] cached = w.Shot();
        foreach (UILabel l in labels)
        {
            Assert.True(l.Cache!.LastDrawCached, $"'{l.Name}' was not drawn from its cache");
            Assert.Equal(1, l.Cache.Renders);
        }
        var (differing, worst) = Diff(direct, cached);
        Assert.True(worst <= 3, $"cached text differs by up to {worst} of 255");
        int lit = Lit(direct, empty);
        Assert.True(differing < lit / 20, $"{differing} of {lit} text pixels differ by more than one level");

        labels[1].Text = "Changed [ff4020]words[-]";
        w.Frames(1);
        Assert.False(labels[1].Cache!.LastDrawCached);
        w.Frames(LabelCache.SettleFrames + 1);
        byte[] changedCached = w.Shot();
        Assert.True(labels[1].Cache!.LastDrawCached);
        Assert.Equal(2, labels[1].Cache!.Renders);
        Assert.Equal(1, labels[0].Cache!.Renders);
        SetCache(labels, false);
        byte[] changedDirect = w.Shot();
        Assert.True(Lit(changedDirect, direct) > 200, "the text change showed nothing");
        (differing, worst) = Diff(changedDirect, changedCached);
        Assert.True(worst <= 3, $"after the change the cached text differs by up to {worst} of 255");
        foreach (UILabel l in labels) Assert.False(l.Cache!.HasTexture, $"'{l.Name}' kept its texture with caching off");
    }

    /// <summary>
    /// A label that changes every frame, or moves by fractions of a pixel, is drawn glyph by glyph and never
    /// rendered; a clock ticking every half second renders once per tick; a fade renders nothing new; disabling
    /// the label frees its texture.
    /// </summary>
    [XvfbFact]
    public void Changing_labels_do_not_render_every_frame()
    {
        using var w = new Window();
        UILabel clock = UITools.AddLabel(w.Root, "clock", "0", -200f, 0f, 300, 60, 40, Color.White);
        clock.EffectStyle = UILabel.Effect.Outline;
        for (int i = 1; i <= 60; i++) { clock.Text = i.ToString(); w.Frames(1); }
        Assert.Equal(0, clock.Cache!.Renders);
        Assert.False(clock.Cache.LastDrawCached);

        UILabel sliding = UITools.AddLabel(w.Root, "sliding", "Sliding", 200f, 0f, 300, 60, 40, Color.White);
        sliding.EffectStyle = UILabel.Effect.Shadow;
        for (int i = 0; i < 60; i++) { sliding.Transform.LocalPosition = new Vector3(200f + i * 0.3f, 0f, 0f); w.Frames(1); }
        Assert.Equal(0, sliding.Cache!.Renders);

        int before = clock.Cache.Renders;
        for (int i = 0; i < 120; i++) { if (i % 30 == 0) clock.Text = "tick " + i; w.Frames(1); }
        Assert.Equal(before + 4, clock.Cache.Renders);
        Assert.True(clock.Cache.LastDrawCached);

        for (int i = 0; i < 30; i++) { clock.Alpha = 1f - i / 40f; w.Frames(1); }
        Assert.Equal(before + 4, clock.Cache.Renders);
        Assert.True(clock.Cache.LastDrawCached);

        int live = LabelCache.LiveCount;
        Assert.True(clock.Cache.HasTexture);
        clock.GameObject.SetActive(false);
        w.Frames(1);
        Assert.False(clock.Cache.HasTexture);
        Assert.Equal(live - 1, LabelCache.LiveCount);
    }
}
