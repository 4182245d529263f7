using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Parts of the view-orientation gizmo a pointer can hit.</summary>
public enum ViewGizmoPart { None = -1, Center = 0, XNegative = 1, XPositive = 2, YNegative = 3, YPositive = 4, ZNegative = 5, ZPositive = 6 }

/// <summary>What a click on the view-orientation gizmo reports.</summary>
public enum ViewGizmoButton { TOGGLE_ORTHO = 0, X_POS = 1, X_NEG = 2, Y_POS = 3, Y_NEG = 4, Z_POS = 5, Z_NEG = 6 }

/// <summary>
/// The view-orientation gizmo's maths: its square viewport in a corner of the target camera's view, the six axis ends projected with
/// the camera's rotation, the hit test, the click report and a 2D drawing. Screen positions are pixels with the origin at the bottom left
/// and y up; <see cref="Draw"/> converts to GUI coordinates. Call <see cref="Update(Quaternion, bool, Rect, Vector2)"/> each frame before hit tests or drawing.
/// </summary>
public sealed class OrientationGizmo
{
    /// <summary>Side of the viewport as a fraction of the target view's height, in landscape and in portrait.</summary>
    public float LandscapeSize = 0.3f, PortraitSize = 0.2f;
    /// <summary>Horizontal centre of the viewport as a fraction of the target view's width, in landscape and in portrait.</summary>
    public float LandscapeX = 0.88f, PortraitX = 0.83f;
    /// <summary>Gap between the viewport's top and the target view's top, as a fraction of the viewport side.</summary>
    public float TopMargin = 0.05f;
    /// <summary>Distance of the axis ends from the centre, as a fraction of the viewport side.</summary>
    public float AxisLength = 0.34f;
    /// <summary>Hit radius of an axis end and of the centre, as fractions of the viewport side.</summary>
    public float EndRadius = 0.085f, CenterRadius = 0.09f;
    /// <summary>Distance of the gizmo's own eye from its centre in axis lengths; gives the perspective of a perspective camera.</summary>
    public float EyeDistance = 5.2f;

    readonly Vector2[] _ends = new Vector2[7];
    readonly float[] _depth = new float[7];
    float _screenHeight;
    ViewGizmoPart _pressed = ViewGizmoPart.None;

    /// <summary>The gizmo's viewport in screen pixels (bottom-left origin).</summary>
    public Rect Viewport { get; private set; }
    /// <summary>True when the screen was landscape (width ≥ height) at the last update.</summary>
    public bool Landscape { get; private set; }
    public bool Orthographic { get; private set; }
    public Quaternion CameraRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Raised with the part and with its button when a press and release land on the same part.</summary>
    public event Action<ViewGizmoPart>? PartClicked;
    public event Action<ViewGizmoButton>? Clicked;

    /// <summary>Places the gizmo for a camera with <paramref name="cameraRotation"/> viewing <paramref name="targetPixelRect"/> (screen pixels) on a screen of <paramref name="screenSize"/>.</summary>
    public void Update(Quaternion cameraRotation, bool orthographic, Rect targetPixelRect, Vector2 screenSize)
    {
        CameraRotation = cameraRotation;
        Orthographic = orthographic;
        _screenHeight = screenSize.Y;
        Landscape = screenSize.X >= screenSize.Y;
        Viewport = ComputeViewport(targetPixelRect, Landscape);
        Project();
    }

    /// <summary>Places the gizmo for <paramref name="camera"/>'s rotation, projection and pixel rectangle on the current screen.</summary>
    public void Update(Camera camera) =>
        Update(camera.Transform.Rotation, camera.Orthographic, camera.PixelRect, new Vector2(FrameLoop.ScreenWidth, FrameLoop.ScreenHeight));

