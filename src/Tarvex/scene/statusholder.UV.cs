namespace Tarvex;

public partial class statusholder
{
    /// <summary>The object's UVs are ready for texture painting.</summary>
    public bool UVReady;
}
