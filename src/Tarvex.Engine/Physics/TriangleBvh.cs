using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tarvex.Engine;

// Bounding-volume hierarchy over the triangles of one mesh, for raycasts.
// Build: a binary tree by the binned surface area heuristic over the centroids of the triangles' boxes (I. Wald,
//   "On fast Construction of SAH-based Bounding Volume Hierarchies", 2007): 16 bins per axis, fine leaves (up to 8
//   triangles where the heuristic prefers); below depth 48 plain halving keeps the depth bounded. Subtrees
//   above 32K triangles build in parallel, each child pair in a node range reserved by its size. The binary tree is
//   then collapsed into an 8-wide tree (each node pulls up the children of its inner child with the most triangles
//   until it has eight; H. Dammertz et al., "Shallow Bounding Volume Hierarchies for Fast SIMD Ray Tracing of
//   Incoherent Rays", 2008; subtrees of 8 triangles or fewer become one leaf), whose nodes keep their children's
//   boxes quantised to 8 bits per plane (rounded outwards) in one cache line and the child links in a second,
//   depth-first. On big meshes nearly every node below the top levels is a cache miss, so a wide, shallow tree is
//   what makes rays fast.
//   Each leaf holds its triangles as rows of values over them (corners 0, 1, 2 as x, y, z rows, source index),
//   so it is tested as one vector of up to eight lanes; the leaves of each wide node lie in one block. Every node
//   lane also keeps the start and length of its child's block, so a child's triangles are prefetched together with
//   the child node. Inner children are emitted largest surface first, so the node right after a child is its
//   likeliest child: prefetched with it (and the next one), one and two levels ahead.
// Query: the eight child boxes are tested at once (slab test with precomputed inverse direction); with one child hit
//   the walk goes straight down, with several they go on a stack on the stack, nearest on top, skipped when popped
//   beyond the best hit. Ray-triangle test, all of a leaf's triangles at once: the watertight test of S. Woop,
//   C. Benthin and I. Wald, "Watertight Ray/Triangle Intersection", 2013, with a tie rule for edge functions that are
//   exactly zero (see ShearRay.Test). Front faces: corners clockwise seen along the ray (left-handed).

/// <summary>
/// Immutable bounding-volume tree over triangles given as flat arrays, for closest, any and all-hit raycasts.
/// Built once in the space of its positions (a collider builds it in mesh-local space and transforms rays into it).
/// Queries allocate nothing and are safe from several threads at once.
/// </summary>
[SkipLocalsInit]
public sealed class TriangleBvh
{
    const int BinCount = 16;
    const int MinLeafSize = 1;
    const int MaxLeafSize = 8;
    const int MergeLeafSize = 8;
    const int SahDepthLimit = 48;
    const int StackSize = 512;
    const int ParallelThreshold = 32 * 1024;
    const int MaxTriangles = 1 << 28;

    // Binary build node. Count > 0: leaf over build records Start .. Start + Count - 1.
    // Count < 0: inner node over −Count records whose children are Start and Start + 1.
    struct Node2
    {
        public Vector3 Min;
        public int Start;
        public Vector3 Max;
        public int Count;
    }

    // Query node, 128 bytes (two cache lines). The first line holds the boxes of up to eight children quantised to
    // 8 bits per plane relative to the node's box: plane = Origin + q · 2^Exp per axis, minima rounded down and maxima
    // up, so a decoded box always contains its child. Valid has bit i set for each used lane. The second line holds
    // a code per child: ≥ 0 index of an inner node, < 0 a leaf, ~(first triangle << 3 | count − 1), and per inner
    // child the first triangle of that child's leaf block with the cache lines it spans less one in the top four bits
    // (for prefetching).
    [StructLayout(LayoutKind.Sequential, Size = 128)]
    struct Node8
    {
        public Vector3 Origin;
        public sbyte ExpX, ExpY, ExpZ;
        public byte Valid;
        public ulong QMinX, QMinY, QMinZ, QMaxX, QMaxY, QMaxZ;
        public Vector256<int> Child;
        public Vector256<int> ChildTris;
    }

    // Build record: a triangle's box and its index in the source list; 32 bytes, so the binning loads each corner of
    // the box as one 16-byte vector (lane 3 masked off).
    struct BuildRef
    {
        public Vector3 Min;
        public int Id;
        public Vector3 Max;
        public int Unused;
    }

    // Query nodes, depth-first from the root, in a pinned buffer starting at a 64-byte boundary (_nodeOffset).
    readonly byte[] _nodeBytes = [];
    readonly int _nodeOffset;
    // Triangles in leaf order, the leaves of each node in one block. A leaf of n triangles from slot s is ten rows of
    // n values from float 10 · s: corner 0 x, y, z, corner 1 x, y, z, corner 2 x, y, z as floats, so its lanes load as vectors, then
    // each triangle's source index (index-list offset / 3) as an int, kept inline so a hit costs no further miss.
    // One spare slot at the end keeps the last leaf's loads inside the array.
    readonly Slot[] _leafData = [];
    const int SlotSize = 10;

    // Room for one triangle's values.
    [InlineArray(SlotSize)]
    struct Slot
    {
        float _first;
    }

