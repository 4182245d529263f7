using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>Dynamic topology in the whole editor scene, driven with scripted pointer input.</summary>
[Collection("Statics")]
public class DynTopoEditorTests
{
    [Fact]
    public void ClayStroke_OverTheLimitShowsTheToast_UnderItRefines_AndUndoRestoresTheMesh()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        Log.IsDebugBuild = true;
        MainGui.Instance!.SwitchBrushes(17); // Clay
        var mesh = SculptEngine.currentMesh!;
        int startup = mesh.VertexCount;
        // The start-up model (40,349 vertices) lies over the 40,000 cap: the toast, and no finish at the release.
        var ran = new List<string>();
        SculptEngine.FinishProbe = ran.Add;
        Stroke(f);
        Assert.True(Log.Contains("Dodu limit reached at 40K"));
        Assert.DoesNotContain("RemeshPolyFinish3Experiment", ran);
        SculptEngine.FinishProbe = null;

        // With a higher cap, constant mode and the high detail level the same stroke refines.
        SculptEngine.MaxVertLimit = 100000;
        SculptEngine.SelectDynaMeshType(0);
        SculptEngine.retopoWeight = 0.2f;
        mesh = SculptEngine.currentMesh!;
        var before = mesh.Vertices;
        Stroke(f);
        var after = SculptEngine.currentMesh!;
        Assert.True(after.VertexCount > before.Length, $"{before.Length} -> {after.VertexCount}");
        Assert.False(SculptEngine.IsDoneRealtimeRemesh);
        Assert.Equal(after.VertexCount.ToString(EngineCulture.Culture), SculptEngine.modelinfostatic!.Text);
        Assert.Empty(MeshValidator.Validate(after));

        DeleteObject.UndoSceneObjects();
        f.Seconds(0.1f);
        var undone = SculptEngine.currentObject!.GetComponentInChildren<MeshFilter>()!.SharedMesh!.Vertices;
        Assert.Equal(before, undone);
        Assert.True(startup >= before.Length);
    }

    static void Stroke(ShellFixture f)
    {
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var c = cam.WorldToScreenPoint(PaintVerts.GetBounds(SculptEngine.currentObject!).Center);
        var start = new Vector2(c.X - 40, c.Y + 15);
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(2);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        for (int i = 1; i <= 12; i++) { f.Engine.Input.MoveTo(start + new Vector2(5 * i, 0)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);
        f.Seconds(0.6f); // past the double-tap time before the next press
    }
}
