using Tarvex.Engine;

namespace Tarvex;

// The static engine's crack closing on the live full hole kernel.
public partial class ZuzuvaVozivu
{
    /// <summary>Collapses the three corners of every pair of recorded open edges that meet at a corner onto their
    /// centroid (a pair whose ends meet takes the other edge's end), blends their colours and UVs (× 0.333), and rebuilds
    /// the mesh welded by position and first-channel UV, keeping every triangle (degenerate ones too); each list to its
    /// own submesh, then normals and bounds. Missing colours and UV channels are read as the engine's defaults.</summary>
    public static void CloseHole2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var w = StaticWorkCopy.Read(mesh).T;
        HoleKernels.CollapseFull(w.V, w.Lists, w.C, w.UV, endsMeetTakeLastEnd: true);
        var r = WeldKernel.Run(w, new WeldOptions(UvKey: true, KeepDegenerate: true));
        StaticWorkCopy.WriteRebuilt(mesh, r.V, r.Lists, r.C, r.UV);
        CalcMeshNormals2(mesh);
        mesh.RecalculateBounds();
    }
}
