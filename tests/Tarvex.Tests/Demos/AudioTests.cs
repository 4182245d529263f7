/*
 * Checks sound clips, playback timing, spectra, two text visualizers and a particle burst by
 * stepping a headless engine with a chosen frame time. Static helpers build a playing source, or a
 * text with a visualizer bound to it; every test creates its engine before it calls them. A
 * visualizer test then steps frames and reads the result from the text's CurveXY keys, whose index
 * is the spectrum band. The log is static, so tests that count messages clear it first, and the
 * shared collection keeps these classes from running in parallel.
 */
using Quorvel.Lettra.Demo;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

/// <summary>Clips, the silent playback clock, spectra and the text visualizer.</summary>
[Collection("Statics")]
public class AudioTests
{
    const int Rate = 12800; // 128-sample window: band k sits at k·100 Hz

    static AudioSource Playing(AudioClip clip, bool loop = true)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        return source;
    }

    /// <summary>
    /// The callback is asked per sample and channel: channel 0 carries the tone and channel 1 stays
    /// at zero, so a test can tell the two apart. The length counts samples per channel, so 0.5
    /// seconds is 6,400 samples although the clip has two channels.
    /// </summary>
    static AudioClip Sine(float hz, float amplitude = 0.5f, float seconds = 1f) =>
        AudioClip.Create("sine", (int)(Rate * seconds), 2, Rate, (i, c) => c == 0 ? amplitude * MathF.Sin(2 * MathF.PI * hz * i / Rate) : 0f);

    [Theory]
    [InlineData(1000f, 10)]
    [InlineData(2500f, 25)]
    [InlineData(5000f, 50)]
    public void Spectrum_OfASine_PeaksInItsBand(float hz, int band)
    {
        // Three frames of 0.05 s bring playback to about 0.15 s, or 1,920 samples, well inside the
        // one-second clip.
        using var e = new HeadlessEngine(frameTime: 0.05f);
        var source = Playing(Sine(hz));
        e.Frames(3);
        var bands = new float[64];
        source.GetSpectrumData(bands, 0, SpectrumWindow.BlackmanHarris);
        int peak = Array.IndexOf(bands, bands.Max());
        Assert.Equal(band, peak);
        // Half the amplitude at the peak (the window's sum divides), little far from it.
        Assert.InRange(bands[band], 0.2f, 0.26f);
        // A four-term Blackman-Harris window spreads a tone centred on a band over three bands to
        // each side. For 1,000 Hz, bands 7 to 13 are therefore left out and the others must be
        // nearly empty.
        Assert.All(bands.Where((_, k) => Math.Abs(k - band) > 3), b => Assert.True(b < 1e-3f, $"leak {b}"));
        // Channel 1 is silent; a stopped source gives zeros.
        source.GetSpectrumData(bands, 1, SpectrumWindow.BlackmanHarris);
        // The same array is used again, so this also shows that the call overwrites the peak of
        // about 0.25 left by channel 0.
        Assert.True(bands.Max() < 1e-6f);
        source.Stop();
        source.GetSpectrumData(bands, 0, SpectrumWindow.BlackmanHarris);
        // A stopped source must give exact zeros, where the silent channel above is allowed
        // rounding noise.
        Assert.All(bands, b => Assert.Equal(0f, b));
    }

    [Fact]
    public void SilentClock_AdvancesPlayback_LoopingOrStoppingAtTheEnd()
    {
        using var e = new HeadlessEngine(frameTime: 0.1f);
        var looping = Playing(Sine(1000, seconds: 0.5f));
        var once = Playing(Sine(1000, seconds: 0.5f), loop: false);
        e.Frames(3);
        // Three frames of 0.1 s give 0.3 s; the margin takes up float rounding in the summed time.
        Assert.InRange(looping.Time, 0.29f, 0.31f);
        Assert.True(once.IsPlaying);
        e.Frames(4);
        // Seven frames make 0.7 s, past the 0.5 s clip: the looping source wraps to 0.7 - 0.5 =
        // 0.2 s, while the other one ends.
        Assert.InRange(looping.Time, 0.19f, 0.21f);
        Assert.True(looping.IsPlaying);
        Assert.False(once.IsPlaying);
        // A length of 100 is not a power of two, unlike the 64 used for the spectra above, and is
        // refused with an exception.
        Assert.Throws<ArgumentException>(() => looping.GetSpectrumData(new float[100], 0, SpectrumWindow.BlackmanHarris));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so 12.5 and 37.5 hundredths are true ties and go to the
    /// even 12 and 38. 0.004 is below half a hundredth and drops to zero.
    /// </summary>
    [Theory]
    [InlineData(0.004f, 0f)]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(0.02f, 0.02f)]
    public void SpectrumSamples_RoundToTwoDecimals_HalvesToEven(float sample, float rounded) =>
        Assert.Equal(rounded, AudioVisualizer.RoundSample(sample));

    static (Lettra Text, AudioVisualizer Vis) Visualizer(bool withSource)
    {
        var text = new SceneObject("text").AddComponent<Lettra>();
        // Two keys at uneven times with values other than zero, so that a test can see them
        // replaced.
        text.LayoutParameter.CurveXY.AddKey(0.3f, 2f);
        text.LayoutParameter.CurveXY.AddKey(0.7f, -1f);
        var o = new SceneObject("visualizer");
        // The source sits on the visualizer's own object and is already playing when the
        // visualizer is added.
        if (withSource) { var s = o.AddComponent<AudioSource>(); s.Clip = Sine(1000); s.Loop = true; s.Play(); }
        var vis = o.AddComponent<AudioVisualizer>();
        vis.DancingText = text;
        return (text, vis);
    }

    [Fact]
    public void Visualizer_Replaces_OldKeys_With64ZeroKeys_AndAKeyJumpsToMaxPastTheThreshold()
    {
        using var e = new HeadlessEngine(frameTime: 0.02f);
        var (text, vis) = Visualizer(withSource: false);
        e.Frames();
        var curve = text.LayoutParameter.CurveXY;
        Assert.Equal(64, curve.Length);
        // Dividing by 63 rather than 64 puts the first key at time 0 and the last at exactly 1.
        Assert.Equal(Enumerable.Range(0, 64).Select(i => i / 63f), curve.Keys.Select(k => k.Time));
        Assert.All(curve.Keys, k => Assert.Equal(0f, k.Value));

        // Amplitude 50 makes 0.02 a target of 1; the ramp grows 0.1 a frame.
        vis.Samples[5] = 0.02f;
        // Without a source nothing overwrites the sample between frames, so the target holds for
        // all six. The key must show at least two values of 0.5 or less before it reads 1, then
        // stay there. FindIndex returns -1 if it never gets to 1, which the check on the jump also
        // rejects.
        var seen = new List<float>();
        for (int f = 0; f < 6; f++) { e.Frames(); seen.Add(curve[5].Value); }
        int jump = seen.FindIndex(v => v == 1f);
        Assert.True(jump > 1, string.Join(", ", seen));
        Assert.All(seen.Take(jump), v => Assert.InRange(v, 0.05f, 0.5f));
        Assert.All(seen.Skip(jump), v => Assert.Equal(1f, v));
        // The neighbouring key stays down, so a sample drives only the key of its own index.
        Assert.Equal(0f, curve[4].Value);
    }

    [Fact]
    public void Visualizer_WithoutAnAudioSource_KeepsItsSamplesAtZero_AndSaysSoOnce()
    {
        using var e = new HeadlessEngine();
        Log.Clear();
        var (text, vis) = Visualizer(withSource: false);
        e.Frames(30);
        Assert.All(vis.Samples, s => Assert.Equal(0f, s));
        Assert.All(text.LayoutParameter.CurveXY.Keys, k => Assert.Equal(0f, k.Value));
        // Thirty frames pass, so a message written on every frame would fail the single match.
        Assert.Single(Log.Recent(), l => l.Message.Contains("no audio source"));
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Visualizer_WithAPlayingSource_RaisesTheKeysOfTheToneBand()
    {
        using var e = new HeadlessEngine();
        var (text, _) = Visualizer(withSource: true);
        text.SetText("dance");
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        int layouts = 0;
        text.TextRenderingFinished += () => layouts++;
        e.Frames(20);
        var curve = text.LayoutParameter.CurveXY;
        // The clip's rate is 12,800: a 1,000 Hz tone lands in band 10.
        Assert.Equal(1f, curve[10].Value);
        Assert.Equal(0f, curve[40].Value);
        // Each pass marks the layout, so the text is laid out again and again.
        for (int i = 0; i < 600 && layouts < 3; i++) { e.Frames(); Thread.Sleep(2); }
        // The wait above is bounded: 600 frames with 2 ms of real time after each, so a missing
        // layout ends in this message instead of a hang.
        Assert.True(layouts >= 3, $"{layouts} layouts");
    }
}

