using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// A fresh build's incidence records as flat arrays indexed by number: welded vertices (slots, in creation order, each
/// with its relation entry), faces, edges and elements. <see cref="Expand"/> makes the record objects from them, the
/// same objects in the same orders the list-by-list build makes; until then the mesh holds only these arrays.
/// </summary>
internal sealed partial class IncidenceArena
{
    /// <summary>Below this many vertices their texts are made on the calling thread alone.</summary>
    const int ParallelTexts = 2048;
    /// <summary>Position hashes remembered while the texts are made (a power of two: 2^(32 − 23)).</summary>
    const int MemoSlots = 512;
    /// <summary>Below this many faces the quad tests run on the calling thread alone.</summary>
    const int ParallelPairs = 4096;

    // Welded vertices: the source index each was made from, its key.
    internal int vertexCount;
    internal int[] sourceOf = [];
    internal int[] keyOf = [];
    // Relation entries (one per slot): the source indices at its position, ascending, as ranges of one array.
    internal int[] entryStart = [];
    internal int[] entryItems = [];
    // Source channels (copied: the engine mesh may change before the objects are made).
    Vector3[] positions = [];
    Vector3[]? normals;
    Vector4[]? tangents;
    Color[]? colors;
    Vector4[]? uv0, uv1;
    BoneWeight[]? weights;
    // Faces: corners (slots), edges, orientations, quad partner's id. A face's id, submesh and index offset follow from its
    // number and element (the faces of one element come in its index list's order).
    internal int faceCount;
    bool wholeList;

    /// <summary>The id of face <paramref name="f"/>: its running number, or its index offset for a whole-list build.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int FaceId(int f) => wholeList ? 3 * f : f;

    /// <summary>Whether every face's id is its running number.</summary>
    internal bool IdsAreNumbers => !wholeList;
    internal int[] faceCorner = [], faceEdge = [], faceOrientation = [], quadMatch = [];
    // Edges: their first two faces; further ones in lists made when a third arrives.
    internal int edgeCount;
    int[] edgeFace0 = [], edgeFace1 = [];
    Dictionary<int, List<int>>? moreFaces;
    // Elements: faces [elementStart[s], elementStart[s + 1]).
    internal int[] elementStart = [];
    internal VertexLinks links = null!;

