using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The mode controller. Its static fields are the mode record: the four editor modes, the shading style, the one-shot
/// requests its late step serves, the last selection change and the screenshot camera.
/// </summary>
public partial class SelectionManager : Behaviour
{
    public static SelectionManager? Instance;
    public static bool sculpt_mode, edit_mode, texture_mode, object_mode;
    /// <summary>Engine time (s) of the last selection change.</summary>
    public static float highlighttime;
    public static bool Matcap, PBR, changeRequest, changeRequestMat, forceRefreshList;
    /// <summary>Camera that renders screenshots and thumbnails.</summary>
    public static Camera? staticcam;

    // Scene values.
    public Camera? publiccam;
    public bool reference2d_mode, builderEdit, wireframe;
    public int builderType;
    public Material? standard, transparentstandard, reflectionstandard, matcap;
    public int previousColorcounter;
    /// <summary>Brush pressure factor; 1 without pen pressure.</summary>
    public float pressureApplied = 1f;
    /// <summary>Engine time (s) of the last memory clean-up.</summary>
    public float ramtime;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        sculpt_mode = true;
        AppMessages.myLog(" OS " + Device.OperatingSystem);
        staticcam = publiccam;
        pressureApplied = 1f;
        if (transparentstandard != null) transparentstandard = new Material(transparentstandard);
        ramtime = Time.TimeSinceStart;
        StartFrameRecords();
    }

    public static void ResetStatics()
    {
        Instance = null; sculpt_mode = edit_mode = texture_mode = object_mode = false; highlighttime = 0;
        Matcap = PBR = changeRequest = changeRequestMat = forceRefreshList = false; staticcam = null;
    }
}
