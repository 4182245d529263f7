using Tarvex.Engine;

namespace Tarvex;

// Work that must not be lost: New Scene and Quit ask first while the scene holds changes since its last save, open or
// new scene (the unsaved-scene panel, UnSavedObject: Discard runs the command, Cancel keeps the scene).
public partial class MainGui
{
    static int _savedChanges;
    static Action? _onDiscard;

    /// <summary>The scene changed (a recorded step, an undo or a redo) since it was last saved, opened or emptied.</summary>
    public static bool HasUnsavedChanges => DeleteObject.SceneChanges != _savedChanges;

    /// <summary>The scene as it stands counts as saved.</summary>
    public static void MarkSceneSaved() => _savedChanges = DeleteObject.SceneChanges;

    /// <summary>A command waits behind the unsaved-scene panel.</summary>
    public static bool DiscardPending => _onDiscard != null;

    /// <summary>Raised when New Scene has forgotten the scene's title, so title fields show it empty.</summary>
    public static event Action? SceneTitleCleared;

    /// <summary>Runs <paramref name="command"/> at once when nothing is unsaved (or there is no panel to ask with);
    /// otherwise opens the unsaved-scene panel and keeps the command for its Discard.</summary>
    public static void AskBeforeDiscarding(Action command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var panel = Instance?.UnSavedObject;
        if (!HasUnsavedChanges || panel == null) { command(); return; }
        _onDiscard = command;
        panel.Open = true;
    }

    /// <summary>Discard of the unsaved-scene panel: closes it and runs the command that waited.</summary>
    public static void DiscardChanges()
    {
        var command = _onDiscard;
        _onDiscard = null;
        if (Instance?.UnSavedObject is { } panel) panel.Open = false;
        command?.Invoke();
    }

    /// <summary>Cancel of the unsaved-scene panel: closes it; the scene stays as it is.</summary>
    public static void CancelDiscard()
    {
        _onDiscard = null;
        if (Instance?.UnSavedObject is { } panel) panel.Open = false;
    }

    static void ForgetSceneTitle()
    {
        SceneTitle = "";
        LastOpenedTitle = "";
        SceneTitleCleared?.Invoke();
    }

    static void ResetUnsaved()
    {
        _savedChanges = 0;
        _onDiscard = null;
        SceneTitleCleared = null;
    }
}
