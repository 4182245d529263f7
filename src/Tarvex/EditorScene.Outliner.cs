/*
 * Builds the object list with its commands, the panel for renaming, and the tile panel for adding
 * primitives. BuildOutliner ties a Generator to the scroll list, the commands and two hidden row
 * templates from OutlinerRowTemplates, and lets BuildRenamePanel add the name field. BuildPicker
 * fills the template list, gives MainGui matching arrays of objects and blank previews, and sets
 * up a second Generator for the tiles. The openers switch panels through UIPanelManager, or
 * directly without one, and refresh their list only if the panel is then open. The panels are
 * entered in the manager's list at fixed indices.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The outliner panel (panel 5): the model rows, the object count, the six mode toggles and the nine commands; the
// rename panel (panel 20); the primitive picker panel of tiles.
public static partial class EditorScene
{
    /// <summary>The primitive picker's panel index.</summary>
    public const int PickerPanelIndex = 21;

    /// <summary>The outliner widgets of the last build (tests read them).</summary>
    public static OutlinerUI? Outliner { get; private set; }

    /// <summary>Widgets and templates of the outliner and rename panels.</summary>
    public sealed class OutlinerUI
    {
        /// <summary>
        /// The Generator behind the rows. BuildOutliner sets it first, as the commands, the
        /// templates and the rename panel all work on it.
        /// </summary>
        public Generator List = null!;
        public Panel Panel = null!, RenamePanel = null!;
        public Button Open = null!;
        public ScrollView Rows = null!;
        public Label Total = null!;
        public Toggle Delete = null!, Attach = null!, Freeze = null!, Detach = null!, Locate = null!, Rename = null!;
        public Button DeleteSelected = null!, Hide = null!, HideOthers = null!, ShowAll = null!, FreezeMarked = null!, UnfreezeAll = null!,
            AttachSelected = null!, MarkSelected = null!, DetachSelected = null!;
        public UIElement ParentTemplate = null!, SingleTemplate = null!;
        public InputField NameObject = null!;
        public Button RenameDone = null!;
    }

    /// <summary>Row height of the outliner, canvas units.</summary>
    const float OutlinerRow = 26;

    /// <summary>The outliner's list component is the selection manager's <c>gn</c>, made with the objects section.
    /// Runs after the gizmo panels, beside whose openers its own sits.</summary>
    static void BuildOutliner(UIElement openerRow)
    {
        var ui = Outliner = new OutlinerUI();
        // The selection manager's list is preferred, so that selection and outliner work on one
        // and the same Generator; a separate one is made only when there is no manager or it has
        // none.
        var list = ui.List = SelectionManager.Instance?.gn ?? new SceneObject("Outliner").AddComponent<Generator>();
        list.mg = MainGui.Instance;
        // Under the transform and object panels (canvas 4), which open over it at the same place.
        var canvas = WindowLayout.NewCanvas("Outliner Canvas", 3);

        // The opener takes half of the camera column after a gap of 4, so that two buttons fit
        // side by side: a column of 204 would give each 100.
        ui.Open = WindowLayout.Cell(openerRow, new Button("OutlinerOpen", "Outliner…") { FontSize = 12 }, (WindowLayout.CameraColumn - 4) / 2, 26);
        // The rows are rebuilt on opening, so objects that changed while the panel was shut are
        // listed correctly; a click that closes the panel skips this work.
        ui.Open.OnClick += () =>
        {
            if (UIPanelManager.Instance is { } pm) pm.ChangePanel(Generator.OutlinerPanelIndex);
            else ui.Panel.Open = !ui.Panel.Open;
            if (ui.Panel.Open) list.RefreshList();
        };

        // Over the view at its right, below the top rows.
        var area = OutlinerArea = WindowLayout.Region(canvas, "OutlinerArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -220));
        var p = ui.Panel = WindowLayout.Hold(area, new Panel("OutlinerPanel") { Transition = PanelTransition.None, Open = false }, new Vector2(1, 1));
        p.SizeDelta = new Vector2(330, 460); // fits below the view gizmo unscaled
        p.Add(new Label("OutlinerTitle", "Outliner") { FontSize = 14 }).PlaceTopLeft(8, 4, 160, 22);
        ui.Total = p.Add(new Label("TotalObjects", "( 0 )") { FontSize = 12, Alignment = TextAnchor.MiddleRight });
        ui.Total.PlaceTopLeft(200, 4, 122, 22);
        // The count label is a static field of Generator, so the last build decides which label
        // shows the total.
        Generator.TotalObjects = ui.Total;

        ui.Rows = p.Add(new ScrollView("OutlinerList"));
        ui.Rows.PlaceTopLeft(8, 30, 314, 250);
        // Rows are stacked and given the width of the list, and the content grows with their
        // number, which is what makes the list scroll.
        ui.Rows.Content.Layout = new VerticalLayoutGroup { Padding = new UIPadding(2), Spacing = 2, ControlChildWidth = true, ControlChildHeight = true };
        ui.Rows.Content.FitHeight = FitMode.PreferredSize;
        // The list needs the scroll view and its content before RefreshList runs, which the
        // opener's click may cause at any time after the build.
        list.scrollView = ui.Rows;
        list.scrollContent = ui.Rows.Content;

        // Cursor for the next control, shared by Mode and Command. Both place at x and y, step x
        // by 104 and wrap once it passes 300, so x runs 8, 112, 216 and then returns to 8 on a new
        // row.
        float x = 8, y = 288;
        // The order of the calls decides the place: six toggles fill the rows at 288 and 316.
        // Their names end in "Mode", which keeps "OutlinerDeleteMode" apart from the command
        // "OutlinerDelete".
        Toggle Mode(string name, string text, ToggleAction action)
        {
            var t = p.Add(new Toggle("Outliner" + name, text) { FontSize = 12 });
            t.PlaceTopLeft(x, y, 100, 24);
            Route(t, action);
            x += 104;
            if (x > 300) { x = 8; y += 28; }
            return t;
        }
        ui.Delete = Mode("DeleteMode", "Delete", ToggleAction.Delete);
        ui.Attach = Mode("AttachMode", "Attach", ToggleAction.Attach);
        ui.Freeze = Mode("FreezeMode", "Freeze", ToggleAction.Freeze);
        ui.Detach = Mode("DetachMode", "Detach", ToggleAction.Detach);
        ui.Locate = Mode("LocateMode", "Locate", ToggleAction.Locate);
        ui.Rename = Mode("RenameMode", "Rename", ToggleAction.Rename);

        // The cursor is set anew, because the toggles leave it at y = 344. Nine commands then fill
        // rows at 348, 378 and 408, the last ending at 434 in a panel of 460.
        x = 8; y = 348;
        // Unlike the toggles, which go through Route, a command calls its method on the list
        // directly.
        Button Command(string name, string text, Action act)
        {
            var b = p.Add(new Button("Outliner" + name, text) { FontSize = 12 });
            b.PlaceTopLeft(x, y, 100, 26);
            b.OnClick += act;
            x += 104;
            if (x > 300) { x = 8; y += 30; }
            return b;
        }
        ui.DeleteSelected = Command("Delete", "Delete", list.DeleteSelectedData);
        ui.Hide = Command("Hide", "Hide", list.hideAll);
        ui.HideOthers = Command("HideOthers", "Hide others", list.hideNotSelectedAll);
        ui.ShowAll = Command("ShowAll", "Show all", list.UnhideAll);
        ui.FreezeMarked = Command("Freeze", "Freeze", list.FreezeSelectedData);
        ui.UnfreezeAll = Command("UnfreezeAll", "Unfreeze all", list.UnfreezeAllobjects);
        ui.AttachSelected = Command("Attach", "Attach", list.AttachObjects);
        ui.MarkSelected = Command("Mark", "Mark selected", list.SelectALLAttachObjects);
        ui.DetachSelected = Command("Detach", "Detach", list.DetachObjects);

        (ui.ParentTemplate, ui.SingleTemplate) = OutlinerRowTemplates(p, list);
        ui.RenamePanel = BuildRenamePanel(ui, canvas);

        // Padding up to the rename index also covers the outliner's, which is the lower of the
        // two, so one loop serves both assignments.
        if (UIPanelManager.Instance is { } panels)
        {
            while (panels.panels.Count <= Generator.RenamePanelIndex) panels.panels.Add(null);
            panels.panels[Generator.OutlinerPanelIndex] = p;
            panels.panels[Generator.RenamePanelIndex] = ui.RenamePanel;
        }
    }

    /// <summary>The parent-row and single-row templates under <paramref name="holder"/>, set on <paramref name="list"/>,
    /// with the child names, tags and components the rows are found by.</summary>
    internal static (UIElement Parent, UIElement Single) OutlinerRowTemplates(UIElement holder, Generator list)
    {
        // Makes the header shared by both kinds of row. The names "expand", "shrink", "item_name",
        // "Label Text" and "Lock" and the tag are what rows are searched by, so renaming one here
        // means changing the code that looks for it.
        UIElement Header(UIElement row, string itemTag, bool withLock, bool fold)
        {
            var header = row.Add(new Image("header") { Color = Color.Clear, LayoutHeight = OutlinerRow });
            header.AddComponent(new DragAndDropCell { cellType = CellType.ParentOnly });
            // Left inset of the name button: 0 without fold arrows, 24 with them, which is the
            // arrow's 22 plus a gap of 2.
            float left = 0;
            if (fold)
            {
                header.Add(new Button("expand", "") { Icon = UIIcon.ArrowRight, FontSize = 11 }).PlaceTopLeft(0, 2, 22, 22);
                var shrink = header.Add(new Button("shrink", "") { Icon = UIIcon.ArrowDown, FontSize = 11 });
                shrink.PlaceTopLeft(0, 2, 22, 22);
                // Both arrows occupy the same spot and only one is meant to show. The row starts
                // folded, so "expand" is visible, in keeping with the inactive body below.
                shrink.SetActive(false);
                left = 24;
            }
            var item = header.Add(new Button("item_name", "") { TagName = itemTag, FontSize = 12 });
            item.AnchorMin = new Vector2(0, 0);
            item.AnchorMax = new Vector2(1, 1);
            item.OffsetMin = new Vector2(left, 1);
            // The button stretches with the header and ends 26 short of its right edge to leave
            // room for the lock. In a header 300 wide with arrows it is 300 - 24 - 26 = 250 wide.
            item.OffsetMax = new Vector2(-26, -1);
            item.AddComponent(new UIReference());
            item.AddComponent(new DragAndDropItem { itemType = ItemType.Object, Draggable = true });
            // The label ignores the pointer, so clicks and drags on the text reach the button that
            // carries the drag component.
            item.Add(new Label("Label Text", "") { FontSize = 12, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false }).Stretch(8, 0, 4, 0);
            if (withLock) Lock(header);
            return header;
        }

        // Adds the hidden lock at the top right corner. It is 22 wide and moved in by 1, so it
        // takes up the last 23 units and clears the name button, which stops at 26.
        static void Lock(UIElement parent)
        {
            var icon = parent.Add(new Button("Lock", "") { Icon = UIIcon.Lock });
            icon.AnchorMin = icon.AnchorMax = icon.Pivot = new Vector2(1, 1);
            icon.AnchoredPosition = new Vector2(-1, -2);
            icon.SizeDelta = new Vector2(22, 22);
            // Taken out of the layout, so the icon keeps its corner and does not push other
            // children aside.
            icon.IgnoreLayout = true;
            icon.AddComponent(new UIReference { editor = true });
            icon.SetActive(false);
        }

        var parentRow = holder.Add(new UIElement("ParentRow"));
        parentRow.Layout = new VerticalLayoutGroup { Spacing = 2, ControlChildWidth = true, ControlChildHeight = true };
        parentRow.FitHeight = FitMode.PreferredSize;
        var body = parentRow.Add(new UIElement("body"));
        // The header is added after the body and would land below it, so it is moved to the front;
        // the vertical layout then puts it on top.
        Header(parentRow, "parentObject", withLock: true, fold: true).SetAsFirstSibling();
        body.Layout = new VerticalLayoutGroup { Padding = new UIPadding(18, 0, 0, 0), Spacing = 2, ControlChildWidth = true, ControlChildHeight = true };
        body.FitHeight = FitMode.PreferredSize;
        // The body holds the child rows and is inactive while the row is folded; the row's height
        // follows its content, so a folded row is only as tall as its header.
        body.SetActive(false);
        // The templates are kept inactive under the panel, so they are not seen in it; the list
        // holds the references to them.
        parentRow.SetActive(false);
        list.Itemtemplate = parentRow;

        // A single row has no layout or fitting of its own, so it states its height and its header
        // is stretched over it.
        var single = holder.Add(new UIElement("SingleRow") { LayoutHeight = OutlinerRow });
        Header(single, "childObject", withLock: false, fold: false).Stretch();
        // Here the lock hangs on the row itself, whereas a parent row has it inside the header;
        // code that looks for "Lock" has to allow for both places.
        Lock(single);
        single.SetActive(false);
        list.childItemtemplate = single;
        return (parentRow, single);
    }

    /// <summary>
    /// Needs ui.List to be set, since the handlers refresh that list after a rename.
    /// </summary>
    static Panel BuildRenamePanel(OutlinerUI ui, Canvas canvas)
    {
        var p = canvas.Add(new Panel("RenamePanel") { Transition = PanelTransition.None, Open = false });
        WindowLayout.PlaceAt(p, new Vector2(0.5f, 0.5f), 0, 0, 360, 110);
        p.Add(new Label("RenameTitle", "Rename object") { FontSize = 14 }).PlaceTopLeft(12, 8, 300, 22);
        var field = ui.NameObject = p.Add(new InputField("NameObject") { FontSize = 13, CharacterLimit = 200 });
        field.PlaceTopLeft(12, 36, 336, 28);
        // The reference stands between the field and the object: the handlers call its SetName and
        // never touch the object themselves.
        var reference = field.AddComponent(new UIReference { editor = true });
        Generator.NameObject = field;
        // Blank text is ignored and the object keeps its name; otherwise outer spaces are removed,
        // so "  Ball " becomes "Ball". The list is refreshed after the rename so that the row
        // shows the new name.
        field.OnEndEdit += text => { if (!string.IsNullOrWhiteSpace(text)) { reference.SetName(text.Trim()); ui.List.RefreshList(); } };
        ui.RenameDone = p.Add(new Button("RenameDone", "Done") { FontSize = 12 });
        ui.RenameDone.PlaceTopLeft(248, 72, 100, 28);
        ui.RenameDone.OnClick += () =>
        {
            // Done applies the text once more, so it does not rely on the field having ended its
            // edit first. If it has, the same trimmed name is set again, which changes nothing. A
            // blank field only leads back to the outliner.
            if (!string.IsNullOrWhiteSpace(field.Text)) { reference.SetName(field.Text.Trim()); ui.List.RefreshList(); }
            UIPanelManager.Instance?.ChangePanel(Generator.OutlinerPanelIndex);
        };
        return p;
    }
}

public static partial class EditorScene
{
    /// <summary>The primitive picker: the "Primitives…" button in the shading row opens its panel of tiles (panel 21);
    /// a tile adds its primitive and brings up the outliner. Entries 0 to 16 are basic templates of the engine's mesh
    /// builders at several sizes and resolutions, 17 on the poly-mesh primitives; the previews are rendered at start-up.</summary>
    static void BuildPicker(ObjectsUI ui, UIElement shadingRow, PaintVerts pv, Material mat, MainGui mg)
    {
        // The position in this list identifies a primitive, so the order matters: Ball is 0, the
        // reference box 1 and PolyCube 17. An entry inserted in the middle shifts those behind it;
        // the number after a name is size or resolution, not an index.
        var t = ui.Templates;
        t.Add(Template("Ball", Primitives.Sphere(0.5f, 64, 40), mat));
        // The box is PaintVerts' own reference model and not a new template, so that model has to
        // exist before the picker is built.
        t.Add(pv.referenceBoxmodel!);
        t.Add(Template("Plane", Primitives.Plane(1f, 16), mat));
        t.Add(Template("Ball low", Primitives.Sphere(0.5f, 24, 16), mat));
        t.Add(Template("Ball high", Primitives.Sphere(0.5f, 128, 80), mat));
        t.Add(Template("Big ball", Primitives.Sphere(1f, 96, 60), mat));
        t.Add(Template("Huge ball", Primitives.Sphere(1.5f, 128, 80), mat));
        t.Add(Template("Small ball", Primitives.Sphere(0.25f, 48, 32), mat));
        t.Add(Template("Tiny ball", Primitives.Sphere(0.15f, 32, 20), mat));
        t.Add(Template("Small box", Primitives.Cube(0.5f), mat));
        t.Add(Template("Big box", Primitives.Cube(2f), mat));
        t.Add(Template("Large box", Primitives.Cube(3f), mat));
        t.Add(Template("Plane coarse", Primitives.Plane(1f, 4), mat));
        t.Add(Template("Plane fine", Primitives.Plane(1f, 64), mat));
        t.Add(Template("Small plane", Primitives.Plane(0.5f, 8), mat));
        t.Add(Template("Big plane", Primitives.Plane(2f, 32), mat));
        t.Add(Template("Wide plane", Primitives.Plane(4f, 48), mat));
        t.Add(Template("PolyCube", Primitives.Cube(1f), mat));
        // The array is a copy, so templates added to the list later do not reach MainGui. The
        // previews below are made from the same list in the same order, so entry i of one belongs
        // to entry i of the other.
        mg.newprimobjects = t.ToArray();
        // Blank previews until the start-up pass has rendered the templates.
        mg.newprimpreview = t.Select(o => BlankPreview(o.Name)).ToArray();

        var picker = ui.Picker = new SceneObject("PrimitivePicker").AddComponent<Generator>();
        picker.mg = mg;
        // The preview component gets the picker, so it can reach the tiles' Generator when the
        // pictures are rendered.
        picker.SceneObject.AddComponent<PrimitivePreviews>().picker = picker;

        WindowLayout.Cell(shadingRow, new UIElement("ShadingGap"), 8, 22);
        ui.PickerOpen = WindowLayout.Cell(shadingRow, new Button("PrimitivesOpen", "Primitives…") { FontSize = 12 }, 110, 24);
        // Open is looked at after the switch, so the tiles are refreshed, and can show pictures
        // rendered since the build, only when the panel was opened.
        ui.PickerOpen.OnClick += () =>
        {
            if (UIPanelManager.Instance is { } pm) pm.ChangePanel(PickerPanelIndex);
            else ui.PickerPanel.Open = !ui.PickerPanel.Open;
            if (ui.PickerPanel.Open) picker.RefreshBaseObjList();
        };

        // Its own canvas, over the other panels it may open beside.
        var pickerCanvas = WindowLayout.NewCanvas("Picker Canvas", 11);
        var area = WindowLayout.Region(pickerCanvas, "PickerArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -TopRowsHeight - 4));
        var p = ui.PickerPanel = WindowLayout.Hold(area, new Panel("PickerPanel") { Transition = PanelTransition.None, Open = false }, new Vector2(0, 1));
        p.SizeDelta = new Vector2(540, 300);
        p.Add(new Label("PickerTitle", "Add a primitive") { FontSize = 14 }).PlaceTopLeft(10, 6, 300, 22);
        var scroll = p.Add(new ScrollView("PickerList"));
        scroll.PlaceTopLeft(8, 32, 524, 260);
        // Six tiles of 80 with gaps of 6 take 510 of the 516 units inside the padding. The 18
        // primitives therefore make three rows, and 3 * 80 + 2 * 6 + 8 = 260 is just the height of
        // the view.
        scroll.Content.Layout = new GridLayoutGroup { CellSize = new Vector2(80, 80), Spacing = new Vector2(6, 6), Padding = new UIPadding(4) };
        scroll.Content.FitHeight = FitMode.PreferredSize;
        picker.scrollView = scroll;
        picker.scrollContent = scroll.Content;

        var tile = p.Add(new Button("Tile", ""));
        tile.SizeDelta = new Vector2(80, 80);
        // The picture leaves 18 units free at the bottom, where the title sits from 62 to 78 of
        // the tile's 80.
        tile.Add(new RawImage("Preview") { RaycastTarget = false }).Stretch(4, 4, 4, 18);
        tile.Add(new Label("title", "") { FontSize = 10, Alignment = TextAnchor.MiddleCenter, RaycastTarget = false }).PlaceTopLeft(2, 62, 76, 16);
        tile.AddComponent(new UIReference { editor = true });
        tile.SetActive(false);
        picker.Itemtemplate = tile;
        // The first fill comes after the scroll content and the tile template are set, because the
        // tiles are made from them.
        picker.RefreshBaseObjList();

        // The picker enters itself at slot 21, after padding the list with null so that the slot
        // exists.
        if (UIPanelManager.Instance is { } panels)
        {
            while (panels.panels.Count <= PickerPanelIndex) panels.panels.Add(null);
            panels.panels[PickerPanelIndex] = p;
        }
    }

    /// <summary>
    /// Makes a plain dark square that stands in for a preview, with the template's name in its own
    /// so the textures can be told apart.
    /// </summary>
    static Texture2D BlankPreview(string name)
    {
        var tex = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = name + " preview" };
        // The length has to match the texture, 4 * 4 = 16 pixels, and must change along with its
        // size.
        var px = new Color32[16];
        Array.Fill(px, new Color32(48, 52, 58, 255));
        tex.SetPixels32(px);
        tex.Apply(false);
        return tex;
    }
}
