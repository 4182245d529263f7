/*
 * Times the file browser, the library panel and two texture operations, the first two through a
 * live BenchEditor. Fixtures that are slow to make, a folder of 10,100 entries and a 4096²
 * picture, stay in the temp folder and are reused by later runs. Each measurement does its
 * preparation before the clock starts. The import is the exception in shape: it presses the add
 * tile, answers the file picker and then pumps frames until the result has arrived.
 */
using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The file browser on a folder of 10,000 files and 100 folders, a picture import through the matcap add tile,
/// an alpha list rebuild, and the texture rescale and DOT3 map.</summary>
public static class FilesBench
{
    static string BigFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvex-bench-folder-10000");
        // 10,100 is 10,000 files plus 100 folders. With any other count the fill below runs again;
        // it overwrites existing files and accepts existing folders, so a half-made fixture is
        // completed.
        if (Directory.Exists(dir) && Directory.GetFileSystemEntries(dir).Length == 10100) return dir;
        Directory.CreateDirectory(dir);
        for (int i = 0; i < 100; i++) Directory.CreateDirectory(Path.Combine(dir, "folder" + i));
        var bytes = new byte[300];
        // Extensions cycle by i % 3, giving 3,334 .obj, 3,333 .png and 3,333 .txt files. Sizes run
        // from 10 to 299 bytes, within the 300-byte buffer.
        for (int i = 0; i < 10000; i++) File.WriteAllBytes(Path.Combine(dir, "model" + i + (i % 3 == 0 ? ".obj" : i % 3 == 1 ? ".png" : ".txt")), bytes.AsSpan(0, 10 + i % 290).ToArray());
        return dir;
    }

    [Bench("filebrowser.list.10000", "filebrowser.scroll.frame", "filebrowser.search.10000")]
    public static void Browser(BenchContext ctx)
    {
        var dir = BigFolder();
        using var editor = new BenchEditor("browser");
        var ui = EditorScene.Import!;
        var b = ui.Browser;
        ui.Browse.Press();
        FrameLoop.Frame();
        string away = Path.GetTempPath();
        ctx.Report("filebrowser.list.10000", "ms", () =>
        {
            // Leaving for another folder first, untimed, makes each timed call a real change of
            // directory.
            b.GotoDirectory(away);
            FrameLoop.Frame();
            return BenchContext.TimeMs(() => { b.GotoDirectory(dir); b.BindRows(); });
        });
        ctx.Report("filebrowser.scroll.frame", "ms", () =>
        {
            b.GotoDirectory(dir);
            double longest = 0;
            for (int i = 0; i < 120; i++)
            {
                // Each frame jumps 37 rows, ending at row 119 × 37 = 4,403, so the visible rows
                // differ from frame to frame. The result is the slowest frame, not the mean.
                ui.Rows.ContentOffset = new System.Numerics.Vector2(0, i * 37 * Fyleon.FileBrowser.RowHeight);
                longest = Math.Max(longest, BenchContext.TimeMs(FrameLoop.Frame));
            }
            return longest;
        });
        int n = 0;
        ctx.Report("filebrowser.search.10000", "ms", () =>
        {
            // n lives outside the lambda, so successive runs alternate the query and never repeat
            // the last one. 1,111 file names contain "model1" and 111 contain "model12". The value
            // is set without notification so that the search runs only inside the timing.
            ui.Search.SetValueWithoutNotify(n++ % 2 == 0 ? "model1" : "model12");
            return BenchContext.TimeMs(() => { b.SearchChanged(); b.BindRows(); });
        });
    }

    [Bench("library.import.4096", "library.import.4096.frame", "library.rebuild.200")]
    public static void Library(BenchContext ctx)
    {
        var png = Path.Combine(Path.GetTempPath(), "tarvex-bench-4096.png");
        if (!File.Exists(png))
        {
            var t = new Texture2D(4096, 4096, TextureFormat.RGBA32, false);
            var px = t.GetPixelData<Color32>();
            for (int y = 0; y < 4096; y++)
                for (int x = 0; x < 4096; x++) px[y * 4096 + x] = new Color32((byte)(x >> 4), (byte)(y >> 4), (byte)((x ^ y) >> 5), 255);
            t.Apply();
            File.WriteAllBytes(png, t.EncodeToPNG());
        }
        using var editor = new BenchEditor("library");
        var lib = EditorScene.Libraries!;
        var mg = MainGui.Instance!;
        lib.OpenPanel.Press();
        FrameLoop.Frame();
        ctx.Report("library.import.4096", "ms", "library.import.4096.frame", "ms", () =>
        {
            int before = mg.matCapimagesAdditional.Count;
            var folder = Path.Combine(AppPaths.DataFolder, "MatCaps");
            int files = Directory.Exists(folder) ? Directory.GetFiles(folder).Length : 0;
            var sw = Stopwatch.StartNew();
            double longest = 0;
            lib.MatCaps.Tiles[^1].GetElement<Button>()!.Press();
            FilePicker.Complete([png]);
            // The import counts as finished once the picture is in the list and its file is in the
            // folder. The folder is read only after the list has grown, as the first test
            // short-circuits.
            while (mg.matCapimagesAdditional.Count == before || Directory.GetFiles(folder).Length == files)
            {
                longest = Math.Max(longest, BenchContext.TimeMs(FrameLoop.Frame));
                if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("the import did not finish");
                // The pause leaves time to background work. It counts towards the total but not
                // towards the longest frame.
                Thread.Sleep(1);
            }
            return (sw.Elapsed.TotalMilliseconds, longest);
        }, 3);

        var pic = new Texture2D(64, 64, TextureFormat.RGBA32, false);
        mg.alphaimagesAdditional.Clear();
        // The 200 entries have distinct paths but share one small texture, so the rebuild is
        // measured without 200 pictures in memory.
        for (int i = 0; i < 200; i++) mg.alphaimagesAdditional.Add(new TextureDEZU { path = "/a/" + i + ".png", texture = pic });
        ctx.Report("library.rebuild.200", "ms", () =>
        {
            FrameLoop.Frame();
            return BenchContext.TimeMs(lib.Alphas.RefreshAlphaTextureList);
        });
    }

    [Bench("texture.scale.2048", "texture.dot3.1024")]
    public static void Textures(BenchContext ctx)
    {
        static Texture2D Pattern(int n)
        {
            var t = new Texture2D(n, n, TextureFormat.RGBA32, false);
            var px = t.GetPixelData<Color32>();
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 3), 255);
            t.Apply();
            return t;
        }
        ctx.Report("texture.scale.2048", "ms", () =>
        {
            // Each run scales a newly built source, and building it is not timed.
            var t = Pattern(2048);
            return BenchContext.TimeMs(() => CropScale.ScaleTexture(t, 1024, 1024));
        });
        var h = Pattern(1024);
        ctx.Report("texture.dot3.1024", "ms", () => BenchContext.TimeMs(() => GrayScaleToNormalMap.CreateDOT3(h, 1, 0)));
    }
}
