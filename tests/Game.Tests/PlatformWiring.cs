using System.Runtime.CompilerServices;

namespace TorusRider.Game.Tests;

/// <summary>The tests run with the desktop stand-ins the game gets at start-up.</summary>
static class PlatformWiring
{
    [ModuleInitializer]
    internal static void Install() => TorusRider.Platform.DesktopPlatform.Install();
}
