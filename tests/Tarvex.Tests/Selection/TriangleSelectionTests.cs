/*
 * Checks what PaintVerts does with selected triangles: extraction, split, copy, cut, new
 * submeshes, deletion and the double-sided copy. Most tests build a small strip with distinct
 * values per vertex, make it the active object, fill the static selectedtris and call one
 * operation, then read the meshes back from the scene. Large spheres cover the code that works in
 * blocks, against plain one-pass references written here. Triangle numbers run on across
 * submeshes, and the operations hand out selected triangles from the highest to the lowest within
 * each submesh.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Router;

namespace Tarvex.Tests.Selection;

/// <summary>Extraction of selected triangles, deletion with vertex compaction, and the double-sided copy.</summary>
[Collection("Statics")]
public class TriangleSelectionTests : PaintVertsTestBase
{
    // A 3 × 1 strip of quads: 8 vertices, 6 triangles, with every channel.
    static Mesh Strip()
    {
        var m = new Mesh("Strip");
        var v = new Vector3[8];
        for (int i = 0; i < 4; i++) { v[i] = new Vector3(i, 0, 0); v[4 + i] = new Vector3(i, 1, 0); }
        m.SetVertices(v);
        var tris = new List<int>();
        // Quad i gives triangles 2i and 2i + 1. For i = 1 these are (1, 5, 2) and (2, 5, 6), with
        // the bottom row numbered 0 to 3 and the top row 4 to 7.
        for (int i = 0; i < 3; i++) tris.AddRange([i, 4 + i, i + 1, i + 1, 4 + i, 5 + i]);
        m.SetTriangles(tris.ToArray(), 0);
        m.RecalculateNormals();
        m.Uv = v.Select(p => new Vector2(p.X / 3, p.Y)).ToArray();
        // UV channel 3 is the one read back as Uv4. Its values and the colours differ for each
        // vertex, so a channel that is renumbered wrongly shows up.
        m.SetUVs(3, v.Select((p, i) => new Vector2(i * 0.1f, 1)).ToArray());
        m.Colors = v.Select((p, i) => new Color(i / 8f, 0, 0, 1)).ToArray();
        return m;
    }

    [Fact]
    public void Extraction_ReverseOrder_UnmatchedStays()
    {
        var m = Strip();
        var sel = new List<int> { 1, 4, 99 };
        var (kept, got) = PaintVerts.ExtractSelected(m, sel, true);
        var t = m.Triangles;
        // Triangle 4 comes out before triangle 1.
        Assert.Equal(t.Skip(12).Take(3).Concat(t.Skip(3).Take(3)), got[0]);
        // The strip has 18 indices, and two matched triangles take out 6.
        Assert.Equal(12, kept[0].Count);
        // The list passed in is changed: matched entries are removed, and 99, which names no
        // triangle, stays.
        Assert.Equal([99], sel);
    }

    // The matching as a pairwise scan: going down each submesh's triangles, a triangle takes the last entry still in the
    // selection whose triangle has the same corners.
    static (List<List<int>> kept, List<List<int>> got, List<int> left) PairwiseReference(Mesh mesh, List<int> selection)
    {
        var sel = new List<int>(selection);
        var kept = new List<List<int>>();
        var got = new List<List<int>>();
        // Counts the indices of the submeshes already done, which turns a mesh-wide triangle
        // number into a place inside the current submesh.
        int before = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetIndices(s);
            // Gives each entry the corners of its triangle, or a triple of -1 that no real
            // triangle has when it lies outside this submesh. With 6 indices before, entry 3
            // starts at 9 - 6 = 3, the second triangle here. The long product keeps large entries
            // from overflowing.
            var keys = sel.Select(e => 3L * e - before is var at && e >= 0 && at >= 0 && at + 2 < t.Length ? (t[at], t[at + 1], t[at + 2]) : (-1, -1, -1)).ToList();
            var taken = new bool[sel.Count];
            var matched = new bool[t.Length / 3];
            var g = new List<int>();
            for (int i = t.Length / 3 - 1; i >= 0; i--)
                for (int j = sel.Count - 1; j >= 0; j--)
                {
                    // Corners are compared, not numbers, so a triangle may use up an entry that
                    // named another triangle with the same corners. Each entry serves once.
                    if (taken[j] || keys[j] != (t[3 * i], t[3 * i + 1], t[3 * i + 2])) continue;
                    taken[j] = matched[i] = true;
                    g.AddRange([t[3 * i], t[3 * i + 1], t[3 * i + 2]]);
                    break;
                }
            // Indices behind the last whole triangle have no matched flag and are kept.
            kept.Add(Enumerable.Range(0, t.Length).Where(k => k / 3 >= matched.Length || !matched[k / 3]).Select(k => t[k]).ToList());
            got.Add(g);
            // What was not matched goes on to the next submesh, where its corners are looked up
            // afresh.
            sel = sel.Where((_, j) => !taken[j]).ToList();
            before += t.Length;
        }
        return (kept, got, sel);
    }

    // Two submeshes of over 20k triangles each (matched in blocks over the cores) with repeated corner triples, also
    // across blocks and submeshes; a selection with repeats, misses and entries past the end.
    [Fact]
    public void LargeMesh_ExtractionAndSplit_MatchThePairwiseScan()
    {
        var m = Primitives.Sphere(1, 210, 100);
        m.IndexFormat = IndexFormat.UInt32;
        var all = m.Triangles;
        // Dividing before multiplying makes half a multiple of three, so the cut falls between two
        // triangles.
        int tris = all.Length / 3, half = tris / 2 * 3;
        // Triangles that repeat the corners of another one.
        foreach (var (copy, of) in new[] { (30000, 5), (16390, 16383), (100, 20000), (tris - 1, 7), (20001, 20000) })
            for (int k = 0; k < 3; k++) all[3 * copy + k] = all[3 * of + k];
        m.SubMeshCount = 2;
        m.SetTriangles(all[..half], 0);
        m.SetTriangles(all[half..], 1);
        m.Colors = Enumerable.Range(0, m.VertexCount).Select(i => new Color(i % 9 / 9f, 0, 1, 1)).ToArray();
        // The added entries bring repeats and the three that can match nothing: -1, tris and tris
        // + 5.
        var selection = Enumerable.Range(0, 700).Select(i => i * 59 % tris).Concat([5, 5, 20000, 7, -1, tris, tris + 5, 16383, 30000, 100]).ToList();

        var (refKept, refGot, refLeft) = PairwiseReference(m, selection);
        // The extraction shortens the list it is given, so it gets a copy and the selection stays
        // whole for the split below.
        var sel = new List<int>(selection);
        var (kept, got) = PaintVerts.ExtractSelected(m, sel, true);
        Assert.Equal(refLeft, sel);
        Assert.Equal(refKept, kept);
        Assert.Equal(refGot, got);
        // Guards the test data itself: without leftovers the comparison of unmatched entries would
        // prove nothing.
        Assert.True(refLeft.Count >= 3, "some entries stay unmatched");

        var obj = Active(m);
        PaintVerts.selectedtris.AddRange(selection);
        PaintVerts.SplitMesh();
        var src = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(refKept[0], src.GetTriangles(0));
        Assert.Equal(refKept[1], src.GetTriangles(1));
        Assert.Equal(m.Colors, src.Colors);
        Assert.Equal(refLeft, PaintVerts.selectedtris);
        var part = obj.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // The new part takes the extracted corners of submesh 0 and then of submesh 1. Each corner
        // becomes its own vertex, so the part's index list simply counts up from 0.
        var corners = refGot[0].Concat(refGot[1]).ToArray();
        Assert.Equal(corners.Select(i => m.VerticesSpan[i]), part.Vertices);
        Assert.Equal(corners.Select(i => m.ColorsSpan[i]), part.Colors);
        Assert.Equal(corners.Select(i => m.Uv[i]), part.Uv);
        Assert.Equal(Enumerable.Range(0, corners.Length), part.Triangles);
    }

    // Large enough to be written in blocks over the cores; the bounds, taken from the blocks, are those of one pass.
    [Fact]
    public void DoubleSided_LargeMesh_BoundsOfOnePass()
    {
        var m = Primitives.Sphere(1, 300, 150);
        var v = m.Vertices;
        // The two extremes, y = 3 and x = -2, stand far apart in the array, so bounds that miss a
        // block would come out too small.
        v[40000] = new Vector3(-0f, 3, 0);
        v[3] = new Vector3(-2, 0, 0);
        m.SetVertices(v);
        var root = new SceneObject("Root");
        var part = new SceneObject("Part");
        part.Transform.SetParent(root.Transform, false);
        part.AddComponent<MeshFilter>().SharedMesh = m;
        PaintVerts.ApplyDoubleSidedMesh(root);
        var d = part.GetComponent<MeshFilter>()!.SharedMesh!;
        // Read before RecalculateBounds replaces them, so the comparison is between the bounds set
        // by the operation and those of a fresh pass.
        var b = d.Bounds;
        d.RecalculateBounds();
        Assert.Equal(d.Bounds, b);
        Assert.Equal(new Vector3(-2, -1, -1), b.Min);
        Assert.Equal(2 * m.VertexCount, d.VertexCount);
    }

    // Several pieces per channel and per index list (the front and back parts of each cut at arbitrary places), against
    // the plain doubling bit for bit: normals with zeros, -0 and NaN negated by sign, two- and four-component UVs,
    // colours, tangents, bone weights and bind poses, two submeshes.
    [Fact]
    public void DoubleSided_LargeMeshWithEveryChannel_EqualsThePlainDoubling()
    {
        var m = Primitives.Sphere(1, 520, 260);
        int n = m.VertexCount;
        m.IndexFormat = IndexFormat.UInt32;
        var t = m.Triangles;
        // Half of the triangles, rounded down, plus one more, in indices. The value is a multiple
        // of three.
        int half = t.Length / 6 * 3 + 3;
        m.SubMeshCount = 2;
        m.SetTriangles(t[..half], 0);
        m.SetTriangles(t[half..], 1);
        var normals = m.Normals;
        normals[7] = new Vector3(0, -0f, float.NaN);
        // Infinity, a subnormal number and a negative zero are values that a negation by
        // arithmetic, or one that flushes tiny numbers, could change.
        normals[n - 1] = new Vector3(float.NegativeInfinity, 1e-40f, -0f);
        m.Normals = normals;
        m.RecalculateTangents();
        m.Colors = Enumerable.Range(0, n).Select(i => new Color(i % 7 / 7f, 0.5f, 0.2f, i % 3)).ToArray();
        m.SetUVs(1, Enumerable.Range(0, n).Select(i => new Vector4(i, -i, i % 11, 0.5f)).ToArray());
        m.SetUVs(3, Enumerable.Range(0, n).Select(i => new Vector2(i % 5, 1)).ToArray());
        m.BoneWeights = Enumerable.Range(0, n).Select(i => new BoneWeight { BoneIndex0 = i % 4, Weight0 = 1 }).ToArray();
        // Bind poses belong to bones, four here to match the bone indices 0 to 3, so they are
        // expected once and not doubled.
        m.Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 2, 3), Matrix4x4.CreateScale(2), Matrix4x4.Identity];
        var root = new SceneObject("Root");
        var part = new SceneObject("Part");
        part.Transform.SetParent(root.Transform, false);
        part.AddComponent<MeshFilter>().SharedMesh = m;
        PaintVerts.ApplyDoubleSidedMesh(root);
        var d = part.GetComponent<MeshFilter>()!.SharedMesh!;
        // Guards the size of the test: doubled positions at 12 bytes each must pass 2 MiB, which
        // needs more than 87,381 vertices.
        Assert.True(2 * n * 12 > 2 << 20, "positions span several pieces");
        // Compares raw bytes, since 0 and -0 are equal as numbers and a lost sign would go unseen.
        static byte[] Bits<T>(IEnumerable<T> items) where T : unmanaged => System.Runtime.InteropServices.MemoryMarshal.AsBytes(items.ToArray().AsSpan()).ToArray();
        Assert.Equal(Bits(m.Vertices.Concat(m.Vertices)), Bits(d.Vertices));
        Assert.Equal(Bits(normals.Concat(normals.Select(x => -x))), Bits(d.Normals));
        Assert.Equal(Bits(m.Tangents.Concat(m.Tangents)), Bits(d.Tangents));
        Assert.Equal(Bits(m.Colors.Concat(m.Colors)), Bits(d.Colors));
        for (int ch = 0; ch < 4; ch++)
        {
            Assert.Equal(m.GetUVDimension(ch), d.GetUVDimension(ch));
            Assert.Equal(Bits(m.GetUVSpan(ch).ToArray().Concat(m.GetUVSpan(ch).ToArray())), Bits(d.GetUVSpan(ch).ToArray()));
        }
        Assert.Equal(m.BoneWeights.Concat(m.BoneWeights), d.BoneWeights);
        Assert.Equal(m.Bindposes, d.Bindposes);
        Assert.Equal(2, d.SubMeshCount);
        for (int sub = 0; sub < 2; sub++)
        {
            var f = m.GetTriangles(sub);
            var back = new List<int>();
            // The back of (a, b, c) is (a, c, b) moved up by n: swapping two corners turns the
            // winding, and the offset points at the second half of the vertices.
            for (int i = 0; i < f.Length; i += 3) back.AddRange([f[i] + n, f[i + 2] + n, f[i + 1] + n]);
            Assert.Equal(f.Concat(back), d.GetTriangles(sub));
        }
        var b = d.Bounds;
        d.RecalculateBounds();
        Assert.Equal(d.Bounds, b);
    }

    [Fact]
    public void DeleteSelectedTriangles_AroundAVertex_RemovesItAndRenumbersEveryChannel()
    {
        var m = Strip();
        var obj = Active(m);
        // Vertex 0 is used by triangle 0 only.
        PaintVerts.DeleteSelectedTriangles(m, [0]);
        var r = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(m, r);
        Assert.Equal(7, r.VertexCount);
        Assert.Equal(m.Vertices.Skip(1), r.Vertices);
        Assert.Equal(m.Colors.Skip(1), r.Colors);
        Assert.Equal(m.Uv4.Skip(1), r.Uv4);
        // The strip sets no tangents of its own, yet the result has one for each remaining vertex.
        Assert.Equal(7, r.Tangents.Length);
        // Triangle 0 is (0, 4, 1). Vertices 4 and 1 are still used by triangle 1, so vertex 0
        // alone goes and every remaining index drops by one.
        Assert.Equal(m.Triangles.Skip(3).Select(i => i - 1), r.Triangles);
    }

    [Fact]
    public void ApplyDoubleSidedMesh_DoublesWithReversedWindingNegatedNormals_CarriesEveryChannel()
    {
        var m = Strip();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<MeshFilter>().SharedMesh = m;
        PaintVerts.ApplyDoubleSidedMesh(root);
        var r = child.GetComponent<MeshFilter>()!.SharedMesh!;
        int v = m.VertexCount;
        Assert.Equal(2 * v, r.VertexCount);
        Assert.Equal(2 * m.Triangles.Length, r.Triangles.Length);
        var t = m.Triangles;
        var rt = r.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.Equal([t[i], t[i + 1], t[i + 2]], rt[i..(i + 3)]);
            // Back triangles follow after all the front ones in the same order. With v = 8, the
            // triangle (0, 4, 1) has the back (8, 9, 12).
            Assert.Equal([t[i] + v, t[i + 2] + v, t[i + 1] + v], rt[(t.Length + i)..(t.Length + i + 3)]);
        }
        var n = m.Normals;
        var rn = r.Normals;
        for (int i = 0; i < v; i++) { Assert.Equal(n[i], rn[i]); Assert.Equal(-n[i], rn[v + i]); }
        Assert.Equal(m.Colors.Concat(m.Colors), r.Colors);
        Assert.Equal(m.Uv4.Concat(m.Uv4), r.Uv4);
        Assert.Equal(m.Uv.Concat(m.Uv), r.Uv);
    }

    // The strip as two submeshes: triangles 0-1 in the first, 2-5 in the second.
    static Mesh TwoSubmeshStrip()
    {
        var m = Strip();
        var t = m.Triangles;
        m.SubMeshCount = 2;
        m.SetTriangles(t[..6], 0);
        m.SetTriangles(t[6..], 1);
        return m;
    }

    /// <summary>
    /// Gives the active object a moved and scaled parent and its own offset, turn and uneven scale,
    /// so an operation that leaves out one of these transforms or applies it twice puts its
    /// vertices elsewhere.
    /// </summary>
    static SceneObject Posed(Mesh m)
    {
        var obj = Active(m);
        obj.Transform.Parent!.Position = new Vector3(1, 2, 3);
        obj.Transform.Parent.LocalScale = new Vector3(2, 2, 2);
        obj.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        obj.Transform.LocalScale = new Vector3(1, 3, 1);
        return obj;
    }

    static void NearlyEqual(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} vs {b}");

    [Fact]
    public void SplitMesh_OneTriangle_ChildWithEveryChannelAtIdentityPose_UnmatchedStays()
    {
        var m = Strip();
        var obj = Posed(m);
        PaintVerts.selectedtris.AddRange([2, 77]);
        PaintVerts.SplitMesh();
        var src = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(m.VertexCount, src.VertexCount);
        Assert.Equal(m.Uv4, src.Uv4);
        Assert.Equal(m.Colors, src.Colors);
        // Triangle 2 covers indices 6 to 8, and just these are missing from the source; its
        // vertices are kept even where no triangle uses them.
        Assert.Equal(m.Triangles[..6].Concat(m.Triangles[9..]), src.Triangles);
        Assert.Equal([77], PaintVerts.selectedtris);
        var child = obj.Transform.GetChild(0).SceneObject;
        Assert.Equal("New Object", child.Name);
        // The part's vertices stay in the source's local space, so the child needs an identity
        // pose under the source to keep them in place.
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Assert.NotNull(child.GetComponent<BoxCollider>());
        Assert.NotNull(child.GetComponent<statusholder>());
        var part = child.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("New Mesh", part.Name);
        var corners = m.Triangles[6..9];
        Assert.Equal([0, 1, 2], part.Triangles);
        Assert.Equal(corners.Select(i => m.Vertices[i]), part.Vertices);
        Assert.Equal(corners.Select(i => m.Colors[i]), part.Colors);
        Assert.Equal(corners.Select(i => m.Uv4[i]), part.Uv4);
        Assert.Equal(corners.Select(i => m.Normals[i]), part.Normals);
        // World positions unchanged by the split (the scale is not applied twice).
        NearlyEqual(obj.Transform.TransformPoint(m.Vertices[corners[0]]), child.Transform.TransformPoint(part.Vertices[0]));
    }

    [Fact]
    public void SplitMesh_WholeSubmesh_DropsItWithItsMaterial_CreateSubMesh_AppendsDiffuse()
    {
        var m = TwoSubmeshStrip();
        var obj = Active(m);
        var a = new Material(Shader.Find("Tarvex/Lit")!, "A");
        var b = new Material(Shader.Find("Tarvex/Lit")!, "B");
        obj.AddComponent<MeshRenderer>().SharedMaterials = [a, b];
        // Triangles 0 and 1 are the whole first submesh. An emptied submesh is dropped together
        // with its material, so B moves up to slot 0 and still belongs to the same triangles.
        PaintVerts.selectedtris.AddRange([0, 1]);
        PaintVerts.SplitMesh();
        var src = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(1, src.SubMeshCount);
        Assert.Equal(m.GetTriangles(1), src.GetTriangles(0));
        Assert.Equal([b], obj.GetComponent<MeshRenderer>()!.SharedMaterials);
        // Corners of both triangles, the later triangle first.
        var part = obj.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(m.Triangles[3..6].Concat(m.Triangles[..3]).Select(i => m.Vertices[i]), part.Vertices);

        // One submesh: kept triangles with the old material, then the selected ones with a new Diffuse material.
        var one = Strip();
        var o2 = Active(one);
        o2.AddComponent<MeshRenderer>().SharedMaterials = [a];
        PaintVerts.selectedtris.Clear();
        PaintVerts.selectedtris.AddRange([1, 3]);
        PaintVerts.CreateSubMesh();
        var r = o2.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, r.SubMeshCount);
        var t = one.Triangles;
        // Triangles 0, 2, 4 and 5 keep their order in the old submesh; the selected ones follow in
        // the new submesh as 3 and then 1.
        Assert.Equal(t[..3].Concat(t[6..9]).Concat(t[12..]), r.GetTriangles(0));
        Assert.Equal(t[9..12].Concat(t[3..6]), r.GetTriangles(1));
        Assert.Equal(one.Uv4, r.Uv4);
        var mats = o2.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(2, mats.Length);
        Assert.Same(a, mats[0]);
        Assert.Equal("Diffuse", mats[1]!.Shader.Name);
        // Unlike the split, this call leaves the selection as it was.
        Assert.Equal([1, 3], PaintVerts.selectedtris);
    }

    [Fact]
    public void CopyMesh_CopyKeepsSourceAndSelection_RootAtWorldBoundsCentre_EmptyClosesBusyIndicator()
    {
        var m = TwoSubmeshStrip();
        var obj = Posed(m);
        var before = m.Vertices;
        // Triangle 4 lies in the second submesh and triangle 0 in the first, so each submesh gives
        // the copy one triangle.
        PaintVerts.selectedtris.AddRange([4, 0]);
        PaintVerts.holdv.AddRange([1, 2]);
        var spin = new Panel();
        AppMessages.radialspin = spin;
        spin.Open = true;
        PaintVerts.CopyMesh(false);
        Assert.False(spin.Open);
        Assert.Equal(before, obj.GetComponent<MeshFilter>()!.Mesh!.Vertices);
        Assert.Equal(m.Triangles, obj.GetComponent<MeshFilter>()!.Mesh!.Triangles);
        Assert.Equal([4, 0], PaintVerts.selectedtris);
        Assert.Equal([1, 2], PaintVerts.holdv);
        var root = SceneObject.FindAllWithTag("Parent").Single(p => p.Name == "Parent");
        var copy = root.Transform.GetChild(0).SceneObject;
        var cm = copy.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, cm.SubMeshCount);
        Assert.Equal([0, 1, 2], cm.GetTriangles(0));
        Assert.Equal([3, 4, 5], cm.GetTriangles(1));
        // The copy's vertices follow submesh order, triangle 0 before triangle 4, although the
        // selection lists them the other way round.
        Assert.Equal(m.Triangles[..3].Concat(m.Triangles[12..15]).Select(i => m.Colors[i]), cm.Colors);
        // World pose kept: each copied corner sits where its source vertex is.
        NearlyEqual(obj.Transform.TransformPoint(m.Vertices[m.Triangles[12]]), copy.Transform.TransformPoint(cm.Vertices[3]));
        // The new root stands at the centre of the copied part in world space, not at the pivot of
        // the source.
        NearlyEqual(copy.Transform.TransformPoint(cm.Bounds.Center), root.Transform.Position);

        // An empty selection changes nothing and still closes the busy indicator.
        PaintVerts.selectedtris.Clear();
        spin.Open = true;
        int roots = SceneObject.FindAllWithTag("Parent").Length;
        // Asks for a cut with nothing selected; the count of tagged roots shows that no empty copy
        // was made.
        PaintVerts.CopyMesh(true);
        Assert.False(spin.Open);
        Assert.Equal(roots, SceneObject.FindAllWithTag("Parent").Length);
    }

    [Fact]
    public void CopyMesh_Cut_RemovesTrianglesAndEmptiesSelection_TextureModeMaterial()
    {
        var m = Strip();
        var obj = Posed(m);
        // In paint mode the copy's material is built from these static holders, so they have to be
        // set before the call.
        MainGui.paintmode = true;
        var tex = new Texture2D(4, 4);
        MainGui.checkuvbackup = tex;
        MainGui.bumpMapMaterialHolder = new Material(Shader.Find("Tarvex/Lit")!, "Bump");
        PaintVerts.selectedtris.AddRange([5, 2]);
        PaintVerts.holdv.Add(3);
        PaintVerts.CopyMesh(true);
        var src = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(4, src.TriangleCount);
        Assert.Empty(PaintVerts.selectedtris);
        Assert.Empty(PaintVerts.holdv);
        var root = obj.Transform.Root;
        // The cut part hangs under the same root as the source, where it is the other child.
        var copy = Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject).Single(o => o != obj);
        var cm = copy.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(6, cm.VertexCount);
        // The highest selected triangle, 5, comes first, so vertex 0 of the copy is the corner at
        // index 15 of the source.
        NearlyEqual(obj.Transform.TransformPoint(m.Vertices[m.Triangles[15]]), copy.Transform.TransformPoint(cm.Vertices[0]));
        var mat = copy.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The copy must own its material and texture: sharing either would let a later change to
        // one object show on the other.
        Assert.NotSame(MainGui.bumpMapMaterialHolder, mat);
        Assert.NotNull(mat.MainTexture);
        Assert.NotSame(tex, mat.MainTexture);
    }

    [Fact]
    public void CreateSubMeshes_NewObjectAtActivePose_KeptThenSelected_ActiveUnchanged()
    {
        var m = TwoSubmeshStrip();
        var obj = Posed(m);
        PaintVerts.selectedtris.AddRange([0, 3]);
        PaintVerts.CreateSubMeshes();
        Assert.Same(m, obj.GetComponent<MeshFilter>()!.SharedMesh);
        var root = obj.Transform.Root;
        var made = Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject).Single(o => o != obj);
        var n = made.GetComponent<MeshFilter>()!.SharedMesh!;
        var t = m.Triangles;
        // Each of the two submeshes yields a kept part and a selected part. The kept parts come
        // first, so selected triangle 0 forms submesh 2 and triangle 3 forms submesh 3.
        Assert.Equal(4, n.SubMeshCount);
        Assert.Equal(t[3..6], n.GetTriangles(0));
        Assert.Equal(t[6..9].Concat(t[12..]), n.GetTriangles(1));
        Assert.Equal(t[..3], n.GetTriangles(2));
        Assert.Equal(t[9..12], n.GetTriangles(3));
        Assert.Equal(m.Colors, n.Colors);
        // The new mesh keeps the full vertex list, so index 5 names the same vertex in both and
        // can be compared in world space.
        NearlyEqual(obj.Transform.TransformPoint(m.Vertices[5]), made.Transform.TransformPoint(n.Vertices[5]));
    }

    [Fact]
    public void SplitAndCopy_MeshWithoutNormalsOrUvs_CarryWhatItHas()
    {
        var m = new Mesh("Bare");
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        m.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        var obj = Active(m);
        PaintVerts.selectedtris.AddRange([1, 0]);
        // The copy runs first because it leaves the selection alone, while the split after it uses
        // the selection up.
        PaintVerts.CopyMesh(false);
        PaintVerts.SplitMesh();
        var part = obj.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(6, part.VertexCount);
        // A channel the source lacks stays empty in the part, while its six vertices come from two
        // triangles of three corners.
        Assert.Empty(part.Normals);
        Assert.Empty(part.Uv);
        Assert.Empty(PaintVerts.selectedtris);
    }
}
