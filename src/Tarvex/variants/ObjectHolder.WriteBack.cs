using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The write-back every per-object rebuild of statusholder and uvholder ends with. The arrays are built first and the
// mesh is rewritten in one step: positions, each list to its own submesh, colours, the four UV channels; no bone weights
// and no bind poses; index width by vertex count (32-bit above 65,000). The width is settled before the mesh is
// cleared, so a refused switch leaves the mesh, its counters and the class's matint as they were.
public abstract partial class ObjectHolder<TSelf>
{
    /// <summary>Reads <paramref name="mesh"/> for a per-object rebuild: every list, colours and UV channels (missing ones
    /// filled white and (1, 1) when <paramref name="fill"/>), no bone data.</summary>
    internal static TopoMesh ReadOwn(Mesh mesh, bool fill = true) => TopoMesh.Read(mesh, fill, fill ? 0b1111 : 0, null);

    /// <summary>Rewrites <paramref name="mesh"/> with the rebuilt arrays, sets the class's <c>matint</c> to the number of
    /// lists, then lets the engine recompute normals and bounds (and tangents with <paramref name="tangents"/>, when UV
    /// channel 0 is there). False, with a log line naming <paramref name="routine"/>, when the switch to 32-bit
    /// indices is refused: then nothing has changed.</summary>
    internal static bool WriteBack(Mesh mesh, string routine, Vector3[] v, int[][] lists, Color[] c, Vector2[][] uv,
        bool tangents = false, bool markDynamic = false)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!RebuildWrite.Try(mesh, routine, () => TopoMesh.Write(mesh, v, lists, c, uv, null, null, null, markDynamic)))
            return false;
        matint = Math.Max(1, lists.Length);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        if (tangents && mesh.VertexCount > 0 && mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        return true;
    }
}

/// <summary>One-step rebuild writes that may meet a refused switch to 32-bit indices (raised before the mesh is cleared).</summary>
internal static class RebuildWrite
{
    /// <summary>Runs <paramref name="write"/>; a refusal that left the mesh untouched is logged and gives false, any
    /// other failure passes on.</summary>
    public static bool Try(Mesh mesh, string routine, Action write)
    {
        int shape = mesh.ShapeVersion, topology = mesh.TopologyVersion;
        try
        {
            write();
            return true;
        }
        catch (InvalidOperationException e) when (mesh.ShapeVersion == shape && mesh.TopologyVersion == topology)
        {
            Log.Warning(routine + ": " + e.Message);
            return false;
        }
    }
}
