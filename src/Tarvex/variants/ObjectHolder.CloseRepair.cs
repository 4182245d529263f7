using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Per-object crack closing and the repair routine of statusholder and uvholder (each class on its own statics), over the
// live kernels: the full hole kernel and the weld by position and UV key, and the finish kernel on the worker runner.
public abstract partial class ObjectHolder<TSelf> : IPerObjectCloseRepair
{
    /// <summary>Brush during which <see cref="RepairMesh"/> does not smooth afterwards.</summary>
    public const string RepairSkipsSmoothBrush = "Smooth";

    /// <summary>Collapses the corners of small cracks in the object's own mesh (a pair whose ends meet takes the other
    /// edge's end) and rebuilds it through the weld by position and UV key, keeping every triangle; each list to its own
    /// submesh, normals and bounds. Colours and all four UV channels are required: a mesh without one raises before
    /// anything is written.</summary>
    public void CloseHole2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var own = GetComponent<MeshFilter>()?.SharedMesh ?? mesh;
        var t = ReadOwn(own, fill: false);
        int n = t.VertexCount;
        if (t.C.Length != n || t.UV.Any(u => u.Length != n))
            throw new IndexOutOfRangeException("CloseHole2 needs colours and four UV channels for all " + n + " vertices.");
        var w = new TopoMesh
        {
            V = (Vector3[])t.V.Clone(), C = (Color[])t.C.Clone(), Lists = t.Lists,
            UV = [(Vector2[])t.UV[0].Clone(), (Vector2[])t.UV[1].Clone(), (Vector2[])t.UV[2].Clone(), (Vector2[])t.UV[3].Clone()],
        };
        HoleKernels.CollapseFull(w.V, w.Lists, w.C, w.UV, endsMeetTakeLastEnd: true);
        var r = WeldKernel.Run(w, new WeldOptions(UvKey: true, KeepDegenerate: true));
        WriteBack(own, nameof(CloseHole2), r.V, r.Lists, r.C, r.UV);
    }

    /// <summary>Repair over frames on the object's own mesh (the argument is not used): refused while the work item in
    /// <see cref="PreSculptWork"/> is unfinished; the finish kernel after its first weld (optional crack collapse over
    /// the mesh's own indices, so a seam's copies find partners on their own side only; degenerate drop and weld by
    /// position; optional valence fix onto every free thin neighbour in turn) on the worker runner, written back unless it
    /// failed or the mesh changed meanwhile (log line); then, unless the brush is "Smooth", a relaxation of
    /// <see cref="currentMesh"/> at weight 1. The slot is emptied on every exit.</summary>
    public IEnumerator RepairMesh(Mesh mesh)
    {
        if (PreSculptWork is { IsDone: false }) yield break;
        if (GetComponent<MeshFilter>()?.SharedMesh is not { IsDisposed: false } own) yield break;
        bool written = false;
        FinishKernel? k = null;
        var run = VariantWorker.Run(own, nameof(RepairMesh), () =>
        {
            var t = ReadOwn(own);
            k = new FinishKernel { V = t.V, C = t.C, UV = t.UV, Lists = t.Lists };
            var o = new FinishOptions(JobPath: false, Threshold: float.NaN, CloseCracks: AutoCloseHole, FixValence: AutoFixBlackPoly,
                AdjOrder.Triangle, RecordAll: true, DropBeforeLastWeld: true, ValenceWalkOn: true);
            return new WorkPlan(() => k.RunAfterWeld(o), () => written = WriteBack(own, nameof(RepairMesh), k.V, k.Lists, k.C, k.UV, tangents: true));
        }, w => PreSculptWork = w, variant: true);
        try
        {
            while (run.MoveNext()) yield return run.Current;
        }
        finally
        {
            (run as IDisposable)?.Dispose();
            PreSculptWork = null;
        }
        if (written && ZuzuvaVozivu.BrushString != RepairSkipsSmoothBrush && currentMesh is { IsDisposed: false } cm)
            CatmullClarkMerged(cm, 1f);
    }
}

/// <summary>The per-object crack closing and repair both per-object classes carry.</summary>
internal interface IPerObjectCloseRepair
{
    void CloseHole2(Mesh mesh);
    IEnumerator RepairMesh(Mesh mesh);
}

internal static partial class VariantRegistry
{
    /// <summary>Rows of the per-object crack closing, which refuse a mesh without colours and all four UV channels.</summary>
    public static readonly IReadOnlySet<string> ClosingNeedsEveryChannel = new HashSet<string> { "statusholder.CloseHole2", "uvholder.CloseHole2" };

    static IEnumerable<VariantRow> PerObjectCloseRepairRows()
    {
        foreach (var (cls, holder) in new (string, Func<VariantContext, IPerObjectCloseRepair>)[]
                 { ("statusholder", c => c.Status!), ("uvholder", c => c.Uv!) })
        {
            yield return Call(cls + ".CloseHole2", "SculptEngine.CloseHole", c => holder(c).CloseHole2(c.Mesh));
            yield return Frames(cls + ".RepairMesh", "SculptEngine.idealRepair", c => holder(c).RepairMesh(c.Mesh));
        }
    }
}
