using System.Net;
using System.Net.Sockets;

namespace Tarvex.Engine;

/// <summary>Why a TCP operation failed.</summary>
public sealed class TcpLinkException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// One IPv4 stream connection: a connect with a time-out, sends, receives with a time-out, a test for a peer that has
/// closed, and a close that may come from any thread (a receive blocked meanwhile ends with an error). The blocking
/// calls belong on a pool thread.
/// </summary>
public sealed class TcpLink : IDisposable
{
    readonly Socket _socket;
    volatile bool _closed;

    TcpLink(Socket socket) { _socket = socket; }

    /// <summary>The connected socket (for a TLS stream over it).</summary>
    public Socket Socket => _socket;
    public bool IsClosed => _closed;

    /// <summary>Connects to <paramref name="host"/> (a name or IPv4 address) and <paramref name="port"/> on a pool
    /// thread; fails with <see cref="TcpLinkException"/> after <paramref name="timeout"/>.</summary>
    public static async Task<TcpLink> ConnectAsync(string host, int port, TimeSpan timeout, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(host)) throw new TcpLinkException("no server address");
        if (port is <= 0 or > 65535) throw new TcpLinkException("bad port " + port);
        return await Task.Run(async () =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            cts.CancelAfter(timeout);
            try
            {
                IPAddress address = IPAddress.TryParse(host, out var ip) ? ip
                    : (await Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork, cts.Token).ConfigureAwait(false)).FirstOrDefault()
                      ?? throw new TcpLinkException("no IPv4 address for " + host);
                await socket.ConnectAsync(new IPEndPoint(address, port), cts.Token).ConfigureAwait(false);
                return new TcpLink(socket);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                socket.Dispose();
                throw new TcpLinkException("connection timed out");
            }
            catch (SocketException e)
            {
                socket.Dispose();
                throw new TcpLinkException(e.Message, e);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }, ct).ConfigureAwait(false);
    }

    /// <summary>Sends every byte of <paramref name="data"/>; returns the count sent.</summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        try
        {
            int sent = 0;
            while (sent < data.Length) sent += _socket.Send(data[sent..], SocketFlags.None);
            return sent;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            throw new TcpLinkException(_closed ? "connection closed" : e.Message, e);
        }
    }

    /// <summary>One receive into <paramref name="buffer"/>: the count read, 0 when the peer has closed. Fails after
    /// <paramref name="timeout"/> without a byte, or when the link is closed meanwhile.</summary>
    public int Receive(Span<byte> buffer, TimeSpan timeout)
    {
        try
        {
            // Waits in slices so that a close from another thread ends the wait soon.
            long deadline = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            while (true)
            {
                if (_closed) throw new TcpLinkException("connection closed");
                long left = deadline - Environment.TickCount64;
                if (left <= 0) throw new TcpLinkException("no answer within " + timeout.TotalSeconds.ToString("0.###", EngineCulture.Culture) + " s");
                if (_socket.Poll((int)Math.Min(left, 200) * 1000, SelectMode.SelectRead)) break;
            }
            if (_closed) throw new TcpLinkException("connection closed");
            return _socket.Receive(buffer, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            throw new TcpLinkException(_closed ? "connection closed" : e.Message, e);
        }
    }

    /// <summary>True when the peer has closed or reset the connection (or it was closed here); pending bytes
    /// that have not been read count as open.</summary>
    public bool PeerClosed()
    {
        if (_closed) return true;
        try
        {
            if (!_socket.Poll(0, SelectMode.SelectRead)) return false;
            Span<byte> one = stackalloc byte[1];
            return _socket.Receive(one, SocketFlags.Peek) == 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return true; }
    }

    /// <summary>Closes the link; safe from any thread and more than once.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
    }

    public void Dispose() => Close();
}
