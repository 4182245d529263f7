/*
 * Sets up the scene that stroke tests share: a selected part with the given mesh, a camera and a
 * sculpt engine with known brush settings. Much of the state is static, so the constructor clears
 * it before building and Dispose clears it again for the next test. Tests change settings after
 * construction, then either play input through Engine or call HitAt followed by Step.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>A headless engine with a sculpt engine, a selected model object and a camera looking at it along +Z.</summary>
sealed class StrokeRig : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the engine already exists when the
    /// statics are reset and the scene objects are created.
    /// </summary>
    public HeadlessEngine Engine { get; } = new();
    public SculptEngine Sculpt { get; }
    public SceneObject Model { get; }
    /// <summary>The current mesh (the filter's own instance).</summary>
    public Mesh Mesh => SculptEngine.currentMesh!;

    public StrokeRig(Mesh mesh, Vector3 position = default)
    {
        ResetAll();
        Layers.SetName(EditorScene.SculptLayer, "sculpt");
        // A mask of the wrong length is replaced by ones for every vertex; a mask that fits is
        // kept, so a test can bring its own.
        if (mesh.GetUVSpan(SculptEngine.MaskChannel).Length != mesh.VertexCount)
            mesh.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, mesh.VertexCount).ToArray());
        // Normals supplied by the test are kept as long as there is one per vertex.
        if (mesh.NormalsSpan.Length != mesh.VertexCount) mesh.RecalculateNormals();
        Model = new SceneObject("part") { Tag = "Finish", Layer = EditorScene.SculptLayer };
        Model.Transform.Position = position;
        Model.AddComponent<MeshFilter>().SharedMesh = mesh;
        Model.AddComponent<MeshCollider>();
        Model.AddComponent<statusholder>().selected = true;
        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        // Offset from the part's position, so the view is the same wherever the part stands.
        camObj.Transform.Position = position + new Vector3(0, 0, -4);
        maxCamera.currentCam = camObj.AddComponent<Camera>();
        Sculpt = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        Sculpt.useJobs = true;
        // The part and its mesh filter are in place before the current mesh is reset, and the Mesh
        // property reads that current mesh from then on.
        PaintVerts.plane = Model;
        SculptEngine.resetCurrentMesh();
        SculptEngine.useJobsSystem = true;
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        ZuzuvaVozivu.smode = 1;
        MainGui.symmetry = true;
        SculptEngine.BrushStrength = 0.5f;
        Sculpt.num2 = 0.3f;
        Sculpt.camdist = 1f;
    }

    /// <summary>Sets the hit point (local) as a held-frame hit does.</summary>
    public void HitAt(Vector3 local)
    {
        // Old and new hit are the same point, so the step sees no travel between them.
        SculptEngine.BrushHitPos = local;
        SculptEngine.BrushOldHitPos = local;
        SculptEngine.HasStrokeHit = true;
    }

    /// <summary>
    /// Runs one brush step directly, without input or an engine frame, so the hit has to be set
    /// with HitAt beforehand.
    /// </summary>
    public void Step(string brush)
    {
        ZuzuvaVozivu.BrushString = brush;
        Sculpt.SculptDraw();
    }

    /// <summary>
    /// Covers static settings as well as caches kept between steps, such as the weld index, the
    /// work copy and the stroke normals, which would otherwise describe the mesh of an earlier
    /// test.
    /// </summary>
    static void ResetAll()
    {
        SculptEngine.ResetStatics();
        SculptEngine.InvalidateWeldIndex();
        StrokeWorkCopy.Reset();
        StrokeNormals.Invalidate();
        SculptEngine.HasStrokeHit = false;
        SculptEngine.FinishProbe = null;
        PaintVerts.ResetStatics();
        MainGui.ResetStatics();
        SelectionManager.ResetStatics();
        ZuzuvaVozivu.ResetStatics();
        DeleteObject.ResetHistoryStub();
        maxCamera.ResetCameraRecord();
        TextureSync.wireframeindex = 0;
        Log.Clear();
    }

    public void Dispose()
    {
        // The statics are cleared while the engine still exists, then the engine itself is
        // disposed.
        ResetAll();
        Engine.Dispose();
    }
}
