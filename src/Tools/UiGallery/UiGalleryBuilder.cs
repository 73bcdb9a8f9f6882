/*
 * Lays out a three-column gallery of UI widgets and supplies the components that make some of them
 * move or respond. Build creates the root, the background and a log line, then fills the columns
 * and a hidden modal through one method each; these go through the small Panel, Sprite, Label and
 * Button helpers to UITools. A single GalleryEvents is passed to the controls and the modal, and
 * their callbacks write to it, which is how input shows up on the log line. Build sets it up
 * before the columns because they hold on to it. UiGalleryBench runs the same Build and looks up
 * one label by name.
 */
namespace TorusRider.Tools.UiGallery;

/// <summary>
/// A screen with every kind of UI widget on it (labels with markup, sprites of the atlas, nine-slice panels and
/// buttons, bars, a run-time texture, tweens, a joystick and pedals, a toast and a modal panel), for looking at the
/// toolkit and trying its events. Opened with --ui-gallery.
/// </summary>
public static class UiGalleryBuilder
{
    static readonly Color PanelColor = new(0.15f, 0.17f, 0.23f, 0.96f);
    static readonly Color Heading = new(0.62f, 0.78f, 1f);

    public static void Build(Scene scene)
    {
        scene.BeginLoad();
        var rootGo = new GameObject("UI Root");
        UIRoot root = rootGo.AddComponent<UIRoot>();
        Transform r = rootGo.Transform;

        // The 10 by 10 size is only a start, as anchoring to the root stretches the sprite over
        // it. Depth -100 keeps it behind everything else here.
        UISprite bg = Sprite(r, "Background", "White", 0, 0, 10, 10, new Color(0.07f, 0.08f, 0.11f), -100);
        bg.SetAnchor(r);

        // Coordinates at this level are measured from the centre of the root with y upwards, so
        // the content spans -620 to 620 across and -340 to 340 down.
        Label(r, "Title", "[b]Torus Rider UI gallery[/b]   [8899AA]every widget kind, live: click, drag, double-click[-]", -620, 340, 1240, 40, 30, UIPivot.TopLeft);
        UILabel log = Label(r, "Event Log", "[8899AA]Events appear here.[-]", -620, -340, 900, 30, 20, UIPivot.BottomLeft);
        // Event lines vary in length, so the label is kept to its box instead of growing with
        // them.
        log.OverflowMethod = UILabel.Overflow.ClampContent;
        var events = rootGo.AddComponent<GalleryEvents>();
        events.Output = log;

        BuildLabels(r);
        BuildSprites(r);
        BuildControls(r, events);
        BuildModal(r, events);

        scene.EndLoad();
        UIToast.Show("Toasts fade in near the bottom of the screen", 6f);
    }

    // ---- column 1: labels ----

