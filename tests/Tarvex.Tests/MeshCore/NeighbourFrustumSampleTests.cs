/*
 * Checks the neighbour search of MeshUtils, which works by position rather than by index, and the
 * frustum tests of FrustumUtil2. A small strip with a split seam serves all the neighbour cases,
 * and a box open along z serves the frustum cases. The stored form of the search keeps its result
 * in a static list, which its test empties before and after because no scope is used here.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;


namespace Tarvex.Tests.MeshCore;

/// <summary>The neighbour lists of the position search with its stored two-step form, and the frustum tests.</summary>
[Collection("Statics")]
public sealed class NeighbourFrustumSampleTests
{
    // A strip of two quads whose middle column is split along a seam: 1 and 4 share a position, as do 2 and 5, 7 and 8.
    static readonly Vector3[] V =
    [
        new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0),
        new(1, 0, 0), new(1, 1, 0), new(2, 0, 0), new(2, 1, 0), new(2, 1, 0), new(5, 5, 5),
    ];
    /// <summary>
    /// The first two triangles use 1 and 2 on the seam, the last two use their copies 4 and 5.
    /// Vertex 9 is in no triangle and so has no neighbours.
    /// </summary>
    static readonly int[] T = [0, 1, 2, 0, 2, 3, 4, 6, 7, 4, 8, 5];

    /// <summary>
    /// For "seam", both 1 and 4 match the position. Their triangles give 0 and 2, then 6 and 7,
    /// while 8 and 5 are skipped because they repeat the positions of 7 and 2. "nearly" is a tiny
    /// step away from vertex 2 and must still match it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3[], int[]> Cases => new()
    {
        { "alone", new Vector3(5, 5, 5), [], [] },
        { "seam", new Vector3(1, 0, 0), [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0), new(2, 1, 0)], [0, 2, 6, 7] },
        { "corner", new Vector3(0, 1, 0), [new(0, 0, 0), new(1, 1, 0)], [0, 2] },
        { "nearly", new Vector3(1, 1.0000001f, 0), [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(2, 1, 0)], [0, 1, 3, 8] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Neighbours_EachPositionOnce_UnderTheIndexMetFirst(string name, Vector3 at, Vector3[] positions, int[] indices)
    {
        _ = name;
        Assert.Equal(positions, MeshUtils.findAdjacentNeighbors(V, T, at));
        Assert.Equal(indices, MeshUtils.findAdjacentNeighborIndexes(V, T, at));
        // The scaling moves a coordinate by about one float step, so the lookup has to compare
        // with a tolerance.
        foreach (var p in positions) Assert.True(MeshUtils.isVertexExist([.. positions], p * (1 + 1e-7f)));
        Assert.False(MeshUtils.isVertexExist([.. positions], new Vector3(9, 9, 9)));
    }

    [Fact]
    public void StoredNeighbours_FilledOnTheSecondStepOfTheRoutine()
    {
        MeshUtils.adjacentIndexes2 = new List<int>();
        Assert.Empty(MeshUtils.findAdjacentNeighborIndexes2(V, T, V[1]));
        IEnumerator routine = MeshUtils.findAdjacentNeighborIndexes3(V, T, V[1]);
        Assert.True(routine.MoveNext());
        Assert.Equal(new List<int> { 0, 2, 6, 7 }, routine.Current);
        // The first step hands out the list but does not store it yet. The arguments are empty
        // because this call only returns what is stored; the second step fills it and ends the
        // routine.
        Assert.Empty(MeshUtils.findAdjacentNeighborIndexes2([], [], default));
        Assert.False(routine.MoveNext());
        Assert.Equal([0, 2, 6, 7], MeshUtils.findAdjacentNeighborIndexes2([], [], default));
        MeshUtils.adjacentIndexes2 = new List<int>();
    }

    // The box |x| <= 1, |y| <= 1 as four outward planes.
    static readonly Vector3[] Normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
    /// <summary>
    /// Each ray's origin is a point on the plane whose normal has the same index, so both arrays
    /// must keep the same order.
    /// </summary>
    static readonly Ray[] Rays =
    [
        new(new Vector3(1, 0, 0), Vector3.UnitZ), new(new Vector3(-1, 0, 0), Vector3.UnitZ),
        new(new Vector3(0, 1, 0), Vector3.UnitZ), new(new Vector3(0, -1, 0), Vector3.UnitZ),
    ];

    /// <summary>
    /// Points on a plane count as inside. A segment needs both ends inside, a triangle just one
    /// corner. Only corners are tested: "triangle all out" has an edge running through the origin,
    /// yet is expected to be outside.
    /// </summary>
    public static TheoryData<string, Vector3[], bool, bool> FrustumCases => new()
    {
        { "point on a plane", [new(1, 0.5f, 7)], true, true },
        { "point outside", [new(1.001f, 0, 0)], false, true },
        { "segment inside", [new(0, 0, 0), new(0.5f, -1, 3)], true, true },
        { "segment one end out", [new(0, 0, 0), new(0, 2, 0)], false, true },
        { "triangle one corner in", [new(3, 3, 0), new(0, 0, 0), new(-3, 3, 0)], true, true },
        { "triangle all out", [new(3, 3, 0), new(3, -3, 0), new(-3, 3, 0)], false, true },
        { "triangle, missing arrays", [new(0, 0, 0), new(0, 0, 0), new(0, 0, 0)], false, false },
    };

    [Theory]
    [MemberData(nameof(FrustumCases))]
    public void Frustum_PointsLinesAndTriangles(string name, Vector3[] p, bool inside, bool arrays)
    {
        var (n, r) = arrays ? (Normals, Rays) : (null, null);
        bool got = p.Length switch
        {
            1 => FrustumUtil2.PointInFrustum(p[0], n, r),
            2 => FrustumUtil2.LineInFrustum(p[0], p[1], n, r),
            _ => FrustumUtil2.TriInFrustum(p, n, r),
        };
        Assert.True(inside == got, name);
        if (p.Length == 3 && arrays)
        {
            // Either array missing on its own also gives false, even for the triangle that has a
            // corner inside.
            Assert.False(FrustumUtil2.TriInFrustum(p, Normals, null));
            Assert.False(FrustumUtil2.TriInFrustum(p, null, Rays));
        }
    }
}
