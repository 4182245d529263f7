using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The single job of the standard weld: the lists one after another (<see cref="listCounts"/> ints each), the
/// vertex channels with defaults applied; outputs the welded channels and the renumbered lists with their counts.</summary>
public struct MergeVertsFastv1Job : IJob
{
    public int[] triangles;
    public int[] listCounts;
    public Vector3[] vertices;
    public Color[] colors;
    public Vector2[] uv, vectorArray3, vectorArray4, vectorArray5;
    /// <summary>Per-vertex bone counts and weights of a skinned mesh; null otherwise.</summary>
    public byte[]? bonesPerVertex;
    public BoneWeight1[]? boneWeights;
    public List<Vector3> list13;
    public List<Color> list14;
    public List<Vector2> list15, list16, list17, list18;
    public List<int> list9;
    public List<int> outCounts;
    public List<byte> outBonesPerVertex;
    public List<BoneWeight1> outBoneWeights;

    public void Execute()
    {
        var t = new TopoMesh
        {
            V = vertices, C = colors, UV = [uv, vectorArray3, vectorArray4, vectorArray5],
            Lists = TopoMesh.Split(triangles, listCounts),
        };
        if (bonesPerVertex != null && boneWeights != null)
        {
            t.Skinned = true; t.Counts = bonesPerVertex; t.Weights = boneWeights; t.Starts = new int[vertices.Length];
            int run = 0;
            for (int v = 0; v < vertices.Length; v++) { t.Starts[v] = run; run += v < bonesPerVertex.Length ? bonesPerVertex[v] : 0; }
        }
        var r = WeldKernel.Run(t, new WeldOptions(UvKey: true, CarryBones: true));
        list13.AddRange(r.V); list14.AddRange(r.C);
        list15.AddRange(r.UV[0]); list16.AddRange(r.UV[1]); list17.AddRange(r.UV[2]); list18.AddRange(r.UV[3]);
        foreach (var l in r.Lists) { list9.AddRange(l); outCounts.Add(l.Length); }
        if (r.Counts != null) { outBonesPerVertex.AddRange(r.Counts); outBoneWeights.AddRange(r.Weights!); }
    }
}

// The weld members of the sculpt engine: one kernel (WeldKernel) with each member's key, carried attributes and refresh.
// Every member reads every submesh's list and writes each list back to its own submesh; matint is the list count.
public partial class SculptEngine
{
    /// <summary>The standard weld: drops degenerate triangles, welds by position and UV, compacts the vertices; keeps bind
    /// poses and, on a skinned current object, the weights (else one default weight per vertex); recomputes normals,
    /// bounds and tangents. Job path (<see cref="useJobsSystem"/>) or main thread; both end alike.</summary>
    public static void MergeVertsFastv1(Mesh mesh)
    {
        Finish(nameof(MergeVertsFastv1));
        ArgumentNullException.ThrowIfNull(mesh);
        WeldFastv1(mesh, TopoMesh.Read(mesh, fillColors: true, fillUv: 0b1111, currentObject));
    }

    /// <summary>The standard weld of channels already read (as <see cref="TopoMesh.Read"/> with colours and every UV
    /// channel filled would read them), written into <paramref name="mesh"/>: Merge hands its joined sources over
    /// without building the joined mesh first. With the sources' vertex and corner ranges (<see
    /// cref="WeldKernel.RunBySource"/>) each source is welded on its own thread; the result is the same.</summary>
    /// <remarks>Channels <paramref name="constant"/> names are empty in <paramref name="t"/> and hold its values.</remarks>
    internal static void MergeVertsFastv1(Mesh mesh, TopoMesh t, int[]? vertexBase = null, int[]? cornerBase = null,
        ConstantChannels? constant = null)
    {
        Finish(nameof(MergeVertsFastv1));
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(t);
        WeldFastv1(mesh, t, vertexBase, cornerBase, constant);
    }

