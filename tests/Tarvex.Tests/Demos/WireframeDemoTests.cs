/*
 * Covers the wireframe component, the ray test of its demo scene and the 2D raycast below it. The
 * drawing tests build a shape with Shape, switch on the recording of GL batches, run two frames
 * and look for batches that use the component's line material. Recording is static, so it is
 * switched off and emptied in a finally block, even when an assertion fails.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class WireframeDemoTests
{
    /// <summary>
    /// Line and background colours differ, so the checks can tell which of the two reached the
    /// batch and which the fill material.
    /// </summary>
    static (SceneObject Obj, WireFrame Wire) Shape(Mesh mesh)
    {
        var cam = new SceneObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var o = new SceneObject("shape");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>();
        var w = o.AddComponent<WireFrame>();
        w.lineColor = new Color(1, 1, 0, 1);
        w.backgroundColor = new Color(0, 0, 1, 1);
        return (o, w);
    }

    /// <summary>
    /// Two triangles over four vertices that share the edge between UnitX and UnitY, so a shared
    /// edge is part of the test.
    /// </summary>
    static Mesh Quad() => new() { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One], Triangles = [0, 1, 2, 2, 1, 3] };

    [Fact]
    public void TwoTriangles_DrawSixSegments_InTriangleOrder_AndTheFillStaysVisible()
    {
        using var e = new HeadlessEngine();
        var (o, w) = Shape(Quad());
        GL.RecordBatches = true;
        try
        {
            e.Frames(2);
            // The list holds three corners per triangle, in the order of the index list 0, 1, 2,
            // 2, 1, 3; corners used twice appear twice.
            Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.One], w.lines);
            var batch = GL.Recorded.Last(b => b.Material == w.lineMaterial);
            Assert.Equal(GLMode.Lines, batch.Mode);
            // Two triangles with three edges of two end points each give 12 vertices.
            Assert.Equal(12, batch.Vertices.Length); // six segments; the shared edge twice
            Assert.All(batch.Colors, c => Assert.Equal(w.lineColor, c));
        }
        finally { GL.RecordBatches = false; GL.ClearRecorded(); }
        var r = o.GetComponent<MeshRenderer>()!;
        Assert.True(r.Enabled);
        Assert.Same(w.fillMaterial, r.SharedMaterial);
        Assert.Equal(w.backgroundColor, w.fillMaterial!.Color);
        Assert.Equal("Lines/Background", w.fillMaterial.Shader!.Name);
    }

    [Fact]
    public void MeshWithoutTriangles_DrawsNoLines()
    {
        using var e = new HeadlessEngine();
        // Has vertices but no indices, so there is something to load and yet no edge to draw.
        var (_, w) = Shape(new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX] });
        GL.RecordBatches = true;
        try
        {
            e.Frames(2);
            Assert.Empty(w.lines);
            Assert.DoesNotContain(GL.Recorded, b => b.Material == w.lineMaterial);
        }
        finally { GL.RecordBatches = false; GL.ClearRecorded(); }
    }

    [Theory]
    [InlineData(100f, 400f, true)]   // above the box: the downward ray meets it
    [InlineData(100f, 100f, true)]   // inside the box
    [InlineData(100f, 20f, false)]   // below it
    [InlineData(300f, 400f, false)]  // beside it
    public void RayTest_LogsOnlyOverTheBox(float x, float y, bool hit)
    {
        using var e = new HeadlessEngine();
        WireframeDemoScene.Build();
        e.Frames(1);
        Log.Clear();
        e.Input.MoveTo(x, y);
        e.Frames(1);
        Assert.DoesNotContain(Log.Recent(), l => l.Message == "hit something"); // button up: no ray
        e.Input.Press(0);
        e.Frames(3);
        // The ray is cast on each frame while the button is held, so three frames over the box log
        // three messages.
        Assert.Equal(hit ? 3 : 0, Log.Recent().Count(l => l.Message == "hit something"));
    }

    /// <summary>
    /// Turned by 45 degrees, the 2 by 2 box reaches 1.41 from its centre. From y = 5 the way down
    /// to its tip is 3.59, so a reach of 3 falls short; the ray at height 0.5 meets the slanted
    /// side near x = -0.91. A start inside counts as a hit even at distance 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, -1f, float.PositiveInfinity, true)]
    [InlineData(0f, 5f, 0f, -1f, 3f, false)]      // out of reach
    [InlineData(0f, 5f, 0f, 1f, float.PositiveInfinity, false)] // pointing away
    [InlineData(-5f, 0.5f, 1f, 0f, float.PositiveInfinity, true)]
    [InlineData(0f, 0f, 0f, -1f, 0f, true)]        // starts inside
    [InlineData(0f, 5f, 0f, 0f, float.PositiveInfinity, false)] // no direction
    public void Raycast2D_MeetsTheBoxAlongTheRay(float ox, float oy, float dx, float dy, float distance, bool hit)
    {
        using var e = new HeadlessEngine();
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0, 0, 0);
        box.Transform.Rotation = Rotation.Euler(0, 0, 45); // a diamond reaching y = ±1.41
        box.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        Assert.Equal(hit, Physics2D.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), distance) != null);
    }
}
