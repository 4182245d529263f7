using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Copies the scene's brush and material control values into the records at start, shows the version, and 200 ms
/// later sets the material sliders, turns relative dynamic topology on and loads the three image libraries.
/// Owns the undo-budget field.
/// </summary>
public class StartUp : Behaviour
{
    /// <summary>Library folders of the data folder, in load order.</summary>
    public static readonly string[] LibraryFolders = ["Alphas", "MatCaps", "Decals"];

    public Image?[] colorwheel = [];
    public Slider? radius;
    public SceneObject? Target;
    public Slider? pull;
    public Slider? details;
    public Slider? MatCapOpacity, MatCaptexturemex, textureOpacity;
    public Slider? doduValue;
    public Image? alphastrength;
    public Toggle? dodu;
    public Label? version;
    public Toggle? defaultmaterialtype;
    public InputField? undo;
    public Dropdown? texundo;

    /// <summary>The delayed start routine (null before start); done after the three library loads.</summary>
    public Task? DelayTask { get; private set; }


    public override void Start()
    {
        DelayTask = delayStart();
        DelayTask.Forget();
        StaleTempFiles.RemoveAllInBackground().Forget();

        for (int i = 0; i < colorwheel.Length && i < 2; i++)
            if (colorwheel[i] != null) colorwheel[i]!.Color = MainGui.colorpicked;

        float r = radius?.Value ?? PaintVerts.radius;
        PaintVerts.radius = r;
        if (Target != null) Target.Transform.LocalScale = new System.Numerics.Vector3(1.5f * r, 1.5f * r, 1f);

        statusholder.retopoWeight = 1f;

        float s = pull?.Value ?? PaintVerts.pull;
        PaintVerts.pull = s;
        if (alphastrength != null) { var c = alphastrength.Color; alphastrength.Color = new Color(c.R, c.G, c.B, s); }

        if (details != null) ZuzuvaVozivu.retopoWeightDetails = details.Value;
        MainGui.dynameshConstant = false;
        Text3DKit.DefaultFontIndex = 0;
        GlyphFaces.Register();
        if (version != null) version.Text = Device.ProductName + " v" + Device.Version;
        if (defaultmaterialtype != null) defaultmaterialtype.IsOn = true;
    }

    /// <summary>
    /// The delayed part of start. Each library is loaded on its own: a failing library is logged and the next one
    /// still loads, so one bad folder cannot leave the others empty.
    /// </summary>
    public async Task delayStart()
    {
        await FrameTask.Delay(200);
        if (MatCapOpacity != null) MatCapOpacity.Value = 1f;
        if (MatCaptexturemex != null) MatCaptexturemex.Value = 0f;
        if (textureOpacity != null) textureOpacity.Value = 0.1f;
        if (dodu != null) dodu.IsOn = true;
        MainGui.dynameshRelative = true;
        if (SelectionManager.staticcam != null && Camera.Main != null)
            SelectionManager.staticcam.BackgroundColor = Camera.Main.BackgroundColor;

        var mg = MainGui.Instance;
        foreach (string folder in LibraryFolders)
        {
            try
            {
                var current = mg == null ? null : Library(mg, folder).ToArray();
                var loaded = await MainGui.queryAlphasAsync(folder, current);
                if (mg != null) SetLibrary(mg, folder, loaded);
            }
            catch (Exception e)
            {
                AppMessages.myLog("Library " + folder + " failed: " + e.Message);
            }
        }

        if (doduValue != null) SculptEngine.doduValue = doduValue.Value;
    }

    static List<TextureDEZU> Library(MainGui mg, string folder) => folder switch
    {
        "Alphas" => mg.alphaimagesAdditional,
        "MatCaps" => mg.matCapimagesAdditional,
        _ => mg.paintalphaimagesAdditional,
    };

    static void SetLibrary(MainGui mg, string folder, List<TextureDEZU> list)
    {
        switch (folder)
        {
            case "Alphas": mg.alphaimagesAdditional = list; break;
            case "MatCaps": mg.matCapimagesAdditional = list; break;
            default: mg.paintalphaimagesAdditional = list; break;
        }
    }

    /// <summary>End of editing the undo field: the budget in MB clamped to 50..400, shown and stored under "undolimit". Empty or non-numeric text changes nothing.</summary>
    public void inputundolimit(string text)
    {
        if (text.Length == 0) return;
        if (!int.TryParse(text, NumberStyles.Integer, EngineCulture.Culture, out int n)) return;
        if (n > 400) n = 400;
        if (n < 51) n = 50;
        DeleteObject.MemoryLimit = n;
        undo?.SetValueWithoutNotify(n.ToString(EngineCulture.Culture));
        Preferences.SetInt("undolimit", n);
    }
}
