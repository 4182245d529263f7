using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

/// <summary>
/// The fields <see cref="statusholder"/> and <see cref="uvholder"/> share: flags, mesh state, material values, the mesh,
/// transform and texture undo stacks, the worker fields of the per-object kernels, and the shared (static) records.
/// Closed once per class, so each class has its own statics; each class puts them back in its own <c>ResetStatics</c>.
/// </summary>
public abstract partial class ObjectHolder<TSelf> : Behaviour, IPerObjectVariants where TSelf : ObjectHolder<TSelf>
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
    /// <summary>The object's own mesh instance, taken from its mesh filter.</summary>
    public Mesh? currentMesh;
    /// <summary>Average edge length of the mesh in local units; 0 = not yet computed.</summary>
    public float avgPointDist;
    /// <summary>Per-object copy of the welded index (3 ints per triangle).</summary>
    public int[]? mergedtris;
    /// <summary>UV channel 0 as it was at the last initiate.</summary>
    public Vector2[]? origUV;
    public Mesh? decimateMesh;
    public Mesh? Meshholder;
    public Transform? Parenttransform;
    /// <summary>Per-vertex brushed flags of the per-object kernels.</summary>
    public bool[]? IsBrushedArray;

    // Material values.
    public Texture? MNtexture;
    public Texture? texture, texturepure;
    public Texture? textureholder;
    public Texture? BPtexture;
    public Texture? MatCaptexture;
    public float MatCap_MC_value;
    public float MNalpha = 1f;
    /// <summary>The colour that came with the model (its material's diffuse colour), shown in place of white by both
    /// shading passes; null for every other object. Its alpha is not used (<see cref="MNalpha"/> is).</summary>
    public Color? MNcolor;
    public float MNmetallic;
    public float MNsmooth = 0.5f;
    public float RefIntensity;
    public float MatCapbmscale;
    public Vector2 texTiling = Vector2.One;
    public Vector2 texOffset = Vector2.Zero;

    // Undo and redo stacks: mesh, position, rotation, scale and texture.
    public Stack<Mesh> MeshundoList = new(), MeshredoList = new();
    public List<Mesh> MeshundoListReal = new(), MeshredoListReal = new();
    public Stack<Vector3> PosundoList = new(), PosredoList = new();
    public Stack<Vector3> ScaleundoList = new(), ScaleredoList = new();
    public Stack<Quaternion> RotationundoList = new(), RotationredoList = new();
    public List<Texture> TextureundoList = new(), TextureredoList = new();
    /// <summary>Engine seconds set by the backups; nothing reads it.</summary>
    public float FixedTime;
    public Stopwatch stopwatch = new();

    // Worker fields of the per-object kernels: their results and work items.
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

    // Shared by all objects of the class.
    public static bool DebugMode = true;
    public static List<int> VertsTesselation = new(), tricount = new();
    public static List<PaintVerts.Edge> edges = new();
    public static bool IsModelImporter;
    /// <summary>Remesh detail weight shared by every object of the class.</summary>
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

    /// <summary>Puts the shared fields of the class back to their load values (called by each class's reset).</summary>
    protected static void ResetHolderStatics()
    {
        DebugMode = true;
        VertsTesselation = new(); tricount = new(); edges = new();
        IsModelImporter = false; retopoWeight = 0f; maskWeight = 0f;
        oldVertList = oldNormalList = null; IsOldVertList = IsOldNormList = false;
        matint = 0; avgPointDistRadius = 0f; ThreadNum = 0; tris = []; strokePlane = default;
        AutoCloseHole = AutoFixBlackPoly = false;
        _snapshotsStale = _vertsStale = false; _oldVertsSource = _oldNormalsSource = null; _oldVerts = _oldNormals = null;
        _snapshotMesh = null;
    }

    /// <summary>Sets the positions of the object's own mesh to <see cref="verticesThread"/> (the hand-over calls it).</summary>
    public abstract void Updatevertices();
}
