/*
 * Holds the per-object routines of statusholder and uvholder to a twin result, which the tests
 * build by calling the kernels directly on the same input and compare for exact equality. A Scope
 * resets the static editor state, puts one mesh on a scene object with the holder under test, and
 * resets again on disposal, since brush, handle and mask settings are static. Routines are called
 * on the holder itself or by name through the variant registry. Subdivision runs as background
 * work, so its tests pump engine frames until the result fields fill; smoothing and decimation are
 * read straight after the call.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>Per-object smoothing, subdivision and decimation of both per-object classes against the live kernels.</summary>
[Collection("Statics")]
public class PerObjectRefineTests
{
    public static TheoryData<string> Classes => ["statusholder", "uvholder"];

    sealed class Scope<T> : IDisposable where T : ObjectHolder<T>, new()
    {
        /// <summary>
        /// The initialiser runs before the constructor body, so the engine already exists when
        /// ResetAll clears the statics.
        /// </summary>
        public HeadlessEngine Engine { get; } = new();
        public SceneObject Obj { get; }
        public T Holder { get; }
        public Mesh Mesh { get; }

        public Scope(Mesh mesh)
        {
            EditorStatics.ResetAll();
            Log.Clear();
            Mesh = mesh;
            Obj = new SceneObject("part");
            Obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            Obj.AddComponent<MeshRenderer>();
            Holder = Obj.AddComponent<T>();
            // One frame lets the start step run before the test touches anything; the two
            // assignments after it only hold because that step is already over.
            Engine.Frames(1);
            Obj.GetComponent<MeshFilter>()!.SharedMesh = mesh; // the start step took an instance
            // Holder and filter must name the same mesh, because the tests read their results from
            // the Mesh property.
            Holder.currentMesh = mesh;
            PaintVerts.plane = Obj;
        }

        /// <summary>
        /// The registry key is the type name plus the row, for example
        /// "statusholder.SubdivideMesh". The "as" casts leave one of Status and Uv null, depending
        /// on T. A mesh argument replaces the scope's own mesh in the context only, not on the
        /// scene object.
        /// </summary>
        public object? Run(string row, Mesh? mesh = null)
        {
            var c = new VariantContext(mesh ?? Mesh) { Status = Holder as statusholder, Uv = Holder as uvholder };
            return VariantRegistry.Find(typeof(T).Name + "." + row).Invoke(c);
        }

        /// <summary>
        /// Callers hold the scope in a using declaration, so this also runs when an assertion
        /// throws, and the static values a test has set do not reach the next one.
        /// </summary>
        public void Dispose()
        {
            VariantFaults.ResetStatics();
            EditorStatics.ResetAll();
            Engine.Dispose();
        }
    }

    /// <summary>
    /// The result is a new array, so an edit to it reaches the mesh only through SetUVs, as Fixture
    /// does with the mask.
    /// </summary>
    static Vector2[] Uv(Mesh m, int ch)
    {
        var l = new List<Vector2>();
        m.GetUVs(ch, l);
        return [.. l];
    }

    // A jittered seamed sphere over two lists, skinned weights and tangents, one masked vertex.
    static Mesh Fixture()
    {
        var m = TopologyFixtures.SeamedIcosphere(2, 1f);
        int n = m.VertexCount;
        var p = m.Vertices;
        // The factor lies between 0.8 and 1.2 and depends on the position alone, so the copies of
        // a seam vertex get the same factor and stay coincident.
        for (int i = 0; i < n; i++) p[i] *= 1f + 0.2f * MathF.Sin(p[i].X * 13f + p[i].Y * 7f);
        m.SetVertices(p);
        var tri = m.Triangles;
        // Dividing by 6 and multiplying by 3 cuts on a triangle border near the middle: 21 indices
        // give 9, which is three triangles in the first list and four in the second.
        int half = tri.Length / 6 * 3;
        m.SubMeshCount = 2;
        m.SetTriangles(tri[..half], 0);
        m.SetTriangles(tri[half..], 1);
        var mask = Uv(m, SculptEngine.MaskChannel);
        // A mask x of 0.1 lies below the weight of 0.5 that the smoothing test sets, which is what
        // holds vertex 3 in place there.
        mask[3] = new Vector2(0.1f, 1);
        m.SetUVs(SculptEngine.MaskChannel, mask);
        // One bone per vertex with full weight, the bone number cycling through 0 to 3, so that
        // weights that are shifted or reordered show up in a comparison.
        m.SetBoneWeights(Enumerable.Repeat((byte)1, n).ToArray(), Enumerable.Range(0, n).Select(i => new BoneWeight1(i % 4, 1f)).ToArray());
        m.RecalculateNormals();
        m.RecalculateTangents();
        return m;
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void CatmullClarkMerged_EqualsTheLiveRelaxation_AndKeepsListsBonesAndTangents(string cls)
    {
        // A theory row can only carry the class name as a string, while the type argument has to
        // be fixed at compile time, hence the branch.
        if (cls == "statusholder") Smooth<statusholder>(); else Smooth<uvholder>();
    }

    static void Smooth<T>() where T : ObjectHolder<T>, new()
    {
        var src = Fixture();
        // The holder works on a copy, which leaves src as the input for the twin and for the later
        // comparisons.
        using var s = new Scope<T>(src.Copy());
        int n = s.Mesh.VertexCount;
        ObjectHolder<T>.maskWeight = 0.5f;
        // Vertex 3 is odd and would not be brushed by the first rule. It is added so that the mask
        // alone can be the reason it stays put.
        var flags = Enumerable.Range(0, n).Select(i => i % 2 == 0 || i == 3).ToArray();
        s.Holder.IsBrushedArray = (bool[])flags.Clone();
        // Twin: the live relaxation over the same index, flags and mask.
        var p = src.Vertices;
        var (t, m) = EngineIndexKernels.BuildDeduplicated(p, SculptEngine.ListsOf(src));
        var mask = Uv(src, SculptEngine.MaskChannel);
        // Relax writes its result into p, which from here on holds the expected positions.
        EngineIndexKernels.Relax(p, t, m, flags, mask, 0.5f, 0.5f, n);
        s.Holder.CatmullClarkMerged(s.Mesh, 0.5f);
        Assert.Equal(p, s.Mesh.Vertices);
        Assert.Equal(src.Vertices[3], s.Mesh.Vertices[3]); // masked
        Assert.Equal(src.GetTriangles(0), s.Mesh.GetTriangles(0));
        Assert.Equal(src.GetTriangles(1), s.Mesh.GetTriangles(1));
        Assert.Equal(src.GetAllBoneWeights(), s.Mesh.GetAllBoneWeights());
        Assert.Equal(n, s.Mesh.Tangents.Length);
        // Counts the vertices that are brushed and have a mask x of at least 0.5, because the
        // routine logs one line for each vertex it smooths. Vertex 3 is brushed but has 0.1, so it
        // is left out.
        int moved = flags.Where((f, i) => f && mask[i].X >= 0.5f).Count();
        Assert.Equal(moved, Log.Recent().Count(e => e.Message == "smoothing right chere"));
        Assert.True(Log.Contains("Attempting to smooth"));
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void CatmullClarkMerged_FillsWhiteColoursAndAFreeMask_AndUsesARebuiltIndex(string cls)
    {
        if (cls == "statusholder") SmoothDefaults<statusholder>(); else SmoothDefaults<uvholder>();
    }

    static void SmoothDefaults<T>() where T : ObjectHolder<T>, new()
    {
        var bare = TopologyFixtures.SeamedIcosphere(1, 1f);
        // Only positions and triangles are handed over, so the white colours and the mask of ones
        // found below must come from the routine.
        var m = TopologyFixtures.Make(bare.Vertices, bare.Triangles);
        using var s = new Scope<T>(m);
        s.Holder.MergetriGenerate(TopologyFixtures.LoneTriangle()); // an index built for another mesh
        s.Holder.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
        var before = m.Vertices;
        s.Holder.CatmullClarkMerged(m, 1f);
        Assert.All(m.Colors, c => Assert.Equal(new Color(1, 1, 1, 1), c));
        Assert.All(Uv(m, SculptEngine.MaskChannel), u => Assert.Equal(Vector2.One, u));
        Assert.NotEqual(before, m.Vertices);
        // Averaging points of a unit sphere can only pull them inward, which gives the upper
        // bound; the lower bound catches a mesh that collapses through wrong neighbours.
        Assert.All(m.Vertices, v => Assert.InRange(v.Length(), 0.5f, 1f));
    }

    [Theory]
    // microsculpt, handle radius, brush, expected factor of avg × details (or of avg for IncreasePoly)
    [InlineData(false, 0.5f, "Standard", 2f * 0.5f)]
    [InlineData(true, 0.5f, "Standard", 0.25f * 0.5f)]
    [InlineData(false, 2f, "Standard", 0.3f * 1.4f)]  // above 1: radius 0.3 × (2 × 2 / 10 + 1)
    [InlineData(true, 3f, "IncreasePoly", -1f)]       // IncreasePoly wins whatever the handle: 5 / 5 − 0.1
    public void SplitLength_Rules(bool micro, float handle, string brush, float factor)
    {
        using var s = new Scope<statusholder>(TopologyFixtures.LoneTriangle());
        s.Holder.avgPointDist = 0.2f;
        ZuzuvaVozivu.retopoWeightDetails = 5;
        ZuzuvaVozivu.retopoScale = 1;
        ZuzuvaVozivu.BrushString = brush;
        MainGui.microsculpt = micro;
        PaintVerts.handleradius = handle;
        PaintVerts.radius = 0.3f;
        // A negative factor marks the IncreasePoly row, whose length is 0.2 × 0.9 = 0.18. The
        // other rows multiply by average times details, 0.2 × 5 = 1, which gives 1, 0.125 and 0.42
        // in row order.
        float expect = factor < 0 ? 0.2f * (5f / 5f - 0.1f) : factor * 0.2f * 5f;
        Assert.Equal(expect, s.Holder.SplitLength(), 6);
        // The second form: half the average, or these rules while detailing; never below 0.008.
        MainGui.detailing = false;
        Assert.Equal(0.1f, s.Holder.SplitLength2());
        MainGui.detailing = true;
        // The floor does not bite in these rows, since the smallest length is 0.125; the last case
        // reaches it, where half of 0.001 is raised to 0.008.
        Assert.Equal(MathF.Max(expect, 0.008f), s.Holder.SplitLength2(), 6);
        s.Holder.avgPointDist = 0.001f;
        MainGui.detailing = false;
        Assert.Equal(0.008f, s.Holder.SplitLength2());
        MainGui.microsculpt = false;
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void SubdivideMesh_EqualsTheTwoTessellationPasses_IntoTheResultFields(string cls)
    {
        if (cls == "statusholder") Subdivide<statusholder>(); else Subdivide<uvholder>();
    }

    static void Subdivide<T>() where T : ObjectHolder<T>, new()
    {
        var src = TopologyFixtures.WithChannels(TopologyFixtures.SeamedIcosphere(2, 1f));
        using var s = new Scope<T>(src.Copy());
        int n = s.Mesh.VertexCount;
        s.Holder.avgPointDist = 0.3f;
        ObjectHolder<T>.maskWeight = 0.5f;
        ZuzuvaVozivu.retopoWeightDetails = 5;
        ZuzuvaVozivu.retopoScale = 1;
        // With a detail weight of 5 this brush gives 5 / 5 − 0.1 = 0.9 of the average, so the
        // split length is the 0.3 × 0.9 passed to the twin below.
        ZuzuvaVozivu.BrushString = "IncreasePoly";
        var flags = Enumerable.Range(0, n).Select(i => i % 4 == 0).ToArray();
        s.Holder.IsBrushedArray = (bool[])flags.Clone();
        // The held worker keeps the job unfinished until Release, which leaves time for the second
        // call and for the changes to flags and mask weight.
        VariantFaults.Hold();
        s.Run("SubdivideMesh");
        var item = s.Holder.PostSculptWork;
        Assert.NotNull(item);
        s.Run("SubdivideMesh"); // a held slot: nothing more
        Assert.Same(item, s.Holder.PostSculptWork);
        // Flags and mask weight changed while the job runs do not reach it.
        Array.Fill(s.Holder.IsBrushedArray!, true);
        ObjectHolder<T>.maskWeight = 2f;
        VariantFaults.Release();
        // The result arrives while frames are pumped. The loop is bounded, so a job that never
        // delivers ends in a failed assertion and not in a hang.
        for (int i = 0; i < 200 && s.Holder.verticesThread == null; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
        Assert.Same(item, s.Holder.PostSculptWork); // the end of the job does not clear it
        var t = TopoMesh.Read(src, true, 0b1111, null);
        var (all, counts) = t.Concat();
        // The twin uses the flags and the weight of 0.5 from before the job started. Equality
        // therefore shows that the job took them at hand-over.
        var twin = ObjectHolder<T>.Tessellate(t, all, counts, flags, 0.3f * 0.9f, 0.5f);
        // Guards against an empty comparison: if nothing were split, the equalities below would
        // hold for plain copies.
        Assert.True(twin.V.Length > n);
        Assert.Equal(twin.V, s.Holder.verticesThread);
        Assert.Equal(twin.Tris, s.Holder.trianglesThread);
        Assert.Equal(twin.C, s.Holder.colorsThread);
        Assert.Equal(twin.UV[0], s.Holder.uvThread);
        Assert.Equal(twin.UV[3], s.Holder.uv4Thread);
        // The vertices have grown, but this array still holds just the n input flags.
        Assert.Equal(flags, s.Holder.BrushedThread);
        Assert.NotSame(flags, s.Holder.BrushedThread); // copied at hand-over
        Assert.Equal(src.Vertices, s.Mesh.Vertices);  // the mesh itself is not changed
    }

    [Fact]
    public void SubdivideMesh2_WorksOnTheArgument_AtHalfTheAverage()
    {
        var other = TopologyFixtures.WithChannels(TopologyFixtures.SeamedIcosphere(2, 1f));
        // The object's own mesh is a lone triangle, so a routine that ignored its argument could
        // not produce the sphere's result.
        using var s = new Scope<uvholder>(TopologyFixtures.WithChannels(TopologyFixtures.LoneTriangle()));
        int n = other.VertexCount;
        s.Holder.avgPointDist = 0.2f;
        uvholder.maskWeight = 0.5f;
        var flags = Enumerable.Range(0, n).Select(i => i % 3 == 0).ToArray();
        s.Holder.IsBrushedArray = (bool[])flags.Clone();
        s.Run("SubdivideMesh2", other);
        for (int i = 0; i < 200 && s.Holder.verticesThread == null; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
        var t = TopoMesh.Read(other, true, 0b1111, null);
        var (all, counts) = t.Concat();
        // The holder's average is 0.2, so the split length of 0.1 is half of it, the rule for the
        // time when detailing is off.
        var twin = uvholder.Tessellate(t, all, counts, flags, 0.1f, 0.5f);
        Assert.True(twin.V.Length > n);
        Assert.Equal(twin.V, s.Holder.verticesThread);
        Assert.Equal(twin.Tris, s.Holder.trianglesThread);
        Assert.Equal(0.2f, ZuzuvaVozivu.avgPointDist);
    }

    [Fact]
    public void Subdivide_DraggingOrAboveTheCap_ClearsTheSlots_AndQueuesNothing()
    {
        using var s = new Scope<statusholder>(TopologyFixtures.WithChannels(TopologyFixtures.SeamedIcosphere(1, 1f)));
        s.Holder.avgPointDist = 0.3f;
        // An empty work item that only serves to fill the slots, so that clearing them can be
        // seen.
        var done = WorkQueue.Run(() => { });
        s.Holder.SculptWork = s.Holder.PostSculptWork = done;
        PaintVerts.draggingObject = true;
        s.Run("SubdivideMesh2");
        Assert.Null(s.Holder.PostSculptWork);
        Assert.Null(s.Holder.SculptWork);
        PaintVerts.draggingObject = false;
        // One less than the vertex count puts the mesh just over the cap. Only PostSculptWork is
        // filled again for this case.
        MainGui.MaxVerts = s.Mesh.VertexCount - 1;
        s.Holder.PostSculptWork = done;
        s.Run("SubdivideMesh2");
        Assert.Null(s.Holder.PostSculptWork);
        // The cap is lifted again so that it cannot be what stops the third case, where the
        // average is 0 and there are no triangles to measure one from.
        MainGui.MaxVerts = 25000;
        s.Holder.avgPointDist = 0;
        s.Mesh.SetTriangles(Array.Empty<int>(), 0);
        s.Run("SubdivideMesh2");
        Assert.Null(s.Holder.PostSculptWork);
        Assert.True(Log.Contains("SubdivideMesh2: the mesh has no edge to measure; nothing is queued"));
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void DecimateMesh2_EqualsTheMainRoadAtTheSameRadius_EveryListToItsSubmesh(string cls)
    {
        if (cls == "statusholder") Decimate<statusholder>(); else Decimate<uvholder>();
    }

    static void Decimate<T>() where T : ObjectHolder<T>, new()
    {
        var src = Fixture();
        var flags = Enumerable.Range(0, src.VertexCount).Select(i => i % 3 == 0).ToArray();
        float avg = SculptEngine.AllListsAverage(src);
        var twin = TopoMesh.Read(src, true, 0b1111, null);
        // The radius is 1.1 times the average over both lists. Bones are not carried, which is why
        // the bone list is expected to be empty further down.
        var r = AbsorbKernel.Run(twin, flags, avg * 1.1f, carryBones: false, ownerValence: false);
        using var s = new Scope<T>(src.Copy());
        s.Holder.avgPointDist = avg;
        s.Holder.IsBrushedArray = (bool[])flags.Clone();
        s.Run("DecimateMesh2");
        // Shows that the radius really merges vertices, as otherwise the comparisons would only
        // prove a copy.
        Assert.True(s.Mesh.VertexCount < src.VertexCount);
        Assert.Equal(r.V, s.Mesh.Vertices);
        Assert.Equal(r.C, s.Mesh.Colors);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(r.UV[ch], Uv(s.Mesh, ch));
        Assert.Equal(2, s.Mesh.SubMeshCount);
        Assert.Equal(r.Lists[0], s.Mesh.GetTriangles(0));
        Assert.Equal(r.Lists[1], s.Mesh.GetTriangles(1));
        Assert.Equal(2, ObjectHolder<T>.matint);
        Assert.Equal(s.Mesh.VertexCount, s.Mesh.Tangents.Length);
        Assert.Empty(s.Mesh.GetBonesPerVertex());
        // The stored average is not measured again after the mesh has shrunk.
        Assert.Equal(avg, s.Holder.avgPointDist);
    }

    [Fact]
    public void DecimateMesh_UsesTheDetailRadius_OnlyWithTrianglesUnderTheHandle()
    {
        var src = Fixture();
        var flags = Enumerable.Range(0, src.VertexCount).Select(i => i % 3 == 0).ToArray();
        using var s = new Scope<statusholder>(src.Copy());
        s.Holder.avgPointDist = 0.5f;
        ZuzuvaVozivu.retopoWeightDetails = 10;
        s.Holder.IsBrushedArray = (bool[])flags.Clone();
        // The fixture reaches at most 1.2 from the origin, so a handle of radius 1 at x = 50
        // covers none of it.
        PaintVerts.handleposition = new Vector3(50, 0, 0);
        PaintVerts.handleradius = 1;
        int shape = s.Mesh.ShapeVersion;
        s.Run("DecimateMesh");
        Assert.Equal(shape, s.Mesh.ShapeVersion);
        Assert.True(Log.Contains("DecimateMesh: no triangle lies under the brush handle; the mesh stays as it was"));
        PaintVerts.handleposition = Vector3.Zero;
        // Radius 5 around the origin covers the whole fixture, so the same call now goes through.
        PaintVerts.handleradius = 5;
        var format = s.Mesh.IndexFormat;
        s.Run("DecimateMesh");
        // The radius is average × detail weight × 0.22, here 0.5 × 10 × 0.22 = 1.1, not the 1.1
        // times the average of DecimateMesh2, which would be 0.55.
        var r = AbsorbKernel.Run(TopoMesh.Read(src, true, 0b1111, null), flags, 0.5f * 10 * 0.22f, carryBones: false, ownerValence: false);
        Assert.Equal(r.V, s.Mesh.Vertices);
        Assert.Equal(format, s.Mesh.IndexFormat);
        Assert.True(statusholder.avgPointDistRadius > 0);
        // While an object is dragged nothing changes and the two slots are emptied.
        s.Holder.SculptWork = s.Holder.SwitchSculptWork = WorkQueue.Run(() => { });
        PaintVerts.draggingObject = true;
        // The version is read again because the decimation above has changed it.
        shape = s.Mesh.ShapeVersion;
        s.Run("DecimateMesh");
        Assert.Equal(shape, s.Mesh.ShapeVersion);
        Assert.Null(s.Holder.SculptWork);
        Assert.Null(s.Holder.SwitchSculptWork);
        PaintVerts.draggingObject = false;
    }

    [Fact]
    public void AveragePointDistanceRadius_CountsTrianglesWhoseFirstCornerIsUnderTheHandle()
    {
        // A strip of unit right triangles along x; the handle covers first corners with x ≤ 2.
        var v = new List<Vector3>();
        for (int i = 0; i < 8; i++) { v.Add(new Vector3(i, 0, 0)); v.Add(new Vector3(i, 1, 0)); }
        var t = new List<int>();
        // The first triangle of a cell starts at the bottom point (i, 0), the second at the top
        // point (i + 1, 1), so the two pass the handle test at different distances.
        for (int i = 0; i < 7; i++) { t.AddRange([2 * i, 2 * i + 1, 2 * i + 2]); t.AddRange([2 * i + 3, 2 * i + 2, 2 * i + 1]); }
        t.AddRange([0, 0, 0]);
        using var s = new Scope<uvholder>(TopologyFixtures.Make([.. v], [.. t]));
        PaintVerts.handleposition = Vector3.Zero;
        PaintVerts.handleradius = 2;
        var V = v.ToArray();
        var T = t.ToArray();
        var expect = new List<float>();
        for (int k = 0; k + 2 < T.Length; k += 3)
        {
            // The OR of three indices is 0 only when all three are 0, which drops the (0, 0, 0)
            // triangle appended above.
            if ((T[k] | T[k + 1] | T[k + 2]) == 0 || V[T[k]].LengthSquared() > 4) continue;
            Vector3 A = V[T[k]], B = V[T[k + 1]], C = V[T[k + 2]];
            expect.Add((Vector3.Distance(C, A) + (Vector3.Distance(A, B) + Vector3.Distance(B, C))) / 3f);
        }
        // First corners within distance 2 are (0, 0), (1, 0), (2, 0) and (1, 1); (2, 1) has a
        // squared length of 5 and falls out. The four triangles have sides 1, 1 and 1.414, a mean
        // of about 1.138.
        Assert.Equal(4, expect.Count);
        Assert.Equal(expect.Average(), s.Holder.GetAveragePointDistanceRadius(V, T), 5);
        // The slice routine with a slice count of 0 still walks, over four slices; together they cover every triangle.
        ZuzuvaVozivu.ThreadNum = 0;
        var all = new List<float>();
        for (int k = 0; k < 4; k++) all.AddRange(ZuzuvaVozivu.getAveragePointDistanceRadius(V, T, k));
        // The count rules out a triangle that is measured in two slices, and the sum then confirms
        // the lengths.
        Assert.Equal(expect.Count, all.Count);
        Assert.Equal(expect.Sum(), all.Sum(), 5);
        PaintVerts.handleposition = new Vector3(100, 0, 0);
        // With nothing under the handle the answer is 0, not the NaN of a division by an empty
        // count.
        Assert.Equal(0f, s.Holder.GetAveragePointDistanceRadius(V, T));
    }
}
