/*
 * Times dynamic topology refinement, the release chain, welding and hole closing on meshes built
 * in code. Rig makes a bumped sphere, fills the engine's static state and captures the mesh as a
 * Master; Restore writes that Master back before a stroke step or release, because those change
 * the mesh and its vertex count. The split threshold passes from Rig to Restore through the static
 * AvgForSplits, so Rig has to run first. The weld and soup benches use no rig and work on a fresh
 * copy per run. The finish variants bench shares Rig and Restore.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Dynamic topology at the 40,000-vertex cap: a Clay stroke step with refinement (both modes), the refinement
/// alone, the release chain on both paths; the standard weld at 126k vertices; hole closing on triangle soups.</summary>
static class DynTopoBench
{
    // A sphere of 39,156 vertices with a bump under the brush: the threshold lies just above the longest edge of the
    // plain sphere, so only the bump's stretched edges (about a thousand triangle edges) exceed it.
    const int Segments = 250, Rings = 155;
    /// <summary>
    /// BumpHeight is a fraction of the radius, so the peak stands at 2.5 × 1.08 = 2.7. BumpAngle is
    /// in radians and covers 2.5 × 0.28 = 0.7 of arc from the bump's centre.
    /// </summary>
    const float Radius = 2.5f, BumpAngle = 0.28f, BumpHeight = 0.08f;

    [Bench("dyntopo.constant.40k", "dyntopo.relative.40k", "dyntopo.split.constant.40k", "dyntopo.split.relative.40k",
           "dyntopo.release.40k", "dyntopo.release.main.40k")]
    public static void DynTopo(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var (engine, mesh, master, state) = Rig();
        foreach (var mode in new[] { "constant", "relative" })
        {
            bool constant = mode == "constant";
            SculptEngine.SelectDynaMeshType(constant ? 0 : 1);
            ZuzuvaVozivu.BrushString = "Clay";
            int added = 0;
            void Step()
            {
                Restore(mesh, master, state);
                // Sized after Restore: before it, the mesh may still hold the vertices that the
                // previous run added.
                SculptEngine.IsBrushedArray = new bool[mesh.VertexCount];
            }
            if (ctx.Wants($"dyntopo.{mode}.40k"))
            {
                // Five untimed strokes keep first-use costs out of the samples. camdist returns to
                // 2 after each draw because the relative threshold scales with it and AvgForSplits
                // was worked out for 2.
                for (int i = 0; i < 5; i++) { Step(); engine.MainSculptDraw(); engine.camdist = 2f; }
                long allocated = 0;
                ctx.Report($"dyntopo.{mode}.40k", "ms", () =>
                {
                    Step();
                    int n = mesh.VertexCount;
                    // The counter covers all threads, so allocations made in jobs are included.
                    // Both readings lie outside TimeMs, which keeps the cost of a precise count
                    // out of the milliseconds.
                    long before = GC.GetTotalAllocatedBytes(precise: true);
                    double ms = BenchContext.TimeMs(engine.MainSculptDraw);
                    allocated += GC.GetTotalAllocatedBytes(precise: true) - before;
                    engine.camdist = 2f;
                    // n was read after Step, so this is the growth from one stroke step; the line
                    // printed below shows the last run's value.
                    added = mesh.VertexCount - n;
                    return ms;
                }, runs: 11);
                Console.WriteLine(FormattableString.Invariant($"bench dyntopo.{mode}.40k.added {added} vertices"));
                // The divisor is the runs argument above; change both together or this stops being
                // a mean per run.
                Console.WriteLine(FormattableString.Invariant($"bench dyntopo.{mode}.40k.alloc {allocated / 11} bytes"));
            }
            if (ctx.Wants($"dyntopo.split.{mode}.40k"))
                ctx.Report($"dyntopo.split.{mode}.40k", "ms", () =>
                {
                    Step();
                    // The draw runs before the clock starts, so only the refinement chosen by the
                    // mode is timed.
                    engine.SculptDraw();
                    return BenchContext.TimeMs(() => { if (constant) engine.RemeshPolyPrevJob(mesh); else engine.tessellationMeshJobs(mesh); });
                }, runs: 11);
        }
        foreach (var (name, jobs) in new[] { ("dyntopo.release.40k", true), ("dyntopo.release.main.40k", false) })
        {
            if (!ctx.Wants(name)) continue;
            SculptEngine.SelectDynaMeshType(0);
            ctx.Report(name, "ms", () =>
            {
                Restore(mesh, master, state);
                // The refinement before the release runs with jobs on in both cases. Only the
                // timed chain follows the jobs flag, so the two results differ in the finish
                // alone.
                SculptEngine.useJobsSystem = true;
                engine.SculptDraw();
                engine.RemeshPolyPrevJob(mesh);
                SculptEngine.useJobsSystem = jobs;
                double ms = BenchContext.TimeMs(() =>
                {
                    SculptEngine.RemeshPolyFinish3Experiment(mesh);
                    SculptEngine.FixBlackPolyv1Job(mesh);
                    SculptEngine.CloseHole(mesh);
                    SculptEngine.FixBlackPolyv1Job(mesh);
                    SculptEngine.MergeVertsFastv1(mesh);
                });
                // The flag is static, so it is switched back on for whatever runs next.
                SculptEngine.useJobsSystem = true;
                return ms;
            }, runs: 5);
        }
        if (Environment.GetEnvironmentVariable("DYNTOPO_PHASES") == "1")
        {
            // One restore serves the normals, tangents and load phases. The kernels phase restores
            // in each run, as its draws would otherwise pile up on one another.
            Restore(mesh, master, state);
            ctx.Report("dyntopo.phase.normals", "ms", () => BenchContext.TimeMs(mesh.RecalculateNormals), 11);
            ctx.Report("dyntopo.phase.tangents", "ms", () => BenchContext.TimeMs(mesh.RecalculateTangents), 11);
            ctx.Report("dyntopo.phase.kernels", "ms", () => { Restore(mesh, master, state); return BenchContext.TimeMs(engine.SculptDraw); }, 11);
            ctx.Report("dyntopo.phase.load", "ms", () => BenchContext.TimeMs(() => RefineScratch.Load(mesh, null)), 11);
        }
        FrameLoop.Reset();
    }

    [Bench("weld.fastv1.126k")]
    public static void Weld(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var master = Primitives.Sphere(1f, 500, 250);
        SculptEngine.useJobsSystem = true;
        ctx.Report("weld.fastv1.126k", "ms", () =>
        {
            // The weld works on its own copy, made before the clock starts, so each run meets the
            // unwelded sphere of 501 × 251 = 125,751 vertices.
            var m = master.Copy();
            return BenchContext.TimeMs(() => SculptEngine.MergeVertsFastv1(m));
        }, runs: 5);
        FrameLoop.Reset();
    }

    [Bench("closehole.soup.25k", "closehole.soup.100k")]
    public static void CloseHoleSoup(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        SculptEngine.useJobsSystem = true;
        // The sides give 2 × 112² = 25,088 and 2 × 224² = 100,352 triangles before Soup leaves out
        // about a tenth.
        foreach (var (label, side) in new[] { ("25k", 112), ("100k", 224) })
        {
            string name = $"closehole.soup.{label}";
            if (!ctx.Wants(name)) continue;
            var soup = Soup(side);
            ctx.Report(name, "ms", () =>
            {
                var m = soup.Copy();
                return BenchContext.TimeMs(() => SculptEngine.CloseHole(m));
            }, runs: 5);
        }
        FrameLoop.Reset();
    }

    // A grid of side × side quads (2·side² triangles) unrolled into separate triangles, with a few triangles left out so
    // that open edges meet at shared corners.
    static Mesh Soup(int side)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // The fixed seed puts the gaps in the same places every time, so runs stay comparable.
        var rnd = new Random(7);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                Vector3 a = new(x, y, 0), b = new(x + 1, y, 0), c = new(x, y + 1, 0), d = new(x + 1, y + 1, 0);
                // The triangles run along their common edge in opposite directions, c to b and
                // then b to c, so both face the same way.
                foreach (var (p, q, r) in new[] { (a, c, b), (b, c, d) })
                {
                    if (rnd.Next(10) == 0) continue;
                    // v.Count is read before each add, so it is the index the new vertex will get.
                    // Neighbouring triangles therefore share positions but no vertices.
                    t.Add(v.Count); v.Add(p); t.Add(v.Count); v.Add(q); t.Add(v.Count); v.Add(r);
                }
            }
        var m = new Mesh("soup");
        // The larger soup has about 270,000 vertices, beyond the 65,535 that 16-bit indices reach,
        // so the wide format is set before the triangles.
        m.IndexFormat = IndexFormat.UInt32;
        m.SetVertices(v.ToArray());
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    /// <summary>
    /// V, N, Uv, Mask and C hold one entry per vertex, T three per triangle. Restore reads the same
    /// arrays in every run, so they must stay unaltered.
    /// </summary>
    internal sealed record Master(Vector3[] V, int[] T, Vector3[] N, Vector2[] Uv, Vector2[] Mask, Color[] C);

    internal static void Restore(Mesh mesh, Master m, statusholder state)
    {
        mesh.SetVertices(m.V);
        mesh.SetTriangles(m.T, 0);
        mesh.SetNormals(m.N);
        mesh.SetUVs(0, m.Uv);
        mesh.SetUVs(SculptEngine.MaskChannel, m.Mask);
        mesh.SetColors(m.C);
        // Refilled in place, as a stroke keeps its snapshot lists from step to step.
        SculptEngine.oldVertList.Clear();
        SculptEngine.oldVertList.AddRange(m.V);
        SculptEngine.oldNormalList.Clear();
        SculptEngine.oldNormalList.AddRange(m.N);
        SculptEngine.IsDoneRealtimeRemesh = false;
        // The field is 0 until Rig has run, which would leave the refinement without its intended
        // threshold.
        state.avgPointDist = AvgForSplits;
    }

    // Average edge length the threshold derives from (constant: × 0.5 × 5; relative: camdist × 0.5 × 10 × 0.05 × 5).
    static float AvgForSplits;

    internal static (SculptEngine engine, Mesh mesh, Master master, statusholder state) Rig()
    {
        var mesh = Primitives.Sphere(Radius, Segments, Rings);
        int n = mesh.VertexCount;
        // The centre's x is about 0.287, or 0.29 radians from the x = 0 plane. That exceeds
        // BumpAngle, so the bump stays wholly on one side of the X symmetry set below.
        var hitDir = Vector3.Normalize(new Vector3(0.3f, 0.0f, -1f));
        var tri = mesh.GetTriangles(0);
        var pos = mesh.Vertices;
        // Measured before the bump is raised; measured afterwards, it would include the stretched
        // edges and none would exceed the threshold. The modulo pairs corner 2 with corner 0 to
        // close each triangle.
        float longest = 0;
        for (int i = 0; i < tri.Length; i += 3)
            for (int k = 0; k < 3; k++) longest = MathF.Max(longest, Vector3.Distance(pos[tri[i + k]], pos[tri[i + (k + 1) % 3]]));
        for (int i = 0; i < n; i++)
        {
            // Rounding can push the dot product just past 1, where Acos gives NaN and the vertex
            // would miss the bump.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(pos[i]), hitDir), -1f, 1f));
            // The factor fades from 1.08 at the centre through 1.06 at 0.14 radians to 1 at the
            // rim, so the bump joins the sphere without a step.
            if (angle < BumpAngle) pos[i] *= 1f + BumpHeight * (1f - angle * angle / (BumpAngle * BumpAngle));
        }
        mesh.SetVertices(pos);
        mesh.RecalculateNormals();
        var mask = new Vector2[n];
        Array.Fill(mask, Vector2.One);
        mesh.SetUVs(SculptEngine.MaskChannel, mask);
        var colors = new Color[n];
        Array.Fill(colors, Color.White);
        mesh.SetColors(colors);
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var state = obj.AddComponent<statusholder>();
        PaintVerts.plane = obj;
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        maxCamera.currentCam = camObj.AddComponent<Camera>();
        var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        engine.useJobs = true;
        SculptEngine.useJobsSystem = true;
        SculptEngine.currentObject = obj;
        SculptEngine.currentMesh = mesh;
        SculptEngine.maskWeight = 0.8f;
        SculptEngine.retopoWeight = 0.5f;
        SculptEngine.doduValue = 0.05f;
        // The sphere has 251 × 156 = 39,156 vertices, which leaves 844 below this limit.
        SculptEngine.MaxVertLimit = 40000;
        SculptEngine.MaxSubDivideVertLimit = 200000;
        SculptEngine.ThreadNum = 4;
        SculptEngine.numArray = new float[n];
        SculptEngine.MergetriGenerate(mesh);
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        ZuzuvaVozivu.smode = 1;
        MainGui.symmetry = true;
        MainGui.dynamesh = true;
        SculptEngine.BrushStrength = 0.5f;
        SculptEngine.HasStrokeHit = true;
        var hit = hitDir * Radius * (1f + BumpHeight);
        SculptEngine.BrushHitPos = hit;
        // Equal old and new hit points describe a stroke step without movement.
        SculptEngine.BrushOldHitPos = hit;
        engine.num2 = Radius * BumpAngle;
        // Both modes get the threshold 1.01 × the plain sphere's longest edge: constant avg × 2.5, relative
        // camdist × avg × 1.25 with camdist 2.
        engine.camdist = 2f;
        AvgForSplits = longest * 1.01f / 2.5f;
        var master = new Master(mesh.Vertices, mesh.GetTriangles(0), mesh.Normals, mesh.Uv, mask, colors);
        return (engine, mesh, master, state);
    }
}
