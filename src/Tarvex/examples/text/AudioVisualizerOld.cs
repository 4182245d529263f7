using System.Collections;
using Tarvex;
using Tarvex.Engine;

namespace Quorvel.Lettra.Demo;

/// <summary>
/// The older visualizer, on the legacy text interface: the same keys as <see cref="AudioVisualizer"/>, sampled from the
/// first frame, but it never marks the layout, so its text moves only when something else lays it out again.
/// </summary>
public class AudioVisualizerOld : Behaviour
{
    public Quorvel.Lettra.Legacy.LettraInterface? DancingText;
    public float Amplitude = 50f;
    public float LerpDuration = 0.2f;
    public float MaxAmplitude = 1f;
    public float AmplitudeToReact = 0.5f;
    AudioSource? _audioSource;
    readonly float[] _samples = new float[AudioVisualizer.SampleCount];

    /// <summary>The latest spectrum (stays 0 without an audio source).</summary>
    public float[] Samples => _samples;

    public override void Start()
    {
        _audioSource = SceneObject.GetComponent<AudioSource>();
        if (_audioSource == null) Log.Warning($"{SceneObject.Name}: audio visualizer has no audio source; its samples stay 0");
        if (DancingText?.layout is not { } layout) { Log.Warning($"{SceneObject.Name}: audio visualizer has no text to move"); return; }
        AudioVisualizer.ResetCurve(layout.CurveXY);
        StartCoroutine(Animate());
    }

    public override void Update() => _audioSource?.GetSpectrumData(_samples, 0, SpectrumWindow.BlackmanHarris);

    IEnumerator Animate()
    {
        float u = 0;
        while (true)
        {
            if (u >= 1) u = 0;
            u += Time.DeltaTime / LerpDuration;
            if (DancingText != null && !DancingText.IsDestroyed && DancingText.layout is { } layout)
                AudioVisualizer.Pass(layout.CurveXY, _samples, u, Amplitude, AmplitudeToReact, MaxAmplitude);
            yield return null;
        }
    }
}
