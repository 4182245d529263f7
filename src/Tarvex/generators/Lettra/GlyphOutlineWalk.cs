using Tarvex.Engine;

namespace Tarvex;

/// <summary>The outline callbacks of a glyph reader: one begin, the drawing commands of each contour, one end.</summary>
public interface IGlyphOutlineReceiver
{
    void BeginRead(int contourCount);
    void MoveTo(float x, float y);
    void LineTo(float x, float y);
    void Curve3(float cx, float cy, float x, float y);
    void Curve4(float x1, float y1, float x2, float y2, float x, float y);
    void CloseContour();
    void EndRead();
}

/// <summary>Hands a glyph outline to a receiver command by command.</summary>
public static class GlyphOutlineWalk
{
    /// <summary>Begin-read with the path's contour count (its move commands), each command in order, end-read.</summary>
    public static void Read(GlyphPath path, IGlyphOutlineReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(receiver);
        int contours = 0;
        foreach (var c in path.Commands) if (c.Kind == GlyphPathKind.MoveTo) contours++;
        receiver.BeginRead(contours);
        foreach (var c in path.Commands)
        {
            switch (c.Kind)
            {
                case GlyphPathKind.MoveTo: receiver.MoveTo(c.X, c.Y); break;
                case GlyphPathKind.LineTo: receiver.LineTo(c.X, c.Y); break;
                case GlyphPathKind.Quadratic: receiver.Curve3(c.X1, c.Y1, c.X, c.Y); break;
                case GlyphPathKind.Cubic: receiver.Curve4(c.X1, c.Y1, c.X2, c.Y2, c.X, c.Y); break;
                case GlyphPathKind.Close: receiver.CloseContour(); break;
            }
        }
        receiver.EndRead();
    }
}
