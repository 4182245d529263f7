using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Test scene "editextrude": the primitive picker's box (side 1) at the origin seen face-on from 3 units, in edit mode.
/// At frame <see cref="PressFrame"/> the driver selects the top face's two triangles and presses the Extrude button;
/// once the extrude has finished it moves the held vertices by (0, 0.5, 0) with the object's held-vertex kernel, so the
/// box grows a block on top.
/// </summary>
public static class EditExtrudeScene
{
    public const int PressFrame = 5, MoveFrame = 12;
    public const float Distance = 4f, Lift = 0.5f;

    public static void Build()
    {
        EditTestStage.CameraAndLight(Distance);
        var part = EditTestStage.AddBox(EditTestStage.Grey("Box", 0.6f, 0.2f));
        var button = new SceneObject("ExtrudeButton").AddComponent<EditMode>();
        button.ButtonClickAction = EditMode.ButtonAction.Extrude;
        var driver = new SceneObject("EditExtrudeDriver").AddComponent<EditExtrudeDriver>();
        driver.model = part;
        driver.button = button;
    }
}

/// <summary>Selects the box's top face, presses Extrude, then pulls the held vertices up.</summary>
public class EditExtrudeDriver : Behaviour
{
    public SceneObject? model;
    public EditMode? button;
    int _frame;

    public override void Start()
    {
        EditTestStage.EnterEditMode(model);
        MainGui.triangleplus = true;
    }

    public override void Update()
    {
        ++_frame;
        if (model == null || button == null) return;
        if (_frame == EditExtrudeScene.PressFrame)
        {
            PaintVerts.selectedtris.Clear();
            PaintVerts.selectedtris.AddRange([4, 5]);
            button.ButtonPress();
        }
        else if (_frame == EditExtrudeScene.MoveFrame && !EditMode.ExtrudeRunning)
        {
            var mesh = model.GetComponent<MeshFilter>()!.SharedMesh!;
            model.GetComponent<statusholder>()!.HeavyComputeMoveV(mesh.Vertices, PaintVerts.holdv, new Vector3(0, EditExtrudeScene.Lift, 0));
        }
    }
}
