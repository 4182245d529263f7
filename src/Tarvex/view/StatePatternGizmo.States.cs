/*
 * Turns pointer hits on the gizmo's handles into moves, scalings and turns of the selected object,
 * with one IGizmoState class per mode. Awake fits the gizmo's matrix to an item, and
 * OnRenderObject does the work of a frame: release, pick, drag and draw. Each state keeps its own
 * grab point, but they share the gizmo's SelectedType, which blocks further picks until it is NONE
 * again. While the primary button is up it is reset in each drawn frame, so a hover is picked
 * afresh every time and a press keeps the last one.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.StatePatternGizmo;

namespace Tarvex;

/// <summary>Move state of <see cref="StatePatternGizmo"/>: three arrows and three plane squares.</summary>
public sealed partial class TransformAction : IGizmoState
{
    public readonly StatePatternGizmo _gizmo;
    /// <summary>Half-width of an axis handle's pick strip.</summary>
    public float SelectedSencsitivity = 0.1f;
    public Vector3 MouseDown, Drag;
    public SceneObject? Item;

    public TransformAction(StatePatternGizmo gizmo) { _gizmo = gizmo; }

    /// <summary>
    /// OnRenderObject works on the gizmo's LiveItem, not on this Item. A null item leaves the
    /// previous matrix in place.
    /// </summary>
    public void Awake(SceneObject? item)
    {
        Item = item;
        if (item != null) _gizmo.rotationMatrix = _gizmo.ModeFrame(item);
    }

    public void OnRenderObject()
    {
        var g = _gizmo;
        var item = g.LiveItem;
        if (item == null) return;
        if (!PrimaryHeld)
        {
            // SelectedType still holds the last frame's hover here, so NothingSelected runs only
            // if that frame ended without one; after the reset below, the test would pass during a
            // hover too.
            if (g.SelectedType == MOVETYPE.NONE) g._Draw.NothingSelected();
            g.SelectedType = MOVETYPE.NONE;
        }
        float ss = g.SetSpread, s = SelectedSencsitivity, q = 0.3f * ss;
        Vector3 hx = g.hitX, hy = g.hitY, hz = g.hitZ;
        // The calls stand in priority order, since the first hit sets SelectedType and shuts out
        // the rest. With SetSpread 1 the squares reach to q = 0.3, so a hit at X 0.05, Z 0.05 fits
        // XZ, X and Z alike, and XZ gets it.
        Handle(MOVETYPE.XZ, 0 < hx.X && hx.X <= q && 0 < hx.Z && hx.Z <= q, ref g._Draw.panY, hx, new Vector3(hx.X - MouseDown.X, 0, hx.Z - MouseDown.Z), true);
        Handle(MOVETYPE.X, 0 < hx.X && hx.X <= ss && MathF.Abs(hx.Z) < s, ref g._Draw.selX, hx, new Vector3(hx.X - MouseDown.X, 0, 0), true);
        Handle(MOVETYPE.Z, 0 < hx.Z && hx.Z <= ss && MathF.Abs(hx.X) < s, ref g._Draw.selZ, hx, new Vector3(0, 0, hx.Z - MouseDown.Z), true);
        Handle(MOVETYPE.XY, 0 < hy.X && hy.X <= q && 0 < hy.Y && hy.Y <= q, ref g._Draw.panZ, hy, new Vector3(hy.X - MouseDown.X, hy.Y - MouseDown.Y, 0), false);
        Handle(MOVETYPE.X2, 0 < hy.X && hy.X <= ss && MathF.Abs(hy.Y) < s, ref g._Draw.selX, hy, new Vector3(hy.X - MouseDown.X, 0, 0), true);
        Handle(MOVETYPE.Y, 0 < hy.Y && hy.Y <= ss && MathF.Abs(hy.X) < s, ref g._Draw.selY, hy, new Vector3(0, hy.Y - MouseDown.Y, 0), true);
        Handle(MOVETYPE.YZ, 0 < hz.Z && hz.Z <= q && 0 < hz.Y && hz.Y <= q, ref g._Draw.panX, hz, new Vector3(0, hz.Y - MouseDown.Y, hz.Z - MouseDown.Z), false);
        Handle(MOVETYPE.Z2, 0 < hz.Z && hz.Z <= ss && MathF.Abs(hz.Y) < ss * s, ref g._Draw.selZ, hz, new Vector3(0, 0, hz.Z - MouseDown.Z), true);
        Handle(MOVETYPE.Y2, 0 < hz.Y && hz.Y <= ss && MathF.Abs(hz.Z) < ss * s, ref g._Draw.selY, hz, new Vector3(0, hz.Y - MouseDown.Y, 0), true);
        RenderGizmos();
    }

    /// <summary>Pick (while nothing is hovered or grabbed), then drag (while this handle is).</summary>
    void Handle(MOVETYPE type, bool hit, ref Color slot, Vector3 point, Vector3 drag, bool needsMovement)
    {
        var g = _gizmo;
        if (g.SelectedType == MOVETYPE.NONE && hit)
        {
            slot = g.SelectedColor;
            g.SelectedType = type;
            MouseDown = point;
            // The caller worked out drag from the old MouseDown before this pick replaced it; used
            // as it is, it would make the item jump on the frame of the pick.
            drag = Vector3.Zero;
        }
        if (g.SelectedType != type || (needsMovement && !PointerMoved)) return;
        var t = g.LiveItem!.Transform;
        Drag = drag;
        // The whole distance from the grab point is added to the current position while MouseDown
        // stays put. This relies on hits being measured from the item as it moves, so that they
        // fall back to MouseDown after a step. In local mode the drag is turned first: a 90°
        // rotation about Y makes (0, 0, −1) of (1, 0, 0).
        t.Position += g.GlobalLocation ? Drag : Vector3.Transform(Drag, t.LocalRotation);
    }
}

/// <summary>Scale state of <see cref="StatePatternGizmo"/>: three end-pieces and three corner triangles; drags go in tenths.</summary>
public sealed partial class ScaleAction : IGizmoState
{
    public readonly StatePatternGizmo _gizmo;
    public float SelectedSencsitivity = 0.1f;
    public Vector3 MouseDown, Drag;
    public SceneObject? Item;

    public ScaleAction(StatePatternGizmo gizmo) { _gizmo = gizmo; }

    public void Awake(SceneObject? item)
    {
        Item = item;
        if (item != null) _gizmo.rotationMatrix = _gizmo.Frame(item, Quaternion.Identity);
    }

    public void OnRenderObject()
    {
        var g = _gizmo;
        if (g.LiveItem == null) return;
        if (g.SelectedType == MOVETYPE.NONE) g._Draw.NothingSelected();
        if (!PrimaryHeld) g.SelectedType = MOVETYPE.NONE;
        CheckType();
        // Runs right after the pick, so a hover can reach Apply too, with Δ 0 from its own
        // MouseDown; the scale written is then plain CurrentScale.
        Drags();
        RenderGizmos();
    }

    /// <summary>The pick test of the nine scale handles, in table order.</summary>
    public void CheckType()
    {
        var g = _gizmo;
        var d = g._Draw;
        float ss = g.SetSpread, s = SelectedSencsitivity, q = 0.3f * ss;
        Vector3 hx = g.hitX, hy = g.hitY, hz = g.hitZ;
        // The sum test cuts the square down to a triangle: with q = 0.3 a hit at (0.1, 0.1)
        // passes, while (0.2, 0.2) adds up to 0.4 and fails, and also lies outside the 0.1 strips.
        Pick(MOVETYPE.TXZ, 0 < hx.X && hx.X <= q && 0 < hx.Z && hx.Z <= q && hx.X + hx.Z <= q, ref d.panY, hx);
        Pick(MOVETYPE.TX, 0 < hx.X && hx.X <= ss && MathF.Abs(hx.Z) < s, ref d.selX, hx);
        Pick(MOVETYPE.TZ, 0 < hx.Z && hx.Z <= ss && MathF.Abs(hx.X) < s, ref d.selZ, hx);
        Pick(MOVETYPE.TXY, 0 < hy.X && hy.X <= q && 0 < hy.Y && hy.Y <= q && hy.X + hy.Y <= q, ref d.panZ, hy);
        Pick(MOVETYPE.TX2, 0 < hy.X && hy.X <= ss && MathF.Abs(hy.Y) < s, ref d.selX, hy);
        Pick(MOVETYPE.TY, 0 < hy.Y && hy.Y <= ss && MathF.Abs(hy.X) < s, ref d.selY, hy);
        Pick(MOVETYPE.TYZ, 0 < hz.Z && hz.Z <= q && 0 < hz.Y && hz.Y <= q && hz.Y + hz.Z <= q, ref d.panX, hz);
        Pick(MOVETYPE.TZ2, 0 < hz.Z && hz.Z <= ss && MathF.Abs(hz.Y) < ss * s, ref d.selZ, hz);
        Pick(MOVETYPE.TY2, 0 < hz.Y && hz.Y <= ss && MathF.Abs(hz.Z) < ss * s, ref d.selY, hz);
    }

    void Pick(MOVETYPE type, bool hit, ref Color slot, Vector3 point)
    {
        var g = _gizmo;
        if (g.SelectedType != MOVETYPE.NONE || !hit) return;
        slot = g.SelectedColor;
        g.SelectedType = type;
        MouseDown = point;
    }

    void Drags()
    {
        var g = _gizmo;
        Vector3 hx = g.hitX, hy = g.hitY, hz = g.hitZ, md = MouseDown;
        switch (g.SelectedType)
        {
            // The flags are needsMovement, useMultiplier and corner. A corner handle adds two
            // movements into one Δ: 0.2 along X and 0.1 along Z give 0.3 for both axes, and
            // opposite movements cancel out.
            case MOVETYPE.TXZ: Apply(hx.X - md.X + (hx.Z - md.Z), new Vector3(1, 0, 1), true, false, true); break;
            case MOVETYPE.TX: Apply(hx.X - md.X, Vector3.UnitX, true, true, false); break;
            case MOVETYPE.TZ: Apply(hx.Z - md.Z, Vector3.UnitZ, true, true, false); break;
            case MOVETYPE.TXY: Apply(hy.X - md.X + (hy.Y - md.Y), new Vector3(1, 1, 0), false, true, true); break;
            case MOVETYPE.TX2: Apply(hy.X - md.X, Vector3.UnitX, true, true, false); break;
            case MOVETYPE.TY: Apply(hy.Y - md.Y, Vector3.UnitY, true, true, false); break;
            case MOVETYPE.TYZ: Apply(hz.Y - md.Y + (hz.Z - md.Z), new Vector3(0, 1, 1), false, true, true); break;
            case MOVETYPE.TZ2: Apply(hz.Z - md.Z, Vector3.UnitZ, true, true, false); break;
            case MOVETYPE.TY2: Apply(hz.Y - md.Y, Vector3.UnitY, true, true, false); break;
        }
    }

    /// <summary>Scale := <see cref="StatePatternGizmo.CurrentScale"/> + trunc(10 Δ) / 10 on <paramref name="axes"/> (all three with Shift).</summary>
    void Apply(float delta, Vector3 axes, bool needsMovement, bool useMultiplier, bool corner)
    {
        var g = _gizmo;
        if (needsMovement && !PointerMoved) return;
        float a = Tenths(delta);
        // Multiplied after the truncation, so the steps themselves widen: Δ 0.37 becomes 0.3, and
        // with a multiplier of 2 it becomes 0.6, not 0.7.
        if (useMultiplier) a *= g.ScaleMultiplier;
        Drag = axes * a;
        if (g.SecondAction)
        {
            axes = Vector3.One;
            var d = g._Draw;
            if (corner) d.panX = d.panY = d.panZ = g.SelectedColor;
            else d.selX = d.selY = d.selZ = g.SelectedColor;
        }
        // Δ is the total since the grab, so CurrentScale must keep the scale from before the drag;
        // adding to LocalScale instead would pile Δ up frame by frame.
        g.LiveItem!.Transform.LocalScale = g.CurrentScale + axes * a;
    }

    /// <summary>Δ truncated towards zero to tenths.</summary>
    internal static float Tenths(float delta) => MathF.Truncate(10f * delta) / 10f;
}

/// <summary>Rotate state of <see cref="StatePatternGizmo"/>: three rings, the half facing the camera (or whole).</summary>
public sealed partial class RotateAction : IGizmoState
{
    public readonly StatePatternGizmo _gizmo;
    /// <summary>The ring angle reached at the last step, radians.</summary>
    public float rotaCal;
    public Vector3 MouseDown, Drag;
    public SceneObject? Item;
    /// <summary>The ring pick band.</summary>
    public float Min, Max;

    public RotateAction(StatePatternGizmo gizmo) { _gizmo = gizmo; }

    public void Awake(SceneObject? item)
    {
        Item = item;
        if (item != null) _gizmo.rotationMatrix = _gizmo.ModeFrame(item);
    }

    public void OnRenderObject()
    {
        var g = _gizmo;
        var item = g.LiveItem;
        if (item == null) return;
        if (!PrimaryHeld)
        {
            g.SelectedType = MOVETYPE.NONE;
            g._Draw.NothingSelected();
        }
        // The drags come before CheckType, so a fresh pick turns nothing until the next frame, and
        // a mere hover never does. Ring angles grow from the reference axis towards the sign
        // component: X to Z, Y to X, Z to Y. That runs against a positive turn about the axis,
        // hence the −rotaCal in RotateItem.
        RingDrag(MOVETYPE.RY, g.hitY, Vector3.UnitX, 2, Vector3.UnitY);
        RingDrag(MOVETYPE.RZ, g.hitZ, Vector3.UnitY, 0, Vector3.UnitZ);
        RingDrag(MOVETYPE.RX, g.hitX, Vector3.UnitZ, 1, Vector3.UnitX);
        CheckType();
        g._Draw.RenderGizmos(item, g.SetSpread, g.rotationMatrix, g.matScal);
    }

    /// <summary>The ring pick test: the camera-side half of each ring, within the band around its radius.</summary>
    public void CheckType()
    {
        var g = _gizmo;
        var item = g.LiveItem;
        if (item == null) return;
        // Both modes, so that after a pick of another object or a Control press the rings are grabbed where they are drawn.
        g.SetBothMatrices(g.ModeFrame(item));
        // Makes the band grow in step with distanceMovement: with SetSpread 1 and Sencsitivity
        // 0.05 it is 0.85 to 1.15 at distance 10, and 1.7 to 2.3 at distance 20.
        float k = 10f / g.distanceMovement;
        Min = (g.SetSpread - 3f * g.Sencsitivity) / k;
        Max = (g.SetSpread + 3f * g.Sencsitivity) / k;
        var d = g._Draw;
        if (Vector3.Dot(g.hitX, CurVectors.rForward) > 0 && g.SelectedType == MOVETYPE.NONE && Min < g.rlensX && g.rlensX < Max)
            Grab(MOVETYPE.RX, g.hitX, ref d.circleX);
        if (Vector3.Dot(g.hitY, CurVectors.uForward) > 0 && g.SelectedType == MOVETYPE.NONE && Min < g.rlensY && g.rlensY < Max)
            Grab(MOVETYPE.RY, g.hitY, ref d.circleY);
        if (Vector3.Dot(g.hitZ, CurVectors.fForward) > 0 && g.SelectedType == MOVETYPE.NONE && Min < g.rlensZ && g.rlensZ < Max)
            Grab(MOVETYPE.RZ, g.hitZ, ref d.circleZ);
    }

    void Grab(MOVETYPE type, Vector3 hit, ref Color slot)
    {
        var g = _gizmo;
        // slot refers to one of these three colours, so the reset has to come before the
        // highlight.
        g._Draw.circleX = DrawAction.Red;
        g._Draw.circleY = DrawAction.Green;
        g._Draw.circleZ = DrawAction.Blue;
        slot = g.SelectedColor;
        g.SelectedType = type;
        MouseDown = hit;
        rotaCal = 0f;
    }

    /// <summary>acos(dot) when y &gt; 0, else 2π − acos(dot): a direction's angle around a ring, 0 to 2π (the dot clamped to −1..1).</summary>
    public static float SnapDot(float dot, float ignored, float y)
    {
        // Rounding can push the dot of two unit vectors past 1, where acos gives NaN, hence the
        // clamp. Dot 0 gives π/2 for y > 0, else 3π/2; with y = 0 the reference direction itself
        // comes out as 2π.
        float a = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        return y > 0 ? a : 2f * MathF.PI - a;
    }

    /// <summary>One drag step of a ring: the signed angle from the grab point, and the turn since the last step.</summary>
    void RingDrag(MOVETYPE type, Vector3 hit, Vector3 reference, int signComponent, Vector3 axis)
    {
        var g = _gizmo;
        if (g.SelectedType != type) return;
        var item = g.LiveItem!;
        Drag = hit;
        var d = Unit(MouseDown);
        var gv = Unit(Drag);
        float thetaD = SnapDot(Vector3.Dot(d, reference), 0, Component(MouseDown, signComponent));
        float thetaG = SnapDot(Vector3.Dot(gv, reference), 0, Component(Drag, signComponent));
        float delta = MathF.Acos(Math.Clamp(Vector3.Dot(d, gv), -1f, 1f));
        // Exactly on the grab angle nothing turns and rotaCal is kept, so the next step still
        // covers the whole way from the last one.
        if (thetaD == thetaG)
        {
            if (!g.GlobalLocation) g.rotationMatrix = item.Transform.LocalToWorldMatrix;
            return;
        }
        delta = SignedDelta(delta, thetaD, thetaG);
        // During RotateItem rotaCal holds the turn since the last step; afterwards it is set to
        // the total since the grab, which the next step subtracts. Totals of 0.5 and then 0.7 turn
        // the item by 0.2.
        rotaCal = WrapTurn(delta - rotaCal);
        if (!g.GlobalLocation) g.rotationMatrix = g.locklocalToWorldMatrix;
        RotateItem(type, axis);
        rotaCal = delta;
    }

    /// <summary>δ stays positive while θg lies within the half turn after θd, else it is negated.</summary>
    internal static float SignedDelta(float delta, float thetaD, float thetaG)
    {
        // The half turn after θd may run past 2π. With θd = 5, h is about 8.14, so θg is ahead
        // when above 5 or at most 8.14 − 6.28 = 1.86: 0.3 keeps δ positive, 4 negates it.
        float h = thetaD + MathF.PI;
        bool positive = h <= 2f * MathF.PI
            ? thetaD <= thetaG && thetaG <= h
            : thetaG > thetaD || (0 <= thetaG && thetaG <= h - 2f * MathF.PI);
        return positive ? delta : -delta;
    }

    /// <summary>A turn within (−π, π]: δ jumps by 2π where the pointer passes the point opposite the grab.</summary>
    internal static float WrapTurn(float turn)
    {
        // An infinite turn would keep the loops below running forever. As an example of the wrap,
        // a total going from 3.1 to −3.1 gives −6.2, which becomes about 0.08: a small step
        // onwards, not almost a full turn back.
        if (!float.IsFinite(turn)) return 0f;
        while (turn > MathF.PI) turn -= 2f * MathF.PI;
        while (turn <= -MathF.PI) turn += 2f * MathF.PI;
        return turn;
    }

    static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// A vector no longer than 1e-5 becomes zero rather than being divided by almost nothing; its
    /// dot products are then 0.
    /// </summary>
    static Vector3 Unit(Vector3 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector3.Zero; }

    /// <summary>Turns the item about one axis: by the pointer movement in global mode, by the ring turn (or the pointer) in local mode.</summary>
    public void RotateItem(MOVETYPE type, Vector3 axis)
    {
        var g = _gizmo;
        var t = g.LiveItem!.Transform;
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        const float k = 105f * MathF.PI / 180f;
        // In global mode the ring only decides whether to turn, as RingDrag gets here once the
        // pointer has left the grab angle; the amount comes from the mouse axes. A value of 0.1
        // gives 0.1 × 1.83 = 0.183 at speed 1.
        if (g.GlobalLocation)
        {
            g.SetBothMatrices(g.Frame(g.LiveItem!, Quaternion.Identity));
            float m = type switch { MOVETYPE.RX => -my * k, MOVETYPE.RY => -mx * k, _ => (mx + my) * k };
            t.Rotate(axis, m * g.RotationSpeed, Space.World);
        }
        else if (g.NeedContactToTurn)
            t.Rotate(axis, -rotaCal * g.RotationSpeed, Space.Self);
        else
        {
            var (own, world) = type switch
            {
                MOVETYPE.RX => (t.Right, Vector3.UnitX),
                MOVETYPE.RY => (t.Up, Vector3.UnitY),
                _ => (t.Forward, -Vector3.UnitZ),
            };
            // Reverses the mouse direction when the item's own axis points more than about 127°
            // (acos −0.6) away from the compared one. Forward is compared with −Z, so a forward of
            // +Z has the dot −1 and gives v = −mx.
            float s = Vector3.Dot(own, world) < -0.6f ? -1f : 1f;
            float v = type switch { MOVETYPE.RX => s * my, MOVETYPE.RY => -s * mx, _ => s * mx };
            t.Rotate(axis, v * g.RotationSpeed, Space.Self);
        }
    }
}
