using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>The per-object remesh finish and splitting on the editor scene's objects (nothing in the editor calls them).</summary>
[Collection("Statics")]
public class PerObjectRemeshEditorTests
{
    static void Settle(ShellFixture f, Mesh mesh)
    {
        for (int i = 0; i < 600 && VariantWorker.IsBusy(mesh); i++) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.False(VariantWorker.IsBusy(mesh));
    }

    [Fact]
    public void ReMesh_OnTheActiveObject_FinishesItsMesh_AnEditMeanwhileWins_AndUvHolderSnapsNothing()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var st = PaintVerts.plane!.GetComponent<statusholder>()!;
        var mesh = PaintVerts.plane.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(1f, statusholder.retopoWeight);
        int before = mesh.VertexCount, lists = mesh.SubMeshCount;

        // Splitting fills the result fields only; the held slot does not stop the finish.
        st.avgPointDist = 0;
        st.RemeshPolyPrev2(mesh);
        var split = st.PostSculptWork;
        Assert.NotNull(split);
        Settle(f, mesh);
        Assert.True(st.verticesThread!.Length >= before);
        Assert.Equal(st.verticesThread.Length, st.uv4Thread!.Length);
        Assert.Equal(before, mesh.VertexCount);

        Assert.Same(st.SceneObject, PaintVerts.plane);
        st.ReMesh();
        Assert.Equal(before, mesh.VertexCount);                   // returns at once
        Assert.True(st.PreSculptWork != null, $"plane {PaintVerts.plane?.Name} own {ReferenceEquals(PaintVerts.plane, st.SceneObject)} post {st.PostSculptWork?.IsDone} busy {VariantWorker.IsBusy(mesh)} same {ReferenceEquals(mesh, st.SceneObject.GetComponent<MeshFilter>()!.SharedMesh)}\n" + string.Join("\n", Log.Recent().TakeLast(15).Select(e => e.Message)));
        Settle(f, mesh);
        int n = mesh.VertexCount;
        Assert.True(n < before * 0.8f, $"{before} -> {n}: at weight 1 the dense regions collapse");
        Assert.Equal(lists, mesh.SubMeshCount);
        Assert.Equal(lists, statusholder.matint);
        Assert.Equal(n, mesh.Normals.Length);
        Assert.Equal(n, mesh.Tangents.Length);
        Assert.Equal(statusholder.tris.Length, st.mergedtris!.Length);
        Assert.Empty(MeshValidator.Validate(mesh));
        Assert.Null(st.PostSculptWork);
        Assert.Null(st.SculptWork);
        Assert.True(mesh.Bounds.Size.Length() > 0);

        // A finish whose mesh is edited while it runs is dropped; the edit stays.
        VariantFaults.Hold();
        st.ReMesh();
        var v = mesh.Vertices;
        v[5] += new Vector3(0, 0.01f, 0);
        mesh.SetVertices(v);
        VariantFaults.Release();
        Settle(f, mesh);
        Assert.True(Log.Contains("RemeshPolyFinish dropped: the mesh changed while it ran"));
        Assert.Equal(v, mesh.Vertices);

        // The UV canvas's holder has a weight of 0: its finish welds but moves nothing.
        var canvas = EditorScene.LayerPanel!.UvCanvas;
        var uv = canvas.GetComponent<uvholder>()!;
        var quad = Primitives.Plane(1f, 4);
        var positions = quad.Vertices.Distinct().ToArray();
        uv.RemeshPolyFinish2(quad);
        Assert.Equal(0f, uvholder.retopoWeight);
        Assert.Equal(positions, quad.Vertices);
        var collapsed = Primitives.Plane(1f, 4);
        st.avgPointDist = 0;                                     // measured on the quad: T = its average at weight 1
        st.RemeshPolyFinish2(collapsed);
        Assert.True(collapsed.VertexCount < positions.Length);
    }
}
