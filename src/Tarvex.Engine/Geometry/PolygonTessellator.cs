using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvex.Engine;

/// <summary>
/// Polygon tessellation through the system's GLU tessellator: contours in, either triangles (a vertex list holding each
/// vertex once in the order first met, plus three indices a triangle) or the boundary loops of the filled region
/// (start and count pairs into the vertex list). Non-zero winding; crossing points are added at z 0; triangles without
/// area are dropped. Not thread-safe: one instance per thread.
/// </summary>
public sealed unsafe class PolygonTessellator : IDisposable
{
    const string Lib = "libGLU.so.1";
    const int TessBeginData = 100106, TessVertexData = 100107, TessEndData = 100108, TessErrorData = 100109,
        TessEdgeFlagData = 100110, TessCombineData = 100111, TessWindingRule = 100140, TessBoundaryOnly = 100141;
    const int WindingOdd = 100130, WindingNonZero = 100131;

    [DllImport(Lib)] static extern IntPtr gluNewTess();
    [DllImport(Lib)] static extern void gluDeleteTess(IntPtr tess);
    [DllImport(Lib)] static extern void gluTessProperty(IntPtr tess, int which, double value);
    [DllImport(Lib)] static extern void gluTessNormal(IntPtr tess, double x, double y, double z);
    [DllImport(Lib)] static extern void gluTessCallback(IntPtr tess, int which, IntPtr fn);
    [DllImport(Lib)] static extern void gluTessBeginPolygon(IntPtr tess, IntPtr data);
    [DllImport(Lib)] static extern void gluTessBeginContour(IntPtr tess);
    [DllImport(Lib)] static extern void gluTessVertex(IntPtr tess, double* coords, IntPtr data);
    [DllImport(Lib)] static extern void gluTessEndContour(IntPtr tess);
    [DllImport(Lib)] static extern void gluTessEndPolygon(IntPtr tess);

    /// <summary>Number of tessellations run by all instances (a counter for callers that check caching).</summary>
    public static long RunCount;

    IntPtr _tess;
    readonly List<List<Vector3>> _contours = new();
    // Run state, reached from the callbacks through the polygon data pointer.
    readonly List<Vector3> _input = new();
    readonly List<int> _emitted = new();
    readonly List<(int Start, int Count)> _loops = new();
    int _primStart;
    bool _error;
    bool _boundary;

    public PolygonTessellator()
    {
        _tess = gluNewTess();
        if (_tess == IntPtr.Zero) throw new InvalidOperationException("The polygon tessellator could not be created.");
        gluTessCallback(_tess, TessBeginData, (IntPtr)(delegate* unmanaged[Cdecl]<int, IntPtr, void>)&OnBegin);
        gluTessCallback(_tess, TessVertexData, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&OnVertex);
        gluTessCallback(_tess, TessEndData, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnEnd);
        gluTessCallback(_tess, TessErrorData, (IntPtr)(delegate* unmanaged[Cdecl]<int, IntPtr, void>)&OnError);
        gluTessCallback(_tess, TessEdgeFlagData, (IntPtr)(delegate* unmanaged[Cdecl]<byte, IntPtr, void>)&OnEdgeFlag);
        gluTessCallback(_tess, TessCombineData, (IntPtr)(delegate* unmanaged[Cdecl]<double*, IntPtr*, float*, IntPtr*, IntPtr, void>)&OnCombine);
        gluTessProperty(_tess, TessWindingRule, WindingNonZero);
    }

    /// <summary>Fill by the odd winding rule instead of non-zero (from the next run on).</summary>
    public bool OddWinding { get; set; }

    /// <summary>Per output vertex of the last triangle run: its place among all contours' points in order, or a
    /// number at or past their count for a point the tessellator made at a crossing.</summary>
    public List<int> Sources { get; } = new();

    /// <summary>Output vertices of the last run.</summary>
    public List<Vector3> Vertices { get; } = new();
    /// <summary>Triangle indices of the last triangle run, three a triangle.</summary>
    public List<int> Indices { get; } = new();
    /// <summary>Boundary loops of the last boundary run: start and count into <see cref="Vertices"/>.</summary>
    public List<(int Start, int Count)> Loops => _loops;

