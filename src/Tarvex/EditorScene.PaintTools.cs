/*
 * Builds the texture-mode tool panels and the split view, and keeps both in step with the current
 * mode. BuildPaintTools needs the shell, the main GUI, the paint panel and the layer panel to
 * exist; it hands their objects to TextureSync, then creates five floating panels whose controls
 * mostly call that TextureSync. BuildSplitView adds the canvas, a UV camera and three model
 * cameras, and hangs the layout changes on the events of ClickAndDrag. Both record what they
 * create in one PaintToolsUI. At run time ModelViews aims the model cameras, while PaintToolsView
 * docks or hides panels as the split view and texture mode change.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public static partial class EditorScene
{
    /// <summary>The texture-mode tool panels of the last build (tests read them).</summary>
    public static PaintToolsUI? PaintTools { get; private set; }

    /// <summary>
    /// BuildPaintTools publishes this object before filling it, so the null! fields stay null until
    /// their section of the build has run.
    /// </summary>
    public sealed class PaintToolsUI
    {
        /// <summary>
        /// Openers and Panels share the short panel keys, such as "Fill" or "Split". PaintToolsView
        /// looks up "Split" by that text, so renaming the key stops the docking.
        /// </summary>
        public Dictionary<string, Button> Openers = new();
        public Dictionary<string, Panel> Panels = new();
        /// <summary>
        /// Buttons, Sliders and Toggles are keyed by widget name across all panels. A repeated name
        /// would replace the earlier entry without an error, so names have to stay unique within
        /// each dictionary.
        /// </summary>
        public Dictionary<string, Button> Buttons = new();
        public Dictionary<string, Slider> Sliders = new();
        public Dictionary<string, Toggle> Toggles = new();
        public Image FillSwatch = null!, PaintSwatch = null!;
        public RawImage NormalPreview = null!;
        public UIElement ObjectFill = null!;
        public Generator TextureLibrary = null!, AlphaLibrary = null!, DecalLibrary = null!;
        public Toggle CropToggle = null!;
        public ClickAndDrag Canvas = null!;
        public Camera UvCamera = null!;
        /// <summary>
        /// Ordered front, side, top. ModelViews and the layout events rely on these positions.
        /// </summary>
        public Camera[] Views = [];
        public SceneObject MainLight = null!;
    }

    /// <summary>Width and height of a tool panel.</summary>
    const float ToolPanelWidth = 300, ToolPanelHeight = 400;
    /// <summary>Room the tool panels leave above them (the 3D-text rows) and below them (the UV rows), canvas units.</summary>
    const float ToolPanelTop = 282, ToolPanelBottom = 170;

    /// <summary>
    /// The texture-mode tools: a grid of openers in the layer panel, each showing one floating panel over the left of
    /// the 3D view (fill and colour, picture and size, material, lights, split view), the colour-picker template, the
    /// library lists, the canvas's pointer component, the UV view camera and three extra views, and the preset materials.
    /// </summary>
    static void BuildPaintTools(TextureSync sync, UIElement layerPanel)
    {
        var shell = Shell;
        var mg = MainGui.Instance;
        // Leaves before PaintTools is assigned, so a build that cannot run keeps the previous
        // value. BuildSplitView relies on this check when it uses LayerPanel without testing it
        // again.
        if (shell == null || mg == null || Paint == null || LayerPanel == null) return;
        var ui = PaintTools = new PaintToolsUI();
        sync.mg = mg;
        sync.pv = PaintVerts.Instance;
        sync.sourceObject = LayerPanel.SourcePlane;
        // Shares the image of the brush panel instead of making a second one, so a click on a
        // colour swatch changes the very image that sync holds.
        sync.colorwheelPaint = Paint.Color;
        sync.AlphaPaintBrushTexture = Paint.Stamp;
        var lit = Shader.Find("Tarvex/Lit")!;
        var clear = new Material(lit, "TransparentLit") { RenderQueue = 3000 };
        sync.materialdata = [new Material(Shader.Find("Tarvex/Unlit")!, "PlainUnlit"), clear, new Material(lit, "OpaqueLit")];
        ui.MainLight = sync.mainLight = SceneObject.Find("Directional Light")!;

        // Openers in the layer panel.
        var grid = layerPanel.Add(new UIElement("PaintToolOpeners") { LayoutHeight = 2 * 22 + 3 });
        grid.Layout = new GridLayoutGroup { CellSize = new Vector2(72, 22), Spacing = new Vector2(3, 3), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3 };
        // The grid was added at the end, so it does not shift the index found here. Without an
        // element named "LayerPreviews" the result is -1 and the grid stays last.
        int at = layerPanel.Children.ToList().FindIndex(c => c.Name == "LayerPreviews");
        if (at >= 0) grid.SetSiblingIndex(at);

        // Their own canvas, below the dialogs (the file browser covers them).
        var c = WindowLayout.NewCanvas("Paint Tools Canvas", 6);
        // Creates a hidden panel together with the button that opens it, and registers both under
        // the same key. Controls are added by the caller afterwards, in top-to-bottom order.
        Panel NewPanel(string key, string caption)
        {
            var p = c.Add(new Panel("PaintTool" + key) { Transition = PanelTransition.None });
            PlaceToolPanel(p, docked: false);
            p.Layout = new VerticalLayoutGroup { Padding = new UIPadding(6), Spacing = 3, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true };
            p.Add(new Label(key + "Title", caption) { Bold = true, FontSize = 12, LayoutHeight = 16 });
            p.SetActive(false);
            ui.Panels[key] = p;
            var open = grid.Add(new Button("Open" + key, caption) { FontSize = 10 });
            open.OnClick += () =>
            {
                // Has to be read before the loop, because the loop closes this panel too. Reading
                // it first makes a second click on the opener close the panel instead of opening
                // it again.
                bool show = !p.ActiveSelf;
                foreach (var other in ui.Panels.Values) other.SetActive(false);
                p.SetActive(show);
                // The lists are refreshed each time the fill panel opens. The library fields are
                // read at click time; they are still null when this handler is created and are set
                // further down.
                if (show && key == "Fill") { ui.TextureLibrary.RefreshTextureList(); ui.DecalLibrary.RefreshPaintAlphaStencilTextureList(); }
            };
            ui.Openers[key] = open;
            return p;
        }
        // Adds a grid of fixed height, so rows must be large enough for what the caller puts in.
        // Three rows take 3 * 22 + 2 * 3 = 72.
        UIElement Row(Panel p, string name, int cols, int rows = 1)
        {
            var r = p.Add(new UIElement(name) { LayoutHeight = rows * 22 + (rows - 1) * 3 });
            // Subtracts the panel's padding of 6 on both sides and the gaps between columns: three
            // columns get (300 - 12 - 6) / 3 = 94 each.
            float cell = (ToolPanelWidth - 12 - (cols - 1) * 3) / cols;
            r.Layout = new GridLayoutGroup { CellSize = new Vector2(cell, 22), Spacing = new Vector2(3, 3), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = cols };
            return r;
        }
        Button B(UIElement row, string name, string text, Action a)
        {
            var b = row.Add(new Button(name, text) { FontSize = 10 });
            b.OnClick += a;
            ui.Buttons[name] = b;
            return b;
        }
        Slider S(Panel p, string name, string caption, float min, float max, float value, Action<float> a)
        {
            p.Add(new Label(name + "Label", caption) { FontSize = 10, LayoutHeight = 12 });
            var s = p.Add(new Slider(name) { Min = min, Max = max, Value = value, LayoutHeight = 14 });
            // Attached after the starting value is set, so building a slider does not call its
            // action. The starting values are therefore only shown, not sent to sync.
            s.OnValueChanged += a;
            ui.Sliders[name] = s;
            return s;
        }
        Toggle T(UIElement row, string name, string text, Action<bool> a)
        {
            var t = row.Add(new Toggle(name, text) { FontSize = 10 });
            t.OnValueChanged += a;
            ui.Toggles[name] = t;
            return t;
        }
        // Builds a scrolling tile list and the Generator that fills it. The caller decides when
        // the list is filled; here it stays empty.
        Generator Library(Panel p, string name)
        {
            var holder = p.Add(new UIElement(name + "Holder") { LayoutHeight = 40 });
            var scroll = holder.Add(new ScrollView(name));
            scroll.Stretch();
            scroll.Content.Layout = new GridLayoutGroup { CellSize = new Vector2(34, 34), Spacing = new Vector2(3, 3), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 8 };
            // Lets the content grow with its rows, so that it can become taller than the 40-unit
            // holder and scroll.
            scroll.Content.FitHeight = FitMode.PreferredSize;
            // A template for the list's tiles, not a tile of its own: it is inactive and sits
            // outside the scroll content, so it neither shows nor takes a grid cell.
            var tile = holder.Add(new Button(name + "Tile", "") { IgnoreLayout = true });
            tile.Add(new RawImage("TileImage") { RaycastTarget = false }).Stretch(2, 2, 2, 2);
            tile.SetActive(false);
            var g = new SceneObject(name).AddComponent<Generator>();
            g.mg = mg;
            g.scrollContent = scroll.Content;
            g.Itemtemplate = tile;
            return g;
        }

        // ---- fill and colour ----
        var fill = NewPanel("Fill", "Fill…");
        fill.Add(new Label("TextureLibraryLabel", "Texture library (pick a fill texture)") { FontSize = 10, LayoutHeight = 12 });
        ui.TextureLibrary = Library(fill, "TextureLibrary");
        // The same Generator that the opener refreshes, so sync and the panel work on one list.
        sync.gen = ui.TextureLibrary;
        fill.Add(new Label("StampLibraryLabel", "Stamps (pick a stamp)") { FontSize = 10, LayoutHeight = 12 });
        ui.DecalLibrary = Library(fill, "StampLibrary");
        // Has no scroll list or tile template, unlike the other two libraries. It is created here
        // because the canvas component receives all three generators.
        ui.AlphaLibrary = new SceneObject("AlphaLibrary").AddComponent<Generator>();
        ui.AlphaLibrary.mg = mg;
        var swatches = fill.Add(new UIElement("FillSwatches") { LayoutHeight = 24 });
        swatches.Add(new Label("PaintSwatchLabel", "Paint fill") { FontSize = 10, Alignment = TextAnchor.MiddleLeft }).PlaceTopLeft(0, 0, 60, 24);
        ui.PaintSwatch = swatches.Add(new Image("PaintFillSwatch") { Color = new Color(1, 1, 1, 1), CornerRadius = 3, RaycastTarget = false });
        ui.PaintSwatch.PlaceTopLeft(62, 2, 20, 20);
        swatches.Add(new Label("FillSwatchLabel", "Object fill") { FontSize = 10, Alignment = TextAnchor.MiddleLeft }).PlaceTopLeft(150, 0, 60, 24);
        ui.FillSwatch = swatches.Add(new Image("ObjectFillSwatch") { Color = new Color(1, 1, 1, 1), CornerRadius = 3, RaycastTarget = false });
        ui.FillSwatch.PlaceTopLeft(212, 2, 20, 20);
        var sw = Row(fill, "FillSwatchButtons", 2);
        // Takes red, green and blue from the picked colour but keeps the swatch's own alpha, so
        // the opacity set before survives. Picking (1, 0, 0, 1) with the swatch at alpha 0.4 gives
        // (1, 0, 0, 0.4).
        B(sw, "PaintSwatchFromColour", "Paint colour → paint fill", () => ui.PaintSwatch.Color = MainGui.colorpicked with { A = ui.PaintSwatch.Color.A });
        B(sw, "FillSwatchFromColour", "Paint colour → object fill", () => ui.FillSwatch.Color = MainGui.colorpicked with { A = ui.FillSwatch.Color.A });
        S(fill, "FillOpacity", "Object fill opacity", 0, 1, 1, sync.SetOpacity);
        S(fill, "SimpleOpacity", "Paint fill opacity", 0, 1, 1, sync.SetSimpleOpacity);
        // Three rows of three hold the eight buttons and the toggle below exactly; another command
        // needs a fourth row.
        var f1 = Row(fill, "FillCommands", 3, 3);
        B(f1, "FillPaint", "Fill paint", sync.FillPaint);
        B(f1, "FillObject", "Fill object", sync.FillObject);
        B(f1, "FillMatCap", "Matcap fill", sync.FillMatCapObject);
        B(f1, "SculptStamp", "Sculpt stamp", sync.FillAlbhaBrush);
        B(f1, "PaintStamp", "Paint stamp", sync.FillPaintAlbhaBrush);
        B(f1, "PickColour", "Pick colour…", () => sync.AdvColorPicker(ColorPickerTemplate));
        B(f1, "GenerateNormal", "Normal map", sync.GenerateNormalMap);
        B(f1, "FillBump", "Bump map", sync.FillBumpMapObject);
        // Only stores the choice in a static flag; nothing is filled at the moment of the click.
        T(f1, "BumpWithFill", "Bump + fill", v => TextureSync.bumpmap = v);
        var objectFill = ui.ObjectFill = fill.Add(new UIElement("ObjectFillPanel") { LayoutHeight = 34 });
        ui.NormalPreview = objectFill.Add(new RawImage("NormalPreview") { RaycastTarget = false });
        ui.NormalPreview.PlaceTopLeft(0, 1, 32, 32);
        objectFill.Add(new Label("NormalPreviewLabel", "Normal map preview") { FontSize = 10, Alignment = TextAnchor.MiddleLeft }).PlaceTopLeft(38, 0, 150, 34);
        // The elements are handed over by position, without names, so check how ExtraObjects is
        // read before reordering or inserting any.
        sync.ExtraObjects = [objectFill, ui.NormalPreview, ui.FillSwatch, Paint.Stamp, ui.PaintSwatch];

        // ---- picture and size ----
        var image = NewPanel("Image", "Image…");
        var i1 = Row(image, "ImageCommands", 2);
        // Closes the panel before the import starts; the opener has to be clicked to show it
        // again.
        B(i1, "ImportImages", "Import pictures…", () => { image.SetActive(false); sync.ImportTextures(); });
        B(i1, "FitSource", "Fit stamp plane", sync.ResizeImage);
        image.Add(new Label("SizeLabel", "Paint size (square, height)") { FontSize = 10, LayoutHeight = 12 });
        var sizes = Row(image, "SizeRow", 4);
        // The caption itself is passed as text, because ResizeTexture also serves the size field,
        // whose OnEndEdit delivers a string.
        foreach (var n in new[] { "512", "1024", "2048", "4096" }) B(sizes, "Size" + n, n, () => sync.ResizeTexture(n));
        image.Add(new Label("StepLabel", "Tiling and offset steps") { FontSize = 10, LayoutHeight = 12 });
        var steps = Row(image, "StepRow", 4, 2);
        foreach (var (t, name) in new[] { ("x", "Tile X"), ("y", "Tile Y"), ("Xoff", "Offset X"), ("Yoff", "Offset Y") })
        {
            B(steps, "Inc" + t, name + " +", () => sync.increment(t));
        }
        // A second loop, so that the four minus buttons fill the second grid row and each one lies
        // under its plus button. A single loop would place the pairs side by side.
        foreach (var (t, name) in new[] { ("x", "Tile X"), ("y", "Tile Y"), ("Xoff", "Offset X"), ("Yoff", "Offset Y") })
            B(steps, "Dec" + t, name + " −", () => sync.Decrement(t));
        image.Add(new Label("FieldsHint", "The layer panel's fields: size, height, names, tiling and offset (Enter applies).") { FontSize = 10, Wrap = true, LayoutHeight = 28 });
        // The layer panel's mirrored fields apply on Enter.
        if (sync.TextureSize != null) sync.TextureSize.OnEndEdit += sync.ResizeTexture;
        // A field that is null is skipped, so the buttons of this panel work even when the layer
        // panel offers no text fields.
        if (sync.TextureHeightSize != null) sync.TextureHeightSize.OnEndEdit += sync.ResizeHeightOnly;
        if (sync.TextureName != null) sync.TextureName.OnEndEdit += sync.RenameTexture;
        if (sync.MaterialName != null) sync.MaterialName.OnEndEdit += sync.RenameMaterialTexture;
        if (sync.Xscale != null) sync.Xscale.OnEndEdit += sync.manualInputX;
        if (sync.Yscale != null) sync.Yscale.OnEndEdit += sync.manualInputY;
        if (sync.Xoffset != null) sync.Xoffset.OnEndEdit += sync.manualInputXoffset;
        if (sync.Yoffset != null) sync.Yoffset.OnEndEdit += sync.manualInputYoffset;

        // ---- material look ----
        var look = NewPanel("Material", "Material…");
        var m1 = Row(look, "Presets", 3);
        B(m1, "PresetOpaque", "Opaque lit", () => sync.AssignMaterial(0));
        B(m1, "PresetTransparent", "Transparent lit", () => sync.AssignMaterial(1));
        B(m1, "PresetPlain", "Plain unlit", () => sync.AssignMaterial(2));
        // These starting values are constants and are not read from the selected object's
        // material.
        S(look, "Metallic", "Metallic", 0, 1, 0, sync.SliderMetallic);
        S(look, "Smoothness", "Smoothness", 0, 1, 0.45f, sync.SliderSmoothness);
        S(look, "Intensity", "Reflection intensity", 0, 1, 0, sync.SliderIntensity);
        S(look, "BumpScale", "Bump scale", 0, 2, 1, sync.SliderBumpScale);
        S(look, "MatCapMix", "Matcap mix", 0, 1, 0, sync.SliderDifvsMatCap);
        S(look, "WireThickness", "Wire thickness", 0, 2, 1, sync.SliderWireThickness);
        var m2 = Row(look, "WireRow", 4, 2);
        var wire = T(m2, "Wireframe", "Wireframe", sync.WireFrameToggle);
        // The settings' switch and this one show the same view.
        if (Shell?.Wireframe is { } settingsWire)
        {
            // Copied before the two switches are linked, so the settings' switch gives the first
            // value and cannot be overwritten by the new toggle.
            wire.IsOn = settingsWire.IsOn;
            // Each switch sets the other. This ends after one round only if assigning the value a
            // toggle already has raises no event; a toggle that reported unchanged values would
            // make the two handlers call each other endlessly.
            settingsWire.OnValueChanged += on => wire.IsOn = on;
            wire.OnValueChanged += on => settingsWire.IsOn = on;
        }
        B(m2, "WireHidden", "Wires off", () => sync.WireFrameCycle(0));
        B(m2, "WireFront", "Front wires", () => sync.WireFrameCycle(1));
        B(m2, "WireThrough", "See-through", () => sync.WireFrameCycle(2));
        B(m2, "MaskStart", "Mask overlay", sync.DrawMaskStart);
        B(m2, "FixSeams", "Fix seams", sync.FixSeams);
        B(m2, "RepairUv", "Repair UVs", sync.Repair);

        // ---- lights ----
        var lights = NewPanel("Lights", "Lights…");
        // Starts from the real light's intensity, or from 1 when the scene has no "Directional
        // Light" or that object has no Light component.
        S(lights, "MainLightIntensity", "Main light intensity", 0, 3, ui.MainLight?.GetComponent<Light>()?.Intensity ?? 1, sync.SetMainLightIntensity);
        var l1 = Row(lights, "MainLightTurn", 4);
        B(l1, "TurnLeft", "Turn −15°", () => sync.SetMainXLightRotate(-15));
        B(l1, "TurnRight", "Turn +15°", () => sync.SetMainXLightRotate(15));
        B(l1, "TiltUp", "Tilt −15°", () => sync.SetMainYLightRotate(-15));
        B(l1, "TiltDown", "Tilt +15°", () => sync.SetMainYLightRotate(15));
        S(lights, "LightIntensity", "Selected lights' intensity", 0, 3, 1, sync.SetLightIntensity);
        var l2 = Row(lights, "LightTypes", 3);
        B(l2, "LightSpot", "Spot", () => sync.CycleThroughType(0));
        B(l2, "LightDirectional", "Directional", () => sync.CycleThroughType(1));
        B(l2, "LightPoint", "Point", () => sync.CycleThroughType(2));
        var l3 = Row(lights, "LightGizmos", 1);
        T(l3, "HideLightGizmos", "Hide light gizmos", sync.HideLightGizmo);

        // ---- split view ----
        var split = NewPanel("Split", "Split view…");
        // The rows are created as the arguments are evaluated, from left to right, which also
        // fixes their order in the panel: edit, tools, layouts. B and T are passed along so that
        // the split view's controls land in the same dictionaries.
        BuildSplitView(sync, ui, split, Row(split, "SplitEdit", 2, 2), Row(split, "SplitTools", 3, 2), Row(split, "SplitLayouts", 3, 2), B, T);
        new SceneObject("PaintToolsView").AddComponent<PaintToolsView>().ui = ui;
    }

    /// <summary>A tool panel over the left of the 3D view, or (docked, the split view's panel) low in the right half.</summary>
    public static void PlaceToolPanel(Panel p, bool docked)
    {
        // Resets the scale, because the floating placement may have shrunk the panel. The height
        // of 200 just holds the contents: title 16, three grids of 47, hint 14, four gaps of 3 and
        // padding 12 make 195.
        if (docked) { WindowLayout.PlaceAt(p, new Vector2(0, 1), 650, 436, ToolPanelWidth, 200); p.LocalScale = Vector2.One; }
        else
        {
            // Below the 3D-text rows and above the UV rows, scaled to the room between them.
            WindowLayout.PlaceAt(p, new Vector2(0, 1), WindowLayout.ViewLeft + 8, ToolPanelTop, ToolPanelWidth, ToolPanelHeight);
            // Shrinks the panel evenly when the room is less than its height, and never enlarges
            // it. With a reference height of 800 the room is 800 - 282 - 170 = 348, so the scale
            // is 0.87.
            p.LocalScale = new Vector2(MathF.Min(1f, (WindowLayout.Reference.Y - ToolPanelTop - ToolPanelBottom) / ToolPanelHeight));
        }
    }

    /// <summary>
    /// Converts a hue in turns, with saturation and value from 0 to 1, to an opaque colour. Hue 0.5
    /// with s = v = 1 lands in sector 3 with f = 0 and gives (0, 1, 1).
    /// </summary>
    static Color Hsv(float h, float s, float v)
    {
        // Wraps the hue into 0..1 before scaling it to the six sectors. The added 1 is needed for
        // negative input, since % keeps the sign: -0.25 becomes 0.75 and then 4.5.
        h = (h % 1 + 1) % 1 * 6;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch { 0 => new(v, t, p, 1), 1 => new(q, v, p, 1), 2 => new(p, v, t, 1), 3 => new(p, q, v, 1), 4 => new(t, p, v, 1), _ => new(v, p, q, 1) };
    }
}

public static partial class EditorScene
{
    /// <summary>Where the split view's canvas lives, far from the models.</summary>
    public static readonly Vector3 CanvasHome = new(0, 1000, 0);

    /// <summary>The split view: the canvas's pointer component and collider, the UV view camera looking down at it,
    /// three further views of the active model, the layout events and the panel's edit, crop, rotate, restore and save
    /// buttons.</summary>
    static void BuildSplitView(TextureSync sync, PaintToolsUI ui, Panel panel, UIElement edit, UIElement tools, UIElement layouts,
        Func<UIElement, string, string, Action, Button> B, Func<UIElement, string, string, Action<bool>, Toggle> T)
    {
        var canvas = LayerPanel!.UvCanvas;
        // May be null; the mask changes below allow for a scene without a main camera.
        var main = Tarvex.Engine.Camera.Main;
        // The mesh and the position are set before the collider is added, so the collider is
        // created on the finished canvas.
        canvas.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Plane(10f, 1);
        canvas.Transform.Position = CanvasHome;
        canvas.AddComponent<MeshCollider>();
        var drag = ui.Canvas = canvas.AddComponent<ClickAndDrag>();
        drag.home = CanvasHome;
        drag.mg = MainGui.Instance;
        drag.generators = [ui.TextureLibrary, ui.AlphaLibrary, ui.DecalLibrary];

        var uvObj = new SceneObject("UVCamera") { Layer = maxCamera.CameraLayer };
        var uvCam = ui.UvCamera = uvObj.AddComponent<Camera>();
        uvCam.FieldOfView = 40f;
        // This camera sees the UV layer alone, so the models stay out of the canvas view.
        uvCam.CullingMask = 1 << TextureSync.UvLayer;
        uvCam.BackgroundColor = new Color(0.12f, 0.12f, 0.13f, 1f);
        uvCam.Depth = 5;
        uvObj.Transform.Position = CanvasHome + new Vector3(0, TextureSync.UvCameraDistance, 0);
        uvObj.Transform.Rotation = Rotation.Euler(90, TextureSync.UvCameraAngle, 0);
        var orbit = uvObj.AddComponent<maxCameraUV>();
        orbit.target = canvas.Transform;
        // All three distances and the angles below repeat the pose just given to the transform, so
        // the orbit control starts where the camera already is and has nothing to move towards.
        orbit.distance = orbit.currentDistance = orbit.desiredDistance = TextureSync.UvCameraDistance;
        orbit.xDeg = TextureSync.UvCameraAngle;
        orbit.yDeg = 90;
        orbit.maxDistance = 60;
        uvCam.Enabled = false;
        // Clears only the UV layer's bit and keeps the rest of the mask. It has to come before the
        // further views are made, because they copy this mask and should leave out the canvas too.
        if (main != null) main.CullingMask &= ~(1 << TextureSync.UvLayer);

        var views = new Camera[3];
        string[] names = ["FrontView", "SideView", "TopView"];
        for (int i = 0; i < 3; i++)
        {
            var v = new SceneObject(names[i]) { Layer = maxCamera.CameraLayer }.AddComponent<Camera>();
            v.FieldOfView = 40f;
            v.NearClipPlane = 0.05f;
            v.CullingMask = main?.CullingMask ?? Layers.Everything;
            v.BackgroundColor = new Color(0.14f, 0.15f, 0.17f, 1f);
            // Gives the views depths 6, 7 and 8, above the UV camera's 5, so no two of these
            // cameras share a depth.
            v.Depth = 6 + i;
            v.Enabled = false;
            views[i] = v;
        }
        ui.Views = views;
        new SceneObject("ViewRig").AddComponent<ModelViews>().views = views;
        // The UV camera takes index 0, so model view k is found at index k + 1.
        drag.cameras = [uvCam, views[0], views[1], views[2]];
        for (int n = 0; n < 3; n++)
        {
            // A copy for each pass: the handlers run later, when the loop variable n, which they
            // would all share, has already reached 3.
            int type = n;
            drag.OnEvents[n].AddListener(() =>
            {
                ClickAndDrag.multiviews = true;
                canvas.SetActive(true);
                uvCam.Enabled = true;
                // Turns on the first type + 1 model views and turns the others off, so a switch to
                // a smaller layout works too. With the UV camera, type 0 gives two views, type 1
                // three and type 2 four, as the button captions say.
                for (int k = 0; k < 3; k++) views[k].Enabled = k <= type;
                drag.screentype = type;
                // Called last, so that it runs with the cameras enabled and screentype already set
                // for the new layout.
                drag.OnOrientationChange();
            });
        }
        // Shared by the fourth layout event and the "Close split" button, so both ways out do the
        // same. The UV camera, the canvas and the multiviews flag are not touched directly here;
        // look at CameraRestore before changing how the split view ends.
        void Leave()
        {
            sync.CameraRestore();
            foreach (var v in views) v.Enabled = false;
            drag.switchnow = false;
        }
        drag.OnEvents[3].AddListener(Leave);

        B(edit, "EditStamp", "Edit stamp", sync.EditTexture);
        B(edit, "EditDecal", "Edit decal", sync.EditPhotoTexture);
        B(edit, "EditTexture", "Edit texture", sync.Edit3DObjectTexture);
        B(edit, "EditObjectTexture", "Edit object texture", sync.EditUVObjectTexture);
        // Kept in a field of its own and, through T, also in Toggles under "Crop"; both refer to
        // the same toggle.
        ui.CropToggle = T(tools, "Crop", "Crop", v => drag.switchcrop(v));
        B(tools, "RotateCanvas", "Rotate 90°", drag.RotateTexture);
        B(tools, "RestoreCanvas", "Restore", drag.RestoreTexture);
        B(tools, "SaveCanvas", "Save", drag.SaveNewTexture);
        B(tools, "ResetCanvas", "Centre canvas", drag.Reset);
        B(tools, "CloseSplit", "Close split", Leave);
        B(layouts, "LayoutOnOff", "Views on/off", drag.switchactions);
        B(layouts, "Layout0", "Two views", () => drag.switchactions(0));
        B(layouts, "Layout1", "Three views", () => drag.switchactions(1));
        B(layouts, "Layout2", "Four views", () => drag.switchactions(2));
        B(layouts, "ResetViews", "Aim views", drag.GetCameraForMousePositionResetView);
        // Without a sculpt engine the split command is skipped, but the layout is still refreshed.
        B(layouts, "SplitCommand", "Multi-view", () => { SculptEngine.Instance?.cameraSplit(); drag.OnOrientationChange(); });
        panel.Add(new Label("SplitHint", "The canvas: strokes paint the picture; Crop, then drag.") { FontSize = 10, LayoutHeight = 14 });
    }
}

/// <summary>Keeps the further views aimed at the active model from the front, the side and above.</summary>
public class ModelViews : Behaviour
{
    /// <summary>
    /// Must hold front, side and top in this order. With fewer than three entries LateUpdate does
    /// nothing.
    /// </summary>
    public Camera[] views = [];

    public override void LateUpdate()
    {
        // Leaves early while no view is enabled, so the bounds are not computed when nobody sees
        // the result. One enabled view is enough to aim all three.
        if (views.Length < 3 || !views.Any(v => v.Enabled)) return;
        var b = PaintVerts.GetBounds(PaintVerts.plane);
        // Backs off in proportion to the diagonal of the bounds: a size of (3, 4, 0) has diagonal
        // 5 and gives 5 * 1.6 + 1 = 9. A 40-degree field of view needs about 1.46 diagonals to
        // hold the bounding sphere, so 1.6 leaves a margin. The minimum of 1 keeps the camera at
        // least 2.6 away from a tiny or empty model.
        float d = System.Math.Max(1f, b.Size.Length()) * 1.6f + 1f;
        Aim(views[0], b.Center, b.Center - Vector3.UnitZ * d, Vector3.UnitY);
        Aim(views[1], b.Center, b.Center + Vector3.UnitX * d, Vector3.UnitY);
        // Looks along the Y axis, so Y cannot serve as the up direction here; Z takes its place.
        Aim(views[2], b.Center, b.Center + Vector3.UnitY * d, Vector3.UnitZ);
    }

    /// <summary>
    /// The two points must differ, since a zero vector cannot be normalized. The callers ensure
    /// this with a distance of at least 2.6.
    /// </summary>
    static void Aim(Camera c, Vector3 at, Vector3 from, Vector3 up)
    {
        c.Transform.Position = from;
        c.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(at - from), up);
    }
}

/// <summary>Hides the texture-mode tool panels outside texture mode; while the split view is on only its own panel
/// shows, low in the 3D half, so neither half's centre is covered.</summary>
public class PaintToolsView : Behaviour
{
    public EditorScene.PaintToolsUI? ui;
    /// <summary>
    /// The split state that was last applied. It starts false, matching the undocked placement in
    /// which the panels are built.
    /// </summary>
    bool _docked;

    public override void Update()
    {
        if (ui == null) return;
        // Includes texture mode, so leaving that mode counts as leaving the split view and undocks
        // the panel as well.
        bool split = SelectionManager.texture_mode && ClickAndDrag.AnyMode;
        // Acts only on the frame where the state flips, so it does not work against the openers in
        // between. If there is no "Split" panel, _docked keeps its value and the test is repeated
        // on the next frame.
        if (split != _docked && ui.Panels.TryGetValue("Split", out var sp))
        {
            _docked = split;
            EditorScene.PlaceToolPanel(sp, split);
            // Entering the split view shows its panel and closes the others; leaving hides only
            // that panel. Panels closed on entry are not reopened afterwards.
            if (split) foreach (var p in ui.Panels.Values) p.SetActive(ReferenceEquals(p, sp));
            else sp.SetActive(false);
        }
        if (SelectionManager.texture_mode) return;
        // Runs on each frame outside texture mode and touches only panels that are still open.
        // Nothing remembers which one it closed, so on return the user opens a panel again.
        foreach (var p in ui.Panels.Values) if (p.ActiveSelf) p.SetActive(false);
    }
}
