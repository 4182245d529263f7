using System.Numerics;

namespace Tarvex.Engine;

/// <summary>How GPU overlay points are drawn.</summary>
public enum PointShape { Square, Round }

/// <summary>
/// Overlay points or lines kept in GPU buffers between frames: the backend uploads a channel only when its version
/// changed, so drawing every vertex and edge of a large mesh each frame costs a draw call when nothing changed.
/// Positions are local to <see cref="LocalToWorld"/>. Main thread only. Call <see cref="Draw"/> in each frame
/// the geometry should show (as with the other overlays, it is drawn once for the frame it was issued in).
/// Small shapes keep using the immediate-mode <see cref="Overlay"/> builders.
/// </summary>
public abstract class OverlayGeometry
{
    Vector3[] _positions = [];
    Color32[] _colors = [];

    /// <summary>Colour of every element, multiplied by the per-vertex colours when set.</summary>
    public Color Color { get; set; } = Color.White;
    public bool DepthTest { get; set; } = true;
    public Matrix4x4 LocalToWorld { get; set; } = Matrix4x4.Identity;
    /// <summary>Only this camera draws it; null = every camera without a target texture.</summary>
    public Camera? Camera { get; set; }

    public int VertexCount { get; private set; }
    /// <summary>Bumped when positions, colours or (for lines) indices change.</summary>
    public int PositionsVersion { get; private set; }
    public int ColorsVersion { get; private set; }
    internal object? BackendHandle;

    /// <summary>Vertex positions (local space), copied into the geometry's own store.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);
    /// <summary>Per-vertex colours, empty when not set.</summary>
    public ReadOnlySpan<Color32> Colors => _colors.Length >= VertexCount && HasColors ? _colors.AsSpan(0, VertexCount) : [];
    public bool HasColors { get; private set; }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (_positions.Length < positions.Length) _positions = new Vector3[positions.Length];
        positions.CopyTo(_positions);
        if (positions.Length != VertexCount && HasColors) { HasColors = false; ColorsVersion++; }
        VertexCount = positions.Length;
        PositionsVersion++;
    }

    /// <summary>Per-vertex colours (one for each position); an empty span drops them.</summary>
    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length == 0) { HasColors = false; ColorsVersion++; return; }
        if (colors.Length != VertexCount) throw new ArgumentException($"{VertexCount} colours expected, {colors.Length} given", nameof(colors));
        if (_colors.Length < colors.Length) _colors = new Color32[colors.Length];
        colors.CopyTo(_colors);
        HasColors = true;
        ColorsVersion++;
    }

    /// <summary>Sets one vertex's colour in place (selection changes); the colours must be set.</summary>
    public void SetColor(int vertex, Color32 c)
    {
        if (!HasColors) throw new InvalidOperationException("no per-vertex colours set");
        _colors[vertex] = c;
        ColorsVersion++;
    }

    /// <summary>Draws the geometry over this frame's camera pictures.</summary>
    public void Draw() => Overlay.DrawGeometry(this);
}

/// <summary>GPU points of <see cref="Size"/> pixels, square or round.</summary>
public sealed class OverlayPoints : OverlayGeometry
{
    /// <summary>Point size in pixels; default 6.</summary>
    public float Size { get; set; } = 6f;
    public PointShape Shape { get; set; } = PointShape.Square;
}

/// <summary>GPU line segments between pairs of vertices, one pixel wide.</summary>
public sealed class OverlayLines : OverlayGeometry
{
    int[] _indices = [];

    public int IndexCount { get; private set; }
    public int IndicesVersion { get; private set; }
    /// <summary>Vertex index pairs, two a segment.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Segments as index pairs into the positions; indices out of range make the set draw nothing.</summary>
    public void SetIndices(ReadOnlySpan<int> pairs)
    {
        if ((pairs.Length & 1) != 0) throw new ArgumentException("indices come in pairs", nameof(pairs));
        if (_indices.Length < pairs.Length) _indices = new int[pairs.Length];
        pairs.CopyTo(_indices);
        IndexCount = pairs.Length;
        IndicesVersion++;
    }

    Vector3[] _instances = [];

    /// <summary>Number of copies drawn (0: the segments once, as they are).</summary>
    public int InstanceCount { get; private set; }
    public int InstancesVersion { get; private set; }
    /// <summary>Points (local to <see cref="OverlayGeometry.LocalToWorld"/>) at which copies of the segments are drawn.</summary>
    public ReadOnlySpan<Vector3> Instances => _instances.AsSpan(0, InstanceCount);

    /// <summary>
    /// Draws the segments once per point, in one instanced draw: each copy's positions are world-space offsets from
    /// the point taken to world space (a small shape of fixed world size at many places). An empty span draws the
    /// segments once again, positions local as usual.
    /// </summary>
    public void SetInstances(ReadOnlySpan<Vector3> points)
    {
        if (_instances.Length < points.Length) _instances = new Vector3[points.Length];
        points.CopyTo(_instances);
        InstanceCount = points.Length;
        InstancesVersion++;
    }

    /// <summary>The segments of <see cref="Overlay.WireSphere"/> about the origin: three circles of
    /// <paramref name="segments"/> segments in the XY, YZ and ZX planes.</summary>
    public void SetWireSphere(float radius, int segments = Overlay.DefaultSegments)
    {
        int seg = System.Math.Max(segments, 3);
        var pts = new Vector3[3 * seg];
        var idx = new int[6 * seg];
        ReadOnlySpan<(Vector3 U, Vector3 V)> planes = [(Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitX)];
        float step = MathF.Tau / seg;
        for (int c = 0; c < 3; c++)
            for (int i = 0; i < seg; i++)
            {
                float a = step * i;
                pts[c * seg + i] = (planes[c].U * MathF.Cos(a) + planes[c].V * MathF.Sin(a)) * radius;
                idx[2 * (c * seg + i)] = c * seg + i;
                idx[2 * (c * seg + i) + 1] = c * seg + (i + 1) % seg;
            }
        SetPositions(pts);
        SetIndices(idx);
    }

    /// <summary>Each edge of the mesh's triangles once, as index pairs (the order of first appearance).</summary>
    public static int[] EdgesOf(Mesh mesh)
    {
        var seen = new HashSet<long>();
        var pairs = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    int a = tris[i + k], b = tris[i + (k + 1) % 3];
                    long key = a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;
                    if (seen.Add(key)) { pairs.Add(a); pairs.Add(b); }
                }
        }
        return pairs.ToArray();
    }
}

public static partial class Overlay
{
    static readonly List<OverlayGeometry> _geometry = new();

    /// <summary>Queues GPU points or lines for this frame (main thread).</summary>
    public static void DrawGeometry(OverlayGeometry g)
    {
        ArgumentNullException.ThrowIfNull(g);
        _geometry.Add(g);
    }

    /// <summary>Takes the geometry queued since the last drain (main thread).</summary>
    public static OverlayGeometry[] DrainGeometry()
    {
        if (_geometry.Count == 0) return [];
        var a = _geometry.ToArray();
        _geometry.Clear();
        return a;
    }
}
