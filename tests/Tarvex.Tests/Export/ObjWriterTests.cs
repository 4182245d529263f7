/*
 * Feeds small meshes to the OBJ writer in EditorObjExporter2 and checks the text line by line,
 * along with the number and name rules of ObjText that it depends on. A typical test calls
 * PrepareFileWrite for an empty material list, passes that list to MeshToString for one mesh after
 * another and splits the text into lines. The vertex, normal and UV offsets are static and run on
 * from mesh to mesh until the next PrepareFileWrite, so the order of these calls decides the face
 * numbers. Other statics, such as the range size and the texture lists, are cleared or restored by
 * the tests that use them.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Export;

/// <summary>The OBJ text writer: golden lines, numbering across meshes, material records and texture files, normals
/// and winding under transforms, hostile names, and the ranged writer against the serial one.</summary>
[Collection("Statics")]
public class ObjWriterTests
{
    /// <summary>
    /// A new directory per call, so a test that lists the files sees only its own. The result ends
    /// in a slash because file names are appended to it directly.
    /// </summary>
    static string Folder()
    {
        var d = Path.Combine(TestSetup.RunFolder, "objw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d + "/";
    }

    /// <summary>
    /// Seven significant digits, with an exponent below 0.0001 and from 1E+07 up: 12345678 is
    /// rounded to 1.234568E+07. Negative zero loses its sign, and values that are not finite become
    /// 0 and are counted.
    /// </summary>
    [Theory]
    [InlineData(1f, "1")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.8f, "0.8")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(9999999f, "9999999")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(-0f, "0")]
    [InlineData(-1.5f, "-1.5")]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "0")]
    public void Numbers_UseTheInvariantShortForm(float v, string expected)
    {
        // Taking the count also resets it, so this call clears what earlier tests left and the
        // count below belongs to this one number.
        ObjText.TakeNonFiniteCount();
        Assert.Equal(expected, ObjText.Number(v));
        Assert.Equal(float.IsFinite(v) ? 0 : 1, ObjText.TakeNonFiniteCount());
    }

    // Random bit patterns (every exponent), then values in the ranges meshes use, then the neighbours of the switch points.
    [Theory]
    [InlineData("bits")]
    [InlineData("unit")]
    [InlineData("wide")]
    [InlineData("switches")]
    [InlineData("whole")]
    public void Numbers_MatchTheG7FormOfTheLibrary(string kind)
    {
        // The fixed seed gives the same values on every run, so a failure can be repeated.
        var rng = new Random(7);
        Span<byte> b = stackalloc byte[32];
        float[] switches = [0.0001f, 0.00001f, 9999999f, 10000000f, 1e-5f, 1e7f, 1f, 10f, 0.1f, 9.9999995f, 999999.94f];
        // Each of the 11 switch points gets 2001 values, 22011 in all; the random kinds get a
        // million each.
        int count = kind == "switches" ? switches.Length * 2001 : 1_000_000;
        for (int i = 0; i < count; i++)
        {
            // Next gives 31 random bits and the xor adds a random sign bit. For "switches", i /
            // 2001 picks the point and i % 2001 - 1000 steps through its neighbouring bit
            // patterns: i = 2001 is the second point, 1000 steps below it.
            float v = kind switch
            {
                "bits" => BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31)),
                "unit" => (rng.NextSingle() * 2 - 1) * (rng.Next(4) == 0 ? 1e-4f : 1f),
                "wide" => (rng.NextSingle() * 2 - 1) * MathF.Pow(10, rng.Next(-12, 12)),
                "whole" => rng.Next(3) == 0 ? rng.Next(-12_000_000, 12_000_000) : rng.Next(-300, 300),
                _ => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(switches[i / 2001]) + i % 2001 - 1000),
            };
            // Zero and non-finite values are left to the test above, since there the expected text
            // departs from the library's, which writes negative zero as "-0".
            if (!float.IsFinite(v) || v == 0) continue;
            // The return value is the number of bytes written, and only that part of the buffer is
            // compared.
            int n = ObjText.FormatFloat(v, b);
            Assert.Equal(v.ToString("G7", CultureInfo.InvariantCulture), System.Text.Encoding.ASCII.GetString(b[..n]));
        }
    }

    [Fact]
    public void GoldenLines_VertexFaceAndNumberingAcrossMeshes()
    {
        using var e = new HeadlessEngine();
        var list = EditorObjExporter2.PrepareFileWrite();
        var tri = Triangle("Tri", [Lit("M")], position: new Vector3(10, 0, 0));
        string t = EditorObjExporter2.MeshToString(tri, list, Folder());
        var lines = Lines(t);
        Assert.Equal("o Tri", lines[0]);
        // The object's position is applied before x is mirrored: a local x of 1 gives -(1 + 10) =
        // -11.
        Assert.Equal("v -11 2 3 1 1 1", lines[1]);
        // Mirroring x turns the winding round, so the first two corners are swapped to keep the
        // face pointing the same way. Numbers start at 1.
        Assert.Contains("f 2/2/2 1/1/1 3/3/3", lines);
        Assert.Contains("vt 1 0", lines);
        // The offsets now hold the three entries just written, ready to be added to the numbers of
        // a following mesh.
        Assert.Equal((3, 3, 3), (EditorObjExporter2.vertexOffset, EditorObjExporter2.normalOffset, EditorObjExporter2.uvOffset));

        // Two 24-vertex cubes in one file: the second cube's corners run from 25 in all three places.
        list = EditorObjExporter2.PrepareFileWrite();
        EditorObjExporter2.MeshToString(Cube("A", [Lit("M")]), list, Folder());
        string second = EditorObjExporter2.MeshToString(Cube("B", [Lit("M")]), list, Folder());
        var corners = Lines(second).Where(l => l.StartsWith("f ")).SelectMany(l => l[2..].Split(' ')).ToArray();
        Assert.All(corners, c => { var p = c.Split('/'); Assert.True(p[0] == p[1] && p[1] == p[2], c); });
        var numbers = corners.Select(c => int.Parse(c.Split('/')[0], CultureInfo.InvariantCulture)).ToArray();
        // Cube A uses 1 to 24, so the first corner of B is 24 + 1 and its last 24 + 24.
        Assert.Equal((25, 48), (numbers.Min(), numbers.Max()));
        // Equal materials of one name share a record, whereas the two "mat0" further down differ
        // in colour and get one each.
        Assert.Single(list);
    }

    // Corner forms per channel (mend: no number that names another mesh's entries).
    [Theory]
    [InlineData(true, true, "f 2/2/2 1/1/1 3/3/3", 3, 3)]
    [InlineData(false, true, "f 2/2 1/1 3/3", 0, 3)]
    [InlineData(true, false, "f 2//2 1//1 3//3", 3, 0)]
    [InlineData(false, false, "f 2 1 3", 0, 0)]
    public void Faces_CarryOnlyTheChannelsTheMeshHas(bool normals, bool uvs, string face, int normalOffset, int uvOffset)
    {
        using var e = new HeadlessEngine();
        var list = EditorObjExporter2.PrepareFileWrite();
        var t = Lines(EditorObjExporter2.MeshToString(Triangle("T", [Lit("M")], normals, uvs), list, Folder()));
        Assert.Contains(face, t);
        Assert.Equal(normals ? 3 : 0, t.Count(l => l.StartsWith("vn ")));
        Assert.Equal(uvs ? 3 : 0, t.Count(l => l.StartsWith("vt ")));
        // A channel that is missing leaves its offset at 0. Were it to advance, the faces of a
        // later mesh would point past the entries really written.
        Assert.Equal((normalOffset, uvOffset), (EditorObjExporter2.normalOffset, EditorObjExporter2.uvOffset));
    }

    [Fact]
    public void Slots_OverlaysAreSkippedNamesKeptAndSlotsBeyondTheSubmeshesGetNoFaces()
    {
        using var e = new HeadlessEngine();
        var skin = Lit("Skin (Instance)");
        var list = EditorObjExporter2.PrepareFileWrite();
        // Three slots but one submesh: only the skin may produce lines. Its "(Instance)" ending is
        // cut while the space before it stays, in the text and in the record's key, and the
        // material object itself keeps its full name.
        var t = EditorObjExporter2.MeshToString(Triangle("T", [skin, Overlay("Wireframe (Instance)"), Overlay("DrawMaskMat")]), list, Folder());
        Assert.Equal(1, Lines(t).Count(l => l.StartsWith("usemtl")));
        Assert.Contains("\nusemtl Skin \nusemap Skin \nf ", t);
        Assert.Equal("Skin (Instance)", skin.Name);
        Assert.Equal(["Skin "], list.Keys);

        // A second slot with no submesh of its number: its lines, no faces.
        list = EditorObjExporter2.PrepareFileWrite();
        // The triangle has a single submesh, so slot B ends the text right after its usemap line.
        t = EditorObjExporter2.MeshToString(Triangle("T", [Lit("A"), Lit("B")]), list, Folder());
        Assert.EndsWith("\nusemtl B\nusemap B\n", t);
        Assert.Equal(1, Lines(t).Count(l => l.StartsWith("f ")));
    }

    [Fact]
    public void Records_OneMaterialOnTwoObjectsIsOneRecordOneFileAndSameNamedOthersAreNumbered()
    {
        using var e = new HeadlessEngine();
        PaintVerts.exportMaterials = true;
        string folder = Folder();
        var paint = Solid("Paint(Clone)", new Color32(10, 20, 30, 255));
        var shared = Lit("Shared");
        shared.SetTexture("_BaseMap", paint);
        var red = Lit("mat0", new Color(1, 0, 0, 1));
        var grey = Lit("mat0", new Color(0.5f, 0.5f, 0.5f, 1));
        var u1 = Lit("u1"); u1.SetTexture("_BaseMap", Solid("Untitled", new Color32(255, 0, 0, 255)));
        var u2 = Lit("u2"); u2.SetTexture("_BaseMap", Solid("Untitled", new Color32(0, 255, 0, 255)));
        // Both collections are static and keep entries from earlier exports; the count of 3 and
        // the first path checked below hold only from an empty start.
        EditorObjExporter2.paths.Clear();
        EditorObjExporter2.texBackup.Clear();
        var list = EditorObjExporter2.PrepareFileWrite();
        var texts = new List<string>();
        // Red comes first and takes "mat0", so grey, of the same name but another colour, becomes
        // "mat0_2". When red returns on B it is recognised and adds no third record.
        foreach (var mf in new[] { Triangle("A", [shared, red]), Triangle("B", [shared, grey, red]), Triangle("C", [u1, u2]) })
            texts.Add(Pump(e, EditorObjExporter2.MeshToStringAsync(mf, list, folder)));
        // Textures are encoded apart from the mesh text, so the folder may be read only after this
        // wait.
        Pump(e, EditorObjExporter2.WhenEncodesDone());
        Assert.Equal(["Shared", "mat0", "mat0_2", "u1", "u2"], list.Keys);
        Assert.Equal("Paint.png", list["Shared"].textureName);
        Assert.Equal(["Untitled.png", "Untitled_2.png"], new[] { list["u1"].textureName, list["u2"].textureName });
        Assert.Equal(new Color(1, 0, 0, 1), list["mat0"].colordata);
        Assert.Contains("usemtl mat0_2\n", texts[1]);
        // Three textures for five materials: "Paint" is used by two objects but stored once, and
        // the mat0 pair has none.
        Assert.Equal(3, EditorObjExporter2.texBackup.Count);
        Assert.Equal(new[] { "Paint.png", "Untitled.png", "Untitled_2.png" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        var green = new Texture2D(1, 1);
        Assert.True(green.LoadImage(File.ReadAllBytes(folder + "Untitled_2.png")));
        // Decoding the numbered file proves that it holds the green image of u2 and not a second
        // copy of the red one.
        Assert.Equal(new Color32(0, 255, 0, 255), green.GetPixels32()[0]);
        Assert.Equal(folder + "Paint.png", EditorObjExporter2.paths[0]);
    }

    // Normals follow the transformed surface and the winding stays front-facing, also under a mirroring scale.
    public static TheoryData<string, Quaternion, Vector3> Transforms => new()
    {
        { "identity", Quaternion.Identity, Vector3.One },
        { "stretched and turned", Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.2f), new Vector3(2, 1, 1) },
        { "mirrored", Quaternion.Identity, new Vector3(-1, 1, 1) },
        { "mirrored and turned", Quaternion.CreateFromYawPitchRoll(1.1f, 0, 0.4f), new Vector3(1, -2, 1) },
    };

    /// <summary>
    /// Rebuilds the face normal from the written positions and corner order and compares it with
    /// the written normal. With the identity transform the source normal points along (0.3, 0.5,
    /// -1); after mirroring x both must point along (-0.3, 0.5, -1). A mirroring scale turns the
    /// winding round once more, which the writer has to make up for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transforms))]
    public void Normals_AreUnitAndAgreeWithTheWrittenWinding(string _, Quaternion rotation, Vector3 scale)
    {
        using var e = new HeadlessEngine();
        // A tilted triangle with its true normal (left-handed: clockwise corners face the viewer).
        Vector3[] v = [new(0, 0, 0), new(0, 1, 0.5f), new(1, 0, 0.3f)];
        var faceNormal = Vector3.Normalize(Vector3.Cross(v[1] - v[0], v[2] - v[0]));
        var mf = Object("T", v, [[0, 1, 2]], [Lit("M")], [faceNormal, faceNormal, faceNormal], TriUv, rotation: rotation, scale: scale);
        var t = Lines(EditorObjExporter2.MeshToString(mf, EditorObjExporter2.PrepareFileWrite(), Folder()));
        var p = t.Where(l => l.StartsWith("v ")).Select(Vec).ToArray();
        var n = t.Where(l => l.StartsWith("vn ")).Select(Vec).ToArray();
        // Takes the position number of each corner and makes it zero-based. This works because the
        // text holds a single mesh, whose numbers start at 1.
        var f = t.Single(l => l.StartsWith("f ")).Split(' ').Skip(1).Select(c => int.Parse(c.Split('/')[0], CultureInfo.InvariantCulture) - 1).ToArray();
        // The written text is right-handed (x mirrored): there the counter-clockwise cross product points along the normal.
        var written = Vector3.Normalize(Vector3.Cross(p[f[1]] - p[f[0]], p[f[2]] - p[f[0]]));
        Assert.Equal(1f, n[0].Length(), 4);
        // The dot product is near 1 only if direction and sides agree; a face wound the wrong way
        // gives about -1.
        Assert.True(Vector3.Dot(written, n[0]) > 0.999f, $"normal {n[0]} against the written face {written}");
    }

    /// <summary>
    /// Skips the keyword and reads three numbers; anything after them, such as the extra values on
    /// a "v" line, is ignored.
    /// </summary>
    static Vector3 Vec(string line)
    {
        var p = line.Split(' ');
        return new Vector3(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ZeroAndBrokenNormals_AreWrittenAsZero()
    {
        using var e = new HeadlessEngine();
        ObjText.TakeNonFiniteCount();
        // A zero normal has no direction to normalise, and one NaN component spoils the whole
        // vector, so both become "vn 0 0 0". The lines must still be written, or the numbers of
        // the normals after them would shift.
        var mf = Triangle("T", [Lit("M")], n: [Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.UnitY]);
        var t = Lines(EditorObjExporter2.MeshToString(mf, EditorObjExporter2.PrepareFileWrite(), Folder()));
        Assert.Equal(["vn 0 0 0", "vn 0 0 0", "vn 0 1 0"], t.Where(l => l.StartsWith("vn ")));
        Assert.True(ObjText.TakeNonFiniteCount() > 0);
    }

    [Fact]
    public void Names_WithLineBreaksStayOnOneLine()
    {
        using var e = new HeadlessEngine();
        // If the line break were kept, the rest of the object name would be read as a face line of
        // its own. Each control character becomes one underscore, so "\r\n" gives two.
        var mf = Triangle("a\nf 1 2 3", [Lit("m\r\nx")]);
        var t = Lines(EditorObjExporter2.MeshToString(mf, EditorObjExporter2.PrepareFileWrite(), Folder()));
        Assert.Equal("o a_f 1 2 3", t[0]);
        Assert.Contains("usemtl m__x", t);
        Assert.Equal(1, t.Count(l => l.StartsWith("f ")));
    }

    /// <summary>
    /// Only the part after the last slash is kept, and a backslash or control character in it
    /// becomes an underscore. An empty rest gives "Untitled", and ".." becomes "_" so that it
    /// cannot name the parent folder.
    /// </summary>
    [Theory]
    [InlineData("robot", "robot")]
    [InlineData("a/b/rob\\ot", "rob_ot")]
    [InlineData("../../x", "x")]
    [InlineData("/etc/x", "x")]
    [InlineData("a/", "Untitled")]
    [InlineData("..", "_")]
    [InlineData("tab\there", "tab_here")]
    public void Titles_GiveSafeFileNames(string title, string file) => Assert.Equal(file, ObjText.TitleFileName(title));

    [Fact]
    public void LongNames_AreCutTo200BytesAtACharacterBoundary()
    {
        Assert.Equal(200, ObjText.TitleFileName(new string('x', 300)).Length);
        // The euro sign takes three bytes in UTF-8, so 66 of them make 198 bytes and a 67th would
        // reach 201.
        string three = ObjText.TitleFileName(string.Concat(Enumerable.Repeat("€", 100)));
        Assert.Equal(66, three.Length);
        Assert.True(ObjText.Utf8.GetByteCount(three) <= 200);
        // FileName, unlike TitleFileName, turns a slash into an underscore and keeps what stands
        // before it.
        Assert.Equal("a_b.png_", ObjText.FileName("a/b.png\n"));
    }

    [Fact]
    public void RangedWriter_IsTheSerialWriterByteForByte()
    {
        using var e = new HeadlessEngine();
        var rng = new Random(3);
        int keep = ObjMeshSnapshot.RangeSize;
        try
        {
            foreach (int count in new[] { 5, 1000, 40_000 })
            {
                // The very small z values bring in the exponent form, so lines differ in length
                // and a wrongly joined range would show up.
                var v = Enumerable.Range(0, count).Select(_ => new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle(), rng.NextSingle() * 1e-5f)).ToArray();
                var n = v.Select(x => Vector3.Normalize(x + Vector3.One)).ToArray();
                var uv = v.Select(x => new Vector2(x.X, x.Z)).ToArray();
                var col = v.Select(_ => new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1)).ToArray();
                var tris = Enumerable.Range(0, count * 2).SelectMany(_ => new[] { rng.Next(count), rng.Next(count), rng.Next(count) }).ToArray();
                var mf = Object("R", v, [tris], [Lit("M")], n, uv, new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(1, 2, 3), new Vector3(1, 2, 3), col);
                // With the largest possible size no mesh is split, which gives the serial text to
                // compare with.
                ObjMeshSnapshot.RangeSize = int.MaxValue;
                string serial = EditorObjExporter2.MeshToString(mf, EditorObjExporter2.PrepareFileWrite(), Folder());
                // 97 divides none of the counts, so the last range is a short one: 1000 vertices
                // make ten full ranges and one of 30. Five vertices stay below a single range.
                ObjMeshSnapshot.RangeSize = 97;
                // PrepareFileWrite is called again so that both texts start numbering at 1.
                string ranged = EditorObjExporter2.MeshToString(mf, EditorObjExporter2.PrepareFileWrite(), Folder());
                Assert.Equal(serial, ranged);
            }
        }
        finally { ObjMeshSnapshot.RangeSize = keep; }
    }

    [Fact]
    public void CommaCulture_LeavesTheTextUnchanged()
    {
        using var e = new HeadlessEngine();
        var mf = Triangle("T", [Lit("M", new Color(0.25f, 0.5f, 0.75f, 1))], position: new Vector3(0.5f, 1.25f, 0));
        // Covers the mesh and the material text in one string; each call starts with a new list
        // and folder, so two calls can differ only through the culture or the range size.
        string Text()
        {
            var list = EditorObjExporter2.PrepareFileWrite();
            return EditorObjExporter2.MeshToString(mf, list, Folder()) + EditorObjExporter2.MtlText(list);
        }
        string before = Text();
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var (cur, ui) = (CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentCulture);
        try
        {
            CultureInfo.CurrentCulture = comma;
            // Worker threads take their culture from this default, not from the thread that starts
            // them, so the line above would not reach them.
            CultureInfo.DefaultThreadCurrentCulture = comma;
            ObjMeshSnapshot.RangeSize = 1; // worker threads format too
            Assert.Equal(before, Text());
            // Shows that the reference text itself has decimal points; two equal texts that both
            // had commas would pass the comparison above.
            Assert.Contains("Kd 0.25 0.5 0.75", before);
        }
        finally
        {
            CultureInfo.CurrentCulture = cur;
            CultureInfo.DefaultThreadCurrentCulture = ui;
            ObjMeshSnapshot.RangeSize = 16384;
        }
    }
}
