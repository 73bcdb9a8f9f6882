namespace TorusRider.Game.Vehicles;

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
        (AudioSource? stinger, AudioSource? wail, AudioSource? yelp) = SirensOf(active);
        if (stinger == null) Type = SirenTypes.None;
        active.ActiveSirenType = Type;
        SirenLabelChanged();

        for (int i = 0; i < Vehicles.Count; i++)
        {
            (AudioSource? s, AudioSource? w, AudioSource? y) = SirensOf(Vehicles[i]);
            s?.Stop();
            w?.Stop();
            y?.Stop();
        }

        if (Type == SirenTypes.None)
        {
            active.Siren?.SetSirenState(false);
            return;
        }
        AudioSource? source = Type switch
        {
            SirenTypes.Stinger => stinger,
            SirenTypes.Wail => wail,
            _ => yelp,
        };
        // Without that sound nothing plays and the light bar keeps its state.
        if (source == null) return;
        source.Play();
        active.Siren?.SetSirenState(true);
    }

    /// <summary>
    /// The active vehicle's siren again after the vehicle was put away and brought back (a flip, a map entry, the
    /// garage): putting it away stopped its sounds, so its lights and its sound are switched on together.
    /// </summary>
    public void RestoreSiren()
    {
        if (Vehicles.Count == 0) return;
        SirenTypes type = GetActiveVehicle().ActiveSirenType;
        if (type != SirenTypes.None) ChangeSirenType(type);
    }

    public bool HasActiveVehicleGotSiren() => SirensOf(GetActiveVehicle()).Stinger != null;

    public bool IsActiveVehicleSirenOn() => HasActiveVehicleGotSiren() && GetActiveVehicle().ActiveSirenType != SirenTypes.None;

    // A car's siren sources live on its audio component, a motorbike's in its sound set.
    static (AudioSource? Stinger, AudioSource? Wail, AudioSource? Yelp) SirensOf(VehicleData vehicle)
    {
        if (vehicle.CarScript?.SelfVehicleAudio is { } car) return (car.StingerSiren, car.WailSiren, car.YelpSiren);
        if (vehicle.BikeScript?.BikeSounds is { } bike) return (bike.StingerSiren, bike.WailSiren, bike.YelpSiren);
        return (null, null, null);
    }

    // The HUD's siren label redraws from the new state.
    static void SirenLabelChanged() => IngameLabelManager.Instance?.UpdateLabel(IngameLabelManager.LabelType.Siren, "");
}
