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
        var selected = new bool[n];
        foreach (int t in selectedTri) if ((uint)t < (uint)n) selected[t] = true;
        var seen = new HashSet<int>(selectedVerts);
        for (int i = 0; i < n; i++)
        {
            if (!selected[i]) continue;
            for (int k = 0; k < 3; k++) if (seen.Add(triang[3 * i + k])) selectedVerts.Add(triang[3 * i + k]);
        }
    }
}
