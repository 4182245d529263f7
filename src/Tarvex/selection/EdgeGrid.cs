using System.Numerics;

namespace Tarvex;

/// <summary>
/// A uniform grid over an edge table's records (each listed in every cell its bounding box touches) for the nearest-edge
/// query: cells are searched in growing rings around the point until no unsearched record can be nearer. Distances are
/// the table search's own, and equal distances go to the lower record, so the answer is the linear search's.
/// </summary>
internal sealed class EdgeGrid
{
    const int MaxCellsPerRecord = 64, MaxCells = 1 << 22;
    static readonly object Gate = new();
    static EdgeGrid? _current;
    static Task? _building;

    List<PaintVerts.Edge> _table = null!;
    int _count;
    Vector3 _min;
    float _cell;
    int _nx, _ny, _nz;
    int[] _start = [0];
    int[] _items = [];
    int[] _loose = [];

    /// <summary>Starts a background build for <paramref name="table"/> (the one just published).</summary>
    public static void BuildFor(List<PaintVerts.Edge> table)
    {
        lock (Gate)
        {
            _current = null;
            int count = table.Count;
            _building = Task.Run(() =>
            {
                EdgeGrid? grid = null;
                // The table may be replaced or cleared meanwhile: then this grid is simply not used.
                try { grid = Build(table, count); } catch (InvalidOperationException) { } catch (ArgumentException) { } catch (IndexOutOfRangeException) { }
                lock (Gate) if (grid != null && ReferenceEquals(grid._table, table)) _current = grid;
            });
        }
    }

    /// <summary>Waits for a build in progress (the benchmark measures picks once the grid exists).</summary>
    public static void WaitForBuild()
    {
        Task? t;
        lock (Gate) t = _building;
        t?.Wait();
    }

    /// <summary>The nearest record of <paramref name="table"/> to <paramref name="pt"/> when a grid for it is ready.</summary>
    public static bool TryNearest(List<PaintVerts.Edge> table, Vector3 pt, PaintVerts measure, out int nearest)
    {
        EdgeGrid? g;
        lock (Gate) g = _current;
        nearest = -1;
        if (g == null || !ReferenceEquals(g._table, table) || g._count != table.Count || !PaintVerts.FinitePoint(pt) || !g.Near(pt)) return false;
        nearest = g.Nearest(pt, measure);
        return true;
    }