    static void BuildLabels(Transform r)
    {
        // The panel's origin is its top left corner, so its children use positive x and negative
        // y. A margin of 16 on both sides leaves 368 of the 400 for text.
        Transform p = Panel(r, "Labels", -620, 290, 400, 610).Transform;
        Label(p, "Heading", "[b]Labels[/b]", 16, -12, 368, 30, 24, UIPivot.TopLeft).Color = Heading;
        Label(p, "Miles", "[FFEE00][b]1234.56[/b][-] total miles driven\n[sup][FFBB00]12.34[-] this session[/sup]", 16, -52, 368, 60, 22, UIPivot.TopLeft);
        // Each [-] undoes only the latest colour, so the text steps back from blue to green, to
        // red and then to the label's white.
        Label(p, "Nested", "[FF7070]red [70FF70]green [7090FF]blue[-] green[-] red[-] white", 16, -120, 368, 28, 20, UIPivot.TopLeft);
        Label(p, "Styles", "[b]Bold[/b], [u]underline[/u], [s]struck[/s], H[sub]2[/sub]O, E = mc[sup]2[/sup]", 16, -156, 368, 28, 20, UIPivot.TopLeft);
        // UiGalleryBench finds this object by the name "Speed" and rewrites its text every frame,
        // so the name must stay.
        Label(p, "Speed", "[b]Speed:[/b] 48 mph", 16, -192, 368, 28, 20, UIPivot.TopLeft);

        // The outlines are siblings of their text: a child would inherit the outline's faint alpha.
        UISprite box = Sprite(p, "Align Box", "Panel Outline", 200, -292, 368, 120, new Color(1f, 1f, 1f, 0.25f), 1);
        box.Type = UISprite.SpriteType.Sliced;
        for (int i = 0; i < 3; i++)
        {
            // Adding 1 skips the enum's value 0, and the value's own name becomes part of the
            // label.
            var a = (TextAlignment)(i + 1);
            // The centres fall at -252, -292 and -332, so three labels 38 high fit inside the
            // 120-high outline centred at -292.
            UILabel l = Label(p, "Align " + a, a + " aligned\nsecond line", 200, -252 - i * 40, 340, 38, 16, UIPivot.Center);
            l.Alignment = a;
        }

        UISprite shrinkBox = Sprite(p, "Shrink Box", "Panel Outline", 200, -420, 368, 80, new Color(1f, 0.8f, 0.3f, 0.5f), 1);
        shrinkBox.Type = UISprite.SpriteType.Sliced;
        // Size 30 is the starting size that gets reduced; the box is 20 narrower and 16 lower than
        // its outline, to leave a margin.
        UILabel shrink = Label(p, "Shrink", "Shrink to fit: this long sentence gets a smaller font so that all of it fits inside its box.", 200, -420, 348, 64, 30, UIPivot.Center);
        shrink.OverflowMethod = UILabel.Overflow.ShrinkContent;

        UILabel shadow = Label(p, "Shadow", "[b]Shadow effect[/b]", 16, -480, 368, 34, 26, UIPivot.TopLeft);
        shadow.EffectStyle = UILabel.Effect.Shadow;
        UILabel outline = Label(p, "Outline", "[b]Outline effect[/b]", 16, -522, 368, 34, 26, UIPivot.TopLeft);
        outline.EffectStyle = UILabel.Effect.Outline;
        outline.Color = new Color(1f, 0.85f, 0.2f);
        outline.EffectColor = new Color(0.3f, 0.1f, 0f, 1f);
        // The left edge of the next sample, moved on by each label's measured width.
        float sx = 16;
        foreach (int size in new[] { 12, 16, 20, 28 })
        {
            UILabel l = Label(p, "Size " + size, size + " px", sx, -590, 100, 40, size, UIPivot.BottomLeft);
            l.OverflowMethod = UILabel.Overflow.ResizeFreely;
            // The width follows the text only once the label has been laid out, and the next line
            // needs it straight away.
            l.Process();
            sx += l.Width + 14;
        }
    }

    // ---- column 2: the atlas ----

    static void BuildSprites(Transform r)
    {
        Transform p = Panel(r, "Sprites", -205, 290, 420, 610).Transform;
        Label(p, "Heading", "[b]Sprites[/b] [8899AA](atlas drawn in code)[-]", 16, -12, 388, 30, 24, UIPivot.TopLeft).Color = Heading;
        IReadOnlyList<string> names = UIAtlas.DefaultIconNames;
        Color[] tints = [new(1f, 1f, 1f), new(0.55f, 0.85f, 1f), new(1f, 0.8f, 0.35f), new(0.6f, 1f, 0.6f)];
        for (int i = 0; i < names.Count; i++)
        {
            // Five icons to a row: index 7 is column 2, row 1, at x = 210, y = -170. Column plus
            // row picks the tint, here number 3, so colours run in diagonals.
            int col = i % 5, row = i / 5;
            float x = 46 + col * 82, y = -78 - row * 92;
            UISprite s = Sprite(p, names[i], names[i], x, y, 52, 52, tints[(col + row) % tints.Length], 2);
            Label(p, names[i] + " Name", names[i], x, y - 38, 80, 18, 12, UIPivot.Center).Color = new Color(0.75f, 0.8f, 0.9f);
            // Undoes the tint, so this icon shows in its own colours.
            if (names[i] == "Joystick Base") s.Color = Color.White;
        }
        // A fixed height below the icons. The fifth row is at -446 and a sixth would be at -538,
        // so the grid has room for 25 names.
        float sy = -548;
        UISprite sliced = Sprite(p, "Sliced Panel", "Panel", 70, sy, 110, 60, new Color(0.35f, 0.55f, 0.9f), 2);
        sliced.Type = UISprite.SpriteType.Sliced;
        UISprite pill = Sprite(p, "Pill", "Pill", 200, sy, 120, 40, new Color(0.9f, 0.45f, 0.3f), 2);
        pill.Type = UISprite.SpriteType.Sliced;
        // Simple scales the whole picture, so the circle turns into an ellipse, in contrast to the
        // sliced pair beside it.
        UISprite stretched = Sprite(p, "Stretched Circle", "Circle", 330, sy, 110, 44, new Color(0.6f, 0.9f, 0.5f), 2);
        stretched.Type = UISprite.SpriteType.Simple;
    }

