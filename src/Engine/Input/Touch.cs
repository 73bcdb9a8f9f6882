namespace TorusRider.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are pixels with the origin at the bottom left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition;
    /// <summary>Unscaled seconds since the finger's previous reported change.</summary>
    public float DeltaTime;
    public TouchPhase Phase;
    public int TapCount;

    public override readonly string ToString() => $"finger {FingerId} {Phase} at {Position}";
}
