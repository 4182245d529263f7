/*
 * Expands queued overlay shapes into flat lists of lines, triangles and texts. Drain dequeues
 * commands one at a time and passes each to Tessellate, which switches on the kind, works out
 * corner or rim points and appends the results to the shared batch builder. World-space shapes go
 * to Lines, Triangles and Texts, while screen-space shapes go to ScreenLines and ScreenTriangles.
 * AddLine and AddTriangle stamp each primitive with the command's style, so the output no longer
 * needs the command. Curves become straight chords through AddArc, with plane axes coming from
 * PlaneAxes or the command's rotation.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Tessellate has one case per value and no default, so a value added here draws nothing until a
/// case handles it.
/// </summary>
internal enum OverlayKind : byte
{
    Line, WireBox, SolidBox, WireSphere, WireCylinder, Circle, Disc, Arc, Plane, WireRect, WireTriangle, Triangle, Text,
    ScreenLine, ScreenRect, ScreenFilledRect,
}

/// <summary>One queued overlay shape; the fields a kind does not use stay default.</summary>
internal struct OverlayCommand
{
    public OverlayKind Kind;
    /// <summary>
    /// Read only for arcs: bit 0 puts an arrowhead at the start, bit 1 at the end, so 3 means both.
    /// </summary>
    public byte Flags;
    public bool DepthTest;
    public TextAnchor Anchor;
    /// <summary>
    /// Chord count for a full circle. Tessellate raises it to at least 3, and an arc uses only its
    /// share of it.
    /// </summary>
    public int Segments;
    /// <summary>
    /// Meaning depends on the kind: P0 is the centre, first point or rectangle corner; P1 a second
    /// point or the plane normal; P2 a third point or an arc's start direction. Size holds full
    /// extents, of which a cylinder reads only Y, a plane X and Z, and a screen rectangle X and Y.
    /// </summary>
    public Vector3 P0, P1, P2, Size;
    public Quaternion Rotation;
    /// <summary>
    /// Radius doubles as the pixel size of a text. Angle is in degrees and its sign gives the
    /// turning direction. Filled shapes pass a Width of 0, which AddTriangle ignores.
    /// </summary>
    public float Radius, Angle, Width;
    public Color Color;
    public Camera? Camera;
    public string? Text;

    /// <summary>
    /// Sets the common fields; the shape builders fill the rest in an object initializer, which
    /// runs afterwards and can replace the identity rotation. Identity is assigned because a
    /// default Quaternion is all zeros, not a unit rotation.
    /// </summary>
    public OverlayCommand(OverlayKind kind, Color color, float width, bool depthTest, Camera? camera)
    {
        Kind = kind; Color = color; Width = width; DepthTest = depthTest; Camera = camera; Rotation = Quaternion.Identity;
    }
}

public static partial class Overlay
{
    static void Tessellate(in OverlayCommand c, OverlayBatchBuilder b)
    {
        // Fewer than 3 chords cannot enclose an area, so zero or negative requests become a
        // triangle; this also keeps the divisions by the count valid.
        int seg = System.Math.Max(c.Segments, 3);
        switch (c.Kind)
        {
            case OverlayKind.Line:
                AddLine(b.Lines, c, c.P0, c.P1);
                break;
            case OverlayKind.WireTriangle:
                AddLine(b.Lines, c, c.P0, c.P1); AddLine(b.Lines, c, c.P1, c.P2); AddLine(b.Lines, c, c.P2, c.P0);
                break;
            case OverlayKind.Triangle:
                AddTriangle(b.Triangles, c, c.P0, c.P1, c.P2);
                break;
            case OverlayKind.WireBox:
            {
                Span<Vector3> k = stackalloc Vector3[8];
                BoxCorners(c.P0, c.Rotation, c.Size, k);
                // Entries 2e and 2e + 1 are the ends of edge e: for e = 4 they are entries 8 and
                // 9, corners 0 and 2.
                for (int e = 0; e < 12; e++) AddLine(b.Lines, c, k[BoxEdges[2 * e]], k[BoxEdges[2 * e + 1]]);
                break;
            }
            case OverlayKind.SolidBox:
            {
                Span<Vector3> k = stackalloc Vector3[8];
                BoxCorners(c.P0, c.Rotation, c.Size, k);
                for (int f = 0; f < 6; f++)
                {
                    // Each quad is split along its first-to-third diagonal, keeping its winding:
                    // face 1 lists 4, 5, 7, 6 and gives triangles 4, 5, 7 and 4, 7, 6.
                    int i = 4 * f;
                    AddTriangle(b.Triangles, c, k[BoxFaces[i]], k[BoxFaces[i + 1]], k[BoxFaces[i + 2]]);
                    AddTriangle(b.Triangles, c, k[BoxFaces[i]], k[BoxFaces[i + 2]], k[BoxFaces[i + 3]]);
                }
                break;
            }
            case OverlayKind.WireSphere:
                // The circles follow the world axes, as the command's rotation is not read. 32
                // segments give 96 lines.
                AddArc(b.Lines, c, c.P0, Vector3.UnitX, Vector3.UnitY, c.Radius, 0, 360, seg);
                AddArc(b.Lines, c, c.P0, Vector3.UnitY, Vector3.UnitZ, c.Radius, 0, 360, seg);
                AddArc(b.Lines, c, c.P0, Vector3.UnitZ, Vector3.UnitX, c.Radius, 0, 360, seg);
                break;
            case OverlayKind.WireCylinder:
            {
                Vector3 u = Vector3.Transform(Vector3.UnitX, c.Rotation), v = Vector3.Transform(Vector3.UnitZ, c.Rotation);
                // Half the height along the rotated Y axis, so the rims sit at P0 + h and P0 - h.
                Vector3 h = Vector3.Transform(Vector3.UnitY, c.Rotation) * (c.Size.Y * 0.5f);
                AddArc(b.Lines, c, c.P0 + h, u, v, c.Radius, 0, 360, seg);
                AddArc(b.Lines, c, c.P0 - h, u, v, c.Radius, 0, 360, seg);
                AddLine(b.Lines, c, c.P0 + h + u * c.Radius, c.P0 - h + u * c.Radius);
                AddLine(b.Lines, c, c.P0 + h - u * c.Radius, c.P0 - h - u * c.Radius);
                AddLine(b.Lines, c, c.P0 + h + v * c.Radius, c.P0 - h + v * c.Radius);
                AddLine(b.Lines, c, c.P0 + h - v * c.Radius, c.P0 - h - v * c.Radius);
                break;
            }
            case OverlayKind.Circle:
            {
                PlaneAxes(c.P1, out var u, out var v);
                AddArc(b.Lines, c, c.P0, u, v, c.Radius, 0, 360, seg);
                break;
            }
            case OverlayKind.Disc:
            {
                PlaneAxes(c.P1, out var u, out var v);
                Vector3 prev = c.P0 + u * c.Radius;
                // Fan around the centre with one triangle per segment. The loop includes i = seg,
                // whose angle is a full turn, so the last triangle closes the fan at the first rim
                // point.
                for (int i = 1; i <= seg; i++)
                {
                    float a = MathF.Tau * i / seg;
                    Vector3 p = c.P0 + (u * MathF.Cos(a) + v * MathF.Sin(a)) * c.Radius;
                    AddTriangle(b.Triangles, c, c.P0, prev, p);
                    prev = p;
                }
                break;
            }
            case OverlayKind.Arc:
                TessellateArc(c, b, seg);
                break;
            case OverlayKind.Plane:
            case OverlayKind.WireRect:
            {
                // Half-extent vectors: a size of 4 by 2 gives u length 2 and v length 1, and the
                // corners are the four sums of ±u and ±v around the centre.
                Vector3 u = Vector3.Transform(Vector3.UnitX, c.Rotation) * (c.Size.X * 0.5f);
                Vector3 v = Vector3.Transform(Vector3.UnitZ, c.Rotation) * (c.Size.Z * 0.5f);
                Vector3 a = c.P0 - u - v, bb = c.P0 - u + v, cc = c.P0 + u + v, d = c.P0 + u - v;
                if (c.Kind == OverlayKind.Plane) { AddTriangle(b.Triangles, c, a, bb, cc); AddTriangle(b.Triangles, c, a, cc, d); }
                else { AddLine(b.Lines, c, a, bb); AddLine(b.Lines, c, bb, cc); AddLine(b.Lines, c, cc, d); AddLine(b.Lines, c, d, a); }
                break;
            }
            case OverlayKind.Text:
                if (!string.IsNullOrEmpty(c.Text))
                    b.Texts.Add(new OverlayText { Position = c.P0, Text = c.Text, Size = c.Radius, Anchor = c.Anchor, Color = c.Color, DepthTest = c.DepthTest, Camera = c.Camera });
                break;
            case OverlayKind.ScreenLine:
                AddLine(b.ScreenLines, c, c.P0, c.P1);
                break;
            case OverlayKind.ScreenRect:
            case OverlayKind.ScreenFilledRect:
            {
                // Corners run around the rectangle from P0: position (10, 20) with size (100, 50)
                // gives (10, 20), (10, 70), (110, 70), (110, 20).
                Vector3 a = c.P0, bb = c.P0 + new Vector3(0, c.Size.Y, 0), cc = c.P0 + c.Size, d = c.P0 + new Vector3(c.Size.X, 0, 0);
                if (c.Kind == OverlayKind.ScreenFilledRect) { AddTriangle(b.ScreenTriangles, c, a, bb, cc); AddTriangle(b.ScreenTriangles, c, a, cc, d); }
                else { AddLine(b.ScreenLines, c, a, bb); AddLine(b.ScreenLines, c, bb, cc); AddLine(b.ScreenLines, c, cc, d); AddLine(b.ScreenLines, c, d, a); }
                break;
            }
        }
    }

    static void TessellateArc(in OverlayCommand c, OverlayBatchBuilder b, int fullSegments)
    {
        Vector3 n = SafeNormalize(c.P1, Vector3.UnitY);
        // Removes the part of the start direction along the normal, so the arc begins in its own
        // plane even when the given direction is tilted.
        Vector3 u = c.P2 - Vector3.Dot(c.P2, n) * n;
        // A start direction that is zero or parallel to the normal leaves nothing to normalize, so
        // any axis in the plane is used instead.
        if (u.LengthSquared() < 1e-12f) PlaneAxes(n, out u, out _);
        u = Vector3.Normalize(u);
        // Left-handed: turning u by +90° about n gives n × u.
        Vector3 v = Vector3.Cross(n, u);
        // Scales the count to the sweep, rounding up, so chords are about as fine as on a full
        // circle: 32 segments at 100° give 8.9, hence 9. The minimum of 1 keeps AddArc from
        // dividing by zero.
        int seg = System.Math.Max(1, (int)MathF.Ceiling(fullSegments * MathF.Abs(c.Angle) / 360f));
        AddArc(b.Lines, c, c.P0, u, v, c.Radius, 0, c.Angle, seg);
        float head = c.Radius * 0.15f, sign = MathF.Sign(c.Angle);
        // The start head points against the sweep and the end head along it, so both point
        // outwards from the arc; the sign keeps this true for negative angles.
        if ((c.Flags & 1) != 0) AddArrowHead(b.Lines, c, c.P0, u, v, c.Radius, 0, -sign, head);
        if ((c.Flags & 2) != 0) AddArrowHead(b.Lines, c, c.P0, u, v, c.Radius, c.Angle, sign, head);
    }

    static void AddArrowHead(List<OverlayLine> lines, in OverlayCommand c, Vector3 center, Vector3 u, Vector3 v, float radius, float angleDeg, float dir, float head)
    {
        float a = angleDeg * (MathF.PI / 180f);
        Vector3 radial = u * MathF.Cos(a) + v * MathF.Sin(a);
        // Derivative of the radial direction by angle, which is the direction of travel for
        // growing angles; dir = -1 reverses it.
        Vector3 tangent = (-u * MathF.Sin(a) + v * MathF.Cos(a)) * dir;
        Vector3 tip = center + radial * radius;
        // Each barb runs back from the tip by head and sideways by half of it: radius 2 gives head
        // 0.3, so 0.3 back and 0.15 outwards or inwards.
        AddLine(lines, c, tip, tip - tangent * head + radial * head * 0.5f);
        AddLine(lines, c, tip, tip - tangent * head - radial * head * 0.5f);
    }

    /// <summary>
    /// Expects u and v to be perpendicular unit vectors, otherwise the curve is not circular.
    /// Angles run from u towards v, and a negative sweep turns the other way.
    /// </summary>
    static void AddArc(List<OverlayLine> lines, in OverlayCommand c, Vector3 center, Vector3 u, Vector3 v, float radius, float startDeg, float sweepDeg, int segments)
    {
        float a0 = startDeg * (MathF.PI / 180f), step = sweepDeg * (MathF.PI / 180f) / segments;
        Vector3 prev = center + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
        for (int i = 1; i <= segments; i++)
        {
            // Computed from the start angle each time rather than accumulated, so rounding errors
            // do not add up along the arc.
            float a = a0 + step * i;
            Vector3 p = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            AddLine(lines, c, prev, p);
            prev = p;
        }
    }

    static void AddLine(List<OverlayLine> lines, in OverlayCommand c, Vector3 a, Vector3 b) =>
        lines.Add(new OverlayLine { A = a, B = b, Color = c.Color, Width = c.Width, DepthTest = c.DepthTest, Camera = c.Camera });

    static void AddTriangle(List<OverlayTriangle> tris, in OverlayCommand c, Vector3 a, Vector3 b, Vector3 cc) =>
        tris.Add(new OverlayTriangle { A = a, B = b, C = cc, Color = c.Color, DepthTest = c.DepthTest, Camera = c.Camera });

    /// <summary>Two unit axes spanning the plane with normal <paramref name="normal"/>, with u × v along the normal's opposite (left-handed turn order).</summary>
    internal static void PlaneAxes(Vector3 normal, out Vector3 u, out Vector3 v)
    {
        Vector3 n = SafeNormalize(normal, Vector3.UnitY);
        // A helper nearly parallel to n would give a cross product close to zero, so X replaces Y
        // within about 8° of the Y axis. For n = (0, 1, 0) this yields u = Z and v = X.
        Vector3 helper = MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, n));
        // Already unit length, since n and u are perpendicular unit vectors.
        v = Vector3.Cross(n, u);
    }

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        // A zero-length vector takes the fallback, as dividing by its length would spread NaN into
        // the vertices.
        return l > 1e-12f ? v / l : fallback;
    }

    static void BoxCorners(Vector3 center, Quaternion rotation, Vector3 size, Span<Vector3> k)
    {
        Vector3 h = size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            // Corner 5 is binary 101, so it lies at +X, -Y, +Z before rotation. BoxEdges and
            // BoxFaces index by this numbering and must change with it.
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            k[i] = center + Vector3.Transform(local, rotation);
        }
    }

    // Corner i has x from bit 0, y from bit 1, z from bit 2.
    static readonly int[] BoxEdges = [0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7];
    // Quads of the six faces, clockwise seen from outside (left-handed front faces).
    static readonly int[] BoxFaces = [0, 2, 3, 1, 4, 5, 7, 6, 0, 4, 6, 2, 1, 3, 7, 5, 0, 1, 5, 4, 2, 6, 7, 3];
}
