using Tarvex.Engine;

namespace Tarvex;

/// <summary>The transform gizmo; here only its type record.</summary>
public partial class gizmoScript : Behaviour
{
    /// <summary>-1 off, 0 move, 1 rotate, 2 scale, 3 universal.</summary>
    public static int gizmoType = -1;

    public static void ResetStatics() => gizmoType = -1;
}
