/*
 * Checks the QXMeshUtils operations that clone, mirror, detach or reassign faces, on meshes small
 * enough to count by hand. Many tests start from ThreeSubmeshes, where the face ids, the submesh
 * and the material of each cell are known in advance. A test sets the selection on the controller,
 * calls the operation and then checks the returned object as well as what the call left in the
 * source: its mesh, its selection and its renderer's materials. Submeshes and materials are
 * matched by position, so the tests check their number and order together.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;
using Utils = Tarvex.Korvane.QXMesh.QXMeshUtils;

namespace Tarvex.Tests.PolyEdit;

/// <summary>Selection copies, mirrors, detach and material assignment.</summary>
[Collection("Statics")]
public class PackageCopiesTests
{
    // Three cells of two triangles, cell s in submesh s, every channel, a material per submesh.
    static (QXController C, Mesh M, Material[] Mats) ThreeSubmeshes(ObjectsScope scope)
    {
        // The 4 by 2 grid has 8 vertices and three cells, which makes 6 triangles and 18 indices.
        var m = PackageMeshUtilTests.AllChannels(GridOf(4, 2));
        // The flat index list is taken before the submeshes are changed, since all three slices
        // below are cut from it.
        var t = m.Triangles;
        m.SubMeshCount = 3;
        // Each submesh takes six indices: for s = 1 that is 6 to 11, which are faces 2 and 3.
        for (int s = 0; s < 3; s++) m.SetTriangles(t[(6 * s)..(6 * s + 6)], s);
        var c = Controller(m);
        var mats = Enumerable.Range(0, 3).Select(i => new Material(Shader.Find("Tarvex/Lit")!, "m" + i)).ToArray();
        c.renderer!.SharedMaterials = mats;
        return (c, m, mats);
    }

    /// <summary>
    /// In these modes Clone and detach return null even though a triangle is listed as selected,
    /// and they leave the selection and the mesh as they were.
    /// </summary>
    [Theory]
    [InlineData(SelectionType.Vertex)]
    [InlineData(SelectionType.Edge)]
    public void Clone_VertexOrEdgeMode_MakesNothing(SelectionType type)
    {
        using var scope = new ObjectsScope();
        var (c, m, _) = ThreeSubmeshes(scope);
        c.selection!.selectionType = type;
        c.selection.selectedTriangles.Add(1);
        Assert.Null(Utils.Clone(c));
        Assert.Equal([1], c.selection.selectedTriangles);
        Assert.Null(Utils.detach(c));
        Assert.Equal(6, m.TriangleCount);
        Assert.Equal([1], c.selection.selectedTriangles);
    }

    [Fact]
    public void Clone_TriangleMode_NothingSelected_CopiesAll_ThreeVerticesAFace_EveryChannel()
    {
        using var scope = new ObjectsScope();
        var (c, m, mats) = ThreeSubmeshes(scope);
        c.selection!.selectionType = SelectionType.Triangle;
        var copy = Utils.Clone(c)!;
        // With nothing selected Clone falls back to all the faces, and it writes them into the
        // selection. A later call therefore sees six selected triangles unless the list is
        // cleared.
        Assert.Equal([0, 1, 2, 3, 4, 5], c.selection.selectedTriangles);
        var cm = copy.GetComponent<MeshFilter>()!.SharedMesh!;
        MeshValidator.AssertValid(cm);
        // Vertices are not shared between faces in the copy: 6 faces with 3 corners each make 18,
        // against 8 in the source.
        Assert.Equal(18, cm.VertexCount);
        Assert.Equal(3, cm.SubMeshCount);
        Assert.Equal(mats, copy.GetComponent<MeshRenderer>()!.SharedMaterials);
        var src = m.Triangles;
        var ct = cm.Triangles;
        // Vertex numbers differ between the two meshes, so the channels are compared corner by
        // corner through both index lists, which run in the same face order here.
        for (int k = 0; k < 18; k++)
        {
            int s = src[k], d = ct[k];
            Assert.Equal(m.Vertices[s], cm.Vertices[d]);
            Assert.Equal(m.Colors[s], cm.Colors[d]);
            Assert.Equal(m.Tangents[s], cm.Tangents[d]);
            Assert.Equal(m.BoneWeights[s], cm.BoneWeights[d]);
            for (int ch = 0; ch < 4; ch++) Assert.Equal(m.GetUVSpan(ch)[s], cm.GetUVSpan(ch)[d]);
        }
    }

    [Fact]
    public void Clone_ElementMode_InSelectedOrder_AndOneSubmeshWithItsMaterial()
    {
        using var scope = new ObjectsScope();
        var (c, _, mats) = ThreeSubmeshes(scope);
        c.selection!.selectionType = SelectionType.Element;
        c.selection.selectedElements.AddRange([2, 0]);
        var copy = Utils.Clone(c)!;
        // Element 2 holds faces 4 and 5 and element 0 holds 0 and 1, so the selection [2, 0]
        // unfolds to 4, 5, 0, 1.
        Assert.Equal([4, 5, 0, 1], c.selection.selectedTriangles);
        var cm = copy.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, cm.SubMeshCount);
        // The materials come in submesh order although element 2 was selected first, and the
        // unused middle one is left out.
        Assert.Equal([mats[0], mats[2]], copy.GetComponent<MeshRenderer>()!.SharedMaterials);
        c.selection.selectedElements.Clear();
        Utils.Clone(c);
        Assert.Equal([0, 1, 2, 3, 4, 5], c.selection.selectedTriangles);

        c.selection.selectionType = SelectionType.Triangle;
        // The previous Clone filled this list with all six faces, so it must be emptied before a
        // smaller selection is made.
        c.selection.selectedTriangles.Clear();
        // Faces 2 and 3 both lie in submesh 1, so the copy needs a single submesh with that one
        // material.
        c.selection.selectedTriangles.AddRange([2, 3]);
        var one = Utils.Clone(c)!;
        Assert.Equal(1, one.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshCount);
        Assert.Equal([mats[1]], one.GetComponent<MeshRenderer>()!.SharedMaterials);
    }

    [Fact]
    public void Copies_UnderAMovedScaledParent_KeepTheSourcesWorldMatrix()
    {
        using var scope = new ObjectsScope();
        var (c, _, _) = ThreeSubmeshes(scope);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(3, 1, 0);
        // An uneven scale combined with rotations gives a sheared world matrix, which a position,
        // rotation and scale set in world space could not reproduce. The copy has to sit under the
        // same parent with the same local values.
        parent.Transform.LocalScale = new Vector3(2, 3, 1);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var src = c.transform!;
        src.SetParent(parent.Transform, false);
        src.LocalPosition = new Vector3(1, 2, 3);
        src.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        src.LocalScale = new Vector3(0.5f, 1, 2);
        c.selection!.selectionType = SelectionType.Triangle;
        foreach (var o in new[] { Utils.Clone(c)!, Utils.MirrorMesh(c, new Vector3(-1, 1, 1)) })
        {
            Assert.Same(parent.Transform, o.Transform.Parent);
            // All sixteen matrix entries are compared to four decimals, which leaves room for
            // rounding.
            var a = o.Transform.LocalToWorldMatrix; var b = src.LocalToWorldMatrix;
            for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) Assert.Equal(b[i, j], a[i, j], 4);
        }
    }

    /// <summary>
    /// Mirroring along an odd number of axes turns a mesh inside out, so the winding must be
    /// reversed just then. The factors (-1, 1, 1) have the product -1 and reverse; (-1, -1, 1) have
    /// the product 1 and do not.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 1, true)]
    [InlineData(-1, -1, 1, false)]
    [InlineData(1, 1, 1, false)]
    public void Mirror_AndMirrorMesh_TurnOnlyForANegativeProduct_NormalsFollow(float x, float y, float z, bool reversed)
    {
        using var scope = new ObjectsScope();
        var m = Octahedron();
        // A tangent along X with W 1 on each vertex makes the expected result simple: X takes the
        // sign of the X factor, and W turns to -1 when the winding is reversed.
        m.Tangents = Enumerable.Repeat(new Vector4(1, 0, 0, 1), m.VertexCount).ToArray();
        var c = Controller(m);
        c.selection!.selectionType = SelectionType.Triangle;
        var d = new Vector3(x, y, z);
        var mirrored = Utils.Mirror(c, d)!.GetComponent<MeshFilter>()!.SharedMesh!;
        var whole = Utils.MirrorMesh(c, d);
        var wm = whole.GetComponent<MeshFilter>()!.SharedMesh!;
        // The mirrored mesh gets "(m)" added to its name, while the object that carries it keeps
        // the plain name.
        Assert.Equal("octa(m)", wm.Name);
        Assert.Equal("octa", whole.Name);
        foreach (var r in new[] { mirrored, wm })
        {
            MeshValidator.AssertValid(r);
            var p = r.Vertices; var t = r.Triangles; var n = r.Normals;
            for (int k = 0; k < t.Length; k += 3)
            {
                // The face normal follows from the winding, and the sum of the three corners
                // points from the origin through the middle of the face. A positive dot product
                // means that the face looks outward.
                var face = Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]);
                // A closed shape about the origin still faces out, and its normals agree with the faces.
                Assert.True(Vector3.Dot(face, p[t[k]] + p[t[k + 1]] + p[t[k + 2]]) > 0);
                Assert.True(Vector3.Dot(face, n[t[k]]) > 0);
            }
            Assert.All(r.Tangents, tg => Assert.Equal(new Vector4(x, 0, 0, reversed ? -1 : 1), tg));
        }
        var src = m.Triangles;
        // A reversal swaps the first and third corner of a triangle, so the old third index comes
        // first. Without a reversal the two must differ.
        Assert.Equal(reversed, wm.Triangles[0] == src[2]);
    }

    [Fact]
    public void Detach_TriangleMode_MovesTheFaces_AndClearsTheSelection()
    {
        using var scope = new ObjectsScope();
        var (c, m, mats) = ThreeSubmeshes(scope);
        var manager = QXManager.getManager();
        // Gives the manager a mesh with content, so that the zero vertex count checked below can
        // come from the detach alone.
        manager.aMesh = Octahedron();
        c.selection!.selectionType = SelectionType.Triangle;
        // Faces 0 and 1 are all of submesh 0, so detaching them empties it, and its material
        // leaves the source's renderer with it.
        c.selection.selectedTriangles.AddRange([0, 1]);
        // A selected vertex plays no part in triangle mode; it is there to show that detach clears
        // this list as well.
        c.selection.selectedVertices.Add(3);
        var copy = Utils.detach(c)!;
        MeshValidator.AssertValid(m);
        Assert.Equal(6, copy.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Equal(4, m.TriangleCount);
        Assert.Empty(c.selection.selectedTriangles);
        Assert.Empty(c.selection.selectedVertices);
        Assert.Equal(0, manager.aMesh.VertexCount);
        Assert.Equal([mats[1], mats[2]], c.renderer!.SharedMaterials);
    }

    [Fact]
    public void AssignMaterial_ExistingSubmesh_NoMaterialAdded_FaceMovesToItsEnd()
    {
        using var scope = new ObjectsScope();
        var (c, m, mats) = ThreeSubmeshes(scope);
        c.selection!.selectedTriangles.Add(0);
        // Face 0 moves from submesh 0 to submesh 2, so the face counts go from 2, 2, 2 to 1, 2, 3.
        // The material is already on the renderer, so no slot is added.
        Utils.AssignMaterial(c, [0], mats[2]);
        MeshValidator.AssertValid(m);
        Assert.Equal(mats, c.renderer!.SharedMaterials);
        Assert.Equal(3, m.SubMeshCount);
        Assert.Equal(1, m.GetTriangles(0).Length / 3);
        Assert.Equal(3, m.GetTriangles(2).Length / 3);
        Assert.Empty(c.selection.selectedTriangles);
        // A face of the target itself moves to the target's end.
        var before = m.GetTriangles(2);
        // Corners are kept as positions, not as indices, so the comparison still holds if the
        // second call numbers the vertices differently.
        var firstPositions = before[..3].Select(i => m.Vertices[i]).ToArray();
        // The id is read from the controller's current _qxmesh, after the first assignment, rather
        // than reused from before it.
        Utils.AssignMaterial(c, [c._qxmesh!.elements[2].faces[0].Traits.ID], mats[2]);
        var after = m.GetTriangles(2);
        Assert.Equal(firstPositions, after[^3..].Select(i => m.Vertices[i]).ToArray());
        // The controller's own face list must agree with the mesh after the change, since later
        // calls take their ids from it.
        Assert.Equal(c._qxmesh!.faces.Count, m.TriangleCount);
    }

    [Fact]
    public void AssignMaterial_NewMaterial_NewLastSubmesh_BorderCornersSplitWithEveryChannel()
    {
        using var scope = new ObjectsScope();
        var (c, m, mats) = ThreeSubmeshes(scope);
        var fresh = new Material(Shader.Find("Tarvex/Lit")!, "fresh");
        var positions = m.Vertices;
        // Taken before the call: src is what the split vertices are compared with afterwards.
        var src = VertexCopy(m);
        Utils.AssignMaterial(c, [2], fresh);
        MeshValidator.AssertValid(m);
        Assert.Equal([.. mats, fresh], c.renderer!.SharedMaterials);
        Assert.Equal(4, m.SubMeshCount);
        Assert.Equal(3, m.GetTriangles(3).Length);
        // The original 8 vertices keep their numbers and positions, and the split ones are
        // appended after them.
        Assert.Equal(positions, m.Vertices[..8]);
        // Every corner on the border got its own vertex, a copy of the one it used, on both sides of the border.
        var t = m.Triangles;
        // Indices from 8 up are the appended vertices. Equal total and distinct counts show that
        // no two corners share one, and the next check shows that none is left unused.
        var used = t.Where(i => i >= 8).ToList();
        Assert.Equal(used.Count, used.Distinct().Count());
        Assert.Equal(m.VertexCount - 8, used.Count);
        Assert.Equal(m.VertexCount, m.Colors.Length);
        Assert.Equal(m.VertexCount, m.Uv4.Length);
        foreach (int i in used) Assert.Contains(src, s => s == (m.Vertices[i], m.Uv[i], m.Colors[i], m.Uv4[i]));
        // An unchanged total area, to six decimals, guards against faces lost, doubled or bent by
        // the split.
        Assert.Equal(PackageCuttingTests.Area(GridOf(4, 2)), PackageCuttingTests.Area(m), 6);
    }

    /// <summary>
    /// The array is filled at once. A lazy query would read the mesh after the assignment and
    /// compare it with itself.
    /// </summary>
    static (Vector3, Vector2, Color, Vector2)[] VertexCopy(Mesh m) =>
        Enumerable.Range(0, m.VertexCount).Select(i => (m.Vertices[i], m.Uv[i], m.Colors[i], m.Uv4[i])).ToArray();

    [Fact]
    public void AssignMaterial_EmptiedSubmeshGoes_AndExtrasAreDropped()
    {
        using var scope = new ObjectsScope();
        var (c, m, mats) = ThreeSubmeshes(scope);
        var fresh = new Material(Shader.Find("Tarvex/Lit")!, "fresh");
        // Taking both faces leaves submesh 0 empty, so it goes together with mats[0]. The others
        // move down one place and the new material lands at index 2 with 6 indices.
        Utils.AssignMaterial(c, [0, 1], fresh);
        MeshValidator.AssertValid(m);
        Assert.Equal([mats[1], mats[2], fresh], c.renderer!.SharedMaterials);
        Assert.Equal(3, m.SubMeshCount);
        Assert.Equal(6, m.GetTriangles(2).Length);

        var (c2, m2, mats2) = ThreeSubmeshes(scope);
        var extra = new Material(Shader.Find("Tarvex/Lit")!, "extra");
        // Starts with four materials for three submeshes. The fourth has no submesh to match and
        // is gone after the call.
        c2.renderer!.SharedMaterials = [.. mats2, extra];
        // Only one of the two faces leaves submesh 0, so that submesh stays and all three original
        // materials remain in order.
        Utils.AssignMaterial(c2, [0], mats2[1]);
        Assert.Equal(mats2, c2.renderer.SharedMaterials);
        Assert.Equal(3, m2.SubMeshCount);
    }
}
