using System.Numerics;
using Tarvex.Engine;

namespace HoselineExamples;

/// <summary>Turns its object about its up axis, optionally bobbing, and keeps the camera below it on a focus point.</summary>
public class CameraMan : Behaviour
{
    public float speed = 4f;
    public Vector3 focusPoint = Vector3.Zero;
    public bool hover;
    public float hoverRange = 0.5f;
    Camera? _cam;

    public override void Awake() => _cam = SceneObject.GetComponentInChildren<Camera>();

    public override void LateUpdate()
    {
        Transform.Rotate(Vector3.UnitY, speed * Time.DeltaTime);
        if (hover) Transform.Position = new Vector3(0, hoverRange * MathF.Sin(0.5f * Time.TimeSinceStart), 0);
        _cam?.Transform.LookAt(focusPoint);
    }
}
