using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The stamp and clone brushes (texel copies from the source plane into the active object's current layer) and the
// paintable set-up and re-targeting of an object to a layer's material slot.
public partial class TextureSync
{
    /// <summary>Name of the layer of the stamp and clone source plane.</summary>
    public const string SourceLayerName = "SrcPixel";
    /// <summary>Largest half size of a stamp, texels.</summary>
    public const int StampHalfCap = 512;

    static int SourceMask => Layers.NameToLayer(SourceLayerName) is var l and >= 0 ? 1 << l : 0;
    static int SculptMask => Layers.NameToLayer("sculpt") is var l and >= 0 ? 1 << l : 1 << ObjectLayer;

    /// <summary>The layer texture a stamp hold writes into (a fresh copy taken at its first write), or null.</summary>
    Texture2D? _stampWork;

    /// <summary>Stamp half size in texels for the brush values: trunc(radius × scale × 166), at most 512.</summary>
    public static int StampHalf(float radius, float scale) => System.Math.Min(StampHalfCap, (int)(radius * scale * 166f));

    /// <summary>
    /// One stamp at the pointer: every texel of a (2 half)² screen block whose alpha weight is above 0 takes the source
    /// plane's colour under it, written into the active object's current layer where the same screen point hits that
    /// object. Nothing is stamped while the pointer has not moved since the last stamp; offsets off the screen and texels
    /// without a source are skipped. The texture step is taken before the first write of a hold.
    /// </summary>
    public Task stencilpaintAsync() => stencilpaintAsync(Input.MousePosition);

    /// <summary>One stamp at the screen point <paramref name="pointer"/> (pixels).</summary>
    public async Task stencilpaintAsync(Vector2 pointer)
    {
        endpos = new Vector3(pointer, 0);
        if (Vector3.DistanceSquared(endpos, startpos) < 1e-10f) { await FrameTask.NextFrame(); return; }
        int half = StampHalf(TivPaintDecal.remoteRadius, TivPaintDecal.remoteScale.X);
        var o = PaintVerts.plane;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (half <= 0 || cam == null || !SceneObject.Exists(o)) { await FrameTask.NextFrame(); return; }
        if (AlphaPixels == null && AlphaBrush != null) AlphaPixels = AlphaBrush.GetPixels();
        var alpha = AlphaPixels;
        if (alpha == null || AlphaBrush == null) { await FrameTask.NextFrame(); return; }
        int aw = AlphaBrush.Width, ah = AlphaBrush.Height;
        var st = o!.GetComponent<statusholder>();
        if (StampTexels(pointer, half, alpha, aw, ah, cam, o, st)) startpos = endpos;
        await FrameTask.NextFrame();
    }

    // Rays of one stamp: the screen offset of each, and both casts' results.
    Ray[] _stampRays = [];
    Vector2[] _stampScreen = [];
    bool[] _stampSourceFound = [], _stampTake = [];
    Color[] _stampColours = [];
    Vector2[] _stampUv = [];

    /// <summary>The stamp's texel writes: rays for every on-screen offset of alpha weight above 0, cast in one parallel
    /// pass against the source plane and (where a source texel is found) against the sculpt layer, then written in
    /// offset order into the current layer's store (only the written block goes to the paintable). True when something
    /// was written.</summary>
    // Optimised from its first call: its loops run over every texel of the first stamp of a hold.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    bool StampTexels(Vector2 pointer, int half, Color[] alpha, int aw, int ah, Camera cam, SceneObject o, statusholder? st)
    {
        int src = SourceMask, dst = SculptMask;
        if (src == 0) return false;
        // The colliders are readied here (main thread), with each one's source texture and mesh, so the workers read
        // from fixed trees, meshes and textures.
        var sourceCasts = Physics.PrepareRaycasts(src, textureCoords: true);
        var targetCasts = Physics.PrepareRaycasts(dst, textureCoords: true);
        // Per collider of each batch (by its position there): the source texture, and whether it is the target object's.
        var sources = new Texture2D?[sourceCasts.Colliders.Count];
        for (int i = 0; i < sources.Length; i++) sources[i] = SourceTexture(sourceCasts.Colliders[i]);
        var onTarget = new bool[targetCasts.Colliders.Count];
        for (int i = 0; i < onTarget.Length; i++) onTarget[i] = ReferenceEquals(targetCasts.Colliders[i].SceneObject, o);
        int n = CastStamp(pointer, half, 1, alpha, aw, ah, cam, sourceCasts, targetCasts, sources, onTarget);
        if (n == 0) return false;
        // Where the layer's texels lie closer on screen than one pixel, one ray a pixel leaves texels between the rays
        // unwritten (rings of the old colour): the block is cast again with that many rays a pixel per axis.
        int sub = st != null && (uint)currentTextureIndex < (uint)st.layertextures.Count && st.layertextures[currentTextureIndex].layertex is Texture2D lt
            ? SubSamples(n, half, lt.Width, lt.Height) : 1;
        if (sub > 1) n = CastStamp(pointer, half, sub, alpha, aw, ah, cam, sourceCasts, targetCasts, sources, onTarget);
        var sFound = _stampSourceFound;
        var colours = _stampColours;
        var uvs = _stampUv;
        var take = _stampTake;
        bool anySource = false;
        for (int r = 0; r < n && !anySource; r++) anySource = sFound[r];
        if (anySource) gizmoScript.type = -1;
        if (st == null) return false;
        // Writes in offset order: a texel reached twice keeps the later colour.
        Texture2D? workTex = null;
        Span<Color32> work = default;
        int ww = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int r = 0; r < n; r++)
        {
            if (!take[r]) continue;
            if (workTex == null)
            {
                workTex = BeginLayerWrite(o, st, ref _stampWork);
                if (workTex == null) break;
                work = workTex.GetPixelData<Color32>();
                ww = workTex.Width;
            }
            var (tx, ty) = TexelOf(uvs[r], workTex);
            work[ty * ww + tx] = colours[r];
            x0 = System.Math.Min(x0, tx); x1 = System.Math.Max(x1, tx);
            y0 = System.Math.Min(y0, ty); y1 = System.Math.Max(y1, ty);
        }
        if (workTex == null) return false;
        workTex.Apply(false);
        EndLayerWrite(o, st!, workTex, x1 >= x0 ? new TexelRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1) : null);
        return true;
    }

    /// <summary>Most rays a pixel per axis of a stamp, and most rays of one stamp.</summary>
    const int StampSubCap = 4, StampRayCap = 1 << 22;

    /// <summary>Grid cell of each ray of the last cast (row-major over the stamp's (2 half sub)² block).</summary>
    int[] _stampCell = [];

    /// <summary>Casts one stamp's rays, <paramref name="sub"/> a pixel per axis: every on-screen offset of alpha weight
    /// above 0, against the source plane and, where a source texel is found, against the sculpt layer (in parallel).
    /// Returns the number of rays; their results stand in the stamp arrays.</summary>
    int CastStamp(Vector2 pointer, int half, int sub, Color[] alpha, int aw, int ah, Camera cam, RaycastBatch sourceCasts,
        RaycastBatch targetCasts, Texture2D?[] sources, bool[] onTarget)
    {
        float step = 0.5f / half, d = 1f / sub;
        int sw = Device.ScreenWidth, sh = Device.ScreenHeight;
        int side = 2 * half * sub, most = side * side;
        if (_stampRays.Length < most)
        {
            _stampRays = new Ray[most];
            _stampScreen = new Vector2[most];
            _stampSourceFound = new bool[most];
            _stampCell = new int[most];
        }
        int n = 0;
        for (int i = 0; i < side; i++)
        {
            float oy = (i - half * sub) * d;
            float y = pointer.Y + oy;
            if (y < 0 || y >= sh) continue;
            int row = aw * (int)((step * oy + 0.5f) * ah);
            for (int j = 0; j < side; j++)
            {
                float ox = (j - half * sub) * d;
                float x = pointer.X + ox;
                if (x < 0 || x >= sw) continue;
                int k = (int)((step * ox + 0.5f) * aw) + row;
                if ((uint)k >= (uint)alpha.Length) continue;
                var a = alpha[k];
                if (0.299f * a.R + 0.587f * a.G + 0.114f * a.B <= 0f) continue;
                _stampCell[n] = i * side + j;
                _stampScreen[n++] = new Vector2(x, y);
            }
        }
        if (n == 0) return 0;
        var rays = _stampRays;
        cam.ScreenPointsToRays(_stampScreen, n, rays);
        if (_stampColours.Length < n) { _stampColours = new Color[n]; _stampUv = new Vector2[n]; _stampTake = new bool[n]; }
        var sFound = _stampSourceFound;
        var colours = _stampColours;
        var uvs = _stampUv;
        var take = _stampTake;
        Parallel.For(0, (n + 511) / 512, b => StampColours(b * 512, System.Math.Min(n, b * 512 + 512), rays, sourceCasts, targetCasts, sources, onTarget, sFound, colours, uvs, take));
        return n;
    }

    /// <summary>Rays a pixel per axis that reach every texel of a <paramref name="w"/> × <paramref name="h"/> layer under
    /// the last one-a-pixel cast of <paramref name="n"/> rays: one more than the widest texel step between neighbouring
    /// rays on the target, at most <see cref="StampSubCap"/> and within <see cref="StampRayCap"/> rays.</summary>
    int SubSamples(int n, int half, int w, int h)
    {
        int side = 2 * half;
        var at = new int[side * side];
        System.Array.Fill(at, -1);
        for (int r = 0; r < n; r++) if (_stampTake[r]) at[_stampCell[r]] = r;
        float widest = 0;
        for (int c = 0; c < at.Length; c++)
        {
            int r = at[c];
            if (r < 0) continue;
            if ((c + 1) % side != 0 && at[c + 1] is var rx and >= 0) widest = MathF.Max(widest, Gap(_stampUv[r], _stampUv[rx], w, h));
            if (c + side < at.Length && at[c + side] is var ry and >= 0) widest = MathF.Max(widest, Gap(_stampUv[r], _stampUv[ry], w, h));
        }
        int sub = (int)MathF.Floor(widest) + 1;
        int byRays = (int)MathF.Sqrt(StampRayCap) / side;
        return System.Math.Clamp(System.Math.Min(sub, byRays), 1, StampSubCap);

        // A step of half the layer or more crosses a wrap or a seam, not the surface.
        static float Gap(Vector2 a, Vector2 b, int w, int h)
        {
            float dx = MathF.Abs(a.X - b.X) * w, dy = MathF.Abs(a.Y - b.Y) * h;
            return dx >= w * 0.5f || dy >= h * 0.5f ? 0 : MathF.Max(dx, dy);
        }
    }

    /// <summary>Rays [<paramref name="start"/>, <paramref name="end"/>) of a stamp: the source cast (<paramref name="sFound"/>),
    /// the source colour, and where a source texel is found the target cast; <paramref name="take"/> says which reach the
    /// target object (<paramref name="onTarget"/> by collider), with its texture coordinate (channel 0, on the meshes the
    /// colliders had when the batches were prepared). Runs on workers, optimised from its first call.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void StampColours(int start, int end, Ray[] rays, RaycastBatch sourceCasts, RaycastBatch targetCasts,
        Texture2D?[] sources, bool[] onTarget, bool[] sFound, Color[] colours, Vector2[] uvs, bool[] take)
    {
        for (int r = start; r < end; r++)
        {
            take[r] = false;
            bool found = sourceCasts.Raycast(in rays[r], out var sHit, out int si);
            sFound[r] = found;
            if (!found || sources[si] is not { } source) continue;
            var (sx, sy) = TexelOf(sourceCasts.TextureCoord(si, in sHit), source);
            colours[r] = source.GetPixel(sx, sy);
            if (!targetCasts.Raycast(in rays[r], out var tHit, out int ti) || !onTarget[ti]) continue;
            uvs[r] = targetCasts.TextureCoord(ti, in tHit);
            take[r] = true;
        }
    }

    /// <summary>The main texture of the hit object's material when it is readable.</summary>
    static Texture2D? SourceTexture(RaycastHit hit) => SourceTexture(hit.Collider);

    /// <summary>The main texture of the collider's object's material when it is readable.</summary>
    static Texture2D? SourceTexture(Collider c) =>
        c.SceneObject.GetComponent<Renderer>()?.SharedMaterial?.MainTexture is Texture2D { IsDisposed: false, IsReadable: true } t ? t : null;

    /// <summary>Readies the current layer of <paramref name="o"/> for a CPU write: pending copy-backs land, a texture step
    /// is taken unless <paramref name="holdWork"/> is already this hold's layer texture, and the layer becomes a fresh copy
    /// of what the paintable shows (history steps never see it change).</summary>
    Texture2D? BeginLayerWrite(SceneObject o, statusholder st, ref Texture2D? holdWork)
    {
        int k = currentTextureIndex;
        if ((uint)k >= (uint)st.layertextures.Count) return null;
        if (holdWork != null && ReferenceEquals(st.layertextures[k].layertex, holdWork)) return holdWork;
        FinishCopyBacks();
        st.BackupTexture();
        var pt = o.GetComponent<TivPaintableTexture>();
        Texture2D copy;
        // After the copy-backs landed the layer holds what the paintable shows; only a stroke still held needs a read-back.
        // A layer this class last pushed into the paintable, which nothing has drawn into since, is what it shows too.
        if (st.layertextures[k].layertex is Texture2D { IsReadable: true } lt
            && (!(TivHitScreen.ModifiedTexture && pt is { activated: true }) || ShowsPushed(pt, lt)))
            copy = lt.Copy32();
        else if (pt is { activated: true }) copy = pt.GetReadableCopy();
        else return null;
        copy.Name = st.layertextures[k].layertex?.Name ?? "Untitled";
        var rec = st.layertextures[k];
        rec.layertex = copy;
        st.layertextures[k] = rec;
        if (k == 0) st.MNtexture = copy;
        holdWork = copy;
        return copy;
    }

    /// <summary>Shows a CPU-written layer: pushed into the paintable; the next release copies it back. With the
    /// <paramref name="changed"/> block only that block is written into the paintable's render texture (which showed
    /// the rest of the layer already), else the whole layer.</summary>
    static void EndLayerWrite(SceneObject o, statusholder st, Texture2D tex, TexelRect? changed = null)
    {
        var pt = o.GetComponent<TivPaintableTexture>();
        if (pt != null)
        {
            bool block = changed is { } rect && pt is { activated: true, current: { } cur } && pt.conversion != TivConversionType.Premultiply
                && Graphics.WriteBlock(tex, rect, cur);
            if (!block) pt.Replace(tex, Color.White);
            pt.UpdateMaterial();
            _pushed = pt.current is { } rt ? (tex, rt, rt.ContentVersion, tex.Version) : default;
        }
        TivHitScreen.ModifiedTexture = true;
    }

    /// <summary>Shows layer texture <paramref name="tex"/> in the paintable (what <see cref="TivPaintableTexture.Replace"/>
    /// with white does): nothing when it shows exactly that texture already (as last pushed, neither drawn into nor
    /// rewritten since); a texture of the render texture's size is written straight into it, else it is replaced.</summary>
    internal static void ShowLayer(TivPaintableTexture pt, Texture? tex)
    {
        if (tex is Texture2D t)
        {
            if (ShowsPushed(pt, t)) return;
            bool written = pt is { activated: true, current: { } cur } && pt.conversion != TivConversionType.Premultiply
                && t.Width == cur.Width && t.Height == cur.Height && Graphics.WriteBlock(t, new TexelRect(0, 0, t.Width, t.Height), cur);
            if (!written) pt.Replace(t, Color.White);
            _pushed = pt.current is { } rt ? (t, rt, rt.ContentVersion, t.Version) : default;
            return;
        }
        pt.Replace(tex, Color.White);
        _pushed = default;
    }

    /// <summary>The layer texture last pushed into a paintable, that paintable's render texture and both versions then.</summary>
    static (Texture2D? Tex, RenderTexture? Rt, int RtVersion, int TexVersion) _pushed;

    /// <summary>True when <paramref name="pt"/> shows exactly <paramref name="layer"/> as last pushed (neither drawn into nor rewritten since).</summary>
    static bool ShowsPushed(TivPaintableTexture? pt, Texture2D layer)
        => pt is { activated: true, current: { } rt } && ReferenceEquals(_pushed.Tex, layer) && ReferenceEquals(_pushed.Rt, rt)
           && _pushed.RtVersion == rt.ContentVersion && _pushed.TexVersion == layer.Version
           && pt.conversion != TivConversionType.Premultiply;

    /// <summary>The clone press: a 100 × 100 block from the source plane under the pointer into the active object's
    /// current layer under it, only texels inside both textures; nothing without both hits or on another object.</summary>
    public void ClonePress(Camera cam, Vector2 pointer)
    {
        var ray = cam.ScreenPointToRay(new Vector3(pointer.X, pointer.Y, 0));
        var c = CultureInfo.InvariantCulture;
        Texture2D? source = null;
        int sx = 0, sy = 0;
        int src = SourceMask;
        if (src != 0 && Physics.Raycast(ray, out var sHit, float.PositiveInfinity, src))
        {
            gizmoScript.type = -1;
            source = SourceTexture(sHit);
            if (source != null) (sx, sy) = TexelOf(sHit.TextureCoord, source);
            Log.Info(" hitpoint1st " + sx.ToString(c) + ", " + sy.ToString(c) + " name " + sHit.SceneObject.Name);
        }
        if (!Physics.Raycast(ray, out var tHit, float.PositiveInfinity, MainlayerMask)) return;
        gizmoScript.type = -1;
        var o = PaintVerts.plane;
        if (source == null || !ReferenceEquals(tHit.SceneObject, o) || o!.GetComponent<statusholder>() is not { } st) return;
        Texture2D? none = null;
        var work = BeginLayerWrite(o, st, ref none);
        if (work == null) return;
        var (tx, ty) = TexelOf(tHit.TextureCoord, work);
        Log.Info(" hitpoint2n " + tx.ToString(c) + ", " + ty.ToString(c) + " name " + o.Name);
        var block = CloneBlock(source, sx, sy, work, tx, ty);
        EndLayerWrite(o, st, work, block ?? new TexelRect(0, 0, 1, 1));
    }

    /// <summary>Copies the 100 × 100 block around (sx, sy) of <paramref name="source"/> to the block around (tx, ty) of
    /// <paramref name="target"/> (rows outer), texels outside either texture left out; applies the target. Returns the
    /// block written, null when none.</summary>
    public static TexelRect? CloneBlock(Texture2D source, int sx, int sy, Texture2D target, int tx, int ty)
    {
        TexelRect? written = null;
        int sw = source.Width, sh = source.Height, tw = target.Width, th = target.Height;
        // The offsets inside both textures form one rectangle: copy it row by row, marking only it for upload.
        int dx0 = System.Math.Max(-50, System.Math.Max(-tx, -sx)), dx1 = System.Math.Min(50, System.Math.Min(tw - tx, sw - sx));
        int dy0 = System.Math.Max(-50, System.Math.Max(-ty, -sy)), dy1 = System.Math.Min(50, System.Math.Min(th - ty, sh - sy));
        if (dx0 < dx1 && dy0 < dy1)
        {
            var block = source.GetPixels32(sx + dx0, sy + dy0, dx1 - dx0, dy1 - dy0);
            target.SetPixels32(tx + dx0, ty + dy0, dx1 - dx0, dy1 - dy0, block);
            written = new TexelRect(tx + dx0, ty + dy0, dx1 - dx0, dy1 - dy0);
        }
        target.Apply(false);
        return written;
    }

    // ---- set-up and re-targeting ----

    /// <summary>Paintable set-up of <paramref name="o"/> and its mesh children; the object's first layer from its picture.</summary>
    public async Task RepaintableAsync(SceneObject o)
    {
        foreach (var st in o.GetComponentsInChildren<statusholder>()) AddPainting(st.SceneObject, 0);
        await FrameTask.NextFrame();
        if (!SceneObject.Exists(o) || o.GetComponent<statusholder>() is not { } holder) return;
        var pt = o.GetComponent<TivPaintableTexture>();
        if (pt == null) return;
        pt.UpdateMaterial();
        var copy = pt.GetReadableCopy();
        await FrameTask.WaitUntil(() => copy != null);
        copy.Name = pt.texture?.Name ?? holder.MNtexture?.Name ?? "";
        holder.MNtexture = copy;
        if (holder.layertextures.Count == 0) holder.layertextures.Add(new LayerDataGO { layertex = copy });
        // The paintable shows its render texture in slot 0 while active; the material keeps it.
        if (o.GetComponent<Renderer>()?.SharedMaterial is { } m && !(pt.activated && pt.slot.Index == 0)) m.MainTexture = copy;
        await Device.UnloadUnusedAssets();
        Device.ClearDownloadCache();
        GC.Collect();
    }

    /// <summary>The painting components on <paramref name="o"/>: paintable (through the seam-fixed mesh when set),
    /// material cloner and a paintable texture without package undo on slot (<paramref name="material"/>, "_BaseMap").</summary>
    static TivPaintableTexture AddPainting(SceneObject o, int material)
    {
        var st = o.GetComponent<statusholder>();
        var p = o.GetComponent<TivPaintable>() ?? o.AddComponent<TivPaintable>();
        if (st != null) st.paintable = true;
        if (MainGui.autofixseams) p.useMesh = UseMeshType.AutoSeamFix;
        if (o.GetComponent<TivMaterialCloner>() == null) o.AddComponent<TivMaterialCloner>();
        var t = o.GetComponent<TivPaintableTexture>();
        if (t == null)
        {
            t = o.AddComponent<TivPaintableTexture>();
            t.slot = new TivSlot(material, "_BaseMap");
        }
        t.undoRedo = UndoRedoType.None;
        return t;
    }

    /// <summary>Re-targets the active object to layer <paramref name="texlayer"/> (not for an object with a light).</summary>
    public void Repainter(int texlayer)
    {
        var o = PaintVerts.plane;
        if (!SceneObject.Exists(o) || HasLight(o!)) return;
        RepaintableAsync(o!, texlayer).Forget();
    }

    /// <summary>Re-targeting of <paramref name="o"/> and its mesh children to the material slot of layer <paramref name="texlayer"/>.
    /// The mask handling runs before the first wait, so a row handler's mask set after this call stays.</summary>
    public async Task RepaintableAsync(SceneObject o, int texlayer)
    {
        FinishCopyBacks();
        var holders = o.GetComponentsInChildren<statusholder>();
        var active = o.GetComponent<statusholder>();
        var list = new List<TivPaintableTexture>();
        foreach (var st in holders)
        {
            var t = AddPainting(st.SceneObject, 0);
            t.slot = new TivSlot(MaterialOfLayer(st.SceneObject, texlayer), "_BaseMap");
            if (texlayer == 0 && active?.LayerMaskTextureholder != null) t.localMaskTexture = active.LayerMaskTextureholder;
            else if (texlayer == 2) t.localMaskTexture = null;
            list.Add(t);
        }
        foreach (var t in list)
        {
            t.Deactivate();
            await FrameTask.NextFrame();
            if (SceneObject.Exists(t.SceneObject)) t.ReActivate();
        }
        if (!SceneObject.Exists(o) || active == null) return;
        if (currentTextureIndex >= 0)
        {
            active.layerapply();
            // Every re-activation ends showing the current layer, not the picture kept at the first activation.
            var pt = o.GetComponent<TivPaintableTexture>();
            if (pt != null && (uint)currentTextureIndex < (uint)active.layertextures.Count) pt.Replace(active.layertextures[currentTextureIndex].layertex, Color.White);
        }
        await FrameTask.NextFrame();
        o.GetComponent<TivPaintableTexture>()?.UpdateMaterial();
        await Device.UnloadUnusedAssets();
        Device.ClearDownloadCache();
        GC.Collect();
    }

    /// <summary>Frame-stepped set-up without a seam-fix mesh or a first layer; the asset unloading is not awaited.</summary>
    public System.Collections.IEnumerator Repaintable(SceneObject o)
    {
        foreach (var st in o.GetComponentsInChildren<statusholder>())
        {
            var sObj = st.SceneObject;
            if (sObj.GetComponent<TivPaintable>() == null) sObj.AddComponent<TivPaintable>();
            st.paintable = true;
            if (sObj.GetComponent<TivMaterialCloner>() == null) sObj.AddComponent<TivMaterialCloner>();
            if (sObj.GetComponent<TivPaintableTexture>() == null)
            {
                var t = sObj.AddComponent<TivPaintableTexture>();
                t.undoRedo = UndoRedoType.None;
                t.slot = new TivSlot(0, "_BaseMap");
            }
        }
        yield return new WaitForEndOfFrame();
        if (!SceneObject.Exists(o) || o.GetComponent<statusholder>() is not { } holder || o.GetComponent<TivPaintableTexture>() is not { } pt) yield break;
        pt.UpdateMaterial();
        var copy = pt.GetReadableCopy();
        if (pt.texture != null) copy.Name = pt.texture.Name;
        holder.MNtexture = copy;
        if (o.GetComponent<Renderer>()?.SharedMaterial is { } m && !(pt.activated && pt.slot.Index == 0)) m.MainTexture = copy;
        Device.UnloadUnusedAssets().Forget();
        Device.ClearDownloadCache();
        GC.Collect();
    }

    /// <summary>The vertical layout group on the controller's object (the layer list) lays its rows out again.</summary>
    public VerticalLayoutGroup? layoutGroup;

    /// <summary>Layout nudge of the layer list: spacing 25, and 0.001 s later 30.</summary>
    public async Task refresh()
    {
        if (layoutGroup == null) return;
        layoutGroup.Spacing = 25;
        TextureLayersContent?.SetActive(true);
        await FrameTask.DelaySeconds(0.001f);
        layoutGroup.Spacing = 30;
    }

    /// <summary>Renderer position of the material that shows layer <paramref name="layer"/>. The object's own materials
    /// come first, one per submesh; layer 0 is the first of them, layer k above it the (own + k − 1)-th non-overlay
    /// material. With one submesh that is the layer-th non-overlay material.</summary>
    public static int MaterialOfLayer(SceneObject o, int layer)
    {
        var r = o.GetComponent<Renderer>();
        var mats = r?.SharedMaterials ?? [];
        int own = OwnMaterialCount(r, mats);
        int want = layer <= 0 ? 0 : own - 1 + layer;
        int k = 0;
        for (int i = 0; i < mats.Length; i++)
        {
            if (mats[i] == null || IsOverlay(mats[i]!)) continue;
            if (k == want) return i;
            k++;
        }
        return System.Math.Max(0, want);
    }

    /// <summary>The layer whose material stands at renderer position <paramref name="position"/> (own materials other than
    /// the first and overlays show none: -1).</summary>
    public static int LayerOfMaterial(SceneObject o, int position)
    {
        var r = o.GetComponent<Renderer>();
        var mats = r?.SharedMaterials ?? [];
        if ((uint)position >= (uint)mats.Length) return position;
        if (mats[position] == null || IsOverlay(mats[position]!)) return -1;
        int own = OwnMaterialCount(r, mats);
        int k = 0;
        for (int i = 0; i < position; i++)
            if (mats[i] != null && !IsOverlay(mats[i]!)) k++;
        if (k == 0) return 0;
        return k < own ? -1 : k - own + 1;
    }

    /// <summary>How many leading non-overlay materials are the object's own (one per submesh, at least one): those that
    /// do not draw over every submesh, at most the submesh count.</summary>
    public static int OwnMaterialCount(Renderer? r, Material?[] mats)
    {
        int subs = System.Math.Max(1, r?.DrawnMesh?.SubMeshCount ?? 1);
        int own = 0;
        foreach (var m in mats)
        {
            if (m == null || IsOverlay(m)) continue;
            if (own >= subs || (own > 0 && m.DrawsEverySubmesh)) break;
            own++;
        }
        return System.Math.Max(1, own);
    }

    internal static bool IsOverlay(Material m) =>
        m.Name.Contains("Wireframe", StringComparison.Ordinal) || m.Name.Contains("OutlineFill", StringComparison.Ordinal)
        || m.Name.Contains("OutlineMask", StringComparison.Ordinal) || m.Name.Contains("DrawMaskMat", StringComparison.Ordinal);
}
