using Tarvex.Engine;

namespace Tarvex;

/// <summary>Marks an editable object that the transform gizmo may select.</summary>
public class gizmoSelectable : Behaviour
{
}
