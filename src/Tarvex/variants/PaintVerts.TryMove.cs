using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// TryMove: move, scale and rotate the held vertices of the active mesh with an edit handle hung under the green
// pivot marker. Its kernels reach the mesh through the per-object hand-over (statusholder.Kernels.cs); while a
// previous work still runs nothing is queued and the handle's state is kept, so the next step takes the movement up.
public partial class PaintVerts
{
    internal void TryMove()
    {
        if (rebuilding) return;
        var active = plane;
        if (active == null || active.IsDestroyed) return;
        var mesh = active.GetComponent<MeshFilter>()?.SharedMesh;
        status = active.GetComponent<statusholder>();
        if (mesh == null) return;
        var positions = mesh.VerticesSpan;
        if (maxCamera.IsMobileDevice && Input.TouchCount > 1) return;
        if (!Input.GetMouseButton(0) && !MainGui.objectreset) { dragging = draggingV = false; return; }
        moveresults = Vector3.Zero;
        var callScale = Vector3.One;
        var callRotation = Quaternion.Identity;
        // Without held vertices there is no centre to place the handle at (it would not be a number).
        bool held = holdv.Count > 0;
        var t = active.Transform;
        if (handle == null && held)
        {
            localselectioncenter = SelectionCenterPoint(positions);
            worldselectioncenter = t.TransformPoint(localselectioncenter);
            handle = MakeHandleMarker(worldselectioncenter);
        }
        if (MainGui.objectreset)
        {
            ColliderFreeRaycastTest.forcequery = true;
            if (editHandleGO != null) { editHandleGO = null; DestroyEditHandles(); }
            MainGui.objectreset = false;
        }
        if (!held || handle == null) return;

        var flags = (move: MainGui.moveXYZobjectV, scale: MainGui.scaleobjectV, uniform: MainGui.scaleUniformobjectV, rotate: MainGui.rotateobjectV);
        for (int k = 0; k < 4; k++)
        {
            bool on = k switch { 0 => flags.move, 1 => flags.scale, 2 => flags.uniform, _ => flags.rotate };
            if (!on) continue;
            if (editHandleGO == null)
            {
                var template = k switch { 0 => editHandleMove, 1 => editHandleScale, 2 => editHandleScale_Uniform, _ => editHandleRotate };
                if (!MainGui.MovePivot)
                {
                    localselectioncenter = SelectionCenterPoint(positions);
                    worldselectioncenter = t.TransformPoint(localselectioncenter);
                }
                if (template != null)
                {
                    editHandleGO = SceneObject.Instantiate(template, worldselectioncenter, Quaternion.Identity);
                    editHandleGO.SetActive(true);
                    editHandleGO.Transform.SetParent(handle.Transform);
                }
                switch (k)
                {
                    case 0:
                        moveresults = Vector3.Zero;
                        if (status != null) status.rebuildflag = true;
                        handle.Transform.Position = worldselectioncenter;
                        if (editHandleGO != null) editHandleGO.Transform.Position = worldselectioncenter;
                        startpos1 = endpos1 = worldselectioncenter;
                        break;
                    case 1: case 2: scaleHandle = handle.Transform.LocalScale; break;
                    default: rotationHandle = handle.Transform.Rotation; break;
                }
            }
            if (editHandleGO == null) continue;
            switch (k)
            {
                case 0:
                    moveresults = Vector3.Zero;
                    if (!onetime) { onetimeedge = false; startpos1 = endpos1; onetime = true; }
                    if (draggingV) endpos1 = handle.Transform.Position;
                    break;
                case 1: case 2: callScale = handle.Transform.LocalScale; break;
                default: callRotation = handle.Transform.Rotation; break;
            }
        }
        // One work per object at a time: a refused step would be lost, so while one runs the movement waits.
        bool busy = status == null || status.IsSculptWorkPending;
        if (flags.move && Vector3.DistanceSquared(startpos1, endpos1) >= 9.99999944e-11f && !busy)
        {
            moveresults = t.InverseTransformPoint(endpos1) - t.InverseTransformPoint(startpos1);
            if (!MainGui.MovePivot) status!.HeavyComputeMoveV(PositionCopy(mesh), holdv, moveresults);
            localselectioncenter += moveresults;
            startpos1 = endpos1;
            handle.Transform.Position = endpos1;
            busy = status!.IsSculptWorkPending;
        }
        if ((flags.scale || flags.uniform) && Vector3.DistanceSquared(callScale, scaleHandle) >= 9.99999944e-11f && !busy)
        {
            if (ScaleStep(callScale, scaleHandle, out var factor))
            {
                moveresults = factor;
                status!.HeavyComputeScaleV(PositionCopy(mesh), holdv, factor, localselectioncenter);
            }
            scaleHandle = callScale;
            busy = status!.IsSculptWorkPending;
        }
        if (flags.rotate && Rotation.Dot(callRotation, rotationHandle) <= 0.999999f && !busy)
        {
            moveresults = RotateStep(callRotation, rotationHandle, t.Rotation);
            if (!MainGui.MovePivot) status!.HeavyComputeRotateV(PositionCopy(mesh), holdv, moveresults, localselectioncenter);
            rotationHandle = callRotation;
        }
    }

