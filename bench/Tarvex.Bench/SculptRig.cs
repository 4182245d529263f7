using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>A headless scene with one model holding a copy of <c>master</c> and a sculpt engine on four worker threads.</summary>
static class SculptRig
{
    /// <param name="awake">Runs the engine's start-up (the commands that read its settings need it).</param>
    /// <param name="repair">The remesh settings: retopology weight and the close-hole, black-poly and one-submesh flags.</param>
    public static (SculptEngine engine, SceneObject obj, Mesh master) Create(Mesh master, bool awake = false, bool repair = true)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshFilter>().SharedMesh = master.Copy();
        obj.AddComponent<statusholder>();
        PaintVerts.plane = obj;
        var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        if (awake) engine.Awake();
        engine.useJobs = true;
        SculptEngine.useJobsSystem = true;
        SculptEngine.currentObject = obj;
        SculptEngine.maskWeight = 0.8f;
        SculptEngine.ThreadNum = 4;
        SculptEngine.MaxSubDivideVertLimit = 1000000;
        if (repair)
        {
            SculptEngine.retopoWeight = 0.5f;
            SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = SculptEngine.IsMonoSubmesh = true;
        }
        return (engine, obj, master);
    }
}
