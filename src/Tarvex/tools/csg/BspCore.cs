using System.Numerics;

namespace Tarvex.CSG;

/// <summary>Side of a plane a vertex or polygon lies on; spanning is front | back.</summary>
public static class BspSide
{
    public const int Coplanar = 0, Front = 1, Back = 2, Spanning = 3;
}

/// <summary>
/// What the shared splitter needs of a polygon and its vertices. Each boolean implementation supplies its own as a
/// policy: how a vertex is read, interpolated and copied for the back list, and how a piece is made from a source.
/// </summary>
public interface IBspPolygonPolicy<TPoly, TV>
{
    static abstract IReadOnlyList<TV> Vertices(TPoly p);
    static abstract Vector3 PlaneNormal(TPoly p);
    static abstract Vector3 Position(in TV v);
    static abstract TV Interpolate(in TV a, in TV b, float t);
    /// <summary>The vertex as stored in the back list when it also went to the front list.</summary>
    static abstract TV BackCopy(in TV v);
    static abstract TPoly Piece(TPoly source, List<TV> vertices);
}

/// <summary>Classification and split of a polygon by the plane normal · p = w.</summary>
public static class BspSplit
{
    public static int Classify(Vector3 normal, float w, float epsilon, Vector3 p)
    {
        float t = Vector3.Dot(normal, p) - w;
        return t < -epsilon ? BspSide.Back : t > epsilon ? BspSide.Front : BspSide.Coplanar;
    }

    /// <summary>Appends the polygon, or its pieces, to one or two of the four lists.</summary>
    public static void Split<TPoly, TV, TP>(Vector3 normal, float w, float epsilon, TPoly polygon,
        List<TPoly> coplanarFront, List<TPoly> coplanarBack, List<TPoly> front, List<TPoly> back)
        where TP : IBspPolygonPolicy<TPoly, TV>
    {
        var verts = TP.Vertices(polygon);
        int n = verts.Count;
        Span<int> types = n <= 64 ? stackalloc int[n] : new int[n];
        int type = 0;
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            types[i] = Classify(normal, w, epsilon, TP.Position(in v));
            type |= types[i];
        }
        switch (type)
        {
            case BspSide.Coplanar:
                (Vector3.Dot(normal, TP.PlaneNormal(polygon)) > 0 ? coplanarFront : coplanarBack).Add(polygon);
                break;
            case BspSide.Front: front.Add(polygon); break;
            case BspSide.Back: back.Add(polygon); break;
            default:
                var f = new List<TV>(n + 1);
                var b = new List<TV>(n + 1);
                for (int i = 0; i < n; i++)
                {
                    int j = (i + 1) % n;
                    int ti = types[i], tj = types[j];
                    var vi = verts[i];
                    var vj = verts[j];
                    if (ti != BspSide.Back) f.Add(vi);
                    if (ti != BspSide.Front) b.Add(ti == BspSide.Back ? vi : TP.BackCopy(in vi));
                    if ((ti | tj) == BspSide.Spanning)
                    {
                        Vector3 pi = TP.Position(in vi);
                        float t = (w - Vector3.Dot(normal, pi)) / Vector3.Dot(normal, TP.Position(in vj) - pi);
                        var cut = TP.Interpolate(in vi, in vj, t);
                        f.Add(cut);
                        b.Add(TP.BackCopy(in cut));
                    }
                }
                if (f.Count >= 3) front.Add(TP.Piece(polygon, f));
                if (b.Count >= 3) back.Add(TP.Piece(polygon, b));
                break;
        }
    }
}

/// <summary>
/// A BSP tree node as the shared tree walks see it. The walks keep their own stacks, so a tree as deep as it has
/// polygons does not overflow the call stack.
/// </summary>
public interface IBspNode<TNode, TPoly> where TNode : class, IBspNode<TNode, TPoly>
{
    TNode? FrontNode { get; set; }
    TNode? BackNode { get; set; }
    /// <summary>The node's own polygons, made when missing.</summary>
    List<TPoly> OwnPolygons { get; set; }
    /// <summary>Whether the node has a plane that sorts polygons.</summary>
    bool HasPlane { get; }
    /// <summary>Takes (a copy of) the polygon's plane as the node's plane.</summary>
    void TakePlane(TPoly first);
    void Split(TPoly p, List<TPoly> coplanarFront, List<TPoly> coplanarBack, List<TPoly> front, List<TPoly> back);
    void FlipPlane();
    void FlipPolygon(TPoly p);
    /// <summary>A node without children holding a copy of this node's plane and of its polygons.</summary>
    TNode CopyWithoutChildren();
    /// <summary>What clipping returns at a node without a (usable) plane.</summary>
    List<TPoly> Unclipped(List<TPoly> list);
    static abstract TNode NewNode();
}

