using Tarvex.Engine;

namespace Tarvex;

// Who holds a history copy. Restores hand a step's meshes and pictures to the objects they restore instead of copying
// again, so one mesh may be shown by an object and listed by a record at once; a copy is destroyed only when neither a
// live object nor any history record (scene or per-object) still holds it. Masks and materials are never destroyed.
public partial class DeleteObject
{
    /// <summary>Destroys those of <paramref name="meshes"/> that no object shows and no history record lists.</summary>
    public static void DestroyUnheldMeshes(List<Mesh> meshes)
    {
        if (meshes.Count == 0) return;
        var held = HeldMeshes();
        foreach (var m in meshes)
            if (!held.Contains(m)) m.Dispose();
    }

    /// <summary>Destroys those of <paramref name="textures"/> that no object, material or history record still uses.</summary>
    public static void DestroyUnheldTextures(List<Texture> textures)
    {
        if (textures.Count == 0) return;
        var held = HeldTextures();
        foreach (var t in textures)
            if (!held.Contains(t) && t is Texture2D t2) t2.Dispose();
    }

    static HashSet<Mesh> HeldMeshes()
    {
        var held = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var f in SceneObject.FindObjectsOfType<MeshFilter>(includeInactive: true))
            if (f.SharedMesh != null) held.Add(f.SharedMesh);
        if (SculptEngine.currentMesh != null) held.Add(SculptEngine.currentMesh);
        if (ZuzuvaVozivu.currentMesh != null) held.Add(ZuzuvaVozivu.currentMesh);
        foreach (var list in new[] { MeshDataundoList, MeshDataredoList })
            foreach (var step in list)
                foreach (var e in step) if (e.meshdata != null) held.Add(e.meshdata);
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>(includeInactive: true)) h.AddHeldMeshes(held);
        foreach (var h in SceneObject.FindObjectsOfType<uvholder>(includeInactive: true)) h.AddHeldMeshes(held);
        return held;
    }

    static HashSet<Texture> HeldTextures()
    {
        var held = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var r in SceneObject.FindObjectsOfType<Renderer>(includeInactive: true))
            foreach (var m in r.SharedMaterials)
                if (m?.MainTexture != null) held.Add(m.MainTexture);
        foreach (var list in new[] { TexDataundoList, TexDataredoList })
            foreach (var step in list)
                foreach (var e in step)
                {
                    if (e.layerdata == null) continue;
                    foreach (var l in e.layerdata) AddLayer(held, l);
                    foreach (var m in e.materialvalues ?? []) if (m?.MainTexture != null) held.Add(m.MainTexture);
                }
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>(includeInactive: true))
        {
            foreach (var l in h.layertextures) AddLayer(held, l);
            h.AddHeldTextures(held);
        }
        foreach (var h in SceneObject.FindObjectsOfType<uvholder>(includeInactive: true)) h.AddHeldTextures(held);
        // The pictures picked for painting and stamping: the split view's edit commands put them on the canvas.
        if (PaintVerts.Instance is { } pv)
        {
            if (pv.texturepaint != null) held.Add(pv.texturepaint);
            if (pv.alphaholder != null) held.Add(pv.alphaholder);
        }
        return held;
    }

    static void AddLayer(HashSet<Texture> held, LayerDataGO l)
    {
        if (l.layertex != null) held.Add(l.layertex);
        if (l.layerMask != null) held.Add(l.layerMask);
    }
}

public partial class DeleteObject
{
    /// <summary>The newest scene step, or null without one (a command compares it before and after its work).</summary>
    internal static List<MeshDataGO>? NewestStep => MeshDataundoList.Count > 0 ? MeshDataundoList[^1] : null;

    /// <summary>Takes back the newest scene step when it is not <paramref name="before"/> (a command that recorded it and
    /// then left everything as it was); its mesh copies are destroyed.</summary>
    internal static void DropStepsSince(List<MeshDataGO>? before)
    {
        if (MeshDataundoList.Count == 0 || ReferenceEquals(MeshDataundoList[^1], before)) return;
        var step = MeshDataundoList[^1];
        MeshDataundoList.RemoveAt(MeshDataundoList.Count - 1);
        if (SceneObjectsundoList.Count > MeshDataundoList.Count) SceneObjectsundoList.RemoveAt(SceneObjectsundoList.Count - 1);
        var copies = new List<Mesh>();
        foreach (var e in step) if (e.meshdata is { IsDisposed: false } m) copies.Add(m);
        DestroyUnheldMeshes(copies);
        ShowMeshCounters();
    }
}
