using Tarvex.Engine;

namespace Tarvex;

/// <summary>A UI element's turn button: a press turns the active object by 90° about its own forward axis.</summary>
public class RotateTrigger : Behaviour
{
    public void OnPointerDown()
    {
        Log.Info(" test ");
        if (!SceneObject.Exists(PaintVerts.plane))
        {
            AppMessages.myLog("Turn: no active object");
            return;
        }
        SculptEngine.AddtoHistory();
        PaintVerts.plane!.Transform.Rotate(new System.Numerics.Vector3(0, 0, 90), Space.Self);
        ColliderFreeRaycastTest.forcequery = true;
        gizmoScript.controlTrigger = true;
    }
}
