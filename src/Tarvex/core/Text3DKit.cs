namespace Tarvex;

/// <summary>Settings of the 3D-text generator that the shell changes.</summary>
public static class Text3DKit
{
    /// <summary>Index of the default font in the generator's font list; default 0.</summary>
    public static int DefaultFontIndex;

    public static void ResetStatics() => DefaultFontIndex = 0;
}
