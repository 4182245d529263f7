using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>The whole editor scene on the headless backend, driven as a person would with scripted pointer input.</summary>
[Collection("Statics")]
public class EditorStrokeTests
{
    static (ShellFixture f, Mesh mesh) OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f); // start-up, library loads, and the start-up framing (2 s) are over
        var mesh = SculptEngine.currentMesh;
        Assert.NotNull(mesh);
        return (f, mesh!);
    }

    /// <summary>Screen point (bottom-left origin) of the model's centre as the main camera sees it.</summary>
    static Vector2 ModelOnScreen(float dx = 0, float dy = 0)
    {
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var root = SculptEngine.currentObject!;
        var p = cam.WorldToScreenPoint(PaintVerts.GetBounds(root).Center);
        return new Vector2(p.X + dx, p.Y + dy);
    }

    [Fact]
    public void DrawStroke_OnTheStartupModel_RaisesItAndUndoRestoresIt()
    {
        var (f, mesh) = OpenEditor();
        using var _ = f;
        MainGui.Instance!.SwitchBrushes(2); // Draw
        MainGui.autocloseholes = false; // its weld at the release renumbers the vertices this test compares by index
        var before = mesh.Vertices;

        var start = ModelOnScreen(-30, 10);
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        for (int i = 1; i <= 12; i++) { f.Engine.Input.MoveTo(start + new Vector2(5 * i, 0)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);

        var stroked = SculptEngine.currentMesh!;
        var after = stroked.Vertices;
        Assert.Equal(before.Length, after.Length);
        int moved = 0;
        for (int i = 0; i < before.Length; i++) if (Vector3.DistanceSquared(before[i], after[i]) > 1e-12f) moved++;
        Assert.True(moved > 10, $"the stroke moved {moved} vertices");
        // Draw raises the surface: moved vertices end further from the sphere's centre.
        var centre = stroked.Bounds.Center;
        double grow = 0;
        for (int i = 0; i < before.Length; i++) grow += (after[i] - centre).Length() - (before[i] - centre).Length();
        Assert.True(grow > 0, "Draw should raise the surface");
        // The camera kept still while the stroke was on the model.
        Assert.False(maxCamera.rotating);

        DeleteObject.UndoSceneObjects();
        f.Engine.Frames(2);
        var undone = SculptEngine.currentObject!.GetComponentInChildren<MeshFilter>()!.SharedMesh!.Vertices;
        Assert.Equal(before.Length, undone.Length);
        for (int i = 0; i < before.Length; i++)
            Assert.True(Vector3.DistanceSquared(before[i], undone[i]) < 1e-10f, $"vertex {i} not restored by Undo");
    }

    [Fact]
    public void DragOffTheModel_OrbitsTheCamera_AndLeavesTheMeshAlone()
    {
        var (f, mesh) = OpenEditor();
        using var _ = f;
        var before = mesh.Vertices;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var rot = cam.Transform.Rotation;
        // A point well right of the model's silhouette (the camera may still be easing out).
        var b = PaintVerts.GetBounds(SculptEngine.currentObject!);
        var edge = cam.WorldToScreenPoint(b.Center + cam.Transform.Right * b.Extents.X);
        var empty = new Vector2(edge.X + 40, 400);
        Assert.Empty(Physics.RaycastAll(cam.ScreenPointToRay(empty), float.PositiveInfinity, -1));
        f.Engine.Input.MoveTo(empty);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        for (int i = 1; i <= 10; i++) { f.Engine.Input.MoveTo(empty + new Vector2(8 * i, 0)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(30);
        Assert.True(Rotation.Angle(rot, cam.Transform.Rotation) > 1f, "the camera did not orbit");
        var after = SculptEngine.currentMesh!.Vertices;
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i], after[i]);
    }
}
