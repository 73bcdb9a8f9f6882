/*
 * Passes the test scene flag to the catalog, then tells the scenes apart by a present "Cube" and
 * an absent GameManager.
 */
namespace TorusRider.Tools.Tests;

public sealed class ToolCatalogTests
{
    [Fact]
    public void The_engine_test_scene_stays_behind_a_flag()
    {
        using HeadlessHost host = MapRide.Host("game-scene-", "--test-scene");
        ToolCatalog.Build(host.Scene, host.Options);
        host.Step(5);
        Assert.NotNull(host.Scene.Find("Cube", false));
        Assert.Null(GameManager.Instance);
    }
}
