/*
 * Combines the meshes of two scene objects into their intersection, difference or union by way of
 * BSP trees. CSG_Mesh.Operate turns each operand into a CSG_Model of world-space corners, then
 * into polygons and a CSG_Node; the chosen node operation works on clones, and its polygons come
 * back through another CSG_Model as a mesh in the left object's local space. Group numbers tie
 * corners to submeshes and come from the static CSG_Model.submeshIndices, which is reset first,
 * filled by the left operand, then the right, and must stay untouched until ToMesh has read its
 * count. Two runs must therefore not overlap.
 */
using System.Numerics;
using Tarvex.CSG;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

/// <summary>A value corner with colour and its 1-based submesh group.</summary>
public record struct CSG_Vertex(Vector3 position, Color color, Vector3 normal, Vector2 uv, int textureId)
{
    public CSG_Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color, int texId) : this(position, color, normal, uv, texId) { }

    public void Flip() => normal = -normal;

    /// <summary>The point at t (clamped to 0…1) of the edge a b, every channel by t; the group is a's.</summary>
    public static CSG_Vertex Interpolate(CSG_Vertex a, CSG_Vertex b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The mixed normal is not brought back to unit length: halfway between (1,0,0) and (0,1,0)
        // it is (0.5,0.5,0), about 0.71 long.
        return new CSG_Vertex(a.position + (b.position - a.position) * t, Color.Lerp(a.color, b.color, t),
            a.normal + (b.normal - a.normal) * t, a.uv + (b.uv - a.uv) * t, a.textureId);
    }
}

/// <summary>A plane with a unit normal (zero when its triangle has no area, then not valid).</summary>
public class CSG_Plane
{
    public enum EPolygonType { Coplanar = 0, Front = 1, Back = 2, Spanning = 3 }

    public Vector3 normal;
    public float w;

    public CSG_Plane() { }

    public CSG_Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        // For a=(0,0,2), b=(1,0,2), c=(0,1,2) the normal is (0,0,1) and w is 2. Only a length of
        // exactly zero is refused, as dividing by it would give NaN.
        normal = len > 0 ? n / len : Vector3.Zero;
        w = Vector3.Dot(normal, a);
    }

    public bool Valid() => normal.Length() > 0;
    public void Flip() { normal = -normal; w = -w; }

    public void SplitPolygon(CSG_Polygon polygon, List<CSG_Polygon> coplanarFront, List<CSG_Polygon> coplanarBack,
        List<CSG_Polygon> front, List<CSG_Polygon> back) =>
        BspSplit.Split<CSG_Polygon, CSG_Vertex, CSG_Polygon.Policy>(normal, w, CSG_Mesh.EPSILON, polygon, coplanarFront, coplanarBack, front, back);
}

public class CSG_Polygon
{
    public CSG_Plane plane;
    public List<CSG_Vertex> vertices;

    /// <summary>Keeps the list itself; the plane from its first three positions.</summary>
    public CSG_Polygon(List<CSG_Vertex> list)
    {
        vertices = list;
        // Needs three vertices or the indexer throws. Later corners play no part, so the normal is
        // zero when the first three lie on one line, even if the polygon has area.
        plane = new CSG_Plane(list[0].position, list[1].position, list[2].position);
    }

    /// <summary>Reverses the winding and flips the plane; vertex normals stay.</summary>
    public void Flip()
    {
        vertices.Reverse();
        // Flipped rather than worked out again, because after the reversal other corners may stand
        // in the first three places.
        plane.Flip();
    }

    /// <summary>
    /// The corners are structs, so the new list already holds independent copies. The plane
    /// replaces the one the constructor derives, which keeps the source's exact values.
    /// </summary>
    public CSG_Polygon Copy() => new(new List<CSG_Vertex>(vertices)) { plane = new CSG_Plane { normal = plane.normal, w = plane.w } };

    public override string ToString() => "N: " + Voxelization.VectorText(plane.normal);

    internal readonly struct Policy : IBspPolygonPolicy<CSG_Polygon, CSG_Vertex>
    {
        public static IReadOnlyList<CSG_Vertex> Vertices(CSG_Polygon p) => p.vertices;
        public static Vector3 PlaneNormal(CSG_Polygon p) => p.plane.normal;
        public static Vector3 Position(in CSG_Vertex v) => v.position;
        public static CSG_Vertex Interpolate(in CSG_Vertex a, in CSG_Vertex b, float t) => CSG_Vertex.Interpolate(a, b, t);
        public static CSG_Vertex BackCopy(in CSG_Vertex v) => v;
        public static CSG_Polygon Piece(CSG_Polygon source, List<CSG_Vertex> vertices) => new(vertices);
    }
}

