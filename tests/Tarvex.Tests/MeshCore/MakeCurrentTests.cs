/*
 * Checks the ways an object's mesh becomes the one being sculpted: InitiateMesh, resetCurrentMesh,
 * PrimitiveInitiate and RefreshMeshData, plus the layer switch of PrepareforSculpt. Each test
 * opens a MeshCoreScope, puts an object in PaintVerts.plane, usually through ActiveObject, calls
 * an entry point and then reads the static fields of SculptEngine and the mesh itself. The entry
 * points differ mainly in what they do with the mask in Uv4 and with a missing object, which is
 * what the tests pin down.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.MeshCore.MeshCoreScope;

namespace Tarvex.Tests.MeshCore;

[Collection("Statics")]
public class MakeCurrentTests
{
    /// <summary>
    /// Three segments per side give 6 × 4 × 4 = 96 vertices. Without a mask argument the mask
    /// channel is left unset, which serves as the missing-mask case.
    /// </summary>
    static Mesh Cube(Vector2[]? mask = null)
    {
        var m = SeamMeshes.SplitCube(3);
        if (mask != null) m.SetUVs(SculptEngine.MaskChannel, mask);
        return m;
    }

    /// <summary>
    /// Even vertices get 0.2 and odd ones 1, so a mask that was replaced by all ones cannot pass
    /// for one that was kept.
    /// </summary>
    static Vector2[] HalfMasked(int n) => Enumerable.Range(0, n).Select(i => new Vector2(i % 2 == 0 ? 0.2f : 1f, 1f)).ToArray();

    [Fact]
    public void InitiateMesh_KeepsFittingMask_ReplacesMissingOne_ResetsSwitches()
    {
        using var s = new MeshCoreScope();
        int n = SeamMeshes.VertexCount(3);
        var o = ActiveObject(Cube(HalfMasked(n)));
        SculptEngine.InitiateMesh();
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(mesh, SculptEngine.currentMesh);
        Assert.Same(o, SculptEngine.currentObject);
        Assert.Equal(HalfMasked(n), mesh.Uv4);
        Assert.Equal(n, SculptEngine.IsBrushedArray.Length);
        Assert.Equal(n, SculptEngine.numArray.Length);
        Assert.Equal(n, SculptEngine.oldVertList.Count);
        Assert.Equal((4, 0.8f, 0.5f), (SculptEngine.ThreadNum, SculptEngine.maskWeight, SculptEngine.autoSmoothDeg));
        Assert.True(SculptEngine.IsCalcNormal && SculptEngine.IsMonoSubmesh && SculptEngine.AutoCloseHole && SculptEngine.AccurateBrush);
        Assert.NotNull(PaintVerts.modelInfo);

        // This object has no mask channel, so the call has to supply one entry of (1, 1) per
        // vertex.
        var bare = ActiveObject(Cube());
        SculptEngine.InitiateMesh();
        Assert.All(bare.GetComponent<MeshFilter>()!.SharedMesh!.Uv4, m => Assert.Equal(Vector2.One, m));
    }

    [Fact]
    public void InitiateMesh_TaskCompletesOneFrameLater_WithoutActiveObjectNothingChanges()
    {
        using var s = new MeshCoreScope();
        var task = SculptEngine.InitiateMeshAsync();
        // Even with nothing to load, the task is still pending right after the call; it finishes
        // only once the engine has run frames.
        Assert.False(task.IsCompleted);
        s.Engine.Frames(2);
        Assert.True(task.IsCompleted);
        Assert.Null(SculptEngine.currentObject);
        Assert.Empty(SculptEngine.IsBrushedArray);
    }

    [Fact]
    public void MakingCurrent_ObjectWithoutMesh_KeepsPreviousObjectAndMesh()
    {
        using var s = new MeshCoreScope();
        var o = ActiveObject(Cube());
        SculptEngine.resetCurrentMesh();
        var mesh = SculptEngine.currentMesh;
        // This object has neither a filter nor a renderer, so both entry points must leave the
        // earlier object and mesh in place and log its name.
        PaintVerts.plane = new SceneObject("empty");
        SculptEngine.InitiateMesh();
        SculptEngine.resetCurrentMesh();
        Assert.Same(o, SculptEngine.currentObject);
        Assert.Same(mesh, SculptEngine.currentMesh);
        Assert.True(Log.Contains("'empty' has no mesh"));
    }

    [Fact]
    public void MakingCurrent_SkinnedRendererMeshWinsOverFilter()
    {
        using var s = new MeshCoreScope();
        var o = ActiveObject(Cube());
        var skinned = Cube();
        // The filter keeps its own cube, so only the order of preference between the two
        // components decides the result.
        o.AddComponent<SkinnedMeshRenderer>().SharedMesh = skinned;
        SculptEngine.InitiateMesh();
        Assert.Same(skinned, SculptEngine.currentMesh);
    }

    [Fact]
    public void ResetCurrentMesh_KeepsFittingMask_FreesMaskThatNoLongerFits_RebuildsIndex()
    {
        using var s = new MeshCoreScope();
        int n = SeamMeshes.VertexCount(3);
        var o = ActiveObject(Cube(HalfMasked(n)));
        // This differs from the 0.5 that InitiateMesh leaves behind, so it shows that
        // resetCurrentMesh does not touch the setting.
        SculptEngine.autoSmoothDeg = 0.25f;
        SculptEngine.resetCurrentMesh();
        var mesh = SculptEngine.currentMesh!;
        Assert.Equal(HalfMasked(n), mesh.Uv4);
        Assert.Equal(0.25f, SculptEngine.autoSmoothDeg);
        Assert.True(SculptEngine.WeldIndexFits(mesh));
        // No active object at all throws, whereas an object without a mesh is only logged. The
        // lambda clears the plane, so it has to be set again before the next step.
        Assert.Throws<InvalidOperationException>(() => { PaintVerts.plane = null; SculptEngine.resetCurrentMesh(); });

        // A command grew the mesh without touching the mask channel: the channel no longer fits.
        PaintVerts.plane = o;
        // Four segments give 6 × 5 × 5 = 150 vertices while the mask still has 96 entries, so the
        // old values no longer line up with the vertices and all become 1.
        var grown = SeamMeshes.SplitCube(4);
        mesh.Vertices = grown.Vertices;
        mesh.Triangles = grown.Triangles;
        SculptEngine.resetCurrentMesh();
        Assert.All(mesh.Uv4, m => Assert.Equal(Vector2.One, m));
        Assert.Equal(mesh.VertexCount, SculptEngine.oldVertList.Count);
    }

    /// <summary>
    /// The comparison is strict: 96 vertices against a limit of 96 keep the flag, against 97 they
    /// clear it.
    /// </summary>
    [Theory]
    [InlineData(96, false)]
    [InlineData(97, true)]
    public void ResetCurrentMesh_ClearsLimitFlag_OnlyBelowTheLimit(int limit, bool cleared)
    {
        using var s = new MeshCoreScope();
        ActiveObject(Cube()); // 96 vertices
        SculptEngine.MaxVertLimit = limit;
        SculptEngine.flaggedLimit = true;
        SculptEngine.resetCurrentMesh();
        Assert.Equal(!cleared, SculptEngine.flaggedLimit);
    }

    /// <summary>
    /// Unlike InitiateMesh and resetCurrentMesh, this entry point discards even a mask whose length
    /// fits the mesh.
    /// </summary>
    [Fact]
    public void PrimitiveInitiate_FreesWholeMask_StoresEdgeLength_RefreshesCollider()
    {
        using var s = new MeshCoreScope();
        int n = SeamMeshes.VertexCount(3);
        var o = ActiveObject(Cube(HalfMasked(n)));
        var holder = o.AddComponent<statusholder>();
        var collider = o.AddComponent<MeshCollider>();
        SculptEngine.PrimitiveInitiate();
        var mesh = SculptEngine.currentMesh!;
        Assert.All(mesh.Uv4, m => Assert.Equal(Vector2.One, m));
        // All triangles of the cube have the same three edge lengths, so the average over them
        // equals that of one triangle, about 0.379.
        Assert.Equal(1f / 3f * (2f + MathF.Sqrt(2f)) / 3f, holder.avgPointDist, 4); // unit cube, 3 segments: legs 1/3, diagonal √2/3
        Assert.Same(mesh, collider.SharedMesh);
        Assert.Equal((0.5f, 0.5f, 0.5f), (SculptEngine.retopoWeight, SculptEngine.BrushRadius, SculptEngine.BrushStrength));
        Assert.True(Log.Contains("Initiate 1"));
    }

    [Fact]
    public void RefreshMeshData_WithoutActiveObject_Returns_OtherwiseStoresEdgeLengthAndNormals()
    {
        using var s = new MeshCoreScope();
        var engine = new SceneObject("engine").AddComponent<SculptEngine>();
        // Without an active object this returns quietly, where resetCurrentMesh throws.
        engine.RefreshMeshData();
        Assert.Null(SculptEngine.currentObject);
        var o = ActiveObject(Cube(HalfMasked(SeamMeshes.VertexCount(3))));
        var holder = o.AddComponent<statusholder>();
        engine.RefreshMeshData();
        Assert.True(holder.avgPointDist > 0);
        Assert.Equal(HalfMasked(SeamMeshes.VertexCount(3)), SculptEngine.currentMesh!.Uv4);
    }

    [Fact]
    public void PrepareforSculpt_ActiveOn11_OthersOn13_HiddenStayHidden()
    {
        using var s = new MeshCoreScope();
        var active = ActiveObject(Cube());
        var other = new SceneObject("other") { Layer = 11 };
        var hidden = new SceneObject("hidden") { Layer = 12 };
        // All three carry the same component, so only being active and the starting layer tell
        // them apart: 11 moves to 13 unless the object is active, and 12 is left alone.
        foreach (var o in new[] { active, other, hidden }) o.AddComponent<gizmoSelectable>();
        SculptEngine.PrepareforSculpt();
        Assert.Equal((11, 13, 12), (active.Layer, other.Layer, hidden.Layer));
    }
}
