using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The two operands of a boolean operation on the object controller's object: <see cref="Brush"/> (picked first) and
/// <see cref="Target"/>. <see cref="PerformBool"/> checks the vertex budget and hands the operation to the processing
/// server through <see cref="SendToServer"/>; until a client fills that hook, nothing is sent and the user is told.
/// </summary>
public class CSG_Mesh : Behaviour
{
    /// <summary>Most vertices both operands may have together.</summary>
    public const int MaxVertices = 50000;

    public SceneObject? Brush, Target;

    /// <summary>Sends the operation (operands, add / subtract / intersect) to the processing server; true when sent.</summary>
    public static Func<SceneObject, SceneObject, string, bool>? SendToServer;

    /// <summary>Toggles of the three operations, switched off when the operation has been handed on.</summary>
    public static readonly List<Toggle> BoolToggles = new();

    public static void ResetStatics() { SendToServer = null; BoolToggles.Clear(); }

    static string Operation => MainGui.booladd ? "add" : MainGui.boolsub ? "subtract" : "intersect";

    static int Vertices(SceneObject? o)
    {
        int n = 0;
        if (o == null) return 0;
        foreach (var f in o.GetComponentsInChildren<MeshFilter>()) n += f.SharedMesh?.VertexCount ?? 0;
        return n;
    }

    /// <summary>Runs the boolean operation of the picked operands.</summary>
    public void PerformBool()
    {
        if (!SceneObject.Exists(Brush) || !SceneObject.Exists(Target)) return;
        if (Vertices(Brush) + Vertices(Target) > MaxVertices)
        {
            AppMessages.showToast("Objects must be less than 50K total vertices");
            Brush = Target = null;
            MainGui.boolready = false;
            return;
        }
        bool sent = SendToServer?.Invoke(Brush!, Target!, Operation) ?? false;
        if (!sent)
        {
            AppMessages.myLog("Boolean " + Operation + " of " + Brush!.Name + " and " + Target!.Name + ": nothing was sent (no processing client)");
            AppMessages.showToast("Boolean operations need the processing server");
        }
        Brush = Target = null;
        MainGui.boolready = false;
        MainGui.booladd = MainGui.boolsub = MainGui.boolintersect = false;
        foreach (var t in BoolToggles) t.SetValueWithoutNotify(false);
    }
}
