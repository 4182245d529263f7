using Tarvex.Engine;

namespace Tarvex;

public partial class ZuzuvaVozivu
{
    /// <summary>Calls of <see cref="RemeshPolyPrev"/>.</summary>
    public static int RemeshPolyPrevCalls;

    /// <summary>The in-stroke edge split of the brushed area; this form counts its calls and changes nothing.</summary>
    public static void RemeshPolyPrev(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        RemeshPolyPrevCalls++;
    }
}
