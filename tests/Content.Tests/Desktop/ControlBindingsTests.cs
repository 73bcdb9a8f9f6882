/*
 * Checks the control bindings: how rebinding settles conflicts, how bindings reach the input rows
 * and axes, and how they are stored and read back. The tests start from
 * InputContent.DefaultBindings or a configured InputManager, change actions found by id, and
 * compare whole sets through ToJson. The storage tests write to FilePath in a directory belonging
 * to the test instance. A file that can't be used must leave the defaults in force and log a
 * single warning.
 */
using TorusRider.Content.Controls;

namespace TorusRider.Content.Tests.Desktop;

public sealed class ControlBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, each InlineData row included, so no case
    /// sees another's file.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("bindings-").FullName;
    string FilePath => ControlBindings.PathIn(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static ControlBindings.KeyAction Key(ControlBindings b, string id) => b.FindKeyAction(id)!;
    static ControlBindings.PadAction Pad(ControlBindings b, string id) => b.FindPadAction(id)!;

    [Fact]
    public void A_key_in_use_is_swapped_not_doubled_and_reset_brings_the_defaults_back()
    {
        ControlBindings b = InputContent.DefaultBindings();
        // Before the call accelerate holds W and UpArrow, and left holds A and LeftArrow. Slot 0
        // of accelerate takes A, and the W it gives up goes to the slot that A came from.
        string line = b.RebindKey(Key(b, "accelerate"), 0, KeyCode.A);
        Assert.Equal([KeyCode.A, KeyCode.UpArrow], Key(b, "accelerate").Keys);
        Assert.Equal([KeyCode.W, KeyCode.LeftArrow], Key(b, "left").Keys);
        Assert.Equal("A was Turn left: swapped, Turn left now has W", line);

        // A free key simply takes the slot; the old key is then unbound.
        b.RebindKey(Key(b, "nitro"), 1, KeyCode.N);
        Assert.Equal([KeyCode.Space, KeyCode.N], Key(b, "nitro").Keys);
        // Within one action the two slots trade places.
        b.RebindKey(Key(b, "nitro"), 0, KeyCode.N);
        Assert.Equal([KeyCode.N, KeyCode.Space], Key(b, "nitro").Keys);

        // The game's own keys and mouse buttons are refused and change nothing.
        Assert.Contains("kept", b.RebindKey(Key(b, "siren"), 0, KeyCode.H));
        b.RebindKey(Key(b, "siren"), 0, KeyCode.Mouse0);
        // One check for both attempts: Q in slot 0 shows that neither H nor the mouse button got
        // in.
        Assert.Equal(KeyCode.Q, Key(b, "siren").Keys[0]);

        // The same swap on the pad: camera gives up button 3 for button 1, and siren, which had
        // button 1, receives button 3.
        b.RebindPad(Pad(b, "pad_camera"), KeyCode.JoystickButton1);
        Assert.Equal((KeyCode.JoystickButton1, KeyCode.JoystickButton3), (Pad(b, "pad_camera").Button, Pad(b, "pad_siren").Button));
        // A keyboard key is no pad button, so the call is refused and button 1 stays.
        b.RebindPad(Pad(b, "pad_camera"), KeyCode.W);
        Assert.Equal(KeyCode.JoystickButton1, Pad(b, "pad_camera").Button);

        b.ResetToDefaults();
        // Comparing the JSON covers all actions at once, also those changed only as the other half
        // of a swap.
        Assert.Equal(InputContent.DefaultBindings().ToJson(), b.ToJson());
    }

    [Fact]
    public void Bindings_drive_the_mapping_rows_and_the_lean_axis()
    {
        var scene = new Scene();
        using var _ = scene;
        var input = new GameObject("InputManager").AddComponent<InputManager>();
        InputContent.Configure(input);
        ControlBindings b = input.Bindings!;
        b.RebindKey(Key(b, "brake"), 0, KeyCode.K);
        b.RebindKey(Key(b, "lean_back"), 1, KeyCode.V);
        b.RebindPad(Pad(b, "pad_garage"), KeyCode.JoystickButton8);
        InputSettings settings = InputSystem.Of(scene).Settings;
        // Apply has two targets, the button rows of the manager and the axes of the settings. It
        // runs after the three rebinds, and the checks below read both targets.
        b.Apply(input, settings);

        // A single action feeds several rows: brake must appear in these three. Slot 0 now holds
        // K, while DownArrow stays in slot 1.
        foreach (string row in new[] { "left_trigger", "btn_left", "dpad_down" })
            Assert.Equal([KeyCode.K, KeyCode.DownArrow], input.ButtonMap.Find(r => r.RefName == row)!.KeyboardKeyName);
        ButtonMapping garage = input.ButtonMap.Find(r => r.RefName == InputManager.GarageRow)!;
        // One pad binding goes to the Xbox and the DualShock 3 lists alike, and leaves the row's
        // keyboard key alone.
        Assert.Equal([KeyCode.JoystickButton8], garage.XboxKeyName);
        Assert.Equal([KeyCode.JoystickButton8], garage.Sony_DS3KeyName);
        Assert.Equal([KeyCode.G], garage.KeyboardKeyName);
        // The DualShock 3's pressure trigger stays a button, the others' triggers stay axes.
        ButtonMapping trigger = input.ButtonMap.Find(r => r.RefName == "left_trigger")!;
        Assert.Equal(InputManager.InputType.Axis, trigger.XboxInputType);
        InputAxis lean = settings.Axes.First(a => a.Name == InputContent.LeanKeysAxis);
        // Each lean direction is one side of the axis: slot 0 is the main button and slot 1 the
        // alternative. Rebinding slot 1 of lean_back therefore shows up as AltPositiveButton, and
        // a free slot is None.
        Assert.Equal((KeyCode.R, KeyCode.F, KeyCode.None, KeyCode.V), (lean.NegativeButton, lean.PositiveButton, lean.AltNegativeButton, lean.AltPositiveButton));
    }

    [Fact]
    public void Bindings_are_stored_and_read_again()
    {
        ControlBindings b = InputContent.DefaultBindings();
        b.RebindKey(Key(b, "camera"), 0, KeyCode.V);
        b.RebindPad(Pad(b, "pad_nitro"), KeyCode.JoystickButton8);
        Assert.True(b.Save(FilePath));

        // A fresh default set, so the two rebound actions can only come from the file.
        ControlBindings again = InputContent.DefaultBindings();
        using LogCapture log = Log.Capture();
        Assert.True(again.Load(FilePath));
        Assert.Empty(log.Warnings);
        Assert.Equal(b.ToJson(), again.ToJson());
        Assert.Equal(KeyCode.V, Key(again, "camera").Keys[0]);
        // Save must not leave a file with the .new suffix beside the stored one.
        Assert.False(File.Exists(FilePath + ".new"));

        // A file from an older build that lacks an action keeps that action's default.
        File.WriteAllText(FilePath, """{ "keys": { "camera": ["V", "None"] } }""");
        Assert.True(again.Load(FilePath));
        Assert.Equal((KeyCode.V, KeyCode.G), (Key(again, "camera").Keys[0], Key(again, "garage").Keys[0]));
    }

    /// <summary>
    /// The rows break different rules: text that is not JSON, a root that is no object, an unknown
    /// key name, a number for a name, one slot instead of two, an unknown action, W although
    /// accelerate has it, the refused F12, and pad buttons and keyboard keys in each other's
    /// section.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "keys": { "camera": ["Banana", "None"] } }""")]
    [InlineData("""{ "keys": { "camera": ["303", "None"] } }""")]
    [InlineData("""{ "keys": { "camera": ["V"] } }""")]
    [InlineData("""{ "keys": { "warp": ["V", "None"] } }""")]
    [InlineData("""{ "keys": { "camera": ["W", "None"] } }""")]
    [InlineData("""{ "keys": { "camera": ["F12", "None"] } }""")]
    [InlineData("""{ "keys": { "camera": ["JoystickButton3", "None"] } }""")]
    [InlineData("""{ "pad": { "pad_nitro": "JoystickButton0" } }""")]
    [InlineData("""{ "pad": { "pad_nitro": "Space" } }""")]
    public void A_damaged_or_wrongly_edited_file_gives_the_defaults_and_one_warning(string text)
    {
        File.WriteAllText(FilePath, text);
        ControlBindings b = InputContent.DefaultBindings();
        // Moves the set away from the defaults before loading. Without this, a Load that fails and
        // changes nothing would pass the comparison below.
        b.RebindKey(Key(b, "siren"), 0, KeyCode.Z);
        using LogCapture log = Log.Capture();
        Assert.False(b.Load(FilePath));
        Assert.Single(log.Warnings);
        Assert.Contains("the default controls apply", log.Warnings.Single());
        Assert.Equal(InputContent.DefaultBindings().ToJson(), b.ToJson());
        // What the player wrote is kept beside it.
        Assert.Equal(text, File.ReadAllText(FilePath + ".damaged"));
        // The file is moved aside, not copied, so the next load does not meet the same damage
        // again.
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>A folder in the file's place, a huge value, a file far larger than controls: one warning of bounded length.</summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("huge value")]
    [InlineData("huge file")]
    public void Odd_controls_files_give_the_defaults_and_one_short_warning(string kind)
    {
        // The huge value sits in well-formed JSON of about two million characters. In the huge
        // file the padding alone is as long as MaxFileBytes, so the text around it takes the file
        // over the limit.
        if (kind == "folder") Directory.CreateDirectory(FilePath);
        else if (kind == "huge value") File.WriteAllText(FilePath, "{ \"keys\": { \"camera\": [\"" + new string('Q', 2_000_000) + "\", \"None\"] } }");
        else File.WriteAllText(FilePath, "{ \"keys\": {}, \"pad\": {}, \"padding\": \"" + new string(' ', (int)ControlBindings.MaxFileBytes) + "\" }");
        ControlBindings b = InputContent.DefaultBindings();
        using LogCapture log = Log.Capture();
        Assert.False(b.Load(FilePath));
        string warning = Assert.Single(log.Warnings);
        Assert.Contains("the default controls apply", warning);
        // A message quoting the two-million-character value in full would break this bound.
        Assert.True(warning.Length < 1000, $"the warning is {warning.Length} characters long");
        Assert.Equal(InputContent.DefaultBindings().ToJson(), b.ToJson());
    }
}
