/*
 * Plays the dyntopo scene's scripted stroke on a headless engine and compares the on-screen vertex
 * count before and after it. Static state is reset before the scene is built, because the closing
 * checks read static engine fields.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class DynTopoSceneTests
{
    [Fact]
    public void ScriptedStroke_GrowsTheVertexCountLabel_AndLeavesAClosedMesh()
    {
        using var engine = new HeadlessEngine();
        SculptEngine.ResetStatics();
        SculptEngine.InvalidateWeldIndex();
        MainGui.ResetStatics();
        PaintVerts.ResetStatics();
        Assert.True(SceneCatalog.TryBuild("dyntopo"));
        engine.Frames(2);
        var label = SceneObject.FindObjectsOfType<DynTopoSceneDriver>().Single().count!;
        int before = int.Parse(label.Text, EngineCulture.Culture);
        // Counted on top of the two frames already run, this passes the end of the stroke before
        // the label is read again.
        engine.Frames(DynTopoScene.StrokeStart + DynTopoScene.StrokeFrames + 3);
        int after = int.Parse(label.Text, EngineCulture.Culture);
        Assert.True(after > before, $"{before} -> {after}");
        Assert.False(SculptEngine.IsDoneRealtimeRemesh);
        Assert.Empty(MeshValidator.Validate(SculptEngine.currentMesh!));
    }
}
