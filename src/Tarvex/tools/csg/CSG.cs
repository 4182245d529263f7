/*
 * Turns meshes into world-space polygon solids, combines them through BSP trees and turns the
 * outcome back into a mesh. fromMesh reads corners through WorldCorners, the three booleans build
 * Node trees from clones so the operands keep their polygons, and toMesh or toMeshOrig first calls
 * Fan to reduce everything to triangles. A polygon's texId travels along to choose its submesh on
 * output. The static triIndex numbers polygons across successive conversions, so a caller that
 * wants ids from 0 resets it before the first one.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.CSG;

/// <summary>A corner read from a mesh: every vertex channel, interpolated along cuts (bone weights of the first end).</summary>
public sealed class MeshVertex : CSGVertex
{
    public Color color;
    public Vector4 uv2, uv3, uv4;
    public BoneWeight weight;

    public MeshVertex(Vector3 pos, Vector3 normal, Vector2 uv) : base(pos, normal, uv) { }

    /// <summary>
    /// Overridden so that copies made through IVertex keep the extra channels.
    /// </summary>
    public override IVertex clone() => new MeshVertex(pos, normal, uv) { color = color, uv2 = uv2, uv3 = uv3, uv4 = uv4, weight = weight };

    /// <summary>
    /// The result is this corner at t = 0 and the other at t = 1; uv 0.2 and 0.6 at t = 0.25 give
    /// 0.3. Weights are taken whole because bone indices cannot be blended. If the other end has no
    /// extra channels, this end's values are used unchanged.
    /// </summary>
    public override IVertex interpolate(IVertex other, float t)
    {
        var v = new MeshVertex(lerp(pos, other.pos, t), lerp(normal, other.normal, t), uv + (other.uv - uv) * t) { weight = weight };
        if (other is MeshVertex o)
        {
            v.color = Color.Lerp(color, o.color, t);
            v.uv2 = uv2 + (o.uv2 - uv2) * t;
            v.uv3 = uv3 + (o.uv3 - uv3) * t;
            v.uv4 = uv4 + (o.uv4 - uv4) * t;
        }
        else { v.color = color; v.uv2 = uv2; v.uv3 = uv3; v.uv4 = uv4; }
        return v;
    }
}

/// <summary>A solid given by its boundary polygons, with the BSP booleans and conversion to and from meshes.</summary>
public class CSG
{
    public List<Polygon> polygons = new();
    public static Transform? transform;
    public static int triIndex;

    /// <summary>
    /// Wraps the given list without copying it, so later changes to the list show in the solid.
    /// </summary>
    public static CSG fromPolygons(List<Polygon> polygons) => new() { polygons = polygons };

    public CSG clone()
    {
        var c = new CSG();
        foreach (var p in polygons) c.polygons.Add(p.clone());
        return c;
    }

    public List<Polygon> toPolygons() => polygons;

    public CSG union(CSG other)
    {
        // Nothing joined to a solid is that solid; a clone is returned so the caller can alter the
        // result without touching the operand.
        if (other.polygons.Count == 0) return clone();
        if (polygons.Count == 0) return other.clone();
        var a = new Node(clone().polygons);
        var b = new Node(other.clone().polygons);
        // The first two clips drop the parts of each surface inside the other solid. Where faces
        // coincide and point the same way, both survive that, so b is inverted and clipped again:
        // its copy now faces against a's plane, sorts to the back and is dropped, leaving the
        // shared face once.
        a.clipTo(b); b.clipTo(a); b.invert(); b.clipTo(a); b.invert();
        a.build(b.allPolygons());
        return fromPolygons(a.allPolygons());
    }

    public CSG subtract(CSG other)
    {
        // One test serves both cases: removing nothing leaves this solid, and removing from an
        // empty solid leaves it empty.
        if (other.polygons.Count == 0 || polygons.Count == 0) return clone();
        var a = new Node(clone().polygons);
        var b = new Node(other.clone().polygons);
        // A minus B is the complement of (complement of A) joined with B, so this is the union
        // sequence on an inverted a, undone by the last invert. That also turns B's surviving
        // faces round to become the cut walls: spans 0 to 2 minus 1 to 3 leave 0 to 1, closed by
        // B's face at 1.
        a.invert(); a.clipTo(b); b.clipTo(a); b.invert(); b.clipTo(a); b.invert();
        a.build(b.allPolygons()); a.invert();
        return fromPolygons(a.allPolygons());
    }

    public CSG intersect(CSG other)
    {
        if (other.polygons.Count == 0 || polygons.Count == 0) return new CSG();
        var a = new Node(clone().polygons);
        var b = new Node(other.clone().polygons);
        // The intersection is the complement of the two complements joined. Clipping b by the
        // inverted a removes what lies outside A, clipping a by the inverted b removes what lies
        // outside B, and the last clip drops doubled coincident faces. Spans 0 to 2 and 1 to 3
        // leave 1 to 2.
        a.invert(); b.clipTo(a); b.invert(); a.clipTo(b); b.clipTo(a);
        a.build(b.allPolygons()); a.invert();
        return fromPolygons(a.allPolygons());
    }

    public CSG inverse()
    {
        var c = clone();
        foreach (var p in c.polygons) p.flip();
        return c;
    }

    public static CSG sphere(Vector3 center, float radius, float slices, float stacks)
    {
        var list = new List<Polygon>();
        for (int i = 0; i < slices; i++)
            for (int j = 0; j < stacks; j++)
            {
                var v = new List<IVertex>();
                makeSphereVertex(v, center, radius, i / slices, j / stacks);
                // In the first and last rows two corners would fall together on a pole, so one is
                // left out and the patch is a triangle. 16 slices and 8 stacks give 32 triangles
                // and 96 quads. At least 2 stacks are needed for three corners per patch.
                if (j > 0) makeSphereVertex(v, center, radius, (i + 1) / slices, j / stacks);
                if (j < stacks - 1) makeSphereVertex(v, center, radius, (i + 1) / slices, (j + 1) / stacks);
                makeSphereVertex(v, center, radius, i / slices, (j + 1) / stacks);
                list.Add(new Polygon(0, v, j * (i + 1)));
            }
        return fromPolygons(list);
    }

    public static void makeSphereVertex(List<IVertex> vertices, Vector3 center, float r, float theta, float phi)
    {
        // Both angles arrive as fractions: theta 0 to 1 is a full turn about Y, phi 0 to 1 runs
        // from the +Y pole to the -Y pole. Theta 0.25 with phi 0.5 points along +Z. The direction
        // has unit length, so it doubles as the normal.
        float th = theta * 6.283185f, ph = phi * 3.141593f;
        var d = new Vector3(MathF.Cos(th) * MathF.Sin(ph), MathF.Cos(ph), MathF.Sin(th) * MathF.Sin(ph));
        vertices.Add(new CSGVertex(center + d * r, d));
    }

    /// <summary>The mesh in world space: points by the full local-to-world matrix, normals by its inverse transpose.
    /// Each polygon's texId is its submesh for the target and -1 for the operator.</summary>
    public static CSG fromMesh(Mesh mesh, Transform t, bool isTargetObject)
    {
        var c = new CSG();
        var corners = WorldCorners(mesh, t);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // Indices are taken in threes and an incomplete last group is ignored. Corners are
            // cloned because triangles sharing a vertex index would otherwise share one object.
            var tris = mesh.GetIndicesSpan(s);
            for (int k = 0; k + 2 < tris.Length; k += 3)
                c.polygons.Add(new Polygon(isTargetObject ? s : -1,
                    new IVertex[] { corners[tris[k]].clone(), corners[tris[k + 1]].clone(), corners[tris[k + 2]].clone() }, triIndex++));
        }
        return c;
    }

    /// <summary>As <see cref="fromMesh"/> over the whole triangle list, every polygon in group 0.</summary>
    public static CSG fromMeshOrig(Mesh mesh, Transform t)
    {
        var c = new CSG();
        var corners = WorldCorners(mesh, t);
        var tris = mesh.Triangles;
        for (int k = 0; k + 2 < tris.Length; k += 3)
            c.polygons.Add(new Polygon(0,
                new IVertex[] { corners[tris[k]].clone(), corners[tris[k + 1]].clone(), corners[tris[k + 2]].clone() }, triIndex++));
        return c;
    }

    /// <summary>
    /// Returns one corner per mesh vertex in the same order, so the mesh's triangle indices address
    /// the array directly.
    /// </summary>
    static MeshVertex[] WorldCorners(Mesh mesh, Transform t)
    {
        var ch = VertexChannels.Read(mesh);
        if (ch.Normals.Count != ch.Count)
        {
            // A mesh without normals is read with the engine's normals of a copy.
            using var copy = mesh.Copy();
            copy.RecalculateNormals();
            ch.Normals = new List<Vector3>(copy.Normals);
        }
        var m = t.LocalToWorldMatrix;
        Matrix4x4.Invert(m, out var inv);
        // The inverse transpose keeps normals perpendicular under uneven scale: with X scaled by
        // 2, normal (1, 1, 0) becomes (0.5, 1, 0) before normalising, still at right angles to the
        // stretched edge (2, -1, 0).
        var nm = Matrix4x4.Transpose(inv);
        var result = new MeshVertex[ch.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var n = Vector3.TransformNormal(ch.Normals[i], nm);
            // A zero normal is passed on as it is, since dividing by its length would give NaN.
            float len = n.Length();
            var uv = ch.UvDims[0] > 0 ? new Vector2(ch.Uvs[0][i].X, ch.Uvs[0][i].Y) : Vector2.Zero;
            var v = new MeshVertex(Vector3.Transform(ch.Positions[i], m), len > 0 ? n / len : n, uv)
            {
                color = ch.Colors.Count == ch.Count ? ch.Colors[i] : new Color(1, 1, 1, 1),
                uv2 = ch.UvDims[1] > 0 ? ch.Uvs[1][i] : default,
                uv3 = ch.UvDims[2] > 0 ? ch.Uvs[2][i] : default,
                uv4 = ch.UvDims[3] > 0 ? ch.Uvs[3][i] : default,
                weight = ch.Weights.Count == ch.Count ? ch.Weights[i] : default,
            };
            result[i] = v;
        }
        return result;
    }

    /// <summary>Replaces polygons of more than three corners by their fans, appended after the walk.</summary>
    void Fan(bool keepGroups)
    {
        // Walking backwards keeps RemoveAt from shifting entries not yet visited, and new
        // triangles wait in their own list. Corners 0 to 4 become (0,1,2), (0,2,3) and (0,3,4),
        // all with the source's id. A fan from one corner needs a convex polygon, which triangles
        // cut by planes remain.
        var added = new List<Polygon>();
        for (int i = polygons.Count - 1; i >= 0; i--)
        {
            var p = polygons[i];
            if (p.vertices.Length <= 3) { if (!keepGroups) p.texId = 0; continue; }
            polygons.RemoveAt(i);
            for (int k = 1; k + 1 < p.vertices.Length; k++)
                added.Add(new Polygon(keepGroups ? p.texId : 0, new[] { p.vertices[0], p.vertices[k], p.vertices[k + 1] }, p.id));
        }
        polygons.AddRange(added);
    }

    /// <summary>Writes the solid into the target's mesh: its submeshes kept, the operator's surface one more submesh with
    /// the operator's material appended. Positions by the target's inverse world matrix, normals by its transpose.</summary>
    public void toMesh(SceneObject target, SceneObject brush)
    {
        // Must come first: the loop below reads exactly three corners per polygon. It changes this
        // solid's own list.
        Fan(true);
        var filter = target.GetComponent<MeshFilter>()!;
        var old = filter.SharedMesh!;
        // A new mesh is filled rather than the old one edited, so other holders of the shared mesh
        // keep their geometry.
        var mesh = new Mesh(old.Name);
        var tr = target.Transform;
        var toLocal = tr.WorldToLocalMatrix;
        var normalM = Matrix4x4.Transpose(tr.LocalToWorldMatrix);
        var ch = VertexChannels.Read(old);
        // The target's channels decide what is written: operator colors are dropped if the target
        // has none, and corners without extra channels get white or zero where it has them.
        bool colors = ch.Colors.Count > 0, weights = ch.Weights.Count > 0;
        var output = new VertexChannels();
        // The first channel has at least two components because every corner writes a uv to it.
        for (int c = 0; c < 4; c++) output.UvDims[c] = c == 0 ? Math.Max(2, ch.UvDims[0]) : ch.UvDims[c];
        int groups = old.SubMeshCount;
        var lists = new List<int>[groups + 1];
        for (int g = 0; g <= groups; g++) lists[g] = new List<int>();
        foreach (var p in polygons)
        {
            int i0 = output.Count;
            for (int k = 0; k < 3; k++)
            {
                var v = p.vertices[k];
                output.Positions.Add(Vector3.Transform(v.pos, toLocal));
                var n = Vector3.TransformNormal(v.normal, normalM);
                float len = n.Length();
                output.Normals.Add(len > 0 ? n / len : n);
                output.Uvs[0].Add(new Vector4(v.uv, 0, 0));
                var mv = v as MeshVertex;
                if (colors) output.Colors.Add(mv?.color ?? new Color(1, 1, 1, 1));
                if (output.UvDims[1] > 0) output.Uvs[1].Add(mv?.uv2 ?? default);
                if (output.UvDims[2] > 0) output.Uvs[2].Add(mv?.uv3 ?? default);
                if (output.UvDims[3] > 0) output.Uvs[3].Add(mv?.uv4 ?? default);
                if (weights) output.Weights.Add(mv?.weight ?? default);
            }
            // With two submeshes, texId 0 and 1 keep their lists, while the operator's -1 goes to
            // list 2, the added one.
            int g = p.texId >= 0 && p.texId < groups ? p.texId : groups;
            lists[g].Add(i0); lists[g].Add(i0 + 1); lists[g].Add(i0 + 2);
        }
        output.Write(mesh, lists);
        var renderer = target.GetComponent<MeshRenderer>();
        var brushRenderer = brush.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            // Materials pair with submeshes by position, so the operator's goes last, like its
            // triangle list; without a renderer on the operator the entry is null.
            var mats = new List<Material?>(renderer.SharedMaterials) { brushRenderer?.SharedMaterial };
            renderer.SharedMaterials = mats.ToArray();
        }
        calculateMeshTangents(mesh);
        if (target.GetComponent<Collider>() is MeshCollider mc) mc.SharedMesh = mesh;
        filter.SharedMesh = mesh;
    }

    /// <summary>The solid as a mesh of one vertex per corner, as stored, one triangle list.</summary>
    public Mesh toMeshOrig()
    {
        Fan(false);
        int n = polygons.Count * 3;
        var pos = new Vector3[n];
        var nor = new Vector3[n];
        var uv = new Vector2[n];
        var tris = new int[n];
        for (int i = 0; i < polygons.Count; i++)
            for (int k = 0; k < 3; k++)
            {
                var v = polygons[i].vertices[k];
                pos[3 * i + k] = v.pos; nor[3 * i + k] = v.normal; uv[3 * i + k] = v.uv; tris[3 * i + k] = 3 * i + k;
            }
        var mesh = new Mesh();
        // 21845 triangles use 65535 vertices with highest index 65534, which fits 16 bits; one
        // more triangle needs 32. The format is set before the indices are assigned.
        if (n > 65535) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = pos;
        mesh.Uv = uv;
        mesh.Normals = nor;
        mesh.SetTriangles(tris, 0);
        mesh.RecalculateTangents();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Tangents from first-channel UV sums, made perpendicular to the unit normal.</summary>
    public static void calculateMeshTangents(Mesh mesh) => mesh.RecalculateTangents();

    /// <summary>
    /// The area is signed, positive for counter-clockwise corners: (1,0), (0,1), (0,0) gives 0.5.
    /// </summary>
    public static float Area(Vector2 p1, Vector2 p2, Vector2 p3) =>
        ((p1.X - p3.X) * (p2.Y - p3.Y) - (p1.Y - p3.Y) * (p2.X - p3.X)) * 0.5f;

    /// <summary>The point of the triangle p1 p2 p3 at uv, by the barycentric weights of uv in u1 u2 u3.</summary>
    public static Vector3 Get3DFromUV(Transform? t, Vector2 uv, Vector2 u1, Vector2 u2, Vector2 u3, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float a = Area(u1, u2, u3);
        // A triangle with no uv area has no weights to divide out, so the zero vector is returned.
        if (a == 0) return Vector3.Zero;
        // Each weight is the area opposite its corner over the whole, so the signs cancel for
        // either winding. For uv (0.25, 0.25) in (0,0), (1,0), (0,1) the weights are 0.5, 0.25 and
        // 0.25. A uv outside the triangle gives a negative weight and a point beyond its edge.
        return p1 * (Area(u2, u3, uv) / a) + p2 * (Area(u3, u1, uv) / a) + p3 * (Area(u1, u2, uv) / a);
    }
}
