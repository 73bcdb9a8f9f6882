namespace TorusRider.Game.Camera;

using Camera = TorusRider.Engine.Rendering.Camera;

/// <summary>
/// A stencil-masked image effect drawn right after its camera: the camera renders into
/// <see cref="CameraRenderTexture"/>, a mask pass turns the marked objects into <see cref="StencilTempTexture"/>,
/// and <see cref="stencil_is_on"/> composes the screen from the picture and the mask.
/// </summary>
public sealed class GraphicsBlit : Component
{
    public Material? PostprocessMaterial;
    /// <summary>The composing material; it reads the mask as "_StencilTempTexture".</summary>
    public Material? stencil_is_on;
    public RenderTexture? StencilTempTexture;
    public RenderTexture? CameraRenderTexture;
    public RenderTexture? Buffer;

    Camera? cam;
    bool hooked;

    protected override void Start()
    {
        StencilShaders.EnsureRegistered();
        PostprocessMaterial = new Material(Shader.Find(StencilShaders.MaskShaderName));
        CameraRenderTexture = new RenderTexture(Screen.Width, Screen.Height, 24) { Name = "CameraRenderTexture" };
        StencilTempTexture = new RenderTexture(Screen.Width, Screen.Height, 24) { Name = "StencilTempTexture" };
        Buffer = new RenderTexture(Screen.Width, Screen.Height, 24) { Name = "Buffer" };
        cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Error($"GraphicsBlit on '{Name}' needs a camera on its object.");
            return;
        }
        Attach();
    }

    // Switching the effect off gives the camera back its screen; switching it on again resumes the effect.
    protected override void OnEnable() { if (CameraRenderTexture != null) Attach(); }

    protected override void OnDisable() => Detach();

    protected override void OnDestroy()
    {
        Detach();
        CameraRenderTexture?.Dispose();
        StencilTempTexture?.Dispose();
        Buffer?.Dispose();
    }

    void Attach()
    {
        if (cam == null || hooked) return;
        cam.TargetTexture = CameraRenderTexture;
        cam.PostRender += AfterCameraRender;
        hooked = true;
    }

    void Detach()
    {
        if (cam == null || !hooked) return;
        cam.PostRender -= AfterCameraRender;
        if (cam.TargetTexture == CameraRenderTexture) cam.TargetTexture = null;
        hooked = false;
    }

    void AfterCameraRender(Camera c)
    {
        Graphics.SetRenderTarget(StencilTempTexture);
        Graphics.ClearRenderTarget(true, true, Color.Black);
        Graphics.SetRenderTarget(StencilTempTexture, CameraRenderTexture);
        Graphics.Blit(CameraRenderTexture, PostprocessMaterial!);
        if (stencil_is_on == null)
        {
            // Without a composing material the picture is shown as it is.
            Graphics.Blit(CameraRenderTexture, (RenderTexture?)null);
            return;
        }
        stencil_is_on.SetTexture(StencilShaders.MaskTextureName, StencilTempTexture);
        Graphics.SetRenderTarget(Buffer, CameraRenderTexture);
        Graphics.SetRenderTarget(null);
        Graphics.Blit(CameraRenderTexture, stencil_is_on);
    }
}
