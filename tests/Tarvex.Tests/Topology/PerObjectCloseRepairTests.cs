/*
 * Exercises two routines, CloseHole2 and RepairMesh, as the classes statusholder and uvholder
 * carry them, each looked up by name in the VariantRegistry. A Scope builds a headless engine with
 * one object and one mesh, and the tests run a routine on it and compare the mesh with
 * SculptEngine.CloseHole, with ReFinish or with literal arrays. RepairMesh is a coroutine that
 * hands work to a worker, so the tests pump frames until it ends. The switches, the brush and the
 * fault hooks are static, so they have to be set after the Scope is built, because its constructor
 * resets the editor statics.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>Per-object crack closing and the repair routine of both per-object classes.</summary>
[Collection("Statics")]
public class PerObjectCloseRepairTests
{
    /// <summary>
    /// Each name serves twice: Scope picks the component type by it, and Run uses it as the first
    /// half of the registry key.
    /// </summary>
    public static TheoryData<string> Classes => ["statusholder", "uvholder"];

    /// <summary>
    /// One object under test with its engine. The Engine initialiser runs before the constructor
    /// body, so the engine already exists when the statics are reset and the object is created.
    /// </summary>
    sealed class Scope : IDisposable
    {
        public HeadlessEngine Engine { get; } = new();
        public SceneObject Obj { get; }
        public IPerObjectCloseRepair Holder { get; }
        public Behaviour Component { get; }
        public Mesh Mesh { get; }
        readonly string _cls;

        public Scope(string cls, Mesh mesh)
        {
            EditorStatics.ResetAll();
            Log.Clear();
            _cls = cls;
            Mesh = mesh;
            Obj = new SceneObject("part");
            Obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            Obj.AddComponent<MeshRenderer>();
            Component = cls == "statusholder" ? Obj.AddComponent<statusholder>() : Obj.AddComponent<uvholder>();
            Holder = (IPerObjectCloseRepair)Component;
            // The frame lets the component's start step run now. Without it the step would come
            // later and swap the mesh after the test had begun, and the assertions would read a
            // mesh the routine no longer edits.
            Engine.Frames(1);
            Obj.GetComponent<MeshFilter>()!.SharedMesh = mesh; // the start step took an instance
            if (Component is statusholder s) s.currentMesh = mesh; else ((uvholder)Component).currentMesh = mesh;
            PaintVerts.plane = Obj;
        }

        /// <summary>
        /// The component's PreSculptWork, whichever class it is. RepairMesh fills it while its work
        /// is out and empties it at the end, and an unfinished item in it makes the routine refuse.
        /// </summary>
        public WorkItem? Slot
        {
            get => Component is statusholder s ? s.PreSculptWork : ((uvholder)Component).PreSculptWork;
            set { if (Component is statusholder s) s.PreSculptWork = value; else ((uvholder)Component).PreSculptWork = value; }
        }

        /// <summary>
        /// Sets the pair of the class under test only. The two classes hold separate static
        /// switches, so the other pair keeps its reset values.
        /// </summary>
        public void Switches(bool close, bool valence)
        {
            if (_cls == "statusholder") { statusholder.AutoCloseHole = close; statusholder.AutoFixBlackPoly = valence; }
            else { uvholder.AutoCloseHole = close; uvholder.AutoFixBlackPoly = valence; }
        }

        /// <summary>
        /// Builds a key such as "uvholder.CloseHole2". Both casts use "as", so exactly one of
        /// Status and Uv is set and the other is null.
        /// </summary>
        public object? Run(string row) =>
            VariantRegistry.Find(_cls + "." + row).Invoke(new VariantContext(Mesh) { Status = Component as statusholder, Uv = Component as uvholder });

        /// <summary>
        /// Starts the routine on the component itself. Tests read Slot straight after this call, so
        /// the routine has to hand its work over before its first yield.
        /// </summary>
        public Coroutine Repair() => Component.StartCoroutine((IEnumerator)Run("RepairMesh")!);

        /// <summary>
        /// Pumps at most 300 frames with a millisecond's sleep after each, which gives the worker
        /// thread time to finish. A routine that hangs fails the assertion instead of blocking the
        /// run.
        /// </summary>
        public void Until(Coroutine c)
        {
            for (int i = 0; i < 300 && !c.IsDone; i++) { Engine.Frames(1); Thread.Sleep(1); }
            Assert.True(c.IsDone);
        }

        /// <summary>
        /// Tests hold the scope in a using, so the resets also run when an assertion throws and a
        /// pending fault or hold is not carried into the next test.
        /// </summary>
        public void Dispose()
        {
            VariantFaults.ResetStatics();
            EditorStatics.ResetAll();
            Engine.Dispose();
        }
    }

    static Vector2[] Uv(Mesh m, int ch)
    {
        var l = new List<Vector2>();
        m.GetUVs(ch, l);
        return [.. l];
    }

    /// <summary>
    /// Overwrites UV channels 1 and 2 with values that name both channel and vertex: vertex 3 gets
    /// (1, 0.3) and (2, 0.3). A routine that mixes up channels or vertices then cannot pass the
    /// comparison.
    /// </summary>
    static Mesh Full(Mesh m)
    {
        TopologyFixtures.WithChannels(m);
        for (int ch = 1; ch < 3; ch++) m.SetUVs(ch, Enumerable.Range(0, m.VertexCount).Select(i => new Vector2(ch, i * 0.1f)).ToArray());
        return m;
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void CloseHole2_EqualsTheLiveHoleClosing_ATriangularHoleGoesToItsCentroid_TrianglesKept(string cls)
    {
        // A closed sphere with one triangle taken out: a triangular hole whose three triangles each have one open edge.
        var sphere = TopologyFixtures.SeamedIcosphere(1, 1f);
        var tri = sphere.Triangles;
        // Dropping the first three indices takes out one triangle, whose corners tri[0] to tri[2]
        // form the hole.
        var src = Full(TopologyFixtures.Make(sphere.Vertices, tri[3..]));
        var g = src.Vertices;
        var centre = (g[tri[0]] + g[tri[1]] + g[tri[2]]) / 3f;
        var live = src.Copy();
        SculptEngine.useJobsSystem = false;
        SculptEngine.CloseHole(live);
        using var s = new Scope(cls, src.Copy());
        s.Run("CloseHole2");
        Assert.Equal(live.Vertices, s.Mesh.Vertices);
        Assert.Equal(live.Colors, s.Mesh.Colors);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(Uv(live, ch), Uv(s.Mesh, ch));
        Assert.Equal(live.Triangles, s.Mesh.Triangles);
        // The hole closes by moving its corners together and no triangle is added, so the count
        // stays one triangle short of the full sphere. The three rim triangles remain in the list
        // with two corners on the centroid.
        Assert.Equal(tri.Length - 3, s.Mesh.Triangles.Length);
        var v = s.Mesh.Vertices;
        Assert.Contains(v, q => Vector3.Distance(q, centre) < 1e-6f); // the three corners, averaged alike, weld into one
        Assert.DoesNotContain(g[tri[0]], v);
    }

    /// <summary>
    /// With A = (0, 0, 0), X = (1, 0, 0) and B = (2, 0.3, 0), the live kernel takes B as third
    /// point and gives (1, 0.1, 0). CloseHole2 takes the end of B→X', which is X again, and gives
    /// (2/3, 0, 0), so B is left where it was.
    /// </summary>
    [Fact]
    public void CloseHole2_EndsThatMeet_TakeTheOtherEdgesEnd_WhereTheLiveKernelTakesItsStart()
    {
        // Two lone triangles whose first open edges A→X and B→X' end at one position (X and X' separate vertices).
        Vector3 A = new(0, 0, 0), X = new(1, 0, 0), C = new(0.5f, 1, 0), B = new(2, 0.3f, 0), D = new(1.5f, -1, 0);
        var src = Full(TopologyFixtures.Make([A, X, C, B, X, D], [0, 1, 2, 3, 4, 5]));
        var live = src.Copy();
        SculptEngine.useJobsSystem = false;
        SculptEngine.CloseHole(live);
        Assert.Contains((A + X + B) / 3f, live.Vertices);
        using var s = new Scope("statusholder", src.Copy());
        s.Run("CloseHole2");
        Assert.Contains((A + X + X) / 3f, s.Mesh.Vertices);
        Assert.Contains(B, s.Mesh.Vertices);
        Assert.Equal(6, s.Mesh.Triangles.Length);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void CloseHole2_OnAClosedMesh_OnlyRebuilds_WithoutUnusedVertices_EachListToItsSubmesh(string cls)
    {
        var cube = Full(TopologyFixtures.SeamCube());
        // No triangle refers to the vertex at (9, 9, 9), so a rebuild made from the triangle lists
        // leaves it out.
        var v = cube.Vertices.Append(new Vector3(9, 9, 9)).ToArray();
        var tri = cube.Triangles;
        var src = Full(TopologyFixtures.Make(v, tri[..18], tri[18..]));
        using var s = new Scope(cls, src);
        s.Run("CloseHole2");
        Assert.Equal(cube.VertexCount, s.Mesh.VertexCount);
        Assert.DoesNotContain(new Vector3(9, 9, 9), s.Mesh.Vertices);
        Assert.Equal(2, s.Mesh.SubMeshCount);
        Assert.Equal(18, s.Mesh.GetTriangles(0).Length);
        Assert.Equal(tri.Length - 18, s.Mesh.GetTriangles(1).Length);
        // The class's static matint holds the number of submeshes the rebuild went through, here
        // two.
        Assert.Equal(2, cls == "statusholder" ? statusholder.matint : uvholder.matint);
    }

    [Fact]
    public void CloseHole2_RefusesAMeshWithoutAChannel_AndLeavesIt()
    {
        var m = TopologyFixtures.TriangularHole(); // no colours, no UVs
        using var s = new Scope("uvholder", m);
        // The versions are read after the scope is built, so its own set-up cannot count as a
        // change. Finding them equal after the exception shows that nothing was written before the
        // throw.
        int shape = m.ShapeVersion, topo = m.TopologyVersion;
        Assert.Throws<IndexOutOfRangeException>(() => s.Run("CloseHole2"));
        Assert.Equal((shape, topo), (m.ShapeVersion, m.TopologyVersion));
    }

    [Theory]
    [InlineData("statusholder", "Smooth")]
    [InlineData("uvholder", "Smooth")]
    [InlineData("statusholder", "Standard")]
    [InlineData("uvholder", "Standard")]
    public void RepairMesh_BothSwitchesOff_WeldsByPosition_AndSmoothsUnlessTheBrushIsSmooth(string cls, string brush)
    {
        var src = TopologyFixtures.SeamedIcosphere(2, 1f);
        var p = src.Vertices;
        p[0] *= 1.3f; // a bump the smoothing takes away
        src.SetVertices(p);
        // Counted after the bump, because moving vertex 0 alone can part it from a copy that
        // shared its position.
        int positions = src.Vertices.Distinct().Count();
        using var s = new Scope(cls, src);
        s.Switches(false, false);
        ZuzuvaVozivu.BrushString = brush;
        if (s.Component is statusholder sh) sh.IsBrushedArray = null; else ((uvholder)s.Component).IsBrushedArray = null;
        var c = s.Repair();
        Assert.NotNull(s.Slot);
        s.Until(c);
        Assert.Null(s.Slot);
        Assert.Equal(positions, s.Mesh.VertexCount);
        Assert.Equal(s.Mesh.VertexCount, s.Mesh.Tangents.Length);
        Assert.Contains(p[0], s.Mesh.Vertices); // the brushed flags are all clear, so even the smoothing moves nothing
        Assert.Equal(brush != "Smooth", Log.Contains("Attempting to smooth"));
    }

    // A 25 × 40 grid (inside ReFinish's window) with every ninth triangle taken out, for open edges and thin vertices;
    // a small height per vertex keeps two collapses from landing on one point by chance. No two vertices share a position.
    static Mesh HoledGrid()
    {
        var g = Holders.Grid(25, 40);
        var v = g.Vertices;
        // The remainder is taken before the scaling: vertex 1 gives 7919 % 101 = 41, so 0.041, and
        // vertex 2 gives 82, so 0.082. Heights stay between 0 and 0.1.
        for (int i = 0; i < v.Length; i++) v[i].Z = i * 7919 % 101 * 0.001f;
        var t = g.Triangles;
        var kept = new List<int>();
        for (int k = 0; k < t.Length / 3; k++)
            if (k % 9 != 4) kept.AddRange(t[(3 * k)..(3 * k + 3)]);
        return Full(TopologyFixtures.Make(v, [.. kept]));
    }

    /// <summary>
    /// Carries the arrays out of a scope that is disposed when Finished returns. Record equality
    /// would compare the arrays by reference, so the test compares them member by member.
    /// </summary>
    sealed record Result(Vector3[] V, Vector3[] N, Color[] C, Vector2[][] UV, int[] T);

    /// <summary>
    /// Gives each run its own scope and a freshly built grid, so the job and the kernel start from
    /// equal input. The brush is set to the one value for which RepairMesh leaves out its
    /// smoothing.
    /// </summary>
    static Result Finished(string cls, bool close, bool valence, bool repair)
    {
        using var s = new Scope(cls, HoledGrid());
        s.Switches(close, valence);
        ZuzuvaVozivu.BrushString = RepairSkipsSmooth;
        s.Until(repair ? s.Repair() : s.Component.StartCoroutine(s.Component is statusholder h
            ? h.ReFinish(s.Mesh) : ((uvholder)s.Component).ReFinish(s.Mesh)));
        var m = s.Mesh;
        return new Result(m.Vertices, m.Normals, m.Colors, [Uv(m, 0), Uv(m, 1), Uv(m, 2), Uv(m, 3)], m.Triangles);
    }

    const string RepairSkipsSmooth = "Smooth";

    /// <summary>
    /// Both classes run without crack closing, with the valence switch off and on. Crack closing is
    /// run once alone and once together with the valence switch.
    /// </summary>
    public static TheoryData<string, bool, bool> RepairSwitches => new()
    {
        { "statusholder", false, false }, { "uvholder", false, false }, { "statusholder", false, true }, { "uvholder", false, true },
        { "statusholder", true, false }, { "uvholder", true, true },
    };

    [Theory]
    [MemberData(nameof(RepairSwitches))]
    public void RepairMesh_OnAPositionWeldedMesh_EqualsReFinish_UpToTheCrackBlendsRounding(string cls, bool close, bool valence)
    {
        // On a mesh without shared positions ReFinish's first weld changes nothing, so the two kernels meet. The one
        // difference is the crack blend: 0.333 × the sum here, a sum of 0.333-weighted terms in ReFinish.
        var job = Finished(cls, close, valence, repair: true);
        var kernel = Finished(cls, close, valence, repair: false);
        Assert.Equal(kernel.T, job.T);
        Assert.Equal(close || valence, job.V.Length < 1000); // the switches' steps did merge vertices
        // Without the crack blend both runs do the same arithmetic, so the arrays have to match
        // bit for bit. With it, only the triangle list and the vertex count are exact and the rest
        // goes through Near.
        if (!close)
        {
            Assert.Equal(kernel.V, job.V);
            Assert.Equal(kernel.N, job.N);
            Assert.Equal(kernel.C, job.C);
            for (int ch = 0; ch < 4; ch++) Assert.Equal(kernel.UV[ch], job.UV[ch]);
            return;
        }
        Assert.Equal(kernel.V.Length, job.V.Length);
        for (int i = 0; i < job.V.Length; i++)
        {
            Assert.True(Near([kernel.V[i].X, kernel.V[i].Y, kernel.V[i].Z], [job.V[i].X, job.V[i].Y, job.V[i].Z]), $"vertex {i}: {job.V[i]} against {kernel.V[i]}");
            var (a, b) = (kernel.C[i], job.C[i]);
            Assert.True(Near([a.R, a.G, a.B, a.A], [b.R, b.G, b.B, b.A]), $"colour {i}");
            for (int ch = 0; ch < 4; ch++)
                Assert.True(Near([kernel.UV[ch][i].X, kernel.UV[ch][i].Y], [job.UV[ch][i].X, job.UV[ch][i].Y]), $"uv{ch} {i}");
        }
    }

    // Equal up to a few float steps of the larger magnitude, component by component.
    static bool Near(float[] a, float[] b)
    {
        // The margin grows with the values: near zero it is 1e-6, and at a magnitude of 24 it is
        // 2.5e-5.
        for (int i = 0; i < a.Length; i++)
            if (MathF.Abs(a[i] - b[i]) > 1e-6f * (1 + MathF.Max(MathF.Abs(a[i]), MathF.Abs(b[i])))) return false;
        return true;
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void RepairMesh_CrackCollapse_ReadsTheMeshsOwnIndices_NoPartnerAcrossASeam(string cls)
    {
        // Two lone triangles whose first open edges start at one position held by two vertices (1 and 3, as at a seam).
        // Welded first, the two edges would share their start and collapse onto each other; over the mesh's own indices
        // neither finds a partner, and the weld after the degenerate drop only joins the two copies.
        Vector3 a = new(0, 1, 0), s0 = new(0, 0, 0), e = new(1, 0, 0), k = new(-1, 0.5f, 0), b = new(-0.5f, -1, 0);
        using var s = new Scope(cls, TopologyFixtures.Make([a, s0, e, s0, k, b], [1, 2, 0, 3, 4, 5]));
        s.Switches(close: true, valence: false);
        ZuzuvaVozivu.BrushString = RepairSkipsSmooth;
        s.Until(s.Repair());
        Assert.Equal([a, s0, e, k, b], s.Mesh.Vertices);
        // Vertex 3 joins vertex 1, so k and b move up from 4 and 5 to 3 and 4, and both triangles
        // survive.
        Assert.Equal([1, 2, 0, 1, 3, 4], s.Mesh.Triangles);
    }

    /// <summary>
    /// A missing channel is no error for RepairMesh, whereas CloseHole2 throws on such a mesh:
    /// colours come out white and every UV as (1, 1).
    /// </summary>
    [Fact]
    public void RepairMesh_WithoutColoursOrUVs_WritesWhiteAndFreeChannels()
    {
        using var s = new Scope("statusholder", TopologyFixtures.FlatGrid(4));
        ZuzuvaVozivu.BrushString = "Smooth";
        s.Until(s.Repair());
        Assert.All(s.Mesh.Colors, c => Assert.Equal(new Color(1, 1, 1, 1), c));
        for (int ch = 0; ch < 4; ch++) Assert.All(Uv(s.Mesh, ch), u => Assert.Equal(Vector2.One, u));
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void RepairMesh_AFailedJobOrAnEditMeanwhile_WritesNothing_AndEmptiesTheSlot(string cls)
    {
        using var s = new Scope(cls, TopologyFixtures.SeamedIcosphere(1, 1f));
        ZuzuvaVozivu.BrushString = "Smooth";
        int count = s.Mesh.VertexCount;
        // Set before the start, so the routine's own work item is the one that fails. The sphere
        // still has its seam copies, so an unchanged count shows that the weld was not written.
        VariantFaults.ThrowNextAction = true;
        s.Until(s.Repair());
        Assert.Equal(count, s.Mesh.VertexCount);
        Assert.Null(s.Slot);
        Assert.True(Log.Contains("RepairMesh dropped: the work failed"));
        // An edit while the job runs is kept.
        VariantFaults.Hold();
        var c = s.Repair();
        var edited = s.Mesh.Vertices;
        edited[0] = new Vector3(3, 3, 3);
        s.Mesh.SetVertices(edited);
        VariantFaults.Release();
        s.Until(c);
        Assert.Equal(count, s.Mesh.VertexCount);
        Assert.Equal(new Vector3(3, 3, 3), s.Mesh.Vertices[0]);
        Assert.True(Log.Contains("RepairMesh dropped: the mesh changed while it ran"));
        Assert.Null(s.Slot);
    }

    [Fact]
    public void RepairMesh_RefusesOnlyWhileTheSlotsWorkIsUnfinished()
    {
        using var s = new Scope("statusholder", TopologyFixtures.SeamedIcosphere(1, 1f));
        ZuzuvaVozivu.BrushString = "Smooth";
        int count = s.Mesh.VertexCount, welded = s.Mesh.Vertices.Distinct().Count();
        VariantFaults.Hold();
        // Stands for another routine's unfinished work: the item cannot end before Release.
        var running = WorkQueue.Run(() => VariantFaults.OnWorker(true, false));
        s.Slot = running;
        s.Until(s.Repair());
        Assert.Equal(count, s.Mesh.VertexCount);
        // A refused run must also leave the slot alone, since the item in it belongs to someone
        // else.
        Assert.Same(running, s.Slot);
        VariantFaults.Release();
        // Waits up to half a second for the item to end, because the next call is refused while it
        // is unfinished.
        for (int i = 0; i < 100 && !running.IsDone; i++) Thread.Sleep(5);
        // A finished item left in the slot no longer locks the routine out.
        s.Until(s.Repair());
        Assert.Equal(welded, s.Mesh.VertexCount);
        Assert.Null(s.Slot);
    }
}
