/*
 * Runs one set of brush tests against statusholder and uvholder, chosen by class name. Switch
 * builds a Rig on a small grid, generates the weld index and sets the brush statics;
 * HeavyComputeSmooth then performs a step, and for brushes that work on a worker HandOver brings
 * the result to the mesh. Brush name, mask threshold, symmetry and drag state are static and
 * shared by both classes, while snapshots, stroke plane and tris are static per class, which is
 * why many checks branch on cls. The index must exist before a step, and expected positions are
 * read before it.
 */
using System.Numerics;
using Tarvex.Engine;
using Rig = Tarvex.Tests.Topology.PerObjectKernelTests.Rig;

namespace Tarvex.Tests.Topology;

/// <summary>The older per-object brush switch of both per-object classes.</summary>
[Collection("Statics")]
public class PerObjectBrushSwitchTests
{
    public static TheoryData<string> Classes => PerObjectKernelTests.Classes;

    // A 5 × 5 grid (spacing 1, z = 0, vertex 5y + x at (x, y)) with the row y = 3 (vertices 15 to 19) masked at 0.5.
    static Mesh Grid()
    {
        var m = TopologyFixtures.WithChannels(TopologyFixtures.FlatGrid(5));
        // The x of the fourth UV set carries the mask: 1 is free, 0 fully masked. It is channel
        // index 3 in SetUVs.
        var uv4 = m.Uv4;
        for (int i = 15; i < 20; i++) uv4[i].X = 0.5f;
        m.SetUVs(3, uv4);
        // Clay moves vertices along their normals, so the grid needs them before a step.
        m.RecalculateNormals();
        return m;
    }

    static Rig Switch(string cls, string brush)
    {
        var r = new Rig(cls, Grid());
        r.H.MergetriGenerate(r.Mesh);
        ZuzuvaVozivu.BrushString = brush;
        // The threshold lies above the row's 0.5, so vertices 15 to 19 count as masked and the
        // free ones do not.
        ZuzuvaVozivu.maskWeight = 0.8f;
        ZuzuvaVozivu.smode = 1;
        // Symmetry is static and could carry over from another test, so it is switched off here;
        // the mirror test turns it on after this call.
        MainGui.symmetry = false;
        PaintVerts.dirhold = "Top";
        PaintVerts.pulldir = 1;
        return r;
    }

    /// <summary>
    /// The names are test labels, not always brush names. A trailing + or - is cut off before the
    /// brush is set, with - also selecting the negative pull direction and strength, and "Marking"
    /// runs the IncreasePoly brush.
    /// </summary>
    public static TheoryData<string, string> Brushes => new()
    {
        { "statusholder", "Clay" }, { "uvholder", "Clay" }, { "statusholder", "Pinch" }, { "uvholder", "Pinch" },
        { "statusholder", "Vertexfill" }, { "uvholder", "Vertexfill" }, { "statusholder", "DrawMask+" }, { "uvholder", "DrawMask-" },
        { "statusholder", "EraseMask" }, { "uvholder", "EraseMask" }, { "statusholder", "Smooth-" }, { "uvholder", "Smooth-" },
        { "statusholder", "Smooth_old-" }, { "uvholder", "Smooth_old-" }, { "statusholder", "Draw" }, { "uvholder", "smooth" },
        { "statusholder", "Marking" }, { "uvholder", "Marking" },
    };

