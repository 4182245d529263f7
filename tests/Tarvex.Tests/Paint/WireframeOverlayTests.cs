/*
 * Follows WireframeShader from a source mesh to its overlay. BakeMesh turns a mesh into one with a
 * vertex for each triangle corner, and Generate puts that result on a child object, which later
 * calls reuse. The child goes when shutdownwireframe is called or when Generate finds that the
 * source has lost its mesh, and the start step of the first frame swaps it for a new one. A
 * skinned source ends in a skinned renderer with the source's bones instead. Each test starts a
 * HeadlessEngine before it makes scene objects.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Tolvan;

namespace Tarvex.Tests.Paint;

/// <summary>The per-corner overlay mesh, its job and the overlay child's life.</summary>
[Collection("Statics")]
public class WireframeOverlayTests
{
    static Mesh Quad()
    {
        var m = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)], Triangles = [0, 2, 1, 2, 3, 1] };
        // Each normal has its own length, so its z tells which source vertex a baked corner came
        // from.
        m.Normals = [new(0, 0, -1), new(0, 0, -2), new(0, 0, -3), new(0, 0, -4)];
        return m;
    }

    static (SceneObject Obj, WireframeShader W) Object(Mesh? mesh)
    {
        var o = new SceneObject("Part");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>();
        return (o, o.AddComponent<WireframeShader>());
    }

    static Mesh Strip(int triangles)
    {
        var verts = new Vector3[triangles + 2];
        for (int i = 0; i < verts.Length; i++) verts[i] = new Vector3(i, i % 2, 0);
        var tris = new int[triangles * 3];
        for (int t = 0; t < triangles; t++) { tris[3 * t] = t; tris[3 * t + 1] = t + 1; tris[3 * t + 2] = t + 2; }
        var m = new Mesh { Vertices = verts };
        // The source is 32-bit whatever its size, so a 16-bit bake cannot have taken its format
        // from here.
        m.IndexFormat = IndexFormat.UInt32;
        m.Triangles = tris;
        return m;
    }

    [Fact]
    public void Bake_OfAQuad_GivesSixCornersWithBarycentricUVs_TrianglesInOrder_NormalsCopied()
    {
        using var e = new HeadlessEngine();
        var (_, w) = Object(Quad());
        var m = w.BakeMesh(Quad())!;
        Assert.Equal(6, m.VertexCount);
        // Each corner carries two of its barycentric weights, and the third is 1 − u − v. A vertex
        // shared by two triangles could need two different values, which is why the corners are
        // not welded.
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(0, 0), new(1, 0), new(0, 1)], m.Uv);
        Assert.Equal([0, 1, 2, 3, 4, 5], m.Triangles);
        Assert.Equal([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], m.Vertices);
        // Corner i copies source vertex Triangles[i]: the indices 0, 2, 1, 2, 3, 1 give the
        // lengths 1, 3, 2, 3, 4, 2.
        Assert.Equal([-1f, -3, -2, -3, -4, -2], m.Normals.Select(n => n.Z));
        Assert.Empty(m.BoneWeights);
    }

    /// <summary>
    /// 21,666 triangles have 64,998 corners and 21,667 have 65,001, one count on each side of
    /// 65,000.
    /// </summary>
    [Theory]
    [InlineData(21666, IndexFormat.UInt16)]
    [InlineData(21667, IndexFormat.UInt32)]
    public void Bake_Chooses32BitIndices_AboveSixtyFiveThousandCorners_AndIsRefusedWithout(int triangles, IndexFormat expected)
    {
        using var e = new HeadlessEngine();
        var (_, w) = Object(Quad());
        var src = Strip(triangles);
        Assert.Equal(expected, w.BakeMesh(src)!.IndexFormat);
        Device.Supports32BitIndices = false;
        // Without 32-bit support the smaller strip still bakes, and the larger one gives null.
        Assert.Equal(expected == IndexFormat.UInt16, w.BakeMesh(src) != null);
    }

    [Fact]
    public void Bake_CopiesBoneWeightsPerCorner_AndTheBindPoses()
    {
        using var e = new HeadlessEngine();
        var (_, w) = Object(Quad());
        var src = Quad();
        // The bone index equals the vertex number, so the baked indices read as the triangle list.
        src.BoneWeights = [new() { BoneIndex0 = 0, Weight0 = 1 }, new() { BoneIndex0 = 1, Weight0 = 1 }, new() { BoneIndex0 = 2, Weight0 = 1 }, new() { BoneIndex0 = 3, Weight0 = 1 }];
        src.Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0)];
        var m = w.BakeMesh(src)!;
        Assert.Equal([0, 2, 1, 2, 3, 1], m.BoneWeights.Select(b => b.BoneIndex0));
        // Bind poses belong to bones, not corners, so two stay two.
        Assert.Equal(2, m.Bindposes.Length);
        Assert.Empty(w.BakeMesh(Quad())!.BoneWeights);                                // a source without weights
        Assert.Empty(w.BakeMesh(Quad())!.Bindposes);
    }

    [Fact]
    public void Generate_KeepsOneOverlayChild_AndOneResultMesh_TheStartStepReplacesTheOverlay()
    {
        using var e = new HeadlessEngine();
        var (o, w) = Object(Quad());
        // Generate runs before the first frame here, so the start step finds an overlay to
        // replace.
        w.Generate();
        var first = w.wireframeObject!;
        var result = w.resultMesh;
        w.Generate();
        Assert.Same(first, w.wireframeObject);
        Assert.Same(result, w.resultMesh);
        var kids = o.Transform.Children.Select(c => c.SceneObject).ToList();
        var child = Assert.Single(kids);
        Assert.Equal(("Wireframe", "wiremf", 2), (child.Name, child.Tag, child.Layer));
        Assert.Same(w.resultMesh, child.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(w.wireframeMaterial, child.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(WireframeShader.ShaderName, w.wireframeMaterial!.Shader.Name);

        e.Frames();                                                                  // the start step builds a new overlay
        Assert.NotSame(first, w.wireframeObject);
        Assert.True(first.IsDestroyed);
        Assert.Single(o.Transform.Children);

        // The child has to be gone at once, with no frame in between, and a later Generate builds
        // it anew.
        w.shutdownwireframe();
        Assert.Empty(o.Transform.Children);
        w.Generate();
        Assert.Single(o.Transform.Children);
    }

    [Fact]
    public void NoMesh_LogsAndBuildsNothing_AMeshThatWentRemovesTheOverlay()
    {
        using var e = new HeadlessEngine();
        using var log = new LogLines();
        // This object has no MeshFilter at all; further down the filter stays but its mesh is
        // taken away. Both cases log the object's name, and only the second has an overlay to
        // remove.
        var bare = new SceneObject("Lamp").AddComponent<WireframeShader>();
        bare.Generate();
        Assert.Null(bare.wireframeObject);
        Assert.Contains("Lamp does not have a mesh!", log.Lines);

        var (o, w) = Object(Quad());
        w.Generate();
        Assert.NotNull(w.wireframeObject);
        o.GetComponent<MeshFilter>()!.SharedMesh = null;
        w.Generate();
        Assert.Null(w.wireframeObject);
        Assert.Empty(o.Transform.Children);
        Assert.Contains("Part does not have a mesh!", log.Lines);
    }

    [Fact]
    public void SkinnedSource_GetsASkinnedOverlayWithItsBones()
    {
        using var e = new HeadlessEngine();
        var o = new SceneObject("Skin");
        var bone = new SceneObject("Bone").Transform;
        // The renderer type selects the skinned path, even though this quad has no bone weights.
        var sr = o.AddComponent<SkinnedMeshRenderer>();
        sr.SharedMesh = Quad();
        sr.Bones = [bone];
        var w = o.AddComponent<WireframeShader>();
        w.Generate();
        Assert.True(w.isSkinned);
        var osr = w.wireframeObject!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal([bone], osr.Bones);
        Assert.Equal(6, osr.SharedMesh!.VertexCount);
        Assert.Null(w.wireframeObject.GetComponent<MeshRenderer>());
    }
}
