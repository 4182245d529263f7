/*
 * Builds the panel that lists matcap, alpha, stencil and texture pictures, and the autosave
 * controls of the Scenes panel. BuildLibraries stacks six sections through its local function
 * Section, which gives a new Generator its scroll area, a hidden tile template and the one delete
 * question that the sections share. No list is filled while building: a click on the opener
 * switches the panel and, if it is then open, RefreshAll fills the lists. BuildAutosave hands its
 * dropdown and countdown box to the SaveConfirm object of the scenes widgets, so Scenes must be
 * set before it runs.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The picture libraries (panel 25): matcaps, sculpt alphas, paint stencils, and the texture lists of painting, of the
// sphere brush and of the fill, each with its preview, tiles and add tile; the "Delete mode" switch and the delete
// question. Opened by "Libraries…" beside the primitives button.
public static partial class EditorScene
{
    /// <summary>
    /// This is the panel's slot in UIPanelManager's list; the opener passes the same number to
    /// ChangePanel, so the two have to agree.
    /// </summary>
    public const int LibrariesPanelIndex = 25;

    /// <summary>The library widgets of the last build (tests read them).</summary>
    public static LibrariesUI? Libraries { get; private set; }

    /// <summary>
    /// The fields start as null despite their types and are filled in the course of BuildLibraries.
    /// Libraries is assigned before that, so code that reads it during the build can still meet
    /// null widgets.
    /// </summary>
    public sealed class LibrariesUI
    {
        public Button OpenPanel = null!, Close = null!, DeleteYes = null!, DeleteNo = null!;
        public Panel Panel = null!, DeletePrompt = null!;
        public Toggle DeleteMode = null!;
        public Generator MatCaps = null!, Alphas = null!, Stencils = null!, Textures = null!, SphereTextures = null!, FillTextures = null!;
        public MatCapTextureDisplay MatCapDisplay = null!;
        public RawImage MatCapPreview = null!;
    }

    static void BuildLibraries()
    {
        var mg = MainGui.Instance;
        var ui = Libraries = new LibrariesUI();
        if (mg != null)
        {
            // The pictures are made only when MainGui has none yet, so a second build keeps the
            // textures that tiles may already show.
            mg.addnewtexture ??= LibraryPicture("add", true);
            mg.none_null_texture ??= LibraryPicture("none", false);
        }
        var canvas = WindowLayout.NewCanvas("Libraries Canvas", 8);
        // The opener sits in the shading row, under the dialogs.
        var openerCanvas = WindowLayout.NewCanvas("Libraries Opener Canvas", 3);
        // The offsets span 276 to 386 and -88 to -62, a region of 110 by 26 units, which the
        // opener of 110 by 24 fits into.
        var opener = WindowLayout.Region(openerCanvas, "LibrariesControls", new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(WindowLayout.ViewLeft + 276, -88), new Vector2(WindowLayout.ViewLeft + 386, -62));
        ui.OpenPanel = WindowLayout.Hold(opener, new Button("LibrariesOpen", "Libraries…") { FontSize = 12 }, new Vector2(0, 1));
        ui.OpenPanel.SizeDelta = new Vector2(110, 24);

        var area = WindowLayout.Region(canvas, "LibrariesArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -HistoryBottom - WindowLayout.Margin));
        var p = ui.Panel = WindowLayout.Hold(area, new Panel("LibrariesPanel") { Open = false }, new Vector2(0, 1));
        p.SizeDelta = new Vector2(660, 590);
        p.Add(new Label("LibrariesTitle", "Picture libraries") { Bold = true }).PlaceTopLeft(16, 8, 300, 24);
        ui.DeleteMode = p.Add(new Toggle("LibrariesDeleteMode", "Delete mode") { FontSize = 12 });
        ui.DeleteMode.PlaceTopLeft(360, 10, 150, 22);
        Route(ui.DeleteMode, ToggleAction.DeleteTexData);
        ui.Close = p.Add(new Button("LibrariesClose", "Close"));
        ui.Close.PlaceTopLeft(560, 6, 84, 28);
        // With a panel manager, closing means switching to panel 1, so the manager keeps track of
        // what is open; without one the panel is shut directly.
        ui.Close.OnClick += () => { if (UIPanelManager.Instance is { } pm) pm.ChangePanel(1); else p.Open = false; };

        // The question has Open set from the start, and it is shown and hidden through its active
        // state instead, which is switched off once the sections are built.
        var prompt = ui.DeletePrompt = p.Add(new Panel("LibraryDeletePrompt") { Open = true });
        var promptText = prompt.Add(new Label("LibraryDeleteText", "") { FontSize = 12, Wrap = true });
        promptText.PlaceTopLeft(16, 12, 328, 40);
        ui.DeleteYes = prompt.Add(new Button("LibraryDeleteYes", "Delete"));
        ui.DeleteYes.PlaceTopLeft(130, 62, 100, 30);
        ui.DeleteNo = prompt.Add(new Button("LibraryDeleteNo", "Cancel"));
        ui.DeleteNo.PlaceTopLeft(244, 62, 100, 30);

        // Top edge of the next section, shared with Section, which moves it down by 90. The six
        // sections start at 40, 130, 220, 310, 400 and 490; the last tile strip ends at 490 + 18 +
        // 62 = 570, inside the panel's height of 590. A seventh section would need a taller panel.
        float y = 40;
        Generator Section(string name, string caption, bool withPreview)
        {
            p.Add(new Label(name + "Label", caption) { FontSize = 11 }).PlaceTopLeft(16, y, 400, 16);
            var g = new SceneObject(name).AddComponent<Generator>();
            // Without a MainGui this stays null, and the section's widgets are built all the same.
            g.mg = mg;
            g.pv = PaintVerts.Instance;
            if (withPreview)
            {
                g.preview = p.Add(new RawImage(name + "Preview") { RaycastTarget = false });
                g.preview.PlaceTopLeft(16, y + 18, 60, 60);
            }
            var scroll = p.Add(new ScrollView(name + "Tiles"));
            scroll.PlaceTopLeft(84, y + 18, 560, 62);
            // One fixed row makes the tiles run sideways: a tile of 54 with a padding of 2 above
            // and below needs 58 of the strip's 62 units.
            scroll.Content.Layout = new GridLayoutGroup { CellSize = new Vector2(54, 54), Spacing = new Vector2(4, 4), Padding = new UIPadding(2), Constraint = GridConstraint.FixedRowCount, ConstraintCount = 1 };
            scroll.Horizontal = true;
            scroll.Vertical = false;
            scroll.Content.FitHeight = FitMode.Unconstrained;
            // The content takes its width from its tiles, which gives the horizontal scroll its
            // range, while the height is left alone.
            scroll.Content.FitWidth = FitMode.PreferredSize;
            scroll.Content.AnchorMax = new Vector2(0, 1);
            var tile = p.Add(new Button(name + "Tile", "") { IgnoreLayout = true });
            tile.Add(new RawImage("TileImage") { RaycastTarget = false }).Stretch(3, 3, 3, 3);
            // The template itself stays inactive, so it never shows as a tile of its own.
            tile.SetActive(false);
            g.scrollContent = scroll.Content;
            g.Itemtemplate = tile;
            // The sections get the same question and the same label, so only one deletion can be
            // asked about on screen at a time.
            g.deletePrompt = prompt;
            g.deletePromptLabel = promptText;
            y += 90;
            return g;
        }
        ui.MatCaps = Section("MatCapLibrary", "Matcaps: a tile shades the selected objects", true);
        // The preview is not null here because the section was made with withPreview set to true.
        ui.MatCapPreview = ui.MatCaps.preview!;
        ui.MatCapDisplay = ui.MatCaps.SceneObject.AddComponent<MatCapTextureDisplay>();
        ui.MatCapDisplay.matCapTexture = ui.MatCapPreview;
        ui.MatCapDisplay.nullTexture = mg?.none_null_texture;
        ui.Alphas = Section("AlphaLibrary", "Sculpt alphas (grey; saved in \"Alphas\")", true);
        ui.Stencils = Section("StencilLibrary", "Paint stencils (saved in \"Decals\")", true);
        ui.Textures = Section("TextureLibraryAll", "Paint textures", true);
        ui.SphereTextures = Section("SphereTextureLibrary", "Sphere brush texture", false);
        if (SceneObject.FindObjectsOfType<TivPaintSphere>().FirstOrDefault() is { } sphere)
            ui.SphereTextures.ExtraObjects = [ui.SphereTextures.SceneObject, sphere.SceneObject];
        ui.FillTextures = Section("FillTextureLibrary", "Fill texture", false);
        // The question lies over the tiles, so its buttons come last in the panel.
        prompt.SetSiblingIndex(p.Children.Count - 1);
        prompt.PlaceTopLeft(150, 200, 360, 104);
        prompt.SetActive(false);
        // The Yes button belongs to no single section, so it looks for those with a pending
        // deletion and confirms only there. The three texture lists are not part of this loop.
        ui.DeleteYes.OnClick += () => { foreach (var g in new[] { ui.MatCaps, ui.Alphas, ui.Stencils }) if (g.DeletePending) g.ConfirmDelete(); };
        // Cancel goes to the three sections without asking whether a deletion is pending.
        ui.DeleteNo.OnClick += () => { foreach (var g in new[] { ui.MatCaps, ui.Alphas, ui.Stencils }) g.CancelDelete(); };

        // Each list has its own refresh method for its kind of picture, so a new section needs a
        // line here or it stays empty when the panel opens.
        void RefreshAll()
        {
            ui.MatCaps.RefreshMatCapTextureList();
            ui.Alphas.RefreshAlphaTextureList();
            ui.Stencils.RefreshPaintAlphaStencilTextureList();
            ui.Textures.RefreshTextureList();
            ui.SphereTextures.RefreshTextureSimpleList();
            ui.FillTextures.RefreshTextureSimpleFillList();
        }
        // Open is read after the switch, so the lists are rebuilt when the click opened the panel
        // and left alone when it closed it.
        ui.OpenPanel.OnClick += () =>
        {
            if (UIPanelManager.Instance is { } pm) pm.ChangePanel(LibrariesPanelIndex);
            else p.Open = !p.Open;
            if (p.Open) RefreshAll();
        };
        // The list is padded with null until slot 25 exists: a list of 22 entries gets 4 more and
        // ends with 26. Without the padding the assignment would fail on a shorter list.
        if (UIPanelManager.Instance is { } panels)
        {
            while (panels.panels.Count <= LibrariesPanelIndex) panels.panels.Add(null);
            panels.panels[LibrariesPanelIndex] = p;
        }
    }

    /// <summary>The add tile's plus or the "none" tile's cross on a dark square.</summary>
    static Texture2D LibraryPicture(string name, bool plus)
    {
        const int n = 32;
        var t = new Texture2D(n, n, TextureFormat.RGBA32, false) { Name = name };
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The centre of 32 pixels lies at 15.5, so a distance below 2 selects pixels 14 to
                // 17, a bar 4 wide, and the limits 7 to 24 make it 18 long. The cross follows the
                // diagonals x = y and x + y = 31 for x from 6 to 25.
                bool mark = plus ? (System.Math.Abs(x - 15.5f) < 2 && y is > 6 and < 25) || (System.Math.Abs(y - 15.5f) < 2 && x is > 6 and < 25)
                    : (System.Math.Abs(x - y) < 2 || System.Math.Abs(x + y - 31) < 2) && x is > 5 and < 26;
                px[x + y * n] = mark ? new Color(0.9f, 0.9f, 0.9f, 1) : new Color(0.16f, 0.17f, 0.19f, 1);
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    // ---- autosave ----

    /// <summary>Id of the autosave dropdown's preference keys, beside the shell's control ids.</summary>
    public const int AutosaveDropId = 16;

    /// <summary>The autosave dropdown on the Scenes panel and the countdown box with its cancel.</summary>
    static void BuildAutosave()
    {
        // Without the scenes widgets there is nothing to attach to, and neither the dropdown nor
        // the countdown box is made.
        if (Scenes is not { } scenes) return;
        var save = scenes.SaveConfirm;
        var p = scenes.Panel;
        p.Add(new Label("AutosaveLabel", "Autosave") { FontSize = 12 }).PlaceTopLeft(16, 526, 70, 24);
        var drop = scenes.Autosave = p.Add(new Dropdown("AutosaveDrop") { FontSize = 12 });
        // The options are told apart by position, counted from 0 for Off, so a new one placed
        // between them would shift those after it.
        drop.AddOptions(["Off", "Every 5 minutes", "Every 10 minutes"]);
        drop.PlaceTopLeft(90, 524, 180, 26);
        // The dropdown, its id and the saving switch are set before the change handler is
        // attached, so AdjustAutoSave finds them in place at the first change.
        save.drop = drop;
        save.dropID = AutosaveDropId;
        save.saveValue = true;
        drop.OnValueChanged += save.AdjustAutoSave;
        // The panel is resized to make room for the autosave row, whose label ends at 526 + 24 =
        // 550.
        p.SizeDelta = new Vector2(520, 562);

        var canvas = WindowLayout.NewCanvas("Autosave Canvas", 30);
        var box = scenes.AutosaveBox = canvas.Add(new Panel("AutosaveBox") { Open = true });
        WindowLayout.PlaceAt(box, new Vector2(0.5f, 1), 0, 120, 300, 120);
        box.Add(new Label("AutosaveBoxTitle", "Autosaving the scene in") { FontSize = 13, Alignment = TextAnchor.MiddleCenter }).PlaceTopLeft(10, 8, 280, 22);
        var count = scenes.AutosaveCount = box.Add(new Label("AutosaveCount", "5") { FontSize = 28, Bold = true, Alignment = TextAnchor.MiddleCenter });
        count.PlaceTopLeft(10, 32, 280, 40);
        var cancel = scenes.AutosaveCancel = box.Add(new Button("AutosaveCancel", "Cancel"));
        cancel.PlaceTopLeft(100, 80, 100, 30);
        cancel.OnClick += save.autoSavecancel;
        // The box starts hidden; the SaveConfirm object receives it and the count label below, and
        // so can show the countdown.
        box.SetActive(false);
        save.autosaveGB = box;
        save.autosavedialog = count;
    }
}
