using System.Numerics;

namespace Tarvex.Engine;

/// <summary>The editor's dark look: colours, corner radius and sizes used by the built-in controls. Sizes are canvas units at the 1280 × 800 reference.</summary>
public static class UITheme
{
    /// <summary>Reference resolution new canvases start with.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 800);

    public static Color Background { get; set; } = Rgb(0x1E, 0x1F, 0x22);
    public static Color Panel { get; set; } = Rgb(0x2A, 0x2C, 0x30);
    public static Color Control { get; set; } = Rgb(0x3A, 0x3D, 0x43);
    public static Color Hover { get; set; } = Rgb(0x4A, 0x4E, 0x56);
    public static Color Pressed { get; set; } = Rgb(0x25, 0x27, 0x2B);
    public static Color Disabled { get; set; } = Rgb(0x33, 0x34, 0x37);
    public static Color Accent { get; set; } = Rgb(0x3D, 0x8B, 0xFF);
    public static Color AccentHover { get; set; } = Rgb(0x62, 0xA2, 0xFF);
    public static Color Text { get; set; } = Rgb(0xE8, 0xEA, 0xED);
    public static Color TextDim { get; set; } = Rgb(0x9A, 0xA0, 0xA6);
    public static Color TextDisabled { get; set; } = Rgb(0x6A, 0x6E, 0x73);
    public static Color Border { get; set; } = Rgb(0x50, 0x54, 0x5B);
    public static Color Selection { get; set; } = new(0.24f, 0.55f, 1f, 0.40f);
    public static Color FieldBackground { get; set; } = Rgb(0x18, 0x19, 0x1B);

    /// <summary>Corner radius of controls and panels.</summary>
    public static float CornerRadius { get; set; } = 4f;
    /// <summary>Default font size.</summary>
    public static float FontSize { get; set; } = 16f;
    /// <summary>Height of a standard control row.</summary>
    public static float ControlHeight { get; set; } = 28f;
    /// <summary>Thickness of scroll bars.</summary>
    public static float ScrollbarWidth { get; set; } = 8f;
    /// <summary>Padding inside controls.</summary>
    public static float Padding { get; set; } = 6f;

    /// <summary>Fill of a control in its state: disabled, pressed, hovered or normal.</summary>
    public static Color ControlFill(bool interactable, bool pressed, bool hovered) =>
        !interactable ? Disabled : pressed ? Pressed : hovered ? Hover : Control;

    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
