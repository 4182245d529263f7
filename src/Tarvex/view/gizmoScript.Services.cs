namespace Tarvex;

public partial class gizmoScript
{
    /// <summary>Bakes the model roots' scales of the selected objects into their meshes; the gizmo work brings it, until
    /// then roots keep their scale.</summary>
    public static void UpdateMeshscalesizeEnhanced() { }
}
