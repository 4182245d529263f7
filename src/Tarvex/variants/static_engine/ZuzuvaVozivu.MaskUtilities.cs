using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The static engine's mask inversion and clearing, its two single-step relaxations over the plain lists, and the slice
// worker of the radius-limited average edge length. Each list stays in its own submesh: none of them changes a triangle.
public partial class ZuzuvaVozivu
{
    /// <summary>Inverts the mask of <see cref="currentMesh"/> (a missing mask reads as free): a vertex free before turns
    /// grey, a masked one white, x becomes 1 − x, every vertex is flagged brushed; sets <see cref="IsDoneSmooth"/>. Throws
    /// before writing when the brushed flags do not hold one entry per vertex.</summary>
    public static void invertMask()
    {
        var mesh = currentMesh ?? throw new InvalidOperationException("The static engine has no current mesh.");
        var w = StaticWorkCopy.Read(mesh);
        int n = w.N;
        if (IsBrushedArray == null || IsBrushedArray.Length < n)
            throw new IndexOutOfRangeException($"The brushed flags hold {IsBrushedArray?.Length ?? 0} entries for {n} vertices.");
        var mask = w.Mask;
        for (int i = 0; i < n; i++)
        {
            w.C[i] = mask[i].X >= maskWeight ? MaskGrey : White;
            mask[i].X = 1 - mask[i].X;
            IsBrushedArray[i] = true;
        }
        w.WriteVertexChannels(mesh, 1 << SculptEngine.MaskChannel);
        IsDoneSmooth = true;
    }

    /// <summary>Frees every vertex of <see cref="currentMesh"/> (mask x = 1, y kept; (1, 1) where the mask is missing)
    /// and paints it white; sets <see cref="IsDoneSmooth"/>. The brushed flags stay.</summary>
    public static void clearMask()
    {
        var mesh = currentMesh ?? throw new InvalidOperationException("The static engine has no current mesh.");
        var w = StaticWorkCopy.Read(mesh);
        for (int i = 0; i < w.N; i++) { w.Mask[i].X = 1; w.C[i] = White; }
        w.WriteVertexChannels(mesh, 1 << SculptEngine.MaskChannel);
        IsDoneSmooth = true;
    }

    /// <summary>Moves every brushed vertex of <paramref name="mesh"/> (mask not read) <see cref="autoSmoothDeg"/> /
    /// <see cref="avgPointDist"/> × 0.001 towards the mean of its neighbours over the plain lists, never past it; a vertex
    /// without neighbours stays. Nothing is written when the brushed flags do not hold one entry per vertex, or when the
    /// average edge length is 0 and measuring the mesh gives 0 too (logged). Writes positions, normals and bounds.</summary>
    public static void SmoothMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var w = StaticWorkCopy.Read(mesh);
        if (IsBrushedArray == null || IsBrushedArray.Length != w.N) return;
        if (avgPointDist == 0) avgPointDist = GetAveragePointDistance(w.V, w.All);
        if (!(avgPointDist > 0))
        {
            Log.Info("SmoothMesh: the mesh has no edge to measure; it stays as it was");
            return;
        }
        float s = autoSmoothDeg / avgPointDist * 0.001f;
        EngineIndexKernels.Relax(w.V, w.All, w.All, IsBrushedArray, [], maskWeight, s, fixedStep: true);
        mesh.SetVertices(w.V);
        matint = Math.Max(1, w.T.Lists.Length);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Moves every brushed free vertex of <paramref name="mesh"/> halfway to the mean of its neighbours over the
    /// plain lists (a vertex without neighbours stays); brushed flags out of step with the mesh are replaced by all-false
    /// ones. Writes positions, colours (white where missing) and the four UV channels ((1, 1) where missing) without
    /// clearing the mesh, then normals and bounds; tangents and bone weights stay.</summary>
    public static void CatmullClarkMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var w = StaticWorkCopy.Read(mesh);
        if (IsBrushedArray == null || IsBrushedArray.Length != w.N) IsBrushedArray = new bool[w.N];
        EngineIndexKernels.Relax(w.V, w.All, w.All, IsBrushedArray, w.Mask, maskWeight, 0.5f);
        w.WriteVertexChannels(mesh, 0b1111);
        matint = Math.Max(1, w.T.Lists.Length);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Slice <paramref name="idx"/> of the radius-limited average edge length: the mean edge length of every
    /// triangle idx, idx + <see cref="ThreadNum"/>, … (four slices when <see cref="ThreadNum"/> is below 1) that is not
    /// three zeros and whose first corner lies within <see cref="PaintVerts.handleradius"/> of
    /// <see cref="PaintVerts.handleposition"/> (inclusive).</summary>
    public static List<float> getAveragePointDistanceRadius(Vector3[] varr, int[] tarr, int idx) =>
        getAveragePointDistanceRadius(varr, tarr, idx, ThreadNum >= 1 ? ThreadNum : SculptEngine.DefaultThreadNum);

    /// <summary>The slice routine over a given slice count (the per-object averages pass their own).</summary>
    internal static List<float> getAveragePointDistanceRadius(Vector3[] varr, int[] tarr, int idx, int slices)
    {
        ArgumentNullException.ThrowIfNull(varr);
        ArgumentNullException.ThrowIfNull(tarr);
        var list = new List<float>();
        float rad = PaintVerts.handleradius;
        var centre = PaintVerts.handleposition;
        slices = Math.Max(1, slices);
        for (long t = 3L * idx; t + 2 < tarr.Length; t += 3L * slices)
        {
            int a = tarr[t], b = tarr[t + 1], c = tarr[t + 2];
            if ((a | b | c) == 0) continue;
            if (Vector3.DistanceSquared(varr[a], centre) > rad * rad) continue;
            list.Add((Vector3.Distance(varr[a], varr[b]) + Vector3.Distance(varr[b], varr[c]) + Vector3.Distance(varr[c], varr[a])) / 3f);
        }
        return list;
    }
}
