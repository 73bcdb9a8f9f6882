using System.Text;
using System.Text.Json;

namespace TorusRider.Game.Input;

/// <summary>
/// The player's keyboard and pad bindings: two keys for every keyboard action and one button for every pad action,
/// each written into the mapping rows (or the key axis) it drives. A key or button already in use is swapped with
/// the one it replaces, never doubled. Kept as a small JSON file in the data folder.
/// </summary>
public sealed class ControlBindings
{
    public const string FileName = "controls.json";
    public const int KeySlots = 2;

    /// <summary>A keyboard action: the rows whose keyboard keys it sets, or one side of a key axis.</summary>
    public sealed class KeyAction
    {
        public string Id = "", Label = "";
        public KeyCode[] Keys = new KeyCode[KeySlots];
        public KeyCode[] Defaults = new KeyCode[KeySlots];
        public string[] Rows = [];
        public string? Axis;
        public bool AxisPositive;
    }

    /// <summary>A pad action: the rows whose pad button (for every controller family that reads buttons) it sets.</summary>
    public sealed class PadAction
    {
        public string Id = "", Label = "";
        public KeyCode Button, Default;
        public string[] Rows = [];
    }

    public readonly List<KeyAction> KeyActions = new();
    public readonly List<PadAction> PadActions = new();

    /// <summary>Keys the game keeps for itself: the key list, the developer tools, debug tilt and full screen.</summary>
    public static readonly KeyCode[] ReservedKeys = [KeyCode.H, KeyCode.F3, KeyCode.F4, KeyCode.F5, KeyCode.F8, KeyCode.F11, KeyCode.F12];

    public KeyAction AddKeyAction(string id, string label, KeyCode first, KeyCode second, params string[] rows)
    {
        var a = new KeyAction { Id = id, Label = label, Defaults = [first, second], Keys = [first, second], Rows = rows };
        KeyActions.Add(a);
        return a;
    }

    public KeyAction AddAxisAction(string id, string label, KeyCode first, KeyCode second, string axis, bool positive)
    {
        var a = new KeyAction { Id = id, Label = label, Defaults = [first, second], Keys = [first, second], Axis = axis, AxisPositive = positive };
        KeyActions.Add(a);
        return a;
    }

    public PadAction AddPadAction(string id, string label, KeyCode button, params string[] rows)
    {
        var a = new PadAction { Id = id, Label = label, Button = button, Default = button, Rows = rows };
        PadActions.Add(a);
        return a;
    }

    public KeyAction? FindKeyAction(string id) => KeyActions.Find(a => a.Id == id);
    public PadAction? FindPadAction(string id) => PadActions.Find(a => a.Id == id);

    public static bool IsKeyboardKey(KeyCode k) => k != KeyCode.None && k < KeyCode.Mouse0;
    public static bool IsPadButton(KeyCode k) => k >= KeyCode.JoystickButton0 && k <= KeyCode.JoystickButton19;

    // ---- rebinding ----

    /// <summary>Puts <paramref name="key"/> in one slot of an action; the action that had it gets this slot's old key.
    /// Returns the line to show the player.</summary>
    public string RebindKey(KeyAction action, int slot, KeyCode key)
    {
        if (Array.IndexOf(ReservedKeys, key) >= 0) return KeyName(key) + " is kept for the game's own keys";
        if (!IsKeyboardKey(key)) return KeyName(key) + " cannot be bound";
        KeyCode old = action.Keys[slot];
        if (old == key) return KeyName(key) + " is already " + action.Label;
        foreach (KeyAction other in KeyActions)
        {
            for (int s = 0; s < KeySlots; s++)
            {
                if (other.Keys[s] != key) continue;
                other.Keys[s] = old;
                action.Keys[slot] = key;
                if (ReferenceEquals(other, action)) return KeyName(key) + " moved within " + action.Label;
                return KeyName(key) + " was " + other.Label + ": swapped, " + other.Label + " now has " + KeyName(old);
            }
        }
        action.Keys[slot] = key;
        return KeyName(key) + " is now " + action.Label;
    }

    /// <summary>Puts <paramref name="button"/> on a pad action; the action that had it gets this action's old button.</summary>
    public string RebindPad(PadAction action, KeyCode button)
    {
        if (!IsPadButton(button)) return KeyName(button) + " is not a pad button";
        KeyCode old = action.Button;
        if (old == button) return KeyName(button) + " is already " + action.Label;
        foreach (PadAction other in PadActions)
        {
            if (other.Button != button) continue;
            other.Button = old;
            action.Button = button;
            return KeyName(button) + " was " + other.Label + ": swapped, " + other.Label + " now has " + KeyName(old);
        }
        action.Button = button;
        return KeyName(button) + " is now " + action.Label;
    }

