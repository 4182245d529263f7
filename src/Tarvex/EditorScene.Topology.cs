using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The topology panel: the Remesh resolution controls and commands, the repair commands and the clean-up Decimate, opened
// from the right column below the object menu's opener.
public static partial class EditorScene
{
    /// <summary>The topology panel's widgets of the last build (tests read them).</summary>
    public static TopologyUI? Topology { get; private set; }

    public sealed class TopologyUI
    {
        public Button Open = null!;
        public Panel Panel = null!;
        public Slider Resolution = null!;
        public InputField Value = null!;
        public Label Low = null!, Med = null!, High = null!;
        public Button Remesh = null!, RemeshAuto = null!, RemeshPass = null!, ResetRes = null!;
        public Button Repair = null!, RepairAll = null!, CloseHoles = null!, MergeDoubles = null!, CloseHandle = null!, Decimate = null!;
    }

    /// <summary>The opener in the right column and its closed panel over the lower right of the view. The panel's
    /// controls are the sculpt engine's: slider 0.01..1 bound to <see cref="SculptEngine.SliderRemesh"/>, the text field's
    /// end of editing to <see cref="SculptEngine.SetRemesh"/>, the three resolution labels and the command buttons.</summary>
    internal static void BuildTopology()
    {
        var engine = SceneObject.FindObjectOfType<SculptEngine>();
        var ui = Topology = new TopologyUI();
        var canvas = WindowLayout.NewCanvas("Topology Canvas", 4);
        var opener = WindowLayout.Region(canvas, "TopologyOpener", new Vector2(1, 0.66f), new Vector2(1, 0.66f),
            new Vector2(-WindowLayout.CameraColumn - WindowLayout.Margin, -208), new Vector2(-WindowLayout.Margin, -180));
        ui.Open = WindowLayout.Hold(opener, new Button("TopologyOpen", "Topology…") { FontSize = 12 }, new Vector2(0, 1));
        ui.Open.SizeDelta = new Vector2(WindowLayout.CameraColumn, 26);

        var area = WindowLayout.Region(canvas, "TopologyArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -WindowLayout.Margin));
        var panel = ui.Panel = WindowLayout.Hold(area, new Panel("TopologyPanel") { Transition = PanelTransition.None, Open = false }, new Vector2(1, 0));
        panel.SizeDelta = new Vector2(330, 236);
        ui.Open.OnClick += () => panel.Open = !panel.Open;

        panel.Add(new Label("RemeshTitle", "Remesh resolution") { FontSize = 13 }).PlaceTopLeft(8, 4, 200, 20);
        ui.Resolution = panel.Add(new Slider("remeshindicator") { Min = 0.01f, Max = 1f });
        ui.Resolution.SetValueWithoutNotify(0.5f);
        ui.Resolution.PlaceTopLeft(8, 30, 230, 20);
        ui.Value = panel.Add(new InputField("RetopoValue") { FontSize = 12, ContentType = InputContentType.Decimal });
        ui.Value.SetValueWithoutNotify("0.500");
        ui.Value.PlaceTopLeft(246, 26, 76, 26);
        Label Res(string name, float x) => panel.Add(new Label(name, "") { FontSize = 12, Alignment = TextAnchor.MiddleCenter }).PlaceTopLeft(x, 56, 100, 20);
        ui.Low = Res("LowRes", 8);
        ui.Med = Res("MedRes", 114);
        ui.High = Res("HighRes", 220);
        Button Cmd(string name, string text, float x, float y, float w, Action<SculptEngine> run)
        {
            var b = panel.Add(new Button(name, text) { FontSize = 12 });
            b.PlaceTopLeft(x, y, w, 26);
            b.OnClick += () => { if (SculptEngine.Instance is { } e) run(e); };
            return b;
        }
        ui.Remesh = Cmd("RemeshRun", "Remesh", 8, 82, 76, e => e.idealReMesh());
        ui.RemeshAuto = Cmd("RemeshAuto", "Auto remesh", 88, 82, 84, e => e.idealREnginethrea());
        ui.RemeshPass = Cmd("RemeshPass", "One pass", 176, 82, 68, e => e.idealReMeshStandAlone());
        ui.ResetRes = Cmd("RemeshReset", "Reset", 248, 82, 74, e => e.RemeshUpdateResValues());
        panel.Add(new Label("RepairTitle", "Repair and clean-up") { FontSize = 13 }).PlaceTopLeft(8, 116, 200, 20);
        ui.Repair = Cmd("RepairSmall", "Repair", 8, 140, 100, e => e.idealRepair());
        ui.RepairAll = Cmd("RepairAll", "Repair All", 114, 140, 100, e => e.idealRepairAll());
        ui.CloseHoles = Cmd("CloseHoles", "Close Holes", 220, 140, 102, e => e.idealCloseHoles());
        ui.MergeDoubles = Cmd("MergeDoubles", "Merge Doubles", 8, 172, 100, e => e.idealMergeDoubleVerts());
        ui.CloseHandle = Cmd("CloseHandle", "Close handle", 114, 172, 100, e => e.closeEraseHandle());
        ui.Decimate = Cmd("DecimateClean", "Thin + clean", 220, 172, 102, e => e.idealDecimate());

        if (engine != null)
        {
            engine.remeshindicator = ui.Resolution;
            engine.RetopoValue = ui.Value;
            engine.LowRes = ui.Low;
            engine.MedRes = ui.Med;
            engine.HighRes = ui.High;
            ui.Resolution.OnValueChanged += engine.SliderRemesh;
            ui.Value.OnEndEdit += engine.SetRemesh;
        }
    }
}
