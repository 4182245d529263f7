using Tarvex.Engine;

namespace Tarvex;

// Copy-back: the painted render texture is read back into a new readable texture and stored in the layer record it
// was painted for. The texture step is taken before the store (so Undo restores the layer as it was), a read-back
// equal to the layer's bytes stores nothing, and pending or running copy-backs are finished synchronously before
// anything that would overwrite the render texture (layer commands, Undo, an object switch, re-activation, leaving
// texture mode).
public partial class TextureSync
{
    /// <summary>One copy-back: the objects and layer it was started for, and its read-backs.</summary>
    sealed class CopyBackJob
    {
        public readonly List<Target> Targets = new();
        public bool WithStep, Done, Stepped;
        public statusholder Active = null!;
        public readonly List<Read> Changed = new();
    }

    /// <summary>A read-back that differs from its layer, and the layer texture it was compared with.</summary>
    sealed record Read(Target T, Color32[] Px, int W, int H, Texture? Compared)
    {
        /// <summary>The new layer texture and the clip mask of the layer above, when built ahead.</summary>
        public Texture2D? Built, Mask;
    }

    sealed class Target
    {
        public statusholder Holder = null!;
        public TivPaintableTexture Paintable = null!;
        public int Index;
        public string TexName = "", MatName = "";
        public ReadbackRequest? Request;
    }

    readonly List<CopyBackJob> _running = new();
    /// <summary>Read-backs up to this many texels are compared and built on the main thread.</summary>
    const long MainThreadPrepareTexels = 512 * 512;
    CopyBackJob? _pending;

    /// <summary>Copy-backs started and not yet stored (tests).</summary>
    public int RunningCopyBacks => _running.Count;
    /// <summary>A throttled copy-back waits for its time (tests).</summary>
    public bool HasPendingCopyBack => _pending != null;

    /// <summary>Layer copy-back of layer <paramref name="index"/> of the active object, with a texture step.</summary>
    public Task texturebackcopyAsync(int index) => SceneObject.Exists(PaintVerts.plane) ? RunCopyBack(NewJob(PaintVerts.plane!, index, true)) : NextFrameTask();

    static async Task NextFrameTask() => await FrameTask.NextFrame();

    void StartCopyBack(SceneObject o, int index, bool withStep)
    {
        var job = NewJob(o, index, withStep);
        if (job != null) RunCopyBack(job).Forget();
    }

    void QueueCopyBack(SceneObject o, int index, bool withStep)
    {
        if (_pending != null && ReferenceEquals(_pending.Active.SceneObject, o) && _pending.Targets.Count > 0 && _pending.Targets[0].Index == index)
        {
            _pending.WithStep |= withStep;
            return;
        }
        if (_pending != null) CompleteNow(_pending);
        _pending = NewJob(o, index, withStep);
    }

    void RunPendingCopyBack()
    {
        if (_pending == null || Time.TimeSinceStart <= FixedTime) return;
        var job = _pending;
        _pending = null;
        FixedTime = Time.TimeSinceStart + ThrottleSeconds;
        RunCopyBack(job).Forget();
    }

    /// <summary>The job for layer <paramref name="index"/> of <paramref name="o"/> and, for every other selected object whose
    /// paintable is active (paint reaches them too), of the layer that object's paintable shows; null without a state component.</summary>
    CopyBackJob? NewJob(SceneObject o, int index, bool withStep)
    {
        var st = o.GetComponent<statusholder>();
        if (st == null) return null;
        var job = new CopyBackJob { WithStep = withStep, Active = st };
        AddTarget(job, st, index);
        foreach (var other in SceneObject.FindObjectsOfType<statusholder>())
            if (!ReferenceEquals(other, st) && other.selected && other.GetComponent<TivPaintableTexture>() is { activated: true } pt)
                AddTarget(job, other, LayerOfMaterial(other.SceneObject, pt.slot.Index));
        return job;
    }

    static void AddTarget(CopyBackJob job, statusholder st, int index)
    {
        var pt = st.GetComponent<TivPaintableTexture>();
        if (pt == null || (uint)index >= (uint)st.layertextures.Count) return;
        var name = st.layertextures[index].layertex?.Name;
        var mats = st.GetComponent<Renderer>()?.SharedMaterials ?? [];
        int at = MaterialOfLayer(st.SceneObject, index);
        job.Targets.Add(new Target
        {
            Holder = st, Paintable = pt, Index = index,
            TexName = UpdateDate(string.IsNullOrEmpty(name) ? "Untitled" : name),
            MatName = (uint)at < (uint)mats.Length && mats[at] != null ? UpdateDate(mats[at]!.Name) : "",
        });
    }

