using Tarvex.Engine;

namespace Tarvex;

/// <summary>The background chooser; here its shared record: the current background index (0 the plain camera colour,
/// up to 10 the built-in backgrounds, 11 and above pictures added by the user) and the background colour.</summary>
public partial class HorizontalWindows : Behaviour
{
    public static HorizontalWindows? Instance;
    public static int index;
    public static Color colorpicker = Color.Black;
    public static bool RemoteTrigger;

    /// <summary>Index of the first picture background.</summary>
    public const int FirstPicture = 11;

    /// <summary>The picture backgrounds added so far: entry i is background <see cref="FirstPicture"/> + i.</summary>
    public static readonly List<Texture2D> pictures = new();

    public override void Awake() => Instance = this;

    public static void ResetStatics()
    {
        Instance = null;
        index = 0;
        colorpicker = Color.Black;
        RemoteTrigger = false;
        pictures.Clear();
    }

    /// <summary>Re-applies the current background: a built-in one through <see cref="RemoteTrigger"/>, a picture as the
    /// skybox material.</summary>
    public static async Task SideReload()
    {
        if (index >= FirstPicture && index - FirstPicture < pictures.Count) ApplyPicture(pictures[index - FirstPicture]);
        else RemoteTrigger = true;
        await FrameTask.NextFrame();
    }

    /// <summary>Adds <paramref name="texture"/> as a picture background and selects it; a toast when it is missing.</summary>
    public static async Task SideLoadTexture(Texture2D? texture)
    {
        if (texture == null) { AppMessages.showToast("Couldn't load background texture "); return; }
        pictures.Add(texture);
        index = FirstPicture + pictures.Count - 1;
        ApplyPicture(texture);
        await FrameTask.NextFrame();
    }

    static void ApplyPicture(Texture2D texture)
    {
        var shader = Shader.Find("Unlit/Texture") ?? Shader.Find("Unlit/Color");
        if (shader == null) return;
        var sky = new Material(shader) { Name = texture.Name, Color = colorpicker };
        sky.SetTexture("_MainTex", texture);
        RenderSettings.Skybox = sky;
        if (Camera.Main is { } cam) cam.BackgroundColor = colorpicker;
    }
}
