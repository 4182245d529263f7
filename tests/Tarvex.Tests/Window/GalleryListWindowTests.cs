/*
 * Runs the editor's online gallery scene against a local gallery with three plain-coloured entries
 * and checks that each row shows its own thumbnail. The run leaves a screenshot and a text file of
 * UI rectangles; the rectangles tell the test which pixels to compare. The preferences must be
 * written before the editor starts, because they carry the local gallery's address.
 */
using StbImageSharp;
using Tarvex.Engine;
using Tarvex.Tests.Gallery;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class GalleryListWindowTests
{
    // Three rows from the loopback gallery: their red, green and blue thumbnails fill the rows' image rectangles.
    [WindowFact]
    public void GalleryRows_ShowTheirThumbnails()
    {
        using var s = new GalleryStandIn();
        s.Add("Red", new Color(1, 0, 0, 1));
        s.Add("Green", new Color(0, 1, 0, 1));
        s.Add("Blue", new Color(0, 0, 1, 1));
        string temp = Path.Combine(Path.GetTempPath(), "tarvex-gallery-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The preferences go in the Tarvex folder under the data folder that is handed to the
            // run.
            string data = Path.Combine(temp, "data"), prefs = Path.Combine(data, "Tarvex");
            Directory.CreateDirectory(prefs);
            File.WriteAllText(Path.Combine(prefs, "prefs.json"),
                "{\"format\":\"tarvex-prefs\",\"version\":1,\"ints\":{},\"floats\":{},\"strings\":{\"" + GalleryProtocol.AddressKey + "\":\"" + s.Url + "\"}}");
            string png = Path.Combine(temp, "shot.png"), rects = Path.Combine(temp, "rects.txt");
            var (exit, log) = WindowApp.Run(["--frames", "300", "--screenshot", png, "--ui-rects", rects, "--scene", "online-gallery"], data, Path.Combine(temp, "cache"));
            Assert.True(exit == 0 && File.Exists(png), log);
            // Setting TARVEX_KEEP_SHOT to a path prefix keeps copies of both outputs, which the
            // cleanup below would otherwise delete.
            if (Environment.GetEnvironmentVariable("TARVEX_KEEP_SHOT") is { Length: > 0 } keep) { File.Copy(png, keep + ".png", true); File.Copy(rects, keep + ".txt", true); }
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            // Screen rectangles have y growing upwards, so descending Y lists the rows from the
            // top.
            var images = UiTree.Parse(File.ReadAllLines(rects)).Where(e => e.Name == "BestAspectimage").Select(e => e.Screen)
                .Where(r => r.Width > 40).OrderByDescending(r => r.Y).Take(3).ToList();
            Assert.Equal(3, images.Count);
            // Popular order with no votes is by id: red, green, blue from the top.
            (int r, int g, int b)[] hues = [(255, 0, 0), (0, 255, 0), (0, 0, 255)];
            for (int i = 0; i < 3; i++)
            {
                var rect = images[i];
                int hit = 0, all = 0;
                // The margin of 4 pixels leaves out the rectangle's border.
                for (int y = (int)rect.Y + 4; y < rect.Y + rect.Height - 4; y += 2)
                    for (int x = (int)rect.X + 4; x < rect.X + rect.Width - 4; x += 2)
                    {
                        // Flips y, since the picture's rows start at the top.
                        var p = img.At(x, img.Height - 1 - y);
                        all++;
                        if (Math.Abs(p.R - hues[i].r) < 60 && Math.Abs(p.G - hues[i].g) < 60 && Math.Abs(p.B - hues[i].b) < 60) hit++;
                    }
                // A rectangle too small to sample fails too, as 0 > 0 is false.
                Assert.True(hit > all * 0.9, $"row {i}: {hit} of {all} pixels of the hue at {rect}");
            }
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }
}
