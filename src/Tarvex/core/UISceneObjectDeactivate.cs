using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A list of sub-panels shown by index strings ("0,3,4"; advanced form "plain|poly") and remembered under
/// "UI_Active" or "RightSide_Active". A bad entry (not an integer, or outside the list) is skipped; the rest are shown.</summary>
public class UISceneObjectDeactivate : Behaviour
{
    public List<UIElement?> go = new();

    /// <summary>Hides every entry.</summary>
    public void DeactivateGO()
    {
        foreach (var e in go) e?.SetActive(false);
    }

    /// <summary>Shows the entries of <paramref name="indices"/> and stores the string under "UI_Active".</summary>
    public void ActivateGO(string indices) => Show(indices, indices, "UI_Active");

    /// <summary>Shows the first list for a plain mesh, the second for a poly mesh; stores the whole string under "UI_Active".</summary>
    public void ActivateAdvancedGO(string indices)
    {
        if (string.IsNullOrEmpty(indices)) return;
        var parts = indices.Split('|');
        string list = EditMode.pbmeshtype && parts.Length > 1 ? parts[1] : parts[0];
        Show(list, indices, "UI_Active");
    }

    /// <summary>As <see cref="ActivateGO"/>, stored under "RightSide_Active".</summary>
    public void RightSideGO(string indices) => Show(indices, indices, "RightSide_Active");

    void Show(string list, string whole, string key)
    {
        if (string.IsNullOrEmpty(whole)) return;
        AppMessages.myLog(" numbers " + whole);
        DeactivateGO();
        foreach (var part in list.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || (uint)i >= (uint)go.Count)
            {
                AppMessages.myLog("Skipped panel index " + part);
                continue;
            }
            go[i]?.SetActive(true);
        }
        Preferences.SetString(key, whole);
    }
}

/// <summary>Hides or shows every entry of a list of brush panels.</summary>
public class UIbrushManager : Behaviour
{
    public List<UIElement?> go = new();

    public void DeactivateGO() { foreach (var e in go) e?.SetActive(false); }

    public void ActivateGO() { foreach (var e in go) e?.SetActive(true); }
}

/// <summary>A list of toggles of which an index string turns some on.</summary>
public class UIToggleManager : Behaviour
{
    public List<Toggle?> toggleObjects = new();

    /// <summary>Every toggle off.</summary>
    public void DeactivateGO() { foreach (var t in toggleObjects) if (t != null) t.IsOn = false; }

    /// <summary>Every toggle off, then the listed ones on; bad entries are skipped.</summary>
    public void ActivateGO(string indices)
    {
        if (string.IsNullOrEmpty(indices)) return;
        AppMessages.myLog(" toggle numbers " + indices);
        DeactivateGO();
        foreach (var part in indices.Split(','))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && (uint)i < (uint)toggleObjects.Count && toggleObjects[i] is { } t)
                t.IsOn = true;
    }
}

/// <summary>A toggle that swaps to its own brush and sub-panels while on and back to the previous ones when off.</summary>
public class ToggleSwapBrush : Behaviour
{
    public MainGui? mg;
    public UISceneObjectDeactivate? gb;
    public int this_id;
    public string this_string = "";
    public int temp_id;
    public string temp_string = "";
    public bool swaptool;
    bool _swapped;

    /// <summary>On: remembers the stored brush and sub-panels, then shows this toggle's; off: returns to the remembered
    /// ones. Off before any on does nothing.</summary>
    public void SwapFunction(bool on)
    {
        if (on)
        {
            temp_id = Preferences.GetInt("brushId");
            temp_string = Preferences.GetString("UI_Active");
            _swapped = true;
            mg?.SwitchBrushes(this_id);
            gb?.ActivateGO(this_string);
            return;
        }
        if (!_swapped) return;
        _swapped = false;
        mg?.SwitchBrushes(temp_id);
        gb?.ActivateGO(temp_string);
    }

    /// <summary>Back to the stored brush and sub-panels.</summary>
    public void ResetFunction()
    {
        mg?.SwitchBrushes(Preferences.GetInt("brushId"));
        gb?.ActivateGO(Preferences.GetString("UI_Active"));
    }
}

/// <summary>Shows the model statistics text each frame.</summary>
public class VertsData : Behaviour
{
    public Label? label;

    public override void Update() { if (label != null) label.Text = PaintVerts.modelInfo ?? ""; }
}

/// <summary>The quit control. Escape is not handled here: the panel manager alone toggles panel 7 on Escape, so a
/// second handler would close it again in the same frame.</summary>
public class Quit : Behaviour
{
    /// <summary>The panel manager (scene data).</summary>
    public UIPanelManager? Panel;

    /// <summary>Quits; with unsaved changes the unsaved-scene panel asks first.</summary>
    public void doquit() => MainGui.AskBeforeDiscarding(() =>
    {
        AppMessages.myLog("Has quit game");
        Device.Quit();
    });
}

/// <summary>Turns the object each late frame step to face the way the main camera looks.</summary>
public class Billboard : Behaviour
{
    Transform? cam;

    public override void Start() => cam = Camera.Main?.Transform;

    public override void LateUpdate()
    {
        if (cam == null) return;
        Transform.LookAt(Transform.Position + cam.Forward);
    }
}
