/*
 * Wires the merging, combining, extracting and boolean tools to the widgets that start them, and
 * creates the client used for work on the processing server. BuildObjectTools makes the client
 * first and passes it to the SculptEngine, if there is one, and to the CSG_Mesh on the PaintVerts
 * object. The menu buttons and the server panel are added only when a Gizmo exists, the extraction
 * panel only when the Shell does, so both should be built earlier. BuildProcessingPanel reads the
 * client from the widget object it is given.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The object tools: Merge, Combine and Extract in the object menu, the extraction tools' panel, the boolean pick's
// components on the object controller and the scene's one processing-server client.
public static partial class EditorScene
{
    /// <summary>The object tools' widgets of the last build (tests read them).</summary>
    public static ObjectToolsUI? ObjectTools { get; private set; }

    /// <summary>
    /// Which fields are filled depends on the scene: without a gizmo the menu buttons and server
    /// widgets stay null, and without a shell the extraction widgets do.
    /// </summary>
    public sealed class ObjectToolsUI
    {
        public Button Merge = null!, Combine = null!, Extract = null!;
        /// <summary>The box-selection switch in the object menu: while on, double taps add objects to the selection.</summary>
        public Toggle SelectSeveral = null!;
        public Panel ExtractionPanel = null!;
        public Button ExtractionClose = null!;
        public CSG_Mesh Csg = null!;
        public BoolOps BoolOps = null!;
        public FileTransferClient Client = null!;
        public Button OpenProcessing = null!, MergeOnServer = null!, UnwrapOnServer = null!, ResetClient = null!;
        public Panel ProcessingPanel = null!;
        public Label ProcessIndicator = null!;
    }

    /// <summary>Action code of the processing panel's unwrap control.</summary>
    public static string UnwrapCode = "1";

    internal static void BuildObjectTools()
    {
        var ui = ObjectTools = new ObjectToolsUI();
        var client = ui.Client = new SceneObject("FileTransferClient").AddComponent<FileTransferClient>();
        if (SceneObject.FindObjectOfType<SculptEngine>() is { } engine) engine.ftc = client;
        var pv = SceneObject.FindObjectOfType<PaintVerts>();
        // The components go onto the object that carries PaintVerts; if there is none, a plain
        // object of that name takes its place, so the components always have a holder.
        var holder = pv?.SceneObject ?? new SceneObject("PaintVerts");
        // An existing CSG_Mesh is reused, so its settings and references remain, and only a holder
        // without one gets a new component.
        ui.Csg = holder.GetComponent<CSG_Mesh>() ?? holder.AddComponent<CSG_Mesh>();
        ui.Csg.ftc = client;
        client.hostType = HostType.Server;
        var white = new Texture2D(512, 512);
        // The client starts with an opaque white picture; the array must hold 512 * 512 = 262144
        // colours, one for each pixel.
        white.SetPixels(Enumerable.Repeat(Color.White, 512 * 512).ToArray());
        white.Apply();
        client.unwrapptex = white;
        ui.BoolOps = holder.AddComponent<BoolOps>();
        if (Gizmo is { } g)
        {
            // Both components get the same three toggles in the same order: add, subtract,
            // intersect.
            ui.Csg.go.AddRange([g.BoolAdd, g.BoolSub, g.BoolIntersect]);
            ui.BoolOps.go.AddRange([g.BoolAdd, g.BoolSub, g.BoolIntersect]);
            var menu = g.ObjectMenu;
            // The buttons share the row at 178, so only x varies, in the menu's columns 8, 114 and
            // 220.
            Button Add(string name, string text, float x, Action act)
            {
                var b = menu.Add(new Button(name, text) { FontSize = 12 });
                b.PlaceTopLeft(x, 178, 100, 26);
                b.OnClick += act;
                return b;
            }
            ui.Merge = Add("Merge", "Merge", 8, SculptEngine.VoxelMerge);
            ui.Combine = Add("Combine", "Combine", 114, () =>
            {
                // Combining works on the parent of the current PaintVerts.plane. With no plane, a
                // destroyed one or one without a parent, the click does nothing.
                if (PaintVerts.plane is { IsDestroyed: false } p && p.Transform.Parent is { } root) SculptEngine.CombineMeshesNow(root.SceneObject);
            });
            ui.Extract = Add("Extract", "Extract", 220, SculptEngine.ExtractBrushed);
            // The edit bar's box-selection switch, reachable where Merge and Combine are.
            ui.SelectSeveral = menu.Add(new Toggle("SelectSeveral", "Several") { FontSize = 12 });
            ui.SelectSeveral.PlaceTopLeft(220, 204, 100, 26);
            // The toggle acts through an EditMode component set to SelectBox, whose action is
            // chosen before the handler is attached.
            var several = holder.AddComponent<EditMode>();
            several.onChangeToggleAction = EditMode.ToggleAction.SelectBox;
            ui.SelectSeveral.OnValueChanged += several.Toggle_Change;
            BuildProcessingPanel(ui, g);
        }
        if (Shell is { } shell)
        {
            var panel = ui.ExtractionPanel = shell.Canvas.Add(new Panel("ExtractionTools") { Transition = PanelTransition.Fade });
            // The panel is shut without playing its fade, so it does not appear for a moment at
            // start-up.
            panel.SetOpenImmediate(false);
            // The view's lower left, above the vertex count: clear of the buttons that open panels.
            WindowLayout.PlaceAt(panel, new Vector2(0, 0), WindowLayout.ViewLeft, WindowLayout.BottomBar + 40, 220, 96);
            panel.Add(new Label("ExtractionTitle", "Extracted part") { FontSize = 14 }).PlaceTopLeft(8, 6, 200, 22);
            panel.Add(new Label("ExtractionHint", "Move or sculpt it like any object.") { FontSize = 11 }).PlaceTopLeft(8, 30, 204, 20);
            ui.ExtractionClose = panel.Add(new Button("ExtractionClose", "Close") { FontSize = 12 });
            ui.ExtractionClose.PlaceTopLeft(8, 60, 90, 26);
            // Closing goes through the manager with the panel's own index; without a manager the
            // click has no effect.
            ui.ExtractionClose.OnClick += () => UIPanelManager.Instance?.ChangePanel(SculptEngine.ExtractionPanel);
            while (shell.Panels.Count <= SculptEngine.ExtractionPanel) shell.Panels.Add(null);
            // The loop above has padded the list with null, so this slot exists even when fewer
            // panels were registered.
            shell.Panels[SculptEngine.ExtractionPanel] = panel;
        }
    }

    // The processing panel: merge and unwrap on the server, the forced reset, and the indicator shown while a request is out.
    static void BuildProcessingPanel(ObjectToolsUI ui, GizmoUI g)
    {
        // The client has to be set in the widget object before this method is called, since the
        // handlers below capture it.
        var client = ui.Client;
        var menu = g.ObjectMenu;
        var stack = menu.Parent!;
        ui.OpenProcessing = menu.Add(new Button("ProcessingOpen", "Server…") { FontSize = 12 });
        ui.OpenProcessing.PlaceTopLeft(114, 204, 100, 26);
        var p = ui.ProcessingPanel = stack.Add(new Panel("ProcessingPanel") { Transition = PanelTransition.None, Open = false });
        p.PlaceTopLeft(0, 0, 330, 120);
        // Opening shuts the transform panel; closing the server panel does not reopen it.
        ui.OpenProcessing.OnClick += () =>
        {
            p.Open = !p.Open;
            if (p.Open) g.TransformPanel.Open = false;
        };
        p.Add(new Label("ProcessingTitle", "Processing server") { FontSize = 14 }).PlaceTopLeft(8, 4, 220, 22);
        Button B(string name, string text, float x, float y, Action act)
        {
            var b = p.Add(new Button(name, text) { FontSize = 12 });
            b.PlaceTopLeft(x, y, 154, 26);
            b.OnClick += act;
            return b;
        }
        // The button is stored in the widget object and in the client, which can then reach it,
        // for example while a request runs.
        ui.MergeOnServer = client.bttn1 = B("MergeOnServer", "Merge on server", 8, 30, () => client.UnWrap("3"));
        // UnwrapCode is read at the click and not while building, so a changed code takes effect
        // without building the panel again.
        ui.UnwrapOnServer = client.bttn2 = B("UnwrapOnServer", "Unwrap UVs", 168, 30, () => client.UnWrap(UnwrapCode));
        ui.ResetClient = B("ResetClient", "Reset client", 8, 62, client.bypass);
        var indicator = ui.ProcessIndicator = p.Add(new Label("ProcessIndicator", "Working on the server…") { FontSize = 12 });
        indicator.PlaceTopLeft(168, 66, 154, 20);
        // The label starts hidden and is handed to the client, which decides when it shows.
        indicator.SetActive(false);
        client.ProcessIndicator = indicator;
    }
}
