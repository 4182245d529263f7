using System.Numerics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;
using MeshTopology = Tarvex.TolvanMesh.MeshTopology;
using EngineMesh = Tarvex.Engine.Mesh;

namespace Tarvex.Tests.Tolvan;

/// <summary>Small edge meshes and engine meshes for the package tests.</summary>
static class Fixtures
{
    /// <summary>An edge mesh of the given triangles (or quads with <paramref name="corners"/> 4), edges generated,
    /// every corner normal the face normal.</summary>
    public static MeshEdges Edges(Vector3[] positions, int[] indices, int corners = 3)
    {
        var m = new MeshEdges();
        foreach (var p in positions) m.AddVertex(p);
        for (int o = 0; o < indices.Length; o += corners)
        {
            var f = corners == 3 ? new Face(indices[o], indices[o + 1], indices[o + 2]) : new Face(indices[o], indices[o + 1], indices[o + 2], indices[o + 3]);
            m.AddFace(f);
        }
        m.GenerateEdgeList();
        m.CalculateEdgeLinkedFaces();
        m.topology = corners == 3 ? MeshTopology.Triangles : MeshTopology.Quads;
        for (int fi = 0; fi < m.faces.Count; fi++)
        {
            var n = m.CalculateFaceNormal(fi);
            for (int c = 0; c < m.faces[fi].cornerCount; c++) m.faces[fi].vertexNormal[c] = n;
        }
        return m;
    }

    /// <summary>A flat grid of <paramref name="n"/> × <paramref name="n"/> squares in the XY plane (unit squares from
    /// the origin), two triangles each, facing −z in engine winding.</summary>
    public static (Vector3[] p, int[] t) Grid(int n)
    {
        var p = new Vector3[(n + 1) * (n + 1)];
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++) p[y * (n + 1) + x] = new Vector3(x, y, 0);
        var t = new List<int>();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int a = y * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return (p, t.ToArray());
    }

    /// <summary>A closed cube of 8 vertices and 12 triangles (two a side), edge 2, centred at the origin.</summary>
    public static (Vector3[] p, int[] t) Cube8()
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
        int[] quads = [0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5];
        var t = new List<int>();
        for (int q = 0; q < quads.Length; q += 4) t.AddRange([quads[q], quads[q + 1], quads[q + 2], quads[q], quads[q + 2], quads[q + 3]]);
        return (p, t.ToArray());
    }

    /// <summary>An engine mesh from positions and triangles with recalculated normals.</summary>
    public static EngineMesh Engine(Vector3[] p, int[] t)
    {
        var m = new EngineMesh { Vertices = p };
        m.SetTriangles(t, 0);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Every face's corners as sorted position triples, to compare meshes regardless of vertex numbering.</summary>
    public static List<string> TriangleKeys(EngineMesh m, int submesh = -1)
    {
        var p = m.Vertices;
        var keys = new List<string>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            if (submesh >= 0 && s != submesh) continue;
            var t = m.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                var c = new[] { Key(p[t[i]]), Key(p[t[i + 1]]), Key(p[t[i + 2]]) };
                Array.Sort(c, StringComparer.Ordinal);
                keys.Add(s + ":" + string.Join("|", c));
            }
        }
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    // + 0f turns −0 into +0, so both print alike.
    public static string Key(Vector3 v) => FormattableString.Invariant($"{v.X + 0f:F4},{v.Y + 0f:F4},{v.Z + 0f:F4}");

    /// <summary>A UV sphere whose seam column and pole rows repeat their positions and normals bit for bit, so a
    /// weld by exact position closes it.</summary>
    public static EngineMesh SeamSphere(int segments, int rings)
    {
        var m = Primitives.Sphere(1f, segments, rings);
        var p = m.Vertices;
        int cols = segments + 1;
        for (int r = 0; r <= rings; r++)
        {
            p[r * cols + segments] = p[r * cols];
            if (r == 0 || r == rings)
                for (int s = 0; s < cols; s++) p[r * cols + s] = new Vector3(0, r == 0 ? 1 : -1, 0);
        }
        var uv = m.Uv;
        m.Vertices = p;
        m.Normals = p;
        m.Uv = uv;
        return m;
    }
}

/// <summary>Collects the engine log lines written on this thread while it lives.</summary>
sealed class LogLines : IDisposable
{
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<string> _lines = [];

    public LogLines() { Log.Logged += Collect; }

    void Collect(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add(e.Message);
    }

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.Logged -= Collect;
}
