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

    // ---- autosave (the instance with a dropdown) ----

    /// <summary>The autosave dropdown: 0 off, 1 five minutes, 2 ten minutes.</summary>
    public Dropdown? drop;
    /// <summary>Makes this instance's preference keys unique.</summary>
    public int dropID;
    /// <summary>The chosen level is stored and restored.</summary>
    public bool saveValue;
    /// <summary>Autosave period in minutes.</summary>
    public float timer = 1f;
    /// <summary>The countdown box and the number inside it.</summary>
    public UIElement? autosaveGB;
    public Label? autosavedialog;

    public bool autoSave;
    public float autoSaveDelay;
    public int level, firsttime;
    /// <summary>The countdown of the current period has opened the box.</summary>
    public bool savetrigger;

    /// <summary>Autosave only above this many vertices in the scene.</summary>
    public const int MaxAutosaveVerts = 100000;

    public string LevelKey => dropID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "dropID";
    public string FirstTimeKey => dropID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "firsttime";

    public override void Start()
    {
        autoSaveDelay = timer * 60f;
        autoSaveTime = Time.TimeSinceStart;
        level = Preferences.GetInt(LevelKey, 0);
        firsttime = Preferences.GetInt(FirstTimeKey, 0);
        Log.Info(" firstime " + firsttime);
        Log.Info(" firstime level " + level + " dropID " + dropID + "dropID " + SceneObject.Name);
        if (drop == null) return;
        if (saveValue && firsttime == 1)
        {
            drop.SetValueWithoutNotify(level);
            AdjustAutoSave(level);
        }
        else
        {
            drop.SetValueWithoutNotify(1);
            AdjustAutoSave(1);
            Preferences.SetInt(FirstTimeKey, 1);
        }
    }

    /// <summary>Sets the autosave level (2: ten minutes, 1: five, 0: off); the period start stays.</summary>
    public void AdjustAutoSave(int value)
    {
        switch (value)
        {
            case 2: autoSave = true; timer = 10; break;
            case 1: autoSave = true; timer = 5; break;
            case 0: autoSave = false; timer = 15; break;
            default: autoSave = false; break;
        }
        if (saveValue) Preferences.SetInt(LevelKey, value);
        autoSaveDelay = timer * 60f;
        Log.Info("Autosave timer" + timer.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A stroke, drag or command is running: a held pointer or touch, a long command, or a question waiting.
    /// The autosave neither starts its countdown nor opens the save panel then, so nothing the user does is cut off.</summary>
    public static bool UserBusy =>
        Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2) || Input.TouchCount > 0
        || SculptEngine.IsReadySculpt || MainGui.DiscardPending;

    public override void FixedUpdate()
    {
        if (drop == null || OBJexport || !autoSave) return;
        float now = Time.TimeSinceStart, end = autoSaveTime + autoSaveDelay;
        // Busy at the countdown or the save: both wait for the first idle step.
        if (now > end - 5f && UserBusy) return;
        if (now > end - 5f)
        {
            if (autosavedialog != null) autosavedialog.Text = MathF.Round(end - now).ToString("f0", System.Globalization.CultureInfo.InvariantCulture);
            if (!savetrigger)
            {
                Panels?.ClosePanel();
                autosaveGB?.SetActive(true);
                savetrigger = true;
            }
        }
        else if (savetrigger)
        {
            // The period start moved (an export, a save, a picker) while the box was up: back to waiting, box hidden.
            savetrigger = false;
            autosaveGB?.SetActive(false);
        }
        if (now > end)
        {
            if (GetMaxVerts() > MaxAutosaveVerts)
            {
                AppMessages.showToast("Autosave cuts off at 30 MB file size");
                autoSave = false;
                Panels?.ClosePanel();
                autosaveGB?.SetActive(false);
            }
            else
            {
                AppMessages.showToast("autosaving...");
                CheckSaveQuery();
                autosaveGB?.SetActive(false);
                savetrigger = false;
                autoSaveTime = Time.TimeSinceStart;
                autoSaveDelay = timer * 60f;
            }
        }
    }

    UIPanelManager? Panels => uipanel ?? UIPanelManager.Instance;

    /// <summary>The countdown box's cancel: this period ends unsaved and a new one starts.</summary>
    public void autoSavecancel()
    {
        Log.Info("trying to close");
        PostponeAutosave();
        Panels?.ClosePanel();
    }

    /// <summary>This period ends unsaved and a new one starts; the countdown box hides. Open panels stay.</summary>
    public void PostponeAutosave()
    {
        autoSaveDelay = timer * 60f;
        autoSaveTime = Time.TimeSinceStart;
        savetrigger = false;
        autosaveGB?.SetActive(false);
    }

    /// <summary>Vertices of every model root's meshes, frozen objects left out; 0 (logged) without roots.</summary>
    public static int GetMaxVerts()
    {
        var roots = SceneObject.FindAllWithTag("Parent");
        if (roots.Length == 0) { Log.Info("No selection found"); return 0; }
        long total = 0;
        foreach (var r in roots)
            foreach (var f in r.GetComponentsInChildren<MeshFilter>())
                if (f.SceneObject.Layer != EditorLayers.Frozen && f.SharedMesh is { } m) total += m.VertexCount;
        return (int)System.Math.Min(total, int.MaxValue);
    }

    /// <summary>A test button's load.</summary>
    public void DoSomeWork()
    {
        Log.Info("Testing heavy load");
        long n = 0;
        for (long i = 0; i < 4000000000L; i += 4000) n += 4000;
        Log.Info("Testing heavy load compleetd " + n);
    }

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
        if (string.IsNullOrEmpty(MainGui.LastOpenedFile)) Panels?.ChangePanel(SaveDialogPanel);
        else MainGui.UpdateSaveFile();
    }

    /// <summary>The panel of the save dialog.</summary>
    public const int SaveDialogPanel = 38;
}
