using Tarvex.Engine;

namespace Tarvex;

// The static engine's automatic remesh drivers on currentMesh.
public partial class ZuzuvaVozivu
{
    /// <summary>Vertex count from which <see cref="RealtimeAutoRemesh"/> runs.</summary>
    public const int RealtimeRemeshMinVertices = 1000;

    /// <summary>Whole-mesh clean-up of <see cref="currentMesh"/>: status 0, every vertex brushed, snap-weld finish, valence
    /// fix, the flags cleared, fast crack closing, weld by position and UV, the welded index, and the average edge length
    /// measured over every list. The flags end clear and sized to the final mesh.</summary>
    public static void AutoRemesh()
    {
        if (currentMesh is not { IsDisposed: false } mesh) return;
        currentStatus = SculptStatus.Inactive;
        IsBrushedArray = SculptEngine.Filled(mesh.VertexCount, true);
        RemeshPolyFinish(mesh);
        FixBlackPoly(mesh);
        IsBrushedArray = new bool[mesh.VertexCount];
        CloseHoleFast(mesh);
        MergeVertsFast(mesh);
        if (IsBrushedArray.Length != mesh.VertexCount) IsBrushedArray = new bool[mesh.VertexCount];
        MergetriGenerate(mesh);
        var w = StaticWorkCopy.Read(mesh);
        avgPointDist = GetAveragePointDistance(w.V, w.All);
    }

    /// <summary>From 1,000 vertices of <see cref="currentMesh"/>: unless the brush is "Smooth" or a paint brush, the
    /// snap-weld finish (the average logged with <see cref="DebugMode"/>), <see cref="IsDoneRealtimeRemesh"/> cleared, the
    /// plain lists as <see cref="mergedtris"/>, and a relaxation of weight <see cref="autoSmoothDeg"/> = 0.5; for every
    /// brush the model statistics of the active object's parent.</summary>
    public static void RealtimeAutoRemesh()
    {
        if (currentMesh is not { IsDisposed: false } mesh || mesh.VertexCount < RealtimeRemeshMinVertices) return;
        bool sculpting = BrushString != "Smooth" && !IsPaintBrush;
        if (sculpting)
        {
            if (DebugMode) Log.Info("avg " + avgPointDist.ToString(EngineCulture.Culture));
            RemeshPolyFinish(mesh);
            IsDoneRealtimeRemesh = false;
            mergedtris = StaticWorkCopy.Read(mesh).All;
        }
        autoSmoothDeg = 0.5f;
        if (sculpting) CatmullClarkMerged(mesh, autoSmoothDeg);
        if (PaintVerts.plane?.Transform.Parent?.SceneObject is { } root) PaintVerts.modelInfo = PaintVerts.GetModelInfo(root);
    }

    /// <summary>Whole-mesh bisection of <see cref="currentMesh"/> and re-weld, then the plain lists as
    /// <see cref="mergedtris"/>.</summary>
    public static void SmoothWithAutoRemeshUpdate()
    {
        if (currentMesh is not { IsDisposed: false } mesh) return;
        RemeshPolyWithoutHoles(mesh);
        mergedtris = StaticWorkCopy.Read(mesh).All;
    }
}
