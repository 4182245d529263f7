using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>The runtime editor's transform gizmo: its <see cref="handle"/> is what Move follows, and while one of its
/// axis handles is highlighted <see cref="lockDrag"/> keeps the drag rectangle from starting. It registers itself with
/// the runtime editor of the scene when it wakes up.</summary>
public class Gizmo : Behaviour
{
    public Transform? handle;
    public bool lockDrag;

    public override void Awake()
    {
        handle ??= Transform;
        foreach (var editor in SceneObject.FindObjectsOfType<RuntimeManager>()) editor.gizmo = this;
    }
}
