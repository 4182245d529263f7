/*
 * Builds the window that lists saved scenes and the dialog that asks for a title, and connects
 * their controls to the code that does the work. A Generator component scans, opens and deletes
 * the saved scenes, while a directory_example component confirms a save from the dialog. Both
 * title fields write through the Generator, and the dialog then checks the shared
 * MainGui.SceneTitle. With a UIPanelManager, panels are shown by index through ChangePanel;
 * without one, the handlers set Open directly. BuildScenes reads MainGui, History and the panel
 * manager while it runs, so these must exist before it for their links to be made.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The Scenes panel (panel 40): the saved-projects list with thumbnails, Open, "Select to delete" and Delete, and the
// MergeScene and "Load materials" switches; opened by the "Scenes…" button beside the export button and scanned
// whenever it is shown.
public static partial class EditorScene
{
    /// <summary>
    /// Also the length to which BuildScenes pads the manager's list, so the save dialog's index
    /// must not be above it.
    /// </summary>
    public const int ScenesPanelIndex = 40;

    /// <summary>The Scenes widgets of the last build (tests read them).</summary>
    public static ScenesUI? Scenes { get; private set; }

    /// <summary>
    /// BuildScenes publishes the instance in Scenes before it fills the fields, so they can still
    /// be null while the build runs.
    /// </summary>
    public sealed class ScenesUI
    {
        public Button OpenPanel = null!, Open = null!, Delete = null!, Close = null!, Save = null!;
        public InputField Title = null!;
        /// <summary>The save dialog (panel 38): its title field, Save and Cancel; the confirm behind its Save, whose
        /// <see cref="directory_example.CheckSaveQuery"/> is the editor's Save.</summary>
        public Panel SaveDialog = null!;
        public InputField DialogTitle = null!;
        public Button DialogSave = null!, DialogCancel = null!;
        public directory_example SaveConfirm = null!;
        /// <summary>The autosave dropdown and its countdown box.</summary>
        public Dropdown Autosave = null!;
        /// <summary>
        /// BuildScenes leaves the autosave widgets null, so test them before use, as
        /// SharePanelPlaces does with this box.
        /// </summary>
        public Panel AutosaveBox = null!;
        public Label AutosaveCount = null!;
        public Button AutosaveCancel = null!;
        public Toggle SelectToDelete = null!, Merge = null!, LoadMaterials = null!, RowTemplate = null!;
        public ScrollView Rows = null!;
        public Panel Panel = null!;
        public Generator List = null!;
    }

    static void BuildScenes()
    {
        var ui = Scenes = new ScenesUI();
        var holder = new SceneObject("Scenes");
        var list = ui.List = holder.AddComponent<Generator>();
        list.mg = MainGui.Instance;
        // AllowSwitchOff lets the group have no row chosen.
        list.rowGroup = new ToggleGroup { AllowSwitchOff = true };

        var canvas = WindowLayout.NewCanvas("Scenes Canvas", 7);
        var controls = WindowLayout.Region(canvas, "ScenesControls", new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-WindowLayout.Margin - WindowLayout.CameraColumn / 2 + 2, 244), new Vector2(-WindowLayout.Margin, 274));
        var rows = WindowLayout.Hold(controls, WindowLayout.Column(controls, "ScenesRows"), new Vector2(1, 0));
        ui.OpenPanel = WindowLayout.Cell(WindowLayout.Row(rows, "ScenesRow1"), new Button("ScenesOpen", "Scenes…") { FontSize = 11 }, 84, 26);
        ui.OpenPanel.OnClick += () =>
        {
            if (UIPanelManager.Instance is { } pm) pm.ChangePanel(ScenesPanelIndex);
            else ui.Panel.Open = !ui.Panel.Open;
            // Open is read after the switch above, so the scan runs only when the click has left
            // the panel showing. Delete mode is turned off first, so the panel starts with its
            // normal list.
            if (ui.Panel.Open) { ui.SelectToDelete.IsOn = false; list.RefreshSaveStates(); }
        };

        var area = WindowLayout.Region(canvas, "ScenesArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -HistoryBottom - WindowLayout.Margin));
        var p = ui.Panel = WindowLayout.Hold(area, new Panel("ScenesPanel") { Open = false }, new Vector2(0, 1));
        p.SizeDelta = new Vector2(520, 520);
        p.Add(new Label("ScenesTitle", "Saved scenes and projects") { Bold = true }).PlaceTopLeft(16, 10, 400, 26);
        ui.Rows = p.Add(new ScrollView("ScenesList"));
        ui.Rows.PlaceTopLeft(16, 42, 488, 360);
        // Rows get their width from the list but keep their own height, and the content grows with
        // them. Five rows need 4 + 5 × 68 + 4 × 4 + 4 = 364 units, just over the view's 360, so
        // scrolling starts there.
        ui.Rows.Content.Layout = new VerticalLayoutGroup { Padding = new UIPadding(4), Spacing = 4, ControlChildWidth = true, ControlChildHeight = false };
        ui.Rows.Content.FitHeight = FitMode.PreferredSize;
        list.scrollContent = ui.Rows.Content;

        // The row template: a toggle with the thumbnail, the title and the selected mark.
        var row = ui.RowTemplate = new Toggle("SceneRow", "") { FontSize = 12 };
        row.SizeDelta = new Vector2(470, 68);
        row.LayoutHeight = 68;
        // The row's children ignore the pointer, so a click on the picture or title reaches the
        // toggle itself.
        row.Add(new RawImage("sceneicon") { RaycastTarget = false }).PlaceTopLeft(30, 2, 128, 64);
        row.Add(new Label("title", "") { FontSize = 13, RaycastTarget = false }).PlaceTopLeft(170, 20, 280, 26);
        row.Add(new Image("on") { RaycastTarget = false, Color = new Color(1, 1, 1, 0.25f) }).PlaceTopLeft(460, 28, 8, 12);
        // The template stays inactive and has no place in the list itself; the Generator receives
        // it as its pattern for rows.
        row.SetActive(false);
        list.Itemtemplate = row;

        ui.Open = p.Add(new Button("ScenesOpenRow", "Open"));
        ui.Open.PlaceTopLeft(16, 412, 100, 32);
        ui.Open.OnClick += list.LoadSaveState;
        ui.SelectToDelete = p.Add(new Toggle("ScenesSelectToDelete", "Select to delete") { FontSize = 12 });
        ui.SelectToDelete.PlaceTopLeft(130, 416, 150, 24);
        Route(ui.SelectToDelete, ToggleAction.Delete);
        // Route subscribed first, so the router's Delete action runs before the list is prepared
        // for deletion or scanned again.
        ui.SelectToDelete.OnValueChanged += on => { if (on) list.DeleteScenePrep(); else list.RefreshSaveStates(); };
        ui.Delete = p.Add(new Button("ScenesDelete", "Delete"));
        ui.Delete.PlaceTopLeft(290, 412, 100, 32);
        ui.Delete.OnClick += list.DeleteSaveState;
        ui.Close = p.Add(new Button("ScenesClose", "Close"));
        ui.Close.PlaceTopLeft(404, 412, 100, 32);
        ui.Close.OnClick += () => { if (UIPanelManager.Instance is { } pm) pm.ChangePanel(1); else ui.Panel.Open = false; };
        // Saving: the title field feeds the scene title; Save writes the scene and rescans the list.
        ui.Title = p.Add(new InputField("ScenesSaveTitle") { Placeholder = "Scene title", CharacterLimit = 200 });
        ui.Title.PlaceTopLeft(16, 488, 300, 26);
        ui.Title.OnValueChanged += list.SceneTitle;
        ui.Save = p.Add(new Button("ScenesSave", "Save"));
        ui.Save.PlaceTopLeft(330, 486, 100, 30);
        // The click does not wait for the save; SaveAndRefresh carries on by itself.
        ui.Save.OnClick += () => _ = SaveAndRefresh(list);
        ui.Merge = p.Add(new Toggle("ScenesMerge", "Merge into the open scene") { FontSize = 12 });
        ui.Merge.PlaceTopLeft(16, 456, 240, 24);
        Route(ui.Merge, ToggleAction.MergeScene);
        ui.LoadMaterials = p.Add(new Toggle("ScenesLoadMaterials", "Load materials") { FontSize = 12 });
        ui.LoadMaterials.PlaceTopLeft(270, 456, 200, 24);
        Route(ui.LoadMaterials, ToggleAction.LoadMaterials);
        // Set after Route, so that the router hears the change and its state agrees with the
        // switch.
        ui.LoadMaterials.IsOn = true;

        // Replaces the height of 520 set earlier: the Save button ends at 486 + 30 = 516, which
        // leaves 14 units below it.
        p.SizeDelta = new Vector2(520, 530);

        // The save dialog: Save on a scene never opened or saved asks here for its title.
        ui.SaveConfirm = holder.AddComponent<directory_example>();
        ui.SaveConfirm.SaveZVK = true;
        ui.SaveConfirm.uipanel = UIPanelManager.Instance;
        var d = ui.SaveDialog = canvas.Add(new Panel("SaveDialog") { Open = false });
        WindowLayout.PlaceAt(d, new Vector2(0.5f, 0.5f), 0, 0, 380, 150);
        d.Add(new Label("SaveDialogTitle", "Save the scene") { Bold = true }).PlaceTopLeft(16, 10, 340, 26);
        ui.DialogTitle = d.Add(new InputField("SaveDialogName") { Placeholder = "Scene title", CharacterLimit = 200, FontSize = 12 });
        ui.DialogTitle.PlaceTopLeft(16, 48, 348, 28);
        ui.DialogTitle.OnValueChanged += list.SceneTitle;
        // Empties both fields together, so neither goes on showing a title that has been cleared.
        MainGui.SceneTitleCleared += () => { ui.Title.Text = ""; ui.DialogTitle.Text = ""; };
        ui.DialogSave = d.Add(new Button("SaveDialogSave", "Save"));
        ui.DialogSave.PlaceTopLeft(40, 100, 130, 32);
        ui.DialogSave.OnClick += () =>
        {
            // Checks the shared title, not the field's text. When TitleOf gives null, the user
            // sees the message and the dialog stays open for another try.
            if (SceneFolders.TitleOf(MainGui.SceneTitle) == null) { AppMessages.showToast("Please enter a title for the scene"); return; }
            ui.SaveConfirm.ConfirmButtonClick();
        };
        ui.DialogCancel = d.Add(new Button("SaveDialogCancel", "Cancel"));
        ui.DialogCancel.PlaceTopLeft(210, 100, 130, 32);
        ui.DialogCancel.OnClick += () => { if (UIPanelManager.Instance is { } pm) pm.ChangePanel(1); else d.Open = false; };
        if (History is { } history)
            history.Save.OnClick += () =>
            {
                ui.SaveConfirm.CheckSaveQuery();
                // Without a manager there is no index to switch to, so the dialog is opened here,
                // and only when no file has been opened last.
                if (UIPanelManager.Instance == null && string.IsNullOrEmpty(MainGui.LastOpenedFile)) d.Open = true;
            };

        if (UIPanelManager.Instance is { } panels)
        {
            while (panels.panels.Count <= ScenesPanelIndex) panels.panels.Add(null);
            // The loop above only appends nulls: a list of 10 gains indices 10 to 40, and existing
            // entries stay. Both assignments need that length, or they would throw.
            panels.panels[ScenesPanelIndex] = p;
            panels.panels[directory_example.SaveDialogPanel] = d;
        }
    }

    /// <summary>
    /// The save is awaited before the scan, so the list is read after the files are written. If the
    /// save throws, the scan does not run.
    /// </summary>
    static async Task SaveAndRefresh(Generator list)
    {
        await MainGui.SaveSceneFilesAsync();
        await list.RefreshSaveStatesAsync();
    }
}
