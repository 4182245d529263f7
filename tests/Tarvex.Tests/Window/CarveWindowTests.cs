/*
 * Runs the carve scene once and checks subtract, union and intersect, each with its undo. The log
 * gives the vertex and submesh counts, and one picture per operation, read from the folder named
 * in TARVEX_CARVE_SHOTS, gives red and grey sample counts. Those counts are gathered for all three
 * operations first, because the last assertions compare one with another.
 */
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class CarveWindowTests
{
    [WindowFact]
    public void Carves_show_bite_join_and_shared_part_and_each_undo_restores_the_cube()
    {
        string temp = Path.Combine(Path.GetTempPath(), "tarvex-carve-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        // The variable belongs to the whole test process, so its old value is kept and put back in
        // the finally block.
        string? before = Environment.GetEnvironmentVariable("TARVEX_CARVE_SHOTS");
        Environment.SetEnvironmentVariable("TARVEX_CARVE_SHOTS", temp);
        try
        {
            var (exit, log) = WindowApp.Run(["--frames", "1000", "--screenshot", Path.Combine(temp, "final.png"), "--scene", Tarvex.CarveScene.Name],
                Path.Combine(temp, "data"), Path.Combine(temp, "cache"));
            Assert.True(exit == 0, log);
            var cube = Regex.Match(log, @"carve: cube (\d+) vertices");
            Assert.True(cube.Success, log);
            var counts = new Dictionary<string, (int Red, int Grey)>();
            foreach (var op in new[] { "subtract", "union", "intersect" })
            {
                var done = Regex.Match(log, $@"carve {op}: (\d+) vertices, 2 submeshes");
                Assert.True(done.Success, op + "\n" + log);
                // Undo must bring back exactly the cube's starting vertex count and its single
                // submesh, not merely a smaller mesh.
                Assert.Matches($@"carve undo {op}: {cube.Groups[1].Value} vertices, 1 submeshes", log);
                var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(temp, op + ".png")), ColorComponents.RedGreenBlueAlpha);
                int red = 0, grey = 0;
                // Steps of two both ways sample a quarter of the pixels, so 500 samples stand for
                // about 2000 pixels.
                for (int y = 0; y < img.Height; y += 2)
                    for (int x = 0; x < img.Width; x += 2)
                    {
                        // Pixels are four bytes each, row by row: at width 1280, x 10 and y 2
                        // start at byte 10280.
                        int i = 4 * (x + img.Width * y);
                        byte r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                        // No sample counts twice, since red needs green below 100 and grey needs
                        // it above 160.
                        if (r > 150 && g < 100 && b < 100) red++;
                        if (r > 170 && g > 160 && b > 150 && r - b < 40) grey++;
                    }
                counts[op] = (red, grey);
            }
            // The bite's walls and the joined sphere show in the operator's red; the shared part is mostly sphere.
            Assert.True(counts["subtract"].Red > 500 && counts["subtract"].Grey > 5000, $"subtract {counts["subtract"]}");
            Assert.True(counts["union"].Red > counts["subtract"].Red, $"union {counts["union"]} subtract {counts["subtract"]}");
            Assert.True(counts["intersect"].Grey < counts["subtract"].Grey / 2, $"intersect {counts["intersect"]} subtract {counts["subtract"]}");
        }
        finally
        {
            // A null old value removes the variable again.
            Environment.SetEnvironmentVariable("TARVEX_CARVE_SHOTS", before);
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }
}
