using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The object-mode controller. Its static fields are the active object and selection record: the active mesh object,
/// its selected elements, the pointer-ownership flags, the direct-deformation brush values, the statistics text and the
/// overlay materials every editable object receives. Main thread, except the per-object draw kernel, which reads
/// <see cref="bshape"/>, <see cref="pull"/> and <see cref="pulldir"/> and writes <see cref="draggingTool"/>.
/// </summary>
public partial class PaintVerts : Behaviour
{
    /// <summary>Falloff curve of the direct vertex tools.</summary>
    public enum FallOff { None = 0, Gauss = 1, Linear = 2, Needle = 3 }

    /// <summary>Brush distance measure of the active-object record.</summary>
    public enum BrushShape { None = 0, Normal = 1, SoftSolid = 2, HardSolid = 3, SoftSpike = 4, HardSpike = 5 }

    /// <summary>One mesh edge: end positions in mesh-local space and their vertex indices.</summary>
    public struct Edge
    {
        public Vector3 v1, v2;
        public int tri1, tri2;
        public Edge(Vector3 v1, Vector3 v2, int tri1, int tri2) { this.v1 = v1; this.v2 = v2; this.tri1 = tri1; this.tri2 = tri2; }
    }

    // Active object and scene references.
    public static PaintVerts? Instance;
    /// <summary>The active mesh object: always a mesh child of a model root tagged "Parent".</summary>
    public static SceneObject? plane;
    public static SceneObject? current;
    public static SceneObject? cloneholder;
    public static SceneObject? del_plane;
    public static SceneObject? Newclone;
    public static Light? mainlight;
    public static SceneObject? editHandleGO;
    public static SceneObject? NewObjeditHandleGO;
    public static SceneObject? handleObject;
    /// <summary>Touched point, active object's local space.</summary>
    public static Vector3 handleposition;
    /// <summary>Indicator radius, world units.</summary>
    public static float handleradius;
    public static SceneObject? newObjeditHandleScale_Uniform, m_stl_base_template;
    /// <summary>Never written: an empty box at the origin.</summary>
    public static Bounds overallBounds;

    // Selection. The lists are emptied and filled in place, never replaced (except edges).
    public static List<int> holdv = new();
    public static List<int> selectedtris = new();
    public static List<List<int>> selectedFaces = new();
    public static List<int> selectedFacesIndex = new();
    public static List<PolyFace> selectedHitFaces = new();
    public static List<int> selectedQuads = new();
    public static List<int> selectedEdges = new();
    public static List<int> selectedEdges1 = new();
    public static List<int> selectedEdges2 = new();
    public static List<int> selectedHighlightEdge = new();
    public static List<PolyEdge> newedges = new();
    /// <summary>Edge table of the active mesh; the edge-table builder replaces the list.</summary>
    public static List<Edge> edges = new();
    public static bool onetimeedge;
    public static List<Vector3> points = new();
    /// <summary>Squared distance under which two vertices count as coincident.</summary>
    public static float epsilon = 0.00001f;
    public static List<int> selectedVertices = new();
    public static List<int> listholder = new();

    // Pointer and tool flags.
    public static bool editing;
    public static bool ignoringRaycast;
    public static bool draggingObject;
    public static bool dragging;
    public static bool draggingV;
    public static volatile bool draggingTool;
    public static bool IsSelectBoxDragging;
    public static bool SliderChange;
    public static bool rebuilding;
    public static bool autosmooth;
    public static bool onetimebuild;
    public static bool doubleClicked;
    public static bool doubleClickedPure;
    public static bool forceUpdate;
    public static bool IsLoadingScene;
    /// <summary>"Top" or "Bottom": side of the drag direction.</summary>
    public static string? dirhold;

    // Brush and deformation values.
    public static float radius = 0.3f;
    /// <summary>Brush strength: 10 until the start step sets 1.</summary>
    public static float pull = 10f;
    public static float pinch = 6f;
    /// <summary>Stroke direction, +1 or -1.</summary>
    public static int pulldir = 1;
    public static float opacity = 1f;
    public static float decimateratio = 1f;
    public static FallOff fallOff = FallOff.Gauss;
    public static BrushShape bshape = BrushShape.Normal;
    public static float cameradist;
    public static Vector3 startpos1, endpos1, moveresults;
    public static KeyframeCurve? falloffviewer;

    // Axes and options.
    public static bool toggleUX, toggleUY = true, toggleUZ;
    public static bool Xaxis = true, Yaxis = true, Zaxis = true;
    public static bool bumpmap;
    public static Vector3 RotateDirection = new(1, 0, 0);
    public static bool mergescene;
    public static bool exportselectionOnly;
    public static bool exportMaterials;
    public static bool loadMaterials;

