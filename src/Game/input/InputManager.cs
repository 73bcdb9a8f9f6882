using System.Globalization;

namespace TorusRider.Game.Input;

/// <summary>One extra value added on top of an engine axis of the same name (written by the touch controls).</summary>
[Serializable]
public sealed class InputData
{
    public string InputName;
    public float Value;

    public InputData(string InInputName, float InValue)
    {
        InputName = InInputName;
        Value = InValue;
    }
}

/// <summary>How one logical input is read for each controller family. A row of the configured mapping table.</summary>
[Serializable]
public sealed class ButtonMapping
{
    /// <summary>
    /// Matched by exact, case-sensitive text, and the first row with the name wins, so a later
    /// duplicate row is not reached.
    /// </summary>
    public string RefName = "";
    public InputManager.InputType KeyboardInputType;
    public KeyCode[] KeyboardKeyName = [];
    public string[] KeyboardAxisName = [];
    public InputManager.InputType XboxInputType;
    public KeyCode[] XboxKeyName = [];
    public string[] XboxAxisName = [];
    public InputManager.InputType SonyInputType;
    public KeyCode[] SonyKeyName = [];
    public string[] SonyAxisName = [];
    public InputManager.InputType Sony_DS3InputType;
    public KeyCode[] Sony_DS3KeyName = [];
    public string[] Sony_DS3AxisName = [];
    public InputManager.InputType AmazonInputType;
    public KeyCode[] AmazonKeyName = [];
    public string[] AmazonAxisName = [];
    public InputManager.InputType DefaultInputType;
    public KeyCode[] DefaultKeyName = [];
    public string[] DefaultAxisName = [];
}

/// <summary>One engine joystick slot as last seen; an empty name marks a slot whose device has gone.</summary>
[Serializable]
public sealed class ControllerData
{
    public InputManager.ButtonMapType Type;
    /// <summary>
    /// Filled in lower case by RefreshControllers. The family tests and the per-frame comparison in
    /// Update are case-sensitive and rely on that.
    /// </summary>
    public string RefName;
    public bool IsTriggersFlipped;
    public bool IsDS3;

    public ControllerData(InputManager.ButtonMapType InType, string InRefName, bool InIsTriggersFlipped, bool InIsDS3)
    {
        Type = InType;
        RefName = InRefName;
        IsTriggersFlipped = InIsTriggersFlipped;
        IsDS3 = InIsDS3;
    }
}

/// <summary>
/// The one place the game reads player input: sorts the reported devices into controller families, reads logical
/// inputs through the mapping table (cached per frame), adds the touch controls' extra axis values, and decides
/// every frame whether touch or the controller drives the game.
/// </summary>
// Before the game manager, so the device it reads for the frame (touch or controller) is already decided.
[ExecutionOrder(GameManager.ManagerOrder - 10)]
public sealed class InputManager : Component, IFollowsInputWhileSuspended
{
    public enum ButtonMapType { Xbox = 0, Sony = 1, Amazon = 2, Default = 3 }

    public enum InputType { Key = 0, Axis = 1 }

    /// <summary>Key code 10: the line feed an Android keyboard's Enter sends; the engine reads it as either Enter key.</summary>
    const KeyCode LineFeed = (KeyCode)10;

    public const string KeyboardHelpTitle = "Keyboard Controller Detected";
    public const string KeyboardHelpBody =
        "[FFFF00]W[-],[FFFF00]A[-],[FFFF00]S[-],[FFFF00]D[-] or [FFFF00]arrow keys[-] to accelerate and turn\n[FFFF00]Q[-] and [FFFF00]C[-] to switch sirens and camera angles\n [FFFF00]Shift[-] for handbrake";
    public const string NoInputTitle = "No Input Device Connected!";
    public const string NoInputBody =
        "This is the android TV version of this game!\nPlease connect a controller or android remote to be used as an input device!";

    public static InputManager? Instance { get; private set; }

    public List<InputData> InputExtra = new();
    public bool IsControllerAvailable { get; private set; }
    public bool IsControllerActive { get; set; }
    public ControllerData? MainController { get; private set; }
    public List<ControllerData> ConnectedControllers = new();
    public List<ButtonMapping> ButtonMap = new();
    public bool HasGaveControllerWarning;
    public bool DebugKeyboardConnected;
    public Dictionary<string, float> ControllerInputCache = new(StringComparer.Ordinal);
    /// <summary>The frame <see cref="ControllerInputCache"/> holds readings of.</summary>
    int cacheFrame = -1;
    public float LastMenuNavigation;
    public bool LastMenuConfirm, LastBackscreenKey, LastTopButton, LastRightButton;
    public bool LastGarageButton, LastFlipButton;

