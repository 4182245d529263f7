using System.Numerics;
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

    /// <summary>Draws the pending commands (paint into <see cref="current"/>, previews into <see cref="preview"/>) and shows the result in the slot.</summary>
    public void ExecuteCommands(bool sendNotifications, bool doSort)
    {
        if (!activated || current == null) return;
        if (paintCommands.Count > 0 || previewCommands.Count > 0)
        {
            var active = RenderTexture.Active;
            if (paintCommands.Count > 0) ExecuteList(paintCommands, current, doSort, sendNotifications);
            if (previewCommands.Count > 0)
            {
                preview ??= RenderTexture.GetTemporary(current.Descriptor);
                preview.FilterMode = current.FilterMode; preview.WrapModeU = current.WrapModeU; preview.WrapModeV = current.WrapModeV;
                Graphics.CopyTexture(current, preview);
                ExecuteList(previewCommands, preview, doSort, sendNotifications);
            }
            else ReleasePreview();
            RenderTexture.ReleaseTemporary(_swap);
            _swap = null;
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
    }

    static readonly Comparison<TivCommand> Order = (a, b) => a.Priority != b.Priority ? a.Priority.CompareTo(b.Priority) : a.Index.CompareTo(b.Index);

    void ExecuteList(List<TivCommand> list, RenderTexture target, bool doSort, bool notify)
    {
        if (doSort && list.Count > 1) list.Sort(Order);
        foreach (var c in list)
        {
            Execute(c, target);
            c.Pool();
        }
        list.Clear();
        if (target.UseMipMap) target.GenerateMips();
        if (notify) OnModified?.Invoke(ReferenceEquals(target, preview));
    }

    readonly List<(Mesh mesh, int sub)> _draws = new();

    /// <summary>Draws one command into <paramref name="target"/>, reading the earlier texels through the swap texture.</summary>
    internal void Execute(TivCommand c, RenderTexture target)
    {
        var model = c.Model;
        if (model == null || model.IsDestroyed || c.Material == null) return;
        Matrix4x4 matrix;
        int channel;
        _draws.Clear();
        if (c.RequireMesh)
        {
            if (!model.GetPrepared(out var mesh, out matrix, coord) || mesh == null) return;
            int sub = System.Math.Clamp(c.Submesh, 0, System.Math.Max(0, mesh.SubMeshCount - 1));
            channel = (int)coord;
            if (c is TivCommandShape { In3D: true, ReachRadius: > 0 } shape && TivClusters.For(mesh) is { } clusters && sub < clusters.Submeshes.Length)
                Reach(clusters, sub, shape, matrix);
            else _draws.Add((mesh, sub));
        }
        else { matrix = Matrix4x4.Identity; channel = 0; _draws.Add((Graphics.UnitQuad, 0)); }
        if (_draws.Count == 0) return;
        if (_swap == null || _swap.Width != target.Width || _swap.Height != target.Height)
        {
            RenderTexture.ReleaseTemporary(_swap);
            _swap = RenderTexture.GetTemporary(target.Descriptor);
        }
        // The swap holds the target's texels under the drawn triangles (all of them for blurs, which read neighbours).
        _copyMaterial ??= TivCommand.BuildMaterial("Hidden/Tintova/Copy", null);
        if (c.Pass == TivBlendMode.BLUR || !c.RequireMesh || _copyMaterial == null) Graphics.CopyTexture(target, _swap);
        else
        {
            _copyMaterial.SetTexture("_Buffer", target);
            _copyMaterial.SetVector("_BufferSize", new Vector4(target.Width, target.Height, 0, 0));
            foreach (var (m, sub) in _draws) Graphics.DrawMeshInUvSpace(_swap, m, sub, matrix, _copyMaterial, 0, channel);
        }
        c.Material.SetTexture("_Buffer", _swap);
        c.Material.SetVector("_BufferSize", new Vector4(_swap.Width, _swap.Height, 0, 0));
        c.Apply(c.Material);
        RenderTexture.Active = target;
        foreach (var (m, sub) in _draws) Graphics.DrawMeshInUvSpace(target, m, sub, matrix, c.Material, c.Pass, channel);
    }

    /// <summary>The clusters of the submesh whose bounding spheres meet the command's reach.</summary>
    void Reach(TivClusters clusters, int sub, TivCommandShape shape, Matrix4x4 matrix)
    {
        if (!Matrix4x4.Invert(matrix, out var inv)) { _draws.Add((clusters.Mesh, clusters.Submeshes[sub].first)); return; }
        var centre = Vector3.Transform(shape.ReachCentre, inv);
        float scale = MathF.Max(new Vector3(inv.M11, inv.M12, inv.M13).Length(), MathF.Max(new Vector3(inv.M21, inv.M22, inv.M23).Length(), new Vector3(inv.M31, inv.M32, inv.M33).Length()));
        float r = shape.ReachRadius * scale;
        var (first, count) = clusters.Submeshes[sub];
        for (int i = first; i < first + count; i++)
        {
            var sp = clusters.Spheres[i];
            float d = r + sp.W;
            if (Vector3.DistanceSquared(centre, new Vector3(sp.X, sp.Y, sp.Z)) <= d * d) _draws.Add((clusters.Mesh, i));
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
        RenderTexture.ReleaseTemporary(_swap);
        _swap = null;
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
