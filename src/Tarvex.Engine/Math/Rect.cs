/*
 * Represents a rectangle as a corner and a size, from which the edges, centre and other views are
 * computed on demand. Setters write back to those four floats, so an edge setter resizes while
 * Position and Center only move. Nothing forces the size to be positive: an edge set past its
 * opposite leaves a negative width or height, which the plain Contains, Overlaps and Intersect do
 * not reorder.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Axis-aligned 2D rectangle: position of its minimum corner plus size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => default;

    /// <summary>
    /// The old right edge is read before X changes, because XMax is computed from X. With X = 2 and
    /// Width = 3, setting XMin to 4 keeps XMax at 5 and leaves Width = 1.
    /// </summary>
    public float XMin { readonly get => X; set { float xmax = XMax; X = value; Width = xmax - value; } }
    public float YMin { readonly get => Y; set { float ymax = YMax; Y = value; Height = ymax - value; } }
    /// <summary>
    /// Only Width changes, so X must already hold its final value when this is set.
    /// </summary>
    public float XMax { readonly get => X + Width; set => Width = value - X; }
    public float YMax { readonly get => Y + Height; set => Height = value - Y; }
    public Vector2 Position { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    public Vector2 Size { readonly get => new(Width, Height); set { Width = value.X; Height = value.Y; } }
    public Vector2 Min => new(XMin, YMin);
    public Vector2 Max => new(XMax, YMax);
    /// <summary>
    /// Setting keeps the size, so it must be assigned after any size change that should stay
    /// centred.
    /// </summary>
    public Vector2 Center { readonly get => new(X + Width * 0.5f, Y + Height * 0.5f); set { X = value.X - Width * 0.5f; Y = value.Y - Height * 0.5f; } }

    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>True when the point lies inside; the maximum edges are exclusive.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;

    /// <summary>Like <see cref="Contains(Vector2)"/>, also for rectangles of negative size.</summary>
    public readonly bool Contains(Vector2 p, bool allowInverse)
    {
        if (!allowInverse) return Contains(p);
        // Sorting each pair of edges makes a negative size usable: X = 5 with Width = -3 covers 2
        // up to but not including 5.
        float x0 = MathF.Min(XMin, XMax), x1 = MathF.Max(XMin, XMax), y0 = MathF.Min(YMin, YMax), y1 = MathF.Max(YMin, YMax);
        return p.X >= x0 && p.X < x1 && p.Y >= y0 && p.Y < y1;
    }

    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(XMin, o.XMin), y0 = MathF.Max(YMin, o.YMin);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Disjoint or merely touching inputs give zero size at the larger minimum corner, never a
        // negative size: x spans 0..2 and 5..7 give x0 = 5, x1 = 2, hence width 0 at 5.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    /// <summary>Point in 0..1 coordinates of this rectangle.</summary>
    public readonly Vector2 PointToNormalized(Vector2 p) =>
        new(Width == 0 ? 0 : System.Math.Clamp((p.X - X) / Width, 0, 1), Height == 0 ? 0 : System.Math.Clamp((p.Y - Y) / Height, 0, 1));

    /// <summary>
    /// Does not clamp, so n outside 0..1 lands outside the rectangle, and PointToNormalized will
    /// not return such an n.
    /// </summary>
    public readonly Vector2 NormalizedToPoint(Vector2 n) => new(X + Width * n.X, Y + Height * n.Y);

    /// <summary>
    /// Compares floats exactly, with no tolerance, so edges that went through rounding may compare
    /// unequal.
    /// </summary>
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}
