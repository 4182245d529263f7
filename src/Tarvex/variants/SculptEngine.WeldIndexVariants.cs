using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The older in-place index build as one job: the position map of every vertex (the highest index wins), each
/// corner's representative (0 on a miss) and zero triples for degenerate triangles, over <see cref="triangles"/>.</summary>
public struct MergetriGenerateJob : IJob
{
    /// <summary>Corner list, 3 ints per triangle (read).</summary>
    public int[] triangles;
    /// <summary>Position map (filled by the job).</summary>
    public Dictionary<Vector3, int> dictionary;
    /// <summary>Vertex positions (read).</summary>
    public Vector3[] vertices;
    /// <summary>Representative per corner, the length of <see cref="triangles"/> (written).</summary>
    public int[] mergedtris;
    public int num;

    public void Execute()
    {
        EngineIndexKernels.Merge(vertices, triangles, mergedtris, dictionary);
        num = triangles.Length;
    }
}

// Further builds of the engine's welded index over the shared kernels: the older in-place build of submesh 0 (a job
// when useJobsSystem is set) and the duplicate-free build over every list with its duration line. They replace
// mergedtris (and, for the latter, tris) without remembering the build, so the live readers rebuild before use.
public partial class SculptEngine
{
    /// <summary>Welds submesh 0's list in place into <see cref="mergedtris"/>; <see cref="tris"/> is left as it was.</summary>
    public static void MergetriGenerate_old(Mesh mesh) => MergetriInPlace(mesh, mesh.Vertices.Length);

    /// <summary>As <see cref="MergetriGenerate_old"/>; the job's map is sized by the vertex count.</summary>
    public void MergetriGenerate2(Mesh mesh) => MergetriInPlace(mesh, mesh.VertexCount);

    static void MergetriInPlace(Mesh mesh, int mapSize)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        var list = mesh.GetTriangles(0);
        mergedtris = list;
        if (useJobsSystem)
        {
            var job = new MergetriGenerateJob
            {
                triangles = (int[])list.Clone(), dictionary = new(mapSize, PosKey.Instance),
                vertices = (Vector3[])v.Clone(), mergedtris = (int[])list.Clone(),
            };
            job.Schedule().Complete();
            Array.Copy(job.mergedtris, list, list.Length);
            return;
        }
        EngineIndexKernels.Merge(v, list, list);
    }

    /// <summary>Duplicate-free build over every submesh into <see cref="tris"/> and <see cref="mergedtris"/>, with the
    /// line "MergetriGenerate Totaltime: " and its duration.</summary>
    public static void MergetriGenerate_mostrecent(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        MainSW.Restart();
        (tris, mergedtris) = EngineIndexKernels.BuildDeduplicated(mesh.Vertices, ListsOf(mesh));
        MainSW.Stop();
        Log.Info("MergetriGenerate Totaltime: " + Seconds(MainSW));
    }

    /// <summary>A new array of <paramref name="length"/> elements, each <paramref name="value"/>; <paramref name="holder"/>
    /// is neither read nor changed.</summary>
    public static int[] EnumRepeat(int[]? holder, int value, int length)
    {
        var a = new int[length];
        Array.Fill(a, value);
        return a;
    }

    internal static int[][] ListsOf(Mesh mesh)
    {
        var lists = new int[Math.Max(1, mesh.SubMeshCount)][];
        for (int s = 0; s < lists.Length; s++) lists[s] = s < mesh.SubMeshCount ? mesh.GetTriangles(s) : [];
        return lists;
    }
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> IndexRows() =>
    [
        Call("MergetriGenerate_old", "SculptEngine.MergetriGenerate", c => SculptEngine.MergetriGenerate_old(c.Mesh)),
        Call("MergetriGenerate2", "SculptEngine.MergetriGenerate", c => c.RequireEngine().MergetriGenerate2(c.Mesh)),
        Job("MergetriGenerateJob", "SculptEngine.MergetriGenerate", c =>
        {
            var tri = c.Mesh.GetTriangles(0);
            var job = new MergetriGenerateJob { triangles = tri, dictionary = new(PosKey.Instance), vertices = c.Mesh.Vertices, mergedtris = new int[tri.Length] };
            job.Schedule().Complete();
            SculptEngine.mergedtris = job.mergedtris;
        }),
        Call("MergetriGenerate_mostrecent", "SculptEngine.MergetriGenerate", c => SculptEngine.MergetriGenerate_mostrecent(c.Mesh)),
        Call("EnumRepeat", "", _ => SculptEngine.EnumRepeat(null, 7, 3)),
    ];
}
