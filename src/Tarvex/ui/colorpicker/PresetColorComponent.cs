using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The five optional swatch buttons.</summary>
public sealed class ButtonGroup
{
    public bool HasSetButton = true, HasAddButton, HasRemoveButton, HasSaveButton, HasLoadButton;
    public Button? SetPresetColorButton, AddPresetColorButton, RemovePresetColorButton, SavePresetsButton, LoadPresetsButton;
}

/// <summary>
/// The panel's row of colour swatches: a press selects one (and picks its colour), buttons set, add and remove swatches and
/// save or load the set in the preferences. The first 8 swatches also keep the recent colours (<see cref="LastColor"/>).
/// </summary>
public class PresetColorComponent : Behaviour
{
    /// <summary>Recent-colour slots.</summary>
    public const int RecentSlots = 8;

    public bool m_Enable = true;
    public int m_MaxPresetNum = 12;
    public Prisvel? m_ColorPicker;
    public UIElement? m_PresetColorContainer;
    public readonly List<Image> presetColorImages = new();
    public UIElement? m_Selector;
    public Image? m_Cursor;
    public bool m_ShowColorPickerCursor;
    public ButtonGroup m_ButtonGroup = new();
    public readonly List<Color> m_PresetColors = new();
    public GridLayoutGroup? layout;
    public string m_PrefKey = "Default_PRV_PresetColors";
    public bool m_AutoSave = true;
    public bool m_AutoLoad = true;
    Image? _currentSelected;
    readonly List<UIElement> _objectsHit = new();

    public Image? CurrentSelected => _currentSelected;

    public override void Start()
    {
        ReadImages();
        var g = m_ButtonGroup;
        if (g.SetPresetColorButton != null) g.SetPresetColorButton.OnClick += SetSelectedColorAsPreset;
        if (g.AddPresetColorButton != null) g.AddPresetColorButton.OnClick += AddPresetByCurrentPickedColor;
        if (g.RemovePresetColorButton != null) g.RemovePresetColorButton.OnClick += RemoveSelectedPreset;
        if (g.SavePresetsButton != null) g.SavePresetsButton.OnClick += () => SavePresetsPP(m_PrefKey);
        if (g.LoadPresetsButton != null) g.LoadPresetsButton.OnClick += () => LoadPresetsPP(m_PrefKey);
        if (m_AutoLoad && LoadPresetsPP(m_PrefKey) > 0) return;
        ClearPresetImages();
        CreatePresetImages(m_PresetColors);
    }

    /// <summary>The swatches: every image in the container's hierarchy but the markers; the first is selected.</summary>
    public void ReadImages()
    {
        presetColorImages.Clear();
        if (m_PresetColorContainer != null)
            foreach (var i in m_PresetColorContainer.GetElementsInChildren<Image>(true)) if (!IsMarker(i)) presetColorImages.Add(i);
        if (presetColorImages.Count > 0) Select(presetColorImages[0]);
    }

    /// <summary>The selector, the cursor and their parts are not swatches.</summary>
    bool IsMarker(UIElement e) => (m_Selector?.IsSelfOrAncestorOf(e) ?? false) || (m_Cursor?.IsSelfOrAncestorOf(e) ?? false);

    void Select(Image img)
    {
        _currentSelected = img;
        if (m_Selector != null) UIWorld.SetPosition(m_Selector, UIWorld.Position(img));
    }

    /// <summary>The current colour goes into the next recent slot (0..7, cycling with the mode record's counter).</summary>
    public void LastColor()
    {
        ReadImages();
        var sm = SelectionManager.Instance;
        if (sm == null) return;
        int slots = Math.Min(RecentSlots, presetColorImages.Count);
        if (presetColorImages.Count > 0)
        {
            int i = sm.previousColorcounter % Math.Max(1, slots);
            Select(presetColorImages[i]);
            sm.previousColorcounter++;
        }
        SetSelectedColorAsPreset();
        if (sm.previousColorcounter >= RecentSlots || (slots > 0 && sm.previousColorcounter >= slots)) sm.previousColorcounter = 0;
    }

    /// <summary>The selected swatch takes the panel's current colour.</summary>
    public void SetSelectedColorAsPreset()
    {
        if (!m_Enable || _currentSelected == null || m_ColorPicker == null) return;
        _currentSelected.Color = m_ColorPicker.CurrentColor;
        if (m_AutoSave) SavePresetsPP(m_PrefKey);
    }

