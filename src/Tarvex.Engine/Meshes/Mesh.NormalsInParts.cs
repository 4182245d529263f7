using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// <see cref="RecalculateNormals"/> and <see cref="RecalculateBounds"/> of a large one-list mesh in parts, for a
    /// caller that finishes its positions part by part and makes the normals alongside: <see cref="NormalsInParts.Plan"/>
    /// every triangle chunk, then (when <see cref="NormalsInParts.Local"/>) <see cref="NormalsInParts.Make"/> each vertex
    /// range once the positions of its own vertices and of every chunk touching it are final, then
    /// <see cref="NormalsInParts.End"/>. Chunks and ranges may be done on any threads, each once. The same bits as the
    /// two whole-mesh calls. Null when the mesh does not split (then call those).
    /// </summary>
    public NormalsInParts? BeginNormalsInParts()
    {
        ThrowIfDisposed();
        int n = _vertices.Length;
        if (n < SplitFromVertices || SplitList(out int length) is not { } list) return null;
        var plan = SplitPlan.Make(list, length, n);
        if (plan == null) return null;
        _normals.Resize(n);
        return new NormalsInParts(this, plan, list);
    }

    /// <summary>See <see cref="BeginNormalsInParts"/>.</summary>
    public sealed class NormalsInParts
    {
        readonly Mesh mesh;
        readonly SplitPlan plan;
        readonly int[] list;
        readonly Vector3[] positions, normals;
        readonly Vector3[] rangeMin, rangeMax;

        internal NormalsInParts(Mesh mesh, SplitPlan plan, int[] list)
        {
            this.mesh = mesh;
            this.plan = plan;
            this.list = list;
            positions = mesh._vertices.Array;
            normals = mesh._normals.Array;
            rangeMin = new Vector3[plan.Ranges];
            rangeMax = new Vector3[plan.Ranges];
        }

        public int Chunks => plan.Chunks;
        public int Ranges => plan.Ranges;

        /// <summary>The vertices of range <paramref name="w"/>: [Start, Start + Count).</summary>
        public (int Start, int Count) RangeVertices(int w) => plan.Range(w);

        /// <summary>Which ranges chunk <paramref name="c"/> touches (indices only: positions need not be final); returns
        /// the highest <paramref name="order"/>[v] over its corners v (−1 without corners; corners past the order are
        /// left out), for a caller that finishes the positions in that order.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Plan(int c, ReadOnlySpan<int> order)
        {
            ulong touch = 0;
            int last = -1;
            uint un = (uint)plan.VertexCount, known = (uint)order.Length;
            for (int t = c * plan.ChunkTris, e = Math.Min(plan.Triangles, (c + 1) * plan.ChunkTris); t < e; t++)
            {
                int a = list[3 * t], b = list[3 * t + 1], d = list[3 * t + 2];
                if ((uint)a >= un || (uint)b >= un || (uint)d >= un) continue;
                touch |= plan.Bit(a) | plan.Bit(b) | plan.Bit(d);
                if ((uint)a < known) last = Math.Max(last, order[a]);
                if ((uint)b < known) last = Math.Max(last, order[b]);
                if ((uint)d < known) last = Math.Max(last, order[d]);
            }
            plan.Touch[c] = touch;
            return last;
        }

        /// <summary>After every chunk's <see cref="Plan"/>: whether the ranges can be made (else call the whole-mesh
        /// methods once the positions are final).</summary>
        public bool Local() => plan.Local();

        /// <summary>Whether chunk <paramref name="c"/> has a corner in range <paramref name="w"/>.</summary>
        public bool Touches(int c, int w) => (plan.Touch[c] & (1UL << w)) != 0;

        /// <summary>The normals of range <paramref name="w"/>'s vertices, and the box of their positions.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Make(int w)
        {
            var (lo, size) = plan.Range(w);
            var p = positions;
            var acc = normals;
            Array.Clear(acc, lo, size);
            ulong bit = 1UL << w;
            uint un = (uint)plan.VertexCount;
            for (int c = 0; c < plan.Chunks; c++)
            {
                if ((plan.Touch[c] & bit) == 0) continue;
                for (int t = c * plan.ChunkTris, e = Math.Min(plan.Triangles, (c + 1) * plan.ChunkTris); t < e; t++)
                {
                    int a = list[3 * t], b = list[3 * t + 1], d = list[3 * t + 2];
                    if ((uint)a >= un || (uint)b >= un || (uint)d >= un) continue;
                    bool ia = (uint)(a - lo) < (uint)size, ib = (uint)(b - lo) < (uint)size, id = (uint)(d - lo) < (uint)size;
                    if (!(ia | ib | id)) continue;
                    var f = Vector3.Cross(p[b] - p[a], p[d] - p[a]);
                    if (ia) acc[a] += f;
                    if (ib) acc[b] += f;
                    if (id) acc[d] += f;
                }
            }
            var mn = new Vector3(float.PositiveInfinity);
            var mx = new Vector3(float.NegativeInfinity);
            for (int i = lo; i < lo + size; i++)
            {
                float len = acc[i].Length();
                acc[i] = len > 0 ? acc[i] / len : Vector3.Zero;
                mn = Vector3.Min(mn, p[i]);
                mx = Vector3.Max(mx, p[i]);
            }
            rangeMin[w] = mn;
            rangeMax[w] = mx;
        }

        /// <summary>After every range's <see cref="Make"/>: the mesh takes the normals and, with <paramref name="bounds"/>,
        /// the box of its positions.</summary>
        public void End(bool bounds)
        {
            mesh.ThrowIfDisposed();
            mesh.ShapeVersion++;
            mesh.GpuDirtyFlags |= GpuDirty.Normals;
            if (!bounds) return;
            // Min and max order -0 below +0, so the ranges' boxes combine to the one-loop box; NaN takes the loop.
            var mn = new Vector3(float.PositiveInfinity);
            var mx = new Vector3(float.NegativeInfinity);
            for (int w = 0; w < rangeMin.Length; w++) { mn = Vector3.Min(mn, rangeMin[w]); mx = Vector3.Max(mx, rangeMax[w]); }
            if (float.IsNaN(mn.X + mn.Y + mn.Z + mx.X + mx.Y + mx.Z)) mesh.RecalculateBounds();
            else mesh.Bounds = Bounds.FromMinMax(mn, mx);
        }
    }
}
