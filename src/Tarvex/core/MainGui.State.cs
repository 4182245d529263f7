/*
 * Components share editor state here by writing and polling plain static fields, which raise no
 * change event, so a write shows only when its reader next looks. Start of the scene's controller
 * fills the holder fields and the starting modes, the mode buttons of PreparePaint switch groups
 * of tool flags, and the persisted controls write the vertex cap and the author name. ResetStatics
 * takes the fields back to their load-time values, which differ from what Start leaves: symmetry
 * returns to false, while Start sets it to true. A new field therefore needs its default in two
 * places, at its declaration and in ResetStatics.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The main editor controller. Its static fields are the editor-state record: tool flags, mode switches, one-shot
/// requests between components, file state, gallery forms, limits and the picked colour. No lock; the per-object
/// kernels read <see cref="symmetry"/>, <see cref="pull"/>, <see cref="smoothgrab"/>, <see cref="snakeHook"/> and
/// <see cref="microsculpt"/> from worker threads.
/// </summary>
public partial class MainGui : Behaviour
{
    // Singleton and brush slot.
    public static MainGui? Instance;
    /// <summary>Slot of the chosen brush; brush switching copies it to <see cref="brushindex"/>.</summary>
    public static int brushselector;
    public static int brushindex;
    public static int selected;

    // Object transform tools.
    public static bool moveobject, moveXYZobject, rotateobject, scaleobject, scaleUniformobject;
    /// <summary>
    /// PreparePaint assigns none of these V flags when the mode changes, nor moveXYZobject above;
    /// its edit-mode button clears only moveobject, rotateobject, scaleobject and
    /// scaleUniformobject.
    /// </summary>
    public static bool moveXYZobjectV, rotateobjectV, scaleobjectV, scaleUniformobjectV;
    public static bool MovePivot;

    // Sculpt brush and tool flags.
    public static volatile bool pull;
    /// <summary>
    /// Being volatile, a worker's read of the flag is not cached across a kernel, but two flags
    /// written one after the other can still be seen half changed.
    /// </summary>
    public static volatile bool smoothgrab;
    public static volatile bool snakeHook;
    public static bool ZuzuvaVozivuTool, IsPaintBrush, IsDragBrush;
    public static volatile bool microsculpt;
    /// <summary>
    /// The edit-mode button turns advanced on and the other three mode buttons turn it off; Start
    /// also sets it, false in the ordinary setup and true in the reference-image one.
    /// </summary>
    public static bool grab, advanced, smoothingTool, text3dswitch;

    // Component editing.
    public static bool triangleplus, verticesplus, edgeplus, edgeinsertsplit, edgecut, pbpolypoints;
    /// <summary>
    /// The edit-mode button sets objectreset and clears objectselected; the sculpt and object
    /// buttons clear objectreset but leave objectselected as it was.
    /// </summary>
    public static bool removemode, boxselection, objectselected, extruding, objectreset;

    // Object painting.
    public static bool colorobject, fillobject, eraseobject, textureobject, colorsrc, texturesrc, texturewall, brushwall;
    /// <summary>
    /// Of the four mode buttons, only the texture one sets paintmode; the other three clear it.
    /// </summary>
    public static bool colorswitchindicator, paintmode;
    /// <summary>The picked paint colour; opaque green at first.</summary>
    public static Color colorpicked = new(0, 1, 0, 1);
    public static bool colormodified;

    // Mode switches and automatic finishing.
    public static volatile bool symmetry;
    public static bool mirror, dynamesh, dynameshConstant, dynameshRelative, autoremesh, autoreducemesh;
    public static bool autosmooth, autocloseholes, autofixseams, detailing, viewwireframe;
    public static bool showgrid = true;
    /// <summary>
    /// True only until Start runs one of its two setups, as both set it to false.
    /// </summary>
    public static bool instaobjects = true;
    public static bool referencemode;
    /// <summary>
    /// Start sets this to 1 in the setup it runs when the preference "ReferenceBox" is 0.
    /// </summary>
    public static int retopocount;

    // Object commands.
    public static bool freezeobject, freezereferenceobject, freezeTargetobject, Locateobject, renameobject;
    public static bool deleteobject, attachobject, detachobject, defaultlist, importobject;
    public static bool booladd, boolsub, boolintersect, boolready, boolobject;
    public static string ChangeOBJName = "";

    // Dialog and panel flags (one-shot requests).
    public static bool deletewindow, SavingScene, UnsavedScene, OpenDialog, LocalCloudDialog, OpenSceneDialog, OpenScene;
    public static bool SaveSceneZVK, localdrive, clouddrive, exportofile, gallery, doDetails, doScreenShot, reporting;
    public static bool Meshoptions, Detailsoptions, doInstructions, screenshotprep, successwindow, failwindow;
    public static bool paintprompt, vertprompt;
    public static bool Hideleftmenu = true;
    public static bool togglebackground;
    /// <summary>
    /// Null until Start allocates one flag for each entry of guibackgrounddefault, so an index
    /// valid there is valid here, and readers that can run earlier must allow for null.
    /// </summary>
    public static bool[]? togglebackgroundimage;

    // File state.
    public static string LastOpenedFile = "", LastOpenedFileId = "", LastOpenedTitle = "", SceneTitle = "", ExportTitle = "";
    /// <summary>
    /// Unlike the file strings above, which start empty, these start as null, and ResetStatics
    /// keeps that difference.
    /// </summary>
    public static string? objattach, mtlattach;
    public static int ObjVertLimit;
    public static bool decrypt, uploadOBJ, shareOBJ;
    public static string text3dTitle = "Tarvex";
    /// <summary>
    /// Copied from LightObject in Start, so it is null before that and does not follow a later
    /// change of LightObject.
    /// </summary>
    public static SceneObject? publicLightObject;

    // Textures and materials published at start.
    public static Texture2D? checkuvbackup;
    /// <summary>
    /// Start fills both from the controller's own materials; the texture-mode button later
    /// overwrites the first with the material of PreparePaint, even when that one is null.
    /// </summary>
    public static Material? bumpMapMaterialHolder, StandardbumpMapMaterialHolder;
    public static Texture2D? texturepaintholder;

    // Gallery item and forms.
    public static int reference;
    public static float referencerating;
    public static int referencevotes;
    public static string? referencename;
    public static int referencephotosaves, referenceobjsaves, referencetotalcomments;
    /// <summary>
    /// InputSave loads authorform from the "username" preference at its start and SetNewName writes
    /// it back, storing an empty string when it is null.
    /// </summary>
    public static string? titleform, descriptionform, authorform, commentsform;
    public static bool agreeterms = true;
    public static bool disableallcomments, showcomments;
    public static bool showpopulargallery = true;
    public static int ResultsPerPage = 100;
    public static Dictionary<string, string> results = new();
    public static List<byte[]> bytestoupload = new();
    public static List<string> mimeTypetoupload = new(), filenametoupload = new();

    // Limits.
    /// <summary>Vertex cap of the max-vertex field; 25000 by default, 1000..50000 once entered.</summary>
    public static int MaxVerts = 25000;
    /// <summary>
    /// The vertex-cap field parses typed text into MaxVerts and does not update this string; the
    /// parameter of EvaluateString merely has the same name. After an entry of 60000, MaxVerts is
    /// 50000 and this still reads "25000".
    /// </summary>
    public static string MaxVertsString = "25000";

    // Kept with their defaults; no running code reads them.
    public static bool universalobject, addmoremode, newest, toprated, findobjects, UVoptions, Snapping, UVtiling, UVtranslate;
    public static bool UVrotate, startover, SaveAsScene, SaveScene, Hidemenu, objsuccesswindow, shareobjfile, includechild;
    public static SceneObject? selectedmodel;
    public static bool FrontTarget, SideTarget;
    public static int referenceviews;
    public static string? referencedescription, referencecomments, reasonform, result, mainparentfolderid, subfolderid;
    public static bool referencedisablecomments;
    public static int m_boundaryInterpolation = 2;

    /// <summary>Puts every static field back to its load-time value (tests).</summary>
    public static void ResetStatics()
    {
        // Sets the saved mark to 0, drops a waiting command and removes the subscribers of
        // SceneTitleCleared. HasUnsavedChanges compares the mark with DeleteObject.SceneChanges,
        // so it reads false afterwards only if that count is 0 too.
        ResetUnsaved();
        // With Instance null there is no panel to ask with, so AskBeforeDiscarding runs its
        // command at once until another controller wakes up.
        Instance = null; brushselector = brushindex = selected = 0;
        moveobject = moveXYZobject = rotateobject = scaleobject = scaleUniformobject = false;
        moveXYZobjectV = rotateobjectV = scaleobjectV = scaleUniformobjectV = MovePivot = false;
        // The chain writes from right to left, microsculpt first and pull last, as separate
        // volatile writes; a kernel running meanwhile could see a mix, so reset while none runs.
        pull = smoothgrab = snakeHook = microsculpt = false;
        ZuzuvaVozivuTool = IsPaintBrush = IsDragBrush = grab = advanced = smoothingTool = text3dswitch = false;
        triangleplus = verticesplus = edgeplus = edgeinsertsplit = edgecut = pbpolypoints = false;
        removemode = boxselection = objectselected = extruding = objectreset = false;
        colorobject = fillobject = eraseobject = textureobject = colorsrc = texturesrc = texturewall = brushwall = false;
        colorswitchindicator = paintmode = colormodified = false; colorpicked = new(0, 1, 0, 1);
        symmetry = false;
        mirror = dynamesh = dynameshConstant = dynameshRelative = autoremesh = autoreducemesh = false;
        autosmooth = autocloseholes = autofixseams = detailing = viewwireframe = false;
        // These defaults are not all false, so they must be kept equal to the initialisers above,
        // as must Hideleftmenu, agreeterms and showpopulargallery further down.
        showgrid = true; instaobjects = true; referencemode = false; retopocount = 0;
        freezeobject = freezereferenceobject = freezeTargetobject = Locateobject = renameobject = false;
        deleteobject = attachobject = detachobject = defaultlist = importobject = false;
        booladd = boolsub = boolintersect = boolready = boolobject = false; ChangeOBJName = "";
        deletewindow = SavingScene = UnsavedScene = OpenDialog = LocalCloudDialog = OpenSceneDialog = OpenScene = false;
        SaveSceneZVK = localdrive = clouddrive = exportofile = gallery = doDetails = doScreenShot = reporting = false;
        Meshoptions = Detailsoptions = doInstructions = screenshotprep = successwindow = failwindow = false;
        // The background flags go back to null, not to an array of false values; the next Start
        // sizes them again.
        paintprompt = vertprompt = false; Hideleftmenu = true; togglebackground = false; togglebackgroundimage = null;
        LastOpenedFile = LastOpenedFileId = LastOpenedTitle = SceneTitle = ExportTitle = "";
        ResetSaves();
        objattach = mtlattach = null; ObjVertLimit = 0; decrypt = uploadOBJ = shareOBJ = false;
        text3dTitle = "Tarvex"; publicLightObject = null;
        checkuvbackup = null; bumpMapMaterialHolder = StandardbumpMapMaterialHolder = null; texturepaintholder = null;
        reference = 0; referencerating = 0; referencevotes = 0; referencename = null;
        referencephotosaves = referenceobjsaves = referencetotalcomments = 0;
        titleform = descriptionform = authorform = commentsform = null;
        agreeterms = true; disableallcomments = showcomments = false; showpopulargallery = true; ResultsPerPage = 100;
        // New collections replace the old ones instead of being cleared, so code that kept a
        // reference still sees the old contents and no longer shares the field's list.
        results = new(); bytestoupload = new(); mimeTypetoupload = new(); filenametoupload = new();
        // The number and its text are separate fields and have to be reset together to agree.
        MaxVerts = 25000; MaxVertsString = "25000";
        ResetGalleryHooks();
        universalobject = addmoremode = newest = toprated = findobjects = UVoptions = Snapping = UVtiling = UVtranslate = false;
        UVrotate = startover = SaveAsScene = SaveScene = Hidemenu = objsuccesswindow = shareobjfile = includechild = false;
        selectedmodel = null; FrontTarget = SideTarget = false; referenceviews = 0;
        referencedescription = referencecomments = reasonform = result = mainparentfolderid = subfolderid = null;
        referencedisablecomments = false; m_boundaryInterpolation = 2;
    }
}
