using System.Globalization;

namespace TorusRider.Game.UI;

/// <summary>
/// The HUD's speed and siren labels. A label with manual update changes only on explicit calls (the vehicle manager
/// redraws the siren label after each siren change); the other is refreshed every frame while the HUD shows.
/// </summary>
public sealed class IngameLabelManager : Component
{
    public enum LabelType
    {
        Speed = 0,
        Siren = 1,
    }

    public const string SpeedUpdatedLine = "Speed updated!";

    public static IngameLabelManager? Instance { get; private set; }

    public UILabel? SpeedLabel;
    public UILabel? SirenLabel;
    /// <summary>What holds the siren label on the HUD; shown only while the active vehicle has sirens.</summary>
    public GameObject? SirenTag;
    public bool SpeedLabelManualUpdate;
    public bool SirenLabelManualUpdate = true;

    /// <summary>Debug logging of every speed redraw; off in normal runs, as it writes a line a frame.</summary>
    public static bool LogSpeedUpdates;

    // The speed text is rebuilt only when the shown number changes, so a steady speed costs no string a frame.
    int shownSpeed = int.MinValue;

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
        if (ScreenManager.Instance is not { IsDestroyed: false } screens || !screens.IsScreenActive(ScreenManager.ScreenType.Ingame)) return;
        if (!SpeedLabelManualUpdate && SpeedLabel != null) UpdateLabel(LabelType.Speed, "");
        if (!SirenLabelManualUpdate && SirenLabel != null) UpdateLabel(LabelType.Siren, "");
    }

    public void UpdateLabel(LabelType Label, string ForceLabel)
    {
        switch (Label)
        {
            case LabelType.Siren:
                if (SirenLabel == null) return;
                SirenLabel.Text = !string.IsNullOrEmpty(ForceLabel) ? ForceLabel : SirenName();
                SirenTag?.SetActive(VehicleManager.Instance is { Vehicles.Count: > 0 } withSirens && withSirens.HasActiveVehicleGotSiren());
                break;
            case LabelType.Speed:
                if (SpeedLabel == null) return;
                if (!string.IsNullOrEmpty(ForceLabel))
                {
                    SpeedLabel.Text = ForceLabel;
                    shownSpeed = int.MinValue;
                }
                else
                {
                    int speed = SpeedOnLabel(VehicleManager.Instance is { } vehicles && vehicles.Vehicles.Count > 0 ? vehicles.GetSpeed() : 0f);
                    if (speed != shownSpeed)
                    {
                        shownSpeed = speed;
                        SpeedLabel.Text = SpeedText(speed);
                    }
                }
                if (LogSpeedUpdates) Log.Info(SpeedUpdatedLine);
                break;
        }
    }

    /// <summary>The number the label shows: the size of the speed, to the nearest mile an hour (halves to even).</summary>
    public static int SpeedOnLabel(float milesPerHour) => Math.Abs(Mathf.RoundToInt(milesPerHour));

    public static string SpeedText(int speed) => "[b]Speed:[/b] " + speed.ToString(CultureInfo.InvariantCulture) + " mph";

    static string SirenName() =>
        VehicleManager.Instance is { } vehicles && vehicles.Vehicles.Count > 0 ? SirenNames[(int)vehicles.GetActiveVehicle().ActiveSirenType] : SirenNames[0];

    static readonly string[] SirenNames = ["None", "Stinger", "Wail", "Yelp"];
}
