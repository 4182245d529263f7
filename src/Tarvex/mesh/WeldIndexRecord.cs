using Tarvex.Engine;

namespace Tarvex;

/// <summary>What a welded index was built for: the mesh, its topology counter and the arrays the build wrote. An index
/// fits a mesh only while all of them still match, so moving vertices keeps it, any topology change or an array a
/// command assigned by hand makes it stale. Each mesh engine holds one.</summary>
public sealed class WeldIndexRecord
{
    Mesh? _mesh;
    int _topology;
    int[]? _a, _b;

    /// <summary>Remembers a build of <paramref name="mesh"/> that wrote <paramref name="a"/> and <paramref name="b"/>.</summary>
    public void Remember(Mesh mesh, int[]? a, int[]? b)
    {
        _mesh = mesh;
        _topology = mesh.TopologyVersion;
        _a = a;
        _b = b;
    }

    /// <summary>True when <paramref name="a"/> and <paramref name="b"/> are the arrays last built for <paramref name="mesh"/>
    /// and its topology has not changed since.</summary>
    public bool Fits(Mesh mesh, int[]? a, int[]? b) =>
        ReferenceEquals(mesh, _mesh) && !mesh.IsDisposed && mesh.TopologyVersion == _topology
        && ReferenceEquals(a, _a) && ReferenceEquals(b, _b);

    /// <summary>True when <paramref name="a"/> is the array the last build wrote (refilling in place is then allowed).</summary>
    public bool Owns(int[]? a) => a != null && ReferenceEquals(a, _a);
    public bool OwnsSecond(int[]? b) => b != null && ReferenceEquals(b, _b);

    public void Forget() { _mesh = null; _a = _b = null; }
}
