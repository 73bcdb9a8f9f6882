namespace TorusRider.Content;

/// <summary>Builds the game scene the app shows.</summary>
public static class GameContent
{
    /// <summary>The options beyond the host's own that the game scene reads (see HostOptions.Parse).</summary>
    public static readonly string[] Options = ["no-traffic", "tv-build"];

    /// <summary>True for an absolute http or https address (what the cross-promotion can fetch from).</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static Scenes.GameScene Build(Scene scene, HostOptions options) => Scenes.GameSceneBuilder.Build(scene, options);
}
