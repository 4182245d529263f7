namespace Tarvex;

public partial class TextureSync
{
    /// <summary>While set, the overlay drawings of lights and mirror planes are not drawn.</summary>
    public static bool hidelights;

    public static void ResetShared() => hidelights = false;
}
