using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The falloff-curve editor: a list of curves as small charts, the selected curve's chart and a preview. Picking a curve,
/// selecting a brush preset or switching edit mode hands the selected curve to the sculpt engine, which samples it into
/// the brushes' falloff table. In edit mode keys are added, removed and dragged inside the editing area
/// (<see cref="selectedRect"/>); edit mode works on a private copy, so built-in and preset curves never change in place.
/// Curve space is (time 0..1, value 0..1.1); keys map to the editing area's local rectangle with <see cref="Convert"/>.
/// </summary>
public partial class CurveGraph : Behaviour
{
    /// <summary>The curve shown, edited and handed to the sculpt engine.</summary>
    public KeyframeCurve? SelectedCurve;
    /// <summary>Built-in curves (scene values); presets refer to them by index.</summary>
    public KeyframeCurve[] curves = [];
    /// <summary>Curves added with <see cref="AddCurveToList"/>.</summary>
    public List<KeyframeCurve> curvesAdditional = new();
    /// <summary>Curve space, (0, 0, 1, 1.1) from the start step on.</summary>
    public Rect gradRect;
    /// <summary>Clamp range of dragged keys (its horizontal range is used for both axes).</summary>
    public Rect gridRect;
    /// <summary>The editing area: pointer tests and the key mapping use its local rectangle.</summary>
    public UIElement? selectedRect;
    public ChartView? selectedGraph;
    public ChartView? previewRect;
    /// <summary>The list rows, in list order.</summary>
    public List<UIElement> EntireRectPrefabs = new();
    /// <summary>Row template: a button root carrying a <see cref="uidataholder"/> in its Tag and a <see cref="ChartView"/>.</summary>
    public UIElement? Itemprefab;
    /// <summary>Parent of the list rows.</summary>
    public UIElement? scrollContent;
    /// <summary>Pointer positions (screen pixels) of the previous and the current drag frame.</summary>
    public Vector2 mPrevCursorPos, newCursorPos;
    /// <summary>Key mode: true adds keys, false removes them.</summary>
    public bool modeAddkey;
    public bool editcurves;
    /// <summary>Screen size over the curve-space size and its inverse; diagnostic lines only.</summary>
    public Vector2 ratioScreenCanvas, invRatioScreenCanvas;

    public static CurveGraph? Instance;
    /// <summary>Index of the key being dragged; −1 when none.</summary>
    public static int selectedindex = -1;

    /// <summary>Pick reach of a key, screen pixels.</summary>
    public const float PickPixels = 40f;

    static readonly Color Red = new(1, 0, 0, 1), White = new(1, 1, 1, 1), Fill = new(0, 0, 1, 1);

    public override void Awake() => Instance = this;

    /// <summary>Curve space, first curve selected, list built; the engine's curve is set without resampling.</summary>
    public override void Start()
    {
        gradRect = new Rect(0, 0, 1, 1.1f);
        gridRect = new Rect(0, 0, 1, 1.1f);
        modeAddkey = true;
        camera = Camera.Main;
        if (curves.Length > 0) SelectedCurve = curves[0];
        RefreshCurvesList();
        SculptEngine.newfalloff = SelectedCurve;
    }

    // ---- hand-over ---------------------------------------------------------------------------------------------------

    /// <summary>Hands <see cref="SelectedCurve"/> to the sculpt engine, which resamples its falloff table, and redraws it
    /// with edit colouring off. In edit mode the curve is first replaced by a copy of its keys.</summary>
    public static void RemoteUpdateCurves()
    {
        var g = Instance;
        if (g == null) return;
        g.CopyWhileEditing();
        g.HandOver();
        if (g.SelectedCurve != null) g.UpdateMainCurves(false, g.SelectedCurve);
    }

    void HandOver()
    {
        SculptEngine.newfalloff = SelectedCurve;
        SculptEngine.Instance?.CurveSampledPoints();
    }

