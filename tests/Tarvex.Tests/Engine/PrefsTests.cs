/*
 * Exercises the static Preferences store and the AtomicFile writer against real files in a
 * temporary folder made afresh for each test case. A preference test typically puts a file in
 * place, calls Load, reads values and the pending notice, then changes a value and flushes to see
 * what reaches the disk. Preferences and Log keep their state between calls, so Reset followed by
 * Load stands for a new run, and TakeNotice uses up the message it returns. The AtomicFile tests
 * have a folder of their own and look at what is left after a write that fails or that meets a
 * link.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>
/// Preferences, Log and AppPaths are static, so tests running side by side would overwrite each
/// other's state. xUnit runs classes that share a collection name one after another.
/// </summary>
[Collection("Statics")]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case a separate
    /// folder and no leftovers from another case.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvex-prefs-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(_folder, Preferences.FileName);

    /// <summary>
    /// The folder has to exist before a test writes PrefsFile directly, and the log is emptied so
    /// that assertions on it see just this case's entries.
    /// </summary>
    public PrefsTests()
    {
        Directory.CreateDirectory(_folder);
        Preferences.Reset();
        Log.Clear();
    }

    public void Dispose()
    {
        // Reset comes first so that the static store does not stay loaded from a folder that is
        // about to vanish. The recursive delete throws if _folder is missing or is a file, so a
        // test that replaces the folder must put it back.
        Preferences.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_SurviveReload_AndOnlyChangesWrite()
    {
        Preferences.Load(_folder);
        Preferences.SetInt("count", -42);
        // One third has no exact decimal form, so the equality after the reload holds only if
        // enough digits are written; 0.333333 would read back as a different float.
        Preferences.SetFloat("third", 1f / 3f);
        // JSON has no number for NaN, so this value needs its own representation in the file.
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetString("path", "C:\\dir \"quoted\"\nzweite Zeile ✓");
        // Set and deleted before the first flush, so the key must be absent after the reload as
        // well.
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");

        Assert.True(Preferences.FlushIfChanged());
        Assert.False(Preferences.FlushIfChanged());
        Preferences.SetInt("count", -42);                      // same value: nothing to write
        Assert.False(Preferences.FlushIfChanged());
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        // Dropping the values in memory makes the getters below depend on what the file holds.
        Preferences.Reset();
        Preferences.Load(_folder);
        Assert.Equal(-42, Preferences.GetInt("count"));
        Assert.Equal(1f / 3f, Preferences.GetFloat("third"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal("C:\\dir \"quoted\"\nzweite Zeile ✓", Preferences.GetString("path"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(7, Preferences.GetInt("third", 7));       // another kind reads as the default
        Assert.Equal("dflt", Preferences.GetString("missing", "dflt"));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method. Newer is the one kind whose
    /// copy is expected under the "newer" name; the others expect "bad".
    /// </summary>
    public enum Damage { Empty, Truncated, NotAnObject, OtherFormat, RandomBytes, BadVersion, Newer, Folder, Unreadable, Huge }

    /// <summary>Writes a damaged preferences file; false when the damage cannot be made here (root reads any file).</summary>
    bool Plant(Damage damage)
    {
        switch (damage)
        {
            case Damage.Empty: File.WriteAllText(PrefsFile, ""); break;
            // The entry for "a" is complete but the closing braces are missing, so a reader that
            // kept what it had parsed so far would return 1 and fail the test.
            case Damage.Truncated: File.WriteAllText(PrefsFile, "{\"format\": \"tarvex-prefs\", \"ints\": {\"a\": 1"); break;
            case Damage.NotAnObject: File.WriteAllText(PrefsFile, "[1, 2, 3]"); break;
            case Damage.OtherFormat: File.WriteAllText(PrefsFile, "{\"format\": \"something-else\", \"ints\": {\"a\": 1}}"); break;
            case Damage.RandomBytes: File.WriteAllBytes(PrefsFile, RandomBytes(4096, 1)); break;
            case Damage.BadVersion: File.WriteAllText(PrefsFile, "{\"format\": \"tarvex-prefs\", \"version\": \"two\", \"ints\": {\"a\": 1}}"); break;
            // Well-formed apart from its version: the files this class treats as good carry
            // version 1 or none, so 2 counts as newer.
            case Damage.Newer: File.WriteAllText(PrefsFile, "{\"format\": \"tarvex-prefs\", \"version\": 2, \"ints\": {\"a\": 1}}"); break;
            // Creating the subfolder also creates PrefsFile itself as a folder, so a directory
            // stands where the file should be.
            case Damage.Folder: Directory.CreateDirectory(Path.Combine(PrefsFile, "inside")); break;
            case Damage.Unreadable:
                File.WriteAllText(PrefsFile, "{\"format\": \"tarvex-prefs\", \"ints\": {\"a\": 1}}");
                File.SetUnixFileMode(PrefsFile, UnixFileMode.None);
                // Probes whether the permission is enforced. If the read succeeds, the damage does
                // not exist for this user and the caller ends the case early.
                try { File.ReadAllBytes(PrefsFile); return false; } catch (UnauthorizedAccessException) { }
                break;
            case Damage.Huge:
                // 100 MB of garbage that starts like a preferences file: never read whole, never quoted whole.
                using (var fs = File.Create(PrefsFile))
                {
                    fs.Write("{\"format\": \"tarvex-prefs\", \"strings\": {\"a\": \""u8);
                    // One chunk of 1,048,576 bytes is written 100 times, giving 104,857,600 bytes
                    // on disk while the writer holds only 1 MB.
                    var chunk = RandomBytes(1 << 20, 2);
                    for (int i = 0; i < 100; i++) fs.Write(chunk);
                }
                break;
        }
        return true;
    }

    /// <summary>
    /// A fixed seed yields the same bytes on each run with the same runtime, so a failure can be
    /// repeated.
    /// </summary>
    static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Bytes of a file, or of every file of a folder in name order.</summary>
    static byte[] Content(string path) => Directory.Exists(path)
        ? Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).SelectMany(File.ReadAllBytes).ToArray()
        : File.ReadAllBytes(path);

    [Theory]
    [InlineData(Damage.Empty, "bad")]
    [InlineData(Damage.Truncated, "bad")]
    [InlineData(Damage.NotAnObject, "bad")]
    [InlineData(Damage.OtherFormat, "bad")]
    [InlineData(Damage.RandomBytes, "bad")]
    [InlineData(Damage.BadVersion, "bad")]
    [InlineData(Damage.Newer, "newer")]
    [InlineData(Damage.Folder, "bad")]
    [InlineData(Damage.Unreadable, "bad")]
    [InlineData(Damage.Huge, "bad")]
    public void DamagedOrNewerFile_YieldsDefaults_AndIsKeptAsideBeforeTheFirstWrite(Damage damage, string kind)
    {
        if (!Plant(damage)) return; // running as root: nothing is unreadable
        bool folder = Directory.Exists(PrefsFile);
        // The test itself needs the bytes for the later comparison, so the file is opened up
        // briefly and locked again before Load meets it.
        if (damage == Damage.Unreadable) File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var before = Content(PrefsFile);
        if (damage == Damage.Unreadable) File.SetUnixFileMode(PrefsFile, UnixFileMode.None);

        Preferences.Load(_folder);

        // Several planted files hold "a": 1, so getting 5 shows that the default was used and
        // nothing was salvaged from the damaged file.
        Assert.Equal(5, Preferences.GetInt("a", 5));
        var notice = Preferences.TakeNotice();
        Assert.NotNull(notice);
        Assert.Null(Preferences.TakeNotice()); // told once a run
        Assert.StartsWith(kind == "newer" ? "Settings file was written by a newer version; a copy was kept as prefs.json.newer-"
            : "Settings file was damaged; a copy was kept as prefs.json.bad-", notice);
        Assert.All(Log.Recent(), e => Assert.True(e.Message.Length < 1000, "a log line quotes at most a short piece of the error"));
        // Nothing moves until the first write.
        Assert.Equal(folder, Directory.Exists(PrefsFile));

        Preferences.SetInt("a", 2);
        // This first write is the moment when the old file must move aside; before it, Load has
        // only promised the copy in its notice.
        Assert.True(Preferences.FlushIfChanged());

        // The notice ends with the name of the copy, so the text after the last space is that
        // name, for instance "prefs.json.bad-" plus its suffix.
        string aside = Path.Combine(_folder, notice![(notice.LastIndexOf(' ') + 1)..]);
        Assert.True(Path.Exists(aside), aside);
        Assert.Single(Directory.EnumerateFileSystemEntries(_folder, "prefs.json." + kind + "-*"));
        // The copy can still carry the mode that forbids reading, which would make Content throw.
        if (damage == Damage.Unreadable) File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, Content(aside));
        Preferences.Reset();
        // The replacement must be a healthy file: it loads with the new value and raises no
        // further notice.
        Preferences.Load(_folder);
        Assert.Equal(2, Preferences.GetInt("a"));
        Assert.Null(Preferences.TakeNotice());
    }

    /// <summary>
    /// Each row spoils one section. 1e20 exceeds the int range and 1e50 the float range, 1.5 is no
    /// integer, and the quoted, boolean and bare-number rows have the wrong JSON type. The last two
    /// rows replace a whole section with an array or null.
    /// </summary>
    [Theory]
    [InlineData("ints", "{\"bad\": 1e20}")]
    [InlineData("ints", "{\"bad\": \"7\"}")]
    [InlineData("ints", "{\"bad\": 1.5}")]
    [InlineData("floats", "{\"bad\": 1e50}")]
    [InlineData("floats", "{\"bad\": \"many\"}")]
    [InlineData("floats", "{\"bad\": true}")]
    [InlineData("strings", "{\"bad\": 5}")]
    [InlineData("floats", "[]")]
    [InlineData("strings", "null")]
    public void OneBadEntry_IsSkippedByKey_AndEveryOtherKeyIsKept(string section, string bad)
    {
        // The closing braces are left off on purpose, so that Json can either append the bad entry
        // or close the object.
        var sections = new Dictionary<string, string>
        {
            ["ints"] = "{\"count\": -3",
            ["floats"] = "{\"speed\": 2.5, \"odd\": \"NaN\"",
            ["strings"] = "{\"name\": \"kept\"",
        };
        // A bad entry joins the good ones of its section; a section of the wrong kind replaces it.
        bool whole = !bad.StartsWith('{');
        // The key expected in the log and the notice: the section's own name when the whole
        // section is unusable, otherwise "bad".
        string badKey = whole ? section : "bad";
        // For ints and {"bad": 1.5}, bad[1..] drops the opening brace and the result is {"count":
        // -3, "bad": 1.5}. Sections that are not under test just get their closing brace.
        string Json(string name) => whole && name == section ? bad : sections[name] + (name == section ? ", " + bad[1..] : "}");
        File.WriteAllText(PrefsFile, "{\"format\": \"tarvex-prefs\", \"version\": 1, " +
            string.Join(", ", sections.Keys.Select(k => $"\"{k}\": {Json(k)}")) + "}");

        Preferences.Load(_folder);

        // A section that was replaced whole has no good entries left to check, so its assertions
        // are left out for that row.
        if (!(whole && section == "ints")) Assert.Equal(-3, Preferences.GetInt("count"));
        if (!(whole && section == "floats"))
        {
            Assert.Equal(2.5f, Preferences.GetFloat("speed"));
            Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
        }
        if (!(whole && section == "strings")) Assert.Equal("kept", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("bad"));
        Assert.True(Log.Contains($"entry '{badKey}' skipped", LogLevel.Warning));
        Assert.Contains($"'{badKey}'", Preferences.TakeNotice());

        Preferences.Save();
        Assert.Equal([PrefsFile], Directory.GetFileSystemEntries(_folder)); // nothing was kept aside
        Preferences.Reset();
        Preferences.Load(_folder);
        Assert.Equal(section == "strings" && whole ? "" : "kept", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("bad"));
    }

    [Fact]
    public void ResetWithoutAFolder_IsAnErrorUntilLoaded()
    {
        // Before a Load, getters and setters must throw, whereas Save and FlushIfChanged must
        // return quietly, so callers may flush without knowing whether anything was loaded.
        Preferences.Reset();
        Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("a"));
        Assert.Throws<InvalidOperationException>(() => Preferences.SetInt("a", 1));
        Preferences.Save(); // nothing loaded: nothing to write, no error
        Assert.False(Preferences.FlushIfChanged());
        Preferences.Load(_folder);
        Assert.Equal(0, Preferences.GetInt("a"));
    }

    [Fact]
    public void DataFolderThatCannotBeCreated_KeepsValuesInMemory_AndSaysSoOnce()
    {
        // A regular file cannot have children, so creating a folder below it fails for root too,
        // which a permission bit would not ensure.
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "a file where the data folder's parent should be");
        try
        {
            AppPaths.Override(Path.Combine(blocker, "Tarvex"), Path.Combine(_folder, "cache"));
            Preferences.Load();
            Assert.True(Preferences.InMemoryOnly);
            Preferences.SetInt("a", 3);
            // True here means that a change was pending, not that it reached the disk: the store
            // is in memory only.
            Assert.True(Preferences.FlushIfChanged());
            Preferences.Save();
            Assert.Equal(3, Preferences.GetInt("a"));
            Assert.StartsWith("Settings cannot be saved", Preferences.TakeNotice());
            Assert.Null(Preferences.TakeNotice());
            Assert.Equal("a file where the data folder's parent should be", File.ReadAllText(blocker));
        }
        finally { AppPaths.Reset(); }
    }

    [Fact]
    public void PlantedTempLinks_AreNeverWrittenThrough()
    {
        string victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "precious");
        // A writer that opened this predictable temporary name would follow the link and overwrite
        // victim.txt. The second link points at nothing, so opening it for writing would create
        // its target instead.
        File.CreateSymbolicLink(PrefsFile + ".tmp", victim);
        File.CreateSymbolicLink(Path.Combine(_folder, "dangling.tmp"), Path.Combine(_folder, "created-through-link"));

        Preferences.Load(_folder);
        Preferences.SetString("name", "value");
        Preferences.Save();

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(_folder, "created-through-link")));
        Preferences.Reset();
        Preferences.Load(_folder);
        Assert.Equal("value", Preferences.GetString("name"));
    }

    /// <summary>
    /// The doubled backslashes put the escape's six plain characters into the file, so the lone
    /// surrogate turns up only when a reader unescapes the string.
    /// </summary>
    [Fact]
    public void TextThatDoesNotDecode_IsSkippedOrSetAside_NeverThrown()
    {
        // A lone surrogate escape in a value: that entry goes, the rest stays.
        File.WriteAllText(PrefsFile, "{\"format\": \"tarvex-prefs\", \"version\": 1, \"ints\": {\"count\": 4}, " +
            "\"floats\": {\"odd\": \"\\uD800\"}, \"strings\": {\"name\": \"kept\", \"bad\": \"a\\uD800b\"}}");
        Preferences.Load(_folder);
        Assert.Equal(4, Preferences.GetInt("count"));
        Assert.Equal("kept", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("bad"));
        // The floats section also accepts text such as "NaN", so its strings have to be decoded
        // and can fail in the same way.
        Assert.False(Preferences.HasKey("odd"));
        Assert.Contains("skipped", Preferences.TakeNotice());

        // One flipped bit in an emoji escape of a file this class wrote (\uDE00 becomes \uCE00).
        Preferences.Reset();
        Preferences.Load(_folder);
        Preferences.SetString("name", "smile \U0001F600");
        Preferences.SetInt("count", 9);
        Preferences.Save();
        string written = File.ReadAllText(PrefsFile);
        // Guards the step below: if the emoji were written unescaped, Replace would change nothing
        // and the damage would be missing.
        Assert.Contains("\\uDE00", written, StringComparison.OrdinalIgnoreCase);
        // U+1F600 is the pair D83D DE00. CE00 is not a low surrogate, so D83D is left without its
        // partner and the string no longer decodes.
        File.WriteAllText(PrefsFile, written.Replace("\\uDE00", "\\uCE00", StringComparison.OrdinalIgnoreCase));
        Preferences.Reset();
        Preferences.Load(_folder);
        Assert.Equal(9, Preferences.GetInt("count"));
        Assert.False(Preferences.HasKey("name"));

        // A lone surrogate in a key or in the format tag: the whole file is set aside.
        foreach (var text in new[]
        {
            "{\"format\": \"tarvex-prefs\", \"ints\": {\"a\\uDC00\": 1}}",
            "{\"format\": \"tarvex-prefs\\uD800\", \"ints\": {\"a\": 1}}",
        })
        {
            Preferences.Reset();
            // The first round leaves a new preferences file and its copy behind; without this
            // cleanup Assert.Single could find two copies in the second round.
            foreach (var f in Directory.GetFiles(_folder)) File.Delete(f);
            File.WriteAllText(PrefsFile, text);
            Preferences.Load(_folder);
            Assert.Equal(5, Preferences.GetInt("a", 5));
            Assert.StartsWith("Settings file was damaged; a copy was kept as prefs.json.bad-", Preferences.TakeNotice());
            Preferences.SetInt("a", 2);
            Assert.True(Preferences.FlushIfChanged());
            Assert.Single(Directory.GetFiles(_folder, "prefs.json.bad-*"));
        }
    }

    [Fact]
    public void FirstFailedWrite_IsToldOnce_EvenAfterAnEarlierNotice()
    {
        File.WriteAllText(PrefsFile, "{\"format\": \"tarvex-prefs\", \"ints\": {\"bad\": 1.5, \"a\": 1}}");
        Preferences.Load(_folder);
        // Taking this notice first proves that the later one comes from the failed write and is
        // not held back by the earlier message.
        Assert.Contains("skipped", Preferences.TakeNotice()); // the read notice of this run was given
        // The folder turns into a file: every write fails from now on (as a full or read-only disk does).
        foreach (var f in Directory.GetFiles(_folder)) File.Delete(f);
        // This overload deletes only an empty folder, so the files had to go first.
        Directory.Delete(_folder);
        File.WriteAllText(_folder, "in the way");
        try
        {
            Preferences.SetInt("a", 2);
            Assert.True(Preferences.FlushIfChanged());
            Assert.StartsWith("Settings could not be saved", Preferences.TakeNotice());
            // A different value is needed to make a change pending again, so that a second write
            // is attempted and fails.
            Preferences.SetInt("a", 3);
            Assert.True(Preferences.FlushIfChanged());
            Assert.Null(Preferences.TakeNotice()); // once a run
            Assert.Equal(3, Preferences.GetInt("a"));
        }
        finally
        {
            // Dispose expects a folder at this path and would throw on the file, hiding the test's
            // own result.
            File.Delete(_folder);
            Directory.CreateDirectory(_folder);
        }
    }

    [Fact]
    public void MissingFile_YieldsDefaults()
    {
        // A folder that does not exist is a normal first start: Load must not throw, and the log
        // entry is Info, not a warning.
        Preferences.Load(Path.Combine(_folder, "not-there"));
        Assert.Equal(0.5f, Preferences.GetFloat("x", 0.5f));
        Assert.False(Preferences.HasKey("x"));
        Assert.True(Log.Contains("using defaults", LogLevel.Info));
    }

    [Fact]
    public void HalfWrittenTempFile_DoesNotBreakLoadingOrSaving()
    {
        Preferences.Load(_folder);
        Preferences.SetString("name", "kept");
        Preferences.Save();
        const string half = "{\"format\": \"tarvex-prefs\", \"strings\": {\"name\": \"ha";
        // Imitates what a killed process leaves behind. Load must ignore it, and a later save must
        // neither reuse nor remove it.
        File.WriteAllText(PrefsFile + ".0123456789abcdef.tmp", half);

        Preferences.Reset();
        Preferences.Load(_folder);
        Assert.Equal("kept", Preferences.GetString("name"));

        Preferences.SetString("name", "changed");
        Assert.True(Preferences.FlushIfChanged());
        Assert.Equal(half, File.ReadAllText(PrefsFile + ".0123456789abcdef.tmp"));
        Assert.Equal(2, Directory.GetFiles(_folder).Length); // the file and the old leftover, no new temporary file
        Preferences.Reset();
        Preferences.Load(_folder);
        Assert.Equal("changed", Preferences.GetString("name"));
        Assert.False(Log.Contains("damaged"));
    }
}

/// <summary>Whole-file writes: a write that fails midway leaves the previous file as it was.</summary>
public sealed class AtomicFileTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvex-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_folder);
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A stream that takes <paramref name="limit"/> bytes, then fails like a killed or full disk.</summary>
    sealed class FailingStream(Stream inner, int limit) : Stream
    {
        int _written;
        /// <summary>
        /// The base class routes span writes through this overload, so the limit holds for them
        /// too.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // With a limit of 4000 and a first write of 10,000 bytes, 4000 bytes reach the inner
            // stream before the exception, so a partly written file really exists at that moment.
            if (_written + count > limit) { inner.Write(buffer, offset, limit - _written); throw new IOException("disk gone"); }
            _written += count;
            inner.Write(buffer, offset, count);
        }
        /// <summary>
        /// Dispose is not overridden, so disposing this wrapper leaves the inner stream open;
        /// closing it is up to the code that opened it.
        /// </summary>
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

    [Fact]
    public void WriteThatFailsMidway_LeavesThePreviousFile_AndNoTemporaryFile()
    {
        string path = Path.Combine(_folder, "shot.png");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        // The last argument wraps the stream that AtomicFile hands over, which places the failure
        // inside its own write.
        var e = Assert.Throws<IOException>(() =>
            AtomicFile.Write(path, s => s.Write(new byte[10_000], 0, 10_000), s => new FailingStream(s, 4000)));

        // The caller must see the error of the write itself, not one raised while cleaning up.
        Assert.Equal("disk gone", e.Message);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void LinkAtTheTarget_IsReplaced_NotWrittenThrough()
    {
        string victim = Path.Combine(_folder, "victim.txt"), path = Path.Combine(_folder, "out.bin");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(path, victim);

        AtomicFile.WriteAllBytes(path, [9]);

        Assert.Equal("precious", File.ReadAllText(victim));
        // LinkTarget is null for a regular file, so this shows that the link itself was replaced;
        // the bytes alone could also be read through a link.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal([9], File.ReadAllBytes(path));
    }
}
