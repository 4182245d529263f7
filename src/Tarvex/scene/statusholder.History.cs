using System.Collections;
using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex;

// The per-object history: mesh copies (list, oldest first; and the older stack form), transform stacks, material and
// layer lists and stacks, main-texture copies. Every registration is taken before the change it guards, so undo moves
// the object's current state onto the redo side and puts the recorded state back; redo is the mirror image. Copies
// count against the scene history's memory budget, and a copy is destroyed only when nothing shows or lists it.
public partial class statusholder
{
    /// <summary>Texture copies kept by <see cref="ClampStack"/>; also the material-list cap.</summary>
    public const int TextureCopyCap = 15;
    /// <summary>Layer lists kept by the stack-based layer registration.</summary>
    public const int LayerStackCap = 4;

    static int _nextHistoryId = 1000;

    /// <summary>The next history id: unique within the run, increasing from 1000.</summary>
    public static int NextHistoryId() => Interlocked.Increment(ref _nextHistoryId) - 1;

    /// <summary>Restarts the history-id source at 1000 (tests).</summary>
    public static void ResetHistoryIds() => _nextHistoryId = 1000;

    /// <summary>Takes a history id at once, so snapshots taken before the start step already tell objects apart.</summary>
    public override void Awake()
    {
        if (referenceindex == 0) referenceindex = NextHistoryId();
    }

    /// <summary>A copy gets a new history id, empty history collections of its own and its own layer list.</summary>
    protected override void OnCloned(Component original)
    {
        referenceindex = NextHistoryId();
        MeshundoList = new(); MeshredoList = new(); MeshundoListReal = new(); MeshredoListReal = new();
        PosundoList = new(); PosredoList = new(); ScaleundoList = new(); ScaleredoList = new();
        RotationundoList = new(); RotationredoList = new(); TextureundoList = new(); TextureredoList = new();
        MaterialundoList = new(); MaterialredoList = new(); MaterialundoStack = new(); MaterialredoStack = new();
        LayerundoList = new(); LayerredoList = new(); LayerundoStack = new(); LayerredoStack = new();
        layertextures = new List<LayerDataGO>(layertextures);
    }

    // ---- snapshot ----

    /// <summary>Per-object snapshot: a mesh copy and the world position, local scale and world rotation.</summary>
    public void BackupObj()
    {
        RegisterMesh2();
        RegisterPos();
        RegisterScale();
        RegisterRotate();
        FixedTime = Time.TimeSinceStart;
    }

    /// <summary><see cref="BackupObj"/> as a routine that then waits one frame.</summary>
    public IEnumerator BackupObj2()
    {
        BackupObj();
        yield return null;
    }

    /// <summary>Copies the filter's shared mesh into <see cref="MeshundoListReal"/> (trimmed to the step limit and the
    /// budget), logs the list's vertex total and destroys the redo copies; then unloads unused assets.</summary>
    public void RegisterMesh2()
    {
        Meshholder = GetComponent<MeshFilter>()?.SharedMesh;
        if (Meshholder is { IsDisposed: false })
        {
            MeshundoListReal.Add(Meshholder.Copy());
            ClampStackMesh();
            TrimToBudget(MeshundoListReal);
            AppMessages.myLog(" Totalverts " + DeleteObject.Vertices(MeshundoListReal).ToString(EngineCulture.Culture));
            var redo = new List<Mesh>(MeshredoListReal);
            redo.Reverse();
            MeshredoListReal.Clear();
            DeleteObject.DestroyUnheldMeshes(redo);
        }
        ReleaseMemory();
    }

