using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>Dynamic topology in the whole editor scene, driven with scripted pointer input.</summary>
[Collection("Statics")]
public class DynTopoEditorTests
{
    [Fact]
    public void StartupModel_IsUnderTheLimitWithItsSeamTwinsOnOnePosition()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var v = SculptEngine.currentMesh!.Vertices;
        Assert.InRange(v.Length, 10000, 20000);
        Assert.Equal(v.Length, SculptEngine.currentMesh!.Triangles.Distinct().Count()); // every vertex is used
        Assert.True(v.Length * 2 < SculptEngine.MaxVertLimit, $"{v.Length} vertices leave no room under {SculptEngine.MaxVertLimit}");
        // Copies along the seam and at the poles sit exactly on one position: none lies within 1e-4 of another apart.
        var cells = new Dictionary<(long, long, long), List<Vector3>>();
        int near = 0;
        foreach (var p in v)
        {
            var key = ((long)MathF.Floor(p.X * 1e4f), (long)MathF.Floor(p.Y * 1e4f), (long)MathF.Floor(p.Z * 1e4f));
            for (long dx = -1; dx <= 1; dx++)
                for (long dy = -1; dy <= 1; dy++)
                    for (long dz = -1; dz <= 1; dz++)
                        if (cells.TryGetValue((key.Item1 + dx, key.Item2 + dy, key.Item3 + dz), out var list))
                            foreach (var q in list)
                                if (q != p && Vector3.Distance(p, q) < 1e-4f) near++;
            if (!cells.TryGetValue(key, out var own)) cells[key] = own = new List<Vector3>();
            own.Add(p);
        }
        Assert.Equal(0, near);
    }

    [Fact]
    public void ClayStroke_OnTheStartupModelRefines_OverTheLimitTheFirstStepShowsTheToast()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        Log.IsDebugBuild = true;
        MainGui.Instance!.SwitchBrushes(17); // Clay
        EditorScene.Router!.PushRouter.AdjustDynaMeshLevel(2); // High: the split length is the average edge
        // The start-up model lies under the cap: the stroke adds vertices, and Undo brings the model back.
        var before = SculptEngine.currentMesh!.Vertices;
        Stroke(f);
        var after = SculptEngine.currentMesh!;
        Assert.True(after.VertexCount > before.Length, $"{before.Length} -> {after.VertexCount}");
        Assert.False(Log.Contains("Dodu limit reached at 40K"));
        Assert.Equal(after.VertexCount.ToString(EngineCulture.Culture), SculptEngine.modelinfostatic!.Text);
        Assert.Empty(MeshValidator.Validate(after));
        DeleteObject.UndoSceneObjects();
        f.Seconds(0.1f);
        Assert.Equal(before, SculptEngine.currentObject!.GetComponentInChildren<MeshFilter>()!.SharedMesh!.Vertices);

        // Subdivided past the cap: the toast comes with the stroke's first step, and the release runs no finish.
        for (int i = 0; i < 4 && SculptEngine.currentMesh!.VertexCount <= SculptEngine.MaxVertLimit; i++)
        {
            f.Click(EditorScene.Router!.SubdivideAll);
            f.Seconds(1.5f);
        }
        Assert.True(SculptEngine.currentMesh!.VertexCount > SculptEngine.MaxVertLimit);
        var ran = new List<string>();
        SculptEngine.FinishProbe = ran.Add;
        Stroke(f, steps: 1, untilStep: () => Assert.True(Log.Contains("Dodu limit reached at 40K"), "no toast after the first step"));
        Assert.DoesNotContain("RemeshPolyFinish3Experiment", ran);
        SculptEngine.FinishProbe = null;
    }

    [Theory]
    [InlineData(2)] // Draw
    [InlineData(1)] // Smooth
    [InlineData(22)] // Extrude
    [InlineData(24)] // Erase
    [InlineData(0)] // Move
    [InlineData(19)] // Stamp
    public void NonRefiningBrush_OnTheStartupModel_LeavesTheVertexCount(int brush)
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        MainGui.Instance!.SwitchBrushes(brush);
        int before = SculptEngine.currentMesh!.VertexCount;
        Stroke(f, steps: 20);
        Assert.Equal(before, SculptEngine.currentMesh!.VertexCount);
    }

    [Theory]
    [InlineData(17, 1, 2)] // Clay, relative, High
    [InlineData(6, 1, 2)] // Inflat, relative, High (relative mode runs the constant step for Inflat)
    [InlineData(16, 1, 2)] // SnakeHook, relative, High (the constant step too)
    [InlineData(17, 0, 2)] // Clay, constant, High: the split length is the average edge, which half the sphere's edges pass
    [InlineData(17, 0, 1)] // Clay, constant, Med
    public void RefiningStroke_OnTheStartupModel_AddsVerticesOnlyUnderTheBrush(int brush, int mode, int level)
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        MainGui.Instance!.SwitchBrushes(brush);
        SculptEngine.SelectDynaMeshType(mode);
        EditorScene.Router!.PushRouter.AdjustDynaMeshLevel(level);
        int before = SculptEngine.currentMesh!.VertexCount;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var centre = cam.WorldToScreenPoint(PaintVerts.GetBounds(SculptEngine.currentObject!).Center);
        var start = new Vector2(centre.X - 40, centre.Y + 15);
        int added = 0, far = 0;
        Stroke(f, steps: 20, untilStep: () =>
        {
            // New vertices (appended after the old ones) before the release: each lies on the front, within the brush's
            // reach of the stroke's line.
            var v = SculptEngine.currentMesh!.Vertices;
            for (int i = before; i < v.Length; i++)
            {
                var p = v[i];
                added++;
                var s = cam.WorldToScreenPoint(p);
                float dx = Math.Clamp(s.X, start.X, start.X + 100) - s.X, dy = s.Y - start.Y;
                if (p.Z > 0.3f || dx * dx + dy * dy > 80 * 80) far++;
            }
        });
        if (mode == 0 && level == 1) Assert.Equal(0, far); // Med splits only stretched edges; it may find none
        else Assert.True(added > 20 && far == 0, $"{added} new vertices, {far} of them away from the stroke");
        Assert.Empty(MeshValidator.Validate(SculptEngine.currentMesh!));
    }

    static void Stroke(ShellFixture f, int steps = 12, Action? untilStep = null)
    {
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var c = cam.WorldToScreenPoint(PaintVerts.GetBounds(SculptEngine.currentObject!).Center);
        var start = new Vector2(c.X - 40, c.Y + 15);
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(2);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        for (int i = 1; i <= steps; i++) { f.Engine.Input.MoveTo(start + new Vector2(5 * i, 0)); f.Engine.Frames(1); }
        untilStep?.Invoke();
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);
        f.Seconds(0.6f); // past the double-tap time before the next press
    }
}
