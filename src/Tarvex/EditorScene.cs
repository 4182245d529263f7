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
    }

    /// <summary>The shell's widgets of the last build (tests and benchmarks read them).</summary>
    public static ShellUI? Shell { get; private set; }

    /// <summary>
    /// Controllers and their controls. Start steps run in creation order, which is this order:
    /// 1 AppMessages, 2 UIPanelManager (opens panel 2), 3 SelectionManager (staticcam = publiccam), 4 DeleteObject
    /// ("undolimit" budget), 4a CurveGraph (curve space, curve 0, the list rows; the main camera), 5 MainGui (first-run
    /// "username" = "Carvell", retopoWeight 0.4, autoremesh true, brush 2: the preset hands Draw's curve to CurveGraph,
    /// which must therefore have started, and resamples the falloff table), 6 PaintVerts (pull = 1, autoremesh false, retopoWeightDetails 5), 7 StartUp (retopoWeight 1.0, radius and pull
    /// from the sliders, retopoWeightDetails from the detail slider), 8 SculptEngine (BrushRadius and BrushStrength =
    /// the sliders' radius and strength), 9 persisted controls: user name (finds "Carvell"), toggles, dropdown,
    /// sliders, vertex cap, then the settings switches (the Remesh switch's restored state is the final autoremesh),
    /// 10 developer panel, 11 orientation, then the history section (12 history keys).
    /// </summary>
    static void BuildShell()
    {
        var ui = Shell = ShellUI.Build();

        var messages = new SceneObject("AppMessages").AddComponent<AppMessages>();
        messages.scrollContent = ui.ConsoleContent;
        messages.myText = ui.ConsoleRow;
        messages.radial = ui.Spinner;
        messages.toast = ui.Toast;
        messages.myToast = ui.ToastText;
        messages.progress = ui.Progress;
        messages.valuePercentage = ui.ProgressText;
        messages.Awake();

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

        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        pv.mainlightpublic = SceneObject.Find("Directional Light")?.GetComponent<Light>();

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
        Route(ui.Dodu, ToggleAction.DynaMesh);

        var sculptEngine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        sculptEngine.useJobs = true;
        sculptEngine.modelinfo = ui.ModelInfo;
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
        orientation.Awake();
    }

    /// <summary>The history section's widgets of the last build (tests read them).</summary>
    public static HistoryUI? History { get; private set; }

    /// <summary>Widgets of the history section.</summary>
    public sealed class HistoryUI
    {
        public Button Undo = null!, Redo = null!, NewScene = null!, Decimate = null!, Clone = null!;
        public Button Delete = null!, DeleteConfirm = null!, DeleteCancel = null!;
        public Button BinDelete = null!, BinModels = null!, BinRestore = null!;
        public Label UndoCount = null!, RedoCount = null!, UndoTexCount = null!, RedoTexCount = null!;
        public Panel DeletePrompt = null!;
        public Label DeleteName = null!;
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
        var canvas = new Canvas("History Canvas") { ReferenceResolution = new Vector2(1920, 1080), SortOrder = 4 };
        Button Add(string name, string text, float x, float y, float w = 110)
        {
            var b = canvas.Add(new Button(name, text));
            b.PlaceTopLeft(x, y, w, 32);
            return b;
        }
        Label Count(string name, float x)
        {
            var l = canvas.Add(new Label(name, "0") { Alignment = TextAnchor.MiddleCenter });
            l.PlaceTopLeft(x, 186, 40, 22);
            return l;
        }
        ui.Undo = Add("Undo", "Undo", 640, 150);
        ui.Redo = Add("Redo", "Redo", 760, 150);
        ui.NewScene = Add("NewScene", "New Scene", 880, 150);
        ui.Decimate = Add("Decimate", "Decimate", 1000, 150);
        ui.Clone = Add("Clone", "Clone", 1120, 150);
        ui.Delete = Add("Delete", "Delete", 1240, 150);
        ui.BinDelete = Add("BinDelete", "To Bin", 1240, 190);
        ui.BinModels = Add("BinModels", "Bin Models", 1120, 190);
        ui.BinRestore = Add("BinRestore", "Restore", 1000, 190);
        ui.UndoCount = Count("Undocounter", 640);
        ui.UndoTexCount = Count("UndocounterTex", 690);
        ui.RedoCount = Count("Redocounter", 760);
        ui.RedoTexCount = Count("RedocounterTex", 810);
        if (SelectionManager.Instance is { } sm)
        {
            sm.Undocounter = ui.UndoCount;
            sm.Redocounter = ui.RedoCount;
            sm.UndocounterTex = ui.UndoTexCount;
            sm.RedocounterTex = ui.RedoTexCount;
        }

        ui.DeletePrompt = canvas.Add(new Panel("DeleteCheck") { Open = false });
        ui.DeletePrompt.PlaceTopLeft(760, 420, 400, 160);
        ui.DeleteName = ui.DeletePrompt.Add(new Label("DeleteName", "") { Alignment = TextAnchor.MiddleCenter });
        ui.DeleteName.PlaceTopLeft(20, 20, 360, 40);
        ui.DeleteConfirm = ui.DeletePrompt.Add(new Button("DeleteConfirm", "Delete"));
        ui.DeleteConfirm.PlaceTopLeft(40, 100, 140, 36);
        ui.DeleteCancel = ui.DeletePrompt.Add(new Button("DeleteCancel", "Cancel"));
        ui.DeleteCancel.PlaceTopLeft(220, 100, 140, 36);
        history.nameobject = ui.DeleteName;
        if (MainGui.Instance != null) MainGui.Instance.DeleteCheckobject = ui.DeletePrompt;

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

        ui.Gizmo = new SceneObject("ViewGizmo").AddComponent<ViewGizmo>();

        var canvas = new Canvas("Camera Canvas") { ReferenceResolution = new Vector2(1920, 1080), SortOrder = 5 };
        canvas.Add(new ViewGizmoView(ui.Gizmo)).Stretch();
        ui.LockRotation = canvas.Add(new Toggle("LockRotation", "Lock rotation"));
        PlaceBottomRight(ui.LockRotation, 20, 166, 200, 28);
        Route(ui.LockRotation, ToggleAction.LockRot);
        ui.Frame = canvas.Add(new Button("FrameObject", "Frame"));
        PlaceBottomRight(ui.Frame, 20, 126, 200, 32);
        ui.Frame.OnClick += () => orbit.ResetCameratoTarget();
        ui.PanArea = canvas.Add(new TouchCamera("PanArea") { pan = true, Color = new Color(1, 1, 1, 0.12f), CornerRadius = 8 });
        PlaceBottomRight(ui.PanArea, 124, 20, 96, 96);
        ui.PanArea.Add(new Label("PanLabel", "Pan") { Alignment = TextAnchor.MiddleCenter }).Stretch();
        ui.ZoomArea = canvas.Add(new TouchCamera("ZoomArea") { zoom = true, Color = new Color(1, 1, 1, 0.12f), CornerRadius = 8 });
        PlaceBottomRight(ui.ZoomArea, 20, 20, 96, 96);
        ui.ZoomArea.Add(new Label("ZoomLabel", "Zoom") { Alignment = TextAnchor.MiddleCenter }).Stretch();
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
        public PrimitivePicker Picker = null!;
        public PreparePaint Modes = null!;
        public Button Sculpt = null!, Edit = null!, Texture = null!, Object = null!;
        public Toggle Builder = null!, BuilderCube = null!, BuilderPlane = null!, BuilderTube = null!, BuilderCylinder = null!;
        public Toggle MatCap = null!, PBR = null!;
        public List<Button> PrimitiveButtons = new();
    }

    /// <summary>Vertices across the start-up sphere (256 segments by 156 rings: 40,349 vertices).</summary>
    public const int BaseModelSegments = 256, BaseModelRings = 156;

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
        var wire = new Material(Shader.Find("Tarvex/Wireframe")!, "Wireframe");
        wire.SetColor("_WireColor", new Color(0, 0, 0, 0.35f));
        wire.SetFloat("_Enabled", 0f);
        var mask = new Material(Shader.Find("Tarvex/Mask")!, "DrawMaskMat");

        ui.BaseModel = Template("Sphere", Primitives.Sphere(0.9f, BaseModelSegments, BaseModelRings), defaultMat);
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

        var mg = MainGui.Instance!;
        mg.matCapimages.Add(MatcapImage(new Color(0.85f, 0.80f, 0.74f, 1f)));
        mg.matCapimages.Add(MatcapImage(new Color(0.55f, 0.70f, 0.90f, 1f)));
        mg.matCapimages.Add(MatcapImage(new Color(0.90f, 0.45f, 0.35f, 1f)));

        new SceneObject("SimpleObjectDemo").AddComponent<SimpleObjectDemo>();

        var canvas = new Canvas("Objects Canvas") { ReferenceResolution = new Vector2(1920, 1080), SortOrder = 4 };
        ui.Modes = new SceneObject("PreparePaint").AddComponent<PreparePaint>();
        ui.Modes.bumpMapMaterial = new Material(lit, "BumpMap");
        float x = -330;
        foreach (var (name, action) in new (string, Action)[]
                 { ("Sculpt", ui.Modes.ApplySculpt), ("Edit", ui.Modes.ApplyEditMode), ("Texture", ui.Modes.ApplyTexture), ("Object", ui.Modes.ApplyObject) })
        {
            var b = canvas.Add(new Button("Mode" + name, name));
            PlaceTop(b, x, 16, 150, 36);
            b.OnClick += action;
            x += 160;
            switch (name) { case "Sculpt": ui.Sculpt = b; break; case "Edit": ui.Edit = b; break; case "Texture": ui.Texture = b; break; default: ui.Object = b; break; }
        }

        ui.Builder = canvas.Add(new Toggle("Builder", "Builder"));
        PlaceTop(ui.Builder, -330, 60, 140, 28);
        ui.Builder.OnValueChanged += sm.toggle_Builder;
        var group = new ToggleGroup { AllowSwitchOff = true };
        ui.BuilderCube = BuilderToggle(canvas, group, "Cube", 1, -180, sm);
        ui.BuilderPlane = BuilderToggle(canvas, group, "Plane", 2, -60, sm);
        ui.BuilderTube = BuilderToggle(canvas, group, "Tube", 3, 60, sm);
        ui.BuilderCylinder = BuilderToggle(canvas, group, "Cylinder", 4, 180, sm);
        sm.buildercubetoggle = ui.BuilderCube;
        sm.builderplanetoggle = ui.BuilderPlane;
        sm.buildertubetoggle = ui.BuilderTube;
        sm.buildercylindertoggle = ui.BuilderCylinder;

        ui.MatCap = canvas.Add(new Toggle("MatCap", "MatCap"));
        PlaceTop(ui.MatCap, -330, 96, 140, 28);
        Route(ui.MatCap, ToggleAction.MatCap);
        ui.PBR = canvas.Add(new Toggle("PBR", "PBR"));
        PlaceTop(ui.PBR, -180, 96, 140, 28);
        Route(ui.PBR, ToggleAction.PBR);
        sm.toggle_MatCap = ui.MatCap;
        sm.toggle_PBR = ui.PBR;

        ui.Picker = new SceneObject("PrimitivePicker").AddComponent<PrimitivePicker>();
        var t = ui.Picker.templates;
        for (int i = 0; i <= PrimitivePicker.FirstPolyMeshIndex; i++) t.Add(null);
        t[0] = Template("Ball", Primitives.Sphere(0.5f, 64, 40), defaultMat);
        t[1] = pv.referenceBoxmodel;
        t[2] = Template("Plane", Primitives.Plane(1f, 16), defaultMat);
        t[PrimitivePicker.FirstPolyMeshIndex] = Template("PolyCube", Primitives.Cube(1f), defaultMat);
        float px = -40;
        for (int i = 0; i < t.Count; i++)
        {
            if (t[i] == null) continue;
            int index = i;
            var b = canvas.Add(new Button("Primitive" + i, t[i]!.Name));
            PlaceTop(b, px, 96, 110, 28);
            b.OnClick += () => ui.Picker.Choose(index);
            ui.PrimitiveButtons.Add(b);
            px += 118;
        }
    }

    static Toggle BuilderToggle(Canvas canvas, ToggleGroup group, string name, int shape, float x, SelectionManager sm)
    {
        var toggle = canvas.Add(new Toggle("Builder" + name, name) { Group = group });
        PlaceTop(toggle, x, 60, 110, 28);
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

    /// <summary>Fixed size, placed by its top-centre at (x, top) from the parent's top centre, canvas units.</summary>
    static void PlaceTop(UIElement e, float x, float top, float width, float height)
    {
        e.AnchorMin = e.AnchorMax = new Vector2(0.5f, 1);
        e.Pivot = new Vector2(0, 1);
        e.AnchoredPosition = new Vector2(x, -top);
        e.SizeDelta = new Vector2(width, height);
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
    }
}
