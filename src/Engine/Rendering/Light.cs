namespace TorusRider.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. The first enabled directional light is the sun of the lit shader (it shines along its transform's
/// +Z); point lights (the four nearest the camera) add light within their range. A light with
/// <see cref="DrawFlare"/> also draws a glowing sprite at its position. Enabling and disabling switches the
/// light and its flare together. A spot light is a point light limited to a cone along its +Z, brightest on the
/// axis and fading softly to nothing at <see cref="SpotAngle"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>Full opening angle of a spot light's cone, degrees.</summary>
    public float SpotAngle = 60f;
    /// <summary>
    /// How much of the light daylight drowns out, 0 to 1: a lamp that lights the road at night adds little where
    /// the sun already lights it. The light is scaled by 1 − this × the sun's brightness.
    /// </summary>
    public float DaylightFade;
    public bool DrawFlare;
    /// <summary>Flare size in metres.</summary>
    public float FlareSize = 1f;
    /// <summary>Smallest flare on screen, as a fraction of the screen height, so far lamps still show.</summary>
    public float FlareMinScreenSize = 0.015f;
    /// <summary>Flare tint (null: the light's colour).</summary>
    public Color? FlareColor;
    public Texture? FlareTexture;

    [NonSerialized] internal int registrySlot = -1;

    /// <summary>Direction the light travels (directional lights).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderSystem.For(GameObject.Scene!)?.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.GetSystem<RenderSystem>()?.Remove(this);
}

/// <summary>Scene-wide looks: sky gradient, ambient light, the default sun and exponential fog.</summary>
public static class RenderSettings
{
    public static Color SkyZenith = new(0.24f, 0.45f, 0.78f);
    public static Color SkyHorizon = new(0.72f, 0.82f, 0.9f);
    public static Color SkyGround = new(0.36f, 0.38f, 0.36f);
    /// <summary>Larger draws a broader sun disc in the sky.</summary>
    public static float SunSize = 1f;
    /// <summary>How much of the sky the clouds cover, 0 (none) … 1; how fast they drift (noise cells a second).</summary>
    public static float CloudCover = 0.6f, CloudSpeed = 0.004f;
    /// <summary>
    /// The sun's shadow map: its size in texels (0: none) and the width of the box round the view it covers, metres.
    /// Everything opaque in view casts on everything lit; soft edges from four taps.
    /// </summary>
    public static int ShadowResolution;
    public static float ShadowDistance = 90f;
    public static Color AmbientSky = new(0.42f, 0.48f, 0.58f);
    public static Color AmbientGround = new(0.26f, 0.24f, 0.2f);
    /// <summary>Sun used when no directional light is enabled: the direction it shines along.</summary>
    public static Vector3 SunDirection = new Vector3(-0.35f, -0.75f, 0.55f).Normalized;
    public static Color SunColor = new(1f, 0.95f, 0.85f);
    public static bool Fog = true;
    public static Color FogColor = new(0.72f, 0.82f, 0.9f);
    /// <summary>Fog factor e^(−density × distance).</summary>
    public static float FogDensity = 0.0015f;
    /// <summary>
    /// The part of each camera's far distance (0 … 1) over which the fog closes in completely, so the end of the
    /// drawn world fades into the horizon instead of showing its edge (0: no such band).
    /// </summary>
    public static float FogEdge = 0.2f;

    public static void Reset()
    {
        SkyZenith = new(0.24f, 0.45f, 0.78f);
        SkyHorizon = new(0.72f, 0.82f, 0.9f);
        SkyGround = new(0.36f, 0.38f, 0.36f);
        SunSize = 1f;
        CloudCover = 0.6f;
        ShadowResolution = 0;
        ShadowDistance = 90f;
        CloudSpeed = 0.004f;
        AmbientSky = new(0.42f, 0.48f, 0.58f);
        AmbientGround = new(0.26f, 0.24f, 0.2f);
        SunDirection = new Vector3(-0.35f, -0.75f, 0.55f).Normalized;
        SunColor = new(1f, 0.95f, 0.85f);
        Fog = true;
        FogColor = new(0.72f, 0.82f, 0.9f);
        FogDensity = 0.0015f;
        FogEdge = 0.2f;
    }
}
