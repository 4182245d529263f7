using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class chartcurve
{
    /// <summary>The older key pick: each key and <paramref name="keyPos"/> (curve space) mapped into the editing area and
    /// to screen, scaled by the area's aspect against the curve space's; the first key whose scaled screen position lies
    /// within 15 pixels of the scaled pointer's is reported. Sets no index.</summary>
    public bool CheckMouseSelection_orig(Vector2 keyPos, KeyframeCurve curve)
    {
        if (curve.Length == 0 || SelectedRect == null) return false;
        var rect = SelectedRect.LocalRect;
        float s = rect.Height * gradRect.Width == 0 ? 1f : gradRect.Height * rect.Width / (gradRect.Width * rect.Height);
        var mapped = CurveGraph.Convert(keyPos, rect, gradRect);
        var pointerScreen = SelectedRect.LocalToScreen(mapped) * s;
        for (int i = 0; i < curve.Length; i++)
        {
            var k = CurveGraph.Convert(new Vector2(curve[i].Time, curve[i].Value), rect, gradRect);
            var keyScreen = SelectedRect.LocalToScreen(k) * s;
            Log.Info(" checking knot " + i.ToString(EngineCulture.Culture) + " " + CurveGraph.Text(k) + " " + CurveGraph.Text(pointerScreen)
                + " " + CurveGraph.Text(keyScreen));
            Log.Info("key " + i.ToString(EngineCulture.Culture) + " keyScreenPos " + CurveGraph.Text(k) + " newkeyScreenPos " + CurveGraph.Text(mapped));
            if (Vector2.Distance(keyScreen, pointerScreen) <= 15f)
            {
                Log.Info(" select knot " + i.ToString(EngineCulture.Culture));
                return true;
            }
        }
        return false;
    }
}
