using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>A node of an <see cref="Octree{T}"/>: eight child slots once split, and a value at a leaf.</summary>
public sealed class OctreeNode<T>
{
    public OctreeNode<T>?[]? children;
    public T value = default!;
}

/// <summary>
/// A point tree that files one value per leaf at depth <see cref="maxLevel"/>. Each level splits at the centre of its
/// cell: the root's cell is <see cref="center"/> with extent <see cref="size"/>, and each step moves to the chosen
/// octant's centre and halves the extent. A coordinate equal to a split centre's goes to the lower side.
/// </summary>
public sealed class Octree<T>
{
    public Vector3 center;
    public OctreeNode<T> root;
    public int maxLevel;
    public Vector3 size;

    public Octree() : this(Vector3.Zero, Vector3.One) { }
    public Octree(Vector3 size) : this(Vector3.Zero, size) { }

    public Octree(Vector3 center, Vector3 size)
    {
        maxLevel = 5;
        this.center = center;
        this.size = size;
        root = new OctreeNode<T>();
    }

    static int Octant(Vector3 p, Vector3 c) => (p.X > c.X ? 1 : 0) | (p.Y > c.Y ? 2 : 0) | (p.Z > c.Z ? 4 : 0);

    // The centre of octant o of a cell centred at c with extent s.
    static Vector3 Step(Vector3 c, Vector3 s, int o) => c + new Vector3(
        (o & 1) != 0 ? s.X / 4 : -s.X / 4, (o & 2) != 0 ? s.Y / 4 : -s.Y / 4, (o & 4) != 0 ? s.Z / 4 : -s.Z / 4);

    /// <summary>The new leaf that received <paramref name="val"/>, or none when the leaf of <paramref name="p"/> existed.</summary>
    public OctreeNode<T>? Add(Vector3 p, T val)
    {
        var node = root;
        Vector3 c = center, s = size;
        int level = 0;
        while (true)
        {
            node.children ??= new OctreeNode<T>?[8];
            int o = Octant(p, c);
            level++;
            if (node.children[o] == null)
            {
                var fresh = new OctreeNode<T>();
                node.children[o] = fresh;
                if (level == maxLevel) { fresh.value = val; return fresh; }
            }
            node = node.children[o]!;
            c = Step(c, s, o);
            s /= 2;
            if (level >= maxLevel) return null;
        }
    }

    /// <summary>The first node without children on the path of <paramref name="p"/>; the deepest existing node when the
    /// child on the path is missing.</summary>
    public OctreeNode<T> FindLeaf(Vector3 p)
    {
        var node = root;
        Vector3 c = center, s = size;
        while (node.children != null)
        {
            int o = Octant(p, c);
            if (node.children[o] is not { } next) break;
            node = next;
            c = Step(c, s, o);
            s /= 2;
        }
        return node;
    }
}

/// <summary>An empty scene component of the package.</summary>
public sealed class KdTree : Behaviour { }
