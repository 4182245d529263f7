using System.Numerics;

namespace Tarvex;

public partial class MirrorTool
{
    /// <summary>Centre of the live mirror copies, world space.</summary>
    public Vector3 sourceorigin;
    /// <summary>Name of the object whose position is that centre.</summary>
    public string sourceoriginname = "";
}
