/*
 * Checks how the undo lists are trimmed by step count and by memory budget, and what happens to
 * the data of dropped steps. Most tests build a list by hand, run the static Count and Clamp
 * methods on it and read the static totals and flags. Others go through RegisterAllParents or a
 * new history component. Limits and lists are static, so each test starts from a HistoryScope with
 * a budget of 150.
 */
using Tarvex.Engine;
using static Tarvex.Tests.History.HistoryScope;

namespace Tarvex.Tests.History;

[Collection("Statics")]
public class HistoryLimitsTests
{
    static List<MeshDataGO> Step(int verts) => [new MeshDataGO { meshdata = Points(verts) }];

    [Theory]
    [InlineData(99, 1, 99)]   // step limit: the oldest goes
    [InlineData(10, 1, 11)]
    [InlineData(150, 0, 99)]  // a longer list is cut back to the limit
    public void MeshSteps_KeepAtMostTheStepLimit(int before, int added, int expected)
    {
        using var s = new HistoryScope();
        // One vertex per step keeps memory far below the budget, so only the number of steps can
        // cause trimming.
        for (int i = 0; i < before + added; i++) DeleteObject.MeshDataundoList.Add(Step(1));
        DeleteObject.CountStackMeshDataGO(ref DeleteObject.MeshDataundoList);
        DeleteObject.ClampStackMeshDataGO(ref DeleteObject.MeshDataundoList);
        Assert.Equal(expected, DeleteObject.MeshDataundoList.Count);
    }

    /// <summary>
    /// Vertices divided by 10240 are compared with the budget of 150, so 1,536,000 vertices measure
    /// exactly 150 and pass, and one more is over.
    /// </summary>
    [Theory]
    [InlineData(150 * 10240, false)]     // exactly the budget passes
    [InlineData(150 * 10240 + 1, true)]
    public void MeshBudget_IsStrictlyGreater(int verts, bool over)
    {
        using var s = new HistoryScope();
        var list = new List<List<MeshDataGO>> { Step(verts) };
        DeleteObject.CountStackMeshDataGO(ref list);
        Assert.Equal(over, DeleteObject.meshflagged);
        // Too much mesh data raises the texture flag as well, although no texture was counted.
        Assert.Equal(over, DeleteObject.texflagged);
        Assert.Equal(verts / 10240f, DeleteObject.finalverts);
    }

    [Fact]
    public void TextureMeasure_Truncates()
    {
        using var s = new HistoryScope();
        // 38,399,999 pixels of 4 bytes are 153,599,996 bytes. Divided by 1,024,000 that is just
        // under 150 and is cut to 149.
        var big = new Texture2D(150 * 1_024_000 / 4 - 1, 1, TextureFormat.RGBA32, false); // 4 bytes short of 150 MB
        var list = new List<List<TexDataGO>> { new() { new TexDataGO { layerdata = [new LayerDataGO { layertex = big }] } } };
        DeleteObject.CountStackTexDataGO(ref list);
        Assert.Equal(149, DeleteObject.finaltexbyte);
        Assert.False(DeleteObject.texflagged);
    }

    [Fact]
    public void StepLargerThanBudget_IsKeptAndOlderStepsGo()
    {
        using var s = new HistoryScope();
        var model = Model("M");
        DeleteObject.RegisterAllParents();
        DeleteObject.RegisterAllParents();
        Assert.Equal(2, DeleteObject.MeshDataundoList.Count);
        // This mesh alone measures 160 against 150. Dropping older steps cannot bring it under the
        // budget, but the newest step is kept so the last edit can still be undone.
        Part(model).GetComponent<MeshFilter>()!.SharedMesh = Points(160 * 10240);
        DeleteObject.RegisterAllParents();
        Assert.Single(DeleteObject.MeshDataundoList);
        Assert.Single(DeleteObject.SceneObjectsundoList); // object steps stay paired with mesh steps
        Assert.Equal(160 * 10240, DeleteObject.MeshDataundoList[0][0].meshdata!.VertexCount);
        Assert.True(Log.Contains("larger than the undo budget"));
    }

    [Fact]
    public void DroppingOldestStep_DestroysItsCopiesButNotAMeshAnObjectShows()
    {
        using var s = new HistoryScope();
        var shown = Points(3);
        var copy = Points(3);
        var holder = new SceneObject("shows");
        holder.AddComponent<MeshFilter>().SharedMesh = shown;
        // The first step is the oldest and holds both meshes, so with a limit of 1 it goes and
        // Step(1) stays.
        var list = new List<List<MeshDataGO>> { new() { new() { meshdata = shown }, new() { meshdata = copy } }, Step(1) };
        DeleteObject.SculptLimit = 1;
        DeleteObject.CountStackMeshDataGO(ref list);
        DeleteObject.ClampStackMeshDataGO(ref list);
        Assert.Single(list);
        // An object in the scene still shows this mesh, and disposing it would leave that object
        // with a dead one.
        Assert.False(shown.IsDisposed);
        Assert.True(copy.IsDisposed);
    }

    [Fact]
    public void DroppingObjectStep_LeavesItsObjects()
    {
        using var s = new HistoryScope();
        var o = new SceneObject("kept");
        var list = new List<List<SceneObject>> { new() { o }, new() };
        DeleteObject.SculptLimit = 1;
        DeleteObject.ClampStackSceneObject(ref list);
        Assert.Single(list);
        // Object steps only refer to scene objects, so dropping a step must not destroy them.
        Assert.True(SceneObject.Exists(o));
    }

    [Fact]
    public void Budget_StartsAt150AndIsStored()
    {
        using var s = new HistoryScope();
        // The scope has already stored 150, so the key is removed to let the new component find
        // none and write its default back.
        Preferences.DeleteKey("undolimit");
        new SceneObject("h2").AddComponent<DeleteObject>();
        s.Engine.Frames(1);
        Assert.Equal(150, DeleteObject.MemoryLimit);
        Assert.Equal(150, Preferences.GetInt("undolimit"));
    }
}
