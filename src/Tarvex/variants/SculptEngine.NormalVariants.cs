using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Importer normals of one corner list in one job: raw face normals summed per corner, each corner given the
/// other two corners' sums over its own count, not normalised (<see cref="WeldedNormals.RunSerial"/> with
/// <see cref="NormalOptions.Importer"/>).</summary>
public struct CalcMeshJob : IJob
{
    /// <summary>Corner list, 3 ints per triangle (read).</summary>
    public int[] triangles;
    /// <summary>Corner count per vertex (written).</summary>
    public int[] numArray2;
    /// <summary>Positions (read).</summary>
    public Vector3[] vertices;
    /// <summary>Result per vertex (written).</summary>
    public Vector3[] vectorArray3;
    /// <summary>Normal sum per vertex: the shared kernel keeps its sums in its own scratch, so this stays as given.</summary>
    public Vector3[] vectorArray2;
    public int num;

    public void Execute()
    {
        WeldedNormals.RunSerial(triangles, triangles, triangles.Length, vertices, vertices.Length, numArray2, vectorArray2, vectorArray3,
            NormalOptions.Importer);
        num = triangles.Length;
    }
}

/// <summary>The representative copy in one job: every corner of <see cref="triangles"/> takes the normal of the same
/// entry of <see cref="mergedtris"/>; a triangle with two equal entries in either list is passed over, and an index of
/// fewer than 3 entries copies nothing.</summary>
public struct CalcMeshJobv1Old : IJob
{
    /// <summary>Welded index (read).</summary>
    public int[] mergedtris;
    /// <summary>Corner list paired with it entry by entry (read).</summary>
    public int[] triangles;
    /// <summary>Normals per vertex (read and written in place).</summary>
    public Vector3[] normals;
    public int num;

    public void Execute()
    {
        if (mergedtris.Length < 3) return;
        EngineIndexKernels.CopyWelded(normals, mergedtris, triangles, skipRepeatedCorners: true);
        num = mergedtris.Length / 3;
    }
}

/// <summary>The welded index as a variant reads it: the engine's index of the mesh it is given, paired with the list it
/// was built from; <see cref="VariantFaults.StaleIndexReads"/> makes a read return the index as it was when the routine
/// began.</summary>
internal readonly record struct IndexPair(int[] Tris, int[] Merged)
{
    public static IndexPair Current => new(SculptEngine.tris, SculptEngine.mergedtris);

    /// <summary>The index of <paramref name="mesh"/>, rebuilt unless it fits.</summary>
    public static IndexPair Read(Mesh mesh, IndexPair before)
    {
        SculptEngine.EnsureWeldIndex(mesh);
        return VariantFaults.TakeStaleRead() ? before : Current;
    }

    /// <summary>A fresh build of <paramref name="mesh"/>'s index.</summary>
    public static IndexPair Rebuild(Mesh mesh, IndexPair before)
    {
        SculptEngine.MergetriGenerate(mesh);
        return VariantFaults.TakeStaleRead() ? before : Current;
    }
}

// Further normal routines of the engine over the shared kernels: importer normals (WeldedNormals' raw, unnormalised form
// over a plain list), the engine's normals with the representative copy and its retry, and the chained job pair.
public partial class SculptEngine
{
    /// <summary>Set by <see cref="PrimitiveInitiate"/> and by <see cref="CalcMeshNormals_B4Reg"/> above 1,999 vertices,
    /// cleared when a mesh is made current: the variants then compute importer normals. Nothing live reads it.</summary>
    public static bool IsModelImporter;

    /// <summary>On while <see cref="calcTimer"/>'s chained computation runs.</summary>
    public static bool fixtimer;

