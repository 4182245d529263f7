/*
 * Checks that SaveStore writes its text format 1 and binary format 2 byte for byte, reads them
 * back, and refuses damaged or newer files with a message. Sealed and Sealed2 build files by hand
 * from the layout, so writer and reader are each measured against bytes that SaveStore did not
 * make. Flip and Replace damage a finished file, and FailingStream breaks a save partway. The
 * constructor creates a temporary folder for each test and Dispose deletes it, so FilePath is free
 * for use in between.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own. The check
    /// for leftover files after a failed save depends on finding nothing foreign there.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvex-save-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_folder, "scene.tsave");

    public SaveStoreTests() => Directory.CreateDirectory(_folder);
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Builds three entries, the number the "count 3" damage looks for. The blob's 4000 bytes make
    /// the file longer than the largest write budget of 3000, and put the byte 100 from the end
    /// inside the blob in both formats. A smaller blob or another entry would change what those
    /// tests hit.
    /// </summary>
    static SaveStore Sample(string tag)
    {
        var s = new SaveStore();
        s.SetString("tag", tag);
        s.SetInt("n", 7);
        s.SetBytes("blob", Enumerable.Range(0, 4000).Select(i => (byte)(i * 31)).ToArray());
        return s;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void SaveAndLoad_RoundTripsEveryKindExactly(int format)
    {
        // The values are those a text form easily loses: tabs, line breaks and backslashes in
        // values and keys, the smallest and largest floats, negative zero, NaN and infinity.
        var s = new SaveStore();
        s.SetString("text", "tab\there\nnew line \\ back\r ✓ 中");
        s.SetString("empty", "");
        s.SetString("key\twith\nbreaks\\", "k");
        s.SetInt("int", int.MinValue);
        s.SetFloat("third", 1f / 3f);
        s.SetFloat("tiny", float.Epsilon);
        s.SetFloat("negzero", -0f);
        s.SetFloat("nan", float.NaN);
        s.SetFloat("max", float.MaxValue);
        s.SetBool("yes", true);
        s.SetBool("no", false);
        s.SetVector2("v2", new Vector2(0.1f, -2.5e-8f));
        s.SetVector3("v3", new Vector3(1e30f, float.NegativeInfinity, 0.7f));
        s.SetVector4("v4", new Vector4(1, 2, 3, 0.3f));
        s.SetQuaternion("q", Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f));
        s.SetColor("c", new Color(0.1f, 0.2f, 1.5f, 0.99f));
        s.SetBytes("bytes", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        s.SetBytes("nobytes", []);
        s.SetStringList("list", ["a", "", "b\tc", "\\n"]);
        s.SetStringList("nolist", []);
        // A list holding one empty string must stay distinct from an empty list, which joined text
        // alone could not tell apart.
        s.SetStringList("oneempty", [""]);
        var target = new object();
        s.SetReference("ref", target);
        s.SetReference("null", null);

        s.Save(FilePath, format);
        var l = SaveStore.Load(FilePath);

        // Load is not told the format; it finds it in the file and keeps it in Format.
        Assert.Equal(format, l.Format);
        Assert.Equal(s.Keys, l.Keys);
        Assert.Equal("tab\there\nnew line \\ back\r ✓ 中", l.GetString("text"));
        // The fallback "x" would come back if the key were missing, so this proves the empty
        // string was really stored.
        Assert.Equal("", l.GetString("empty", "x"));
        Assert.Equal("k", l.GetString("key\twith\nbreaks\\"));
        Assert.Equal(int.MinValue, l.GetInt("int"));
        // Bits are compared because, as numbers, -0 equals 0 and a lost sign would go unseen.
        foreach (var k in new[] { "third", "tiny", "negzero", "nan", "max" })
            Assert.Equal(BitConverter.SingleToInt32Bits(s.GetFloat(k)), BitConverter.SingleToInt32Bits(l.GetFloat(k)));
        Assert.True(l.GetBool("yes"));
        // With true as the fallback, false can only come from the file.
        Assert.False(l.GetBool("no", true));
        Assert.Equal(s.GetVector2("v2"), l.GetVector2("v2"));
        Assert.Equal(s.GetVector3("v3"), l.GetVector3("v3"));
        Assert.Equal(s.GetVector4("v4"), l.GetVector4("v4"));
        Assert.Equal(s.GetQuaternion("q"), l.GetQuaternion("q"));
        Assert.Equal(s.GetColor("c"), l.GetColor("c"));
        Assert.Equal(s.GetBytes("bytes"), l.GetBytes("bytes"));
        // An empty array reads back as empty, not as null.
        Assert.Equal([], l.GetBytes("nobytes")!);
        Assert.Equal(["a", "", "b\tc", "\\n"], l.GetStringList("list")!);
        Assert.Empty(l.GetStringList("nolist")!);
        Assert.Equal([""], l.GetStringList("oneempty")!);
        // RegisterObject returns the id that target already has from SetReference, so it can be
        // compared with the loaded one.
        Assert.Equal(s.RegisterObject(target), l.GetReferenceId("ref"));
        Assert.Equal(0, l.GetReferenceId("null"));
        Assert.Equal(0, l.GetInt("ref"));                       // a reference is not an int
    }

    [Fact]
    public void RegisterObject_GivesOneIdPerObjectFromOne()
    {
        var s = new SaveStore();
        // Building c from a span at run time makes a separate object with the same text as b, so
        // ids given by equality would show up as a repeat.
        object a = new(), b = "same text", c = new string("same text".AsSpan());
        Assert.Equal(1, s.RegisterObject(a));
        Assert.Equal(2, s.RegisterObject(b));
        Assert.Equal(3, s.RegisterObject(c));                   // equal but distinct: its own id
        Assert.Equal(1, s.RegisterObject(a));
        Assert.Same(b, s.GetObject(2));
        // Id 0 stands for a null reference and has no object.
        Assert.Null(s.GetObject(0));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(40, 1)]
    [InlineData(3000, 1)]
    [InlineData(0, 2)]
    [InlineData(40, 2)]
    [InlineData(3000, 2)]
    public void FailureMidWrite_LeavesTheOldFileIntact(int failAfterBytes, int format)
    {
        // A complete old file has to exist first, since the test is about what a failed save
        // leaves behind.
        Sample("old").Save(FilePath, format);
        byte[] before = File.ReadAllBytes(FilePath);

        var next = Sample("new");
        // The third argument wraps the stream that Save writes to. A budget of 0 fails on the
        // first bytes, 40 fails near the start, and 3000 fails within the blob.
        Assert.Throws<IOException>(() => next.Save(FilePath, format, s => new FailingStream(s, failAfterBytes)));

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal("old", SaveStore.Load(FilePath).GetString("tag"));
        // Nothing but the old file may remain: a failed save has to clear away whatever it wrote
        // beside it.
        Assert.Equal(["scene.tsave"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    public static TheoryData<string, int> Damages()
    {
        var data = new TheoryData<string, int>();
        foreach (int format in new[] { 1, 2 })
            foreach (var d in new[] { "truncate-half", "truncate-footer", "flip-byte", "flip-array", "empty", "count", "header", "appended" })
                data.Add(d, format);
        return data;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFile_IsReportedAsFailure(string damage, int format)
    {
        Sample("x").Save(FilePath, format);
        byte[] b = File.ReadAllBytes(FilePath);
        // The half cut and both flips land in the blob, while dropping 10 bytes cuts into the
        // "end" line. The last arm serves "appended" and puts a well-formed entry after the end
        // line.
        byte[] damaged = damage switch
        {
            "truncate-half" => b[..(b.Length / 2)],
            "truncate-footer" => b[..(b.Length - 10)],
            "flip-byte" => Flip(b, b.Length / 3),
            "flip-array" => Flip(b, b.Length - 100),
            "empty" => [],
            "count" => Replace(b, "count 3", "count 4"),
            "header" => Replace(b, "TarvexSave " + format, "TarvexSave 9"),
            _ => [.. b, .. "s\tz\t1\n"u8],
        };
        // Makes sure the damage changed something; otherwise the load below would be right to
        // succeed.
        Assert.NotEqual(b, damaged);
        File.WriteAllBytes(FilePath, damaged);

        Assert.False(SaveStore.TryLoad(FilePath, out var store, out string error));
        Assert.NotEmpty(error);
        // A failed load still hands out a store, and it must be empty, without the entries read
        // before the error.
        Assert.Equal(0, store.Count);
        Assert.Throws<InvalidDataException>(() => SaveStore.Load(FilePath));
    }

    // The file as the layout gives it: header, sorted entry lines, "end" and the FNV-1a 64 of the bytes before it.
    static byte[] Sealed(string body)
    {
        // The body must end with a line break, since the "end" line is joined on directly.
        byte[] b = System.Text.Encoding.UTF8.GetBytes(body);
        ulong h = 14695981039346656037UL;
        // FNV-1a takes the exclusive or first and multiplies second; the product wraps at 64 bits.
        foreach (byte x in b) h = (h ^ x) * 1099511628211UL;
        return [.. b, .. System.Text.Encoding.ASCII.GetBytes("end " + h.ToString("x16") + "\n")];
    }

    [Fact]
    public void WrittenBytes_AreTheTextLayout_AlsoForArraysOfManySlices()
    {
        // Large enough for the Base64 to be made in several parallel slices, with a length that needs padding.
        byte[] big = Enumerable.Range(0, 3_000_001).Select(i => (byte)(i * 7 + (i >> 11))).ToArray();
        // The keys are set out of order on purpose, with "f" before "c", so that sorting by the
        // writer shows.
        var s = new SaveStore();
        s.SetBytes("a/big", big);
        s.SetBytes("a/none", []);
        s.SetString("b\tkey", "x\\y");
        s.SetFloat("f", 0.1f);
        s.SetColor("c", new Color(1, 0.5f, 0.25f, 1));
        s.SetStringList("l", ["p", "q\nr"]);
        s.SetInt("i", -3);
        // Lines follow the order of the keys, not of the kinds or the Set calls. Each has the
        // kind, the key and the value, parted by tabs; a tab, line break or backslash inside a key
        // or value is escaped, and a list starts with its length.
        string body = "TarvexSave 1\ncount 7\n" +
            "bytes\ta/big\t" + Convert.ToBase64String(big) + "\n" +
            "bytes\ta/none\t\n" +
            "s\tb\\tkey\tx\\\\y\n" +
            "c\tc\t1 0.5 0.25 1\n" +
            "f\tf\t0.1\n" +
            "i\ti\t-3\n" +
            "list\tl\t2\tp\tq\\nr\n";
        byte[] expected = Sealed(body);
        Assert.Equal(expected, s.ToBytes(1));
        // The number of workers may change the speed but not a single byte.
        Assert.Equal(expected, s.ToBytes(1, workers: 1));
        s.Save(FilePath, 1);
        Assert.Equal(expected, File.ReadAllBytes(FilePath));
        Assert.Equal(big, SaveStore.Load(FilePath).GetBytes("a/big"));
        Assert.Equal(-3, SaveStore.PeekInt(expected, "i"));
        // A key of another kind gives null, the same as a missing one.
        Assert.Null(SaveStore.PeekInt(expected, "f"));
        Assert.Null(SaveStore.PeekInt(expected, "missing"));
    }

    // Format 2 as its layout gives it: the text, the arrays, "end" and the CRC-32C of the length and the 1 MiB pieces' sums.
    static byte[] Sealed2(string text, params byte[][] arrays)
    {
        // The arrays follow the text back to back, in the order of their entry lines, with nothing
        // between them.
        byte[] body = [.. System.Text.Encoding.UTF8.GetBytes(text), .. arrays.SelectMany(a => a)];
        // The list of sums opens with the body length as eight bytes.
        var sums = new List<byte>(BitConverter.GetBytes((long)body.Length));
        // Pieces are cut every 1 MiB of the whole body, wherever arrays begin. A body of about
        // 3,000,000 bytes gives two full pieces and a shorter third, so 8 + 3 × 4 = 20 bytes go
        // into the final sum.
        for (int at = 0; at < body.Length; at += 1 << 20)
            sums.AddRange(BitConverter.GetBytes(Crc32C.Compute(body.AsSpan(at, Math.Min(1 << 20, body.Length - at)))));
        return [.. body, .. System.Text.Encoding.ASCII.GetBytes("end " + Crc32C.Compute(sums.ToArray()).ToString("x8") + "\n")];
    }

    [Fact]
    public void Crc32C_GivesTheStandardSums_WithAndWithoutTheProcessorsInstructions()
    {
        // 0xE3069283 is the well-known CRC-32C check value for the digits 1 to 9.
        Assert.Equal(0xE3069283u, Crc32C.Compute("123456789"u8));
        Assert.Equal(0u, Crc32C.Compute([]));
        var rng = new Random(5);
        // The lengths lie below, at and just above 8 bytes, with larger ones that do and do not
        // divide by 8, so both whole blocks and leftovers are met.
        foreach (int n in new[] { 1, 7, 8, 9, 63, 4096, 100_003 })
        {
            var data = new byte[n];
            rng.NextBytes(data);
            // Append and AppendTable work on the raw running value: the caller starts from all
            // ones and inverts at the end, which Compute does by itself. Leaving the value raw is
            // what lets a sum go on over a second run.
            Assert.Equal(~Crc32C.AppendTable(~0u, data), Crc32C.Compute(data));
            // Taken in two runs, as the pieces of a file are.
            Assert.Equal(Crc32C.Compute(data), ~Crc32C.Append(Crc32C.Append(~0u, data.AsSpan(0, n / 2)), data.AsSpan(n / 2)));
        }
    }

    [Fact]
    public void WrittenBytes_AreTheBinaryLayout_AndTheSameForOneWorkerAndEight()
    {
        // Arrays spanning several checksum pieces, an empty one, and pieces that start inside an array.
        byte[] big = Enumerable.Range(0, 3_000_001).Select(i => (byte)(i * 7 + (i >> 11))).ToArray();
        byte[] small = [1, 2, 3];
        var s = new SaveStore();
        s.SetBytes("a/big", big);
        s.SetBytes("a/none", []);
        s.SetBytes("a/small", small);
        s.SetString("b\tkey", "x\\y");
        s.SetInt("i", -3);
        // In format 2 a bytes line holds only the length; the contents come after the text, so an
        // array needs no Base64.
        string text = "TarvexSave 2\ncount 5\n" +
            "bytes\ta/big\t3000001\n" +
            "bytes\ta/none\t0\n" +
            "bytes\ta/small\t3\n" +
            "s\tb\\tkey\tx\\\\y\n" +
            "i\ti\t-3\n";
        // The empty array is left out here because it adds no bytes.
        byte[] expected = Sealed2(text, big, small);
        // Without an argument ToBytes writes format 2, and so does Save further down.
        Assert.Equal(expected, s.ToBytes());
        Assert.Equal(expected, s.ToBytes(2, workers: 1));
        Assert.Equal(expected, s.ToBytes(2, workers: 8));
        using (var one = new MemoryStream()) { s.WriteTo(one, 2, workers: 1); Assert.Equal(expected, one.ToArray()); }
        s.Save(FilePath);
        Assert.Equal(expected, File.ReadAllBytes(FilePath));
        var back = SaveStore.Load(FilePath);
        Assert.Equal(2, back.Format);
        Assert.Equal(big, back.GetBytes("a/big"));
        Assert.Equal(small, back.GetBytesMemory("a/small")!.Value.ToArray());
        Assert.Equal([], back.GetBytes("a/none")!);
        // Reads one int straight from the file and gives the file's format through the out
        // parameter.
        Assert.Equal(-3, SaveStore.PeekFileInt(FilePath, "i", out int format));
        Assert.Equal(2, format);
        // Read back and written again in the text format, the bytes are those of a store made from the values.
        Assert.Equal(s.ToBytes(1), back.ToBytes(1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void PeekFileInt_FindsAKeyAtEitherEndWithoutTheRest(int format)
    {
        var s = Sample("p");
        // The 3 MiB array sorts between "0first" and "zz", so in format 1 one key lies before its
        // long line and the other behind it.
        s.SetBytes("a", new byte[3 << 20]);
        s.SetInt("zz", 42);
        s.SetInt("0first", 5);
        s.Save(FilePath, format);
        Assert.Equal(42, SaveStore.PeekFileInt(FilePath, "zz", out int f));
        Assert.Equal(format, f);
        Assert.Equal(5, SaveStore.PeekFileInt(FilePath, "0first", out _));
        // A key that exists but holds a string gives null.
        Assert.Null(SaveStore.PeekFileInt(FilePath, "tag", out _));
        File.WriteAllText(FilePath, "TarvexSave 3\nwhatever");
        // An unknown format gives no value, yet its number is still reported, so a caller can tell
        // a newer file from a missing key.
        Assert.Null(SaveStore.PeekFileInt(FilePath, "zz", out f));
        Assert.Equal(3, f);
    }

    public static TheoryData<string, string> ReadCases2 => new()
    {
        { "count 1\nbytes\tk\t3\n", "ABC" },
        { "count 1\nbytes\tk\t4\n", "line 3: array runs past the end" },
        { "count 1\nbytes\tk\t2\n", "the file holds more than its entries" },
        { "count 1\nbytes\tk\t-1\n", "damaged entry: bad array length" },
        { "count 1\nbytes\tk\t99999999999\n", "damaged entry: bad array length" },
        { "count 2\nbytes\tk\t3\n", "entry count does not match" },
        { "count 999\nbytes\tk\t3\n", "entry count does not match" },
        { "count 2\nbytes\tk\t1\nbytes\tk\t2\n", "line 4: duplicate key" },
        { "count 1\nzz\tk\t3\n", "line 3: unknown kind 'zz'" },
        { "counts 1\nbytes\tk\t3\n", "entry count does not match" },
    };

    [Theory]
    [MemberData(nameof(ReadCases2))]
    public void Reader2_TakesArraysByTheirLengths_AndNamesWhatDoesNotAddUp(string lines, string outcome)
    {
        // The checksum is right for whatever the lines say, so a refusal comes from reading the
        // entries and not from the sum.
        byte[] file = Sealed2("TarvexSave 2\n" + lines, "ABC"u8.ToArray());
        bool ok = SaveStore.TryParse(file, out var store, out string error);
        if (outcome == "ABC")
        {
            Assert.True(ok, error);
            Assert.Equal("ABC"u8.ToArray(), store.GetBytes("k"));
        }
        else
        {
            Assert.False(ok);
            Assert.StartsWith(outcome, error);
            Assert.Equal(0, store.Count);
        }
        // A damaged checksum is reported before anything the lines hold, in the text and in the arrays.
        foreach (int at in new[] { 16, file.Length - 14 })
        {
            // A fresh copy each round keeps the damage to one byte.
            var bad = (byte[])file.Clone();
            bad[at] ^= 1;
            Assert.False(SaveStore.TryParse(bad, out _, out error));
            Assert.Equal("checksum mismatch: the file is damaged", error);
        }
    }

    [Theory]
    [InlineData("TarvexSave 3\ncount 0\nend 00000000\n")]
    [InlineData("TarvexSave 12\nanything at all")]
    public void NewerFormat_IsRefusedAsNewer_WhateverFollows(string file)
    {
        // The second file has no end line at all, so the format must be judged before the
        // checksum. Its two-digit number also has to be read whole.
        Assert.False(SaveStore.TryParse(System.Text.Encoding.ASCII.GetBytes(file), out _, out string error));
        Assert.StartsWith("written by a newer version (format ", error);
    }

    public static TheoryData<string, string> ReadCases => new()
    {
        // Base64 with white space inside reads as the runtime's Base64 reader takes it.
        { "bytes\tk\tQU JD\n", "ok" },
        { "bytes\tk\tQUJ\n", "damaged entry" },
        // Many lines (read in parallel): the first bad line is the one named.
        { string.Concat(Enumerable.Range(100, 200).Select(i => "i\tk" + i + "\t" + (i == 150 ? "x" : i == 250 ? "\t" : "1") + "\n")), "damaged entry" },
        { string.Concat(Enumerable.Range(100, 200).Select(i => (i == 120 ? "zz" : "i") + "\tk" + i + "\t1\n")), "line 23: unknown kind 'zz'" },
        { string.Concat(Enumerable.Range(100, 200).Select(i => "i\tk" + (i == 180 ? 179 : i) + "\t" + (i == 180 ? "x" : "1") + "\n")), "line 83: duplicate key" },
        { "i\tk\\q\t1\n", "damaged entry" },
        { "i\tk\n", "line 3: malformed entry" },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reader_TakesWhatTheTextFormAllows_AndNamesTheFirstBadLine(string lines, string outcome)
    {
        // The count is taken from the lines themselves, so a wrong entry count can never be the
        // reason for a refusal.
        int count = lines.Count(c => c == '\n');
        byte[] file = Sealed("TarvexSave 1\ncount " + count + "\n" + lines);
        bool ok = SaveStore.TryParse(file, out var store, out string error);
        if (outcome == "ok")
        {
            Assert.True(ok, error);
            Assert.Equal("ABC"u8.ToArray(), store.GetBytes("k"));
        }
        else
        {
            Assert.False(ok);
            Assert.StartsWith(outcome, error);
        }
        // A damaged checksum is reported before anything the lines hold.
        file[5] ^= 1;
        // The changed byte lies in the header's first word, and even that is reported as a
        // checksum mismatch.
        Assert.False(SaveStore.TryParse(file, out _, out error));
        Assert.Equal("checksum mismatch: the file is damaged", error);
    }

    [Fact]
    public void TryLoad_MissingFile_Fails()
    {
        // A missing file is reported through the result and the message, not by an exception.
        Assert.False(SaveStore.TryLoad(Path.Combine(_folder, "none.tsave"), out _, out string error));
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Works on a copy and toggles one bit, so the result differs from the input wherever it lands.
    /// </summary>
    static byte[] Flip(byte[] b, int i) { var c = (byte[])b.Clone(); c[i] ^= 0x04; return c; }

    // The first occurrence of an ASCII text replaced, the bytes around it as they were.
    static byte[] Replace(byte[] b, string from, string to)
    {
        byte[] f = System.Text.Encoding.ASCII.GetBytes(from);
        int at = b.AsSpan().IndexOf(f);
        // Stops the test if the text is not there, for example when Sample no longer has three
        // entries.
        Assert.True(at >= 0, from);
        return [.. b[..at], .. System.Text.Encoding.ASCII.GetBytes(to), .. b[(at + f.Length)..]];
    }

    /// <summary>Passes writes through until a byte budget runs out, then fails like a full disk.</summary>
    sealed class FailingStream(Stream inner, int budget) : Stream
    {
        /// <summary>
        /// Both overloads draw on the same budget, so it does not matter which one the writer
        /// calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write that fits exactly still succeeds. A larger one passes on what is left and
            // then throws: with 40 left, a write of 100 leaves 40 bytes in the file. The budget
            // then stays at 0, so later writes that carry data fail too.
            if (buffer.Length > budget)
            {
                inner.Write(buffer[..budget]);
                budget = 0;
                throw new IOException("disk full");
            }
            budget -= buffer.Length;
            inner.Write(buffer);
        }
        /// <summary>
        /// Dispose is not overridden, so disposing this wrapper leaves the inner stream open for
        /// its owner to close.
        /// </summary>
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        /// <summary>
        /// Reported as not seekable, and Length, Position and Seek throw, so a save that went back
        /// to patch earlier bytes would fail here.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
