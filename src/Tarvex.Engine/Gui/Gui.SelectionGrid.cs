namespace Tarvex.Engine;

public static partial class Gui
{
    /// <summary>A grid of buttons, <paramref name="xCount"/> to a row, filling <paramref name="position"/>; the index of
    /// the button pressed in this event, else <paramref name="selected"/>. The chosen one is outlined.</summary>
    public static int SelectionGrid(Rect position, int selected, string[] texts, int xCount)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Length == 0) return selected;
        xCount = Math.Max(1, xCount);
        int rows = (texts.Length + xCount - 1) / xCount;
        float w = position.Width / xCount, h = position.Height / rows;
        int result = selected;
        for (int i = 0; i < texts.Length; i++)
        {
            var cell = new Rect(position.X + i % xCount * w, position.Y + i / xCount * h, w, h);
            if (Button(cell, texts[i]) && i != selected) result = i;
            if (i == selected && IsRepaint && _draw != null) _draw.DrawRectOutline(ToScreen(cell), 2, Color);
        }
        return result;
    }
}
