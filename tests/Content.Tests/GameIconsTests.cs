/*
 * Checks that each named icon is drawn in the atlas, and that a sprite given that name measures 64
 * by 64 after MakePixelPerfect. Each case runs with its own headless host, which Dispose releases.
 */
namespace TorusRider.Content.Tests;

public sealed class GameIconsTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("Gas Station")]
    [InlineData("Motorbike")]
    [InlineData("Siren")]
    [InlineData("Flip")]
    [InlineData("Pedal Gas")]
    [InlineData("Pedal Brake")]
    public void Atlas_icons_exist_by_name_and_are_drawn(string name)
    {
        TorusRider.Tests.AtlasIcons.AssertDrawn(name);

        UIRoot root = new GameObject("UI Root").AddComponent<UIRoot>();
        UISprite widget = GameObject.Create(name, root.Transform).AddComponent<UISprite>();
        widget.SpriteName = name;
        widget.MakePixelPerfect();
        Assert.Equal((64, 64), (widget.Width, widget.Height));
    }
}
