using Tarvex.Engine;

namespace Tarvex;

/// <summary>Opens a configured web page with the desktop's opener.</summary>
public class OpenURL : Behaviour
{
    /// <summary>Address of the page (a setting).</summary>
    public string url = "";

    /// <summary>Opens <see cref="url"/>; false when the opener refused or failed.</summary>
    public bool Open() => Device.OpenUrl(url);
}
