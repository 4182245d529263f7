/*
 * Checks the falloff curves and the Move brush in the complete editor scene. The curve tests
 * follow one curve object from the graph to the brush preset, the sculpt engine and its sampled
 * table, and expect the same instance throughout. The drag test pulls the model's rim with
 * scripted pointer input, then compares vertices by index before the stroke, after it and after an
 * undo. Brush, curve and mesh are reached through static fields, so a brush must be chosen before
 * the stroke that uses it.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>The drag brushes and the falloff editor in the whole editor scene on the headless backend.</summary>
[Collection("Statics")]
public class EditorDragBrushTests
{
    /// <summary>
    /// The three seconds let the start-up model and camera settle before the mesh is taken. The
    /// caller must dispose the fixture.
    /// </summary>
    static (ShellFixture f, Mesh mesh) OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var mesh = SculptEngine.currentMesh;
        Assert.NotNull(mesh);
        return (f, mesh!);
    }

    /// <summary>
    /// Moves one step per frame from the starting point, so the last position is the start plus the
    /// step times the count. The frames after the release let the stroke finish.
    /// </summary>
    static void Drag(ShellFixture f, Vector2 from, Vector2 step, int steps)
    {
        f.Engine.Input.MoveTo(from);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        for (int i = 1; i <= steps; i++) { f.Engine.Input.MoveTo(from + step * i); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);
    }

    [Fact]
    public void StartUp_DrawsFalloffCurveIsInTheEngineTheTableAndThePanel_AndSurvivesAReleaseAndASwitch()
    {
        var (f, _) = OpenEditor();
        // A deconstructed tuple can't be declared with using, so this second variable is what
        // disposes the fixture.
        using var _f = f;
        var graph = CurveGraph.Instance!;
        var presets = MainGui.Instance!.brushes!;
        var draw = presets.brush[2].curveData!;
        Assert.Same(graph.curves[3], draw);
        Assert.Same(draw, SculptEngine.newfalloff);
        Assert.Same(draw, graph.SelectedCurve);
        var table = SculptEngine.Instance!.sampledCurveArray;
        // The table holds 100 samples from 0 to 1 with both ends included, hence the division by
        // 99: entry 0 is the curve at 0 and entry 99 the curve at 1.
        for (int k = 0; k < 100; k++) Assert.Equal(draw.Evaluate(k / 99f), table[k]);
        Assert.Equal(draw.Keys.Select(k => new Vector2(k.Time, k.Value)), EditorScene.Falloff!.Selected.Chart.DataSets[0].Points);
        Assert.Equal(7, graph.EntireRectPrefabs.Count);
        Assert.Same(Camera.Main, CurveGraph.camera);

        // A press and release near the screen's corner, away from the panel, must not replace the
        // brush's curve.
        f.Engine.Input.MoveTo(new Vector2(5, 5));
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(1);
        Assert.Same(graph.curves[3], presets.brush[2].curveData);
        MainGui.Instance.SwitchBrushes(17); // Clay: curve 5
        Assert.Same(graph.curves[5], SculptEngine.newfalloff);
        MainGui.Instance.SwitchBrushes(2);
        Assert.Same(graph.curves[3], SculptEngine.newfalloff);
        Assert.Same(graph.curves[3], graph.SelectedCurve);
    }

    [Fact]
    public void FalloffPanel_OpensFromTheBrushPanel_RowClickChangesTheBrushFalloff()
    {
        var (f, _) = OpenEditor();
        using var _f = f;
        var ui = EditorScene.Falloff!;
        Assert.False(ui.Panel.Open);
        ui.Open.Press();
        Assert.True(ui.Panel.Open);
        CurveGraph.RowButton(CurveGraph.Instance!.EntireRectPrefabs[6]).Press();
        Assert.Same(CurveGraph.Instance.curves[6], SculptEngine.newfalloff);
        // Entry 49 samples the curve at 49/99, about 0.495, so it is compared with the value at
        // 0.5 to two decimals only.
        Assert.Equal(CurveGraph.Instance.curves[6].Evaluate(0.5f), SculptEngine.Instance!.sampledCurveArray[49], 2);
        ui.MoveRule.Value = 1;
        Assert.Equal(SculptEngine.MoveMode.SnakeHook, SculptEngine.Instance.mmode);
    }

    [Fact]
    public void MoveDrag_FromTheRimOutward_PullsTheRegionAndItsMirror_OneUndoStepRevertsIt()
    {
        var (f, mesh) = OpenEditor();
        using var _f = f;
        MainGui.Instance!.SwitchBrushes(0); // Move
        Assert.True(MainGui.IsDragBrush);
        MainGui.autocloseholes = false; // its weld at the release renumbers the vertices this test compares by index
        var before = mesh.Vertices;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var root = SculptEngine.currentObject!;
        var centre = cam.WorldToScreenPoint(PaintVerts.GetBounds(root).Center);
        // Near the rim on the centre row (found by the last pixel whose ray still hits the model).
        float x = centre.X;
        while (Physics.Raycast(cam.ScreenPointToRay(new Vector2(x + 2, centre.Y)), out _, float.PositiveInfinity, Layers.GetMask("sculpt"))) x += 2;
        var rim = new Vector2(centre.X + 0.85f * (x - centre.X), centre.Y); // the camera may still be easing out
        int steps0 = DeleteObject.RegisteredSteps;
        Drag(f, rim, new Vector2(6, 0), 10);
        var after = SculptEngine.currentMesh!.Vertices;
        Assert.Equal(before.Length, after.Length);
        int right = 0, left = 0;
        for (int i = 0; i < before.Length; i++)
        {
            // The limit is on the squared distance, so a vertex counts as moved from about 0.00001
            // units. The sign of its old X tells the dragged side from the mirrored one.
            if (Vector3.DistanceSquared(before[i], after[i]) < 1e-10f) continue;
            if (before[i].X > 0) right++; else left++;
        }
        Assert.True(right > 10 && left > 10, $"moved right {right}, mirrored left {left}; rim {rim} steps {DeleteObject.RegisteredSteps - steps0} brush {ZuzuvaVozivu.BrushString} drag {MainGui.IsDragBrush} {SculptEngine.Instance!.dragging} {SculptEngine.Instance.dragVert} sculpt {SelectionManager.sculpt_mode} overUI {maxCamera.IsOverUI} {SculptEngine.modified}");
        float pulled = Enumerable.Range(0, before.Length).Max(i => after[i].X - before[i].X);
        Assert.True(pulled > 0.05f, $"pulled outward by {pulled}");
        // Ten pointer moves in one press register a single undo step, so the one undo below must
        // bring back the whole shape.
        Assert.Equal(steps0 + 1, DeleteObject.RegisteredSteps);

        DeleteObject.UndoSceneObjects();
        f.Engine.Frames(2);
        var undone = SculptEngine.currentObject!.GetComponentInChildren<MeshFilter>()!.SharedMesh!.Vertices;
        for (int i = 0; i < before.Length; i++)
            Assert.True(Vector3.DistanceSquared(before[i], undone[i]) < 1e-10f, $"vertex {i} not restored by Undo");
    }
}
