using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Vertices inside the rectangle: front-facing (with <see cref="cullingBack"/>; a mesh without normals culls
/// none), unmasked, projecting into <see cref="b"/>. Appends them to <see cref="selectedVerts"/>, or removes them in remove
/// mode. The test runs in parallel; the list changes in index order.</summary>
public struct CheckForVertsJob : IIndexTest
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
        var job = this;
        if (!remove) { IndexMerge.Collect(selectedVerts, n, job); return; }
        var inside = IndexMerge.Rent(n);
        try
        {
            IndexMerge.Fill(inside, n, job);
            // One order-keeping compaction: the first occurrence of each index inside the rectangle goes.
            int removedAt = IndexMerge.RemoveFlaggedFirst(selectedVerts, inside, n);
            if (removedAt >= 0) num = removedAt;
        }
        finally { IndexMerge.Return(inside); }
    }

    /// <summary>Whether vertex <paramref name="i"/> is selected by the rectangle.</summary>
    public readonly bool Test(int i)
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
