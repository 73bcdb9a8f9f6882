using TorusRider.Engine;

namespace TorusRider.Game;

// The siren commands: the HUD's siren button and the controller's right button step through the sounds.
public sealed partial class VehicleManager
{
    public enum SirenTypes
    {
        None = 0,
        Stinger = 1,
        Wail = 2,
        Yelp = 3,
    }

    public void NextSiren()
    {
        SirenTypes next = GetActiveVehicle().ActiveSirenType switch
        {
            SirenTypes.None => SirenTypes.Stinger,
            SirenTypes.Stinger => SirenTypes.Wail,
            SirenTypes.Wail => SirenTypes.Yelp,
            _ => SirenTypes.None,
        };
        ChangeSirenType(next);
    }

    public void ChangeSirenType(SirenTypes Type)
    {
        VehicleData active = GetActiveVehicle();
        BikeSound? sounds = SoundsOf(active);
        if (sounds?.StingerSiren == null) Type = SirenTypes.None;
        active.ActiveSirenType = Type;
        SirenLabelChanged();

        for (int i = 0; i < Vehicles.Count; i++)
        {
            BikeSound? s = SoundsOf(Vehicles[i]);
            if (s == null) continue;
            s.StingerSiren?.Stop();
            s.WailSiren?.Stop();
            s.YelpSiren?.Stop();
        }

        if (Type == SirenTypes.None)
        {
            active.Siren?.SetSirenState(false);
            return;
        }
        AudioSource? source = Type switch
        {
            SirenTypes.Stinger => sounds!.StingerSiren,
            SirenTypes.Wail => sounds!.WailSiren,
            _ => sounds!.YelpSiren,
        };
        // Without that sound nothing plays and the light bar keeps its state.
        if (source == null) return;
        source.Play();
        active.Siren?.SetSirenState(true);
    }

    public bool HasActiveVehicleGotSiren() => SoundsOf(GetActiveVehicle())?.StingerSiren != null;

    public bool IsActiveVehicleSirenOn() => HasActiveVehicleGotSiren() && GetActiveVehicle().ActiveSirenType != SirenTypes.None;

    // A car's siren sources live on its audio component; they join here once cars exist.
    static BikeSound? SoundsOf(VehicleData vehicle) => vehicle.BikeScript?.BikeSounds;

    // The HUD's siren label redraws from the new state.
    static void SirenLabelChanged() => IngameLabelManager.Instance?.UpdateLabel(IngameLabelManager.LabelType.Siren, "");
}
