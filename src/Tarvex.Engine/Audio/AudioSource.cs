namespace Tarvex.Engine;

/// <summary>The window a spectrum's samples are weighed by.</summary>
public enum SpectrumWindow { Rectangular, BlackmanHarris }

/// <summary>
/// Plays an <see cref="AudioClip"/>. Without an audio device (the only output here) playback runs on a silent clock
/// that advances by the frame time, so the position and the spectrum behave as if the clip were heard.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Volume { get; set; } = 1f;
    public bool IsPlaying { get; private set; }

    double _position;

    /// <summary>Play position in seconds.</summary>
    public float Time
    {
        get => (float)_position;
        set => _position = Clip == null ? 0 : Math.Clamp(value, 0, Clip.Length);
    }

    /// <summary>Play position in frames of the clip.</summary>
    public int TimeSamples => Clip == null ? 0 : Math.Min(Clip.Samples - 1, (int)(_position * Clip.Frequency));

    public override void OnEnable() { if (PlayOnAwake && Clip != null && !IsPlaying) Play(); }

    public void Play()
    {
        if (Clip == null) { Log.Warning($"{SceneObject.Name}: audio source has no clip to play"); return; }
        _position = 0;
        IsPlaying = true;
    }

    public void Stop() { IsPlaying = false; _position = 0; }
    public void Pause() => IsPlaying = false;

    public override void Update() => Advance(Engine.Time.DeltaTime);

    /// <summary>Moves the play position on by <paramref name="seconds"/>: wraps when looping, stops at the end otherwise.</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || Clip == null) return;
        _position += seconds;
        double length = Clip.Length;
        if (_position < length) return;
        if (Loop) _position %= length;
        else { _position = 0; IsPlaying = false; }
    }

    /// <summary>
    /// The magnitude spectrum of <paramref name="channel"/> at the play position into <paramref name="samples"/>
    /// (a power of two, 64 to 8192, bands from 0 Hz up to half the clip's rate): the last 2·n samples before the
    /// position are weighed by <paramref name="window"/> and each band's magnitude divided by the window's sum, so a
    /// sine of amplitude A peaks near A/2 in its band. Zeros while nothing plays.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, SpectrumWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int n = samples.Length;
        if (n < 64 || n > 8192 || (n & (n - 1)) != 0) throw new ArgumentException("the band count must be a power of two from 64 to 8192", nameof(samples));
        Array.Clear(samples);
        var clip = Clip;
        if (!IsPlaying || clip == null || (uint)channel >= (uint)clip.Channels) return;
        Spectrum.Compute(clip, channel, TimeSamples, Loop, window, samples);
    }
}

/// <summary>Windowed magnitude spectra of clip samples.</summary>
public static class Spectrum
{
    [ThreadStatic] static double[]? _re, _im;
    static readonly Dictionary<(int, SpectrumWindow), double[]> _windows = new();

    /// <summary>The window of <paramref name="length"/> points (cached).</summary>
    public static double[] Window(int length, SpectrumWindow kind)
    {
        lock (_windows)
        {
            if (_windows.TryGetValue((length, kind), out var w)) return w;
            w = new double[length];
            for (int i = 0; i < length; i++)
            {
                double x = 2 * Math.PI * i / (length - 1);
                w[i] = kind == SpectrumWindow.BlackmanHarris
                    ? 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x)
                    : 1.0;
            }
            _windows.Add((length, kind), w);
            return w;
        }
    }

    /// <summary>Bands of the 2·<paramref name="into"/>.Length samples of <paramref name="channel"/> ending at
    /// <paramref name="end"/> (wrapping to the clip's end when <paramref name="loop"/>, zeros before its start otherwise).</summary>
    public static void Compute(AudioClip clip, int channel, int end, bool loop, SpectrumWindow kind, Span<float> into)
    {
        int bands = into.Length, size = 2 * bands;
        var w = Window(size, kind);
        var re = _re is { } r && r.Length >= size ? r : _re = new double[size];
        var im = _im is { } m && m.Length >= size ? m : _im = new double[size];
        double sum = 0;
        for (int i = 0; i < size; i++)
        {
            int frame = end - size + i;
            if (frame < 0) frame = loop ? ((frame % clip.Samples) + clip.Samples) % clip.Samples : -1;
            re[i] = frame < 0 ? 0 : clip.Sample(frame, channel) * w[i];
            im[i] = 0;
            sum += w[i];
        }
        Fft(re, im, size);
        for (int k = 0; k < bands; k++) into[k] = (float)(Math.Sqrt(re[k] * re[k] + im[k] * im[k]) / sum);
    }

    // In-place radix-2 transform of the first n entries.
    static void Fft(double[] re, double[] im, int n)
    {
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}
