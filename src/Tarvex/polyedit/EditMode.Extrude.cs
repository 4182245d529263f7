using System.Runtime.CompilerServices;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

public partial class EditMode
{
    /// <summary>A plain-mesh extrude is under way (from the press until its toast).</summary>
    public static bool ExtrudeRunning { get; private set; }

    /// <summary>The centroid of a triangle.</summary>
    public static Vector3 averageVectorCalc(Vector3 a, Vector3 b, Vector3 c) => (a + b + c) / 3;

    /// <summary>
    /// Extrudes the selected triangles of a plain mesh through its editable incidence mesh, pushes the caps out by 1 %
    /// of their mean centroid's offset from the bounds centre, and leaves the caps selected and their vertices held
    /// (with the wall tops and neighbouring caps that share their positions, never the surface under them) for the gizmo.
    /// The toast "Extruded" follows a frame after the move. No history step here: the button records one first.
    /// </summary>
    public static async Task QXExtrudeAsync(SceneObject go, List<int> selected)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(selected);
        if (ExtrudeRunning) return;
        ExtrudeRunning = true;
        try
        {
            var controller = new QXController(go);
            var mesh = controller.mesh;
            if (mesh == null)
            {
                DestroyManager();
                AppMessages.myLog("Extrude: " + go.Name + " has no mesh");
                return;
            }
            _ = new MeshBuildThreaded { m = mesh };
            controller._qxmesh = MeshBuildUtil.Build(mesh, null);
            // Counted without making the build's objects, so the extrude can work on its records.
            int faces = controller._qxmesh.FaceCount;
            if (selected.Exists(t => (uint)t >= (uint)faces))
            {
                // A selection left from another mesh: say so instead of failing in the extrude.
                DestroyManager();
                AppMessages.showToast(StaleSelectionToast);
                return;
            }
            ExtrudeMeshC.triC.Clear();
            controller._qxmesh = await ExtrudeMeshC.extrudeAsync(controller, selected);
            var move = ExtrudeStepsAfterBuild(controller, mesh);
            await ExtrudeMeshC.movetriAsync(controller, move, Quaternion.Identity, Vector3.One, true, false, false, selected, ExtrudeMeshC.holder);
            FinishExtrude(go, controller, mesh);
            await FrameTask.NextFrame();
            AppMessages.showToast("Extruded");
        }
        finally
        {
            ExtrudeRunning = false;
        }
    }

    /// <summary>The extrude's main-thread work without its frame waits (the benchmark's unit of work).</summary>
    internal static void ExtrudeNow(SceneObject go, List<int> selected)
    {
        var controller = new QXController(go);
        var mesh = controller.mesh ?? throw new InvalidOperationException("no mesh");
        controller._qxmesh = MeshBuildUtil.Build(mesh, null);
        ExtrudeMeshC.triC.Clear();
        controller._qxmesh = ExtrudeMeshC.Extrude(controller, selected);
        var move = ExtrudeStepsAfterBuild(controller, mesh);
        ExtrudeMeshC.MoveTriangles(controller, move, Quaternion.Identity, Vector3.One, true, false, false);
        FinishExtrude(go, controller, mesh);
    }

    // Points the move at the caps and returns the push: 1 % of the caps' mean centroid's offset from the bounds centre.
    static Vector3 ExtrudeStepsAfterBuild(QXController controller, Mesh mesh)
    {
        ExtrudeMeshC.triC = ExtrudeMeshC.holder;
        var holder = ExtrudeMeshC.holder;
        if (holder.Count == 0) return Vector3.Zero;
        var v = mesh.VerticesSpan;
        var tris = mesh.TrianglesSpan;
        Vector3 sum = Vector3.Zero;
        foreach (int t in holder) sum += averageVectorCalc(v[tris[3 * t]], v[tris[3 * t + 1]], v[tris[3 * t + 2]]);
        var centre = PaintVerts.CenterPivot(controller.mesh ?? mesh);
        return (sum / holder.Count - centre) * 0.01f;
    }

    static void FinishExtrude(SceneObject go, QXController controller, Mesh mesh, bool markModified = true)
    {
        PaintVerts.selectedtris.Clear();
        PaintVerts.holdv.Clear();
        var tris = mesh.TrianglesSpan;
        var held = new HeldSet(mesh.VertexCount);
        var holder = ExtrudeMeshC.holder;
        PaintVerts.selectedtris.AddRange(holder);
        foreach (int t in holder)
            for (int k = 0; k < 3; k++)
                if (held.Add(tris[3 * t + k])) PaintVerts.holdv.Add(tris[3 * t + k]);
        HoldCopiesOfCaps(controller, held);
        DestroyManager();
        mesh.RecalculateBounds();
        // Normals and bounds as the move left them, unless the mesh changed since.
        if (!ExtrudeMeshC.UnchangedSinceMove(mesh))
        {
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
        }
        if (go.Transform.Parent is { } parent && PaintVerts.plane is { IsDestroyed: false }) PaintVerts.modelInfo = PaintVerts.GetModelInfo(parent.SceneObject);
        if (markModified) modified = true;
        AppMessages.hideProgressDialog();
    }

    // Every vertex that shares a held cap corner's position key in the editable mesh built after the extrude (the caps
    // then sat off the surface, so these are wall tops and neighbouring caps, never the surface), in key order of first meeting.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void HoldCopiesOfCaps(QXController controller, HeldSet held)
    {
        if (controller._qxmesh is not { } qx) return;
        if (qx.Records is { } flat)
        {
            // A fresh build's entry of a source index is its welded vertex's own; an entry met again adds nothing new.
            int held0 = PaintVerts.holdv.Count;
            var done = new bool[flat.vertexCount];
            for (int k = 0; k < held0; k++)
            {
                int slot = flat.SlotOfSource(PaintVerts.holdv[k]);
                if (slot < 0 || done[slot]) continue;
                done[slot] = true;
                foreach (int i in flat.Entry(slot))
                    if (held.Add(i)) PaintVerts.holdv.Add(i);
            }
            return;
        }
        var entryOf = new Dictionary<int, IndexBuffer>();
        foreach (var e in qx.RVVals) foreach (int i in e.buffer) entryOf[i] = e;
        int count = PaintVerts.holdv.Count;
        for (int k = 0; k < count; k++)
        {
            if (!entryOf.TryGetValue(PaintVerts.holdv[k], out var entry)) continue;
            foreach (int i in entry.buffer)
                if (held.Add(i)) PaintVerts.holdv.Add(i);
        }
    }

    static void DestroyManager()
    {
        if (SceneObject.Find(QXManager.ObjectName) is { } o) SceneObject.Destroy(o);
    }

    // The vertex numbers held so far: flags over the mesh's vertices, a set for any number beyond them.
    sealed class HeldSet(int vertices)
    {
        readonly bool[] flags = new bool[vertices];
        HashSet<int>? beyond;

        public bool Add(int i)
        {
            if ((uint)i < (uint)flags.Length)
            {
                if (flags[i]) return false;
                flags[i] = true;
                return true;
            }
            return (beyond ??= new HashSet<int>()).Add(i);
        }
    }
}
