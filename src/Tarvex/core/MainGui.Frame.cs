using Tarvex.Engine;

namespace Tarvex;

// The controller's late frame step: Escape closes views and panels; the one-shot dialog flags become panels.
public partial class MainGui
{
    /// <summary>Long commands running now; Escape clears the busy flag only when none is.</summary>
    static int _longCommands;

    /// <summary>True while a long command runs (its busy flag and spinner are its own).</summary>
    internal static bool LongCommandRunning => _longCommands > 0;

    /// <summary>Runs <paramref name="body"/> as a long command: returns at once while <see cref="SculptEngine.IsReadySculpt"/>
    /// is set, sets it while running and clears it on every exit.</summary>
    internal static async Task RunLongCommand(Func<Task> body)
    {
        if (SculptEngine.IsReadySculpt) return;
        SculptEngine.IsReadySculpt = true;
        _longCommands++;
        try { await body(); }
        finally
        {
            _longCommands--;
            SculptEngine.IsReadySculpt = false;
        }
    }

    public override void LateUpdate()
    {
        // A text field being edited keeps its Escape (it cancels the edit there).
        if (Input.GetShortcutKeyDown(KeyCode.Escape)) Escape();
        if (deletewindow) Show(DeleteCheckobject);
        if (SavingScene)
        {
            checklastsavetype();
            OpenScene = false;
            OpenSceneDialog = false;
            SaveSceneZVK = true;
            SavingScene = false;
        }
        if (UnsavedScene) { Show(UnSavedObject); UnsavedScene = false; }
        if (OpenDialog) { Show(OpenDialogObject); OpenDialog = false; }
        if (LocalCloudDialog)
        {
            localdrive = clouddrive = exportofile = false;
            if (LoadCloud is { Open: false }) LoadCloud.Open = true;
            LocalCloudDialog = false;
        }
        if (OpenSceneDialog)
        {
            checklastsavetype();
            OpenScene = true;
            OpenSceneDialog = false;
        }
    }

    /// <summary>Escape: the gallery's details view closes first, the gallery with the next press; dialogs, tool views and
    /// panels close; the spinner and progress bar hide; the first press stores "firsttimeX" = 1.</summary>
    void Escape()
    {
        if (!doDetails) gallery = false;
        doScreenShot = false;
        if (gallery) doDetails = false;
        doAgreement = false;
        doShowTips = false;
        if (_longCommands == 0) SculptEngine.IsReadySculpt = false;
        reporting = Meshoptions = Detailsoptions = false;
        voted = 0;
        doInstructions = false;
        PaintVerts.editing = false;
        foreach (var p in new[] { sliderobject, pullobject, successobject, mainmenuobject, mainfreeobject, SubdivideObject, DecimateObject, rotateOptionsobject, CameraSceneOptionsobject })
            if (p != null) p.Open = false;
        AppMessages.hideProgressDialog();
        if (Preferences.GetInt("firsttimeX") == 0) Preferences.SetInt("firsttimeX", 1);
    }

    static void Show(Panel? p)
    {
        if (p != null) p.Open = true;
    }

    /// <summary>The GUI event step does nothing.</summary>
    public override void OnGUI() { }
}
