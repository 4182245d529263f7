/*
 * Starts demo scenes in a live window, sends them mouse and keyboard input and judges the result
 * from pixels in screenshots. Tests that must hit a particular object first build the same scene
 * in a headless engine, where Project turns object positions into window pixels; that engine is
 * disposed before the live app starts. Most checks either count samples that changed between a
 * shot before and one after the input, or look for a colour at a projected point. The fixed sleeps
 * let the app start and react, so input and shots depend on their order.
 */
using System.Numerics;
using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

/// <summary>The viewer, camera-rig, gizmo, selection and OBJ-file demos in their window, driven with xdotool (window 1280 × 800).</summary>
[Collection("Window")]
public class ViewerSelectionLiveWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static void Click(LiveApp app, int x, int y) => app.Click(x, y, 400);

    /// <summary>Presses <paramref name="button"/> at the first point, moves through the line to the last in steps, releases.</summary>
    static void Drag(LiveApp app, string button, (int X, int Y) from, (int X, int Y) to, int steps = 15, string? key = null)
    {
        // The pointer rests at the start before anything is pressed, and a modifier key goes down
        // before the button and comes up after it, so the key covers the whole drag.
        app.MoveTo(from.X, from.Y);
        Thread.Sleep(250);
        if (key != null) { app.Xdo("keydown", key); Thread.Sleep(100); }
        app.Xdo("mousedown", button);
        Thread.Sleep(150);
        for (int k = 1; k <= steps; k++)
        {
            // Multiplying before dividing keeps the integer steps even and makes the last one land
            // exactly on the end: from 640 to 900 in 15 steps, k = 1 gives 657 and k = 15 gives
            // 900.
            app.MoveTo(from.X + (to.X - from.X) * k / steps, from.Y + (to.Y - from.Y) * k / steps);
            Thread.Sleep(40);
        }
        Thread.Sleep(150);
        app.Xdo("mouseup", button);
        if (key != null) { Thread.Sleep(100); app.Xdo("keyup", key); }
        Thread.Sleep(600);
    }

    /// <summary>
    /// Counts differing samples on a grid of every second pixel, with x1 and y1 exclusive. The
    /// whole window gives 640 × 400 = 256,000 samples, so a threshold of 4000 is about 1.6 % of the
    /// view.
    /// </summary>
    static int Changed(ImageResult a, ImageResult b, int x0 = 0, int y0 = 0, int x1 = 1280, int y1 = 800)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (Diff(a.At(x, y), b.At(x, y)) > 60) n++;
        return n;
    }

    /// <summary>Window pixels (top-left origin) of the named objects' positions, from the scene built headless at the window's size.</summary>
    static Dictionary<string, (int X, int Y)> Project(Action build, Func<Vector3, Vector3>? offset, params string[] names)
    {
        var at = new Dictionary<string, (int, int)>();
        using var e = new HeadlessEngine(width: 1280, height: 800);
        build();
        e.Frames(2);
        foreach (var n in names)
        {
            // Each name must exist in the built scene. The offset is applied in world space before
            // projecting, to aim beside an object's position instead of at it.
            var w = SceneObject.Find(n)!.Transform.Position;
            var p = Camera.Main!.WorldToScreenPoint(offset?.Invoke(w) ?? w);
            // Screen points count y from the bottom while screenshots and the mouse count it from
            // the top, so a projected y of 300 becomes row 500.
            at[n] = ((int)MathF.Round(p.X), (int)MathF.Round(800 - p.Y));
        }
        return at;
    }

    [WindowDragFact]
    public void Viewer_2ThenDownloadAndImport_ShowsModelPixelsAndTheStatistics()
    {
        using var app = new LiveApp(ObjViewerScene.Name);
        Thread.Sleep(4000);
        var before = app.Shot();
        Click(app, 542, 17);
        Click(app, 370, 268);
        app.MoveTo(1200, 760);
        Thread.Sleep(3000);
        var after = app.Shot();
        // The box in the demos' orange, somewhere below the window's controls.
        int orange = 0;
        for (int y = 300; y < 800; y += 2)
            for (int x = 0; x < 1280; x += 2)
                if (after.At(x, y) is var c && c.R > c.G + 50 && c.R > c.B + 80) orange++;
        Assert.True(orange > 500, $"no model pixels ({orange})");
        // Black statistics text top right where there was none.
        int Text(ImageResult img)
        {
            int n = 0;
            for (int y = 5; y < 80; y++)
                for (int x = 1030; x < 1278; x++)
                    if (img.At(x, y) is var c && c.R + c.G + c.B < 90) n++;
            return n;
        }
        // The region must hold no dark pixels beforehand; otherwise the count after the import
        // would not prove that the statistics appeared.
        Assert.Equal(0, Text(before));
        Assert.True(Text(after) > 150, $"no statistics text ({Text(after)} dark pixels)");
    }

    [WindowDragFact]
    public void CameraOrbit_ARightDragTurnsTheBoxesOnScreen()
    {
        using var app = new LiveApp(CameraRigScenes.Orbit);
        Thread.Sleep(4000);
        var before = app.Shot();
        // X button 3 is the right button; the drag runs 260 pixels to the right at constant
        // height.
        Drag(app, "3", (640, 420), (900, 420));
        app.MoveTo(1200, 760);
        Thread.Sleep(1500);
        var after = app.Shot();
        Assert.True(Changed(before, after) > 4000, $"the view did not turn ({Changed(before, after)} changed samples)");
    }

    [WindowDragFact]
    public void CameraTour_SpaceMovesToTheNextView()
    {
        using var app = new LiveApp(CameraRigScenes.Tour);
        Thread.Sleep(4000);
        var first = app.Shot();
        app.MoveTo(1200, 760);
        app.Xdo("key", "space");
        Thread.Sleep(1500);
        var moved = app.Shot();
        Assert.True(Changed(first, moved) > 4000, $"the camera did not move ({Changed(first, moved)} changed samples)");
    }

    [WindowDragFact]
    public void AxisGizmo_ADragOnTheRedArrowMovesTheCubeRight()
    {
        // Shifts the aim 1.5 units along +X from the cube's position, so the press lands on the
        // arrow and not on the cube's centre.
        var shaft = Project(AxisGizmoScene.Build, p => p + new Vector3(1.5f, 0, 0), "Cube")["Cube"];
        using var app = new LiveApp(AxisGizmoScene.Name);
        Thread.Sleep(4000);
        // Averages the x of the nearly pure red samples to locate the arrow. The count is asserted
        // before the division, so an arrow that is not drawn fails with a message.
        static float RedX(ImageResult img)
        {
            long sx = 0, n = 0;
            for (int y = 0; y < 800; y += 2)
                for (int x = 0; x < 1280; x += 2)
                    if (img.At(x, y) is var c && c.R > 200 && c.G < 50 && c.B < 50) { sx += x; n++; }
            Assert.True(n > 50, $"no red arrow pixels ({n})");
            return (float)sx / n;
        }
        float before = RedX(app.Shot());
        // The step is per frame held: about 2 s of drag.
        Drag(app, "1", shaft, (shaft.X + 30, shaft.Y), steps: 40);
        app.MoveTo(1200, 760);
        Thread.Sleep(500);
        float after = RedX(app.Shot());
        Assert.True(after > before + 5, $"the red arrow went from x {before} to {after}");
    }

    [WindowDragFact]
    public void BoxSelect_ARectangleOverTwoBoxesTurnsExactlyThoseRed()
    {
        string[] boxes = Enumerable.Range(1, 8).Select(k => "Box " + k).ToArray();
        var at = Project(BoxSelectScene.Build, null, boxes);
        using var app = new LiveApp(BoxSelectScene.Name);
        Thread.Sleep(4000);
        // Boxes 7 and 8, the back row's right pair: a rectangle around their pivots only, begun in empty space above
        // and right of them (a press on a box would be a click).
        var (a, b) = (at["Box 7"], at["Box 8"]);
        // Takes Box 8 to lie right of Box 7. With pivots at (700, 300) and (800, 310) the drag
        // runs from (890, 230) to (640, 340).
        Drag(app, "1", (b.X + 90, Math.Min(a.Y, b.Y) - 70), (a.X - 60, Math.Max(a.Y, b.Y) + 30));
        app.MoveTo(1200, 760);
        Thread.Sleep(500);
        var shot = app.Shot();
        foreach (var name in boxes)
        {
            var c = shot.At(at[name].X, at[name].Y);
            bool red = c.R > 150 && c.G < 90 && c.B < 90;
            // All eight boxes are checked in both directions, so a missed box and one selected by
            // mistake both fail.
            Assert.True(red == (name is "Box 7" or "Box 8"), $"{name} at {at[name]} is {c}");
        }
    }

    [WindowDragFact]
    public void DragSelect_ADragGivesTheObjectsInsideTheSelectedMaterial()
    {
        string[] names = SelectableNames();
        var at = Project(DragSelectScene.Build, null, names);
        using var app = new LiveApp(DragSelectScene.Name);
        Thread.Sleep(4000);
        // Around the first object's pivot only.
        var p = at[names[0]];
        // The square is 60 pixels wide; the test holds only while no other selectable is caught by
        // it, since the loop below expects the rest to stay unselected.
        Drag(app, "1", (p.X - 30, p.Y - 30), (p.X + 30, p.Y + 30));
        app.MoveTo(1200, 760);
        Thread.Sleep(500);
        var shot = app.Shot();
        foreach (var name in names)
        {
            var c = shot.At(at[name].X, at[name].Y);
            bool orange = c.R > c.G + 40 && c.G > c.B + 40;
            Assert.True(orange == (name == names[0]), $"{name} at {at[name]} is {c}");
        }
    }

    /// <summary>
    /// Reads the names from the built scene, so the test follows changes to it. Sorting makes
    /// names[0] the same object whatever order the search returns.
    /// </summary>
    static string[] SelectableNames()
    {
        using var e = new HeadlessEngine(width: 1280, height: 800);
        DragSelectScene.Build();
        e.Frames(2);
        return SceneObject.FindObjectsOfType<MySelectable>().Select(s => s.SceneObject.Name).Order().ToArray();
    }

    [WindowDragFact]
    public void ObjFile_ASamplesTypedPathAndLoadFileShowTheModel()
    {
        string path = Path.Combine(Path.GetDirectoryName(WindowApp.AppPath)!, "assets", "samples", SampleModels.MultiGroup);
        Assert.True(File.Exists(path), path);
        using var app = new LiveApp(ObjFileScene.Name);
        Thread.Sleep(4000);
        Click(app, 128, 16);
        app.Xdo("type", "--delay", "10", path);
        Thread.Sleep(300);
        // Taken after typing, so the path text is already in both shots and does not count as
        // change.
        var before = app.Shot();
        Click(app, 287, 48);
        app.MoveTo(1200, 760);
        Thread.Sleep(1500);
        var after = app.Shot();
        // Only the middle of the window is compared, leaving out the controls along the top that
        // the clicks touch.
        Assert.True(Changed(before, after, 200, 150, 1080, 700) > 4000, $"no model appeared ({Changed(before, after, 200, 150, 1080, 700)} changed samples)");
    }
}
