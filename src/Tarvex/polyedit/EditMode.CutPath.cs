using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class EditMode
{
    /// <summary>Appends <paramref name="point"/> (world space) to the cut path, which holds at most two points.</summary>
    public static void AddCurrentNewPath(Vector3 point, PolyMesh mesh, bool snap)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (m_CutPath.Count >= 2) m_CutPath.RemoveAt(0);
        m_CurrentPosition = point;
        m_CutPath.Add(new CutVertexData(point, m_CurrentPositionNormal, m_CurrentVertexTypes));
    }

    /// <summary>Remembers <paramref name="point"/> as the next point of the cut path and, once, <paramref name="face"/>.</summary>
    public static void AddCurrentPositionToPath(PolyFace face, Vector3 point, PolyMesh mesh, bool snap)
    {
        m_TargetFace ??= face;
        m_CurrentPosition = point;
        m_CutPath.Add(new CutVertexData(point, m_CurrentPositionNormal, m_CurrentVertexTypes));
    }
}