/// <summary>The older visualizer on the legacy text interface.</summary>
[Collection("Statics")]
public class AudioVisualizerOldTests
{
    static (Lettra Text, AudioVisualizerOld Vis) Old(bool withSource)
    {
        var text = new SceneObject("text").AddComponent<Lettra>();
        text.LayoutParameter.CurveXY.AddKey(0.5f, 3f);
        // The legacy interface shares the text's object. The visualizer is given the interface,
        // while the tests read the curve from the text itself, which shows that the keys pass
        // through.
        var legacy = text.SceneObject.AddComponent<Quorvel.Lettra.Legacy.LettraInterface>();
        var o = new SceneObject("visualizer");
        if (withSource)
        {
            var s = o.AddComponent<AudioSource>();
            s.Clip = AudioClip.Create("sine", 12800, 1, 12800, (i, _) => 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / 12800f));
            s.Loop = true;
            s.Play();
        }
        var vis = o.AddComponent<AudioVisualizerOld>();
        vis.DancingText = legacy;
        return (text, vis);
    }

    [Fact]
    public void Keys_FollowTheSound_WithoutMarkingTheLayout()
    {
        using var e = new HeadlessEngine();
        var (text, _) = Old(withSource: true);
        text.SetText("older");
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        int layouts = 0;
        text.TextRenderingFinished += () => layouts++;
        for (int i = 0; i < 600 && layouts == 0; i++) { e.Frames(); Thread.Sleep(2); }
        Assert.True(layouts > 0, "the text was never built");
        // The first build has to finish before the count restarts, or its own event would look
        // like a layout caused by the keys.
        layouts = 0;
        e.Frames(20);
        var curve = text.LayoutParameter.CurveXY;
        Assert.Equal(64, curve.Length);
        Assert.Equal(1f, curve[10].Value);
        Assert.Equal(0f, curve[40].Value);
        // Real time and two more frames let a layout begun by the key changes finish and report
        // itself, so a count of zero means that none was begun.
        Thread.Sleep(50);
        e.Frames(2);
        Assert.Equal(0, layouts);
    }

    [Fact]
    public void WithoutAnAudioSource_KeepsItsSamplesAtZero_AndSaysSoOnce()
    {
        using var e = new HeadlessEngine();
        Log.Clear();
        var (text, vis) = Old(withSource: false);
        e.Frames(30);
        Assert.All(vis.Samples, s => Assert.Equal(0f, s));
        Assert.All(text.LayoutParameter.CurveXY.Keys, k => Assert.Equal(0f, k.Value));
        Assert.Single(Log.Recent(), l => l.Message.Contains("no audio source"));
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }
}

[Collection("Statics")]
public class ParticleSystemTests
{
    [Fact]
    public void Burst_LivesItsLifetime_AndBurstsAddUp()
    {
        using var e = new HeadlessEngine(frameTime: 0.1f);
        var p = new SceneObject("sparks").AddComponent<ParticleSystem>();
        p.BurstCount = 10;
        // 0.55 s falls between two frames of 0.1 s, so rounding in the summed age cannot shift the
        // frame in which a burst dies.
        p.Lifetime = 0.55f;
        e.Frames();
        Assert.Equal(0, p.ParticleCount);
        p.Play();
        e.Frames(2);
        p.Play();
        // No frame runs between Play and this count: the second burst is there at once, beside the
        // first, which is 0.2 s old.
        Assert.Equal(20, p.ParticleCount);
        e.Frames(4); // the first burst is 0.6 s old
        // The second burst is 0.4 s old here and lives on; two frames later it is 0.6 s old and
        // gone too.
        Assert.Equal(10, p.ParticleCount);
        e.Frames(2);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }
}