    // ---- column 3: buttons, bars, textures, tweens, touch controls ----

    static void BuildControls(Transform r, GalleryEvents events)
    {
        Transform p = Panel(r, "Controls", 230, 290, 390, 610).Transform;
        Label(p, "Heading", "[b]Buttons, bars, tweens[/b]", 16, -12, 358, 30, 24, UIPivot.TopLeft).Color = Heading;

        UIButton toast = Button(p, "Toast Button", "Show toast", 100, -70, 168, 48, new Color(0.25f, 0.6f, 0.35f));
        toast.OnClickEvent.Add(() => { UIToast.Show("A toast: short, over everything, then gone"); events.Add("Click: Show toast"); });
        toast.OnDoubleClickEvent.Add(() => events.Add("Double click: Show toast"));
        UIButton modal = Button(p, "Modal Button", "Open modal", 286, -70, 168, 48, new Color(0.3f, 0.45f, 0.85f));
        // The modal is read at the click, not now, because BuildModal runs later and fills it in.
        modal.OnClickEvent.Add(() => { events.Add("Click: Open modal"); events.Modal?.Show(); });
        UIButton off = Button(p, "Disabled Button", "Disabled", 100, -128, 168, 40, new Color(0.8f, 0.3f, 0.3f));
        off.IsEnabled = false;
        UIButton hold = Button(p, "Hold Button", "Press me", 286, -128, 168, 40, new Color(0.85f, 0.55f, 0.2f));
        // One callback serves both edges, told apart by its argument.
        hold.OnPressEvent.Add(down => events.Add(down ? "Press: Press me (down)" : "Press: Press me (up)"));

        // A fuel bar: the foreground's right side follows a fraction of the frame, like a gauge.
        UISprite frame = Sprite(p, "Fuel Frame", "Bar", 200, -186, 300, 26, new Color(0f, 0f, 0f, 0.55f), 2);
        frame.Type = UISprite.SpriteType.Sliced;
        UISprite fill = Sprite(p, "Fuel Fill", "Bar", 200, -186, 10, 10, new Color(1f, 0.75f, 0.2f), 3);
        fill.Type = UISprite.SpriteType.Sliced;
        // Insets the fill by 4 on each side of the frame, replacing its 10 by 10 size.
        // GalleryGauge later moves only the right side.
        fill.SetAnchor(frame.Transform, 4, 4, -4, -4);
        Sprite(p, "Fuel Icon", "Gas Station", 30, -186, 30, 30, new Color(1f, 0.75f, 0.2f), 3);
        var gauge = frame.GameObject.AddComponent<GalleryGauge>();
        gauge.Fill = fill;
        UISprite filled = Sprite(p, "Filled Bar", "White", 200, -218, 300, 10, new Color(0.3f, 0.8f, 1f), 2);
        // FillAmount, which the gauge drives, belongs to this sprite type.
        filled.Type = UISprite.SpriteType.Filled;
        gauge.Filled = filled;

        // A texture made at run time, standing in for a downloaded advert image.
        UITexture tex = UITools.AddWidget<UITexture>(p, "Advert Texture", 100, -300, 150, 125, 2);
        tex.MainTexture = MakeAdvertImage();
        // A child of the texture, so y counts from the texture's centre: its lower edge is at
        // -62.5 and the caption's top is at -65.
        Label(tex.Transform, "Caption", "[b]UITexture[/b]", 0, -74, 150, 18, 14, UIPivot.Center).Color = new Color(0.75f, 0.8f, 0.9f);

        // Tweens: scale ping-pong, colour ping-pong, alpha loop, position ping-pong.
        UISprite pulse = Sprite(p, "Tween Scale", "Star", 230, -268, 44, 44, new Color(1f, 0.85f, 0.25f), 3);
        var ts = pulse.GameObject.AddComponent<TweenScale>();
        ts.From = Vector3.One; ts.To = new Vector3(1.35f, 1.35f, 1f); ts.Duration = 0.8f; ts.TweenStyle = UITweener.Style.PingPong; ts.TweenMethod = UITweener.Method.EaseInOut;
        UISprite hue = Sprite(p, "Tween Color", "Siren", 310, -268, 44, 44, Color.Red, 3);
        var tc = hue.GameObject.AddComponent<TweenColor>();
        tc.From = new Color(1f, 0.2f, 0.2f); tc.To = new Color(0.25f, 0.45f, 1f); tc.Duration = 0.6f; tc.TweenStyle = UITweener.Style.PingPong;
        UISprite blink = Sprite(p, "Tween Alpha", "Camera", 230, -336, 44, 44, Color.White, 3);
        var ta = blink.GameObject.AddComponent<TweenAlpha>();
        // Loop starts over instead of running back, so the sprite fades out and then jumps to full
        // alpha.
        ta.From = 1f; ta.To = 0.15f; ta.Duration = 1.2f; ta.TweenStyle = UITweener.Style.Loop;
        UISprite slide = Sprite(p, "Tween Position", "Arrow Right", 290, -336, 36, 36, new Color(0.6f, 1f, 0.6f), 3);
        var tp = slide.GameObject.AddComponent<TweenPosition>();
        // These are positions in the panel, like the ones given to Sprite, so the tween replaces
        // the starting x of 290 with a run from 280 to 350.
        tp.From = new Vector3(280, -336, 0); tp.To = new Vector3(350, -336, 0); tp.Duration = 0.9f; tp.TweenStyle = UITweener.Style.PingPong; tp.TweenMethod = UITweener.Method.EaseInOut;

        // Touch controls: a joystick that follows drags and pedals that light up while held.
        UISprite baseSprite = Sprite(p, "Joystick", "Joystick Base", 90, -470, 140, 140, Color.White, 3);
        // Parented to the base so that local position zero, to which GalleryJoystick returns it,
        // is the base's centre.
        UISprite knob = Sprite(baseSprite.Transform, "Knob", "Joystick Knob", 0, 0, 64, 64, new Color(0.9f, 0.92f, 1f), 4);
        var js = baseSprite.GameObject.AddComponent<GalleryJoystick>();
        js.Knob = knob;
        js.Events = events;
        Pedal(p, "Brake Pedal", "Pedal Brake", 230, -480, new Color(1f, 0.35f, 0.3f), events);
        Pedal(p, "Gas Pedal", "Pedal Gas", 320, -470, new Color(0.35f, 1f, 0.45f), events);
        Label(p, "Touch Caption", "[8899AA]drag the knob, hold the pedals[-]", 195, -580, 360, 20, 14, UIPivot.Center);
    }

