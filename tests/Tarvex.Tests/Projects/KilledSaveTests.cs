/*
 * Builds two different saves, A and B, under a private temporary root, commits A in this process,
 * then runs eight rounds that start a child process, kill it, recover the title and compare the
 * folder with the bytes kept in memory. The child gets its data folder through XDG variables and
 * this process through AppPaths, so both have to lead to the same place. Within a round the order
 * matters: interrupted saves are counted before the recovery clears them, and the contents are
 * compared after it. The path override and the temporary root are undone in the finally block.
 */
using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex.Tests.Projects;

/// <summary>A child process saving one title in a loop, alternating between two saves with different files, is killed
/// (SIGKILL) at random moments: after recovery the title is listed once and holds exactly the first or the second save,
/// no staging folder is left, and a foreign file in the folder survives.</summary>
[Collection("Statics")]
public class KilledSaveTests
{
    static string Write(string folder, string name, byte[] data) { File.WriteAllBytes(Path.Combine(folder, name), data); return name; }

    /// <summary>
    /// Builds a scene file that SaveStore can load again, padded with random bytes to the wanted
    /// size. It draws from the caller's generator, so adding or reordering calls changes the data
    /// and the delays that follow.
    /// </summary>
    static byte[] SceneBytes(string marker, int size, Random rng)
    {
        var s = new SaveStore();
        s.SetInt("sceneVersion", MainGui.SceneFileVersion);
        s.SetStringList("mySceneObject", []);
        s.SetString("marker", marker);
        var bulk = new byte[size];
        rng.NextBytes(bulk);
        s.SetBytes("bulk", bulk);
        return s.ToBytes();
    }

    [Fact]
    public void SaveKilledAtRandomMoments_LeavesTheOldOrTheNewSave()
    {
        string root = Path.Combine(Path.GetTempPath(), "tarvex-kill-" + Guid.NewGuid().ToString("N"));
        var rng = new Random(3636);
        try
        {
            AppPaths.Override(Path.Combine(root, "Tarvex"), Path.Combine(root, "cache"));
            string a = Directory.CreateDirectory(Path.Combine(root, "A")).FullName, b = Directory.CreateDirectory(Path.Combine(root, "B")).FullName;
            var rand = (int n) => { var x = new byte[n]; rng.NextBytes(x); return x; };
            Write(a, "Kill.zvz", SceneBytes("A", 3 << 20, rng));
            Write(a, "Paint.png", rand(1 << 20));
            Write(a, "Kill_thumbnail.png", rand(4096));
            Write(b, "Kill.zvz", SceneBytes("B", 2 << 20, rng));
            Write(b, "Other.png", rand(2 << 20));
            Write(b, "Kill_thumbnail.png", rand(8192));
            // Index 0 is save A and index 1 is save B, as file name to contents. Reading them now
            // keeps the reference independent of whatever happens on disk later.
            var saves = new[] { a, b }.Select(d => Directory.GetFiles(d).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes)).ToArray();

            // The first save, made here, with a foreign file beside it.
            var first = SceneFolders.Begin("Kill");
            foreach (var (name, data) in saves[0]) first.Write(name, data);
            first.Commit();
            string folder = SceneFolders.FolderOf("Kill");
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");

            string child = Path.Combine(AppContext.BaseDirectory, "Tarvex.SaveChild.dll");
            int killedRunning = 0, interrupted = 0;
            for (int round = 0; round < 8; round++)
            {
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var arg in new[] { "exec", child, "Kill", a, b }) info.ArgumentList.Add(arg);
                // The child is to land in the folder this process overrides to, root/Tarvex. If
                // the two differed, the checks below would look at a folder the child does not
                // touch.
                info.Environment["XDG_DATA_HOME"] = root;
                info.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "cache");
                info.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
                using var p = Process.Start(info)!;
                int saved = 0;
                // Output lines arrive on another thread, hence the interlocked increment here and
                // the volatile read in the wait loop.
                p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("saved", StringComparison.Ordinal) == true) Interlocked.Increment(ref saved); };
                p.BeginOutputReadLine();
                var until = DateTime.UtcNow.AddSeconds(20);
                while (Volatile.Read(ref saved) < 1 + round % 3 && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(2);
                Thread.Sleep(rng.Next(0, 25));
                if (!p.HasExited) { p.Kill(); killedRunning++; }
                // Without a timeout this also waits for the redirected output to end, so the count
                // read next is final.
                p.WaitForExit();
                Assert.True(saved > 0, "the child saved nothing: " + p.StandardError.ReadToEnd());

                // A folder starting with a dot is what a killed save leaves. It has to be counted
                // before Recover removes it.
                if (Directory.GetDirectories(MainGui.SceneDataRoot(), ".*").Length > 0) interrupted++;
                // The next scan recovers; the title then holds one whole save.
                SceneFolders.Recover("Kill", f => File.Exists(Path.Combine(f, SceneFolders.WrittenList)) && Directory.GetFiles(f, "*.zvz").Any(z => SaveStore.TryLoad(z, out _, out _)));
                Assert.Single(Directory.GetDirectories(MainGui.SceneDataRoot()));
                Assert.Equal("mine", File.ReadAllText(Path.Combine(folder, "notes.txt")));
                var files = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n is not "notes.txt" and not SceneFolders.WrittenList)
                    .ToDictionary(n => n!, n => File.ReadAllBytes(Path.Combine(folder, n!)));
                // Both saves hold three files, and the equal count with matching bytes rules out a
                // mixture: a folder with both Paint.png and Other.png would hold four.
                Assert.Contains(saves, s => s.Count == files.Count && s.All(kv => files.TryGetValue(kv.Key, out var got) && got.AsSpan().SequenceEqual(kv.Value)));
                Assert.True(SaveStore.TryLoad(Path.Combine(folder, "Kill.zvz"), out _, out _));
            }
            Assert.True(killedRunning >= 6, "only " + killedRunning + " kills landed while the child ran");
            // Most kills land inside a save, leaving a staging folder for the recovery.
            Assert.True(interrupted >= 3, "only " + interrupted + " kills interrupted a save");
        }
        finally
        {
            AppPaths.Reset();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
