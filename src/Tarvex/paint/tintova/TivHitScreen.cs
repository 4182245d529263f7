/*
 * Follows each finger's stroke on screen and decides, frame by frame, whether and where it paints.
 * HandleFingerUpdate passes a finger through the static gates, anchors the stroke on the press
 * frame, and on later frames hands it to the painter that frequency selects. The painters record
 * each point in the finger's link and send it through PaintAt with the connector, giving the link
 * itself as owner so that successive hits can be joined. HandleFingerUp breaks that chain and
 * drops the link. The gates are static, so they hold for all instances at once.
 */
using System.Numerics;
using Tarvex.Engine;
using Finger = Tarvex.TivInputManager.Finger;

namespace Tarvex;

public enum TivFrequency { PixelInterval = 0, ScaledPixelInterval = 1, TimeInterval = 2, OnceOnRelease = 3, OnceOnPress = 4, OnceEveryFrame = 5 }

/// <summary>Turns a touch, mouse or pen stroke into paint hits on the model, under the painting gates.</summary>
public partial class TivHitScreen : TivHitScreenBase
{
    /// <summary>Texture mode is on (copied from the mode record every frame).</summary>
    public static bool Texture_mode;
    /// <summary>A stroke has painted since the last copy-back.</summary>
    public static bool ModifiedTexture;
    /// <summary>The crop tool is on.</summary>
    public static bool BlockPaint2;
    /// <summary>A UI toggle blocks painting.</summary>
    public static bool BlockPaint;
    /// <summary>The current layer is hidden or locked.</summary>
    public static bool LayerHidden, LayerLocked;
    /// <summary>The camera owns the pointer.</summary>
    public static bool IgnoreRayCast;
    /// <summary>The touched object's UVs are usable.</summary>
    public static bool ReadyToUV;
    /// <summary>Matcap shading is on.</summary>
    public static bool MatCapLock;
    /// <summary>The colour picker reads the screen.</summary>
    public static bool ColorPicker;
    /// <summary>The pointer is over the UV view ("UVCamera").</summary>
    public static bool UVMode;
    /// <summary>Button 0 has been held on a paintable stroke since the last lasso fill.</summary>
    public static bool hitTarget;

    public static void ResetGates() { IgnoreRayCast = ReadyToUV = UVMode = false; }

    public static void ResetStatics()
    {
        Texture_mode = ModifiedTexture = BlockPaint = BlockPaint2 = LayerHidden = LayerLocked = MatCapLock = ColorPicker = hitTarget = false;
        ResetGates();
    }

    /// <summary>
    /// singleHold and firstTouch keep the press point; head and secondTouch follow the held
    /// pointer. HandleFingerUpdate compares secondTouch with firstTouch, and PaintRelease measures
    /// the drag from singleHold to head.
    /// </summary>
    public Vector2 singleHold, head, firstTouch, secondTouch;
    public TivFrequency frequency = TivFrequency.OnceEveryFrame;
    /// <summary>
    /// A screen distance for PixelInterval, divided by ScaleFactor for ScaledPixelInterval (10 at
    /// scale 2 gives 5), and a time in Time.DeltaTime's unit for TimeInterval. The other modes
    /// ignore it.
    /// </summary>
    public float interval = 10;
    TivPointConnector? _connector;
    public TivPointConnector connector => _connector ??= new TivPointConnector();
    public readonly List<Link> links = new();

    /// <summary>The state of one followed finger.</summary>
    public sealed class Link
    {
        public Finger? Finger;
        public float Age, Distance;
        public bool Down;
        /// <summary>
        /// 0 before the first position, 1 until the pointer has moved 2 units, 2 for the one Move
        /// call that finds this, 3 or more afterwards.
        /// </summary>
        public int State;
        public Vector2 ScreenDelta, ScreenOld;
        /// <summary>Where the spaced walk along the stroke stands.</summary>
        public Vector2 LastPoint;
        public readonly List<Vector2> History = new();

        public void Move(Vector2 screen)
        {
            if (State == 0) { ScreenOld = screen; State = 1; }
            var d = screen - ScreenOld;
            float len = d.Length();
            if (len >= 2)
            {
                ScreenDelta = d / len;
                // Leaves ScreenOld one unit behind the pointer. From x = 100, a move to 101
                // changes nothing; a move on to 103 gives direction (1, 0), ScreenOld 102 and
                // State 2.
                ScreenOld = screen - ScreenDelta;
                State++;
            }
            else if (State == 2) State = 3;
        }

        public void Clear()
        {
            Finger = null; Age = Distance = 0; Down = false; State = 0;
            ScreenDelta = ScreenOld = LastPoint = Vector2.Zero; History.Clear();
        }
    }

    protected override void BeforeFingers() => connector.Update(Time.DeltaTime);

    public Link GetLink(Finger f)
    {
        foreach (var l in links) if (l.Finger == f) return l;
        var n = new Link { Finger = f };
        links.Add(n);
        return n;
    }

