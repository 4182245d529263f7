namespace Tarvex.Tests.Window;

/// <summary>The cut tool and the hand drag of held vertices in the real editor window, driven with xdotool (window 1280 × 800).</summary>
[Collection("Window")]
public class PolyToolsWindowTests
{
    static void Click(LiveApp app, int x, int y) => app.Click(x, y, 500);

    static void Drag(LiveApp app, (int X, int Y) from, (int X, int Y) to)
    {
        app.MoveTo(from.X, from.Y);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(300);
        for (int i = 1; i <= 10; i++) { app.MoveTo(from.X + (to.X - from.X) * i / 10, from.Y + (to.Y - from.Y) * i / 10); Thread.Sleep(80); }
        Thread.Sleep(300);
        app.Xdo("mouseup", "1");
        Thread.Sleep(500);
    }

    static int Green(StbImageSharp.ImageResult img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = img.At(x, y);
                if (p.G > 150 && p.R < 100 && p.B < 160) n++;
            }
        return n;
    }

    /// <summary>The start-up sphere out of the way (outliner: its row, Delete), the poly cube of the primitive picker, edit mode.</summary>
    static void PolyCubeInEditMode(LiveApp app)
    {
        Thread.Sleep(6000);
        Click(app, 1230, 427);
        Click(app, 900, 303);
        Click(app, 820, 619);
        Click(app, 1230, 427);
        Click(app, 505, 74);
        Thread.Sleep(500);
        Click(app, 767, 350);
        Thread.Sleep(1500);
        Click(app, 1230, 427);
        Click(app, 455, 19);
        Thread.Sleep(1000);
    }

    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [WindowDragFact]
    public void HeldCorner_DraggedByHand_TakesTheFaceAlong_UndoPutsItBack()
    {
        using var app = new LiveApp();
        PolyCubeInEditMode(app);
        // Vertex picking, a tap on the front face's lower left corner, then a drag from it down and to the left.
        Click(app, 773, 242);
        Click(app, 549, 491);
        app.MoveTo(600, 730);
        Thread.Sleep(500);
        var before = app.Shot();
        Drag(app, (546, 493), (470, 560));
        app.MoveTo(600, 730);
        Thread.Sleep(800);
        var dragged = app.Shot();
        var face = before.At(640, 420);
        // The face now reaches the pointer's end; the point beside the old corner is covered, the old far corner is not moved.
        Assert.True(Diff(dragged.At(490, 540), face) < 40, $"the face does not follow the corner: {dragged.At(490, 540)} against the face {face}");
        Assert.True(Diff(before.At(490, 540), face) > 60, "the face was there before the drag");
        Assert.True(Diff(dragged.At(730, 310 + 30), face) < 40, "the far corner moved");
        Click(app, 328, 112);
        app.MoveTo(600, 730);
        Thread.Sleep(1000);
        var undone = app.Shot();
        Assert.True(Diff(undone.At(490, 540), before.At(490, 540)) < 20, "Undo left the corner where it was dragged");
    }

    [WindowDragFact]
    public void CutLineAcrossTheBoxFace_CutNow_ShowsBothNewFacesAndTheNewCount()
    {
        using var app = new LiveApp();
        PolyCubeInEditMode(app);
        // The Cut toggle, a line across the face that faces the camera.
        Click(app, 693, 270);
        Drag(app, (560, 380), (720, 420));
        app.MoveTo(600, 730);
        Thread.Sleep(500);
        var drawn = app.Shot();
        Click(app, 882, 297);
        app.MoveTo(600, 730);
        Thread.Sleep(1000);
        var cut = app.Shot();
        // Both halves are held: the face's whole outline and the new edge show, below the line as well as above it.
        Assert.True(Green(cut, 540, 430, 740, 500) > 150, $"the lower new face is not outlined: {Green(cut, 540, 430, 740, 500)} green pixels");
        Assert.True(Green(cut, 540, 330, 740, 370) > 40, $"the upper new face is not outlined: {Green(cut, 540, 330, 740, 370)} green pixels");
        // The vertex count under the view changed (24 before the cut).
        int changed = 0;
        for (int y = 712; y < 728; y++)
            for (int x = 286; x < 320; x++)
            {
                var a = drawn.At(x, y); var b = cut.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
            }
        Assert.True(changed > 8, "the vertex count did not change with the cut");
        // No cut line was started by the press on Cut now: nothing red near the button.
        int red = 0;
        for (int y = 285; y < 312; y++)
            for (int x = 760; x < 930; x++)
            {
                var p = cut.At(x, y);
                if (p.R > 200 && p.G < 60 && p.B < 60) red++;
            }
        Assert.True(red == 0, $"a cut line reaches the Cut now button ({red} red pixels)");
    }
}
