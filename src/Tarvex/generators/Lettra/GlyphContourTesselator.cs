using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Flattens a glyph outline into closed contours and tessellates them (non-zero winding, normal −Z) into the glyph's flat
/// front face and, when asked, the boundary contours of the filled region.
/// </summary>
public sealed class GlyphContourTesselator
{
    static readonly Vector3 FaceNormal = new(0, 0, -1);
    [ThreadStatic] static PolygonTessellator? t_face, t_outline;

    public List<Contour> Contours { get; } = new();
    List<Vector3> _verts = new();
    readonly double _resolution;
    readonly bool _doCreateContours;
    readonly PolygonTessellator _tess, _outLine;
    readonly List<Vector3> _faceVerts = new();
    int[] _indices = [];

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

    public void BeginRead(int contourCount) => _verts.Clear();

    public void MoveTo(float x, float y)
    {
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
            _tess.AddContour(_verts);
            if (_doCreateContours) _outLine.AddContour(_verts);
        }
        _verts = new List<Vector3>();
    }

    public void EndRead()
    {
        CloseContour();
        if (_doCreateContours)
        {
            _outLine.Boundary(FaceNormal);
            foreach (var (start, count) in _outLine.Loops)
                Contours.Add(new Contour(_outLine.Vertices.GetRange(start, count), FaceNormal));
            _outLine.Clear();
        }
        _tess.Triangulate(FaceNormal);
        _faceVerts.Clear();
        _faceVerts.AddRange(_tess.Vertices);
        _indices = _tess.Indices.ToArray();
        _tess.Clear();
    }

    /// <summary>Reads a glyph's outline, scaled by <paramref name="scale"/>, and runs both tessellations.</summary>
    public void Read(GlyphPath path, float scale)
    {
        BeginRead(0);
        foreach (var c in path.Commands)
        {
            var s = c.Scaled(scale);
            switch (s.Kind)
            {
                case GlyphPathKind.MoveTo: MoveTo(s.X, s.Y); break;
                case GlyphPathKind.LineTo: LineTo(s.X, s.Y); break;
                case GlyphPathKind.Quadratic: Curve3(s.X1, s.Y1, s.X, s.Y); break;
                case GlyphPathKind.Cubic: Curve4(s.X1, s.Y1, s.X2, s.Y2, s.X, s.Y); break;
                case GlyphPathKind.Close: CloseContour(); break;
            }
        }
        EndRead();
    }

}
