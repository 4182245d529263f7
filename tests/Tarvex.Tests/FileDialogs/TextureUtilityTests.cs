/*
 * Checks the texture helpers with pictures whose right answer can be worked out by hand: pixels
 * that store their own coordinates for crops and rescaling, and plain grey levels for normal maps.
 * CropTexture returns a new texture or, when it refuses, the source, while ScaleTexture changes
 * the texture it is given; the tests pin this down by comparing references. The last test needs a
 * running engine, because the matcap display reacts to input frame by frame and reads the static
 * PaintVerts.plane and SelectionManager.Matcap.
 */
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.FileDialogs;

/// <summary>Crops, bilinear rescale, DOT3 normal maps, the matcap display and uniform vertex colours.</summary>
[Collection("Statics")]
public class TextureUtilityTests
{
    // Every pixel carries its own coordinates, so the copied block shows where it came from.
    static Texture2D Coords(int w, int h)
    {
        // A float format is needed because coordinates go above 1, which 8-bit channels could not
        // hold.
        var t = new Texture2D(w, h, TextureFormat.RGBAFloat, false);
        var px = new Color[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[x + y * w] = new Color(x, y, 0, 1);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Expected positions count from the lower left corner of a 512 × 512 source. TOP_LEFT with
    /// height 128 starts at 512 - 128 = 384, and CENTER at (512 - 256) / 2 = 128 and (512 - 128) /
    /// 2 = 192. CUSTOM measures its offsets from the right and top edges: 512 - 100 - 10 = 402 and
    /// 512 - 100 - 20 = 392.
    /// </summary>
    [Theory]
    [InlineData(256, 128, CropOptions.TOP_LEFT, 0, 0, 0, 384)]
    [InlineData(256, 128, CropOptions.CENTER, 0, 0, 128, 192)]
    [InlineData(100, 100, CropOptions.CUSTOM, 10, 20, 402, 392)]
    [InlineData(100, 50, CropOptions.BOTTOM_RIGHT, 0, 0, 412, 0)]
    [InlineData(100, 50, CropOptions.TOP_RIGHT, 0, 0, 412, 462)]
    [InlineData(100, 50, CropOptions.BOTTOM_LEFT, 0, 0, 0, 0)]
    public void Crop_CopiesTheBlockAtItsAnchor(float w, float h, CropOptions o, int x, int y, int left, int bottom)
    {
        // 8-bit pixels that name their place: low bytes of x and y, and their high bits.
        var src = new Texture2D(512, 512, TextureFormat.RGBA32, false);
        var px = new Color32[512 * 512];
        // A byte ends at 255, so blue keeps the high bits, x in its upper half and y in its lower.
        // Pixel (402, 392) becomes red 146, green 136, blue 17, and At reads it back as 146 + 256
        // and 136 + 256.
        for (int j = 0; j < 512; j++) for (int i = 0; i < 512; i++) px[i + j * 512] = new Color32((byte)i, (byte)j, (byte)((i >> 8) * 16 + (j >> 8)), 255);
        src.SetPixels32(px);
        src.Apply();
        var c = CropScale.CropTexture(src, w, h, o, x, y);
        Assert.NotSame(src, c);
        Assert.Equal(((int)w, (int)h), (c.Width, c.Height));
        var got = c.GetPixels32();
        (int, int) At(int i) => (got[i].R + (got[i].B >> 4) * 256, got[i].G + (got[i].B & 15) * 256);
        Assert.Equal((left, bottom), At(0));
        // Checking the last pixel as well as the first proves that the block has the right extent,
        // not only the right start.
        Assert.Equal((left + (int)w - 1, bottom + (int)h - 1), At(got.Length - 1));
    }

    /// <summary>
    /// A block that is too large, negative or empty yields the source object itself, not a copy, so
    /// a caller must not assume that it owns a new texture.
    /// </summary>
    [Theory]
    [InlineData(600, 100, CropOptions.CENTER)]
    [InlineData(600, 100, CropOptions.TOP_LEFT)]
    [InlineData(600, 100, CropOptions.CUSTOM)]
    [InlineData(-1, 100, CropOptions.CENTER)]
    [InlineData(100, -5, CropOptions.BOTTOM_LEFT)]
    [InlineData(0, 100, CropOptions.CENTER)]
    [InlineData(100, 0, CropOptions.CUSTOM)]
    public void Crop_ThatDoesNotFitOrIsEmpty_GivesTheSource(float w, float h, CropOptions o)
    {
        var src = Coords(512, 512);
        Assert.Same(src, CropScale.CropTexture(src, w, h, o, 0, 0));
    }

    [Fact]
    public void ScaleTexture_KeepsTheCornerBlendsTheRestAndRefusesOneRow()
    {
        var t = Coords(4, 4);
        var same = CropScale.ScaleTexture(t, 8, 8);
        Assert.Same(t, same);
        Assert.Equal((8, 8), (t.Width, t.Height));
        Assert.Equal(new Color(0, 0, 0, 1), t.GetPixel(0, 0));
        // Row 1 lies a quarter of the way along the first source step: x = 1 × 3 / 8.
        Assert.Equal(3f / 8f, t.GetPixel(1, 0).R, 4);
        Assert.Equal(3f / 8f, t.GetPixel(0, 1).G, 4);
        // Both axes land halfway between source pixels 1 and 2, since 4 × 3 / 8 = 1.5.
        Assert.Equal(new Color(1.5f, 1.5f, 0, 1), t.GetPixel(4, 4));

        // A single row has no second row to blend with, so the texture comes back with its old
        // size.
        var row = Coords(5, 1);
        Assert.Same(row, CropScale.ScaleTexture(row, 10, 4));
        Assert.Equal((5, 1), (row.Width, row.Height));
        Assert.Equal(new Color(0.25f, 2, 3, 4), CropScale.ColorLerpUnclamped(new Color(0, 0, 0, 0), new Color(0.5f, 4, 6, 8), 0.5f));
        // A factor of 2 runs past the end colour, which shows that the factor is not clamped to 1.
        Assert.Equal(new Color(2, 0, 0, 0), CropScale.ColorLerpUnclamped(new Color(0, 0, 0, 0), new Color(1, 0, 0, 0), 2f));
    }

    /// <summary>
    /// The second case has only 32,770 pixels, so its side alone must cause the refusal. The third
    /// has shorter sides than that, so its 100 million pixels must. The first product,
    /// 5,999,999,940, would wrap in 32-bit arithmetic.
    /// </summary>
    [Theory]
    [InlineData(99_999_999, 60)]   // width × height past the range of an int
    [InlineData(16_385, 2)]        // a side past the largest picture
    [InlineData(10_000, 10_000)]   // more pixels than a picture may hold
    public void ScaleTexture_BeyondTheLargestPicture_IsRefused(int width, int height)
    {
        using var e = new HeadlessEngine();
        var t = Coords(4, 4);
        var before = t.GetPixels32();
        // Cleared so that the warning found below can only come from this call.
        Log.Clear();
        Assert.Same(t, CropScale.ScaleTexture(t, width, height));
        Assert.Equal((4, 4), (t.Width, t.Height));
        Assert.Equal(before, t.GetPixels32());
        Assert.Contains(Log.Recent(), l => l.Level == LogLevel.Warning && l.Message.StartsWith("ScaleTexture", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes grey levels from 0 to 255, the scale the threshold uses, and stores them as floats so
    /// that no rounding creates a false slope.
    /// </summary>
    static Texture2D Gray(int w, int h, Func<int, int, float> g)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBAFloat, false);
        var px = new Color[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) { float v = g(x, y) / 255f; px[x + y * w] = new Color(v, v, v, 1); }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    [Fact]
    public void Dot3_FlatGreyIsFlatEverywhere_AndTheThresholdStepShowsOnlyAtTheBoundary()
    {
        // Lies between bytes 128 and 129, so the tolerance of 1.1 steps accepts either as a flat
        // normal.
        float flat = 128.5f / 255f;
        var n = GrayScaleToNormalMap.CreateDOT3(Gray(9, 7, (_, _) => 120), 1, 0);
        Assert.Equal((9, 7), (n.Width, n.Height));
        foreach (var c in n.GetPixels())
        {
            Assert.InRange(c.R, flat - 1.1f / 255, flat + 1.1f / 255);
            Assert.InRange(c.G, flat - 1.1f / 255, flat + 1.1f / 255);
            Assert.Equal(1f, c.B, 2);
            Assert.InRange(c.A, 0.5f - 1f / 255, 0.5f + 1f / 255);
        }
        // Left half 90, right half 110: with threshold 100 only columns 3 and 4 see the step.
        var s = GrayScaleToNormalMap.CreateDOT3(Gray(8, 5, (x, _) => x < 4 ? 90 : 110), 1, 100);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 8; x++)
            {
                var c = s.GetPixel(x, y);
                if (x is 3 or 4) { Assert.True(MathF.Abs(c.R - flat) > 0.1f, $"({x},{y}) shows no slope"); continue; }
                Assert.InRange(c.R, flat - 1.1f / 255, flat + 1.1f / 255);
                Assert.InRange(c.G, flat - 1.1f / 255, flat + 1.1f / 255);
            }
        Assert.Equal((-1f, 0f, 1f), (GrayScaleToNormalMap.Sgn(-3), GrayScaleToNormalMap.Sgn(0), GrayScaleToNormalMap.Sgn(0.1f)));
        Assert.Equal(255f, GrayScaleToNormalMap.GetPixelGray(0, 0, [new Color(1, 1, 1, 1)], 1), 3);
    }

    [Fact]
    public void MatCapDisplay_ActsOnlyInAPressFrame_AndShaderBatchingPaintsEveryVertex()
    {
        using var f = new ShellFixture();
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1);
        var mat = new Material(Shader.Find("Tarvex/Matcap")!, "M");
        var cap = new Texture2D(2, 2) { Name = "cap" };
        mat.SetTexture("_MatCap", cap);
        obj.AddComponent<MeshRenderer>().SharedMaterial = mat;
        PaintVerts.plane = obj;
        var ui = new Canvas("C");
        var raw = ui.Add(new RawImage("Preview"));
        var none = new Texture2D(2, 2) { Name = "none" };
        var d = new SceneObject("Display").AddComponent<MatCapTextureDisplay>();
        d.matCapTexture = raw;
        d.nullTexture = none;
        SelectionManager.Matcap = true;
        // Frames without a press leave the preview empty, even though the matcap mode is on.
        f.Engine.Frames(3);
        Assert.Null(raw.Texture);
        f.Engine.Input.MoveTo(5, 5).Press();
        f.Engine.Frames(1);
        Assert.Same(cap, raw.Texture);
        // The release gets a frame of its own so that the later press counts as a new one. Turning
        // the mode off does not change the preview until that press.
        f.Engine.Input.Release();
        f.Engine.Frames(1);
        SelectionManager.Matcap = false;
        f.Engine.Frames(2);
        Assert.Same(cap, raw.Texture);
        f.Engine.Input.MoveTo(5, 5).Press();
        f.Engine.Frames(1);
        Assert.Same(none, raw.Texture);

        var box = new SceneObject("Batched");
        var mesh = Primitives.Cube(1);
        box.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Six faces with four corners of their own, not eight shared corners.
        Assert.Equal(24, mesh.VertexCount);
        // No frame is run afterwards: adding the component is enough, and it writes the colours
        // into the very mesh that was assigned.
        box.AddComponent<ShaderBatching>();
        Assert.Equal(24, mesh.Colors.Length);
        Assert.All(mesh.Colors, c => Assert.Equal(new Color(1, 0, 0, 1), c));
    }
}
