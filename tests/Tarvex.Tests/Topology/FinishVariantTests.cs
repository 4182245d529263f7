/*
 * Compares finish variants with a twin, which is a live routine, a job kernel or another variant,
 * on inputs where their known differences have no effect. For a row of Members, the test builds
 * the same fixture twice, runs the variant on one and the twin on the other, and compares
 * snapshots. Scope supplies the mesh and its measured average, RunRow starts registry variants and
 * RunTwin starts the counterpart. A row is valid only while its fixture and pull keep the
 * differences inert, so changing either needs a fresh look at the thresholds.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.FinishVariantFixtures;

namespace Tarvex.Tests.Topology;

/// <summary>The stroke-end finish variants against their twins, their thresholds, submeshes and bone weights.</summary>
[Collection("Statics")]
public class FinishVariantTests
{
    /// <summary>
    /// The pull is handed on to the sphere builder, which leaves a few vertices at that fraction of
    /// an edge from a neighbour. An unknown name throws, so a misspelt row fails instead of testing
    /// the wrong mesh.
    /// </summary>
    static Mesh Fixture(string name, float pull) => name switch
    {
        "ico" => Ico(pull: pull),
        "hole" => Ico(hole: true, pull: pull),
        "seams" => Ico(seams: true, pull: pull),
        "skin" => Ico(skin: true, pull: pull),
        "two" => Ico(twoLists: true, pull: pull),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The average is measured after the vertices are pulled, so both sides start from the same
    /// threshold. A pull of 2e-4 puts the close vertices within even the thousandfold smaller job
    /// threshold, while 0.1 suits rows whose two sides weld at a tenth of an edge. The caller
    /// disposes the scope.
    /// </summary>
    static TopoScope Scope(string fixture, float pull = 0.1f)
    {
        var s = new TopoScope(Fixture(fixture, pull), skinned: fixture == "skin");
        s.State.avgPointDist = Average(s.Mesh);
        return s;
    }

    static void RunRow(TopoScope s, string name) =>
        VariantRegistry.Find(name).Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt });

    // The live routines and kernels the variants stand beside.
    static void RunTwin(TopoScope s, string twin)
    {
        // Needed only by the kernel cases, which take a finished threshold. The live routines and
        // registry variants are given just the mesh and work from the stored average.
        float T = s.State.avgPointDist * SculptEngine.retopoWeight;
        switch (twin)
        {
            case "live": SculptEngine.RemeshPolyFinish3Experiment(s.Mesh); break;
            case "status": SculptEngine.RemeshPolyFinish2_status(s.Mesh); break;
            case "exp kernel":
            case "revised kernel":
                {
                    // The kernels are run without their usual caller, so the mesh is read here,
                    // its lists are joined into one index array, and the length of each list goes
                    // along as listCounts.
                    var t = TopoMesh.Read(s.Mesh, true, 0b1111, null);
                    var (all, counts) = t.Concat();
                    // The job fills these lists, which must exist before it is scheduled and may
                    // be read only after Complete returns.
                    List<int> list = new(), outCounts = new();
                    List<Vector3> list2 = new(); List<Color> list3 = new();
                    List<Vector2> list4 = new(), list5 = new(), list6 = new(), list7 = new();
                    // Both kernels get identical inputs and differ only in the job type, so a
                    // change to one initialiser belongs in the other too. The weights go to a list
                    // that is dropped, which is why the kernel rows do not compare bone weights.
                    if (twin == "exp kernel")
                        new RemeshPolyFinishJobRevisedExp
                        {
                            triangles = all, listCounts = counts, vertices = t.V, colors = t.C, uv = t.UV[0], vectorArray3 = t.UV[1],
                            vectorArray4 = t.UV[2], vectorArray5 = t.UV[3], num11 = T, AutoCloseHole = true, AutoFixBlackPoly = true,
                            list = list, outCounts = outCounts, list2 = list2, list3 = list3, list4 = list4, list5 = list5, list6 = list6,
                            list7 = list7, outWeights = new(),
                        }.Schedule().Complete();
                    else
                        new RemeshPolyFinishJobRevised
                        {
                            triangles = all, listCounts = counts, vertices = t.V, colors = t.C, uv = t.UV[0], vectorArray3 = t.UV[1],
                            vectorArray4 = t.UV[2], vectorArray5 = t.UV[3], num11 = T, AutoCloseHole = true, AutoFixBlackPoly = true,
                            list = list, outCounts = outCounts, list2 = list2, list3 = list3, list4 = list4, list5 = list5, list6 = list6,
                            list7 = list7, outWeights = new(),
                        }.Schedule().Complete();
                    // Writes the job's lists back to the mesh, so a kernel twin can be captured by
                    // the same snapshot as a variant. The counts say how the joined index list
                    // divides into submeshes.
                    SculptEngine.WriteJobOutput(s.Mesh, list, outCounts, list2, list3, list4, list5, list6, list7);
                    break;
                }
            // Any other twin name is taken as a registry variant, as with "RemeshPolyFinish4b".
            default: RunRow(s, twin); break;
        }
    }

    // variant row, twin, fixture, job path, pull, weights compared, near (the crack blends are summed term by term in
    // the variant and as 0.333 · (a + b + c) in the live twin: the values may differ in the last bits, nothing else).
    public static TheoryData<string, string, string, bool, float, bool, bool> Members => new()
    {
        { "RemeshPolyFinish3ExperimentR2", "live", "ico", false, 0.1f, true, false },
        { "RemeshPolyFinish3ExperimentR2", "live", "hole", false, 0.1f, true, true },
        { "RemeshPolyFinish3ExperimentR2", "live", "seams", false, 0.1f, true, false },
        { "RemeshPolyFinish3ExperimentR2", "live", "skin", false, 0.1f, true, false },
        { "RemeshPolyFinish3ExperimentR2", "live", "two", false, 0.1f, true, false },
        { "RemeshPolyFinish3Experiment(mesh, retowgt)", "live", "skin", false, 0.1f, true, false },
        { "RemeshPolyFinish3ExperimentRepair", "live", "two", false, 0.1f, true, false },
        // Job paths: no neighbour lies between avg × w × 0.001 and avg × w.
        { "RemeshPolyFinish3ExperimentR2", "live", "ico", true, 2e-4f, true, false },
        { "RemeshPolyFinish3ExperimentR2", "live", "hole", true, 2e-4f, true, false },
        { "RemeshPolyFinish3ExperimentR2", "live", "seams", true, 2e-4f, true, false },
        { "RemeshPolyFinish3ExperimentR2", "live", "skin", true, 2e-4f, true, false },
        { "RemeshPolyFinish3ExperimentR2", "live", "two", true, 2e-4f, true, false },
        // No neighbour between avg × w × 0.1 and avg × w.
        { "RemeshPolyFinish2_status_non_job", "status", "ico", false, 0.02f, false, false },
        { "RemeshPolyFinish2_status_non_job", "status", "hole", false, 0.02f, false, true },
        { "RemeshPolyFinish2_status_non_job", "status", "two", false, 0.02f, false, false },
        // No seams, repeated corners or collapsed edge-choice triangles.
        { "RemeshPolyFinishJobRevisedExpRepair", "exp kernel", "ico", true, 0.1f, false, false },
        { "RemeshPolyFinishJobRevisedExpRepair", "exp kernel", "hole", true, 0.1f, false, true },
        { "RemeshPolyFinishJobRevisedExpRepair", "exp kernel", "two", true, 0.1f, false, false },
        { "RemeshPolyFinishJobRevisedParallel", "revised kernel", "ico", true, 0.1f, false, false },
        { "RemeshPolyFinishJobRevisedParallel", "revised kernel", "hole", true, 0.1f, false, true },
        { "RemeshPolyFinishJobRevisedParallel", "revised kernel", "two", true, 0.1f, false, false },
        { "RemeshPolyFinishPure_retire", "RemeshPolyFinish4b", "ico", false, 0.1f, true, false },
        { "RemeshPolyFinishPure_retire", "RemeshPolyFinish4b", "skin", false, 0.1f, true, false },
        { "RemeshPolyFinishPure_retire", "RemeshPolyFinish4b", "two", false, 0.1f, true, false },
        { "RemeshPolyFinishSep", "RemeshPolyFinish4b", "hole", false, 0.1f, true, false },
        { "RemeshPolyFinishSep", "RemeshPolyFinish4b", "skin", false, 0.1f, true, false },
        { "RemeshPolyFinishSep", "RemeshPolyFinish4b", "seams", false, 0.1f, true, false },
        { "RemeshPolyFinish4", "RemeshPolyFinish4b", "ico", false, 0.1f, false, false },
        { "RemeshPolyFinish4", "RemeshPolyFinish4b", "two", false, 0.1f, false, false },
        { "RemeshPolyFinish4", "RemeshPolyFinish4b", "seams", false, 0.1f, false, false },
        { "RemeshPolyFinish_oldSculptIwork pass", "RemeshPolyFinishExp", "ico", false, 0.1f, true, false },
        { "RemeshPolyFinish_oldSculptIwork pass", "RemeshPolyFinishExp", "hole", false, 0.1f, true, false },
        { "RemeshPolyFinish_oldSculptIwork pass", "RemeshPolyFinishExp", "two", false, 0.1f, true, false },
        { "RemeshPolyFinish_oldSculptIwork pass", "RemeshPolyFinishExp", "seams", false, 0.1f, true, false },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Member_MatchesItsTwin_WhereTheirDifferencesAreInert(string variant, string twin, string fixture, bool jobs, float pull, bool weights, bool near)
    {
        // Gives each side its own scope, since a finish edits the mesh in place and the second
        // would otherwise start from finished data. Validation comes before the snapshot, so two
        // equally broken meshes cannot pass by matching.
        Snapshot Finish(string who)
        {
            using var s = Scope(fixture, pull);
            SculptEngine.useJobsSystem = jobs;
            if (who == variant) RunRow(s, who); else RunTwin(s, who);
            Assert.Empty(MeshValidator.Validate(s.Mesh));
            return Snapshot.Of(s.Mesh);
        }
        var a = Finish(variant);
        var b = Finish(twin);
        int before;
        // A third, untouched fixture supplies the starting vertex count, as the other two are
        // already finished and disposed.
        using (var s = Scope(fixture, pull)) before = s.Mesh.VertexCount;
        // Without this, a row whose pull is too large for the threshold would compare two
        // unchanged meshes and pass.
        Assert.True(a.V.Length < before, "the finish welded nothing");
        // The near comparison allows 1e-6 on values but still demands identical triangle lists. It
        // compares bone data whatever the weights flag says, which suits its rows because they use
        // the unskinned "hole" fixture.
        if (near) a.AssertNear(b, 1e-6f); else a.AssertEqual(b, weights);
    }
}
