using System.Runtime.CompilerServices;

namespace TorusRider.Content.Tests;

/// <summary>The tests run with the desktop stand-ins and the icons the game gets at start-up.</summary>
static class PlatformWiring
{
    [ModuleInitializer]
    internal static void Install()
    {
        TorusRider.Platform.DesktopPlatform.Install();
        GameIcons.Install();
    }
}
