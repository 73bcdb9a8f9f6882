namespace TorusRider.Platform;

/// <summary>Wires the desktop's stand-ins into the engine's service seams; the host calls it once at start-up.</summary>
public static class DesktopPlatform
{
    static readonly object gate = new();
    static bool installed;

    public static void Install()
    {
        lock (gate)
        {
            if (installed) return;
            installed = true;
            ServiceRegistry.Ads = new LocalAdService();
            ServiceRegistry.CrossPromotion = new MakerAdStandIn();
            ServiceRegistry.Analytics = new DesktopAnalytics();
            JavaRuntime.SetStartupClasses(PackageListerCompanion.Register);
        }
    }
}
