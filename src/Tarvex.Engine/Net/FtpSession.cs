/*
 * Runs an FTP client session in lock-step: a command goes out on the control stream and its reply
 * is read before the next one. OpenAsync is the way in and returns a session only once greeting,
 * TLS choice, login and binary mode are settled; a failure on the way disposes it. Transfers open
 * a second connection through PASV, move the bytes there, close it, then read the final status
 * from the control stream. Because the calls share that stream and a one-byte read buffer, a
 * session takes one operation at a time.
 */
using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Tarvex.Engine;

/// <summary>A failed FTP exchange: the reply or the reason.</summary>
public sealed class FtpException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// One FTP control connection, passive and binary. It asks for TLS first (explicit FTPS: AUTH TLS, then PBSZ 0 and
/// PROT P so data connections are protected as well) and checks the server's certificate against the system's trust
/// store; a server without TLS is refused unless plain FTP is allowed. Data connections go to the control host, never
/// to an address the server names. The user name and password are sent and never logged or kept.
/// </summary>
public sealed class FtpSession : IDisposable
{
    /// <summary>Test hook: certificates it accepts count as trusted besides the system's store.</summary>
    internal static Func<X509Certificate, bool>? TrustOverride;

    readonly TcpLink _link;
    /// <summary>
    /// Begins as the raw network stream and is swapped for the TLS stream after the handshake, so
    /// reads and writes must go through this field and not a kept copy.
    /// </summary>
    Stream _control;
    readonly string _host;
    readonly TimeSpan _timeout;
    readonly byte[] _one = new byte[1];
    /// <summary>
    /// Set only after the control handshake succeeds; the transfer methods read it to decide
    /// whether their data stream needs a handshake too.
    /// </summary>
    public bool IsProtected { get; private set; }

    FtpSession(TcpLink link, string host, TimeSpan timeout)
    {
        _link = link;
        _control = new NetworkStream(link.Socket, ownsSocket: false);
        _host = host;
        _timeout = timeout;
    }

    /// <summary>
    /// With policy errors present, only the override can still accept, and a missing certificate is
    /// refused without asking it.
    /// </summary>
    static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None || (certificate != null && TrustOverride?.Invoke(certificate) == true);

    /// <summary>Connects, secures and logs in. <paramref name="log"/> gets the steps (never a secret).</summary>
    public static async Task<FtpSession> OpenAsync(string host, int port, string user, string password, bool allowPlain, TimeSpan timeout, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(password);
        var link = await TcpLink.ConnectAsync(host, port, timeout).ConfigureAwait(false);
        var s = new FtpSession(link, host, timeout);
        try
        {
            // The server speaks first. Reading its greeting here keeps later replies paired with
            // their commands.
            await s.Expect(null, 220).ConfigureAwait(false);
            var (code, _) = await s.Command("AUTH TLS").ConfigureAwait(false);
            if (code == 234)
            {
                s._control = await s.Secure(s._control).ConfigureAwait(false);
                s.IsProtected = true;
            }
            else if (!allowPlain) throw new FtpException("the FTP server offers no TLS and plain FTP is not allowed");
            else log("FTP server offers no TLS; the exchange runs plain as allowed");
            // Two answers are good here, hence Command and not Expect: 331 asks for the password,
            // while 230 means the user is already logged in and PASS is skipped.
            var (u, _) = await s.Command("USER " + user).ConfigureAwait(false);
            if (u == 331) await s.Expect("PASS " + password, 230).ConfigureAwait(false);
            else if (u != 230) throw new FtpException("login refused (" + u + ")");
            if (s.IsProtected)
            {
                // PBSZ has to come before PROT, and both need the TLS control connection, so a
                // plain session skips them.
                await s.Expect("PBSZ 0", 200).ConfigureAwait(false);
                await s.Expect("PROT P", 200).ConfigureAwait(false);
            }
            await s.Expect("TYPE I", 200).ConfigureAwait(false);
            return s;
        }
        catch
        {
            // The caller never receives a session that failed to open, so its socket has to be
            // released here.
            s.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Used for control and data streams alike. The returned stream owns the inner one, and a
    /// failed handshake disposes both, so callers must not go on with the stream they passed in.
    /// </summary>
    async Task<Stream> Secure(Stream inner)
    {
        var tls = new SslStream(inner, leaveInnerStreamOpen: false, Validate);
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            // The certificate is checked against the host name given to OpenAsync, for data
            // connections as well, although those are dialled by IP address.
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = _host }, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Security.Authentication.AuthenticationException or IOException or OperationCanceledException)
        {
            await tls.DisposeAsync().ConfigureAwait(false);
            throw new FtpException("TLS refused: " + e.Message, e);
        }
        return tls;
    }

