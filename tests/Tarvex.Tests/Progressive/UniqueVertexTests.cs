/*
 * Checks how MeshUniqueVertices merges mesh vertices that share a position, and the fixed-point
 * keys that decide what counts as the same position. Table tests build a small mesh, run BuildData
 * and compare the unique lists and the renumbered faces of each submesh. Key tests call
 * CoordToFixed and FixedToCoord directly or compare UniqueVertex values. SplitCube also feeds the
 * reduction tests, which rely on its 24 vertices and 8 corners.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Progressive;
using UV = Tarvex.Progressive.MeshUniqueVertices.UniqueVertex;

namespace Tarvex.Tests.Progressive;

public class UniqueVertexTests
{
    /// <summary>A unit cube stored with three vertices per corner (one per face), 12 triangles.</summary>
    internal static Mesh SplitCube()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int axis = 0; axis < 3; axis++)
            for (int side = 0; side < 2; side++)
            {
                // Base index of this face's four vertices. Nothing is shared between faces, so 6 ×
                // 4 = 24 vertices are stored.
                int b = v.Count;
                for (int k = 0; k < 4; k++)
                {
                    // k = 0 to 3 gives (0,0), (1,0), (1,1), (0,1), a walk round the square, which
                    // is why the two triangles below can split it along b to b + 2.
                    float a = (k == 1 || k == 2) ? 1 : 0, c = k >= 2 ? 1 : 0;
                    var p = axis switch { 0 => new Vector3(side, a, c), 1 => new Vector3(a, side, c), _ => new Vector3(a, c, side) };
                    v.Add(p);
                }
                t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        var m = new Mesh("cube");
        m.SetVertices(v.ToArray());
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    /// <summary>
    /// Passes the mesh's own vertices as world positions, as if the object stood untransformed at
    /// the origin.
    /// </summary>
    static MeshUniqueVertices Build(Mesh m)
    {
        var table = new MeshUniqueVertices();
        table.BuildData(m, m.Vertices);
        return table;
    }

    /// <summary>
    /// The three copies of each corner merge, 24 to 8, while all 12 × 3 = 36 face indices remain
    /// and point into the shorter list.
    /// </summary>
    [Fact]
    public void SplitCube_GivesEightVerticesAndTwelveTriangles_WithoutWeights()
    {
        var m = SplitCube();
        Assert.Equal(24, m.VertexCount);
        var t = Build(m);
        Assert.Equal(8, t.ListVertices.Count);
        Assert.Equal(8, t.ListVerticesWorld.Count);
        Assert.Empty(t.ListBoneWeights);
        var faces = t.SubmeshesFaceList[0].m_listIndices;
        Assert.Equal(36, faces.Count);
        Assert.All(faces, i => Assert.InRange(i, 0, 7));
        // first met first numbered
        Assert.Equal([0, 1, 2], faces.Take(3));
    }

    /// <summary>
    /// Numbers are given in the order triangles meet positions. Vertex 3 is in no triangle and gets
    /// none; vertex 4 lies where vertex 1 does and reuses number 1; vertex 5 becomes 3. So 4,5,2
    /// turns into 1,3,2.
    /// </summary>
    [Fact]
    public void UnusedVertexAbsent_SharedPositionAcrossSubmeshesOnce_WorldAndWeightsOfFirstOccurrence()
    {
        var m = new Mesh("two");
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(5, 5, 5), new(1, 0, 0), new(1, 1, 0)]);
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([4, 5, 2], 1);
        m.BoneWeights = Enumerable.Range(0, 6).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        var world = m.Vertices.Select(p => p + new Vector3(10, 0, 0)).ToArray();
        // Gives the duplicate a different world position, so the test can tell that the first
        // occurrence's value, (11,0,0), is the one kept.
        world[4] = new Vector3(-1, -1, -1);
        var t = new MeshUniqueVertices();
        t.BuildData(m, world);
        Assert.Equal(4, t.ListVertices.Count);
        Assert.DoesNotContain(new Vector3(5, 5, 5), t.ListVertices);
        Assert.Equal([0, 1, 2], t.SubmeshesFaceList[0].m_listIndices);
        Assert.Equal([1, 3, 2], t.SubmeshesFaceList[1].m_listIndices);
        Assert.Equal(new Vector3(11, 0, 0), t.ListVerticesWorld[1]);
        Assert.Equal([0, 1, 2, 5], t.ListBoneWeights.Select(w => w.ToBoneWeight().BoneIndex0));
    }

    /// <summary>
    /// The pairs cover a tiny step below 0.1, values exactly 1 apart, where the whole part must not
    /// be lost, and values either side of zero, where the sign must count.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.099999f)]
    [InlineData(0.65536f, 1.65536f)]
    [InlineData(0.7f, 1.7f)]
    [InlineData(0.99999f, 0.0f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(-1.25f, -0.25f)]
    [InlineData(-0.00001f, 0f)]
    public void DistinctCoordinates_GetDistinctKeys(float a, float b)
    {
        Assert.NotEqual(UV.CoordToFixed(a), UV.CoordToFixed(b));
        Assert.True(new UV(new(a, 0, 0)) != new UV(new(b, 0, 0)));
    }

    /// <summary>
    /// Decoding may fall short of the input by about one step but never exceed it, so encoding
    /// rounds downward, for negative values too. The allowance grows with size because floats get
    /// coarser: at 123456.5 it is about 0.0014.
    /// </summary>
    [Theory]
    [InlineData(0.7f)]
    [InlineData(0.65536f)]
    [InlineData(0.99998f)]
    [InlineData(-3.25f)]
    [InlineData(-0.75f)]
    [InlineData(123456.5f)]
    [InlineData(-98765.125f)]
    public void FixedValues_DecodeBack(float c)
    {
        float back = UV.FixedToCoord(UV.CoordToFixed(c));
        Assert.InRange(c - back, 0f, 1.1e-5f * MathF.Max(1, MathF.Abs(c) / 1000));
        // Puts −c in Y, so each value is tried with both signs.
        var k = new UV(new(c, -c, 0));
        var round = k.ToVertex();
        Assert.Equal(back, round.X);
        Assert.InRange(-c - round.Y, 0f, 1.1e-5f * MathF.Max(1, MathF.Abs(c) / 1000));
    }

    /// <summary>
    /// Key equality, hash and the object overload must agree for the keys to work in hashed
    /// collections.
    /// </summary>
    [Fact]
    public void EqualPositions_EqualKeysAndHashes()
    {
        var a = new UV(new(0.3f, -2.7f, 9.1f));
        var b = new UV(new(0.3f, -2.7f, 9.1f));
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a.Equals((object)b));
    }

    [Fact]
    public void Occurrences_AreRecordedPerUniqueVertex()
    {
        // The constructor already records the first occurrence and Add appends, so the face and
        // vertex indices stay in the order met.
        var l = new MeshUniqueVertices.RepeatedVertexList(3, new MeshUniqueVertices.RepeatedVertex(0, 7));
        l.Add(new MeshUniqueVertices.RepeatedVertex(2, 9));
        Assert.Equal(3, l.UniqueIndex);
        Assert.Equal([7, 9], l.ListRepeatedVertices.Select(r => r.OriginalVertexIndex));
        Assert.Equal([0, 2], l.ListRepeatedVertices.Select(r => r.FaceIndex));
    }
}
