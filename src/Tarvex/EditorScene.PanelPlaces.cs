using Tarvex.Engine;

namespace Tarvex;

// The floating panels' shared place: one PanelPlaces step over every panel that opens over the view, and the areas
// that keep clear of the view gizmo.
public static partial class EditorScene
{
    public static PanelPlaces? Places { get; private set; }

    /// <summary>Runs after every panel is built. Prompts that ask about their own panel's content stay out: they open
    /// over it on purpose.</summary>
    static void SharePanelPlaces()
    {
        // The settings (Escape) open in the right-hand panels' place, left of the column of buttons that open panels.
        if (SettingsArea is { } sa && GizmoPanelArea is { } right)
        {
            sa.AnchorMin = right.AnchorMin; sa.AnchorMax = right.AnchorMax;
            sa.OffsetMin = right.OffsetMin; sa.OffsetMax = right.OffsetMax;
        }
        var places = Places = new SceneObject("PanelPlaces").AddComponent<PanelPlaces>();
        if (Camera?.GizmoView is { } view) places.Gizmo = () => view.GizmoRect;
        void Add(UIElement? p, Action? close = null, Action? reopen = null) { if (p != null) places.Add(p, close, reopen); }

        if (Shell is { } shell)
        {
            for (int i = 0; i < shell.Panels.Count; i++)
                if (i != 2 && shell.Panels[i] is { } p && p.Parent is not null) Add(p);
        }
        if (LayerPanel is { } layers) Add(layers.Panel, () => layers.Panel.Open = false, () => layers.Panel.Open = true);
        if (PaintTools is { } tools) foreach (var p in tools.Panels.Values) Add(p, () => p.SetActive(false));
        if (Tubes is { } t) { Add(t.Panel, t.Close); Add(t.NumericPanel); }
        if (Gizmo?.ObjectMenu.Parent is { } stack) foreach (var p in stack.Children.OfType<Panel>()) Add(p);
        // The delete and save prompts ask about the scene, not about the panel they would lie under.
        Add(History?.DeletePrompt);
        Add(Scenes?.SaveDialog);
        Add(Outliner?.Panel);
        Add(Topology?.Panel);
        Add(Topology?.DecimatePanel);
        Add(ObjectTools?.ExtractionPanel);
        Add(Objects?.PickerPanel);
        Add(Falloff?.Panel);
        // The file browser picks files for the panel it was opened from, which comes back when it closes.
        if (Import?.Panel is { } browser) places.Add(browser, givesBack: true);
        Add(Gallery?.Panel);
        Add(Gallery?.PreparePhoto);
        Add(Export?.Panel);
        Add(Scenes?.Panel);
        Add(Libraries?.Panel);
        if (Aids is { } aids) { Add(aids.Background); Add(aids.Reference); Add(aids.Lights); }
        if (Photo is { } photo) { Add(photo.Portrait); Add(photo.Landscape); }
        // The autosave countdown closes what it covers; a panel the user opens under it cancels this countdown (its
        // own Cancel, the open panels kept), and the next autosave comes at the next interval.
        if (Scenes?.AutosaveBox is { } autosave && SceneObject.FindObjectsOfType<directory_example>().FirstOrDefault(d => d.autosaveGB == autosave) is { } save) Add(autosave, save.PostponeAutosave);

        BackTheViewsLabels();

        foreach (var area in new UIElement?[] { GizmoPanelArea, OutlinerArea, TopologyArea, SettingsArea, FalloffArea, LayerArea })
            if (area != null) places.KeepBelowGizmo(area);
    }

    /// <summary>Backing of texts drawn straight over the view.</summary>
    static readonly Color ViewLabelBacking = new(0.13f, 0.14f, 0.16f, 0.8f);

    /// <summary>Labels, toggles and sliders with nothing solid painted behind them (no panel, image or button around them)
    /// get a backing box, so they stay readable over a light model.</summary>
    static void BackTheViewsLabels()
    {
        foreach (var canvas in UIRoot.Canvases)
            foreach (var e in canvas.GetElementsInChildren<UIElement>(true))
            {
                if (e is not (Label or Toggle or Slider) || e.Backing != null || e is Label { Text.Length: 0 } && e.Parent is Selectable) continue;
                bool painted = false;
                for (var p = e.Parent; p != null && !painted; p = p.Parent)
                    painted = p is Panel { Color.A: > 0.5f } or Image { Color.A: > 0.5f } or RawImage or Selectable || p.Backing != null;
                if (!painted) e.Backing = ViewLabelBacking;
            }
    }
}
