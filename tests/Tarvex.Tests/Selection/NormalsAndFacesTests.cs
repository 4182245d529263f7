/*
 * Tests the geometry work behind sculpting: smoothed normals, tangents, a world-space face normal
 * and the wall indices of an extrusion. The normal tests build a mesh small enough to solve by
 * hand, register it with the inherited Active, run a controller from the inherited Controller, and
 * compare the result with cross products taken by Face. The selection lists they fill are static,
 * so the class sits in the Statics collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Router;

namespace Tarvex.Tests.Selection;

/// <summary>Corner normals smoothed across nearly flat neighbours, tangents, and the face-extrusion pieces.</summary>
[Collection("Statics")]
public class NormalsAndFacesTests : PaintVertsTestBase
{
    // Two triangles on the shared edge (0,0,0)–(1,0,0), each with its own vertices, their face normals `degrees` apart.
    static Mesh Folded(float degrees)
    {
        // The first triangle's normal is (0, -1, 0) and the second's is (0, -cos a, sin a), so
        // their dot product is cos a. At 0 degrees the far corner is (0, 0, -1) and the two lie
        // flat.
        float a = degrees * MathF.PI / 180f;
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[]
        {
            new(0, 0, 0), new(1, 0, 0), new(0, 0, 1),
            new(0, 0, 0), new(0, -MathF.Sin(a), -MathF.Cos(a)), new(1, 0, 0),
        });
        mesh.SetTriangles(new[] { 0, 1, 2, 3, 4, 5 }, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Not normalised: the length is twice the triangle's area, so callers normalise before they
    /// compare directions.
    /// </summary>
    static Vector3 Face(Vector3[] v, int a, int b, int c) => Vector3.Cross(v[b] - v[a], v[c] - v[a]);

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void RecalculateMyNormals_SmoothsOnlyWithinFortyFiveDegrees(float fold, bool shared)
    {
        var mesh = Folded(fold);
        Active(mesh);
        var v = mesh.Vertices;
        var f0 = Face(v, 0, 1, 2);
        var f1 = Face(v, 3, 4, 5);
        // Proves the fixture first: if the fold were wrong, the smoothing checks below would test
        // another angle.
        Assert.Equal(fold, MathF.Acos(Vector3.Dot(Vector3.Normalize(f0), Vector3.Normalize(f1))) * 180f / MathF.PI, 2);
        Controller().RecalculateMyNormals(mesh);
        var n = mesh.Normals;
        // Both cross products have length 1, so the sum leans to neither side and gives the
        // direction halfway between the two faces.
        var sum = Vector3.Normalize(f0 + f1);
        var expect0 = shared ? sum : Vector3.Normalize(f0);
        var expect1 = shared ? sum : Vector3.Normalize(f1);
        // Vertices 0 and 3 share the origin and 1 and 5 share (1, 0, 0); these pairs are joined by
        // position, since the triangles have no index in common.
        foreach (var (i, e) in new[] { (0, expect0), (1, expect0), (3, expect1), (5, expect1) })
            Assert.True(Vector3.Distance(e, n[i]) < 1e-5f, $"vertex {i}: {n[i]} expected {e}");
        // Corners on no shared position keep their face normal.
        Assert.True(Vector3.Distance(Vector3.Normalize(f0), n[2]) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Normalize(f1), n[4]) < 1e-5f);
    }

    [Fact]
    public void RecalculateMyNormals_ZeroAreaNeighbourAddsNothing_UnusedVertexZero()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, 0), new(0, 0, 0), new(2, 2, 2), new(5, 5, 5) });
        // Triangle 1 has two corners at the origin: a zero face normal.
        mesh.SetTriangles(new[] { 0, 1, 2, 3, 4, 5 }, 0);
        mesh.RecalculateNormals();
        Active(mesh);
        Controller().RecalculateMyNormals(mesh);
        var n = mesh.Normals;
        var own = Vector3.Normalize(Face(mesh.Vertices, 0, 1, 2));
        Assert.True(Vector3.Distance(own, n[0]) < 1e-6f);
        // The zero-area triangle takes every neighbour at its corner's position.
        Assert.True(Vector3.Distance(own, n[3]) < 1e-6f);
        // Vertex 5 belongs only to the zero-area triangle and has no neighbour at (2, 2, 2);
        // vertex 6 is in no triangle. Both sums stay zero, and normalising them unguarded would
        // give NaN.
        Assert.Equal(Vector3.Zero, n[5]);
        Assert.Equal(Vector3.Zero, n[6]);
        Assert.DoesNotContain(n, x => float.IsNaN(x.X) || float.IsNaN(x.Y) || float.IsNaN(x.Z));
    }

    [Fact]
    public void SmoothSelectedTriangles_LeavesOthers_SkipsEntriesPastTheMesh()
    {
        var mesh = Folded(20f);
        Active(mesh);
        // The opposite of triangle 0's real normal (0, -1, 0), so an untouched vertex cannot be
        // mistaken for a recalculated one.
        var marker = new Vector3(0, 1, 0);
        mesh.SetNormals(Enumerable.Repeat(marker, 6).ToArray());
        // The mesh has triangles 0 and 1 only, so 7 and -1 test both ends of the range.
        PaintVerts.selectedtris.AddRange([0, 7, -1]);
        Controller().SmoothSelectedTriangles(mesh);
        var n = mesh.Normals;
        // At 20 degrees the unselected triangle would be close enough to smooth with, yet the
        // expected normal is triangle 0's alone: only selected triangles contribute.
        var f0 = Vector3.Normalize(Face(mesh.Vertices, 0, 1, 2));
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(f0, n[i]) < 1e-5f, $"vertex {i}");
        for (int i = 3; i < 6; i++) Assert.Equal(marker, n[i]);
    }

    [Fact]
    public void CalculateMeshTangents_FollowsU_EqualUvsGivePlusOne_MissingChannelsDoNotFail()
    {
        var plane = Primitives.Plane(2f, 4);
        // U grows with x, so the tangent has to point along +X whatever the scale.
        var uv = plane.Vertices.Select(p => new Vector2(p.X, p.Z)).ToArray();
        plane.Uv = uv;
        PaintVerts.CalculateMeshTangents(plane);
        foreach (var t in plane.Tangents)
        {
            Assert.True(Vector3.Distance(Vector3.UnitX, new Vector3(t.X, t.Y, t.Z)) < 1e-4f, $"tangent {t}");
            Assert.True(MathF.Abs(t.W) == 1f);
        }
        // Mirrored U: the bitangent side flips.
        plane.Uv = uv.Select(q => new Vector2(-q.X, q.Y)).ToArray();
        PaintVerts.CalculateMeshTangents(plane);
        Assert.All(plane.Tangents, t => Assert.True(Vector3.Distance(-Vector3.UnitX, new Vector3(t.X, t.Y, t.Z)) < 1e-4f));

        // With equal coordinates U has no direction. The result must still be a unit vector at
        // right angles to the normal, with W at +1.
        plane.Uv = Enumerable.Repeat(new Vector2(0.5f, 0.5f), uv.Length).ToArray();
        PaintVerts.CalculateMeshTangents(plane);
        var normals = plane.Normals;
        var tangents = plane.Tangents;
        for (int i = 0; i < tangents.Length; i++)
        {
            var t3 = new Vector3(tangents[i].X, tangents[i].Y, tangents[i].Z);
            Assert.Equal(1f, tangents[i].W);
            Assert.True(MathF.Abs(Vector3.Dot(t3, normals[i])) < 1e-5f && MathF.Abs(t3.Length() - 1f) < 1e-5f);
        }

        var bare = new Mesh();
        bare.SetVertices(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) });
        bare.SetTriangles(new[] { 0, 1, 2 }, 0);
        PaintVerts.CalculateMeshTangents(bare);
        Assert.All(bare.Tangents, t => Assert.Equal(1f, t.W));
    }

    [Fact]
    public void GetFaceNormal_WorldSpace_DegenerateZero()
    {
        var pv = Controller();
        var o = new SceneObject("Sel");
        // A quarter turn about X takes the local normal (0, 0, 1) to (0, -1, 0), so a result left
        // in local space would fail.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        pv.selObj = o;
        pv.verticesList.AddRange([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(2, 0, 0)]);
        var local = Vector3.Normalize(Vector3.Cross(new Vector3(1, 0, 0), new Vector3(0, 1, 0)));
        var expected = Vector3.Transform(local, o.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, pv.GetFaceNormal([0, 1, 2])) < 1e-5f);
        // The three ways to have no normal: collinear corners, a repeated corner, and index 9 in a
        // list of four vertices.
        Assert.Equal(Vector3.Zero, pv.GetFaceNormal([0, 1, 3]));
        Assert.Equal(Vector3.Zero, pv.GetFaceNormal([0, 0, 2]));
        Assert.Equal(Vector3.Zero, pv.GetFaceNormal([0, 1, 9]));
    }

    [Fact]
    public void AddNewFace_OutlineAppendsSix_InnerOrMissingRecordAddsNothing()
    {
        var pv = Controller();
        var face = new List<int> { 10, 11, 12 };
        var list = new List<int>();
        Assert.True(pv.AddNewFace(0, 1, ref list, face, 100));
        // The wall is two triangles, (10, 11, 100) and (101, 100, 11), where 100 and 101 are the
        // new copies of corners 10 and 11 counted from the base index.
        Assert.Equal([10, 11, 100, 101, 100, 11], list);

        pv.keepFaceTogether = true;
        // The key is an unordered pair: stored as {11, 10}, it must be found for corners 10 and
        // 11. A count of 1 marks an outline edge, which gets a wall; a count of 2 marks an inner
        // edge, which gets none.
        pv.edgeOccurance[new HashSet<int> { 11, 10 }] = 1;
        pv.edgeOccurance[new HashSet<int> { 11, 12 }] = 2;
        pv.vertexMapping[10] = 20; pv.vertexMapping[11] = 21; pv.vertexMapping[12] = 22;
        list = new List<int>();
        Assert.True(pv.AddNewFace(0, 1, ref list, face, 0));
        Assert.Equal([10, 11, 20, 21, 20, 11], list);
        Assert.False(pv.AddNewFace(1, 2, ref list, face, 0));
        // The edge 12–10 was never counted: no wall, no failure.
        Assert.False(pv.AddNewFace(2, 0, ref list, face, 0));
        // Now the edge counts as outline, but corner 12 has no mapped copy, so the call must
        // refuse before it appends part of a wall.
        pv.edgeOccurance[new HashSet<int> { 12, 10 }] = 1;
        pv.vertexMapping.Remove(12);
        Assert.False(pv.AddNewFace(2, 0, ref list, face, 0));
        Assert.Equal(6, list.Count);
    }
}
