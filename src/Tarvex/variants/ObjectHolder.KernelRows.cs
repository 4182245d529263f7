/*
 * Pairs a name and a counterpart name with a delegate that calls one mesh kernel, so that the same
 * row definitions serve statusholder and uvholder. A delegate takes its component from the
 * VariantContext when it runs, wraps it in ObjectHolderRows and calls through IObjectKernels.
 * Static routines are outside that interface and are chosen by class name instead. Rows share
 * state through the holder and through static selection data, so an earlier row on one holder can
 * change what a later one finds, as with the drag volume, tricount, currentMesh and the neighbour
 * table.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Registry rows of the per-object stroke, transform, grab, selection, mask, edge and neighbour kernels of both classes.
// The rows run each routine with a small default input on the context's mesh (the holder's own).
internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> PerObjectKernelRows()
    {
        foreach (var cls in new[] { "statusholder", "uvholder" })
        {
            // Declared inside the loop, so the delegates of each pass capture their own value;
            // moved outside, delegates run later would all see the last class.
            bool st = cls == "statusholder";
            // Reads c.Status or c.Uv only when a row runs, so listing the rows needs no component;
            // running one needs the component of its class to be present.
            ObjectHolderRows h(VariantContext c) => st ? new ObjectHolderRows(c.Status!) : new ObjectHolderRows(c.Uv!);
            yield return Call(cls + ".HeavyComputeSmooth", "SculptEngine.SculptDraw", c => h(c).Smooth(c.Mesh));
            yield return Call(cls + ".HeavyComputeDraw(position, power, inRadius, vertmax)", "PullDrawJob", c => h(c).Draw(c.Mesh, orig: false));
            yield return Call(cls + ".HeavyComputeDrawOrig", "PullDrawJob", c => h(c).Draw(c.Mesh, orig: true));
            // The overload without parameters goes through NormalsOnly, which hands over the mesh
            // first.
            yield return Call(cls + ".HeavyComputeDraw()", "ZuzuvaVozivu.CalcMeshNormals2", c => h(c).NormalsOnly(c.Mesh));
            yield return Call(cls + ".HeavyComputeMove", "HeldVertsJob", c => h(c).Holder.HeavyComputeMove(c.Mesh.Vertices, Vector3.UnitY, 0.1f));
            // The held list is built anew per run and contains index 0 alone, so the mesh needs at
            // least one vertex for the index to be valid.
            yield return Call(cls + ".HeavyComputeMoveV", "HeldVertsJob", c => h(c).Holder.HeavyComputeMoveV(c.Mesh.Vertices, [0], Vector3.UnitY));
            yield return Call(cls + ".HeavyComputeScaleV", "HeldVertsJob", c => h(c).Holder.HeavyComputeScaleV(c.Mesh.Vertices, [0], Vector3.One, Vector3.Zero));
            yield return Call(cls + ".HeavyComputeRotateV", "HeldVertsJob", c => h(c).Holder.HeavyComputeRotateV(c.Mesh.Vertices, [0], new Vector3(0, 90, 0), Vector3.Zero));
            yield return Call(cls + ".HeavyComputeRotate", "HeldVertsJob", c => h(c).Holder.HeavyComputeRotate(c.Mesh.Vertices, Vector3.UnitY, 90f, Vector3.Zero));
            yield return Call(cls + ".HeavyComputeRotateReset", "HeldVertsJob", c => h(c).Holder.HeavyComputeRotateReset(c.Mesh.Vertices, Vector3.UnitY, 90f, Vector3.Zero));
            yield return Call(cls + ".HeavyComputeScale", "HeldVertsJob", c => h(c).Holder.HeavyComputeScale(c.Mesh.Vertices, Vector3.UnitX, 0.5f, Vector3.Zero));
            yield return Call(cls + ".HeavyComputeLossyScale", "HeldVertsJob", c => h(c).Holder.HeavyComputeLossyScale(c.Mesh.Vertices, Vector3.One));
            yield return Call(cls + ".HeavyComputeMoveHandle", "HeldVertsJob", c => h(c).Holder.HeavyComputeMoveHandle(Vector3.UnitY));
            // The grab point is passed in world space here and in the HeavyComputeGrabSubDivide
            // row; the NewGrab, Orig and NearestVert rows pass the stored object-local position.
            // Keep the space when copying a row.
            yield return Call(cls + ".HeavyComputeGrab", "GrabJob", c => h(c).Holder.HeavyComputeGrab(Vector3.UnitY, h(c).World(c.Mesh.Vertices[0]), 0.5f));
            yield return Call(cls + ".HeavyComputeGrabNewGrab", "GrabJob", c => h(c).Holder.HeavyComputeGrabNewGrab(Vector3.UnitY, c.Mesh.Vertices[0], 0.5f));
            yield return Call(cls + ".HeavyComputeGrabOrig", "GrabJob", c => h(c).Holder.HeavyComputeGrabOrig(Vector3.UnitY, c.Mesh.Vertices[0], 0.5f));
            yield return Call(cls + ".HeavyComputeGrabSubDivide", "GrabFlagJob", c => h(c).Holder.HeavyComputeGrabSubDivide(h(c).World(c.Mesh.Vertices[0]), 0.5f));
            yield return Call(cls + ".HeavyComputeNearestVert", "none", c => h(c).Holder.HeavyComputeNearestVert(Vector3.UnitY, c.Mesh.Vertices[0], 0.5f));
            // Returns at once unless both frustum and rays were handed to the holder beforehand;
            // the row does not set them.
            yield return Call(cls + ".HeavyCheckDragSelectionTri", "PaintVerts.CheckDragSelectionTri", c => h(c).Holder.HeavyCheckDragSelectionTri());
            // Merges the tricount left by the last scan, and only in triangle mode. Repeating the
            // merge adds nothing, because triangles and vertices already selected are skipped.
            yield return Call(cls + ".HeavyHighlightTriVerts", "PaintVerts.SelectAfterdrag", c => h(c).Holder.HeavyHighlightTriVerts());
            // Calling the routine only creates the enumerator; the scan happens when it is
            // stepped. A completed direct scan on the same holder has set the handed volume to
            // null, so this then just waits one frame unless a volume is handed again.
            yield return Frames(cls + ".HeavyCheckDragSelectionTriScanner", "PaintVerts.CheckDragSelectionTri", c => h(c).Holder.HeavyCheckDragSelectionTriScanner());
            yield return Frames(cls + ".GetMeshEdges", "MeshEdgesJob", c => h(c).Holder.GetMeshEdges(c.Mesh));
            yield return Call(cls + ".invertMask", "statusholder.invertMask", c => h(c).Holder.invertMask());
            yield return Call(cls + ".clearMask", "ClearMaskJob", c => h(c).Holder.clearMask());
            // A repeat on the same holder with an unchanged vertex count yields the stored table
            // instead of building it again.
            yield return Frames(cls + ".getNeighbors", "NeighbourTable", c => h(c).Holder.getNeighbors());
            // The discard turns the conditional into an assignment, which a lambda without a
            // result accepts as its body; a bare conditional expression would not compile.
            yield return Call(cls + ".GetSymmetry", "KernelMath.Mirror", c =>
                _ = st ? statusholder.GetSymmetry(c.Mesh.Vertices[0]) : uvholder.GetSymmetry(c.Mesh.Vertices[0]));
            // Tests against the shared drag volume, not the one handed to the holder; the result
            // is false when either array is missing or has fewer than four entries.
            yield return Call(cls + ".PointInFrustum", "PaintVerts.PointInFrustum", c =>
                _ = st ? statusholder.PointInFrustum(c.Mesh.Vertices[0], DragSelection2.frustum, DragSelection2.rays)
                    : uvholder.PointInFrustum(c.Mesh.Vertices[0], DragSelection2.frustum, DragSelection2.rays));
            yield return Call(cls + ".findAdjacentNeighborIndexes", "NeighbourTable", c =>
                _ = h(c).Holder.findAdjacentNeighborIndexes(c.Mesh.Vertices, c.Mesh.Triangles, c.Mesh.Vertices[0]));
            // The list holds the very vertex being looked up, so finite coordinates match: even
            // for 0 against 0 the difference 0 is below the 8 ε floor in Near.
            yield return Call(cls + ".isVertexExist", "NeighbourTable", c =>
                _ = h(c).Holder.isVertexExist([c.Mesh.Vertices[0]], c.Mesh.Vertices[0]));
            yield return Call(cls + ".SymmetryMeshFast", "SculptEngine.SymmetryMeshFastv2", c =>
            {
                if (st) statusholder.SymmetryMeshFast(c.Mesh); else uvholder.SymmetryMeshFast(c.Mesh);
            });
        }
        // Outside the loop, so it is listed once rather than per class. Without a PaintVerts
        // instance, running it creates a scene object to carry one.
        yield return Frames("PaintVerts.smoothMesh", "SculptEngine.CatmullClarkMerged", c =>
            (PaintVerts.Instance ?? new SceneObject("PaintVerts").AddComponent<PaintVerts>())
                .smoothMesh(c.Mesh, c.Mesh.Vertices.Length > 0 ? c.Mesh.Vertices[0] : Vector3.Zero, 1f, PaintVerts.radius));
    }
}

/// <summary>The kernels of one per-object component, whichever class it is, as the rows call them.</summary>
internal readonly struct ObjectHolderRows
{
    /// <summary>
    /// Either constructor fills one field and nulls the other. A default value has both null, and
    /// Holder is then null too.
    /// </summary>
    readonly statusholder? _s;
    readonly uvholder? _u;

    public ObjectHolderRows(statusholder s) { _s = s; _u = null; }
    public ObjectHolderRows(uvholder u) { _s = null; _u = u; }

    public IObjectKernels Holder => (IObjectKernels?)_s ?? _u!;

    /// <summary>
    /// The cast to Component gives both operands of ?? a common type, since each class derives from
    /// its own closed form of the generic base.
    /// </summary>
    public Vector3 World(Vector3 local) => ((Component?)_s ?? _u!).Transform.TransformPoint(local);

    public void Smooth(Mesh mesh) => Holder.HeavyComputeSmooth(Centre(mesh), 0.5f, PaintVerts.radius);

    /// <summary>
    /// The whole vertex count goes in as vertmax, and the radius is the current static brush
    /// radius, so results vary with that setting.
    /// </summary>
    public void Draw(Mesh mesh, bool orig)
    {
        if (orig) Holder.HeavyComputeDrawOrig(Centre(mesh), 0.1f, PaintVerts.radius, mesh.VertexCount);
        else Holder.HeavyComputeDraw(Centre(mesh), 0.1f, PaintVerts.radius, mesh.VertexCount);
    }

    public void NormalsOnly(Mesh mesh)
    {
        // The overload called next takes no mesh, so currentMesh must be set before it. The
        // assignment outlasts the row, and RepairMesh later relaxes whatever mesh currentMesh
        // holds.
        if (_s != null) _s.currentMesh = mesh; else _u!.currentMesh = mesh;
        Holder.HeavyComputeDraw();
    }

    /// <summary>
    /// The brush centre is the first vertex, not a centroid: a mesh starting with (1, 2, 3) is
    /// brushed there. An empty mesh gives the origin instead of an index error.
    /// </summary>
    static Vector3 Centre(Mesh mesh) => mesh.VertexCount > 0 ? mesh.Vertices[0] : Vector3.Zero;
}

/// <summary>The kernels both per-object classes carry (for the registry's rows).</summary>
internal interface IObjectKernels
{
    /// <summary>
    /// ObjectHolder implements these members implicitly through its partial declaration below, so a
    /// signature changed here must change there as well.
    /// </summary>
    void HeavyComputeSmooth(Vector3 position, float power, float inRadius);
    void HeavyComputeDraw();
    void HeavyComputeDraw(Vector3 position, float power, float inRadius, int vertmax);
    void HeavyComputeDrawOrig(Vector3 position, float power, float inRadius, int vertmax);
    void HeavyComputeMove(Vector3[] vertices, Vector3 worldAxis, float editDelta);
    void HeavyComputeMoveV(Vector3[] vertices, List<int> holdv, Vector3 worldAxis);
    void HeavyComputeScaleV(Vector3[] vertices, List<int> holdv, Vector3 worldAxis, Vector3 localselectioncenter);
    void HeavyComputeRotateV(Vector3[] vertices, List<int> holdv, Vector3 worldAxis, Vector3 localselectioncenter);
    void HeavyComputeRotate(Vector3[] vertices, Vector3 m_activeEditAxis, float editDelta, Vector3 position);
    void HeavyComputeRotateReset(Vector3[] vertices, Vector3 m_activeEditAxis, float editDelta, Vector3 position);
    void HeavyComputeScale(Vector3[] vertices, Vector3 m_activeEditAxis, float editDelta, Vector3 position);
    void HeavyComputeLossyScale(Vector3[] vertices, Vector3 lossyScale);
    void HeavyComputeMoveHandle(Vector3 moveresults);
    void HeavyComputeGrab(Vector3 moveresults, Vector3 trickshot, float inRadius);
    void HeavyComputeGrabNewGrab(Vector3 moveresults, Vector3 trickshot, float inRadius);
    void HeavyComputeGrabOrig(Vector3 moveresults, Vector3 trickshot, float inRadius);
    void HeavyComputeGrabSubDivide(Vector3 trickshot, float inRadius);
    void HeavyComputeNearestVert(Vector3 moveresults, Vector3 trickshot, float inRadius);
    void HeavyCheckDragSelectionTri();
    void HeavyHighlightTriVerts();
    System.Collections.IEnumerator HeavyCheckDragSelectionTriScanner();
    System.Collections.IEnumerator GetMeshEdges(Mesh? mesh);
    void invertMask();
    void clearMask();
    System.Collections.IEnumerator getNeighbors();
    /// <summary>
    /// Throws on a null v or t; the returned indices point into v.
    /// </summary>
    List<int> findAdjacentNeighborIndexes(Vector3[] v, int[] t, Vector3 vertex);
    bool isVertexExist(List<Vector3> adjacentV, Vector3 v);
}

public abstract partial class ObjectHolder<TSelf> : IObjectKernels;
