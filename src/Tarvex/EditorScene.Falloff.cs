using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public static partial class EditorScene
{
    /// <summary>The falloff panel's widgets of the last build (tests read them).</summary>
    public static FalloffUI? Falloff { get; private set; }

    /// <summary>Widgets of the falloff-curve panel and the drag controls of the brush panel.</summary>
    public sealed class FalloffUI
    {
        public Panel Panel = null!;
        public Button Open = null!, Close = null!, AddToList = null!;
        public ScrollView List = null!;
        public ChartView Selected = null!, Preview = null!;
        public Toggle Edit = null!, AddKeys = null!;
        public Dropdown MoveRule = null!;
        public Button RowTemplate = null!;
    }

    /// <summary>Curve space of the charts: time 0..1, value 0..1.1.</summary>
    const float ChartValueMax = 1.1f;

    /// <summary>
    /// The falloff-curve panel, opened from the brush panel: the curve list (rows cloned from a button template holding a
    /// row data holder and a chart), the selected chart, which is also the editing area, the preview chart, the edit-mode
    /// and add/remove switches and the add-to-list button; the dot templates of the dot form. The brush panel also gets
    /// the drag brushes' distance rule (Move 0, SnakeHook 1; the scene leaves it at Move). Wired before the first frame,
    /// so CurveGraph's start step (created with the shell) finds its list.
    /// </summary>
    static void BuildFalloff()
    {
        var graph = CurveGraph.Instance;
        var shell = Shell;
        if (graph == null || shell == null) return;
        var ui = Falloff = new FalloffUI();

        var tools = shell.ToolPanel;
        ui.Open = tools.Add(new Button("FalloffOpen", "Falloff curve…") { FontSize = 12, LayoutHeight = 24 });
        tools.Add(new Label("MoveRuleLabel", "Drag distance rule") { FontSize = 11, LayoutHeight = 14 });
        ui.MoveRule = tools.Add(new Dropdown("MoveRule") { FontSize = 12, LayoutHeight = 24 });
        ui.MoveRule.AddOptions(["Move", "SnakeHook"]);
        ui.MoveRule.OnValueChanged += v => SculptEngine.Instance?.Set_Movetype(v);

        var canvas = WindowLayout.NewCanvas("Falloff Canvas", 6);
        // Over the view, right of the brush panel; its area shrinks it in a small window.
        var area = FalloffArea = WindowLayout.Region(canvas, "FalloffArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -WindowLayout.Margin));
        var p = ui.Panel = WindowLayout.Hold(area, new Panel("FalloffPanel") { Open = false }, new Vector2(0, 1));
        p.SizeDelta = new Vector2(760, 560);
        ui.Open.OnClick += () => p.Open = !p.Open;
        p.Add(new Label("FalloffTitle", "Falloff curve") { Bold = true }).PlaceTopLeft(16, 10, 300, 28);
        ui.Close = p.Add(new Button("FalloffClose", "Close"));
        ui.Close.PlaceTopLeft(660, 10, 84, 30);
        ui.Close.OnClick += () => p.Open = false;

        ui.List = p.Add(new ScrollView("CurveList"));
        ui.List.PlaceTopLeft(16, 48, 180, 496);
        ui.List.Content.Layout = new VerticalLayoutGroup { Padding = new UIPadding(4), Spacing = 6, ControlChildWidth = true, ControlChildHeight = true };
        ui.List.Content.FitHeight = FitMode.PreferredSize;

        // Row template: a button with the row holder in its Tag and a chart over it; kept outside the tree.
        ui.RowTemplate = new Button("CurveRow", "") { LayoutHeight = 64 };
        ui.RowTemplate.Tag = new uidataholder();
        var rowChart = ui.RowTemplate.Add(new ChartView("RowChart")).Stretch(4, 4, 4, 4);
        StyleChart(rowChart.Chart, grid: 0);

        ui.Selected = p.Add(new ChartView("SelectedCurve") { RaycastTarget = true });
        ui.Selected.PlaceTopLeft(212, 48, 380, 380);
        StyleChart(ui.Selected.Chart, grid: 4);
        ui.Selected.Chart.BackgroundColor = new Color(0, 0, 0, 0.35f);
        ui.Preview = p.Add(new ChartView("PreviewCurve"));
        ui.Preview.PlaceTopLeft(604, 48, 140, 140);
        StyleChart(ui.Preview.Chart, grid: 0);
        ui.Preview.Chart.BackgroundColor = new Color(0, 0, 0, 0.25f);

        ui.Edit = p.Add(new Toggle("EditCurve", "Edit curve"));
        ui.Edit.PlaceTopLeft(212, 444, 180, 28);
        ui.Edit.OnValueChanged += graph.CurveEditMode;
        ui.AddKeys = p.Add(new Toggle("AddKeys", "Add keys (off: remove)"));
        ui.AddKeys.PlaceTopLeft(212, 480, 260, 28);
        ui.AddKeys.SetValueWithoutNotify(true);
        ui.AddKeys.OnValueChanged += graph.keyOps;
        ui.AddToList = p.Add(new Button("AddCurve", "Add to list"));
        ui.AddToList.PlaceTopLeft(604, 444, 140, 32);
        ui.AddToList.OnClick += graph.AddCurveToList;

        graph.Itemprefab = ui.RowTemplate;
        graph.scrollContent = ui.List.Content;
        graph.selectedGraph = ui.Selected;
        graph.selectedRect = ui.Selected;
        graph.previewRect = ui.Preview;
        graph.EntireRect = p;
        graph.minidot = new dotcurveDetector { Color = Color.White, SizeDelta = new Vector2(1, 1) };
        graph.miniknot = new Dotdetector { Color = new Color(1, 0, 0, 1), SizeDelta = new Vector2(1, 1) };
    }

    static void StyleChart(LineChart chart, int grid)
    {
        chart.XMin = 0; chart.XMax = 1; chart.YMin = 0; chart.YMax = ChartValueMax;
        chart.GridLinesX = chart.GridLinesY = grid;
        chart.AddDataSet(new ChartDataSet());
    }
}
