namespace TorusRider.Game.Camera;

/// <summary>
/// The shaders of the stencil blits. "StencilToBlackAndWhite" is the engine's split mask pass: black where no
/// marked object is, red wherever one is and green on top where it is seen, so the composing pass can tell the
/// hidden part of an object (red only) from the part in view. "VehicleSilhouette" composes the picture with a
/// see-through tint and an outline wherever the marked objects are hidden.
/// </summary>
public static class StencilShaders
{
    public const string MaskShaderName = "StencilToBlackAndWhite";
    public const string SilhouetteShaderName = "VehicleSilhouette";
    public const string MaskTextureName = "_StencilTempTexture";

    const string SilhouetteSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _StencilTempTexture;
        uniform vec2 texelSize;
        uniform vec4 silhouetteColor;
        uniform float fillStrength;
        out vec4 finalColor;
        float hiddenAt(vec2 uv)
        {
            vec4 m = texture(_StencilTempTexture, uv);
            return m.r * (1.0 - m.g);
        }
        void main()
        {
            vec4 scene = texture(texture0, fragTexCoord);
            vec4 m = texture(_StencilTempTexture, fragTexCoord);
            float hidden = m.r * (1.0 - m.g);
            // An outline where the covered shape ends: the mask changes within two pixels.
            float edge = 0.0;
            for (int i = -2; i <= 2; i += 4)
            {
                edge = max(edge, abs(texture(_StencilTempTexture, fragTexCoord + vec2(i, 0) * texelSize).r - m.r));
                edge = max(edge, abs(texture(_StencilTempTexture, fragTexCoord + vec2(0, i) * texelSize).r - m.r));
            }
            float near = max(max(hiddenAt(fragTexCoord + vec2(3, 0) * texelSize), hiddenAt(fragTexCoord - vec2(3, 0) * texelSize)),
                             max(hiddenAt(fragTexCoord + vec2(0, 3) * texelSize), hiddenAt(fragTexCoord - vec2(0, 3) * texelSize)));
            edge *= max(hidden, near);
            vec3 c = mix(scene.rgb, silhouetteColor.rgb, hidden * fillStrength);
            c = mix(c, silhouetteColor.rgb, clamp(edge, 0.0, 1.0));
            finalColor = vec4(c, 1.0);
        }
        """;

    static Shader? silhouette;

    /// <summary>Registers both shaders under their names (once).</summary>
    public static void EnsureRegistered()
    {
        if (silhouette != null) return;
        Shader.Register(MaskShaderName, Shader.MaskPassFor(MaskMode.Split));
        silhouette = Shader.Create(SilhouetteShaderName, SilhouetteSource);
    }

    /// <summary>A composing material showing hidden marked objects in <paramref name="color"/>.</summary>
    public static Material CreateSilhouetteMaterial(Color color, float fillStrength = 0.55f)
    {
        EnsureRegistered();
        var m = new Material(silhouette) { Name = "Vehicle silhouette" };
        m.SetColor("silhouetteColor", color);
        m.SetFloat("fillStrength", fillStrength);
        return m;
    }
}
