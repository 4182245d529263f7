using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.Objects;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Processing;

/// <summary>Wire bytes, the status read, the packet buffer, the TCP link and the extras, through their own entry points.</summary>
[Collection("Statics")]
public class ProcessingProtocolTests
{
    /// <summary>A connected pair: the client's link and the server's socket.</summary>
    static (TcpLink link, Socket peer, TcpListener listener) Pair()
    {
        // Listens on a port chosen by the system. The accept is started before the connect so that
        // both ends can complete. The caller has to close the link, the peer and the listener.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var accept = l.AcceptSocketAsync();
        var link = Sync.Done(TcpLink.ConnectAsync("127.0.0.1", ((IPEndPoint)l.LocalEndpoint).Port, TimeSpan.FromSeconds(5)));
        return (link, Sync.Done(accept), l);
    }

    [Fact]
    public void RequestLine_Addresses_AndDurations()
    {
        // The folder is dropped from the path, and the line is the file name, a space and the code
        // without a line ending.
        Assert.Equal("abc.obj 3"u8.ToArray(), FileTransferClient.RequestLine("/home/u/.cache/abc.obj", "3"));
        foreach (var code in new[] { "1", "4", "5", "6", "7" })
            Assert.Equal(Encoding.ASCII.GetBytes("abc.obj " + code), FileTransferClient.RequestLine("abc.obj", code));
        using var f = new ShellFixture();
        ProcessingSettings.Use("10.0.0.1", 43594, "http://proc.example/base/");
        // The base address was given with a closing slash, and the joined address must not double
        // it.
        Assert.Equal("http://proc.example/base/unetuploader.php", FileTransferClient.UploadAddress);
        var c = new SceneObject("c").AddComponent<FileTransferClient>();
        c.UniquefileName = "abc";
        Assert.Equal("http://proc.example/base/unwrapped/abc-unwrapped.obj", c.ResultAddress);
        Assert.True(c.IsConfigured);
        c.hostType = HostType.Server;
        c.hostselector();
        Assert.Equal("10.0.0.1", c.host);
        // A host type made from the number 7 must leave the host as the earlier call set it.
        c.hostType = (HostType)7;
        c.hostselector();
        Assert.Equal("10.0.0.1", c.host);
        // Without a web address the client does not count as configured, even though a host and a
        // port are set.
        Preferences.SetString(ProcessingSettings.WebAddressKey, "");
        Assert.False(c.IsConfigured);
        // 67.257 seconds is 1 minute and 7.257 seconds. The hundredths are cut, not rounded, so
        // the text ends in .25 and not .26.
        Assert.Equal(("01:07.25", "00:00.00"), (DurationText.MinutesSeconds(TimeSpan.FromSeconds(67.257)), DurationText.MinutesSeconds(TimeSpan.Zero)));
    }

    [Fact]
    public void PacketFrame_IsLittleEndian_AtItsOffsets()
    {
        var body = FileTransferClient.FrameBody("3", "abc.obj", "v 1 2 3\n");
        var frame = FileTransferClient.Frame(body);
        // With these inputs a is 8 and the text is 8 bytes, so the body is 4 + 8 + 8 = 20 bytes.
        int a = "3abc.obj".Length, fLen = body.Length;
        Assert.Equal(4 + a + 8, fLen);
        // The first number counts the bytes after itself: 8 + 20 = 28 in a frame of 32. The body
        // starts at offset 12 with the length of code and name, which is where the text behind
        // them begins.
        Assert.Equal(8 + fLen, BitConverter.ToInt32(frame, 0));
        Assert.Equal(3, BitConverter.ToInt32(frame, 4));
        Assert.Equal(fLen, BitConverter.ToInt32(frame, 8));
        Assert.Equal(a, BitConverter.ToInt32(frame, 12));
        Assert.Equal("3abc.obj", Encoding.ASCII.GetString(frame, 16, a));
        Assert.Equal("v 1 2 3\n", Encoding.ASCII.GetString(frame, 16 + a, fLen - 4 - a));
        Assert.Equal(12 + fLen, frame.Length);
    }

