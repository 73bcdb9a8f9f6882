namespace TorusRider.Engine.Services;

/// <summary>Opening a web page for the player, with a word on screen when the desktop has nothing to open it with.</summary>
public static class WebLinks
{
    public const string CouldNotOpenToast = "Sorry, the page could not be opened";

    /// <summary>True when the address is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Hands an http or https page to the URL opener. Other addresses are refused and logged (no toast: the player
    /// asked for nothing we could show). When the opener fails (no xdg-open, say) the player sees a toast.
    /// </summary>
    public static bool OpenOrToast(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Refused to open a non-web address: {url}");
            return false;
        }
        if (Application.OpenURL(url)) return true;
        UIToast.Show(CouldNotOpenToast, UIToast.ShortSeconds);
        return false;
    }
}
