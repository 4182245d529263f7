using System.Diagnostics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;

namespace Tarvex;

/// <summary>Entry to the edge mesh package for engine meshes: import, one package operation, export into the same mesh,
/// on the calling thread. Vertex order, count and index format change with every call.</summary>
public static class TolvanMeshUtility
{
    /// <summary>Shared by every call for the timing lines.</summary>
    public static readonly Stopwatch MainSW = new();

    /// <summary>Reduces <paramref name="engineMesh"/> in place to at most <paramref name="targetFaceCount"/> faces, or as
    /// close as the cost limit allows. High quality places survivors at their optimal points and limits the valence;
    /// low quality keeps an end position, penalises face flips and protects nothing.</summary>
    public static void SimplifyMesh(Mesh engineMesh, int targetFaceCount, bool highQuality)
    {
        ArgumentNullException.ThrowIfNull(engineMesh);
        var mesh = new MeshEdges();
        var simplify = new Simplify();
        var parameters = new SimplifyParameters();
        MainSW.Restart();
        ImportExport.EngineMeshToMeshEdges(engineMesh, mesh, 0f);
        ApplyQuality(parameters, targetFaceCount, highQuality);
        LogTime("Tmesh Initialize Totaltime: ");
        MainSW.Restart();
        simplify.Execute_Original(ref mesh, parameters);
        LogTime("Tmesh Execute Totaltime: ");
        MainSW.Restart();
        ImportExport.MeshEdgesToEngineMesh(mesh, engineMesh);
        LogTime("Tmesh convertback Totaltime: ");
    }

    /// <summary>The parameters of a face-target reduction at either quality.</summary>
    public static void ApplyQuality(SimplifyParameters parameters, int targetFaceCount, bool highQuality)
    {
        parameters.targetFaceCount = targetFaceCount;
        parameters.recalculateVertexPositions = highQuality;
        parameters.checkTopology = !highQuality;
        parameters.maxEdgesPerVertex = highQuality ? 18 : 0;
        if (highQuality) return;
        parameters.preventNonManifoldEdges = false;
        parameters.boneWeightProtection = 0f;
        parameters.vertexColorProtection = 0f;
    }

    /// <summary>Subdivides <paramref name="engineMesh"/> in place: optionally pairs triangles into quads, then
    /// <paramref name="iterations"/> smooth passes with creases kept; corner normals recomputed from the creases.</summary>
    public static void SubdivideQuadsMesh(Mesh engineMesh, int iterations, bool trisToQuads)
    {
        ArgumentNullException.ThrowIfNull(engineMesh);
        var mesh = new MeshEdges();
        var sub = new SubdivideQ();
        var parameters = new SubdivideQParameters();
        ImportExport.EngineMeshToMeshEdges(engineMesh, mesh, 0f);
        parameters.trisToQuads = trisToQuads;
        parameters.iterations = iterations;
        sub.Execute(ref mesh, parameters);
        ImportExport.MeshEdgesToEngineMesh(mesh, engineMesh);
    }

    /// <summary>Every edge a crease: each corner gets its face's normal.</summary>
    public static void FlatShadeMesh(Mesh engineMesh)
    {
        ArgumentNullException.ThrowIfNull(engineMesh);
        var mesh = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(engineMesh, mesh, 0f);
        CreaseDetect.MarkCreasesFromEdgeAngles(mesh, 0f, 1f);
        mesh.CalculateFaceVertexNormalsFromEdgeCreases();
        ImportExport.MeshEdgesToEngineMesh(mesh, engineMesh);
    }

    /// <summary>No crease: each corner gets the angle-weighted mean normal of its vertex's faces.</summary>
    public static void SmoothShadeMesh(Mesh engineMesh)
    {
        ArgumentNullException.ThrowIfNull(engineMesh);
        var mesh = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(engineMesh, mesh, 0f);
        CreaseDetect.ClearAllCreases(mesh);
        mesh.CalculateFaceVertexNormalsFromEdgeCreases();
        ImportExport.MeshEdgesToEngineMesh(mesh, engineMesh);
    }

    static void LogTime(string text)
    {
        MainSW.Stop();
        Log.Info(text + MainSW.Elapsed.ToString(@"s\.ffffff"));
    }
}