    /// <summary>The name the keyboard goes by when it drives the game.</summary>
    public const string KeyboardRefName = "keyboard";
    /// <summary>
    /// Desktop: the keyboard is always there and counts as a controller, so keyboard play hides the touch controls
    /// as a pad does. It is read through the keyboard rows while no pad is connected.
    /// </summary>
    public bool IsKeyboardController;
    /// <summary>The keyboard and pad bindings the mapping rows were built from (shown in the key list).</summary>
    public ControlBindings? Bindings;
    /// <summary>The device last announced as driving the game.</summary>
    string announcedInput = "";
    bool keyListPending;

    /// <summary>The keyboard drives the game (no pad connected, controller mode).</summary>
    public bool IsKeyboardActive => IsControllerActive && !IsControllerAvailable && IsKeyboardController;

    /// <summary>The name of the controller that drives the game in controller mode: the main pad, else the keyboard.</summary>
    public string ActiveControllerName => IsControllerAvailable ? MainController?.RefName ?? "" : IsKeyboardController ? KeyboardRefName : MainController?.RefName ?? "";

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (Engine.Input.Input.GetKeyDown(KeyCode.H)) ShowKeyboardControlHelpPopup();
        if (keyListPending && MessagePopupManager.Instance is { } pages && pages.Container is { ActiveSelf: false })
        {
            // The help popup's button closes it after its callback, so the key list opens a frame later.
            keyListPending = false;
            pages.ShowMessage(KeyListTitle, Bindings?.KeyListText() ?? "");
        }

        // Readings made between frames belong to no frame: those after this update are read afresh.
        ControllerInputCache.Clear();

        string[] names = GetConnectedJoystickNames();
        if (names.Length != ConnectedControllers.Count) RefreshControllers();

        IsControllerAvailable = false;
        if (ConnectedControllers.Count > 0)
        {
            for (int i = 0; i < ConnectedControllers.Count; i++)
            {
                string name = i < names.Length ? LowerCached(i, names[i]) : "";
                if (name != ConnectedControllers[i].RefName)
                {
                    RefreshControllers();
                    continue;
                }
                if (ConnectedControllers[i].RefName.Length > 0 && !IsControllerAvailable)
                {
                    MainController = ConnectedControllers[i];
                    IsControllerAvailable = true;
                }
            }
        }
        else if (GameManager.Instance is { IsAndroidTVBuild: true } && !HasGaveControllerWarning)
        {
            GiveNoInputWarning();
        }

