using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The bucket fill, the fill brush's tinted texture, the stamp hand-over commands, the fill opacity sliders and the
// colour picker.
public partial class TextureSync
{
    /// <summary>Images of the panel: 0 object-fill texture, 1 normal-map preview, 2 object-fill swatch, 3 stamp, 4 fill-paint swatch.</summary>
    public const int FillSwatch = 2, NormalPreview = 1, StampImage = 3, PaintSwatch = 4;

    /// <summary>The last flood fill asked for (read texture, tolerance, texel), or null.</summary>
    public (Texture2D read, float tolerance, int x, int y)? LastFloodFill { get; private set; }
    /// <summary>Message of the last fill that failed (tests and the log); null after a successful one.</summary>
    public string? LastFillError { get; private set; }
    /// <summary>Texture the last finished fill produced.</summary>
    public Texture2D? LastFillResult { get; private set; }
    /// <summary>Number of fills started and not finished.</summary>
    public int FillsRunning { get; private set; }

    /// <summary>The sculpt and paint stamp images of the panels.</summary>
    public RawImage? AlphaBrushTexture, AlphaPaintBrushTexture;
    /// <summary>Colour images that follow the picker.</summary>
    public Image? colorwheel, colorwheelPaint;
    /// <summary>The image plane of the fill and stamp preview.</summary>
    public SceneObject? sourceObject;

    Task _fill = Task.CompletedTask;

    /// <summary>Starts the flood fill of the region around texel (<paramref name="x"/>, <paramref name="y"/>) of
    /// <paramref name="read"/> with the paint colour and returns at once. A fill asked for while one runs starts after
    /// it, on its result. The write texture of the original interface is not needed: the job owns its copy.</summary>
    public void FloodFillJob(Texture2D read, float tolerance, int x, int y)
    {
        LastFloodFill = (read, tolerance, x, y);
        var target = TivPaintDecal.remoteColor;
        bool uv = TivHitScreen.UVMode;
        bool chained = !_fill.IsCompleted;
        FillsRunning++;
        _fill = FloodFillAsync(_fill, chained, read, tolerance, x, y, target, uv);
        _fill.Forget();
    }

    /// <summary>Completes when every fill started so far has ended.</summary>
    public Task FillDone => _fill;

    async Task FloodFillAsync(Task before, bool chained, Texture2D read, float tolerance, int x, int y, Color target, bool uv)
    {
        try
        {
            try { await before; } catch (Exception) { /* the earlier fill logged its own failure */ }
            if (chained && LastFillResult is { IsDisposed: false } prev) read = prev;
            if (read.IsDisposed || (uint)x >= (uint)read.Width || (uint)y >= (uint)read.Height)
            {
                Log.Warning($"Flood fill: texel ({x}, {y}) lies outside the texture");
                return;
            }
            await FrameTask.NextFrame();
            var result = await FillTextureAsync(read, tolerance, x, y, target);
            LastFillError = null;
            if (result == null) return;
            LastFillResult = result;
            ApplyFillResult(result, uv);
            TivHitScreen.ModifiedTexture = true;
        }
        catch (Exception e)
        {
            LastFillError = e.Message;
            Log.Exception(e, "Flood fill");
        }
        finally { FillsRunning--; }
    }

