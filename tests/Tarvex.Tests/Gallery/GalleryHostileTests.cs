/*
 * Puts one misbehaving reply at a time on one gallery request and checks that the client ends in
 * time, without a fault or an error in the log, and with its busy flags down. Cases pairs routes
 * with kinds of reply; Matches picks out the requests of a route, Hostile builds the reply, and
 * the test starts the client method that sends such a request. Two further tests call WebGet and
 * WebPost directly, for an untrusted certificate, for redirects and for the body of a large
 * upload.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Gallery.GalleryFlowTests;

namespace Tarvex.Tests.Gallery;

/// <summary>A misbehaving gallery: every case ends in time with a message or a log line, never a crash, and the busy flags clear.</summary>
[Collection("Statics")]
public class GalleryHostileTests
{
    static MainGui Mg => MainGui.Instance!;
    static EditorScene.GalleryUI Ui => EditorScene.Gallery!;

    /// <summary>
    /// An unknown kind gives null and thereby the normal reply, so a misspelt kind would test
    /// nothing. "redirect" points back at the requested target, so a client that followed it would
    /// go round in circles. "bigfield" is a single field of 10,485,760 characters, and "cutjpeg" is
    /// a real picture cut off after 200 bytes.
    /// </summary>
    static GalleryReply? Hostile(string kind, GalleryRequest r) => kind switch
    {
        "404" => new GalleryReply(404, []),
        "500" => new GalleryReply(500, []),
        "redirect" => new GalleryReply(302, [], Location: "/" + r.Target.TrimStart('/')),
        "huge" => GalleryReply.HugeLength,
        "endless" => GalleryReply.EndlessChunks,
        "trickle" => GalleryReply.Trickle,
        "silent" => GalleryReply.Silent,
        "nul" => new GalleryReply(200, [.. "1~a\0b~\xff\xfe"u8.ToArray().Select(b => b), .. new byte[] { 0xC3, 0x28, (byte)'~', 0xFF }, .. "~1~0~0~0~0~0~x~"u8.ToArray()]),
        "bigfield" => GalleryReply.Text("1~" + new string('t', 10 << 20) + "~"),
        "records" => GalleryReply.Text(string.Concat(Enumerable.Range(1, 100_000).Select(i => i + "~t~d~1~1~1~1~1~1~0~a~"))),
        "textpic" => GalleryReply.Text("not a picture"),
        "cutjpeg" => new GalleryReply(200, GalleryStandIn.Jpeg(new Color(1, 0, 0, 1), 40, 40)[..200], "image/jpeg"),
        "pnghuge" => new GalleryReply(200, PngHeader(20000, 20000), "image/png"),
        _ => null,
    };

    /// <summary>
    /// Makes a PNG that has a header and no pixel data. At 20000 by 20000 it announces 400 million
    /// pixels in 33 bytes, so a decoder that trusts the size would reserve memory for a picture
    /// that is not there.
    /// </summary>
    static byte[] PngHeader(int w, int h)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        // PNG stores sizes with the high byte first, and BitConverter gives the low byte first on
        // little-endian machines, hence the reversal: 20000 becomes 00 00 4E 20.
        b.AddRange(BitConverter.GetBytes(w).Reverse());
        b.AddRange(BitConverter.GetBytes(h).Reverse());
        // Bit depth 8, colour type 6 (RGBA), three zero method bytes, and four zero bytes in the
        // place of the checksum.
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return [.. b];
    }

    /// <summary>
    /// A new kind needs an arm in Hostile, and a new route needs one in both Matches and the switch
    /// that starts the client.
    /// </summary>
    static readonly string[] TextKinds = ["404", "500", "redirect", "huge", "endless", "trickle", "silent", "nul", "bigfield", "records"];
    static readonly string[] PictureKinds = ["404", "textpic", "cutjpeg", "pnghuge", "trickle", "huge"];
    static readonly string[] OtherKinds = ["500", "redirect", "silent", "trickle"];
    static readonly string[] Routes = ["details", "photo", "comments", "post", "vote", "tally", "size", "upload", "model"];

    /// <summary>
    /// Gives 10 list cases, 6 thumbnail cases and 9 routes with 4 kinds each, 52 in all.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        foreach (var k in TextKinds) d.Add("list", k);
        foreach (var k in PictureKinds) d.Add("thumbnail", k);
        foreach (var r in Routes) foreach (var k in OtherKinds) d.Add(r, k);
        return d;
    }

    /// <summary>
    /// Compares path and, for pictures, the view argument, because thumbnail and photo share one
    /// path. Unknown routes match nothing, so their requests would get normal replies.
    /// </summary>
    static bool Matches(string route, GalleryRequest r) => route switch
    {
        "list" => r.Path == GalleryProtocol.PopularPath,
        "thumbnail" => r.Path == "zvkdisplayimage.php" && r.Arg("view") == "thumbnail",
        "photo" => r.Path == "zvkdisplayimage.php" && r.Arg("view") == "photo",
        "details" => r.Path == "zvkgalphotodetailssmart.php",
        "comments" => r.Path.StartsWith("zvkgalcommentsview"),
        "post" => r.Path == GalleryProtocol.PostCommentPath,
        "vote" => r.Path == "zvknewrating.php",
        "tally" => r.Path == "zvkviewing.php",
        "size" => r.Path == "zvkbytesize.php",
        "upload" => r.Path == GalleryProtocol.UploadPath,
        "model" => r.Path == "zvknoheader.php",
        _ => false,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HostileReplies_EndInTime(string route, string kind)
    {
        using var f = Open();
        using var s = new GalleryStandIn().Use();
        var item = s.Add("Item", new Color(0, 1, 0, 1), 30, 20, "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        item.Comments.Add((1, "a", "b"));
        // Shortened limits let the silent and trickling replies run out well before the 12 s
        // bound.
        GalleryProtocol.Stall = TimeSpan.FromMilliseconds(400);
        GalleryProtocol.RequestTimeout = TimeSpan.FromSeconds(1);
        // Model import has limits of its own: 1 MiB and 400 ms.
        PaintVerts.ImportLimits = new WebLimits(1 << 20, TimeSpan.FromMilliseconds(400));
        s.Override = r => Matches(route, r) ? Hostile(kind, r) : null;
        var errors = new List<string>();
        // Errors may be logged from other threads, so the list is locked here and where it is
        // read.
        void Sink(LogEntry e) { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); }
        Log.Logged += Sink;
        // Counted before the action, so that files the fixture itself made are not blamed on the
        // reply.
        var files = Directory.GetFiles(f.DataFolder, "*", SearchOption.AllDirectories).Length;
        try
        {
            var started = DateTime.UtcNow;
            MainGui.reference = item.Id;
            MainGui.referencename = "Item";
            // The client methods are started directly and not through buttons, because their tasks
            // show both the end and any exception. The three comment loads run together, as do the
            // two tallies.
            Task run = route switch
            {
                "list" or "thumbnail" => Ui.Gallery.RefreshGalleryListDataOnScrollingOffset(0, GalleryProtocol.PopularPath),
                "details" or "photo" => Ui.DetailsGenerator.PhotoDetailsData(),
                "comments" => Task.WhenAll(Mg.querysqlcomments(), Mg.querysqlcommentsInfinite(), Ui.DetailsGenerator.scrollItemtrigger2(0)),
                "post" => Post(),
                "vote" => Mg.vote(4, item.Id),
                "tally" => Task.WhenAll(MainGui.tallyup("view", item.Id), MainGui.tallyupAsync("obj", item.Id)),
                "size" => Mg.downloadobjsize(item.Id),
                "upload" => Upload(),
                _ => MainGui.downloadnoheader(item.Id),
            };
            // The pump allows 15 s, more than the 12 s asserted below, so a slow case is reported
            // as too long.
            PumpUntil(f, () => run.IsCompleted, 15);
            f.Seconds(0.5f);
            // Some work goes on after the task has ended, so the flags get time of their own to
            // clear.
            PumpUntil(f, () => !(Mg.galleryupdating || Mg.commentupdating || Mg.postnotready || Mg.uploading), 5);
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(12), "took too long");
            Assert.False(Mg.galleryupdating || Mg.commentupdating || Mg.postnotready || Mg.uploading);
            // A bad reply must be handled inside the client; an exception that escapes would fault
            // the task and be shown here.
            Assert.True(run.IsCompletedSuccessfully, run.Exception?.ToString());
            lock (errors) Assert.Empty(errors);
            // The "or" joins string patterns, so the route test applies to every kind in the line.
            // "redirect", "nul" and "records" are not held to this message.
            if (route == "list" && kind is "404" or "500" or "huge" or "endless" or "trickle" or "silent" or "bigfield")
                Assert.Equal("Check your network connection 3", AppMessages.staticmyToast?.Text);
            // The reply carries 100,000 records, of which the list may keep no more than fit in
            // 201 children.
            if (kind == "records") Assert.True(Ui.List.Content.ChildCount <= 201);
            // A bad picture must not cost the item its row.
            if (route == "thumbnail") Assert.Single(Ui.List.Content.Children, c => c.Name == "GalleryRow");
            if (route == "upload" && kind == "500") Assert.StartsWith("Upload failed", AppMessages.staticmyToast?.Text);
            if (route == "comments" && kind is "500" or "silent" or "trickle") Assert.StartsWith("Check your network connection.", AppMessages.staticmyToast?.Text);
            // Nothing but preferences and the device id is written in the data folder.
            Assert.True(Directory.GetFiles(f.DataFolder, "*", SearchOption.AllDirectories).Length <= files + 2);
        }
        finally { Log.Logged -= Sink; }

        // PostComment hands back no task, so its end is read from the busy flag.
        async Task Post() { MainGui.commentsform = "hi"; Mg.PostComment(); await FrameTask.NextFrame(); await FrameTask.WaitUntil(() => !Mg.postnotready); }
        Task Upload()
        {
            // Publishing takes its photo from onlinetex, so a small texture is put there first.
            var t = new Texture2D(64, 64);
            t.Apply();
            Mg.onlinetex = t;
            return Mg.objtobytesAsync();
        }
    }

    static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    [Fact]
    public async Task UntrustedCertificate_IsRefused()
    {
        using var cert = SelfSigned();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var c = await listener.AcceptTcpClientAsync();
            using var ssl = new SslStream(c.GetStream());
            try
            {
                // When the client refuses the certificate the connection breaks off, here or at
                // the write, and the catch treats that as the expected end. A client that accepted
                // it would receive a proper 200 reply and fail the test.
                await ssl.AuthenticateAsServerAsync(cert);
                await ssl.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException) { }
        });
        var get = await WebGet.GetBytesAsync($"https://127.0.0.1:{port}/x", new WebLimits(1 << 20, TimeSpan.FromSeconds(5)));
        Assert.False(get.Success);
        Assert.Equal(WebFailure.Network, get.Failure);
        // Waiting for the server brings up any exception it did not expect and limits the time it
        // may hang.
        await server.WaitAsync(TimeSpan.FromSeconds(5));
        listener.Stop();
    }

    [Fact]
    public async Task Post_FollowsNoRedirectAndSendsTheBody()
    {
        // The server is addressed by its Url, so the editor's gallery setting is not involved.
        using var s = new GalleryStandIn();
        s.Override = r => r.Path == "moved" ? new GalleryReply(302, [], Location: "/elsewhere") : r.Path == "echo" ? new GalleryReply(200, r.Body) : null;
        var moved = await WebPost.PostFormAsync(s.Url + "moved", [new("a", "1")]);
        Assert.Equal(WebFailure.Redirect, moved.Failure);
        // The failure kind alone would not show that the client stayed away from the new address;
        // the server's record of requests does.
        Assert.DoesNotContain(s.Requests, r => r.Path == "elsewhere");
        var progress = new WebProgress();
        // 3 MiB of seeded random bytes, so a lost, repeated or re-encoded stretch would make the
        // comparison below fail.
        var big = new byte[3 << 20];
        new Random(1).NextBytes(big);
        var echo = await WebPost.PostMultipartAsync(s.Url + "echo", [new FormPart("f", big, "b.bin", "application/octet-stream")], null, progress);
        Assert.True(echo.Success, echo.Error);
        Assert.Equal(1f, progress.Fraction);
        // The body is read back from the request the server recorded, not from the echoed reply.
        var parts = GalleryStandIn.Parts(s.Requests.Single(r => r.Path == "echo"));
        Assert.Equal(big, parts.Single().data);
    }
}
