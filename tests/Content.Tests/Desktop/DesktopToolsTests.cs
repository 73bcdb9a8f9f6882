/*
 * Presses the desktop tool keys in a headless game and checks how the log overlay and the
 * developer camera respond. Each test takes its own host from Game, disposes it at the end and
 * finds the tool's component on a named scene object. Scripted keys are static state and act while
 * the host steps, so a key is set, the host is stepped, and the key is released again before the
 * test ends.
 */
using TorusRider.Content.Scenes;

namespace TorusRider.Content.Tests.Desktop;

public sealed class DesktopToolsTests
{
    static (HeadlessHost, GameScene) Game() => MapRide.Game("desktop-tools-");

    /// <summary>
    /// One call is one whole press: the key is held for two steps and let go for two, so a second
    /// Tap of the same key counts as a new press and toggles back.
    /// </summary>
    static void Tap(HeadlessHost host, KeyCode key)
    {
        Engine.Input.Input.Script.SetKey(key, true);
        host.Step(2);
        Engine.Input.Input.Script.SetKey(key, false);
        host.Step(2);
    }

    [Fact]
    public void F3_shows_the_last_log_lines_and_hides_them_again()
    {
        var (host, _) = Game();
        using var _h = host;
        DebugLogOverlay overlay = host.Scene.Find("Debug Log", false)!.GetComponent<DebugLogOverlay>()!;
        Assert.False(overlay.IsShown);
        for (int i = 0; i < DebugLogOverlay.LineCount + 5; i++) Log.Info("overlay line " + i);
        Tap(host, KeyCode.F3);
        Assert.True(overlay.IsShown);
        string text = overlay.Label!.Text;
        Assert.Contains("overlay line " + (DebugLogOverlay.LineCount + 4), text);
        Assert.DoesNotContain("overlay line 4[", text);
        Assert.Equal(DebugLogOverlay.LineCount, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Tap(host, KeyCode.F3);
        Assert.False(overlay.IsShown);
    }

    [Fact]
    public void F4_flies_the_camera_away_from_the_game_camera_and_F4_again_gives_it_back()
    {
        var (host, scene) = Game();
        using var _h = host;
        DevCamera dev = host.Scene.Find("DesktopTools", false)!.GetComponent<DevCamera>()!;
        CameraManager? manager = CameraManager.Instance;
        Assert.NotNull(manager);
        Transform cam = manager.MainCamera.Transform;
        Vector3 start = cam.Position;
        Tap(host, KeyCode.F4);
        Assert.Equal(DevCamera.Mode.FreeFly, dev.Current);
        Assert.Equal("Free-fly camera (F4 to leave)", UIToast.Text);
        Assert.Equal(0f, Time.TimeScale);                    // its keys drive too, so the game's clock stops
        Engine.Input.Input.Script.SetKey(KeyCode.E, true);        // straight up, whichever way the camera looks
        host.Step(60);
        Engine.Input.Input.Script.SetKey(KeyCode.E, false);
        host.Step(1);
        // Sixty steps make about one second of flight, so the rise is near FlySpeed. The time
        // scale is 0 meanwhile, so the camera cannot be moving on the scaled clock.
        Assert.InRange(cam.Position.Y - start.Y, dev.FlySpeed * 0.9f, dev.FlySpeed * 1.1f);
        Tap(host, KeyCode.F4);
        Assert.Equal(DevCamera.Mode.Off, dev.Current);
        Assert.Equal(1f, Time.TimeScale);
        Tap(host, KeyCode.F5);
        Assert.Equal(DevCamera.Mode.Orbit, dev.Current);
        Tap(host, KeyCode.F5);
        Assert.Equal(DevCamera.Mode.Off, dev.Current);
    }

    /// <summary>Zoomed right in and turned all round the car, the orbit camera never enters it.</summary>
    [Fact]
    public void F5_orbits_outside_the_car_however_close_it_zooms()
    {
        var (host, scene) = Game();
        using var _h = host;
        Gameplay play = scene.Gameplay;
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        play.Vehicles.LoadSavedVehicleSelection();
        scene.Game.SetMap(0);
        scene.Game.EnterGame();
        for (int i = 0; i < 3000 && scene.Game.LevelEnterRoutine != null; i++) host.Step();
        play.Vehicles.OnVehicleChanged(2);
        host.Step(30);
        VehicleData car = play.Vehicles.GetActiveVehicle();
        Assert.NotNull(car.CarScript);
        // Inactive parts count too; filters without a mesh are dropped because the loop below
        // reads each part's bounds.
        MeshFilter[] parts = car.Container.GetComponentsInChildren<MeshFilter>(true).Where(f => f.Mesh != null).ToArray();
        CameraManager? manager = CameraManager.Instance;
        Assert.NotNull(manager);
        Transform cam = manager.MainCamera.Transform;

        Tap(host, KeyCode.F5);
        Engine.Input.Input.Script.SetKey(KeyCode.U, true);   // in to the nearest
        Engine.Input.Input.Script.SetKey(KeyCode.K, true);   // and down to the lowest
        host.Step(120);
        Engine.Input.Input.Script.SetKey(KeyCode.K, false);
        Engine.Input.Input.Script.SetKey(KeyCode.J, true);   // then once round
        for (int frame = 0; frame < 300; frame++)
        {
            host.Step();
            Vector3 at = cam.Position;
            // Bounds are in the mesh's own space, so the camera's point is brought there first. A
            // box encloses its mesh, so this is stricter than staying out of the bodywork.
            foreach (MeshFilter f in parts)
                Assert.False(f.Mesh!.Bounds.Contains(f.Transform.InverseTransformPoint(at)), $"the orbit camera is inside {f.Name} at frame {frame}");
        }
        Engine.Input.Input.Script.SetKey(KeyCode.J, false);
        Engine.Input.Input.Script.SetKey(KeyCode.U, false);
        // Without this the loop would also pass with a camera that stayed far away.
        Assert.True(Vector3.Distance(cam.Position, car.Container.Transform.Position) < 5f, "the camera did not come in close");
    }
}
