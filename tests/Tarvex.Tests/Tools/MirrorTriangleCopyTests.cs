/*
 * Checks that MirrorTool.CopyMesh rebuilds an object's triangles as a new unparented object, and
 * that ReflectRotation mirrors an orientation. Each test opens a MeshCoreScope first, builds its
 * scene objects inside it and runs the tool on them. CopyMesh's result is not taken from a return
 * value: the tests look it up in the scene by the name "nesw one", so that name is part of what
 * they pin. The scene lookup and PaintVerts are static, so the class joins the "Statics"
 * collection, whose test classes xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.MeshCore;

namespace Tarvex.Tests.Tools;

// The mirror component's copy of an object's triangles into a new object, and its rotation reflection.
[Collection("Statics")]
public class MirrorTriangleCopyTests
{
    // Three submeshes, the middle one empty, every channel distinct per vertex.
    static Mesh Source()
    {
        // The square already carries bone weights; the skinned test reads them without setting
        // any.
        var m = TriangleToolkitTests.Square();
        m.SubMeshCount = 3;
        m.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        m.SetTriangles(ReadOnlySpan<int>.Empty, 1);
        m.SetTriangles([0, 2, 3], 2);
        return m;
    }

    /// <summary>
    /// A new instance per call, so Assert.Same can tell which slot a material came from.
    /// </summary>
    static Material Mat(string name) => new(Shader.Find("Tarvex/Lit")!, name);

    [Fact]
    public void Every_triangle_is_copied_with_its_channels_materials_and_world_place()
    {
        using var scope = new MeshCoreScope();
        var overlay = Mat("overlay");
        PaintVerts.publicdrawMaskframematerial = overlay;
        var root = new SceneObject("root");
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        root.Transform.Position = new Vector3(1, 0, 0);
        var part = new SceneObject("part");
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = new Vector3(0, 1, 0);
        part.Transform.LocalScale = new Vector3(1, 3, 1);
        part.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0);
        var src = Source();
        part.AddComponent<MeshFilter>().SharedMesh = src;
        Material[] mats = [Mat("a"), Mat("b"), Mat("c")];
        part.AddComponent<MeshRenderer>().SharedMaterials = mats;

        part.AddComponent<MirrorTool>().CopyMesh(part);

        var copy = SceneObject.Find("nesw one")!;
        var mesh = copy.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("mesh2 on", mesh.Name);
        Assert.Empty(MeshValidator.Validate(mesh));
        Assert.Equal(9, mesh.VertexCount);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal<int>([0, 1, 2, 3, 4, 5], mesh.GetTriangles(0));
        Assert.Equal<int>([6, 7, 8], mesh.GetTriangles(1));
        // Source vertex behind each copied corner. Submesh 0 comes out last triangle first (2, 1,
        // 3 before 0, 1, 2) with the corner order inside a triangle kept, then submesh 2. Corners
        // are not shared, so 3 triangles give 9 vertices.
        int[] from = [2, 1, 3, 0, 1, 2, 0, 2, 3];
        for (int i = 0; i < from.Length; i++)
        {
            Assert.Equal(src.Vertices[from[i]], mesh.Vertices[i]);
            Assert.Equal(src.Uv[from[i]], mesh.Uv[i]);
            Assert.Equal(src.Uv2[from[i]], mesh.Uv2[i]);
            Assert.Equal(src.Uv3[from[i]], mesh.Uv3[i]);
            Assert.Equal(src.Uv4[from[i]], mesh.Uv4[i]);
            Assert.Equal(src.Colors[from[i]], mesh.Colors[i]);
        }
        // The source mesh has weights, but it was shown by a plain MeshRenderer, so the copy must
        // drop them.
        Assert.Empty(mesh.BoneWeights);
        var shown = copy.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Same(mats[0], shown[0]);
        // The empty submesh is dropped together with its material, so the third material moves to
        // slot 1.
        Assert.Same(mats[2], shown[1]);
        Assert.Contains(overlay, shown);
        Assert.Same(mesh, copy.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Null(copy.Transform.Parent);
        // The copy has no parent, so its local scale must hold the whole chain: 2 * (1, 3, 1) =
        // (2, 6, 2).
        Assert.Equal(new Vector3(2, 6, 2), copy.Transform.LocalScale);
        Assert.True(Vector3.Distance(part.Transform.Position, copy.Transform.Position) < 1e-5f);
        Assert.True(MathF.Abs(Quaternion.Dot(part.Transform.Rotation, copy.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void A_skinned_source_gives_a_skinned_copy_with_its_bones()
    {
        using var scope = new MeshCoreScope();
        var part = new SceneObject("skin");
        var bone = new SceneObject("bone");
        var src = Source();
        src.Bindposes = [Matrix4x4.Identity];
        var sk = part.AddComponent<SkinnedMeshRenderer>();
        sk.SharedMesh = src;
        sk.Bones = [bone.Transform];
        sk.RootBone = bone.Transform;
        sk.SharedMaterials = [Mat("a"), null, Mat("c")];
        part.AddComponent<MirrorTool>().CopyMesh(part);

        var copy = SceneObject.Find("nesw one")!;
        Assert.Null(copy.GetComponent<MeshFilter>());
        var r = copy.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(bone.Transform, r.RootBone);
        Assert.Equal([bone.Transform], r.Bones);
        var mesh = r.SharedMesh!;
        // The first copied corner is source vertex 2, as in the unskinned copy, so its weight must
        // come from there.
        Assert.Equal(src.BoneWeights[2].BoneIndex0, mesh.BoneWeights[0].BoneIndex0);
        Assert.Single(mesh.Bindposes);
        Assert.Same(r, MirrorTool.GetRenderer(copy));
        Assert.True(MirrorTool.IsSkinned(copy));
    }

    [Fact]
    public void Missing_or_broken_sources_make_nothing()
    {
        using var scope = new MeshCoreScope();
        var tool = new SceneObject("tool").AddComponent<MirrorTool>();
        tool.CopyMesh(null);
        var bare = new SceneObject("bare");
        tool.CopyMesh(bare);
        var bad = new SceneObject("bad");
        var m = new Mesh("bad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        m.SetTriangles([0, 1, 2], 0);
        bad.AddComponent<MeshFilter>().SharedMesh = m;
        // Cutting the vertices after the indices are set leaves indices 1 and 2 pointing past the
        // only vertex.
        m.Vertices = [Vector3.Zero];
        tool.CopyMesh(bad);
        Assert.Null(SceneObject.Find("nesw one"));
        Assert.False(MirrorTool.IsSkinned(null));
        Assert.Null(MirrorTool.GetRenderer(null));
        Assert.Null(MirrorTool.GetRenderer(bare));
    }

    [Fact]
    public void Reflected_rotations()
    {
        using var scope = new MeshCoreScope();
        var tool = new SceneObject("tool").AddComponent<MirrorTool>();
        var same = tool.ReflectRotation(Quaternion.Identity, Vector3.UnitX);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, same)) > 0.99999f);
        var back = tool.ReflectRotation(Quaternion.Identity, Vector3.UnitZ);
        // A rotation cannot hold a mirror image, so forward flips to -Z while up stays Y, which
        // amounts to a half turn about Y.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, back)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, back)) < 1e-5f);
    }
}
