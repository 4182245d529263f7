using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Vertices inside the rectangle: front-facing (with <see cref="cullingBack"/>; a mesh without normals culls
/// none), unmasked, projecting into <see cref="b"/>. Appends them to <see cref="selectedVerts"/>, or removes them in remove
/// mode. The test runs in parallel; the list changes in index order.</summary>
public struct CheckForVertsJob
{
    public Vector3[] verts;
    public Vector2[] vectorArray3;
    public Vector3[] normals;
    public bool cullingBack;
    public Bounds b;
    public float maskWeight;
    public List<int> selectedVerts;
    public bool remove;
    public Matrix4x4 trans;
    public ScreenProjection cam;
    public int num;

    public void Execute()
    {
        int n = verts.Length;
        var inside = new bool[n];
        var job = this;
        Parallel.For(0, (n + 4095) / 4096, chunk =>
        {
            int end = Math.Min(n, (chunk + 1) * 4096);
            for (int i = chunk * 4096; i < end; i++) inside[i] = job.Test(i);
        });
        if (!remove)
        {
            for (int i = 0; i < n; i++) if (inside[i]) selectedVerts.Add(i);
            return;
        }
        int removedAt = -1;
        int w = 0;
        var list = selectedVerts;
        // One order-keeping compaction: the first occurrence of each index inside the rectangle goes.
        var gone = new bool[n];
        for (int r = 0; r < list.Count; r++)
        {
            int v = list[r];
            if ((uint)v < (uint)n && inside[v] && !gone[v]) { gone[v] = true; removedAt = r; continue; }
            list[w++] = v;
        }
        list.RemoveRange(w, list.Count - w);
        if (removedAt >= 0) num = removedAt;
    }

    readonly bool Test(int i)
    {
        var w = Vector3.Transform(verts[i], trans);
        if (cullingBack && normals != null && normals.Length == verts.Length)
        {
            var nw = Vector3.TransformNormal(normals[i], trans);
            if (Vector3.Dot(nw, cam.cameraPos - w) < 0) return false;
        }
        if (vectorArray3[i].X < maskWeight) return false;
        return cam.Inside(w, b);
    }
}
