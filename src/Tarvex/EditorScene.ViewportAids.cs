/*
 * Creates the widgets, materials, meshes and components of the viewport aids and wires them
 * together; the behaviour itself lives in the components it fills. EditorScene.Build calls
 * BuildViewportAids once the camera, gizmo, shell and objects exist, because it reads
 * MainGui.Instance, UIPanelManager.Instance and the gizmo's object menu. The other methods make
 * parts for it: sky materials with their previews, the plus picture, the reference planes and the
 * light template. One ColorPickerNew is shared by the background and lights panels, and one
 * chosen-picture image by the reference planes and the 2D overlay. Results stay reachable through
 * the static Aids.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Viewport aids: the background chooser with its eleven skies, the reference planes with their panel, the 2D reference
// overlay over the 3D view, and the lights panel (panel 34) with the light template. Opened by the "Sky…",
// "Reference…" and "Lights…" buttons beside "Primitives…". Built after the scenes section, so the
// chooser's start step (which restores the stored entry and colour) runs after the editor core's.
public static partial class EditorScene
{
    /// <summary>
    /// Index into UIPanelManager.panels. The build pads that list with nulls up to this slot, and
    /// the Lights button passes the same number to ChangePanel, so both must use this constant.
    /// </summary>
    public const int LightsPanelIndex = 34;

    /// <summary>The viewport-aid widgets of the last build (tests read them).</summary>
    public static ViewportAidsUI? Aids { get; private set; }

    /// <summary>
    /// The fields start as null despite their types and are filled while BuildViewportAids runs.
    /// Aids is assigned at the start of that method, so code called during the build can meet
    /// fields that are still null.
    /// </summary>
    public sealed class ViewportAidsUI
    {
        public HorizontalWindows Chooser = null!;
        /// <summary>The colour source of the chooser and the light actions.</summary>
        public ColorPickerNew Picker = null!;
        public Panel Background = null!, Reference = null!, Lights = null!;
        public Button OpenBackground = null!, OpenReference = null!, OpenLights = null!;
        public Button Previous = null!, Next = null!, Browse = null!, Gallery = null!, TurnLeft = null!, TurnRight = null!, Apply = null!;
        public Button NewLight = null!, ColourLights = null!;
        /// <summary>
        /// Background swatches come first (0 to 11), then the lights panel's (12 to 23), each run
        /// in PaletteColours order.
        /// </summary>
        public List<Button> Swatches = new();
        public ReferenceView References = null!;
        public Toggle Front = null!, Side = null!, Top = null!, OverlayToggle = null!;
        public Button Assign = null!, Turn = null!, Grow = null!, Shrink = null!;
        /// <summary>
        /// Order is front, side, top, matching the kind numbers of ReferencePlane and the toggles
        /// in ReferenceView.refObject.
        /// </summary>
        public SceneObject[] Planes = null!;
        public ReferenceUI2D Overlay = null!;
        public RawImage Board = null!;
        public Image RotateHandle = null!, ScaleHandle = null!, FadeHandle = null!;
        public SceneObject LightTemplate = null!;
    }

    /// <summary>Top, bottom and exponent of the gradient skies, entries 1 to 10 (8 is the atmosphere).</summary>
    static readonly (Color Top, Color Bottom)[] GradientSkies =
    [
        (default, default),
        (new(0.35f, 0.55f, 0.9f), new(0.9f, 0.9f, 0.95f)),
        (new(0.25f, 0.2f, 0.5f), new(1f, 0.55f, 0.3f)),
        (new(0.9f, 0.75f, 0.3f), new(0.1f, 0.15f, 0.45f)),
        (new(0.75f, 0.75f, 0.78f), new(0.25f, 0.25f, 0.27f)),
        (new(0.55f, 0.75f, 0.6f), new(0.15f, 0.25f, 0.15f)),
        (new(0.95f, 0.85f, 0.65f), new(0.5f, 0.35f, 0.2f)),
        (new(0.3f, 0.7f, 0.85f), new(0.02f, 0.15f, 0.3f)),
        (default, default),
        (new(0.95f, 0.7f, 0.8f), new(0.4f, 0.2f, 0.35f)),
        (new(0.1f, 0.12f, 0.3f), new(0.01f, 0.01f, 0.04f)),
    ];

    /// <summary>The eleven skies: 0 solid, 8 the atmosphere, the others gradients.</summary>
    public static List<Material> BuiltInSkies()
    {
        var skies = new List<Material>();
        // The index is the sky's identity: it selects the GradientSkies row, the tint property
        // and, later, the preview. Rows 0 and 8 of GradientSkies are unread placeholders that keep
        // the other rows aligned, so inserting a sky means shifting all of these together.
        for (int i = 0; i <= 10; i++)
        {
            Material m;
            if (i == 0) m = new Material(Shader.Find("Skybox/Solid")!, "Sky 0 plain");
            else if (i == 8)
            {
                m = new Material(Shader.Find("Skybox/Procedural")!, "Sky 8 atmosphere");
                m.SetColor("_GroundColor", new Color(0.37f, 0.35f, 0.34f));
                m.SetFloat("_Exposure", 1f);
            }
            else
            {
                m = new Material(Shader.Find("Skybox/Gradient")!, "Sky " + i);
                m.SetColor("_TopColor", GradientSkies[i].Top);
                m.SetColor("_BottomColor", GradientSkies[i].Bottom);
            }
            // The tint property's name is looked up by index, so HorizontalWindows.TintProperty
            // must agree with the shader chosen above for the same entry.
            m.SetColor(HorizontalWindows.TintProperty(i), i == 8 ? new Color(0.5f, 0.5f, 0.5f) : Color.White);
            skies.Add(m);
        }
        return skies;
    }

    /// <summary>A preview of a sky: the view from below the horizon up to the zenith, all round.</summary>
    public static Texture2D SkyPreview(Material sky, int w = 96, int h = 48)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            // Elevation at the pixel's centre, with row 0 lowest. With h = 48, y = 0 gives 0.5 /
            // 48 × 180° − 90° = −88.125° and y = 47 gives +88.125°, so the poles themselves are
            // not sampled.
            float el = (y + 0.5f) / h * MathF.PI - MathF.PI / 2;
            for (int x = 0; x < w; x++)
            {
                // Azimuth at the pixel's centre: with w = 96 the columns are 3.75° apart, running
                // from 1.875° to 358.125°, so the first and last columns do not repeat the same
                // direction.
                float az = (x + 0.5f) / w * 2 * MathF.PI;
                // Already unit length, as cos² + sin² sums to 1 for both angles. Azimuth 0 at the
                // horizon is +Z, and azimuth 90° is +X.
                var dir = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
                px[y * w + x] = SkyShading.Sample(sky, dir);
            }
        }
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = sky.Name, WrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Twelve colours fill the single 12-column row that Palette builds. A thirteenth would wrap to
    /// a second line, for which the row's height of 20 leaves no room.
    /// </summary>
    static readonly Color[] PaletteColours =
    [
        new(1, 1, 1), new(0.6f, 0.6f, 0.6f), new(0.2f, 0.2f, 0.2f), new(0, 0, 0),
        new(1, 0, 0), new(1, 0.55f, 0), new(1, 0.9f, 0.1f), new(0, 1, 0),
        new(0, 0.8f, 0.9f), new(0, 0.3f, 1), new(0.6f, 0.2f, 0.9f), new(1, 0.4f, 0.7f),
    ];

    /// <summary>
    /// Needs BuildShell to have run: the chooser takes MainGui.Instance as it is at this moment,
    /// and the light template must replace an earlier assignment. The other lookups are guarded, so
    /// a missing menu, camera or panel manager only drops or reroutes its own part.
    /// </summary>
    static void BuildViewportAids()
    {
        var ui = Aids = new ViewportAidsUI();
        var canvas = WindowLayout.NewCanvas("Viewport Aids Canvas", 8);
        // The aids' colour source: a picker on the shared palette, its swatches setting the colour directly.
        var pickerObj = new SceneObject("ViewportAidsPicker");
        // The object stays inactive while the picker is added and filled, so a step that runs on
        // activation finds its image, texture and options already set.
        pickerObj.SetActive(false);
        var picker = ui.Picker = pickerObj.AddComponent<ColorPickerNew>();
        // The picker gets an image to work with, but it is transparent, ignores the pointer and is
        // switched off, so users choose colours only through the swatches.
        picker.image = canvas.Add(new Image("ViewportAidsPalette") { Sprite = PaletteTexture, Color = Color.Clear, RaycastTarget = false });
        picker.image.SetActive(false);
        picker.TextureSource = PaletteTexture;
        picker.IncludeAlphaChannel = false;
        picker.Result = Color.White;
        pickerObj.SetActive(true);

        // ---- open buttons: a row of their own at the foot of the object menu ----
        var menu = Gizmo?.ObjectMenu;
        // Puts an opener into the object menu, or at the canvas's top edge if there is no menu.
        // The x values 8, 114 and 220 are 106 apart: a width of 100 plus a gap of 6.
        Button Opener(string name, string text, float x)
        {
            var b = new Button(name, text) { FontSize = 12 };
            if (menu != null) { menu.Add(b).PlaceTopLeft(x, 234, 100, 26); }
            else canvas.Add(b).PlaceTopLeft(x, 0, 100, 26);
            return b;
        }
        // Makes room for the opener row: 26 for the buttons and 4 spare. The row's offset of 234
        // is fixed rather than measured, so a change to the menu's own rows has to be carried over
        // to it.
        if (menu != null) menu.SizeDelta = new Vector2(menu.SizeDelta.X, menu.SizeDelta.Y + 30);
        ui.OpenBackground = Opener("SkyOpen", "Sky…", 8);
        ui.OpenReference = Opener("ReferenceOpen", "Reference…", 114);
        ui.OpenLights = Opener("LightsOpen", "Lights…", 220);

        Panel NewAidPanel(string name, string title, float height)
        {
            var p = canvas.Add(new Panel(name) { Open = false });
            // Under the 3D-text rows, left of the object menu that opens them.
            WindowLayout.PlaceAt(p, new Vector2(0, 1), WindowLayout.ViewLeft + 174, 290, 300, height);
            p.Layout = new VerticalLayoutGroup { Padding = new UIPadding(8), Spacing = 4, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true };
            p.Add(new Label(name + "Title", title) { Bold = true, FontSize = 12, LayoutHeight = 16 });
            return p;
        }
        // The 284 is the panel's width of 300 less 8 of padding on both sides, and 3 is the gap
        // between cells. Two columns give (284 − 3) / 2 = 140.5 each, twelve give (284 − 33) / 12
        // ≈ 20.9.
        UIElement PanelRow(UIElement p, string name, int columns, float height = 24)
        {
            var row = p.Add(new UIElement(name) { LayoutHeight = height });
            row.Layout = new GridLayoutGroup { CellSize = new Vector2((284 - 3 * (columns - 1)) / (float)columns, height), Spacing = new Vector2(3, 3), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = columns };
            return row;
        }
        Button Btn(UIElement row, string name, string text, Action click)
        {
            var b = row.Add(new Button(name, text) { FontSize = 11 });
            b.OnClick += click;
            return b;
        }
        // Swatches in both panels write the same picker.Result, so a colour chosen under
        // Background is also the current colour for the light commands, and the reverse.
        void Palette(UIElement p, string prefix)
        {
            var row = PanelRow(p, prefix + "Palette", 12, 20);
            for (int i = 0; i < PaletteColours.Length; i++)
            {
                // Each handler needs its own copy of the colour. A handler that read
                // PaletteColours[i] would see i after the loop, 12, and index past the end.
                var col = PaletteColours[i];
                var b = row.Add(new Button(prefix + "Swatch" + i, "") { BackgroundColor = col });
                b.OnClick += () => picker.Result = col;
                ui.Swatches.Add(b);
            }
        }

        // ---- background chooser ----
        var bg = ui.Background = NewAidPanel("BackgroundPanel", "Background", 300);
        var previewRow = bg.Add(new UIElement("BackgroundPreviewRow") { LayoutHeight = 72 });
        var source = previewRow.Add(new RawImage("BackgroundPreview") { RaycastTarget = false });
        source.PlaceTopLeft(0, 0, 144, 72);
        var swatch = previewRow.Add(new Image("BackgroundSwatch") { RaycastTarget = false });
        // Sits on the preview's lower right corner, 4 in from both edges: 112 + 28 = 140 of 144,
        // and 40 + 28 = 68 of 72.
        swatch.PlaceTopLeft(112, 40, 28, 28);
        var skyPicture = previewRow.Add(new RawImage("BackgroundPicture") { RaycastTarget = false });
        skyPicture.PlaceTopLeft(152, 0, 132, 72);
        var step = PanelRow(bg, "BackgroundStep", 2);
        var browse = PanelRow(bg, "BackgroundFiles", 2);
        var turn = PanelRow(bg, "BackgroundTurn", 2);
        var fileLabel = bg.Add(new Label("BackgroundFile", "") { FontSize = 10, LayoutHeight = 26, Wrap = true });
        Palette(bg, "Background");
        var apply = PanelRow(bg, "BackgroundApply", 1);

        var chooserObj = new SceneObject("HorizontalWindows");
        var chooser = ui.Chooser = chooserObj.AddComponent<HorizontalWindows>();
        chooser.skyBox = BuiltInSkies();
        // Parallel to skyBox: preview i shows sky i. Every preview is computed here, once, so
        // later changes to a material do not alter its picture.
        chooser.guibackgrounddefault = chooser.skyBox.Select(m => SkyPreview(m)).ToList();
        chooser.newSky = new Material(Shader.Find("Skybox/Panoramic")!, "Custom sky");
        chooser.source = source;
        chooser.displaybg = swatch;
        chooser.guibackground = skyPicture;
        chooser.picker = picker;
        // The id under which the choice is stored. The chooser's start step restores that choice
        // after the build, so the lists, images and picker it uses must all be assigned in this
        // method.
        chooser.HorID = ShellIds.BackgroundChooser;
        chooser.saveValue = true;
        chooser.file = fileLabel;
        chooser.mg = MainGui.Instance;
        ui.Previous = Btn(step, "BackgroundPrevious", "◀ Previous", chooser.previous);
        ui.Next = Btn(step, "BackgroundNext", "Next ▶", chooser.forward);
        ui.Browse = Btn(browse, "BackgroundBrowse", "Browse…", () => { chooser.Loader(); chooser.ShowButtonClick(); });
        ui.Gallery = Btn(browse, "BackgroundGallery", "Pictures…", () => { chooser.OnOpenGallaryButtonClick(); chooser.ImportTextures(); });
        ui.TurnLeft = Btn(turn, "BackgroundTurnLeft", "Turn left", () => chooser.RotateTexturenow(false));
        ui.TurnRight = Btn(turn, "BackgroundTurnRight", "Turn right", () => chooser.RotateTexturenow(true));
        ui.Apply = Btn(apply, "BackgroundApplyColour", "Apply colour", chooser.ApplyColor);

        // With a solid-colour clear the sky material would not be seen behind the scene. The full
        // name is needed because plain Camera in this class means the CameraUI property.
        if (Tarvex.Engine.Camera.Main is { } main) main.ClearFlags = CameraClearFlags.Skybox;
        // The screenshot camera clears as the main camera does.
        if (SceneObject.Find("Screenshot Camera")?.GetComponent<Camera>() is { } shot) shot.ClearFlags = CameraClearFlags.Skybox;

        // ---- reference planes ----
        var planesRoot = new SceneObject("ReferencePlanes");
        ui.Planes = [ReferencePlane(planesRoot, "FrontReference", 0), ReferencePlane(planesRoot, "SideReference", 1), ReferencePlane(planesRoot, "TopReference", 2)];
        if (MainGui.Instance is { } mg) { mg.FrontReference = ui.Planes[0]; mg.SideReference = ui.Planes[1]; }

        var rp = ui.Reference = NewAidPanel("ReferencePanel", "Reference pictures", 330);
        var toggles = PanelRow(rp, "ReferencePlanesRow", 3, 40);
        Toggle PlaneToggle(string name, string text)
        {
            var t = toggles.Add(new Toggle(name, text) { FontSize = 11 });
            var thumb = t.Add(new RawImage(name + "Thumb") { RaycastTarget = false });
            thumb.PlaceTopLeft(60, 4, 28, 28);
            return t;
        }
        ui.Front = PlaneToggle("ReferenceFront", "Front");
        ui.Side = PlaneToggle("ReferenceSide", "Side");
        ui.Top = PlaneToggle("ReferenceTop", "Top");
        var tiles = rp.Add(new ScrollView("ReferenceTiles") { LayoutHeight = 120 });
        // Five tiles fill the width exactly: 5 × 52 + 4 × 4 + 2 × 4 = 284. The content then grows
        // in height with its tiles, which gives the scroll view something to scroll.
        tiles.Content.Layout = new GridLayoutGroup { CellSize = new Vector2(52, 52), Spacing = new Vector2(4, 4), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 5, Padding = new UIPadding(4) };
        tiles.Content.FitHeight = FitMode.PreferredSize;
        // Pattern for the picture tiles, handed to ReferenceView below. It is inactive and ignored
        // by the layout, so it takes no space in the panel.
        var template = rp.Add(new Button("ReferenceTileTemplate", ""));
        template.Add(new RawImage("picture") { RaycastTarget = false }).Stretch();
        template.AddComponent(new UIReference());
        template.SetActive(false);
        template.IgnoreLayout = true;
        var selectedRow = rp.Add(new UIElement("ReferenceSelectedRow") { LayoutHeight = 40 });
        selectedRow.Add(new Label("ReferenceSelectedLabel", "Chosen:") { FontSize = 11 }).PlaceTopLeft(0, 0, 60, 40);
        var selected = selectedRow.Add(new RawImage("ReferenceSelected") { RaycastTarget = false });
        selected.PlaceTopLeft(64, 2, 36, 36);
        var commands = PanelRow(rp, "ReferenceCommands", 4);
        var overlayRow = PanelRow(rp, "ReferenceOverlayRow", 1);

        var view = ui.References = new SceneObject("ReferenceView").AddComponent<ReferenceView>();
        // refObject and refSceneObject are matched by position, so toggles and planes must keep
        // the same front, side, top order.
        view.refObject = [ui.Front, ui.Side, ui.Top];
        view.refSceneObject = ui.Planes;
        view.null_image = Texture2D.BlackTexture;
        view.add_image = PlusPicture();
        view.scrollView = tiles;
        view.scrollContent = tiles.Content;
        view.Itemtemplate = template;
        view.SelectedImage = selected;
        ui.Assign = Btn(commands, "ReferenceAssign", "Assign", view.AssignImage);
        ui.Turn = Btn(commands, "ReferenceTurn", "Turn", view.RotateObject);
        ui.Grow = Btn(commands, "ReferenceGrow", "+", view.ScaleObject);
        ui.Shrink = Btn(commands, "ReferenceShrink", "−", view.ScaleObject_sub);

        // ---- 2D reference overlay over the 3D view ----
        var area = canvas.Add(new UIElement("ReferenceOverlayArea"));
        // Stretches over the whole canvas, then the offsets trim the left column, the bottom bar
        // and the camera column. OffsetMax is measured from the right edge, hence the negative
        // value.
        area.AnchorMin = Vector2.Zero; area.AnchorMax = Vector2.One;
        area.OffsetMin = new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar);
        area.OffsetMax = new Vector2(-WindowLayout.CameraColumn - 12, 0);
        area.SetActive(false);
        // The board ignores the pointer, so a press on the picture reaches the 3D view beneath;
        // the handles are what the user drags.
        var board = ui.Board = area.Add(new RawImage("ReferenceBoard") { RaycastTarget = false, Texture = Texture2D.WhiteTexture });
        board.SizeDelta = new Vector2(450, 450);
        Image Handle(string name, Vector2 anchor, Color c)
        {
            var h = board.Add(new Image(name) { Color = c });
            // Equal anchors pin the handle to one point of the board with a fixed size of 26, so
            // it keeps to its edge or corner when the board's size changes.
            h.AnchorMin = h.AnchorMax = anchor;
            h.SizeDelta = new Vector2(26, 26);
            h.AddComponent(new DragAndDropTracker());
            return h;
        }
        ui.RotateHandle = Handle("ReferenceRotateHandle", new Vector2(0.5f, 1), new Color(0.95f, 0.7f, 0.1f));
        ui.ScaleHandle = Handle("ReferenceScaleHandle", new Vector2(1, 0), new Color(0.2f, 0.7f, 1f));
        ui.FadeHandle = Handle("ReferenceFadeHandle", new Vector2(0, 0), new Color(0.9f, 0.9f, 0.9f));
        var overlay = ui.Overlay = new SceneObject("ReferenceUI2D").AddComponent<ReferenceUI2D>();
        overlay.boardcolor = board;
        // The same image ReferenceView uses as SelectedImage, so a tile picked there is also the
        // overlay's source.
        overlay.chosen = selected;
        overlay.target = board;
        overlay.overlay = area;
        overlay.dragAndDropRotate = ui.RotateHandle.GetComponent<DragAndDropTracker>();
        overlay.dragAndDropScale = ui.ScaleHandle.GetComponent<DragAndDropTracker>();
        overlay.dragAndDropAlpha = ui.FadeHandle.GetComponent<DragAndDropTracker>();
        ui.OverlayToggle = overlayRow.Add(new Toggle("ReferenceOverlayToggle", "2D reference over the view") { FontSize = 11 });
        ui.OverlayToggle.OnValueChanged += overlay.togglerefobject;

        // ---- lights (panel 34) and the light template ----
        var lp = ui.Lights = NewAidPanel("LightsPanel", "Lights", 150);
        lp.Add(new Label("LightsHint", "Pick a colour, then add a light or colour the selected ones.") { FontSize = 10, Wrap = true, LayoutHeight = 26 });
        Palette(lp, "Lights");
        var lightRow = PanelRow(lp, "LightsCommands", 2);
        ui.NewLight = Btn(lightRow, "LightsNew", "New light", picker.PUBLIC_NewLight);
        ui.ColourLights = Btn(lightRow, "LightsColour", "Colour lights", picker.PUBLIC_SetColor_FindObjectsByLight);
        ui.LightTemplate = LightTemplate();
        // Replaces the directional light that BuildShell stored in this field, so this must run
        // after the shell section.
        if (MainGui.Instance is { } mgl) mgl.LightObject = ui.LightTemplate;

        if (UIPanelManager.Instance is { } panels)
        {
            while (panels.panels.Count <= LightsPanelIndex) panels.panels.Add(null);
            panels.panels[LightsPanelIndex] = lp;
        }
        // Works beside the widget type of the same name, because new Toggle(...) looks up types
        // only.
        void Toggle(Panel p) => p.Open = !p.Open;
        // The sky and reference panels occupy the same place, so each opener closes the other
        // first. A second press closes its own panel.
        ui.OpenBackground.OnClick += () => { ui.Reference.Open = false; Toggle(ui.Background); };
        ui.OpenReference.OnClick += () => { ui.Background.Open = false; Toggle(ui.Reference); };
        // The lights panel is opened by index through the panel manager, and toggled directly only
        // when there is no manager.
        ui.OpenLights.OnClick += () =>
        {
            ui.Background.Open = ui.Reference.Open = false;
            if (UIPanelManager.Instance is { } pm) pm.ChangePanel(LightsPanelIndex);
            else Toggle(ui.Lights);
        };
    }

    /// <summary>The add tile's picture: a plus on dark grey.</summary>
    static Texture2D PlusPicture()
    {
        // Each bar is 3 pixels thick (15 to 17) and 19 long (7 to 25), centred on pixel 16.
        const int n = 32;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                px[y * n + x] = (System.Math.Abs(x - n / 2) < 2 && y > 6 && y < n - 6) || (System.Math.Abs(y - n / 2) < 2 && x > 6 && x < n - 6)
                    ? new Color32(230, 230, 230, 255) : new Color32(60, 62, 66, 255);
        var t = new Texture2D(n, n, TextureFormat.RGBA32, false) { Name = "Add picture" };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>A reference plane 5 units behind the origin as seen from the front (0), the side (1) or the top (2):
    /// a 2 × 2 double-sided picture quad in its picture axes, hidden until it has a picture.</summary>
    static SceneObject ReferencePlane(SceneObject parent, string name, int kind)
    {
        // Layer 2 keeps the plane off SculptLayer (11), the layer that models use.
        var o = new SceneObject(name) { Layer = 2, Tag = "reference" };
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = kind switch { 0 => new Vector3(0, 0, 5), 1 => new Vector3(-5, 0, 0), _ => new Vector3(0, -5, 0) };
        // U and V are the picture's right and up axes in the plane: X and Y for the front, Z and Y
        // for the side, X and Z for the top. The side's first corner, −U − V, is (0, −1, −1) with
        // texture coordinate (0, 0). V × U points from the plane towards the origin in all three
        // cases.
        Vector3 U = kind == 1 ? Vector3.UnitZ : Vector3.UnitX, V = kind == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var mesh = new Mesh
        {
            Name = name,
            Vertices = [-U - V, -U + V, U + V, U - V],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateNormals();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var mat = new Material(Shader.Find("Unlit/Texture")!, name) { Color = Color.White };
        mat.SetFloat("_Cull", 0);
        o.AddComponent<MeshRenderer>().SharedMaterial = mat;
        o.SetActive(false);
        return o;
    }

    /// <summary>The light template (inactive): a root "Light" whose child carries a point light of range 10, its gizmo
    /// and a per-object state.</summary>
    static SceneObject LightTemplate()
    {
        var root = new SceneObject("Light") { Tag = "Parent" };
        // Inactive before the child is attached, so the template's own light never shines in the
        // scene. A copy takes this flag too and has to be switched on.
        root.SetActive(false);
        var child = new SceneObject("Light") { Tag = "Finish", Layer = SculptLayer };
        child.Transform.SetParent(root.Transform, false);
        var light = child.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 10;
        light.Intensity = 100;
        // Repeats the type set on the Light above as a number; the two must be changed together.
        child.AddComponent<LightsView>().type = (int)LightType.Point;
        child.AddComponent<statusholder>();
        return root;
    }
}
