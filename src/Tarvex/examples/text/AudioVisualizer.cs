using System.Collections;
using System.Numerics;
using Tarvex;
using Tarvex.Engine;

namespace Quorvel.Lettra.Demo;

/// <summary>
/// Raises the glyphs of <see cref="DancingText"/> by the spectrum of the audio source on its own object: one key of the
/// text's vertical layout curve per band, eased towards the band's rounded level and snapped to
/// <see cref="MaxAmplitude"/> once it passes <see cref="AmplitudeToReact"/>.
/// </summary>
public class AudioVisualizer : Behaviour
{
    public const int SampleCount = 64;

    public Tarvex.Lettra? DancingText;
    public float Amplitude = 50f;
    public float LerpDuration = 0.2f;
    public float MaxAmplitude = 1f;
    public float AmplitudeToReact = 0.5f;
    AudioSource? _audioSource;
    readonly float[] _samples = new float[SampleCount];
    bool _loaded;

    /// <summary>The latest spectrum (stays 0 without an audio source).</summary>
    public float[] Samples => _samples;

    public override void Start()
    {
        _loaded = false;
        _audioSource = SceneObject.GetComponent<AudioSource>();
        if (_audioSource == null) Log.Warning($"{SceneObject.Name}: audio visualizer has no audio source; its samples stay 0");
        if (DancingText == null) { Log.Warning($"{SceneObject.Name}: audio visualizer has no text to move"); return; }
        ResetCurve(DancingText.LayoutParameter.CurveXY);
        StartCoroutine(Animate());
        _loaded = true;
    }

    public override void Update()
    {
        if (_loaded && _audioSource != null) _audioSource.GetSpectrumData(_samples, 0, SpectrumWindow.BlackmanHarris);
    }

    /// <summary>Empties <paramref name="curve"/> and gives it one zero key per band, at i/(n − 1).</summary>
    internal static void ResetCurve(KeyframeCurve curve)
    {
        while (curve.Length > 0) curve.RemoveKey(curve.Length - 1);
        for (int i = 0; i < SampleCount; i++) curve.AddKey(new Keyframe(i / (float)(SampleCount - 1), 0));
    }

    /// <summary>A band's level rounded to two decimals, halves to even.</summary>
    public static float RoundSample(float sample) => (float)Math.Round((double)sample, 2);

    /// <summary>One easing pass over the curve's keys with ramp <paramref name="u"/>.</summary>
    internal static void Pass(KeyframeCurve curve, float[] samples, float u, float amplitude, float react, float max)
    {
        float t = Math.Clamp(u, 0, 1);
        for (int i = 0; i < samples.Length && i < curve.Length; i++)
        {
            var key = curve[i];
            float target = amplitude * RoundSample(samples[i]);
            float v = key.Value + (target - key.Value) * t;
            if (v > react) v = max;
            key.Value = v;
            curve.MoveKey(i, key);
        }
    }

    IEnumerator Animate()
    {
        float u = 0;
        while (true)
        {
            if (u >= 1) u = 0;
            u += Time.DeltaTime / LerpDuration;
            if (DancingText != null && !DancingText.IsDestroyed)
            {
                Pass(DancingText.LayoutParameter.CurveXY, _samples, u, Amplitude, AmplitudeToReact, MaxAmplitude);
                DancingText.LayoutParameter.ForceUpdate();
            }
            yield return null;
        }
    }

    /// <summary>A looping clip made in code: two tones at a time, stepping every half second among the bands that
    /// fall under the glyphs of a seven-letter text, so the raised glyphs hop along it.</summary>
    public static AudioClip MakeClip(int rate = 22050, float seconds = 3.5f)
    {
        int[] bands = [1, 10, 21, 31, 42, 52, 62];
        int[] order = [0, 4, 2, 6, 1, 5, 3];
        int n = (int)(rate * seconds), step = rate / 2;
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            int k = i / step % order.Length;
            // Band b of a 128-sample window sits at b·rate/128.
            double f1 = bands[order[k]] * rate / 128.0, f2 = bands[order[(k + 3) % order.Length]] * rate / 128.0;
            double t = i / (double)rate, fade = Math.Min(1, Math.Min(i % step, step - i % step) / 200.0);
            data[i] = (float)(0.3 * fade * (Math.Sin(2 * Math.PI * f1 * t) + Math.Sin(2 * Math.PI * f2 * t)));
        }
        return AudioClip.Create("dance loop", n, 1, rate, data);
    }

    /// <summary>Scene "demo-text-audio": a text dancing to a looping clip made in code.</summary>
    public static void BuildScene()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = DemoScenes.Background;
        cam.Transform.Position = new Vector3(2.6f, 0.6f, -10f);
        cam.Transform.LookAt(new Vector3(2.6f, 0.4f, 0));
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(30, -25, 0);

        var material = new Material(Shader.Find("Tarvex/Lit")!, "Dancing Text") { Color = new Color(0.95f, 0.55f, 0.35f, 1) };
        var text = new SceneObject("Dancing Text").AddComponent<Tarvex.Lettra>();
        text.RenderParameter.Materials = [material, material, material];
        text.MeshParameter.Depth = 0.25f;
        text.MeshParameter.Bevel = 0.02f;
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        text.SetText("DANCING");

        var player = new SceneObject("Audio");
        var source = player.AddComponent<AudioSource>();
        source.Clip = MakeClip();
        source.Loop = true;
        source.Play();
        player.AddComponent<AudioVisualizer>().DancingText = text;

        // The older visualizer on the legacy interface of a second text: its keys follow the sound, but it never asks
        // for a new layout, so this text stays as first laid out.
        var older = new SceneObject("Older Text").AddComponent<Tarvex.Lettra>();
        older.Transform.Position = new Vector3(0, -2.2f, 0);
        var grey = new Material(Shader.Find("Tarvex/Lit")!, "Older Text") { Color = new Color(0.6f, 0.65f, 0.75f, 1) };
        older.RenderParameter.Materials = [grey, grey, grey];
        older.MeshParameter.Depth = 0.25f;
        older.MeshParameter.FontName = "DejaVuSans.ttf";
        older.SetText("older");
        var legacy = older.SceneObject.AddComponent<Quorvel.Lettra.Legacy.LettraInterface>();
        var oldPlayer = new SceneObject("Audio (older)");
        var oldSource = oldPlayer.AddComponent<AudioSource>();
        oldSource.Clip = source.Clip;
        oldSource.Loop = true;
        oldSource.Play();
        oldPlayer.AddComponent<AudioVisualizerOld>().DancingText = legacy;
    }
}
