using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The picked pair of a boolean operation on the object controller's object: <see cref="Brush"/> (picked first, operand
/// B) and <see cref="Target"/> (picked second, operand A). <see cref="PerformBool"/> checks the vertex budget and hands
/// the pair, Target first, with the operation's code to the processing-server client. The operands stay shown: the
/// client's result import hides them, so a refused or failed request loses nothing.
/// </summary>
public partial class CSG_Mesh : Behaviour
{
    public enum Operation { Subtract, Union, Intersection }

    /// <summary>Most vertices both operands may have together.</summary>
    public const int MaxVertices = 50000;

    public Material? customMaterial;
    public static float EPSILON = 1e-5f;
    public SceneObject? sceneObjectA;
    public SceneObject? sceneObjectB;
    public bool hideSceneObjects = true;
    public bool keepSubmeshes = true;
    public Operation operation;
    public bool useCustomMaterial;
    /// <summary>The operation toggles, switched off when a pick ends.</summary>
    public List<Toggle> go = new();
    public FileTransferClient? ftc;
    /// <summary>The operands sent with the last request, Target first.</summary>
    public List<SceneObject> ftcGO = new();

    /// <summary>Operand B, picked first; setting none keeps it.</summary>
    public SceneObject? Brush
    {
        get => SceneObject.Exists(sceneObjectB) ? sceneObjectB : null;
        set { if (value != null) sceneObjectB = value; }
    }

    /// <summary>Operand A, picked second; setting none keeps it.</summary>
    public SceneObject? Target
    {
        get => SceneObject.Exists(sceneObjectA) ? sceneObjectA : null;
        set { if (value != null) sceneObjectA = value; }
    }

    public Operation OperationType { get => operation; set => operation = value; }

    /// <summary>The processing server's code of an operation.</summary>
    public static string Code(Operation op) => op switch { Operation.Subtract => "4", Operation.Union => "6", _ => "5" };

    static int Vertices(SceneObject o)
    {
        int n = 0;
        foreach (var f in o.GetComponentsInChildren<MeshFilter>()) n += f.SharedMesh?.VertexCount ?? 0;
        return n;
    }

    void RefuseOver(string message)
    {
        AppMessages.showToast(message);
        sceneObjectA = sceneObjectB = null;
        MainGui.boolready = false;
    }

    /// <summary>Hands the picked pair to the processing server, or refuses a pair of more than 50,000 vertices.</summary>
    public void PerformBool()
    {
        if (Target is not { } a || Brush is not { } b) return;
        if (Vertices(a) + Vertices(b) > MaxVertices)
        {
            RefuseOver("Objects must be less than 50K total vertices");
            return;
        }
        if (!MainGui.boolready) return;
        Dispatch(a, b);
        MainGui.boolobject = false;
        DeactivateGO();
        AppMessages.hideProgressDialog();
    }

    void Dispatch(SceneObject a, SceneObject b)
    {
        AppMessages.showProgressDialog("Applying Boolean Operations", "Please Wait...");
        ftcGO = [a, b];
        if (ftc != null) ftc.BoolServerOP(Code(operation), [a, b]).Forget();
        else
        {
            AppMessages.myLog("Boolean operation " + Code(operation) + ": no processing client");
            AppMessages.showToast("Processing server not connected");
        }
    }

    /// <summary>The variant with a cap of 500 vertices per operand: also returns a new empty object placed at the Target.</summary>
    public SceneObject? PerformCSG()
    {
        if (Target is not { } a || Brush is not { } b) return null;
        if (Vertices(a) > 500 || Vertices(b) > 500)
        {
            RefuseOver("Objects must be less than 500 vertices");
            return null;
        }
        if (!MainGui.boolready) return null;
        var created = CreateNewObject();
        Dispatch(a, b);
        created.Transform.SetPositionAndRotation(a.Transform.Position, a.Transform.Rotation);
        created.Transform.LocalScale = a.Transform.LocalScale;
        MainGui.boolobject = false;
        DeactivateGO();
        AppMessages.hideProgressDialog();
        return created;
    }

    /// <summary>A new empty model object "New Model": standard lit material, mesh "Level Editor Mesh", kinematic body.</summary>
    public static SceneObject CreateNewObject()
    {
        var o = new SceneObject("New Model");
        o.AddComponent<MeshFilter>().SharedMesh = new Mesh("Level Editor Mesh");
        var shader = Shader.Find("Tarvex/Lit");
        o.AddComponent<MeshRenderer>().SharedMaterial = shader != null ? new Material(shader, "New Model") : null;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        o.SetActive(true);
        return o;
    }

    /// <summary>Switches every toggle in <see cref="go"/> off and clears both operands.</summary>
    public void DeactivateGO()
    {
        foreach (var t in go) t.IsOn = false;
        sceneObjectA = sceneObjectB = null;
    }

    internal static Vector3 Unused => Vector3.Zero;
}
