using Tarvex.Engine;

namespace Tarvex;

/// <summary>A control point of a curve tube (a child of the tube object); the gizmo moves the selected ones.</summary>
public class SplinePoint : Behaviour
{
    public bool selected;
}
