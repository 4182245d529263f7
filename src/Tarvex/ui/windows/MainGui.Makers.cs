using System.Collections;

namespace Tarvex;

// Routines the windows and the older list routines start: here each records that it ran, with its arguments, and ends.
public partial class MainGui
{
    /// <summary>Thumbnails of the loaded gallery page, by list index (the older tile rows read them).</summary>
    public Engine.Texture2D?[] galleryfilethumb = [];

    /// <summary>Starts of the routines below, in order, each with its arguments (tests read it).</summary>
    public readonly List<string> makerStarts = new();

    IEnumerator Recorded(string call)
    {
        makerStarts.Add(call);
        yield break;
    }

    public IEnumerator objtobytes() => Recorded("objtobytes");
    public IEnumerator reportimage() => Recorded("reportimage");
    public IEnumerator querydetails(int number) => Recorded("querydetails " + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public IEnumerator querySaveStatePath() => Recorded("querySaveStatePath");
    public IEnumerator Screenshot() => Recorded("Screenshot");
}
