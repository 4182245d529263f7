using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Router;

namespace Tarvex.Tests.Selection;

/// <summary>Extraction of selected triangles, deletion with vertex compaction, and the double-sided copy.</summary>
[Collection("Statics")]
public class TriangleSelectionTests : PaintVertsTestBase
{
    // A 3 × 1 strip of quads: 8 vertices, 6 triangles, with every channel.
    static Mesh Strip()
    {
        var m = new Mesh("Strip");
        var v = new Vector3[8];
        for (int i = 0; i < 4; i++) { v[i] = new Vector3(i, 0, 0); v[4 + i] = new Vector3(i, 1, 0); }
        m.SetVertices(v);
        var tris = new List<int>();
        for (int i = 0; i < 3; i++) tris.AddRange([i, 4 + i, i + 1, i + 1, 4 + i, 5 + i]);
        m.SetTriangles(tris.ToArray(), 0);
        m.RecalculateNormals();
        m.Uv = v.Select(p => new Vector2(p.X / 3, p.Y)).ToArray();
        m.SetUVs(3, v.Select((p, i) => new Vector2(i * 0.1f, 1)).ToArray());
        m.Colors = v.Select((p, i) => new Color(i / 8f, 0, 0, 1)).ToArray();
        return m;
    }

    [Fact]
    public void Extraction_ReverseOrder_UnmatchedStays()
    {
        var m = Strip();
        var sel = new List<int> { 1, 4, 99 };
        var (kept, got) = PaintVerts.ExtractSelected(m, sel, true);
        var t = m.Triangles;
        // Triangle 4 comes out before triangle 1.
        Assert.Equal(t.Skip(12).Take(3).Concat(t.Skip(3).Take(3)), got[0]);
        Assert.Equal(12, kept[0].Count);
        Assert.Equal([99], sel);
    }

    [Fact]
    public void DeleteSelectedTriangles_AroundAVertex_RemovesItAndRenumbersEveryChannel()
    {
        var m = Strip();
        var obj = Active(m);
        // Vertex 0 is used by triangle 0 only.
        PaintVerts.DeleteSelectedTriangles(m, [0]);
        var r = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(m, r);
        Assert.Equal(7, r.VertexCount);
        Assert.Equal(m.Vertices.Skip(1), r.Vertices);
        Assert.Equal(m.Colors.Skip(1), r.Colors);
        Assert.Equal(m.Uv4.Skip(1), r.Uv4);
        Assert.Equal(7, r.Tangents.Length);
        Assert.Equal(m.Triangles.Skip(3).Select(i => i - 1), r.Triangles);
    }

    [Fact]
    public void ApplyDoubleSidedMesh_DoublesWithReversedWindingNegatedNormals_CarriesEveryChannel()
    {
        var m = Strip();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<MeshFilter>().SharedMesh = m;
        PaintVerts.ApplyDoubleSidedMesh(root);
        var r = child.GetComponent<MeshFilter>()!.SharedMesh!;
        int v = m.VertexCount;
        Assert.Equal(2 * v, r.VertexCount);
        Assert.Equal(2 * m.Triangles.Length, r.Triangles.Length);
        var t = m.Triangles;
        var rt = r.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.Equal([t[i], t[i + 1], t[i + 2]], rt[i..(i + 3)]);
            Assert.Equal([t[i] + v, t[i + 2] + v, t[i + 1] + v], rt[(t.Length + i)..(t.Length + i + 3)]);
        }
        var n = m.Normals;
        var rn = r.Normals;
        for (int i = 0; i < v; i++) { Assert.Equal(n[i], rn[i]); Assert.Equal(-n[i], rn[v + i]); }
        Assert.Equal(m.Colors.Concat(m.Colors), r.Colors);
        Assert.Equal(m.Uv4.Concat(m.Uv4), r.Uv4);
        Assert.Equal(m.Uv.Concat(m.Uv), r.Uv);
    }
}
