/*
 * Checks the OBJ text reader against expected geometry, against .NET's own number parsing and
 * against itself on differently divided input. Small texts go through Read, which calls
 * ObjImporterSimple.ImportGeometry, or through Report, which drops the geometry and returns the
 * line counts. Larger texts go straight to ObjScanner.Read with a number of ranges, where one
 * range gives the serial result that the divided read must equal. Generated supplies the big input
 * for the range and mapped-file tests. The random cases use fixed seeds, so a failing case can be
 * repeated.
 */
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Tests.Import;

/// <summary>The OBJ geometry reader: records, welding, groups, splitting and the reading policy on hand-written texts.</summary>
public class ObjReaderTests
{
    /// <summary>
    /// With both flags left false, g lines start neither a new geometry nor a new submesh; a test
    /// about groups has to switch one on.
    /// </summary>
    static List<ObjGeometry> Read(string text, bool perGroup = false, bool subPerGroup = false) =>
        ObjImporterSimple.ImportGeometry(text, perGroup, subPerGroup);

    /// <summary>
    /// The geometry is thrown away and the report from the out parameter returned, so line counts
    /// can be checked even when no triangle results.
    /// </summary>
    static ObjReadReport Report(string text)
    {
        ObjScanner.Read(Encoding.UTF8.GetBytes(text), false, false, out var r);
        return r;
    }

    const string Tri = "v 0 0 0\nv 1 0 0\nv 0 1 0\n";

