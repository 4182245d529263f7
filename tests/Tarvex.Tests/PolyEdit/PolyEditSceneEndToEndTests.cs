using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.PolyEdit;

/// <summary>Poly editing through the real editor scene, headless, by scripted pointer: the poly cube of the primitive
/// picker, edit mode, a tap on the face facing the camera, Extrude, then Undo back to the cube as it was.</summary>
[Collection("Statics")]
public class PolyEditSceneEndToEndTests
{
    static void Click(ShellFixture f, UIElement e) => f.Click(e);

    [Fact]
    public void PolyCube_TapFace_Extrude_ThenUndo_GivesTheCubeBack()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        Click(f, EditorScene.Objects!.PickerOpen);
        var picker = EditorScene.Objects!.Tile("PolyCube");
        Click(f, picker);
        f.Seconds(1f);
        Click(f, EditorScene.Objects!.Edit);
        Assert.True(SelectionManager.edit_mode && MainGui.triangleplus);
        var obj = PaintVerts.plane!;
        var pm = obj.GetComponent<PolyMesh>();
        Assert.NotNull(pm);
        Assert.Equal(6, pm.Faces.Count);
        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        var verticesBefore = mesh.Vertices;
        var trianglesBefore = mesh.Triangles;
        var facesBefore = pm.Faces.Select(x => x.Indexes.ToArray()).ToList();

        // A tap on the face under the cube's centre, seen from the editor's camera.
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var s = cam.WorldToScreenPoint(obj.Transform.Position);
        var tap = new Vector2(s.X + 0.37f, s.Y + 0.61f);
        var expected = PolyFacePicker.PickFace(cam, tap, pm);
        Assert.NotNull(expected);
        f.Engine.Input.MoveTo(tap); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        f.Engine.Input.Release(0); f.Engine.Frames(2);
        Assert.Same(obj, PaintVerts.plane);
        Assert.Equal([expected], pm.SelectedFaces);

        EditorScene.EditBar!.OperationModes[EditMode.ButtonAction.Extrude].ButtonPress();
        Assert.Equal("Extruded", AppMessages.staticmyToast?.Text);
        Assert.Equal(10, pm.Faces.Count);
        Assert.Equal(4, PaintVerts.holdv.Select(i => obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[i]).Distinct().Count());
        f.Engine.Frames(3);

