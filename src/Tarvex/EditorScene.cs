using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Builds the editor scene in code. Start steps run in creation order, so the order of the sections below is deliberate.
/// </summary>
public static partial class EditorScene
{
    public const int SculptLayer = 11;

    public static void Build()
    {
        Layers.SetName(SculptLayer, "sculpt");
        // The orbit camera comes first: its frame step (the pointer routing) runs before every tool's frame step, so
        // each tool sees the verdict of a press in the press frame; its start step also sets the orbit up first.
        BuildCamera();
        // The gizmo and the markers' step come next, before the shell's tools and the collider-free picking.
        BuildGizmo();
        BuildView();
        BuildShell();
        BuildObjects();
        BuildHistory();
        BuildSculpt();
        BuildRouter();
        BuildGizmoPanels();
        BuildTopology();
        BuildEditBar();
        BuildBrushControls();
        BuildPhotoPreview();
        BuildPaint();
        BuildColorPicker();
        BuildUvPanel();
        BuildImport();
        BuildObjectTools();
        BuildMirrorTools();
        BuildTubes();
        BuildGallery();
        BuildExport();
        BuildScenes();
        BuildAutosave();
        BuildLibraries();
        BuildViewportAids();
        SharePanelPlaces();
        // Last, so its late step sees every other step of the frame.
        new SceneObject("IdlePacer").AddComponent<IdlePacer>();
    }

