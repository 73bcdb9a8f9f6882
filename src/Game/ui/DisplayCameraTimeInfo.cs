using System.Globalization;

namespace TorusRider.Game.UI;

/// <summary>The camcorder-style date and time line: today's local date, and the local time in the long format.</summary>
public sealed class DisplayCameraTimeInfo : Component
{
    public UILabel? SelfLabel;

    /// <summary>The clock read each frame; the real local time unless a test sets another.</summary>
    [NonSerialized] public Func<DateTime> Now = static () => DateTime.Now;

    // The text changes once a second; rebuilding it only then keeps the frame free of new strings.
    long shownSecond = long.MinValue;

    protected override void Awake() => SelfLabel ??= GetComponent<UILabel>();

    protected override void Start() => SelfLabel?.ReserveText(48);

    protected override void Update()
    {
        if (SelfLabel == null) return;
        DateTime now = Now();
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second == shownSecond) return;
        shownSecond = second;
        // Formatted on the stack and handed over as characters: the clock costs no string.
        Span<char> text = stackalloc char[128];
        int n = FormatTime(now, text);
        if (n >= 0) SelfLabel.SetText(text[..n]);
        else SelfLabel.Text = TimeText(now);
    }

    public static string TimeText(DateTime now)
    {
        Span<char> text = stackalloc char[128];
        int n = FormatTime(now, text);
        if (n >= 0) return new string(text[..n]);
        CultureInfo culture = CultureInfo.CurrentCulture;
        return now.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture) + "\n" + now.ToString(culture.DateTimeFormat.LongTimePattern, culture);
    }

    /// <summary>The date line, a line break and the long time into <paramref name="text"/>; its length, or -1 when it does not fit.</summary>
    static int FormatTime(DateTime now, Span<char> text)
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        if (now.TryFormat(text, out int date, "dd/MM/yyyy", CultureInfo.InvariantCulture) && date < text.Length)
        {
            text[date] = '\n';
            if (now.TryFormat(text[(date + 1)..], out int time, culture.DateTimeFormat.LongTimePattern, culture)) return date + 1 + time;
        }
        return -1;
    }
}