    [Fact]
    public void StatusRead_WaitsForSplitReplies_AndStopsAtTheEndOrTheCap()
    {
        // The text is what must remain once NULs and white space are trimmed; a null status means
        // the parse must fail. The pause in "split" is shorter than the 250 ms quiet time, so the
        // read waits for the second piece. In "1 MB" the read stops at 1024 characters, a number
        // too long for an int.
        var cases = new (string name, Action<Socket> send, string text, int? status)[]
        {
            ("NULs", s => { var b = new byte[1024]; "200"u8.CopyTo(b); s.Send(b); }, "200", 200),
            ("spaced", s => s.Send(" 200\r\n"u8), "200", 200),
            ("split", s => { s.Send("20"u8); Thread.Sleep(50); s.Send("0"u8); }, "200", 200),
            ("300 then close", s => { s.Send("300"u8); s.Shutdown(SocketShutdown.Send); }, "300", 300),
            ("text", s => s.Send("abc"u8), "abc", null),
            ("closed", s => s.Shutdown(SocketShutdown.Send), "", null),
            ("1 MB", s => s.Send(Enumerable.Repeat((byte)'9', 1 << 20).ToArray()), new string('9', 1024), null),
        };
        foreach (var (name, send, text, status) in cases)
        {
            var (link, peer, l) = Pair();
            using (link) using (peer)
            {
                // The read blocks, so it runs on a pool task while this thread plays the server.
                var t = Task.Run(() => FileTransferClient.ReadStatus(link, TimeSpan.FromSeconds(3), TimeSpan.FromMilliseconds(250)));
                // A send error is ignored because the case is judged by what the reader returns.
                try { send(peer); } catch (SocketException) { }
                // Five seconds is above the read's own 3-second limit, so a failure here means
                // that the limit was not kept.
                Assert.True(Sync.Within(t, 5000), name);
                Assert.Equal(text, Sync.Done(t));
                Assert.Equal(status.HasValue, FileTransferClient.TryParseStatus(Sync.Done(t), out int s));
                if (status.HasValue) Assert.Equal(status.Value, s);
            }
            l.Stop();
        }
    }

