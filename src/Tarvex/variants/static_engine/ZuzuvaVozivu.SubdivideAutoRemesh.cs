using Tarvex.Engine;

namespace Tarvex;

// The static engine's subdivision through the whole-mesh kernel's split copy, and its three subdivision drivers.
public partial class ZuzuvaVozivu
{
    /// <summary>Largest vertex count a whole-mesh subdivision writes.</summary>
    public const int SubdivisionCap = 65000;

    /// <summary>The whole-mesh kernel on the static engine's state: in each triangle without a masked corner (with
    /// <see cref="currentStatus"/> Active only those with a brushed corner) the strictly longest edge, longer than half of
    /// <see cref="avgPointDist"/> or a sliver's, is halved; the copy is welded by position and first-channel UV (seams
    /// stay open) and every triangle with a midpoint on an edge is cut. Each list to its own submesh, then normals and
    /// bounds. Brushed flags of another length are replaced by clear ones. False, with a log line, when the result would
    /// pass 65,000 vertices or the mesh has no edge length to measure; the mesh is then left as it was.</summary>
    public static bool SubdivideMeshAutoRemesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var w = StaticWorkCopy.Read(mesh);
        if (!MeasuredAverage(w, nameof(SubdivideMeshAutoRemesh))) return false;
        if (IsBrushedArray == null || IsBrushedArray.Length != w.N) IsBrushedArray = new bool[w.N];
        var r = SubdivideKernel.Run(w.T, new SubdivideOptions(avgPointDist * 0.5f, maskWeight, currentStatus == SculptStatus.Active, IsBrushedArray));
        if (r.V.Length > SubdivisionCap)
        {
            Log.Info(nameof(SubdivideMeshAutoRemesh) + ": the result would pass " + SubdivisionCap.ToString(EngineCulture.Culture)
                + " vertices; the mesh is left as it was");
            return false;
        }
        StaticWorkCopy.WriteRebuilt(mesh, r.V, r.Lists, r.C, r.UV);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return true;
    }

    /// <summary>Subdivision of <see cref="currentMesh"/> with the fast crack closing, weld, welded index and a relaxation of
    /// every vertex; the flags end clear. Stops after a refused subdivision.</summary>
    public static void subdivideReMesh() => SubdivisionDriver(closeCracks: true);

    /// <summary>As <see cref="subdivideReMesh"/> without the crack closing.</summary>
    public static void subdivideSolidMesh() => SubdivisionDriver(closeCracks: false);

    /// <summary>Status 0, the average edge length measured, <see cref="SubdivideStandard"/> (a refusal stops here), every
    /// flag set (they stay set), the log line and the average measured again.</summary>
    public static void subdivideStandardSolidMesh()
    {
        if (currentMesh is not { IsDisposed: false } mesh) return;
        currentStatus = SculptStatus.Inactive;
        MeasureAllLists(mesh);
        if (!SubdivideStandard(mesh)) return;
        IsBrushedArray = SculptEngine.Filled(mesh.VertexCount, true);
        SubdivisionLogLine(mesh);
        MeasureAllLists(mesh);
    }

    static void SubdivisionDriver(bool closeCracks)
    {
        if (currentMesh is not { IsDisposed: false } mesh) return;
        currentStatus = SculptStatus.Inactive;
        if (!SubdivideMeshAutoRemesh(mesh)) return;
        if (closeCracks) CloseHoleFast(mesh);
        MergeVertsFast(mesh);
        IsBrushedArray = SculptEngine.Filled(mesh.VertexCount, true);
        MergetriGenerate(mesh);
        CatmullClarkMerged(mesh);
        IsBrushedArray = new bool[mesh.VertexCount];
        SubdivisionLogLine(mesh);
        MeasureAllLists(mesh);
    }

    static void SubdivisionLogLine(Mesh mesh)
    {
        if (!DebugMode) return;
        int corners = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) corners += mesh.GetTriangles(s).Length;
        Log.Info("vertices" + mesh.VertexCount.ToString(EngineCulture.Culture) + " triangles" + corners.ToString(EngineCulture.Culture));
    }

    static void MeasureAllLists(Mesh mesh)
    {
        var w = StaticWorkCopy.Read(mesh);
        avgPointDist = GetAveragePointDistance(w.V, w.All);
    }
}
