using Tarvex.Engine;

namespace Tarvex;

/// <summary>The processing-server client: its upload limit and the hand-over of requests.</summary>
public partial class FileTransferClient : Behaviour
{
    /// <summary>Largest vertex count of a mesh sent to the processing server; default 50,000.</summary>
    public static float MaxuploadVerts = 50000f;

    public static void ResetStatics()
    {
        MaxuploadVerts = 50000f;
        IsUnwrapping = false;
        ServerAddress = "";
    }
}
