using Tarvex.Engine;

namespace Tarvex;

/// <summary>Makes the object's renderer paintable; here only its on/off hookup.</summary>
public partial class TivPaintable : Behaviour
{
    /// <summary>True while the paintable hookup is on.</summary>
    public bool Activated { get; private set; } = true;

    public void Activate() => Activated = true;

    public void Deactivate() => Activated = false;
}
