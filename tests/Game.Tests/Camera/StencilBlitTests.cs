/*
 * Adds each effect component to the fixture's camera, runs a frame or two so that it sets itself
 * up, then inspects the objects it made rather than any pixels. Both blits are also switched off
 * and on again, because they attach things to a camera that outlives the switch: a target texture
 * and PostRender callback, or a command buffer. The silhouette test works one level higher,
 * through a setting that controls both the blit and the mask flag on the target's renderers.
 */
namespace TorusRider.Game.Tests.Camera;

/// <summary>The stencil blits' set-up and the silhouette setting (what they draw is seen in the camera demo).</summary>
public sealed class StencilBlitTests : CameraFixture
{
    [Fact]
    public void GraphicsBlitMakesThreeScreenSizedTargetsAndTheCameraDrawsIntoTheFirst()
    {
        GraphicsBlit blit = Cam.GameObject.AddComponent<GraphicsBlit>();
        Frame();
        Assert.Same(Shader.MaskPassFor(MaskMode.Split), Shader.Find(StencilShaders.MaskShaderName));
        Assert.Same(Shader.MaskPassFor(MaskMode.Split), blit.PostprocessMaterial!.Shader);
        foreach (RenderTexture? t in new[] { blit.CameraRenderTexture, blit.StencilTempTexture, blit.Buffer })
        {
            Assert.NotNull(t);
            Assert.Equal((Screen.Width, Screen.Height, 24), (t!.Width, t.Height, t.Depth));
        }
        // While the blit is enabled the camera renders into its texture; disabling must give back
        // both the target and the callback, or the camera would keep drawing off screen.
        Assert.Same(blit.CameraRenderTexture, Cam.TargetTexture);
        Assert.NotNull(Cam.PostRender);
        blit.Enabled = false;
        Assert.Null(Cam.TargetTexture);
        Assert.Null(Cam.PostRender);
        blit.Enabled = true;
        Assert.Same(blit.CameraRenderTexture, Cam.TargetTexture);
    }

    [Fact]
    public void CommandBufferIsRecordedOnceWithTheTexturesAndRunsBeforeImageEffects()
    {
        CommandBufferBlit blit = Cam.GameObject.AddComponent<CommandBufferBlit>();
        Frame();
        CommandBuffer? buffer = blit.cmdBuffer;
        Assert.NotNull(buffer);
        Assert.Equal("cmdBuffer", buffer!.Name);
        Assert.Equal(7, buffer.Count); // target, clear, target, mask pass, global, target, compose
        // The recorded commands refer to textures through these identifiers, so each must resolve
        // to the blit's own texture.
        Assert.Same(blit.StencilTempTexture, blit.StencilTempTextureID.Texture);
        Assert.Same(blit.CameraRenderTexture, blit.CameraRenderTextureID.Texture);
        Assert.Same(blit.BufferID.Texture, blit.Buffer);
        Assert.Equal([buffer], Cam.GetCommandBuffers(CameraEvent.BeforeImageEffects));
        blit.Enabled = false;
        blit.Enabled = true;
        // A frame after re-enabling gives a second recording or a second attachment the chance to
        // show up.
        Frame();
        Assert.Same(buffer, blit.cmdBuffer);
        Assert.Single(Cam.GetCommandBuffers(CameraEvent.BeforeImageEffects));
    }

    [Fact]
    public void SilhouetteSettingMarksTheVehicleAndSwitchesTheEffect()
    {
        var body = GameObject.Create("Body", Vehicle);
        MeshRenderer part = MeshRenderer.AddTo(body, Mesh.CreateBox(Vector3.One), Material.CreateLit(Color.White));
        // The wall is not under the vehicle, so it shows that only the target's renderers are
        // marked.
        var wall = new GameObject("Wall");
        MeshRenderer other = MeshRenderer.AddTo(wall, Mesh.CreateBox(Vector3.One), Material.CreateLit(Color.White));
        VehicleSilhouette setting = Cam.GameObject.AddComponent<VehicleSilhouette>();
        setting.Target = Vehicle.GameObject;
        Frame(2);
        GraphicsBlit blit = Cam.GetComponent<GraphicsBlit>()!;
        Assert.NotNull(blit.stencil_is_on);
        Assert.Equal(StencilShaders.SilhouetteShaderName, blit.stencil_is_on!.Shader!.Name);
        Assert.True(part.WritesMask);
        Assert.False(other.WritesMask);
        Assert.Same(blit.CameraRenderTexture, Cam.TargetTexture);

        // No frame runs between the setter and the checks, so the change must take effect at once.
        setting.UseSilhouette = false;
        Assert.False(part.WritesMask);
        Assert.False(blit.Enabled);
        Assert.Null(Cam.TargetTexture);

        setting.UseSilhouette = true;
        // Changing target must clear the old renderer's mask as well as set the new one, or both
        // would be drawn as silhouettes.
        setting.SetTarget(wall);
        Assert.Equal((false, true), (part.WritesMask, other.WritesMask));
        Assert.Same(blit.CameraRenderTexture, Cam.TargetTexture);
    }
}
