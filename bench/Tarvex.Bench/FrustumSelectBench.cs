/*
 * Compares three drag-selection checks with the frustum pass on one sphere of 633 × 317 = 200,661
 * vertices. The pass and two of the checks read the volume from static fields, which Arm fills;
 * the editor check gets the same arrays through its own fields. Each run clears earlier
 * selections, times all four in turn and returns the slowest check divided by the pass. An empty
 * selection stops the bench.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Bench;

/// <summary>The drag-rectangle checks (controller, vertex and the runtime editor's Vertex mode) against the live frustum pass over the same 200k-vertex
/// mesh and volume in the same run: the slower check's time over the pass's.</summary>
static class FrustumSelectBench
{
    [Bench("frustum.select.200k")]
    static void Run(BenchContext ctx)
    {
        if (!ctx.Wants("frustum.select.200k")) return;
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        EditorStatics.ResetAll();
        var mesh = Primitives.Sphere(0.9f, 632, 316);
        mesh.IndexFormat = IndexFormat.UInt32;
        var root = new SceneObject("Root") { Tag = "Parent" };
        var obj = new SceneObject("Model");
        obj.Transform.SetParent(root.Transform, false);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>();
        PaintVerts.plane = obj;
        var controller = new QXController(obj);
        Console.WriteLine(FormattableString.Invariant($"# {mesh.VertexCount} vertices, {mesh.TriangleCount} triangles"));
        Vector3[] planes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Paired by index with the planes, these origins place them at x = 0, y = 0, z = 5 and z =
        // -5. The z planes lie well beyond the radius of 0.9, so only x and y cut the sphere and a
        // quarter of it is selected.
        Ray[] rays = [new(Vector3.Zero, Vector3.UnitZ), new(Vector3.Zero, Vector3.UnitZ), new(new(0, 0, 5), Vector3.UnitX), new(new(0, 0, -5), Vector3.UnitX)];
        // Called before the pass and before each static check, so each starts from the same volume
        // whatever the previous one left behind.
        void Arm() { DragSelection2.frustum = planes; DragSelection2.rays = rays; }
        var cam = new SceneObject("cam") { Tag = "MainCamera" };
        var editor = cam.AddComponent<RuntimeManager>();
        controller.selection = new MeshSelection(mesh) { selectionType = SelectionType.Vertex };
        _ = controller.QXMesh;
        editor.SetActiveObject(controller, null, null);
        double pass = 0, check2 = 0, vert = 0, runtime = 0;
        ctx.Report("frustum.select.200k", "x", () =>
        {
            PaintVerts.selectedtris.Clear();
            PaintVerts.holdv.Clear();
            DragSelection2.Vertcount.Clear();
            Arm();
            pass = BenchContext.TimeMs(() =>
            {
                var routine = PaintVerts.CheckDragSelectionTri();
                // The routine is drained without frames in between. Queued work is then awaited
                // before the dispatcher runs, so callbacks posted by that work are included in the
                // time.
                while (routine.MoveNext()) { }
                WorkQueue.WaitAll();
                MainThreadDispatcher.RunPending();
            });
            Arm();
            check2 = BenchContext.TimeMs(() => DragSelection2.CheckDragSelection2(controller));
            // A check that found nothing could finish early and report a flattering ratio.
            if (DragSelection2.tricount.Count == 0) throw new InvalidOperationException("nothing selected");
            Arm();
            vert = BenchContext.TimeMs(() => DragSelection2.CheckDragSelectionMesh(obj, mesh));
            // Emptied so that the test after the editor check sees only what that check selected.
            controller.selection.selectedVertices.Clear();
            editor.frustum = planes;
            editor.rays = rays;
            // A release that built a volume: its units join one another.
            editor.isDragSelection = true;
            runtime = BenchContext.TimeMs(editor.CheckDragSelection);
            if (controller.selection.selectedVertices.Count == 0) throw new InvalidOperationException("nothing selected");
            Console.WriteLine(FormattableString.Invariant($"# pass {pass:0.###} ms, controller check {check2:0.###} ms, vertex check {vert:0.###} ms, editor vertex check {runtime:0.###} ms"));
            // With a pass of 10 ms and checks of 8, 12 and 9 ms this gives 1.2.
            return Math.Max(Math.Max(check2, vert), runtime) / pass;
        }, 7);
    }
}
