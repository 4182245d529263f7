namespace Tarvex;

public partial class ZuzuvaVozivu
{
    /// <summary>Calls of <see cref="SmoothingMesh"/> (the relaxation pass comes with the mesh-engine variants).</summary>
    public static int SmoothingPasses;

    /// <summary>One relaxation pass over <see cref="currentMesh"/>; then re-measures <see cref="avgPointDist"/>.</summary>
    public static void SmoothingMesh()
    {
        SmoothingPasses++;
        ResetAvgDist();
    }
}
