using System.Globalization;
using System.Text;

namespace Tarvex.Engine;

/// <summary>What an input field accepts from typing and pasting.</summary>
public enum InputContentType { Standard, Integer, Decimal }

/// <summary>
/// A single-line text field. Pressing it starts an edit: keys then go to the field (the editor's shortcuts see
/// <see cref="Input.KeyboardCapturedByUI"/>); Enter or a press elsewhere ends the edit and raises <see cref="OnEndEdit"/>,
/// Escape ends it restoring the text it had when the edit began. Numbers parse in <see cref="EngineCulture.Culture"/>.
/// </summary>
public class InputField : Selectable
{
    const float RepeatDelay = 0.45f, RepeatInterval = 0.035f;

    string _text = "";
    string _textAtEditStart = "";
    int _caret, _anchor;
    float _scrollX;     // canvas units of text hidden at the left
    KeyCode _repeatKey;
    float _repeatTimer;
    float _blinkStart;

    public InputField(string name = "InputField") : base(name) { }

    /// <summary>Raised with the text whenever it changes (typing or code).</summary>
    public event Action<string>? OnValueChanged;
    /// <summary>Raised with the text when an edit ends (Enter, Escape, focus moving away, or <see cref="DeactivateInputField"/>).</summary>
    public event Action<string>? OnEndEdit;

    /// <summary>Grey text shown while the field is empty and not being edited.</summary>
    public string Placeholder { get; set; } = "";
    public InputContentType ContentType { get; set; }
    /// <summary>Most characters the field holds; 0 (default) for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>True: the text can be selected and copied but not changed by the user.</summary>
    public bool ReadOnly { get; set; }
    /// <summary>Font size, canvas units; default the theme's.</summary>
    public float FontSize { get; set; } = UITheme.FontSize;
    /// <summary>Font; null uses <see cref="Font.Default"/>.</summary>
    public Font? Font { get; set; }

    Font F => Font ?? Font.Default;

