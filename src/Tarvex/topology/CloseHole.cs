using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The job of the full hole closing: the lists one after another (<see cref="listCounts"/> ints each) and the
/// vertex channels (length 0 for a channel the mesh lacks); outputs the rebuilt, welded mesh with per-list counts.</summary>
public struct CloseHoleJob : IJob
{
    public int[] triangles;
    public int[] listCounts;
    public Vector3[] vertices;
    public Color[] colors;
    public Vector2[] uv, vectorArray3, vectorArray4, vectorArray5;
    public byte[]? bonesPerVertex;
    public BoneWeight1[]? boneWeights;
    public List<Vector3> list15;
    public List<Color> list16;
    public List<Vector2> list17, list18, list19, list20;
    public List<int> list4;
    public List<int> outCounts;
    public List<byte> outBonesPerVertex;
    public List<BoneWeight1> outBoneWeights;

    public void Execute()
    {
        var t = new TopoMesh { V = vertices, C = colors, UV = [uv, vectorArray3, vectorArray4, vectorArray5], Lists = TopoMesh.Split(triangles, listCounts) };
        if (bonesPerVertex != null && boneWeights != null)
        {
            t.Skinned = true; t.Counts = bonesPerVertex; t.Weights = boneWeights; t.Starts = new int[vertices.Length];
            int run = 0;
            for (int v = 0; v < vertices.Length; v++) { t.Starts[v] = run; run += v < bonesPerVertex.Length ? bonesPerVertex[v] : 0; }
        }
        var r = SculptEngine.CloseHoleKernel(t);
        list15.AddRange(r.V); list16.AddRange(r.C);
        list17.AddRange(r.UV[0]); list18.AddRange(r.UV[1]); list19.AddRange(r.UV[2]); list20.AddRange(r.UV[3]);
        foreach (var l in r.Lists) { list4.AddRange(l); outCounts.Add(l.Length); }
        if (r.Counts != null) { outBonesPerVertex.AddRange(r.Counts); outBoneWeights.AddRange(r.Weights!); }
    }
}

// Hole closing members: the full rebuild (CloseHole) and the fast value-only collapse on the three engines and as a
// frame-loop routine. All read every submesh's list; CloseHole writes each list back to its own submesh.
public partial class SculptEngine
{
    /// <summary>The last work item a worker routine of this component handed to the work queue.</summary>
    public WorkItem? sculptwork;

    /// <summary>Collapses the corners of small openings and rebuilds the mesh with a weld by position and UV (degenerate
    /// triangles stay for the caller's weld); bind poses and, on a skinned current object, bone weights carried; plain
    /// normals, bounds and tangents. One job when <see cref="useJobsSystem"/> is on.</summary>
    public static void CloseHole(Mesh mesh)
    {
        Finish(nameof(CloseHole));
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, currentObject);
        WeldResult r;
        if (useJobsSystem)
        {
            var (all, counts) = t.Concat();
            var job = new CloseHoleJob
            {
                triangles = all, listCounts = counts, vertices = t.V, colors = t.C,
                uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
                bonesPerVertex = t.Skinned ? t.Counts : null, boneWeights = t.Skinned ? t.Weights : null,
                list15 = new(), list16 = new(), list17 = new(), list18 = new(), list19 = new(), list20 = new(),
                list4 = new(), outCounts = new(), outBonesPerVertex = new(), outBoneWeights = new(),
            };
            job.Schedule().Complete();
            r = new WeldResult
            {
                V = [.. job.list15], C = [.. job.list16], UV = [[.. job.list17], [.. job.list18], [.. job.list19], [.. job.list20]],
                Lists = TopoMesh.Split(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(job.list4), [.. job.outCounts]),
                Counts = t.Skinned ? [.. job.outBonesPerVertex] : null, Weights = t.Skinned ? [.. job.outBoneWeights] : null,
            };
        }
        else r = CloseHoleKernel(t);
        matint = t.ListCount;
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, r.Counts, r.Weights);
        RefreshPlain(mesh);
    }

    /// <summary>Steps of <see cref="CloseHole"/> between reading and writing: the collapse on copies, then the weld.</summary>
    internal static WeldResult CloseHoleKernel(TopoMesh t)
    {
        var w = new TopoMesh
        {
            V = (Vector3[])t.V.Clone(), C = (Color[])t.C.Clone(), Lists = t.Lists, Bind = t.Bind,
            UV = [(Vector2[])t.UV[0].Clone(), (Vector2[])t.UV[1].Clone(), (Vector2[])t.UV[2].Clone(), (Vector2[])t.UV[3].Clone()],
            Skinned = t.Skinned, Counts = t.Counts, Weights = t.Weights, Starts = t.Starts,
        };
        HoleKernels.CollapseFull(w.V, w.Lists, w.C, w.UV);
        return WeldKernel.Run(w, new WeldOptions(UvKey: true, CarryBones: true, KeepDegenerate: true));
    }

    /// <summary>Fast hole closing: collapses crack corners in place, changing positions, colours and UVs only.</summary>
    public static void CloseHoleFastv2(Mesh mesh)
    {
        Finish(nameof(CloseHoleFastv2));
        FastHoles(mesh);
    }

    internal static void FastHoles(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, null);
        HoleKernels.CollapseFast(t.V, t.Lists, t.C, t.UV);
        StoreValues(mesh, t.V, t.C, t.UV);
    }

    static void StoreValues(Mesh mesh, Vector3[] v, Color[] c, Vector2[][] uv)
    {
        mesh.SetVertices(v);
        if (c.Length == v.Length && v.Length > 0) mesh.SetColors(c);
        for (int ch = 0; ch < 4; ch++) if (uv[ch].Length == v.Length && v.Length > 0) mesh.SetUVs(ch, uv[ch]);
    }

    /// <summary>The fast collapse as a frame-loop routine on <see cref="VariantWorker"/>: its first step copies the mesh
    /// and hands the work to the work queue (<see cref="sculptwork"/>), then waits; the step that sees it done stores the
    /// values. When the mesh was destroyed or changed meanwhile, or the work failed, the mesh stays as it is (with a log
    /// line); a second start on the same mesh while one runs is refused.</summary>
    public IEnumerator CloseHoleFast(Mesh mesh)
    {
        return VariantWorker.Run(mesh, "Close holes", () =>
        {
            var t = TopoMesh.Read(mesh, false, 0, null);
            return new WorkPlan(() => HoleKernels.CollapseFast(t.V, t.Lists, t.C, t.UV), () => StoreValues(mesh, t.V, t.C, t.UV));
        }, queued: w => sculptwork = w);
    }
}

public partial class SculptEngineV2
{
    /// <summary>Fast hole closing of the decimation engine (values only).</summary>
    internal static void CloseHoleFast(Mesh mesh) => SculptEngine.FastHoles(mesh);
}

public partial class ZuzuvaVozivu
{
    /// <summary>Fast hole closing of the static engine (values only).</summary>
    internal static void CloseHoleFast(Mesh mesh) => SculptEngine.FastHoles(mesh);
}
