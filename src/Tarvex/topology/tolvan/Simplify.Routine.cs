using Tarvex.Engine;

namespace Tarvex.TolvanMesh;

public sealed partial class Simplify
{
    /// <summary>The face-target run as a frame-loop routine: each collapse runs on the work queue while the frame loop
    /// goes on (the routine resumes in the frame after it is done); the result equals <see cref="Execute_Original"/>
    /// with a target face count.</summary>
    public async Task Execute(MeshEdges mesh, SimplifyParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(parameters);
        if (mesh.vertices.Count == 0) return;
        Begin(mesh, parameters);
        int start = mesh.numValidFaces, steps = 0;
        Log.Info("tmesh execution targetface");
        while (parameters.targetFaceCount >= 1 && mesh.numValidFaces > parameters.targetFaceCount)
        {
            int done = 0;
            var item = WorkQueue.Run(() => done = Collapse(1, CostLimit));
            Log.Info("it's started " + mesh.numValidFaces);
            await FrameTask.WaitUntil(() => item.IsDone);
            if (item.IsFailed || done == 0) break;
            if (++steps % kProgressGroups == 1) ReportFaces(start, parameters, errorMode: false);
        }
        Log.Info("it's ddone");
        Finish(mesh);
    }
}
