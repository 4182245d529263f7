/*
 * Checks a line chart's mapping between values and screen points, its data set list and dirty
 * flag, its automatic ranges and its drawing. Charts are laid out in one fixed rectangle, and
 * drawing goes to a recorder whose operations are counted by kind. The tests build their own
 * charts and share nothing but that rectangle.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class ChartTests
{
    /// <summary>
    /// Spans x 20 to 220 and y 40 to 140; the unequal offsets and sizes make swapped axes or a lost
    /// origin show up.
    /// </summary>
    static readonly Rect Area = new(20, 40, 200, 100);

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0.25f, 0.75f)]
    [InlineData(-5f, 5f, 10f, 20f, 2.5f, 12f)]
    [InlineData(0f, 100f, -1f, 1f, 100f, -1f)]
    public void ValueToPoint_AndBack_RoundTrip(float xMin, float xMax, float yMin, float yMax, float vx, float vy)
    {
        // In the second row, value (2.5, 12) lies 0.75 along x and 0.2 up y, so it maps to about
        // (170, 120) and back.
        var chart = new LineChart { XMin = xMin, XMax = xMax, YMin = yMin, YMax = yMax };
        var p = chart.ValueToPoint(new Vector2(vx, vy), Area);
        var back = chart.PointToValue(p, Area);
        Assert.Equal(vx, back.X, 4);
        Assert.Equal(vy, back.Y, 4);
    }

    [Fact]
    public void ValueToPoint_PutsTheRangeCornersOnTheAreaCorners_YUpInValues()
    {
        var chart = new LineChart { XMin = 0, XMax = 10, YMin = 0, YMax = 5 };
        // Screen y grows downwards, so the lowest value lands on YMax, 140, and the highest on Y,
        // 40.
        Assert.Equal(new Vector2(Area.X, Area.YMax), chart.ValueToPoint(new Vector2(0, 0), Area));
        Assert.Equal(new Vector2(Area.XMax, Area.Y), chart.ValueToPoint(new Vector2(10, 5), Area));
    }

    [Fact]
    public void ReplaceDataSet_SwapsTheSetAtItsIndex_AndMarksDirty()
    {
        var chart = new LineChart();
        var a = new ChartDataSet([new(0, 0)]);
        var b = new ChartDataSet([new(1, 1)]);
        var c = new ChartDataSet([new(2, 2)]);
        chart.AddDataSet(a);
        chart.AddDataSet(b);
        // Drawing clears the dirty flag that adding the sets left, so the later true can come from
        // the replacement alone.
        chart.Draw(new RecordingDraw2D(400, 400), Area);
        Assert.False(chart.IsDirty);
        chart.ReplaceDataSet(1, c);
        Assert.True(chart.IsDirty);
        Assert.Equal([a, c], chart.DataSets);
        Assert.Throws<ArgumentOutOfRangeException>(() => chart.ReplaceDataSet(5, a));
    }

    [Fact]
    public void AutoRange_FitsThePoints()
    {
        var chart = new LineChart { AutoXRange = true, AutoYRange = true };
        chart.AddDataSet(new ChartDataSet([new(-2, 3), new(4, 9), new(1, 5)]));
        chart.GetRanges(out float x0, out float x1, out float y0, out float y1);
        Assert.Equal((-2f, 4f, 3f, 9f), (x0, x1, y0, y1));
    }

    [Fact]
    public void Draw_FillsDownToTheAxis_DrawsLineAndDots()
    {
        var chart = new LineChart { XMin = 0, XMax = 2, YMin = -1, YMax = 1, GridLinesX = 0, GridLinesY = 0 };
        chart.AddDataSet(new ChartDataSet([new(0, 0.5f), new(1, 1), new(2, 0.5f)])
        { FillColor = new Color(0, 0, 1, 0.5f), ShowValueIndicators = true });
        var d = new RecordingDraw2D(400, 400);
        chart.Draw(d, Area);
        // Three points make two segments, each filled with two triangles. Grid lines are set to
        // zero because they would add to the line count.
        Assert.Equal(4, d.Ops.Count(o => o.Kind == "tri"));
        Assert.Equal(2, d.Ops.Count(o => o.Kind == "line"));
        Assert.Equal(3, d.Ops.Count(o => o.Kind == "circle"));
        Assert.Equal(0, d.ClipDepth);
    }

    [Fact]
    public void BezierPath_PassesThroughThePoints()
    {
        var chart = new LineChart { XMin = 0, XMax = 3, YMin = 0, YMax = 3, BezierSamples = 10 };
        var set = new ChartDataSet([new(0, 0), new(1, 2), new(2, 1), new(3, 3)]) { BezierSmoothing = true };
        var path = new List<Vector2>();
        chart.BuildPath(set, Area, path);
        // One starting point plus ten samples for each of three segments gives 31, which puts data
        // point i at index 10·i.
        Assert.Equal(1 + 3 * 10, path.Count);
        for (int i = 0; i < set.Points.Count; i++)
            Assert.True(Vector2.Distance(chart.ValueToPoint(set.Points[i], Area), path[i * 10]) < 1e-3f);
    }
}
