using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The job of the reference valence fix: the lists one after another (<see cref="listCounts"/> ints each) and the
/// vertex channels; outputs the kept, remapped lists with their counts and the merged channels. Pairs are tried newest
/// first.</summary>
public struct FixBlackPolyJob : IJob
{
    public int[] triangles;
    public int[] listCounts;
    public Vector3[] vertices;
    public Vector2[] vectorArray4, vectorArray5, vectorArray6;
    public Vector2[] uv;
    public Color[] colors;
    /// <summary>Bone counts and weights of a skinned mesh; null otherwise.</summary>
    public byte[]? bonesPerVertex;
    public BoneWeight1[]? boneWeights;
    public List<int> list8;
    public List<int> outCounts;
    public List<Vector3> list9;
    public List<Color> list10;
    public List<Vector2> list11, list12, list13, list14;
    public List<byte> outBonesPerVertex;
    public List<BoneWeight1> outBoneWeights;

    public void Execute()
    {
        var t = new TopoMesh { V = vertices, C = colors, UV = [uv, vectorArray4, vectorArray5, vectorArray6], Lists = TopoMesh.Split(triangles, listCounts) };
        if (bonesPerVertex != null && boneWeights != null)
        {
            t.Skinned = true; t.Counts = bonesPerVertex; t.Weights = boneWeights; t.Starts = new int[vertices.Length];
            int run = 0;
            for (int v = 0; v < vertices.Length; v++) { t.Starts[v] = run; run += v < bonesPerVertex.Length ? bonesPerVertex[v] : 0; }
        }
        var r = ValenceKernel.Run(t, new ValenceOptions(AdjOrder.NewestPair, CarryBones: true));
        foreach (var l in r.Lists) { list8.AddRange(l); outCounts.Add(l.Length); }
        list9.AddRange(r.V); list10.AddRange(r.C);
        list11.AddRange(r.UV[0]); list12.AddRange(r.UV[1]); list13.AddRange(r.UV[2]); list14.AddRange(r.UV[3]);
        if (r.Counts != null) { outBonesPerVertex.AddRange(r.Counts); outBoneWeights.AddRange(r.Weights!); }
    }
}

// The valence-fix forms: one kernel (ValenceKernel) with each form's order, carry and write-back. Each list is
// written once to its own submesh; matint is the list count.
public partial class SculptEngine
{
    /// <summary>The reference valence fix (UV channels 1 to 3 filled with (1, 1) when missing; colours and channel 0 must
    /// have one entry per vertex). Bone weights carried on a skinned current object; normals, tangents and bounds
    /// recomputed. Runs as <see cref="FixBlackPolyJob"/> when <see cref="useJobsSystem"/> is on.</summary>
    public static void FixBlackPolyv1Job(Mesh mesh)
    {
        Finish(nameof(FixBlackPolyv1Job));
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0b1110, currentObject);
        ValenceResult r;
        if (useJobsSystem)
        {
            var (all, counts) = t.Concat();
            var job = new FixBlackPolyJob
            {
                triangles = all, listCounts = counts, vertices = t.V, colors = t.C,
                uv = t.UV[0], vectorArray4 = t.UV[1], vectorArray5 = t.UV[2], vectorArray6 = t.UV[3],
                bonesPerVertex = t.Skinned ? t.Counts : null, boneWeights = t.Skinned ? t.Weights : null,
                list8 = new(), outCounts = new(), list9 = new(), list10 = new(), list11 = new(), list12 = new(), list13 = new(), list14 = new(),
                outBonesPerVertex = new(), outBoneWeights = new(),
            };
            job.Schedule().Complete();
            r = new ValenceResult
            {
                V = [.. job.list9], C = [.. job.list10], UV = [[.. job.list11], [.. job.list12], [.. job.list13], [.. job.list14]],
                Lists = TopoMesh.Split(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(job.list8), [.. job.outCounts]),
                Counts = t.Skinned ? [.. job.outBonesPerVertex] : null, Weights = t.Skinned ? [.. job.outBoneWeights] : null,
            };
        }
        else r = ValenceKernel.Run(t, new ValenceOptions(AdjOrder.Triangle, CarryBones: true));
        matint = t.ListCount;
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, r.Counts, r.Weights);
        RefreshPlain(mesh);
    }

    /// <summary>Valence fix reading the channels as they are (every one must have one entry per vertex); weights carried on
    /// a skinned current object, else one default weight per vertex; normals and bounds recomputed.</summary>
    internal static void FixBlackPoly(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, currentObject);
        var r = ValenceKernel.Run(t, new ValenceOptions(AdjOrder.Triangle, CarryBones: true, AllUvRequired: true));
        matint = t.ListCount;
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, r.Counts, r.Weights);
        if (r.Counts == null) BoneWeight1Create(mesh);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Kept empty: the remesh command without a value calls it where the release runs the valence fix.</summary>
    internal static void FixBlackPolyv2(Mesh mesh) { }
}

public partial class SculptEngineV2
{
    /// <summary>Valence fix of the decimation engine: weights carried on a skinned current object (else one default weight
    /// per vertex); then the welded index, seam-free normals and bounds.</summary>
    internal static void FixBlackPoly(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, currentObject);
        var r = ValenceKernel.Run(t, new ValenceOptions(AdjOrder.Triangle, CarryBones: true, AllUvRequired: true));
        matint = t.ListCount;
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, r.Counts, r.Weights);
        if (r.Counts == null) BoneWeight1Create(mesh);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
    }
}

public partial class ZuzuvaVozivu
{
    /// <summary>Valence fix of the static engine: a vertex moves onto every free sparse neighbour in turn and ends on the
    /// last; no bone data, no bind poses, index width unchanged; normals and bounds recomputed.</summary>
    internal static void FixBlackPoly(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, null);
        var r = ValenceKernel.Run(t, new ValenceOptions(AdjOrder.Triangle, NoStop: true, AllUvRequired: true));
        var fmt = mesh.IndexFormat;
        matint = t.ListCount;
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, null, null, null);
        mesh.IndexFormat = fmt;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}
