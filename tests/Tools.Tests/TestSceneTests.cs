/*
 * Builds the tool catalog's scene with the host's default options and steps it 120 times,
 * capturing errors from before the build.
 */
using TorusRider.Tools;

namespace TorusRider.Tools.Tests;

public class TestSceneTests
{
    [Fact]
    public void App_scene_builds_and_runs_headless_without_errors()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        ToolCatalog.Build(host.Scene, host.Options);
        host.Step(120);
        Assert.Empty(log.Errors);
        Assert.NotEmpty(host.Scene.RootObjects);
    }
}
