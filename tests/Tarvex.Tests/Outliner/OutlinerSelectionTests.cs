/*
 * Checks how outliner rows follow the selection: the colour of a row's label, what a tap does to
 * the selection under the mode switches, and what the highlight calls select. The row tests build
 * models in an OutlinerRig, call RefreshList so that rig.Row can find the rows, change the
 * selected flag or the layer, and then run frames or tap. The active object (PaintVerts.plane) and
 * the mode switches are static, so a test sets the switches it depends on before its tap. Label
 * colours are read back after a frame, because that is when the colouring catches up.
 */
using Tarvex.Engine;
using static Tarvex.Tests.Outliner.OutlinerRig;

namespace Tarvex.Tests.Outliner;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that because they
/// write static fields such as PaintVerts.plane, which another class could otherwise change in the
/// middle of a test.
/// </summary>
[Collection("Statics")]
public class OutlinerSelectionTests
{
    // selected, layer → label colour of the frame's colouring
    [Theory]
    [InlineData(true, 11, "yellow")]
    [InlineData(false, 11, "white")]
    [InlineData(true, 13, "white")]
    [InlineData(true, 12, "red")]
    [InlineData(false, 12, "red")]
    [InlineData(true, 2, "white")]
    public void RowLabel_FollowsSelectionAndLayer(bool selected, int layer, string colour)
    {
        // Yellow needs both the selected flag and layer 11. Layer 12 gives red with or without the
        // selection, and a selected object on layer 13 or 2 stays white.
        using var rig = new OutlinerRig();
        var a = Model("R", "A").Transform.GetChild(0).SceneObject;
        rig.List.RefreshList();
        rig.Engine.Frames(1);
        // Both values change after the row has already been through a frame, so the asserted
        // colour has to come from the next frame and not from the building of the row.
        St(a).selected = selected;
        a.Layer = layer;
        rig.Engine.Frames(1);
        var expected = colour switch { "yellow" => UIReference.Yellow, "red" => UIReference.Red, _ => UIReference.White };
        Assert.Equal(expected, ColourOf(rig.Row("A")));
        // The per-frame form gives the same colour.
        var row = rig.Row("A");
        // Flag and layer are unchanged since the frame, so calling Colour by hand with released
        // false must end in the same colour.
        Item(row).GetComponent<UIReference>()!.Colour(Item(row), released: false);
        Assert.Equal(expected, ColourOf(row));
    }

    /// <summary>
    /// The yellow lasts one frame: the frame that sees the release looks at the children of X, and
    /// the next one colours X by its own state again, which is unselected and so white.
    /// </summary>
    [Fact]
    public void Release_YellowsARowWhoseObjectHasASelectedChildOffTheFrozenLayer_ForThatFrame()
    {
        using var rig = new OutlinerRig();
        var r = Model("R");
        var x = Part(r, "X");
        var y = Part(x, "Y");
        Part(x, "Z");
        rig.List.RefreshList();
        rig.Engine.Frames(1);
        // Rows of a folded body are inactive and not coloured: the model's row unfolds first.
        ((Button)rig.Row("Xparent").Find("header/expand")!).Press();
        rig.Engine.Frames(1);
        St(y).selected = true;
        // Layer 13 is not the frozen layer 2, so Y counts as a selected child here, although a
        // selected object on layer 13 has a white label itself.
        y.Layer = 13;
        var inner = rig.Row("X");
        Assert.Equal(UIReference.White, ColourOf(inner));
        rig.Engine.Input.Tap(0);
        rig.Engine.Frames(1);
        Assert.Equal(UIReference.Yellow, ColourOf(inner));
        rig.Engine.Frames(1);
        Assert.Equal(UIReference.White, ColourOf(inner));
        // A selected child on the frozen layer does not count.
        y.Layer = 2;
        rig.Engine.Input.Tap(0);
        rig.Engine.Frames(1);
        Assert.Equal(UIReference.White, ColourOf(inner));
    }

