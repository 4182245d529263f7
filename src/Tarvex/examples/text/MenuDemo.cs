/*
 * Runs a paged menu of 3D text lines that react to the pointer. BuildScene makes one inactive line
 * template and a controller per page, under a MenuLogic whose Start shows page 0. Each controller
 * copies the template for its strings, and once a text reports its build finished, the line's
 * handler fits the collider and particles to it. Hovering passes the line's ID to the controller,
 * which restyles its lines; a press plays the effects, waits and has MenuLogic switch pages.
 * Handlers find both by searching up the hierarchy, so the nesting of line, page and menu must
 * stay.
 */
using System.Collections;
using System.Numerics;
using Tarvex;
using Tarvex.Engine;

namespace Quorvel.Lettra.Demo;

/// <summary>One page of a 3D-text menu: a line per string, the selected line grown, spread and recoloured.</summary>
public class MenuController : Behaviour
{
    public int MenuID;
    public string[]? MenuContent;
    public float LineOffset = -2f;
    public bool ActiveEntry_ChangeFontSize = true;
    public float FontsizeDeactivated = 1f, FontsizeActivated = 2f;
    public bool ActiveEntry_ChangeGlyphSpacing = true;
    public float GlyphSpacingDeactivated = 0f, GlyphSpacingActivated = 1f;
    public bool ActiveEntry_ChangeMaterial = true;
    public Material? FaceMaterialDeactivated, SideMaterialDeactivated, BevelMaterialDeactivated;
    public Material? FaceMaterialActivated, SideMaterialActivated, BevelMaterialActivated;
    public SceneObject? MenuItemTemplate;
    public int SelectedMenuItem = -1;
    public List<SceneObject> MenuEntries = new();

    /// <summary>How many times <see cref="UpdateMenu"/> has run.</summary>
    public int UpdateCount { get; private set; }

    public override void Start() => CreateMenu();

    /// <summary>
    /// Appends to MenuEntries without clearing it, so it is meant to run once per page, from Start;
    /// a second call would add a second set of lines.
    /// </summary>
    public void CreateMenu()
    {
        if (MenuContent == null || MenuItemTemplate == null) return;
        for (int i = 0; i < MenuContent.Length; i++)
        {
            var line = SceneObject.Instantiate(MenuItemTemplate, Transform);
            line.Name = MenuItemTemplate.Name + " " + i;
            line.SetActive(true);
            MenuEntries.Add(line);
            // With an offset of -2 the lines sit at Y 0, -2 and -4 below the page's origin.
            line.Transform.LocalPosition = new Vector3(0, LineOffset * i, 0);
            var text = line.GetComponentInChildren<Tarvex.Lettra>();
            if (text?.MeshParameter != null) text.MeshParameter.Text = MenuContent[i];
            // The ID is the string's index; ChangeMenu later turns it into a page number by adding
            // 1.
            if (line.GetComponent<MenuLineHandler>() is { } handler) handler.ID = i;
            if (text == null) continue;
            // The text's event carries no sender: each line hands its own text on.
            text.TextRenderingFinished += () => MenuController_TextRenderingFinished(text, EventArgs.Empty);
            // The unselected look is set whatever the ActiveEntry switches say; a switch that is
            // off leaves its property at this value during later updates.
            text.LayoutParameter.GlyphSpacing = GlyphSpacingDeactivated;
            text.LayoutParameter.Size = FontsizeDeactivated;
            text.RenderParameter.Materials = [FaceMaterialDeactivated, SideMaterialDeactivated, BevelMaterialDeactivated];
        }
    }

    /// <summary>
    /// The text may sit on a child of the line, so the handler is looked up towards the root. A
    /// text destroyed before its event arrives is ignored.
    /// </summary>
    public void MenuController_TextRenderingFinished(object? sender, EventArgs e)
    {
        if (sender is not Tarvex.Lettra text || text.IsDestroyed) return;
        var handler = text.SceneObject.GetComponentInParent<MenuLineHandler>();
        if (handler == null) return;
        Log.Info("initialize items");
        handler.InitializeItem();
    }

    public void SetSelectedMenuItem(int id)
    {
        if (id == SelectedMenuItem) return;
        SelectedMenuItem = id;
        UpdateMenu();
    }

    /// <summary>Pointer left a line: clears the selection when there is one.</summary>
    public void ClearSelection()
    {
        if (SelectedMenuItem == -1) return;
        SelectedMenuItem = -1;
        UpdateMenu();
    }

    public void UpdateMenu()
    {
        UpdateCount++;
        Log.Info("Update Menu");
        if (ActiveEntry_ChangeFontSize) MenuHandlingChangeFontSize();
        if (ActiveEntry_ChangeGlyphSpacing) MenuHandlingChangeGlyphSpacing();
        if (ActiveEntry_ChangeMaterial) MenuHandlingChangeMaterial();
    }

