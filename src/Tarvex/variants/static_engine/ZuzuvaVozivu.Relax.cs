using Tarvex.Engine;

namespace Tarvex;

// The static engine's fixed-weight relaxation and its whole-mesh smoothing command.
public partial class ZuzuvaVozivu
{
    /// <summary>Log line of a welded index rebuilt because it named a vertex the mesh does not have.</summary>
    public const string IndexRepairedLine = "Mesh get error.ZuzuvaVozivu fix that automatically";

    /// <summary>Moves every brushed vertex whose mask is at least <see cref="maskWeight"/> (a mask that is not a number
    /// counts as masked) halfway to its welded neighbours' mean; a vertex without a mean stays. The welded index is
    /// rebuilt when its length does not fit, and once more (logged with <see cref="DebugMode"/>) when it names a vertex
    /// outside the mesh. Positions, colours and the four UV channels (missing ones as the engine's defaults) are written
    /// in place, so every list keeps its submesh; then normals and bounds.</summary>
    public static void CatmullClarkMerged(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var w = StaticWorkCopy.Read(mesh);
        int n = w.N;
        if (mergedtris == null || mergedtris.Length != w.All.Length) MergetriGenerate(mesh);
        if (!Names(mergedtris, n))
        {
            MergetriGenerate(mesh);
            if (DebugMode) Log.Info(IndexRepairedLine);
        }
        if (IsBrushedArray == null || IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        var flags = IsBrushedArray;
        var mask = w.Mask;
        for (int i = 0; i < n; i++)
            if (flags[i] && float.IsNaN(mask[i].X))
            {
                flags = (bool[])IsBrushedArray.Clone();
                for (int k = i; k < n; k++) if (float.IsNaN(mask[k].X)) flags[k] = false;
                break;
            }
        EngineIndexKernels.Relax(w.V, w.All, mergedtris!, flags, mask, maskWeight, 0.5f);
        w.WriteVertexChannels(mesh, 0b1111);
        CalcMeshNormals2(mesh);
        mesh.RecalculateBounds();
    }

    /// <summary>Whole-mesh smoothing of <see cref="currentMesh"/>: every vertex brushed, one relaxation of weight 1 (masked
    /// vertices stay), the flags cleared, then <see cref="avgPointDist"/> measured over every list.</summary>
    public static void SmoothingMesh()
    {
        if (currentMesh is not { IsDisposed: false } mesh) return;
        IsBrushedArray = SculptEngine.Filled(mesh.VertexCount, true);
        CatmullClarkMerged(mesh, 1f);
        IsBrushedArray = new bool[mesh.VertexCount];
        var w = StaticWorkCopy.Read(mesh);
        avgPointDist = GetAveragePointDistance(w.V, w.All);
    }
}
