/*
 * Builds and reads binary messages over two stores. The Write overloads append to a growing list,
 * while reads take their bytes from an array snapshot of that list, made by SetBytes or ToArray.
 * Bytes written after the last snapshot therefore can't be read until ToArray runs again.
 * Fixed-size values go out through Put and come back through Take, which checks the range and
 * moves the shared read position. Values carry no type tags, so a reader must ask for the same
 * types in the order they were written.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tarvex;

/// <summary>Packet kinds the server side names; nothing reads them.</summary>
public enum ServerPackets
{
    /// <summary>
    /// Values count up from 1, so enemyHealth is 16; inserting a name in the middle renumbers those
    /// after it.
    /// </summary>
    welcome = 1, spawnPlayer, playerPosition, playerRotation, playerDisconnected, playerHealth, playerRespawned, createItemSpawner,
    itemSpawned, itemPickedUp, spawnProjectile, projectilePosition, projectileExploded, spawnEnemy, enemyPosition, enemyHealth,
}

/// <summary>Packet kinds the client names; nothing reads them.</summary>
public enum ClientPackets { welcomeReceived = 1, playerMovement, SendFiletoServer, playerShoot, playerThrowItem }

/// <summary>Handler of a received packet: the sender's id and the packet.</summary>
public delegate void PacketHandler(int fromClient, Packet packet);

/// <summary>
/// A growable byte buffer with a read cursor. Numbers are little-endian; a text is its 32-bit length and its ASCII
/// bytes. A read needs the whole value to remain and fails with "Could not read value of type '…'!" otherwise.
/// </summary>
public sealed class Packet : IDisposable
{
    List<byte>? buffer = new();
    byte[]? readableBuffer;
    int readPos;
    bool disposed;

    /// <summary>Largest text length a read accepts.</summary>
    public const int MaxStringLength = 1 << 24;

    public Packet() { }

    /// <summary>A packet that starts with its id.</summary>
    public Packet(int id) { Write(id); }

    /// <summary>A packet holding <paramref name="data"/>, ready to read.</summary>
    public Packet(byte[] data) { SetBytes(data); }

    /// <summary>
    /// Access to the list goes through this guard, so writes and length queries on a disposed
    /// packet throw ObjectDisposedException.
    /// </summary>
    List<byte> Buf => disposed || buffer == null ? throw new ObjectDisposedException(nameof(Packet)) : buffer;

    /// <summary>
    /// Appends to what is already held and leaves the read position alone; call Reset() first to
    /// reuse a packet for new data.
    /// </summary>
    public void SetBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Write(data);
        readableBuffer = Buf.ToArray();
    }

    /// <summary>
    /// The count is taken before the insertion, so the prefix excludes its own four bytes: a
    /// 10-byte packet becomes 14 bytes starting with 10.
    /// </summary>
    public void WriteLength() => InsertInt(Buf.Count);

    /// <summary>
    /// Puts the value in front and shifts the list's bytes by four; the snapshot and the read
    /// position stay as they were.
    /// </summary>
    public void InsertInt(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        Buf.InsertRange(0, b.ToArray());
    }

    /// <summary>
    /// The returned array is also the snapshot that reads use, so changing its elements changes
    /// later reads.
    /// </summary>
    public byte[] ToArray() => readableBuffer = Buf.ToArray();

    public int Length() => Buf.Count;

    /// <summary>
    /// Counts from the live list, so it includes bytes written since the last snapshot.
    /// </summary>
    public int UnreadLength() => Length() - readPos;

    /// <summary>True: empties the packet; false: moves the read position back by 4 (one unread 32-bit value).</summary>
    public void Reset(bool shouldReset = true)
    {
        if (shouldReset)
        {
            Buf.Clear();
            readableBuffer = null;
            readPos = 0;
        }
        else readPos = Math.Max(0, readPos - 4);
    }

    public void Write(byte value) => Buf.Add(value);
    /// <summary>
    /// Adds the raw bytes without a length; the reader must know how many to pass to ReadBytes.
    /// </summary>
    public void Write(byte[] value) => Buf.AddRange(value ?? throw new ArgumentNullException(nameof(value)));
    public void Write(short value) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, value); Put(b); }
    public void Write(int value) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, value); Put(b); }
    public void Write(long value) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, value); Put(b); }
    public void Write(float value) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, value); Put(b); }
    public void Write(bool value) => Buf.Add(value ? (byte)1 : (byte)0);

    public void Write(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Characters outside ASCII are encoded as "?", in the count as in the bytes, so the prefix
        // matches what follows.
        Write(Encoding.ASCII.GetByteCount(value));
        Buf.AddRange(Encoding.ASCII.GetBytes(value));
    }

    public void Write(Vector3 value) { Write(value.X); Write(value.Y); Write(value.Z); }
    public void Write(Quaternion value) { Write(value.X); Write(value.Y); Write(value.Z); Write(value.W); }

    void Put(ReadOnlySpan<byte> bytes)
    {
        var list = Buf;
        foreach (byte b in bytes) list.Add(b);
    }

    // The next `size` readable bytes, or the type's failure.
    ReadOnlySpan<byte> Take(int size, string type, bool moveReadPos)
    {
        if (disposed) throw new ObjectDisposedException(nameof(Packet), "Could not read value of type '" + type + "'!");
        var data = readableBuffer;
        // Subtracting keeps a huge size from overflowing the sum: with 10 bytes and position 8, a
        // size of 4 fails because 8 > 6. The negative test must come first for the same reason.
        if (data == null || size < 0 || readPos > data.Length - size || Buf.Count < readPos + size)
            throw new InvalidOperationException("Could not read value of type '" + type + "'!");
        var span = data.AsSpan(readPos, size);
        // Moves only after the checks, so a refused value leaves the position unchanged.
        if (moveReadPos) readPos += size;
        return span;
    }

    public byte ReadByte(bool moveReadPos = true) => Take(1, "byte", moveReadPos)[0];
    /// <summary>
    /// Copies out of the snapshot, so the caller owns the result; length 0 gives an empty array.
    /// </summary>
    public byte[] ReadBytes(int length, bool moveReadPos = true) => Take(length, "byte[]", moveReadPos).ToArray();
    public short ReadShort(bool moveReadPos = true) => BinaryPrimitives.ReadInt16LittleEndian(Take(2, "short", moveReadPos));
    public int ReadInt(bool moveReadPos = true) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "int", moveReadPos));
    public long ReadLong(bool moveReadPos = true) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "long", moveReadPos));
    public float ReadFloat(bool moveReadPos = true) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, "float", moveReadPos));
    public bool ReadBool(bool moveReadPos = true) => Take(1, "bool", moveReadPos)[0] != 0;

    public string ReadString(bool moveReadPos = true)
    {
        int start = readPos;
        int length;
        // The length is consumed even for a peek, because the text must be taken from behind it;
        // the saved start undoes this later.
        try { length = ReadInt(); }
        catch (InvalidOperationException) { throw new InvalidOperationException("Could not read value of type 'string'!"); }
        try
        {
            // Rejects a corrupt length before any text is decoded; throwing inside the try lets
            // the handler below rewind.
            if (length < 0 || length > MaxStringLength) throw new InvalidOperationException("Could not read value of type 'string'!");
            string text = Encoding.ASCII.GetString(Take(length, "string", true));
            if (!moveReadPos) readPos = start;
            return text;
        }
        catch (InvalidOperationException)
        {
            // Returns to before the length prefix, otherwise the next read would begin in the
            // middle of the text value.
            readPos = start;
            throw;
        }
    }

    public Vector3 ReadVector3(bool moveReadPos = true)
    {
        int start = readPos;
        // Arguments are evaluated left to right, which matches the X, Y, Z order of Write; each
        // read must advance, so a peek rewinds 12 bytes afterwards.
        var v = new Vector3(ReadFloat(), ReadFloat(), ReadFloat());
        if (!moveReadPos) readPos = start;
        return v;
    }

    public Quaternion ReadQuaternion(bool moveReadPos = true)
    {
        int start = readPos;
        var q = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        if (!moveReadPos) readPos = start;
        return q;
    }

    void Dispose(bool disposing)
    {
        // Makes repeated disposal harmless.
        if (disposed) return;
        if (disposing)
        {
            buffer = null;
            readableBuffer = null;
            readPos = 0;
        }
        disposed = true;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
