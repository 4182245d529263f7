using System.Globalization;
using Tarvex.Engine;

namespace ZalvixExtensions;

/// <summary>Text scanning and number reading of the importer (invariant numbers, no group separators, on every thread).</summary>
public static class StringExtensions
{
    const NumberStyles FloatStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent
        | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>The integer, or 0 when the text does not convert.</summary>
    public static int MakeInt(this string? s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>The number, or 0 when the text does not convert or is not finite or beyond ±1e15.</summary>
    public static float MakeFloat(this string? s) => TryMakeFloat(s, out float v) ? v : 0f;

    /// <summary>The number rounded once to single precision (as <see cref="float.Parse(string, NumberStyles, IFormatProvider)"/>),
    /// as the OBJ reader reads it; false when the text does not convert or is not finite or beyond ±1e15.</summary>
    public static bool TryMakeFloat(this string? s, out float value)
    {
        value = 0;
        if (!double.TryParse(s, FloatStyle, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e15) return false;
        value = float.Parse(s!, FloatStyle, CultureInfo.InvariantCulture);
        return float.IsFinite(value);
    }

    /// <summary>First line end at or after <paramref name="startAt"/>: the line feed, or the carriage return before it;
    /// without a line feed the first carriage return; -1 when none.</summary>
    public static int IndexOfEndOfLine(this string s, int startAt)
    {
        if (startAt >= s.Length) return -1;
        int lf = s.IndexOf('\n', startAt);
        if (lf >= 0)
        {
            int cr = s.IndexOf('\r', startAt, lf - startAt);
            if (cr >= 0) return cr;
            return lf;
        }
        return s.IndexOf('\r', startAt);
    }

    /// <summary>Index of the first character after <paramref name="startAt"/> that differs from the one there.</summary>
    public static int EndOfCharRepetition(this string s, int startAt)
    {
        if (startAt >= s.Length) return startAt;
        char c = s[startAt];
        for (int i = startAt + 1; i < s.Length; i++) if (s[i] != c) return i;
        return s.Length;
    }
}

/// <summary>Reading strings out of string-keyed tables.</summary>
public static class CollectionExtensions
{
    public static string? GetString(this IDictionary<string, object?> table, string key) => table.GetString(key, null);

    public static string? GetString(this IDictionary<string, object?> table, string key, string? defaultValue) =>
        table.TryGetValue(key, out var v) ? v switch
        {
            string s => s,
            bool b => b.ToString(CultureInfo.InvariantCulture),
            int i => i.ToString(CultureInfo.InvariantCulture),
            long l => l.ToString(CultureInfo.InvariantCulture),
            float f => f.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString(CultureInfo.InvariantCulture),
            _ => defaultValue,
        } : defaultValue;
}

/// <summary>Texture queries of the importer.</summary>
public static class Texture2DExtensions
{
    /// <summary>True when a pixel of the first level has alpha below 1; false (logged) when the pixels cannot be read.</summary>
    public static bool HasTransparency(this Texture2D texture)
    {
        try
        {
            foreach (var c in texture.GetPixels32()) if (c.A < 255) return true;
            return false;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }
}
