/*
 * Checks the components that hold a part's mesh state and its texture layers. Start-up work hops
 * to a thread pool and returns in later frames, so those tests drive the engine with PumpUntil and
 * only then look at the mesh and its mask channel. The layer tests use Layered to make a renderer
 * with named materials and a statusholder with a chosen number of layers, then call the apply
 * methods directly. Edit mode is a static switch, so it is set before the component is created.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.MeshCore.MeshCoreScope;

namespace Tarvex.Tests.MeshCore;

[Collection("Statics")]
public class StatusholderTests
{
    // Runs frames until the condition holds (a thread-pool hop lands in a later frame), at most about two seconds.
    static void PumpUntil(MeshCoreScope s, Func<bool> done)
    {
        // Running out of tries does not fail here; the caller's own assertions have to notice that
        // the condition was not met.
        for (int i = 0; i < 200 && !done(); i++) { s.Engine.Frames(1); Thread.Sleep(10); }
    }

    /// <summary>
    /// The x value 0.1 differs from the cleared mask (1, 1), so a test can tell whether the mask
    /// was reset.
    /// </summary>
    static Vector2[] Masked(int n) => Enumerable.Repeat(new Vector2(0.1f, 1f), n).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_DrawsHistoryId_InitiateClearsMaskOnlyInEditMode(bool editMode)
    {
        using var s = new MeshCoreScope();
        SelectionManager.edit_mode = editMode;
        var mesh = SeamMeshes.SplitCube(20); // welded normals path
        mesh.SetUVs(SculptEngine.MaskChannel, Masked(mesh.VertexCount));
        var o = new SceneObject("part");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var h = o.AddComponent<statusholder>();
        // A value other than zero, so that the later check proves start-up resets it.
        h.avgPointDist = 3f;
        // In edit mode origUV alone is not enough to wait for, since the mask may be cleared
        // later; the first mask entry is waited for as well.
        PumpUntil(s, () => h.origUV != null && (!editMode || h.currentMesh!.Uv4[0] == Vector2.One));
        Assert.InRange(h.referenceindex, 1000, 9998);
        Assert.Equal(0f, h.avgPointDist);
        Assert.NotNull(h.currentMesh);
        Assert.Equal(h.currentMesh!.Uv, h.origUV);
        Assert.True(SculptEngine.WeldIndexFits(h.currentMesh));
        var expected = editMode ? Vector2.One : new Vector2(0.1f, 1f);
        Assert.All(h.currentMesh.Uv4, m => Assert.Equal(expected, m));
    }

    [Fact]
    public void HistoryIds_StayInRange()
    {
        statusholder.SeedHistoryIds(1);
        // With 8999 possible ids, 200,000 draws hit each about 22 times on average, so both ends
        // of the range turn up. The largest id is 9998, not 9999.
        var ids = Enumerable.Range(0, 200_000).Select(_ => statusholder.DrawHistoryId()).ToArray();
        Assert.Equal(1000, ids.Min());
        Assert.Equal(9998, ids.Max());
    }

    [Fact]
    public void UvHolder_InitiateClearsMaskInEveryMode()
    {
        using var s = new MeshCoreScope();
        var mesh = SeamMeshes.SplitCube(3);
        mesh.SetUVs(SculptEngine.MaskChannel, Masked(mesh.VertexCount));
        var o = new SceneObject("uvcanvas");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var h = o.AddComponent<uvholder>();
        var task = h.InitiateAsync();
        // The task needs frames to finish, so it is pumped rather than blocked on.
        PumpUntil(s, () => task.IsCompleted);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.All(h.currentMesh!.Uv4, m => Assert.Equal(Vector2.One, m));
        Assert.Null(h.origUV);
    }

    static (statusholder h, Material[] mats) Layered(int layers, params string[] materialNames)
    {
        var o = new SceneObject("part");
        var mats = materialNames.Select(n => new Material(Shader.Find("Tarvex/Lit")!, n)).ToArray();
        o.AddComponent<MeshRenderer>().SharedMaterials = mats;
        var h = o.AddComponent<statusholder>();
        // The number of layers is independent of the number of materials, which lets tests run out
        // of layers.
        for (int i = 0; i < layers; i++) h.layertextures.Add(new LayerDataGO { layertex = new Texture2D(2, 2) });
        return (h, mats);
    }

    [Fact]
    public void Layerapply_SkipsOverlays_RoutesPaintedLayer_LeavesExtraMaterials()
    {
        using var s = new MeshCoreScope();
        var (h, mats) = Layered(2, "Skin", "Wireframe", "Cloth", "Extra");
        var painted = Paint.PaintKit.Random(3, 2, 5);
        var rec = h.layertextures[1]; rec.layertex = painted; h.layertextures[1] = rec;
        var paint = Paint.PaintKit.Paintable(h.SceneObject, dummy: true);
        var sync = new SceneObject("sync").AddComponent<TextureSync>();
        s.Engine.Frames(1);
        sync.currentTextureIndex = 1;
        // Layers are handed out in order to materials that are not overlays: Skin takes 0,
        // Wireframe is skipped without using one up, Cloth takes 1, and Extra finds none left.
        h.layerapply();
        Assert.Same(h.layertextures[0].layertex, mats[0].MainTexture);
        Assert.Same(h.layertextures[0].layertex, h.MNtexture);
        Assert.Null(mats[1].MainTexture);
        Assert.Null(mats[2].MainTexture);                 // layer 1 is painted: it goes to the paintable texture
        Paint.PaintKit.SamePixels(painted, paint.GetReadableCopy());
        Assert.Null(mats[3].MainTexture);

        // With the painted index out of range, every eligible material takes layer 0.
        sync.currentTextureIndex = 5;
        h.layerapply();
        Assert.Same(h.layertextures[0].layertex, mats[2].MainTexture);
        Assert.Same(h.layertextures[0].layertex, mats[3].MainTexture);
    }

    [Fact]
    public void LayerapplyAll_GivesEachMaterialItsLayer()
    {
        using var s = new MeshCoreScope();
        var (h, mats) = Layered(2, "Skin", "OutlineMask", "Cloth", "Extra");
        // Without the painting detour, Cloth receives layer 1 directly, although it is the third
        // material.
        h.layerapplyAll();
        Assert.Same(h.layertextures[0].layertex, mats[0].MainTexture);
        Assert.Null(mats[1].MainTexture);
        Assert.Same(h.layertextures[1].layertex, mats[2].MainTexture);
        Assert.Null(mats[3].MainTexture);
        Assert.Same(h.layertextures[0].layertex, h.MNtexture);
    }

    [Fact]
    public void Pbsync_MarksOnce_Blue()
    {
        using var s = new MeshCoreScope();
        var (h, _) = Layered(0, "Skin");
        h.MNalpha = 0.5f;
        // The first call colours the material blue with MNalpha as its alpha and marks the mesh.
        h.pbsync();
        var m = h.GetComponent<Renderer>()!.Material!;
        Assert.Equal(new Color(0, 0, 1, 0.5f), m.Color);
        // White serves as a probe: if the second pbsync wrote again, it would turn blue.
        m.Color = Color.White;
        h.pbsync();
        Assert.Equal(Color.White, m.Color);
        h.pbmesh = true;
        h.pbunsync();
        Assert.False(h.pbmeshmarked);
    }
}
