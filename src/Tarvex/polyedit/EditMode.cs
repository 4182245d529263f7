using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Kind of a cut-path point.</summary>
[Flags]
public enum VertexTypes { None = 0, NewVertex = 1, AddedOnEdge = 2, ExistingVertex = 4, VertexInShape = 8 }

/// <summary>One point of the cut path: position, normal and kind.</summary>
public struct CutVertexData
{
    public Vector3 m_Position;
    public Vector3 m_Normal;
    public VertexTypes m_Types;

    public CutVertexData(Vector3 position, Vector3 normal, VertexTypes types) { m_Position = position; m_Normal = normal; m_Types = types; }

    public Vector3 position { readonly get => m_Position; set => m_Position = value; }
    public readonly Vector3 normal => m_Normal;
    public readonly VertexTypes types => m_Types;
}

/// <summary>
/// The component behind each edit-mode button and toggle: every control carries its own instance with its action. The
/// static fields are the edit-mode state shared by all instances. After each frame every instance refreshes the active
/// mesh on a pointer release when an edit changed it, and shows or hides its panels.
/// </summary>
public partial class EditMode : Behaviour
{
    /// <summary>Operation of an edit-mode button.</summary>
    public enum ButtonAction
    {
        None = 0, Extrude = 1, TriSubdivide = 2, DeleteTriangle = 3, Detach = 4, Bevel = 5, Bridge = 6, PolyMesh = 7,
        EdgeExtrude = 8, CutMeshNow = 9, EdgeConnect = 10, LoopSelect = 11, RingSelect = 12, Flip = 13, WeldPoints = 14,
    }

    /// <summary>Switch set by an edit-mode toggle.</summary>
    public enum ToggleAction
    {
        None = 0, Move = 1, Rotate = 2, Scale = 3, ScaleUniform = 4, Verts = 5, Faces = 6, Edges = 7, Object = 8, Hand = 9,
        SelectBox = 10, InsertEdge = 11, PolyMeshPoints = 12, CuttingTool = 13,
    }

    public ButtonAction ButtonClickAction;
    public ToggleAction onChangeToggleAction;
    /// <summary>Shown while vertices are held.</summary>
    public UIElement? NavigatePanel;
    /// <summary>Face operations.</summary>
    public UIElement? ExtrudeOBJ;
    public UIElement? EdgeOBJ;
    public UIElement? VertsPanelOBJ;
    /// <summary>The cut refuses to run while false.</summary>
    public bool m_IsCutValid = true;

    /// <summary>An edit changed the active mesh: the next pointer release refreshes collider, bounds and normals.</summary>
    public static bool modified;
    /// <summary>The active object carries a poly-mesh component.</summary>
    public static bool pbmeshtype;
    /// <summary>Face being cut.</summary>
    public static PolyFace? m_TargetFace;
    public static List<CutVertexData> m_CutPath = new();
    /// <summary>Links from cut points to face vertices.</summary>
    public static List<(int, int)> m_MeshConnections = new();
    public static Vector3 m_CurrentPosition = new(float.PositiveInfinity);
    public static Vector3 m_CurrentPositionNormal = Vector3.UnitY;
    public static VertexTypes m_CurrentVertexTypes = VertexTypes.AddedOnEdge;
    public static int m_SelectedIndex;
    public static float m_SnappingDistance;

    /// <summary>Sets the switch of <see cref="onChangeToggleAction"/> to <paramref name="newvalue"/>.</summary>
    public void Toggle_Change(bool newvalue)
    {
        switch (onChangeToggleAction)
        {
            case ToggleAction.Move: MainGui.objectreset = true; gizmoScript.type = gizmoScript.type != 0 ? 0 : -1; break;
            case ToggleAction.Rotate: MainGui.objectreset = true; gizmoScript.type = gizmoScript.type == 1 ? -1 : 1; break;
            case ToggleAction.Scale: MainGui.objectreset = true; gizmoScript.type = gizmoScript.type == 2 ? -1 : 2; break;
            case ToggleAction.ScaleUniform: MainGui.scaleUniformobjectV = newvalue; MainGui.objectreset = true; break;
            case ToggleAction.Verts: MainGui.verticesplus = newvalue; MainGui.advanced = newvalue; gizmoScript.type = -1; break;
            case ToggleAction.Faces: MainGui.triangleplus = newvalue; MainGui.advanced = newvalue; gizmoScript.type = -1; break;
            case ToggleAction.Edges: MainGui.edgeplus = newvalue; MainGui.advanced = newvalue; gizmoScript.type = -1; break;
            case ToggleAction.Object: MainGui.objectselected = newvalue; break;
            case ToggleAction.Hand: MainGui.moveobject = newvalue; MainGui.objectreset = true; break;
            case ToggleAction.SelectBox: MainGui.boxselection = newvalue; PaintVerts.editing = newvalue; break;
            case ToggleAction.InsertEdge: MainGui.edgeinsertsplit = newvalue; break;
            case ToggleAction.PolyMeshPoints: MainGui.pbpolypoints = newvalue; break;
            case ToggleAction.CuttingTool: MainGui.edgecut = newvalue; break;
        }
    }

