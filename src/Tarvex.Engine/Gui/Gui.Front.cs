namespace Tarvex.Engine;

public static partial class Gui
{
    /// <summary>The window a window function asked to bring to the front (0 = none yet); a host draws that window last
    /// so that it lies over the others, windows drawing in call order.</summary>
    public static int FrontWindow { get; private set; }

    public static void BringWindowToFront(int windowId) => FrontWindow = windowId;

    internal static void ResetFront() => FrontWindow = 0;
}
