using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The tube and lathe tool; here the state a new scene clears and the tube operations history hands over to.</summary>
public partial class TubeMaker : Behaviour
{
    public static TubeMaker? Instance;
    /// <summary>The curve tube being edited, or null.</summary>
    public static SceneObject? curveTube;
    /// <summary>The tube's control points moved: the tube is rebuilt.</summary>
    public static bool modified;

    /// <summary>Control-point positions (world).</summary>
    public List<Vector3> points = new();
    /// <summary>Control-point objects.</summary>
    public List<SceneObject> GOpoints = new();
    /// <summary>The lathe preview object.</summary>
    public SceneObject? LatheObject;

    /// <summary>Calls of the tube operations (the tube history comes with the tube tool).</summary>
    public int Clones, Deletes, Undos, Redos;

    public override void Awake() => Instance = this;

    /// <summary>Duplicates the curve tube being edited.</summary>
    public void cloneObject() => Clones++;
    /// <summary>Tube history snapshot and removal of the edited tube.</summary>
    public void RegisterDeleteGO() => Deletes++;
    /// <summary>Undo of the tube history.</summary>
    public void UndoSceneObjects() => Undos++;
    /// <summary>Redo of the tube history.</summary>
    public void RedoSceneObjects() => Redos++;

    public static void ResetStatics() { Instance = null; curveTube = null; modified = false; }
}

/// <summary>Marker of a tube object made by the tube tool.</summary>
public partial class TubeObject : Behaviour
{
}
