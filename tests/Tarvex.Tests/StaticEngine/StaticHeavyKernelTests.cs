/*
 * Runs the heavy sculpt kernels straight on arrays and checks what each brush changes in
 * positions, mask, colours and the engine's statics. Take copes with the setup: it pulls the
 * arrays from a rig and fills the statics the kernels read, so it must come before Heavy, which
 * sets the brush and makes the call. The cases live in Rows, keyed by a sentence; the theory
 * passes only the key and looks up the action, with a new rig and new arrays per case. A separate
 * test covers two kernels overlapping on different threads.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;
using static Tarvex.Tests.StaticEngine.StaticRig;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The heavy array kernels on the grid rig's arrays (local space, hit (1, 0, 0), radius 1.1).</summary>
[Collection("Statics")]
public class StaticHeavyKernelTests
{
    /// <summary>
    /// The arrays are kept together because a kernel writes its results into them; the tests read
    /// the outcome here, not from the mesh.
    /// </summary>
    sealed class Arrays
    {
        public Vector3[] V = [], N = [];
        public int[] T = [];
        public Color[] C = [];
        public Vector2[] M = [];
    }

    static Arrays Take(StaticRig r)
    {
        var m = r.Mesh;
        // The kernels take one flat triangle list, so the submeshes are joined in order.
        var all = Enumerable.Range(0, m.SubMeshCount).SelectMany(s => m.GetTriangles(s)).ToArray();
        ZuzuvaVozivu.MergetriGenerate(m);
        ZuzuvaVozivu.IsBrushedArray = new bool[m.VertexCount];
        // These lists are copies, so a kernel that writes to V does not alter the stored start
        // positions.
        ZuzuvaVozivu.oldVertList = [.. m.Vertices];
        ZuzuvaVozivu.oldNormalList = [.. m.Normals];
        return new Arrays
        {
            V = m.Vertices, N = m.Normals, T = all, C = Enumerable.Repeat(new Color(1, 1, 1, 1), m.VertexCount).ToArray(), M = r.Mask,
        };
    }

    static void Heavy(Arrays a, string brush, Vector3? hit = null)
    {
        ZuzuvaVozivu.BrushString = brush;
        ZuzuvaVozivu.SculptHeavy(a.V, a.N, a.T, a.C, 1.1f, a.M, hit ?? new Vector3(1, 0, 0), new Vector3(0, 0, 1));
    }

    static readonly Dictionary<string, Action<StaticRig, Arrays>> Rows = new()
    {
        ["Draw as the step's Draw, and DrawHeavy equals it"] = (r, a) =>
        {
            Heavy(a, "Draw");
            Assert.Equal(-0.05f, a.V[Hit].Z, 5);
            Assert.Equal(-0.05f, a.V[MirrorHit].Z, 5);
            Assert.Equal(0f, a.V[Masked].Z);
            // The flags are copied before Take puts a new array in the static. Take does not empty
            // the tesselation queue, so it is cleared by hand below; otherwise it would hold the
            // entries of both runs.
            var flags = ZuzuvaVozivu.IsBrushedArray!.ToArray();
            var queue = ZuzuvaVozivu.VertsTesselation.ToList();
            var b = Take(r);
            ZuzuvaVozivu.VertsTesselation.Clear();
            ZuzuvaVozivu.DrawHeavy(b.V, 1.1f, b.M, new Vector3(1, 0, 0), new Vector3(0, 0, 1));
            Assert.Equal(a.V, b.V);
            Assert.Equal(flags, ZuzuvaVozivu.IsBrushedArray);
            Assert.Equal(queue, ZuzuvaVozivu.VertsTesselation);
            // The published array has to be the caller's own, not a copy with equal contents.
            Assert.Same(b.V, ZuzuvaVozivu.verticesThread);
        },
        ["Inflat and Pinch push along the normals, opposite ways"] = (r, a) =>
        {
            Heavy(a, "Inflat");
            float inflat = a.V[Hit].Z;
            // A second Take starts again from the mesh's unmoved positions; on the inflated array,
            // Pinch would end near 0 instead of at the opposite height.
            var b = Take(r);
            Heavy(b, "Pinch");
            Assert.NotEqual(0f, inflat);
            Assert.Equal(-inflat, b.V[Hit].Z, 6);
        },
        ["Extrude twice equals once"] = (r, a) =>
        {
            Heavy(a, "Extrude");
            var once = a.V.ToArray();
            // Take is not repeated between the calls, so the stored start positions stay the same,
            // and the second Extrude must land on the same result instead of adding to the first.
            Heavy(a, "Extrude");
            Assert.Equal(once, a.V);
        },
        ["Smooth moves a masked vertex in its primary pass, never past the mean, and leaves an unused vertex"] = (r, a) =>
        {
            a.V[Masked].Z = 0.0002f;                                  // closer to the mean than one step
            a.V[Unused].Z = 0.3f;
            Heavy(a, "Smooth");
            // The vertex starts 0.0002 above the mean, less than one step, so it has to stop at 0
            // and not swing below.
            Assert.Equal(0f, a.V[Masked].Z, 6);
            Assert.Equal(0.3f, a.V[Unused].Z);
        },
        ["SmoothNotGood blends a raised masked vertex down"] = (r, a) =>
        {
            a.V[Masked].Z = 0.1f;
            Heavy(a, "SmoothNotGood");
            Assert.True(a.V[Masked].Z < 0.1f);
        },
        ["DrawMask, toggle off: m −= m × w in both passes, grey in the primary, one line per call"] = (r, a) =>
        {
            Log.Clear();
            Heavy(a, "DrawMask");
            // One pass takes a weight from 1 to 1 − 1 × 0.5 = 0.5. The mirror pass changes the
            // mask in the same way but leaves the colour white; at the hit the colour drops to
            // 0.75, halfway between white and the grey of 0.5.
            Assert.Equal(0.5f, a.M[Hit].X, 6);                          // w = 1 × 0.5, not zeroed
            Assert.Equal(0.5f, a.M[MirrorHit].X, 6);
            Assert.Equal(0.75f, a.C[Hit].R, 6);
            Assert.Equal(new Color(1, 1, 1, 1), a.C[MirrorHit]);
            Assert.Single(Log.Recent(), e => e.Message.StartsWith("vector value ", StringComparison.Ordinal));
        },
        ["DrawMask, toggle on: the mask blurs, measured in local space on a scaled object"] = (r, a) =>
        {
            MeshPainter.textureToggle = true;
            r.S.Model.Transform.LocalScale = new Vector3(2, 2, 2);
            Heavy(a, "DrawMask");
            // The vertex is 1 from the hit in local units, within the radius of 1.1. With the
            // object scaled by 2 it is 2 away in world units, so a world-space measure would leave
            // it out.
            Assert.True(a.M[Masked].X > 0.5f);                          // within 1 of the hit in local units
        },
        ["VertexColor, toggle on: an unused vertex keeps its colour"] = (r, a) =>
        {
            MeshPainter.textureToggle = true;
            a.C[Unused] = new Color(0, 0, 1, 1);
            Heavy(a, "VertexColor");
            Assert.Equal(new Color(0, 0, 1, 1), a.C[Unused]);
        },
        ["VertexColor, toggle off: towards the picked colour on free vertices"] = (r, a) =>
        {
            Heavy(a, "VertexColor");
            Assert.Equal(0.5f, a.C[Hit].G, 6);
            Assert.Equal(new Color(1, 1, 1, 1), a.C[Masked]);
        },
        ["Move and Flatten change and flag nothing"] = (r, a) =>
        {
            var before = a.V.ToArray();
            Heavy(a, "Move");
            Heavy(a, "Flatten");
            Assert.Equal(before, a.V);
            // Flags count as an effect too, so these brushes must leave no vertex marked as
            // touched.
            Assert.All(ZuzuvaVozivu.IsBrushedArray!, f => Assert.False(f));
        },
        ["A hit at the origin changes nothing and still publishes the array"] = (r, a) =>
        {
            var before = a.V.ToArray();
            // An origin hit is taken as no hit, but the array is still published in
            // verticesThread.
            Heavy(a, "Draw", Vector3.Zero);
            Assert.Equal(before, a.V);
            Assert.Same(a.V, ZuzuvaVozivu.verticesThread);
        },
        ["A stale welded index is rebuilt from the current mesh, logged"] = (r, a) =>
        {
            // This index has the wrong length and names a vertex the mesh lacks. The kernel must
            // rebuild it, log that, and still finish the smoothing.
            ZuzuvaVozivu.mergedtris = [0, 1, 99];
            Log.Clear();
            a.V[Masked].Z = 0.1f;
            Heavy(a, "SmoothNotGood");
            Assert.True(a.V[Masked].Z < 0.1f);
            Assert.Contains(Log.Recent(), e => e.Message == "Mesh get error.ZuzuvaVozivu fix that automatically");
        },
        ["Short colours or flags throw with arrays, flags and queue untouched"] = (r, a) =>
        {
            var before = a.V.ToArray();
            var mask = a.M.ToArray();
            // Three colours are too few for the mesh, so the call must throw before its first
            // write; a verticesThread that is still null shows that nothing was published either.
            a.C = new Color[3];
            ZuzuvaVozivu.BrushString = "VertexColor";
            Assert.Throws<IndexOutOfRangeException>(() => Heavy(a, "VertexColor"));
            Assert.Equal(before, a.V);
            Assert.Equal(mask, a.M);
            Assert.All(ZuzuvaVozivu.IsBrushedArray!, f => Assert.False(f));
            Assert.Null(ZuzuvaVozivu.verticesThread);
            // DrawHeavy takes no colours, so the short flags alone make this call throw, again
            // with positions and queue untouched.
            ZuzuvaVozivu.IsBrushedArray = new bool[3];
            Assert.Throws<IndexOutOfRangeException>(() => ZuzuvaVozivu.DrawHeavy(a.V, 1.1f, a.M, new Vector3(1, 0, 0), Vector3.UnitZ));
            Assert.Equal(before, a.V);
            Assert.Empty(ZuzuvaVozivu.VertsTesselation);
        },
    };

    public static TheoryData<string> RowNames => [.. Rows.Keys];

    [Theory]
    [MemberData(nameof(RowNames))]
    public void Heavy_kernel_rows(string row)
    {
        using var r = new StaticRig();
        var a = Take(r);
        Rows[row](r, a);
    }

    [Fact]
    public void A_kernel_entered_while_another_runs_throws_and_DrawHeavy_sleeps_by_the_cap()
    {
        using var r = new StaticRig();
        var a = Take(r);
        // A cap of 2 per second makes DrawHeavy sleep 1000 / 2 = 500 ms, which keeps the kernel
        // occupied long enough for the overlap.
        ZuzuvaVozivu.threadFpsCap = 2;                                  // 500 ms
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var other = new Thread(() => ZuzuvaVozivu.DrawHeavy(a.V, 1.1f, a.M, new Vector3(1, 0, 0), Vector3.UnitZ));
        other.Start();
        // After 150 ms the other thread should be well inside its sleep, so the call below meets a
        // running kernel and must throw instead of waiting.
        Thread.Sleep(150);
        var b = Take(r);
        Assert.Throws<InvalidOperationException>(() => Heavy(b, "Draw"));
        other.Join();
        // The watch started before the thread did; 450 rather than 500 leaves some slack for timer
        // precision.
        Assert.True(sw.ElapsedMilliseconds >= 450);
        // Once the other thread has ended, the same arrays must go through, which shows that the
        // running mark is released and that the refused call did not leave it set.
        Heavy(b, "Draw");                                               // free again
        Assert.Same(b.V, ZuzuvaVozivu.verticesThread);
    }
}
