/*
 * Runs the outliner's commands (delete, hide, freeze, attach, detach, locks) by calling
 * Generator's methods or pressing row buttons from code, with no pointer input. Each test builds
 * models with Model and Part, sets flags on the statusholder of their objects, runs a command,
 * then checks layers, tags, parents and the row text that rig.Describe returns. The rig comes
 * first in each test because its constructor resets the editor's statics and creates the
 * controllers. The active object, the move mode and the step counter are static, so a test sets or
 * reads them after the rig stands.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Outliner.OutlinerRig;

namespace Tarvex.Tests.Outliner;

/// <summary>
/// xUnit runs the classes of one collection one after another. The outliner tests share static
/// editor state, so running them in parallel would let one class change another's values mid-test.
/// </summary>
[Collection("Statics")]
public class OutlinerCommandTests
{
    /// <summary>
    /// Looks the child up by its present index on each call, so an object that a command may move
    /// to another parent has to be held in a variable first.
    /// </summary>
    static SceneObject Child(SceneObject root, int i = 0) => root.Transform.GetChild(i).SceneObject;

    /// <summary>
    /// With localmove false the whole model goes, so A takes B with it and the other model's row
    /// remains. With localmove true A goes alone and B's row stays.
    /// </summary>
    [Theory]
    [InlineData(false, "Other", "")]
    [InlineData(true, "Other", "B")]
    public void Delete_TakesTheModelOrTheObject_IntoTheRecycleBin(bool localmove, string keptRow, string keptOther)
    {
        using var rig = new OutlinerRig();
        var m = Model("M", "A", "B");
        Model("O", "Other");
        St(Child(m)).selected = true;
        gizmoScript.localmove = localmove;
        // Taken before the command because the test checks growth by one, not an absolute count.
        int steps = DeleteObject.RegisteredSteps;
        rig.List.DeleteSelectedData();
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        // A is out of the scene in both cases. The root's own flag on the next line tells which
        // object was switched off: the root when localmove is false, A itself when it is true.
        Assert.False(Child(m).ActiveInHierarchy);
        Assert.Equal(localmove, m.ActiveSelf);
        Assert.False(m.IsDestroyed);
        var rows = rig.Describe();
        // These are substring checks on the joined row text. No other label here contains a
        // capital B, so finding one means B's row still stands.
        Assert.Contains(keptRow, rows);
        Assert.Equal(keptOther != "", rows.Contains("B"));
    }

    [Fact]
    public void Delete_TwoObjectsOfOneModel_AndANestedOne_TakeTheirTopmostRootOnce()
    {
        using var rig = new OutlinerRig();
        var m = Model("M", "A", "B");
        St(Child(m)).selected = St(Child(m, 1)).selected = true;
        var n = Model("N", "Host");
        // Nested lies two levels under the root N, so the command has to climb past Host to find
        // what to delete.
        var nested = Part(Child(n), "Nested");
        St(nested).selected = true;
        rig.List.DeleteSelectedData();
        Assert.False(m.ActiveSelf);
        Assert.False(n.ActiveSelf);
        // Host keeps its own active flag: the root was switched off, and Host merely disappears
        // with it.
        Assert.True(Child(n).ActiveSelf);
        // Three selected objects give two roots, since A and B both lead to M. Handling M twice
        // would log 3.
        Assert.True(Log.Contains("Deleted 2"));
        Assert.Equal("", rig.Describe());
        // Undo brings both models and their rows back.
        DeleteObject.UndoSceneObjects();
        // A model takes one top-level row however many parts it has, so the two models make 2
        // rows.
        rig.List.RefreshList();
        Assert.Equal(2, rig.Rows.Count);
    }

    [Fact]
    public void Delete_WithNothingSelected_StillRecordsAStepAndRebuilds()
    {
        using var rig = new OutlinerRig();
        Model("M", "A");
        int steps = DeleteObject.RegisteredSteps;
        rig.List.DeleteSelectedData();
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        // RefreshList was not called here, so the row for A can only come from the rebuild inside
        // the delete command.
        Assert.Equal("A", rig.Describe());
    }

    [Fact]
    public void Hide_HideOthers_ShowAll_AndToggleHide()
    {
        using var rig = new OutlinerRig();
        var a = Child(Model("RA", "A"));
        var b = Child(Model("RB", "B"));
        var f = Child(Model("RF", "F"));
        St(a).selected = true;
        St(f).frozen = true;
        // Layers in this test: 13 is where Part creates objects, 12 is hidden, 11 is shown again
        // and 2 is frozen.
        f.Layer = 2;
        rig.List.hideAll();
        Assert.Equal(12, a.Layer);
        Assert.False(St(a).selected);
        Assert.Equal(13, b.Layer);

        St(b).selected = true;
        rig.List.hideNotSelectedAll();
        Assert.True(St(b).selected);
        Assert.Equal(13, b.Layer);
        // Hiding the others also moves the frozen object off layer 2, but its frozen flag
        // survives, and the checks after showing expect layer 2 back.
        Assert.Equal(12, f.Layer);

        rig.List.ToggleHide(false);
        Assert.Equal(11, a.Layer);
        Assert.Equal(11, b.Layer);
        // A frozen object stays on the frozen layer, so it stays locked.
        Assert.Equal(2, f.Layer);
        Assert.True(St(f).frozen);
        rig.List.ToggleHide(true);
        // hideAll deselected a, while b is still selected from the step above; a is hidden again
        // and b stays shown.
        Assert.Equal(12, a.Layer);
        Assert.Equal(11, b.Layer);
    }

    [Fact]
    public void MarkThenFreeze_TogglesMarkedRowsOnly_AndReTagsTheRoot()
    {
        using var rig = new OutlinerRig();
        var a = Child(Model("RA", "A"));
        var b = Child(Model("RB", "B"));
        var m = Model("RM", "M0", "M1");
        St(a).selected = true;
        St(Child(m)).selected = true;
        // Marks are kept on the rows' UIReference, apart from the objects' own selected flag, so
        // the rows must exist before marking.
        rig.List.RefreshList();
        // Only rows that stand open are marked: the model's row unfolds first.
        ((Button)rig.Row("M0parent").Find("header/expand")!).Press();
        rig.List.SelectALLAttachObjects();
        Assert.Equal(UIReference.Cyan, ColourOf(rig.Row("A")));
        Assert.Equal(UIReference.White, ColourOf(rig.Row("B")));
        // Nested leaf rows are single rows too; the parent row is never marked.
        Assert.True(Item(rig.Row("M0")).GetComponent<UIReference>()!.selected);
        Assert.False(Item(rig.Row("M0parent")).GetComponent<UIReference>()!.selected);
        rig.List.FreezeSelectedData();
        Assert.True(St(a).frozen);
        Assert.Equal(2, a.Layer);
        Assert.True(St(Child(m)).frozen);
        Assert.False(St(Child(m, 1)).frozen);
        Assert.False(St(b).frozen);
        // The model's row carries a star because its first child, M0, is frozen; inside the braces
        // M1 has none, as it was not marked.
        Assert.Equal("A*;B;M0parent*{M0*,M1}", rig.Describe());

        // Marked again and frozen again: unfrozen, layer 0, the root tagged "Parent".
        a.Transform.Parent!.SceneObject.Tag = "freeze";
        rig.List.SelectALLAttachObjects();
        // Marks A's row directly, so the second freeze reaches it whether or not the call above
        // marked it.
        foreach (var r in rig.Content.FindWithTagInTree("childObject"))
            if (r.GetComponent<UIReference>()!.go_holder == a) r.GetComponent<UIReference>()!.selected = true;
        rig.List.FreezeSelectedData();
        Assert.False(St(a).frozen);
        Assert.Equal(0, a.Layer);
        Assert.Equal("Parent", a.Transform.Parent!.SceneObject.Tag);
    }

    [Fact]
    public void UnfreezeAll_UnfreezesFrozenObjectsOnly_HiddenOnesStayHidden()
    {
        using var rig = new OutlinerRig();
        var fr = Model("RF", "F", "H");
        fr.Tag = "freeze";
        var f = Child(fr);
        St(f).frozen = true;
        f.Layer = 2;
        var h = Child(fr, 1);
        h.Layer = 12;
        // This root keeps the tag "Parent", so the test also shows that objects are unfrozen under
        // roots not tagged "freeze".
        var g = Child(Model("RG", "G"));
        St(g).frozen = true;
        g.Layer = 2;
        rig.List.UnfreezeAllobjects();
        Assert.Equal("Parent", fr.Tag);
        Assert.Equal((0, false), (f.Layer, St(f).frozen));
        Assert.Equal((0, false), (g.Layer, St(g).frozen));
        // H has layer 12 but no frozen flag. Moving it to 0 with the others would make a hidden
        // object visible.
        Assert.Equal(12, h.Layer);
        Assert.DoesNotContain("*", rig.Describe());
    }

    [Fact]
    public void Locks_OnRootAndInnerRows_UnfreezeWhatTheyShow()
    {
        using var rig = new OutlinerRig();
        // Root-level parent row: its lock shows for the frozen first child and unfreezes the model's objects.
        var m = Model("RM", "M0", "M1");
        St(Child(m)).frozen = true; Child(m).Layer = 2;
        Child(m, 1).Layer = 12;
        // Inner row: its lock shows because the node's first child is frozen, and unfreezes the node's children.
        var n = Model("RN");
        // Y sits under X, while S is X's sibling under the same root. That separates what X's lock
        // reaches from the rest of the model.
        var x = Part(n, "X");
        var y = Part(x, "Y");
        St(y).frozen = true; y.Layer = 2;
        var sibling = Part(n, "S");
        St(sibling).frozen = true; sibling.Layer = 2;
        rig.List.RefreshList();
        var rootLock = (Button)rig.Row("M0parent").Find("header/Lock")!;
        rootLock.Press();
        Assert.Equal((0, false), (Child(m).Layer, St(Child(m)).frozen));
        Assert.Equal(12, Child(m, 1).Layer);
        Assert.False(rootLock.ActiveSelf);
        // The nested row's lock goes out together with the parent row's, without a call to
        // RefreshList.
        Assert.False(rig.Row("M0").Find("Lock")!.ActiveSelf);

        var innerLock = (Button)rig.Row("X").Find("header/Lock")!;
        Assert.True(innerLock.ActiveSelf);
        innerLock.Press();
        Assert.False(St(y).frozen);
        Assert.True(St(sibling).frozen);
        // A leaf row keeps its lock directly under the row; a row with a body keeps it in the
        // header, hence the two paths.
        var leafLock = (Button)rig.Row("S").Find("Lock")!;
        leafLock.Press();
        Assert.Equal((0, false), (sibling.Layer, St(sibling).frozen));
    }

    [Fact]
    public void Attach_NestsUnderTheActiveObject_SkippingItAndItsAncestors()
    {
        using var rig = new OutlinerRig();
        var a = Child(Model("RA", "A"));
        var host = Child(Model("RH", "Host"));
        var below = Part(host, "Below");
        var c = Child(Model("RC", "C"));
        c.Transform.Position = new Vector3(2, 1, 0);
        // Puts Below at (-1,0,0), away from C's root. If attaching kept C's local position, C
        // would land at (1,1,0) instead of staying at (2,1,0).
        host.Transform.Position = new Vector3(-1, 0, 0);
        foreach (var o in new[] { a, host, below, c }) St(o).selected = true;
        PaintVerts.plane = below;
        rig.List.AttachObjects();
        Assert.Same(below.Transform, a.Transform.Parent);
        Assert.Same(below.Transform, c.Transform.Parent);
        Assert.Equal(new Vector3(2, 1, 0), c.Transform.Position);
        // Host is selected too, but it is Below's parent; nesting it under Below would close a
        // loop in the hierarchy.
        Assert.Same(host.Transform, below.Transform.Parent);
        // The roots RA and RC have no objects left and give no rows, so a single top-level row
        // remains.
        Assert.Equal("Hostparent{Host{Below{A,C}}}", rig.Describe());

        // Without an active object nothing moves.
        PaintVerts.plane = null;
        var d = Child(Model("RD", "D"));
        St(d).selected = true;
        rig.List.AttachObjects();
        Assert.Equal("RD", d.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void Detach_GivesEachSelectedObjectItsOwnRoot_KeepingWorldPoses_AfterAStep()
    {
        using var rig = new OutlinerRig();
        var m = Model("M", "A", "B");
        m.Transform.Position = new Vector3(1, 2, 3);
        var a = Child(m);
        a.Transform.LocalPosition = new Vector3(1, 0, 0);
        a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var world = a.Transform.LocalToWorldMatrix;
        St(a).selected = true;
        int steps = DeleteObject.RegisteredSteps;
        rig.List.DetachObjects();
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        var root = a.Transform.Parent!.SceneObject;
        Assert.NotSame(m, root);
        Assert.Equal("Parent", root.Tag);
        // The model's (1,2,3) plus A's local (1,0,0) gives (2,2,3): the new root is placed at the
        // object's world position.
        Assert.Equal(new Vector3(2, 2, 3), root.Transform.Position);
        Assert.True(Matrix4x4Near(world, a.Transform.LocalToWorldMatrix));
        Assert.Equal("B;A", rig.Describe());
    }

    /// <summary>
    /// Compares the 16 cells with a small tolerance, because a pose recomputed under a new parent
    /// can differ in the last float digits.
    /// </summary>
    static bool Matrix4x4Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) if (MathF.Abs(a[i, j] - b[i, j]) > 1e-4f) return false;
        return true;
    }
}
