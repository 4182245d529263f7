/*
 * Drives the sketch wizard without a window, from drawn views to voxels, mesh and saved model. A
 * test creates a Fixture, which resets the statics and builds the wizard scene, then puts pictures
 * into the static front, right and top views and calls StartBuild. Tests of the vertex limits skip
 * the drawing and hang a mesh of exact size in the scene through ShowModel. The views and the
 * toast are static, so a fixture has to be disposed before the next one is made, and StartOver
 * comes between two builds in one test.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Generators;

[Collection("Statics")]
public class SketchWizardTests
{
    internal sealed class Fixture : IDisposable
    {
        public readonly HeadlessEngine Engine = new();
        /// <summary>
        /// The label is kept in a field as well as in the static, so the constructor can put the
        /// same one back after ResetAll and the tests read the messages from it.
        /// </summary>
        public readonly Label Toast = AppMessages.staticmyToast = new Label("Toast");
        public readonly inst3dwizard W;

        /// <summary>
        /// The preference is stored before the scene is built and given two frames, so that the
        /// wizard starts up in the wanted mode. W can be read from the static after that.
        /// </summary>
        public Fixture(int newbie = 0)
        {
            EditorStatics.ResetAll();
            AppMessages.staticmyToast = Toast;
            Preferences.SetInt("Newbie", newbie);
            SketchWizardScene.Build();
            Engine.Frames(2);
            W = SketchWizardScene.Wizard!;
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Pixels are stored row by row, so (x, y) sits at x + n * y. Pixels outside the shape keep
    /// what the new canvas holds; a predicate that is false everywhere therefore gives a blank
    /// view.
    /// </summary>
    internal static Texture2D View(int n, Func<int, int, bool> filled, Color? ink = null)
    {
        var t = PixelCanvas.NewCanvas(n, n, "view");
        var px = t.GetPixelData<Color>();
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) if (filled(x, y)) px[x + n * y] = ink ?? new Color(0, 0, 1, 1);
        t.Apply(false);
        return t;
    }

    /// <summary>
    /// Measures from pixel centres to the middle of the picture, with the rim included. For n = 64
    /// and r = 20, in row 32, x = 12 gives 19.5² + 0.5² = 380.5, within 400, while x = 11 gives
    /// 420.5 and stays out; the disc is thus 40 pixels wide.
    /// </summary>
    internal static Func<int, int, bool> Disc(int n, float r) => (x, y) => (x + 0.5f - n / 2f) * (x + 0.5f - n / 2f) + (y + 0.5f - n / 2f) * (y + 0.5f - n / 2f) <= r * r;

    /// <summary>
    /// A mobile device needs more than two cores and more than 1500 of memory for the fine grid:
    /// 1500 still gives 32 and 1501 gives 64. The desktop row gets 64 even with one core and 256.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 8000, 32, false)]
    [InlineData(true, 3, 1500, 32, false)]
    [InlineData(true, 3, 1501, 64, true)]
    [InlineData(false, 1, 256, 64, true)]
    public void ResolutionRule(bool mobile, int cores, int memory, int resolution, bool size3) =>
        Assert.Equal((resolution, size3), inst3dwizard.ResolutionFor(mobile, cores, memory));

    [Fact]
    public void DesktopStartUp()
    {
        using var f = new Fixture();
        Assert.Equal((64, 3f), (f.W.resolution, f.W.size));
        Assert.Equal(new Color(0, 0, 1, 1), f.W.color);
        Assert.NotNull(inst3dwizard.front);
        Assert.Same(inst3dwizard.front, f.W.texture);
        Assert.Equal((64, 64), (f.W.blankcanvas!.Width, f.W.blankcanvas.Height));
        Assert.Same(inst3dwizard.front, f.W.plane!.GetComponent<Renderer>()!.SharedMaterial!.MainTexture);
        Assert.Equal(new Rect(0, 0, 64, 64), inst3dwizard.texRect);
        // The side view does not exist at start-up; ShowView(1) makes it on first use.
        Assert.Null(inst3dwizard.right);
    }

    static int Solid(inst3dwizard w) => w.voxels!.Data.Count(v => v != 0);

    [Fact]
    public void VoxelRule()
    {
        using var f = new Fixture();
        var w = f.W;
        // Front disc × side disc: solid exactly where both cover.
        inst3dwizard.front = View(64, Disc(64, 20));
        inst3dwizard.right = View(64, Disc(64, 12));
        inst3dwizard.top = null;
        w.StartBuild(2);
        var d20 = Disc(64, 20); var d12 = Disc(64, 12);
        // The front is read at (x, y) and the side at (z, y), so the side picture's horizontal
        // axis is the model's depth. Steps of 3 keep this to 22 samples per axis.
        for (int y = 0; y < 64; y += 3) for (int x = 0; x < 64; x += 3) for (int z = 0; z < 64; z += 3)
            Assert.Equal(d20(x, y) && d12(z, y) ? 1f : 0f, w.voxels![x, y, z]);
        var mesh = w.ModelMesh!;
        Assert.True(mesh.VertexCount > 1000);
        Assert.Equal("Model 64", w.Model!.GetComponentInChildren<MeshFilter>()!.SceneObject.Name);
        var b = mesh.Bounds;
        Assert.True(b.Size.X <= 64 && b.Size.Y <= 64 && b.Size.Z <= 64);
        // Both discs lie around the middle of their canvas, so the mesh must come out centred on
        // the origin, not on a corner of the grid.
        Assert.True(b.Center.Length() < 1.5f, $"{b.Center}");
        SurfaceNetsTests.AssertClosed(mesh);
        Assert.False(w.plane!.ActiveSelf);
        Assert.Equal(mesh.VertexCount, w.mesholder!.VertexCount);
        Assert.True(w.Model!.GetComponentInChildren<statusholder>()!.Exempt);
        // Kept as the count without a top view, which the builds below are compared with.
        int front2 = Solid(w);

        // A blank top is discarded; a top carves.
        w.StartOver();
        Assert.True(w.plane.ActiveSelf);
        Assert.Null(w.Model);
        inst3dwizard.top = View(64, (_, _) => false);
        w.StartBuild(2);
        Assert.Null(inst3dwizard.top);
        // Had the blank top been used as a view it would have carved everything away; an equal
        // count shows it was left out.
        Assert.Equal(front2, Solid(w));
        w.StartOver();
        inst3dwizard.top = View(64, (x, z) => x < 32);
        w.StartBuild(0);
        Assert.True(Solid(w) < front2 && Solid(w) > 0);
        // The top is read at (x, z). The front disc reaches x = 51 in this row, so the empty
        // voxels from 32 to 51 are the top's doing.
        for (int x = 32; x < 64; x++) Assert.Equal(0f, w.voxels![x, 32, 32]);

        // White-only side: present, but no voxel and an empty mesh; the model object is still made.
        w.StartOver();
        inst3dwizard.top = null;
        inst3dwizard.right = View(64, Disc(64, 12), new Color(1, 1, 1, 1));
        w.StartBuild(1);
        Assert.Equal(0, Solid(w));
        Assert.Equal(0, w.ModelMesh!.VertexCount);
    }

    /// <summary>Rings drawn with the circle tool in outline (pixel steps touching only at corners) stand for the discs
    /// they enclose: the body is one closed piece of about the drawn size, as filled discs give.</summary>
    [Fact]
    public void OutlinedCircles_BuildTheBodyTheyEnclose()
    {
        using var f = new Fixture();
        var w = f.W;
        // Draws just the outline, so the inside of the ring stays blank and the build has to fill
        // it.
        Texture2D Ring(int r)
        {
            var t = PixelCanvas.NewCanvas(64, 64, "ring");
            PixelCanvas.Circle(t.GetPixelData<Color>(), 64, 64, 32, 32, r, new Color(0, 0, 1, 1));
            t.Apply(false);
            return t;
        }
        inst3dwizard.front = Ring(20);
        inst3dwizard.right = Ring(14);
        inst3dwizard.top = null;
        w.StartBuild(2);
        // Counted now, because Solid reads the wizard's current voxels and the second build
        // replaces them.
        int rings = Solid(w);
        var mesh = w.ModelMesh!;
        SurfaceNetsTests.AssertClosed(mesh);
        var size = mesh.Bounds.Size;
        // A ring of radius 20 is about 40 across and one of radius 14 about 28; the side picture's
        // width shows up along Z.
        Assert.True(MathF.Abs(size.X - 40) < 4 && MathF.Abs(size.Z - 28) < 4, $"the body is {size} across, the rings 40 and 28");
        w.StartOver();
        inst3dwizard.front = View(64, Disc(64, 20));
        inst3dwizard.right = View(64, Disc(64, 14));
        w.StartBuild(2);
        Assert.True(MathF.Abs(rings - Solid(w)) < 0.1f * Solid(w), $"rings give {rings} solid voxels, discs {Solid(w)}");
        // An open stroke encloses nothing.
        var open = inst3dwizard.Silhouette(View(8, (x, y) => y == 3 && x < 6).GetPixels(), 8, 8);
        // The stroke covers x = 0 to 5 in one row, and those six pixels are all that the
        // silhouette may hold.
        Assert.Equal(6, open.Count(b => b));
    }

    [Fact]
    public void MissingViewsAndTheirToasts()
    {
        using var f = new Fixture();
        var w = f.W;
        // Set beforehand so that the false below shows that a refused build resets it.
        w.cornertype = true;
        inst3dwizard.right = null;
        w.StartBuild(2);   // the front is blank at start: discarded
        Assert.Equal("Front and Side images are required. Top is optional.", f.Toast.Text);
        Assert.False(w.cornertype);
        Assert.Null(w.Model);
        inst3dwizard.front = null;
        // A view that is null gets another message here than the blank one StartBuild discarded
        // above.
        Assert.False(w.GetFromSides(0));
        Assert.Equal("One or more images are blank. Front and Side images are required, Top image is optional", f.Toast.Text);
    }

    /// <summary>
    /// Puts a mesh with exactly the given number of vertices where a built model would hang:
    /// ParentGO, then an object tagged Parent, then the model. Each three vertices form their own
    /// triangle and a remainder stays unused, so 2300 gives 766 triangles and two loose vertices.
    /// The copy in mesholder stands beside it as after a real build.
    /// </summary>
    static void ShowModel(inst3dwizard w, int vertices)
    {
        var mesh = new Mesh();
        var v = new Vector3[vertices];
        for (int i = 0; i < vertices; i++) v[i] = new Vector3(i % 97, i / 97, (i * 7) % 13);
        mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(v);
        var t = new List<int>();
        for (int i = 0; i + 2 < vertices; i += 3) { t.Add(i); t.Add(i + 1); t.Add(i + 2); }
        mesh.SetTriangles(t.ToArray(), 0);
        var root = new SceneObject("Parent") { Tag = "Parent" };
        var model = new SceneObject("Model 64");
        model.AddComponent<MeshFilter>().SharedMesh = mesh;
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "m");
        model.Transform.SetParent(root.Transform, false);
        root.Transform.SetParent(w.ParentGO!.Transform, false);
        w.mesholder = mesh.Copy();
    }

    /// <summary>
    /// The limit itself is refused: 2299 vertices are subdivided, 2300 leave the mesh as it was and
    /// raise the toast.
    /// </summary>
    [Theory]
    [InlineData(2299, true)]
    [InlineData(2300, false)]
    public void IncreaseVerticesLimit(int vertices, bool subdivides)
    {
        using var f = new Fixture();
        ShowModel(f.W, vertices);
        f.W.IncreaseVertices();
        Assert.Equal(subdivides, f.W.ModelMesh!.VertexCount != vertices);
        Assert.Equal(subdivides ? "" : "Vertices Exceeded 2300, reduce vertices then try again.", f.Toast.Text);
    }

    /// <summary>
    /// Here the limit itself still passes: 12000 vertices are accepted and 12001 are not.
    /// </summary>
    [Theory]
    [InlineData(12000, true)]
    [InlineData(12001, false)]
    public void AcceptLimit(int vertices, bool accepted)
    {
        using var f = new Fixture();
        ShowModel(f.W, vertices);
        Preferences.SetInt("NewScene", 1);
        Assert.Equal(accepted, f.W.Accept());
        string cache = AppPaths.DataFolder + "/cached/cache.zxmd";
        if (accepted)
        {
            Assert.True(File.Exists(cache));
            Assert.True(File.Exists(AppPaths.DataFolder + "/cached/cachedc.zxmd"));
            // The fallback is 1, so this passes only if Accept really stored 0.
            Assert.Equal(0, Preferences.GetInt("NewScene", 1));
            Assert.Equal(cache, Preferences.GetString("SceneObject"));
            Assert.False(f.W.ParentGO!.GetComponent<rotator>()!.Enabled);
        }
        else
        {
            Assert.Equal("Too large, reduce vertices then try again", f.Toast.Text);
            Assert.Equal(1, Preferences.GetInt("NewScene", 1));
        }
        // The cache lies in the shared data folder, so it is removed before another test can find
        // it.
        if (File.Exists(cache)) File.Delete(cache);
    }

    [Fact]
    public void AcceptFailureStaysInTheWizard()
    {
        using var f = new Fixture();
        // 300 vertices are far below the limit, so a refusal must come from the saving.
        ShowModel(f.W, 300);
        // A file where the cache folder should be: the folder cannot be made.
        var blocked = Path.Combine(TestSetup.RunFolder, "blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "x");
        f.W.baseFolder = blocked + "/";
        Preferences.SetInt("NewScene", 1);
        Assert.False(f.W.Accept());
        Assert.StartsWith("The model could not be saved", f.Toast.Text);
        Assert.Equal(1, Preferences.GetInt("NewScene", 1));
        Assert.NotNull(f.W.Model);
    }

    /// <summary>
    /// The ratio applies to triangles, not indices: 300 indices are 100 triangles and 0.5 leaves
    /// 50. A ratio of 0 still gives 3, not an empty mesh.
    /// </summary>
    [Theory]
    [InlineData(0f, 300, 3)]
    [InlineData(0.5f, 300, 50)]
    [InlineData(1f, 9, 3)]
    public void DecimationTargets(float ratio, int indices, int target) => Assert.Equal(target, inst3dwizard.DecimateTarget(ratio, indices));

    [Fact]
    public void ModelWindowActsOnTheBuiltModel()
    {
        using var f = new Fixture();
        var w = f.W;
        inst3dwizard.front = View(64, Disc(64, 14));
        inst3dwizard.right = View(64, Disc(64, 10));
        w.StartBuild(2);
        var built = w.ModelMesh!;
        int tris = built.Triangles.Length / 3;
        w.decimateratio = 0.5f;
        w.DecreaseVertices();
        var half = w.ModelMesh!;
        Assert.NotSame(built, half);
        // The decimator may stop at or a little below the target, so 45 to 50 percent of the
        // triangles, plus one for rounding, is accepted.
        Assert.InRange(half.Triangles.Length / 3, tris / 2 - tris / 20, tris / 2 + 1);
        // Decrease always starts from the built mesh.
        w.decimateratio = 0;
        w.DecreaseVertices();
        Assert.InRange(w.ModelMesh!.Triangles.Length / 3, 1, 12);
        w.decimateratio = 0.2f;
        w.DecreaseVertices();
        int small = w.ModelMesh!.VertexCount;
        // IncreaseVertices refuses from 2300 on, so the step below needs a mesh under that.
        Assert.True(small < 2300);
        w.IncreaseVertices();
        Assert.True(w.ModelMesh!.VertexCount > small);
        w.smoother2();
        Assert.Same(w.ModelMesh, ZuzuvaVozivu.currentMesh);
        Mesh m = w.ModelMesh!;
        inst3dwizard.UnwrapPlanar(m);
        Assert.All(m.Uv, uv => Assert.InRange(uv.X, 0, 1));
        Assert.Equal(new Vector2(-120, -10), inst3dwizard.getRelativePoint(Vector2.Zero));
    }

    [Fact]
    public void ViewTabsAndBeginnerMode()
    {
        // The using blocks keep the two fixtures apart: the first is disposed before the second
        // resets the statics both rely on.
        using (var f = new Fixture())
        {
            inst3dwizard.front = View(64, Disc(64, 20));
            f.W.ShowView(0);
            f.W.ShowView(1);
            Assert.NotNull(inst3dwizard.right);
            Assert.Same(inst3dwizard.right, f.W.plane!.GetComponent<Renderer>()!.SharedMaterial!.MainTexture);
            // The shown view is the edited one at once: a Clear right after the switch leaves the front as drawn.
            Assert.Same(inst3dwizard.right, f.W.texture);
            // ClearView wipes whatever texture points to, so a switch that left texture on the old
            // view would erase the wrong drawing.
            f.W.ClearView();
            Assert.True(PixelCanvas.AnyInk(inst3dwizard.front!.GetPixels()), "Clear on the side view erased the front");
            f.W.ShowView(0);
            Assert.Same(inst3dwizard.front, f.W.texture);
        }
        using (var f = new Fixture(newbie: 1))
        {
            // Beginners start with a ready-made side view, so just the front is left to draw.
            Assert.Same(f.W.beginners, inst3dwizard.right);
            f.W.ShowView(2);
            Assert.Equal("Disabled for Beginners", f.Toast.Text);
            Assert.Null(inst3dwizard.top);
            // Makes the ready-made side the edited view, so that ClearView would wipe it if
            // beginner mode did not refuse.
            f.W.texture = inst3dwizard.right;
            f.W.ClearView();
            Assert.Equal("Change not allowed for Begginers", f.Toast.Text);
            Assert.True(PixelCanvas.AnyInk(inst3dwizard.right!.GetPixels()));
        }
    }
}
