using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>One stored state of a paintable texture: a copy of its render texture or the commands up to then.</summary>
public sealed class TivPaintableState
{
    public RenderTexture? Texture;
    public readonly List<TivCommand> Commands = new();

    public void Pool()
    {
        RenderTexture.ReleaseTemporary(Texture);
        Texture = null;
        foreach (var c in Commands) c.Pool();
        Commands.Clear();
    }
}

public partial class TivPaintableTexture
{
    static Material? _copyMaterial;
    RenderTexture? _swap;

    /// <summary>Draws every command through its own swap copy and the whole preview through a full copy (the plain
    /// sequence the faster drawing must equal; checks compare the two).</summary>
    public static bool PlainPasses;

    /// <summary>Draws the pending commands (paint into <see cref="current"/>, previews into <see cref="preview"/>) and shows the result in the slot.</summary>
    public void ExecuteCommands(bool sendNotifications, bool doSort)
    {
        if (!activated || current == null) return;
        if (paintCommands.Count > 0 || previewCommands.Count > 0)
        {
            var active = RenderTexture.Active;
            if (!_previewKnown || preview == null || !ReferenceEquals(_previewOf, current) || current.ContentVersion != _previewCurrentVersion
                || preview.ContentVersion != _previewVersion) _previewKnown = false;
            if (paintCommands.Count > 0) ExecutePaint(doSort, sendNotifications);
            if (previewCommands.Count > 0) ExecutePreview(doSort, sendNotifications);
            else ReleasePreview();
            RenderTexture.Active = active;
        }
        else ReleasePreview();
        if (isDummy) return;
        if (material == null) UpdateMaterial();
        material?.SetTexture(slot.Name, (Texture?)preview ?? current);
    }

    void ReleasePreview()
    {
        if (preview == null) return;
        RenderTexture.ReleaseTemporary(preview);
        preview = null;
        _previewKnown = false;
    }

    void ReleaseSwap()
    {
        RenderTexture.ReleaseTemporary(_swap);
        _swap = null;
        _swapKnown = false;
    }

    static readonly Comparison<TivCommand> Order = (a, b) => a.Priority != b.Priority ? a.Priority.CompareTo(b.Priority) : a.Index.CompareTo(b.Index);

    void Finish(List<TivCommand> list, RenderTexture target, bool notify)
    {
        foreach (var c in list) c.Pool();
        list.Clear();
        if (target.UseMipMap) target.GenerateMips();
        if (notify) OnModified?.Invoke(ReferenceEquals(target, preview));
    }

    // Paint commands. Each pass writes its whole result from _Buffer and leaves texels outside its volume as they are,
    // so a command drawn over extra triangles copies them. The swap texture is therefore kept equal to current except on
    // a list of triangles (_swapStale): a command draws from the texture holding the latest texels into the other one over
    // its own triangles plus that other one's stale ones, and the two swap roles. One draw (one render-target switch)
    // per command instead of a copy and a pass; at the end the latest texels go back into current over the last
    // command's triangles. Anything else writing either texture (seen by its content version) makes the swap unknown
    // again, and it is refreshed by one whole copy.
    bool _swapKnown;
    int _currentVersion, _swapVersion;
    RenderTexture? _syncedCurrent;
    TivClusters? _staleClusters;
    int _staleChannel;
    List<int> _swapStale = new(), _currentStale = new(), _previewStale = new(), _reach = new(), _drawList = new();
    int[] _marks = [];
    int _mark;

    // The preview texture, while previews follow frame after frame, equals current except on _previewStale.
    bool _previewKnown;
    int _previewVersion, _previewCurrentVersion;
    RenderTexture? _previewOf;

