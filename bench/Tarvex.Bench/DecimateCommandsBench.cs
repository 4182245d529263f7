/*
 * Times decimation, subdivision and tessellation commands and a brush release on spheres. Rig
 * makes one engine and object per benchmark, and Current gives them a fresh copy of the master
 * before each run, so that no run starts from an already changed mesh. Commands passes its list
 * through the local Run, while Release flags part of the sphere and calls the engine's release.
 * Inputs travel through static SculptEngine fields, so flags, status and symmetry mode must be in
 * place before the timed call.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The whole-mesh decimation commands, the submesh-aware reduction and subdivision, tessellation and the
/// ReducePoly release unit on closed spheres (normals, one UV channel).</summary>
static class DecimateCommandsBench
{
    static (SculptEngine engine, SceneObject obj, Mesh master) Rig(int segments, int rings)
    {
        var master = Primitives.Sphere(1f, segments, rings);
        master.RecalculateNormals();
        return SculptRig.Create(master, awake: true);
    }

    /// <summary>
    /// The filter's mesh and the static currentMesh must be the same instance. MergetriGenerate and
    /// the stored average are run again because they would otherwise still belong to the previous
    /// run's mesh.
    /// </summary>
    static Mesh Current(SceneObject obj, Mesh master)
    {
        var m = master.Copy();
        obj.GetComponent<MeshFilter>()!.SharedMesh = m;
        SculptEngine.currentMesh = m;
        SculptEngine.MergetriGenerate(m);
        obj.GetComponent<statusholder>()!.avgPointDist = SculptEngine.AllListsAverage(m);
        return m;
    }

    static void Print(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"bench {name} {value} {unit}"));

    [Bench("subdivide.sub.126k", "subdivide.sub.command.126k", "decimate.v3.126k", "decimate.clean.126k", "decimate.center.126k",
        "decimate.sub.126k", "tessellate.126k")]
    public static void Commands(BenchContext ctx)
    {
        var (engine, obj, master) = Rig(500, 250);
        Console.WriteLine(FormattableString.Invariant($"bench decimate.input {master.VertexCount} vertices {master.GetIndicesSpan(0).Length / 3} triangles"));
        int outV = 0;
        void Run(string name, Action<Mesh> work, bool allBrushed = false, bool active = false)
        {
            ctx.Report(name, "ms", () =>
            {
                var m = Current(obj, master);
                // One flag per vertex of the new copy, all true or all false; an array kept from
                // an earlier run could have the wrong length.
                SculptEngine.IsBrushedArray = allBrushed ? Enumerable.Repeat(true, m.VertexCount).ToArray() : new bool[m.VertexCount];
                SculptEngine.currentStatus = active ? SculptEngine.SculptStatus.Active : SculptEngine.SculptStatus.Inactive;
                double ms = BenchContext.TimeMs(() => work(m));
                // Read from currentMesh and not from m, since a command may put another mesh in
                // its place.
                outV = SculptEngine.currentMesh!.VertexCount;
                return ms;
            }, runs: 3);
            // Without this test a name that was not asked for would print the count left by an
            // earlier command.
            if (ctx.Wants(name)) Print(name + ".out", outV, "vertices");
        }
        Run("subdivide.sub.126k", SculptEngine.SubdivideMesh_Sub, allBrushed: true);
        Run("subdivide.sub.command.126k", _ => engine.idealSubdivide_Sub());
        Run("decimate.v3.126k", _ => engine.decimatev3());
        Run("decimate.clean.126k", _ => engine.cleanidealDecimate());
        // The mode is static, so it is set for DecimateCenter alone and put back to None before
        // the next commands run.
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        Run("decimate.center.126k", _ => engine.DecimateCenter());
        SculptEngine.smode = SculptEngine.SymmetryMode.None;
        Run("decimate.sub.126k", _ => engine.idealDecimate_Sub());
        Run("tessellate.126k", _ => engine.tessellationMesh(), allBrushed: true);
        FrameLoop.Reset();
    }

    [Bench("reduce.release.200k")]
    public static void Release(BenchContext ctx)
    {
        var (engine, obj, master) = Rig(632, 316);
        Console.WriteLine(FormattableString.Invariant($"bench reduce.input {master.VertexCount} vertices"));
        int outV = 0;
        ctx.Report("reduce.release.200k", "ms", () =>
        {
            var m = Current(obj, master);
            var p = m.VerticesSpan;
            // A tenth of the sphere: the cap above z = 0.8.
            var flags = new bool[p.Length];
            // On a unit sphere the cap above z covers (1 − z) / 2 of the area, so 0.8 gives 0.1.
            for (int i = 0; i < p.Length; i++) flags[i] = p[i].Z > 0.8f;
            SculptEngine.IsBrushedArray = flags;
            // Release takes no arguments: brush name, flags and modified reach it as static state,
            // so they are set anew for each run and before the timer starts.
            ZuzuvaVozivu.BrushString = "ReducePoly";
            SculptEngine.modified = true;
            double ms = BenchContext.TimeMs(engine.Release);
            outV = SculptEngine.currentMesh!.VertexCount;
            return ms;
        }, runs: 3);
        if (ctx.Wants("reduce.release.200k")) Print("reduce.release.200k.out", outV, "vertices");
        FrameLoop.Reset();
    }
}
