/*
 * Splits convex polygons by planes and keeps them in a BSP tree that can be clipped, inverted and
 * copied. Node hands its work to the shared Bsp routines, which call back through IBspNode; its
 * Split goes on to Planer.splitPolygon, and the splitter reaches corners through Polygon.Policy.
 * Corners are objects behind IVertex and flip changes them in place, so polygons that are flipped
 * separately must not share them. That is why copies and back pieces clone their corners.
 */
using System.Numerics;

namespace Tarvex.CSG;

/// <summary>A polygon corner of the BSP solids.</summary>
public interface IVertex
{
    IVertex clone();
    void flip();
    IVertex interpolate(IVertex other, float t);
    Vector3 normal { get; set; }
    Vector3 pos { get; set; }
    Vector2 uv { get; set; }
}

/// <summary>A corner with position, normal and first UV.</summary>
public class CSGVertex : IVertex
{
    public Vector3 _normal, _pos;
    public Vector2 _uv;

    public CSGVertex(Vector3 pos) { _pos = pos; }
    public CSGVertex(Vector3 pos, Vector3 normal) { _pos = pos; _normal = normal; }
    public CSGVertex(Vector3 pos, Vector3 normal, Vector2 uv) { _pos = pos; _normal = normal; _uv = uv; }

    public Vector3 normal { get => _normal; set => _normal = value; }
    public Vector3 pos { get => _pos; set => _pos = value; }
    public Vector2 uv { get => _uv; set => _uv = value; }

    /// <summary>
    /// Virtual, as is interpolate, so that a subclass with more channels can return its own type;
    /// otherwise those channels would be lost on copying or splitting.
    /// </summary>
    public virtual IVertex clone() => new CSGVertex(_pos, _normal, _uv);
    public void flip() => _normal = -_normal;

    public virtual IVertex interpolate(IVertex other, float t) =>
        new CSGVertex(lerp(_pos, other.pos, t), lerp(_normal, other.normal, t), _uv + (other.uv - _uv) * t);

    /// <summary>
    /// With a=2, b=6 and t=0.25 on one axis the result is 3. t is not clamped, so a value outside
    /// 0…1 runs past the ends.
    /// </summary>
    public static Vector3 lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

/// <summary>The plane of points p with normal · p = w.</summary>
public class Planer
{
    public const int COPLANAR = BspSide.Coplanar, FRONT = BspSide.Front, BACK = BspSide.Back, SPANNING = BspSide.Spanning;
    /// <summary>
    /// Read at each split, so a change affects later splits but not pieces already made.
    /// </summary>
    public static float EPSILON = 0.00001f;

    public Vector3 normal;
    public float w;

    public Planer() { }
    public Planer(Vector3 normal, float w) { this.normal = normal; this.w = w; }

    public Planer clone() => new(normal, w);
    public void flip() { normal = -normal; w = -w; }

    /// <summary>The plane through three points; a zero normal when they are (nearly) collinear.</summary>
    public static Planer fromPoints(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        // The length is twice the triangle's area, so small triangles count as collinear too: legs
        // of 0.001 at a right angle give 0.000001, hence a zero normal and w = 0.
        n = len > 0.00001f ? n / len : Vector3.Zero;
        return new Planer(n, Vector3.Dot(n, a));
    }

    public void splitPolygon(Polygon polygon, List<Polygon> coplanarFront, List<Polygon> coplanarBack,
        List<Polygon> front, List<Polygon> back) =>
        BspSplit.Split<Polygon, IVertex, Polygon.Policy>(normal, w, EPSILON, polygon, coplanarFront, coplanarBack, front, back);
}

/// <summary>A convex polygon of the BSP solids with the caller's id, material group and data carried to every piece.</summary>
public class Polygon
{
    public int id;
    public Planer plane;
    public object? shared;
    public int texId;
    public IVertex[] vertices;

    public Polygon(int texId, IVertex[] vertices, int id) : this(texId, vertices, null, id) { }
    /// <summary>
    /// The cast keeps the same array, whose element type stays that of the array passed in; storing
    /// some other kind of IVertex in it would throw.
    /// </summary>
    public Polygon(int texId, CSGVertex[] vertices, int id) : this(texId, (IVertex[])vertices, null, id) { }
    public Polygon(int texId, List<IVertex> vertices, int id) : this(texId, vertices.ToArray(), null, id) { }
    public Polygon(int texId, List<IVertex> vertices, object? shared, int id) : this(texId, vertices.ToArray(), shared, id) { }

