using Tarvex.Engine;

namespace Tarvex;

// Repair of a mesh made outside a sculpt stroke: the smallest form (history step, normals, bounds, welded index).
public partial class SculptEngine
{
    /// <summary>Records a scene history step, recomputes the mesh's normals and bounds, rebuilds its welded index and logs
    /// " Remote RepairAll". A failure propagates to the caller.</summary>
    public static void RemoteidealRepairAll(SculptEngine? engine, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        IsReadySculpt = false;
        AddtoHistory();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        MergetriGenerate(mesh);
        AppMessages.myLog(" Remote RepairAll");
    }
}
