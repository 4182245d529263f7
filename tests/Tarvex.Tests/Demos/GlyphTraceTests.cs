/*
 * Checks how a glyph outline becomes a text trace and a set of coloured debug lines. Path, Move,
 * Line and Close put outlines together by hand, and GlyphOutlineWalk.Read or direct calls feed
 * them to a GlyphContourPointsDrawer, which fills its Trace and DebugLines.Live. The live lines
 * are static state that ages with engine time, so each test starts its own HeadlessEngine first.
 */
using System.Numerics;
using Quorvel.Lettra.DebugUtilities;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class GlyphTraceTests
{
    static readonly Color Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1), Magenta = new(1, 0, 1, 1);

    static GlyphPath Path(params GlyphPathCommand[] commands)
    {
        var p = new GlyphPath();
        p.Commands.AddRange(commands);
        return p;
    }

    static GlyphPathCommand Move(float x, float y) => new(GlyphPathKind.MoveTo, x, y);
    static GlyphPathCommand Line(float x, float y) => new(GlyphPathKind.LineTo, x, y);
    static readonly GlyphPathCommand Close = new(GlyphPathKind.Close, 0, 0);

    [Fact]
    public void SquareContour_TracesSixLines_FourGreenLinesAndOneMagentaRay()
    {
        using var e = new HeadlessEngine();
        Log.Clear();
        var d = new GlyphContourPointsDrawer();
        GlyphOutlineWalk.Read(Path(Move(1, 1), Line(3, 1), Line(3, 3), Line(1, 3), Line(1, 1), Close), d);
        var lines = d.Trace.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Begin read: 1 contours.", lines[0]);
        // Leaves out the header line and cuts each remaining line before its bracket, so "MoveTo
        // (1..." is compared as "MoveTo " with the space kept.
        Assert.Equal(["MoveTo ", "LineTo ", "LineTo ", "LineTo ", "LineTo ", "Close "], lines[1..].Select(l => l[..(l.IndexOf('(') )]));
        // Formatting the numbers here lets the expected text follow the current culture's decimal
        // separator.
        Assert.Equal($"LineTo ({3.0:F5}, {1.0:F5}, {0.0:F5})", lines[2]);
        var live = DebugLines.Live;
        // One move, four sides and one ray make six. The last LineTo already returns to (1, 1), so
        // Close adds only the ray.
        Assert.Equal(6, live.Count);
        // the move runs from the origin, invisibly
        Assert.Equal((Vector3.Zero, new Vector3(1, 1, 0), 0f), (live[0].From, live[0].To, live[0].Color.A));
        Assert.Equal(4, live.Count(l => l.Color == Green));
        var ray = Assert.Single(live, l => l.Color == Magenta);
        Assert.Equal((new Vector3(1, 1, 0), new Vector3(1, 1, 0.25f)), (ray.From, ray.To));
        Assert.True(Log.Contains("Begin read: 1 contours." + Environment.NewLine + "MoveTo "));
    }

    [Fact]
    public void QuadraticCurve_DrawsOneStraightBlueLineToItsEnd_AndLinesGoAfterThirtySeconds()
    {
        using var e = new HeadlessEngine(frameTime: 0.25f);
        var d = new GlyphContourPointsDrawer();
        d.BeginRead(1);
        d.MoveTo(0, 0);
        // The control point (1, 1) shows up neither in the drawn line nor in the trace, only the
        // end point (2, 0) does.
        d.Curve3(1, 1, 2, 0);
        var blue = Assert.Single(DebugLines.Live, l => l.Color == Blue);
        Assert.Equal((Vector3.Zero, new Vector3(2, 0, 0)), (blue.From, blue.To));
        Assert.EndsWith($"Curve3 ({2.0:F5}, {0.0:F5}, {0.0:F5})", d.Trace.TrimEnd());
        // The lifetime is bracketed half a second to each side: at 29.5 s both the invisible move
        // and the blue line are still there, at 30.5 s both are gone.
        double start = Time.TimeSinceStartD;
        while (Time.TimeSinceStartD < start + 29.5) e.Frames(1);
        Assert.Equal(2, DebugLines.Live.Count);
        while (Time.TimeSinceStartD < start + 30.5) e.Frames(1);
        Assert.Empty(DebugLines.Live);
    }

    [Fact]
    public void DebugLines_ShownOnlyWhileTheTraceDemoRuns()
    {
        using var e = new HeadlessEngine();
        // The line is kept for its five seconds even while nothing is shown, so Live and Shown are
        // checked apart.
        DebugLines.DrawLine(Vector3.Zero, Vector3.One, Green, 5);
        e.Frames(1);
        Assert.False(DebugLines.Shown);
        Assert.Single(DebugLines.Live);
        Assert.True(SceneCatalog.TryBuild("demo-glyph-trace"));
        e.Frames(2);
        Assert.True(DebugLines.Shown);
        Assert.Contains(DebugLines.Live, l => l.Color == Magenta);
        // Shown has to fall back once the demo's object is gone, and the frame after Destroy gives
        // it the chance to.
        SceneObject.Destroy(Scene.Objects.Single(o => o.Name == "Glyph Trace"));
        e.Frames(1);
        Assert.False(DebugLines.Shown);
    }
}
