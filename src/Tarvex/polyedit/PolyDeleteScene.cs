using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Test scene "polydelete": the poly cube (side 1) at the origin seen face-on from <see cref="Distance"/> units, in edit
/// mode. At frame <see cref="PressFrame"/> the driver picks the face under the window's centre as a tap would and presses
/// Delete; the cube is then open at the front and, with back faces culled, the background shows through.
/// </summary>
public static class PolyDeleteScene
{
    public const int PressFrame = 6;
    public const float Distance = 4f;

    public static void Build()
    {
        EditTestStage.CameraAndLight(Distance);
        var part = EditTestStage.AddModel("PolyCube", PolyShapeGenerator.CreateShape(PolyShapeType.Cube, EditTestStage.Grey("Cube", 0.6f, 0.2f)));
        var button = new SceneObject("DeleteButton").AddComponent<EditMode>();
        button.ButtonClickAction = EditMode.ButtonAction.DeleteTriangle;
        var driver = new SceneObject("PolyDeleteDriver").AddComponent<PolyDeleteDriver>();
        driver.model = part;
        driver.button = button;
    }
}

/// <summary>Picks the face under the window's centre, then presses Delete.</summary>
public class PolyDeleteDriver : Behaviour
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
        if (++_frame != PolyDeleteScene.PressFrame || model == null || button == null) return;
        var pm = model.GetComponent<PolyMesh>()!;
        var mesh = model.GetComponent<MeshFilter>()!.SharedMesh!;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return;
        var face = PolyFacePicker.PickFace(cam, new Vector2(cam.PixelRect.X + cam.PixelRect.Width / 2f, cam.PixelRect.Y + cam.PixelRect.Height / 2f), pm);
        if (face == null) { AppMessages.myLog("polydelete: no face under the centre"); return; }
        PaintVerts.SelectFaces(face, mesh, pm);
        button.ButtonPress();
    }
}