    void CopyWhileEditing()
    {
        if (editcurves && SelectedCurve != null) SelectedCurve = new KeyframeCurve(SelectedCurve.Keys);
    }

    /// <summary>The edit-mode switch: on makes the selected curve a private copy and shows it red with value indicators;
    /// off shows it white. Both hand the curve to the engine.</summary>
    public void CurveEditMode(bool value)
    {
        editcurves = value;
        if (value && SelectedCurve != null) SelectedCurve = new KeyframeCurve(SelectedCurve.Keys);
        if (SelectedCurve != null) UpdateMainCurves(value, SelectedCurve);
        HandOver();
    }

    /// <summary>The add/remove switch: true adds keys, false removes them.</summary>
    public void keyOps(bool keybool) => modeAddkey = keybool;

    /// <summary>Appends a copy of the selected curve (as it is now) to the list.</summary>
    public void AddCurveToList()
    {
        if (SelectedCurve == null) return;
        curvesAdditional.Add(new KeyframeCurve(SelectedCurve.Keys));
        RefreshCurvesList();
    }

    // ---- list --------------------------------------------------------------------------------------------------------

    /// <summary>Rebuilds the list rows: the built-in curves (their row holders carry the curve), then the added ones.</summary>
    public void RefreshCurvesList()
    {
        if (scrollContent == null || Itemprefab == null) return;
        scrollContent.ClearChildren();
        EntireRectPrefabs.Clear();
        for (int k = 0; k < curves.Length; k++)
        {
            var curve = curves[k];
            var row = AddRow(k);
            ((uidataholder)row.Tag!).curve = curve;
            RowButton(row).OnClick += () =>
            {
                SelectedCurve = curve;
                CopyWhileEditing();
                HandOver();
                UpdateMainCurves(false, SelectedCurve);
            };
        }
        for (int k = 0; k < curvesAdditional.Count; k++)
        {
            var curve = curvesAdditional[k];
            var row = AddRow(curves.Length + k);
            RowButton(row).OnClick += () =>
            {
                SelectedCurve = curve;
                CopyWhileEditing();
                UpdateMainCurves(false, SelectedCurve);
                HandOver();
            };
        }
        for (int k = 0; k < EntireRectPrefabs.Count; k++)
        {
            var curve = k < curves.Length ? curves[k] : curvesAdditional[k - curves.Length];
            if (RowChart(EntireRectPrefabs[k]) is { } chart) DrawCurveGraphForm(curve, chart.Chart, White);
        }
    }

    UIElement AddRow(int index)
    {
        var row = Itemprefab!.Clone(scrollContent, "Curve" + index.ToString(EngineCulture.Culture));
        row.SetActive(true);
        row.Tag = new uidataholder { index = index };
        EntireRectPrefabs.Add(row);
        return row;
    }

    /// <summary>The button of a list row (the row itself or its first button).</summary>
    public static Button RowButton(UIElement row) => row as Button ?? row.GetElementsInChildren<Button>(true)[0];

    /// <summary>The chart of a list row.</summary>
    public static ChartView? RowChart(UIElement row) => row.GetElementsInChildren<ChartView>(true).FirstOrDefault();

    // ---- drawing -----------------------------------------------------------------------------------------------------

    /// <summary>Draws <paramref name="curve"/> into the selected chart (red while <paramref name="edit"/>, with value
    /// indicators in edit mode) and into the preview in white.</summary>
    public void UpdateMainCurves(bool edit, KeyframeCurve curve)
    {
        if (selectedGraph != null)
        {
            DrawCurveGraphForm(curve, selectedGraph.Chart, edit ? Red : White);
            selectedGraph.Chart.DataSets[0].ShowValueIndicators = editcurves;
        }
        if (previewRect != null) DrawCurveGraphForm(curve, previewRect.Chart, White);
    }

