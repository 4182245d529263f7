using System.Collections;
using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The background chooser: entry 0 is the plain colour, entries 1 to 10 the scene's skies, later ones pictures the
/// user added; every sky is tinted with the background colour. The chosen entry and colour are kept in the
/// preferences and restored at start; the scene loaders hand theirs back through <see cref="RemoteTrigger"/> and the
/// custom-picture operations.
/// </summary>
public partial class HorizontalWindows : Behaviour
{
    public static HorizontalWindows? Instance;
    /// <summary>The current entry.</summary>
    public static int index;
    /// <summary>The background colour.</summary>
    public static Color colorpicker = Color.Black;
    /// <summary>One-shot request of a loader: re-apply <see cref="index"/> and <see cref="colorpicker"/> at the next fixed step.</summary>
    public static bool RemoteTrigger;

    /// <summary>Index of the first custom picture.</summary>
    public const int FirstPicture = 11;
    /// <summary>Longest side of a picture read through the file browser.</summary>
    public const int BrowserPictureSide = 512;
    /// <summary>Longest side of a picture loaded through the gallery loader.</summary>
    public const int GallerySide = 4096;
    public const string ColorKey = "backgroundColor";

    /// <summary>One preview per entry, parallel to <see cref="skyBox"/>.</summary>
    public List<Texture2D> guibackgrounddefault = new();
    public List<Material> skyBox = new();
    /// <summary>Template of the sky of a custom picture.</summary>
    public Material? newSky;
    /// <summary>Preview of the current entry.</summary>
    public RawImage? source;
    /// <summary>Colour swatch, shown while entry 0 is current.</summary>
    public Image? displaybg;
    /// <summary>The background image; it shows the current sky's picture.</summary>
    public RawImage? guibackground;
    /// <summary>The colour source (its current colour is what <see cref="ApplyColor"/> takes).</summary>
    public ColorPickerNew? picker;
    public int HorID;
    public bool saveValue;
    public int prefsHelper;
    /// <summary>Path label of the file browser.</summary>
    public Label? file;
    public MainGui? mg;
    public Generator? gen, texgen, bumpgen;

    /// <summary>The colour the picker reports; its <see cref="ColorPickerNew.Result"/> when there is one.</summary>
    public Color PickerResult => picker?.Result ?? colorpicker;

    string EntryKey => HorID.ToString(CultureInfo.InvariantCulture) + "Hor";

    public override void Awake() => Instance = this;

    public static void ResetStatics()
    {
        Instance = null;
        index = 0;
        colorpicker = Color.Black;
        RemoteTrigger = false;
    }

    public override void Start()
    {
        prefsHelper = Preferences.GetInt(EntryKey, 0);
        string stored = Preferences.GetString(ColorKey, "");
        var cam = Camera.Main;
        if (stored.Contains('#') && TryParseHex(stored, out var parsed))
        {
            colorpicker = parsed;
            AppMessages.myLog(" output for " + stored + " is " + true + " color is" + parsed);
        }
        else colorpicker = cam?.BackgroundColor ?? Color.Black;
        if (saveValue) index = prefsHelper;
        // A stored entry the lists do not hold (a custom picture of an earlier run, a damaged value) starts at the plain colour.
        if (index < 0 || index >= skyBox.Count || index >= guibackgrounddefault.Count) index = 0;
        if (index < guibackgrounddefault.Count && source != null) source.Texture = guibackgrounddefault[index];
        SetSky(index);
        if (displaybg != null) displaybg.SetActive(index == 0);
        ApplyColour();
        if (picker != null) picker.Result = colorpicker;
    }

    public override void FixedUpdate()
    {
        if (!RemoteTrigger) return;
        ApplyColour();
        SetSky(index);
        StoreColour(colorpicker);
        RemoteTrigger = false;
    }

    // ---- stepping ----

    public void forward()
    {
        index = index + 1 >= guibackgrounddefault.Count ? 0 : index + 1;
        Stepped();
    }

    public void previous()
    {
        index = index == 0 ? guibackgrounddefault.Count - 1 : index - 1;
        Stepped();
    }

