using System.Globalization;
using TorusRider.Engine;

namespace TorusRider.Game;

/// <summary>The camcorder-style date and time line: today's local date, and the local time in the long format.</summary>
public sealed class DisplayCameraTimeInfo : Component
{
    public UILabel? SelfLabel;

    /// <summary>The clock read each frame; the real local time unless a test sets another.</summary>
    [NonSerialized] public Func<DateTime> Now = static () => DateTime.Now;

    // The text changes once a second; rebuilding it only then keeps the frame free of new strings.
    long shownSecond = long.MinValue;

    protected override void Awake() => SelfLabel ??= GetComponent<UILabel>();

    protected override void Update()
    {
        if (SelfLabel == null) return;
        DateTime now = Now();
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second == shownSecond) return;
        shownSecond = second;
        SelfLabel.Text = TimeText(now);
    }

    public static string TimeText(DateTime now) =>
        now.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture) + "\n" + now.ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture);
}
