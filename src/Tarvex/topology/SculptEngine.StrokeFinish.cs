using Tarvex.Engine;

namespace Tarvex;

// The test hook of the stroke's finishing units, and the finishes of remesh, repair and reduction that still leave
// the mesh as it is. Every unit the release runs hands its name to FinishProbe first.
public partial class SculptEngine
{
    /// <summary>Called with the operation's name at the start of every finishing unit; an exception it throws is the
    /// routine's failure. Null in normal runs.</summary>
    internal static Action<string>? FinishProbe;

    static void Finish(string name) => FinishProbe?.Invoke(name);

    /// <summary>Brush-local reduction. Currently changes nothing.</summary>
    public void DecimateMesh(Mesh mesh) => Finish(nameof(DecimateMesh));
}
