/*
 * Checks the small static helpers of SculptEngine with value tables, and the members that need a
 * scene through a StrokeRig, which supplies the model, its mesh and the sculpt component. Part of
 * the input and output is static state, such as AlphaBrush, BrushHitPos, the current camera and
 * the log. The class therefore sits in the "Statics" collection, because xUnit does not run tests
 * of one collection in parallel with each other. A test that compares before and after reads the
 * arrays from the rig's mesh first and then calls the helper.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>The small stroke helpers, the nearest-vertex walks, the selection-box drag vertex and the alpha displacement.</summary>
[Collection("Statics")]
public class OlderStrokeTests
{
    /// <summary>
    /// The sign is the reverse of the usual counter-clockwise angle, so (1, 1) gives -45 and not
    /// 45. The last argument of Equal is a number of decimal places.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, -90)]
    [InlineData(0, -1, 90)]
    [InlineData(1, 1, -45)]
    public void Angle_ClockwiseDegreesFromX(float x, float y, float degrees) =>
        Assert.Equal(degrees, SculptEngine.Angle(new Vector2(x, y)), 4);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 0.25f)]
    public void Reciprocal_ZeroStaysZero(float a, float expected) => Assert.Equal(expected, SculptEngine.Reciprocal(a));

    /// <summary>
    /// Every comparison with NaN is false, so a range check written with negated comparisons would
    /// let NaN through; the last row catches that.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 0f, true)]
    [InlineData(10f, 0f, 10f, true)]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(11f, 10f, 0f, false)]
    [InlineData(11f, 0f, 10f, false)]
    [InlineData(float.NaN, 0f, 10f, false)]
    public void IsBetween_EndsIncluded_EitherOrder_NaNOutside(float v, float b1, float b2, bool expected) =>
        Assert.Equal(expected, SculptEngine.IsBetween(v, b1, b2));

    [Fact]
    public void SmoothScreenPosition_FromCTowardA_Unclamped()
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(2, 1f));
        rig.Sculpt.PositionA = new Vector3(1, 2, 3);
        rig.Sculpt.PositionC = new Vector3(-1, 0, 1);
        Assert.Equal(rig.Sculpt.PositionC, rig.Sculpt.GetSmoothScreenPosition(0));
        // The result is C + t * (A - C), with A - C = (2, 2, 2) here. For t = 2 that is (-1, 0, 1)
        // + (4, 4, 4) = (3, 4, 5), which lies beyond A.
        Assert.Equal(new Vector3(3, 4, 5), rig.Sculpt.GetSmoothScreenPosition(2));
    }

    [Fact]
    public void NearestWalks_TiesKeepTheLowerIndex_MappingsAgreeUnderIdentity_AndDifferWhenMoved()
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(2, 1f));
        var e = rig.Sculpt;
        // The four points are all at distance 1 from the origin, so index 0 wins only if a later
        // vertex must be strictly nearer to replace the best one.
        Vector3[] ring = [new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0)];
        Assert.Equal(0, e.NearestVertOrig(Vector3.Zero, ring));
        Assert.Equal(0, e.NearestVertOrig2(Vector3.Zero, ring));
        Assert.Equal(0, e.NearestNewVert(Vector3.Zero, ring));
        // Seen from p the distances are 1, 1 and 0.1, so the nearest vertex is the last one, and a
        // walk that stops early fails.
        Vector3[] verts = [new(0, 0, 0), new(2, 0, 0), new(0.9f, 0, 0)];
        var p = new Vector3(1, 0, 0);
        Assert.Equal(2, e.NearestVertOrig(p, verts));
        Assert.Equal(2, e.NearestNewVert(p, verts));
        Assert.Equal(2, e.NearestVertOrig2(p, verts));
        // Moved by (1, 0, 0): the world point (1, 0, 0) is nearest to local vertex 0; the local point (1, 0, 0) maps with it.
        rig.Model.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal(2, e.NearestVertOrig(p, verts));
        // In world space the vertices now lie at x = 1, 3 and 1.9, so vertex 0 is at distance 0
        // from p.
        Assert.Equal(0, e.NearestVertOrig2(p, verts));
        Assert.Equal(2, e.NearestNewVert(p, verts));
        // An empty array throws instead of giving an index, so callers need at least one vertex.
        Assert.Throws<IndexOutOfRangeException>(() => e.NearestVertOrig(p, []));
    }

    [Fact]
    public void SelectionBox_DragVertexFromTheVerticesInTheBox_KeptWhenNoneIsInside()
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(4, 1f));
        var e = rig.Sculpt;
        e.selectionBox = new UIElement();
        var cam = maxCamera.currentCam!;
        var corner = new Vector3(-0.5f, -0.5f, -0.5f);
        var s = cam.WorldToScreenPoint(corner);
        e.dragVert = 7;
        e.UpdateSelectionBox(new Vector2(s.X, s.Y));
        var v = rig.Mesh.Vertices;
        // The box may hold more than one vertex, so the test accepts any vertex near the corner
        // instead of a fixed index.
        Assert.True(Vector3.Distance(v[e.dragVert], corner) < 0.3f);
        Assert.False(e.selectionBox.ActiveSelf);
        Assert.True(Log.Contains("new LocalPoint"));
        // Far off screen: no vertex inside, the drag vertex stays and no NaN is logged.
        e.dragVert = 7;
        e.UpdateSelectionBox(new Vector2(-10000, -10000));
        Assert.Equal(7, e.dragVert);
        Assert.DoesNotContain(Log.Recent(), l => l.Message.Contains("NaN", StringComparison.Ordinal));
    }

    /// <summary>
    /// The colour is the same in all 16 pixels, so the value read does not depend on which pixel a
    /// lookup hits.
    /// </summary>
    static Texture2D Alpha(Color c)
    {
        var t = new Texture2D(4, 4);
        t.SetPixels(Enumerable.Repeat(c, 16).ToArray());
        return t;
    }

    [Fact]
    public void DisplaceY_HeldVerticesMoveAlongTheirNormalsByTheGreyValue_UvsUnchanged()
    {
        var mesh = SeamMeshes.SplitCube(2, 1f);
        int n = mesh.VertexCount;
        mesh.SetUVs(0, Enumerable.Repeat(new Vector2(0.25f, 0.25f), n).ToArray());
        mesh.SetColors(Enumerable.Repeat(Color.White, n).ToArray());
        using var rig = new StrokeRig(mesh);
        SculptEngine.AlphaBrush = Alpha(new Color(1, 1, 1, 0.5f));
        var before = rig.Mesh.Vertices;
        var normals = rig.Mesh.Normals;
        var uv = rig.Mesh.Uv;
        // Empty hold list: only the log lines and the drag vertex; positions written back unchanged.
        rig.Sculpt.holdv.Clear();
        rig.Sculpt.DisplaceY(new Vector2(0.5f, 0.5f), Vector3.Zero);
        Assert.Equal(before, rig.Mesh.Vertices);
        Assert.True(Log.Contains("hit coord "));
        Assert.Equal(rig.Sculpt.NearestVert(SculptEngine.BrushHitPos, before), rig.Sculpt.dragVert);
        // A hit at the texture centre adds nothing before the scale to pixels: (0.25, 0.25) × 4 → pixel (1, 1), grey 1.
        rig.Sculpt.holdv.AddRange([0, 3]);
        rig.Sculpt.DisplaceY(new Vector2(0.5f, 0.5f), Vector3.Zero);
        var after = rig.Mesh.Vertices;
        // The earlier call with the empty hold list left the positions alone, so before is still
        // the base for the offset. Vertex 1 is not held and serves as the control.
        foreach (int h in new[] { 0, 3 }) Assert.Equal(before[h] + normals[h] * 0.3f, after[h]);
        Assert.Equal(before[1], after[1]);
        Assert.Equal(uv, rig.Mesh.Uv);
        // The expected 0.5 is the alpha channel, as the other three are 1. Stored in 8 bits it
        // becomes 127/255 or 128/255, hence only two decimals.
        Assert.Equal(0.5f, rig.Sculpt.UV_Modfified(1.7f, 2.2f), 2); // an 8-bit channel
    }
}
