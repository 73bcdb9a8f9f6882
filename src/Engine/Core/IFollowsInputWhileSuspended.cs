namespace TorusRider.Engine.Core;

/// <summary>
/// A component that keeps the last state of the keys it reads. While the game is suspended under a full-screen
/// advert its frame update does not run, but this still does once a frame, so a key held across the advert's close
/// is not taken for a new press afterwards.
/// </summary>
public interface IFollowsInputWhileSuspended
{
    void FollowInputWhileSuspended();
}
