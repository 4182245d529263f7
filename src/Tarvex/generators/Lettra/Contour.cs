using System.Numerics;

namespace Tarvex;

/// <summary>One closed boundary contour of a glyph's filled region, with the face normal it was found along.</summary>
public sealed class Contour
{
    public List<Vector3> Points { get; }
    public Vector3 Normal { get; }

    public Contour(List<Vector3> points, Vector3 normal) { Points = points; Normal = normal; }

    public override string ToString() => $"Contour ({Points.Count} points)";
}