public class CSG_Node : IBspNode<CSG_Node, CSG_Polygon>
{
    public CSG_Node? back;
    public CSG_Node? front;
    public CSG_Plane? plane;
    public List<CSG_Polygon>? polygons;

    public CSG_Node() { }
    public CSG_Node(List<CSG_Polygon> list) { Build(list); }

    public CSG_Node(List<CSG_Polygon>? list, CSG_Plane? plane, CSG_Node? front, CSG_Node? back)
    {
        polygons = list; this.plane = plane; this.front = front; this.back = back;
    }

    public void Build(List<CSG_Polygon> list) => Bsp.Build<CSG_Node, CSG_Polygon>(this, list);
    public List<CSG_Polygon> ClipPolygons(List<CSG_Polygon> list) => Bsp.ClipPolygons<CSG_Node, CSG_Polygon>(this, list);
    public void ClipTo(CSG_Node other) => Bsp.ClipTo<CSG_Node, CSG_Polygon>(this, other);
    /// <summary>A fresh list of the node's polygons, then the front subtree's, then the back subtree's.</summary>
    public List<CSG_Polygon> AllPolygons() => Bsp.AllPolygons<CSG_Node, CSG_Polygon>(this);
    public void Invert() => Bsp.Invert<CSG_Node, CSG_Polygon>(this);
    /// <summary>A deep copy: planes, polygons and children of its own.</summary>
    public CSG_Node Clone() => Bsp.Clone<CSG_Node, CSG_Polygon>(this);

    /// <summary>
    /// Builds the intersection as the inverse of the union of both inverses. The clones are needed
    /// because inverting, clipping and building change a tree in place. Boxes spanning 0…2 and 1…3
    /// on x leave 1…2.
    /// </summary>
    public static CSG_Node Intersect(CSG_Node a1, CSG_Node b1)
    {
        var a = a1.Clone(); var b = b1.Clone();
        a.Invert(); b.ClipTo(a); b.Invert(); a.ClipTo(b); b.ClipTo(a);
        a.Build(b.AllPolygons()); a.Invert();
        return new CSG_Node(a.AllPolygons());
    }

    public static CSG_Node Subtract(CSG_Node a1, CSG_Node b1)
    {
        var a = a1.Clone(); var b = b1.Clone();
        // Treats a minus b as the inverse of (inverse a) joined with b. Clipping b a second time
        // while it is inverted removes faces coplanar with a's that would otherwise appear twice.
        // Boxes 0…2 and 1…3 leave 0…1.
        a.Invert(); a.ClipTo(b); b.ClipTo(a); b.Invert(); b.ClipTo(a); b.Invert();
        a.Build(b.AllPolygons()); a.Invert();
        return new CSG_Node(a.AllPolygons());
    }

    public static CSG_Node Union(CSG_Node a1, CSG_Node b1)
    {
        var a = a1.Clone(); var b = b1.Clone();
        // Each tree first loses what lies inside the other, then the inverted pass drops b's share
        // of coincident faces, and the second inversion restores b's facing. Boxes 0…2 and 1…3
        // join to 0…3.
        a.ClipTo(b); b.ClipTo(a); b.Invert(); b.ClipTo(a); b.Invert();
        a.Build(b.AllPolygons());
        return new CSG_Node(a.AllPolygons());
    }

