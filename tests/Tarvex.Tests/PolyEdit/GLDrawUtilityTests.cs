/*
 * Checks the drawing helpers of GLDrawUtility by drawing and then reading the recorded batches
 * with GL.Drain. The 2D calls record nothing without a repaint event, so they run inside Repaint,
 * and their lines come out in screen coordinates; the 3D calls need no event. Materials and
 * clipping state are static and carry over between calls, so statics are reset before each test,
 * and the order of calls within a test matters.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The package's immediate-mode drawing: 3D highlight forms and 2D GUI lines, read back from the GL batches.</summary>
[Collection("Statics")]
public class GLDrawUtilityTests : IDisposable
{
    readonly HeadlessEngine _engine = new();
    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Grey = new(0.2f, 0.2f, 0.2f, 1);

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one. Without
    /// ResetStatics the shared material could keep a colour from an earlier test, and the check for
    /// Red would depend on test order.
    /// </summary>
    public GLDrawUtilityTests() { GL.Reset(); GLDrawUtility.ResetStatics(); }

    public void Dispose() { GuiEvent.Current = null; Gui.Reset(); GL.Reset(); _engine.Dispose(); }

    /// <summary>
    /// The finally block clears the event even when a check inside draw fails, so later code does
    /// not run under a leftover repaint.
    /// </summary>
    static void Repaint(Action draw)
    {
        GuiEvent.Current = new GuiEvent { Type = GuiEventType.Repaint };
        try { draw(); } finally { GuiEvent.Current = null; }
    }

    /// <summary>
    /// Against the 100 by 100 rectangle, the line from (-50, 50) to (150, 50) enters at a quarter
    /// of its length and leaves at three quarters, giving (0, 50) and (100, 50). A miss returns
    /// false with the ends unchanged; a line touching a corner is kept with both ends on that
    /// point.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool, Vector2, Vector2> Clips => new()
    {
        // Crossing: from the first to the last crossing point.
        { new(-50, 50), new(150, 50), true, new(0, 50), new(100, 50) },
        // Wholly outside.
        { new(-50, 150), new(150, 150), false, new(-50, 150), new(150, 150) },
        // Touching a corner.
        { new(-10, 10), new(10, -10), true, new(0, 0), new(0, 0) },
        // Inside: unchanged.
        { new(10, 20), new(30, 40), true, new(10, 20), new(30, 40) },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void LineClipping_CrossingOutsideTouchingInside(Vector2 a, Vector2 b, bool kept, Vector2 ea, Vector2 eb)
    {
        Assert.Equal(kept, GLDrawUtility.segment_rect_intersection(new Rect(0, 0, 100, 100), ref a, ref b));
        Assert.True(Vector2.Distance(ea, a) < 1e-4f && Vector2.Distance(eb, b) < 1e-4f, $"{a} {b}");
        float u1 = 0, u2 = 1;
        // clip_test narrows the kept range u1 to u2 for one side of the rectangle. A first
        // argument of 0 means parallel to that side, and a negative second one then means outside.
        // For -2 and -1 the ratio 0.5 raises u1 from 0.
        Assert.False(GLDrawUtility.clip_test(0, -1, ref u1, ref u2));
        Assert.True(GLDrawUtility.clip_test(-2, -1, ref u1, ref u2));
        Assert.Equal(0.5f, u1);
    }

    [Fact]
    public void Lines2D_WidthOneIsALine_WidthTwoABandFourAcross_RepaintOnly_ClippedInAGroup()
    {
        // No GUI event is current here, so nothing may be recorded.
        GLDrawUtility.DrawLine(new Vector2(10, 10), new Vector2(50, 10), Red, 1);
        Assert.True(GL.Drain().IsEmpty);

        Repaint(() => GLDrawUtility.DrawLine(new Vector2(10, 10), new Vector2(50, 10), Red, 1));
        var one = GL.Drain();
        var line = Assert.Single(one.ScreenLines);
        // GUI y 10 is screen y 790.
        Assert.Equal(new Vector3(10, 790, 0), line.A);
        Assert.Equal(new Vector3(50, 790, 0), line.B);
        Assert.Equal(Red, line.Color);
        Assert.NotNull(GLDrawUtility.lineMaterial);
        Assert.Same(GLDrawUtility.lineMaterial, line.Material);
        Assert.Equal(0, GL.StackDepth);

        Repaint(() => GLDrawUtility.DrawLine(new Vector2(10, 10), new Vector2(50, 10), Red, 2));
        // Width 2 is drawn as a band of two triangles spanning twice the width, 4 units.
        var band = GL.Drain();
        Assert.Empty(band.ScreenLines);
        Assert.Equal(2, band.ScreenTriangles.Length);
        var ys = band.ScreenTriangles.SelectMany(t => new[] { t.A.Y, t.B.Y, t.C.Y }).ToArray();
        Assert.Equal(4f, ys.Max() - ys.Min(), 4);

        // Nested groups: the inner end turns clipping off although the outer group is open.
        Repaint(() =>
        {
            // Both groups start at the origin, so coordinates do not shift. The inner bounds cut
            // the first line from -20..80 to 0..40; after one EndGroup the same span at y = 60
            // comes out uncut.
            GLDrawUtility.BeginGroup(new Rect(0, 0, 100, 100));
            GLDrawUtility.BeginGroup(new Rect(0, 0, 40, 40));
            GLDrawUtility.DrawLine(new Vector2(-20, 20), new Vector2(80, 20), Red, 1);
            GLDrawUtility.EndGroup();
            Assert.False(GLDrawUtility.clippingEnabled);
            Assert.Equal(new Rect(0, 0, 1280, 800), GLDrawUtility.clippingBounds);
            GLDrawUtility.DrawLine(new Vector2(-20, 60), new Vector2(80, 60), Red, 1);
            GLDrawUtility.EndGroup();
        });
        var lines = GL.Drain().ScreenLines;
        Assert.Equal(2, lines.Length);
        Assert.Equal(0f, lines[0].A.X, 3);
        Assert.Equal(40f, lines[0].B.X, 3);
        Assert.Equal((-20f, 80f), (lines[1].A.X, lines[1].B.X));
    }

    [Fact]
    public void Bezier_FifteenPiecesEndingAtTheEnd_ShortCurvesDrawNothing_RoundedBox()
    {
        Assert.Equal(new Vector2(50, 0), GLDrawUtility.CubeBezier(Vector2.Zero, new(0, 0), new(100, 0), new(100, 0), 0.5f));
        Repaint(() => GLDrawUtility.DrawBezier(Vector2.Zero, new Vector2(30, 40), new Vector2(100, 0), new Vector2(70, 40), Red, 1));
        // The piece counts fit three for each full 20 units between the ends: 100 gives 15, the 28
        // of a rounded corner gives 3, and 19 gives none. The third argument is the end point; the
        // second and fourth are control points.
        var curve = GL.Drain().ScreenLines;
        Assert.Equal(15, curve.Length);
        Assert.Equal(new Vector3(100, 800, 0), curve[^1].B);
        Assert.Equal(new Vector3(0, 800, 0), curve[0].A);
        Repaint(() => GLDrawUtility.DrawBezier(Vector2.Zero, Vector2.Zero, new Vector2(19, 0), new Vector2(19, 0), Red, 1));
        Assert.Empty(GL.Drain().ScreenLines);
        Repaint(() => GLDrawUtility.DrawBezier(Vector2.Zero, Vector2.Zero, new Vector2(50, 0), new Vector2(50, 0), Red, 1, 1));
        Assert.Empty(GL.Drain().ScreenLines);
        // Four sides and four curves of 3 pieces each (ends 40 · √2 / 2 ≈ 28 apart).
        Repaint(() => GLDrawUtility.DrawRoundedBox(new Rect(100, 100, 200, 100), 20, Red, 1));
        Assert.Equal(4 + 4 * 3, GL.Drain().ScreenLines.Length);
        Repaint(() => GLDrawUtility.DrawBox(new Vector2(10, 10), new Vector2(30, 20), Red, 1));
        Assert.Equal(4, GL.Drain().ScreenLines.Length);
    }

    [Fact]
    public void Forms3D_LinesTrianglesFacesQuadGrid_MaterialsAndMatrixStack()
    {
        Vector3[] five = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)];
        // Points are taken in pairs, so five give two lines and the fifth is left over. With a
        // last argument of true, consecutive points are joined, giving four.
        GLDrawUtility.DrawLine(Red, Red, Red, five);
        Assert.Equal(2, GL.Drain().Lines.Length);
        GLDrawUtility.DrawLine(Green, Green, Green, five, true);
        Assert.Equal(4, GL.Drain().Lines.Length);
        // The shared material keeps its first colour for lines and quads.
        Assert.Equal(Red, GLDrawUtility.mat!.Color);
        Assert.Equal(GLDrawUtility.HighlightShader, GLDrawUtility.mat.Shader.Name);
        Assert.Equal(0, GL.StackDepth);

        var seven = Enumerable.Range(0, 7).Select(i => new Vector3(i, i % 2, 0)).ToArray();
        // Points are taken in threes and the seventh is left over. Unlike the line call, this one
        // recolours the shared material.
        GLDrawUtility.DrawTriangle(Green, Green, Green, seven);
        var tris = GL.Drain().Triangles;
        Assert.Equal(2, tris.Length);
        Assert.Equal(Green, GLDrawUtility.mat.Color);
        Assert.Same(GLDrawUtility.mat, tris[0].Material);

        GLDrawUtility.DrawQuad(Grey, Grey, Grey, Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY);
        var quad = GL.Drain().Triangles;
        Assert.Equal(2, quad.Length);
        Assert.Same(GLDrawUtility.mat, quad[0].Material);

        GLDrawUtility.DrawGrid(Grey, Grey, Grey, null);
        var grid = GL.Drain().Lines;
        Assert.Equal(400, grid.Length);
        Assert.DoesNotContain(grid, l => l.A.X == 100 && l.B.X == 100);
        var gridMaterial = grid[0].Material;
        GLDrawUtility.DrawGrid(Grey, Grey, Grey, null);
        Assert.Same(gridMaterial, GL.Drain().Lines[0].Material);

        // One listed face, through the controller object's placement.
        using var scope = new ObjectsScope();
        var go = ObjectsScope.MeshObject("quad", new Vector3(5, 0, 0), mesh: Primitives.Plane(2f, 1));
        var controller = new QXController(go);
        controller._qxmesh = MeshBuildUtil.Build(controller.mesh!, null);
        // Face number 1 stands for entries 3 to 5 of the index array, and the recorded corners are
        // local positions plus the object's (5, 0, 0).
        GLDrawUtility.DrawTriangle(Red, Red, Red, [1], controller);
        var face = Assert.Single(GL.Drain().Triangles);
        var t = controller.mesh!.Triangles;
        var v = controller.mesh.Vertices;
        Assert.Equal(v[t[3]] + new Vector3(5, 0, 0), face.A);
        Assert.Equal(v[t[5]] + new Vector3(5, 0, 0), face.C);
        Assert.Equal(GLDrawUtility.HighlightShader, GLDrawUtility.TriHighlight!.Shader.Name);
        GLDrawUtility.DrawTriangle(Red, Red, Red, [], controller);
        Assert.Empty(GL.Drain().Triangles);
        Assert.Equal(0, GL.StackDepth);
    }
}
