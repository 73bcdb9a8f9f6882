using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>
/// The look every screen shares: colours, the sky backdrop, the dim behind overlays, framed cards, titles and
/// buttons (each with its action handler and the focus glow the controller navigation tints), and the navigation
/// list of a screen. Sizes are UI pixels of the 720-high UI space; a 16:9 screen is 1280 wide, 4:3 is 960.
/// </summary>
public static class MenuStyle
{
    public static readonly Color Ink = new(0.97f, 0.97f, 1f);
    public static readonly Color SoftInk = new(0.78f, 0.81f, 0.9f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    public static readonly Color Accent = new(0.98f, 0.5f, 0.14f);
    public static readonly Color Secondary = new(0.25f, 0.34f, 0.52f);
    public static readonly Color Danger = new(0.78f, 0.22f, 0.22f);
    public static readonly Color CardColor = new(0.07f, 0.08f, 0.13f, 0.97f);
    public static readonly Color CardEdge = new(1f, 0.62f, 0.25f, 0.55f);
    public static readonly Color HudShade = new(0.03f, 0.04f, 0.07f, 0.62f);
    /// <summary>The focus glow's colour while no entry is highlighted: invisible.</summary>
    public static readonly Color FocusIdle = new(1f, 1f, 1f, 0f);

    /// <summary>The narrowest screen the menus are laid out for (4:3); centred content stays inside it.</summary>
    public const int NarrowWidth = 960;

    /// <summary>A full-screen panel: its own drawing group, over the screens before it.</summary>
    public static GameObject Panel(Transform root, string name, int depth)
    {
        var go = GameObject.Create(name, root);
        go.AddComponent<UIPanel>().Depth = depth;
        return go;
    }

    /// <summary>The painted sky with its hills, over the whole screen (for screens that replace the game view).</summary>
    public static void Sky(Transform screen)
    {
        UITexture sky = UITools.AddWidget<UITexture>(screen, "Sky", 0, 0, 16, 16, -20);
        sky.MainTexture = MenuArt.Sky;
        sky.SetAnchor(screen.Parent);
        sky.BlocksPointer = true;
        sky.CoversScreen = true;
        UITexture hills = UITools.AddWidget<UITexture>(screen, "Hills", 0, 0, 16, 16, -19);
        hills.MainTexture = MenuArt.Hills;
        // Half a texel in from the top and bottom, so the filtering does not wrap the opaque bottom row over the top.
        hills.UVRect = new Rect(0f, 0.5f / MenuArt.Hills.Height, 1f, 1f - 1f / MenuArt.Hills.Height);
        Transform root = screen.Parent!;
        hills.SetAnchor(root, 0f, 0, root, 0f, 0, root, 1f, 0, root, 0f, 190);
    }

    /// <summary>A dark veil over the game for the overlay screens; it also keeps clicks off what lies beneath.</summary>
    public static void Dim(Transform screen, float alpha = 0.6f)
    {
        UISprite dim = UITools.AddSprite(screen, "Dim", "White", 0, 0, 16, 16, new Color(0.02f, 0.02f, 0.05f, alpha), -20);
        dim.SetAnchor(screen.Parent);
        dim.BlocksPointer = true;
    }

    /// <summary>
    /// A dark plate to put text on: a plain container (full alpha, so its children keep theirs) with the translucent
    /// plate drawn as its first child. Put the text under the returned widget.
    /// </summary>
    public static UIWidget Plate(Transform parent, string name, string sprite, float x, float y, int width, int height, Color color, int depth)
    {
        UIWidget holder = UITools.AddWidget<UIWidget>(parent, name, x, y, width, height, depth);
        UISprite plate = UITools.AddSprite(holder.Transform, "Plate", sprite, 0, 0, width, height, color, depth, sliced: true);
        plate.SetAnchor(holder.Transform);
        return holder;
    }

    /// <summary>A framed card, centred at (x, y).</summary>
    public static UISprite Card(Transform parent, string name, float x, float y, int width, int height, int depth = 0)
    {
        UISprite card = UITools.AddSprite(parent, name, "Panel", x, y, width, height, CardColor, depth, sliced: true);
        card.BlocksPointer = true;
        UISprite edge = UITools.AddSprite(card.Transform, "Edge", "Panel Outline", 0, 0, width, height, CardEdge, depth + 1, sliced: true);
        edge.SetAnchor(card.Transform, -2, -2, 2, 2);
        return card;
    }

    /// <summary>A screen title: large, bold, gold with a dark outline.</summary>
    public static UILabel Title(Transform parent, string text, float x, float y, int width = 760, int size = 44)
    {
        UILabel title = UITools.AddLabel(parent, "Title", "[b]" + text + "[/b]", x, y, width, size + 16, size, Gold, 10);
        title.EffectStyle = UILabel.Effect.Outline;
        title.EffectColor = new Color(0.1f, 0.03f, 0f, 0.85f);
        title.OverflowMethod = UILabel.Overflow.ShrinkContent;
        return title;
    }

    public static UILabel Text(Transform parent, string name, string text, float x, float y, int width, int height, int size, Color color, int depth = 10)
    {
        UILabel label = UITools.AddLabel(parent, name, text, x, y, width, height, size, color, depth);
        label.OverflowMethod = UILabel.Overflow.ShrinkContent;
        label.EffectStyle = UILabel.Effect.Shadow;
        return label;
    }

    /// <summary>
    /// A button named after its action: a tinted face with an optional icon and a caption, the action's handler,
    /// the hover and press tint, and behind it the focus glow the controller navigation lights up.
    /// </summary>
    public static ScreenButtons Button(Transform parent, ButtonType action, string caption, float x, float y, int width, int height,
        Color color, string? icon = null, int fontSize = 26, int depth = 20, ButtonHandler.EventType trigger = ButtonHandler.EventType.OnClick)
    {
        UISprite face = UITools.AddSprite(parent, action.ToString(), "Button", x, y, width, height, color, depth, sliced: true);
        UISprite focus = UITools.AddSprite(face.Transform, "Focus", "Panel", 0, 0, width + 20, height + 20, FocusIdle, depth - 1, sliced: true);
        focus.SetAnchor(face.Transform, -9, -9, 9, 9);
        float textX = 0f;
        int textWidth = width - 24;
        if (icon != null && caption.Length > 0)
        {
            int iconSize = Math.Min(height - 18, 44);
            UITools.AddSprite(face.Transform, "Icon", icon, -width / 2f + 16 + iconSize / 2f, 0, iconSize, iconSize, Ink, depth + 1);
            textX = iconSize / 2f + 6f;
            textWidth = width - iconSize - 40;
        }
        else if (icon != null)
        {
            int iconSize = Math.Min(width, height) - 22;
            UITools.AddSprite(face.Transform, "Icon", icon, 0, 0, iconSize, iconSize, Ink, depth + 1);
        }
        if (caption.Length > 0)
        {
            UILabel label = UITools.AddLabel(face.Transform, "Caption", "[b]" + caption + "[/b]", textX, 0, textWidth, height - 10, fontSize, Ink, depth + 2);
            label.OverflowMethod = UILabel.Overflow.ShrinkContent;
            label.EffectStyle = UILabel.Effect.Shadow;
            label.EffectColor = new Color(0f, 0f, 0f, 0.45f);
        }
        face.GameObject.AddComponent<UIButton>();
        ButtonHandler handler = face.GameObject.AddComponent<ButtonHandler>();
        handler.ButtonActionType = action;
        handler.ButtonEventType = trigger;
        return new ScreenButtons { ButtonSprite = focus, ButtonEvent = handler, DefaultColor = FocusIdle };
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static UILabel? Caption(ScreenButtons button) => button.ButtonEvent?.GameObject.Transform.Find("Caption")?.GameObject.GetComponent<UILabel>();

    /// <summary>
    /// A cross-promotion advert box: a frame, the advert's texture with its element (slot 1 at the given offset), and
    /// a faint caption under the texture for while no advert has loaded. Returns the box as a navigation entry.
    /// </summary>
    public static ScreenButtons CrossPromotionSlot(Transform parent, string name, float x, float y, int width, int height, int adOffset)
    {
        UIWidget frame = UITools.AddWidget<UIWidget>(parent, name, x, y, width, height, 5);
        UISprite outline = UITools.AddSprite(frame.Transform, "Frame", "Panel Outline", 0, 0, width, height, new Color(1f, 1f, 1f, 0.22f), 5, sliced: true);
        outline.SetAnchor(frame.Transform);
        UITexture texture = UITools.AddWidget<UITexture>(frame.Transform, "IAS Texture", 0, 0, width - 12, height - 12, 4);
        IAS_Handler advert = texture.GameObject.AddComponent<IAS_Handler>();
        advert.jsonFileId = 0;
        advert.adTypeId = 1;
        advert.adOffset = adOffset;
        advert.selfTexture = texture;
        Text(frame.Transform, "Caption", "More from the makers", 0, 0, width - 20, 40, 16, new Color(1f, 1f, 1f, 0.5f), 3);
        return new ScreenButtons { IASTexture = texture, IASHandler = advert, DefaultColor = texture.Color };
    }

    /// <summary>The controller navigation of a screen: its entries in order, starting at the first.</summary>
    public static ScreenOptionHighlightHandler Navigation(GameObject screen, ScreenType type, params ScreenButtons[] entries)
    {
        ScreenOptionHighlightHandler nav = screen.AddComponent<ScreenOptionHighlightHandler>();
        nav.ScreenType = type;
        nav.Buttons.AddRange(entries);
        return nav;
    }

    /// <summary>An object kept at a side or corner of the screen; HUD groups hang under it so any screen shape fits.</summary>
    public static Transform Corner(Transform parent, string name, UIAnchor.Side side, float x = 0f, float y = 0f)
    {
        var go = GameObject.Create(name, parent);
        UIAnchor anchor = go.AddComponent<UIAnchor>();
        anchor.AnchorSide = side;
        anchor.PixelOffset = new Vector2(x, y);
        go.AddComponent<PlaceOnEnable>();
        return go.Transform;
    }
}
