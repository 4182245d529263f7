using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex;

// The UV-view canvas history: one mesh stack (newest on top) and three transform stacks of at most 10 entries, and the
// canvas texture list (oldest first, at most TextureLimit). Registrations are taken before the change; undo moves the
// current state to the redo side and puts the recorded one back; a new backup empties the redo side. The canvas is
// never made the sculpt engine's current mesh.
public partial class uvholder
{
    /// <summary>Most entries of the mesh and transform stacks.</summary>
    public const int StackCap = 10;

    /// <summary>Snapshot of the canvas: mesh (stack) and transforms.</summary>
    public void BackupObj()
    {
        RegisterMesh();
        RegisterPos();
        RegisterScale();
        RegisterRotate();
        FixedTime = Time.TimeSinceStart;
    }

    /// <summary>Pushes a copy of the canvas mesh (none above 2 × the subdivision vertex limit); the oldest goes at 10;
    /// the redo stack is emptied.</summary>
    public void RegisterMesh()
    {
        Meshholder = GetComponent<MeshFilter>()?.SharedMesh;
        if (Meshholder is not { IsDisposed: false } mesh) return;
        if (SculptEngine.MaxSubDivideVertLimit > 0 && mesh.VertexCount > 2 * SculptEngine.MaxSubDivideVertLimit) return;
        var dropped = new List<Mesh>(MeshredoList);
        MeshredoList.Clear();
        if (MeshundoList.Count >= StackCap) dropped.Add(statusholder.DropOldest(MeshundoList));
        MeshundoList.Push(mesh.Copy());
        DeleteObject.DestroyUnheldMeshes(dropped);
    }

    /// <summary>Same as <see cref="RegisterMesh"/>: the canvas keeps a single mesh history.</summary>
    public void RegisterMesh2() => RegisterMesh();

    public void RegisterPos() { Parenttransform = Transform; PushCapped(PosundoList, PosredoList, Transform.Position); }
    public void RegisterScale() { Parenttransform = Transform; PushCapped(ScaleundoList, ScaleredoList, Transform.LocalScale); }
    public void RegisterRotate() { Parenttransform = Transform; PushCapped(RotationundoList, RotationredoList, Transform.Rotation); }

    static void PushCapped<T>(Stack<T> undo, Stack<T> redo, T value)
    {
        redo.Clear();
        if (undo.Count >= StackCap) statusholder.DropOldest(undo);
        undo.Push(value);
    }

    /// <summary>Starts the canvas registration (not awaited) and records a scene texture step.</summary>
    public void BackupTexture()
    {
        RegistedTexture2Async().Forget();
        DeleteObject.RegisterTexture();
    }

    /// <summary>Same as <see cref="BackupTexture"/>'s canvas registration.</summary>
    public void OnImportBackupTexture() => RegistedTexture2Async().Forget();

    /// <summary>Canvas registration over frames: once an untouched copy, then a PNG copy of <see cref="MNtexture"/>
    /// appended (trimmed to the texture limit) with the redo list emptied.</summary>
    public async Task RegistedTexture2Async()
    {
        if (MNtexture != null && texturepure == null) texturepure = DeleteObject.CopyThroughPng(MNtexture);
        var redo = new List<Texture>(TextureredoList);
        TextureredoList.Clear();
        await FrameTask.Yield();
        await FrameTask.NextFrame();
        if (MNtexture != null)
        {
            var sw = Stopwatch.StartNew();
            var copy = DeleteObject.CopyThroughPng(MNtexture);
            Log.Info("Result for LoadImage: <color='yellow'>" + sw.ElapsedMilliseconds.ToString(EngineCulture.Culture) + " milliseconds</color>");
            await FrameTask.Yield();
            await FrameTask.NextFrame();
            if (copy != null)
            {
                TextureundoList.Add(copy);
                ClampStack();
            }
        }
        DeleteObject.DestroyUnheldTextures(redo);
        await FrameTask.Yield();
        await FrameTask.NextFrame();
    }

