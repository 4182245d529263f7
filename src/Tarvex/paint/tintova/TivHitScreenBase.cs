/*
 * Follows the fingers that may paint and turns their screen points into hits on the scene.
 * OnEnable subscribes to the input manager, and HandleFingerDown decides which fingers enter the
 * list. LateUpdate runs StepFingers, which polls the input and passes the followed fingers to the
 * subclass's HandleFingerUpdate. Subclasses call PaintAt, which casts a ray, picks the nearer 3D
 * or 2D hit, works out a rotation and emits a point, a texture coordinate or a triangle.
 */
using System.Numerics;
using Tarvex.Engine;
using Finger = Tarvex.TivInputManager.Finger;

namespace Tarvex;

public enum TivEmit { PointsIn3D = 0, PointsOnUV = 20, TrianglesIn3D = 30 }
public enum TivRotateTo { Normal, World, ThisRotation, ThisLocalRotation, CustomRotation, CustomLocalRotation }
public enum TivNormalDirection { HitNormal, RayDirection, CameraDirection }
public enum TivNormalRelativeTo { WorldUp, CameraUp, DrawAngle }

/// <summary>The common part of the screen-hit inputs: followed fingers and the road from a screen point to a hit.</summary>
public abstract class TivHitScreenBase : Behaviour
{
    public Camera? _camera;
    /// <summary>
    /// Mask for both ray tests: all layers except layer 2.
    /// </summary>
    public int layers = ~(1 << 2);
    /// <summary>Left mouse 1, right 2, middle 4, touch 32.</summary>
    public int requiredButtons = 1 | 2 | 4 | 32;
    public KeyCode requiredKey;
    public int guiLayers = 1 << 5;
    public TivEmit emit = TivEmit.PointsIn3D;
    public TivRotateTo rotateTo = TivRotateTo.Normal;
    public TivNormalDirection normalDirection = TivNormalDirection.CameraDirection;
    public TivNormalRelativeTo normalRelativeTo = TivNormalRelativeTo.CameraUp;
    public Transform? customTransform;
    /// <summary>
    /// normalOffset moves the hit along the surface normal in world units; the other two raise the
    /// screen point before the cast, after division by ScaleFactor.
    /// </summary>
    public float normalOffset, mouseOffset, touchOffset;
    public bool storeStates = true, showPreview = true;
    public int priority;
    public readonly List<Finger> fingers = new();
    public bool keyPressed;

    /// <summary>A 2D ray test (the engine has no 2D physics; tests inject one): distance, point and normal of a hit.</summary>
    public static Func<Ray, int, (float distance, Vector3 point, Vector3 normal)?>? Raycast2D;

    public static void ResetRecord() => Raycast2D = null;

    public override void OnEnable()
    {
        var m = TivInputManager.EnsureInstance();
        TivInputManager.OnFingerDown += HandleFingerDown;
        // The hover finger may exist before this component is enabled, with its down event already
        // past, so it is picked up here. A button or touch already held is not.
        foreach (var f in m.Fingers) if (!f.Up && f.IsHover && !fingers.Contains(f)) fingers.Add(f);
    }

    public override void OnDisable()
    {
        TivInputManager.OnFingerDown -= HandleFingerDown;
        fingers.Clear();
    }

    public void HandleFingerDown(Finger f)
    {
        if (f.IsHover) { if (!fingers.Contains(f)) fingers.Add(f); return; }
        // A touch needs bit 32; a mouse finger needs one button in common with the mask. With
        // requiredButtons 33 a right press (2) gives 33 & 2 & 7 = 0 and is ignored.
        bool match = f.Index >= 0 ? (requiredButtons & 32) != 0 : (requiredButtons & f.Buttons & 7) != 0;
        if (!match) return;
        // The UI is tested only at the press, so a stroke that starts on the scene goes on when it
        // is dragged over a UI element.
        if (TivInputManager.PointOverGui(f.ScreenPosition, guiLayers)) return;
        if (!fingers.Contains(f)) fingers.Add(f);
    }