    void ExecutePaint(bool doSort, bool notify)
    {
        var list = paintCommands;
        if (doSort && list.Count > 1) list.Sort(Order);
        var cur = current!;
        if (!_swapKnown || _swap == null || !ReferenceEquals(_syncedCurrent, cur) || _swap.Width != cur.Width || _swap.Height != cur.Height
            || cur.ContentVersion != _currentVersion || _swap.ContentVersion != _swapVersion) _swapKnown = false;
        // The texture holding the latest texels: current, or the swap while a sequence runs.
        bool inSwap = false;
        for (int ci = 0; ci < list.Count; ci++)
        {
            var c = list[ci];
            if (!PlainPasses && Eligible(c, out var clusters, out var matrix, out int channel, out int sub))
            {
                Reach(clusters, sub, (TivCommandShape)c, matrix, _reach);
                // Decals that follow and differ only in per-decal values are drawn in the same pass, in order.
                var material = c.Material!;
                int batch = c is TivCommandDecal d ? BatchAfter(list, ci, d, clusters, channel) : 1;
                if (batch > 1)
                {
                    material = ((TivCommandDecal)c).BatchMaterial!;
                    var values = _batchValues.AsSpan();
                    float scale = MathF.Max(new Vector3(matrix.M11, matrix.M12, matrix.M13).Length(), MathF.Max(new Vector3(matrix.M21, matrix.M22, matrix.M23).Length(), new Vector3(matrix.M31, matrix.M32, matrix.M33).Length()));
                    float widen = 2 * clusters.LargestTriangle * scale * 1.001f;
                    for (int j = 0; j < batch; j++) ((TivCommandDecal)list[ci + j]).WriteBatch(values.Slice(j * TivCommandDecal.BatchVectors, TivCommandDecal.BatchVectors), widen);
                    material.SetVectorArray("_Batch", values);
                    material.SetFloat("_BatchCount", batch);
                    material.SetFloat("_BatchTextured", ((TivCommandDecal)c).Texture != null ? 1 : 0);
                }
                ci += batch - 1;
                if (_reach.Count == 0) continue;
                if (!ReferenceEquals(_staleClusters, clusters) || _staleChannel != channel)
                {
                    if (inSwap) { SettleSwap(); inSwap = false; }
                    _swapKnown = false; _previewKnown = false;
                    _staleClusters = clusters; _staleChannel = channel;
                    _swapStale.Clear(); _currentStale.Clear(); _previewStale.Clear();
                }
                if (!_swapKnown) RefreshSwap(cur);
                var from = inSwap ? _swap! : cur;
                var to = inSwap ? cur : _swap!;
                var toStale = inSwap ? _currentStale : _swapStale;
                var fromStale = inSwap ? _swapStale : _currentStale;
                int split = BuildDrawList(clusters, toStale, _reach);
                c.Apply(material);
                DrawFrom(from, to, clusters, split, matrix, material, c.Pass, channel);
                toStale.Clear();
                fromStale.Clear();
                fromStale.AddRange(_reach);
                if (_previewKnown) _previewStale.AddRange(_reach);
                inSwap = !inSwap;
            }
            else
            {
                if (inSwap) { SettleSwap(); inSwap = false; }
                Execute(c, cur);
                _swapKnown = false; _previewKnown = false;
            }
        }
        if (inSwap) SettleSwap();
        if (_swapKnown) { _currentVersion = cur.ContentVersion; _swapVersion = _swap!.ContentVersion; _syncedCurrent = cur; }
        Finish(list, cur, notify);
    }

    Vector4[] _batchValues = new Vector4[TivCommandDecal.BatchSize * TivCommandDecal.BatchVectors];
    List<int> _more = new();

    /// <summary>
    /// How many decals from <paramref name="first"/> on share one batched pass (1: none follows), adding the triangles
    /// the followers reach to <see cref="_reach"/> without repeats.
    /// </summary>
    int BatchAfter(List<TivCommand> list, int first, TivCommandDecal d, TivClusters clusters, int channel)
    {
        if (first + 1 >= list.Count || list[first + 1] is not TivCommandDecal next || !d.SharesPassWith(next) || d.BatchMaterial is not { } bm
            || !Graphics.CanDrawPass(bm, d.Pass)) return 1;
        int n = 1;
        bool marked = false;
        while (n < TivCommandDecal.BatchSize && first + n < list.Count && list[first + n] is TivCommandDecal o && d.SharesPassWith(o)
               && Eligible(o, out var cl, out var m, out int ch, out int sub) && ReferenceEquals(cl, clusters) && ch == channel)
        {
            if (!marked)
            {
                if (_marks.Length != clusters.TriangleCount) { _marks = new int[clusters.TriangleCount]; _mark = 0; }
                if (++_mark == int.MaxValue) { Array.Clear(_marks); _mark = 1; }
                foreach (int t in _reach) _marks[t] = _mark;
                marked = true;
            }
            Reach(clusters, sub, o, m, _more);
            foreach (int t in _more)
                if (_marks[t] != _mark) { _marks[t] = _mark; _reach.Add(t); }
            n++;
        }
        return n;
    }

