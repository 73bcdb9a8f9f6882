using System.Globalization;

namespace TorusRider.Game.UI;

/// <summary>
/// Fills the vehicle selection screen each time it is shown: the miles driven, and per tile whether its vehicle
/// can be used or how many miles are still missing (locked tiles darkened and locked).
/// </summary>
public sealed class BikeSelectUpdater : Component
{
    public const string UnlockedText = "Unlocked! Tap to use this car!";
    /// <summary>A tile with no vehicle behind it: the garage has room for more vehicles than the game has.</summary>
    public const string ComingSoonText = "Coming soon";

    public UILabel? MilesDrivenLabel;
    /// <summary>Tile n belongs to player vehicle n.</summary>
    public List<BikeSelection> BikeOptions = new();

    protected override void OnEnable()
    {
        UpdateScreen();
        GameManager.Instance?.SetIngameBikeSelectFlashState(false);
    }

    public void UpdateScreen()
    {
        VehicleManager? vehicles = VehicleManager.Instance;
        if (MilesDrivenLabel != null)
            MilesDrivenLabel.Text = MilesText(vehicles?.TotalDriveDistance ?? 0f, vehicles?.TotalDriveDistanceSession ?? 0f);
        for (int n = 0; n < BikeOptions.Count; n++)
        {
            BikeSelection tile = BikeOptions[n];
            // A tile without a vehicle behind it stays locked.
            bool usable = vehicles != null && n < vehicles.Vehicles.Count && vehicles.CanUseVehicle(n);
            if (tile.BottomLabel != null)
            {
                tile.BottomLabel.Text = usable ? UnlockedText
                    : vehicles != null && n < vehicles.Vehicles.Count ? LockedText(vehicles.MilesNeededVehicle(n))
                    : ComingSoonText;
            }
            tile.DarkOverlay?.SetActive(!usable);
            tile.LockOverlay?.SetActive(!usable);
        }
    }

    public static string MilesText(float total, float session) =>
        "[FFEE00][b]" + total.ToString("F2", CultureInfo.InvariantCulture) + "[/b][-] total miles driven\n[sup][FFBB00]" +
        session.ToString("F2", CultureInfo.InvariantCulture) + "[-] this session[/sup]";

    public static string LockedText(float milesNeeded) => "Drive " + milesNeeded.ToString("F2", CultureInfo.InvariantCulture) + " more miles to unlock!";
}
