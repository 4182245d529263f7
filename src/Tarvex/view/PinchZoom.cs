using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Pinch-zoom view of a flat object seen by the main camera: one finger drags the zoomed object within the screen,
/// two fingers scale a pivot about their midpoint between <see cref="MIN_SCALE"/> and <see cref="MAXSCALE"/>, a double
/// tap or lifting a finger below scale 1 springs back. No editor code creates it.
/// </summary>
public class PinchZoom : Behaviour
{
    /// <summary>Scale step per pinch frame.</summary>
    public float scale_factor = 0.07f;
    public float MAXSCALE = 6f;
    public float MIN_SCALE = 0.6f;
    public bool isMousePressed;
    /// <summary>World position of the screen's top-right corner.</summary>
    public Vector2 ScreenSize;
    /// <summary>The object's start position (world).</summary>
    public Vector3 originalPos;
    public Vector2 midPoint;
    /// <summary>The pivot object "ParentObject".</summary>
    public SceneObject? parentObject;
    /// <summary>Last pivot position (shared by every instance).</summary>
    public static Vector3 prevPos;

    public override void Start()
    {
        var p = Transform.Position;
        parentObject = new SceneObject("ParentObject");
        parentObject.Transform.SetParent(Transform.Parent, false);
        parentObject.Transform.Position = new Vector3(-p.X, -p.Y, p.Z);
        Transform.SetParent(parentObject.Transform, true);
        var cam = Camera.Main;
        if (cam != null)
        {
            var c = cam.ScreenToWorldPoint(new Vector3(FrameLoop.ScreenWidth, FrameLoop.ScreenHeight, 0));
            ScreenSize = new Vector2(c.X, c.Y);
        }
        originalPos = p;
        isMousePressed = false;
    }

    Vector3 PivotScale => parentObject!.Transform.LocalScale;

    public override void Update()
    {
        if (parentObject == null) return;
        if (Input.GetMouseButtonDown(0)) isMousePressed = true;
        else if (Input.GetMouseButtonUp(0)) isMousePressed = false;

        var s = PivotScale;
        if (isMousePressed && Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Moved && (s.X > MIN_SCALE || s.Y > MIN_SCALE))
        {
            Drag(Input.GetTouch(0).DeltaPosition);
            TwoFingerCheck();
            return;
        }
        if (Input.TouchCount == 1 && Input.GetTouch(0) is { Phase: TouchPhase.Began, TapCount: 2 }) Restore();
        TwoFingerCheck();
    }

    /// <summary>Moves the object by 0.1 × the touch movement, each axis kept within ±ScreenSize × (pivot scale − 1).</summary>
    public void Drag(Vector2 delta)
    {
        var p = Transform.Position + new Vector3(delta.X * 0.1f, delta.Y * 0.1f, 0);
        Transform.Position = ClampToScreen(p);
    }

    Vector3 ClampToScreen(Vector3 p)
    {
        var s = PivotScale;
        float bx = MathF.Abs(ScreenSize.X * (s.X - 1)), by = MathF.Abs(ScreenSize.Y * (s.Y - 1));
        return new Vector3(Mathx.Clamp(p.X, -bx, bx), Mathx.Clamp(p.Y, -by, by), p.Z);
    }

    /// <summary>Pivot scale 1, pivot and object back to their start positions.</summary>
    public void Restore()
    {
        var t = parentObject!.Transform;
        t.LocalScale = Vector3.One;
        t.Position = new Vector3(-originalPos.X, -originalPos.Y, originalPos.Z);
        Transform.Position = originalPos;
    }

    void TwoFingerCheck()
    {
        if (Input.TouchCount != 2) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        if (a.Phase == TouchPhase.Moved && b.Phase == TouchPhase.Moved)
        {
            var cam = Camera.Main;
            var mid = (a.Position + b.Position) * 0.5f;
            var w = cam != null ? cam.ScreenToWorldPoint(new Vector3(mid, 0)) : new Vector3(mid, 0);
            Pinch(maxCamera.PinchDelta(a, b), new Vector2(w.X, w.Y));
        }
        else if (a.Phase is TouchPhase.Ended or TouchPhase.Canceled || b.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            FingerLifted();
    }

    /// <summary>One pinch frame: a positive distance change grows the pivot by <see cref="scale_factor"/> (at most
    /// <see cref="MAXSCALE"/>), a negative one shrinks it (at least <see cref="MIN_SCALE"/>), about <paramref name="worldMid"/>.</summary>
    public void Pinch(float distanceChange, Vector2 worldMid)
    {
        midPoint = worldMid;
        var s = PivotScale;
        if (distanceChange > 0 && s.X < MAXSCALE && s.Y < MAXSCALE)
            ScaleAbout(new Vector3(midPoint, 0), MathF.Min(s.X + scale_factor, MAXSCALE), MathF.Min(s.Y + scale_factor, MAXSCALE));
        else if (distanceChange < 0 && s.X > MIN_SCALE && s.Y > MIN_SCALE)
            ScaleAbout(new Vector3(midPoint, 0), MathF.Max(s.X - scale_factor, MIN_SCALE), MathF.Max(s.Y - scale_factor, MIN_SCALE));
    }

    /// <summary>One of two fingers lifted: below scale 1 spring back, otherwise keep the object within the screen.</summary>
    public void FingerLifted()
    {
        var s = PivotScale;
        if (s.X < 1 || s.Y < 1) Restore();
        else Transform.Position = ClampToScreen(Transform.Position);
    }

    /// <summary>Scales the pivot about a point, keeping the object in place when the pivot moves there.</summary>
    void ScaleAbout(Vector3 point, float sx, float sy)
    {
        var t = parentObject!.Transform;
        if (point != prevPos)
        {
            var move = point - t.Position;
            t.Position = point;
            var sc = t.LocalScale;
            Transform.LocalPosition -= new Vector3(move.X / sc.X, move.Y / sc.Y, move.Z / sc.Z);
        }
        t.LocalScale = new Vector3(sx, sy, 1);
        prevPos = point;
    }
}
