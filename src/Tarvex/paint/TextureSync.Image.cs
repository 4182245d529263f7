using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Picture import into the texture library, the paint size, tiling and offset steps, renaming, and fitting image planes
// to their picture.
public partial class TextureSync
{
    /// <summary>Largest paint side, and the side above which painting may lag.</summary>
    public const int MaxPaintSize = 4096, LagSize = 2048;
    /// <summary>Image types the import asks the picker for.</summary>
    public static readonly string[] ImageTypes = [".png", ".jpg", ".jpeg", ".tga", ".bmp"];

    public MainGui? mg;
    public Generator? gen;
    public PaintVerts? pv;

    MainGui? Gui => mg ?? MainGui.Instance;

    // ---- import ----

    /// <summary>Opens the picker for pictures and loads each chosen one into the texture library.</summary>
    public void ImportTextures() => ImportTexturesAsync().Forget();

    public async Task ImportTexturesAsync()
    {
        string[]? picked = null;
        bool answered = false;
        string permission = FilePicker.PickFiles(paths => { picked = paths; answered = true; }, ImageTypes);
        await FrameTask.NextFrame();
        AppMessages.myLog("Permission result: " + permission);
        await FrameTask.WaitUntil(() => answered);
        if (picked == null) { AppMessages.myLog("Operation cancelled"); return; }
        foreach (var path in picked)
        {
            AppMessages.myLog("Picked file: " + path);
            await DownloadTextureAsync(path, _ => { });
        }
    }

    /// <summary>Loads one picture file into the front of the texture library: its header first (beyond the engine's
    /// limit it is refused), decoded off the main thread, a longer side above 4096 scaled to 4096.</summary>
    public async Task DownloadTextureAsync(string path, Action<Texture2D> result)
    {
        AppMessages.myLog("Downloading " + path);
        try
        {
            if (string.IsNullOrEmpty(path)) { AppMessages.myLog("Parameter 'imagePath' is null or empty!"); return; }
            if (!File.Exists(path)) { AppMessages.myLog("File not found at " + path); return; }
            var (tex, error) = await WebGet.GetTextureAsync("file://" + path, ImageLimits.Side(MaxPaintSize), PaintVerts.TextureHardLimit, PaintVerts.ImportLimits);
            if (tex == null)
            {
                if (error.Length > 0) AppMessages.myLog(error);
                if (!AppMessages.PictureRefused(Path.GetFileName(path), error)) AppMessages.showToast("Couldn't load texture from " + path);
                return;
            }
            tex.Name = Path.GetFileNameWithoutExtension(path);
            var lib = Gui?.texturewallimages;
            lib?.Insert(0, tex);
            GC.Collect();
            gen?.RefreshTextureList();
            result(tex);
        }
        catch (Exception e)
        {
            AppMessages.myLog("9Unable to download at " + path + "\nWeberror " + e.Message);
        }
    }

    // ---- paint size ----

    /// <summary>A whole number from a field: null (and a log line) when the text is not one or is below 1.</summary>
    public static int? ParseSize(string? text)
    {
        if (!int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            Log.Info("Not a texture size: " + text);
            return null;
        }
        return n;
    }

    /// <summary>Square paint size of the active object from a text: at most 4096, a warning above 2048, then a size re-activation.</summary>
    public void ResizeTexture(string size)
    {
        if (ParseSize(size) is not int n) return;
        n = System.Math.Min(n, MaxPaintSize);
        if (PaintVerts.plane?.GetComponent<TivPaintableTexture>() is { } pt) pt.width = pt.height = n;
        TextureHeightSize?.SetValueWithoutNotify(n.ToString(CultureInfo.InvariantCulture));
        if (n > LagSize) AppMessages.showToast("Texture painting may lag at larger than 2048px");
        StartCoroutine(ReactivateSize());
    }

    /// <summary>Paint height of the active object from a text, with the same limits; then a re-activation.</summary>
    public void ResizeHeightOnly(string size)
    {
        if (ParseSize(size) is not int n) return;
        n = System.Math.Min(n, MaxPaintSize);
        if (PaintVerts.plane?.GetComponent<TivPaintableTexture>() is { } pt) pt.height = n;
        if (n > LagSize) AppMessages.showToast("Texture painting may lag at larger than 2048px");
        StartCoroutine(Reactivate());
    }

    // ---- tiling and offset steps ----

    /// <summary>One step up of the selected objects' tiling ("x", "y") or offset ("Xoff", "Yoff"); painting is off while tiled.</summary>
    public void increment(string type) => Step(type, +1);

    /// <summary>One step down (tiling not below 1).</summary>
    public void Decrement(string type) => Step(type, -1);

