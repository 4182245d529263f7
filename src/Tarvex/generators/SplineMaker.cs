/*
 * Turns anchor points into the point list of a curve and hands it to listeners. The property
 * setters only mark the state dirty; the next Update calls UpdatePoints, which rebuilds the list
 * and raises onUpdated, and then draws the curve as an overlay line. Anchors are used as given,
 * with no transform applied to them.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Anchor points to a denser point list on a uniform Catmull-Rom spline through them (optionally a loop);
/// every recomputation is announced through <see cref="onUpdated"/>. The anchor array is the caller's own.</summary>
public class SplineMaker : Behaviour
{
    public sealed class Vector3ArrayEvent : SceneEvent<Vector3[]?> { }

    int _pointsPerSegment = 8;
    bool _loop;
    Vector3[] _anchorPoints = [];
    readonly Vector3ArrayEvent _onUpdated = new();
    bool _isDirty = true;
    Vector3[]? _points;

    static readonly Color CurveColor = new(0, 0, 1, 1);

    public int pointsPerSegment { get => _pointsPerSegment; set { _pointsPerSegment = Math.Max(value, 0); _isDirty = true; } }
    public bool loop { get => _loop; set { _loop = value; _isDirty = true; } }
    /// <summary>
    /// Keeps the caller's array by reference, so an element changed in place is noticed only once
    /// the array is assigned again.
    /// </summary>
    public Vector3[] anchorPoints { get => _anchorPoints; set { _anchorPoints = value; _isDirty = true; } }
    public Vector3[]? points => _points;
    public Vector3ArrayEvent onUpdated => _onUpdated;
    /// <summary>Whether the next frame step recomputes.</summary>
    public bool IsDirty => _isDirty;

    /// <summary>
    /// Runs from p1 at t = 0 to p2 at t = 1; p0 and p3 only shape the tangents there.
    /// </summary>
    public static Vector3 CatmullRomInterpolation(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    public void UpdatePoints()
    {
        var A = _anchorPoints;
        if (A == null || A.Length == 0)
        {
            if (_points != null) { _points = null; _onUpdated.Invoke(null); }
            return;
        }
        if (A.Length == 1)
        {
            if (_points == null || _points.Length != 1) { _points = [A[0]]; _onUpdated.Invoke(_points); }
            return;
        }
        int m = A.Length, k = _pointsPerSegment;
        bool loopOn = _loop && m > 2;
        // Three anchors with k = 8 give 9 * 2 + 1 = 19 points; a loop adds 9 for the closing
        // segment, 28 in all.
        int count = (k + 1) * (m - 1) + 1 + (loopOn ? k + 1 : 0);
        // The array is reused while the count stays the same, so a listener that keeps it sees
        // later updates written into it.
        if (_points == null || _points.Length != count) _points = new Vector3[count];
        var o = _points;
        int c = 0;
        for (int i = 0; i <= m - 2; i++)
        {
            o[c] = A[i];
            // An open curve has no neighbour beyond its ends, so the end anchor is repeated; a
            // loop wraps round instead.
            var p0 = i == 0 ? (loopOn ? A[m - 1] : A[0]) : A[i - 1];
            var p1 = A[i];
            var p2 = A[i + 1];
            var p3 = i + 2 <= m - 1 ? A[i + 2] : loopOn ? A[0] : A[i + 1];
            for (int j = 0; j < k; j++) o[c + 1 + j] = CatmullRomInterpolation(p0, p1, p2, p3, (j + 1) / (float)(k + 1));
            c += k + 1;
        }
        o[c] = A[m - 1];
        if (loopOn)
        {
            for (int j = 1; j <= k; j++) o[c + j] = CatmullRomInterpolation(A[m - 2], A[m - 1], A[0], A[1], j / (float)(k + 1));
            o[c + k + 1] = A[0];
        }
        _onUpdated.Invoke(_points);
    }

    public override void Update()
    {
        if (_isDirty || Transform.HasChanged)
        {
            UpdatePoints();
            _isDirty = false;
            Transform.HasChanged = false;
        }
        if (_points is { Length: > 1 } pts) Overlay.Polyline(pts, CurveColor, 10f);
    }
}
