using System.Numerics;

namespace Tarvex.Engine;

/// <summary>One line segment of an overlay batch. World space for world lists, screen pixels (bottom-left, y up, z = 0) for screen lists.</summary>
public struct OverlayLine
{
    public Vector3 A, B;
    public Color Color;
    /// <summary>Width in pixels.</summary>
    public float Width;
    /// <summary>When false the segment draws over the scene regardless of depth.</summary>
    public bool DepthTest;
    /// <summary>Only this camera draws the segment; null = every camera.</summary>
    public Camera? Camera;
    /// <summary>Material and pass of GL-style drawing; null for overlay commands (the backend's line shader).</summary>
    public Material? Material;
    public int Pass;
}

/// <summary>One filled triangle of an overlay batch, corners in the same space as <see cref="OverlayLine"/>.</summary>
public struct OverlayTriangle
{
    public Vector3 A, B, C;
    public Color Color;
    public bool DepthTest;
    public Camera? Camera;
    public Material? Material;
    public int Pass;
}

/// <summary>A text label anchored at a world point (or a screen point for screen lists).</summary>
public struct OverlayText
{
    public Vector3 Position;
    public string Text;
    /// <summary>Glyph size in pixels.</summary>
    public float Size;
    /// <summary>Which point of the text's box sits on the projected position.</summary>
    public TextAnchor Anchor;
    public Color Color;
    public bool DepthTest;
    public Camera? Camera;
}

/// <summary>
/// Primitives of one frame for the backend: world-space lines, triangles and texts drawn with a camera's view after it rendered,
/// and screen-space ones (pixels, bottom-left origin, y up) drawn over that camera's picture.
/// </summary>
public sealed class OverlayBatch
{
    public static readonly OverlayBatch Empty = new([], [], [], [], [], []);

    public readonly OverlayLine[] Lines;
    public readonly OverlayTriangle[] Triangles;
    public readonly OverlayText[] Texts;
    public readonly OverlayLine[] ScreenLines;
    public readonly OverlayTriangle[] ScreenTriangles;
    public readonly OverlayText[] ScreenTexts;

    public OverlayBatch(OverlayLine[] lines, OverlayTriangle[] triangles, OverlayText[] texts,
        OverlayLine[] screenLines, OverlayTriangle[] screenTriangles, OverlayText[] screenTexts)
    {
        Lines = lines; Triangles = triangles; Texts = texts;
        ScreenLines = screenLines; ScreenTriangles = screenTriangles; ScreenTexts = screenTexts;
    }

    public bool IsEmpty => Lines.Length == 0 && Triangles.Length == 0 && Texts.Length == 0
        && ScreenLines.Length == 0 && ScreenTriangles.Length == 0 && ScreenTexts.Length == 0;

    /// <summary>The primitives <paramref name="camera"/> draws: those without a camera filter and those filtered to it. Returns this batch when nothing is filtered.</summary>
    public OverlayBatch ForCamera(Camera camera) => ForCamera(camera, false);

    /// <summary>With <paramref name="ownOnly"/>, only the primitives filtered to <paramref name="camera"/> (a camera drawing into a texture).</summary>
    public OverlayBatch ForCamera(Camera camera, bool ownOnly)
    {
        if (IsEmpty) return this;
        if (!ownOnly && !HasFilter()) return this;
        return new OverlayBatch(
            Array.FindAll(Lines, l => l.Camera == camera || (!ownOnly && l.Camera == null)),
            Array.FindAll(Triangles, t => t.Camera == camera || (!ownOnly && t.Camera == null)),
            Array.FindAll(Texts, t => t.Camera == camera || (!ownOnly && t.Camera == null)),
            Array.FindAll(ScreenLines, l => l.Camera == camera || (!ownOnly && l.Camera == null)),
            Array.FindAll(ScreenTriangles, t => t.Camera == camera || (!ownOnly && t.Camera == null)),
            Array.FindAll(ScreenTexts, t => t.Camera == camera || (!ownOnly && t.Camera == null)));
    }

    bool HasFilter()
    {
        foreach (ref readonly var l in Lines.AsSpan()) if (l.Camera != null) return true;
        foreach (ref readonly var t in Triangles.AsSpan()) if (t.Camera != null) return true;
        foreach (ref readonly var t in Texts.AsSpan()) if (t.Camera != null) return true;
        foreach (ref readonly var l in ScreenLines.AsSpan()) if (l.Camera != null) return true;
        foreach (ref readonly var t in ScreenTriangles.AsSpan()) if (t.Camera != null) return true;
        foreach (ref readonly var t in ScreenTexts.AsSpan()) if (t.Camera != null) return true;
        return false;
    }
}

/// <summary>Growable primitive lists turned into an <see cref="OverlayBatch"/>; main thread.</summary>
internal sealed class OverlayBatchBuilder
{
    public readonly List<OverlayLine> Lines = new(), ScreenLines = new();
    public readonly List<OverlayTriangle> Triangles = new(), ScreenTriangles = new();
    public readonly List<OverlayText> Texts = new(), ScreenTexts = new();

    public OverlayBatch Build()
    {
        if (Lines.Count + ScreenLines.Count + Triangles.Count + ScreenTriangles.Count + Texts.Count + ScreenTexts.Count == 0) return OverlayBatch.Empty;
        var b = new OverlayBatch(Lines.ToArray(), Triangles.ToArray(), Texts.ToArray(), ScreenLines.ToArray(), ScreenTriangles.ToArray(), ScreenTexts.ToArray());
        Clear();
        return b;
    }

    public void Clear()
    {
        Lines.Clear(); ScreenLines.Clear(); Triangles.Clear(); ScreenTriangles.Clear(); Texts.Clear(); ScreenTexts.Clear();
    }
}
