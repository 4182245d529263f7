using System.Buffers.Binary;
using System.Text;

namespace Tarvex.Engine;

/// <summary>How a message travels: once, or acknowledged and resent until its attempts run out.</summary>
public enum MessageSendMode : byte { Unreliable = 0, Reliable = 1 }

/// <summary>
/// One message of <see cref="ReliableUdpClient"/>: a send mode, a 16-bit id, a number of send attempts and string
/// fields. Its payload is the id (16-bit little-endian) followed by each string as a 16-bit little-endian byte count
/// and its UTF-8 bytes, so one string holds at most <see cref="MaxStringBytes"/> bytes.
/// </summary>
public sealed class ReliableUdpMessage
{
    /// <summary>Most UTF-8 bytes one string field holds.</summary>
    public const int MaxStringBytes = ushort.MaxValue;
    /// <summary>Send attempts of a new message.</summary>
    public const int DefaultSendAttempts = 15;

    readonly List<string> _strings = new();
    byte[] _payload = new byte[64];
    int _length = 2;

    ReliableUdpMessage(MessageSendMode mode, ushort id)
    {
        SendMode = mode;
        Id = id;
        BinaryPrimitives.WriteUInt16LittleEndian(_payload, id);
    }

    public static ReliableUdpMessage Create(MessageSendMode mode, ushort id) => new(mode, id);

    public MessageSendMode SendMode { get; }
    public ushort Id { get; }
    /// <summary>How many times each datagram of a reliable message is sent at most without an acknowledgement (at least 1).</summary>
    public int MaxSendAttempts { get; set; } = DefaultSendAttempts;
    /// <summary>The string fields in order.</summary>
    public IReadOnlyList<string> Strings => _strings;
    /// <summary>True once the client has taken the message; it can then be neither changed nor sent again.</summary>
    public bool IsSent { get; internal set; }
    /// <summary>The payload bytes as they travel (id, then the fields).</summary>
    public ReadOnlySpan<byte> Payload => _payload.AsSpan(0, _length);

    /// <summary>Adds a string field. Fails with <see cref="ArgumentException"/> for a text above
    /// <see cref="MaxStringBytes"/> UTF-8 bytes (nothing is added) and with <see cref="InvalidOperationException"/> once sent.</summary>
    public ReliableUdpMessage AddString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent) throw new InvalidOperationException("the message has been sent");
        int bytes = Encoding.UTF8.GetByteCount(value);
        if (bytes > MaxStringBytes) throw new ArgumentException($"a string field holds at most {MaxStringBytes} bytes, this one has {bytes}", nameof(value));
        Grow(2 + bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(_payload.AsSpan(_length), (ushort)bytes);
        Encoding.UTF8.GetBytes(value, _payload.AsSpan(_length + 2));
        _length += 2 + bytes;
        _strings.Add(value);
        return this;
    }

    void Grow(int more)
    {
        if (_length + more <= _payload.Length) return;
        Array.Resize(ref _payload, Math.Max(_payload.Length * 2, _length + more));
    }

    /// <summary>Reads a received payload; null with the reason in <paramref name="error"/> when it is malformed.</summary>
    internal static ReliableUdpMessage? Parse(MessageSendMode mode, ReadOnlySpan<byte> payload, out string? error)
    {
        error = null;
        if (payload.Length < 2) { error = "message shorter than its id"; return null; }
        var m = new ReliableUdpMessage(mode, BinaryPrimitives.ReadUInt16LittleEndian(payload));
        int at = 2;
        while (at < payload.Length)
        {
            if (payload.Length - at < 2) { error = "string length cut off at byte " + at; return null; }
            int n = BinaryPrimitives.ReadUInt16LittleEndian(payload[at..]);
            at += 2;
            if (n > payload.Length - at) { error = $"string length {n} past the end of the message ({payload.Length - at} bytes left)"; return null; }
            string s;
            try { s = new UTF8Encoding(false, true).GetString(payload.Slice(at, n)); }
            catch (DecoderFallbackException) { error = "string of invalid UTF-8"; return null; }
            m.AddString(s);
            at += n;
        }
        m.IsSent = true;
        return m;
    }
}
