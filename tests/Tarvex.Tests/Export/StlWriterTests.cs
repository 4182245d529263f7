/*
 * Checks the STL exporter by reading its files back and comparing them with facets worked out
 * here. Expected turns meshes and matrices into the facets a file should hold, ReadBinary and
 * ReadText parse the two forms while checking their layout, and Same compares both lists in order
 * within a tolerance. The small cases of Golden are compared exactly instead, with Bytes building
 * the binary image. Tests that swap process-wide state, such as the log event, the current culture
 * or the example's desktop folder, put it back in a finally block, because later tests use the
 * same state.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvex.Engine;
using Tarvex.STLExamples;

namespace Tarvex.Tests.Export;

/// <summary>The STL writer: exact bytes of small cases, the text numbers, both forms read back, failures that keep the
/// old file, and the example component.</summary>
[Collection("Statics")]
public sealed class StlWriterTests
{
    /// <summary>
    /// One triangle in file order: the normal first, then the three corners. Readers, Expected and
    /// Golden all produce this shape, so a change of order here must be made in each of them.
    /// </summary>
    public readonly record struct Facet(Vector3 N, Vector3 A, Vector3 B, Vector3 C);

    /// <summary>
    /// A new folder per call, so a test that lists the directory or checks that a file is absent
    /// sees only what it wrote itself.
    /// </summary>
    static string Folder()
    {
        var d = Path.Combine(TestSetup.RunFolder, "stl-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Each index array becomes one submesh, in the order given. With no arrays the mesh still gets
    /// one submesh, which stays without triangles, since the count is held at 1 or more.
    /// </summary>
    static Mesh MeshOf(Vector3[] v, params int[][] subs)
    {
        var m = new Mesh("m");
        m.SetVertices(v);
        m.SubMeshCount = Math.Max(1, subs.Length);
        for (int s = 0; s < subs.Length; s++) m.SetTriangles(subs[s], s);
        return m;
    }

    /// <summary>
    /// Lies in the z = 0 plane and winds counter-clockwise seen from +z. Negating x turns (1,0,0)
    /// into (-1,0,0) and the computed normal to -z, so the last two corners have to change places
    /// to bring back +z.
    /// </summary>
    static readonly Vector3[] Right = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];

    // ---- a small reader of both forms ----

    static List<Facet> ReadBinary(byte[] b)
    {
        Assert.True(b.Length >= 84);
        // The 80-byte header has to be all zeros; the triangle count follows at byte 80 and the
        // records at byte 84.
        Assert.All(b.AsSpan(0, 80).ToArray(), x => Assert.Equal(0, x));
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(80));
        // 50L makes the product a long, so a wildly wrong count cannot wrap round to a length that
        // happens to match. One facet gives 134 bytes.
        Assert.Equal(84 + 50L * n, b.Length);
        var r = new List<Facet>();
        for (int k = 0; k < n; k++)
        {
            // A record is 50 bytes: four vectors of 12 bytes at offsets 0, 12, 24 and 36, then a
            // two-byte attribute field at 48.
            int o = 84 + 50 * k;
            Vector3 V(int at) => new(BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(o + at)), BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(o + at + 4)),
                BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(o + at + 8)));
            Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(o + 48)));
            r.Add(new Facet(V(0), V(12), V(24), V(36)));
        }
        return r;
    }

    static List<Facet> ReadText(byte[] bytes)
    {
        // Looked for in the raw bytes, so that a mark is reported as such and not as a puzzling
        // mismatch in the first line.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "byte-order mark");
        string text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain('\r', text);
        // The file ends in a line feed, so the split leaves an empty last entry and the closing
        // line is the one before it.
        var lines = text.Split('\n');
        Assert.Equal("solid Engine Mesh", lines[0]);
        Assert.Equal("endsolid Engine Mesh", lines[^2]);
        Assert.Equal("", lines[^1]);
        // Splitting on single spaces and asking for exactly three parts also rejects doubled or
        // trailing spaces, as these would give a fourth, empty part.
        Vector3 V(string line, string head)
        {
            Assert.StartsWith(head, line);
            var p = line[head.Length..].Split(' ');
            Assert.Equal(3, p.Length);
            return new Vector3(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
        }
        var r = new List<Facet>();
        int i = 1;
        // A facet takes seven lines, and lines.Length - 2 is the index of the closing line. One
        // facet makes ten entries: i goes from 1 to 8, which is where the closing line stands.
        for (; i + 7 <= lines.Length - 2; i += 7)
        {
            Assert.Equal("outer loop", lines[i + 1]);
            Assert.Equal("endloop", lines[i + 5]);
            Assert.Equal("endfacet", lines[i + 6]);
            r.Add(new Facet(V(lines[i], "facet normal "), V(lines[i + 2], "vertex "), V(lines[i + 3], "vertex "), V(lines[i + 4], "vertex ")));
        }
        // Fails when lines are left over that do not fill a whole facet, which the loop would
        // otherwise pass over silently.
        Assert.Equal(lines.Length - 2, i);
        return r;
    }

    // The facets a reader should see: world corners with x negated, turned back to outward winding, unit normals.
    static List<Facet> Expected(Mesh?[] meshes, Matrix4x4[] matrices)
    {
        var r = new List<Facet>();
        for (int k = 0; k < meshes.Length; k++)
        {
            var m = meshes[k]!;
            // The matrix is applied before x is negated, so the mirroring happens in world space.
            // Negating first would give other corners as soon as the matrix moves or turns the
            // mesh.
            var v = m.Vertices.Select(p => Vector3.Transform(p, matrices[k])).Select(p => new Vector3(-p.X, p.Y, p.Z)).ToArray();
            // A negative determinant means the matrix itself reverses the winding. Together with
            // the negated x that makes two reversals, which cancel out.
            bool mirrors = matrices[k].GetDeterminant() < 0;
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                var t = m.GetTriangles(s);
                for (int i = 0; i < t.Length; i += 3)
                {
                    // Without a mirroring matrix, only the negated x reverses the triangle, so
                    // corners 0, 1, 2 are expected as 0, 2, 1. With one, the order stays 0, 1, 2.
                    var (a, b, c) = mirrors ? (v[t[i]], v[t[i + 1]], v[t[i + 2]]) : (v[t[i]], v[t[i + 2]], v[t[i + 1]]);
                    var n = Vector3.Cross(b - a, c - a);
                    // Corners on one line give a zero cross product, and normalizing that would
                    // yield NaN; such a facet is kept, with a zero normal.
                    r.Add(new Facet(n.Length() > 0 ? Vector3.Normalize(n) : Vector3.Zero, a, b, c));
                }
            }
        }
        return r;
    }

    /// <summary>
    /// Compares facet by facet at the same index, so files with the right triangles in another
    /// order fail as well.
    /// </summary>
    static void Same(List<Facet> want, List<Facet> got, float tol = 1e-5f)
    {
        Assert.Equal(want.Count, got.Count);
        for (int i = 0; i < want.Count; i++)
        {
            // The tolerance grows with the length of the expected vector but never drops below tol
            // itself: a corner 10 units out may be off by 1e-4 at the default, a unit normal by
            // 1e-5.
            foreach (var (w, g) in new[] { (want[i].N, got[i].N), (want[i].A, got[i].A), (want[i].B, got[i].B), (want[i].C, got[i].C) })
                Assert.True(Vector3.Distance(w, g) <= tol * MathF.Max(1, w.Length()), $"facet {i}: {w} vs {g}");
        }
    }

    /// <summary>
    /// Builds the expected file image. The header and each record's two attribute bytes are never
    /// written, as a new array already holds zeros there.
    /// </summary>
    static byte[] Bytes(params Facet[] facets)
    {
        var b = new byte[84 + 50 * facets.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(80), (uint)facets.Length);
        for (int k = 0; k < facets.Length; k++)
        {
            // Facet 0 starts at 84 and facet 1 at 134; the inner loop then moves on 12 bytes per
            // vector and stops short of the attribute field.
            int at = 84 + 50 * k;
            foreach (var v in new[] { facets[k].N, facets[k].A, facets[k].B, facets[k].C })
            {
                BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v.X);
                BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at + 4), v.Y);
                BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at + 8), v.Z);
                at += 12;
            }
        }
        return b;
    }

    static readonly Vector3 Z = Vector3.UnitZ;

    /// <summary>
    /// Each name must have an arm in Golden, whose default arm throws for an unknown one.
    /// </summary>
    public static TheoryData<string> GoldenCases => new() { "right", "none", "submeshes", "moved", "mirroring", "degenerate" };

    /// <summary>
    /// Gives the inputs and the facets written out by hand, so these cases do not lean on Expected.
    /// In "moved" the scale acts before the translation: (1,0,0) becomes (2,0,0), then (12,0,0),
    /// and is written as (-12,0,0), last because the winding is turned back. "degenerate" keeps its
    /// flat triangle instead of dropping it.
    /// </summary>
    static (Mesh?[], Matrix4x4[], Facet[]) Golden(string name) => name switch
    {
        "right" => ([MeshOf(Right, [0, 1, 2])], [Matrix4x4.Identity], [new(Z, new(0, 0, 0), new(0, 1, 0), new(-1, 0, 0))]),
        "none" => ([], [], []),
        "submeshes" => ([MeshOf([.. Right, new(0, 0, 1)], [0, 1, 2], [0, 1, 3, 0, 3, 2])], [Matrix4x4.Identity],
            [new(Z, new(0, 0, 0), new(0, 1, 0), new(-1, 0, 0)),
             new(new(0, -1, 0), new(0, 0, 0), new(0, 0, 1), new(-1, 0, 0)),
             new(new(1, 0, 0), new(0, 0, 0), new(0, 1, 0), new(0, 0, 1))]),
        "moved" => ([MeshOf(Right, [0, 1, 2])], [Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(10, 0, 0)],
            [new(Z, new(-10, 0, 0), new(-10, 2, 0), new(-12, 0, 0))]),
        // A matrix that mirrors keeps the corner order, the normal still outward.
        "mirroring" => ([MeshOf(Right, [0, 1, 2])], [Matrix4x4.CreateScale(-1, 1, 1)], [new(Z, new(0, 0, 0), new(1, 0, 0), new(0, 1, 0))]),
        "degenerate" => ([MeshOf([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], [0, 1, 2])], [Matrix4x4.Identity],
            [new(Vector3.Zero, new(0, 0, 0), new(-2, 0, 0), new(-1, 0, 0))]),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(GoldenCases))]
    public void Golden_BinaryBytesAndTextLines(string name)
    {
        var (meshes, matrices, facets) = Golden(name);
        string dir = Folder(), bin = Path.Combine(dir, "a.stl"), txt = Path.Combine(dir, "a.txt");
        Assert.True(STL.ExportBinary(meshes, matrices, bin));
        // A byte comparison tells -0 from 0. Negating an x of 0 gives -0, so the case passes only
        // if that zero reaches the file with its sign bit clear.
        Assert.Equal(Bytes(facets), File.ReadAllBytes(bin));
        Assert.True(STL.ExportText(meshes, matrices, txt));
        // Numbers come from the exporter's own FormatNumber, so this comparison fixes the layout
        // of the lines and not the digits.
        var text = new StringBuilder("solid Engine Mesh\n");
        string L(Vector3 v) => STL.FormatNumber(v.X) + " " + STL.FormatNumber(v.Y) + " " + STL.FormatNumber(v.Z);
        foreach (var f in facets)
            text.Append("facet normal ").Append(L(f.N)).Append("\nouter loop\nvertex ").Append(L(f.A)).Append("\nvertex ").Append(L(f.B))
                .Append("\nvertex ").Append(L(f.C)).Append("\nendloop\nendfacet\n");
        text.Append("endsolid Engine Mesh\n");
        Assert.Equal(text.ToString(), File.ReadAllText(txt));
        // One literal line ties the digits down too; otherwise a changed FormatNumber would alter
        // both sides of the comparison alike.
        if (name == "right")
            Assert.Contains("facet normal 0.000000e+000 0.000000e+000 1.000000e+000\n", text.ToString());
    }

    [Theory]
    [InlineData("1", "1.000000e+000")]
    [InlineData("-0.25", "-2.500000e-001")]
    [InlineData("0", "0.000000e+000")]
    [InlineData("-0", "0.000000e+000")]
    [InlineData("123456.7", "1.234567e+005")]
    public void TextNumbers_FullStopAndThreeExponentDigits_UnderACommaCulture(string given, string written)
    {
        // Parsed with the invariant culture before the switch, so only the writing side meets the
        // comma culture.
        float value = float.Parse(given, CultureInfo.InvariantCulture);
        var was = CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture is read-only, so a clone is altered. The minus sign is
            // replaced as well as the separator, because a formatter could get the full stop right
            // and still take the culture's sign.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(written, STL.FormatNumber(value));
            // -0.25 reaches the file as the corner's y
            string path = Path.Combine(Folder(), "n.stl");
            Assert.True(STL.ExportText(MeshOf([new(0, 0, 0), new(1, value, 0), new(0, 1, 0)], [0, 1, 2]), Matrix4x4.Identity, path));
            Assert.Contains("vertex -1.000000e+000 " + written + " 0.000000e+000\n", File.ReadAllText(path));
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    [Fact]
    public void SceneObjects_BothFormsReadBack_AsTheWorldTriangles()
    {
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(1, 2, 3);
        var a = ExportFixtures.Cube("Cube", [null], position: new Vector3(-2, 0, 0), parent: root);
        var b = ExportFixtures.Object("Sphere", Primitives.Sphere(0.7f, 12, 8).Vertices, [Primitives.Sphere(0.7f, 12, 8).GetTriangles(0)], [null],
            rotation: Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), scale: new Vector3(1, 2, 0.5f), parent: root);
        var hidden = ExportFixtures.Cube("Hidden", [null], parent: root);
        // Its mesh must be missing from the gathered arrays, although the object is still a child
        // of the exported root.
        hidden.SceneObject.SetActive(false);
        var skinned = new SceneObject("Skinned");
        skinned.Transform.SetParent(root.Transform, false);
        skinned.Transform.LocalPosition = new Vector3(0, 5, 0);
        var bone = new SceneObject("Bone");
        // The bone stands 100 units away with an identity bind pose, so applying the skinning
        // would drag the triangle along. Finding it at its renderer's transform shows that the
        // bones are left out.
        bone.Transform.Position = new Vector3(100, 0, 0);
        var sm = MeshOf(Right, [0, 1, 2]);
        // Each of the three corners hangs with full weight on bone 0.
        sm.BoneWeights = [new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }];
        sm.Bindposes = [Matrix4x4.Identity];
        var smr = skinned.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = sm;
        smr.Bones = [bone.Transform];
        try
        {
            STL.GetMeshesAndMatrixes([root], out var meshes, out var matrices);
            // filters first (cube, sphere; the inactive one skipped), then the skinned renderer in its bind pose
            Assert.Equal([a.SharedMesh, b.SharedMesh, sm], meshes);
            Assert.Equal(skinned.Transform.LocalToWorldMatrix, matrices[2]);
            var want = Expected(meshes, matrices);
            string dir = Folder(), bin = Path.Combine(dir, "o.stl"), txt = Path.Combine(dir, "o.txt");
            Assert.True(STL.ExportBinary([root], bin));
            Assert.True(STL.ExportText([root], txt));
            Same(want, ReadBinary(File.ReadAllBytes(bin)));
            // Text keeps seven significant digits, so rounding shifts a value by at most 5e-7 of
            // its size, well within 2e-6.
            Same(want, ReadText(File.ReadAllBytes(txt)), 2e-6f);
            // the skinned triangle sits where its renderer's transform puts it: (1, 7, 3) mirrored
            Assert.Contains(ReadBinary(File.ReadAllBytes(bin)), f => f.A == new Vector3(-1, 7, 3));
            // the other gathering forms give the same entries
            STL.GetMeshesAndMatrixes([a, b], out var fm, out _);
            Assert.Equal([a.SharedMesh, b.SharedMesh], fm);
            string skin = Path.Combine(dir, "s.stl");
            Assert.True(STL.ExportBinary([smr], skin));
            Same(Expected([sm], [skinned.Transform.LocalToWorldMatrix]), ReadBinary(File.ReadAllBytes(skin)));
            // writing again replaces the content
            Assert.True(STL.ExportBinary(MeshOf(Right, [0, 1, 2]), Matrix4x4.Identity, bin));
            // 84 + 50 bytes for a single facet: the longer earlier file was replaced and not
            // merely overwritten at its start.
            Assert.Equal(134, new FileInfo(bin).Length);
        }
        finally
        {
            // The bone was made without a parent, so destroying the root does not reach it.
            SceneObject.DestroyImmediate(root);
            SceneObject.DestroyImmediate(bone);
        }
    }

    [Fact]
    public void LargeMesh_TextFormattedInRanges_ReadsBackInOrder()
    {
        var big = Primitives.Sphere(1.5f, 160, 100);
        // Guards the test itself: a sphere cut down to 24,576 triangles or fewer would no longer
        // stand for a large mesh.
        Assert.True(big.TriangleCount > 3 * 8192);
        var m = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(0, 0, 4);
        string dir = Folder(), txt = Path.Combine(dir, "big.stl"), bin = Path.Combine(dir, "big.bin");
        // The single triangle after the sphere has its own matrix and must come out last, which
        // checks the order and the matrices across the mesh boundary.
        Assert.True(STL.ExportText([big, MeshOf(Right, [0, 1, 2])], [m, Matrix4x4.Identity], txt));
        Assert.True(STL.ExportBinary([big, MeshOf(Right, [0, 1, 2])], [m, Matrix4x4.Identity], bin));
        var want = Expected([big, MeshOf(Right, [0, 1, 2])], [m, Matrix4x4.Identity]);
        Same(want, ReadText(File.ReadAllBytes(txt)), 2e-6f);
        Same(want, ReadBinary(File.ReadAllBytes(bin)));
    }

    /// <summary>
    /// "unwritable" has no arm in the switch below: its meshes and matrices stay valid and only the
    /// target path differs.
    /// </summary>
    public static TheoryData<string> Failures => new() { "lengths", "null mesh", "index past", "unwritable" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failure_LogsAndKeepsTheOldFile(string kind)
    {
        string dir = Folder(), path = Path.Combine(dir, "old.stl");
        // Five bytes are shorter than the smallest binary STL, so the old content cannot be
        // mistaken for a new export.
        byte[] old = [1, 2, 3, 4, 5];
        File.WriteAllBytes(path, old);
        Mesh?[] meshes = [MeshOf(Right, [0, 1, 2])];
        Matrix4x4[] matrices = [Matrix4x4.Identity];
        switch (kind)
        {
            case "lengths": matrices = [Matrix4x4.Identity, Matrix4x4.Identity]; break;
            case "null mesh": meshes = [MeshOf(Right, [0, 1, 2]), null]; matrices = [Matrix4x4.Identity, Matrix4x4.Identity]; break;
            // The second mesh has three vertices but asks for index 3. The first is valid, so the
            // fault sits behind a good mesh.
            case "index past": meshes = [MeshOf(Right, [0, 1, 2]), MeshOf(Right, [0, 1, 3])]; matrices = [Matrix4x4.Identity, Matrix4x4.Identity]; break;
        }
        // a folder that cannot be made: its parent is the old file
        string target = kind == "unwritable" ? Path.Combine(path, "sub", "new.stl") : path;
        var logs = new List<LogEntry>();
        void Sink(LogEntry e) => logs.Add(e);
        Log.Logged += Sink;
        try
        {
            foreach (bool text in new[] { false, true })
            {
                // Cleared per form, so that the single expected entry belongs to this one call.
                logs.Clear();
                bool ok = text ? STL.ExportText(meshes, matrices, target) : STL.ExportBinary(meshes, matrices, target);
                Assert.False(ok);
                var line = Assert.Single(logs);
                // Unequal lengths are reported as an error with a fixed text; the other kinds give
                // a warning that names the target on its first line.
                if (kind == "lengths")
                {
                    Assert.Equal(LogLevel.Error, line.Level);
                    Assert.Equal("Mesh array length and matrix array length must match.", line.Message);
                }
                else
                {
                    Assert.Equal(LogLevel.Warning, line.Level);
                    Assert.StartsWith("FAILED exporting STL object at : " + target + "\n", line.Message);
                }
                Assert.Equal(old, File.ReadAllBytes(path));
                // The old file must be the only one left in the folder, so a failed export may not
                // leave a temporary file beside it.
                Assert.Equal(["old.stl"], Directory.GetFiles(dir).Select(Path.GetFileName));
            }
            // no file is made where there was none
            string fresh = kind == "unwritable" ? target : Path.Combine(dir, "new.stl");
            Assert.False(STL.ExportBinary(meshes, matrices, fresh));
            Assert.False(File.Exists(fresh));
        }
        finally { Log.Logged -= Sink; }
    }

    /// <summary>
    /// The hour runs from 01 to 12 with no morning or afternoon mark: 21:30:05 gives 093005,
    /// midnight gives 12 and noon stays 12. Times twelve hours apart on one day therefore share a
    /// code.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 16, 21, 30, 5, "240316_093005")]
    [InlineData(2026, 12, 31, 0, 0, 59, "261231_120059")]
    [InlineData(2025, 1, 2, 12, 7, 8, "250102_120708")]
    public void DateTimeCode_TwelveHourStampOfOneReading(int y, int mo, int d, int h, int mi, int s, string code)
    {
        Assert.Equal(code, STL.DateTimeCode(new DateTime(y, mo, d, h, mi, s)));
        Assert.Matches(@"^\d{6}_(0[1-9]|1[0-2])\d{4}$", STL.DateTimeCode());
    }

    [Fact]
    public void BasicExample_MakesItsSpheres_AndWritesBothFiles()
    {
        using var engine = new HeadlessEngine();
        string desk = Folder();
        var was = BasicExample.Desktop;
        // Sends the exports to the test's own folder instead of the user's desktop.
        BasicExample.Desktop = () => desk;
        var logs = new List<LogEntry>();
        void Sink(LogEntry e) => logs.Add(e);
        Log.Logged += Sink;
        try
        {
            BasicExample.Random.Seed(7);
            var parent = new SceneObject("STL Example");
            var example = parent.AddComponent<BasicExample>();
            // The spheres are there only after a frame has run on the new component.
            engine.Frames(1);
            var first = example.objects!;
            Assert.Equal(100, first.Length);
            Assert.All(first, o =>
            {
                Assert.Same(parent.Transform, o.Transform.Parent);
                // Checking x first and then comparing all three axes with it shows that the scale
                // is uniform. The distance limit of 2 has a small margin for rounding.
                float k = o.Transform.LocalScale.X;
                Assert.InRange(k, 0.1f, 1f);
                Assert.Equal(new Vector3(k), o.Transform.LocalScale);
                Assert.InRange(o.Transform.Position.Length(), 0f, 2.0001f);
            });
            example.GenerateNewObjects();
            engine.Frames(1);
            // first still holds the array from before the call, so the old spheres can be checked
            // after the component has new ones. A child count of 100, not 200, shows that they
            // have left the parent.
            Assert.All(first, o => Assert.True(o.IsDestroyed));
            Assert.Equal(100, parent.Transform.ChildCount);

            example.ExportToBinarySTL();
            example.ExportToTextSTL();
            string bin = Path.Combine(desk, "stl_example_binary.stl"), txt = Path.Combine(desk, "stl_example_text.stl");
            Assert.Contains(logs, l => l.Message == "Exported 100 objects to binary STL file.\n" + desk + "/stl_example_binary.stl");
            Assert.Contains(logs, l => l.Message == "Exported 100 objects to text based STL file.\n" + desk + "/stl_example_text.stl");
            STL.GetMeshesAndMatrixes(example.objects!, out var meshes, out var matrices);
            var want = Expected(meshes, matrices);
            Same(want, ReadBinary(File.ReadAllBytes(bin)));
            Same(want, ReadText(File.ReadAllBytes(txt)), 2e-6f);

            // without a desktop folder the files go to the data folder's "Exports"
            BasicExample.Desktop = () => Path.Combine(desk, "missing");
            Assert.Equal(Path.Combine(AppPaths.DataFolder, "Exports"), BasicExample.DefaultDirectoryForTests());
            // a failed write is not announced (a folder in the file's place cannot be replaced)
            BasicExample.Desktop = () => desk;
            // The file has to go first, since a directory cannot be made under a name that a file
            // holds.
            File.Delete(bin);
            Directory.CreateDirectory(bin);
            // The earlier successful exports logged "Exported" lines too, and these would break
            // the next assertion.
            logs.Clear();
            example.ExportToBinarySTL();
            Assert.DoesNotContain(logs, l => l.Message.StartsWith("Exported"));
            Assert.Contains(logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("FAILED exporting STL object at : "));
        }
        finally
        {
            Log.Logged -= Sink;
            BasicExample.Desktop = was;
        }
    }
}
