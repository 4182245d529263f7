/*
 * Checks the brush maths of PaintVerts on plain numbers, then the pull step through the built
 * editor scene. The two theories call GetStroke and FalloffWeight directly. The two facts open a
 * ShellFixture, build the scene, let it run, click the Object button and feed pointer input, with
 * engine frames after each change so that the scene reacts. Results are read from static fields
 * and from the mesh of PaintVerts.plane. Those statics outlive a test, so the class sits in the
 * Statics collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Selection;

/// <summary>Brush distance and falloff, and the pull step through the real editor scene.</summary>
[Collection("Statics")]
public class PullStepTests
{
    /// <summary>
    /// Each row is the distance for the offset (1, 1, 1), so the shapes differ in how they combine
    /// three equal parts: 1.7320508 is the Euclidean length √3, 3 is 1 + 1 + 1, 9 is the square of
    /// that sum and 1.2457310 is the fifth root of 3. The cast values 6 and -1 expect the same
    /// result as None.
    /// </summary>
    [Theory]
    [InlineData(PaintVerts.BrushShape.None, 1.7320508f)]
    [InlineData(PaintVerts.BrushShape.Normal, 1.7320508f)]
    [InlineData(PaintVerts.BrushShape.SoftSolid, 1.4417216f)]
    [InlineData(PaintVerts.BrushShape.HardSolid, 1.2457310f)]
    [InlineData(PaintVerts.BrushShape.SoftSpike, 3f)]
    [InlineData(PaintVerts.BrushShape.HardSpike, 9f)]
    [InlineData((PaintVerts.BrushShape)6, 1.7320508f)]
    [InlineData((PaintVerts.BrushShape)(-1), 1.7320508f)]
    public void GetStroke_EqualPointsZero_UnitDiagonalByShape(PaintVerts.BrushShape shape, float expected)
    {
        var p = new Vector3(0.3f, -2f, 5f);
        Assert.Equal(0f, PaintVerts.GetStroke(p, p, shape));
        Assert.Equal(expected, PaintVerts.GetStroke(p, p + Vector3.One, shape), 5);
        // Swapping the points turns each offset component into -1. The result must not change,
        // which also rules out raising a raw negative component to a fractional power, as that
        // gives NaN.
        Assert.Equal(expected, PaintVerts.GetStroke(p + Vector3.One, p, shape), 5);
    }

    // Falloffs at 0, r/2, r and 2r (r = 2), and at radius 0.
    [Theory]
    [InlineData(PaintVerts.FallOff.Linear, 1f, 0.5f, 0f, 0f)]
    [InlineData(PaintVerts.FallOff.None, 1f, 0.5f, 0f, 0f)]
    [InlineData((PaintVerts.FallOff)7, 1f, 0.5f, 0f, 0f)]
    [InlineData(PaintVerts.FallOff.Gauss, 0.9428377f, 0.3331f, 0.0026f, 0f)]
    [InlineData(PaintVerts.FallOff.Needle, 1f, 0.75f, 0f, -3f)]
    public void FalloffRule_TableOfCurves(PaintVerts.FallOff curve, float at0, float half, float atR, float at2R)
    {
        const float r = 2f;
        float[] expected = [at0, half, atR, at2R];
        // The distances are 0, 1, 2 and 4. The Needle row fits 1 - (d/r)²: 1 - 0.25 = 0.75 at 1
        // and 1 - 4 = -3 at 4, so its weight turns negative past the radius, while the other
        // curves stay at 0 there.
        float[] d = [0f, r / 2, r, 2 * r];
        for (int i = 0; i < d.Length; i++)
            Assert.True(MathF.Abs(PaintVerts.FalloffWeight(d[i], r, curve) - expected[i]) < 1e-4f, $"{curve} at {d[i]}: {PaintVerts.FalloffWeight(d[i], r, curve)}");
        // Radius 0: the centre value at distance 0, else 0, never NaN.
        Assert.Equal(at0, PaintVerts.FalloffWeight(0f, 0f, curve), 5);
        Assert.Equal(0f, PaintVerts.FalloffWeight(0.1f, 0f, curve));
    }

    static void Click(ShellFixture f, UIElement e) => f.Click(e);

    [Fact]
    public void ObjectModeDraw_DragThenRadiusSlider_IndicatorFollowsAndTemplateStays()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(3f);
        Click(f, EditorScene.Objects!.Object);
        Assert.True(MainGui.pull);
        var pv = PaintVerts.Instance!;
        var template = pv.editHandleTest!;
        Assert.NotNull(template);
        var obj = PaintVerts.plane!;
        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        var before = mesh.Vertices;
        var cam = Camera.Main!;
        var c3 = cam.WorldToScreenPoint(obj.Transform.Position);
        var c = new Vector2(c3.X, c3.Y);

        // Adjusting the size before any pull changes nothing.
        PaintVerts.AdjustSize();
        Assert.Null(PaintVerts.NewObjeditHandleGO);

        var input = f.Engine.Input;
        input.MoveTo(c); f.Engine.Frames(1);
        input.Press(0); f.Engine.Frames(1);
        int indicators = 0;
        SceneObject? first = null;
        for (int i = 1; i <= 8; i++)
        {
            // The pointer moves on each frame, from (4, 2) up to (32, 16) pixels off the start,
            // and the indicator made first must serve for the whole drag.
            input.MoveTo(c + new Vector2(4 * i, 2 * i)); f.Engine.Frames(1);
            var ind = PaintVerts.NewObjeditHandleGO;
            Assert.NotNull(ind);
            first ??= ind;
            Assert.Same(first, ind);
            Assert.Equal(new Vector3(2f * PaintVerts.handleradius), ind!.Transform.LocalScale);
            // handleposition is in the model's local space and has to go through the model's
            // transform before it can be compared with a world position.
            Assert.Equal(obj.Transform.TransformPoint(PaintVerts.handleposition), ind.Transform.Position);
            indicators = SceneObject.FindAllWithTag("indicator").Length;
            Assert.Equal(1, indicators);
        }
        input.Release(0); f.Engine.Frames(3);
        Assert.Null(PaintVerts.NewObjeditHandleGO);
        Assert.Empty(SceneObject.FindAllWithTag("indicator"));
        Assert.True(first!.IsDestroyed);

        // The surface rose under the stroke along the normals (start-up sphere: outward).
        var after = obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        int raised = 0;
        // The length from the local origin grows when a vertex of the sphere moves outward; the
        // margin of 1e-5 keeps rounding from counting as a rise.
        for (int i = 0; i < after.Length; i++)
            if (after[i].Length() > before[i].Length() + 1e-5f) raised++;
        Assert.True(raised > 0, "no vertex rose");

        // The factor is the camera's distance to the model (the component rides on the main camera); with that at 4,
        // radius 0.5 gives 0.5 × 4 × 0.5 = 1, an indicator of diameter 2.
        Assert.InRange(PaintVerts.cameradist - Vector3.Distance(cam.Transform.Position, obj.Transform.Position), -0.05f, 0.05f);
        PaintVerts.cameradist = 4f;
        EditorScene.Shell!.Radius.Value = 0.5f;
        f.Engine.Frames(1);
        var again = PaintVerts.NewObjeditHandleGO;
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        // Uses the live cameradist, which may have been updated in the frame since it was set to
        // 4; the next check, against 1, is looser at two decimals.
        Assert.Equal(0.5f * PaintVerts.cameradist * 0.5f, PaintVerts.handleradius, 5);
        Assert.Equal(1f, PaintVerts.handleradius, 2);
        Assert.Equal(2f * PaintVerts.handleradius, again!.Transform.LocalScale.X, 5);
        Assert.Equal(obj.Transform.TransformPoint(PaintVerts.handleposition), again.Transform.Position);

        // The template never moves or shows.
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        Assert.Equal(Vector3.One, template.Transform.LocalScale);
        Assert.False(template.ActiveInHierarchy);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void PullStep_StillPointerRunsKernelOnce_IgnoredPressChangesNothing()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(3f);
        Click(f, EditorScene.Objects!.Object);
        var obj = PaintVerts.plane!;
        var holder = obj.GetComponent<statusholder>()!;
        var cam = Camera.Main!;
        var c3 = cam.WorldToScreenPoint(obj.Transform.Position);
        var c = new Vector2(c3.X, c3.Y);
        var input = f.Engine.Input;

        // Fine mode: the camera-distance factor is 1.
        MainGui.microsculpt = true;
        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        input.MoveTo(c); f.Engine.Frames(1);
        input.Press(0); f.Engine.Frames(1);
        // Read after the press and before the move, so that a later difference comes from the
        // move.
        int positionsBefore = mesh.GetChannelVersion(MeshChannel.Positions);
        input.MoveTo(c + new Vector2(5, 0)); f.Engine.Frames(1);
        Assert.Equal(1f, PaintVerts.cameradist);
        // The move queued a work; a warm kernel may already have been handed over within that frame.
        Assert.True(holder.IsSculptWorkPending || mesh.GetChannelVersion(MeshChannel.Positions) != positionsBefore);
        // Wait for the hand-over with the pointer still: no new work is queued.
        for (int i = 0; i < 200 && holder.IsSculptWorkPending; i++) { Thread.Sleep(5); f.Engine.Frames(1); }
        // The wait gives up after 200 rounds of 5 ms, about one second plus the frames; frames
        // have to run because the hand-over takes place inside one.
        Assert.False(holder.IsSculptWorkPending);
        // The button is still down here, so a step that queued work on each frame, and not on each
        // movement, would show up as pending again.
        f.Engine.Frames(2);
        Assert.False(holder.IsSculptWorkPending);
        input.Release(0); f.Engine.Frames(2);
        MainGui.microsculpt = false;

        // An ignored press: no indicator, no work, no vertex change.
        var before = obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        input.MoveTo(c); f.Engine.Frames(1);
        input.Press(0); PaintVerts.ignoringRaycast = true; f.Engine.Frames(1);
        // The flag is raised again ahead of every frame, so the check does not rely on it lasting
        // from one frame to the next.
        for (int i = 1; i <= 4; i++) { PaintVerts.ignoringRaycast = true; input.MoveTo(c + new Vector2(3 * i, 0)); f.Engine.Frames(1); }
        Assert.Null(PaintVerts.NewObjeditHandleGO);
        Assert.False(holder.IsSculptWorkPending);
        input.Release(0); f.Engine.Frames(2);
        Assert.Equal(before, obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
    }
}
