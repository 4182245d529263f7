/*
 * Exercises the runtime gizmo, the click-to-place gizmo, the follower, the grid and the axis lines
 * through scripted pointer and key input. Each test builds a Rig, which sets up the scene in an
 * ObjectsScope, and disposes it at the end. A test changes the input, steps whole frames with
 * Frames, and only then asserts, so each press, move or release gets its own frame. Expected
 * screen points come from the rig's camera, so they follow the projection and are not fixed
 * pixels.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The runtime editor's gizmo and its companions on the headless frame loop with the test clock: a camera
/// looks down the z axis at a handle cube in front of it.</summary>
[Collection("Statics")]
public class RuntimeGizmoTests
{
    /// <summary>
    /// Field initializers run in textual order, so Scope exists before Highlight looks up its
    /// shader; keep Scope first.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly ObjectsScope Scope = new();
        public readonly Camera Cam;
        public readonly SceneObject Moved;
        public readonly GizmoHandle Handle;
        public readonly SceneObject End;
        public readonly Material Highlight = new(Shader.Find("Tarvex/Lit")!, "highlight");
        public ScriptedInput Input => Scope.Engine.Input;

        public Rig(GizmoHandle.GizmoControl control, GizmoHandle.GizmoType type = GizmoHandle.GizmoType.Position)
        {
            Cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
            Cam.Transform.Position = new Vector3(0, 0, -10);
            Cam.Transform.LookAt(Vector3.Zero);
            Moved = new SceneObject("moved");
            var cube = ObjectsScope.MeshObject("handle", Vector3.Zero);
            cube.AddComponent<MeshCollider>().SharedMesh = cube.GetComponent<MeshFilter>()!.SharedMesh;
            // Cube and parent both sit at the origin. Drag results are read from Moved, the
            // parent, not from the cube that the pointer grabs.
            cube.Transform.SetParent(Moved.Transform, true);
            // End lies along +x from the handle, the same direction in which the drags expect
            // Moved to travel or grow.
            End = ObjectsScope.MeshObject("end", new Vector3(30, 0, 0));
            Handle = cube.AddComponent<GizmoHandle>();
            Handle.positionEnd = End;
            Handle.highligh = Highlight;
            // Taken from End's current material, so leaving the handle can put back the very same
            // instance.
            Handle.original = End.GetComponent<Renderer>()!.SharedMaterial;
            Handle.control = control;
            Handle.type = type;
            // One frame passes with the handle fully configured before a test sends its first
            // input.
            Scope.Engine.Frames(1);
        }

        /// <summary>
        /// Projects the world origin, where the cube starts, and drops the depth. It does not
        /// follow the cube once a drag has moved it.
        /// </summary>
        public Vector2 Centre { get { var s = Cam.WorldToScreenPoint(Vector3.Zero); return new(s.X, s.Y); } }

        public void Dispose() => Scope.Dispose();
    }

    [Fact]
    public void Hover_SwapsTheEndMaterials()
    {
        using var r = new Rig(GizmoHandle.GizmoControl.Both);
        var end = r.End.GetComponent<Renderer>()!;
        var own = end.SharedMaterial;
        r.Input.MoveTo(r.Centre); r.Scope.Engine.Frames(1);
        Assert.Same(r.Highlight, end.SharedMaterial);
        // A point near the screen corner, off the cube at the centre, ends the hover.
        r.Input.MoveTo(10, 10); r.Scope.Engine.Frames(1);
        Assert.Same(own, end.SharedMaterial);
    }

    /// <summary>
    /// Columns are the control, the type, the whole pointer motion in pixels and the expected
    /// direction, which is zero where nothing may move.
    /// </summary>
    public static TheoryData<GizmoHandle.GizmoControl, GizmoHandle.GizmoType, Vector2, Vector3> Drags => new()
    {
        // Horizontal ignores vertical motion; Both cancels equal and opposite motion.
        { GizmoHandle.GizmoControl.Horizontal, GizmoHandle.GizmoType.Position, new(0, 30), Vector3.Zero },
        { GizmoHandle.GizmoControl.Both, GizmoHandle.GizmoType.Position, new(30, -30), Vector3.Zero },
        { GizmoHandle.GizmoControl.Horizontal, GizmoHandle.GizmoType.Position, new(30, 0), Vector3.UnitX },
        { GizmoHandle.GizmoControl.Vertical, GizmoHandle.GizmoType.Scale, new(0, 30), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_ByControlAndType_NoDriftAfterTheRelease(GizmoHandle.GizmoControl control, GizmoHandle.GizmoType type, Vector2 motion, Vector3 direction)
    {
        using var r = new Rig(control, type);
        // This transform is watched after the release to show that the gizmo's handle stays put.
        var gizmoHandle = new SceneObject("gizmoHandle").Transform;
        var gizmo = new SceneObject("gizmo").AddComponent<Korvane.Gizmo>();
        gizmo.axisX = r.Handle;
        gizmo.handle = gizmoHandle;
        var start = r.Centre;
        // The pointer rests on the handle for one frame before the button goes down in the next.
        r.Input.MoveTo(start); r.Scope.Engine.Frames(1);
        r.Input.Press(0); r.Scope.Engine.Frames(1);
        Assert.True(r.Handle.mouseDown);
        // Each position is computed from the start, not from the last step: a motion of 30 gives
        // offsets 10, 20 and 30, ending exactly on the full motion.
        for (int k = 1; k <= 3; k++) { r.Input.MoveTo(start + motion * k / 3); r.Scope.Engine.Frames(1); }
        r.Input.Release(0); r.Scope.Engine.Frames(1);
        Assert.True(r.Handle.needUpdate);
        // Three steps of (motion / 3) × axis scale × frame time × sensitivity 2.
        float amount = (MathF.Abs(motion.X) + MathF.Abs(motion.Y)) * Input.AxisScale / 60f * 2;
        // A motion of 30 along one axis gives 30 × AxisScale / 60 × 2, which is AxisScale itself.
        // For (30, -30) the absolute values add up to 60, so the amount is not zero there; the
        // zero direction is what makes the expected result vanish.
        var expected = direction * amount;
        if (type == GizmoHandle.GizmoType.Scale)
        {
            // Scale starts at 1, so the amount is added to 1 on x, while y and z must stay exactly
            // 1.
            var scale = r.Moved.Transform.LocalScale;
            Assert.Equal(1 + expected.X, scale.X, 3);
            Assert.Equal((1f, 1f), (scale.Y, scale.Z));
        }
        else Assert.True(Vector3.Distance(expected, r.Moved.Transform.Position) < 1e-3f, r.Moved.Transform.Position.ToString());
        // Captured after the release frame; five further frames without input must leave it
        // exactly equal, and val must be back at 0.
        var held = gizmoHandle.Position;
        r.Scope.Engine.Frames(5);
        Assert.Equal(held, gizmoHandle.Position);
        Assert.Equal(0, r.Handle.val);
    }

    [Fact]
    public void Gizmonizer_PressMakes_KeysLeaveScale_EscapeRemoves_ReleaseRecreates_Layers()
    {
        using var r = new Rig(GizmoHandle.GizmoControl.Both);
        var template = new SceneObject("template");
        var templateGizmo = template.AddComponent<Korvane.Gizmo>();
        var target = ObjectsScope.MeshObject("target", new Vector3(0, 3, 0));
        target.AddComponent<MeshCollider>().SharedMesh = target.GetComponent<MeshFilter>()!.SharedMesh;
        var child = new SceneObject("child");
        child.Transform.SetParent(target.Transform, false);
        var placer = target.AddComponent<Gizmonizer>();
        placer.gizmoAxis = template;
        placer.gizmoSize = 2;
        // Aims at the target's own projection, three units above the rig's handle at the origin.
        var s = r.Cam.WorldToScreenPoint(new Vector3(0, 3, 0));
        r.Input.MoveTo(s.X, s.Y); r.Scope.Engine.Frames(1);
        r.Input.Press(0); r.Scope.Engine.Frames(1);
        r.Input.Release(0); r.Scope.Engine.Frames(1);
        Assert.NotNull(placer.gizmo);
        // The placer changes the layer of the child as well as of the target; the Escape step
        // below expects both to return to 0.
        Assert.Equal((2, 2), (target.Layer, child.Layer));
        Assert.Same(target.Transform, placer.gizmoObj!.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 2), placer.gizmoObj.Transform.LocalScale);

        // All three taps fall in the same frame, so this also pins which type remains when they
        // compete.
        r.Input.KeyTap(KeyCode.Alpha1).KeyTap(KeyCode.Alpha2).KeyTap(KeyCode.Alpha3);
        r.Scope.Engine.Frames(1);
        Assert.Equal(GizmoHandle.GizmoType.Scale, placer.gizmoType);

        var first = placer.gizmoObj;
        // The flags are set by hand, on the gizmo here and on a fresh axis handle below, so no
        // real drag is needed.
        placer.gizmo!.needUpdate = true;
        placer.gizmo.axisX = null;
        // A released handle: the next step replaces the gizmo.
        var handle = new SceneObject("h").AddComponent<GizmoHandle>();
        handle.needUpdate = true;
        placer.gizmo.axisX = handle;
        r.Scope.Engine.Frames(1);
        // Replacement and destruction of the old object must both be done within that one frame.
        Assert.NotSame(first, placer.gizmoObj);
        Assert.True(first.IsDestroyed);

        r.Input.KeyTap(KeyCode.Escape);
        r.Scope.Engine.Frames(1);
        Assert.Null(placer.gizmoObj);
        Assert.Equal((0, 0), (target.Layer, child.Layer));
        _ = templateGizmo;
    }

    [Fact]
    public void Follower_Grid_AxisLines_AdvisorDoesNothing()
    {
        using var r = new Rig(GizmoHandle.GizmoControl.Both);
        var leader = new SceneObject("leader");
        var parent = new SceneObject("parent");
        // The leader keeps a local scale of 1 under a parent scaled by 2, so its world scale is 2.
        // The follower has no parent, and its expected local scale of 2 shows that world scale is
        // what gets copied.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        leader.Transform.SetParent(parent.Transform, false);
        leader.Transform.Position = new Vector3(1, 2, 3);
        leader.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var follower = new SceneObject("follower").AddComponent<ReplicateTransformation>();
        follower.target = leader.Transform;
        var grid = r.Cam.SceneObject.AddComponent<Grid>();
        var lines = r.Cam.SceneObject.AddComponent<LineDrawing>();
        lines.target = leader.Transform;
        // A static switch, turned on for one frame only and turned off again before the
        // assertions.
        GL.RecordBatches = true;
        r.Scope.Engine.Frames(1);
        GL.RecordBatches = false;
        Assert.Equal(leader.Transform.Position, follower.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), follower.Transform.LocalScale);
        // In line mode two vertices make a segment, so 800 vertices are 400 grid lines.
        Assert.Contains(GL.Recorded, b => b.Mode == GLMode.Lines && b.Vertices.Length == 800);
        var axes = Assert.Single(GL.Recorded, b => b.Vertices.Length == 6);
        // The second vertex ends the first line: from (1, 2, 3) to (6, 2, 3). The leader is turned
        // by 0.5 radians and scaled by its parent, yet the line keeps to world x with length 5.
        Assert.Equal(leader.Transform.Position + new Vector3(5, 0, 0), axes.Vertices[1]);
        Assert.Equal(new Color(1, 0, 0, 0.5f), axes.Colors[0]);
        new MeshAdvisor().AdivsorGUI(null);
        _ = grid;
    }
}
