using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The static brush engine's mesh state and services: welded index, average edge length and normals. The fields that
// its initiation sets hold zero, false or nothing until then.
public partial class ZuzuvaVozivu
{
    public enum SculptStatus { Inactive = 0, Active = 1 }

    /// <summary>Average edge length of <see cref="currentMesh"/> in local units (0 until measured).</summary>
    public static float avgPointDist;
    public static float defaultavgPointDist;
    public static float retopoWeight;
    public static bool AutoCloseHole, AutoFixBlackPoly;
    public static bool[]? IsBrushedArray;
    public static int matint;
    /// <summary>Welded index parallel to the triangle lists one after another (submesh order); null until first set.</summary>
    public static int[]? mergedtris;
    public static int ThreadNum;
    public static SculptStatus currentStatus;
    public static bool GlobalBrushRad;
    public static bool IsModelImporter;
    public static bool IsOldVertList, IsOldNormList;
    public static List<Vector3> oldVertList = new(), oldNormalList = new();
    public static bool DebugMode = true;

    static readonly WeldIndexRecord _index = new();

    /// <summary>Puts the engine fields back to their start values.</summary>
    static void ResetTopologyStatics()
    {
        avgPointDist = defaultavgPointDist = retopoWeight = 0;
        AutoCloseHole = AutoFixBlackPoly = false;
        IsBrushedArray = null; matint = 0; mergedtris = null; ThreadNum = 0;
        currentStatus = SculptStatus.Inactive; GlobalBrushRad = false; IsModelImporter = false;
        IsOldVertList = IsOldNormList = false; oldVertList = new(); oldNormalList = new();
        DebugMode = true;
        _index.Forget();
    }

    /// <summary>Measures <see cref="avgPointDist"/> from the vertices and the first submesh of <see cref="currentMesh"/>.</summary>
    public static void ResetAvgDist()
    {
        var m = currentMesh;
        if (m == null || m.IsDisposed) return;
        avgPointDist = SculptEngine.GetAveragePointDistance(m.Vertices, m.GetTriangles(0));
    }

    /// <summary>Rebuilds <see cref="mergedtris"/>: every list's corners one after another, each replaced by the
    /// representative of its position, zero triples for degenerate triangles.</summary>
    public static void MergetriGenerate(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, null);
        var (all, _) = t.Concat();
        mergedtris = EngineIndexKernels.Merge(t.V, all);
        _index.Remember(mesh, mergedtris, null);
    }

    /// <summary>Average edge length in <see cref="ThreadNum"/> slices (4 when below 1); 0 when no triangle counts.</summary>
    public static float GetAveragePointDistance(Vector3[] varr, int[] tarr) => SculptEngine.AveragePointDistance(varr, tarr, ThreadNum);

    /// <summary>Slice <paramref name="idx"/> of <see cref="GetAveragePointDistance"/>.</summary>
    public static List<float> getAveragePointDistance(Vector3[] varr, int[] tarr, int idx) => SculptEngine.SliceDistances(varr, tarr, idx, ThreadNum);

    /// <summary>Normals over every list: with <see cref="IsModelImporter"/> a face-normal blur (not unit length), otherwise
    /// the engine's normals made seam-free through <see cref="mergedtris"/>.</summary>
    public static void CalcMeshNormals2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, null);
        var (all, _) = t.Concat();
        if (IsModelImporter)
        {
            mesh.SetNormals(WeldedNormals.Importer(t.V, all));
            return;
        }
        EngineNormalsWelded(mesh, all);
    }

    /// <summary>The engine's normals of <paramref name="mesh"/>, each corner's copied from its welded representative
    /// through <see cref="mergedtris"/>, rebuilt from this mesh when it does not fit (<paramref name="all"/>: every list).</summary>
    static void EngineNormalsWelded(Mesh mesh, int[] all)
    {
        if (mergedtris == null || mergedtris.Length != all.Length || !_index.Fits(mesh, mergedtris, null)) MergetriGenerate(mesh);
        mesh.RecalculateNormals();
        var normals = EngineIndexKernels.CopyWeldedRetried(mesh.Normals, mergedtris!, all,
            () => { MergetriGenerate(mesh); return (mergedtris!, all); }, () => mesh.Normals, DebugMode);
        mesh.SetNormals(normals);
    }

}
