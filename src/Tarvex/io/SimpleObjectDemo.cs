using Tarvex.Engine;

namespace Tarvex;

/// <summary>Model import; here only its busy flag.</summary>
public partial class SimpleObjectDemo : Behaviour
{
    /// <summary>Set while a model import runs; the orbit camera's late step does nothing meanwhile.</summary>
    public static bool loadflag;

    public static void ResetLoadState() => loadflag = false;
}
