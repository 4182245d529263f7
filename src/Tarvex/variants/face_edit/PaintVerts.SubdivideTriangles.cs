using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The older subdivision of the active object: every triangle in three at its centroid into a new mesh.
public partial class PaintVerts
{
    /// <summary>Splits every triangle of the active object's mesh in three at its centroid into a new mesh of the same
    /// name: the centre takes the corners' mean in every channel and the face normal; submeshes left without triangles
    /// are dropped with their materials (a missing material slot stays empty). Nothing without triangles.</summary>
    public static void SubdivideTriangles()
    {
        if (!SceneObject.Exists(plane) || plane!.GetComponent<MeshFilter>() is not { } filter || filter.SharedMesh is not { } m) return;
        if (m.TrianglesSpan.Length == 0) return;
        var chosen = MirrorTool.CopiedTriangles(m, MirrorTool.AllTriangleNumbers(m));
        var ch = VertexChannels.Read(m, chosen.Sum(x => x.Count) / 3);
        var lists = new List<List<int>>();
        var renderer = plane.GetComponent<MeshRenderer>();
        var shared = renderer?.SharedMaterials ?? [];
        var materials = new List<Material?>();
        for (int s = 0; s < chosen.Length; s++)
        {
            var x = chosen[s];
            var r = new List<int>(3 * x.Count);
            for (int k = 0; k + 2 < x.Count; k += 3)
            {
                int a = x[k], b = x[k + 1], c = x[k + 2];
                int centre = ExtrudeMeshC.Blend(ch, [a, b, c]);
                if (ch.Normals.Count > 0)
                {
                    var p = ch.Positions;
                    ch.Normals[centre] = ExtrudeMeshC.Unit(Vector3.Cross(p[b] - p[a], p[c] - p[a]));
                }
                r.AddRange([a, b, centre, b, c, centre, c, a, centre]);
            }
            if (r.Count == 0) continue;
            lists.Add(r);
            materials.Add(s < shared.Length ? shared[s] : null);
        }
        var m2 = new Mesh(m.Name);
        ch.Write(m2, lists);
        if (m.Bindposes.Length > 0) m2.Bindposes = m.Bindposes;
        if (renderer != null) renderer.SharedMaterials = [.. materials];
        filter.SharedMesh = m2;
    }
}

public partial class MainGui
{
    /// <summary>Most vertices <see cref="SubdivideType"/> splits.</summary>
    public const int SubdivideTypeLimit = 2999;

    /// <summary>Over frames: with at most <see cref="SubdivideTypeLimit"/> vertices, an undo step, then every triangle
    /// of the active mesh in four at its edge midpoints (<paramref name="regular"/>) or in three at its centroid; the
    /// model statistics are refreshed. One frame's wait either way.</summary>
    public static IEnumerator SubdivideType(bool regular)
    {
        var active = PaintVerts.plane;
        var mesh = SceneObject.Exists(active) ? active!.GetComponent<MeshFilter>()?.SharedMesh : null;
        if (mesh != null && mesh.VertexCount <= SubdivideTypeLimit)
        {
            Backup();
            if (regular) ExtrudeMeshC.subdivide(mesh, MirrorTool.AllTriangleNumbers(mesh), false, true, false);
            else PaintVerts.SubdivideTriangles();
            if (active!.GetComponent<statusholder>() is { } st) st.avgPointDist = 0;
            PaintVerts.modelInfo = PaintVerts.GetModelInfo(active.Transform.Parent?.SceneObject ?? active);
        }
        else if (mesh != null) Log.Info("SubdivideType: " + mesh.VertexCount + " vertices, above the limit of " + SubdivideTypeLimit);
        yield return null;
    }
}
