namespace Tarvex.Engine;

/// <summary>A rectangle of texels: x, y of its bottom-left texel, width and height.</summary>
public readonly record struct TexelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public long Area => (long)Width * Height;
    public static TexelRect Union(TexelRect a, TexelRect b)
    {
        int x = System.Math.Min(a.X, b.X), y = System.Math.Min(a.Y, b.Y);
        return new TexelRect(x, y, System.Math.Max(a.XMax, b.XMax) - x, System.Math.Max(a.YMax, b.YMax) - y);
    }
}

// What changed since the last upload. Writes into a block of level 0 mark that block; anything else (a new size,
// raw data, spans handed out, writes into smaller levels) marks the whole texture. Apply publishes the marks with
// the new version; the backend takes them when it uploads. The CPU copies of the smaller mip levels are rebuilt
// only when someone reads them: uploads regenerate mips on the GPU.
public partial class Texture2D
{
    /// <summary>Most rectangles kept apart; more are merged into their bounding box.</summary>
    const int MaxDirtyRects = 16;

    readonly List<TexelRect> _dirty = new();
    bool _dirtyAll = true;
    bool _smallerLevelsWritten;
    bool _cpuMipsStale;
    bool _gpuMips = true;

    /// <summary>Moves with every write to the pixels and every new store, before the write lands (unlike
    /// <see cref="Version"/>, which moves at <c>Apply</c>): the same value at two moments means no write began in
    /// between, other than through a span or memory handed out before the first.</summary>
    public long ContentVersion { get; private set; }

    /// <summary>Marks a block of a level as changed.</summary>
    void MarkDirty(int level, int x, int y, int w, int h)
    {
        ContentVersion++;
        OwnStore();
        if (level > 0) { _smallerLevelsWritten = true; _dirtyAll = true; return; }
        _cpuMipsStale = true;
        if (_dirtyAll || w <= 0 || h <= 0) return;
        if (w == Width && h == Height) { _dirtyAll = true; _dirty.Clear(); return; }
        var r = new TexelRect(x, y, w, h);
        for (int i = 0; i < _dirty.Count; i++)
        {
            var d = _dirty[i];
            // A block inside or touching one already marked grows that one when the union adds little.
            var u = TexelRect.Union(d, r);
            if (u.Area <= d.Area + r.Area) { _dirty[i] = u; return; }
        }
        if (_dirty.Count < MaxDirtyRects) { _dirty.Add(r); return; }
        var all = r;
        foreach (var d in _dirty) all = TexelRect.Union(all, d);
        _dirty.Clear();
        _dirty.Add(all);
    }

    void MarkAllDirty()
    {
        ContentVersion++;
        OwnStore();
        _dirtyAll = true;
        _dirty.Clear();
        _cpuMipsStale = true;
    }

    /// <summary>
    /// Taken by the backend when it uploads: the rectangles of level 0 to write, or all = true for a whole upload;
    /// <paramref name="gpuMips"/> says whether the GPU regenerates the smaller levels (false when the caller wrote
    /// them itself and asked for no mip update: they are uploaded as they are).
    /// </summary>
    internal void TakeDirty(List<TexelRect> rects, out bool all, out bool gpuMips)
    {
        rects.Clear();
        all = _dirtyAll;
        gpuMips = _gpuMips;
        if (!all) rects.AddRange(_dirty);
        _dirty.Clear();
        _dirtyAll = false;
    }

    /// <summary>Rebuilds the CPU copies of the smaller mip levels when level 0 changed since they were built.</summary>
    void EnsureCpuMips()
    {
        if (!_cpuMipsStale || MipmapCount <= 1) return;
        _cpuMipsStale = false;
        if (_smallerLevelsWritten) return;
        BuildMipLevels();
    }
}
