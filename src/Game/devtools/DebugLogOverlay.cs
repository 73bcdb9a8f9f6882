using System.Text;

namespace TorusRider.Game.DevTools;

/// <summary>Developer tool: the last lines of the log on screen, toggled with F3; off in normal play.</summary>
public sealed class DebugLogOverlay : Component
{
    public const int LineCount = 14;
    public UILabel? Label;
    /// <summary>What F3 shows and hides: the label's backing plate, or the label alone.</summary>
    public GameObject? Plate;
    public KeyCode ToggleKey = KeyCode.F3;

    readonly Queue<string> lines = new();
    readonly object gate = new();
    bool dirty;

    GameObject? Shown => Plate ?? Label?.GameObject;

    public bool IsShown => Shown is { ActiveSelf: true };

    protected override void Awake() => Log.MessageLogged += OnLogged;

    public void Toggle()
    {
        if (Shown is { } go) go.SetActive(!go.ActiveSelf);
        dirty = true;
    }

    protected override void OnDestroy() => Log.MessageLogged -= OnLogged;

    // The log may be written from other threads (downloads); the label is set on the main thread.
    void OnLogged(LogLevel level, string message)
    {
        string colour = level switch { LogLevel.Error => "[FF6060]", LogLevel.Warning => "[FFD040]", _ => "[E0E0E0]" };
        string line = colour + Escape(message.Length > 140 ? message[..140] + "..." : message) + "[-]";
        lock (gate)
        {
            lines.Enqueue(line);
            while (lines.Count > LineCount) lines.Dequeue();
            dirty = true;
        }
    }

    /// <summary>One screen line per log line.</summary>
    static string Escape(string s) => s.Replace('\n', ' ');

    protected override void Update()
    {
        if (Label == null) return;
        if (Engine.Input.Input.GetKeyDown(ToggleKey)) Toggle();
        if (!IsShown || !dirty) return;
        var sb = new StringBuilder();
        lock (gate)
        {
            foreach (string l in lines) sb.Append(l).Append('\n');
            dirty = false;
        }
        Label.Text = sb.ToString();
    }
}