        bool touching = Engine.Input.Input.TouchCount > 0;
        bool available = IsControllerAvailable || IsKeyboardController;
        if (!available)
        {
            if (IsControllerActive) SetControllerActiveState(false);
        }
        else if (!IsControllerActive)
        {
            if (IsControllerInUse() && !touching) SetControllerActiveState(true);
        }
        else if (touching)
        {
            SetControllerActiveState(false);
        }
        else if (ActiveControllerName != announcedInput)
        {
            // A pad came or went while the keyboard stays: the other one drives now.
            bool lost = announcedInput != KeyboardRefName && !IsControllerAvailable;
            announcedInput = ActiveControllerName;
            JarLoader.DisplayToastMessage((lost ? "Controller disconnected! " : "") + "Now using " + announcedInput + " for game input!");
        }
    }

    /// <summary>
    /// Under a full-screen advert: the pressed states still follow the keys and buttons, reporting nothing, so the
    /// Escape or Enter that closed the advert, still held on the next frame, is not a new back key or confirm.
    /// </summary>
    public void FollowInputWhileSuspended()
    {
        ControllerInputCache.Clear();
        GetMenuNavigation();
        GetMenuConfirm();
        GetBackscreenKey();
        GetTopButton();
        GetRightButton();
        GetGarageButton();
        GetFlipButton();
    }

    // ---- devices ----

    public string[] GetConnectedJoystickNames() => Engine.Input.Input.GetJoystickNames();

    /// <summary>
    /// Rebuilds ConnectedControllers and rawNames together, since LowerCached reads both by the
    /// same slot index. It leaves no main controller chosen; the walk in Update does that. The
    /// keyboard help appears on each rebuild that finds a device with "keyboard" in its name.
    /// </summary>
    public void RefreshControllers()
    {
        ConnectedControllers.Clear();
        rawNames.Clear();
        IsControllerAvailable = false;
        MainController = null;
        bool keyboard = false;
        foreach (string name in GetConnectedJoystickNames())
        {
            string reference = Lower(name);
            ConnectedControllers.Add(new ControllerData(GetControllerType(reference), reference, AreTriggersFlipped(reference), IsControllerDS3(reference)));
            rawNames.Add(name ?? "");
            if (reference.Contains("keyboard", StringComparison.Ordinal)) keyboard = true;
        }
        if (keyboard) ShowKeyboardControlHelpPopup();
    }

    static string Lower(string? name) => (name ?? "").ToLowerInvariant();

    // The engine hands back the same name strings while nothing changes, so the walk lower-cases only new ones.
    readonly List<string> rawNames = new();

    /// <summary>
    /// Equal references mean the slot still holds the string seen at the last refresh, so its
    /// stored lower-case name can be reused. A different string object, even with the same text, is
    /// lower-cased again and then compared by content in Update.
    /// </summary>
    string LowerCached(int slot, string raw)
    {
        if (slot < rawNames.Count && ReferenceEquals(rawNames[slot], raw)) return ConnectedControllers[slot].RefName;
        return Lower(raw);
    }

    /// <summary>
    /// Expects a lower-case name. The tests run in order and the first match decides, so a name
    /// with both "xbox" and "amazon" counts as Xbox. An empty or unknown name gives Default.
    /// </summary>
    public ButtonMapType GetControllerType(string ControllerRef)
    {
        string n = ControllerRef ?? "";
        if (Has(n, "xbox") || Has(n, "x-box") || Has(n, "onlive") || Has(n, "nvidia") || Has(n, "madcatz gamepad")) return ButtonMapType.Xbox;
        if (Has(n, "playstation") || Has(n, "motioninjoy")) return ButtonMapType.Sony;
        if (Has(n, "amazon")) return ButtonMapType.Amazon;
        return ButtonMapType.Default;
    }

    /// <summary>
    /// Narrower than the Xbox family: "madcatz gamepad" is of type Xbox but gives false here, and
    /// of the "nvidia" names only those with "nvidia controller v01" give true.
    /// </summary>
    public bool AreTriggersFlipped(string ControllerRef)
    {
        string n = ControllerRef ?? "";
        return Has(n, "nvidia controller v01") || Has(n, "x-box") || Has(n, "xbox") || Has(n, "onlive");
    }

    /// <summary>
    /// Picks the separate DS3 columns of the mapping table, but only for a device whose type is
    /// Sony; CurrentTriple ignores the flag for other families.
    /// </summary>
    public bool IsControllerDS3(string ControllerRef)
    {
        string n = ControllerRef ?? "";
        return Has(n, "playstation3") || Has(n, "motioninjoy") || Has(n, "playstation(r)3");
    }

    static bool Has(string name, string part) => name.Contains(part, StringComparison.Ordinal);

    // ---- popups and switching ----

    public const string KeyListTitle = "Every key";
    public const string KeyListButton = "All keys >";

    /// <summary>The keyboard help: "Ok" closes it; with bindings known a second button opens a page listing every key.</summary>
    public void ShowKeyboardControlHelpPopup()
    {
        MessagePopupManager? popup = MessagePopupManager.Instance;
        if (popup == null) { Log.Warning("No popup manager to show the keyboard help"); return; }
        if (Bindings == null) { popup.ShowMessage(KeyboardHelpTitle, KeyboardHelpBody); return; }
        popup.ShowMessage(KeyboardHelpTitle, KeyboardHelpBody, null, () => keyListPending = true, "Ok", KeyListButton);
    }

    /// <summary>
    /// The flag is set before anything else, so the warning and its analytics event happen once
    /// even when no popup manager exists.
    /// </summary>
    void GiveNoInputWarning()
    {
        HasGaveControllerWarning = true;
        MessagePopupManager? popup = MessagePopupManager.Instance;
        if (popup != null) popup.ShowMessage(NoInputTitle, NoInputBody);
        else Log.Warning("No popup manager to show the no-input warning");
        int seconds = (int)Math.Round(Time.RealtimeSinceStartup, MidpointRounding.ToEven);
        GoogleAnalytics.Instance?.LogEvent("TV Build No Input Devices", "Logged " + seconds.ToString(CultureInfo.InvariantCulture) + " seconds after app start!", "", 0);
    }

    public void SetControllerActiveState(bool IsActive)
    {
        IsControllerActive = IsActive;
        GameManager? game = GameManager.Instance;
        if (!IsActive)
        {
            announcedInput = "";
            bool stillThere = IsControllerAvailable || IsKeyboardController;
            JarLoader.DisplayToastMessage((stillThere ? "" : "Controller disconnected! ") + "Now using touch for game input!");
            game?.SetTouchUIMode();
            return;
        }
        announcedInput = ActiveControllerName;
        JarLoader.DisplayToastMessage("Now using " + announcedInput + " for game input!");
        game?.SetControllerUIMode();
        ScreenManager? screens = ScreenManager.Instance;
        if (screens != null && screens.IsScreenActive(ScreenManager.ScreenType.ControlSelect))
            screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
    }

    // ---- mapping ----

    ButtonMapping? FindRow(string ButtonRef)
    {
        for (int i = 0; i < ButtonMap.Count; i++)
            if (string.Equals(ButtonMap[i].RefName, ButtonRef, StringComparison.Ordinal)) return ButtonMap[i];
        return null;
    }

    enum Triple { Keyboard, Xbox, Sony, Sony_DS3, Amazon, Default }

    /// <summary>
    /// Depends on a controller being available, not active. While touch drives the game the
    /// controller's columns are still read, which is how IsControllerInUse can notice a press. A
    /// device named only "keyboard" has type Default and so uses the Default columns, not the
    /// Keyboard ones.
    /// </summary>
    Triple CurrentTriple()
    {
        if (!IsControllerAvailable || MainController == null) return Triple.Keyboard;
        return MainController.Type switch
        {
            ButtonMapType.Xbox => Triple.Xbox,
            ButtonMapType.Sony => MainController.IsDS3 ? Triple.Sony_DS3 : Triple.Sony,
            ButtonMapType.Amazon => Triple.Amazon,
            _ => Triple.Default,
        };
    }

    static InputType TypeOf(ButtonMapping r, Triple t) => t switch
    {
        Triple.Keyboard => r.KeyboardInputType,
        Triple.Xbox => r.XboxInputType,
        Triple.Sony => r.SonyInputType,
        Triple.Sony_DS3 => r.Sony_DS3InputType,
        Triple.Amazon => r.AmazonInputType,
        _ => r.DefaultInputType,
    };

    /// <summary>
    /// A null array in a configured row becomes an empty one, so callers can loop without a check.
    /// </summary>
    static KeyCode[] KeysOf(ButtonMapping r, Triple t) => (t switch
    {
        Triple.Keyboard => r.KeyboardKeyName,
        Triple.Xbox => r.XboxKeyName,
        Triple.Sony => r.SonyKeyName,
        Triple.Sony_DS3 => r.Sony_DS3KeyName,
        Triple.Amazon => r.AmazonKeyName,
        _ => r.DefaultKeyName,
    }) ?? [];

    static string[] AxesOf(ButtonMapping r, Triple t) => (t switch
    {
        Triple.Keyboard => r.KeyboardAxisName,
        Triple.Xbox => r.XboxAxisName,
        Triple.Sony => r.SonyAxisName,
        Triple.Sony_DS3 => r.Sony_DS3AxisName,
        Triple.Amazon => r.AmazonAxisName,
        _ => r.DefaultAxisName,
    }) ?? [];

    /// <summary>
    /// An unknown name gives Key, and the two methods below give empty arrays for it.
    /// </summary>
    public InputType GetButtonInputType(string ButtonRef) => FindRow(ButtonRef) is { } r ? TypeOf(r, CurrentTriple()) : InputType.Key;

    public KeyCode[] GetButtonKeyNames(string ButtonRef) => FindRow(ButtonRef) is { } r ? KeysOf(r, CurrentTriple()) : [];

    public string[] GetButtonAxisNames(string ButtonRef) => FindRow(ButtonRef) is { } r ? AxesOf(r, CurrentTriple()) : [];

    public float GetControllerInputValue(string ButtonName)
    {
        // Keyed by the frame, so a reader whose update runs before this manager's still gets this frame's input.
        if (cacheFrame != Time.FrameCount)
        {
            ControllerInputCache.Clear();
            cacheFrame = Time.FrameCount;
        }
        if (ControllerInputCache.TryGetValue(ButtonName, out float cached)) return cached;
        float value = ReadRow(FindRow(ButtonName));
        ControllerInputCache[ButtonName] = value;
        return value;
    }

    float ReadRow(ButtonMapping? row)
    {
        if (row == null) return 0f;
        Triple t = CurrentTriple();
        bool any = false;
        float best = 0f;
        if (TypeOf(row, t) == InputType.Axis)
        {
            foreach (string axis in AxesOf(row, t))
            {
                float v = GetAxis(axis);
                if (!any || v > best) best = v;
                any = true;
            }
        }
        else
        {
            foreach (KeyCode key in KeysOf(row, t))
            {
                float v = Engine.Input.Input.GetKey(key) ? 1f : 0f;
                if (!any || v > best) best = v;
                any = true;
            }
        }
        return any ? best : 0f;
    }

    /// <summary>
    /// On the TV build this is true without any press, so an available controller takes over as
    /// soon as no finger is down. Elsewhere any non-zero mapped input counts, negative ones
    /// included, except triggers, select and start.
    /// </summary>
    public bool IsControllerInUse()
    {
        if (GameManager.Instance is { IsAndroidTVBuild: true }) return true;
        foreach (ButtonMapping row in ButtonMap)
        {
            // A null name would make the cache lookup throw, so it is read as an empty one.
            string name = row.RefName ?? "";
            if (name.Contains("trigger", StringComparison.Ordinal) || name == "btn_select" || name == "btn_start") continue;
            if (GetControllerInputValue(name) != 0f) return true;
        }
        return false;
    }

    // ---- game readings ----

    static bool IsZero(float v) => Mathf.Approximately(v, 0f);

    /// <summary>
    /// A popup lies over the game and takes the keys and the pad until it closes (its arrows and Enter are its own),
    /// so the vehicle reads no input meanwhile.
    /// </summary>
    static bool PopupHasInput => MessagePopupManager.IsShowing;

    public float GetAcceleration()
    {
        if (PopupHasInput) return 0f;
        float t = GetAxis("Vertical_TouchInput");
        if (!IsZero(t)) return t;
        float forward = Max3("right_trigger", "btn_bottom", "dpad_up");
        float brake = Max3("left_trigger", "btn_left", "dpad_down");
        return Mathf.Clamp01(forward) - Mathf.Clamp01(brake);
    }

    float Max3(string a, string b, string c) =>
        MathF.Max(GetControllerInputValue(a), MathF.Max(GetControllerInputValue(b), GetControllerInputValue(c)));

    /// <summary>Two buttons (or one signed axis bound to both names) folded into one signed value.</summary>
    static float PairTerm(float negative, float positive)
    {
        // One signed axis bound to both names reads the same twice, so its value already carries
        // the sign: -1 and -1 give -1.
        if (negative == positive) return negative;
        // Separate buttons: 1 and 0 give -1, 0 and 1 give 1. The negative side is tested first and
        // wins when both are positive but differ.
        if (negative > 0f) return -negative;
        if (positive > 0f) return positive;
        return 0f;
    }

    float HorizontalDpadTerm() => PairTerm(GetControllerInputValue("dpad_left"), GetControllerInputValue("dpad_right"));

    /// <summary>
    /// Up is the negative side here, so menu navigation gets -1 for up and 1 for down.
    /// </summary>
    float VerticalDpadTerm() => PairTerm(GetControllerInputValue("dpad_up"), GetControllerInputValue("dpad_down"));

    public float GetHorizontalTurn()
    {
        if (PopupHasInput) return 0f;
        float h = GetControllerInputValue("left_analog_horizontal") + HorizontalDpadTerm();
        float t = GetAxis("Horizontal_TouchInput");
        return !IsZero(t) ? t : h;
    }

    /// <summary>
    /// Whether this frame's turning reading comes from on/off inputs alone (keys, a d-pad): no touch or tilt value
    /// and no stick deflection, so the vehicles ramp it in rather than take it as it is.
    /// </summary>
    public bool IsTurnDigital() =>
        IsZero(GetAxis("Horizontal_TouchInput")) && IsZero(GetControllerInputValue("left_analog_horizontal")) && HorizontalDpadTerm() != 0f;

    public float GetWheelie()
    {
        if (PopupHasInput) return 0f;
        float t = GetAxis("Lean_TouchInput");
        return !IsZero(t) ? t : GetControllerInputValue("left_analog_vertical");
    }

    public float GetHandbrake() => PopupHasInput ? 0f : GetControllerInputValue("left_bumper");

    public float GetNitro() => PopupHasInput ? 0f : GetControllerInputValue("right_bumper");

    // ---- menu readings (edge detected; one caller each, once per frame) ----

    public float GetMenuNavigation()
    {
        float d = HorizontalDpadTerm() + VerticalDpadTerm();
        float vertical = GetControllerInputValue("left_analog_vertical");
        float horizontal = GetControllerInputValue("left_analog_horizontal");
        float v;
        // The vertical stick comes first and the horizontal one counts only while the vertical
        // rests; the d-pad is added in each case.
        if (!IsZero(vertical)) v = vertical + d;
        else if (IsZero(horizontal)) v = d;
        else v = horizontal + d;
        v = Math.Clamp(v, -1f, 1f);
        // Reports a value only when it changes: holding down gives 1 once and then 0, and the
        // release stores 0 so the next press counts again. A stick moving from 0.4 to 0.7 is a
        // change and reports 0.7.
        if (v == LastMenuNavigation) return 0f;
        LastMenuNavigation = v;
        return v;
    }

    /// <summary>While an interstitial covers the screen the advert takes the keys, so presses report nothing
    /// (the last state still follows the key, so a key held across the close does not fire afterwards).</summary>
    static bool AdvertHasKeys => ServiceRegistry.Ads.IsFullScreenAdShowing;

    /// <summary>
    /// True only on the call that sees the key go from up to down. The state is stored before the
    /// advert check, and each key needs its own last field.
    /// </summary>
    static bool Edge(bool pressed, ref bool last)
    {
        if (pressed == last) return false;
        last = pressed;
        return pressed && !AdvertHasKeys;
    }

    public bool GetMenuConfirm()
    {
        bool pressed = GetControllerInputValue("btn_start") > 0f || GetControllerInputValue("btn_bottom") > 0f || Engine.Input.Input.GetKey(LineFeed);
        return Edge(pressed, ref LastMenuConfirm);
    }

    public bool GetBackscreenKey() => Edge(GetControllerInputValue("btn_select") > 0f, ref LastBackscreenKey);

    public bool GetTopButton() => Edge(GetControllerInputValue("btn_top") > 0f, ref LastTopButton);

    public bool GetRightButton() => Edge(GetControllerInputValue("btn_right") > 0f, ref LastRightButton);

    /// <summary>The garage shortcut (the HUD's vehicle button).</summary>
    public bool GetGarageButton() => Edge(GetControllerInputValue(GarageRow) > 0f, ref LastGarageButton);

    /// <summary>The flip shortcut (the HUD's flip button).</summary>
    public bool GetFlipButton() => Edge(GetControllerInputValue(FlipRow) > 0f, ref LastFlipButton);

    public const string GarageRow = "btn_garage";
    public const string FlipRow = "btn_flip";

    // ---- axis layer ----

    public float GetExtraAxisVal(string AxisName)
    {
        for (int i = 0; i < InputExtra.Count; i++)
            if (InputExtra[i].InputName == AxisName) return InputExtra[i].Value;
        return 0f;
    }

    /// <summary>
    /// Overwrites the entry of that name or adds it on first use, keeping one per name. The value
    /// is stored as given; GetAxis limits the sum.
    /// </summary>
    public void SetAxis(string AxisName, float Value)
    {
        for (int i = 0; i < InputExtra.Count; i++)
        {
            if (InputExtra[i].InputName != AxisName) continue;
            InputExtra[i].Value = Value;
            return;
        }
        InputExtra.Add(new InputData(AxisName, Value));
    }

    public float GetAxis(string AxisName) => Math.Clamp(Engine.Input.Input.GetAxis(AxisName) + GetExtraAxisVal(AxisName), -1f, 1f);

    public float GetAxisRaw(string AxisName) => Math.Clamp(Engine.Input.Input.GetAxisRaw(AxisName) + GetExtraAxisVal(AxisName), -1f, 1f);

    // ---- direct engine reads ----

    public bool GetButton(string ButtonName) => Engine.Input.Input.GetButton(ButtonName);
    public bool GetButtonDown(string ButtonName) => Engine.Input.Input.GetButtonDown(ButtonName);
    public bool GetKey(KeyCode KeyName) => Engine.Input.Input.GetKey(KeyName);
    public bool GetKeyDown(KeyCode KeyName) => Engine.Input.Input.GetKeyDown(KeyName);
}
