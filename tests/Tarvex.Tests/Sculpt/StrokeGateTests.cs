/*
 * Plays a pointer press and a short drag through the headless engine's frames, so the press takes
 * the whole way from input to the sculpt engine, and then reads the outcome from the statics and
 * the mesh. StrokeRig resets the statics in its constructor, so each test sets its gates and
 * limits after building the rig. The release test skips the input and calls Release directly on a
 * stroke it marks as modified by hand.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

// The stroke's press gates and the vertex-count limits of the press and the release.
[Collection("Statics")]
public class StrokeGateTests
{
    /// <summary>
    /// The pointer rests on the spot before the press, and the button stays down while it moves 5
    /// units along X, so the last frame is a held one. The button is not released here.
    /// </summary>
    static void PressAndDrag(StrokeRig rig, Vector3 screen)
    {
        rig.Engine.Input.MoveTo(screen.X, screen.Y);
        rig.Engine.Frames(2);
        rig.Engine.Input.Press();
        rig.Engine.Frames(1);
        rig.Engine.Input.MoveTo(screen.X + 5, screen.Y);
        rig.Engine.Frames(1);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("gizmo", false)]
    [InlineData("overUI", false)]
    [InlineData("screenshot", false)]
    public void Press_IsGated_ByTheGizmo_TheUi_AndTheScreenshot(string gate, bool strokes)
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(8, 1f, spherify: true));
        SelectionManager.sculpt_mode = true;
        // A type of -1 lets the press through, while 0 blocks it. Each row closes one gate at
        // most, so a failure points to that gate.
        gizmoScript.type = gate == "gizmo" ? 0 : -1;
        maxCamera.IsOverUI = gate == "overUI";
        MainGui.screenshotprep = gate == "screenshot";
        var before = rig.Mesh.Vertices;
        ZuzuvaVozivu.BrushString = "Draw";
        // Aims at the side of the model that faces the camera, which stands at z = -4.
        PressAndDrag(rig, maxCamera.currentCam!.WorldToScreenPoint(new Vector3(0, 0, -0.5f)));
        Assert.Equal(strokes, SculptEngine.modified);
        // The flag alone is not enough: a blocked press must leave every vertex in place, and an
        // open one must move some.
        Assert.Equal(strokes, !before.SequenceEqual(rig.Mesh.Vertices));
    }

    // A grid of columns × rows vertices in front of the model, facing the camera from both sides.
    static Mesh Grid(int columns, int rows)
    {
        var v = new List<Vector3>();
        // Spreads the vertices from -0.5 to 0.5 on both axes. Both counts must be at least 2,
        // since a count of 1 divides zero by zero.
        for (int y = 0; y < rows; y++) for (int x = 0; x < columns; x++) v.Add(new Vector3(x / (columns - 1f) - 0.5f, y / (rows - 1f) - 0.5f, 0));
        var t = new List<int>();
        for (int y = 0; y + 1 < rows; y++)
            for (int x = 0; x + 1 < columns; x++)
            {
                // With 10 columns the first cell has a = 0, b = 1, c = 10 and d = 11. Its two
                // triangles are each added in both windings.
                int a = y * columns + x, b = a + 1, c = a + columns, d = c + 1;
                t.AddRange([a, c, b, b, c, d, a, b, c, b, d, c]);
            }
        var m = new Mesh("grid") { Vertices = [.. v] };
        m.SetTriangles([.. t], 0);
        m.RecalculateNormals();
        m.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, v.Count).ToArray());
        return m;
    }

    [Theory]
    [InlineData(9, 11, true)]   // 99 vertices
    [InlineData(10, 10, false)] // 100 vertices
    public void Press_OnAnotherPart_RepairsItUpTo99Vertices(int columns, int rows, bool repaired)
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(8, 1f, spherify: true));
        var part = new SceneObject("part2") { Tag = "Finish", Layer = EditorScene.SculptLayer };
        // Between the camera at z = -4 and the rig's model at the origin, so the ray meets this
        // part first.
        part.Transform.Position = new Vector3(0, 0, -1.5f);
        part.AddComponent<MeshFilter>().SharedMesh = Grid(columns, rows);
        part.AddComponent<MeshCollider>();
        part.AddComponent<statusholder>().selected = true;
        var ran = new List<string>();
        // Collects the names the engine reports, so the test can count the repairs that ran.
        SculptEngine.FinishProbe = ran.Add;
        SelectionManager.sculpt_mode = true;
        gizmoScript.type = -1;
        PressAndDrag(rig, maxCamera.currentCam!.WorldToScreenPoint(part.Transform.Position));
        Assert.Same(part, PaintVerts.plane);
        // The repair rebuilds the small mesh (its valence fix merges crowded grid vertices); a larger one stays as it is.
        if (repaired) Assert.NotEqual(columns * rows, SculptEngine.currentMesh!.VertexCount);
        else Assert.Equal(columns * rows, SculptEngine.currentMesh!.VertexCount);
        Assert.Equal(repaired ? 1 : 0, ran.Count(n => n == "idealRepair"));
        // A second press on the same object does not repair it again.
        PressAndDrag(rig, maxCamera.currentCam!.WorldToScreenPoint(part.Transform.Position));
        // The list is not cleared between the presses, so an unchanged total means that the second
        // one added no repair.
        Assert.Equal(repaired ? 1 : 0, ran.Count(n => n == "idealRepair"));
    }

    [Theory]
    [InlineData(199_999, true)]
    [InlineData(200_000, false)]
    public void Release_RecalculatesTangents_BelowTheSubdivideLimitOnly(int vertices, bool tangents)
    {
        // Only the vertex count matters, so the mesh is kept cheap: positions repeat every 105
        // indices and there are just two triangles.
        var mesh = new Mesh("points") { Vertices = Enumerable.Range(0, vertices).Select(i => new Vector3(i % 7, i % 5, i % 3)).ToArray() };
        mesh.SetTriangles([0, 1, 2, 2, 3, 4], 0);
        mesh.SetUVs(0, Enumerable.Range(0, vertices).Select(i => new Vector2(i % 7 / 7f, i % 5 / 5f)).ToArray());
        using var rig = new StrokeRig(mesh);
        SculptEngine.MaxSubDivideVertLimit = 200_000;
        ZuzuvaVozivu.BrushString = "Draw";
        // No press was played, so the stroke is marked as having changed the mesh before it is
        // released.
        SculptEngine.modified = true;
        rig.Sculpt.Release();
        // The mesh starts without tangents, so a full-length array can only come from the release.
        // The limit itself, 200,000, already counts as too large.
        Assert.Equal(tangents, rig.Mesh.Tangents.Length == vertices);
    }
}
