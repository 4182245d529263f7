using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class gizmoScript
{
    /// <summary>
    /// For the model root of each selected editable object, bakes the root's scale into its child meshes (geometry unchanged
    /// in world space, root scale back to one), re-assigns their mesh colliders and sizes a reflection probe to 3 times the
    /// bounds. Returns at the first selected object whose root is missing or repeats the previous one.
    /// </summary>
    public static void UpdateMeshscalesizeEnhanced()
    {
        Transform? previous = null;
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!s.selected) continue;
            var root = s.Transform.Parent;
            if (root == null || root == previous) return;
            previous = root;
            var scale = root.LocalScale;
            if (scale == Vector3.One) continue;
            foreach (var child in root.Children)
            {
                var mf = child.SceneObject.GetComponent<MeshFilter>();
                var mesh = mf?.Mesh;
                if (mesh == null) continue;
                var toWorld = child.LocalToWorldMatrix;
                var v = mesh.Vertices;
                for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(v[i], toWorld);
                child.LocalPosition *= scale;
                root.LocalScale = Vector3.One;
                var toLocal = child.WorldToLocalMatrix;
                for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(v[i], toLocal);
                root.LocalScale = scale;
                mesh.SetVertices(v);
                mesh.RecalculateNormals();
                mesh.RecalculateBounds();
                if (child.SceneObject.GetComponent<MeshCollider>() is { } mc) mc.SharedMesh = mesh;
                if (child.SceneObject.GetComponent<ReflectionProbe>() is { } probe) probe.Size = PaintVerts.GetBounds(child.SceneObject).Size * 3f;
            }
            root.LocalScale = Vector3.One;
        }
    }
}
