using System.Numerics;
using System.Text;
using Tarvex.Engine;
using ZalvixExtensions;

namespace Tarvex;

/// <summary>The importer's error: a refused or unreadable model.</summary>
public class ObjException : Exception
{
    public ObjException() { }
    public ObjException(string message) : base(message) { }
    public ObjException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>OBJ and MTL import: geometry reader, material reader, scene-object builder and pipelines.</summary>
public static partial class ObjImporterSimple
{
    /// <summary>Parses an OBJ text into one record per group.</summary>
    public static List<ObjGeometry> ImportGeometry(string? objString, bool sceneObjectPerGroup, bool subMeshPerGroup) =>
        ImportGeometry(Encoding.UTF8.GetBytes(objString ?? ""), sceneObjectPerGroup, subMeshPerGroup);

    /// <summary>Parses UTF-8 OBJ bytes into one record per group.</summary>
    public static List<ObjGeometry> ImportGeometry(ReadOnlySpan<byte> objBytes, bool sceneObjectPerGroup, bool subMeshPerGroup) =>
        ObjScanner.Read(objBytes, sceneObjectPerGroup, subMeshPerGroup, out _);

    /// <summary>Parses on the calling thread, waits one frame, completes.</summary>
    public static async Task<List<ObjGeometry>> ImportGeometryAsync(string? objString, bool sceneObjectPerGroup, bool subMeshPerGroup)
    {
        var list = ImportGeometry(objString, sceneObjectPerGroup, subMeshPerGroup);
        await FrameTask.NextFrame();
        return list;
    }

    /// <summary>
    /// Parses and applies the reading policy: no usable triangle, or more unreadable vertex and face lines than face lines
    /// that gave triangles, refuses the text with an <see cref="ObjException"/>; otherwise <paramref name="note"/> names the
    /// unreadable lines (null when none).
    /// </summary>
    public static List<ObjGeometry> ReadChecked(ReadOnlySpan<byte> objBytes, string file, bool sceneObjectPerGroup, bool subMeshPerGroup, out string? note, int ranges = 0)
    {
        var list = ObjScanner.Read(objBytes, sceneObjectPerGroup, subMeshPerGroup, out var report, ranges);
        note = null;
        if (report.badGeometryLines > report.goodFaceLines && report.BadLines > 0)
            throw new ObjException(file + " does not look like an OBJ model (" + report.BadLines + " unreadable lines, first at line " + report.firstBadLine + ")");
        if (report.goodFaceLines == 0 || !list.Exists(g => g.subMeshes.Exists(s => s.triangles.Count > 0)))
            throw new ObjException("No polygons found in " + file);
        if (report.BadLines > 0) note = "Imported " + file + "; " + report.BadLines + " unreadable lines (first at line " + report.firstBadLine + ")";
        if (report.lateNormals) Log("Normals follow faces in " + file + ": recalculated");
        return list;
    }

    public static Vector3 GetVector3FromObjString(string? s)
    {
        var v = Floats(s, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector2 GetVector2FromObjString(string? s)
    {
        var v = Floats(s, 2);
        return new Vector2(v[0], v[1]);
    }

    /// <summary>Numbers 4 to 6 of a "v" value as r, g, b (alpha 1); white when the value has at most four numbers.</summary>
    public static Color GetColorFromObjString(string? s)
    {
        var tokens = Tokens(s);
        if (tokens.Count <= 4) return Color.White;
        float C(int i) => i < tokens.Count ? tokens[i].MakeFloat() : 0f;
        return new Color(C(3), C(4), C(5), 1f);
    }

    /// <summary>Face corners (position, texture coordinate, normal), 0-based; <c>int.MinValue</c> marks a part not given.</summary>
    public static List<(int v, int vt, int vn)> GetFaceIndexesFromObjString(string? s)
    {
        var list = new List<(int, int, int)>();
        foreach (var t in Tokens(s)) list.Add(GetFaceCornerIndexesFromObjString(t));
        return list;
    }

    public static (int v, int vt, int vn) GetFaceCornerIndexesFromObjString(string? s)
    {
        var parts = (s ?? "").Trim().Split('/');
        static int Part(string[] p, int i, bool position)
        {
            if (i >= p.Length || p[i].Length == 0) return position ? 0 : int.MinValue;
            int n = p[i].MakeInt();
            return n > 0 ? n - 1 : n;
        }
        return (Part(parts, 0, true), Part(parts, 1, false), Part(parts, 2, false));
    }

    // Tokens separated by runs of spaces and tabs; a "#" token ends the value.
    static List<string> Tokens(string? s)
    {
        var list = new List<string>();
        foreach (var t in (s ?? "").Split([' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (t.StartsWith('#')) break;
            list.Add(t);
        }
        return list;
    }

    static float[] Floats(string? s, int n)
    {
        var r = new float[n];
        var t = Tokens(s);
        for (int i = 0; i < n && i < t.Count; i++) r[i] = t[i].MakeFloat();
        return r;
    }

    /// <summary>True when positions, normals and texture coordinates each differ by a squared distance below 1e-10.</summary>
    public static bool IsSameVertex(Vector3 v1, Vector3 n1, Vector2 uv1, Vector3 v2, Vector3 n2, Vector2 uv2) =>
        Vector3.DistanceSquared(v1, v2) < 1e-10f && Vector3.DistanceSquared(n1, n2) < 1e-10f && Vector2.DistanceSquared(uv1, uv2) < 1e-10f;

    /// <summary>Appends the polygon's triangles, winding kept: halves split at corner n/2, each triangulated by the same rule.</summary>
    public static void PolygonIntoTriangle(int[] polygon, ref List<int> triangles) => PolygonIntoTriangle(polygon, triangles);

    public static void PolygonIntoTriangle(ReadOnlySpan<int> p, List<int> triangles)
    {
        int n = p.Length;
        if (n < 3) return;
        if (n == 3) { triangles.Add(p[0]); triangles.Add(p[1]); triangles.Add(p[2]); return; }
        if (n == 4) { triangles.Add(p[0]); triangles.Add(p[1]); triangles.Add(p[2]); triangles.Add(p[2]); triangles.Add(p[3]); triangles.Add(p[0]); return; }
        int h = n / 2;
        PolygonIntoTriangle(p[..(h + 1)], triangles);
        var second = new int[n - h + 1];
        p[h..].CopyTo(second);
        second[^1] = p[0];
        PolygonIntoTriangle(second, triangles);
    }

    static string Stamp() => DateTime.Now.ToString("yyy/MM/dd hh:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    public static void Log(string s) => Tarvex.Engine.Log.Info(s + "\n" + Stamp());

    public static void Log(int[] a)
    {
        var sb = new StringBuilder();
        foreach (var x in a) sb.Append(x).Append('\n');
        Tarvex.Engine.Log.Info(sb.Append(Stamp()).ToString());
    }

    public static void Log(Vector3[] a)
    {
        var sb = new StringBuilder();
        foreach (var x in a) sb.Append(x).Append('\n');
        Tarvex.Engine.Log.Info(sb.Append(Stamp()).ToString());
    }
}