    /// <summary>The square viewport inside <paramref name="target"/> (screen pixels): side and centre by orientation, near the top, kept inside.</summary>
    public Rect ComputeViewport(Rect target, bool landscape)
    {
        float side = (landscape ? LandscapeSize : PortraitSize) * target.Height;
        side = MathF.Min(side, target.Width);
        float cx = target.X + (landscape ? LandscapeX : PortraitX) * target.Width;
        float x = System.Math.Clamp(cx - side * 0.5f, target.X, target.XMax - side);
        float y = target.YMax - side - TopMargin * side;
        return new Rect(x, MathF.Max(target.Y, y), side, side);
    }

    /// <summary>Screen position (pixels, bottom-left origin) of a part's centre.</summary>
    public Vector2 PartPosition(ViewGizmoPart part) => part == ViewGizmoPart.None ? Viewport.Center : _ends[(int)part];

    /// <summary>Depth of a part towards the viewer's back: larger is farther; the centre is 0.</summary>
    public float PartDepth(ViewGizmoPart part) => part == ViewGizmoPart.None ? 0 : _depth[(int)part];

    void Project()
    {
        var inv = Quaternion.Inverse(CameraRotation);
        Vector2 c = Viewport.Center;
        float len = AxisLength * Viewport.Width;
        _ends[0] = c; _depth[0] = 0;
        for (int p = 1; p <= 6; p++)
        {
            var v = Vector3.Transform(AxisOf((ViewGizmoPart)p), inv);
            float f = Orthographic ? 1f : EyeDistance / (EyeDistance + v.Z);
            _ends[p] = c + new Vector2(v.X, v.Y) * (len * f);
            _depth[p] = v.Z;
        }
    }

    /// <summary>The world axis a part stands for.</summary>
    public static Vector3 AxisOf(ViewGizmoPart part) => part switch
    {
        ViewGizmoPart.XPositive => Vector3.UnitX, ViewGizmoPart.XNegative => -Vector3.UnitX,
        ViewGizmoPart.YPositive => Vector3.UnitY, ViewGizmoPart.YNegative => -Vector3.UnitY,
        ViewGizmoPart.ZPositive => Vector3.UnitZ, ViewGizmoPart.ZNegative => -Vector3.UnitZ,
        _ => Vector3.Zero,
    };

    /// <summary>The part under <paramref name="screenPoint"/> (pixels, bottom-left origin): the nearest-to-viewer axis end that contains it, else the centre, else none.</summary>
    public ViewGizmoPart HitTest(Vector2 screenPoint)
    {
        if (!Viewport.Contains(screenPoint)) return ViewGizmoPart.None;
        float side = Viewport.Width, r2 = EndRadius * side * EndRadius * side;
        var best = ViewGizmoPart.None;
        float bestDepth = float.MaxValue;
        for (int p = 1; p <= 6; p++)
            if (Vector2.DistanceSquared(screenPoint, _ends[p]) <= r2 && _depth[p] < bestDepth) { best = (ViewGizmoPart)p; bestDepth = _depth[p]; }
        if (best != ViewGizmoPart.None && bestDepth <= 0) return best;
        float cr = CenterRadius * side;
        if (Vector2.DistanceSquared(screenPoint, _ends[0]) <= cr * cr) return ViewGizmoPart.Center;
        return best;
    }

    /// <summary>The button a part reports; <see cref="ViewGizmoPart.None"/> has none.</summary>
    public static ViewGizmoButton? ButtonOf(ViewGizmoPart part) => part switch
    {
        ViewGizmoPart.Center => ViewGizmoButton.TOGGLE_ORTHO,
        ViewGizmoPart.XPositive => ViewGizmoButton.X_POS, ViewGizmoPart.XNegative => ViewGizmoButton.X_NEG,
        ViewGizmoPart.YPositive => ViewGizmoButton.Y_POS, ViewGizmoPart.YNegative => ViewGizmoButton.Y_NEG,
        ViewGizmoPart.ZPositive => ViewGizmoButton.Z_POS, ViewGizmoPart.ZNegative => ViewGizmoButton.Z_NEG,
        _ => null,
    };

