/*
 * Adds buttons that show a texture, taking ids and clicks through GetControlId and ClickLogic like
 * the text buttons.
 */
namespace Tarvex.Engine;

public static partial class Gui
{
    /// <summary>A button showing <paramref name="image"/> over the button background; true like <see cref="Button(Rect, string)"/>.</summary>
    public static bool Button(Rect position, Texture2D? image) => Button(position, image, Skin.Button);

    public static bool Button(Rect position, Texture2D? image, GuiStyle style)
    {
        int id = GetControlId();
        var e = GuiEvent.Current;
        if (e == null) return false;
        bool clicked = ClickLogic(id, position, e);
        if (e.Type == GuiEventType.Repaint)
        {
            DrawBackground(style, position, StateOf(style, id, Contains(position, e)));
            // A null image leaves a working button with only its background; otherwise the full
            // texture is stretched over what the padding leaves.
            if (image != null && _draw != null)
                _draw.DrawTexture(image, ToScreen(style.Padding.Remove(position)), new Rect(0, 0, 1, 1), Tint(Color.White, ContentColor));
        }
        return clicked;
    }
}