    /// <summary>Puts the editor into face selection for polygon editing.</summary>
    public void ApplyEditMode()
    {
        DestroyEditHandles();
        PaintVerts.holdv.Clear();
        MainGui.objectreset = MainGui.advanced = MainGui.triangleplus = true;
        MainGui.verticesplus = MainGui.edgeplus = MainGui.objectselected = MainGui.ZuzuvaVozivuTool = MainGui.IsPaintBrush = false;
        MainGui.smoothgrab = MainGui.pull = false;
        MainGui.fillobject = MainGui.eraseobject = MainGui.colorobject = false;
        SculptEngine.InitiateMesh();
        modified = true;
    }

    /// <summary>Clears every component selection and the cut state; <see cref="m_TargetFace"/> stays.</summary>
    public void CleanUP() => CleanUpState();

    internal static void CleanUpState()
    {
        PaintVerts.holdv.Clear(); PaintVerts.selectedtris.Clear(); PaintVerts.selectedHitFaces.Clear();
        PaintVerts.selectedEdges.Clear(); PaintVerts.selectedQuads.Clear(); PaintVerts.points.Clear();
        PaintVerts.selectedHighlightEdge.Clear(); PaintVerts.newedges.Clear();
        MainGui.edgeinsertsplit = MainGui.edgecut = false;
        MainGui.moveXYZobjectV = MainGui.rotateobjectV = MainGui.scaleobjectV = MainGui.scaleUniformobjectV = false;
        m_CutPath.Clear(); m_MeshConnections.Clear();
        if (PaintVerts.plane is { IsDestroyed: false } p && p.GetComponent<PolyMesh>() is { } pm)
        {
            pm.ClearSelection();
            pbmeshtype = true;
        }
        DestroyEditHandles();
        modified = true;
    }

    public override void LateUpdate()
    {
        if (!SelectionManager.edit_mode) return;
        if (Input.PrimaryUp) ReleaseStep();
        PanelStep();
    }

    /// <summary>Release handling: collider, bounds and normals after an edit; the quad re-initialisation after a poly edit.</summary>
    internal static void ReleaseStep()
    {
        if (modified)
        {
            if (PaintVerts.plane is { IsDestroyed: false } p && p.GetComponent<MeshCollider>() is { } mc
                && p.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                mc.SharedMesh = null;
                mc.SharedMesh = mesh;
                mesh.RecalculateBounds();
                mesh.RecalculateNormals();
            }
            modified = false;
        }
        if (SculptEngine.quadmodified)
        {
            UpdateQuadAsync().Forget();
            SculptEngine.quadmodified = false;
        }
    }

    internal void PanelStep()
    {
        if (PaintVerts.holdv.Count == 0)
        {
            NavigatePanel?.SetActive(false); ExtrudeOBJ?.SetActive(false); EdgeOBJ?.SetActive(false); VertsPanelOBJ?.SetActive(false);
        }
        else
        {
            NavigatePanel?.SetActive(true);
            if (MainGui.triangleplus) ExtrudeOBJ?.SetActive(true);
        }
        if ((MainGui.edgeplus || MainGui.verticesplus) && pbmeshtype) ExtrudeOBJ?.SetActive(true);
    }

    /// <summary>Re-initialises every changed object of at most 1999 vertices; larger ones stop being poly meshes.</summary>
    public static Task UpdateQuadAsync() => SculptEngine.UpdateQuadAsync(editMode: true);

    static void DestroyEditHandles()
    {
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
    }

    public static void ResetStatics()
    {
        modified = pbmeshtype = false; ExtrudeRunning = false; m_TargetFace = null; m_CutPath = new(); m_MeshConnections = new();
        m_CurrentPosition = new(float.PositiveInfinity); m_CurrentPositionNormal = Vector3.UnitY;
        m_CurrentVertexTypes = VertexTypes.AddedOnEdge; m_SelectedIndex = 0; m_SnappingDistance = 0;
    }
}
