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

        UIRoot root = new GameObject("UI Root").AddComponent<UIRoot>();
        UISprite widget = GameObject.Create(name, root.Transform).AddComponent<UISprite>();
        widget.SpriteName = name;
        widget.MakePixelPerfect();
        Assert.Equal((64, 64), (widget.Width, widget.Height));
    }
}
