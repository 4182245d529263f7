/*
 * Drives rectangle selection over a flat grid whose triangle numbers can be worked out by hand,
 * then the neighbour table and the smoothing that uses it. A direct scan takes the volume set on
 * the holder, fills the static list of its class and, in triangle mode, merges triangles and
 * corners into PaintVerts; the scanner coroutine takes the shared volume of DragSelection2
 * instead. Smoothing starts from PaintVerts.smoothMesh, which fills the held list and builds the
 * holder's table when the vertex count calls for it. The lists are static, so a Rig or TopoScope
 * frames each test.
 */
using System.Numerics;
using Tarvex.Engine;
using Rig = Tarvex.Tests.Topology.PerObjectKernelTests.Rig;

namespace Tarvex.Tests.Topology;

/// <summary>Rectangle scans, the neighbour table and held-vertex smoothing of both per-object classes.</summary>
[Collection("Statics")]
public class PerObjectSelectionTests
{
    public static TheoryData<string> Classes => PerObjectKernelTests.Classes;

    // The box x in [x0, x1], y in [y0, y1] as four outward side planes through their rays' origins.
    static (Vector3[] planes, Ray[] rays) Box(float x0, float x1, float y0, float y1) =>
    (
        [new(-1, 0, 0), new(1, 0, 0), new(0, -1, 0), new(0, 1, 0)],
        [new(new(x0, 0, 0), Vector3.UnitZ), new(new(x1, 0, 0), Vector3.UnitZ), new(new(0, y0, 0), Vector3.UnitZ), new(new(0, y1, 0), Vector3.UnitZ)]
    );

    /// <summary>
    /// Five points a side give 25 vertices and 16 cells, so triangles run from 0 to 31.
    /// </summary>
    static Mesh Grid() => TopologyFixtures.FlatGrid(5);   // vertex 5y + x at (x, y); cell (x, y) holds triangles 2(4y + x) and +1

