/*
 * Exercises the pixel drawing code on canvases held in memory: the static drawing helpers and undo
 * history of inst3dwizard, and the strokes, fills, tools and mesh building of painter. Most tests
 * draw on a fresh canvas, turn it into a set of inked coordinates with Ink and compare that set
 * with pixels worked out by hand. Tests that need scene objects or input open a HeadlessEngine or
 * a SketchWizardTests.Fixture first. Input is played frame by frame, since a stroke is a press, a
 * move and a release seen in turn.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Generators;

/// <summary>
/// The undo lists, side views and toast label are static. Classes in one xUnit collection run one
/// after another, which keeps tests from changing that state under each other.
/// </summary>
[Collection("Statics")]
public class CanvasTests
{
    static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Colour is ignored: a pixel counts as ink once its alpha is above zero. Pixels are stored row
    /// by row, so (3, 2) on a canvas 16 wide is read from index 3 + 16 * 2 = 35.
    /// </summary>
    static HashSet<(int, int)> Ink(Texture2D t)
    {
        var px = t.GetPixels();
        var set = new HashSet<(int, int)>();
        for (int y = 0; y < t.Height; y++) for (int x = 0; x < t.Width; x++) if (px[x + t.Width * y].A > 0) set.Add((x, y));
        return set;
    }

    [Fact]
    public void BrushStampsAreDiscsClippedToTheCanvas()
    {
        var t = PixelCanvas.NewCanvas(32, 32, "c");
        inst3dwizard.DrawBrush(16, 16, 16, 16, Blue, t, 3);
        var disc = Ink(t);
        // The extra 0.01 only allows for rounding. The next distance possible between whole pixels
        // is the root of 10, about 3.16, and that still fails.
        Assert.All(disc, p => Assert.True(Vector2.Distance(new(p.Item1, p.Item2), new(16, 16)) <= 3.01f, $"{p}"));
        var need = new[] { (16, 16), (18, 16), (14, 16), (16, 18), (16, 14), (19, 16), (17, 17), (15, 15) };
        Assert.True(need.All(disc.Contains), string.Join(" ", disc.OrderBy(q => q)));
        // A stroke stamps one disc per pixel along the longer axis.
        var s = PixelCanvas.NewCanvas(32, 32, "s");
        inst3dwizard.DrawBrush(5, 10, 15, 12, Blue, s, 2);
        // The stroke goes 10 across and 2 up, so half way, at x = 10, its centre is at y = 11.
        Assert.Contains((10, 11), Ink(s));
        Assert.Contains((15, 12), Ink(s));

        var edge = PixelCanvas.NewCanvas(32, 32, "e");
        // A radius of 3 around x = 1 would reach x = -2. Unclipped, the index x + width * y would
        // put such pixels at the right end of the previous row, which the range check below would
        // catch.
        inst3dwizard.DrawBrush(1, 16, 1, 16, Blue, edge, 3);
        var clipped = Ink(edge);
        Assert.Contains((0, 16), clipped);
        Assert.All(clipped, p => Assert.InRange(p.Item1, 0, 4));
    }

    [Fact]
    public void LinesCirclesAndRectangles()
    {
        var t = PixelCanvas.NewCanvas(16, 16, "l");
        inst3dwizard.DrawLine(0, 0, 4, 2, Blue, t);
        // At x = 1 and x = 3 the exact heights are 0.5 and 1.5, and both go to the lower pixel.
        // The exact set pins that tie as well as the slope.
        Assert.Equal(new HashSet<(int, int)> { (0, 0), (1, 0), (2, 1), (3, 1), (4, 2) }, Ink(t));

        var c = PixelCanvas.NewCanvas(24, 24, "c");
        inst3dwizard.Circle(c, 10, 10, 3, Blue);
        var ring = Ink(c);
        foreach (var p in new[] { (13, 10), (7, 10), (10, 13), (10, 7) }) Assert.Contains(p, ring);
        Assert.All(ring, p => Assert.InRange(Vector2.Distance(new(p.Item1, p.Item2), new(10, 10)), 2.5f, 3.7f));
        Assert.All(ring, p => Assert.Contains((20 - p.Item1, p.Item2), ring)); // symmetric
        Assert.DoesNotContain((10, 10), ring);

        using var engine = new HeadlessEngine();
        // DrawRectangle paints on the component's own texture, so unlike the static helpers above
        // it needs a scene object.
        var w = new SceneObject("w").AddComponent<inst3dwizard>();
        var r = w.texture = PixelCanvas.NewCanvas(12, 12, "r");
        w.DrawRectangle(2, 2, 6, 5, Blue);
        var rect = Ink(r);
        // An outline from (2, 2) to (6, 5) covers 5 columns and 4 rows: 2 * 5 + 2 * 4, less the 4
        // corners counted twice, is 14.
        Assert.Equal(14, rect.Count);
        Assert.DoesNotContain((4, 3), rect);
    }

    [Fact]
    public void FloodFillIsFourWay()
    {
        var t = PixelCanvas.NewCanvas(8, 8, "f");
        // A diagonal wall from (0,7) to (7,0): four-way filling from (0,0) stops at it.
        for (int i = 0; i < 8; i++) t.SetPixel(i, 7 - i, Blue);
        t.Apply(false);
        var red = new Color(1, 0, 0, 1);
        inst3dwizard.FloodFillArea(t, 0, 0, red);
        var px = t.GetPixels();
        // The reachable pixels are those with x + y < 7, in rows of 7, 6, down to 1, which makes
        // 28.
        int reds = px.Count(c => c == red);
        Assert.Equal(28, reds);                        // the triangle below the wall
        Assert.Equal(Color.Clear, px[7 + 8 * 7]);      // through the diagonal gap: not reached
        // The next three calls must change nothing. Filling with the colour already present is the
        // risky one: a fill that knows visited pixels by their new colour could go round for ever.
        var before = t.GetPixels();
        inst3dwizard.FloodFillArea(t, 0, 0, red);      // target equal to the fill colour
        inst3dwizard.FloodFillArea(t, -1, 3, red);     // seed outside
        inst3dwizard.FloodFillArea(t, 8, 3, red);
        Assert.Equal(before, t.GetPixels());
    }

    [Fact]
    public void HistoryIsPerViewBoundedAndRedoable()
    {
        using var f = new SketchWizardTests.Fixture();
        var w = f.W;
        var front = w.texture!;
        // The step is registered before the stroke, so the history holds the picture to go back
        // to, not the one just painted.
        w.RegistedTextureUndo();
        inst3dwizard.DrawBrush(10, 10, 10, 10, Blue, front, 3);
        var painted = front.GetPixels();
        // Undo on the side view leaves the front alone.
        w.ShowView(1);
        w.texture = inst3dwizard.right;
        // History is kept per view and view 1 has no step yet, so nothing may change. One list for
        // all views would take back the front's stroke here.
        w.Undo();
        Assert.Equal(painted, front.GetPixels());
        Assert.False(PixelCanvas.AnyInk(inst3dwizard.right!.GetPixels()));
        // Back on the front: undo restores the blank state, redo the stroke.
        w.ShowView(0);
        w.Undo();
        Assert.False(PixelCanvas.AnyInk(front.GetPixels()));
        w.Redo();
        Assert.Equal(painted, front.GetPixels());
        w.Undo();
        w.RegistedTextureUndo();                       // a new step empties Redo
        w.Redo();
        Assert.False(PixelCanvas.AnyInk(front.GetPixels()));
        // Together with the step above, at least 26 have been registered without an undo, so an
        // unbounded list would exceed the limit.
        for (int i = 0; i < 25; i++) w.RegistedTextureUndo();
        Assert.Equal(inst3dwizard.HistoryLimit, inst3dwizard.undoList[0].Count);
        w.ClearView();
        Assert.Equal(inst3dwizard.HistoryLimit, inst3dwizard.undoList[0].Count);
    }

    [Fact]
    public void ToolsToggleAndThePolylineContinues()
    {
        using var f = new SketchWizardTests.Fixture();
        var w = f.W;
        w.ToggleTool("brush");
        Assert.True(w.drawbrush);
        w.ToggleTool("rect");
        Assert.True(w.drawrect);
        Assert.False(w.drawbrush);
        w.ToggleTool("rect");
        Assert.False(w.drawrect);
        w.ToggleTool("poly");
        // (-1, -1) lies outside the canvas and marks that there is no earlier point, so the first
        // segment starts at the press.
        Assert.Equal(new Vector2(-1, -1), w.previous);

        // Scripted drags on the drawing plane: each release continues from the previous release point.
        var cam = w.GetComponent<Camera>()!;
        // Goes from canvas pixel to screen through the camera. Canvas x = 32 starts at world x = 0
        // and a pixel is one unit wide, so the middle of pixel 10 is at 10 - 32 + 0.5 = -21.5.
        Vector2 Screen(float cx, float cy) { var s = cam.WorldToScreenPoint(new Vector3(cx - 32 + 0.5f, cy - 32 + 0.5f, 0)); return new Vector2(s.X, s.Y); }
        void Drag(Vector2 a, Vector2 b)
        {
            f.Engine.Input.MoveTo(a).Press(); f.Engine.Frames(1);
            f.Engine.Input.MoveTo(b); f.Engine.Frames(1);
            f.Engine.Input.Release(); f.Engine.Frames(1);
        }
        Drag(Screen(10, 10), Screen(30, 10));
        Drag(Screen(40, 40), Screen(30, 40));
        var ink = Ink(w.texture!);
        Assert.Contains((20, 10), ink);                // first segment: press to release
        Assert.Contains((30, 25), ink);                // second: from the last release point up to the new one
        Assert.DoesNotContain((35, 40), ink);          // not from the second press
        Assert.Equal(2, inst3dwizard.undoList[0].Count);
    }

    [Fact]
    public void DrawnShapeCanvasPointsStrokesAndTools()
    {
        using var engine = new HeadlessEngine();
        EditorStatics.ResetAll();
        var toast = AppMessages.staticmyToast = new Label("Toast");
        var o = new SceneObject("painter");
        // The object stays inactive until its canvases, tools and colour are set, so whatever runs
        // on activation finds them in place.
        o.SetActive(false);
        var p = o.AddComponent<painter>();
        p.baseTex = PixelCanvas.NewCanvas(256, 256, "canvas");
        p.blankcanvas = PixelCanvas.NewCanvas(256, 256, "blank");
        p.toolimgs = new Texture2D[7];
        p.brush = new BrushTool { width = 2, hardness = 1 };
        p.lineTool = new LineTool { width = 2 };
        p.col = Blue;
        o.SetActive(true);
        Assert.Equal(1, p.index);
        Assert.True(p.tooloption[1]);
        // The canvas fits the 1280 × 800 window below the row of tool buttons (80 high) with 5 pixels round it.
        float zoom = (800f - 80 - 10) / 256;
        // Height is the tighter side: 710 / 256 is about 2.77, and the canvas is then 710 wide,
        // well inside 1280.
        Assert.Equal(zoom, p.zoom, 4);
        var r = p.CanvasRect;
        Assert.True(r.Y >= 80 && r.Y + r.Height <= 800 && r.X + r.Width <= 1280, $"the canvas {r} leaves the window or lies under the tools");
        // Canvas point: halves to the even neighbour; drag ends clamp to the canvas.
        Assert.Equal(new Vector2(2, 0), p.CanvasPoint(new Vector2(r.X + 2.5f * zoom, 800 - r.Y - r.Height), false));
        Assert.Equal(new Vector2(4, 0), p.CanvasPoint(new Vector2(r.X + 3.5f * zoom, 800 - r.Y - r.Height), false));
        Assert.Equal(new Vector2(0, 256), p.CanvasPoint(new Vector2(r.X - 50, 900), true));

        // Hardness 0 paints nothing; hardness 1 paints within radius + 1.
        painter.PaintLine(p.baseTex, new(50, 50), new(50, 50), 2, Blue, 0);
        Assert.Empty(Ink(p.baseTex));
        painter.PaintLine(p.baseTex, new(50, 50), new(50, 50), 2, Blue, 1);
        var dot = Ink(p.baseTex);
        Assert.All(dot, q => Assert.True(Vector2.Distance(new(q.Item1 + 0.5f, q.Item2 + 0.5f), new(50, 50)) <= 3));
        Assert.Contains((48, 48), dot);   // the pixel block around the segment bounds the dot
        Assert.Contains((51, 51), dot);
        // The middle of this pixel, (47.5, 50.5), is about 2.55 away and so within radius + 1. It
        // stays clear because the block starts at 50 - 2 = 48.
        Assert.DoesNotContain((47, 50), dot);
        // The eraser's radius is the brush width + 5.
        p.Eraser(new(50, 50), Vector2.Zero);
        Assert.Empty(Ink(p.baseTex));
        p.Brush(new(100, 100), Vector2.Zero);
        // With brush width 2 the radius is 7, which reaches back from x = 104 to 97, past the
        // dot's left edge at 98.
        p.Eraser(new(104, 100), Vector2.Zero);
        Assert.Empty(Ink(p.baseTex));

        // The thick line is blue whatever the colour; the polyline continues from its last vertex.
        p.col = new Color(1, 0, 0, 1);
        p.ChooseTool(4);
        p.DrawLine(p.baseTex, new(10, 10), new(60, 10), 2, p.col);
        Assert.Equal(Blue, p.baseTex.GetPixel(30, 10));
        Assert.Equal(Blue, p.baseTex.GetPixel(30, 11));   // the box reaches the width past the ends
        Assert.Equal(Blue, p.baseTex.GetPixel(8, 8));
        // Width 2 around y = 10 covers rows 8 to 11, so row 12 is the first one left clear.
        Assert.Equal(Color.Clear, p.baseTex.GetPixel(30, 12));
        p.Clear();
        p.ChooseTool(5);
        p.DrawLine(p.baseTex, new(10, 10), new(60, 10), 2, p.col);
        // The start passed here, (100, 100), is ignored. The segment runs from (60, 10) to (60,
        // 60), and (60, 35) is its middle.
        p.DrawLine(p.baseTex, new(100, 100), new(60, 60), 2, p.col);
        Assert.Equal(p.col, p.baseTex.GetPixel(30, 10));
        Assert.Equal(p.col, p.baseTex.GetPixel(60, 35));
        p.Clear();
        Assert.Empty(Ink(p.baseTex));

        // A press at canvas point (0, 0) starts no stroke.
        p.ChooseTool(1);
        var origin = new Vector2(r.X, 800 - r.Y - r.Height);
        engine.Input.MoveTo(origin).Press(); engine.Frames(1);
        engine.Input.MoveTo(origin + new Vector2(60, 60)); engine.Frames(1);
        engine.Input.Release(); engine.Frames(1);
        Assert.Empty(Ink(p.baseTex));
        // A real stroke paints; a blank Create asks for a drawing.
        p.Create();
        Assert.Equal("Draw a shape", toast.Text);
        Assert.True(o.ActiveSelf);
        // The window position of canvas point (60, 100), counted from the canvas's lower left
        // corner and scaled by the zoom.
        var a = new Vector2(r.X + 60 * zoom, 800 - r.Y - r.Height + 100 * zoom);
        engine.Input.MoveTo(a).Press(); engine.Frames(1);
        Assert.Equal(new Vector2(60, 100), p.dragStart);
        engine.Input.MoveTo(a + new Vector2(120, 30)); engine.Frames(1);
        engine.Input.Release(); engine.Frames(1);
        Assert.Contains((60, 100), Ink(p.baseTex));
        // The drag is about 124 window pixels, or 45 on the canvas, long and some 4 wide. A lone
        // dot has at most 4 * 4 = 16 pixels, so passing 100 proves that the whole segment was
        // painted.
        Assert.True(Ink(p.baseTex).Count > 100);

        // A drawing with no outline (a single pixel) counts as blank: the toast, no object, the canvas stays.
        p.Clear();
        p.baseTex.SetPixel(10, 10, Blue);
        p.baseTex.Apply(false);
        toast.Text = "";
        p.Create();
        Assert.Equal("Draw a shape", toast.Text);
        Assert.True(o.ActiveSelf);
        Assert.DoesNotContain(Scene.Objects, x => !x.IsDestroyed && x.Name == "Draw3D");
    }

    /// <summary>
    /// The longer side becomes 3 units and the other keeps the proportion: 3 * 128 / 256 = 1.5.
    /// Only the non-square picture may warn.
    /// </summary>
    [Theory]
    [InlineData(256, 256, 3f, 3f, false)]
    [InlineData(256, 128, 3f, 1.5f, true)]
    public void MesherSizes(int w, int h, float width, float height, bool warns)
    {
        using var engine = new HeadlessEngine();
        EditorStatics.ResetAll();
        var warnings = new List<string>();
        void Take(LogEntry e) { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); }
        // Logged outlives the test, so the handler must come off in the finally block even when an
        // assertion throws.
        Log.Logged += Take;
        try
        {
            var p = new SceneObject("painter").AddComponent<painter>();
            p.baseTex = PixelCanvas.NewCanvas(w, h, "canvas");
            p.baseTex.GetPixelData<Color>().Fill(Blue);
            p.baseTex.Apply(false);
            Assert.True(p.mesher());
            var draw = Scene.Objects.Single(x => !x.IsDestroyed && x.Name == "Draw3D" && x.GetComponent<ShapeloomDataRuntime>() != null);
            var d = draw.GetComponent<ShapeloomDataRuntime>()!;
            Assert.Equal((width, height, 0.1f), (d.meshWidth, d.meshHeight, d.meshDepth));
            Assert.False(d.createEdges || d.createBacksidePlane || d.generateCollider);
            Assert.Equal(warns, warnings.Any(m => m == "ShapeloomWizard:: image canvas has non-square size 256x128, adjusting scale to match."));
        }
        finally { Log.Logged -= Take; }
    }

    [Fact]
    public void FloodFillOfTheWholeCanvas()
    {
        var t = PixelCanvas.NewCanvas(256, 256, "fill");
        painter.PaintFill(t, new Vector2(300, 40), new Vector2(280, 60), Blue);  // seed clamped onto the canvas edge: nothing
        Assert.Empty(Ink(t));
        painter.PaintFill(t, new Vector2(30, 40), new Vector2(20, 60), Blue);
        // With no ink to stop it, one seed must reach all 65536 pixels, a size at which recursion
        // per pixel could exhaust the stack.
        Assert.Equal(256 * 256, Ink(t).Count);
    }
}
