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
    // in the low half and its entry number + 1 in the high half, 0 when empty. Made from the entries when first
    // consulted (a load leaves them unmade: a fresh build asks nothing of them). The text table is published last.
    long[]? textSlots;
    long[] keySlots = [];
    // One bit per mix value (texts) and per key value, modulo the bitmap size: a clear bit means not here, so most new
    // texts and keys are told without reading the (large) tables.
    ulong[] textBits = [], keyBits = [];
    int count;
    readonly object making = new();

    public PositionKeys(int capacity)
    {
        capacity = Math.Max(capacity, 4);
        texts = new QXMesh.PositionText[capacity];
        keys = new int[capacity];
        values = new int[capacity];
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
    internal static int Mix(QXMesh.PositionText t)
    {
        ulong h = (ulong)BitConverter.DoubleToInt64Bits(t.X) * 0x9E3779B97F4A7C15UL;
        h ^= (ulong)BitConverter.DoubleToInt64Bits(t.Y) * 0xC2B2AE3D27D4EB4FUL;
        h ^= (ulong)BitConverter.DoubleToInt64Bits(t.Z) * 0x165667B19E3779F9UL;
        return (int)(h >> 32) ^ (int)h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int MixKey(int key) => (int)((uint)key * 0x9E3779B1u >> 7) ^ key;

    // The tables of the entries there are, made once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    long[] Tables()
    {
        if (Volatile.Read(ref textSlots) is { } made) return made;
        lock (making)
        {
            if (textSlots is { } again) return again;
            return Rebuild(TableSize(Math.Max(texts.Length, count)));
        }
    }

    /// <summary>The key and value stored with <paramref name="text"/>, if any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryFind(QXMesh.PositionText text, out int key, out int value)
    {
        var table = Tables();
        int mask = table.Length - 1, mix = Mix(text);
        if (!Bit(textBits, mix)) { key = 0; value = -1; return false; }
        for (int at = mix & mask; ; at = (at + 1) & mask)
        {
            long slot = table[at];
            if (slot == 0) { key = 0; value = -1; return false; }
            int e = (int)slot - 1;
            if ((int)(slot >> 32) == mix && texts[e] == text) { key = keys[e]; value = values[e]; return true; }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool HasKey(int key)
    {
        Tables();
        if (!Bit(keyBits, MixKey(key))) return false;
        return KeyAt(keySlots, keySlots.Length - 1, key) >= 0;
    }

    // The slot of a key set (of mask + 1 slots) holding key, −1 when none.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int KeyAt(long[] set, int mask, int key)
    {
        for (int at = MixKey(key) & mask; ; at = (at + 1) & mask)
        {
            long slot = set[at];
            if (slot == 0) return -1;
            if ((int)slot == key) return at;
        }
    }

    /// <summary>Records a text not yet here with its key and value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(QXMesh.PositionText text, int key, int value)
    {
        if (2 * (count + 1) > Tables().Length) Grow();
        if (count == texts.Length)
        {
            Array.Resize(ref texts, 2 * count);
            Array.Resize(ref keys, 2 * count);
            Array.Resize(ref values, 2 * count);
        }
        int e = count++;
        texts[e] = text; keys[e] = key; values[e] = value;
        PlaceText(textSlots!, e);
        PlaceKey(key, e);
    }

    /// <summary>Below this many entries a load places them on the calling thread alone.</summary>
    const int ParallelLoad = 16384;

    /// <summary>
    /// Into an empty table: entry e (0 … <paramref name="count"/> − 1) with text <paramref name="texts"/>[<paramref name="source"/>[e]] and value
    /// e, all texts distinct, each keyed as <see cref="Add"/> in entry order keys them: its preferred key
    /// <paramref name="preferred"/>[e], or the next integer not yet handed out when an earlier entry holds that. Writes
    /// the keys to <paramref name="keyOf"/>. The keys are told apart in a working set filled in parallel on big loads;
    /// the lookup tables are made from the entries when first consulted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Load(QXMesh.PositionText[] texts, int[] source, int[] preferred, int count, int[] keyOf)
    {
        if (this.count != 0) throw new InvalidOperationException("The key table is not empty.");
        if (count > this.texts.Length)
        {
            Array.Resize(ref this.texts, count);
            Array.Resize(ref keys, count);
            Array.Resize(ref values, count);
        }
        var own = this.texts;
        var ownKeys = keys;
        var ownValues = values;
        int size = TableSize(count);
        var set = BuildScratch<long>.Take(0, size);
        Array.Clear(set, 0, size);
        int kmask = size - 1;
        // Every preferred key goes into the working key set with the least entry that prefers it; the others are bumped.
        var keySlotOf = BuildScratch<int>.Take(8, count);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Place(int from, int to)
        {
            for (int e = from; e < to; e++)
            {
                own[e] = texts[source[e]]; ownValues[e] = e;
                int key = preferred[e];
                long want = KeySlot(key, e);
                for (int at = MixKey(key) & kmask; ; at = (at + 1) & kmask)
                {
                    long seen = Interlocked.CompareExchange(ref set[at], want, 0);
                    if (seen == 0) { keySlotOf[e] = at; break; }
                    if ((int)seen != key) continue;
                    // The slot keeps this key; only a lesser entry replaces the one there.
                    while ((int)(seen >> 32) - 1 > e)
                    {
                        long now = Interlocked.CompareExchange(ref set[at], want, seen);
                        if (now == seen) break;
                        seen = now;
                    }
                    keySlotOf[e] = at;
                    break;
                }
            }
        }
        var bumped = new List<int>[(count + 2047) / 2048];
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Read(int b)
        {
            for (int e = b * 2048, end = Math.Min(count, (b + 1) * 2048); e < end; e++)
            {
                keyOf[e] = ownKeys[e] = preferred[e];
                if ((int)(set[keySlotOf[e]] >> 32) - 1 != e) (bumped[b] ??= new List<int>()).Add(e);
            }
        }
        if (count < ParallelLoad)
        {
            Place(0, count);
            for (int b = 0; b < bumped.Length; b++) Read(b);
        }
        else
        {
            Parallel.For(0, (count + 2047) / 2048, b => Place(b * 2048, Math.Min(count, (b + 1) * 2048)));
            Parallel.For(0, bumped.Length, Read);
        }
        this.count = count;
        Volatile.Write(ref textSlots, null);
        if (!Array.TrueForAll(bumped, l => l == null)) HandOutBumped(set, kmask, bumped, preferred, keyOf);
        BuildScratch<int>.Give(8, keySlotOf);
        BuildScratch<long>.Give(0, set);
    }

    // The one-by-one rule for the entries whose preferred key an earlier entry holds, in entry order: each takes the
    // first integer from its preferred key on that no earlier entry holds. One that takes a later entry's preferred key
    // bumps that entry in turn. Works on the load's key set.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void HandOutBumped(long[] set, int mask, List<int>[] bumped, int[] preferred, int[] keyOf)
    {
        var queue = new PriorityQueue<int, int>();
        foreach (var l in bumped) if (l != null) foreach (int e in l) queue.Enqueue(e, e);
        var takenBy = new Dictionary<int, int>();
        var displaced = new HashSet<int>();
        while (queue.TryDequeue(out int e, out _))
        {
            int key = preferred[e];
            while (true)
            {
                if (takenBy.ContainsKey(key)) { key = unchecked(key + 1); continue; }
                int at = KeyAt(set, mask, key);
                int owner = at < 0 ? -1 : (int)(set[at] >> 32) - 1;
                if (owner >= 0 && owner < e && !displaced.Contains(owner)) { key = unchecked(key + 1); continue; }
                break;
            }
            takenBy[key] = e;
            keyOf[e] = keys[e] = key;
            int slot = KeyAt(set, mask, key);
            if (slot < 0)
            {
                int at = MixKey(key) & mask;
                while (set[at] != 0) at = (at + 1) & mask;
                set[at] = KeySlot(key, e);
            }
            else
            {
                int owner = (int)(set[slot] >> 32) - 1;
                if (owner > e && displaced.Add(owner)) queue.Enqueue(owner, owner);
            }
        }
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
    static long KeySlot(int key, int entry) => (long)(uint)key | (long)(entry + 1) << 32;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PlaceText(long[] table, int e)
    {
        int mask = table.Length - 1, mix = Mix(texts[e]);
        int at = mix & mask;
        while (table[at] != 0) at = (at + 1) & mask;
        table[at] = (long)(uint)(e + 1) | (long)mix << 32;
        SetBit(textBits, mix);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PlaceKey(int key, int entry)
    {
        int mask = keySlots.Length - 1;
        int at = MixKey(key) & mask;
        while (keySlots[at] != 0) at = (at + 1) & mask;
        keySlots[at] = KeySlot(key, entry);
        SetBit(keyBits, MixKey(key));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Grow() => Rebuild(Tables().Length * 2);

    // Tables of the given size holding every entry there is, published last.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    long[] Rebuild(int size)
    {
        var table = new long[size];
        keySlots = new long[size];
        textBits = new ulong[size / 16];
        keyBits = new ulong[size / 16];
        for (int e = 0; e < count; e++) { PlaceText(table, e); PlaceKey(keys[e], e); }
        Volatile.Write(ref textSlots, table);
        return table;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear()
    {
        count = 0;
        if (textSlots is not { } table) return;
        Array.Clear(table);
        Array.Clear(keySlots);
        Array.Clear(textBits);
        Array.Clear(keyBits);
    }
}
