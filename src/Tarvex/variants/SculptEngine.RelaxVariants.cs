using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The relaxation of <see cref="SculptEngine.CatmullClarkMerged_old"/> as one job, over
/// <see cref="EngineIndexKernels.Relax"/>.</summary>
public struct CatmullClarkMergedJob : IJob
{
    /// <summary>Corner list paired with <see cref="mergedtris"/> (read).</summary>
    public int[] triangles;
    /// <summary>Positions (read and written).</summary>
    public Vector3[] vertices;
    /// <summary>Welded index (read).</summary>
    public int[] mergedtris;
    /// <summary>Counts per vertex: the shared kernel keeps its own pooled scratch, so this stays as given.</summary>
    public int[] numArray2;
    /// <summary>Sums per vertex: as <see cref="numArray2"/>.</summary>
    public Vector3[] vectorArray3;
    /// <summary>Fourth UV channel, x = sculpt mask (read).</summary>
    public Vector2[] vectorArray2;
    public bool[] IsBrushedArray;
    public float maskWeight;
    public float smoothdeg;
    public int num;

    public void Execute()
    {
        EngineIndexKernels.Relax(vertices, triangles, mergedtris, IsBrushedArray, vectorArray2, maskWeight, smoothdeg);
        num = vertices.Length;
    }
}

// Further forms of the relaxation over the welded index: the older one (a job with useJobsSystem) that writes the
// first list back and leaves the normals, and the main-thread one that records the material count and recomputes the
// seam-free normals. Both read the welded index of the mesh they are given, paired with the list it was built from.
public partial class SculptEngine
{
    /// <summary>Moves every brushed vertex whose mask is at least <see cref="maskWeight"/> toward its welded neighbours'
    /// mean by <paramref name="smoothdeg"/>; then positions, the first list (unchanged) and bounds are written.</summary>
    public void CatmullClarkMerged_old(Mesh mesh, float smoothdeg)
    {
        var (p, mask) = RelaxInputs(mesh);
        var list = mesh.GetTriangles(0);
        int n = p.Length;
        if (useJobsSystem)
        {
            var job = new CatmullClarkMergedJob
            {
                triangles = tris, vertices = p, mergedtris = mergedtris, numArray2 = new int[n], vectorArray3 = new Vector3[n],
                vectorArray2 = mask, IsBrushedArray = (bool[])IsBrushedArray.Clone(), maskWeight = maskWeight, smoothdeg = smoothdeg,
            };
            job.Schedule().Complete();
        }
        else RelaxRetried(mesh, p, n, tris, mergedtris, mask, smoothdeg, RebuildFor(mesh));
        mesh.SetVertices(p);
        mesh.SetTriangles(list, 0);
        mesh.RecalculateBounds();
    }

    /// <summary>As <see cref="CatmullClarkMerged_old"/> on the main thread; then <see cref="matint"/> becomes the current
    /// object's material count, and the seam-free normals are recomputed (the bounds with the positions).</summary>
    public static void CatmullClarkMergedSep(Mesh mesh, float smoothdeg)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        EnsureWeldIndex(mesh);
        int n = mesh.VertexCount;
        // Pooled copies of the positions and the mask, as the live relaxation keeps them.
        WeldIndex.Grow(ref _smoothP, n);
        var p = _smoothP;
        mesh.VerticesSpan.CopyTo(p);
        if (mesh.GetUVSpan(MaskChannel).Length != n)
        {
            var free = new Vector2[n];
            Array.Fill(free, Vector2.One);
            mesh.SetUVs(MaskChannel, free);
        }
        var src = mesh.GetUVSpan(MaskChannel);
        WeldIndex.Grow(ref _smoothMask, n);
        var mask = _smoothMask;
        for (int i = 0; i < n; i++) mask[i] = new Vector2(src[i].X, src[i].Y);
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        RelaxRetried(mesh, p, n, tris, mergedtris, mask, smoothdeg, RebuildFor(mesh));
        mesh.SetVertices(p.AsSpan(0, n));
        matint = currentObject?.GetComponent<Renderer>()?.SharedMaterials.Length ?? 0;
        // Writing the positions recomputed the bounds; the normals leave them as they are.
        CalcMeshNormals(mesh);
    }

    // The index of the mesh, a free mask written to the mesh when its fourth channel does not fit, and brushed flags of
    // the vertex count.
    static (Vector3[] p, Vector2[] mask) RelaxInputs(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var p = mesh.Vertices;
        EnsureWeldIndex(mesh);
        int n = p.Length;
        if (mesh.GetUVSpan(MaskChannel).Length != n)
        {
            var free = new Vector2[n];
            Array.Fill(free, Vector2.One);
            mesh.SetUVs(MaskChannel, free);
        }
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        return (p, mesh.Uv4);
    }

    static Func<(int[] t, int[] m)> RebuildFor(Mesh mesh) => () => { MergetriGenerate(mesh); return (tris, mergedtris); };
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> RelaxRows() =>
    [
        Call("CatmullClarkMerged_old", "SculptEngine.CatmullClarkMerged", c => c.RequireEngine().CatmullClarkMerged_old(c.Mesh, 0.5f)),
        Call("CatmullClarkMergedSep", "SculptEngine.CatmullClarkMerged", c => SculptEngine.CatmullClarkMergedSep(c.Mesh, 0.5f)),
        Job("CatmullClarkMergedJob", "SculptEngine.CatmullClarkMerged", c =>
        {
            var m = c.Mesh;
            SculptEngine.EnsureWeldIndex(m);
            int n = m.VertexCount;
            var uv = m.Uv4;
            var job = new CatmullClarkMergedJob
            {
                triangles = SculptEngine.tris, vertices = m.Vertices, mergedtris = SculptEngine.mergedtris, numArray2 = new int[n],
                vectorArray3 = new Vector3[n], vectorArray2 = uv, IsBrushedArray = Enumerable.Repeat(true, n).ToArray(), maskWeight = 0f, smoothdeg = 0.5f,
            };
            job.Schedule().Complete();
            m.SetVertices(job.vertices);
        }),
    ];
}
