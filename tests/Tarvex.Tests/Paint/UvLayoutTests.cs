/*
 * Tests how UV edges become pixels and how SelectionBox redraws and unwraps. UvLines.Walk steps
 * along a line and hands pixels to a sink; DrawUVsJob and the SelectionBox drawing methods build
 * triangles from such lines, and the tests hold the two paths against each other. Jobs finish on
 * the thread pool, so Pump advances frames until a condition holds. PaintVerts.plane chooses the
 * object and the static toggles choose the projection axes, and both outlive a test.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The UV layout view: the line walk, both drawing paths, the redraw flag and the unwrap jobs.</summary>
[Collection("Statics")]
public class UvLayoutTests
{
    static readonly Color32 Red32 = new(255, 0, 0, 255);

    /// <summary>
    /// Gathers pixels in a set, so repeats and order are lost; the comparison with
    /// UvLines.Reference as a list covers the order. Set_ has to be assigned before use, because a
    /// default struct leaves it null.
    /// </summary>
    struct Collect : IPixelSink
    {
        public HashSet<(int, int)> Set_;
        public readonly void Set(int x, int y) => Set_.Add((x, y));
    }

    static HashSet<(int, int)> Walk(long x0, long y0, long x1, long y1, int w, int h)
    {
        var c = new Collect { Set_ = new() };
        UvLines.Walk(x0, y0, x1, y1, w, h, ref c);
        return c.Set_;
    }

    /// <summary>
    /// The end point is left out; in a closed triangle the next edge starts there and draws it. In
    /// the line from (0, 0) to (1, 4), x grows by a quarter per row: 0, 0.25, 0.5, 0.75, and a half
    /// rounds up, giving 0, 0, 1, 1.
    /// </summary>
    public static TheoryData<int, int, int, int, (int, int)[]> Lines => new()
    {
        { 0, 0, 5, 0, [(0, 0), (1, 0), (2, 0), (3, 0), (4, 0)] },
        { 0, 0, 1, 1, [(0, 0)] },
        { 0, 0, 1, 4, [(0, 0), (0, 1), (1, 2), (1, 3)] },
        { 0, 0, 3, 3, [(0, 0), (1, 1), (2, 2)] },
        { 5, 0, 0, 0, [(5, 0), (4, 0), (3, 0), (2, 0), (1, 0)] },
        { 0, 5, 0, 0, [(0, 5), (0, 4), (0, 3), (0, 2), (0, 1)] },
        { 3, 3, 0, 0, [(3, 3), (2, 2), (1, 1)] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Walk_SetsTheStartAndEveryStepBeforeTheEnd(int x0, int y0, int x1, int y1, (int, int)[] expected)
    {
        Assert.Equal(expected.ToHashSet(), Walk(x0, y0, x1, y1, 10, 10));
        Assert.Equal(expected.Select(p => ((long)p.Item1, (long)p.Item2)).ToList(), UvLines.Reference(x0, y0, x1, y1));
    }

    [Fact]
    public void ClippedWalk_SetsInsideExactlyThePixelsOfTheUnclippedWalk()
    {
        // A fixed seed repeats the same 3000 lines on each run. Many end points lie outside the 32
        // × 24 area, and the unequal sides expose a mix-up of width and height.
        var rng = new Random(7);
        for (int n = 0; n < 3000; n++)
        {
            long x0 = rng.Next(-60, 90), y0 = rng.Next(-60, 90), x1 = rng.Next(-60, 90), y1 = rng.Next(-60, 90);
            const int w = 32, h = 24;
            // A coordinate equal to w or h is kept and moved to the last pixel, because a UV of
            // exactly 1 maps there: 1 × 32 = 32 becomes 31. Anything beyond that is dropped.
            var expect = UvLines.Reference(x0, y0, x1, y1)
                .Where(p => p.x >= 0 && p.y >= 0 && p.x <= w && p.y <= h)
                .Select(p => ((int)Math.Min(p.x, w - 1), (int)Math.Min(p.y, h - 1))).ToHashSet();
            Assert.True(expect.SetEquals(Walk(x0, y0, x1, y1, w, h)), $"({x0}, {y0}) → ({x1}, {y1})");
        }
        // Far-off coordinates are walked inside only.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The line spans 4,000,000,000 columns, more than an int can hold, and walking each of
        // them would break the time limit below; only the 16 columns inside may cost steps.
        var far = Walk(-2_000_000_000, 3, 2_000_000_000, 5, 16, 16);
        Assert.True(sw.ElapsedMilliseconds < 500);
        Assert.All(far, p => Assert.InRange(p.Item1, 0, 15));
        // A UV that is not a number has no pixel and gives null, while a large finite one is
        // passed on unclipped: 1,000,000 × 16.
        Assert.Null(UvLines.Pixel(float.NaN, 16));
        Assert.Equal(16_000_000L, UvLines.Pixel(1e6f, 16));
    }

    [Fact]
    public void Quad_OnAFourByFourTexture_BothPathsAlike()
    {
        var uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        int[] tris = [0, 1, 2, 0, 2, 3];
        var job = new Color32[16];
        // Run(2) handles the two triangles in tris, three indices each.
        new DrawUVsJob { tris = tris, UVs = uvs, texPixel = job, w = 4, h = 4, selectedColor = Red32 }.Run(2);
        var main = PaintKit.Solid(4, 4, Color.Clear);
        // These are the edges of the same two triangles, with the shared diagonal drawn once in
        // each direction. Both directions must hit the same pixels, or the count of 14 would not
        // hold.
        foreach (var (a, b) in new[] { (0, 1), (1, 2), (2, 0), (0, 2), (2, 3), (3, 0) })
            SelectionBox.DrawLine(main, (int)(uvs[a].X * 4), (int)(uvs[a].Y * 4), (int)(uvs[b].X * 4), (int)(uvs[b].Y * 4), Color.Red);
        var red = Enumerable.Range(0, 16).Where(i => job[i].Equals(Red32)).ToHashSet();
        // The 12 border pixels and the two inner pixels on the diagonal (1, 1) and (2, 2); (2, 1) and (1, 2) stay.
        Assert.Equal(14, red.Count);
        Assert.DoesNotContain(1 * 4 + 2, red);
        Assert.DoesNotContain(2 * 4 + 1, red);
        var mp = main.GetPixels();
        Assert.Equal(red, Enumerable.Range(0, 16).Where(i => mp[i] == Color.Red).ToHashSet());
    }

    [Fact]
    public void RepeatedIndex_DrawsNothingOnTheJobPath_ADegenerateLineOnTheMainPath()
    {
        var uvs = new[] { new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.1f) };
        var job = new Color32[100];
        // Corners 1 and 1 coincide, so the job skips the triangle; with skipRepeated false the
        // other path still draws the edge from 0 to 1.
        new DrawUVsJob { tris = [0, 1, 1], UVs = uvs, texPixel = job, w = 10, h = 10, selectedColor = Red32 }.Run(1);
        Assert.DoesNotContain(Red32, job);
        var main = new Color32[100];
        var sink = new SelectionBox.ArraySink(main, 10, Red32);
        SelectionBox.DrawTriangle(0, 1, 1, uvs, 10, 10, ref sink, skipRepeated: false);
        Assert.Contains(Red32, main);
        // Indices past the UVs and non-finite UVs draw nothing.
        var none = new Color32[100];
        var s2 = new SelectionBox.ArraySink(none, 10, Red32);
        SelectionBox.DrawTriangle(0, 1, 5, uvs, 10, 10, ref s2, skipRepeated: false);
        SelectionBox.DrawTriangle(0, 1, 0, [new(float.NaN, 0), new(0.5f, 0.5f)], 10, 10, ref s2, skipRepeated: false);
        Assert.DoesNotContain(Red32, none);
    }

    /// <summary>Frames until <paramref name="done"/> (jobs run on the thread pool), at most two seconds.</summary>
    static void Pump(LayerRig rig, Func<bool> done)
    {
        // Running out of time does not fail here; the caller's next assertion does. The short
        // sleep gives pool threads room, and the extra frame lets work that follows the condition
        // finish.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.ElapsedMilliseconds < 2000) { rig.Engine.Frames(1); Thread.Sleep(1); }
        rig.Engine.Frames(1);
    }

    /// <summary>
    /// Builds a rig and a SelectionBox with its two places to show the layout: a panel image and a
    /// quad with its own material.
    /// </summary>
    static (LayerRig rig, SelectionBox box) Rig()
    {
        var rig = new LayerRig(8);
        var box = new SceneObject("SelectionBox").AddComponent<SelectionBox>();
        box.UVTexture = new RawImage("uv");
        var quad = new SceneObject("quad");
        quad.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!, "q")];
        box.UVSourceTexture = quad;
        rig.Engine.Frames(1);
        return (rig, box);
    }

    [Fact]
    public void Redraw_OnePerTime_BothPaths_AndAnObjectWithoutPaintableEndsAtOnce()
    {
        var (rig, box) = Rig();
        using var _ = rig;
        box.UVshow = true;
        box.useJob = true;
        box.drawUV();
        box.drawUV();                                   // the same frame: dropped
        // drawingUV is raised at once and stays up until the drawing is done, which is how the
        // second request is recognised and dropped.
        Assert.True(box.drawingUV);
        Pump(rig, () => !box.drawingUV);
        Assert.False(box.drawingUV);
        var shown = (Texture2D)box.UVSourceTexture!.GetComponent<Renderer>()!.SharedMaterial!.MainTexture!;
        Assert.Contains(shown.GetPixels32(), p => p.R == 255 && p.G == 0);
        box.useJob = false;
        box.drawUV();
        Pump(rig, () => !box.drawingUV);
        Assert.NotNull(box.UVTexture!.Texture);
        Assert.Same(box.tex, box.UVTexture.Texture);
        // Without a paintable texture the request ends at once and the next one still draws.
        var bare = new SceneObject("bare");
        bare.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 1);
        // The bare object has no TivPaintableTexture, so there is nothing to draw. The flag must
        // come down within the call, or later requests would all be dropped.
        PaintVerts.plane = bare;
        box.drawUV();
        Assert.False(box.drawingUV);
        PaintVerts.plane = rig.Object;
        box.drawUV();
        Assert.True(box.drawingUV);
        Pump(rig, () => !box.drawingUV);
        Assert.False(box.drawingUV);
    }

    [Fact]
    public void UnwrapJobs_EqualTheProjections_StartingFromTheCurrentUvs()
    {
        var (rig, box) = Rig();
        using var _ = rig;
        var mesh = rig.Object.GetComponent<MeshFilter>()!.SharedMesh!;
        // Moving each vertex by its index gives the flat plane an extent in y and changes its z,
        // so a projection along any axis has distinct values to work with.
        mesh.Vertices = mesh.Vertices.Select((v, i) => v + new Vector3(0, 0.3f * i, 0.1f * i)).ToArray();
        var start = mesh.Uv;
        box.useJob = false;
        // With useJob off the call leaves the UVs alone; the next one, with useJob on, leaves them
        // because no axis is chosen.
        box.unwrapNewPlanner();
        rig.Engine.Frames(2);
        Assert.Equal(start, mesh.Uv);
        box.useJob = true;
        PaintVerts.toggleUX = PaintVerts.toggleUY = PaintVerts.toggleUZ = false;
        box.unwrapNewPlanner();
        rig.Engine.Frames(2);
        Assert.Equal(start, mesh.Uv);                    // no flag: the UVs stay
        PaintVerts.toggleUZ = true;
        box.unwrapNewPlanner();
        rig.Engine.Frames(2);
        var viaJob = mesh.Uv;
        // Overwrites the mesh's UVs with the direct projection, which is why the job's result was
        // read first.
        PaintVerts.UnwrapPlanar(mesh);
        Assert.Equal(mesh.Uv, viaJob);
        var task = box.UnwrapSphereAsync();
        Pump(rig, () => task.IsCompleted);
        var sphere = mesh.Uv;
        // The flags false, false, true match the X, Y and Z toggles as they stand at this point.
        UVEditorC.MakeSpherical(mesh, 1, false, false, true);
        Assert.Equal(mesh.Uv, sphere);
        // The toggles are static, so they are set back to Y for the tests that follow.
        PaintVerts.toggleUZ = false;
        PaintVerts.toggleUY = true;
    }
}
