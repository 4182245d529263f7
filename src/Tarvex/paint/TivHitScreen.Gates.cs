namespace Tarvex;

public partial class TivHitScreen
{
    /// <summary>Texture-mode gate of pointer painting; the mode controller's late step copies the paint mode into it.</summary>
    public static bool Texture_mode;
    /// <summary>Lock of painting under matcap shading.</summary>
    public static bool MatCapLock;
    /// <summary>While set, pointer painting does not start.</summary>
    public static bool BlockPaint;

    public static void ResetStatics() { Texture_mode = MatCapLock = BlockPaint = false; ResetGates(); }
}
