using Tarvex.Engine;

namespace Tarvex;

public partial class SelectionManager
{
    /// <summary>Labels of the step counts: mesh undo and redo steps, texture undo and redo steps (scene data).</summary>
    public static Label? Undocounter, Redocounter, UndocounterTex, RedocounterTex;

    public static void ResetCounters() => Undocounter = Redocounter = UndocounterTex = RedocounterTex = null;
}
