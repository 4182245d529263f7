using System.Numerics;

namespace Tarvex.Korvane;

/// <summary>
/// Finds, among the points added so far, the first in adding order within <see cref="Tolerance"/> of a point: the
/// answer of a linear search from index 0, found through a hash of positions quantised to cells twice the tolerance
/// wide (a point's neighbours then lie in at most two cells per axis). Each cell keeps its points in a chain.
/// </summary>
public sealed class PointWeld
{
    public const float Tolerance = 0.00001f;
    // Cell edge 2·tolerance; the searched range is widened a little for the rounding of the float distance.
    const double CellsPerUnit = 1.0 / (2.0 * Tolerance);
    const double Reach = Tolerance * 1.01;

    readonly Dictionary<long, int> _head = new();
    int[] _next = new int[64];
    Vector3[] _points = new Vector3[64];

    /// <summary>Points added.</summary>
    public int Count { get; private set; }

    public void Clear() { _head.Clear(); Count = 0; }

    /// <summary>True when the distance of the two points is below the tolerance (the linear search's test).</summary>
    public static bool Equal(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < Tolerance;

    /// <summary>The first point of <paramref name="points"/> equal to <paramref name="p"/>, or −1: the linear search.</summary>
    public static int FindLinear(List<Vector3> points, Vector3 p)
    {
        for (int i = 0; i < points.Count; i++)
            if (Equal(points[i], p)) return i;
        return -1;
    }

    /// <summary>The first added point equal to <paramref name="p"/>, or −1.</summary>
    public int Find(Vector3 p)
    {
        long x0 = Cell(p.X - Reach), x1 = Cell(p.X + Reach);
        long y0 = Cell(p.Y - Reach), y1 = Cell(p.Y + Reach);
        long z0 = Cell(p.Z - Reach), z1 = Cell(p.Z + Reach);
        int best = int.MaxValue;
        for (long x = x0; x <= x1; x++)
            for (long y = y0; y <= y1; y++)
                for (long z = z0; z <= z1; z++)
                {
                    if (!_head.TryGetValue(Key(x, y, z), out int i)) continue;
                    // Chains run from the newest point to the oldest.
                    for (; i >= 0; i = _next[i])
                        if (i < best && Equal(_points[i], p)) best = i;
                }
        return best == int.MaxValue ? -1 : best;
    }

    /// <summary>Adds <paramref name="p"/> as point number <see cref="Count"/>.</summary>
    public void Add(Vector3 p)
    {
        if (Count == _points.Length)
        {
            Array.Resize(ref _points, Count * 2);
            Array.Resize(ref _next, Count * 2);
        }
        long key = Key(Cell(p.X), Cell(p.Y), Cell(p.Z));
        _next[Count] = _head.TryGetValue(key, out int h) ? h : -1;
        _head[key] = Count;
        _points[Count] = p;
        Count++;
    }

    static long Cell(double v) => (long)Math.Floor(v * CellsPerUnit);

    static long Key(long x, long y, long z) => unchecked((x * 73856093L) ^ (y * 19349663L) ^ (z * 83492791L));
}
