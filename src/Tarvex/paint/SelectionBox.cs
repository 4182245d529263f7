using Tarvex.Engine;

namespace Tarvex;

/// <summary>The UV-view selection controller with box selection and the selection overlays.</summary>
public partial class SelectionBox : Behaviour
{
    public static SelectionBox? Instance;
    /// <summary>The UV-overlay toggle.</summary>
    public bool UVshow;
    /// <summary>Redraws requested since start.</summary>
    public int UVRedraws { get; private set; }

    public override void Awake()
    {
        BoxAwake();
        Instance = this;
    }

    /// <summary>While <see cref="UVshow"/> is on, requests a redraw of the active object's UV layout.</summary>
    public void drawUV()
    {
        if (!UVshow) return;
        UVRedraws++;
        drawUVTextureAsync().Forget();
    }

    public static void ResetStatics() { Instance = null; draggingBox = false; }
}
