/*
 * Plays pointer input frame by frame through the built scene and recomputes each selection from
 * the mesh, the camera and the same screen points. PaintVerts.plane is read only after the Edit
 * click, which the tests rely on to have chosen the model. TriangleUnder replays a pick and
 * Coincide the spread to vertices at equal positions; lists are compared in order, so the replay
 * must add entries in the same sequence as the editor.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Selection;

/// <summary>Edit-mode selection through the real editor scene, headless, by scripted pointer: the Edit button, a face-mode
/// drag over the start-up model, then a vertex rectangle; the results against brute-force oracles.</summary>
[Collection("Statics")]
public class EditSceneEndToEndTests
{
    static void Click(ShellFixture f, UIElement e) => f.Click(e);

    // The plain sweep of the coincident pass.
    static void Coincide(Vector3[] v, List<int> hold)
    {
        // Matches are appended in ascending index order behind what is already held: if 0 and 9
        // coincide with 7, [7, 2] becomes [7, 2, 0, 9].
        var held = new HashSet<int>(hold);
        for (int i = 0; i < v.Length; i++)
        {
            if (held.Contains(i)) continue;
            // The search covers the growing list, so a vertex added earlier in this sweep can
            // bring in a later one, but lower indices are not revisited.
            if (!hold.Exists(h => PaintVerts.VectorsAreEqual(v[i], v[h]))) continue;
            hold.Add(i);
            held.Add(i);
        }
    }

    // Nearest triangle under a screen point, by testing every world-space triangle.
    static int TriangleUnder(Camera cam, Vector2 p, Vector3[] world, int[] tris)
    {
        var ray = cam.ScreenPointToRay(new Vector3(p, 0));
        int best = -1;
        float bestT = float.PositiveInfinity;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            float d = PaintVerts.RayTriangleIntersection(ray, world[tris[t]], world[tris[t + 1]], world[tris[t + 2]]);
            // Strictly nearer wins, so on a tie the lower triangle stays. The result is a triangle
            // number, not an index position (t = 6 gives 2), and -1 means no hit.
            if (d >= 0 && d < bestT) { bestT = d; best = t / 3; }
        }
        return best;
    }

    [Fact]
    public void FaceDragThenVertexRectangle_EqualBruteForceOracles()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        var input = f.Engine.Input;
        Click(f, EditorScene.Objects!.Edit);
        Assert.True(SelectionManager.edit_mode);
        // Edit mode starts in face mode, its toggle following the flag.
        var bar = EditorScene.EditBar!;
        Assert.True(MainGui.triangleplus && bar.Toggles[EditMode.ToggleAction.Faces].IsOn);

        var obj = PaintVerts.plane!;
        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        var cam = Camera.Main!;
        // Matrix and vertices are read once, before the drag, so the comparison holds only while
        // selecting moves neither the model nor the camera.
        var m = obj.Transform.LocalToWorldMatrix;
        var local = mesh.Vertices;
        var world = local.Select(v => Vector3.Transform(v, m)).ToArray();
        var tris = mesh.Triangles;
        var centre = cam.WorldToScreenPoint(obj.Transform.TransformPoint(mesh.Bounds.Center));
        var c = new Vector2(centre.X, centre.Y);

        // A drag across the model, a little off any pixel centre line.
        var path = Enumerable.Range(0, 12).Select(i => c + new Vector2(-90 + 15 * i + 0.37f, 11.61f - 2 * i)).ToArray();
        // Each point gets its own frame, so the editor samples the same twelve positions that the
        // replay below uses, from x offset -89.63 to 75.37.
        input.MoveTo(path[0]); f.Engine.Frames(1);
        input.Press(0); f.Engine.Frames(1);
        foreach (var p in path.Skip(1)) { input.MoveTo(p); f.Engine.Frames(1); }
        input.Release(0); f.Engine.Frames(2);

        var expectedTris = new List<int>();
        var expectedHeld = new List<int>();
        foreach (var p in path)
        {
            int t = TriangleUnder(cam, p, world, tris);
            // Misses and triangles already taken add nothing, so crossing one triangle at several
            // points counts once.
            if (t < 0 || expectedTris.Contains(t)) continue;
            expectedTris.Add(t);
            // The three corners go in first, then their coincident vertices, before the next
            // triangle is looked at; spreading once at the end would give another order.
            for (int k = 0; k < 3; k++) if (!expectedHeld.Contains(tris[3 * t + k])) expectedHeld.Add(tris[3 * t + k]);
            Coincide(local, expectedHeld);
        }
        // Without this guard a drag that missed the model would compare empty lists and pass.
        Assert.True(expectedTris.Count >= 6, "the drag should cross several triangles");
        Assert.Equal(expectedTris, PaintVerts.selectedtris);
        Assert.Equal(expectedHeld, PaintVerts.holdv);

        // Vertex mode, box on, a rectangle over the left part of the model.
        Click(f, bar.Toggles[EditMode.ToggleAction.Verts]);
        Click(f, bar.Toggles[EditMode.ToggleAction.SelectBox]);
        Assert.True(MainGui.verticesplus && MainGui.boxselection && !MainGui.triangleplus);
        var from = c + new Vector2(-140.5f, -60.5f);
        var to = c + new Vector2(10.5f, 75.5f);
        input.MoveTo(from); f.Engine.Frames(1);
        input.Press(0); f.Engine.Frames(1);
        input.MoveTo((from + to) / 2); f.Engine.Frames(1);
        input.MoveTo(to); f.Engine.Frames(1);
        input.Release(0); f.Engine.Frames(2);

        var normals = mesh.Normals;
        var mask = mesh.Uv4;
        var camPos = cam.Transform.Position;
        var lo = Vector2.Min(from, to);
        var hi = Vector2.Max(from, to);
        var expected = new List<int>();
        for (int i = 0; i < world.Length; i++)
        {
            var s = cam.WorldToScreenPoint(world[i]);
            // Points at or behind the camera plane are dropped, while points exactly on the
            // rectangle's border count as inside.
            if (s.Z <= 0 || s.X < lo.X || s.X > hi.X || s.Y < lo.Y || s.Y > hi.Y) continue;
            // Drops vertices whose normal points away from the camera; a dot product of zero is
            // kept. Only the sign matters, so the normal need not have unit length. A mesh without
            // matching normals skips the test.
            if (normals.Length == world.Length && Vector3.Dot(Vector3.TransformNormal(normals[i], m), camPos - world[i]) < 0) continue;
            // A weight equal to MaskWeight still passes, and a mesh without a full Uv4 set is not
            // masked.
            if (mask.Length == world.Length && mask[i].X < SelectionBox.MaskWeight) continue;
            expected.Add(i);
        }
        Assert.True(expected.Count > 20 && expected.Count < world.Length / 2, "the rectangle should hold part of the front");
        // Exact equality also proves that vertices held from the face drag were replaced, not
        // added to.
        Assert.Equal(expected, PaintVerts.holdv);
        Assert.Equal("Selected " + expected.Count, AppMessages.staticmyToast?.Text);
        // The box serves one rectangle: it switches itself off after the release.
        Assert.False(MainGui.boxselection);
    }

    [Fact]
    public void TapWithinOneFrame_SelectsTheTriangleUnderIt()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        Click(f, EditorScene.Objects!.Edit);
        var obj = PaintVerts.plane!;
        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        var cam = Camera.Main!;
        var m = obj.Transform.LocalToWorldMatrix;
        var world = mesh.Vertices.Select(v => Vector3.Transform(v, m)).ToArray();
        var centre = cam.WorldToScreenPoint(obj.Transform.TransformPoint(mesh.Bounds.Center));
        var p = new Vector2(centre.X + 20.37f, centre.Y - 10.61f);
        // Down and up between two frames, as a quick click or a slow frame gives.
        f.Engine.Input.MoveTo(p); f.Engine.Frames(1);
        // The button is already up when the frame runs, so code that only looks at whether it is
        // held would miss this tap.
        f.Engine.Input.Tap(0); f.Engine.Frames(2);
        int expected = TriangleUnder(cam, p, world, mesh.Triangles);
        // Makes sure the point lies on the model, so the test cannot be comparing against -1.
        Assert.True(expected >= 0);
        Assert.Equal([expected], PaintVerts.selectedtris);
    }
}
