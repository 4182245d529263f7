using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Per-object smoothing, subdivision and decimation of statusholder and uvholder (each class on its own statics), over the
// live kernels: the relaxation over the object's welded index, the two tessellation passes on the worker runner (results
// in the result fields), and the absorb kernel with the per-object radius. Every list is read; rebuilds write each list
// to its own submesh through the shared write-back.
public abstract partial class ObjectHolder<TSelf> : IPerObjectRefineVariants
{
    /// <summary>Slices of the per-object averages.</summary>
    internal const int AverageSlices = 4;

    /// <summary>Smallest split length of <see cref="SubdivideMesh2"/>.</summary>
    internal const float MinSplitLength2 = 0.008f;

    Mesh? RefineOwnMesh => GetComponent<MeshFilter>()?.SharedMesh;

    static float OwnAverage(Vector3[] v, int[] t) => SculptEngine.AveragePointDistance(v, t, AverageSlices);

    bool[] OwnFlags(int n)
    {
        if (IsBrushedArray == null || IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        return IsBrushedArray;
    }

    /// <summary>Moves every brushed vertex whose mask is at least the class's <c>maskWeight</c> toward its welded
    /// neighbours' mean by <paramref name="smoothdeg"/> (a vertex without a mean stays), over this object's index (rebuilt
    /// when it was not built for this mesh). Writes the positions, and the white colours or free mask it had to fill,
    /// without clearing the mesh; then normals and bounds.</summary>
    public void CatmullClarkMerged(Mesh mesh, float smoothdeg)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Log.Info("Attempting to smooth");
        int n = mesh.VertexCount;
        if (mesh.ColorsSpan.Length != n) { var c = new Color[n]; Array.Fill(c, new Color(1, 1, 1, 1)); mesh.SetColors(c); }
        var src = mesh.GetUVSpan(SculptEngine.MaskChannel);
        var mask = new Vector2[n];
        if (src.Length != n) { Array.Fill(mask, Vector2.One); mesh.SetUVs(SculptEngine.MaskChannel, mask); }
        else for (int i = 0; i < n; i++) mask[i] = new Vector2(src[i].X, src[i].Y);
        var flags = OwnFlags(n);
        EnsureIndex(mesh);
        var p = mesh.Vertices;
        float mw = maskWeight;
        for (int i = 0; i < n; i++) if (flags[i] && mask[i].X >= mw) Log.Info("smoothing right chere");
        EngineIndexKernels.Relax(p, tris, mergedtris!, flags, mask, mw, smoothdeg, n);
        mesh.SetVertices(p);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Split length of <see cref="SubdivideMesh"/>: the handle's, the large-handle and the IncreasePoly rules in
    /// turn, each replacing the one before where it applies.</summary>
    internal float SplitLength()
    {
        float avg = avgPointDist, details = ZuzuvaVozivu.retopoWeightDetails, h = PaintVerts.handleradius;
        float L = (MainGui.microsculpt ? 0.25f : 2f) * (avg * h * details);
        if (h > 1) L = avg * PaintVerts.radius * details * (h * 2 / 10 + 1);
        if (ZuzuvaVozivu.BrushString == "IncreasePoly") L = avg * (details / (ZuzuvaVozivu.retopoScale * 5) - 0.1f);
        return L;
    }

    /// <summary>Split length of <see cref="SubdivideMesh2"/>: half the average, or the <see cref="SplitLength"/> rules
    /// while detailing, never below 0.008.</summary>
    internal float SplitLength2()
    {
        float L = avgPointDist * 0.5f;
        if (MainGui.detailing) L = SplitLength();
        return MathF.Max(L, MinSplitLength2);
    }

    /// <summary>Queues the brush-local subdivision of the object's own mesh on the worker runner (the argument serves the
    /// vertex-cap guard only); the results go to the result fields, the work item to <see cref="PostSculptWork"/>.</summary>
    public void SubdivideMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!SubdivideGuards(mesh)) return;
        Log.Info("subdividing " + avgPointDist);
        Log.Info("world " + world_radius);
        if (RefineOwnMesh is not { IsDisposed: false } own) return;
        QueueSubdivide(own, first: true);
    }

    /// <summary>As <see cref="SubdivideMesh"/> on the mesh argument, with <see cref="SplitLength2"/>.</summary>
    public void SubdivideMesh2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!SubdivideGuards(mesh)) return;
        QueueSubdivide(mesh, first: false);
    }

    bool SubdivideGuards(Mesh mesh)
    {
        if (PaintVerts.draggingObject) { SculptWork = null; PostSculptWork = null; return false; }
        if (mesh.VertexCount > MainGui.MaxVerts)
        {
            if (RefineOwnMesh is { IsDisposed: false } own) { own.RecalculateNormals(); own.RecalculateBounds(); }
            PostSculptWork = null;
            SculptWork = null;
            return false;
        }
        return PostSculptWork == null;
    }

    void QueueSubdivide(Mesh source, bool first)
    {
        var t = ReadOwn(source);
        var (all, counts) = t.Concat();
        int n = t.VertexCount;
        var flags = (bool[])OwnFlags(n).Clone();
        if (avgPointDist == 0) avgPointDist = OwnAverage(t.V, all);
        if (avgPointDist == 0)
        {
            Log.Info((first ? "SubdivideMesh" : "SubdivideMesh2") + ": the mesh has no edge to measure; nothing is queued");
            return;
        }
        if (first) Log.Info("cam" + PaintVerts.cameradist);
        float L = first ? SplitLength() : SplitLength2();
        if (!first) ZuzuvaVozivu.avgPointDist = avgPointDist;
        float mw = maskWeight;
        TessellationOutput? result = null;
        StartCoroutine(VariantWorker.Run(source, first ? "SubdivideMesh" : "SubdivideMesh2", () => new WorkPlan(
            () => result = Tessellate(t, all, counts, flags, L, mw),
            () =>
            {
                var r = result!;
                verticesThread = r.V; trianglesThread = r.Tris; colorsThread = r.C;
                uvThread = r.UV[0]; uv2Thread = r.UV[1]; uv3Thread = r.UV[2]; uv4Thread = r.UV[3];
                BrushedThread = flags;
            }), w => PostSculptWork = w, variant: true));
    }

    /// <summary>The arrays of one tessellation: positions, all lists one after another (with their counts), channels.</summary>
    internal sealed record TessellationOutput(Vector3[] V, int[] Tris, int[] Counts, Color[] C, Vector2[][] UV);

    /// <summary>Both live tessellation passes with the brushed gate always on and degenerate triangles kept, at split
    /// length <paramref name="L"/>.</summary>
    internal static TessellationOutput Tessellate(TopoMesh t, int[] all, int[] counts, bool[] flags, float L, float maskWeight)
    {
        int n = t.VertexCount;
        var mid = new List<Vector3>();
        var midSet = new HashSet<Vector3>(PosKey.Instance);
        var outV = new List<Vector3>(t.V);
        var outUV = new List<Vector2>[4];
        for (int ch = 0; ch < 4; ch++) outUV[ch] = new List<Vector2>(t.UV[ch]);
        var outC = new List<Color>(t.C);
        var outTris = new List<int>(all.Length * 2);
        var outCounts = new List<int>(counts.Length);
        new TesselationJob
        {
            triangles = all, triangleCount = all.Length, vertices = t.V, IsBrushedArray = flags,
            uv = t.UV[0], collection = t.UV[1], vectorArray3 = t.UV[2], vectorArray4 = t.UV[3], colors = t.C,
            source = mid, sourceSet = midSet,
            list = outV, list2 = outUV[0], list3 = outUV[1], list4 = outUV[2], list5 = outUV[3], list6 = outC,
            list7 = outTris, newEnds = new List<int>(), avergDist = L, maskWeight = maskWeight, keepDegenerate = true,
        }.Execute();
        new TesselationJobDictionary
        {
            triangles = all, listCounts = counts, vertices = t.V, vertexCount = n, SubdArr = [.. mid], subdCount = mid.Count,
            source = midSet, list7 = outTris, outCounts = outCounts, dictionary = new Dictionary<Vector3, int>(PosKey.Instance), avergDist = L,
        }.Execute();
        return new TessellationOutput([.. outV], [.. outTris], [.. outCounts], [.. outC], [[.. outUV[0]], [.. outUV[1]], [.. outUV[2]], [.. outUV[3]]]);
    }

    /// <summary>Mean edge length of the triangles whose first corner lies within the brush handle, over four slices on
    /// pool threads (stride 4); 0 when no triangle counts.</summary>
    public float GetAveragePointDistanceRadius(Vector3[] varr, int[] tarr)
    {
        ArgumentNullException.ThrowIfNull(varr);
        ArgumentNullException.ThrowIfNull(tarr);
        var slices = new Task<List<float>>[AverageSlices];
        for (int s = 0; s < AverageSlices; s++)
        {
            int k = s;
            slices[s] = Task.Run(() => ZuzuvaVozivu.getAveragePointDistanceRadius(varr, tarr, k, AverageSlices));
        }
        double sum = 0;
        int count = 0;
        foreach (var t in slices)
            foreach (float d in t.Result) { sum += d; count++; }
        return count == 0 ? 0f : (float)(sum / count);
    }

    /// <summary>Brush-local reduction at avg × details × 0.22 (nothing while an object is dragged; nothing, with a log line,
    /// when no triangle lies under the handle): brushed vertices absorb close neighbours of three or more triangles,
    /// collapsed triangles drop, equal positions weld. The index width is left as it was.</summary>
    public void DecimateMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (PaintVerts.draggingObject) { SwitchSculptWork = null; SculptWork = null; return; }
        var t = ReadOwn(mesh);
        var flags = OwnFlags(t.VertexCount);
        avgPointDistRadius = GetAveragePointDistanceRadius(t.V, t.Concat().all);
        if (avgPointDistRadius == 0)
        {
            Log.Info("DecimateMesh: no triangle lies under the brush handle; the mesh stays as it was");
            return;
        }
        var format = mesh.IndexFormat;
        if (Absorb(mesh, t, flags, avgPointDist * ZuzuvaVozivu.retopoWeightDetails * 0.22f, nameof(DecimateMesh), tangents: false))
            mesh.IndexFormat = format;
    }

    /// <summary>Brush-local reduction at avg × 1.1, index width by vertex count, tangents recomputed.</summary>
    public void DecimateMesh2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = ReadOwn(mesh);
        Absorb(mesh, t, OwnFlags(t.VertexCount), avgPointDist * 1.1f, nameof(DecimateMesh2), tangents: true);
    }

    static bool Absorb(Mesh mesh, TopoMesh t, bool[] flags, float d, string routine, bool tangents)
    {
        var r = AbsorbKernel.Run(t, flags, d, carryBones: false, ownerValence: false);
        return WriteBack(mesh, routine, r.V, r.Lists, r.C, r.UV, tangents);
    }
}

