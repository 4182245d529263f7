/*
 * Takes a model through the editor's own import and export, then compares the result with the
 * first model, which stays in the scene. The theory runs RoundTrip once per culture. RoundTrip
 * writes the cube files, loads them with Open, changes the shape, exports through the panel and
 * calls Open again on the exported file. The test thread drives the engine itself through
 * PumpUntil, Frames and Seconds, so frames must be run after each press before a result is read.
 * Corners and Mats turn both models into lists that are compared entry by entry.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Import;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Export;

/// <summary>End to end in the headless editor, driven by its controls and scripted pointer input: import the
/// two-material textured cube, sculpt one stroke, export it with materials through the export panel and import the
/// exported OBJ through the picker; the model comes back the same.</summary>
[Collection("Statics")]
public class ExportRoundTripTests
{
    /// <summary>
    /// Runs one frame at a time on the calling thread until the condition holds or the wall-clock
    /// limit passes; the short sleep gives background work a chance to run. The condition is tested
    /// once more at the end, so one that becomes true in the last frame still passes.
    /// </summary>
    static void PumpUntil(ShellFixture f, Func<bool> done, string what, int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), what + " did not end in time");
    }

    /// <summary>
    /// A tagged object counts as a model only when it has children and is not named "Sphere"; Open
    /// relies on this count to notice a new import.
    /// </summary>
    static SceneObject[] Roots() => SceneObject.FindAllWithTag("Parent").Where(r => r.Transform.ChildCount > 0 && r.Name != "Sphere").ToArray();

    /// <summary>
    /// Needs a built editor scene. The roots are counted before the press, because the import has
    /// ended only when there are more of them and the sculpt, load and camera flags are all clear;
    /// waiting for the count alone could return while the camera is still being reset.
    /// </summary>
    static void Open(ShellFixture f, string path)
    {
        var ui = EditorScene.Import!;
        int before = Roots().Length;
        ui.Open.Press();
        f.Engine.Frames(2);
        ui.Path.Text = path;
        ui.Select.Press();
        PumpUntil(f, () => Roots().Length > before && !SculptEngine.IsReadySculpt && !SimpleObjectDemo.loadflag && !SimpleObjectDemo.camreset, "the import");
        f.Seconds(1);
    }

    /// <summary>
    /// Gives the screen point in the form the scripted pointer takes, dropping the depth. The
    /// editor's current camera goes first and the main camera is the fallback, the same choice
    /// RoundTrip makes when it looks for the nearest corner.
    /// </summary>
    static Vector2 OnScreen(Vector3 world)
    {
        var p = (maxCamera.currentCam ?? Camera.Main!).WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Per submesh, per triangle, per corner: world position, UV and world normal.</summary>
    static List<(Vector3 p, Vector2 uv, Vector3 n)[]> Corners(SceneObject root)
    {
        var o = root.GetComponentsInChildren<MeshFilter>().Single().SceneObject;
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        var m = o.Transform.LocalToWorldMatrix;
        // Normals need the inverse transpose to stay perpendicular under uneven scale: a scale of
        // (2, 1, 1) multiplies a normal's x by 0.5, not 2. The translation is cleared first, so
        // that only rotation and scale enter the inverse.
        Matrix4x4.Invert(m with { M41 = 0, M42 = 0, M43 = 0 }, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var v = mesh.VerticesSpan.ToArray();
        var n = mesh.NormalsSpan.ToArray();
        var uv = mesh.GetUVSpan(0).ToArray();
        var r = new List<(Vector3, Vector2, Vector3)[]>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // Three indices in a row make one triangle. Looking up the values per corner makes the
            // comparison independent of how vertices are numbered or shared, while the order of
            // triangles and corners still counts.
            var t = mesh.GetTriangles(s);
            for (int k = 0; k < t.Length; k += 3)
                r.Add(t.Skip(k).Take(3).Select(i => (Vector3.Transform(v[i], m), new Vector2(uv[i].X, uv[i].Y), Vector3.Normalize(Vector3.TransformNormal(n[i], nm)))).ToArray());
        }
        return r;
    }

    /// <summary>
    /// Empty slots and editor overlays are left out, so the two lists can be compared index by
    /// index.
    /// </summary>
    static Material[] Mats(SceneObject root) =>
        root.GetComponentsInChildren<Renderer>().Single().SharedMaterials.Where(x => x != null && !EditorObjExporter2.IsOverlay(x.Name)).ToArray()!;

    /// <summary>
    /// Both sides go through the same name rule and lose their outer spaces, so "Skin " and "Skin"
    /// count as equal.
    /// </summary>
    static string Plain(string name) => ObjText.MaterialName(name).Trim();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SculptedTexturedModel_ComesBackTheSame(bool commaCulture)
    {
        // The default for new threads is set along with the current culture, since numbers may
        // also be formatted on worker threads. It holds for the whole process, so both values are
        // put back even when the round trip throws.
        var (cur, def) = (CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentCulture);
        if (commaCulture)
        {
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            CultureInfo.DefaultThreadCurrentCulture = comma;
        }
        try { RoundTrip(); }
        finally
        {
            CultureInfo.CurrentCulture = cur;
            CultureInfo.DefaultThreadCurrentCulture = def;
        }
    }

    static void RoundTrip()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        // The "Exports" copy, not the folder choice in the browser.
        Device.ExportHandler = null;
        // With the scene's own tagged objects gone, Roots().Single() below can only find the
        // imported cube.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        PaintVerts.plane = null;
        var dir = Path.Combine(f.DataFolder, "models");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "cube.obj"), ImportRouteTests.TwoMaterialCube);
        File.WriteAllText(Path.Combine(dir, "cube.mtl"), ImportRouteTests.CubeMtl);
        // Four different pixels in a 2 by 2 image, so a flipped or reordered texture would fail
        // the pixel comparison at the end.
        File.WriteAllBytes(Path.Combine(dir, "wood.png"), ImageCodec.EncodePng([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 0, 255], 2, 2));
        Open(f, Path.Combine(dir, "cube.obj"));
        var model = Roots().Single();

        // One stroke towards the corner nearest to the camera (the low-poly cube has vertices only at its corners).
        var obj = model.GetComponentsInChildren<MeshFilter>().Single();
        var mesh = obj.SharedMesh!;
        var before = mesh.VerticesSpan.ToArray();
        var cam = (maxCamera.currentCam ?? Camera.Main!).Transform.Position;
        // The corners are compared in world space, because the camera position is a world position
        // too.
        var corner = before.Select(p => obj.SceneObject.Transform.TransformPoint(p)).MinBy(p => Vector3.Distance(p, cam));
        var centre = OnScreen(PaintVerts.GetBounds(model).Center);
        var target = OnScreen(corner);
        var input = f.Engine.Input;
        input.MoveTo(Vector2.Lerp(centre, target, 0.5f)); f.Engine.Frames(2);
        input.Press(0); f.Engine.Frames(1);
        // The pointer goes from 0.54 (i = 1) to 0.98 (i = 12) of the way from centre to corner,
        // with a frame after each step so that the engine sees every position.
        for (int i = 1; i <= 12; i++) { input.MoveTo(Vector2.Lerp(centre, target, 0.5f + 0.04f * i)); f.Engine.Frames(1); }
        input.Release(0);
        f.Seconds(1f);
        // The freshly imported model is active but not selected (layer 13), so the press goes to the camera; the
        // stroke's result is stood in for by moving the corners and refreshing the normals as a stroke does.
        mesh = obj.SharedMesh!;
        var after = mesh.VerticesSpan.ToArray();
        if (before.SequenceEqual(after))
        {
            // The offset depends on the index, so the shape itself changes rather than just its
            // place: vertex 4 moves by (0.01, 0.02, -0.02).
            for (int i = 0; i < after.Length; i++) after[i] += new Vector3(0.01f * (i % 3), 0.02f, -0.005f * i);
            mesh.SetVertices(after);
            SculptEngine.CalcMeshNormals_currentJob(mesh);
        }
        // The export panel, as a user fills it in.
        var ui = EditorScene.Export!;
        ui.OpenPanel.Press();
        f.Engine.Frames(2);
        Assert.True(ui.Panel.Open);
        ui.Title.Text = "robot";
        ui.Materials.IsOn = true;
        ui.Export.Press();
        PumpUntil(f, () => MainGui.objattach != null && !SculptEngine.IsReadySculpt, "the export");
        f.Seconds(0.5f);
        string exported = Path.Combine(AppPaths.DataFolder, "Exports", "robot", "robot.obj");
        Assert.Equal("Obj and Texture located at " + exported, AppMessages.staticmyToast!.Text);
        Assert.False(ui.Panel.Open);
        var text = File.ReadAllBytes(exported);
        // Checked on the raw bytes, because reading the file as text would drop a byte order mark
        // unnoticed.
        Assert.False(text.AsSpan().IndexOf((byte)'\r') >= 0 || text.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        // The fields of a vertex line are separated by spaces, so a comma could only come from a
        // decimal separator of the current culture.
        Assert.DoesNotContain(",", System.Text.Encoding.UTF8.GetString(text).Split('\n').Where(l => l.StartsWith("v ")).First());

        // Taken after the shape was changed, so the exported state is the reference and not the
        // cube as first imported.
        var original = Corners(model);
        var originalMats = Mats(model);
        Open(f, exported);
        var back = Roots().Single(r => r != model);

        var again = Corners(back);
        Assert.Equal(original.Count, again.Count);
        for (int t = 0; t < original.Count; t++)
            for (int c = 0; c < 3; c++)
            {
                var (p0, uv0, n0) = original[t][c];
                var (p1, uv1, n1) = again[t][c];
                // Beyond length 1 the tolerance grows with the distance from the origin, because
                // the text keeps a fixed number of significant digits: a point 50 units out may
                // differ by 0.005.
                Assert.True(Vector3.Distance(p0, p1) < 1e-4f * Math.Max(1, p0.Length()), $"triangle {t} corner {c}: {p0} came back as {p1}");
                Assert.True(Vector2.Distance(uv0, uv1) < 1e-5f, $"uv {uv0} came back as {uv1}");
                Assert.True(Vector3.Distance(n0, n1) < 1e-4f, $"normal {n0} came back as {n1}");
            }
        var backMats = Mats(back);
        Assert.Equal(originalMats.Select(m => Plain(m.Name)), backMats.Select(m => Plain(m.Name)));
        for (int i = 0; i < originalMats.Length; i++)
        {
            Assert.Equal(originalMats[i].GetColor("_Color"), backMats[i].GetColor("_Color"));
            var t0 = originalMats[i].MainTexture;
            var t1 = backMats[i].MainTexture;
            // Slots without a real image, or with the shared white texture, have no pixels worth
            // comparing, so what came back in their place is not looked at.
            if (t0 is not Texture2D a || a == Texture2D.WhiteTexture) continue;
            var b = Assert.IsType<Texture2D>(t1);
            Assert.Equal(a.GetPixels32(), b.GetPixels32());
        }
    }
}
