/*
 * Builds the export panel's widgets and connects them to the components that do the work.
 * BuildExport makes two directory_example components, one flagged OBJexport and the other
 * OBJshare, so both buttons call the same ConfirmButtonClick and the flag tells them apart. The
 * panel opens and closes through UIPanelManager when there is an instance, and otherwise through
 * its own Open property. The manager must exist before BuildExport runs, because the panel is
 * registered with it only during the build.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Model export: the "Export model…" button above the import controls opens the export panel (panel 39): the title
// field, the "Export selection only", "Export materials" and "Upload OBJ" switches, and Export and Share, each with
// its own confirm component.
public static partial class EditorScene
{
    /// <summary>
    /// Slot in UIPanelManager.panels. The open button asks for this number and the end of
    /// BuildExport stores the panel under it, so no other panel may use the same slot.
    /// </summary>
    public const int ExportPanelIndex = 39;

    /// <summary>The export widgets of the last build (tests read them).</summary>
    public static ExportUI? Export { get; private set; }

    public sealed class ExportUI
    {
        /// <summary>
        /// The members stay null until BuildExport reaches them; null! only quiets the compiler.
        /// </summary>
        public Button OpenPanel = null!, Export = null!, Share = null!, Close = null!;
        public InputField Title = null!;
        public Toggle SelectionOnly = null!, Materials = null!, Upload = null!;
        public Panel Panel = null!;
        public directory_example ExportConfirm = null!, ShareConfirm = null!;
        public Generator Titles = null!;
    }

    static void BuildExport()
    {
        var ui = Export = new ExportUI();
        var holder = new SceneObject("Export");
        ui.Titles = holder.AddComponent<Generator>();
        ui.ExportConfirm = holder.AddComponent<directory_example>();
        ui.ExportConfirm.OBJexport = true;
        ui.ShareConfirm = holder.AddComponent<directory_example>();
        ui.ShareConfirm.OBJshare = true;
        // Takes the manager as it is at build time, possibly null, while the click handlers below
        // look it up again on each click.
        ui.ExportConfirm.uipanel = ui.ShareConfirm.uipanel = UIPanelManager.Instance;

        var canvas = WindowLayout.NewCanvas("Export Canvas", 7);
        // Above the import controls at the bottom right.
        var controls = WindowLayout.Region(canvas, "ExportControls", new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-WindowLayout.CameraColumn - WindowLayout.Margin, 244), new Vector2(-WindowLayout.Margin - WindowLayout.CameraColumn / 2 - 2, 274));
        // Both anchors are the bottom right corner, so the region is 30 units high (244 to 274)
        // and CameraColumn / 2 - 2 wide.
        var rows = WindowLayout.Hold(controls, WindowLayout.Column(controls, "ExportRows"), new Vector2(1, 0));
        ui.OpenPanel = WindowLayout.Cell(WindowLayout.Row(rows, "ExportRow1"), new Button("ExportOpen", "Export model…") { FontSize = 11 }, 84, 26);
        ui.OpenPanel.OnClick += () =>
        {
            // With a manager a second click asks for the same panel again; without one it closes
            // the panel.
            if (UIPanelManager.Instance is { } pm) pm.ChangePanel(ExportPanelIndex);
            else ui.Panel.Open = !ui.Panel.Open;
        };

        var area = WindowLayout.Region(canvas, "ExportArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -HistoryBottom - WindowLayout.Margin));
        var p = ui.Panel = WindowLayout.Hold(area, new Panel("ExportPanel") { Open = false }, new Vector2(0, 1));
        // Children are placed by hand against this size: the name field ends at 80 + 324 = 404,
        // which leaves the same 16 units as on the left. Resizing means moving them too.
        p.SizeDelta = new Vector2(420, 250);
        p.Add(new Label("ExportPanelTitle", "Export the model as OBJ") { Bold = true }).PlaceTopLeft(16, 10, 380, 26);
        p.Add(new Label("ExportNameLabel", "Name") { FontSize = 12 }).PlaceTopLeft(16, 46, 60, 26);
        ui.Title = p.Add(new InputField("ExportName") { FontSize = 12, Placeholder = "model name" });
        ui.Title.PlaceTopLeft(80, 44, 324, 28);
        ui.Title.OnValueChanged += ui.Titles.ExportTitle;
        ui.SelectionOnly = p.Add(new Toggle("ExportSelectionOnly", "Export selection only") { FontSize = 12 });
        ui.SelectionOnly.PlaceTopLeft(16, 84, 300, 24);
        Route(ui.SelectionOnly, ToggleAction.ExportSelectionOnly);
        ui.Materials = p.Add(new Toggle("ExportMaterials", "Export materials") { FontSize = 12 });
        ui.Materials.PlaceTopLeft(16, 112, 300, 24);
        Route(ui.Materials, ToggleAction.ExportMaterials);
        ui.Upload = p.Add(new Toggle("UploadOBJ", "Upload OBJ (write only, no hand-over)") { FontSize = 12 });
        ui.Upload.PlaceTopLeft(16, 140, 300, 24);
        Route(ui.Upload, ToggleAction.UploadOBJ);
        ui.Export = p.Add(new Button("ExportGo", "Export"));
        ui.Export.PlaceTopLeft(16, 196, 110, 34);
        ui.Export.OnClick += ui.ExportConfirm.ConfirmButtonClick;
        ui.Share = p.Add(new Button("ExportShare", "Share"));
        ui.Share.PlaceTopLeft(134, 196, 110, 34);
        ui.Share.OnClick += ui.ShareConfirm.ConfirmButtonClick;
        ui.Close = p.Add(new Button("ExportClose", "Close"));
        ui.Close.PlaceTopLeft(294, 196, 110, 34);
        ui.Close.OnClick += () => { if (UIPanelManager.Instance is { } pm) pm.ChangePanel(1); else ui.Panel.Open = false; };

        if (UIPanelManager.Instance is { } panels)
        {
            while (panels.panels.Count <= ExportPanelIndex) panels.panels.Add(null);
            // The loop has padded a short list with nulls, so a list of 5 grows to 40 entries and
            // index 39 is valid. Whatever held the slot before is replaced.
            panels.panels[ExportPanelIndex] = p;
            // The dialogs end on panel 1: in this scene the plain view, so it draws nothing and takes no pointer.
            if (panels.panels.Count > 1 && panels.panels[1] is { } view)
            {
                // Slot 1 can be null when it was only padded above, hence the pattern check before
                // the view is changed.
                view.Color = Color.Clear;
                view.OutlineColor = Color.Clear;
                view.RaycastTarget = false;
                view.SizeDelta = Vector2.Zero;
            }
        }
    }
}