    static void Pedal(Transform p, string name, string sprite, float x, float y, Color color, GalleryEvents events)
    {
        // Starts dimmed, the same colour GalleryPedal gives on release, so that the first press is
        // visible.
        UISprite s = Sprite(p, name, sprite, x, y, 86, 110, Dim(color), 3);
        var pedal = s.GameObject.AddComponent<GalleryPedal>();
        pedal.Events = events;
        pedal.Lit = color;
    }

    static void BuildModal(Transform r, GalleryEvents events)
    {
        var go = GameObject.Create("Modal", r);
        UIModal modal = go.AddComponent<UIModal>();
        modal.CloseOnBackgroundClick = true;
        // 60 larger than the box in both directions and 8 lower, so the soft edge shows all round
        // and more below.
        UISprite shadow = Sprite(go.Transform, "Shadow", "Shadow", 0, -8, 540, 300, Color.White, 0);
        shadow.Type = UISprite.SpriteType.Sliced;
        shadow.BorderScale = 2f;
        UISprite box = Sprite(go.Transform, "Box", "Panel", 0, 0, 480, 240, new Color(0.95f, 0.95f, 0.97f), 1);
        box.Type = UISprite.SpriteType.Sliced;
        // Makes the box take the pointer itself, so a click on it does not count as one on the
        // background, which would close the modal.
        box.BlocksPointer = true;
        Label(box.Transform, "Title", "[b]A modal panel[/b]", 0, 80, 440, 36, 28, UIPivot.Center).Color = new Color(0.1f, 0.12f, 0.18f);
        UILabel body = Label(box.Transform, "Body", "Only this panel takes input while it is open.\nClick [b]Ok[/b] or the dimmed background.", 0, 16, 440, 60, 18, UIPivot.Center);
        body.Color = new Color(0.2f, 0.22f, 0.3f);
        UIButton ok = Button(box.Transform, "Ok Button", "Ok", 0, -72, 140, 46, new Color(0.3f, 0.45f, 0.85f));
        // Logged before hiding, so this line comes ahead of whatever OnClosed adds.
        ok.OnClickEvent.Add(() => { events.Add("Click: Ok (modal closed)"); modal.Hide(); });
        modal.OnClosed.Add(() => events.Add("Modal closed"));
        // Hidden only after its contents are in place; the Open modal button brings it up.
        go.SetActive(false);
        events.Modal = modal;
    }