    public void ResetToDefaults()
    {
        foreach (KeyAction a in KeyActions) Array.Copy(a.Defaults, a.Keys, KeySlots);
        foreach (PadAction a in PadActions) a.Button = a.Default;
    }

    // ---- applying to the mapping ----

    /// <summary>Writes the bindings into the manager's mapping rows and the key axes of <paramref name="settings"/>.</summary>
    public void Apply(InputManager manager, InputSettings settings)
    {
        foreach (KeyAction a in KeyActions)
        {
            KeyCode[] keys = a.Keys.Where(k => k != KeyCode.None).ToArray();
            foreach (string rowName in a.Rows)
            {
                if (Row(manager, rowName) is not { } row) continue;
                row.KeyboardInputType = InputManager.InputType.Key;
                row.KeyboardKeyName = keys;
            }
        }
        foreach (string axis in KeyActions.Where(a => a.Axis != null).Select(a => a.Axis!).Distinct())
        {
            KeyAction? neg = KeyActions.Find(a => a.Axis == axis && !a.AxisPositive), pos = KeyActions.Find(a => a.Axis == axis && a.AxisPositive);
            settings.Remove(axis);
            settings.Add(InputAxis.Keys(axis, neg?.Keys[0] ?? KeyCode.None, pos?.Keys[0] ?? KeyCode.None, neg?.Keys[1] ?? KeyCode.None, pos?.Keys[1] ?? KeyCode.None, gravity: 0f, sensitivity: 0f));
        }
        foreach (PadAction a in PadActions)
        {
            KeyCode[] button = [a.Button];
            foreach (string rowName in a.Rows)
            {
                if (Row(manager, rowName) is not { } row) continue;
                // Families that read this input from an axis (a DualShock 3's pressure triggers aside) keep it.
                if (row.XboxInputType == InputManager.InputType.Key) row.XboxKeyName = button;
                if (row.SonyInputType == InputManager.InputType.Key) row.SonyKeyName = button;
                if (row.Sony_DS3InputType == InputManager.InputType.Key) row.Sony_DS3KeyName = button;
                if (row.AmazonInputType == InputManager.InputType.Key) row.AmazonKeyName = button;
                if (row.DefaultInputType == InputManager.InputType.Key) row.DefaultKeyName = button;
            }
        }
        manager.ControllerInputCache.Clear();
    }

    static ButtonMapping? Row(InputManager manager, string name) => manager.ButtonMap.Find(r => r.RefName == name);

