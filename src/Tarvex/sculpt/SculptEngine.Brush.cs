using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Brush settings of the sculpt engine component: the scene's settings fields, the setters UI controls bind to, the
// falloff table and the main-thread forms of the kernels' shared maths.
public partial class SculptEngine
{
    /// <summary>Distance rule of the snake-hook drag.</summary>
    public enum MoveMode { Move = 0, SnakeHook = 1 }

    /// <summary>Samples in the falloff table.</summary>
    public const int FalloffSamples = 100;

    // Settings fields of the component (scene values).
    /// <summary>Distance shape copied into <see cref="bshapeStatic"/> at every press.</summary>
    public BrushShape bshape = BrushShape.Normal;
    public MoveMode mmode = MoveMode.Move;
    /// <summary>Marks the brush on the surface; moved to the hit point every held frame.</summary>
    public SceneObject? BrushProjection;
    /// <summary>The Smooth and Mask quick toggles.</summary>
    public Toggle? BrushSmooth, BrushDrawMask;
    /// <summary>Brush name restored when a quick toggle is switched off.</summary>
    public string BrushHolder = "Draw";
    /// <summary>Not read by any step; dynamic topology follows <see cref="MainGui.dynamesh"/>.</summary>
    public bool DynTopo;
    /// <summary>Vertex count shown as the high remesh resolution.</summary>
    public float Highvalue { get; set; }
    public bool SmoothWithAutoRemesh { get; set; }

    /// <summary>The falloff table: element k = the falloff curve at time k / 99 (0 rim, 1 centre). A new array at every
    /// resampling; linear 0..1 until the first.</summary>
    public float[] sampledCurveArray = LinearTable();

    static float[] LinearTable()
    {
        var t = new float[FalloffSamples];
        for (int k = 0; k < t.Length; k++) t[k] = k / (float)(FalloffSamples - 1);
        return t;
    }

    /// <summary>Brush distance between two points by <see cref="bshapeStatic"/> (see the shape table of the kernels).</summary>
    public static float GetStroke(Vector3 vpos, Vector3 hitpos) => BrushMath.Stroke(vpos, hitpos, bshapeStatic);

    /// <summary>The point mirrored on the <see cref="smode"/> axis; an exact 0 stays 0, <c>None</c> returns it unchanged.</summary>
    public static Vector3 GetSymmetry(Vector3 p) => BrushMath.Mirror(p, smode);

    /// <summary>360^(−(distance / radius)^2.5 − 0.01), clamped to 0..1.</summary>
    public static float GaussFalloff(float distance, float inRadius) =>
        Math.Clamp(MathF.Pow(360f, -MathF.Pow(distance / inRadius, 2.5f) - 0.01f), 0f, 1f);

    /// <summary>1 − distance / radius, clamped to 0..1.</summary>
    public static float LinearFalloff(float distance, float inRadius) => BrushMath.LinearFalloff(distance, inRadius);

    /// <summary>Takes the falloff-curve editor's selected curve as <see cref="newfalloff"/> and resamples
    /// <see cref="sampledCurveArray"/> from it; without a curve the table stays.</summary>
    public void CurveSampledPoints()
    {
        var curve = CurveGraph.Instance?.SelectedCurve;
        if (curve == null) return;
        newfalloff = curve;
        var t = new float[FalloffSamples];
        for (int k = 0; k < t.Length; k++) t[k] = curve.Evaluate(k / (float)(FalloffSamples - 1));
        sampledCurveArray = t;
    }

    // Setters the UI binds to.
    public void Set_SwitchSmooth(bool on) => BrushString = on ? "Smooth" : BrushHolder;
    public void Set_SwitchMask(bool on) => BrushString = on ? "DrawMask" : BrushHolder;

    public void brushtype(string name)
    {
        BrushString = name;
        BrushHolder = name;
        if (BrushSmooth != null) BrushSmooth.IsOn = false;
        if (BrushDrawMask != null) BrushDrawMask.IsOn = false;
    }

    public void Set_StrengthToggle(bool negative) => StrengthNegDir = negative;
    public void Set_UniversalGizmoToggle(bool on) => gizmoScript.type = on ? 3 : -1;
    public void Set_FallOfftype(int shape) { bshapeStatic = (BrushShape)shape; bshape = (BrushShape)shape; }
    public void Set_Movetype(int mode) => mmode = (MoveMode)mode;
    public void Set_DoduTopo_Toggle(bool on) => DynTopo = on;
    public void Set_SmodeX_Toggle(bool on) => smode = on ? SymmetryMode.X_axis : SymmetryMode.None;
    public void Set_SmodeY_Toggle(bool on) => smode = on ? SymmetryMode.Y_axis : SymmetryMode.None;
    public void Set_SmodeZ_Toggle(bool on) => smode = on ? SymmetryMode.Z_axis : SymmetryMode.None;
    public void Set_SmodeNone_Toggle(bool on) { if (!on) smode = SymmetryMode.None; }
    public void cameraSplit() => ClickAndDrag.multiviews = true;

    /// <summary>Mirror axis on: <see cref="Set_SmodeX_Toggle"/> with true.</summary>
    public override void OnEnable() => Set_SmodeX_Toggle(true);
}
