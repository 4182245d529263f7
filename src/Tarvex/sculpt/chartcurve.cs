using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A single-curve chart editor a scene may carry: keys of <see cref="currentCurve"/> are picked within 25 pixels
/// and dragged in curve space (0, 0, 1, 1); it adds and removes no keys and never hands its curve to the engine. Its
/// chart holds two data sets; the second shows the curve.</summary>
public partial class chartcurve : Behaviour
{
    public ChartView? chart;
    public KeyframeCurve currentCurve = new();
    /// <summary>The editing area.</summary>
    public UIElement? SelectedRect;
    public Rect gradRect;
    /// <summary>Not read.</summary>
    public UIElement? canvas;
    /// <summary>Screen position of the key examined last by the pick.</summary>
    public Vector2 point;
    /// <summary>The press position, screen pixels.</summary>
    public Vector2 mouse;
    public float distance, sqdistance;
    public Vector2 ratioScreenCanvas, invRatioScreenCanvas;
    public Vector3 newCursorPos, mPrevCursorPos;
    public int selectedindex = -1;

    public const float PickPixels = 25f;

    public override void Start()
    {
        gradRect = new Rect(0, 0, 1, 1);
        if (chart == null) return;
        var c = chart.Chart;
        c.XMin = 0; c.XMax = 1; c.YMin = 0; c.YMax = 1;
        c.AddDataSet(CurveSet());
    }

    ChartDataSet CurveSet() => new(currentCurve.Keys.Select(k => new Vector2(k.Time, k.Value)))
    {
        LineColor = new Color(1, 0, 0, 1), FillColor = new Color(0, 0, 1, 1), Thickness = 4, BezierSmoothing = true,
        ShowValueIndicators = true, IndicatorColor = new Color(1, 0, 0, 1),
    };

    /// <summary>Puts the curve's keys as the chart's second data set.</summary>
    public void Redraw()
    {
        if (chart == null) return;
        chart.Chart.ReplaceDataSet(Math.Min(1, chart.Chart.DataSets.Count), CurveSet());
        chart.Chart.MarkForRedraw();
    }

    public override void Update()
    {
        if (SelectedRect == null) return;
        var pointer = Input.MousePosition;
        var screen = UIRoot.ScreenSize;
        ratioScreenCanvas = new Vector2(screen.X / gradRect.Width, screen.Y / gradRect.Height);
        invRatioScreenCanvas = new Vector2(1f / ratioScreenCanvas.X, 1f / ratioScreenCanvas.Y);
        if (Input.GetMouseButtonDown(0))
        {
            mouse = pointer;
            newCursorPos = mPrevCursorPos = new Vector3(pointer, 0);
            int i = CurveGraph.PickKey(currentCurve, SelectedRect, gradRect, pointer, PickPixels, ratioScreenCanvas, invRatioScreenCanvas, out point);
            if (i >= 0) selectedindex = i;
        }
        else if (Input.GetMouseButton(0) && selectedindex >= 0)
        {
            if (selectedindex >= currentCurve.Length) { selectedindex = -1; return; }
            newCursorPos = new Vector3(pointer, 0);
            if (Vector3.DistanceSquared(newCursorPos, mPrevCursorPos) >= 1e-10f)
            {
                var rect = SelectedRect.LocalRect;
                var delta = SelectedRect.ScreenToLocal(pointer) - SelectedRect.ScreenToLocal(new Vector2(mPrevCursorPos.X, mPrevCursorPos.Y));
                var key = currentCurve[selectedindex];
                var pos = CurveGraph.Convert(new Vector2(key.Time, key.Value), rect, gradRect) + delta;
                var back = CurveGraph.Convert(pos, gradRect, rect);
                currentCurve.MoveKey(selectedindex, new Keyframe(back.X, back.Y, key.InTangent, key.OutTangent));
                Redraw();
                mPrevCursorPos = newCursorPos;
            }
        }
        if (Input.GetMouseButtonUp(0)) selectedindex = -1;
        if (Input.GetKeyDown(KeyCode.R))
        {
            Log.Info(" R pressed ");
            Redraw();
        }
    }
}
