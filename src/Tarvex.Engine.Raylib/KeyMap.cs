/*
 * Builds one table that pairs the editor's key codes with Raylib's, and derives from it a
 * dictionary for the opposite direction. Both are filled once, when the class is initialised, and
 * no code here changes them afterwards. Callers either walk the pairs or look up a single Raylib
 * key through TryGet, which returns false for a key the table does not list.
 */
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>Raylib keys for each <see cref="KeyCode"/> the editor reads.</summary>
static class KeyMap
{
    /// <summary>
    /// Must stay above _byRaylib: static field initialisers run in textual order, and the
    /// dictionary is built from this array.
    /// </summary>
    public static readonly (KeyCode Key, KeyboardKey Raylib)[] Pairs = Build();
    /// <summary>
    /// Grouping first lets two key codes share one Raylib key: the earlier pair in Build wins,
    /// where a plain ToDictionary would throw on the duplicate.
    /// </summary>
    static readonly Dictionary<KeyboardKey, KeyCode> _byRaylib = Pairs.GroupBy(p => p.Raylib).ToDictionary(g => g.Key, g => g.First().Key);

    /// <summary>Our key for a Raylib key, when the editor reads it.</summary>
    public static bool TryGet(KeyboardKey k, out KeyCode key) => _byRaylib.TryGetValue(k, out key);

    static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper),
        };
        // Adding an offset relies on both enums numbering these keys consecutively in the same
        // order; i = 2 pairs C with C, i = 25 pairs Z with Z.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        // Stops at i = 11, which is F12.
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
