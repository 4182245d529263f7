/*
 * Checks the finish, weld and marking jobs by running them directly or through their registry
 * rows. Each test builds a mesh inside a TopoScope, fills a job record from it, completes the job
 * and reads the record's containers. The weld and marking results are also compared with
 * ValenceKernel and BisectKernel, so a change to either side that is not matched by the other
 * fails here.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.FinishVariantFixtures;

namespace Tarvex.Tests.Topology;

/// <summary>The finish and marking jobs nothing schedules, through their fillers and registry rows.</summary>
[Collection("Statics")]
public class UnscheduledFinishJobTests
{
    [Fact]
    public void EarlierFinishJob_GivesTheSameMeshWhateverItsSwitches()
    {
        Snapshot? first = null;
        // The first pass, with both switches off, becomes the reference that the other three
        // combinations must equal.
        foreach (var (close, fix) in new[] { (false, false), (true, false), (false, true), (true, true) })
        {
            using var s = new TopoScope(Ico(seams: true, hole: true, pull: 0f));
            SculptEngine.AutoCloseHole = close;
            SculptEngine.AutoFixBlackPoly = fix;
            int before = s.Mesh.VertexCount;
            VariantRegistry.Find("RemeshPolyFinishJob").Invoke(new VariantContext(s.Mesh));
            var snap = Snapshot.Of(s.Mesh);
            Assert.True(snap.V.Length < before);               // seam copies and pulled pairs weld
            // Of 5120 triangles one is missing for the hole and each of the 5 pulled pairs costs
            // two, which leaves 5109 triangles or 15327 indices.
            Assert.Equal(3 * (5120 - 1 - 5 * 2), s.Mesh.Triangles.Length); // the collapsed triangles of the pairs are gone
            if (first == null) first = snap; else snap.AssertEqual(first, weights: false);
        }
    }

    [Fact]
    public void WeldJob_AppendsToWhatItsContainersHold()
    {
        using var s = new TopoScope(Ico(seams: true));
        var job = SculptEngine.WeldRecord(s.Mesh);
        var lone = new Vector3(7, 7, 7);
        // 41 is deliberately no valid list index: finding it in the map shows that the job looks a
        // position up before it adds one.
        job.dictionary.Add(job.collection[3], 41);
        job.dictionary.Add(lone, 42);
        job.list2.Add(lone);
        job.Schedule().Complete();
        int unique = job.collection.Distinct().Count();
        Assert.Equal(41, job.numArray3[3]);                     // a position already held maps to its entry
        Assert.Equal(unique, job.list2.Count);                  // one held entry plus every other position
        Assert.Equal(lone, job.list2[0]);
        // The table holds two entries beforehand but list2 only one, so the value 2 shows that
        // numbering follows the table and not the list.
        Assert.Equal(2, job.numArray3[0]);                      // new entries number from the table's count
        // Empty containers: the positions welded by exact position, first vertex first.
        var fresh = SculptEngine.WeldRecord(s.Mesh);
        fresh.Schedule().Complete();
        var (map, firsts) = ValenceKernel.MergeByPosition(fresh.collection);
        Assert.Equal(map, fresh.numArray3);
        Assert.Equal(firsts.Select(i => fresh.colorArray[i]), fresh.list3);
        Assert.Equal(firsts.Select(i => fresh.vectorArray2[i]), fresh.list4);
    }

    /// <summary>
    /// Runs the marking job on a small mesh and returns the completed record, whose containers stay
    /// readable after the scope closes. Each vertex gets its own colour, so a midpoint's colour
    /// tells which two vertices it came from.
    /// </summary>
    static RemeshPolywithoutHolesJobv2 Marking(Vector3[] v, int[] t, int passes = 1, float limit = 0.5f, float[]? mask = null, bool[]? brushed = null)
    {
        var m = TopologyFixtures.WithChannels(TopologyFixtures.Make(v, t));
        if (mask != null) m.SetUVs(SculptEngine.MaskChannel, mask.Select(x => new Vector2(x, 1)).ToArray());
        m.SetColors(Enumerable.Range(0, v.Length).Select(i => new Color(i * 0.1f, 0, 1 - i * 0.1f, 1)).ToArray());
        using var s = new TopoScope(m);
        // Set after the scope is built, because its constructor resets the engine's statics.
        SculptEngine.IsBrushedArray = brushed ?? new bool[v.Length];
        // Stores the average that yields the wanted limit once multiplied by 0.5 and 5: a limit of
        // 0.5 stores 0.2, and 0.2 · 2.5 is 0.5 again.
        s.State.avgPointDist = limit / (0.5f * 5f);
        var job = SculptEngine.MarkingRecord(m, passes);
        job.Schedule().Complete();
        return job;
    }

    static readonly Vector3[] Quad = [new(0, 0, 0), new(2, 0, 0), new(2, 1, 0), new(0, 1, 0)];

    [Fact]
    public void Marking_ASharedEdgeGivesOneMidpoint_WithTheFirstTrianglesAttributes()
    {
        // The diagonal 0-2, about 2.24 long, is the longest edge of both triangles, so both ask
        // for the same midpoint (1, 0.5). It is stored once, with index 4, the first after the
        // four vertices, and is brushed because both its ends are.
        var job = Marking(Quad, [0, 2, 1, 0, 3, 2], brushed: [true, false, true, false]);
        var mid = TopoMesh.Mid(Quad[0], Quad[2]);
        Assert.Equal([mid], job.source);
        Assert.Equal(job.source, job.list2);
        Assert.Equal(4, job.dictionary[mid]);
        Assert.Equal(BisectKernel.MidC(new Color(0, 0, 1, 1), new Color(0.2f, 0, 0.8f, 1)), job.list7[0]);
        Assert.Equal([true], job.list10);
    }

    [Theory]
    [InlineData("tied", 1)]
    [InlineData("masked", 1)]
    [InlineData("no passes", 0)]
    [InlineData("no passes", -2)]
    [InlineData("exactly the limit", 1)]
    public void Marking_LeavesAlone(string what, int passes)
    {
        // Apart from the last-limit case, the limit of 0.1 is far below the edge lengths, so only
        // the named reason can prevent a split. "tied" has three sides of length 1 and no single
        // longest; "masked" has a corner at 0.5, under the scope's weight of 0.8; "exactly the
        // limit" has a longest edge of 1 against a limit of 1, so the comparison must be strict.
        var job = what switch
        {
            "tied" => Marking([new(0, 0, 0), new(1, 0, 0), new(0.5f, 0.8660254f, 0)], [0, 1, 2], limit: 0.1f),
            "masked" => Marking(Quad, [0, 2, 1], mask: [1, 1, 0.5f, 1], limit: 0.1f),
            "exactly the limit" => Marking([new(0, 0, 0), new(1, 0, 0), new(0.4f, 0.6f, 0)], [0, 1, 2], limit: 1f),
            _ => Marking(Quad, [0, 2, 1], passes, limit: 0.1f),
        };
        Assert.Empty(job.source);
        Assert.Empty(job.dictionary);
    }

    [Fact]
    public void Marking_EqualsTheBisectionsSelectionStage()
    {
        var m = Ico(pull: 0.3f);
        var brushed = Enumerable.Range(0, m.VertexCount).Select(i => i % 3 != 0).ToArray();
        using var s = new TopoScope(m);
        float avg = Average(m);
        s.State.avgPointDist = avg * 0.3f;
        SculptEngine.IsBrushedArray = brushed;
        var job = SculptEngine.MarkingRecord(m, 2);
        job.Schedule().Complete();
        var t = TopoMesh.Read(m, true, 0b1111, null);
        // Takes the limit from the job's own num5, so both sides select edges by the same
        // threshold.
        var r = BisectKernel.Run(t, brushed, new BisectOptions(job.num5, 0f, SculptEngine.maskWeight, false, false));
        int n = m.VertexCount;
        // Guards against an empty match: without enough midpoints the loop below would prove
        // nothing.
        Assert.True(job.source.Count > 100);
        Assert.Equal(r.Midpoints, job.source.Count);
        for (int i = 0; i < job.source.Count; i++)
        {
            // The kernel appends midpoints after the n original vertices, so its entry n + i pairs
            // with the job's entry i; the order has to agree too, not just the set.
            Assert.Equal(r.V[n + i], job.source[i]);
            Assert.Equal(n + i, job.dictionary[job.source[i]]);
            Assert.Equal(r.C[n + i], job.list7[i]);
            Assert.Equal(r.UV[0][n + i], job.list3[i]);
            Assert.Equal(r.UV[1][n + i], job.list4[i]);
            Assert.Equal(r.UV[3][n + i], job.list6[i]);
            Assert.Equal(r.Brushed[n + i], job.list10[i]);
        }
        // The row builds its own record and leaves it in LastMarking, which must hold the same
        // midpoints in the same order. It runs inside this scope because it depends on the average
        // and brush flags set above.
        VariantRegistry.Find("RemeshPolywithoutHolesJobv2").Invoke(new VariantContext(m));
        Assert.Equal(job.source, SculptEngine.LastMarking!.Value.source);
    }
}