    /// <summary>A new swatch with the panel's current colour.</summary>
    public void AddPresetByCurrentPickedColor()
    {
        if (!m_Enable || m_ColorPicker == null) return;
        var img = CreatePresetImage(m_ColorPicker.CurrentColor);
        if (img == null) return;
        if (presetColorImages.Count == 1) Select(img);
        if (m_AutoSave) SavePresetsPP(m_PrefKey);
    }

    /// <summary>Removes the selected swatch; the first becomes selected and the rest are renumbered.</summary>
    public void RemoveSelectedPreset()
    {
        if (!m_Enable || _currentSelected == null) return;
        presetColorImages.Remove(_currentSelected);
        _currentSelected.Remove();
        _currentSelected = null;
        if (presetColorImages.Count == 0) { m_Selector?.SetActive(false); return; }
        Select(presetColorImages[0]);
        if (m_PresetColorContainer != null)
        {
            int k = 0;
            foreach (var c in m_PresetColorContainer.Children)
                if (c != m_Selector && c != m_Cursor) c.Name = SwatchName(k++);
        }
        if (m_AutoSave) SavePresetsPP(m_PrefKey);
    }

    /// <summary>"0000", "0001", …</summary>
    public static string SwatchName(int i) => string.Format(CultureInfo.InvariantCulture, "{0,4:D4}", i);

    /// <summary>One new swatch of colour <paramref name="c"/>; null when disabled or full.</summary>
    public Image? CreatePresetImage(Color c)
    {
        if (!m_Enable || m_PresetColorContainer == null || presetColorImages.Count >= m_MaxPresetNum) return null;
        var img = m_PresetColorContainer.Add(new Image(SwatchName(presetColorImages.Count)) { Color = c, LocalScale = Vector2.One });
        presetColorImages.Add(img);
        // The markers draw over the swatches.
        m_Selector?.SetAsLastSibling();
        m_Cursor?.SetAsLastSibling();
        return img;
    }

    /// <summary>The swatches become the first <see cref="m_MaxPresetNum"/> of <paramref name="colors"/>; the first is selected.</summary>
    public void CreatePresetImages(IReadOnlyList<Color> colors)
    {
        ClearPresetImages();
        for (int i = 0; i < colors.Count && i < m_MaxPresetNum; i++) CreatePresetImage(colors[i]);
        if (presetColorImages.Count > 0)
        {
            m_Selector?.SetActive(true);
            _currentSelected = presetColorImages[0];
        }
    }

    /// <summary>Removes every swatch under the container (the selector and cursor stay) and hides the selector.</summary>
    public void ClearPresetImages()
    {
        if (m_PresetColorContainer != null)
            for (int i = m_PresetColorContainer.ChildCount - 1; i >= 0; i--)
            {
                var c = m_PresetColorContainer.GetChild(i);
                if (c != m_Selector && c != m_Cursor) c.Remove();
            }
        presetColorImages.Clear();
        _currentSelected = null;
        m_Selector?.SetActive(false);
    }

    /// <summary>The key with ":", "," and "|" turned into "_".</summary>
    public static string CleanKey(string key) => key.Replace(':', '_').Replace(',', '_').Replace('|', '_');

