using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The brush record: the active brush name the stroke dispatcher switches on, the mirror axis and the brush-path values.
/// Static, main thread only.
/// </summary>
public partial class ZuzuvaVozivu : Behaviour
{
    /// <summary>Name of the active sculpt brush ("Draw", "Inflat", "Vertexfill" …); written by brush switching only.</summary>
    public static string BrushString = "";
    /// <summary>Mirror axis of symmetry: 1 X, 2 Y, 3 Z, anything else none.</summary>
    public static int smode;
    public static SceneObject? currentObject;
    public static Mesh? currentMesh;
    public static float BrushRadius, BrushStrength;
    /// <summary>Hit points, local space of the current object.</summary>
    public static Vector3 BrushHitPos, BrushOldHitPos;
    public static float maskWeight;
    public static float retopoScale;
    /// <summary>Detail weight of in-stroke refinement.</summary>
    public static float retopoWeightDetails;

    /// <summary>The local position mirrored on the current symmetry axis (that component negated).</summary>
    public static Vector3 GetSymmetry(Vector3 p) => smode switch
    {
        1 => new Vector3(-p.X, p.Y, p.Z),
        2 => new Vector3(p.X, -p.Y, p.Z),
        3 => new Vector3(p.X, p.Y, -p.Z),
        _ => p,
    };

    public static void ResetStatics()
    {
        BrushString = ""; smode = 0; currentObject = null; currentMesh = null;
        BrushRadius = BrushStrength = 0; BrushHitPos = BrushOldHitPos = Vector3.Zero;
        maskWeight = 0; retopoScale = 0; retopoWeightDetails = 0;
        ResetTopologyStatics();
    }
}
