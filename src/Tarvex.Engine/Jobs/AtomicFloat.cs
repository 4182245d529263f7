using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

/// <summary>Lock-free additions to float and double fields or array elements shared by parallel jobs: no concurrent update is lost.</summary>
public static class AtomicFloat
{
    /// <summary>Adds <paramref name="value"/> to <paramref name="location"/> atomically; returns the new value.</summary>
    public static float Add(ref float location, float value)
    {
        // Compare bit patterns, not floats, so a NaN in the location cannot spin forever.
        ref int bits = ref Unsafe.As<float, int>(ref location);
        int seen = Volatile.Read(ref bits);
        while (true)
        {
            float sum = BitConverter.Int32BitsToSingle(seen) + value;
            int found = Interlocked.CompareExchange(ref bits, BitConverter.SingleToInt32Bits(sum), seen);
            if (found == seen) return sum;
            seen = found;
        }
    }

    /// <summary>Adds <paramref name="value"/> to <paramref name="location"/> atomically; returns the new value.</summary>
    public static double Add(ref double location, double value)
    {
        ref long bits = ref Unsafe.As<double, long>(ref location);
        long seen = Volatile.Read(ref bits);
        while (true)
        {
            double sum = BitConverter.Int64BitsToDouble(seen) + value;
            long found = Interlocked.CompareExchange(ref bits, BitConverter.DoubleToInt64Bits(sum), seen);
            if (found == seen) return sum;
            seen = found;
        }
    }

    /// <summary>Adds <paramref name="value"/> to <c>array[index]</c> atomically; returns the new value.</summary>
    public static float Add(float[] array, int index, float value) => Add(ref array[index], value);

    /// <summary>Adds <paramref name="value"/> to <c>array[index]</c> atomically; returns the new value.</summary>
    public static double Add(double[] array, int index, double value) => Add(ref array[index], value);
}
