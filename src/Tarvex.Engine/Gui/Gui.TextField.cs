/*
 * Runs single-line and multi-line text fields through one TextControl, which the public overloads
 * call with a multiline flag and a style. A mouse-down takes the focus, key events go through
 * EditKey, and repaint goes through DrawTextControl. No text is kept here: the caller holds it and
 * passes back what was returned, while one static caret serves whichever field KeyboardControl
 * names.
 */
using System.Numerics;

namespace Tarvex.Engine;

public static partial class Gui
{
    // Caret of the focused text control: index into its text.
    static int _caret;

    /// <summary>
    /// A single-line text field holding at most <paramref name="maxLength"/> characters (−1 = no cap; typing and pasting stop at the cap).
    /// A click focuses it; while focused it takes the key events and <see cref="Input.KeyboardCapturedByUI"/> is set.
    /// Return, Escape or a click elsewhere ends editing. Returns the edited text.
    /// </summary>
    public static string TextField(Rect position, string text, int maxLength = -1) => TextControl(position, text, maxLength, false, Skin.TextField);
    public static string TextField(Rect position, string text, int maxLength, GuiStyle style) => TextControl(position, text, maxLength, false, style);

    /// <summary>A multi-line text field: Return inserts a line break; otherwise as <see cref="TextField(Rect, string, int)"/>.</summary>
    public static string TextArea(Rect position, string text, int maxLength = -1) => TextControl(position, text, maxLength, true, Skin.TextArea);
    public static string TextArea(Rect position, string text, int maxLength, GuiStyle style) => TextControl(position, text, maxLength, true, style);

    static string TextControl(Rect position, string text, int maxLength, bool multiline, GuiStyle style)
    {
        text ??= "";
        int id = GetControlId();
        var e = GuiEvent.Current;
        if (e == null) return text;
        bool focused = KeyboardControl == id;
        // The caret is shared between fields and the caller may pass a shorter text than last
        // time, so it is clamped before use as an index. Setting _keyboardSeen stops EndStep from
        // dropping the focus as that of a control no longer issued.
        if (focused) { _keyboardSeen = true; _caret = System.Math.Clamp(_caret, 0, text.Length); }
        switch (e.Type)
        {
            case GuiEventType.MouseDown:
                if (Enabled && e.Button == 0 && Contains(position, e))
                {
                    // The click that gives focus puts the caret at the end; only a click in a
                    // field already focused places it by position.
                    _caret = focused ? CaretAt(style, position, text, ToLocal(e.MousePosition), multiline) : text.Length;
                    KeyboardControl = id; HotControl = id; _keyboardSeen = true;
                    e.Use();
                }
                else if (focused) KeyboardControl = 0;
                break;
            case GuiEventType.MouseDrag:
                if (HotControl == id) e.Use();
                break;
            case GuiEventType.MouseUp:
                if (HotControl == id) { HotControl = 0; e.Use(); }
                break;
            case GuiEventType.KeyDown:
                if (focused)
                {
                    string edited = EditKey(e, text, maxLength, multiline);
                    // EditKey returns the same instance for keys that only move the caret, so
                    // those do not set Changed.
                    if (!ReferenceEquals(edited, text)) { text = edited; Changed = true; }
                    e.Use();
                }
                break;
            case GuiEventType.Repaint:
                DrawTextControl(style, position, text, id, Contains(position, e), multiline);
                break;
        }
        return text;
    }