    async Task RunCopyBack(CopyBackJob? job)
    {
        if (job == null || job.Targets.Count == 0) { await FrameTask.NextFrame(); return; }
        _running.Add(job);
        // The release frame's last paint commands are drawn in the paint manager's late step: read after it.
        await FrameTask.EndOfFrame();
        if (job.Done) return;
        foreach (var t in job.Targets)
            if (t.Paintable is { activated: true, current: { } rt }) t.Request = ReadbackRequest.Request(rt);
        await FrameTask.WaitUntil(() => job.Done || job.Targets.TrueForAll(t => t.Request == null || t.Request.Done));
        if (job.Done) return;
        // The compare and the new layer and mask textures are built off the main thread (layer pictures are never
        // changed in place, so the worker reads them safely); the main thread only takes the step and stores.
        // Small layers are prepared on the main thread a frame later, where the thread hop would cost more than the work.
        List<Read> prepared;
        if (job.Targets.TrueForAll(t => t.Request == null || (long)t.Request.Width * t.Request.Height <= MainThreadPrepareTexels))
        {
            await FrameTask.NextFrame();
            if (job.Done) return;
            prepared = Prepare(Inputs(job));
        }
        else
        {
            var inputs = Inputs(job);
            var work = Task.Run(() => Prepare(inputs));
            await FrameTask.WaitUntil(() => job.Done || work.IsCompleted);
            if (job.Done) return;
            prepared = work.Result;
        }
        job.Changed.Clear();
        job.Changed.AddRange(prepared);
        if (job.Changed.Count == 0) { Finish(job); await FrameTask.NextFrame(); return; }
        await FrameTask.NextFrame();
        // Steps and stores keep the order the copy-backs started in.
        await FrameTask.WaitUntil(() => job.Done || _running.Count == 0 || ReferenceEquals(_running[0], job));
        if (job.Done) return;
        Recheck(job);
        if (job.Changed.Count == 0) { Finish(job); await FrameTask.NextFrame(); return; }
        TakeStep(job);
        await FrameTask.NextFrame();
        if (job.Done) return;
        StoreAll(job);
        await FrameTask.NextFrame();
    }

    /// <summary>What the worker compares: each live target's read-back, the layer it was painted for and whether the
    /// layer above takes a clip mask from it.</summary>
    sealed record CopyInput(Target T, Color32[] Px, int W, int H, Texture? Layer, bool MaskAbove);

    static List<CopyInput> Inputs(CopyBackJob job)
    {
        var list = new List<CopyInput>();
        foreach (var t in job.Targets)
        {
            if (!SceneObject.Exists(t.Holder?.SceneObject) || (uint)t.Index >= (uint)t.Holder!.layertextures.Count) continue;
            Color32[] px;
            int w, h;
            if (t.Request is { Done: true, HasError: false } r) { px = r.GetData(); w = r.Width; h = r.Height; }
            else if (t.Paintable is { activated: true } && SceneObject.Exists(t.Paintable.SceneObject))
            {
                var copy = t.Paintable.GetReadableCopy();
                px = copy.GetPixels32(); w = copy.Width; h = copy.Height;
                copy.Dispose();
            }
            else continue;
            list.Add(new CopyInput(t, px, w, h, t.Holder.layertextures[t.Index].layertex, NeedsClipMaskAbove(t.Holder, t.Index)));
        }
        return list;
    }

    static List<Read> Prepare(List<CopyInput> inputs)
    {
        var changed = new List<Read>();
        foreach (var i in inputs)
        {
            if (LayerPixels.SameBytes(i.Layer as Texture2D, i.Px, i.W, i.H)) continue;
            var tex = Texture2D.FromPixels32(i.Px, i.W, i.H, i.T.TexName);
            var mask = i.MaskAbove ? LayerPixels.ClipMask(i.Px, i.W, i.H, out _) : null;
            changed.Add(new Read(i.T, i.Px, i.W, i.H, i.Layer) { Built = tex, Mask = mask });
        }
        return changed;
    }

    /// <summary>Stores every pending and running copy-back now, reading the render textures back synchronously.</summary>
    public void FinishCopyBacks()
    {
        if (_pending != null)
        {
            var p = _pending;
            _pending = null;
            FixedTime = Time.TimeSinceStart + ThrottleSeconds;
            CompleteNow(p);
        }
        foreach (var job in _running.ToArray())
        {
            if (job.Done) continue;
            // A job whose step is taken stores what it read; the others read the render textures now.
            if (job.Stepped) StoreAll(job);
            else CompleteNow(job);
        }
        _running.Clear();
    }

    void CompleteNow(CopyBackJob job)
    {
        Compare(job, synchronous: true);
        if (job.Changed.Count > 0)
        {
            TakeStep(job);
            StoreAll(job);
        }
        Finish(job);
    }

    void Finish(CopyBackJob job)
    {
        job.Done = true;
        _running.Remove(job);
    }

