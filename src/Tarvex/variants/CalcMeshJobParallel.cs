using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// The importer normals' two passes as parallel-for jobs over corners (work only at multiples of 3: the triangle
// starting there). Neighbouring triangles share corners, so every addition is atomic: the counts are exact, the float
// sums equal the serial ones up to the order of the additions. Pass 2 may start only once pass 1 covered every triangle.

/// <summary>Pass 1 of the importer normals for the triangle at corner i: counts + 2 and sums + 2·raw face normal.</summary>
public struct CalcMeshJobParallel : IJobParallelFor
{
    public int[] triangles;
    /// <summary>Corner count per vertex (added to).</summary>
    public int[] numArray2;
    public Vector3[] vertices;
    /// <summary>Result per vertex (not used by this pass).</summary>
    public Vector3[] vectorArray3;
    /// <summary>Normal sum per vertex (added to).</summary>
    public Vector3[] vectorArray2;
    /// <summary>Scratch of one step: the cross product and the unit face normal.</summary>
    public Vector3 prenorm, normalized;

    public void Execute(int i)
    {
        if (i % 3 != 0 || i + 2 >= triangles.Length) return;
        int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
        if ((a | b | c) == 0) return;
        Interlocked.Add(ref numArray2[a], 2);
        Interlocked.Add(ref numArray2[b], 2);
        Interlocked.Add(ref numArray2[c], 2);
        prenorm = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        normalized = WeldedNormals.Normalise(prenorm);
        var f2 = 2f * normalized;
        AtomicVector.Add(ref vectorArray2[a], f2);
        AtomicVector.Add(ref vectorArray2[b], f2);
        AtomicVector.Add(ref vectorArray2[c], f2);
    }
}

/// <summary>Pass 2 of the importer normals for the triangle at corner i: each corner gets the other two corners' sums,
/// each over its own count (1 for 0).</summary>
public struct CalcMeshJobParallel2 : IJobParallelFor
{
    public int[] triangles;
    public int[] numArray2;
    public Vector3[] vertices;
    /// <summary>Result per vertex (added to).</summary>
    public Vector3[] vectorArray3;
    public Vector3[] vectorArray2;
    /// <summary>Scratch of one step: the three corners' sums and divisors.</summary>
    public Vector3 vector2, vector3, vector4;
    public int num2, num3, num4;

    public void Execute(int i)
    {
        if (i % 3 != 0 || i + 2 >= triangles.Length) return;
        int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
        if ((a | b | c) == 0) return;
        vector2 = vectorArray2[a]; vector3 = vectorArray2[b]; vector4 = vectorArray2[c];
        num2 = Math.Max(1, numArray2[a]); num3 = Math.Max(1, numArray2[b]); num4 = Math.Max(1, numArray2[c]);
        AtomicVector.Add(ref vectorArray3[a], vector3 / num2 + vector4 / num2);
        AtomicVector.Add(ref vectorArray3[b], vector2 / num3 + vector4 / num3);
        AtomicVector.Add(ref vectorArray3[c], vector2 / num4 + vector3 / num4);
    }
}

/// <summary>Both importer passes over hash maps (filled for every corner and vertex before the first run), for the
/// triangle at corner i; <see cref="phase"/> 1 runs pass 1 over all corners, then 2 runs pass 2.</summary>
public struct CalcMeshJobParallelHash : IJobParallelFor
{
    /// <summary>Corner → vertex.</summary>
    public ConcurrentDictionary<int, int> triangles;
    /// <summary>Vertex → corner count.</summary>
    public ConcurrentDictionary<int, int> numArray2;
    /// <summary>Vertex → position.</summary>
    public ConcurrentDictionary<int, Vector3> vertices;
    /// <summary>Vertex → result.</summary>
    public ConcurrentDictionary<int, Vector3> vectorArray3;
    /// <summary>Vertex → normal sum.</summary>
    public ConcurrentDictionary<int, Vector3> vectorArray2;
    public int phase;

