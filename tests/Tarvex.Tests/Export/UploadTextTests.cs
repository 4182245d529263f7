/*
 * Tests the OBJ texts that ObjExporter builds in memory for uploading, next to the other exporter
 * variants. The first class reads single lines and face numbers to check numbering, left-out
 * submeshes, mirrored x and empty input. The second compares SHA-256 digests of whole texts and
 * bodies, so that a change of one byte shows. Upload tasks are passed to Pump along with a
 * headless engine to get their results. Some exporters keep static numbering or range settings, so
 * the order of calls within a test matters.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Export;

/// <summary>The in-memory OBJ texts for sending, and the variant writers told against them.</summary>
[Collection("Statics")]
public class UploadTextTests
{
    /// <summary>
    /// Two submeshes: the first has four triangles that together touch all eight corners, the
    /// second a single triangle. Tests can therefore tell from the face count which submeshes were
    /// written, and from the lowest and highest number how a mesh was numbered.
    /// </summary>
    static MeshFilter Box(string name, Material?[] mats, Vector3? at = null)
    {
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1)];
        int[] tris = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7];
        return Object(name, v, [tris, [0, 1, 5]], mats, v.Select(Vector3.Normalize).Select(n => n == Vector3.Zero ? Vector3.UnitY : n).ToArray(),
            v.Select(p => new Vector2(p.X, p.Y)).ToArray(), at);
    }

    /// <summary>
    /// Flattens all position, texture and normal numbers of the face lines into one list. A corner
    /// with an empty part, such as 1//1, makes int.Parse throw, so the full three-part form is
    /// required as well.
    /// </summary>
    static int[] Numbers(string text) => text.Split('\n').Where(l => l.StartsWith("f ")).SelectMany(l => l[2..].Split(' '))
        .SelectMany(c => c.Split('/')).Select(int.Parse).ToArray();

    [Fact]
    public void Uploaders_NumberAcrossMeshesAndRestartPerText()
    {
        using var e = new HeadlessEngine();
        var a = Box("A", [Lit("M"), Lit("OutlineFill")]);
        var b = Box("B", [Lit("M")], new Vector3(10, 0, 0));
        string both = Pump(e, ObjExporter.MeshesSelectedToFileMeshOnlyAsyncUploader([a, b], "mfname", "object.obj", null));
        var lines = both.Split('\n');
        Assert.Equal(["o mfname", "o mfname"], lines.Where(l => l.StartsWith("o ")));
        Assert.DoesNotContain("mtllib", both);
        Assert.DoesNotContain("OutlineFill", both);
        // A's second slot is an overlay: only submesh 0's four triangles; B's first face starts at 9 in all three places.
        var bText = both[both.LastIndexOf("o mfname", StringComparison.Ordinal)..];
        // A writes eight vertices, so B's own numbers 1 to 8 become 9 to 16. Taking the minimum
        // and maximum over all three places covers positions, texture coordinates and normals at
        // once.
        Assert.Equal((9, 16), (Numbers(bText).Min(), Numbers(bText).Max()));
        var aText = both[..both.LastIndexOf("o mfname", StringComparison.Ordinal)];
        Assert.Equal(4, aText.Split('\n').Count(l => l.StartsWith("f ")));
        // B's corner at the origin is moved to x = 10 and written with x negated.
        Assert.Contains("v -10 0 0 1 1 1", lines);

        // Run after the two-mesh text on purpose: a count carried over from it would make this one
        // start above 1.
        string single = Pump(e, ObjExporter.MeshToFileMeshOnlyAsyncUploader(b, "mfname", "x", null));
        Assert.Equal(1, Numbers(single).Min());
    }

    [Fact]
    public void Uploaders_EdgeCases()
    {
        using var e = new HeadlessEngine();
        // Even with nothing to write, the task may not be finished on return; it completes while
        // frames run and gives an empty text.
        var task = ObjExporter.MeshesSelectedToFileMeshOnlyAsyncUploader([], "mfname", "", null);
        Assert.False(task.IsCompleted);
        e.Frames(1);
        Assert.Equal("", Pump(e, task));

        var bare = Object("T", Tri, [[0, 1, 2]], [Lit("M")]);
        string t = Pump(e, ObjExporter.MeshToFileMeshOnlyAsyncUploader(bare, "mfname", "", null));
        // The mesh was given neither normals nor texture coordinates, yet each corner still has
        // three numbers. The first two corners are exchanged, 0, 1, 2 becoming 2, 1, 3 in
        // one-based numbers, which turns the winding back after x is negated.
        Assert.Contains("f 2/2/2 1/1/1 3/3/3", t);
        // Without a material slot the submesh has no faces written, while its three vertices still
        // are.
        var none = Object("N", Tri, [[0, 1, 2]], []);
        t = Pump(e, ObjExporter.MeshToFileMeshOnlyAsyncUploader(none, "mfname", "", null));
        Assert.Equal(3, t.Split('\n').Count(l => l.StartsWith("v ")));
        Assert.DoesNotContain("\nf ", t);
    }

    [Fact]
    public void Uploaders_StartedTogetherGiveTheirOwnTexts()
    {
        using var e = new HeadlessEngine();
        var a = Box("A", [Lit("M")]);
        var b = Box("B", [Lit("M")]);
        // The texts made one at a time serve as the reference. Both tasks are then started before
        // either is pumped, so numbering shared between them would make a text differ.
        string alone1 = Pump(e, ObjExporter.MeshesSelectedToFileMeshOnlyAsyncUploader([a, b], "mfname", "", null));
        string alone2 = Pump(e, ObjExporter.MeshToFileMeshOnlyAsyncUploader(b, "other", "", null));
        var t1 = ObjExporter.MeshesSelectedToFileMeshOnlyAsyncUploader([a, b], "mfname", "", null);
        var t2 = ObjExporter.MeshToFileMeshOnlyAsyncUploader(b, "other", "", null);
        Pump(e, Task.WhenAll(t1, t2));
        Assert.Equal(alone1, Pump(e, t1));
        Assert.Equal(alone2, Pump(e, t2));
    }

    [Fact]
    public void Variants_KeepTheirOwnForms()
    {
        using var e = new HeadlessEngine();
        // The first corner is (1, 2, 3) and the object stands at x = 10, so the x in each text
        // shows the form used: 1 is local, 11 is world and -11 is world with x negated.
        var mf = Triangle("T", [Lit("Skin (Instance)")], position: new Vector3(10, 0, 0));
        string local = ObjExporter.MeshToString(mf);
        Assert.StartsWith("g T\nv 1 2 3\n", local);
        Assert.Contains("usemtl Skin (Instance)\n", local);
        Assert.Contains("f 1/1/1 2/2/2 3/3/3", local);
        Assert.StartsWith("o given\n", ObjExporter.MeshToStringMeshOnly(mf, "given", [Lit("Other")]));
        Assert.Contains("v 11 2 3 1 1 1", Pump(e, ObjExporter.MeshToStringMeshOnlyAsync(mf, "g", null)));
        // This variant numbers from a static offset that the caller sets. Starting at 5, only the
        // position number moves, giving 6/1/1, and the three vertices leave the offset at 8.
        ObjExporter.vertexOffset = 5;
        var selected = ObjExporter.MeshesSelectedToStringMeshOnly(mf, "s", null);
        Assert.Contains("v -11 2 3 1 1 1", selected);
        Assert.Contains("f 6/1/1 7/2/2 8/3/3", selected);
        Assert.Equal(8, ObjExporter.vertexOffset);

        var script = ObjExporterScript.MeshToString(mf);
        Assert.StartsWith("g T\nv 1 2 3\n", script);
        // The run of empty lines belongs to the expected form, so it is matched along with the
        // text around it.
        Assert.Contains("vt 0 1\n\n\n\n\nusemtl Skin (Instance)\nusemap Skin (Instance)\nf 1/1/1 2/2/2 3/3/3\n", script);
        Assert.StartsWith("o T\nv 1 2 3\n", EditorObjExporter2.MeshToStringMeshOnly(mf));

        var list = new OrderedDictionary<string, ObjMaterial>();
        // Sets the static state back before the call; the offset of 3 checked below holds only
        // when counting starts from zero.
        EditorObjExporter2string.Clear();
        string cache = EditorObjExporter2string.MeshToString(mf, list);
        Assert.StartsWith("g T\nv -11 2 3\n", cache);
        Assert.Equal("Skin (Instance)", list.Keys.Single());
        Assert.Equal(3, EditorObjExporter2string.vertexOffset);
    }
}

/// <summary>The upload texts pinned by digest before the byte path: the strings, their ASCII bytes (the upload's
/// form) and the bytes the uploader now hands over, over ranged and serial formatting.</summary>
[Collection("Statics")]
public class UploadTextDigestTests
{
    /// <summary>
    /// Builds a wavy grid of side × side vertices with uneven decimals, so that the digests cover
    /// many different numbers. Two index lists split it into a left and a right half, one per
    /// material slot.
    /// </summary>
    static MeshFilter Sheet(string name, int side, Material?[] mats, Vector3 at, Vector3 scale, bool colours)
    {
        var v = new Vector3[side * side];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var c = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // i / side is an integer division that gives the row, and only the second division is
            // in floats. With a side of 60, vertex 61 gets x = 1/60 and y = 1/60.
            float x = i % side / (float)side, y = i / side / (float)side;
            v[i] = new Vector3(x * 3.1f, y * 1.7f, MathF.Sin(7 * x) * MathF.Cos(5 * y) * 0.123457f);
            n[i] = Vector3.Normalize(new Vector3(-MathF.Cos(7 * x), MathF.Sin(5 * y), 1));
            uv[i] = new Vector2(x, 1 - y);
            c[i] = new Color(x, y, 0.5f, 1);
        }
        var a = new List<int>();
        var b = new List<int>();
        for (int r = 0; r + 1 < side; r++)
            for (int q = 0; q + 1 < side; q++)
            {
                // p is the cell's first corner, p + 1 its neighbour in the row and p + side the
                // vertex one row on. Stopping one short of side in both loops keeps these indices
                // inside the grid.
                int p = r * side + q;
                (q < side / 2 ? a : b).AddRange([p, p + side, p + 1, p + 1, p + side, p + side + 1]);
            }
        return ExportFixtures.Object(name, v, [a.ToArray(), b.ToArray()], mats, n, uv, at, Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f),
            scale, colours ? c : null);
    }

    static string Digest(byte[] b) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(b));

    [Fact]
    public void UploadTexts_StayByteForByte()
    {
        using var e = new HeadlessEngine();
        int keep = ObjMeshSnapshot.RangeSize;
        try
        {
            // The first material name has characters outside ASCII, which is why the two-mesh text
            // has different digests as UTF-8 and as ASCII. The text of B alone has the same digest
            // in both.
            var a = Sheet("A", 60, [Lit("Mät 色 😀 (Instance)"), Lit("Plain")], new Vector3(1, 2, 3), Vector3.One, colours: true);
            var b = Sheet("B", 45, [Lit("Zweite"), null], new Vector3(-4, 0, 1), new Vector3(-1, 2, 1), colours: false);
            // One pass keeps all work in a single range, the other cuts it into small ones. Both
            // must meet the same digests, so the range size may not influence the output.
            foreach (int range in new[] { int.MaxValue, 97 })
            {
                ObjMeshSnapshot.RangeSize = range;
                string both = Pump(e, ObjExporter.MeshesSelectedToFileMeshOnlyAsyncUploader([a, b], "mfname", "x.obj", null));
                string one = Pump(e, ObjExporter.MeshToFileMeshOnlyAsyncUploader(b, "mfname", "x.obj", null));
                // The first digest is of the UTF-8 bytes, the second of the ASCII bytes. The
                // second returns below for the uploader that hands over bytes directly.
                Assert.Equal(("85842E2BA8309EEFB7962A89CB2EF941B7DA81F000049776082E6E6B519671FB", "92EE72DAEB4771A17E3461E13C1183088FF749EAF9B353839281DDAEF00C1015"),
                    (Digest(ObjText.Utf8.GetBytes(both)), Digest(System.Text.Encoding.ASCII.GetBytes(both))));
                Assert.Equal("D106F588D4CB9E1F7782275BC29320AC997CDA7E59CD7F6E34679DAC7308FE95", Digest(ObjText.Utf8.GetBytes(one)));
                Assert.Equal("D106F588D4CB9E1F7782275BC29320AC997CDA7E59CD7F6E34679DAC7308FE95", Digest(System.Text.Encoding.ASCII.GetBytes(one)));
                using (var bytes = Pump(e, ObjExporter.MeshesSelectedToAsciiUploader([a, b], "mfname")))
                {
                    Assert.Equal("92EE72DAEB4771A17E3461E13C1183088FF749EAF9B353839281DDAEF00C1015", Digest(bytes.ToArray()));
                    // The upload body from the pieces is the body of the whole ASCII text.
                    var whole = new FormPart("file", System.Text.Encoding.ASCII.GetBytes(both), "id.obj", "application/octet-stream");
                    var pieces = FormPart.File("file", bytes.Pieces(), "id.obj", "application/octet-stream");
                    // Both bodies get the same boundary, name and file name, so the digests can
                    // differ only through the file content.
                    Assert.Equal(Digest(WebPost.MultipartBytes([whole], "b")), Digest(WebPost.MultipartBytes([pieces], "b")));
                    Assert.Equal(FileTransferClient.FrameBody("3", "id.obj", both), FileTransferClient.FrameBody("3", "id.obj", bytes));
                }
                using (var bytes = Pump(e, ObjExporter.MeshToAsciiUploader(b, "mfname")))
                    Assert.Equal("D106F588D4CB9E1F7782275BC29320AC997CDA7E59CD7F6E34679DAC7308FE95", Digest(bytes.ToArray()));
            }
        }
        finally { ObjMeshSnapshot.RangeSize = keep; }
    }
}