    /// <summary>The text. Setting a different text (cut to <see cref="CharacterLimit"/>) raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text (cut to the limit) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = System.Math.Min(_caret, _text.Length);
        _anchor = System.Math.Min(_anchor, _text.Length);
        if (notify) OnValueChanged?.Invoke(_text);
    }

    /// <summary>True while the field has keyboard focus.</summary>
    public bool IsFocused => UIRoot.Selected == this;
    /// <summary>True while an edit session runs.</summary>
    public bool IsBeingEdited { get; private set; }
    /// <summary>The text when the current (or last) edit session began.</summary>
    public string TextAtEditStart => _textAtEditStart;

    /// <summary>Caret index, 0..Text.Length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = System.Math.Clamp(value, 0, _text.Length); _anchor = _caret; }
    }

    public int SelectionStart => System.Math.Min(_caret, _anchor);
    public int SelectionEnd => System.Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>Selects the whole text, caret at the end.</summary>
    public void SelectAll() { _anchor = 0; _caret = _text.Length; }

    /// <summary>Selects the range [start, end), caret at <paramref name="end"/>.</summary>
    public void Select(int start, int end)
    {
        _anchor = System.Math.Clamp(start, 0, _text.Length);
        _caret = System.Math.Clamp(end, 0, _text.Length);
    }

    /// <summary>Parses the text as a whole number in the engine culture.</summary>
    public bool TryGetInt(out int value) => int.TryParse(_text, NumberStyles.Integer, EngineCulture.Culture, out value);

    /// <summary>Parses the text as a number in the engine culture ('.' decimal point).</summary>
    public bool TryGetFloat(out float value) => float.TryParse(_text, NumberStyles.Float, EngineCulture.Culture, out value);

    /// <summary>Focuses the field and starts an edit with the whole text selected.</summary>
    public void ActivateInputField()
    {
        UIRoot.Selected = this;
        if (!IsBeingEdited) BeginEdit();
        SelectAll();
    }

    /// <summary>Ends the edit (raising <see cref="OnEndEdit"/>) and gives up focus.</summary>
    public void DeactivateInputField()
    {
        if (UIRoot.Selected == this) UIRoot.Selected = null;
        else EndEdit();
    }

    void BeginEdit()
    {
        if (IsBeingEdited || !IsInteractable) return;
        IsBeingEdited = true;
        _textAtEditStart = _text;
        _blinkStart = Time.RealtimeSinceStartup;
    }

    void EndEdit()
    {
        if (!IsBeingEdited) return;
        IsBeingEdited = false;
        _repeatKey = KeyCode.None;
        _anchor = _caret;
        OnEndEdit?.Invoke(_text);
    }

    protected internal override void OnSelect() => BeginEdit();
    protected internal override void OnDeselect() => EndEdit();

    protected internal override bool HandlesDrag => true;
    protected internal override bool AcceptsDrag(PointerEventData e) => IsBeingEdited;

    protected internal override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != 0 || !IsInteractable) return;
        bool wasEditing = IsBeingEdited;
        BeginEdit();
        int i = IndexAt(e.Position);
        if (e.ClickCount >= 2) SelectAll();
        else if (Input.Shift && wasEditing) _caret = i;
        else CaretPosition = i;
        _blinkStart = Time.RealtimeSinceStartup;
    }

    protected internal override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        if (IsBeingEdited) _caret = IndexAt(e.Position);
    }

    int IndexAt(System.Numerics.Vector2 screen)
    {
        var local = ScreenToLocal(screen);
        var r = LocalRect;
        float x = local.X - (r.XMin + UITheme.Padding) + _scrollX;
        return F.CaretIndexAt(_text, FontSize, x);
    }

    internal override bool HandleKeys(in UIKeyInput k)
    {
        if (!IsBeingEdited) return false;
        if (k.Down(KeyCode.Escape))
        {
            SetText(_textAtEditStart, true);
            UIRoot.Selected = null;
            return true;
        }
        if (k.Down(KeyCode.Return) || k.Down(KeyCode.KeypadEnter))
        {
            UIRoot.Selected = null;
            return true;
        }
        bool changed = false;
        if (k.Control)
        {
            if (k.Down(KeyCode.A)) SelectAll();
            if (k.Down(KeyCode.C) && HasSelection) Clipboard.Text = SelectedText;
            if (k.Down(KeyCode.X) && HasSelection)
            {
                Clipboard.Text = SelectedText;
                if (!ReadOnly) changed |= Replace("");
            }
            if (k.Down(KeyCode.V) && !ReadOnly) changed |= Replace(Clipboard.Text);
        }
        else if (!k.Alt && !ReadOnly && k.Typed.Length > 0)
        {
            var sb = new StringBuilder();
            foreach (char c in k.Typed) if (c >= ' ' && c != '\u007f') sb.Append(c);
            if (sb.Length > 0) changed |= Replace(sb.ToString());
        }

        float dt = Time.DeltaTime;
        foreach (var key in RepeatKeys)
        {
            if (k.Down(key))
            {
                changed |= EditKey(key, k.Shift, k.Control);
                _repeatKey = key;
                _repeatTimer = RepeatDelay;
            }
            else if (_repeatKey == key)
            {
                if (!k.Held(key)) { _repeatKey = KeyCode.None; continue; }
                _repeatTimer -= dt;
                while (_repeatTimer <= 0)
                {
                    changed |= EditKey(key, k.Shift, k.Control);
                    _repeatTimer += RepeatInterval;
                }
            }
        }
        if (k.Down(KeyCode.Home)) MoveCaret(0, k.Shift);
        if (k.Down(KeyCode.End)) MoveCaret(_text.Length, k.Shift);
        if (changed) OnValueChanged?.Invoke(_text);
        _blinkStart = Time.RealtimeSinceStartup;
        return true;
    }

    static readonly KeyCode[] RepeatKeys = [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow];

    bool EditKey(KeyCode key, bool shift, bool control)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (ReadOnly) return false;
                if (HasSelection) return Replace("");
                if (_caret == 0) return false;
                int from = control ? WordStart(_caret) : _caret - 1;
                _text = _text.Remove(from, _caret - from);
                _caret = _anchor = from;
                return true;
            case KeyCode.Delete:
                if (ReadOnly) return false;
                if (HasSelection) return Replace("");
                if (_caret >= _text.Length) return false;
                int to = control ? WordEnd(_caret) : _caret + 1;
                _text = _text.Remove(_caret, to - _caret);
                return true;
            case KeyCode.LeftArrow:
                if (HasSelection && !shift) MoveCaret(SelectionStart, false);
                else MoveCaret(control ? WordStart(_caret) : _caret - 1, shift);
                return false;
            case KeyCode.RightArrow:
                if (HasSelection && !shift) MoveCaret(SelectionEnd, false);
                else MoveCaret(control ? WordEnd(_caret) : _caret + 1, shift);
                return false;
        }
        return false;
    }

    void MoveCaret(int to, bool extend)
    {
        _caret = System.Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    int WordStart(int i)
    {
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    int WordEnd(int i)
    {
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    /// <summary>Replaces the selection with <paramref name="s"/>, filtered by the content type and the character limit.</summary>
    bool Replace(string s)
    {
        int start = SelectionStart, end = SelectionEnd;
        string head = _text[..start], tail = _text[end..];
        var sb = new StringBuilder();
        foreach (char c in s)
        {
            if (c == '\n' || c == '\r') continue;
            if (!Accepts(c, head.Length + sb.Length, head + sb.ToString() + tail)) continue;
            sb.Append(c);
        }
        string ins = sb.ToString();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - head.Length - tail.Length;
            if (room < ins.Length) ins = ins[..System.Math.Max(0, room)];
        }
        if (ins.Length == 0 && start == end) return false;
        _text = head + ins + tail;
        _caret = _anchor = start + ins.Length;
        return true;
    }

    bool Accepts(char c, int at, string around)
    {
        string dot = EngineCulture.Culture.NumberFormat.NumberDecimalSeparator;
        string minus = EngineCulture.Culture.NumberFormat.NegativeSign;
        switch (ContentType)
        {
            case InputContentType.Integer:
                if (c >= '0' && c <= '9') return !(at == 0 && around.StartsWith(minus, StringComparison.Ordinal));
                return c.ToString() == minus && at == 0 && !around.StartsWith(minus, StringComparison.Ordinal);
            case InputContentType.Decimal:
                if (c >= '0' && c <= '9') return !(at == 0 && around.StartsWith(minus, StringComparison.Ordinal));
                if (c.ToString() == minus) return at == 0 && !around.StartsWith(minus, StringComparison.Ordinal);
                if (c.ToString() == dot) return !around.Contains(dot, StringComparison.Ordinal) && !(at == 0 && around.StartsWith(minus, StringComparison.Ordinal));
                return false;
            default:
                return true;
        }
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var r = ctx.Rect;
        ctx.FillRounded(r, UITheme.CornerRadius, IsInteractable ? UITheme.FieldBackground : UITheme.Disabled);
        ctx.Outline(r, 1, IsBeingEdited ? UITheme.Accent : IsHovered && IsInteractable ? UITheme.Hover : UITheme.Border);
        float s = ctx.Scale, pad = UITheme.Padding * s;
        var inner = new Rect(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        if (_text.Length == 0 && !IsBeingEdited)
        {
            ctx.Text(Placeholder, inner, FontSize, UITheme.TextDim, TextAnchor.MiddleLeft, false, F);
            return;
        }
        // Scroll so the caret stays in view.
        float caretX = F.MeasureWidth(_text.AsSpan(0, _caret), FontSize);
        float innerW = inner.Width / MathF.Max(s, 1e-4f);
        if (caretX - _scrollX > innerW) _scrollX = caretX - innerW;
        if (caretX - _scrollX < 0) _scrollX = caretX;
        if (_scrollX > 0 && F.MeasureWidth(_text, FontSize) - _scrollX < innerW) _scrollX = MathF.Max(0, F.MeasureWidth(_text, FontSize) - innerW);

        ctx.Draw.PushClip(inner);
        float lineH = F.LineHeight(FontSize) * s;
        float y = inner.Y + (inner.Height - lineH) * 0.5f;
        if (IsBeingEdited && HasSelection)
        {
            float x0 = F.MeasureWidth(_text.AsSpan(0, SelectionStart), FontSize) - _scrollX;
            float x1 = F.MeasureWidth(_text.AsSpan(0, SelectionEnd), FontSize) - _scrollX;
            ctx.FillRect(new Rect(inner.X + x0 * s, y, (x1 - x0) * s, lineH), UITheme.Selection);
        }
        var textRect = new Rect(inner.X - _scrollX * s, inner.Y, inner.Width + _scrollX * s + 10000, inner.Height);
        ctx.Text(_text, textRect, FontSize, IsInteractable ? UITheme.Text : UITheme.TextDisabled, TextAnchor.MiddleLeft, false, F);
        if (IsBeingEdited && (Time.RealtimeSinceStartup - _blinkStart) % 1.0f < 0.6f)
        {
            float cx = inner.X + (caretX - _scrollX) * s;
            ctx.FillRect(new Rect(MathF.Round(cx), y, MathF.Max(1, s), lineH), UITheme.Text);
        }
        ctx.Draw.PopClip();
    }
}