    public override void LateUpdate() => StepFingers();

    /// <summary>One late step over the followed fingers, last to first.</summary>
    public void StepFingers()
    {
        // Does nothing if this frame was already polled; otherwise it makes the finger states
        // current before they are read.
        TivInputManager.Instance?.Poll();
        BeforeFingers();
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            // The handlers called below can shorten the list by more than one entry, for example
            // when OnDisable clears it.
            if (i >= fingers.Count) continue;
            var f = fingers[i];
            // Local copies let the required key act as a press of the hover finger without
            // changing the Finger object that other listeners share.
            bool down = f.Down, up = f.Up;
            if (f.IsHover && requiredKey != KeyCode.None)
            {
                if (!keyPressed && Input.GetKeyDown(requiredKey) && !TivInputManager.PointOverGui(f.ScreenPosition, guiLayers)) { down = true; keyPressed = true; }
                else if (keyPressed && Input.GetKeyUp(requiredKey)) up = true;
            }
            HandleFingerUpdate(f, down, up);
            // The finger leaves the list before HandleFingerUp runs. A key release sets only the
            // local flag, so the hover finger stays followed until its own Up is set.
            if (up && !f.IsHover) { fingers.Remove(f); HandleFingerUp(f); }
            else if (f.IsHover && f.Up) fingers.Remove(f);
        }
        // Cleared after the loop, because the key-up test inside it still needs keyPressed to be
        // true.
        if (keyPressed && requiredKey != KeyCode.None && !Input.GetKey(requiredKey)) keyPressed = false;
    }

    protected virtual void BeforeFingers() { }

    /// <summary>
    /// Use the down and up arguments for key presses: for the hover finger they can be true while
    /// finger.Down and finger.Up are false.
    /// </summary>
    public abstract void HandleFingerUpdate(Finger finger, bool down, bool up);
    public virtual void HandleFingerUp(Finger finger) { }

    /// <summary>Casts the screen point and hands the hit to the connector or the receivers; a miss ends the owner's line.</summary>
    public void PaintAt(TivPointConnector connector, TivHitCache hitCache, Vector2 screenPosition, Vector2 screenPositionOld, bool preview, float pressure, object? owner)
    {
        float offset = TivInputManager.TouchCount > 0 ? touchOffset : mouseOffset;
        if (offset != 0)
        {
            // At 400 dpi ScaleFactor is 0.5, so an offset of 10 becomes 20 pixels. Both points
            // move alike, which keeps the stroke direction.
            float d = offset / TivInputManager.ScaleFactor;
            screenPosition.Y += d; screenPositionOld.Y += d;
        }
        var cam = _camera != null && !_camera.IsDestroyed ? _camera : Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(screenPosition);
        bool hit3 = Physics.Raycast(ray, out var hit, float.PositiveInfinity, layers) && hit.Distance > 0;
        var hit2 = Raycast2D?.Invoke(ray, layers);
        // A 2D hit wins only at a positive distance and strictly nearer than the 3D hit: 3 beats
        // 5, but on a tie the 3D hit is kept.
        bool use2 = hit2 is { distance: > 0 } h2 && (!hit3 || h2.distance < hit.Distance);
        Vector3 point, normal;
        if (use2) { point = hit2!.Value.point with { Z = 0 }; normal = hit2.Value.normal with { Z = 0 }; }
        else if (hit3) { point = hit.Point; normal = hit.Normal; }
        else { if (owner != null) connector.BreakHits(owner); return; }
        var position = point + normal * normalOffset;
        var rotation = HitRotation(cam, ray, screenPositionOld, normal);
        // A 2D hit has neither triangle nor texture coordinates, so it is emitted as a point
        // whatever emit says. Only this branch hands the owner on to the connector.
        if (use2 || emit == TivEmit.PointsIn3D) { connector.SubmitPoint(SceneObject, preview, priority, pressure, position, rotation, owner); return; }
        if (emit == TivEmit.PointsOnUV)
        {
            var root = hit.SceneObject;
            hitCache.InvokeCoord(SceneObject, preview, priority, pressure,
                new TivHit(root, position, normal, hit.Uv(0), hit.Uv(1), hit.Uv(2), hit.Uv(3)), rotation);
            return;
        }
        if (TriangleOf(hit, out var a, out var b, out var c)) hitCache.InvokeTriangle(SceneObject, preview, priority, pressure, a, b, c, rotation);
    }

    static bool TriangleOf(RaycastHit hit, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        // The out values must be set on every path; they mean something only when the method
        // returns true.
        a = b = c = hit.Point;
        var mesh = (hit.Collider as MeshCollider)?.SharedMesh ?? hit.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || hit.TriangleIndex < 0) return false;
        var tris = mesh.Triangles;
        // Three indices make a triangle: triangle 4 uses entries 12, 13 and 14, so the array needs
        // at least 15.
        int t = hit.TriangleIndex * 3;
        if (t + 2 >= tris.Length) return false;
        var v = mesh.Vertices;
        var m = hit.Transform.LocalToWorldMatrix;
        a = Vector3.Transform(v[tris[t]], m); b = Vector3.Transform(v[tris[t + 1]], m); c = Vector3.Transform(v[tris[t + 2]], m);
        return true;
    }

    Quaternion HitRotation(Camera cam, Ray ray, Vector2 screenOld, Vector3 hitNormal)
    {
        switch (rotateTo)
        {
            case TivRotateTo.World: return Quaternion.Identity;
            case TivRotateTo.ThisRotation: return SceneObject.Transform.Rotation;
            case TivRotateTo.ThisLocalRotation: return SceneObject.Transform.LocalRotation;
            case TivRotateTo.CustomRotation: return customTransform?.Rotation ?? Quaternion.Identity;
            case TivRotateTo.CustomLocalRotation: return customTransform?.LocalRotation ?? Quaternion.Identity;
        }
        // The chosen direction points away from the surface towards the viewer, hence the minus
        // signs; LookRotation below gets its opposite and so looks into the surface.
        var n = normalDirection switch
        {
            TivNormalDirection.HitNormal => hitNormal,
            TivNormalDirection.RayDirection => -ray.Direction,
            _ => -cam.Transform.Forward,
        };
        Vector3 up;
        if (normalRelativeTo == TivNormalRelativeTo.WorldUp) up = Vector3.UnitY;
        else if (normalRelativeTo == TivNormalRelativeTo.CameraUp) up = cam.Transform.Up;
        else
        {
            var old = cam.ScreenPointToRay(screenOld);
            // Parallel orthographic rays would give a zero cross product, so there the up vector
            // is the movement between points one unit along the two rays.
            up = cam.Orthographic ? ray.Origin + ray.Direction - (old.Origin + old.Direction) : Vector3.Cross(old.Direction, ray.Direction);
        }
        return Rotation.LookRotation(-n, up);
    }

    /// <summary>The camera for a press: the first layer-15 camera whose viewport holds the mouse, else the main camera.</summary>
    public static Camera? GetCameraForMousePosition()
    {
        var mouse = Input.MousePosition;
        foreach (var c in Camera.AllCameras)
        {
            if (c.SceneObject.Layer != 15) continue;
            var v = c.ScreenToViewportPoint(new Vector3(mouse, 0));
            if (v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1)
            {
                // A side effect callers rely on knowing: the static UVMode changes only when a
                // layer-15 camera matches, and the fallback to the main camera leaves it as it
                // was.
                TivHitScreen.UVMode = c.SceneObject.Name == "UVCamera";
                return c;
            }
        }
        return Camera.Main;
    }
}
