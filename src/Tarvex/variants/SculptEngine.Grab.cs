using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Whole-mesh grab: a per-frame tool step with no caller. The grab centre is the hit point (object space) of the drag's
// first frame, kept for the whole drag; the world displacement of the drag point goes through the object's inverse
// transform, as the drag brushes' does. A radius that is not a positive finite number moves nothing.
public partial class SculptEngine
{
    Vector3 _grabCentre;

    internal void GrabVertsmodule()
    {
        float r = BrushRadius;
        Log.Info("GrabVertsmodule");
        var cam = maxCamera.currentCam ?? Camera.Main;
        var obj = currentObject;
        var mesh = currentMesh;
        if (cam == null || obj == null || mesh == null) return;
        screenPointV = cam.WorldToScreenPoint(obj.Transform.Position);
        if (maxCamera.IsMobileDevice && Input.TouchCount > 1) return;
        if (!Input.GetMouseButton(0)) { onetime = false; dragging = false; return; }
        var w = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, screenPointV.Z)) + offsetV;
        bool hit = Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var info, float.PositiveInfinity);
        if (!hit && !dragging) return;
        if (!dragging && hit)
        {
            _grabCentre = obj.Transform.InverseTransformPoint(info.Point);
            dragging = true;
        }
        bool moved = w.LengthSquared() >= 1e-10f;
        if (!onetime)
        {
            if (moved) { endpos1 = w; startpos1 = endpos1; }
            onetime = true;
        }
        if (moved) endpos1 = w;
        if (Vector3.DistanceSquared(startpos1, endpos1) < 1e-10f) return;
        if (!RadiusUsable(r)) return;
        moveresults = DragDisplacement(obj.Transform);
        var v = mesh.VerticesSpan.ToArray();
        float r2 = r * r;
        for (int i = 0; i < v.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(v[i], _grabCentre);
            if (d2 <= r2) v[i] += moveresults * (1f - d2 / r2);
        }
        startpos1 = endpos1;
        mesh.SetVertices(v);
    }
}
