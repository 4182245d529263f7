/*
 * Builds a scene with a panel that crops and scales a generated picture, and holds the component
 * behind that panel. Build registers the picture first, since BuildCropPanel loads it for the
 * source view, then creates the objects and controls and connects the buttons. A press parses its
 * fields, takes a fresh copy of the picture, passes it to CropScale and hands the outcome to Show,
 * which then owns both textures. Each press starts from the registered picture, so crops and
 * scales do not add up.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Crops and scales a readable copy of the picture resource "image" with <see cref="CropScale"/> by the numbers typed
/// into its fields and shows the result. A field that does not hold a whole number leaves the result as it was and
/// says which field it was.
/// </summary>
public class Demo : Behaviour
{
    /// <summary>
    /// Key under which Build registers the picture and both the panel and ReadableCopy load it, so
    /// the two sides must agree.
    /// </summary>
    public const string ImageResource = "image";

    /// <summary>
    /// BuildCropPanel fills these. Any may be null: a missing input reads as empty text and is
    /// reported, and a missing result image makes Show discard the result.
    /// </summary>
    public Image? SourceImage, ResultImage;
    public InputField? CropWidthInput, CropHeightInput, CropOffsetXInput, CropOffsetYInput, ScaleWidthInput, ScaleHeightInput;
    public UIElement? CustomOptions;
    public Dropdown? CropOptionsList;
    /// <summary>
    /// Index of the chosen dropdown row, cast straight to CropOptions in Crop, so it is right only
    /// while row numbers equal the enum's values.
    /// </summary>
    public int _selectedCropOption;
    /// <summary>Shows why the last action did nothing; empty after one that worked.</summary>
    public Label? Message;

    /// <summary>The "Scale" press.</summary>
    public void Scale()
    {
        // Fields are parsed before any texture is made, so a bad entry returns with nothing to
        // dispose. The || stops at the first bad field, which is the one the message names.
        if (!ReadWhole(ScaleWidthInput, "Scale width", out int width) || !ReadWhole(ScaleHeightInput, "Scale height", out int height)) return;
        if (ReadableCopy() is not { } copy) return;
        var scaled = CropScale.ScaleTexture(copy, width, height);
        // A result of another size than the one asked for counts as a refusal: the copy is
        // released and the picture on show stays.
        if (scaled.Width != width || scaled.Height != height)
        {
            copy.Dispose();
            Say($"The picture cannot be scaled to {width} × {height}.");
            return;
        }
        Show(scaled, copy);
    }

    /// <summary>The "Crop" press.</summary>
    public void Crop()
    {
        // All four fields must parse whatever the option, so text in the offset fields counts even
        // while their panel is hidden.
        if (!ReadWhole(CropWidthInput, "Crop width", out int width) || !ReadWhole(CropHeightInput, "Crop height", out int height)
            || !ReadWhole(CropOffsetXInput, "Offset X", out int x) || !ReadWhole(CropOffsetYInput, "Offset Y", out int y)) return;
        if (ReadableCopy() is not { } copy) return;
        Show(CropScale.CropTexture(copy, width, height, (CropOptions)_selectedCropOption, x, y), copy);
    }

    public void OnCropOptionsChanged(int index)
    {
        _selectedCropOption = index;
        // The offset fields show only for CUSTOM; any other row hides them.
        CustomOptions?.SetActive(index == (int)CropOptions.CUSTOM);
    }

    // The picture through a JPEG round trip: a texture of its own that the crop and scale may change.
    Texture2D? ReadableCopy()
    {
        if (Resources.Load<Texture2D>(ImageResource) is not { } source)
        {
            Say($"There is no picture '{ImageResource}'.");
            return null;
        }
        // The JPEG bytes decoded here are lossy and carry no alpha, so colours may differ slightly
        // from the source and transparency is lost.
        var copy = new Texture2D(2, 2) { Name = source.Name };
        if (!copy.LoadImage(source.EncodeToJPG()))
        {
            // Nobody else holds the copy yet, so it is released here before reporting failure.
            copy.Dispose();
            Say($"The picture '{ImageResource}' could not be copied.");
            return null;
        }
        return copy;
    }

    /// <summary>
    /// Takes ownership of both textures: each ends up on screen or disposed.
    /// </summary>
    void Show(Texture2D result, Texture2D copy)
    {
        // The result may be the copy itself; disposing it then would destroy the picture about to
        // be shown.
        if (!ReferenceEquals(result, copy)) copy.Dispose();
        Say("");
        if (ResultImage == null) { result.Dispose(); return; }
        var old = ResultImage.Sprite;
        ResultImage.Sprite = result;
        ResultImage.SpriteUv = new Rect(0, 0, 1, 1);
        PlaceInFrame(ResultImage, result.Width, result.Height);
        // The earlier result is released only after its replacement is in place. The source view's
        // texture is spared because it is the registered picture, which later presses load again.
        if (old != null && !ReferenceEquals(old, result) && !ReferenceEquals(old, SourceImage?.Sprite) && !old.IsDisposed) old.Dispose();
    }

    // The picture at its own size, centred in the image's parent; scaled down to fit when larger.
    static void PlaceInFrame(Image image, int width, int height)
    {
        if (image.Parent is not { } frame) return;
        var size = frame.SizeDelta;
        // A frame without area would give a zero or negative scale, so the image keeps its earlier
        // place.
        if (size.X <= 0 || size.Y <= 0) return;
        // The 1 stops small pictures from growing. In a 260 × 200 frame, 520 × 200 gives min(1,
        // min(0.5, 1)) = 0.5, so it is drawn 260 × 100 at (0, 50); 240 × 60 keeps its size at (10,
        // 70).
        float s = MathF.Min(1f, MathF.Min(size.X / width, size.Y / height));
        float w = width * s, h = height * s;
        image.PlaceTopLeft((size.X - w) * 0.5f, (size.Y - h) * 0.5f, w, h);
    }

    /// <summary>
    /// Accepts an optional sign and digits: "-5" passes, while "2.5", "1,000", empty text and
    /// numbers beyond int fail. Zero and negative values pass too, so callers must expect them.
    /// </summary>
    bool ReadWhole(InputField? field, string label, out int value)
    {
        string text = field?.Text ?? "";
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Say($"{label}: \"{text}\" is not a whole number.");
        return false;
    }

    /// <summary>
    /// Empty text clears the label without writing to the log.
    /// </summary>
    void Say(string text)
    {
        if (Message != null) Message.Text = text;
        if (text.Length > 0) Log.Warning(text);
    }
}

/// <summary>Scene "demo-small-tests": the crop and scale panel, the drag-scrolled window, a rocking object and buttons
/// to the previous and next demo.</summary>
public static class SmallTestsScene
{
    public const string Name = "demo-small-tests";
    public const int PictureWidth = 160, PictureHeight = 120;

    /// <summary>Quarter colours of the test picture, from its top left, clockwise.</summary>
    public static readonly Color32 TopLeft = new(220, 40, 40, 255), TopRight = new(40, 180, 60, 255),
        BottomRight = new(240, 210, 40, 255), BottomLeft = new(40, 80, 220, 255);

    /// <summary>The test picture: four coloured quarters, a white frame and a dark cross through the centre.</summary>
    public static Texture2D MakePicture()
    {
        int w = PictureWidth, h = PictureHeight;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Row 0 is the bottom one, so (40, 90) has y ≥ 60 and x < 80 and takes the top
                // left colour.
                bool top = y >= h / 2, left = x < w / 2; // rows from the bottom
                var c = top ? (left ? TopLeft : TopRight) : (left ? BottomLeft : BottomRight);
                // The 4-pixel frame is tested first and so covers the ends of the cross, whose
                // arms are 5 pixels wide (x 78 to 82, y 58 to 62).
                if (x < 4 || y < 4 || x >= w - 4 || y >= h - 4) c = new Color32(250, 250, 250, 255);
                else if (Math.Abs(x - w / 2) < 3 || Math.Abs(y - h / 2) < 3) c = new Color32(30, 30, 30, 255);
                px[y * w + x] = c;
            }
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = Demo.ImageResource };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    public static void Build()
    {
        // made once a run: later starts of the scene show the same picture
        if (!Resources.Contains(Demo.ImageResource)) Resources.Register(Demo.ImageResource, MakePicture);

        DemoScenes.CameraAndLight(new Vector3(0, 1.2f, -7f), new Vector3(0, 0.6f, 0), 45f, lightDown: 40f).NearClipPlane = 0.05f;

        // the rocking object: a post with a cross bar, its animator previewed only by the debug-shape step
        var post = new SceneObject("Rocking Post");
        post.Transform.Position = new Vector3(-2.4f, 0.2f, 0);
        // Positions are relative to the post object: this box spans heights 0 to 1.8 and the bar
        // 1.6 to 1.8, flush with its top. Turning the parent therefore rocks both about the foot.
        Solid("Post", post.Transform, new Color(0.85f, 0.55f, 0.25f, 1f), new Vector3(0, 0.9f, 0), new Vector3(0.3f, 1.8f, 0.3f));
        Solid("Bar", post.Transform, new Color(0.3f, 0.7f, 0.85f, 1f), new Vector3(0, 1.7f, 0), new Vector3(1.4f, 0.2f, 0.2f));
        post.AddComponent<TMDemoBoneRot>();
        post.AddComponent<Animator>();
        post.AddComponent<EditorAnimationPlayerBehavior>();
        post.AddComponent<TrianglesMove>();

        var scripts = new SceneObject("Test Scripts");
        scripts.AddComponent<NewBehaviourScript>();
        scripts.AddComponent<ins>();
        scripts.AddComponent<TestScript>();
        var colours = scripts.AddComponent<ExampleVariable>();
        colours.ExampleColor1 = new Color(1, 0.5f, 0, 1);
        colours.ExampleColor2 = new Color(0, 0.5f, 1, 1);
        scripts.AddComponent<SimpleDemo>();
        var manager = scripts.AddComponent<DemoSceneManager>();

        // Panel positions below are in these 1280 × 800 units; the crop panel ends at 690 + 570 =
        // 1260, leaving a margin of 20.
        var canvas = new Canvas("Small Tests") { ReferenceResolution = new Vector2(1280, 800), ScaleMode = CanvasScaleMode.Fit };
        var demo = new SceneObject("Crop Scale Demo").AddComponent<Demo>();
        BuildCropPanel(canvas, demo);

        var steps = canvas.Add(new Panel("Scene Steps"));
        steps.PlaceTopLeft(20, 720, 330, 60);
        var previous = steps.Add(new Button("PreviousScene", "Previous scene") { FontSize = 16 });
        previous.PlaceTopLeft(8, 8, 152, 44);
        previous.OnClick += manager.PreviousScene;
        var next = steps.Add(new Button("NextScene", "Next scene") { FontSize = 16 });
        next.PlaceTopLeft(170, 8, 152, 44);
        next.OnClick += manager.NextScene;
    }

    static void BuildCropPanel(Canvas canvas, Demo demo)
    {
        var panel = canvas.Add(new Panel("Crop Scale"));
        panel.PlaceTopLeft(690, 20, 570, 560);
        panel.Add(new Label("Title", "Crop and scale") { FontSize = 20, RaycastTarget = false }).PlaceTopLeft(16, 8, 300, 32);

        panel.Add(new Label("SourceLabel", "Source") { FontSize = 14, RaycastTarget = false }).PlaceTopLeft(16, 44, 260, 22);
        var sourceFrame = panel.Add(new Panel("SourceFrame") { Color = new Color(0.12f, 0.13f, 0.15f, 1f) });
        sourceFrame.PlaceTopLeft(16, 68, 260, 200);
        var source = sourceFrame.Add(new Image("SourceImage") { PreserveAspect = true, RaycastTarget = false });
        source.Stretch(10, 10, 10, 10);
        // This is the registered texture itself, not a copy, which is why Show must not dispose
        // it.
        source.Sprite = Resources.Load<Texture2D>(Demo.ImageResource);

        panel.Add(new Label("ResultLabel", "Result") { FontSize = 14, RaycastTarget = false }).PlaceTopLeft(294, 44, 260, 22);
        var resultFrame = panel.Add(new Panel("ResultFrame") { Color = new Color(0.12f, 0.13f, 0.15f, 1f) });
        resultFrame.PlaceTopLeft(294, 68, 260, 200);
        var result = resultFrame.Add(new Image("ResultImage") { RaycastTarget = false });
        // Has no size until Show places the first result.
        result.PlaceTopLeft(0, 0, 0, 0);

        // Adds a label and its input as one row 184 units wide, at a position within the given
        // parent. Eight characters at most keep typed numbers, up to 99999999, within int.
        InputField Field(UIElement parent, string name, string label, string text, float x, float y)
        {
            parent.Add(new Label(name + "Label", label) { FontSize = 14, RaycastTarget = false }).PlaceTopLeft(x, y, 100, 32);
            var f = parent.Add(new InputField(name) { Text = text, FontSize = 14, CharacterLimit = 8 });
            f.PlaceTopLeft(x + 104, y, 80, 32);
            return f;
        }

        panel.Add(new Label("OptionLabel", "Crop from") { FontSize = 14, RaycastTarget = false }).PlaceTopLeft(16, 284, 100, 32);
        var options = panel.Add(new Dropdown("CropOptionsList") { FontSize = 14 });
        // GetNames lists names in order of their unsigned values, so a row number matches its
        // option while the values run from 0 without gaps.
        options.AddOptions(Enum.GetNames<CropOptions>());
        options.PlaceTopLeft(120, 284, 170, 32);
        demo.CropWidthInput = Field(panel, "CropWidthInput", "Crop width", "80", 16, 326);
        demo.CropHeightInput = Field(panel, "CropHeightInput", "Crop height", "60", 16, 366);
        var custom = panel.Add(new Panel("CustomOptions") { Color = new Color(0.2f, 0.22f, 0.26f, 1f) });
        custom.PlaceTopLeft(300, 318, 254, 88);
        demo.CropOffsetXInput = Field(custom, "CropOffsetXInput", "Offset X", "10", 8, 8);
        demo.CropOffsetYInput = Field(custom, "CropOffsetYInput", "Offset Y", "20", 8, 48);
        custom.SetActive(false);
        var crop = panel.Add(new Button("Crop", "Crop") { FontSize = 16 });
        crop.PlaceTopLeft(16, 410, 120, 36);

        demo.ScaleWidthInput = Field(panel, "ScaleWidthInput", "Scale width", "240", 16, 460);
        demo.ScaleHeightInput = Field(panel, "ScaleHeightInput", "Scale height", "60", 300, 460);
        var scale = panel.Add(new Button("Scale", "Scale") { FontSize = 16 });
        scale.PlaceTopLeft(16, 500, 120, 36);
        var message = panel.Add(new Label("Message", "") { FontSize = 14, Color = new Color(1f, 0.55f, 0.45f, 1f), RaycastTarget = false, Wrap = true });
        message.PlaceTopLeft(150, 500, 404, 44);

        demo.SourceImage = source;
        demo.ResultImage = result;
        demo.CustomOptions = custom;
        demo.CropOptionsList = options;
        demo.Message = message;
        // This handler carries the chosen row to Demo; without it Crop would keep using option 0.
        options.OnValueChanged += demo.OnCropOptionsChanged;
        crop.OnClick += demo.Crop;
        scale.OnClick += demo.Scale;
    }

    /// <summary>
    /// The cube has edges of 1, so the local scale is the box's size in the parent's units. Each
    /// box gets its own material, so its colour affects no other.
    /// </summary>
    static void Solid(string name, Transform parent, Color color, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, name) { Color = color };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
    }
}
