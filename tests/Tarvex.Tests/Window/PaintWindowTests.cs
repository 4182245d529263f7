using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class PaintWindowTests
{
    [WindowFact]
    public void PaintPasses_BlendModesAndShapes_MatchTheirRulesOnTheGpu()
    {
        var img = WindowApp.Screenshot("tintova", out string stdout, frames: 6);
        for (int mode = 0; mode < TivBlendMode.COUNT; mode++) Assert.Contains($"check blend.{mode} ok", stdout);
        foreach (var name in new[] { "blend.channels", "sequence.equal", "decal.square", "sphere.disc", "decal.facing.away", "decal.uv.units", "decal.line" })
            Assert.Contains($"check {name} ok", stdout);
        Assert.DoesNotContain("FAIL", stdout);
        Assert.Equal((255, 0, 0), img.At(640, 400));     // the shown quad carries the last dab
    }

    /// <summary>A picture of the window; a grab that timed out on a loaded machine is tried again.</summary>
    static ImageResult Shot(LiveApp app)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return app.Shot(); }
            catch (Xunit.Sdk.XunitException) when (attempt < 2) { Thread.Sleep(2000); }
        }
    }

    static bool Red((byte R, byte G, byte B) p) => p.R > 90 && p.R > 2 * p.G + 20 && p.R > 2 * p.B + 20;
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>The running editor driven with xdotool: texture mode, the red swatch, a drag across the start-up model.</summary>
    [WindowDragFact]
    public void LeftDragInTextureMode_PaintsRedAlongThePath_AndLeavesTheRestShaded()
    {
        using var app = new LiveApp();
        // Wait for the model to settle (two equal pictures of the centre row).
        ImageResult shot;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        (byte, byte, byte) last = default;
        while (true)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the start-up model did not settle");
            Thread.Sleep(1000);
            shot = Shot(app);
            var c = shot.At(640, 400);
            if (Diff(c, shot.At(900, 650)) > 60 && Diff(c, last) == 0) break;
            last = c;
        }
        void Click(int x, int y) { app.MoveTo(x, y); Thread.Sleep(250); app.Xdo("mousedown", "1"); Thread.Sleep(150); app.Xdo("mouseup", "1"); Thread.Sleep(600); }
        Click(568, 19);         // Texture
        Thread.Sleep(1000);
        var before = Shot(app);
        // The red swatch: the first pure red of the paint panel in the left column (the panel fits itself to the window).
        (int x, int y)? swatch = null;
        for (int y = before.Height - 1; y > before.Height / 2 && swatch == null; y--)
            for (int x = 4; x < 270; x++)
                if (before.At(x, y) is { R: > 230, G: < 30, B: < 30 }) { swatch = (x + 3, y - 3); break; }
        Assert.True(swatch != null, "no red swatch in the paint panel");
        Click(swatch.Value.x, swatch.Value.y);

        app.MoveTo(540, 420);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(200);
        for (int x = 548; x <= 740; x += 8) { app.MoveTo(x, 420); Thread.Sleep(40); }
        Thread.Sleep(1200);    // held at the end, so slow frames see the last stretch before the release
        app.Xdo("mouseup", "1");
        app.MoveTo(1000, 700);  // off the model, so no hover dab shows
        Thread.Sleep(1500);
        var after = Shot(app);

        int red = 0, samples = 0;
        var missed = new List<string>();
        for (int x = 560; x <= 720; x += 4, samples++) if (Red(after.At(x, 420))) red++; else missed.Add($"{x}: {after.At(x, 420)}");
        Assert.True(red >= samples - 2, $"{red} of {samples} pixels along the path are red; not: {string.Join(", ", missed)}");
        // Away from the path the shading stays.
        foreach (var (x, y) in new[] { (640, 300), (560, 500), (700, 520), (640, 470) })
        {
            Assert.False(Red(after.At(x, y)), $"({x}, {y}) turned red");
            Assert.True(Diff(after.At(x, y), before.At(x, y)) < 30, $"({x}, {y}) changed from {before.At(x, y)} to {after.At(x, y)}");
        }
    }

    /// <summary>Layers in the running editor: a stroke on an added layer lands in it, hiding the layer shows the base,
    /// Undo brings back the layer as it was before the stroke and Redo the stroke.</summary>
    [WindowDragFact]
    public void StrokeOnAnAddedLayer_Hides_UndoesAndRedoes()
    {
        using var app = new LiveApp();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        (byte, byte, byte) last = default;
        while (true)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the start-up model did not settle");
            Thread.Sleep(1000);
            var shot = Shot(app);
            var c = shot.At(640, 400);
            if (Diff(c, shot.At(900, 650)) > 60 && Diff(c, last) == 0) break;
            last = c;
        }
        void Click(int x, int y) { app.MoveTo(x, y); Thread.Sleep(250); app.Xdo("mousedown", "1"); Thread.Sleep(150); app.Xdo("mouseup", "1"); Thread.Sleep(800); }
        Click(568, 19);         // Texture
        Thread.Sleep(1000);
        Click(919, 289);        // Layers (below the view gizmo): Add
        Click(925, 605);        // the row of layer 1 (rows top first, under the new-layer button)
        var before = Shot(app);
        (int x, int y)? swatch = null;
        for (int y = before.Height - 1; y > before.Height / 2 && swatch == null; y--)
            for (int x = 4; x < 270; x++)
                if (before.At(x, y) is { R: > 230, G: < 30, B: < 30 }) { swatch = (x + 3, y - 3); break; }
        Assert.True(swatch != null, "no red swatch in the paint panel");
        Click(swatch.Value.x, swatch.Value.y);
        app.MoveTo(540, 420);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(200);
        for (int x = 548; x <= 740; x += 8) { app.MoveTo(x, 420); Thread.Sleep(40); }
        Thread.Sleep(1200);    // held at the end, so slow frames see the last stretch before the release
        app.Xdo("mouseup", "1");
        app.MoveTo(1000, 700);
        Thread.Sleep(2000);     // the copy-back lands a few frames after the release

        int[] path = [580, 600, 620, 640, 660, 680, 700];
        int RedCount(ImageResult img) => path.Count(x => Red(img.At(x, 420)));
        bool IsBase(ImageResult img) => path.All(x => Diff(img.At(x, 420), before.At(x, 420)) < 12);
        // Pictures until one passes (the copy-back lands some frames after the release; frames are slow under load).
        ImageResult Until(Func<ImageResult, bool> ok, string what)
        {
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                var img = Shot(app);
                if (ok(img)) return img;
                Assert.True(wait.Elapsed.TotalSeconds < 15, what + ": " + string.Join(", ", path.Select(x => img.At(x, 420).ToString())));
                Thread.Sleep(500);
            }
        }
        Until(img => RedCount(img) == path.Length, "the stroke is not red along its path");
        Thread.Sleep(1500);     // the stroke's copy-back has landed by now

        Click(983, 605);        // hide layer 1
        Until(IsBase, "the hidden layer does not show the base");
        Click(983, 605);        // show it again
        Until(img => RedCount(img) == path.Length, "the shown layer lost its stroke");
        Click(327, 112);        // Undo: layer 1 as it was before the stroke
        Until(IsBase, "undo does not show the base");
        Click(415, 112);        // Redo
        Until(img => RedCount(img) == path.Length, "redo did not bring the stroke back");
    }
}
