/*
 * Builds damaged inputs for the stand-alone readers and measures how each reader copes. A Reader
 * bundles a valid seed with the call that reads it and a test for the exceptions it may throw;
 * Standalone gathers them. Run then loops: Mutate damages a copy of the seed, the read is timed
 * and its allocations counted, and the result is folded into an Outcome. One Random drives a whole
 * run, so a case is repeated by replaying from the same seed, not by its index alone. The
 * preferences reader works on process-wide state and a folder of its own, which makes it unfit to
 * run beside other users of Preferences.
 */
using System.Diagnostics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>
/// Seeded mutations of reader inputs (bit flips, cuts, inserted bytes, huge counts and lengths, NaN and infinite
/// numbers, long lines, runs of line ends, deep nesting, repeated pieces) and one driver per reader that stands alone
/// (OBJ, MTL, preferences, PNG, JPEG, TGA, BMP). A case fails when the reader throws anything but its own error, takes
/// more than <see cref="MaxCaseMs"/> or allocates more than <see cref="MaxCaseBytes"/>. Shared by the fuzz tests and
/// the fuzz figures.
/// </summary>
static class ReaderFuzz
{
    public const double MaxCaseMs = 2000;
    /// <summary>
    /// 1 GiB, compared with what the reading thread allocates in total during a case, including
    /// memory already freed again.
    /// </summary>
    public const long MaxCaseBytes = 1L << 30;

    /// <summary>A reader: its seed input (written the way the editor writes it), whether it reads text, the read, and
    /// which exceptions are its own refusals.</summary>
    public sealed record Reader(string Name, byte[] Seed, bool Text, Action<byte[]> Read, Func<Exception, bool> Own);

    /// <summary>
    /// MostAllocated and SlowestMs are maxima over the cases, failing or not; FirstFailure is null
    /// when no case failed.
    /// </summary>
    public sealed record Outcome(int Cases, int Failures, double SlowestMs, long MostAllocated, string? FirstFailure);

    static readonly string[] HugeNumbers = ["99999999999999999999", "1e39", "-2147483649", "4294967296", "1e-400", "340282356779733661637539395458142568448", "-0"];
    static readonly string[] NonFinite = ["nan", "NaN", "inf", "-inf", "Infinity", "-Infinity", "1e999"];
    static readonly string[] Openers = ["[", "{", "<a>", "(", "\"", "f 1/", "\\\n"];
    static readonly string[] LineEnds = ["\r", "\n", "\r\n", "\n\r", " \r", "\t\r\n"];

