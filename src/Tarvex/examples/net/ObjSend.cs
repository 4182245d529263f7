using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvex;
using Tarvex.Engine;

namespace VantorDemos.RudpTransport.Engine.ExampleClient;

/// <summary>The example client's message ids.</summary>
public enum ClientToServerId : ushort { name = 1 }

/// <summary>
/// Owns the example client's reliable-UDP client: connects it to "{0}:{1}" of <see cref="host"/> and
/// <see cref="port"/>, ticks it in the fixed step and routes its events to <see cref="UIManager"/>: a connection
/// made sends the active mesh, a failed attempt or a disconnect brings back the connect screen.
/// </summary>
public class NetworkManager : Behaviour
{
    /// <summary>Server host; the loopback address unless the scene names another.</summary>
    public string host = "127.0.0.1";
    public int port = 7777;
    /// <summary>Connect as soon as the scene starts (the probe scene).</summary>
    public bool connectAtStart;
    public ReliableUdpOptions Options = new();

    public static NetworkManager? Singleton { get; private set; }
    public ReliableUdpClient? Client { get; private set; }

    public static void ResetStatics() => Singleton = null;

    public string Address => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", host, port);

    public override void Awake()
    {
        if (Singleton != null && !Singleton.IsDestroyed && Singleton != this)
        {
            Log.Info("NetworkManager instance already exists, destroying object!");
            SceneObject.Destroy(this);
            return;
        }
        Singleton = this;
    }

    public override void Start()
    {
        if (Singleton != this || !connectAtStart) return;
        if (UIManager.Singleton is { IsDestroyed: false } ui) ui.ConnectClicked();
        else Connect();
    }

    /// <summary>Starts connecting to <see cref="Address"/> (the client is made with <see cref="Options"/> at the first
    /// connect); a failure to start brings back the connect screen.</summary>
    public void Connect()
    {
        if (Client == null)
        {
            Client = new ReliableUdpClient(Options);
            Client.Connected += DidConnect;
            Client.ConnectionFailed += FailedToConnect;
            Client.Disconnected += DidDisconnect;
        }
        if (!Client.Connect(Address)) FailedToConnect();
    }

    public override void FixedUpdate() => Client?.Tick(Time.FixedDeltaTime);

    void DidConnect() => UIManager.Singleton?.SendNameAsync().Forget();

    void FailedToConnect() => UIManager.Singleton?.BackToMain();

    void DidDisconnect(string reason) => UIManager.Singleton?.BackToMain();

    public override void OnDestroy()
    {
        Client?.Dispose();
        Client = null;
        if (Singleton == this) Singleton = null;
    }

    public override void OnApplicationQuit() => Client?.Dispose();
}

/// <summary>
/// The example client's UI, changed into a prototype that sends the active mesh's OBJ text to the server in one
/// reliable message once connected. Nothing goes out before Connect; a text above one string field's 65,535 bytes
/// is refused; a failure is logged and the connection stays.
/// </summary>
public class UIManager : Behaviour
{
    public InputField? usernameField;
    public UIElement? connectScreen;

    public static UIManager? Singleton { get; private set; }

    public static void ResetStatics() => Singleton = null;

    /// <summary>How many mesh messages have been handed to the client.</summary>
    public int MeshesSent { get; private set; }

    public override void Awake()
    {
        if (Singleton != null && !Singleton.IsDestroyed && Singleton != this)
        {
            Log.Info("UIManager instance already exists, destroying object!");
            SceneObject.Destroy(this);
            return;
        }
        Singleton = this;
    }

    public override void OnDestroy()
    {
        if (Singleton == this) Singleton = null;
    }

    /// <summary>Locks the username field, hides the connect screen and asks the network manager to connect.</summary>
    public void ConnectClicked()
    {
        if (usernameField != null) usernameField.Interactable = false;
        connectScreen?.SetActive(false);
        if (NetworkManager.Singleton is { IsDestroyed: false } nm) nm.Connect();
        else { Log.Warning("No network manager to connect with"); BackToMain(); }
    }

    /// <summary>Makes the username field accept input again and shows the connect screen.</summary>
    public void BackToMain()
    {
        if (usernameField != null) usernameField.Interactable = true;
        connectScreen?.SetActive(true);
    }

    /// <summary>Sends "test name1" in one reliable message.</summary>
    public void SendName()
    {
        if (ConnectedClient() is not { } client) return;
        var message = ReliableUdpMessage.Create(MessageSendMode.Reliable, (ushort)ClientToServerId.name);
        message.MaxSendAttempts = 15;
        message.AddString("test name" + "1");
        client.Send(message);
    }

    public void SendName2() => SendNameAsync().Forget();

    /// <summary>Sends the active mesh as OBJ text in one reliable message; every failure is logged here.</summary>
    public async Task SendNameAsync()
    {
        try
        {
            if (ConnectedClient() is null) return;
            var active = PaintVerts.plane;
            if (active == null || active.IsDestroyed) { Log.Warning("Mesh not sent: there is no active mesh"); return; }
            var mf = active.GetComponent<MeshFilter>();
            if (mf == null || mf.SharedMesh == null) { Log.Warning($"Mesh not sent: '{active.Name}' has no mesh filter"); return; }
            var mats = active.GetComponent<Renderer>()?.SharedMaterials.OfType<Material>().ToArray();
            string text = await ObjExporter.MeshToFileMeshOnlyAsyncUploader(mf, "mfname", "octopusSent" + ".obj", mats);
            int bytes = Encoding.UTF8.GetByteCount(text);
            Log.Info("File size " + bytes);
            if (bytes > ReliableUdpMessage.MaxStringBytes)
            {
                Log.Warning($"Mesh not sent: its OBJ text has {bytes} bytes, one message field holds at most {ReliableUdpMessage.MaxStringBytes}");
                return;
            }
            // the connection may have ended during the export
            if (ConnectedClient() is not { } client) return;
            var message = ReliableUdpMessage.Create(MessageSendMode.Reliable, (ushort)ClientToServerId.name);
            message.MaxSendAttempts = 15;
            message.AddString(text);
            if (client.Send(message)) MeshesSent++;
        }
        catch (Exception e)
        {
            Log.Warning("Mesh not sent: " + e.Message);
        }
    }

