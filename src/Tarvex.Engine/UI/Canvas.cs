using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Root of a UI tree, covering the whole window. Its units are reference pixels: the scale is
/// window height / <see cref="ReferenceResolution"/>.Y × <see cref="ScaleFactor"/>. A new canvas registers itself with <see cref="UIRoot"/>.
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
            return UIRoot.ScreenSize.Y / refH * _scaleFactor;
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
