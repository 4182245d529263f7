using Tarvex.Engine;

namespace Tarvex;

/// <summary>The per-object state component; here only the reset of the detail weight that all objects share.</summary>
public partial class statusholder : ObjectHolder<statusholder>
{
    // retopoWeight (in ObjectHolder): written by the editor start, the detail level and the start-up loader.
    public static void ResetShared() => retopoWeight = 0f;
}
