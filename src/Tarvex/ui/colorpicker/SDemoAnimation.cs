using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The caller's handle on one started delay or tween: pause it or kill it.</summary>
public sealed class SDemoControl
{
    public enum State { Kill = 0, Playing = 1, Paused = 2 }

    public State m_State = State.Playing;

    /// <summary>Kind of animation, a tag for the caller; not read by the runner.</summary>
    public int m_SelfAnimType;

    public void Kill() => m_State = State.Kill;
}

/// <summary>How a finished delay or tween starts again.</summary>
public enum LoopType { None = 0, Loop = 1, PingPong = 2 }

/// <summary>
/// Small timed actions on the frame loop: an action after a number of frames, a number animated between two values, an
/// object's scale animated. Each returns an <see cref="SDemoControl"/> through which the caller pauses or kills it.
/// The steps run at the end of each frame.
/// </summary>
public class SDemoAnimation : Behaviour
{
    static SDemoAnimation? _instance;

    public static void ResetStatics() => _instance = null;

    /// <summary>The instance: the known one, else the first in the scene, else a new object carrying only this component.</summary>
    public static SDemoAnimation Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            _instance = SceneObject.FindObjectOfType<SDemoAnimation>();
            _instance ??= new SceneObject("[SDemoAnimation]").AddComponent<SDemoAnimation>();
            return _instance;
        }
    }

    public override void Awake() { if (_instance == null || _instance.IsDestroyed) _instance = this; }

    public override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>Runs <paramref name="action"/> at the <paramref name="frames"/>-th end of frame from now (0: at once, inside
    /// the call, when there is no delay); nothing and null for a negative count.</summary>
    public SDemoControl? WaitFrames(int frames, Action action, LoopType loop = LoopType.None, float delay = 0)
    {
        if (frames < 0) return null;
        var c = new SDemoControl();
        StartCoroutine(WaitFramesRoutine(frames, action, loop, delay, c));
        return c;
    }

    /// <summary>Hands from + clamp(t / time) × (to − from) to <paramref name="onValue"/> each frame for <paramref name="time"/>
    /// seconds, then <paramref name="to"/>, then <paramref name="onComplete"/>.</summary>
    public SDemoControl FloatTo(float from, float to, float time, Action<float> onValue, LoopType loop = LoopType.None, Action? onComplete = null) =>
        FloatTo(from, to, time, 0, onValue, loop, onComplete);

    /// <inheritdoc cref="FloatTo(float, float, float, Action{float}, LoopType, Action?)"/>
    public SDemoControl FloatTo(float from, float to, float time, float delay, Action<float> onValue, LoopType loop = LoopType.None, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var c = new SDemoControl();
        StartCoroutine(TweenRoutine(from, to, time, delay, onValue, loop, onComplete, c));
        return c;
    }

    /// <summary>Animates the local scale of <paramref name="target"/> from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public SDemoControl Scale(UIElement target, Vector2 from, Vector2 to, float time, LoopType loop = LoopType.None, Action? onComplete = null) =>
        Scale(target, from, to, time, 0, loop, onComplete);

    /// <inheritdoc cref="Scale(UIElement, Vector2, Vector2, float, LoopType, Action?)"/>
    public SDemoControl Scale(UIElement target, Vector2 from, Vector2 to, float time, float delay, LoopType loop = LoopType.None, Action? onComplete = null)
    {
        var c = new SDemoControl();
        StartCoroutine(ScaleRoutine(target, from, to, time, delay, loop, onComplete, c));
        return c;
    }

    IEnumerator WaitFramesRoutine(int frames, Action action, LoopType loop, float delay, SDemoControl c)
    {
        while (true)
        {
            if (delay > 0) yield return new WaitForSeconds(delay);
            if (c.m_State == SDemoControl.State.Kill) yield break;
            int count = 0;
            while (count < frames)
            {
                if (c.m_State == SDemoControl.State.Kill) yield break;
                if (c.m_State == SDemoControl.State.Playing) count++;
                yield return new WaitForEndOfFrame();
            }
            if (c.m_State == SDemoControl.State.Kill) yield break;
            action();
            if (loop == LoopType.None) yield break;
            if (frames == 0 && delay <= 0) yield return null; // an endless zero-frame loop runs once a frame
        }
    }

    IEnumerator TweenRoutine(float from, float to, float time, float delay, Action<float> onValue, LoopType loop, Action? onComplete, SDemoControl c)
    {
        while (true)
        {
            if (delay > 0) yield return new WaitForSeconds(delay);
            if (c.m_State == SDemoControl.State.Kill) yield break;
            float elapsed = 0;
            while (elapsed < time)
            {
                if (c.m_State == SDemoControl.State.Kill) yield break;
                if (c.m_State == SDemoControl.State.Playing)
                {
                    elapsed += Time.DeltaTime;
                    onValue(from + Math.Clamp(elapsed / time, 0, 1) * (to - from));
                }
                yield return new WaitForEndOfFrame();
            }
            if (c.m_State == SDemoControl.State.Kill) yield break;
            onValue(to);
            onComplete?.Invoke();
            if (loop == LoopType.None) yield break;
            if (loop == LoopType.PingPong) (from, to) = (to, from);
            if (time <= 0 && delay <= 0) yield return null;
        }
    }

    IEnumerator ScaleRoutine(UIElement target, Vector2 from, Vector2 to, float time, float delay, LoopType loop, Action? onComplete, SDemoControl c)
    {
        while (true)
        {
            if (delay > 0) yield return new WaitForSeconds(delay);
            if (c.m_State == SDemoControl.State.Kill || target.IsDestroyed) yield break;
            target.LocalScale = from;
            float elapsed = 0;
            while (elapsed < time)
            {
                if (c.m_State == SDemoControl.State.Kill || target.IsDestroyed) yield break;
                if (c.m_State == SDemoControl.State.Playing)
                {
                    elapsed += Time.DeltaTime;
                    target.LocalScale = from + Math.Clamp(elapsed / time, 0, 1) * (to - from);
                }
                yield return new WaitForEndOfFrame();
            }
            if (c.m_State == SDemoControl.State.Kill || target.IsDestroyed) yield break;
            target.LocalScale = to;
            onComplete?.Invoke();
            if (loop == LoopType.None) yield break;
            if (loop == LoopType.PingPong) (from, to) = (to, from);
            if (time <= 0 && delay <= 0) yield return null;
        }
    }
}
