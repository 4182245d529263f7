using System.Numerics;

namespace Tarvex;

public partial class PaintVerts
{
    /// <summary>Index of the vertex nearest to <paramref name="point"/> by squared distance; the first of equals, 0 for an empty array.</summary>
    public static int NearestVert(Vector3 point, Vector3[] vertices)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < vertices.Length; i++)
        {
            float d = Vector3.DistanceSquared(point, vertices[i]);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
