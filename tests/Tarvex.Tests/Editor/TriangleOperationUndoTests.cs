/*
 * Checks that one Undo reverts a triangle operation that made a new object. The test notes the
 * active mesh objects and the model's triangle count, runs the operation on a set selection, finds
 * the one object that was added, then clicks Undo and compares with the notes.
 */
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>Undo of the edit bar's triangle operations that make a new object, through the real editor scene.</summary>
[Collection("Statics")]
public class TriangleOperationUndoTests
{
    [Theory]
    [InlineData(EditorScene.TriangleOperation.Split)]
    [InlineData(EditorScene.TriangleOperation.Cut)]
    [InlineData(EditorScene.TriangleOperation.Copy)]
    [InlineData(EditorScene.TriangleOperation.SubMeshes)]
    public void Undo_TakesTheNewObjectAway_AndRestoresTheMesh(EditorScene.TriangleOperation op)
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var model = PaintVerts.plane!;
        var mesh = model.GetComponent<MeshFilter>()!.SharedMesh!;
        // Kept as a number, because the mesh object itself could be changed in place by the
        // operation.
        int triangles = mesh.TriangleCount;
        var before = SceneObject.FindObjectsOfType<MeshFilter>().Where(m => m.SceneObject.ActiveInHierarchy).Select(m => m.SceneObject).ToHashSet();
        PaintVerts.selectedtris.Clear();
        // Replaces whatever was selected with the entries 0 to 39.
        PaintVerts.selectedtris.AddRange(Enumerable.Range(0, 40));

        EditorScene.RunTriangleOperation(op);
        f.Engine.Frames(2);
        var added = SceneObject.FindObjectsOfType<MeshFilter>().Where(m => m.SceneObject.ActiveInHierarchy && !before.Contains(m.SceneObject)).ToList();
        Assert.Single(added);

        Click(f, EditorScene.History!.Undo);
        f.Seconds(0.5f);
        // Undo is expected to deactivate the object, so the reference taken before it is still
        // used here.
        Assert.False(added[0].SceneObject.ActiveInHierarchy, "the new object is still shown after Undo");
        Assert.True(model.ActiveInHierarchy);
        Assert.Equal(triangles, model.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount);
    }

    static void Click(ShellFixture f, UIElement e)
    {
        f.Engine.Input.MoveTo(e.GetScreenRect().Center);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
    }
}
