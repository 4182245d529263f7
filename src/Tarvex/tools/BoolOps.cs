using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Follows the three operation toggles and passes the chosen operation to the <see cref="CSG_Mesh"/> beside it (the last
/// set flag of subtract, union, intersection wins). Its other fields belong to a local boolean routine that the editor
/// does not run; the start step only fills them.
/// </summary>
public partial class BoolOps : Behaviour
{
    public Transform?[] childs = [];
    public static List<Vector3> drawList = new();
    public bool errorMessageFlag;
    public List<Toggle> go = new();
    public SceneObject? sceneObjectA, sceneObjectB;
    public bool helpFlag, hotkey, subkey, addkey;
    public string keycode = "";
    public string[] keys = [];
    public CSG_Mesh.Operation lastOperationSelection;
    public int lastPopupSelectionIndex;
    public SceneObject? newObjectTemplate;
    public CSG_Mesh.Operation operation;
    public static List<CSG.Polygon> origPolygons = new();
    public int popupSelectionIndex;
    public string[] popupSelectionList = [];
    public bool renderBooleanOps;
    public Vector2 scrollPosition;
    public bool showingScrollbar, sliderFoldout, updateSceneViewFlag, usingBooleanOps;
    public static int triIndex;
    public int vEnd;
    public string windowName = "";

    public static void ResetStatics() { drawList = new(); origPolygons = new(); triIndex = 0; }

    public override void Start()
    {
        keys = Enum.GetNames<KeyCode>();
        renderBooleanOps = true;
        vEnd = 310;
        helpFlag = true;
        keycode = "LeftControl";
        childs = new Transform?[2];
    }

    public override void Update()
    {
        var csg = GetComponent<CSG_Mesh>();
        void Set(CSG_Mesh.Operation op)
        {
            operation = op;
            if (csg != null) csg.operation = op;
        }
        if (MainGui.boolsub) Set(CSG_Mesh.Operation.Subtract);
        if (MainGui.booladd) Set(CSG_Mesh.Operation.Union);
        if (MainGui.boolintersect) Set(CSG_Mesh.Operation.Intersection);
    }

    public override void OnGUI() { }

    /// <summary>Switches every toggle in <see cref="go"/> off and clears both operands.</summary>
    public void DeactivateGO()
    {
        foreach (var t in go) t.IsOn = false;
        sceneObjectA = sceneObjectB = null;
    }

    /// <summary>Clears both operands.</summary>
    public void ResetGO() => sceneObjectA = sceneObjectB = null;
}
