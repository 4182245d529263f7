using Tarvex.Engine;
using Tarvex.Tests.Import;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Projects;

/// <summary>Library image records: local and web addresses, failures as empty records, ".bin" in file names only.</summary>
[Collection("Statics")]
public class LibraryTests
{
    static readonly byte[] Png = ImageCodec.EncodePng(new byte[3 * 2 * 4], 3, 2);

    [Fact]
    public void Records_FromFilesAndTheWebAndEmptyOnFailure()
    {
        using var f = new ShellFixture();
        using var server = new LoopbackServer(r => r == "/lib/cap.png" ? (200, Png) : (404, []));
        var web = Export.ExportFixtures.Pump(f.Engine, MainGui.TextureParallelDEZU(null, server.Url + "/lib/cap.png"));
        Assert.Equal((3, 2, "cap"), (web.texture!.Width, web.texture.Height, web.texture.Name));
        Assert.Equal(server.Url + "/lib/cap.png", web.path);
        var missing = Export.ExportFixtures.Pump(f.Engine, MainGui.TextureParallelDEZU(null, server.Url + "/lib/none.png"));
        Assert.Null(missing.texture);
        Assert.Null(missing.path);
        var gone = Export.ExportFixtures.Pump(f.Engine, MainGui.TextureParallelDEZU(null, "file://" + Path.Combine(f.DataFolder, "none.png")));
        Assert.Null(gone.texture);

        // A folder named like a ".bin" file keeps its name; a ".bin" in the file name is dropped.
        string folder = Path.Combine(f.DataFolder, "Decals", "set.bin");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "d.png"), Png);
        var list = Export.ExportFixtures.Pump(f.Engine, MainGui.queryAlphasAsync("Decals", null));
        Assert.Equal(Path.Combine(folder, "d.png"), Assert.Single(list).path);
    }
}