        Click(f, EditorScene.History!.Undo);
        var active = PaintVerts.plane!;
        var pmAfter = active.GetComponent<PolyMesh>()!;
        var meshAfter = active.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(verticesBefore, meshAfter.Vertices);
        Assert.Equal(trianglesBefore, meshAfter.Triangles);
        Assert.Equal(facesBefore, pmAfter.Faces.Select(x => x.Indexes.ToArray()).ToList());
    }

    /// <summary>The cut tool on the poly cube: a line dragged across the face facing the camera, then Cut now, splits that
    /// face in two along the line; Undo gives the cube back.</summary>
    [Fact]
    public void PolyCube_CutLineAcrossTheFace_CutNow_SplitsIt_ThenUndo()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.Tile("PolyCube"));
        f.Seconds(1f);
        Click(f, EditorScene.Objects!.Edit);
        var obj = PaintVerts.plane!;
        var pm = obj.GetComponent<PolyMesh>()!;
        var verticesBefore = obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        var facesBefore = pm.Faces.Select(x => x.Indexes.ToArray()).ToList();
        var bar = EditorScene.EditBar!;
        Click(f, bar.Toggles[EditMode.ToggleAction.CuttingTool]);
        Assert.True(MainGui.edgecut);

        // From left of the face to right of it, a little slanted, through the middle.
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var s = cam.WorldToScreenPoint(obj.Transform.Position);
        var left = cam.WorldToScreenPoint(obj.Transform.Position + new Vector3(-0.5f, 0, 0));
        float half = s.X - left.X;
        Assert.True(half > 20, "the cube is too small on the screen");
        var from = new Vector2(s.X - 0.8f * half, s.Y - 0.2f * half);
        var to = new Vector2(s.X + 0.8f * half, s.Y + 0.2f * half);
        f.Engine.Input.MoveTo(from); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        for (int k = 1; k <= 8; k++) { f.Engine.Input.MoveTo(Vector2.Lerp(from, to, k / 8f)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0); f.Engine.Frames(2);
        Assert.Equal(2, EditMode.m_CutPath.Count);
        Assert.NotNull(EditMode.m_TargetFace);

        var cutNow = bar.Operations[EditMode.ButtonAction.CutMeshNow];
        Assert.True(cutNow.ActiveInHierarchy, "Cut now is not shown with a cut line drawn");
        Click(f, cutNow);
        Assert.Equal("Cut Poly Completed", AppMessages.staticmyToast?.Text);
        var pmCut = PaintVerts.plane!.GetComponent<PolyMesh>()!;
        Assert.Equal(7, pmCut.Faces.Count);
        var cutMesh = PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(cutMesh.VertexCount > verticesBefore.Length, $"{cutMesh.VertexCount} vertices after the cut");
        // The two new faces are held (their outlines show the new edge) and the model statistics count the new corners.
        Assert.NotEmpty(PaintVerts.holdv);
        Assert.Contains($"{cutMesh.VertexCount} vertices", PaintVerts.modelInfo);
        f.Engine.Frames(3);

        Click(f, EditorScene.History!.Undo);
        var active = PaintVerts.plane!;
        Assert.Equal(verticesBefore, active.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
        Assert.Equal(facesBefore, active.GetComponent<PolyMesh>()!.Faces.Select(x => x.Indexes.ToArray()).ToList());
    }

    /// <summary>A held vertex dragged by hand follows the pointer with its coincident twins (the surface follows), the
    /// vertices that are not held stay; Undo puts it back.</summary>
    [Fact]
    public void HeldVertex_DraggedByHand_FollowsThePointer_ThenUndo()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        // The start-up sphere (round the cube) out of the way.
        foreach (var r in SceneObject.FindAllWithTag("Parent").ToArray()) r.SetActive(false);
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.Tile("PolyCube"));
        f.Seconds(1f);
        Click(f, EditorScene.Objects!.Edit);
        Click(f, EditorScene.EditBar!.Toggles[EditMode.ToggleAction.Verts]);
        Assert.True(MainGui.verticesplus);
        f.Seconds(3f);
        var obj = PaintVerts.plane!;
        var before = obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        // The corner nearest the camera, tapped a little inside the face so that the tap meets the cube.
        var world = before.Select(v => obj.Transform.TransformPoint(v)).ToArray();
        int corner = Enumerable.Range(0, world.Length).MinBy(k => cam.WorldToScreenPoint(world[k]).Z);
        var s = cam.WorldToScreenPoint(world[corner]);
        var centre = cam.WorldToScreenPoint(obj.Transform.Position);
        var at = new Vector2(s.X, s.Y) + Vector2.Normalize(new Vector2(centre.X - s.X, centre.Y - s.Y)) * 4f;
        f.Engine.Input.MoveTo(at); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        f.Engine.Input.Release(0); f.Engine.Frames(2);
        Assert.Contains(corner, PaintVerts.holdv);
        var twins = Enumerable.Range(0, before.Length).Where(k => before[k] == before[corner]).ToArray();
        Assert.True(twins.Length >= 2);

        var to = at + new Vector2(60, 30);
        var camBefore = cam.Transform.Position;
        f.Engine.Input.MoveTo(at); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        for (int k = 1; k <= 6; k++) { f.Engine.Input.MoveTo(Vector2.Lerp(at, to, k / 6f)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0); f.Engine.Frames(3);
        // Compared by position: a release may renumber the vertices (the poly mesh is rebuilt).
        var after = PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        Assert.True(Vector3.Distance(camBefore, cam.Transform.Position) < 1e-4f, "the view moved");
        var target = new Vector2(s.X, s.Y) + (to - at);
        var near = after.Where(v =>
        {
            var q = cam.WorldToScreenPoint(obj.Transform.TransformPoint(v));
            return Vector2.Distance(new Vector2(q.X, q.Y), target) < 3f;
        }).ToArray();
        Assert.True(near.Length == twins.Length, $"{near.Length} vertices under the pointer's end {target}, {twins.Length} held twins");
        Assert.DoesNotContain(before[corner], after);
        var kept = before.Where(v => v != before[corner]).OrderBy(v => (v.X, v.Y, v.Z)).ToArray();
        Assert.Equal(kept, after.Where(v => !near.Contains(v)).OrderBy(v => (v.X, v.Y, v.Z)).ToArray());

        Click(f, EditorScene.History!.Undo);
        Assert.Equal(before, PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
    }
}
