namespace TorusRider.Tools.TestScene;

/// <summary>
/// Shows the off-screen passes: the main camera draws into a texture, the objects marked for the mask are drawn
/// into a second texture (red where they are, green where they are seen), and a full-screen pass composes the
/// picture with a glowing silhouette wherever a marked object is hidden behind something.
/// </summary>
public sealed class PassesDemo : Component
{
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
        compose = StencilShaders.CreateSilhouetteMaterial(new Color(1f, 0.75f, 0.1f));
        cam.TargetTexture = cameraTexture;
        cam.PostRender += Compose;
    }

    void Compose(Camera c)
    {
        Graphics.SetRenderTarget(maskTexture);
        Graphics.ClearRenderTarget(true, true, Color.Black);
        Graphics.SetRenderTarget(maskTexture, cameraTexture);
        Graphics.Blit(cameraTexture, maskMaterial!);
        Graphics.SetGlobalTexture(StencilShaders.MaskTextureName, maskTexture);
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
