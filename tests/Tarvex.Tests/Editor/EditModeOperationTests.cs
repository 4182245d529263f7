/*
 * Drives edit mode as a user would, with pointer taps on the model and clicks on the editor's
 * buttons, then inspects the resulting mesh. Each test opens the editor, clears the scene, places
 * a ball primitive and enters edit mode before picking faces by screen position. Tap is the base
 * of all input and Click aims it at a button's centre. Results are read from static state in
 * PaintVerts, namely the active object, the selected triangles and the held vertices, so the order
 * of clicks matters.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>Edit-mode operations in the whole editor scene on the headless backend, driven by scripted pointer input.</summary>
[Collection("Statics")]
public class EditModeOperationTests
{
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(3f);
        return f;
    }

    /// <summary>
    /// Frames run between the move, the press and the release so that the editor sees each as a
    /// separate event. The two frames at the end let the action it triggers take effect.
    /// </summary>
    static void Tap(ShellFixture f, Vector2 p)
    {
        f.Engine.Input.MoveTo(p);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
    }

    static void Click(ShellFixture f, UIElement e) => Tap(f, e.GetScreenRect().Center);

    /// <summary>
    /// Follows the active object, so after a detach it returns the new piece's mesh and no longer
    /// the ball's.
    /// </summary>
    static Mesh ActiveMesh() => PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>
    /// Compares each vertex stream, four UV channels, bone weights and the triangles of each
    /// submesh exactly and in order, so an undo that restores the shape but renumbers vertices
    /// fails.
    /// </summary>
    static void AssertSameMesh(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Vertices, actual.Vertices);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.Tangents, actual.Tangents);
        Assert.Equal(expected.Colors, actual.Colors);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(expected.GetUVSpan(ch).ToArray(), actual.GetUVSpan(ch).ToArray());
        Assert.Equal(expected.BoneWeights, actual.BoneWeights);
        Assert.Equal(expected.SubMeshCount, actual.SubMeshCount);
        for (int s = 0; s < expected.SubMeshCount; s++) Assert.Equal(expected.GetTriangles(s), actual.GetTriangles(s));
    }

    [Fact]
    public void TapThenExtrude_OnTheBall_AddsOneCapWithWalls_HoldsIt_AndUndoGivesTheMeshBack()
    {
        using var f = OpenEditor();
        Click(f, EditorScene.History!.NewScene);
        f.Seconds(1f);
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.PrimitiveButtons[0]); // Ball
        f.Seconds(1f);
        Click(f, EditorScene.Objects.Edit);
        f.Seconds(0.5f);
        var ball = PaintVerts.plane!;
        // A copy, so the state before the extrude can still be compared after the undo.
        var before = ActiveMesh().Copy();
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var centre = cam.WorldToScreenPoint(PaintVerts.GetBounds(ball).Center);
        Tap(f, new Vector2(centre.X, centre.Y));
        Assert.Single(PaintVerts.selectedtris);
        // An index into the mesh as it was before the extrude. It has to be read now, because the
        // selection moves to the new cap afterwards.
        int picked = PaintVerts.selectedtris[0];
        var bar = EditorScene.EditBar!;
        Assert.True(bar.Extrude.ActiveInHierarchy, "the face operations are not shown for a picked triangle");

        Click(f, bar.Operations[EditMode.ButtonAction.Extrude]);
        f.Engine.Frames(4);
        var mesh = ActiveMesh();
        // The ball's poles hold a vertex no triangle uses; the deletion after the extrude drops those too.
        int unused = before.VertexCount - before.Triangles.Distinct().Count();
        // Fifteen new vertices are three for the cap and four for each of three walls. The
        // triangle count gains six for the walls and one for the cap and loses the picked one, so
        // six in all.
        Assert.Equal(before.VertexCount + 15 - unused, mesh.VertexCount);
        Assert.Equal(before.TriangleCount + 6, mesh.TriangleCount);
        MeshValidator.AssertValid(mesh);
        Assert.Equal(ExtrudeMeshC.holder, PaintVerts.selectedtris);
        int cap = PaintVerts.selectedtris.Single();
        var tris = mesh.Triangles;
        int[] corners = [tris[3 * cap], tris[3 * cap + 1], tris[3 * cap + 2]];
        Assert.Equal(corners, PaintVerts.holdv.Take(3));
        var v = mesh.Vertices;
        // The rest are the wall tops at the corners' positions.
        Assert.Equal(9, PaintVerts.holdv.Count);
        Assert.All(PaintVerts.holdv.Skip(3), i => Assert.Contains(corners, c => v[c] == v[i]));
        // New vertices come after the surviving old ones, so the lowest index they can have is the
        // old count less the dropped ones.
        Assert.All(PaintVerts.holdv, i => Assert.True(i >= before.VertexCount - unused));
        // The picked triangle left the surface.
        var bt = before.Triangles;
        // Matched by corner position as a set, since the operation renumbers vertices and may
        // change corner order.
        var pickedCorners = new[] { bt[3 * picked], bt[3 * picked + 1], bt[3 * picked + 2] }.Select(i => before.Vertices[i]).ToHashSet();
        for (int t = 0; t < mesh.TriangleCount; t++)
            Assert.False(new[] { v[tris[3 * t]], v[tris[3 * t + 1]], v[tris[3 * t + 2]] }.ToHashSet().SetEquals(pickedCorners), "the picked triangle is still there");

        Click(f, EditorScene.History.Undo);
        f.Engine.Frames(2);
        Assert.Same(ball, PaintVerts.plane);
        AssertSameMesh(before, ActiveMesh());
    }

    [Fact]
    public void SubdivideDeleteAndDetach_FromTheButtons()
    {
        using var f = OpenEditor();
        Click(f, EditorScene.History!.NewScene);
        f.Seconds(1f);
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.PrimitiveButtons[0]);
        f.Seconds(1f);
        Click(f, EditorScene.Objects.Edit);
        f.Seconds(0.5f);
        var ball = PaintVerts.plane!;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var c = cam.WorldToScreenPoint(PaintVerts.GetBounds(ball).Center);
        var bar = EditorScene.EditBar!;

        int tris = ActiveMesh().TriangleCount;
        Tap(f, new Vector2(c.X, c.Y));
        Click(f, bar.Operations[EditMode.ButtonAction.TriSubdivide]);
        // One triangle becomes four, a net gain of three.
        Assert.Equal(tris + 3, ActiveMesh().TriangleCount);
        Assert.Empty(PaintVerts.selectedtris);

        tris = ActiveMesh().TriangleCount;
        // The selection was just emptied, so this tap must leave exactly one triangle picked. The
        // offset keeps it away from the centre that was subdivided.
        Tap(f, new Vector2(c.X + 30, c.Y + 20));
        Assert.Single(PaintVerts.selectedtris);
        Click(f, bar.Operations[EditMode.ButtonAction.DeleteTriangle]);
        Assert.Equal(tris - 1, ActiveMesh().TriangleCount);
        MeshValidator.AssertValid(ActiveMesh());

        Tap(f, new Vector2(c.X - 30, c.Y - 20));
        Assert.Single(PaintVerts.selectedtris);
        Click(f, bar.Operations[EditMode.ButtonAction.Detach]);
        f.Engine.Frames(2);
        // Detaching makes the extracted piece the active object, so the count below is that of the
        // piece: the single picked triangle.
        Assert.Equal("Extracted_Object", PaintVerts.plane!.Name);
        Assert.Equal("ParentMesh", PaintVerts.plane.Transform.Parent!.SceneObject.Name);
        Assert.Equal(1, ActiveMesh().TriangleCount);
        Assert.Empty(PaintVerts.selectedtris);
    }
}