    /// <summary>Stack-based older twin of <see cref="RegisterMesh2"/>.</summary>
    public void RegisterMesh()
    {
        var redo = new List<Mesh>();
        while (MeshredoList.Count > 0) { redo.Add(MeshredoList.Pop()); AppMessages.myLog("Destroy mesh"); }
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is { IsDisposed: false })
        {
            if (MeshundoList.Count > DeleteObject.SculptLimit) redo.Add(DropOldest(MeshundoList));
            MeshundoList.Push(mesh.Copy());
        }
        DeleteObject.DestroyUnheldMeshes(redo);
        ReleaseMemory();
    }

    public void RegisterPos() { if (NoteTransform() is { } t) PushCapped(PosundoList, PosredoList, t.Position); }
    public void RegisterScale() { if (NoteTransform() is { } t) PushCapped(ScaleundoList, ScaleredoList, t.LocalScale); }
    public void RegisterRotate() { if (NoteTransform() is { } t) PushCapped(RotationundoList, RotationredoList, t.Rotation); }

    Transform? NoteTransform() => Parenttransform = Transform;

    // Empties the redo stack; above the step limit the oldest entry goes first; then pushes.
    static void PushCapped<T>(Stack<T> undo, Stack<T> redo, T value)
    {
        redo.Clear();
        if (undo.Count > DeleteObject.SculptLimit) DropOldest(undo);
        undo.Push(value);
    }

    /// <summary>Removes and returns the bottom (oldest) entry of a stack.</summary>
    internal static T DropOldest<T>(Stack<T> s)
    {
        var items = s.ToArray(); // top first
        s.Clear();
        for (int i = items.Length - 2; i >= 0; i--) s.Push(items[i]);
        return items[^1];
    }

    // Per-object copies share the scene budget: the oldest go while over it; the newest stays.
    static void TrimToBudget(List<Mesh> list)
    {
        var dropped = new List<Mesh>();
        while (list.Count > 1 && (DeleteObject.PerObjectHistoryVertices() + SceneUndoVertices()) / DeleteObject.VerticesPerMb > DeleteObject.MemoryLimit)
        {
            dropped.Add(list[0]);
            list.RemoveAt(0);
        }
        if (dropped.Count > 0) AppMessages.myLog(" Object history over the undo budget: oldest copies dropped");
        DeleteObject.DestroyUnheldMeshes(dropped);
    }

    static long SceneUndoVertices()
    {
        long v = 0;
        foreach (var step in DeleteObject.MeshDataundoList)
            foreach (var e in step) if (e.meshdata is { IsDisposed: false } m) v += m.VertexCount;
        return v;
    }

    static void ReleaseMemory()
    {
        Device.UnloadUnusedAssets().Forget();
        Device.ClearDownloadCache();
        GC.Collect();
    }

    /// <summary>In texture mode, a scene texture step; otherwise nothing.</summary>
    public void BackupTexture()
    {
        if (MainGui.paintmode) DeleteObject.RegisterTexture();
    }

    /// <summary>Starts <see cref="RegistedTexture2"/>.</summary>
    public void OnImportBackupTexture() => StartCoroutine(RegistedTexture2());

    // ---- texture, material and layer registrations ----

    static Texture2D? CopyThroughJpg(Texture? source)
    {
        if (source is not Texture2D { IsDisposed: false } src) return null;
        var copy = new Texture2D(1, 1, TextureFormat.ARGB32, false);
        copy.LoadImage(src.EncodeToJPG());
        copy.Name = src.Name;
        return copy;
    }

    /// <summary>Copies <see cref="MNtexture"/> (and once <see cref="texturepure"/>) through JPEG, trims to 15, ends a frame later.</summary>
    public IEnumerator RegistedTexture2()
    {
        if (MNtexture != null && texturepure == null) texturepure = CopyThroughJpg(MNtexture);
        if (MNtexture != null && CopyThroughJpg(MNtexture) is { } copy)
        {
            TextureundoList.Add(copy);
            texture = MNtexture;
            ClampStack();
            ClearTextures(TextureredoList);
        }
        yield return null;
    }

    /// <summary>Copies <see cref="MNtexture"/> through PNG over frames, trims to 15, then empties the redo list.</summary>
    public async Task RegistedTexture2Async()
    {
        if (MNtexture != null && texturepure == null) texturepure = DeleteObject.CopyThroughPng(MNtexture);
        await FrameTask.NextFrame();
        if (MNtexture != null && DeleteObject.CopyThroughPng(MNtexture) is { } copy)
        {
            await FrameTask.NextFrame();
            TextureundoList.Add(copy);
            texture = MNtexture;
            ClampStack();
            ClearTextures(TextureredoList);
        }
        await FrameTask.NextFrame();
    }

    /// <summary>Copies the shared-material list, logs the time, appends it a frame later (15 kept) and empties the redo list.</summary>
    public async Task RegistedMaterialAsync()
    {
        var sw = Stopwatch.StartNew();
        var copy = new List<Material>();
        foreach (var m in GetComponent<Renderer>()?.SharedMaterials ?? []) if (m != null) copy.Add(m);
        Log.Info("Result for List<Material>: <color='yellow'>" + sw.ElapsedMilliseconds.ToString(EngineCulture.Culture) + " milliseconds</color>");
        await FrameTask.NextFrame();
        MaterialundoList.Add(copy);
        ClearStackMat();
        while (MaterialundoList.Count > TextureCopyCap) MaterialundoList.RemoveAt(0);
        MaterialredoList.Clear();
    }

    /// <summary>Copies every layer picture through PNG into a new layer list (flags and masks kept) and appends it
    /// (trimmed to the texture limit); empties the layer redo list; then releases memory.</summary>
    public async Task RegistedLayerDataAsync()
    {
        AppMessages.myLog("Registering layers " + layertextures.Count.ToString(EngineCulture.Culture));
        var list = new List<LayerDataGO>(layertextures.Count);
        foreach (var l in layertextures)
            list.Add(new LayerDataGO { layertex = DeleteObject.CopyThroughPng(l.layertex), locked = l.locked, hide = l.hide, mask = l.mask, layerMask = l.layerMask });
        LayerundoList.Add(list);
        layerdiff = layertextures.Count;
        await FrameTask.NextFrame();
        var dropped = new List<Texture>();
        while (LayerundoList.Count > DeleteObject.TextureLimit)
        {
            foreach (var l in LayerundoList[0])
            {
                if (l.layertex != null) dropped.Add(l.layertex);
                Log.Info("delete texture2 " + LayerundoList.Count.ToString(EngineCulture.Culture));
            }
            LayerundoList.RemoveAt(0);
        }
        DeleteObject.DestroyUnheldTextures(dropped);
        ClearStackTexLayerData(LayerredoList);
        await FrameTask.NextFrame();
        ReleaseMemory();
        AppMessages.myLog("Layers registered");
    }

    /// <summary>Empties the material redo stack, drops the oldest list above the texture limit and pushes the shared materials.</summary>
    public void RegisterMaterial()
    {
        MaterialredoStack.Clear();
        if (MaterialundoStack.Count > DeleteObject.TextureLimit) DropOldest(MaterialundoStack);
        MaterialundoStack.Push(CurrentMaterials());
    }

    /// <summary>With at least one layer: pushes a list of the same layer records after emptying the redo stack, keeps the
    /// newest four lists (their pictures are the live layers' own, never destroyed here) and logs the stack sizes.</summary>
    public void RegisterLayer()
    {
        if (layertextures.Count == 0) return;
        LayerredoStack.Clear();
        LayerundoStack.Push(new List<LayerDataGO>(layertextures));
        layerdiff = layertextures.Count;
        while (LayerundoStack.Count > LayerStackCap) DropOldest(LayerundoStack);
        Log.Info(" Layer Undo Stacks " + LayerundoStack.Count.ToString(EngineCulture.Culture));
        Log.Info(" Layer Redo Stacks " + LayerredoStack.Count.ToString(EngineCulture.Culture));
    }

    /// <summary>Does nothing.</summary>
    public void RegistedTexture() { }

    /// <summary>Keeps the newest 15 texture copies.</summary>
    public void ClampStack()
    {
        var dropped = new List<Texture>();
        while (TextureundoList.Count > TextureCopyCap) { dropped.Add(TextureundoList[0]); TextureundoList.RemoveAt(0); }
        DeleteObject.DestroyUnheldTextures(dropped);
    }

    /// <summary>Keeps the newest <see cref="DeleteObject.SculptLimit"/> mesh copies.</summary>
    public void ClampStackMesh() => ClampMeshList(MeshundoListReal, DeleteObject.SculptLimit);

    internal static void ClampMeshList(List<Mesh> list, int cap)
    {
        var dropped = new List<Mesh>();
        while (list.Count > cap) { dropped.Add(list[0]); list.RemoveAt(0); }
        DeleteObject.DestroyUnheldMeshes(dropped);
    }

    /// <summary>Empties a texture list from its newest end, destroying copies nothing else holds.</summary>
    public void ClearStack(List<Texture> list) => ClearTextures(list);

    static void ClearTextures(List<Texture> list)
    {
        var all = new List<Texture>(list);
        all.Reverse();
        list.Clear();
        DeleteObject.DestroyUnheldTextures(all);
    }

    /// <summary>Empties a mesh list from its newest end, destroying copies nothing else holds.</summary>
    public void ClearStackMesh(List<Mesh> list)
    {
        var all = new List<Mesh>(list);
        all.Reverse();
        list.Clear();
        DeleteObject.DestroyUnheldMeshes(all);
    }

    /// <summary>Empties the material lists (materials are never destroyed).</summary>
    public void ClearStackMat()
    {
        foreach (var l in MaterialredoList) l.Clear();
        MaterialredoList.Clear();
    }

    /// <summary>Empties a list of layer lists from its newest end, logging "delete texture" for each and destroying unheld pictures.</summary>
    public void ClearStackTexLayerData(List<List<LayerDataGO>> lists)
    {
        var dropped = new List<Texture>();
        for (int i = lists.Count - 1; i >= 0; i--)
        {
            Log.Info("delete texture");
            foreach (var l in lists[i]) if (l.layertex != null) dropped.Add(l.layertex);
        }
        lists.Clear();
        DeleteObject.DestroyUnheldTextures(dropped);
    }

    /// <summary>Sets the mesh's vertices from the worker result <see cref="verticesThread"/> when it fits.</summary>
    public override void Updatevertices()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || verticesThread == null || verticesThread.Length != mesh.VertexCount) return;
        mesh.UpdateVertices(verticesThread);
        mesh.RecalculateBounds();
    }

    // ---- undo and redo ----

    List<Material> CurrentMaterials()
    {
        var list = new List<Material>();
        foreach (var m in GetComponent<Renderer>()?.SharedMaterials ?? []) if (m != null) list.Add(m);
        return list;
    }

    /// <summary>Per-object undo. Without a painting source: the newest mesh copy (the list, else the stack) and the
    /// transforms; with one: materials and layers. The current state goes to the redo side first.</summary>
    public void UndoObj() => Step(undo: true);

    /// <summary>Per-object redo, the mirror image of <see cref="UndoObj"/>.</summary>
    public void RedoObj() => Step(undo: false);

    void Step(bool undo)
    {
        var filter = GetComponent<MeshFilter>();
        if (!(MainGui.texturesrc || MainGui.colorsrc))
        {
            var (from, to) = undo ? (MeshundoListReal, MeshredoListReal) : (MeshredoListReal, MeshundoListReal);
            var (sFrom, sTo) = undo ? (MeshundoList, MeshredoList) : (MeshredoList, MeshundoList);
            Mesh? next = null;
            if (from.Count > 0) { next = from[^1]; from.RemoveAt(from.Count - 1); if (filter?.SharedMesh is { } cur) to.Add(cur); ClampMeshList(to, DeleteObject.SculptLimit); }
            else if (sFrom.Count > 0) { next = sFrom.Pop(); if (filter?.SharedMesh is { } cur) sTo.Push(cur); }
            if (next != null && filter != null)
            {
                filter.Mesh = next;
                currentMesh = next;
                SculptEngine.currentMesh = next;
            }
            var t = Transform;
            SwapTop(undo ? PosundoList : PosredoList, undo ? PosredoList : PosundoList, t.Position, v => t.Position = v);
            SwapTop(undo ? RotationundoList : RotationredoList, undo ? RotationredoList : RotationundoList, t.Rotation, v => t.Rotation = v);
            SwapTop(undo ? ScaleundoList : ScaleredoList, undo ? ScaleredoList : ScaleundoList, t.LocalScale, v => t.LocalScale = v);
            return;
        }
        var renderer = GetComponent<Renderer>();
        var (mFrom, mTo) = undo ? (MaterialundoStack, MaterialredoStack) : (MaterialredoStack, MaterialundoStack);
        if (mFrom.Count > 0 && renderer != null)
        {
            mTo.Push(CurrentMaterials());
            renderer.SharedMaterials = mFrom.Pop().ToArray();
        }
        var (lFrom, lTo) = undo ? (LayerundoList, LayerredoList) : (LayerredoList, LayerundoList);
        var (lsFrom, lsTo) = undo ? (LayerundoStack, LayerredoStack) : (LayerredoStack, LayerundoStack);
        List<LayerDataGO>? layers = null;
        if (lFrom.Count > 0)
        {
            layers = lFrom[^1];
            lFrom.RemoveAt(lFrom.Count - 1);
            lTo.Add(new List<LayerDataGO>(layertextures));
            while (lTo.Count > DeleteObject.TextureLimit) lTo.RemoveAt(0);
        }
        else if (lsFrom.Count > 0)
        {
            layers = lsFrom.Pop();
            lsTo.Push(new List<LayerDataGO>(layertextures));
        }
        if (layers == null) return;
        layertextures = new List<LayerDataGO>(layers);
        int n = layertextures.Count;
        var sync = TextureSync.instance;
        if (undo && n < layerdiff)
        {
            if (layerdiff == n + 1 && sync != null) sync.currentTextureIndex--;
            layerdiff = n;
        }
        else if (!undo && layerdiff > 0 && layerdiff < n)
        {
            if (sync != null) sync.currentTextureIndex++;
            layerdiff = n;
        }
        layerapply();
    }

    static void SwapTop<T>(Stack<T> from, Stack<T> to, T current, Action<T> apply)
    {
        if (from.Count == 0) return;
        to.Push(current);
        apply(from.Pop());
    }

    // ---- accounting ----

    /// <summary>Vertices of the mesh copies this object's history holds.</summary>
    public long HistoryVertexCount() =>
        DeleteObject.Vertices(MeshundoListReal) + DeleteObject.Vertices(MeshredoListReal) + DeleteObject.Vertices(MeshundoList) + DeleteObject.Vertices(MeshredoList);

    internal void AddHeldMeshes(HashSet<Mesh> held)
    {
        foreach (var m in MeshundoListReal) held.Add(m);
        foreach (var m in MeshredoListReal) held.Add(m);
        foreach (var m in MeshundoList) held.Add(m);
        foreach (var m in MeshredoList) held.Add(m);
        if (currentMesh != null) held.Add(currentMesh);
        if (decimateMesh != null) held.Add(decimateMesh);
    }

    internal void AddHeldTextures(HashSet<Texture> held)
    {
        foreach (var t in TextureundoList) held.Add(t);
        foreach (var t in TextureredoList) held.Add(t);
        foreach (var lists in new[] { LayerundoList, LayerredoList })
            foreach (var list in lists)
                foreach (var l in list) { if (l.layertex != null) held.Add(l.layertex); if (l.layerMask != null) held.Add(l.layerMask); }
        foreach (var t in new[] { MNtexture, texture, texturepure, textureholder, LayerMaskTextureholder, BPtexture, MatCaptexture }) if (t != null) held.Add(t);
    }
}
