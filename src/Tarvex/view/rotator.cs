using Tarvex.Engine;

namespace Tarvex;

/// <summary>Turntable: turns its object 1 degree a frame about its own vertical axis (frame-rate dependent).</summary>
public class rotator : Behaviour
{
    public override void Update() => Transform.Rotate(System.Numerics.Vector3.UnitY, 1f, Space.Self);
}
