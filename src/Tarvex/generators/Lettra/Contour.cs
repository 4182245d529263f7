using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarvex;

/// <summary>
/// One boundary contour of a glyph's filled region (outer boundaries clockwise, holes counter-clockwise seen with y up)
/// with the normal of its plane, (0, 0, −1) for glyphs, and the corner geometry the bevels and walls are built from.
/// </summary>
public readonly struct Contour
{
    static readonly Vector3 Forward = new(0, 0, 1);

    readonly Vector3[] verts;
    public Vector3 Normal { get; }

    public Contour(Vector3[] vertexPositions, Vector3 normal) { verts = vertexPositions; Normal = normal; }

    public int Count => verts?.Length ?? 0;
    public Vector3[] Vertices => verts;
    public List<Vector3> VertexList => new(verts ?? []);
    public bool IsValid => verts != null && verts.Length > 2;

    /// <summary>Wraps <paramref name="index"/> into 0 … Count − 1.</summary>
    public void Clamp(ref int index)
    {
        int n = Count;
        if (n == 0) return;
        while (index < 0) index += n;
        while (index >= n) index -= n;
    }

    public Vector3 GetPrev(int i) { i--; Clamp(ref i); return verts[i]; }
    public Vector3 GetCurr(int i) { Clamp(ref i); return verts[i]; }
    public Vector3 GetNext(int i) { i++; Clamp(ref i); return verts[i]; }

    Vector3 FaceNormal(Vector3 edge)
    {
        var n = Vector3.Cross(edge, Normal);
        float l = n.Length();
        return l > 0.00001f ? n / l : Vector3.Zero;
    }

    /// <summary>Outward normal of the edge arriving at point i.</summary>
    public Vector3 GetPrevFaceNormal(int i) => FaceNormal(GetCurr(i) - GetPrev(i));
    /// <summary>Outward normal of the edge leaving point i.</summary>
    public Vector3 GetNextFaceNormal(int i) => FaceNormal(GetNext(i) - GetCurr(i));

    public Vector3 GetAverageFaceNormal(int i)
    {
        var s = GetPrevFaceNormal(i) + GetNextFaceNormal(i);
        float l = s.Length();
        return l > 0.00001f ? s / l : Vector3.Zero;
    }

    public Vector3 GetPrevFaceBevelVertexDirection(int i) => GetPrevFaceNormal(i) + Forward;
    public Vector3 GetNextFaceBevelVertexDirection(int i) => GetNextFaceNormal(i) + Forward;
    public Vector3 GetAverageFaceBevelVertexDirection(int i) => GetAverageFaceNormal(i) + Forward;
    public Vector3 GetCornerBevelVertexDirection(int i) => GetPrevFaceNormal(i) + GetNextFaceNormal(i) + Forward;

    /// <summary>Where the two edges at point i, each moved out by its face normal, meet (relative to the point), plus forward.</summary>
    public Vector3 GetIntersectingFaceBevelVertexDirection(int i)
    {
        Vector3 prev = GetPrev(i), curr = GetCurr(i), next = GetNext(i);
        Vector3 pn = GetPrevFaceNormal(i), nn = GetNextFaceNormal(i);
        float c = (next.X - curr.X) * (prev.Y - curr.Y) - (next.Y - curr.Y) * (prev.X - curr.X);
        if (c == 0) return nn + Forward;
        float t = ((prev.Y - curr.Y) * (pn.X - nn.X) - (prev.X - curr.X) * (pn.Y - nn.Y)) / c;
        return (next - curr) * t + nn + Forward;
    }

    /// <summary>Corner angle in degrees at point i: positive convex, negative reflex, 0 straight.</summary>
    public float GetSignedAngle(int i)
    {
        Vector3 pn = GetPrevFaceNormal(i), nn = GetNextFaceNormal(i);
        double g = Math.Sqrt((double)pn.LengthSquared() * nn.LengthSquared());
        float magnitude = g < 1e-15 ? 0f : MathF.Acos(Math.Clamp((float)(Vector3.Dot(pn, nn) / g), -1f, 1f)) * 57.29578f;
        return Vector3.Dot(Normal, Vector3.Cross(pn, nn)) >= 0 ? magnitude : -magnitude;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"v{i}: {Format(verts[i])}").Append('\n');
        return sb.ToString();
    }

    internal static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F5}, {v.Y:F5}, {v.Z:F5})");
    internal static string Format(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F5}, {v.Y:F5})");
}

/// <summary>
/// One entry of a contour's ring: the point on the outline, the bevel offset per unit of bevel size (outward in the
/// glyph plane, z always 1), the wall normal and the texture distances along the outline and along the offset outline.
/// </summary>
public readonly struct ContourVertexAttributes
{
    public readonly Vector3 VertexPosition;
    public readonly Vector3 BevelVertexDirection;
    public readonly Vector3 Normal;
    public readonly float VDistanceContour;
    public readonly float VDistanceBevel;

    public ContourVertexAttributes(Vector3 vertexPosition, Vector3 bevelVertexDirection, Vector3 normal, float vDistanceContour, float vDistanceBevel)
    {
        VertexPosition = vertexPosition;
        BevelVertexDirection = bevelVertexDirection;
        Normal = normal;
        VDistanceContour = vDistanceContour;
        VDistanceBevel = vDistanceBevel;
    }

    public override string ToString() => $"{Contour.Format(VertexPosition)} r {Contour.Format(BevelVertexDirection)} n {Contour.Format(Normal)} v {VDistanceContour}/{VDistanceBevel}";
}