    static ReliableUdpClient? ConnectedClient()
    {
        var client = NetworkManager.Singleton is { IsDestroyed: false } nm ? nm.Client : null;
        if (client is { State: ConnectionState.Connected }) return client;
        Log.Warning("Nothing sent: not connected (press Connect first)");
        return null;
    }
}

/// <summary>Shows the network manager's connection state in a label.</summary>
public class ConnectionStatus : Behaviour
{
    public Label? label;

    public override void Update()
    {
        if (label == null || NetworkManager.Singleton is not { IsDestroyed: false } nm) return;
        label.Text = nm.Client?.State switch
        {
            ConnectionState.Connecting => "Connecting to " + nm.Address + " ...",
            ConnectionState.Connected => "Connected to " + nm.Address,
            _ => "Not connected",
        };
    }
}

/// <summary>Scene "demo-obj-send": a sphere made the active mesh, the network manager on the loopback address and
/// the connect screen; its probe connects at start to the port in <see cref="PortVariable"/>.</summary>
public static class ObjSendScene
{
    public const string Name = "demo-obj-send";
    public const string ProbeName = "demo-obj-send-probe";
    /// <summary>Environment variable with the probe's server port.</summary>
    public const string PortVariable = "TARVEX_OBJ_SEND_PORT";
    public const string Warning = "The mesh is sent unencrypted as plain OBJ text to the server.";

    /// <summary>The scene's sphere; its OBJ text fits one message field.</summary>
    public static Mesh SphereMesh() => Primitives.Sphere(0.8f, 20, 12);

    public static void Build() => Build(probe: false);

    public static void BuildProbe() => Build(probe: true);

    static void Build(bool probe)
    {
        DemoScenes.CameraAndLight(new Vector3(0, 1.2f, -4f), Vector3.Zero, 45f, lightDown: 40f);

        var root = new SceneObject("Parent") { Tag = "Parent" };
        var sphere = new SceneObject("Sphere");
        sphere.Transform.SetParent(root.Transform, false);
        sphere.AddComponent<MeshFilter>().SharedMesh = SphereMesh();
        sphere.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "Sphere") { Color = new Color(0.85f, 0.45f, 0.3f, 1f) };
        PaintVerts.plane = sphere;

        var canvas = new Canvas("Obj Send UI") { ReferenceResolution = new Vector2(1280, 800), ScaleMode = CanvasScaleMode.Fit, SortOrder = 20 };
        var screen = canvas.Add(new Panel("Connect Screen"));
        screen.PlaceTopLeft(20, 80, 380, 190);
        screen.Add(new Label("Title", "Send the mesh") { FontSize = 20, RaycastTarget = false }).PlaceTopLeft(14, 8, 350, 32);
        screen.Add(new Label("Warning", Warning) { FontSize = 14, Wrap = true, Color = new Color(1f, 0.8f, 0.35f, 1f), RaycastTarget = false }).PlaceTopLeft(14, 42, 350, 44);
        var field = screen.Add(new InputField("Username") { Placeholder = "Username" });
        field.PlaceTopLeft(14, 94, 350, 36);
        var connect = screen.Add(new Button("Connect", "Connect"));
        connect.PlaceTopLeft(14, 140, 350, 40);
        // The session's buttons stay reachable while the connect screen is hidden.
        var session = canvas.Add(new Panel("Session"));
        session.PlaceTopLeft(20, 280, 380, 136);
        var back = session.Add(new Button("Back", "Back to main"));
        back.PlaceTopLeft(14, 8, 170, 40);
        var sendName = session.Add(new Button("SendName", "Send name"));
        sendName.PlaceTopLeft(194, 8, 170, 40);
        var sendMesh = session.Add(new Button("SendMesh", "Send mesh"));
        sendMesh.PlaceTopLeft(14, 56, 350, 40);
        var status = session.Add(new Label("Status", "") { FontSize = 14, RaycastTarget = false });
        status.PlaceTopLeft(14, 102, 350, 26);

        var ui = new SceneObject("UIManager").AddComponent<UIManager>();
        ui.usernameField = field;
        ui.connectScreen = screen;
        connect.OnClick += ui.ConnectClicked;
        back.OnClick += ui.BackToMain;
        sendName.OnClick += ui.SendName;
        sendMesh.OnClick += ui.SendName2;

        var nm = new SceneObject("NetworkManager").AddComponent<NetworkManager>();
        nm.SceneObject.AddComponent<ConnectionStatus>().label = status;
        if (probe)
        {
            nm.connectAtStart = true;
            if (int.TryParse(Environment.GetEnvironmentVariable(PortVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and <= 65535)
                nm.port = p;
            else Log.Warning($"{PortVariable} holds no port; the probe connects to {nm.port}");
        }
    }
}
