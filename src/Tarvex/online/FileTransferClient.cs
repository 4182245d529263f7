using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The processing-server client: sends meshes as OBJ text to the processing server (HTTP upload), names the operation
/// on a TCP connection, waits for the status on a pool task, downloads the result and makes it an editable object.
/// One instance lives in the editor scene. Every flag, scene and UI change runs on the main thread.
/// </summary>
public partial class FileTransferClient : Behaviour
{
    public const int RequestPortValue = 43594, PacketPortValue = 3004;

    /// <summary>Set while a request is out; a second request is refused meanwhile.</summary>
    public static bool IsUnwrapping;
    /// <summary>Largest vertex total sent; default 50,000.</summary>
    public static float MaxuploadVerts = 50000f;
    /// <summary>Restarted before the upload, read at the end of the import.</summary>
    public static Stopwatch MainSW = new();
    /// <summary>Changes of the client's state seen off the main thread (none is expected; tests read it).</summary>
    public static int OffMainThreadChanges;

    // Scene values.
    public HostType hostType = HostType.Local;
    public Button? bttn1, bttn2;
    public UIElement? ProcessIndicator;
    public Texture2D? unwrapptex;

    // Set by the component.
    public string host = "";
    public int Fileport = RequestPortValue;
    public string fileDirectory = "";
    public string UniquefileName = "";
    public string fileName = "";
    public string actionIndicator = "";
    /// <summary>The request connection; none while closed.</summary>
    public TcpLink? FileclientSocket;
    /// <summary>Source objects of the current multi-object or given-object request, hidden after the import.</summary>
    public readonly List<SceneObject> toBeDeleted = new();

    /// <summary>The last request started past the busy check: its action code and its objects in order.</summary>
    public (string Action, SceneObject[] Objects)? LastRequest { get; private set; }

    // Each request and each forced end gets a new number; an outcome of an older one is dropped.
    int _request;
    // The running request's code: a refused request rewrites actionIndicator, never this.
    string _runningAction = "";

    public static void ResetStatics()
    {
        MaxuploadVerts = 50000f;
        IsUnwrapping = false;
        MainSW = new Stopwatch();
        OffMainThreadChanges = 0;
        packetHandlers = null;
        ImportFault = null;
        MaxMessageBytes = 256 << 20;
        ProcessingSettings.ResetStatics();
    }

    /// <summary>True when the TCP host of <see cref="hostType"/> and the processing web address are both set.</summary>
    public bool IsConfigured => ProcessingSettings.HostFor(hostType).Length > 0 && ProcessingSettings.WebAddress.Length > 0;

    public override void Start()
    {
        hostselector();
        Fileport = RequestPortValue;
        try { fileDirectory = AppPaths.CacheFolder; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Results are then kept in the system's temporary folder.
            fileDirectory = Path.GetTempPath();
            Log.Warning("Processing client: the cache folder cannot be made (" + e.Message + "); results go to " + fileDirectory);
        }
        AppMessages.myLog("Connected to server");
        FileclientSocket = null;
        UniquefileName = Device.UniqueIdentifier;
    }

    public override void OnApplicationQuit() => CloseConnection();

    public override void OnDestroy() => CloseConnection();

    void CloseConnection()
    {
        FileclientSocket?.Close();
        FileclientSocket = null;
        stream = null;
        clientSocket?.Close();
        clientSocket = null;
    }

    static void OnMain(string what)
    {
        if (FrameScheduler.IsMainThread) return;
        Interlocked.Increment(ref OffMainThreadChanges);
        Log.Error("Processing client: " + what + " off the main thread");
    }

    static void SetBusy(bool busy)
    {
        OnMain("busy flag");
        IsUnwrapping = busy;
    }

    void Buttons(bool on)
    {
        OnMain("buttons");
        if (bttn1 != null) bttn1.Interactable = on;
        if (bttn2 != null) bttn2.Interactable = on;
    }

    /// <summary>Logs from any thread: on the main thread at once, else queued for it.</summary>
    static void LogAny(string text)
    {
        if (FrameScheduler.IsMainThread) AppMessages.myLog(text);
        else MainThreadDispatcher.Enqueue(() => AppMessages.myLog(text));
    }

    static void LogErrorAny(string text)
    {
        Log.Error(text);
        LogAny(text);
    }
}