    /// <summary>The brush indicator: a translucent sphere of unit diameter tagged "indicator", no collider, off the
    /// "sculpt" layer. It stays active itself (its copies take that flag) under an inactive holder, so the release's
    /// search for active "indicator" objects never finds it.</summary>
    static SceneObject BrushIndicatorTemplate()
    {
        var holder = new SceneObject("IndicatorTemplates");
        holder.SetActive(false);
        var sphere = new SceneObject("BrushIndicator") { Tag = "indicator", Layer = 2 };
        sphere.Transform.SetParent(holder.Transform, false);
        sphere.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.5f, 24, 16);
        var mat = new Material(Shader.Find("Tarvex/Unlit")!, "BrushIndicator") { Color = new Color(1f, 0.55f, 0.1f, 0.35f), RenderQueue = 3000 };
        sphere.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return sphere;
    }

    /// <summary>The shell's widgets of the last build (tests and benchmarks read them).</summary>
    public static ShellUI? Shell { get; private set; }

    /// <summary>
    /// Controllers and their controls. Start steps run in creation order, which is this order:
    /// 1 AppMessages, 2 UIPanelManager (opens panel 2), 3 SelectionManager (staticcam = publiccam), 4 DeleteObject
    /// ("undolimit" budget), 4a CurveGraph (curve space, curve 0, the list rows; the main camera), 5 SculptEngine (the
    /// engine stamp; BrushRadius and BrushStrength then follow the sliders), 6 BrushID (the default preset table, with
    /// the engine stamp), 7 MainGui (first-run "username" = "Carvell", retopoWeight 0.4, autoremesh true, brush 2: the
    /// preset hands Draw's stamp (none) and curve to the engine and CurveGraph, which must therefore have started, and
    /// resamples the falloff table), 8 PaintVerts (pull = 1, autoremesh false, retopoWeightDetails 5), 9 StartUp
    /// (retopoWeight 1.0, radius and pull from the sliders, retopoWeightDetails from the detail slider), 10 persisted
    /// controls: user name (finds "Carvell"), toggles, dropdown,
    /// sliders, vertex cap, then the settings switches (the Remesh switch's restored state is the final autoremesh),
    /// 11 developer panel, 12 orientation, then the history section (13 history keys).
    /// </summary>
    static void BuildShell()
    {
        var ui = Shell = ShellUI.Build();

        var messages = new SceneObject("AppMessages").AddComponent<AppMessages>();
        messages.scrollContent = ui.ConsoleContent;
        messages.myText = ui.ConsoleRow;
        messages.radial = ui.Spinner;
        messages.SceneObject.AddComponent<BusySpinner>().panel = ui.Spinner;
        messages.toast = ui.Toast;
        messages.myToast = ui.ToastText;
        messages.progress = ui.Progress;
        messages.valuePercentage = ui.ProgressText;

        var panels = new SceneObject("UIPanelManager").AddComponent<UIPanelManager>();
        panels.panels = ui.Panels;

        var selection = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        var shotCam = new SceneObject("Screenshot Camera").AddComponent<Camera>();
        shotCam.Enabled = false;
        selection.publiccam = shotCam;

        var history = new SceneObject("DeleteObject").AddComponent<DeleteObject>();
        history.undolimitField = ui.UndoField;

        // The falloff-curve editor starts before the editor core: its start step selects curve 0, and the core's start
        // step then selects Draw through the presets, which hands Draw's curve to the editor and the engine last.
        var curveGraph = new SceneObject("CurveGraph").AddComponent<CurveGraph>();
        curveGraph.curves = BrushAssets.FalloffCurves();

        // The sculpt engine starts before the preset table and the controller: the table's default stamp is the engine's
        // stamp, and the controller's start selects the first brush, whose preset then has the last word.
        var sculptEngine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        sculptEngine.useJobs = true;
        sculptEngine.modelinfo = ui.ModelInfo;

        var mgObj = new SceneObject("MainGui");
        mgObj.AddComponent<BrushID>();
        var mg = mgObj.AddComponent<MainGui>();
        mg.brushes = mgObj.GetComponent<BrushID>();
        mg.LightObject = SceneObject.Find("Directional Light");
        for (int id = 0; id < ui.BrushButtons.Length; id++)
        {
            int brush = id;
            ui.BrushButtons[id].OnClick += () => mg.SwitchBrushes(brush);
        }
        var brushView = mgObj.AddComponent<BrushButtonsView>();
        brushView.buttons = ui.BrushButtons;
        brushView.brushes = mg.brushes;

        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        pv.mainlightpublic = SceneObject.Find("Directional Light")?.GetComponent<Light>();
        EditHandleTemplates.Build(pv);
        // The pull step scales the brush by the distance from this object to the model: it rides on the main camera.
        if (Tarvex.Engine.Camera.Main is { } mainCam) pv.Transform.SetParent(mainCam.Transform, false);
        pv.editHandleTest = BrushIndicatorTemplate();

        var startUp = new SceneObject("StartUp").AddComponent<StartUp>();
        startUp.radius = ui.Radius;
        startUp.pull = ui.Strength;
        startUp.details = ui.Details;
        startUp.doduValue = ui.DoduValue;
        startUp.MatCapOpacity = ui.MatCapOpacity;
        startUp.MatCaptexturemex = ui.MatCapTexMix;
        startUp.textureOpacity = ui.TextureOpacity;
        startUp.alphastrength = ui.AlphaStrength;
        startUp.dodu = ui.Dodu;
        startUp.version = ui.Version;
        startUp.defaultmaterialtype = ui.DefaultMaterialType;
        startUp.undo = ui.UndoField;
        ui.UndoField.OnEndEdit += startUp.inputundolimit;
        // The brush sliders go through the router; the sculpt engine's brush values follow them.
        Route(ui.Radius, SliderAction.SetRadius, ui.BrushIndicator);
        ui.Radius.OnValueChanged += v => SculptEngine.BrushRadius = v;
        Route(ui.Strength, SliderAction.SetStrength, ui.AlphaStrength);
        ui.Strength.OnValueChanged += v => SculptEngine.BrushStrength = v;
        Route(ui.Details, SliderAction.SetDetails);
        Route(ui.DoduValue, SliderAction.SetDoduValue);
        var doduRouter = Route(ui.Dodu, ToggleAction.DynaMesh);
        // Start-up selects relative mode; the selector shows it and switches the mode flags. The detail level sets the
        // engine's remesh weight through the router (Low 1, Med 0.4, High 0.2).
        ui.DynaMeshType.OnValueChanged += SculptEngine.SelectDynaMeshType;
        ui.DynaMeshLevel.OnValueChanged += doduRouter.AdjustDynaMeshLevel;

        // Collider-free picking: the octree's scene component, with no test objects.
        var picking = new SceneObject("ColliderFreeRaycast");
        picking.AddComponent<ORXObjectDictionary>();
        picking.AddComponent<ColliderFreeRaycastTest>().testObjectCount = 0;

        var user = new SceneObject("UserName").AddComponent<InputSave>();
        user.inputID = ShellIds.UserNameField;
        user.saveValue = true;
        user.username = ui.UserName;
        Route(ui.UserName, TypingAction.author);
        ui.UserName.OnEndEdit += _ => user.SetNewName();

        Route(ui.Symmetry, ToggleAction.Symmetry);
        Route(ui.Wireframe, ToggleAction.Wireframe);
        ui.Wireframe.OnValueChanged += on => SelectionManager.Instance?.SetWireframeView(on);
        AddToggleSave(ShellIds.SymmetryToggle, ui.Symmetry, true);
        AddToggleSave(ShellIds.WireframeToggle, ui.Wireframe, false);

        var quality = new SceneObject("QualityDrop").AddComponent<DropUIPlayer>();
        quality.dropID = ShellIds.QualityDrop;
        quality.saveValue = true;
        quality.droptool = ui.Quality;
        quality.defaultvalue = 1;
        ui.Quality.OnValueChanged += _ => quality.ChangeValue();

        AddSliderSave(ShellIds.RotateSlider, sliderAction.Rotating, ui.RotateSens);
        AddSliderSave(ShellIds.ZoomSlider, sliderAction.Zooming, ui.ZoomSens);
        AddSliderSave(ShellIds.PanSlider, sliderAction.Panning, ui.PanSens);

        var cap = new SceneObject("MaxVerts").AddComponent<inputfield_indexData>();
        cap.inputID = ShellIds.MaxVertsField;
        cap.saveValue = true;
        cap.field = ui.MaxVertsField;
        ui.MaxVertsField.OnEndEdit += cap.EvaluateString;

        foreach (var (action, id, control) in ui.Switches)
        {
            var sw = new SceneObject("Switch" + id).AddComponent<SwitchAnim>();
            sw.switchID = id;
            sw.onSwitchChangeAction = action;
            sw.saveValue = true;
            sw.switchAnimator = control;
            sw.isOn = action is SwitchAction.CloseHoles or SwitchAction.FixSeams;
            control.OnValueChanged += _ => sw.AnimateSwitch();
        }

        var devObj = new SceneObject("DeveloperMode");
        var dev = devObj.AddComponent<DeveloperMode>();
        dev.FPS = ui.Fps;
        var opener = devObj.AddComponent<Doubleclick>();
        opener.Developer = ui.DeveloperPanel;
        ui.DeveloperOpener.OnClick += opener.ManualTap;
        ui.Stats.OnClick += dev.stats;
        ui.GodMode.OnValueChanged += dev.GodMode;
        ui.Decrypt.OnValueChanged += dev.DecryptData;
        ui.ClearAll.OnClick += dev.ClearAll;

        var orientation = new SceneObject("OrientationCheck").AddComponent<OrientationCheck>();
        orientation.rectTransform = ui.Layout;
        orientation.portrait = ui.PortraitGroup;
        orientation.landscape = ui.LandscapeGroup;
        orientation.ui = panels;
    }

    /// <summary>The history section's widgets of the last build (tests read them).</summary>
    public static HistoryUI? History { get; private set; }

    /// <summary>Widgets of the history section.</summary>
    public sealed class HistoryUI
    {
        public Button Undo = null!, Redo = null!, NewScene = null!, Decimate = null!, Clone = null!;
        public Button Delete = null!, DeleteConfirm = null!, DeleteCancel = null!;
        public Button BinDelete = null!, BinModels = null!, BinRestore = null!, Save = null!;
        public Label UndoCount = null!, RedoCount = null!, UndoTexCount = null!, RedoTexCount = null!;
        public Panel DeletePrompt = null!;
        public Label DeleteName = null!;
        /// <summary>The unsaved-scene panel New Scene and Quit open while the scene holds unsaved changes.</summary>
        public Panel UnsavedPrompt = null!;
        public Button UnsavedDiscard = null!, UnsavedCancel = null!, UnsavedSave = null!;
    }

    /// <summary>
    /// History controls, after the shell (the history component exists from step 4): Undo, Redo, New Scene, Decimate and
    /// Clone buttons through the router actions, the four step counters, the delete button with its prompt (shown by the
    /// controller while <see cref="MainGui.deletewindow"/> is on; confirm deletes with a history step), the recycle-bin
    /// buttons, and the keys Ctrl+Z, Ctrl+Y and Ctrl+Shift+Z (started last, step 12).
    /// </summary>
    static void BuildHistory()
    {
        var ui = History = new HistoryUI();
        var history = DeleteObject.Instance!;
        var canvas = WindowLayout.NewCanvas("History Canvas", 4);
        // Two rows under the objects rows, in an area that shrinks them when the window is narrow.
        var area = HistoryArea = WindowLayout.Region(canvas, "HistoryArea", new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(WindowLayout.ViewLeft, -HistoryBottom), new Vector2(WindowLayout.ViewLeft + TopAreaWidth, -TopRowsHeight - 4));
        var rows = WindowLayout.Hold(area, WindowLayout.Column(area, "HistoryRows"), new Vector2(0, 1));
        var row1 = WindowLayout.Row(rows, "HistoryRow1");
        var row2 = WindowLayout.Row(rows, "HistoryRow2");
        Button Add(UIElement row, string name, string text, float w = 84) => WindowLayout.Cell(row, new Button(name, text) { FontSize = 12 }, w, 24);
        Label Count(string name) => WindowLayout.Cell(row2, new Label(name, "0") { FontSize = 11, Alignment = TextAnchor.MiddleCenter }, 36, 24);
        ui.Undo = Add(row1, "Undo", "Undo");
        ui.Redo = Add(row1, "Redo", "Redo");
        ui.NewScene = Add(row1, "NewScene", "New Scene", 96);
        ui.Decimate = Add(row1, "Decimate", "Decimate");
        ui.Clone = Add(row1, "Clone", "Clone");
        ui.Delete = Add(row1, "Delete", "Delete");
        ui.UndoCount = Count("Undocounter");
        ui.UndoTexCount = Count("UndocounterTex");
        ui.RedoCount = Count("Redocounter");
        ui.RedoTexCount = Count("RedocounterTex");
        ui.BinRestore = Add(row2, "BinRestore", "Restore");
        ui.BinModels = Add(row2, "BinModels", "Bin Models", 96);
        ui.BinDelete = Add(row2, "BinDelete", "To Bin");
        ui.Save = Add(row2, "SaveScene", "Save");
        if (SelectionManager.Instance is { } sm)
        {
            sm.Undocounter = ui.UndoCount;
            sm.Redocounter = ui.RedoCount;
            sm.UndocounterTex = ui.UndoTexCount;
            sm.RedocounterTex = ui.RedoTexCount;
        }

        ui.DeletePrompt = canvas.Add(new Panel("DeleteCheck") { Open = false });
        WindowLayout.PlaceAt(ui.DeletePrompt, new Vector2(0.5f, 0.5f), 0, 0, 340, 130);
        ui.DeleteName = ui.DeletePrompt.Add(new Label("DeleteName", "") { FontSize = 13, Alignment = TextAnchor.MiddleCenter });
        ui.DeleteName.PlaceTopLeft(16, 16, 308, 36);
        ui.DeleteConfirm = ui.DeletePrompt.Add(new Button("DeleteConfirm", "Delete") { FontSize = 13 });
        ui.DeleteConfirm.PlaceTopLeft(30, 80, 120, 30);
        ui.DeleteCancel = ui.DeletePrompt.Add(new Button("DeleteCancel", "Cancel") { FontSize = 13 });
        ui.DeleteCancel.PlaceTopLeft(190, 80, 120, 30);
        history.nameobject = ui.DeleteName;
        if (MainGui.Instance != null) MainGui.Instance.DeleteCheckobject = ui.DeletePrompt;

        // New Scene and Quit ask here first while the scene holds unsaved changes; Save stays one press away.
        var unsaved = ui.UnsavedPrompt = canvas.Add(new Panel("UnsavedScene") { Open = false });
        WindowLayout.PlaceAt(unsaved, new Vector2(0.5f, 0.5f), 0, 0, 380, 130);
        unsaved.Add(new Label("UnsavedText", "The scene has changes that are not saved.") { FontSize = 13, Alignment = TextAnchor.MiddleCenter })
            .PlaceTopLeft(16, 16, 348, 36);
        ui.UnsavedDiscard = unsaved.Add(new Button("UnsavedDiscard", "Discard") { FontSize = 13 });
        ui.UnsavedDiscard.PlaceTopLeft(16, 80, 110, 30);
        ui.UnsavedDiscard.OnClick += MainGui.DiscardChanges;
        ui.UnsavedSave = unsaved.Add(new Button("UnsavedSave", "Save") { FontSize = 13 });
        ui.UnsavedSave.PlaceTopLeft(135, 80, 110, 30);
        ui.UnsavedSave.OnClick += () => { MainGui.CancelDiscard(); ui.Save.Press(); };
        ui.UnsavedCancel = unsaved.Add(new Button("UnsavedCancel", "Cancel") { FontSize = 13 });
        ui.UnsavedCancel.PlaceTopLeft(254, 80, 110, 30);
        ui.UnsavedCancel.OnClick += MainGui.CancelDiscard;
        if (MainGui.Instance != null) MainGui.Instance.UnSavedObject = unsaved;

        Route(ui.Undo, ButtonAction.Undo);
        Route(ui.Redo, ButtonAction.Redo);
        Route(ui.NewScene, ButtonAction.NewScene);
        Route(ui.Decimate, ButtonAction.reduceall);
        ui.Clone.OnClick += () => MainGui.Instance?.CloneObjects();
        ui.Delete.OnClick += () => { PaintVerts.Instance?.removeobject(); history.removeobject(); };
        ui.DeleteConfirm.OnClick += () =>
        {
            history.RegisterDeleteGO();
            PaintVerts.Instance?.removeobjectcancel();
            ui.DeletePrompt.Open = false;
        };
        ui.DeleteCancel.OnClick += () => { PaintVerts.Instance?.removeobjectcancel(); ui.DeletePrompt.Open = false; };
        ui.BinDelete.OnClick += history.removeobjectconfirm;
        ui.BinModels.OnClick += history.SaveAllObjects;
        ui.BinRestore.OnClick += history.RestoreObjects;

        new SceneObject("HistoryKeys").AddComponent<HistoryKeys>();

        // In a portrait window the view gizmo spans the top fifth across most of the width: the objects and history
        // rows move below it.
        if (SceneObject.FindObjectOfType<OrientationCheck>() is { } orientation)
        {
            orientation.OnPortraitChange.AddListener(() => PlaceTopAreas(portrait: true));
            orientation.OnLandscapeChange.AddListener(() => PlaceTopAreas(portrait: false));
        }
    }

    static void AddToggleSave(int id, Toggle toggle, bool firstRunOn)
    {
        var t = new SceneObject("Toggle" + id).AddComponent<ToggleSavedData>();
        t.toggleID = id;
        t.TGvalue = toggle;
        t.isOn = firstRunOn;
        t.saveValue = true;
        toggle.OnValueChanged += t.ChangeToggle;
    }

    static void AddSliderSave(int id, sliderAction action, Slider slider)
    {
        var s = new SceneObject("Slider" + id).AddComponent<SliderAdvanced>();
        s.dropID = id;
        s.slidingAction = action;
        s.saveValue = true;
        s.slider = slider;
        s.defaultvalue = slider.Value;
        slider.OnValueChanged += s.SlideOnValue;
    }

    /// <summary>Key light.</summary>
    static void BuildView()
    {
        var light = new SceneObject("Directional Light");
        var l = light.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(40, -35, 0);
    }

    /// <summary>The orbit camera's widgets of the last build (tests read them).</summary>
    public static CameraUI? Camera { get; private set; }

    /// <summary>Widgets of the camera section.</summary>
    public sealed class CameraUI
    {
        public maxCamera Orbit = null!;
        public ViewGizmo Gizmo = null!;
        public ViewGizmoView GizmoView = null!;
        public Toggle LockRotation = null!;
        public TouchCamera PanArea = null!, ZoomArea = null!;
        public Button Frame = null!;
    }

    /// <summary>
    /// Main camera (layer 15, the layer of cameras chosen under the pointer) with the orbit camera; it starts 2 units
    /// in front of the origin looking along +z and eases out to twice that. Then the view-orientation gizmo (its rig
    /// far below the scene) and the camera controls: rotation lock, pan and zoom touch areas and a framing button.
    /// </summary>
    static void BuildCamera()
    {
        var ui = Camera = new CameraUI();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera", Layer = maxCamera.CameraLayer };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = new Color(0.16f, 0.17f, 0.19f, 1f);
        cam.Transform.Position = new Vector3(0, 0, -2f);
        var orbit = ui.Orbit = cam.AddComponent<maxCamera>();
        orbit.distance = 2f;

        // Hidden objects (the outliner's Hide) are not drawn.
        camera.CullingMask = Layers.Everything & ~(1 << SelectionManager.HiddenLayer);

        ui.Gizmo = new SceneObject("ViewGizmo").AddComponent<ViewGizmo>();
        ui.Gizmo.wireframeOff = ui.Gizmo.wireframeOn = camera.CullingMask;

        // The view gizmo draws under every panel; the panels' areas keep clear of it (SharePanelPlaces).
        ui.GizmoView = WindowLayout.NewCanvas("View Gizmo Canvas", 2).Add(new ViewGizmoView(ui.Gizmo)).Stretch();
        var canvas = WindowLayout.NewCanvas("Camera Canvas", 5);
        // The camera controls at the bottom right: lock and frame above the pan and zoom areas.
        ui.LockRotation = canvas.Add(new Toggle("LockRotation", "Lock rotation") { FontSize = 12 });
        PlaceBottomRight(ui.LockRotation, WindowLayout.Margin, 116, 160, 22);
        Route(ui.LockRotation, ToggleAction.LockRot);
        ui.Frame = canvas.Add(new Button("FrameObject", "Frame") { FontSize = 12 });
        PlaceBottomRight(ui.Frame, WindowLayout.Margin, 86, 160, 26);
        ui.Frame.OnClick += () => orbit.FrameActiveObject();
        ui.PanArea = canvas.Add(new TouchCamera("PanArea") { pan = true, Color = new Color(1, 1, 1, 0.12f), CornerRadius = 8 });
        PlaceBottomRight(ui.PanArea, WindowLayout.Margin + 82, WindowLayout.Margin, 76, 76);
        ui.PanArea.Add(new Label("PanLabel", "Pan") { FontSize = 12, Alignment = TextAnchor.MiddleCenter }).Stretch();
        ui.ZoomArea = canvas.Add(new TouchCamera("ZoomArea") { zoom = true, Color = new Color(1, 1, 1, 0.12f), CornerRadius = 8 });
        PlaceBottomRight(ui.ZoomArea, WindowLayout.Margin, WindowLayout.Margin, 76, 76);
        ui.ZoomArea.Add(new Label("ZoomLabel", "Zoom") { FontSize = 12, Alignment = TextAnchor.MiddleCenter }).Stretch();
    }

    /// <summary>Fixed size, placed by its bottom-right corner at (right, bottom) from the parent's bottom-right, canvas units.</summary>
    static void PlaceBottomRight(UIElement e, float right, float bottom, float width, float height)
    {
        e.AnchorMin = e.AnchorMax = e.Pivot = new Vector2(1, 0);
        e.AnchoredPosition = new Vector2(-right, bottom);
        e.SizeDelta = new Vector2(width, height);
    }

    /// <summary>Widgets and templates of the objects section of the last build (tests read them).</summary>
    public static ObjectsUI? Objects { get; private set; }

    /// <summary>Widgets and templates of the objects section.</summary>
    public sealed class ObjectsUI
    {
        public SceneObject BaseModel = null!;
        /// <summary>The primitive picker list, its panel and the button that opens it.</summary>
        public Generator Picker = null!;
        public Panel PickerPanel = null!;
        public Button PickerOpen = null!;
        /// <summary>The picker's templates by tile index (0-16 basic, 17 on poly-mesh primitives).</summary>
        public List<SceneObject> Templates = new();
        public PreparePaint Modes = null!;
        public Button Sculpt = null!, Edit = null!, Texture = null!, Object = null!;
        public Toggle Builder = null!, BuilderCube = null!, BuilderPlane = null!, BuilderTube = null!, BuilderCylinder = null!;
        public Toggle MatCap = null!, PBR = null!;
        /// <summary>The picker's tiles of its last build, in tile order.</summary>
        public List<Button> PrimitiveButtons => Picker.scrollContent?.Children.OfType<Button>().Where(b => !b.IsDestroyed).ToList() ?? [];
        /// <summary>The tile of the template named <paramref name="name"/>.</summary>
        public Button Tile(string name) => PrimitiveButtons.First(b => b.GetComponent<UIReference>()?.go_holder?.Name == name);
    }

    /// <summary>Vertices across the start-up sphere (128 segments by 96 rings: 12,511 vertices), well under
    /// <see cref="SculptEngine.MaxVertLimit"/> so dynamic topology has room to add detail.</summary>
    public const int BaseModelSegments = 128, BaseModelRings = 96;

    /// <summary>The start-up sphere of radius 0.9: its seam column and pole copies lie exactly on the positions they copy
    /// (one welded position each), and the two pole copies no triangle uses are left out, so the first weld that compacts
    /// the vertices (a stroke's release) finds nothing to drop.</summary>
    internal static Mesh StartupSphere()
    {
        const float radius = 0.9f;
        var m = Primitives.Sphere(radius, BaseModelSegments, BaseModelRings);
        var tris = m.Triangles;
        Vector3[] v = m.Vertices, n = m.Normals;
        int cols = BaseModelSegments + 1;
        for (int r = 0; r <= BaseModelRings; r++)
        {
            int row = r * cols;
            for (int s = 0; s < cols; s++)
            {
                if (r == 0) { v[row + s] = new Vector3(0, radius, 0); n[row + s] = Vector3.UnitY; }
                else if (r == BaseModelRings) { v[row + s] = new Vector3(0, -radius, 0); n[row + s] = -Vector3.UnitY; }
            }
            v[row + cols - 1] = v[row];
            n[row + cols - 1] = n[row];
        }
        var remap = new int[m.VertexCount];
        Array.Fill(remap, -1);
        int kept = 0;
        foreach (int i in tris) if (remap[i] < 0) remap[i] = 0;
        for (int i = 0; i < remap.Length; i++) if (remap[i] == 0) remap[i] = kept++;
        Vector3[] tv = new Vector3[kept], tn = new Vector3[kept];
        var uv = m.Uv;
        var tuv = new Vector2[kept];
        for (int i = 0; i < remap.Length; i++)
            if (remap[i] >= 0) { tv[remap[i]] = v[i]; tn[remap[i]] = n[i]; tuv[remap[i]] = uv[i]; }
        for (int i = 0; i < tris.Length; i++) tris[i] = remap[tris[i]];
        var mesh = new Mesh { Name = m.Name, Vertices = tv, Normals = tn };
        mesh.SetUVs(0, tuv);
        mesh.SetTriangles(tris, 0);
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        return mesh;
    }

    /// <summary>
    /// Editable objects. Runs after the shell, whose controllers exist by then (start steps run later, in creation order):
    /// materials and the start-up template on <see cref="PaintVerts"/>, the shading templates, outliner generator,
    /// planar-reflection manager and builder toggles on <see cref="SelectionManager"/>, matcap images on
    /// <see cref="MainGui"/>; then the import-state framing object, the mode buttons, the builder and shading toggles and
    /// the primitive picker. The templates are inactive objects, so nothing finds, draws or picks them.
    /// </summary>
    static void BuildObjects()
    {
        var ui = Objects = new ObjectsUI();
        var lit = Shader.Find("Tarvex/Lit")!;
        var defaultMat = new Material(lit, "Default") { Color = new Color(0.78f, 0.74f, 0.70f, 1f) };
        defaultMat.SetFloat("_Smoothness", 0.45f);
        // The light stays fixed in the world: an ambient floor keeps the side turned away from it at 15 % grey or more.
        defaultMat.SetColor("_EmissionColor", new Color(0.11f, 0.11f, 0.11f, 1f));
        var wire = new Material(Shader.Find("Tarvex/Wireframe")!, "Wireframe");
        wire.SetColor("_WireColor", new Color(0, 0, 0, 0.35f));
        wire.SetFloat("_Enabled", 0f);
        var mask = new Material(Shader.Find("Tarvex/Mask")!, "DrawMaskMat");

        ui.BaseModel = Template("Sphere", StartupSphere(), defaultMat);
        var pv = PaintVerts.Instance!;
        pv.defaultmaterial = defaultMat;
        pv.wireframematerial = wire;
        pv.drawMaskframematerial = mask;
        pv.basemodel = ui.BaseModel;
        pv.referenceBoxmodel = Template("Box", Primitives.Cube(1f), defaultMat);

        var sm = SelectionManager.Instance!;
        sm.standard = new Material(Shader.Find("Tarvex/PBR")!, "Standard");
        var transparent = new Material(Shader.Find("Tarvex/PBR")!, "StandardTransparent") { RenderQueue = 3000 };
        sm.transparentstandard = transparent;
        var reflective = new Material(Shader.Find("Tarvex/PBR")!, "StandardReflection");
        reflective.SetFloat("_ReflectionIntensity", 1f);
        sm.reflectionstandard = reflective;
        sm.matcap = new Material(Shader.Find("Tarvex/Matcap")!, "MatCap");
        sm.gn = new SceneObject("Outliner").AddComponent<Generator>();
        sm.mirror_manager = new SceneObject("PlanarReflections").AddComponent<PlanarReflectionManager>();

        // Painted vertex colours show in every shading the user paints in; a mesh without colours reads as white.
        foreach (var m in new[] { defaultMat, sm.standard, transparent, reflective, sm.matcap })
            m.SetFloat("_VertexColor", 1f);
        // The lit shadings share the default material's ambient floor.
        foreach (var m in new[] { sm.standard, transparent, reflective })
            m.SetColor("_EmissionColor", defaultMat.GetColor("_EmissionColor"));

        var mg = MainGui.Instance!;
        mg.matCapimages.Add(MatcapImage(new Color(0.85f, 0.80f, 0.74f, 1f)));
        mg.matCapimages.Add(MatcapImage(new Color(0.55f, 0.70f, 0.90f, 1f)));
        mg.matCapimages.Add(MatcapImage(new Color(0.90f, 0.45f, 0.35f, 1f)));

        var importState = new SceneObject("SimpleObjectDemo").AddComponent<SimpleObjectDemo>();
        importState.cameraSceneObject = Camera?.Orbit.SceneObject;
        importState.SceneObject.AddComponent<ObjReader_orig>().maxPoints = 65534;

        var canvas = WindowLayout.NewCanvas("Objects Canvas", 4);
        // Three rows at the top of the view: modes; builder shapes; shading and primitives.
        var area = ObjectsArea = WindowLayout.Region(canvas, "ObjectsArea", new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(WindowLayout.ViewLeft, -TopRowsHeight), new Vector2(WindowLayout.ViewLeft + TopAreaWidth, -WindowLayout.Margin));
        var rows = WindowLayout.Hold(area, WindowLayout.Column(area, "ObjectsRows"), new Vector2(0, 1));
        var modesRow = WindowLayout.Row(rows, "ModesRow");
        var builderRow = WindowLayout.Row(rows, "BuilderRow");
        var shadingRow = WindowLayout.Row(rows, "ShadingRow");
        ui.Modes = new SceneObject("PreparePaint").AddComponent<PreparePaint>();
        ui.Modes.bumpMapMaterial = new Material(lit, "BumpMap");
        ui.Modes.bumpMapMaterial.SetFloat("_VertexColor", 1f);
        foreach (var (name, action) in new (string, Action)[]
                 { ("Sculpt", ui.Modes.ApplySculpt), ("Edit", ui.Modes.ApplyEditMode), ("Texture", ui.Modes.ApplyTexture), ("Object", ui.Modes.ApplyObject) })
        {
            var b = WindowLayout.Cell(modesRow, new Button("Mode" + name, name) { FontSize = 13 }, 110, 26);
            b.OnClick += action;
            // The Sculpt button always brings the brushes back.
            if (name == "Sculpt" && Shell != null) { var tools = Shell.ToolPanel; b.OnClick += () => tools.Open = true; }
            switch (name) { case "Sculpt": ui.Sculpt = b; break; case "Edit": ui.Edit = b; break; case "Texture": ui.Texture = b; break; default: ui.Object = b; break; }
        }

        ui.Builder = WindowLayout.Cell(builderRow, new Toggle("Builder", "Builder") { FontSize = 12 }, 86, 22);
        ui.Builder.OnValueChanged += sm.toggle_Builder;
        var group = new ToggleGroup { AllowSwitchOff = true };
        ui.BuilderCube = BuilderToggle(builderRow, group, "Cube", 1, sm);
        ui.BuilderPlane = BuilderToggle(builderRow, group, "Plane", 2, sm);
        ui.BuilderTube = BuilderToggle(builderRow, group, "Tube", 3, sm);
        ui.BuilderCylinder = BuilderToggle(builderRow, group, "Cylinder", 4, sm);
        sm.buildercubetoggle = ui.BuilderCube;
        sm.builderplanetoggle = ui.BuilderPlane;
        sm.buildertubetoggle = ui.BuilderTube;
        sm.buildercylindertoggle = ui.BuilderCylinder;

        // MatCap and PBR are one group that cannot be switched off: the user changes shading by switching the other
        // one on, which requests its pass (switching one off would request none and leave its look on the model).
        var shading = new ToggleGroup { AllowSwitchOff = false };
        ui.MatCap = WindowLayout.Cell(shadingRow, new Toggle("MatCap", "MatCap") { FontSize = 12, Group = shading }, 80, 22);
        Route(ui.MatCap, ToggleAction.MatCap);
        ui.PBR = WindowLayout.Cell(shadingRow, new Toggle("PBR", "PBR") { FontSize = 12, Group = shading }, 64, 22);
        Route(ui.PBR, ToggleAction.PBR);
        sm.toggle_MatCap = ui.MatCap;
        sm.toggle_PBR = ui.PBR;

        BuildPicker(ui, shadingRow, pv, defaultMat, mg);
    }

    /// <summary>Height of the objects rows at the top of the view and the width their area and the history's may take, canvas units.</summary>
    const float TopRowsHeight = 96, TopAreaWidth = 660;

    /// <summary>Distance of the history rows' lower edge from the top areas' anchor, canvas units.</summary>
    const float HistoryBottom = TopRowsHeight + 4 + 56;

    /// <summary>The objects and history areas at the top of the view (moved below the view gizmo in portrait windows).</summary>
    internal static FitBox? ObjectsArea, HistoryArea;

    /// <summary>The areas of the panels that open over the right of the view below the history rows (the gizmo
    /// column's and the outliner's): their upper edge moves with the top areas.</summary>
    internal static FitBox? GizmoPanelArea, OutlinerArea, TopologyArea, FalloffArea, LayerArea;

    /// <summary>The settings panel's area (panel 7), in the right-hand panels' place.</summary>
    static FitBox? SettingsArea => Shell?.SettingsArea;

    /// <summary>Anchors the objects and history areas at the top, or below the view gizmo's fifth in portrait, and the
    /// right-hand panel areas' upper edges with them.</summary>
    static void PlaceTopAreas(bool portrait)
    {
        float y = portrait ? 0.78f : 1f;
        foreach (var area in new UIElement?[] { ObjectsArea, HistoryArea })
        {
            if (area == null) continue;
            var (min, max) = (area.OffsetMin, area.OffsetMax);
            area.AnchorMin = new Vector2(area.AnchorMin.X, y);
            area.AnchorMax = new Vector2(area.AnchorMax.X, y);
            area.OffsetMin = min;
            area.OffsetMax = max;
        }
        foreach (var area in new UIElement?[] { GizmoPanelArea, OutlinerArea, SettingsArea })
        {
            if (area == null) continue;
            var (min, max) = (area.OffsetMin, area.OffsetMax);
            area.AnchorMax = new Vector2(area.AnchorMax.X, y);
            area.OffsetMin = min;
            area.OffsetMax = max;
        }
    }

    static Toggle BuilderToggle(UIElement row, ToggleGroup group, string name, int shape, SelectionManager sm)
    {
        var toggle = WindowLayout.Cell(row, new Toggle("Builder" + name, name) { FontSize = 12, Group = group }, 86, 22);
        toggle.OnValueChanged += v => { if (v) sm.selectBuilderType(shape); };
        return toggle;
    }

    /// <summary>An inactive template: a root named <paramref name="name"/> with one mesh child of the same name.</summary>
    static SceneObject Template(string name, Mesh mesh, Material material)
    {
        var root = new SceneObject(name);
        var child = new SceneObject(name);
        child.AddComponent<MeshFilter>().SharedMesh = mesh;
        child.AddComponent<MeshRenderer>().SharedMaterial = material;
        child.Transform.SetParent(root.Transform, false);
        root.SetActive(false);
        return root;
    }

    /// <summary>A 64-pixel matcap: a lit sphere of <paramref name="tint"/>, brighter towards the upper left.</summary>
    static Texture2D MatcapImage(Color tint)
    {
        const int n = 64;
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
                float z = MathF.Sqrt(MathF.Max(0, 1 - u * u - v * v));
                float light = Mathx.Clamp01(0.25f + 0.75f * (-0.4f * u + 0.5f * v + 0.75f * z));
                px[y * n + x] = new Color(tint.R * light, tint.G * light, tint.B * light, 1f);
            }
        var tex = new Texture2D(n, n) { Name = "MatCap" };
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Sculpt section: the seven alpha images, the sculpt engine's settings (jobs on, normal distance shape, default
    /// stamp, Move distance rule), the preset table's controls and the falloff-curve editor's panel. Runs after the
    /// shell, which creates CurveGraph (with its seven built-in curves), the SculptEngine and the preset component. The
    /// order of those start steps matters: CurveGraph starts before MainGui, whose first brush selection (Draw) must
    /// come last, so the falloff table, the engine's curve and the panel all hold Draw's curve.
    /// </summary>
    static void BuildSculpt()
    {
        var alphas = BrushAssets.AlphaImages();
        var engine = SceneObject.FindObjectOfType<SculptEngine>();
        if (engine != null)
        {
            engine.useJobs = true;
            engine.bshape = SculptEngine.BrushShape.Normal;
            engine.BrushHolder = "Draw";
            engine.AlphaBrushPublic = alphas[0];
        }
        if (SceneObject.FindObjectOfType<MainGui>() is { } mg)
        {
            mg.alphaimages.InsertRange(0, alphas);
            if (mg.brushes != null)
            {
                mg.brushes.mg = mg;
                mg.brushes.MainBrushRadius = Shell?.Radius;
                mg.brushes.MainBrushStrength = Shell?.Strength;
            }
        }
        BuildFalloff();
        BuildText3D();
    }
}
