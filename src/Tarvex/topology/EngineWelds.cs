using Tarvex.Engine;

namespace Tarvex;

// Weld members of the decimation and static engines (the kernel and write-back of SculptEngine's welds). Each list is
// written once to its own submesh; the submesh count is the number of lists read.
public partial class SculptEngineV2
{
    /// <summary>Weld by position carrying bone weights (else one default weight per vertex); then seam-free normals,
    /// bounds and tangents.</summary>
    internal static void MergeVerts(Mesh mesh) => Weld(mesh, new WeldOptions(UvKey: false, CarryBones: true));

    /// <summary>Weld by position and UV carrying bone weights and blend shapes; then seam-free normals, bounds, tangents.</summary>
    internal static void MergeVertsFast(Mesh mesh) => Weld(mesh, new WeldOptions(UvKey: true, CarryBones: true, CarryBlend: true));

    static void Weld(Mesh mesh, WeldOptions o)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        var (deltas, frames) = o.CarryBlend ? WeldKernel.ReadBlend(mesh) : ([], []);
        var r = WeldKernel.Run(t, o, deltas);
        matint = t.ListCount;
        SculptEngine.WriteWeld(mesh, r, t, defaultWeights: true);
        SculptEngine.AddFrames(mesh, r, frames);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
        if (mesh.NormalsSpan.Length == mesh.VertexCount && mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
    }
}

public partial class ZuzuvaVozivu
{
    /// <summary>Weld by position where the last corner at a position gives the vertex its colour and UVs; no bone weights,
    /// no bind poses, index width unchanged; then bounds and plain normals.</summary>
    public static void MergeVerts(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var r = WeldKernel.Run(t, new WeldOptions(UvKey: false, LastCorner: true));
        matint = t.ListCount;
        SculptEngine.WriteWeld(mesh, r, t, keepBind: false, format: mesh.IndexFormat);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
    }

    /// <summary>Weld by position and UV; no bone weights, no bind poses, index width unchanged; then
    /// <see cref="CalcMeshNormals2"/> and bounds.</summary>
    internal static void MergeVertsFast(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var r = WeldKernel.Run(t, new WeldOptions(UvKey: true));
        matint = t.ListCount;
        SculptEngine.WriteWeld(mesh, r, t, keepBind: false, format: mesh.IndexFormat);
        CalcMeshNormals2(mesh);
        mesh.RecalculateBounds();
    }
}
