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
