using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The triangle step of the tangents for triangle i: its u and v directions (zero when its UVs span no area or
/// two of its corners are the same vertex) into slot i of <see cref="tan1"/> and <see cref="tan2"/>, so items never
/// share a slot; the caller adds the slots to the corners in triangle order.</summary>
public struct RecalcTangentJob_1 : IJobParallelFor
{
    public int[] triangles;
    public Vector3[] vertices;
    /// <summary>First UV channel (x, y used).</summary>
    public Vector4[] texcoords;
    /// <summary>Per triangle: the u direction (written).</summary>
    public Vector3[] tan1;
    /// <summary>Per triangle: the v direction (written).</summary>
    public Vector3[] tan2;

    public void Execute(int i)
    {
        int k = i * 3, a = triangles[k], b = triangles[k + 1], c = triangles[k + 2];
        if (a == b || b == c || a == c
            || !Mesh.TangentSumDirections(vertices[a], vertices[b], vertices[c], texcoords[a], texcoords[b], texcoords[c], out var s, out var t))
            s = t = Vector3.Zero;
        tan1[i] = s;
        tan2[i] = t;
    }
}

/// <summary>The vertex step of the tangents for vertex i (the normal made unit first).</summary>
public struct RecalcTangentJob_2 : IJobParallelFor
{
    public Vector3[] normals;
    /// <summary>Per vertex: the summed u directions.</summary>
    public Vector3[] tan1;
    /// <summary>Per vertex: the summed v directions.</summary>
    public Vector3[] tan2;
    /// <summary>Per vertex: the tangent, w = ±1 (written).</summary>
    public Vector4[] tangents;

    public void Execute(int i) =>
        Mesh.FinishTangentSums(new ReadOnlySpan<Vector3>(in normals[i]), new ReadOnlySpan<Vector3>(in tan1[i]), new ReadOnlySpan<Vector3>(in tan2[i]),
            new Span<Vector4>(ref tangents[i]), normaliseNormal: true);
}

/// <summary>Both tangent passes in one run: <see cref="triangleCount"/> triangles from <see cref="tri"/> (which ends past
/// the last one), then <see cref="vertexCount"/> vertices.</summary>
public struct RecalcTangentJob : IJob
{
    public int[] triangles;
    public Vector3[] vertices;
    public Vector3[] normals;
    public Vector4[] texcoords;
    public Vector4[] tangents;
    public Vector3[] tan1, tan2;
    public int triangleCount;
    public int vertexCount;
    public int tri;

    public void Execute()
    {
        int from = tri, to = Math.Min(triangles.Length, tri + triangleCount * 3);
        Mesh.AddTangentSums(triangles.AsSpan(from, to - from), vertices, texcoords, tan1, tan2);
        tri = to;
        Mesh.FinishTangentSums(normals, tan1, tan2, tangents.AsSpan(0, vertexCount), normaliseNormal: true);
    }
}

// Tangent solvers over the engine's tangent steps (the sums and the finish of Mesh.RecalculateTangents), with the
// normal made unit first.
public partial class SculptEngine
{
    /// <summary>Below 1,000 vertices nothing; above <see cref="MaxVertLimit"/> + 10,000 only <see cref="AccurateBrush"/>
    /// is set; otherwise the tangents of every list (with <see cref="useJobsSystem"/> over the stored channels in
    /// place, where a triangle with two equal corners adds nothing). Normals or first UVs of another length than the vertex count are refused (throws)
    /// before any tangent is set.</summary>
    public static void Solve(Mesh theMesh)
    {
        ArgumentNullException.ThrowIfNull(theMesh);
        int n = theMesh.VertexCount;
        if (n < 1000) return;
        if (n > MaxVertLimit + 10000) { AccurateBrush = true; return; }
        if (!useJobsSystem)
        {
            var (p, nm, uv, tri) = TangentInputs(theMesh);
            var tangents = new Vector4[n];
            SolveOnThisThread(p, nm, uv, tri, tangents);
            theMesh.SetTangents(tangents);
            return;
        }
        // Job path: the stored channels read in place and pooled scratch; a triangle with two equal corners adds nothing.
        var normals = theMesh.NormalsSpan;
        var uvs = theMesh.GetUVSpan(0);
        if (normals.Length != n || uvs.Length != n)
            throw new IndexOutOfRangeException($"Tangents need one normal and one first UV per vertex ({normals.Length}, {uvs.Length} for {n})");
        var pool = System.Buffers.ArrayPool<Vector3>.Shared;
        var tan = pool.Rent(n);
        var bit = pool.Rent(n);
        var result = System.Buffers.ArrayPool<Vector4>.Shared.Rent(n);
        try
        {
            var ts = tan.AsSpan(0, n);
            var bs = bit.AsSpan(0, n);
            ts.Clear();
            bs.Clear();
            Mesh.AddTangentSums(theMesh.TrianglesSpan, theMesh.VerticesSpan, uvs, ts, bs, skipRepeated: true);
            Mesh.FinishTangentSums(normals, ts, bs, result.AsSpan(0, n), normaliseNormal: true);
            theMesh.SetTangents(result.AsSpan(0, n));
        }
        finally
        {
            pool.Return(tan);
            pool.Return(bit);
            System.Buffers.ArrayPool<Vector4>.Shared.Return(result);
        }
    }

    /// <summary>The tangents of every list on the calling thread, for any vertex count, after the line "tangent".</summary>
    public static void _calculateMeshTangents(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Log.Info("tangent");
        var (p, nm, uv, tri) = TangentInputs(mesh);
        var tangents = new Vector4[p.Length];
        SolveOnThisThread(p, nm, uv, tri, tangents);
        mesh.SetTangents(tangents);
    }

    static void SolveOnThisThread(Vector3[] p, Vector3[] nm, Vector4[] uv, int[] tri, Vector4[] tangents)
    {
        var job = new RecalcTangentJob
        {
            triangles = tri, vertices = p, normals = nm, texcoords = uv, tangents = tangents,
            tan1 = new Vector3[p.Length], tan2 = new Vector3[p.Length], triangleCount = tri.Length / 3, vertexCount = p.Length,
        };
        job.Execute();
    }

    static (Vector3[] p, Vector3[] nm, Vector4[] uv, int[] tri) TangentInputs(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var nm = mesh.Normals;
        var uv = mesh.GetUVSpan(0).ToArray();
        if (nm.Length != n || uv.Length != n)
            throw new IndexOutOfRangeException($"Tangents need one normal and one first UV per vertex ({nm.Length}, {uv.Length} for {n})");
        return (mesh.Vertices, nm, uv, mesh.Triangles);
    }
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> TangentRows() =>
    [
        Call("Solve", "Mesh.RecalculateTangents", c => { c.Mesh.RecalculateNormals(); SculptEngine.Solve(c.Mesh); }),
        Call("_calculateMeshTangents", "Mesh.RecalculateTangents", c => { c.Mesh.RecalculateNormals(); SculptEngine._calculateMeshTangents(c.Mesh); }),
        Job("RecalcTangentJob", "Mesh.RecalculateTangents", c =>
        {
            var m = c.Mesh;
            m.RecalculateNormals();
            int n = m.VertexCount;
            var tri = m.Triangles;
            var job = new RecalcTangentJob
            {
                triangles = tri, vertices = m.Vertices, normals = m.Normals, texcoords = m.GetUVSpan(0).ToArray(), tangents = new Vector4[n],
                tan1 = new Vector3[n], tan2 = new Vector3[n], triangleCount = tri.Length / 3, vertexCount = n,
            };
            job.Schedule().Complete();
            m.SetTangents(job.tangents);
        }),
        Job("RecalcTangentJob_1", "Mesh.RecalculateTangents", c => { c.Mesh.RecalculateNormals(); TangentsInTwoJobs(c.Mesh); }),
        Job("RecalcTangentJob_2", "Mesh.RecalculateTangents", c => { c.Mesh.RecalculateNormals(); TangentsInTwoJobs(c.Mesh); }),
    ];

    /// <summary>The tangents through the two job records: per-triangle directions in parallel, added to the corners in
    /// triangle order, then the per-vertex finish in parallel.</summary>
    internal static void TangentsInTwoJobs(Mesh m)
    {
        int[] tri = m.Triangles;
        int tris = tri.Length / 3, n = m.VertexCount;
        var step1 = new RecalcTangentJob_1
        {
            triangles = tri, vertices = m.Vertices, texcoords = m.GetUVSpan(0).ToArray(), tan1 = new Vector3[tris], tan2 = new Vector3[tris],
        };
        step1.Schedule(tris, 64).Complete();
        var sum1 = new Vector3[n];
        var sum2 = new Vector3[n];
        for (int t = 0; t < tris; t++)
            for (int k = 0; k < 3; k++) { sum1[tri[t * 3 + k]] += step1.tan1[t]; sum2[tri[t * 3 + k]] += step1.tan2[t]; }
        var step2 = new RecalcTangentJob_2 { normals = m.Normals, tan1 = sum1, tan2 = sum2, tangents = new Vector4[n] };
        step2.Schedule(n, 64).Complete();
        m.SetTangents(step2.tangents);
    }
}
