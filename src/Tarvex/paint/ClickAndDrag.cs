using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The split 3D/UV view's canvas: its pointer input (moving, turning and scaling the canvas with a gizmo type, the crop
/// drag, the canvas copy-back after a stroke), the crop, rotate and restore tools, saving into the libraries and the
/// camera layouts of the split and multi-view modes.
/// </summary>
public partial class ClickAndDrag : Behaviour
{
    public static ClickAndDrag? instance;
    /// <summary>A drag on the canvas changed it since the last release.</summary>
    public static bool modifiedtexture;
    /// <summary>The canvas mode: multi-view layout, alpha stamp edit, decal edit, 3D-object texture edit.</summary>
    public static bool multiviews, alpha, alphapaintdecal, alpha3dtexture;

    public Vector3 screenPoint, offset;
    public float rotationSpeed = 0.2f;
    public Vector2 mos;
    public bool uvmode = true;
    public float scalespeed = 0.05f;
    public MainGui? mg;
    public UIElement? camrectUI;
    /// <summary>[0] texture library, [1] alpha library, [2] decal library.</summary>
    public Generator?[] generators = new Generator?[3];
    /// <summary>Layout actions by screen type; [3] leaves the layout.</summary>
    public SceneEvent[] OnEvents = [new(), new(), new(), new()];
    /// <summary>[0] the UV view camera, [1] to [3] further views.</summary>
    public Camera?[] cameras = new Camera?[4];
    public int screentype;
    public bool switchnow;
    public bool cropping;
    public int MainlayerMask;
    public Vector2 startpos, endpos, crop;
    /// <summary>Where <see cref="Reset"/> puts the canvas.</summary>
    public Vector3 home;

    /// <summary>Panels the saves and the layout open.</summary>
    public const int TexturePanel = 21, AlphaPanel = 28, DecalPanel = 29, LayoutPanel = 49;

    static Vector2 ScreenSize => new(Device.ScreenWidth, Device.ScreenHeight);

    bool _pressedOnCanvas;
    Vector2 _appliedScreen;

    public static void ResetStatics()
    {
        instance = null;
        multiviews = modifiedtexture = alpha = alphapaintdecal = alpha3dtexture = false;
    }

    /// <summary>Any canvas mode is on.</summary>
    public static bool AnyMode => multiviews || alpha || alphapaintdecal || alpha3dtexture;

    public override void Awake()
    {
        instance = this;
        home = Transform.Position;
    }

    uvholder? Holder => GetComponent<uvholder>();
    TivPaintableTexture? Paintable => GetComponent<TivPaintableTexture>();

    // ---- pointer routing: the engine's press, drag and release on the canvas collider ----

    public override void Update()
    {
        if (AnyMode && ScreenSize != _appliedScreen) { OnUVOrientationChange(); OnOrientationChange(); }
        if (Input.PrimaryDown)
        {
            _pressedOnCanvas = HitCanvas(out _);
            if (_pressedOnCanvas) OnMouseDown();
        }
        else if (Input.PrimaryHeld && _pressedOnCanvas) OnMouseDrag();
        if (Input.PrimaryUp && _pressedOnCanvas)
        {
            _pressedOnCanvas = false;
            OnMouseUp();
        }
    }

    /// <summary>The camera under the pointer (layer 15, viewport 0 to 1 inclusive); the main camera otherwise.</summary>
    public static Camera? GetCameraForMousePosition()
    {
        var p = Input.MousePosition;
        foreach (var c in Camera.AllCameras)
        {
            if (!c.Enabled || c.SceneObject.Layer != maxCamera.CameraLayer) continue;
            var v = c.ScreenToViewportPoint(new Vector3(p, 0));
            if (v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1)
            {
                TivHitScreen.UVMode = c.SceneObject.Name == "UVCamera";
                return c;
            }
        }
        return Camera.Main;
    }

