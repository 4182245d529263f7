/*
 * Builds two pop-up tool panels and wires their widgets to the sculpt engine. BuildTopology makes
 * the canvas, the two openers and both panels, fills them through the local helpers Res and Cmd,
 * and keeps the widgets in Topology. Command buttons look up SculptEngine.Instance when clicked,
 * whereas the resolution slider, value field and labels go to the engine found when the build
 * starts, so that engine has to exist beforehand. OneClickOnActive is the exception among the
 * commands: it ignores the engine it is given and works on PaintVerts.plane.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The topology panel (the Remesh resolution controls and commands, the repair commands) and the decimate panel (the
// whole-mesh reductions, the submesh commands, tessellation and one-click decimation), opened from the right column
// below the object menu's opener; opening one closes the other.
public static partial class EditorScene
{
    /// <summary>The topology panel's widgets of the last build (tests read them).</summary>
    public static TopologyUI? Topology { get; private set; }

    /// <summary>
    /// Holds references only. The fields stay null until BuildTopology assigns them, and Topology
    /// already points here while the build is still running.
    /// </summary>
    public sealed class TopologyUI
    {
        public Button Open = null!;
        public Panel Panel = null!;
        public Slider Resolution = null!;
        public InputField Value = null!;
        public Label Low = null!, Med = null!, High = null!;
        public Button Remesh = null!, RemeshAuto = null!, RemeshPass = null!, ResetRes = null!;
        public Button Repair = null!, RepairAll = null!, CloseHoles = null!, MergeDoubles = null!, CloseHandle = null!;
        public Button DecimateOpen = null!;
        public Panel DecimatePanel = null!;
        public Button Decimate = null!, KitDecimate = null!, CleanDecimate = null!, CentreDecimate = null!;
        public Button DecimateSub = null!, SubdivideSub = null!, Tessellate = null!, TessellateNoBone = null!, OneClick = null!;
    }

    /// <summary>The opener in the right column and its closed panel over the lower right of the view. The panel's
    /// controls are the sculpt engine's: slider 0.01..1 bound to <see cref="SculptEngine.SliderRemesh"/>, the text field's
    /// end of editing to <see cref="SculptEngine.SetRemesh"/>, the three resolution labels and the command buttons.</summary>
    internal static void BuildTopology()
    {
        // May be null. The panels are still built then, but the resolution controls at the end
        // stay unbound.
        var engine = SceneObject.FindObjectOfType<SculptEngine>();
        var ui = Topology = new TopologyUI();
        var canvas = WindowLayout.NewCanvas("Topology Canvas", 4);
        // Both anchors are the same point, so the offsets alone give the size: CameraColumn wide
        // and 28 high, enough for the 26 high openers.
        var opener = WindowLayout.Region(canvas, "TopologyOpener", new Vector2(1, 0.66f), new Vector2(1, 0.66f),
            new Vector2(-WindowLayout.CameraColumn - WindowLayout.Margin, -208), new Vector2(-WindowLayout.Margin, -180));
        ui.Open = WindowLayout.Hold(opener, new Button("TopologyOpen", "Topology…") { FontSize = 12 }, new Vector2(0, 1));
        ui.Open.SizeDelta = new Vector2(WindowLayout.CameraColumn / 2 - 2, 26);

        // Anchored to opposite corners, so the region follows the window's size less the offsets,
        // and the panels held in its corner move with it.
        var area = TopologyArea = WindowLayout.Region(canvas, "TopologyArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -WindowLayout.Margin));
        var panel = ui.Panel = WindowLayout.Hold(area, new Panel("TopologyPanel") { Transition = PanelTransition.None, Open = false }, new Vector2(1, 0));
        panel.SizeDelta = new Vector2(330, 236);
        ui.DecimateOpen = WindowLayout.Hold(opener, new Button("DecimateOpen", "Decimate…") { FontSize = 12 }, new Vector2(0, 1));
        ui.DecimateOpen.SizeDelta = new Vector2(WindowLayout.CameraColumn / 2 - 2, 26);
        // Each opener is half the column less 2, and this one starts 2 past the middle, which
        // leaves a gap of 4 between them.
        ui.DecimateOpen.AnchoredPosition = new Vector2(WindowLayout.CameraColumn / 2 + 2, 0);
        var dpanel = ui.DecimatePanel = WindowLayout.Hold(area, new Panel("DecimatePanel") { Transition = PanelTransition.None, Open = false }, new Vector2(1, 0));
        dpanel.SizeDelta = new Vector2(330, 176);
        // The two panels share one corner and would overlap, so opening closes the other. Closing
        // leaves the other alone, so both can be shut.
        ui.Open.OnClick += () => { panel.Open = !panel.Open; if (panel.Open) dpanel.Open = false; };
        ui.DecimateOpen.OnClick += () => { dpanel.Open = !dpanel.Open; if (dpanel.Open) panel.Open = false; };

        panel.Add(new Label("RemeshTitle", "Remesh resolution") { FontSize = 13 }).PlaceTopLeft(8, 4, 200, 20);
        ui.Resolution = panel.Add(new Slider("remeshindicator") { Min = 0.01f, Max = 1f });
        // Set silently, and the field's text below is written by hand to match: change 0.5 and
        // "0.500" together.
        ui.Resolution.SetValueWithoutNotify(0.5f);
        ui.Resolution.PlaceTopLeft(8, 30, 230, 20);
        ui.Value = panel.Add(new InputField("RetopoValue") { FontSize = 12, ContentType = InputContentType.Decimal });
        ui.Value.SetValueWithoutNotify("0.500");
        ui.Value.PlaceTopLeft(246, 26, 76, 26);
        // The labels start empty and are handed to the engine below. Columns are 106 apart and 100
        // wide, which leaves gaps of 6.
        Label Res(string name, float x) => panel.Add(new Label(name, "") { FontSize = 12, Alignment = TextAnchor.MiddleCenter }).PlaceTopLeft(x, 56, 100, 20);
        ui.Low = Res("LowRes", 8);
        ui.Med = Res("MedRes", 114);
        ui.High = Res("HighRes", 220);
        // Adds a button to the topology panel unless another is passed in. The engine is looked up
        // on each click, so one created after the build still works; with none, the click does
        // nothing and shows no message.
        Button Cmd(string name, string text, float x, float y, float w, Action<SculptEngine> run, Panel? on = null)
        {
            var b = (on ?? panel).Add(new Button(name, text) { FontSize = 12 });
            b.PlaceTopLeft(x, y, w, 26);
            b.OnClick += () => { if (SculptEngine.Instance is { } e) run(e); };
            return b;
        }
        // Widths in this row are uneven but the gaps are 4: 8 + 76 + 4 = 88, and the last button
        // ends at 248 + 74 = 322, 8 short of the panel's edge.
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

        dpanel.Add(new Label("DecimateTitle", "Decimate") { FontSize = 13 }).PlaceTopLeft(8, 4, 200, 20);
        ui.Decimate = Cmd("DecimateRun", "Decimate", 8, 30, 100, e => e.idealDecimate(), dpanel);
        ui.KitDecimate = Cmd("DecimateKit", "Kit decimate", 114, 30, 100, e => e.decimatev3(), dpanel);
        ui.CleanDecimate = Cmd("DecimateClean", "Clean decimate", 220, 30, 102, e => e.cleanidealDecimate(), dpanel);
        ui.CentreDecimate = Cmd("DecimateCentre", "Centre decimate", 8, 62, 100, e => e.DecimateCenter(), dpanel);
        // The engine argument is unused, yet the click still passes through Cmd and so needs a
        // live SculptEngine.Instance.
        ui.OneClick = Cmd("DecimateOneClick", "One-click", 114, 62, 100, _ => OneClickOnActive(), dpanel);
        dpanel.Add(new Label("SubmeshTitle", "By submesh and tessellation") { FontSize = 13 }).PlaceTopLeft(8, 96, 250, 20);
        ui.DecimateSub = Cmd("DecimateSub", "Decimate by submesh", 8, 120, 152, e => e.idealDecimate_Sub(), dpanel);
        ui.SubdivideSub = Cmd("SubdivideSub", "Subdivide by submesh", 166, 120, 156, e => e.idealSubdivide_Sub(), dpanel);
        ui.Tessellate = Cmd("Tessellate", "Tessellate", 8, 148, 152, e => e.tessellationMesh(), dpanel);
        // This row ends at 148 + 26 = 174 in a panel 176 high, so a further row needs a taller
        // SizeDelta.
        ui.TessellateNoBone = Cmd("TessellateNoBone", "Tessellate without bones", 166, 148, 156, e => e.tessellationMeshNoBone(), dpanel);

        // The engine gets the widgets before the handlers are attached, and the start values were
        // set earlier, so building does not call SliderRemesh or SetRemesh from here.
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

    /// <summary>The one-click button: the <see cref="Decimate"/> component on the active object's root (or on the object
    /// itself) decimates its object.</summary>
    static void OneClickOnActive()
    {
        // The static reference can outlive its object, hence the IsDestroyed test beside the null
        // test.
        var plane = PaintVerts.plane;
        if (plane == null || plane.IsDestroyed) { AppMessages.showToast("Select an object first"); return; }
        // The object's own component wins; otherwise only its direct parent is searched, not
        // higher ancestors. An object without a parent gives null and ends in the toast below.
        var d = plane.GetComponent<Decimate>() ?? plane.Transform.Parent?.SceneObject.GetComponent<Decimate>();
        if (d == null) { AppMessages.showToast("This model has no one-click decimation"); return; }
        d.OneClick();
    }
}
