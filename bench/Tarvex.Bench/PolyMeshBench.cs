using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

static class PolyMeshBench
{
    // A grid of separate quads: four records each.
    static (PolyVertex[] Verts, List<PolyFace> Faces) QuadGrid(int cols, int rows)
    {
        var v = new PolyVertex[cols * rows * 4];
        var faces = new List<PolyFace>(cols * rows);
        int k = 0;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                int a = k;
                v[k++] = PolyMesh.NewVertex(new Vector3(x, 0, z) * 0.01f);
                v[k++] = PolyMesh.NewVertex(new Vector3(x, 0, z + 1) * 0.01f);
                v[k++] = PolyMesh.NewVertex(new Vector3(x + 1, 0, z + 1) * 0.01f);
                v[k++] = PolyMesh.NewVertex(new Vector3(x + 1, 0, z) * 0.01f);
                faces.Add(new PolyFace { Indexes = [a, a + 1, a + 2, a + 3] });
            }
        return (v, faces);
    }

    static PolyMesh NewPoly(int cols, int rows)
    {
        FrameLoop.Reset(new HeadlessBackend(640, 480));
        EditorStatics.ResetAll();
        var go = new SceneObject("poly") { Tag = "Finish" };
        var root = new SceneObject("root") { Tag = "Parent" };
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<statusholder>().selected = true;
        var pm = go.AddComponent<PolyMesh>();
        var (v, f) = QuadGrid(cols, rows);
        pm.RebuildFromPositionsAndFaces(v, f);
        return pm;
    }

    static List<PolyFace> Clone(List<PolyFace> f) => f.ConvertAll(x => x.Clone());

    [Bench("polymesh.build.100k", "polymesh.import.100k")]
    public static void Build(BenchContext ctx)
    {
        var pm = NewPoly(1, 1);
        var (v, f) = QuadGrid(316, 316);
        double Run()
        {
            // The records and faces handed over are the caller's (the rebuild takes them as they are). The copies are
            // made, and collected for, before the timed part, so it does not pay for collecting them.
            var faces = Clone(f);
            var records = (PolyVertex[])v.Clone();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return BenchContext.TimeMs(() => { pm.RebuildFromPositionsAndFaces(records, faces); pm.SharedVertices.Count.ToString(); pm.FacesOfEdge(new PolyEdge(0, 1)); });
        }
        // Timed after two untimed runs, so the figure is of compiled code.
        if (ctx.Wants("polymesh.build.100k")) { Run(); Run(); }
        ctx.Report("polymesh.build.100k", "ms", Run);
        // A welded grid of 200k triangles.
        int n = 317;
        var pos = new Vector3[n * n];
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) pos[z * n + x] = new Vector3(x, 0, z) * 0.01f;
        var t = new List<int>();
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++) { int a = z * n + x, b = a + 1, c = a + n, d = c + 1; t.AddRange([a, c, b, b, c, d]); }
        var welded = new Mesh("welded") { IndexFormat = IndexFormat.UInt32, Vertices = pos };
        welded.SetTriangles(t.ToArray(), 0);
        ctx.Report("polymesh.import.100k", "ms", () => BenchContext.TimeMs(() => pm.RebuildFromMesh(welded)), runs: 3);
    }

    [Bench("polymesh.pickframe.7k", "polymesh.geometry2.2k", "polymesh.geometry2.100k")]
    public static void PickFrame(BenchContext ctx)
    {
        var pm = NewPoly(35, 50);
        var mesh = pm.CachedMesh!;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0.17f, 1, 0.25f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The frame runs while a tap is held, so it is timed after the frames before it (compiled code, warm caches).
        void Frame()
        {
            pm.SetPositions(mesh.VerticesSpan);
            pm.RebuildRefresh();
            PolyFacePicker.PickFace(cam, new Vector2(320, 240), pm);
        }
        if (ctx.Wants("polymesh.pickframe.7k")) for (int i = 0; i < 40; i++) Frame();
        ctx.Report("polymesh.pickframe.7k", "ms", () => BenchContext.TimeMs(Frame), runs: 9);
        if (Environment.GetEnvironmentVariable("PHASES") != null)
            for (int r = 0; r < 5; r++)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                pm.SetPositions(mesh.VerticesSpan); double a = sw.Elapsed.TotalMilliseconds;
                pm.Refresh(normalsOnly: true); double b = sw.Elapsed.TotalMilliseconds;
                pm.RebuildRefresh(); double c = sw.Elapsed.TotalMilliseconds;
                PolyFacePicker.PickFace(cam, new Vector2(320, 240), pm); double d = sw.Elapsed.TotalMilliseconds;
                Console.Error.WriteLine($"PHASE sync {a:0.000} refreshN {b - a:0.000} rebuildrefresh {c - b:0.000} pick {d - c:0.000}");
            }
        var small = NewPoly(25, 20);
        var sm = small.CachedMesh!;
        void Regroup() => PolyMesh.GeometryWithPoints2(small, sm.Vertices, small.Transform);
        if (ctx.Wants("polymesh.geometry2.2k")) for (int i = 0; i < 40; i++) Regroup();
        ctx.Report("polymesh.geometry2.2k", "ms", () => BenchContext.TimeMs(Regroup), runs: 9);
        var big = NewPoly(316, 316);
        var bm = big.CachedMesh!;
        if (ctx.Wants("polymesh.geometry2.100k")) { big.RebuildFromMesh(bm); big.RebuildFromMesh(bm); }
        // Each timed run starts after a full collection, so it does not pay for collecting the run before it.
        ctx.Report("polymesh.geometry2.100k", "ms", () => { GC.Collect(); GC.WaitForPendingFinalizers(); return BenchContext.TimeMs(() => big.RebuildFromMesh(bm)); });
    }

    [Bench("polymesh.op.extrude.7k", "polymesh.op.subdivide.7k", "polymesh.op.delete.7k", "polymesh.op.flip.7k",
        "polymesh.op.loop.7k", "polymesh.op.ring.7k", "polymesh.op.connect.7k", "polymesh.op.bevel.7k",
        "polymesh.op.edgeextrude.7k", "polymesh.op.weld.7k", "polymesh.op.bridge.7k", "polymesh.op.detach.7k",
        "polymesh.cut.7k", "polymesh.history.7k")]
    public static void Operations(BenchContext ctx)
    {
        var pm = NewPoly(35, 50);
        var start = pm.Snapshot();
        void Reset() { pm.Restore(start); pm.ToMesh(); }
        // Each measured operation runs twice untimed first, so the figures are of compiled code, not of its first call.
        void Op(string name, Action<PolyMesh> op)
        {
            if (!ctx.Wants("polymesh.op." + name + ".7k")) return;
            for (int i = 0; i < 2; i++) { Reset(); op(pm); pm.ToMesh(); }
            ctx.Report("polymesh.op." + name + ".7k", "ms", () =>
            {
                Reset();
                return BenchContext.TimeMs(() => { op(pm); pm.ToMesh(); });
            });
        }
        List<PolyFace> Thousand() => pm.Faces.Take(1000).ToList();
        List<PolyEdge> Edges200(bool border) => pm.Faces.SelectMany(PolyMesh.EdgesOf)
            .Where(e => (pm.FacesOfEdge(e).Count == 1) == border).Take(200).ToList();
        Op("extrude", p => p.ExtrudeFaces(Thousand(), 0.01f));
        Op("subdivide", p => p.ConnectFaces(Thousand()));
        Op("delete", p => p.DeleteFaces(Thousand()));
        Op("flip", p => { foreach (var f in Thousand()) p.ReverseFace(f); });
        Op("loop", p => p.FaceLoop(pm.Faces.Take(20).ToList(), false));
        Op("ring", p => p.FaceLoop(pm.Faces.Take(20).ToList(), true));
        Op("connect", p => p.Connect(Edges200(false)));
        Op("bevel", p => p.Bevel(Edges200(false).Take(20), 0.001f));
        Op("edgeextrude", p => p.ExtrudeEdges(Edges200(true), 0.01f, true, true));
        Op("weld", p => p.WeldVertices(Enumerable.Range(0, 200), 0.001f));
        Op("bridge", p => { var b = Edges200(true); p.Bridge(b[0], b[^1], true); });
        Op("detach", p => { var copy = SceneObject.Instantiate(p.SceneObject); var c = copy.GetComponent<PolyMesh>()!; PolyMesh.ToMesh2(c, MeshTopology.Triangles); p.DeleteFaces(Thousand()); c.DeleteFaces(c.Faces.Skip(1000).ToList()); c.ToMesh(); });

        var edit = new SceneObject("cut").AddComponent<EditMode>();
        PaintVerts.plane = pm.SceneObject;
        double Cut()
        {
            // The cut follows the pick frames that drew its path, each of which rebuilds and refreshes the mesh.
            pm.Restore(start);
            pm.RebuildRefresh();
            var face = pm.Faces[600];
            var e = PolyMesh.EdgesOf(face);
            Vector3 Mid(PolyEdge x) => (pm.GetVertex(x.A).Position + pm.GetVertex(x.B).Position) * 0.5f;
            EditMode.ClearMesh();
            EditMode.m_TargetFace = face;
            EditMode.m_CutPath.Add(new CutVertexData(Mid(e[0]), Vector3.UnitY, VertexTypes.AddedOnEdge));
            EditMode.m_CutPath.Add(new CutVertexData(Mid(e[2]), Vector3.UnitY, VertexTypes.AddedOnEdge));
            return BenchContext.TimeMs(() => edit.CutPolyMesh(pm.SceneObject));
        }
        if (ctx.Wants("polymesh.cut.7k")) { Cut(); Cut(); }
        ctx.Report("polymesh.cut.7k", "ms", Cut);
        // Every poly edit ends with a rebuild and refresh before its history step, so the step starts from that state.
        Reset();
        pm.RebuildRefresh();
        // The editor's default undo budget (set at start-up; the reset leaves none, so every step would be over it).
        DeleteObject.MemoryLimit = 150;
        double History()
        {
            DeleteObject.ClearAll();
            return BenchContext.TimeMs(() => { DeleteObject.RegisterAllParents(); DeleteObject.UndoSceneObjects(); });
        }
        // Every edit records a step, so it is timed as the pick frame is: after forty untimed runs (compiled code).
        if (ctx.Wants("polymesh.history.7k")) for (int i = 0; i < 40; i++) History();
        ctx.Report("polymesh.history.7k", "ms", History, runs: 9);
    }
}
