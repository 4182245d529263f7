using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Flattens a glyph outline into closed contours and tessellates them (non-zero winding, normal −Z) into the glyph's flat
/// front face and, when asked, the boundary contours of the filled region.
/// </summary>
public sealed class GlyphContourTesselator : IGlyphOutlineReceiver
{
    static readonly Vector3 FaceNormal = new(0, 0, -1);
    [ThreadStatic] static PolygonTessellator? t_face, t_outline;

    public List<Contour> Contours { get; } = new();
    List<Vector3> _verts = new();
    readonly double _resolution;
    readonly bool _doCreateContours;
    readonly PolygonTessellator _tess, _outLine;
    readonly List<Vector3> _faceVerts = new();
    readonly List<List<Vector3>> _added = new();
    int[] _indices = [];

    /// <summary>Why the last outline was not tessellated (too many points or crossings for the tessellator); empty when it was.</summary>
    public string Refusal { get; private set; } = "";

    public GlyphContourTesselator(double tolerance, bool contourOutput)
    {
        _resolution = tolerance;
        _doCreateContours = contourOutput;
        // One tessellator pair per thread, reused by every glyph.
        _tess = t_face ??= new PolygonTessellator();
        _outLine = t_outline ??= new PolygonTessellator();
        _tess.Clear(); _outLine.Clear();
    }

    public List<Vector3> Verticies => new(_faceVerts);
    public int[] Indices => _indices;
    public List<Vector3> Normals => Enumerable.Repeat(FaceNormal, _faceVerts.Count).ToList();

    /// <summary>Starts an outline; the contour count is not needed here.</summary>
    public void BeginRead(int contourCount) { _verts.Clear(); _begun = false; }

    bool _begun;

    public void MoveTo(float x, float y)
    {
        _begun = true;
        CloseContour();
        _verts.Add(new Vector3(x, y, 0));
    }

    public void LineTo(float x, float y)
    {
        var p = new Vector3(x, y, 0);
        if (_verts.Count > 0 && Vector3.DistanceSquared(_verts[^1], p) < 1e-10f) return;
        _verts.Add(p);
    }

    public void Curve3(float cx, float cy, float x, float y)
    {
        Vector3 p0 = _verts.Count > 0 ? _verts[^1] : Vector3.Zero, q = new(cx, cy, 0), p = new(x, y, 0);
        Vector3 c1 = p0 + (q - p0) * (2f / 3f), c2 = p + (q - p) * (2f / 3f);
        Curve4(c1.X, c1.Y, c2.X, c2.Y, x, y);
    }

    public void Curve4(float x1, float y1, float x2, float y2, float x, float y)
    {
        Vector3 p0 = _verts.Count > 0 ? _verts[^1] : Vector3.Zero;
        var curve = new CubicBezierCurve([p0, new(x1, y1, 0), new(x2, y2, 0), new(x, y, 0)]);
        if (_verts.Count > 0) _verts.RemoveAt(_verts.Count - 1);
        _verts.AddRange(curve.Flatten(_resolution));
    }

    public void CloseContour()
    {
        if (_verts.Count > 2 && Vector3.Distance(_verts[0], _verts[^1]) < 0.00001f) _verts.RemoveAt(_verts.Count - 1);
        if (_verts.Count > 2)
        {
            _added.Add(_verts);
            _tess.AddContour(_verts);
            if (_doCreateContours) _outLine.AddContour(_verts);
        }
        _verts = new List<Vector3>();
    }

    public void EndRead()
    {
        // A contour without its close command is not handed over.
        _verts = new List<Vector3>();
        Refusal = "";
        if (!PolygonTessellator.Fits(_added, out string reason))
        {
            // Checked here so that a glyph too costly to fill is skipped with its own warning, before GLU sees it.
            Refusal = reason;
            _added.Clear(); _tess.Clear(); _outLine.Clear();
            _faceVerts.Clear();
            _indices = [];
            return;
        }
        bool given = _begun;
        _added.Clear();
        if (_doCreateContours)
        {
            _outLine.Boundary(FaceNormal, fitChecked: true);
            foreach (var (start, count) in _outLine.Loops)
                Contours.Add(new Contour(_outLine.Vertices.GetRange(start, count).ToArray(), FaceNormal));
            _outLine.Clear();
        }
        _tess.Triangulate(FaceNormal, fitChecked: true);
        _faceVerts.Clear();
        _faceVerts.AddRange(_tess.Vertices);
        var split = SplitAtOutlinePoints(_faceVerts, _tess.Indices.ToArray(), _doCreateContours ? Contours : null);
        if (split == null)
        {
            // Outlines folded onto themselves (a damaged glyph whose points lie on one line) split without end.
            Refusal = "an outline folded onto itself";
            Contours.Clear();
            _faceVerts.Clear();
        }
        else if (given && split.Length == 0)
        {
            // An outline that encloses nothing (contours of two points, all points on one line, a tessellator error).
            Refusal = "an outline that encloses nothing";
            Contours.Clear();
            _faceVerts.Clear();
        }
        _indices = split ?? [];
        _tess.Clear();
    }

