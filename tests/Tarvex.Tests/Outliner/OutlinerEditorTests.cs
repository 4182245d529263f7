/*
 * Tests the outliner inside the built editor scene, where panel, buttons, selection and undo
 * history act together. EditorScene.Build has to run first, because Ui reads a static that the
 * helpers expect to be set. Click turns an element's screen rectangle into a pointer tap, and Add
 * uses it to create a primitive through the picker. The long test is one continuous session: each
 * step starts from the selection, rows and parents that the step before left. The other test
 * covers the picker's tiles.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Outliner;

/// <summary>The outliner through the real editor scene, driven by scripted pointer input on the test clock.</summary>
[Collection("Statics")]
public class OutlinerEditorTests
{
    /// <summary>
    /// The frame after the move puts the pointer over the element before the press. Releasing one
    /// frame later keeps this a tap, far below the hold that starts a drag, and the last two frames
    /// let the click take effect.
    /// </summary>
    static void Click(ShellFixture f, UIElement e)
    {
        f.Engine.Input.MoveTo(e.GetScreenRect().Center);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
    }

    static EditorScene.OutlinerUI Ui => EditorScene.Outliner!;

    /// <summary>
    /// Lists the top-level rows and leaves out those being destroyed, which would upset the counts
    /// just after a rebuild.
    /// </summary>
    static List<UIElement> Rows() => Ui.List.scrollContent!.Children.Where(OutlinerRig.Live).ToList();

    /// <summary>
    /// Searches nested rows as well and compares the whole label, so "Ball" does not match
    /// "Ballparent". First throws when there is no such row.
    /// </summary>
    static UIElement Row(string label) => AllRows(Ui.List.scrollContent!).First(r => OutlinerRig.LabelOf(r) == label);

    /// <summary>
    /// Returns a row before the rows in its body. Leaf rows have no body, which ends the recursion.
    /// </summary>
    static IEnumerable<UIElement> AllRows(UIElement container)
    {
        foreach (var r in container.Children.Where(OutlinerRig.Live))
        {
            yield return r;
            if (r.Find("body") is { } body) foreach (var n in AllRows(body)) yield return n;
        }
    }

    static void Add(ShellFixture f, int tile)
    {
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.PrimitiveButtons[tile]);
        f.Seconds(1f);
    }

    [Fact]
    public void PickTapDeleteUndoHideFreezeAttachAndDrag()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        Assert.Same(Ui.List, SelectionManager.Instance!.gn);
        Click(f, Ui.Open);
        Assert.True(Ui.Panel.Open);
        // The scene opens with one model of its own; two added primitives later bring the count to
        // 3.
        Assert.Single(Rows());
        Assert.Equal("( 1 )", Ui.Total.Text);

        // Tiles 0 and 17: a Ball and a PolyCube; the outliner comes up with three rows.
        Add(f, 0);
        Add(f, 17);
        Assert.True(Ui.Panel.Open);
        Assert.Equal(3, Rows().Count);
        Assert.Equal("( 3 )", Ui.Total.Text);
        Assert.True(Rows().Count == 3, string.Join(";", Rows().Select(OutlinerRig.Describe)) + " roots " + string.Join(",", SceneObject.FindAllWithTag("Parent").Select(r => r.Name + ":" + r.Transform.ChildCount)));
        // The test keeps the scene objects, not the rows: objects outlast a rebuild of the list,
        // so rows are looked up by label when needed.
        var ball = OutlinerRig.Held(Row("Ball"))!;
        var cube = OutlinerRig.Held(Row("PolyCube"))!;
        var sphere = OutlinerRig.Held(Rows()[0])!;

        // A tap selects Ball alone: its label turns yellow.
        Click(f, OutlinerRig.Item(Row("Ball")));
        f.Engine.Frames(2);
        Assert.Same(ball, PaintVerts.plane);
        Assert.True(OutlinerRig.St(ball).selected);
        Assert.Equal(UIReference.Yellow, OutlinerRig.ColourOf(Row("Ball")));

        // Delete mode: two taps mark two models; Delete takes both; one Undo brings them and their rows back.
        Click(f, Ui.Delete);
        Assert.True(MainGui.deleteobject);
        // Ball is still selected from the earlier tap. In delete mode a tap adds to the selection,
        // so one more tap gives both.
        Click(f, OutlinerRig.Item(Row("PolyCube")));
        Assert.True(OutlinerRig.St(ball).selected && OutlinerRig.St(cube).selected);
        Click(f, Ui.DeleteSelected);
        Assert.False(ball.ActiveInHierarchy || cube.ActiveInHierarchy);
        Assert.Single(Rows());
        Click(f, Ui.Delete);
        Click(f, EditorScene.History!.Undo);
        f.Seconds(0.5f);
        Assert.True(ball.ActiveInHierarchy && cube.ActiveInHierarchy);
        Assert.Equal(3, Rows().Count);

        // Hide: the selected labels turn red and the models vanish; Show all brings them back.
        Click(f, OutlinerRig.Item(Row("Ball")));
        Click(f, Ui.Hide);
        f.Engine.Frames(2);
        Assert.Equal(12, ball.Layer);
        Assert.Equal(UIReference.Red, OutlinerRig.ColourOf(Row("Ball")));
        Click(f, Ui.ShowAll);
        f.Engine.Frames(3);
        // Checks just that the object has left layer 12, the hidden one, not which visible layer
        // it returns to.
        Assert.NotEqual(12, ball.Layer);

        // Mark selected and Freeze: the lock shows; the lock unfreezes.
        Click(f, OutlinerRig.Item(Row("Ball")));
        Click(f, Ui.MarkSelected);
        Assert.Equal(UIReference.Cyan, OutlinerRig.ColourOf(Row("Ball")));
        Click(f, Ui.FreezeMarked);
        f.Engine.Frames(2);
        Assert.True(OutlinerRig.St(ball).frozen);
        var lockIcon = Row("Ball").Find("Lock")!;
        Assert.True(lockIcon.ActiveInHierarchy);
        Click(f, lockIcon);
        f.Engine.Frames(2);
        Assert.False(OutlinerRig.St(ball).frozen);
        Assert.False(lockIcon.ActiveSelf);

        // Attach: PolyCube nests under the active Ball as a foldable inner row.
        Click(f, Ui.Attach);
        Click(f, OutlinerRig.Item(Row("Ball")));
        Click(f, OutlinerRig.Item(Row("PolyCube")));
        // Attaching nests under the active object. Setting it here makes Ball the target whichever
        // row was tapped last.
        PaintVerts.plane = ball;
        Click(f, Ui.AttachSelected);
        Click(f, Ui.Attach);
        Assert.Same(ball.Transform, cube.Transform.Parent);
        Assert.Equal(2, Rows().Count);
        Assert.Equal("Ballparent{Ball{PolyCube}}", OutlinerRig.Describe(Rows()[1]));

        // A held row dragged onto another row's header nests its object there; that row unfolds.
        var sphereRow = Rows()[0];
        var item = OutlinerRig.Item(sphereRow);
        f.Engine.Input.MoveTo(item.GetScreenRect().Center);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        // Eight frames are about 0.13 s at 60 frames a second, enough for the hold to become a
        // drag.
        f.Engine.Frames(8);
        var target = Rows()[1].Find("header")!.GetScreenRect().Center + new Vector2(40, 0);
        for (int i = 1; i <= 6; i++)
        {
            // Six steps give factors from 1/6 to 1, so the pointer crosses the list gradually and
            // ends on the target.
            f.Engine.Input.MoveTo(Vector2.Lerp(item.GetScreenRect().Center, target, i / 6f));
            f.Engine.Frames(1);
        }
        Assert.NotNull(DragAndDropItem.icon);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
        // The drop is on the model's row, but the object goes under Ball, the model's first child.
        Assert.Same(ball.Transform, sphere.Transform.Parent);
        // The dragged row has left the top level, so the target's index has shifted; it is taken
        // from the end instead.
        Assert.True(Rows()[^1].Find("body")!.ActiveSelf);
    }

    [Fact]
    public void Picker_Tiles16And17AddABasicAndABuilderPrimitive_AndEmptyPreviewsGiveNoTiles()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(2f);
        var objects = EditorScene.Objects!;
        // The indices run from 0 to 17, so tiles 16 and 17 used below are the last two.
        Assert.Equal(18, objects.PrimitiveButtons.Count);
        // The previews were rendered at start-up: each tile shows its own picture.
        Assert.All(objects.PrimitiveButtons, b => Assert.NotNull(b.GetElement<RawImage>()!.Texture));

        Add(f, 16);
        // A newly added primitive becomes the active object, which gives the test a way to get
        // hold of it.
        var basic = PaintVerts.plane!;
        // Copies carry "(Clone)" in their names, so it is stripped before comparing.
        Assert.Equal("Wide plane", basic.Transform.Parent!.SceneObject.Name.Replace("(Clone)", "").Trim());
        // The pbmesh flag tells the two kinds apart: false for tile 16 and true for tile 17.
        Assert.False(OutlinerRig.St(basic).pbmesh);
        Assert.True(Ui.Panel.Open);
        Assert.False(SelectionManager.forceRefreshList);
        Assert.Contains(Rows(), r => OutlinerRig.Held(r) == basic);

        Add(f, 17);
        var builder = PaintVerts.plane!;
        Assert.NotSame(basic, builder);
        Assert.True(OutlinerRig.St(builder).pbmesh);
        Assert.Contains(Rows(), r => OutlinerRig.Held(r) == builder);

        var mg = MainGui.Instance!;
        var previews = mg.newprimpreview;
        mg.newprimpreview = [];
        // Builds the tiles again from newprimpreview, so an empty array leaves no buttons. The
        // saved array is put back at the end because MainGui is reached through a static instance.
        objects.Picker.RefreshBaseObjList();
        f.Engine.Frames(1);
        Assert.Empty(objects.PrimitiveButtons);
        mg.newprimpreview = previews;
    }
}
