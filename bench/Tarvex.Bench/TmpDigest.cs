/*
 * Prints SHA-256 digests of what the OBJ reader and the mesh import produce, so that two runs can
 * be compared by their text alone. Run writes a generated file, then reads three files from /tmp
 * under three pairs of flags. For each it prints D's digest of the scanned list, then a second
 * digest over the buffers of the meshes made from that list. The two files that Run does not write
 * must already be in /tmp, since File.ReadAllBytes throws on a missing one.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Runtime.InteropServices;
using Tarvex.Engine;
namespace Tarvex.Bench;
static class TmpDigest
{
    /// <summary>
    /// Vertices, normals, uvs and colors are hashed from the first object only, while each object
    /// adds its names and submesh triangles. An empty list yields just the counters line.
    /// </summary>
    static string D(List<ObjGeometry> list, ObjReadReport r)
    {
        var sb = new StringBuilder();
        sb.Append($"{r.badGeometryLines} {r.badAttributeLines} {r.firstBadLine} {r.goodFaceLines} {r.lateNormals} {list.Count}\n");
        using var h = SHA256.Create();
        var g = list.Count > 0 ? list[0] : null;
        if (g != null)
        {
            var bytes = new List<byte>();
            // The raw bits are hashed, so even a last-digit float difference changes the digest.
            bytes.AddRange(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(g.vertices)).ToArray());
            bytes.AddRange(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(g.normals)).ToArray());
            bytes.AddRange(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(g.uvs)).ToArray());
            bytes.AddRange(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(g.colors)).ToArray());
            foreach (var x in list) { bytes.AddRange(Encoding.UTF8.GetBytes(x.name + "|" + x.topLevelName)); foreach (var s in x.subMeshes) { bytes.AddRange(Encoding.UTF8.GetBytes(s.name ?? "null")); bytes.AddRange(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(s.triangles)).ToArray()); } }
            sb.Append(Convert.ToHexString(h.ComputeHash(bytes.ToArray())));
        }
        return sb.ToString();
    }
    /// <summary>
    /// The fixed seed repeats the same numbers on each call. Length is tested only between groups,
    /// so the text overshoots the requested size by up to one group.
    /// </summary>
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
                v++; n++; t++;
            }
            for (int i = 0; i < 150; i++)
            {
                // The upper bound of Next is exclusive, so indices run from 1 to v, as OBJ counts
                // from 1; after the first group that is 1 to 200.
                int a = rng.Next(1, v + 1), b = rng.Next(1, v + 1);
                sb.Append("f ").Append(a).Append('/').Append(a).Append('/').Append(a).Append(' ');
                // Backslash and newline continue the face on a second line, so one quad spans two
                // lines.
                sb.Append(b).Append('/').Append(b).Append("/1 \\\n  ");
                // Negative indices count back from the newest entry, and -2//-2 leaves out the
                // texture coordinate.
                sb.Append("-1/-1/-1 -2//-2\n");
            }
            // A malformed vertex after each fiftieth group; v is not raised for it.
            if (group % 50 == 0) sb.Append("v 1 two 3\n");
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
    [Bench("zz.digest")]
    static void Run(BenchContext ctx)
    {
        File.WriteAllBytes("/tmp/gen5.obj", Generated(5 << 20));
        foreach (var f in new[] { "/tmp/probe19.obj", "/tmp/gen5.obj", "/tmp/odd.obj" })
            foreach (var (a, b) in new[] { (true, true), (false, true), (false, false) })
            {
                var bytes = File.ReadAllBytes(f);
                var l = ObjScanner.Read(bytes, a, b, out var r);
                Console.WriteLine(f + " " + a + b + " " + D(l, r));
                var sc = ObjImporterSimple.MakeSceneObject(l, null, Quaternion.Identity, Vector3.Zero, Vector3.Zero, true);
                using var h = SHA256.Create();
                var all = new List<byte>();
                foreach (var mf in sc!.GetComponentsInChildren<MeshFilter>())
                {
                    var m = mf.SharedMesh!;
                    all.AddRange(MemoryMarshal.AsBytes(m.VerticesSpan).ToArray());
                    all.AddRange(MemoryMarshal.AsBytes(m.NormalsSpan).ToArray());
                    all.AddRange(MemoryMarshal.AsBytes(m.TangentsSpan).ToArray());
                    all.AddRange(MemoryMarshal.AsBytes(m.Uv.AsSpan()).ToArray());
                    all.AddRange(MemoryMarshal.AsBytes(m.Triangles.AsSpan()).ToArray());
                    all.AddRange(MemoryMarshal.AsBytes(m.ColorsSpan).ToArray());
                }
                Console.WriteLine("  mesh " + Convert.ToHexString(h.ComputeHash(all.ToArray())));
            }
    }
}
