using TorusRider.Engine;
using TorusRider.Engine.Hosting;

namespace TorusRider.Content;

/// <summary>Builds the scene the app shows and registers the scripted scenarios and benchmarks.</summary>
public static class GameContent
{
    public static void RegisterTools()
    {
        Benchmarks.Register("frame-loop", FrameLoopBench.Run);
        Benchmarks.Register("physics", PhysicsBench.Run);
    }

    public static void Build(Scene scene, HostOptions options)
    {
        TestScene.TestSceneBuilder.Build(scene);
    }
}
