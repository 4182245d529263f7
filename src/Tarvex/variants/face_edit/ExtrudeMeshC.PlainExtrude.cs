using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Extrusion of selected triangles straight on a plain mesh's arrays: raised caps joined by side walls, the caps held.
public partial class ExtrudeMeshC
{
    /// <summary>Selected triangles sharing a vertex share its raised copy (set by <see cref="uExtrude"/>).</summary>
    public static bool keepFaceTogether;
    /// <summary>Source vertex to its raised copy, from the last <see cref="uExtrude"/>.</summary>
    public static Dictionary<int, int> vertexMapping = new();
    /// <summary>Per unordered edge of the last selection, how many selected triangles have it.</summary>
    public static Dictionary<HashSet<int>, int> edgeOccurance = new(new PaintVerts.HashSetEqualityComparer<int>());

    /// <summary>Replaces each selected triangle (its corners in <paramref name="selectedFaces"/>, its mesh-wide number in
    /// <paramref name="selectedFacesIndex"/>) by a cap joined to the surface by walls along the selection's outline, in
    /// its own submesh; the caps go to <see cref="PaintVerts.selectedtris"/>, their vertices to
    /// <see cref="PaintVerts.holdv"/>, raised by 2% of the way from the bounds centre to the caps' mean centroid. Every
    /// channel follows the source corner; a cap vertex's normal is the face normal of the mesh's positions. Bad input
    /// fails before anything changes.</summary>
    public static void uExtrude(Mesh mesh, List<List<int>> selectedFaces, List<int> selectedFacesIndex)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(selectedFaces);
        ArgumentNullException.ThrowIfNull(selectedFacesIndex);
        int vc = mesh.VertexCount;
        if (selectedFaces.Count != selectedFacesIndex.Count) throw new ArgumentException("one triangle number per selected face", nameof(selectedFacesIndex));
        if (mesh.GetUVSpan(0).Length != vc || mesh.NormalsSpan.Length != vc) throw new ArgumentException("the mesh needs a normal and a UV per vertex", nameof(mesh));
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetIndicesSpan(s).Length / 3;
        foreach (int t in selectedFacesIndex)
            if (t < 0 || t >= total) throw new ArgumentOutOfRangeException(nameof(selectedFacesIndex), "triangle " + t + " is not in the mesh");
        foreach (var f in selectedFaces)
            if (f is not { Count: 3 } || f.Any(i => (uint)i >= (uint)vc)) throw new ArgumentException("a face is not three vertex indices of the mesh", nameof(selectedFaces));

        var lists = new List<List<int>>(mesh.SubMeshCount);
        for (int s = 0; s < mesh.SubMeshCount; s++) lists.Add([.. mesh.GetIndicesSpan(s).ToArray()]);
        var ch = VertexChannels.Read(mesh, 3 * selectedFaces.Count);
        keepFaceTogether = true;
        edgeOccurance = new(new PaintVerts.HashSetEqualityComparer<int>());
        vertexMapping = new();

        int n = selectedFaces.Count;
        var sub = new int[n];
        var pos = new int[n];
        for (int k = 0; k < n; k++)
        {
            int t = selectedFacesIndex[k], s = 0;
            while (3 * t >= lists[s].Count) { t -= lists[s].Count / 3; s++; }
            sub[k] = s;
            pos[k] = t;
        }
        foreach (var f in selectedFaces)
            for (int e = 0; e < 3; e++)
            {
                var key = new HashSet<int> { f[e], f[(e + 1) % 3] };
                edgeOccurance[key] = edgeOccurance.GetValueOrDefault(key) + 1;
            }

        var caps = new int[n];
        for (int i = 0; i < n; i++)
        {
            var face = selectedFaces[i];
            var list = lists[sub[i]];
            int start = ch.Count;
            var normal = GetFaceNormal(face, null, ch.Positions);
            foreach (int v in face)
            {
                if (keepFaceTogether && vertexMapping.TryGetValue(v, out int mapped)) { list.Add(mapped); continue; }
                int copy = ch.Count;
                ch.Positions.Add(ch.Positions[v]);
                ch.AppendAttributesOf(v);
                ch.Normals[copy] = normal;
                list.Add(copy);
                if (keepFaceTogether) vertexMapping[v] = copy;
            }
            caps[i] = list.Count / 3 - 1;
            AddNewFace(0, 1, ref list, face, start, edgeOccurance);
            AddNewFace(1, 2, ref list, face, start, edgeOccurance);
            AddNewFace(2, 0, ref list, face, start, edgeOccurance);
            list.RemoveRange(3 * pos[i], 3);
            for (int j = i + 1; j < n; j++)
                if (sub[j] == sub[i] && pos[j] > pos[i]) { pos[j]--; selectedFacesIndex[j]--; }
            for (int j = 0; j <= i; j++)
                if (sub[j] == sub[i] && caps[j] > pos[i]) caps[j]--;
        }
        ch.Write(mesh, lists);

        // Caps by mesh-wide number, after the write.
        var first = new int[lists.Count];
        for (int s = 1; s < lists.Count; s++) first[s] = first[s - 1] + lists[s - 1].Count / 3;
        var p = mesh.Vertices;
        var tris = mesh.TrianglesSpan;
        PaintVerts.holdv.Clear();
        PaintVerts.selectedtris.Clear();
        var held = new HashSet<int>();
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            int cap = first[sub[i]] + caps[i];
            PaintVerts.selectedtris.Add(cap);
            for (int c = 0; c < 3; c++)
            {
                int v = tris[3 * cap + c];
                sum += p[v] / 3;
                if (held.Add(v)) PaintVerts.holdv.Add(v);
            }
        }
        if (n == 0) return;
        var raise = 0.02f * (sum / n - mesh.Bounds.Center);
        foreach (int v in PaintVerts.holdv) p[v] += raise;
        mesh.SetVertices(p);
        mesh.RecalculateBounds();
    }

    /// <summary>Unit normal of the face in <paramref name="selObj"/>'s world space (object space without one); zero for
    /// a degenerate face.</summary>
    public static Vector3 GetFaceNormal(List<int> face, SceneObject? selObj, List<Vector3> verticesList) =>
        PaintVerts.FaceNormal(face, selObj, verticesList);

    /// <summary>The wall of an edge of <paramref name="selectedFace"/> under <see cref="keepFaceTogether"/> and
    /// <see cref="vertexMapping"/>: two triangles appended, or false for an inner edge.</summary>
    public static bool AddNewFace(int vert1, int vert2, ref List<int> triangleList, List<int> selectedFace, int startNewIndex,
        Dictionary<HashSet<int>, int> edgeOccurance) =>
        PaintVerts.WallPair(vert1, vert2, triangleList, selectedFace, startNewIndex, keepFaceTogether, edgeOccurance, vertexMapping);
}
