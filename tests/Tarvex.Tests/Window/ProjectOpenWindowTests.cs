using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

/// <summary>A project of two textured models written by the editor's writer, opened in the window through the live
/// reload and through the older project loaders: the pictures are written side by side (tarvex-project-open in the
/// temporary folder) and each older loader's shows what the live reload's shows.</summary>
[Collection("Window")]
public class ProjectOpenWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    static ImageResult Open(string loader)
    {
        Environment.SetEnvironmentVariable("TARVEX_PROBE_LOADER", loader);
        try { return WindowApp.Screenshot("editor-project-open", frames: 420); }
        finally { Environment.SetEnvironmentVariable("TARVEX_PROBE_LOADER", null); }
    }

    // The picture as a PNG file, top row first.
    static void Write(string folder, string name, ImageResult img)
    {
        int row = img.Width * 4;
        var flipped = new byte[img.Data.Length];
        for (int y = 0; y < img.Height; y++) Array.Copy(img.Data, (img.Height - 1 - y) * row, flipped, y * row, row);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), ImageCodec.EncodePng(flipped, img.Width, img.Height));
    }

    // Pixels of the picture near one of the texture's colours.
    static int Near(ImageResult img, (byte R, byte G, byte B) colour)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var p = img.At(x, y);
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) < 90) n++;
            }
        return n;
    }

    [WindowFact]
    public void OlderProjectLoaders_ShowTheModelsTexturesAndBackground_OfTheLiveReload()
    {
        string shots = Path.Combine(Path.GetTempPath(), "tarvex-project-open");
        Directory.CreateDirectory(shots);
        var none = Open("none");
        Write(shots, "none", none);
        var live = Open("live");
        Write(shots, "live", live);
        // Both textures are on screen: the sphere's red stripes and the cube's blue and yellow checks.
        foreach (var c in new (byte, byte, byte)[] { (220, 30, 30), (30, 60, 220), (240, 210, 30) })
            Assert.True(Near(live, c) > Near(none, c) + 200, $"the live reload shows no {c} texels (pictures in {shots})");
        // The stored background comes back over the plain colour the probe set before the open.
        Assert.True(Diff(live.At(1000, 400), none.At(1000, 400)) > 12, $"the background was not restored: {live.At(1000, 400)} (pictures in {shots})");

        foreach (var loader in new[] { "async", "old", "scene" })
        {
            var got = Open(loader);
            Write(shots, loader, got);
            int differ = 0;
            for (int y = 0; y < live.Height; y += 2)
                for (int x = 0; x < live.Width; x += 2)
                    if (Diff(live.At(x, y), got.At(x, y)) > 24) differ++;
            Assert.True(differ <= live.Width * live.Height / 4 / 50, $"{loader}: {differ} pixels differ from the live reload's picture (pictures in {shots})");
        }
    }
}