    /// <summary>The fresh build of <paramref name="m"/> into <paramref name="mesh"/>'s flat records.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static IncidenceArena Build(Mesh m, QXMesh mesh, bool wholeList)
    {
        var a = new IncidenceArena { wholeList = wholeList };
        int n = m.VertexCount;
        a.Weld(m, mesh, n);
        int subCount = wholeList ? 0 : m.SubMeshCount;
        var lists = new int[Math.Max(subCount, 1)][];
        int triangles = 0;
        if (subCount == 0) lists[0] = m.Triangles;
        else for (int s = 0; s < subCount; s++) lists[s] = m.GetTriangles(s);
        foreach (var l in lists) triangles += l.Length / 3;
        var corners = BuildScratch<int>.Take(0, a.vertexCount);
        Array.Clear(corners, 0, a.vertexCount);
        var weld = a.Welded;
        foreach (var l in lists)
        {
            int usable = l.Length / 3 * 3;
            for (int i = 0; i < usable; i++) corners[weld[l[i]]]++;
        }
        // The passes read each vertex's edges and neighbours off its faces instead of storing them; a mesh they do not
        // take (a repeated corner, an edge of three faces) is made again face by face with stored lists.
        a.links = new VertexLinks(a.vertexCount, corners, lists: false);
        if (!a.AddFacesInPasses(lists, triangles, triangles >= ParallelFaces))
        {
            a.links = new VertexLinks(a.vertexCount, corners);
            a.edgeCount = 0;
            a.AddFaces(lists, triangles);
        }
        // The quad pairs are read only with the record objects: they are made then, from the positions of now.
        a.quadsPending = true;
        BuildScratch<int>.Give(0, corners);
        if (a.copies is { } copying)
        {
            copying.GetAwaiter().GetResult();
            a.copies = null;
        }
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Weld(Mesh m, QXMesh mesh, int n)
    {
        var src = m.VerticesSpan;
        positions = src.ToArray();
        // The other channels are read only once the build is done: a big one copies them beside its own work.
        if (n >= ParallelTexts) copies = Task.Run(() => CopyChannels(m, n));
        else CopyChannels(m, n);

        // Every position's text (in parallel on big meshes), each entered as it is made into one table that gives per
        // source index the first index with the same text.
        var pos = positions;
        var texts = BuildScratch<QXMesh.PositionText>.Take(0, n);
        var hashes = BuildScratch<int>.Take(1, n);
        var firstOf = new FirstIndex(n);
        var byText = new FirstIndex.Texts(texts);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Format(int from, int to)
        {
            // Equal positions have equal texts: the last index met at each of a few hundred position hashes, so copies
            // close in the list (a split seam, the corners of neighbouring caps) take the text already made.
            Span<int> seen = stackalloc int[MemoSlots];
            seen.Fill(-1);
            var lastTexts = new QXMesh.TextMemo();
            for (int i = from; i < to; i++)
            {
                var p = pos[i];
                uint x = (uint)BitConverter.SingleToInt32Bits(p.X), y = (uint)BitConverter.SingleToInt32Bits(p.Y), z = (uint)BitConverter.SingleToInt32Bits(p.Z);
                int at = (int)((x * 0x9E3779B1u ^ y * 0x85EBCA77u ^ z * 0xC2B2AE3Du) >> 23);
                int j = seen[at];
                seen[at] = i;
                if (j >= 0)
                {
                    var q = pos[j];
                    if (BitConverter.SingleToInt32Bits(q.X) == (int)x && BitConverter.SingleToInt32Bits(q.Y) == (int)y && BitConverter.SingleToInt32Bits(q.Z) == (int)z)
                    {
                        texts[i] = texts[j];
                        hashes[i] = hashes[j];
                        firstOf.SameAs(i, j);
                        continue;
                    }
                }
                texts[i] = QXMesh.TextOf(p, out hashes[i], ref lastTexts);
                firstOf.Insert(byText, i, i);
            }
        }
        if (n >= ParallelTexts) Parallel.For(0, (n + 1023) / 1024, b => Format(b * 1024, Math.Min(n, (b + 1) * 1024)));
        else Format(0, n);

        var weld = GC.AllocateUninitializedArray<int>(n);
        sourceOf = GC.AllocateUninitializedArray<int>(n);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            int first = firstOf.Least(i);
            if (first < i) { weld[i] = weld[first]; continue; }
            sourceOf[count] = i;
            weld[i] = count++;
        }
        vertexCount = count;
        firstOf.Release();
        // Keys in slot order (the order the texts are first met): each text's hash, unless an earlier text holds it.
        keyOf = GC.AllocateUninitializedArray<int>(count);
        var src0 = sourceOf;
        var preferred = BuildScratch<int>.Take(3, count);
        for (int s = 0; s < count; s++) preferred[s] = hashes[src0[s]];
        mesh.Keys.Load(texts, src0, preferred, count, keyOf);
        BuildScratch<QXMesh.PositionText>.Give(0, texts);
        BuildScratch<int>.Give(1, hashes);
        BuildScratch<int>.Give(3, preferred);

        // Each entry's source indices, ascending: a counting sort by slot.
        entryStart = new int[count + 1];
        for (int i = 0; i < n; i++) entryStart[weld[i] + 1]++;
        for (int s = 0; s < count; s++) entryStart[s + 1] += entryStart[s];
        entryItems = GC.AllocateUninitializedArray<int>(n);
        var fill = BuildScratch<int>.Take(4, count);
        entryStart.AsSpan(0, count).CopyTo(fill);
        for (int i = 0; i < n; i++) entryItems[fill[weld[i]]++] = i;
        BuildScratch<int>.Give(4, fill);
        Welded = weld;
    }

    // The copy of the channels besides positions, when it runs beside the build (waited for before the build returns).
    Task? copies;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CopyChannels(Mesh m, int n)
    {
        if (m.NormalsSpan.Length == n) normals = m.NormalsSpan.ToArray();
        if (m.TangentsSpan.Length == n) tangents = m.TangentsSpan.ToArray();
        if (m.ColorsSpan.Length == n) colors = m.ColorsSpan.ToArray();
        if (m.GetUVSpan(0).Length == n) uv0 = m.GetUVSpan(0).ToArray();
        if (m.GetUVSpan(1).Length == n) uv1 = m.GetUVSpan(1).ToArray();
        if (m.BoneWeights.Length == n) weights = m.BoneWeights;
    }

