using System.Numerics;

namespace Tarvex;

/// <summary>A chain of cubic segments: P0, then control, control, end per segment.</summary>
public struct CubicBezierCurve
{
    internal List<Vector3> _bezierControlPoints;

    public CubicBezierCurve(List<Vector3> controlPoints) => _bezierControlPoints = controlPoints;

    public readonly Vector3 GetBezierPoint(int index) => _bezierControlPoints[index];

    /// <summary>The polyline of the curve: P0, then each segment's lines; the last point is the exact last control point.</summary>
    public readonly List<Vector3> Flatten(double tolerance)
    {
        var p = _bezierControlPoints;
        var output = new List<Vector3> { p[0] with { Z = 0 } };
        for (int i = 0; i <= p.Count - 4; i += 3) FlattenSegment(i, Math.Abs(tolerance), output);
        output[^1] = p[^1];
        return output;
    }

    /// <summary>Appends the lines of the segment starting at <paramref name="i"/>: one when flat, else 3 to 10.</summary>
    public readonly void FlattenSegment(int i, double tolerance, List<Vector3> output)
    {
        var p = _bezierControlPoints;
        Vector3 p0 = p[i], p1 = p[i + 1], p2 = p[i + 2], p3 = p[i + 3];
        double dd = Math.Max(((p0 + p2) * 0.5f - p1).Length(), ((p1 + p3) * 0.5f - p2).Length());
        if (dd <= tolerance * 0.5) { output.Add(p3 with { Z = 0 }); return; }
        int n = Math.Min((int)Math.Floor(Math.Sqrt(dd / tolerance)) + 3, 10);
        float h = 1f / n;
        Vector3 b1 = DeCasteljau(i, h), b2 = DeCasteljau(i, 2 * h), b3 = DeCasteljau(i, 3 * h);
        output.Add(b1 with { Z = 0 }); output.Add(b2 with { Z = 0 }); output.Add(b3 with { Z = 0 });
        if (n <= 3) return;
        Vector3 d1 = b3 - b2, d2 = b3 - 2 * b2 + b1, d3 = b3 - 3 * b2 + 3 * b1 - p0, pt = b3;
        for (int k = 4; k <= n; k++)
        {
            d2 += d3; d1 += d2; pt += d1;
            output.Add(pt with { Z = 0 });
        }
    }

    /// <summary>The point of the segment starting at <paramref name="i"/> at parameter <paramref name="t"/>.</summary>
    public readonly Vector3 DeCasteljau(int i, float t)
    {
        var p = _bezierControlPoints;
        Vector3 a = Vector3.Lerp(p[i], p[i + 1], t), b = Vector3.Lerp(p[i + 1], p[i + 2], t), c = Vector3.Lerp(p[i + 2], p[i + 3], t);
        Vector3 ab = Vector3.Lerp(a, b, t), bc = Vector3.Lerp(b, c, t);
        return Vector3.Lerp(ab, bc, t);
    }
}
