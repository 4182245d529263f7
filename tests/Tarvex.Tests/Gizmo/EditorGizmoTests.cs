/*
 * Plays a user's pointer against the fully built editor: press a tool button, find a handle's
 * pixel, drag it, then look at the model. OpenEditor has to come first, because
 * EditorScene.Router, gizmoScript.GS and PaintVerts.plane are statics that the tests read once the
 * scene is up. OnScreen turns a world point into the pixel to aim at, and Drag runs a frame after
 * each input change so that the editor sees it. The second class uses the same helpers to follow a
 * scale drag frame by frame.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Gizmo;

/// <summary>The gizmo in the whole editor scene, driven with scripted pointer input on the headless backend.</summary>
[Collection("Statics")]
public class EditorGizmoTests
{
    /// <summary>
    /// The three simulated seconds let the startup model appear before a test reads
    /// PaintVerts.plane. The caller owns the fixture and disposes it.
    /// </summary>
    internal static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        return f;
    }

    /// <summary>
    /// Uses the camera the editor currently views through, or the main one if none is set, and
    /// drops the depth. The pixel holds only while camera and object stay put, so take it just
    /// before it is used.
    /// </summary>
    internal static Vector2 OnScreen(Vector3 world)
    {
        var p = (maxCamera.currentCam ?? Camera.Main!).WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    internal static void Click(ShellFixture f, Vector2 p) { f.Engine.Input.MoveTo(p); f.Engine.Frames(1); f.Engine.Input.Press(0); f.Engine.Frames(1); f.Engine.Input.Release(0); f.Engine.Frames(1); }

    /// <summary>
    /// Spreads the way evenly over the steps and ends exactly on the target: 80 px in 10 steps is 8
    /// px a frame. The cast to float matters, as whole-number division would stay at 0 until the
    /// last step. With 0 steps it is a press and a release on the spot.
    /// </summary>
    internal static void Drag(ShellFixture f, Vector2 from, Vector2 to, int steps = 10)
    {
        f.Engine.Input.MoveTo(from); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        for (int i = 1; i <= steps; i++) { f.Engine.Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0); f.Engine.Frames(1);
    }

    [Fact]
    public void MoveButton_ShowsTheArrowsAtTheModel_AndAnArrowDragMovesIt()
    {
        using var f = OpenEditor();
        EditorScene.Router!.Move.Press();
        f.Engine.Frames(2);
        var gs = gizmoScript.GS!;
        Assert.NotNull(gizmoScript.control);
        Assert.True(gs.xArrow!.ActiveInHierarchy);
        var root = PaintVerts.plane!.Transform.Parent!;
        var start = root.Position;
        // Aims at a point 0.3 along the arrow's own Z axis, which is the way the arrow points, and
        // so keeps clear of the centre handle.
        var arrowTip = gs.xArrow.Transform.TransformPoint(new Vector3(0, 0, 0.3f));
        var from = OnScreen(arrowTip);
        Drag(f, from, from + new Vector2(80, 0));
        Assert.True(root.Position.X > start.X + 0.1f, $"root at {root.Position}");
        Assert.Equal(start.Y, root.Position.Y, 4);
        Assert.Equal(start.Z, root.Position.Z, 4);
        // Ten drag frames count as a single undo step.
        Assert.Equal(1, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void FreezeToggle_ThenAClickOnTheModel_FreezesIt_AndSwitchesTheToggleOff()
    {
        using var f = OpenEditor();
        var ui = EditorScene.Gizmo!;
        ui.Freeze.IsOn = true;
        Assert.True(MainGui.freezeobject);
        var part = PaintVerts.plane!;
        var at = OnScreen(part.Transform.Position + new Vector3(0, 0.3f, 0));
        f.Engine.Input.MoveTo(at); f.Engine.Frames(1); f.Engine.Input.Press(0); f.Engine.Frames(1);
        f.Engine.Input.Release(0); f.Engine.Frames(1);
        Assert.True(part.GetComponent<statusholder>()!.frozen);
        Assert.Equal(2, part.Layer);
        Assert.False(ui.Freeze.IsOn);
        // Lets the editor run on for a second, to show that no later frame puts the part back on
        // another layer.
        f.Seconds(1);
        Assert.Equal(2, part.Layer);
    }

    [Fact]
    public void StartupModel_RotateThenScaleDrag_TwoRingStepsBringBackSizeThenPose()
    {
        using var f = OpenEditor();
        var part = PaintVerts.plane!;
        var root = part.Transform.Parent!;
        var world = GizmoRigWorld(part);
        EditorScene.Router!.Rotate.Press();
        f.Engine.Frames(2);
        var gs = gizmoScript.GS!;
        // The point lies at 45 degrees on a ring of radius 1, since 0.7071 is both the sine and
        // the cosine of that angle.
        var ring = gs.zRot!.Transform.TransformPoint(new Vector3(0.7071f, 0.7071f, 0));
        Drag(f, OnScreen(ring), OnScreen(ring) + new Vector2(0, 60));
        var turned = root.Rotation;
        Assert.NotEqual(Quaternion.Identity, turned);
        EditorScene.Router.Scale.Press();
        f.Engine.Frames(2);
        var handle = gs.middleScale!.Transform.Position;
        Drag(f, OnScreen(handle), OnScreen(handle) + new Vector2(30, 20));
        // The release has moved the growth into the vertices, so the root is back at one and only
        // the world positions still show it.
        Assert.Equal(Vector3.One, root.LocalScale);
        var grown = GizmoRigWorld(part);
        Assert.True(grown[0].Length() > world[0].Length() * 1.05f);
        Assert.Equal(2, gs.RingCount);
        gs.returnHistory();
        f.Engine.Frames(1);
        var back = GizmoRigWorld(part);
        // The first step back undoes the scale alone, so the old vertices are expected in the
        // turned pose. The turn is applied about the world origin, so the check relies on the
        // model's pivot being there. Testing one vertex in 997 keeps it short.
        for (int i = 0; i < back.Length; i += 997) Assert.True(Vector3.Distance(back[i], Vector3.Transform(world[i], turned)) < 1e-3f);
        gs.returnHistory();
        // A dot product above 0.99999 leaves a turn of about half a degree at most.
        Assert.True(Quaternion.Dot(Quaternion.Identity, root.Rotation) > 0.99999f);
    }

    static Vector3[] GizmoRigWorld(SceneObject o) => GizmoRig.World(o);
}

/// <summary>The scale handle's drag in the whole editor: d/50 × 0.5 of growth per drag frame, never through zero.</summary>
[Collection("Statics")]
public class EditorGizmoScaleTests
{
    [Theory]
    [InlineData(40, 0.6f)]   // 40 px inward: 1 − 40/50 × 0.5
    [InlineData(160, 0.05f)] // past zero: stops at the smallest scale, the right way round
    public void ScaleHandleDragInward_ShrinksByTheDragFramesGrowth_AndNeverFoldsThroughZero(int pixels, float expected)
    {
        using var f = EditorGizmoTests.OpenEditor();
        EditorScene.Router!.Scale.Press();
        f.Engine.Frames(2);
        var gs = gizmoScript.GS!;
        var part = PaintVerts.plane!;
        var root = part.Transform.Parent!;
        var mesh = part.GetComponent<MeshFilter>()!.SharedMesh!;
        // Remembers the vertex by index. If the scale passed through zero, the model would be
        // mirrored and this vertex would end up on the left.
        int rightmost = Array.IndexOf(mesh.Vertices, mesh.Vertices.MaxBy(v => v.X));
        float width = PaintVerts.GetBounds(part).Size.X;
        var from = EditorGizmoTests.OnScreen(gs.xScale!.Transform.TransformPoint(new Vector3(0, 0, 0.85f)));
        f.Engine.Input.MoveTo(from); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        float least = float.MaxValue;
        // Watches each frame, since a scale that dipped below the floor and came back would not
        // show at the end. With 160 px the pointer moves 10 px a frame; the formula reaches 0.05
        // at 95 px, so from the tenth frame on the floor has to hold.
        for (int i = 1; i <= 16; i++)
        {
            f.Engine.Input.MoveTo(from - new Vector2(pixels * i / 16f, 0));
            f.Engine.Frames(1);
            least = MathF.Min(least, root.LocalScale.X);
        }
        // Read while the button is still down, because the release bakes the scale and sets the
        // root back to one.
        Assert.Equal(expected, root.LocalScale.X, 3);
        Assert.True(least >= gizmoScript.MIN_SCALE_VALUE - 1e-4f, $"the scale went down to {least}");
        f.Engine.Input.Release(0); f.Engine.Frames(2);
        Assert.Equal(Vector3.One, root.LocalScale);
        // After the bake the factor has to be found in the mesh: the new width is the old one
        // times the expected scale.
        Assert.Equal(width * expected, PaintVerts.GetBounds(part).Size.X, 2);
        // Not mirrored: the vertex that was rightmost still is.
        var v = mesh.Vertices;
        Assert.Equal(v.Max(p => p.X), v[rightmost].X, 4);
    }
}
