using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Vertices inside the rectangle: front-facing (with <see cref="cullingBack"/>; a mesh without normals culls
/// none), unmasked, projecting into <see cref="b"/>. Appends them to <see cref="selectedVerts"/>, or removes them in remove
/// mode. The test runs in parallel chunks; the list changes in index order.</summary>
public struct CheckForVertsJob
{
    public Vector3[] verts;
    public Vector2[] vectorArray3;
    public Vector3[] normals;
    public bool cullingBack;
    public Bounds b;
    public float maskWeight;
    public List<int> selectedVerts;
    public bool remove;
    public Matrix4x4 trans;
    public ScreenProjection cam;
    public int num;

    public void Execute()
    {
        int n = verts.Length;
        var kernel = new Kernel(this);
        if (!remove) { IndexMerge.Collect(selectedVerts, n, kernel); return; }
        var inside = IndexMerge.Rent(n);
        try
        {
            IndexMerge.Fill(inside, n, kernel);
            // One order-keeping compaction: the first occurrence of each index inside the rectangle goes.
            int removedAt = IndexMerge.RemoveFlaggedFirst(selectedVerts, inside, n);
            if (removedAt >= 0) num = removedAt;
        }
        finally { IndexMerge.Return(inside); }
    }

    /// <summary>Whether vertex <paramref name="i"/> is selected by the rectangle.</summary>
    public readonly bool Test(int i)
    {
        Span<bool> one = stackalloc bool[1];
        new Kernel(this).Fill(i, one);
        return one[0];
    }

    // The per-vertex test over a chunk, with the arrays as spans and the projection by value.
    readonly struct Kernel : IChunkTest
    {
        readonly Vector3[] _verts, _normals;
        readonly Vector2[] _mask;
        readonly Matrix4x4 _trans;
        readonly RectTest _rect;
        readonly float _maskWeight;
        readonly bool _cull;

        public Kernel(in CheckForVertsJob job)
        {
            _verts = job.verts; _mask = job.vectorArray3; _trans = job.trans; _rect = job.cam.For(job.b); _maskWeight = job.maskWeight;
            _cull = job.cullingBack && job.normals != null && job.normals.Length == job.verts.Length;
            _normals = _cull ? job.normals! : [];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Fill(int from, Span<bool> flags)
        {
            var v = _verts.AsSpan(from, flags.Length);
            var m = _mask.AsSpan(from, flags.Length);
            var nr = _cull ? _normals.AsSpan(from, flags.Length) : default;
            var t = _trans;
            var rect = _rect;
            var eye = rect.CameraPos;
            float weight = _maskWeight;
            bool cull = _cull;
            for (int k = 0; k < flags.Length; k++)
            {
                var w = Vector3.Transform(v[k], t);
                if (cull && Vector3.Dot(Vector3.TransformNormal(nr[k], t), eye - w) < 0) { flags[k] = false; continue; }
                flags[k] = !(m[k].X < weight) && rect.Inside(w);
            }
        }
    }
}
