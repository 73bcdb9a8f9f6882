/*
 * Draws a scene in one Render call through raylib's own drawing functions: a 2D gradient, then
 * ground, grid and boxes inside one 3D block, then the caption in 2D again. Render walks the
 * scene's root objects, gathers the PreviewBox components below each and passes them to DrawBox,
 * which builds the faces on the CPU. Shading and corners are worked out in engine space, and Flip
 * is applied last, just before raylib sees a point.
 */
using Raylib_cs;

namespace TorusRider.Engine;

/// <summary>A box drawn by <see cref="PreviewRenderer"/>: the first picture a new scene shows before real meshes exist.</summary>
public sealed class PreviewBox : Component
{
    public Color Color = Color.White;
    public Vector3 Size = Vector3.One;
}

/// <summary>Draws a sky, a ground grid, every <see cref="PreviewBox"/> with a simple sun shading, and a line of text.</summary>
public sealed class PreviewRenderer : SceneSystem
{
    public Vector3 CameraPosition = new(6f, 4f, -8f);
    public Vector3 CameraTarget = Vector3.Zero;
    public string Caption = "";
    readonly List<PreviewBox> boxes = new();
    static readonly Vector3 sun = new Vector3(0.4f, 0.8f, -0.45f).Normalized;

    protected internal override void Render()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(92, 148, 214, 255), new Raylib_cs.Color(196, 222, 240, 255));
        // Our world is left-handed; flipping X turns it into raylib's right-handed space.
        var cam = new Camera3D(Flip(CameraPosition), Flip(CameraTarget), new System.Numerics.Vector3(0, 1, 0), 55f, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Raylib.DrawPlane(System.Numerics.Vector3.Zero, new System.Numerics.Vector2(60, 60), new Raylib_cs.Color(86, 140, 70, 255));
        Raylib.DrawGrid(30, 2f);
        foreach (GameObject root in Scene.RootObjects)
        {
            root.GetComponentsInChildren(boxes);
            foreach (PreviewBox b in boxes) DrawBox(b);
        }
        Raylib.EndMode3D();
        if (Caption.Length > 0) Raylib.DrawText(Caption, 20, h - 40, 20, new Raylib_cs.Color(20, 20, 30, 255));
    }

    static System.Numerics.Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);

    static void DrawBox(PreviewBox b)
    {
        Transform t = b.Transform;
        // Half the box's size along each local axis, with the world scale already applied.
        Vector3 s = Vector3.Scale(b.Size, t.LossyScale) * 0.5f;
        // Six faces, each shaded by its angle to the sun.
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = axis == 0 ? Vector3.Right : axis == 1 ? Vector3.Up : Vector3.Forward;
                n *= sign;
                Vector3 u = axis == 0 ? Vector3.Up : axis == 1 ? Vector3.Forward : Vector3.Right;
                // Because v comes from n, it turns round with sign, so opposite faces do not share
                // one corner order.
                Vector3 v = Vector3.Cross(n, u);
                Vector3 c = Vector3.Scale(n, s);
                Vector3 du = Vector3.Scale(u, s), dv = Vector3.Scale(v, s);
                Vector3 wn = t.Rotation * n;
                // Brightness runs from 0.35 for a face turned away from the sun to 1 for one
                // facing it squarely.
                float light = 0.35f + 0.65f * MathF.Max(0f, Vector3.Dot(wn, sun));
                var col = new Raylib_cs.Color((byte)(b.Color.R * light * 255), (byte)(b.Color.G * light * 255), (byte)(b.Color.B * light * 255), (byte)255);
                // The offsets already contain the scale and TransformPoint applies it again, so it
                // is divided out first. With size 2 and scale 3, s is 3, the local corner is 1 and
                // the world offset is 3.
                var p0 = Flip(t.TransformPoint(Divide(c - du - dv, t.LossyScale)));
                var p1 = Flip(t.TransformPoint(Divide(c + du - dv, t.LossyScale)));
                var p2 = Flip(t.TransformPoint(Divide(c + du + dv, t.LossyScale)));
                var p3 = Flip(t.TransformPoint(Divide(c - du + dv, t.LossyScale)));
                Raylib.DrawTriangle3D(p0, p1, p2, col);
                Raylib.DrawTriangle3D(p0, p2, p3, col);
                // The same two triangles in reverse order, so backface culling cannot remove the
                // face from either side.
                Raylib.DrawTriangle3D(p0, p2, p1, col);
                Raylib.DrawTriangle3D(p0, p3, p2, col);
            }
        }
    }

    static Vector3 Divide(Vector3 a, Vector3 b) => new(a.X / b.X, a.Y / b.Y, a.Z / b.Z);
}
