/*
 * Tests SculptDraw, the brush step of ZuzuvaVozivu, on the small grid of StaticRig. Most cases are
 * entries of the Rows table: the key names the behaviour, the action changes the rig, runs Step
 * and checks positions, colours, mask and flags. Brush_step_rows runs one entry on a fresh rig and
 * then checks that the triangles are as before. Brush, radius and hit point are static fields that
 * a new rig is relied on to set up, so an action only changes what its case needs. Two more tests
 * cover an unknown brush and the tessellation queue.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.StaticEngine.StaticRig;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The static engine's older brush step on the grid rig: one row per brush behaviour and per mended fault.</summary>
[Collection("Statics")]
public class StaticBrushStepTests
{
    const float Eps = 1e-5f;
    /// <summary>
    /// Linear falloff for a radius of 1.1: 1 − 1 / 1.1 ≈ 0.091.
    /// </summary>
    static readonly float EdgeF = 1f - 1f / 1.1f;                         // falloff of a vertex 1 from a hit point

    /// <summary>
    /// NaN fails here, since a comparison with it is false.
    /// </summary>
    static void Near(float want, float got, float eps = Eps) => Assert.True(MathF.Abs(want - got) <= eps, $"want {want}, got {got}");

    static readonly Dictionary<string, Action<StaticRig>> Rows = new()
    {
        ["Draw moves free vertices towards the viewer, the centre twice, the masked one not"] = r =>
        {
            Step(r, "Draw");
            var v = r.V;
            Near(-0.05f, v[Hit].Z);
            Near(-0.05f, v[MirrorHit].Z);
            // The centre is 1 from both the hit and its mirror image, so two passes add up: 2 ×
            // 0.05 × 0.091 ≈ 0.009. At the hits themselves the falloff is 1 and the full 0.05 is
            // left.
            Near(-2 * 0.05f * EdgeF, v[Centre].Z);
            Assert.Equal(0f, v[Masked].Z);
            Assert.Equal(0f, v[Far].Z);
            Assert.True(ZuzuvaVozivu.IsBrushedArray![Hit] && ZuzuvaVozivu.IsBrushedArray[MirrorHit]);
            Assert.False(ZuzuvaVozivu.IsBrushedArray[Masked]);
        },
        ["Extrude twice equals once"] = r =>
        {
            Step(r, "Extrude");
            var once = r.V;
            // A second step must not add to the first, so the offset has to start from the stored
            // positions and not from the current ones.
            Step(r, "Extrude");
            Assert.Equal(once, r.V);
            Assert.NotEqual(0f, once[Hit].Z);
            Assert.Equal(0f, once[Masked].Z);
        },
        ["Smooth steps at most onto the mean (no overshoot) and leaves an unused vertex"] = r =>
        {
            // The bump of 0.001 is smaller than a full smoothing step could be, so a step past the
            // mean would leave the vertex clearly away from 0.
            r.Move(Hit, new Vector3(1, 0, 0.001f));
            // About 0.37 from the hit and so within reach, but no triangle uses it and it has no
            // neighbours to average.
            r.Move(Unused, new Vector3(1.2f, 0.1f, 0.3f));
            Step(r, "Smooth");
            Near(0f, r.V[Hit].Z, 1e-6f);
            Assert.Equal(new Vector3(1.2f, 0.1f, 0.3f), r.V[Unused]);
        },
        ["SmoothNotGood moves a masked vertex in its primary pass"] = r =>
        {
            r.Move(Masked, new Vector3(1, 1, 0.1f));
            Step(r, "SmoothNotGood");
            Assert.True(r.V[Masked].Z < 0.1f);
        },
        ["ReducePoly flags masked vertices and moves nothing"] = r =>
        {
            var before = r.V;
            Step(r, "ReducePoly");
            Assert.Equal(before, r.V);
            // Unlike Draw, this brush flags masked vertices too, so the mask does not protect them
            // from the later reduction.
            Assert.True(ZuzuvaVozivu.IsBrushedArray![Masked]);
            Assert.False(ZuzuvaVozivu.IsBrushedArray[Far]);
        },
        ["DrawMask, toggle off: grey and mask towards 0 by the blend"] = r =>
        {
            Step(r, "DrawMask");
            // The blend is one half: the mask goes from 1 to 0.5, and the colour goes halfway from
            // white to the grey 0.5, which is 0.75.
            Near(0.5f, r.Mask[Hit].X);
            Near(0.75f, r.Colours[Hit].R);
            Assert.Equal(1f, r.Mask[Far].X);
        },
        ["DrawMask, toggle on: the blur, then still towards grey and 0"] = r =>
        {
            MeshPainter.textureToggle = true;
            Step(r, "DrawMask");
            Assert.True(r.Mask[Hit].X < 1f);
            Assert.True(r.Colours[Hit].R < 1f);
            Assert.True(r.Mask[Masked].X > 0.5f * 0.5f);                // blurred up towards its free neighbours first
        },
        ["EraseMask, toggle off: the masked vertex towards free, white"] = r =>
        {
            Step(r, "EraseMask");
            Assert.True(r.Mask[Masked].X > 0.5f);
            // Only the X part of the mask channel is brushed; Y must keep its value.
            Assert.Equal(0.25f, r.Mask[Masked].Y);
        },
        ["EraseMask, toggle on: only the blur, colours stay white"] = r =>
        {
            MeshPainter.textureToggle = true;
            Step(r, "EraseMask");
            Assert.True(r.Mask[Masked].X > 0.5f);
            Assert.All(r.Colours, c => Assert.Equal(new Color(1, 1, 1, 1), c));
        },
        ["VertexColor, toggle off: towards the picked colour, masked vertex white"] = r =>
        {
            Step(r, "VertexColor");
            // Halfway from white to the picked red, so green drops from 1 to 0.5.
            Near(0.5f, r.Colours[Hit].G);
            Assert.Equal(new Color(1, 1, 1, 1), r.Colours[Masked]);
        },
        ["VertexColor, toggle on: an unused vertex keeps its colour"] = r =>
        {
            MeshPainter.textureToggle = true;
            Step(r, "VertexColor");
            Assert.Equal(new Color(1, 1, 1, 1), r.Colours[Unused]);
            // A blur among white neighbours stays white with full alpha, which holds only if its
            // weights add up to 1.
            Near(1f, r.Colours[Hit].G);
            Near(1f, r.Colours[Hit].A);
        },
        ["Vertexfill, toggle off: every free vertex of the mesh, however far"] = r =>
        {
            Step(r, "Vertexfill");
            Assert.Equal(new Color(1, 0, 0, 1), r.Colours[Far]);
            Assert.Equal(new Color(1, 1, 1, 1), r.Colours[Masked]);
            Assert.True(ZuzuvaVozivu.IsBrushedArray![Far]);
        },
        ["Inflat pushes by 5 % of the object-space offset, on a scaled object too"] = r =>
        {
            r.S.Model.Transform.LocalScale = new Vector3(2, 2, 2);
            // Twice the usual 1.1, so that on the doubled object the brush reaches the same
            // vertices.
            ZuzuvaVozivu.BrushRadius = 2.2f;
            Step(r, "Inflat");
            // The vertex is 1 from the hit in object space: 2 + 0.05 × 1. An offset taken in world
            // space would be twice as long.
            Near(2.05f, r.V[At(2, 0)].X);
            // The mirrored side pushes first, from 0 to 0.05, and the primary side then pushes
            // from x = 1: 0.05 + 0.05 × (0.05 − 1) = 0.0025.
            Near(0.05f + 0.05f * (0.05f - 1f), r.V[Centre].X);
        },
        ["Move: primary by the drag offset, mirrored side by its mirror image"] = r =>
        {
            PaintVerts.moveresults = new Vector3(0.3f, 0.1f, 0);
            Step(r, "Move");
            // The falloff is 1 at the hit, so the whole drag of (0.3, 0.1) arrives. The mirror
            // flips X only.
            Near(1.3f, r.V[Hit].X);
            Near(0.1f, r.V[Hit].Y);
            Near(-1.3f, r.V[MirrorHit].X);
            Near(0.1f, r.V[MirrorHit].Y);
        },
        ["Move with the pointer outside the radius writes nothing"] = r =>
        {
            PaintVerts.moveresults = new Vector3(0.3f, 0.1f, 0);
            // About 2.24 from the hit vertex, twice the radius. Nothing is written, so Step is
            // told to expect an unset IsDoneSmooth.
            ZuzuvaVozivu.BrushHitPos = new Vector3(2, 2, 0);
            var before = r.V;
            Step(r, "Move", done: false);
            Assert.Equal(before, r.V);
        },
        ["Flatten pulls a raised vertex towards the plane met in front"] = r =>
        {
            r.Move(Hit, new Vector3(1, 0, 0.5f));
            Step(r, "Flatten");
            Assert.True(r.V[Hit].Z < 0.5f);
        },
        ["Flatten with the plane behind the ray moves nothing"] = r =>
        {
            r.Move(Hit, new Vector3(1, 0, 0.5f));
            // Puts the plane behind the start of the ray, so there is no point in front to flatten
            // towards. The step still counts as done.
            ZuzuvaVozivu.strokePlane.Distance = -20;
            var before = r.V;
            Step(r, "Flatten");
            Assert.Equal(before, r.V);
        },
        ["Pinch moves along the normals"] = r =>
        {
            Step(r, "Pinch");
            Assert.NotEqual(0f, r.V[Hit].Z);
            Assert.NotEqual(0f, r.V[MirrorHit].Z);
            Assert.Equal(0f, r.V[Masked].Z);
        },
        ["A hit at the origin writes nothing"] = r =>
        {
            // The zero vector stands for "no hit", so even a brush that would reach the centre
            // must not run.
            ZuzuvaVozivu.BrushHitPos = Vector3.Zero;
            var before = r.V;
            Step(r, "Inflat", done: false);
            Assert.Equal(before, r.V);
        },
        ["A radius of 0 writes nothing"] = r =>
        {
            ZuzuvaVozivu.BrushRadius = 0;
            Step(r, "Inflat", done: false);
            // Not even the default colours are created, so the step ends before any channel is
            // written.
            Assert.Empty(r.Colours);
        },
        ["The global radius outside a render is BrushRadius × 40"] = r =>
        {
            ZuzuvaVozivu.GlobalBrushRad = true;
            // 0.06 × 40 = 2.4. Seen from the hit at (1, 0), the vertex (−1, 1) is about 2.24 away
            // and is flagged, while (−2, 0) is 3 away and is not.
            ZuzuvaVozivu.BrushRadius = 0.06f;
            ZuzuvaVozivu.smode = 0;
            Step(r, "IncreasePoly");
            Assert.True(ZuzuvaVozivu.IsBrushedArray![At(-1, 1)]);
            Assert.False(ZuzuvaVozivu.IsBrushedArray[At(-2, 0)]);
        },
        ["A snapshot too short throws with mesh, flags, queue and index untouched"] = r =>
        {
            ZuzuvaVozivu.IsOldVertList = false;
            ZuzuvaVozivu.BrushString = "Extrude";
            // Turns queueing on, so that the empty queue below shows that the exception came
            // before anything was queued.
            MainGui.dynamesh = true;
            // Kept by reference, as Assert.Same has to tell the untouched array from an equal new
            // one.
            var flags = ZuzuvaVozivu.IsBrushedArray = new bool[r.Mesh.VertexCount];
            var index = ZuzuvaVozivu.mergedtris;
            var before = r.V;
            Assert.Throws<IndexOutOfRangeException>(ZuzuvaVozivu.SculptDraw);
            Assert.Equal(before, r.V);
            Assert.Same(flags, ZuzuvaVozivu.IsBrushedArray);
            Assert.All(flags, f => Assert.False(f));
            Assert.Same(index, ZuzuvaVozivu.mergedtris);
            Assert.Empty(ZuzuvaVozivu.VertsTesselation);
            Assert.False(ZuzuvaVozivu.IsDoneSmooth);
        },
    };

    public static TheoryData<string> RowNames => [.. Rows.Keys];

    /// <summary>
    /// Runs one step with the given brush. IsDoneSmooth tells whether the step got as far as
    /// writing, so cases that must write nothing pass done: false.
    /// </summary>
    static void Step(StaticRig r, string brush, bool done = true)
    {
        ZuzuvaVozivu.BrushString = brush;
        ZuzuvaVozivu.SculptDraw();
        Assert.Equal(done, ZuzuvaVozivu.IsDoneSmooth);
    }

    [Theory]
    [MemberData(nameof(RowNames))]
    public void Brush_step_rows(string row)
    {
        using var r = new StaticRig();
        // Copied before the action, because a brush may move vertices and write channels but must
        // not change the triangles.
        var lists = Enumerable.Range(0, r.Mesh.SubMeshCount).Select(s => r.Mesh.GetTriangles(s)).ToArray();
        Rows[row](r);
        Assert.Equal(lists.Length, r.Mesh.SubMeshCount);
        for (int s = 0; s < lists.Length; s++) Assert.Equal(lists[s], r.Mesh.GetTriangles(s));
        Valid(r.Mesh);
    }

    [Fact]
    public void Unknown_brush_writes_the_white_and_free_defaults()
    {
        // The mesh starts without colour and mask channels, and "Lower" matches no brush, so what
        // is read back are the defaults alone: white, and (1, 1) for free.
        using var r = new StaticRig(Grid(channels: false));
        ZuzuvaVozivu.BrushString = "Lower";
        ZuzuvaVozivu.BrushOldHitPos = new Vector3(1, 0, 0);
        ZuzuvaVozivu.SculptDraw();
        Assert.True(ZuzuvaVozivu.IsDoneSmooth);
        Assert.All(r.Mask, m => Assert.Equal(Vector2.One, m));
        Assert.All(r.Colours, c => Assert.Equal(new Color(1, 1, 1, 1), c));
        Assert.Equal(26, r.Mask.Length);
        Valid(r.Mesh);
    }

    /// <summary>
    /// The limit itself is excluded: 19999 vertices still queue, 20000 do not.
    /// </summary>
    [Theory]
    [InlineData(19999, true)]
    [InlineData(20000, false)]
    public void Draw_queues_touched_vertices_once_below_twenty_thousand(int vertices, bool queues)
    {
        using var r = new StaticRig(Grid(padTo: vertices));
        MainGui.dynamesh = true;
        ZuzuvaVozivu.BrushString = "Draw";
        ZuzuvaVozivu.SculptDraw();
        // The second step touches the same vertices again, so a queue without a check for
        // duplicates would hold them twice.
        ZuzuvaVozivu.SculptDraw();
        var q = ZuzuvaVozivu.VertsTesselation;
        if (!queues) { Assert.Empty(q); return; }
        Assert.Contains(Hit, q);
        Assert.Equal(q.Count, q.Distinct().Count());
        Assert.DoesNotContain(MirrorHit, q);                          // only the primary pass queues
    }
}
