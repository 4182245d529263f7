/*
 * Builds the rows for the finish passes that run at the end of a stroke, in two shapes. Call and
 * Frames rows hand the mesh to a SculptEngine routine, which does the whole pass. Most Job rows
 * instead have SculptEngine build a filled job record, complete it, and pass its output lists to
 * WriteJobOutput; the marking row stores its job instead. Weights, thresholds and the current
 * object are read from statics when a row is invoked, so they must be set by then.
 */
using Tarvex.Engine;

namespace Tarvex;

// Rows of the stroke-end finish variants and the unscheduled finish and marking kernels.
internal static partial class VariantRegistry
{
    /// <summary>
    /// Twin name shared by the rows that stand beside this live finish; it is a label and is not
    /// called through.
    /// </summary>
    const string LiveFinish = "SculptEngine.RemeshPolyFinish3Experiment";

    static IEnumerable<VariantRow> FinishRows() =>
    [
        Call("RemeshPolyFinish3ExperimentR2", LiveFinish, c => SculptEngine.RemeshPolyFinish3ExperimentR2(c.Mesh, SculptEngine.retopoWeight)),
        Call("RemeshPolyFinish3Experiment(mesh, retowgt)", LiveFinish, c => SculptEngine.RemeshPolyFinish3Experiment(c.Mesh, SculptEngine.retopoWeight)),
        Call("RemeshPolyFinish3ExperimentRepair", LiveFinish, c => SculptEngine.RemeshPolyFinish3ExperimentRepair(c.Mesh)),
        Job("RemeshPolyFinishJobRevisedExpRepair", "RemeshPolyFinishJobRevisedExp", c =>
        {
            // The topology is read before the threshold is worked out and the record filled, so
            // the job runs on that reading and the mesh is written only after Complete.
            var t = TopoMesh.Read(c.Mesh, true, 0b1111, SculptEngine.currentObject);
            float T = SculptEngine.VariantThreshold("RemeshPolyFinishJobRevisedExpRepair", AverageSource.CurrentMesh, SculptEngine.retopoWeight, MainGui.dynameshRelative, c.Mesh);
            var job = SculptEngine.RepairRecord(t, T, weights: false);
            job.Schedule().Complete();
            SculptEngine.WriteJobOutput(c.Mesh, job.list, job.outCounts, job.list2, job.list3, job.list4, job.list5, job.list6, job.list7);
        }),
        Call("RemeshPolyFinish2_status_non_job", "SculptEngine.RemeshPolyFinish2_status", c => c.RequireEngine().RemeshPolyFinish2_status_non_job(c.Mesh)),
        Job("RemeshPolyFinishJobRevisedParallel", "RemeshPolyFinishJobRevised", c =>
        {
            // The threshold is asked for under this variant's own name, with the average taken
            // from the current mesh, so the name must stay in step with the row's.
            float T = SculptEngine.VariantThreshold("RemeshPolyFinishJobRevisedParallel", AverageSource.CurrentMesh, SculptEngine.retopoWeight, MainGui.dynameshRelative, c.Mesh);
            var job = SculptEngine.ParallelRecord(c.Mesh, T);
            job.Schedule().Complete();
            SculptEngine.WriteJobOutput(c.Mesh, job.list, job.outCounts, job.list2, job.list3, job.list4, job.list5, job.list6, job.list7);
        }),
        Job("RemeshPolyFinishJob", "RemeshPolyFinishJobRevisedExp", c =>
        {
            // Unlike the two threshold rows above, this record is built from the mesh alone.
            var job = SculptEngine.EarlierRecord(c.Mesh);
            job.Schedule().Complete();
            SculptEngine.WriteJobOutput(c.Mesh, job.list, job.outCounts, job.list2, job.list3, job.list4, job.list5, job.list6, job.list7);
        }),
        Job("RemeshPolyFinishJob_1", "RemeshPolyFinishJobRevisedExp", c =>
        {
            // The weld alone: the lists go through the job's map.
            var job = SculptEngine.WeldRecord(c.Mesh);
            // The map in numArray3 is read below, so the job has to be complete first.
            job.Schedule().Complete();
            var lists = new int[c.Mesh.SubMeshCount][];
            for (int s = 0; s < lists.Length; s++)
            {
                lists[s] = c.Mesh.GetTriangles(s);
                // Each corner is replaced by the vertex the map gives for it. If the map sends 7
                // to 4, corners 4, 7, 9 become 4, 4, 9; the list keeps its length.
                for (int i = 0; i < lists[s].Length; i++) lists[s][i] = job.numArray3[lists[s][i]];
            }
            // WriteJobOutput takes one flat index list plus a count per submesh. Submeshes with 6
            // and 3 corners give 9 indices and the counts 6, 3, so both must follow the same
            // submesh order.
            var counts = lists.Select(l => l.Length).ToList();
            SculptEngine.WriteJobOutput(c.Mesh, lists.SelectMany(l => l).ToList(), counts, job.list2, job.list3, job.list4, job.list5, job.list6, job.list7);
        }),
        Job("RemeshPolywithoutHolesJobv2", "SculptEngine.RemeshPolyWithoutHoles_v1", c =>
        {
            var job = SculptEngine.MarkingRecord(c.Mesh, 1);
            job.Schedule().Complete();
            // The row writes nothing to the mesh itself; the finished job is kept here so that its
            // marks can be read afterwards.
            SculptEngine.LastMarking = job;
        }),
        Call("RemeshPolyFinishPure_retire", LiveFinish, c => SculptEngine.RemeshPolyFinishPure_retire(c.Mesh)),
        Call("RemeshPolyFinish4b", LiveFinish, c => SculptEngine.RemeshPolyFinish4b(c.Mesh)),
        Call("RemeshPolyFinishSep", LiveFinish, c => SculptEngine.RemeshPolyFinishSep(c.Mesh)),
        Call("RemeshPolyFinish", LiveFinish, c => SculptEngine.RemeshPolyFinish(c.Mesh)),
        Call("RemeshPolyFinishExp", LiveFinish, c => SculptEngine.RemeshPolyFinishExp(c.Mesh)),
        Call("RemeshPolyFinish4", LiveFinish, c => SculptEngine.RemeshPolyFinish4(c.Mesh)),
        Frames("RemeshPolyFinish_oldSculptIwork", LiveFinish, c => c.RequireEngine().RemeshPolyFinish_oldSculptIwork(c.Mesh)),
        Call("RemeshPolyFinish_oldSculptIwork pass", LiveFinish, c =>
        {
            // Execute runs the pass directly on the calling thread, with no scheduling, which is
            // why this is a Call row. The result reaches the mesh only through WritePass.
            var pass = SculptEngine.FillPass(c.Mesh);
            pass.Execute();
            SculptEngine.WritePass(c.Mesh, pass);
        }),
    ];
}
