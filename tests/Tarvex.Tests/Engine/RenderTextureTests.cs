/*
 * Checks drawing into render textures, pixel copies, read-backs, mip levels, pooling and the
 * tracking of texture uploads. Material draws are only recorded by the headless backend, so those
 * tests read Backend.Draws, while clears and copies do change stored pixels and are checked
 * through read-backs. ContentVersion ties the two together: it has to rise on writes, recorded
 * draws included, and stay put on reads. A HeadlessEngine must exist before the Graphics calls;
 * only the upload test works without one.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because Graphics, Time
/// and the pool of temporary textures are reached through statics.
/// </summary>
[Collection("Statics")]
public class RenderTextureTests
{
    /// <summary>
    /// Reads the whole top level, Width × Height texels with the bottom row first, so index 0 is
    /// the bottom left texel.
    /// </summary>
    static Color32[] Read(HeadlessEngine e, RenderTexture rt) => e.Backend.ReadPixels(rt, 0, 0, rt.Width, rt.Height);

    [Fact]
    public void UvDraw_ReachesTheBackendWithPassKeywordsStateChannelAndTarget_AndChangesNoPixel()
    {
        using var e = new HeadlessEngine();
        var rt = new RenderTexture(8, 8, 0);
        // The blue fill gives the pixel check below something to compare with: a recorded draw
        // must leave it as it was.
        Graphics.Clear(rt, Color.Blue);
        var m = new Material(Shader.Find("Tarvex/UvPaint")!) { Color = Color.Red };
        m.EnableKeyword("CHECKER_FINE");
        var mesh = Graphics.UnitQuad;
        var world = Matrix4x4.CreateTranslation(1, 2, 3);

        Graphics.DrawMeshInUvSpace(rt, mesh, 0, world, m, pass: 1, uvChannel: 2);

        var d = Assert.Single(e.Backend.Draws);
        Assert.Equal(("uv", rt, "Tarvex/UvPaint", 1, 2), (d.Kind, d.Target, d.Shader, d.Pass, d.UvChannel));
        Assert.Equal(["CHECKER_FINE"], d.Keywords);
        Assert.True(d.State.Blend);
        Assert.Equal((BlendFactor.SrcAlpha, CullMode.Off, CompareFunction.Disabled), (d.State.SrcColor, d.State.Cull, d.State.ZTest));
        // The chosen channel is handed to the shader by writing it into the material's _Coord, so
        // the caller's material is changed by the draw.
        Assert.Equal(2f, m.GetFloat("_Coord"));
        Assert.All(Read(e, rt), p => Assert.Equal(new Color32(0, 0, 255, 255), p));
        // Channels 0, 1 and 2 are accepted in these tests; 4 is out of range and must throw
        // instead of reaching the backend.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMeshInUvSpace(rt, mesh, 0, world, m, 0, 4));

        // The same mesh drawn as a camera sees it.
        var cam = new SceneObject("Paint camera").AddComponent<Camera>();
        // The uv draw is still on record and has to go, or Assert.Single would find two.
        e.Backend.ClearDraws();
        Graphics.DrawMeshFromCamera(rt, cam, mesh, 0, world, m, 2);
        var c = Assert.Single(e.Backend.Draws);
        // A draw seen through a camera has no uv channel, which the record shows as -1.
        Assert.Equal(("camera-texture", cam, rt, 2, -1), (c.Kind, c.Camera, c.Target, c.Pass, c.UvChannel));
    }

    [Fact]
    public void TriangleListDraw_ReachesTheBackendAsAListDraw_AndShortListsDrawNothing()
    {
        using var e = new HeadlessEngine();
        var rt = new RenderTexture(8, 8, 0);
        var m = new Material(Shader.Find("Tarvex/UvPaint")!);
        var mesh = Graphics.UnitQuad;

        // Four indices hold one whole triangle, 0, 3, 2, and a spare index. The draw still goes
        // out, and submesh -1 marks it as coming from a list.
        Graphics.DrawTrianglesInUvSpace(rt, mesh, [0, 3, 2, 0], Matrix4x4.Identity, m, pass: 1, uvChannel: 1);
        var d = Assert.Single(e.Backend.Draws);
        Assert.Equal(("uv", rt, mesh, -1, 1, 1), (d.Kind, d.Target, d.Mesh, d.SubMesh, d.Pass, d.UvChannel));
        Assert.Equal(1f, m.GetFloat("_Coord"));

        e.Backend.ClearDraws();
        // Taken before the short list, because a call that draws nothing must not make copies of
        // the texture look stale.
        int version = rt.ContentVersion;
        // Two indices are less than one triangle, so nothing is recorded and the version stays.
        Graphics.DrawTrianglesInUvSpace(rt, mesh, [0, 3], Matrix4x4.Identity, m, 0);
        Assert.Empty(e.Backend.Draws);
        Assert.Equal(version, rt.ContentVersion);
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawTrianglesInUvSpace(rt, mesh, [0, 3, 2], Matrix4x4.Identity, m, 0, 4));
    }

    // Painting keeps copies of render textures and trusts them only while the content version is unchanged.
    [Fact]
    public void ContentVersion_RisesWithEveryWrite_AndNotWithReads()
    {
        using var e = new HeadlessEngine();
        var rt = new RenderTexture(4, 4, 0);
        var other = new RenderTexture(4, 4, 0);
        var m = new Material(Shader.Find("Tarvex/UvPaint")!);
        // One entry for each way of writing to rt; the name becomes the assertion message. Release
        // counts as a write too.
        var writes = new (string, Action)[]
        {
            ("clear", () => Graphics.Clear(rt, Color.Red)),
            ("tinted copy", () => Graphics.CopyTinted(null, rt, Color.Blue)),
            ("copy", () => Graphics.CopyTexture(other, rt)),
            ("blit", () => Graphics.Blit(other, rt, m)),
            ("uv draw", () => Graphics.DrawMeshInUvSpace(rt, Graphics.UnitQuad, 0, Matrix4x4.Identity, m, 0)),
            ("triangle list", () => Graphics.DrawTrianglesInUvSpace(rt, Graphics.UnitQuad, [0, 1, 2], Matrix4x4.Identity, m, 0)),
            ("release", () => rt.Release()),
        };
        foreach (var (name, write) in writes)
        {
            // The version is read again before each write, so a write that fails to raise it
            // cannot hide behind an earlier one.
            int before = rt.ContentVersion;
            write();
            Assert.True(rt.ContentVersion > before, name);
        }
        int v = rt.ContentVersion;
        e.Backend.ReadPixels(rt, 0, 0, 4, 4);
        // Here rt is only the source, so its own version must hold still; generating mips does not
        // count as a write either.
        Graphics.CopyTexture(rt, other);
        rt.GenerateMips();
        Assert.Equal(v, rt.ContentVersion);
    }

    [Fact]
    public void Blit_DrawsTheUnitQuadThroughThePass_WithTheSourceAsMainTexture_AndItsSamplingSettings()
    {
        using var e = new HeadlessEngine();
        // The wrap modes for U and V differ, so a mix-up of the two axes would show in the sampler
        // record.
        var src = new RenderTexture(4, 4, 0) { FilterMode = FilterMode.Point, AnisoLevel = 8, WrapModeU = TextureWrapMode.Repeat, WrapModeV = TextureWrapMode.Mirror };
        var dst = new RenderTexture(4, 4, 0);
        var m = new Material(Shader.Find("Tarvex/BlitPass")!);

        Graphics.Blit(src, dst, m, 2);

        var d = Assert.Single(e.Backend.Draws);
        Assert.Equal((dst, 2, 0, Graphics.UnitQuad), (d.Target, d.Pass, d.UvChannel, d.Mesh));
        var s = Assert.Single(d.Samplers);
        Assert.Equal(new SamplerRecord("_MainTex", src, FilterMode.Point, 8, TextureWrapMode.Repeat, TextureWrapMode.Mirror), s);
    }

    [Fact]
    public void HeadlessPixels_ClearTintedCopiesCopiesAndReadBacks()
    {
        using var e = new HeadlessEngine();
        var a = new RenderTexture(4, 2, 0);
        var b = new RenderTexture(4, 2, 0);
        Graphics.Clear(a, new Color(1, 0.5f, 0, 1));
        // Channels are stored as bytes: 0.5 × 255 = 127.5 is kept as 128.
        Assert.All(Read(e, a), p => Assert.Equal(new Color32(255, 128, 0, 255), p));

        // The tint alone, then premultiplied.
        Graphics.CopyTinted(null, b, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        // With no source the tint itself is written: 0.2, 0.4 and 0.6 times 255 give 51, 102 and
        // 153.
        Assert.Equal(new Color32(51, 102, 153, 128), Read(e, b)[0]);
        Graphics.CopyTinted(null, b, new Color(1, 0.4f, 0.6f, 0.5f), premultiply: true);
        // Premultiplying scales the colour by alpha 0.5 before storing: 0.4 × 0.5 × 255 = 51, and
        // 0.6 gives 76.5, kept as 77. Alpha itself stays 128.
        Assert.Equal(new Color32(128, 51, 77, 128), Read(e, b)[0]);

        // A 2D texture times a tint, texel for texel (nearest), rows bottom-up.
        var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false);
        tex.SetPixels([Color.Red, Color.White]);
        tex.Apply();
        Graphics.CopyTinted(tex, b, new Color(1, 1, 0.5f, 1));
        // Two texels spread over four columns, so each fills two. White times the tint's blue of
        // 0.5 gives 128; the slice is the bottom row.
        Assert.Equal(new Color32[] { new(255, 0, 0, 255), new(255, 0, 0, 255), new(255, 255, 128, 255), new(255, 255, 128, 255) }, Read(e, b)[..4]);

        // A render texture into another, and both read-backs of it.
        Graphics.CopyTexture(b, a);
        Assert.Equal(Read(e, b), Read(e, a));
        int frame = Time.FrameCount;
        var req = ReadbackRequest.Request(a);
        Graphics.Clear(a, Color.Black);          // the request holds the contents it was made for
        Assert.False(req.Done);
        // Asking for the data before a frame has completed the request throws instead of waiting.
        Assert.Throws<InvalidOperationException>(() => req.GetData());
        e.Frames(1);
        Assert.True(req.Done);
        Assert.True(req.CompletedFrame > frame);
        // Texture b still holds what a held at the time of the request, while a itself is black by
        // now.
        Assert.Equal(Read(e, b), req.GetData());
        // Source and target must be different textures.
        Assert.Throws<ArgumentException>(() => Graphics.CopyTinted(a, a, Color.White));
    }

    /// <summary>
    /// One colour goes into each format. ARGBHalf keeps values outside 0..1, ARGB32 clamps and
    /// rounds them to steps of 1/255 (0.25 becomes 64/255 = 0.2509804), and R8 keeps red only,
    /// reading back green and blue as 0 and alpha as 1.
    /// </summary>
    [Theory]
    [InlineData(RenderTextureFormat.ARGBHalf, 2.5f, -0.5f, 0.25f, 0.5f)]
    [InlineData(RenderTextureFormat.ARGB32, 1f, 0f, 0.2509804f, 0.5019608f)]
    [InlineData(RenderTextureFormat.R8, 1f, 0f, 0f, 1f)]
    public void Formats_KeepWhatTheyStore(RenderTextureFormat format, float r, float g, float b, float a)
    {
        using var e = new HeadlessEngine();
        var rt = new RenderTexture(new RenderTextureDescriptor(2, 2, format));
        Graphics.CopyTinted(null, rt, new Color(2.5f, -0.5f, 0.25f, 0.5f));
        var c = Graphics.ReadPixelsFloat(rt)[0];
        Assert.Equal(r, c.R, 3); Assert.Equal(g, c.G, 3); Assert.Equal(b, c.B, 3); Assert.Equal(a, c.A, 3);
    }

    [Fact]
    public void Mips_SmallestLevelIsTheAverage()
    {
        using var e = new HeadlessEngine();
        var rt = new RenderTexture(new RenderTextureDescriptor(8, 4, RenderTextureFormat.ARGB32, 0, UseMipMap: true));
        Assert.Equal(4, rt.MipCount);                  // 8×4, 4×2, 2×1, 1×1
        var tex = new Texture2D(8, 4, TextureFormat.RGBA32, false);
        var px = new Color[32];
        // Columns 0 and 1 of 8 are white, 8 texels of 32.
        for (int i = 0; i < 32; i++) px[i] = i % 8 < 2 ? Color.White : Color.Black;   // a quarter white
        tex.SetPixels(px);
        tex.Apply();
        Graphics.CopyTinted(tex, rt, Color.White);
        rt.GenerateMips();
        // Level 3 is 1×1 and so holds one texel. Stored as a byte, 0.25 comes back as about 0.251,
        // hence the two decimals.
        var last = Assert.Single(Graphics.ReadPixelsFloat(rt, 3));
        Assert.Equal(0.25f, last.R, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.ReadPixelsFloat(rt, 4));
    }

    [Fact]
    public void Temporaries_ArePooledByDescriptor()
    {
        using var e = new HeadlessEngine();
        var half = new RenderTextureDescriptor(64, 32, RenderTextureFormat.ARGBHalf, 0, true);
        var a = RenderTexture.GetTemporary(half);
        // Changed on purpose, to see that the pool does not pass the setting on to the next user.
        a.FilterMode = FilterMode.Point;
        RenderTexture.ReleaseTemporary(a);
        // A descriptor that differs in format or mip use must not be served from the pool with a.
        Assert.NotSame(a, RenderTexture.GetTemporary(half with { Format = RenderTextureFormat.ARGB32 }));
        Assert.NotSame(a, RenderTexture.GetTemporary(half with { UseMipMap = false }));
        var again = RenderTexture.GetTemporary(half);
        Assert.Same(a, again);
        // The pooled object comes back with its filter mode reset, so settings made before a
        // release are lost.
        Assert.Equal(FilterMode.Bilinear, again.FilterMode);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(20000, 4, 0));
    }

    [Fact]
    public void TextureWrites_MarkOnlyTheirRectangleForUpload()
    {
        var tex = new Texture2D(2048, 2048, TextureFormat.RGBA32, true);
        var rects = new List<TexelRect>();
        // Taking the dirty state also clears it, so the next call reports only what was written in
        // between.
        tex.TakeDirty(rects, out bool all, out _);
        Assert.True(all);                               // a new texture uploads whole

        var block = new Color[64 * 64];
        Array.Fill(block, Color.Red);
        tex.SetPixels(100, 200, 64, 64, block);
        // The first block spans x 100 to 163, so this one starts right at its edge and the pair
        // becomes 128×64.
        tex.SetPixels(164, 200, 64, 64, block);         // touching: merged into one
        tex.SetPixels(1000, 1000, 64, 64, block);
        tex.Apply();
        tex.TakeDirty(rects, out all, out bool gpuMips);
        Assert.False(all);
        Assert.True(gpuMips);
        Assert.Equal([new TexelRect(100, 200, 128, 64), new TexelRect(1000, 1000, 64, 64)], rects);
        // The CPU copy of a smaller level is still right when read.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixels32(1)[100 * 1024 + 60]);

        // Replacing the whole picture marks the texture for a full upload, here even before Apply
        // is called.
        tex.SetPixels32(new Color32[2048 * 2048]);
        tex.TakeDirty(rects, out all, out _);
        Assert.True(all);
    }
}
