/*
 * Builds the loading screen and attaches LoadingTips, which changes the tip line whenever that
 * component is enabled. Build hands over the label after adding the component, and both types read
 * their texts from LoadingScreen.Tips.
 */
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>The loading screen: the sky and title art, a pulsing "Loading" line and a riding tip.</summary>
public static class LoadingScreen
{
    public static readonly string[] Tips =
    [
        "Tip: lean back with F for a wheelie, forward with R to hold the front down.",
        "Tip: miles driven unlock new vehicles. Check the garage with the bike button.",
        "Tip: C changes the camera angle, Q the siren on a police vehicle.",
    ];

    public static GameObject Build(Transform root)
    {
        GameObject screen = MenuStyle.Panel(root, ScreenType.Loading.ToString(), (int)ScreenType.Loading * 10);
        Transform s = screen.Transform;
        MenuStyle.Sky(s);
        UITexture art = UITools.AddWidget<UITexture>(s, "Title Art", 0, 110, 600, 250, 1);
        art.MainTexture = MenuArt.Title;
        UILabel loading = MenuStyle.Title(s, "Loading", 0, -60, 600, 46);
        TweenAlpha pulse = loading.GameObject.AddComponent<TweenAlpha>();
        pulse.From = 1f;
        pulse.To = 0.35f;
        pulse.Duration = 0.8f;
        pulse.TweenStyle = UITweener.Style.PingPong;
        // Starts with the first tip, so the line has text before LoadingTips first writes to it.
        UILabel tip = MenuStyle.Text(s, "Tip", Tips[0], 0, -150, 860, 60, 22, MenuStyle.SoftInk);
        screen.AddComponent<LoadingTips>().Label = tip;
        return screen;
    }
}

/// <summary>Shows the next tip each time the loading screen appears.</summary>
public sealed class LoadingTips : Component
{
    public UILabel? Label;
    /// <summary>
    /// Index of the tip to show next; it runs 0, 1, 2 and back to 0, and is kept between
    /// appearances of the screen.
    /// </summary>
    int next;

    protected override void OnEnable()
    {
        // An enable that comes before Label is assigned leaves next alone, so no tip is skipped.
        if (Label == null) return;
        Label.Text = LoadingScreen.Tips[next];
        next = (next + 1) % LoadingScreen.Tips.Length;
    }
}
