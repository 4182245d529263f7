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
}
