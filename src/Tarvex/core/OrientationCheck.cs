using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Shows the portrait or the landscape group: portrait exactly when the watched rectangle is narrower than high.
/// Watches the screen size each fixed step (a change counts only when both dimensions changed) and the rectangle's size.
/// </summary>
public class OrientationCheck : Behaviour
{
    public UIElement? rectTransform;
    public UIElement?[] portrait = [];
    public UIElement?[] landscape = [];
    public UIElement?[] sculptobj = [];
    public UIElement?[] texpaint = [];
    public SceneEvent OnOrientationChange = new(), OnResolutionChange = new(), OnPortraitChange = new(), OnLandscapeChange = new();
    public ScreenOrientation _orientation;
    public UIPanelManager? ui;
    /// <summary>Last screen size the screen check saw, shared by every instance; (0, 0) at first.</summary>
    public static Vector2 resolution;

    UIElement? _watched;

    public override void Awake()
    {
        Watch();
        SetOrientation();
    }

    public override void Start()
    {
        // The scene builder sets the watched rectangle after the wake-up step, so subscribe here too.
        Watch();
        _orientation = Device.Orientation;
        SetOrientation();
        RaiseChange();
    }

    public override void FixedUpdate() => CheckForChange();

    void Watch()
    {
        if (_watched == rectTransform) return;
        if (_watched != null) _watched.SizeChanged -= OnRectSizeChanged;
        _watched = rectTransform;
        if (_watched != null) _watched.SizeChanged += OnRectSizeChanged;
    }

    void OnRectSizeChanged(UIElement _)
    {
        AppMessages.myLog(" Rect check orientation changed");
        SetOrientation();
        RaiseChange();
    }

    void RaiseChange()
    {
        OnOrientationChange.Invoke();
        OnResolutionChange.Invoke();
    }

    public void SetOrientation()
    {
        if (rectTransform == null) return;
        var size = rectTransform.Size;
        bool isPortrait = size.X < size.Y;
        foreach (var o in portrait) o?.SetActive(isPortrait);
        foreach (var o in landscape) o?.SetActive(!isPortrait);
        if (isPortrait) OnPortraitChange.Invoke(); else OnLandscapeChange.Invoke();
    }

    public void CheckForChange()
    {
        if (!ScreenChanged(ref resolution)) return;
        AppMessages.myLog(" screen check orientation changed");
        SetOrientation();
        RaiseChange();
    }

    /// <summary>True (and the stored size updated) only when both width and height differ from <paramref name="stored"/>.</summary>
    internal static bool ScreenChanged(ref Vector2 stored)
    {
        float w = UIRoot.ScreenSize.X, h = UIRoot.ScreenSize.Y;
        if (stored.X == w || stored.Y == h) return false;
        stored = new Vector2(w, h);
        return true;
    }

    public void SetSculptModeUndo()
    {
        foreach (var o in texpaint) o?.SetActive(false);
        foreach (var o in sculptobj) o?.SetActive(true);
    }

    public void SetTexPaintModeUndo()
    {
        foreach (var o in sculptobj) o?.SetActive(false);
        foreach (var o in texpaint) o?.SetActive(true);
    }

    public static void ResetStatics() => resolution = Vector2.Zero;
}

/// <summary>Shows one of a pair of objects by the shape of a rectangle; hides both while disabled.</summary>
public class OrientationSwitcher : Behaviour
{
    public Vector2 resolution;
    public UIElement? rectTransform;
    public UIElement? portrait, landscape;

    public override void OnEnable() => SetOrientation();

    public override void OnDisable()
    {
        portrait?.SetActive(false);
        landscape?.SetActive(false);
    }

    public override void FixedUpdate() => CheckForChange();

    public void SetOrientation()
    {
        if (rectTransform == null) return;
        var size = rectTransform.Size;
        bool isPortrait = size.X < size.Y;
        portrait?.SetActive(isPortrait);
        landscape?.SetActive(!isPortrait);
    }

    public void CheckForChange()
    {
        if (!OrientationCheck.ScreenChanged(ref resolution)) return;
        AppMessages.myLog(" screen switcher orientation changed");
        SetOrientation();
    }
}
