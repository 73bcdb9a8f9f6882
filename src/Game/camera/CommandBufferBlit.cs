namespace TorusRider.Game.Camera;

using Camera = TorusRider.Engine.Rendering.Camera;

/// <summary>
/// The same stencil-masked effect as <see cref="GraphicsBlit"/>, recorded once into a command buffer that the
/// camera replays before its image effects. The composed picture lands in <see cref="Buffer"/>, which is then
/// shown on the screen.
/// </summary>
public sealed class CommandBufferBlit : Component
{
    public Material? PostprocessMaterial;
    /// <summary>The composing material; it reads the mask as "_StencilTempTexture".</summary>
    public Material? stencil_is_on;
    public RenderTexture? StencilTempTexture;
    public RenderTexture? CameraRenderTexture;
    public RenderTexture? Buffer;
    public RenderTargetIdentifier StencilTempTextureID;
    public RenderTargetIdentifier CameraRenderTextureID;
    public RenderTargetIdentifier BufferID;
    public CommandBuffer? cmdBuffer;

    Camera? cam;

    protected override void Start()
    {
        StencilShaders.EnsureRegistered();
        PostprocessMaterial = new Material(Shader.Find(StencilShaders.MaskShaderName));
        CameraRenderTexture = new RenderTexture(Screen.Width, Screen.Height, 24) { Name = "CameraRenderTexture" };
        StencilTempTexture = new RenderTexture(Screen.Width, Screen.Height, 24) { Name = "StencilTempTexture" };
        Buffer = new RenderTexture(Screen.Width, Screen.Height, 24) { Name = "Buffer" };
        StencilTempTextureID = new RenderTargetIdentifier(StencilTempTexture);
        CameraRenderTextureID = new RenderTargetIdentifier(CameraRenderTexture);
        BufferID = new RenderTargetIdentifier(Buffer);
        cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Error($"CommandBufferBlit on '{Name}' needs a camera on its object.");
            return;
        }
        cam.TargetTexture = CameraRenderTexture;
        cam.PostRender += Present;
        // Enabling comes before the textures exist; the buffer is recorded once they do.
        BuildBuffer();
    }

    protected override void OnEnable() => BuildBuffer();

    protected override void OnDestroy()
    {
        if (cam != null) cam.PostRender -= Present;
        CameraRenderTexture?.Dispose();
        StencilTempTexture?.Dispose();
        Buffer?.Dispose();
    }

    void BuildBuffer()
    {
        if (cmdBuffer != null || cam == null || CameraRenderTexture == null) return;
        cmdBuffer = new CommandBuffer { Name = "cmdBuffer" };
        cmdBuffer.SetRenderTarget(StencilTempTextureID);
        cmdBuffer.ClearRenderTarget(true, true, Color.Black);
        cmdBuffer.SetRenderTarget(StencilTempTextureID, CameraRenderTextureID);
        cmdBuffer.Blit(CameraRenderTextureID, BuiltinRenderTextureType.None, PostprocessMaterial);
        cmdBuffer.SetGlobalTexture(StencilShaders.MaskTextureName, StencilTempTexture);
        cmdBuffer.SetRenderTarget(BufferID, CameraRenderTextureID);
        cmdBuffer.Blit(CameraRenderTextureID, BuiltinRenderTextureType.None, stencil_is_on);
        cam.AddCommandBuffer(CameraEvent.BeforeImageEffects, cmdBuffer);
    }

    // A camera drawing into a texture shows nothing by itself; the composed picture goes to the screen here.
    void Present(Camera c)
    {
        if (Buffer != null) Graphics.Blit(Buffer, (RenderTexture?)null);
    }
}
