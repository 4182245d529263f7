/*
 * Saves an object's PolyMesh as flat arrays under a key prefix in a SaveStore and rebuilds it from
 * them. PolyKind ties the three steps together: WritePoly flattens the vertices, faces and
 * selection, CheckPoly tests that the arrays agree with one another, and ReadPoly cuts them back
 * into records. ReadPoly tests nothing itself, so it needs data that CheckPoly accepts under the
 * same prefix. Writer and reader share no layout description beyond PolyFloats, so a change of
 * field order must be made in both.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The stored poly mesh: its vertex records (every channel), faces with their settings, the selection and its switches.
// The engine mesh is the object's own, stored with the object; the records are not written into it on reading, and
// the poly mesh holds no mesh of its own until an edit picks one (it reads the filter's meanwhile).
public static partial class SceneComponents
{
    // Floats a vertex record: position, normal, tangent, colour, UV 0 to 3.
    const int PolyFloats = 3 + 3 + 4 + 4 + 4 * 4;

    /// <summary>
    /// WritePoly relies on the presence test given here, as it takes the component to be non-null.
    /// </summary>
    static readonly Kind PolyKind = new("PolyMesh", o => o.GetComponent<PolyMesh>() != null, WritePoly, ReadPoly, CheckPoly);

    static void WritePoly(SaveStore s, string k, SceneObject o)
    {
        var pm = o.GetComponent<PolyMesh>()!;
        var verts = pm.Vertices;
        var f = new float[verts.Length * PolyFloats];
        // The cursor runs on across vertices, so vertex i starts at float 30 * i. The order of the
        // values below is the one ReadPoly picks apart by index, from position at 0 to the last UV
        // component at 29.
        for (int i = 0, at = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            foreach (float x in (ReadOnlySpan<float>)[v.Position.X, v.Position.Y, v.Position.Z, v.Normal.X, v.Normal.Y, v.Normal.Z,
                v.Tangent.X, v.Tangent.Y, v.Tangent.Z, v.Tangent.W, v.Color.R, v.Color.G, v.Color.B, v.Color.A,
                v.Uv0.X, v.Uv0.Y, v.Uv0.Z, v.Uv0.W, v.Uv1.X, v.Uv1.Y, v.Uv1.Z, v.Uv1.W,
                v.Uv2.X, v.Uv2.Y, v.Uv2.Z, v.Uv2.W, v.Uv3.X, v.Uv3.Y, v.Uv3.Z, v.Uv3.W])
                f[at++] = x;
        }
        SetArray(s, k + "verts", f);
        var faces = pm.Faces;
        // Faces vary in size, so their corner counts are kept beside one joined index list. A quad
        // followed by a triangle gives corners [4, 3] and seven indexes, the triangle's starting
        // at 4.
        SetArray(s, k + "corners", faces.Select(x => x.Indexes.Length).ToArray());
        SetArray(s, k + "indexes", faces.SelectMany(x => x.Indexes).ToArray());
        // Five ints a face, with the manual UV switch as 1 or 0; ReadPoly finds face i at 5 * i.
        SetArray(s, k + "faceInts", faces.SelectMany(x => new[] { x.SubmeshIndex, x.SmoothingGroup, x.TextureGroup, x.ElementGroup, x.ManualUV ? 1 : 0 }).ToArray());
        SetArray(s, k + "faceUv", faces.SelectMany(x => new[] { x.Uv.Scale.X, x.Uv.Scale.Y, x.Uv.Offset.X, x.Uv.Offset.Y, x.Uv.Rotation }).ToArray());
        SetArray(s, k + "selFaces", pm.SelectedFaceIndexes());
        SetArray(s, k + "selEdges", pm.SelectedEdges.SelectMany(e => new[] { e.A, e.B }).ToArray());
        SetArray(s, k + "selVerts", pm.SelectedVertices.ToArray());
        s.SetBool(k + "selectable", pm.Selectable);
        s.SetInt(k + "formatVersion", pm.MeshFormatVersion);
        s.SetInt(k + "versionIndex", pm.VersionIndex);
    }

    /// <summary>
    /// Returns null for a good record and the message otherwise. The vertex and corner counts are
    /// settled first because the later range tests measure against them.
    /// </summary>
    static string? CheckPoly(SaveStore s, string k)
    {
        var f = GetArray<float>(s, k + "verts");
        if (f.Length % PolyFloats != 0 || !f.All(float.IsFinite)) return "a bad poly mesh";
        int n = f.Length / PolyFloats;
        var corners = GetArray<int>(s, k + "corners");
        var indexes = GetArray<int>(s, k + "indexes");
        // The minimum of three also keeps out negative counts, which would upset ReadPoly's
        // running offset. Summing as long lets huge counts fail the comparison instead of
        // overflowing an int sum.
        if (corners.Any(c => c < 3) || corners.Sum(c => (long)c) != indexes.Length) return "a bad poly mesh";
        // Each vertex belongs to at most one face.
        var used = new bool[n];
        foreach (int i in indexes)
        {
            // The unsigned cast turns a negative index into a huge one, so one comparison covers
            // both ends. As no vertex may be used twice, a cube of six quads needs 24 vertices,
            // not 8.
            if ((uint)i >= (uint)n || used[i]) return "a bad poly mesh";
            used[i] = true;
        }
        // GetArray gives an empty array for bytes that don't divide into ints, so such data fails
        // here whenever there are faces.
        if (GetArray<int>(s, k + "faceInts").Length != corners.Length * 5) return "a bad poly mesh";
        var uv = GetArray<float>(s, k + "faceUv");
        if (uv.Length != corners.Length * 5 || !uv.All(float.IsFinite)) return "a bad poly mesh";
        if (GetArray<int>(s, k + "selFaces").Any(i => (uint)i >= (uint)corners.Length)) return "a bad poly mesh";
        var edges = GetArray<int>(s, k + "selEdges");
        if (edges.Length % 2 != 0 || edges.Any(i => (uint)i >= (uint)n)) return "a bad poly mesh";
        if (GetArray<int>(s, k + "selVerts").Any(i => (uint)i >= (uint)n)) return "a bad poly mesh";
        // Keeps the value within what ReadPoly's ushort cast can hold; 65536 would otherwise wrap
        // to 0.
        return s.GetInt(k + "versionIndex") is >= 0 and <= ushort.MaxValue ? null : "a bad poly mesh";
    }

    static void ReadPoly(SaveStore s, string k, SceneObject o)
    {
        var f = GetArray<float>(s, k + "verts");
        var verts = new PolyVertex[f.Length / PolyFloats];
        for (int i = 0; i < verts.Length; i++)
        {
            var x = f.AsSpan(i * PolyFloats, PolyFloats);
            verts[i] = new PolyVertex(new Vector3(x[0], x[1], x[2]), new Vector3(x[3], x[4], x[5]), new Vector4(x[6], x[7], x[8], x[9]),
                new Color(x[10], x[11], x[12], x[13]), new Vector4(x[14], x[15], x[16], x[17]), new Vector4(x[18], x[19], x[20], x[21]),
                new Vector4(x[22], x[23], x[24], x[25]), new Vector4(x[26], x[27], x[28], x[29]));
        }
        var corners = GetArray<int>(s, k + "corners");
        var indexes = GetArray<int>(s, k + "indexes");
        var ints = GetArray<int>(s, k + "faceInts");
        var uv = GetArray<float>(s, k + "faceUv");
        var faces = new List<PolyFace>(corners.Length);
        // The offset moves on before i does, so it grows by the size of the face just read. With
        // corners [4, 3] the faces start at 0 and 4.
        for (int i = 0, at = 0; i < corners.Length; at += corners[i], i++)
            faces.Add(new PolyFace
            {
                Indexes = indexes.AsSpan(at, corners[i]).ToArray(), SubmeshIndex = ints[5 * i], SmoothingGroup = ints[5 * i + 1],
                TextureGroup = ints[5 * i + 2], ElementGroup = ints[5 * i + 3], ManualUV = ints[5 * i + 4] != 0,
                Uv = new PolyUvSettings(new Vector2(uv[5 * i], uv[5 * i + 1]), new Vector2(uv[5 * i + 2], uv[5 * i + 3]), uv[5 * i + 4]),
            });
        var edges = GetArray<int>(s, k + "selEdges");
        var selEdges = new PolyEdge[edges.Length / 2];
        for (int i = 0; i < selEdges.Length; i++) selEdges[i] = new PolyEdge(edges[2 * i], edges[2 * i + 1]);
        var pm = Add<PolyMesh>(o);
        pm.Restore(new PolyMeshData(verts, faces, GetArray<int>(s, k + "selFaces"), selEdges, GetArray<int>(s, k + "selVerts")));
        pm.Selectable = s.GetBool(k + "selectable", true);
        pm.MeshFormatVersion = s.GetInt(k + "formatVersion");
        pm.VersionIndex = (ushort)s.GetInt(k + "versionIndex");
    }
}