    public override void HandleFingerUpdate(Finger finger, bool down, bool up)
    {
        // 1.
        if (BlockPaint || BlockPaint2 || LayerHidden || LayerLocked) return;
        // 2.
        var link = GetLink(finger);
        // Runs ahead of the later gates, so the direction is tracked even in frames that do not
        // paint.
        link.Move(finger.ScreenPosition);
        // 3.
        bool allowed = true;
        if (rotateTo == TivRotateTo.Normal && normalRelativeTo == TivNormalRelativeTo.DrawAngle)
        {
            // Draw-angle normals need a direction, so the start of the stroke is put off: down
            // becomes true in the one frame where State is 2, and stroke painting is not allowed
            // before it.
            down = link.State == 2;
            allowed = link.State > 1;
        }
        // 4.
        if (!UVMode && !Texture_mode) return;
        // 5.
        if (IgnoreRayCast || MatCapLock) { ModifiedTexture = false; return; }
        if (ColorPicker) return;
        if (!ReadyToUV) { ModifiedTexture = false; return; }
        // 6.
        if (finger.IsHover)
        {
            if (!keyPressed && showPreview) RecordAndPaintAt(link, finger.ScreenPosition, finger.ScreenPositionOld, true, finger.Pressure, link);
            return;
        }
        // 7.
        if (TivInputManager.TouchCount > 1) return;
        // 8.
        if (finger.Down)
        {
            // The press frame only picks the camera and sets the anchor; painting waits for a
            // later frame.
            _camera = GetCameraForMousePosition();
            singleHold = head = firstTouch = secondTouch = finger.StartScreenPosition;
            ModifiedTexture = false;
            return;
        }
        // 9.
        if (finger.Held)
        {
            head = secondTouch = finger.ScreenPosition;
            ModifiedTexture = true;
            hitTarget = true;
        }
        else if (up && (finger.Buttons & (1 | 32)) != 0 && frequency is TivFrequency.PixelInterval or TivFrequency.ScaledPixelInterval)
        {
            // The release frame finishes the spaced walk up to where the button came up (slow frames would otherwise
            // lose a drag's last stretch).
            head = secondTouch = finger.ScreenPosition;
        }
        else secondTouch = firstTouch;
        // 10.
        if (frequency == TivFrequency.OnceOnRelease)
        {
            // Comes before the distance test below, so a press without a drag still previews and
            // paints, with radius 0.
            if (allowed) PaintRelease(link, up);
            secondTouch = firstTouch;
            return;
        }
        // 11.
        if (Vector2.DistanceSquared(secondTouch, firstTouch) < 0.0000000001f || !allowed) return;
        // Reached only when the pointer is away from the press point. If the finger is not held,
        // only the two spaced modes can get here, since step 9 puts secondTouch back on firstTouch
        // for the others.
        switch (frequency)
        {
            case TivFrequency.PixelInterval: PaintSmooth(link, down, interval); break;
            case TivFrequency.ScaledPixelInterval: PaintSmooth(link, down, interval / TivInputManager.ScaleFactor); break;
            case TivFrequency.TimeInterval: PaintInterval(link, down); break;
            case TivFrequency.OnceOnPress: PaintPress(link, down); break;
            case TivFrequency.OnceEveryFrame: PaintEvery(link, down); break;
        }
        secondTouch = firstTouch;
    }

    public override void HandleFingerUp(Finger finger)
    {
        Link? link = null;
        foreach (var l in links) if (l.Finger == finger) { link = l; break; }
        if (link == null) return;
        // The link was the owner given to the connector, so this ends its chain now instead of
        // after the one-second limit.
        connector.BreakHits(link);
        OnFingerUp(link);
        link.Clear();
        links.Remove(link);
    }

    /// <summary>Called on the release of a followed finger, before its link is cleared.</summary>
    public virtual void OnFingerUp(Link link) { }

    public void RecordAndPaintAt(Link link, Vector2 screenNew, Vector2 screenOld, bool preview, float pressure, object? owner)
    {
        link.History.Add(screenNew);
        PaintAt(connector, connector.hitCache, screenNew, screenOld, preview, pressure, owner);
    }

    /// <summary>Spaced points along the smoothed stroke.</summary>
    public void PaintSmooth(Link link, bool down, float spacing)
    {
        var f = link.Finger!;
        Log.Debug(" Store state " + storeStates);
        // An empty History also starts the stroke, because the press frame returns before a
        // painter runs.
        if (down || link.History.Count == 0)
        {
            // Comes before the first hit, so that what is stored does not include it.
            if (storeStates) TivStateManager.StoreAllStates();
            RecordAndPaintAt(link, f.ScreenPosition, f.ScreenPositionOld, false, f.Pressure, link);
            link.LastPoint = f.ScreenPositionOldOld;
            link.Distance = 0;
        }
        if (spacing <= 0) return;
        // The span stops one position short of the newest, which Hermite needs for its end
        // tangent; on the up frame it runs to the release point.
        float delta = Vector2.Distance(f.ScreenPositionOldOld, f.Up ? f.ScreenPosition : f.ScreenPositionOld);
        // About one step per unit of length keeps the chords close to the curve; at least one step
        // avoids dividing by zero below.
        int steps = System.Math.Max(1, (int)MathF.Floor(delta));
        var last = link.LastPoint;
        for (int i = 0; i <= steps; i++)
        {
            float t = MathF.Max(0, MathF.Min(1, i / (float)steps));
            var next = SmoothPosition(f, t);
            float remaining = Vector2.Distance(last, next);
            float total = link.Distance + remaining;
            // link.Distance is the length walked since the last point. With spacing 10, Distance
            // 9.5 and a chord of 1, total is 10.5: one point falls 0.5 along, and the other 0.5 is
            // carried on, which keeps the spacing even across frames.
            int count = (int)MathF.Floor(total / spacing);
            for (int c = 0; c < count; c++)
            {
                float step = spacing - link.Distance;
                var dir = next - last;
                float len = dir.Length();
                var point = len > 0 ? last + dir / len * MathF.Min(step, len) : last;
                RecordAndPaintAt(link, point, link.History.Count > 0 ? link.History[^1] : last, false, f.Pressure, link);
                link.Distance = 0;
                remaining -= MathF.Min(step, len);
                last = point;
            }
            link.Distance += MathF.Max(0, remaining);
            last = next;
        }
        link.LastPoint = last;
    }