    /// <summary>Applies one key event at the caret; returns the same instance when the text did not change.</summary>
    static string EditKey(GuiEvent e, string text, int maxLength, bool multiline)
    {
        // At 5 characters with a cap of 5 there is no room; a longer text passed in is kept but
        // cannot grow.
        bool room = maxLength < 0 || text.Length < maxLength;
        // An event with a character counts as typing alone; KeyCode is looked at only when the
        // character is '\0'.
        if (e.Character != '\0')
        {
            char ch = e.Character;
            if (ch == '\r' || ch == '\n') return multiline && room ? Insert(text, "\n") : text;
            if (char.IsControl(ch)) return text;
            return room ? Insert(text, ch.ToString()) : text;
        }
        switch (e.KeyCode)
        {
            case KeyCode.Backspace:
                if (_caret > 0) { _caret--; return text.Remove(_caret, 1); }
                break;
            case KeyCode.Delete:
                if (_caret < text.Length) return text.Remove(_caret, 1);
                break;
            case KeyCode.LeftArrow: _caret = System.Math.Max(0, _caret - 1); break;
            case KeyCode.RightArrow: _caret = System.Math.Min(text.Length, _caret + 1); break;
            // Searching from one before the caret skips a break right at it: in "ab\ncd", caret 2
            // finds none and goes to 0, caret 4 finds index 2 and goes to 3.
            case KeyCode.Home: _caret = multiline ? text.LastIndexOf('\n', System.Math.Max(0, _caret - 1)) + 1 : 0; break;
            case KeyCode.End:
            {
                int nl = multiline ? text.IndexOf('\n', _caret) : -1;
                _caret = nl < 0 ? text.Length : nl;
                break;
            }
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                if (multiline) return room ? Insert(text, "\n") : text;
                KeyboardControl = 0;
                break;
            case KeyCode.Escape:
                // Earlier edits have already been returned to the caller, so Escape keeps them and
                // only drops the focus.
                KeyboardControl = 0;
                break;
            case KeyCode.V when e.Control:
            {
                string paste = Clipboard.Text ?? "";
                if (!multiline) paste = paste.Replace("\r", "").Replace("\n", " ");
                // Cuts the paste to the space left: with a cap of 10 and 8 characters present, 2
                // are kept; a text past the cap leaves 0.
                if (maxLength >= 0) paste = paste[..System.Math.Min(paste.Length, System.Math.Max(0, maxLength - text.Length))];
                return paste.Length > 0 ? Insert(text, paste) : text;
            }
            case KeyCode.C when e.Control:
                Clipboard.Text = text;
                break;
        }
        return text;
    }

    /// <summary>
    /// Needs _caret within 0..text.Length, which TextControl's clamp ensures, and leaves it after
    /// the inserted part.
    /// </summary>
    static string Insert(string text, string s)
    {
        text = text.Insert(_caret, s);
        _caret += s.Length;
        return text;
    }

    static int CaretAt(GuiStyle style, Rect position, string text, Vector2 local, bool multiline)
    {
        var content = style.Padding.Remove(position);
        var font = style.ResolvedFont;
        int lineStart = 0, lineEnd = text.Length;
        if (multiline)
        {
            int line = (int)MathF.Floor((local.Y - content.Y) / font.LineHeight(style.FontSize));
            for (int i = 0; i < line; i++)
            {
                int nl = text.IndexOf('\n', lineStart);
                if (nl < 0) break;
                lineStart = nl + 1;
            }
            int end = text.IndexOf('\n', lineStart);
            lineEnd = end < 0 ? text.Length : end;
        }
        return lineStart + font.CaretIndexAt(text.AsSpan(lineStart, lineEnd - lineStart), style.FontSize, local.X - content.X);
    }

    static void DrawTextControl(GuiStyle style, Rect position, string text, int id, bool over, bool multiline)
    {
        var state = StateOf(style, id, over);
        DrawBackground(style, position, state);
        if (_draw == null) return;
        var content = style.Padding.Remove(position);
        var font = style.ResolvedFont;
        bool focused = KeyboardControl == id;
        // Caret position within the content, and a shift that keeps it visible in a single line.
        int lineStart = multiline ? text.LastIndexOf('\n', System.Math.Max(0, _caret - 1)) + 1 : 0;
        // With the caret at 0 the search above starts on index 0 and would take a leading break as
        // lying before the caret.
        if (multiline && _caret == 0) lineStart = 0;
        int lineIndex = 0;
        for (int i = 0; i < lineStart; i++) if (text[i] == '\n') lineIndex++;
        float caretX = focused ? font.MeasureWidth(text.AsSpan(lineStart, System.Math.Max(0, _caret - lineStart)), style.FontSize) : 0;
        // A caret at 130 in content 100 wide shifts by 32, which puts it at 98, 2 pixels inside
        // the right edge.
        float shift = !multiline && caretX > content.Width ? caretX - content.Width + 2 : 0;

        PushGroup(content, Vector2.Zero);
        var textRect = new Rect(position.X - shift, position.Y, position.Width + shift, position.Height);
        // Caret x is measured from the left edge, so shifted text must be left-aligned to match
        // it.
        var anchor = multiline ? style.Alignment : shift > 0 ? TextAnchor.MiddleLeft : style.Alignment;
        DrawText(style, textRect, text, state, anchor, multiline && style.WordWrap);
        if (focused)
        {
            float lh = font.LineHeight(style.FontSize);
            float y = multiline || IsUpper(anchor) ? content.Y + lineIndex * lh : content.Y + (content.Height - lh) * 0.5f;
            float x = content.X + caretX - shift;
            DrawCaret(new Rect(x, y, 1f, lh), state.TextColor);
        }
        PopGroup();
    }

    static bool IsUpper(TextAnchor a) => a is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight;

    static void DrawCaret(Rect local, Color c) => _draw?.FillRect(ToScreen(local), Tint(c, ContentColor));
}
