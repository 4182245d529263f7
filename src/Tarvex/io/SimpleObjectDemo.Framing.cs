using Tarvex.Engine;

namespace Tarvex;

// The import state's framing: while loadflag is set the camera shows targetObject every frame; while camreset is set
// the camera goes back to its home position every frame.
public partial class SimpleObjectDemo
{
    /// <summary>The object the import state frames.</summary>
    public static SceneObject? targetObject;
    /// <summary>While set, the camera's position is reset each frame.</summary>
    public static bool camreset;

    public override void LateUpdate()
    {
        var cam = maxCamera.Instance;
        if (cam == null) return;
        if (camreset)
        {
            cam.overallBounds = PaintVerts.GetBounds(targetObject);
            cam.ResetCameraPosition();
        }
        if (loadflag && SceneObject.Exists(targetObject))
        {
            cam.targetObject = targetObject;
            cam.overallBounds = PaintVerts.GetBounds(targetObject);
            cam.PositionCameraToShowTargetObject(targetObject);
        }
    }

    /// <summary>Clears the framing state (tests).</summary>
    public static void ResetStatics() { targetObject = null; camreset = false; loadflag = false; }
}
