using Tarvex.Engine;

namespace Tarvex;

/// <summary>The list generator; here the outliner's rebuild request and the dialogs' title fields.</summary>
public class Generator : Behaviour
{
    /// <summary>Number of rebuilds asked for.</summary>
    public int RefreshRequests { get; private set; }

    /// <summary>Starts the rebuild of the outliner list and returns at once.</summary>
    public void DelayRefresh() => RefreshRequests++;

    /// <summary>The export title field: stores its text in <see cref="MainGui.ExportTitle"/>.</summary>
    public void ExportTitle(string text) => MainGui.ExportTitle = text ?? "";
}
