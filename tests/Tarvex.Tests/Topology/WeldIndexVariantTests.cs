/*
 * Checks the routines that build SculptEngine.mergedtris, which holds for each triangle corner the
 * vertex that represents its position, and in some builds SculptEngine.tris, the triangle list it
 * belongs to. A test puts a small mesh in a TopoScope, runs a build directly or by its registry
 * name, and reads the two static arrays. MergetriGenerate with jobs on is the reference that the
 * other builds are compared with. The remaining tests pin down the rules of the key: signed zero,
 * neighbouring floats, NaN, corners that nearly touch and repeated triangles.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The older in-place and the duplicate-free builds of the engine's welded index.</summary>
[Collection("Statics")]
public class WeldIndexVariantTests
{
    /// <summary>
    /// The two points become vertices 0 and 3, the first corners of two triangles. The other four
    /// positions differ from one another, so entries 0 and 3 of the index show whether the two
    /// points share a key.
    /// </summary>
    static Mesh Pair(Vector3 a, Vector3 b) =>
        TopologyFixtures.Make([a, new(0, 1, 0), new(1, 0, 0), b, new(0, -1, 0), new(-1, 0, 0)], [0, 1, 2, 3, 4, 5]);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Old_And2_EqualTheLiveBuild_OnOneListWithoutRepeats_AndLeaveTris(bool jobs)
    {
        foreach (var variant in new[] { "MergetriGenerate_old", "MergetriGenerate2", "MergetriGenerateJob" })
        {
            using var s = new TopoScope(TopologyFixtures.SeamCube());
            // The reference is built with jobs on in both cases; the parameter applies only to the
            // variant run further down.
            SculptEngine.useJobsSystem = true;
            SculptEngine.MergetriGenerate(s.Mesh);
            var live = SculptEngine.mergedtris.ToArray();
            // A marker array: Assert.Same compares the reference, so a build that replaced tris
            // would fail even with equal content.
            int[] before = [9, 9, 9];
            SculptEngine.tris = before;
            SculptEngine.useJobsSystem = jobs;
            VariantRegistry.Find(variant).Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt });
            Assert.Equal(live, SculptEngine.mergedtris);
            Assert.Same(before, SculptEngine.tris);
            // The live readers see a hand-made index and rebuild.
            Assert.True(SculptEngine.EnsureWeldIndex(s.Mesh));
        }
    }

    [Fact]
    public void SeamCube_EightRepresentatives_EachTheHighestAtItsPosition()
    {
        using var s = new TopoScope(TopologyFixtures.SeamCube());
        SculptEngine.MergetriGenerate_old(s.Mesh);
        var v = s.Mesh.Vertices;
        var reps = SculptEngine.mergedtris.Distinct().ToArray();
        Assert.Equal(8, reps.Length);
        // Last scans the vertices in rising order, so it yields the highest index at the
        // representative's position, which must be the representative itself.
        foreach (int r in reps) Assert.Equal(r, Enumerable.Range(0, v.Length).Last(i => v[i] == v[r]));
    }

    /// <summary>
    /// Adding 1 to the bit pattern of 1 gives the next larger float, so that pair is as close as
    /// two different values there can be. The zeros differ in their bits and must share all the
    /// same.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Keys => new()
    {
        { "+0 and -0 share", new(0f, 0, 0), new(-0f, 0, 0), true },
        { "last bit differs", new(1f, 0, 0), new(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1f) + 1), 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void PositionKey_SignedZeroShared_LastBitApart(string _, Vector3 a, Vector3 b, bool shared)
    {
        using var s = new TopoScope(Pair(a, b));
        SculptEngine.MergetriGenerate_mostrecent(s.Mesh);
        Assert.Equal(shared, SculptEngine.mergedtris[0] == SculptEngine.mergedtris[3]);
        // A shared key gives both corners the higher vertex, 3; otherwise corner 0 keeps its own
        // index.
        Assert.Equal(shared ? 3 : 0, SculptEngine.mergedtris[0]);
    }

    [Theory]
    [InlineData("MergetriGenerate_old")]
    [InlineData("MergetriGenerate_mostrecent")]
    public void NaNPosition_MatchesNothing_AndGivesZero(string variant)
    {
        using var s = new TopoScope(TopologyFixtures.Make(
            [new(float.NaN, 0, 0), new(0, 1, 0), new(1, 0, 0), new(2, 2, 0), new(2, 3, 0), new(3, 2, 0)], [0, 1, 2, 3, 4, 5]));
        VariantRegistry.Find(variant).Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt });
        Assert.Equal(0, SculptEngine.mergedtris[0]);
        // The second triangle has no NaN and no repeated position, so each of its corners stays
        // its own representative.
        Assert.Equal([3, 4, 5], SculptEngine.mergedtris[3..]);
    }

    [Theory]
    [InlineData(1e-6f, true)]
    [InlineData(2e-5f, false)]
    public void CloseCorners_ZeroTheTriangle(float gap, bool zeroed)
    {
        // Corners 0 and 1 lie gap apart. At 0.000001 all three entries become 0, and at 0.00002
        // they stay 0, 1, 2, so the limit lies between these distances.
        using var s = new TopoScope(TopologyFixtures.Make([new(0, 0, 0), new(gap, 0, 0), new(0, 1, 0)], [0, 1, 2]));
        SculptEngine.MergetriGenerate_old(s.Mesh);
        Assert.Equal(zeroed ? [0, 0, 0] : new[] { 0, 1, 2 }, SculptEngine.mergedtris);
    }

    [Fact]
    public void MostRecent_DropsRepeatsAndEqualCentroids_KeepsARotatedLastBitCentroid_AndLogs()
    {
        // Triangle 2 repeats triangle 0; triangle 3 is a different triangle with triangle 1's centroid.
        var v = new Vector3[] { new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(5, 5, 0), new(5, 6, 0), new(6, 5, 0), new(4, 4, 0), new(7, 6, 0), new(5, 6, 0) };
        using var s = new TopoScope(TopologyFixtures.Make(v, [0, 1, 2, 3, 4, 5], [0, 1, 2, 6, 7, 8]));
        SculptEngine.MergetriGenerate_mostrecent(s.Mesh);
        // Triangles 1 and 3 both have corners that sum to (16, 16, 0), so the later one is dropped
        // though they share only the position (5, 6, 0). Of four triangles the first two remain.
        Assert.Equal([0, 1, 2, 3, 4, 5], SculptEngine.tris);
        Assert.True(Log.Contains("MergetriGenerate Totaltime: "));

        // The same three positions with rotated corners whose centroid differs in the last bit stay.
        var p = new Vector3[] { new(0.1f, 0.7f, 0.3f), new(0.9f, 0.2f, 0.6f), new(0.4f, 0.3f, 0.8f) };
        var rotated = new[] { p[1], p[2], p[0] };
        // Float addition rounds at each step, so the same three points summed in another order can
        // differ in the last bit. Whether they do is computed here: six corners stay if the
        // centroids differ, three if they are equal.
        bool differs = (p[0] + p[1] + p[2]) * 0.333f != (p[1] + p[2] + p[0]) * 0.333f;
        using var r = new TopoScope(TopologyFixtures.Make([.. p, .. rotated], [0, 1, 2], [3, 4, 5]));
        SculptEngine.MergetriGenerate_mostrecent(r.Mesh);
        Assert.Equal(differs ? 6 : 3, SculptEngine.tris.Length);
    }

    [Theory]
    [InlineData("seam cube")]
    [InlineData("two lists")]
    public void MostRecent_EqualsTheLiveJobBuild(string fixture)
    {
        using var s = new TopoScope(fixture == "seam cube" ? TopologyFixtures.SeamCube() : TopologyFixtures.TwoLists());
        SculptEngine.useJobsSystem = true;
        SculptEngine.MergetriGenerate(s.Mesh);
        // Copied before the next build replaces both statics.
        var (t, m) = (SculptEngine.tris.ToArray(), SculptEngine.mergedtris.ToArray());
        SculptEngine.MergetriGenerate_mostrecent(s.Mesh);
        Assert.Equal(t, SculptEngine.tris);
        Assert.Equal(m, SculptEngine.mergedtris);
    }

    [Fact]
    public void EmptyList_GivesEmptyArrays_AndStillLogs()
    {
        // One vertex and a list without corners: the arrays must come out empty, not null and not
        // left over from an earlier build.
        using var s = new TopoScope(TopologyFixtures.Make([new(0, 0, 0)], []));
        SculptEngine.MergetriGenerate_mostrecent(s.Mesh);
        Assert.Empty(SculptEngine.tris);
        Assert.Empty(SculptEngine.mergedtris);
        Assert.True(Log.Contains("MergetriGenerate Totaltime: "));
        SculptEngine.MergetriGenerate_old(s.Mesh);
        Assert.Empty(SculptEngine.mergedtris);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 7)]
    public void EnumRepeat_FillsANewArray(int length, int value)
    {
        int[] holder = [1, 2];
        // The length comes from the last argument and not from the array passed in, which keeps
        // its two elements; a length of 0 gives an empty array.
        var a = SculptEngine.EnumRepeat(holder, value, length);
        Assert.Equal(Enumerable.Repeat(value, length), a);
        Assert.Equal([1, 2], holder);
    }
}
