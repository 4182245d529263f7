/*
 * Exercises the bucket fill at three levels: the byte and float kernels on small pixel arrays,
 * TextureSync's static fills on textures, and FloodFillJob as a routine over a LayerRig. The
 * versions are compared with each other, so a change to the tolerance or neighbour rule in one has
 * to be made in the others. FloodFillJob takes its colour from TivPaintDecal.remoteColor, which is
 * therefore set before the call, and Pump then runs frames until no fill is left. The current
 * layer index and the static UVMode flag decide which object receives the result.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The bucket fill: its kernels, the routine that applies the result, and the main-thread twins.</summary>
[Collection("Statics")]
public class FloodFillTests
{
    static readonly Color32 White = new(255, 255, 255, 255), Red = new(255, 0, 0, 255);

    /// <summary>Runs the byte kernel from (x, y) over a copy of <paramref name="px"/>.</summary>
    static Color32[] FillBytes(Color32[] px, int w, int h, int x, int y, Color target, float tolerance = 1.5f)
    {
        // The job fills its array in place, so the copy keeps px intact for the comparisons that
        // follow.
        var copy = (Color32[])px.Clone();
        new FillTexelsJob { pixels = copy, width = w, height = h, startX = x, startY = y, targetColor = target, limit = FillTexelsJob.LimitOf(tolerance), filled = new int[1] }.Run();
        return copy;
    }

    /// <summary>Runs the float queue kernel as written over the same pixels.</summary>
    static Color32[] FillFloats(Color32[] px, int w, int h, int x, int y, Color target, float tolerance = 1.5f)
    {
        // This kernel reads one array and writes another, both starting with the same content. The
        // source colour is taken at index x + w * y, so the start point has to lie inside the
        // picture.
        var f = px.Select(c => (Color)c).ToArray();
        var job = new FillUVsJob { readTexture = f, writeTexture = (Color[])f.Clone(), q = new Queue<Vector2>(), width = w, height = h, startpoint = new Vector2(x, y), sourceColor = f[x + w * y], targetColor = target, tolerance = tolerance };
        job.Run();
        return job.writeTexture.Select(c => (Color32)c).ToArray();
    }

    /// <summary>8 × 8 white with a grey 128 bar at x = 3, a grey 127 bar at x = 5, and a texel at (7, 7) reached only by a corner.</summary>
    static Color32[] Fixture()
    {
        const int w = 8;
        var px = new Color32[w * w];
        Array.Fill(px, White);
        // The greys lie just either side of the tolerance 1.5 when the channel differences from
        // white are added up: 3 * 127 / 255 is about 1.494 for grey 128, and 3 * 128 / 255 is
        // about 1.506 for grey 127.
        for (int y = 0; y < w; y++) { px[3 + y * w] = new Color32(128, 128, 128, 255); px[5 + y * w] = new Color32(127, 127, 127, 255); }
        // (6, 6) and (6, 7), (7, 6) dark: (7, 7) white touches the white region at no side.
        px[6 + 7 * w] = px[7 + 6 * w] = new Color32(0, 0, 0, 255);
        return px;
    }

    [Fact]
    public void Kernels_FillWithinToleranceThroughSidesOnly_AndAgree()
    {
        var px = Fixture();
        foreach (var fill in new Func<Color32[], int, int, int, int, Color, float, Color32[]>[] { FillBytes, FillFloats })
        {
            var r = fill(px, 8, 8, 0, 0, new Color(1, 0, 0, 1), 1.5f);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    int i = x + 8 * y;
                    bool expected = x <= 4; // the 128 bar at x = 3 joins, the 127 bar at x = 5 stops it
                    if (expected) Assert.Equal(Red, r[i]);
                    else Assert.Equal(px[i], r[i]); // outside the region texels stay exactly
                }
        }
        Assert.Equal(FillBytes(px, 8, 8, 0, 0, new Color(0, 1, 0, 1)), FillFloats(px, 8, 8, 0, 0, new Color(0, 1, 0, 1)));
        // Right of the 127 bar: (7, 7) is white but touches (6, 7) and (7, 6) only; from (6, 0) it stays.
        var right = FillBytes(px, 8, 8, 6, 0, new Color(1, 0, 0, 1));
        Assert.Equal(White, right[7 + 7 * 8]);
        Assert.Equal(Red, right[7 + 5 * 8]);
        Assert.Equal(FillFloats(px, 8, 8, 6, 0, new Color(1, 0, 0, 1)), right);
    }

    [Fact]
    public void StartTexelAtTheTarget_ChangesNothing_AndIsABarrierElsewhere()
    {
        var px = Fixture();
        // The start texel already has the target colour, so there is nothing to fill, although the
        // white around it does not.
        px[0] = Red;
        Assert.Equal(px, FillBytes(px, 8, 8, 0, 0, new Color(1, 0, 0, 1)));
        Assert.Equal(px, FillFloats(px, 8, 8, 0, 0, new Color(1, 0, 0, 1)));
        // A red wall at x = 1 keeps a fill from (0, 1) in column 0.
        for (int y = 0; y < 8; y++) px[1 + 8 * y] = Red;
        var r = FillBytes(px, 8, 8, 0, 1, new Color(1, 0, 0, 1));
        // Index 2 is the texel (2, 0), just past the wall. In column 0 the texel (0, 0) was red
        // beforehand and the other seven are filled.
        Assert.Equal(White, r[2]);
        Assert.All(Enumerable.Range(0, 8), y => Assert.Equal(Red, r[8 * y]));
        Assert.Equal(FillFloats(px, 8, 8, 0, 1, new Color(1, 0, 0, 1)), r);
    }

    [Fact]
    public void RandomPictures_BothKernelsAndTheTwinsFillTheSameTexels()
    {
        for (int seed = 1; seed <= 4; seed++)
        {
            // A fixed seed makes each picture repeatable, so a failure can be reproduced from its
            // seed.
            var rng = new Random(seed);
            int w = 23, h = 17;
            var px = new Color32[w * h];
            // Few colours so regions are large and irregular.
            for (int i = 0; i < px.Length; i++) px[i] = rng.Next(3) == 0 ? new Color32(0, 0, 0, 255) : White;
            int sx = rng.Next(w), sy = rng.Next(h);
            // These parts are whole bytes, 51, 102 and 153, so converting between floats and bytes
            // cannot make the versions differ.
            var target = new Color(0.2f, 0.4f, 0.6f, 1f);
            // Black and white are much further apart than 0.01, so this tolerance amounts to exact
            // matching, which lets the scanline version be compared as well.
            var bytes = FillBytes(px, w, h, sx, sy, target, 0.01f);
            Assert.Equal(FillFloats(px, w, h, sx, sy, target, 0.01f), bytes);
            // The scanline twin matches exact colours: the same region here.
            var t = LayerPixels.Texture(px, w, h);
            TextureSync.FloodFillArea(t, sx, sy, target);
            Assert.Equal(bytes, t.GetPixels32());
            // The main-thread queue twin.
            var read = LayerPixels.Texture(px, w, h);
            var write = LayerPixels.Texture(px, w, h);
            var tf = new Texture2D(w, h, TextureFormat.RGBAFloat, false);
            tf.SetPixels32(px);
            TextureSync.FloodFill(read, tf, read.GetPixel(sx, sy), 0.01f, sx, sy, (Color32)target);
            Assert.Equal(bytes, tf.GetPixels32());
            // A texel matches its own colour even at tolerance 0. In the next check x equals the
            // width, so the position alone must rule it out, although tolerance 10 would accept
            // any of these colours.
            Assert.True(TextureSync.CheckValidity(read, sx, sy, read.GetPixel(sx, sy), 0f));
            Assert.False(TextureSync.CheckValidity(read, w, 0, read.GetPixel(sx, sy), 10f));
            _ = write;
        }
    }

    [Fact]
    public void NonFiniteTargetOnFloatPixels_StopsWithTheLoopingError()
    {
        var f = new Color[16];
        Array.Fill(f, Color.White);
        // NaN is not equal to anything under ordinary comparison, itself included, so a texel
        // filled with it cannot be recognised as done. The kernel has to stop with an exception
        // instead of queueing texels for ever.
        var job = new FillUVsJob { readTexture = f, writeTexture = (Color[])f.Clone(), q = new Queue<Vector2>(), width = 4, height = 4, startpoint = Vector2.Zero, sourceColor = Color.White, targetColor = new Color(float.NaN, 0, 0, 1), tolerance = 1.5f };
        var e = Assert.Throws<InvalidOperationException>(() => job.Run());
        Assert.StartsWith("The algorithm is probably looping. Queue size: ", e.Message);

        using var rig = new LayerRig(4);
        var before = rig.Shown();
        var read = new Texture2D(4, 4, TextureFormat.RGBAFloat, false);
        read.SetPixels(f);
        TivPaintDecal.remoteColor = new Color(float.NaN, 0, 0, 1);
        rig.Sync.FloodFillJob(read, 1.5f, 1, 1);
        Pump(rig);
        // In the routine the same failure does not reach the caller as an exception: its message
        // is kept in LastFillError, and neither the shown pixels nor the modified flag may change.
        Assert.StartsWith("The algorithm is probably looping", rig.Sync.LastFillError);
        Assert.Equal(before, rig.Shown());
        Assert.False(TivHitScreen.ModifiedTexture);
    }

    /// <summary>
    /// Runs at most 200 frames, with a short sleep in each so that background work can advance,
    /// then insists that no fill is left. Results must not be read before this returns.
    /// </summary>
    static void Pump(LayerRig rig)
    {
        for (int i = 0; i < 200 && rig.Sync.FillsRunning > 0; i++) { rig.Engine.Frames(1); Thread.Sleep(1); }
        Assert.Equal(0, rig.Sync.FillsRunning);
    }

    [Fact]
    public void Routine_ReplacesThePaintTexture_AndMarksIt_MainTextureOnlyOnTheBaseLayer()
    {
        using var rig = new LayerRig(16);
        TivPaintDecal.remoteColor = new Color(1, 0, 0, 1);
        var read = LayerRig.Quarter(new Color(0, 0, 1, 1), Color.White);
        var baseTex = rig.State.MNtexture;
        // Layer 2 current: the base main texture stays.
        rig.State.layertextures.Add(new LayerDataGO { layertex = PaintKit.Solid(16, 16, Color.White) });
        // Index 1 is the layer just added. The fill must show on the model while the main texture,
        // which belongs to the base layer, stays the same object.
        rig.Sync.currentTextureIndex = 1;
        rig.Sync.FloodFillJob(read, 1.5f, 15, 15);
        Pump(rig);
        var shown = rig.Shown();
        Assert.Equal(Red, shown[15 + 15 * 16]);
        Assert.Equal(new Color32(0, 0, 255, 255), shown[0]);
        Assert.True(TivHitScreen.ModifiedTexture);
        Assert.Same(baseTex, rig.State.MNtexture);

        TivHitScreen.ModifiedTexture = false;
        rig.Sync.currentTextureIndex = 0;
        TivPaintDecal.remoteColor = new Color(0, 1, 0, 1);
        // Starts from a copy of what is shown, so the red of the first fill is part of the input.
        // Blue and red differ by 2 in added channels, above 1.5, so the green stops at the red
        // area.
        rig.Sync.FloodFillJob(rig.Paintable.GetReadableCopy(), 1.5f, 0, 0);
        Pump(rig);
        Assert.Same(rig.Sync.LastFillResult, rig.State.MNtexture);
        Assert.Equal(new Color32(0, 255, 0, 255), rig.Shown()[0]);
        Assert.Equal(Red, rig.Shown()[255]);
    }

    [Fact]
    public void FillOnLayerTwo_ReleaseCopiesItIntoThatLayer_BaseUntouched()
    {
        using var rig = new LayerRig(16);
        // Taken before the second layer exists, to show at the end that filling and storing left
        // the base layer alone.
        var baseBefore = rig.LayerPixels(0);
        var s = rig.Sync;
        // AddNewLayer works with these panel parts, so they have to be in place before it is
        // called.
        s.TextureLayersContent = new UIElement("content");
        s.AddLayerImage = new Button("add", "+");
        s.TextureSeparate = new UIElement("sep");
        var row = s.TextureLayer = new LayerRow("row");
        row.Add(new RawImage("SourceTexture"));
        row.Add(new Label("title"));
        row.Add(new Toggle("hidelayer"));
        row.Add(new Toggle("locklayer")).SetActive(false);
        row.Add(new Image("masklayer")).SetActive(false);
        s.AddNewLayer();
        s.SelectLayer(1);
        rig.Engine.Frames(3);
        Assert.Equal(1, rig.Sync.currentTextureIndex);
        TivPaintDecal.remoteColor = new Color(1, 0, 0, 1);
        rig.Sync.FloodFillJob(rig.Paintable.GetReadableCopy(), 1.5f, 3, 3);
        Pump(rig);
        // The fill changes only the paint texture; the release copies that into the selected
        // layer, so the layers are compared after it.
        rig.ReleaseAndStore();
        Assert.Equal(baseBefore, rig.LayerPixels(0));
        Assert.Equal(Red, rig.LayerPixels(1)[3 + 3 * 16]);
    }

    [Fact]
    public void AFillTappedWhileOneRuns_StartsOnItsResult()
    {
        using var rig = new LayerRig(16);
        var read = LayerRig.Quarter(new Color(0, 0, 1, 1), Color.White);
        TivPaintDecal.remoteColor = new Color(1, 0, 0, 1);
        rig.Sync.FloodFillJob(read, 1.5f, 15, 15);
        // No frame has run since the first call, so that fill is still going. It must nevertheless
        // finish in red, which means a fill keeps the colour set when it was requested.
        TivPaintDecal.remoteColor = new Color(0, 1, 0, 1);
        rig.Sync.FloodFillJob(read, 1.5f, 0, 0);
        Pump(rig);
        var shown = rig.Shown();
        // The second call was given the unfilled picture too. Had it started from that, index 255
        // would be white again; red shows that it continued from the first result.
        Assert.Equal(Red, shown[255]);
        Assert.Equal(new Color32(0, 255, 0, 255), shown[0]);
    }

    [Fact]
    public void UvMode_WritesTheCanvas()
    {
        using var rig = new LayerRig(8);
        var canvas = new SceneObject("canvas") { Layer = TextureSync.UvLayer };
        var holder = canvas.AddComponent<uvholder>();
        var cpt = PaintKit.Paintable(canvas, "_BaseMap");
        rig.Sync.uvTargetObject = canvas;
        var before = rig.State.MNtexture;
        // Sends the result to the canvas instead of the model. The flag is static, so it is put
        // back after the fill, before other tests can see it.
        TivHitScreen.UVMode = true;
        TivPaintDecal.remoteColor = new Color(1, 0, 0, 1);
        rig.Sync.FloodFillJob(PaintKit.Solid(8, 8, Color.White), 1.5f, 2, 2);
        Pump(rig);
        TivHitScreen.UVMode = false;
        Assert.Same(rig.Sync.LastFillResult, holder.MNtexture);
        Assert.All(cpt.GetReadableCopy().GetPixels32(), c => Assert.Equal(Red, c));
        Assert.Same(before, rig.State.MNtexture);
    }

    /// <summary>
    /// The expected texels are for an 8 by 8 texture with repeat wrapping, where the coordinate is
    /// multiplied by 8, rounded down and folded into 0 to 7. So 1 gives 8 and folds to 0, 1.25
    /// gives 10 and folds to 2, and -0.25 gives -2 and folds to 6.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0, 4)]
    [InlineData(0.999f, 1f, 7, 0)]
    [InlineData(1.25f, -0.25f, 2, 6)]
    [InlineData(-0.25f, 2f, 6, 0)]
    public void TapsOnOrPastTheEdge_FoldAsTheWrapModeSamples(float u, float v, int x, int y)
    {
        var t = PaintKit.Solid(8, 8, Color.White);
        t.WrapMode = TextureWrapMode.Repeat;
        Assert.Equal((x, y), TextureSync.TexelOf(new Vector2(u, v), t));
        // With clamping the test asks only that the texel lies inside the texture, so that it can
        // be used as an index.
        t.WrapMode = TextureWrapMode.Clamp;
        var (cx, cy) = TextureSync.TexelOf(new Vector2(u, v), t);
        Assert.InRange(cx, 0, 7);
        Assert.InRange(cy, 0, 7);
    }
}