    /// <summary>Stores the set: "key:count" then "|r,g,b,a" per swatch, numbers in the invariant round-trip form.</summary>
    public void SavePresetsPP(string key)
    {
        key = CleanKey(key ?? "");
        if (!m_Enable || key.Length == 0) return;
        var sb = new StringBuilder(key).Append(':').Append(presetColorImages.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var img in presetColorImages)
        {
            var c = img.Color;
            sb.Append('|').Append(F(c.R)).Append(',').Append(F(c.G)).Append(',').Append(F(c.B)).Append(',').Append(F(c.A));
        }
        Preferences.SetString(key, sb.ToString());

        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Reads the stored set into the swatches; the number of colours read.</summary>
    public int LoadPresetsPP(string key)
    {
        key = CleanKey(key ?? "");
        if (!m_Enable || key.Length == 0) return 0;
        var text = Preferences.GetString(key, "");
        if (text.Length == 0) return 0;
        ClearPresetImages();
        var parts = text.Split('|');
        if (parts.Length < 2) return 0;
        var colors = new List<Color>();
        foreach (var part in parts)
        {
            var f = part.Split(',');
            if (f.Length != 4) continue;
            colors.Add(new Color(N(f[0]), N(f[1]), N(f[2]), N(f[3])));
        }
        CreatePresetImages(colors);
        return presetColorImages.Count;

        static float N(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public override void LateUpdate()
    {
        if (DDraggableUI.draggingGlobal || presetColorImages.Count == 0) return;
        if (_currentSelected != null && m_Selector != null)
        {
            UIWorld.SetPosition(m_Selector, UIWorld.Position(_currentSelected));
            m_Selector.SetActive(m_Enable);
        }
        bool onSwatch = false;
        // A press that goes down and up within one frame still counts as a touch.
        if (UnifyInputUtil.IsTouchOrMousePressed || UnifyInputUtil.WasTouchOrMousePressed)
        {
            var top = UIWorld.TopHit(Input.MousePosition, _objectsHit);
            if (top is Image img && presetColorImages.Contains(img))
            {
                onSwatch = true;
                Select(img);
                if (m_Enable)
                {
                    if (m_Cursor != null) UIWorld.SetPosition(m_Cursor, UIWorld.Position(img));
                    if (m_ColorPicker != null && m_ColorPicker.presetColorComponent != this) m_ColorPicker.SetColor(img.Color);
                }
            }
        }
        if (m_Cursor != null && (m_ColorPicker == null || m_Cursor != m_ColorPicker.colorCursor)) m_Cursor.SetActive(onSwatch);
    }

    /// <summary>Authoring defaults: the selector "PresetColor - Selector" and the buttons their presence flags ask for,
    /// placed beside each other under <paramref name="parent"/>. Run when a template is built, never in a running panel.</summary>
    public void AuthoringDefaults(UIElement parent)
    {
        if (m_Selector == null && m_PresetColorContainer != null)
        {
            // A hollow frame, so the swatch's colour still shows: a black outline 2 units outside the swatch and a
            // white ring just inside it, one of the two standing out on any colour.
            var sel = new Image("PresetColor - Selector") { Color = new Color(0, 0, 0, 0), RaycastTarget = false, IgnoreLayout = true, Icon = UIIcon.None };
            Frame(sel.Add(new UIElement("Outline")).Stretch(-2, -2, -2, -2), 3, Color.Black);
            Frame(sel.Add(new UIElement("Ring")).Stretch(), 3, Color.White);
            sel.SizeDelta = layout?.CellSize ?? new Vector2(40, 40);
            m_PresetColorContainer.Add(sel);
            m_Selector = sel;
        }
        var g = m_ButtonGroup;
        g.SetPresetColorButton = MakeOrDrop(parent, g.HasSetButton, g.SetPresetColorButton, "SET", 90, 30, "PresetColor - Set Button", 0);
        g.AddPresetColorButton = MakeOrDrop(parent, g.HasAddButton, g.AddPresetColorButton, "+", 80, 50, "PresetColor - Add Button", 100);
        g.RemovePresetColorButton = MakeOrDrop(parent, g.HasRemoveButton, g.RemovePresetColorButton, "-", 80, 50, "PresetColor - Remove Button", 185);
        g.SavePresetsButton = MakeOrDrop(parent, g.HasSaveButton, g.SavePresetsButton, "SAVE", 100, 30, "PresetColor - Save Button", 280);
        g.LoadPresetsButton = MakeOrDrop(parent, g.HasLoadButton, g.LoadPresetsButton, "LOAD", 100, 30, "PresetColor - Load Button", 385);
    }

    /// <summary>Four bars of <paramref name="width"/> units along the inside of <paramref name="box"/>'s edges.</summary>
    static void Frame(UIElement box, float width, Color color)
    {
        foreach (var (amin, amax, size) in new[]
        {
            (new Vector2(0, 1), Vector2.One, new Vector2(0, width)), (Vector2.Zero, new Vector2(1, 0), new Vector2(0, width)),
            (Vector2.Zero, new Vector2(0, 1), new Vector2(width, 0)), (new Vector2(1, 0), Vector2.One, new Vector2(width, 0)),
        })
        {
            var bar = box.Add(new Image("Bar") { Color = color, RaycastTarget = false });
            bar.AnchorMin = amin; bar.AnchorMax = amax; bar.Pivot = (amin + amax) / 2; bar.SizeDelta = size;
        }
    }

    static Button? MakeOrDrop(UIElement parent, bool wanted, Button? existing, string title, float width, float fontSize, string name, float x)
    {
        if (!wanted) { existing?.Remove(); return null; }
        if (existing != null) return existing;
        var b = parent.Add(new Button(name, "") { BackgroundColor = new Color(0.25f, 0.25f, 0.25f, 1) });
        b.PlaceTopLeft(x, 0, width, 52);
        var t = b.Add(new Label("Text", title) { Bold = true, FontSize = fontSize, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false });
        t.Stretch();
        return b;
    }
}
