using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

/// <summary>
/// The sculpt engine record: the mesh being edited, the per-mesh arrays derived from it, the stroke's brush values,
/// the limits, weights and switches of the topology tools and the one-shot request flags. Every field is static and
/// main-thread only; jobs get copies of the arrays they need.
/// </summary>
public partial class SculptEngine : Behaviour
{
    /// <summary>Whether brush-local operations work on brushed triangles only.</summary>
    public enum SculptStatus { Inactive = 0, Active = 1 }

    /// <summary>Distance shape of the stroke's brush falloff (the sculpt engine's own numbering).</summary>
    public enum BrushShape { Normal = 0, SoftSolid = 1, HardSolid = 2, SoftSpike = 3, HardSpike = 4 }

    /// <summary>Mirror axis of a stroke.</summary>
    public enum SymmetryMode { None = 0, X_axis = 1, Y_axis = 2, Z_axis = 3 }

    // Identity and the edited mesh.
    public static SculptEngine? Instance;
    /// <summary>The mesh object being edited, normally <see cref="PaintVerts.plane"/>; reset when a mesh is made current.</summary>
    public static SceneObject? currentObject;
    /// <summary>The mesh of <see cref="currentObject"/>; reset when a mesh is made current.</summary>
    public static Mesh? currentMesh;
    /// <summary>The vertex-count label, published at start.</summary>
    public static Label? modelinfostatic;

    // Requests and command state.
    /// <summary>Busy flag of the long mesh commands: a second command returns at once while it is set.</summary>
    public static bool IsReadySculpt;
    public static bool modified;
    public static bool modifiedgizmo;
    public static bool quadmodified;
    public static bool scaledmodified;
    public static SculptStatus currentStatus;
    public static bool IsDoneSmooth;
    public static bool IsRealTimeAutoRemesh { get; set; }
    public static bool IsDoneRealtimeRemesh { get; set; }

    // Limits (0 until the start step).
    /// <summary>Upper vertex count of in-stroke refinement; 40000 after start.</summary>
    public static int MaxVertLimit;
    /// <summary>Vertex cap of subdivision and remesh; 200000 after start.</summary>
    public static int MaxSubDivideVertLimit;
    public static bool flaggedLimit;

    // Topology weights and switches.
    /// <summary>Sculpt-mask threshold: a vertex is free when UV channel 3's x is at least this; 0.8 after start.</summary>
    public static float maskWeight;
    public static float retopoWeight;
    public static float retopoWeight_control;
    public static float doduValue;
    public static float spacing;
    public static float autoSmoothDeg;
    public static bool AutoCloseHole { get; set; }
    public static bool AutoFixBlackPoly { get; set; }
    public static bool AccurateBrush;
    public static bool IsMonoSubmesh { get; set; }
    public static int matint;

    // Welded index and per-vertex arrays of the current mesh.
    /// <summary>Corner list of the current mesh without duplicate triangles (3 ints per triangle).</summary>
    public static int[] tris = [];
    /// <summary>Welded triangle index parallel to <see cref="tris"/>: each corner replaced by its position representative.</summary>
    public static int[] mergedtris = [];
    /// <summary>One flag per vertex: touched by the current stroke.</summary>
    public static bool[] IsBrushedArray = [];
    /// <summary>One float per vertex: per-stroke scratch of the brush kernels.</summary>
    public static float[] numArray = [];
    public static List<Vector3> oldVertList = new();
    public static List<Vector3> oldNormalList = new();
    public static List<Color> oldColorList = new();
    public static bool IsOldVertList { get; set; }
    public static bool IsOldNormList { get; set; }
    public static bool IsCalcNormal;
    public static bool useJobsSystem;
    public static int ThreadNum;
    /// <summary>Pixels of the alpha stamp, taken when a mesh is made current; null until then.</summary>
    public static Color[]? AlphaPixels;

    // Brush state of the running stroke.
    public static string BrushString { get; set; } = "";
    public static float BrushRadius;
    public static float BrushStrength;
    public static float RadiusSizeDisplay;
    public static bool GlobalBrushRad { get; set; }
    /// <summary>Brush hit point, local space of the current object.</summary>
    public static Vector3 BrushHitPos;
    public static Vector3 BrushOldHitPos { get; set; }
    public static Quaternion BrushHitRotation = Quaternion.Identity;
    public static KeyframeCurve? newfalloff;
    public static Texture2D? AlphaBrush;
    public static BrushShape bshapeStatic = BrushShape.Normal;
    public static SymmetryMode smode = SymmetryMode.None;
    public static Plane strokePlane;
    public static bool StrengthNegDir;
    public static Color maskcolorStatic;
    public static Vector3 startpos1, endpos1, moveresults;

