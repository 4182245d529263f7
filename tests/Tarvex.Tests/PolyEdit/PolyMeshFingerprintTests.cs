/*
 * Guards the polygon mesh code against changed results in two ways. The first test runs five
 * meshes through import, refresh, picking, extrude, connect and restore, feeds every stage into
 * one running hash, and compares the final digest with a stored constant. The second builds seeded
 * random grids and checks that MergeCoplanar returns the same rings, in the same order, as
 * MergeCoplanarGeneral. Both depend on repeatable input, so the order of hashing and of random
 * draws is part of the expectation.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;

namespace Tarvex.Tests.PolyEdit;

/// <summary>Pins the exact outputs of the rebuild, triangulation, grouping, refresh, picking and a few operations, so
/// speed work on them cannot change a bit.</summary>
[Collection("Statics")]
public class PolyMeshFingerprintTests
{
    /// <summary>
    /// An order-sensitive 64-bit FNV-1a style hash that mixes a whole 32-bit word per step instead
    /// of a byte, so its digests differ from standard FNV-1a. The multiplication relies on ulong
    /// overflow wrapping.
    /// </summary>
    sealed class Hash
    {
        ulong _h = 14695981039346656037UL;
        public void Add(int v) { _h = (_h ^ (uint)v) * 1099511628211UL; }
        /// <summary>
        /// Hashes the raw bits, so even 0 and -0, which compare equal, give different digests.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
        public override string ToString() => _h.ToString("x16");
    }

    /// <summary>
    /// Needs at least one face and a built CachedMesh. The -1 and -2 markers separate faces from
    /// shared groups, so moving an index from one list to the next changes the digest.
    /// </summary>
    static void AddPoly(Hash h, PolyMesh pm)
    {
        foreach (var v in pm.Vertices) { h.Add(v.Position); h.Add(v.Normal); h.Add(v.Tangent); h.Add(v.Uv0); h.Add(v.Uv1); }
        foreach (var f in pm.Faces) { h.Add(-1); h.Add(f.SubmeshIndex); foreach (var i in f.Indexes) h.Add(i); }
        foreach (var g in pm.SharedVertices) { h.Add(-2); foreach (var i in g) h.Add(i); }
        foreach (var i in pm.SharedVertexLookup) h.Add(i);
        var m = pm.CachedMesh!;
        h.Add(m.SubMeshCount);
        for (int s = 0; s < m.SubMeshCount; s++) foreach (var i in m.GetTriangles(s)) h.Add(i);
        foreach (var p in m.VerticesSpan) h.Add(p);
        foreach (var f in pm.Faces) foreach (var i in pm.TriangleIndexesOf(f)) h.Add(i);
        h.Add(pm.FacesOfEdge(PolyMesh.EdgesOf(pm.Faces[0])[0]).Count);
    }

    // An L-shaped hexagon (concave) and a pentagon, as triangles sharing indices, beside a welded strip.
    static Mesh Mixed()
    {
        var v = new List<Vector3>
        {
            new(0, 0, 0), new(0, 0, 2), new(1, 0, 2), new(1, 0, 1), new(2, 0, 1), new(2, 0, 0),
            new(3, 0, 0), new(3, 0, 1), new(3.5f, 0.2f, 1.5f), new(4, 0, 1), new(4, 0, 0),
        };
        // Both outlines are fans, from vertex 0 (four triangles) and vertex 6 (three). They share
        // no vertex, and vertex 8 is raised to 0.2, so the pentagon is not flat.
        var t = new List<int> { 0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 6, 7, 8, 6, 8, 9, 6, 9, 10 };
        var m = new Mesh("mixed") { Vertices = v.ToArray() };
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    [Fact]
    public void Rebuild_refresh_pick_and_operations_keep_their_exact_outputs()
    {
        using var objects = new ObjectsScope();
        var (_, part, state) = ObjectsScope.Editable("part", Vector3.Zero);
        state.selected = true;
        var filter = part.GetComponent<MeshFilter>()!;
        // One hash spans all the meshes, so a mismatch does not tell which mesh or stage changed.
        var h = new Hash();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0.03f, 1, 0.04f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        foreach (var mesh in new[] { Octahedron(), GridOf(12, 9), QuadSoup(7, 5), Mixed(), Primitives.Cube() })
        {
            filter.SharedMesh = mesh;
            var pm = PolyMeshImporter.Import(part)!;
            AddPoly(h, pm);
            foreach (var f in pm.Faces.Where((_, i) => i % 3 == 0)) f.ManualUV = false;
            pm.Refresh();
            AddPoly(h, pm);
            var hit = PolyFacePicker.PickFace(cam, new Vector2(320, 240), pm);
            h.Add(hit == null ? -1 : pm.Faces.IndexOf(hit));
            // Taken after the ManualUV change and the refresh, so both operations start from that
            // same state.
            var start = pm.Snapshot();
            // ToList fixes the selection before the operation can alter Faces.
            pm.ExtrudeFaces(pm.Faces.Take(Math.Min(5, pm.Faces.Count)).ToList(), 0.01f);
            // AddPoly also reads CachedMesh, so ToMesh runs after each edit or restore and before
            // hashing.
            pm.ToMesh();
            AddPoly(h, pm);
            pm.Restore(start);
            pm.ConnectFaces(pm.Faces.Take(Math.Min(4, pm.Faces.Count)).ToList());
            pm.ToMesh();
            AddPoly(h, pm);
            pm.Restore(start);
            pm.ToMesh();
            AddPoly(h, pm);
        }
        Assert.Equal("41191cf12721f75b", h.ToString());
    }
    // Triangles of a welded grid, some rows bent out of plane, in a shuffled order.
    static (List<(int A, int B, int C, int Sub)> Tris, PolyVertex[] Verts) Bent(int cols, int rows, int seed, bool shuffle)
    {
        var rnd = new Random(seed);
        var v = new PolyVertex[cols * rows];
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
                v[z * cols + x] = PolyMesh.NewVertex(new Vector3(x, z % 4 == 3 ? 0.3f * rnd.Next(3) : 0, z));
        var t = new List<(int, int, int, int)>();
        for (int z = 0; z < rows - 1; z++)
            for (int x = 0; x < cols - 1; x++)
            {
                // Either diagonal keeps the same winding, so two neighbouring triangles run their
                // shared edge in opposite directions.
                int a = z * cols + x, b = a + 1, c = a + cols, d = c + 1;
                if (rnd.Next(2) == 0) { t.Add((a, c, b, 0)); t.Add((b, c, d, 0)); }
                else { t.Add((a, c, d, 0)); t.Add((a, d, b, 0)); }
            }
        if (shuffle) t = t.OrderBy(_ => rnd.Next()).ToList();
        return (t, v);
    }

    /// <summary>
    /// The 2 by 2 grid has no row with z % 4 == 3 and stays flat, with two triangles. A 12 by 9
    /// grid can bend rows 3 and 7 and has 2 * 11 * 8 = 176.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 1, false)]
    [InlineData(12, 9, 2, false)]
    [InlineData(12, 9, 3, true)]
    [InlineData(40, 31, 4, true)]
    [InlineData(61, 5, 5, false)]
    public void CoplanarRejoin_GivesTheRingsOfTheGeneralForm(int cols, int rows, int seed, bool shuffle)
    {
        var (tris, verts) = Bent(cols, rows, seed, shuffle);
        var set = new ArraySegment<int>(Enumerable.Range(0, tris.Count).ToArray());
        // One slot per vertex, all -1 on entry. The check after the merge confirms they are -1
        // again, which the second call below relies on.
        var scratch = Enumerable.Repeat(-1, verts.Length).ToArray();
        var fast = PolyMesh.MergeCoplanar(set, tris, verts, scratch);
        var general = PolyMesh.MergeCoplanarGeneral(set, tris, verts);
        // Proves that something was merged, so the comparison is not just between untouched
        // triangles.
        Assert.True(fast.Count < tris.Count);
        Assert.Equal(general.Count, fast.Count);
        for (int i = 0; i < fast.Count; i++) Assert.Equal(general[i], fast[i]);
        Assert.All(scratch, x => Assert.Equal(-1, x));
        // A directed edge held twice (a triangle wound against its neighbour) takes the general form.
        tris.Add((tris[0].B, tris[0].A, verts.Length - 1, 0));
        // The earlier segment stops before the added triangle, so the index set is rebuilt to
        // include it.
        set = new ArraySegment<int>(Enumerable.Range(0, tris.Count).ToArray());
        Assert.Equal(PolyMesh.MergeCoplanarGeneral(set, tris, verts), PolyMesh.MergeCoplanar(set, tris, verts, scratch));
    }
}