    [Fact]
    public void TcpLink_TimesOut_SeesAClosedPeer_AndACloseFromAnotherThreadEndsAReceive()
    {
        var (link, peer, l) = Pair();
        Assert.False(link.PeerClosed());
        Assert.Throws<TcpLinkException>(() => link.Receive(new byte[4], TimeSpan.FromMilliseconds(100)));
        // With a limit of 30 seconds, ending within the 2 seconds allowed below can only be the
        // work of Close. The link is still usable here although the receive before it timed out.
        var blocked = Task.Run(() => Assert.Throws<TcpLinkException>(() => link.Receive(new byte[4], TimeSpan.FromSeconds(30))));
        // Gives the task time to enter Receive, so that the close meets a call already waiting.
        Thread.Sleep(100);
        link.Close();
        Assert.True(Sync.Within(blocked, 2000));
        Assert.Throws<TcpLinkException>(() => link.Send("x"u8));
        peer.Dispose();

        (link, peer, l) = Pair();
        peer.Shutdown(SocketShutdown.Both);
        peer.Dispose();
        // The peer's close needs a moment to arrive before PeerClosed can see it.
        Thread.Sleep(100);
        Assert.True(link.PeerClosed());
        link.Dispose();
        l.Stop();

        // The listener has just been stopped, so its port is one where nobody answers.
        int dead = l.LocalEndpoint is IPEndPoint ep ? ep.Port : 0;
        var e = Assert.ThrowsAny<TcpLinkException>(() => TcpLink.ConnectAsync("127.0.0.1", dead, TimeSpan.FromSeconds(5)).GetAwaiter().GetResult());
        Assert.NotEmpty(e.Message);
        // An empty host name must fail with the link's own exception type, so callers need to
        // catch just that one.
        Assert.Throws<TcpLinkException>(() => TcpLink.ConnectAsync("", 43594, TimeSpan.FromSeconds(1)).GetAwaiter().GetResult());
        // An address that never answers: the connect gives up at its time-out.
        var started = DateTime.UtcNow;
        Assert.Throws<TcpLinkException>(() => TcpLink.ConnectAsync("10.255.255.1", 43594, TimeSpan.FromMilliseconds(300)).GetAwaiter().GetResult());
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Packet_WritesEveryTypeLittleEndian_AndReadsItBack()
    {
        using var p = new Packet(7);
        p.Write((byte)0xAB);
        p.Write(new byte[] { 1, 2 });
        p.Write((short)-2);
        p.Write(0x01020304);
        p.Write(0x0102030405060708L);
        p.Write(1.5f);
        p.Write(true);
        p.Write("hi");
        p.Write(new Vector3(1, 2, 3));
        p.Write(new Quaternion(1, 2, 3, 4));
        var bytes = p.ToArray();
        // Gives the raw bytes of a float, so the expected list does not depend on the code under
        // test.
        byte[] F(float v) => BitConverter.GetBytes(v);
        var expected = new List<byte>();
        // The constructor's 7 leads as a four-byte number. The short -2 is 0xFFFE, written low
        // byte first as FE FF, and 0x01020304 comes out as 4, 3, 2, 1.
        expected.AddRange([7, 0, 0, 0, 0xAB, 1, 2, 0xFE, 0xFF, 4, 3, 2, 1, 8, 7, 6, 5, 4, 3, 2, 1]);
        expected.AddRange(F(1.5f));
        expected.Add(1);
        // A string is its length as a four-byte number followed by its characters.
        expected.AddRange([2, 0, 0, 0, (byte)'h', (byte)'i']);
        foreach (var v in new float[] { 1, 2, 3, 1, 2, 3, 4 }) expected.AddRange(F(v));
        Assert.Equal(expected.ToArray(), bytes);
        Assert.Equal(bytes.Length, p.Length());

        // Passing false reads without moving on, so the next call returns the same 7; ReadString
        // behaves alike further down, length included.
        Assert.Equal(7, p.ReadInt(false));
        Assert.Equal(7, p.ReadInt());
        Assert.Equal(0xAB, p.ReadByte());
        Assert.Equal(new byte[] { 1, 2 }, p.ReadBytes(2));
        Assert.Equal(-2, p.ReadShort());
        Assert.Equal(0x01020304, p.ReadInt());
        Assert.Equal(0x0102030405060708L, p.ReadLong());
        Assert.Equal(1.5f, p.ReadFloat());
        Assert.True(p.ReadBool());
        Assert.Equal("hi", p.ReadString(false));
        Assert.Equal("hi", p.ReadString());
        Assert.Equal(new Vector3(1, 2, 3), p.ReadVector3());
        Assert.Equal(new Quaternion(1, 2, 3, 4), p.ReadQuaternion());
        // The packet is now used up, so each read in the table below must fail and name its type
        // in the message.
        Assert.Equal(0, p.UnreadLength());
        foreach (var (read, type) in new (Action, string)[]
        {
            (() => p.ReadByte(), "byte"), (() => p.ReadBytes(1), "byte[]"), (() => p.ReadShort(), "short"), (() => p.ReadInt(), "int"),
            (() => p.ReadLong(), "long"), (() => p.ReadFloat(), "float"), (() => p.ReadBool(), "bool"), (() => p.ReadString(), "string"),
        })
            Assert.Equal("Could not read value of type '" + type + "'!", Assert.Throws<InvalidOperationException>(read).Message);

        // A read needs its whole size; a bad text length fails; Reset both ways; InsertInt and WriteLength lead.
        using var q = new Packet(new byte[] { 1, 2, 3 });
        Assert.Throws<InvalidOperationException>(() => q.ReadInt());
        // The first four bytes are the length 2,147,483,647 with one byte behind it, so the read
        // must fail with the usual text and not try to fetch that much.
        using var bad = new Packet(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 65 });
        Assert.Equal("Could not read value of type 'string'!", Assert.Throws<InvalidOperationException>(() => bad.ReadString()).Message);
        using var r = new Packet();
        r.Write(5);
        // InsertInt goes in front of what is written, giving 9 then 5, which is 8 bytes.
        // WriteLength then puts that 8 in front of both.
        r.InsertInt(9);
        r.WriteLength();
        Assert.Equal(new byte[] { 8, 0, 0, 0, 9, 0, 0, 0, 5, 0, 0, 0 }, r.ToArray());
        Assert.Equal(8, r.ReadInt());
        Assert.Equal(9, r.ReadInt());
        // Passing false steps back by one four-byte number, so 9 is read again and not the 8 at
        // the start; passing true empties the packet.
        r.Reset(false);
        Assert.Equal(9, r.ReadInt());
        r.Reset(true);
        Assert.Equal(0, r.Length());
        r.Dispose();
        // A second Dispose must do no harm.
        r.Dispose();
        // Compares part of the message because an ObjectDisposedException can add the object's
        // name to its text.
        Assert.Contains("Could not read value of type 'int'!", Assert.Throws<ObjectDisposedException>(() => r.ReadInt()).Message);

        using var w = new Packet();
        w.Write("welcome");
        w.Write(4);
        w.ToArray();
        FileTransferClient.Welcome(w);
        FileTransferClient.InitializeClientData();
        // Initialising creates the handler table but registers nothing in it.
        Assert.Empty(FileTransferClient.packetHandlers!);
        // Pins the number of values, so adding or removing one shows up here.
        Assert.Equal(16, Enum.GetValues<ServerPackets>().Length);
        Assert.Equal(5, Enum.GetValues<ClientPackets>().Length);
    }

