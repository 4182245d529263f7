using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Model import controls: Open (the picker route), Browse (the file browser's own route), the "Load materials" switch,
// and the file browser panel that answers both.
public static partial class EditorScene
{
    /// <summary>The import widgets of the last build (tests read them).</summary>
    public static ImportUI? Import { get; private set; }

    public sealed class ImportUI
    {
        public Button Open = null!, Browse = null!, Select = null!, Cancel = null!;
        public Toggle LoadMaterials = null!;
        public Panel Panel = null!;
        public InputField Path = null!;
        public ScrollView Rows = null!;
        public Fyleon.FileBrowser Browser = null!;
        public generic_example Picker = null!;
    }

    static void BuildImport()
    {
        var ui = Import = new ImportUI();
        var holder = new SceneObject("Import");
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

        var area = WindowLayout.Region(canvas, "ImportArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -WindowLayout.Margin));
        var p = ui.Panel = WindowLayout.Hold(area, new Panel("FileBrowserPanel") { Open = false }, new Vector2(0, 1));
        p.SizeDelta = new Vector2(640, 520);
        var title = p.Add(new Label("FileBrowserTitle", Fyleon.FileBrowser.ModelTitle) { Bold = true });
        title.PlaceTopLeft(16, 10, 420, 26);
        ui.Path = p.Add(new InputField("FileBrowserPath") { FontSize = 12 });
        ui.Path.PlaceTopLeft(16, 42, 608, 28);
        ui.Rows = p.Add(new ScrollView("FileBrowserRows"));
        ui.Rows.PlaceTopLeft(16, 78, 608, 384);
        ui.Rows.Content.Layout = new VerticalLayoutGroup { Padding = new UIPadding(4), Spacing = 2, ControlChildWidth = true, ControlChildHeight = true };
        ui.Rows.Content.FitHeight = FitMode.PreferredSize;
        ui.Select = p.Add(new Button("FileBrowserOpen", "Open"));
        ui.Select.PlaceTopLeft(424, 474, 96, 32);
        ui.Cancel = p.Add(new Button("FileBrowserCancel", "Cancel"));
        ui.Cancel.PlaceTopLeft(528, 474, 96, 32);

        var b = ui.Browser;
        b.panel = p;
        b.title = title;
        b.pathField = ui.Path;
        b.rowsContent = ui.Rows.Content;
        ui.Select.OnClick += b.SelectButtonClicked;
        ui.Cancel.OnClick += b.CancelButtonClicked;
        ui.Path.OnEndEdit += _ => { if (Input.GetKeyDown(KeyCode.Return)) b.SelectButtonClicked(); };
    }
}
