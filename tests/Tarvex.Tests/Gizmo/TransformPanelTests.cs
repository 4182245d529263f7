/*
 * Drives the gizmo panel's input fields as a user would and checks what reaches the scene. Each
 * test creates a Panel, which builds a model with a selected part and an unselected sibling, makes
 * the part active and runs one frame before a field is read. Type then focuses a field, replaces
 * its text and presses a key, with frames in between. Afterwards the test reads transforms, world
 * vertices and the number of registered history steps. The editor keeps its state in static
 * fields, so the tests share one collection and dispose their Panel.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Gizmo;

[Collection("Statics")]
public class TransformPanelTests
{
    public enum Field { PosX, RotY, ScaleX, ScaleY }

    sealed class Panel : IDisposable
    {
        public readonly GizmoRig Rig = new();
        public readonly SceneObject Root, Part;
        public Panel()
        {
            EditorScene.BuildGizmoPanels();
            (Root, Part) = GizmoRig.Model("A", new Vector3(1, 0, 0));
            GizmoRig.Part(Root, "Sibling", new Vector3(2, 0, 0), selected: false);
            // Set before the frame below, so that frame already runs with Part as the active
            // object.
            PaintVerts.plane = Part;
            Rig.Engine.Frames(1);
        }

        public InputField Get(Field f)
        {
            var ui = EditorScene.Gizmo!;
            // Indexes are axes, 0 for X and 1 for Y. ScaleY takes the default arm, so a new Field
            // member would read Scale[1] until it gets an arm of its own.
            return f switch { Field.PosX => ui.Position[0], Field.RotY => ui.Rotation[1], Field.ScaleX => ui.Scale[0], _ => ui.Scale[1] };
        }

        /// <summary>Focuses the field, types <paramref name="text"/> over it and ends with Enter (or Escape).</summary>
        public void Type(InputField field, string? text, bool escape = false)
        {
            field.ActivateInputField();
            Rig.Engine.Frames(1);
            // Null confirms the field without editing it, while an empty string really clears the
            // text.
            if (text != null) field.Text = text;
            var key = escape ? KeyCode.Escape : KeyCode.Return;
            Rig.Input.KeyDown(key);
            Rig.Engine.Frames(1);
            Rig.Input.KeyUp(key);
            Rig.Engine.Frames(1);
            // Ends the edit if the key left the field focused, so the next call starts from an
            // unfocused one.
            if (field.IsFocused) field.DeactivateInputField();
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Measured on world vertices, so a scale counts whether it sits in a transform or is baked
    /// into the mesh.
    /// </summary>
    static float Width(SceneObject o) { var w = GizmoRig.World(o); return w.Max(v => v.X) - w.Min(v => v.X); }

    /// <summary>
    /// Zero is finite yet must be refused, while -1 is accepted. The null row confirms PosX with
    /// its text unchanged, which must not count as an edit.
    /// </summary>
    [Theory]
    [InlineData(Field.ScaleX, "2", true)]
    [InlineData(Field.ScaleX, "", false)]
    [InlineData(Field.ScaleX, "abc", false)]
    [InlineData(Field.ScaleX, "NaN", false)]
    [InlineData(Field.ScaleX, "Infinity", false)]
    [InlineData(Field.ScaleY, "0", false)]
    [InlineData(Field.ScaleY, "-1", true)]
    [InlineData(Field.PosX, null, false)]
    [InlineData(Field.RotY, "30", true)]
    public void TypedValue_AppliesOnlyWhenItIsAFiniteChange(Field field, string? text, bool applies)
    {
        using var p = new Panel();
        var before = GizmoRig.World(p.Part);
        var pose = (p.Part.Transform.Position, p.Part.Transform.Rotation);
        p.Type(p.Get(field), text);
        Assert.Equal(applies ? 1 : 0, DeleteObject.RegisteredSteps);
        // Scale edits must land on the part and never on the root, or the sibling would be resized
        // too.
        Assert.Equal(Vector3.One, p.Root.Transform.LocalScale);
        if (!applies)
        {
            GizmoRig.AssertNear(before, GizmoRig.World(p.Part));
            Assert.Equal(pose, (p.Part.Transform.Position, p.Part.Transform.Rotation));
            return;
        }
        Assert.True(gizmoScript.controlTrigger);
        Assert.True(ColliderFreeRaycastTest.forcequery);
        if (field == Field.ScaleX) Assert.Equal(2f, Width(p.Part), 4);
        if (field == Field.RotY) Assert.Equal(30f, p.Part.Transform.EulerAngles.Y, 3);
        // A scale of -1 keeps the height, so the highest point is still at Y 0.5, and negated that
        // gives -0.5.
        if (field == Field.ScaleY) { var w = GizmoRig.World(p.Part); Assert.Equal(-0.5f, w.Max(v => v.Y) * -1, 4); }
    }

    [Fact]
    public void Escape_AfterTyping_ChangesNothing()
    {
        using var p = new Panel();
        p.Type(p.Get(Field.ScaleX), "3", escape: true);
        // The field held "3" when Escape went down, so a width of 1 and the text "1" show that the
        // entry was dropped and the display restored.
        Assert.Equal(1f, Width(p.Part), 4);
        Assert.Equal(0, DeleteObject.RegisteredSteps);
        Assert.Equal("1", p.Get(Field.ScaleX).Text);
    }

    [Fact]
    public void ScaleOfAPartWithItsOwnScale_FieldShowsOne_TypedTwoDoublesTheWidth()
    {
        using var p = new Panel();
        p.Part.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        p.Rig.Engine.Frames(1);
        // The field shows a factor on the current size, not LocalScale, so it reads 1 for a part
        // scaled by 1.5. Typing 2 then gives a width of 1.5 * 2 = 3.
        Assert.Equal("1", p.Get(Field.ScaleX).Text);
        p.Type(p.Get(Field.ScaleX), "2");
        Assert.Equal(3f, Width(p.Part), 4);
        Assert.True(SculptEngine.modifiedgizmo); // set after the bake
    }

    [Fact]
    public void Position_MovesOnlyThePart_WithOneSceneStep()
    {
        using var p = new Panel();
        var sibling = SceneObject.Find("Sibling")!;
        p.Type(p.Get(Field.PosX), "4");
        // The typed 4 becomes the part's Position itself, not an offset from the root at X 1.
        Assert.Equal(4f, p.Part.Transform.Position.X, 5);
        Assert.Equal(new Vector3(1, 0, 0), p.Root.Transform.Position);
        Assert.Equal(new Vector3(2, 0, 0), sibling.Transform.Position);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
    }

    [Theory]
    [InlineData(Field.PosX, "4", false)]
    [InlineData(Field.PosX, "4", true)]
    [InlineData(Field.RotY, "30", false)]
    public void Undo_PutsTheEditedPartBack_RedoMovesItAgain(Field field, string text, bool localMove)
    {
        using var p = new Panel();
        // A static switch, which the finally block turns off again even when an assertion throws.
        gizmoScript.localmove = localMove;
        try
        {
            var sibling = SceneObject.Find("Sibling")!;
            var before = (p.Part.Transform.Position, p.Part.Transform.Rotation);
            p.Type(p.Get(field), text);
            var after = (p.Part.Transform.Position, p.Part.Transform.Rotation);
            // Without a real change here, the undo and redo checks below would prove nothing.
            Assert.NotEqual(before, after);

            DeleteObject.UndoSceneObjects();
            Assert.Equal(before.Position, p.Part.Transform.Position);
            Assert.True(Quaternion.Dot(before.Rotation, p.Part.Transform.Rotation) > 0.99999f);
            Assert.Equal(new Vector3(1, 0, 0), p.Root.Transform.Position);
            Assert.Equal(new Vector3(2, 0, 0), sibling.Transform.Position);
            // The pattern also fails on null, so undo has to leave the part with a mesh that
            // exists and is not disposed.
            Assert.True(p.Part.GetComponent<MeshFilter>()!.SharedMesh is { IsDisposed: false });

            DeleteObject.RedoSceneObjects();
            Assert.Equal(after.Position, p.Part.Transform.Position);
            Assert.True(Quaternion.Dot(after.Rotation, p.Part.Transform.Rotation) > 0.99999f);
            Assert.True(p.Part.GetComponent<MeshFilter>()!.SharedMesh is { IsDisposed: false });
        }
        finally { gizmoScript.localmove = false; }
    }

    [Fact]
    public void SelectedTubePoint_IsMovedAndTheTubeFlagged()
    {
        using var p = new Panel();
        var tube = new SceneObject("Tube");
        var point = new SceneObject("Point");
        point.Transform.SetParent(tube.Transform, false);
        // The selected point takes the edit even though PaintVerts.plane still holds Part.
        point.AddComponent<SplinePoint>().selected = true;
        TubeMaker.curveTube = tube;
        p.Rig.Engine.Frames(1);
        p.Type(p.Get(Field.PosX), "2.5");
        Assert.Equal(2.5f, point.Transform.Position.X, 5);
        Assert.True(TubeMaker.modified);
        // Cleared by hand so that the unparsable entry below has to leave it false.
        TubeMaker.modified = false;
        p.Type(p.Get(Field.PosX), "abc");
        Assert.False(TubeMaker.modified);
    }

    [Fact]
    public void Name_RenamesTheTarget()
    {
        using var p = new Panel();
        p.Type(EditorScene.Gizmo!.Name, "Body");
        // The active part gets the new name, not its root "A".
        Assert.Equal("Body", p.Part.Name);
    }
}
