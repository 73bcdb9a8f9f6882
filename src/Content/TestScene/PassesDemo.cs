using TorusRider.Engine;

namespace TorusRider.Content.TestScene;

/// <summary>
/// Shows the off-screen passes: the main camera draws into a texture, the objects marked for the mask are drawn
/// into a second texture (red where they are, green where they are seen), and a full-screen pass composes the
/// picture with a glowing silhouette wherever a marked object is hidden behind something.
/// </summary>
public sealed class PassesDemo : Component
{
    public const string ComposeShaderName = "TestScene/Silhouette";

    const string ComposeSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _StencilTempTexture;
        uniform vec2 texelSize;
        uniform vec4 glowColor;
        out vec4 finalColor;
        void main()
        {
            vec4 scene = texture(texture0, fragTexCoord);
            vec4 m = texture(_StencilTempTexture, fragTexCoord);
            float hidden = m.r * (1.0 - m.g);
            float edge = 0.0;
            for (int i = -2; i <= 2; i += 4)
            {
                edge = max(edge, abs(texture(_StencilTempTexture, fragTexCoord + vec2(i, 0) * texelSize).r - m.r));
                edge = max(edge, abs(texture(_StencilTempTexture, fragTexCoord + vec2(0, i) * texelSize).r - m.r));
            }
            vec3 c = mix(scene.rgb, glowColor.rgb, hidden * 0.55);
            c = mix(c, glowColor.rgb, edge);
            finalColor = vec4(c, 1.0);
        }
        """;

    RenderTexture? cameraTexture, maskTexture;
    Material? maskMaterial, compose;
    Camera? cam;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam == null) { Log.Error("PassesDemo needs a camera on its object."); return; }
        cameraTexture = new RenderTexture(Screen.Width, Screen.Height, 24) { Name = "Camera" };
        maskTexture = new RenderTexture(Screen.Width, Screen.Height, 24) { Name = "Mask" };
        maskMaterial = new Material(Shader.MaskPassFor(MaskMode.Split));
        compose = new Material(Shader.Create(ComposeShaderName, ComposeSource));
        compose.SetColor("glowColor", new Color(1f, 0.75f, 0.1f));
        cam.TargetTexture = cameraTexture;
        cam.PostRender += Compose;
    }

    void Compose(Camera c)
    {
        Graphics.SetRenderTarget(maskTexture);
        Graphics.ClearRenderTarget(true, true, Color.Black);
        Graphics.SetRenderTarget(maskTexture, cameraTexture);
        Graphics.Blit(cameraTexture, maskMaterial!);
        Graphics.SetGlobalTexture("_StencilTempTexture", maskTexture);
        Graphics.SetRenderTarget(null);
        Graphics.Blit(cameraTexture, compose!);
    }

    protected override void OnDestroy()
    {
        if (cam != null) cam.PostRender -= Compose;
        cameraTexture?.Dispose();
        maskTexture?.Dispose();
    }
}
