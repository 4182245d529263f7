using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The copies of meshes that painting goes through with <see cref="UseMeshType.AutoSeamFix"/>, one cache per UV channel:
/// the source with a margin of <see cref="CacheBorder"/> round every UV island of that channel (the island-margin kernel
/// of the seam fixer, not welded, given to no object). An entry remembers the source's change counters and UV channel:
/// a shape change that leaves the channel as it was refreshes the copy's positions and normals, any other change
/// regenerates it. Entries do not keep their source alive.
/// </summary>
public class TivSeamFixer
{
    /// <summary>Margin of the painting copies, UV units.</summary>
    public const float CacheBorder = 0.001f;

    // The asset record of the package's editor-side generation (fields only).
    public Mesh? source, mesh;
    public List<(Mesh Source, Mesh Output)> meshes = new();
    public TivCoord coord = TivCoord.First;
    public float threshold = 0.000001f, border = 0.005f;

    sealed class Entry
    {
        public Mesh? Copy;
        public int Shape = -1, Topology = -1;
        public UvSnapshot Uv = new([]);
        public int[] Sources = [];
    }

    /// <summary>A UV channel snapshot compared by value.</summary>
    sealed record UvSnapshot(System.Numerics.Vector2[] Values)
    {
        public bool Same(System.Numerics.Vector2[] other) => Values.AsSpan().SequenceEqual(other);
    }

    static ConditionalWeakTable<Mesh, Entry>[] _caches = [new(), new(), new(), new()];

    public static void ResetStatics() => _caches = [new(), new(), new(), new()];

    /// <summary>The copy of <paramref name="source"/> for <paramref name="coord"/>, generated (when allowed) or refreshed
    /// after the source changed. Null without a source or for a channel outside 0 to 3.</summary>
    public static Mesh? GetCachedMesh(Mesh? source, TivCoord coord, bool allowGeneration)
    {
        if (source == null || source.IsDisposed || (uint)coord > 3) return null;
        var entry = _caches[(int)coord].GetOrCreateValue(source);
        if (entry.Copy is { IsDisposed: false } copy && entry.Topology == source.TopologyVersion)
        {
            if (entry.Shape == source.ShapeVersion) return copy;
            var uv = Channel(source, (int)coord);
            if (entry.Uv.Same(uv))
            {
                Refresh(source, copy, entry);
                entry.Shape = source.ShapeVersion;
                return copy;
            }
        }
        if (!allowGeneration) return null;
        var output = new Mesh();
        var insertions = Generate(source, output, coord, 0.000001f, CacheBorder);
        entry.Copy = output;
        entry.Shape = source.ShapeVersion;
        entry.Topology = source.TopologyVersion;
        entry.Uv = new UvSnapshot(Channel(source, (int)coord));
        entry.Sources = insertions?.Select(i => i.Index).ToArray() ?? [];
        return output;
    }

    /// <summary>Builds the painting copy of <paramref name="source"/> into <paramref name="output"/>; <paramref name="thresholdValue"/> is not read.</summary>
    public static List<UVEditorC.Insertion>? Generate(Mesh source, Mesh output, TivCoord coord, float thresholdValue, float borderValue)
    {
        var insertions = UVEditorC.Build(source, output, (int)coord, borderValue, handToObject: false);
        output.Name = source.Name + " (Auto Fixed Seams)";
        return insertions;
    }

    static System.Numerics.Vector2[] Channel(Mesh m, int ch)
    {
        var l = new List<System.Numerics.Vector2>();
        m.GetUVs(ch, l);
        return l.ToArray();
    }

    /// <summary>Positions and normals of the copy from the source (copies take their source vertex's).</summary>
    static void Refresh(Mesh source, Mesh copy, Entry e)
    {
        var p = source.Vertices;
        var np = new System.Numerics.Vector3[p.Length + e.Sources.Length];
        Array.Copy(p, np, p.Length);
        for (int i = 0; i < e.Sources.Length; i++) np[p.Length + i] = p[e.Sources[i]];
        copy.Vertices = np;
        var n = source.Normals;
        if (n.Length == p.Length)
        {
            var nn = new System.Numerics.Vector3[np.Length];
            Array.Copy(n, nn, n.Length);
            for (int i = 0; i < e.Sources.Length; i++) nn[p.Length + i] = n[e.Sources[i]];
            copy.Normals = nn;
        }
        copy.RecalculateBounds();
    }
}
