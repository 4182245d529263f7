using System.Numerics;
using Tarvex.Engine;

/// <summary>One axis handle of the runtime editor's gizmo: a press and drag on its collider moves, turns or scales
/// <see cref="otherTrans"/> along its axis; the pointer over it swaps its end pieces to the highlight material.</summary>
public class GizmoHandle : Behaviour, IColliderPointerHandler, IColliderPointerHoverHandler
{
    public enum GizmoType { Position = 0, Rotation = 1, Scale = 2 }
    public enum GizmoControl { Horizontal = 0, Vertical = 1, Both = 2 }
    public enum GizmoAxis { X = 0, Y = 1, Z = 2 }

    public SceneObject? positionEnd, rotationEnd, scaleEnd;
    public float moveSensitivity = 2;
    public float rotationSensitivity = 64;
    public bool needUpdate;
    public Tarvex.Korvane.RuntimeManager? manager;
    public Material? highligh;
    public Material? original;
    public GizmoType type;
    public GizmoControl control = GizmoControl.Both;
    public GizmoAxis axis;
    public Camera? cam;
    public bool mouseDown;
    public Transform? otherTrans;
    /// <summary>The amount of this frame's drag step; 0 in a frame without one.</summary>
    public float val;

    public override void Awake()
    {
        otherTrans = Transform.Parent;
        original = GetComponent<Renderer>()?.SharedMaterial;
    }

    public override void OnEnable() => Physics.WatchHover(true);
    public override void OnDisable() => Physics.WatchHover(false);

    public override void Update()
    {
        if (cam != null && Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out _, float.PositiveInfinity, 8)) Log.Debug("Hit Handle");
    }

    // The drag step of a frame counts in that frame only: without a new step nothing keeps moving.
    public override void LateUpdate() => val = 0;

    public void setType(GizmoType type)
    {
        this.type = type;
        positionEnd?.SetActive(type == GizmoType.Position);
        rotationEnd?.SetActive(type == GizmoType.Rotation);
        scaleEnd?.SetActive(type == GizmoType.Scale);
    }

    public void setParent(Transform other) => otherTrans = other;

    public void OnPointerPress() => mouseDown = true;

    public void OnPointerRelease()
    {
        mouseDown = false;
        needUpdate = true;
    }

    public void OnPointerEnter() => SetEnds(highligh);
    public void OnPointerExit() => SetEnds(original);

    void SetEnds(Material? m)
    {
        foreach (var end in new[] { positionEnd, rotationEnd, scaleEnd })
            if (end?.GetComponent<Renderer>() is { } r) r.SharedMaterial = m;
    }

    Vector3 Unit => axis switch { GizmoAxis.Y => Vector3.UnitY, GizmoAxis.Z => Vector3.UnitZ, _ => Vector3.UnitX };

    public void OnPointerDrag()
    {
        if (!mouseDown) return;
        float dt = Time.DeltaTime;
        float a = control switch
        {
            GizmoControl.Horizontal => Input.GetAxis("Mouse X") * dt,
            GizmoControl.Vertical => Input.GetAxis("Mouse Y") * dt,
            _ => (Input.GetAxis("Mouse X") + Input.GetAxis("Mouse Y")) * dt,
        };
        switch (type)
        {
            case GizmoType.Scale:
                a *= moveSensitivity;
                if (otherTrans != null) otherTrans.LocalScale += Unit * a;
                break;
            case GizmoType.Rotation:
                a *= rotationSensitivity;
                otherTrans?.Rotate(Unit, a);
                break;
            default:
                a *= moveSensitivity;
                otherTrans?.Translate(Unit * a);
                break;
        }
        val = a;
    }
}
