using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class SeveralObjectsWindowTests
{
    static void Click(LiveApp app, int x, int y)
    {
        app.MoveTo(x, y);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(200);
        app.Xdo("mouseup", "1");
        Thread.Sleep(800);
    }

    /// <summary>Light text pixels in the toast's place, below the model (window 1280 × 800).</summary>
    static int ToastPixels(ImageResult img)
    {
        int n = 0;
        for (int y = 598; y < 624; y++)
            for (int x = 420; x < 860; x++)
            {
                var p = img.At(x, y);
                if (p.R > 190 && p.G > 190 && p.B > 190) n++;
            }
        return n;
    }

    [WindowDragFact]
    public void PickSource_InSculptMode_SaysToSwitchToObjectMode_InObjectModeATapPicksTheModel()
    {
        using var app = new LiveApp();
        Thread.Sleep(6000);
        Click(app, 1140, 427); // Object menu…
        Click(app, 1037, 634); // Placement…
        Click(app, 808, 296);  // Pick source
        var sculpt = app.Shot();
        Assert.True(ToastPixels(sculpt) > 60, $"no message for a source pick in sculpt mode ({ToastPixels(sculpt)} text pixels)");

        Click(app, 683, 19);   // Object
        Click(app, 560, 400);  // a tap on the model
        Thread.Sleep(500);
        var picked = app.Shot();
        // The source field (right of "Clear sources") shows the picked model's name instead of the grey "no source"
        // (whose pixels stay below 150); the small field text is anti-aliased, so few pixels reach full white.
        int bright = 0;
        for (int y = 288; y < 305; y++)
            for (int x = 996; x < 1080; x++)
            {
                var p = picked.At(x, y);
                if (p.R > 170 && p.G > 170 && p.B > 170) bright++;
            }
        Assert.True(bright > 20, $"the source field shows no picked model ({bright} light pixels)");
    }
}