    bool HitCanvas(out RaycastHit hit)
    {
        hit = default;
        var cam = maxCamera.currentCam is { Enabled: true } cc && cc.SceneObject.Name == "UVCamera" ? cc : UvCameraUnderPointer();
        if (cam == null || !SceneObject.ActiveInHierarchy) return false;
        var ray = cam.ScreenPointToRay(new Vector3(Input.MousePosition, 0));
        return Physics.Raycast(ray, out hit, float.PositiveInfinity, 1 << TextureSync.UvLayer) && hit.Collider?.SceneObject == SceneObject;
    }

    Camera? UvCameraUnderPointer()
    {
        var c = cameras.Length > 0 ? cameras[0] : null;
        if (c == null || !c.Enabled) return null;
        var v = c.ScreenToViewportPoint(new Vector3(Input.MousePosition, 0));
        return v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1 ? c : null;
    }

    Vector3 PointerWorld(float depth)
    {
        var cam = UvCameraUnderPointer() ?? cameras[0] ?? Camera.Main;
        return cam == null ? Vector3.Zero : cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, depth));
    }

    public void OnMouseDown()
    {
        if (PaintVerts.IsPointerOverUIObject() || TivHitScreen.BlockPaint) return;
        var cam = UvCameraUnderPointer() ?? cameras[0];
        if (gizmoScript.type >= 0 && cam != null)
        {
            screenPoint = cam.WorldToScreenPoint(Transform.Position);
            offset = Transform.Position - PointerWorld(screenPoint.Z);
            mos = Input.MousePosition;
            PaintVerts.draggingObject = true;
        }
        TivHitScreen.IgnoreRayCast = false;
        PaintVerts.editing = true;
        if (!uvmode) return;
        if (Holder is { } h) h.selected = true;
        if (cropping)
        {
            EnsurePicture();
            MainlayerMask = 1 << TextureSync.UvLayer;
            if (HitCanvas(out var hit) && Holder?.MNtexture is Texture2D pic)
            {
                gizmoScript.type = -1;
                startpos = new Vector2(hit.TextureCoord.X * pic.Width, hit.TextureCoord.Y * pic.Height);
                endpos = Vector2.Zero;
                Log.Info(" startpos " + startpos);
            }
        }
        if (SelectionManager.sculpt_mode) maxCameraUV.rotateindicator = true;
    }

    public void OnMouseDrag()
    {
        if (PaintVerts.IsPointerOverUIObject() || TivHitScreen.BlockPaint) return;
        Vector2 p = Input.MousePosition;
        switch (gizmoScript.type)
        {
            case 0:
                Transform.Position = PointerWorld(screenPoint.Z) + offset;
                break;
            case 1:
                Transform.Rotate(Vector3.UnitY, (p.Y - mos.Y) * 0.05f, Space.World);
                mos = p;
                break;
            case 2:
                var s = Transform.LocalScale;
                if (s.X >= 0.02f)
                {
                    float d = ((p.Y - mos.Y) + (p.X - mos.X)) / 50f * scalespeed;
                    Transform.LocalScale = s + new Vector3(d);
                }
                else Transform.LocalScale = new Vector3(0.02f);
                mos = p;
                break;
        }
        TivHitScreen.IgnoreRayCast = false;
        PaintVerts.editing = true;
        if (!uvmode) return;
        TivHitScreen.ModifiedTexture = false;
        modifiedtexture = true;
        if (cropping && HitCanvas(out var hit) && Holder?.MNtexture is Texture2D pic)
        {
            gizmoScript.type = -1;
            endpos = new Vector2(hit.TextureCoord.X * pic.Width, hit.TextureCoord.Y * pic.Height);
            crop = endpos - startpos;
        }
    }

    public void OnMouseUp()
    {
        if (gizmoScript.type >= 0) mos = Input.MousePosition;
        if (!modifiedtexture) return;
        TivHitScreen.ModifiedTexture = false;
        if (cropping) Crop();
        else CopyBackAsync().Forget();
        modifiedtexture = false;
    }

    // ---- crop tool ----

    /// <summary>The crop tool on or off; while on no stroke paints.</summary>
    public void switchcrop(int v) => switchcrop(v != 0);

    public void switchcrop(bool v)
    {
        cropping = v;
        TivHitScreen.BlockPaint2 = v;
    }

    /// <summary>The canvas picture, a readable copy of the painted canvas when it has none yet.</summary>
    Texture2D? EnsurePicture()
    {
        var h = Holder;
        if (h == null) return null;
        if (h.MNtexture == null && Paintable is { activated: true } pt) h.MNtexture = pt.GetReadableCopy();
        return h.MNtexture as Texture2D;
    }

    /// <summary>Cuts the picture to the dragged rectangle; a rectangle under one pixel or leaving the picture changes nothing.</summary>
    public void Crop()
    {
        if (EnsurePicture() is not { } pic) return;
        int w = System.Math.Abs((int)crop.X), h = System.Math.Abs((int)crop.Y);
        int x = System.Math.Abs((int)System.Math.Max(startpos.X, endpos.X) - pic.Width);
        int y = System.Math.Abs((int)System.Math.Max(startpos.Y, endpos.Y) - pic.Height);
        Log.Info("Cropping at " + x + "," + y + " width" + w + " height" + h);
        if (w < 1 || h < 1) return;
        var copy = DeleteObject.CopyThroughPng(pic);
        if (copy == null) return;
        var result = CropScale.CropTexture(copy, w, h, CropScale.Placement.Custom, x, y);
        if (ReferenceEquals(result, copy) && (copy.Width != w || copy.Height != h)) return;
        Holder!.MNtexture = result;
        Paintable?.Replace(result, Color.White);
    }

    /// <summary>Turns the picture by 90 degrees in place.</summary>
    public void RotateTexture()
    {
        if (EnsurePicture() is not { } pic) return;
        RotateImage(pic, 90);
        Paintable?.Replace(pic, Color.White);
    }

    /// <summary>The picture as it was put on the canvas.</summary>
    public void RestoreTexture()
    {
        var h = Holder;
        if (h?.CropSource == null) return;
        var copy = DeleteObject.CopyThroughPng(h.CropSource);
        if (copy == null) return;
        h.MNtexture = copy;
        Paintable?.Replace(copy, Color.White);
    }

    /// <summary>The canvas back at its place.</summary>
    public void Reset() => Transform.Position = home;

    /// <summary>Rotates <paramref name="tex"/> in place about its centre (nearest source texel, halves to even); sources
    /// outside give transparent black; rows in parallel.</summary>
    public static void RotateImage(Texture2D tex, float degrees)
    {
        int w = tex.Width, h = tex.Height;
        var src = tex.GetPixels32();
        var dst = new Color32[src.Length];
        new RotateTexelsJob { source = src, destination = dst, width = w, height = h, radians = degrees * MathF.PI / 180f, truncate = false }.Schedule(h, 8).Complete();
        tex.SetPixels32(dst);
        tex.Apply();
    }

    /// <summary>A new rotated texture with truncated source coordinates; sources outside give transparent black.</summary>
    public static Texture2D RotateImage2(Texture2D tex, float degrees)
    {
        int w = tex.Width, h = tex.Height;
        var dst = new Color32[w * h];
        new RotateTexelsJob { source = tex.GetPixels32(), destination = dst, width = w, height = h, radians = degrees * MathF.PI / 180f, truncate = true }.Run(h);
        var t = new Texture2D(w, h, TextureFormat.RGBA32, true) { Name = tex.Name };
        t.SetPixels32(dst);
        t.Apply();
        return t;
    }

    /// <summary>No effect.</summary>
    public void LocalUseOfSharedPool() { }

    /// <summary>Red, green and blue of every texel become its grey; alpha kept.</summary>
    public static Texture2D MakeGrayscale(Texture2D tex)
    {
        var px = tex.GetPixels32();
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            byte g = Color32.ToByte(0.299f * (c.R / 255f) + 0.587f * (c.G / 255f) + 0.114f * (c.B / 255f));
            px[i] = new Color32(g, g, g, c.A);
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>The layer-texture time stamp (one implementation with the paint controller's).</summary>
    public static string UpdateDate(string name) => TextureSync.UpdateDate(name);

    // ---- saving ----

    /// <summary>Saves the canvas into the library of the mode: the texture library, or a PNG under "Decals" or
    /// "Alphas" with its library entry.</summary>
    public void SaveNewTexture() => SaveNewTextureAsync().Forget();

    public async Task SaveNewTextureAsync()
    {
        var pt = Paintable;
        var gui = mg ?? MainGui.Instance;
        if (pt == null || gui == null) return;
        var pic = pt.GetReadableCopy();
        var panels = UIPanelManager.Instance;
        if (alpha3dtexture)
        {
            gui.texturewallimages.Add(pic);
            generators.ElementAtOrDefault(0)?.RefreshTextureList();
            panels?.ChangePanel(TexturePanel);
        }
        else if (alphapaintdecal)
        {
            pic.Name = UpdateDate("decals");
            if (TryFreePath("Decals", pic.Name) is not { } path) return;
            gui.paintalphaimagesAdditional.Add(new TextureDEZU { texture = pic, path = path });
            generators.ElementAtOrDefault(2)?.RefreshPaintAlphaStencilTextureList();
            panels?.ChangePanel(DecalPanel);
            await SaveEncodeAsync(pic, path);
        }
        else if (alpha)
        {
            MakeGrayscale(pic);
            pic.Name = UpdateDate("alpha");
            if (TryFreePath("Alphas", pic.Name) is not { } path) return;
            gui.alphaimagesAdditional.Add(new TextureDEZU { texture = pic, path = path });
            generators.ElementAtOrDefault(1)?.RefreshAlphaTextureList();
            panels?.ChangePanel(AlphaPanel);
            await SaveEncodeAsync(pic, path);
        }
        if (PaintVerts.plane?.GetComponent<statusholder>() is { } st) st.selected = true;
    }

    /// <summary>Data folder + <paramref name="folder"/> (or the folder itself when absolute) + name + <paramref name="extension"/>,
    /// the folder made; a taken name gets "_1", "_2" ….</summary>
    public static string FreePath(string folder, string name, string extension = ".png")
    {
        var dir = Path.Combine(AppPaths.DataFolder, folder);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + extension);
        for (int k = 1; File.Exists(path); k++) path = Path.Combine(dir, name + "_" + k + extension);
        return path;
    }

    static string? TryFreePath(string folder, string name)
    {
        try { return FreePath(folder, name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var path = Path.Combine(AppPaths.DataFolder, folder, name + ".png");
            Log.Warning("Couldn't save " + path + ": " + e.Message);
            AppMessages.showToast("Couldn't save " + path);
            return null;
        }
    }

    /// <summary>Writes the picture as PNG (or JPEG at quality 90): pixels taken here, encoded and written atomically on the
    /// pool, awaited; a failure is logged and toasted.</summary>
    public static async Task SaveEncodeAsync(Texture2D tex, string path, PictureFormat format = PictureFormat.Png)
    {
        int w = tex.Width, h = tex.Height, n = w * h;
        var px = System.Buffers.ArrayPool<Color32>.Shared.Rent(n);
        TextureSync.CopyPixels(tex, px.AsSpan(0, n));
        string? error = null;
        try
        {
            await Task.Run(() =>
            {
                try
                {
                    var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan(0, n));
                    if (format == PictureFormat.Jpg) AtomicFile.WriteAllBytes(path, ImageCodec.EncodeJpg(bytes, w, h, 4, JpgQuality));
                    else EditorObjExporter2.WritePng(bytes, w, h, path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { error = e.Message; }
            });
        }
        finally { System.Buffers.ArrayPool<Color32>.Shared.Return(px); }
        await FrameTask.SwitchToMainThread();
        if (error == null) return;
        Log.Warning("Couldn't save " + path + ": " + error);
        AppMessages.showToast("Couldn't save " + path);
    }

    /// <summary>JPEG quality of saved pictures.</summary>
    public const int JpgQuality = 90;

    // ---- canvas copy-back ----

    /// <summary>After a canvas stroke: the canvas step from the picture as it was, then the painted canvas as the new
    /// picture under a new time stamp; in the 3D-texture mode the active object shows it too, stored in its current
    /// layer record (so no later binding of the layer brings the old picture back).</summary>
    public async Task CopyBackAsync()
    {
        var h = Holder;
        var pt = Paintable;
        if (h == null || pt == null) return;
        FinishCopyBack();
        var before = EnsurePicture();
        string name = UpdateDate(string.IsNullOrEmpty(before?.Name) ? "Untitled" : before!.Name);
        var mat = GetComponent<Renderer>()?.SharedMaterial;
        string matName = mat != null ? UpdateDate(mat.Name) : "";
        TextureSync.instance?.FinishCopyBacks();
        RecordCanvasStep(h);
        // The object and layer are those of the stroke, whatever the view does before the store.
        var target = alpha3dtexture ? PaintVerts.plane?.GetComponent<statusholder>() : null;
        int layer = TextureSync.instance?.currentTextureIndex ?? 0;
        var pending = _pendingCopy = new PendingCanvasCopy(h, pt.GetReadableCopy(), name, mat, matName, target, layer);
        await FrameTask.Yield();
        await FrameTask.NextFrame();
        StoreCanvasCopy(pending);
        await FrameTask.Yield();
        await FrameTask.NextFrame();
    }

    sealed record PendingCanvasCopy(uvholder Holder, Texture2D Copy, string Name, Material? Mat, string MatName, statusholder? Target, int Layer)
    {
        public bool Stored;
    }

    PendingCanvasCopy? _pendingCopy;

    /// <summary>Stores a canvas copy-back still waiting for its frame now (leaving the view, another stroke).</summary>
    public void FinishCopyBack()
    {
        if (_pendingCopy is { } p) StoreCanvasCopy(p);
    }

    void StoreCanvasCopy(PendingCanvasCopy p)
    {
        if (p.Stored) return;
        p.Stored = true;
        if (ReferenceEquals(_pendingCopy, p)) _pendingCopy = null;
        p.Copy.Name = p.Name;
        p.Holder.MNtexture = p.Copy;
        if (p.Mat != null) p.Mat.Name = p.MatName;
        if (p.Target is not { } st || !SceneObject.Exists(st.SceneObject)) return;
        if ((uint)p.Layer < (uint)st.layertextures.Count)
        {
            var rec = st.layertextures[p.Layer];
            rec.layertex = p.Copy;
            st.layertextures[p.Layer] = rec;
            if (p.Layer == 0) st.MNtexture = p.Copy;
        }
        else st.MNtexture = p.Copy;
        if (PaintVerts.Instance is { } pv) pv.texturepaint = p.Copy;
        if (st.GetComponent<TivPaintableTexture>() is { } pt) TextureSync.ShowLayer(pt, p.Copy);
        if (TextureSync.instance is { } sync && ReferenceEquals(st.SceneObject, PaintVerts.plane))
            foreach (var row in sync.Rows)
                if (row.Data.layer == p.Layer && row.Find<RawImage>("SourceTexture") is { } img) img.Texture = p.Copy;
    }

    /// <summary>The canvas texture step, taken from the picture before the change, and the scene texture step.</summary>
    static void RecordCanvasStep(uvholder h)
    {
        if (h.MNtexture != null && h.texturepure == null) h.texturepure = DeleteObject.CopyThroughPng(h.MNtexture);
        if (DeleteObject.CopyThroughPng(h.MNtexture) is { } copy)
        {
            var redo = new List<Texture>(h.TextureredoList);
            h.TextureredoList.Clear();
            h.TextureundoList.Add(copy);
            h.ClampStack();
            DeleteObject.DestroyUnheldTextures(redo);
        }
        DeleteObject.RegisterTexture();
    }

    // ---- layouts ----

    static readonly Rect Full = new(0, 0, 1, 1);

    /// <summary>The split layout by the window's aspect: side by side in landscape, one above the other in portrait.</summary>
    public void OnUVOrientationChange()
    {
        _appliedScreen = ScreenSize;
        if (!AnyMode) return;
        bool portrait = Device.ScreenHeight >= Device.ScreenWidth;
        SetRect(Camera.Main, portrait ? new Rect(0, 0.5f, 1, 1) : new Rect(0.5f, 0, 0.5f, 1));
        SetRect(cameras.ElementAtOrDefault(0), portrait ? new Rect(0, -0.5f, 1, 1) : new Rect(0, 0, 0.5f, 1));
    }

    /// <summary>The multi-view layout table by orientation and <see cref="screentype"/>: main, then views [0] to [3].</summary>
    public static Rect[]? Layout(int type, bool portrait) => (type, portrait) switch
    {
        (0, false) => [new(0.5f, 0, 0.5f, 1), new(0, 0, 0.5f, 1), new(0, 0, 0.5f, 1)],
        (0, true) => [new(0, 0.5f, 1, 1), new(0, -0.5f, 1, 1), new(0, -0.5f, 1, 1)],
        (1, false) => [new(0.5f, 0, 0.5f, 1), new(0, 0, 0.5f, 1), new(0, 0.5f, 0.5f, 1), new(0, -0.5f, 0.5f, 1)],
        (1, true) => [new(0, 0.5f, 1, 1), new(0, -0.5f, 1, 1), new(0, 0, 1, 0.25f), new(0, 0.25f, 1, 0.25f)],
        (2, false) => [new(0.5f, -0.5f, 0.5f, 1), new(0, 0, 0.5f, 1), new(0, 0.5f, 0.5f, 1), new(0, -0.5f, 0.5f, 1), new(0.5f, 0.5f, 0.5f, 1)],
        (2, true) => [new(0, 0.75f, 1, 0.25f), new(0, -0.5f, 1, 1), new(0, 0, 1, 0.25f), new(0, 0.25f, 1, 0.25f), new(0, 0.5f, 1, 0.25f)],
        _ => null,
    };

    public void OnOrientationChange()
    {
        _appliedScreen = ScreenSize;
        if (!AnyMode || Layout(screentype, Device.ScreenHeight >= Device.ScreenWidth) is not { } rects) return;
        SetRect(Camera.Main, rects[0]);
        for (int i = 1; i < rects.Length; i++) SetRect(cameras.ElementAtOrDefault(i - 1), rects[i]);
    }

    static void SetRect(Camera? c, Rect r)
    {
        if (c != null) c.Rect = r;
    }

    /// <summary>The multi-view layout on or off.</summary>
    public void switchactions()
    {
        switchnow = !switchnow;
        if (!switchnow) { OnEvents.ElementAtOrDefault(3)?.Invoke(); return; }
        OnEvents.ElementAtOrDefault(screentype)?.Invoke();
        UIPanelManager.Instance?.ChangePanel(LayoutPanel);
    }

    /// <summary>Layout number <paramref name="n"/>.</summary>
    public void switchactions(int n)
    {
        screentype = n;
        OnEvents.ElementAtOrDefault(n)?.Invoke();
    }

    public void CamPerspect()
    {
        if (camrectUI != null) camrectUI.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The further views under the pointer aim at the active object again.</summary>
    public void GetCameraForMousePositionResetView()
    {
        var p = Input.MousePosition;
        foreach (var c in Camera.AllCameras)
        {
            if (!c.Enabled || c.SceneObject.Layer != maxCamera.CameraLayer || c.SceneObject.Name == "UVCamera") continue;
            var v = c.ScreenToViewportPoint(new Vector3(p, 0));
            if (v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) continue;
            c.GetComponent<maxCamera>()?.ResetCameratoTargetNoReset();
            Log.Info("Resetting camera " + c.SceneObject.Name);
        }
        if (multiviews) OnEvents.ElementAtOrDefault(screentype)?.Invoke();
    }
}

/// <summary>Rotated texel copy, one row per index: destination (x, y) reads the source at the rotated offset from the centre.</summary>
public struct RotateTexelsJob : IJobParallelFor
{
    public Color32[] source, destination;
    public int width, height;
    public float radians;
    /// <summary>Truncated source coordinates instead of rounding halves to even.</summary>
    public bool truncate;

    public readonly void Execute(int y)
    {
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        float cx = width / 2f, cy = height / 2f;
        float dy = y - cy;
        for (int x = 0; x < width; x++)
        {
            float dx = x - cx;
            float sx = cx + cos * dx + sin * dy, sy = cy - sin * dx + cos * dy;
            int ix = truncate ? (int)sx : (int)MathF.Round(sx, MidpointRounding.ToEven);
            int iy = truncate ? (int)sy : (int)MathF.Round(sy, MidpointRounding.ToEven);
            destination[x + y * width] = (uint)ix < (uint)width && (uint)iy < (uint)height ? source[ix + iy * width] : default;
        }
    }
}

/// <summary>Drags 2D objects: a press picks the 2D collider under the pointer, the held pointer moves it, the release drops it.</summary>
public class ClickAndDrag2D : Behaviour
{
    public SceneObject? picked;
    Vector2 _offset;

    public override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var w = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, -cam.Transform.Position.Z));
        var p = new Vector2(w.X, w.Y);
        if (Input.PrimaryDown && Physics2D.OverlapPoint(p) is { } c)
        {
            picked = c.SceneObject;
            var pos = picked.Transform.Position;
            _offset = new Vector2(pos.X, pos.Y) - p;
        }
        if (Input.PrimaryHeld && picked != null)
        {
            var z = picked.Transform.Position.Z;
            picked.Transform.Position = new Vector3(p + _offset, z);
        }
        if (Input.PrimaryUp) picked = null;
    }
}

