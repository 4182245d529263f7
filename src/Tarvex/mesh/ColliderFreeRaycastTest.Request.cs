using Tarvex.Engine;

namespace Tarvex;

/// <summary>Collider-free picking; here only the rebuild request the camera and framing raise.</summary>
public partial class ColliderFreeRaycastTest : Behaviour
{
    /// <summary>Rebuild the picking octree at the next release.</summary>
    public static bool forcequery;
}
