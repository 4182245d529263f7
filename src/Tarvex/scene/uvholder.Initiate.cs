using Tarvex.Engine;

namespace Tarvex;

public partial class uvholder
{
    /// <summary>As <see cref="statusholder.InitiateAsync"/>, except that UV 0 is not noted, the mask is cleared in every
    /// mode and nothing is logged. Nothing calls it yet.</summary>
    public async Task InitiateAsync()
    {
        avgPointDist = 0f;
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        currentMesh = filter.Mesh;
        IsCalcNormal = true;
        IsModelImporter = true;
        if (currentMesh == null) return;
        int n = currentMesh.VertexCount;
        SculptEngine.MergetriGenerate(currentMesh);
        SculptEngine.CalcMeshNormals_currentJob(currentMesh);
        var mask = await statusholder.BuildFreeMaskAsync(n);
        if (currentMesh is { IsDisposed: false } && currentMesh.VertexCount == n) currentMesh.SetUVs(SculptEngine.MaskChannel, mask);
    }
}