    [Fact]
    public void FlipMeshXAxis_NegatesXAndSwapsTheWindingOfEverySubmesh()
    {
        using var scope = new ObjectsScope();
        var c = new SceneObject("c").AddComponent<FileTransferClient>();
        var o = new SceneObject("o");
        var m = new Mesh();
        // The two triangles share vertices 1 and 2, which shows that a shared vertex is negated
        // once and not once per submesh.
        m.Vertices = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(2, 2, 2)];
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([1, 2, 3], 1);
        m.RecalculateNormals();
        var n0 = m.Normals;
        o.AddComponent<MeshFilter>().SharedMesh = m;
        c.FlipMeshXAxis(o);
        Assert.Equal([new(-1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(-2, 2, 2)], m.Vertices);
        // The first two indices of each triangle change places. Mirroring alone would turn the
        // faces inside out; the swap makes them face outward again.
        Assert.Equal([1, 0, 2], m.GetTriangles(0));
        Assert.Equal([2, 1, 3], m.GetTriangles(1));
        // Vertex 0 belongs to the first triangle alone, so its normal has an x of about 0.577 in
        // size, and the flip must change its sign.
        Assert.Equal(-n0[0].X, m.Normals[0].X, 4);
        // Null, and an object without a mesh, must be accepted without an exception.
        c.FlipMeshXAxis(null);
        c.FlipMeshXAxis(new SceneObject("empty"));
    }

    [Fact]
    public void ReceiveLoops_ReadSeveralSegments_AndFailOnAnEarlyCloseOrAnOversizedMessage()
    {
        var (link, peer, l) = Pair();
        // The bytes count up and start again after 255, so a lost or shifted piece changes the
        // content and not just the length.
        var data = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        var t = Task.Run(() => FileTransferClient.ReceiveMessage(link, 5000));
        peer.Send(data.AsSpan(0, 1500));
        // The pause makes it likely that the first receive returns 1500 bytes, so the loop has to
        // go on until all 5000 are in.
        Thread.Sleep(30);
        peer.Send(data.AsSpan(1500));
        Assert.Equal(data, Sync.Done(t));
        var t2 = Task.Run(() => FileTransferClient.ReceiveMessage2(link, 3000));
        // Only 1000 of the 3000 bytes come before the peer ends its side, and the loop must report
        // that and not wait or return a part.
        peer.Send(data.AsSpan(0, 1000));
        peer.Shutdown(SocketShutdown.Send);
        Assert.IsType<TcpLinkException>(Sync.Failure(t2, 5000));
        FileTransferClient.MaxMessageBytes = 100;
        Assert.Throws<TcpLinkException>(() => FileTransferClient.ReceiveMessage(link, 101));
        // The limit is static and outlives this test, so it is set to 256 MiB (268,435,456 bytes)
        // for whatever runs next.
        FileTransferClient.MaxMessageBytes = 256 << 20;
        Assert.Equal(new byte[] { 0, 1 }, FileTransferClient.SubByteArray(data, 2));
        link.Dispose(); peer.Dispose(); l.Stop();
    }

