namespace TorusRider.Game.UI;

/// <summary>One navigable entry of a menu: a button, or a cross-promotion advert shown as a button.</summary>
[Serializable]
public sealed class ScreenButtons
{
    /// <summary>The sprite tinted while the entry is highlighted.</summary>
    public UISprite? ButtonSprite;
    public ButtonHandler? ButtonEvent;
    /// <summary>The advert's texture, tinted when the entry has no sprite; its texture is absent until the image loads.</summary>
    public UITexture? IASTexture;
    /// <summary>The cross-promotion advert behind the entry, for an entry that is an advert.</summary>
    public IAS_Handler? IASHandler;
    public Color DefaultColor = Color.White;
}