    // ---- the file ----

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>A controls file is a few kilobytes; a larger one is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("keys");
            foreach (KeyAction a in KeyActions)
            {
                w.WriteStartArray(a.Id);
                foreach (KeyCode k in a.Keys) w.WriteStringValue(k.ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartObject("pad");
            foreach (PadAction a in PadActions) w.WriteString(a.Id, a.Button.ToString());
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the file whole (a new file moved over the old), so a crash never leaves half of it.</summary>
    public bool Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            SafeFile.WriteAllText(path, ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The controls could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads the file over the defaults. No file: the defaults. A damaged or wrongly edited file: the defaults and
    /// one warning line; the file is set aside beside it so nothing the player wrote is lost. Actions the file does
    /// not name (a file from an older build) keep their defaults.
    /// </summary>
    public bool Load(string path)
    {
        ResetToDefaults();
        if (Directory.Exists(path))
        {
            Log.Warning($"The controls file {path} is a folder, not a file; the default controls apply (the folder is left as it is)");
            return false;
        }
        if (!File.Exists(path)) return true;
        string? problem;
        try
        {
            long size = new FileInfo(path).Length;
            problem = size > MaxFileBytes ? $"it is {size} bytes long, more than a controls file can be" : Read(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (problem == null) return true;
        ResetToDefaults();
        string aside = path + ".damaged";
        try { File.Move(path, aside, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = path; }
        Log.Warning($"The controls file {path} could not be used ({Log.Quote(problem)}); the default controls apply (the file was kept as {Path.GetFileName(aside)})");
        return false;
    }

    /// <summary>Fills the bindings from file text; the reason it cannot be used, or null.</summary>
    public string? Read(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { return "not JSON: " + e.Message; }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (root.TryGetProperty("keys", out JsonElement keys))
            {
                if (keys.ValueKind != JsonValueKind.Object) return "\"keys\" is not an object";
                foreach (JsonProperty p in keys.EnumerateObject())
                {
                    KeyAction? a = FindKeyAction(p.Name);
                    if (a == null) return $"unknown action \"{p.Name}\"";
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != KeySlots) return $"\"{p.Name}\" needs {KeySlots} keys";
                    int s = 0;
                    foreach (JsonElement k in p.Value.EnumerateArray())
                    {
                        if (!TryParseKey(k, out KeyCode code) || (code != KeyCode.None && (!IsKeyboardKey(code) || Array.IndexOf(ReservedKeys, code) >= 0)))
                            return $"\"{p.Name}\" has a key that cannot be bound: {k}";
                        a.Keys[s++] = code;
                    }
                }
            }
            if (root.TryGetProperty("pad", out JsonElement pad))
            {
                if (pad.ValueKind != JsonValueKind.Object) return "\"pad\" is not an object";
                foreach (JsonProperty p in pad.EnumerateObject())
                {
                    PadAction? a = FindPadAction(p.Name);
                    if (a == null) return $"unknown pad action \"{p.Name}\"";
                    if (!TryParseKey(p.Value, out KeyCode code) || !IsPadButton(code)) return $"\"{p.Name}\" is not a pad button: {p.Value}";
                    a.Button = code;
                }
            }
        }
        var seen = new HashSet<KeyCode>();
        foreach (KeyAction a in KeyActions)
            foreach (KeyCode k in a.Keys)
                if (k != KeyCode.None && !seen.Add(k)) return KeyName(k) + " is bound twice";
        seen.Clear();
        foreach (PadAction a in PadActions)
            if (!seen.Add(a.Button)) return KeyName(a.Button) + " is bound twice";
        return null;
    }

    static bool TryParseKey(JsonElement e, out KeyCode code)
    {
        code = KeyCode.None;
        if (e.ValueKind != JsonValueKind.String) return false;
        string s = e.GetString() ?? "";
        // Names only: a number would parse as any value of the enumeration.
        if (s.Length == 0 || char.IsDigit(s[0]) || s[0] == '-') return false;
        return Enum.TryParse(s, false, out code) && Enum.IsDefined(code);
    }

    // ---- names ----

    static readonly string[] PadNames =
        ["A", "B", "X", "Y", "LB", "RB", "Back", "Start", "Guide", "Left stick", "Right stick", "D-pad up", "D-pad down", "D-pad left", "D-pad right", "LT", "RT"];

    /// <summary>The name a player knows a key or pad button by.</summary>
    public static string KeyName(KeyCode k)
    {
        if (IsPadButton(k))
        {
            int b = k - KeyCode.JoystickButton0;
            return b < PadNames.Length ? PadNames[b] : "Button " + b;
        }
        return k switch
        {
            KeyCode.None => "-",
            KeyCode.UpArrow => "Up",
            KeyCode.DownArrow => "Down",
            KeyCode.LeftArrow => "Left",
            KeyCode.RightArrow => "Right",
            KeyCode.Return => "Enter",
            KeyCode.KeypadEnter => "Keypad Enter",
            KeyCode.LeftShift => "Left Shift",
            KeyCode.RightShift => "Right Shift",
            KeyCode.LeftControl => "Left Ctrl",
            KeyCode.RightControl => "Right Ctrl",
            KeyCode.LeftAlt => "Left Alt",
            KeyCode.RightAlt => "Right Alt",
            KeyCode.Escape => "Esc",
            >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
            >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Keypad " + (k - KeyCode.Keypad0),
            _ => k.ToString(),
        };
    }

    /// <summary>Both keys of an action, "W / Up", or the one key.</summary>
    public static string KeysText(KeyAction a) =>
        a.Keys[1] == KeyCode.None ? KeyName(a.Keys[0]) : a.Keys[0] == KeyCode.None ? KeyName(a.Keys[1]) : KeyName(a.Keys[0]) + " / " + KeyName(a.Keys[1]);

    /// <summary>The key list page of the help popup: every keyboard action, two to a line, then the fixed keys.</summary>
    public string KeyListText()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < KeyActions.Count; i++)
        {
            KeyAction a = KeyActions[i];
            sb.Append("[FFFF00]").Append(KeysText(a)).Append("[-] ").Append(a.Label);
            sb.Append(i % 2 == 0 && i + 1 < KeyActions.Count ? "     " : "\n");
        }
        sb.Append("[FFFF00]H[-] this help     [FFFF00]F11[-] or [FFFF00]Alt+Enter[-] full screen     [FFFF00]F8[-] debug tilt\n");
        sb.Append("[FFFF00]F3[-] log     [FFFF00]F12[-] screenshot     [FFFF00]F4[-] free camera     [FFFF00]F5[-] orbit camera");
        return sb.ToString();
    }
}