    // Live mirror axes: X from load on; no operation changes them.
    public static bool toggleX = true;
    public static bool toggleY;
    public static bool toggleZ;

    // Tube tool switches.
    public static bool CurveTubesmode;
    /// <summary>Written by the placement brush's mode switch; nothing reads it.</summary>
    public static bool ObjectScatterMode;
    public static bool RemoveTubePoints;
    /// <summary>Written by the tube tool's panel; nothing reads it.</summary>
    public static bool TubeCreatorMode;

    /// <summary>Shared stopwatches of the timing log lines.</summary>
    public static Stopwatch MainSW = new(), sw = new();

    // Scene values that feed the record.
    public bool useJobs;
    public Label? modelinfo;
    public Texture2D? AlphaBrushPublic;
    public Color maskcolor;

    // Stroke fields of the component.
    public Vector3 beginTouch, beginTouchSym, StartAngle, EndAngle;
    public Vector3 endTouch = Vector3.One;
    public string mtlPath = "";
    public string error = "";
    public List<int> holdv = new();
    public List<float> falloffvert = new();
    public List<Vector3> vertices = new();
    public List<Vector3> normals = new();
    public List<int> triangles = new();
    public List<Vector2> vectorArray3 = new();
    public List<Color> colors = new();

    public override void Awake() => Instance = this;

    /// <summary>Stroke controller start values; the radius and strength follow the active-object record at this moment.</summary>
    public override void Start()
    {
        BrushString = "Draw";
        retopoWeight = 0.5f;
        retopoWeight_control = 0.5f;
        maskWeight = 0.8f;
        MaxVertLimit = 40000;
        MaxSubDivideVertLimit = 200000;
        maskcolorStatic = maskcolor;
        AlphaBrush = AlphaBrushPublic;
        modelinfostatic = modelinfo;
        BrushRadius = 0.5f;
        BrushStrength = 0.5f;
        BrushStrength = PaintVerts.pull;
        BrushRadius = PaintVerts.radius;
        useJobsSystem = useJobs;
    }

    /// <summary>Puts every static field back to its load-time value (tests).</summary>
    public static void ResetStatics()
    {
        StrokeWorkCopy.Reset();
        StrokeNormals.Invalidate();
        WeldedNormalsRegion.Invalidate();
        StrokeWarmup.Reset();
        Instance = null; currentObject = null; currentMesh = null; modelinfostatic = null;
        IsReadySculpt = modified = modifiedgizmo = quadmodified = scaledmodified = false;
        currentStatus = SculptStatus.Inactive;
        IsDoneSmooth = false; IsRealTimeAutoRemesh = false; IsDoneRealtimeRemesh = false;
        MaxVertLimit = 0; MaxSubDivideVertLimit = 0; flaggedLimit = false;
        maskWeight = retopoWeight = retopoWeight_control = doduValue = spacing = autoSmoothDeg = 0f;
        AutoCloseHole = false; AutoFixBlackPoly = false; AccurateBrush = false; IsMonoSubmesh = false; matint = 0;
        tris = []; mergedtris = []; IsBrushedArray = []; numArray = [];
        oldVertList = new(); oldNormalList = new(); oldColorList = new();
        IsOldVertList = false; IsOldNormList = false; IsCalcNormal = false; useJobsSystem = false; ThreadNum = 0; AlphaPixels = null;
        BrushString = ""; BrushRadius = BrushStrength = RadiusSizeDisplay = 0f; GlobalBrushRad = false;
        BrushHitPos = Vector3.Zero; BrushOldHitPos = Vector3.Zero; BrushHitRotation = Quaternion.Identity;
        newfalloff = null; AlphaBrush = null; bshapeStatic = BrushShape.Normal; smode = SymmetryMode.None;
        strokePlane = default; StrengthNegDir = false; maskcolorStatic = default;
        startpos1 = endpos1 = moveresults = Vector3.Zero;
        toggleX = true; toggleY = false; toggleZ = false;
        CurveTubesmode = false; RemoveTubePoints = false; TubeCreatorMode = false; ObjectScatterMode = false;
        MainSW = new(); sw = new();
        IsModelImporter = fixtimer = false;
    }
}
