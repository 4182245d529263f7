using System.Numerics;

namespace Tarvex.Engine;

public static partial class Gui
{
    /// <summary>Screen position (GUI coordinates, top-left origin) of the current group's local point <paramref name="local"/>.</summary>
    public static Vector2 LocalToGuiPoint(Vector2 local) => Vector2.Transform(local + _offset, Matrix);
}
