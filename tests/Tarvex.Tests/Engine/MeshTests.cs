/*
 * Checks the basic contract of Mesh: what a new vertex count empties, how submeshes, UVs, bone
 * weights and blend shapes read back, and what Copy and Dispose leave behind. Further tests
 * compare recalculated normals and tangents with values worked out by hand and check which GPU
 * flags a setter raises. Many start from Quad, a unit square with triangles but no normals or UVs.
 * The second class covers 16-bit meshes with large indices and reads the shared log, so it runs in
 * the "Statics" collection.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class MeshTests
{
    /// <summary>
    /// The square lies in z = 0. Its winding gives cross((0, 1, 0), (1, 1, 0)) = (0, 0, -1), so
    /// recalculated normals point along -Z.
    /// </summary>
    static Mesh Quad(string name = "quad")
    {
        var m = new Mesh(name) { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)] };
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    [Fact]
    public void Vertices_NewCount_EmptiesEveryOtherChannel_SameCountKeepsThem()
    {
        var m = Quad();
        m.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m.Tangents = [new(1, 0, 0, 1), new(1, 0, 0, 1), new(1, 0, 0, 1), new(1, 0, 0, 1)];
        m.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        m.SetUVs(2, new Vector4[4]);
        m.BoneWeights = new BoneWeight[4];
        m.AddBlendShapeFrame("up", 100f, new Vector3[4], null, null);
        m.Bindposes = [Matrix4x4.Identity];

        // The counters are read after the setup, so the checks below see the effect of the vertex
        // writes alone.
        int topology = m.TopologyVersion, shape = m.ShapeVersion;
        // Four positions again: the shape counter rises, but the topology counter and the other
        // channels must stay.
        m.SetVertices([new(0, 0, 1), new(0, 1, 1), new(1, 1, 1), new(1, 0, 1)]);
        Assert.Equal(4, m.Normals.Length);
        Assert.Equal(4, m.Colors.Length);
        Assert.Equal(1, m.BlendShapeCount);
        Assert.Equal(topology, m.TopologyVersion);
        Assert.True(m.ShapeVersion > shape);

        // Going from 4 to 3 vertices leaves the per-vertex data without a meaning, so it must go,
        // and the topology counter must rise.
        m.Vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX];
        Assert.Equal(3, m.VertexCount);
        Assert.Empty(m.Normals);
        Assert.Empty(m.Tangents);
        Assert.Empty(m.Colors);
        Assert.Empty(m.Colors32);
        for (int c = 0; c < Mesh.UvChannelCount; c++) { Assert.True(m.GetUVSpan(c).IsEmpty); Assert.Equal(0, m.GetUVDimension(c)); }
        Assert.Empty(m.BoneWeights);
        Assert.Empty(m.GetBonesPerVertex());
        Assert.Equal(0, m.BlendShapeCount);
        Assert.Single(m.Bindposes); // per bone, not per vertex
        Assert.True(m.TopologyVersion > topology);
        // The three points span 0 to 1 on each axis: centre 0.5 and full size 1, not half size.
        Assert.Equal(new Bounds(new Vector3(0.5f), Vector3.One), m.Bounds);
        // A channel of another length than the vertex count is refused, never stored stale.
        Assert.Throws<ArgumentException>(() => m.Normals = new Vector3[4]);
        Assert.Throws<ArgumentException>(() => m.SetUVs(0, new Vector2[2]));
    }

    [Fact]
    public void Quads_ReadBackAsTwoTrianglesEach_AcrossSubmeshes()
    {
        var m = new Mesh { Vertices = new Vector3[8] };
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetIndices([0, 1, 2, 3, 4, 5, 6, 7], MeshTopology.Quads, 1);
        Assert.Equal(MeshTopology.Quads, m.GetTopology(1));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], m.GetIndices(1));
        // A quad a, b, c, d reads as a, b, c and a, c, d, so 4, 5, 6, 7 becomes 4, 5, 6, 4, 6, 7.
        // GetIndices above still returns the stored quad list.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], m.GetTriangles(1));
        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], m.Triangles);
        // One triangle in submesh 0 plus two quads of two triangles each.
        Assert.Equal(5, m.TriangleCount);
        // SubMeshCount is 2, so 1 is the last index; writing to 2 doesn't add a submesh.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles([0, 1, 2], 2));

        // The whole-mesh setter replaces the submesh layout, so the quad submesh must disappear
        // and leave one triangle list.
        m.Triangles = [2, 1, 0];
        Assert.Equal(1, m.SubMeshCount);
        Assert.Equal(MeshTopology.Triangles, m.GetTopology(0));
    }

    [Fact]
    public void Uv_TwoComponentChannelReadsAsFour_FourComponentKeepsZw()
    {
        var m = Quad();
        m.SetUVs(0, new[] { new Vector2(0.1f, 0.2f), new(0.3f, 0.4f), new(0.5f, 0.6f), new(0.7f, 0.8f) });
        m.SetUVs(3, new List<Vector4> { new(1, 2, 3, 4), new(5, 6, 7, 8), new(9, 10, 11, 12), new(13, 14, 15, 16) });
        var wide = new List<Vector4>();
        m.GetUVs(0, wide);
        Assert.Equal(new Vector4(0.3f, 0.4f, 0, 0), wide[1]);
        Assert.Equal(2, m.GetUVDimension(0));
        Assert.Equal(4, m.GetUVDimension(3));
        m.GetUVs(3, wide);
        Assert.Equal(new Vector4(5, 6, 7, 8), wide[1]);
        // Channels count from 0 but the properties from 1, so Uv4 is channel 3. Reading it as
        // Vector2 drops z and w.
        Assert.Equal(new Vector2(5, 6), m.Uv4[1]);
        var narrow = new List<Vector2>();
        m.GetUVs(3, narrow);
        Assert.Equal(new Vector2(13, 14), narrow[3]);
        Assert.Equal(new Vector2(0.7f, 0.8f), m.Uv[3]);
        Assert.Empty(m.Uv2);
        // Four channels exist, 0 to 3, so 4 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetUVSpan(4));
    }

    [Fact]
    public void Copy_IsIndependentOfTheOriginal()
    {
        var m = Quad("source");
        m.Uv = [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX];
        m.AddBlendShapeFrame("up", 100f, [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], null, null);
        m.IndexFormat = IndexFormat.UInt32;
        var c = m.Copy();
        Assert.Equal("source", c.Name);
        Assert.Equal(IndexFormat.UInt32, c.IndexFormat);

        // The copy is changed in its positions, indices, UVs and blend shapes. If one of these
        // were shared, the checks on m below would fail.
        c.SetVertices([Vector3.One, Vector3.One, Vector3.One, Vector3.One]);
        c.SetTriangles([3, 2, 1], 0);
        c.SetUVs(0, new Vector2[] { Vector2.One, Vector2.One, Vector2.One, Vector2.One });
        c.ClearBlendShapes();
        var getterCopy = m.Vertices;
        // The Vertices getter hands out a new array, so changing an element must not reach the
        // mesh.
        getterCopy[0] = new Vector3(9);

        Assert.Equal(Vector3.Zero, m.Vertices[0]);
        Assert.Equal([0, 1, 2, 0, 2, 3], m.Triangles);
        Assert.Equal(Vector2.UnitY, m.Uv[1]);
        Assert.Equal(1, m.BlendShapeCount);
        var delta = new Vector3[4];
        m.GetBlendShapeFrameVertices(0, 0, delta, null, null);
        Assert.Equal(Vector3.UnitZ, delta[2]);
    }

    [Fact]
    public void Dispose_FreesData_AndLaterUseThrowsNamingTheMesh()
    {
        var m = Quad("history 3");
        m.Dispose();
        Assert.True(m.IsDisposed);
        // The name must outlive the data, because the exception message uses it to say which mesh
        // was used too late.
        Assert.Equal("history 3", m.Name);
        var e = Assert.Throws<ObjectDisposedException>(() => m.Vertices);
        Assert.Contains("history 3", e.Message);
        Assert.Throws<ObjectDisposedException>(() => m.SetTriangles([0, 1, 2], 0));
        Assert.Throws<ObjectDisposedException>(() => m.Copy());
        // Code that reads the mesh from outside must hit the same exception instead of working on
        // empty data.
        Assert.Throws<ObjectDisposedException>(() => TriangleBvh.FromMesh(m));
        m.Dispose(); // twice is harmless
    }

    [Fact]
    public void RecalculateNormals_SmoothsSharedVertices_KeepsSplitOnesHard_WeightsByArea()
    {
        // Two triangles on one edge (0-2): a big one in z = 0 and a small one folded to face +X.
        Vector3 a = new(0, 0, 0), b = new(0, 2, 0), c = new(2, 0, 0), d = new(0, 0, 1);
        // (a, b, c): cross((0,2,0), (2,0,0)) = (0, 0, -4), area 2.  (a, c, d): cross((2,0,0), (0,0,1)) = (0, -2, 0), area 1.
        var shared = new Mesh { Vertices = [a, b, c, d], Triangles = [0, 1, 2, 0, 2, 3] };
        shared.RecalculateNormals();
        var n = shared.Normals;
        // Vertices 1 and 3 belong to one triangle each, so they keep that triangle's own normal.
        Assert.Equal(-Vector3.UnitZ, n[1]);
        Assert.Equal(-Vector3.UnitY, n[3]);
        // The unnormalised cross products are added: (0, 0, -4) + (0, -2, 0). The larger triangle
        // pulls the normal of the shared corners twice as hard towards its side.
        var edge = Vector3.Normalize(new Vector3(0, -2, -4));
        Assert.True(Vector3.Distance(edge, n[0]) < 1e-6f, $"{n[0]}");
        Assert.True(Vector3.Distance(edge, n[2]) < 1e-6f, $"{n[2]}");

        // The corners of the common edge are stored twice, at 0 and 2 and at 3 and 4. Smoothing
        // goes by index, not by position, so the edge stays hard.
        var split = new Mesh { Vertices = [a, b, c, a, c, d], Triangles = [0, 1, 2, 3, 4, 5] };
        split.RecalculateNormals();
        n = split.Normals;
        Assert.Equal(-Vector3.UnitZ, n[0]);
        Assert.Equal(-Vector3.UnitZ, n[2]);
        Assert.Equal(-Vector3.UnitY, n[3]);
        Assert.Equal(-Vector3.UnitY, n[4]);
    }

    [Theory]
    [InlineData(1f, -1f)]  // u along +X, v along +Y, normal −Z: cross(n, t) = −Y, so w = −1
    [InlineData(-1f, 1f)]  // mirrored u: tangent −X, handedness flips
    public void RecalculateTangents_FollowUv0_WithHandedness(float uDirection, float expectedW)
    {
        var m = Quad();
        m.Uv = [new(0, 0), new(0, 1), new(uDirection, 1), new(uDirection, 0)];
        // The normals must come first, as the tangent's handedness is worked out against them.
        m.RecalculateNormals();
        m.RecalculateTangents();
        foreach (var t in m.Tangents)
        {
            // In the mirrored case cross(n, t) = cross(-Z, -X) = +Y, which already matches the
            // direction of v, so w is +1.
            Assert.True(Vector3.Distance(new Vector3(uDirection, 0, 0), new Vector3(t.X, t.Y, t.Z)) < 1e-5f, $"{t}");
            Assert.Equal(expectedW, t.W);
        }
        // A fresh Quad has neither normals nor UVs, so there is nothing to make tangents from, and
        // the call throws instead of inventing them.
        Assert.Throws<InvalidOperationException>(() => Quad().RecalculateTangents());
    }

    [Fact]
    public void BoneWeights_FourPerVertexAndVariableCount_AreOneStore()
    {
        var m = new Mesh { Vertices = new Vector3[2] };
        m.BoneWeights = [new BoneWeight { BoneIndex0 = 3, Weight0 = 0.25f, BoneIndex1 = 5, Weight1 = 0.75f }, new BoneWeight { BoneIndex0 = 1, Weight0 = 1f }];
        // Unused slots with zero weight aren't stored: the first vertex keeps 2 influences of its
        // 4 slots, the second keeps 1.
        Assert.Equal([2, 1], m.GetBonesPerVertex());
        // Within a vertex the larger weight comes first, so bone 5 with 0.75 moves ahead of bone
        // 3, although it was given second.
        Assert.Equal([new BoneWeight1(5, 0.75f), new BoneWeight1(3, 0.25f), new BoneWeight1(1, 1f)], m.GetAllBoneWeights());

        // More than four influences: the four largest, largest first, ties by the lower bone index, scaled to sum 1.
        m.SetBoneWeights([5, 0], [new(4, 0.1f), new(2, 0.2f), new(0, 0.4f), new(3, 0.1f), new(1, 0.2f)]);
        var four = m.BoneWeights;
        // Bones 3 and 4 tie at 0.1 for the last place, and the lower index wins. Bone 4 is
        // dropped, the rest sum to 0.9, and dividing by that brings the total back to 1.
        Assert.Equal([0, 1, 2, 3], new[] { four[0].BoneIndex0, four[0].BoneIndex1, four[0].BoneIndex2, four[0].BoneIndex3 });
        Assert.Equal(0.4f / 0.9f, four[0].Weight0, 5);
        Assert.Equal(0.1f / 0.9f, four[0].Weight3, 5);
        Assert.Equal(1f, four[0].Weight0 + four[0].Weight1 + four[0].Weight2 + four[0].Weight3, 5);
        // The second vertex has no influences, so its four slots read as zero.
        Assert.Equal(new BoneWeight(), four[1]);
        // Up to four: as stored, in the setter's order, not scaled.
        m.SetBoneWeights([2, 1], [new(7, 0.2f), new(3, 0.5f), new(1, 0.3f)]);
        four = m.BoneWeights;
        Assert.Equal((7, 0.2f, 3, 0.5f), (four[0].BoneIndex0, four[0].Weight0, four[0].BoneIndex1, four[0].Weight1));
        Assert.Equal((1, 0.3f), (four[1].BoneIndex0, four[1].Weight0));
        // The counts ask for 2 weights and 1 is given.
        Assert.Throws<ArgumentException>(() => m.SetBoneWeights([1, 1], [new(0, 1f)]));
    }

    [Fact]
    public void BlendShapes_KeepFramesByName()
    {
        var m = Quad();
        var up = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        m.AddBlendShapeFrame("bulge", 50f, up, up, null);
        // The same name adds a second frame to the existing shape, so there are two shapes in the
        // end, not three.
        m.AddBlendShapeFrame("bulge", 100f, up, null, null);
        m.AddBlendShapeFrame("twist", 100f, up, null, null);
        Assert.Equal(2, m.BlendShapeCount);
        Assert.Equal("twist", m.GetBlendShapeName(1));
        Assert.Equal(2, m.GetBlendShapeFrameCount(0));
        // dn starts filled with ones, so the zeros expected below prove that the call wrote to it
        // and didn't just skip it.
        var dv = new Vector3[4]; var dn = new[] { Vector3.One, Vector3.One, Vector3.One, Vector3.One };
        m.GetBlendShapeFrameVertices(0, 1, dv, dn, null);
        Assert.Equal(Vector3.UnitZ, dv[0]);
        Assert.Equal(Vector3.Zero, dn[0]); // frame without normal deltas reads as zero
        // The last frame of "bulge" has weight 100, so a frame at 80 would break the rising order
        // and is refused.
        Assert.Throws<ArgumentException>(() => m.AddBlendShapeFrame("bulge", 80f, up, null, null));
        m.ClearBlendShapes();
        Assert.Equal(0, m.BlendShapeCount);
    }

    [Fact]
    public void Changes_MarkOnlyWhatTheBackendMustUpload()
    {
        var m = Quad();
        // Building the mesh raised flags of its own; clearing them leaves just those of the next
        // setter.
        m.ClearGpuDirty(GpuDirty.All);
        m.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        Assert.Equal(GpuDirty.Normals, m.GpuDirtyFlags);
        m.SetVertices(m.Vertices);
        // Flags add up until they are cleared, so the earlier Normals flag is still there. The
        // vertex count is unchanged, so no other channel is marked.
        Assert.Equal(GpuDirty.Normals | GpuDirty.Positions, m.GpuDirtyFlags);
        m.ClearGpuDirty(GpuDirty.All);
        m.Colors32 = new Color32[4];
        // Colours have no flag of their own here and are reported under Other.
        Assert.Equal(GpuDirty.Other, m.GpuDirtyFlags);
        int topology = m.TopologyVersion;
        m.SetTriangles([0, 1, 2], 0);
        Assert.True(m.GpuDirtyFlags.HasFlag(GpuDirty.Indices));
        Assert.True(m.TopologyVersion > topology);
        m.Vertices = new Vector3[5];
        // A new vertex count changes the size of the per-vertex data, so everything must be
        // uploaded again.
        Assert.Equal(GpuDirty.All, m.GpuDirtyFlags);
    }
}

/// <summary>
/// Covers meshes whose indices don't fit their format: 16 bits reach 65,535, and 70,000 vertices go
/// past that. The setters must keep the data and the chosen format, and say so once in the log,
/// which the "Statics" collection shares.
/// </summary>
[Collection("Statics")]
public class MeshIndexFormatTests
{
    [Fact]
    public void SixteenBitMesh_AcceptsLargeIndices_WarnsOnce_NeverSwitchesFormat()
    {
        var m = new Mesh("big-16") { Vertices = new Vector3[70_000] };
        Assert.Equal(IndexFormat.UInt16, m.IndexFormat);
        m.SetTriangles([0, 1, 69_999], 0);
        // A second list that is too large as well must not add another warning; the count below
        // expects one for both calls.
        m.SetTriangles([0, 66_000, 69_999], 0);
        Assert.Equal([0, 66_000, 69_999], m.GetTriangles(0));
        Assert.Equal(IndexFormat.UInt16, m.IndexFormat);
        // The filter on the mesh's name keeps entries from other tests out of the count, as the
        // log isn't cleared here.
        Assert.Equal(1, Log.Recent().Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'big-16'")));

        // The same size with 32-bit indices chosen beforehand must stay silent and pass
        // validation.
        var wide = new Mesh("big-32") { IndexFormat = IndexFormat.UInt32, Vertices = new Vector3[70_000] };
        wide.SetTriangles([0, 1, 69_999], 0);
        Assert.Equal(IndexFormat.UInt32, wide.IndexFormat);
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains("'big-32'"));
        Assert.Empty(MeshValidator.Validate(wide));
    }
}
