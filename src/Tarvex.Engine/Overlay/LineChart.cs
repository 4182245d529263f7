using System.Numerics;

namespace Tarvex.Engine;

/// <summary>One line of a <see cref="LineChart"/>: points in value space and how they are drawn.</summary>
public sealed class ChartDataSet
{
    /// <summary>Points in value space, drawn in list order.</summary>
    public List<Vector2> Points = new();
    public Color LineColor = Color.White;
    /// <summary>Fill between the line and the x axis (y = 0, clamped into the y range); alpha 0 = no fill.</summary>
    public Color FillColor = Color.Clear;
    /// <summary>Line width in pixels.</summary>
    public float Thickness = 2f;
    /// <summary>Draws cubic Bézier spans through the points instead of straight segments.</summary>
    public bool BezierSmoothing;
    /// <summary>Handle length of the Bézier spans: 0 = straight, 0.5 = Catmull-Rom tangents.</summary>
    public float BezierTension = 0.5f;
    /// <summary>Draws a dot at each point.</summary>
    public bool ShowValueIndicators;
    public Color IndicatorColor = Color.White;
    /// <summary>Dot radius in pixels.</summary>
    public float IndicatorSize = 4f;

    public ChartDataSet() { }
    public ChartDataSet(IEnumerable<Vector2> points) { Points.AddRange(points); }
}

/// <summary>
/// Line chart data and drawing: data sets over x and y ranges (fixed, or fitted to the data), value/point conversions for editors
/// that drag points, and a dirty flag for hosts that redraw on change. Points are GUI coordinates (top-left, y down): y grows upwards
/// in value space and downwards on screen.
/// </summary>
public sealed class LineChart
{
    readonly List<ChartDataSet> _sets = new();

    public IReadOnlyList<ChartDataSet> DataSets => _sets;

    /// <summary>Fixed ranges, used unless the matching auto flag is set.</summary>
    public float XMin, XMax = 1f, YMin, YMax = 1f;
    /// <summary>Fit the range to the points of every data set (a flat range widens by ±0.5).</summary>
    public bool AutoXRange, AutoYRange;
    /// <summary>Grid lines inside the chart on each axis; 0 = none.</summary>
    public int GridLinesX = 4, GridLinesY = 4;
    public Color GridColor = new(1, 1, 1, 0.12f);
    /// <summary>Background of the chart area; alpha 0 = none.</summary>
    public Color BackgroundColor = Color.Clear;
    /// <summary>Samples per span of a smoothed line.</summary>
    public int BezierSamples = 12;

    /// <summary>True after a change until the next <see cref="Draw"/>.</summary>
    public bool IsDirty { get; private set; } = true;

    public void MarkForRedraw() => IsDirty = true;

    public void AddDataSet(ChartDataSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        _sets.Add(set);
        IsDirty = true;
    }

    /// <summary>Puts <paramref name="set"/> at <paramref name="index"/>; an index equal to the count appends.</summary>
    public void ReplaceDataSet(int index, ChartDataSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if ((uint)index > (uint)_sets.Count) throw new ArgumentOutOfRangeException(nameof(index));
        if (index == _sets.Count) _sets.Add(set); else _sets[index] = set;
        IsDirty = true;
    }

    public void RemoveDataSet(int index) { _sets.RemoveAt(index); IsDirty = true; }

    public void ClearDataSets() { _sets.Clear(); IsDirty = true; }