    /// <summary>Empties the contour list.</summary>
    public void Clear() => _contours.Clear();

    /// <summary>Adds one contour, points in their own order (a copy is kept).</summary>
    public void AddContour(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        _contours.Add(new List<Vector3>(points));
    }

    /// <summary>
    /// Triangulates the contours seen along <paramref name="normal"/>; a GLU error or contours unfit for it (see
    /// <see cref="Fits"/>, skipped when the caller has run it: <paramref name="fitChecked"/>) leave the output empty and log a line.
    /// </summary>
    public void Triangulate(Vector3 normal, bool fitChecked = false) => Run(normal, boundary: false, fitChecked);

    /// <summary>Finds the boundary loops of the filled region; failures as for <see cref="Triangulate"/>.</summary>
    public void Boundary(Vector3 normal, bool fitChecked = false) => Run(normal, boundary: true, fitChecked);

    /// <summary>Most points one run takes.</summary>
    public const int MaxPoints = 100_000;
    /// <summary>Most edge crossings one run takes: each becomes a new point, and their number grows with the square of the edges.</summary>
    public const int MaxCrossings = 5_000;
    /// <summary>Most edge pairs the crossing count looks at before it calls the input too tangled.</summary>
    const long MaxPairs = 40_000_000;

    /// <summary>
    /// Whether contours are fit for the tessellator, whose time and memory grow with the points and, much faster, with
    /// the edge crossings: finite coordinates, at most <see cref="MaxPoints"/> points and <see cref="MaxCrossings"/>
    /// crossings. Contours in the xy plane (z is ignored for the crossings).
    /// </summary>
    public static bool Fits(IReadOnlyList<IReadOnlyList<Vector3>> contours, out string reason)
    {
        ArgumentNullException.ThrowIfNull(contours);
        reason = "";
        int total = 0;
        foreach (var c in contours) total += c.Count;
        if (total > MaxPoints) { reason = $"{total} points, more than {MaxPoints}"; return false; }
        var edges = new (float MinX, float MaxX, Vector2 A, Vector2 B, int Contour, int Index)[total];
        int n = 0;
        for (int k = 0; k < contours.Count; k++)
        {
            var c = contours[k];
            for (int i = 0; i < c.Count; i++)
            {
                Vector3 p = c[i], q = c[(i + 1) % c.Count];
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) { reason = "a point that is not a finite number"; return false; }
                edges[n++] = (MathF.Min(p.X, q.X), MathF.Max(p.X, q.X), new Vector2(p.X, p.Y), new Vector2(q.X, q.Y), k, i);
            }
        }
        Array.Sort(edges, 0, n, Comparer<(float MinX, float MaxX, Vector2 A, Vector2 B, int Contour, int Index)>.Create((a, b) => a.MinX.CompareTo(b.MinX)));
        long pairs = 0;
        int crossings = 0;
        for (int i = 0; i < n; i++)
        {
            var e = edges[i];
            for (int j = i + 1; j < n && edges[j].MinX <= e.MaxX; j++)
            {
                if (++pairs > MaxPairs) { reason = "outlines too tangled to fill"; return false; }
                var f = edges[j];
                if (e.Contour == f.Contour)
                {
                    int count = contours[e.Contour].Count, d = System.Math.Abs(e.Index - f.Index);
                    if (d == 1 || d == count - 1) continue; // neighbours share a point
                }
                if (!Cross(e.A, e.B, f.A, f.B)) continue;
                if (++crossings > MaxCrossings) { reason = $"more than {MaxCrossings} edge crossings"; return false; }
            }
        }
        return true;
    }

    static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (MathF.Max(a.Y, b.Y) < MathF.Min(c.Y, d.Y) || MathF.Max(c.Y, d.Y) < MathF.Min(a.Y, b.Y)) return false;
        float d1 = Side(c, d, a), d2 = Side(c, d, b), d3 = Side(a, b, c), d4 = Side(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Why the last run was refused before it reached GLU (see <see cref="Fits"/>); empty when it ran.</summary>
    public string Refusal { get; private set; } = "";

    void Run(Vector3 normal, bool boundary, bool fitChecked)
    {
        ObjectDisposedException.ThrowIf(_tess == IntPtr.Zero, this);
        Interlocked.Increment(ref RunCount);
        Vertices.Clear(); Indices.Clear(); _loops.Clear(); _input.Clear(); _emitted.Clear(); Sources.Clear();
        _error = false; _boundary = boundary;
        Refusal = "";
        int total = 0;
        foreach (var c in _contours) total += c.Count;
        if (total == 0) return;
        if (!fitChecked && !Fits(_contours, out string reason))
        {
            Refusal = reason;
            Log.Warning($"Polygon tessellation refused: {reason}.");
            return;
        }
        // GLU keeps pointers to the coordinates until the polygon ends.
        double* coords = (double*)NativeMemory.Alloc((nuint)(total * 3), sizeof(double));
        var handle = GCHandle.Alloc(this);
        try
        {
            gluTessProperty(_tess, TessWindingRule, OddWinding ? WindingOdd : WindingNonZero);
            gluTessProperty(_tess, TessBoundaryOnly, boundary ? 1 : 0);
            gluTessNormal(_tess, normal.X, normal.Y, normal.Z);
            gluTessBeginPolygon(_tess, GCHandle.ToIntPtr(handle));
            int k = 0;
            foreach (var c in _contours)
            {
                if (c.Count == 0) continue;
                gluTessBeginContour(_tess);
                foreach (var p in c)
                {
                    double* at = coords + 3 * k;
                    at[0] = p.X; at[1] = p.Y; at[2] = p.Z;
                    _input.Add(p);
                    gluTessVertex(_tess, at, k + 1);
                    k++;
                }
                gluTessEndContour(_tess);
            }
            gluTessEndPolygon(_tess);
        }
        finally
        {
            handle.Free();
            NativeMemory.Free(coords);
        }
        if (_error) { Vertices.Clear(); Indices.Clear(); _loops.Clear(); Sources.Clear(); return; }
        Collect();
    }

    // Turns the emitted input indices into the vertex list (each once, first met) and triangles or loops.
    void Collect()
    {
        var map = new Dictionary<int, int>();
        if (_boundary)
        {
            var loops = new List<(int, int)>(_loops);
            _loops.Clear();
            foreach (var (s, n) in loops)
            {
                _loops.Add((Vertices.Count, n));
                for (int i = s; i < s + n; i++) Vertices.Add(_input[_emitted[i]]);
            }
            return;
        }
        for (int t = 0; t + 2 < _emitted.Count; t += 3)
        {
            Vector3 a = _input[_emitted[t]], b = _input[_emitted[t + 1]], c = _input[_emitted[t + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() <= 1e-20f) continue;
            for (int j = 0; j < 3; j++)
            {
                int src = _emitted[t + j];
                if (!map.TryGetValue(src, out int o)) { o = Vertices.Count; map.Add(src, o); Vertices.Add(_input[src]); Sources.Add(src); }
                Indices.Add(o);
            }
        }
    }

    static PolygonTessellator Self(IntPtr data) => (PolygonTessellator)GCHandle.FromIntPtr(data).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnBegin(int type, IntPtr data)
    {
        var s = Self(data);
        s._primStart = s._emitted.Count;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnVertex(IntPtr vertex, IntPtr data) => Self(data)._emitted.Add((int)vertex - 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnEnd(IntPtr data)
    {
        var s = Self(data);
        if (s._boundary) s._loops.Add((s._primStart, s._emitted.Count - s._primStart));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnError(int code, IntPtr data)
    {
        Self(data)._error = true;
        Log.Warning($"Polygon tessellation failed (GLU error {code}).");
    }

    // Registering an edge-flag callback makes GLU emit independent triangles only.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnEdgeFlag(byte flag, IntPtr data) { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnCombine(double* coords, IntPtr* vertexData, float* weight, IntPtr* outData, IntPtr data)
    {
        var s = Self(data);
        s._input.Add(new Vector3((float)coords[0], (float)coords[1], 0f));
        *outData = s._input.Count; // stored as index + 1
    }

    public void Dispose()
    {
        if (_tess != IntPtr.Zero) { gluDeleteTess(_tess); _tess = IntPtr.Zero; }
    }
}