    /// <summary>
    /// Yields the lines that can be restyled, passing over destroyed ones and those lacking a text
    /// or a handler. Selection is judged by the handler's ID, not by the position in MenuEntries;
    /// IDs from CreateMenu start at 0, so a SelectedMenuItem of -1 makes those lines come out
    /// unselected, which is how ClearSelection resets the page.
    /// </summary>
    IEnumerable<(Tarvex.Lettra Text, bool Selected)> Lines()
    {
        foreach (var line in MenuEntries)
        {
            if (line == null || line.IsDestroyed) continue;
            var text = line.GetComponentInChildren<Tarvex.Lettra>();
            var handler = line.GetComponent<MenuLineHandler>();
            if (text != null && handler != null) yield return (text, handler.ID == SelectedMenuItem);
        }
    }

    public void MenuHandlingChangeFontSize()
    {
        foreach (var (text, selected) in Lines()) text.LayoutParameter.Size = selected ? FontsizeActivated : FontsizeDeactivated;
    }

    public void MenuHandlingChangeGlyphSpacing()
    {
        foreach (var (text, selected) in Lines()) text.LayoutParameter.GlyphSpacing = selected ? GlyphSpacingActivated : GlyphSpacingDeactivated;
    }

    /// <summary>
    /// Swaps materials only when all six are set; with one missing, the lines keep what they have
    /// instead of showing a half-changed set. The array order face, side, bevel matches the one
    /// CreateMenu assigns.
    /// </summary>
    public void MenuHandlingChangeMaterial()
    {
        if (FaceMaterialActivated == null || SideMaterialActivated == null || BevelMaterialActivated == null
            || FaceMaterialDeactivated == null || SideMaterialDeactivated == null || BevelMaterialDeactivated == null) return;
        Material?[] on = [FaceMaterialActivated, SideMaterialActivated, BevelMaterialActivated];
        Material?[] off = [FaceMaterialDeactivated, SideMaterialDeactivated, BevelMaterialDeactivated];
        foreach (var (text, selected) in Lines()) text.RenderParameter.Materials = selected ? on : off;
    }

    /// <summary>Walks the lines; changes nothing.</summary>
    public void ActivateMenuItemate()
    {
        foreach (var line in MenuEntries) _ = line;
    }

    /// <summary>Invokes <paramref name="action"/> after one frame and the end of the next.</summary>
    public IEnumerator delayedAction(Action action)
    {
        yield return null;
        yield return new WaitForEndOfFrame();
        action();
    }
}

/// <summary>One menu line: fits its trigger collider and particles to the text, selects on hover, and on a press plays
/// the particles and the sound before switching the page.</summary>
public class MenuLineHandler : Behaviour, IColliderPointerSteps
{
    public int ID;
    public float FontSize;
    public float ParticleAnimationDuration = 1.5f;
    public float ParticleOffset = 0.3f;
    public SceneObject?[]? Particles;
    Coroutine? _changeMenu;

    /// <summary>A copied line points at its own particle objects, found by their place under the line.</summary>
    protected override void OnCloned(Component original)
    {
        if (Particles == null) return;
        var from = original.Transform;
        var copy = new SceneObject?[Particles.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            var p = Particles[i];
            // An object outside the original line has no counterpart in the copy, so the reference
            // is kept as it is.
            if (p == null || !p.Transform.IsChildOf(from)) { copy[i] = p; continue; }
            var path = new List<int>();
            // Records sibling indexes from the particle object up to the original line. An object
            // that is child 2 of the line's child 1 gives [2, 1]; IsChildOf has shown that the
            // walk will reach the line.
            for (var t = p.Transform; t != from; t = t.Parent!) path.Add(t.GetSiblingIndex());
            var at = Transform;
            // Reads the path backwards to go down from the copy: GetChild(1), then GetChild(2).
            // This needs the copy's children in the same order as the original's.
            for (int k = path.Count - 1; k >= 0; k--) at = at.GetChild(path[k]);
            copy[i] = at.SceneObject;
        }
        Particles = copy;
    }

    public override void Start()
    {
        if (SceneObject.GetComponentInChildren<Tarvex.Lettra>() is { } text) FontSize = text.LayoutParameter.Size;
    }