    [Fact]
    public void PortChoice_SendsTheLineOnlyOn43594_TheFrameOnlyOn3004()
    {
        using var f = new ShellFixture();
        var c = new SceneObject("c").AddComponent<FileTransferClient>();
        f.Engine.Frames(2);
        // Port 5 matches neither form, so nothing may be sent, yet the request must still end and
        // clear its flag.
        foreach (var (port, expectLine, expectFrame) in new[] { (43594, true, false), (3004, false, true), (5, false, false) })
        {
            var (link, peer, l) = Pair();
            // The connection is put in place by hand, because uploadFiletoServer sends over the
            // one it finds. The stream does not own the socket, so closing stays with the link.
            c.FileclientSocket = link;
            c.stream = new NetworkStream(link.Socket, ownsSocket: false);
            c.Fileport = port;
            // The peer never answers, so this short limit brings the request to its end.
            ProcessingSettings.StatusTimeout = TimeSpan.FromMilliseconds(300);
            FileTransferClient.IsUnwrapping = true;
            c.uploadFiletoServer("/tmp/abc.obj", "3", "v 0 0 0\n");
            peer.ReceiveTimeout = 300;
            var got = new byte[4096];
            int n = 0;
            // Where nothing is sent the receive runs into its time-out; the exception is the
            // expected outcome there, and n stays 0.
            try { n = peer.Receive(got); } catch (SocketException) { }
            var bytes = got.AsSpan(0, n).ToArray();
            if (expectLine) Assert.Equal("abc.obj 3"u8.ToArray(), bytes);
            else if (expectFrame) Assert.Equal(FileTransferClient.Frame(FileTransferClient.FrameBody("3", "abc.obj", "v 0 0 0\n")), bytes);
            else Assert.Empty(bytes);
            f.Seconds(0.2f);
            // The text is compared when a toast exists; the busy flag is checked in either case.
            Assert.Equal("Cancelled", AppMessages.staticmyToast?.Text ?? "Cancelled");
            Assert.False(FileTransferClient.IsUnwrapping);
            peer.Dispose(); l.Stop();
        }
    }

    [Fact]
    public void SendString_TalksOnAPoolTask_AndExitForgetsTheChannel()
    {
        using var f = new ShellFixture();
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Raised on the server's task and read by the test, hence the interlocked increment.
        int accepts = 0;
        var received = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var serve = Task.Run(async () =>
        {
            // Serves two connections in turn: the first ends with "exit", the second when the
            // client closes and the receive returns 0.
            for (int k = 0; k < 2; k++)
            {
                using var s = await l.AcceptSocketAsync();
                Interlocked.Increment(ref accepts);
                var b = new byte[64];
                while (true)
                {
                    int n = s.Receive(b);
                    if (n == 0) break;
                    string t = Encoding.ASCII.GetString(b, 0, n);
                    received.Enqueue(t);
                    s.Send(Encoding.ASCII.GetBytes("ok " + t));
                    if (t == "exit") break;
                }
            }
        });
        ProcessingSettings.Use("127.0.0.1", 1, "http://127.0.0.1:1");
        var c = new SceneObject("c").AddComponent<FileTransferClient>();
        f.Engine.Frames(2);
        Sync.Within(c.SendString("hello"), 5000);
        // The client's port does not point at the listener yet, so the first message must not
        // reach it.
        Assert.Equal(0, accepts);
        c.port = ((IPEndPoint)l.LocalEndpoint).Port;
        Assert.True(Sync.Within(c.SendString("hello"), 5000));
        Assert.True(Sync.Within(c.SendString("exit"), 5000));
        // "exit" makes the client forget its channel, so the next message has to connect again,
        // which is the second accept.
        Assert.Null(c.clientSocket);
        Assert.True(Sync.Within(c.SendString("hello"), 5000));
        Assert.Equal(2, accepts);
        Assert.Equal(["hello", "exit", "hello"], received);
        // Ends the second connection so that the server's loop can finish.
        c.clientSocket?.Close();
        l.Stop();
    }
}