    [Theory]
    [MemberData(nameof(Brushes))]
    public void EachBrush_HasItsEffect(string cls, string name)
    {
        string brush = name.TrimEnd('+', '-') switch { "Marking" => "IncreasePoly", var b => b };
        using var r = Switch(cls, brush);
        if (name.EndsWith('-')) PaintVerts.pulldir = -1;
        var v = r.Mesh.Vertices;
        var n = r.Mesh.Normals;
        var col = r.Mesh.Colors;
        var centre = v[12];                           // (2, 2, 0), free
        float strength = name.EndsWith('-') ? -0.5f : 0.5f;
        switch (name)
        {
            case "Clay":
                // Both steps start from the snapshot of the stroke's beginning, so the offset does
                // not add up. It is 0.5 · 0.1 = 0.05 along the normal, after one step or two.
                for (int step = 0; step < 2; step++)
                {
                    r.K.HeavyComputeSmooth(centre, strength, 1f);
                    r.HandOver();
                }
                var clay = r.Mesh.Vertices;
                Assert.Equal(v[12] + n[12] * strength * 0.1f, clay[12]);   // not built up by the second step
                Assert.Equal(v[13] + n[13] * strength * 0.1f, clay[13]);   // on the radius: in range
                Assert.Equal(v[17], clay[17]);                             // on the radius, masked
                Assert.Equal(v[0], clay[0]);
                break;
            case "Pinch":
                // The strength is 0 and the vertex still moves, so the pull is a fixed hundredth
                // of the way to the centre: vertex 13 goes from x = 3 to 2.99.
                r.K.HeavyComputeSmooth(centre, 0f, 1.5f);
                r.HandOver();
                Assert.Equal(v[13] + (centre - v[13]) * 0.01f, r.Mesh.Vertices[13]);
                Assert.Equal(v[12], r.Mesh.Vertices[12]);
                Assert.Equal(v[0], r.Mesh.Vertices[0]);
                Assert.True(PaintVerts.draggingTool);
                break;
            case "Vertexfill":
                MainGui.colorpicked = new Color(0.1f, 0.2f, 0.3f, 1f);
                // The centre is far from the grid and the radius is only 0.5, yet the fill reaches
                // all free vertices. Range plays no part in this brush, only the mask does.
                r.K.HeavyComputeSmooth(new Vector3(100, 100, 100), strength, 0.5f);
                r.HandOver();
                for (int i = 0; i < v.Length; i++)
                    Assert.Equal(i is >= 15 and < 20 ? col[i] : MainGui.colorpicked, r.Mesh.Colors[i]);
                break;
            case "DrawMask+":
            case "DrawMask-":
                var masked = v[15];                        // (0, 3, 0) masked at 0.5
                // Vertex 16 is at distance 1 and inside the radius of 1.1; vertex 18 is at
                // distance 3 and keeps its 0.5. Unlike the shaping brushes, this one works on
                // masked vertices, and the vertex colour follows the mask: grey at 0, white at 1.
                r.K.HeavyComputeSmooth(masked, strength, 1.1f);
                r.HandOver();
                bool frees = name == "DrawMask-";
                Assert.Equal(frees ? 1f : 0f, r.Mesh.Uv4[15].X);
                Assert.Equal(frees ? Color.White : new Color(0.5f, 0.5f, 0.5f, 1f), r.Mesh.Colors[15]);
                Assert.Equal(frees ? 1f : 0f, r.Mesh.Uv4[16].X);
                Assert.Equal(0.5f, r.Mesh.Uv4[18].X);
                break;
            case "EraseMask":
                r.K.HeavyComputeSmooth(v[15], 1f, 1f);
                r.HandOver();
                Assert.Equal(1f, r.Mesh.Uv4[15].X);                         // masked, at the centre: fully erased
                Assert.Equal(0.5f, r.Mesh.Uv4[18].X);                       // masked, out of range
                break;
            case "Smooth-":
                r.K.HeavyComputeSmooth(centre + new Vector3(0.3f, 0, 0), strength, 1.5f);
                Assert.Equal(v, r.Mesh.Vertices);
                break;
            case "Smooth_old-":
                var bumped = (Vector3[])v.Clone();
                bumped[12].Z = 1f;
                r.Mesh.SetVertices(bumped);
                // The negative strength must still flatten the bump, which is why vertex 12 is
                // raised first.
                r.K.HeavyComputeSmooth(centre, strength, 1.5f);
                r.HandOver();
                Assert.True(r.Mesh.Vertices[12].Z < 1f);                     // smoothed by the magnitude
                Assert.True(PaintVerts.draggingTool);
                break;
            case "Draw":
            case "smooth":
                // The switch does no work for these two names, and the lower-case "smooth" is not
                // "Smooth". The preparation still happens: both snapshots are taken and the mask
                // threshold is copied into the class's own static.
                r.K.HeavyComputeSmooth(centre, strength, 1.5f);
                Assert.Null((WorkItem?)r.H.SwitchSculptWork);
                Assert.Equal(v, r.Mesh.Vertices);
                Assert.True(cls == "statusholder" ? statusholder.IsOldVertList && statusholder.IsOldNormList : uvholder.IsOldVertList && uvholder.IsOldNormList);
                Assert.Equal(0.8f, cls == "statusholder" ? statusholder.maskWeight : uvholder.maskWeight);
                break;
            case "Marking":
                // This brush only sets flags. Vertex 16 lies exactly on the radius and is flagged,
                // vertex 12 is more than 2 away and is not, and no position changes.
                r.K.HeavyComputeSmooth(v[15], strength, 1f);
                r.HandOver();
                var flags = (bool[])r.H.IsBrushedArray;
                Assert.True(flags[15]);                                      // masked vertices are marked too
                Assert.True(flags[16]);
                Assert.False(flags[12]);
                Assert.Equal(v, r.Mesh.Vertices);
                break;
        }
        MeshValidator.AssertValid(r.Mesh);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void OnTheMirrorPlane_EveryReachedVertexIsTreatedTwice(string cls)
    {
        using var r = Switch(cls, "Pinch");
        MainGui.symmetry = true;
        ZuzuvaVozivu.smode = 1;
        var v = r.Mesh.Vertices;
        var centre = new Vector3(0, 2, 0);             // on the plane x = 0
        r.K.HeavyComputeSmooth(centre, 1f, 1.5f);
        r.HandOver();
        // A centre on the plane is its own mirror image, so the same vertices are reached by both
        // passes. The second pass starts from the first one's result: x goes 1 → 0.99 → 0.9801.
        var once = v[11] + (centre - v[11]) * 0.01f;   // (1, 2, 0), free
        Assert.Equal(once + (centre - once) * 0.01f, r.Mesh.Vertices[11]);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Smooth_MovesOnlyVerticesWithAMean_AndEraseKeepsAnUnnamedVertex(string cls)
    {
        // A loose vertex that no triangle names sits inside the brush.
        var g = Grid();
        // The loose vertex gets index 25 and lies about 0.41 from the brush centre, well inside
        // the radius of 1.5. With no neighbours it has no mean, and it must stay put instead of
        // being drawn towards a zero vector.
        var v = g.Vertices.Append(new Vector3(2.2f, 2.2f, 0.3f)).ToArray();
        var mesh = TopologyFixtures.WithChannels(TopologyFixtures.Make(v, g.Triangles));
        mesh.RecalculateNormals();
        foreach (var brush in new[] { "Smooth", "Erase" })
        {
            // A new mesh and rig for each brush, so Erase does not start from what Smooth has
            // already flattened.
            using var r = new Rig(cls, TopologyFixtures.WithChannels(TopologyFixtures.Make(v, g.Triangles)));
            r.Mesh.RecalculateNormals();
            r.H.MergetriGenerate(r.Mesh);
            ZuzuvaVozivu.BrushString = brush;
            ZuzuvaVozivu.maskWeight = 0.8f;
            PaintVerts.dirhold = "Top";
            var bumped = r.Mesh.Vertices;
            bumped[12].Z = 1f;
            r.Mesh.SetVertices(bumped);
            r.K.HeavyComputeSmooth(new Vector3(2, 2, 0), 1f, 1.5f);
            r.HandOver();
            Assert.Equal(bumped[25], r.Mesh.Vertices[25]);
            Assert.True(r.Mesh.Vertices[12].Z < 1f, brush);
        }
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void AStaleIndex_IsRebuiltAndLoggedOnce(string cls)
    {
        using var r = Switch(cls, "Smooth");
        // The index is cloned, damaged in one entry and put back, so the array built by
        // MergetriGenerate is not altered.
        var stale = (int[])((int[])r.H.mergedtris).Clone();
        stale[4] = r.Mesh.VertexCount;                  // names vertex n
        r.H.mergedtris = stale;
        // Cleared after the setup so that the check for a single message counts only what this
        // step logs.
        Log.Clear();
        var bumped = r.Mesh.Vertices;
        bumped[12].Z = 1f;
        r.Mesh.SetVertices(bumped);
        r.K.HeavyComputeSmooth(new Vector3(2, 2, 0), 1f, 1.5f);
        Assert.Single(Log.Recent(), e => e.Message == "Mesh get error.ZuzuvaVozivu fix that automatically");
        Assert.True(((int[])r.H.mergedtris).Max() < r.Mesh.VertexCount);
        // The step that finds the bad entry also finishes its smoothing with the rebuilt index;
        // the user's stroke is not lost.
        Assert.True(r.Mesh.Vertices[12].Z < 1f);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Snapshots_AreRetakenOnAnotherMeshOfTheSameCount(string cls)
    {
        using var r = Switch(cls, "Clay");
        // This first stroke fills the class-wide snapshots with 25 entries. The second mesh has 25
        // vertices as well, so a check of the length alone would keep them.
        r.K.HeavyComputeSmooth(new Vector3(2, 2, 0), 1f, 1f);
        r.HandOver();
        var other = new SceneObject("other");
        // Same vertex count, raised and facing the other way.
        var raised = Grid();
        var rv = raised.Vertices;
        for (int i = 0; i < rv.Length; i++) rv[i].Z = 5f;
        raised.SetVertices(rv);
        var flipped = raised.Triangles;
        // Swapping the last two corners of each triangle turns the faces round, so the
        // recalculated normals point along +z.
        for (int k = 0; k < flipped.Length; k += 3) (flipped[k + 1], flipped[k + 2]) = (flipped[k + 2], flipped[k + 1]);
        raised.SetTriangles(flipped, 0);
        raised.RecalculateNormals();
        other.AddComponent<MeshFilter>().SharedMesh = raised;
        IObjectKernels h2 = cls == "statusholder" ? other.AddComponent<statusholder>() : other.AddComponent<uvholder>();
        ((dynamic)h2).MergetriGenerate(raised);
        ((dynamic)h2).dirchecker = "Top";                                // the drag marker alone would not retake them
        // The second object has no Rig, so its work item is waited for and polled by hand.
        h2.HeavyComputeSmooth(new Vector3(2, 2, 5), 1f, 1f);
        ((WorkItem)((dynamic)h2).SwitchSculptWork).Wait();
        ((dynamic)h2).PollKernels();
        // From its own data the vertex goes to 5 + 1 · 0.1 = 5.1. The first mesh's snapshot, at z
        // = 0 with its normal along −z, would give −0.1.
        Assert.Equal(5.1f, raised.Vertices[12].Z, 4);                  // its own position and normal, not the first mesh's
        SceneObject.Destroy(other);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void AWorkerBrush_RefusesASecondStepUntilHandedOver_AndAnIgnoredPressChangesNothing(string cls)
    {
        using var r = Switch(cls, "Pinch");
        PaintVerts.ignoringRaycast = true;
        r.K.HeavyComputeSmooth(new Vector3(2, 2, 0), 1f, 1.5f);
        // An ignored press must return before the snapshots are taken, or the next real stroke
        // would find them marked as valid.
        Assert.False(cls == "statusholder" ? statusholder.IsOldVertList : uvholder.IsOldVertList);
        PaintVerts.ignoringRaycast = false;
        var v = r.Mesh.Vertices;
        // Holding the worker keeps the first step pending while the second is asked for. The same
        // work item afterwards shows that no new one was queued, and the finally releases the
        // worker even when the assertion fails.
        VariantFaults.Hold();
        try
        {
            r.K.HeavyComputeSmooth(new Vector3(2, 2, 0), 1f, 1.5f);
            var first = (WorkItem)r.H.SwitchSculptWork;
            r.K.HeavyComputeSmooth(new Vector3(2, 2, 0), 1f, 1.5f);
            Assert.Same(first, (WorkItem)r.H.SwitchSculptWork);
        }
        finally { VariantFaults.Release(); }
        r.HandOver();
        // One step takes x from 3 to 2.99; a second would have brought it to 2.9801.
        Assert.Equal(v[13] + (v[12] - v[13]) * 0.01f, r.Mesh.Vertices[13]);   // one step only
        Assert.Null((WorkItem?)r.H.SwitchSculptWork);
    }

    /// <summary>
    /// The flag says whether another object of the same class builds its index before the step. It
    /// is set only for Smooth, the brush whose expected means are spread through tris.
    /// </summary>
    public static TheoryData<string, string, bool> MeanBrushes => new()
    {
        { "statusholder", "Smooth", false }, { "uvholder", "Smooth", false }, { "statusholder", "Erase", false },
        { "uvholder", "Erase", false }, { "statusholder", "Smooth", true }, { "uvholder", "Smooth", true },
    };

    [Theory]
    [MemberData(nameof(MeanBrushes))]
    public void AFullStep_TakesTheNeighbourMeans_SmoothWithTheSeamCopyEraseWithout(string cls, string brush, bool otherBuiltSince)
    {
        var mesh = TopologyFixtures.WithChannels(TopologyFixtures.SeamedIcosphere(1));
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 1f + 0.05f * MathF.Sin(3 * i + v[i].X * 5);   // seam copies keep one position
        mesh.SetVertices(v);
        mesh.RecalculateNormals();
        using var r = new Rig(cls, mesh);
        r.H.MergetriGenerate(r.Mesh);
        ZuzuvaVozivu.BrushString = brush;
        ZuzuvaVozivu.maskWeight = 0.8f;
        PaintVerts.dirhold = "Top";
        // Both lists are taken before the other object builds its index, so the expected means
        // rest on this mesh's own data.
        int[] merged = (int[])((int[])r.H.mergedtris).Clone();
        int[] seams = cls == "statusholder" ? statusholder.tris : uvholder.tris;
        var other = new SceneObject("other");
        if (otherBuiltSince)                                              // the class's tris are now another mesh's
            ((dynamic)(cls == "statusholder" ? other.AddComponent<statusholder>() : other.AddComponent<uvholder>())).MergetriGenerate(TopologyFixtures.SeamCube());
        bool spread = brush == "Smooth";
        int n = v.Length, m = merged.Length / 3;
        var all = Enumerable.Range(0, m).ToArray();
        var counts = new int[n];
        var means = new Vector3[n];
        var stamp = new int[n];
        // The expected means come from NeighbourMeans run over all triangles. stamp is 1 where a
        // vertex received a mean. Smooth passes the seam list and spreads means to the copies of a
        // vertex; Erase passes the welded list twice and does not.
        NeighbourMeans.Count(merged, all, m, counts, n);
        NeighbourMeans.Means<Vector3, Vector3Value>(v, merged, spread ? seams : merged, all, m, counts, means, stamp, 1, spread);
        r.K.HeavyComputeSmooth(Vector3.Zero, 1000f, 10f);              // every vertex in range at full weight
        r.HandOver();
        var got = r.Mesh.Vertices;
        // Vertices without a mean, such as seam copies under Erase, must keep their old position.
        for (int i = 0; i < n; i++) Assert.Equal(stamp[i] == 1 ? means[i] : v[i], got[i]);
        // Guards against an empty pass: with no vertex stamped, the loop above would only show
        // that nothing moved.
        Assert.Contains(stamp, x => x == 1);
        SceneObject.Destroy(other);
    }

    // Camera at (2, 2, −10) looking along +z, the pointer at the screen centre.
    static Camera Camera(Rig r)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(2, 2, -10);
        r.S.Engine.Input.MoveTo(640, 400);
        // One frame is run after the camera and pointer are placed and before a brush uses them.
        // The caller destroys the camera's object at the end.
        r.S.Engine.Frames(1);
        return cam;
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Flatten_DrawsVerticesOntoTheCameraFacingPlane_AndLeavesItWhereItWasAtTheOrigin(string cls)
    {
        using var r = Switch(cls, "Flatten");
        var cam = Camera(r);
        var v = r.Mesh.Vertices;
        // Vertex 12 is 0.5 from the centre and vertex 11 about 1.12, close to the radius of 1.2,
        // which is why the first reaches the plane and the second only part of the way.
        r.K.HeavyComputeSmooth(new Vector3(2, 2, 0.5f), 4f, 1.2f);
        var plane = cls == "statusholder" ? statusholder.strokePlane : uvholder.strokePlane;
        // With the normal along −z, a point on the plane satisfies −z + distance = 0, so z = 0.5
        // gives 0.5.
        Assert.Equal(0.5f, plane.Distance, 3);                        // through (2, 2, 0.5), facing the camera
        var f = r.Mesh.Vertices;
        Assert.Equal(0.5f, f[12].Z, 3);                                // weight high enough: onto the plane
        Assert.InRange(f[11].Z, 0.001f, 0.499f);                       // partly
        Assert.Equal(v[0], f[0]);
        Assert.Equal(v[17], f[17]);                                    // in range, masked

        ZuzuvaVozivu.BrushString = "Flatten";
        // A centre at exactly the origin does not place a new plane: one through it would have
        // distance 0, but the former 0.5 remains.
        r.K.HeavyComputeSmooth(Vector3.Zero, 4f, 1.2f);
        plane = cls == "statusholder" ? statusholder.strokePlane : uvholder.strokePlane;
        Assert.Equal(0.5f, plane.Distance, 3);
        SceneObject.Destroy(cam.SceneObject);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void FlattenOld_WithThePlaneBehindTheCamera_MovesNothingButFlags(string cls)
    {
        using var r = Switch(cls, "Flatten_old");
        var cam = Camera(r);
        // −z − 20 = 0 puts the plane at z = −20. The camera is at z = −10 and looks along +z, so
        // the pointer's ray does not meet it.
        var behind = new Tarvex.Engine.Plane(new Vector3(0, 0, -1), -20f);
        if (cls == "statusholder") statusholder.strokePlane = behind; else uvholder.strokePlane = behind;
        var v = r.Mesh.Vertices;
        r.K.HeavyComputeSmooth(new Vector3(2, 2, 0), 100f, 1.5f);
        Assert.Equal(v, r.Mesh.Vertices);
        // The vertex is flagged as brushed and the drag is marked as begun although the missing
        // hit leaves all positions alone, even at strength 100.
        Assert.True(((bool[])r.H.IsBrushedArray)[12]);
        Assert.True(PaintVerts.draggingTool);
        SceneObject.Destroy(cam.SceneObject);
    }
}