    /// <summary>
    /// Reading single bytes takes nothing beyond the line feed; a larger read after AUTH TLS could
    /// swallow the first handshake bytes. The timeout covers the whole line, not each byte.
    /// </summary>
    async Task<string> ReadLine()
    {
        var sb = new StringBuilder();
        using var cts = new CancellationTokenSource(_timeout);
        while (true)
        {
            int n;
            try { n = await _control.ReadAsync(_one, cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { throw new FtpException("no answer from the FTP server"); }
            if (n == 0) throw new FtpException("the FTP server closed the connection");
            if (_one[0] == '\n') return sb.ToString().TrimEnd('\r');
            if (sb.Length > 4096) throw new FtpException("FTP reply line too long");
            sb.Append((char)_one[0]);
        }
    }

    /// <summary>One reply, multi-line replies joined: its code and text.</summary>
    async Task<(int code, string text)> Reply()
    {
        string line = await ReadLine().ConfigureAwait(false);
        // NumberStyles.None admits digits only, so a line starting "+22" or " 22" is rejected.
        if (line.Length < 3 || !int.TryParse(line.AsSpan(0, 3), NumberStyles.None, CultureInfo.InvariantCulture, out int code))
            throw new FtpException("not an FTP reply");
        // A reply opening with "211-" runs until a line starting "211 ". The text returned is that
        // closing line alone; the lines before it are read and discarded.
        if (line.Length > 3 && line[3] == '-')
        {
            string end = line[..3] + " ";
            for (int i = 0; i < 1000; i++)
            {
                string next = await ReadLine().ConfigureAwait(false);
                if (next.StartsWith(end, StringComparison.Ordinal)) return (code, next);
            }
            throw new FtpException("FTP reply too long");
        }
        return (code, line);
    }

    async Task<(int code, string text)> Command(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\r\n");
        using var cts = new CancellationTokenSource(_timeout);
        await _control.WriteAsync(bytes, cts.Token).ConfigureAwait(false);
        await _control.FlushAsync(cts.Token).ConfigureAwait(false);
        return await Reply().ConfigureAwait(false);
    }

    async Task<string> Expect(string? line, params int[] codes)
    {
        var (code, text) = line == null ? await Reply().ConfigureAwait(false) : await Command(line).ConfigureAwait(false);
        if (Array.IndexOf(codes, code) < 0)
        {
            string verb = line == null ? "greeting" : line.Split(' ')[0];
            // For PASS only the code is reported, since the server's text might echo the password.
            throw new FtpException(verb + " refused: " + (verb == "PASS" ? code.ToString(CultureInfo.InvariantCulture) : text));
        }
        return text;
    }

    async Task<Stream> OpenData()
    {
        string text = await Expect("PASV", 227).ConfigureAwait(false);
        int open = text.IndexOf('('), close = text.IndexOf(')');
        var parts = open >= 0 && close > open ? text[(open + 1)..close].Split(',') : [];
        // The first four fields are counted but not read. The last two give the port:
        // "(10,0,0,5,19,137)" yields 19 * 256 + 137 = 5001.
        if (parts.Length != 6 || !int.TryParse(parts[4], out int hi) || !int.TryParse(parts[5], out int lo) || hi is < 0 or > 255 || lo is < 0 or > 255)
            throw new FtpException("bad passive reply");
        // The data connection goes to the control host whatever address the reply names.
        var data = await TcpLink.ConnectAsync(_link.Socket.RemoteEndPoint is System.Net.IPEndPoint ep ? ep.Address.ToString() : _host, hi * 256 + lo, _timeout).ConfigureAwait(false);
        // Unlike the control stream, this one owns its socket, so disposing it ends the data
        // connection.
        Stream s = new NetworkStream(data.Socket, ownsSocket: true);
        return s;
    }

    /// <summary>STOR of <paramref name="data"/> at <paramref name="path"/>; the final status line.</summary>
    public async Task<string> StoreAsync(string path, ReadOnlyMemory<byte> data)
    {
        var stream = await OpenData().ConfigureAwait(false);
        try
        {
            await Expect("STOR " + path, 125, 150).ConfigureAwait(false);
            if (IsProtected) stream = await Secure(stream).ConfigureAwait(false);
            // One timeout spans all the writes of the upload together.
            using var cts = new CancellationTokenSource(_timeout);
            // 150000 bytes go out as 65536, 65536 and 18928; empty data writes nothing and stores
            // an empty file.
            for (int o = 0; o < data.Length; o += 1 << 16)
                await stream.WriteAsync(data.Slice(o, Math.Min(1 << 16, data.Length - o)), cts.Token).ConfigureAwait(false);
            await stream.FlushAsync(cts.Token).ConfigureAwait(false);
        }
        finally { await stream.DisposeAsync().ConfigureAwait(false); }
        // Closing the data connection marks the end of the file, so the final status can be
        // awaited only after the dispose above.
        return await Expect(null, 226, 250).ConfigureAwait(false);
    }

    /// <summary>SIZE of <paramref name="path"/> in bytes.</summary>
    public async Task<long> SizeAsync(string path)
    {
        string text = await Expect("SIZE " + path, 213).ConfigureAwait(false);
        // Skips the reply code: "213 1024" gives 1024. Reply guarantees the three characters cut
        // off here.
        return long.TryParse(text.AsSpan(3).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : throw new FtpException("bad size reply");
    }

    /// <summary>RETR of <paramref name="path"/> in steps of <paramref name="step"/> bytes, at most <paramref name="cap"/>;
    /// <paramref name="progress"/> gets the bytes so far after each step. The data and the final status line.</summary>
    public async Task<(byte[] data, string status)> RetrieveAsync(string path, long cap, int step, Action<long>? progress)
    {
        var stream = await OpenData().ConfigureAwait(false);
        var buffer = new MemoryStream();
        try
        {
            await Expect("RETR " + path, 125, 150).ConfigureAwait(false);
            if (IsProtected) stream = await Secure(stream).ConfigureAwait(false);
            var chunk = new byte[step];
            while (true)
            {
                // Renewed for each read, so a long download may exceed the timeout in total as
                // long as no single read does.
                using var cts = new CancellationTokenSource(_timeout);
                int n;
                try { n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { throw new FtpException("the FTP download stalled"); }
                if (n == 0) break;
                // Checked before the chunk is stored: exactly cap bytes pass, one more throws and
                // the data so far is lost.
                if (buffer.Length + n > cap) throw new FtpException("the FTP download is larger than " + cap + " bytes");
                buffer.Write(chunk, 0, n);
                progress?.Invoke(buffer.Length);
            }
        }
        finally { await stream.DisposeAsync().ConfigureAwait(false); }
        string status = await Expect(null, 226, 250).ConfigureAwait(false);
        return (buffer.ToArray(), status);
    }

    public void Dispose()
    {
        // Closing a broken stream can throw; swallowing that lets the link, which holds the
        // socket, still be closed.
        try { _control.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _link.Close();
    }
}
