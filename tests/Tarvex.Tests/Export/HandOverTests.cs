/*
 * Hands the same two small files over several times inside a data folder redirected to a fresh
 * directory, and checks paths, callbacks and leftovers. The steps depend on their order: the
 * exports take "m" and then "m (2)", so a failed third one would have left "m (3)". The
 * redirection is static and is undone in the finally block.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Export;

/// <summary>The desktop hand-over of a set of files: a folder of its own, never overwriting, nothing left on failure.</summary>
[Collection("Statics")]
public class HandOverTests
{
    [Fact]
    public void Sets_GoIntoNewFoldersAndAFailedCopyLeavesNothing()
    {
        string data = Path.Combine(TestSetup.RunFolder, "handover-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(data, Path.Combine(data, "cache"));
        try
        {
            string src = Path.Combine(data, "src");
            Directory.CreateDirectory(src);
            File.WriteAllText(Path.Combine(src, "m.obj"), "mtllib ./m.mtl\n");
            File.WriteAllText(Path.Combine(src, "m.mtl"), "");
            string[] set = [Path.Combine(src, "m.obj"), Path.Combine(src, "m.mtl")];
            bool? ok = null;
            var first = Device.ExportFiles(set, r => ok = r);
            var second = Device.ExportFiles(set);
            Assert.True(ok);
            Assert.Equal(Path.Combine(data, "Exports", "m", "m.obj"), first[0]);
            // Results keep the order of the input set, so index 1 is the .mtl file.
            Assert.Equal(Path.Combine(data, "Exports", "m (2)", "m.mtl"), second[1]);
            (string result, string target) shared = default;
            var copies = Device.ShareFiles(set, "Made in Tarvex", "Tarvex", "", (r, t) => shared = (r, t));
            Assert.Equal(("Completed", Path.Combine(data, "Shared", "m")), shared);
            Assert.Equal(2, copies.Length);

            // Cleared so that the false below must come from the failing call. Its first file
            // exists and only the second is missing.
            ok = null;
            Assert.ThrowsAny<IOException>(() => Device.ExportFiles([set[0], Path.Combine(src, "missing.png")], r => ok = r));
            Assert.False(ok);
            Assert.False(Directory.Exists(Path.Combine(data, "Exports", "m (3)")));
            Assert.Equal("Granted", Device.FilePermission);
        }
        finally { AppPaths.Reset(); }
    }
}