    /// <summary>Builds the tree. <paramref name="triangles"/> holds 3 indices into <paramref name="positions"/> per
    /// triangle; a triangle with an index out of range is left out (it can never be hit) and the others keep their
    /// numbers. At most 2^28 triangles.</summary>
    public TriangleBvh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles) : this(positions, triangles.ToArray()) { }

    /// <summary>As <see cref="TriangleBvh(ReadOnlySpan{Vector3}, ReadOnlySpan{int})"/>; with <paramref name="parallel"/>
    /// false the build stays on the calling thread (a worker that should not take other cores).</summary>
    public TriangleBvh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, bool parallel) : this(positions, triangles.ToArray(), parallel) { }

    // Builds over triangles, which the tree keeps (for refits) and nobody else changes.
    unsafe TriangleBvh(ReadOnlySpan<Vector3> positions, int[] triangles, bool parallel = true)
    {
        _triangles = triangles;
        _positionCount = positions.Length;
        int n = triangles.Length / 3;
        if (n > MaxTriangles) throw new ArgumentException($"A tree holds at most {MaxTriangles} triangles.", nameof(triangles));
        var refs = GC.AllocateUninitializedArray<BuildRef>(n);
        int valid = 0;
        uint vc = (uint)positions.Length;
        Vector3 rootMin = new(float.PositiveInfinity), rootMax = new(float.NegativeInfinity), rootCmin = rootMin, rootCmax = rootMax;
        for (int t = 0; t < n; t++)
        {
            int ia = triangles[3 * t], ib = triangles[3 * t + 1], ic = triangles[3 * t + 2];
            if ((uint)ia >= vc || (uint)ib >= vc || (uint)ic >= vc) continue;
            Vector3 a = positions[ia], b = positions[ib], c = positions[ic];
            Vector3 mn = Vector3.Min(a, Vector3.Min(b, c)), mx = Vector3.Max(a, Vector3.Max(b, c));
            refs[valid++] = new BuildRef { Min = mn, Max = mx, Id = t };
            rootMin = Vector3.Min(rootMin, mn); rootMax = Vector3.Max(rootMax, mx);
            Vector3 centre = mn + mx;
            rootCmin = Vector3.Min(rootCmin, centre); rootCmax = Vector3.Max(rootCmax, centre);
        }
        TriangleCount = valid;
        if (valid == 0) return;

        var nodes2 = GC.AllocateUninitializedArray<Node2>(2 * valid - 1);
        var builder = new Builder(nodes2, refs, parallel);
        builder.Build(0, 0, valid, 1, 0, rootMin, rootMax, rootCmin, rootCmax);
        Bounds = Bounds.FromMinMax(nodes2[0].Min, nodes2[0].Max);

        var wide = new Collapser(nodes2, valid);
        wide.Emit(0);
        var order = wide.Order;
        NodeCount = wide.Count;
        (_nodeBytes, _nodeOffset) = AlignedCopy(wide.Nodes, wide.Count);

        var data = _leafData = GC.AllocateUninitializedArray<Slot>(valid + 1);
        var corners = _slotCorners = GC.AllocateUninitializedArray<int>(3 * valid);
        var leaves = _leaves = wide.Leaves;
        int leafCount = _leafCount = wide.LeafCount;
        fixed (Vector3* pinned = positions)
        {
        nint posAddr = (nint)pinned;
        void FillLeaves(int chunk)
        {
            var pos = (Vector3*)posAddr;
            int end = System.Math.Min(leafCount, (chunk + 1) * 16384);
            for (int l = chunk * 16384; l < end; l++)
            {
                int start = leaves[l] >> 3, count = (leaves[l] & 7) + 1;
                var rows = MemoryMarshal.Cast<Slot, float>(data.AsSpan(start, count));
                var idRow = MemoryMarshal.Cast<float, int>(rows)[(9 * count)..];
                for (int j = 0; j < count; j++)
                {
                    int id = refs[order[start + j]].Id;
                    int slot = 3 * (start + j);
                    int ia = corners[slot] = triangles[3 * id], ib = corners[slot + 1] = triangles[3 * id + 1], ic = corners[slot + 2] = triangles[3 * id + 2];
                    Vector3 a = pos[ia], b = pos[ib], c = pos[ic];
                    rows[j] = a.X; rows[count + j] = a.Y; rows[2 * count + j] = a.Z;
                    rows[3 * count + j] = b.X; rows[4 * count + j] = b.Y; rows[5 * count + j] = b.Z;
                    rows[6 * count + j] = c.X; rows[7 * count + j] = c.Y; rows[8 * count + j] = c.Z;
                    idRow[j] = id;
                }
            }
        }
        int chunks = (leafCount + 16383) / 16384;
        if (parallel) Parallel.For(0, chunks, FillLeaves);
        else for (int c = 0; c < chunks; c++) FillLeaves(c);
        }
    }

    /// <summary>A tree over every triangle of <paramref name="mesh"/> (all submeshes, quads as two triangles), in mesh
    /// space; triangle indices follow <see cref="Mesh.Triangles"/>. Later edits of the mesh are not seen.</summary>
    public static TriangleBvh FromMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return new TriangleBvh(mesh.VerticesSpan, mesh.Triangles);
    }

    /// <summary>A tree over <paramref name="triangles"/>, which it keeps as its own: the caller hands the array over and
    /// does not change it afterwards (saves a copy when the caller made one already, e.g. off the main thread).</summary>
    public static TriangleBvh FromOwnedTriangles(ReadOnlySpan<Vector3> positions, int[] triangles, bool parallel = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        return new TriangleBvh(positions, triangles, parallel);
    }

    // The index list the tree was built from, and the number of positions then (a refit needs the same count).
    readonly int[] _triangles;
    readonly int _positionCount;
    // Every leaf as first slot << 3 | count − 1, for refits; the node boxes of the last refit (reused).
    readonly int[] _leaves = [];
    readonly int _leafCount;
    Vector3[]? _refitMin, _refitMax;
    // The corners' position indices of each triangle slot, in leaf order, so a refit reads positions in tree order.
    readonly int[] _slotCorners = [];

    /// <summary>Number of positions the tree was built over.</summary>
    public int PositionCount => _positionCount;

    /// <summary>True when the tree was built over exactly these triangles and this many positions, so
    /// <see cref="Refit"/> can take new positions.</summary>
    public bool HasTriangles(int positionCount, ReadOnlySpan<int> triangles) =>
        positionCount == _positionCount && triangles.SequenceEqual(_triangles);

    /// <summary>As <see cref="HasTriangles(int, ReadOnlySpan{int})"/> for every triangle of <paramref name="mesh"/>
    /// (no copy of its index lists).</summary>
    public bool HasTriangles(Mesh mesh) => mesh.VertexCount == _positionCount && mesh.TrianglesEqual(_triangles);

    /// <summary>Takes new positions for the same triangles: every leaf's corners are rewritten and the node boxes
    /// recomputed bottom-up (the tree's shape stays; its quantised child boxes are fitted again), in parallel. Rays then
    /// hit what a tree built over these positions hits. Not while other threads query the tree.</summary>
    public unsafe void Refit(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != _positionCount)
            throw new ArgumentException($"The tree was built over {_positionCount} positions, not {positions.Length}.", nameof(positions));
        if (NodeCount == 0) return;
        if (_refitMin == null || _refitMin.Length < NodeCount) { _refitMin = new Vector3[NodeCount]; _refitMax = new Vector3[NodeCount]; }
        // Depth-first order: a node's subtree is the index range from it to its next sibling, children after parents.
        // The subtrees two levels down refit in parallel, then the nodes above them. Each node rewrites its leaves'
        // corners and fits their boxes while they are in cache.
        var top = new List<int>();
        var ranges = new List<(int Start, int End)>();
        AddChildRanges(0, NodeCount, ranges);
        var level1 = ranges.ToArray();
        ranges.Clear();
        foreach (var (start, end) in level1) { top.Add(start); AddChildRanges(start, end, ranges); }
        fixed (Vector3* pp = positions)
        {
            nint pAddr = (nint)pp;
            Parallel.For(0, ranges.Count, ri => { var r = ranges[ri]; for (int i = r.End - 1; i >= r.Start; i--) RefitNode(i, (Vector3*)pAddr); });
            for (int i = top.Count - 1; i >= 0; i--) RefitNode(top[i], pp);
            RefitNode(0, pp);
        }
        Bounds = Bounds.FromMinMax(_refitMin[0], _refitMax![0]);
    }

    // The subtree ranges of node index's inner children; its own subtree ends at end.
    void AddChildRanges(int index, int end, List<(int Start, int End)> ranges)
    {
        ref Node8 node = ref Unsafe.Add(ref NodeBase, index);
        Span<int> kids = stackalloc int[8];
        int k = 0;
        for (int i = 0, lanes = BitOperations.PopCount(node.Valid); i < lanes; i++)
        {
            int c = node.Child.GetElement(i);
            if (c >= 0) kids[k++] = c;
        }
        kids[..k].Sort();
        for (int i = 0; i < k; i++) ranges.Add((kids[i], i + 1 < k ? kids[i + 1] : end));
    }

    // Fits node index's child boxes again: its leaves' corners are rewritten from the positions, its inner children's
    // boxes come from their own refit.
    unsafe void RefitNode(int index, Vector3* pos)
    {
        ref Node8 node = ref Unsafe.Add(ref NodeBase, index);
        Span<float> box = stackalloc float[48];
        int k = BitOperations.PopCount(node.Valid);
        var corners = _slotCorners;
        Vector3 umin = new(float.PositiveInfinity), umax = new(float.NegativeInfinity);
        for (int i = 0; i < k; i++)
        {
            int code = node.Child.GetElement(i);
            Vector3 mn, mx;
            if (code >= 0) { mn = _refitMin![code]; mx = _refitMax![code]; }
            else
            {
                int leaf = ~code, n = (leaf & 7) + 1;
                var rows = MemoryMarshal.Cast<Slot, float>(_leafData.AsSpan(leaf >> 3, n));
                int slot = 3 * (leaf >> 3);
                mn = new(float.PositiveInfinity); mx = new(float.NegativeInfinity);
                for (int j = 0; j < n; j++, slot += 3)
                {
                    Vector3 a = pos[corners[slot]], b = pos[corners[slot + 1]], c = pos[corners[slot + 2]];
                    rows[j] = a.X; rows[n + j] = a.Y; rows[2 * n + j] = a.Z;
                    rows[3 * n + j] = b.X; rows[4 * n + j] = b.Y; rows[5 * n + j] = b.Z;
                    rows[6 * n + j] = c.X; rows[7 * n + j] = c.Y; rows[8 * n + j] = c.Z;
                    mn = Vector3.Min(mn, Vector3.Min(a, Vector3.Min(b, c)));
                    mx = Vector3.Max(mx, Vector3.Max(a, Vector3.Max(b, c)));
                }
            }
            box[i] = mn.X; box[8 + i] = mn.Y; box[16 + i] = mn.Z;
            box[24 + i] = mx.X; box[32 + i] = mx.Y; box[40 + i] = mx.Z;
            umin = Vector3.Min(umin, mn); umax = Vector3.Max(umax, mx);
        }
        Quantise(ref node, box, k);
        _refitMin![index] = umin;
        _refitMax![index] = umax;
    }

    /// <summary>Triangles in the tree (those with indices in range).</summary>
    public int TriangleCount { get; }

    /// <summary>Nodes (of up to eight children each) in the tree; 0 when it is empty.</summary>
    public int NodeCount { get; }

    /// <summary>Box around every triangle in the tree; default when empty.</summary>
    public Bounds Bounds { get; private set; }

    ref float LeafBase => ref Unsafe.As<Slot, float>(ref MemoryMarshal.GetArrayDataReference(_leafData));

    ref Node8 NodeBase => ref Unsafe.As<byte, Node8>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_nodeBytes), _nodeOffset));

    // ---- queries ----------------------------------------------------------------------------

    /// <summary>Closest hit along <paramref name="ray"/> within <paramref name="maxDistance"/> metres (may be infinity).
    /// Hits behind the origin are not hits. With <paramref name="cullBackFaces"/>, triangles seen from behind are ignored.</summary>
    public bool Raycast(Ray ray, float maxDistance, bool cullBackFaces, out BvhHit hit) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, cullBackFaces, out hit);

    /// <summary>Closest hit of the ray origin + t · direction for 0 ≤ t ≤ <paramref name="maxDistance"/>. The direction
    /// need not be unit length: distances are in units of its length, so a world ray transformed into the tree's space
    /// by an affine matrix (without renormalising) keeps world distances.</summary>
    // Optimised from its first call: batches of rays run it from workers long before tiering would reach it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool cullBackFaces, out BvhHit hit)
    {
        hit = default;
        if (NodeCount == 0 || !(maxDistance >= 0f) || direction == Vector3.Zero) return false;
        maxDistance = float.MinNative(maxDistance, float.MaxValue); // box exits stay finite comparisons
        var ray = new SlabRay(origin, direction);
        var leafRay = new LeafRay(origin, direction);
        ref Node8 nodes = ref NodeBase;
        ref float data = ref LeafBase;
        // Entries: entry distance (a float ≥ 0, whose bits order as integers) above the child code, so one integer
        // comparison sorts by distance.
        ulong* stack = stackalloc ulong[StackSize];
        float* enter = stackalloc float[8];
        int sp = 0, bestLeaf = 0, bestLane = -1, code = 0;
        float best = maxDistance, bestU = 0f, bestV = 0f;
        while (true)
        {
            if (code >= 0)
            {
                ref Node8 node = ref Unsafe.Add(ref nodes, code);
                int mask = ray.Enter(ref node, best, enter);
                if (mask != 0)
                {
                    ref int child = ref Unsafe.As<Vector256<int>, int>(ref node.Child);
                    ref int childTris = ref Unsafe.As<Vector256<int>, int>(ref node.ChildTris);
                    int lane = BitOperations.TrailingZeroCount(mask);
                    mask &= mask - 1;
                    code = Unsafe.Add(ref child, lane);
                    Prefetch(ref nodes, ref data, code, Unsafe.Add(ref childTris, lane));
                    if (mask == 0) continue; // one child entered: go straight down
                    // Several: push them all keeping the pushed entries in decreasing distance, then take the nearest.
                    int first = sp;
                    stack[sp++] = Key(enter[lane], code);
                    do
                    {
                        lane = BitOperations.TrailingZeroCount(mask);
                        mask &= mask - 1;
                        int c = Unsafe.Add(ref child, lane);
                        ulong key = Key(enter[lane], c);
                        int j = sp - 1;
                        while (j >= first && stack[j] < key) { stack[j + 1] = stack[j]; j--; }
                        stack[j + 1] = key;
                        sp++;
                        Prefetch(ref nodes, ref data, c, Unsafe.Add(ref childTris, lane));
                    } while (mask != 0);
                    code = (int)stack[--sp];
                    continue;
                }
            }
            else
            {
                int leaf = ~code, n = (leaf & 7) + 1;
                ref float rows = ref Unsafe.Add(ref data, SlotSize * (nint)(leaf >> 3));
                int hits = Intersect(ref rows, n, in leafRay, cullBackFaces, best, out var t, out var u, out var v);
                if (hits != 0)
                {
                    // Nearest hit lane (a leaf seldom has more than one).
                    int lane = BitOperations.TrailingZeroCount(hits);
                    float tl = t.GetElement(lane);
                    for (hits &= hits - 1; hits != 0; hits &= hits - 1)
                    {
                        int other = BitOperations.TrailingZeroCount(hits);
                        if (t.GetElement(other) < tl) { lane = other; tl = t.GetElement(other); }
                    }
                    best = tl; bestLeaf = leaf; bestLane = lane;
                    bestU = u.GetElement(lane); bestV = v.GetElement(lane);
                }
            }
            // Next: the nearest pushed entry not beyond the best hit.
            ulong limit = (ulong)BitConverter.SingleToUInt32Bits(best) << 32 | uint.MaxValue;
            while (sp > 0 && stack[sp - 1] > limit) sp--;
            if (sp == 0) break;
            code = (int)stack[--sp];
        }
        if (bestLane < 0) return false;
        hit = MakeHit(bestLeaf, bestLane, origin, direction, best, bestU, bestV);
        return true;
    }

    // Stack entry: entry distance bits (sign cleared, so −0 sorts as 0) above the child code.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong Key(float t, int code) => (ulong)(BitConverter.SingleToUInt32Bits(t) & 0x7FFFFFFFu) << 32 | (uint)code;

    /// <summary>True when anything is hit within <paramref name="maxDistance"/>; stops at the first hit found.</summary>
    public bool RaycastAny(Ray ray, float maxDistance, bool cullBackFaces) =>
        RaycastAny(ray.Origin, ray.Direction, maxDistance, cullBackFaces);

    /// <summary>As <see cref="RaycastAny(Ray, float, bool)"/> for origin + t · direction (direction of any length).</summary>
    public bool RaycastAny(Vector3 origin, Vector3 direction, float maxDistance, bool cullBackFaces) =>
        Collect(origin, direction, maxDistance, cullBackFaces, null) > 0;

    /// <summary>Appends every hit within <paramref name="maxDistance"/> to <paramref name="results"/>, nearest first;
    /// returns how many were added. The list is not cleared.</summary>
    public int RaycastAll(Ray ray, float maxDistance, bool cullBackFaces, List<BvhHit> results) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, cullBackFaces, results);

    /// <summary>As <see cref="RaycastAll(Ray, float, bool, List{BvhHit})"/> for origin + t · direction.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, bool cullBackFaces, List<BvhHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int first = results.Count;
        int added = Collect(origin, direction, maxDistance, cullBackFaces, results);
        if (added > 1) results.Sort(first, added, ByDistance.Instance);
        return added;
    }

    // Unordered traversal: appends every hit to results, or stops at the first one when results is null.
    unsafe int Collect(Vector3 origin, Vector3 direction, float maxDistance, bool cullBackFaces, List<BvhHit>? results)
    {
        if (NodeCount == 0 || !(maxDistance >= 0f) || direction == Vector3.Zero) return 0;
        maxDistance = float.MinNative(maxDistance, float.MaxValue); // box exits stay finite comparisons
        var ray = new SlabRay(origin, direction);
        var leafRay = new LeafRay(origin, direction);
        ref Node8 nodes = ref NodeBase;
        ref float data = ref LeafBase;
        int* stack = stackalloc int[StackSize];
        float* enter = stackalloc float[8];
        stack[0] = 0;
        int sp = 1, found = 0;
        while (sp > 0)
        {
            int code = stack[--sp];
            if (code < 0)
            {
                int leaf = ~code, n = (leaf & 7) + 1;
                ref float rows = ref Unsafe.Add(ref data, SlotSize * (nint)(leaf >> 3));
                int hits = Intersect(ref rows, n, in leafRay, cullBackFaces, maxDistance, out var t, out var u, out var v);
                if (hits != 0 && results == null) return 1;
                for (; hits != 0; hits &= hits - 1)
                {
                    int lane = BitOperations.TrailingZeroCount(hits);
                    results!.Add(MakeHit(leaf, lane, origin, direction, t.GetElement(lane), u.GetElement(lane), v.GetElement(lane)));
                    found++;
                }
                continue;
            }
            ref Node8 node = ref Unsafe.Add(ref nodes, code);
            int mask = ray.Enter(ref node, maxDistance, enter);
            ref int child = ref Unsafe.As<Vector256<int>, int>(ref node.Child);
            while (mask != 0)
            {
                stack[sp++] = Unsafe.Add(ref child, BitOperations.TrailingZeroCount(mask));
                mask &= mask - 1;
            }
        }
        return found;
    }

    // Starts loading a child's node and its leaf block (up to 16 lines), or a leaf's triangles, while its siblings are
    // processed: on big meshes the misses, not the arithmetic, set the speed. Fetching a child's whole block this
    // early hides most of the miss on the leaf the ray then tests.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Prefetch(ref Node8 nodes, ref float data, int code, int childTris)
    {
        if (!Sse.IsSupported) return;
        byte* t;
        int lines;
        if (code >= 0)
        {
            byte* n = (byte*)Unsafe.AsPointer(ref Unsafe.Add(ref nodes, code));
            // Depth-first order with the largest child first: the next node is its likeliest child and the one after
            // that child's likeliest child, fetched one and two levels ahead.
            for (int i = 0; i < 3 * sizeof(Node8); i += 64) Sse.Prefetch0(n + i);
            t = (byte*)Unsafe.AsPointer(ref Unsafe.Add(ref data, SlotSize * (nint)(childTris & 0x0FFFFFFF)));
            lines = (int)((uint)childTris >> 28) + 1;
        }
        else
        {
            t = (byte*)Unsafe.AsPointer(ref Unsafe.Add(ref data, SlotSize * (nint)(~code >> 3)));
            // Every line the leaf touches (its start need not be line-aligned).
            lines = (int)(((nint)t + ((~code & 7) + 1) * sizeof(Slot) - 1 >> 6) - ((nint)t >> 6)) + 1;
        }
        for (int i = 0; i < lines; i++) Sse.Prefetch0(t + 64 * i);
    }

    sealed class ByDistance : IComparer<BvhHit>
    {
        public static readonly ByDistance Instance = new();
        public int Compare(BvhHit a, BvhHit b) => a.Distance.CompareTo(b.Distance);
    }

    // Hit on lane lane of leaf (first slot << 3 | count − 1), found by the watertight test at t with weights u, v of
    // corners 1 and 2. The reported distance and weights are those of the edge form (Möller–Trumbore, with the same
    // operations as the tree's earlier leaf test), so a hit that both tests find reports the same bits as it always did;
    // the watertight values stand in where that form has no finite answer.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    BvhHit MakeHit(int leaf, int lane, Vector3 origin, Vector3 direction, float t, float u, float v)
    {
        int start = leaf >> 3, n = (leaf & 7) + 1;
        ref float rows = ref Unsafe.Add(ref LeafBase, SlotSize * (nint)start + lane);
        var a = new Vector3(rows, Unsafe.Add(ref rows, n), Unsafe.Add(ref rows, 2 * n));
        var b = new Vector3(Unsafe.Add(ref rows, 3 * n), Unsafe.Add(ref rows, 4 * n), Unsafe.Add(ref rows, 5 * n));
        var c = new Vector3(Unsafe.Add(ref rows, 6 * n), Unsafe.Add(ref rows, 7 * n), Unsafe.Add(ref rows, 8 * n));
        Vector3 e1 = b - a, e2 = c - a;
        if (EdgeForm(origin, direction, a, e1, e2, out float te, out float ue, out float ve)) { t = te; u = ue; v = ve; }
        u = Math.Clamp(u, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f - u);
        return new BvhHit
        {
            TriangleIndex = Unsafe.As<float, int>(ref Unsafe.Add(ref rows, 9 * n)),
            Distance = t,
            Barycentric = new Vector3(1f - u - v, u, v),
            Point = origin + direction * t,
            Normal = Vector3.Normalize(Vector3.Cross(e1, e2)),
        };
    }

    // Distance and weights of corners 1 and 2 by T. Möller and B. Trumbore, "Fast, Minimum Storage Ray/Triangle
    // Intersection", 1997, in the order of operations the tree's vector leaf test used; false when not finite or behind.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool EdgeForm(Vector3 o, Vector3 d, Vector3 v0, Vector3 e1, Vector3 e2, out float t, out float u, out float v)
    {
        float px = d.Y * e2.Z - d.Z * e2.Y, py = d.Z * e2.X - d.X * e2.Z, pz = d.X * e2.Y - d.Y * e2.X;
        float det = e1.X * px + e1.Y * py + e1.Z * pz;
        float inv = 1f / det;
        float sx = o.X - v0.X, sy = o.Y - v0.Y, sz = o.Z - v0.Z;
        float qx = sy * e1.Z - sz * e1.Y, qy = sz * e1.X - sx * e1.Z, qz = sx * e1.Y - sy * e1.X;
        u = (sx * px + sy * py + sz * pz) * inv;
        v = (d.X * qx + d.Y * qy + d.Z * qz) * inv;
        t = (e2.X * qx + e2.Y * qy + e2.Z * qz) * inv;
        return float.IsFinite(t) && float.IsFinite(u) && float.IsFinite(v) && t >= 0f;
    }

    // The ray in the space of the watertight test: kz is the axis of the direction's largest component, kx and ky the
    // other two (swapped when that component is negative, so a triangle's winding is kept), and the shear that maps the
    // direction onto the kz axis with length 1.
    readonly struct ShearRay
    {
        public readonly int Kx, Ky, Kz;
        public readonly float Ox, Oy, Oz, Sx, Sy, Sz;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ShearRay(Vector3 origin, Vector3 direction)
        {
            float ax = MathF.Abs(direction.X), ay = MathF.Abs(direction.Y), az = MathF.Abs(direction.Z);
            Kz = ax > ay ? (ax > az ? 0 : 2) : (ay > az ? 1 : 2);
            Kx = Kz == 2 ? 0 : Kz + 1;
            Ky = Kx == 2 ? 0 : Kx + 1;
            if (direction[Kz] < 0f) (Kx, Ky) = (Ky, Kx);
            Ox = origin[Kx]; Oy = origin[Ky]; Oz = origin[Kz];
            Sz = 1f / direction[Kz];
            Sx = direction[Kx] * Sz;
            Sy = direction[Ky] * Sz;
        }

        // Watertight ray-triangle test on corners given as (kx, ky, kz) components. Each corner is translated and
        // sheared alone, so a corner shared by two triangles lands on the same point in both; the edge functions'
        // signs are then exact (a float 2×2 determinant never gets the wrong sign, and a zero is recomputed in double,
        // where the products are exact), and an edge function that is exactly zero takes the sign it would have if the
        // ray moved a hair along the plane's first axis (then its second): both triangles of an edge see opposite signs,
        // so a ray through an edge or a corner hits exactly one of them. Front faces (corners clockwise seen along the
        // ray) have all three functions positive.
        public bool Test(float a0, float a1, float a2, float b0, float b1, float b2, float c0, float c1, float c2,
            bool cullBackFaces, float maxT, out float t, out float u, out float v)
        {
            t = u = v = 0f;
            float az = a2 - Oz, bz = b2 - Oz, cz = c2 - Oz;
            float ax = a0 - Ox - Sx * az, ay = a1 - Oy - Sy * az;
            float bx = b0 - Ox - Sx * bz, by = b1 - Oy - Sy * bz;
            float cx = c0 - Ox - Sx * cz, cy = c1 - Oy - Sy * cz;
            float eu = cx * by - cy * bx, ev = ax * cy - ay * cx, ew = bx * ay - by * ax;
            int su = EdgeSign(ref eu, bx, by, cx, cy), sv = EdgeSign(ref ev, cx, cy, ax, ay), sw = EdgeSign(ref ew, ax, ay, bx, by);
            if (su == 0 || sv == 0 || sw == 0) return false;
            if (cullBackFaces ? (su < 0 || sv < 0 || sw < 0) : (su != sv || sv != sw)) return false;
            float det = eu + ev + ew;
            if (det == 0f) return false;
            float tt = eu * (Sz * az) + ev * (Sz * bz) + ew * (Sz * cz);
            float inv = 1f / det;
            t = tt * inv;
            if (!(t >= 0f && t <= maxT)) return false;
            u = ev * inv;
            v = ew * inv;
            return true;
        }

        // Sign of the edge function e = q × p of the edge p → q (2D cross product qx·py − qy·px); e itself is replaced by
        // its double-precision value when the float one is zero. A true zero gets the sign of the function's derivative
        // along (1, ε): qy − py, else px − qx; 0 only for an edge of no length.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int EdgeSign(ref float e, float px, float py, float qx, float qy)
        {
            if (e != 0f) return e > 0f ? 1 : -1;
            double exact = (double)qx * py - (double)qy * px;
            if (exact != 0.0) { e = (float)exact; return exact > 0.0 ? 1 : -1; }
            if (qy != py) return qy > py ? 1 : -1;
            if (px != qx) return px > qx ? 1 : -1;
            return 0;
        }
    }

    /// <summary>The tree's ray-triangle test on one triangle a, b, c: true with the distance <paramref name="t"/>
    /// (0 ≤ t ≤ <paramref name="maxDistance"/>, in units of the direction's length) and the weights <paramref name="u"/>,
    /// <paramref name="v"/> of corners b and c. Watertight: a ray through an edge or corner shared by triangles of one
    /// consistently wound mesh hits exactly one of them.</summary>
    public static bool IntersectTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, bool cullBackFaces,
        float maxDistance, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        if (direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        var r = new ShearRay(origin, direction);
        return r.Test(a[r.Kx], a[r.Ky], a[r.Kz], b[r.Kx], b[r.Ky], b[r.Kz], c[r.Kx], c[r.Ky], c[r.Kz], cullBackFaces,
            float.MinNative(maxDistance, float.MaxValue), out t, out u, out v);
    }

    // The shear ray broadcast over eight lanes for the triangle tests of a leaf.
    readonly struct LeafRay
    {
        public readonly ShearRay S;
        public readonly Vector256<float> Ox, Oy, Oz, Sx, Sy, Sz;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public LeafRay(Vector3 origin, Vector3 direction)
        {
            S = new ShearRay(origin, direction);
            Ox = Vector256.Create(S.Ox); Oy = Vector256.Create(S.Oy); Oz = Vector256.Create(S.Oz);
            Sx = Vector256.Create(S.Sx); Sy = Vector256.Create(S.Sy); Sz = Vector256.Create(S.Sz);
        }
    }

    // A ray broadcast over eight lanes for the slab test against a node's child boxes.
    readonly struct SlabRay
    {
        readonly Vector3 _o, _inv;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public SlabRay(Vector3 origin, Vector3 direction)
        {
            // Zero components become tiny ones so the products stay finite (no 0 · ∞).
            const float Tiny = 1e-20f;
            if (MathF.Abs(direction.X) < Tiny) direction.X = direction.X < 0f ? -Tiny : Tiny;
            if (MathF.Abs(direction.Y) < Tiny) direction.Y = direction.Y < 0f ? -Tiny : Tiny;
            if (MathF.Abs(direction.Z) < Tiny) direction.Z = direction.Z < 0f ? -Tiny : Tiny;
            _o = origin;
            _inv = Vector3.One / direction;
        }

        // Bit i set when the ray enters child box i within [0, maxT]; entry distances go to enter[0..7].
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public unsafe int Enter(ref Node8 n, float maxT, float* enter)
        {
            // t = (Origin + q · scale − o) / d = q · (scale / d) + (Origin − o) / d. Each axis's interval is widened by a
            // bound on its rounding (a few ulps of |b| + 255 |a|), so a ray through a box's face, edge or corner (a
            // triangle corner on it) is never lost to rounding.
            Vector3 a = new Vector3(Pow2(n.ExpX), Pow2(n.ExpY), Pow2(n.ExpZ)) * _inv;
            Vector3 b = (n.Origin - _o) * _inv;
            Vector3 err = (Vector3.Abs(b) + 255f * Vector3.Abs(a)) * SlabSlack;
            Vector256<float> ax = Vector256.Create(a.X), ay = Vector256.Create(a.Y), az = Vector256.Create(a.Z);
            Vector256<float> bx = Vector256.Create(b.X), by = Vector256.Create(b.Y), bz = Vector256.Create(b.Z);
            Vector256<float> ex = Vector256.Create(err.X), ey = Vector256.Create(err.Y), ez = Vector256.Create(err.Z);
            var x0 = Decode(ref n.QMinX) * ax + bx; var x1 = Decode(ref n.QMaxX) * ax + bx;
            var y0 = Decode(ref n.QMinY) * ay + by; var y1 = Decode(ref n.QMaxY) * ay + by;
            var z0 = Decode(ref n.QMinZ) * az + bz; var z1 = Decode(ref n.QMaxZ) * az + bz;
            var lo = Vector256.MaxNative(
                Vector256.MaxNative(Vector256.MinNative(x0, x1) - ex, Vector256.MinNative(y0, y1) - ey),
                Vector256.MaxNative(Vector256.MinNative(z0, z1) - ez, Vector256<float>.Zero));
            var hi = Vector256.MinNative(
                Vector256.MinNative(Vector256.MaxNative(x0, x1) + ex, Vector256.MaxNative(y0, y1) + ey),
                Vector256.MinNative(Vector256.MaxNative(z0, z1) + ez, Vector256.Create(maxT)));
            lo.Store(enter);
            return (int)Vector256.LessThanOrEqual(lo, hi).ExtractMostSignificantBits() & n.Valid;
        }

        // Eight unsigned bytes as floats.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static unsafe Vector256<float> Decode(ref ulong q)
        {
            if (Avx2.IsSupported)
                return Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32((byte*)Unsafe.AsPointer(ref q)));
            var w = Vector128.WidenLower(Vector128.CreateScalarUnsafe(q).AsByte());
            return Vector256.ConvertToSingle(Vector256.Create(Vector128.WidenLower(w), Vector128.WidenUpper(w)).AsInt32());
        }
    }

    // Relative rounding bound of the slab distances (16 ulps: a handful of roundings, doubled for both ends).
    const float SlabSlack = 1f / (1 << 20);

    static float Pow2(int exp) => BitConverter.Int32BitsToSingle((exp + 127) << 23);

    // The watertight test (ShearRay.Test) on the n triangles of a leaf (rows: its rows of n values), one per lane; lanes
    // from n on are ignored. The same operations in the same order as the scalar test, so both give the same bits; a
    // leaf where any edge function is zero goes through the scalar test. Returns a bit per lane hit with 0 ≤ t ≤ maxT,
    // with t and the weights u, v of corners 1 and 2 per lane.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Intersect(ref float rows, int n, in LeafRay r, bool cullBackFaces, float maxT,
        out Vector256<float> t, out Vector256<float> u, out Vector256<float> v)
    {
        nuint stride = (nuint)n;
        nuint kx = (nuint)r.S.Kx * stride, ky = (nuint)r.S.Ky * stride, kz = (nuint)r.S.Kz * stride, corner = 3 * stride;
        var az = Vector256.LoadUnsafe(ref rows, kz) - r.Oz;
        var bz = Vector256.LoadUnsafe(ref rows, corner + kz) - r.Oz;
        var cz = Vector256.LoadUnsafe(ref rows, 2 * corner + kz) - r.Oz;
        var ax = Vector256.LoadUnsafe(ref rows, kx) - r.Ox - r.Sx * az;
        var ay = Vector256.LoadUnsafe(ref rows, ky) - r.Oy - r.Sy * az;
        var bx = Vector256.LoadUnsafe(ref rows, corner + kx) - r.Ox - r.Sx * bz;
        var by = Vector256.LoadUnsafe(ref rows, corner + ky) - r.Oy - r.Sy * bz;
        var cx = Vector256.LoadUnsafe(ref rows, 2 * corner + kx) - r.Ox - r.Sx * cz;
        var cy = Vector256.LoadUnsafe(ref rows, 2 * corner + ky) - r.Oy - r.Sy * cz;
        var eu = cx * by - cy * bx;
        var ev = ax * cy - ay * cx;
        var ew = bx * ay - by * ax;
        int live = (1 << n) - 1;
        var zero = Vector256<float>.Zero;
        if (((int)(Vector256.Equals(eu, zero) | Vector256.Equals(ev, zero) | Vector256.Equals(ew, zero)).ExtractMostSignificantBits() & live) != 0)
            return IntersectScalar(ref rows, n, in r.S, cullBackFaces, maxT, out t, out u, out v);
        var neg = Vector256.LessThan(eu, zero) | Vector256.LessThan(ev, zero) | Vector256.LessThan(ew, zero);
        var ok = cullBackFaces ? ~neg : ~(neg & (Vector256.GreaterThan(eu, zero) | Vector256.GreaterThan(ev, zero) | Vector256.GreaterThan(ew, zero)));
        var det = eu + ev + ew;
        var tt = eu * (r.Sz * az) + ev * (r.Sz * bz) + ew * (r.Sz * cz);
        var inv = Vector256<float>.One / det;
        t = tt * inv;
        u = ev * inv;
        v = ew * inv;
        ok &= Vector256.GreaterThanOrEqual(t, zero) & Vector256.LessThanOrEqual(t, Vector256.Create(maxT));
        return (int)ok.ExtractMostSignificantBits() & live;
    }

    // The leaf test one lane at a time (edge functions that are zero need the exact recomputation and the tie rule).
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int IntersectScalar(ref float rows, int n, in ShearRay r, bool cullBackFaces, float maxT,
        out Vector256<float> t, out Vector256<float> u, out Vector256<float> v)
    {
        Span<float> ts = stackalloc float[8], us = stackalloc float[8], vs = stackalloc float[8];
        int kx = r.Kx * n, ky = r.Ky * n, kz = r.Kz * n, corner = 3 * n, hits = 0;
        for (int j = 0; j < n; j++)
        {
            ref float lane = ref Unsafe.Add(ref rows, j);
            if (r.Test(Unsafe.Add(ref lane, kx), Unsafe.Add(ref lane, ky), Unsafe.Add(ref lane, kz),
                    Unsafe.Add(ref lane, corner + kx), Unsafe.Add(ref lane, corner + ky), Unsafe.Add(ref lane, corner + kz),
                    Unsafe.Add(ref lane, 2 * corner + kx), Unsafe.Add(ref lane, 2 * corner + ky), Unsafe.Add(ref lane, 2 * corner + kz),
                    cullBackFaces, maxT, out ts[j], out us[j], out vs[j]))
                hits |= 1 << j;
        }
        t = Vector256.Create((ReadOnlySpan<float>)ts);
        u = Vector256.Create((ReadOnlySpan<float>)us);
        v = Vector256.Create((ReadOnlySpan<float>)vs);
        return hits;
    }

    // ---- build ------------------------------------------------------------------------------

    sealed class Builder(Node2[] nodes, BuildRef[] refs, bool parallel)
    {
        // Box of records start .. start + count − 1 and of their doubled centroids.
        public void Bounds(int start, int count, out Vector3 bmin, out Vector3 bmax, out Vector3 cmin, out Vector3 cmax)
        {
            bmin = new(float.PositiveInfinity); bmax = new(float.NegativeInfinity);
            cmin = bmin; cmax = bmax;
            for (int i = start, end = start + count; i < end; i++)
            {
                ref BuildRef r = ref refs[i];
                bmin = Vector3.Min(bmin, r.Min);
                bmax = Vector3.Max(bmax, r.Max);
                Vector3 c = r.Min + r.Max; // twice the centroid; only its order matters
                cmin = Vector3.Min(cmin, c);
                cmax = Vector3.Max(cmax, c);
            }
        }

        // Builds node ni over refs[start .. start + count), whose box and centroid box are given (the parent's split
        // gathered them). Its descendants may use the 2·count − 2 nodes from desc on: the children take desc and
        // desc + 1, the left subtree's descendants follow, then the right one's.
        public void Build(int ni, int start, int count, int desc, int depth, Vector3 bmin, Vector3 bmax, Vector3 cmin, Vector3 cmax)
        {
            ref Node2 node = ref nodes[ni];
            node.Min = bmin;
            node.Max = bmax;
            // The wide tree turns every subtree of up to MergeLeafSize triangles into one leaf, so splitting further
            // would only cost time.
            if (count <= MergeLeafSize) { MakeLeaf(ref node, start, count); return; }

            int mid = -1;
            Span<Vector3> halves = stackalloc Vector3[8];
            if (depth < SahDepthLimit)
            {
                mid = SplitSah(start, count, bmin, bmax, cmin, cmax, halves, out bool leaf);
                if (leaf) { MakeLeaf(ref node, start, count); return; }
            }
            if (mid <= start || mid >= start + count)
            {
                // Coincident centroids or too deep: halve.
                mid = start + count / 2;
                Bounds(start, mid - start, out halves[0], out halves[1], out halves[2], out halves[3]);
                Bounds(mid, start + count - mid, out halves[4], out halves[5], out halves[6], out halves[7]);
            }

            int leftCount = mid - start, rightCount = count - leftCount;
            node.Start = desc;
            node.Count = -count;
            int leftDesc = desc + 2, rightDesc = desc + 2 * leftCount;
            Vector3 l0 = halves[0], l1 = halves[1], l2 = halves[2], l3 = halves[3];
            Vector3 r0 = halves[4], r1 = halves[5], r2 = halves[6], r3 = halves[7];
            if (parallel && count > ParallelThreshold)
            {
                Parallel.Invoke(
                    () => Build(desc, start, leftCount, leftDesc, depth + 1, l0, l1, l2, l3),
                    () => Build(desc + 1, mid, rightCount, rightDesc, depth + 1, r0, r1, r2, r3));
            }
            else
            {
                Build(desc, start, leftCount, leftDesc, depth + 1, l0, l1, l2, l3);
                Build(desc + 1, mid, rightCount, rightDesc, depth + 1, r0, r1, r2, r3);
            }
        }

        static void MakeLeaf(ref Node2 node, int start, int count)
        {
            node.Start = start;
            node.Count = count;
        }

        // Bins the centroids on each axis, picks the cheapest plane by the surface area heuristic and partitions
        // around it. Returns the first index of the right half, or -1 when the centroids all coincide.
        // leaf: up to MaxLeafSize triangles, splitting would cost more than testing them all.
        // halves: box, centroid box of the left part, then of the right part (min, max each), gathered while partitioning.
        int SplitSah(int start, int count, Vector3 bmin, Vector3 bmax, Vector3 cmin, Vector3 cmax, Span<Vector3> halves, out bool leaf)
        {
            leaf = false;
            Vector3 ext = cmax - cmin;
            Vector3 scale = new(
                ext.X > 0f ? BinCount * 0.99999f / ext.X : 0f,
                ext.Y > 0f ? BinCount * 0.99999f / ext.Y : 0f,
                ext.Z > 0f ? BinCount * 0.99999f / ext.Z : 0f);
            if (scale == Vector3.Zero) { leaf = count <= MaxLeafSize; return -1; }

            Span<int> binCount = stackalloc int[3 * BinCount];
            Span<Vector3> binMin = stackalloc Vector3[3 * BinCount];
            Span<Vector3> binMax = stackalloc Vector3[3 * BinCount];
            Bin3(start, count, cmin, scale, binCount, binMin, binMax);

            float bestCost = float.PositiveInfinity;
            int bestAxis = -1, bestBin = -1;
            Span<float> rightCost = stackalloc float[BinCount];
            Span<int> rightN = stackalloc int[BinCount];
            for (int axis = 0; axis < 3; axis++)
            {
                if (scale[axis] == 0f) continue;
                int o = axis * BinCount;
                Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
                int n = 0;
                for (int b = BinCount - 1; b > 0; b--)
                {
                    n += binCount[o + b];
                    lo = Vector3.Min(lo, binMin[o + b]); hi = Vector3.Max(hi, binMax[o + b]);
                    rightN[b - 1] = n;
                    rightCost[b - 1] = n == 0 ? 0f : n * HalfArea(lo, hi);
                }
                lo = new(float.PositiveInfinity); hi = new(float.NegativeInfinity);
                n = 0;
                for (int b = 0; b < BinCount - 1; b++)
                {
                    n += binCount[o + b];
                    lo = Vector3.Min(lo, binMin[o + b]); hi = Vector3.Max(hi, binMax[o + b]);
                    if (n == 0 || rightN[b] == 0) continue;
                    float cost = n * HalfArea(lo, hi) + rightCost[b];
                    if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestBin = b; }
                }
            }
            if (bestAxis < 0) { leaf = count <= MaxLeafSize; return -1; }
            // Split small ranges only when that saves at least one triangle test; the wide nodes merge small subtrees again.
            if (count <= MaxLeafSize && bestCost >= (count - 1) * HalfArea(bmin, bmax)) { leaf = true; return -1; }

            float cminA = cmin[bestAxis], scaleA = scale[bestAxis];
            Vector3 inf = new(float.PositiveInfinity), ninf = new(float.NegativeInfinity);
            Vector3 lb0 = inf, lb1 = ninf, lc0 = inf, lc1 = ninf, rb0 = inf, rb1 = ninf, rc0 = inf, rc1 = ninf;
            int i0 = start, i1 = start + count - 1;
            // A record goes left when its bin is at most bestBin: (int)x ≤ bestBin after clamping is x < bestBin + 1,
            // with a NaN (bin 0) on the left too. Its centroid coordinate is read straight from its box.
            float limit = bestBin + 1f;
            ref BuildRef first = ref MemoryMarshal.GetArrayDataReference(refs);
            while (i0 <= i1)
            {
                ref BuildRef r = ref Unsafe.Add(ref first, i0);
                Vector3 c = r.Min + r.Max;
                float ca = Unsafe.Add(ref Unsafe.As<Vector3, float>(ref r.Min), bestAxis) + Unsafe.Add(ref Unsafe.As<Vector3, float>(ref r.Max), bestAxis);
                if (!((ca - cminA) * scaleA >= limit))
                {
                    lb0 = Vector3.Min(lb0, r.Min); lb1 = Vector3.Max(lb1, r.Max); lc0 = Vector3.Min(lc0, c); lc1 = Vector3.Max(lc1, c);
                    i0++;
                }
                else
                {
                    rb0 = Vector3.Min(rb0, r.Min); rb1 = Vector3.Max(rb1, r.Max); rc0 = Vector3.Min(rc0, c); rc1 = Vector3.Max(rc1, c);
                    ref BuildRef e = ref Unsafe.Add(ref first, i1);
                    (r, e) = (e, r);
                    i1--;
                }
            }
            halves[0] = lb0; halves[1] = lb1; halves[2] = lc0; halves[3] = lc1;
            halves[4] = rb0; halves[5] = rb1; halves[6] = rc0; halves[7] = rc1;
            return i0;
        }

        // Counts and boxes of the records' centroids in BinCount bins per axis (x bins, then y, then z), four lanes at a
        // time: the same bins as Bin on each axis. Records of larger ranges alternate between two sets of bins, merged at
        // the end, so a run of records in the same bin (the usual case in mesh order) does not wait on each other's
        // stores; minimum and maximum do not depend on the order they are taken in, so the bins are the same.
        unsafe void Bin3(int start, int count, Vector3 cmin, Vector3 scale, Span<int> binCount, Span<Vector3> binMin, Span<Vector3> binMax)
        {
            const int Bins = 3 * BinCount;
            var lo = stackalloc Vector128<float>[2 * Bins];
            var hi = stackalloc Vector128<float>[2 * Bins];
            var counts = stackalloc int[2 * Bins];
            var inf = Vector128.Create(float.PositiveInfinity);
            var ninf = Vector128.Create(float.NegativeInfinity);
            // Small ranges use one set: clearing and merging a second would cost more than it saves.
            int sets = count >= 256 ? 2 : 1;
            for (int b = 0; b < sets * Bins; b++) { lo[b] = inf; hi[b] = ninf; counts[b] = 0; }
            var c0 = cmin.AsVector128();
            var sc = scale.AsVector128();
            var last = Vector128.Create(BinCount - 1);
            var offsets = Vector128.Create(0, BinCount, 2 * BinCount, 0);
            var offsets2 = offsets + Vector128.Create(Bins);
            var xyz = Vector128.Create(-1, -1, -1, 0).AsSingle();
            ref BuildRef r = ref refs[start];
            int i = 0;
            for (; sets == 2 && i + 1 < count; i += 2, r = ref Unsafe.Add(ref r, 2))
            {
                var mn = Unsafe.As<Vector3, Vector128<float>>(ref r.Min) & xyz;
                var mx = Unsafe.As<Vector3, Vector128<float>>(ref r.Max) & xyz;
                ref BuildRef r2 = ref Unsafe.Add(ref r, 1);
                var mn2 = Unsafe.As<Vector3, Vector128<float>>(ref r2.Min) & xyz;
                var mx2 = Unsafe.As<Vector3, Vector128<float>>(ref r2.Max) & xyz;
                var bins = Vector128.Min(Vector128.Max(Vector128.ConvertToInt32((mn + mx - c0) * sc), Vector128<int>.Zero), last) + offsets;
                var bins2 = Vector128.Min(Vector128.Max(Vector128.ConvertToInt32((mn2 + mx2 - c0) * sc), Vector128<int>.Zero), last) + offsets2;
                int bx = bins.GetElement(0), by = bins.GetElement(1), bz = bins.GetElement(2);
                int cx = bins2.GetElement(0), cy = bins2.GetElement(1), cz = bins2.GetElement(2);
                counts[bx]++; lo[bx] = Vector128.Min(lo[bx], mn); hi[bx] = Vector128.Max(hi[bx], mx);
                counts[cx]++; lo[cx] = Vector128.Min(lo[cx], mn2); hi[cx] = Vector128.Max(hi[cx], mx2);
                counts[by]++; lo[by] = Vector128.Min(lo[by], mn); hi[by] = Vector128.Max(hi[by], mx);
                counts[cy]++; lo[cy] = Vector128.Min(lo[cy], mn2); hi[cy] = Vector128.Max(hi[cy], mx2);
                counts[bz]++; lo[bz] = Vector128.Min(lo[bz], mn); hi[bz] = Vector128.Max(hi[bz], mx);
                counts[cz]++; lo[cz] = Vector128.Min(lo[cz], mn2); hi[cz] = Vector128.Max(hi[cz], mx2);
            }
            for (; i < count; i++, r = ref Unsafe.Add(ref r, 1))
            {
                var mn = Unsafe.As<Vector3, Vector128<float>>(ref r.Min) & xyz;
                var mx = Unsafe.As<Vector3, Vector128<float>>(ref r.Max) & xyz;
                var bins = Vector128.Min(Vector128.Max(Vector128.ConvertToInt32((mn + mx - c0) * sc), Vector128<int>.Zero), last) + offsets;
                int bx = bins.GetElement(0), by = bins.GetElement(1), bz = bins.GetElement(2);
                counts[bx]++; lo[bx] = Vector128.Min(lo[bx], mn); hi[bx] = Vector128.Max(hi[bx], mx);
                counts[by]++; lo[by] = Vector128.Min(lo[by], mn); hi[by] = Vector128.Max(hi[by], mx);
                counts[bz]++; lo[bz] = Vector128.Min(lo[bz], mn); hi[bz] = Vector128.Max(hi[bz], mx);
            }
            if (sets == 2)
                for (int b = 0; b < Bins; b++)
                {
                    counts[b] += counts[Bins + b];
                    lo[b] = Vector128.Min(lo[b], lo[Bins + b]);
                    hi[b] = Vector128.Max(hi[b], hi[Bins + b]);
                }
            for (int b = 0; b < Bins; b++)
            {
                binCount[b] = counts[b];
                binMin[b] = lo[b].AsVector3();
                binMax[b] = hi[b].AsVector3();
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Bin(float x)
        {
            int b = (int)x;
            return b < 0 ? 0 : b >= BinCount ? BinCount - 1 : b;
        }
    }

    static float HalfArea(Vector3 lo, Vector3 hi)
    {
        Vector3 d = hi - lo;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    // Turns the binary tree into 8-wide nodes, depth-first.
    sealed class Collapser(Node2[] nodes2, int triangleCount)
    {
        public Node8[] Nodes = new Node8[System.Math.Max(16, nodes2.Length / 6)];
        public int Count;
        // Build-record index of each final triangle slot.
        public readonly int[] Order = GC.AllocateUninitializedArray<int>(triangleCount);
        // Every leaf as first slot << 3 | count − 1.
        public readonly int[] Leaves = GC.AllocateUninitializedArray<int>(triangleCount);
        public int LeafCount;
        int _nextTri;
        // The block emitted with the last node: its first triangle slot, and in the top four bits the cache lines
        // it spans less one (at most 15; MaxTriangles keeps slots below 2^28).
        int _block;

        // A binary subtree small enough becomes one leaf lane: the binary tree is built fine and the wide nodes
        // choose their leaves, which fills their lanes better than fixed leaves would.
        bool IsLeafLane(int n2) => nodes2[n2].Count > 0 || -nodes2[n2].Count <= MergeLeafSize;

        // First build record of a binary subtree (its records are contiguous): the leftmost leaf's start.
        int RangeStart(int n2)
        {
            while (nodes2[n2].Count < 0) n2 = nodes2[n2].Start;
            return nodes2[n2].Start;
        }

        // Emits the 8-wide node for binary node n2 and its subtree; returns its index.
        public int Emit(int n2)
        {
            int index = Count++;
            if (index == Nodes.Length) Array.Resize(ref Nodes, Nodes.Length * 2);
            Span<int> kids = stackalloc int[8];
            int k;
            if (IsLeafLane(n2)) { kids[0] = n2; k = 1; }
            else
            {
                kids[0] = nodes2[n2].Start; kids[1] = nodes2[n2].Start + 1; k = 2;
                // Open the inner child with the most triangles until there are eight: the lanes stay alike in size, so
                // fewer nodes end up with only a few small leaves.
                while (k < 8)
                {
                    int pick = -1, most = 0;
                    for (int i = 0; i < k; i++)
                    {
                        if (IsLeafLane(kids[i])) continue;
                        int count = -nodes2[kids[i]].Count;
                        if (count > most) { most = count; pick = i; }
                    }
                    if (pick < 0) break;
                    int l = nodes2[kids[pick]].Start;
                    kids[pick] = l;
                    kids[k++] = l + 1;
                }
            }

            Span<float> box = stackalloc float[48];
            box.Fill(float.PositiveInfinity);
            Span<int> code = stackalloc int[8];
            Span<int> childTris = stackalloc int[8];
            code.Clear();
            childTris.Clear();
            int block = _nextTri;
            for (int i = 0; i < k; i++)
            {
                ref Node2 c = ref nodes2[kids[i]];
                box[i] = c.Min.X; box[8 + i] = c.Min.Y; box[16 + i] = c.Min.Z;
                box[24 + i] = c.Max.X; box[32 + i] = c.Max.Y; box[40 + i] = c.Max.Z;
                if (!IsLeafLane(kids[i])) continue;
                int count = System.Math.Abs(c.Count), start = RangeStart(kids[i]);
                code[i] = ~(_nextTri << 3 | (count - 1));
                Leaves[LeafCount++] = _nextTri << 3 | (count - 1);
                childTris[i] = _nextTri;
                for (int j = 0; j < count; j++) Order[_nextTri++] = start + j;
            }
            // Inner children in decreasing surface area: the first one follows this node and is prefetched with it,
            // so it should be the likeliest to be entered.
            Span<int> emitOrder = stackalloc int[8];
            Span<float> emitArea = stackalloc float[8];
            int inner = 0;
            for (int i = 0; i < k; i++)
            {
                if (IsLeafLane(kids[i])) continue;
                float area = HalfArea(nodes2[kids[i]].Min, nodes2[kids[i]].Max);
                int j = inner++;
                while (j > 0 && emitArea[j - 1] < area) { emitOrder[j] = emitOrder[j - 1]; emitArea[j] = emitArea[j - 1]; j--; }
                emitOrder[j] = i;
                emitArea[j] = area;
            }
            for (int e = 0; e < inner; e++)
            {
                int i = emitOrder[e];
                code[i] = Emit(kids[i]);
                childTris[i] = _block;
            }
            long lines = ((long)(_nextTri - block) * sizeof(float) * SlotSize + 63) / 64 + 1; // + 1: not line-aligned
            _block = block | (int)System.Math.Min(15, lines - 1) << 28;

            ref Node8 node = ref Nodes[index];
            Quantise(ref node, box, k);
            node.Child = Vector256.Create((ReadOnlySpan<int>)code);
            node.ChildTris = Vector256.Create((ReadOnlySpan<int>)childTris);
            return index;
        }
    }

    // Stores the k child boxes (box: min x, y, z then max x, y, z, eight lanes each) relative to their union with
    // 8 bits per plane, rounded outwards. The step on each axis is the smallest power of two that spans the union
    // in 255 steps.
    static void Quantise(ref Node8 node, ReadOnlySpan<float> box, int k)
    {
        Span<byte> q = stackalloc byte[48];
        q.Clear();
        Span<sbyte> exps = stackalloc sbyte[3];
        Vector3 origin = default;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            for (int i = 0; i < k; i++) { lo = MathF.Min(lo, box[8 * axis + i]); hi = MathF.Max(hi, box[24 + 8 * axis + i]); }
            double range = (double)hi - lo;
            // Smallest e with range / 2^e ≤ 255: the exponent of range / 255, one more unless that is an exact power of two.
            int e = -126;
            if (range > 0)
            {
                double x = range / 255.0;
                e = System.Math.ILogB(x);
                if (System.Math.ScaleB(1.0, e) < x) e++;
                e = System.Math.Max(-126, e);
            }
            while (e < 127 && range / System.Math.ScaleB(1.0, e) > 255.0) e++;
            double perStep = System.Math.ScaleB(1.0, -e);
            for (int i = 0; i < k; i++)
            {
                // Exact in double: a difference of two floats times a power of two.
                double qlo = System.Math.Floor(((double)box[8 * axis + i] - lo) * perStep);
                double qhi = System.Math.Ceiling(((double)box[24 + 8 * axis + i] - lo) * perStep);
                q[8 * axis + i] = (byte)System.Math.Clamp(qlo, 0, 255);
                q[24 + 8 * axis + i] = (byte)System.Math.Clamp(qhi, 0, 255);
            }
            origin[axis] = lo;
            exps[axis] = (sbyte)e;
        }
        node.Origin = origin;
        node.ExpX = exps[0]; node.ExpY = exps[1]; node.ExpZ = exps[2];
        node.Valid = (byte)((1 << k) - 1);
        var planes = MemoryMarshal.Cast<byte, ulong>(q);
        node.QMinX = planes[0]; node.QMinY = planes[1]; node.QMinZ = planes[2];
        node.QMaxX = planes[3]; node.QMaxY = planes[4]; node.QMaxZ = planes[5];
    }

    // Copies the nodes into a pinned buffer at a 64-byte boundary, so each node spans exactly two cache lines.
    static unsafe (byte[] Bytes, int Offset) AlignedCopy(Node8[] nodes, int count)
    {
        int size = sizeof(Node8) * count;
        var bytes = GC.AllocateUninitializedArray<byte>(size + 63, pinned: true);
        nint address = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(bytes));
        int offset = (int)((64 - (address & 63)) & 63);
        nodes.AsSpan(0, count).CopyTo(MemoryMarshal.Cast<byte, Node8>(bytes.AsSpan(offset, size)));
        return (bytes, offset);
    }
}
