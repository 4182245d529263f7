using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The object placement brush of object mode: picked source objects are copied onto the surface under a drag (add mode),
/// one copy is placed and then scaled and turned by the drag (pin mode), or placed copies under the brush are hidden
/// (remove mode). Copies hang under one group root "&lt;source&gt;_group" per source. One scene history step is recorded
/// before a press's first change, so one Undo takes back a whole drag.
/// </summary>
public partial class ObjectModeEngine : Behaviour
{
    public static ObjectModeEngine? Instance;

    /// <summary>Add, remove or pin placed copies where touched.</summary>
    public static bool addbrushobjects, removeObjects, pinTool;
    /// <summary>Copies may land on other copies.</summary>
    public static bool allowIntercollision;
    /// <summary>Random rotation about X, Y and Z, random scale and colour (stored only) of each placed copy.</summary>
    public static bool randomizeXRotation, randomizeYRotation, randomizeZRotation, randomizeScale, randomizeColor;
    /// <summary>Align a copy to the surface normal, or turn the copies along the chain of placements.</summary>
    public static bool alignToSurface, align2Previous;

    /// <summary>A brush mode or the source pick is on: object-mode drags belong to the brush.</summary>
    public static bool OwnsPointer => addbrushobjects || removeObjects || pinTool || Instance is { selector: true };

    /// <summary>The brush's random source (tests seed it).</summary>
    public static RandomSource Random { get; } = new();

    /// <summary>Layer of the hidden source copies: drawn by no camera, hit by no brush ray.</summary>
    public const int SourceLayer = 10;
    /// <summary>"All layers" of the brush rays: every layer but the source copies'.</summary>
    public const int AllLayers = ~(1 << SourceLayer);

    public Vector3 beginTouch;
    public int MainlayerMask;
    public int layerMaskSculpt;
    public Ray ray;
    public List<SceneObject> sourceObjects = new();
    public List<Vector3> nodes = new();
    public SceneObject? sourceObject;
    public InputField? sourceUIText;
    public Toggle? selectorIndicator;
    /// <summary>Mirror-centre pick toggle: the next selected object becomes the mirror centre.</summary>
    public Toggle? selectorIndicatorMirror;
    public InputField? Offset_label;
    public InputField? OffsetX, OffsetY, OffsetZ;
    /// <summary>Shows the mirror centre's object name.</summary>
    public InputField? selectorUIMirror;
    public bool selector;
    public bool selectorMirror;
    /// <summary>Each placed part once, in placement order (group roots are not listed).</summary>
    public List<SceneObject> spawnedObjects = new();
    /// <summary>Per group root, the hit point of its first copy.</summary>
    public Dictionary<SceneObject, Vector3> lastPlacementPositions = new(ReferenceEqualityComparer.Instance);
    public bool useTemplates = true;
    public Transform? parentContainer;
    public float density = 1f;
    public float brushSize = 3f;
    public float minScale = 0.5f, maxScale = 1.5f;
    public Vector3 offsetFromPivot;
    public Vector3 rotOffsetFromPivot;
    public float offset;
    public float minSlope, maxSlope = 360f;
    public int layerFilter = ~0;
    public bool isTagFilteringEnabled;
    public string tagFilter = "";
    public bool modified;
    public SceneObject? currentObject;
    public Mesh? currentMesh;
    public int amount = 1;
    public bool align2View;
    public bool loop;
    public float flux = 5f;
    public Vector3 oldPosition;
    public Vector3 StartAngle, EndAngle;
    public Vector3 vectorFromCam2;
    public float camNormDotx, camNormDoty;
    public Vector2 v2;
    public float angleDeg;
    public float camdist, RadiusSizeDisplay;
    public SceneObject? pinObject;
    public Vector3 pinNormal, pinHit;
    public string? groupname;
    public float angle;
    public SceneObject? obj;
    public Vector3 diff;
    public SceneObject? parentObject;
    public RaycastHit hitdown, hit;

    /// <summary>Rotation from world up to the surface normal at the brush point.</summary>
    public Quaternion BrushHitRotation { get; set; } = Quaternion.Identity;
    /// <summary>Transform of the last copy made by <see cref="DoPaint"/>.</summary>
    public Transform? LastTransform { get; set; }