    /// <summary>Keeps the newest <see cref="DeleteObject.TextureLimit"/> canvas textures.</summary>
    public void ClampStack()
    {
        var dropped = new List<Texture>();
        while (TextureundoList.Count > DeleteObject.TextureLimit) { dropped.Add(TextureundoList[0]); TextureundoList.RemoveAt(0); }
        DeleteObject.DestroyUnheldTextures(dropped);
    }

    /// <summary>Sets the canvas mesh's vertices from <see cref="verticesThread"/> when it fits.</summary>
    public override void Updatevertices()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || verticesThread == null || verticesThread.Length != mesh.VertexCount) return;
        mesh.SetVertices(verticesThread);
        mesh.RecalculateBounds();
    }

    /// <summary>Canvas undo: without a painting source the mesh and transform stacks; with one the canvas texture.</summary>
    public void UndoObj() => Step(undo: true);

    /// <summary>Canvas redo, the mirror image of <see cref="UndoObj"/>.</summary>
    public void RedoObj() => Step(undo: false);

    void Step(bool undo)
    {
        if (!(MainGui.texturesrc || MainGui.colorsrc))
        {
            var (from, to) = undo ? (MeshundoList, MeshredoList) : (MeshredoList, MeshundoList);
            var filter = GetComponent<MeshFilter>();
            if (from.Count > 0 && filter != null)
            {
                if (filter.SharedMesh is { } cur) to.Push(cur);
                var next = from.Pop();
                filter.Mesh = next;
                currentMesh = next;
            }
            var t = Transform;
            Swap(undo ? PosundoList : PosredoList, undo ? PosredoList : PosundoList, t.Position, v => t.Position = v);
            Swap(undo ? RotationundoList : RotationredoList, undo ? RotationredoList : RotationundoList, t.Rotation, v => t.Rotation = v);
            Swap(undo ? ScaleundoList : ScaleredoList, undo ? ScaleredoList : ScaleundoList, t.LocalScale, v => t.LocalScale = v);
            return;
        }
        var (tFrom, tTo) = undo ? (TextureundoList, TextureredoList) : (TextureredoList, TextureundoList);
        if (tFrom.Count == 0) return;
        if (undo) Log.Info("Attempt to undo texture");
        var tex = tFrom[^1];
        tFrom.RemoveAt(tFrom.Count - 1);
        if (MNtexture != null) tTo.Add(MNtexture);
        while (tTo.Count > DeleteObject.TextureLimit) tTo.RemoveAt(0);
        MNtexture = tex;
        texture = tex;
        GetComponent<TivPaintableTexture>()?.Replace(tex, Color.White);
        if (SelectionBox.Instance is { UVshow: true } box) box.drawUV();
        if (PaintVerts.plane?.GetComponent<statusholder>() is { } active)
        {
            active.MNtexture = tex;
            active.GetComponent<TivPaintableTexture>()?.Replace(tex, Color.White);
        }
    }

    static void Swap<T>(Stack<T> from, Stack<T> to, T current, Action<T> apply)
    {
        if (from.Count == 0) return;
        to.Push(current);
        apply(from.Pop());
    }

    /// <summary>Vertices of the mesh copies the canvas history holds.</summary>
    public long HistoryVertexCount() =>
        DeleteObject.Vertices(MeshundoList) + DeleteObject.Vertices(MeshredoList) + DeleteObject.Vertices(MeshundoListReal) + DeleteObject.Vertices(MeshredoListReal);

    internal void AddHeldMeshes(HashSet<Mesh> held)
    {
        foreach (var m in MeshundoList) held.Add(m);
        foreach (var m in MeshredoList) held.Add(m);
        foreach (var m in MeshundoListReal) held.Add(m);
        foreach (var m in MeshredoListReal) held.Add(m);
        if (currentMesh != null) held.Add(currentMesh);
    }

    internal void AddHeldTextures(HashSet<Texture> held)
    {
        foreach (var t in TextureundoList) held.Add(t);
        foreach (var t in TextureredoList) held.Add(t);
        foreach (var t in new[] { MNtexture, texture, texturepure, textureholder, BPtexture, MatCaptexture, CropSource }) if (t != null) held.Add(t);
    }
}
