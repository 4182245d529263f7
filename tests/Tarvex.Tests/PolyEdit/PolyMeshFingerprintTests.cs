using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;

namespace Tarvex.Tests.PolyEdit;

/// <summary>Pins the exact outputs of the rebuild, triangulation, grouping, refresh, picking and a few operations, so
/// speed work on them cannot change a bit.</summary>
[Collection("Statics")]
public class PolyMeshFingerprintTests
{
    sealed class Hash
    {
        ulong _h = 14695981039346656037UL;
        public void Add(int v) { _h = (_h ^ (uint)v) * 1099511628211UL; }
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
        public override string ToString() => _h.ToString("x16");
    }

    static void AddPoly(Hash h, PolyMesh pm)
    {
        foreach (var v in pm.Vertices) { h.Add(v.Position); h.Add(v.Normal); h.Add(v.Tangent); h.Add(v.Uv0); h.Add(v.Uv1); }
        foreach (var f in pm.Faces) { h.Add(-1); h.Add(f.SubmeshIndex); foreach (var i in f.Indexes) h.Add(i); }
        foreach (var g in pm.SharedVertices) { h.Add(-2); foreach (var i in g) h.Add(i); }
        foreach (var i in pm.SharedVertexLookup) h.Add(i);
        var m = pm.CachedMesh!;
        h.Add(m.SubMeshCount);
        for (int s = 0; s < m.SubMeshCount; s++) foreach (var i in m.GetTriangles(s)) h.Add(i);
        foreach (var p in m.VerticesSpan) h.Add(p);
        foreach (var f in pm.Faces) foreach (var i in pm.TriangleIndexesOf(f)) h.Add(i);
        h.Add(pm.FacesOfEdge(PolyMesh.EdgesOf(pm.Faces[0])[0]).Count);
    }

    // An L-shaped hexagon (concave) and a pentagon, as triangles sharing indices, beside a welded strip.
    static Mesh Mixed()
    {
        var v = new List<Vector3>
        {
            new(0, 0, 0), new(0, 0, 2), new(1, 0, 2), new(1, 0, 1), new(2, 0, 1), new(2, 0, 0),
            new(3, 0, 0), new(3, 0, 1), new(3.5f, 0.2f, 1.5f), new(4, 0, 1), new(4, 0, 0),
        };
        var t = new List<int> { 0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 6, 7, 8, 6, 8, 9, 6, 9, 10 };
        var m = new Mesh("mixed") { Vertices = v.ToArray() };
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    [Fact]
    public void Rebuild_refresh_pick_and_operations_keep_their_exact_outputs()
    {
        using var objects = new ObjectsScope();
        var (_, part, state) = ObjectsScope.Editable("part", Vector3.Zero);
        state.selected = true;
        var filter = part.GetComponent<MeshFilter>()!;
        var h = new Hash();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0.03f, 1, 0.04f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        foreach (var mesh in new[] { Octahedron(), GridOf(12, 9), QuadSoup(7, 5), Mixed(), Primitives.Cube() })
        {
            filter.SharedMesh = mesh;
            var pm = PolyMeshImporter.Import(part)!;
            AddPoly(h, pm);
            foreach (var f in pm.Faces.Where((_, i) => i % 3 == 0)) f.ManualUV = false;
            pm.Refresh();
            AddPoly(h, pm);
            var hit = PolyFacePicker.PickFace(cam, new Vector2(320, 240), pm);
            h.Add(hit == null ? -1 : pm.Faces.IndexOf(hit));
            var start = pm.Snapshot();
            pm.ExtrudeFaces(pm.Faces.Take(Math.Min(5, pm.Faces.Count)).ToList(), 0.01f);
            pm.ToMesh();
            AddPoly(h, pm);
            pm.Restore(start);
            pm.ConnectFaces(pm.Faces.Take(Math.Min(4, pm.Faces.Count)).ToList());
            pm.ToMesh();
            AddPoly(h, pm);
            pm.Restore(start);
            pm.ToMesh();
            AddPoly(h, pm);
        }
        Assert.Equal("41191cf12721f75b", h.ToString());
    }
}
