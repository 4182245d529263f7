using System.Numerics;
using Tarvex;
using Tarvex.Engine;

namespace Quorvel.Lettra.Demo;

/// <summary>Lists the build list's scenes (all but its own, index 0) as buttons and loads the chosen one beside itself.</summary>
public class SceneSelectionController : Behaviour
{
    public UIElement? ContentPanel;
    public Button? SceneSelectionButtonTemplate;
    public UIElement? MainMenuUI;
    public UIElement? InOtherScenesUI;
    int _loadedSceneIndex = -1;

    public int LoadedSceneIndex => _loadedSceneIndex;

    public override void Start()
    {
        ShowMainMenu(true);
        SetupSceneLoadingButtons();
    }

    public void ShowMainMenu() => ShowMainMenu(true);

    public void ShowMainMenu(bool show)
    {
        MainMenuUI?.SetActive(show);
        InOtherScenesUI?.SetActive(!show);
        HoldDemoGui(show);
    }

    readonly List<Behaviour> _heldGui = new();

    // The loaded demo stays behind the list, but its immediate-mode controls would draw over the list: the behaviours
    // that draw them wait while the list is shown.
    void HoldDemoGui(bool hold)
    {
        foreach (var b in _heldGui) if (!b.IsDestroyed) b.Enabled = true;
        _heldGui.Clear();
        if (!hold || _loadedSceneIndex <= 0) return;
        foreach (var root in Tarvex.Engine.SceneManager.RootsOf(_loadedSceneIndex))
            foreach (var b in root.GetComponentsInChildren<Behaviour>(true))
                if (b.Enabled && DrawsGui(b)) { b.Enabled = false; _heldGui.Add(b); }
    }

    static bool DrawsGui(Behaviour b) =>
        b.GetType().GetMethod(nameof(OnGUI), Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    public void SetupSceneLoadingButtons()
    {
        if (ContentPanel == null || SceneSelectionButtonTemplate == null) return;
        for (int k = 1; k < Tarvex.Engine.SceneManager.SceneCountInBuildSettings; k++)
        {
            var button = SceneSelectionButtonTemplate.Clone<Button>(ContentPanel, "SceneButton" + k);
            button.IgnoreLayout = false;
            button.SetActive(true);
            if (button.GetComponent<SceneSelectionButtonController>() is not { } controller) continue;
            Log.Info("try adding scene at index: " + k);
            controller.Bind(button);
            controller.SceneIndex = k;
            controller.Name = GetSceneNameByIndex(k);
            controller.ButtonClicked += OnSceneLoadingButtonClick;
            Log.Info("scene name: " + controller.Name);
        }
    }

    /// <summary>The build-list path's file name without its extension; with no "." after the last "/", the whole name.</summary>
    public static string GetSceneNameByIndex(int index) => SceneNameOfPath(Tarvex.Engine.SceneManager.GetScenePathByBuildIndex(index));

    public static string SceneNameOfPath(string path)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    public void LoadScene(int index)
    {
        if (_loadedSceneIndex > 0) Tarvex.Engine.SceneManager.UnloadScene(_loadedSceneIndex);
        _loadedSceneIndex = index;
        Tarvex.Engine.SceneManager.LoadSceneAdditive(index);
        ShowMainMenu(false);
    }

    public void OnSceneLoadingButtonClick(object? sender, int index) => MainThreadDispatcher.Enqueue(() => LoadScene(index));

    /// <summary>Scene "demos": the list panel with its button template and the in-scene Back control; no camera.</summary>
    public static void BuildScene()
    {
        var canvas = new Canvas("Demo Selector") { ReferenceResolution = new Vector2(1280, 800), ScaleMode = CanvasScaleMode.Fit, SortOrder = 30 };
        var menu = canvas.Add(new Panel("MainMenuUI"));
        menu.PlaceTopLeft(20, 20, 300, 760);
        menu.Add(new Label("Title", "Demos") { FontSize = 22, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false }).PlaceTopLeft(16, 8, 260, 36);
        var scroll = menu.Add(new ScrollView("SceneList"));
        scroll.PlaceTopLeft(10, 50, 280, 700);
        scroll.Content.Layout = new VerticalLayoutGroup { Spacing = 4, ControlChildWidth = true, ControlChildHeight = true, Padding = new UIPadding(4) };
        scroll.Content.FitHeight = FitMode.PreferredSize;

        var template = menu.Add(new Button("SceneSelectionButtonTemplate", "") { LayoutHeight = 34, IgnoreLayout = true });
        template.Add(new Label("NameLabel", "") { FontSize = 16, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false }).Stretch(12, 0, 8, 0);
        template.AddComponent(new SceneSelectionButtonController());
        template.SetActive(false);

        var inScene = canvas.Add(new Panel("InOtherScenesUI"));
        // Bottom right: the demos keep their own windows at the top left.
        inScene.AnchorMin = inScene.AnchorMax = inScene.Pivot = new Vector2(1, 0);
        inScene.AnchoredPosition = new Vector2(-20, 20);
        inScene.SizeDelta = new Vector2(120, 52);
        var back = inScene.Add(new Button("Back", "Back") { FontSize = 18 });
        back.PlaceTopLeft(6, 6, 108, 40);

        var controller = new SceneObject("SceneSelection").AddComponent<SceneSelectionController>();
        controller.ContentPanel = scroll.Content;
        controller.SceneSelectionButtonTemplate = template;
        controller.MainMenuUI = menu;
        controller.InOtherScenesUI = inScene;
        back.OnClick += controller.ShowMainMenu;
        inScene.SetActive(false);
    }
}

/// <summary>One scene button: its index, its name label and the click event carrying the index.</summary>
public class SceneSelectionButtonController : ICloneable
{
    string _name = "";
    public Label? NameLabel;
    public int SceneIndex = -1;
    public event Action<object?, int>? ButtonClicked;

    public string Name
    {
        get => _name;
        set { _name = value; if (NameLabel != null) NameLabel.Text = value; }
    }

    /// <summary>Takes the label and click of <paramref name="button"/>, a copy of the template.</summary>
    public void Bind(Button button)
    {
        NameLabel = button.Find<Label>("NameLabel");
        button.OnClick += Click;
    }

    public void Click() => ButtonClicked?.Invoke(this, SceneIndex);

    // A template copy starts unbound.
    public object Clone() => new SceneSelectionButtonController();
}
