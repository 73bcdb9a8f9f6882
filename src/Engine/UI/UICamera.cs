namespace TorusRider.Engine.UI;

/// <summary>
/// The orthographic camera of a UI root: it looks straight down its forward axis and shows a box
/// 2 × <see cref="OrthographicSize"/> world units tall, centred on its position, over the whole screen.
/// Screen points are pixels with the origin at the bottom-left corner.
/// </summary>
public sealed class UICamera : Component
{
    public float OrthographicSize = 1f;
    /// <summary>Cameras with a higher depth draw later (on top) and are hit-tested first.</summary>
    public float Depth;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => (float)Screen.Width / Screen.Height;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * MathF.Max(1e-6f, OrthographicSize));

    /// <summary>A world point to screen pixels (bottom-left origin); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 c = Transform.Position;
        float k = PixelsPerUnit;
        return new Vector3((world.X - c.X) * k + Screen.Width * 0.5f, (world.Y - c.Y) * k + Screen.Height * 0.5f, world.Z - c.Z);
    }

    /// <summary>Screen pixels (bottom-left origin) to a world point at distance <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector3 c = Transform.Position;
        float k = PixelsPerUnit;
        return new Vector3((screen.X - Screen.Width * 0.5f) / k + c.X, (screen.Y - Screen.Height * 0.5f) / k + c.Y, c.Z + screen.Z);
    }

    /// <summary>A world point to viewport coordinates (0 … 1 across the screen).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.Width, s.Y / Screen.Height, s.Z);
    }

    /// <summary>Midpoints of the screen's left, top, right and bottom edges in <paramref name="relativeTo"/>'s space.</summary>
    public void GetSides(Transform? relativeTo, Span<Vector3> sides)
    {
        Vector3 c = Transform.Position;
        float h = OrthographicSize, w = h * Aspect;
        sides[0] = new Vector3(c.X - w, c.Y, c.Z);
        sides[1] = new Vector3(c.X, c.Y + h, c.Z);
        sides[2] = new Vector3(c.X + w, c.Y, c.Z);
        sides[3] = new Vector3(c.X, c.Y - h, c.Z);
        if (relativeTo != null)
            for (int i = 0; i < 4; i++) sides[i] = relativeTo.InverseTransformPoint(sides[i]);
    }
}
