using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Stand-alone OBJ viewer: a window to pick or type an OBJ address and set import options, "Download and import" through
/// the front end's older fetch-and-import, then the model stands on the ruled ground, turns at 20°/s while the camera
/// backs away until it fits, and its statistics show top right. P writes a screenshot.
/// </summary>
public sealed class SimpleObjDemo : Behaviour
{
    public SceneObject? cameraSceneObject;
    public Texture2D? defaultTexture;
    public SceneObject? rulerIndicatorPrototype;
    public List<Color> demoColors = [];
    public string url = SampleModels.Url(SampleModels.Box);
    public string downloadedPath = "";
    public float importScale = 0.01f, importedScale = 1;
    public Vector3 importTranslation, importedTranslation, importRotation, importedRotation;
    public bool sceneObjectPerGroup, subMeshPerGroup, usesRightHanded;
    public string logMsgs = "";
    public SceneObject? targetObject;
    /// <summary>The model's box as built, before placement: the framing carries its corners through the root's transform.</summary>
    public Bounds overallBounds;
    /// <summary>The model's world box after placement: its size sets the camera height, the back-off speed and the statistics.</summary>
    public Bounds placedBounds;
    public float cameraMovement;
    public string modelInfo = "";
    public int screenshotCounter;

    /// <summary>Time format of the log lines (a 24-hour clock).</summary>
    public const string LogTimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>The seven sample addresses behind "Example 1" and "2" to "7".</summary>
    public static string SampleAddress(int number) => SampleModels.Url(number);

    GuiStyle? _rightAligned, _label, _toggle;
    int _importNumber;

    /// <summary>Number of imports started; an import finishing under an older number destroys its root.</summary>
    public int ImportsStarted => _importNumber;

    public override void Start()
    {
        overallBounds = placedBounds = new Bounds(Vector3.Zero, Vector3.Zero);
        if (rulerIndicatorPrototype != null)
        {
            for (int i = -100; i <= 100; i++)
            {
                if (i == 0 || !(i % 10 == 0 || (i >= -9 && i <= 9))) continue;
                Ruler("x", i, new Vector3(i, 0, 0));
                Ruler("z", i, new Vector3(0, 0, i));
            }
        }
        ResetCameraPosition();
    }

    void Ruler(string axis, int i, Vector3 at)
    {
        var mark = SceneObject.Instantiate(rulerIndicatorPrototype!);
        mark.SetActive(true);
        string text = i.ToString(CultureInfo.InvariantCulture) + "m.";
        if (mark.GetComponentInChildren<RulerLabel>(true) is { } label) label.Text = text;
        mark.Transform.Position = at;
        mark.Name = axis + text;
    }

    public override void Update()
    {
        if (SceneObject.Exists(targetObject))
        {
            var t = targetObject!.Transform;
            var e = t.EulerAngles;
            t.EulerAngles = new Vector3(e.X, e.Y + 20 * Time.DeltaTime, e.Z);
        }
        PositionCameraToShowTargetObject();
        if (Input.GetShortcutKeyDown(KeyCode.P)) StartCoroutine(Screenshot());
    }

    Camera? Cam => cameraSceneObject?.GetComponent<Camera>();

    /// <summary>The front end's camera reset over the placed model: camera to its reset point, no movement, shadows at 10.</summary>
    public void ResetCameraPosition()
    {
        if (Cam is not { } cam) return;
        cameraSceneObject!.Transform.Position = SimpleObjectDemo.ResetPoint(cam.NearClipPlane, placedBounds);
        cameraMovement = 0;
        QualitySettings.ShadowDistance = 10f;
    }

    /// <summary>
    /// Framing by backing away: the camera looks at the box centre carried through the root's transform; while either
    /// carried corner lies outside the central 90% of the view (or behind the camera) it speeds up along world −Z,
    /// otherwise it rests.
    /// </summary>
    public void PositionCameraToShowTargetObject()
    {
        if (Cam is not { } cam || !SceneObject.Exists(targetObject)) return;
        var target = targetObject!.Transform;
        var camT = cameraSceneObject!.Transform;
        var c = target.TransformPoint(overallBounds.Center);
        if ((c - camT.Position).LengthSquared() > 1e-12f) camT.LookAt(c, Vector3.UnitY);
        ReadOnlySpan<Vector3> corners = [target.TransformPoint(overallBounds.Min), target.TransformPoint(overallBounds.Max)];
        float d = maxCamera.CornerExcess(cam, corners);
        if (d > 0)
        {
            cameraMovement += d * placedBounds.Size.Length() * 0.1f * Time.DeltaTime;
            var p = camT.Position;
            p.Z -= cameraMovement;
            camT.Position = p;
            QualitySettings.ShadowDistance = MathF.Max(10f, -2.2f * p.Z);
        }
        else cameraMovement = 0;
    }

