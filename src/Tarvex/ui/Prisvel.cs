using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// A colour picker made from a named template: its panel, its colour and the change callback. The editor scene
/// registers the templates; <see cref="ChangeColor"/> is what the panel's controls call.
/// </summary>
public sealed class Prisvel
{
    /// <summary>Picker templates by name: each builds the panel of a new picker.</summary>
    public static readonly Dictionary<string, Func<Prisvel, UIElement?>> Templates = new(StringComparer.Ordinal);

    public static void ResetStatics() => Templates.Clear();

    public UIElement? Panel { get; private set; }
    public Color Color { get; private set; } = Color.White;
    public Vector2 PanelPosition { get; private set; }
    public Vector2 PickerRectPosition { get; private set; }
    Action? _close;

    /// <summary>Raised with the new colour when the user changes it.</summary>
    public event Action<Color>? onColorChange;

    /// <summary>A picker from the template named <paramref name="name"/>; null when no such template is registered.</summary>
    public static Prisvel? Create(string name)
    {
        if (!Templates.TryGetValue(name, out var build)) return null;
        var p = new Prisvel();
        p.Panel = build(p);
        return p;
    }

    /// <summary>Sets the action run when the picker closes (none without one).</summary>
    public void Setup(Action? onClose) => _close = onClose;

    /// <summary>Position of the palette part of the panel.</summary>
    public void SetPanelPosition(Vector2 position) => PanelPosition = position;

    /// <summary>Position of the picking rectangle; the panel itself moves there (relative to its anchors).</summary>
    public void SetPickerRectPosition(Vector2 position)
    {
        PickerRectPosition = position;
        if (Panel != null) Panel.AnchoredPosition = position;
    }

    /// <summary>Shows <paramref name="c"/> without raising the change callback.</summary>
    public void SetColor(Color c) => Color = c;

    /// <summary>The user picked <paramref name="c"/>.</summary>
    public void ChangeColor(Color c)
    {
        Color = c;
        onColorChange?.Invoke(c);
    }

    /// <summary>Closes the panel and runs the close action.</summary>
    public void Close()
    {
        Panel?.RemoveAtEndOfFrame();
        Panel = null;
        _close?.Invoke();
    }
}
