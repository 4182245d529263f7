/*
 * Checks the multi-threaded mesh build by comparing its result with that of the one-thread
 * MeshBuildUtil.Build on the same input. Seamed makes the usual input, Threaded runs the threaded
 * builder with a chosen worker count and an optional hook for the face ranges, and AssertAsBuilt
 * compares the two meshes. Links and edges may come out in another order, so they are sorted or
 * paired first, while order that must hold is compared as it stands. A rebuild changes the mesh it
 * is given, so expected meshes start from a build of their own.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Tests.PolyEdit;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes that share this name do not
/// run side by side.
/// </summary>
[Collection("Statics")]
public class ThreadedBuildTests
{
    /// <summary>A random grid whose rows are split at a seam (copies of the same positions), in two submeshes, with normals and two UV channels.</summary>
    static Mesh Seamed(int seed, int cols = 9, int rows = 7)
    {
        var rnd = new Random(seed);
        var v = new List<Vector3>();
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
                v.Add(new Vector3(x, (float)rnd.NextDouble(), z) * 0.1f);
        // With the default 9 by 7 grid, seamRow is 3 and first is 63, so vertices 63 to 71 repeat
        // the positions of 27 to 35.
        int seamRow = rows / 2, first = v.Count;
        for (int x = 0; x < cols; x++) v.Add(v[seamRow * cols + x]);       // the seam's copies
        var a = new List<int>();
        var b = new List<int>();
        for (int z = 0; z < rows - 1; z++)
            for (int x = 0; x < cols - 1; x++)
            {
                // Cells before the seam row use its original vertices and cells from it onward use
                // the copies, so the two sides share no index. In the default grid Vi(2, 3) is 29
                // for z = 2 and 65 for z = 3.
                int Vi(int xx, int zz) => zz == seamRow && z >= seamRow ? first + xx : zz * cols + xx;
                int p = Vi(x, z), q = Vi(x + 1, z), r = Vi(x, z + 1), s = Vi(x + 1, z + 1);
                var list = rnd.Next(2) == 0 ? a : b;
                list.AddRange([p, r, q, q, r, s]);
            }
        var m = new Mesh("seamed") { Vertices = v.ToArray() };
        m.SubMeshCount = 2;
        m.SetTriangles(a.ToArray(), 0);
        m.SetTriangles(b.ToArray(), 1);
        m.RecalculateNormals();
        m.Uv = v.Select(p => new Vector2(p.X, p.Z)).ToArray();
        m.Uv2 = v.Select(p => new Vector2(p.Z, -p.X)).ToArray();
        m.Bindposes = [Matrix4x4.CreateScale(2)];
        return m;
    }

    /// <summary>
    /// A null given mesh asks for a fresh build. Setting up the builder here, not through
    /// MeshBuildUtil.BuildThreaded, lets a test choose the worker limit and the hook.
    /// </summary>
    static QXMesh Threaded(Mesh m, QXMesh? given, int workers, Action<MeshBuildThreaded.ThreadData>? hook = null) =>
        new MeshBuildThreaded { m = m, _qxmesh = given, workerLimit = workers, beforeFaceRange = hook }.BuildThreaded();

    /// <summary>
    /// Puts the smaller vertex ID first, so an edge from 7 to 3 and one from 3 to 7 both give (3,
    /// 7).
    /// </summary>
    static (int, int) Pair(QXMesh.Edge e) => (Math.Min(e.Vertex0.Traits.ID, e.Vertex1.Traits.ID), Math.Max(e.Vertex0.Traits.ID, e.Vertex1.Traits.ID));

    /// <summary>The threaded result against the one-thread build: everything but the quad pairs, the order of edges and
    /// each edge's direction.</summary>
    static void AssertAsBuilt(QXMesh want, QXMesh got)
    {
        Assert.True(got.isBuilt);
        Assert.Equal(want.vertexCount, got.vertexCount);
        Assert.Equal(want.Vertices.Select(x => x?.Traits.ID), got.Vertices.Select(x => x?.Traits.ID));
        // Zip stops at the shorter list, which is why the ID sequences are compared whole before
        // this loop.
        foreach (var (w, g) in want.Vertices.Zip(got.Vertices))
        {
            if (w == null) { Assert.Null(g); continue; }
            Assert.Equal((w.Traits.hashCode, w.Traits.position, w.Traits.Normal, w.Traits.uv, w.Traits.uv1, w.Traits.uv2, w.Traits.color, w.Traits.tangent),
                (g.Traits.hashCode, g.Traits.position, g.Traits.Normal, g.Traits.uv, g.Traits.uv1, g.Traits.uv2, g.Traits.color, g.Traits.tangent));
            // Sorted by ID because link order may differ between the builds; a missing or doubled
            // link still shows.
            Assert.Equal(w.Neighbours.Select(n => n.Traits.ID).Order(), g.Neighbours.Select(n => n.Traits.ID).Order());
            Assert.Equal(w.Faces.Select(f => f.Traits.ID).Order(), g.Faces.Select(f => f.Traits.ID).Order());
        }
        Assert.Equal(want.RVKeys, got.RVKeys);
        Assert.Equal(want.RVVals.Select(x => x.buffer), got.RVVals.Select(x => x.buffer));
        // Each buffer lists the mesh vertices welded at one position, and its IDs must ascend.
        Assert.All(got.RVVals, x => Assert.Equal(x.buffer.Order(), x.buffer));
        Assert.Equal(want.relatedVertices.Keys.Order(), got.relatedVertices.Keys.Order());
        foreach (var k in want.relatedVertices.Keys) Assert.Equal(want.relatedVertices[k].vert.Traits.ID, got.relatedVertices[k].vert.Traits.ID);
        Assert.Equal(want.Faces.Count, got.Faces.Count);
        foreach (var (w, g) in want.Faces.Zip(got.Faces))
        {
            Assert.Equal((w.Traits.ID, w.Traits.subMeshIndex, w.Traits.subMeshTriID), (g.Traits.ID, g.Traits.subMeshIndex, g.Traits.subMeshTriID));
            Assert.Equal(w.Vertices.Select(x => x.Traits.ID), g.Vertices.Select(x => x.Traits.ID));
            // Not sorted: a face must list its edges in the same order as in the one-thread build,
            // though an edge's endpoints may be swapped.
            Assert.Equal(w.Edges.Select(Pair), g.Edges.Select(Pair));
            Assert.Equal(w.Element!.Index, g.Element!.Index);
            Assert.Equal(-1, g.quadMatch);
        }
        Assert.Equal(want.Edges.Select(Pair).Order(), got.Edges.Select(Pair).Order());
        // The edge order is free, but each Index has to be the edge's own place in the list, from
        // 0 without gaps.
        Assert.Equal(Enumerable.Range(0, got.Edges.Count), got.Edges.Select(e => e.Index));
        Assert.All(got.Edges, e => Assert.Equal(want.Edges.First(x => Pair(x) == Pair(e)).Faces.Select(f => f.Traits.ID).Order(), e.Faces.Select(f => f.Traits.ID).Order()));
        Assert.Equal(want.Elements.Select(e => (e.Index, string.Join(",", e.Faces.Select(f => f.Traits.ID)))),
            got.Elements.Select(e => (e.Index, string.Join(",", e.Faces.Select(f => f.Traits.ID)))));
        Assert.Equal(want.bindposes, got.bindposes);
    }

    public static TheoryData<int, int> Cases()
    {
        var d = new TheoryData<int, int>();
        // One worker runs the threaded path without overlap. Add takes the seed first to match the
        // test's parameters; both are int, so a swap would still compile.
        foreach (int workers in new[] { 1, 2, 8, Environment.ProcessorCount })
            foreach (int seed in new[] { 1, 2 })
                d.Add(seed, workers);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThreadedBuild_EqualsTheOneThreadBuild_FreshAndRebuilt(int seed, int workers)
    {
        var m = Seamed(seed);
        var seen = new HashSet<(int, ThreadPriority)>();
        // active counts the hooks running now and most keeps the highest count seen. Workers share
        // both, so they change them only through Interlocked.
        int active = 0, most = 0;
        var fresh = Threaded(m, null, workers, _ =>
        {
            lock (seen) seen.Add((Environment.CurrentManagedThreadId, Thread.CurrentThread.Priority));
            int now = Interlocked.Increment(ref active);
            int was;
            // Raises most to now without losing a higher value from another worker. If most
            // changed between the read and the exchange, the loop reads it again; with now = 2 and
            // most already 3 it stops at once.
            while (now > (was = Volatile.Read(ref most)) && Interlocked.CompareExchange(ref most, now, was) != was) { }
            Thread.SpinWait(20_000); // long enough for ranges running side by side to overlap here
            Interlocked.Decrement(ref active);
        });
        AssertAsBuilt(MeshBuildUtil.Build(m, null), fresh);
        // The face ranges ran on at most the allowed workers at once (the pool may hand a range to another thread
        // later), none raised above normal priority.
        Assert.InRange(most, 1, workers);
        Assert.All(seen, s => Assert.Equal(ThreadPriority.Normal, s.Item2));
        // Face IDs run on from one submesh to the next, so with n triangles in submesh 0 the first
        // face of submesh 1 has ID n.
        Assert.Equal(m.GetTriangles(0).Length / 3, fresh.Faces.First(f => f.Traits.subMeshIndex == 1).Traits.ID);

        // A rebuild from changed triangle lists keeps the welding and replaces faces, edges and elements.
        var welded = fresh.Vertices.ToList();
        var changed = Seamed(seed);
        // The two submeshes trade lists. Cutting two indices breaks the last triangle and leaves
        // one stray corner, which makes no face.
        changed.SetTriangles(m.GetTriangles(1)[..^2], 0);
        changed.SetTriangles(m.GetTriangles(0), 1);
        var rebuilt = Threaded(changed, fresh, workers);
        Assert.Same(fresh, rebuilt);
        Assert.All(rebuilt.Vertices, v => Assert.Contains(v, welded));
        // The expected mesh takes the same two steps, build and then rebuild, because a rebuild
        // keeps the welding of the first build.
        AssertAsBuilt(MeshBuildUtil.Build(changed, MeshBuildUtil.Build(m, null)), rebuilt);
    }

    [Fact]
    public void ThreadedBuild_OfOneVertex_AndOfAMeshWithoutChannels()
    {
        var one = new Mesh("one") { Vertices = [new Vector3(1, 2, 3)] };
        one.SetTriangles(Array.Empty<int>(), 0);
        var built = MeshBuildUtil.BuildThreaded(one, null);
        AssertAsBuilt(MeshBuildUtil.Build(one, null), built);
        Assert.Single(built.Vertices);

        var bare = PolyEditFixtures.Octahedron();
        bare.Normals = [];
        var plain = MeshBuildUtil.BuildThreaded(bare, null);
        // Without normals in the mesh, each vertex falls back to (0, 0, 1).
        Assert.All(plain.Vertices, v => Assert.Equal(new Vector3(0, 0, 1), v.Traits.Normal));
        AssertAsBuilt(MeshBuildUtil.Build(bare, null), plain);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ATriangleRepeatingACorner_StillBuildsAsTheOneThreadBuild(int workers)
    {
        // A corner met twice (here through a seam copy of the same position) makes the faces link one by one.
        var m = Seamed(5);
        var tris = m.GetTriangles(0);
        // Both name column 3 of the seam row. copy is 72 - 9 + 3 = 66; original uses integer
        // division, 63 / 2 = 31, 31 / 9 = 3, 3 * 9 = 27, and gives 30. They weld to one vertex, so
        // the added triangle has two distinct corners.
        int copy = m.VertexCount - 9 + 3, original = 7 * 9 / 2 / 9 * 9 + 3;
        m.SetTriangles([.. tris, original, copy, 0], 0);
        var want = MeshBuildUtil.Build(m, null);
        AssertAsBuilt(want, Threaded(m, null, workers));
        // want is handed to Build as its given mesh only after the line above has compared it.
        AssertAsBuilt(MeshBuildUtil.Build(m, want), Threaded(m, MeshBuildUtil.Build(m, null), workers));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void ARebuildOfTheOneThreadBuildsMesh_EqualsItsOwnRebuild(int workers)
    {
        // The given mesh's vertices come from the one-thread build's flat records; the rebuild's links replace theirs.
        var m = Seamed(6);
        var changed = Seamed(6);
        changed.SetTriangles(m.GetTriangles(1), 0);
        changed.SetTriangles(m.GetTriangles(0)[3..], 1);
        var given = MeshBuildUtil.Build(m, null);
        var rebuilt = Threaded(changed, given, workers);
        Assert.Same(given, rebuilt);
        AssertAsBuilt(MeshBuildUtil.Build(changed, MeshBuildUtil.Build(m, null)), rebuilt);
        // The links must agree both ways: each face a vertex lists has that same vertex among its
        // corners.
        Assert.All(rebuilt.Vertices, v => Assert.All(v.Faces, f => Assert.Contains(v, f.Vertices)));
    }

    [Fact]
    public void AFaceRange_LeavesOutATrailingIncompleteTriangle()
    {
        // An engine mesh drops such corners itself, so the range is given directly.
        var m = PolyEditFixtures.Octahedron();
        var q = new QXMesh(m);
        // ProcessMesh is called on its own here, so the vertices its corner indices point to are
        // set by hand.
        var b = new MeshBuildThreaded { m = m, _qxmesh = q, vertices = [new(new VertexTrait(0)), new(new VertexTrait(1)), new(new VertexTrait(2))] };
        var element = new QXMesh.Element();
        // The range covers corners 0 to 4: the full triangle 0, 1, 2 and two left over. custom3
        // comes back as the submesh index and custom4 as the first face's ID.
        b.ProcessMesh(new MeshBuildThreaded.ThreadData(0, 5) { custom = element, custom2 = [0, 1, 2, 2, 1], custom3 = 1, custom4 = 7, _qxmesh = q });
        var f = Assert.Single(q.Faces);
        Assert.Equal((7, 1, 0), (f.Traits.ID, f.Traits.subMeshIndex, f.Traits.subMeshTriID));
        Assert.Same(element, f.Element);
        Assert.Equal(3, q.Edges.Count);
        Assert.Equal(1, b.finishedCount);
    }

    [Fact]
    public void AddRelatedVertex_DecidesAgainWhetherThePositionIsRegistered()
    {
        var m = PolyEditFixtures.Octahedron();
        var q = new QXMesh(m);
        var b = new MeshBuildThreaded { m = m, _qxmesh = q };
        QXMesh.Vertex V(int id) => new(new VertexTrait(id) { hashCode = 42 });
        var first = V(3);
        b.AddRelatedVertex(first, true);                   // the flag only reports what the caller saw
        b.AddRelatedVertex(V(5), false);
        b.AddRelatedVertex(V(5), true);
        // ID 5 was added twice, once with each flag value, yet appears once, and the first vertex
        // still stands for the position.
        Assert.Equal([3, 5], q.relatedVertices[42].buffer);
        Assert.Same(first, q.relatedVertices[42].vert);
        Assert.Equal([first], q.Vertices);
        Assert.Equal([42], q.RVKeys);
    }

    [Fact]
    public void EachUvChannel_ComesFromItsOwn()
    {
        var m = Seamed(3);
        var q = MeshBuildUtil.BuildThreaded(m, null);
        // Vertex 5 lies at x = 0.5 and z = 0, so its uv is (0.5, 0) and its uv2 is (0, -0.5).
        var v = q.Vertices[5];
        Assert.Equal(m.Uv[5], v.Traits.uv);
        Assert.Equal(m.Uv2[5], v.Traits.uv2);
        Assert.NotEqual(v.Traits.uv, v.Traits.uv2);
    }

    [Fact]
    public void HashRestore_StampsEachEntrysVertex_AndSortsCompareById()
    {
        var q = MeshBuildUtil.BuildThreaded(PolyEditFixtures.Octahedron(), null);
        foreach (var v in q.Vertices) v.Traits.hashCode = 0;
        // The hashes were cleared first, so the values compared below can only come from this
        // call, which gives the vertex of entry i the key at i.
        MeshBuildThreaded.RestoreHashes(q);
        Assert.Equal(q.RVKeys, q.RVVals.Select(b => b.vert.Traits.hashCode));
        var (a, b) = (q.Faces[0], q.Faces[1]);
        Assert.Equal((-1, 0, 1), (MeshBuildThreaded.CompareFaces(a, b), MeshBuildThreaded.CompareFaces(a, a), MeshBuildThreaded.CompareFaces(b, a)));
        Assert.Equal(-1, MeshBuildThreaded.CompareVertices(q.Vertices[0], q.Vertices[1]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AFailingFaceWorker_ReachesTheCaller_AndLeavesARebuildUnbuilt(int workers)
    {
        var m = Seamed(4);
        var boom = new InvalidOperationException("face range failed");
        // Throws only in the range that ends at the last corner of submesh 1, so other ranges may
        // have run already.
        void Hook(MeshBuildThreaded.ThreadData d) { if (d.custom3 == 1 && d.end == d.custom2!.Length) throw boom; }
        var builder = new MeshBuildThreaded { m = m, workerLimit = workers, beforeFaceRange = Hook };
        // Assert.Throws accepts only this exact type, so the exception must arrive as the same
        // object and not wrapped in an AggregateException.
        Assert.Same(boom, Assert.Throws<InvalidOperationException>(() => builder.BuildThreaded()));
        Assert.Equal(-1, builder.finishedCount);
        Assert.Same(boom, builder.ex);

        var given = MeshBuildUtil.Build(m, null);
        Assert.Same(boom, Assert.Throws<InvalidOperationException>(() => Threaded(m, given, workers, Hook)));
        Assert.False(given.isBuilt);
    }
}
