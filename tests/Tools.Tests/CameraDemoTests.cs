/*
 * Builds the camera demo scene through the tool catalog with its flags set, then steps it in one
 * loop that gathers evidence: angles seen, a dive, a wrap of the world. The log capture opens
 * before the build, so errors from building count as well as those from stepping.
 */
using TorusRider.Tools;

namespace TorusRider.Tools.Tests;

public class CameraDemoTests
{
    [Fact]
    public void CameraDemoTourVisitsEveryAngleWrapsTheWorldAndDivesWithoutErrors()
    {
        using var host = new HeadlessHost();
        host.Options.Flags.Add("camera-demo");
        host.Options.Flags.Add("camera-tour");
        host.Options.Flags.Add("camera-xray");
        using var log = Log.Capture();
        ToolCatalog.Build(host.Scene, host.Options);
        var seen = new HashSet<int>();
        bool dived = false, wrapped = false;
        Transform vehicle = GameObject.Find("Demo Vehicle")!.Transform;
        float lastZ = float.MinValue;
        for (int i = 0; i < 60 * 18; i++)
        {
            host.Step();
            CameraManager? cm = CameraManager.Instance;
            Assert.NotNull(cm);
            seen.Add(cm.CameraAngle);
            dived |= cm.UnderwaterEffectActive;
            // A drop of more than 100 in Z within one step counts as a wrap, for example 500 to
            // 390. Starting lastZ at float.MinValue keeps the first step from matching.
            if (vehicle.Position.Z < lastZ - 100f)
            {
                wrapped = true;
                // The camera moved with the world: it is still just behind the vehicle.
                Assert.InRange(vehicle.Position.Z - cm.MainCamera.Transform.Position.Z, 0f, 20f);
            }
            lastZ = vehicle.Position.Z;
        }
        Assert.Equal([0, 1, 2, 3, 4], seen.Order());
        Assert.True(dived);
        Assert.True(wrapped);
        Assert.Empty(log.Errors);
        Assert.Equal(CameraManager.CameraMode.Ingame, CameraManager.Instance?.CurrentCameraMode);
    }
}