    /// <summary>
    /// Tested against a box from 0 to 2 in x and y that has no limit along z: points inside, on a
    /// side, on a corner, 0.001 beyond a side, and well outside.
    /// </summary>
    public static TheoryData<float, float, float> Points => new()
    {
        { 1, 1, 0 }, { 0, 1, 5 }, { 2, 2, 0 }, { -0.001f, 1, 0 }, { 1, 2.001f, 0 }, { 3, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void InsideTest_IsTheSelectionRecordsOnAHandedVolume_AndFalseWithout(float x, float y, float z)
    {
        var (f, r) = Box(0, 2, 0, 2);
        var p = new Vector3(x, y, z);
        Assert.Equal(PaintVerts.PointInFrustum(p, f, r), statusholder.PointInFrustum(p, f, r));
        Assert.Equal(PaintVerts.PointInFrustum(p, f, r), uvholder.PointInFrustum(p, f, r));
        // Half a volume counts as none: the planes are missing here, the rays in the next line.
        Assert.False(uvholder.PointInFrustum(p, null, r));
        Assert.False(statusholder.PointInFrustum(p, f, null));
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void DirectScan_SelectsWholeTrianglesAndHoldsTheirCorners_Once(string cls)
    {
        using var r = new Rig(cls, Grid());
        MainGui.triangleplus = true;
        (r.H.frustum, r.H.rays) = Box(0, 2, 0, 1.5f);      // cells (0, 0) and (1, 0) whole; row y = 1 half in
        // A planted entry, so that the empty list asserted below shows a clearing and not just an
        // untouched list.
        DragSelection2.tricount.Add(99);
        r.K.HeavyCheckDragSelectionTri();
        var own = cls == "statusholder" ? statusholder.tricount : uvholder.tricount;
        // Cells (0, 0) and (1, 0) hold triangles 0, 1 and 2, 3. The cells above them have corners
        // at y = 2, outside the box, and are not taken.
        Assert.Equal(new[] { 0, 1, 2, 3 }, own);
        Assert.Equal(new[] { 0, 1, 2, 3 }, PaintVerts.selectedtris);
        // Corners are listed in the order the triangles meet them, and a corner shared by several
        // triangles is entered once.
        Assert.Equal(new[] { 0, 5, 1, 6, 2, 7 }, PaintVerts.holdv);
        Assert.Empty(DragSelection2.tricount);
        Assert.True(Log.Contains("done select"));
        Assert.True(Log.Contains("selected triangles0"));
        Assert.True(Log.Contains("native triangles4"));
        Assert.Null((Vector3[]?)r.H.frustum);
        Log.Clear();
        r.K.HeavyCheckDragSelectionTri();                  // the volume is used up
        Assert.False(Log.Contains("done select"));
        // The second call returns without scanning, and it leaves the earlier result in the list.
        Assert.Equal(4, own.Count);
    }

    [Theory]
    [InlineData("statusholder", "remove")]
    [InlineData("uvholder", "remove")]
    [InlineData("statusholder", "not triangle mode")]
    [InlineData("uvholder", "not triangle mode")]
    public void Merge_AddsNothingInRemoveModeOrOutsideTriangleMode(string cls, string mode)
    {
        using var r = new Rig(cls, Grid());
        // Remove mode is tested with triangle mode on, the other case with both off, so a row has
        // just one reason not to merge.
        MainGui.triangleplus = mode == "remove";
        MainGui.removemode = mode == "remove";
        PaintVerts.holdv.Add(7);
        (r.H.frustum, r.H.rays) = Box(0, 4, 0, 4);
        r.K.HeavyCheckDragSelectionTri();
        // The scan itself still runs in both modes and finds the whole grid, 16 cells of two
        // triangles; only the merge into the selection is left out.
        Assert.Equal(32, (cls == "statusholder" ? statusholder.tricount : uvholder.tricount).Count);
        Assert.Empty(PaintVerts.selectedtris);
        Assert.Equal(new[] { 7 }, PaintVerts.holdv);
        Assert.Equal(mode == "remove", Log.Contains("native triangles32"));
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Scanner_UsesTheSharedVolume_AndWithoutOneScansNothing(string cls)
    {
        using var r = new Rig(cls, Grid());
        MainGui.triangleplus = true;
        (r.H.frustum, r.H.rays) = Box(0, 4, 0, 4);         // only the signal
        // The holder's own volume is set but the shared one is not, so the coroutine finds nothing
        // to scan and leaves this request raised.
        r.H.TriScanner = true;
        var c = r.S.Sculpt.StartCoroutine(r.K.HeavyCheckDragSelectionTriScanner());
        Assert.False(c.IsDone);
        Assert.Empty(PaintVerts.selectedtris);
        Assert.True((bool)r.H.TriScanner);
        Assert.False(Log.Contains("tri hrer"));
        // The coroutine yields once even when it scans nothing, so it takes one more frame to
        // finish.
        r.S.Engine.Frames(1);
        Assert.True(c.IsDone);

        (DragSelection2.frustum, DragSelection2.rays) = Box(2, 4, 0, 1);
        c = r.S.Sculpt.StartCoroutine(r.K.HeavyCheckDragSelectionTriScanner());
        // Cells (2, 0) and (3, 0) hold triangles 4 to 7. They land in the shared list, not in the
        // one belonging to the class.
        Assert.Equal(new[] { 4, 5, 6, 7 }, DragSelection2.tricount);
        Assert.Equal(new[] { 4, 5, 6, 7 }, PaintVerts.selectedtris);
        Assert.False((bool)r.H.TriScanner);
        // Unlike the direct scan, the scanner leaves the holder's volume in place.
        Assert.NotNull((Vector3[]?)r.H.frustum);
        Assert.True(Log.Contains("tri hrer"));
        r.S.Engine.Frames(1);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void EachClassKeepsItsOwnList_AndBothMergeIntoOneSelection()
    {
        using var r = new Rig("uvholder", Grid());
        MainGui.triangleplus = true;
        var st = r.S.State;
        (st.frustum, st.rays) = Box(0, 1, 0, 1);
        st.HeavyCheckDragSelectionTri();
        (r.H.frustum, r.H.rays) = Box(3, 4, 3, 4);
        r.K.HeavyCheckDragSelectionTri();
        Assert.Equal(new[] { 0, 1 }, statusholder.tricount);
        // Cell (3, 3) holds triangles 2 × (4 × 3 + 3) = 30 and 31. The merge appends them to the
        // first class's 0 and 1.
        Assert.Equal(new[] { 30, 31 }, uvholder.tricount);
        Assert.Equal(new[] { 0, 1, 30, 31 }, PaintVerts.selectedtris);
    }

    // ---- neighbour table and smoothing ----

    static PaintVerts Record() => PaintVerts.Instance ?? new SceneObject("PaintVerts").AddComponent<PaintVerts>();

    [Fact]
    public void LoneTriangle_EachCornerMovesAQuarterStep_LaterCornersUsingMovedOnes()
    {
        using var s = new TopoScope(TopologyFixtures.LoneTriangle());
        var pv = Record();
        var v = s.Mesh.Vertices;
        // A radius of 5 takes in the three corners. The smoothing is done in the coroutine's first
        // step, so no frame is needed before reading the mesh.
        pv.StartCoroutine(pv.smoothMesh(s.Mesh, new Vector3(0.3f, 0.3f, 0), 1f, 5f));
        Assert.Equal(new[] { 0, 1, 2 }, PaintVerts.holdv);
        var e = (Vector3[])v.Clone();
        // The corner goes a quarter of the way to the mean of the other two. The lines must stay
        // in this order, because e[1] reads the moved e[0] and e[2] reads both; the comparison is
        // exact, so the grouping of the terms matters too.
        e[0] = 0.25f * ((e[1] + e[2]) / 2) + 0.75f * e[0];
        e[1] = 0.25f * ((e[0] + e[2]) / 2) + 0.75f * e[1];
        e[2] = 0.25f * ((e[0] + e[1]) / 2) + 0.75f * e[2];
        Assert.Equal(e, s.Mesh.Vertices);
        Assert.True(Log.Contains("last"));
        Assert.Equal(PaintVerts.radius, pv.monitorradius);
        MeshValidator.AssertValid(s.Mesh);
    }

    [Fact]
    public void AZeroRadius_HoldsOnlyExactHits_AndReplacesTheHeldList()
    {
        using var s = new TopoScope(Grid());
        var pv = Record();
        PaintVerts.holdv.AddRange([3, 4]);
        pv.StartCoroutine(pv.smoothMesh(s.Mesh, new Vector3(2, 2, 0), 1f, 0f));
        // Vertex 5 × 2 + 2 = 12 lies exactly on the centre. The planted 3 and 4 are gone, so the
        // list is replaced and not added to.
        Assert.Equal(new[] { 12 }, PaintVerts.holdv);
        // Half way between two grid points nothing is at distance 0, which leaves the list empty.
        pv.StartCoroutine(pv.smoothMesh(s.Mesh, new Vector3(2.5f, 2, 0), 1f, 0f));
        Assert.Empty(PaintVerts.holdv);
    }

    [Fact]
    public void Table_IsBuiltOncePerVertexCount_AttachingNothing()
    {
        using var s = new TopoScope(TopologyFixtures.SeamCube());
        var pv = Record();
        int components = s.Model.Components.Count;
        pv.StartCoroutine(pv.smoothMesh(s.Mesh, Vector3.Zero, 1f, 0.1f));
        Assert.True(Log.Contains("Ready for smoothing"));
        var table = s.State.vconnections;
        Log.Clear();
        pv.StartCoroutine(pv.smoothMesh(s.Mesh, Vector3.Zero, 1f, 0.1f));
        Assert.False(Log.Contains("Ready for smoothing"));
        // The same array object must come back, which shows reuse and not a rebuild with equal
        // contents.
        Assert.Same(table, s.State.vconnections);
        Assert.Equal(components, s.Model.Components.Count);

        // A mesh with another vertex count makes the old table useless, and this difference is
        // what sets off the rebuild.
        var bigger = TopologyFixtures.SeamedIcosphere(1);
        s.Model.GetComponent<MeshFilter>()!.SharedMesh = bigger;
        pv.StartCoroutine(pv.smoothMesh(bigger, Vector3.Zero, 1f, 0.1f));
        Assert.True(Log.Contains("Ready for smoothing"));
        Assert.Equal(bigger.VertexCount, s.State.vconnections!.Length);
    }

    public static TheoryData<string> TableMeshes => ["seam cube", "icosphere", "grid"];

    [Theory]
    [MemberData(nameof(TableMeshes))]
    public void Table_EqualsOneQueryPerVertex_AndSeamCopiesPoolTheirNeighbours(string name)
    {
        var mesh = name switch
        {
            "seam cube" => TopologyFixtures.SeamCube(),
            "icosphere" => TopologyFixtures.SeamedIcosphere(2),
            _ => Grid(),
        };
        using var r = new Rig("uvholder", mesh);
        var c = r.S.Sculpt.StartCoroutine(r.K.getNeighbors());
        var table = (VertexConnection?[])r.H.vconnections;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < v.Length; i++)
        {
            // The table is built in one go, while this query searches the triangles for a single
            // position; both must give the same indices in the same order.
            Assert.Equal(r.H.findAdjacentNeighborIndexes(v, t, v[i]), table[i]!.connections);
            var positions = table[i]!.connections.Select(k => v[k]).ToList();
            // A neighbour on a seam has several indices at one position, but only one of them may
            // be listed, or it would weigh more in the mean.
            Assert.Equal(positions.Count, positions.Distinct().Count());
            // Copies of one seam vertex must reach the same neighbour positions, though the
            // indices may differ. Otherwise smoothing would move the copies apart and open the
            // seam.
            for (int j = 0; j < i; j++)
                if (v[j] == v[i]) Assert.Equal(positions.ToHashSet(), table[j]!.connections.Select(k => v[k]).ToHashSet());
        }
        Assert.True((bool)r.H.indexed);
    }
}
