/*
 * Builds the texture-mode painting setup: generated stamps, one holder object per brush id, and
 * the panel whose controls drive them. BuildPaint runs once Shell and MainGui exist; it fills a
 * PaintUI, routes the sliders and toggle, gives PaintBrushID the widgets it works with, and
 * finally passes a new TextureSync to BuildLayers. Clicking a brush button selects its preset and
 * then isolates the holder with the same id. PaintPanelView makes the first selection at start and
 * afterwards keeps the panel's visibility equal to SelectionManager.texture_mode.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public static partial class EditorScene
{
    /// <summary>The texture-mode paint panel's widgets of the last build (tests read them).</summary>
    public static PaintUI? Paint { get; private set; }

    /// <summary>
    /// BuildPaint publishes the object through Paint before it fills it, so the null! fields are
    /// really null until the build has passed the step that creates them.
    /// </summary>
    public sealed class PaintUI
    {
        public UIElement Panel = null!;
        /// <summary>
        /// Keyed by brush id, not by position in PaintBrushes: the clone brush is Brushes[11212],
        /// although it is the fifteenth entry.
        /// </summary>
        public Dictionary<int, Button> Brushes = new();
        public Slider Radius = null!, Scale = null!, Opacity = null!;
        public Toggle Block = null!;
        public Image Color = null!;
        public RawImage Stamp = null!;
        public Button[] Swatches = [];
        public SceneObject Supply = null!;
        /// <summary>
        /// Uses the same ids as Brushes. Each brush has an entry here, even one whose holder
        /// carries no components, so the lookup in the click handler finds an object.
        /// </summary>
        public Dictionary<int, SceneObject> Holders = new();
    }

    /// <summary>Brush ids of the paint bar, with their captions; 11212 is the clone brush.</summary>
    public static readonly (int id, string name)[] PaintBrushes =
    [
        (0, "Paint"), (1, "Fill"), (2, "Soft"), (3, "Drag"), (4, "Erase"), (5, "Normal"), (6, "Drag 2"), (7, "Line"),
        (8, "Lasso"), (9, "Add"), (10, "Blur"), (11, "Stamp"), (12, "Multiply"), (13, "Flow"), (11212, "Clone"),
    ];

    /// <summary>
    /// The length of this array is also the column count of the swatch grid, so added colours widen
    /// the single row instead of starting a second one.
    /// </summary>
    public static readonly Color[] PaintSwatches =
    [
        new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1),
        new(1, 1, 1, 1), new(0, 0, 0, 1), new(1, 0.5f, 0, 1), new(0.6f, 0, 1, 1),
    ];

    /// <summary>
    /// Texture painting: the paint holders under "paintSupply" (one hit input and paint component per brush, on the
    /// sculpt layer), the generated stamps, the brush presets, the paint controller and the texture-mode paint panel in
    /// the tool panel (brush bar, radius/scale/opacity sliders and the block toggle through the router, colour and stamp
    /// images, colour swatches).
    /// </summary>
    static void BuildPaint()
    {
        var shell = Shell;
        var mg = MainGui.Instance;
        // Returning here leaves Paint as it was, so a failed build does not replace an earlier
        // panel with an empty one.
        if (shell == null || mg == null) return;
        var ui = Paint = new PaintUI();
        AddStamps(mg);

        ui.Supply = new SceneObject("paintSupply");
        foreach (var (id, _) in PaintBrushes) ui.Holders[id] = BuildHolder(ui.Supply, id);

        var p = ui.Panel = shell.ToolPanel.Add(new UIElement("PaintPanel"));
        p.FitHeight = FitMode.PreferredSize;
        p.Layout = new VerticalLayoutGroup { Spacing = 4, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true };
        p.Add(new Label("PaintTitle", "Paint brushes") { Bold = true, FontSize = 12, LayoutHeight = 18 });
        const int cols = 4;
        // Rounds up, so a partly filled last row still gets its height: 15 brushes in 4 columns
        // give (15 + 3) / 4 = 4 rows, and the bar is 4 * 24 + 3 * 4 = 108 high.
        int rows = (PaintBrushes.Length + cols - 1) / cols;
        float cell = (WindowLayout.LeftColumn - 16 - (cols - 1) * 4) / cols;
        var bar = p.Add(new UIElement("PaintBrushBar") { LayoutHeight = rows * 24 + (rows - 1) * 4 });
        bar.Layout = new GridLayoutGroup { CellSize = new Vector2(cell, 24), Spacing = new Vector2(4, 4), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = cols };
        foreach (var (id, name) in PaintBrushes) ui.Brushes[id] = bar.Add(new Button("PaintBrush" + id, name) { FontSize = 11 });

        Slider S(string name, string caption, float min, float max, float value)
        {
            p.Add(new Label(name + "Label", caption) { FontSize = 11, LayoutHeight = 14 });
            return p.Add(new Slider(name) { Min = min, Max = max, Value = value, LayoutHeight = 16 });
        }
        ui.Radius = S("PaintRadius", "Paint radius", 0.005f, 0.5f, 0.05f);
        ui.Scale = S("PaintScale", "Stamp scale", 0.1f, 3f, 1f);
        ui.Opacity = S("PaintOpacity", "Paint opacity", 0f, 1f, 1f);
        Route(ui.Radius, SliderAction.SetTextureRadius);
        Route(ui.Scale, SliderAction.SetTextureScale);
        Route(ui.Opacity, SliderAction.SetOpacity);
        // The brush values start from the sliders (the presets then move them through their handlers).
        TivPaintDecal.remoteRadius = ui.Radius.Value;
        TivPaintDecal.remoteOpacity = ui.Opacity.Value;
        // The single slider value is spread over the three axes, so the starting value 1 gives (1,
        // 1, 1) and the stamp keeps its proportions.
        TivPaintDecal.remoteScale = Vector3.One * ui.Scale.Value;
        ui.Block = p.Add(new Toggle("PaintBlock", "Block painting") { FontSize = 12, LayoutHeight = 22 });
        Route(ui.Block, ToggleAction.BlockPaint);

        var images = p.Add(new UIElement("PaintImages") { LayoutHeight = 40 });
        images.Add(new Label("PaintImagesLabel", "Colour / stamp") { FontSize = 11, Alignment = TextAnchor.MiddleLeft }).PlaceTopLeft(0, 0, 110, 40);
        ui.Color = images.Add(new Image("PaintColor") { CornerRadius = 4, RaycastTarget = false });
        ui.Color.PlaceTopLeft(116, 2, 36, 36);
        ui.Stamp = images.Add(new RawImage("PaintStamp") { RaycastTarget = false });
        ui.Stamp.PlaceTopLeft(160, 2, 36, 36);

        var swatches = p.Add(new UIElement("PaintSwatches") { LayoutHeight = 24 });
        swatches.Layout = new GridLayoutGroup { CellSize = new Vector2(26, 22), Spacing = new Vector2(4, 4), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = PaintSwatches.Length };
        var colorRouter = NewRouter();
        ui.Swatches = new Button[PaintSwatches.Length];
        for (int i = 0; i < PaintSwatches.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own colour;
            // capturing i instead would leave all handlers with its value after the loop.
            var c = PaintSwatches[i];
            var b = ui.Swatches[i] = swatches.Add(new Button("Swatch" + i, "") { BackgroundColor = c });
            // The router receives the colour and the preview image is set here directly, so both
            // must stay in this handler for the shown colour to match the sent one.
            b.OnClick += () => { colorRouter.Color_Change(c); if (ui.Color != null) ui.Color.Color = c; };
        }

        var presetsObj = new SceneObject("PaintBrushID");
        var presets = presetsObj.AddComponent<PaintBrushID>();
        presets.mg = mg;
        // The presets move these widgets when a brush is selected, so they have to be assigned
        // before the first selection, which PaintPanelView.Start makes.
        presets.MainBrushRadius = ui.Radius;
        presets.MainBrushOpacity = ui.Opacity;
        presets.AlphaBrushTexture = ui.Stamp;
        presets.BrushColor = ui.Color;
        presets.blocker = ui.Block;
        foreach (var (id, _) in PaintBrushes)
        {
            int brush = id;
            ui.Brushes[id].OnClick += () => { presets.SelectPaintBrush(brush); PaintBrushID.Isolate(ui.Holders[brush]); };
        }
        var view = presetsObj.AddComponent<PaintPanelView>();
        view.ui = ui;
        view.presets = presets;
        // Comes last because the tool panels read Paint.Color and Paint.Stamp, which exist only
        // after the steps above.
        BuildLayers(new SceneObject("TextureSync").AddComponent<TextureSync>());
    }

    /// <summary>
    /// Creates the object that a brush click isolates. Brushes 1, 11 and 11212 get a bare object
    /// with no hit input or paint component; brush 2 paints with a sphere and the rest with a
    /// decal.
    /// </summary>
    static SceneObject BuildHolder(SceneObject supply, int id)
    {
        var h = new SceneObject("PaintHolder" + id);
        h.Transform.SetParent(supply.Transform, false);
        // Turns the layer index into a bit mask, the form both the hit input and the paint
        // component take; index 3, for example, would give 8.
        const int layers = 1 << SculptLayer;
        TivHitScreenBase? screen = id switch
        {
            1 or 11 or 11212 => null,
            7 => h.AddComponent<TivHitScreenLine>(),
            8 => h.AddComponent<TivHitScreenFill>(),
            _ => h.AddComponent<TivHitScreen>(),
        };
        if (screen == null) return h;
        screen.layers = layers;
        screen.requiredButtons = 1 | 32;
        screen.storeStates = screen.showPreview = true;
        switch (screen)
        {
            case TivHitScreenLine line:
                line.frequency = TivLineFrequency.StartAndEnd;
                line.connector.connectHits = true; line.connector.hitSpacing = 0; line.connector.hitLimit = 30;
                break;
            case TivHitScreen s:
                // Brushes 3 and 6 hit once, when the button is released. The others repeat along
                // the stroke, with 10 as the interval. The lasso of brush 8 also passes through
                // here, because TivHitScreenFill is a TivHitScreen, and then gets its fill
                // spacing.
                s.frequency = id is 3 or 6 ? TivFrequency.OnceOnRelease : TivFrequency.PixelInterval;
                s.interval = 10;
                s.connector.connectHits = true; s.connector.hitSpacing = 0; s.connector.hitLimit = 30;
                if (s is TivHitScreenFill fill) fill.fillSpacing = 5;
                break;
        }
        // The soft brush returns early, so the decal settings and the blend mode below do not
        // apply to it.
        if (id == 2)
        {
            var sphere = h.AddComponent<TivPaintSphere>();
            sphere.layers = layers;
            sphere.hardness = 3;
            return h;
        }
        var d = h.AddComponent<TivPaintDecal>();
        d.layers = layers;
        d.hardness = 3; d.wrapping = 1; d.normalFront = 1; d.normalBack = 0; d.normalFade = 0.01f;
        // Ids not listed, which here means 0, 3, 6, 7 and 8, paint with plain alpha blending. A
        // new brush id does the same until it gets its own arm.
        int mode = id switch
        {
            4 => TivBlendMode.REPLACE_ORIGINAL,
            5 => TivBlendMode.NORMAL_BLEND,
            9 => TivBlendMode.ADDITIVE,
            10 => TivBlendMode.BLUR,
            12 => TivBlendMode.MULTIPLY_INVERSE_RGB,
            13 => TivBlendMode.FLOW,
            _ => TivBlendMode.ALPHA_BLEND,
        };
        d.blendMode = new TivBlendMode(mode, TivBlendMode.All, kernel: mode == TivBlendMode.FLOW ? 0.1f : 1);
        return h;
    }

    /// <summary>Round paint stamps of growing softness and a dome normal stamp, generated.</summary>
    static void AddStamps(MainGui mg)
    {
        // Fills a list only while it is empty, so stamps already present are kept and a second
        // build adds no duplicates. The softness runs from 0 to 1 in steps of 1/11.
        if (mg.paintalphaimages.Count == 0)
            for (int i = 0; i < 12; i++) mg.paintalphaimages.Add(RoundStamp(64, i / 11f));
        if (mg.paintnormalmapimages.Count == 0) mg.paintnormalmapimages.Add(DomeNormalStamp(64));
    }

    /// <summary>A white disc whose alpha falls off over the outer <paramref name="softness"/> of its radius.</summary>
    public static Texture2D RoundStamp(int size, float softness)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = "Round stamp " + (int)(softness * 100), WrapMode = TextureWrapMode.Clamp };
        var px = new Color[size * size];
        // The minimum of 0.02 keeps a thin smooth edge at softness 0 and stops the division by 1 -
        // inner below from dividing by zero.
        float inner = 1 - MathF.Max(0.02f, softness);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1, which keeps the disc symmetric: at size
                // 64 the first and last columns lie at -0.984 and 0.984.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Alpha is 1 up to the inner radius and falls linearly to 0 at the rim. With
                // softness 0.5, inner is 0.5 and a pixel at r = 0.75 gets 0.25 / 0.5 = 0.5; the
                // clamp handles the centre and the corners.
                float a = System.Math.Clamp((1 - r) / (1 - inner), 0, 1);
                px[y * size + x] = new Color(1, 1, 1, a);
            }
        t.SetPixels(px);
        t.Apply(false);
        return t;
    }

    /// <summary>A packed normal map of a dome (flat outside the disc).</summary>
    public static Texture2D DomeNormalStamp(int size)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = "Dome normal stamp", WrapMode = TextureWrapMode.Clamp };
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r2 = dx * dx + dy * dy;
                // Inside the disc the normal is the point on a unit half sphere above the pixel.
                // The r2 test also keeps the square root from getting a negative number in the
                // corners.
                var n = r2 < 1 ? Vector3.Normalize(new Vector3(dx, dy, MathF.Sqrt(1 - r2))) : Vector3.UnitZ;
                // Packs each component from -1..1 into 0..1: the normal (0.6, 0, 0.8) becomes
                // (0.8, 0.5, 0.9). Outside the disc the flat normal becomes (0.5, 0.5, 1) with
                // alpha 0.
                px[y * size + x] = new Color(n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, n.Z * 0.5f + 0.5f, r2 < 1 ? 1 : 0);
            }
        t.SetPixels(px);
        t.Apply(false);
        return t;
    }
}

/// <summary>Shows the paint panel in texture mode and selects brush 0 at start.</summary>
public class PaintPanelView : Behaviour
{
    public EditorScene.PaintUI? ui;
    public PaintBrushID? presets;

    public override void Start()
    {
        if (ui == null || presets == null) return;
        // Selects and isolates in the same order as a brush click, so the panel starts in the
        // state that clicking "Paint" would give.
        presets.SelectPaintBrush(0);
        PaintBrushID.Isolate(ui.Holders[0]);
        ui.Panel.SetActive(SelectionManager.texture_mode);
    }

    public override void Update()
    {
        // Polls the mode and calls SetActive only when it differs. The component sits on the
        // PaintBrushID object rather than on the panel, so hiding the panel does not deactivate
        // its own host.
        if (ui != null && ui.Panel.ActiveSelf != SelectionManager.texture_mode) ui.Panel.SetActive(SelectionManager.texture_mode);
    }
}
