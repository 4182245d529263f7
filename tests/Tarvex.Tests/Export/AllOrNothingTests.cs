/*
 * Drives AtomicFile, FileBrowser and StaleTempFiles against real folders under the system's
 * temporary path. The write tests put a FullDisk around the stream being written, then check what
 * is left in the target folder and what the user is told. The cleanup test lays out files that
 * differ in name, age and place, and checks which of them one sweep removes. FileBrowser.WriteWrap
 * and the toast label are static, so the class sits in the "Statics" collection, whose tests xUnit
 * runs one after another, and the hook is cleared in a finally.
 */
using Fyleon;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Export;

/// <summary>Writes of several files that land together or not at all, errors that name the user's file, and the
/// temporary files of killed writes cleared at start.</summary>
[Collection("Statics")]
public sealed class AllOrNothingTests
{
    /// <summary>Fails like a full disk once <paramref name="limit"/> bytes went through, naming the file it writes.</summary>
    sealed class FullDisk(Stream inner, int limit) : Stream
    {
        /// <summary>
        /// Counts only the bytes already passed on to inner.
        /// </summary>
        int _written;
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The check comes before the write, so a refused block reaches inner not even in part.
            // The cast needs inner to be a FileStream, whose name is that of the file really being
            // written, so the tests can see whether that name leaks into the message.
            if (_written + count > limit) throw new IOException($"No space left on device : '{((FileStream)inner).Name}'");
            _written += count;
            inner.Write(buffer, offset, count);
        }
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    static string Temp(string name)
    {
        // Eight hex digits of a new GUID keep repeated or parallel runs out of each other's
        // folders.
        var d = Path.Combine(Path.GetTempPath(), "tarvex-aon-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void FullDisk_IsReportedOnTheTarget_NotOnTheTemporaryFile()
    {
        // The 100,000 bytes are far past the limit of 1,000, so the write fails. The empty folder
        // at the end shows that neither a target nor a temporary file stays behind.
        string folder = Temp("disk"), path = Path.Combine(folder, "Exp.obj");
        var e = Assert.Throws<IOException>(() => AtomicFile.Write(path, s => s.Write(new byte[100_000]), s => new FullDisk(s, 1000)));
        Assert.Contains("'" + path + "'", e.Message);
        Assert.DoesNotContain(".tmp", e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Theory]
    [InlineData(0)]      // the first file cannot be written
    [InlineData(1)]      // the second one
    [InlineData(2)]      // the last one
    public void ExportIntoAFolder_ThatFailsMidway_LeavesThePreviousExport_AndSaysSo(int failing)
    {
        using var f = new ShellFixture();
        AppMessages.staticmyToast = new Label("Toast");
        var src = Temp("set");
        string[] names = ["Exp.obj", "Exp.mtl", "Skin.png"];
        // The padding makes each source longer than 5,000 bytes, so it cannot fit through the
        // 100-byte limit used below.
        foreach (var n in names) File.WriteAllText(Path.Combine(src, n), "new " + n + new string('x', 5000));
        var target = Temp("target");
        foreach (var n in names) File.WriteAllText(Path.Combine(target, n), "old " + n);
        int file = 0;
        // The counter selects a stream by the order of opening: with failing = 1 the first call
        // compares 0 with 1 and passes the stream through, the second compares 1 with 1 and wraps
        // it.
        FileBrowser.WriteWrap = s => file++ == failing ? new FullDisk(s, 100) : s;
        try
        {
            var b = new SceneObject("Browser").AddComponent<FileBrowser>();
            b.promptPanel = new Panel("Prompt");
            var results = new List<bool>();
            b.ExportInto(target, names.Select(n => Path.Combine(src, n)).ToList(), results.Add);
            // The target already holds all three names, so the export goes through the replace
            // prompt; results gets one entry per ExportInto and PromptReplace pair.
            b.PromptReplace();

            Assert.Equal([false], results);
            foreach (var n in names) Assert.Equal("old " + n, File.ReadAllText(Path.Combine(target, n)));
            Assert.Equal(names.Length, Directory.GetFileSystemEntries(target).Length); // no temporary file left
            string toast = AppMessages.staticmyToast.Text;
            Assert.StartsWith("Could not export into " + target, toast);
            Assert.Contains("the previous files are unchanged", toast);
            Assert.Contains(Path.Combine(target, names[failing]), toast);
            Assert.DoesNotContain(".tmp", toast);

            // The same set with room: every file is replaced.
            FileBrowser.WriteWrap = null;
            b.ExportInto(target, names.Select(n => Path.Combine(src, n)).ToList(), results.Add);
            b.PromptReplace();
            // The list was not cleared, so the earlier false still stands first.
            Assert.Equal([false, true], results);
            foreach (var n in names) Assert.StartsWith("new " + n, File.ReadAllText(Path.Combine(target, n)));
        }
        finally { FileBrowser.WriteWrap = null; }
    }

    [Fact]
    public void LeftoversOfEarlierRuns_AreRemovedAtStart_FromDataCacheAndExportFolders()
    {
        using var f = new ShellFixture();
        string export = Temp("export");
        // An hour back puts these files before the start of this run, which is what separates a
        // leftover from a write in progress.
        var old = DateTime.UtcNow.AddHours(-1);
        // Each name ends in a dot, 16 lower-case hex digits and ".tmp". The data folder is
        // searched through its subfolders, the cache included.
        string[] stale =
        [
            Path.Combine(f.DataFolder, "prefs.json.0123456789abcdef.tmp"),
            Path.Combine(f.DataFolder, "SceneData", "Robot_scene", "Robot.zvz.fedcba9876543210.tmp"),
            Path.Combine(f.DataFolder, "cache", "Export", "Exp.obj.00112233445566aa.tmp"),
            Path.Combine(export, "Exp.obj.a1b2c3d4e5f60718.tmp"),
        ];
        // Each entry misses the pattern or the place in one way: no suffix, another extension,
        // four digits instead of 16, a G among the digits, no digits, or a subfolder of the export
        // folder.
        string[] kept =
        [
            Path.Combine(f.DataFolder, "prefs.json"),
            Path.Combine(f.DataFolder, "notes.0123456789abcdef.txt"),
            Path.Combine(f.DataFolder, "short.0123.tmp"),
            Path.Combine(f.DataFolder, "upper.0123456789ABCDEG.tmp"),   // not hex
            Path.Combine(export, "mine.tmp"),
            Path.Combine(export, "deep", "Exp.obj.a1b2c3d4e5f60718.tmp"), // the export folder's own level only
        ];
        foreach (var p in stale.Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            // Writing sets the time to now, so the old time has to be stamped afterwards.
            File.WriteAllText(p, "x");
            File.SetLastWriteTimeUtc(p, old);
        }
        // Written in this run: a write in progress, never touched.
        string current = Path.Combine(f.DataFolder, "prefs.json.aaaaaaaaaaaaaaaa.tmp");
        File.WriteAllText(current, "writing");
        // A link of the pattern to a file elsewhere: neither it nor its target goes.
        string victim = Path.Combine(Temp("victim"), "precious.bin");
        File.WriteAllText(victim, "precious");
        // The target is aged too, so a sweep that followed the link to read the time would take it
        // for a leftover.
        File.SetLastWriteTimeUtc(victim, old);
        string link = Path.Combine(f.DataFolder, "link.bbbbbbbbbbbbbbbb.tmp");
        File.CreateSymbolicLink(link, victim);

        // The folder must be remembered before ExportFolders is read, or the stale file in it
        // would not be among those removed.
        StaleTempFiles.RememberExportFolder(export);
        Assert.Equal(stale.Length, StaleTempFiles.RemoveAll(StaleTempFiles.ExportFolders()));

        Assert.All(stale, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
        Assert.True(File.Exists(current));
        // LinkTarget is non-null only for a link that still exists, which File.Exists on the path
        // would not tell apart from a plain file.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal("precious", File.ReadAllText(victim));
    }
}