    /// <summary>A command the swap sequence can draw: a shape in 3D with a reach on a mesh with clusters, not a blur.</summary>
    bool Eligible(TivCommand c, out TivClusters clusters, out Matrix4x4 matrix, out int channel, out int sub)
    {
        clusters = null!; matrix = default; channel = 0; sub = 0;
        var model = c.Model;
        if (model == null || model.IsDestroyed || c.Material == null || !c.RequireMesh || c.Pass == TivBlendMode.BLUR) return false;
        if (c is not TivCommandShape { In3D: true, ReachRadius: > 0 }) return false;
        if (!model.GetPrepared(out var mesh, out matrix, coord) || mesh == null) return false;
        sub = SubmeshOf(c, mesh);
        channel = (int)coord;
        if (TivClusters.For(mesh) is not { } cl || sub >= cl.Submeshes.Length) return false;
        clusters = cl;
        return true;
    }

    /// <summary>Makes the swap a whole copy of current.</summary>
    void RefreshSwap(RenderTexture cur)
    {
        if (_swap == null || _swap.Width != cur.Width || _swap.Height != cur.Height || _swap.Descriptor != cur.Descriptor)
        {
            RenderTexture.ReleaseTemporary(_swap);
            _swap = RenderTexture.GetTemporary(cur.Descriptor);
        }
        Graphics.CopyTexture(cur, _swap);
        _swapStale.Clear(); _currentStale.Clear();
        _swapKnown = true;
    }

    /// <summary>Copies the latest texels from the swap back into current over current's stale triangles.</summary>
    void SettleSwap()
    {
        var clusters = _staleClusters!;
        if (_currentStale.Count > 0 && CopyMaterial() is { } copy)
        {
            BuildDrawList(clusters, _currentStale, null);
            copy.SetTexture("_Buffer", _swap);
            copy.SetVector("_BufferSize", new Vector4(_swap!.Width, _swap.Height, 0, 0));
            RenderTexture.Active = current;
            Graphics.DrawTrianglesInUvSpace(current!, clusters.Mesh, CollectionsMarshal.AsSpan(_drawList), Matrix4x4.Identity, copy, 0, _staleChannel);
        }
        else if (_currentStale.Count > 0) { Graphics.CopyTexture(_swap!, current!); _swapStale.Clear(); }
        _currentStale.Clear();
    }

    static Material? CopyMaterial() => _copyMaterial ??= TivCommand.BuildMaterial("Hidden/Tintova/Copy", null);

    /// <summary>
    /// Draws into <paramref name="to"/> from <paramref name="from"/> (one render target, no switch between): the draw
    /// list's first <paramref name="split"/> indices as a plain copy, the rest through the command's pass.
    /// </summary>
    void DrawFrom(RenderTexture from, RenderTexture to, TivClusters clusters, int split, Matrix4x4 matrix, Material material, int pass, int channel)
    {
        var all = CollectionsMarshal.AsSpan(_drawList);
        RenderTexture.Active = to;
        if (split > 0 && CopyMaterial() is { } copy)
        {
            copy.SetTexture("_Buffer", from);
            copy.SetVector("_BufferSize", new Vector4(from.Width, from.Height, 0, 0));
            Graphics.DrawTrianglesInUvSpace(to, clusters.Mesh, all[..split], Matrix4x4.Identity, copy, 0, channel);
        }
        else split = 0;
        material.SetTexture("_Buffer", from);
        material.SetVector("_BufferSize", new Vector4(from.Width, from.Height, 0, 0));
        Graphics.DrawTrianglesInUvSpace(to, clusters.Mesh, all[split..], matrix, material, pass, channel);
    }

