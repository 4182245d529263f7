using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

public partial class PaintVerts
{
    /// <summary>Number of colour-object routines started (the routine itself comes with texture painting).</summary>
    public static int ColorobjectRuns { get; private set; }

    /// <summary>The colour-object routine: picks the object under the pointer and applies the picked colour. Here it only counts.</summary>
    public IEnumerator Colorobject()
    {
        ColorobjectRuns++;
        yield break;
    }

    public static void ResetShared() => ColorobjectRuns = 0;
}
