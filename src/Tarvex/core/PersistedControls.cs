using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Key of a persisted control: its id in decimal followed directly by a suffix (12 + "Toggle" = "12Toggle").</summary>
public static class ControlKeys
{
    public static string Of(int id, string suffix) => id.ToString(EngineCulture.Culture) + suffix;
}

/// <summary>Restores a toggle from id + "Toggle" at start and stores every change.</summary>
public class ToggleSavedData : Behaviour
{
    public int toggleID;
    public Toggle? TGvalue;
    /// <summary>First-run state.</summary>
    public bool isOn;
    public bool saveValue;
    public int storedValue;
    public int firsttime;


    public override void Start()
    {
        storedValue = Preferences.GetInt(ControlKeys.Of(toggleID, "Toggle"));
        firsttime = Preferences.GetInt(ControlKeys.Of(toggleID, "firsttime"));
        if (firsttime == 1 && saveValue)
        {
            if (TGvalue != null) TGvalue.IsOn = storedValue == 1;
            return;
        }
        if (TGvalue != null) TGvalue.IsOn = isOn;
        Preferences.SetInt(ControlKeys.Of(toggleID, "Toggle"), isOn ? 1 : 0);
        Preferences.SetInt(ControlKeys.Of(toggleID, "firsttime"), 1);
    }

    public void ChangeToggle(bool value)
    {
        if (TGvalue != null) TGvalue.IsOn = value;
        storedValue = value ? 1 : 0;
        if (saveValue) Preferences.SetInt(ControlKeys.Of(toggleID, "Toggle"), storedValue);
    }
}

/// <summary>Restores a dropdown's option from id + "Drop"; every change is stored whatever <see cref="saveValue"/> is.</summary>
public class DropUIPlayer : Behaviour
{
    public int dropID;
    public bool saveValue;
    public int firsttime;
    public Dropdown? droptool;
    public int defaultvalue;
    public int currentvalue;
    public SceneEvent OffEvents = new(), OnEvents = new();


    public override void Start()
    {
        currentvalue = Preferences.GetInt(ControlKeys.Of(dropID, "Drop"));
        firsttime = Preferences.GetInt(ControlKeys.Of(dropID, "firsttime"));
        if (firsttime == 1 && saveValue)
        {
            if (droptool != null) droptool.Value = currentvalue;
            Preferences.SetInt(ControlKeys.Of(dropID, "Drop"), currentvalue);
            return;
        }
        if (droptool != null) droptool.Value = defaultvalue;
        Preferences.SetInt(ControlKeys.Of(dropID, "Drop"), defaultvalue);
        Preferences.SetInt(ControlKeys.Of(dropID, "firsttime"), 1);
    }

    public void ChangeValue()
    {
        if (droptool != null) currentvalue = droptool.Value;
        Preferences.SetInt(ControlKeys.Of(dropID, "Drop"), currentvalue);
    }
}

/// <summary>What a persisted slider drives.</summary>
public enum sliderAction { Rotating = 0, Zooming = 1, Panning = 2, Resolution = 3 }

/// <summary>A slider that persists under id + "dropIDslider" and drives a camera sensitivity or the canvas reference height.</summary>
public class SliderAdvanced : Behaviour
{
    public bool saveValue;
    public int dropID;
    public sliderAction slidingAction;
    public float value;
    public float defaultvalue;
    public int firsttime;
    public bool onLoad;
    public Slider? slider;


    public override void Start()
    {
        onLoad = false;
        firsttime = Preferences.GetInt(ControlKeys.Of(dropID, "firsttimeSlider"));
        string key = ControlKeys.Of(dropID, "dropIDslider");
        if (firsttime == 1 && saveValue && RestoredValue(Preferences.GetFloat(key)) is float restored)
        {
            value = restored;
            if (slider != null) slider.Value = value;
            SlideOnValue(value);
            if (Preferences.GetFloat(key) != value) Preferences.SetFloat(key, value);
        }
        else
        {
            if (slider != null) slider.Value = defaultvalue;
            SlideOnValue(defaultvalue);
            Preferences.SetFloat(key, defaultvalue);
            Preferences.SetInt(ControlKeys.Of(dropID, "firsttimeSlider"), 1);
        }
        onLoad = true;
    }

    /// <summary>
    /// A stored value as the slider can show it: a value that is not finite is ignored (null: the default applies),
    /// one outside the slider's range is clamped to it. Only a damaged or hand-edited file holds such values.
    /// </summary>
    float? RestoredValue(float stored)
    {
        if (!float.IsFinite(stored))
        {
            Log.Warning($"SliderAdvanced {dropID}: stored value {stored} ignored; the default {defaultvalue} applies.");
            return null;
        }
        if (slider == null) return stored;
        float lo = MathF.Min(slider.Min, slider.Max), hi = MathF.Max(slider.Min, slider.Max);
        float clamped = System.Math.Clamp(stored, lo, hi);
        if (clamped != stored) Log.Warning($"SliderAdvanced {dropID}: stored value {stored} lies outside {lo}..{hi}; {clamped} applies.");
        return clamped;
    }

