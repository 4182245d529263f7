using System.Collections.Concurrent;
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Immediate-mode overlay drawing: shapes issued during a frame are drawn once, over that frame's camera pictures.
/// Every builder is thread-safe (parallel jobs may call them); a call enqueues one command struct and allocates nothing else.
/// World-space shapes take positions in metres; widths are pixels. Flat shapes (circle, disc, arc, plane, square, rectangle)
/// lie in a plane given by a normal, or in the local XZ plane of a rotation (normal = rotation · Y).
/// Screen-space shapes take screen pixels with the origin at the bottom left and y up.
/// The frame loop calls <see cref="Drain"/> once per frame and hands the batch to the backend.
/// </summary>
public static partial class Overlay
{
    /// <summary>Segments of a full circle when a shape does not say otherwise.</summary>
    public const int DefaultSegments = 32;

    static readonly ConcurrentQueue<OverlayCommand> _queue = new();
    static readonly OverlayBatchBuilder _builder = new();

    static void Push(in OverlayCommand c) => _queue.Enqueue(c);

    /// <summary>A line segment from <paramref name="a"/> to <paramref name="b"/> (world space).</summary>
    public static void Line(Vector3 a, Vector3 b, Color color, float width = 1f, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.Line, color, width, depthTest, camera) { P0 = a, P1 = b });

    /// <summary>
    /// Connected segments through <paramref name="points"/> (world space). With <paramref name="smoothSubdivisions"/> &gt; 1 each span is
    /// a Catmull-Rom curve through the points, cut into that many segments. <paramref name="closed"/> joins the last point to the first.
    /// </summary>
    public static void Polyline(ReadOnlySpan<Vector3> points, Color color, float width = 1f, int smoothSubdivisions = 0, bool closed = false,
        bool depthTest = true, Camera? camera = null)
    {
        int n = points.Length;
        if (n < 2) return;
        int spans = closed ? n : n - 1;
        if (smoothSubdivisions <= 1)
        {
            for (int i = 0; i < spans; i++) Line(points[i], points[(i + 1) % n], color, width, depthTest, camera);
            return;
        }
        for (int i = 0; i < spans; i++)
        {
            Vector3 p0 = closed ? points[(i - 1 + n) % n] : points[System.Math.Max(i - 1, 0)];
            Vector3 p1 = points[i];
            Vector3 p2 = points[(i + 1) % n];
            Vector3 p3 = closed ? points[(i + 2) % n] : points[System.Math.Min(i + 2, n - 1)];
            Vector3 prev = p1;
            for (int k = 1; k <= smoothSubdivisions; k++)
            {
                Vector3 q = k == smoothSubdivisions ? p2 : CatmullRom(p0, p1, p2, p3, k / (float)smoothSubdivisions);
                Line(prev, q, color, width, depthTest, camera);
                prev = q;
            }
        }
    }

    /// <summary>Uniform Catmull-Rom point at <paramref name="t"/> (0..1) of the span from <paramref name="p1"/> to <paramref name="p2"/>.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The 12 edges of an axis-aligned box; <paramref name="size"/> is the full extent.</summary>
    public static void WireBox(Vector3 center, Vector3 size, Color color, float width = 1f, bool depthTest = true, Camera? camera = null) =>
        WireBox(center, Quaternion.Identity, size, color, width, depthTest, camera);

    /// <summary>The 12 edges of a box turned by <paramref name="rotation"/> about its centre.</summary>
    public static void WireBox(Vector3 center, Quaternion rotation, Vector3 size, Color color, float width = 1f, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.WireBox, color, width, depthTest, camera) { P0 = center, Rotation = rotation, Size = size });

    /// <summary>A filled axis-aligned box (12 triangles); <paramref name="size"/> is the full extent.</summary>
    public static void SolidBox(Vector3 center, Vector3 size, Color color, bool depthTest = true, Camera? camera = null) =>
        SolidBox(center, Quaternion.Identity, size, color, depthTest, camera);

    /// <summary>A filled box turned by <paramref name="rotation"/> about its centre.</summary>
    public static void SolidBox(Vector3 center, Quaternion rotation, Vector3 size, Color color, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.SolidBox, color, 0, depthTest, camera) { P0 = center, Rotation = rotation, Size = size });

    /// <summary>Three great circles (in the XY, YZ and ZX planes) of a sphere.</summary>
    public static void WireSphere(Vector3 center, float radius, Color color, float width = 1f, int segments = DefaultSegments, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.WireSphere, color, width, depthTest, camera) { P0 = center, Radius = radius, Segments = segments });

    /// <summary>A cylinder along the local Y axis of <paramref name="rotation"/>: its two rims and four side lines; <paramref name="height"/> is the full length.</summary>
    public static void WireCylinder(Vector3 center, Quaternion rotation, float radius, float height, Color color, float width = 1f, int segments = DefaultSegments,
        bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.WireCylinder, color, width, depthTest, camera) { P0 = center, Rotation = rotation, Radius = radius, Size = new Vector3(0, height, 0), Segments = segments });

    /// <summary>A circle outline in the plane through <paramref name="center"/> with the given normal.</summary>
    public static void Circle(Vector3 center, Vector3 normal, float radius, Color color, float width = 1f, int segments = DefaultSegments, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.Circle, color, width, depthTest, camera) { P0 = center, P1 = normal, Radius = radius, Segments = segments });

    /// <summary>A filled circle (triangle fan) in the plane through <paramref name="center"/> with the given normal.</summary>
    public static void Disc(Vector3 center, Vector3 normal, float radius, Color color, int segments = DefaultSegments, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.Disc, color, 0, depthTest, camera) { P0 = center, P1 = normal, Radius = radius, Segments = segments });

    /// <summary>
    /// An arc of <paramref name="angleDegrees"/> from the direction <paramref name="from"/> (projected into the plane), turning about
    /// <paramref name="normal"/> (left-handed: clockwise seen from the normal's tip). Arrowheads at either end are optional.
    /// </summary>
    public static void Arc(Vector3 center, Vector3 normal, Vector3 from, float angleDegrees, float radius, Color color, float width = 1f,
        bool arrowAtStart = false, bool arrowAtEnd = false, int segments = DefaultSegments, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.Arc, color, width, depthTest, camera)
        {
            P0 = center, P1 = normal, P2 = from, Angle = angleDegrees, Radius = radius, Segments = segments,
            Flags = (byte)((arrowAtStart ? 1 : 0) | (arrowAtEnd ? 2 : 0)),
        });

    /// <summary>A filled rectangle of <paramref name="size"/> (local X by local Z) in the local XZ plane of <paramref name="rotation"/>, both faces drawn.</summary>
    public static void Plane(Vector3 center, Quaternion rotation, Vector2 size, Color color, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.Plane, color, 0, depthTest, camera) { P0 = center, Rotation = rotation, Size = new Vector3(size.X, 0, size.Y) });

    /// <summary>A filled square of side <paramref name="side"/> in the local XZ plane of <paramref name="rotation"/>.</summary>
    public static void FilledSquare(Vector3 center, Quaternion rotation, float side, Color color, bool depthTest = true, Camera? camera = null) =>
        Plane(center, rotation, new Vector2(side, side), color, depthTest, camera);

    /// <summary>The outline of a rectangle of <paramref name="size"/> in the local XZ plane of <paramref name="rotation"/>.</summary>
    public static void WireRect(Vector3 center, Quaternion rotation, Vector2 size, Color color, float width = 1f, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.WireRect, color, width, depthTest, camera) { P0 = center, Rotation = rotation, Size = new Vector3(size.X, 0, size.Y) });

    /// <summary>The three edges of a triangle.</summary>
    public static void WireTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, float width = 1f, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.WireTriangle, color, width, depthTest, camera) { P0 = a, P1 = b, P2 = c });

    /// <summary>A filled triangle, both faces drawn.</summary>
    public static void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, bool depthTest = true, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.Triangle, color, 0, depthTest, camera) { P0 = a, P1 = b, P2 = c });

    /// <summary>A text label at a world point, <paramref name="size"/> in pixels, facing the screen; <paramref name="anchor"/> says which point of the text sits there.</summary>
    public static void Text(Vector3 position, string text, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool depthTest = false, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.Text, color, 0, depthTest, camera) { P0 = position, Text = text, Radius = size, Anchor = anchor });

    /// <summary>A line in screen pixels (bottom-left origin, y up), drawn over the camera's picture.</summary>
    public static void ScreenLine(Vector2 a, Vector2 b, Color color, float width = 1f, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.ScreenLine, color, width, false, camera) { P0 = new Vector3(a, 0), P1 = new Vector3(b, 0) });

    /// <summary>The outline of a rectangle in screen pixels (bottom-left origin, y up).</summary>
    public static void ScreenRect(Rect rect, Color color, float width = 1f, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.ScreenRect, color, width, false, camera) { P0 = new Vector3(rect.X, rect.Y, 0), Size = new Vector3(rect.Width, rect.Height, 0) });

    /// <summary>A filled rectangle in screen pixels (bottom-left origin, y up).</summary>
    public static void ScreenFilledRect(Rect rect, Color color, Camera? camera = null) =>
        Push(new OverlayCommand(OverlayKind.ScreenFilledRect, color, 0, false, camera) { P0 = new Vector3(rect.X, rect.Y, 0), Size = new Vector3(rect.Width, rect.Height, 0) });

    /// <summary>
    /// Takes every command issued since the last drain and tessellates it into lines, triangles and texts (main thread).
    /// Each command appears in exactly one batch.
    /// </summary>
    public static OverlayBatch Drain()
    {
        var b = _builder;
        while (_queue.TryDequeue(out var c)) Tessellate(in c, b);
        return b.Build();
    }

    /// <summary>Drops every pending command (tests).</summary>
    public static void Reset()
    {
        _queue.Clear();
        _builder.Clear();
        _geometry.Clear();
    }
}
