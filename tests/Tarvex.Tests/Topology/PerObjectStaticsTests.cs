/*
 * Runs registry rows of the two per-object classes on a seam cube and checks that each one leaves
 * the static fields of the other class as they were. KernelRows supplies the row names, Statics
 * and Describe turn one class's static fields into a string, and the theory compares two such
 * strings taken around the invocation. Setup comes before the first string, and background work is
 * waited for and polled before the second, so late writes are compared too.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>A kernel of one per-object class leaves the shared fields of the other class as they were.</summary>
[Collection("Statics")]
public class PerObjectStaticsTests
{
    public static TheoryData<string> KernelRows()
    {
        var d = new TheoryData<string>();
        foreach (var r in VariantRegistry.Rows)
            if ((r.Name.StartsWith("statusholder.", StringComparison.Ordinal) || r.Name.StartsWith("uvholder.", StringComparison.Ordinal))
                && r.Twin is not ("SculptEngine.MergetriGenerate" or "SculptEngine.CalcMeshNormals_currentJob" or "ZuzuvaVozivu.CalcMeshNormals2" or "SculptEngine.RefreshMeshData"))
                d.Add(r.Name);
        return d;
    }

    /// <summary>
    /// True reads statusholder and false reads uvholder, so the theory passes the negated flag to
    /// watch the class that the row does not belong to.
    /// </summary>
    static string Statics(bool status) => status
        ? Describe(statusholder.maskWeight, statusholder.oldVertList, statusholder.oldNormalList, statusholder.IsOldVertList,
            statusholder.IsOldNormList, statusholder.matint, statusholder.tricount, statusholder.edges, statusholder.VertsTesselation,
            statusholder.strokePlane, statusholder.tris)
        : Describe(uvholder.maskWeight, uvholder.oldVertList, uvholder.oldNormalList, uvholder.IsOldVertList,
            uvholder.IsOldNormList, uvholder.matint, uvholder.tricount, uvholder.edges, uvholder.VertsTesselation,
            uvholder.strokePlane, uvholder.tris);

    /// <summary>
    /// A null vertex or normal list prints as -1, which keeps it apart from an empty one at 0.
    /// Vertices, normals and edges enter by count, while tricount, tess and tris enter element by
    /// element.
    /// </summary>
    static string Describe(float mask, List<Vector3>? verts, List<Vector3>? normals, bool a, bool b, int matint, List<int> tricount,
        List<PaintVerts.Edge> edges, List<int> tess, Tarvex.Engine.Plane plane, int[] tris) =>
        string.Join("|", mask, verts?.Count ?? -1, normals?.Count ?? -1, a, b, matint, string.Join(",", tricount), edges.Count,
            string.Join(",", tess), plane, string.Join(",", tris));

    [Theory]
    [MemberData(nameof(KernelRows))]
    public void ARow_LeavesTheOtherClassesSharedFieldsAlone(string name)
    {
        var mesh = TopologyFixtures.SeamCube();
        mesh.RecalculateNormals();
        for (int ch = 1; ch < 3; ch++) mesh.SetUVs(ch, new Vector2[mesh.VertexCount]);   // every channel: symmetry runs
        using var s = new TopoScope(mesh);
        uvholder.ResetStatics();
        var uv = s.Model.AddComponent<uvholder>();
        MainGui.symmetry = true;
        MainGui.triangleplus = true;
        ZuzuvaVozivu.smode = 1;
        ZuzuvaVozivu.BrushString = "Smooth";
        ZuzuvaVozivu.maskWeight = 0.8f;
        bool status = name.StartsWith("statusholder.", StringComparison.Ordinal);
        (s.State.frustum, s.State.rays) = ([Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY],
            [new(new(9, 0, 0), Vector3.UnitZ), new(new(-9, 0, 0), Vector3.UnitZ), new(new(0, 9, 0), Vector3.UnitZ), new(new(0, -9, 0), Vector3.UnitZ)]);
        (uv.frustum, uv.rays) = (s.State.frustum, s.State.rays);
        // Taken after the components and flags are set up, so whatever the setup wrote is in both
        // strings and only the row can make them differ.
        string other = Statics(!status);
        var row = VariantRegistry.Find(name);
        var result = row.Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt, Status = s.State, Uv = uv });
        if (row.Kind == VariantKind.Frames)
        {
            // A Frames row returns an enumerator that advances only while frames are pumped. The 1
            // ms sleep gives worker threads time between frames, and 300 frames bound the wait.
            var c = s.Sculpt.StartCoroutine((System.Collections.IEnumerator)result!);
            for (int i = 0; i < 300 && !c.IsDone; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
        }
        // Both components are waited on, whichever class the row names; a task is null when no
        // work was started. Polling follows the waits so that it meets finished tasks.
        s.State.SculptWork?.Wait(); s.State.SwitchSculptWork?.Wait();
        uv.SculptWork?.Wait(); uv.SwitchSculptWork?.Wait();
        s.State.PollKernels(); uv.PollKernels();
        Assert.Equal(other, Statics(!status));
        MeshValidator.AssertValid(s.Model.GetComponent<MeshFilter>()!.SharedMesh!);
    }
}
