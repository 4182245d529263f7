using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The polygon edit mode; here only the poly-mesh mark and the face-cut path.</summary>
public partial class EditMode : Behaviour
{
    /// <summary>1 when the object last selected by a double tap is a poly mesh, 0 for a plain mesh.</summary>
    public static int pbmeshtype;
    /// <summary>Points of the face-cut path, world space.</summary>
    public static readonly List<Vector3> cutPath = new();
    /// <summary>The face to cut, noted once.</summary>
    public static PolyFace? cutFace;

    /// <summary>Remembers <paramref name="point"/> as the next point of the cut path and, once, <paramref name="face"/>.</summary>
    public static void AddCurrentPositionToPath(PolyFace face, Vector3 point, PolyMesh mesh, bool snap)
    {
        cutFace ??= face;
        cutPath.Add(point);
    }

    public static void ResetStatics() { pbmeshtype = 0; cutPath.Clear(); cutFace = null; }
}
