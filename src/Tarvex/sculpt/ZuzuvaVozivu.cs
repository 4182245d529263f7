using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The brush record: the active brush name the stroke dispatcher switches on, the mirror axis, and the state of the
/// record's own mesh commands and brush path. Static, main thread only. As a component its start step does nothing and
/// its frame step logs "smoothing"; no code adds one.
/// </summary>
[SuppressMessage("Usage", "CA2211", Justification = "The record is shared static state by design.")]
public partial class ZuzuvaVozivu : Behaviour
{
    public enum SymmetryMode { None = 0, X_axis = 1, Y_axis = 2, Z_axis = 3 }
    public enum BrushShape { Normal = 0, SoftSolid = 1, HardSolid = 2, SoftSpike = 3, HardSpike = 4 }

    // The record's fields; those of its mesh state (average edge length, welded index, snapshots, status and the
    // initiation switches) live with its repair commands.
    /// <summary>Not used.</summary>
    public static bool IsBrushHitPos;
    public static Mesh? currentMesh;
    public static MeshFilter? currentMeshFilter;
    /// <summary>The object the record's commands work on.</summary>
    public static SceneObject? currentObject;
    /// <summary>Mask threshold of the record's readers; 0 (every vertex free) until the record's mesh initiation.</summary>
    public static float maskWeight;
    /// <summary>Detail weight of in-stroke refinement and the direct grab tool.</summary>
    public static float retopoWeightDetails;
    public static float retopoScale;
    /// <summary>Hit points, local space of the current object.</summary>
    public static Vector3 BrushHitPos, BrushOldHitPos;
    /// <summary>Name of the active sculpt brush ("Draw", "Inflat", "Vertexfill" …); written by brush switching only; null at load.</summary>
    public static string BrushString = null!;
    public static float BrushRadius, BrushStrength;
    public static List<int> VertsTesselation = new();
    /// <summary>Stroke plane of the record's Flatten path (never set).</summary>
    public static Tarvex.Engine.Plane strokePlane;
    public static bool IsRealTimeAutoRemesh;
    public static bool IsDoneRealtimeRemesh, IsDoneSmooth;
    /// <summary>Not used.</summary>
    public static bool AccurateBrush, SmoothWithAutoRemesh;
    public static float autoSmoothDeg;
    /// <summary>Not used.</summary>
    public static Color BrushColor;
    /// <summary>Read by the record's refinement, never set.</summary>
    public static bool IsPaintBrush;
    /// <summary>Not used.</summary>
    public static bool IsTexturePaint;
    public static bool isMultiThreaded = true;
    public static int threadFpsCap = 1000;
    /// <summary>Not used.</summary>
    public static bool IsDoneTesselation, IsDoneDrawRunning;
    /// <summary>Last work item queued by the record's refinement.</summary>
    public static WorkItem? someWork;
    /// <summary>Not used.</summary>
    public static WorkItem? SculptWork;
    /// <summary>Not used.</summary>
    public static WorkItem[]? SculptWorks;
    /// <summary>Not used.</summary>
    public static Queue<WorkItem>? threadQueue1;
    public static Vector3[]? verticesThread;
    public static BrushShape bshape = BrushShape.Normal;
    /// <summary>Mirror axis of symmetry as a <see cref="SymmetryMode"/> value: 1 X, 2 Y, 3 Z, anything else none.</summary>
    public static int smode;

    public override void Start() { }

    public override void Update() => Log.Info("smoothing");

    /// <summary>The local position mirrored on the current symmetry axis (that coordinate negated; an exact 0 stays +0).</summary>
    public static Vector3 GetSymmetry(Vector3 p) => KernelMath.Mirror(p, smode);

    /// <summary>Every field back to its load value.</summary>
    public static void ResetStatics()
    {
        IsBrushHitPos = false; currentMesh = null; currentMeshFilter = null; currentObject = null;
        maskWeight = retopoWeightDetails = retopoScale = 0;
        BrushHitPos = BrushOldHitPos = Vector3.Zero; BrushString = null!; BrushRadius = BrushStrength = 0;
        VertsTesselation = new(); strokePlane = default; IsRealTimeAutoRemesh = false;
        IsDoneRealtimeRemesh = IsDoneSmooth = AccurateBrush = SmoothWithAutoRemesh = false; autoSmoothDeg = 0;
        BrushColor = default; IsPaintBrush = IsTexturePaint = false; isMultiThreaded = true; threadFpsCap = 1000;
        IsDoneTesselation = IsDoneDrawRunning = false; someWork = SculptWork = null; SculptWorks = null; threadQueue1 = null;
        verticesThread = null; bshape = BrushShape.Normal; smode = 0;
        ResetTopologyStatics();
    }
}
