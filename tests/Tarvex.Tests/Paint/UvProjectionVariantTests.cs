/*
 * Runs the projections and UV transforms of UVEditorC on small meshes and compares the results
 * with values worked out by hand. Points builds a mesh with only the channels it is given, and
 * Facing makes one triangle with a known normal. UVEditorC.list is static and limits the box,
 * planar and translate calls here to the listed vertices, while an empty list means the whole
 * mesh, so a test fills it just before the call it should affect.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

// The box, cube and planar projections and the UV scale, turn and move, each through its own entry point.
[Collection("Statics")]
public class UvProjectionVariantTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so entries that a
    /// test leaves in UVEditorC.list do not reach the next one.
    /// </summary>
    public UvProjectionVariantTests() => UVEditorC.ResetStatics();
    public void Dispose() => UVEditorC.ResetStatics();

    static Mesh Points(Vector3[] p, Vector2[]? uv = null, int[]? tris = null)
    {
        var m = new Mesh("points") { Vertices = p };
        if (uv != null) m.Uv = uv;
        if (tris != null) m.SetTriangles(tris, 0);
        return m;
    }

    // One triangle whose face normal points along axis (0 x, 1 y, 2 z), corners p2 + e_a, p2 + e_b, p2.
    static Mesh Facing(int axis)
    {
        var p2 = new Vector3(0.1f, 0.2f, 0.7f);
        // The pairs keep u × w on the chosen axis: Y × Z = X, Z × X = Y, X × Y = Z. The
        // coordinates of p2 differ, so a swapped axis shows in the UVs.
        var (u, w) = axis switch { 0 => (Vector3.UnitY, Vector3.UnitZ), 1 => (Vector3.UnitZ, Vector3.UnitX), _ => (Vector3.UnitX, Vector3.UnitY) };
        return Points([p2 + u, p2 + w, p2], tris: [0, 1, 2]);
    }

    [Theory]
    [InlineData(1, 1f, "xz")]
    [InlineData(2, 1f, "yx")]
    [InlineData(0, 1f, "yz")]
    [InlineData(1, 2f, "xz")]
    [InlineData(0, 2f, "yz")]
    public void Box_projection_picks_the_plane_of_the_face_normal(int axis, float side, string plane)
    {
        var m = Facing(axis);
        UVEditorC.MakeCubic(m, new Vector3(side));
        var v = m.Vertices;
        for (int i = 0; i < 3; i++)
        {
            // With axis 1 and side 2 the corner (0.1, 0.2, 0.7) gives (0.05, 0.35).
            float C(char c) => (c == 'x' ? v[i].X : c == 'y' ? v[i].Y : v[i].Z) / side;
            Assert.Equal(new Vector2(C(plane[0]), C(plane[1])), m.Uv[i]);
        }
    }

    [Fact]
    public void Box_projection_with_a_list_leaves_untouched_triangles_and_a_zero_box_changes_nothing()
    {
        var a = Facing(1);
        var m = Points([.. a.Vertices, .. a.Vertices.Select(p => p + new Vector3(5, 0, 0))],
            Enumerable.Repeat(new Vector2(9, 9), 6).ToArray(), [0, 1, 2, 3, 4, 5]);
        // Entry 1 is a vertex number. Its whole triangle is projected, so vertex 0 gets new UVs
        // without being listed, while 40 lies past the six vertices and has no effect.
        UVEditorC.list.AddRange([1, 40]);
        UVEditorC.MakeCubic(m, Vector3.One);
        Assert.Equal(new Vector2(m.Vertices[0].X, m.Vertices[0].Z), m.Uv[0]);
        Assert.All(m.Uv[3..], uv => Assert.Equal(new Vector2(9, 9), uv));

        var before = m.Uv;
        // With the list empty the calls would cover the whole mesh, so it is the box side of 0 or
        // NaN that keeps the UVs.
        UVEditorC.list.Clear();
        UVEditorC.MakeCubic(m, new Vector3(1, 0, 1));
        UVEditorC.MakeCubic(m, new Vector3(1, float.NaN, 1));
        Assert.Equal(before, m.Uv);
    }

    [Fact]
    public void Cube_maps_of_the_unit_cube_stay_in_the_unit_square()
    {
        foreach (var map in new Action<Mesh>[] { UVEditorC.MakeCubicNew, UVEditorC.MakeCubicNew2 })
        {
            var m = Primitives.Cube(1f);
            // Dropping the cube's own UVs makes each map create the channel.
            m.Uv = [];
            map(m);
            Assert.Equal(m.VertexCount, m.Uv.Length);
            Assert.All(m.Uv, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, uv.ToString()));
        }
    }

    /// <summary>
    /// The other two coordinates are divided by the dominant one and mapped from −1..1 to 0..1. For
    /// (2, 1, 0.5) x leads: (1 / 2 + 1) / 2 = 0.75 and (0.5 / 2 + 1) / 2 = 0.625. The origin has no
    /// dominant axis and gives (0, 0), not the centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f)]
    [InlineData(2f, 1f, 0.5f, 0.75f, 0.625f)]
    [InlineData(1f, 1f, -1f, 1f, 0f)]
    [InlineData(0f, -2f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void Position_cube_map_takes_the_dominant_axis(float x, float y, float z, float u, float v)
    {
        var m = Points([new(x, y, z)]);
        UVEditorC.MakeCubicNew2(m);
        Assert.Equal(new Vector2(u, v), m.Uv[0]);
    }

    [Fact]
    public void Reflected_cube_map_needs_normals_and_gives_zero_at_the_origin()
    {
        var m = Points([new(0, 0, 0), new(0, 0, 2)], [new(3, 3), new(3, 3)]);
        UVEditorC.MakeCubicNew(m);
        Assert.Equal(new Vector2(3, 3), m.Uv[1]);
        m.Normals = [Vector3.UnitY, Vector3.UnitY];
        UVEditorC.MakeCubicNew(m);
        Assert.Equal(Vector2.Zero, m.Uv[0]);
        // The direction +z is at right angles to the normal, so a reflection leaves it alone; its
        // x and y are 0 and map to 0.5.
        Assert.Equal(new Vector2(0.5f, 0.5f), m.Uv[1]);
    }

    [Fact]
    public void Planar_projection_divides_by_depth_and_keeps_the_uv_on_the_zero_plane()
    {
        var m = Points([new(0.5f, 1.5f, 2f), new(1, 1, 0)], [new(7, 7), new(7, 7)]);
        UVEditorC.MakePlanar(m);
        // Both values fit (x + 0.5) / z: (0.5 + 0.5) / 2 = 0.5 and (1.5 + 0.5) / 2 = 1.
        Assert.Equal(new Vector2(0.5f, 1f), m.Uv[0]);
        Assert.Equal(new Vector2(7, 7), m.Uv[1]);

        var bare = Points([new(0.5f, 1.5f, 2f), new(1, 1, 0), new(1, 1, 1)]);
        UVEditorC.list.AddRange([0, 1, 5]);
        UVEditorC.MakePlanar(bare);
        // Vertex 1 is listed but has depth 0, and vertex 2 has a depth but is not listed, so both
        // keep the zeros of the new channel.
        Assert.Equal<Vector2>([new(0.5f, 1f), Vector2.Zero, Vector2.Zero], bare.Uv);
    }

    [Fact]
    public void Transforms_scale_turn_and_move_the_uvs()
    {
        var m = Points([Vector3.Zero, Vector3.One], [new(0.25f, 0.5f), new(1, 0)]);
        UVEditorC.ScaleUV(m, 2, 0.5f);
        Assert.Equal<Vector2>([new(0.5f, 0.25f), new(2, 0)], m.Uv);
        UVEditorC.TranslateUV(m, 1, -1);
        // TranslateUV counts in hundredths: 0.5 + 0.01 and 0.25 − 0.01.
        Assert.Equal(new Vector2(0.51f, 0.24f), m.Uv[0]);

        var r = Points([Vector3.Zero], [new(1, 0)]);
        UVEditorC.RotateUV(r, 0, 0, 90);
        // The angle is in degrees, and the cosine of 90° is not exactly 0 in floats, hence the
        // tolerance.
        Assert.True(Vector2.Distance(new Vector2(0, 1), r.Uv[0]) < 1e-6f);
    }

    [Fact]
    public void Transforms_start_from_a_zero_channel_and_skip_listed_numbers_past_the_count()
    {
        var m = Points([Vector3.Zero, Vector3.One, Vector3.UnitX]);
        UVEditorC.list.AddRange([2, 3, -1]);
        UVEditorC.TranslateUV(m, 1, -1);
        Assert.Equal<Vector2>([Vector2.Zero, Vector2.Zero, new(0.01f, -0.01f)], m.Uv);
        UVEditorC.list.Clear();
        var s = Points([Vector3.Zero, Vector3.One]);
        UVEditorC.ScaleUV(s, 3, 3);
        Assert.Equal<Vector2>([Vector2.Zero, Vector2.Zero], s.Uv);
    }
}
