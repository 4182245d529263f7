using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Switches the editor's panels by index: opening one closes the current one, asking for the current one toggles it.
/// A panel is shown while its <see cref="Panel.Open"/> is true. The only handler of Escape (panel 7).
/// </summary>
public class UIPanelManager : Behaviour
{
    public static UIPanelManager? Instance;

    /// <summary>Panels in index order (scene data).</summary>
    public List<Panel?> panels = new();
    public int currentPanelIndex;
    public Panel? currentPanel, nextPanel;
    public Panel? currentPanelAnimator, nextPanelAnimator;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        currentPanel = At(currentPanelIndex);
        ChangePanel(2);
    }

    public override void LateUpdate()
    {
        if (Input.GetShortcutKeyDown(KeyCode.Escape)) ChangePanel(7);
    }

    Panel? At(int index) => (uint)index < (uint)panels.Count ? panels[index] : null;

    /// <summary>Opens panel <paramref name="newPanel"/> and closes the current one; the current index toggles. An index outside the list opens nothing.</summary>
    public void ChangePanel(int newPanel)
    {
        currentPanel = At(currentPanelIndex);
        if (newPanel == currentPanelIndex)
        {
            currentPanelAnimator = currentPanel;
            if (currentPanelAnimator != null) currentPanelAnimator.Open = !currentPanelAnimator.Open;
            return;
        }
        currentPanelIndex = newPanel;
        nextPanel = At(newPanel);
        currentPanelAnimator = currentPanel;
        nextPanelAnimator = nextPanel;
        if (currentPanelAnimator != null) currentPanelAnimator.Open = false;
        if (nextPanelAnimator != null) nextPanelAnimator.Open = true;
    }

    public void ShowPanelOnly(int newPanel) => ChangePanel(newPanel);

    /// <summary>Closes every panel except the one at index 2; the current index stays.</summary>
    public void ClosePanel()
    {
        for (int i = 0; i < panels.Count; i++)
        {
            if (i != 2) currentPanel = panels[i];
            currentPanelAnimator = currentPanel;
            if (currentPanelAnimator != null) currentPanelAnimator.Open = false;
        }
    }

    public void BackButtonGallery()
    {
        var back = FindPanel("BackButton");
        var details = FindPanel("ImageDetails");
        if (!MainGui.doDetails) { ChangePanel(6); return; }
        if (back == null || details == null) return;
        bool state = !back.Open;
        back.Open = state;
        details.Open = state;
        MainGui.doDetails = state;
    }

    public void BackButtonDetails()
    {
        var prep = FindPanel("PreparePhoto");
        if (prep == null) return;
        if (!MainGui.doScreenShot) prep.PlayState("PrepScreenshotReverse");
        else { prep.PlayState("AgreementConfirmReverse"); MainGui.doScreenShot = false; }
    }

    /// <summary>A panel found by name under any canvas.</summary>
    static Panel? FindPanel(string name)
    {
        foreach (var c in UIRoot.Canvases)
            foreach (var p in c.GetElementsInChildren<Panel>(true))
                if (p.Name == name) return p;
        return null;
    }

    public static void ResetStatics() => Instance = null;
}

/// <summary>Cycles through three scene events, or invokes one on demand.</summary>
public class UIEvents : Behaviour
{
    public SceneEvent[] OnEvents = [];
    public int currentEvent;

    public void cycleEvents()
    {
        currentEvent = currentEvent < 2 ? currentEvent + 1 : 0;
        if ((uint)currentEvent < (uint)OnEvents.Length) OnEvents[currentEvent].Invoke();
    }

    public void OnDemandEvents(int num)
    {
        currentEvent = num;
        if ((uint)num < (uint)OnEvents.Length) OnEvents[num].Invoke();
    }
}

/// <summary>Per-row data of the falloff-curve list.</summary>
public class uidataholder : Behaviour
{
    public int index;
    public KeyframeCurve? curve;

    public void checkindex() => Log.Info(" unique index " + index);
}

/// <summary>Per-row data of the saved-scene list: the scene file's path.</summary>
public class UIBasicInfo : Behaviour
{
    public string? refstringdata;
}
