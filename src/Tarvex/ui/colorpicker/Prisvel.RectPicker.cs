using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The screen-square sampler: arm, follow the pointer, read the square at the end of a frame, average it, save it.
public partial class Prisvel
{
    /// <summary>Seconds after arming before a confirm reads.</summary>
    public const float ArmDelay = 0.5f;

    /// <summary>Folder of saved samples, in the data folder.</summary>
    public const string SampleFolder = "ColorSamples";

    /// <summary>Clock used for sample names; tests fix it.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>The last save of a sample, for callers that wait for it.</summary>
    public Task? LastSave { get; private set; }

    /// <summary>Arms the sampler (when idle) and, in every case, starts a read that happens only once the arming delay passed.</summary>
    public void ReadColorFromRectPicker()
    {
        if (!enableRectPicker)
        {
            if (rectPicker != null) originPickerPos = new Vector3(UIWorld.Position(rectPicker), 0);
            pickerBtnMessage?.SetActive(false);
            pallettePanelGO?.SetActive(false);
            btn_Close?.SetActive(false);
            pressBlocker?.SetActive(true);
            enableRectPicker = true;
            TivHitScreen.ColorPicker = true;
            nextUpdateTime_DisplayReadPixel = Time.TimeSinceStart + ArmDelay;
        }
        StartCoroutine(ReadRoutine(false));
    }

    /// <summary>Disarms without reading, once the arming delay passed.</summary>
    public void CancelReadColorFromRectPicker() => StartCoroutine(ReadRoutine(true));

    /// <summary>The reading routine; <paramref name="cancel"/> goes straight to the restore.</summary>
    public IEnumerator ReadRoutine(bool cancel)
    {
        if (Time.TimeSinceStart <= nextUpdateTime_DisplayReadPixel) { yield return null; yield break; }
        if (!cancel)
        {
            if (readTex != null) { readTex.Dispose(); readTex = null; }
            rectPicker?.SetActive(false);
            yield return new WaitForEndOfFrame();
            int s = pickRectSize;
            var scr = UIRoot.ScreenSize;
            var at = rectPicker != null ? UIWorld.Position(rectPicker) : scr / 2;
            // A window resized while armed: the square is moved inside the screen first.
            float x = Math.Clamp(at.X - s / 2f, 0, Math.Max(0, scr.X - s)), y = Math.Clamp(at.Y - s / 2f, 0, Math.Max(0, scr.Y - s));
            var tex = new Texture2D(s, s, TextureFormat.RGB24, false) { Name = "ColorSample" };
            tex.ReadPixels(new Rect((int)x, (int)y, s, s), 0, 0);
            tex.Apply();
            readTex = tex;
            if (displayReadPixel != null)
            {
                displayReadPixel.Sprite = tex;
                displayReadPixel.SpriteUv = new Rect(0, 0, 1, 1);
                displayReadPixel.Pivot = new Vector2(0.5f);
            }
            SetColorWithTexture(tex);
            _onPickedSampleTexture?.Invoke(tex, _currentColor);
        }
        enableRectPicker = false;
        TivHitScreen.ColorPicker = false;
        pressBlocker?.SetActive(false);
        pickerBtnMessage?.SetActive(true);
        if (rectPicker != null) { UIWorld.SetPosition(rectPicker, new Vector2(originPickerPos.X, originPickerPos.Y)); rectPicker.SetActive(true); }
        pallettePanelGO?.SetActive(true);
        btn_Close?.SetActive(true);
        if (!cancel && saveFileFormat != SaveFileFormat.NONE && btn_Save != null)
        {
            btn_Save.Parent?.SetActive(true);
            btn_Save.Interactable = true;
        }
        yield return null;
    }

    /// <summary>The panel colour becomes the average red, green and blue of <paramref name="tex"/>, alpha 1.</summary>
    public void SetColorWithTexture(Texture2D tex)
    {
        long r = 0, g = 0, b = 0;
        int count = tex.Width * tex.Height;
        if (tex.Format is TextureFormat.RGB24 or TextureFormat.RGBA32)
        {
            // Straight over the bytes: 3 or 4 a pixel, red first.
            var bytes = tex.GetPixelData<byte>();
            int stride = tex.Format == TextureFormat.RGB24 ? 3 : 4;
            for (int i = 0; i + 2 < bytes.Length; i += stride) { r += bytes[i]; g += bytes[i + 1]; b += bytes[i + 2]; }
        }
        else
            foreach (var p in tex.GetPixels32()) { r += p.R; g += p.G; b += p.B; }
        float n = Math.Max(1, count) * 255f;
        SetColor(new Color(r / n, g / n, b / n, 1));
    }

    /// <summary>Sets the square's side after <paramref name="delayFrames"/> frames.</summary>
    public void SetPickerRectSize(int size, int delayFrames)
    {
        if (delayFrames <= 0) ApplyPickerRectSize(size);
        else Later(delayFrames, () => ApplyPickerRectSize(size));
    }

