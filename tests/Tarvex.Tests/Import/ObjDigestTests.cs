/*
 * Guards the exact output of the OBJ reader and the mesh builder by comparing shortened SHA-256
 * digests with pinned ones. Cases pairs each text and flag setting with a digest of the records
 * and one of the meshes; the first test reads and builds the text with several range counts, then
 * again with the releasing builder. The texts must stay the same to the byte, or the pinned values
 * no longer apply. The second test works out its expected triangles while it writes the text.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Tests.Import;

/// <summary>Digests of reader records and built meshes for texts that take every reader path (groups, objects,
/// materials, colours, relative corners, continuations, unreadable and out-of-range lines, late normals). The pinned
/// values were taken from the reader before its storage was reworked: any change to a bit of the output fails here.</summary>
[Collection("Statics")]
public class ObjDigestTests
{
    /// <summary>
    /// Takes the vertex data from the first record only, the names and triangles from each, then
    /// the report. The list must not be empty.
    /// </summary>
    static string Digest(List<ObjGeometry> records, ObjReadReport report)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The count goes in before the raw bytes, so moving an element from one list to the next
        // changes the digest even though the joined bytes are the same.
        void Bytes<T>(List<T> l) where T : struct { h.AppendData(BitConverter.GetBytes(l.Count)); h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(l))); }
        // The closing zero keeps neighbouring names apart (ab, c against a, bc), and null hashes
        // differently from an empty name.
        void Text(string? s) => h.AppendData(Encoding.UTF8.GetBytes((s ?? "<null>") + "\0"));
        var f = records[0];
        Bytes(f.rawVs); Bytes(f.rawUs); Bytes(f.rawNs); Bytes(f.rawCs);
        Bytes(f.vertices); Bytes(f.uvs); Bytes(f.normals); Bytes(f.colors);
        foreach (var r in records)
        {
            Text(r.topLevelName); Text(r.name);
            foreach (var s in r.subMeshes) { Text(s.name); Bytes(s.triangles); }
        }
        Text($"{report.badGeometryLines} {report.badAttributeLines} {report.firstBadLine} {report.goodFaceLines} {report.lateNormals}");
        return Convert.ToHexString(h.GetHashAndReset())[..16];
    }

    /// <summary>
    /// A null object has no filters and yields the digest of no data. Each filter's object must
    /// carry a Renderer; its materials enter by name only, so a changed material colour does not
    /// show here.
    /// </summary>
    static string MeshDigest(SceneObject? o)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Span<T>(ReadOnlySpan<T> s) where T : struct { h.AppendData(BitConverter.GetBytes(s.Length)); h.AppendData(MemoryMarshal.AsBytes(s)); }
        var filters = o == null ? [] : o.GetComponentsInChildren<MeshFilter>();
        foreach (var mf in filters)
        {
            var m = mf.SharedMesh!;
            h.AppendData(Encoding.UTF8.GetBytes(mf.SceneObject.Name + "/" + m.Name + "/" + m.IndexFormat + "\0"));
            Span(m.VerticesSpan); Span(m.NormalsSpan); Span(m.TangentsSpan); Span(m.ColorsSpan); Span(m.GetUVSpan(0));
            for (int s = 0; s < m.SubMeshCount; s++) Span(m.GetIndicesSpan(s));
            foreach (var mat in mf.SceneObject.GetComponent<Renderer>()!.SharedMaterials) h.AppendData(Encoding.UTF8.GetBytes(mat!.Name + "\0"));
        }
        return Convert.ToHexString(h.GetHashAndReset())[..16];
    }

    // Colours, objects, unreadable v/vt/vn lines, a face naming an unreadable vertex, an out-of-range corner, a corner of
    // four parts, relative texture and normal parts that point before the list, polygons, continuations and CR LF.
    static byte[] Mixed()
    {
        var sb = new StringBuilder("\uFEFF# mixed\r\nmtllib a.mtl\r\no First\r\n");
        // The fixed seed repeats the same text on each run. Adding, dropping or moving one rng
        // call shifts the values after it, and with them the digests.
        var rng = new Random(11);
        string F(double d) => d.ToString("F5", System.Globalization.CultureInfo.InvariantCulture);
        int v = 0;
        for (int block = 0; block < 40; block++)
        {
            for (int i = 0; i < 120; i++)
            {
                sb.Append("v ").Append(F(rng.NextDouble())).Append(' ').Append(F(rng.NextDouble())).Append('\t').Append(F(rng.NextDouble()));
                if (block % 3 == 1) sb.Append(' ').Append(F(rng.NextDouble())).Append(' ').Append(F(rng.NextDouble())).Append(' ').Append(F(rng.NextDouble()));
                sb.Append(block % 2 == 0 ? "\r\n" : "\n");
                sb.Append("vt ").Append(F(rng.Next(4) * 0.25)).Append(i % 7 == 0 ? "" : " 0.5").Append('\n');
                if (block != 5) sb.Append("vn 0 ").Append(rng.Next(2)).Append(" 1\n");
                v++;
            }
            // Blocks 4, 13, 22 and 31 get a v with two numbers and values that are not finite; the
            // counter v is not advanced for them.
            if (block % 9 == 4) sb.Append("v 1 2\nvt nan 0\nvn 1 inf 0\n");
            if (block % 5 == 0) sb.Append("o Obj").Append(block).Append('\n');
            sb.Append(block % 4 == 0 ? "g\n" : "g grp" + block % 3 + "\n").Append("usemtl m").Append(block % 4).Append('\n');
            for (int i = 0; i < 90; i++)
            {
                int a = rng.Next(1, v + 1), b = rng.Next(1, v + 1), c = rng.Next(1, v + 1);
                switch (i % 9)
                {
                    case 0: sb.Append("f ").Append(a).Append(' ').Append(b).Append(' ').Append(c).Append('\n'); break;
                    case 1: sb.Append("f ").Append(a).Append('/').Append(a).Append(' ').Append(b).Append("/-1 -1/-2\n"); break;
                    case 2: sb.Append("f -1//-1 -2//-3 -3//-2 -4//-1 -5//-6\n"); break;
                    case 3: sb.Append("f ").Append(a).Append("/1/1 ").Append(b).Append("/2/2 \\\n   ").Append(c).Append("/3/3 # tail\n"); break;
                    case 4: sb.Append("f ").Append(a).Append(' ').Append(v + 50).Append(' ').Append(b).Append(' ').Append(c).Append('\n'); break;
                    case 5: sb.Append("f ").Append(a).Append("/1/1/1 ").Append(b).Append(' ').Append(c).Append(' ').Append(a).Append('\n'); break;
                    case 6: sb.Append("f\t").Append(a).Append("//").Append(-9999).Append(' ').Append(b).Append("/0/0 ").Append(c).Append("//2\n"); break;
                    case 7: sb.Append("f ").Append(a).Append(' ').Append(b).Append('\n'); break;
                    default: sb.Append("f ").Append(a).Append('/').Append(a).Append('/').Append(a).Append(' ').Append(c).Append('/').Append(c).Append('/').Append(c).Append(' ').Append(b).Append('/').Append(b).Append('/').Append(b).Append('\n'); break;
                }
            }
        }
        sb.Append("f 1 2 3"); // no final line end
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// The normal comes after the first face, so that face is met while the text has declared none;
    /// only the second face refers to it.
    /// </summary>
    static byte[] LateNormals() => Encoding.UTF8.GetBytes("v 0 0 0\nv 1 0 0\nv 0 1 0\nv 1 1 0\nf 1 2 3\nvn 0 0 1\nf 2//1 4//1 3//1\n");

    public static IEnumerable<object[]> Cases()
    {
        // Six values a text: record digest, then mesh digest, for each of the three flag pairs.
        // The order must follow the loops below, since k walks the array in step with them.
        string[] expected =
        [
            "32CD1FC33241DEBF", "AE49B603AAF4EAFB", "079CD29CDC3BF32D", "3832F41054DDE06F", "5F797B6F002F41FA", "AE49B603AAF4EAFB",
            "584402B3258D7AB5", "E146A2131DEE9A4F", "86F8516B464F7241", "5ADFCA2AB86DA246", "4AC04A75912F8CF3", "E146A2131DEE9A4F",
            "493F0F319327505B", "5B648A0B2C5DF706", "493F0F319327505B", "5B648A0B2C5DF706", "493F0F319327505B", "5B648A0B2C5DF706",
        ];
        int k = 0;
        foreach (var text in new[] { "generated", "mixed", "late" })
            foreach (var (perGroup, sub) in new[] { (false, false), (true, false), (false, true) })
            {
                yield return [text, perGroup, sub, expected[k], expected[k + 1]];
                k += 2;
            }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void RecordsAndMeshes_KeepTheirDigests(string text, bool perGroup, bool subPerGroup, string records, string meshes)
    {
        using var _ = new HeadlessEngine();
        var bytes = text switch { "generated" => ObjReaderTests.Generated(3 << 20), "mixed" => Mixed(), _ => LateNormals() };
        // The digests must not depend on the range count passed to the reader.
        foreach (int ranges in new[] { 1, 7, 64 })
        {
            var list = ObjScanner.Read(bytes, perGroup, subPerGroup, out var report, ranges);
            var o = ObjImporterSimple.MakeSceneObject(list, null, Quaternion.Identity, Vector3.One, Vector3.Zero, true);
            // Taken after the build, this also shows that the plain builder leaves the hashed
            // record data as it was.
            Assert.Equal(records, Digest(list, report));
            Assert.Equal(meshes, MeshDigest(o));
            foreach (var mf in o?.GetComponentsInChildren<MeshFilter>() ?? []) mf.SharedMesh?.Dispose();
            if (o != null) SceneObject.DestroyImmediate(o);
        }
        // The releasing build (the pipelines' own) makes the same meshes and leaves the records empty, with and without
        // the collection before the channels.
        long keep = ObjImporterSimple.ReleaseCollectFrom;
        try
        {
            foreach (long from in new[] { keep, 0L })
            {
                // ReleaseCollectFrom is static, so the finally block restores it even when an
                // assertion fails.
                ObjImporterSimple.ReleaseCollectFrom = from;
                var list = ObjScanner.Read(bytes, perGroup, subPerGroup, out ObjReadReport _, 7);
                var o = ObjImporterSimple.MakeSceneObjectReleasing(list, null, Quaternion.Identity, Vector3.One, Vector3.Zero, true);
                Assert.Equal(meshes, MeshDigest(o));
                // Counts are never negative, so a sum of 0 means each of these lists is empty.
                Assert.All(list, g => Assert.Equal(0, g.rawVs.Count + g.rawNs.Count + g.rawUs.Count + g.vertices.Count + g.normals.Count + g.uvs.Count
                    + g.subMeshes.Sum(s => s.triangles.Count)));
                foreach (var mf in o?.GetComponentsInChildren<MeshFilter>() ?? []) mf.SharedMesh?.Dispose();
                if (o != null) SceneObject.DestroyImmediate(o);
            }
        }
        finally { ObjImporterSimple.ReleaseCollectFrom = keep; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // one corner out of range: the run is split one face at a time, with the log and the report
    public void LongRuns_SplitAsFaceByFace(bool oneLost)
    {
        // Every corner names a vertex of its own, so welded vertex numbers are corner numbers.
        int[] sizes = [3, 4, 5, 7, 2, 3, 12, 4];
        var sb = new StringBuilder("usemtl a\n");
        var expected = new List<int>();
        // The eight sizes add up to 40 corners, so 50,000 faces use 250,000; 6,250 of the faces
        // have two corners and are short.
        int v = 0, good = 0, shortFaces = 0, faces = 50_000;
        long firstShort = 0;
        for (int i = 0; i < faces; i++)
        {
            int n = sizes[i % sizes.Length];
            for (int k = 0; k < n; k++) sb.Append("v ").Append(v + k).Append(' ').Append(i).Append(" 0\n");
            sb.Append('f');
            // 30,003 % 8 = 3 picks a face of seven corners. Its second names a vertex far past the
            // 250,000 and is lost; six remain, which still make a good face.
            for (int k = 0; k < n; k++) sb.Append(' ').Append(oneLost && i == 30_003 && k == 1 ? 9_999_999 : v + k + 1);
            sb.Append('\n');
            var corners = Enumerable.Range(v, n).ToList();
            if (oneLost && i == 30_003) corners.RemoveAt(1);
            // The expected triangles come from the importer's own PolygonIntoTriangle, so the test
            // checks the handling of long runs, not the split pattern. For the first short face,
            // the line breaks so far give its line: 1 + (19 + 4) + 3 = 27.
            if (corners.Count >= 3) { ObjImporterSimple.PolygonIntoTriangle(corners.ToArray(), ref expected); good++; }
            else { shortFaces++; if (firstShort == 0) firstShort = sb.ToString().Count(c => c == '\n'); }
            // Advances for short faces too: they add no triangles, but their corners still take
            // welded numbers.
            v += n;
        }
        var list = ObjScanner.Read(Encoding.UTF8.GetBytes(sb.ToString()), false, false, out var report);
        // A lost corner moves its face's later vertices down by one.
        if (oneLost)
        {
            // 3,750 full rounds of 40 plus 3 + 4 + 5 make 150,012 corners before the face, so its
            // second corner is number 150,013.
            int lostAt = Enumerable.Range(0, 30_003).Sum(i => sizes[i % sizes.Length]) + 1;
            for (int i = 0; i < expected.Count; i++) if (expected[i] > lostAt) expected[i]--;
        }
        Assert.Equal(expected, list[0].subMeshes[0].triangles);
        Assert.Equal(good, report.goodFaceLines);
        // The face with the lost corner counts both as good and as bad.
        Assert.Equal(shortFaces + (oneLost ? 1 : 0), report.badGeometryLines);
        Assert.Equal(firstShort, report.firstBadLine);
    }
}
