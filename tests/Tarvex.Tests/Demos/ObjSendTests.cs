using System.Net;
using System.Net.Sockets;
using Tarvex.Engine;
using Tarvex.Tests.Net;
using VantorDemos.RudpTransport.Engine.ExampleClient;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class ObjSendTests
{
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessEngine Engine = new();
        public readonly RudpStandInServer Server = new();
        public UIManager Ui = null!;
        public NetworkManager Net = null!;
        /// <summary>
        /// Stays 0 until ConnectNow has succeeded, and Dispose then skips the check of the client's
        /// port.
        /// </summary>
        int _clientPort;

        /// <summary>
        /// The server's port is set first, then setUp runs, and only then the first frame. A test
        /// can thus replace options or the port before the scene has run at all.
        /// </summary>
        public Fixture(Action<NetworkManager>? setUp = null)
        {
            Log.Clear();
            ObjSendScene.Build();
            Ui = SceneObject.FindObjectsOfType<UIManager>().Single();
            Net = SceneObject.FindObjectsOfType<NetworkManager>().Single();
            Net.port = Server.Port;
            setUp?.Invoke(Net);
            Engine.Frames(1);
        }

        /// <summary>
        /// Searches the connect screen first and then the "Session" part of the canvases. An
        /// unknown name gives null in spite of the operator at the end and fails at the caller's
        /// Press.
        /// </summary>
        public Button ButtonOf(string name) =>
            (Ui.connectScreen!.Find<Button>(name) ?? UIRoot.Canvases.Select(c => c.Find("Session/" + name)).OfType<Button>().FirstOrDefault())!;

        /// <summary>Runs frames about as fast as the engine clock goes until <paramref name="done"/> or a few seconds (the
        /// client's resends follow the engine clock, the stand-in's answers the real one).</summary>
        public bool Until(Func<bool> done, int maxMs = 8000)
        {
            // The condition is checked after a frame, so one that already holds still costs a
            // frame. A timeout returns false and leaves the assertion to the caller.
            var end = Environment.TickCount64 + maxMs;
            while (Environment.TickCount64 < end)
            {
                Engine.Frames(1);
                if (done()) return true;
                Thread.Sleep(10);
            }
            return false;
        }

        public void ConnectNow()
        {
            ButtonOf("Connect").Press();
            Assert.True(Until(() => Net.Client!.State == ConnectionState.Connected), "no connection");
            // Kept while the client is connected, for the check in Dispose that this port has been
            // released.
            _clientPort = Net.Client!.LocalPort;
        }

        /// <summary>
        /// Runs the exporter on the mesh that is active now, so call it before the plane is
        /// changed. Frames are pumped until the task ends, because reading Result earlier would
        /// block the thread that runs the frame loop.
        /// </summary>
        public string ExpectedText()
        {
            var mf = PaintVerts.plane!.GetComponent<MeshFilter>()!;
            var t = ObjExporter.MeshToFileMeshOnlyAsyncUploader(mf, "mfname", "", null);
            Assert.True(Until(() => t.IsCompleted));
            return t.Result;
        }

        public void Dispose()
        {
            // an export started by the connection must end here: its continuation would run in the next test's loop
            for (int i = 0; i < 10; i++) { Engine.Frames(1); Thread.Sleep(10); }
            // Read before the server is disposed, since the port is needed afterwards to check
            // that it is free.
            int serverPort = Server.Port;
            Engine.Dispose();
            Server.Dispose();
            // neither socket stays open: the scene's end closes the client's
            if (_clientPort != 0) ReliableUdpClientTests.AssertPortFree(_clientPort);
            ReliableUdpClientTests.AssertPortFree(serverPort);
        }
    }

    [Fact]
    public void Connect_SendsTheActiveMeshAsOneReliableMessage_WithTheExportersText()
    {
        using var f = new Fixture();
        f.ConnectNow();
        Assert.False(f.Ui.connectScreen!.ActiveSelf);
        // No send button is pressed here: connecting alone leads to the mesh message.
        Assert.True(f.Until(() => !f.Server.Messages.IsEmpty));
        string expected = f.ExpectedText();
        var m = Assert.Single(f.Server.Messages);
        Assert.Equal((true, (ushort)1), (m.Reliable, m.Id));
        Assert.Equal(expected, Assert.Single(m.Strings));
        // The space in "v " keeps normal and texture coordinate lines, which begin with "vn" and
        // "vt", out of the vertex count.
        Assert.Equal(ObjSendScene.SphereMesh().VertexCount, expected.Split('\n').Count(l => l.StartsWith("v ", StringComparison.Ordinal)));
        // With ASCII only, one character is one byte, so the text's length can be compared with
        // the logged file size.
        Assert.True(expected.All(char.IsAscii));
        Assert.True(Log.Contains("File size " + expected.Length));
        Assert.Equal(ConnectionState.Connected, f.Net.Client!.State);
    }

    [Fact]
    public void SendName_SendsTestName1_WhateverTheFieldHolds_WithFifteenAttempts()
    {
        using var f = new Fixture();
        f.Ui.usernameField!.Text = "someone else";
        f.ConnectNow();
        // The mesh message must be delivered and acknowledged first. Otherwise switching off the
        // acknowledgements would make it resend too and blur the count for the name message.
        Assert.True(f.Until(() => f.Server.Messages.Count == 1 && f.Net.Client!.PendingCount == 0));
        f.Server.AckData = false;
        f.ButtonOf("SendName").Press();
        Assert.True(f.Until(() => Log.Contains("message 1 not delivered: no acknowledgement after 15 attempts")));
        var name = f.Server.Messages.Last();
        // Counts the datagrams that carried this one sequence number, so the first send and its
        // resends together make 15.
        Assert.Equal(15, f.Server.DataBySequence[name.Sequence]);
        Assert.Equal(((ushort)1, "test name1"), (name.Id, Assert.Single(name.Strings)));
        Assert.Equal(ConnectionState.Connected, f.Net.Client!.State);
    }

    [Fact]
    public void NothingIsSentBeforeConnect()
    {
        using var f = new Fixture();
        f.ButtonOf("SendName").Press();
        f.ButtonOf("SendMesh").Press();
        // Frames give the client its chance to send, and the pause gives a datagram time to reach
        // the server, before zero is taken as the answer.
        f.Engine.Frames(30);
        Thread.Sleep(50);
        Assert.Equal((0, 0), (f.Server.DataDatagrams, f.Server.Connects));
        Assert.True(Log.Contains("Nothing sent: not connected", LogLevel.Warning));
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("no active mesh", "there is no active mesh")]
    [InlineData("no mesh filter", "has no mesh filter")]
    [InlineData("text above 65,535 bytes", "one message field holds at most 65535")]
    public void SendMesh_Failure_IsLoggedWithItsReason_NothingGoes_AndTheConnectionStays(string why, string logged)
    {
        using var f = new Fixture();
        f.ConnectNow();
        Assert.True(f.Until(() => f.Server.Messages.Count == 1 && f.Net.Client!.PendingCount == 0),
            $"{f.Server.Messages.Count} {f.Net.Client!.PendingCount}\n" + string.Join("\n", Log.Recent().Select(l => l.Message)));
        // The baseline is taken only when nothing is pending, so that any later datagram would
        // have to come from the failed send.
        int datagrams = f.Server.DataDatagrams;
        switch (why)
        {
            case "no active mesh": PaintVerts.plane = null; break;
            case "no mesh filter": PaintVerts.plane = new SceneObject("Bare"); break;
            // A dense sphere whose exported text goes over the field limit; the logged size at the
            // end of the test confirms that it does.
            default: PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Sphere(1f, 96, 64); break;
        }
        // Called directly rather than through a button to get hold of the task. In spite of its
        // name, this call tries to send the mesh, as the expected warning shows.
        var task = f.Ui.SendNameAsync();
        Assert.True(f.Until(() => task.IsCompleted));
        // The failure is reported in the log only; the task itself ends without an exception.
        Assert.True(task.IsCompletedSuccessfully);
        f.Engine.Frames(20);
        Assert.True(Log.Contains("Mesh not sent: ", LogLevel.Warning) && Log.Contains(logged), why);
        Assert.Equal(datagrams, f.Server.DataDatagrams);
        Assert.Equal(ConnectionState.Connected, f.Net.Client!.State);
        if (why.StartsWith("text", StringComparison.Ordinal))
        {
            var bytes = Log.Recent().Select(l => l.Message).Last(m => m.StartsWith("File size ", StringComparison.Ordinal));
            Assert.True(int.Parse(bytes["File size ".Length..], System.Globalization.CultureInfo.InvariantCulture) > 65_535, bytes);
        }
    }

    [Theory]
    [InlineData("nothing listening")]
    [InlineData("server disconnects")]
    public void FailedOrLostConnection_BringsBackTheConnectScreen(string how)
    {
        // Few attempts at a short interval make the refused connection give up well within the
        // limit of Until.
        using var f = new Fixture(nm => nm.Options = new ReliableUdpOptions { ConnectAttempts = 3, ConnectInterval = 0.1 });
        if (how == "nothing listening")
        {
            // Binding to port 0 yields a free port number, and the probe is closed at the end of
            // this statement, so nothing listens there when Connect is pressed.
            using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) f.Net.port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            f.ButtonOf("Connect").Press();
            // Checked before another frame runs: the press itself hides the screen and locks the
            // name field.
            Assert.False(f.Ui.connectScreen!.ActiveSelf);
            Assert.False(f.Ui.usernameField!.Interactable);
            Assert.True(f.Until(() => f.Ui.connectScreen.ActiveSelf));
            Assert.True(Log.Contains("failed: no answer to 3 connect requests", LogLevel.Warning));
        }
        else
        {
            f.ConnectNow();
            Assert.False(f.Ui.connectScreen!.ActiveSelf);
            // Waits for the mesh message, so the server cuts a connection that is already in use.
            Assert.True(f.Until(() => f.Server.Messages.Count == 1));
            f.Server.DisconnectClient();
            Assert.True(f.Until(() => f.Ui.connectScreen.ActiveSelf));
        }
        Assert.True(f.Ui.usernameField!.Interactable);
        Assert.Equal(ConnectionState.Disconnected, f.Net.Client!.State);
        Assert.False(f.Net.Client.HasSocket);
    }

    [Fact]
    public void SecondUIManager_DestroysItself_AndKeepsTheSingleton()
    {
        using var f = new Fixture();
        var first = UIManager.Singleton;
        Assert.Same(f.Ui, first);
        var second = new SceneObject("Another").AddComponent<UIManager>();
        // The duplicate is looked at only after a frame, while the first manager must remain the
        // singleton.
        f.Engine.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, UIManager.Singleton);
        Assert.True(Log.Contains("UIManager instance already exists, destroying object!"));
    }
}
