/*
 * Each public picker forwards to Faces or Edges with a flag that switches the occlusion test on or
 * off. Those two walk the meshes, take world positions once per mesh from World, drop candidates
 * whose corners fail Inside, and only then run the costlier Occluded, which tests a ray against
 * the mesh's triangles through Hit. Nothing is kept between calls. Only the candidate's own mesh
 * can hide it; other meshes are not consulted.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Rectangle pickers of poly meshes: faces whose distinct corners, and edges whose two ends, all project inside a
/// screen-pixel rectangle (x and y, borders included; points at or behind the camera are outside). The visible forms
/// also need the face centre (edge midpoint) not occluded by the mesh as seen from the camera; the x-ray forms do not.
/// Meshes not marked selectable are skipped.
/// </summary>
public static class PolyRectPicker
{
    public static Dictionary<PolyMesh, HashSet<PolyFace>> PickFacesInRect(Camera cam, Bounds rect, IEnumerable<PolyMesh> meshes) => Faces(cam, rect, meshes, true);
    public static Dictionary<PolyMesh, HashSet<PolyFace>> PickFacesInRectXray(Camera cam, Bounds rect, IEnumerable<PolyMesh> meshes) => Faces(cam, rect, meshes, false);
    public static Dictionary<PolyMesh, HashSet<PolyEdge>> PickEdgesInRect(Camera cam, Bounds rect, IEnumerable<PolyMesh> meshes) => Edges(cam, rect, meshes, true);
    public static Dictionary<PolyMesh, HashSet<PolyEdge>> PickEdgesInRectXray(Camera cam, Bounds rect, IEnumerable<PolyMesh> meshes) => Edges(cam, rect, meshes, false);

    static Dictionary<PolyMesh, HashSet<PolyFace>> Faces(Camera cam, Bounds rect, IEnumerable<PolyMesh> meshes, bool visible)
    {
        ArgumentNullException.ThrowIfNull(cam);
        ArgumentNullException.ThrowIfNull(meshes);
        var result = new Dictionary<PolyMesh, HashSet<PolyFace>>();
        foreach (var pm in meshes)
        {
            // The entry is made before the Selectable check, so a skipped mesh still appears in
            // the result with an empty set.
            var set = result[pm] = new HashSet<PolyFace>();
            if (!pm.Selectable) continue;
            var world = World(pm);
            foreach (var f in pm.Faces)
            {
                var d = PolyMesh.DistinctIndexes(f);
                // The uint cast turns a negative index into a huge value, so one comparison covers
                // both ends of the range before world is read. The empty case needs its own test
                // because All is true for no corners and the centre would then divide by zero.
                if (d.Length == 0 || !d.All(i => (uint)i < (uint)world.Length && Inside(cam, world[i], rect))) continue;
                var centre = Vector3.Zero;
                foreach (int i in d) centre += world[i];
                centre /= d.Length;
                if (visible && Occluded(cam, pm, world, centre, x => ReferenceEquals(x, f))) continue;
                set.Add(f);
            }
        }
        return result;
    }

    static Dictionary<PolyMesh, HashSet<PolyEdge>> Edges(Camera cam, Bounds rect, IEnumerable<PolyMesh> meshes, bool visible)
    {
        ArgumentNullException.ThrowIfNull(cam);
        ArgumentNullException.ThrowIfNull(meshes);
        var result = new Dictionary<PolyMesh, HashSet<PolyEdge>>();
        foreach (var pm in meshes)
        {
            var set = result[pm] = new HashSet<PolyEdge>();
            if (!pm.Selectable) continue;
            var world = World(pm);
            var seen = new HashSet<(int, int)>();
            foreach (var f in pm.Faces)
                foreach (var e in PolyMesh.EdgesOf(f))
                {
                    if ((uint)e.A >= (uint)world.Length || (uint)e.B >= (uint)world.Length) continue;
                    // Coincident copies of an edge (one per face along it) are one edge.
                    int ga = pm.GroupOf(e.A), gb = pm.GroupOf(e.B);
                    // Ordering the pair makes direction irrelevant: groups 7 and 3 give (3, 7)
                    // whichever end comes first.
                    var key = ga < gb ? (ga, gb) : (gb, ga);
                    if (seen.Contains(key) || !Inside(cam, world[e.A], rect) || !Inside(cam, world[e.B], rect)) continue;
                    // Every face that shares this edge is ignored, since the midpoint lies on
                    // their borders and rounding could make them hide their own edge.
                    if (visible && Occluded(cam, pm, world, (world[e.A] + world[e.B]) * 0.5f, x => HasEdge(pm, x, key))) continue;
                    // The key is recorded only after all tests pass, so a rejected copy does not
                    // stop a later copy from being tried.
                    seen.Add(key);
                    set.Add(e);
                }
        }
        return result;
    }

    /// <summary>
    /// The key must be built exactly as in Edges, smaller group first, or the faces beside an edge
    /// would not be recognised.
    /// </summary>
    static bool HasEdge(PolyMesh pm, PolyFace f, (int, int) key)
    {
        foreach (var e in PolyMesh.EdgesOf(f))
        {
            if ((uint)e.A >= (uint)pm.VertexCount || (uint)e.B >= (uint)pm.VertexCount) continue;
            int ga = pm.GroupOf(e.A), gb = pm.GroupOf(e.B);
            if ((ga < gb ? (ga, gb) : (gb, ga)) == key) return true;
        }
        return false;
    }

    static Vector3[] World(PolyMesh pm)
    {
        var m = pm.Transform.LocalToWorldMatrix;
        var p = pm.Positions;
        var w = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i++) w[i] = Vector3.Transform(p[i], m);
        return w;
    }

    static bool Inside(Camera cam, Vector3 w, Bounds rect)
    {
        var s = cam.WorldToScreenPoint(w);
        if (s.Z <= 0) return false;
        return s.X >= rect.Min.X && s.X <= rect.Max.X && s.Y >= rect.Min.Y && s.Y <= rect.Max.Y;
    }

    /// <summary>Whether a face of the mesh other than the tested ones lies between <paramref name="point"/> and the camera
    /// (hits within 1e-4 of the point do not count).</summary>
    static bool Occluded(Camera cam, PolyMesh pm, Vector3[] world, Vector3 point, Func<PolyFace, bool> ignore)
    {
        var to = cam.Transform.Position - point;
        float dist = to.Length();
        if (dist < 1e-6f) return false;
        // A unit direction makes t a world distance, comparable with dist; hits past the camera
        // are then rejected by t < dist.
        var dir = to / dist;
        foreach (var f in pm.Faces)
        {
            if (ignore(f)) continue;
            var c = f.Indexes;
            // Splits the face into a fan around its first corner: five corners give (0,1,2),
            // (0,2,3), (0,3,4), and fewer than three give none.
            for (int i = 1; i + 1 < c.Length; i++)
            {
                if ((uint)c[0] >= (uint)world.Length || (uint)c[i] >= (uint)world.Length || (uint)c[i + 1] >= (uint)world.Length) continue;
                if (Hit(point, dir, world[c[0]], world[c[i]], world[c[i + 1]], out float t) && t > 1e-4f && t < dist) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Ray and triangle test by barycentric u and v, accepting both sides and the borders. With a
    /// (0,0,0), b (1,0,0), c (0,1,0), o (0.25,0.25,-2) and d (0,0,1), det is -1, u and v are 0.25
    /// and t is 2. A negative t still returns true, so the caller must check its range.
    /// </summary>
    static bool Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero means the ray runs parallel to the triangle or the triangle has no area, and
        // the division below would blow up.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return true;
    }
}