    /// <summary>The ranges in use: fixed, or fitted to the data where auto is set.</summary>
    public void GetRanges(out float xMin, out float xMax, out float yMin, out float yMax)
    {
        xMin = XMin; xMax = XMax; yMin = YMin; yMax = YMax;
        if (!AutoXRange && !AutoYRange) return;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var s in _sets)
            foreach (var p in s.Points)
            {
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            }
        if (x0 > x1) return;
        if (x0 == x1) { x0 -= 0.5f; x1 += 0.5f; }
        if (y0 == y1) { y0 -= 0.5f; y1 += 0.5f; }
        if (AutoXRange) { xMin = x0; xMax = x1; }
        if (AutoYRange) { yMin = y0; yMax = y1; }
    }

    /// <summary>A value-space point as a GUI point in <paramref name="area"/>.</summary>
    public Vector2 ValueToPoint(Vector2 value, Rect area)
    {
        GetRanges(out float x0, out float x1, out float y0, out float y1);
        return ValueToPoint(value, area, x0, x1, y0, y1);
    }

    /// <summary>A GUI point in <paramref name="area"/> as a value-space point (not clamped to the ranges).</summary>
    public Vector2 PointToValue(Vector2 point, Rect area)
    {
        GetRanges(out float x0, out float x1, out float y0, out float y1);
        float tx = area.Width != 0 ? (point.X - area.X) / area.Width : 0;
        float ty = area.Height != 0 ? (area.YMax - point.Y) / area.Height : 0;
        return new Vector2(x0 + (x1 - x0) * tx, y0 + (y1 - y0) * ty);
    }

    static Vector2 ValueToPoint(Vector2 v, Rect area, float x0, float x1, float y0, float y1)
    {
        float tx = x1 != x0 ? (v.X - x0) / (x1 - x0) : 0;
        float ty = y1 != y0 ? (v.Y - y0) / (y1 - y0) : 0;
        return new Vector2(area.X + area.Width * tx, area.YMax - area.Height * ty);
    }

    /// <summary>Draws the background, grid, each data set's fill, line and dots into <paramref name="area"/> (GUI coordinates), clipped to it; clears <see cref="IsDirty"/>.</summary>
    public void Draw(IDraw2D d, Rect area)
    {
        IsDirty = false;
        GetRanges(out float x0, out float x1, out float y0, out float y1);
        d.PushClip(area);
        if (BackgroundColor.A > 0) d.FillRect(area, BackgroundColor);
        for (int i = 1; i <= GridLinesX; i++)
        {
            float x = area.X + area.Width * i / (GridLinesX + 1);
            d.DrawLine(new Vector2(x, area.Y), new Vector2(x, area.YMax), 1f, GridColor);
        }
        for (int i = 1; i <= GridLinesY; i++)
        {
            float y = area.Y + area.Height * i / (GridLinesY + 1);
            d.DrawLine(new Vector2(area.X, y), new Vector2(area.XMax, y), 1f, GridColor);
        }

        var path = new List<Vector2>();
        foreach (var set in _sets)
        {
            if (set.Points.Count == 0) continue;
            path.Clear();
            BuildPath(set, area, x0, x1, y0, y1, path);
            if (set.FillColor.A > 0 && path.Count > 1)
            {
                float baseY = ValueToPoint(new Vector2(0, System.Math.Clamp(0, MathF.Min(y0, y1), MathF.Max(y0, y1))), area, x0, x1, y0, y1).Y;
                for (int i = 0; i + 1 < path.Count; i++)
                {
                    Vector2 a = path[i], b = path[i + 1];
                    Vector2 a0 = new(a.X, baseY), b0 = new(b.X, baseY);
                    d.FillTriangle(a, b, b0, set.FillColor);
                    d.FillTriangle(a, b0, a0, set.FillColor);
                }
            }
            if (set.Thickness > 0 && set.LineColor.A > 0)
                for (int i = 0; i + 1 < path.Count; i++) d.DrawLine(path[i], path[i + 1], set.Thickness, set.LineColor);
            if (set.ShowValueIndicators)
                foreach (var p in set.Points) d.FillCircle(ValueToPoint(p, area, x0, x1, y0, y1), set.IndicatorSize, set.IndicatorColor);
        }
        d.PopClip();
    }

    /// <summary>The drawn line of <paramref name="set"/> in GUI points: its points, or Bézier samples through them.</summary>
    public void BuildPath(ChartDataSet set, Rect area, List<Vector2> path)
    {
        GetRanges(out float x0, out float x1, out float y0, out float y1);
        BuildPath(set, area, x0, x1, y0, y1, path);
    }

    void BuildPath(ChartDataSet set, Rect area, float x0, float x1, float y0, float y1, List<Vector2> path)
    {
        var pts = set.Points;
        int n = pts.Count;
        if (!set.BezierSmoothing || n < 3)
        {
            foreach (var p in pts) path.Add(ValueToPoint(p, area, x0, x1, y0, y1));
            return;
        }
        int samples = System.Math.Max(2, BezierSamples);
        float h = set.BezierTension / 3f;
        path.Add(ValueToPoint(pts[0], area, x0, x1, y0, y1));
        for (int i = 0; i + 1 < n; i++)
        {
            Vector2 p0 = pts[System.Math.Max(i - 1, 0)], p1 = pts[i], p2 = pts[i + 1], p3 = pts[System.Math.Min(i + 2, n - 1)];
            // Handles along the neighbour chords; tension 0.5 gives Catmull-Rom tangents.
            Vector2 c1 = p1 + (p2 - p0) * h, c2 = p2 - (p3 - p1) * h;
            for (int s = 1; s <= samples; s++)
            {
                float t = s / (float)samples, u = 1 - t;
                Vector2 v = s == samples ? p2 : u * u * u * p1 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p2;
                path.Add(ValueToPoint(v, area, x0, x1, y0, y1));
            }
        }
    }
}
