/*
 * Checks that extruding faces, deleting faces or vertices and refreshing triangle lists through
 * Utils leaves a mesh with the expected topology, channels, materials and colliders. Each test
 * opens an ObjectsScope, builds a small mesh, wraps it in a controller, calls Utils and then reads
 * the changed mesh back. The extrusion results are judged against ExtrudeMeshC run on an equal
 * mesh. Both extruders leave their working lists in static members, which the assertions read
 * after the call, so a second extrude in between would change what is being checked. The "Statics"
 * collection keeps this class from running in parallel with other classes of that collection.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;
using Utils = Tarvex.Korvane.QXMesh.QXMeshUtils;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The package's extrusion and face and vertex deletion.</summary>
[Collection("Statics")]
public class PackageMeshUtilsTests
{
    /// <summary>
    /// Two triangles that share the edge 1–2 but lie in different submeshes. Extruding both must
    /// give walls on the four outer edges only, with none along the submesh seam.
    /// </summary>
    static Mesh Strip()
    {
        var m = new Mesh("strip");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([1, 3, 2], 1);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// An octahedron with colours, tangents, bone weights and four UV channels. Most values are
    /// derived from the vertex index, so an element that ends up on the wrong vertex shows in a
    /// comparison.
    /// </summary>
    static Mesh WithChannels()
    {
        var m = Octahedron();
        int n = m.VertexCount;
        m.Colors = Enumerable.Range(0, n).Select(i => new Color(i / 10f, 0.5f, 1 - i / 10f, 1)).ToArray();
        m.Tangents = Enumerable.Range(0, n).Select(i => new Vector4(1, 0, 0, i % 2 == 0 ? 1 : -1)).ToArray();
        m.BoneWeights = Enumerable.Range(0, n).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        // Channel and vertex are both encoded: vertex 3 has (2.3, 1.7) in channel 2, so swapped
        // channels are noticed as well as swapped vertices.
        for (int ch = 0; ch < 4; ch++)
            m.SetUVs(ch, Enumerable.Range(0, n).Select(i => new Vector2(ch + i / 10f, ch - i / 10f)).ToArray());
        return m;
    }

    /// <summary>
    /// Extruding changes the mesh it is given, so the extrusion test calls this again for every
    /// copy it needs instead of sharing one.
    /// </summary>
    static Mesh Fixture(string name) => name switch
    {
        "octahedron" => Octahedron(),
        "grid" => Grid(3),
        "strip" => Strip(),
        "channels" => WithChannels(),
        "icosphere" => Icosphere(),
        "cube" => Primitives.Cube(1f),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Fixture, selected faces and expected walls. A wall stands on each edge that belongs to one
    /// selected face only: three per face, less two for each edge shared by two of them. Two
    /// adjacent cube faces give 3 + 3 - 2 = 4, while icosphere faces 7 and 12 share none and give
    /// 6. The whole octahedron gives 24 - 2 × 12 = 0.
    /// </summary>
    public static TheoryData<string, int[], int> Extrusions => new()
    {
        { "icosphere", [7], 3 },
        { "icosphere", [7, 12], 6 },
        { "cube", [0], 3 },
        { "cube", [0, 1], 4 },
        { "octahedron", [0], 3 },
        { "octahedron", [0, 1], 4 },
        { "octahedron", [0, 1, 2, 3, 4, 5, 6, 7], 0 },
        { "grid", [0], 3 },
        { "strip", [0, 1], 4 },
        { "channels", [2], 3 },
        { "octahedron", [], 0 },
    };

    /// <summary>
    /// The ExtrudeMeshC run goes first and its static lists are kept, then Utils extrudes a second
    /// copy. That order lets one test compare the two meshes and also show that the second run did
    /// not touch the first one's lists.
    /// </summary>
    [Theory]
    [MemberData(nameof(Extrusions))]
    public void Extrude_GivesTheEditorsExtrude_ButForNormals_OnItsOwnLists_LeavingTheHolder(string fixture, int[] selected, int walls)
    {
        using var f = new ObjectsScope();
        var live = Fixture(fixture);
        var lc = Controller(live);
        ExtrudeMeshC.extrude(lc, [.. selected]);
        var holder = ExtrudeMeshC.holder;
        // A copy of the numbers, because the reference alone would not reveal a holder that was
        // changed in place. Identity and content are asserted separately below.
        var holderNumbers = holder.ToList();

        var mesh = Fixture(fixture);
        var c = Controller(mesh);
        var result = Utils.extrude(c, [.. selected]);
        MeshValidator.AssertValid(mesh);
        Assert.Same(result, c._qxmesh);
        Assert.Equal(walls, Utils.borderEdges.Count);
        Assert.Equal(holderNumbers, Utils.newSelection);
        Assert.Equal(Utils.newSelection, c.selection!.selectedTriangles);
        Assert.Equal(lc.selection!.selectedEdges, c.selection.selectedEdges);
        // The editor's lists and holder are the live extrude's still.
        Assert.Same(holder, ExtrudeMeshC.holder);
        Assert.Equal(holderNumbers, ExtrudeMeshC.holder);
        Assert.Equal(walls, ExtrudeMeshC.borderEdges.Count);
        Assert.Equal(selected.Length, ExtrudeMeshC.faces.Count);

        Assert.Equal(live.Vertices, mesh.Vertices);
        Assert.Equal(live.Triangles, mesh.Triangles);
        Assert.Equal(live.SubMeshCount, mesh.SubMeshCount);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(live.GetUVSpan(ch).ToArray(), mesh.GetUVSpan(ch).ToArray());
        Assert.Equal(live.ColorsSpan.ToArray(), mesh.ColorsSpan.ToArray());
        Assert.Equal(live.BoneWeights, mesh.BoneWeights);
        // Only the number of normals is checked here, since their values are not expected to match
        // the other extrude. The loops below check them against the source mesh and the extended
        // lists.
        Assert.Equal(mesh.VertexCount, mesh.NormalsSpan.Length);
        // The extended mesh's channels stay in the package's lists.
        Assert.Equal(Fixture(fixture).VertexCount + 4 * walls + 3 * selected.Length, Utils.vertices.Count);
        // These fixtures are closed surfaces, so cap and walls must join up without leaving an
        // open edge. The grid and the strip are open sheets with boundary edges of their own, and
        // are left out.
        if (fixture is "octahedron" or "channels" or "icosphere" or "cube") Assert.DoesNotContain(result!.edges, e => e.isBoundary);
        // The mesh's vertices are the extended ones its triangles still use, in order, each with its extended normal
        // and UVs (the normals as compacted, not recomputed).
        var (ext, extNormals, extUv) = (Utils.vertices, Utils.normals, Utils.uv);
        var (p, n, uv) = (mesh.Vertices, mesh.Normals, mesh.GetUVSpan(0).ToArray());
        Assert.Equal(extNormals.Count == 0 ? 0 : p.Length, n.Length);
        var source = Fixture(fixture);
        var (sp, sn) = (source.Vertices, source.Normals);
        // Several source vertices may lie at one place with different normals, as at a cube
        // corner, so a match with any of them is accepted. Positions are compared exactly, without
        // a tolerance. A source without normals skips the loop.
        for (int j = 0; j < ext.Count && sn.Length > 0; j++)
        {
            // On the surface or lifted off it: the normal of a source vertex at that place.
            var q = ext[j];
            Assert.Contains(extNormals[j], Enumerable.Range(0, sp.Length).Where(k => sp[k] == q || Lift(sp[k]) == q).Select(k => sn[k]));
        }
        // Walks both lists once, and this index only moves forward, which is what proves the
        // order. If the extended list is A, B, C, D and no triangle uses C, the mesh holds A, B,
        // D: the search for D starts at C, skips it and matches.
        int at = 0;
        for (int i = 0; i < p.Length; i++)
        {
            // Position alone is not enough, because extrusion puts several vertices at one place.
            // Normal and first UV must agree too, unless the mesh lacks that channel.
            while (at < ext.Count && !(ext[at] == p[i] && (n.Length == 0 || extNormals[at] == n[i])
                && (uv.Length == 0 || extUv[at] == new Vector2(uv[i].X, uv[i].Y)))) at++;
            Assert.True(at < ext.Count, $"vertex {i} at {p[i]} is not an extended vertex in order");
            // Uses up the match, so two identical mesh vertices need two extended ones.
            at++;
        }
    }

    [Fact]
    public void Extrude_LeavesTheCollidersOnTheFinalMesh()
    {
        using var f = new ObjectsScope();
        var mesh = Grid(3);
        var c = Controller(mesh);
        var own = c.referencedGO!.GetComponent<MeshCollider>() ?? c.referencedGO.AddComponent<MeshCollider>();
        c.objectCollider = own;
        Utils.extrude(c, [4]);
        // The number of the raised triangle in the final mesh, which the ray below must report.
        int cap = Utils.newSelection[0];
        var centre = Corners(mesh, cap).Aggregate(Vector3.Zero, (a, b) => a + b) / 3;
        // Straight down onto the cap, which lies just above the surface: the trees are the final mesh's.
        var ray = new Ray(centre + new Vector3(0, 1, 0), new Vector3(0, -1, 0));
        // Holding the right mesh is not sufficient evidence, so each collider also has to answer a
        // ray with the cap's triangle number.
        foreach (var collider in new[] { c.referencedCollider, own })
        {
            Assert.Same(mesh, collider.SharedMesh);
            Assert.True(Physics.RaycastCollider(collider, ray, 10, out var hit));
            Assert.Equal(cap, hit.TriangleIndex);
        }
    }

    /// <summary>
    /// The octahedron's faces are 0 to 7, so 8 is the first number past the end and -1 lies below
    /// the range. The last case names a valid face twice.
    /// </summary>
    [Theory]
    [InlineData(new[] { 8 })]
    [InlineData(new[] { -1 })]
    [InlineData(new[] { 2, 2 })]
    public void Extrude_UnknownOrRepeatedFace_IsRefusedBeforeAnythingChanges(int[] selected)
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var c = Controller(mesh);
        var positions = mesh.Vertices;
        // A marker in the edge selection: it must survive, which shows that the refusal comes
        // before the selection is cleared as well as before the mesh is written.
        c.selection!.selectedEdges.Add(5);
        Assert.Throws<ArgumentException>(() => Utils.extrude(c, [.. selected]));
        Assert.Equal(positions, mesh.Vertices);
        Assert.Equal([5], c.selection.selectedEdges);
    }

    /// <summary>
    /// The 15 added vertices are four for each of three walls and three for the cap. The limit is
    /// inclusive: 65,000 keeps 16-bit indices and 65,001 does not, and the two middle sizes sit on
    /// either side of it.
    /// </summary>
    [Fact]
    public void Extrude_Above65000Vertices_TakesThirtyTwoBitIndices()
    {
        using var f = new ObjectsScope();
        // One triangle adds 15 vertices: 254 × 254 + 15 = 64,531 and 205 × 317 + 15 = 65,000 stay 16-bit;
        // 6 × 10,831 + 15 = 65,001 and 255 × 255 + 15 = 65,040 go over 65,000. Both extrude forms.
        foreach (var (cols, rows, wide) in new[] { (254, 254, false), (205, 317, false), (6, 10831, true), (255, 255, true) })
            foreach (bool package in new[] { true, false })
            {
                var mesh = GridOf(cols, rows);
                var c = Controller(mesh);
                if (package) Utils.extrude(c, [0]);
                else ExtrudeMeshC.extrude(c, [0]);
                Assert.Equal(wide, mesh.IndexFormat == IndexFormat.UInt32);
                MeshValidator.AssertValid(mesh);
            }
    }

    /// <summary>
    /// Faces are numbered across submeshes: 0 and 1, then 2, then 3. Face 3 shares vertex 3 with
    /// face 1, so deleting either one alone must keep that vertex. Channel values carry the vertex
    /// index, to trace where a vertex went.
    /// </summary>
    static Mesh ThreeParts()
    {
        // Submesh 0: two triangles; 1: one triangle on vertices of its own; 2: one triangle.
        var m = new Mesh("three");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(5, 0, 0), new(6, 0, 0), new(5, 1, 0), new(9, 0, 0), new(9, 1, 0)];
        m.Colors = Enumerable.Range(0, 9).Select(i => new Color(i / 9f, 0, 0, 1)).ToArray();
        m.Tangents = Enumerable.Range(0, 9).Select(i => new Vector4(i, 0, 0, 1)).ToArray();
        m.BoneWeights = Enumerable.Range(0, 9).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        m.SetUVs(2, Enumerable.Range(0, 9).Select(i => new Vector2(i, 2)).ToArray());
        m.SetUVs(3, Enumerable.Range(0, 9).Select(i => new Vector2(i / 9f, 3)).ToArray());
        m.SubMeshCount = 3;
        m.SetTriangles([0, 1, 2, 1, 3, 2], 0);
        m.SetTriangles([4, 5, 6], 1);
        m.SetTriangles([3, 7, 8], 2);
        return m;
    }

    static Material[] Materials(int n) => Enumerable.Range(0, n).Select(i => new Material(Shader.Find("Tarvex/Lit")!, "m" + i)).ToArray();

    /// <summary>
    /// Valid faces are 0 to 3, so -1, 4 and 17 match nothing, and a repeated face counts once.
    /// Deleting everything still leaves one submesh, though no vertices.
    /// </summary>
    [Theory]
    [InlineData("empty", new int[0], 3, 9)]
    [InlineData("unmatched", new[] { -1, 4, 17 }, 3, 9)]
    [InlineData("submesh 1 emptied", new[] { 2 }, 2, 6)]
    [InlineData("repeated", new[] { 2, 2, 2 }, 2, 6)]
    [InlineData("all", new[] { 0, 1, 2, 3 }, 1, 0)]
    public void DeleteFaces_EdgeCases(string name, int[] selection, int submeshes, int vertices)
    {
        using var f = new ObjectsScope();
        var mesh = ThreeParts();
        var c = Controller(mesh);
        var mats = Materials(3);
        c.renderer!.SharedMaterials = mats;
        var qx = c._qxmesh;
        int version = mesh.TopologyVersion;
        var result = Utils.DeleteFaces(c, [.. selection]);
        Assert.Same(c._qxmesh, result);
        Assert.Equal(submeshes, mesh.SubMeshCount);
        Assert.Equal(vertices, mesh.VertexCount);
        // A channel may be absent, but if present it must have one entry per remaining vertex.
        Assert.True(mesh.ColorsSpan.Length is 0 || mesh.ColorsSpan.Length == vertices, name);
        Assert.True(mesh.TangentsSpan.Length is 0 || mesh.TangentsSpan.Length == vertices, name);
        Assert.True(mesh.BoneWeights.Length is 0 || mesh.BoneWeights.Length == vertices, name);
        for (int ch = 2; ch < 4; ch++) Assert.True(mesh.GetUVSpan(ch).Length is 0 || mesh.GetUVSpan(ch).Length == vertices, name);
        if (vertices == 9)
        {
            // Nothing written, the same editable mesh.
            Assert.Same(qx, result);
            Assert.Equal(version, mesh.TopologyVersion);
            Assert.Equal(mats, c.renderer.SharedMaterials);
            return;
        }
        if (name is "submesh 1 emptied" or "repeated")
        {
            // Its own three vertices gone: the later ones moved down by 3, with their channels; former 2 keeps its material.
            Assert.Equal([mats[0], mats[2]], c.renderer.SharedMaterials);
            // The last triangle was 3, 7, 8. Vertices 4 to 6 are gone, so 3 stays while 7 and 8
            // become 4 and 5; the channel checks below read those two slots.
            Assert.Equal([3, 4, 5], mesh.GetIndicesSpan(1).ToArray());
            Assert.Equal(new Color(7 / 9f, 0, 0, 1), mesh.ColorsSpan[4]);
            Assert.Equal(new Vector4(8, 0, 0, 1), mesh.TangentsSpan[5]);
            Assert.Equal(7, mesh.BoneWeights[4].BoneIndex0);
            Assert.Equal(new Vector2(8, 2), new Vector2(mesh.GetUVSpan(2)[5].X, mesh.GetUVSpan(2)[5].Y));
            Assert.Equal(new Vector2(7 / 9f, 3), new Vector2(mesh.GetUVSpan(3)[4].X, mesh.GetUVSpan(3)[4].Y));
            MeshValidator.AssertValid(mesh);
        }
    }

    /// <summary>
    /// Only a submesh that the deletion itself empties is removed along with its material. Here
    /// submesh 1 has no triangles beforehand, and submesh 0 still keeps face 1, so all three
    /// remain.
    /// </summary>
    [Fact]
    public void DeleteFaces_ASubmeshEmptyBefore_StaysWithItsMaterial_AndFewerMaterialsThanSubmeshes()
    {
        using var f = new ObjectsScope();
        var mesh = ThreeParts();
        mesh.SetTriangles(ReadOnlySpan<int>.Empty, 1);
        var c = Controller(mesh);
        var mats = Materials(3);
        c.renderer!.SharedMaterials = mats;
        Utils.DeleteFaces(c, [0]);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(mats, c.renderer.SharedMaterials);

        // Submesh 2 emptied with only two materials: nothing to remove from the list.
        var m2 = ThreeParts();
        // The emptied submesh has index 2 but the material list ends at 1, so the submesh count
        // drops while the list keeps its length.
        var c2 = Controller(m2);
        c2.renderer!.SharedMaterials = Materials(2);
        Utils.DeleteFaces(c2, [3]);
        Assert.Equal(2, m2.SubMeshCount);
        Assert.Equal(2, c2.renderer.SharedMaterials.Length);
    }

    [Fact]
    public void DeleteFaces_LeavesNormalsAsCompacted()
    {
        using var f = new ObjectsScope();
        var mesh = ThreeParts();
        // The mesh is flat in z, so recomputed normals would point along z. These point along x
        // with the vertex index as length, and can only survive by being carried over.
        var odd = Enumerable.Range(0, 9).Select(i => new Vector3(i, 0, 0)).ToArray();
        mesh.SetNormals(odd);
        Utils.DeleteFaces(Controller(mesh), [2]);
        Assert.Equal(odd.Take(4).Concat(odd.Skip(7)), mesh.Normals);
    }

    /// <summary>
    /// Vertices are chosen by the hashCode of their traits, and deleting one removes the faces
    /// around it. The octahedron's apex takes 4 of 8 faces and leaves 5 vertices; the grid vertex
    /// takes 3 of 8.
    /// </summary>
    [Fact]
    public void DeleteVertices_AKeySharedByThreeFaces_DeletesThem_AnUnknownKeyIsIgnored()
    {
        using var f = new ObjectsScope();
        var mesh = Octahedron();
        var c = Controller(mesh);
        var apex = c._qxmesh!.vertices.First(v => v.Traits.position == new Vector3(0, 0, 1));
        Assert.Equal(4, apex.faces.Count);
        var qx = c._qxmesh;
        // With no matching key the same editable mesh comes back and the triangle count is
        // unchanged. The next call mixes this key with a real one, which must still be handled.
        Assert.Same(qx, Utils.DeleteVertices(c, [123456789]));
        Assert.Equal(8, mesh.TriangleCount);
        Utils.DeleteVertices(c, [apex.Traits.hashCode, 123456789]);
        Assert.Equal(4, mesh.TriangleCount);
        Assert.Equal(5, mesh.VertexCount);

        var grid = Grid(2);
        var gc = Controller(grid);
        var three = gc._qxmesh!.vertices.First(v => v.faces.Count == 3);
        Utils.DeleteVertices(gc, [three.Traits.hashCode]);
        Assert.Equal(8 - 3, grid.TriangleCount);
        MeshValidator.AssertValid(grid);
    }

    [Fact]
    public void RefreshTriangleList_KeepsTheLists_AndRecomputesTheBounds()
    {
        using var f = new ObjectsScope();
        var mesh = ThreeParts();
        var c = Controller(mesh);
        var lists = Enumerable.Range(0, 3).Select(s => mesh.GetIndicesSpan(s).ToArray()).ToArray();
        // Doubling moves the farthest corner from (9, 1, 0) to (18, 2, 0), the maximum expected of
        // the bounds after the refresh.
        mesh.SetVertices(mesh.Vertices.Select(p => p * 2).ToArray());
        Utils.RefreshTriangleList(c);
        for (int s = 0; s < 3; s++) Assert.Equal(lists[s], mesh.GetIndicesSpan(s).ToArray());
        Assert.Equal(new Vector3(18, 2, 0), mesh.Bounds.Max);
        // A controller on an object that was given no mesh must pass through without an exception.
        Utils.RefreshTriangleList(new QXController(new SceneObject("bare")));
        _ = new Utils();
    }
}
