using Tarvex.Engine;

namespace Tarvex;

// The hand-over of server operations: what the processing server is asked to do and with which objects. Until a
// connection to a server is made here, a request is kept as the last one, logged and reported as not sent; nothing is
// hidden, recorded or left busy.
public partial class FileTransferClient
{
    /// <summary>Set while a server operation runs; a second request is refused meanwhile.</summary>
    public static bool IsUnwrapping;

    /// <summary>Address of the processing server; empty (the default) means none, and nothing leaves the machine.</summary>
    public static string ServerAddress = "";

    /// <summary>The last request handed over: its action code and its objects in order.</summary>
    public (string Action, SceneObject[] Objects)? LastRequest { get; private set; }

    /// <summary>Objects that the result of the running request replaces.</summary>
    public readonly List<SceneObject> replaceObjects = new();

    /// <summary>Asks the server for <paramref name="action"/> on <paramref name="objects"/>, in their order.</summary>
    public Task BoolServerOP(string action, SceneObject[] objects) => Request(action, objects);

    /// <summary>Asks the server for <paramref name="action"/> on one object.</summary>
    public Task SingleServerOP(string action, SceneObject obj) => Request(action, [obj]);

    Task Request(string action, SceneObject[] objects)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(objects);
        if (IsUnwrapping)
        {
            AppMessages.showToast("Operation in Progress");
            return Task.CompletedTask;
        }
        LastRequest = (action, [.. objects]);
        AppMessages.myLog("Server request " + action + ": " + string.Join(", ", objects.Select(o => o?.Name ?? "none")) + " (not sent: no server connection)");
        AppMessages.showToast("Processing server not connected");
        return Task.CompletedTask;
    }

}