    [Fact]
    public void Colouring_SkipsEditorTilesAndDestroyedObjects()
    {
        using var rig = new OutlinerRig();
        var a = Model("R", "A").Transform.GetChild(0).SceneObject;
        rig.List.RefreshList();
        rig.Engine.Frames(1);
        var label = Item(rig.Row("A")).Find<Label>("Label Text")!;
        // Cyan is none of the colours the row colouring gives in these tests, so a write to the
        // label would show in the assertion.
        label.Color = UIReference.Cyan;
        SceneObject.DestroyImmediate(a);
        rig.Engine.Input.Tap(0);
        // Two frames cover both forms of the colouring: the first sees the release, the second is
        // a plain frame.
        rig.Engine.Frames(2);
        Assert.Equal(UIReference.Cyan, label.Color);
        var tile = new Button("Tile");
        var tileLabel = tile.Add(new Label("Label Text", ""));
        tileLabel.Color = UIReference.Cyan;
        var b = Model("RB", "B").Transform.GetChild(0).SceneObject;
        // Selected on layer 11 would turn an ordinary row yellow, as in the first test, so a label
        // that stays cyan shows that the editor flag keeps the tile out.
        St(b).selected = true;
        b.Layer = 11;
        tile.AddComponent(new UIReference { go_holder = b, editor = true });
        rig.Canvas.Add(tile);
        rig.Engine.Input.Tap(0);
        rig.Engine.Frames(2);
        Assert.Equal(UIReference.Cyan, tileLabel.Color);
    }

    // switches on → multiple selection toggled, default selection, framing, rename
    [Theory]
    [InlineData("", false, true, false, false)]
    [InlineData("delete", true, false, false, false)]
    [InlineData("attach", true, false, false, false)]
    [InlineData("freeze", true, false, false, false)]
    [InlineData("detach", false, true, false, false)]
    [InlineData("locate", false, true, true, false)]
    [InlineData("rename", false, true, false, true)]
    [InlineData("delete locate", true, false, true, false)]
    public void SingleRowTap_FollowsTheModeSwitches(string switches, bool toggled, bool selectedAlone, bool framed, bool renamed)
    {
        using var rig = new OutlinerRig();
        var field = rig.Canvas.Add(new InputField("NameObject"));
        Generator.NameObject = field;
        var other = Model("R1", "Other").Transform.GetChild(0).SceneObject;
        var a = Model("R2", "A").Transform.GetChild(0).SceneObject;
        St(other).selected = true;
        rig.List.RefreshList();
        // The case string is searched for each word, so "delete locate" raises two switches at
        // once and the empty string none. Delete then decides the kind of selection, and locate
        // adds the framing without changing it.
        MainGui.deleteobject = switches.Contains("delete");
        MainGui.attachobject = switches.Contains("attach");
        MainGui.freezeobject = switches.Contains("freeze");
        MainGui.detachobject = switches.Contains("detach");
        MainGui.Locateobject = switches.Contains("locate");
        MainGui.renameobject = switches.Contains("rename");
        // Both flags start at the opposite of what the tap may write: framing turns viewwireframe
        // off, and a default selection turns controlTrigger on.
        MainGui.viewwireframe = true;
        gizmoScript.controlTrigger = false;
        Tap(rig.Row("A"));
        Assert.True(St(a).selected);
        Assert.Same(a, PaintVerts.plane);
        // A multiple-selection tap keeps the other selection; the default one clears it.
        Assert.Equal(toggled, St(other).selected);
        Assert.Equal(selectedAlone, MainGui.defaultlist);
        Assert.Equal(selectedAlone, gizmoScript.controlTrigger);
        Assert.Equal(!framed, MainGui.viewwireframe);
        Assert.Equal(renamed, field.Text == "A");
        // A rename gives the field both the name and, through its UIReference, the object. In the
        // other cases the component may be missing, which ?. turns into null and the comparison
        // into false.
        Assert.Equal(renamed, field.GetComponent<UIReference>()?.go_holder == a);
        // A second multiple-selection tap takes the object out again.
        if (toggled)
        {
            Tap(rig.Row("A"));
            Assert.False(St(a).selected);
        }
    }

