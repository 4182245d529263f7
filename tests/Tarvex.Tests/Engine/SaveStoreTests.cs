using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public sealed class SaveStoreTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvex-save-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_folder, "scene.tsave");

    public SaveStoreTests() => Directory.CreateDirectory(_folder);
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    static SaveStore Sample(string tag)
    {
        var s = new SaveStore();
        s.SetString("tag", tag);
        s.SetInt("n", 7);
        s.SetBytes("blob", Enumerable.Range(0, 4000).Select(i => (byte)(i * 31)).ToArray());
        return s;
    }

    [Fact]
    public void SaveAndLoad_RoundTripsEveryKindExactly()
    {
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
        s.SetStringList("oneempty", [""]);
        var target = new object();
        s.SetReference("ref", target);
        s.SetReference("null", null);

        s.Save(FilePath);
        var l = SaveStore.Load(FilePath);

        Assert.Equal(s.Keys, l.Keys);
        Assert.Equal("tab\there\nnew line \\ back\r ✓ 中", l.GetString("text"));
        Assert.Equal("", l.GetString("empty", "x"));
        Assert.Equal("k", l.GetString("key\twith\nbreaks\\"));
        Assert.Equal(int.MinValue, l.GetInt("int"));
        foreach (var k in new[] { "third", "tiny", "negzero", "nan", "max" })
            Assert.Equal(BitConverter.SingleToInt32Bits(s.GetFloat(k)), BitConverter.SingleToInt32Bits(l.GetFloat(k)));
        Assert.True(l.GetBool("yes"));
        Assert.False(l.GetBool("no", true));
        Assert.Equal(s.GetVector2("v2"), l.GetVector2("v2"));
        Assert.Equal(s.GetVector3("v3"), l.GetVector3("v3"));
        Assert.Equal(s.GetVector4("v4"), l.GetVector4("v4"));
        Assert.Equal(s.GetQuaternion("q"), l.GetQuaternion("q"));
        Assert.Equal(s.GetColor("c"), l.GetColor("c"));
        Assert.Equal(s.GetBytes("bytes"), l.GetBytes("bytes"));
        Assert.Equal([], l.GetBytes("nobytes")!);
        Assert.Equal(["a", "", "b\tc", "\\n"], l.GetStringList("list")!);
        Assert.Empty(l.GetStringList("nolist")!);
        Assert.Equal([""], l.GetStringList("oneempty")!);
        Assert.Equal(s.RegisterObject(target), l.GetReferenceId("ref"));
        Assert.Equal(0, l.GetReferenceId("null"));
        Assert.Equal(0, l.GetInt("ref"));                       // a reference is not an int
    }

    [Fact]
    public void RegisterObject_GivesOneIdPerObjectFromOne()
    {
        var s = new SaveStore();
        object a = new(), b = "same text", c = new string("same text".AsSpan());
        Assert.Equal(1, s.RegisterObject(a));
        Assert.Equal(2, s.RegisterObject(b));
        Assert.Equal(3, s.RegisterObject(c));                   // equal but distinct: its own id
        Assert.Equal(1, s.RegisterObject(a));
        Assert.Same(b, s.GetObject(2));
        Assert.Null(s.GetObject(0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(3000)]
    public void FailureMidWrite_LeavesTheOldFileIntact(int failAfterBytes)
    {
        Sample("old").Save(FilePath);
        byte[] before = File.ReadAllBytes(FilePath);

        var next = Sample("new");
        Assert.Throws<IOException>(() => next.Save(FilePath, s => new FailingStream(s, failAfterBytes)));

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal("old", SaveStore.Load(FilePath).GetString("tag"));
        Assert.Equal(["scene.tsave"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    public static TheoryData<string> Damages => new() { "truncate-half", "truncate-footer", "flip-byte", "empty", "count", "header", "appended" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFile_IsReportedAsFailure(string damage)
    {
        Sample("x").Save(FilePath);
        byte[] b = File.ReadAllBytes(FilePath);
        byte[] damaged = damage switch
        {
            "truncate-half" => b[..(b.Length / 2)],
            "truncate-footer" => b[..(b.Length - 10)],
            "flip-byte" => Flip(b, b.Length / 3),
            "empty" => [],
            "count" => System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(b).Replace("count 3", "count 4")),
            "header" => System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(b).Replace("TarvexSave 1", "TarvexSave 9")),
            _ => [.. b, .. "s\tz\t1\n"u8],
        };
        File.WriteAllBytes(FilePath, damaged);

        Assert.False(SaveStore.TryLoad(FilePath, out var store, out string error));
        Assert.NotEmpty(error);
        Assert.Equal(0, store.Count);
        Assert.Throws<InvalidDataException>(() => SaveStore.Load(FilePath));
    }

    // The file as the layout gives it: header, sorted entry lines, "end" and the FNV-1a 64 of the bytes before it.
    static byte[] Sealed(string body)
    {
        byte[] b = System.Text.Encoding.UTF8.GetBytes(body);
        ulong h = 14695981039346656037UL;
        foreach (byte x in b) h = (h ^ x) * 1099511628211UL;
        return [.. b, .. System.Text.Encoding.ASCII.GetBytes("end " + h.ToString("x16") + "\n")];
    }

    [Fact]
    public void WrittenBytes_AreTheTextLayout_AlsoForArraysOfManySlices()
    {
        // Large enough for the Base64 to be made in several parallel slices, with a length that needs padding.
        byte[] big = Enumerable.Range(0, 3_000_001).Select(i => (byte)(i * 7 + (i >> 11))).ToArray();
        var s = new SaveStore();
        s.SetBytes("a/big", big);
        s.SetBytes("a/none", []);
        s.SetString("b\tkey", "x\\y");
        s.SetFloat("f", 0.1f);
        s.SetColor("c", new Color(1, 0.5f, 0.25f, 1));
        s.SetStringList("l", ["p", "q\nr"]);
        s.SetInt("i", -3);
        string body = "TarvexSave 1\ncount 7\n" +
            "bytes\ta/big\t" + Convert.ToBase64String(big) + "\n" +
            "bytes\ta/none\t\n" +
            "s\tb\\tkey\tx\\\\y\n" +
            "c\tc\t1 0.5 0.25 1\n" +
            "f\tf\t0.1\n" +
            "i\ti\t-3\n" +
            "list\tl\t2\tp\tq\\nr\n";
        byte[] expected = Sealed(body);
        Assert.Equal(expected, s.ToBytes());
        s.Save(FilePath);
        Assert.Equal(expected, File.ReadAllBytes(FilePath));
        Assert.Equal(big, SaveStore.Load(FilePath).GetBytes("a/big"));
        Assert.Equal(-3, SaveStore.PeekInt(expected, "i"));
        Assert.Null(SaveStore.PeekInt(expected, "f"));
        Assert.Null(SaveStore.PeekInt(expected, "missing"));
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
        Assert.False(SaveStore.TryParse(file, out _, out error));
        Assert.Equal("checksum mismatch: the file is damaged", error);
    }

    [Fact]
    public void TryLoad_MissingFile_Fails()
    {
        Assert.False(SaveStore.TryLoad(Path.Combine(_folder, "none.tsave"), out _, out string error));
        Assert.NotEmpty(error);
    }

    static byte[] Flip(byte[] b, int i) { var c = (byte[])b.Clone(); c[i] ^= 0x04; return c; }

    /// <summary>Passes writes through until a byte budget runs out, then fails like a full disk.</summary>
    sealed class FailingStream(Stream inner, int budget) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (buffer.Length > budget)
            {
                inner.Write(buffer[..budget]);
                budget = 0;
                throw new IOException("disk full");
            }
            budget -= buffer.Length;
            inner.Write(buffer);
        }
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