    /// <summary>"Download and import" shows while the address, scale, rotation or translation differ from the last import's.</summary>
    public bool OptionsChanged =>
        url != downloadedPath
        || (importTranslation - importedTranslation).LengthSquared() >= 1e-10f
        || (importRotation - importedRotation).LengthSquared() >= 1e-10f
        || importScale != importedScale;

    public override void OnGUI()
    {
        if (_rightAligned == null)
        {
            _label = Gui.Skin.Label.Clone();
            _label.Normal.TextColor = new Color(0, 0, 0, 1);
            _toggle = Gui.Skin.Toggle.Clone();
            _toggle.Normal.TextColor = _toggle.OnNormal.TextColor = _toggle.Hover.TextColor = _toggle.OnHover.TextColor = new Color(0, 0, 0, 1);
            _rightAligned = _label.Clone();
            _rightAligned.Alignment = TextAnchor.UpperRight;
        }
        var label = _label!;
        Gui.Label(new Rect(5, 5, 80, 25), "OBJ file:", label);
        url = Gui.TextField(new Rect(90, 5, 350, 25), url);
        if (Gui.Button(new Rect(445, 5, 80, 25), "Example 1")) { url = SampleAddress(1); importScale = 0.01f; }
        for (int k = 2; k <= 7; k++)
            if (Gui.Button(new Rect(530 + 30 * (k - 2), 5, 25, 25), k.ToString(CultureInfo.InvariantCulture))) { url = SampleAddress(k); importScale = 1; }

        importRotation.X = Row(30, "Rotate X:", importRotation.X, 0, 360, Whole);
        importRotation.Y = Row(55, "Rotate Y:", importRotation.Y, 0, 360, Whole);
        importRotation.Z = Row(80, "Rotate Z:", importRotation.Z, 0, 360, Whole);
        importScale = Row(105, "Scale:", importScale, 0.01f, 2.5f, Hundredths);
        importTranslation.X = Row(130, "Translate X:", importTranslation.X, -10, 10, Whole);
        importTranslation.Y = Row(155, "Translate Y:", importTranslation.Y, -10, 10, Whole);
        importTranslation.Z = Row(180, "Translate Z:", importTranslation.Z, -10, 10, Whole);

        sceneObjectPerGroup = Gui.Toggle(new Rect(90, 205, 200, 25), sceneObjectPerGroup, "Child sceneObject per group", _toggle!);
        subMeshPerGroup = Gui.Toggle(new Rect(90, 230, 200, 25), subMeshPerGroup, "Submesh per group", _toggle!);
        usesRightHanded = Gui.Toggle(new Rect(90, 255, 200, 25), usesRightHanded, "Uses right handed coordinates", _toggle!);
        if (OptionsChanged && Gui.Button(new Rect(295, 255, 150, 25), "Download and import")) StartImport();

        Gui.Label(new Rect(FrameLoop.ScreenWidth - 255, 5, 250, 150), modelInfo, _rightAligned);
    }

    float Row(float y, string text, float value, float min, float max, Func<float, string> shown)
    {
        Gui.Label(new Rect(5, y, 80, 25), text, _label!);
        value = Gui.HorizontalSlider(new Rect(90, y + 5, 200, 25), value, min, max);
        Gui.Label(new Rect(295, y, 45, 25), shown(value), _label!);
        return value;
    }

