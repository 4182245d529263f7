namespace Tarvex;

public partial class ZuzuvaVozivu
{
    /// <summary>Calls of <see cref="Remeshupdated"/>.</summary>
    public static int RemeshUpdates;

    /// <summary>In-stroke refresh of <see cref="currentMesh"/>: its normals and bounds are recalculated (the in-stroke
    /// refinement comes with the static engine). Counts every call, also without a current mesh.</summary>
    public static void Remeshupdated()
    {
        RemeshUpdates++;
        if (currentMesh is not { IsDisposed: false } mesh) return;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}
