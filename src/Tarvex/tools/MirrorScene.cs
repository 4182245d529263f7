using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Test scene "mirror": the editor with its start-up model, which a driver mirrors live on X at frame
/// <see cref="MirrorFrame"/> (the centre is the model's own position) and then moves <see cref="Shift"/> units right,
/// pulling the camera back so the model and its copy are both in view.
/// </summary>
public static class MirrorScene
{
    public const int MirrorFrame = 200;
    public const float Shift = 1.5f;

    public static void Build()
    {
        EditorScene.Build();
        new SceneObject("MirrorDriver").AddComponent<MirrorSceneDriver>();
    }
}

/// <summary>Selects the start-up model, presses Mirror, moves the model's root right.</summary>
public class MirrorSceneDriver : Behaviour
{
    int _frame;

    public override void Update()
    {
        if (++_frame != MirrorScene.MirrorFrame) return;
        if (PaintVerts.plane is not { } model || model.Transform.Parent is not { } root) return;
        if (model.GetComponent<statusholder>() is { } s) s.selected = true;
        SculptEngine.toggleX = true;
        SculptEngine.MirroRaCTIVATE();
        root.Position += new Vector3(MirrorScene.Shift, 0, 0);
        if (maxCamera.Instance is { } cam) cam.desiredDistance = cam.currentDistance * 2.5f;
    }
}
