/*
 * Sets up and tears down the shared engine state that a topology test runs in. The constructor
 * resets the statics, builds the active object and the sculpt component, and then points three
 * engine classes at the same object and mesh. Dispose resets the statics again, so scopes must not
 * overlap, and tests change limits or flags only after construction.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>A headless engine with every engine record reset, an active object holding <see cref="Mesh"/> (its
/// statusholder reachable as <see cref="State"/>) and a sculpt engine component with jobs on.</summary>
sealed class TopoScope : IDisposable
{
    public HeadlessEngine Engine { get; } = new();
    public SceneObject Model { get; }
    public statusholder State { get; }
    public SculptEngine Sculpt { get; }
    public Mesh Mesh { get; }

    /// <summary>
    /// Read by the field initializer, before the constructor body turns debug logging on, so
    /// Dispose can restore the caller's value.
    /// </summary>
    readonly bool _debug = Log.IsDebugBuild;

    public TopoScope(Mesh mesh, bool skinned = false)
    {
        // Must come first: run later, it would wipe the assignments below.
        ResetAll();
        Log.IsDebugBuild = true; // the editor's log lines and toasts go to the debug log
        Mesh = mesh;
        Model = new SceneObject("part");
        Model.AddComponent<MeshFilter>().SharedMesh = mesh;
        if (skinned) Model.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
        State = Model.AddComponent<statusholder>();
        PaintVerts.plane = Model;
        Sculpt = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        Sculpt.useJobs = true;
        SculptEngine.useJobsSystem = true;
        SculptEngine.currentObject = Model;
        SculptEngine.currentMesh = mesh;
        SculptEngineV2.currentObject = Model;
        SculptEngineV2.currentMesh = mesh;
        ZuzuvaVozivu.currentObject = Model;
        ZuzuvaVozivu.currentMesh = mesh;
        SculptEngine.maskWeight = 0.8f;
        SculptEngine.retopoWeight = 0.5f;
        SculptEngine.MaxVertLimit = 40000;
        SculptEngine.MaxSubDivideVertLimit = 200000;
        SculptEngine.ThreadNum = 4;
        SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = true;
    }

    static void ResetAll()
    {
        SculptEngine.ResetStatics();
        SculptEngine.InvalidateWeldIndex();
        SculptEngine.FinishProbe = null;
        SculptEngineV2.ResetStatics();
        ZuzuvaVozivu.ResetStatics();
        PaintVerts.ResetStatics();
        MainGui.ResetStatics();
        statusholder.ResetStatics();
        // The log is emptied as well, so log checks see only the current scope's lines and must
        // run before it is disposed.
        Log.Clear();
    }

    public void Dispose()
    {
        Log.IsDebugBuild = _debug;
        ResetAll();
        Engine.Dispose();
    }
}
