using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>The editor as a new user meets it: the whole scene on the headless backend, driven by scripted pointer input.</summary>
[Collection("Statics")]
public class EditorUseTests
{
    static ShellFixture OpenEditor(int width = 1280, int height = 800)
    {
        var f = new ShellFixture(width, height);
        EditorScene.Build();
        f.Seconds(3f); // start-up and the start-up framing are over
        return f;
    }

    static Vector2 OnScreen(Vector3 world)
    {
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A drag of <paramref name="steps"/> small moves starting at <paramref name="start"/>.</summary>
    static void Drag(ShellFixture f, Vector2 start, Vector2 step, int steps = 12)
    {
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        for (int i = 1; i <= steps; i++) { f.Engine.Input.MoveTo(start + step * i); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);
    }

    static void Click(ShellFixture f, UIElement e)
    {
        var p = e.GetScreenRect().Center;
        f.Engine.Input.MoveTo(p);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
    }

    static int Moved(Vector3[] before, Vector3[] after)
    {
        int n = 0;
        for (int i = 0; i < Math.Min(before.Length, after.Length); i++) if (Vector3.DistanceSquared(before[i], after[i]) > 1e-12f) n++;
        return n + Math.Abs(before.Length - after.Length);
    }

    [Fact]
    public void BallAfterNewScene_IsSelectedAndTheFirstDragSculptsIt()
    {
        using var f = OpenEditor();
        Click(f, EditorScene.History!.NewScene);
        f.Seconds(1f);
        Assert.Null(PaintVerts.plane is { IsDestroyed: false, ActiveInHierarchy: true } p ? p : null);
        Click(f, EditorScene.Objects!.PrimitiveButtons[0]); // Ball
        f.Seconds(1f);
        var ball = SculptEngine.currentObject;
        Assert.NotNull(ball);
        Assert.True(ball!.GetComponent<statusholder>()?.selected, "the new ball is not selected");
        var mesh = SculptEngine.currentMesh!;
        var before = mesh.Vertices;
        var rot = (maxCamera.currentCam ?? Camera.Main!).Transform.Rotation;

        Drag(f, OnScreen(PaintVerts.GetBounds(ball).Center) + new Vector2(-20, 5), new Vector2(4, 0));

        Assert.True(Moved(before, SculptEngine.currentMesh!.Vertices) > 10, "the first drag on the new ball did not sculpt it");
        Assert.True(Rotation.Angle(rot, (maxCamera.currentCam ?? Camera.Main!).Transform.Rotation) < 0.5f, "the drag orbited the camera");
    }

    [Fact]
    public void Focus_NeverPutsTheCameraInsideTheModel()
    {
        using var f = OpenEditor();
        var model = SculptEngine.currentObject!;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        // The model's box grown by the near plane: a camera closer than that sees into the model.
        var box = PaintVerts.GetBounds(model);
        box.Expand(2 * cam.NearClipPlane);
        Click(f, EditorScene.Router!.Focus);
        for (int i = 0; i < 5 * 60; i++)
        {
            f.Engine.Frames(1);
            var p = cam.Transform.Position;
            Assert.False(box.Contains(p), $"frame {i}: the camera at {p} is inside the model's bounds {box}");
        }
        // And the glide ends showing the model.
        Assert.True(Vector3.Distance(cam.Transform.Position, box.Center) > box.Extents.Length());
    }
}
