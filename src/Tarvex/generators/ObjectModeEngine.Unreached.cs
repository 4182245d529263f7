using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Brush operations no control calls: destroying removal, single deletion, the older paint step and small helpers.
public partial class ObjectModeEngine
{
    /// <summary>Destroys the placed parts within brush size + 1 of the hit under the brush (sources included) and forgets
    /// them; whether any was destroyed.</summary>
    public bool RemoveObjects()
    {
        if (!Physics.Raycast(ray, out hit, float.PositiveInfinity, AllLayers)) return false;
        float r = brushSize + 1f;
        bool any = false;
        foreach (var o in spawnedObjects.ToArray())
        {
            if (o is not { IsDestroyed: false } || Vector3.Distance(o.Transform.Position, hit.Point) >= r) continue;
            spawnedObjects.Remove(o);
            lastPlacementPositions.Remove(o);
            _nodeOf.Remove(o);
            SceneObject.DestroyImmediate(o);
            any = true;
        }
        return any;
    }

    /// <summary>Destroys the first placed part within brush size / 2 of <paramref name="point"/> (within 10 for size 0).</summary>
    public void DoDelete(Vector3 point)
    {
        float r = brushSize == 0 ? 10f : brushSize / 2f;
        foreach (var o in spawnedObjects)
        {
            if (o is not { IsDestroyed: false } || Vector3.Distance(o.Transform.Position, point) > r) continue;
            spawnedObjects.Remove(o);
            _nodeOf.Remove(o);
            SceneObject.DestroyImmediate(o);
            return;
        }
    }

    /// <summary>The older paint step: <see cref="amount"/> copies of random sources scattered in the plane of
    /// <paramref name="normal"/> around <paramref name="position"/>, each dropped onto the surface along −normal.</summary>
    public void DoPaint(Vector3 position, Vector3 normal)
    {
        AppMessages.myLog("DoPaint");
        if (sourceObjects.Count == 0 || amount < 1) return;
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var (right, forward) = SurfaceAxes(n);
        if (forward == Vector3.Zero) forward = Vector3.Normalize(Vector3.Cross(right, n) + new Vector3(0, 0, 1e-6f));
        for (int i = 0; i < amount; i++)
        {
            float a = Random.Range(-2f * MathF.PI, 2f * MathF.PI);
            float r = Random.Range(-brushSize / 2f, brushSize / 2f);
            var off = (right * MathF.Cos(a) + forward * MathF.Sin(a)) * r;
            if (!Physics.Raycast(new Ray(position + off + n, -n), out var h, float.PositiveInfinity, MainlayerMask)) continue;
            float slope = Slope(h.Normal);
            if (slope < minSlope || slope >= maxSlope) continue;
            var src = Random.Choose(sourceObjects);
            if (src == null || src.IsDestroyed) continue;
            var copy = SceneObject.Instantiate(src, new Vector3(h.Point.X, h.Point.Y + src.Transform.Position.Y, h.Point.Z), Quaternion.Identity);
            copy.Flags = SceneObjectFlags.None;
            if (align2View && Cam is { } cam) copy.Transform.Rotation = Rotation.Euler(0, cam.Transform.EulerAngles.Y, 0);
            else if (align2Previous) { spawnedObjects.Add(copy); AlignToPrevious(); spawnedObjects.Remove(copy); }
            else if (alignToSurface) copy.Transform.Rotation = Rotation.FromToRotation(Vector3.UnitY, h.Normal) * copy.Transform.Rotation;
            LastTransform = copy.Transform;
        }
    }

    /// <summary>Makes the active part and its mesh this component's current ones; at the end of the frame its collider
    /// takes the mesh again and the statistics refresh.</summary>
    public async Task UpdateMesh()
    {
        currentObject = PaintVerts.plane;
        currentMesh = currentObject?.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? currentObject?.GetComponent<MeshFilter>()?.SharedMesh;
        await FrameTask.EndOfFrame();
        if (currentObject is { IsDestroyed: false } o && currentMesh != null && o.GetComponent<MeshCollider>() is { } mc) mc.SharedMesh = currentMesh;
        Log.Error("trying to updatemesh");
        PaintVerts.UpdateVertCount();
    }

    /// <summary>Parents <paramref name="o"/> under the scene root of its own name (made when missing), keeping its placement.</summary>
    public static void ParentObject(SceneObject o)
    {
        var root = SceneObject.Find(o.Name) is { } f && f.Transform.Parent == null && !ReferenceEquals(f, o) ? f : new SceneObject(o.Name);
        o.Transform.SetParent(root.Transform, true);
    }

    /// <summary>Fisher–Yates shuffle of <paramref name="list"/> in place, then a collection request.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int j = Random.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        GC.Collect();
    }

    public static Color ColorFromRGB(float r, float g, float b) => new(r / 256f, g / 256f, b / 256f, 1f);

    /// <summary>atan2(−v.y, v.x) in degrees.</summary>
    public static float Angle(Vector2 v) => MathF.Atan2(-v.Y, v.X) * 180f / MathF.PI;
}
