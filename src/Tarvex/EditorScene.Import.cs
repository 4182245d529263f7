/*
 * Builds the controls for picking a model to import and the file browser panel, and connects both
 * to the components that do the work. BuildImport creates the picker and browser components first,
 * then the widgets, then hands the widgets to the browser and subscribes its methods to their
 * events. The result is published through the static Import property, which each build replaces.
 * The panel also serves exports: a handler set on Device forwards an export set and its completion
 * callback to the browser. FileTypeIcon draws the small row icons in code, so no image files are
 * needed for them.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Model import controls: Open (the picker route), Browse (the file browser's own route), the "Load materials" switch,
// and the file browser panel that answers both.
public static partial class EditorScene
{
    /// <summary>The import widgets of the last build (tests read them).</summary>
    public static ImportUI? Import { get; private set; }

    /// <summary>
    /// The null! initialisers only quiet the compiler. BuildImport publishes the object before
    /// filling it, so its fields are null until that method has run through.
    /// </summary>
    public sealed class ImportUI
    {
        public Button Open = null!, Browse = null!, Select = null!, Cancel = null!, Save = null!, SearchCancel = null!;
        public Button RowTemplate = null!, PromptReplace = null!, PromptCancel = null!;
        public Toggle LoadMaterials = null!;
        public Panel Panel = null!, Prompt = null!;
        public Label PromptText = null!;
        public UIElement Crumbs = null!;
        public InputField Path = null!, Search = null!, FileName = null!;
        public ScrollView Rows = null!;
        public Fyleon.FileBrowser Browser = null!;
        public generic_example Picker = null!;
    }

    static void BuildImport()
    {
        var ui = Import = new ImportUI();
        var holder = new SceneObject("Import");
        // Both components must exist before the buttons are wired, because the click handlers
        // below bind to these particular instances.
        ui.Picker = holder.AddComponent<generic_example>();
        ui.Browser = holder.AddComponent<Fyleon.FileBrowser>();

        var canvas = WindowLayout.NewCanvas("Import Canvas", 12);
        // Above the camera controls at the bottom right: Open, Browse and the materials switch.
        var controls = WindowLayout.Region(canvas, "ImportControls", new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-WindowLayout.CameraColumn - WindowLayout.Margin, 150), new Vector2(-WindowLayout.Margin, 240));
        var rows = WindowLayout.Hold(controls, WindowLayout.Column(controls, "ImportRows"), new Vector2(1, 0));
        ui.Open = WindowLayout.Cell(WindowLayout.Row(rows, "ImportRow1"), new Button("ImportOpen", "Open model…") { FontSize = 12 }, 160, 26);
        ui.Open.OnClick += ui.Picker.ShowButtonClick;
        ui.Browse = WindowLayout.Cell(WindowLayout.Row(rows, "ImportRow2"), new Button("ImportBrowse", "Browse OBJ…") { FontSize = 12 }, 160, 26);
        ui.Browse.OnClick += ui.Browser.Show;
        ui.LoadMaterials = WindowLayout.Cell(WindowLayout.Row(rows, "ImportRow3"), new Toggle("LoadMaterials", "Load materials") { FontSize = 12 }, 160, 22);
        Route(ui.LoadMaterials, ToggleAction.LoadMaterials);
        ui.LoadMaterials.IsOn = true;

        // The region is anchored to the whole canvas, so the first offset insets its bottom-left
        // corner and the second its top-right one; that is why the right and top distances are
        // negated.
        var area = WindowLayout.Region(canvas, "ImportArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -HistoryBottom - WindowLayout.Margin));
        var p = ui.Panel = WindowLayout.Hold(area, new Panel("FileBrowserPanel") { Open = false }, new Vector2(0, 1));
        p.SizeDelta = new Vector2(680, 560);
        var title = p.Add(new Label("FileBrowserTitle", Fyleon.FileBrowser.ModelTitle) { Bold = true });
        title.PlaceTopLeft(16, 8, 460, 24);
        ui.Crumbs = p.Add(new UIElement("FileBrowserCrumbs") { ClipChildren = true });
        ui.Crumbs.PlaceTopLeft(16, 36, 648, 24);
        // Crumbs keep their own widths instead of being stretched to fill the strip, and
        // ClipChildren cuts off a path too long for its 648 units.
        ui.Crumbs.Layout = new HorizontalLayoutGroup { Spacing = 2, ControlChildWidth = false, ControlChildHeight = true, ForceExpandWidth = false };
        ui.Path = p.Add(new InputField("FileBrowserPath") { FontSize = 12 });
        ui.Path.PlaceTopLeft(16, 66, 648, 28);
        ui.Search = p.Add(new InputField("FileBrowserSearch") { FontSize = 12, Placeholder = "Search" });
        ui.Search.PlaceTopLeft(16, 100, 262, 28);
        ui.SearchCancel = p.Add(new Button("FileBrowserSearchCancel", "") { Icon = UIIcon.Close });
        ui.SearchCancel.PlaceTopLeft(282, 100, 28, 28);
        p.Add(new Label("FileBrowserNameLabel", "File name") { FontSize = 12 }).PlaceTopLeft(324, 100, 70, 28);
        ui.FileName = p.Add(new InputField("FileBrowserFileName") { FontSize = 12, Placeholder = "name" });
        ui.FileName.PlaceTopLeft(396, 100, 268, 28);
        ui.Rows = p.Add(new ScrollView("FileBrowserRows"));
        ui.Rows.PlaceTopLeft(16, 136, 648, 366);
        ui.Rows.Content.FitHeight = FitMode.Unconstrained;
        // One unit of scroll input moves three rows, and this follows RowHeight if that changes.
        ui.Rows.ScrollSensitivity = 3 * Fyleon.FileBrowser.RowHeight;
        ui.Select = p.Add(new Button("FileBrowserOpen", "Open"));
        // The three buttons are laid out to end at the fields' right edge: 352, 458 and 564 are
        // 100 wide with gaps of 6, and 564 + 100 = 664 = 16 + 648.
        ui.Select.PlaceTopLeft(352, 514, 100, 32);
        ui.Save = p.Add(new Button("FileBrowserSave", "Save"));
        ui.Save.PlaceTopLeft(458, 514, 100, 32);
        ui.Cancel = p.Add(new Button("FileBrowserCancel", "Cancel"));
        ui.Cancel.PlaceTopLeft(564, 514, 100, 32);

        // Templates: a file or folder row (icon and label) and a breadcrumb button.
        var rowTemplate = ui.RowTemplate = p.Add(new Button("FileRowTemplate", "") { IgnoreLayout = true, FontSize = 12 });
        rowTemplate.Add(new Image("icon") { RaycastTarget = false }).PlaceTopLeft(4, 3, 16, 16);
        rowTemplate.Add(new Label("label", "") { FontSize = 12, RaycastTarget = false, Alignment = TextAnchor.MiddleLeft }).PlaceTopLeft(26, 0, 600, 22);
        rowTemplate.SetActive(false);
        var crumbTemplate = p.Add(new Button("CrumbTemplate", "") { IgnoreLayout = true, FontSize = 11 });
        crumbTemplate.SetActive(false);

        // The replace prompt of an export into a folder where names are taken.
        var prompt = ui.Prompt = p.Add(new Panel("ExportReplacePrompt") { Open = true });
        prompt.PlaceTopLeft(120, 200, 440, 150);
        ui.PromptText = prompt.Add(new Label("ExportReplaceText", "") { FontSize = 12, Wrap = true });
        ui.PromptText.PlaceTopLeft(16, 12, 408, 80);
        ui.PromptReplace = prompt.Add(new Button("ExportReplace", "Replace"));
        ui.PromptReplace.PlaceTopLeft(200, 104, 106, 32);
        ui.PromptCancel = prompt.Add(new Button("ExportReplaceCancel", "Cancel"));
        ui.PromptCancel.PlaceTopLeft(318, 104, 106, 32);
        prompt.SetActive(false);

        var b = ui.Browser;
        // The browser was added before any widget existed, so its references are filled in here. A
        // widget added to the panel for the browser's use needs its own line in this block.
        b.window = p;
        b.title = title;
        b.currentPathField = ui.Path;
        b.searchField = ui.Search;
        b.FilenameData = ui.FileName;
        b.searchCancelButton = ui.SearchCancel;
        b.cancelButton = ui.Cancel;
        b.selectButton = ui.Select;
        b.saveButton = ui.Save;
        b.fileButtonTemplate = rowTemplate;
        b.directoryButtonTemplate = crumbTemplate;
        b.fileContent = ui.Rows.Content;
        b.fileScroll = ui.Rows;
        b.dirContent = ui.Crumbs;
        b.promptPanel = prompt;
        b.promptLabel = ui.PromptText;
        b.folderIcon = FileTypeIcon("folder", new Color(0.95f, 0.78f, 0.30f, 1), true);
        b.defaultIcon = FileTypeIcon("file", new Color(0.75f, 0.75f, 0.78f, 1), false);
        foreach (var (ext, c) in new[] { ("obj", new Color(0.35f, 0.6f, 1f, 1)), ("stl", new Color(0.35f, 0.85f, 0.9f, 1)),
                     ("png", new Color(0.4f, 0.85f, 0.4f, 1)), ("jpg", new Color(0.4f, 0.85f, 0.4f, 1)), ("jpeg", new Color(0.4f, 0.85f, 0.4f, 1)),
                     ("zvproj", new Color(0.75f, 0.5f, 0.95f, 1)), ("zvz", new Color(0.75f, 0.5f, 0.95f, 1)), ("json", new Color(0.95f, 0.55f, 0.4f, 1)) })
        {
            var icon = FileTypeIcon(ext, c, false);
            b.fileIcons.Add(new Fyleon.FileIcon { extension = ext, icon = icon });
            // Each extension is registered in lower and upper case with the same texture, so the
            // eight types give sixteen entries but only eight icons. A mixed-case form such as
            // "Obj" gets no entry of its own.
            b.fileIcons.Add(new Fyleon.FileIcon { extension = ext.ToUpperInvariant(), icon = icon });
        }
        ui.Select.OnClick += b.SelectButtonClicked;
        ui.Save.OnClick += b.SaveButtonClicked;
        ui.Cancel.OnClick += b.CancelButtonClicked;
        ui.SearchCancel.OnClick += b.SearchCancelClick;
        ui.Search.OnValueChanged += _ => b.SearchChanged();
        ui.FileName.OnValueChanged += _ => b.FilenameChanged();
        ui.PromptReplace.OnClick += b.PromptReplace;
        ui.PromptCancel.OnClick += b.PromptCancel;
        ui.Path.OnEndEdit += _ =>
        {
            // Return on text that is not an existing folder, such as a file's path or an empty
            // field, acts like the Open button. An existing folder, or an edit ended without
            // Return, goes to PathFieldEndEdit. Trimming affects only this test; the field's text
            // is left as typed.
            if (Input.GetKeyDown(KeyCode.Return) && !System.IO.Directory.Exists(ui.Path.Text.Trim())) b.SelectButtonClicked();
            else b.PathFieldEndEdit();
        };
        // An export asks here for its folder.
        Device.ExportHandler = (set, done) =>
        {
            // The browser is looked up when an export is requested, not captured from this build.
            // Without one, done(false) still answers the caller, who would otherwise wait for a
            // callback that never comes.
            if (Fyleon.FileBrowser.Instance is { } browser) browser.ExportFiles(set, done);
            else done(false);
        };
    }

    /// <summary>A 16 × 16 file-type icon: a folder tab or a page with a folded corner, in the type's colour.</summary>
    static Texture2D FileTypeIcon(string name, Color c, bool folder)
    {
        var t = new Texture2D(16, 16, TextureFormat.RGBA32, false) { Name = "icon " + name, FilterMode = FilterMode.Point };
        // One entry per pixel, stored row by row: pixel (x, y) is at x + y * 16, so (3, 2) is
        // entry 35.
        var px = new Color[256];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // The folder is the union of two rectangles: a body over x 1 to 14 and y 2 to 11,
                // and a tab over x 1 to 6 and y 11 to 13. They share row 11, which leaves no gap
                // between them.
                bool on = folder ? (y >= 2 && y <= 11 && x >= 1 && x <= 14) || (y >= 11 && y <= 13 && x >= 1 && x <= 6)
                    : x >= 3 && x <= 12 && y >= 1 && y <= 14 && !(x > 8 && y > 14 - (12 - x) - 1 && x + (14 - y) > 14);
                // Edges are picked by fixed columns and rows shared by both shapes, not by looking
                // at neighbouring pixels, so a change to the outlines above needs a matching
                // change here.
                bool edge = on && (x is 1 or 3 or 12 or 14 || y is 1 or 2 or 13 or 14);
                // Edge pixels take 70% of each colour channel, so a red of 0.95 becomes 0.665, and
                // are fully opaque. Inner pixels keep the alpha of the colour passed in, and
                // pixels outside the shape are transparent.
                px[x + y * 16] = on ? (edge ? new Color(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, 1) : c) : Color.Clear;
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