    /// <summary>The fill of <paramref name="read"/> as a new texture of its size (8-bit RGBA without mips), computed on a
    /// worker; null when nothing changes. 8-bit textures take the scanline kernel on bytes, float ones the queue kernel.</summary>
    public static async Task<Texture2D?> FillTextureAsync(Texture2D read, float tolerance, int x, int y, Color target)
    {
        int w = read.Width, h = read.Height;
        if (read.Format == TextureFormat.RGBAFloat)
        {
            var pixels = read.GetPixels();
            var job = new FillUVsJob
            {
                readTexture = pixels, writeTexture = (Color[])pixels.Clone(), q = new Queue<Vector2>(), width = w, height = h,
                startpoint = new Vector2(x, y), sourceColor = pixels[x + w * y], targetColor = target, tolerance = tolerance,
            };
            var handle = job.Schedule();
            await FrameTask.WaitUntil(() => handle.IsCompleted);
            handle.Complete();
            var tf = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = read.Name, WrapMode = read.WrapMode };
            tf.SetPixels(job.writeTexture);
            tf.Apply(false);
            return tf;
        }
        int n = w * h;
        var px = System.Buffers.ArrayPool<Color32>.Shared.Rent(n);
        try
        {
            CopyPixels(read, px.AsSpan(0, n));
            var filled = new int[1];
            var bytes = new FillTexelsJob
            {
                pixels = px, width = w, height = h, startX = x, startY = y, targetColor = target,
                limit = FillTexelsJob.LimitOf(tolerance), filled = filled,
            };
            var hb = bytes.Schedule();
            await FrameTask.WaitUntil(() => hb.IsCompleted);
            hb.Complete();
            if (filled[0] == 0) return null;
            var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = read.Name, WrapMode = read.WrapMode };
            t.SetPixels32(0, 0, w, h, px.AsSpan(0, n));
            t.Apply(false);
            return t;
        }
        finally { System.Buffers.ArrayPool<Color32>.Shared.Return(px); }
    }

    /// <summary>Level 0 of an 8-bit texture into <paramref name="dst"/> as RGBA bytes without a temporary array.</summary>
    internal static void CopyPixels(Texture2D t, Span<Color32> dst)
    {
        switch (t.Format)
        {
            case TextureFormat.RGBA32:
                t.GetPixelData<Color32>()[..dst.Length].CopyTo(dst);
                break;
            case TextureFormat.ARGB32:
                var b = t.GetPixelData<byte>();
                for (int i = 0; i < dst.Length; i++) dst[i] = new Color32(b[4 * i + 1], b[4 * i + 2], b[4 * i + 3], b[4 * i]);
                break;
            default:
                t.GetPixels32().AsSpan(0, dst.Length).CopyTo(dst);
                break;
        }
    }

    /// <summary>The fill becomes the painted texture: of the canvas in UV mode, else of the active object, whose main
    /// texture takes it only on the base layer (the other layers keep their own records).</summary>
    void ApplyFillResult(Texture2D result, bool uv)
    {
        if (uv)
        {
            var canvas = uvTargetObject;
            if (canvas == null) return;
            if (canvas.GetComponent<uvholder>() is { } holder) holder.MNtexture = result;
            if (canvas.GetComponent<TivPaintableTexture>() is { } cpt)
            {
                cpt.Replace(result, Color.White);
                cpt.UpdateMaterial();
            }
            return;
        }
        var o = PaintVerts.plane;
        if (!SceneObject.Exists(o)) return;
        var st = o!.GetComponent<statusholder>();
        if (st != null && currentTextureIndex == 0) st.MNtexture = result;
        if (o.GetComponent<TivPaintableTexture>() is { } pt)
        {
            pt.Replace(result, Color.White);
            pt.UpdateMaterial();
        }
    }

    // ---- main-thread twins ----

    /// <summary>A texel of the main-thread fills.</summary>
    public readonly record struct Point(int x, int y);

    /// <summary>The flood fill on the main thread with per-texel reads of <paramref name="read"/> and writes into
    /// <paramref name="write"/> (applied at the end); throws the looping error when its queue outgrows the texture.</summary>
    public static void FloodFill(Texture2D read, Texture2D write, Color sourceColor, float tolerance, int x, int y, Color targetColor)
    {
        int w = read.Width, h = read.Height;
        var q = new Queue<Point>(w * h);
        q.Enqueue(new Point(x, y));
        while (q.Count > 0)
        {
            var p = q.Dequeue();
            if (q.Count > (long)w * h) throw new InvalidOperationException(FillUVsJob.LoopingMessage + q.Count);
            if (FillUVsJob.SameColor(write.GetPixel(p.x, p.y), targetColor)) continue;
            write.SetPixel(p.x, p.y, targetColor);
            foreach (var n in new[] { new Point(p.x + 1, p.y), new Point(p.x - 1, p.y), new Point(p.x, p.y + 1), new Point(p.x, p.y - 1) })
                if (CheckValidity(read, n.x, n.y, sourceColor, tolerance)) q.Enqueue(n);
        }
        write.Apply();
    }

    /// <summary>The fill's validity test: inside the texture and within tolerance of the source colour.</summary>
    public static bool CheckValidity(Texture2D t, int x, int y, Color sourceColor, float tolerance) =>
        x >= 0 && x < t.Width && y >= 0 && y < t.Height && FillUVsJob.Difference(t.GetPixel(x, y), sourceColor) <= tolerance;

    /// <summary>Scanline fill of the texels of exactly the tapped colour around (<paramref name="x"/>, <paramref name="y"/>)
    /// with <paramref name="fill"/>, with debug lines; applies the texture.</summary>
    public static void FloodFillArea(Texture2D t, int x, int y, Color fill)
    {
        Log.Debug("Filling Area");
        int w = t.Width, h = t.Height;
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        var px = t.GetPixels32();
        Color32 old = px[x + y * w], nc = fill;
        if (old == nc) return;
        var stack = new Stack<Point>();
        stack.Push(new Point(x, y));
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            int lx = p.x;
            while (lx > 0 && px[lx - 1 + p.y * w] == old) lx--;
            Log.Debug(" cdistance1 " + (p.x - lx));
            bool up = false, down = false;
            for (int k = lx; k < w && px[k + p.y * w] == old; k++)
            {
                px[k + p.y * w] = nc;
                if (p.y > 0)
                {
                    bool m = px[k + (p.y - 1) * w] == old;
                    if (m && !down) { stack.Push(new Point(k, p.y - 1)); Log.Debug(" cdistance2 " + k); }
                    down = m;
                }
                if (p.y < h - 1)
                {
                    bool m = px[k + (p.y + 1) * w] == old;
                    if (m && !up) { stack.Push(new Point(k, p.y + 1)); Log.Debug(" cdistance3 " + k); }
                    up = m;
                }
            }
            Log.Debug(" cdistance4 " + stack.Count);
        }
        t.SetPixels32(px);
        t.Apply();
    }

    // ---- fill paint ----

    /// <summary>The fill brush's texture: the picked library texture (else the active object's main texture) blended
    /// towards the fill-paint swatch (opaque white without a picked texture) by the fill opacity.</summary>
    public void FillPaint()
    {
        var picked = PaintVerts.Instance?.texturepaint;
        Texture2D? source;
        Color composite;
        if (picked is { IsDisposed: false })
        {
            source = CopyWithMips(picked);
            var s = SwatchColor(PaintSwatch);
            composite = new Color(s.R, s.G, s.B, 1);
        }
        else
        {
            var main = PaintVerts.plane?.GetComponent<Renderer>()?.SharedMaterial?.MainTexture as Texture2D;
            if (main == null || main.IsDisposed || !main.IsReadable) { Log.Warning("Fill paint: no texture to fill with"); return; }
            source = CopyWithMips(main);
            composite = Color.White;
        }
        BlendTowards(source, composite, opacity);
        if (fillComponent != null) fillComponent.texture = source;
        if (FillIndicator != null) FillIndicator.Texture = source;
        if (SelectionManager.Instance is { reference2d_mode: true } && ReferenceUI2D.Instance is { } board)
        {
            if (board.boardcolor != null) board.boardcolor.Texture = source;
            board.ResizeRawImage();
        }
        int brush = PaintBrushID.Instance?.currentId ?? 0;
        if ((brush == StampBrush || SelectionManager.sculpt_mode || SelectionManager.object_mode) && sourceObject != null
            && sourceObject.GetComponent<Renderer>()?.SharedMaterial is { } sm)
        {
            sm.MainTexture = source;
            ResizeImage();
        }
        if (brush != StampBrush) PaintVerts.plane?.GetComponent<statusholder>()?.BackupTexture();
        UIPanelManager.Instance?.ClosePanel();
    }

    /// <summary>An 8-bit RGBA copy of <paramref name="t"/>'s pixels with a mip chain and its name.</summary>
    public static Texture2D CopyWithMips(Texture2D t)
    {
        var c = new Texture2D(t.Width, t.Height, TextureFormat.RGBA32, true) { Name = t.Name };
        c.SetPixels32(t.GetPixels32());
        c.Apply();
        return c;
    }

    /// <summary>Blends every texel towards <paramref name="composite"/> by <paramref name="t"/> (clamped) in parallel batches, and applies.</summary>
    public static void BlendTowards(Texture2D tex, Color composite, float t)
    {
        if (tex.Format == TextureFormat.RGBAFloat)
        {
            var c = tex.GetPixels();
            new ColorLerpJob { ColorArray = c, compositeColor = composite, opacity = t }.Schedule(c.Length, 64).Complete();
            tex.SetPixels(c);
            tex.Apply();
            return;
        }
        int n = tex.Width * tex.Height;
        var px = System.Buffers.ArrayPool<Color32>.Shared.Rent(n);
        try
        {
            CopyPixels(tex, px.AsSpan(0, n));
            const int batch = 4096;
            new ColorLerpJob32 { ColorArray = px, compositeColor = composite, opacity = t, batch = batch, count = n, lut = ColorLerpJob32.Table(composite, t) }
                .Schedule((n + batch - 1) / batch, 1).Complete();
            tex.SetPixels32(0, 0, tex.Width, tex.Height, px.AsSpan(0, n));
            tex.Apply();
        }
        finally { System.Buffers.ArrayPool<Color32>.Shared.Return(px); }
    }

    /// <summary>The colour of panel image <paramref name="index"/> (opaque white when there is none).</summary>
    public Color SwatchColor(int index) => (uint)index < (uint)ExtraObjects.Length && ExtraObjects[index] is Image img ? img.Color : Color.White;

    void SetSwatch(int index, Color c)
    {
        if ((uint)index < (uint)ExtraObjects.Length && ExtraObjects[index] is Image img) img.Color = c;
    }

    // ---- stamps ----

    /// <summary>The picked stamp becomes the sculpt brush's alpha stamp (its pixels re-read at the next dab).</summary>
    public void FillAlbhaBrush()
    {
        var stamp = PaintVerts.Instance?.alphaholder;
        SculptEngine.AlphaBrush = stamp;
        if (AlphaBrushTexture != null) AlphaBrushTexture.Texture = stamp;
        SculptEngine.AlphaPixels = null;
        UIPanelManager.Instance?.ClosePanel();
    }

    /// <summary>The picked stamp becomes the paint brush's stamp.</summary>
    public void FillPaintAlbhaBrush()
    {
        var stamp = PaintVerts.Instance?.alphaholder;
        TivPaintDecal.remoteTexture = stamp;
        if (AlphaPaintBrushTexture != null) AlphaPaintBrushTexture.Texture = stamp;
        UIPanelManager.Instance?.ClosePanel();
    }

    // ---- opacity sliders ----

    /// <summary>Fill opacity; the object-fill swatch keeps its colour with alpha = <paramref name="value"/>.</summary>
    public void SetOpacity(float value)
    {
        opacity = value;
        var c = SwatchColor(FillSwatch);
        SetSwatch(FillSwatch, new Color(c.R, c.G, c.B, value));
    }

    /// <summary>Fill opacity; the fill-paint swatch keeps its colour with alpha = <paramref name="value"/>.</summary>
    public void SetSimpleOpacity(float value)
    {
        opacity = value;
        var c = SwatchColor(PaintSwatch);
        SetSwatch(PaintSwatch, new Color(c.R, c.G, c.B, value));
    }

    // ---- colour picker ----

    /// <summary>The open picker of <see cref="AdvColorPicker"/>, or null.</summary>
    public Prisvel? picker { get; private set; }

    /// <summary>Opens the colour picker made from the template <paramref name="colorpickername"/>; its colour becomes the paint colour.</summary>
    public void AdvColorPicker(string colorpickername)
    {
        var p = Prisvel.Create(colorpickername);
        if (p == null) { Log.Warning("No colour picker named " + colorpickername); return; }
        picker = p;
        p.Setup(null);
        p.SetPanelPosition(0, -900);
        p.SetPickerRectPosition(0, 0);
        p.SetColor(MainGui.colorpicked);
        p._onColorChange = OnPickedColor;
    }

    void OnPickedColor(Color c)
    {
        MainGui.colorpicked = c;
        if (colorwheel != null) colorwheel.Color = c;
        if (colorwheelPaint != null) colorwheelPaint.Color = c;
        TivPaintDecal.remoteColor = c;
        MainGui.colormodified = true;
    }

    /// <summary>Colour switch indicator: on for any status but 0.</summary>
    public void colorindi(int status) => MainGui.colorswitchindicator = status != 0;
}
