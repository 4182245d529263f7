using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The stroke step's working positions, kept from step to step: after a step writes them into the mesh they
/// equal its positions, so the next step on the same mesh starts from them without copying as long as the mesh's
/// shape counter shows no change since. Any other change of the mesh (or a step that did not write) makes the next step
/// copy again. Main thread only.</summary>
internal static class StrokeWorkCopy
{
    static Vector3[] _verts = [];
    static Mesh? _mesh;
    static int _version;

    /// <summary>Working positions of <paramref name="mesh"/> (at least its vertex count long), equal to its positions.
    /// They count as the mesh's again only after <see cref="Written"/>.</summary>
    public static Vector3[] Take(Mesh mesh)
    {
        int n = mesh.VertexCount;
        bool current = ReferenceEquals(mesh, _mesh) && mesh.ShapeVersion == _version && _verts.Length >= n;
        _mesh = null;
        if (current) return _verts;
        if (_verts.Length < n) _verts = new Vector3[n];
        mesh.VerticesSpan.CopyTo(_verts);
        return _verts;
    }

    /// <summary>The working positions were just written into <paramref name="mesh"/>.</summary>
    public static void Written(Mesh mesh) { _mesh = mesh; _version = mesh.ShapeVersion; }

    /// <summary>Changes made to <paramref name="mesh"/> since shape counter <paramref name="before"/> left its positions
    /// alone (normals only): the working positions stay current.</summary>
    public static void KeepAfter(Mesh mesh, int before)
    {
        if (ReferenceEquals(mesh, _mesh) && _version == before) _version = mesh.ShapeVersion;
    }

    /// <summary>Forgets the working positions (the next step copies).</summary>
    public static void Reset() { _verts = []; _mesh = null; _version = 0; }
}
