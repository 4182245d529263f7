/*
 * Covers three static drawing queues: Overlay, GL and Outline. Overlay and GL calls turn shapes
 * into lines and triangles and queue them; Drain hands over the queued batch and leaves the queue
 * empty, and the tests assert on that batch. Outline instead keeps a list with one item per target
 * until it is removed. As the state is static, it is reset around each test, and the shared
 * collection keeps these tests from running beside others that use it.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

[Collection("Statics")]
public class OverlayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this runs before every one
    /// of them and Dispose after it.
    /// </summary>
    public OverlayTests() { Overlay.Reset(); GL.Reset(); Outline.Reset(); }
    public void Dispose() { Overlay.Reset(); GL.Reset(); Outline.Reset(); }

    [Fact]
    public void Drain_LinesFromParallelJobs_AreEachDrawnOnce()
    {
        const int N = 10_000;
        // The X coordinate carries the job's index, so a line can be traced back to its job
        // whatever order the threads add them in. Floats hold whole numbers of this size exactly.
        Parallel.For(0, N, i => Overlay.Line(new Vector3(i, 0, 0), new Vector3(i, 1, 0), Color.Green, 2f));
        var batch = Overlay.Drain();
        Assert.Equal(N, batch.Lines.Length);
        var seen = new bool[N];
        foreach (var l in batch.Lines)
        {
            int i = (int)l.A.X;
            // No index seen twice, together with a count of exactly N, also proves that none is
            // missing.
            Assert.False(seen[i]);
            seen[i] = true;
            Assert.Equal(2f, l.Width);
        }
        Assert.True(Overlay.Drain().IsEmpty);
    }

    [Fact]
    public void Polyline_Smoothed_PassesThroughEveryControlPoint()
    {
        Vector3[] pts = [new(0, 0, 0), new(1, 2, 0), new(3, 1, 1), new(4, 3, 0)];
        const int Sub = 8;
        Overlay.Polyline(pts, Color.White, 1f, smoothSubdivisions: Sub);
        var lines = Overlay.Drain().Lines;
        // Four points make three spans of 8 lines, 24 in all.
        Assert.Equal((pts.Length - 1) * Sub, lines.Length);
        for (int i = 0; i < pts.Length - 1; i++)
        {
            Assert.Equal(pts[i], lines[i * Sub].A);
            Assert.True(Vector3.Distance(pts[i + 1], lines[i * Sub + Sub - 1].B) < 1e-5f);
        }
        // Exact equality: a line must reuse the previous line's end point, not compute it again
        // with other rounding.
        for (int k = 0; k + 1 < lines.Length; k++) Assert.Equal(lines[k].B, lines[k + 1].A);
        // The curve bends between the points instead of following the chords.
        Assert.Contains(lines, l => MathF.Abs(Vector3.Cross(pts[2] - pts[1], l.A - pts[1]).Length()) > 1e-3f && l.A != pts[1]);
    }

    /// <summary>
    /// The sums show how a shape is put together. The sphere is three circles of 16 lines, and the
    /// cylinder two rings plus four sides. The arc's 4 + 4 fits segments counted per full turn, 16
    /// * 90 / 360 = 4, plus two lines for each arrow head.
    /// </summary>
    [Theory]
    [InlineData("WireBox", 12, 0)]
    [InlineData("SolidBox", 0, 12)]
    [InlineData("WireSphere", 3 * 16, 0)]
    [InlineData("WireCylinder", 2 * 16 + 4, 0)]
    [InlineData("Circle", 16, 0)]
    [InlineData("Disc", 0, 16)]
    [InlineData("Plane", 0, 2)]
    [InlineData("WireRect", 4, 0)]
    [InlineData("WireTriangle", 3, 0)]
    [InlineData("ArcWithArrows", 4 + 4, 0)]
    public void Shapes_TessellateIntoLinesAndTriangles(string shape, int lines, int triangles)
    {
        var c = new Vector3(1, 2, 3);
        switch (shape)
        {
            case "WireBox": Overlay.WireBox(c, Vector3.One, Color.Red); break;
            case "SolidBox": Overlay.SolidBox(c, Vector3.One, Color.Red); break;
            case "WireSphere": Overlay.WireSphere(c, 2f, Color.Red, segments: 16); break;
            case "WireCylinder": Overlay.WireCylinder(c, Quaternion.Identity, 1f, 2f, Color.Red, segments: 16); break;
            case "Circle": Overlay.Circle(c, Vector3.UnitY, 2f, Color.Red, segments: 16); break;
            case "Disc": Overlay.Disc(c, Vector3.UnitY, 2f, Color.Red, segments: 16); break;
            case "Plane": Overlay.Plane(c, Quaternion.Identity, new Vector2(2, 1), Color.Red); break;
            case "WireRect": Overlay.WireRect(c, Quaternion.Identity, new Vector2(2, 1), Color.Red); break;
            case "WireTriangle": Overlay.WireTriangle(c, c + Vector3.UnitX, c + Vector3.UnitY, Color.Red); break;
            case "ArcWithArrows": Overlay.Arc(c, Vector3.UnitY, Vector3.UnitX, 90f, 1f, Color.Red, arrowAtStart: true, arrowAtEnd: true, segments: 16); break;
        }
        var b = Overlay.Drain();
        Assert.Equal(lines, b.Lines.Length);
        Assert.Equal(triangles, b.Triangles.Length);
    }

    [Fact]
    public void RoundShapes_LieAtTheirRadiusInTheirPlane()
    {
        var c = new Vector3(1, 2, 3);
        Overlay.WireSphere(c, 2f, Color.Red, segments: 24);
        foreach (var l in Overlay.Drain().Lines) Assert.Equal(2f, Vector3.Distance(l.A, c), 4);

        // A tilted normal, so that a circle laid in an axis plane would fail. It is normalised so
        // that the dot product below is a true distance from the plane.
        var n = Vector3.Normalize(new Vector3(1, 1, 0));
        Overlay.Circle(c, n, 1.5f, Color.Red);
        foreach (var l in Overlay.Drain().Lines)
        {
            Assert.Equal(1.5f, Vector3.Distance(l.A, c), 4);
            Assert.Equal(0f, Vector3.Dot(l.A - c, n), 4);
        }
    }

    [Fact]
    public void Arc_RunsFromItsStartDirectionThroughItsAngle()
    {
        // Left-handed: a quarter turn about +Y takes +Z to +X.
        Overlay.Arc(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 90f, 2f, Color.Red, segments: 32);
        var lines = Overlay.Drain().Lines;
        // Radius 2 along the start direction gives (0, 0, 2), and the quarter turn ends at (2, 0,
        // 0). Turning the other way would end at (-2, 0, 0).
        Assert.True(Vector3.Distance(lines[0].A, new Vector3(0, 0, 2)) < 1e-5f);
        Assert.True(Vector3.Distance(lines[^1].B, new Vector3(2, 0, 0)) < 1e-5f);
    }

    [Fact]
    public void ScreenShapes_GoToTheScreenLists_AndTextKeepsItsSettings()
    {
        Overlay.ScreenLine(new Vector2(0, 0), new Vector2(10, 5), Color.Blue, 3f);
        Overlay.ScreenFilledRect(new Rect(10, 10, 20, 20), Color.Blue);
        Overlay.Text(new Vector3(0, 1, 0), "pivot", 14f, Color.White, TextAnchor.LowerCenter);
        var b = Overlay.Drain();
        Assert.Empty(b.Lines);
        Assert.Single(b.ScreenLines);
        // Screen points are stored as 3D vectors with Z = 0, so (10, 5) comes back as (10, 5, 0).
        Assert.Equal(new Vector3(10, 5, 0), b.ScreenLines[0].B);
        // The filled rectangle is split into two triangles.
        Assert.Equal(2, b.ScreenTriangles.Length);
        var t = Assert.Single(b.Texts);
        Assert.Equal(("pivot", 14f, TextAnchor.LowerCenter), (t.Text, t.Size, t.Anchor));
    }

    [Fact]
    public void ForCamera_KeepsUnfilteredAndOwnCommandsOnly()
    {
        using var eng = new HeadlessEngine();
        var a = new SceneObject("a").AddComponent<Camera>();
        var b = new SceneObject("b").AddComponent<Camera>();
        Overlay.Line(Vector3.Zero, Vector3.One, Color.Red);
        Overlay.Line(Vector3.Zero, Vector3.One, Color.Green, camera: a);
        Overlay.Line(Vector3.Zero, Vector3.One, Color.Blue, camera: b);
        var batch = Overlay.Drain();
        // The red line names no camera and so shows up for both; the others show up only for their
        // own. The comparison also fixes the order, which is the order of the calls.
        Assert.Equal([Color.Red, Color.Green], batch.ForCamera(a).Lines.Select(l => l.Color));
        Assert.Equal([Color.Red, Color.Blue], batch.ForCamera(b).Lines.Select(l => l.Color));
    }

    [Fact]
    public void GL_QuadsGoThroughThePushedMatrix_AndPopRestoresIt()
    {
        var mat = new Material(Shader.Find("Tarvex/Outline")!);
        // Material and pass are set before Begin, and the triangles built afterwards must carry
        // both.
        GL.SetPass(mat, 1);
        GL.PushMatrix();
        // Moves the quad's X range from 0..1 to 10..11, which is what the bound of 10 below relies
        // on.
        GL.MultMatrix(Matrix4x4.CreateTranslation(10, 0, 0));
        GL.Begin(GLMode.Quads);
        GL.Color(Color.Red);
        GL.Vertex3(0, 0, 0); GL.Vertex3(0, 1, 0); GL.Vertex3(1, 1, 0); GL.Vertex3(1, 0, 0);
        GL.End();
        GL.PopMatrix();
        // Drawn after the pop with the same origin vertex: its first line must start at zero, not
        // at X = 10. A strip of three vertices gives two lines.
        GL.Begin(GLMode.LineStrip);
        GL.Vertex3(0, 0, 0); GL.Vertex3(1, 0, 0); GL.Vertex3(1, 1, 0);
        GL.End();
        var batch = GL.Drain();
        Assert.Equal(2, batch.Triangles.Length);
        Assert.All(batch.Triangles, t => Assert.True(t.A.X >= 10 && t.B.X >= 10 && t.C.X >= 10));
        Assert.All(batch.Triangles, t => Assert.Equal((Color.Red, mat, 1), (t.Color, t.Material, t.Pass)));
        Assert.Equal(2, batch.Lines.Length);
        Assert.Equal(Vector3.Zero, batch.Lines[0].A);
        Assert.True(GL.Drain().IsEmpty);
    }

    [Fact]
    public void GL_PixelAndOrthoVerticesGoToScreenSpace()
    {
        // The two Load calls replace the current matrix, so the push and pop keep that change
        // inside this block.
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        GL.Begin(GLMode.Lines);
        GL.Vertex3(5, 6, 0); GL.Vertex3(50, 60, 0);
        GL.End();
        // From here on coordinates run from 0 to 1 across the screen instead of counting pixels.
        GL.LoadOrtho();
        GL.Begin(GLMode.TriangleStrip);
        GL.Vertex3(0, 0, 0); GL.Vertex3(0, 1, 0); GL.Vertex3(1, 0, 0); GL.Vertex3(1, 1, 0);
        GL.End();
        GL.PopMatrix();
        var b = GL.Drain();
        Assert.Empty(b.Lines);
        Assert.Equal(new Vector3(50, 60, 0), b.ScreenLines.Single().B);
        Assert.Equal(2, b.ScreenTriangles.Length);
        // A strip of four vertices gives two triangles, and the second one ends at the last
        // vertex. That vertex is (1, 1, 0), which the unit mapping takes to the full screen width
        // and height.
        Assert.Equal(new Vector3(FrameLoop.ScreenWidth, FrameLoop.ScreenHeight, 0), b.ScreenTriangles[1].C);
    }

    [Fact]
    public void Outline_SetReplacesPerTarget_AndRemoveDrops()
    {
        object a = new(), b = new();
        Outline.Set(a, Color.Yellow, 2f);
        Outline.Set(b, Color.Red, 3f, wholeTree: true);
        // The second call for the same target overwrites colour and width where the item stands,
        // so the count stays 2 and the target keeps index 0. A disabled outline remains in the
        // list.
        Outline.Set(a, Color.Cyan, 4f, enabled: false);
        Assert.Equal(2, Outline.Items.Count);
        Assert.Equal(new OutlineItem(a, Color.Cyan, 4f, false, false), Outline.Items[0]);
        Assert.True(Outline.Remove(a));
        Assert.False(Outline.Remove(a));
        Assert.Same(b, Outline.Items.Single().Target);
    }
}
