/*
 * Checks the text that PaintVerts builds to describe a model and when that text is refreshed.
 * Small hierarchies are made from a root and children with mesh filters, and the expected strings
 * are compared line by line with sums over those children. The active object in PaintVerts.plane
 * matters as well, so each test sets it before asking for the text.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.MeshCore.MeshCoreScope;

namespace Tarvex.Tests.MeshCore;

[Collection("Statics")]
public class ModelInfoTests
{
    /// <summary>
    /// Only the counts matter here, so positions and indices are all zero. All indices go into
    /// submesh 0; further submeshes stay empty but still count.
    /// </summary>
    static Mesh Strip(int verts, int triangleIndices, int submeshes = 1)
    {
        var m = new Mesh { Vertices = new Vector3[verts] };
        m.SubMeshCount = submeshes;
        m.SetTriangles(new int[triangleIndices], 0);
        return m;
    }

    static SceneObject Child(SceneObject root, string name, Mesh mesh, string tag = "Finish")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.SetParent(root.Transform);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        return o;
    }

    [Fact]
    public void ModelInfo_TwoMeshes_SixLines_AndVertexTotalLabel()
    {
        using var s = new MeshCoreScope();
        var root = new SceneObject("Model") { Tag = "Parent" };
        var first = Child(root, "body", Strip(100, 60));
        Child(root, "eye", Strip(50, 30));
        PaintVerts.plane = first;
        SculptEngine.modelinfostatic = new Label();
        // 100 + 50 vertices and 60 / 3 + 30 / 3 triangles. The closing 100 is the vertex count of
        // body alone.
        Assert.Equal("body \n2 mesh(es)\n2 sub meshes\n150 vertices\n30 triangles\n100\n", PaintVerts.GetModelInfo(root));
        Assert.Equal("150", SculptEngine.modelinfostatic.Text);

        // A wireframe overlay counts as a mesh filter but not in the sums; three submeshes count 3.
        Child(root, "wire", Strip(500, 900), "wiremf");
        Child(root, "tri", Strip(10, 3, submeshes: 3));
        Assert.Equal("body \n4 mesh(es)\n5 sub meshes\n160 vertices\n31 triangles\n100\n", PaintVerts.GetModelInfo(root));
    }

    [Fact]
    public void UpdateVertCount_DescribesTheModelRoot_OnlyWhenActiveHasAFilter()
    {
        using var s = new MeshCoreScope();
        var root = new SceneObject("Model");
        var part = Child(root, "part", Strip(12, 6));
        PaintVerts.plane = part;
        PaintVerts.UpdateVertCount();
        Assert.StartsWith("part \n1 mesh(es)\n", PaintVerts.modelInfo);
        var before = PaintVerts.modelInfo;
        var bare = new SceneObject("bare");
        bare.Transform.SetParent(root.Transform);
        PaintVerts.plane = bare;
        PaintVerts.UpdateVertCount();
        // Comparing references shows that the text was not rebuilt, not merely that it came out
        // equal.
        Assert.Same(before, PaintVerts.modelInfo);
    }
}
