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
        DebugMode = true; RemeshUpdates = 0;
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
            mesh.SetNormals(FaceBlur(t.V, all));
            return;
        }
        if (mergedtris == null || mergedtris.Length != all.Length || !_index.Fits(mesh, mergedtris, null)) MergetriGenerate(mesh);
        mesh.RecalculateNormals();
        var normals = mesh.Normals;
        try { EngineIndexKernels.CopyWelded(normals, mergedtris!, all); }
        catch (IndexOutOfRangeException)
        {
            MergetriGenerate(mesh);
            normals = mesh.Normals;
            EngineIndexKernels.CopyWelded(normals, mergedtris!, all);
            if (DebugMode) Log.Info("Mesh get error.ZuzuvaVozivu fix that automatically");
        }
        mesh.SetNormals(normals);
    }

    // Face normals (unit, weight 2) summed per corner, then each corner gets the other two corners' sums, each divided by
    // its own count.
    static Vector3[] FaceBlur(Vector3[] p, int[] tri)
    {
        int n = p.Length;
        var count = new int[n];
        var f = new Vector3[n];
        for (int k = 0; k + 2 < tri.Length; k += 3)
        {
            int a = tri[k], b = tri[k + 1], c = tri[k + 2];
            if ((a | b | c) == 0) continue;
            count[a] += 2; count[b] += 2; count[c] += 2;
            var nn = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            float len = nn.Length();
            nn = len > 1e-5f ? nn / len : Vector3.Zero;
            f[a] += 2 * nn; f[b] += 2 * nn; f[c] += 2 * nn;
        }
        var o = new Vector3[n];
        for (int k = 0; k + 2 < tri.Length; k += 3)
        {
            int a = tri[k], b = tri[k + 1], c = tri[k + 2];
            if ((a | b | c) == 0) continue;
            float ca = count[a] == 0 ? 1 : count[a], cb = count[b] == 0 ? 1 : count[b], cc = count[c] == 0 ? 1 : count[c];
            o[a] += f[b] / ca + f[c] / ca;
            o[b] += f[a] / cb + f[c] / cb;
            o[c] += f[a] / cc + f[b] / cc;
        }
        return o;
    }
}