    /// <summary>
    /// The vertex indices of the triangles <paramref name="first"/> not in <paramref name="last"/>, then of
    /// <paramref name="last"/>; returns where the second part starts.
    /// </summary>
    int BuildDrawList(TivClusters clusters, List<int> first, List<int>? last)
    {
        if (_marks.Length != clusters.TriangleCount) { _marks = new int[clusters.TriangleCount]; _mark = 0; }
        if (++_mark == int.MaxValue) { Array.Clear(_marks); _mark = 1; }
        _drawList.Clear();
        if (last != null) foreach (int t in last) _marks[t] = _mark;
        var idx = clusters.Indices;
        foreach (int t in first)
        {
            if (_marks[t] == _mark) continue;
            _marks[t] = _mark;
            _drawList.Add(idx[3 * t]); _drawList.Add(idx[3 * t + 1]); _drawList.Add(idx[3 * t + 2]);
        }
        int split = _drawList.Count;
        if (last != null) foreach (int t in last) { _drawList.Add(idx[3 * t]); _drawList.Add(idx[3 * t + 1]); _drawList.Add(idx[3 * t + 2]); }
        return split;
    }

    // Previews: a single preview command draws from current straight into the held preview texture over its triangles
    // plus those where the preview differs from current (the last preview's and this frame's paint).
    void ExecutePreview(bool doSort, bool notify)
    {
        var list = previewCommands;
        var cur = current!;
        if (preview == null || preview.Width != cur.Width || preview.Height != cur.Height)
        {
            ReleasePreview();
            preview = RenderTexture.GetTemporary(cur.Descriptor);
        }
        preview.FilterMode = cur.FilterMode; preview.WrapModeU = cur.WrapModeU; preview.WrapModeV = cur.WrapModeV;
        if (!PlainPasses && list.Count == 1 && Eligible(list[0], out var clusters, out var matrix, out int channel, out int sub))
        {
            var c = list[0];
            Reach(clusters, sub, (TivCommandShape)c, matrix, _reach);
            if (!_previewKnown || !ReferenceEquals(_staleClusters, clusters) || _staleChannel != channel)
            {
                Graphics.CopyTexture(cur, preview);
                _previewStale.Clear();
                if (!ReferenceEquals(_staleClusters, clusters) || _staleChannel != channel)
                {
                    _swapKnown = false; _swapStale.Clear(); _currentStale.Clear();
                    _staleClusters = clusters; _staleChannel = channel;
                }
            }
            if (_reach.Count > 0 || _previewStale.Count > 0)
            {
                int split = BuildDrawList(clusters, _previewStale, _reach);
                c.Apply(c.Material!);
                DrawFrom(cur, preview, clusters, split, matrix, c.Material!, c.Pass, channel);
            }
            _previewStale.Clear();
            _previewStale.AddRange(_reach);
            _previewKnown = true;
        }
        else
        {
            Graphics.CopyTexture(cur, preview);
            if (doSort && list.Count > 1) list.Sort(Order);
            // Through a swap of its own: the paint swap stays as it is.
            var keep = _swap; var known = _swapKnown;
            _swap = null;
            foreach (var c in list) Execute(c, preview);
            RenderTexture.ReleaseTemporary(_swap);
            _swap = keep; _swapKnown = known;
            _previewKnown = false;
        }
        _previewVersion = preview.ContentVersion;
        _previewCurrentVersion = cur.ContentVersion;
        _previewOf = cur;
        Finish(list, preview, notify);
    }

    List<(Mesh mesh, int sub)> _draws = new();

    /// <summary>A copy starts with working lists of its own and no swap or preview state.</summary>
    void ResetDrawState()
    {
        _swapStale = new(); _currentStale = new(); _previewStale = new(); _reach = new(); _drawList = new(); _draws = new(); _more = new();
        _batchValues = new Vector4[_batchValues.Length];
        _marks = []; _mark = 0;
        _swapKnown = _previewKnown = false;
        _staleClusters = null; _syncedCurrent = null; _previewOf = null;
    }

