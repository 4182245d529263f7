using Tarvex.Engine;

namespace Tarvex;

/// <summary>The per-object state component; here only the detail weight that all objects share.</summary>
public partial class statusholder : Behaviour
{
    /// <summary>Remesh detail weight shared by every object; written by the editor start, the detail level and the start-up loader.</summary>
    public static float retopoWeight;

    public static void ResetShared() => retopoWeight = 0f;
}
