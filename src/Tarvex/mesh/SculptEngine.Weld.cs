using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The welded triangle index of the sculpt engine record (tris, mergedtris), built by WeldIndex.
// The index remembers the mesh and the topology counter it was built for and the two arrays that build produced; it
// fits a mesh only while all four still match. Moving vertices keeps the topology counter, and a command that assigns
// its own list to mergedtris (the forced-rebuild convention) breaks the array match, so every reader going through
// EnsureWeldIndex sees an index of the mesh it works on.
public partial class SculptEngine
{
    static readonly WeldIndexRecord _index = new();

    /// <summary>Builds the welded index of <paramref name="mesh"/> into <see cref="tris"/> and <see cref="mergedtris"/>:
    /// with <see cref="useJobsSystem"/> one job over every submesh (strategy A), otherwise four stages over submesh 0
    /// (strategy B). Main thread; waits for its jobs. Both arrays are replaced as a whole on every build: an array read
    /// before a build keeps its contents.</summary>
    public static void MergetriGenerate(Mesh mesh) => MergetriGenerate(mesh, useJobsSystem);

    /// <summary><see cref="MergetriGenerate(Mesh)"/> with the strategy given instead of read from <see cref="useJobsSystem"/>.</summary>
    internal static void MergetriGenerate(Mesh mesh, bool jobs)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        WeldIndex.Build(mesh, jobs, out tris, out mergedtris);
        WeldIndex.CopyGroups(ref _groups);
        _index.Remember(mesh, tris, mergedtris);
    }

    /// <summary><see cref="MergetriGenerate(Mesh)"/> for a mesh whose position grouping the caller already knows:
    /// <paramref name="groups"/>[v] is the lowest vertex at vertex v's position (−1 when it has a NaN), as the build's
    /// position map would find it. The four-stage build then skips its map; the single job ignores it.
    /// <paramref name="positions"/> and <paramref name="triangles0"/>, when given and the mesh's own storage of its
    /// positions and submesh-0 triangles, are read without copies.</summary>
    internal static void MergetriGenerate(Mesh mesh, int[] groups, Vector3[]? positions = null, int[]? triangles0 = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (useJobsSystem) { MergetriGenerate(mesh); return; }
        WeldIndex.BuildFromGroups(mesh, groups, out tris, out mergedtris, positions, triangles0);
        WeldIndex.CopyGroups(ref _groups);
        _index.Remember(mesh, tris, mergedtris);
    }

    // The position grouping of the last build (representative per vertex; may be longer than the mesh).
    static int[] _groups = [];

    /// <summary>The representative of every vertex's position as the index build of <paramref name="mesh"/> grouped them,
    /// or null when <see cref="tris"/> and <see cref="mergedtris"/> are not that build's (an index assigned by hand).</summary>
    internal static int[]? WeldGroups(Mesh mesh) => WeldIndexFits(mesh) ? _groups : null;

    /// <summary>True when <see cref="tris"/> and <see cref="mergedtris"/> are the index last built for
    /// <paramref name="mesh"/> and its topology has not changed since.</summary>
    public static bool WeldIndexFits(Mesh mesh) => _index.Fits(mesh, tris, mergedtris);

    /// <summary>The one way readers get the index: rebuilds it for <paramref name="mesh"/> unless it fits; true when rebuilt.</summary>
    public static bool EnsureWeldIndex(Mesh mesh)
    {
        if (WeldIndexFits(mesh)) return false;
        MergetriGenerate(mesh);
        return true;
    }

    /// <summary>Makes <paramref name="t"/> and <paramref name="merged"/>, the index <see cref="WeldIndex.Build"/> made
    /// for <paramref name="mesh"/> while its topology counter was <paramref name="topology"/> and with the current
    /// <see cref="useJobsSystem"/> strategy, the current index again, so <see cref="EnsureWeldIndex"/> need not rebuild it.
    /// Refused (false) when the topology changed since.</summary>
    public static bool AdoptWeldIndex(Mesh mesh, int topology, int[] t, int[] merged)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.IsDisposed || mesh.TopologyVersion != topology) return false;
        tris = t;
        mergedtris = merged;
        _index.Remember(mesh, t, merged);
        return true;
    }

    /// <summary>Marks the index stale, so the next <see cref="EnsureWeldIndex"/> rebuilds it.</summary>
    public static void InvalidateWeldIndex()
    {
        _index.Forget();
    }
}
