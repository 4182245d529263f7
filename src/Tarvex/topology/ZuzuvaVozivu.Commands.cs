using Tarvex.Engine;

namespace Tarvex;

// Whole-mesh commands of the brush record on currentMesh. The remesh and decimation passes come with the topology
// tools; until then each refreshes the statistics text the way it does at its end.
public partial class ZuzuvaVozivu
{
    /// <summary>Names of the whole-mesh commands run so far, oldest first (tests read it).</summary>
    public static readonly List<string> CommandsRun = new();

    /// <summary>Remeshes <see cref="currentMesh"/> in place.</summary>
    public static void RemeshNow() => Finish(nameof(RemeshNow));

    /// <summary>Decimates <see cref="currentMesh"/> with the repair finish.</summary>
    public static void DecimateNow() => Finish(nameof(DecimateNow));

    static void Finish(string name)
    {
        CommandsRun.Add(name);
        if (currentObject is { IsDestroyed: false } o)
            PaintVerts.modelInfo = PaintVerts.GetModelInfo(o.Transform.Parent?.SceneObject ?? o);
    }

    public static void ResetRecord() => CommandsRun.Clear();
}
