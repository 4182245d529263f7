using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The stroke step's working positions, kept from step to step: after a step writes them into the mesh they
/// equal its positions, so the next step on the same mesh starts from them without copying as long as the mesh's
/// shape counter shows no change since. Any other change of the mesh (or a step that neither wrote them nor reported
/// them untouched) makes the next step copy again. With them a box per chunk of
/// <see cref="BrushCandidatesJob.ChunkSize"/> positions, grown by the writes of region passes and recomputed after a
/// copy or a whole-mesh write, so the candidate pass skips chunks beyond the brush. Main thread only.</summary>
internal static class StrokeWorkCopy
{
    static Vector3[] _verts = [];
    static Vector3[] _boxes = [];
    static bool _boxesValid;
    static Mesh? _mesh;
    static int _version;

    /// <summary>Working positions of <paramref name="mesh"/> (at least its vertex count long), equal to its positions.
    /// They count as the mesh's again only after <see cref="Written(Mesh)"/> or <see cref="Untouched"/>.</summary>
    public static Vector3[] Take(Mesh mesh)
    {
        int n = mesh.VertexCount;
        bool current = ReferenceEquals(mesh, _mesh) && mesh.ShapeVersion == _version && _verts.Length >= n;
        _mesh = null;
        if (current) return _verts;
        if (_verts.Length < n) _verts = new Vector3[n];
        mesh.VerticesSpan.CopyTo(_verts);
        _boxesValid = false;
        return _verts;
    }

    /// <summary>Whether <see cref="Take"/> would hand out the kept positions of <paramref name="mesh"/> without copying,
    /// that is, nothing changed its positions since the last step wrote or kept them.</summary>
    public static bool IsCurrent(Mesh mesh) =>
        ReferenceEquals(mesh, _mesh) && mesh.ShapeVersion == _version && _verts.Length >= mesh.VertexCount;

    /// <summary>Chunk boxes of the first <paramref name="n"/> working positions (computed when stale).</summary>
    public static Vector3[] Boxes(int n)
    {
        int chunks = BrushCandidatesJob.Chunks(n);
        if (_boxesValid && _boxes.Length >= 2 * chunks) return _boxes;
        if (_boxes.Length < 2 * chunks) _boxes = new Vector3[2 * chunks];
        new ChunkBoxesJob { verts = _verts, count = n, boxes = _boxes }.Schedule(chunks, 1).Complete();
        _boxesValid = true;
        return _boxes;
    }

    /// <summary>The working positions were just written into <paramref name="mesh"/>; any of them may have moved.</summary>
    public static void Written(Mesh mesh) { _boxesValid = false; Keep(mesh); }

    /// <summary>The working positions were just written into <paramref name="mesh"/>; only the listed ones can have moved.</summary>
    public static void Written(Mesh mesh, int[] changed, int count)
    {
        if (_boxesValid)
            for (int k = 0; k < count; k++)
            {
                int i = changed[k], b = 2 * (i / BrushCandidatesJob.ChunkSize);
                _boxes[b] = Vector3.Min(_boxes[b], _verts[i]);
                _boxes[b + 1] = Vector3.Max(_boxes[b + 1], _verts[i]);
            }
        Keep(mesh);
    }

    /// <summary>The step left the working positions as taken and changed only other channels of <paramref name="mesh"/>,
    /// whose shape counter was <paramref name="taken"/> when they were taken.</summary>
    public static void Untouched(Mesh mesh, int taken, int before)
    {
        if (taken == before) Keep(mesh);
    }

    static void Keep(Mesh mesh) { _mesh = mesh; _version = mesh.ShapeVersion; }

    /// <summary>Changes made to <paramref name="mesh"/> since shape counter <paramref name="before"/> left its positions
    /// alone (normals only): the working positions stay current.</summary>
    public static void KeepAfter(Mesh mesh, int before)
    {
        if (ReferenceEquals(mesh, _mesh) && _version == before) _version = mesh.ShapeVersion;
    }

    /// <summary>Takes prepared working positions of <paramref name="mesh"/> (equal to its positions now) and their
    /// chunk boxes.</summary>
    public static void Install(Mesh mesh, Vector3[] verts, Vector3[] boxes)
    {
        _verts = verts;
        _boxes = boxes;
        _boxesValid = true;
        Keep(mesh);
    }

    /// <summary>Forgets the working positions (the next step copies).</summary>
    public static void Reset() { _verts = []; _boxes = []; _boxesValid = false; _mesh = null; _version = 0; }
}
