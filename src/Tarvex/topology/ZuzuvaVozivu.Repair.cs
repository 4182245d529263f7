namespace Tarvex;

public partial class ZuzuvaVozivu
{
    /// <summary>Average edge length of <see cref="currentMesh"/> in local units (0 until measured).</summary>
    public static float avgPointDist;

    /// <summary>Measures <see cref="avgPointDist"/> from the vertices and the first submesh of <see cref="currentMesh"/>.</summary>
    public static void ResetAvgDist()
    {
        var m = currentMesh;
        if (m == null || m.IsDisposed) return;
        avgPointDist = SculptEngine.GetAveragePointDistance(m.Vertices, m.GetTriangles(0));
    }
}