    CSG_Node? IBspNode<CSG_Node, CSG_Polygon>.FrontNode { get => front; set => front = value; }
    CSG_Node? IBspNode<CSG_Node, CSG_Polygon>.BackNode { get => back; set => back = value; }
    /// <summary>
    /// The list is made on first read, so code working through the interface does not get null from
    /// a new node.
    /// </summary>
    List<CSG_Polygon> IBspNode<CSG_Node, CSG_Polygon>.OwnPolygons { get => polygons ??= new(); set => polygons = value; }
    /// <summary>
    /// A plane with a zero normal counts as none, since it has no sides to sort polygons by.
    /// </summary>
    bool IBspNode<CSG_Node, CSG_Polygon>.HasPlane => plane != null && plane.Valid();
    /// <summary>
    /// A copy, because FlipPlane turns the node's plane in place and would otherwise turn the
    /// polygon's plane as well.
    /// </summary>
    void IBspNode<CSG_Node, CSG_Polygon>.TakePlane(CSG_Polygon first) => plane = new CSG_Plane { normal = first.plane.normal, w = first.plane.w };
    void IBspNode<CSG_Node, CSG_Polygon>.Split(CSG_Polygon p, List<CSG_Polygon> cf, List<CSG_Polygon> cb, List<CSG_Polygon> f, List<CSG_Polygon> b) => plane!.SplitPolygon(p, cf, cb, f, b);
    void IBspNode<CSG_Node, CSG_Polygon>.FlipPlane() => plane!.Flip();
    void IBspNode<CSG_Node, CSG_Polygon>.FlipPolygon(CSG_Polygon p) => p.Flip();
    /// <summary>
    /// Returns the very list it was given, so a later change to the result also changes the
    /// caller's list.
    /// </summary>
    List<CSG_Polygon> IBspNode<CSG_Node, CSG_Polygon>.Unclipped(List<CSG_Polygon> list) => list;
    static CSG_Node IBspNode<CSG_Node, CSG_Polygon>.NewNode() => new();

    CSG_Node IBspNode<CSG_Node, CSG_Polygon>.CopyWithoutChildren()
    {
        var list = new List<CSG_Polygon>();
        if (polygons != null) foreach (var p in polygons) list.Add(p.Copy());
        return new CSG_Node(list, plane == null ? null : new CSG_Plane { normal = plane.normal, w = plane.w }, null, null);
    }
}

/// <summary>An object's triangles in world space, each vertex tagged with the submesh group it came from.</summary>
public class CSG_Model
{
    public List<int> indices = new();
    public List<CSG_Vertex> vertices = new();
    public static bool keepSubmeshes = true;
    /// <summary>
    /// Group g has its entry at g - 1. Being static, the list lets the second operand's numbers run
    /// on from the first's.
    /// </summary>
    public static List<List<int>> submeshIndices = new();

    public CSG_Model() { }

