namespace Tarvex;

public partial class SculptEngine
{
    /// <summary>The brush indicator shows the negative push direction.</summary>
    public static bool brushIndicatorNegDir;

    public static void ResetRecord() => brushIndicatorNegDir = false;
}
