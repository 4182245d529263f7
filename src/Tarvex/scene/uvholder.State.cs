using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

/// <summary>
/// The state component of the UV view's canvas object: the per-object record without poly-mesh flags, history id,
/// paint layers and material or layer stacks, plus the texture crop source and its own texture list.
/// </summary>
public partial class uvholder : Behaviour
{
    // Flags.
    public bool selected;
    public bool frozen;
    public Material? freezeholder;
    public bool paintable;
    public bool UVReady = true;
    public bool rebuildflag;
    public bool Exempt;
    public bool reflectionHQ;
    public bool forcebackup;
    public bool IsCalcNormal;
    public bool IsDoneSmooth;

    // Mesh state.
    public Mesh? currentMesh;
    /// <summary>Average edge length in local units; 0 = not yet computed.</summary>
    public float avgPointDist;
    public int[]? mergedtris;
    public Vector2[]? origUV;
    public Mesh? decimateMesh;
    public Mesh? Meshholder;
    public Transform? Parenttransform;
    public bool[]? IsBrushedArray;

    // Material values.
    public Texture? MNtexture;
    public Texture? texture, texturepure;
    public Texture? textureholder;
    public Texture? BPtexture;
    public Texture? MatCaptexture;
    public float MatCap_MC_value;
    public float MNalpha = 1f;
    public float MNmetallic;
    public float MNsmooth = 0.5f;
    public float RefIntensity;
    public float MatCapbmscale;
    public Vector2 texTiling = Vector2.One;
    public Vector2 texOffset = Vector2.Zero;

    /// <summary>Source texture of the texture crop tool.</summary>
    public Texture? CropSource;
    public List<Texture> _textures = new();

    // Undo and redo stacks: mesh, position, rotation, scale and texture.
    public Stack<Mesh> MeshundoList = new(), MeshredoList = new();
    public List<Mesh> MeshundoListReal = new(), MeshredoListReal = new();
    public Stack<Vector3> PosundoList = new(), PosredoList = new();
    public Stack<Vector3> ScaleundoList = new(), ScaleredoList = new();
    public Stack<Quaternion> RotationundoList = new(), RotationredoList = new();
    public List<Texture> TextureundoList = new();
    public List<Texture> TextureredoList = new();
    public float FixedTime;
    public Stopwatch stopwatch = new();

    // Worker fields.
    public Vector3[]? verticesThread, normalsThread;
    public int[]? trianglesThread;
    public Vector2[]? uvThread, uv2Thread, uv3Thread, uv4Thread;
    public Color[]? colorsThread;
    public bool[]? BrushedThread;
    public WorkItem? SculptWork, SwitchSculptWork, QuerySculptWork, RepairSculptWork, PostSculptWork, PreSculptWork,
        CleanupSculptWork, GrabSculptWork, GrabDivdeSculptWork, FinishSelectionWork, SelectBoxWork;
    public float world_radius;
    public string dirchecker = "";
    public statusholder.Multithreading_Internal? Multithreading_Manager;

    // Shared by all UV-view holders (its own copies of the per-object statics).
    public static bool DebugMode = true;
    public static List<int> VertsTesselation = new(), tricount = new();
    public static List<PaintVerts.Edge> edges = new();
    public static bool IsModelImporter;
    public static float retopoWeight;
    public static float maskWeight;
    public static List<Vector3>? oldVertList, oldNormalList;
    public static bool IsOldVertList, IsOldNormList;
    public static int matint;
    public static float avgPointDistRadius;
    public static int ThreadNum;
    public static int[] tris = [];
    public static Plane strokePlane;
    public static bool AutoCloseHole, AutoFixBlackPoly;

    /// <summary>Puts the shared fields back to their load values (tests).</summary>
    public static void ResetStatics()
    {
        DebugMode = true;
        VertsTesselation = new(); tricount = new(); edges = new();
        IsModelImporter = false; retopoWeight = 0f; maskWeight = 0f;
        oldVertList = oldNormalList = null; IsOldVertList = IsOldNormList = false;
        matint = 0; avgPointDistRadius = 0f; ThreadNum = 0; tris = []; strokePlane = default;
        AutoCloseHole = AutoFixBlackPoly = false;
    }
}
