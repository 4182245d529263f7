/*
 * Checks the kernels that draw, grab, transform and mask vertices and collect mesh edges, on the
 * two holder classes that carry them, mainly through IObjectKernels. A test builds a Rig, sets the
 * static switches, calls a kernel that queues work in a slot of the holder, then calls HandOver so
 * the result reaches the mesh, and compares positions, mask values, colours or flags. The switches
 * live in statics of MainGui, PaintVerts, ZuzuvaVozivu and SculptEngine, so tests share them; the
 * "Statics" collection keeps tests in it from running in parallel. A kernel called before the
 * previous HandOver finds its slot taken and is refused.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The draw, transform, grab, mask and edge kernels both per-object classes carry, through their entry points.</summary>
[Collection("Statics")]
public class PerObjectKernelTests
{
    /// <summary>
    /// These names are passed to Rig, which compares only with "statusholder"; a different text
    /// gives a uvholder.
    /// </summary>
    public static TheoryData<string> Classes => ["statusholder", "uvholder"];

    /// <summary>A scope whose model carries the holder of class <paramref name="cls"/> (the canvas state on its own object
    /// with the same mesh, so the model's state stays idle).</summary>
    internal sealed class Rig : IDisposable
    {
        public TopoScope S { get; }
        /// <summary>
        /// Dynamic because the tests reach members of two separate classes, such as SculptWork and
        /// IsBrushedArray, by name. The lookup happens at run time, so renaming one of them breaks
        /// the tests when they run, not when they compile.
        /// </summary>
        public dynamic H { get; }
        public IObjectKernels K => (IObjectKernels)H;
        /// <summary>The holder's own mesh (a frame may give the model an instance of its own).</summary>
        public Mesh Mesh => Obj.GetComponent<MeshFilter>()!.SharedMesh!;
        public SceneObject Obj { get; }

        /// <summary>
        /// Statics are reset before the scope is built, and the mask threshold is set after it. The
        /// mask tests count on 0.8: a vertex whose Uv4.X is 0.5 is held, one at 1 is free.
        /// </summary>
        public Rig(string cls, Mesh mesh)
        {
            uvholder.ResetStatics();
            S = new TopoScope(mesh);
            SculptEngine.maskWeight = 0.8f;
            if (cls == "statusholder") { Obj = S.Model; H = S.State; }
            else
            {
                Obj = new SceneObject("canvas");
                Obj.AddComponent<MeshFilter>().SharedMesh = mesh;
                H = Obj.AddComponent<uvholder>();
            }
        }

        /// <summary>Waits for both slots and hands their works over.</summary>
        public void HandOver()
        {
            ((WorkItem?)H.SculptWork)?.Wait();
            ((WorkItem?)H.SwitchSculptWork)?.Wait();
            // Polled only after both waits, so finished work is what gets applied. The slots are
            // null afterwards, which lets the next kernel queue.
            H.PollKernels();
        }

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// Neighbours in a row are 1 apart and a row has `side` vertices, so with the default side the
    /// distance from vertex 12 to vertex 14 is 2. Normals are computed here because the draw
    /// kernels take their direction from them.
    /// </summary>
    static Mesh Grid(int side = 5)
    {
        var m = TopologyFixtures.WithChannels(TopologyFixtures.FlatGrid(side));
        m.RecalculateNormals();
        return m;
    }

    // ---- the two classes run one code ----

    public static TheoryData<string> TwinRoutines =>
    [
        "Draw", "DrawOrig", "Move", "MoveV", "ScaleV", "RotateV", "Rotate", "RotateReset", "Scale", "LossyScale",
        "MoveHandle", "Grab", "GrabNewGrab", "GrabOrig", "GrabSubDivide", "invertMask", "clearMask",
    ];

    /// <summary>
    /// Gives a routine the same arguments whichever class the rig holds. A name without a case
    /// queues nothing, and the caller's check that positions changed then fails for it.
    /// </summary>
    static void RunTwin(string routine, Rig r)
    {
        var k = r.K;
        var c = new Vector3(2, 2, 0);
        var v = r.Mesh.Vertices;
        // Grab and GrabSubDivide are given the centre in world space; the other kernels that take
        // a centre get the local point.
        var world = r.Obj.Transform.TransformPoint(c);
        switch (routine)
        {
            case "Draw": k.HeavyComputeDraw(c, 0.3f, 1.5f, v.Length); break;
            case "DrawOrig": k.HeavyComputeDrawOrig(c, 0.3f, 1.5f, v.Length); break;
            case "Move": k.HeavyComputeMove(v, new Vector3(0.1f, 0.2f, 0.3f), 0.7f); break;
            // Index 3 appears twice on purpose, so the two classes are also compared on a repeated
            // index.
            case "MoveV": k.HeavyComputeMoveV(v, [1, 3, 3], new Vector3(0, 0, 1)); break;
            case "ScaleV": k.HeavyComputeScaleV(v, [1, 3, 7], new Vector3(0.5f, 2, 1), c); break;
            case "RotateV": k.HeavyComputeRotateV(v, [1, 3, 7], new Vector3(10, 20, 30), c); break;
            case "Rotate": k.HeavyComputeRotate(v, Vector3.UnitZ, 33f, c); break;
            case "RotateReset": k.HeavyComputeRotateReset(v, Vector3.UnitZ, 33f, c); break;
            case "Scale": k.HeavyComputeScale(v, new Vector3(1, 0, 1), 0.5f, c); break;
            case "LossyScale": k.HeavyComputeLossyScale(v, new Vector3(1, 2, 3)); break;
            case "MoveHandle": k.HeavyComputeMoveHandle(new Vector3(0, 0, 2)); break;
            case "Grab": k.HeavyComputeGrab(new Vector3(0, 0, 1), world, 1.5f); break;
            case "GrabNewGrab": k.HeavyComputeGrabNewGrab(new Vector3(0, 0, 1), c, 1.5f); break;
            case "GrabOrig": k.HeavyComputeGrabOrig(new Vector3(0, 0, 1), c, 1.5f); break;
            case "GrabSubDivide": k.HeavyComputeGrabSubDivide(world, 1.5f); break;
            case "invertMask": k.invertMask(); break;
            case "clearMask": k.clearMask(); break;
        }
        r.HandOver();
    }

    static Mesh Masked()
    {
        // Puts every third vertex (0, 3, 6, ...) at 0.5, below the rig's threshold of 0.8.
        // Vertices 1, 2, 7 and 8 therefore stay free beside the held 0 and 6, and the centre
        // vertex 12 is held.
        var m = Grid();
        var uv4 = m.Uv4;
        for (int i = 0; i < uv4.Length; i += 3) uv4[i].X = 0.5f;
        // Channel 3 counts from zero and is the one read back as Uv4.
        m.SetUVs(3, uv4);
        return m;
    }

    /// <summary>
    /// Runs a routine on a fresh rig and mesh for each class under equal switches, then compares
    /// without tolerance, so a reordered float operation in just one class can fail it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TwinRoutines))]
    public void CanvasCopy_GivesTheObjectStatesResult_BitForBit(string routine)
    {
        (Vector3[] v, Vector2[] uv4, Color[] col, bool[]? brushed) Run(string cls)
        {
            using var r = new Rig(cls, Masked());
            // Set after the rig exists, so the reset in its constructor cannot undo them. With
            // smode 1 the symmetry point is mirrored in X, so the mirrored side is compared too.
            MainGui.symmetry = true;
            ZuzuvaVozivu.smode = 1;
            ZuzuvaVozivu.BrushString = "Draw";
            MainGui.smoothgrab = true;
            MainGui.dynamesh = true;
            PaintVerts.pull = 1; PaintVerts.pulldir = 1;
            RunTwin(routine, r);
            MeshValidator.AssertValid(r.Mesh);
            return (r.Mesh.Vertices, r.Mesh.Uv4, r.Mesh.Colors, (bool[]?)r.H.IsBrushedArray);
        }
        var a = Run("statusholder");
        var b = Run("uvholder");
        Assert.Equal(a.v, b.v);
        Assert.Equal(a.uv4, b.uv4);
        Assert.Equal(a.col, b.col);
        Assert.Equal(a.brushed, b.brushed);
        // Equal results would also come from two kernels that did nothing, so positions must
        // differ from the untouched grid. The four exempt routines are only compared between the
        // classes.
        if (routine is not ("invertMask" or "clearMask" or "GrabSubDivide" or "RotateReset")) Assert.NotEqual(Grid().Vertices, a.v);
    }

    // ---- transforms ----

    [Theory]
    [MemberData(nameof(Classes))]
    public void Transforms_MoveAsTheirRowsSay(string cls)
    {
        using var r = new Rig(cls, TopologyFixtures.Make([new(2, 3, 4), new(1, 0, 0), new(5, 5, 5)], [0, 1, 2]));
        var c = new Vector3(5, 5, 5);

        r.K.HeavyComputeMoveV(r.Mesh.Vertices, [0, 0], new Vector3(1, 0, 0));   // listed twice: moved twice
        r.HandOver();
        Assert.Equal(new Vector3(4, 3, 4), r.Mesh.Vertices[0]);

        r.K.HeavyComputeRotateV(r.Mesh.Vertices, [2], new Vector3(0, 90, 0), Vector3.Zero);
        r.HandOver();
        var v = r.Mesh.Vertices;
        // Puts vertex 1 one unit along X from the pivot (5, 5, 5). A turn of 90 degrees about Y
        // takes the offset (1, 0, 0) to (0, 0, -1), which shows that angles are in degrees and
        // that the pivot is honoured.
        v[1] = c + Vector3.UnitX;
        r.Mesh.SetVertices(v);
        r.K.HeavyComputeRotateV(r.Mesh.Vertices, [1], new Vector3(0, 90, 0), c);
        r.HandOver();
        var turned = r.Mesh.Vertices[1] - c;
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(0f, turned.Y, 5);
        Assert.Equal(-1f, turned.Z, 5);

        v = r.Mesh.Vertices;
        v[0] = new Vector3(2, 3, 4);
        r.Mesh.SetVertices(v);
        // A non-zero marker: reading 0 right after the call, before HandOver, shows that the
        // kernel resets the distance when it is called and not when the result is applied.
        r.H.avgPointDist = 3f;
        r.K.HeavyComputeScale(r.Mesh.Vertices, Vector3.UnitX, 0.5f, Vector3.Zero);
        Assert.Equal(0f, (float)r.H.avgPointDist);
        r.HandOver();
        // X grows by half of its distance from the pivot, 2 + 2 × 0.5 = 3; Y and Z have no share
        // in the axis and stay.
        Assert.Equal(new Vector3(3, 3, 4), r.Mesh.Vertices[0]);

        var before = r.Mesh.Vertices;
        r.H.avgPointDist = 3f;
        // A scale of one leaves the positions alone but must still reset avgPointDist.
        r.K.HeavyComputeLossyScale(r.Mesh.Vertices, Vector3.One);
        Assert.Equal(0f, (float)r.H.avgPointDist);
        r.HandOver();
        Assert.Equal(before, r.Mesh.Vertices);

        // Cleared first, so finding the positions here afterwards proves that the move filled the
        // array even though its distance was 0.
        r.H.verticesThread = null;
        r.K.HeavyComputeMove(r.Mesh.Vertices, Vector3.UnitY, 0f);
        r.HandOver();
        Assert.Equal(before, (Vector3[])r.H.verticesThread);
        MeshValidator.AssertValid(r.Mesh);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryKernel_RefusesWhileItsSlotRuns_AndARadiusItCannotWeighQueuesNothing(string cls)
    {
        using var r = new Rig(cls, Grid());
        var v = r.Mesh.Vertices;
        // Keeps the queued work from finishing, so the slot is surely occupied during the next
        // calls. The release sits in a finally block because a failed assertion would otherwise
        // leave work held for later tests.
        VariantFaults.Hold();
        try
        {
            r.K.HeavyComputeMoveV(r.Mesh.Vertices, [0], Vector3.UnitZ);
            var first = (WorkItem)r.H.SculptWork;
            r.K.HeavyComputeMove(r.Mesh.Vertices, Vector3.UnitZ, 1f);
            r.K.HeavyComputeGrabOrig(Vector3.UnitZ, Vector3.Zero, 5f);
            r.K.HeavyComputeDrawOrig(Vector3.Zero, 1f, 5f, 10);
            r.K.HeavyComputeLossyScale(r.Mesh.Vertices, new Vector3(2, 2, 2));
            Assert.Same(first, (WorkItem)r.H.SculptWork);
        }
        finally { VariantFaults.Release(); }
        r.HandOver();
        // Only the first call may show: vertex 0 rises by 1, and vertex 1, which the refused moves
        // and scale would have shifted, stays.
        Assert.Equal(v[0] + Vector3.UnitZ, r.Mesh.Vertices[0]);
        Assert.Equal(v[1], r.Mesh.Vertices[1]);

        // NaN needs its own row because comparisons such as `radius <= 0` are false for it. Both
        // slots were emptied by HandOver above, so a null slot here means that nothing was queued.
        foreach (float bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
        {
            r.K.HeavyComputeDraw(Vector3.Zero, 1f, bad, 10);
            r.K.HeavyComputeDrawOrig(Vector3.Zero, 1f, bad, 10);
            r.K.HeavyComputeGrab(Vector3.UnitZ, Vector3.Zero, bad);
            r.K.HeavyComputeGrabNewGrab(Vector3.UnitZ, Vector3.Zero, bad);
            r.K.HeavyComputeGrabOrig(Vector3.UnitZ, Vector3.Zero, bad);
            r.K.HeavyComputeGrabSubDivide(Vector3.Zero, bad);
            r.K.HeavyComputeSmooth(Vector3.Zero, 1f, bad);
            Assert.Null((WorkItem?)r.H.SculptWork);
            Assert.Null((WorkItem?)r.H.SwitchSculptWork);
        }
        Assert.Equal(v[1], r.Mesh.Vertices[1]);
    }

    // ---- grabs ----

    public static TheoryData<string, string, float> GrabCases => new()
    {
        // switches, vertex measured, expected z of vertex 0 after one grab of (0, 0, 1) at vertex 0 with r = 2, pull 1
        { "smoothgrab", "v1", 1f - 1f / 4f },       // squared: d = 1, 1 − 1/4
        { "snakeHook", "v1", 1f - 1f / 2f },        // shaped length against r: 1 − 1/2
        { "neither", "v1", 1f - 1f / 4f },          // neither switch: squared, as with smoothgrab
        { "close-up", "v1", 0.1f * (1f - 1f / 4f) }, // close-up: a tenth
    };

    /// <summary>
    /// Measured at vertex 1, which starts at z = 0 and lies 1 from the hit point. With radius 2 the
    /// squared weight is 1 − 1/4 = 0.75, the linear one 1 − 1/2 = 0.5, and the close-up case gives
    /// 0.1 × 0.75 = 0.075.
    /// </summary>
    [Theory]
    [MemberData(nameof(GrabCases))]
    public void Grab_WeighsByItsSwitches(string switches, string measured, float expected)
    {
        using var r = new Rig("uvholder", Grid(3));
        // The assertion below reads index 1 directly, so a row naming another vertex must fail
        // here instead of being checked against the wrong one.
        Assert.Equal("v1", measured);
        // Each switch is written in each case, on or off, so none carries over from the previous
        // row.
        MainGui.smoothgrab = switches == "smoothgrab";
        MainGui.snakeHook = switches == "snakeHook";
        MainGui.microsculpt = switches == "close-up";
        PaintVerts.pull = 1;
        ZuzuvaVozivu.smode = 0;
        var hit = r.Obj.Transform.TransformPoint(r.Mesh.Vertices[0]);
        r.K.HeavyComputeGrab(Vector3.UnitZ, hit, 2f);
        r.HandOver();
        Assert.Equal(expected, r.Mesh.Vertices[1].Z, 5);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void GrabOrig_WithoutAnAxis_GivesTwiceTheOffset_AndGrabNewGrab_MasksWithTheEngineThreshold(string cls)
    {
        using var r = new Rig(cls, Masked());
        ZuzuvaVozivu.smode = 0;
        MainGui.symmetry = false;
        var v = r.Mesh.Vertices;
        // With smode 0 GetSymmetry returns the point unchanged, so the two sides fall on the same
        // place and their weights add up: 1 + 1 = 2 at vertex 1, and 0.75 + 0.75 = 1.5 at vertex
        // 2.
        r.K.HeavyComputeGrabOrig(Vector3.UnitZ, v[1], 2f);
        r.HandOver();
        Assert.Equal(2f, r.Mesh.Vertices[1].Z, 6);                     // weight 1 on both sides
        Assert.Equal(2f * (1f - 1f / 4f), r.Mesh.Vertices[2].Z, 6);   // d² = 1
        Assert.Equal(0f, r.Mesh.Vertices[0].Z);                        // masked at 0.5 < 0.8
        Assert.Null((bool[]?)r.H.IsBrushedArray);                       // no flags

        // The holder's own threshold is 0 while SculptEngine's is 0.8. Vertex 6 at 0.5 stays put
        // below only if the kernel reads the engine's value, so this precondition gives that check
        // its meaning.
        Assert.Equal(0f, cls == "statusholder" ? statusholder.maskWeight : uvholder.maskWeight); // 0.5 would pass it
        var w = v;
        // Puts the positions back so the second grab starts from the flat grid; the mask channel
        // is untouched.
        r.Mesh.SetVertices(v);
        r.K.HeavyComputeGrabNewGrab(Vector3.UnitZ, w[7], 1.5f);
        r.HandOver();
        // This kernel applies the offset once, so the centre rises by 1, not by 2 as with
        // GrabOrig.
        Assert.Equal(1f, r.Mesh.Vertices[7].Z - w[7].Z, 5);
        Assert.Equal(w[6], r.Mesh.Vertices[6]);                         // masked
        Assert.Equal(1f - 1f / 1.5f, r.Mesh.Vertices[8].Z - w[8].Z, 5); // shaped length 1 against 1.5
        Assert.False(PaintVerts.draggingTool);
    }

    // ---- draw ----

    [Theory]
    [MemberData(nameof(Classes))]
    public void DrawOrig_MovesFreeVerticesAlongTheLinearNormal_AndCollectsHeldAndTessellation(string cls)
    {
        var mesh = Masked();
        using var r = new Rig(cls, mesh);
        PaintVerts.pulldir = -1;
        PaintVerts.fallOff = PaintVerts.FallOff.Needle;
        PaintVerts.bshape = PaintVerts.BrushShape.None;
        MainGui.dynamesh = true;
        // Vertex 12 is in range and already listed, so it must not be added again; 99 is no index
        // of this mesh and must simply survive.
        PaintVerts.holdv.AddRange([12, 99]);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv4 = mesh.Uv4;
        // Raised 0.2 above the grid, so squared distances are 0.04, 1.04 and 2.04 for the block of
        // nine around the centre. These lie under 1.6² = 2.56, while the next ones, at 4.04, are
        // out.
        var c = new Vector3(2, 2, 0.2f);
        float radius = 1.6f;
        r.K.HeavyComputeDrawOrig(c, 0.5f, radius, 19999);
        r.HandOver();

        // The rule written out: squared distances against r², the normal weighed linearly, Needle for the step.
        var sum = Vector3.Zero;
        var inRange = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            float d = Vector3.DistanceSquared(v[i], c);
            // A vertex exactly on the radius still counts as in range.
            if (d > radius * radius) continue;
            inRange.Add(i);
            sum += n[i] * PaintVerts.LinearFalloff(MathF.Sqrt(d), radius);
        }
        // Masked vertices are in this sum: they help to steer the direction although they do not
        // move.
        var dir = KernelMath.SafeNormalize(sum);
        var got = mesh.Vertices;
        var free = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            bool isFree = uv4[i].X >= 0.8f;
            if (!inRange.Contains(i) || !isFree) { Assert.Equal(v[i], got[i]); continue; }
            free.Add(i);
            float f = PaintVerts.NeedleFalloff(MathF.Sqrt(Vector3.DistanceSquared(v[i], c)), radius);
            // Strength 0.5 times pulldir −1 pushes against the normal. The comparison is exact, so
            // the order of the factors matters: regrouping float products can change the last bit.
            Assert.Equal(v[i] + dir * f * 0.5f * -1f, got[i]);
        }
        Assert.Contains(inRange, i => uv4[i].X < 0.8f);                   // masked ones are held too
        // Entries already held come first, followed by the new ones in index order.
        Assert.Equal(new[] { 12, 99 }.Concat(inRange.Where(i => i != 12)), PaintVerts.holdv);
        Assert.Equal(free, ZuzuvaVozivu.VertsTesselation);
        Assert.False(PaintVerts.draggingTool);
        Assert.Null((bool[]?)r.H.IsBrushedArray);

        ZuzuvaVozivu.VertsTesselation.Clear();
        // Only the count argument differs from the first call. Free vertices are collected at
        // 19999 and no longer at 20000, and the limit follows the argument, not the size of this
        // small mesh.
        r.K.HeavyComputeDrawOrig(c, 0.5f, radius, 20000);
        r.HandOver();
        Assert.Empty(ZuzuvaVozivu.VertsTesselation);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Draw_KeepsFlagsSetWhileItRan_AndCreaseTurnsTheOffset(string cls)
    {
        using var r = new Rig(cls, Grid());
        ZuzuvaVozivu.BrushString = "Draw";
        PaintVerts.pulldir = 1;
        var v = r.Mesh.Vertices;
        VariantFaults.Hold();
        try
        {
            r.K.HeavyComputeDraw(v[12], 0.2f, 1.2f, v.Length);
            // Replaces the array while the kernel is held. Vertex 0 lies outside the brush, so its
            // flag can only come from here; finding it together with flag 12 shows that the
            // hand-over merges flags and does not overwrite them.
            r.H.IsBrushedArray = new bool[v.Length];
            ((bool[])r.H.IsBrushedArray)[0] = true;                   // set on the main thread meanwhile
        }
        finally { VariantFaults.Release(); }
        r.HandOver();
        var flags = (bool[])r.H.IsBrushedArray;
        Assert.True(flags[0]);
        Assert.True(flags[12]);
        float up = r.Mesh.Vertices[12].Z - v[12].Z;
        // Without this, the Crease comparison below could pass as 0 against 0.
        Assert.NotEqual(0f, up);

        using var r2 = new Rig(cls, Grid());
        ZuzuvaVozivu.BrushString = "Crease";
        r2.K.HeavyComputeDraw(v[12], 0.2f, 1.2f, v.Length);
        r2.HandOver();
        Assert.Equal(-2f * up, r2.Mesh.Vertices[12].Z - v[12].Z, 5);  // k = −1, applied 2w at the centre
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Draw_AMaskedVertexSteersTheNormalButStays_AndTheRadiusEdgeMovesUnderClayOnly(string cls)
    {
        // A fan of normals: vertex 13 (masked) tilts the brush normal; vertex 14 sits exactly on the radius.
        var m = Grid();
        var n = m.Normals;
        // Tilted halfway between X and Z and kept at unit length. The other normals have no X
        // part, so sideways movement at vertex 12 can come only from this one.
        n[13] = Vector3.Normalize(new Vector3(1, 0, 1));
        m.SetNormals(n);
        var uv4 = m.Uv4;
        uv4[13].X = 0.5f;
        m.SetUVs(3, uv4);
        using var r = new Rig(cls, m);
        PaintVerts.pulldir = 1;
        PaintVerts.bshape = PaintVerts.BrushShape.None;
        ZuzuvaVozivu.smode = 0;
        var v = r.Mesh.Vertices;
        ZuzuvaVozivu.BrushString = "Draw";
        r.K.HeavyComputeDraw(v[12], 0.5f, 2f, v.Length);
        r.HandOver();
        var d = r.Mesh.Vertices;
        Assert.Equal(v[13], d[13]);
        Assert.Equal(v[14], d[14]);                                    // weight 0 on the radius
        var moved = d[12] - v[12];
        Assert.True(moved.X > 1e-3f || moved.X < -1e-3f);              // steered off the grid normal by vertex 13

        using var c = new Rig(cls, Grid());
        ZuzuvaVozivu.BrushString = "Clay";
        var cv = c.Mesh.Vertices;
        c.K.HeavyComputeDraw(cv[12], 0.5f, 2f, cv.Length);
        c.HandOver();
        Assert.NotEqual(cv[14], c.Mesh.Vertices[14]);                  // Clay: full offset on the radius too
        Assert.True(((bool[])c.H.IsBrushedArray)[14]);
    }

    // ---- edges and mask ----

    [Theory]
    [MemberData(nameof(Classes))]
    public void Edges_KeepOppositeOrdersApart_AndAnEmptyMeshStillMarksTheTable(string cls)
    {
        // Vertices 1 and 2 are walked as 1→2 by the first two triangles and as 2→1 by the third,
        // so the pair (1, 2) is met twice and (2, 1) once.
        var mesh = TopologyFixtures.Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)], [0, 1, 2, 1, 2, 3, 2, 1, 3]);
        using var r = new Rig(cls, mesh);
        var routine = r.K.GetMeshEdges(null);
        var c = r.S.Sculpt.StartCoroutine(routine);
        // The routine advances only as frames are run, and the short sleep gives work on other
        // threads time to finish. The limit of 300 makes a stuck routine fail the assertions below
        // instead of hanging the run.
        for (int i = 0; i < 300 && !c.IsDone; i++) { r.S.Engine.Frames(1); Thread.Sleep(1); }
        var pairs = PaintVerts.edges.Select(e => (e.tri1, e.tri2)).ToList();
        Assert.Equal(1, pairs.Count(p => p == (1, 2)));                 // same order twice: one record
        Assert.Contains((2, 1), pairs);                                  // opposite order: its own record
        Assert.True(PaintVerts.onetimeedge);

        using var e = new Rig(cls, TopologyFixtures.Make([new(0, 0, 0)], []));
        // The first run left this true, so it is lowered to prove that a mesh without triangles
        // raises it by itself.
        PaintVerts.onetimeedge = false;
        var c2 = e.S.Sculpt.StartCoroutine(e.K.GetMeshEdges(null));
        for (int i = 0; i < 300 && !c2.IsDone; i++) { e.S.Engine.Frames(1); Thread.Sleep(1); }
        Assert.Empty(PaintVerts.edges);
        Assert.True(PaintVerts.onetimeedge);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Mask_InvertTwiceRestores_AndTheThresholdIsFreeForInvertMaskedForClear(string cls)
    {
        var mesh = Grid(3);
        var uv4 = mesh.Uv4;
        uv4[0].X = 0.8f;
        uv4[1].X = 0.25f;
        mesh.SetUVs(3, uv4);
        using var r = new Rig(cls, mesh);
        // Read back without HandOver, since the invert takes effect during the call. Colours
        // follow the side a vertex was on before it: 0.8 meets the threshold and was free, so it
        // gets the mask colour, while 0.25 was masked and turns white.
        r.K.invertMask();
        Assert.Equal(SculptEngine.maskcolorStatic, r.Mesh.Colors[0]);   // 0.8 counted free: now masked
        Assert.Equal(Color.White, r.Mesh.Colors[1]);
        r.K.invertMask();
        Assert.Equal(0.8f, r.Mesh.Uv4[0].X, 6);
        Assert.Equal(0.25f, r.Mesh.Uv4[1].X, 6);
        Assert.All((bool[])r.H.IsBrushedArray, Assert.True);

        // Clearing counts a value equal to the threshold as masked, so 0.8 is lifted to 1 here
        // although the invert took the same value as free.
        r.K.clearMask();
        r.HandOver();
        Assert.Equal(1f, r.Mesh.Uv4[0].X);                              // 0.8 ≤ 0.8: cleared
        Assert.Equal(1f, r.Mesh.Uv4[1].X);
        Assert.Equal(Color.White, r.Mesh.Colors[0]);
        MeshValidator.AssertValid(r.Mesh);
    }

    [Fact]
    public void SymmetryPoint_NegatesTheAxisUnlessZero()
    {
        ZuzuvaVozivu.smode = 1;
        Assert.Equal(new Vector3(-2, 3, 4), uvholder.GetSymmetry(new Vector3(2, 3, 4)));
        Assert.Equal(new Vector3(0, 3, 4), uvholder.GetSymmetry(new Vector3(0, 3, 4)));
        // Checked by sign because 0f and −0f compare equal, so Assert.Equal would not notice a
        // negative zero. Even an X of −0f must come out as plain zero.
        Assert.False(float.IsNegative(uvholder.GetSymmetry(new Vector3(-0f, 3, 4)).X));
        ZuzuvaVozivu.smode = 0;
        Assert.Equal(new Vector3(2, 3, 4), statusholder.GetSymmetry(new Vector3(2, 3, 4)));
        ZuzuvaVozivu.smode = 1;
    }
}
