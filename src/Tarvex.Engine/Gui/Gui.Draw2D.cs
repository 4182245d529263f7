namespace Tarvex.Engine;

public static partial class Gui
{
    /// <summary>The 2D drawer of the running GUI-event step; null outside it.</summary>
    public static IDraw2D? Draw2D => _draw;

    /// <summary>A rectangle of the current window, area or group in absolute GUI coordinates (after the matrix), for drawing with <see cref="Draw2D"/>.</summary>
    public static Rect ToScreenRect(Rect local) => ToScreen(local);
}
