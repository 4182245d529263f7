/*
 * Times the operations that mirror, symmetrize, flip, invert and bake meshes, and the batch
 * placement of objects. Every bench runs its body inside Scene, and the mirror and flip benches
 * get their part from Editable. Fixture supplies a mesh with many channels, so the copying cost is
 * that of a full model. Preparation such as strokes, mesh copies and scene building stays outside
 * the timed calls. The mirror, flip and invert runs reuse one part, while the others start each
 * run from a fresh mesh or scene.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

static class MirrorBench
{
    static void Scene(Action body) => BenchObjects.Scene(body);

    /// <summary>A closed, UV-seamed sphere of 200,000 vertices with normals, tangents, colours and four UV channels.</summary>
    static Mesh Fixture()
    {
        // (499 + 1) × (399 + 1) = 200,000 vertices.
        var m = Primitives.Sphere(0.5f, 499, 399);
        int n = m.VertexCount;
        m.RecalculateTangents();
        m.Colors = Enumerable.Range(0, n).Select(i => new Color(i % 7 / 7f, 0.5f, 1, 1)).ToArray();
        // Starts at channel 1 and leaves channel 0 as the sphere made it.
        for (int c = 1; c < 4; c++) m.SetUVs(c, Enumerable.Range(0, n).Select(i => new Vector2(c, i % 13)).ToArray());
        // 200,000 vertices are beyond the 65,535 that a 16-bit index can reach.
        m.IndexFormat = IndexFormat.UInt32;
        return m;
    }

    static (SceneObject Root, SceneObject Part) Editable(Mesh mesh, Vector3 at) => BenchObjects.Editable(mesh, at);

    // A stroke-sized change: 2,000 positions and normals written in place.
    static void Stroke(Mesh m, int frame)
    {
        var v = m.WritableVertices;
        var nr = m.WritableNormals;
        // The window moves on by 2,000 vertices per frame and wraps: with 200,000 vertices, frame
        // 98 starts at 196,000 and frame 99 at 0 again. The modulo keeps start + 2000 inside the
        // mesh, which needs more than 2,000 vertices.
        int start = (frame * 2000) % (m.VertexCount - 2000);
        for (int i = start; i < start + 2000; i++) { v[i] *= 1.0001f; nr[i] = Vector3.Normalize(nr[i] + new Vector3(0.001f, 0, 0)); }
        // The arrays are written directly, so the mesh has to be told which range changed. Only
        // these 2,000 entries are marked, which lets a refresh do less than a full copy.
        m.MarkDirty(MeshChannel.Positions, start, 2000);
        m.MarkDirty(MeshChannel.Normals, start, 2000);
    }

    /// <summary>One X copy refreshed after a stroke-sized change; X, Y and XY; a refresh after a topology change.</summary>
    [Bench("mirror.refresh.200k", "mirror.refresh.200k.x3", "mirror.rebuild.200k")]
    public static void Refresh(BenchContext ctx) => Scene(() =>
    {
        var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        var (_, part) = Editable(Fixture(), Vector3.Zero);
        var mirror = part.AddComponent<MirrorTool>();
        mirror.source = true;
        // Static switches; X and Y are on to match the three modes used below.
        SculptEngine.toggleX = true; SculptEngine.toggleY = true; SculptEngine.toggleZ = false;
        mirror.Activate();
        var mesh = part.GetComponent<MeshFilter>()!.SharedMesh!;
        var modes = new[] { (MirrorTool.SymmetryMode.X_axis, "X"), (MirrorTool.SymmetryMode.Y_axis, "Y"), (MirrorTool.SymmetryMode.XY_axis, "XY") };
        // Brings all three copies up to date before timing, so the runs measure a refresh and not
        // the first build.
        foreach (var (mode, axis) in modes) mirror.flipMesh(mirror.GetCopy(mode), mode, axis);
        // Shared by both refresh metrics, so the second goes on with new windows where the first
        // stopped.
        int frame = 0;
        ctx.Report("mirror.refresh.200k", "ms", () =>
        {
            // Without a new stroke there would be no change for the refresh to carry over. It is
            // made before the clock starts.
            Stroke(mesh, frame++);
            return BenchContext.TimeMs(() => mirror.flipMesh(mirror.MirroredObjectX, MirrorTool.SymmetryMode.X_axis, "X"));
        }, runs: 9);
        ctx.Report("mirror.refresh.200k.x3", "ms", () =>
        {
            Stroke(mesh, frame++);
            return BenchContext.TimeMs(() => { foreach (var (mode, axis) in modes) mirror.flipMesh(mirror.GetCopy(mode), mode, axis); });
        }, runs: 9);
        ctx.Report("mirror.rebuild.200k", "ms", () =>
        {
            // Writes the same indices back: the shape stays as it was, but the mesh sees a
            // topology change, so the copy cannot be refreshed by positions and normals alone.
            mesh.SetTriangles(mesh.GetTriangles(0), 0);
            return BenchContext.TimeMs(() => mirror.flipMesh(mirror.MirroredObjectX, MirrorTool.SymmetryMode.X_axis, "X"));
        }, runs: 5);
    });

    /// <summary>The symmetrize rebuild with weld index, seam-free normals, tangents and the average edge length.</summary>
    [Bench("symmetrize.200k")]
    public static void Symmetrize(BenchContext ctx) => Scene(() =>
    {
        var source = Fixture();
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        ctx.Report("symmetrize.200k", "ms", () =>
        {
            // A fresh copy for each run, so that no run symmetrizes a mesh that is already
            // symmetric.
            var m = source.Copy();
            GC.Collect(); // the previous run's garbage is collected before, not during, this run
            return BenchContext.TimeMs(() => SculptEngine.Symmetrize(m)); // the rebuild and average edge length of fixsymmetry
        }, runs: 5);
    });

    /// <summary>Flip and Invert of a 200k part, colliders apart; Flip's one forced collection printed on its own.</summary>
    [Bench("flip.200k", "flip.200k.gc", "invert.200k")]
    public static void FlipInvert(BenchContext ctx) => Scene(() =>
    {
        var (_, part) = Editable(Fixture(), Vector3.Zero);
        var mirror = part.AddComponent<MirrorTool>();
        // Each run flips the result of the one before; the part is not restored in between.
        ctx.Report("flip.200k", "ms", () => BenchContext.TimeMs(() => mirror.flipMeshInstance(part, MirrorTool.SymmetryMode.X_axis, "X")), runs: 7);
        ctx.Report("flip.200k.gc", "ms", () => BenchContext.TimeMs(() => { GC.Collect(); GC.WaitForPendingFinalizers(); }), runs: 5);
        // Read after the flips, so that the mesh the part has now is the one inverted.
        var mesh = part.GetComponent<MeshFilter>()!.SharedMesh!;
        ctx.Report("invert.200k", "ms", () => BenchContext.TimeMs(() => SculptEngine.InvertedCopy(mesh, negateNormals: true)), runs: 7);
    });

    /// <summary>A root of 20 parts of 50k vertices baked, refits apart.</summary>
    [Bench("bake.root.20x50k")]
    public static void Bake(BenchContext ctx) => Scene(() =>
    {
        // 250 × 200 = 50,000 vertices, so the 20 parts hold one million together.
        var source = Primitives.Sphere(0.5f, 249, 199);
        ctx.Report("bake.root.20x50k", "ms", () =>
        {
            var root = new SceneObject("Root") { Tag = "Parent" };
            for (int i = 0; i < 20; i++)
            {
                var part = new SceneObject("p" + i);
                // Each part owns its mesh, so baking one cannot change the vertices of another.
                part.AddComponent<MeshFilter>().SharedMesh = source.Copy();
                part.Transform.SetParent(root.Transform, false);
                part.Transform.LocalPosition = new Vector3(i, 0, 0);
            }
            // A different scale on each axis, so the bake cannot pass as a uniform one.
            root.Transform.LocalScale = new Vector3(2, 3, 4);
            double t = BenchContext.TimeMs(() => SculptEngine.BakeRootScale(root.Transform));
            // Removed after the time is taken, so the parts do not pile up over the runs.
            SceneObject.DestroyImmediate(root);
            return t;
        }, runs: 5);
    });

    /// <summary>One placement batch placing about 100 copies (three sources, align-to-previous and align-to-surface on), on
    /// an empty scene and with 1,000 brush copies already placed.</summary>
    [Bench("placement.batch.100", "placement.batch.1000")]
    public static void Placement(BenchContext ctx) => Scene(() =>
    {
        Layers.SetName(11, "sculpt");
        foreach (var (name, already) in new[] { ("placement.batch.100", 0), ("placement.batch.1000", 1000) })
        {
            // Set by every run, so the line printed after the report shows the count of the last
            // one.
            int placedCount = 0;
            ctx.Report(name, "ms", () =>
            {
                var brush = new SceneObject("brush").AddComponent<ObjectModeEngine>();
                // The same seed in each run repeats the same random sequence, which keeps the runs
                // comparable.
                ObjectModeEngine.Random.Seed(3);
                var ground = new SceneObject("ground") { Layer = 11 };
                var plane = Primitives.Plane(400f, 8);
                ground.AddComponent<MeshFilter>().SharedMesh = plane;
                ground.AddComponent<MeshCollider>().SharedMesh = plane;
                // Waits for the ground's collider, so that its building neither delays the press
                // nor falls into the timed batch.
                Physics.WaitForColliderTrees();
                var box = Primitives.Cube(0.2f);
                for (int s = 0; s < 3; s++)
                {
                    var src = new SceneObject("src" + s) { Layer = ObjectModeEngine.SourceLayer, Flags = SceneObjectFlags.HideInHierarchy | SceneObjectFlags.DontSave };
                    src.AddComponent<MeshFilter>().SharedMesh = box;
                    brush.sourceObjects.Add(src);
                }
                var group = new SceneObject("old_group") { Tag = "Parent" };
                for (int i = 0; i < already; i++)
                {
                    var o = new SceneObject("old" + i);
                    o.Transform.SetParent(group.Transform, false);
                    // Rows of 40 at half-unit steps: copy 999 lands at x -170.5 and z -178. i / 40
                    // is an integer division and gives the row. The block lies far from the area
                    // around the origin where the batch places, so old copies add to the count
                    // without standing in the way.
                    o.Transform.Position = new Vector3(-190 + (i % 40) * 0.5f, 0, -190 + i / 40 * 0.5f);
                    brush.spawnedObjects.Add(o);
                }
                // 70 attempts per source over a 20 × 20 area at spacing 1.43: about 100 copies.
                brush.brushSize = 10f;
                brush.density = 7f;
                ObjectModeEngine.align2Previous = ObjectModeEngine.alignToSurface = true;
                // Bit 11 is the ground's layer.
                brush.MainlayerMask = 1 << 11;
                // The ray points straight down from a height of 50 and meets the ground at the
                // origin.
                brush.Press(new Ray(new Vector3(0, 50, 0), -Vector3.UnitY));
                // Copies placed earlier by the brush have had their chain turn.
                if (already > 0) brush.AlignToPrevious();
                int before = brush.spawnedObjects.Count;
                double t = BenchContext.TimeMs(brush.PlaceBatch);
                // The difference leaves out the copies placed beforehand.
                placedCount = brush.spawnedObjects.Count - before;
                // Destroying objects changes the scene's list, so the loop walks a snapshot of it.
                // Only roots are destroyed directly, and the check skips objects that went with an
                // earlier one.
                foreach (var o in Tarvex.Engine.Scene.Objects.ToArray()) if (!o.IsDestroyed && o.Transform.Parent == null) SceneObject.DestroyImmediate(o);
                // Clears the static record, so that the next run does not start with this one's
                // entries.
                ObjectModeEngine.ResetRecord();
                return t;
            }, runs: 5);
            if (ctx.Wants(name)) Console.WriteLine($"bench {name}.placed {placedCount} copies");
        }
    });
}
