/*
 * Checks the code that writes UV channel 0: the box, planar, procedural and raw projections of
 * PaintVerts and the spherical one of UVEditorC. Each test builds a mesh, runs a projection on it
 * and compares mesh.Uv with coordinates worked out from the vertex positions. Input also travels
 * through static state: PaintVerts.plane names the object whose transform places the mesh, and the
 * toggleU flags choose the planar axis. Tests that set these reset them at the end, and the shared
 * collection keeps xUnit from running its classes side by side.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The UV projections of channel 0.</summary>
[Collection("Statics")]
public class UvProjectionTests
{
    /// <summary>A unit cube centred on the origin with four vertices per face (outward windings); faces in the order
    /// +y, −y, +x, −x, +z, −z.</summary>
    static Mesh SplitCube(Vector3 offset = default)
    {
        // In each row a × b = −n, for example X × Z = −Y in the first. The index order s, s+1, s+2
        // below relies on this to give the six faces the same winding, so swapping a and b in one
        // row would turn that face inside out.
        var faces = new (Vector3 n, Vector3 a, Vector3 b)[]
        {
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var (n, a, b) in faces)
        {
            int s = v.Count;
            // The corners are half of n ± a ± b; the first one of the +y face is 0.5 · (Y − X − Z)
            // = (−0.5, 0.5, −0.5).
            v.Add(offset + 0.5f * (n - a - b)); v.Add(offset + 0.5f * (n + a - b)); v.Add(offset + 0.5f * (n + a + b)); v.Add(offset + 0.5f * (n - a + b));
            t.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        var m = new Mesh { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        return m;
    }

    static void Flags(bool x, bool y, bool z) { PaintVerts.toggleUX = x; PaintVerts.toggleUY = y; PaintVerts.toggleUZ = z; }

    [Fact]
    public void BoxPlanar_MapsEveryFaceOfACentredCubeOntoTheSquare_ByItsPlane()
    {
        using var e = new HeadlessEngine();
        var o = new SceneObject("cube");
        var mesh = SplitCube();
        PaintVerts.plane = o;
        PaintVerts.UnwrapBoxPlanar(mesh);
        var uv = mesh.Uv;
        var p = mesh.Vertices;
        for (int f = 0; f < 6; f++)
        {
            var face = Enumerable.Range(f * 4, 4).ToArray();
            Assert.Equal(0, face.Min(i => uv[i].X), 5);
            Assert.Equal(1, face.Max(i => uv[i].X), 5);
            Assert.Equal(0, face.Min(i => uv[i].Y), 5);
            Assert.Equal(1, face.Max(i => uv[i].Y), 5);
            foreach (int i in face)
            {
                // The cube's bounds start at −0.5 and are 1 wide, so adding 0.5 normalises a
                // coordinate: −0.5 gives 0 and 0.5 gives 1.
                var q = p[i] + new Vector3(0.5f);
                var expect = f switch { 0 or 1 => new Vector2(q.X, q.Z), 2 or 3 => new Vector2(q.Z, q.Y), _ => new Vector2(q.X, q.Y) };
                Assert.Equal(expect, uv[i]);
            }
        }
        // Moved by +1 along x: world positions against object-space bounds, as written.
        o.Transform.Position = Vector3.UnitX;
        PaintVerts.UnwrapBoxPlanar(mesh);
        var moved = mesh.Uv;
        // Faces 2 and 3 (±x) take U from z and do not notice the move. For the others a corner at
        // x = 0.5 is now at 1.5 in the world, and (1.5 + 0.5) / 1 = 2, one more than before.
        for (int i = 0; i < 24; i++)
            Assert.Equal(i / 4 is 2 or 3 ? uv[i].X : uv[i].X + 1, moved[i].X, 5);
        PaintVerts.plane = null;
    }

    [Fact]
    public void Planar_ByTheFlags_LastWins_NoneGivesZeros_NegativeRangesStillSpanTheSquare()
    {
        var mesh = new Mesh { Vertices = [new(-3, 1, 2), new(-1, 5, 6), new(-2, 3, 4)] };
        // The toggles are static and outlive the test, so the finally block leaves y as the only
        // one set even when an assertion throws.
        try
        {
            Flags(true, false, true);
            PaintVerts.UnwrapPlanar(mesh);
            // For the third vertex x gives (−2 + 3) / 2, y gives (3 − 1) / 4 and z gives (4 − 2) /
            // 4, all 0.5.
            Assert.Equal([new(0, 0), new(1, 1), new(0.5f, 0.5f)], mesh.Uv);
            Flags(true, false, false);
            PaintVerts.UnwrapPlanar(mesh);
            Assert.Equal([new(0, 0), new(1, 1), new(0.5f, 0.5f)], mesh.Uv);
            Flags(false, false, false);
            PaintVerts.UnwrapPlanar(mesh);
            Assert.All(mesh.Uv, u => Assert.Equal(Vector2.Zero, u));
            // A flat mesh: the axis of zero extent gives 0, never a non-finite value.
            var flat = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 1)] };
            Flags(false, true, false);
            PaintVerts.UnwrapPlanar(flat);
            Flags(true, false, false);
            PaintVerts.UnwrapPlanar(flat);
            // The second call has replaced the first one's UVs. V comes from y, whose extent is 0;
            // x and z both run from 0 to 1, so U does too.
            Assert.Equal([new(0, 0), new(1, 0)], flat.Uv);
        }
        finally { Flags(false, true, false); }
    }

    /// <summary>
    /// V grows from 0 at the +y pole through 0.5 on the equator to 1 at the −y pole. U is 0 towards
    /// +x and 0.5 half a turn on. On a pole the angle about y has no meaning, so NaN in the u
    /// column says that U is only checked for being finite.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, float.NaN, 0f)]
    [InlineData(0f, -1f, 0f, float.NaN, 1f)]
    [InlineData(-1f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void Spherical_AboutY(float x, float y, float z, float u, float v)
    {
        var mesh = new Mesh { Vertices = [new(x, y, z)] };
        UVEditorC.MakeSpherical(mesh, 1, false, true, false);
        var uv = mesh.Uv[0];
        if (!float.IsNaN(u)) Assert.Equal(u, uv.X, 6);
        Assert.Equal(v, uv.Y, 6);
        Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y));
    }

    [Fact]
    public void Spherical_WithoutAFlag_LeavesTheUvs_AndOnAMeshWithoutUvsCreatesTheChannel()
    {
        var mesh = new Mesh { Vertices = [new(1, 2, 3), new(0, 0, 5)] };
        UVEditorC.MakeSpherical(mesh, 1, false, false, false);
        Assert.Equal([Vector2.Zero, Vector2.Zero], mesh.Uv);
        mesh.Uv = [new(0.3f, 0.4f), new(0.1f, 0.2f)];
        UVEditorC.MakeSpherical(mesh, 7, false, false, false);
        Assert.Equal([new(0.3f, 0.4f), new(0.1f, 0.2f)], mesh.Uv);
        // With z as the axis, (0, 0, 5) lies on the pole, so its V changes from 0.2 to 0.
        UVEditorC.MakeSpherical(mesh, 7, false, false, true);
        Assert.Equal(0, mesh.Uv[1].Y, 6);
    }

    [Fact]
    public void CreateUV_ByTheStrictlyLargestComponent_ATieWritesNothing_TheLastTriangleWins()
    {
        // A triangle whose normal has |x| = |y| > |z|.
        var tie = new Mesh { Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, -1, 0)] };
        tie.Triangles = [0, 1, 2];
        PaintVerts.CreateUV(tie);
        // The edges (0, 0, 1) and (1, −1, 0) have the cross product (1, 1, 0). Neither x nor y is
        // strictly the largest, so no plane is chosen and the channel holds zeros.
        Assert.All(tie.Uv, u => Assert.Equal(Vector2.Zero, u));
        // Welded corner: a top triangle, then a side triangle sharing vertex 0.
        var welded = new Mesh { Vertices = [new(1, 1, 1), new(0, 1, 1), new(1, 1, 0), new(1, 0, 1), new(1, 0, 0)] };
        welded.Triangles = [0, 2, 1, 0, 3, 4];
        PaintVerts.CreateUV(welded);
        Assert.Equal(new Vector2(1, 1), welded.Uv[0]);             // (z, y) of the side triangle, written last
        Assert.Equal(new Vector2(0, 1), welded.Uv[1]);             // (x, z) of the top triangle
    }

    [Fact]
    public void Procedural_UsesEachTrianglesPlane_TwoUnitsPerObjectUnit()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(5, 5, 5)] };
        mesh.Triangles = [0, 1, 2];
        PaintVerts.UnwrapProcedural(mesh);
        // The triangle lies in the xy plane, so each corner gets (2x, 2y). Vertex 3 belongs to no
        // triangle and stays at (0, 0).
        Assert.Equal([new(0, 0), new(0, 2), new(2, 0), new(0, 0)], mesh.Uv);
        // A horizontal and a degenerate triangle stay finite.
        var flat = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(2, 0, 0)] };
        // Triangle 0 has its normal along y. The corners of triangle 1 lie on one line, so its
        // cross product is zero and has no direction to normalise.
        flat.Triangles = [0, 1, 2, 0, 1, 3];
        PaintVerts.UnwrapProcedural(flat);
        Assert.All(flat.Uv, u => Assert.True(float.IsFinite(u.X) && float.IsFinite(u.Y)));
    }

    [Fact]
    public void RawBox_WritesWorldUnits_AndAShortUvArrayStopsIt()
    {
        using var e = new HeadlessEngine();
        var o = new SceneObject("o");
        var mesh = SplitCube();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.Transform.Position = new Vector3(0, 2, 0);
        PaintVerts.UpdateUVs(o);
        // UpdateUVs writes into the array it finds and does not create one, so a mesh without UVs
        // still has none.
        Assert.Empty(mesh.Uv);
        mesh.Uv = new Vector2[24];
        PaintVerts.UpdateUVs(o);
        var p = mesh.Vertices;
        Assert.Equal(new Vector2(p[0].X, p[0].Z), mesh.Uv[0]);
        // Vertex 8 opens the +x face at (0.5, −0.5, −0.5). The object stands at y = 2, so the UV
        // is (−0.5, 1.5), with no division by the bounds.
        Assert.Equal(new Vector2(p[8].Z, p[8].Y + 2), mesh.Uv[8]);
        PaintVerts.UpdateUVs(null);
    }

    [Fact]
    public void BoxPlanar_OnAWeldedRandomMesh_GivesEachVertexTheLastUsingTrianglesPlane()
    {
        using var e = new HeadlessEngine();
        var rng = new Random(3);
        var v = Enumerable.Range(0, 3000).Select(_ => new Vector3(rng.NextSingle() * 4 - 1, rng.NextSingle() * 2, rng.NextSingle() - 3)).ToArray();
        // With 60,000 corners over 2,990 vertices, a vertex is used about 20 times, so the order
        // of writing decides its UV.
        var tris = Enumerable.Range(0, 3 * 20000).Select(_ => rng.Next(v.Length - 10)).ToArray();   // the last ten unused
        var mesh = new Mesh { Vertices = v };
        mesh.Triangles = tris;
        var o = new SceneObject("blob");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.Transform.Position = new Vector3(2, -1, 0.5f);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        PaintVerts.plane = o;
        try { PaintVerts.UnwrapBoxPlanar(mesh); }
        finally { PaintVerts.plane = null; }
        // The serial rule: triangles in order, each writing its three corners.
        var m = o.Transform.LocalToWorldMatrix;
        // The bounds are those of the untransformed vertices, unused ones included, while the
        // positions normalised against them below are world positions.
        var (min, ext) = UvProjection.Bounds(v);
        var expected = new Vector2[v.Length];
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 A = Vector3.Transform(v[tris[t]], m), B = Vector3.Transform(v[tris[t + 1]], m), C = Vector3.Transform(v[tris[t + 2]], m);
            int plane = UvProjection.BoxPlane(UvProjection.UnitOrZero(Vector3.Cross(A - C, B - C)));
            foreach (var (i, w) in new[] { (tris[t], A), (tris[t + 1], B), (tris[t + 2], C) })
                expected[i] = plane switch
                {
                    0 => new(UvProjection.Normalised(w.X, min.X, ext.X), UvProjection.Normalised(w.Z, min.Z, ext.Z)),
                    1 => new(UvProjection.Normalised(w.Z, min.Z, ext.Z), UvProjection.Normalised(w.Y, min.Y, ext.Y)),
                    _ => new(UvProjection.Normalised(w.X, min.X, ext.X), UvProjection.Normalised(w.Y, min.Y, ext.Y)),
                };
        }
        // The comparison has no tolerance, so the projection has to round exactly as the helpers
        // do here.
        Assert.Equal(expected, mesh.Uv);
    }
}
