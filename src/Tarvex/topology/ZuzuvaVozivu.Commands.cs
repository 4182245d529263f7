using Tarvex.Engine;

namespace Tarvex;

// The static brush engine's set-up and its quick-menu Remesh and Decimate on currentMesh.
public partial class ZuzuvaVozivu
{
    /// <summary>Names of the whole-mesh commands run so far, oldest first (tests read it).</summary>
    public static readonly List<string> CommandsRun = new();

    /// <summary>Prepares the engine for <see cref="currentMesh"/>: welded index, clear flags, the engine's values, the
    /// average edge length (also as <see cref="defaultavgPointDist"/>) and snapshots of positions and normals.</summary>
    public static void InitiateMesh()
    {
        var mesh = currentMesh ?? throw new InvalidOperationException("The static engine has no current mesh.");
        MergetriGenerate(mesh);
        IsBrushedArray = new bool[mesh.VertexCount];
        maskWeight = 0.8f; retopoWeight = 0.5f; ThreadNum = 4;
        currentStatus = SculptStatus.Inactive;
        BrushRadius = 0.5f; BrushStrength = 0.5f;
        GlobalBrushRad = false; IsModelImporter = true;
        AutoCloseHole = true; AutoFixBlackPoly = true;
        IsOldVertList = true; IsOldNormList = true;
        avgPointDist = defaultavgPointDist = SubmeshZeroAverage(mesh);
        oldVertList = [.. mesh.Vertices];
        oldNormalList = [.. mesh.Normals];
    }

    /// <summary>Quick-menu Remesh: measures the average edge length first, then snap-weld finish, one bisection pass with
    /// every vertex brushed, valence fix, hole closing, weld, welded index and normals; the statistics follow. A weight,
    /// mask threshold or slice count of 0 takes the initiation's value.</summary>
    public static void RemeshNow()
    {
        if (currentMesh is { IsDisposed: false } mesh)
        {
            CommandDefaults();
            currentStatus = SculptStatus.Inactive;
            avgPointDist = SubmeshZeroAverage(mesh);
            RemeshPolyFinish(mesh);
            mergedtris = mesh.GetTriangles(0);
            IsBrushedArray = SculptEngine.Filled(mesh.VertexCount, true);
            RemeshPolyWithoutHoles(mesh);
            FixBlackPoly(mesh);
            IsBrushedArray = new bool[mesh.VertexCount];
            CloseHoleFast(mesh);
            MergeVertsFast(mesh);
            MergetriGenerate(mesh);
            CalcMeshNormals2(mesh);
            ClearUvReady();
        }
        Finish(nameof(RemeshNow));
    }

    /// <summary>Quick-menu Decimate: brush-local decimation of every vertex between welds, valence fix and hole closing;
    /// the average edge length is measured before and after, and the statistics follow.</summary>
    public static void DecimateNow()
    {
        if (currentMesh is { IsDisposed: false } mesh)
        {
            CommandDefaults();
            currentStatus = SculptStatus.Inactive;
            avgPointDist = SubmeshZeroAverage(mesh);
            MergeVerts(mesh);
            IsBrushedArray = SculptEngine.Filled(mesh.VertexCount, true);
            DecimateMesh(mesh);
            FixBlackPoly(mesh);
            MergeVertsFast(mesh);
            CloseHoleFast(mesh);
            MergeVerts(mesh);
            MergetriGenerate(mesh);
            IsBrushedArray = new bool[mesh.VertexCount];
            avgPointDist = SubmeshZeroAverage(mesh);
            ClearUvReady();
        }
        Finish(nameof(DecimateNow));
    }

    static void CommandDefaults()
    {
        if (retopoWeight == 0) retopoWeight = 0.5f;
        if (maskWeight == 0) maskWeight = 0.8f;
        if (ThreadNum == 0) ThreadNum = 4;
    }

    static float SubmeshZeroAverage(Mesh m) => GetAveragePointDistance(m.Vertices, m.GetTriangles(0));

    static void ClearUvReady()
    {
        if (PaintVerts.plane?.GetComponent<statusholder>() is { } st) st.UVReady = false;
    }

    static void Finish(string name)
    {
        CommandsRun.Add(name);
        var o = PaintVerts.plane ?? currentObject;
        if (o is { IsDestroyed: false })
            PaintVerts.modelInfo = PaintVerts.GetModelInfo(o.Transform.Parent?.SceneObject ?? o);
    }

    public static void ResetRecord() => CommandsRun.Clear();
}
