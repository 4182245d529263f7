using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class EditMode
{
    /// <summary>Appends <paramref name="point"/> (world space) to the cut path, which holds at most two points.</summary>
    public static void AddCurrentNewPath(Vector3 point, PolyMesh mesh, bool snap)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (cutPath.Count >= 2) cutPath.RemoveAt(0);
        cutPath.Add(point);
    }
}
