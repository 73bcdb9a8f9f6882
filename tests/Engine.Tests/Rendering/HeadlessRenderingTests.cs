/*
 * Runs the rendering layer with no window and checks what still has to work: state, simulation,
 * registration, culling and name lookup, while GPU handles and draw statistics stay at zero. Both
 * test classes build their scenes in a HeadlessHost, advance them with Step and then read results
 * from the components or from the RenderSystem belonging to host.Scene. The image test makes its
 * own input: Png assembles a file in memory through Chunk, WriteBig and Crc32, and
 * Texture2D.LoadImage decodes it. The template test instantiates one object tree twice and checks
 * that the copies share neither particle state nor registrations.
 */
using System.IO.Compression;

namespace TorusRider.Engine.Tests.Rendering;

/// <summary>Without a window the layer keeps its state and simulation but never draws; lights switch as a whole.</summary>
public sealed class HeadlessRenderingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own host and
    /// Dispose ends it afterwards.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AFullSceneRunsHeadlessWithoutTouchingTheGpu()
    {
        using LogCapture log = Log.Capture();
        // Read before any scene object exists, so the comparison after the loop covers creation of
        // the textures, meshes and terrain as well as the frames.
        int context = Gpu.ContextGeneration;
        var camGo = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(320, 200);
        var box = new GameObject("Box");
        MeshRenderer r = MeshRenderer.AddTo(box, Mesh.CreateBox(Vector3.One), Material.CreateLit(Color.Red));
        box.Transform.Position = new Vector3(0f, 0f, 5f);
        var t = new GameObject("Terrain").AddComponent<TerrainRenderer>();
        t.SetHeights(new float[65 * 65], 65, 128f);
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        var tex = new Texture2D(4, 4);
        tex.SetPixel(1, 1, Color.Green);
        tex.Apply();
        r.SharedMaterial!.MainTexture = tex;
        var blit = new CommandBuffer { Name = "cmdBuffer" };
        blit.SetRenderTarget(cam.TargetTexture);
        blit.ClearRenderTarget(true, true, Color.Black);
        blit.Blit(cam.TargetTexture, BuiltinRenderTextureType.None, new Material(Shader.MaskPass));
        cam.AddCommandBuffer(CameraEvent.BeforeImageEffects, blit);
        // Text is queued anew in each pass, so the later check for zero pending texts proves that
        // a step empties the queue even though nothing is drawn.
        for (int i = 0; i < 30; i++)
        {
            Graphics.DrawText("hello", 10, 10, 20, Color.White);
            host.Step();
        }
        Assert.True(ps.ParticleCount > 0, "particles simulate without a window");
        Assert.Equal(0, Graphics.PendingTextCount);
        Assert.Equal(context, Gpu.ContextGeneration);
        // Apply was called and the scene ran thirty frames, yet the id is still 0: pixel edits
        // stay on the CPU side without a window.
        Assert.Equal(0u, tex.GpuId());
        Assert.Equal(0u, cam.TargetTexture.GpuId());
        Assert.False(r.IsVisible, "nothing was drawn");
        Assert.Equal(default(RenderStats), RenderSystem.For(host.Scene)!.LastFrame);
        Assert.Empty(log.Errors);
        // The three recorded commands are the target, the clear and the blit. The count shows that
        // thirty frames neither consume the buffer nor add to it.
        Assert.Equal(3, blit.Count);
        Assert.Single(cam.GetCommandBuffers(CameraEvent.BeforeImageEffects));
    }

    [Fact]
    public void LightsSwitchOnAndOffAsAWhole()
    {
        var go = new GameObject("Siren lamp");
        var lamp = go.AddComponent<Light>();
        lamp.DrawFlare = true;
        RenderSystem rs = RenderSystem.For(host.Scene)!;
        Assert.Contains(lamp, rs.Lights);
        lamp.Enabled = false;
        Assert.DoesNotContain(lamp, rs.Lights);
        lamp.Enabled = true;
        Assert.Contains(lamp, rs.Lights);
        // Here lamp.Enabled is still true; deactivating the owning object must be enough to take
        // the light off the list.
        go.SetActive(false);
        Assert.DoesNotContain(lamp, rs.Lights);
    }

    [Fact]
    public void OwnMaterialCopiesLeaveTheSharedOneAlone()
    {
        var shared = Material.CreateLit(Color.White);
        var a = MeshRenderer.AddTo(new GameObject("A"), Mesh.CreateBox(Vector3.One), shared);
        var b = MeshRenderer.AddTo(new GameObject("B"), Mesh.CreateBox(Vector3.One), shared);
        // Reading Material, unlike SharedMaterial, gives the renderer its own copy. From then on
        // its SharedMaterial returns that copy too, while b keeps the one passed in.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
    }

    [Fact]
    public void GlobalTexturesAndShadersAreFoundByName()
    {
        var mask = new RenderTexture(64, 32);
        Graphics.SetGlobalTexture("_StencilTempTexture", mask);
        Assert.Same(mask, Graphics.GetGlobalTexture("_StencilTempTexture"));
        Shader s = Shader.Create("Test/Compose", """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform sampler2D _StencilTempTexture;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, fragTexCoord) * texture(_StencilTempTexture, fragTexCoord).r; }
            """);
        Assert.Same(s, Shader.Find("Test/Compose"));
        // The source also declares texture0, but SamplerNames leaves it out and lists only the
        // additional sampler.
        Assert.Equal(new[] { "_StencilTempTexture" }, s.SamplerNames);
        Shader.Register("StencilToBlackAndWhite", Shader.MaskPass);
        Assert.Same(Shader.MaskPass, Shader.Find("StencilToBlackAndWhite"));
        using LogCapture log = Log.Capture();
        Assert.Null(Shader.Find("No/Such"));
        Assert.Single(log.Warnings);
        // Global textures are static state and outlast the host, so the mask has to be removed
        // before other tests run.
        Graphics.ClearGlobals();
    }

    [Fact]
    public void DecodedImagesStartAtTheBottomRowAndBadBytesAreRefused()
    {
        // 2 × 2: top row red, green; bottom row blue, white.
        byte[] png = Png(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        var tex = new Texture2D(1, 1) { Name = "Advert" };
        // The texture starts at 1 × 1, so loading must also resize it to the size of the image.
        Assert.True(tex.LoadImage(png));
        Assert.Equal(2, tex.Width);
        // PNG stores the top row first while GetPixel counts y from the bottom: (0, 0) is blue
        // from the second stored row, and (0, 1) is red from the first.
        Assert.Equal(Color.Blue, tex.GetPixel(0, 0));
        Assert.Equal(Color.Red, tex.GetPixel(0, 1));
        Assert.Equal(Color.Green, tex.GetPixel(1, 1));

        using LogCapture log = Log.Capture();
        // Four bytes cannot even hold a PNG signature. Refusal means false, one warning and the
        // earlier 2 × 2 size kept.
        Assert.False(tex.LoadImage([1, 2, 3, 4]));
        Assert.Single(log.Warnings);
        Assert.Equal(2, tex.Width);
    }

    /// <summary>A minimal RGBA PNG writer (stored scanlines, no filtering).</summary>
    static byte[] Png(int w, int h, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG scanline starts with a filter byte, and 0 means unfiltered. A 2 × 2 image
            // therefore gives 2 * (1 + 8) = 18 raw bytes.
            raw.WriteByte(0);
            raw.Write(rgba, y * w * 4, w * 4);
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, because only then are the last block
        // and the checksum written; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        WriteBig(ihdr, 0, w); WriteBig(ihdr, 4, h);
        // Bit depth 8 and colour type 6, which is RGBA. The last three header bytes stay 0:
        // deflate, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC in the order PNG requires. The length counts the data
    /// alone, but the CRC covers type and data, so they are joined first. IEND has length 0 and a
    /// CRC over its four letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBig(len, 0, data.Length);
        s.Write(len);
        byte[] td = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(td);
        var crc = new byte[4];
        WriteBig(crc, 0, (int)Crc32(td));
        s.Write(crc);
    }

    /// <summary>
    /// Most significant byte first, as PNG demands: 13 becomes 0, 0, 0, 13. A CRC cast to a
    /// negative int still yields the right bytes, since only the bits matter.
    /// </summary>
    static void WriteBig(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit from the low end without a table. The register
    /// starts as all ones and is inverted at the end; leaving out either step would give checksums
    /// a decoder may reject.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}

/// <summary>Rendering components copied from templates work on their own, as traffic cars and effects are made.</summary>
public sealed class TemplateCopyTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void CopiesOfRenderingTemplatesCullSimulateAndRegisterIndependently()
    {
        GameObject template = GameObject.CreateTemplate("Car");
        var shared = Material.CreateLit(Color.White);
        MeshRenderer.AddTo(template, Mesh.CreateBox(new Vector3(2f, 1f, 4f)), shared);
        var fx = GameObject.Create("Sparks", template.Transform).AddComponent<ParticleSystem>();
        // Keeps both copies idle, so that only the one told to play emits its burst of eight.
        fx.PlayOnAwake = false;
        fx.Bursts.Add(new ParticleBurst(0f, 8));
        var trees = GameObject.Create("Trees", template.Transform).AddComponent<MeshInstances>();
        trees.Mesh = Mesh.CreateBox(Vector3.One);
        trees.Add(new Vector3(0f, 0f, 5f), Quaternion.Identity, Vector3.One, Color.Green);
        var ground = GameObject.Create("Ground", template.Transform).AddComponent<TerrainRenderer>();
        ground.SetHeights(new float[33 * 33], 33, 64f);
        var eye = GameObject.Create("Eye", template.Transform).AddComponent<Camera>();
        eye.AddCommandBuffer(CameraEvent.BeforeImageEffects, new CommandBuffer());

        GameObject a = GameObject.Instantiate(template, new Vector3(0f, 0f, 0f), Quaternion.Identity);
        GameObject b = GameObject.Instantiate(template, new Vector3(100f, 0f, 0f), Quaternion.Identity);
        RenderSystem rs = RenderSystem.For(host.Scene)!;
        // Each copy brings three renderers: the box, the instanced trees and the terrain. A
        // registered template would make it nine instead of six.
        Assert.Equal(2 * 3, rs.Renderers.Count);
        Assert.Equal(2, rs.Cameras.Count);
        Assert.Equal(2, rs.ParticleSystems.Count);

        a.GetComponentInChildren<ParticleSystem>()!.Play();
        host.Step();
        Assert.Equal(8, a.GetComponentInChildren<ParticleSystem>()!.ParticleCount);
        Assert.Equal(0, b.GetComponentInChildren<ParticleSystem>()!.ParticleCount);

        CullingView view = a.GetComponentInChildren<Camera>()!.GetCullingView();
        var seen = new List<(int, int)>();
        a.GetComponentInChildren<MeshInstances>()!.Cull(view, seen);
        Assert.Single(seen);
        var pieces = new List<TerrainChunk>();
        // This copy stands at x = 100, so finding chunks shows that its terrain and camera both
        // use the copy's own position.
        b.GetComponentInChildren<TerrainRenderer>()!.SelectChunks(b.GetComponentInChildren<Camera>()!.GetCullingView(), pieces);
        Assert.NotEmpty(pieces);
        // The template's camera had a command buffer, but instantiating does not carry it over to
        // the copy.
        Assert.Empty(b.GetComponentInChildren<Camera>()!.GetCommandBuffers(CameraEvent.BeforeImageEffects));

        // Each copy may take its own material; the template's stays shared.
        a.GetComponent<MeshRenderer>()!.Material!.Color = Color.Red;
        Assert.Same(shared, b.GetComponent<MeshRenderer>()!.SharedMaterial);
        GameObject.Destroy(a);
        // The counts are read after a further step; one copy's three renderers and one camera must
        // then be left.
        host.Step();
        Assert.Equal(3, rs.Renderers.Count);
        Assert.Single(rs.Cameras);
    }
}
