using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex;
using Tarvex.Engine;

namespace Plexa;

// Extrusion, flipping, centre subdivision, the in-mesh detach, the object-level detach and the selection conversion.
// Every operation keeps the submesh order: each submesh takes its old count plus the growth of its listed triangles.
public static partial class TriangleTools
{
    const float FlatNormal = 1e-5f;

    static Vector3 NormalOrZero(Vector3 v)
    {
        float l = v.Length();
        return l > FlatNormal ? v / l : Vector3.Zero;
    }

    /// <summary>The submesh lists rebuilt from one walk of the triangles: <paramref name="emit"/> writes the output of a
    /// listed triangle (its number and corners) in its place; <see cref="_offset"/> is the current list's start in the
    /// whole new list.</summary>
    static List<List<int>> Rewrite(Mesh mesh, HashSet<int> listed, int growth, Action<List<int>, int, int, int, int> emit)
    {
        var lists = new List<List<int>>(mesh.SubMeshCount);
        int number = 0;
        _offset = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var src = mesh.GetIndicesSpan(s).ToArray();
            var outList = new List<int>(src.Length + growth);
            for (int o = 0; o + 2 < src.Length; o += 3, number++)
            {
                int a = src[o], b = src[o + 1], c = src[o + 2];
                if (listed.Contains(number)) emit(outList, number, a, b, c);
                else { outList.Add(a); outList.Add(b); outList.Add(c); }
            }
            _offset += outList.Count;
            lists.Add(outList);
        }
        return lists;
    }

    static int _offset;

    static void EnsureNormals(VertexChannels ch)
    {
        while (ch.Normals.Count < ch.Count) ch.Normals.Add(Vector3.Zero);
    }

    /// <summary>Appends a vertex at <paramref name="p"/> with normal <paramref name="n"/> and the other channels of <paramref name="from"/>.</summary>
    static int AddCopy(VertexChannels ch, Vector3 p, Vector3 n, int from)
    {
        int i = ch.Count;
        ch.Positions.Add(p);
        ch.Normals.Add(n);
        if (ch.Tangents.Count > 0) ch.Tangents.Add(ch.Tangents[from]);
        if (ch.Colors.Count > 0) ch.Colors.Add(ch.Colors[from]);
        for (int u = 0; u < 4; u++) if (ch.Uvs[u].Count > 0) ch.Uvs[u].Add(ch.Uvs[u][from]);
        if (ch.Weights.Count > 0) ch.Weights.Add(ch.Weights[from]);
        return i;
    }

    /// <summary>Each listed triangle becomes a prism along its face normal by <paramref name="distance"/>: three walls of
    /// four vertices each and a cap of three, seven triangles in its place; the old corners stay for the neighbours. A
    /// degenerate triangle gives a flat prism with zero wall normals. Every channel (the mask too) follows the corner
    /// each new vertex comes from.</summary>
    public static void Extrude(Mesh mesh, int[] indices, float distance) => ExtrudeCore(mesh, indices, distance, false);

    /// <summary><see cref="Extrude"/> that also lists the caps: their vertices in <see cref="selectedVertices"/> and their
    /// triangle numbers in <see cref="selectedTriangle"/>.</summary>
    public static void Extrude2(Mesh mesh, int[] indices, float distance) => ExtrudeCore(mesh, indices, distance, true);

    static void ExtrudeCore(Mesh mesh, int[] indices, float distance, bool track)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        if (track) { selectedTriangle.Clear(); selectedVertices.Clear(); }
        var listed = new HashSet<int>(indices);
        var ch = VertexChannels.Read(mesh);
        EnsureNormals(ch);
        var lists = Rewrite(mesh, listed, 18 * listed.Count, (list, number, a, b, c) =>
        {
            var p = ch.Positions;
            var o = NormalOrZero(Vector3.Cross(p[b] - p[a], p[c] - p[a])) * distance;
            Span<int> ends = [a, b, c];
            for (int k = 0; k < 3; k++)
            {
                int e = ends[k], f = ends[(k + 1) % 3];
                Vector3 pe = p[e], pf = p[f];
                var n = NormalOrZero(Vector3.Cross(pf - pe, pf + o - pe));
                int s = AddCopy(ch, pe, n, e);
                AddCopy(ch, pf, n, f);
                AddCopy(ch, pf + o, n, f);
                AddCopy(ch, pe + o, n, e);
                if (track) Log.Info("source original tri " + (3 * number + k));
                list.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
                if (track) Log.Info("new befire selected tris " + (_offset + list.Count));
            }
            int ca = AddCopy(ch, p[a] + o, ch.Normals[a], a);
            int cb = AddCopy(ch, p[b] + o, ch.Normals[b], b);
            int cc = AddCopy(ch, p[c] + o, ch.Normals[c], c);
            if (track)
                for (int k = 0; k < 3; k++) Log.Info("source tri " + (3 * number + k));
            list.AddRange([ca, cb, cc]);
            if (track)
            {
                selectedVertices.AddRange([ca, cb, cc]);
                selectedTriangle.Add((_offset + list.Count) / 3 - 1);
                Log.Info("new after maybe2 selected tris " + (_offset + list.Count));
            }
        });
        ch.Write(mesh, lists);
    }

    /// <summary>Reverses the winding of the listed triangles (numbers whose corners lie past the index list are skipped),
    /// or of every triangle without a list. Normals stay.</summary>
    public static void Flip(Mesh mesh, int[]? indices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var all = mesh.Triangles;
        if (indices != null)
        {
            foreach (int t in indices)
                if (t >= 0 && 3L * t + 2 < all.Length) (all[3 * t], all[3 * t + 2]) = (all[3 * t + 2], all[3 * t]);
        }
        else
            for (int p = 0; p + 2 < all.Length; p += 3) (all[p], all[p + 2]) = (all[p + 2], all[p]);
        int run = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int n = mesh.GetIndicesSpan(s).Length;
            mesh.SetTriangles(all.AsSpan(run, n), s);
            run += n;
        }
    }

    /// <summary>Each listed triangle becomes three around a new vertex at its centroid, which takes the corners' mean in
    /// every channel (normal not normalised; the tangent keeps the first corner's handedness) and the first corner's bone
    /// weight.</summary>
    public static void SubdivideByCenter(Mesh mesh, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        Subdivide(mesh, new TriangleSplitOptions { Center = true, Triangles = indices });
    }

    /// <summary>The grouped centre split of <see cref="SubdivideByCenter"/>.</summary>
    static void CenterGrouped(Mesh mesh, int[] indices)
    {
        var listed = new HashSet<int>(indices);
        var ch = VertexChannels.Read(mesh);
        EnsureNormals(ch);
        var lists = Rewrite(mesh, listed, 6 * listed.Count, (list, _, a, b, c) =>
        {
            int m = ch.Count;
            ch.Positions.Add((ch.Positions[a] + ch.Positions[b] + ch.Positions[c]) / 3);
            ch.Normals.Add((ch.Normals[a] + ch.Normals[b] + ch.Normals[c]) / 3);
            if (ch.Tangents.Count > 0) ch.Tangents.Add(((ch.Tangents[a] + ch.Tangents[b] + ch.Tangents[c]) / 3) with { W = ch.Tangents[a].W });
            if (ch.Colors.Count > 0) ch.Colors.Add((ch.Colors[a] + ch.Colors[b] + ch.Colors[c]) * (1f / 3));
            for (int u = 0; u < 4; u++)
                if (ch.Uvs[u].Count > 0) ch.Uvs[u].Add((ch.Uvs[u][a] + ch.Uvs[u][b] + ch.Uvs[u][c]) / 3);
            if (ch.Weights.Count > 0) ch.Weights.Add(ch.Weights[a]);
            list.AddRange([a, b, m, b, c, m, c, a, m]);
        });
        ch.Write(mesh, lists);
    }

    /// <summary>Gives the listed triangles vertices of their own: corners within 0.001 of a vertex made by this call share
    /// it, whatever their UVs. With <paramref name="newSubmesh"/> the triangles then move to a new last submesh.</summary>
    public static void Detach(Mesh mesh, int[] indices, bool newSubmesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        var ch = VertexChannels.Read(mesh);
        EnsureNormals(ch);
        int v = ch.Count;
        var all = mesh.Triangles;
        var made = new List<Vector3>();
        var newList = new List<int>();
        foreach (int t in indices)
        {
            if (t < 0 || 3L * t + 2 >= all.Length) continue;
            for (int k = 0; k < 3; k++)
            {
                int corner = all[3 * t + k];
                var p = ch.Positions[corner];
                int found = -1;
                for (int i = 0; i < made.Count; i++)
                    if (Vector3.Distance(made[i], p) <= 0.001f) { found = i; break; }
                if (found < 0)
                {
                    found = made.Count;
                    made.Add(p);
                    AddCopy(ch, p, ch.Normals[corner], corner);
                }
                all[3 * t + k] = v + found;
                if (newSubmesh) newList.Add(v + found);
            }
        }
        var lists = new List<List<int>>();
        int run = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int n = mesh.GetIndicesSpan(s).Length;
            lists.Add(new List<int>(all.AsSpan(run, n).ToArray()));
            run += n;
        }
        ch.Write(mesh, lists);
        if (!newSubmesh) return;
        Remove(mesh, (int[])indices.Clone());
        int last = mesh.SubMeshCount;
        mesh.SubMeshCount = last + 1;
        mesh.SetTriangles(CollectionsMarshal.AsSpan(newList), last);
    }

    /// <summary>Moves the listed triangles out of <paramref name="source"/> into a new object (the same submesh of it,
    /// each submesh walked last to first). The new object sits where the source's object is, so nothing moves.</summary>
    public static SceneObject DetachToNewObject(DravikMesh source, HashSet<int> indices)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(indices);
        var go = new SceneObject();
        go.AddComponent<MeshFilter>().SharedMesh = new Mesh();
        var renderer = go.AddComponent<MeshRenderer>();
        if (source.mRenderer != null) renderer.SharedMaterials = source.mRenderer.SharedMaterials;
        if (source.targettransform is { } t)
        {
            go.Transform.SetPositionAndRotation(t.Position, t.Rotation);
            go.Transform.LocalScale = t.LossyScale;
        }
        var record = new DravikMesh(go.GetComponent<MeshFilter>()!);
        record.ImportData(source.SharedMesh);
        var src = source.SharedMesh;
        int offset = 0;
        for (int s = 0; s < src.SubMeshCount; s++)
        {
            var list = src.GetIndicesSpan(s).ToArray();
            var kept = new List<int>(list.Length);
            var moved = new List<int>();
            for (int p = list.Length / 3 * 3 - 3; p >= 0; p -= 3)
                if (indices.Contains((offset + p) / 3)) moved.AddRange([list[p], list[p + 1], list[p + 2]]);
            for (int p = 0; p + 2 < list.Length; p += 3)
                if (!indices.Contains((offset + p) / 3)) kept.AddRange([list[p], list[p + 1], list[p + 2]]);
            src.SetTriangles(CollectionsMarshal.AsSpan(kept), s);
            record.SharedMesh.SetTriangles(CollectionsMarshal.AsSpan(moved), s);
            offset += list.Length;
        }
        record.SharedMesh.RecalculateBounds();
        return go;
    }

    /// <summary>Selects every triangle and adds their corners to the held vertices (the selection job on a worker), then
    /// asks the gizmo to take the new selection.</summary>
    public static async Task convTriVert(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Log.Info("Using Jobsystem");
        var all = mesh.Triangles;
        PaintVerts.selectedtris = [.. all];
        int had = PaintVerts.holdv.Count;
        var job = new ConvertTrianglestoVertJobs { triang = all, selectedTri = [.. all], selectedVerts = [.. PaintVerts.holdv] };
        await Task.Run(job.Execute);
        // The job's list starts with the held vertices; only what it appended is new.
        for (int i = had; i < job.selectedVerts.Count; i++) PaintVerts.holdv.Add(job.selectedVerts[i]);
        gizmoScript.controlTrigger = true;
    }
}
