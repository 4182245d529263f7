namespace Tarvex;

/// <summary>The distinct corners of the selected triangles, in triangle order, appended to <see cref="selectedVerts"/>.</summary>
public struct ConvertTrianglestoVertJobs
{
    public int[] triang;
    public List<int> selectedTri;
    public List<int> selectedVerts;

    public readonly void Execute()
    {
        if (triang.Length < 3) return;
        int n = triang.Length / 3;
        var selected = IndexMerge.Rent(n);
        Array.Clear(selected, 0, n);
        foreach (int t in selectedTri) if ((uint)t < (uint)n) selected[t] = true;
        // Seen corners by flag up to the largest corner of a selected triangle; anything odd goes through a set.
        int max = -1;
        for (int i = 0; i < n; i++)
            if (selected[i]) for (int k = 0; k < 3; k++) max = Math.Max(max, triang[3 * i + k]);
        var seen = IndexMerge.Rent(max + 1);
        Array.Clear(seen, 0, max + 1);
        HashSet<int>? other = null;
        try
        {
            foreach (int v in selectedVerts)
                if ((uint)v <= (uint)max) seen[v] = true; else (other ??= []).Add(v);
            for (int i = 0; i < n; i++)
            {
                if (!selected[i]) continue;
                for (int k = 0; k < 3; k++)
                {
                    int v = triang[3 * i + k];
                    if ((uint)v <= (uint)max) { if (seen[v]) continue; seen[v] = true; }
                    else if (!(other ??= []).Add(v)) continue;
                    selectedVerts.Add(v);
                }
            }
        }
        finally { IndexMerge.Return(selected); IndexMerge.Return(seen); }
    }
}