    void Stepped()
    {
        if (displaybg != null) displaybg.SetActive(index == 0);
        SetSky(index);
        if (index >= 0 && index < guibackgrounddefault.Count && source != null) source.Texture = guibackgrounddefault[index];
        if (!saveValue || index > 10) return;
        Preferences.SetInt(EntryKey, index);
        var tint = index == 0 ? Camera.Main?.BackgroundColor ?? colorpicker
            : index < skyBox.Count ? skyBox[index].GetColor(TintProperty(index)) : colorpicker;
        StoreColour(tint);
    }

    /// <summary>The property a sky is tinted under: "_SkyTint" for entry 8, "_Tint" for every other.</summary>
    public static string TintProperty(int entry) => entry == 8 ? "_SkyTint" : "_Tint";

    /// <summary>The picker's colour becomes the background colour.</summary>
    public void ApplyColor()
    {
        colorpicker = PickerResult;
        ApplyColour();
        StoreColour(colorpicker);
    }

    /// <summary>Camera, swatch and the current sky take <see cref="colorpicker"/>.</summary>
    void ApplyColour()
    {
        if (Camera.Main is { } cam) cam.BackgroundColor = colorpicker;
        if (displaybg != null) displaybg.Color = colorpicker;
        if (index >= 0 && index < skyBox.Count) skyBox[index].SetColor(TintProperty(index), colorpicker);
    }

    void SetSky(int entry)
    {
        if (entry < 0 || entry >= skyBox.Count) return;
        RenderSettings.Skybox = skyBox[entry];
        if (guibackground != null) guibackground.Texture = skyBox[entry].GetTexture("_MainTex") as Texture2D;
    }

    static void StoreColour(Color c) => Preferences.SetString(ColorKey, "#" + Hex(c));

