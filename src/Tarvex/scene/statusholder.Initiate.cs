using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Start, (re)initialisation, paint-layer write-back and the small support operations of the per-object record.
public partial class statusholder
{
    static Random _historyIds = new();

    /// <summary>The one source of history ids: a uniform integer from 1000 to 9998 (ids may repeat).</summary>
    public static int DrawHistoryId() => _historyIds.Next(1000, 9999);

    /// <summary>Seeds the history-id source (tests).</summary>
    public static void SeedHistoryIds(int seed) => _historyIds = new Random(seed);

    /// <summary>Set by the scene loader: the first initialisation keeps the mesh's stored normals instead of recomputing them.</summary>
    public bool keepStoredNormals;

    /// <summary>Takes the next history id, then initialises the object (not awaited; a failure stays on the task).</summary>
    public override void Start() => StartAsync().Forget();

    async Task StartAsync()
    {
        if (referenceindex == 0) referenceindex = NextHistoryId();
        await InitiateAsync();
    }

    /// <summary>Re-derives the object's data from its mesh: clears <see cref="avgPointDist"/>, takes the filter's own mesh
    /// (adding a filter when missing), builds the welded index and seam-free normals, notes UV 0 in <see cref="origUV"/> and,
    /// in edit mode only, clears the sculpt mask (every vertex free).</summary>
    public async Task InitiateAsync()
    {
        avgPointDist = 0f;
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        currentMesh = filter.Mesh;
        IsCalcNormal = true;
        IsModelImporter = true;
        if (currentMesh == null)
        {
            AppMessages.myLog($"{Name} has no mesh to initiate");
            return;
        }
        int n = currentMesh.VertexCount;
        SculptEngine.InitiateFreshMesh(currentMesh, keepStoredNormals);
        keepStoredNormals = false;
        origUV = currentMesh.Uv;
        if (SelectionManager.edit_mode)
        {
            var mask = await BuildFreeMaskAsync(n);
            AppMessages.myLog("Clearing Mask");
            if (currentMesh is { IsDisposed: false } && currentMesh.VertexCount == n) currentMesh.SetUVs(SculptEngine.MaskChannel, mask);
        }
        AppMessages.myLog("InitiatiedEnd");
    }

    /// <summary>An all-free mask of <paramref name="n"/> entries built on the thread pool; resumes on the main thread.</summary>
    internal static async Task<Vector2[]> BuildFreeMaskAsync(int n)
    {
        await FrameTask.SwitchToThreadPool();
        var mask = new Vector2[n];
        Array.Fill(mask, Vector2.One);
        await FrameTask.SwitchToMainThread();
        return mask;
    }

    /// <summary>Writes the paint layers into the materials: overlay materials and the own materials of submeshes after
    /// the first are skipped; the layer being painted
    /// (<see cref="TextureSync.currentTextureIndex"/>) goes through the paintable texture, the others become main
    /// textures; layer 0 is also <see cref="MNtexture"/>. The counter advances only while the painted index is in range.</summary>
    public void layerapply()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer == null) return;
        var mats = renderer.SharedMaterials;
        int current = TextureSync.instance?.currentTextureIndex ?? 0;
        int own = TextureSync.OwnMaterialCount(renderer, mats), seen = 0;
        int layer = 0;
        foreach (var m in mats)
        {
            if (m == null || IsOverlay(m)) continue;
            // The other submeshes' own materials keep their own pictures; the layers above draw over them.
            int j = seen++;
            if (j > 0 && j < own) continue;
            if (layer >= layertextures.Count) continue;
            // A layer above the base draws over every submesh (also a layer material read back from a scene file).
            if (layer > 0) m.DrawsEverySubmesh = true;
            var tex = layertextures[layer].layertex;
            if (layer == current) { if (GetComponent<TivPaintableTexture>() is { } pt) TextureSync.ShowLayer(pt, tex); }
            else m.MainTexture = tex;
            if (layer == 0) MNtexture = tex;
            if (current < layertextures.Count) layer++;
        }
        renderer.SharedMaterials = mats;
    }

    /// <summary>Every layer material (the first own material and those above the own ones) gets the next layer's texture
    /// as its main texture (layer 0 also becomes
    /// <see cref="MNtexture"/>); materials beyond the last layer are left alone.</summary>
    public void layerapplyAll()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer == null) return;
        var mats = renderer.SharedMaterials;
        int own = TextureSync.OwnMaterialCount(renderer, mats), seen = 0;
        int layer = 0;
        foreach (var m in mats)
        {
            if (m == null || IsOverlay(m)) continue;
            int j = seen++;
            if (j > 0 && j < own) continue;
            if (layer < layertextures.Count)
            {
                m.MainTexture = layertextures[layer].layertex;
                if (layer == 0) MNtexture = layertextures[0].layertex;
            }
            layer++;
        }
        renderer.SharedMaterials = mats;
    }

    static bool IsOverlay(Material m) =>
        m.Name.Contains("Wireframe", StringComparison.Ordinal) || m.Name.Contains("OutlineFill", StringComparison.Ordinal)
        || m.Name.Contains("OutlineMask", StringComparison.Ordinal) || m.Name.Contains("DrawMaskMat", StringComparison.Ordinal);

    /// <summary>Marks a poly-mesh object once: its own material turns blue (alpha <see cref="MNalpha"/>).</summary>
    public void pbsync()
    {
        if (pbmeshmarked) return;
        var renderer = GetComponent<Renderer>();
        if (renderer?.Material is { } m) m.Color = new Color(0, 0, 1, MNalpha);
        pbmeshmarked = true;
    }

    /// <summary>Clears the poly-mesh mark of a poly-mesh object.</summary>
    public void pbunsync()
    {
        if (pbmesh) pbmeshmarked = false;
    }

    /// <summary>Switches the paintable hookup off for 0.1 s.</summary>
    public IEnumerator Reactivate() => TogglePaintable(0.1f);

    /// <summary>Switches the paintable hookup off for 0.2 s.</summary>
    public IEnumerator ReactivateCloner() => TogglePaintable(0.2f);

    /// <summary>Starts <see cref="ReactivateCloner"/>.</summary>
    public void resetTexturePaint() => StartCoroutine(ReactivateCloner());

    IEnumerator TogglePaintable(float seconds)
    {
        var p = GetComponent<TivPaintable>();
        p?.Deactivate();
        yield return new WaitForSeconds(seconds);
        p?.Activate();
    }
}
