using System.Numerics;

namespace Tarvex.Engine;

/// <summary>How a canvas turns the window size into its scale.</summary>
public enum CanvasScaleMode
{
    /// <summary>Window height / reference height.</summary>
    MatchHeight,
    /// <summary>The smaller of window width / reference width and window height / reference height: the canvas always
    /// spans at least the reference resolution, so a layout that fits the reference fits every window.</summary>
    Fit,
}

/// <summary>
/// Root of a UI tree, covering the whole window. Its units are reference pixels: the scale is
/// window height / <see cref="ReferenceResolution"/>.Y × <see cref="ScaleFactor"/> (or the <see cref="CanvasScaleMode.Fit"/>
/// form, see <see cref="ScaleMode"/>). A new canvas registers itself with <see cref="UIRoot"/>.
/// </summary>
public class Canvas : UIElement
{
    Vector2 _reference = UITheme.ReferenceResolution;
    float _scaleFactor = 1f;

    public Canvas(string name = "Canvas") : base(name)
    {
        RaycastTarget = false;
        UIRoot.AddCanvas(this);
    }

    /// <summary>Reference resolution in pixels; only the height sets the scale. Default 1280 × 800. May change at run time.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set { _reference = value; UIRoot.MarkLayoutDirty(); }
    }

    CanvasScaleMode _mode;

    /// <summary>How the window size sets the scale; default <see cref="CanvasScaleMode.MatchHeight"/>.</summary>
    public CanvasScaleMode ScaleMode
    {
        get => _mode;
        set { _mode = value; UIRoot.MarkLayoutDirty(); }
    }

    /// <summary>Extra factor on the scale; default 1.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set { _scaleFactor = value; UIRoot.MarkLayoutDirty(); }
    }

    /// <summary>Draw order among canvases: higher draws later (on top) and is hit first. Ties keep creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>True: the canvas is neither drawn nor hit.</summary>
    public bool Hidden { get; set; }

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float Scale
    {
        get
        {
            float refH = _reference.Y > 0 ? _reference.Y : UITheme.ReferenceResolution.Y;
            float s = UIRoot.ScreenSize.Y / refH;
            if (_mode == CanvasScaleMode.Fit)
            {
                float refW = _reference.X > 0 ? _reference.X : UITheme.ReferenceResolution.X;
                s = MathF.Min(s, UIRoot.ScreenSize.X / refW);
            }
            return s * _scaleFactor;
        }
    }

    internal override UIFrame RootFrame()
    {
        float s = Scale;
        var screen = UIRoot.ScreenSize;
        return new UIFrame { Origin = Vector2.Zero, Scale = new Vector2(s), Local = new Rect(0, 0, screen.X / s, screen.Y / s) };
    }

    protected override void OnCloned(UIElement source) => UIRoot.AddCanvas(this);

    /// <summary>Removes the canvas from <see cref="UIRoot"/>.</summary>
    public void Destroy()
    {
        UIRoot.OnElementDisabled(this);
        UIRoot.RemoveCanvas(this);
    }
}
