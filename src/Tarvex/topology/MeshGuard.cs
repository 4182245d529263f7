using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Bounds every topology command keeps: a mesh with a NaN or infinite position is refused before any work,
/// and a command that would leave a non-empty mesh or submesh empty (edges under the fixed degenerate threshold, a quad
/// submesh) leaves the mesh exactly as it was and takes back the step it recorded; a toast says why in both cases.</summary>
public static class MeshGuard
{
    /// <summary>Edge length below which the topology routines' fixed degenerate test treats two corners as one.</summary>
    public const float DegenerateEdge = 0.00001f;

    /// <summary>True when some position of <paramref name="mesh"/> is NaN or infinite.</summary>
    public static bool HasNonFinite(Mesh mesh)
    {
        foreach (var p in mesh.VerticesSpan)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return true;
        return false;
    }

    /// <summary>True (with a toast) when <paramref name="mesh"/> holds NaN or infinite positions, so
    /// <paramref name="command"/> must not run.</summary>
    public static bool Refuses(Mesh? mesh, string command)
    {
        if (mesh is not { IsDisposed: false } || !HasNonFinite(mesh)) return false;
        AppMessages.showToast(command + " was not run: the mesh has invalid (NaN or infinite) positions");
        return true;
    }

    /// <summary>Runs <paramref name="work"/> inside <see cref="Begin(string, Func{Mesh?})"/>.</summary>
    /// <returns>False when the command was refused or undone.</returns>
    public static bool Run(string command, Func<Mesh?> shown, Action work)
    {
        using var scope = Begin(command, shown);
        if (scope.Refused) return false;
        work();
        return scope.Check();
    }

    /// <summary><see cref="Run"/> on the active object's shown mesh (the sculpt engine's current mesh without one).</summary>
    public static bool RunOnActive(string command, Action work) => Run(command, ActiveMesh, work);

    /// <summary>Opens a command on the active object's shown mesh; see <see cref="Begin(string, Func{Mesh?})"/>.</summary>
    public static Scope Begin(string command) => Begin(command, ActiveMesh);

    /// <summary>Opens a command on the mesh <paramref name="shown"/> gives: <see cref="Scope.Refused"/> (with a toast)
    /// for invalid positions; otherwise a copy is kept until the scope ends, and when the work has emptied the mesh
    /// (read again: a command may hand the object a new mesh) or one of its non-empty submeshes, that mesh gets its
    /// former contents back in place, the scene step recorded since is taken back and a toast names the reason.</summary>
    public static Scope Begin(string command, Func<Mesh?> shown)
    {
        var mesh = shown();
        if (mesh is not { IsDisposed: false }) return new Scope(command, shown, null, false);
        if (Refuses(mesh, command)) return new Scope(command, shown, null, true);
        return new Scope(command, shown, mesh.Copy(parallel: true), false);
    }

    /// <summary>One guarded command (see <see cref="Begin(string, Func{Mesh?})"/>); disposing it checks the result.</summary>
    public sealed class Scope : IDisposable
    {
        readonly string _command;
        readonly Func<Mesh?> _shown;
        readonly List<MeshDataGO>? _step;
        Mesh? _before;

        internal Scope(string command, Func<Mesh?> shown, Mesh? before, bool refused)
        {
            _command = command;
            _shown = shown;
            _before = before;
            _step = DeleteObject.NewestStep;
            Refused = refused;
        }

        /// <summary>The command must not run (invalid positions).</summary>
        public bool Refused { get; }

        /// <summary>Checks the result once: false when it was undone.</summary>
        public bool Check()
        {
            var before = _before;
            if (before == null) return !Refused;
            _before = null;
            var after = _shown();
            bool emptied = after is { IsDisposed: false } && Emptied(before, after);
            if (emptied)
            {
                after!.CopyFrom(before);
                if (ReferenceEquals(after, SculptEngine.currentMesh))
                {
                    SculptEngine.MergetriGenerate(after);
                    SculptEngine.IsBrushedArray = new bool[after.VertexCount];
                }
                DeleteObject.DropStepsSince(_step);
                AppMessages.showToast(_command + " left the mesh as it was: " + Reason(after));
            }
            before.Dispose();
            return !emptied;
        }

        public void Dispose() => Check();
    }

    static Mesh? ActiveMesh()
    {
        if (PaintVerts.plane is { IsDestroyed: false } p)
        {
            var m = p.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? p.GetComponent<MeshFilter>()?.SharedMesh;
            if (m is { IsDisposed: false }) return m;
        }
        return SculptEngine.currentMesh;
    }

    /// <summary>True when <paramref name="after"/> lost every vertex or every index of a submesh that
    /// <paramref name="before"/> had filled.</summary>
    public static bool Emptied(Mesh before, Mesh after)
    {
        if (before.VertexCount == 0) return false;
        if (after.VertexCount == 0) return true;
        int total = 0;
        for (int s = 0; s < after.SubMeshCount; s++) total += after.GetIndicesSpan(s).Length;
        if (total == 0) return true;
        int shared = Math.Min(before.SubMeshCount, after.SubMeshCount);
        for (int s = 0; s < shared; s++)
            if (before.GetIndicesSpan(s).Length > 0 && after.GetIndicesSpan(s).Length == 0) return true;
        return false;
    }

    /// <summary>Why a routine could not handle <paramref name="m"/>: its quad submesh or its too short edges.</summary>
    internal static string Reason(Mesh m)
    {
        for (int s = 0; s < m.SubMeshCount; s++)
            if (m.GetTopology(s) == MeshTopology.Quads) return "it has a quad submesh";
        if (ShortestBound(m)) return "its edges are shorter than 0.00001";
        return "the result would have been empty";
    }

    // True when the average edge of submesh 0 is within a few degenerate lengths.
    static bool ShortestBound(Mesh m)
    {
        var p = m.VerticesSpan;
        var tris = m.GetIndicesSpan(0);
        if (tris.Length < 3) return false;
        double sum = 0;
        int n = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = tris[i + k], b = tris[i + (k + 1) % 3];
                if ((uint)a >= (uint)p.Length || (uint)b >= (uint)p.Length) continue;
                sum += Vector3.Distance(p[a], p[b]);
                n++;
            }
        return n > 0 && sum / n < DegenerateEdge * 4;
    }
}