    /// <summary>The finger's position at t along the Hermite span through its last four positions (on its up frame
    /// straight on to the release position).</summary>
    public static Vector2 SmoothPosition(Finger f, float t)
    {
        if (f.Up) return Vector2.Lerp(f.ScreenPositionOldOld, f.ScreenPosition, t);
        return Hermite(f.ScreenPositionOldOldOld, f.ScreenPositionOldOld, f.ScreenPositionOld, f.ScreenPosition, t);
    }

    /// <summary>Hermite interpolation between y1 (t = 0) and y2 (t = 1), tension 0 and bias 0.</summary>
    public static Vector2 Hermite(Vector2 y0, Vector2 y1, Vector2 y2, Vector2 y3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        // Each tangent is half the difference between a point's two neighbours, so adjoining spans
        // meet without a kink. For 0, 10, 20, 30 at t = 0.5 the weights are 0.5, 0.125, -0.125 and
        // 0.5, which gives 15.
        var m0 = (y1 - y0) * 0.5f + (y2 - y1) * 0.5f;
        var m1 = (y2 - y1) * 0.5f + (y3 - y2) * 0.5f;
        float a0 = 2 * t3 - 3 * t2 + 1, a1 = t3 - 2 * t2 + t, a2 = t3 - t2, a3 = -2 * t3 + 3 * t2;
        return a0 * y1 + a1 * m0 + a2 * m1 + a3 * y2;
    }

    public void PaintInterval(Link link, bool down)
    {
        var f = link.Finger!;
        if (down || link.History.Count == 0 && link.Age == 0)
        {
            if (storeStates) TivStateManager.StoreAllStates();
            // A full interval makes the first hit fall in this same call.
            link.Age = interval;
        }
        else link.Age += Time.DeltaTime;
        if (link.Age >= interval)
        {
            RecordAndPaintAt(link, f.ScreenPosition, f.ScreenPositionOld, false, f.Pressure, link);
            // Keeps the remainder: at interval 0.5, an Age of 0.6 leaves 0.1. A long frame still
            // gives one hit, so 1.3 leaves 0.3. With an interval of 0 or less, each call paints.
            link.Age = interval > 0 ? link.Age % interval : 0;
        }
    }

    /// <summary>A stamp dragged out from the press point: previewed while held, painted on release.</summary>
    public void PaintRelease(Link link, bool up)
    {
        var f = link.Finger!;
        var d = head - singleHold;
        int div = (FrameLoop.ScreenWidth + FrameLoop.ScreenHeight) / 4;
        // Radius 1 is a drag of a quarter of the screen's width plus height. At 1920 by 1080 that
        // is 750, so a drag of 375 gives 0.5.
        float radius = MathF.Max(0, d.Length() / System.Math.Max(1, div));
        float angle = MathF.Atan2(d.Y, d.X) * 57.29578f;
        foreach (var decal in SceneObject.GetComponentsInChildren<TivPaintDecal>())
        {
            decal.radius = radius;
            decal.angle = angle;
        }
        if (up)
        {
            if (storeStates) TivStateManager.StoreAllStates();
            RecordAndPaintAt(link, f.StartScreenPosition, f.StartScreenPosition, false, f.Pressure, link);
        }
        else RecordAndPaintAt(link, f.StartScreenPosition, f.StartScreenPosition, true, f.Pressure, link);
    }

    public void PaintPress(Link link, bool down)
    {
        if (!down) return;
        var f = link.Finger!;
        if (storeStates) TivStateManager.StoreAllStates();
        RecordAndPaintAt(link, f.ScreenPosition, f.ScreenPositionOld, false, f.Pressure, link);
    }

    public void PaintEvery(Link link, bool down)
    {
        var f = link.Finger!;
        if (down && storeStates) TivStateManager.StoreAllStates();
        // One hit per call without spacing, so the gaps between hits grow with pointer speed and
        // frame time.
        RecordAndPaintAt(link, f.ScreenPosition, f.ScreenPositionOld, false, f.Pressure, link);
    }
}