    /// <summary>The read-backs that differ from their layers.</summary>
    static void Compare(CopyBackJob job, bool synchronous)
    {
        job.Changed.Clear();
        foreach (var t in job.Targets)
        {
            if (!SceneObject.Exists(t.Holder?.SceneObject) || (uint)t.Index >= (uint)t.Holder!.layertextures.Count) continue;
            Color32[]? px;
            int w, h;
            if (!synchronous && t.Request is { Done: true, HasError: false } r) { px = r.GetData(); w = r.Width; h = r.Height; }
            else if (t.Paintable is { activated: true } && SceneObject.Exists(t.Paintable.SceneObject))
            {
                var copy = t.Paintable.GetReadableCopy();
                px = copy.GetPixels32(); w = copy.Width; h = copy.Height;
                copy.Dispose();
            }
            else continue;
            var layer = t.Holder.layertextures[t.Index].layertex;
            if (LayerPixels.SameBytes(layer as Texture2D, px, w, h)) continue;
            job.Changed.Add(new Read(t, px, w, h, layer));
        }
    }

    /// <summary>Drops reads whose layer changed since the compare and now holds the same pixels (an earlier copy-back stored them).</summary>
    static void Recheck(CopyBackJob job)
    {
        job.Changed.RemoveAll(c => (uint)c.T.Index >= (uint)c.T.Holder.layertextures.Count
            || (!ReferenceEquals(c.T.Holder.layertextures[c.T.Index].layertex, c.Compared)
                && LayerPixels.SameBytes(c.T.Holder.layertextures[c.T.Index].layertex as Texture2D, c.Px, c.W, c.H)));
    }

    /// <summary>The step holds the layers as they were; Undo brings them back exactly.</summary>
    static void TakeStep(CopyBackJob job)
    {
        if (job.WithStep && job.Changed.Count > 0) (job.Active ?? job.Changed[0].T.Holder).BackupTexture();
        job.Stepped = true;
    }

    void StoreAll(CopyBackJob job)
    {
        foreach (var c in job.Changed)
            if (SceneObject.Exists(c.T.Holder.SceneObject) && (uint)c.T.Index < (uint)c.T.Holder.layertextures.Count) Store(c);
        Finish(job);
    }

    void Store(Read c)
    {
        var t = c.T;
        var st = t.Holder;
        var tex = c.Built ?? Texture2D.FromPixels32(c.Px, c.W, c.H, t.TexName);
        var rec = st.layertextures[t.Index];
        rec.layertex = tex;
        st.layertextures[t.Index] = rec;
        var mats = st.GetComponent<Renderer>()?.SharedMaterials ?? [];
        int at = MaterialOfLayer(st.SceneObject, t.Index);
        if ((uint)at < (uint)mats.Length && mats[at] != null && t.MatName.Length > 0) mats[at]!.Name = t.MatName;
        MirrorToCanvas(tex);
        // The picked picture that showed this layer (the texture list keeps it on the current layer) follows it.
        if (PaintVerts.Instance is { } pv && c.Compared != null && ReferenceEquals(pv.texturepaint, c.Compared)) pv.texturepaint = tex;
        RebuildClipMaskAbove(st, t.Index, c);
        if (ReferenceEquals(st.SceneObject, PaintVerts.plane))
            foreach (var row in Rows)
                if (row.Data.layer == t.Index && row.Find<RawImage>("SourceTexture") is { } img) img.Texture = tex;
    }

    /// <summary>While the UV view paints the 3D object's texture, the canvas shows the stored copy.</summary>
    void MirrorToCanvas(Texture2D tex)
    {
        if (!ClickAndDrag.alpha3dtexture || uvTargetObject == null) return;
        if (uvTargetObject.GetComponent<uvholder>() is { } uv) uv.MNtexture = tex;
        uvTargetObject.GetComponent<TivPaintableTexture>()?.Replace(tex, Color.White);
    }

    static bool NeedsClipMaskAbove(statusholder st, int index) =>
        index + 1 < st.layertextures.Count && st.layertextures[index + 1] is { mask: true, layerMask: not null };

    /// <summary>The layer above a clipped one gets a new mask from the new pixels of the layer below it.</summary>
    static void RebuildClipMaskAbove(statusholder st, int index, Read c)
    {
        if (!NeedsClipMaskAbove(st, index)) return;
        var up = st.layertextures[index + 1];
        var mask = c.Mask ?? LayerPixels.ClipMask(c.Px, c.W, c.H, out _);
        mask.Name = st.layertextures[index].layertex?.Name + "_texMask";
        up.layerMask = mask;
        st.layertextures[index + 1] = up;
    }

    // ---- object-wide and canvas copy-backs ----

    /// <summary>Object-wide copy-back by <see cref="Textype"/>: the main texture (into the current layer when the object has
    /// layers) with a texture step, or the layer-mask holder; the bump-map and matcap kinds only wait.</summary>
    public Task texturebackcopyAsync() => ObjectCopyBackAsync(withStep: true);

