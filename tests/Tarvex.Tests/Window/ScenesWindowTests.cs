using StbImageSharp;

namespace Tarvex.Tests.Window;

/// <summary>Saving and opening a scene in the running editor by scripted clicks: Save on an unnamed scene asks for a
/// title, the scene lists with its thumbnail after New Scene, and Open brings back the same picture.</summary>
[Collection("Window")]
public class ScenesWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>The window once two pictures in a row agree at the view's centre and <paramref name="ready"/> holds.</summary>
    static ImageResult Settled(LiveApp app, Func<ImageResult, bool> ready)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        ImageResult? last = null;
        while (true)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the view did not settle");
            Thread.Sleep(800);
            var shot = app.Shot();
            if (last != null && ready(shot) && Diff(shot.At(640, 400), last.At(640, 400)) == 0 && Diff(shot.At(560, 330), last.At(560, 330)) == 0) return shot;
            last = shot;
        }
    }

    [WindowDragFact]
    public void SaveThroughTheDialog_NewScene_OpenTheRow_BringsTheScenePictureBack()
    {
        using var app = new LiveApp();
        void Click(int x, int y) { app.MoveTo(x, y); Thread.Sleep(250); app.Xdo("mousedown", "1"); Thread.Sleep(150); app.Xdo("mouseup", "1"); Thread.Sleep(700); }
        app.MoveTo(1000, 700);
        static bool ModelShown(ImageResult s) => Diff(s.At(640, 400), s.At(900, 650)) > 40;
        var before = Settled(app, ModelShown);
        var background = before.At(900, 650);

        Click(764, 140);                    // Save: the scene was never saved, so the dialog asks for a title
        Click(640, 387);                    // its title field
        app.Xdo("type", "--delay", "60", "My.Ball");
        Click(555, 441);                    // the dialog's Save
        string file = Path.Combine(app.DataFolder, "SceneData", "MyBall_scene", "MyBall.zvz");
        for (int i = 0; i < 40 && !File.Exists(file); i++) Thread.Sleep(250);
        Assert.True(File.Exists(file), "no scene file at " + file);
        Assert.True(File.Exists(Path.Combine(app.DataFolder, "SceneData", "MyBall_scene", "MyBall_thumbnail.png")));

        Click(510, 112);                    // New Scene
        app.MoveTo(1000, 700);
        _ = Settled(app, s => Diff(s.At(640, 400), background) < 20);

        Click(1226, 542);                   // Scenes…
        Thread.Sleep(1500);
        var panel = app.Shot();
        // The row's icon shows the model: lit pixels in the thumbnail's middle.
        Assert.True(Diff(panel.At(400, 241), panel.At(360, 241)) > 60, "the row's icon does not show the model");
        Click(500, 241);                    // the row (the panel opens below the top rows)
        Click(352, 590);                    // Open
        app.MoveTo(1000, 700);
        Thread.Sleep(2500);
        var after = Settled(app, ModelShown);

        // The picture agrees with the one before saving on 99 % of its pixels within 3 levels (the selection outline
        // and the history counter may differ).
        int differ = 0;
        for (int y = 0; y < before.Height; y++)
            for (int x = 0; x < before.Width; x++)
                if (Diff(before.At(x, y), after.At(x, y)) > 3) differ++;
        Assert.True(differ <= before.Width * before.Height / 100, differ + " pixels differ after the open");
    }
}
