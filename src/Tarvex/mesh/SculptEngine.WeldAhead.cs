using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// The welded index and seam-free normals of a mesh worked out ahead on a worker, for the first making-current of a fresh
// object (its record's start): the worker that made the mesh builds them with a builder of its own, the start adopts
// them only while the mesh is unchanged (shape and topology counters) and the strategy switch is as the worker read it,
// and otherwise builds as always.
public partial class SculptEngine
{
    internal sealed class WeldAhead
    {
        public required int Shape, Topology;
        public required bool SingleJob;
        public int[] Tris = [], Merged = [], Groups = [];
        public Vector3[] Normals = [];
        int _claimed;
        bool _ok;
        readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // The builds, unless the start has given up on them.
        public void Run(Mesh mesh)
        {
            if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
            try
            {
                var b = new WeldIndexBuilder();
                b.Build(mesh, SingleJob, out Tris, out Merged);
                b.CopyGroups(ref Groups);
                Normals = b.ComputeNormals(mesh, Tris, Merged, SingleJob).AsSpan(0, mesh.VertexCount).ToArray();
                _ok = true;
            }
            catch (Exception)
            {
                _ok = false; // the mesh changed under the builds: the start builds as always
            }
            _done.SetResult();
        }

        // Waits for a running build; one not started yet is given up (the start's own build costs the same).
        public bool Wait()
        {
            if (Interlocked.Exchange(ref _claimed, 1) == 0) return false;
            _done.Task.GetAwaiter().GetResult();
            return _ok;
        }

        // Not wanted: a build not started yet is skipped, a running one finishes unused.
        public void GiveUp() => Interlocked.Exchange(ref _claimed, 1);
    }

    static readonly ConditionalWeakTable<Mesh, WeldAhead> _weldAhead = new();

    /// <summary>Index and normals adopted from a build worked out ahead (tests).</summary>
    internal static int WeldsAdopted { get; private set; }

    /// <summary>Notes, on a worker that has just made <paramref name="mesh"/> and not yet handed it over, that its welded
    /// index and seam-free normals are to be built ahead for <see cref="InitiateFreshMesh"/>; the worker then runs
    /// <see cref="WeldAhead.Run"/>. Null for meshes below the welded-normals size.</summary>
    internal static WeldAhead? NoteWeldAhead(Mesh mesh)
    {
        if (mesh.VertexCount < WeldedNormalsMinVertices) return null;
        var ahead = new WeldAhead { Shape = mesh.ShapeVersion, Topology = mesh.TopologyVersion, SingleJob = useJobsSystem };
        _weldAhead.AddOrUpdate(mesh, ahead);
        return ahead;
    }

    /// <summary>What a fresh object's start does with its mesh, <see cref="MergetriGenerate(Mesh)"/> then
    /// <see cref="CalcMeshNormals_currentJob"/>, taking both from a build worked out ahead when it still fits.</summary>
    internal static void InitiateFreshMesh(Mesh mesh, bool keepNormals = false)
    {
        // A mesh read from a file keeps the normals it was saved with (a sculpt leaves normals that a full recompute
        // would not give back): only the welded index is built.
        if (keepNormals && mesh.NormalsSpan.Length == mesh.VertexCount)
        {
            if (_weldAhead.TryGetValue(mesh, out var stale)) { _weldAhead.Remove(mesh); stale.GiveUp(); }
            MergetriGenerate(mesh);
            return;
        }
        if (!AdoptWeldAhead(mesh))
        {
            MergetriGenerate(mesh);
            CalcMeshNormals_currentJob(mesh);
        }
    }

    static bool AdoptWeldAhead(Mesh mesh)
    {
        if (!_weldAhead.TryGetValue(mesh, out var ahead)) return false;
        _weldAhead.Remove(mesh);
        if (mesh.IsDisposed || mesh.ShapeVersion != ahead.Shape || mesh.TopologyVersion != ahead.Topology
            || ahead.SingleJob != useJobsSystem || !IsCalcNormal || mesh.VertexCount < WeldedNormalsMinVertices)
        {
            ahead.GiveUp();
            return false;
        }
        if (!ahead.Wait() || mesh.ShapeVersion != ahead.Shape || mesh.TopologyVersion != ahead.Topology) return false;
        // As MergetriGenerate leaves the record...
        int n = mesh.VertexCount;
        tris = ahead.Tris;
        mergedtris = ahead.Merged;
        WeldIndex.Grow(ref _groups, n);
        ahead.Groups.AsSpan(0, n).CopyTo(_groups);
        _index.Remember(mesh, tris, mergedtris);
        // ...and CalcMeshNormals_currentJob the normals (its index fits, so it would not rebuild it).
        mesh.SetNormals(ahead.Normals);
        WeldsAdopted++;
        return true;
    }
}
