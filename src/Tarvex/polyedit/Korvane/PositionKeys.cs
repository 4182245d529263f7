using System.Runtime.CompilerServices;

namespace Tarvex.Korvane;

/// <summary>
/// The position keys of one editable mesh in flat open-addressing tables: each distinct text triple with its key and a
/// value (the welded vertex slot of the build that gave the key out), and the set of keys handed out.
/// </summary>
internal sealed class PositionKeys
{
    QXMesh.PositionText[] texts;
    int[] keys, values;
    // Text table: entry number + 1 in the low half and the text's mix in the high half, 0 when empty. Key set: the key
    // in the low half with bit 32 set, 0 when empty.
    long[] textSlots;
    long[] keySlots;
    // One bit per mix value (texts) and per key value, modulo the bitmap size: a clear bit means not here, so most new
    // texts and keys are told without reading the (large) tables.
    ulong[] textBits, keyBits;
    int count;

    public PositionKeys(int capacity)
    {
        capacity = Math.Max(capacity, 4);
        texts = new QXMesh.PositionText[capacity];
        keys = new int[capacity];
        values = new int[capacity];
        int size = TableSize(capacity);
        textSlots = new long[size];
        keySlots = new long[size];
        textBits = new ulong[size / 16];
        keyBits = new ulong[size / 16];
    }

    public int Count => count;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int TableSize(int entries)
    {
        int size = 16;
        while (size < 2 * entries) size <<= 1;
        return size;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Mix(QXMesh.PositionText t)
    {
        ulong h = (ulong)BitConverter.DoubleToInt64Bits(t.X) * 0x9E3779B97F4A7C15UL;
        h ^= (ulong)BitConverter.DoubleToInt64Bits(t.Y) * 0xC2B2AE3D27D4EB4FUL;
        h ^= (ulong)BitConverter.DoubleToInt64Bits(t.Z) * 0x165667B19E3779F9UL;
        return (int)(h >> 32) ^ (int)h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int MixKey(int key) => (int)((uint)key * 0x9E3779B1u >> 7) ^ key;

    /// <summary>The key and value stored with <paramref name="text"/>, if any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryFind(QXMesh.PositionText text, out int key, out int value)
    {
        int mask = textSlots.Length - 1, mix = Mix(text);
        if (!Bit(textBits, mix)) { key = 0; value = -1; return false; }
        for (int at = mix & mask; ; at = (at + 1) & mask)
        {
            long slot = textSlots[at];
            if (slot == 0) { key = 0; value = -1; return false; }
            int e = (int)slot - 1;
            if ((int)(slot >> 32) == mix && texts[e] == text) { key = keys[e]; value = values[e]; return true; }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool HasKey(int key)
    {
        if (!Bit(keyBits, MixKey(key))) return false;
        int mask = keySlots.Length - 1;
        long want = KeySlot(key);
        for (int at = MixKey(key) & mask; ; at = (at + 1) & mask)
        {
            long slot = keySlots[at];
            if (slot == want) return true;
            if (slot == 0) return false;
        }
    }

    /// <summary>Records a text not yet here with its key and value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(QXMesh.PositionText text, int key, int value)
    {
        if (2 * (count + 1) > textSlots.Length) Grow();
        if (count == texts.Length)
        {
            Array.Resize(ref texts, 2 * count);
            Array.Resize(ref keys, 2 * count);
            Array.Resize(ref values, 2 * count);
        }
        int e = count++;
        texts[e] = text; keys[e] = key; values[e] = value;
        PlaceText(e);
        PlaceKey(key);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Bit(ulong[] bits, int value)
    {
        uint b = (uint)value & (uint)(64 * bits.Length - 1);
        return (bits[b >> 6] & 1UL << (int)(b & 63)) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SetBit(ulong[] bits, int value)
    {
        uint b = (uint)value & (uint)(64 * bits.Length - 1);
        bits[b >> 6] |= 1UL << (int)(b & 63);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static long KeySlot(int key) => (long)(uint)key | 1L << 32;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PlaceText(int e)
    {
        int mask = textSlots.Length - 1, mix = Mix(texts[e]);
        int at = mix & mask;
        while (textSlots[at] != 0) at = (at + 1) & mask;
        textSlots[at] = (long)(uint)(e + 1) | (long)mix << 32;
        SetBit(textBits, mix);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PlaceKey(int key)
    {
        int mask = keySlots.Length - 1;
        int at = MixKey(key) & mask;
        while (keySlots[at] != 0) at = (at + 1) & mask;
        keySlots[at] = KeySlot(key);
        SetBit(keyBits, MixKey(key));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Grow()
    {
        int size = textSlots.Length * 2;
        textSlots = new long[size];
        keySlots = new long[size];
        textBits = new ulong[size / 16];
        keyBits = new ulong[size / 16];
        for (int e = 0; e < count; e++) { PlaceText(e); PlaceKey(keys[e]); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear()
    {
        Array.Clear(textSlots);
        Array.Clear(keySlots);
        Array.Clear(textBits);
        Array.Clear(keyBits);
        count = 0;
    }
}