    // Shared materials, work handles, timers and text.
    public static Material? publicdefaultmaterial;
    public static Material? publicvertexmaterial;
    public static Material? publicwireframematerial;
    public static Material? publicdrawMaskframematerial;
    public static WorkItem? ThreadWorker, ThreadWorkerSym;
    public static WorkItem? WireThread;
    public static bool gothread;
    public static Stopwatch MainSW = new(), sw = new();
    /// <summary>Statistics text of the active model.</summary>
    public static string? modelInfo;

    // Scene values of the component.
    public Material? defaultmaterial, vertexmaterial, wireframematerial, drawMaskframematerial;
    public Material? selectionmaterial, selectionTransparentmaterial, LayerDrawMaskTexframematerial;
    public Material? blendmaterial, freezematerial, freezeTargetmaterial;
    public Light? mainlightpublic;
    public KeyframeCurve? newfalloff;
    public SceneObject? editHandleTest;
    public Texture2D? texturepaint;
    /// <summary>The stamp picked in the alpha library.</summary>
    public Texture2D? alphaholder;

    // Instance state of the controller.
    public bool isMultiThreaded = true;
    public int threadFpsCap = 1000;
    public List<Texture2D> brushes = new();
    public Ray[] ray2 = new Ray[4];
    public List<int> holdvSym = new();
    public Vector3[] lines = [];
    public float contrast = 4;
    public List<Action> functionsToRunInMainThread = new();
    public Dictionary<HashSet<int>, int> edgeOccurance = new(new HashSetEqualityComparer<int>());
    public Dictionary<int, int> vertexMapping = new();
    public Vector3 trickshot, ColorlocalPoint, SameColorlocalPoint, StartAngle, EndAngle;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        Time.TargetFrameRate = 60;
        publicdefaultmaterial = defaultmaterial;
        publicvertexmaterial = vertexmaterial;
        publicwireframematerial = wireframematerial;
        publicdrawMaskframematerial = drawMaskframematerial;
        if (drawMaskframematerial != null && drawMaskframematerial.HasProperty("_MaskColor"))
            drawMaskframematerial.SetColor("_MaskColor", new Color(0.5f, 0.5f, 0.5f, 1f));
        mainlight = mainlightpublic;
        pull = 1f;
        MainGui.autoremesh = false;
        ZuzuvaVozivu.retopoWeightDetails = 5f;
        Preferences.SetInt("NewScene", 1);
        Preferences.SetInt("ReferenceBox", 0);
        var gizmo = Shader.Find("Custom/GizmoShader") ?? Shader.Find("Tarvex/Unlit");
        if (gizmo != null) selectionmaterial = new Material(gizmo, "GizmoShader");
        falloffviewer = newfalloff;
        StartCoroutine(begin());
    }

    /// <summary>Puts every static field back to its load-time value (tests).</summary>
    public static void ResetStatics()
    {
        Instance = null; plane = current = cloneholder = del_plane = Newclone = null; mainlight = null;
        editHandleGO = NewObjeditHandleGO = handleObject = null; handleposition = Vector3.Zero; handleradius = 0;
        newObjeditHandleScale_Uniform = m_stl_base_template = null; overallBounds = default;
        holdv = new(); selectedtris = new(); selectedFaces = new(); selectedFacesIndex = new(); selectedHitFaces = new();
        selectedQuads = new(); selectedEdges = new(); selectedEdges1 = new(); selectedEdges2 = new();
        selectedHighlightEdge = new(); newedges = new(); edges = new(); onetimeedge = false; points = new();
        _edgesMesh = null; _edgesShape = _edgesTopology = -1;
        epsilon = 0.00001f; selectedVertices = new(); listholder = new();
        editing = ignoringRaycast = draggingObject = dragging = draggingV = false; draggingTool = false;
        IsSelectBoxDragging = SliderChange = rebuilding = autosmooth = onetimebuild = false;
        doubleClicked = doubleClickedPure = forceUpdate = IsLoadingScene = false; dirhold = null;
        radius = 0.3f; pull = 10f; pinch = 6f; pulldir = 1; opacity = 1f; decimateratio = 1f;
        fallOff = FallOff.Gauss; bshape = BrushShape.Normal; cameradist = 0;
        startpos1 = endpos1 = moveresults = Vector3.Zero; falloffviewer = null;
        toggleUX = false; toggleUY = true; toggleUZ = false; Xaxis = Yaxis = Zaxis = true;
        bumpmap = false; RotateDirection = new(1, 0, 0);
        mergescene = exportselectionOnly = exportMaterials = loadMaterials = false;
        publicdefaultmaterial = publicvertexmaterial = publicwireframematerial = publicdrawMaskframematerial = null;
        ResetImportStatics();
        ThreadWorker = ThreadWorkerSym = WireThread = null; gothread = false;
        MainSW = new(); sw = new(); modelInfo = null; _described = null;
    }
}
