using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// The main-thread brush loops: for every vertex in order, a mirrored test (when the brush's mirror condition holds)
// and a direct test, both between world positions through the object's full transform; a rule applies inside the
// radius (and, where tested, on free vertices) and the vertex's brushed flag is set. The mirrored update comes first,
// and the direct test measures from where it left the vertex (the job kernels measure both tests before either pass).
public partial class SculptEngine
{
    /// <summary>Diagnostic switch of the mesh services and of the welded-index recovery line.</summary>
    public static bool DebugMode { get; set; }

    interface IVertexRule
    {
        /// <summary>Applies the rule to vertex <paramref name="i"/> at brush distance <paramref name="d"/>.</summary>
        void Apply(int i, float d, float r, bool mirrored);
    }

    void MainLoop<TRule>(BrushStep s, bool mirror, TRule rule, bool maskTest = true, bool write = true) where TRule : struct, IVertexRule
    {
        var hitW = Vector3.Transform(s.Hit, s.Full);
        var symW = Vector3.Transform(s.Sym, s.Full);
        float r = num2;
        var shape = bshapeStatic;
        for (int i = 0; i < s.N; i++)
        {
            if (maskTest && s.Mask[i].X < maskWeight) continue;
            var p = Vector3.Transform(s.Verts[i], s.Full);
            if (mirror)
            {
                float ds = BrushMath.Stroke(p, symW, shape);
                if (ds <= r)
                {
                    rule.Apply(i, ds, r, true);
                    IsBrushedArray[i] = true;
                    // The direct test measures the position the mirrored update left.
                    p = Vector3.Transform(s.Verts[i], s.Full);
                }
            }
            float d = BrushMath.Stroke(p, hitW, shape);
            if (d <= r) { rule.Apply(i, d, r, false); IsBrushedArray[i] = true; }
        }
        if (write) s.WriteVertices();
    }

    static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    /// <summary>Clay: v = V + N × s × 0.1 from the snapshots.</summary>
    readonly struct ClayRule(BrushStep s) : IVertexRule
    {
        readonly Vector3[] _v = s.Verts, _old = s.Copy(oldVertList), _oldN = s.Copy(oldNormalList);
        public void Apply(int i, float d, float r, bool mirrored) => _v[i] = _old[i] + _oldN[i] * (BrushStrength * 0.1f);
    }

    /// <summary>Crease, Pinch (factor −0.02) and Inflat (0.02): v += n′ × s × factor × (1 − d / r).</summary>
    readonly struct PushRule(BrushStep s, float factor) : IVertexRule
    {
        readonly Vector3[] _v = s.Verts, _n = IsRealTimeAutoRemesh ? s.Copy(oldNormalList) : s.Normals;
        public void Apply(int i, float d, float r, bool mirrored) => _v[i] += _n[i] * (BrushStrength * factor * (1f - d / r));
    }

    /// <summary>Extrude and Dig: v = V + N × offset from the snapshots.</summary>
    readonly struct SnapshotRule(BrushStep s, float offset) : IVertexRule
    {
        readonly Vector3[] _v = s.Verts, _old = s.Copy(oldVertList), _oldN = s.Copy(oldNormalList);
        public void Apply(int i, float d, float r, bool mirrored) => _v[i] = _old[i] + _oldN[i] * offset;
    }

    /// <summary>Flatten: pulls the vertex toward the stroke plane along the camera ray through it.</summary>
    readonly struct FlattenRule(BrushStep s) : IVertexRule
    {
        readonly Vector3[] _v = s.Verts;
        readonly Matrix4x4 _full = s.Full;
        readonly Camera? _cam = maxCamera.currentCam ?? Camera.Main;
        public void Apply(int i, float d, float r, bool mirrored)
        {
            if (_cam == null) return;
            var local = mirrored ? GetSymmetry(_v[i]) : _v[i];
            var screen = _cam.WorldToScreenPoint(Vector3.Transform(local, _full));
            var ray = _cam.ScreenPointToRay(screen);
            if (!strokePlane.Raycast(ray, out float enter)) return;
            if (!Matrix4x4.Invert(_full, out var inv)) return;
            var t = Vector3.Transform(ray.Origin + ray.Direction * enter, inv);
            if (mirrored) t = GetSymmetry(t);
            _v[i] += (t - _v[i]) * Clamp01((1f - d / r) * BrushStrength * 0.5f);
        }
    }

    /// <summary>Smooth and Erase: v += (a − v) × clamp01(factor × (1 − d / r)); a vertex without a mean stays.</summary>
    readonly struct MeanRule(Vector3[] v, Vector3[] means, int[] stamps, int stamp, float factor) : IVertexRule
    {
        public void Apply(int i, float d, float r, bool mirrored)
        {
            if (stamps[i] != stamp) return;
            v[i] += (means[i] - v[i]) * Clamp01(factor * (1f - d / r));
        }
    }

    /// <summary>Vertex colour: blend toward the target (or, blurring, the neighbour mean) by clamp01(s × (1 − d / r)).</summary>
    readonly struct ColorRule(Color[] c, Color[]? means, int[]? stamps, int stamp, Color target, bool blur) : IVertexRule
    {
        public void Apply(int i, float d, float r, bool mirrored)
        {
            if (blur && stamps![i] != stamp) return;
            var k = blur ? means![i] : target;
            c[i] += (k - c[i]) * Clamp01(BrushStrength * (1f - d / r));
        }
    }

    /// <summary>Mask painting toward a target (0 masks, 1 frees) by clamp01(s × (1 − d / r)).</summary>
    readonly struct MaskRule(BrushStep s, float target) : IVertexRule
    {
        readonly Vector2[] _m = s.Mask;
        public void Apply(int i, float d, float r, bool mirrored) => _m[i].X += (target - _m[i].X) * Clamp01(BrushStrength * (1f - d / r));
    }

    /// <summary>Mask blur toward the neighbour mean; a vertex without a mean stays.</summary>
    readonly struct MaskBlurRule(Vector2[] m, Vector2[] means, int[] stamps, int stamp) : IVertexRule
    {
        public void Apply(int i, float d, float r, bool mirrored)
        {
            if (stamps[i] != stamp) return;
            m[i].X += (means[i].X - m[i].X) * Clamp01(BrushStrength * (1f - d / r));
        }
    }

    /// <summary>IncreasePoly and ReducePoly: only the brushed flag.</summary>
    readonly struct FlagRule : IVertexRule
    {
        public void Apply(int i, float d, float r, bool mirrored) { }
    }
}
