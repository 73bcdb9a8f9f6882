namespace TorusRider.Content.Traffic;

/// <summary>The body styles traffic is made of.</summary>
public enum TrafficCarKind { Hatchback, Saloon, Taxi, Van, Pickup, Bus, Lorry }