/// <summary>The node operations, each walking the tree with an explicit stack.</summary>
public static class Bsp
{
    public static void Build<TNode, TPoly>(TNode root, List<TPoly> list) where TNode : class, IBspNode<TNode, TPoly>
    {
        var work = new Stack<(TNode, List<TPoly>)>();
        work.Push((root, list));
        while (work.Count > 0)
        {
            var (node, polys) = work.Pop();
            if (polys.Count == 0) continue;
            if (!node.HasPlane) node.TakePlane(polys[0]);
            var own = node.OwnPolygons;
            var f = new List<TPoly>();
            var b = new List<TPoly>();
            foreach (var p in polys) node.Split(p, own, own, f, b);
            if (f.Count > 0) work.Push((node.FrontNode ??= TNode.NewNode(), f));
            if (b.Count > 0) work.Push((node.BackNode ??= TNode.NewNode(), b));
        }
    }

    /// <summary>The parts of the list outside the solid the tree bounds.</summary>
    public static List<TPoly> ClipPolygons<TNode, TPoly>(TNode root, List<TPoly> list) where TNode : class, IBspNode<TNode, TPoly>
    {
        // Each front list is clipped by the front subtree, each back list by the back subtree (dropped without one);
        // the result keeps the order front-first at every node, so the leaves are emitted in depth-first order.
        if (!root.HasPlane) return root.Unclipped(list);
        var result = new List<TPoly>();
        var work = new Stack<(TNode?, List<TPoly>)>();
        work.Push((root, list));
        while (work.Count > 0)
        {
            var (node, polys) = work.Pop();
            if (node == null) { result.AddRange(polys); continue; }
            if (!node.HasPlane) { result.AddRange(node.Unclipped(polys)); continue; }
            var f = new List<TPoly>();
            var b = new List<TPoly>();
            foreach (var p in polys) node.Split(p, f, b, f, b);
            if (node.BackNode != null) work.Push((node.BackNode, b));
            work.Push((node.FrontNode, f));
        }
        return result;
    }

    public static void ClipTo<TNode, TPoly>(TNode root, TNode other) where TNode : class, IBspNode<TNode, TPoly>
    {
        var work = new Stack<TNode>();
        work.Push(root);
        while (work.Count > 0)
        {
            var node = work.Pop();
            node.OwnPolygons = ClipPolygons<TNode, TPoly>(other, node.OwnPolygons);
            if (node.BackNode != null) work.Push(node.BackNode);
            if (node.FrontNode != null) work.Push(node.FrontNode);
        }
    }

    /// <summary>A new list: the node's polygons, then the front subtree's, then the back subtree's.</summary>
    public static List<TPoly> AllPolygons<TNode, TPoly>(TNode root) where TNode : class, IBspNode<TNode, TPoly>
    {
        var result = new List<TPoly>();
        var work = new Stack<TNode>();
        work.Push(root);
        while (work.Count > 0)
        {
            var node = work.Pop();
            result.AddRange(node.OwnPolygons);
            if (node.BackNode != null) work.Push(node.BackNode);
            if (node.FrontNode != null) work.Push(node.FrontNode);
        }
        return result;
    }

    public static void Invert<TNode, TPoly>(TNode root) where TNode : class, IBspNode<TNode, TPoly>
    {
        var work = new Stack<TNode>();
        work.Push(root);
        while (work.Count > 0)
        {
            var node = work.Pop();
            foreach (var p in node.OwnPolygons) node.FlipPolygon(p);
            if (node.HasPlane) node.FlipPlane();
            (node.FrontNode, node.BackNode) = (node.BackNode, node.FrontNode);
            if (node.FrontNode != null) work.Push(node.FrontNode);
            if (node.BackNode != null) work.Push(node.BackNode);
        }
    }

    public static TNode Clone<TNode, TPoly>(TNode root) where TNode : class, IBspNode<TNode, TPoly>
    {
        var copy = root.CopyWithoutChildren();
        var work = new Stack<(TNode, TNode)>();
        work.Push((root, copy));
        while (work.Count > 0)
        {
            var (src, dst) = work.Pop();
            if (src.FrontNode != null) { dst.FrontNode = src.FrontNode.CopyWithoutChildren(); work.Push((src.FrontNode, dst.FrontNode)); }
            if (src.BackNode != null) { dst.BackNode = src.BackNode.CopyWithoutChildren(); work.Push((src.BackNode, dst.BackNode)); }
        }
        return copy;
    }
}
