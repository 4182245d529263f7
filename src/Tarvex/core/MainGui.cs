/*
 * Brings the editor to its starting state in three steps: the constructor fills defaults, Awake
 * publishes the controller as Instance, and Start publishes scene references and picks the modes.
 * Start reads two independent preferences, so the ordinary setup and the reference-image setup can
 * both run. The reference one comes last and wins where they overlap, while retopocount and the
 * mesh level keep what the ordinary one chose.
 */
using Tarvex.Engine;

namespace Tarvex;

/// <summary>One image of a user library: its file path (without "file://") and its texture; an empty record has neither.</summary>
public sealed class TextureDEZU
{
    public string? path;
    public Texture2D? texture;
}

public partial class MainGui
{
    // References the scene sets.
    public BrushID? brushes;
    /// <summary>
    /// Start passes entry 1 to AdjustDynaMeshLevel, so a replacement array needs at least two
    /// entries.
    /// </summary>
    public string[] dynameshlevel;
    public Texture2D? defaultuv;
    public Material? bumpMapMaterial, StandardbumpMapMaterial;
    public SceneObject? LightObject;
    public Image? guibackground;
    /// <summary>
    /// Its length at Start fixes the size of togglebackgroundimage; an array assigned later does
    /// not resize those flags.
    /// </summary>
    public Texture2D[] guibackgrounddefault = [];
    public SceneObject? GridObject;
    public Panel? sliderobject, pullobject, successobject, mainmenuobject, mainfreeobject, SubdivideObject, DecimateObject;
    public Panel? rotateOptionsobject, CameraSceneOptionsobject;
    public Panel? DeleteCheckobject, UnSavedObject, OpenDialogObject, LoadCloud;
    /// <summary>Parent of the floating colour-picker panels.</summary>
    public Transform? container;
    /// <summary>Name of the colour-picker template <see cref="Open"/> uses.</summary>
    public string windowTemplate = "";
    /// <summary>The panel <see cref="Open"/> opened, or null.</summary>
    public Prisvel? instance;
    /// <summary>Front and side reference objects of the reference-image start.</summary>
    public SceneObject? FrontReference, SideReference;
    /// <summary>
    /// Filled only by the reference-image setup.
    /// </summary>
    public Texture2D? FrontTexture, SideTexture;

    // Image libraries.
    public List<Texture2D> texturewallimages = new(), matCapimages = new(), alphaimages = new();
    public List<Texture2D> paintalphaimages = new(), paintnormalmapimages = new(), brushwallimages = new();
    public List<TextureDEZU> alphaimagesAdditional = new(), matCapimagesAdditional = new(), paintalphaimagesAdditional = new();

    // Gallery, comment and saved-scene lists.
    public List<string> galleryid = new(), galleryauthor = new(), galleryrating = new(), galleryvotes = new(), galleryviews = new();
    public List<string> galleryfilename = new(), galleryfiledescription = new(), galleryphotosaves = new(), galleryobjsaves = new();
    public List<string> gallerytotalcomments = new(), gallerydisablecomments = new(), commentid = new(), commentauthor = new();
    public List<string> commentquotes = new(), savestatefile = new();

    public bool deletetexPath;
    /// <summary>Pictures of the libraries' add tile and "none" tile.</summary>
    public Texture2D? addnewtexture, none_null_texture;
    public Texture2D? onlinetex;
    public bool doAgreement, doShowTips;
    public int voted;
    /// <summary>GUI rectangles in pixels (top-left origin).</summary>
    public Rect imgRect, windowURectUV;
    public int hSliderScreenSize = 1;
    public float uvX = 1, uvY = 1, hsliderquality = 512;

    public MainGui()
    {
        dynameshlevel = ["Low", "Med", "High"];
        windowURectUV = UvWindowRect();
    }

    /// <summary>
    /// Takes fractions of the current screen: 1000 by 800 pixels gives 200, 80, 600, 400. The
    /// result does not follow a later resize, so Start calls this again.
    /// </summary>
    static Rect UvWindowRect()
    {
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        return new Rect(0.2f * w, 0.1f * h, 0.6f * w, 0.5f * h);
    }

    /// <summary>
    /// Must run before code that goes through Instance; if several controllers wake, the last one
    /// holds it. The image rectangle is centred: 1000 by 800 pixels gives 100, 160, 800, 480.
    /// </summary>
    public override void Awake()
    {
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        imgRect = new Rect(0.1f * w, 0.2f * h, 0.8f * w, 0.6f * h);
        Instance = this;
        _woken = true;
    }

    /// <summary>Set by the wake-up step, which runs only on a scene object.</summary>
    bool _woken;

    public override void Start()
    {
        // Only an empty name is seeded. InputSave does the same with another default, so whichever
        // starts first decides the name.
        if (Preferences.GetString("username").Length == 0) Preferences.SetString("username", "Carvell");
        ZuzuvaVozivu.retopoScale = 1f;
        statusholder.retopoWeight = 1f;

        text3dTitle = "Tarvex";
        bumpMapMaterialHolder = bumpMapMaterial;
        StandardbumpMapMaterialHolder = StandardbumpMapMaterial;
        publicLightObject = LightObject;

        Log.Info("tex b4 checkuv " + (defaultuv?.Width ?? 0));
        checkuvbackup = defaultuv;
        Log.Info("tex checkuv " + (checkuvbackup?.Width ?? 0));

        // With no backgrounds this is an empty array, not null.
        togglebackgroundimage = new bool[guibackgrounddefault.Length];

        symmetry = true;
        ZuzuvaVozivu.smode = 1;
        // The selector is set before the switch because brush switching copies it to brushindex.
        brushselector = 2;
        SwitchBrushes(2);

        windowURectUV = UvWindowRect();

        // Only 0 runs this setup; any other value leaves these flags and the camera as they are.
        if (Preferences.GetInt("ReferenceBox") == 0)
        {
            referencemode = false;
            if (Camera.Main != null) Camera.Main.Orthographic = false;
            advanced = false;
            Hideleftmenu = true;
            viewwireframe = false;
            instaobjects = false;
            autoreducemesh = false;
            autoremesh = true;
            retopocount = 1;
            // Entry 1 is "Med" unless the scene replaced the array.
            AdjustDynaMeshLevel(dynameshlevel[1]);
        }

        // Tested on its own and after the block above, so with "ReferenceBox" 0 and
        // "ReferenceBox2" 1 the camera ends orthographic and autoremesh ends false.
        if (Preferences.GetInt("ReferenceBox2") == 1) StartReferenceMode();

        if (Preferences.GetInt("firsttimeX") == 0) doShowTips = true;
    }

    /// <summary>Reference-image start: front and side pictures, orthographic camera, advanced tools.</summary>
    void StartReferenceMode()
    {
        // A missing object, renderer or material, or a main texture of another type, gives null
        // instead of an exception.
        FrontTexture = FrontReference?.GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture as Texture2D;
        SideTexture = SideReference?.GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture as Texture2D;
        referencemode = true;
        var cam = Camera.Main;
        // A negative near plane lies behind the camera, here by 6 units, which works only with an
        // orthographic projection; keep the two settings together.
        if (cam != null) { cam.Orthographic = true; cam.NearClipPlane = -6f; }
        advanced = true;
        Hideleftmenu = false;
        viewwireframe = true;
        instaobjects = false;
        autoreducemesh = false;
        autoremesh = false;
        PaintVerts.toggleUX = true;
        PaintVerts.toggleUY = false;
        PaintVerts.toggleUZ = false;
    }
}