    /// <summary>One to three mutations of <paramref name="seed"/>.</summary>
    public static byte[] Mutate(byte[] seed, Random rng, bool text)
    {
        // Works on a copy, so the reader's seed stays intact for the next case.
        var b = new List<byte>(seed);
        for (int n = rng.Next(1, 4); n > 0; n--)
        {
            // The upper bound is exclusive, so the place runs from 0 to Count and an insertion may
            // also append. It is drawn again each round because the previous mutation may have
            // changed the length.
            int at = b.Count == 0 ? 0 : rng.Next(b.Count + 1);
            switch (rng.Next(10))
            {
                case 0: if (b.Count > 0) { int i = rng.Next(b.Count); b[i] ^= (byte)(1 << rng.Next(8)); } break;
                case 1: if (b.Count > 0) b[rng.Next(b.Count)] = (byte)rng.Next(256); break;
                // Cuts the tail off. A place at the very end is moved back by one so that
                // something goes: with 10 bytes, place 10 removes the last byte, place 4 keeps the
                // first four, and place 0 leaves an empty input.
                case 2: if (b.Count > 0) b.RemoveRange(at == b.Count ? at - 1 : at, b.Count - (at == b.Count ? at - 1 : at)); break;
                case 3: b.InsertRange(at, Enumerable.Range(0, rng.Next(1, 40)).Select(_ => (byte)rng.Next(256))); break;
                case 4:
                    // The blanks make the number a token of its own unless a later mutation breaks
                    // it up. Binary inputs are overwritten in place instead, which keeps their
                    // length and the offsets of the other fields.
                    if (text) b.InsertRange(at, Encoding.ASCII.GetBytes(" " + HugeNumbers[rng.Next(HugeNumbers.Length)] + " "));
                    else Put(b, rng, rng.Next(3) switch { 0 => uint.MaxValue, 1 => int.MaxValue, _ => 0x80000000u });
                    break;
                case 5:
                    if (text) b.InsertRange(at, Encoding.ASCII.GetBytes(" " + NonFinite[rng.Next(NonFinite.Length)] + " "));
                    else Put(b, rng, rng.Next(2) == 0 ? BitConverter.SingleToUInt32Bits(float.NaN) : BitConverter.SingleToUInt32Bits(float.PositiveInfinity));
                    break;
                // One byte value, picked once, repeated 50,000 to 299,999 times, which gives a
                // very long line or a very long token.
                case 6: b.InsertRange(at, Enumerable.Repeat((byte)" 1a/-\t"[rng.Next(6)], rng.Next(50_000, 300_000))); break;
                case 7:
                {
                    int count = rng.Next(1, 64 << 10);
                    // Either up to 65,535 bare carriage returns, or half that many picks from
                    // LineEnds, each drawn separately so the kinds mix. A count of 1 halves to 0
                    // picks and inserts nothing.
                    if (rng.Next(2) == 0) b.InsertRange(at, Enumerable.Repeat((byte)'\r', count));
                    else b.InsertRange(at, Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, count / 2).Select(_ => LineEnds[rng.Next(LineEnds.Length)]))));
                    break;
                }
                case 8:
                    // The opener is picked once and then repeated, so the same construct nests or
                    // repeats at least 1,000 times.
                    b.InsertRange(at, Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(Openers[rng.Next(Openers.Length)], rng.Next(1_000, 50_000)))));
                    break;
                default:
                    if (b.Count > 1)
                    {
                        // The start is at most Count - 2 and the length is capped at what remains,
                        // so the range stays inside the list. GetRange copies the piece, which
                        // lets it be inserted into the same list up to 1,999 times; at 63 bytes
                        // that adds at most 125,937 bytes.
                        int from = rng.Next(b.Count - 1), length = Math.Min(rng.Next(1, 64), b.Count - from);
                        var piece = b.GetRange(from, length);
                        for (int k = rng.Next(2, 2000); k > 0; k--) b.InsertRange(at, piece);
                    }
                    break;
            }
        }
        return b.ToArray();
    }

    // Four bytes of a huge count or length (or a non-finite float), little-endian or big-endian, at a random place.
    static void Put(List<byte> b, Random rng, uint value)
    {
        // Inputs shorter than four bytes, which an earlier cut can leave, are passed over. With
        // exactly four bytes the draw below is Next(1), so the place is 0; in general the last
        // place is Count - 4.
        if (b.Count < 4) return;
        var bytes = BitConverter.GetBytes(rng.Next(2) == 0 ? value : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value));
        int at = rng.Next(b.Count - 3);
        for (int i = 0; i < 4; i++) b[at + i] = bytes[i];
    }

    /// <summary>Runs <paramref name="count"/> mutations of the reader's seed from <paramref name="seed"/>;
    /// <paramref name="keep"/> gets each failing case.</summary>
    public static Outcome Run(Reader r, int count, int seed, Action<int, byte[]>? keep = null)
    {
        var rng = new Random(seed);
        int failures = 0;
        double slowest = 0;
        long most = 0;
        string? first = null;
        for (int i = 0; i < count; i++)
        {
            // Mutation happens before the counters are read, so its time and memory are not
            // charged to the reader.
            byte[] input = Mutate(r.Seed, rng, r.Text);
            string? failure = null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            try { r.Read(input); }
            catch (Exception e)
            {
                // The reader's own exceptions count as a proper refusal, but the case is still
                // held to the time and memory limits below.
                if (!r.Own(e)) failure = e.GetType().Name + ": " + e.Message;
            }
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Counts the current thread only; memory that a reader allocates on other threads does
            // not show here.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            slowest = Math.Max(slowest, ms);
            most = Math.Max(most, allocated);
            // A case has one reason at most: an unexpected exception comes before the time limit,
            // and that before the memory limit. Exactly 2,000 ms still passes.
            if (failure == null && ms > MaxCaseMs) failure = $"took {ms:0} ms";
            if (failure == null && allocated > MaxCaseBytes) failure = $"allocated {allocated} bytes";
            if (failure == null) continue;
            failures++;
            first ??= $"case {i}: {failure}";
            keep?.Invoke(i, input);
        }
        return new Outcome(count, failures, slowest, most, first);
    }

    /// <summary>
    /// For readers that are expected to report bad input without throwing, so that any exception is
    /// a failure.
    /// </summary>
    static bool None(Exception _) => false;

    /// <summary>The readers that need no scene, with their seeds; the preferences reader works in <paramref name="folder"/>.</summary>
    public static Reader[] Standalone(string folder)
    {
        Directory.CreateDirectory(folder);
        return [Obj(), Mtl(), Prefs(folder), Png(), Jpeg(), Tga(), Bmp()];
    }

    /// <summary>
    /// A 4 by 4 grid of vertices with matching texture coordinates and normals, joined by nine
    /// quads in one group, and a triangle in a second group.
    /// </summary>
    public static Reader Obj()
    {
        var sb = new StringBuilder("# Tarvex\nmtllib ./Exp.mtl\no Exp\ng Part\n");
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                sb.Append(FormattableString.Invariant($"v {x * 0.25f} {y * 0.25f} {(x + y) * 0.1f} 0.5 0.25 1\nvt {x / 3f} {y / 3f}\nvn 0 0 1\n"));
        sb.Append("usemtl Wood\n");
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                // OBJ indices start at 1 and a grid row holds four vertices, so x = 2, y = 1 gives
                // a = 7 and the quad 7, 8, 12, 11.
                int a = y * 4 + x + 1;
                sb.Append(FormattableString.Invariant($"f {a}/{a}/{a} {a + 1}/{a + 1}/{a + 1} {a + 5}/{a + 5}/{a + 5} {a + 4}/{a + 4}/{a + 4}\n"));
            }
        // Brings relative indices and a continued line into the seed: with 16 vertices, -3 -2 -1
        // mean 14, 15 and 16.
        sb.Append("g Second\nusemtl Red\nf -3 -2 \\\n -1\n");
        return new("obj", Encoding.ASCII.GetBytes(sb.ToString()), true,
            b => ObjImporterSimple.ReadChecked(b, "fuzz.obj", true, true, out _), e => e is ObjException);
    }

    /// <summary>
    /// The bytes are decoded as UTF-8 first, which turns invalid sequences into replacement
    /// characters, so the importer receives a string whatever the mutation did.
    /// </summary>
    public static Reader Mtl() => new("mtl", Encoding.ASCII.GetBytes(
        "newmtl Wood\nKd 0.8 0.6 0.4\nKs 0.5 0.5 0.5\nd 1\nNs 10\nMc 0.5\nMl 0.1\nMs 0.5\nMa 1\nMr 0\n" +
        "map_Kd -s 1 1 1 -o 0 0 0 Wood.png\nmap_KT 1 1\nmap_KO 0 0\nmap_Ka cap.png\nmap_bump -bm 1 n.png\nnewmtl Red\nKd 1 0 0\nTr 0.25\n"), true,
        b => ObjImporterSimple.ImportMaterialSpecs(Encoding.UTF8.GetString(b)), None);

    /// <summary>
    /// Saves a set of values through Preferences itself and takes the resulting file as the seed.
    /// The values include a NaN, a character outside the basic plane, quotes and a line break, so
    /// escaping is part of what gets mutated.
    /// </summary>
    public static Reader Prefs(string folder)
    {
        string file = Path.Combine(folder, Preferences.FileName);
        Preferences.Reset();
        Preferences.Load(folder);
        Preferences.SetInt("brushId", 7);
        Preferences.SetInt("undolimit", 200);
        Preferences.SetFloat("backgroundColor", 0.25f);
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetString("username", "Zoë \U0001F600 \"quoted\"\nline");
        Preferences.SetString("LocalDrive", "/home/user/models");
        Preferences.Save();
        byte[] seed = File.ReadAllBytes(file);
        return new("prefs", seed, true, b =>
        {
            // Empties the folder so that nothing a previous case left there can influence this
            // load. The folder must therefore hold nothing worth keeping.
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            File.WriteAllBytes(file, b);
            // Drops the values of the previous case before loading, since the preferences are
            // shared by the whole process.
            Preferences.Reset();
            Preferences.Load(folder);
            Preferences.GetString("username");
            Preferences.TakeNotice();
        }, None);
    }

    /// <summary>
    /// Four bytes per pixel, derived from the pixel index and wrapped to a byte: pixel 40 gets 24
    /// (280 - 256), 120, 40 and 215.
    /// </summary>
    static byte[] Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { px[i * 4] = (byte)(i * 7); px[i * 4 + 1] = (byte)(i * 3); px[i * 4 + 2] = (byte)i; px[i * 4 + 3] = (byte)(255 - i); }
        return px;
    }

    /// <summary>
    /// Decodes the same bytes without limits and then with tight limits and scaling down, to
    /// exercise both paths. The results are ignored; only an exception, the time and the
    /// allocations of both calls together decide the case.
    /// </summary>
    static void Decode(byte[] b)
    {
        ImageCodec.TryDecode(b, ImageLimits.None, out _, out _);
        ImageCodec.TryDecode(b, new ImageLimits(8, 64), OversizeImage.ScaleDown, out _, out _);
    }

    public static Reader Png() => new("png", ImageCodec.EncodePng(Gradient(16, 12), 16, 12, 4), false, Decode, None);
    public static Reader Jpeg() => new("jpeg", ImageCodec.EncodeJpg(Gradient(16, 16), 16, 16, 4, 75), false, Decode, None);

    public static Reader Tga()
    {
        var t = new byte[18 + 8 * 8 * 4];
        // An 18-byte header for uncompressed true colour, 8 by 8 pixels at 32 bits with 8 alpha
        // bits. Sizes are two bytes, low byte first, so the high bytes can stay zero.
        t[2] = 2; t[12] = 8; t[14] = 8; t[16] = 32; t[17] = 8;
        Gradient(8, 8).CopyTo(t, 18);
        return new("tga", t, false, Decode, None);
    }

    public static Reader Bmp()
    {
        // BMP rows are padded to a multiple of four bytes. Eight pixels take 24 bytes and need no
        // padding; seven would take 21 and be rounded up to 24.
        const int w = 8, h = 8, row = (w * 3 + 3) & ~3;
        var b = new byte[54 + row * h];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        // The little-endian header fields: file size at 2, start of the pixels at 10, size of the
        // info header at 14, width at 18 and height at 22, then one plane and 24 bits per pixel.
        BitConverter.GetBytes(b.Length).CopyTo(b, 2);
        BitConverter.GetBytes(54).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        BitConverter.GetBytes(w).CopyTo(b, 18);
        BitConverter.GetBytes(h).CopyTo(b, 22);
        b[26] = 1; b[28] = 24;
        for (int i = 54; i < b.Length; i++) b[i] = (byte)(i * 13);
        return new("bmp", b, false, Decode, None);
    }
}
