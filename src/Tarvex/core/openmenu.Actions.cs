/*
 * Maps the numbered actions stored on the scene's controls to delegates, in one static table per
 * control family: toggles, buttons, sliders and typing fields. Table entries mostly write static
 * flags and values that other classes hold, so control state is shared program-wide and not kept
 * per router; the router argument only supplies the linked MainGui, panel and target. Buttons that
 * work on the active object go through OnActive, which supplies the object and its state
 * component. Whole-mesh commands continue into QuickCommand, which checks the mesh, prepares the
 * shared records and then runs the command as an undoable step.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Toggle actions of the UI control router; the numbers are stored with the scene's controls and are fixed.</summary>
public enum ToggleAction
{
    /// <summary>
    /// Explicit numbers let a member be renamed or moved without changing what a stored control
    /// does; changing a number would make saved controls trigger another action.
    /// </summary>
    None = 0, Wireframe = 1, Mirror = 2, Delete = 3, Attach = 4, Detach = 5, Freeze = 6, Locate = 7, MergeScene = 8,
    Agreement = 9, UploadOBJ = 10, TextureSRC = 11, ColorSRC = 12, Rename = 13, Sharp = 14, boolopsadd = 15,
    /// <summary>
    /// ToggleX, ToggleY and ToggleZ ignore the new state and set smode to 1, 2 or 3, so switching
    /// one off selects its value just as switching it on does.
    /// </summary>
    boolopssub = 16, boolopsintersect = 17, ToggleX = 18, ToggleY = 19, ToggleZ = 20, OrthoPerspect = 21,
    /// <summary>
    /// The three ToggleRot actions set the one shared RotateDirection on both on and off, so the
    /// axis touched last wins, while their randomize flags stay independent of each other.
    /// </summary>
    ToggleRotX = 22, ToggleRotY = 23, ToggleRotZ = 24, LoadMaterials = 25, DynaMesh = 26, LockRot = 27, Symmetry = 28,
    ToggleScale = 29, ToggleColor = 30, ToggleAligntoSurface = 31, ExportSelectionOnly = 32, ExportMaterials = 33,
    /// <summary>
    /// Erase, add and pin set gizmoScript.type to -1 whether they are switched on or off, and they
    /// don't clear one another's flags here.
    /// </summary>
    AlignToAngle = 34, MatCap = 35, PBR = 36, HideLights = 37, EraseOBJBrush = 38, AddOBJBrush = 39, PinOBJBrush = 40,
    DeleteTexData = 41, BlockPaint = 42,
}

/// <summary>Button actions of the UI control router; the numbers are fixed.</summary>
public enum ButtonAction
{
    /// <summary>
    /// 16 and 21 have no member. Move, Rotate and Scale each toggle their own gizmo type: with type
    /// 0, pressing Rotate gives 1 and pressing it again gives -1. Scale_Uniform leaves the type as
    /// it was.
    /// </summary>
    None = 0, Undo = 1, Redo = 2, Move = 3, Rotate = 4, Scale = 5, Scale_Uniform = 6, Freeform = 7, PullDir = 8,
    smoothall = 9, reduceall = 10, text3d = 11, drawshape = 12, invertmask = 13, clearmask = 14, clone = 15,
    custombg = 17, Screenshot = 18, NewScene = 19, OpenScene = 20, Upload = 22, Terms = 23, SaveImage = 24,
    Remesh = 25, SmoothRemesh = 26, DecimateRemesh = 27, RotateObj90 = 28, RotateReset90 = 29, FocusonObject = 30,
}

/// <summary>Slider actions of the UI control router; the numbers are fixed.</summary>
public enum SliderAction
{
    None = 0, Custom = 1, SetVolume = 2, SetRadius = 3, SetStrength = 4, SetOpacity = 5, SetDecimate = 6,
    SetIteration = 7, SetDetails = 8, SetPinch = 9, SetSpacing = 10, SetTextureRadius = 11, SetTextureOpacity = 12,
    SetTextureScale = 13, SetRetopology = 14, SetDoduValue = 15,
}

/// <summary>Typing actions of the UI control router; the numbers are fixed.</summary>
public enum TypingAction { None = 0, text3D = 1, comment = 2, author = 3, report = 4, title = 5, description = 6, name_change = 7 }

// One table per action family: each maps an action to what it does. Actions missing from a table do nothing here.
public partial class openmenu
{
    /// <summary>Web page of the Creative Commons Attribution 4.0 licence opened by <see cref="ButtonAction.Terms"/>.</summary>
    public static string TermsUrl = "https://creativecommons.org/licenses/by/4.0/";

    /// <summary>What each toggle action does with the toggle's new state.</summary>
    public static readonly IReadOnlyDictionary<ToggleAction, Action<openmenu, bool>> ToggleTable = new Dictionary<ToggleAction, Action<openmenu, bool>>
    {
        [ToggleAction.Wireframe] = (_, v) => MainGui.viewwireframe = v,
        [ToggleAction.Mirror] = (_, v) => MainGui.mirror = v,
        [ToggleAction.Delete] = (_, v) => MainGui.deleteobject = v,
        [ToggleAction.Attach] = (_, v) => { PaintVerts.current = null; MainGui.attachobject = v; },
        [ToggleAction.Detach] = (_, v) => MainGui.detachobject = v,
        [ToggleAction.Freeze] = (_, v) => MainGui.freezeobject = v,
        [ToggleAction.Locate] = (_, v) => MainGui.Locateobject = v,
        [ToggleAction.MergeScene] = (_, v) => PaintVerts.mergescene = v,
        [ToggleAction.Agreement] = (_, v) => MainGui.agreeterms = v,
        [ToggleAction.UploadOBJ] = (_, v) => MainGui.uploadOBJ = v,
        [ToggleAction.TextureSRC] = (_, v) => MainGui.texturesrc = v,
        [ToggleAction.ColorSRC] = (_, v) => MainGui.colorsrc = v,
        [ToggleAction.Rename] = (_, v) => MainGui.renameobject = v,
        [ToggleAction.Sharp] = (_, v) => MainGui.microsculpt = v,
        [ToggleAction.boolopsadd] = (_, v) => MainGui.booladd = v,
        [ToggleAction.boolopssub] = (_, v) => MainGui.boolsub = v,
        [ToggleAction.boolopsintersect] = (_, v) => MainGui.boolintersect = v,
        [ToggleAction.ToggleX] = (_, _) => ZuzuvaVozivu.smode = 1,
        [ToggleAction.ToggleY] = (_, _) => ZuzuvaVozivu.smode = 2,
        [ToggleAction.ToggleZ] = (_, _) => ZuzuvaVozivu.smode = 3,
        [ToggleAction.OrthoPerspect] = (_, v) => { if (Camera.Main is { } c) c.Orthographic = v; },
        [ToggleAction.ToggleRotX] = (_, v) => { PaintVerts.RotateDirection = Vector3.UnitX; ObjectModeEngine.randomizeXRotation = v; },
        [ToggleAction.ToggleRotY] = (_, v) => { PaintVerts.RotateDirection = Vector3.UnitY; ObjectModeEngine.randomizeYRotation = v; },
        [ToggleAction.ToggleRotZ] = (_, v) => { PaintVerts.RotateDirection = Vector3.UnitZ; ObjectModeEngine.randomizeZRotation = v; },
        [ToggleAction.LoadMaterials] = (_, v) => PaintVerts.loadMaterials = v,
        [ToggleAction.DynaMesh] = (_, v) => MainGui.dynamesh = v,
        [ToggleAction.LockRot] = (_, v) => maxCamera.blockRotations = v,
        [ToggleAction.Symmetry] = (_, v) => MainGui.symmetry = v,
        [ToggleAction.ToggleScale] = (_, v) => ObjectModeEngine.randomizeScale = v,
        [ToggleAction.ToggleColor] = (_, v) => ObjectModeEngine.randomizeColor = v,
        [ToggleAction.ToggleAligntoSurface] = (_, v) => ObjectModeEngine.alignToSurface = v,
        [ToggleAction.ExportSelectionOnly] = (_, v) => PaintVerts.exportselectionOnly = v,
        [ToggleAction.ExportMaterials] = (_, v) => PaintVerts.exportMaterials = v,
        [ToggleAction.AlignToAngle] = (_, v) => ObjectModeEngine.align2Previous = v,
        [ToggleAction.MatCap] = (_, v) => { SelectionManager.Matcap = v; SelectionManager.changeRequestMat = v; },
        [ToggleAction.PBR] = (_, v) => { SelectionManager.PBR = v; SelectionManager.changeRequest = v; },
        [ToggleAction.HideLights] = (_, v) => TextureSync.hidelights = v,
        [ToggleAction.EraseOBJBrush] = (_, v) => { ObjectModeEngine.removeObjects = v; gizmoScript.type = -1; },
        [ToggleAction.AddOBJBrush] = (_, v) => { ObjectModeEngine.addbrushobjects = v; gizmoScript.type = -1; },
        [ToggleAction.PinOBJBrush] = (_, v) => { ObjectModeEngine.pinTool = v; gizmoScript.type = -1; },
        [ToggleAction.DeleteTexData] = (m, v) =>
        {
            AppMessages.myLog("setting value to true" + (v ? "True" : "False"));
            // deletetexPath belongs to a MainGui instance, unlike the static flags around it, so
            // one has to be found: the router's own first, then the shared one. With neither, the
            // toggle changes nothing.
            var mg = m.mg ?? MainGui.Instance;
            if (mg != null) mg.deletetexPath = v;
        },
        [ToggleAction.BlockPaint] = (_, v) => TivHitScreen.BlockPaint = v,
    };

    /// <summary>What each button action does when its button is pressed.</summary>
    public static readonly IReadOnlyDictionary<ButtonAction, Action<openmenu>> ButtonTable = new Dictionary<ButtonAction, Action<openmenu>>
    {
        [ButtonAction.Undo] = _ => DeleteObject.UndoSceneObjects(),
        [ButtonAction.Redo] = _ => DeleteObject.RedoSceneObjects(),
        [ButtonAction.Move] = _ => { gizmoScript.type = gizmoScript.type == 0 ? -1 : 0; ObjectToolReset(false); },
        [ButtonAction.Rotate] = _ => { gizmoScript.type = gizmoScript.type == 1 ? -1 : 1; ObjectToolReset(false); },
        [ButtonAction.Scale] = _ => { gizmoScript.type = gizmoScript.type == 2 ? -1 : 2; ObjectToolReset(false); },
        [ButtonAction.Scale_Uniform] = _ => ObjectToolReset(true),
        [ButtonAction.Freeform] = _ => Freeform(),
        [ButtonAction.smoothall] = _ => OnActive((a, h) => QuickCommand("Subdivide", a, h, ZuzuvaVozivu.subdivideStandardMesh)),
        [ButtonAction.reduceall] = _ => OnActive((active, h) =>
        {
            // The ratio is a shared static that is not restored afterwards, so 0.8 stays in place
            // after this command.
            PaintVerts.decimateratio = 0.8f;
            // An object without a MeshFilter stores null here, replacing the mesh of an earlier
            // command.
            if (h != null) h.decimateMesh = active.GetComponent<MeshFilter>()?.SharedMesh;
            // Started without being awaited, so the press returns before the task need be
            // finished. This path skips QuickCommand, so neither its mesh check nor its history
            // step applies here.
            MainGui.Decimate().Forget();
        }),
        [ButtonAction.text3d] = m =>
        {
            // The log shows the label of the control's target, whereas the text that gets built is
            // text3dTitle, which the text3D typing action fills.
            AppMessages.myLog("creating 3d text " + (m.Target as Label)?.Text);
            if (!string.IsNullOrEmpty(MainGui.text3dTitle)) PaintVerts.instTextAsync(MainGui.text3dTitle).Forget();
        },
        [ButtonAction.invertmask] = _ => OnActive((_, h) => h?.invertMask()),
        [ButtonAction.clearmask] = _ => OnActive((_, h) => h?.clearMask()),
        [ButtonAction.Screenshot] = _ => { MainGui.doScreenShot = true; MainGui.descriptionform = ""; },
        [ButtonAction.NewScene] = _ => MainGui.AskBeforeDiscarding(() => MainGui.DeleteAllObjects().Forget()),
        [ButtonAction.OpenScene] = _ => MainGui.OpenSceneDialog = true,
        [ButtonAction.Terms] = _ => Device.OpenUrl(TermsUrl),
        [ButtonAction.SaveImage] = m =>
        {
            // Not awaited, so the panel's transition below does not wait for the save to complete.
            MainGui.SaveImage(m.mg ?? MainGui.Instance).Forget();
            m.Panel?.PlayState("PrepScreenshotReverse");
        },
        [ButtonAction.Remesh] = _ => OnActive((a, h) => QuickCommand("Remesh", a, h, ZuzuvaVozivu.RemeshNow)),
        [ButtonAction.SmoothRemesh] = _ => OnActive((a, h) => QuickCommand("Smooth", a, h, ZuzuvaVozivu.SmoothNow)),
        [ButtonAction.DecimateRemesh] = _ => OnActive((a, h) => QuickCommand("Thin out", a, h, ZuzuvaVozivu.DecimateNow)),
        [ButtonAction.RotateObj90] = _ => PaintVerts.rotateobject90(),
        [ButtonAction.RotateReset90] = _ => PaintVerts.rotateobjectreset(),
        [ButtonAction.FocusonObject] = _ => OnActive((a, _) =>
        {
            MainGui.viewwireframe = false;
            // The null-conditional call skips its arguments too, so viewreset is not evaluated
            // when there is no PaintVerts instance.
            PaintVerts.Instance?.StartCoroutine(PaintVerts.Instance.viewreset(a));
        }),
    };

    /// <summary>What each slider action does with the slider's value v.</summary>
    public static readonly IReadOnlyDictionary<SliderAction, Action<openmenu, float>> SliderTable = new Dictionary<SliderAction, Action<openmenu, float>>
    {
        [SliderAction.SetRadius] = (m, v) =>
        {
            // Stored before AdjustSize, which takes no argument and so can only learn the new
            // radius from shared state.
            PaintVerts.radius = v;
            // The factor 1.5 matches the one StartUp applies to its own target, so change both
            // together; a radius of 2 gives a scale of 3.
            if (m.Target != null) m.Target.LocalScale = new Vector2(1.5f * v, 1.5f * v);
            // The pattern rejects a null object as well as one that was destroyed while the router
            // still refers to it.
            if (m.TargetObject is { IsDestroyed: false } o) o.Transform.LocalScale = new Vector3(1.5f * v, 1.5f * v, 1f);
            PaintVerts.AdjustSize();
        },
        [SliderAction.SetStrength] = (m, v) => { PaintVerts.pull = v; m.SetTargetAlpha(v); },
        [SliderAction.SetOpacity] = (m, v) => { PaintVerts.opacity = v; TivPaintDecal.remoteOpacity = v; m.SetTargetAlpha(v); },
        [SliderAction.SetDetails] = (_, v) => ZuzuvaVozivu.retopoWeightDetails = v,
        [SliderAction.SetPinch] = (_, v) => PaintVerts.pinch = v,
        [SliderAction.SetSpacing] = (_, v) => SculptEngine.spacing = v,
        [SliderAction.SetTextureRadius] = (_, v) => TivPaintDecal.remoteRadius = v,
        [SliderAction.SetTextureScale] = (_, v) => TivPaintDecal.remoteScale = new Vector3(v, v, v),
        [SliderAction.SetRetopology] = (_, v) => SculptEngine.retopoWeight = v,
        [SliderAction.SetDoduValue] = (_, v) => SculptEngine.doduValue = v,
    };

    /// <summary>Where each typing action stores the field's text (unchanged, no trimming).</summary>
    public static readonly IReadOnlyDictionary<TypingAction, Action<string>> TypingTable = new Dictionary<TypingAction, Action<string>>
    {
        [TypingAction.text3D] = t => MainGui.text3dTitle = t,
        [TypingAction.comment] = t => MainGui.commentsform = t,
        [TypingAction.author] = t => MainGui.authorform = t,
        [TypingAction.title] = t => MainGui.titleform = t,
        [TypingAction.description] = t => MainGui.descriptionform = t,
    };

    /// <summary>Runs <paramref name="body"/> on the active object and its state component; nothing without an active object.</summary>
    static void OnActive(Action<SceneObject, statusholder?> body)
    {
        // The object is captured once, so the body keeps working on the same one even if it
        // changes PaintVerts.plane.
        if (PaintVerts.plane is not { IsDestroyed: false } active) return;
        // The component may be absent, so each body has to accept a null second argument.
        body(active, active.GetComponent<statusholder>());
    }

    /// <summary>Clears every object-tool flag; <paramref name="uniform"/> sets <see cref="MainGui.scaleUniformobject"/>.</summary>
    static void ObjectToolReset(bool uniform)
    {
        // Move, Rotate and Scale set the gizmo type before coming here, and this method leaves
        // that type alone. Freeform writes the same set of flags itself, so a new tool flag needs
        // clearing in both places.
        MainGui.moveXYZobjectV = MainGui.rotateobjectV = MainGui.scaleobjectV = MainGui.ZuzuvaVozivuTool = false;
        MainGui.grab = MainGui.smoothgrab = MainGui.moveobject = MainGui.moveXYZobject = false;
        MainGui.rotateobject = MainGui.scaleobject = false;
        // Raised for all four buttons that come here, while Freeform lowers it.
        MainGui.objectreset = true;
        MainGui.scaleUniformobject = uniform;
        MainGui.pull = false;
        MainGui.colorobject = MainGui.text3dswitch = MainGui.smoothingTool = MainGui.fillobject = false;
        PaintVerts.CreateNewParent();
    }

    /// <summary>
    /// Differs from ObjectToolReset in its result: moveobject ends up true, objectreset false, and
    /// no new parent is created.
    /// </summary>
    static void Freeform()
    {
        // Set outright and not toggled, so a second press keeps type 3, unlike Move, Rotate and
        // Scale.
        gizmoScript.type = 3;
        MainGui.moveobject = true;
        MainGui.moveXYZobject = MainGui.rotateobject = MainGui.scaleobject = false;
        MainGui.moveXYZobjectV = MainGui.rotateobjectV = MainGui.scaleobjectV = MainGui.ZuzuvaVozivuTool = false;
        MainGui.grab = MainGui.smoothgrab = MainGui.objectreset = MainGui.scaleUniformobject = MainGui.pull = false;
        MainGui.colorobject = MainGui.text3dswitch = MainGui.smoothingTool = MainGui.fillobject = false;
    }

    /// <summary>A quick-menu whole-mesh command on the active object: refused for invalid positions; otherwise prepared
    /// (<see cref="PrepareMeshCommand"/>) and run as one scene step of its own, taken back when the command changes
    /// nothing or would empty the mesh.</summary>
    static void QuickCommand(string name, SceneObject active, statusholder? h, Action run)
    {
        // Taken before anything runs, because the same reference serves both the check and the
        // later comparison; it is null when the object has no MeshFilter.
        var mesh = active.GetComponent<MeshFilter>()?.SharedMesh;
        // Comes before the preparation, so a refused command leaves the edge length, the current
        // mesh and the backup untouched.
        if (MeshGuard.Refuses(mesh, name)) return;
        PrepareMeshCommand(active, h);
        MeshGuard.RunOnActive(name, () =>
        {
            // Remembers where the history stood before this command adds to it, which gives
            // DropStepsSince its starting point.
            var step = DeleteObject.NewestStep;
            // The zeros for a missing mesh are never compared, since the test after the run fails
            // first on a null mesh.
            int shape = mesh?.ShapeVersion ?? 0, topology = mesh?.TopologyVersion ?? 0;
            // Has to precede run, so that the step is recorded while the mesh is still in its old
            // state.
            SculptEngine.AddtoHistory();
            run();
            // The step is dropped only if the same live mesh is still attached and both versions
            // stand still. With shape 7 and topology 3 before, 8 and 3 after keeps the step; so
            // does a replaced mesh, even though the old one's versions never moved. The comparison
            // happens as soon as run returns, so a command passed in must finish its changes
            // synchronously.
            if (mesh is { IsDisposed: false } && ReferenceEquals(active.GetComponent<MeshFilter>()?.SharedMesh, mesh)
                && mesh.ShapeVersion == shape && mesh.TopologyVersion == topology)
                DeleteObject.DropStepsSince(step);
        });
    }

    /// <summary>Before a whole-mesh command: the average edge length is measured afresh, the active mesh becomes the
    /// brush record's mesh, and a per-object backup is taken.</summary>
    static void PrepareMeshCommand(SceneObject active, statusholder? h)
    {
        // Zero discards the stored average, so a value from before earlier edits isn't reused.
        if (h != null) h.avgPointDist = 0f;
        // Object and mesh are set as a pair, so the parameterless commands passed to QuickCommand
        // find matching records; setting one alone would leave the other pointing at an earlier
        // object.
        ZuzuvaVozivu.currentObject = active;
        ZuzuvaVozivu.currentMesh = active.GetComponent<MeshFilter>()?.SharedMesh;
        MainGui.Backup();
    }

    /// <summary>
    /// Shows strength or opacity as the transparency of the target image: 0.4 gives alpha 0.4 with
    /// red, green and blue kept. A target that is not an Image is left alone, so the sliders also
    /// work without a preview.
    /// </summary>
    void SetTargetAlpha(float a)
    {
        if (Target is Image img) img.Color = img.Color with { A = a };
    }
}