    /// <summary>
    /// Runs after each finished text build, so the collider and particles follow the text's new
    /// extent. Without renderers there is nothing to measure and the earlier fit stays.
    /// </summary>
    public void InitializeItem()
    {
        var renderers = SceneObject.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Length == 0) return;
        Log.Info("******* add box collider: " + SceneObject.Name);
        // Reuses the collider of an earlier build; adding one each time would pile them up on the
        // line.
        var box = SceneObject.GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        var bounds = GetBounds(renderers);
        var size = bounds.Size;
        box.Size = size;
        // The centre is a quarter of the height above the line's origin: a text 2 high gets a box
        // from -0.5 to 1.5. X stays 0 because the demo's text is centred on the origin.
        box.Center = new Vector3(0, 0.25f * size.Y, bounds.Center.Z);
        box.IsTrigger = true;
        if (Particles == null) return;
        var ext = bounds.Extents;
        // Extents are half the size, so a text 6 wide with an offset of 0.3 puts the particles at
        // 3.3 and -3.3.
        if (Particles.Length > 0 && Particles[0] is { } right) right.Transform.LocalPosition = new Vector3(ext.X + ParticleOffset, 0.25f * size.Y, bounds.Center.Z);
        if (Particles.Length > 1 && Particles[1] is { } left) left.Transform.LocalPosition = new Vector3(-ext.X - ParticleOffset, 0.25f * size.Y, bounds.Center.Z);
    }

    public Bounds GetBounds(MeshRenderer[] renderers)
    {
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        bool first = true;
        foreach (var r in renderers)
        {
            if (r == null || !r.Enabled) continue;
            // Starts from the first enabled renderer, not from the zero box, which would pull the
            // origin into the result: glyphs from 4 to 6 would measure 0 to 6. With no enabled
            // renderer the zero box is returned.
            if (first) { bounds = r.Bounds; first = false; }
            else bounds.Encapsulate(r.Bounds);
        }
        Log.Info("BoundsSize(" + ID + "): " + bounds.Size);
        Log.Info("BoundsCenter(" + ID + "): " + bounds.Center);
        return bounds;
    }

    MenuController? Controller => SceneObject.GetComponentInParent<MenuController>();

    public void OnColliderPointerEnter() => Controller?.SetSelectedMenuItem(ID);
    public void OnColliderPointerExit() => Controller?.ClearSelection();

    public void OnColliderPointerPress()
    {
        // A second press during the wait cancels the pending switch and starts over, so the page
        // changes once, a full ParticleAnimationDuration after the last press.
        if (_changeMenu != null) StopCoroutine(_changeMenu);
        _changeMenu = StartCoroutine(ChangeMenu());
    }

    public IEnumerator ChangeMenu()
    {
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleSystem>()) p.Play();
        SceneObject.GetComponentInParent<MenuLogic>()?.PlaySelectionSound();
        yield return new WaitForSeconds(ParticleAnimationDuration);
        _changeMenu = null;
        var page = Controller;
        SceneObject.GetComponentInParent<MenuLogic>()?.ControlVisibility(page?.MenuID ?? 0, ID + 1);
    }
}

/// <summary>Selects its line on a press as on an enter.</summary>
public class MenuBehaviour : Behaviour, IColliderPointerSteps
{
    MenuLineHandler? Line => SceneObject.GetComponentInParent<MenuLineHandler>();
    MenuController? Controller => SceneObject.GetComponentInParent<MenuController>();

    public void OnColliderPointerEnter() { if (Line is { } l) Controller?.SetSelectedMenuItem(l.ID); }
    public void OnColliderPointerExit() => Controller?.ClearSelection();
    public void OnColliderPointerPress() { if (Line is { } l) Controller?.SetSelectedMenuItem(l.ID); }
}

/// <summary>The menu set-up: its pages (0 the main page) and the selection sound played through its audio source.</summary>
public class MenuLogic : Behaviour
{
    /// <summary>
    /// A page's index is its number and must equal the MenuID of its controller.
    /// </summary>
    public SceneObject?[]? Menus;
    public AudioClip? SelectionSound;

    public override void Start() => ControlVisibility(0, 0);

    /// <summary>Hides every page, then shows page <paramref name="IDItem"/> from the main page and the main page from any
    /// other; a main-page line without a page shows the main page again and says so.</summary>
    public void ControlVisibility(int IDMenu, int IDItem)
    {
        if (Menus == null) return;
        // Hiding all pages first means the caller needn't know which one was open.
        foreach (var page in Menus) page?.SetActive(false);
        int show = IDMenu == 0 ? IDItem : 0;
        // The cast turns a negative index into a very large one, so one comparison catches both
        // ends of the range.
        if ((uint)show >= (uint)Menus.Length || Menus[show] == null)
        {
            Log.Warning($"menu: no page {show} for line {IDItem - 1} of page {IDMenu}; showing the main page");
            show = 0;
        }
        Menus.ElementAtOrDefault(show)?.SetActive(true);
    }

