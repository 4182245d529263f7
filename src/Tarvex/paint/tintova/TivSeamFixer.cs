using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The copies of meshes that painting goes through with <see cref="UseMeshType.AutoSeamFix"/>, one cache per UV channel.</summary>
public static class TivSeamFixer
{
    sealed class Entry { public Mesh? Copy; public int Shape = -1, Topology = -1; }

    static readonly ConditionalWeakTable<Mesh, Entry>[] _caches = [new(), new(), new(), new()];

    /// <summary>
    /// The cached copy of <paramref name="source"/> for <paramref name="coord"/>; a new one when the source changed since
    /// (its change counters) and <paramref name="allowGeneration"/> is set. Null without a source or for a bad channel.
    /// </summary>
    public static Mesh? GetCachedMesh(Mesh? source, TivCoord coord, bool allowGeneration)
    {
        if (source == null || source.IsDisposed || (uint)coord > 3) return null;
        var entry = _caches[(int)coord].GetOrCreateValue(source);
        if (entry.Copy != null && entry.Shape == source.ShapeVersion && entry.Topology == source.TopologyVersion) return entry.Copy;
        if (!allowGeneration) return null;
        entry.Copy = Generate(source);
        entry.Shape = source.ShapeVersion;
        entry.Topology = source.TopologyVersion;
        return entry.Copy;
    }

    /// <summary>The painting copy: a plain copy (margins round the UV islands come with the UV tools).</summary>
    public static Mesh Generate(Mesh source)
    {
        var copy = source.Copy();
        copy.Name = source.Name + " (Auto Fixed Seams)";
        return copy;
    }
}