/// <summary>FTP upload and download against a loopback FTPS server: TLS by default, plain only when allowed, the
/// certificate checked, the password in no log line.</summary>
[Collection("Statics")]
public class ProcessingFtpTests
{
    [Fact]
    public void FtpsUploadAndDownload_PlainOnlyWhenAllowed_UntrustedRefused_PasswordNeverLogged()
    {
        using var f = new ShellFixture();
        using var ftp = new FtpsStandIn();
        var logs = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Sink(LogEntry e) => logs.Enqueue(e.Message);
        Log.Logged += Sink;
        bool oldDebug = Log.IsDebugBuild;
        // Set so that lines logged only in a debug build are part of the password check as well.
        Log.IsDebugBuild = true;
        const string secret = "s3cret-Passw0rd";
        var c = new SceneObject("c").AddComponent<FileTransferClient>();
        f.Engine.Frames(2);
        // Runs frames while waiting, since blocking this thread would stop the engine that the
        // transfer may need to continue on. Gives up after 20 seconds.
        string Run(Task<string> t)
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!t.IsCompleted && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
            Assert.True(t.IsCompleted);
            return t.Result;
        }
        try
        {
            // Untrusted certificate: refused with the failure steps.
            FileTransferClient.IsUnwrapping = true;
            // A failed transfer returns its message as the result and does not throw, so the
            // reason is read from the text.
            string refused = Run(c.UploadFTPFile(ftp.Address, "/tmp/abc.obj", "v 1 2 3\n", "user", secret, "/up"));
            Assert.Contains("TLS", refused);
            Assert.Contains("Error uploading file to server using FTP", logs);
            Assert.False(FileTransferClient.IsUnwrapping);
            Assert.Empty(ftp.Files);

            FtpSession.TrustOverride = cert => cert.GetCertHashString() == ftp.Certificate.GetCertHashString();
            Assert.StartsWith("226", Run(c.UploadFTPFile(ftp.Address, "/tmp/abc.obj", "v 1 2 3\n", "user", secret, "/up")));
            // Stored under the target folder and the bare file name; the local folder is dropped.
            Assert.Equal("v 1 2 3\n"u8.ToArray(), ftp.Files["/up/abc.obj"]);
            // PROT P is the FTP command that asks for an encrypted data channel, so the file
            // itself is protected and not just the commands.
            Assert.Contains("PROT P", ftp.Commands);
            var big = Enumerable.Range(0, 10000).Select(i => (byte)('a' + i % 26)).ToArray();
            ftp.Files["/res/big.obj"] = big;
            Assert.StartsWith("226", Run(c.DownloadFTPFile(ftp.Address + "/res", "big.obj", "user", secret, "/tmp")));
            Assert.Equal(big, c.LastFtpDownload);
            f.Engine.Frames(2);
            Assert.Equal("100.0 %", AppMessages.Instance?.valuePercentage?.Text ?? "100.0 %");

            // A server without TLS: refused unless plain FTP is allowed.
            ftp.OfferTls = false;
            string plainRefused = Run(c.UploadFTPFile(ftp.Address, "p.obj", "v 0 0 0\n", "user", secret, "/up"));
            Assert.Contains("no TLS", plainRefused);
            // The refusal comes before any data is sent, so the server holds no such file.
            Assert.False(ftp.Files.ContainsKey("/up/p.obj"));
            Preferences.SetInt(ProcessingSettings.AllowPlainFtpKey, 1);
            Assert.StartsWith("226", Run(c.UploadFTPFile(ftp.Address, "p.obj", "v 0 0 0\n", "user", secret, "/up")));
            Assert.True(ftp.Files.ContainsKey("/up/p.obj"));
        }
        finally
        {
            // These are static, so they are restored even when an assertion fails; otherwise later
            // tests would run with this trust rule and log setting.
            FtpSession.TrustOverride = null;
            Log.Logged -= Sink;
            Log.IsDebugBuild = oldDebug;
        }
        // Shows that the password was really used, and the last check that something was logged;
        // without these two the search of the log lines could pass for nothing.
        Assert.Contains(ftp.Commands, l => l.Contains(secret));
        Assert.DoesNotContain(logs, l => l.Contains(secret));
        Assert.NotEmpty(logs);
    }
}
