using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A node of the fixed picking octree: a box, no children or exactly eight, and the triangles stored here.
/// Child index = 4·[below the centre in x] + 2·[below in y] + [below in z]; each child's size is the parent's extents.</summary>
public sealed class ORXOctree
{
    public List<ORXOctree> m_children = new();
    public ORXOctree? parent;
    /// <summary>World-space box of the node.</summary>
    public Bounds bounds;
    public List<Triangle> triangles = new();

    /// <summary>An empty node: no box, no children, no triangles.</summary>
    public ORXOctree() { }

    /// <summary>A node over <paramref name="box"/> with eight children and <paramref name="generations"/> further
    /// generations below them (3 gives 8 + 64 + 512 + 4096 nodes under this one).</summary>
    public ORXOctree(Bounds box, int generations)
    {
        bounds = box;
        CreateChildren(this, generations);
    }

    /// <summary>Replaces <paramref name="node"/>'s children by its eight octants, recursing while generations remain.</summary>
    public static void CreateChildren(ORXOctree node, int generations)
    {
        node.m_children = new List<ORXOctree>(8);
        var c = node.bounds.Center;
        var e = node.bounds.Extents;
        var h = e * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var centre = new Vector3(
                (i & 4) != 0 ? c.X - h.X : c.X + h.X,
                (i & 2) != 0 ? c.Y - h.Y : c.Y + h.Y,
                (i & 1) != 0 ? c.Z - h.Z : c.Z + h.Z);
            var child = new ORXOctree { parent = node, bounds = new Bounds(centre, e) };
            node.m_children.Add(child);
            if (generations > 0) CreateChildren(child, generations - 1);
        }
    }

    /// <summary>The node below this one that is to store <paramref name="triangle"/>.</summary>
    public ORXOctree IndexTriangle(in Triangle triangle) => IndexTriangle(this, triangle);

    /// <summary>Walks down from <paramref name="parentNode"/> while the triangle straddles no centre plane
    /// (min &lt; centre ≤ max straddles); on an axis it does not straddle, "below" means min &lt; centre.
    /// The triangle is not compared with the boxes, so one outside the root still finds an octant.</summary>
    public ORXOctree IndexTriangle(ORXOctree parentNode, in Triangle triangle)
    {
        var mn = Vector3.Min(Vector3.Min(triangle.pt0, triangle.pt1), triangle.pt2);
        var mx = Vector3.Max(Vector3.Max(triangle.pt0, triangle.pt1), triangle.pt2);
        var node = parentNode;
        while (node.m_children.Count == 8)
        {
            var c = node.bounds.Center;
            if ((mn.X < c.X && mx.X >= c.X) || (mn.Y < c.Y && mx.Y >= c.Y) || (mn.Z < c.Z && mx.Z >= c.Z)) break;
            int i = (mn.X < c.X ? 4 : 0) + (mn.Y < c.Y ? 2 : 0) + (mn.Z < c.Z ? 1 : 0);
            node = node.m_children[i];
        }
        return node;
    }

    /// <summary>Appends the triangle to this node; always true.</summary>
    public bool AddTriangle(in Triangle triangle)
    {
        triangles.Add(triangle);
        return true;
    }

    /// <summary>True when all three corners lie in this node's box.</summary>
    public bool ContainsTriangle(in Triangle triangle) =>
        bounds.Contains(triangle.pt0) && bounds.Contains(triangle.pt1) && bounds.Contains(triangle.pt2);

    /// <summary>Empties <paramref name="node"/> and its subtree (triangles, children, parent links); returns the number of nodes cleared.</summary>
    public static int ClearOctree(ORXOctree node)
    {
        int n = 1;
        foreach (var child in node.m_children) n += ClearOctree(child);
        node.m_children.Clear();
        node.triangles.Clear();
        node.parent = null;
        return n;
    }

    /// <summary>Clears this node's subtree.</summary>
    public void Clear() => ClearOctree(this);
}