    void Step(string type, int dir)
    {
        foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!st.selected || st.GetComponent<Renderer>()?.SharedMaterial is not { } m) continue;
            // Each object starts from its own values.
            string? prop = m.HasProperty("_BaseMap") ? "_BaseMap" : m.HasProperty("_MainTex") ? "_MainTex" : null;
            var t = prop != null ? m.GetTextureScale(prop) : st.texTiling;
            var o = prop != null ? m.GetTextureOffset(prop) : st.texOffset;
            var pt = st.GetComponent<TivPaintableTexture>();
            if (dir > 0)
            {
                pt?.Deactivate();
                if (st.MNtexture != null) m.MainTexture = st.MNtexture;
            }
            switch (type)
            {
                case "x": t.X = dir > 0 ? t.X + 1 : t.X > 1 ? t.X - 1 : t.X; SetScale(m, t); break;
                case "y": t.Y = dir > 0 ? t.Y + 1 : t.Y > 1 ? t.Y - 1 : t.Y; SetScale(m, t); break;
                case "Xoff":
                case "Yoff":
                    var d = type == "Xoff" ? new Vector2(0.1f * dir, 0) : new Vector2(0, 0.1f * dir);
                    if (dir > 0) m.MainTextureOffset += d;
                    o += d;
                    SetOffset(m, o);
                    break;
            }
            st.texTiling = t;
            st.texOffset = o;
            if (t == Vector2.One && pt is { activated: false }) pt.Activate();
        }
    }

    static void SetScale(Material m, Vector2 t)
    {
        if (m.HasProperty("_BaseMap")) m.SetTextureScale("_BaseMap", t);
        if (m.HasProperty("_MainTex")) m.SetTextureScale("_MainTex", t);
    }

    static void SetOffset(Material m, Vector2 o)
    {
        if (m.HasProperty("_BaseMap")) m.SetTextureOffset("_BaseMap", o);
        if (m.HasProperty("_MainTex")) m.SetTextureOffset("_MainTex", o);
    }

    // ---- renaming ----

    /// <summary>Names the current layer's texture of the active object; nothing past the layer count.</summary>
    public void RenameTexture(string name)
    {
        var st = PaintVerts.plane?.GetComponent<statusholder>();
        if (st == null || (uint)currentTextureIndex >= (uint)st.layertextures.Count) return;
        if (st.layertextures[currentTextureIndex].layertex is { } t) t.Name = name;
    }

    /// <summary>Names the active object's material at the current layer; nothing past the layer count.</summary>
    public void RenameMaterialTexture(string name)
    {
        var o = PaintVerts.plane;
        var st = o?.GetComponent<statusholder>();
        if (st == null || (uint)currentTextureIndex >= (uint)st.layertextures.Count) return;
        var mats = o!.GetComponent<Renderer>()?.SharedMaterials;
        if (mats != null && (uint)currentTextureIndex < (uint)mats.Length && mats[currentTextureIndex] is { } m) m.Name = name;
    }

    // ---- image planes ----

    /// <summary>Fits the stamp source plane to its picture's aspect ratio.</summary>
    public void ResizeImage()
    {
        if (sourceObject == null) return;
        sourceObject.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        if (sourceObject.GetComponent<Renderer>()?.SharedMaterial?.MainTexture is { } t) FitPlane(sourceObject, t);
    }

    /// <summary>Fits the UV-view canvas to <paramref name="tex"/>'s aspect ratio.</summary>
    public void ResizeUVImage(Texture? tex)
    {
        if (uvTargetObject == null) return;
        uvTargetObject.Transform.LocalScale = Vector3.One;
        if (tex != null) FitPlane(uvTargetObject, tex);
    }

    static void FitPlane(SceneObject plane, Texture t)
    {
        int w = TivPaintableTexture.TextureWidth(t), h = TivPaintableTexture.TextureHeight(t);
        if (w <= 0 || h <= 0) return;
        float ratio = (float)System.Math.Max(w, h) / System.Math.Min(w, h);
        AppMessages.myLog("Resize Image name " + plane.Name + "Image width " + w + " " + h);
        AppMessages.myLog("Image ratio " + ratio + " newsize " + ratio);
        var s = plane.Transform.LocalScale;
        plane.Transform.LocalScale = w > h ? s with { X = s.X * ratio } : s with { Z = s.Y * ratio };
    }

    // ---- other loaders ----

    /// <summary>Loads a picture file through a "file://" read into the front of the texture library.</summary>
    public IEnumerator<object?> LoadImage(string path)
    {
        AppMessages.myLog("Gallery Downloading " + path);
        var task = WebGet.GetBytesAsync("file://" + path, PaintVerts.ImportLimits);
        while (!task.IsCompleted) yield return null;
        var r = task.Result;
        if (!r.Success) { Log.Warning("Couldn't read " + path + ": " + r.Error); yield break; }
        AppMessages.myLog("Downloaded " + r.Data!.Length + " bytes");
        AddDecoded(r.Data, path, unload: false);
    }

    /// <summary><see cref="LoadImage"/> that also unloads assets no longer referenced.</summary>
    public IEnumerator<object?> LoadImage2(string path)
    {
        var task = WebGet.GetBytesAsync("file://" + path, PaintVerts.ImportLimits);
        while (!task.IsCompleted) yield return null;
        var r = task.Result;
        if (!r.Success) { Log.Warning("Couldn't read " + path + ": " + r.Error); yield break; }
        AddDecoded(r.Data!, path, unload: true);
    }

    void AddDecoded(byte[] data, string path, bool unload)
    {
        var tex = new Texture2D(2, 2);
        if (!tex.LoadImage(data, PaintVerts.TextureHardLimit, OversizeImage.Refuse, out string error))
        {
            Log.Warning("Couldn't decode " + path);
            AppMessages.PictureRefused(Path.GetFileName(path), error);
            tex.Dispose();
            return;
        }
        tex = ScaleImage(tex);
        tex.Name = Path.GetFileNameWithoutExtension(path);
        Gui?.texturewallimages.Insert(0, tex);
        if (unload) Device.UnloadUnusedAssets().Forget();
        GC.Collect();
        gen?.RefreshTextureList();
    }

    /// <summary>Fetches a picture by address and passes it, named after the address's file name, to <paramref name="result"/>.</summary>
    public static async Task DownloadTextureAsync2(string url, Action<Texture2D> result)
    {
        var r = await WebGet.GetBytesAsync(url, PaintVerts.ImportLimits);
        if (!r.Success) { Log.Warning("Couldn't fetch " + WebGet.Redact(url) + ": " + r.Error); return; }
        AppMessages.myLog("Downloaded " + r.Data!.Length + " bytes");
        var data = r.Data;
        var (ok, img, error) = await Task.Run(() => (ImageCodec.TryDecode(data, PaintVerts.TextureHardLimit, out var i, out var e), i, e));
        await FrameTask.SwitchToMainThread();
        if (!ok) { Log.Warning("Couldn't decode " + WebGet.Redact(url)); AppMessages.PictureRefused(Path.GetFileName(url), error); return; }
        var tex = new Texture2D(img.Width, img.Height);
        tex.LoadRawTextureData(img.Pixels.AsSpan(0, img.Width * img.Height * 4));
        tex.Apply();
        var name = Uri.TryCreate(url, UriKind.Absolute, out var u) ? Path.GetFileName(u.LocalPath) : Path.GetFileName(url);
        tex.Name = Path.GetFileNameWithoutExtension(name);
        result(tex);
    }

    /// <summary>A picture larger than 2048 on a side scaled in place so its shorter side is 2048.</summary>
    public static Texture2D ScaleImage(Texture2D tex)
    {
        AppMessages.myLog("onlinetex.width-" + tex.Width + " onlinetex.height-" + tex.Height);
        if (tex.Width <= 2048 && tex.Height <= 2048) return tex;
        float ratio = (float)System.Math.Max(tex.Width, tex.Height) / System.Math.Min(tex.Width, tex.Height);
        int longer = (int)(ratio * 2048);
        if (tex.Width >= tex.Height) tex.ResizeBilinear(longer, 2048);
        else tex.ResizeBilinear(2048, longer);
        return tex;
    }

    /// <summary>A 24-bit RGB copy of a render texture; the render texture goes back to the temporary pool.</summary>
    public static Texture2D toTexture2D(RenderTexture rt)
    {
        var tex = new Texture2D(rt.Width, rt.Height, TextureFormat.RGB24, false);
        var prev = RenderTexture.Active;
        RenderTexture.Active = rt;
        tex.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        RenderTexture.Active = prev;
        tex.Apply();
        RenderTexture.ReleaseTemporary(rt);
        return tex;
    }

    /// <summary>Before a size re-activation: each child without its outline and probe, its paintable's material found
    /// again and its material showing its main texture; one frame.</summary>
    public static async Task ProcessSourceAsync(SceneObject root)
    {
        foreach (var c in root.Transform.Children)
        {
            var o = c.SceneObject;
            if (o.GetComponent<OutlineEffect>() is { } outline) outline.Enabled = false;
            if (o.GetComponent<ReflectionProbe>() is { } probe) probe.Enabled = false;
            o.GetComponent<TivPaintableTexture>()?.UpdateMaterial();
            if (o.GetComponent<statusholder>() is { MNtexture: { } tex } && o.GetComponent<Renderer>()?.SharedMaterial is { } m) m.MainTexture = tex;
        }
        await FrameTask.NextFrame();
    }

    /// <summary>A fresh clone: a random number on its name, its children unselected, not paintable and without paint components.</summary>
    public static async Task ProcessObjectAsync(SceneObject clone)
    {
        clone.Name += Random.Shared.Next(0, 88).ToString(CultureInfo.InvariantCulture);
        foreach (var c in clone.Transform.Children.ToArray())
        {
            var o = c.SceneObject;
            if (o.GetComponent<statusholder>() is { } st) { st.selected = false; st.paintable = false; }
            o.GetComponent<TivPaintable>()?.RemoveComponents();
        }
        await FrameTask.NextFrame();
    }
}
