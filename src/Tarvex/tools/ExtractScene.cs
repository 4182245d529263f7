using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Test scene "extract": the editor with its start-up model, whose upper half (vertices above the model's centre) a
/// driver masks at frame <see cref="MaskFrame"/>, extracts at once and lifts by <see cref="Lift"/> units, then pulls the
/// camera back so the lifted cap and the whole model are in view.
/// </summary>
public static class ExtractScene
{
    public const int MaskFrame = 200;
    public const float Lift = 1.5f;

    public static void Build()
    {
        EditorScene.Build();
        new SceneObject("ExtractDriver").AddComponent<ExtractSceneDriver>();
    }
}

/// <summary>Masks the active model's upper half, runs Extract and lifts the new root.</summary>
public class ExtractSceneDriver : Behaviour
{
    int _frame;

    public override void Update()
    {
        if (++_frame != ExtractScene.MaskFrame) return;
        if (PaintVerts.plane is not { } model || model.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var v = mesh.Vertices;
        var centre = mesh.Bounds.Center;
        var mask = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++) mask[i] = new Vector2(v[i].Y > centre.Y ? 0 : 1, 1);
        mesh.Uv4 = mask;
        SculptEngine.ExtractBrushed();
        if (PaintVerts.plane is { } cap && cap != model && cap.Transform.Parent is { } root)
            root.Position += new Vector3(0, ExtractScene.Lift, 0);
        if (maxCamera.Instance is { } cam) cam.desiredDistance = cam.currentDistance * 2f;
    }
}
