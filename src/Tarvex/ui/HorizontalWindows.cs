using Tarvex.Engine;

namespace Tarvex;

/// <summary>The background chooser; here its shared record: the current background index (0 the plain camera colour,
/// up to 10 the built-in backgrounds, 11 and above pictures added by the user) and the background colour.</summary>
public partial class HorizontalWindows : Behaviour
{
    public static HorizontalWindows? Instance;
    public static int index;
    public static Color colorpicker = Color.Black;
    public static bool RemoteTrigger;

    public override void Awake() => Instance = this;

    public static void ResetStatics()
    {
        Instance = null;
        index = 0;
        colorpicker = Color.Black;
        RemoteTrigger = false;
    }
}

/// <summary>The gizmo of a placed light: its identity, the kind of light (numbered as the light) and its colour.</summary>
public class LightsView : Behaviour
{
    public int id;
    public int type;
    public Color _Color = Color.White;

    /// <summary>Raised when a light's colour or intensity changes (the light gizmos redraw).</summary>
    public static Action? onColorchange;

    public static void ResetStatics() => onColorchange = null;
}