    public void HandleMenus(int IDMenu, int IDItem) => ControlVisibility(IDMenu, IDItem);

    public void PlaySelectionSound()
    {
        var source = SceneObject.GetComponent<AudioSource>();
        if (source == null) return;
        source.Clip = SelectionSound;
        source.Play();
    }

    static void Sparks(ParticleSystem p)
    {
        p.BurstCount = 40;
        p.Size = 0.25f;
        p.Speed = 3f;
        p.Lifetime = 1.2f;
    }

    /// <summary>A short falling chirp made in code.</summary>
    public static AudioClip MakeSelectionSound(int rate = 22050)
    {
        int n = rate / 4;
        double phase = 0;
        return AudioClip.Create("select", n, 1, rate, (i, _) =>
        {
            double t = i / (double)n;
            // The pitch falls from 1200 to 600 Hz. Adding up the phase keeps the wave unbroken
            // while the pitch changes, but it relies on the samples being asked for once each and
            // in order.
            phase += 2 * Math.PI * (1200 - 600 * t) / rate;
            return (float)(0.4 * (1 - t) * Math.Sin(phase));
        });
    }

    /// <summary>Scene "demo-text-menu": a main page whose two lines open pages 1 and 2, each line leading back.</summary>
    public static void BuildScene()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = DemoScenes.Background;
        cam.Transform.Position = new Vector3(0, -1.5f, -18f);
        cam.Transform.LookAt(new Vector3(0, -1.5f, 0));
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(30, -25, 0);

        Material Mat(string name, float r, float g, float b) => new(Shader.Find("Tarvex/Lit")!, name) { Color = new Color(r, g, b, 1) };
        var faceOff = Mat("Face", 0.8f, 0.8f, 0.85f);
        var sideOff = Mat("Side", 0.35f, 0.38f, 0.45f);
        var bevelOff = Mat("Bevel", 0.55f, 0.58f, 0.65f);
        var faceOn = Mat("Face Selected", 1f, 0.75f, 0.25f);
        var sideOn = Mat("Side Selected", 0.7f, 0.3f, 0.1f);
        var bevelOn = Mat("Bevel Selected", 0.95f, 0.5f, 0.2f);

        var template = new SceneObject("Menu Line");
        // The text sits on a child of its own: its builds replace the glyph objects under it, not the particles.
        var textObject = new SceneObject("Text");
        textObject.Transform.SetParent(template.Transform, false);
        var text = textObject.AddComponent<Tarvex.Lettra>();
        text.MeshParameter.Depth = 0.25f;
        text.MeshParameter.Bevel = 0.02f;
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        // centred on the line's origin, where its collider and particles are placed about
        text.LayoutParameter.Major = Align.Center;
        var handler = template.AddComponent<MenuLineHandler>();
        var right = new SceneObject("Particles Right");
        right.Transform.SetParent(template.Transform, false);
        Sparks(right.AddComponent<ParticleSystem>());
        var left = new SceneObject("Particles Left");
        left.Transform.SetParent(template.Transform, false);
        Sparks(left.AddComponent<ParticleSystem>());
        // InitializeItem places by position in this array, so right must come first.
        handler.Particles = [right, left];
        // Only a pattern for CreateMenu: it stays hidden while its copies are switched on.
        template.SetActive(false);

        var logicObject = new SceneObject("Menu");
        logicObject.AddComponent<AudioSource>();
        var logic = logicObject.AddComponent<MenuLogic>();
        logic.SelectionSound = MakeSelectionSound();
        // The order ties lines to pages: line p of the first entry opens page p + 1, so adding a
        // main-page line needs a further array here.
        string[][] pages = [["Page One", "Page Two"], ["One: Back"], ["Two: Back", "Back Too"]];
        var pageObjects = new SceneObject?[pages.Length];
        for (int p = 0; p < pages.Length; p++)
        {
            var page = new SceneObject("Page " + p);
            page.Transform.SetParent(logicObject.Transform, false);
            var c = page.AddComponent<MenuController>();
            c.MenuID = p;
            c.MenuContent = pages[p];
            c.MenuItemTemplate = template;
            c.FaceMaterialDeactivated = faceOff; c.SideMaterialDeactivated = sideOff; c.BevelMaterialDeactivated = bevelOff;
            c.FontsizeActivated = 1.6f;
            c.GlyphSpacingActivated = 0.3f;
            c.FaceMaterialActivated = faceOn; c.SideMaterialActivated = sideOn; c.BevelMaterialActivated = bevelOn;
            pageObjects[p] = page;
        }
        // Must be set before MenuLogic.Start runs, which does nothing while Menus is null.
        logic.Menus = pageObjects;
    }
}