    /// <summary>
    /// Splits triangles whose open edge runs through another outline point. Dropping zero-area triangles leaves such
    /// T-junctions where points of the outline are collinear (the two counters of a "B" on one straight line); split, the
    /// face's border runs through every outline point, as the walls and bevels built on the contours do. With the
    /// boundary contours at hand only border edges that are no contour edge are split, at ends of contour edges the
    /// border lacks; without them every open edge is checked against every border point.
    /// </summary>
    static int[]? SplitAtOutlinePoints(List<Vector3> verts, int[] tris, List<Contour>? boundary)
    {
        var edges = new HashSet<(int, int)>();
        for (int i = 0; i < tris.Length; i += 3)
            for (int k = 0; k < 3; k++) edges.Add((tris[i + k], tris[i + (k + 1) % 3]));
        var open = new List<(int, int)>();
        foreach (var (a, b) in edges) if (!edges.Contains((b, a))) open.Add((a, b));
        if (open.Count == 0) return tris;

        HashSet<(Vector3, Vector3)>? known = null;
        int[] candidates;
        if (boundary != null)
        {
            known = new HashSet<(Vector3, Vector3)>();
            foreach (var c in boundary)
                for (int i = 0; i < c.Count; i++) { var (p, q) = (c.GetCurr(i), c.GetNext(i)); known.Add((p, q)); known.Add((q, p)); }
            if (open.TrueForAll(e => known.Contains((verts[e.Item1], verts[e.Item2])))) return tris;
            // The points a T-junction can sit on: ends of contour edges that are not border edges.
            var present = new HashSet<(Vector3, Vector3)>();
            foreach (var (a, b) in open) { present.Add((verts[a], verts[b])); present.Add((verts[b], verts[a])); }
            var index = new Dictionary<Vector3, int>(verts.Count);
            for (int i = 0; i < verts.Count; i++) index.TryAdd(verts[i], i);
            var picked = new HashSet<int>();
            // Ends of open edges inside the face: where the face meets itself at a point on another triangle's edge
            // (a counter touching the line between two outline points).
            foreach (var (a, b) in open)
                if (!known.Contains((verts[a], verts[b]))) { picked.Add(a); picked.Add(b); }
            foreach (var c in boundary)
                for (int i = 0; i < c.Count; i++)
                {
                    var (p, q) = (c.GetCurr(i), c.GetNext(i));
                    if (present.Contains((p, q))) continue;
                    // A point the triangles left out (collinear with its neighbours) joins the face here.
                    picked.Add(IndexOf(p));
                    picked.Add(IndexOf(q));
                }
            candidates = picked.ToArray();

            int IndexOf(Vector3 p)
            {
                if (!index.TryGetValue(p, out int i)) { i = verts.Count; verts.Add(p); index.Add(p, i); }
                return i;
            }
        }
        else
        {
            var border = new HashSet<int>();
            foreach (var (a, b) in open) { border.Add(a); border.Add(b); }
            candidates = border.ToArray();
        }

        var output = new List<int>(tris.Length);
        var work = new Stack<(int A, int B, int C)>();
        for (int i = tris.Length - 3; i >= 0; i -= 3) work.Push((tris[i], tris[i + 1], tris[i + 2]));
        // Each split ends one T-junction; more splits than triangles and candidates can account for means a tangle.
        long budget = 4L * (tris.Length / 3 + candidates.Length) + 64;
        while (work.Count > 0)
        {
            if (--budget < 0) return null;
            var (a, b, c) = work.Pop();
            if (TrySplit(a, b, c) || TrySplit(b, c, a) || TrySplit(c, a, b)) continue;
            output.Add(a); output.Add(b); output.Add(c);
        }
        return output.ToArray();

        // An open edge (u → v) with a candidate strictly inside: the triangle becomes (u, p, w) and (p, v, w).
        bool TrySplit(int u, int v, int w)
        {
            if (edges.Contains((v, u))) return false;
            Vector3 pu = verts[u], pv = verts[v], e = pv - pu;
            if (known != null && known.Contains((pu, pv))) return false;
            float len2 = e.LengthSquared();
            if (len2 < 1e-20f) return false;
            float best = 2;
            int point = -1;
            foreach (int q in candidates)
            {
                if (q == u || q == v || q == w) continue;
                var d = verts[q] - pu;
                float t = Vector3.Dot(d, e) / len2;
                if (t <= 1e-6f || t >= 1 - 1e-6f) continue;
                if ((d - e * t).LengthSquared() > 1e-12f * Math.Max(1f, len2)) continue;
                if (t < best) { best = t; point = q; }
            }
            if (point < 0) return false;
            work.Push((point, v, w));
            work.Push((u, point, w));
            return true;
        }
    }

    /// <summary>Reads an outline (already in outline units) command by command and runs both tessellations.</summary>
    internal void Read(GlyphPath path) => GlyphOutlineWalk.Read(path, this);
}
