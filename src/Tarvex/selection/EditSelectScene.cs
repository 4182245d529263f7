using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Test scenes "editselect-verts" and "editselect-faces": the primitive picker's box (a 24-vertex cube of side 1) at
/// the origin seen face-on from 3 units, in edit mode. At frame <see cref="PickFrame"/> the driver picks the vertex
/// nearest the front top-right corner, or selects the triangles of a rectangle over the whole view; the selection
/// overlays draw the result. "editselect-allverts" is the vertex scene with the checks' path without jobs, whose vertex
/// overlay marks every vertex with a small black wire sphere.
/// </summary>
public static class EditSelectScene
{
    public const int PickFrame = 5;
    public const float Distance = 3f;

    public static void BuildVerts() => Build(false);
    public static void BuildFaces() => Build(true);
    public static void BuildAllVerts() => Build(false, useJob: false);

    static void Build(bool faces, bool useJob = true)
    {
        EditTestStage.CameraAndLight(Distance);
        var part = EditTestStage.AddBox(EditTestStage.Grey("Box", 0.5f));
        new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        var box = new SceneObject("SelectionBox").AddComponent<SelectionBox>();
        box.useJob = useJob;
        var driver = new SceneObject("EditSelectDriver").AddComponent<EditSelectDriver>();
        driver.model = part;
        driver.box = box;
        driver.faces = faces;
    }
}

/// <summary>Enters edit mode on the box and makes the scene's one pick.</summary>
public class EditSelectDriver : Behaviour
{
    public SceneObject? model;
    public SelectionBox? box;
    public bool faces;
    int _frame;

    public override void Start()
    {
        EditTestStage.EnterEditMode(model);
        MainGui.triangleplus = faces;
        MainGui.verticesplus = !faces;
    }

    public override void Update()
    {
        if (++_frame != EditSelectScene.PickFrame || model == null || box == null || PaintVerts.Instance is not { } pv) return;
        var mesh = model.GetComponent<MeshFilter>()!.SharedMesh!;
        if (!faces) { pv.SelectVertices(new Vector3(0.45f, 0.45f, -0.45f), mesh); return; }
        var size = UIRoot.ScreenSize;
        box.b = new Bounds(new Vector3(size.X / 2f, size.Y / 2f, 0), new Vector3(size.X, size.Y, 0));
        box.CheckTriObject();
    }
}
