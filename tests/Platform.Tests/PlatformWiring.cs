using System.Runtime.CompilerServices;

namespace TorusRider.Platform.Tests;

/// <summary>The tests run with the desktop stand-ins the game gets at start-up.</summary>
static class PlatformWiring
{
    [ModuleInitializer]
    internal static void Install() => TorusRider.Platform.DesktopPlatform.Install();
}