    /// <summary>Per source index, its welded vertex slot.</summary>
    internal int[] Welded = [];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddFaces(int[][] lists, int triangles)
    {
        faceCorner = GC.AllocateUninitializedArray<int>(3 * triangles);
        faceEdge = GC.AllocateUninitializedArray<int>(3 * triangles);
        faceOrientation = GC.AllocateUninitializedArray<int>(3 * triangles);
        quadMatch = GC.AllocateUninitializedArray<int>(triangles);
        quadMatch.AsSpan().Fill(-1);
        int edgeRoom = 3 * triangles / 2 + 16;
        edgeFace0 = GC.AllocateUninitializedArray<int>(edgeRoom);
        edgeFace1 = GC.AllocateUninitializedArray<int>(edgeRoom);
        elementStart = new int[lists.Length + 1];
        var weld = Welded;
        var links = this.links;
        int f = 0;
        for (int s = 0; s < lists.Length; s++)
        {
            elementStart[s] = f;
            var tris = lists[s];
            for (int i = 0; i + 2 < tris.Length; i += 3, f++)
            {
                int a = weld[tris[i]], b = weld[tris[i + 1]], c = weld[tris[i + 2]];
                faceCorner[3 * f] = a; faceCorner[3 * f + 1] = b; faceCorner[3 * f + 2] = c;
                links.AddFace(a, f); links.AddFace(b, f); links.AddFace(c, f);
                links.AddNeighbour(a, b);
                links.AddNeighbour(a, c);
                links.AddNeighbour(b, c);
                int e0 = Edge(a, b, out faceOrientation[3 * f]);
                int e1 = Edge(b, c, out faceOrientation[3 * f + 1]);
                int e2 = Edge(c, a, out faceOrientation[3 * f + 2]);
                faceEdge[3 * f] = e0; faceEdge[3 * f + 1] = e1; faceEdge[3 * f + 2] = e2;
                AddEdgeFace(e0, f); AddEdgeFace(e1, f); AddEdgeFace(e2, f);
            }
        }
        faceCount = f;
        elementStart[lists.Length] = f;
    }

    /// <summary>Below this many triangles the passes run on the calling thread alone.</summary>
    const int ParallelFaces = 16384;

    // The blocks of a pass, on several threads or one after another.
    static void Blocks(bool parallel, int count, Action<int> block)
    {
        if (parallel) Parallel.For(0, count, block);
        else for (int b = 0; b < count; b++) block(b);
    }

