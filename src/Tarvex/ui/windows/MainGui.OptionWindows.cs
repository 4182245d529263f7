/*
 * Draws the editor's option windows in immediate mode, with their results kept in MainGui switches
 * and static PaintVerts fields. The object and UV windows share AxisChoice, and the UV buttons
 * reach the active object's mesh through ActiveMesh, either by Project or by UvStep. That active
 * object is PaintVerts.plane, which the object finder sets from FindModelRoots and FirstMeshChild.
 * The two mode prompts share one quality slider value, turned into a resolution by
 * PaintResolution. Scroll positions, the number pad and the vertex cap live in fields because they
 * must last from one draw to the next.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex;

// Option windows: primitive strip, background settings, detail, object and UV options, the two mode prompts and the
// object finder. Each draws its controls and acts on a press in the same call; nothing in the editor draws them yet.
public partial class MainGui
{
    public Texture2D? checkedicon, uncheckedicon, draw3dshapetexture;
    public Texture2D? planaruv, cubeuv, sphereuv, undouv;
    /// <summary>The drawing panel the last primitive tile opens.</summary>
    public SceneObject? QuickDraw;
    /// <summary>
    /// Each draw passes the stored position to the list and stores the one it ends with; without
    /// that the lists would jump back to the start.
    /// </summary>
    public Vector2 scrollPosition, scrollPositionFind;
    /// <summary>The main skin, set again after the level and vertex-cap buttons; null keeps the current skin.</summary>
    public GuiSkin? maindisplay;
    /// <summary>The number pad opened for the vertex cap.</summary>
    public NumberPad? keyboard;
    /// <summary>Running UV rotation angles of the UV window, in degrees; never reset.</summary>
    public float rotate_x, rotate_y, rotate_z;
    /// <summary>
    /// Latch for the remesh defaults that the primitive strip applies once.
    /// </summary>
    public bool intromodedone;
    /// <summary>Model roots the object finder lists.</summary>
    public SceneObject[] foundobjects = [];

    void SetMainSkin() { if (maindisplay != null) Gui.Skin = maindisplay; }

    /// <summary>
    /// Callers take a true result as "this press changed the flag", and read the flag itself for
    /// its new state.
    /// </summary>
    bool Check(Rect place, ref bool flag) => Checkbox(place, ref flag, checkedicon, uncheckedicon);

    public void DoWindowBaseObj(int Window)
    {
        int n = newprimobjects.Length;
        // The content is one tile wider than the primitives, for the drawing tile at the end. Ten
        // primitives make 0.77, wider than the 0.7 view, so the strip scrolls.
        var pos = BeginList(0, Place(0, 0, 0.7f, 0.2f), scrollPosition, Place(0, 0, 0.07f * (n + 1), 0.15f));
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            // The preview array may be shorter than the primitive array; such a tile is still
            // drawn and can be pressed, only without a picture.
            var tex = i < newprimpreview.Length ? newprimpreview[i] : null;
            if (ListPress(Gui.Button(Place(x, 0, 0.07f, 0.18f), tex)))
            {
                PaintVerts.editing = false;
                // The first press on any tile but index 0 turns automatic remeshing off and resets
                // its level and weight. The latch keeps later presses from overriding what the
                // user has chosen since.
                if (i > 0 && !intromodedone)
                {
                    autoremesh = false;
                    retopocount = 0;
                    statusholder.retopoWeight = 1;
                    intromodedone = true;
                }
            }
            x += 0.07f;
        }
        if (ListPress(Gui.Button(Place(x, 0, 0.07f, 0.18f), draw3dshapetexture)))
        {
            PaintVerts.editing = true;
            QuickDraw?.SetActive(true);
        }
        scrollPosition = EndList(0, pos, horizontal: true);
    }

    public void DoWindowSetting(int Window)
    {
        ClaimPointer(true, true);
        Check(Place(0.15f, 0.1f, 0.06f, 0.1f), ref showgrid);
        Gui.Label(Place(0.15f, 0.1f, 0.3f, 0.1f), "Show grid");
        for (int i = 0; i < 6; i++)
        {
            // Six buttons are drawn whatever the array's length; one without a picture still calls
            // changebackground with its index.
            var tex = i < guibackgrounddefault.Length ? guibackgrounddefault[i] : null;
            if (Gui.Button(Place(0.07f * (i + 1), 0.2f, 0.07f, 0.1f), tex)) changebackground(i);
        }
        Gui.Button(Place(0.15f, 0.3f, 0.3f, 0.1f), "Load Background");
        if (Gui.Button(Place(0.15f, 0.4f, 0.3f, 0.1f), "close"))
        {
            // Closing also clears the two PaintVerts flags along with the window's own switch.
            togglebackground = !togglebackground;
            PaintVerts.ignoringRaycast = false;
            PaintVerts.editing = false;
        }
    }

    public void DoWindowDetailsOptions(int Window)
    {
        ClaimPointer(true, true);
        DragStrip();
        // Acts only when the box has just been switched on, not when it is cleared and not on each
        // draw. It selects the level at index 1, so dynameshlevel needs at least two entries.
        if (Check(Place(0.03f, 0.07f, 0.06f, 0.1f), ref autoremesh) && autoremesh)
        {
            retopocount = 1;
            AdjustDynaMeshLevel(dynameshlevel[1]);
        }
        Gui.Label(Place(0.09f, 0.07f, 0.18f, 0.1f), "Auto DynaMesh");
        if (dynamesh)
        {
            Gui.Label(Place(0.03f, 0.15f, 0.12f, 0.1f), "Level");
            // An index outside the array shows an empty label instead of throwing.
            string name = retopocount >= 0 && retopocount < dynameshlevel.Length ? dynameshlevel[retopocount] : "";
            if (Gui.Button(Place(0.09f, 0.15f, 0.18f, 0.1f), name))
            {
                // Steps to the next level and wraps: with four levels, 3 goes back to 0.
                retopocount = retopocount + 1 >= dynameshlevel.Length ? 0 : retopocount + 1;
                AdjustDynaMeshLevel(dynameshlevel[retopocount]);
            }
            SetMainSkin();
        }
        Check(Place(0.03f, 0.25f, 0.06f, 0.1f), ref dynamesh);
        Gui.Label(Place(0.09f, 0.25f, 0.18f, 0.1f), "Dynamic Topology");
        bool micro = microsculpt;
        // The scale is written only when the box changes: 2 when switched on, 1 when switched off.
        if (Check(Place(0.27f, 0.07f, 0.06f, 0.1f), ref micro)) ZuzuvaVozivu.retopoScale = micro ? 2 : 1;
        microsculpt = micro;
        Gui.Label(Place(0.33f, 0.07f, 0.15f, 0.1f), "Upclose Sculpt");
        Check(Place(0.27f, 0.25f, 0.06f, 0.1f), ref autoreducemesh);
        Gui.Label(Place(0.33f, 0.25f, 0.18f, 0.1f), "Auto Decimate");
        // The button is offered only while automatic decimation is on. The pad is kept in a field
        // because its text is finished in a later draw.
        if (autoreducemesh && Gui.Button(Place(0.33f, 0.35f, 0.18f, 0.1f), MaxVertsString))
            keyboard = NumberPad.Open(MaxVertsString);
        SetMainSkin();
        // Must run on every draw, outside the condition above, so that a closed pad is collected
        // even if the box was cleared meanwhile.
        ApplyVertexCap();
        if (dynamesh)
        {
            // The slider runs backwards, from 5 at the left to 1 at the right, so "More" detail
            // means a smaller weight.
            ZuzuvaVozivu.retopoWeightDetails = Gui.HorizontalSlider(Place(0.03f, 0.4f, 0.2f, 0.1f), ZuzuvaVozivu.retopoWeightDetails, 5f, 1f);
            Gui.Label(Place(0.03f, 0.41f, 0.06f, 0.1f), "Less");
            Gui.Label(Place(0.18f, 0.41f, 0.06f, 0.1f), "More");
            Gui.Label(Place(0.03f, 0.32f, 0.09f, 0.1f), "Details");
        }
    }

    /// <summary>Takes a finished number-pad text and keeps the cap between 1000 and 30000. A text that is not a whole
    /// number (invariant culture) leaves the last valid cap, shown again.</summary>
    void ApplyVertexCap()
    {
        // A pad that is no longer visible has been closed. Its text counts only if Done is set,
        // and the pad is dropped either way so that it is read once.
        if (keyboard is { Visible: false } k)
        {
            if (k.Done) MaxVertsString = k.Text.Length == 0 ? "0" : k.Text;
            keyboard = null;
        }
        if (MaxVertsString.Length == 0) MaxVerts = 0;
        else if (int.TryParse(MaxVertsString, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) MaxVerts = v;
        else MaxVertsString = MaxVerts.ToString(CultureInfo.InvariantCulture);
        // Text and number are clamped together so that the button shows the cap in force: "45000"
        // becomes 30000, and an empty pad text becomes "0" and then 1000.
        if (MaxVerts > 30000) { MaxVertsString = "30000"; MaxVerts = 30000; }
        if (MaxVerts <= 999) { MaxVertsString = "1000"; MaxVerts = 1000; }
    }

    /// <summary>The three exclusive axis checkboxes of the object and UV windows.</summary>
    void AxisChoice()
    {
        // The boxes work on local copies, and a change is written back while the other two axes
        // are cleared. Pressing the ticked box clears it, so having no axis chosen is possible.
        bool x = PaintVerts.toggleUX, y = PaintVerts.toggleUY, z = PaintVerts.toggleUZ;
        if (Check(Place(0.03f, 0.1f, 0.06f, 0.1f), ref x)) { PaintVerts.toggleUX = x; PaintVerts.toggleUY = PaintVerts.toggleUZ = false; }
        Gui.Label(Place(0.06f, 0.1f, 0.15f, 0.1f), "X only");
        // Read again because the X box may just have cleared it. With Y on, a press on X then
        // draws Y unticked in the same frame; the old copy would still show it ticked. Z is read
        // again for the same reason.
        y = PaintVerts.toggleUY;
        if (Check(Place(0.21f, 0.1f, 0.06f, 0.1f), ref y)) { PaintVerts.toggleUY = y; PaintVerts.toggleUX = PaintVerts.toggleUZ = false; }
        Gui.Label(Place(0.24f, 0.1f, 0.15f, 0.1f), "Y only");
        z = PaintVerts.toggleUZ;
        if (Check(Place(0.39f, 0.1f, 0.06f, 0.1f), ref z)) { PaintVerts.toggleUZ = z; PaintVerts.toggleUX = PaintVerts.toggleUY = false; }
        Gui.Label(Place(0.42f, 0.1f, 0.15f, 0.1f), "Z only");
    }

    /// <summary>
    /// Goes through SceneObject.Exists, so callers need to handle only null and not an object that
    /// is gone.
    /// </summary>
    static SceneObject? ActiveObject => SceneObject.Exists(PaintVerts.plane) ? PaintVerts.plane : null;
    /// <summary>
    /// Null as soon as one link is missing: no active object, no mesh filter or no mesh.
    /// </summary>
    static Mesh? ActiveMesh => ActiveObject?.GetComponent<MeshFilter>()?.SharedMesh;

    public void DoWindowObjectOptions(int Window)
    {
        ClaimPointer(true, true);
        DragStrip();
        AxisChoice();
        if (Gui.Button(Place(0.14f, 0.2f, 0.07f, 0.1f), "Flip") && ActiveObject is { } active)
        {
            // The flip is applied to the parent, the model's root; an object without a parent
            // serves as its own root.
            var root = active.Transform.Parent?.SceneObject ?? active;
            PaintVerts.FlipMeshes(root, PaintVerts.toggleUX, PaintVerts.toggleUY, PaintVerts.toggleUZ);
            AppMessages.showToast("Flip Mesh");
            Meshoptions = false;
        }
        // As with "Flip", a press without an active object does nothing and leaves the window
        // open.
        if (Gui.Button(Place(0.28f, 0.2f, 0.14f, 0.1f), "Flip Clone") && ActiveObject != null)
        {
            PaintVerts.mirrorobject();
            AppMessages.showToast("Mirror");
            Meshoptions = false;
        }
        Check(Place(0.03f, 0.3f, 0.06f, 0.1f), ref Snapping);
        Gui.Label(Place(0.09f, 0.3f, 0.15f, 0.1f), "Snapping");
        if (Gui.Button(Place(0.15f, 0.4f, 0.3f, 0.1f), "close"))
        {
            Meshoptions = !Meshoptions;
            PaintVerts.editing = false;
        }
    }

    public void DoWindowUVOptions(int Window)
    {
        ClaimPointer(true, true);
        DragStrip();
        AxisChoice();
        if (Gui.Button(Place(0.14f, 0.2f, 0.07f, 0.1f), planaruv)) Project(PaintVerts.UnwrapPlanar);
        if (Gui.Button(Place(0.21f, 0.2f, 0.07f, 0.1f), cubeuv)) Project(PaintVerts.UnwrapBoxPlanar);
        // The axes are read when the projection runs, after AxisChoice has handled this frame's
        // presses.
        if (Gui.Button(Place(0.28f, 0.2f, 0.07f, 0.1f), sphereuv))
            Project(m => UVEditorC.MakeSpherical(m, 1f, PaintVerts.toggleUX, PaintVerts.toggleUY, PaintVerts.toggleUZ));
        // The namespace is spelled out because MainGui has a method called PreparePaint, which
        // would hide the class of that name.
        if (Gui.Button(Place(0.35f, 0.2f, 0.07f, 0.1f), undouv)) Tarvex.PreparePaint.RestoreActiveUV();

        // Turning one mode on clears the other two, so UvStep applies a single kind of change.
        // Pressing the lit mode turns it off, and the step buttons disappear with it.
        if (Highlighted(Place(0.385f, 0.3f, 0.126f, 0.1f), "Translate", UVtranslate)) { UVtranslate = !UVtranslate; UVrotate = UVtiling = false; }
        if (Highlighted(Place(0.315f, 0.3f, 0.07f, 0.1f), "Tiling", UVtiling)) { UVtiling = !UVtiling; UVrotate = UVtranslate = false; }
        if (Highlighted(Place(0.21f, 0.3f, 0.105f, 0.1f), "Rotate", UVrotate)) { UVrotate = !UVrotate; UVtiling = UVtranslate = false; }
        if (UVtranslate || UVtiling || UVrotate)
        {
            // Each button hands over a scale factor, a shift and an angle together, and UvStep
            // uses the one for the current mode. "U+" therefore scales by 1.2, shifts by 1 or
            // turns by 5 degrees.
            if (Gui.Button(Place(0.035f, 0.3f, 0.056f, 0.05f), "U+")) UvStep(1.2f, 1, 1, 0, 5, 0, 0);
            if (Gui.Button(Place(0.035f, 0.35f, 0.056f, 0.05f), "U-")) UvStep(0.8f, 1, -1, 0, -5, 0, 0);
            if (Gui.Button(Place(0.091f, 0.3f, 0.056f, 0.05f), "V+")) UvStep(1, 1.2f, 0, 1, 0, 5, 0);
            if (Gui.Button(Place(0.091f, 0.35f, 0.056f, 0.05f), "V-")) UvStep(1, 0.8f, 0, -1, 0, -5, 0);
        }
        if (UVrotate)
        {
            // The neutral scale of 1 and shift of 0 leave only the turn around the third axis,
            // which is why these two appear in rotate mode alone.
            if (Gui.Button(Place(0.147f, 0.3f, 0.056f, 0.05f), "Z+")) UvStep(1, 1, 0, 0, 0, 0, 5);
            if (Gui.Button(Place(0.147f, 0.35f, 0.056f, 0.05f), "Z-")) UvStep(1, 1, 0, 0, 0, 0, -5);
        }
        if (Gui.Button(Place(0.09f, 0.4f, 0.3f, 0.1f), "close"))
        {
            UVoptions = !UVoptions;
            PaintVerts.editing = false;
        }
    }

    static void Project(Action<Mesh> unwrap)
    {
        AppMessages.showProgressDialog("Modifying UV", "Please Wait...");
        // Without an active mesh the dialog is opened and closed again and nothing is changed.
        if (ActiveMesh is { } m) unwrap(m);
        AppMessages.hideProgressDialog();
    }

    /// <summary>One step of the UV window. A rotate step adds to the running angles and turns the UVs by its own step.</summary>
    void UvStep(float su, float sv, float tu, float tv, float rx, float ry, float rz)
    {
        var mesh = ActiveMesh;
        if (mesh == null) return;
        if (UVtiling) UVEditorC.ScaleUV(mesh, su, sv);
        if (UVtranslate) UVEditorC.TranslateUV(mesh, tu, tv);
        if (UVrotate)
        {
            rotate_x += rx; rotate_y += ry; rotate_z += rz;
            // Passes the step and not the running sum, because the UVs already hold the earlier
            // turns. After three presses of "U+" rotate_x has grown by 15, while the mesh was
            // turned by 5 each time.
            UVEditorC.RotateUV(mesh, rx, ry, rz);
        }
    }

    /// <summary>The resolution a texture-resolution slider value gives.</summary>
    public static int PaintResolution(float v) => v >= 2048 ? 2048 : v >= 1024 ? 1024 : v >= 512 ? 512 : v >= 256 ? 256 : 0;

    public void DoWindowPaintPrompt(int Window)
    {
        ClaimPointer(true, false);
        Gui.Label(Place(0.15f, 0.1f, 0.3f, 0.1f), "You can't sculpt in texture mode");
        hsliderquality = Gui.HorizontalSlider(Place(0.06f, 0.2f, 0.48f, 0.1f), hsliderquality, 256, 1048);
        // Rounds down to the next fixed resolution, so the label shows what will be used: a slider
        // value of 700 gives 512, and 1048 gives 1024.
        int q = PaintResolution(hsliderquality);
        Gui.Label(Place(0.15f, 0.3f, 0.3f, 0.1f), "Resolution: " + q.ToString(CultureInfo.InvariantCulture));
        if (Gui.Button(Place(0.06f, 0.4f, 0.3f, 0.1f), "OK"))
        {
            advanced = false;
            paintprompt = false;
            paintmode = !paintmode;
            // Uses the resolution worked out in this same draw, so it matches the label above the
            // button.
            PreparePaint(q);
        }
        if (Gui.Button(Place(0.24f, 0.4f, 0.3f, 0.1f), "Cancel")) paintprompt = !paintprompt;
    }

    public void DoWindowVerticesPrompt(int Window)
    {
        ClaimPointer(true, false);
        Gui.Label(Place(0.15f, 0.1f, 0.3f, 0.1f), "You may lose your texture painting");
        if (Gui.Button(Place(0.06f, 0.4f, 0.3f, 0.1f), "Continue"))
        {
            // Closes both prompts and switches off the paint tools and their source choices
            // together, before the mode changes.
            paintprompt = vertprompt = textureobject = colorobject = fillobject = eraseobject = colorsrc = texturesrc = false;
            paintmode = !paintmode;
            // The slider value is the one set in the paint prompt; this window has no slider of
            // its own.
            PrepareSculpt(PaintResolution(hsliderquality));
        }
        // Leaves paintmode and the tool switches as they were.
        if (Gui.Button(Place(0.24f, 0.4f, 0.3f, 0.1f), "Cancel")) paintprompt = vertprompt = false;
    }

    /// <summary>Roots tagged "Parent" that hold at least one child; nothing is destroyed.</summary>
    public static SceneObject[] FindModelRoots() =>
        SceneObject.FindAllWithTag("Parent").Where(r => r.Transform.ChildCount > 0).ToArray();

    /// <summary>The first mesh child of a model root, the object the editor keeps active.</summary>
    public static SceneObject? FirstMeshChild(SceneObject root)
    {
        // Looks at direct children only, in their order, and passes over those tagged "edithandle"
        // even if they have a mesh.
        foreach (var c in root.Transform.Children)
            if (!c.SceneObject.CompareTag("edithandle") && c.SceneObject.GetComponent<MeshFilter>() != null) return c.SceneObject;
        return null;
    }

    public void DoWindowFindObj(int Window)
    {
        ClaimPointer(true, true);
        // Searched again on each draw, so the buttons follow models that were added or removed
        // while the window is open.
        foundobjects = FindModelRoots();
        int n = foundobjects.Length;
        // One spare row is added below the last model. Six models make 0.7 of content in a view of
        // 0.35, so the list scrolls.
        var pos = BeginList(2, Place(0, 0.05f, 0.6f, 0.35f), scrollPositionFind, Place(0, 0, 0.5f, 0.1f * (n + 1)));
        for (int i = 0; i < n; i++)
        {
            var root = foundobjects[i];
            if (!Gui.Button(Place(0, 0.1f * i, 0.55f, 0.1f), root.Name)) continue;
            viewwireframe = false;
            // A root without a mesh child leaves the active object unchanged, though the press
            // still turns the wireframe and editing off.
            if (FirstMeshChild(root) is { } child)
            {
                PaintVerts.plane = child;
                // The view reset runs as a coroutine on the PaintVerts instance; without an
                // instance the object still becomes active, but the view is not reset.
                if (PaintVerts.Instance is { } pv) pv.StartCoroutine(pv.viewreset(child));
            }
            PaintVerts.editing = false;
        }
        GUIDrag.EndScrollView();
        if (Gui.Button(Place(0.15f, 0.4f, 0.3f, 0.1f), "close")) findobjects = !findobjects;
        // Takes only Y from the drag and X from the scroll view, so dragging moves the list
        // vertically. The number must match the one given to BeginList.
        scrollPositionFind = new Vector2(pos.X, GUIDrag.Update(2, pos).Y);
    }
}