    public Polygon(int texId, IVertex[] vertices, object? shared, int id)
    {
        this.vertices = vertices;
        this.shared = shared;
        // Needs at least three corners or the indexing throws; only the first three decide the
        // plane.
        plane = Planer.fromPoints(vertices[0].pos, vertices[1].pos, vertices[2].pos);
        this.id = id;
        this.texId = texId;
    }

    /// <summary>
    /// The corners are cloned and the plane is worked out again from the first three, while shared
    /// stays the same object in both polygons.
    /// </summary>
    public Polygon clone()
    {
        var v = new IVertex[vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = vertices[i].clone();
        return new Polygon(texId, v, shared, id);
    }

    public void flip()
    {
        Array.Reverse(vertices);
        // A corner object standing in two flipped polygons would be turned twice and end with its
        // old normal.
        foreach (var v in vertices) v.flip();
        plane.flip();
    }

    internal readonly struct Policy : IBspPolygonPolicy<Polygon, IVertex>
    {
        public static IReadOnlyList<IVertex> Vertices(Polygon p) => p.vertices;
        public static Vector3 PlaneNormal(Polygon p) => p.plane.normal;
        public static Vector3 Position(in IVertex v) => v.pos;
        public static IVertex Interpolate(in IVertex a, in IVertex b, float t) => a.interpolate(b, t);
        /// <summary>
        /// Cloned so that a corner going to both sides of a split is a separate object in the back
        /// piece.
        /// </summary>
        public static IVertex BackCopy(in IVertex v) => v.clone();
        public static Polygon Piece(Polygon source, List<IVertex> vertices) => new(source.texId, vertices, source.shared, source.id);
    }
}

/// <summary>A BSP tree node of the solids.</summary>
public class Node : IBspNode<Node, Polygon>
{
    public Node? back;
    public Node? front;
    public Planer? plane;
    public List<Polygon> polygons = new();

    public Node() { }
    /// <summary>
    /// An empty list leaves the node without a plane, children or polygons.
    /// </summary>
    public Node(List<Polygon> list) { if (list.Count > 0) build(list); }

    public void build(List<Polygon> list) => Bsp.Build<Node, Polygon>(this, list);
    public List<Polygon> clipPolygons(List<Polygon> list) => Bsp.ClipPolygons<Node, Polygon>(this, list);
    public void clipTo(Node other) => Bsp.ClipTo<Node, Polygon>(this, other);
    public List<Polygon> allPolygons() => Bsp.AllPolygons<Node, Polygon>(this);
    public void invert() => Bsp.Invert<Node, Polygon>(this);
    public Node clone() => Bsp.Clone<Node, Polygon>(this);

    Node? IBspNode<Node, Polygon>.FrontNode { get => front; set => front = value; }
    Node? IBspNode<Node, Polygon>.BackNode { get => back; set => back = value; }
    List<Polygon> IBspNode<Node, Polygon>.OwnPolygons { get => polygons; set => polygons = value; }
    /// <summary>
    /// Only a missing plane counts as none; one with a zero normal still passes, unlike in
    /// CSG_Node.
    /// </summary>
    bool IBspNode<Node, Polygon>.HasPlane => plane != null;
    /// <summary>
    /// Cloned because inverting flips the node's plane and its polygons separately; a shared plane
    /// would be flipped twice.
    /// </summary>
    void IBspNode<Node, Polygon>.TakePlane(Polygon first) => plane = first.plane.clone();
    void IBspNode<Node, Polygon>.Split(Polygon p, List<Polygon> cf, List<Polygon> cb, List<Polygon> f, List<Polygon> b) => plane!.splitPolygon(p, cf, cb, f, b);
    void IBspNode<Node, Polygon>.FlipPlane() => plane!.flip();
    void IBspNode<Node, Polygon>.FlipPolygon(Polygon p) => p.flip();
    /// <summary>
    /// A new list over the same polygons, so adding to or removing from the result leaves the input
    /// list alone.
    /// </summary>
    List<Polygon> IBspNode<Node, Polygon>.Unclipped(List<Polygon> list) => new(list);
    static Node IBspNode<Node, Polygon>.NewNode() => new();

    Node IBspNode<Node, Polygon>.CopyWithoutChildren()
    {
        // A node without a plane stays without one in the copy, and both children are left null.
        var n = new Node { plane = plane?.clone() };
        foreach (var p in polygons) n.polygons.Add(p.clone());
        return n;
    }
}
