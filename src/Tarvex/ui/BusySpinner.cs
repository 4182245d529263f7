using Tarvex.Engine;

namespace Tarvex;

/// <summary>Runs the busy spinner's ring: while its panel is open the bright dot steps round, trailed by fainter ones,
/// a full turn a second.</summary>
public sealed class BusySpinner : Behaviour
{
    public const int Dots = 8;

    public Panel? panel;

    public override void Update()
    {
        if (panel is not { Open: true }) return;
        int lead = (int)(Time.RealtimeSinceStartup * Dots) % Dots;
        int k = 0;
        foreach (var c in panel.Children)
        {
            if (c is not Image dot) continue;
            int behind = ((lead - k) % Dots + Dots) % Dots;
            dot.Color = new Color(1, 1, 1, MathF.Max(0.15f, 1f - behind * 0.2f));
            k++;
        }
    }
}
