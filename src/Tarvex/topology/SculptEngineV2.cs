using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The decimation engine: static state set by its static initialisation, and its own mesh services (welded index,
/// average edge length, seam-free normals, relaxation, bone weights). Main thread only; no instance is needed.
/// </summary>
public partial class SculptEngineV2 : Behaviour
{
    public static SceneObject? currentObject;
    public static Mesh? currentMesh;
    public static float avgPointDist;
    public static float retopoWeight = 0.5f;
    public static bool IsMonoSubmesh = true;
    public static bool DebugMode = true;
    public static bool AutoFixBlackPoly = true;
    public static int ThreadNum = 4;
    public static float maskWeight = 0.8f;
    public static bool AutoCloseHole { get; set; }
    public static bool[] IsBrushedArray { get; set; } = [];
    public static int matint;
    public static int[] tris = [];
    public static int[] mergedtris = [];

    static readonly WeldIndexRecord _index = new();

    /// <summary>Puts every static field back to its initial value (tests).</summary>
    public static void ResetStatics()
    {
        currentObject = null; currentMesh = null; avgPointDist = 0;
        retopoWeight = 0.5f; IsMonoSubmesh = true; DebugMode = true; AutoFixBlackPoly = true; ThreadNum = 4; maskWeight = 0.8f;
        AutoCloseHole = false; IsBrushedArray = []; matint = 0; tris = []; mergedtris = [];
        _index.Forget();
    }

    /// <summary>Rebuilds <see cref="tris"/> (the corners of every submesh, duplicate triangles dropped) and
    /// <see cref="mergedtris"/> (their position representatives, zero triples for degenerate triangles).</summary>
    public static void MergetriGenerate(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, null);
        (tris, mergedtris) = EngineIndexKernels.BuildDeduplicated(t.V, t.Lists);
        _index.Remember(mesh, tris, mergedtris);
    }

    /// <summary>True when the welded index is the one last built for <paramref name="mesh"/> as it now is.</summary>
    public static bool WeldIndexFits(Mesh mesh) => _index.Fits(mesh, tris, mergedtris);

    static void EnsureIndex(Mesh mesh) { if (!WeldIndexFits(mesh)) MergetriGenerate(mesh); }

    /// <summary>Average edge length in <see cref="ThreadNum"/> slices; 0 when no triangle counts.</summary>
    public static float GetAveragePointDistance(Vector3[] varr, int[] tarr) => SculptEngine.AveragePointDistance(varr, tarr, ThreadNum);

    /// <summary>Slice <paramref name="idx"/> of <see cref="GetAveragePointDistance(Vector3[], int[])"/>.</summary>
    public static List<float> GetAveragePointDistance(Vector3[] varr, int[] tarr, int idx) => SculptEngine.SliceDistances(varr, tarr, idx, ThreadNum);

    /// <summary>Seam-free normals: the engine's normals, each welded corner's copied onto every vertex at its position.</summary>
    public static void CalcMeshNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        EnsureIndex(mesh);
        mesh.RecalculateNormals();
        var normals = mesh.Normals;
        try { EngineIndexKernels.CopyWelded(normals, mergedtris, tris); }
        catch (IndexOutOfRangeException)
        {
            MergetriGenerate(mesh);
            normals = mesh.Normals;
            EngineIndexKernels.CopyWelded(normals, mergedtris, tris);
            if (DebugMode) Log.Info("Mesh get error.ZuzuvaVozivu fix that automatically");
        }
        mesh.SetNormals(normals);
    }

    /// <summary>Relaxes the brushed, unmasked vertices toward their welded neighbours' mean with weight
    /// <paramref name="smoothdeg"/>; then seam-free normals and bounds.</summary>
    public static void CatmullClarkMerged(Mesh mesh, float smoothdeg)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        EnsureIndex(mesh);
        int n = mesh.VertexCount;
        if (mesh.GetUVSpan(SculptEngine.MaskChannel).Length != n)
        {
            var free = new Vector2[n];
            Array.Fill(free, Vector2.One);
            mesh.SetUVs(SculptEngine.MaskChannel, free);
        }
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        var p = mesh.Vertices;
        var mask = mesh.Uv4;
        try { EngineIndexKernels.Relax(p, tris, mergedtris, IsBrushedArray, mask, maskWeight, smoothdeg); }
        catch (IndexOutOfRangeException)
        {
            MergetriGenerate(mesh);
            p = mesh.Vertices;
            EngineIndexKernels.Relax(p, tris, mergedtris, IsBrushedArray, mask, maskWeight, smoothdeg);
            if (DebugMode) Log.Info("Mesh get error.ZuzuvaVozivu fix that automatically");
        }
        mesh.SetVertices(p);
        matint = mesh.SubMeshCount;
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
    }

    /// <summary>One weight per vertex, bone 0 with weight 1.</summary>
    public static void BoneWeight1Create(Mesh mesh) => SculptEngine.BoneWeight1Create(mesh);

    /// <summary>The weights of a vertex made between two (see <see cref="SculptEngine.BoneWeight1Lerp"/>).</summary>
    public static List<BoneWeight1> BoneWeight1Lerp(List<BoneWeight1> bwlist0, List<BoneWeight1> bwlist1) =>
        SculptEngine.BoneWeight1Lerp(bwlist0, bwlist1);
}