    /// <summary>The square's side now: at most the smaller screen side, the outline covering that many screen pixels, the
    /// square kept inside the container, the size field updated.</summary>
    public void ApplyPickerRectSize(int size)
    {
        var scr = UIRoot.ScreenSize;
        float W = containerT != null && containerT.Size.X > 0 ? containerT.Size.X : scr.X;
        float H = containerT != null && containerT.Size.Y > 0 ? containerT.Size.Y : scr.Y;
        if (size > scr.X || size > scr.Y) size = (int)Math.Min(scr.X, scr.Y);
        pickRectSize = size;
        if (rectPickerReadPixelArea != null)
        {
            var ws = UIWorld.Scale(rectPickerReadPixelArea) / rectPickerReadPixelArea.LocalScale;
            if (ws.X > 0 && ws.Y > 0) rectPickerReadPixelArea.SizeDelta = new Vector2(size / ws.X, size / ws.Y);
            if (rectPicker != null)
            {
                rectPicker.SizeDelta = rectPickerReadPixelArea.SizeDelta;
                float half = rectPickerReadPixelArea.SizeDelta.X / 2;
                var ap = rectPicker.AnchoredPosition;
                rectPicker.AnchoredPosition = new Vector2(Math.Clamp(ap.X, half - W / 2, Math.Max(half - W / 2, W / 2 - half)),
                    Math.Clamp(ap.Y, half - H / 2, Math.Max(half - H / 2, H / 2 - half)));
            }
        }
        var text = size.ToString(CultureInfo.InvariantCulture);
        if (pickRectSizeInputField != null && pickRectSizeInputField.Text != text) pickRectSizeInputField.Text = text;
    }

    /// <summary>Writes the sample to ColorSamples/ColorSample_&lt;time&gt;_&lt;colour&gt;.jpg (or .png); nothing without a sample or with <see cref="SaveFileFormat.NONE"/>.</summary>
    public void SaveCurrentColorSample()
    {
        if (saveFileFormat == SaveFileFormat.NONE || readTex == null) return;
        var name = SampleName(Now(), _currentColor, saveFileFormat);
        LastSave = SaveImage(readTex, 0, SampleFolder, Path.GetFileNameWithoutExtension(name), saveFileFormat, false);
        if (btn_Save != null) { btn_Save.Interactable = false; btn_Save.Parent?.SetActive(false); }
    }

    /// <summary>"ColorSample_" + local time "yyyyMMddHHmmss" + "_" + the hex of (r, g, b, 1) + ".jpg" or ".png".</summary>
    public static string SampleName(DateTime time, Color c, SaveFileFormat format)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255, MidpointRounding.ToEven);
        var hex = "#" + B(c.R).ToString("x2", CultureInfo.InvariantCulture) + B(c.G).ToString("x2", CultureInfo.InvariantCulture) + B(c.B).ToString("x2", CultureInfo.InvariantCulture) + "ff";
        return "ColorSample_" + time.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + hex.Replace('#', '_') + (format == SaveFileFormat.PNG ? ".png" : ".jpg");
    }

    /// <summary>A folder by kind: 0 the data folder, 1 the cache folder, 2 the packaged-assets folder, 3 the program folder; other kinds give "".</summary>
    public static string ImageFolder(int kind) => kind switch
    {
        0 => AppPaths.DataFolder,
        1 => AppPaths.CacheFolder,
        2 => AppPaths.PackagedAssetsFolder,
        3 => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar),
        _ => "",
    };

    /// <summary>Path of a saved picture: folder of <paramref name="kind"/> / <paramref name="folder"/> / name, with the
    /// format's extension unless <paramref name="thumbnail"/>; "" for an unknown kind.</summary>
    public static string ImagePath(int kind, string folder, string name, SaveFileFormat format, bool thumbnail)
    {
        var root = ImageFolder(kind);
        if (root.Length == 0) return "";
        var ext = thumbnail ? "" : format == SaveFileFormat.PNG ? ".png" : ".jpg";
        return Path.Combine(root, folder, name + ext);
    }

    /// <summary>Saves <paramref name="tex"/> under the folder of <paramref name="kind"/> through the editor's one picture
    /// writer; nothing for an unknown kind or <see cref="SaveFileFormat.NONE"/>.</summary>
    public static Task SaveImage(Texture2D tex, int kind, string folder, string name, SaveFileFormat format, bool thumbnail)
    {
        if (format == SaveFileFormat.NONE) return Task.CompletedTask;
        var path = ImagePath(kind, folder, name, format, thumbnail);
        if (path.Length == 0) return Task.CompletedTask;
        string dir = Path.GetDirectoryName(path)!, file = Path.GetFileName(path);
        string ext = thumbnail ? "" : Path.GetExtension(file);
        try { path = ClickAndDrag.FreePath(dir, Path.GetFileNameWithoutExtension(file), ext); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Couldn't save " + path + ": " + e.Message);
            AppMessages.showToast("Couldn't save " + path);
            return Task.CompletedTask;
        }
        return ClickAndDrag.SaveEncodeAsync(tex, path, format == SaveFileFormat.JPG ? PictureFormat.Jpg : PictureFormat.Png);
    }
}
