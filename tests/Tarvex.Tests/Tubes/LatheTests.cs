/*
 * Checks the lathe that revolves a drawn profile into a mesh about the vertical axis at x = 2.5.
 * The tests feed profile points to a TubeRig, build through the tool and inspect the resulting
 * mesh. Triangles share no vertices, so from two steps up a one-sided mesh holds points x steps x
 * 6 vertices, and a two-sided one twice that. Smoothed normals are compared for exact equality
 * with AllPairs, a slow and direct form of the same rule. TubeMaker.modified is static, so the
 * class sits in the collection that xUnit runs serially.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Tubes;

[Collection("Statics")]
public class LatheTests
{
    /// <summary>
    /// About the axis at x = 2.5 these points have radii 0.5, 1 and 0.7, and after the 2.5 shift in
    /// y their heights are -0.5, 0.5 and 1.5.
    /// </summary>
    static readonly Vector3[] Profile = [new(3, 2, 0), new(3.5f, 3, 0), new(3.2f, 4, 0)];

    static Mesh Lathe(TubeRig rig) => rig.Tool.LatheObject!.GetComponent<MeshFilter>()!.SharedMesh!;

    [Fact]
    public void ThreePoints24Steps_Give432Vertices_AtTheOrigin()
    {
        using var rig = new TubeRig();
        rig.Tube(1f, Profile);
        rig.Tool.testbuild();
        var o = rig.Tool.LatheObject!;
        Assert.Equal(("Lathe_Object", "latheobject", Vector3.Zero), (o.Name, o.Tag, o.Transform.Position));
        var m = Lathe(rig);
        // Three points give three bands rather than two, because a closing sample is added: 3 x 24
        // x 6 = 432. In the open profile that last band has no length, which is why zero normals
        // are accepted below.
        Assert.Equal(432, m.VertexCount);
        Assert.Equal(432, m.Triangles.Length);
        Assert.Equal(Enumerable.Range(0, 432), m.Triangles);
        // Every vertex lies at radius |x − 2.5| and height y − 2.5 of one of the samples.
        var v = m.Vertices;
        foreach (var p in v)
            Assert.Contains(Profile, s => MathF.Abs(MathF.Sqrt(p.X * p.X + p.Z * p.Z) - MathF.Abs(s.X - 2.5f)) < 1e-4f && MathF.Abs(p.Y - (s.Y - 2.5f)) < 1e-4f);
        Assert.All(m.NormalsSpan.ToArray(), n => Assert.True(MathF.Abs(n.Length() - 1) < 1e-4f || n == Vector3.Zero));
        // Looped: the closing sample is the first point, so no zero-length segment.
        rig.Tool.ToggleClosedLoop(true);
        rig.Tool.testbuild();
        var looped = Lathe(rig).Vertices;
        Assert.Equal(432, looped.Length);
        Assert.NotEqual(v, looped);
    }

    [Fact]
    public void StepsSlider_BuildsTheFirstPreviewWithTheOldValue_TheReleaseRebuildsWithTheNew()
    {
        using var rig = new TubeRig();
        rig.Tube(1f, Profile);
        var twin = new Toggle("t") { IsOn = true };
        rig.Tool.UIcreatetoggle2 = twin;
        rig.Tool.SliderMaxAngle(12);
        // Still 3 x 24 x 6: the slider call builds with the old step count, and the new one takes
        // effect on the mouse release below, giving 3 x 12 x 6 = 216.
        Assert.Equal(432, Lathe(rig).VertexCount);
        Assert.False(twin.IsOn);
        Assert.True(TubeMaker.modified);
        rig.Engine.Input.Press(0); rig.Engine.Frames(1);
        rig.Engine.Input.Release(0); rig.Engine.Frames(1);
        Assert.Equal(216, Lathe(rig).VertexCount);
    }

    /// <summary>
    /// A vertex count of -1 stands for no lathe object at all, whereas 0 means an object with an
    /// empty mesh. 2.7 steps count as 2, so 3 x 2 x 6 = 36.
    /// </summary>
    [Theory]
    [InlineData(1f, -1)]
    [InlineData(0f, 0)]
    [InlineData(-3f, 0)]
    [InlineData(2.7f, 36)]
    public void StepCounts_OneBuildsNothing_ZeroIsEmpty_FractionsUseTheWholePart(float steps, int vertices)
    {
        using var rig = new TubeRig();
        rig.Tube(1f, Profile);
        rig.Tool.numSteps = steps;
        rig.Tool.testbuild();
        if (vertices < 0) { Assert.Null(rig.Tool.LatheObject); return; }
        Assert.Equal(vertices, Lathe(rig).VertexCount);
        if (vertices > 0)
        {
            // The revolution closes: the last step ends where the first began.
            var v = Lathe(rig).Vertices;
            Assert.Contains(Enumerable.Range(1, v.Length - 1), i => Vector3.Distance(v[i], v[0]) < 1e-5f);
        }
    }

    [Theory]
    [InlineData(44f, true)]
    [InlineData(46f, false)]
    [InlineData(90f, false)]
    public void SmoothingAngle_SharesNormalsBelow45Degrees(float between, bool shared)
    {
        // Two triangles sharing the corner at the origin, their faces 'between' degrees apart.
        float a = between * MathF.PI / 180f;
        // The first face vector is (0, 1, 0) and the second (sin a, cos a, 0), so the angle
        // between them is a; corners 0 and 3 are the shared origin.
        var v = new[]
        {
            Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 0, 1),
            Vector3.Zero, new Vector3(0, 0, 1), new Vector3(-MathF.Cos(a), MathF.Sin(a), 0),
        };
        var n = new Vector3[6];
        TubeMaker.SmoothLatheNormals(v, n, 45f);
        Assert.Equal(shared, Vector3.Distance(n[0], n[3]) < 1e-6f);
        var reference = new Vector3[6];
        AllPairs(v, reference, 45f);
        Assert.Equal(reference, n);
    }

    /// <summary>The all-pairs rule the grouped smoothing must reproduce bit for bit.</summary>
    static void AllPairs(ReadOnlySpan<Vector3> v, Span<Vector3> normals, float smoothingAngle)
    {
        int tris = v.Length / 3;
        var face = new Vector3[tris];
        // Taking both edges from the middle corner gives the reverse of the winding normal, with a
        // length of twice the triangle's area. Left unnormalised, it makes larger faces weigh more
        // in the sum.
        for (int t = 0; t < tris; t++) face[t] = Vector3.Cross(v[3 * t] - v[3 * t + 1], v[3 * t + 2] - v[3 * t + 1]);
        static float Angle(Vector3 a, Vector3 b)
        {
            double m = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
            // A face without area has no direction, so it counts as parallel to its neighbour; a
            // corner of such a face can then still take its normal from the faces around it.
            return m < 1e-15 ? 0 : MathF.Acos(Math.Clamp((float)(Vector3.Dot(a, b) / m), -1f, 1f)) * 57.29578f;
        }
        for (int c = 0; c < 3 * tris; c++)
        {
            int t = c / 3;
            // Own face first, then the others in rising index: float addition depends on order, so
            // changing it could break the bitwise match.
            var sum = face[t];
            for (int u = 0; u < tris; u++)
            {
                if (u == t) continue;
                for (int k = 0; k < 3; k++)
                {
                    var q = v[3 * u + k];
                    if (q.X != v[c].X || q.Y != v[c].Y || q.Z != v[c].Z) continue;
                    float ang = Angle(face[t], face[u]);
                    if (ang < smoothingAngle || ang > 360 - smoothingAngle) sum += face[u];
                }
            }
            float l = sum.Length();
            // The minus sign turns the reversed face vectors back to the winding side; sums no
            // longer than 1e-5 become zero instead of being divided.
            normals[c] = l > 1e-5f ? -(sum / l) : Vector3.Zero;
        }
    }

    [Fact]
    public void GroupedSmoothing_EqualsTheAllPairsRule_OnRandomProfiles()
    {
        using var rig = new TubeRig();
        var rnd = new Random(11);
        for (int trial = 0; trial < 4; trial++)
        {
            var pts = Enumerable.Range(0, 4 + trial).Select(i => new Vector3(2.5f + rnd.NextSingle() * 2, rnd.NextSingle() * 5, 0)).ToArray();
            // A doubled point adds a band without length, so the comparison also covers triangles
            // without area.
            if (trial == 3) pts[2] = pts[1];
            rig.Tube(1f, pts);
            rig.Tool.numSteps = 8 + trial;
            var mesh = rig.Tool.BuildLatheMesh("t", false, 0, false, false, 45f);
            var v = mesh.Vertices;
            var fast = new Vector3[v.Length];
            var slow = new Vector3[v.Length];
            TubeMaker.SmoothLatheNormals(v, fast, 45f);
            AllPairs(v, slow, 45f);
            Assert.Equal(slow, fast);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(9)]
    public void UvModes(int mode)
    {
        using var rig = new TubeRig();
        rig.Tube(1f, Profile);
        var m = rig.Tool.BuildLatheMesh("t", false, mode, true, true, 45f);
        var v = m.Vertices; var uv = m.Uv; var n = m.Normals;
        if (mode == 2) { Assert.Empty(uv); return; }
        Assert.Equal(v.Length, uv.Length);
        for (int i = 0; i < v.Length; i++)
        {
            // Modes 3 to 5 are flat projections and mode 9 leaves zeros. Modes 0 and 1 compare the
            // value with itself here and get their own checks below.
            var expect = mode switch
            {
                3 => new Vector2(v[i].X, v[i].Y),
                4 => new Vector2(v[i].X, v[i].Z),
                5 => new Vector2(v[i].Z, v[i].Y),
                9 => Vector2.Zero,
                _ => uv[i],
            };
            Assert.Equal(expect, uv[i]);
            if (mode == 1)
            {
                var a = Vector3.Abs(n[i]);
                if (a.Y > a.X && a.Y > a.Z) Assert.Equal(new Vector2(v[i].X, v[i].Z), uv[i]);
            }
        }
        if (mode == 0) Assert.Contains(uv, u => u != Vector2.Zero);
    }

    [Fact]
    public void TwoSided_RepeatsEachTriangleReversed_OffsetAlongItsNegatedNormals()
    {
        using var rig = new TubeRig();
        rig.Tube(1f, Profile);
        var m = rig.Tool.BuildLatheMesh("t", true, 0, true, true, 45f);
        var v = m.Vertices; var n = m.Normals;
        Assert.Equal(864, v.Length);
        int h = 432;
        for (int j = 0; j < h; j += 3)
        {
            // The back copy starts at h and swaps the last two corners, so its slot 1 takes corner
            // j + 2. The offset of that slot nevertheless follows n[j + 1], the normal at the same
            // slot in the front.
            Assert.Equal(-n[j], n[h + j]);
            Assert.Equal(-n[j + 2], n[h + j + 1]);
            // Normalising a zero normal gives NaN, which fails the distance test, hence the second
            // condition.
            Assert.True(Vector3.Distance(v[h + j], v[j] - 5e-6f * Vector3.Normalize(n[j])) < 1e-6f || n[j] == Vector3.Zero);
            Assert.True(Vector3.Distance(v[h + j + 1], v[j + 2] - 5e-6f * Vector3.Normalize(n[j + 1])) < 1e-6f || n[j + 1] == Vector3.Zero);
        }
    }

    [Fact]
    public void AboveTheLimit_TheLatheTakes32BitIndices()
    {
        using var rig = new TubeRig();
        rig.Tube(1f, [new Vector3(3, 2, 0), new Vector3(3.5f, 3, 0)]);
        // 2 points x 5417 steps x 6 = 65004 vertices. That is still under the 65536 a 16-bit index
        // can address, so the switch comes earlier than the index size forces it.
        rig.Tool.numSteps = 5417;
        var m = rig.Tool.BuildLatheMesh("t", false, 0, true, true, 45f);
        Assert.Equal(65004, m.VertexCount);
        Assert.Equal(IndexFormat.UInt32, m.IndexFormat);
        rig.Tool.numSteps = 24;
        Assert.Equal(IndexFormat.UInt16, rig.Tool.BuildLatheMesh("t", false, 0, true, true, 45f).IndexFormat);
    }

    public static TheoryData<string, Vector3[], bool> DrawingDirections() => new()
    {
        { "bottom-up", [new(3.5f, 1, 0), new(4, 2.5f, 0), new(3.5f, 4, 0)], false },
        { "top-down", [new(3.5f, 4, 0), new(4, 2.5f, 0), new(3.5f, 1, 0)], false },
        { "loop drawn one way", [new(3.5f, 1, 0), new(4.5f, 2, 0), new(4, 4, 0), new(3.2f, 2.5f, 0)], true },
        { "loop drawn the other way", [new(3.2f, 2.5f, 0), new(4, 4, 0), new(4.5f, 2, 0), new(3.5f, 1, 0)], true },
        { "left of the axis", [new(1.5f, 1, 0), new(1, 2.5f, 0), new(1.5f, 4, 0)], false },
    };

    /// <summary>Whatever way the profile is drawn, the lathe faces away from its axis: each triangle's winding normal
    /// points outward, the smoothed normals agree with the winding, and a closed (looped) profile has positive volume.</summary>
    [Theory]
    [MemberData(nameof(DrawingDirections))]
    public void TheLatheFacesOutward_WhicheverWayTheProfileIsDrawn(string way, Vector3[] profile, bool loop)
    {
        using var rig = new TubeRig();
        rig.Tube(1f, profile);
        rig.Tool.ToggleClosedLoop(loop);
        rig.Tool.testbuild();
        var m = Lathe(rig);
        var v = m.Vertices;
        var n = m.NormalsSpan.ToArray();
        double volume = 0, flux = 0;
        int agree = 0, faces = 0;
        for (int j = 0; j + 2 < v.Length; j += 3)
        {
            var face = Vector3.Cross(v[j + 1] - v[j], v[j + 2] - v[j]);
            // Signed volume of the tetrahedron from the origin to this triangle; summed over a
            // closed surface it is positive when the winding faces outward.
            volume += Vector3.Dot(v[j], Vector3.Cross(v[j + 1], v[j + 2])) / 6.0;
            if (face.LengthSquared() < 1e-12f) continue;
            var c = (v[j] + v[j + 1] + v[j + 2]) / 3f;
            // The inner wall of a loop rightly faces the axis and counts negatively, so the total
            // is judged, not the single triangle.
            flux += Vector3.Dot(face, new Vector3(c.X, 0, c.Z));
            faces++;
            if (Vector3.Dot(face, n[j] + n[j + 1] + n[j + 2]) > 0) agree++;
        }
        Assert.True(flux > 0, $"{way}: the surface faces the axis (radial flux {flux})");
        Assert.True(agree > 0.9 * faces, $"{way}: only {agree} of {faces} triangles have normals along their winding");
        if (loop) Assert.True(volume > 0, $"{way}: the closed lathe has volume {volume}");
    }
}
