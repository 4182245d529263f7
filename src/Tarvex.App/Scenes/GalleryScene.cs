/*
 * Builds a small fixed scene and the two kinds of UI drawn over it, one retained and one
 * immediate. Registration hands Build to the scene catalog, and Build creates the camera first
 * because the view gizmo needs it. The retained panel is set up once in BuildControls and then
 * changes only through its event handlers, which report into one status label. The overlays and
 * the immediate-mode window keep nothing on screen by themselves, so their behaviours issue them
 * again in LateUpdate and OnGUI. GalleryGui holds the window's rectangle and control values
 * between those calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// "gallery": every retained control, an immediate-mode window, the overlays, the line chart and the view gizmo,
/// for people working on the UI and for the window test. Fixed places (reference 1280 × 800):
/// controls panel at (16, 16, 300, 760) with the test image at (32, 660, 128, 96); chart window at (900, 420, 360, 300);
/// a magenta overlay cross at the screen centre.
/// </summary>
static class GalleryScene
{
    /// <summary>
    /// Measured from the top-left corner of the reference screen, not of the panel. BuildControls
    /// subtracts the panel's origin of 16 when it places the image, so moving the panel means
    /// changing that offset too.
    /// </summary>
    public static readonly Rect ImageRect = new(32, 660, 128, 96);

    /// <summary>
    /// The runtime calls a module initializer by itself before other code of the module is used, so
    /// the name is in the catalog without any explicit call.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => SceneCatalog.Register("gallery", Build);

    static void Build()
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.BackgroundColor = new Color(0.27f, 0.28f, 0.31f, 1f);
        var light = new SceneObject("Light");
        light.AddComponent<Light>().Type = LightType.Directional;
        light.Transform.Rotation = Rotation.Euler(40, -35, 0);

        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        var mat = new Material(Shader.Find("Tarvex/Lit")!, "Gallery");
        mat.Color = new Color(0.55f, 0.62f, 0.75f);
        cube.AddComponent<MeshRenderer>().SharedMaterial = mat;
        cube.Transform.Position = new Vector3(1.6f, -0.4f, 5f);
        cube.Transform.Rotation = Rotation.Euler(20, 35, 0);
        cube.AddComponent<GalleryOverlays>();

        OrientationGizmoBehaviour.Create(cam);
        BuildControls();
        new SceneObject("Gallery GUI").AddComponent<GalleryGui>();
    }

    static void BuildControls()
    {
        var canvas = new Canvas("Gallery Canvas");
        var panel = canvas.Add(new Panel("Controls")).PlaceTopLeft(16, 16, 300, 760);
        // The inset of 124 keeps the list off the test image: the panel ends at 16 + 760 = 776, so
        // the list ends at 652, 8 above the image's top at 660.
        var list = panel.Add(new UIElement("List")).Stretch(12, 12, 12, 124);
        list.Layout = new VerticalLayoutGroup { Spacing = 8 };
        list.Add(new Label("Title", "Controls") { FontSize = 20, Bold = true }).SizeDelta = new Vector2(0, 28);
        var status = list.Add(new Label("Status", "Nothing clicked yet"));
        status.SizeDelta = new Vector2(0, 22);
        var button = list.Add(new Button("Button", "Press me"));
        button.SizeDelta = new Vector2(0, 34);
        button.OnClick += () => status.Text = "Button pressed";
        var disabled = list.Add(new Button("Disabled", "Disabled") { Interactable = false });
        disabled.SizeDelta = new Vector2(0, 34);
        var group = new ToggleGroup { AllowSwitchOff = false };
        foreach (var name in new[] { "Sculpt", "Paint", "Edit" })
        {
            var t = list.Add(new Toggle(name, name) { Group = group });
            t.SizeDelta = new Vector2(0, 26);
            // Only the toggle being switched on writes the status; without the test, the one its
            // group switches off could overwrite the text. The loop variable is new in each round,
            // so each handler keeps its own name.
            t.OnValueChanged += on => { if (on) status.Text = name + " on"; };
        }
        // The group does not allow all toggles off, so one is switched on here, after all three
        // have joined and have their handlers.
        group.Toggles[0].IsOn = true;
        var slider = list.Add(new Slider("Slider") { Min = 0, Max = 100, Value = 40 });
        slider.SizeDelta = new Vector2(0, 24);
        // Invariant formatting gives the same text under any system language, rounded to a whole
        // number: 41.6 shows as "Slider 42".
        slider.OnValueChanged += v => status.Text = FormattableString.Invariant($"Slider {v:0}");
        var dropdown = list.Add(new Dropdown("Dropdown"));
        dropdown.AddOptions(["Matcap", "Lit", "Unlit"]);
        dropdown.SizeDelta = new Vector2(0, 30);
        var field = list.Add(new InputField("Field") { Text = "25000", ContentType = InputContentType.Integer, CharacterLimit = 6 });
        field.SizeDelta = new Vector2(0, 30);
        var scroll = list.Add(new ScrollView("Rows"));
        scroll.SizeDelta = new Vector2(0, 150);
        scroll.Content.Layout = new VerticalLayoutGroup { Spacing = 2 };
        scroll.Content.FitHeight = FitMode.PreferredSize;
        // Twenty rows of 22 with 19 gaps of 2 make 478, well above the view's height of 150, so
        // there is something to scroll.
        for (int i = 1; i <= 20; i++) scroll.Content.Add(new Label("Row" + i, "Row " + i)).SizeDelta = new Vector2(0, 22);

        var image = panel.Add(new Image("Upright")).PlaceTopLeft(ImageRect.X - 16, ImageRect.Y - 16, ImageRect.Width, ImageRect.Height);
        image.Sprite = MakeUprightImage();
        image.RaycastTarget = false;
    }

    /// <summary>Red top half with a yellow square in the top-left corner, blue bottom half: upside down or mirrored shows at once.</summary>
    public static Texture2D MakeUprightImage()
    {
        var tex = new Texture2D(64, 48, TextureFormat.RGBA32, false) { Name = "upright" };
        var px = new Color32[64 * 48];
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
            {
                // Row 0 is the bottom of the picture, so the top half is the rows from 24 up.
                bool top = y >= 24;
                Color32 c = top ? new Color32(220, 40, 40, 255) : new Color32(40, 80, 220, 255);
                // The yellow corner is 16 × 12 texels, x 0 to 15 and y 36 to 47. ImageRect shows
                // the texture at twice its size, so it appears as 32 × 24.
                if (top && y >= 36 && x < 16) c = new Color32(240, 220, 30, 255);
                px[y * 64 + x] = c;
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}

/// <summary>Overlays of the gallery: a magenta cross at the screen centre, a wire box round the cube, a circle and a label.</summary>
sealed class GalleryOverlays : Behaviour
{
    public override void LateUpdate()
    {
        var magenta = new Color(1, 0, 1, 1);
        // The camera keeps its starting place and direction, so a point with x and y 0 falls on
        // the screen centre. The depth test is off so that nothing in the scene can hide the
        // cross.
        Overlay.Line(new Vector3(-0.6f, 0, 5), new Vector3(0.6f, 0, 5), magenta, 4f, depthTest: false);
        Overlay.Line(new Vector3(0, -0.6f, 5), new Vector3(0, 0.6f, 5), magenta, 4f, depthTest: false);
        // The size of 1.1 against the cube's 1 keeps the lines clear of the cube's faces.
        Overlay.WireBox(Transform.Position, Transform.Rotation, new Vector3(1.1f), new Color(1, 0.92f, 0.02f, 1), 2f);
        Overlay.Circle(Transform.Position, Vector3.UnitY, 1.1f, new Color(0.3f, 0.9f, 0.4f, 1), 2f);
        Overlay.Text(Transform.Position + new Vector3(0, 1.0f, 0), "Cube", 18, Color.White);
    }
}

/// <summary>An immediate-mode window with a few controls and the line chart.</summary>
sealed class GalleryGui : Behaviour
{
    readonly LineChart _chart = new() { YMin = 0, YMax = 1, BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1) };
    Rect _window = new(900, 420, 360, 300);
    float _strength = 0.5f;
    bool _smooth = true;
    string _text = "Tarvex";

    public override void Start()
    {
        var pts = new List<Vector2>();
        // Nine points of a falling half cosine: 0.9 at x = 0, 0.5 in the middle and 0.1 at x = 1,
        // inside the chart's range of 0 to 1.
        for (int i = 0; i <= 8; i++) { float x = i / 8f; pts.Add(new Vector2(x, 0.5f + 0.4f * MathF.Cos(x * MathF.PI))); }
        _chart.AddDataSet(new ChartDataSet(pts) { LineColor = new Color(0.35f, 0.7f, 1f), FillColor = new Color(0.35f, 0.7f, 1f, 0.2f), BezierSmoothing = true, ShowValueIndicators = true });
    }

    public override void OnGUI()
    {
        // The returned rectangle carries any drag, so it must be stored; otherwise the window
        // would jump back on the next call.
        _window = Gui.Window(7, _window, Contents, "Falloff");
    }

    void Contents(int id)
    {
        _smooth = Gui.Toggle(new Rect(10, 28, 160, 22), _smooth, "Smooth curve");
        _strength = Gui.HorizontalSlider(new Rect(10, 56, 200, 18), _strength, 0, 1);
        _text = Gui.TextField(new Rect(10, 80, 200, 24), _text, 20);
        // Runs after the slider has returned its value, so a press replaces it in the same pass.
        if (Gui.Button(new Rect(220, 80, 120, 24), "Reset")) _strength = 0.5f;
        // OnGUI runs for input events too, and the chart has a picture only to give on repaint. It
        // draws straight to the screen, so its window-relative rectangle is converted first.
        if (GuiEvent.Current?.Type == GuiEventType.Repaint && Gui.Draw2D is { } d)
            _chart.Draw(d, Gui.ToScreenRect(new Rect(10, 112, 340, 178)));
        // The drag strip comes last, after the controls have had the event. It is 22 high, above
        // the first control at 28, and wide enough for any likely window width.
        Gui.DragWindow(new Rect(0, 0, 10000, 22));
    }
}
