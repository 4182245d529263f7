namespace Tarvex.Engine;

/// <summary>Sound samples held in memory, interleaved by channel, in −1 to 1.</summary>
public sealed class AudioClip
{
    readonly float[] _data;

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Samples per second of one channel.</summary>
    public int Frequency { get; }
    /// <summary>Samples of one channel.</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    AudioClip(string name, int channels, int frequency, float[] data)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _data = data;
        Samples = data.Length / channels;
    }

    /// <summary>A clip of <paramref name="samples"/> frames; <paramref name="data"/> (interleaved) is copied.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, ReadOnlySpan<float> data)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(samples, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (data.Length < (long)samples * channels) throw new ArgumentException("fewer samples than the clip holds", nameof(data));
        return new AudioClip(name, channels, frequency, data[..(samples * channels)].ToArray());
    }

    /// <summary>A clip filled by <paramref name="sample"/>(frame, channel).</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, Func<int, int, float> sample)
    {
        var data = new float[samples * channels];
        for (int i = 0; i < samples; i++)
            for (int c = 0; c < channels; c++) data[i * channels + c] = sample(i, c);
        return Create(name, samples, channels, frequency, data);
    }

    /// <summary>Sample <paramref name="frame"/> of <paramref name="channel"/>.</summary>
    public float Sample(int frame, int channel) => _data[frame * Channels + channel];

    /// <summary>Copies the interleaved samples from <paramref name="frame"/> on into <paramref name="into"/>.</summary>
    public void GetData(Span<float> into, int frame) => _data.AsSpan(frame * Channels, Math.Min(into.Length, _data.Length - frame * Channels)).CopyTo(into);
}
