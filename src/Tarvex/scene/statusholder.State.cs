using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

/// <summary>A paint layer of an object: its texture, lock and hide flags, and whether it is a mask layer with its mask.</summary>
public struct LayerDataGO
{
    public Texture? layertex;
    public bool locked;
    public bool hide;
    public bool mask;
    public Texture? layerMask;
}

/// <summary>
/// The per-object record of an editable mesh object: history id, selection and freeze flags, material values, paint
/// layers, the average edge length, worker fields of the per-object kernels and the object's own undo and redo stacks.
/// </summary>
public partial class statusholder
{
    // Identity and flags.
    /// <summary>History id, drawn from 1000..9998 at start; history entries name the object by it.</summary>
    public int referenceindex;
    public bool selected;
    public bool frozen;
    public Material? freezeholder;
    public bool paintable;
    public bool UVReady = true;
    public bool quadModified;
    public bool pbmesh;
    public bool pbmeshmarked;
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
    /// <summary>UV channel 0 as it was at the last <see cref="InitiateAsync"/>.</summary>
    public Vector2[]? origUV;
    public Mesh? decimateMesh;
    public Mesh? Meshholder;
    public Transform? Parenttransform;
    /// <summary>Per-vertex brushed flags of the per-object kernels.</summary>
    public bool[]? IsBrushedArray;

    // Material values.
    public Texture? MNtexture;
    public Texture? texture, texturepure;
    public Texture? textureholder, LayerMaskTextureholder;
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

    // Paint layers, bottom first.
    public List<LayerDataGO> layertextures = new();
    public int layerdiff;
    public int range;

    // Undo and redo stacks of the per-object history.
    public Stack<Mesh> MeshundoList = new(), MeshredoList = new();
    public List<Mesh> MeshundoListReal = new(), MeshredoListReal = new();
    public Stack<Vector3> PosundoList = new(), PosredoList = new();
    public Stack<Vector3> ScaleundoList = new(), ScaleredoList = new();
    public Stack<Quaternion> RotationundoList = new(), RotationredoList = new();
    public List<Texture> TextureundoList = new(), TextureredoList = new();
    public List<List<Material>> MaterialundoList = new(), MaterialredoList = new();
    public Stack<List<Material>> MaterialundoStack = new(), MaterialredoStack = new();
    public List<List<LayerDataGO>> LayerundoList = new(), LayerredoList = new();
    public Stack<List<LayerDataGO>> LayerundoStack = new(), LayerredoStack = new();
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
    public Multithreading_Internal? Multithreading_Manager;

    /// <summary>An edge of the edge table: two vertices and the triangles on either side.</summary>
    public struct Edge
    {
        public int v1, v2, tri1, tri2;

        public Edge(int v1, int v2, int tri1, int tri2)
        {
            this.v1 = v1; this.v2 = v2; this.tri1 = tri1; this.tri2 = tri2;
        }
    }

    /// <summary>Parameters of one per-object kernel run.</summary>
    public sealed class Multithreading_Internal
    {
        public Vector3 mth_WorldPoint;
        public float mth_Radius, mth_Strength;
        public Vector3 mth_WorldPos;
        public Quaternion mth_WorldRot;
        public Vector3 mth_WorldScale, mth_Direction;

        /// <summary>Stores the values; the radius divided by 20.</summary>
        public void SetParams(Vector3 worldPoint, float radius, float strength, Vector3 direction, Vector3 position, Vector3 scale, Quaternion rotation)
        {
            mth_WorldPoint = worldPoint;
            mth_Radius = radius / 20f;
            mth_Strength = strength;
            mth_Direction = direction;
            mth_WorldPos = position;
            mth_WorldScale = scale;
            mth_WorldRot = rotation;
        }
    }

    // Shared by all objects.
    public static bool DebugMode = true;
    public static List<int> VertsTesselation = new(), tricount = new();
    public static List<PaintVerts.Edge> edges = new();
    public static bool IsModelImporter;
    public static float maskWeight;
    public static List<Vector3>? oldVertList, oldNormalList;
    public static bool IsOldVertList, IsOldNormList;
    public static int matint;
    public static float avgPointDistRadius;
    public static int ThreadNum;
    public static int[] tris = [];
    public static Plane strokePlane;
    public static bool AutoCloseHole, AutoFixBlackPoly;

    /// <summary>Puts the shared fields of this file back to their load values (tests).</summary>
    public static void ResetStatics()
    {
        DebugMode = true;
        VertsTesselation = new(); tricount = new(); edges = new();
        IsModelImporter = false; maskWeight = 0f;
        oldVertList = oldNormalList = null; _snapshotsStale = _vertsStale = false; _oldVertsSource = _oldNormalsSource = null; _oldVerts = _oldNormals = null; IsOldVertList = IsOldNormList = false;
        matint = 0; avgPointDistRadius = 0f; ThreadNum = 0; tris = []; strokePlane = default;
        AutoCloseHole = AutoFixBlackPoly = false;
        ResetShared();
    }
}