    /// <summary>A press at <paramref name="screenPoint"/>; true when it landed on a part (the caller then keeps the pointer).</summary>
    public bool PointerDown(Vector2 screenPoint)
    {
        _pressed = HitTest(screenPoint);
        return _pressed != ViewGizmoPart.None;
    }

    /// <summary>A release at <paramref name="screenPoint"/>: raises the click events when it is on the pressed part; returns that part or none.</summary>
    public ViewGizmoPart PointerUp(Vector2 screenPoint)
    {
        var pressed = _pressed;
        _pressed = ViewGizmoPart.None;
        if (pressed == ViewGizmoPart.None || HitTest(screenPoint) != pressed) return ViewGizmoPart.None;
        PartClicked?.Invoke(pressed);
        if (ButtonOf(pressed) is { } b) Clicked?.Invoke(b);
        return pressed;
    }

    static readonly Color[] AxisColors = [Color.White, new(0.9f, 0.25f, 0.25f), new(0.3f, 0.8f, 0.3f), new(0.3f, 0.5f, 1f)];

    /// <summary>Draws the axes back to front in GUI coordinates: coloured lines to filled positive ends, dim hollow negative ends, each labelled.</summary>
    public void Draw(IDraw2D d)
    {
        float side = Viewport.Width;
        if (side <= 0) return;
        float h = _screenHeight > 0 ? _screenHeight : d.ScreenHeight;
        Vector2 Gui(Vector2 s) => new(s.X, h - s.Y);
        Span<int> order = stackalloc int[6];
        for (int i = 0; i < 6; i++) order[i] = i + 1;
        // Farthest first so nearer ends cover farther ones.
        for (int i = 1; i < 6; i++)
            for (int j = i; j > 0 && _depth[order[j]] > _depth[order[j - 1]]; j--) (order[j], order[j - 1]) = (order[j - 1], order[j]);

        float r = EndRadius * side;
        var center = Gui(_ends[0]);
        d.FillCircle(center, CenterRadius * side * 0.6f, new Color(0.8f, 0.8f, 0.8f, 0.8f));
        // Lines first, so that no axis line crosses another axis's end and label.
        foreach (int p in order)
            if (p % 2 == 0) d.DrawLine(center, Gui(_ends[p]), MathF.Max(2f, side * 0.02f), AxisColors[(p + 1) / 2]);
        foreach (int p in order)
        {
            var part = (ViewGizmoPart)p;
            var col = AxisColors[(p + 1) / 2];
            var end = Gui(_ends[p]);
            bool positive = p % 2 == 0;
            if (positive)
            {
                d.FillCircle(end, r, col);
                TextRenderer.Draw(d, Font.Default, AxisLabel(part), new Rect(end.X - r, end.Y - r, 2 * r, 2 * r), r * 1.2f, Color.Black, TextAnchor.MiddleCenter, false);
            }
            else
            {
                d.FillCircle(end, r * 0.8f, new Color(col.R, col.G, col.B, 0.3f));
                DrawRing(d, end, r * 0.8f, 1.5f, col);
                TextRenderer.Draw(d, Font.Default, AxisLabel(part), new Rect(end.X - r, end.Y - r, 2 * r, 2 * r), r * 0.9f, col, TextAnchor.MiddleCenter, false);
            }
        }
    }

    static void DrawRing(IDraw2D d, Vector2 c, float radius, float width, Color color)
    {
        const int Segments = 20;
        Vector2 prev = c + new Vector2(radius, 0);
        for (int i = 1; i <= Segments; i++)
        {
            float a = MathF.Tau * i / Segments;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            d.DrawLine(prev, p, width, color);
            prev = p;
        }
    }

    static string AxisLabel(ViewGizmoPart part) => part switch
    {
        ViewGizmoPart.XPositive => "X", ViewGizmoPart.YPositive => "Y", ViewGizmoPart.ZPositive => "Z",
        ViewGizmoPart.XNegative => "-X", ViewGizmoPart.YNegative => "-Y", ViewGizmoPart.ZNegative => "-Z", _ => "",
    };
}
