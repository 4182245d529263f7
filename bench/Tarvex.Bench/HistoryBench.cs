/*
 * Times how long the undo history takes to record, undo and redo one model of about 200,000
 * vertices. Scene200k builds the model, and SnapshotAndUndo runs DeleteObject on it and reports
 * milliseconds. History and frame loop are static state, so the setup resets them before the first
 * object is made and the frame loop is reset again at the end.
 */
using Tarvex.Engine;

namespace Tarvex.Bench;

static class HistoryBench
{
    // A 200k-vertex editable model (one part, selected) in a headless scene with the history component.
    static SceneObject Scene200k()
    {
        FrameLoop.Reset(new HeadlessBackend(640, 480));
        EditorStatics.ResetAll();
        DeleteObject.MemoryLimit = 400;
        var root = new SceneObject("M") { Tag = "Parent" };
        var part = new SceneObject("M_0") { Tag = "Finish" };
        part.Transform.SetParent(root.Transform, false);
        // 182 segments give 6 × 183² = 200,934 vertices.
        part.AddComponent<MeshFilter>().SharedMesh = SeamMeshes.SplitCube(182, 1f, spherify: true);
        part.AddComponent<MeshRenderer>();
        part.AddComponent<statusholder>().selected = true;
        return part;
    }

    [Bench("history.snapshot.200k", "history.undo.200k")]
    public static void SnapshotAndUndo(BenchContext ctx)
    {
        var part = Scene200k();
        var mesh = part.GetComponent<MeshFilter>()!.SharedMesh!;
        Console.WriteLine($"# history step of {mesh.VertexCount} vertices holds {StepBytes(mesh) / (1024.0 * 1024.0):F1} MiB (only the channels the mesh has, no GPU buffer)");
        for (int i = 0; i < 3; i++) DeleteObject.RegisterAllParents();
        ctx.Report("history.snapshot.200k", "ms", () =>
        {
            // Cleared outside the timed call, so each run records into an empty history.
            DeleteObject.ClearAll();
            return BenchContext.TimeMs(DeleteObject.RegisterAllParents);
        }, runs: 9);
        ctx.Report("history.undo.200k", "ms", () =>
        {
            // Undo needs a recorded step, and the redo after it needs that undo.
            DeleteObject.RegisterAllParents();
            double undo = BenchContext.TimeMs(DeleteObject.UndoSceneObjects);
            double redo = BenchContext.TimeMs(DeleteObject.RedoSceneObjects);
            return Math.Max(undo, redo);
        }, runs: 9);
        FrameLoop.Reset();
    }

    // Bytes of a history copy: every channel the mesh has and its indices.
    static long StepBytes(Mesh m)
    {
        long n = m.VertexCount;
        long bytes = n * 12 + m.NormalsSpan.Length * 12L + m.Tangents.Length * 16L + m.ColorsSpan.Length * 16L;
        // A used UV channel counts as four floats per vertex, whatever its dimension.
        for (int c = 0; c < Mesh.UvChannelCount; c++) if (m.GetUVDimension(c) > 0) bytes += n * 16;
        return bytes + m.Triangles.Length * 4L;
    }
}
