using System.Security.Cryptography;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Saved-scene folders under the data folder's "SceneData": the title rule, and saves that never leave a broken scene.
/// A save writes into a staging folder (".title_scene.staging-…", skipped by the scan) with a list of the names it
/// wrote; committing turns the old folder aside (".title_scene.old-…"), moves across what the old save did not write (a
/// project file, foreign files, subfolders), renames the staging folder into place and removes the old one.
/// <see cref="Recover"/> (run before each save, scan or open of a title) finishes or undoes an interrupted commit: a
/// missing scene folder comes back from a complete staging folder, else from the old one; leftovers are removed.
/// </summary>
public static class SceneFolders
{
    /// <summary>Name of the list of the files a save wrote, inside its folder.</summary>
    public const string WrittenList = ".written";
    const string StagingMark = ".staging-", OldMark = ".old-";

    /// <summary>Called before every file operation of a save with its description (tests fail the k-th one).</summary>
    internal static Action<string>? Seam;

    static readonly object SeamGate = new();

    // The files of a save may be written in parallel: the seam sees one operation at a time.
    static void Step(string what) { if (Seam != null) lock (SeamGate) Seam?.Invoke(what); }

    /// <summary>
    /// The folder title of a typed scene title: dots removed, "/", "\" and control characters made "_", then the
    /// file-name rule of the exporter; null when nothing is left (the caller asks for a name).
    /// </summary>
    public static string? TitleOf(string? typed)
    {
        string t = (typed ?? "").Replace(".", "", StringComparison.Ordinal);
        if (t.Trim().Length == 0) return null;
        t = string.Concat(t.Select(c => c is '/' or '\\' || char.IsControl(c) ? '_' : c));
        return ObjText.FileName(t);
    }

    /// <summary>The saved-scene folder of a title.</summary>
    public static string FolderOf(string title) => FolderOf(title, MainGui.SceneDataRoot());

    static string FolderOf(string title, string root) => Path.Combine(root, title + "_scene");

    /// <summary>A save in progress: write its files with <see cref="Write"/>, then <see cref="Commit"/>.</summary>
    public sealed class Staging
    {
        readonly List<string> _written = new();
        public string Title { get; }
        public string Folder { get; }
        // The scene data folder the save began in: it commits there even if the data folder is changed meanwhile.
        readonly string _root;
        readonly Func<string, bool>? _complete;

        internal Staging(string title, string folder, string root, Func<string, bool>? complete)
        {
            Title = title;
            Folder = folder;
            _root = root;
            _complete = complete;
        }

        /// <summary>Writes one file of the save (a bare file name) atomically.</summary>
        public void Write(string fileName, byte[] data)
        {
            string name = CheckedName(fileName);
            Step("write " + name);
            AtomicFile.WriteAllBytes(Path.Combine(Folder, name), data);
            lock (_written) if (!_written.Contains(name)) _written.Add(name);
        }

        /// <summary>Writes one file of the save through <paramref name="write"/>, atomically.</summary>
        public void Write(string fileName, Action<Stream> write)
        {
            string name = CheckedName(fileName);
            Step("write " + name);
            AtomicFile.Write(Path.Combine(Folder, name), write);
            lock (_written) if (!_written.Contains(name)) _written.Add(name);
        }

        /// <summary>Writes one file of the save as a copy of <paramref name="source"/>, atomically.</summary>
        public void Copy(string fileName, string source)
        {
            string name = CheckedName(fileName);
            Step("write " + name);
            AtomicFile.Write(Path.Combine(Folder, name), s => { using var from = File.OpenRead(source); from.CopyTo(s); });
            lock (_written) if (!_written.Contains(name)) _written.Add(name);
        }

        static string CheckedName(string fileName)
        {
            string name = Path.GetFileName(fileName);
            if (name.Length == 0 || name is "." or ".." || name == WrittenList) throw new ArgumentException("bad file name", nameof(fileName));
            return name;
        }

