/*
 * Exercises the reductions that go through the SculptEngine.KitDecimate delegate, and the centre
 * and clean decimations. KitSpy sits in front of the delegate, notes the arguments and passes the
 * call on, so a test sees both what was asked and the real result. The kit commands hand the
 * filter a new mesh, while the centre and clean ones change the existing Mesh object, which is why
 * their tests go on reading the same variable.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.TopologyFixtures;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class DecimateFamilyTests
{
    sealed class KitSpy : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the delegate as it was
        /// before the spy replaced it. Dispose puts it back; without that, later tests would still
        /// call through this spy.
        /// </summary>
        readonly Func<Mesh, Matrix4x4, float, bool, bool, bool, bool, Mesh?> _old = SculptEngine.KitDecimate;
        public readonly List<(float q, bool n, bool b, bool s, bool f)> Calls = new();

        public KitSpy() => SculptEngine.KitDecimate = (m, x, q, n, b, s, f) => { Calls.Add((q, n, b, s, f)); return _old(m, x, q, n, b, s, f); };
        public void Dispose() => SculptEngine.KitDecimate = _old;
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void KitWrapper_ClampsTheQuality_AndLeavesTheShownMeshAlone(float quality, float seen)
    {
        var m = SeamedIcosphere(3);
        using var s = new TopoScope(m);
        using var spy = new KitSpy();
        var before = m.Vertices;
        var r = SculptEngine.DecimateMesh(s.Model.GetComponent<MeshFilter>(), quality, true, false, false, false);
        // The delegate must see a quality already limited to 0..1: 1.5 arrives as 1 and -0.2 as 0.
        // Single also fails if the wrapper made no call or more than one.
        Assert.Equal(seen, spy.Calls.Single().q);
        Assert.NotNull(r);
        // The wrapper only builds and returns a mesh and leaves the swap to its callers, so the
        // shown one keeps its vertices.
        Assert.NotSame(m, r);
        Assert.Equal(before, m.Vertices);
        Assert.True(Log.Contains("before " + m.VertexCount));
    }

    [Fact]
    public void KitCommands_WithoutFilterOrMesh_WarnAndChangeNothing()
    {
        var m = SeamedIcosphere(2);
        using var s = new TopoScope(m);
        using var spy = new KitSpy();
        Assert.Null(SculptEngine.DecimateMesh(null, 0.5f, true, true, true, true));
        // Here a filter exists but has no mesh, the second way to lack input; the null filter
        // above is the first.
        var bare = new SceneObject("bare").AddComponent<MeshFilter>();
        Assert.Null(Decimate.DecimateMesh(bare, 0.5f, true, true, true, true));
        Assert.True(Log.Contains("Decimate: the mesh filter or its shared mesh is missing"));
        // decimatev3 on an active object without a filter; OneClick with go missing.
        var filterless = new SceneObject("nofilter");
        // The object gets a statusholder, so the filter is the part that decimatev3 finds missing.
        filterless.AddComponent<statusholder>();
        PaintVerts.plane = filterless;
        s.Sculpt.decimatev3();
        var d = new SceneObject("root").AddComponent<Decimate>();
        d.quality = 0.5f;
        d.OneClick();
        // The exit must come before both the kit call and the history step, or undo would gain a
        // step that changes nothing.
        Assert.Empty(spy.Calls);
        Assert.Equal(0, DeleteObject.RegisteredSteps);
        Assert.Same(m, s.Model.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void Decimatev3_And_OneClick_HandTheFilterANewReducedMesh_WithOneHistoryStepEach()
    {
        var m = SeamedIcosphere(3);
        using var s = new TopoScope(m);
        using var spy = new KitSpy();
        int tris = m.GetTriangles(0).Length / 3;
        s.Sculpt.decimatev3();
        var mf = s.Model.GetComponent<MeshFilter>()!;
        var r = mf.SharedMesh!;
        Assert.NotSame(m, r);
        Assert.Same(r, SculptEngine.currentMesh);
        Assert.Equal((0.5f, true, true, true, true), spy.Calls[0]);
        // Quality 0.5 asks for half the triangles; the range leaves a tenth of the starting count
        // on each side, so the reducer need not hit the target exactly.
        Assert.InRange(r.GetTriangles(0).Length / 3, tris * 0.4, tris * 0.6);
        Assert.True(SculptEngine.WeldIndexFits(r));
        Assert.False(s.State.UVReady);
        Assert.Equal(1, DeleteObject.RegisteredSteps);

        var d = new SceneObject("root").AddComponent<Decimate>();
        d.go = s.Model;
        // OneClick's quality is limited as well: -1 reaches the delegate as 0, with a flag set
        // that differs from that of decimatev3.
        d.quality = -1f;
        d.OneClick();
        Assert.Equal((0f, true, false, false, false), spy.Calls[1]);
        Assert.Equal(2, DeleteObject.RegisteredSteps);
        Assert.NotSame(r, mf.SharedMesh);
    }

    // Centre decimation on a strip whose edge (0, 1) is the shortest of its triangle: vertex 1 sits at target, vertex 0
    // maps to 1 and 1 maps to 0. Colours and UVs are kept per position.
    [Theory]
    [InlineData(SculptEngine.SymmetryMode.None, 0f, 0f, false)]
    [InlineData(SculptEngine.SymmetryMode.X_axis, 0f, 0.3f, true)]   // target on the plane x = 0
    [InlineData(SculptEngine.SymmetryMode.X_axis, 0.01f, 0.3f, false)] // target off the plane
    [InlineData(SculptEngine.SymmetryMode.Y_axis, 0f, 0.3f, true)]   // vertex off y = 0, target on it
    [InlineData(SculptEngine.SymmetryMode.Z_axis, 0f, 0.3f, true)]
    [InlineData(SculptEngine.SymmetryMode.X_axis, 0f, 0.3f, false, true)] // beyond the average edge length
    public void DecimateCenter_MovesOnPlaneTargetsOntoTheirVertex_ByAxis(SculptEngine.SymmetryMode axis, float off, float gap, bool moved, bool crowd = false)
    {
        // Vertex 0 off every plane, vertex 1 on the plane of the axis (0 in that coordinate, 'off' when testing off-plane).
        Vector3 P0 = new(0.2f, 0.2f, 0.2f), P1 = axis switch
        {
            SculptEngine.SymmetryMode.Y_axis => new(0.2f + gap, 0, 0.2f),
            SculptEngine.SymmetryMode.Z_axis => new(0.2f + gap, 0.2f, 0),
            _ => new(off, 0.2f + gap, 0.2f),
        };
        if (axis == SculptEngine.SymmetryMode.None) P1 = P0; // an exact double: merged by position only
        // Vertices 2 and 3 are far off, which makes the edge from 0 to 1 the shortest of both
        // triangles. In the X row with gap 0.3 and off 0, vertex 1 is (0, 0.5, 0.2), about 0.36
        // from vertex 0.
        var v = new[] { P0, P1, new Vector3(3, 3, 3), new Vector3(-3, 3, -3) };
        int[] l = [0, 1, 2, 0, 3, 1];
        if (crowd)
        {
            // Forty tiny far triangles bring the average edge length below the gap.
            var vv = v.ToList(); var ll = l.ToList();
            // Without the crowd the triangle sides average about 3.5, so 0.36 is well within.
            // These sides of about 0.01 bring the mean down to about 0.18, and vertex 1 is then
            // too far away to move.
            for (int k = 0; k < 40; k++)
            {
                int b = vv.Count;
                vv.AddRange([new Vector3(10 + k, 10, 10), new Vector3(10.01f + k, 10, 10), new Vector3(10 + k, 10.01f, 10)]);
                ll.AddRange([b, b + 1, b + 2]);
            }
            v = [.. vv]; l = [.. ll];
        }
        var m = Make(v, l);
        var col = Enumerable.Repeat(new Color(1, 1, 0, 1), v.Length).ToArray();
        // Pure red and green, with UVs of 0.1 and 0.2, make a blend or a swap visible when vertex
        // 0 is checked.
        col[0] = new Color(1, 0, 0, 1); col[1] = new Color(0, 1, 0, 1);
        m.SetColors(col);
        m.SetUVs(0, Enumerable.Range(0, v.Length).Select(i => new Vector2(0.1f * (i + 1), 0)).ToArray());
        using var s = new TopoScope(m);
        SculptEngine.smode = axis;
        s.Sculpt.DecimateCenter();
        bool merged = axis == SculptEngine.SymmetryMode.None || moved;
        Assert.Equal(v.Length - (merged ? 1 : 0), m.VertexCount);
        // A merge redirects indices but drops no triangle: both triangles on the merged edge then
        // repeat a vertex and are kept, so the list stays the same length.
        Assert.Equal(l.Length, m.GetTriangles(0).Length);
        Assert.Equal(m.VertexCount, m.ColorsSpan.Length);
        Assert.Equal(new Color(1, 0, 0, 1), m.ColorsSpan[0]);
        Assert.Equal(0.1f, m.GetUVSpan(0)[0].X);
        Assert.Equal(P0, m.Vertices[0]);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void DecimateCenter_FewerThanTwoVertices_LeavesTheMesh()
    {
        var m = Make([Vector3.One], []);
        using var s = new TopoScope(m);
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        s.Sculpt.DecimateCenter();
        Assert.Equal([Vector3.One], m.Vertices);
    }

    // Clean decimation on a mesh of isolated triangles (every vertex in one triangle) on the job road: nothing is absorbed,
    // the welds and relaxation still run; later frames change nothing more (the hole closing ran to its end).
    [Fact]
    public void CleanDecimate_LowValenceMesh_AbsorbsNothing_AndFramesAfterChangeNothing()
    {
        var v = new List<Vector3>();
        var l = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // Triangles start 2 apart and are 1 wide, so no two share a position; welding has
            // nothing to join and 18 vertices stay 18.
            v.AddRange([new Vector3(i * 2, 0, 0), new Vector3(i * 2 + 1, 0, 0), new Vector3(i * 2, 1, 0.5f)]);
            l.AddRange([3 * i, 3 * i + 1, 3 * i + 2]);
        }
        var m = WithChannels(Make([.. v], [.. l]));
        using var s = new TopoScope(m);
        SculptEngine.useJobsSystem = true;
        s.Sculpt.cleanidealDecimate();
        Assert.Equal(18, m.VertexCount);
        Assert.Equal(18, m.GetTriangles(0).Length);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
        Assert.Equal(m.VertexCount, SculptEngine.IsBrushedArray.Length);
        // The snapshot is taken after the command, so the five frames that follow would expose
        // work left running.
        var after = m.Vertices;
        s.Engine.Frames(5);
        Assert.Equal(after, m.Vertices);
    }

    [Fact]
    public void CleanDecimate_Sphere_ReducesToAClosedSurface()
    {
        var m = SeamedIcosphere(4);
        using var s = new TopoScope(m);
        s.Sculpt.Awake();
        var before = m.Vertices;
        s.Sculpt.cleanidealDecimate();
        Assert.True(m.VertexCount < before.Length * 0.8);
        Assert.Empty(ClosedSurfaceProblems(m));
        Assert.False(s.State.UVReady);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
    }
}
