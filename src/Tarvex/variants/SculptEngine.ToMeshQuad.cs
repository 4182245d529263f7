using Tarvex.Engine;

namespace Tarvex;

public partial class SculptEngine
{
    /// <summary>Invert without the normal flip: <paramref name="o"/>'s mesh replaced by a copy whose triangles run the other
    /// way, normals kept.</summary>
    public static void ToMeshQuad(SceneObject? o)
    {
        AppMessages.myLog("ToMeshQuad");
        if (o == null || o.IsDestroyed || o.GetComponent<MeshFilter>() is not { SharedMesh: { } mesh } mf) return;
        mf.SharedMesh = InvertedCopy(mesh, negateNormals: false);
    }
}