    /// <summary>Draws one command into <paramref name="target"/>, reading the earlier texels through the swap texture.</summary>
    internal void Execute(TivCommand c, RenderTexture target)
    {
        var model = c.Model;
        if (model == null || model.IsDestroyed || c.Material == null) return;
        Matrix4x4 matrix;
        int channel;
        _draws.Clear();
        TivClusters? reached = null;
        if (c.RequireMesh)
        {
            if (!model.GetPrepared(out var mesh, out matrix, coord) || mesh == null) return;
            int sub = SubmeshOf(c, mesh);
            channel = (int)coord;
            if (c is TivCommandShape { In3D: true, ReachRadius: > 0 } shape && TivClusters.For(mesh) is { } clusters && sub < clusters.Submeshes.Length)
            {
                Reach(clusters, sub, shape, matrix, _reach);
                reached = clusters;
            }
            else if (sub < 0) for (int s = 0; s < mesh.SubMeshCount; s++) _draws.Add((mesh, s));
            else _draws.Add((mesh, sub));
        }
        else { matrix = Matrix4x4.Identity; channel = 0; _draws.Add((Graphics.UnitQuad, 0)); }
        if (_draws.Count == 0 && (reached == null || _reach.Count == 0)) return;
        if (_swap == null || _swap.Width != target.Width || _swap.Height != target.Height)
        {
            RenderTexture.ReleaseTemporary(_swap);
            _swap = RenderTexture.GetTemporary(target.Descriptor);
        }
        _swapKnown = false;
        if (reached != null) BuildDrawList(reached, _reach, null);
        // The swap holds the target's texels under the drawn triangles (all of them for blurs, which read neighbours).
        var copy = CopyMaterial();
        if (c.Pass == TivBlendMode.BLUR || !c.RequireMesh || copy == null) Graphics.CopyTexture(target, _swap);
        else
        {
            copy.SetTexture("_Buffer", target);
            copy.SetVector("_BufferSize", new Vector4(target.Width, target.Height, 0, 0));
            Draw(_swap, copy, 0);
        }
        c.Material.SetTexture("_Buffer", _swap);
        c.Material.SetVector("_BufferSize", new Vector4(_swap.Width, _swap.Height, 0, 0));
        c.Apply(c.Material);
        RenderTexture.Active = target;
        Draw(target, c.Material, c.Pass);

        void Draw(RenderTexture to, Material m, int pass)
        {
            if (reached != null) Graphics.DrawTrianglesInUvSpace(to, reached.Mesh, CollectionsMarshal.AsSpan(_drawList), matrix, m, pass, channel);
            else foreach (var (mesh, sub) in _draws) Graphics.DrawMeshInUvSpace(to, mesh, sub, matrix, m, pass, channel);
        }
    }

    /// <summary>The command's submesh on <paramref name="mesh"/>, clamped, or <see cref="TivCommand.EverySubmesh"/>.</summary>
    static int SubmeshOf(TivCommand c, Mesh mesh) =>
        c.Submesh == TivCommand.EverySubmesh ? TivCommand.EverySubmesh : System.Math.Clamp(c.Submesh, 0, System.Math.Max(0, mesh.SubMeshCount - 1));

    /// <summary>The triangles of the submesh (every submesh for <see cref="TivCommand.EverySubmesh"/>) whose bounding
    /// spheres meet the command's reach (clusters first, then each triangle).</summary>
    static void Reach(TivClusters clusters, int sub, TivCommandShape shape, Matrix4x4 matrix, List<int> result)
    {
        result.Clear();
        var (first, count) = sub < 0 ? (0, clusters.ClusterStart.Length - 1) : clusters.Submeshes[sub];
        if (!Matrix4x4.Invert(matrix, out var inv))
        {
            for (int t = clusters.ClusterStart[first]; t < clusters.ClusterStart[first + count]; t++) result.Add(t);
            return;
        }
        var centre = Vector3.Transform(shape.ReachCentre, inv);
        float scale = MathF.Max(new Vector3(inv.M11, inv.M12, inv.M13).Length(), MathF.Max(new Vector3(inv.M21, inv.M22, inv.M23).Length(), new Vector3(inv.M31, inv.M32, inv.M33).Length()));
        float r = shape.ReachRadius * scale;
        var spheres = clusters.TriangleSpheres;
        for (int i = first; i < first + count; i++)
        {
            var sp = clusters.Spheres[i];
            float d = r + sp.W;
            if (Vector3.DistanceSquared(centre, new Vector3(sp.X, sp.Y, sp.Z)) > d * d) continue;
            for (int t = clusters.ClusterStart[i]; t < clusters.ClusterStart[i + 1]; t++)
            {
                var ts = spheres[t];
                float e = r + ts.W;
                if (Vector3.DistanceSquared(centre, new Vector3(ts.X, ts.Y, ts.Z)) <= e * e) result.Add(t);
            }
        }
    }

