using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

// Camera routines that no step calls, beside their live twins (Init and the pointer ray of the orbit camera).
public partial class maxCamera
{
    /// <summary>Waits 1 s, then runs <see cref="Init"/> (the UV view's own set-up for that camera).</summary>
    public IEnumerator delaystart()
    {
        yield return new WaitForSeconds(1f);
        Init();
    }

    /// <summary>The point of the current camera's pointer ray at its signed distance to the plane z = <paramref name="z"/>, met or not.</summary>
    public Vector3 GetWorldPosition(float z) => PointerOnPlaneZ(currentCam, z);

    /// <summary>The ray through the pointer meets the plane of world z = <paramref name="z"/>: a parallel ray gives its origin, a plane behind the camera a point behind it.</summary>
    protected static Vector3 PointerOnPlaneZ(Camera? cam, float z)
    {
        cam ??= Camera.Main;
        if (cam == null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        new Plane(Vector3.UnitZ, new Vector3(0, 0, z)).Raycast(ray, out float enter);
        return ray.GetPoint(enter);
    }
}

public partial class maxCameraUV
{
    /// <summary>The UV view's twin of <see cref="maxCamera.GetWorldPosition"/>, through its own current camera.</summary>
    public new Vector3 GetWorldPosition(float z) => PointerOnPlaneZ(currentCam, z);
}
