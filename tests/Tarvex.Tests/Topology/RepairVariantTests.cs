/*
 * Compares the variant repair members of SculptEngine, statusholder and uvholder with the live
 * members beside them, then pins the cases where they differ. The twin table runs a variant and
 * its live member on two fresh copies of one fixture and compares the arrays that Parts collects;
 * the later sections check welds, hole closing, symmetry, valence fixes, worker routines and
 * refused index widths one by one. Routines are either driven to their end by Drive or started as
 * coroutines and stepped by frames. Modes, counters and fault switches are static, so they must be
 * set inside the open scope and before the call they steer.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.RepairVariantRig;

namespace Tarvex.Tests.Topology;

/// <summary>The sculpt engine's further welds, hole closings, symmetrize and valence fixes, and the per-object welds and
/// valence fix, against the live members they stand beside and on the cases that tell them apart.</summary>
[Collection("Statics")]
public class RepairVariantTests
{
    /// <summary>A grid across the x = 0 plane (x from −1 to 1, with 0.005 and 0.01 columns) in two lists.</summary>
    static Mesh Straddle()
    {
        float[] xs = [-1f, -0.5f, 0.005f, 0.01f, 0.5f, 1f];
        var v = new List<Vector3>();
        for (int y = 0; y < 3; y++) foreach (float x in xs) v.Add(new(x, y, 0.1f * y));
        // Six columns and three rows give two rows of five cells, 20 triangles or 60 indices.
        // Splitting at 30 puts the lower row of cells in the first list and the upper row in the
        // second, and the vertices at y = 1 are used by both.
        var t = new List<int>();
        int w = xs.Length;
        for (int y = 0; y < 2; y++)
            for (int x = 0; x + 1 < w; x++)
            {
                int a = y * w + x, b = a + 1, c = a + w, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return Full(TopologyFixtures.Make([.. v], [.. t.Take(30)], [.. t.Skip(30)]));
    }

    /// <summary>Three (or two) petals around the triangular hole (3, 0, 0), (0, 3, 0), (0, 0, 3); vertex 0 unused, far
    /// away; equal colours.</summary>
    static Mesh Petals(bool twoLists = false, int petals = 3)
    {
        Vector3[] v = [new(50, 50, 50), new(3, 0, 0), new(0, 3, 0), new(0, 0, 3), new(3, 3, -1), new(-1, 3, 3), new(3, -1, 3)];
        // Each petal starts with its hole edge: 1–2, 2–3 and 3–1. With two petals the edge 3–1
        // belongs to no triangle, so only two open edges can be recorded.
        int[] t = petals == 3 ? [1, 2, 4, 2, 3, 5, 3, 1, 6] : [1, 2, 4, 2, 3, 5];
        var m = Full(twoLists ? TopologyFixtures.Make(v, t[..3], t[3..]) : TopologyFixtures.Make(v, t));
        // With equal colours it does not matter which corners a merge reads, so the final grey
        // depends only on how many merges took place.
        m.SetColors(Enumerable.Repeat(new Color(0.5f, 0.5f, 0.5f, 1), v.Length).ToArray());
        return m;
    }

    /// <summary>
    /// The switch is static and each side of a twin runs in its own scope, so a "jobs off" row has
    /// to set it in both of its delegates.
    /// </summary>
    static void Engine(TopoScope s, bool jobs) => SculptEngine.useJobsSystem = jobs;

    static statusholder Holder(TopoScope s) => s.State;

    /// <summary>
    /// The fixture is a function so that each side builds its own mesh and cannot see the other's
    /// changes. Except holds keys of Parts, such as "normals" or "uv 0", whose arrays are allowed
    /// to differ.
    /// </summary>
    internal record Twin(string Name, Func<Mesh> Fixture, bool Skinned, Action<TopoScope> Variant, Action<TopoScope> Live, string[] Except);

    /// <summary>
    /// Where a holder's weld is compared with an engine weld, the live side clears its bone weights
    /// afterwards, because the holder's version ends with none. FixBlackPoly1 and
    /// uvholder.FixBlackPoly are measured against the statusholder fix, which walks on to the last
    /// thin neighbour, while FixBlackPolyv1 and FixBlackPoly2 are measured against the engine's,
    /// which stops at the first. CloseHoleFastv1 has no exceptions, since it changes values in
    /// place and rebuilds nothing.
    /// </summary>
    static readonly Twin[] Twins =
    [
        new("MergeVertsFast1, jobs on", () => Skin(Patch()), true,
            s => Drive(s.Sculpt.MergeVertsFast1(s.Mesh), s.Sculpt), s => SculptEngine.MergeVertsFastv1(s.Mesh), ["normals", "tangents"]),
        new("MergeVertsFast1, jobs off", () => Skin(Patch()), true,
            s => { Engine(s, false); Drive(s.Sculpt.MergeVertsFast1(s.Mesh), s.Sculpt); },
            s => { Engine(s, false); SculptEngine.MergeVertsFastv1(s.Mesh); }, ["normals", "tangents"]),
        new("MergeVertsFast1, unskinned", () => Patch(), false,
            s => Drive(s.Sculpt.MergeVertsFast1(s.Mesh), s.Sculpt), s => SculptEngine.MergeVertsFastv1(s.Mesh), ["normals", "tangents"]),
        new("CloseHolev2, jobs on", () => Skin(Patch()), true,
            s => SculptEngine.CloseHolev2(s.Mesh), s => SculptEngine.CloseHole(s.Mesh), ["normals", "tangents"]),
        new("CloseHolev2, jobs off", () => Skin(Patch()), true,
            s => { Engine(s, false); SculptEngine.CloseHolev2(s.Mesh); }, s => { Engine(s, false); SculptEngine.CloseHole(s.Mesh); }, ["normals", "tangents"]),
        new("CloseHoleFastv1", () => Skin(Petals(twoLists: true)), true,
            s => SculptEngine.CloseHoleFastv1(s.Mesh), s => SculptEngine.CloseHoleFastv2(s.Mesh), []),
        new("SymmetryMeshFast", () => Skin(Straddle()), true,
            s => { SculptEngine.smode = SculptEngine.SymmetryMode.X_axis; SculptEngine.SymmetryMeshFast(s.Mesh); },
            s => { SculptEngine.smode = SculptEngine.SymmetryMode.X_axis; SculptEngine.SymmetryMeshFastv2(s.Mesh); }, ["normals", "tangents", "bind poses"]),
        new("FixBlackPolyv1", () => Skin(Patch()), true,
            s => SculptEngine.FixBlackPolyv1(s.Mesh), s => SculptEngine.FixBlackPoly(s.Mesh), []),
        new("FixBlackPoly2", () => Skin(Patch()), true,
            s => SculptEngine.FixBlackPoly2(s.Mesh), s => SculptEngine.FixBlackPoly(s.Mesh), ["normals"]),
        new("FixBlackPoly1", () => Patch(), false,
            s => Drive(s.Sculpt.FixBlackPoly1(s.Mesh), s.Sculpt), s => Holder(s).FixBlackPoly(s.Mesh), ["tangents"]),
        new("statusholder.MergeVertsFast", () => Patch(), false,
            s => Holder(s).MergeVertsFast(s.Mesh), s => { SculptEngine.MergeVertsFastv1(s.Mesh); s.Mesh.SetBoneWeights([], []); }, ["normals", "tangents"]),
        new("uvholder.MergeVertsFast", () => Patch(), false,
            s => s.Model.AddComponent<uvholder>().MergeVertsFast(s.Mesh), s => { SculptEngine.MergeVertsFastv1(s.Mesh); s.Mesh.SetBoneWeights([], []); }, ["normals", "tangents"]),
        new("statusholder.MergeVerts", () => Patch(), false,
            s => Holder(s).MergeVerts(s.Mesh), s => { SculptEngine.MergeVerts(s.Mesh); s.Mesh.SetBoneWeights([], []); }, ["normals", "tangents", "colours", "uv 0", "uv 1", "uv 2", "uv 3"]),
        new("uvholder.FixBlackPoly", () => Patch(), false,
            s => s.Model.AddComponent<uvholder>().FixBlackPoly(s.Mesh), s => Holder(s).FixBlackPoly(s.Mesh), []),
    ];

    /// <summary>
    /// The theory passes names and the test looks the row up with Single, so two rows with one name
    /// would make it throw.
    /// </summary>
    public static TheoryData<string> TwinRows() => [.. Twins.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(TwinRows))]
    public void EqualsTheLiveMember_ButForItsListedDifferences(string name)
    {
        var row = Twins.Single(t => t.Name == name);
        Dictionary<string, object[]> live, variant;
        int liveMatint;
        // Both arrays and counter are read before this scope closes and the variant runs. Some
        // live members belong to SculptEngine and others to statusholder, each with its own
        // matint, so the larger of the two is taken.
        using (var s = new TopoScope(row.Fixture(), row.Skinned)) { row.Live(s); live = Parts(s.Mesh); liveMatint = Math.Max(SculptEngine.matint, statusholder.matint); }
        using (var s = new TopoScope(row.Fixture(), row.Skinned))
        {
            row.Variant(s);
            variant = Parts(s.Mesh);
            Assert.Empty(MeshValidator.Validate(s.Mesh));
        }
        AssertSame(live, variant, row.Except);
        // AssertSame has already compared the submesh count of both sides, so checking the live
        // one covers the variant as well.
        Assert.Equal(2, (int)live["submeshes"][0]);            // each list in its own submesh
        // The live partner of CloseHoleFastv1 only moves points and blends colours in place, so
        // that row makes no claim about the counter.
        if (name != "CloseHoleFastv1") Assert.Equal(2, liveMatint);
    }

    [Fact]
    public void EveryRebuildingRow_KeepsEachListInItsOwnSubmesh_AndSetsMatintToTheListCount()
    {
        foreach (var name in Rebuilders)
        {
            // The registry is keyed by class and member. Bare names in the list belong to
            // SculptEngine and get that prefix; names with a dot are already complete.
            var row = VariantRegistry.Find(name.Contains('.') ? name : "SculptEngine." + name);
            using var s = new TopoScope(TopologyFixtures.TwoLists());
            Full(s.Mesh);
            // SymmetryMeshFast does nothing while the mode is None, so an axis has to be chosen
            // before its row can rebuild anything. The other rows run under the same setting.
            SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
            var uv = s.Model.AddComponent<uvholder>();
            // The context carries the engine and both holders, so one call serves static members,
            // instance members and routines alike. A routine comes back as an enumerator that has
            // done no work yet and must be driven.
            var result = row.Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt, Status = s.State, Uv = uv });
            if (result is System.Collections.IEnumerator e) Drive(e, s.Sculpt);
            Assert.True(s.Mesh.SubMeshCount == 2, row.Name);
            // The valence fixes collapse this quad entirely; the others keep faces in the second list.
            Assert.True(name.Contains("FixBlackPoly") || s.Mesh.GetTriangles(1).Length > 0, row.Name);
            // Each of the three classes keeps its own static matint, so the counter is read from
            // the class named by the row.
            int matint = row.Name.StartsWith("statusholder") ? statusholder.matint : row.Name.StartsWith("uvholder") ? uvholder.matint : SculptEngine.matint;
            Assert.True(matint == 2, row.Name + " matint " + matint);
        }
    }

    // ---- welds --------------------------------------------------------------------------------------------------------

    public static TheoryData<string> Welds => ["MergeVertsFast1", "statusholder.MergeVertsFast", "uvholder.MergeVertsFast", "statusholder.MergeVerts", "uvholder.MergeVerts"];

    /// <summary>
    /// The default branch stands for uvholder.MergeVerts, so a new name in Welds needs its own case
    /// here or it would silently test that member.
    /// </summary>
    static void RunWeld(string name, TopoScope s)
    {
        switch (name)
        {
            case "MergeVertsFast1": Drive(s.Sculpt.MergeVertsFast1(s.Mesh), s.Sculpt); break;
            case "statusholder.MergeVertsFast": s.State.MergeVertsFast(s.Mesh); break;
            case "uvholder.MergeVertsFast": s.Model.AddComponent<uvholder>().MergeVertsFast(s.Mesh); break;
            case "statusholder.MergeVerts": s.State.MergeVerts(s.Mesh); break;
            default: s.Model.AddComponent<uvholder>().MergeVerts(s.Mesh); break;
        }
    }

    [Theory]
    [MemberData(nameof(Welds))]
    public void Weld_KeysAttributesDropsAndFills(string name)
    {
        // Names ending in exactly "MergeVerts" weld by position alone. MergeVertsFast1 and the two
        // MergeVertsFast members do not end that way and also compare the UV.
        bool uvKey = !name.EndsWith("MergeVerts");
        // (0, 256) and (1, 0) share the UV key; vertex 4 repeats vertex 1's position with another UV (a seam); vertex 6 is
        // unused; the third triangle is 1e-6 high (dropped), the fourth 1e-4 (kept).
        Vector3[] v =
        [
            new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(9, 9, 9),
            new(3, 0, 0), new(4, 0, 0), new(3, 0.000001f, 0), new(3, 5, 0), new(4, 5, 0), new(3, 5.0001f, 0),
        ];
        var m = TopologyFixtures.Make(v, [0, 1, 2, 3, 5, 4, 7, 8, 9, 10, 11, 12]);
        m.SetUVs(0, new Vector2[] { new(0, 256), new(0.1f, 0), new(0.2f, 0), new(1, 0), new(0.7f, 0), new(0.3f, 0), new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(0, 0) });
        // Every vertex gets its own red value, so the colour of a merged vertex tells which source
        // corner it was taken from. Values above 1, such as 1.2 for vertex 12, are kept as plain
        // numbers.
        var colours = Enumerable.Range(0, v.Length).Select(i => new Color(i / 10f, 0, 0, 1)).ToArray();
        m.SetColors(colours);
        using var s = new TopoScope(m);
        RunWeld(name, s);
        var o = s.Mesh;
        Assert.Equal(9, o.GetTriangles(0).Length);              // the 1e-6 triangle went, the 1e-4 one stayed
        Assert.DoesNotContain(new Vector3(9, 9, 9), o.Vertices);
        // The first two triangles use four distinct positions and the last one three, which makes
        // 7. Vertices 7 to 9 go with their dropped triangle and vertex 6 was never used.
        Assert.Equal(7, o.Vertices.Distinct().Count());
        Assert.Equal(uvKey ? 8 : 7, o.VertexCount);            // the seam at (1, 0, 0) stays open under the UV key
        int origin = Array.IndexOf(o.Vertices, Vector3.Zero);
        Assert.Equal(1, o.Vertices.Count(p => p == Vector3.Zero)); // (0, 256) and (1, 0) merged, or one position
        // The first corner keeps its attributes under the UV key and for the position key of MergeVertsFast; MergeVerts
        // takes the last corner's.
        Assert.Equal(uvKey ? colours[0] : colours[3], o.Colors[origin]);
        // The UV comes from the same corner as the colour: vertex 0 with the UV key, vertex 3, the
        // later corner at the origin, without it.
        Assert.Equal(uvKey ? new Vector2(0, 256) : new Vector2(1, 0), o.Uv[origin]);
        // With the UV key the position (1, 0, 0) occurs twice; without it there is one vertex,
        // which carries the values of vertex 4, the last corner found there.
        int seam = Array.LastIndexOf(o.Vertices, new Vector3(1, 0, 0));
        if (!uvKey) Assert.Equal(colours[4], o.Colors[seam]);
        // Missing channels filled.
        Assert.All(Uv(o, 1), u => Assert.Equal(Vector2.One, u));
        Assert.All(Uv(o, 3), u => Assert.Equal(Vector2.One, u));
    }

    [Theory]
    [MemberData(nameof(Welds))]
    public void Weld_OfOnlyDegenerateTriangles_IsEmpty_AndFillsWhiteWithoutColours(string name)
    {
        // The only triangle is 1e-6 high and is dropped, and its corners go with it, so the weld
        // must be able to write a mesh with no vertices and an empty list.
        using (var s = new TopoScope(TopologyFixtures.Make([new(0, 0, 0), new(1, 0, 0), new(0, 0.000001f, 0)], [0, 1, 2])))
        {
            RunWeld(name, s);
            Assert.Equal(0, s.Mesh.VertexCount);
            Assert.Empty(s.Mesh.GetTriangles(0));
        }
        // The lone triangle comes without channels, so whatever colours and UVs are found
        // afterwards were filled in by the weld.
        using (var s = new TopoScope(TopologyFixtures.LoneTriangle()))
        {
            RunWeld(name, s);
            Assert.All(s.Mesh.Colors, c => Assert.Equal(new Color(1, 1, 1, 1), c));
            Assert.All(Uv(s.Mesh, 0), u => Assert.Equal(Vector2.One, u));
        }
    }

    public static TheoryData<string, int, IndexFormat> WidthRows()
    {
        var d = new TheoryData<string, int, IndexFormat>();
        foreach (var n in new[] { "MergeVertsFast1", "statusholder.MergeVertsFast", "uvholder.MergeVerts" })
        {
            // The switch comes at 65000 vertices, below what 16 bits could address: 65000 still
            // gets 16-bit indices and 65001 gets 32-bit ones.
            d.Add(n, 65000, IndexFormat.UInt16);
            d.Add(n, 65001, IndexFormat.UInt32);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(WidthRows))]
    public void Weld_SetsTheIndexWidthByVertexCount(string name, int vertices, IndexFormat format)
    {
        // Disjoint triangles give the weld nothing to merge, so the requested count survives. For
        // 65000 it builds 21667 triangles with 65001 corners and lets the last corner reuse vertex
        // 0, which leaves one vertex unused for the weld to drop.
        using var s = new TopoScope(Disjoint(vertices));
        // The mesh starts with the opposite width, so the test passes only if the weld sets the
        // format itself.
        s.Mesh.IndexFormat = format == IndexFormat.UInt16 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        RunWeld(name, s);
        Assert.Equal(vertices, s.Mesh.VertexCount);
        Assert.Equal(format, s.Mesh.IndexFormat);
    }

    // ---- hole closing -------------------------------------------------------------------------------------------------

    /// <summary>An octahedron without its last face: one three-edge hole; equal grey colours.</summary>
    static Mesh OpenOctahedron(bool closed = false)
    {
        Vector3[] v = [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)];
        int[] t = [0, 2, 4, 2, 1, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5];
        // The face cut off is (0, 3, 5), so the hole's corners are (1, 0, 0), (0, −1, 0) and (0,
        // 0, −1).
        var m = Full(TopologyFixtures.Make(v, closed ? t : t[..^3]));
        m.SetColors(Enumerable.Repeat(new Color(0.5f, 0.5f, 0.5f, 1), 6).ToArray());
        return m;
    }

    [Fact]
    public void CloseHolev2_ClosesAThreeEdgeHoleAtTheExactCentroid_ColoursTimes0999PerMerge()
    {
        using var s = new TopoScope(OpenOctahedron());
        SculptEngine.CloseHolev2(s.Mesh);
        var centroid = (new Vector3(0, 0, -1) + new Vector3(1, 0, 0) + new Vector3(0, -1, 0)) / 3f;
        var o = s.Mesh;
        Assert.Equal(4, o.VertexCount);                            // the three hole corners are one vertex
        // The position is the plain mean of the three corners and does not shrink with repeated
        // merges, while the colour below loses a little with each one.
        int k = Array.FindIndex(o.Vertices, p => Vector3.Distance(p, centroid) < 1e-6f);
        Assert.True(k >= 0);
        Assert.DoesNotContain(new Vector3(0, 0, -1), o.Vertices);
        float grey = 0.5f;
        // Three recorded edges meet in three pairs, so the colour is merged three times, each time
        // multiplied by about 0.999. The sum is taken before the product because the comparison is
        // exact and another order could round differently.
        for (int i = 0; i < 3; i++) grey = (grey + grey + grey) * 0.333f;
        Assert.Equal(grey, o.Colors[k].R);
        Assert.Equal(o.VertexCount, o.Normals.Length);
        Assert.Equal(o.VertexCount, o.GetBonesPerVertex().Length); // default weights on an unskinned mesh
    }

    [Fact]
    public void CloseHolev2_LeavesLoneAndDoubledEdgesAlone_AndOnlyRebuildsAClosedMesh()
    {
        // A lone triangle: three open edges, only c0 → c1 recorded; it meets nothing: nothing moves.
        using (var s = new TopoScope(Full(TopologyFixtures.LoneTriangle())))
        {
            var before = s.Mesh.Vertices;
            SculptEngine.CloseHolev2(s.Mesh);
            Assert.Equal(before, s.Mesh.Vertices);
        }
        // The same triangle twice, once reversed: each records its edge 0–1; the two share both ends: no merge.
        using (var s = new TopoScope(Full(TopologyFixtures.Make([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2, 1, 0, 2]))))
        {
            SculptEngine.CloseHolev2(s.Mesh);
            Assert.Equal(new Vector3[] { new(0, 0, 0), new(0, 1, 0), new(1, 0, 0) }, s.Mesh.Vertices);
        }
        // A closed mesh records no open edge: it is only rebuilt, as the worker weld rebuilds it.
        Dictionary<string, object[]> welded;
        using (var s = new TopoScope(OpenOctahedron(closed: true))) { Drive(s.Sculpt.MergeVertsFast1(s.Mesh), s.Sculpt); welded = Parts(s.Mesh); }
        using (var s = new TopoScope(OpenOctahedron(closed: true)))
        {
            SculptEngine.CloseHolev2(s.Mesh);
            AssertSame(welded, Parts(s.Mesh));
        }
    }

    [Fact]
    public void CloseHolev2_WithoutColours_ThrowsWithTheMeshUnchanged()
    {
        // The merge reads colours by index, so an empty colour array fails at the first merge. The
        // comparison afterwards shows that the failure comes before anything is written back.
        var m = OpenOctahedron();
        m.SetColors([]);
        using var s = new TopoScope(m);
        var before = Parts(s.Mesh);
        Assert.Throws<IndexOutOfRangeException>(() => SculptEngine.CloseHolev2(s.Mesh));
        AssertSame(before, Parts(s.Mesh));
    }

    /// <summary>Two petals recording the open edges 1–2 and 2–0: vertex 0 is the first match of the walk from 2 for the
    /// edge 1–2; equal colours.</summary>
    static Mesh ZeroCorner()
    {
        // The petals are (1, 2, 4) and (2, 0, 5), so the hole's corners are 0, 1 and 2, and vertex
        // 3 is the unused one far away.
        var m = Full(TopologyFixtures.Make([new(0, 0, 3), new(3, 0, 0), new(0, 3, 0), new(50, 50, 50), new(3, 3, -1), new(-1, 3, 3)], [1, 2, 4, 2, 0, 5]));
        m.SetColors(Enumerable.Repeat(new Color(0.5f, 0.5f, 0.5f, 1), 6).ToArray());
        return m;
    }

    [Fact]
    public void CloseHoleFastv1_MergesAWalkWhoseMatchIsVertex0_WhereTheTwinDoesNot()
    {
        // The twin skips that match and merges 0, 1, 2 once (for the edge 2–0); this one merges them twice.
        Color c1, c2;
        using (var s = new TopoScope(ZeroCorner())) { SculptEngine.CloseHoleFastv1(s.Mesh); c1 = s.Mesh.Colors[0]; Assert.Equal(s.Mesh.Vertices[1], s.Mesh.Vertices[0]); }
        using (var s = new TopoScope(ZeroCorner())) { SculptEngine.CloseHoleFastv2(s.Mesh); c2 = s.Mesh.Colors[0]; }
        // Written as a sum of three products, unlike the factored form used for CloseHolev2,
        // because the results are compared exactly and the two forms may round differently.
        float once = 0.5f * 0.333f + 0.5f * 0.333f + 0.5f * 0.333f;
        Assert.Equal(once, c2.R);
        // The second merge starts from the result of the first, so two merges give about 0.5 ×
        // 0.999 × 0.999.
        Assert.Equal(once * 0.333f + once * 0.333f + once * 0.333f, c1.R);
    }

    [Fact]
    public void CloseHoleFastv1_ChainMergesTwice_ClosedMeshUnchanged_AndMaterialBordersStayShut()
    {
        // Two petals record the open edges 1–2 and 2–3: for 1–2 the walk from 2 finds 3, for 2–3 the walk from 2 finds 1:
        // the three merge twice.
        using (var s = new TopoScope(Petals(petals: 2)))
        {
            var tris = s.Mesh.GetTriangles(0);
            SculptEngine.CloseHoleFastv1(s.Mesh);
            var o = s.Mesh.Vertices;
            Assert.Equal(o[1], o[2]);
            Assert.Equal(o[2], o[3]);
            // The far corner of a petal belongs to no recorded edge and must stay in place; the
            // triangle list stays too, since this member collapses points without renumbering
            // them.
            Assert.Equal(new Vector3(3, 3, -1), o[4]);
            Assert.Equal(tris, s.Mesh.GetTriangles(0));
            float grey = 0.5f;
            for (int i = 0; i < 2; i++) grey = grey * 0.333f + grey * 0.333f + grey * 0.333f;
            Assert.Equal(grey, s.Mesh.Colors[1].R);
        }
        using (var s = new TopoScope(OpenOctahedron(closed: true)))
        {
            var before = Parts(s.Mesh);
            SculptEngine.CloseHoleFastv1(s.Mesh);
            AssertSame(before, Parts(s.Mesh));
        }
        // The closed octahedron with its faces over two lists: the border between them is no open edge.
        var split = OpenOctahedron(closed: true);
        // The whole list is read before the mesh is split. The first 12 indices are the four faces
        // around vertex 4 and the rest the four around vertex 5, so each of the four edges between
        // the lists has one face in either; counting edges list by list would take them for open.
        var all = split.GetTriangles(0);
        split.SubMeshCount = 2;
        split.SetTriangles(all[..12], 0);
        split.SetTriangles(all[12..], 1);
        using (var s = new TopoScope(split))
        {
            var before = Parts(s.Mesh);
            SculptEngine.CloseHoleFastv1(s.Mesh);
            AssertSame(before, Parts(s.Mesh));
        }
    }

    [Fact]
    public void CloseHoleFastv1_WithoutColours_FailsAtItsFirstMerge_AndCompletesWhenNothingMerges()
    {
        // The same missing channel is tried twice: with a hole the first merge needs colours and
        // throws, and on the closed mesh no merge takes place, so the colours are never read and
        // the call completes.
        var open = OpenOctahedron();
        open.SetColors([]);
        using (var s = new TopoScope(open))
        {
            var before = Parts(s.Mesh);
            Assert.Throws<IndexOutOfRangeException>(() => SculptEngine.CloseHoleFastv1(s.Mesh));
            AssertSame(before, Parts(s.Mesh));
        }
        var closed = OpenOctahedron(closed: true);
        closed.SetColors([]);
        using (var s = new TopoScope(closed))
        {
            var before = Parts(s.Mesh);
            SculptEngine.CloseHoleFastv1(s.Mesh);
            AssertSame(before, Parts(s.Mesh));
        }
    }

    /// <summary>Two petals whose far corners lie near 3e38: the edges 2–3 and 3–5 have the same (p + q) × 0.5 (its x
    /// overflows to infinity for both) but different p × 0.5 + q × 0.5.</summary>
    static Mesh LargePetals()
    {
        // The edge 2–3 sums to x = 6e38 and 3–5 to 6.1e38, both beyond the largest float of about
        // 3.4e38, and both have y = 1e38 after halving, so the keys agree. Halved first, the x
        // values are 3e38 and 3.05e38 and stay apart.
        Vector3[] v = [new(50, 50, 50), new(0, 1e38f, 0), new(3e38f, 0, 0), new(3e38f, 2e38f, 0), new(1e38f, -1e38f, 0), new(3.1e38f, 0, 0)];
        var m = Full(TopologyFixtures.Make(v, [1, 2, 4, 2, 3, 5]));
        m.SetColors(Enumerable.Repeat(new Color(0.5f, 0.5f, 0.5f, 1), v.Length).ToArray());
        return m;
    }

    [Fact]
    public void EachHoleKernel_KeepsItsOwnMidpointForm_NearTheFloatLimit()
    {
        // The fast kernel keeps the two edges apart: 1–2 and 2–3 are recorded and 1, 2, 3 merge, 5 stays.
        using (var s = new TopoScope(LargePetals()))
        {
            SculptEngine.CloseHoleFastv1(s.Mesh);
            var o = s.Mesh.Vertices;
            Assert.Equal(o[1], o[2]);
            Assert.Equal(o[2], o[3]);
            // Vertex 5 would have moved had the kernel taken the edges 2–3 and 3–5 for the same
            // one.
            Assert.Equal(new Vector3(3.1e38f, 0, 0), o[5]);
        }
        // The full kernel tallies them at one key, so the second petal records its edge 5–2 instead: 1, 2 and 5 merge
        // and 3 stays where it was.
        using (var s = new TopoScope(LargePetals()))
        {
            SculptEngine.CloseHolev2(s.Mesh);
            var o = s.Mesh.Vertices;
            Assert.Contains(new Vector3(3e38f, 2e38f, 0), o);
            Assert.DoesNotContain(new Vector3(3.1e38f, 0, 0), o);
        }
    }

    // ---- symmetry -----------------------------------------------------------------------------------------------------

    [Fact]
    public void SymmetryMeshFast_OnAxis0_ChangesNothing()
    {
        using var s = new TopoScope(Skin(Straddle()), skinned: true);
        // No part is exempt here, normals and tangents included, so even a rebuild that gave back
        // the same surface with new normals would fail.
        var before = Parts(s.Mesh);
        SculptEngine.smode = SculptEngine.SymmetryMode.None;
        SculptEngine.SymmetryMeshFast(s.Mesh);
        AssertSame(before, Parts(s.Mesh));
    }

    [Fact]
    public void SymmetryMeshFast_OnX_SnapsDropsMirrorsAndShares()
    {
        using var s = new TopoScope(Skin(Straddle()), skinned: true);
        // The source arrays are read first because the call rewrites the mesh and renumbers its
        // vertices; later checks find a vertex by its position, not by its old index.
        var srcV = s.Mesh.Vertices;
        var srcUv = s.Mesh.Uv;
        var srcC = s.Mesh.Colors;
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        VariantRegistry.Find("SculptEngine.SymmetryMeshFast").Invoke(new VariantContext(s.Mesh));
        var o = s.Mesh;
        var p = o.Vertices;
        // x = −0.5 and 0.005 snapped to 0, 0.01 kept; the result equals its own mirror.
        Assert.DoesNotContain(p, q => q.X == 0.005f || q.X == -0.005f);
        Assert.Equal(p.Count(q => q.X == 0.5f), p.Count(q => q.X == -0.5f));
        Assert.Contains(p, q => q.X == 0.01f);
        Assert.Contains(p, q => q.X == -0.01f);
        // The whole set of positions must map onto itself when x is negated. Zero is kept as it
        // is, so that the plane's vertices are looked up with 0 and not with −0.
        var set = p.Select(q => q).ToHashSet();
        Assert.All(p, q => Assert.Contains(new Vector3(q.X == 0 ? 0 : -q.X, q.Y, q.Z), set));
        // Every kept triangle (c0, c1, c2) is followed by its mirror (m2, m1, m0); no triangle lies wholly in the plane or
        // on the negative side before mirroring.
        for (int sub = 0; sub < o.SubMeshCount; sub++)
        {
            var t = o.GetTriangles(sub);
            // Triangles come in pairs, a kept one and then its mirror, hence the step of six
            // indices. Of the five cells in a row, the two left of 0.005 end in the plane and are
            // dropped; the other three leave six triangles per list, twelve with their mirrors.
            for (int i = 0; i < t.Length; i += 6)
            {
                var (a, b, c) = (p[t[i]], p[t[i + 1]], p[t[i + 2]]);
                Assert.True(a.X >= 0 && b.X >= 0 && c.X >= 0 && !(a.X == 0 && b.X == 0 && c.X == 0));
                Vector3 M(Vector3 q) => new(q.X == 0 ? 0 : -q.X, q.Y, q.Z);
                // The mirror lists its corners in reverse, because a reflection alone would turn
                // the triangle's winding round and make it face inwards.
                Assert.Equal(new[] { M(c), M(b), M(a) }, new[] { p[t[i + 3]], p[t[i + 4]], p[t[i + 5]] });
                // A plane vertex is shared; an off-plane vertex and its mirror are two vertices with equal channels.
                if (c.X == 0) Assert.Equal(t[i + 2], t[i + 3]);
                else
                {
                    Assert.NotEqual(t[i + 2], t[i + 3]);
                    Assert.Equal(o.Colors[t[i + 2]], o.Colors[t[i + 3]]);
                    Assert.Equal(o.Uv[t[i + 2]], o.Uv[t[i + 3]]);
                    Assert.Equal(o.GetBonesPerVertex()[t[i + 2]], o.GetBonesPerVertex()[t[i + 3]]);
                }
            }
        }
        // Skinned weights follow their source vertex; bind poses kept.
        int src1 = Array.IndexOf(srcV, new Vector3(1f, 1, 0.1f));
        // This vertex lies at x = 1, away from the plane, so it keeps its position and can be
        // found in both the old and the new arrays.
        int out1 = Array.IndexOf(p, new Vector3(1f, 1, 0.1f));
        Assert.Equal(srcC[src1], o.Colors[out1]);
        Assert.Equal(srcUv[src1], o.Uv[out1]);
        Assert.Equal(2, o.Bindposes.Length);
        Assert.Equal(2, SculptEngine.matint);
    }

    [Fact]
    public void SymmetryMeshFast_OneNegativeCornerStretchesToThePlane_AndAnUnskinnedMeshGetsNoWeights()
    {
        var m = Full(TopologyFixtures.Make([new(-1, 0, 0), new(1, 0, 0), new(1, 1, 0), new(-2, 5, 0), new(-1, 5, 0), new(-1, 6, 0)], [0, 1, 2, 3, 4, 5]));
        // The UV channel is emptied so that the call also has to cope with a mesh that lacks one.
        m.SetUVs(0, Array.Empty<Vector2>());
        using var s = new TopoScope(m);
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        SculptEngine.SymmetryMeshFast(s.Mesh);
        var p = s.Mesh.Vertices;
        Assert.Equal(6, s.Mesh.GetTriangles(0).Length);            // the all-negative triangle went, with no mirror
        // The corner at x = −1 is pulled to 0 and shared by both halves, so five vertices remain:
        // the three corners, then the mirrors of the third and the second, in the order in which
        // the reversed triangle meets them.
        Assert.Equal(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(-1, 1, 0), new(-1, 0, 0) }, p);
        Assert.Empty(s.Mesh.GetBonesPerVertex());
    }

    // ---- valence fixes ------------------------------------------------------------------------------------------------

    public static TheoryData<string> Valence => ["FixBlackPolyv1", "FixBlackPoly2", "FixBlackPoly1", "statusholder.FixBlackPoly", "uvholder.FixBlackPoly"];

    /// <summary>
    /// FixBlackPoly1 is a routine and does nothing until driven, while the others finish within the
    /// call. The default branch stands for uvholder.FixBlackPoly, so a name added to Valence needs
    /// its own case.
    /// </summary>
    static void RunValence(string name, TopoScope s)
    {
        switch (name)
        {
            case "FixBlackPolyv1": SculptEngine.FixBlackPolyv1(s.Mesh); break;
            case "FixBlackPoly2": SculptEngine.FixBlackPoly2(s.Mesh); break;
            case "FixBlackPoly1": Drive(s.Sculpt.FixBlackPoly1(s.Mesh), s.Sculpt); break;
            case "statusholder.FixBlackPoly": s.State.FixBlackPoly(s.Mesh); break;
            default: s.Model.AddComponent<uvholder>().FixBlackPoly(s.Mesh); break;
        }
    }

    [Theory]
    [MemberData(nameof(Valence))]
    public void ValenceFix_MovesOntoTheFirstOrLastThinNeighbour_AndMergesSeamCopiesIntoTheLowerOne(string name)
    {
        // FixBlackPolyv1 and FixBlackPoly2 stop at the first thin neighbour they find. The other
        // three go on through the rest of the list and overwrite the target each time, so the last
        // one found wins.
        bool walksOn = name != "FixBlackPolyv1" && name != "FixBlackPoly2";
        var fan = Fan();
        // Read before the run, because the fix rebuilds the mesh and its vertex order.
        var c = fan.Colors;
        using var s = new TopoScope(fan);
        RunValence(name, s);
        var o = s.Mesh;
        // The centre ends on w1 = vertex 1, or (walking on) on the last thin neighbour, vertex 4.
        var at = walksOn ? new Vector3(-0.7f, 0.7f, 0) : new Vector3(1, 0, 0);
        Assert.DoesNotContain(Vector3.Zero, o.Vertices);
        // Moving the centre onto vertex 1 flattens (0, 1, 2), and moving it onto vertex 4 flattens
        // (0, 3, 4). Either way two of the three fan triangles remain, which is six indices.
        Assert.Equal(6, o.GetTriangles(0).Length);               // one fan triangle collapsed
        int k = Array.IndexOf(o.Vertices, at);
        Assert.Equal(c[0], o.Colors[k]);                         // the lower-numbered vertex's channels
        // The unused seam copy 5 of vertex 1 stays, merged into vertex 1's position.
        Assert.Equal(o.Vertices.Length, o.Vertices.Distinct().Count());
        Assert.Contains(new Vector3(1, 0, 0), o.Vertices);
        if (walksOn) Assert.Equal(c[1], o.Colors[Array.IndexOf(o.Vertices, new Vector3(1, 0, 0))]);
        // The lone triangle in the second list touches nothing that moves, so its submesh must
        // survive the rebuild.
        Assert.Equal(2, o.SubMeshCount);
    }

    [Theory]
    [MemberData(nameof(Valence))]
    public void ValenceFix_TwoCrowdedVerticesSharingOneThinNeighbour_TheSecondLooksFurther(string name)
    {
        // 0 and 1 both lie in three triangles; 2 lies in one, shared by both; 0 takes it, 1 finds it marked.
        Vector3[] v =
        [
            new(0, 0, 0), new(1, 0, 0), new(0.5f, -1, 0), new(-1, 1, 0), new(0, 1, 0), new(1, 1, 0), new(2, 1, 0), new(2, 0, 0),
        ];
        // Counted by triangles, vertex 0 lies in three, 1 in five and 4 in three; 2, 3 and 7 lie
        // in one, 5 and 6 in two. The order of the triangles sets the order in which neighbours
        // are tried, so changing it changes the targets.
        var m = Full(TopologyFixtures.Make(v, [0, 2, 1, 0, 1, 4, 0, 4, 3, 1, 5, 4, 1, 7, 6, 1, 6, 5]));
        using var s = new TopoScope(m);
        RunValence(name, s);
        // Both moved (0 onto 2, or on to 3; 1 onto 5, or on to 6); had 1 taken 2 too, another triangle would stay.
        // Stopping at the first, vertex 4 (crowded too) then takes 3; walking on, 0 has marked 3 and 1 has marked 5.
        bool walksOn = name != "FixBlackPolyv1" && name != "FixBlackPoly2";
        var left = v[2..].Where(p => walksOn || p != v[4]).ToHashSet();
        Assert.Equal(left, s.Mesh.Vertices.ToHashSet());
        // Stopping at the first: 0 goes to 2, 1 to 5 and 4 to 3, which leaves (0, 1, 4) and (1, 7,
        // 6), or six indices. Walking on: 0 ends on 3, 1 ends on 6 and 4 finds nothing free, which
        // leaves (0, 2, 1), (0, 1, 4) and (1, 5, 4), or nine.
        Assert.Equal(walksOn ? 9 : 6, s.Mesh.GetTriangles(0).Length);
    }

    [Theory]
    [MemberData(nameof(Valence))]
    public void ValenceFix_ClosedMeshOfValence3AndMore_OnlyMergesCoincidentVertices_KeepsUnusedOnes(string name)
    {
        var m = OpenOctahedron(closed: true);
        var v = m.Vertices.Append(new Vector3(0, 0, 1)).Append(new Vector3(7, 7, 7)).ToArray();  // a copy of 4 and a lone one
        var t = m.GetTriangles(0);
        var withCopy = Full(TopologyFixtures.Make(v, t));
        using var s = new TopoScope(withCopy);
        RunValence(name, s);
        // Eight vertices go in and only the copy of vertex 4 is merged away. Every octahedron
        // corner lies in four triangles, so none is thin and nothing moves.
        Assert.Equal(7, s.Mesh.VertexCount);
        // The copy had a higher index than vertex 4 and no triangle used it, so the index list
        // must come back unchanged.
        Assert.Equal(t, s.Mesh.GetTriangles(0));
        Assert.Contains(new Vector3(7, 7, 7), s.Mesh.Vertices);
    }

    [Fact]
    public void FixBlackPolyv1_WritesThreeTimingLines_FillsColoursAndUv1To3_AndFailsWithoutUv0()
    {
        var fan = Fan();
        fan.SetColors([]);
        fan.SetUVs(1, Array.Empty<Vector2>());
        using (var s = new TopoScope(fan))
        {
            SculptEngine.FixBlackPolyv1(s.Mesh);
            foreach (var line in new[] { "MouseUp FixBlackPoly internal: ", "MouseUp FixBlackPoly internal2: ", "MouseUp FixBlackPoly internal3: " })
                Assert.Contains(Log.Recent(), e => e.Message.StartsWith(line) && System.Text.RegularExpressions.Regex.IsMatch(e.Message[line.Length..], @"^\d+\.\d{6}$"));
            // The stopwatch is a static shared by the engine, so the fix has to leave it stopped.
            Assert.False(SculptEngine.sw.IsRunning);
            Assert.All(s.Mesh.Colors, c => Assert.Equal(new Color(1, 1, 1, 1), c));
            Assert.All(Uv(s.Mesh, 1), u => Assert.Equal(Vector2.One, u));
        }
        // Without UV 0 the fix gets past its second timing line and fails before the third, and by
        // then it has written nothing to the mesh. The two log checks pin that point.
        var noUv = Fan();
        noUv.SetUVs(0, Array.Empty<Vector2>());
        using (var s = new TopoScope(noUv))
        {
            var before = Parts(s.Mesh);
            Assert.ThrowsAny<Exception>(() => SculptEngine.FixBlackPolyv1(s.Mesh));
            AssertSame(before, Parts(s.Mesh));
            Assert.True(Log.Contains("MouseUp FixBlackPoly internal2: "));
            Assert.False(Log.Contains("MouseUp FixBlackPoly internal3: "));
        }
    }

    [Fact]
    public void FixBlackPoly2_WithoutColours_FailsBeforeWriting_AndCountsATriangleOfBothListsTwice()
    {
        // FixBlackPoly2 does not fill in missing colours as FixBlackPolyv1 does; it throws, and
        // the mesh must be as it was.
        var fan = Fan();
        fan.SetColors([]);
        using (var s = new TopoScope(fan))
        {
            var before = Parts(s.Mesh);
            Assert.ThrowsAny<Exception>(() => SculptEngine.FixBlackPoly2(s.Mesh));
            AssertSame(before, Parts(s.Mesh));
        }
        // Vertex 0 lies in two triangles of the first list, and the second of them again in the second list: counted
        // twice it is crowded (six entries) and moves onto its first thin neighbour.
        var m = Full(TopologyFixtures.Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0)], [0, 1, 2, 0, 2, 3], [0, 2, 3]));
        using (var s = new TopoScope(m))
        {
            SculptEngine.FixBlackPoly2(s.Mesh);
            Assert.DoesNotContain(Vector3.Zero, s.Mesh.Vertices);
        }
    }

    /// <summary>
    /// The columns are the bone of the centre, its second bone, the weight of the first, the bone
    /// of all other vertices, and the weight expected on it. In the first group the centre's 0.05
    /// on bone 4 is gone from the result, which is bone 3 alone at 1; in the second, bones 1 and 2
    /// end at 0.5 each and the second bone is not used.
    /// </summary>
    public static TheoryData<string, int, int, float, int, float> SkinRows() => new()
    {
        { "FixBlackPolyv1", 3, 4, 0.95f, 3, 1f }, { "FixBlackPoly2", 3, 4, 0.95f, 3, 1f }, { "FixBlackPoly1", 3, 4, 0.95f, 3, 1f },
        { "FixBlackPolyv1", 1, 1, 1f, 2, 0.5f }, { "FixBlackPoly2", 1, 1, 1f, 2, 0.5f }, { "FixBlackPoly1", 1, 1, 1f, 2, 0.5f },
    };

    [Theory]
    [MemberData(nameof(SkinRows))]
    public void ValenceFix_OnASkinnedMesh_BlendsTheMovedVertexsWeights(string name, int bone, int second, float w, int target, float expect)
    {
        // The centre of the fan carries (bone, w) and, when w < 1, (second, 1 − w); every other vertex (target, 1).
        var fan = Fan();
        int n = fan.VertexCount;
        // Weights are stored as one flat list in vertex order, with a count for each vertex, so
        // both have to be filled in the same pass.
        var counts = new byte[n];
        var list = new List<BoneWeight1>();
        for (int i = 0; i < n; i++)
        {
            if (i == 0 && w < 1) { counts[i] = 2; list.Add(new(bone, w)); list.Add(new(second, 1 - w)); }
            else if (i == 0) { counts[i] = 1; list.Add(new(bone, 1)); }
            else { counts[i] = 1; list.Add(new(target, 1)); }
        }
        fan.SetBoneWeights(counts, [.. list]);
        using var s = new TopoScope(fan, skinned: true);
        RunValence(name, s);
        var o = s.Mesh;
        int centre = 0;                                          // the centre keeps index 0: the lowest at its position
        Assert.NotEqual(Vector3.Zero, o.Vertices[centre]);
        // The centre is vertex 0, so its weights start the flat list; for another vertex the
        // counts before it would have to be added up.
        int start = 0;
        var got = o.GetAllBoneWeights().Skip(start).Take(o.GetBonesPerVertex()[centre]).ToArray();
        if (expect == 1f) Assert.Equal(new[] { new BoneWeight1(target, 1f) }, got);
        else Assert.Equal(new[] { new BoneWeight1(bone, 0.5f), new BoneWeight1(target, 0.5f) }, got);
    }

    [Theory]
    [InlineData("CloseHolev2")]
    [InlineData("FixBlackPolyv1")]
    [InlineData("FixBlackPoly2")]
    public void SkinnedRebuild_ReadsTheBoneWeightsOfTheMeshItIsGiven_NotOfTheCurrentMesh(string name)
    {
        using var s = new TopoScope(Skin(Petals()), skinned: true);
        var other = Fan();
        other.SetBoneWeights(Enumerable.Repeat((byte)1, other.VertexCount).ToArray(),
            Enumerable.Repeat(new BoneWeight1(7, 1f), other.VertexCount).ToArray());
        // The current mesh is swapped for one weighted entirely to bone 7, while the fixture uses
        // only bones 0 to 4. A member that read the current mesh's weights would bring bone 7 into
        // the result.
        SculptEngine.currentMesh = other;
        // The set of bones is taken before the call, because the rebuild replaces the weights.
        var own = s.Mesh.GetAllBoneWeights().Select(w => w.BoneIndex).ToHashSet();
        if (name == "CloseHolev2") SculptEngine.CloseHolev2(s.Mesh);
        else if (name == "FixBlackPolyv1") SculptEngine.FixBlackPolyv1(s.Mesh);
        else SculptEngine.FixBlackPoly2(s.Mesh);
        Assert.Equal(s.Mesh.VertexCount, s.Mesh.GetBonesPerVertex().Length);
        Assert.All(s.Mesh.GetAllBoneWeights(), w => Assert.Contains(w.BoneIndex, own));
    }

    // ---- pool-thread routines -----------------------------------------------------------------------------------------

    public static TheoryData<string> PoolRoutines => ["MergeVertsFast1", "FixBlackPoly1"];

    // Started through the routine's registry row.
    static System.Collections.IEnumerator Start(string name, TopoScope s) =>
        (System.Collections.IEnumerator)VariantRegistry.Find("SculptEngine." + name).Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt })!;

    [Theory]
    [MemberData(nameof(PoolRoutines))]
    public void PoolRoutine_LeavesTheMeshWhileFramesRun_AndWritesInTheFrameTheDoneFlagIsSeen(string name)
    {
        using var s = new TopoScope(Patch());
        int shape = s.Mesh.ShapeVersion;
        // The hold is set before the start, so the work cannot finish while the frames below run
        // and the test does not depend on timing.
        VariantFaults.Hold();
        var c = s.Sculpt.StartCoroutine(Start(name, s));
        // Starting the coroutine runs it up to its first wait, so the work item already exists
        // here. It is kept in a local, so the later wait is on this very item.
        var item = s.Sculpt.sculptwork!;
        s.Engine.Frames(5);
        Assert.Equal(shape, s.Mesh.ShapeVersion);
        Assert.False(c.IsDone);
        // A second start on the same mesh is refused.
        Assert.False(Start(name, s).MoveNext());
        Assert.True(Log.Contains(name + " refused: it already runs on this mesh"));
        VariantFaults.Release();
        Assert.True(item.Wait(TimeSpan.FromSeconds(30)));
        // The work is finished but the mesh is still untouched: the worker only computes, and the
        // routine writes the result when the next frame resumes it.
        Assert.Equal(shape, s.Mesh.ShapeVersion);
        s.Engine.Frames(1);
        Assert.True(c.IsDone);
        Assert.NotEqual(shape, s.Mesh.ShapeVersion);
        Assert.Empty(MeshValidator.Validate(s.Mesh));
    }

    [Theory]
    [InlineData("MergeVertsFast1", "failure")]
    [InlineData("MergeVertsFast1", "edit")]
    [InlineData("FixBlackPoly1", "failure")]
    [InlineData("FixBlackPoly1", "edit")]
    [InlineData("FixBlackPoly1", "no colours")]
    public void PoolRoutine_DropsAFailedOrOutdatedResult_WithALogLine(string name, string fault)
    {
        var m = Patch();
        if (fault == "no colours") m.SetColors([]);
        using var s = new TopoScope(m);
        // The fault is armed before the start, so that the action it makes fail is the routine's
        // own work.
        if (fault == "failure") VariantFaults.ThrowNextAction = true;
        VariantFaults.Hold();
        var c = s.Sculpt.StartCoroutine(Start(name, s));
        var item = s.Sculpt.sculptwork!;
        // The vertices are written back with the same values, so only the mesh's change count can
        // reveal the edit. Because the work is still held, the edit is sure to fall between start
        // and finish.
        if (fault == "edit") s.Mesh.SetVertices(s.Mesh.Vertices);
        // Taken after the edit, so the comparison shows that the edited mesh was kept and the late
        // result was not written over it.
        var before = Parts(s.Mesh);
        VariantFaults.Release();
        item.Wait(TimeSpan.FromSeconds(30));
        s.Engine.Frames(2);
        Assert.True(c.IsDone);
        AssertSame(before, Parts(s.Mesh));
        // Missing colours make the work itself throw, so that case logs the same line as the
        // injected failure; only an edit gives the other message.
        Assert.True(Log.Contains(fault == "edit" ? name + " dropped: the mesh changed while it ran" : name + " dropped: the work failed"));
    }

    // ---- refused 32-bit indices ---------------------------------------------------------------------------------------

    static readonly string[] Rebuilders =
    [
        "MergeVertsFast1", "CloseHolev2", "SymmetryMeshFast", "FixBlackPolyv1", "FixBlackPoly2", "FixBlackPoly1",
        "statusholder.MergeVertsFast", "statusholder.MergeVerts", "statusholder.FixBlackPoly", "uvholder.MergeVertsFast",
        "uvholder.MergeVerts", "uvholder.FixBlackPoly",
    ];

    /// <summary>
    /// The same list feeds the submesh test above, so a rebuilding member added to it is checked
    /// for both its normal result and a refused one.
    /// </summary>
    public static TheoryData<string> RebuilderRows() => [.. Rebuilders];

    [Theory]
    [MemberData(nameof(RebuilderRows))]
    public void RefusedWideIndices_LeaveTheMeshAndItsCountersAsTheyWere_WithALogLine(string name)
    {
        // Each row must end above 65000 vertices to need wide indices. Mirroring doubles the 32502
        // vertices, all at x ≥ 1, to 65004; the other members find nothing to merge or move and
        // keep 65001.
        using var s = new TopoScope(Disjoint(name == "SymmetryMeshFast" ? 32502 : 65001));
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        // The fixture has one list, so a rebuild that went through would set the counter to 1; the
        // value 5 can survive only if it was not written.
        SculptEngine.matint = statusholder.matint = uvholder.matint = 5;
        var before = Parts(s.Mesh);
        // Equal arrays could also come from a write of the same data, so the two version counters
        // are compared as well to show that nothing was written at all.
        int shape = s.Mesh.ShapeVersion, topology = s.Mesh.TopologyVersion;
        VariantFaults.RefuseWideIndex = true;
        var row = VariantRegistry.Find(name.Contains('.') ? name : "SculptEngine." + name);
        var result = row.Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt, Status = s.State, Uv = s.Model.AddComponent<uvholder>() });
        if (result is System.Collections.IEnumerator e) Drive(e, s.Sculpt);
        AssertSame(before, Parts(s.Mesh));
        Assert.Equal((shape, topology), (s.Mesh.ShapeVersion, s.Mesh.TopologyVersion));
        Assert.Equal(IndexFormat.UInt16, s.Mesh.IndexFormat);
        Assert.Equal(5, name.StartsWith("statusholder") ? statusholder.matint : name.StartsWith("uvholder") ? uvholder.matint : SculptEngine.matint);
        Assert.True(Log.Contains("refused 32-bit indices"));
        // The switch is cleared once a member has asked for wide indices, so this proves that the
        // refusal was met and that it does not carry over into the next test.
        Assert.False(VariantFaults.RefuseWideIndex);
    }
}
