/*
 * Runs mesh operations on generated spheres, folds their output into a 64-bit hash and compares it
 * with a recorded constant, so a change in one float bit or in the order of a list shows up.
 * TwoPartSphere supplies the input, AddIncidence or Hash.Add(Mesh) walks the result, and Check
 * returns text instead of asserting, so one run can report several mismatches. Tests that use
 * scene objects hold an ObjectsScope and pass data through statics such as PaintVerts.plane, so
 * the inputs must be set before the operation is called. The last test records no constant: it
 * compares repeated runs with each other.
 */
using System.Numerics;
using Plexa;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.PolyEdit;

/// <summary>
/// Fingerprints of the results of the incidence build, the plain extrude, subdivision by edge, the extraction and the
/// merge, taken from the straightforward forms these operations started as: a faster path must give the same bits.
/// </summary>
[Collection("Statics")]
public class OutputFingerprintTests
{
    /// <summary>
    /// Running FNV-1a style hash that takes a whole 32-bit value per step instead of a byte. Each
    /// step depends on the one before, so the order of the Add calls is part of the recorded value:
    /// reordering them changes the constants even if the meshes are the same.
    /// </summary>
    sealed class Hash
    {
        public ulong H = 14695981039346656037UL;
        /// <summary>
        /// The product wraps at 64 bits. A negative marker such as -1 goes in as 4294967295, which
        /// no real vertex index reaches.
        /// </summary>
        public void Add(int x) { H = (H ^ (uint)x) * 1099511628211UL; }
        /// <summary>
        /// Hashes the bit pattern, so 0 and -0 count as different although == calls them equal.
        /// </summary>
        public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));
        public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }

        /// <summary>
        /// Takes the vertex count, the channels, then the submeshes. The -1 before each submesh
        /// keeps the borders in the hash: moving a triangle from the end of one submesh to the
        /// start of the next leaves the flat index list the same but changes the result.
        /// </summary>
        public void Add(Mesh m)
        {
            Add(m.VertexCount);
            foreach (var p in m.VerticesSpan) Add(p);
            foreach (var p in m.NormalsSpan) Add(p);
            foreach (var p in m.TangentsSpan) Add(p);
            foreach (var c in m.ColorsSpan) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
            for (int ch = 0; ch < 4; ch++) foreach (var u in m.GetUVSpan(ch)) Add(u);
            Add(m.SubMeshCount);
            for (int s = 0; s < m.SubMeshCount; s++) { Add(-1); foreach (int i in m.GetIndicesSpan(s)) Add(i); }
        }
    }

    /// <summary>
    /// Returns an empty string on a match, otherwise the label and the hash actually found. Callers
    /// join these strings and assert that the total length is zero, so the loop over the cases runs
    /// to its end before the test fails.
    /// </summary>
    static string Check(ulong expected, Hash h, string what) =>
        expected == h.H ? "" : FormattableString.Invariant($"{what} {h.H}; ");

    /// <summary>A sphere with a UV seam and a second submesh holding every fifth triangle, colours and UV3 varying.</summary>
    static Mesh TwoPartSphere(int segments, int rings)
    {
        var m = Primitives.Sphere(0.5f, segments, rings);
        var tris = m.Triangles;
        var a = new List<int>();
        var b = new List<int>();
        // Triangles 0, 5, 10 and so on go to the second list. With ten triangles, 0 and 5 land in
        // submesh 1 and the other eight in submesh 0, each list keeping its original order.
        for (int t = 0; t < tris.Length / 3; t++) (t % 5 == 0 ? b : a).AddRange(tris.AsSpan(3 * t, 3).ToArray());
        // Both lists are filled from the old triangle array before the submesh count changes, and
        // the count is raised before submesh 1 is written.
        m.SubMeshCount = 2;
        m.SetTriangles(a.ToArray(), 0);
        m.SetTriangles(b.ToArray(), 1);
        var v = m.Vertices;
        // Adding 0.5 moves coordinates from -0.5..0.5 into 0..1, so colours differ from vertex to
        // vertex and a mixed-up copy shows in the hash.
        m.Colors = v.Select(p => new Color(p.X + 0.5f, p.Y + 0.5f, p.Z + 0.5f, 1)).ToArray();
        m.SetUVs(2, v.Select(p => new Vector2(p.Y, p.Z)).ToArray());
        return m;
    }

    /// <summary>
    /// Hashes the incidence structure in list order: vertices, faces, edges, elements, then the RV
    /// table. The result therefore holds the order of neighbours and faces, not just which ones are
    /// linked.
    /// </summary>
    static void AddIncidence(Hash h, QXMesh q)
    {
        h.Add(q.vertexCount); h.Add(q.vertices.Count); h.Add(q.faces.Count); h.Add(q.edges.Count); h.Add(q.elements.Count);
        foreach (var v in q.vertices)
        {
            // An empty vertex slot is hashed as -7 rather than skipped silently, so its place in
            // the list still counts.
            if (v == null) { h.Add(-7); continue; }
            var t = v.Traits;
            h.Add(t.ID); h.Add(t.hashCode); h.Add(t.position); h.Add(t.Normal); h.Add(t.uv); h.Add(t.uv2); h.Add(t.tangent);
            // The markers -2, -3 and -4 separate lists of varying length. Without them, faces {1}
            // with edges {2, 3} would hash the same as faces {1, 2} with edges {3}.
            h.Add(-2); foreach (var f in v.faces) h.Add(f.Traits.ID);
            h.Add(-3); foreach (var e in v.edges) h.Add(e.Index);
            h.Add(-4); foreach (var n in v.neighbours) h.Add(n.Traits.ID);
        }
        foreach (var f in q.faces)
        {
            // Each face must already belong to an element here; a null Element would throw instead
            // of being hashed.
            h.Add(f.Traits.ID); h.Add(f.Traits.subMeshIndex); h.Add(f.Traits.subMeshTriID); h.Add(f.quadMatch); h.Add(f.Element!.Index);
            foreach (var v in f.vertices) h.Add(v.Traits.ID);
            foreach (var e in f.edges) h.Add(e.Index);
            foreach (int o in f.edgeOrientation) h.Add(o);
        }
        foreach (var e in q.edges)
        {
            h.Add(e.Index); h.Add(e.Vertex0.Traits.ID); h.Add(e.Vertex1.Traits.ID);
            h.Add(-5); foreach (var f in e.faces) h.Add(f.Traits.ID);
        }
        foreach (var el in q.elements) { h.Add(el.Index); h.Add(el.faces.Count); foreach (var f in el.faces) h.Add(f.Traits.ID); }
        // RVKeys and RVVals are parallel lists: entry i of one belongs to entry i of the other.
        for (int i = 0; i < q.RVKeys.Count; i++)
        {
            h.Add(q.RVKeys[i]); h.Add(q.RVVals[i].vert.Traits.ID);
            foreach (int x in q.RVVals[i].buffer) h.Add(x);
        }
    }

    [Fact]
    public void IncidenceBuild_AndRebuild_GiveTheRecordedTopology()
    {
        var fails = "";
        // Small (serial keys) and large (parallel keys) meshes; a rebuild of the large one after moving a vertex.
        foreach (var (segments, rings, expected) in new[] { (24, 16, 11903151382441321465UL), (160, 110, 7044647863176566433UL) })
        {
            var m = TwoPartSphere(segments, rings);
            // One hash spans the first build and the rebuild, so a mismatch does not tell which of
            // the two changed.
            var h = new Hash();
            var q = MeshBuildUtil.Build(m, null);
            AddIncidence(h, q);
            var v = m.Vertices;
            // Shifts one vertex by 0.01 along X and writes the array back, which gives the rebuild
            // different positions over unchanged triangles.
            v[5] += new Vector3(0.01f, 0, 0);
            m.Vertices = v;
            // Passing q makes the build refill the existing structure. The return value is not
            // used; q itself is hashed again, so leftovers from the first build would show.
            MeshBuildUtil.Build(m, q);
            AddIncidence(h, q);
            fails += Check(expected, h, $"build {segments}x{rings}");
        }
        Assert.True(fails.Length == 0, fails);
    }

    [Fact]
    public void PlainExtrude_GivesTheRecordedMesh()
    {
        using var scope = new ObjectsScope();
        var fails = "";
        // The list handed to ExtrudeNow starts at 100 and holds 40 or 900 consecutive numbers: 100
        // to 139, or 100 to 999.
        foreach (var (count, expected) in new[] { (40, 737692071802447964UL), (900, 2133765045061862285UL) })
        {
            var (root, part, state) = ObjectsScope.Editable("part", Vector3.Zero);
            part.GetComponent<MeshFilter>()!.SharedMesh = TwoPartSphere(40, 30);
            state.selected = true;
            EditMode.ExtrudeNow(part, Enumerable.Range(100, count).ToList());
            var h = new Hash();
            h.Add(part.GetComponent<MeshFilter>()!.SharedMesh!);
            // The selection left in the PaintVerts statics is part of the record too. The -9 keeps
            // the end of selectedtris apart from the start of holdv.
            foreach (int t in PaintVerts.selectedtris) h.Add(t);
            h.Add(-9);
            foreach (int t in PaintVerts.holdv) h.Add(t);
            fails += Check(expected, h, $"extrude {count}");
            // Removes this round's object before the next count builds its own, so the second case
            // starts from a fresh part.
            SceneObject.DestroyImmediate(root);
        }
        Assert.True(fails.Length == 0, fails);
    }

    [Fact]
    public void SubdivideByEdge_GivesTheRecordedMesh()
    {
        var fails = "";
        foreach (var (every, threshold, expected) in new[] { (1, 0.001f, 16763969658990601962UL), (3, 0.001f, 17898833588270738330UL), (2, 0.05f, 2640651904975416847UL) })
        {
            var m = TwoPartSphere(60, 40);
            // Tangents are computed before the subdivision, so the hash also covers how the
            // operation carries them over to its result.
            m.RecalculateTangents();
            // Lists the triangles whose index divides by the step: 1 lists them all, 3 lists 0, 3,
            // 6 and so on. Partial lists leave subdivided triangles next to unlisted ones.
            var listed = Enumerable.Range(0, m.TriangleCount).Where(t => t % every == 0).ToArray();
            TriangleTools.SubdivideByEdge(m, listed, true, threshold);
            var h = new Hash();
            h.Add(m);
            // Formatted with the invariant culture so that the threshold reads 0.001 in the
            // message on a machine that writes decimal commas.
            fails += Check(expected, h, FormattableString.Invariant($"subdivide {every} {threshold}"));
        }
        Assert.True(fails.Length == 0, fails);
    }

    [Fact]
    public void ExtractAndMerge_GiveTheRecordedMeshes()
    {
        var fails = "";
        // The extraction and the merge each get their own scope, closed before the next one opens,
        // while the failure text is kept outside both.
        using (var scope = new ObjectsScope())
        {
            var (_, part, _) = ObjectsScope.Editable("part", new Vector3(1, 0, 0));
            var mesh = TwoPartSphere(80, 60);
            var v = mesh.Vertices;
            // Splits the sphere by height: X of this channel is 0 above Y 0.1 and 1 at or below
            // it, so the extraction meets both values.
            mesh.Uv4 = v.Select(p => new Vector2(p.Y > 0.1f ? 0 : 1, 1)).ToArray();
            part.GetComponent<MeshFilter>()!.SharedMesh = mesh;
            PaintVerts.plane = part;
            SculptEngine.maskWeight = 0.8f;
            var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
            engine.ftc = new SceneObject("Client").AddComponent<FileTransferClient>();
            var panels = new SceneObject("Panels").AddComponent<UIPanelManager>();
            // The bound is inclusive, so 46 panels exist and indices 0 to 45 are valid when
            // ExtractBrushed runs.
            for (int i = 0; i <= 45; i++) panels.panels.Add(new Panel("Panel" + i));
            SculptEngine.ExtractBrushed();
            var h = new Hash();
            // Read through PaintVerts.plane after the call and not through part, so the hash
            // follows whatever object the extraction left as the current one.
            h.Add(PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!);
            fails += Check(4432528419188730180UL, h, "extract");
        }
        using (var scope = new ObjectsScope())
        {
            SceneObject? first = null;
            for (int i = 0; i < 3; i++)
            {
                // The three parts are placed 0.6 apart on X, with 50, 60 and 70 segments, so that
                // no two inputs have the same tessellation.
                var (_, part, state) = ObjectsScope.Editable("p" + i, new Vector3(0.6f * i, 0, 0));
                part.GetComponent<MeshFilter>()!.SharedMesh = TwoPartSphere(50 + 10 * i, 40);
                state.selected = true;
                first ??= part;
            }
            PaintVerts.plane = first;
            SculptEngine.VoxelMerge();
            scope.Engine.Frames(2);
            // The normals, which the editable set-up rewrites after the merge, are left out of this record (the next test
            // holds them to the same bits run after run); the tangents, taken from the merge's own normals, are in.
            var mm = PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!;
            // The channels are listed by hand because Hash.Add(Mesh) would take in the normals.
            // This record also uses the flat triangle list, so submesh borders are not part of it.
            var h = new Hash();
            h.Add(mm.VertexCount);
            foreach (var p in mm.VerticesSpan) h.Add(p);
            foreach (var p in mm.TangentsSpan) h.Add(p);
            foreach (var c in mm.ColorsSpan) { h.Add(c.R); h.Add(c.G); h.Add(c.B); h.Add(c.A); }
            for (int ch = 0; ch < 4; ch++) foreach (var u in mm.GetUVSpan(ch)) h.Add(u);
            foreach (int i in mm.TrianglesSpan) h.Add(i);
            fails += Check(1635060554346833938UL, h, "merge");
        }
        Assert.True(fails.Length == 0, fails);
    }

    [Fact]
    public void Merge_NormalsAfterTheEditableSetUp_AreTheSameBitsEveryRun()
    {
        // Builds the whole scene anew on each call. The normals are read before the using
        // declaration closes the scope on return.
        Vector3[] MergedNormals()
        {
            using var scope = new ObjectsScope();
            SceneObject? first = null;
            for (int i = 0; i < 3; i++)
            {
                var (_, part, state) = ObjectsScope.Editable("p" + i, new Vector3(0.6f * i, 0, 0));
                part.GetComponent<MeshFilter>()!.SharedMesh = TwoPartSphere(90 + 10 * i, 60);
                state.selected = true;
                first ??= part;
            }
            PaintVerts.plane = first;
            SculptEngine.VoxelMerge();
            scope.Engine.Frames(2);
            return PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!.Normals;
        }
        var once = MergedNormals();
        // The first result is the reference and three further runs are held against it, so a
        // difference that depends on timing gets several chances to appear.
        for (int run = 0; run < 3; run++)
        {
            var again = MergedNormals();
            Assert.Equal(once.Length, again.Length);
            // Compares bit patterns and counts the differing normals. Float equality would accept
            // 0 against -0 and reject a NaN that is the same in both runs. The length check above
            // keeps the indexing in range.
            int differ = 0;
            for (int i = 0; i < once.Length; i++)
                if (BitConverter.SingleToInt32Bits(once[i].X) != BitConverter.SingleToInt32Bits(again[i].X)
                    || BitConverter.SingleToInt32Bits(once[i].Y) != BitConverter.SingleToInt32Bits(again[i].Y)
                    || BitConverter.SingleToInt32Bits(once[i].Z) != BitConverter.SingleToInt32Bits(again[i].Z)) differ++;
            Assert.True(differ == 0, $"run {run}: {differ} of {once.Length} normals differ");
        }
    }
}
