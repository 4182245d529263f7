/*
 * Covers skinning from the weights up to the demo. RingWeights is checked against the vertex
 * layout of a capped tube, then the static Skin method against a three-vertex bar whose results
 * can be worked out by hand. The renderer tests go through DrawnMesh, which gives a deformed mesh
 * when there are weights and the shared mesh itself when there are none. The last test lets the
 * Skin demo move its own bones.
 */
using System.Numerics;
using HoselineExamples;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class SkinningTests
{
    [Fact]
    public void RingWeights_CoverTheSmoothCappedLayout_AndSumToOne()
    {
        int edges = 12;
        // Each ring holds edges + 1 vertices, 13 here, and the vertices of the two caps follow
        // after all the rings.
        int count = Hoseline.ComputeVertexCountForProperties(Skin.POINT_COUNT, edges, Hoseline.NormalMode.Smooth, Hoseline.CapMode.Both);
        var w = Skin.RingWeights(edges, count);
        Assert.All(w, b => Assert.Equal(1f, b.Weight0 + b.Weight1, 5));
        Assert.Equal((0, 1f), (w[0].BoneIndex0, w[0].Weight0));
        // The first vertex of the last ring, where the second weight slot has taken over
        // completely.
        Assert.Equal(1f, w[(Skin.POINT_COUNT - 1) * (edges + 1)].Weight1, 5);
        // Cap vertices use slot 0 alone: the final vertex belongs to the end cap and follows bone
        // 1, while the first one after the rings belongs to the start cap and follows bone 0.
        Assert.Equal((1, 1f), (w[^1].BoneIndex0, w[^1].Weight0));
        Assert.Equal((0, 1f), (w[Skin.POINT_COUNT * (edges + 1)].BoneIndex0, w[Skin.POINT_COUNT * (edges + 1)].Weight0));
    }

    // Three vertices on the x axis bound to a base bone at 0 and an end bone at 2: weights 1/0, ½/½, 0/1.
    static (Mesh Mesh, Transform Base, Transform End) Fixture()
    {
        var mesh = new Mesh("bar");
        mesh.SetVertices([Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.BoneWeights =
        [
            new BoneWeight { BoneIndex0 = 0, Weight0 = 1 },
            new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
            new BoneWeight { BoneIndex0 = 1, Weight0 = 1 },
        ];
        var b = new SceneObject("base").Transform;
        var e = new SceneObject("end").Transform;
        e.Position = new Vector3(2, 0, 0);
        // Taken after the end bone is placed, so that bone and bind matrices cancel out at rest.
        // Taken earlier, the bar would be deformed before any bone moved.
        mesh.Bindposes = [b.WorldToLocalMatrix, e.WorldToLocalMatrix];
        return (mesh, b, e);
    }

    [Fact]
    public void Skin_HalfWeightVertexMovesHalfWayWithTheEndBone_AndNormalsTurnAsDirections()
    {
        using var engine = new HeadlessEngine();
        var (mesh, b, e) = Fixture();
        // The buffers start empty and go in by reference, so Skin has to size them on its first
        // call and can fill them again on the next two.
        Matrix4x4[] palette = [];
        Vector3[] pos = [], nrm = [];
        SkinnedMeshRenderer.Skin(mesh, [b, e], Matrix4x4.Identity, ref palette, ref pos, ref nrm);
        Assert.Equal(mesh.Vertices, pos); // the bind pose gives the mesh back

        e.Position = new Vector3(2, 1, 0);
        SkinnedMeshRenderer.Skin(mesh, [b, e], Matrix4x4.Identity, ref palette, ref pos, ref nrm);
        // The base bone leaves this vertex at (1, 0, 0) and the end bone takes it to (1, 1, 0);
        // equal weights give the midpoint.
        Assert.Equal(new Vector3(1, 0.5f, 0), pos[1]);
        Assert.Equal(new Vector3(2, 1, 0), pos[2]);
        Assert.Equal(Vector3.Zero, pos[0]);
        Assert.Equal(Vector3.UnitY, nrm[2]); // a move does not turn a normal

        e.Rotation = Rotation.Euler(0, 0, 90);
        SkinnedMeshRenderer.Skin(mesh, [b, e], Matrix4x4.Identity, ref palette, ref pos, ref nrm);
        // A quarter turn about z takes +Y to −X.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), nrm[2]) < 1e-5f, $"{nrm[2]}");
        // Blending (0, 1, 0) and (−1, 0, 0) half and half gives a length of about 0.71, so the
        // result must be normalized again.
        Assert.True(MathF.Abs(nrm[1].Length() - 1) < 1e-5f);
    }

    [Fact]
    public void Renderer_DrawsTheSkinnedMesh_AndTheSharedOneWithoutWeights()
    {
        using var engine = new HeadlessEngine();
        var (mesh, b, e) = Fixture();
        var r = new SceneObject("skinned").AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [b, e];
        e.Position = new Vector3(2, 3, 0);
        engine.Frames(1);
        var drawn = r.DrawnMesh!;
        Assert.NotSame(mesh, drawn);
        Assert.Equal(new Vector3(2, 3, 0), drawn.Vertices[2]);
        Assert.Equal(new Vector3(2, 0, 0), mesh.Vertices[2]); // the shared mesh keeps its bind pose
        Assert.Same(drawn, r.DrawnMesh);
        e.Position = new Vector3(2, -1, 0);
        // No frame runs after the move, so reading the property has to notice the changed bone by
        // itself.
        Assert.Equal(new Vector3(2, -1, 0), r.DrawnMesh!.Vertices[2]); // a new pose is skinned at once

        var plain = new SceneObject("plain").AddComponent<SkinnedMeshRenderer>();
        var bare = new Mesh("bare");
        bare.SetVertices([Vector3.Zero]);
        plain.SharedMesh = bare;
        // Bones alone are not enough: without weights on the mesh the shared instance comes back
        // undeformed.
        plain.Bones = [b];
        Assert.Same(bare, plain.DrawnMesh);
    }

    [Fact]
    public void SkinDemo_BendsItsTubeWithTheBones()
    {
        using var engine = new HeadlessEngine();
        var skin = new SceneObject("Skin").AddComponent<Skin>();
        engine.Frames(2);
        var r = skin.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // No Hoseline is on the object at this point, so the later change in vertices has to come
        // from the bones.
        Assert.Null(skin.SceneObject.GetComponent<Hoseline>());
        var first = r.DrawnMesh!.Vertices;
        engine.Frames(15);
        var later = r.DrawnMesh!.Vertices;
        Assert.Equal(first.Length, r.SharedMesh!.VertexCount);
        Assert.NotEqual(first, later);
    }
}
