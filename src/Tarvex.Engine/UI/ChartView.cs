namespace Tarvex.Engine;

/// <summary>A retained-UI element that draws its <see cref="LineChart"/> in its rectangle. Not a raycast target unless
/// set. A clone gets its own chart with copies of the data sets.</summary>
public class ChartView : UIElement
{
    public ChartView(string name = "Chart") : base(name) { }

    /// <summary>The chart drawn in the element's rectangle.</summary>
    public LineChart Chart { get; private set; } = new();

    protected internal override void OnDraw(UIDrawContext ctx) => Chart.Draw(ctx.Draw, ctx.Rect);

    protected override void OnCloned(UIElement source)
    {
        var from = ((ChartView)source).Chart;
        var c = new LineChart
        {
            XMin = from.XMin, XMax = from.XMax, YMin = from.YMin, YMax = from.YMax, AutoXRange = from.AutoXRange,
            AutoYRange = from.AutoYRange, GridLinesX = from.GridLinesX, GridLinesY = from.GridLinesY, GridColor = from.GridColor,
            BackgroundColor = from.BackgroundColor, BezierSamples = from.BezierSamples,
        };
        foreach (var s in from.DataSets)
            c.AddDataSet(new ChartDataSet(s.Points)
            {
                LineColor = s.LineColor, FillColor = s.FillColor, Thickness = s.Thickness, BezierSmoothing = s.BezierSmoothing,
                BezierTension = s.BezierTension, ShowValueIndicators = s.ShowValueIndicators, IndicatorColor = s.IndicatorColor,
                IndicatorSize = s.IndicatorSize,
            });
        Chart = c;
    }
}