    /// <summary>Six upper-case hexadecimal digits of red, green and blue.</summary>
    public static string Hex(Color c)
    {
        Color32 b = c;
        return b.R.ToString("X2", CultureInfo.InvariantCulture) + b.G.ToString("X2", CultureInfo.InvariantCulture) + b.B.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>Parses "#RRGGBB" (or "#RRGGBBAA"); false for anything else.</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = Color.Black;
        var t = text.Trim();
        if (!t.StartsWith('#')) return false;
        t = t[1..];
        if (t.Length is not (6 or 8) || !uint.TryParse(t, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (t.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    // ---- custom pictures ----

    /// <summary>Adds <paramref name="texture"/> as a custom sky and selects it.</summary>
    void AddCustom(Texture2D texture)
    {
        guibackgrounddefault.Add(texture);
        var sky = new Material(newSky ?? new Material(Shader.Find("Skybox/Panoramic")!)) { Name = texture.Name };
        sky.SetTexture("_MainTex", texture);
        skyBox.Add(sky);
        index = skyBox.Count - 1;
        SetSky(index);
        if (source != null) source.Texture = texture;
        ApplyColour();
    }

    /// <summary>Adds a picture of a loader as a custom sky; a toast when there is none.</summary>
    public async Task SideLoadTexture(Texture2D? texture)
    {
        await FrameTask.NextFrame();
        await FrameTask.NextFrame();
        if (texture == null) { AppMessages.showToast("Couldn't load background texture "); return; }
        AddCustom(texture);
    }

    /// <summary>Re-applies the current entry; an entry beyond the lists changes nothing.</summary>
    public async Task SideReload(int unused = 0)
    {
        AppMessages.myLog("Loading index at " + index);
        if (index >= 0 && index < skyBox.Count)
        {
            AppMessages.myLog("Loading skybox");
            SetSky(index);
            AppMessages.myLog("Assigning default signature");
            if (index < guibackgrounddefault.Count && source != null) source.Texture = guibackgrounddefault[index];
            ApplyColour();
        }
        await FrameTask.NextFrame();
        await FrameTask.NextFrame();
    }

    /// <summary>Loads a picture file and adds it as a custom sky. <paramref name="result"/> is called once on every path:
    /// with the added picture, or with none.</summary>
    public async Task DownloadTextureAsync(string url, Action<Texture2D?>? result)
    {
        AppMessages.myLog("Downloading " + url);
        if (string.IsNullOrEmpty(url)) { AppMessages.myLog("Parameter 'imagePath' is null or empty!"); result?.Invoke(null); return; }
        if (!File.Exists(url)) { AppMessages.myLog("File not found at " + url); result?.Invoke(null); return; }
        var texture = await GalleryImage.LoadAsync(url, GallerySide);
        await FrameTask.NextFrame();
        await FrameTask.NextFrame();
        if (texture == null) { AppMessages.showToast("Couldn't load texture from " + url); result?.Invoke(null); return; }
        AddCustom(texture);
        result?.Invoke(texture);
    }

    /// <summary>Picks picture files and adds each, in order, as a custom sky.</summary>
    public void ImportTextures() => ImportTexturesAsync().Forget();

    internal async Task ImportTexturesAsync()
    {
        var picked = new TaskCompletionSource<string[]?>();
        FilePicker.PickFiles(p => picked.TrySetResult(p), ".png", ".jpg", ".jpeg");
        await FrameTask.NextFrame();
        AppMessages.myLog("Permission result: " + FilePicker.Granted);
        var paths = await picked.Task;
        if (paths == null || paths.Length == 0) { AppMessages.myLog("Operation cancelled"); return; }
        foreach (var path in paths)
        {
            AppMessages.myLog("Picked file: " + path);
            await DownloadTextureAsync(path, null);
        }
    }

    /// <summary>The next picture read through the file browser goes to the preview.</summary>
    public void Loader() => MainGui.togglebackground = true;

    /// <summary>The next picture read through the file browser goes to the paint-texture library.</summary>
    public void OnOpenGallaryButtonClick() => MainGui.togglebackground = false;

    /// <summary>Opens the file browser for a picture; its choice reaches <see cref="BrowserClosed"/>.</summary>
    public void ShowButtonClick()
    {
        if (file != null) file.Text = "Select A Image";
        FilePicker.PickFiles(paths => BrowserClosed(paths is { Length: > 0 } ? paths[0] : ""), ".png", ".jpg", ".jpeg");
    }

    public void BrowserClosed(string path)
    {
        if (string.IsNullOrEmpty(path)) { AppMessages.myLog("No file selected."); return; }
        string text = "You selected:\n" + path;
        if (file != null) file.Text = text;
        AppMessages.myLog(text);
        StartCoroutine(ReadImage(path));
    }

    /// <summary>Reads a picture file: to the preview (and, being a sky, a custom entry) while
    /// <see cref="MainGui.togglebackground"/> is set, else to the paint-texture library.</summary>
    public IEnumerator ReadImage(string path)
    {
        var load = WebGet.GetTextureAsync("file://" + path, ImageLimits.None, ImageLimits.Side(ImageCodec.MaxSide));
        while (!load.IsCompleted) yield return null;
        var (texture, error) = load.Result;
        if (texture == null) { AppMessages.myLog("Couldn't load texture from " + path + " " + error); AppMessages.PictureRefused(Path.GetFileName(path), error); yield break; }
        texture.Name = Path.GetFileNameWithoutExtension(path);
        texture = ScaleImage(texture);
        if (MainGui.togglebackground)
        {
            if (source != null) source.Texture = texture;
            AddCustom(texture);
        }
        else if ((mg ?? MainGui.Instance) is { } m)
        {
            m.texturewallimages.Add(texture);
            gen?.RefreshTextureList();
            texgen?.RefreshTextureList();
            bumpgen?.RefreshTextureList();
        }
    }

    /// <summary>Reads a picture file and appends it as a preview with its sky (not selected).</summary>
    public IEnumerator Load(string url)
    {
        var load = WebGet.GetTextureAsync("file://" + url, ImageLimits.None, ImageLimits.Side(ImageCodec.MaxSide));
        while (!load.IsCompleted) yield return null;
        if (load.Result.texture is not { } texture)
        {
            AppMessages.myLog("Couldn't load texture from " + url);
            AppMessages.PictureRefused(Path.GetFileName(url), load.Result.error);
            yield break;
        }
        texture.Name = Path.GetFileNameWithoutExtension(url);
        guibackgrounddefault.Add(texture);
        var sky = new Material(newSky ?? new Material(Shader.Find("Skybox/Panoramic")!)) { Name = texture.Name };
        sky.SetTexture("_MainTex", texture);
        skyBox.Add(sky);
    }

    /// <summary>Does nothing.</summary>
    public void imageLoaded(string path) { }

    /// <summary>Brings the longer side down to <see cref="BrowserPictureSide"/>; a smaller picture is returned unchanged.</summary>
    public static Texture2D ScaleImage(Texture2D texture)
    {
        AppMessages.myLog("onlinetex.width-" + texture.Width + " onlinetex.height-" + texture.Height);
        var (w, h) = PictureFit.LongerSideTo(texture.Width, texture.Height, BrowserPictureSide);
        if (w != texture.Width || h != texture.Height) texture.ResizeBilinear(w, h);
        return texture;
    }

    /// <summary>Turns the current sky's picture a quarter turn; without a picture it only logs.</summary>
    public void RotateTexturenow(bool clockwise)
    {
        if (index < 0 || index >= skyBox.Count || skyBox[index].GetTexture("_MainTex") is not Texture2D tex)
        {
            AppMessages.myLog("No background picture to turn");
            return;
        }
        var turned = rotateTexture(tex, clockwise);
        turned.Name = tex.Name;
        skyBox[index].SetTexture("_MainTex", turned);
        if (index < guibackgrounddefault.Count) guibackgrounddefault[index] = turned;
        if (source != null) source.Texture = turned;
        if (guibackground != null) guibackground.Texture = turned;
    }

    /// <summary>A copy turned a quarter turn: W × H becomes H × W; clockwise new (x, y) takes old (W−1−y, x), otherwise old (y, H−1−x).</summary>
    public static Texture2D rotateTexture(Texture2D original, bool clockwise)
    {
        int w = original.Width, h = original.Height;
        var src = original.GetPixels32();
        var dst = new Color32[w * h];
        for (int y = 0; y < w; y++)
            for (int x = 0; x < h; x++)
            {
                int sx = clockwise ? w - 1 - y : y, sy = clockwise ? x : h - 1 - x;
                dst[y * h + x] = src[sy * w + sx];
            }
        var t = new Texture2D(h, w, TextureFormat.RGBA32, original.MipmapCount > 1) { Name = original.Name, WrapMode = original.WrapMode };
        t.SetPixels32(dst);
        t.Apply();
        return t;
    }
}

/// <summary>Sizes a picture to a limit: the longer side brought down to it with the aspect kept, never enlarged.</summary>
public static class PictureFit
{
    public static (int Width, int Height) LongerSideTo(int width, int height, int limit)
    {
        if (width <= limit && height <= limit) return (width, height);
        if (width >= height) return (limit, System.Math.Max(1, (int)((long)height * limit / width)));
        return (System.Math.Max(1, (int)((long)width * limit / height)), limit);
    }
}

/// <summary>Loads a picture file into a texture the way the phone's gallery service does: decoded off the main thread,
/// scaled down to a longest side, readable, with mipmaps, named after the file.</summary>
public static class GalleryImage
{
    public static async Task<Texture2D?> LoadAsync(string path, int maxSide)
    {
        byte[]? data;
        DecodedImage image;
        bool ok;
        try
        {
            string error = "";
            (ok, image) = await Task.Run(() =>
            {
                var bytes = File.ReadAllBytes(path);
                bool decoded = ImageCodec.TryDecode(bytes, ImageLimits.Side(maxSide), OversizeImage.ScaleDown, out var img, out error);
                return (decoded, img);
            });
            if (!ok && AppMessages.PictureRefused(Path.GetFileName(path), error)) return null;
            data = ok ? image.Pixels : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Picture " + path + ": " + e.Message);
            return null;
        }
        await FrameTask.SwitchToMainThread();
        if (!ok || data == null) return null;
        var tex = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, true) { Name = Path.GetFileNameWithoutExtension(path) };
        tex.LoadRawTextureData(data.AsSpan(0, image.Width * image.Height * 4));
        tex.Apply();
        return tex;
    }
}
