using TorusRider.Content.Scenes;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;
using SirenTypes = TorusRider.Game.Vehicles.VehicleManager.SirenTypes;

namespace TorusRider.Content.Tests;

/// <summary>What opens last lies over every screen and is the only thing that takes input until it closes.</summary>
public sealed class ScreenStackTests : IDisposable
{
    readonly HeadlessHost host;
    readonly GameScene scene;

    public ScreenStackTests()
    {
        HostOptions options = HostOptions.Parse(["--headless", "--no-ads"], out string? error) ?? throw new ArgumentException(error);
        options.DataDir = Directory.CreateTempSubdirectory("screen-stack-").FullName;
        host = new HeadlessHost(options);
        scene = GameSceneBuilder.Build(host.Scene, options);
        host.Step(2);
    }

    public void Dispose()
    {
        string data = host.Options.DataDir!;
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    void Tap(KeyCode key)
    {
        Engine.Input.Input.Script.SetKey(key, true);
        host.Step(3);
        Engine.Input.Input.Script.SetKey(key, false);
        host.Step(3);
    }

    void RideMap0()
    {
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        scene.Game.SetMap(0);
        VehicleManager.Instance!.LoadSavedVehicleSelection();
        scene.Game.EnterGame();
        for (int i = 0; i < 600 && scene.Game.LevelEnterRoutine != null; i++) host.Step();
        Assert.Null(scene.Game.LevelEnterRoutine);
    }

    GameObject Panel(ScreenType type) => scene.Screens.ScreenObj[(int)type];

    UISystem UI => UISystem.For(host.Scene)!;

    // The controls and settings screens take the back key themselves (it leaves them), so they are not in the list.
    /// <summary>The screen point (bottom-left origin) at the middle of a widget.</summary>
    Vector2 Centre(UIWidget w)
    {
        UICamera cam = scene.Game.UIToolkitCamera!;
        Vector3 sum = Vector3.Zero;
        foreach (Vector3 c in w.WorldCorners) sum += cam.WorldToScreenPoint(c);
        return new Vector2(sum.X / 4f, sum.Y / 4f);
    }

    public static TheoryData<ScreenType> Screens => new()
    {
        ScreenType.Menu, ScreenType.LevelSelect, ScreenType.Loading, ScreenType.Pause, ScreenType.BikeSelect,
        ScreenType.OutOfFuel, ScreenType.ControlSelectAdvanced,
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_back_key_opens_the_back_screen_over_every_screen_where_it_is_seen_and_clicked(ScreenType under)
    {
        switch (under)
        {
            case ScreenType.BikeSelect:
                scene.Screens.SetScreen(ScreenType.Ingame, true);
                scene.Screens.SetScreen(ScreenType.BikeSelect, false);
                scene.Game.SetPausedState(true);
                break;
            case ScreenType.Pause:
                scene.Screens.SetScreen(ScreenType.Pause, true);
                scene.Game.SetPausedState(true);
                break;
            default:
                scene.Screens.SetScreen(under, true);
                break;
        }
        host.Step(2);
        Tap(KeyCode.Escape);
        Assert.True(scene.Game.IsBackscreenOpen);
        Assert.True(Panel(under).ActiveSelf, "the screen under the back screen stays");

        // Every piece of the back screen is drawn after every piece of the screen under it.
        IReadOnlyList<UIWidget> drawn = UI.Widgets;
        int lastUnder = -1, firstBack = int.MaxValue;
        for (int i = 0; i < drawn.Count; i++)
        {
            if (!drawn[i].IsActiveAndEnabled) continue;
            if (drawn[i].Transform.IsChildOf(Panel(under).Transform)) lastUnder = i;
            if (drawn[i].Transform.IsChildOf(Panel(ScreenType.Backscreen).Transform)) firstBack = Math.Min(firstBack, i);
        }
        Assert.True(lastUnder < firstBack, $"{under} is drawn up to {lastUnder}, the back screen from {firstBack}");

        // The mouse reaches the back screen's own buttons, not what lies under them.
        UIWidget resume = Panel(ScreenType.Backscreen).GetComponentsInChildren<ButtonHandler>(true)
            .First(b => b.ButtonActionType == ButtonHandler.ButtonType.BackscreenResume).GetComponent<UIWidget>()!;
        Assert.Same(resume, UI.Raycast(Centre(resume)));

        // Escape again closes it, and the screen under it has the keys again.
        Tap(KeyCode.Escape);
        Assert.False(scene.Game.IsBackscreenOpen);
        Assert.False(Panel(ScreenType.Backscreen).ActiveSelf);
        Assert.True(scene.Screens.IsScreenTopmost(under));
    }

    [Fact]
    public void A_popup_over_the_ride_or_the_garage_takes_the_keys_and_the_back_key_only_closes_it()
    {
        RideMap0();
        InputManager input = scene.Input;
        CameraManager camera = CameraManager.Instance!;
        int angle = camera.CameraAngle;

        // The keyboard help over the ride: W, the arrows and C reach the popup, not the bike or the camera.
        Tap(KeyCode.H);
        Assert.True(MessagePopupManager.IsShowing);
        Engine.Input.Input.Script.SetKey(KeyCode.W, true);
        Engine.Input.Input.Script.SetKey(KeyCode.A, true);
        host.Step(2);
        Assert.Equal((0f, 0f), (input.GetAcceleration(), input.GetHorizontalTurn()));
        Engine.Input.Input.Script.SetKey(KeyCode.W, false);
        Engine.Input.Input.Script.SetKey(KeyCode.A, false);
        Tap(KeyCode.C);
        Assert.Equal(angle, camera.CameraAngle);

        // Escape closes the popup and does not pause the ride under it.
        Tap(KeyCode.Escape);
        Assert.False(MessagePopupManager.IsShowing);
        Assert.False(scene.Game.IsPaused);
        Assert.True(scene.Screens.IsScreenTopmost(ScreenType.Ingame));
        Engine.Input.Input.Script.SetKey(KeyCode.W, true);
        host.Step(2);
        Assert.Equal(1f, input.GetAcceleration());
        Engine.Input.Input.Script.SetKey(KeyCode.W, false);
        host.Step(2);

        // The garage over the ride has the keys: the camera key does nothing under it.
        Tap(KeyCode.G);
        Assert.True(scene.Screens.IsScreenTopmost(ScreenType.BikeSelect));
        Tap(KeyCode.C);
        Assert.Equal(angle, camera.CameraAngle);
        Tap(KeyCode.Escape);
        Assert.True(scene.Game.IsBackscreenOpen);
        Tap(KeyCode.Escape);
        Assert.True(scene.Screens.IsScreenTopmost(ScreenType.BikeSelect));
    }

    [Fact]
    public void The_back_screen_opened_while_a_map_loads_stays_on_top_until_it_is_closed()
    {
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        scene.Game.SetMap(0);
        scene.Game.EnterGame();
        host.Step(3);
        Tap(KeyCode.Escape);
        Assert.True(scene.Game.IsBackscreenOpen);
        host.StepSeconds(3f);
        Assert.True(Panel(ScreenType.Backscreen).ActiveSelf, "the ride did not start under the back screen");
        Assert.True(scene.Screens.IsScreenTopmost(ScreenType.Backscreen));
        Assert.False(scene.Screens.IsIngame());

        Tap(KeyCode.Escape);
        for (int i = 0; i < 120 && scene.Game.LevelEnterRoutine != null; i++) host.Step();
        Assert.True(scene.Screens.IsScreenTopmost(ScreenType.Ingame));
        Assert.False(scene.Game.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <param name="police">The police motorbike (1) or the police car (4).</param>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_siren_tag_shows_only_for_a_vehicle_with_sirens_and_a_siren_that_shows_sounds_after_a_flip_and_the_garage(int police)
    {
        RideMap0();
        VehicleManager vehicles = VehicleManager.Instance!;
        GameObject tag = IngameLabelManager.Instance!.SirenTag!;
        Assert.Equal(0, vehicles.ActiveVehicleId);
        Assert.False(tag.ActiveSelf);

        vehicles.OnVehicleChanged(police);
        Assert.True(tag.ActiveSelf);
        vehicles.ChangeSirenType(SirenTypes.Wail);
        VehicleData data = vehicles.GetActiveVehicle();
        AudioSource wail = (data.BikeScript?.BikeSounds?.WailSiren ?? data.CarScript!.GetComponent<VehicleAudio>()!.WailSiren)!;
        SirenHandler lights = vehicles.GetActiveVehicle().Siren!;
        Assert.True(wail.IsPlaying && lights.SirenActive);

        vehicles.FlipVehicle();
        for (int i = 0; i < 600 && scene.Game.LevelEnterRoutine != null; i++) host.Step();
        host.Step(2);
        Assert.Equal(SirenTypes.Wail, vehicles.GetActiveVehicle().ActiveSirenType);
        Assert.True(lights.SirenActive);
        Assert.True(wail.IsPlaying, "the lights flash after the flip, so the wail sounds");
        Assert.Equal("Wail", IngameLabelManager.Instance.SirenLabel!.Text);

        // Away to the street bike (no siren, no tag) and back: the police vehicle's wail comes back with its lights.
        vehicles.OnVehicleChanged(0);
        Assert.False(tag.ActiveSelf);
        Assert.False(wail.IsPlaying);
        vehicles.OnVehicleChanged(police);
        host.Step(2);
        Assert.True(tag.ActiveSelf);
        Assert.True(wail.IsPlaying && lights.SirenActive);
    }
}