    /// <summary>
    /// Detach mode is where the two kinds of row differ: a tap on a model's row selects its object
    /// alone, while FlatChildTap adds A and keeps B. With detach off again, the same call selects A
    /// alone and clears B.
    /// </summary>
    [Fact]
    public void FlatChildTap_TogglesInDetachModeToo_AndLeavesTheDefaultFlag()
    {
        using var rig = new OutlinerRig();
        var a = Model("R", "A").Transform.GetChild(0).SceneObject;
        var b = Model("R2", "B").Transform.GetChild(0).SceneObject;
        St(b).selected = true;
        var row = new Button("Flat");
        row.AddComponent(new UIReference { go_holder = a });
        rig.Canvas.Add(row);
        MainGui.defaultlist = false;
        MainGui.detachobject = true;
        rig.List.FlatChildTap(row);
        Assert.True(St(a).selected && St(b).selected);
        Assert.False(MainGui.defaultlist);
        MainGui.detachobject = false;
        rig.List.FlatChildTap(row);
        Assert.True(St(a).selected);
        Assert.False(St(b).selected);
    }

    [Fact]
    public void Highlight_TakesTheFirstStateDepthFirst_AndHighlightSelectHonoursFrozenObjects()
    {
        using var rig = new OutlinerRig();
        var r = Model("R");
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(r.Transform, false);
        var first = Part(holder, "first");
        var second = Part(holder, "second");
        // The holder is given no state here, so Highlight goes down to its children and selects
        // the first one it meets, while the active object becomes the holder itself.
        Generator.Highlight(holder);
        Assert.True(St(first).selected);
        Assert.False(St(second).selected);
        Assert.Same(holder, PaintVerts.plane);

        var frozen = Model("RF", "F", "G").Transform.GetChild(0).SceneObject;
        frozen.Layer = 2;
        rig.List.RefreshList();
        gizmoScript.controlTrigger = false;
        // The trigger and the time start at values the call has to replace; -1 cannot pass the
        // check for zero or more.
        SelectionManager.highlighttime = -1;
        Generator.HighlightSelect(frozen, Item(rig.Row("Fparent")).GetComponent<UIReference>());
        // The frozen layer stops both the selection of the object and the change of active object,
        // but the earlier selection is still cleared and the trigger and the time are still set.
        Assert.False(St(frozen).selected);
        Assert.False(St(first).selected);
        Assert.Same(holder, PaintVerts.plane);
        Assert.True(gizmoScript.controlTrigger);
        Assert.True(SelectionManager.highlighttime >= 0);
    }

    [Fact]
    public void Highlight2_LeavesTheColoursAsTheyWere_AndATapOnADestroyedObjectChangesNothing()
    {
        using var rig = new OutlinerRig();
        var a = Model("R", "A").Transform.GetChild(0).SceneObject;
        var mesh = a.GetComponent<MeshFilter>()!.SharedMesh!;
        // One entry per vertex with three different channel values, so that a tint or a swapped
        // channel would show in the comparison.
        var colours = Enumerable.Repeat(new Color(0.2f, 0.3f, 0.4f, 1), mesh.VertexCount).ToArray();
        mesh.SetColors(colours);
        Generator.Highlight2(a);
        Assert.Equal(colours, mesh.Colors);

        var b = Model("RB", "B").Transform.GetChild(0).SceneObject;
        rig.List.RefreshList();
        St(a).selected = true;
        PaintVerts.plane = a;
        // The row is fetched before its object is destroyed and then tapped without a refresh or a
        // frame in between, so it still refers to the destroyed object.
        var row = rig.Row("B");
        SceneObject.DestroyImmediate(b);
        Tap(row);
        Assert.True(St(a).selected);
        Assert.Same(a, PaintVerts.plane);
    }
}
