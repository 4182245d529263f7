namespace Tarvex.Engine;

/// <summary>A seedable random source: whole numbers and floats in ranges and list choice. <see cref="Shared"/> is the
/// editor's source; tests fix it with <see cref="Seed"/>.</summary>
public sealed class RandomSource
{
    Random _random;

    public RandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>The editor-wide source.</summary>
    public static RandomSource Shared { get; } = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="maxExclusive"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>] (either order).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>A uniformly chosen entry; default for an empty list.</summary>
    public T? Choose<T>(IReadOnlyList<T> list) => list.Count == 0 ? default : list[_random.Next(list.Count)];
}
