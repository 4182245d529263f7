/*
 * Plays the server side of FTP sessions for tests. The constructor starts an accept loop, and each
 * client gets its own Serve task, which reads a command line, records it and answers it until QUIT
 * or the end of the connection. AUTH swaps the control stream for a TLS one, and PROT decides
 * whether data connections are encrypted too. PASV must come before a transfer, as it opens the
 * listener on which Data accepts. Sessions and the test share Files and Commands, hence the
 * concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Tarvex.Tests.Processing;

/// <summary>An FTP server on 127.0.0.1 with explicit TLS (or none), passive mode, STOR, SIZE and RETR, files in memory.</summary>
sealed class FtpsStandIn : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start; the constructor
    /// therefore reads it afterwards.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    public readonly X509Certificate2 Certificate = MakeCertificate();
    public readonly ConcurrentDictionary<string, byte[]> Files = new();
    public readonly ConcurrentQueue<string> Commands = new();
    /// <summary>
    /// Read at each AUTH, so a test can still change it after construction. A refused AUTH leaves
    /// the session open in plain text.
    /// </summary>
    public bool OfferTls = true;
    public int Port { get; }

    public FtpsStandIn()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient c;
                // Cancelling the token or stopping the listener makes the accept throw, which ends
                // the loop.
                try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
                _ = Task.Run(() => Serve(c));
            }
        });
    }

    public string Address => "ftp://127.0.0.1:" + Port;

    static X509Certificate2 MakeCertificate()
    {
        using var rsa = RSA.Create(2048);
        var req = new CertificateRequest("CN=tarvex-test-ftps", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Reloading from the PFX bytes gives the returned certificate its own private key, so it
        // stays usable after rsa and cert are disposed here.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// Reads one byte at a time so that nothing after the newline is taken: after AUTH the next
    /// bytes belong to the TLS handshake and must be left for SslStream. A closed connection gives
    /// null, even when part of a line has arrived.
    /// </summary>
    static async Task<string?> ReadLine(Stream s)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (true)
        {
            if (await s.ReadAsync(one) == 0) return null;
            if (one[0] == '\n') return sb.ToString().TrimEnd('\r');
            sb.Append((char)one[0]);
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        // Say captures the variable and not its first value, so replies go through TLS once AUTH
        // has replaced it.
        Stream s = client.GetStream();
        bool prot = false;
        TcpListener? passive = null;
        async Task Say(string line) { await s.WriteAsync(Encoding.ASCII.GetBytes(line + "\r\n")); await s.FlushAsync(); }
        // The caller disposes the returned stream, which also closes the connection below it; in
        // RETR that tells the client the file is complete.
        async Task<Stream> Data()
        {
            var d = await passive!.AcceptTcpClientAsync();
            Stream ds = d.GetStream();
            if (prot)
            {
                var tls = new SslStream(ds, false);
                await tls.AuthenticateAsServerAsync(Certificate);
                ds = tls;
            }
            return ds;
        }
        // A failure ends the session without a reply. Leaving Serve disposes the client, so the
        // other side just sees the connection close.
        try
        {
            await Say("220 stand-in ready");
            while (true)
            {
                var line = await ReadLine(s);
                if (line == null) return;
                Commands.Enqueue(line);
                // The argument keeps its case and inner spaces: "stor a B.txt" gives STOR and "a
                // B.txt". It is the key in Files exactly as sent, so SIZE and RETR must name the
                // same path.
                string verb = line.Split(' ')[0].ToUpperInvariant(), arg = line.Contains(' ') ? line[(line.IndexOf(' ') + 1)..] : "";
                switch (verb)
                {
                    case "AUTH":
                        if (!OfferTls) { await Say("502 no TLS here"); break; }
                        // Goes out in plain text, because the client starts its handshake only
                        // after this reply.
                        await Say("234 go ahead");
                        var tls = new SslStream(s, false);
                        await tls.AuthenticateAsServerAsync(Certificate);
                        s = tls;
                        break;
                    case "USER": await Say("331 password please"); break;
                    case "PASS": await Say("230 logged in"); break;
                    case "PBSZ": await Say("200 ok"); break;
                    case "PROT": prot = arg == "P"; await Say("200 ok"); break;
                    case "TYPE": await Say("200 binary"); break;
                    case "PASV":
                        passive = new TcpListener(IPAddress.Loopback, 0);
                        passive.Start();
                        // The reply carries the port as two numbers: 50000 becomes 195,80, since
                        // 195 * 256 + 80 = 50000.
                        int p = ((IPEndPoint)passive.LocalEndpoint).Port;
                        // Names another address on purpose: the client must use the control host.
                        await Say($"227 Entering Passive Mode (10,9,8,7,{p / 256},{p % 256})");
                        break;
                    case "STOR":
                    {
                        await Say("150 send it");
                        using (var d = await Data())
                        {
                            var ms = new MemoryStream();
                            // No length is sent ahead, so the upload ends when the client closes
                            // the data connection. The file is stored before the 226 reply, so a
                            // client that has read 226 can rely on finding it.
                            await d.CopyToAsync(ms);
                            Files[arg] = ms.ToArray();
                        }
                        passive!.Stop();
                        await Say("226 Transfer complete");
                        break;
                    }
                    case "SIZE":
                        await Say(Files.TryGetValue(arg, out var f) ? "213 " + f.Length : "550 no such file");
                        break;
                    case "RETR":
                    {
                        if (!Files.TryGetValue(arg, out var body)) { await Say("550 no such file"); break; }
                        await Say("150 here it comes");
                        using (var d = await Data()) { await d.WriteAsync(body); await d.FlushAsync(); }
                        passive!.Stop();
                        await Say("226 Transfer complete");
                        break;
                    }
                    case "QUIT": await Say("221 bye"); return;
                    default: await Say("502 unknown"); break;
                }
            }
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Certificate.Dispose();
    }
}