    public void Execute(int i)
    {
        if (i % 3 != 0 || !triangles.TryGetValue(i + 2, out int c)) return;
        int a = triangles[i], b = triangles[i + 1];
        if ((a | b | c) == 0) return;
        if (phase == 1)
        {
            var f2 = 2f * WeldedNormals.Normalise(Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]));
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                numArray2.AddOrUpdate(v, 2, static (_, n) => n + 2);
                vectorArray2.AddOrUpdate(v, f2, (_, s) => s + f2);
            }
            return;
        }
        Vector3 sa = vectorArray2[a], sb = vectorArray2[b], sc = vectorArray2[c];
        float ca = Math.Max(1, numArray2[a]), cb = Math.Max(1, numArray2[b]), cc = Math.Max(1, numArray2[c]);
        Vector3 ra = sb / ca + sc / ca, rb = sa / cb + sc / cb, rc = sa / cc + sb / cc;
        vectorArray3.AddOrUpdate(a, ra, (_, r) => r + ra);
        vectorArray3.AddOrUpdate(b, rb, (_, r) => r + rb);
        vectorArray3.AddOrUpdate(c, rc, (_, r) => r + rc);
    }

    /// <summary>A job over <paramref name="list"/> and <paramref name="p"/> with every map filled (zeros).</summary>
    public static CalcMeshJobParallelHash Over(int[] list, Vector3[] p)
    {
        var j = new CalcMeshJobParallelHash { triangles = new(), numArray2 = new(), vertices = new(), vectorArray3 = new(), vectorArray2 = new() };
        for (int k = 0; k < list.Length; k++) j.triangles[k] = list[k];
        for (int v = 0; v < p.Length; v++) { j.vertices[v] = p[v]; j.numArray2[v] = 0; j.vectorArray2[v] = Vector3.Zero; j.vectorArray3[v] = Vector3.Zero; }
        return j;
    }
}

/// <summary>Lock-free addition into a shared vector, one component at a time.</summary>
internal static class AtomicVector
{
    public static void Add(ref Vector3 target, Vector3 d)
    {
        ref float x = ref Unsafe.As<Vector3, float>(ref target);
        AddFloat(ref x, d.X);
        AddFloat(ref Unsafe.Add(ref x, 1), d.Y);
        AddFloat(ref Unsafe.Add(ref x, 2), d.Z);
    }

    static void AddFloat(ref float slot, float d)
    {
        float seen = Volatile.Read(ref slot);
        while (true)
        {
            float was = Interlocked.CompareExchange(ref slot, seen + d, seen);
            if (BitConverter.SingleToInt32Bits(was) == BitConverter.SingleToInt32Bits(seen)) return;
            seen = was;
        }
    }
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> ParallelKernelRows() =>
    [
        Job("CalcMeshJobParallel", "CalcMeshJob", c => c.Mesh.SetNormals(RunParallelPasses(c.Mesh.GetTriangles(0), c.Mesh.Vertices))),
        Job("CalcMeshJobParallelHash", "CalcMeshJob", c => c.Mesh.SetNormals(RunHashPasses(c.Mesh.GetTriangles(0), c.Mesh.Vertices))),
    ];

    /// <summary>The two parallel passes in order over every corner, batches of 64; the results.</summary>
    internal static Vector3[] RunParallelPasses(int[] list, Vector3[] p)
    {
        int n = p.Length;
        var one = new CalcMeshJobParallel { triangles = list, numArray2 = new int[n], vertices = p, vectorArray3 = new Vector3[n], vectorArray2 = new Vector3[n] };
        one.Schedule(list.Length, 64).Complete();
        var two = new CalcMeshJobParallel2 { triangles = list, numArray2 = one.numArray2, vertices = p, vectorArray3 = one.vectorArray3, vectorArray2 = one.vectorArray2 };
        two.Schedule(list.Length, 64).Complete();
        return two.vectorArray3;
    }

    /// <summary>The hash job twice (phase 1, then 2) over every corner, batches of 64; the results.</summary>
    internal static Vector3[] RunHashPasses(int[] list, Vector3[] p)
    {
        var job = CalcMeshJobParallelHash.Over(list, p);
        job.phase = 1;
        job.Schedule(list.Length, 64).Complete();
        job.phase = 2;
        job.Schedule(list.Length, 64).Complete();
        var r = new Vector3[p.Length];
        for (int v = 0; v < r.Length; v++) r[v] = job.vectorArray3[v];
        return r;
    }
}
