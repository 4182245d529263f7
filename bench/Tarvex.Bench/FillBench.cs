/*
 * Times paint operations on generated pictures: a uniform one for the flood fill and seeded noise
 * for the rest. Asynchronous operations are driven from here, by calling FrameLoop.Frame until
 * their task completes. Saves and the import go through a uniquely named temp folder. Nested
 * finally blocks delete that folder and reset the frame loop, also when a bench throws or returns
 * early.
 */
using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>
/// The paint fills and picture tools on the CPU: the flood fill over a uniform texture tapped in the middle (kernel and
/// result texture, and the memory taken meanwhile), the normal map, the fill-paint blend, the canvas rotation, the decal
/// save's main-thread share and its encoding, and a 4096² picture import on a headless frame loop (with its longest frame).
/// </summary>
public static class FillBench
{
    [Bench("paint.floodfill.4096", "paint.floodfill.4096.alloc", "paint.floodfill.2048", "paint.normalmap.2048", "paint.fillpaint.2048",
        "paint.import.4096", "paint.import.4096.frame", "paint.rotate.2048", "paint.save.2048.main", "paint.save.2048.encode")]
    public static void Run(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        try
        {
            foreach (int size in new[] { 4096, 2048 })
            {
                if (!ctx.Wants("paint.floodfill." + size)) continue;
                var tex = Solid(size, new Color32(250, 250, 250, 255));
                var target = new Color(1, 0, 0, 1);
                ctx.Report("paint.floodfill." + size, "ms", () => BenchContext.TimeMs(() => Fill(tex, target)), runs: 5);
                if (size == 4096)
                    ctx.Report("paint.floodfill.4096.alloc", "MB", () =>
                    {
                        GC.Collect();
                        // This counter only grows, so the difference is everything the fill
                        // allocated on all threads, even if a collection ran meanwhile. For scale,
                        // one four-byte-per-pixel copy of the picture is 64 MB.
                        long before = GC.GetTotalAllocatedBytes(precise: true);
                        Fill(tex, target);
                        return (GC.GetTotalAllocatedBytes(precise: true) - before) / (1024.0 * 1024.0);
                    }, runs: 3);
            }

            var picture = Random(2048, 3);
            ctx.Report("paint.normalmap.2048", "ms", () => BenchContext.TimeMs(() => TextureSync.NormalMapNow(picture, 6).Dispose()), runs: 7);
            ctx.Report("paint.fillpaint.2048", "ms", () => BenchContext.TimeMs(() => TextureSync.BlendTowards(picture, new Color(0, 0, 1, 1), 0.3f)), runs: 7);
            ctx.Report("paint.rotate.2048", "ms", () => BenchContext.TimeMs(() => ClickAndDrag.RotateImage(picture, 90)), runs: 7);

            string dir = Path.Combine(Path.GetTempPath(), "tarvex-bench-fill-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                ctx.Report("paint.save.2048.main", "ms", () =>
                {
                    var sw = Stopwatch.StartNew();
                    var t = ClickAndDrag.SaveEncodeAsync(picture, Path.Combine(dir, Guid.NewGuid().ToString("N") + ".png"));
                    // Read as soon as the call returns its task, so it holds only the part that
                    // ran on this thread.
                    double main = sw.Elapsed.TotalMilliseconds;
                    // The save is finished before the run ends, so its encoding does not overlap
                    // the next run or the deletion of the folder.
                    while (!t.IsCompleted) { FrameLoop.Frame(); Thread.Sleep(1); }
                    return main;
                }, runs: 5);
                ctx.Report("paint.save.2048.encode", "ms", () =>
                {
                    // Reading the pixels stays outside the timing, which covers only the encoding
                    // of 2048 × 2048 × 4 bytes, or 16 MB.
                    var px = picture.GetPixels32();
                    return BenchContext.TimeMs(() => ImageCodec.EncodePng(System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan()), 2048, 2048, 4));
                }, runs: 3);

                // Returning here still runs both finally blocks.
                if (!ctx.Wants("paint.import.4096")) return;
                var big = Path.Combine(dir, "big.png");
                // Random colours barely compress, so the file stays large and the import has close
                // to the full pixel data to read.
                File.WriteAllBytes(big, Random(4096, 5).EncodeToPNG());
                var sync = new SceneObject("TextureSync").AddComponent<TextureSync>();
                sync.mg = new SceneObject("MainGui").AddComponent<MainGui>();
                FrameLoop.Frame();
                // Declared outside the lambda so that the second report can read it. It is reset
                // in each run, so that report gives the longest frame of the last import only.
                double longest = 0;
                ctx.Report("paint.import.4096", "ms", () =>
                {
                    var sw = Stopwatch.StartNew();
                    var t = sync.DownloadTextureAsync(big, _ => { });
                    longest = 0;
                    while (!t.IsCompleted)
                    {
                        var f = Stopwatch.StartNew();
                        FrameLoop.Frame();
                        longest = Math.Max(longest, f.Elapsed.TotalMilliseconds);
                        Thread.Sleep(1);
                    }
                    double total = sw.Elapsed.TotalMilliseconds;
                    // Imported pictures are released after the total is taken, so they neither
                    // pile up between runs nor add to the time.
                    foreach (var old in sync.mg.texturewallimages) old.Dispose();
                    sync.mg.texturewallimages.Clear();
                    return total;
                }, runs: 3);
                ctx.Report("paint.import.4096.frame", "ms", () => longest, runs: 1);
            }
            finally { Directory.Delete(dir, true); }
        }
        finally { FrameLoop.Reset(); }
    }

    /// <summary>
    /// Starts the fill at the middle pixel and pumps frames until it ends. There is no sleep in the
    /// loop, so no waiting is added to the timing. Result no longer blocks by then, but it rethrows
    /// if the fill failed; a null result is accepted.
    /// </summary>
    static void Fill(Texture2D tex, Color target)
    {
        var t = TextureSync.FillTextureAsync(tex, 1.5f, tex.Width / 2, tex.Height / 2, target);
        while (!t.IsCompleted) { FrameLoop.Frame(); }
        t.Result?.Dispose();
    }

    /// <summary>
    /// With a single colour throughout, no colour border stops the fill, so it can spread over the
    /// whole picture.
    /// </summary>
    static Texture2D Solid(int size, Color32 c)
    {
        var px = new Color32[size * size];
        Array.Fill(px, c);
        return LayerPixels.Texture(px, size, size, "solid");
    }

    /// <summary>
    /// The same size and seed give the same pixels, which keeps results comparable between runs.
    /// Alpha stays at 255.
    /// </summary>
    static Texture2D Random(int size, int seed)
    {
        var rng = new System.Random(seed);
        var px = new Color32[size * size];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255);
        return LayerPixels.Texture(px, size, size, "random");
    }
}
