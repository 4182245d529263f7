/*
 * Tests normal-map making at three levels: the per-texel jobs, the TextureSync routines that
 * return a map, and the commands that put a map on an object or a preview. The sequential job is
 * held to hand-worked texels, and the byte pipeline is then held to the sequential job. Tests that
 * start a task hand it to Pump, which runs engine frames until the task ends. The busy flag, the
 * clock and the current plane are static, so the shared xUnit collection keeps these tests from
 * running beside others that touch the same state.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The normal-map kernel, its parallel byte form, the routine and the two commands with their busy guard.</summary>
[Collection("Statics")]
public class NormalMapTests
{
    static Color[] Sequential(Color[] src, int w, int h, float strength = 6)
    {
        var job = new DrawNormalMapJob { source = src, normalmap = new Color[src.Length], strength = strength, width = w, height = h };
        job.Execute();
        return job.normalmap;
    }

    static Color32[] Rows(Color32[] src, int w, int h, float strength = 6)
    {
        // Works in two stages: GreyJob writes one float per texel with the strength passed to it,
        // then the row job reads from that array. Run returns before the rows are scheduled, so
        // grey is complete by then.
        var grey = new float[src.Length];
        // The batch count is rounded up so that a partly filled last batch still runs: 35 texels
        // give 39 / 5 = 7 batches, and 256 give 260 / 5 = 52, the last one holding a single texel.
        new GreyJob { source = src, grey = grey, strength = strength, batch = 5 }.Run((src.Length + 4) / 5);
        var o = new Color32[src.Length];
        new DrawNormalMapRowsJob { grey = grey, output = o, width = w, height = h }.Schedule(h, 1).Complete();
        return o;
    }

    [Fact]
    public void Kernel_FlatSource_BrighterLeftNeighbour_AndTheFirstTexel()
    {
        var flat = Enumerable.Repeat(new Color(0.3f, 0.6f, 0.2f, 1), 12).ToArray();
        // Equal neighbours give a difference of zero, so red and green both sit at (0 + 1) / 2 =
        // 0.5, blue stays 1 and alpha repeats green.
        Assert.All(Sequential(flat, 4, 3), c => Assert.Equal(new Color(0.5f, 0.5f, 1, 0.5f), c));

        // Row of greys: texel 1 has a left neighbour brighter than its right by 1/6.
        float g = 1f / 6f;
        var row = new[] { new Color(g, g, g, 1), new Color(0.5f, 0.5f, 0.5f, 1), new Color(0, 0, 0, 1), new Color(0, 0, 0, 1) };
        var n = Sequential(row, 4, 1);
        // With the default strength of 6 the red value is (1/6 × 6 − 0 + 1) / 2 = 1, the top of
        // the range.
        Assert.Equal(1f, n[1].R, 4);
        // The first texel reads texel 1 as both left (|0 − 1|) and right neighbour.
        Assert.Equal(0.5f, n[0].R, 6);
        Assert.Equal(n[0].G, n[0].A);
        Assert.Equal(1f, n[0].B);
    }

    /// <summary>
    /// The sizes include a single column, a single row and a single texel, where a texel lacks real
    /// neighbours on one or both axes and edge handling decides the result.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 1)]
    [InlineData(1, 6, 2)]
    [InlineData(9, 1, 3)]
    [InlineData(1, 1, 4)]
    [InlineData(16, 16, 5)]
    public void ParallelBytes_MatchTheSequentialPass(int w, int h, int seed)
    {
        var px = PaintKit.Random(w, h, seed).GetPixels32();
        var seq = Sequential(px.Select(c => (Color)c).ToArray(), w, h, 0.7f).Select(c => (Color32)c).ToArray();
        var par = Rows(px, w, h, 0.7f);
        for (int i = 0; i < px.Length; i++)
        {
            // The two paths round to bytes at different points, so they may differ by one step.
            // The subtraction is done in int, so a negative difference does not wrap.
            Assert.InRange(System.Math.Abs(seq[i].R - par[i].R), 0, 1);
            Assert.InRange(System.Math.Abs(seq[i].G - par[i].G), 0, 1);
            Assert.Equal(par[i].G, par[i].A);
            Assert.Equal(255, par[i].B);
        }
    }

    /// <summary>
    /// Alternates one engine frame with a short sleep, so both frame-driven and worker-thread
    /// progress can happen, and gives up after 300 rounds instead of hanging. IsCompleted is also
    /// true for a faulted task, so a fault passes here and surfaces when the task is awaited.
    /// </summary>
    static void Pump(LayerRig rig, Task t)
    {
        for (int i = 0; i < 300 && !t.IsCompleted; i++) { rig.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(t.IsCompleted);
    }

    [Fact]
    public async Task Routine_NamesTheMapAfterTheRestampedSource()
    {
        using var rig = new LayerRig(4);
        // Pinning the clock makes the stamp predictable: 14:25:30 becomes T142530Z in the source's
        // name, and the map's name extends that.
        TextureSync.Clock = () => new DateTime(2026, 3, 4, 14, 25, 30);
        var src = PaintKit.Solid(8, 4, new Color(0.5f, 0.5f, 0.5f, 1));
        src.Name = "";
        var t = TextureSync.NormalMapJob(src, 6);
        Pump(rig, t);
        var map = await t;
        Assert.Equal("generatedT142530Z", src.Name);
        Assert.Equal("generatedT142530Z_NormalMap", map.Name);
        Assert.Equal((8, 4, TextureFormat.ARGB32, true), (map.Width, map.Height, map.Format, map.MipChain));
        // The source is flat, so each texel is the neutral value: 0.5 × 255 = 127.5, which rounds
        // to 128.
        Assert.All(map.GetPixels32(), c => Assert.Equal(new Color32(128, 128, 255, 128), c));
    }

    [Theory]
    [InlineData(2048, 2048, true)]
    [InlineData(2049, 2048, false)]
    [InlineData(2048, 4096, false)]
    public void Generate_TakesAtMost2048ASide(int w, int h, bool runs)
    {
        using var rig = new LayerRig(8);
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        var preview = new RawImage("preview");
        // The preview sits at index 1 of the extra objects, and that is where the command is
        // expected to show its map.
        rig.Sync.ExtraObjects = [null, preview, null, null, null];
        rig.Engine.Frames(1);
        // The size is written to the paintable alone, so the limit can be tried without allocating
        // textures that large. 2048 itself still passes, and one side above it is enough to be
        // refused.
        rig.Paintable.width = w;
        rig.Paintable.height = h;
        var t = rig.Sync.GenerateNormalMapAsync();
        // A refused command may finish before it returns, so either state is accepted here.
        Assert.True(TextureSync.IsBusy || t.IsCompleted);
        Pump(rig, t);
        Assert.False(TextureSync.IsBusy);
        if (runs)
        {
            Assert.NotNull(preview.Texture);
            Assert.NotNull(pv.texturepaint);
            Assert.EndsWith("_NormalMap", preview.Texture!.Name);
        }
        else
        {
            Assert.Null(preview.Texture);
            Assert.Equal(w + " texture width/height is too large to generate NormalMap, must be less than 2048px", rig.Toast.Text);
        }
    }

    [Fact]
    public void ASecondCommandWhileOneRuns_Toasts_AndTheFirstKeepsItsGuard()
    {
        using var rig = new LayerRig(8);
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        rig.Engine.Frames(1);
        var first = rig.Sync.GenerateNormalMapAsync();
        Assert.True(TextureSync.IsBusy);
        rig.Sync.FillBumpMapObject();
        Assert.Equal("Operation in progress", rig.Toast.Text);
        // A direct call of the routine (the object fill's) leaves the guard to the command that set it.
        var direct = TextureSync.NormalMapJob(PaintKit.Solid(4, 4, Color.White), 6);
        Pump(rig, direct);
        // The flag may have dropped by now for one reason: the first command finished while the
        // direct call was being pumped.
        Assert.True(TextureSync.IsBusy || first.IsCompleted);
        Pump(rig, first);
        Assert.False(TextureSync.IsBusy);
    }

    [Fact]
    public void FillBumpMap_AppliesThePickedTexturesMap_OrRemovesTheBumpMap()
    {
        using var rig = new LayerRig(8);
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        rig.Engine.Frames(1);
        // The material is fetched once and read after both commands, so they have to change this
        // instance and not swap in another.
        var m = rig.Object.GetComponent<Renderer>()!.SharedMaterial!;
        pv.texturepaint = PaintKit.Random(8, 8, 1);
        var t = rig.Sync.FillBumpMapObjectAsync();
        Pump(rig, t);
        rig.Engine.Frames(2);
        Assert.Same(rig.Sync.LastNormalMap, m.GetTexture("_BumpMap"));
        Assert.Equal(1f, m.GetFloat("_BumpScale"));
        // With no picked texture the same command takes the opposite path: it clears the map and
        // sets the scale to 0.
        pv.texturepaint = null;
        t = rig.Sync.FillBumpMapObjectAsync();
        Pump(rig, t);
        rig.Engine.Frames(2);
        Assert.Null(m.GetTexture("_BumpMap"));
        Assert.Equal(0f, m.GetFloat("_BumpScale"));
        Assert.False(TextureSync.IsBusy);
    }

    [Fact]
    public void AFailure_ClearsTheBusyFlag()
    {
        using var rig = new LayerRig(8);
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        rig.Engine.Frames(1);
        pv.texturepaint = PaintKit.Solid(4, 4, Color.White);
        pv.texturepaint.Apply(false, makeNoLongerReadable: true); // unreadable: the copy fails
        var t = rig.Sync.FillBumpMapObjectAsync();
        // Pump accepts a faulted task, so the flag is checked however the failed copy ends.
        Pump(rig, t);
        Assert.False(TextureSync.IsBusy);
        // Without an active object the generate command stops and stays usable.
        PaintVerts.plane = null;
        t = rig.Sync.GenerateNormalMapAsync();
        Pump(rig, t);
        Assert.False(TextureSync.IsBusy);
    }

    [Fact]
    public void MainThreadVariants_On4x4()
    {
        var src = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = "bump", WrapMode = TextureWrapMode.Clamp };
        // Columns 0 and 1 are white and 2 and 3 black, stored row by row, so index 1 below is x =
        // 1, y = 0.
        var px = new Color[16];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) px[x + 4 * y] = x < 2 ? Color.White : new Color(0, 0, 0, 1);
        src.SetPixels(px);
        src.Apply(false);
        var a = TextureSync.NormalMap(src, 1);
        Assert.Equal(("bump_NormalMap", TextureFormat.ARGB32, true), (a.Name, a.Format, a.MipChain));
        // At x = 1 the left is white and the right black: red (1 − 0 + 1) / 2 = 1; at x = 0 clamped: (1 − 1 + 1) / 2.
        Assert.Equal(255, a.GetPixels32()[1].R);
        Assert.Equal(128, a.GetPixels32()[0].R);
        // The rows are identical, so the vertical difference is zero everywhere and green stays at
        // the middle value.
        Assert.All(a.GetPixels32(), c => Assert.Equal(128, c.G));
        var b = TextureSync.CreateNormalmap(src, 1);
        Assert.Equal(("bump_NormalMap", TextureFormat.RGB24, false), (b.Name, b.Format, b.MipChain));
        var c1 = b.GetPixel(1, 1);
        // dx = (1 − 0) × (0.25 + 0.5 + 0.25) × 0.9999 ≈ 1, dy = 0: n = (1, 0, 1) / √2.
        Assert.Equal(0.5f + 0.5f / MathF.Sqrt(2), c1.R, 2);
        Assert.Equal(0.5f, c1.G, 2);
        // At the right edge the clamped neighbours are all black, so the slope is zero and blue
        // reaches 1.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1).ToVector4().Z, b.GetPixel(3, 3).B, 2);
    }
}