    [Fact]
    public void OneTriangle_GivesOneWhiteRecordWithoutNormals()
    {
        var g = Assert.Single(Read(Tri + "f 1 2 3\n"));
        Assert.Equal("", g.name);
        Assert.Equal("", g.topLevelName);
        Assert.Equal(3, g.vertices.Count);
        Assert.Empty(g.normals);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Color.White, g.ColorAt(i)));
        Assert.All(g.uvs, uv => Assert.Equal(Vector2.Zero, uv));
        var s = Assert.Single(g.subMeshes);
        Assert.Equal("", s.name);
        // OBJ corners count from 1, the triangle list from 0: f 1 2 3 becomes 0, 1, 2.
        Assert.Equal([0, 1, 2], s.triangles);
    }

    // Texts that give the same triangles as the plain form, and polygon splits.
    [Theory]
    [InlineData("f -3 -2 -1", new[] { 0, 1, 2 })]
    [InlineData("f 1/1 2/1 3/1", new[] { 0, 1, 2 })]
    [InlineData("f 1//1 2//1 3//1", new[] { 0, 1, 2 })]
    [InlineData("f\t1\t2  3   # note", new[] { 0, 1, 2 })]
    [InlineData("  f 1 2 3", new[] { 0, 1, 2 })]
    [InlineData("f 1 2 \\\n 3", new[] { 0, 1, 2 })]
    [InlineData("f 1 2 \\\r\n3", new[] { 0, 1, 2 })]
    public void FaceForms_ReadTheSameTriangle(string face, int[] tris)
    {
        // The vt and vn lines give 1/1 and 1//1 something to name. They also stand between the
        // positions and the face, so -3 reaches position 1 only if relative corners count
        // positions alone.
        var text = Tri + "vt 0 0\nvn 0 0 1\n" + face + "\n";
        Assert.Equal(tris, Assert.Single(Read(text)).subMeshes[0].triangles);
    }

    /// <summary>
    /// The split is no plain fan: five corners give 0 1 2, 2 3 4 and 4 0 2, and six give the quads
    /// 0 1 2 3 and 3 4 5 0, each cut in two. Each triangle runs round in corner order, so it faces
    /// the same way as the polygon, and n corners give n - 2 triangles.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 1, 2, 2, 3, 0 })]
    [InlineData(5, new[] { 0, 1, 2, 2, 3, 4, 4, 0, 2 })]
    [InlineData(6, new[] { 0, 1, 2, 2, 3, 0, 3, 4, 5, 5, 0, 3 })]
    public void Polygons_SplitWithWindingKept(int n, int[] expected)
    {
        var t = new List<int>();
        ObjImporterSimple.PolygonIntoTriangle(Enumerable.Range(0, n).ToArray(), t);
        Assert.Equal(expected, t);
        // The same split is then checked through the reader. Each corner names a different
        // position, so none weld and vertex numbers equal corner numbers.
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append($"v {MathF.Cos(i)} {MathF.Sin(i)} 0\n");
        sb.Append("f ").AppendJoin(' ', Enumerable.Range(1, n)).Append('\n');
        Assert.Equal(expected, Read(sb.ToString())[0].subMeshes[0].triangles);
    }

    /// <summary>
    /// 12 - 2 = 10 triangles make 30 indices. The face has no line end after it, so the reader must
    /// also close a record at the end of the text.
    /// </summary>
    [Fact]
    public void TwelveCornerPolygon_GivesTenTriangles() =>
        Assert.Equal(30, Read(string.Concat(Enumerable.Range(0, 12).Select(i => $"v {i} {i * i} 0\n")) + "f " + string.Join(' ', Enumerable.Range(1, 12)))[0].subMeshes[0].triangles.Count);

    [Fact]
    public void Colours_SixNumbersGiveTheColourFourGiveWhite()
    {
        // Six numbers are read as a position plus red, green and blue, with alpha filled in as 1.
        // The lone fourth number on the second line is not taken as a colour.
        var g = Read("v 0 0 0 1 0 0\nv 1 0 0 1\nv 0 1 0\nf 1 2 3\n")[0];
        Assert.Equal(new Color(1, 0, 0, 1), g.ColorAt(0));
        Assert.Equal(Color.White, g.ColorAt(1));
        Assert.Equal(Color.White, g.ColorAt(2));
    }

    /// <summary>
    /// Each of the four faces starts at position 1, so places 0, 3, 6 and 9 of the triangle list
    /// show which vertex it got. Looking through older copies too would make the fourth equal the
    /// first and change vertex counts.
    /// </summary>
    [Fact]
    public void Welding_ComparesTheLatestCopyOnly()
    {
        var text = Tri + "v 1 1 0\nvn 0 0 1\nvn 1 0 0\n" + "f 1//1 2//1 3//1\nf 1//1 3//1 4//1\nf 1//2 2//2 4//2\nf 1//1 4//1 3//1\n";
        var g = Read(text)[0];
        var corners0 = g.subMeshes[0].triangles;
        // Position 1: normal 1 (one vertex), normal 2 (a second), normal 1 again (a third: only the latest is compared).
        var firstCorners = new[] { corners0[0], corners0[3], corners0[6], corners0[9] };
        Assert.Equal(firstCorners[0], firstCorners[1]);
        Assert.NotEqual(firstCorners[1], firstCorners[2]);
        Assert.NotEqual(firstCorners[0], firstCorners[3]);
        Assert.NotEqual(firstCorners[2], firstCorners[3]);
    }

    /// <summary>
    /// Submeshes are found by material name, not opened at each usemtl: the third face returns to
    /// A, which then holds two triangles, and the order stays that of first use.
    /// </summary>
    [Fact]
    public void Usemtl_RepeatedMaterialJoinsItsSubmesh()
    {
        var g = Read(Tri + "usemtl A\nf 1 2 3\nusemtl B\nf 3 2 1\nusemtl A\nf 2 3 1\n")[0];
        Assert.Equal(2, g.subMeshes.Count);
        Assert.Equal("A", g.subMeshes[0].name);
        Assert.Equal(6, g.subMeshes[0].triangles.Count);
        Assert.Equal("B", g.subMeshes[1].name);
    }

    [Fact]
    public void ObjectAndGroupLines_FollowTheirRules()
    {
        // Position numbers do not restart at an o line: Cap's face uses positions 1 and 2 from Box
        // and the new position 4. Both geometries hold the very same vertex list, so a change made
        // through one shows in the other.
        var two = Read("o Box\n" + Tri + "f 1 2 3\no Cap\nv 0 0 1\nf 1 2 4\n");
        Assert.Equal(["Box", "Cap"], two.Select(g => g.name));
        Assert.All(two, g => Assert.Equal("Box", g.topLevelName));
        Assert.Same(two[0].vertices, two[1].vertices);

        // Without a flag the first group names the geometry, the second is passed over, and both
        // faces land in one submesh.
        var noSplit = Read(Tri + "g A\nf 1 2 3\ng B\nf 3 2 1\n");
        Assert.Equal("A", Assert.Single(noSplit).name);
        Assert.Single(noSplit[0].subMeshes);

        // With subPerGroup, g B opens a second submesh, and the usemtl that comes before its first
        // face names it M instead of opening a third.
        var sub = Read(Tri + "g A\nf 1 2 3\ng B\nusemtl M\nf 3 2 1\n", subPerGroup: true);
        Assert.Equal(2, sub[0].subMeshes.Count);
        Assert.Equal("M", sub[0].subMeshes[1].name);

        // With perGroup, named groups become geometries; the bare g line adds none, though a face
        // follows it.
        var groups = Read(Tri + "g A\nf 1 2 3\ng B\nf 3 2 1\ng\nf 1 3 2\n", perGroup: true);
        Assert.Equal(["A", "B"], groups.Select(g => g.name));

        // A # inside a material name belongs to the name, while after a face's corners it starts a
        // comment.
        var hashName = Read(Tri + "usemtl Material #2\nf 1 2 3\n")[0];
        Assert.Equal("Material #2", hashName.subMeshes[0].name);
    }

    [Fact]
    public void BadIndex_IsLoggedAndTheCornerLeftOut()
    {
        // Log is static, so it is emptied first; an older message could otherwise satisfy the
        // check.
        Log.Clear();
        var r = Report(Tri + "f 1 2 9\n");
        // The message gives the index counted from 0, so 9 shows as 8. With that corner left out
        // two remain, no triangle can be made, and the line counts as bad instead of good.
        Assert.Contains(Log.Recent(), l => l.Message.StartsWith("Bad vertex index:8 at:2"));
        Assert.Equal(1, r.badGeometryLines);
        Assert.Equal(0, r.goodFaceLines);
    }

    // Lines the reading policy counts as unreadable: the element keeps its index, the face loses the corner.
    [Theory]
    [InlineData("v 0 0 0\nv 1,5 0 0\nv 0 1 0\nv 1 1 0\nf 1 3 4\nf 1 2 3\n", 2, 0)]
    [InlineData("v 0 0 0\nv nan 0 0\nv 0 1 0\nv 1 1 0\nf 1 3 4\n", 1, 0)]
    [InlineData("v 0 0 0\nv inf 0 0\nv 0 1 0\nv 1 1 0\nf 1 3 4\n", 1, 0)]
    [InlineData("v 0 0 0\nv 1e39 0 0\nv 0 1 0\nv 1 1 0\nf 1 3 4\n", 1, 0)]
    [InlineData("v 0 0 0\nv 1e16 0 0\nv 0 1 0\nv 1 1 0\nf 1 3 4\n", 1, 0)]
    [InlineData("v 0 0 0\nv 1 2\nv 0 1 0\nv 1 1 0\nf 1 3 4\n", 1, 0)]
    [InlineData(Tri + "f 0 1 2 3\n", 1, 0)]
    [InlineData(Tri + "f 2147483648 1 2 3\n", 1, 0)]
    [InlineData(Tri + "f 1/1/1/1 2 3\n", 1, 0)]
    [InlineData(Tri + "vn nan nan nan\nf 1//1 2//1 3//1\n", 0, 1)]
    [InlineData(Tri + "vt abc\nf 1/1 2/1 3/1\n", 0, 1)]
    public void UnreadableLines_AreCounted(string text, int geometry, int attributes)
    {
        // The first text counts two: the v line with the comma and the face that names that
        // position. A face with a bad corner counts even if three good ones remain, as f 0 1 2 3
        // shows. Broken vt and vn lines count as attributes, and the faces using them add nothing
        // to the geometry count.
        var r = Report(text);
        Assert.Equal(geometry, r.badGeometryLines);
        Assert.Equal(attributes, r.badAttributeLines);
        Assert.True(r.firstBadLine > 0);
    }

    /// <summary>
    /// The unreadable second v line still takes number 2, so corners 3 and 4 keep their meaning.
    /// The quad loses corner 2, and corners 1, 3 and 4 make the one triangle left.
    /// </summary>
    [Fact]
    public void QuadWithOneBadPosition_KeepsItsOtherTriangle()
    {
        var g = Read("v 0 0 0\nv x 0 0\nv 1 1 0\nv 0 1 0\nf 1 2 3 4\n");
        Assert.Equal(3, g[0].subMeshes[0].triangles.Count);
    }

    [Fact]
    public void NormalsAfterFaces_StayAlignedAndAreMarked()
    {
        // The first face is built before a normal exists, the second after. The normal list must
        // be filled up for the earlier vertices, or a vertex number would lead to another vertex's
        // normal.
        ObjScanner.Read(Encoding.UTF8.GetBytes(Tri + "f 1 2 3\nvn 0 0 1\nf 1//1 2//1 3//1\n"), false, false, out var r);
        Assert.True(r.lateNormals);
        var g = Read(Tri + "f 1 2 3\nvn 0 0 1\nf 1//1 2//1 3//1\n")[0];
        Assert.Equal(g.vertices.Count, g.normals.Count);
    }

    // A megabyte of records between runs of every kind of line end (long CR runs, blanks mixed in, CRLF, LF, a
    // continuation before an empty line): each record is read once, and CR ends a line as LF does.
    [Fact]
    public void MixedLineEnds_ReadEveryRecordOnce_InLinearTime()
    {
        var rng = new Random(62);
        var sb = new StringBuilder(1 << 20);
        string[] ends = ["\n", "\r", "\r\n", " \r", "\t\r\n", " \r \r", "\r\r\n\n"];
        int vs = 0, faces = 0;
        while (sb.Length < 1 << 20)
        {
            switch (rng.Next(4))
            {
                // Up to 65,535 CRs in a row: a splitter that looked ahead for an LF from each CR
                // would scan the rest of the run again each time.
                case 0: sb.Append(new string('\r', rng.Next(1, 64 << 10))); break;
                case 1: for (int k = rng.Next(1, 2000); k > 0; k--) sb.Append(ends[rng.Next(ends.Length)]); break;
                case 2: sb.Append(" \\").Append(rng.Next(2) == 0 ? "\r\r" : "\n\n"); break; // continues into an empty line only
                default: break;
            }
            sb.Append("v ").Append(vs).Append(" 0 0").Append(ends[rng.Next(ends.Length)]);
            sb.Append("v ").Append(vs).Append(" 1 0").Append(ends[rng.Next(ends.Length)]);
            sb.Append("v ").Append(vs).Append(" 0 1").Append(ends[rng.Next(ends.Length)]);
            vs += 3;
            // Relative corners name the three positions just written, so the position count has to
            // be right wherever a range starts.
            sb.Append("f -3 -2 -1").Append(ends[rng.Next(ends.Length)]);
            faces++;
        }
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The text is built without regard to where seven ranges are cut. The totals must still be
        // the same as for one range, so a record at a cut may be neither lost nor read twice.
        foreach (int ranges in new[] { 1, 7 })
        {
            var g = ObjScanner.Read(bytes, false, false, out var r, ranges);
            Assert.Equal(0, r.BadLines);
            Assert.Equal(faces, r.goodFaceLines);
            Assert.Equal(vs, g[0].rawVs.Count);
            Assert.Equal(faces * 3, g.Sum(x => x.subMeshes.Sum(m => m.triangles.Count)));
        }
        // Generous: a quadratic split takes minutes here.
        Assert.True(watch.Elapsed.TotalSeconds < 10, watch.Elapsed.ToString());
    }

    [Fact]
    public void LineForms_ReadAlike()
    {
        var plain = Read("v 1.5e-3 1E+02 3\nv 1 0 0\nv 0 1 0\nvt 0.5\nvt 0.25 0.75 1\nf 1/1 2/2 3/2\n")[0];
        // The same records with a byte order mark, mixed line ends, tabs, a trailing comment,
        // record types that add no geometry, and no line end after the face. The o line gives a
        // name here, so names are not compared.
        var odd = Read("\uFEFF# header\r\nmtllib a b.mtl\ro x\r\ns off\r\nl 1 2\r\nvp 0.5\r\nv\t1.5e-3\t1E+02  3 # c\rv 1 0 0\nv 0 1 0\nvt 0.5\nvt 0.25 0.75 1\nf 1/1 2/2 3/2")[0];
        Assert.Equal(plain.vertices, odd.vertices);
        Assert.Equal(plain.uvs, odd.uvs);
        Assert.Equal(plain.subMeshes[0].triangles, odd.subMeshes[0].triangles);
        Assert.Equal(new Vector3(1.5e-3f, 100, 3), plain.vertices[0]);
        // A vt with one number gets 0 as its second; a third number, as on the next vt line, is
        // dropped.
        Assert.Equal(new Vector2(0.5f, 0), plain.uvs[0]);
    }

    [Fact]
    public void FastNumbers_EqualTheLibraryParse()
    {
        var rng = new Random(7);
        for (int i = 0; i < 20000; i++)
        {
            double d = (rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-8, 9));
            foreach (var s in new[] { d.ToString("F6", System.Globalization.CultureInfo.InvariantCulture), d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) })
            {
                // TryNumber may decline a text only if it has an E, which R writes for very small
                // numbers; a plain decimal it must read. Declined texts are skipped, as there is
                // no value to compare.
                Assert.True(ObjScanner.TryNumber(Encoding.ASCII.GetBytes(s), out double fast) || s.Contains('E'), s);
                if (!ObjScanner.TryNumber(Encoding.ASCII.GetBytes(s), out fast)) continue;
                double lib = double.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
                // Bits are compared because 0 and -0 are equal as numbers, and a text such as
                // -0.000000 must keep its sign.
                Assert.Equal(BitConverter.DoubleToInt64Bits(lib), BitConverter.DoubleToInt64Bits(fast));
            }
        }
    }

    // The reader's single-precision numbers: readable exactly when the library reads a finite double of at most 1e15,
    // and then the very bits of float.Parse.
    static void SameAsLibraryFloat(string s)
    {
        // No flag allows white space or thousands separators, so "1 " and "1,5" are unreadable to
        // the library too.
        const System.Globalization.NumberStyles styles = System.Globalization.NumberStyles.AllowLeadingSign
            | System.Globalization.NumberStyles.AllowDecimalPoint | System.Globalization.NumberStyles.AllowExponent;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // NaN and infinities do parse as doubles, so IsFinite has to drop them. 1e39 is a finite
        // double that a float cannot hold, and the size limit refuses it.
        bool readable = double.TryParse(s, styles, inv, out double d) && double.IsFinite(d) && Math.Abs(d) <= ObjScanner.MaxMagnitude;
        bool read = ObjScanner.TryFloat(Encoding.ASCII.GetBytes(s), out float fast);
        Assert.True(readable == read, s);
        // float.Parse rounds once from the text. Parsing a double and casting it rounds twice and
        // can miss by the last bit near a halfway point, so the direct parse is the measure.
        if (read) Assert.True(BitConverter.SingleToInt32Bits(float.Parse(s, styles, inv)) == BitConverter.SingleToInt32Bits(fast), s + ": " + fast.ToString("R", inv));
    }

    [Fact]
    public void FastFloats_EqualFloatParse_BitForBit()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Borders and malformed forms. 16777217 is 2^24 + 1, halfway between two floats, and goes
        // to the even 16777216. 1.0000000000000001e15 becomes a double just above 1e15 and is
        // unreadable, while 1e15 itself is read.
        string[] edge =
        [
            "0", "-0", "+0", "-0.0", "0.000000", "-0.000000", ".5", "-.5", "5.", "+1", "1", "-1", "007", "0.1", "0.3", "0.7",
            "1e10", "1E+02", "1.5e-3", "2e-10", "3e-11", "-4E+10", "1e15", "1e16", "1.0000000000000001e15", "999999999999999",
            "1000000000000000", "1000000000000001", "0e999", "1e-22", "1e-23", "1e22", "123456789012345", "1234567890123456",
            "16777216", "16777217", "16777218", "16777219", "-16777217", "33554434", "33554435", "1.6777217e7", "16777217e0",
            "0.000000059604644775390625", "1.000000059604644775390625", "3.4028235e38", "1e39", "-1e39", "1.17549435e-38", "1e-45",
            "nan", "NaN", "inf", "-Infinity", "1,5", "1.5.3", "--1", "+-1", "-", ".", "e5", "1e", "1e+", "1e-", "1ee5", "1e5.5",
            "0x10", "1_000", "١", "12a", "1.5f", "  1", "1 ",
        ];
        foreach (var s in edge) SameAsLibraryFloat(s);
        var rng = new Random(30);
        string[] forms = ["F0", "F1", "F3", "F5", "F6", "F7", "F9", "R", "E3", "E6", "E9", "E14", "G7", "G9", "G12", "G15", "G17"];
        for (int i = 0; i < 60000; i++)
        {
            // Sizes reach up to 5e15, so values on both sides of the 1e15 limit can occur.
            double d = (rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-12, 17));
            SameAsLibraryFloat(d.ToString(forms[rng.Next(forms.Length)], inv));
            // Next to and exactly at a halfway point between two floats, with up to 17 digits.
            float f = (float)d;
            // The sum of two neighbouring floats and its half are exact in double, so R writes the
            // tie itself, while G15 and G9 may round it to either side.
            double mid = ((double)f + (double)MathF.BitIncrement(f)) / 2;
            SameAsLibraryFloat(mid.ToString(i % 3 == 0 ? "R" : i % 3 == 1 ? "G15" : "G9", inv));
            // Random digit strings: a sign, up to 18 digits, a point anywhere, an exponent.
            var sb = new StringBuilder();
            if (rng.Next(3) == 0) sb.Append(rng.Next(2) == 0 ? '-' : '+');
            // A point of -1 or equal to digits writes no point; 0 puts it first, as in .5.
            int digits = rng.Next(1, 19), point = rng.Next(-1, digits + 1);
            for (int k = 0; k < digits; k++)
            {
                if (k == point) sb.Append('.');
                sb.Append((char)('0' + rng.Next(10)));
            }
            if (rng.Next(4) == 0) sb.Append(rng.Next(2) == 0 ? 'e' : 'E').Append(rng.Next(3) switch { 0 => "-", 1 => "+", _ => "" }).Append(rng.Next(0, 30));
            SameAsLibraryFloat(sb.ToString());
        }
    }

    /// <summary>
    /// A range that starts inside the text cannot know by itself how many positions, lines or
    /// groups come before it. Relative corners, the first bad line's number and the order of names
    /// and vertices show whether the ranges were joined as in a serial read.
    /// </summary>
    [Fact]
    public void RangedRead_EqualsTheSerialReadExactly()
    {
        var text = Generated(5 << 20);
        var one = ObjScanner.Read(text, true, true, out var r1, 1);
        var eight = ObjScanner.Read(text, true, true, out var r8, 8);
        Assert.Equal(one.Count, eight.Count);
        Assert.Equal(r1.BadLines, r8.BadLines);
        Assert.Equal(r1.firstBadLine, r8.firstBadLine);
        Assert.Equal(one[0].vertices, eight[0].vertices);
        Assert.Equal(one[0].normals, eight[0].normals);
        Assert.Equal(one[0].uvs, eight[0].uvs);
        for (int i = 0; i < one.Count; i++)
        {
            Assert.Equal(one[i].name, eight[i].name);
            Assert.Equal(one[i].subMeshes.Select(s => s.name), eight[i].subMeshes.Select(s => s.name));
            for (int s = 0; s < one[i].subMeshes.Count; s++) Assert.Equal(one[i].subMeshes[s].triangles, eight[i].subMeshes[s].triangles);
        }
    }

    [Theory]
    [InlineData(false, 1)]  // every corner of the centre alike: one vertex
    [InlineData(true, 40)]  // texture coordinates alternate: each corner differs from the latest copy
    public void FanCentre_WeldsByTheLatestCopy_InCornerOrder(bool alternate, int centreCopies)
    {
        // The rim points lie on the unit circle, so a vertex at zero can only be a copy of the
        // centre, and counting zeros counts its copies.
        var sb = new StringBuilder("v 0 0 0\nvt 0 0\nvt 1 1\n");
        for (int i = 0; i < 41; i++) sb.Append("v ").Append(MathF.Cos(i * 0.15f).ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(' ')
            .Append(MathF.Sin(i * 0.15f).ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(" 0\n");
        for (int i = 0; i < 40; i++) sb.Append("f 1/").Append(alternate ? 1 + i % 2 : 1).Append(' ').Append(i + 2).Append("/1 ").Append(i + 3).Append("/1\n");
        foreach (int ranges in new[] { 1, 8 })
        {
            var g = ObjScanner.Read(Encoding.UTF8.GetBytes(sb.ToString()), false, false, out _, ranges)[0];
            Assert.Equal(centreCopies, g.vertices.Count(v => v == Vector3.Zero));
            // The centre's copy made by the first face is vertex 0; corners keep file order.
            Assert.Equal([0, 1, 2], g.subMeshes[0].triangles.Take(3));
            // Place 3 is the centre corner of the second face, which uses vt 2, (1, 1).
            if (alternate) Assert.Equal(new Vector2(1, 1), g.uvs[g.subMeshes[0].triangles[3]]);
        }
    }

    [Fact]
    public void MappedFile_ReadsAsTheBytesDo_EmptyFileRefused_UnmappedAfterUse()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvex-mapped-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var text = Generated(1 << 20);
            var path = Path.Combine(dir, "m.obj");
            File.WriteAllBytes(path, text);
            var mapped = ObjImporterSimple.ReadCheckedFile(path, true, true, out var note);
            // The bytes get the file's own name, m.obj, so the two notes can be compared as well.
            var read = ObjImporterSimple.ReadChecked(text, "m.obj", true, true, out var note2);
            Assert.Equal(note2, note);
            Assert.Equal(read[0].vertices, mapped[0].vertices);
            Assert.Equal(read.SelectMany(g => g.subMeshes.SelectMany(m => m.triangles)), mapped.SelectMany(g => g.subMeshes.SelectMany(m => m.triangles)));
            var empty = Path.Combine(dir, "e.obj");
            File.WriteAllBytes(empty, []);
            // An empty file must end in the reader's own ObjException, with the file name without
            // its folder.
            Assert.Equal("No polygons found in e.obj", Assert.Throws<ObjException>(() => ObjImporterSimple.ReadCheckedFile(empty, true, true, out _)).Message);
            // Open gives the first hold and Retain the second; TryGet adds none, since two Dispose
            // calls end the mapping. Retain is called inside the check below, so that check must
            // stay for the later steps to hold.
            var file = Tarvex.Engine.MappedFile.Open(path);
            Assert.Equal(text, file.Span.ToArray());
            // A second holder (the parse worker) keeps it mapped after the opener lets go; the last one unmaps.
            Assert.True(Tarvex.Engine.MappedFile.TryGet(file.Memory, out var same) && ReferenceEquals(same, file.Retain()));
            file.Dispose();
            Assert.Equal(text.Length, file.Span.Length);
            file.Dispose();
            // After the last release both Span and Retain throw, so a late user gets an exception
            // instead of memory that is no longer mapped.
            Assert.Throws<ObjectDisposedException>(() => file.Span.Length);
            Assert.Throws<ObjectDisposedException>(() => file.Retain());
            Assert.False(Tarvex.Engine.MappedFile.TryGet(new byte[3], out _));
            // Nothing keeps the file open: it can be replaced at once.
            File.WriteAllText(path, "v 0 0 0\n");
        }
        finally { Directory.Delete(dir, true); }
    }

    // A text of about `bytes` with groups, materials, relative and absolute corners, continuations and a bad line.
    internal static byte[] Generated(int bytes)
    {
        var sb = new StringBuilder();
        var rng = new Random(3);
        int v = 0, n = 0, t = 0, group = 0;
        while (sb.Length < bytes)
        {
            sb.Append("g part").Append(group).Append('\n').Append("usemtl m").Append(group % 3).Append('\n');
            group++;
            for (int i = 0; i < 200; i++)
            {
                sb.Append("v ").Append((rng.NextDouble() * 2 - 1).ToString("F6")).Append(' ').Append(rng.NextDouble().ToString("F6")).Append(' ').Append(rng.Next(100)).Append('\n');
                sb.Append("vt ").Append(rng.NextDouble().ToString("F6")).Append(' ').Append(rng.NextDouble().ToString("F6")).Append('\n');
                sb.Append("vn 0 0 1\n");
                // Positions, texture coordinates and normals grow together, so one number drawn
                // from 1 to v is valid for all three.
                v++; n++; t++;
            }
            for (int i = 0; i < 150; i++)
            {
                int a = rng.Next(1, v + 1), b = rng.Next(1, v + 1);
                sb.Append("f ").Append(a).Append('/').Append(a).Append('/').Append(a).Append(' ');
                // The backslash carries the face on to the next line, so one record spans two
                // lines. Its last corner also leaves out the texture coordinate.
                sb.Append(b).Append('/').Append(b).Append("/1 \\\n  ");
                sb.Append("-1/-1/-1 -2//-2\n");
            }
            // v is not raised here, although the reader gives an unreadable position a number.
            // Corners drawn later therefore stay within the vt and vn lines written.
            if (group % 50 == 0) sb.Append("v 1 two 3\n");
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