    async Task ObjectCopyBackAsync(bool withStep)
    {
        var o = PaintVerts.plane;
        var st = o?.GetComponent<statusholder>();
        var pt = o?.GetComponent<TivPaintableTexture>();
        if (st == null || pt == null) { await FrameTask.NextFrame(); return; }
        var mats = st.GetComponent<Renderer>()?.SharedMaterials ?? [];
        string texName = UpdateDate(string.IsNullOrEmpty(st.MNtexture?.Name) ? "Untitled" : st.MNtexture!.Name);
        string matName = mats.Length > 0 && mats[0] != null ? UpdateDate(mats[0]!.Name) : "";
        if (Textype == TextureAction.MainTexture)
        {
            var copy = pt.GetReadableCopy();
            await FrameTask.NextFrame();
            copy.Name = texName;
            if (withStep) st.BackupTexture();
            int k = currentTextureIndex;
            if ((uint)k < (uint)st.layertextures.Count)
            {
                var rec = st.layertextures[k];
                rec.layertex = copy;
                st.layertextures[k] = rec;
                if (k == 0) st.MNtexture = copy;
            }
            else st.MNtexture = copy;
            if (mats.Length > 0 && mats[0] != null && matName.Length > 0) mats[0]!.Name = matName;
            MirrorToCanvas(copy);
        }
        else if (Textype == TextureAction.LayerMaskTex)
        {
            if (mats.Length > 0 && mats[0] != null) mats[0]!.MainTexture = st.MNtexture;
            var copy = pt.GetReadableCopy();
            await FrameTask.NextFrame();
            st.LayerMaskTextureholder = copy;
            if (pt.texture != null) copy.Name = pt.texture.Name;
            if (MaskTexture != null) MaskTexture.Texture = copy;
        }
        await FrameTask.NextFrame();
    }

    /// <summary>The paint panel's mask preview.</summary>
    public RawImage? MaskTexture;

    /// <summary>Copy-back of the UV-view canvas: its picture with a canvas texture step.</summary>
    public async Task texturebackcopyUVAsync()
    {
        var canvas = uvTargetObject;
        var uv = canvas?.GetComponent<uvholder>();
        var pt = canvas?.GetComponent<TivPaintableTexture>();
        if (uv == null || pt == null) { await FrameTask.NextFrame(); return; }
        var mat = canvas!.GetComponent<Renderer>()?.SharedMaterial;
        string texName = UpdateDate(string.IsNullOrEmpty(uv.MNtexture?.Name) ? "Untitled" : uv.MNtexture!.Name);
        string matName = mat != null ? UpdateDate(mat.Name) : "";
        var copy = pt.GetReadableCopy();
        await FrameTask.NextFrame();
        copy.Name = texName;
        uv.BackupTexture();
        uv.MNtexture = copy;
        if (mat != null) mat.Name = matName;
        await FrameTask.NextFrame();
    }

    /// <summary>The canvas copy-back in UV mode, else the object-wide one; not awaited.</summary>
    public void OnDemandBackup()
    {
        if (TivHitScreen.UVMode) texturebackcopyUVAsync().Forget();
        else texturebackcopyAsync().Forget();
    }

    /// <summary>Frame-stepped main-texture copy-back: the copy is stored one frame after it is taken.</summary>
    public System.Collections.IEnumerator texturebackcopy()
    {
        var o = PaintVerts.plane;
        var st = o?.GetComponent<statusholder>();
        var pt = o?.GetComponent<TivPaintableTexture>();
        if (st == null || pt == null) yield break;
        string texName = UpdateDate(st.MNtexture?.Name ?? "");
        var copy = pt.GetReadableCopy();
        yield return null;
        copy.Name = texName;
        st.BackupTexture();
        st.MNtexture = copy;
        if ((uint)currentTextureIndex < (uint)st.layertextures.Count && currentTextureIndex == 0)
        {
            var rec = st.layertextures[0];
            rec.layertex = copy;
            st.layertextures[0] = rec;
        }
    }

    /// <summary>Stores the object's current main texture itself (no read-back), re-stamped, after a texture step.</summary>
    public async Task texturebackcopyAsyncFill()
    {
        var st = PaintVerts.plane?.GetComponent<statusholder>();
        if (st?.MNtexture == null) { await FrameTask.NextFrame(); return; }
        st.BackupTexture();
        st.MNtexture.Name = UpdateDate(string.IsNullOrEmpty(st.MNtexture.Name) ? "Untitled" : st.MNtexture.Name);
        if (st.GetComponent<Renderer>()?.SharedMaterials is { Length: > 0 } mats && mats[0] != null) mats[0]!.Name = UpdateDate(mats[0]!.Name);
        await FrameTask.NextFrame();
    }
}
