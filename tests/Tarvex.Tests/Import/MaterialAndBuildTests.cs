/*
 * Checks the path from MTL and OBJ text to finished scene objects through ObjImporterSimple.
 * Material text becomes one dictionary per newmtl, textures are placed into those dictionaries,
 * and their values are then applied to materials; geometry text becomes records that a builder
 * turns into meshes. Build covers the synchronous builder, while the task forms advance with the
 * engine's frames, so tests step them with Pump or a counted loop. Tests that make engine objects
 * open a HeadlessEngine first and keep it until they end. The last test checks tangent sums
 * against a serial loop.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Import;

/// <summary>The MTL reader, texture placement, material application and the scene-object builder.</summary>
[Collection("Statics")]
public class MaterialAndBuildTests
{
    static Dictionary<string, object?>[] Mtl(string text) => ObjImporterSimple.ImportMaterialSpecs(text);
    static Color Diffuse(string text) => (Color)Mtl(text)[0]["diffuse"]!;

    /// <summary>
    /// Tr is one minus the opacity, so 0.25 gives 0.75, but a d line wins over it whichever comes
    /// first. With no Kd line the colour is white, and a Kd read after d must not reset the alpha.
    /// </summary>
    [Theory]
    [InlineData("newmtl a\nKd 1 0 0\nd 0.5\n", 1, 0, 0, 0.5f)]
    [InlineData("newmtl a\nd 0.5\nKd 1 0 0\n", 1, 0, 0, 0.5f)]
    [InlineData("newmtl a\nKd 1 0 0\nTr 0\n", 1, 0, 0, 1f)]
    [InlineData("newmtl a\nKd 1 0 0\nTr 0.25\n", 1, 0, 0, 0.75f)]
    [InlineData("newmtl a\nd 0.5\nTr 0.9\n", 1, 1, 1, 0.5f)]
    [InlineData("newmtl a\nTr 0.9\nd 0.5\n", 1, 1, 1, 0.5f)]
    [InlineData("newmtl a\nKd\t0.5  0.25 1\n", 0.5f, 0.25f, 1, 1f)]
    public void Opacity_DWinsTrIsItsComplementKdKeepsAlpha(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Diffuse(text));

    [Fact]
    public void Records_KeysOnlyWhereDeclared()
    {
        // A value before the first newmtl has no record to go to and is dropped.
        Assert.Empty(Mtl("Kd 1 0 0\n"));
        // The three materials cover values that set no key (Ns 0, an unreadable d), a value that
        // does (Ns 4 gives 1/4 = 0.25), and a name whose space and # must be kept instead of
        // starting a comment.
        var specs = Mtl("# c\nnewmtl first\nNs 0\nd abc\nnewmtl second\nNs 4\nmap_d alpha.png\nnewmtl Material #2\nMl 0.3\n");
        Assert.Equal(3, specs.Length);
        Assert.False(specs[0].ContainsKey("diffuse"));
        Assert.False(specs[0].ContainsKey("specularity"));
        Assert.Equal(Color.White, specs[1]["diffuse"]);
        Assert.Equal(0.25f, specs[1]["specularity"]);
        Assert.False(specs[1].ContainsKey("mainTexName"));
        Assert.Equal("Material #2", specs[2]["name"]);
        Assert.Equal(0.3f, specs[2]["Metallic"]);
    }

    /// <summary>
    /// The file name is what remains after the options and their arguments, so it may hold spaces:
    /// -s 2 2 1 and -o 0.5 0 0 are passed over and "my tex.png" stays whole.
    /// </summary>
    [Theory]
    [InlineData("map_Kd -s 2 2 1 -o 0.5 0 0 my tex.png", "mainTexName", "my tex.png")]
    [InlineData("map_Bump -bm 0.3 n.png", "bumpTexName", "n.png")]
    [InlineData("bump n.png", "bumpTexName", "n.png")]
    [InlineData("map_bump -clamp on -imfchan r b.png", "bumpTexName", "b.png")]
    [InlineData("map_Ka cap.png", "matCapTexName", "cap.png")]
    [InlineData("map_Kd -mm 0 1 -type sphere x.png", "mainTexName", "x.png")]
    public void MapValues_SkipOptions(string line, string key, string name) =>
        Assert.Equal(name, Mtl("newmtl a\n" + line + "\n")[0][key]);

    // 40,000 options on one map line (360 KB): read in one pass, allocating less than four times the text.
    [Theory]
    [InlineData("-s 1 1 1 ")]
    [InlineData("-o 0.5 -clamp on ")]
    [InlineData("-mm 0 1 -type sphere ")]
    public void ManyMapOptions_AreReadInOnePass_WithBoundedMemory(string option)
    {
        var sb = new System.Text.StringBuilder("newmtl a\nKd 1 0 0\nmap_Kd ");
        for (int i = 0; i < 40_000; i++) sb.Append(option);
        string text = sb.Append("my tex.png\nmap_bump ").Append(' ', 100_000).Append("n.png\n").ToString();
        ObjImporterSimple.ImportMaterialSpecs("newmtl w\nmap_Kd -s 1 1 1 w.png\n"); // warm
        // The counter covers this thread only, so the reader's work is measured because it happens
        // inside the call.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var specs = Mtl(text);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("my tex.png", specs[0]["mainTexName"]);
        Assert.Equal("n.png", specs[0]["bumpTexName"]);
        // Four bytes a character is the size of two copies of the UTF-16 text, so copying the rest
        // of the line at each option would far exceed it.
        Assert.True(allocated < 4L * text.Length, $"{allocated} bytes for {text.Length} characters");
    }

    [Fact]
    public void Textures_ByNameAndByOrder()
    {
        using var _ = new HeadlessEngine();
        var t1 = new Texture2D(1, 1); var t2 = new Texture2D(1, 1);
        var specs = Mtl("newmtl a\nmap_Kd main.png\nmap_bump bump.png\nmap_Ka cap.png\n");
        // The array is used up in the order main, bump, so the cap map is left without a texture
        // and gets no key at all.
        ObjImporterSimple.PutTexturesInMaterialSpecs(specs, [t1, t2]);
        Assert.Same(t1, specs[0]["mainTex"]);
        Assert.Same(t2, specs[0]["bumpTex"]);
        Assert.False(specs[0].ContainsKey("matCapTex"));
        var byName = Mtl("newmtl a\nmap_Kd main.png\n");
        ObjImporterSimple.PutTexturesInMaterialSpecs(byName, new Dictionary<string, Texture2D> { ["main.png"] = t2 });
        Assert.Same(t2, byName[0]["mainTex"]);
    }

    [Fact]
    public void DuplicateNames_AreAppliedInOrder()
    {
        using var _ = new HeadlessEngine();
        var m = new Material(Shader.Find("Standard")!, "a");
        // Both records named a match the material and the later one overwrites the earlier, so red
        // becomes green; b is passed over because its name differs.
        ObjImporterSimple.PutMaterialSpecsInMaterial(m, Mtl("newmtl a\nKd 1 0 0\nnewmtl a\nKd 0 1 0\nnewmtl b\nKd 0 0 1\n"));
        Assert.Equal(new Color(0, 1, 0, 1), m.GetColor("_Color"));
    }

    /// <summary>
    /// Parses with both flags on and builds with an identity transform. A null mtl means no
    /// material values, and the text must yield an object because a null result is not handled.
    /// </summary>
    static SceneObject Build(string obj, bool rightHanded = true, string? mtl = null) =>
        ObjImporterSimple.MakeSceneObject(ObjImporterSimple.ImportGeometry(obj, true, true), ObjImporterSimple.ImportMaterialSpecs(mtl),
            Quaternion.Identity, Vector3.One, Vector3.Zero, rightHanded)!;

    /// <summary>
    /// Looks only at the object itself. A build with several groups puts its meshes on the
    /// children, so pass a child there.
    /// </summary>
    static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshFilter>()!.SharedMesh!;

    [Fact]
    public void Builder_NamesMirrorAndWinding()
    {
        using var _ = new HeadlessEngine();
        var one = Build("o Top\nv 1 2 3\nv 0 1 0\nv 0 0 1\nvn 1 0 0\nf 1//1 2//1 3//1\n");
        Assert.Equal("Top", one.Name);
        var m = MeshOf(one);
        // (0, 1, 2) is stored as (1, 0, 2): renumbered in order of first use, old vertex 1 comes first.
        Assert.Equal([0, 1, 2], m.Triangles);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 1, 0), m.Vertices[0]));
        // x is negated for a right-handed source, in positions and normals alike. A mirror alone
        // would turn each face over; swapping two corners turns it back.
        Assert.Equal(new Vector3(-1, 2, 3), m.Vertices[1]);
        Assert.Equal(new Vector3(-1, 0, 0), m.Normals[1]);
        Assert.Equal("mat0", one.GetComponent<Renderer>()!.SharedMaterials[0]!.Name);

        // Shared welded vertices are copied into each group; no normals in the file: recalculated.
        var two = Build("v 0 0 0\nv 1 0 0\nv 0 1 0\nv 1 1 0\nf 1 2 3\ng B\nf 2 4 3\n");
        // The faces before g B have no name and get obj0. Vertices 2 and 3 serve both triangles,
        // so each mesh holds its own three, six in all for four in the file.
        Assert.Equal(["obj0", "B"], two.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.All(two.Transform.Children, c => Assert.Equal(3, MeshOf(c.SceneObject).VertexCount));
        Assert.All(two.Transform.Children, c => Assert.All(MeshOf(c.SceneObject).Normals, n => Assert.True(MathF.Abs(n.Length() - 1) < 1e-4f)));
    }

    [Fact]
    public void Builder_IndexWidthAndRecalculatedNormals()
    {
        using var _ = new HeadlessEngine();
        // 65,000 vertices still fit the 16-bit format here; one more switches the mesh to 32-bit
        // indices.
        foreach (var (count, format) in new[] { (65000, IndexFormat.UInt16), (65001, IndexFormat.UInt32) })
        {
            var sb = new System.Text.StringBuilder();
            // A grid 300 wide gives each vertex its own position, so none can merge and the count
            // stays exact.
            for (int i = 0; i < count; i++) sb.Append("v ").Append(i % 300).Append(' ').Append(i / 300).Append(" 0\n");
            // Three consecutive vertices in one row lie on a line, so most of these triangles have
            // no area, and the text has no UVs. The tangents must still come out finite.
            for (int i = 1; i + 2 <= count; i++) sb.Append("f ").Append(i).Append(' ').Append(i + 1).Append(' ').Append(i + 2).Append('\n');
            var m = MeshOf(Build(sb.ToString(), false));
            Assert.Equal(count, m.VertexCount);
            Assert.Equal(format, m.IndexFormat);
            Assert.All(m.Tangents, t => Assert.True(float.IsFinite(t.X + t.Y + t.Z + t.W)));
        }
    }

    [Fact]
    public async Task Builder_AppliesMaterialValuesAndOnlyTheAsyncFormTransforms()
    {
        using var e = new HeadlessEngine();
        var obj = "v 1 0 0\nv 0 1 0\nv 0 0 1\nusemtl red\nf 1 2 3\n";
        var sync = Build(obj, false, "newmtl red\nKd 1 0 0\n");
        Assert.Equal("red", sync.GetComponent<Renderer>()!.SharedMaterials[0]!.Name);
        Assert.Equal(new Color(1, 0, 0, 1), sync.GetComponent<Renderer>()!.SharedMaterials[0]!.GetColor("_Color"));
        Assert.Equal(new Vector3(1, 0, 0), MeshOf(sync).Vertices[0]);

        var task = ObjImporterSimple.MakeSceneObjectAsync(ObjImporterSimple.ImportGeometry(obj, false, false), null,
            Rotation.Euler(0, 90, 0), new Vector3(2, 2, 2), new Vector3(1, 0, 0), false);
        for (int i = 0; i < 5 && !task.IsCompleted; i++) e.Frames(1);
        Assert.True(task.IsCompletedSuccessfully);
        var moved = MeshOf((await task)!).Vertices[0];
        // The order is rotation, then scale, then offset; scaling last would double the offset as
        // well.
        var expected = Vector3.Transform(new Vector3(1, 0, 0), Rotation.Euler(0, 90, 0)) * 2 + new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(expected, moved) < 1e-4f, moved.ToString());
    }

    [Fact]
    public void Pipelines_CallBackAfterReadyAndEndOnFailure()
    {
        using var e = new HeadlessEngine();
        SceneObject? got = null;
        int calledAt = -1, start = Time.FrameCount;
        var t = ObjImporterSimple.ImportInBackground("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", null, null, o => { got = o; calledAt = Time.FrameCount; }, false, false, false);
        Pump(e, t);
        // calledAt starts at -1, so a callback that never ran fails here too.
        Assert.True(calledAt - start >= 3, $"called at frame {calledAt - start}");
        Assert.Equal("mat0", got!.GetComponent<Renderer>()!.SharedMaterials[0]!.Name);

        // Two at once keep their own tables; a refused text ends its routine with the error, result uncalled.
        SceneObject? a = null, b = null;
        bool refusedCalled = false;
        var ta = ObjImporterSimple.ImportInBackground((object)"o A\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n"u8.ToArray(), null, null, Quaternion.Identity, Vector3.One, Vector3.Zero, o => a = o, false, false, false, null);
        var tb = ObjImporterSimple.ImportInBackgroundAsync("o B\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", null, null, Quaternion.Identity, Vector3.One, Vector3.Zero, o => b = o, false, false, false);
        var tc = ObjImporterSimple.ImportInBackground((object)"\0\0garbage"u8.ToArray(), null, null, Quaternion.Identity, Vector3.One, Vector3.Zero, _ => refusedCalled = true, false, false, false, new ImportOutcome { file = "x.obj" });
        // A parse started ahead (off the main thread), then given to the task form: the same steps on its records.
        SceneObject? c = null;
        ObjImporterSimple.BackgroundParse? started = null;
        var starter = new Thread(() => started = ObjImporterSimple.StartParseInBackground("o C\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n"u8.ToArray(), false, false));
        starter.Start();
        starter.Join();
        var td = ObjImporterSimple.ImportInBackgroundAsync(started!, null, null, Quaternion.Identity, Vector3.One, Vector3.Zero, o => c = o, true);
        // Each Pump runs whole engine frames, so the other tasks advance during the first one as
        // well. Pump accepts a faulted task, which lets tc end with its error and be examined
        // below.
        Pump(e, ta); Pump(e, tb); Pump(e, tc); Pump(e, td);
        Assert.Equal("A", a!.Name);
        Assert.Equal("B", b!.Name);
        Assert.Equal("C", c!.Name);
        // The final true mirrors x, so (1, 0, 0) arrives as (-1, 0, 0). Its position in the list
        // is left open, since the swapped winding changes the vertex order.
        Assert.Contains(new Vector3(-1, 0, 0), MeshOf(c).Vertices);
        Assert.True(tc.IsFaulted);
        Assert.IsType<ObjException>(tc.Exception!.InnerException);
        Assert.False(refusedCalled);

        // Once a started parse reports done, the task form takes its records at once: the material-spec, texture,
        // per-material and end frames follow with no poll frame before them (the meshes made on a worker meanwhile).
        var ready = ObjImporterSimple.StartParseInBackground("o D\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nf 1//1 2//1 3//1\n"u8.ToArray(), true, true);
        // No frame runs in this wait, so the parse has to finish on its own, within ten seconds.
        for (var until = DateTime.UtcNow.AddSeconds(10); !ready.Done.IsCompleted && DateTime.UtcNow < until;) Thread.Sleep(1);
        Assert.True(ready.Done.IsCompletedSuccessfully);
        SceneObject? d = null;
        int frames = 0;
        var tdone = ObjImporterSimple.ImportInBackgroundAsync(ready, null, null, Quaternion.Identity, Vector3.Zero, Vector3.Zero, o => d = o, true);
        while (!tdone.IsCompleted && frames < 20) { e.Frames(1); frames++; }
        Assert.True(tdone.IsCompletedSuccessfully);
        // This text has one material, so the per-material step takes one frame: 1 + 1 + 1 + 1 = 4.
        // A leftover poll frame would make it 5.
        Assert.Equal(4, frames);
        Assert.Equal("D", d!.Name);
    }

    // Two groups sharing welded vertices (normals, colours, UVs, two materials in the first), then a file without normals.
    public static TheoryData<string, bool> WorkerBuildCases => new()
    {
        { "v 0 0 0 1 0 0\nv 1 0 0 0 1 0\nv 0 1 0 0 0 1\nv 1 1 0.5 1 1 0\nvt 0 0\nvt 1 0\nvt 0 1\nvt 1 1\nvn 0 0 1\nvn 0 1 0\n"
          + "o A\nusemtl red\nf 1/1/1 2/2/1 3/3/1\nusemtl blue\nf 2/2/2 4/4/2 3/3/2\no B\nf 4/4/1 3/3/1 2/2/1\n", true },
        { "v 0 0 0\nv 2 0 0\nv 0 3 1\nv 2 3 -1\nvt 0 0\nvt 1 0\nvt 0 1\nvt 1 1\nf 1/1 2/2 3/3 4/4\n", false },
        { "v 0 0 0\nv 2 0 0\nv 0 3 1\nv 2 3 -1\nvt 0 0\nvt 1 0\nvt 0 1\nvt 1 1\nf 1/1 2/2 3/3 4/4\n", true },
    };

    /// <summary>The task pipeline without a transform makes the meshes' arrays on a worker during its frame waits; the
    /// objects it builds equal those the builder makes from the same records on the main thread.</summary>
    [Theory]
    [MemberData(nameof(WorkerBuildCases))]
    public async Task TaskPipeline_WorkerBuiltMeshesEqualTheMainThreadBuild(string obj, bool rightHanded)
    {
        using var e = new HeadlessEngine();
        SceneObject? viaWorker = null;
        // The zero scale means no scaling: the vertices below must equal those of the build that
        // is given a scale of one.
        var t = ObjImporterSimple.ImportInBackgroundAsync(obj, null, null, Quaternion.Identity, Vector3.Zero, Vector3.Zero, o => viaWorker = o, true, true, rightHanded);
        Pump(e, t);
        var inline = ObjImporterSimple.MakeSceneObjectAsync(ObjImporterSimple.ImportGeometry(obj, true, true), null, Quaternion.Identity, Vector3.Zero, Vector3.Zero, rightHanded);
        Pump(e, inline);
        Assert.True(t.IsCompletedSuccessfully && inline.IsCompletedSuccessfully);
        var expected = (await inline)!;
        Assert.NotNull(viaWorker);
        Assert.Equal(expected.Name, viaWorker!.Name);
        var want = expected.GetComponentsInChildren<MeshFilter>();
        var got = viaWorker.GetComponentsInChildren<MeshFilter>();
        // The frame-by-frame builder (whose meshes other tests pin by digest) differs only in the colours it adds.
        var sync = ObjImporterSimple.MakeSceneObject(ObjImporterSimple.ImportGeometry(obj, true, true), null, Quaternion.Identity, Vector3.One, Vector3.Zero, rightHanded)!
            .GetComponentsInChildren<MeshFilter>();
        Assert.Equal(want.Length, got.Length);
        Assert.Equal(sync.Length, got.Length);
        for (int k = 0; k < want.Length; k++)
        {
            Mesh a = want[k].SharedMesh!, b = got[k].SharedMesh!;
            Assert.Equal(want[k].SceneObject.Name, got[k].SceneObject.Name);
            Assert.Equal(a.Name, b.Name);
            Assert.Equal(a.IndexFormat, b.IndexFormat);
            Assert.Equal(a.Vertices, b.Vertices);
            Assert.Equal(a.Normals, b.Normals);
            Assert.Equal(a.Tangents, b.Tangents);
            Assert.Equal(a.Colors, b.Colors);
            Assert.Equal(a.GetUVSpan(0).ToArray(), b.GetUVSpan(0).ToArray());
            Assert.Equal(a.GetUVDimension(0), b.GetUVDimension(0));
            Assert.Equal(a.Bounds, b.Bounds);
            Assert.Equal(a.SubMeshCount, b.SubMeshCount);
            // Comparing submesh by submesh catches an index that moved from one material to the
            // next, even where the joined list is equal.
            for (int s = 0; s < a.SubMeshCount; s++) Assert.Equal(a.GetTriangles(s), b.GetTriangles(s));
            var c = sync[k].SharedMesh!;
            Assert.Equal(c.Vertices, b.Vertices);
            Assert.Equal(c.Tangents, b.Tangents);
            Assert.Equal(c.Triangles, b.Triangles);
            Assert.Equal(want[k].GetComponent<Renderer>()!.SharedMaterials.Select(m => m!.Name), got[k].GetComponent<Renderer>()!.SharedMaterials.Select(m => m!.Name));
        }
    }

    /// <summary>
    /// Runs one frame at a time until the task ends or the time is up, sleeping a millisecond
    /// between frames to give worker threads time. It asserts only that the task ended: a fault or
    /// cancellation passes, so callers check the outcome themselves.
    /// </summary>
    internal static void Pump(HeadlessEngine e, Task t, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!t.IsCompleted && DateTime.UtcNow < until) { e.Frames(1); Thread.Sleep(1); }
        Assert.True(t.IsCompleted, "the routine did not end");
    }
    /// <summary>
    /// Float addition depends on order, so threads that share a vertex could round its sum
    /// differently. The test computes the tangents again in a serial loop and demands equal values
    /// at each vertex, with no tolerance.
    /// </summary>
    [Fact]
    public void ParallelTangents_EqualTheOneByOneSums_BitForBit()
    {
        // A grid large enough for the parallel path, with shared corners, a degenerate triangle and flat UVs in a strip.
        int side = 120;
        var pos = new Vector3[side * side];
        var uv = new Vector2[pos.Length];
        var nrm = new Vector3[pos.Length];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int i = y * side + x;
                pos[i] = new Vector3(x * 0.1f, MathF.Sin(x * 0.3f) * MathF.Cos(y * 0.2f), y * 0.1f);
                // Row 7 has one UV for all its vertices, so a triangle with an edge along that row
                // has a zero determinant and adds nothing.
                uv[i] = y == 7 ? new Vector2(0.5f, 0.5f) : new Vector2(x / 119f, y / 119f * 1.3f);
                nrm[i] = Vector3.Normalize(new Vector3(0.1f * x % 1, 1, 0.05f * y % 1));
            }
        var tris = new List<int>();
        for (int y = 0; y + 1 < side; y++)
            for (int x = 0; x + 1 < side; x++)
            {
                int a = y * side + x;
                tris.AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
            }
        tris.AddRange([5, 5, 9]);
        var got = new Vector4[pos.Length];
        ObjReader_orig.CalculateTangents(pos, nrm, uv, tris.ToArray(), got);
        // The reference: the plain loop over the triangles in order.
        var tan1 = new Vector3[pos.Length];
        var tan2 = new Vector3[pos.Length];
        for (int k = 0; k < tris.Count; k += 3)
        {
            int i1 = tris[k], i2 = tris[k + 1], i3 = tris[k + 2];
            Vector3 e1 = pos[i2] - pos[i1], e2 = pos[i3] - pos[i1];
            float s1 = uv[i2].X - uv[i1].X, s2 = uv[i3].X - uv[i1].X, t1 = uv[i2].Y - uv[i1].Y, t2 = uv[i3].Y - uv[i1].Y;
            // det is twice the signed area of the triangle in UV space; dividing by it turns the
            // edges into the directions in which u and v grow.
            float det = s1 * t2 - s2 * t1;
            // Written as a negation so that a NaN determinant is skipped too.
            if (!(MathF.Abs(det) > 1e-20f)) continue;
            float r = 1f / det;
            var sd = (t2 * e1 - t1 * e2) * r;
            var td = (s1 * e2 - s2 * e1) * r;
            // One non-finite value would spoil the sums of all three corners.
            if (!float.IsFinite(sd.X + sd.Y + sd.Z + td.X + td.Y + td.Z)) continue;
            tan1[i1] += sd; tan1[i2] += sd; tan1[i3] += sd;
            tan2[i1] += td; tan2[i2] += td; tan2[i3] += td;
        }
        for (int i = 0; i < pos.Length; i++)
        {
            var n = nrm[i];
            var xyz = tan1[i] - n * Vector3.Dot(n, tan1[i]);
            float len = xyz.Length();
            // A tangent too short to normalize becomes zero, while w is still 1 or -1.
            xyz = len > 1e-5f ? xyz / len : Vector3.Zero;
            // w holds the handedness: -1 if the summed v direction opposes the cross product of
            // normal and tangent, and 1 otherwise, also when the dot product is 0.
            var want = new Vector4(xyz, Vector3.Dot(Vector3.Cross(n, tan1[i]), tan2[i]) < 0 ? -1f : 1f);
            Assert.True(want.Equals(got[i]), "vertex " + i);
        }
    }
}
