/*
 * Adds finger dragging and gliding to scroll views that are redrawn every frame and keep no state
 * of their own. GUIDrag holds one ScrollViewData per view id, plus a stack of the views now open,
 * so that a control can ask whether a click counts. BeginScrollView records where the view lies
 * and pushes its id, EndScrollView pops it, and Update turns the touch into a new scroll position
 * using the bounds recorded last. The caller owns the scroll position and passes it in each time.
 * Touches are converted with the shared inverse GUI matrix, which UpdateGuiMatrixScale must
 * refresh whenever the GUI matrix changes.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Touch scrolling of immediate-mode scroll views: one finger that starts inside a view drags its content, a quick
/// release glides on and slows to rest over the inertia time. A window calls <see cref="Update"/> once per frame and
/// wraps the view's content between <see cref="BeginScrollView(int, Rect, Vector2, Rect)"/> and <see cref="EndScrollView"/>.
/// </summary>
public class GUIDrag : Behaviour
{
    /// <summary>
    /// Keyed by view id across all windows; two views with the same id would share one drag and one
    /// glide. Entries stay until ResetStatics.
    /// </summary>
    public static Dictionary<int, ScrollViewData> scrollViews = new();
    public static Stack<int> currentScrollView = new();
    public static Matrix4x4 inverseGuiMatrix = Matrix4x4.Identity;
    public static float inertiaTime = 1f, dragThresh = 15f, velThresh = 20f, scrollbarWidth = 16f;

    /// <summary>No operation reads it.</summary>
    public ScrollViewData? ScrollViewData;

    public static Vector2 BeginScrollView(int id, Rect position, Vector2 scrollPosition, Rect viewRect) =>
        BeginScrollView(id, position, scrollPosition, viewRect, false, false);

    public static Vector2 BeginScrollView(int id, Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical)
    {
        // Runs before the view opens, so that the offset is taken in the coordinates that position
        // is given in.
        UpdateCoords(id, position, viewRect, scrollPosition);
        return Gui.BeginScrollView(position, scrollPosition, viewRect, alwaysShowHorizontal, alwaysShowVertical);
    }

    public static void EndScrollView()
    {
        // Each begin needs its end: a leftover id would make CheckInput ask the wrong view.
        if (currentScrollView.Count > 0) currentScrollView.Pop();
        Gui.EndScrollView();
    }

    /// <summary>One step of touch scrolling for view <paramref name="id"/>; returns the new scroll position.</summary>
    public static Vector2 Update(int id, Vector2 scrollPosition)
    {
        var d = GetScrollViewData(id);
        // The caller's position is the base of the step, so the result must be stored and passed
        // in next time, or drag and glide are lost. Until BeginScrollView has run once for a new
        // id, its bounds are empty and no touch can start in it.
        d.UpdateScrollPosition(scrollPosition);
        d.ScrollUpdate();
        return d.GetNewScrollPosition();
    }

    public static void UpdateCoords(int id, Rect bounds, Rect inner, Vector2 position)
    {
        var d = GetScrollViewData(id);
        d.UpdateOffset(GuiEvent.Current != null ? Gui.LocalToGuiPoint(Vector2.Zero) : Vector2.Zero);
        d.UpdateBounds(bounds);
        d.UpdateScrollPosition(position);
        d.SetScrollbarsVisible(inner.Width > bounds.Width, inner.Height > bounds.Height);
        currentScrollView.Push(id);
    }

    public static ScrollViewData GetScrollViewData(int id)
    {
        if (!scrollViews.TryGetValue(id, out var d))
        {
            d = new ScrollViewData();
            // The tuning values are copied here, at first use of the id.
            d.Init(inertiaTime, dragThresh, velThresh, scrollbarWidth);
            scrollViews[id] = d;
        }
        return d;
    }

    public static int GetCurrentId() => currentScrollView.Count > 0 ? currentScrollView.Peek() : -1;

    /// <summary>A control's raw click result inside the open view; false while the touch drags, and outside any view.</summary>
    public static bool CheckInput(bool raw) =>
        currentScrollView.Count > 0 && GetScrollViewData(currentScrollView.Peek()).CheckInput(raw);

    public static void ChangeParameters(float inertia, float drag, float vel, float scrollbar)
    {
        // Reaches only views created later; those already in scrollViews keep the values they were
        // given.
        inertiaTime = inertia; dragThresh = drag; velThresh = vel; scrollbarWidth = scrollbar;
    }

    public static void UpdateGuiMatrixScale()
    {
        var m = Gui.Matrix;
        // Widens the 2D matrix to 4x4 with the translation in the fourth row, where
        // Vector3.Transform expects it. A matrix without an inverse, such as one with zero scale,
        // falls back to the identity.
        var m4 = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        inverseGuiMatrix = Matrix4x4.Invert(m4, out var inv) ? inv : Matrix4x4.Identity;
    }

    public static Matrix4x4 GetInverseGuiMatrix() => inverseGuiMatrix;

    public static void ResetStatics()
    {
        scrollViews = new(); currentScrollView = new(); inverseGuiMatrix = Matrix4x4.Identity;
        inertiaTime = 1f; dragThresh = 15f; velThresh = 20f; scrollbarWidth = 16f;
    }
}

/// <summary>Touch-scrolling state of one immediate-mode scroll view (GUI units, seconds since start).</summary>
public class ScrollViewData
{
    public float inertiaTime = 1f, dragThresh = 15f, velThresh = 20f, scrollbarWidth = 16f;
    public const int NUM_DELTA = 3;
    public Vector2[] previousDelta = new Vector2[NUM_DELTA];
    public int touchUpdateCount;
    public Vector2 scrollVelocity;
    public float touchEndTime;
    public Vector2 startScroll, startTouch;
    public float touchTimer;
    /// <summary>
    /// The first tells whether the last move step was beyond the drag threshold, which a glide
    /// requires. The second blocks clicks and outlasts the finger until the glide ends. The third
    /// makes a touch that began outside the view do nothing, even if it slides in.
    /// </summary>
    public bool moving, wasMovingWhenTouched, startedInsideView;
    public Vector2 scrollPosition, lastScrollPosition;
    public Rect bounds;
    public Vector2 offset;
    public bool isHorizontalScrollbar, isVerticalScrollbar;

    public void Init(float inertia, float drag, float vel, float scrollbar)
    {
        inertiaTime = inertia; dragThresh = drag; velThresh = vel; scrollbarWidth = scrollbar;
        previousDelta = new Vector2[NUM_DELTA];
        ClearDeltas();
        wasMovingWhenTouched = startedInsideView = false;
    }

    public bool CheckInput(bool input) => input && !wasMovingWhenTouched;
    public void SetScrollbarsVisible(bool horizontal, bool vertical) { isHorizontalScrollbar = horizontal; isVerticalScrollbar = vertical; }
    public void UpdateBounds(Rect r) => bounds = r;
    public void UpdateScrollPosition(Vector2 p) => scrollPosition = p;
    public void UpdateOffset(Vector2 o) => offset = o;
    public Vector2 GetNewScrollPosition() => scrollPosition;
    public void Reset() => scrollPosition = Vector2.Zero;

    public void ClearDeltas()
    {
        Array.Clear(previousDelta);
        touchUpdateCount = 0;
    }

    public void UpdateDeltas(Vector2 d)
    {
        // Oldest first: after steps a, b, c, d the array holds b, c, d.
        for (int i = 0; i < NUM_DELTA - 1; i++) previousDelta[i] = previousDelta[i + 1];
        previousDelta[NUM_DELTA - 1] = d;
        touchUpdateCount++;
    }

    public Vector2 GetMaxDelta()
    {
        // Takes the longest of the recent steps, so a slow last step before release does not
        // swallow the glide.
        var best = previousDelta[0];
        for (int i = 1; i < NUM_DELTA; i++) if (previousDelta[i].Length() > best.Length()) best = previousDelta[i];
        return best;
    }

    /// <summary>Touch position (screen, bottom-left origin) in GUI coordinates.</summary>
    public static Vector2 TouchToScreen(Vector2 p)
    {
        // Flips y to a top origin, then undoes the GUI matrix: on a screen 1080 high with a GUI
        // scale of 2, y 1000 becomes 80 and then 40.
        var v = Vector3.Transform(new Vector3(p.X, Device.ScreenHeight - p.Y, 0), GUIDrag.inverseGuiMatrix);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Scale of finger movements into GUI units.</summary>
    public static float TouchToScreenVel() => Vector3.Transform(new Vector3(0.707f, 0.707f, 0), GUIDrag.inverseGuiMatrix).Length();

    public bool IsTouchInsideView(Vector2 touch)
    {
        // Leaves out the scrollbar strips, so a touch on a bar starts no drag: a view 300 wide
        // with a vertical bar of 16 accepts touches over 284.
        var r = new Rect(bounds.X + offset.X, bounds.Y + offset.Y,
            bounds.Width - (isVerticalScrollbar ? scrollbarWidth : 0), bounds.Height - (isHorizontalScrollbar ? scrollbarWidth : 0));
        var p = TouchToScreen(touch);
        return p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
    }

    public void ScrollUpdate()
    {
        float now = Time.TimeSinceStart, dt = Time.DeltaTime;
        // Exactly one finger drags; none, or two and more, go to the glide below.
        if (Input.TouchCount == 1)
        {
            var t = Input.GetTouch(0);
            var gui = TouchToScreen(t.Position);
            if (t.Phase == TouchPhase.Began)
            {
                if (IsTouchInsideView(t.Position))
                {
                    ClearDeltas();
                    scrollVelocity = Vector2.Zero;
                    startScroll = scrollPosition;
                    startTouch = gui;
                    touchTimer = now;
                    startedInsideView = true;
                }
                else startedInsideView = false;
            }
            else if (t.Phase == TouchPhase.Canceled || !startedInsideView) ClearDeltas();
            else if (t.Phase == TouchPhase.Moved)
            {
                // Kept in the screen's directions, y upwards, but in GUI units: under a plain GUI
                // scale of 2, a move of 10 pixels is stored as about 5.
                UpdateDeltas(t.DeltaPosition * TouchToScreenVel());
                if (Vector2.Distance(startTouch, gui) > dragThresh)
                {
                    moving = true;
                    // Measured from the touch start, not step by step, so rounding cannot build
                    // up. A finger 30 units higher than at the start scrolls 30 further down.
                    scrollPosition = startScroll + (startTouch - gui);
                    wasMovingWhenTouched = true;
                }
                else moving = false;
            }
            else
            {
                if (touchUpdateCount == 0 && now > touchTimer) UpdateDeltas((startTouch - gui) / (now - touchTimer) * dt);
                var m = GetMaxDelta();
                // Content follows the finger, so x is negated, while y already points the right
                // way: 5 units upwards in a 0.02 s frame give 250 units a second. This also runs
                // while the finger rests.
                scrollVelocity = dt > 0 ? new Vector2(-m.X / dt, m.Y / dt) : Vector2.Zero;
                float len = scrollVelocity.Length();
                if (len < velThresh) scrollVelocity = Vector2.Zero;
                else if (len > 100000f) scrollVelocity *= 100000f / len;
                touchEndTime = now;
            }
            return;
        }
        if (scrollVelocity.LengthSquared() < 1e-10f || !moving) { wasMovingWhenTouched = false; return; }
        // A position unchanged since the last glide step, as when the caller holds it at the end
        // of the view, lets clicks count again.
        if (Vector2.DistanceSquared(scrollPosition, lastScrollPosition) < 1e-10f) wasMovingWhenTouched = false;
        else lastScrollPosition = scrollPosition;
        float tt = inertiaTime > 0 ? (now - touchEndTime) / inertiaTime : 1f;
        // Speed falls in a straight line to 0: with 1 s of inertia and a release at 200 units a
        // second, 0.25 s later it is 150, which adds 3 units in a 0.02 s frame. An inertia time of
        // 0 ends the glide at once.
        float f = Math.Clamp(1f - tt, 0f, 1f);
        scrollPosition += scrollVelocity * f * dt;
        if (tt >= 1f) scrollVelocity = Vector2.Zero;
    }
}
