using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// The runtime editor's three-axis transform gizmo: one <see cref="GizmoHandle"/> per axis moves, turns or scales the
/// handles' transform; the gizmo follows the editor's selection centre, moves <see cref="handle"/> (what the Move tool
/// follows) by the handles' drag steps, draws its axis lines and holds back the editor's drag rectangle while a handle
/// is highlighted.
/// </summary>
public class Gizmo : Behaviour
{
    public enum TransformSpace { Global = 0, Local = 1 }

    public GizmoHandle? axisX, axisY, axisZ;
    public RuntimeManager? manager;
    public Transform? handle;
    public GizmoHandle.GizmoType gizmoType;
    public Material? highligh;
    public Vector3 change;
    public bool lockDrag;
    public bool needUpdate;
    public static Material? lineMaterial;
    public Transform? target;
    public TransformSpace space;
    public float handleLength = 5;

    IEnumerable<GizmoHandle> Handles { get { if (axisX != null) yield return axisX; if (axisY != null) yield return axisY; if (axisZ != null) yield return axisZ; } }

    /// <summary>Wires the handles (manager, axis, highlight material, type) and registers with the editor; a scene
    /// without a named editor takes the first one it holds.</summary>
    public override void Awake()
    {
        manager ??= SceneObject.FindObjectOfType<RuntimeManager>();
        if (manager != null) manager.gizmo = this;
        var axes = new[] { (axisX, GizmoHandle.GizmoAxis.X), (axisY, GizmoHandle.GizmoAxis.Y), (axisZ, GizmoHandle.GizmoAxis.Z) };
        foreach (var (h, a) in axes)
        {
            if (h == null) continue;
            h.manager = manager;
            h.axis = a;
            h.highligh = highligh;
        }
        setType(gizmoType);
    }

    public void setType(GizmoHandle.GizmoType type)
    {
        foreach (var h in Handles) h.setType(type);
    }

    public void setParent(Transform other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Transform.SetParent(other, true);
        foreach (var h in Handles) h.setParent(other);
    }

    public override void Update()
    {
        needUpdate = Handles.Any(h => h.needUpdate);
        change = new Vector3(axisX?.val ?? 0, axisY?.val ?? 0, axisZ?.val ?? 0);
        handle?.Translate(change);
        // Nothing selected gives a centre that is not a number: the gizmo stays where it is.
        if (manager is { } m && float.IsFinite(m.center.X) && float.IsFinite(m.center.Y) && float.IsFinite(m.center.Z)) Transform.Position = m.center;
    }

    static bool Highlighted(GizmoHandle? h) => h?.positionEnd?.GetComponent<Renderer>() is { } r && r.SharedMaterial != null && r.SharedMaterial == h.highligh;

    /// <summary>The three axis lines in the gizmo's own frame (the frame pushed first, so it ends with the pop).</summary>
    public override void OnRenderObject()
    {
        GL.PushMatrix();
        GL.MultMatrix(Transform.LocalToWorldMatrix);
        var turn = space == TransformSpace.Local && target != null ? target.Rotation : Quaternion.Identity;
        CreateLineMaterial();
        GL.SetPass(lineMaterial);
        GL.Begin(GLMode.Lines);
        var yellow = new Color(1, 1, 0, 0.5f);
        Line(Vector3.UnitX, Highlighted(axisX) ? yellow : new Color(1, 0, 0, 0.5f));
        Line(Vector3.UnitY, Highlighted(axisY) ? yellow : new Color(0, 1, 0, 0.5f));
        Line(Vector3.UnitZ, Highlighted(axisZ) ? yellow : new Color(0, 0, 1, 0.5f));
        GL.End();
        GL.PopMatrix();
        lockDrag = Highlighted(axisX) || Highlighted(axisY) || Highlighted(axisZ);

        void Line(Vector3 axis, Color c)
        {
            GL.Color(c);
            GL.Vertex(Vector3.Zero);
            GL.Vertex(Vector3.Transform(axis * handleLength, turn));
        }
    }

    /// <summary>Builds the shared line material once (alpha-blended vertex colours, no depth writes, no culling).</summary>
    public static void CreateLineMaterial()
    {
        if (lineMaterial != null) return;
        GLDrawUtility.CreateMaterial();
        lineMaterial = new Material(GLDrawUtility.lineMaterial!);
    }

    public static void ResetStatics() => lineMaterial = null;
}