    /// <summary>Puts the keys of <paramref name="currentCurve"/> (time, value) as the chart's first data set: line colour
    /// <paramref name="linecolor"/>, blue fill, thickness 4, Bezier-smoothed from 3 keys on.</summary>
    public void DrawCurveGraphForm(KeyframeCurve currentCurve, LineChart chart, Color linecolor)
    {
        var set = new ChartDataSet(currentCurve.Keys.Select(k => new Vector2(k.Time, k.Value)))
        {
            LineColor = linecolor, FillColor = Fill, Thickness = 4, BezierSmoothing = currentCurve.Length >= 3,
            IndicatorColor = linecolor,
        };
        chart.ReplaceDataSet(0, set);
        chart.MarkForRedraw();
    }

    /// <summary>Maps <paramref name="val"/> from <paramref name="rect2"/> to <paramref name="rect1"/> per axis, clamped into
    /// rect1; an axis on which rect2 has no extent maps to rect1's minimum.</summary>
    public static Vector2 Convert(Vector2 val, Rect rect1, Rect rect2) =>
        new(Axis(val.X, rect1.XMin, rect1.XMax, rect2.XMin, rect2.XMax), Axis(val.Y, rect1.YMin, rect1.YMax, rect2.YMin, rect2.YMax));

    static float Axis(float v, float min1, float max1, float min2, float max2)
    {
        float span = max2 - min2;
        if (span == 0) return min1;
        return min1 + (max1 - min1) * Math.Clamp((v - min2) / span, 0f, 1f);
    }

    // ---- editing -----------------------------------------------------------------------------------------------------

    public override void LateUpdate()
    {
        if (!editcurves || selectedRect == null || SelectedCurve == null) return;
        var pointer = Input.MousePosition;
        if (!OverEditingArea(pointer)) return;
        var curve = SelectedCurve;
        UpdateRatios();
        if (Input.GetMouseButtonDown(0))
        {
            newCursorPos = mPrevCursorPos = pointer;
            bool picked = CheckMouseSelection(pointer, curve);
            if (modeAddkey)
            {
                if (!picked && selectedindex == -1)
                {
                    var at = Convert(selectedRect.ScreenToLocal(pointer), gradRect, selectedRect.LocalRect);
                    curve.AddKey(new Keyframe(Math.Clamp(at.X, 0f, 1f), Math.Clamp(at.Y, 0f, 1.1f), 0, 0));
                    UpdateMainCurves(true, curve);
                    CheckMouseSelection(pointer, curve);
                }
            }
            else if (picked && selectedindex >= 0 && curve.Length > 2)
            {
                curve.RemoveKey(selectedindex);
                UpdateMainCurves(true, curve);
            }
        }
        if (Input.GetMouseButtonUp(0)) selectedindex = -1;
        if (Input.GetMouseButton(0) && selectedindex >= 0)
        {
            // A pick that no longer names a key of this curve is dropped.
            if (selectedindex >= curve.Length) { selectedindex = -1; return; }
            newCursorPos = pointer;
            if (Vector2.DistanceSquared(newCursorPos, mPrevCursorPos) >= 1e-10f)
            {
                MoveKey(curve, selectedindex, selectedRect.ScreenToLocal(newCursorPos) - selectedRect.ScreenToLocal(mPrevCursorPos));
                mPrevCursorPos = newCursorPos;
            }
        }
    }

    // Inside the editing area, and the area is what the pointer sees there (not hidden in a closed panel or covered).
    bool OverEditingArea(Vector2 pointer)
    {
        var area = selectedRect!;
        if (!area.ActiveInHierarchy || !area.GetScreenRect().Contains(pointer)) return false;
        if (!area.RaycastTarget) return true;
        var hits = UIRoot.Raycast(pointer);
        return hits.Count > 0 && area.IsSelfOrAncestorOf(hits[0]);
    }