    public CSG_Model(SceneObject obj, bool reverseNormals, bool useCustomMaterial)
    {
        var src = obj.GetComponent<MeshFilter>()?.SharedMesh;
        if (src == null) return;
        var mesh = src;
        Mesh? copy = null;
        if (mesh.Normals.Length != mesh.VertexCount)
        {
            // Without normals the engine's normals of a copy are used.
            copy = mesh.Copy();
            copy.RecalculateNormals();
            mesh = copy;
        }
        var tr = obj.Transform;
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        CSG_Vertex Make(int i, int group)
        {
            var n = tr.TransformDirection(nor[i]);
            // Operate asks for this when subtracting: the object's faces become walls of the
            // cavity, and CSG_Polygon.Flip turns windings but not vertex normals, so these are
            // turned beforehand.
            if (reverseNormals) n = -tr.TransformDirection(nor[i]);
            return new CSG_Vertex(tr.TransformPoint(pos[i]), n, uv.Length == pos.Length ? uv[i] : Vector2.Zero,
                col.Length == pos.Length ? col[i] : new Color(1, 1, 1, 1), group);
        }
        if (useCustomMaterial)
        {
            var tris = mesh.Triangles;
            // The whole mesh shares one new group, numbered before its entry is added: after a
            // left operand with two submeshes it is 3.
            int group = submeshIndices.Count + 1;
            for (int k = 0; k < tris.Length; k++) { vertices.Add(Make(tris[k], group)); indices.Add(k); }
            submeshIndices.Add(new List<int>(indices));
        }
        else
        {
            int corner = 0;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                submeshIndices.Add(new List<int>(tris));
                // Read after the Add, so the first submesh gets 1. A submesh without triangles
                // still uses up a number, which ToMesh later skips.
                int group = submeshIndices.Count;
                foreach (int t in tris) { vertices.Add(Make(t, group)); indices.Add(corner++); }
            }
        }
        copy?.Dispose();
    }

    /// <summary>The fans of the polygons as corner triples; no indices.</summary>
    public CSG_Model(List<CSG_Polygon> list)
    {
        foreach (var p in list)
            for (int k = 2; k < p.vertices.Count; k++)
            {
                // A quad 0,1,2,3 gives 0,1,2 and 0,2,3; n corners give n - 2 triangles.
                vertices.Add(p.vertices[0]); vertices.Add(p.vertices[k - 1]); vertices.Add(p.vertices[k]);
            }
    }

    public List<CSG_Polygon> ToPolygons()
    {
        var list = new List<CSG_Polygon>(indices.Count / 3);
        for (int k = 0; k + 2 < indices.Count; k += 3)
            list.Add(new CSG_Polygon(new List<CSG_Vertex> { vertices[indices[k]], vertices[indices[k + 1]], vertices[indices[k + 2]] }));
        return list;
    }

    /// <summary>A mesh in the target's local space, vertices ordered by group; one submesh per non-empty group when kept.</summary>
    public Mesh ToMesh(bool keepSubmeshes, Transform target)
    {
        var mesh = new Mesh("New Mesh");
        int groups = submeshIndices.Count;
        var sorted = new List<CSG_Vertex>(vertices.Count);
        var counts = new int[groups + 1];
        for (int g = 1; g <= groups; g++)
            for (int i = 0; i < vertices.Count; i++)
            {
                // One scan per group keeps the order within the group, so the three corners of a
                // triangle stay together; a corner numbered outside 1…groups is dropped.
                if (vertices[i].textureId != g) continue;
                var v = vertices[i];
                v.position = target.InverseTransformPoint(v.position);
                // The struct was copied out, so the moved position has to be written back. The
                // model is then in local space, and a second call would transform it again.
                vertices[i] = v;
                sorted.Add(v);
                counts[g]++;
            }
        indices = Enumerable.Range(0, sorted.Count).ToList();
        if (sorted.Count > 65535) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = sorted.Select(v => v.position).ToArray();
        mesh.Normals = sorted.Select(v => v.normal).ToArray();
        mesh.Colors = sorted.Select(v => v.color).ToArray();
        mesh.Uv = sorted.Select(v => v.uv).ToArray();
        var all = indices.ToArray();
        if (!keepSubmeshes) { mesh.SetTriangles(all, 0); return mesh; }
        var runs = new List<int[]>();
        int at = 0;
        for (int g = 1; g <= groups; g++)
        {
            if (counts[g] == 0) continue;
            // With counts 6, 0 and 9 the runs hold 0…5 and 6…14 and become submeshes 0 and 1, so
            // after an empty group the submesh number is no longer group - 1.
            runs.Add(all[at..(at + counts[g])]);
            at += counts[g];
        }
        mesh.SubMeshCount = Math.Max(1, runs.Count);
        for (int s = 0; s < runs.Count; s++) mesh.SetTriangles(runs[s], s);
        return mesh;
    }
}

public partial class CSG_Mesh
{
    public static Mesh? Intersect(SceneObject lhs, SceneObject rhs, bool submeshes, bool customMaterial) =>
        Operate(lhs, rhs, submeshes, customMaterial, false, CSG_Node.Intersect);

    public static Mesh? Subtract(SceneObject lhs, SceneObject rhs, bool submeshes, bool customMaterial) =>
        Operate(lhs, rhs, submeshes, customMaterial, true, CSG_Node.Subtract);

    public static Mesh? Union(SceneObject lhs, SceneObject rhs, bool submeshes, bool customMaterial) =>
        Operate(lhs, rhs, submeshes, customMaterial, false, CSG_Node.Union);

    static Mesh? Operate(SceneObject lhs, SceneObject rhs, bool submeshes, bool customMaterial, bool reverse,
        Func<CSG_Node, CSG_Node, CSG_Node> op)
    {
        CSG_Model.submeshIndices = new();
        try
        {
            // The left operand goes first to get the lowest group numbers; the custom material
            // choice reaches only the right one.
            var a = new CSG_Model(lhs, false, false);
            var b = new CSG_Model(rhs, reverse, customMaterial);
            if (a.indices.Count == 0 || b.indices.Count == 0) throw new InvalidOperationException("operand without triangles");
            var result = new CSG_Model(op(new CSG_Node(a.ToPolygons()), new CSG_Node(b.ToPolygons())).AllPolygons());
            if (result.vertices.Count == 0) throw new InvalidOperationException("empty result");
            return result.ToMesh(submeshes, lhs.Transform);
        }
        catch (Exception)
        {
            // The two exceptions thrown above end here as well, so callers must expect null for an
            // empty operand or an empty result.
            Log.Info("Error During CSG Operation");
            return null;
        }
    }
}