/// <summary>Image cropping: a rectangle of a texture by placement.</summary>
public static partial class CropScale
{
    public enum Placement { Center, TopLeft, Custom }

    /// <summary>The <paramref name="width"/> × <paramref name="height"/> rectangle of <paramref name="tex"/>: a negative size
    /// gives the texture itself, a zero size an empty texture; with the custom placement the corner is (texture width −
    /// width − x, texture height − height − y), 0 where that exceeds the texture; a rectangle leaving the texture gives
    /// the texture itself.</summary>
    public static Texture2D CropTexture(Texture2D tex, int width, int height, Placement placement, int x = 0, int y = 0)
    {
        if (width < 0 || height < 0) return tex;
        int tw = tex.Width, th = tex.Height;
        int cx, cy;
        switch (placement)
        {
            case Placement.Center: cx = (tw - width) / 2; cy = (th - height) / 2; break;
            case Placement.TopLeft: cx = 0; cy = th - height; break;
            default:
                cx = tw - width - x; cy = th - height - y;
                if (cx > tw) cx = 0;
                if (cy > th) cy = 0;
                break;
        }
        if (width == 0 || height == 0) return new Texture2D(System.Math.Max(width, 1), System.Math.Max(height, 1), TextureFormat.RGBA32, false) { Name = tex.Name };
        if (cx < 0 || cy < 0 || cx + width > tw || cy + height > th) return tex;
        var t = new Texture2D(width, height, TextureFormat.RGBA32, tex.MipChain) { Name = tex.Name };
        t.SetPixels32(tex.GetPixels32(cx, cy, width, height));
        t.Apply();
        return t;
    }
}

/// <summary>File format of a saved picture.</summary>
public enum PictureFormat { Png, Jpg }
