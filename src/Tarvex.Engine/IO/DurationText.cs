namespace Tarvex.Engine;

/// <summary>Short text forms of durations.</summary>
public static class DurationText
{
    /// <summary>
    /// The seconds component (0..59, minutes and longer parts dropped, no sign) and six fraction digits, truncated:
    /// 3.25 s gives "3.250000", 63.25 s gives "3.250000" — the TimeSpan custom format <c>s\.ffffff</c>.
    /// </summary>
    public static string Format(TimeSpan duration) =>
        duration.ToString(@"s\.ffffff", EngineCulture.Culture);

    /// <summary>
    /// Minutes (two digits, hours dropped), seconds and hundredths, truncated: 67.25 s gives "01:07.25" — the TimeSpan
    /// custom format <c>mm\:ss\.ff</c>.
    /// </summary>
    public static string MinutesSeconds(TimeSpan duration) =>
        duration.ToString(@"mm\:ss\.ff", EngineCulture.Culture);
}