    public override void Awake() => Instance = this;

    public override void Start() => brushSize = 3f;

    public static void ResetStatics() { Instance = null; ResetRecord(); }

    public static void ResetRecord()
    {
        addbrushobjects = removeObjects = pinTool = allowIntercollision = false;
        randomizeXRotation = randomizeYRotation = randomizeZRotation = randomizeScale = randomizeColor = false;
        alignToSurface = align2Previous = false;
    }

    /// <summary>The source-pick switch. Sources are picked by a tap in object mode only; outside it a toast says so.</summary>
    public void ToggleSwitch(bool value)
    {
        selector = value;
        gizmoScript.type = -1;
        if (value && !SelectionManager.object_mode) AppMessages.showToast(PickInObjectMode);
    }

    /// <summary>The toast of a source pick started outside object mode.</summary>
    public const string PickInObjectMode = "Pick source: switch to Object mode, then tap the object";
    public void ToggleSwitchMirror(bool value) { selectorMirror = value; gizmoScript.type = -1; }
    public void ToggleRotX(bool value) => randomizeXRotation = value;
    public void ToggleRotY(bool value) => randomizeYRotation = value;
    public void ToggleRotZ(bool value) => randomizeZRotation = value;
    public void ToggleScale(bool value) => randomizeScale = value;
    public void ToggleColorRandom(bool value) => randomizeColor = value;
    public void ToggleAlignwithSurface(bool value) => alignToSurface = value;
    public void cleargizmo() => gizmoScript.type = -1;
    public void enableMode(bool value) => SculptEngine.ObjectScatterMode = value;
    public void TemplateBrushsize(float value) => brushSize = value;
    public void TemplateBrushDensity(float value) => density = value;
    public void TemplateBrushAmount(float value) => amount = (int)value;
    public void OnLaunch() { }

    public void clearbrushes()
    {
        sourceObjects.Clear();
        if (sourceUIText != null) sourceUIText.Text = "";
    }

    /// <summary>The distance of a copy from the surface; a text that is no number changes nothing (log line).</summary>
    public void WriteOffset(string text)
    {
        if (!TryParse(text, out float v)) return;
        offset = v;
        if (Offset_label != null) Offset_label.Text = offset.ToString("F2", EngineCulture.Culture);
    }

    public void WriteOffsetX(string text) => WriteOffsetAxis(text, 0);
    public void WriteOffsetY(string text) => WriteOffsetAxis(text, 1);
    public void WriteOffsetZ(string text) => WriteOffsetAxis(text, 2);

    void WriteOffsetAxis(string text, int axis)
    {
        if (!TryParse(text, out float v)) return;
        if (axis == 0) offsetFromPivot.X = v; else if (axis == 1) offsetFromPivot.Y = v; else offsetFromPivot.Z = v;
        ShowOffsets();
    }

    void ShowOffsets()
    {
        if (OffsetX != null) OffsetX.Text = offsetFromPivot.X.ToString("F2", EngineCulture.Culture);
        if (OffsetY != null) OffsetY.Text = offsetFromPivot.Y.ToString("F2", EngineCulture.Culture);
        if (OffsetZ != null) OffsetZ.Text = offsetFromPivot.Z.ToString("F2", EngineCulture.Culture);
    }

    static bool TryParse(string text, out float v)
    {
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, EngineCulture.Culture, out v) && float.IsFinite(v)) return true;
        AppMessages.myLog("Not a number: " + text);
        Log.Info("Not a number: " + text);
        return false;
    }

    /// <summary>For each child of <paramref name="o"/>: outline off, its paintable texture refreshes its material, and the
    /// material shows the part's main texture.</summary>
    public void ProcessSource(SceneObject o)
    {
        foreach (var t in o.Transform.Children)
        {
            var c = t.SceneObject;
            if (c.GetComponent<OutlineEffect>() is { } outline) outline.Enabled = false;
            c.GetComponent<TivPaintableTexture>()?.UpdateMaterial();
            if (c.GetComponent<statusholder>() is { MNtexture: { } tex } && c.GetComponent<Renderer>()?.SharedMaterial is { } m) m.MainTexture = tex;
        }
    }
}
