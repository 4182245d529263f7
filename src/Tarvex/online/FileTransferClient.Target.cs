using Tarvex.Engine;

namespace Tarvex;

public partial class FileTransferClient
{
    /// <summary>The mesh the next processing-server upload sends; empty means the active object's mesh is copied then.</summary>
    public static Mesh? target;

    public static void ResetRecord() => target = null;
}
