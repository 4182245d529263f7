using System.Numerics;

namespace Tarvex;

/// <summary>Edge records whose two ends project strictly inside the box (<see cref="min"/>, <see cref="max"/>); appended to
/// <see cref="selectedEdge"/>, or removed in remove mode.</summary>
public struct CheckForEdgeJob
{
    public PaintVerts.Edge[] Edges;
    public Vector2 min, max;
    public bool remove;
    public List<int> selectedEdge;
    public Matrix4x4 trans;
    public ScreenProjection cam;
    public int num;

    public void Execute()
    {
        for (int i = 0; i < Edges.Length; i++)
        {
            bool tri1 = Inside(Edges[i].v1), tri2 = Inside(Edges[i].v2);
            if (!(tri1 && tri2)) continue;
            if (!remove) { selectedEdge.Add(i); continue; }
            int at = selectedEdge.IndexOf(i);
            if (at >= 0) { selectedEdge.RemoveAt(at); num = at; }
        }
    }

    readonly bool Inside(Vector3 local) =>
        cam.ConvertWorldToScreenCoordinates(Vector3.Transform(local, trans), out var s) && min.X < s.X && s.X < max.X && min.Y < s.Y && s.Y < max.Y;
}
