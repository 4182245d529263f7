/*
 * Makes one damaged case per call from a valid scene file, for the fuzz run that decodes and opens
 * the result. Two calls in ten damage the raw bytes; the rest parse the store, change values in
 * one to three passes by their kind, and write it out again in its own format. All randomness
 * comes from the caller's generator, so a seed repeats its cases only while the order of draws
 * stays the same.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Mutations of a scene file: raw flips, cuts and insertions, and changes re-sealed through the store (bytes,
/// lists swapped or doubled, extreme numbers, removed keys, values of another kind).</summary>
static class SceneMutations
{
    /// <summary>
    /// The finite -1e38 and 1e20 are here because their squares pass float's limit of about 3.4e38
    /// and become infinity.
    /// </summary>
    static readonly float[] Extremes = [float.NaN, float.PositiveInfinity, float.MaxValue, -1e38f, 1e20f, float.Epsilon];
    static readonly string[] ListValues = ["-1", "0", "99999999999", "x", "", "2147483647"];

    public static byte[] Mutate(byte[] data, Random rng)
    {
        if (rng.Next(10) < 2)
        {
            // The fuzz loop passes the same array for every case, so the flip below must not write
            // into it.
            var raw = (byte[])data.Clone();
            switch (rng.Next(3))
            {
                case 0: raw[rng.Next(raw.Length)] ^= (byte)(1 << rng.Next(8)); return raw;
                // Next excludes its upper bound, so the cut loses at least one byte and may leave
                // none.
                case 1: return raw[..rng.Next(raw.Length)];
                default: int at = rng.Next(raw.Length); return [.. raw[..at], .. Enumerable.Range(0, rng.Next(1, 40)).Select(_ => (byte)rng.Next(256)), .. raw[at..]];
            }
        }
        if (!SaveStore.TryParse(data, out var s, out _)) return data;
        var keys = s.Keys;
        for (int n = rng.Next(1, 4); n > 0; n--)
        {
            string key = keys[rng.Next(keys.Length)];
            if (s.GetBytes(key) is { } bytes)
            {
                switch (rng.Next(4))
                {
                    case 0: if (bytes.Length > 0) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256); break;
                    case 1: bytes = bytes[..rng.Next(bytes.Length + 1)]; break;
                    case 2: bytes = [.. bytes, .. new byte[rng.Next(1, 13)]]; break;
                    default:
                        if (bytes.Length >= 4)
                        {
                            // Picks a slot aligned to four bytes: an array of 10 gives offset 0 or
                            // 4, and its last two bytes are out of reach.
                            int at = rng.Next(bytes.Length / 4) * 4;
                            var v = rng.Next(2) == 0 ? BitConverter.GetBytes(Extremes[rng.Next(Extremes.Length)]) : BitConverter.GetBytes(rng.Next(2) == 0 ? int.MaxValue : int.MinValue);
                            v.CopyTo(bytes, at);
                        }
                        break;
                }
                s.SetBytes(key, bytes);
            }
            else if (s.GetStringList(key) is { } list)
            {
                // A case whose guard fails falls to the default, so an empty list gains an entry
                // whichever number is drawn.
                switch (rng.Next(4))
                {
                    case 0 when list.Length > 1: { int a = rng.Next(list.Length), b = rng.Next(list.Length); (list[a], list[b]) = (list[b], list[a]); break; }
                    case 1 when list.Length > 0: list = [.. list, list[rng.Next(list.Length)]]; break;
                    case 2 when list.Length > 0: { int drop = rng.Next(list.Length); list = list.Where((_, i) => i != drop).ToArray(); break; }
                    default: list = [.. list, ListValues[rng.Next(ListValues.Length)]]; break;
                }
                s.SetStringList(key, list);
            }
            else
            {
                // Values that are neither bytes nor a list: the key is dropped, or set again with
                // a value whose kind may differ.
                switch (rng.Next(5))
                {
                    case 0: s.Remove(key); break;
                    case 1: s.SetInt(key, rng.Next(2) == 0 ? int.MaxValue : int.MinValue); break;
                    case 2: s.SetVector3(key, new Vector3(Extremes[rng.Next(Extremes.Length)], 0, 1)); break;
                    case 3: s.SetReferenceId(key, rng.Next(-3, 12)); break;
                    default: s.SetString(key, "System.Diagnostics.Process"); break;
                }
            }
        }
        return s.ToBytes(s.Format);
    }
}