    /// <summary>
    /// <see cref="AddFaces"/> in passes over the faces (in parallel with <paramref name="parallel"/>), with the same
    /// numbers and list orders: an edge is made by the first corner pair (in face order, then a-b, b-c, c-a) that joins
    /// its two ends, which is the pair in the first face of one end that also holds the other; a vertex's edges and
    /// neighbours follow its faces in order. Only for faces with three distinct corners and edges of at most two faces:
    /// false otherwise, the records then left to be made again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool AddFacesInPasses(int[][] lists, int triangles, bool parallel)
    {
        faceCorner = GC.AllocateUninitializedArray<int>(3 * triangles);
        faceEdge = GC.AllocateUninitializedArray<int>(3 * triangles);
        faceOrientation = GC.AllocateUninitializedArray<int>(3 * triangles);
        quadMatch = GC.AllocateUninitializedArray<int>(triangles);
        elementStart = new int[lists.Length + 1];
        var weld = Welded;
        var links = this.links;
        int[] start = links.fHead, faceCountOf = links.fTail, faceItems = links.fItem;
        int failed = 0;
        const int Block = 4096;
        // Faces and their corners.
        int f0 = 0;
        for (int s = 0; s < lists.Length; s++)
        {
            elementStart[s] = f0;
            var tris = lists[s];
            int count = tris.Length / 3, first = f0;
            Blocks(parallel, (count + Block - 1) / Block, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
            {
                for (int t = b * Block, end = Math.Min(count, (b + 1) * Block); t < end; t++)
                {
                    int f = first + t, i = 3 * t;
                    quadMatch[f] = -1;
                    int a = weld[tris[i]], bb = weld[tris[i + 1]], c = weld[tris[i + 2]];
                    faceCorner[3 * f] = a; faceCorner[3 * f + 1] = bb; faceCorner[3 * f + 2] = c;
                    if (a == bb || bb == c || a == c) Volatile.Write(ref failed, 1);
                }
            });
            f0 += count;
        }
        faceCount = f0;
        elementStart[lists.Length] = f0;
        if (failed != 0) return false;
        // Each vertex's faces, ascending: placed in parallel, each vertex's few then put in order.
        int blocks = (triangles + Block - 1) / Block;
        if (!parallel)
        {
            // In face order: each vertex's faces come ascending.
            for (int f = 0; f < triangles; f++)
                for (int k = 0; k < 3; k++)
                {
                    int v = faceCorner[3 * f + k];
                    faceItems[start[v] + faceCountOf[v]++] = f;
                }
        }
        else Blocks(parallel, blocks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            for (int f = b * Block, end = Math.Min(triangles, (b + 1) * Block); f < end; f++)
                for (int k = 0; k < 3; k++)
                {
                    int v = faceCorner[3 * f + k];
                    faceItems[start[v] + Interlocked.Increment(ref faceCountOf[v]) - 1] = f;
                }
        });
        int vertexBlocks = parallel ? (vertexCount + Block - 1) / Block : 0;
        Blocks(parallel, vertexBlocks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            for (int v = b * Block, end = Math.Min(vertexCount, (b + 1) * Block); v < end; v++)
            {
                int from = start[v], to = from + faceCountOf[v];
                for (int i = from + 1; i < to; i++)
                {
                    int x = faceItems[i], j = i - 1;
                    if (faceItems[j] <= x) continue;
                    while (j >= from && faceItems[j] > x) { faceItems[j + 1] = faceItems[j]; j--; }
                    faceItems[j + 1] = x;
                }
            }
        });
        // Per corner pair h = 3f + k (corner k to corner k + 1): the first face holding both ends, and which pair of it.
        var firstPair = BuildScratch<int>.Take(5, 3 * triangles);
        // Per block: how many of its pairs make an edge.
        var blockEdges = new int[blocks + 1];
        Blocks(parallel, blocks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            int made = 0;
            for (int f = b * Block, end = Math.Min(triangles, (b + 1) * Block); f < end; f++)
                for (int k = 0; k < 3; k++)
                {
                    int u = faceCorner[3 * f + k], w = faceCorner[3 * f + (k == 2 ? 0 : k + 1)];
                    int j = start[u], stop = j + faceCountOf[u], found = -1;
                    for (; j < stop; j++)
                    {
                        int g = faceItems[j];
                        if (g == f) break;
                        if (faceCorner[3 * g] == w || faceCorner[3 * g + 1] == w || faceCorner[3 * g + 2] == w)
                        {
                            // A second earlier face on the same two ends: an edge of three faces or more.
                            if (found >= 0) { Volatile.Write(ref failed, 1); break; }
                            found = g;
                        }
                    }
                    if (found < 0) { firstPair[3 * f + k] = 3 * f + k; made++; continue; }
                    int pair = 0;
                    for (int m = 0; m < 3; m++)
                    {
                        int x = faceCorner[3 * found + m], y = faceCorner[3 * found + (m == 2 ? 0 : m + 1)];
                        if (x == u && y == w || x == w && y == u) { pair = 3 * found + m; break; }
                    }
                    firstPair[3 * f + k] = pair;
                }
            blockEdges[b + 1] = made;
        });
        if (failed != 0) return false;
        // Edge numbers in order of the pairs that make them: each block's first number from the counts before it.
        for (int b = 0; b < blocks; b++) blockEdges[b + 1] += blockEdges[b];
        int edges = blockEdges[blocks];
        edgeCount = edges;
        edgeFace0 = GC.AllocateUninitializedArray<int>(edges + 16);
        edgeFace1 = GC.AllocateUninitializedArray<int>(edges + 16);
        if (links.e0.Length < edges) { links.e0 = new int[edges]; links.e1 = new int[edges]; }
        int[] ends0 = links.e0, ends1 = links.e1;
        links.edgeCount = edges;
        Blocks(parallel, blocks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            int next = blockEdges[b];
            for (int h = 3 * b * Block, end = 3 * Math.Min(triangles, (b + 1) * Block); h < end; h++)
            {
                int f = h / 3, k = h - 3 * f;
                if (firstPair[h] == h)
                {
                    int e = next++;
                    faceEdge[h] = e;
                    faceOrientation[h] = 0;
                    ends0[e] = faceCorner[h];
                    ends1[e] = faceCorner[3 * f + (k == 2 ? 0 : k + 1)];
                    edgeFace0[e] = f;
                    edgeFace1[e] = -1;
                }
            }
        });
        Blocks(parallel, blocks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            for (int h = 3 * b * Block, end = 3 * Math.Min(triangles, (b + 1) * Block); h < end; h++)
            {
                int first = firstPair[h];
                if (first == h) continue;
                int e = faceEdge[first];
                faceEdge[h] = e;
                faceOrientation[h] = 1;
                edgeFace1[e] = h / 3;
            }
        });
        // Each vertex's edges and neighbours are read off its faces in order when asked for.
        links.Derive(faceCorner, faceEdge, faceOrientation);
        BuildScratch<int>.Give(5, firstPair);
        return true;
    }

    // The edge between slots a and b in either direction (orientation 1), or a new one from a to b (orientation 0).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Edge(int a, int b, out int orientation)
    {
        int found = links.FindEdge(a, b);
        if (found >= 0) { orientation = 1; return found; }
        orientation = 0;
        int e = edgeCount++;
        if (e == edgeFace0.Length)
        {
            Array.Resize(ref edgeFace0, 2 * e);
            Array.Resize(ref edgeFace1, 2 * e);
        }
        edgeFace0[e] = -1; edgeFace1[e] = -1;
        links.AddEdge(e, a, b);
        return e;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddEdgeFace(int e, int f)
    {
        if (edgeFace0[e] < 0) edgeFace0[e] = f;
        else if (edgeFace1[e] < 0) edgeFace1[e] = f;
        else
        {
            moreFaces ??= new Dictionary<int, List<int>>();
            if (!moreFaces.TryGetValue(e, out var l)) moreFaces[e] = l = new List<int>(2);
            l.Add(f);
        }
    }

    /// <summary>How many faces edge <paramref name="e"/> has.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int EdgeFaceCount(int e) =>
        edgeFace0[e] < 0 ? 0 : edgeFace1[e] < 0 ? 1 : 2 + (moreFaces != null && moreFaces.TryGetValue(e, out var l) ? l.Count : 0);

    /// <summary>Face k of edge <paramref name="e"/>, in the order the faces joined it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int EdgeFace(int e, int k) => k == 0 ? edgeFace0[e] : k == 1 ? edgeFace1[e] : moreFaces![e][k - 2];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Vector3 Position(int slot) => positions[sourceOf[slot]];

    // The quad pairing is still to run (by the build's positions, which stay as they were: changed positions are kept
    // per slot in `moved`).
    bool quadsPending;

    /// <summary>Drops the pending quad pairing: the records are made with every face unpaired.</summary>
    internal void SkipPairing() => quadsPending = false;

    /// <summary>Pairs the faces into quads if that has not run yet (the build's pairing, by its positions).</summary>
    internal void PairQuads()
    {
        if (!quadsPending) return;
        Quadrangulate(90, 5, 5);
        quadsPending = false;
    }

    // The first corner of face f that is no end of edge e; the first corner when all are.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Opposite(int f, int e)
    {
        int v0 = links.EdgeStart(e), v1 = links.EdgeEnd(e);
        for (int k = 0; k < 3; k++)
        {
            int v = faceCorner[3 * f + k];
            if (v != v0 && v != v1) return v;
        }
        return faceCorner[3 * f];
    }

    /// <summary>
    /// The build's quad pairing (every face may be paired again, apex test on): the greedy walk of
    /// <see cref="MeshBuildUtil.Quadrangulate"/> over faces in order. The pair test of each face with the one other face
    /// across each edge depends on positions alone, so those run first, in parallel; the walk then reads them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Quadrangulate(float angle, float maxCorner, float maxPlanes)
    {
        float planeLimit = MathF.Abs(maxPlanes / 360f);
        int faces = faceCount;
        // Per face corner k: 1 when the face pairs with the other face across edge k, 0 when not, 2 when not computed.
        var test = BuildScratch<byte>.Take(0, 3 * faces);
        // Per face corner k: the face's angle there, shared by the tests across its two edges at k. Faces with a repeated
        // corner or a side too long to double in floats (angles then not symmetric in the sides) take the test as is.
        var corner = BuildScratch<float>.Take(0, 3 * faces);
        var plain = BuildScratch<bool>.Take(0, faces);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Angles(int from, int to)
        {
            for (int f = from; f < to; f++)
            {
                int s0 = faceCorner[3 * f], s1 = faceCorner[3 * f + 1], s2 = faceCorner[3 * f + 2];
                Vector3 p0 = Position(s0), p1 = Position(s1), p2 = Position(s2);
                float d01 = Vector3.Distance(p0, p1), d12 = Vector3.Distance(p1, p2), d20 = Vector3.Distance(p2, p0);
                plain[f] = s0 != s1 && s1 != s2 && s0 != s2 && d01 < 1e37f && d12 < 1e37f && d20 < 1e37f;
                corner[3 * f] = MeshBuildUtil.CornerAngle(d01, d20, d12);
                corner[3 * f + 1] = MeshBuildUtil.CornerAngle(d01, d12, d20);
                corner[3 * f + 2] = MeshBuildUtil.CornerAngle(d12, d20, d01);
            }
        }
        if (faces >= ParallelPairs)
            Parallel.For(0, (faces + 2047) / 2048, b => Angles(b * 2048, Math.Min(faces, (b + 1) * 2048)));
        else Angles(0, faces);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Range(int from, int to)
        {
            for (int q = from; q < to; q++)
                for (int k = 0; k < 3; k++)
                {
                    int e = faceEdge[3 * q + k];
                    int f0 = edgeFace0[e], f1 = edgeFace1[e];
                    if (f1 < 0 || moreFaces != null && moreFaces.ContainsKey(e) || (f0 == q) == (f1 == q)) { test[3 * q + k] = 2; continue; }
                    int r = f0 == q ? f1 : f0;
                    // The lower face of the two tests both ways and writes both faces' results.
                    if (r < q) continue;
                    int start = links.EdgeStart(e);
                    Vector3 v0 = Position(start), v1 = Position(links.EdgeEnd(e));
                    bool qr, rq;
                    if (plain[q] && plain[r])
                    {
                        // Pair k joins corners k and k + 1; the third corner is the one off the edge.
                        int k1 = k == 2 ? 0 : k + 1, k2 = k1 == 2 ? 0 : k1 + 1;
                        int j = faceEdge[3 * r] == e ? 0 : faceEdge[3 * r + 1] == e ? 1 : 2;
                        int j1 = j == 2 ? 0 : j + 1, j2 = j1 == 2 ? 0 : j1 + 1;
                        bool qs = faceCorner[3 * q + k] == start, rs = faceCorner[3 * r + j] == start;
                        // Only the lower face's way: the walk asks the higher face about the lower one only when the
                        // lower one stayed unpaired, which it then works out itself.
                        qr = MeshBuildUtil.PairOneWay(v0, v1, Position(faceCorner[3 * q + k2]), Position(faceCorner[3 * r + j2]),
                            corner[3 * q + (qs ? k : k1)], corner[3 * q + (qs ? k1 : k)], corner[3 * q + k2],
                            corner[3 * r + (rs ? j : j1)], corner[3 * r + (rs ? j1 : j)], angle, maxCorner, planeLimit);
                        test[3 * q + k] = (byte)(qr ? 1 : 0);
                        test[3 * r + j] = 2;
                        continue;
                    }
                    MeshBuildUtil.PairBothWays(v0, v1, Position(Opposite(q, e)), Position(Opposite(r, e)), angle, maxCorner, planeLimit, out qr, out rq);
                    test[3 * q + k] = (byte)(qr ? 1 : 0);
                    for (int j = 0; j < 3; j++)
                        if (faceEdge[3 * r + j] == e) test[3 * r + j] = (byte)(rq ? 1 : 0);
                }
        }
        if (faces >= ParallelPairs)
            Parallel.For(0, (faces + 2047) / 2048, b => Range(b * 2048, Math.Min(faces, (b + 1) * 2048)));
        else Range(0, faces);

        for (int q = 0; q < faces; q++)
        {
            if (quadMatch[q] != -1) continue;
            for (int k = 0; k < 3; k++)
            {
                int e = faceEdge[3 * q + k];
                bool paired = false;
                int count = EdgeFaceCount(e);
                for (int j = 0; j < count; j++)
                {
                    int r = EdgeFace(e, j);
                    if (r == q || quadMatch[r] != -1) continue;
                    byte t = test[3 * q + k];
                    if (!(t == 2 ? PairTest(q, e, r, angle, maxCorner, planeLimit) : t == 1)) continue;
                    quadMatch[q] = FaceId(r);
                    quadMatch[r] = FaceId(q);
                    paired = true;
                    break;
                }
                if (paired) break;
            }
        }
        BuildScratch<byte>.Give(0, test);
        BuildScratch<float>.Give(0, corner);
        BuildScratch<bool>.Give(0, plain);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool PairTest(int q, int e, int r, float angle, float maxCorner, float planeLimit)
    {
        Vector3 v0 = Position(links.EdgeStart(e)), v1 = Position(links.EdgeEnd(e));
        Vector3 pq = Position(Opposite(q, e)), pr = Position(Opposite(r, e));
        return MeshBuildUtil.PairAcross(v0, v1, pq, pr, MeshBuildUtil.PlaneNormal(v0, v1, pq), angle, maxCorner, planeLimit, false);
    }

    /// <summary>Below this many records the objects are made on the calling thread alone.</summary>
    const int ParallelObjects = 65536;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void For(int count, Action<int, int> range)
    {
        if (count < ParallelObjects) { range(0, count); return; }
        Parallel.For(0, (count + 4095) / 4096, b => range(b * 4096, Math.Min(count, (b + 1) * 4096)));
    }

    // ---- reads and writes of the records without their objects ----

    /// <summary>Corner k of face f (a vertex slot).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Corner(int f, int k) => faceCorner[3 * f + k];

    /// <summary>The element (submesh record) face <paramref name="f"/> belongs to.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int ElementOf(int f)
    {
        int s = 0;
        while (f >= elementStart[s + 1]) s++;
        return s;
    }

    public int ElementCount => elementStart.Length - 1;

    static readonly VertexTrait Unset = new();

    /// <summary>A trait's attributes where the source lacks a channel.</summary>
    internal static VertexTrait UnsetTrait => Unset;

    /// <summary>The source channels the trait attributes come from (null where the source had none), by source index.</summary>
    internal Vector4[]? TraitTangents => tangents;
    internal Color[]? TraitColors => colors;
    internal Vector4[]? TraitUv0 => uv0;
    internal Vector4[]? TraitUv1 => uv1;

    /// <summary>The trait attributes the welded vertex made from source index <paramref name="i"/> has (the source's
    /// channels at i; a trait's defaults where the source lacks a channel).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Attributes(int i, out Vector3 normal, out Vector4 tangent, out Color color, out Vector2 uv, out Vector2 uv2, out BoneWeight weight)
    {
        normal = normals != null ? normals[i] : Unset.Normal;
        tangent = tangents != null ? tangents[i] : Unset.tangent;
        color = colors != null ? colors[i] : Unset.color;
        uv = uv0 != null ? new Vector2(uv0[i].X, uv0[i].Y) : Unset.uv;
        uv2 = uv1 != null ? new Vector2(uv1[i].X, uv1[i].Y) : Unset.uv2;
        weight = weights != null ? weights[i] : Unset.boneWeight;
    }

    /// <summary>The position of a welded vertex (its trait position).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 GetPosition(int slot) => moved != null ? moved[slot] : positions[sourceOf[slot]];

    public void SetPosition(int slot, Vector3 p)
    {
        if (moved == null)
        {
            var own = GC.AllocateUninitializedArray<Vector3>(vertexCount);
            for (int s = 0; s < own.Length; s++) own[s] = positions[sourceOf[s]];
            moved = own;
        }
        moved[slot] = p;
    }

    // The welded vertices' positions by slot once one was set (the build's positions stay as they were).
    Vector3[]? moved;

    /// <summary>Takes <paramref name="bySlot"/> (one position per welded vertex, slot order) as the records' positions: as
    /// <see cref="SetPosition"/> for each, keeping the array itself (the caller gives it up).</summary>
    internal void TakePositions(Vector3[] bySlot)
    {
        if (bySlot.Length != vertexCount) throw new ArgumentException("One position per welded vertex.", nameof(bySlot));
        moved = bySlot;
    }

    /// <summary>The source indices of a welded vertex's relation entry, ascending.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<int> Entry(int slot) => entryItems.AsSpan(entryStart[slot], entryStart[slot + 1] - entryStart[slot]);

    /// <summary>The welded vertex slot of source index <paramref name="index"/>, −1 outside the source.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int SlotOfSource(int index) => (uint)index < (uint)Welded.Length ? Welded[index] : -1;

    /// <summary>The record objects, linked as the list-by-list build links them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Expand(QXMesh mesh, out List<QXMesh.Vertex> vertexList, out List<QXMesh.Face> faceList, out List<QXMesh.Edge> edgeList,
        out List<QXMesh.Element> elementList, out SerializableDictionary<int, IndexBuffer> related, out List<int> rvKeys, out List<IndexBuffer> rvVals)
    {
        PairQuads();
        int nv = vertexCount;
        var verts = new QXMesh.Vertex[nv];
        var entries = new IndexBuffer[nv];
        For(nv, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int s = from; s < to; s++)
            {
                int i = sourceOf[s];
                var trait = new VertexTrait(i) { hashCode = keyOf[s] };
                trait.SetPositionUnshared(GetPosition(s));
                if (normals != null) trait.Normal = normals[i];
                if (tangents != null) trait.tangent = tangents[i];
                if (colors != null) trait.color = colors[i];
                if (uv0 != null) trait.uv = new Vector2(uv0[i].X, uv0[i].Y);
                if (uv1 != null) trait.uv2 = new Vector2(uv1[i].X, uv1[i].Y);
                if (weights != null) trait.boneWeight = weights[i];
                var v = new QXMesh.Vertex(trait);
                verts[s] = v;
                int a = entryStart[s], b = entryStart[s + 1];
                var buffer = new List<int>(Math.Max(5, b - a));
                buffer.AddRange(entryItems.AsSpan(a, b - a));
                entries[s] = new IndexBuffer(v, buffer);
            }
        });
        links.Bind(verts);
        vertexList = new List<QXMesh.Vertex>(verts);
        related = new SerializableDictionary<int, IndexBuffer>(mesh.vertexCount);
        for (int s = 0; s < nv; s++) related.Add(keyOf[s], entries[s]);
        rvKeys = new List<int>(keyOf.AsSpan(0, nv).ToArray());
        rvVals = new List<IndexBuffer>(entries);

        var edgeArray = new QXMesh.Edge[edgeCount];
        For(edgeArray.Length, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int e = from; e < to; e++)
                edgeArray[e] = new QXMesh.Edge { Vertex0 = verts[links.EdgeStart(e)], Vertex1 = verts[links.EdgeEnd(e)], Index = e };
        });
        var elementArray = new QXMesh.Element[elementStart.Length - 1];
        for (int s = 0; s < elementArray.Length; s++) elementArray[s] = new QXMesh.Element { Index = s };
        var faceArray = new QXMesh.Face[faceCount];
        For(faceCount, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            int s = 0;
            for (int f = from; f < to; f++)
            {
                while (f >= elementStart[s + 1]) s++;
                var face = new QXMesh.Face(new FaceTrait(FaceId(f)) { subMeshIndex = s, subMeshTriID = wholeList ? 0 : 3 * (f - elementStart[s]) });
                for (int k = 0; k < 3; k++)
                {
                    face.vertices.Add(verts[faceCorner[3 * f + k]]);
                    face.edges.Add(edgeArray[faceEdge[3 * f + k]]);
                    face.edgeOrientation.Add(faceOrientation[3 * f + k]);
                }
                face.quadMatch = quadMatch[f];
                face.SetElementOnly(elementArray[s]);
                faceArray[f] = face;
            }
        });
        for (int s = 0; s < elementArray.Length; s++)
            elementArray[s].faces.AddRange(new ArraySegment<QXMesh.Face>(faceArray, elementStart[s], elementStart[s + 1] - elementStart[s]));
        elementList = new List<QXMesh.Element>(elementArray);
        For(edgeArray.Length, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int e = from; e < to; e++)
            {
                int count = EdgeFaceCount(e);
                for (int j = 0; j < count; j++) edgeArray[e].faces.Add(faceArray[EdgeFace(e, j)]);
            }
        });
        edgeList = new List<QXMesh.Edge>(edgeArray);
        faceList = new List<QXMesh.Face>(faceArray);
        links.Seal(faceList, edgeList);
    }
}
