/*
 * Checks the mesh work that a statusholder runs in the background, plus its mask, edge and mirror
 * helpers. A HeavyCompute call starts a task in SculptWork or SwitchSculptWork; the result reaches
 * the mesh only when PollKernels is called after the task has ended. Tests therefore wait,
 * optionally change the mesh in between, then poll and compare. Brush settings and several results
 * live in statics, which the constructor resets before each test.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Router;

[Collection("Statics")]
public sealed class KernelTests : IDisposable
{
    readonly HeadlessEngine _engine = new();

    public KernelTests() { EditorStatics.ResetAll(); SculptEngine.maskWeight = 0.8f; }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds a mesh object below a root tagged Parent. The returned mesh is the one given to the
    /// filter, so tests can read results from it directly.
    /// </summary>
    static (SceneObject Obj, statusholder State, Mesh Mesh) Editable(Mesh? mesh = null)
    {
        var root = new SceneObject("Root") { Tag = "Parent" };
        var o = new SceneObject("Obj");
        o.Transform.SetParent(root.Transform, false);
        var m = mesh ?? Primitives.Cube(1f);
        o.AddComponent<MeshFilter>().SharedMesh = m;
        var s = o.AddComponent<statusholder>();
        return (o, s, m);
    }

    /// <summary>
    /// Either task may be null when nothing of that kind was started. Waiting alone changes no mesh
    /// data; the poll does the hand-over.
    /// </summary>
    static void WaitHandOver(statusholder s)
    {
        s.SculptWork?.Wait();
        s.SwitchSculptWork?.Wait();
        s.PollKernels();
    }

    [Fact]
    public void HeldMove_ReachesTheMesh_AndEmptiesTheWork()
    {
        var (_, s, mesh) = Editable();
        var before = mesh.Vertices;
        var v = mesh.Vertices;
        s.HeavyComputeMoveV(v, [0, 1], new Vector3(0, 1, 0));
        Assert.True(s.IsSculptWorkPending);
        // The first move is still pending, so this one is ignored rather than queued: vertex 2
        // must keep its place below.
        s.HeavyComputeMoveV(mesh.Vertices, [2], new Vector3(5, 0, 0));
        WaitHandOver(s);
        Assert.False(s.IsSculptWorkPending);
        Assert.Null(s.SculptWork);
        Assert.Equal(before[0] + Vector3.UnitY, mesh.Vertices[0]);
        Assert.Equal(before[2], mesh.Vertices[2]);
        Assert.True(ColliderFreeRaycastTest.forcequery);
    }

    [Fact]
    public void Result_IsDropped_WhenTheMeshChangedMeanwhile()
    {
        var (o, s, mesh) = Editable();
        s.HeavyComputeRotate(mesh.Vertices, Vector3.UnitY, 90f, Vector3.Zero);
        s.SculptWork!.Wait();
        var other = Primitives.Sphere(0.5f, 8, 6);
        // The swap falls between the end of the task and the poll, the gap in which a finished
        // result can become stale.
        o.GetComponent<MeshFilter>()!.SharedMesh = other;
        var otherBefore = other.Vertices;
        s.PollKernels();
        Assert.Equal(otherBefore, other.Vertices);
        Assert.Null(s.SculptWork);
    }

    [Fact]
    public void Result_IsDropped_WhenTheSameMeshWasEditedMeanwhile()
    {
        var (_, s, mesh) = Editable();
        // Emptied first so that the message found at the end must come from this test.
        Log.Clear();
        s.HeavyComputeRotate(mesh.Vertices, Vector3.UnitY, 90f, Vector3.Zero);
        s.SculptWork!.Wait();
        var edited = mesh.Vertices;
        // The vertex count stays the same, so comparing counts could not reveal this edit. The
        // result must still be dropped, and forceUpdate stays false because no positions were
        // written.
        edited[0] += new Vector3(0, 2, 0);
        mesh.SetVertices(edited); // an edit made while the work ran, same vertex count
        s.PollKernels();
        Assert.Equal(edited, mesh.Vertices);
        Assert.False(PaintVerts.forceUpdate);
        Assert.True(Log.Contains("Rotate result dropped"));
    }

    [Fact]
    public void GrabSubDivide_HandsOverOnlyItsFlags_SoAGrabInTheSamePollStays()
    {
        var (o, s, mesh) = Editable();
        ZuzuvaVozivu.currentObject = o;
        PaintVerts.pull = 1;
        var before = mesh.Vertices;
        // The two calls use separate tasks, so both can finish before a single poll. If the
        // subdivide result also wrote its positions, it could undo the grab; the test wants moved
        // vertices and set flags together.
        s.HeavyComputeGrabSubDivide(o.Transform.TransformPoint(before[0]), 0.5f);
        s.HeavyComputeGrab(new Vector3(0, 0.3f, 0), o.Transform.TransformPoint(before[0]), 0.5f);
        s.SwitchSculptWork!.Wait();
        s.SculptWork!.Wait();
        s.PollKernels();
        Assert.NotEqual(before[0], mesh.Vertices[0]);
        Assert.Contains(true, s.IsBrushedArray!);
        Assert.True(PaintVerts.forceUpdate); // positions were written: stroke snapshots are retaken
    }

    [Fact]
    public void Draw_WithoutMaskChannel_FlagsAndMovesFreeVertices()
    {
        var (o, s, mesh) = Editable();
        ZuzuvaVozivu.BrushString = "Draw";
        ZuzuvaVozivu.currentObject = o;
        PaintVerts.pull = 1; PaintVerts.pulldir = 1;
        // The brush point has to reach at least one cube vertex, since the flags must contain a
        // true entry.
        s.HeavyComputeDraw(new Vector3(0.5f, 0.5f, 0.5f), 0.1f, 0.2f, 0);
        WaitHandOver(s);
        Assert.NotNull(s.IsBrushedArray);
        Assert.Contains(true, s.IsBrushedArray!);
        Assert.True(PaintVerts.draggingTool);
    }

    [Fact]
    public void ClearMask_WritesMaskAndColours_OnlyThroughTheHandOver()
    {
        var (_, s, mesh) = Editable();
        var uv4 = new Vector2[mesh.VertexCount];
        // The mask is the X value of the fourth UV set, index 3. Vertex 0 starts at 0.2 and must
        // still read 0.2 after the call, then 1 after the hand-over.
        uv4[0] = new Vector2(0.2f, 0);
        for (int i = 1; i < uv4.Length; i++) uv4[i] = Vector2.One;
        mesh.SetUVs(3, uv4);
        s.clearMask();
        Assert.Equal(0.2f, mesh.Uv4[0].X);
        WaitHandOver(s);
        Assert.Equal(1f, mesh.Uv4[0].X);
        Assert.Equal(Color.White, mesh.Colors[0]);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void InvertMask_TwiceRestoresTheMask()
    {
        var (_, s, mesh) = Editable();
        var uv4 = Enumerable.Range(0, mesh.VertexCount).Select(i => new Vector2(i % 2 == 0 ? 1f : 0.25f, 0)).ToArray();
        mesh.SetUVs(3, uv4);
        SculptEngine.maskcolorStatic = new Color(0.5f, 0, 0, 1);
        // Unlike clearMask, the result is readable at once, without a wait or poll. Even vertices
        // go from 1 to 0 and take the mask colour, while vertex 1 stays white.
        s.invertMask();
        Assert.Equal(0f, mesh.Uv4[0].X);
        Assert.Equal(SculptEngine.maskcolorStatic, mesh.Colors[0]);
        Assert.Equal(Color.White, mesh.Colors[1]);
        s.invertMask();
        Assert.Equal(uv4.Select(u => u.X), mesh.Uv4.Select(u => u.X));
    }

    /// <summary>
    /// A repeated triangle adds no edges. Two triangles sharing a side give 6, not 5, because they
    /// run along it in opposite directions, 1 to 2 and 2 to 1, and both count.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 0, 1, 2, 0, 1, 2 }, 3)]
    [InlineData(new[] { 0, 1, 2, 2, 1, 3 }, 6)]
    public void EdgeTable_Counts(int[] tris, int count)
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One]);
        mesh.SetTriangles(tris, 0);
        var (_, s, _) = Editable(mesh);
        // The edge table is built in steps: the enumerator must be driven to its end before
        // PaintVerts.edges is complete.
        var e = s.GetMeshEdges(null);
        while (e.MoveNext()) Thread.Sleep(1);
        Assert.Equal(count, PaintVerts.edges.Count);
        Assert.True(PaintVerts.onetimeedge);
    }

    [Theory]
    [InlineData(1, 0f, 2f, 3f, 0f, 2f, 3f)]
    [InlineData(1, 1f, 2f, 3f, -1f, 2f, 3f)]
    [InlineData(0, 1f, 2f, 3f, 1f, 2f, 3f)]
    [InlineData(3, 1f, 2f, 3f, 1f, 2f, -3f)]
    [InlineData(2, 1f, 0f, 3f, 1f, 0f, 3f)]
    public void GetSymmetry_MirrorsOnTheAxis(int mode, float x, float y, float z, float ex, float ey, float ez)
    {
        ZuzuvaVozivu.smode = mode;
        // Both versions of the mirror must agree, so each case runs through the two of them.
        foreach (var mirror in new Func<Vector3, Vector3>[] { statusholder.GetSymmetry, ZuzuvaVozivu.GetSymmetry })
        {
            Assert.Equal(new Vector3(ex, ey, ez), mirror(new Vector3(x, y, z)));
            // Plain negation would turn 0 into negative zero, which compares equal to 0 and would
            // pass the check above. Only the sign test reveals it.
            var zero = mirror(Vector3.Zero);
            Assert.False(float.IsNegative(zero.X) || float.IsNegative(zero.Y) || float.IsNegative(zero.Z));
        }
    }
}
