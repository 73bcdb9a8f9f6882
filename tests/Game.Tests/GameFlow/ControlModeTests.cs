using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.GameFlow;

public sealed class ControlModeTests : FlowFixture
{
    /// <summary>
    /// Filled by the configure callback in BuildWithLayout, so a test that calls Build directly
    /// must not use these objects.
    /// </summary>
    readonly GameObject[] toggles = new GameObject[4];
    GameObject joystick = null!, tilt = null!;
    UILabel label = null!;

    void BuildWithLayout(GameManager.ControlMethods stored)
    {
        // Must be stored before Build, so that the managers find the method when they are created.
        PlayerPrefs.SetString("SavedData_Settings", new SaveDataManager().EncryptData(new SettingsStore(InControlMethod: stored)));
        // The callback runs before the scene load ends, so the lists and containers are in place
        // when GameManager's creation steps run.
        Build(withAds: false, configure: g =>
        {
            for (int i = 0; i < toggles.Length; i++)
            {
                toggles[i] = new GameObject("Toggle " + i);
                g.ControllerInputToggleObjects.Add(toggles[i]);
            }
            joystick = new GameObject("ButtonControls");
            tilt = new GameObject("TiltControls");
            g.ButtonControlsContainer = joystick;
            g.TiltControlsContainer = tilt;
            label = new GameObject("Handed Label").AddComponent<UILabel>();
            g.HandedModeLabel = label;
            g.RightHandedObjects.Add(new GameObject("Right"));
            g.LeftHandedObjects.Add(new GameObject("Left"));
        });
        Frames();
    }

    bool[] ToggleStates() => toggles.Select(t => t.ActiveSelf).ToArray();

    [Fact]
    public void A_controller_hides_the_touch_objects_and_touch_mode_brings_back_the_stored_method()
    {
        BuildWithLayout(GameManager.ControlMethods.Tilt);
        Assert.True(Game.TouchModeFirstObjRef);
        Assert.Equal((false, true), (joystick.ActiveSelf, tilt.ActiveSelf));

        SetControllerActive(true);
        Game.SetControllerUIMode();
        Assert.Equal([false, false, false, false], ToggleStates());
        Assert.True(tilt.ActiveSelf);          // the pedals keep their state until touch mode returns

        // Already in controller mode: the third object decides, so nothing changes.
        toggles[0].SetActive(true);
        // toggles[2] is still inactive, which counts as controller mode, so the reactivated
        // toggles[0] is left alone.
        Game.SetControllerUIMode();
        Assert.Equal([true, false, false, false], ToggleStates());

        // A tilt choice while the controller is active is recorded, the containers stay.
        Game.SetControlMethod(GameManager.ControlMethods.Joystick);
        Game.SetControlMethod(GameManager.ControlMethods.Tilt);
        Assert.Equal(GameManager.ControlMethods.Tilt, Game.SelectedControlMethod);
        // Switched off by hand so that the next call would visibly turn it on if it touched the
        // containers.
        tilt.SetActive(false);
        Game.SetControlMethod(GameManager.ControlMethods.Tilt);
        Assert.Equal((false, false), (joystick.ActiveSelf, tilt.ActiveSelf));

        SetControllerActive(false);
        // Written straight to the settings, so the selected method stays Tilt until touch mode
        // reads the stored value.
        Data.PlayerSettings.ControlMethod = GameManager.ControlMethods.Joystick;
        Game.SetTouchUIMode();
        Assert.Equal([true, true, true, true], ToggleStates());
        Assert.Equal(GameManager.ControlMethods.Joystick, Game.SelectedControlMethod);
        Assert.Equal((true, false), (joystick.ActiveSelf, tilt.ActiveSelf));

        // Touch mode shown already: nothing changes.
        toggles[1].SetActive(false);
        // A second full switch would turn toggles[1] back on; its staying false shows that the
        // call returned early.
        Game.SetTouchUIMode();
        Assert.Equal([true, false, true, true], ToggleStates());
    }

    [Fact]
    public void Without_toggle_objects_the_mode_switches_do_nothing()
    {
        // With no configure callback the toggle list stays empty, so both calls must also get
        // through without throwing.
        Build(withAds: false);
        Frames();
        Game.SetControllerUIMode();
        Game.SetTouchUIMode();
        Assert.False(Game.TouchModeFirstObjRef);
    }

    [Fact]
    public void Choosing_a_method_hides_the_control_select_screen()
    {
        BuildWithLayout(GameManager.ControlMethods.Joystick);
        Screens.SetScreen(ScreenType.Ingame, true);
        // Opened over Ingame, so closing it should leave Ingame on top.
        Screens.SetScreen(ScreenType.ControlSelect, true);
        Game.SetControlMethod(GameManager.ControlMethods.Tilt);
        Assert.False(Shown(ScreenType.ControlSelect));
        Assert.True(Screens.IsScreenTopmost(ScreenType.Ingame));
        Assert.Equal((false, true), (joystick.ActiveSelf, tilt.ActiveSelf));
    }

    [Fact]
    public void The_handed_label_offers_the_other_hand_and_a_toggle_stores_the_choice()
    {
        BuildWithLayout(GameManager.ControlMethods.Joystick);
        // The label names the hand to switch to, not the current one: right-handed objects are
        // showing here.
        Assert.Equal("Switch to left handed mode", label.Text);
        Assert.Equal((true, false), (Game.RightHandedObjects[0].ActiveSelf, Game.LeftHandedObjects[0].ActiveSelf));

        Game.ToggleHandedMode();
        Assert.Equal("Switch to right handed mode", label.Text);
        Assert.Equal((false, true), (Game.RightHandedObjects[0].ActiveSelf, Game.LeftHandedObjects[0].ActiveSelf));
        Assert.False(Data.PlayerSettings.IsRightHanded);

        // Stored: a new run starts left-handed.
        Restart();
        // Reads the settings back from storage, so the check does not rest on values left in
        // memory.
        Data.LoadData();
        Assert.False(Data.PlayerSettings.IsRightHanded);

        // Not a user action: nothing is stored.
        Build(withAds: false);
        Frames();
        // The false second argument keeps the change out of storage, so the reload below still
        // finds left-handed.
        Game.SetHandedMode(true, false);
        Data.LoadData();
        Assert.False(Data.PlayerSettings.IsRightHanded);
    }
}
