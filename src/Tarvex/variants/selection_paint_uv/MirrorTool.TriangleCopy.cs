using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The mirror component's copy of an object's triangles into a new object, its lookups, and rotation reflection.
public partial class MirrorTool
{
    /// <summary>Copies every triangle of <paramref name="SelectedObject"/>'s mesh, each corner a vertex of its own with
    /// every channel, into a new object "nesw one" at the source's world place and scale: one submesh per source submesh
    /// with triangles (in reverse order within it) and that submesh's material. A missing object or mesh, or a mesh whose
    /// indices leave its vertices, makes nothing.</summary>
    public void CopyMesh(SceneObject? SelectedObject)
    {
        if (SelectedObject == null || SelectedObject.IsDestroyed || GetMesh(SelectedObject) is not { } src) return;
        int vc = src.VertexCount;
        foreach (int i in src.TrianglesSpan)
            if ((uint)i >= (uint)vc)
            {
                Log.Info("MirrorTool.CopyMesh: index " + i + " is outside a mesh of " + vc + " vertices");
                return;
            }
        bool skinned = IsSkinned(SelectedObject);
        var lists = CopiedTriangles(src, AllTriangleNumbers(src));
        var corners = new List<int>();
        var subs = new List<int>();
        for (int s = 0; s < lists.Length; s++)
            if (lists[s].Count > 0) { subs.Add(s); corners.AddRange(lists[s]); }

        var mesh = PaintVerts.CornerMesh(src, corners, "mesh2 on");
        if (!skinned) mesh.BoneWeights = [];
        mesh.SubMeshCount = Math.Max(1, subs.Count);
        for (int k = 0, at = 0; k < subs.Count; at += lists[subs[k]].Count, k++)
        {
            var seq = new int[lists[subs[k]].Count];
            for (int i = 0; i < seq.Length; i++) seq[i] = at + i;
            mesh.SetTriangles(seq, k);
        }
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        var sourceMaterials = GetRenderer(SelectedObject)?.SharedMaterials ?? [];
        var materials = subs.Select(s => s < sourceMaterials.Length ? sourceMaterials[s] : null).ToArray();
        var copy = new SceneObject("nesw one");
        MeshCollider? collider = null;
        if (skinned)
        {
            var from = SelectedObject.GetComponent<SkinnedMeshRenderer>()!;
            var sk = copy.AddComponent<SkinnedMeshRenderer>();
            sk.SharedMesh = mesh;
            sk.Bones = from.Bones;
            sk.RootBone = from.RootBone;
        }
        else
        {
            copy.AddComponent<MeshFilter>().SharedMesh = mesh;
            copy.AddComponent<MeshRenderer>();
            collider = copy.AddComponent<MeshCollider>();
            collider.SharedMesh = mesh;
        }
        GetRenderer(copy)!.SharedMaterials = materials;
        PaintVerts.ApplyMaterials(copy);
        copy.Transform.Position = SelectedObject.Transform.Position;
        copy.Transform.Rotation = SelectedObject.Transform.Rotation;
        copy.Transform.LocalScale = SelectedObject.Transform.LossyScale;
        SculptEngine.CalcMeshNormals_currentJob(mesh);
        mesh.RecalculateTangents();
        if (collider != null) collider.SharedMesh = mesh;
    }

    internal static List<int> AllTriangleNumbers(Mesh mesh)
    {
        int n = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) n += mesh.GetIndicesSpan(s).Length / 3;
        return [.. Enumerable.Range(0, n)];
    }

    // Per submesh, the corners of the triangles some listed number names (a number serves one triangle with its corners,
    // and is used up), walking each submesh from its last triangle to its first.
    internal static List<int>[] CopiedTriangles(Mesh mesh, List<int> numbers)
    {
        var lists = new List<int>[mesh.SubMeshCount];
        int first = 0;
        for (int s = 0; s < lists.Length; s++)
        {
            var idx = mesh.GetIndicesSpan(s);
            int count = idx.Length / 3;
            var free = new Dictionary<(int, int, int), int>();
            foreach (int a in numbers)
                if (a >= first && a < first + count)
                {
                    int o = 3 * (a - first);
                    var key = (idx[o], idx[o + 1], idx[o + 2]);
                    free[key] = free.GetValueOrDefault(key) + 1;
                }
            var list = new List<int>();
            for (int k = count - 1; k >= 0; k--)
            {
                var key = (idx[3 * k], idx[3 * k + 1], idx[3 * k + 2]);
                if (free.GetValueOrDefault(key) == 0) continue;
                free[key]--;
                list.AddRange([key.Item1, key.Item2, key.Item3]);
            }
            lists[s] = list;
            first += count;
        }
        return lists;
    }

    /// <summary>Whether <paramref name="go"/> has a skinned renderer (false, with a log line, when it is missing).</summary>
    public static bool IsSkinned(SceneObject? go)
    {
        if (go == null || go.IsDestroyed)
        {
            Log.Info("MirrorTool.IsSkinned: missing object");
            return false;
        }
        return go.GetComponent<SkinnedMeshRenderer>() != null;
    }

    /// <summary>The mesh renderer of an object with a mesh filter, else its skinned renderer, else none (none, with a
    /// log line, when it is missing).</summary>
    public static Renderer? GetRenderer(SceneObject? go)
    {
        if (go == null || go.IsDestroyed)
        {
            Log.Info("MirrorTool.GetRenderer: missing object");
            return null;
        }
        if (go.GetComponent<MeshFilter>() != null) return go.GetComponent<MeshRenderer>();
        return go.GetComponent<SkinnedMeshRenderer>();
    }

    /// <summary><paramref name="source"/> with its forward and up axes reflected about the plane through the origin with
    /// normal <paramref name="normal"/> (taken as given).</summary>
    public Quaternion ReflectRotation(Quaternion source, Vector3 normal)
    {
        var f = Vector3.Transform(Vector3.UnitZ, source);
        var u = Vector3.Transform(Vector3.UnitY, source);
        f -= 2 * Vector3.Dot(normal, f) * normal;
        u -= 2 * Vector3.Dot(normal, u) * normal;
        return Rotation.LookRotation(f, u);
    }
}
