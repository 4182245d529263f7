using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Engine;

namespace Tarvex.Tests.ControllerWindows;

/// <summary>
/// Draws one controller window function inside a <see cref="Gui.Window"/> on a headless engine of the given screen
/// size, and presses controls at their computed places: layout, press, release and repaint, as one frame does.
/// </summary>
sealed class WindowHost : IDisposable
{
    public readonly HeadlessEngine Engine;
    public readonly RecordingDraw2D Draw;
    public readonly MainGui Main;
    public readonly Label Toast = new("Toast");
    public Rect WindowRect;
    public readonly Texture2D On = new(2, 2), Off = new(2, 2);

    /// <summary>Draws straight on the screen (the tool bars) instead of inside a window.</summary>
    public readonly bool Bare;

    public WindowHost(int width = 1280, int height = 800, bool bare = false)
    {
        Bare = bare;
        Engine = new HeadlessEngine(width: width, height: height);
        EditorStatics.ResetAll();
        Device.ScreenWidth = width; Device.ScreenHeight = height;
        Gui.Reset(); GUIDrag.ResetStatics(); NumberPad.Reset();
        Draw = new RecordingDraw2D(width, height);
        Main = new MainGui { checkedicon = On, uncheckedicon = Off };
        AppMessages.staticmyToast = Toast;
        WindowRect = bare ? new Rect(0, 0, width, height) : WindowKit.CentredWindow();
    }

    public void Dispose()
    {
        Gui.Reset(); GUIDrag.ResetStatics(); NumberPad.Reset(); GuiEvent.Current = null;
        AppMessages.staticmyToast = null;
        Engine.Dispose();
    }

    public void Step(GuiEvent e, Action<int> window)
    {
        GuiEvent.Current = e;
        Gui.BeginStep(Draw);
        try
        {
            if (Bare) window(0);
            else WindowRect = Gui.Window(7, WindowRect, window, "Window");
        }
        finally { Gui.EndStep(); GuiEvent.Current = null; }
    }

    public Vector2 At(Rect place) => WindowRect.Position + place.Center;

    /// <summary>One frame without input: layout and repaint (the draw list holds the repaint only).</summary>
    public void Show(Action<int> window)
    {
        Step(new GuiEvent { Type = GuiEventType.Layout }, window);
        Draw.Ops.Clear();
        Step(new GuiEvent { Type = GuiEventType.Repaint, MousePosition = new(-1, -1) }, window);
    }

    /// <summary>A click at the centre of <paramref name="place"/> (window units), then a repaint unless told not to
    /// (a repaint draws the window again, which claims the pointer again).</summary>
    public void Press(Action<int> window, Rect place, Action? beforeRelease = null, bool repaint = true)
    {
        var p = At(place);
        Step(new GuiEvent { Type = GuiEventType.Layout }, window);
        Step(Mouse(GuiEventType.MouseDown, p), window);
        beforeRelease?.Invoke();
        Step(Mouse(GuiEventType.MouseUp, p), window);
        if (!repaint) return;
        Draw.Ops.Clear();
        Step(new GuiEvent { Type = GuiEventType.Repaint, MousePosition = new(-1, -1) }, window);
    }

    public static GuiEvent Mouse(GuiEventType type, Vector2 p) => new() { Type = type, MousePosition = p, Button = 0, ClickCount = 1 };

    /// <summary>Screen rectangle of a window place.</summary>
    public Rect Screen(Rect place) => new(WindowRect.Position + place.Position, place.Size);

    public bool DrewTexture(Texture2D t, Rect place) =>
        Draw.Ops.Any(o => o.Kind == "tex" && o.Texture == t && Screen(place).Contains(o.Rect.Center));

    public bool DrewTexture(Texture2D t) => Draw.Ops.Any(o => o.Kind == "tex" && o.Texture == t);

    /// <summary>Colour of the button background drawn at a place, or null.</summary>
    public Color? ButtonColour(Rect place) =>
        Draw.Ops.Where(o => o.Kind == "rect" && o.Rect == Screen(place)).Select(o => (Color?)o.Color).LastOrDefault();

    /// <summary>A mesh child under a "Parent" root, made the active object when <paramref name="active"/>.</summary>
    public static (SceneObject Root, SceneObject Child, Mesh Mesh) Model(string name, bool active = true)
    {
        var root = new SceneObject(name) { Tag = "Parent" };
        var child = new SceneObject(name + "Mesh");
        var mesh = Primitives.Cube(1f);
        child.AddComponent<MeshFilter>().SharedMesh = mesh;
        child.AddComponent<MeshRenderer>();
        child.AddComponent<statusholder>();
        child.Transform.SetParent(root.Transform, false);
        if (active) PaintVerts.plane = child;
        return (root, child, mesh);
    }
}