    public void SlideOnValue(float v)
    {
        switch (slidingAction)
        {
            case sliderAction.Rotating: maxCamera.rotateSensitivity = v; break;
            case sliderAction.Zooming: maxCamera.zoomSensitivity = v; break;
            case sliderAction.Panning: maxCamera.panSensitivity = v; break;
            case sliderAction.Resolution:
                var canvas = slider?.RootCanvas;
                if (canvas != null) canvas.ReferenceResolution = new System.Numerics.Vector2(v / 1080f * 1920f, v / 1080f * 1080f);
                break;
        }
        if (saveValue && onLoad) Preferences.SetFloat(ControlKeys.Of(dropID, "dropIDslider"), v);
    }
}

/// <summary>What a persisted advanced dropdown drives.</summary>
public enum DropDownAction { Resolution = 0, Testing = 1, SplitScreen = 2 }

/// <summary>A dropdown that persists under id + "dropIDAV" and invokes one scene event per option.</summary>
public class DropDownAdvanced : Behaviour
{
    public bool saveValue;
    public int dropID;
    public DropDownAction dropDownAction;
    public int value;
    public int firsttime;
    public Dropdown? drop;
    public SceneEvent[] OnEvents = [];


    public override void Start()
    {
        value = Preferences.GetInt(ControlKeys.Of(dropID, "dropIDAV"));
        firsttime = Preferences.GetInt(ControlKeys.Of(dropID, "firsttime"));
        // With notification, so the actions bound to the dropdown see the restored option.
        if (drop != null) drop.Value = value;
        DropOnValue(value);
        if (!(firsttime == 1 && saveValue)) Preferences.SetInt(ControlKeys.Of(dropID, "firsttime"), 1);
    }

    public void DropOnValue(int v)
    {
        switch (dropDownAction)
        {
            case DropDownAction.Resolution:
                Invoke(v);
                var canvas = drop?.RootCanvas;
                if (canvas != null)
                {
                    if (v == 1) canvas.ReferenceResolution = new System.Numerics.Vector2(1920, 1080);
                    else if (v == 0) canvas.ReferenceResolution = new System.Numerics.Vector2(1280, 720);
                }
                break;
            case DropDownAction.Testing:
                Invoke(v);
                break;
        }
        if (saveValue) Preferences.SetInt(ControlKeys.Of(dropID, "dropIDAV"), v);
    }

    void Invoke(int v)
    {
        if ((uint)v < (uint)OnEvents.Length) OnEvents[v].Invoke();
    }
}

/// <summary>The vertex-cap field: a whole number clamped to 1000..50000 into <see cref="MainGui.MaxVerts"/>, stored under id + "inputfield".</summary>
public class inputfield_indexData : Behaviour
{
    public int inputID;
    public int storedValue;
    public bool saveValue;
    public InputField? field;


    /// <summary>With saving on and a cap stored, the stored cap (clamped to 1000..50000) is shown and applied; with no cap stored the record's cap stays.</summary>
    public override void Start()
    {
        storedValue = Preferences.GetInt(ControlKeys.Of(inputID, "inputfield"));
        if (saveValue && storedValue != 0) MainGui.MaxVerts = Clamp(storedValue);
        field?.SetValueWithoutNotify(MainGui.MaxVerts.ToString(EngineCulture.Culture));
    }

    public void EvaluateString(string MaxVertsString)
    {
        if (!int.TryParse(MaxVertsString, NumberStyles.Integer, EngineCulture.Culture, out int n)) return;
        n = Clamp(n);
        MainGui.MaxVerts = n;
        field?.SetValueWithoutNotify(n.ToString(EngineCulture.Culture));
        if (saveValue) Preferences.SetInt(ControlKeys.Of(inputID, "inputfield"), n);
    }

    static int Clamp(int n) => n > 49999 ? 50000 : n <= 999 ? 1000 : n;
}

/// <summary>The user-name field: "username" in the preference store, shown as author.</summary>
public class InputSave : Behaviour
{
    public int inputID;
    public bool saveValue;
    public InputField? username;


    public override void Start()
    {
        if (Preferences.GetString("username").Length == 0) Preferences.SetString("username", "Nimbrel");
        MainGui.authorform = Preferences.GetString("username");
        if (saveValue) username?.SetValueWithoutNotify(MainGui.authorform);
    }

    public void SetNewName() => Preferences.SetString("username", MainGui.authorform ?? "");
}