    // ---- building blocks ----

    internal static Color Dim(Color c) => new(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);

    static UISprite Panel(Transform parent, string name, float left, float top, int width, int height)
    {
        UISprite s = Sprite(parent, name, "Panel", left, top, width, height, PanelColor, 0);
        s.Type = UISprite.SpriteType.Sliced;
        s.SetPivotRaw(UIPivot.TopLeft);
        // Set again after the pivot has changed, so that left and top name the corner rather than
        // the centre.
        s.Transform.LocalPosition = new Vector3(left, top, 0f);
        return s;
    }

    static UISprite Sprite(Transform parent, string name, string sprite, float x, float y, int w, int h, Color color, int depth) =>
        UITools.AddSprite(parent, name, sprite, x, y, w, h, color, depth);

    /// <summary>
    /// Depth 10 puts text above the sprites, which use 5 at most; Button lowers its own caption to
    /// 6.
    /// </summary>
    static UILabel Label(Transform parent, string name, string text, float x, float y, int w, int h, int size, UIPivot pivot) =>
        UITools.AddLabel(parent, name, text, x, y, w, h, size, Color.White, depth: 10, pivot: pivot);

    /// <summary>
    /// The caption is a child of the sprite and 16 by 8 smaller, so it moves with the button and
    /// keeps clear of its edges. The sprite comes first because UIButton is added to the same
    /// object.
    /// </summary>
    static UIButton Button(Transform parent, string name, string caption, float x, float y, int w, int h, Color color)
    {
        UISprite s = Sprite(parent, name, "Button", x, y, w, h, color, 5);
        s.Type = UISprite.SpriteType.Sliced;
        UILabel l = Label(s.Transform, "Caption", "[b]" + caption + "[/b]", 0, 0, w - 16, h - 8, 20, UIPivot.Center);
        l.Depth = 6;
        l.EffectStyle = UILabel.Effect.Shadow;
        l.EffectColor = new Color(0f, 0f, 0f, 0.45f);
        l.EffectDistance = new Vector2(1f, 1f);
        return s.GameObject.AddComponent<UIButton>();
    }