    static void WeldFastv1(Mesh mesh, TopoMesh t, int[]? vertexBase = null, int[]? cornerBase = null, ConstantChannels? constant = null)
    {
        WeldResult r;
        if (useJobsSystem || vertexBase == null || cornerBase == null) constant?.Fill(t);
        if (useJobsSystem)
        {
            var (all, counts) = t.Concat();
            var job = new MergeVertsFastv1Job
            {
                triangles = all, listCounts = counts, vertices = t.V, colors = t.C,
                uv = t.UV[0], vectorArray3 = t.UV[1], vectorArray4 = t.UV[2], vectorArray5 = t.UV[3],
                bonesPerVertex = t.Skinned ? t.Counts : null, boneWeights = t.Skinned ? t.Weights : null,
                list13 = new(), list14 = new(), list15 = new(), list16 = new(), list17 = new(), list18 = new(),
                list9 = new(), outCounts = new(), outBonesPerVertex = new(), outBoneWeights = new(),
            };
            job.Schedule().Complete();
            r = new WeldResult
            {
                V = [.. job.list13], C = [.. job.list14], UV = [[.. job.list15], [.. job.list16], [.. job.list17], [.. job.list18]],
                Lists = TopoMesh.Split(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(job.list9), [.. job.outCounts]),
                Counts = t.Skinned ? [.. job.outBonesPerVertex] : null, Weights = t.Skinned ? [.. job.outBoneWeights] : null,
            };
        }
        else
        {
            var options = new WeldOptions(UvKey: true, CarryBones: true);
            r = vertexBase != null && cornerBase != null ? WeldKernel.RunBySource(t, options, vertexBase, cornerBase, wide: true, normals: true, constant: constant) : WeldKernel.Run(t, options, wide: true);
            Log.Info("Merge " + r.CornerCount.ToString(EngineCulture.Culture));
            Log.Info("Merge origcolor " + r.CornerCount.ToString(EngineCulture.Culture));
        }
        matint = t.ListCount;
        WriteWeld(mesh, r, t, markDynamic: useJobsSystem, defaultWeights: true);
        if (!useJobsSystem)
        {
            Log.Info("Merge dictionar " + r.V.Length.ToString(EngineCulture.Culture));
            Log.Info("Merge color " + r.C.Length.ToString(EngineCulture.Culture));
        }
        mesh.RecalculateBounds();
        if (r.Normals != null && r.Tangents != null && mesh.VertexCount == r.Normals.Length && mesh.GetUVDimension(0) != 0)
        {
            mesh.TakeNormals(r.Normals);
            mesh.TakeTangents(r.Tangents);
        }
        else mesh.RecalculateNormalsAndTangents();
        if (useJobsSystem) AppMessages.myLog("Merge Verts");
    }

    /// <summary>Weld by position and UV carrying bone weights and blend shapes; then the welded index, seam-free normals,
    /// bounds and tangents.</summary>
    internal static void MergeVertsFastv2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        var (deltas, frames) = WeldKernel.ReadBlend(mesh);
        var r = WeldKernel.Run(t, new WeldOptions(UvKey: true, CarryBones: true, CarryBlend: true), deltas);
        matint = t.ListCount;
        WriteWeld(mesh, r, t, defaultWeights: true);
        AddFrames(mesh, r, frames);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
        if (mesh.NormalsSpan.Length == mesh.VertexCount && mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
    }

    /// <summary>Weld by position (UV seams close; the first corner's attributes win), carrying bone weights; then plain
    /// normals, bounds and tangents.</summary>
    internal static void MergeVerts(Mesh mesh)
    {
        Finish(nameof(MergeVerts));
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        var r = WeldKernel.Run(t, new WeldOptions(UvKey: false, CarryBones: true));
        matint = t.ListCount;
        WriteWeld(mesh, r, t, defaultWeights: true);
        RefreshPlain(mesh);
    }

    /// <summary>Weld by position and UV carrying bone weights; then seam-free normals, bounds and tangents.</summary>
    internal static void MergeVertsFast(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        var r = WeldKernel.Run(t, new WeldOptions(UvKey: true, CarryBones: true));
        matint = t.ListCount;
        WriteWeld(mesh, r, t, defaultWeights: true);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
        if (mesh.NormalsSpan.Length == mesh.VertexCount && mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
    }

    /// <summary>Writes a weld's result (index width by vertex count, bind poses kept). Bone weights: the carried ones on a
    /// skinned mesh, otherwise one default weight per vertex when <paramref name="defaultWeights"/>.</summary>
    internal static void WriteWeld(Mesh mesh, WeldResult r, TopoMesh t, bool markDynamic = false, bool defaultWeights = false,
        bool keepBind = true, IndexFormat? format = null)
    {
        var fmt = format ?? mesh.IndexFormat;
        if (r.UVWide != null) TopoMesh.WriteTaken(mesh, r.V, r.Lists, r.C, r.UVWide, keepBind ? t.Bind : null, markDynamic);
        else TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, keepBind ? t.Bind : null, r.Counts, r.Weights, markDynamic);
        if (format != null) mesh.IndexFormat = fmt;
        if (r.Counts == null && defaultWeights) BoneWeight1Create(mesh);
    }

    internal static void AddFrames(Mesh mesh, WeldResult r, List<(string name, float weight)> frames)
    {
        if (r.Deltas == null) return;
        var zero = new Vector3[r.V.Length];
        for (int f = 0; f < frames.Count; f++) mesh.AddBlendShapeFrame(frames[f].name, frames[f].weight, r.Deltas[f], zero, zero);
    }

    // Platform normals, bounds and tangents (tangents need UV channel 0, which a mesh may lack).
    internal static void RefreshPlain(Mesh mesh)
    {
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        if (mesh.VertexCount > 0 && mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
    }
}
