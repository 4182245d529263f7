/*
 * Converts an engine mesh to an edge mesh, runs the enabled processors over it in array order and
 * converts the outcome into a new engine mesh. Process does the whole round trip through
 * ProcessToTolvanMesh, which can also be called alone for the edge mesh. Each such conversion
 * overwrites inMeshDescription with a summary of its input.
 */
using System.Text;
using EngineMesh = Tarvex.Engine.Mesh;

namespace Tarvex.TolvanMesh;

/// <summary>A list of processors run in order on an edge mesh made from an engine mesh.</summary>
public class TMProcessorProgram
{
    public string inAssetGUID = "";
    public string inMeshPath = "";
    public string inContainerName = "";
    public string inMeshDescription = "";
    public float inputTolerance;
    public bool engineOptimizeMesh = true;
    public bool bypass;
    public string targetPath = "replace";
    public bool importTriggeredByInspector;
    public int importRevision;
    public Processor[] processors = [];

    public MeshEdges ProcessToTolvanMesh(EngineMesh mesh, string platformId)
    {
        var edges = new MeshEdges();
        inMeshDescription = MeshDescription(mesh);
        ImportExport.EngineMeshToMeshEdges(mesh, edges, inputTolerance);
        if (bypass) return edges;
        foreach (var p in processors)
        {
            if (p == null || !p.enabled) continue;
            // Must precede Calculate, which gets no platform argument.
            p.platformID = platformId;
            // Passed by ref, so a processor may substitute another mesh, which the next processor
            // and the caller then receive.
            p.Calculate(ref edges, this);
        }
        return edges;
    }

    public EngineMesh Process(EngineMesh mesh, string platformId)
    {
        // Hands back the caller's own instance, not a copy, and leaves inMeshDescription
        // unchanged.
        if (bypass) return mesh;
        var edges = ProcessToTolvanMesh(mesh, platformId);
        var result = new EngineMesh();
        ImportExport.MeshEdgesToEngineMesh(edges, result);
        return result;
    }

    /// <summary>
    /// Sums the indices of all submeshes, three per triangle: 4 vertices, 6 indices and only a
    /// first UV set give "4 verts, 2 tris   uv".
    /// </summary>
    public static string MeshDescription(EngineMesh mesh)
    {
        int indices = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) indices += mesh.GetIndicesSpan(s).Length;
        var sb = new StringBuilder();
        sb.Append(mesh.VertexCount).Append(" verts, ").Append(indices / 3).Append(" tris");
        if (mesh.SubMeshCount >= 2) sb.Append(", ").Append(mesh.SubMeshCount).Append(" submeshes");
        bool first = true;
        void Name(bool present, string name)
        {
            if (!present) return;
            sb.Append(first ? "   " : ", ").Append(name);
            first = false;
        }
        Name(mesh.GetUVSpan(0).Length > 0, "uv");
        Name(mesh.GetUVSpan(1).Length > 0, "uv2");
        Name(mesh.ColorsSpan.Length > 0, "colors");
        Name(mesh.BindposesSpan.Length > 0, "skin");
        return sb.ToString();
    }

    /// <summary>
    /// An empty path still yields the container name and a slash; a null path yields "".
    /// </summary>
    public string descriptiveName => !string.IsNullOrEmpty(inContainerName) && inMeshPath != null ? inContainerName + "/" + inMeshPath : "";

    public bool IsPlatformDependent()
    {
        // Skips the same null and disabled entries as a run does.
        foreach (var p in processors) if (p != null && p.enabled && p.IsPlatformDependent()) return true;
        return false;
    }
}
