using Tarvex.Engine;

namespace Tarvex;

// The test hook of the stroke's finishing units. Every unit the release runs hands its name to FinishProbe first.
public partial class SculptEngine
{
    /// <summary>Called with the operation's name at the start of every finishing unit; an exception it throws is the
    /// routine's failure. Null in normal runs.</summary>
    internal static Action<string>? FinishProbe;

    static void Finish(string name) => FinishProbe?.Invoke(name);
}
