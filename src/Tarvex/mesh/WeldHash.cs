using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

// Open-addressing hash table over flat arrays for the parallel position map of the welded index. Keys are positions compared with float equality
// (-0 equals +0, NaN equals nothing); linear probing in a power-of-two table at most half full.
// A slot is a long: high 32 bits = the stamp of the build that wrote it, low 32 bits = the stored index. Slots written
// by an older build read as empty, so a table is reused build after build without clearing.

/// <summary>Maps a position to a vertex index of <see cref="Positions"/>. Reused across builds; <see cref="TryAddLowest"/>
/// and <see cref="Find"/> may run on many workers at once within one build.</summary>
internal sealed class PositionMap
{
    long[] _slots = [];
    uint _mask;
    int _stamp;

    /// <summary>The vertex positions the stored indices refer to (at least as long as every stored index).</summary>
    public Vector3[] Positions { get; private set; } = [];

    /// <summary>Starts an empty map sized for <paramref name="count"/> entries over <paramref name="positions"/>.</summary>
    public void Begin(Vector3[] positions, int count)
    {
        Positions = positions;
        int cap = 16;
        while (cap < count * 2) cap <<= 1;
        if (_slots.Length < cap) { _slots = new long[cap]; _stamp = 0; }
        _mask = (uint)cap - 1;
        if (++_stamp == int.MaxValue) { Array.Clear(_slots); _stamp = 1; }
    }

    /// <summary>Stores vertex <paramref name="i"/> for its position unless a lower vertex of that position is stored, so
    /// once every vertex is added the lowest of each position stands for it, whatever order the workers added them in
    /// (as one thread adding them in order would leave it). Safe to call from several threads at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void TryAddLowest(int i)
    {
        var pos = Positions;
        var p = pos[i];
        uint s = Hash(p) & _mask;
        long packed = Pack(_stamp, i);
        while (true)
        {
            long e = Volatile.Read(ref _slots[s]);
            if ((int)(e >> 32) != _stamp)
            {
                if (Interlocked.CompareExchange(ref _slots[s], packed, e) == e) return;
                continue; // someone claimed this slot first: look at it again
            }
            if (pos[(int)e] == p)
            {
                if ((int)e <= i) return;
                if (Interlocked.CompareExchange(ref _slots[s], packed, e) == e) return;
                continue; // replaced meanwhile: compare with the new entry
            }
            s = (s + 1) & _mask;
        }
    }

    /// <summary>The vertex stored for <paramref name="p"/>, or −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(Vector3 p)
    {
        var pos = Positions;
        uint s = Hash(p) & _mask;
        while (true)
        {
            long e = Volatile.Read(ref _slots[s]);
            if ((int)(e >> 32) != _stamp) return -1;
            if (pos[(int)e] == p) return (int)e;
            s = (s + 1) & _mask;
        }
    }

    static long Pack(int stamp, int index) => ((long)stamp << 32) | (uint)index;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Hash(Vector3 p) => Hash(p.X, p.Y, p.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Hash(float px, float py, float pz)
    {
        // -0 and +0 compare equal, so they must hash alike.
        uint x = px == 0f ? 0u : BitConverter.SingleToUInt32Bits(px);
        uint y = py == 0f ? 0u : BitConverter.SingleToUInt32Bits(py);
        uint z = pz == 0f ? 0u : BitConverter.SingleToUInt32Bits(pz);
        // Mixed in 64 bits: with 32-bit products the sign bits of two axes cancel, so mirrored positions (a sphere)
        // would share hashes.
        ulong h = (x | ((ulong)y << 32)) * 0x9E3779B97F4A7C15UL;
        h ^= z * 0xC2B2AE3D27D4EB4FUL;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 32;
        return (uint)h;
    }
}
