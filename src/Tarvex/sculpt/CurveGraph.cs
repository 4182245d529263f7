using Tarvex.Engine;

namespace Tarvex;

/// <summary>The falloff-curve editor; here only its curve list, the selected curve and the hand-over to the sculpt engine.</summary>
public partial class CurveGraph : Behaviour
{
    public static CurveGraph? Instance;
    /// <summary>The curve shown and handed to the sculpt engine.</summary>
    public KeyframeCurve? SelectedCurve;
    /// <summary>Built-in curves (scene values); presets refer to them by index.</summary>
    public KeyframeCurve[] curves = [];

    public override void Awake() => Instance = this;

    /// <summary>Selects the first built-in curve and makes it the engine's falloff curve (without resampling).</summary>
    public override void Start()
    {
        if (curves.Length > 0) SelectedCurve = curves[0];
        SculptEngine.newfalloff = SelectedCurve;
    }

    /// <summary>Hands <see cref="SelectedCurve"/> to the sculpt engine, which resamples its falloff table.</summary>
    public static void RemoteUpdateCurves()
    {
        var g = Instance;
        if (g == null) return;
        SculptEngine.newfalloff = g.SelectedCurve;
        SculptEngine.Instance?.CurveSampledPoints();
    }

    public static void ResetStatics() => Instance = null;
}
