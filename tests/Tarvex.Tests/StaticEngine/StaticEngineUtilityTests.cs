/*
 * Exercises the helpers around the static sculpt engine: distances, handle size, masks,
 * relaxation, radius slices, refinement, the scene-view hook, normals and materials. The engine
 * takes much of its input from static members and leaves results there, so a test typically builds
 * a StaticRig, sets the statics the routine reads, calls it, then checks the rig's mesh and the
 * statics. The "Statics" collection keeps xUnit from running these tests in parallel with others
 * in that collection. The brush shape, current camera and current GUI event are put back in
 * finally blocks, so a failed assertion does not carry over into the next test.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;
using static Tarvex.Tests.StaticEngine.StaticRig;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The static engine's distances and handle size, mask and relaxation utilities, radius slices, refinement entry,
/// scene-view hook, seam-free normals and material mode.</summary>
[Collection("Statics")]
public class StaticEngineUtilityTests
{
    // The distance shapes written out in double precision.
    static double Shape(int shape, Vector3 d)
    {
        // The absolute values keep negative offsets out of the fractional powers and the square
        // roots, which would give NaN.
        double x = Math.Abs(d.X), y = Math.Abs(d.Y), z = Math.Abs(d.Z);
        // The exponent 0.333 is not a cube root: the offset (2, 0, 0) gives 8^0.333 ≈ 1.9986
        // rather than 2, a gap far wider than the test's tolerance, so replacing it with 1/3
        // fails. For (1, 1, 1), shape 3 gives 3 and shape 4 gives 9. Values without a formula of
        // their own, such as 0, 5 and -1, use the Euclidean length.
        return shape switch
        {
            1 => Math.Pow(x * x * x + y * y * y + z * z * z, 0.333),
            2 => Math.Pow(Math.Pow(x, 5) + Math.Pow(y, 5) + Math.Pow(z, 5), 0.2),
            3 => x + y + z,
            4 => Math.Pow(Math.Sqrt(x) + Math.Sqrt(y) + Math.Sqrt(z), 2),
            _ => Math.Sqrt(x * x + y * y + z * z),
        };
    }

    public static TheoryData<int, float, float, float> Distances()
    {
        var d = new TheoryData<int, float, float, float>();
        // 5 and -1 lie outside the named shapes and check the fallback to the normal distance.
        // Seven shapes times four offsets make 28 cases.
        foreach (int s in new[] { 0, 1, 2, 3, 4, 5, -1 })
            foreach (var o in new[] { new Vector3(1, 1, 1), new Vector3(2, 0, 0), Vector3.Zero, new Vector3(-1, -2, 0.5f) })
                d.Add(s, o.X, o.Y, o.Z);
        return d;
    }

    [Theory]
    [MemberData(nameof(Distances))]
    public void Distance_shapes_match_the_live_distance_and_the_written_formulas(int shape, float x, float y, float z)
    {
        ZuzuvaVozivu.bshape = (ZuzuvaVozivu.BrushShape)shape;
        try
        {
            var hit = new Vector3(0.5f, 0.25f, -1);
            // The hit is away from the origin, so a distance taken from either point alone would
            // be wrong. These coordinates subtract exactly in float, so v and hit differ by
            // precisely the offset given to Shape.
            var v = hit - new Vector3(x, y, z);
            float got = ZuzuvaVozivu.GetStroke(v, hit);
            // The live engine is given the normal shape for out-of-range values, because that is
            // what the static engine must fall back to by itself.
            var live = shape is >= 0 and <= 4 ? (SculptEngine.BrushShape)shape : SculptEngine.BrushShape.Normal;
            Assert.Equal(BrushMath.Stroke(v, hit, live), got);
            double want = Shape(shape, new Vector3(x, y, z));
            // The tolerance is absolute, 1e-6, for distances up to 1 and relative above that: a
            // distance of 9 may be off by 9e-6.
            Assert.True(Math.Abs(got - want) <= 1e-6 * Math.Max(1, want), $"{got} against {want}");
        }
        finally { ZuzuvaVozivu.bshape = ZuzuvaVozivu.BrushShape.Normal; }
    }

    [Fact]
    public void Handle_size_is_20_outside_a_render_and_the_80_pixel_length_inside_one()
    {
        using var r = new StaticRig();
        // This has to run before Camera.Current is set, since the current camera is what marks
        // being inside a render.
        Assert.Equal(20f, ZuzuvaVozivu.GetHandleSize(new Vector3(3, 1, 2)));
        Camera.Current = r.Cam;
        try
        {
            // 10 in front of a 60° camera 800 pixels high: one unit spans 400 / tan 30° / 10 pixels.
            float want = 80f * 10f * MathF.Tan(MathF.PI / 6) / 400f;
            Assert.Equal(want, ZuzuvaVozivu.GetHandleSize(Vector3.Zero), 3);
            float own = ZuzuvaVozivu.GetHandleSize(new Vector3(5, 0, -10));
            Assert.True(float.IsFinite(own) && own <= 800000f);
            Assert.Equal(r.S.Sculpt.GetHandleSize(Vector3.Zero), ZuzuvaVozivu.GetHandleSize(Vector3.Zero));
        }
        finally { Camera.Current = null; }
    }

    [Fact]
    public void InvertMask_twice_restores_the_mask_and_without_a_mask_ends_masked_and_grey()
    {
        using (var r = new StaticRig())
        {
            // The flags need one entry per vertex before the call; the next test shows that
            // invertMask throws otherwise.
            ZuzuvaVozivu.IsBrushedArray = new bool[r.Mesh.VertexCount];
            var mask = r.Mask;
            ZuzuvaVozivu.invertMask();
            // The colours show the inverted mask: the vertex that was masked turns white and the
            // free hit vertex turns grey at 0.5. The second call swaps them back along with the
            // mask.
            Assert.Equal(new Color(1, 1, 1, 1), r.Colours[Masked]);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), r.Colours[Hit]);
            ZuzuvaVozivu.invertMask();
            Assert.Equal(mask, r.Mask);
            Assert.Equal(new Color(1, 1, 1, 1), r.Colours[Hit]);              // masked (0) before the second call
            // Inverting marks all vertices as brushed, unlike clearMask, which leaves the flags as
            // they were.
            Assert.All(ZuzuvaVozivu.IsBrushedArray, f => Assert.True(f));
            Assert.True(ZuzuvaVozivu.IsDoneSmooth);
            Valid(r.Mesh);
        }
        using (var r = new StaticRig(Grid(channels: false)))
        {
            ZuzuvaVozivu.IsBrushedArray = new bool[r.Mesh.VertexCount];
            ZuzuvaVozivu.invertMask();
            // A mesh without a mask is taken as wholly free, so one inversion masks all of it:
            // weight 0 and grey.
            Assert.All(r.Mask, m => Assert.Equal(0f, m.X));
            Assert.All(r.Colours, c => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), c));
        }
    }

    [Fact]
    public void InvertMask_without_brushed_flags_throws_before_writing()
    {
        using var r = new StaticRig();
        var mask = r.Mask;
        Assert.Throws<IndexOutOfRangeException>(ZuzuvaVozivu.invertMask);
        Assert.Equal(mask, r.Mask);
        // The colours are still empty and the mask is unchanged, so the length check has to come
        // before the first write.
        Assert.Empty(r.Colours);
    }

    [Fact]
    public void ClearMask_frees_every_vertex_keeps_the_mask_y_and_the_flags()
    {
        using var r = new StaticRig();
        var flags = ZuzuvaVozivu.IsBrushedArray = new bool[r.Mesh.VertexCount];
        flags[3] = true;
        ZuzuvaVozivu.clearMask();
        Assert.All(r.Mask, m => Assert.Equal(1f, m.X));
        Assert.Equal(0.25f, r.Mask[Masked].Y);
        Assert.All(r.Colours, c => Assert.Equal(new Color(1, 1, 1, 1), c));
        // The same array object must remain, with the flag set beforehand still true; a fresh
        // array with equal contents would fail here.
        Assert.Same(flags, ZuzuvaVozivu.IsBrushedArray);
        Assert.True(flags[3]);
        Assert.True(ZuzuvaVozivu.IsDoneSmooth);
    }

    /// <summary>The grid with the hit vertex raised by <paramref name="rise"/>, vertex <see cref="StaticRig.Masked"/> just
    /// below the mask weight (0.79) and raised too, the unused vertex raised; every vertex brushed.</summary>
    static StaticRig Relaxing(float rise)
    {
        var r = new StaticRig();
        r.Move(Hit, new Vector3(1, 0, rise));
        r.Move(Masked, new Vector3(1, 1, rise));
        r.Move(Unused, new Vector3(1.2f, 0.1f, rise));
        // The mask sits in UV channel 3 with the weight in X. The edited array has to go back
        // through SetUVs for the mesh to take the new weight.
        var mask = r.Mask;
        mask[Masked] = new Vector2(0.79f, 0);
        r.Mesh.SetUVs(3, mask);
        // With all vertices flagged, one that stays put in these tests is held by its mask or its
        // lack of triangles, not by a missing flag.
        ZuzuvaVozivu.IsBrushedArray = Enumerable.Repeat(true, r.Mesh.VertexCount).ToArray();
        return r;
    }

    [Fact]
    public void SmoothMesh_steps_towards_the_mean_never_past_it_masked_or_not_and_leaves_an_unused_vertex()
    {
        using var r = Relaxing(0.02f);
        ZuzuvaVozivu.autoSmoothDeg = 0.5f;
        // The step grows as the average edge length shrinks: 0.05 gives 0.01, and the value a
        // hundred times smaller used below gives 1, the full way to the mean.
        ZuzuvaVozivu.avgPointDist = 0.05f;                              // step 0.01
        ZuzuvaVozivu.SmoothMesh(r.Mesh);
        var v = r.V;
        Assert.True(v[Hit].Z is > 0f and < 0.02f);
        // The masked vertex moves as well: SmoothMesh pays no heed to the mask, whereas
        // CatmullClarkMesh below holds the same vertex still.
        Assert.True(v[Masked].Z < 0.02f);
        // No triangle uses this vertex, so it has no neighbours to average and must keep its
        // height exactly.
        Assert.Equal(0.02f, v[Unused].Z);
        ZuzuvaVozivu.avgPointDist = 0.0005f;                            // step 1: lands on the means
        ZuzuvaVozivu.SmoothMesh(r.Mesh);
        Assert.True(MathF.Abs(r.V[Hit].Z) < 0.02f);
        Assert.Equal(0.02f, r.V[Unused].Z);
        Assert.Equal(2, ZuzuvaVozivu.matint);
        Valid(r.Mesh);
    }

    [Fact]
    public void SmoothMesh_with_no_edge_length_measures_first_and_writes_nothing_when_it_stays_0()
    {
        using (var r = Relaxing(0.02f))
        {
            ZuzuvaVozivu.autoSmoothDeg = 0.5f;
            // avgPointDist is left unset here, so the call has to measure it before it can work
            // out a step; the assertions check both the measured value and the movement that
            // follows.
            ZuzuvaVozivu.SmoothMesh(r.Mesh);
            Assert.True(ZuzuvaVozivu.avgPointDist > 0);
            Assert.True(r.V[Hit].Z < 0.02f);
        }
        // All three corners coincide, so each edge is 0 long and measuring cannot give a usable
        // length. An unchanged ShapeVersion shows that the mesh was not written, and the log entry
        // says why.
        using (var r = new StaticRig(TopologyFixtures.Make([new(0, 0, 0), new(0, 0, 0), new(0, 0, 0)], [0, 1, 2])))
        {
            ZuzuvaVozivu.IsBrushedArray = [true, true, true];
            int version = r.Mesh.ShapeVersion;
            Log.Clear();
            ZuzuvaVozivu.SmoothMesh(r.Mesh);
            Assert.Equal(version, r.Mesh.ShapeVersion);
            Assert.Contains(Log.Recent(), e => e.Message.StartsWith("SmoothMesh:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void CatmullClarkMesh_halves_towards_the_mean_on_free_brushed_vertices_only()
    {
        using var r = Relaxing(0.02f);
        ZuzuvaVozivu.CatmullClarkMesh(r.Mesh);
        var v = r.V;
        Assert.True(v[Hit].Z is > 0f and < 0.02f);
        Assert.Equal(0.02f, v[Masked].Z);                               // 0.79 < 0.8
        Assert.Equal(0.02f, v[Unused].Z);
        // The routine also has to leave a colour and a channel 0 UV for each vertex.
        Assert.Equal(r.Mesh.VertexCount, r.Colours.Length);
        Assert.Equal(r.Mesh.VertexCount, RepairVariantRig.Uv(r.Mesh, 0).Length);
        Valid(r.Mesh);
    }

    public static TheoryData<string> ListRoutines => ["SculptDraw", "invertMask", "clearMask", "SmoothMesh", "CatmullClarkMesh"];

    [Theory]
    [MemberData(nameof(ListRoutines))]
    public void Each_list_stays_in_its_own_submesh(string routine)
    {
        using var r = Relaxing(0.02f);
        ZuzuvaVozivu.avgPointDist = 0.05f;
        ZuzuvaVozivu.autoSmoothDeg = 0.5f;
        // The triangle lists are saved before the run, because a routine that joins all triangles
        // into one list and writes it back would still pass a check on the total.
        var lists = Enumerable.Range(0, r.Mesh.SubMeshCount).Select(s => r.Mesh.GetTriangles(s)).ToArray();
        // The last arm catches any name not listed above it, so a routine added to ListRoutines
        // needs an arm of its own or CatmullClarkMesh runs in its place.
        Action run = routine switch
        {
            "SculptDraw" => () => { ZuzuvaVozivu.BrushString = "Inflat"; ZuzuvaVozivu.SculptDraw(); },
            "invertMask" => ZuzuvaVozivu.invertMask,
            "clearMask" => ZuzuvaVozivu.clearMask,
            "SmoothMesh" => () => ZuzuvaVozivu.SmoothMesh(r.Mesh),
            _ => () => ZuzuvaVozivu.CatmullClarkMesh(r.Mesh),
        };
        run();
        Assert.Equal(2, r.Mesh.SubMeshCount);
        for (int s = 0; s < lists.Length; s++) Assert.Equal(lists[s], r.Mesh.GetTriangles(s));
        Valid(r.Mesh);
    }

    [Fact]
    public void Radius_slices_count_a_first_corner_at_the_radius_and_end_with_no_slice_count()
    {
        var v = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(3, 0, 0), new(4, 0, 0), new(3, 1, 0) };
        // The four triangles are (1,2,0), (3,4,5), (0,0,0) and (1,0,2). The first corner decides
        // whether a triangle counts: vertex 1 lies exactly at radius 1 and is in, vertex 3 at
        // distance 3 is out.
        int[] t = [1, 2, 0, 3, 4, 5, 0, 0, 0, 1, 0, 2];
        ZuzuvaVozivu.ResetStatics();
        PaintVerts.handleposition = Vector3.Zero;
        PaintVerts.handleradius = 1;
        ZuzuvaVozivu.ThreadNum = 2;
        // Triangles 0 and 3 both have edges 1, √2 and 1, so the mean is about 1.138.
        float mean = (1 + MathF.Sqrt(2) + 1) / 3f;
        // A slice takes every ThreadNum-th triangle from its own index. The collapsed triangle 2
        // must add no entry, or this slice would return a 0 too.
        Assert.Equal([mean], ZuzuvaVozivu.getAveragePointDistanceRadius(v, t, 0));      // triangles 0 and 2 (zeros)
        Assert.Equal([mean], ZuzuvaVozivu.getAveragePointDistanceRadius(v, t, 1));      // 1 (far), 3
        // Index 4 starts past the last triangle, so the result is empty rather than an error.
        Assert.Empty(ZuzuvaVozivu.getAveragePointDistanceRadius(v, t, 4));
        ZuzuvaVozivu.ThreadNum = 0;                                                     // four slices
        // A ThreadNum of 0 is read as four, so slice 0 holds triangle 0 alone and slice 3 holds
        // triangle 3.
        Assert.Equal([mean], ZuzuvaVozivu.getAveragePointDistanceRadius(v, t, 0));
        Assert.Equal([mean], ZuzuvaVozivu.getAveragePointDistanceRadius(v, t, 3));
        // No rig is used here, so the test resets the statics itself at both ends.
        ZuzuvaVozivu.ResetStatics();
        PaintVerts.ResetStatics();
    }

    [Fact]
    public void Refinement_entry_does_nothing_while_a_selection_drag_owns_the_pointer()
    {
        using var r = new StaticRig();
        PaintVerts.editing = true;
        // A completed call sets the brush to "ReducePoly", as the next test shows, so a null that
        // survives proves the early return.
        ZuzuvaVozivu.BrushString = null!;
        var before = r.V;
        ZuzuvaVozivu.SculptDrawSmoothMesh();
        Assert.Null(ZuzuvaVozivu.BrushString);
        Assert.Equal(before, r.V);
    }

    [Fact]
    public void Refinement_entry_flags_the_brush_area_refines_and_refreshes_the_statistics()
    {
        using var r = new StaticRig();
        var root = new SceneObject("root") { Tag = "Parent" };
        r.S.Model.Transform.Parent = root.Transform;
        ZuzuvaVozivu.SculptDrawSmoothMesh();
        Assert.Equal("ReducePoly", ZuzuvaVozivu.BrushString);
        // The masked vertex is flagged too: the flags follow distance from the hit, not the mask.
        Assert.True(ZuzuvaVozivu.IsBrushedArray![Masked] && ZuzuvaVozivu.IsBrushedArray[Hit]);
        Assert.False(ZuzuvaVozivu.IsBrushedArray[Far]);
        // The mesh is read back through the scene object, so the checks apply to whatever mesh the
        // refinement left in place there.
        var refined = PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(refined.VertexCount > 26);
        StaticRig.Valid(refined);
        Assert.True(ZuzuvaVozivu.IsDoneRealtimeRemesh && ZuzuvaVozivu.IsRealTimeAutoRemesh);
        Assert.Contains(" vertices\n", PaintVerts.modelInfo);
    }

    [Theory]
    [InlineData(GuiEventType.MouseDrag, 1, true, false)]
    [InlineData(GuiEventType.MouseDrag, 2, true, false)]
    [InlineData(GuiEventType.MouseDrag, 0, false, false)]
    [InlineData(GuiEventType.MouseDrag, 0, true, true)]
    [InlineData(GuiEventType.MouseMove, 0, true, false)]
    public void Scene_view_hook_steps_only_on_an_active_non_right_non_middle_drag(GuiEventType type, int button, bool active, bool steps)
    {
        using var r = new StaticRig();
        ZuzuvaVozivu.currentStatus = active ? ZuzuvaVozivu.SculptStatus.Active : ZuzuvaVozivu.SculptStatus.Inactive;
        ZuzuvaVozivu.BrushString = "ReducePoly";
        GuiEvent.Current = new GuiEvent { Type = type, Button = button };
        try { ZuzuvaVozivu.OnSceneViewEvent(); }
        finally { GuiEvent.Current = null; }
        Assert.Equal(steps, ZuzuvaVozivu.IsDoneSmooth);
        // The flags may still be null when the hook did not step, and that is read as not brushed.
        Assert.Equal(steps, ZuzuvaVozivu.IsBrushedArray?[Hit] ?? false);
    }

    [Fact]
    public void Scene_view_hook_release_clears_the_flags_and_recomputes_seam_free_normals()
    {
        using var r = new StaticRig(Seamed());
        ZuzuvaVozivu.IsBrushedArray = [true, true, true, true, true, true];
        // The normals are zeroed first, so a non-zero one afterwards can only come from the
        // recalculation on release.
        r.Mesh.SetNormals(new Vector3[6]);
        GuiEvent.Current = new GuiEvent { Type = GuiEventType.MouseUp, Button = 0 };
        try { ZuzuvaVozivu.OnSceneViewEvent(); }
        finally { GuiEvent.Current = null; }
        Assert.All(ZuzuvaVozivu.IsBrushedArray, f => Assert.False(f));
        Assert.NotEqual(Vector3.Zero, r.Mesh.Normals[0]);
    }

    /// <summary>Two triangles at a right angle whose shared edge is split into copies: 0–2 in z = 0, 3–5 in x = 0, with
    /// 3 and 4 at the positions of 0 and 2.</summary>
    static Mesh Seamed() => TopologyFixtures.Make(
        [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 0), new(0, 1, 0), new(0, 0, 1)], [0, 2, 1], [3, 5, 4]);

    [Fact]
    public void CalcMeshNormals_gives_each_copy_the_later_vertex_normal_and_rebuilds_a_stale_index_for_its_own_mesh()
    {
        using var r = new StaticRig(Seamed());
        var fresh = Seamed();
        fresh.RecalculateNormals();
        // The two faces share no vertices, so the plain normals differ: along z for 0–2 and along
        // x for 3–5. That makes it visible which copy's normal is taken.
        var engine = fresh.Normals;
        ZuzuvaVozivu.mergedtris = null;
        ZuzuvaVozivu.CalcMeshNormals(fresh);
        var n = fresh.Normals;
        // Vertices 0 and 3 coincide and both end with the normal of 3, the later one; 2 likewise
        // takes that of 4. Vertex 1 has no copy and keeps its own.
        Assert.Equal(engine[3], n[0]);
        Assert.Equal(engine[3], n[3]);
        Assert.Equal(engine[4], n[2]);
        Assert.Equal(engine[1], n[1]);

        // Another mesh than the current one, with a stale index of the right length naming vertices it lacks.
        ZuzuvaVozivu.currentMesh = Grid();
        // Six entries match the vertex count of the mesh below, so a length check alone would
        // accept this index; its entries, 94 to 99, are past the end of that mesh.
        ZuzuvaVozivu.mergedtris = [99, 98, 97, 96, 95, 94];
        var other = Seamed();
        ZuzuvaVozivu.CalcMeshNormals(other);
        Assert.Equal(n, other.Normals);
        Valid(other);
    }

    [Fact]
    public void FixMaterial_sets_the_display_mode_by_brush_on_sculpt_materials_only()
    {
        using var r = new StaticRig();
        var sculpt = new Material(ZuzuvaVozivu.SculptShader);
        var plain = new Material(Shader.Find("Standard")!);
        r.S.Model.AddComponent<MeshRenderer>().SharedMaterials = [sculpt, plain];
        ZuzuvaVozivu.BrushString = "VertexWeight";
        ZuzuvaVozivu.FixMaterial();
        Assert.Equal(1, sculpt.GetInt("_DispMode"));
        Assert.False(plain.HasFloatValue("_DispMode"));
        // Going back to "Draw" between the two weight brushes resets the mode to 0, so the final 1
        // must come from the last call and not from the first.
        ZuzuvaVozivu.BrushString = "Draw";
        ZuzuvaVozivu.FixMaterial();
        Assert.Equal(0, sculpt.GetInt("_DispMode"));
        ZuzuvaVozivu.BrushString = "EraseWeight";
        ZuzuvaVozivu.FixMaterial();
        Assert.Equal(1, sculpt.GetInt("_DispMode"));
        Assert.True(sculpt.HasProperty("_DispMode"));
    }
}