    static string Whole(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);
    static string Hundredths(float v) => MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture);

    /// <summary>The "Download and import" press: the old model goes, the camera resets and the import starts with the options.</summary>
    public void StartImport()
    {
        if (targetObject != null) SceneObject.Destroy(targetObject);
        targetObject = null;
        placedBounds = overallBounds = new Bounds(Vector3.Zero, Vector3.Zero);
        ResetCameraPosition();
        modelInfo = "";
        downloadedPath = url;
        importedTranslation = importTranslation;
        importedScale = importScale;
        importedRotation = importRotation;
        StartCoroutine(DownloadAndImportFile(url, sceneObjectPerGroup, subMeshPerGroup, usesRightHanded,
            Rotation.Euler(importRotation), new Vector3(importScale), importTranslation));
    }

    /// <summary>The front end's older fetch-and-import without its stand-in, collider, "Parent" root, camera hand-over
    /// and wait; the root is placed by the options, and an import overtaken by a newer one destroys its root on arrival.</summary>
    public IEnumerator DownloadAndImportFile(string url, bool sceneObjectPerGrp, bool subMeshPerGrp, bool usesRightHanded,
        Quaternion rotate, Vector3 scale, Vector3 translate)
    {
        int number = ++_importNumber;
        return SimpleObjectDemo.DownloadAndImportFile(url, rotate, scale, translate, sceneObjectPerGrp, subMeshPerGrp, usesRightHanded,
            new SimpleObjectDemo.OlderImportOptions
            {
                Log = AddToLog,
                Placeholder = null,
                Target = root => { if (root != null) targetObject = root; },
                IsCurrent = () => number == _importNumber,
                DefaultTexture = defaultTexture,
                DemoColors = demoColors,
                PlaceByOptions = true,
                Placed = (root, built, placed) =>
                {
                    overallBounds = built;
                    placedBounds = placed;
                    modelInfo = SimpleObjectDemo.GetModelInfo(root, placed);
                    ResetCameraPosition();
                },
                Collider = false,
                ParentRoot = false,
                FinalWait = 0,
            });
    }

    /// <summary>The bounded log with a 24-hour time stamp on the engine log's lines.</summary>
    public void AddToLog(string msg) => logMsgs = SimpleObjectDemo.AppendToLog(logMsgs, msg, LogTimeFormat);

    /// <summary>After the frame is drawn, writes the screen to the data folder's "Screenshots", skipping names in use.</summary>
    public IEnumerator Screenshot()
    {
        yield return new WaitForEndOfFrame();
        screenshotCounter = SimpleObjectDemo.WriteScreenshot(screenshotCounter);
    }
}

/// <summary>A flat 3D text label: setting <see cref="Text"/> rebuilds the mesh of this object's mesh filter.</summary>
public sealed class RulerLabel : Behaviour
{
    string _text = "";
    public float height = 0.12f;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            var mf = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
            mf.SharedMesh = _text.Length > 0 ? TextMesh3D.Build(_text, null, height) : null;
        }
    }
}

/// <summary>The OBJ viewer scene: a camera, a light, the ground, a ruler-mark template and the <see cref="SimpleObjDemo"/>.</summary>
public static class ObjViewerScene
{
    public const string Name = "demo-obj-viewer";

    public static void Build()
    {
        // At the origin facing +Z; the viewer places the camera on its first step.
        var cam = DemoScenes.CameraAndLight(Vector3.Zero, Vector3.UnitZ).SceneObject;

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "Ground") { Color = new Color(0.42f, 0.44f, 0.47f, 1f) };
        ground.Transform.Position = new Vector3(0, -0.011f, 0);
        ground.Transform.LocalScale = new Vector3(220, 0.02f, 220);

        var mark = new SceneObject("Ruler Mark");
        var markMat = new Material(Shader.Find("Tarvex/Unlit")!, "Ruler") { Color = new Color(0.95f, 0.85f, 0.3f, 1f) };
        var tick = new SceneObject("Tick");
        tick.Transform.SetParent(mark.Transform, false);
        tick.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        tick.AddComponent<MeshRenderer>().SharedMaterial = markMat;
        tick.Transform.LocalScale = new Vector3(0.04f, 0.01f, 0.04f);
        var labelObject = new SceneObject("Label");
        labelObject.Transform.SetParent(mark.Transform, false);
        labelObject.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        labelObject.AddComponent<MeshFilter>();
        labelObject.AddComponent<MeshRenderer>().SharedMaterial = markMat;
        labelObject.AddComponent<RulerLabel>();
        mark.SetActive(false);

        var viewer = new SceneObject("Simple Obj Demo").AddComponent<SimpleObjDemo>();
        viewer.cameraSceneObject = cam;
        viewer.defaultTexture = DecimationTestScene.Checker();
        viewer.rulerIndicatorPrototype = mark;
        viewer.demoColors = [new Color(0.9f, 0.45f, 0.3f, 1), new Color(0.35f, 0.7f, 0.45f, 1), new Color(0.4f, 0.55f, 0.9f, 1)];
    }
}
