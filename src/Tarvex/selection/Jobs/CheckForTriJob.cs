/*
 * Tests a mesh's triangles against a screen rectangle in two passes and records the result as
 * triangle numbers in the caller's list. Execute first runs CornerTest over the vertices, which
 * fills a shared world-position buffer and one flag per vertex. TriangleTest then reads both, so
 * the corner pass has to be complete before it starts. The buffers are rented for the one call and
 * go back in the finally block.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Triangles whose three corners project into the rectangle and are unmasked, front-facing with
/// <see cref="cullingBack"/>. Appends them to <see cref="selectedTri"/>, or removes them in remove mode.</summary>
public struct CheckForTriJob
{
    public Vector3[] verts;
    public int[] triang;
    /// <summary>
    /// Read by vertex index, X only: a vertex counts when X is at least maskWeight. It needs an
    /// entry for each vertex, since a shorter array makes the slice in CornerTest throw.
    /// </summary>
    public Vector2[] vectorArray3;
    public bool cullingBack;
    public Bounds b;
    public bool remove;
    public List<int> selectedTri;
    public Matrix4x4 trans;
    public float maskWeight;
    public ScreenProjection cam;

    public void Execute()
    {
        if (triang.Length < 3) return;
        // Integer division ignores a trailing partial triangle: 7 indices give 2 triangles.
        int n = triang.Length / 3, nv = verts.Length;
        // Corners first: each vertex is transformed and projected once (the same values the triangle test would take).
        var world = System.Buffers.ArrayPool<Vector3>.Shared.Rent(Math.Max(nv, 1));
        var corner = IndexMerge.Rent(nv);
        var inside = IndexMerge.Rent(n);
        try
        {
            IndexMerge.Fill(corner, nv, new CornerTest(this, world));
            var tri = new TriangleTest(this, world, corner);
            if (!remove) { IndexMerge.Collect(selectedTri, n, tri); return; }
            IndexMerge.Fill(inside, n, tri);
            IndexMerge.RemoveFlaggedFirst(selectedTri, inside, n);
        }
        finally
        {
            System.Buffers.ArrayPool<Vector3>.Shared.Return(world);
            IndexMerge.Return(corner);
            IndexMerge.Return(inside);
        }
    }

    // A corner: transformed and projected once; inside and unmasked.
    readonly struct CornerTest(in CheckForTriJob job, Vector3[] world) : IChunkTest
    {
        readonly Vector3[] _verts = job.verts, _world = world;
        readonly Vector2[] _mask = job.vectorArray3;
        readonly Matrix4x4 _trans = job.trans;
        readonly RectTest _rect = job.cam.For(job.b);
        readonly float _maskWeight = job.maskWeight;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Fill(int from, Span<bool> flags)
        {
            var v = _verts.AsSpan(from, flags.Length);
            var m = _mask.AsSpan(from, flags.Length);
            var world = _world.AsSpan(from, flags.Length);
            var t = _trans;
            var rect = _rect;
            float weight = _maskWeight;
            for (int k = 0; k < flags.Length; k++)
            {
                var w = Vector3.Transform(v[k], t);
                // Stored even for a vertex that fails, as the buffer is rented and may hold old
                // values.
                world[k] = w;
                flags[k] = m[k].X >= weight && rect.Inside(w);
            }
        }
    }

    // A triangle: its three corners inside, front-facing when culling.
    readonly struct TriangleTest(in CheckForTriJob job, Vector3[] world, bool[] corner) : IChunkTest
    {
        readonly int[] _tris = job.triang;
        readonly Vector3[] _world = world;
        readonly bool[] _corner = corner;
        readonly int _nv = job.verts.Length;
        readonly Vector3 _eye = job.cam.cameraPos;
        readonly bool _cull = job.cullingBack;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Fill(int from, Span<bool> flags)
        {
            var t = _tris.AsSpan(3 * from, 3 * flags.Length);
            // A rented array can be longer than asked for, so the cut to _nv makes world.Length
            // the vertex count that the index check below relies on.
            var world = _world.AsSpan(0, _nv);
            var corner = _corner.AsSpan(0, _nv);
            var eye = _eye;
            bool cull = _cull;
            for (int k = 0; k < flags.Length; k++)
            {
                int a = t[3 * k], bb = t[3 * k + 1], c = t[3 * k + 2];
                // The cast turns a negative index into a huge one, so a single comparison rejects
                // both ends of the range.
                if ((uint)a >= (uint)world.Length || (uint)bb >= (uint)world.Length || (uint)c >= (uint)world.Length || !(corner[a] && corner[bb] && corner[c]))
                {
                    flags[k] = false;
                    continue;
                }
                var wa = world[a];
                // With a = (0,0,0), b = (0,1,0), c = (1,0,0) the cross product is (0,0,-1): an eye
                // at z = -3 gives 3 and keeps the triangle, one at z = 3 gives -3 and drops it.
                // Edge-on and zero-area triangles give 0 and stay.
                flags[k] = !(cull && Vector3.Dot(Vector3.Cross(world[bb] - wa, world[c] - wa), eye - wa) < 0);
            }
        }
    }
}