    public void StoreState()
    {
        Log.Info("Store State");
        if (!activated || current == null || undoRedo == UndoRedoType.None) return;
        while (paintableStates.Count > stateIndex) { paintableStates[^1].Pool(); paintableStates.RemoveAt(paintableStates.Count - 1); }
        var s = new TivPaintableState();
        if (undoRedo == UndoRedoType.FullTextureCopy)
        {
            s.Texture = RenderTexture.GetTemporary(current.Descriptor);
            Graphics.CopyTexture(current, s.Texture);
        }
        else foreach (var c in localCommands) s.Commands.Add(c.SpawnCopy());
        paintableStates.Add(s);
        if (undoRedo == UndoRedoType.FullTextureCopy)
            while (paintableStates.Count > stateLimit + 1) { paintableStates[0].Pool(); paintableStates.RemoveAt(0); }
        stateIndex = paintableStates.Count;
    }

    public bool CanUndo => undoRedo != UndoRedoType.None && stateIndex >= 1;
    public bool CanRedo => undoRedo != UndoRedoType.None && stateIndex < paintableStates.Count - 1;

    public void Undo()
    {
        Log.Info(" Undo texture " + CanUndo);
        if (!CanUndo || !activated) return;
        if (stateIndex == paintableStates.Count) { StoreState(); stateIndex = paintableStates.Count - 1; }
        ClearPending();
        stateIndex--;
        Restore(paintableStates[stateIndex]);
        OnModified?.Invoke(false);
    }

    public void Redo()
    {
        Log.Info(" Redo texture " + CanRedo);
        if (!CanRedo || !activated) return;
        ClearPending();
        stateIndex++;
        Restore(paintableStates[stateIndex]);
        OnModified?.Invoke(false);
    }

    void ClearPending()
    {
        foreach (var c in paintCommands) c.Pool();
        foreach (var c in previewCommands) c.Pool();
        paintCommands.Clear(); previewCommands.Clear();
    }

    void Restore(TivPaintableState s)
    {
        if (s.Texture != null) { Replace(s.Texture, Color.White); return; }
        // Local command copies: rebuild from the start texture and the commands recorded up to that state.
        Replace(texture, color);
        foreach (var c in localCommands) c.Pool();
        localCommands.Clear();
        foreach (var c in s.Commands)
        {
            localCommands.Add(c.SpawnCopy());
            Execute(c.SpawnCopy(), current!);
        }
        ReleaseSwap();
    }

    public void ClearStates()
    {
        foreach (var s in paintableStates) s.Pool();
        paintableStates.Clear();
        stateIndex = 0;
    }
}

/// <summary>Stores the package states of every paintable texture.</summary>
public static class TivStateManager
{
    public static void StoreAllStates()
    {
        foreach (var t in TivPaintableTexture.Instances.ToArray()) t.StoreState();
    }
}

/// <summary>Executes the commands of all paintable textures once per late frame step.</summary>
public partial class TivPaintableManager : Behaviour
{
    public static readonly List<TivPaintableManager> Instances = new();

    public static void ResetStatics() => Instances.Clear();

    public static void EnsureInstance()
    {
        if (Instances.Count > 0) return;
        new SceneObject("TivPaintableManager").AddComponent<TivPaintableManager>();
    }

    public override void Awake() { if (!Instances.Contains(this)) Instances.Add(this); }
    public override void OnDestroy() => Instances.Remove(this);

    public override void LateUpdate()
    {
        if (Instances.Count > 0 && Instances[0] != this) { SceneObject.Destroy(SceneObject); return; }
        if (TivModel.Instances.Count == 0) { Instances.Remove(this); SceneObject.Destroy(SceneObject); return; }
        RunAll();
    }

    /// <summary>One late step: clears the prepared meshes and runs every paintable texture.</summary>
    public static void RunAll()
    {
        foreach (var m in TivModel.Instances) m.prepared = false;
        foreach (var t in TivPaintableTexture.Instances.ToArray()) t.ExecuteCommands(true, true);
    }
}
