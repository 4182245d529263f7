using Tarvex.Engine;

namespace Tarvex;

// Whole-mesh commands of the brush record on currentMesh. The remesh, smoothing, decimation and subdivision passes
// come with the topology tools; until then each command refreshes the statistics text the way it does at its end.
public partial class ZuzuvaVozivu
{
    /// <summary>Names of the whole-mesh commands run so far, oldest first (tests read it).</summary>
    public static readonly List<string> CommandsRun = new();

    /// <summary>Remeshes <see cref="currentMesh"/> in place.</summary>
    public static void RemeshNow() => Finish(nameof(RemeshNow));

    /// <summary>One smoothing pass of weight 1 over <see cref="currentMesh"/>.</summary>
    public static void SmoothNow() => Finish(nameof(SmoothNow));

    /// <summary>Decimates <see cref="currentMesh"/> with the repair finish.</summary>
    public static void DecimateNow() => Finish(nameof(DecimateNow));

    /// <summary>Makes the active object's mesh current and subdivides it.</summary>
    public static void subdivideStandardMesh()
    {
        if (PaintVerts.plane is { IsDestroyed: false } p)
        {
            currentObject = p;
            currentMesh = p.GetComponent<MeshFilter>()?.SharedMesh;
        }
        Finish(nameof(subdivideStandardMesh));
    }

    static void Finish(string name)
    {
        CommandsRun.Add(name);
        if (currentObject is { IsDestroyed: false } o)
            PaintVerts.modelInfo = PaintVerts.GetModelInfo(o.Transform.Parent?.SceneObject ?? o);
    }

    public static void ResetRecord() => CommandsRun.Clear();
}
