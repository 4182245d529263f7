using Tarvex.Engine;

namespace Tarvex;

// The per-object welds and valence fix of statusholder and uvholder: the live weld and valence kernels over every list
// of the given mesh, written back through WriteBack (each list to its own submesh, the class's matint the list count,
// no bone data).
public abstract partial class ObjectHolder<TSelf> : IPerObjectRepair
{
    /// <summary>Weld by position and UV 0 (colours and UV channels filled when missing, the first corner's attributes);
    /// degenerate triangles and unused vertices go.</summary>
    public void MergeVertsFast(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = ReadOwn(mesh);
        var r = WeldKernel.Run(t, new WeldOptions(UvKey: true));
        WriteBack(mesh, nameof(MergeVertsFast), r.V, r.Lists, r.C, r.UV);
    }

    /// <summary>Weld by position alone (colours and UV channels filled when missing, the last corner's attributes);
    /// degenerate triangles and unused vertices go.</summary>
    public void MergeVerts(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = ReadOwn(mesh);
        var r = WeldKernel.Run(t, new WeldOptions(UvKey: false, LastCorner: true));
        WriteBack(mesh, nameof(MergeVerts), r.V, r.Lists, r.C, r.UV);
    }

    /// <summary>The valence fix that moves a crowded vertex onto every free thin neighbour in turn, then the degenerate
    /// drop and the merge by position (unused vertices kept). Colours and all four UV channels are required: a mesh
    /// lacking one throws with the mesh unchanged.</summary>
    public void FixBlackPoly(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = ReadOwn(mesh, fill: false);
        var r = ValenceKernel.Run(t, new ValenceOptions(AdjOrder.Triangle, NoStop: true, AllUvRequired: true));
        WriteBack(mesh, nameof(FixBlackPoly), r.V, r.Lists, r.C, r.UV);
    }
}

/// <summary>The per-object repair routines both per-object classes carry (for the registry's rows).</summary>
internal interface IPerObjectRepair
{
    void MergeVertsFast(Mesh mesh);
    void MergeVerts(Mesh mesh);
    void FixBlackPoly(Mesh mesh);
}

internal static partial class VariantRegistry
{
    /// <summary>Rows whose routine refuses a mesh without colours and all four UV channels.</summary>
    public static readonly IReadOnlySet<string> NeedsEveryChannel = new HashSet<string>
    {
        "SculptEngine.FixBlackPoly2", "SculptEngine.FixBlackPoly1", "statusholder.FixBlackPoly", "uvholder.FixBlackPoly",
    };

    static IEnumerable<VariantRow> RepairRows()
    {
        yield return Frames("SculptEngine.MergeVertsFast1", "SculptEngine.MergeVertsFastv1", c => c.RequireEngine().MergeVertsFast1(c.Mesh));
        yield return Call("SculptEngine.CloseHolev2", "SculptEngine.CloseHole", c => SculptEngine.CloseHolev2(c.Mesh));
        yield return Call("SculptEngine.CloseHoleFastv1", "SculptEngine.CloseHoleFastv2", c => SculptEngine.CloseHoleFastv1(c.Mesh));
        yield return Call("SculptEngine.SymmetryMeshFast", "SculptEngine.SymmetryMeshFastv2", c => SculptEngine.SymmetryMeshFast(c.Mesh));
        yield return Call("SculptEngine.FixBlackPolyv1", "SculptEngine.FixBlackPoly", c => SculptEngine.FixBlackPolyv1(c.Mesh));
        yield return Call("SculptEngine.FixBlackPoly2", "SculptEngine.FixBlackPoly", c => SculptEngine.FixBlackPoly2(c.Mesh));
        yield return Frames("SculptEngine.FixBlackPoly1", "statusholder.FixBlackPoly", c => c.RequireEngine().FixBlackPoly1(c.Mesh));
        yield return Call("SculptEngine.ChangeMaterial", "SculptEngine.ChangeMaterial", _ => SculptEngine.ChangeMaterial());
        foreach (var (cls, holder) in new (string, Func<VariantContext, IPerObjectRepair>)[]
                 { ("statusholder", c => c.Status!), ("uvholder", c => c.Uv!) })
        {
            yield return Call(cls + ".MergeVertsFast", "SculptEngine.MergeVertsFastv1", c => holder(c).MergeVertsFast(c.Mesh));
            yield return Call(cls + ".MergeVerts", "SculptEngine.MergeVerts", c => holder(c).MergeVerts(c.Mesh));
            yield return Call(cls + ".FixBlackPoly", "ZuzuvaVozivu.FixBlackPoly", c => holder(c).FixBlackPoly(c.Mesh));
        }
    }
}
