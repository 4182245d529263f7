using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Feeds a glyph's outline to a tessellator.</summary>
public interface IPathBuilder
{
    void CreateContoursFromGlyph(FontGlyph glyph);
    void ApplyTesselator(ref GlyphContourTesselator? tesselator, FontGlyph? glyph);
}

public class PathBuilderBase : IPathBuilder
{
    protected readonly LettraFont _font;
    protected List<Contour> _contours = new();

    public PathBuilderBase(LettraFont font) => _font = font;

    public virtual void CreateContoursFromGlyph(FontGlyph glyph) => _contours = new List<Contour>();

    public virtual void ApplyTesselator(ref GlyphContourTesselator? tesselator, FontGlyph? glyph) { }
}

/// <summary>Walks a glyph's drawing commands, scaled to outline units, into a <see cref="GlyphContourTesselator"/> and runs it.</summary>
public sealed class GlyphPathBuilder : PathBuilderBase
{
    public GlyphPathBuilder(LettraFont font) : base(font) { }

    public override void CreateContoursFromGlyph(FontGlyph glyph) { }

    public override void ApplyTesselator(ref GlyphContourTesselator? tesselator, FontGlyph? glyph)
    {
        if (tesselator == null) { Log.Warning("tesselator is null"); return; }
        if (glyph == null) { Log.Warning("glyph is null"); return; }
        ApplyPath(tesselator, glyph.Path);
    }

    /// <summary>The path steps of <see cref="ApplyTesselator"/>: scale, check, read.</summary>
    internal void ApplyPath(GlyphContourTesselator tesselator, GlyphPath? path)
    {
        if (path == null) { Log.Warning("glyphpath is null"); return; }
        if (path.Commands == null) { Log.Warning("glyphpath.Commands is null"); return; }
        tesselator.Read(path * _font.ScaleToPixelOffset);
    }
}

/// <summary>Point order of a contour handed to a tessellator.</summary>
public enum ContourOrientation { Original, Clockwise, CounterClockwise }

/// <summary>Fill rules of a tessellator.</summary>
public enum WindingRules { EvenOdd, NonZero, Positive, Negative, AbsGeqTwo }

/// <summary>A contour collector.</summary>
public interface ITesselator
{
    List<Contour>? Contours { get; }
    void Cleanup();
    void AddContour(Contour contour);
    void Tesselate();
}

/// <summary>Collects contours into a polygon record (outer boundary first, then holes); produces nothing from it.</summary>
public class TesselatorBase : ITesselator
{
    protected List<Contour>? _contours;

    public List<Contour>? Contours => _contours;

    public void Cleanup() => _contours?.Clear();

    public void AddContour(Contour contour) => (_contours ??= new List<Contour>()).Add(contour);

    public virtual void Tesselate()
    {
        if (_contours == null) { Log.Warning("no contours specified"); return; }
        LastPolygon = ToPolygon();
    }

    /// <summary>The record of the last <see cref="Tesselate"/>: the first contour as outside, every further one a hole.</summary>
    public Poly2Mesh.Polygon? LastPolygon { get; private set; }

    Poly2Mesh.Polygon ToPolygon()
    {
        var polygon = new Poly2Mesh.Polygon();
        for (int i = 0; i < _contours!.Count; i++)
        {
            if (i == 0) polygon.outside = new List<Vector3>(_contours[0].VertexList);
            else polygon.holes.Add(_contours[i].VertexList);
        }
        return polygon;
    }
}

/// <summary>Polygon records of the outline-to-mesh tools.</summary>
public static class Poly2Mesh
{
    /// <summary>An outer boundary and its holes, as 3D points.</summary>
    public sealed class Polygon
    {
        public List<Vector3> outside = new();
        public List<List<Vector3>> holes = new();
    }
}