    // Two position buffers exactly the vertex count long, used in turn: the hand-over keeps the array it wrote as
    // statusholder.verticesThread, so a buffer is taken again only when it is not that array (and no work runs, or
    // nothing is queued at all).
    readonly Vector3[]?[] _moveBuffers = new Vector3[]?[2];

    Vector3[] PositionCopy(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var held = status?.verticesThread;
        for (int i = 0; i < _moveBuffers.Length; i++)
        {
            var b = _moveBuffers[i];
            if (b == null || b.Length != n) { b = _moveBuffers[i] = new Vector3[n]; }
            if (ReferenceEquals(b, held)) continue;
            mesh.VerticesSpan.CopyTo(b);
            return b;
        }
        var extra = new Vector3[n];
        mesh.VerticesSpan.CopyTo(extra);
        return extra;
    }

    /// <summary>The factor of one scale step, (this scale ÷ last scale) − 1 per component, so steps compose to the handle's scale; false when the last scale has a zero or non-finite component.</summary>
    internal static bool ScaleStep(Vector3 now, Vector3 last, out Vector3 factor)
    {
        factor = Vector3.Zero;
        if (!(float.IsFinite(last.X) && float.IsFinite(last.Y) && float.IsFinite(last.Z)) || last.X == 0 || last.Y == 0 || last.Z == 0) return false;
        factor = now / last - Vector3.One;
        return float.IsFinite(factor.X) && float.IsFinite(factor.Y) && float.IsFinite(factor.Z);
    }

    /// <summary>Euler angles (degrees) of the turn from <paramref name="last"/> to <paramref name="now"/>, taken into the space of an object turned by <paramref name="objectRotation"/>.</summary>
    internal static Vector3 RotateStep(Quaternion now, Quaternion last, Quaternion objectRotation)
    {
        var delta = now * Quaternion.Inverse(last);
        var local = Quaternion.Inverse(objectRotation) * delta * objectRotation;
        return Rotation.ToEuler(Quaternion.Normalize(local));
    }

    SceneObject MakeHandleMarker(Vector3 at)
    {
        var o = new SceneObject("handle") { Layer = 2 };
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.05f);
        var r = o.AddComponent<MeshRenderer>();
        // Its own material: the shared default keeps its colour.
        var shader = publicdefaultmaterial?.Shader ?? Shader.Find("Tarvex/Unlit");
        var m = publicdefaultmaterial != null ? new Material(publicdefaultmaterial) : new Material(shader!, "handle");
        m.Color = new Color(0, 1, 0, 1);
        r.SharedMaterial = m;
        o.Transform.Position = at;
        return o;
    }
}
