/*
 * Exercises gizmoSelectable (click selection, holding a physics body, highlighting, wire refresh,
 * saving) and the line objects globalGrid2D generates. A test creates a GizmoRig first, builds
 * scene objects on it, sets fields or presses the pointer, and then reads the components back.
 * Field changes take effect only when the engine steps, so Frames(1) sits between setting a value
 * and asserting its result. Click tests go through rig.Press with a world point projected by
 * rig.Screen.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Gizmo;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests write statics such as
/// maxCamera.IsOverUI, which a parallel test would see.
/// </summary>
[Collection("Statics")]
public class MarkerGridTests
{
    static SceneObject Cube(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        o.AddComponent<BoxCollider>();
        o.Transform.Position = at;
        return o;
    }

    public enum Hit { This, Other, Nothing }

    // was selected, hit, Left Control → selected after
    [Theory]
    [InlineData(false, Hit.This, false, true)]
    [InlineData(true, Hit.Other, false, false)]
    [InlineData(true, Hit.Nothing, false, false)]
    [InlineData(true, Hit.This, true, false)]
    [InlineData(false, Hit.This, true, true)]
    [InlineData(true, Hit.Other, true, true)]
    [InlineData(true, Hit.Nothing, true, true)]
    public void Click_SetsOrFlipsTheFlag(bool before, Hit hit, bool ctrl, bool after)
    {
        using var rig = new GizmoRig();
        var me = Cube("Me", Vector3.Zero).AddComponent<gizmoSelectable>();
        // This cube has no gizmoSelectable, so hitting it shows that any foreign object counts as
        // a click elsewhere, not just another marker.
        Cube("Other", new Vector3(3, 0, 0));
        me.selected = before;
        // The key must be down before the press. With it held, a hit on this marker flips the flag
        // (true becomes false) and any other click leaves it alone; without it, the flag becomes
        // "was this marker hit".
        if (ctrl) rig.Input.KeyDown(KeyCode.LeftControl);
        // The cubes sit at x = 0 and x = 3 on y = 0, so (-3, 3, 0) is a point where the ray meets
        // neither.
        var at = hit switch { Hit.This => Vector3.Zero, Hit.Other => new Vector3(3, 0, 0), _ => new Vector3(-3, 3, 0) };
        rig.Press(rig.Screen(at));
        Assert.Equal(after, me.selected);
    }

    [Fact]
    public void Click_IgnoredWhileAGizmoHandleIsPicked_OrOverTheUI_OneRayForAllMarkers()
    {
        using var rig = new GizmoRig();
        new SceneObject("steps").AddComponent<gizmoSelectableSteps>();
        // Centres run from x = -3 to 3 in steps of 1.5 at y = -1.5, leaving (-3, 3, 0) empty and
        // the area around (0, 2, 0) free for the model added later.
        var markers = Enumerable.Range(0, 5).Select(i => Cube("C" + i, new Vector3(i * 1.5f - 3, -1.5f, 0)).AddComponent<gizmoSelectable>()).ToArray();
        rig.Press(rig.Screen(markers[0].Transform.Position));
        Assert.True(markers[0].selected);
        // Five markers are alive, yet the static counter reads 1: they share the result of a
        // single ray per press.
        Assert.Equal(1, gizmoSelectable.RaysCast);
        rig.Release();

        maxCamera.IsOverUI = true;
        // A plain click on empty space would deselect, as the Hit.Nothing row above shows, so the
        // flag survives here only because of IsOverUI.
        rig.Press(rig.Screen(new Vector3(-3, 3, 0)));
        Assert.True(markers[0].selected);
        rig.Release();
        // Reset before the handle press, or that press would be ignored for the UI's sake and
        // prove nothing about handles.
        maxCamera.IsOverUI = false;

        GizmoRig.Model("A", new Vector3(0, 2, 0));
        rig.Show(0);
        rig.Press(rig.On(rig.G.middleXYZ!));
        // Confirms the handle really was picked, so the next assertion tests that case and not a
        // missed press.
        Assert.NotNull(rig.G.selected);
        Assert.True(markers[0].selected);
    }

    [Theory]
    [InlineData(true, true, 100f)]
    [InlineData(false, false, 0f)]
    public void Selection_HoldsThePhysicsBody_AndReleasesIt(bool gravity, bool held, float dragRaise)
    {
        using var rig = new GizmoRig();
        var o = Cube("Body", Vector3.Zero);
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        rb.Drag = 1;
        var m = o.AddComponent<gizmoSelectable>();
        m.selected = true;
        rig.Engine.Frames(1);
        // False in both rows: the first body has its gravity switched off while held, the second
        // never had any.
        Assert.Equal(!held && gravity, rb.UseGravity);
        Assert.Equal(1 + dragRaise, rb.Drag);
        // A held body gets 100 added to both drags: 1 becomes 101 and 0.05 becomes 100.05. Four
        // decimals absorb the float rounding of that sum.
        Assert.Equal(0.05f + dragRaise, rb.AngularDrag, 4);
        m.selected = false;
        rig.Engine.Frames(1);
        Assert.Equal(gravity, rb.UseGravity);
        Assert.Equal(1f, rb.Drag);
        Assert.Equal(0.05f, rb.AngularDrag, 4);
        // The component's own gravity field keeps the body's initial setting, which is what
        // release restores.
        Assert.Equal(gravity, m.gravity);
    }

    [Fact]
    public void Highlight_WithIgnoreChildTransform_DetachesAndReattachesChildren()
    {
        using var rig = new GizmoRig();
        var o = Cube("Parent", Vector3.Zero);
        var child = new SceneObject("Kid");
        child.Transform.SetParent(o.Transform, false);
        var m = o.AddComponent<gizmoSelectable>();
        m.ignoreChildTransform = true;
        m.selected = true;
        rig.Engine.Frames(1);
        Assert.True(m.highlighted);
        // While highlighted with ignoreChildTransform, the child has no parent at all; ending the
        // highlight must find it again and put it back.
        Assert.Null(child.Transform.Parent);
        m.selected = false;
        rig.Engine.Frames(1);
        Assert.False(m.highlighted);
        Assert.Same(o.Transform, child.Transform.Parent);

        // With showHighlight off, selecting alone must not start the highlight.
        m.showHighlight = false;
        m.selected = true;
        rig.Engine.Frames(1);
        Assert.False(m.highlighted);
    }

    [Fact]
    public void Wires_RefreshOnlyWhenMovedAndHighlighted()
    {
        using var rig = new GizmoRig();
        var o = Cube("Parent", Vector3.Zero);
        var m = o.AddComponent<gizmoSelectable>();
        m.selected = true;
        rig.Engine.Frames(1); // highlight starts (wires made earlier are removed then)
        var wire = new SceneObject("Wire") { Tag = "Wire" };
        wire.Transform.SetParent(o.Transform, false);
        var h = wire.AddComponent<highlight>();
        var line = wire.AddComponent<LineRenderer>();
        (h.p1, h.p2, h.p3) = (0, 1, 2);
        // With the flag cleared the parent counts as unmoved, so the next frame must leave the
        // line without points.
        o.Transform.HasChanged = false;
        rig.Engine.Frames(1);
        Assert.Equal(0, line.PositionCount);
        o.Transform.Position = new Vector3(2, 0, 0);
        rig.Engine.Frames(1);
        Assert.Equal(3, line.PositionCount);
        var v = o.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        // p2 is 1, so line point 1 is mesh vertex 1 in world space: the vertex plus the parent's
        // move of (2, 0, 0).
        GizmoRig.AssertNear(v[1] + new Vector3(2, 0, 0), line.GetPosition(1));
        Assert.False(o.Transform.HasChanged);

        m.selected = false;
        rig.Engine.Frames(1);
        o.Transform.Position = Vector3.Zero;
        rig.Engine.Frames(1);
        Assert.True(o.Transform.HasChanged); // not cleared without the highlight
    }

    [Fact]
    public void Start_TagsUntaggedObjectsSelectable_AndTheFieldsRoundTrip()
    {
        using var rig = new GizmoRig();
        var o = Cube("T", Vector3.Zero);
        var m = o.AddComponent<gizmoSelectable>();
        // Start runs within this frame and writes the tag.
        rig.Engine.Frames(1);
        Assert.Equal("Selectable", o.Tag);
        m.selected = true; m.showHighlight = false; m.wireframeSize = 0.2f; m.gravity = true; m.ignoreChildTransform = true;
        m.highlightColor = new Color(0.1f, 0.2f, 0.3f, 1);
        var store = new SaveStore();
        m.Save(store);
        // No frame is stepped after Load, so the comparison sees the loaded values before Start or
        // an update could touch them.
        var back = new SceneObject("B").AddComponent<gizmoSelectable>();
        back.Load(store);
        Assert.Equal((true, false, 0.2f, true, true, m.highlightColor), (back.selected, back.showHighlight, back.wireframeSize, back.gravity, back.ignoreChildTransform, back.highlightColor));
    }

    // grid size, cell, end lines, coarse cell → fine line objects, coarse line objects
    [Theory]
    [InlineData(12f, 1f, true, 10f, 26, 4)]
    [InlineData(12f, 1f, false, 10f, 22, 0)]
    [InlineData(0.4f, 1f, true, 10f, 2, 2)]
    [InlineData(0.4f, 1f, false, 10f, 0, 0)]
    [InlineData(-12f, 1f, true, 10f, 0, 0)]
    [InlineData(12f, 0f, true, 10f, 0, 4)]
    [InlineData(12f, float.NaN, true, 0f, 0, 0)]
    public void Grid_LineCounts(float size, float cell, bool endLine, float outer, int fine, int coarse)
    {
        using var rig = new GizmoRig();
        var template = new SceneObject("Line");
        template.AddComponent<MeshFilter>().SharedMesh = GizmoMeshes.Line();
        template.AddComponent<MeshRenderer>();
        template.SetActive(false);
        var grid = new SceneObject("Grid").AddComponent<globalGrid2D>();
        (grid.gridSize, grid.cellSize, grid.endLine, grid.outterCellSize, grid.lineObj) = (size, cell, endLine, outer, template);
        grid.material = new Material(Shader.Find("Tarvex/Unlit")!, "Fine");
        grid.outterMaterial = new Material(Shader.Find("Tarvex/Unlit")!, "Coarse");
        rig.Engine.Frames(1);
        // Fine and coarse lines are children of the same grid, so the material name is what tells
        // them apart.
        var lines = grid.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name).ToArray();
        Assert.Equal(fine, lines.Count(n => n == "Fine"));
        Assert.Equal(coarse, lines.Count(n => n == "Coarse"));
        grid.regenerateGrid = true;
        rig.Engine.Frames(1);
        // Regenerating replaces the old lines: the first row must stay at 30 children, not reach
        // 60.
        Assert.Equal(fine + coarse, grid.Transform.ChildCount);
        Assert.False(grid.regenerateGrid);
    }

    [Fact]
    public void Grid_LinePlacementAndScale()
    {
        using var rig = new GizmoRig();
        var template = new SceneObject("Line");
        template.AddComponent<MeshFilter>().SharedMesh = GizmoMeshes.Line();
        template.SetActive(false);
        var grid = new SceneObject("Grid").AddComponent<globalGrid2D>();
        grid.lineObj = template;
        // Without coarse lines, children 0 and 1 are sure to be fine ones.
        grid.outterCell = false;
        rig.Engine.Frames(1);
        var first = grid.Transform.GetChild(0);
        Assert.Equal(new Vector3(-6, 0, -6), first.Position);
        GizmoRig.AssertNear(Vector3.UnitX, first.Forward);
        // Z carries the length, 12, since the template line runs one unit along its forward axis;
        // X and Y carry the thickness.
        Assert.Equal(new Vector3(0.06f, 0.06f, 12f), first.LocalScale);
        var second = grid.Transform.GetChild(1);
        GizmoRig.AssertNear(Vector3.UnitZ, second.Forward);
        // The far end of the template's unit line lands on the point it faces.
        GizmoRig.AssertNear(new Vector3(6, 0, -6), first.TransformPoint(new Vector3(0, 0, 1)));
    }
}