    /// <summary>Up to 1,999 vertices the engine's normals and bounds; otherwise sets <see cref="IsModelImporter"/> and
    /// writes the importer normals of submesh 0.</summary>
    public static void CalcMeshNormals_B4Reg(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.VertexCount <= 1999)
        {
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return;
        }
        var list = mesh.GetTriangles(0);
        IsModelImporter = true;
        mesh.SetNormals(WeldedNormals.Importer(mesh.Vertices, list));
    }

    /// <summary>With <see cref="IsModelImporter"/> the importer normals of submesh 0 (as <see cref="CalcMeshJob"/> with
    /// <see cref="useJobsSystem"/>); otherwise the engine's normals with the representative copy over the welded index of
    /// <paramref name="mesh"/> and the list it was built from. A failed copy rebuilds the index and runs once more (line
    /// with <see cref="DebugMode"/>); a second failure throws and leaves the engine's normals.</summary>
    public static void CalcMeshNormals2Job(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var list = mesh.GetTriangles(0);
        if (IsModelImporter)
        {
            if (!useJobsSystem) { mesh.SetNormals(WeldedNormals.Importer(mesh.Vertices, list)); return; }
            Log.Info("isModelImporter job");
            int n = mesh.VertexCount;
            var job = new CalcMeshJob
            {
                triangles = list, numArray2 = new int[n], vertices = mesh.Vertices, vectorArray3 = new Vector3[n], vectorArray2 = new Vector3[n],
            };
            job.Schedule().Complete();
            mesh.SetNormals(job.vectorArray3);
            return;
        }
        var before = IndexPair.Current;
        var index = IndexPair.Read(mesh, before);
        mesh.RecalculateNormals();
        var normals = EngineIndexKernels.CopyWeldedRetried(mesh.Normals, index.Merged, index.Tris,
            () => { var r = IndexPair.Rebuild(mesh, before); return (r.Merged, r.Tris); }, null, DebugMode);
        mesh.SetNormals(normals);
    }

    /// <summary>Returns at once while <see cref="fixtimer"/> is set; otherwise sets it and runs <see cref="CalcNativeArray"/>.</summary>
    public void calcTimer(Mesh mesh)
    {
        if (fixtimer) return;
        fixtimer = true;
        CalcNativeArray(mesh);
    }

    /// <summary>With <see cref="useJobs"/> on: the welded index as the job build makes it, then the seam-free normals as
    /// one job (<see cref="CalcMeshJobv2"/>), with no small-mesh shortcut. Clears <see cref="fixtimer"/> on every exit,
    /// also when <see cref="useJobs"/> is off and it does nothing else.</summary>
    public void CalcNativeArray(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        try
        {
            if (!useJobs) return;
            MergetriGenerate(mesh, jobs: true);
            var b = WeldIndex.ComputeNormals(mesh, tris, mergedtris, singleJob: true);
            mesh.SetNormals(b.AsSpan(0, mesh.VertexCount));
        }
        finally { fixtimer = false; }
    }

    /// <summary>An empty list, whatever it is given.</summary>
    public static List<BoneWeight1> BoneWeight1LerpNative(List<BoneWeight1>? bwlist0, List<BoneWeight1>? bwlist1) => [];
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> NormalRows() =>
    [
        Call("CalcMeshNormals_B4Reg", "Mesh.RecalculateNormals", c => SculptEngine.CalcMeshNormals_B4Reg(c.Mesh)),
        Call("CalcMeshNormals2Job", "ZuzuvaVozivu.CalcMeshNormals2", c => SculptEngine.CalcMeshNormals2Job(c.Mesh)),
        Call("calcTimer", "SculptEngine.CalcMeshNormals_currentJob", c => c.RequireEngine().calcTimer(c.Mesh)),
        Call("CalcNativeArray", "SculptEngine.CalcMeshNormals_currentJob", c => c.RequireEngine().CalcNativeArray(c.Mesh)),
        Job("CalcMeshJob", "ZuzuvaVozivu.CalcMeshNormals2", c =>
        {
            var m = c.Mesh;
            int n = m.VertexCount;
            var job = new CalcMeshJob { triangles = m.GetTriangles(0), numArray2 = new int[n], vertices = m.Vertices, vectorArray3 = new Vector3[n], vectorArray2 = new Vector3[n] };
            job.Schedule().Complete();
            m.SetNormals(job.vectorArray3);
        }),
        Job("CalcMeshJobv1Old", "ZuzuvaVozivu.CalcMeshNormals2", c =>
        {
            var m = c.Mesh;
            SculptEngine.EnsureWeldIndex(m);
            m.RecalculateNormals();
            var job = new CalcMeshJobv1Old { mergedtris = SculptEngine.mergedtris, triangles = SculptEngine.tris, normals = m.Normals };
            job.Schedule().Complete();
            m.SetNormals(job.normals);
        }),
        Call("BoneWeight1LerpNative", "SculptEngine.BoneWeight1Lerp", _ => SculptEngine.BoneWeight1LerpNative(null, null)),
    ];
}
