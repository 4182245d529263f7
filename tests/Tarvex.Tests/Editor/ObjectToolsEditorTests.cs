using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>Merge, Undo and the boolean pick through the real editor scene, driven by scripted pointer input.</summary>
[Collection("Statics")]
public class ObjectToolsEditorTests
{
    static void Click(ShellFixture f, UIElement e) => Tap(f, e.GetScreenRect().Center);

    static void Tap(ShellFixture f, Vector2 p)
    {
        f.Engine.Input.MoveTo(p);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
    }

    /// <summary>The screen point of <paramref name="world"/>, which no UI element covers.</summary>
    static Vector2 OnScreen(Vector3 world)
    {
        var p = (maxCamera.currentCam ?? Camera.Main!).WorldToScreenPoint(world);
        var s = new Vector2(p.X, p.Y);
        Assert.Empty(UIRoot.Raycast(s).Select(e => e.Name));
        return s;
    }

    /// <summary>The distinct (world position, UV) corners of the object's triangles, rounded to 1e-4.</summary>
    static HashSet<(int, int, int, int, int)> WorldCorners(SceneObject o)
    {
        var m = o.GetComponent<MeshFilter>()!.SharedMesh!;
        var v = m.Vertices;
        var uv = m.Uv;
        var set = new HashSet<(int, int, int, int, int)>();
        foreach (int i in m.Triangles)
        {
            var w = Vector3.Transform(v[i], o.Transform.LocalToWorldMatrix);
            var u = i < uv.Length ? uv[i] : Vector2.Zero;
            set.Add(((int)MathF.Round(w.X * 1e4f), (int)MathF.Round(w.Y * 1e4f), (int)MathF.Round(w.Z * 1e4f), (int)MathF.Round(u.X * 1e4f), (int)MathF.Round(u.Y * 1e4f)));
        }
        return set;
    }

    /// <summary>Both selected, as a box selection leaves them: flag set, on the selected layer.</summary>
    static void SelectBoth(params SceneObject[] objects)
    {
        foreach (var o in objects)
        {
            o.GetComponent<statusholder>()!.selected = true;
            o.Layer = EditorLayers.Selected;
        }
    }

    [Fact]
    public void MergeThenUndo_ThenSubtractPick_HandsTheSphereAndTheBoxToTheClient()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var sphere = PaintVerts.plane!;
        Click(f, EditorScene.Objects!.Object);
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.PrimitiveButtons[1]);
        f.Seconds(1f);
        // Adding the box opened the outliner over the view's right side; it closes again.
        Click(f, EditorScene.Outliner!.Open);
        var box = PaintVerts.plane!;
        Assert.NotSame(sphere, box);
        // The box stands beside the sphere so each can be tapped on its own.
        box.Transform.Parent!.Position = sphere.Transform.Parent!.Position + new Vector3(1.8f, 0, 0);
        f.Engine.Frames(2);
        SelectBoth(sphere, box);
        var expected = WorldCorners(sphere);
        expected.UnionWith(WorldCorners(box));
        var rootsBefore = SceneObject.FindAllWithTag("Parent").ToList();

        Click(f, EditorScene.Gizmo!.ObjectOpen);
        Click(f, EditorScene.ObjectTools!.Merge);
        f.Seconds(0.5f);
        var newRoots = SceneObject.FindAllWithTag("Parent").Except(rootsBefore).ToList();
        var root = Assert.Single(newRoots);
        Assert.Equal(1, root.Transform.ChildCount);
        var merged = root.Transform.GetChild(0).SceneObject;
        Assert.StartsWith("cc_combined_", merged.Name);
        Assert.False(sphere.ActiveInHierarchy || box.ActiveInHierarchy);
        var mesh = merged.GetComponent<MeshFilter>()!.SharedMesh!;
        MeshValidator.AssertValid(mesh);
        Assert.Equal(expected, WorldCorners(merged));
        Assert.Equal(expected.Count, mesh.VertexCount);
        Assert.Same(merged, PaintVerts.plane);

        Click(f, EditorScene.History!.Undo);
        f.Seconds(0.5f);
        Assert.True(sphere.ActiveInHierarchy && box.ActiveInHierarchy);
        Assert.False(merged.ActiveInHierarchy);

        var ui = EditorScene.ObjectTools;
        Click(f, EditorScene.Gizmo.BoolSub);
        Click(f, EditorScene.Gizmo.ObjectOpen);
        Assert.True(MainGui.boolsub);
        // Off the centre and the axes, where the gizmo has no handle.
        var offAxes = new Vector3(-0.3f, -0.3f, 0);
        Tap(f, OnScreen(PaintVerts.GetBounds(box).Center + offAxes));
        Assert.Same(box, ui.Csg.Brush);
        // The tap selected the box alone: the sphere is no longer selected, and the pick takes it all the same.
        Assert.Equal(SelectionManager.UnselectedLayer, sphere.Layer);
        Tap(f, OnScreen(PaintVerts.GetBounds(sphere).Center + offAxes));
        Assert.True(ui.Client.LastRequest != null, $"no request: \"{AppMessages.staticmyToast?.Text}\", target {ui.Csg.Target?.Name}");
        var request = ui.Client.LastRequest!.Value;
        Assert.Equal("4", request.Action);
        Assert.Equal([sphere, box], request.Objects);
        Assert.True(sphere.ActiveInHierarchy && box.ActiveInHierarchy);
        Assert.False(EditorScene.Gizmo.BoolSub.IsOn || MainGui.boolsub);
    }
}