    static RuntimeTexture MakeAdvertImage()
    {
        const int w = 300, h = 250;
        var t = new RuntimeTexture(w, h) { Name = "Gallery advert" };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Both run from 0 to just under 1 across the image; red grows with u, while green
                // falls and blue grows with v.
                float u = x / (float)w, v = y / (float)h;
                var c = new Color(0.15f + 0.6f * u, 0.25f + 0.35f * (1f - v), 0.55f + 0.4f * v);
                float dx = x - 150, dy = y - 115;
                // Inside a circle of radius 70 around (150, 115) the colour goes 85 percent of the
                // way to yellow. Comparing squares avoids a root for each pixel.
                if (dx * dx + dy * dy < 70 * 70) c = Color.Lerp(c, new Color(1f, 0.9f, 0.3f), 0.85f);
                // Integer division numbers 25-pixel squares, and those with an even sum are
                // darkened: (30, 10) gives 1 and stays, (30, 30) gives 2 and is darkened.
                if (((x / 25) + (y / 25)) % 2 == 0) c = c * 0.92f;
                // Set last, so the image is opaque whatever the blending and darkening did to
                // alpha.
                c.A = 1f;
                t.SetPixel(x, y, c);
            }
        }
        // Called once after the loops, so the pixel changes are handed over together.
        t.Apply();
        return t;
    }
}

/// <summary>Keeps the last few UI events on the gallery's log line.</summary>
public sealed class GalleryEvents : Component
{
    public UILabel? Output;
    public UIModal? Modal;
    readonly List<string> lines = new();

    public void Add(string line)
    {
        lines.Add(line);
        // Each call adds one line, so removing the oldest is enough to keep the list at three.
        if (lines.Count > 3) lines.RemoveAt(0);
        if (Output != null) Output.Text = "[8899AA]Events:[-] " + string.Join("  [556677]|[-]  ", lines);
    }
}

/// <summary>Moves the gallery's fuel gauge up and down so its anchored fill shows.</summary>
public sealed class GalleryGauge : Component
{
    public UISprite? Fill;
    public UISprite? Filled;

    protected override void Update()
    {
        // Swings between 0 and 1 about every 7.9 seconds. Unscaled time keeps it moving when game
        // time is slowed or stopped.
        float f = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * 0.8f);
        if (Fill != null)
        {
            // The right side sits at a fraction of the frame's width less 4: with f = 0.25 and a
            // width of 300 it is 71 from the left. The anchors are then applied at once, so the
            // change shows.
            Fill.RightAnchor.Set(f, -4f);
            Fill.ResetAndUpdateAnchors();
        }
        // Runs opposite to the fuel bar: one is full when the other is empty.
        if (Filled != null) Filled.FillAmount = 1f - f;
    }
}

/// <summary>A joystick knob that follows drags within a radius and springs back when let go.</summary>
public sealed class GalleryJoystick : Component, IUIDragHandler, IUIPressHandler
{
    public UISprite? Knob;
    public GalleryEvents? Events;
    public float Radius = 50f;
    /// <summary>
    /// The sum of the drag so far, deliberately not limited to Radius: after 80 right and 20 back
    /// it is 60, so the knob stays at the rim until the pointer comes back inside.
    /// </summary>
    Vector2 offset;

    /// <summary>
    /// Only the press is logged here; letting go after a drag is reported by OnDragEnd.
    /// </summary>
    public void OnPress(bool isPressed) { if (isPressed) Events?.Add("Press: joystick"); }

    public void OnDrag(Vector2 delta)
    {
        offset += delta;
        Vector2 p = Vector2.ClampMagnitude(offset, Radius);
        if (Knob != null) Knob.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
        // Dividing by Radius reports each axis as -1 to 1, so Radius must not be zero.
        Events?.Add($"Drag: ({p.X / Radius:F2}, {p.Y / Radius:F2})");
    }

    public void OnDragEnd()
    {
        // Without this the next drag would carry on from where the last one ended.
        offset = Vector2.Zero;
        if (Knob != null) Knob.Transform.LocalPosition = Vector3.Zero;
        Events?.Add("Drag end: joystick");
    }
}

/// <summary>A pedal that lights up while pressed.</summary>
public sealed class GalleryPedal : Component, IUIPressHandler
{
    public GalleryEvents? Events;
    /// <summary>
    /// The colour while held; the released colour is derived from it, so only this one needs
    /// setting.
    /// </summary>
    public Color Lit = Color.White;

    public void OnPress(bool isPressed)
    {
        UISprite? s = GetComponent<UISprite>();
        if (s != null) s.Color = isPressed ? Lit : UiGalleryBuilder.Dim(Lit);
        Events?.Add($"Press: {Name} ({(isPressed ? "down" : "up")})");
    }
}
