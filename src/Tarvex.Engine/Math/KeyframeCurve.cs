using System.Runtime.InteropServices;

namespace Tarvex.Engine;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a value at a time, with tangents as slopes (value per unit time).</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at the key from the left.</summary>
    public float InTangent;
    /// <summary>Slope leaving the key to the right.</summary>
    public float OutTangent;

    /// <summary>A flat key (both tangents 0).</summary>
    public Keyframe(float time, float value) { Time = time; Value = value; InTangent = 0f; OutTangent = 0f; }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o) => Time == o.Time && Value == o.Value && InTangent == o.InTangent && OutTangent == o.OutTangent;
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>How a <see cref="KeyframeCurve"/> continues before its first or after its last key.</summary>
public enum CurveWrap
{
    /// <summary>Holds the end key's value.</summary>
    Clamp,
    /// <summary>Repeats the keyed span.</summary>
    Loop,
    /// <summary>Repeats the keyed span, every other repetition backwards.</summary>
    PingPong,
}

/// <summary>
/// A float curve through keys sorted by time, no two at the same time. Between neighbouring keys it is the cubic
/// Hermite spline given by their values, the left key's <see cref="Keyframe.OutTangent"/> and the right key's
/// <see cref="Keyframe.InTangent"/> (slopes, scaled by the segment length). An infinite tangent holds the left
/// key's value over the segment (a step). Outside the keys the wrap modes apply.
/// </summary>
public sealed class KeyframeCurve
{
    readonly List<Keyframe> _keys = new();

    /// <summary>Extrapolation before the first key (default <see cref="CurveWrap.Clamp"/>).</summary>
    public CurveWrap PreWrapMode { get; set; }
    /// <summary>Extrapolation after the last key (default <see cref="CurveWrap.Clamp"/>).</summary>
    public CurveWrap PostWrapMode { get; set; }

    public KeyframeCurve() { }

    /// <summary>Curve through the given keys (sorted here; later keys at an existing time are dropped).</summary>
    public KeyframeCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>Number of keys.</summary>
    public int Length => _keys.Count;

    /// <summary>Key i in time order.</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>
    /// A copy of the keys in time order. Setting copies the given keys and sorts them by time; of keys sharing
    /// a time only the first given is kept.
    /// </summary>
    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keys.Clear();
            // OrderBy is stable, so the first of equal times comes first and the rest are skipped.
            foreach (var k in value.OrderBy(k => k.Time))
                if (_keys.Count == 0 || _keys[^1].Time != k.Time) _keys.Add(k);
        }
    }

    /// <summary>Adds a flat key (tangents 0); returns its index, or −1 when a key at exactly that time exists.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key; returns its index, or −1 when a key at exactly that time exists.</summary>
    public int AddKey(Keyframe key)
    {
        int i = LowerBound(key.Time);
        if (i < _keys.Count && _keys[i].Time == key.Time) return -1;
        _keys.Insert(i, key);
        return i;
    }

    /// <summary>Removes key i.</summary>
    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>
    /// Replaces key i with <paramref name="key"/> and returns its index after re-sorting. When another key already
    /// sits at exactly key.Time nothing changes and −1 is returned.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _keys.Count);
        int at = LowerBound(key.Time);
        if (at < _keys.Count && at != index && _keys[at].Time == key.Time) return -1;
        _keys.RemoveAt(index);
        return AddKey(key);
    }

    /// <summary>
    /// Sets both tangents of key i to one slope: (1 − weight)·(slope of the chord to the previous key) +
    /// weight·(slope of the chord to the next key), weight clamped to 0..1 (0.5 averages them). An end key uses
    /// its one chord; a lone key gets 0.
    /// </summary>
    public void SmoothTangents(int index, float weight)
    {
        var k = _keys[index];
        bool hasPrev = index > 0, hasNext = index < _keys.Count - 1;
        float prev = hasPrev ? Chord(_keys[index - 1], k) : 0f;
        float next = hasNext ? Chord(k, _keys[index + 1]) : 0f;
        float slope = hasPrev && hasNext ? prev + (next - prev) * Mathx.Clamp01(weight) : hasPrev ? prev : next;
        k.InTangent = k.OutTangent = slope;
        _keys[index] = k;
    }

    static float Chord(Keyframe a, Keyframe b) => (b.Value - a.Value) / (b.Time - a.Time);

    /// <summary>Value at time t; 0 without keys, the key's value with one key.</summary>
    public float Evaluate(float t)
    {
        var keys = CollectionsMarshal.AsSpan(_keys);
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].Value;

        float first = keys[0].Time, last = keys[^1].Time, span = last - first;
        if (t < first) t = Wrap(PreWrapMode, t, first, span);
        else if (t > last) t = Wrap(PostWrapMode, t, first, span);
        if (t <= first) return keys[0].Value;
        if (t >= last) return keys[^1].Value;

        // Last key at or before t; the loop keeps lo < hi so lo + 1 is valid.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        return Hermite(keys[lo], keys[lo + 1], t);
    }

    static float Wrap(CurveWrap mode, float t, float first, float span) => mode switch
    {
        CurveWrap.Loop => first + Mathx.Repeat(t - first, span),
        CurveWrap.PingPong => first + Mathx.PingPong(t - first, span),
        _ => t,
    };

    static float Hermite(in Keyframe a, in Keyframe b, float t)
    {
        float m0 = a.OutTangent, m1 = b.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.Value;
        float dt = b.Time - a.Time;
        float s = (t - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * m0 + h01 * b.Value + h11 * dt * m1;
    }

    int LowerBound(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time < time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Straight line from (t0, v0) to (t1, v1): both keys carry the line's slope.</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        var c = new KeyframeCurve();
        c.AddKey(new Keyframe(t0, v0, slope, slope));
        c.AddKey(new Keyframe(t1, v1, slope, slope));
        return c;
    }

    /// <summary>S-curve from (t0, v0) to (t1, v1) with flat tangents at both ends.</summary>
    public static KeyframeCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        var c = new KeyframeCurve();
        c.AddKey(t0, v0);
        c.AddKey(t1, v1);
        return c;
    }

    /// <summary>Constant value v keyed at t0 and t1.</summary>
    public static KeyframeCurve Constant(float t0, float t1, float v) => EaseInOut(t0, v, t1, v);
}
