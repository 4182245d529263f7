using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Seam-free normals (WeldedNormals) in three entry points. The job switch reads differently per entry point:
// CalcMeshNormals_currentJob runs the single job when useJobsSystem is set and the four stages when it is clear;
// CalcMeshNormals_Bypass runs the four stages when it is set and the single job when it is clear.
public partial class SculptEngine
{
    /// <summary>Meshes below this vertex count keep the engine's own normals.</summary>
    public const int WeldedNormalsMinVertices = 2000;

    /// <summary>The common entry: below 2000 vertices the engine's normals and tangents; otherwise, with
    /// <see cref="IsCalcNormal"/>, welded normals (single job with <see cref="useJobsSystem"/>, else four parallel stages);
    /// without it, the engine's normals copied across seams.</summary>
    public static void CalcMeshNormals_currentJob(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.VertexCount < WeldedNormalsMinVertices)
        {
            mesh.RecalculateNormals();
            if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
            return;
        }
        if (!IsCalcNormal) { RecalculateAndCopyAcrossSeams(mesh); return; }
        EnsureWeldIndex(mesh);
        var b = WeldIndex.ComputeNormals(mesh, tris, mergedtris, singleJob: useJobsSystem);
        mesh.SetNormals(b.AsSpan(0, mesh.VertexCount));
    }

    /// <summary>The main-thread form used inside topology kernels; logs its duration on <see cref="MainSW"/>.</summary>
    public static void CalcMeshNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        MainSW.Restart();
        if (mesh.VertexCount < WeldedNormalsMinVertices)
        {
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
        else
        {
            Log.Info("CalcMeshNormals " + (IsCalcNormal ? "True" : "False"));
            if (IsCalcNormal)
            {
                EnsureWeldIndex(mesh);
                var b = WeldIndex.ComputeNormals(mesh, tris, mergedtris, singleJob: true);
                mesh.SetNormals(b.AsSpan(0, mesh.VertexCount));
            }
            else RecalculateAndCopyAcrossSeams(mesh);
        }
        MainSW.Stop();
        Log.Info("CalcMeshNormals Totaltime: " + MainSW.Elapsed.ToString(@"s\.ffffff", EngineCulture.Culture));
    }

    /// <summary>Welded normals without the small-mesh shortcut. With <see cref="useJobsSystem"/>: the four stages, then the
    /// engine's normals and tangents (tangents follow the engine's normals), then the welded result as the normals;
    /// without it: the single job.</summary>
    public static void CalcMeshNormals_Bypass(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!IsCalcNormal) { RecalculateAndCopyAcrossSeams(mesh); return; }
        EnsureWeldIndex(mesh);
        if (useJobsSystem)
        {
            var b = WeldIndex.ComputeNormals(mesh, tris, mergedtris, singleJob: false);
            mesh.RecalculateNormals();
            if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
            mesh.SetNormals(b.AsSpan(0, mesh.VertexCount));
        }
        else
        {
            var b = WeldIndex.ComputeNormals(mesh, tris, mergedtris, singleJob: true);
            mesh.SetNormals(b.AsSpan(0, mesh.VertexCount));
        }
    }

    /// <summary>The engine's normals, then each seam vertex takes the normal of its position's representative.</summary>
    static void RecalculateAndCopyAcrossSeams(Mesh mesh)
    {
        EnsureWeldIndex(mesh);
        mesh.RecalculateNormals();
        CopyAcrossSeams(mesh);
    }

    /// <summary><see cref="CalcMeshNormals_currentJob"/> then <see cref="Mesh.RecalculateTangents"/> (when
    /// <paramref name="tangents"/>, which needs UV channel 0): the same channels, with the seam-free normals and the
    /// tangents of a large mesh summed in one walk of its triangles.</summary>
    internal static void CalcMeshNormalsAndTangents_currentJob(Mesh mesh, bool tangents)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!tangents || IsCalcNormal || mesh.VertexCount < WeldedNormalsMinVertices || mesh.GetUVDimension(0) == 0)
        {
            CalcMeshNormals_currentJob(mesh);
            if (tangents) mesh.RecalculateTangents();
            return;
        }
        EnsureWeldIndex(mesh);
        mesh.RecalculateNormalsAndTangents(() => CopyAcrossSeams(mesh));
    }

    // Gives every corner's vertex its representative's normal where they differ, in place. A representative is its own
    // representative, so no corner writes a normal another corner reads: the chunks of a large index run on all cores
    // with the serial result.
    static void CopyAcrossSeams(Mesh mesh)
    {
        int n = mesh.NormalsSpan.Length;
        if (n == 0) return;
        int corners = Math.Min(tris.Length, mergedtris.Length) / 3 * 3;
        if (corners < SeamCopyChunk * 2 || !WeldIndexFits(mesh)) { CopyAcrossSeams(tris, mergedtris, mesh.WritableNormals, 0, corners); }
        else
        {
            var (t, m) = (tris, mergedtris);
            Parallel.For(0, (corners + SeamCopyChunk - 1) / SeamCopyChunk,
                c => CopyAcrossSeams(t, m, mesh.WritableNormals, c * SeamCopyChunk, Math.Min(corners, (c + 1) * SeamCopyChunk)));
        }
        mesh.MarkDirty(MeshChannel.Normals, 0, n);
    }

    // Corners per chunk of the parallel seam copy (a multiple of 3).
    const int SeamCopyChunk = 3 << 14;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void CopyAcrossSeams(int[] tris, int[] mergedtris, Span<Vector3> normals, int k0, int k1)
    {
        uint n = (uint)normals.Length;
        for (int k = k0; k < k1; k += 3)
        {
            if (WeldedNormals.Absent(mergedtris[k], mergedtris[k + 1], mergedtris[k + 2])) continue;
            for (int c = k; c < k + 3; c++)
            {
                int v = tris[c], r = mergedtris[c];
                if ((uint)v >= n || (uint)r >= n) continue;
                if (Vector3.DistanceSquared(normals[v], normals[r]) >= WeldKernels.CollapseSqrDistance) normals[v] = normals[r];
            }
        }
    }
}