    static EdgeGrid Build(List<PaintVerts.Edge> table, int count)
    {
        var e = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(table)[..count];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        double length = 0;
        int finite = 0;
        foreach (var r in e)
        {
            if (!PaintVerts.FinitePoint(r.v1) || !PaintVerts.FinitePoint(r.v2)) continue;
            min = Vector3.Min(min, Vector3.Min(r.v1, r.v2));
            max = Vector3.Max(max, Vector3.Max(r.v1, r.v2));
            length += Vector3.Distance(r.v1, r.v2);
            finite++;
        }
        var g = new EdgeGrid { _table = table, _count = count };
        if (finite == 0)
        {
            g._nx = g._ny = g._nz = 1; g._cell = 1; g._min = Vector3.Zero;
            g._start = [0, 0];
            g._loose = Enumerable.Range(0, count).ToArray();
            return g;
        }
        var size = Vector3.Max(max - min, new Vector3(1e-6f));
        float cell = MathF.Max((float)(2 * length / finite), MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 1024f);
        cell = MathF.Max(cell, 1e-6f);
        while ((long)Dim(size.X, cell) * Dim(size.Y, cell) * Dim(size.Z, cell) > MaxCells) cell *= 1.5f;
        g._min = min; g._cell = cell;
        g._nx = Dim(size.X, cell); g._ny = Dim(size.Y, cell); g._nz = Dim(size.Z, cell);
        int cells = g._nx * g._ny * g._nz;
        var start = new int[cells + 1];
        var loose = new List<int>();
        // Two passes: counts per cell, then the records in ascending order.
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? (int[])start.Clone() : null;
            var items = pass == 1 ? new int[start[cells]] : null;
            for (int i = 0; i < count; i++)
            {
                var r = e[i];
                if (!PaintVerts.FinitePoint(r.v1) || !PaintVerts.FinitePoint(r.v2)) { if (pass == 0) loose.Add(i); continue; }
                var (x0, y0, z0) = g.CellOf(Vector3.Min(r.v1, r.v2));
                var (x1, y1, z1) = g.CellOf(Vector3.Max(r.v1, r.v2));
                if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerRecord) { if (pass == 0) loose.Add(i); continue; }
                for (int z = z0; z <= z1; z++)
                    for (int y = y0; y <= y1; y++)
                        for (int x = x0; x <= x1; x++)
                        {
                            int c = g.Flat(x, y, z);
                            if (pass == 0) start[c + 1]++;
                            else items![fill![c]++] = i;
                        }
            }
            if (pass == 0) for (int c = 0; c < cells; c++) start[c + 1] += start[c];
            else g._items = items!;
        }
        g._start = start;
        g._loose = loose.ToArray();
        return g;
    }

    // Points well outside the grid (more than two cells) are left to the linear search: the rings would grow with the
    // distance rather than the grid.
    bool Near(Vector3 p)
    {
        var q = (p - _min) / _cell;
        return q.X >= -2 && q.Y >= -2 && q.Z >= -2 && q.X <= _nx + 2 && q.Y <= _ny + 2 && q.Z <= _nz + 2;
    }

    static int Dim(float extent, float cell) => Math.Max(1, (int)MathF.Ceiling(extent / cell) + 1);

    (int, int, int) CellOf(Vector3 p)
    {
        var q = (p - _min) / _cell;
        return (Clamp(q.X, _nx), Clamp(q.Y, _ny), Clamp(q.Z, _nz));
    }

    static int Clamp(float q, int n) => q < 0 ? 0 : q >= n - 1 ? n - 1 : (int)q;

    int Flat(int x, int y, int z) => (z * _ny + y) * _nx + x;

    int Nearest(Vector3 pt, PaintVerts measure)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        var e = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_table);
        void Test(int i, ReadOnlySpan<PaintVerts.Edge> edges)
        {
            float d = Vector3.DistanceSquared(pt, measure.NearestPointStrict(edges[i].v1, edges[i].v2, pt));
            if (d < bestD || d == bestD && i < best) { bestD = d; best = i; }
        }
        void Visit(int c, ReadOnlySpan<PaintVerts.Edge> edges)
        {
            for (int k = _start[c]; k < _start[c + 1]; k++) Test(_items[k], edges);
        }
        foreach (int i in _loose) Test(i, e);
        var (cx, cy, cz) = CellOf(pt);
        int rings = Math.Max(_nx, Math.Max(_ny, _nz));
        for (int r = 0; r <= rings; r++)
        {
            // Rings 0 … r − 1 are searched: every record not yet seen lies in cells at least r steps away, so at least
            // r − 1 cells from the point (a little slack for rounding in the distances).
            float reach = (r - 1) * _cell;
            if (r > 1 && reach * reach > bestD * 1.0001f + 1e-12f) break;
            // The shell of ring r, clipped to the grid.
            for (int z = Math.Max(0, cz - r), z1 = Math.Min(_nz - 1, cz + r); z <= z1; z++)
                for (int y = Math.Max(0, cy - r), y1 = Math.Min(_ny - 1, cy + r); y <= y1; y++)
                {
                    if (r == 0 || z == cz - r || z == cz + r || y == cy - r || y == cy + r)
                        for (int x = Math.Max(0, cx - r), x1 = Math.Min(_nx - 1, cx + r); x <= x1; x++) Visit(Flat(x, y, z), e);
                    else
                    {
                        if (cx - r >= 0) Visit(Flat(cx - r, y, z), e);
                        if (cx + r < _nx) Visit(Flat(cx + r, y, z), e);
                    }
                }
        }
        return best;
    }
}
