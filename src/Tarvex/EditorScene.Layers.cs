using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public static partial class EditorScene
{
    /// <summary>Layer of the stamp and clone source plane.</summary>
    public const int SourceLayer = 20;

    /// <summary>The texture-mode layer panel's widgets of the last build (tests read them).</summary>
    public static LayerUI? LayerPanel { get; private set; }

    public sealed class LayerUI
    {
        public Panel Panel = null!;
        public Button Add = null!, Duplicate = null!, Delete = null!, Clear = null!, Lock = null!, MergeDown = null!, MergeAll = null!;
        public Button Clip = null!, RemoveMask = null!, InvertMask = null!, InvertStamp = null!;
        public Slider LayerOpacity = null!, ObjectOpacity = null!;
        public UIElement Content = null!, MaskPanel = null!;
        public Panel BrokenUv = null!;
        public SceneObject SourcePlane = null!, UvCanvas = null!, UvSupply = null!;
        public TextureSync Sync = null!;
    }

    /// <summary>
    /// The paint-mode controller's wiring and its texture-mode layer panel, at the right of the view: layer and mask
    /// commands, stamp inversion, layer and object opacity, the mask panel, the texture previews, the eight mirrored
    /// fields and the layer list (rebuilt from the row templates). Also the stamp source plane facing the main camera,
    /// the inactive UV-view canvas and its supply, and panel 17 (the UVs cannot be painted).
    /// </summary>
    static void BuildLayers(TextureSync sync)
    {
        var shell = Shell;
        var mg = MainGui.Instance;
        if (shell == null || Paint == null) return;
        var ui = LayerPanel = new LayerUI { Sync = sync };
        Layers.SetName(SourceLayer, TextureSync.SourceLayerName);
        if (PaintVerts.Instance is { } pv) pv.LayerDrawMaskTexframematerial ??= TextureSync.DefaultLayerMaterial();

        sync.paintSupply = Paint.Supply;
        ui.UvSupply = sync.uvSupply = new SceneObject("uvSupply");
        ui.UvSupply.SetActive(false);
        ui.UvCanvas = sync.uvTargetObject = BuildUvCanvas();
        var fill = Paint.Holders[TextureSync.FillBrush].GetComponent<TivPaintFill>() ?? Paint.Holders[TextureSync.FillBrush].AddComponent<TivPaintFill>();
        sync.fillComponent = fill;
        if (mg != null && mg.paintalphaimages.Count > 0) sync.AlphaBrush = mg.paintalphaimages[0];
        ui.SourcePlane = BuildSourcePlane();

        var c = shell.Canvas;
        // Left of the right-hand column, in an area that keeps below the view gizmo and shrinks the panel to the room left.
        var area = LayerArea = WindowLayout.Region(c, "LayerArea", new Vector2(1, 0), new Vector2(1, 1),
            new Vector2(-WindowLayout.CameraColumn - 16 - 236, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 16, -196));
        var p = ui.Panel = WindowLayout.Hold(area, new Panel("LayerPanel") { Transition = PanelTransition.None }, new Vector2(1, 1));
        p.SizeDelta = new Vector2(236, 540);
        p.Layout = new VerticalLayoutGroup { Padding = new UIPadding(6), Spacing = 3, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true };
        p.Add(new Label("LayersTitle", "Layers") { Bold = true, FontSize = 12, LayoutHeight = 16 });

        var grid = p.Add(new UIElement("LayerCommands") { LayoutHeight = 4 * 22 + 3 * 3 });
        grid.Layout = new GridLayoutGroup { CellSize = new Vector2(72, 22), Spacing = new Vector2(3, 3), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3 };
        Button B(string name, string text, Action a)
        {
            var b = grid.Add(new Button(name, text) { FontSize = 10 });
            b.OnClick += a;
            return b;
        }
        ui.Add = B("AddLayer", "Add", sync.AddNewLayer);
        ui.Duplicate = B("DuplicateLayer", "Duplicate", sync.DuplicateLayer);
        ui.Delete = B("DeleteLayer", "Delete", sync.DeleteLayer);
        ui.Clear = B("ClearLayer", "Clear", sync.ClearLayer);
        ui.Lock = B("LockLayer", "Lock", sync.LockLayer);
        ui.MergeDown = B("MergeDown", "Merge down", sync.combineLayernexttexture);
        ui.MergeAll = B("MergeAll", "Merge all", sync.combineAll_LayersTextures);
        ui.Clip = B("AlphaClip", "Clip", sync.AlphaClipping);
        ui.RemoveMask = B("MaskRemove", "No mask", sync.AlphaMaskRemove);
        ui.InvertMask = B("MaskInvert", "Invert mask", sync.AlphaMaskInvert);
        ui.InvertStamp = B("InvertStamp", "Invert stamp", sync.InvertBlkWhit);

        p.Add(new Label("LayerOpacityLabel", "Layer opacity") { FontSize = 10, LayoutHeight = 12 });
        ui.LayerOpacity = p.Add(new Slider("LayerOpacity") { Min = 0, Max = 1, Value = 1, LayoutHeight = 14 });
        ui.LayerOpacity.OnValueChanged += sync.SetLayerOpacity;
        p.Add(new Label("ObjectOpacityLabel", "Object opacity") { FontSize = 10, LayoutHeight = 12 });
        ui.ObjectOpacity = p.Add(new Slider("ObjectOpacity") { Min = 0, Max = 1, Value = 1, LayoutHeight = 14 });
        ui.ObjectOpacity.OnValueChanged += sync.SliderDelta;

        var previews = p.Add(new UIElement("LayerPreviews") { LayoutHeight = 34 });
        RawImage Preview(string name, float x)
        {
            var r = previews.Add(new RawImage(name) { RaycastTarget = false });
            r.PlaceTopLeft(x, 1, 32, 32);
            return r;
        }
        sync.current = Preview("CurrentLayer", 0);
        sync.FillIndicator = Preview("FillIndicator", 38);
        sync.bumpmapTexture = Preview("BumpPreview", 76);
        sync.matCapTexture = Preview("MatCapPreview", 114);
        sync.matCapMirror = Preview("MatCapMirror", 152);
        var mask = ui.MaskPanel = previews.Add(new UIElement("MaskPanel"));
        mask.PlaceTopLeft(190, 1, 32, 32);
        sync.tempLayerMask = mask.Add(new RawImage("MaskPreview") { RaycastTarget = false });
        sync.tempLayerMask.Stretch();
        sync.MaskTexture = sync.tempLayerMask;
        sync.LayerMaskGO = mask;
        mask.SetActive(false);

        var fields = p.Add(new UIElement("LayerFields") { LayoutHeight = 4 * 18 + 3 * 2 });
        fields.Layout = new GridLayoutGroup { CellSize = new Vector2(110, 18), Spacing = new Vector2(4, 2), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 2 };
        InputField F(string name) => fields.Add(new InputField(name) { FontSize = 10 });
        sync.TextureSize = F("TextureSize");
        sync.TextureHeightSize = F("TextureHeightSize");
        sync.TextureName = F("TextureName");
        sync.MaterialName = F("MaterialName");
        sync.Xscale = F("Xscale");
        sync.Yscale = F("Yscale");
        sync.Xoffset = F("Xoffset");
        sync.Yoffset = F("Yoffset");
        sync.ExtraObjects = [null, null, null, Paint.Stamp, null];

        // The layer list: the controller's layout group wraps it; the rows come from the templates below.
        var holder = p.Add(new UIElement("LayerListHolder") { LayoutHeight = 146 });
        sync.layoutGroup = new VerticalLayoutGroup { Spacing = 30, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true, ForceExpandHeight = true };
        holder.Layout = sync.layoutGroup;
        var scroll = holder.Add(new ScrollView("LayerList"));
        scroll.Content.Layout = new VerticalLayoutGroup { Spacing = 2, ControlChildWidth = true, ControlChildHeight = true };
        scroll.Content.FitHeight = FitMode.PreferredSize;
        ui.Content = sync.TextureLayersContent = scroll.Content;
        BuildRowTemplates(sync, p);
        // The trash stands in for the add button while a layer row is dragged.
        var trash = holder.Add(new Image("LayerTrash") { Icon = UIIcon.Trash, Color = new Color(0.75f, 0.25f, 0.25f, 1), IgnoreLayout = true, CornerRadius = 4 });
        trash.AnchorMin = trash.AnchorMax = trash.Pivot = new Vector2(1, 1);
        trash.AnchoredPosition = new Vector2(-4, -2);
        trash.SizeDelta = new Vector2(60, 24);
        trash.AddComponent(new DragAndDropCell { cellType = CellType.Trash, empty = trash.Color, full = trash.Color });
        trash.SetActive(false);
        sync.trashicon = trash;

        ui.BrokenUv = BuildBrokenUvPanel(c);
        new SceneObject("LayerPanelView").AddComponent<LayerPanelView>().ui = ui;
        BuildPaintTools(sync, p);
    }

    static void BuildRowTemplates(TextureSync sync, UIElement parent)
    {
        var add = sync.AddLayerImage = parent.Add(new Button("AddLayerImage", "+ New layer") { FontSize = 10, LayoutHeight = 22, IgnoreLayout = true });
        add.SetActive(false);
        var sep = sync.TextureSeparate = parent.Add(new Image("TextureSeparate") { LayoutHeight = 6, IgnoreLayout = true, Color = Color.Clear });
        sep.Add(new Image("SeparatorLine") { Color = new Color(1, 1, 1, 0.25f), RaycastTarget = false }).Stretch(0, 1, 0, 1);
        sep.SetActive(false);
        var row = sync.TextureLayer = parent.Add(new LayerRow("TextureLayer") { LayoutHeight = 30, IgnoreLayout = true, FontSize = 10 });
        row.Add(new RawImage("SourceTexture") { RaycastTarget = false }).PlaceTopLeft(3, 3, 24, 24);
        row.Add(new Label("title", "Layer") { FontSize = 11, RaycastTarget = false, Alignment = TextAnchor.MiddleLeft }).PlaceTopLeft(32, 0, 70, 30);
        row.Add(new Toggle("hidelayer", "Hide") { FontSize = 10 }).PlaceTopLeft(104, 5, 52, 20);
        var lockToggle = row.Add(new Toggle("locklayer", "Lock") { FontSize = 10 });
        lockToggle.PlaceTopLeft(158, 5, 50, 20);
        lockToggle.SetActive(false);
        var mark = row.Add(new Image("masklayer") { Color = new Color(0.9f, 0.9f, 0.9f, 1), RaycastTarget = false, CornerRadius = 2 });
        mark.PlaceTopLeft(20, 20, 8, 8);
        mark.SetActive(false);
        row.SetActive(false);
    }

    static Panel BuildBrokenUvPanel(Canvas c)
    {
        var panels = UIPanelManager.Instance;
        var p = c.Add(new Panel("Panel17") { Transition = PanelTransition.Fade });
        WindowLayout.PlaceAt(p, new Vector2(0.5f, 0.5f), 0, 0, 420, 120);
        p.Add(new Label("BrokenUvText", "This model's UVs are not usable for painting. Repair or project its UVs first.") { FontSize = 12, Wrap = true, Alignment = TextAnchor.MiddleCenter }).Stretch(12, 10, 12, 40);
        var close = p.Add(new Button("BrokenUvClose", "Close") { FontSize = 12 });
        WindowLayout.PlaceAt(close, new Vector2(0.5f, 0), 0, 8, 90, 24);
        close.OnClick += () => UIPanelManager.Instance?.ClosePanel();
        p.SetOpenImmediate(false);
        if (panels != null)
        {
            while (panels.panels.Count <= TextureSync.BrokenUvPanel) panels.panels.Add(null);
            panels.panels[TextureSync.BrokenUvPanel] = p;
        }
        return p;
    }

    /// <summary>The stamp and clone source: a quad facing the main camera as its child, on the source layer, showing the
    /// paint texture (else the first texture-library image, else a generated pattern) at half opacity.</summary>
    static SceneObject BuildSourcePlane()
    {
        var plane = new SceneObject("StampSource") { Layer = SourceLayer };
        var cam = Tarvex.Engine.Camera.Main;
        if (cam != null) plane.Transform.SetParent(cam.Transform, false);
        plane.Transform.LocalPosition = new Vector3(0, 0, 4f);
        plane.Transform.LocalRotation = Rotation.Euler(-90, 0, 0);
        // A 10-unit plane: the picture fits scale it from 0.1 (one unit), as the stamp commands expect.
        plane.Transform.LocalScale = new Vector3(0.53f, 1, 0.33f);
        plane.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(10f, 1);
        var r = plane.AddComponent<MeshRenderer>();
        var m = new Material(Shader.Find("Tarvex/Unlit")!, "StampSourceMaterial") { RenderQueue = 3000 };
        m.Color = new Color(1, 1, 1, 0.5f);
        m.MainTexture = PaintVerts.Instance?.texturepaint ?? MainGui.Instance?.texturewallimages.FirstOrDefault() ?? SourcePattern(256);
        r.SharedMaterials = [m];
        plane.AddComponent<MeshCollider>();
        plane.SetActive(false);
        return plane;
    }

    /// <summary>A readable colour pattern for the stamp source when no image is picked.</summary>
    public static Texture2D SourcePattern(int size)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool check = ((x / 32) + (y / 32)) % 2 == 0;
                px[y * size + x] = check ? new Color32((byte)(x * 255 / size), (byte)(y * 255 / size), 200, 255) : new Color32(250, 240, 40, 255);
            }
        return LayerPixels.Texture(px, size, size, "Source pattern");
    }

    /// <summary>The UV-view canvas: a quad on the UV layer with its own state and paintable texture (unused until the split view).</summary>
    static SceneObject BuildUvCanvas()
    {
        var q = new SceneObject("uvTargetObject") { Layer = TextureSync.UvLayer };
        q.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 1);
        q.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!, "UVCanvasMaterial")];
        q.AddComponent<uvholder>();
        q.AddComponent<TivPaintable>();
        var t = q.AddComponent<TivPaintableTexture>();
        t.slot = new TivSlot(0, "_BaseMap");
        q.SetActive(false);
        return q;
    }
}

/// <summary>Shows the layer panel in texture mode (rebuilding its rows when it opens) and the stamp source while the
/// stamp or clone brush is chosen; a released opacity drag ends its step.</summary>
public class LayerPanelView : Behaviour
{
    public EditorScene.LayerUI? ui;
    bool _shown;

    public override void Update()
    {
        if (ui == null) return;
        bool on = SelectionManager.texture_mode;
        // The split view takes the right half: the layer panel steps aside until it closes.
        bool shown = on && !ClickAndDrag.AnyMode;
        if (ui.Panel.ActiveSelf != shown) ui.Panel.SetActive(shown);
        if (on && !_shown) ui.Sync.LayerGenerator();
        _shown = on;
        int brush = PaintBrushID.Instance?.currentId ?? 0;
        bool source = on && (brush == TextureSync.StampBrush || brush == TextureSync.CloneBrush);
        if (ui.SourcePlane.ActiveSelf != source) ui.SourcePlane.SetActive(source);
        if (!Input.PrimaryHeld) ui.Sync.EndLayerOpacityDrag();
    }
}