/// <summary>The per-object smoothing, subdivision and decimation routines both per-object classes carry.</summary>
internal interface IPerObjectRefineVariants
{
    void CatmullClarkMerged(Mesh mesh, float smoothdeg);
    void SubdivideMesh(Mesh mesh);
    void SubdivideMesh2(Mesh mesh);
    void DecimateMesh(Mesh mesh);
    void DecimateMesh2(Mesh mesh);
    float GetAveragePointDistanceRadius(Vector3[] varr, int[] tarr);
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> PerObjectRefineRows()
    {
        foreach (var (cls, holder) in new (string, Func<VariantContext, IPerObjectRefineVariants>)[]
                 { ("statusholder", c => c.Status!), ("uvholder", c => c.Uv!) })
        {
            yield return Call(cls + ".CatmullClarkMerged", "SculptEngine.CatmullClarkMerged", c => holder(c).CatmullClarkMerged(c.Mesh, 0.5f));
            yield return Call(cls + ".SubdivideMesh", "SculptEngine.SubdivideMesh", c => holder(c).SubdivideMesh(c.Mesh));
            yield return Call(cls + ".SubdivideMesh2", "SculptEngine.SubdivideMesh", c => holder(c).SubdivideMesh2(c.Mesh));
            yield return Call(cls + ".DecimateMesh", "SculptEngine.DecimateMesh", c => holder(c).DecimateMesh(c.Mesh));
            yield return Call(cls + ".DecimateMesh2", "SculptEngine.DecimateMesh", c => holder(c).DecimateMesh2(c.Mesh));
            yield return Call(cls + ".GetAveragePointDistanceRadius", "SculptEngine.GetAveragePointDistance",
                c => holder(c).GetAveragePointDistanceRadius(c.Mesh.Vertices, c.Mesh.Triangles));
        }
    }
}
