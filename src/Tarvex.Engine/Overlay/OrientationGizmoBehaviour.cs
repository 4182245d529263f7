namespace Tarvex.Engine;

/// <summary>
/// Puts a <see cref="OrientationGizmo"/> in the corner of a target camera's viewport: follows the camera's rotation and
/// projection every frame, takes presses that land on it and reports clicks. Lives on an object named "ViewGizmo".
/// </summary>
public sealed class OrientationGizmoBehaviour : Behaviour
{
    public const string ObjectName = "ViewGizmo";

    public OrientationGizmo Gizmo { get; } = new();
    /// <summary>The camera whose view the gizmo shows; the main camera when unset.</summary>
    public Camera? Target { get; set; }
    /// <summary>True from a press on the gizmo until its release: the camera and tools leave that pointer alone.</summary>
    public bool HoldsPointer { get; private set; }

    /// <summary>The gizmo of the scene, active or deactivated (set when it wakes up), or null.</summary>
    public static OrientationGizmoBehaviour? Instance { get; private set; }

    /// <summary>The gizmo object, also while deactivated.</summary>
    public static SceneObject? FindObject() =>
        Instance is { IsDestroyed: false } i ? i.SceneObject : Scene.Objects.FirstOrDefault(o => o.Name == ObjectName && !o.IsDestroyed);

    public override void Awake() => Instance = this;
    public override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>Creates the gizmo object for <paramref name="target"/>.</summary>
    public static OrientationGizmoBehaviour Create(Camera? target = null)
    {
        var o = new SceneObject(ObjectName);
        var g = o.AddComponent<OrientationGizmoBehaviour>();
        g.Target = target;
        return g;
    }

    Camera? Cam => Target != null && !Target.IsDestroyed ? Target : Camera.Main;

    /// <summary>True when a screen point (bottom-left origin) lies on a part of the gizmo.</summary>
    public bool IsOver(System.Numerics.Vector2 screenPoint) => Gizmo.HitTest(screenPoint) != ViewGizmoPart.None;

    public override void Update()
    {
        if (Cam is not { } cam) return;
        Gizmo.Update(cam);
        var p = Input.MousePosition;
        if (Input.GetMouseButtonDown(0) && !UIRoot.IsPointerOverUI()) HoldsPointer = Gizmo.PointerDown(p);
        if (Input.GetMouseButtonUp(0) && HoldsPointer)
        {
            HoldsPointer = false;
            Gizmo.PointerUp(p);
        }
    }

    public override void OnDisable() => HoldsPointer = false;

    public override void OnGUI()
    {
        if (GuiEvent.Current?.Type == GuiEventType.Repaint && Gui.Draw2D is { } d && Cam != null) Gizmo.Draw(d);
    }
}