    void UpdateRatios()
    {
        var screen = UIRoot.ScreenSize;
        ratioScreenCanvas = new Vector2(screen.X / gradRect.Width, screen.Y / gradRect.Height);
        invRatioScreenCanvas = new Vector2(1f / ratioScreenCanvas.X, 1f / ratioScreenCanvas.Y);
    }

    /// <summary>Picks the first key within <see cref="PickPixels"/> of <paramref name="pointer"/> (screen pixels) into
    /// <see cref="selectedindex"/>, logging every key examined.</summary>
    public bool CheckMouseSelection(Vector2 pointer, KeyframeCurve curve)
    {
        if (selectedRect == null) return false;
        int i = PickKey(curve, selectedRect, gradRect, pointer, PickPixels, ratioScreenCanvas, invRatioScreenCanvas, out _);
        if (i < 0) return false;
        selectedindex = i;
        return true;
    }

    /// <summary>The index of the first key of <paramref name="curve"/> whose screen position (through
    /// <paramref name="area"/>) lies within <paramref name="reach"/> pixels of <paramref name="pointer"/>, or −1; writes
    /// the diagnostic lines of each key examined. <paramref name="last"/>: the screen position of the last key examined.</summary>
    internal static int PickKey(KeyframeCurve curve, UIElement area, Rect space, Vector2 pointer, float reach, Vector2 ratio,
        Vector2 invRatio, out Vector2 last)
    {
        last = default;
        var rect = area.LocalRect;
        var screen = UIRoot.ScreenSize;
        var scaled = pointer * invRatio;
        var normalised = new Vector2(screen.X > 0 ? pointer.X / screen.X : 0, screen.Y > 0 ? pointer.Y / screen.Y : 0);
        for (int i = 0; i < curve.Length; i++)
        {
            var key = curve[i];
            var local = Convert(new Vector2(key.Time, key.Value), rect, space);
            var onScreen = area.LocalToScreen(local);
            last = onScreen;
            float d = Vector2.Distance(onScreen, pointer);
            Log.Info(" key " + Num(i) + " keyScreenPos " + Text(local) + " transalted " + Text(onScreen) + " keyPos " + Text(scaled)
                + " mouse " + Text(pointer) + " inv " + Text(normalised));
            Log.Info(" key " + Num(i) + " mann " + Num(d) + "mann2 " + Num(d * d));
            if (d <= reach)
            {
                Log.Info(" select knot " + Num(i));
                return i;
            }
        }
        return -1;
    }

    /// <summary>Moves key <paramref name="index"/> by <paramref name="localDelta"/> (the pointer's movement in the editing
    /// area's local units), clamped to 0..1 in time and value, keeping its tangents; the curve keeps its keys sorted.</summary>
    void MoveKey(KeyframeCurve curve, int index, Vector2 localDelta)
    {
        var rect = selectedRect!.LocalRect;
        var key = curve[index];
        var pos = Convert(new Vector2(key.Time, key.Value), rect, gradRect) + localDelta;
        var back = Convert(pos, gradRect, rect);
        float lo = gridRect.XMin, hi = gridRect.XMax;
        curve.MoveKey(index, new Keyframe(Math.Clamp(back.X, lo, hi), Math.Clamp(back.Y, lo, hi), key.InTangent, key.OutTangent));
        UpdateMainCurves(true, curve);
    }

    /// <summary>A 2-vector as "(x, y)" with two decimals.</summary>
    internal static string Text(Vector2 v) => "(" + v.X.ToString("F2", EngineCulture.Culture) + ", " + v.Y.ToString("F2", EngineCulture.Culture) + ")";

    static string Num(float f) => f.ToString(EngineCulture.Culture);
    static string Num(int i) => i.ToString(EngineCulture.Culture);

    public static void ResetStatics()
    {
        Instance = null;
        selectedindex = -1;
        camera = null;
        activeCurveKnots = new();
        meshCurvesUpdate = new();
        meshBasicCurvesUpdate = new();
        sqrMarginPixels = 400f;
    }
}
