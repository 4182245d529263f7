using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The confirm buttons of the export and save dialogs: each instance exports the scene as OBJ (<see cref="OBJexport"/>),
/// shares it (<see cref="OBJshare"/>) or saves the scene file (<see cref="SaveZVK"/>), then shows panel 1. The
/// autosave clock <see cref="autoSaveTime"/> is shared by every instance.
/// </summary>
public partial class directory_example : Behaviour
{
    /// <summary>Engine seconds from which the autosave countdown runs.</summary>
    public static float autoSaveTime;

    /// <summary>The panel manager through which panel 1 opens.</summary>
    public UIPanelManager? uipanel;
    public bool OBJexport, OBJshare, SaveZVK;

    public static void ResetStatics() => autoSaveTime = 0f;

    /// <summary>The panel's confirm button: removes the edit handles, notes the time, runs <see cref="ShowButtonClick"/>
    /// and asks the next tap to re-activate the touched object.</summary>
    public void ConfirmButtonClick()
    {
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
        autoSaveTime = Time.TimeSinceStart;
        ShowButtonClick();
        MainGui.objectreset = true;
    }

    /// <summary>The export, share or scene save of this instance (when a title is set), then panel 1.</summary>
    public void ShowButtonClick()
    {
        autoSaveTime = Time.TimeSinceStart;
        if (!string.IsNullOrEmpty(MainGui.ExportTitle) && OBJexport)
        {
            MainGui.shareOBJ = false;
            MainGui.exportobj("").Forget();
        }
        if (!string.IsNullOrEmpty(MainGui.ExportTitle) && OBJshare)
        {
            MainGui.shareOBJ = true;
            MainGui.exportobj("").Forget();
        }
        if (!string.IsNullOrEmpty(MainGui.SceneTitle) && SaveZVK) MainGui.SaveSceneFiles();
        (uipanel ?? UIPanelManager.Instance)?.ChangePanel(1);
    }

    /// <summary>The save action and the autosave: a scene never opened or saved asks for a title (panel 38), any other
    /// is saved again in place.</summary>
    public void CheckSaveQuery()
    {
        autoSaveTime = Time.TimeSinceStart;
        if (string.IsNullOrEmpty(MainGui.LastOpenedFile)) (uipanel ?? UIPanelManager.Instance)?.ChangePanel(SaveDialogPanel);
        else MainGui.UpdateSaveFile();
    }

    /// <summary>The panel of the save dialog.</summary>
    public const int SaveDialogPanel = 38;
}
