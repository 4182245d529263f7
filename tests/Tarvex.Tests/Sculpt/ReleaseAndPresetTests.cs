/*
 * Tests what happens when the mouse button goes up after a stroke, when undo steps are recorded,
 * and whether brush presets keep their settings. SculptEngine.FinishProbe is called with the name
 * of a finish unit, so a test can log the order of the units or throw inside one. Some tests call
 * Release directly after setting the static flags themselves; others send pointer input through
 * the engine's frame loop, so that press, drag and release set the state. SculptEngine.modified is
 * the main switch: Release runs finish units only when it is set, and clears it.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

[Collection("Statics")]
public class ReleaseAndPresetTests
{
    /// <summary>
    /// Each row pairs a brush with the finish unit its release runs and the start of the log line
    /// for a failure; the first row expects "OnUp 5 boom".
    /// </summary>
    [Theory]
    [InlineData("IncreasePoly", "SubdivideMesh", "OnUp 5 ")]
    [InlineData("ReducePoly", "DecimateMesh", "OnUp 2 ")]
    [InlineData("Inflat", "RemeshPolyFinish3Experiment", "OnUp 1 ")]
    public void Release_FailingFinish_LogsRestoresAndGoesOn(string brush, string failing, string label)
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(4, 1f));
        Log.IsDebugBuild = true;
        var ran = new List<string>();
        var shape = rig.Mesh.Vertices;
        SculptEngine.FinishProbe = name =>
        {
            ran.Add(name);
            if (name == failing)
            {
                // Collapses all vertices to the origin before throwing, so the failure leaves real
                // damage that Release has to undo.
                SculptEngine.currentMesh!.SetVertices(new Vector3[SculptEngine.currentMesh.VertexCount]);
                throw new InvalidOperationException("boom");
            }
        };
        ZuzuvaVozivu.BrushString = brush;
        MainGui.dynamesh = true;
        SculptEngine.IsDoneRealtimeRemesh = true;
        MainGui.autocloseholes = true;
        MainGui.autosmooth = true;
        // Without this mark Release would run no unit. The brushed flag below is set so that the
        // later check can see it being cleared.
        SculptEngine.modified = true;
        SculptEngine.IsBrushedArray[0] = true;
        rig.Sculpt.Release();
        Assert.True(Log.Contains(label + "boom"));
        // The failed unit's damage is undone; the later units (automatic hole closing and its weld) may only drop or
        // reorder vertices of this closed mesh.
        Assert.NotEmpty(rig.Mesh.Vertices);
        Assert.All(rig.Mesh.Vertices, v => Assert.Contains(v, shape));
        Assert.Contains("CloseHoleFastv2", ran);
        // The smoothing unit comes last and still runs, so an exception in an early unit does not
        // end the release.
        Assert.Equal("CatmullClarkMerged", ran[^1]);
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
        Assert.False(SculptEngine.modified);
        Assert.Equal(0, DeleteObject.RegisteredSteps); // the stroke's undo step is taken at the press, not at the release
    }

    // A skinned mesh in two submeshes with 32-bit indices, bind poses and a blend shape.
    static Mesh SkinnedTwoSubmeshes()
    {
        var m = SeamMeshes.SplitCube(4, 1f);
        var tris = m.GetTriangles(0);
        // Dividing by 6 and then multiplying by 3 gives a multiple of 3, so the cut falls between
        // two triangles: 33 indices split into 15 and 18.
        int half = tris.Length / 6 * 3;
        m.IndexFormat = IndexFormat.UInt32;
        m.SubMeshCount = 2;
        m.SetIndices(tris[..half], MeshTopology.Triangles, 0);
        m.SetIndices(tris[half..], MeshTopology.Triangles, 1);
        int n = m.VertexCount;
        // Each vertex has two weights that sum to 1, the heavier first. The main bone alternates
        // with the index, so weights restored in the wrong order would show.
        m.SetBoneWeights(Enumerable.Repeat((byte)2, n).ToArray(),
            Enumerable.Range(0, n).SelectMany(i => new[] { new BoneWeight1(i % 2, 0.75f), new BoneWeight1(1 - i % 2, 0.25f) }).ToArray());
        m.Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 1, 0)];
        m.AddBlendShapeFrame("lift", 1f, Enumerable.Repeat(new Vector3(0, 0.1f, 0), n).ToArray(), null, null);
        return m;
    }

    [Fact]
    public void Release_FailedUnitThatChangedTheVertexCount_RestoresEveryChannelAndTheIndexFormat()
    {
        using var rig = new StrokeRig(SkinnedTwoSubmeshes());
        // Taken as a copy, because the probe empties the live mesh in place.
        var before = rig.Mesh.Copy();
        var live = rig.Mesh;
        SculptEngine.FinishProbe = name =>
        {
            if (name != "SubdivideMesh") return;
            var m = SculptEngine.currentMesh!;
            // Clear drops the submeshes, weights and blend shape along with the positions, and the
            // new vertex count no longer fits the old arrays. Putting back positions alone would
            // therefore not be enough.
            m.Clear();
            m.SetVertices(new Vector3[before.VertexCount + 7]);
            m.IndexFormat = IndexFormat.UInt16;
            throw new InvalidOperationException("boom");
        };
        ZuzuvaVozivu.BrushString = "IncreasePoly";
        SculptEngine.modified = true;
        rig.Sculpt.Release();

        var after = SculptEngine.currentMesh!;
        // The content is restored into the same Mesh object, so references held elsewhere, such as
        // by the mesh filter, stay valid.
        Assert.Same(live, after);
        Assert.Equal(before.Vertices, after.Vertices);
        Assert.Equal(IndexFormat.UInt32, after.IndexFormat);
        Assert.Equal(2, after.SubMeshCount);
        for (int s = 0; s < 2; s++) Assert.Equal(before.GetIndices(s), after.GetIndices(s));
        Assert.Equal(before.GetBonesPerVertex(), after.GetBonesPerVertex());
        Assert.Equal(before.GetAllBoneWeights(), after.GetAllBoneWeights());
        Assert.Equal(before.Bindposes, after.Bindposes);
        Assert.Equal(1, after.BlendShapeCount);
        var delta = new Vector3[after.VertexCount];
        after.GetBlendShapeFrameVertices(0, 0, delta, null, null);
        Assert.All(delta, d => Assert.Equal(new Vector3(0, 0.1f, 0), d));
        Assert.Equal(before.GetUVSpan(SculptEngine.MaskChannel).ToArray(), after.GetUVSpan(SculptEngine.MaskChannel).ToArray());
    }

    /// <summary>
    /// Nothing sets modified here, so Release must skip the finish unit although the brush is one
    /// that has it.
    /// </summary>
    [Fact]
    public void Release_UnmodifiedStroke_RecordsNothingRunsNoFinish()
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(4, 1f));
        var ran = new List<string>();
        SculptEngine.FinishProbe = ran.Add;
        ZuzuvaVozivu.BrushString = "ReducePoly";
        rig.Sculpt.Release();
        Assert.Empty(ran);
        Assert.Equal(0, DeleteObject.RegisteredSteps);
    }

    // A command (a button press) left the mesh marked changed; the mouse-up of a press that ran no stroke step only
    // clears the mark, a real stroke's release still runs the automatic hole closing and smoothing.
    [Theory]
    [InlineData(true, 0, false)]  // the press began over the UI; the drag goes on over the model
    [InlineData(true, 3, false)]
    [InlineData(false, 0, false)] // a click on the model without a drag
    [InlineData(false, 2, true)]  // a stroke
    public void Release_ThroughFrameLoop_RunsItsUnitsOnlyAfterAStrokeOfThePress(bool overUi, int moves, bool finishes)
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(8, 1f, spherify: true));
        SelectionManager.sculpt_mode = true;
        gizmoScript.type = -1;
        MainGui.autocloseholes = true;
        MainGui.autosmooth = true;
        ZuzuvaVozivu.BrushString = "Draw";
        var ran = new List<string>();
        SculptEngine.FinishProbe = ran.Add;
        // The point of the sphere facing the camera, so the pointer is over the model when the
        // button goes down.
        var screen = maxCamera.currentCam!.WorldToScreenPoint(new Vector3(0, 0, -0.5f));
        rig.Engine.Input.MoveTo(screen.X, screen.Y);
        rig.Engine.Frames(2);
        // Stands for the mark left by a command. It is set before the press, so the engine has to
        // tell it apart from a change made by the stroke.
        SculptEngine.modified = true;
        // Set before the press, since where the press began decides whether the later drag may
        // sculpt.
        maxCamera.IsOverUI = overUi;
        rig.Engine.Input.Press();
        rig.Engine.Frames(1);
        for (int m = 1; m <= moves; m++)
        {
            rig.Engine.Input.MoveTo(screen.X + 4 * m, screen.Y);
            rig.Engine.Frames(1);
        }
        rig.Engine.Input.Release();
        rig.Engine.Frames(1);
        Assert.False(SculptEngine.modified);
        Assert.Equal(finishes, ran.Contains("CloseHoleFastv2"));
        Assert.Equal(finishes, ran.Contains("CatmullClarkMerged"));
        // Two drag moves still make a single undo step, as the step belongs to the press and not
        // to each move.
        Assert.Equal(finishes ? 1 : 0, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void Presets_RestoredAfterSwitchingAwayAndBack()
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(4, 1f));
        var curves = new SceneObject("CurveGraph").AddComponent<CurveGraph>();
        curves.curves = BrushAssets.FalloffCurves();
        var mgObj = new SceneObject("MainGui");
        var presets = mgObj.AddComponent<BrushID>();
        var mg = mgObj.AddComponent<MainGui>();
        mg.brushes = presets;
        mg.alphaimages.AddRange(BrushAssets.AlphaImages());
        presets.mg = mg;
        // Curves, alpha images and the links between both components have to be in place first,
        // because the presets refer to them; the Same checks below compare these very objects.
        presets.BuildDefaults();
        mg.SwitchBrushes(17);
        Assert.Same(mg.alphaimages[6], SculptEngine.AlphaBrush);
        Assert.Same(curves.curves[5], SculptEngine.newfalloff);
        PaintVerts.radius = 0.42f;
        // Stores the changed radius in the current preset, 17. Brush 2 then sets its own 0.1, so
        // the 0.42 seen after switching back can only come from the stored preset.
        presets.updateBrush();
        mg.SwitchBrushes(2);
        Assert.Null(SculptEngine.AlphaBrush);
        Assert.Equal(0.1f, PaintVerts.radius);
        mg.SwitchBrushes(17);
        Assert.Equal(0.42f, PaintVerts.radius);
        Assert.Same(mg.alphaimages[6], SculptEngine.AlphaBrush);
        Assert.Equal(17, presets.currentId);
        mg.SwitchBrushes(26);
        // Switching to 26 leaves currentId on the last preset.
        Assert.Equal(17, presets.currentId);
    }

    // A click or a double tap without a drag records nothing; a drag records one step at its first stroke step,
    // before that step's kernel ran (the step holds the mesh as it was at the press).
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 2, 2)]
    public void Stroke_ThroughFrameLoop_RecordsAtTheFirstStrokeStepOnly(int presses, int movesPerPress, int steps)
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(8, 1f, spherify: true));
        rig.Model.Transform.SetParent(new SceneObject("M") { Tag = "Parent" }.Transform, true);
        SelectionManager.sculpt_mode = true;
        gizmoScript.type = -1;
        var cam = maxCamera.currentCam!;
        var screen = cam.WorldToScreenPoint(new Vector3(0, 0, -0.5f));
        var pressShape = rig.Mesh.Vertices;
        ZuzuvaVozivu.BrushString = "Draw";
        rig.Engine.Input.MoveTo(screen.X, screen.Y);
        rig.Engine.Frames(2);
        for (int p = 0; p < presses; p++)
        {
            // Goes back to the start point, so each press begins at the same place and the first
            // move is a real change of position.
            rig.Engine.Input.MoveTo(screen.X, screen.Y);
            rig.Engine.Frames(1);
            // Read anew for each press. On a second press the mesh already holds the first stroke,
            // and the undo step must contain that shape, not the very first one.
            pressShape = rig.Mesh.Vertices;
            rig.Engine.Input.Press();
            // Three frames with the button held but the pointer still must not start a stroke.
            rig.Engine.Frames(3);
            Assert.False(SculptEngine.modified);
            for (int m = 1; m <= movesPerPress; m++)
            {
                rig.Engine.Input.MoveTo(screen.X + 4 * m, screen.Y);
                rig.Engine.Frames(1);
                Assert.True(SculptEngine.modified);
            }
            rig.Engine.Input.Release();
            rig.Engine.Frames(1);
            Assert.False(SculptEngine.modified);
        }
        Assert.Equal(steps, DeleteObject.RegisteredSteps);
        // The last step belongs to the last press. Its mesh equals the shape before that press,
        // which shows that it was recorded before the brush moved anything.
        if (steps > 0) Assert.Equal(pressShape, DeleteObject.MeshDataundoList[^1][0].meshdata!.Vertices);
    }
}
