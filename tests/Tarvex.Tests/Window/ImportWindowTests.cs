using System.Diagnostics;
using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

/// <summary>A model imported through Open in the real window: its texture's four hues show on its faces.</summary>
[Collection("Window")]
public class ImportWindowTests
{
    [WindowDragFact]
    public void OpenedCube_ShowsTheFourHuesOfItsTexture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvex-importwin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Outward-facing quads over the whole 2 × 2 texture: red, green (top row), blue, yellow (bottom row).
            byte[] rgba = [0, 0, 255, 255, 255, 255, 0, 255, 255, 0, 0, 255, 0, 255, 0, 255];
            File.WriteAllBytes(Path.Combine(dir, "quad.png"), ImageCodec.EncodePng(rgba, 2, 2));
            var tga = new byte[18 + 16];
            tga[2] = 2; tga[12] = 2; tga[14] = 2; tga[16] = 32; tga[17] = 8;
            for (int i = 0; i < 4; i++) { tga[18 + 4 * i] = rgba[4 * i + 2]; tga[19 + 4 * i] = rgba[4 * i + 1]; tga[20 + 4 * i] = rgba[4 * i]; tga[21 + 4 * i] = 255; }
            File.WriteAllBytes(Path.Combine(dir, "quad.tga"), tga);
            foreach (var ext in new[] { "png", "tga" })
                File.WriteAllText(Path.Combine(dir, "cube" + ext + ".mtl"), "newmtl Quad\nKd 1 1 1\nmap_Kd quad." + ext + "\n");
            const string cube =
                "mtllib cube.mtl\no TexCube\nv -1 -1 -1\nv 1 -1 -1\nv 1 1 -1\nv -1 1 -1\nv -1 -1 1\nv 1 -1 1\nv 1 1 1\nv -1 1 1\n" +
                "vt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nusemtl Quad\nf 4/4 3/3 2/2 1/1\nf 7/4 8/3 5/2 6/1\nf 8/4 4/3 1/2 5/1\n" +
                "f 3/4 7/3 6/2 2/1\nf 8/4 7/3 3/2 4/1\nf 1/4 2/3 6/2 5/1\n";
            foreach (var ext in new[] { "png", "tga" }) File.WriteAllText(Path.Combine(dir, "cube" + ext + ".obj"), cube.Replace("cube.mtl", "cube" + ext + ".mtl"));
            // Each format in a fresh editor.
            foreach (var ext in new[] { "png", "tga" })
            {
                using var app = new LiveApp();
                void Click(int x, int y) { app.MoveTo(x, y); Thread.Sleep(300); app.Xdo("mousedown", "1"); Thread.Sleep(200); app.Xdo("mouseup", "1"); Thread.Sleep(400); }
                // Wait until the start-up model shows (a bright centre) and the start-up framing is over.
                var wait = Stopwatch.StartNew();
                ImageResult shot;
                do
                {
                    Thread.Sleep(1000);
                    shot = app.Shot();
                    Assert.True(wait.Elapsed.TotalSeconds < 90, "the start-up model did not show in the window");
                } while (shot.At(shot.Width / 2, shot.Height / 2).R < 120);
                Thread.Sleep(3000);
                // Under load a click can be lost: the whole sequence is tried up to three times.
                bool seen = false;
                for (int attempt = 0; attempt < 3 && !seen; attempt++)
                {
                    // Window 1280 × 800: New Scene, then Open model… above the camera controls, the path field, the browser's Open.
                    Click(509, 112);
                    Thread.Sleep(2500);
                    Click(1193, 581);
                    Thread.Sleep(800);
                    Click(900, 242);   // the browser opens below the top rows
                    app.Xdo("key", "End");
                    for (int i = 0; i < 80; i++) app.Xdo("key", "BackSpace");
                    app.Xdo("type", "--delay", "10", Path.Combine(dir, "cube" + ext + ".obj"));
                    Click(688, 692);
                    // Texture opacity to full, as a user looking at textures does.
                    app.MoveTo(33, 497); Thread.Sleep(300); app.Xdo("mousedown", "1"); Thread.Sleep(200);
                    foreach (int x in new[] { 80, 140, 200, 240 }) { app.MoveTo(x, 497); Thread.Sleep(100); }
                    app.Xdo("mouseup", "1");
                    var sw = Stopwatch.StartNew();
                    while (!seen && sw.Elapsed.TotalSeconds < 25)
                    {
                        Thread.Sleep(1000);
                        shot = app.Shot();
                        seen = Hues(shot).All(n => n > 100);
                    }
                }
                Assert.True(seen, ext + " hues (red, green, blue, yellow pixels): " + string.Join(", ", Hues(shot)));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Pixels of the view area whose hue is clearly red, green, blue or yellow (one or two channels well above the rest).
    static int[] Hues(ImageResult img)
    {
        var n = new int[4];
        for (int y = 170; y < img.Height - 120; y += 2)
            for (int x = 300; x < img.Width - 200; x += 2)
            {
                var (r, g, b) = img.At(x, y);
                int R = r, G = g, B = b;
                if (R > G + 60 && R > B + 60) n[0]++;
                else if (G > R + 60 && G > B + 60) n[1]++;
                else if (B > R + 60 && B > G + 60) n[2]++;
                else if (R > B + 60 && G > B + 60 && Math.Abs(R - G) < 50) n[3]++;
            }
        return n;
    }
}
