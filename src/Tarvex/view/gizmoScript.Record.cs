namespace Tarvex;

/// <summary>
/// The gizmo record: static fields the whole editor reads and writes about the transform gizmo.
/// Readers outside the gizmo: the stroke and the placement brush do nothing while <see cref="type"/> is -1 and
/// <see cref="gizdragging"/> is set; tap selection of elements is ignored while <see cref="type"/> is 0 or more;
/// history, deletion and cloning act on the selected mesh children while <see cref="localmove"/> is set.
/// </summary>
public partial class gizmoScript : Tarvex.Engine.Behaviour
{
    /// <summary>Objects under the gizmo; null when none; in edit mode one empty entry standing for the held vertices.</summary>
    public static Tarvex.Engine.SceneObject?[]? control;
    /// <summary>The single gizmo instance, published by its wake-up step.</summary>
    public static gizmoScript? GS;

    /// <summary>-1 off, 0 move, 1 rotate, 2 scale, 3 universal.</summary>
    public static int type = -1;

    /// <summary>Request to rebuild <see cref="control"/>; every selection change sets it.</summary>
    public static bool controlTrigger;
    /// <summary>A scale or universal drag is in progress.</summary>
    public static bool gizdragging;
    /// <summary>The gizmo and object commands act on the selected mesh children instead of their model roots.</summary>
    public static bool localmove;
    /// <summary>Moving the gizmo moves the targets' pivots, not the targets.</summary>
    public static bool movepivot;

    /// <summary>The record as at load (the type as the gizmo's wake-up leaves it, -1).</summary>
    public static void ResetRecord()
    {
        control = null; GS = null; type = -1;
        controlTrigger = gizdragging = localmove = movepivot = false;
        _keptIndexes.Clear();
        _nextIndexes.Clear();
    }
}
