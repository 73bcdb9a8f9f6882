namespace TorusRider.Engine.UI;

/// <summary>Shorthands for building UI in code: a child object with one widget on it, set up in one call.</summary>
public static class UITools
{
    /// <summary>A new child of <paramref name="parent"/> at (x, y) carrying a widget of type <typeparamref name="T"/>.</summary>
    public static T AddWidget<T>(Transform parent, string name, float x = 0f, float y = 0f, int width = 100, int height = 100, int depth = 0)
        where T : UIWidget, new()
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        T w = go.AddComponent<T>();
        w.SetDimensions(width, height);
        w.Depth = depth;
        return w;
    }

    /// <summary>A sprite by name; <paramref name="sliced"/> draws it as a nine-slice.</summary>
    public static UISprite AddSprite(Transform parent, string name, string spriteName, float x, float y, int width, int height, Color color, int depth = 0, bool sliced = false)
    {
        UISprite s = AddWidget<UISprite>(parent, name, x, y, width, height, depth);
        s.SpriteName = spriteName;
        s.Color = color;
        if (sliced) s.Type = UISprite.SpriteType.Sliced;
        return s;
    }

    /// <summary>A label (markup on, shrinking to fit its rectangle).</summary>
    public static UILabel AddLabel(Transform parent, string name, string text, float x, float y, int width, int height, int fontSize, Color color, int depth = 0, UIPivot pivot = UIPivot.Center)
    {
        UILabel l = AddWidget<UILabel>(parent, name, x, y, width, height, depth);
        l.SetPivotRaw(pivot);
        l.FontSize = fontSize;
        l.Color = color;
        l.Text = text;
        return l;
    }

    /// <summary>The first enabled root of the current scene, made (with its camera) when there is none.</summary>
    public static UIRoot EnsureRoot(string name = "UI Root")
    {
        UIRoot? root = UIRoot.First ?? Scene.Current?.FindObjectOfType<UIRoot>(includeInactive: false);
        if (root != null) return root;
        root = new GameObject(name).AddComponent<UIRoot>();
        _ = root.Camera;
        return root;
    }
}
