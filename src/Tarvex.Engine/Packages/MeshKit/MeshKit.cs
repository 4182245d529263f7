using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Object-level mesh splitting and combining: one object per submesh, and an object's child meshes joined into new
/// child objects grouped by material, each within a vertex limit.
/// </summary>
public static class MeshKit
{
    /// <summary>Largest vertex count of a combined mesh.</summary>
    public const int MaxVertices = 65534;

    /// <summary>
    /// Gives every renderer below <paramref name="root"/> whose mesh has several submeshes one child object per
    /// submesh (its material, the whole vertex list kept), and takes the renderer and filter off the original.
    /// </summary>
    public static void SplitBySubmesh(SceneObject root, bool includeDisabled = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!includeDisabled && !r.Enabled) continue;
            var o = r.SceneObject;
            if (o.GetComponent<MeshFilter>()?.SharedMesh is not { SubMeshCount: > 1 } mesh) continue;
            var mats = r.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var part = mesh.Copy();
                var tris = mesh.GetTriangles(s);
                part.SubMeshCount = 1;
                part.SetTriangles(tris, 0);
                part.Name = mesh.Name + "_" + s;
                var child = new SceneObject(o.Name + "_" + s) { Layer = o.Layer, Tag = o.Tag };
                child.Transform.SetParent(o.Transform, false);
                child.AddComponent<MeshFilter>().SharedMesh = part;
                var cr = child.AddComponent<MeshRenderer>();
                cr.SharedMaterial = s < mats.Length ? mats[s] : mats.LastOrDefault();
                cr.Enabled = r.Enabled;
            }
            SceneObject.DestroyImmediate(r);
            SceneObject.DestroyImmediate(o.GetComponent<MeshFilter>());
        }
    }

    /// <summary>Settings of <see cref="CombineChildren"/>.</summary>
    public sealed record CombineOptions(int Layer = 0, string Tag = "Untagged", bool AddMeshColliders = false,
        bool IncludeDisabled = true, bool DeleteSources = true, bool KeepDisabled = true, bool DeleteEmpty = true,
        int MaxVerticesPerMesh = MaxVertices);

    /// <summary>
    /// Joins the meshes below <paramref name="root"/> into new children of it, one per material and vertex-limited
    /// chunk, placed in <paramref name="root"/>'s space (the world placement stays). Sources go when asked, except
    /// objects whose renderer is disabled when those are kept; then objects left without components or children
    /// go. Returns the new objects.
    /// </summary>
    public static List<SceneObject> CombineChildren(SceneObject root, CombineOptions options)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(options);
        var toLocal = Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var groups = new List<(Material? Material, List<CombineInstance> Parts)>();
        var sources = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!options.IncludeDisabled && !r.Enabled) continue;
            if (r.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is not { VertexCount: > 0 } mesh) continue;
            var matrix = r.Transform.LocalToWorldMatrix * toLocal;
            var mats = r.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var m = s < mats.Length ? mats[s] : mats.LastOrDefault();
                int g = groups.FindIndex(x => x.Material == m);
                if (g < 0) { groups.Add((m, new List<CombineInstance>())); g = groups.Count - 1; }
                groups[g].Parts.Add(new CombineInstance(mesh, s, matrix));
            }
            sources.Add(r);
        }
        var made = new List<SceneObject>();
        foreach (var (material, parts) in groups)
        {
            int start = 0;
            while (start < parts.Count)
            {
                int end = start, verts = 0;
                while (end < parts.Count && (end == start || verts + parts[end].Mesh.VertexCount <= options.MaxVerticesPerMesh))
                    verts += parts[end++].Mesh.VertexCount;
                var mesh = MeshCombiner.Combine(parts.GetRange(start, end - start));
                mesh.Name = "Combined " + (material?.Name ?? "mesh");
                var o = new SceneObject(mesh.Name) { Layer = options.Layer, Tag = options.Tag };
                o.Transform.SetParent(root.Transform, false);
                o.AddComponent<MeshFilter>().SharedMesh = mesh;
                o.AddComponent<MeshRenderer>().SharedMaterial = material;
                if (options.AddMeshColliders) o.AddComponent<MeshCollider>().SharedMesh = mesh;
                made.Add(o);
                start = end;
            }
        }
        if (options.DeleteSources)
            foreach (var r in sources)
            {
                if (r.IsDestroyed || options.KeepDisabled && !r.Enabled) continue;
                var o = r.SceneObject;
                SceneObject.DestroyImmediate(o.GetComponent<MeshFilter>());
                SceneObject.DestroyImmediate(r);
            }
        if (options.DeleteEmpty) RemoveEmpty(root, made);
        return made;
    }

    static void RemoveEmpty(SceneObject root, List<SceneObject> keep)
    {
        foreach (var t in root.Transform.Children.ToArray())
        {
            RemoveEmpty(t.SceneObject, keep);
            var o = t.SceneObject;
            if (!keep.Contains(o) && o.Transform.ChildCount == 0 && o.Components.Count <= 1) SceneObject.DestroyImmediate(o);
        }
    }
}
