/*
 * Times mesh editing on UV spheres: extrusion, face and vertex deletion, the incidence-mesh build,
 * edge subdivision and Laplacian smoothing. Benches that need scene objects run inside Scene,
 * which resets the engine before the body and the statics after it. Such a run copies the source
 * sphere, wraps it with Editable, builds _qxmesh where the timed call expects it, times one
 * operation and destroys the objects. Figures in "ms" are times, those in "x" are ratios of two
 * operations measured in the same run.
 */
using Plexa;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Bench;

static class PolyEditBench
{
    /// <summary>A UV sphere at the edit limit: 100 × 70 = 7,000 vertices (a UV seam), about 13,700 triangles.</summary>
    static Mesh EditLimitSphere() => Primitives.Sphere(0.5f, 99, 69);

    /// <summary>About 250,000 triangles (500 × 250 segments), 125,751 vertices.</summary>
    static Mesh BigSphere() => Primitives.Sphere(0.5f, 500, 250);

    /// <summary>
    /// Hangs the part under a root of its own, so the benches clean up by destroying the parent's
    /// object; destroying just the part would leave the root in the scene.
    /// </summary>
    static SceneObject Editable(Mesh mesh)
    {
        var root = new SceneObject("Root") { Tag = "Parent" };
        var part = new SceneObject("part") { Layer = 11 };
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "m");
        part.AddComponent<statusholder>().selected = true;
        part.Transform.SetParent(root.Transform, false);
        return part;
    }

    /// <summary>
    /// Takes the bench as a delegate so the cleanup runs even when it throws, and the next bench
    /// doesn't inherit its statics or scene.
    /// </summary>
    static void Scene(Action body)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        try { body(); }
        finally { EditorStatics.ResetAll(); FrameLoop.Reset(); }
    }

    /// <summary>One plain-mesh extrude's main-thread work without its frame waits (controller, build, extrude, write-back,
    /// deletion with its rebuild, move, selection with held copies) on 10,000 selected triangles of one patch.</summary>
    [Bench("extrude.10k", "extrude.build.7k", "extrude.delete.10k")]
    public static void Extrude(BenchContext ctx) => Scene(() =>
    {
        var source = EditLimitSphere();
        var patch = Enumerable.Range(0, 10000).ToList();
        // Runs before the figures and throws if undo doesn't restore the mesh, so no extrude time
        // is reported for a broken undo. It also serves as an unmeasured first extrude.
        CheckUndoOnce(source, patch);

        ctx.Report("extrude.10k", "ms", () =>
        {
            var part = Editable(source.Copy());
            // The extrude gets its own list, so whatever it does to the selection can't reach
            // patch, which the later runs use again.
            var selected = new List<int>(patch);
            double t = BenchContext.TimeMs(() => EditMode.ExtrudeNow(part, selected));
            SceneObject.DestroyImmediate(part.Transform.Parent!.SceneObject);
            return t;
        }, runs: 7);
        ctx.Report("extrude.build.7k", "ms", () => BenchContext.TimeMs(() => BuildWithQuads(source)), runs: 9);
        ctx.Report("extrude.delete.10k", "ms", () =>
        {
            var part = Editable(source.Copy());
            var c = new QXController(part);
            // DeleteFaces needs the built mesh; making it here keeps its cost out of the deletion
            // time.
            c._qxmesh = MeshBuildUtil.Build(c.mesh!, null);
            double t = BenchContext.TimeMs(() => ExtrudeMeshC.DeleteFaces(c, patch));
            SceneObject.DestroyImmediate(part.Transform.Parent!.SceneObject);
            return t;
        }, runs: 7);
    });

    /// <summary>The package's extrude against the editor's on the same 10,000 triangles (controller and build outside the
    /// timing), and the package's vertex deletion of 1,000 keys against its face deletion of the faces they name.</summary>
    [Bench("pkg.extrude.10k", "pkg.deletevertices.7k")]
    public static void PackageUtils(BenchContext ctx) => Scene(() =>
    {
        var source = EditLimitSphere();
        var patch = Enumerable.Range(0, 10000).ToList();
        // Gives each side an unedited copy with its build already done, so neither timing sees the
        // other's changes.
        QXController Fresh()
        {
            var c = new QXController(Editable(source.Copy()));
            c._qxmesh = MeshBuildUtil.Build(c.mesh!, null);
            return c;
        }
        void Drop(QXController c) => SceneObject.DestroyImmediate(c.referencedGO!.Transform.Parent!.SceneObject);
        ctx.Report("pkg.extrude.10k", "x", () =>
        {
            var live = Fresh();
            double a = BenchContext.TimeMs(() => ExtrudeMeshC.Extrude(live, new List<int>(patch)));
            Drop(live);
            var pkg = Fresh();
            double b = BenchContext.TimeMs(() => QXMesh.QXMeshUtils.extrude(pkg, new List<int>(patch)));
            Drop(pkg);
            // Package time over editor time: 30 ms against 20 ms gives 1.5.
            return b / a;
        }, runs: 7);
        ctx.Report("pkg.deletevertices.7k", "x", () =>
        {
            var byKeys = Fresh();
            // Takes the vertices at positions 0, 7, 14 and so on, 1000 at most. With 7,000
            // vertices that is exactly 1000, the last at 6993, so the keys are spread over the
            // whole mesh and not bunched in one place.
            var keys = byKeys._qxmesh!.vertices.Where((v, i) => i % 7 == 0).Take(1000).Select(v => v.Traits.hashCode).ToList();
            // A set, because a face with two chosen corners is met twice.
            var named = new HashSet<int>();
            // The faces are gathered before the deletion changes them. Their IDs come from byKeys
            // but are used on byFaces, which works because both are built the same way from copies
            // of one source.
            foreach (int k in keys) foreach (var f in byKeys._qxmesh.relatedVertices[k].vert.faces) named.Add(f.Traits.ID);
            double a = BenchContext.TimeMs(() => QXMesh.QXMeshUtils.DeleteVertices(byKeys, keys));
            Drop(byKeys);
            var byFaces = Fresh();
            var faces = named.ToList();
            double b = BenchContext.TimeMs(() => QXMesh.QXMeshUtils.DeleteFaces(byFaces, faces));
            Drop(byFaces);
            // Vertex deletion over face deletion, so the part above 1 is the extra cost of
            // starting from keys.
            return a / b;
        }, runs: 7);
    });

    /// <summary>
    /// The order matters: plane must name the part before AddtoHistory, and the history entry must
    /// exist before the extrude, or the undo would have no earlier state to return to.
    /// </summary>
    static void CheckUndoOnce(Mesh source, List<int> patch)
    {
        var part = Editable(source.Copy());
        PaintVerts.plane = part;
        var before = part.GetComponent<MeshFilter>()!.SharedMesh!.Copy();
        SculptEngine.AddtoHistory();
        EditMode.ExtrudeNow(part, new List<int>(patch));
        DeleteObject.UndoSceneObjects();
        // Read through PaintVerts.plane and not through part, because the undo may have put
        // another object there.
        var after = PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!;
        // The comparison has no tolerance: a single differing value, or an array of another
        // length, counts as a failed undo.
        bool same = before.Vertices.AsSpan().SequenceEqual(after.Vertices) && before.Normals.AsSpan().SequenceEqual(after.Normals)
            && before.Triangles.AsSpan().SequenceEqual(after.Triangles) && before.Uv.AsSpan().SequenceEqual(after.Uv)
            && before.GetUVSpan(3).SequenceEqual(after.GetUVSpan(3)) && before.Colors.AsSpan().SequenceEqual(after.Colors)
            && before.Tangents.AsSpan().SequenceEqual(after.Tangents);
        if (!same) throw new InvalidOperationException("Undo after the extrude did not give the mesh back");
        SceneObject.DestroyImmediate(PaintVerts.plane.Transform.Parent!.SceneObject);
        // Cleared so that the static doesn't keep pointing to a destroyed object while the timed
        // runs follow.
        PaintVerts.plane = null;
    }

    /// <summary>A fresh incidence-mesh build with quad pairing of about 250,000 triangles.</summary>
    [Bench("incidence.build.250k")]
    public static void Build250k(BenchContext ctx)
    {
        var mesh = BigSphere();
        // One untimed build first, so compiling and first-time allocation don't weigh on the
        // counted runs.
        BuildWithQuads(mesh);
        ctx.Report("incidence.build.250k", "ms", () => BenchContext.TimeMs(() => BuildWithQuads(mesh)), runs: 7);
    }

    // A fresh build pairs its quads when the record objects are first made; here at once, as part of the build.
    static QXMesh BuildWithQuads(Mesh mesh)
    {
        var q = MeshBuildUtil.Build(mesh, null);
        // Where Records is null the pairing is skipped and the mesh is returned as built.
        q.Records?.PairQuads();
        return q;
    }

    /// <summary>Every triangle of the edit-limit sphere split by its edges, welding midpoints.</summary>
    [Bench("subdivide.byedge.7k")]
    public static void SubdivideByEdge(BenchContext ctx)
    {
        var source = EditLimitSphere();
        var all = Enumerable.Range(0, source.TriangleCount).ToArray();
        ctx.Report("subdivide.byedge.7k", "ms", () =>
        {
            // The split changes the mesh, so each run gets a fresh copy, made outside the timing;
            // the index array is shared by the runs.
            var m = source.Copy();
            return BenchContext.TimeMs(() => TriangleTools.SubdivideByEdge(m, all, true, 0.001f));
        }, runs: 9);
    }

    /// <summary>One Laplacian pass over the 125,751 vertices of the big sphere.</summary>
    [Bench("laplacian.125k")]
    public static void Laplacian(BenchContext ctx) => Scene(() =>
    {
        var source = BigSphere();
        ctx.Report("laplacian.125k", "ms", () =>
        {
            var part = Editable(source.Copy());
            var c = new QXController(part);
            // Built ahead of the timing, so the figure holds the filter pass alone.
            c._qxmesh = MeshBuildUtil.Build(c.mesh!, null);
            double t = BenchContext.TimeMs(() => ExtrudeMeshC.laplacianFilter(c));
            SceneObject.DestroyImmediate(part.Transform.Parent!.SceneObject);
            return t;
        }, runs: 5);
    });
}
