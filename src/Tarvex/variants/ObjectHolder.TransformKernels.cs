using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The older draw, transform and grab kernels of both per-object classes. They run the live kernels with options and go
// through the same work slots and hand-over: one work per slot, a refusal changes nothing, a finished work reaches the
// object's mesh only when it is still the same unchanged mesh.
public abstract partial class ObjectHolder<TSelf>
{
    /// <summary>Starts the worker normals of <see cref="currentMesh"/> as a routine of this component; returns at once.</summary>
    public void HeavyComputeDraw()
    {
        if (currentMesh is { IsDisposed: false } mesh) StartCoroutine(CalcMeshNormals2(mesh));
    }

    /// <summary>Single-brush pull around <paramref name="position"/> (object space): brush normal by the linear falloff,
    /// deformation by the <see cref="PaintVerts.fallOff"/> curve, no mirror, flags or snapshots. Every in-range vertex is
    /// held; with <paramref name="vertmax"/> at most 19,999 and dynamic topology on, every moved one waits for
    /// tessellation (both merged at the hand-over).</summary>
    public void HeavyComputeDrawOrig(Vector3 position, float power, float inRadius, int vertmax)
    {
        if (_sculptWork != null || !UsableRadius(inRadius) || OwnMesh is not { } mesh) return;
        int n = mesh.VertexCount;
        bool tessellate = vertmax <= 19999 && MainGui.dynamesh;
        var job = new PullDrawJob
        {
            // The live pull's buffers: its position pair (never the published one), its mask copy and a flag buffer of
            // its pair as scratch (this kernel hands no flags over).
            Positions = InTurn(_drawPositions, n, verticesThread), Normals = [], Uv4 = DrawMask(mesh, n),
            Brushed = InTurn(_drawBrushed, n, IsBrushedArray),
            OldVerts = [], OldNormals = [],
            Centre = position, Power = power, Radius = inRadius, Pull = PaintVerts.pull, MaskThreshold = SculptEngine.maskWeight,
            PushDir = PaintVerts.pulldir, MirrorMode = 0, Mirrored = false,
            Squared = PaintVerts.bshape == PaintVerts.BrushShape.None, Shape = PaintVerts.bshape,
            Brush = "Draw", Placement = Matrix4x4.Identity,
            Source = mesh, Falloff = PaintVerts.fallOff, Near = new List<int>(), NearFree = tessellate ? new List<int>() : null,
        };
        Queue(ref _sculptWork, mesh, "DrawOrig", w =>
        {
            job.Execute(out var moved);
            w.Positions = job.Positions; w.Moved = moved; w.HeldAdd = job.Near; w.TessAdd = job.NearFree;
        }, true);
    }

    /// <summary>Moves every vertex of <paramref name="vertices"/> by <paramref name="worldAxis"/> × <paramref name="editDelta"/>.</summary>
    public void HeavyComputeMove(Vector3[] vertices, Vector3 worldAxis, float editDelta) =>
        QueueTransform(vertices, null, worldAxis * editDelta, Vector3.Zero, HeldVertsOp.Move, "Move");

    /// <summary>The identity rotation about <paramref name="position"/>: every vertex becomes (v − p) + p.</summary>
    public void HeavyComputeRotateReset(Vector3[] vertices, Vector3 m_activeEditAxis, float editDelta, Vector3 position) =>
        QueueTransform(vertices, null, Vector3.Zero, position, HeldVertsOp.RotateReset, "RotateReset");

    /// <summary>Scales along the axes <paramref name="m_activeEditAxis"/> names by its value × <paramref name="editDelta"/>
    /// about <paramref name="position"/>; the cached edge length is marked stale.</summary>
    public void HeavyComputeScale(Vector3[] vertices, Vector3 m_activeEditAxis, float editDelta, Vector3 position)
    {
        if (QueueTransform(vertices, null, m_activeEditAxis * editDelta, position, HeldVertsOp.ScaleAxes, "Scale")) avgPointDist = 0f;
    }

    /// <summary>Multiplies every vertex by <paramref name="lossyScale"/>; the cached edge length is marked stale.</summary>
    public void HeavyComputeLossyScale(Vector3[] vertices, Vector3 lossyScale)
    {
        if (QueueTransform(vertices, null, lossyScale, Vector3.Zero, HeldVertsOp.LossyScale, "LossyScale")) avgPointDist = 0f;
    }

    /// <summary>Moves a copy of the object's own positions by <paramref name="moveresults"/>.</summary>
    public void HeavyComputeMoveHandle(Vector3 moveresults)
    {
        if (_sculptWork != null || OwnMesh is not { } mesh) return;
        QueueTransform(mesh.Vertices, null, moveresults, Vector3.Zero, HeldVertsOp.Move, "MoveHandle");
    }

    /// <summary>Grab on the calling thread: the vertices within <paramref name="inRadius"/> of <paramref name="trickshot"/>
    /// (object space), measured by the brush shape through the object's full transform, move by
    /// <paramref name="moveresults"/> × (1 − d / r); no mirror, pull or close-up factor.</summary>
    public void HeavyComputeGrabNewGrab(Vector3 moveresults, Vector3 trickshot, float inRadius)
    {
        if (_sculptWork != null || !UsableRadius(inRadius) || OwnMesh is not { } mesh) return;
        int n = mesh.VertexCount;
        var toWorld = Transform.LocalToWorldMatrix;
        var job = new GrabJob
        {
            Positions = mesh.Vertices, Uv4 = MaskOf(mesh, n), Brushed = BrushedCopy(n),
            Delta = moveresults, Centre = Vector3.Transform(trickshot, toWorld), Radius = inRadius,
            Pull = 1f, Micro = 1f, MaskThreshold = SculptEngine.maskWeight, Mirrored = false, Squared = false,
            Shape = PaintVerts.bshape, Placement = toWorld,
        };
        job.Execute();
        Queue(ref _sculptWork, mesh, "GrabNewGrab", w => { w.Positions = job.Positions; w.Brushed = job.Brushed; }, true);
    }

    /// <summary>Grab in object space by the squared distance: the direct side first, then the mirrored one whatever the
    /// symmetry switch (with no axis chosen the hit itself, so a vertex takes the offset twice); no flags.</summary>
    public void HeavyComputeGrabOrig(Vector3 moveresults, Vector3 trickshot, float inRadius)
    {
        if (_sculptWork != null || !UsableRadius(inRadius) || OwnMesh is not { } mesh) return;
        int n = mesh.VertexCount;
        int axis = ZuzuvaVozivu.smode;
        var job = new GrabJob
        {
            Positions = mesh.Vertices, Uv4 = MaskOf(mesh, n), Brushed = new bool[n],
            Delta = moveresults, Centre = trickshot, MirrorCentre = KernelMath.Mirror(trickshot, axis), Radius = inRadius,
            Pull = 1f, Micro = 1f, MaskThreshold = SculptEngine.maskWeight, MirrorMode = axis, Mirrored = true, Squared = true,
            DirectFirst = true, Placement = Matrix4x4.Identity,
        };
        Queue(ref _sculptWork, mesh, "GrabOrig", w => { job.Execute(); w.Positions = job.Positions; }, true);
    }

    /// <summary>Does nothing.</summary>
    public void HeavyComputeNearestVert(Vector3 moveresults, Vector3 trickshot, float inRadius) { }
}
