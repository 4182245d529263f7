using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>Puts a gizmo on its object when pressed: Escape removes it, keys 1, 2 and 3 switch its type, and a release
/// on one of its handles makes a fresh one.</summary>
public class Gizmonizer : Behaviour, IColliderPointerHandler
{
    public float gizmoSize = 1;
    public SceneObject? gizmoAxis;
    public SceneObject? gizmoObj;
    public Gizmo? gizmo;
    public GizmoHandle.GizmoType gizmoType = GizmoHandle.GizmoType.Position;

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) removeGizmo();
        if (gizmo == null || gizmo.IsDestroyed) return;
        if (Input.GetKeyDown(KeyCode.Alpha1)) { gizmoType = GizmoHandle.GizmoType.Position; gizmo.setType(gizmoType); }
        if (Input.GetKeyDown(KeyCode.Alpha2)) { gizmoType = GizmoHandle.GizmoType.Rotation; gizmo.setType(gizmoType); }
        if (Input.GetKeyDown(KeyCode.Alpha3)) { gizmoType = GizmoHandle.GizmoType.Scale; gizmo.setType(gizmoType); }
        if (gizmo.needUpdate) resetGizmo();
    }

    public void OnPointerPress() { if (!SceneObject.Exists(gizmoObj)) resetGizmo(); }
    public void OnPointerDrag() { }
    public void OnPointerRelease() { }

    void SetLayers(int layer)
    {
        SceneObject.Layer = layer;
        foreach (var c in Transform.Children) c.SceneObject.Layer = layer;
    }

    /// <summary>Takes the gizmo away and gives the object and its children the default layer again.</summary>
    public void removeGizmo()
    {
        if (!SceneObject.Exists(gizmoObj)) return;
        SetLayers(0);
        SceneObject.DestroyImmediate(gizmoObj);
        gizmoObj = null;
        gizmo = null;
    }

    /// <summary>A fresh gizmo at the object (which moves to the layer rays skip, so presses reach the handles).</summary>
    public void resetGizmo()
    {
        removeGizmo();
        if (gizmoAxis == null) return;
        SetLayers(2);
        gizmoObj = SceneObject.Instantiate(gizmoAxis, Transform.Position, Transform.Rotation);
        gizmoObj.Transform.LocalScale *= gizmoSize;
        gizmo = gizmoObj.GetComponent<Gizmo>();
        if (gizmo == null) return;
        gizmo.setParent(Transform);
        gizmo.setType(gizmoType);
    }
}

/// <summary>Axis lines at <see cref="target"/> after the camera renders.</summary>
public class LineDrawing : Behaviour
{
    public enum TransformSpace { Global = 0, Local = 1 }

    public static Material? lineMaterial;
    public Transform? target;
    public TransformSpace space;
    public float handleLength = 5;

    public static void CreateLineMaterial()
    {
        if (lineMaterial != null) return;
        GLDrawUtility.CreateMaterial();
        lineMaterial = new Material(GLDrawUtility.lineMaterial!);
    }

    public override void OnPostRender()
    {
        if (target == null) return;
        var p = target.Position;
        var turn = space == TransformSpace.Local ? target.Rotation : Quaternion.Identity;
        CreateLineMaterial();
        GL.PushMatrix();
        GL.SetPass(lineMaterial);
        GL.Begin(GLMode.Lines);
        foreach (var (axis, c) in new[] { (Vector3.UnitX, new Color(1, 0, 0, 0.5f)), (Vector3.UnitY, new Color(0, 1, 0, 0.5f)), (Vector3.UnitZ, new Color(0, 0, 1, 0.5f)) })
        {
            GL.Color(c);
            GL.Vertex(p);
            GL.Vertex(p + Vector3.Transform(axis * handleLength, turn));
        }
        GL.End();
        GL.PopMatrix();
    }

    public static void ResetStatics() => lineMaterial = null;
}

/// <summary>The drawing utility's ground grid after the camera renders.</summary>
public class Grid : Behaviour
{
    public Transform? target;
    public Color gridColor = new(1, 1, 1, 1);
    public Shader? shader;

    public override void OnPostRender() => GLDrawUtility.DrawGrid(gridColor, gridColor, gridColor, target);
}

/// <summary>Follows <see cref="target"/>: its world position and rotation, and its world scale as local scale.</summary>
public class ReplicateTransformation : Behaviour
{
    public Transform? target;

    public override void Update()
    {
        if (target == null) return;
        Transform.Position = target.Position;
        Transform.Rotation = target.Rotation;
        Transform.LocalScale = target.LossyScale;
    }
}

/// <summary>Mesh report; it reports nothing.</summary>
public class MeshAdvisor
{
    public void AdivsorGUI(Mesh? mesh) => _ = mesh;
}