        /// <summary>Puts the save in place of the old one (see the class comment).</summary>
        public void Commit()
        {
            Step("write " + WrittenList);
            // Sorted, so the list does not depend on the order parallel writes finished in.
            AtomicFile.WriteAllBytes(Path.Combine(Folder, WrittenList), System.Text.Encoding.UTF8.GetBytes(string.Join("\n", _written.Order(StringComparer.Ordinal))));
            string target = FolderOf(Title, _root);
            string? aside = null;
            if (Directory.Exists(target))
            {
                aside = Path.Combine(_root, "." + Title + "_scene" + OldMark + Random());
                Step("aside");
                Directory.Move(target, aside);
                MoveForeign(aside, Folder);
            }
            Step("place");
            Directory.Move(Folder, target);
            if (aside != null)
            {
                Step("remove old");
                RemoveTree(aside);
            }
        }

        /// <summary>Clears up after a save that failed, as <see cref="Recover"/> would at the next save: a staging folder
        /// that was not complete is removed (the previous save stays); a commit that stopped after turning the old
        /// folder aside is finished, since the files it moved across from the old folder are in the staging folder.</summary>
        public void Abandon()
        {
            try { Recover(Title, _complete, _root); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not clear the save of " + Title + ": " + e.Message);
            }
        }
    }

    /// <summary>Starts a save of <paramref name="title"/> (recovering an interrupted one first).</summary>
    public static Staging Begin(string title, Func<string, bool>? complete = null)
    {
        string root = MainGui.SceneDataRoot();
        Recover(title, complete, root);
        string folder = Path.Combine(root, "." + title + "_scene" + StagingMark + Random());
        Step("stage");
        Directory.CreateDirectory(folder);
        return new Staging(title, folder, root, complete);
    }

    /// <summary>
    /// Finishes or undoes an interrupted save of <paramref name="title"/>. <paramref name="complete"/> tells whether a
    /// staging folder holds a complete save (by default: it has its list of written files).
    /// </summary>
    public static void Recover(string title, Func<string, bool>? complete = null) => Recover(title, complete, MainGui.SceneDataRoot());

    static void Recover(string title, Func<string, bool>? complete, string root)
    {
        string target = FolderOf(title, root);
        string prefix = "." + title + "_scene";
        var staged = Directory.GetDirectories(root, prefix + StagingMark + "*").OrderByDescending(Directory.GetLastWriteTimeUtc).ToList();
        var old = Directory.GetDirectories(root, prefix + OldMark + "*").ToList();
        if (!Directory.Exists(target))
        {
            var good = staged.FirstOrDefault(s => complete?.Invoke(s) ?? File.Exists(Path.Combine(s, WrittenList)));
            if (good != null)
            {
                // The commit stopped after turning the old folder aside: finish it.
                if (old.Count > 0) MoveForeign(old[0], good);
                Directory.Move(good, target);
                staged.Remove(good);
            }
            else if (old.Count > 0)
            {
                Directory.Move(old[0], target);
                old.RemoveAt(0);
            }
        }
        foreach (var s in staged.Concat(old)) RemoveTree(s);
    }

    /// <summary>Moves what the old save did not write (and the new one did not either) from the old folder to the new.</summary>
    static void MoveForeign(string oldFolder, string newFolder)
    {
        var oldWritten = ReadWritten(oldFolder);
        var newWritten = ReadWritten(newFolder);
        foreach (var entry in new DirectoryInfo(oldFolder).EnumerateFileSystemInfos())
        {
            if (entry.Name == WrittenList || oldWritten.Contains(entry.Name) || newWritten.Contains(entry.Name)) continue;
            Step("keep " + entry.Name);
            string to = Path.Combine(newFolder, entry.Name);
            if (entry is DirectoryInfo d) d.MoveTo(to); else ((FileInfo)entry).MoveTo(to);
        }
    }

    static HashSet<string> ReadWritten(string folder)
    {
        string list = Path.Combine(folder, WrittenList);
        return File.Exists(list) ? File.ReadAllText(list).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet() : [];
    }

    // Removes a folder of ours; a link inside is removed as a link.
    static void RemoveTree(string folder)
    {
        try
        {
            var dir = new DirectoryInfo(folder);
            if (dir.LinkTarget != null) { dir.Delete(); return; }
            foreach (var e in dir.EnumerateFileSystemInfos())
            {
                if (e is DirectoryInfo d) { if (d.LinkTarget != null) d.Delete(); else RemoveTree(d.FullName); }
                else e.Delete();
            }
            dir.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove " + folder + ": " + e.Message);
        }
    }

    static string Random() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
}
