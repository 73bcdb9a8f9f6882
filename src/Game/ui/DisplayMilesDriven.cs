using System.Globalization;

namespace TorusRider.Game.UI;

/// <summary>A label with the total miles driven and this run's miles, refreshed whenever its object is shown.</summary>
public sealed class DisplayMilesDriven : Component
{
    public UILabel? SelfUILabel;

    protected override void Awake() => SelfUILabel ??= GetComponent<UILabel>();

    protected override void OnEnable()
    {
        if (SelfUILabel == null) return;
        VehicleManager? vehicles = VehicleManager.Instance;
        SelfUILabel.Text = MilesText(vehicles?.TotalDriveDistance ?? 0f, vehicles?.TotalDriveDistanceSession ?? 0f);
    }

    /// <summary>Both numbers in the general format of a 32-bit float (at most 7 significant digits).</summary>
    public static string MilesText(float total, float session) =>
        "[FFEE00][b]" + total.ToString("G7", CultureInfo.InvariantCulture) + "[/b][-] total miles driven\n[sup][FFBB00]" +
        session.ToString("G7", CultureInfo.InvariantCulture) + "[-] this session[/sup]";
}
