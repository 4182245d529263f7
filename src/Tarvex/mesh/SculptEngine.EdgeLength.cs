using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// Average edge length, bone-weight blending and the history hook shared by the mesh tools.
public partial class SculptEngine
{
    /// <summary>Slices used when <see cref="ThreadNum"/> is below 1 (no mesh made current yet).</summary>
    public const int DefaultThreadNum = 4;

    /// <summary>Average edge length of the triangles of <paramref name="triangles"/> (3 corners each) over
    /// <paramref name="vertices"/>, in the vertices' units: the mean over counted triangles of their mean edge length, so
    /// every triangle weighs the same. Absent triangles (corners 0, 0, 0) are skipped. Runs in <see cref="ThreadNum"/>
    /// interleaved slices (4 when below 1) on the job system and waits for them. Returns 0 when nothing is counted.
    /// A corner outside the vertex array throws.</summary>
    public static float GetAveragePointDistance(Vector3[] vertices, int[] triangles) => AveragePointDistance(vertices, triangles, ThreadNum);

    /// <summary>The average edge length kernel every engine uses, in <paramref name="threadNum"/> slices (4 when below 1).</summary>
    internal static float AveragePointDistance(Vector3[] vertices, int[] triangles, int threadNum)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        int slices = threadNum >= 1 ? threadNum : DefaultThreadNum;
        var sums = new double[slices];
        var counts = new int[slices];
        new AveragePointDistanceJob { vertices = vertices, triangles = triangles, sliceCount = slices, sums = sums, counts = counts }
            .Schedule(slices, 1).Complete();
        double total = 0;
        long n = 0;
        for (int s = 0; s < slices; s++) { total += sums[s]; n += counts[s]; }
        return n == 0 ? 0f : (float)(total / n);
    }

    /// <summary>The per-triangle mean edge lengths of slice <paramref name="s"/> (triangles s, s + T, …, T = the slice count
    /// <see cref="GetAveragePointDistance"/> uses), absent triangles skipped.</summary>
    public static List<float> getAveragePointDistance(Vector3[] vertices, int[] triangles, int s) => SliceDistances(vertices, triangles, s, ThreadNum);

    /// <summary>Slice <paramref name="s"/> of the average edge length kernel with <paramref name="threadNum"/> slices.</summary>
    internal static List<float> SliceDistances(Vector3[] vertices, int[] triangles, int s, int threadNum)
    {
        int slices = threadNum >= 1 ? threadNum : DefaultThreadNum;
        var result = new List<float>();
        for (int k = s * 3; k + 2 < triangles.Length; k += slices * 3)
        {
            int a = triangles[k], b = triangles[k + 1], c = triangles[k + 2];
            if ((a | b | c) == 0) continue;
            result.Add(MeanEdgeLength(vertices[a], vertices[b], vertices[c]));
        }
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float MeanEdgeLength(Vector3 p0, Vector3 p1, Vector3 p2) =>
        (Vector3.Distance(p0, p1) + Vector3.Distance(p1, p2) + Vector3.Distance(p2, p0)) / 3f;

    /// <summary>Weights of a vertex made between two others: per bone the sum over both lists, halved; bones at 0.1 or
    /// less are dropped, the rest renormalised to sum 1, in order of first appearance (a first). None left: (bone 0, 1).</summary>
    public static List<BoneWeight1> BoneWeight1Lerp(List<BoneWeight1> a, List<BoneWeight1> b)
    {
        var sums = new List<BoneWeight1>(a.Count + b.Count);
        Accumulate(sums, a);
        Accumulate(sums, b);
        var kept = new List<BoneWeight1>(sums.Count);
        float total = 0f;
        foreach (var w in sums)
        {
            float half = w.Weight * 0.5f;
            if (half > 0.1f) { kept.Add(new BoneWeight1(w.BoneIndex, half)); total += half; }
        }
        if (kept.Count == 0) return [new BoneWeight1(0, 1f)];
        for (int i = 0; i < kept.Count; i++) kept[i] = new BoneWeight1(kept[i].BoneIndex, kept[i].Weight / total);
        return kept;

        static void Accumulate(List<BoneWeight1> sums, List<BoneWeight1> list)
        {
            foreach (var w in list)
            {
                int i = sums.FindIndex(x => x.BoneIndex == w.BoneIndex);
                if (i < 0) sums.Add(w);
                else sums[i] = new BoneWeight1(w.BoneIndex, sums[i].Weight + w.Weight);
            }
        }
    }

    /// <summary>Gives every vertex of <paramref name="mesh"/> one influence (bone 0, weight 1), in one call.</summary>
    public static void BoneWeight1Create(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = mesh.VertexCount;
        var counts = GC.AllocateUninitializedArray<byte>(n);
        var weights = GC.AllocateUninitializedArray<BoneWeight1>(n);
        Array.Fill(counts, (byte)1);
        Array.Fill(weights, new BoneWeight1(0, 1f));
        mesh.TakeBoneWeights(counts, weights);
    }

    /// <summary>Records a scene history step (<see cref="DeleteObject.RegisterAllParents"/>).</summary>
    public static void AddtoHistory() => DeleteObject.RegisterAllParents();
}
