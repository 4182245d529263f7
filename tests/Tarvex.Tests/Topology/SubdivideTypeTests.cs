/*
 * Checks MainGui.SubdivideType, which runs as a coroutine, and PaintVerts.SubdivideTriangles,
 * which is called directly. With true the coroutine splits each triangle in four; with false it
 * adds a centre vertex to each triangle and puts a new mesh on the object. Tests therefore fetch
 * the mesh from the MeshFilter again after a run instead of keeping the one they passed in. Run
 * starts the coroutine and steps frames until it ends.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Tools;

namespace Tarvex.Tests.Topology;

// The older subdivision over frames and its centroid split into a new mesh.
[Collection("Statics")]
public class SubdivideTypeTests
{
    /// <summary>
    /// The wrapper sets done only after the inner coroutine has finished. Reading done straight
    /// after the start tells whether it needed no frame at all, and the loop allows five frames
    /// before the assert fails.
    /// </summary>
    static bool Run(TopoScope s, bool regular)
    {
        bool done = false;
        IEnumerator Wrap() { yield return s.Sculpt.StartCoroutine(MainGui.SubdivideType(regular)); done = true; }
        s.Sculpt.StartCoroutine(Wrap());
        bool sameFrame = done;
        for (int i = 0; i < 5 && !done; i++) s.Engine.Frames();
        Assert.True(done);
        return sameFrame;
    }

    [Fact]
    public void The_box_splits_every_triangle_in_four_with_one_undo_step()
    {
        using var s = new TopoScope(Primitives.Cube(1f));
        var before = s.Mesh.Vertices;
        // A value other than zero, so that the zero expected afterwards proves the split cleared
        // the stored average.
        s.State.avgPointDist = 3;
        PaintVerts.modelInfo = "";
        Assert.False(Run(s, true));
        var m = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        // A cube has 12 triangles; four pieces of three indices each make 144.
        Assert.Equal(12 * 4 * 3, m.Triangles.Length);
        Assert.Empty(MeshValidator.Validate(m));
        Assert.Single(s.State.MeshundoListReal);
        Assert.Equal(0, s.State.avgPointDist);
        Assert.NotEqual("", PaintVerts.modelInfo);
        s.State.UndoObj();
        Assert.Equal(before, s.Model.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
    }

    [Theory]
    [InlineData(2999, true)]
    [InlineData(3000, false)]
    public void The_vertex_limit_changes_nothing_and_records_no_step(int vertices, bool split)
    {
        var p = new Vector3[vertices];
        // Only the first three vertices belong to a triangle. The limit goes by the vertex count
        // and not by the triangles: 2,999 splits, 3,000 does not.
        p[1] = Vector3.UnitX; p[2] = Vector3.UnitY;
        var mesh = new Mesh("many") { Vertices = p };
        mesh.SetTriangles([0, 1, 2], 0);
        using var s = new TopoScope(mesh);
        Run(s, true);
        var m = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(split ? 12 : 3, m.Triangles.Length);
        Assert.Equal(split ? 1 : 0, s.State.MeshundoListReal.Count);
        if (!split) Assert.True(Log.Contains("SubdivideType: 3000 vertices"));
    }

    [Fact]
    public void Centroid_split_makes_a_new_mesh_with_every_channel()
    {
        var src = TriangleToolkitTests.Square();
        using var s = new TopoScope(src);
        Run(s, false);
        var m = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(src, m);
        Assert.Empty(MeshValidator.Validate(m));
        Assert.Equal(6, m.VertexCount);
        // Submesh triangles last to first: (2, 1, 3) gives centre 4.
        Assert.Equal<int>([2, 1, 4, 1, 3, 4, 3, 2, 4, 0, 1, 5, 1, 2, 5, 2, 0, 5], m.Triangles);
        // New vertices follow the four old ones, so the first triangle handled, (2, 1, 3), owns
        // number 4.
        Assert.Equal((src.Vertices[2] + src.Vertices[1] + src.Vertices[3]) / 3, m.Vertices[4]);
        Assert.Equal(Vector3.UnitZ, m.Normals[4]); // the face normal, not the stored corners' -z
        var c = m.Colors[4];
        Assert.True(MathF.Abs(c.R - 1f / 3) < 1e-6f && MathF.Abs(c.A - 1) < 1e-6f);
        Assert.True(Vector2.Distance((src.Uv4[2] + src.Uv4[1] + src.Uv4[3]) / 3, m.Uv4[4]) < 1e-6f);
        // Colours and UVs are averaged, but the bone index is compared with that of corner 2, the
        // triangle's first.
        Assert.Equal(src.BoneWeights[2].BoneIndex0, m.BoneWeights[4].BoneIndex0);
    }

    [Fact]
    public void Collinear_corners_give_their_mean_and_an_empty_submesh_drops_its_material()
    {
        var mesh = new Mesh("line") { Vertices = [new(1, 1, 0), new(2, 2, 0), new(4, 4, 0), new(0, 0, 1)] };
        mesh.Normals = Enumerable.Repeat(Vector3.UnitZ, 4).ToArray();
        mesh.Uv = [new(0, 0), new(0.5f, 0.5f), new(1, 1), new(0, 1)];
        mesh.SubMeshCount = 3;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles(ReadOnlySpan<int>.Empty, 1);
        mesh.SetTriangles([0, 2, 3], 2);
        using var s = new TopoScope(mesh);
        var mats = new[] { new Material(Shader.Find("Tarvex/Lit")!, "a"), new Material(Shader.Find("Tarvex/Lit")!, "b"), new Material(Shader.Find("Tarvex/Lit")!, "c") };
        s.Model.AddComponent<MeshRenderer>().SharedMaterials = mats;
        PaintVerts.SubdivideTriangles();
        var m = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("line", m.Name);
        Assert.Equal(2, m.SubMeshCount);
        // The empty middle list goes together with its material, so the third list keeps its own
        // material at index 1.
        Assert.Equal([mats[0], mats[2]], s.Model.GetComponent<MeshRenderer>()!.SharedMaterials);
        // The corners at 1, 2 and 4 on the line y = x average to 7/3.
        Assert.True(Vector3.Distance(new Vector3(7f / 3, 7f / 3, 0), m.Vertices[4]) < 1e-5f);
        // Collinear edges have a zero cross product, so the centre gets no normal, although the
        // corners store +z.
        Assert.Equal(Vector3.Zero, m.Normals[4]);
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.5f), m.Uv[4]) < 1e-6f);
        Assert.Empty(MeshValidator.Validate(m));
    }
}
