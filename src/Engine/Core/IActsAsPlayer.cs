namespace TorusRider.Engine.Core;

/// <summary>
/// A scripted stand-in for the player (autoplays, test drivers). The player's hand is outside the game, so these
/// keep their frame update while the game is suspended under a full-screen advert, and can close it.
/// </summary>
public interface IActsAsPlayer { }
