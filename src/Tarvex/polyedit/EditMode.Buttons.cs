using Plexa;
using Tarvex.Engine;

namespace Tarvex;

public partial class EditMode
{
    /// <summary>Edit operations refuse meshes with more vertices (delete and detach excepted).</summary>
    public const int VertexLimit = 7000;
    public const string VertexLimitToast = "Edit mode operations limit is 7000 vertices";
    public const string StaleSelectionToast = "The selection does not match the mesh";

    /// <summary>
    /// Runs <see cref="ButtonClickAction"/> on the active object: the vertex limit, a history step, then the plain-mesh
    /// operation (incidence-mesh extrude, triangle toolkit) or the poly-mesh one. While a plain-mesh extrude runs every
    /// press returns at once, since the extrude's shared lists must not be emptied under it.
    /// </summary>
    public void ButtonPress()
    {
        if (ExtrudeRunning) return;
        var plane = PaintVerts.plane;
        if (plane is not { IsDestroyed: false }) return;
        var action = ButtonClickAction;
        if (action is < ButtonAction.Extrude or > ButtonAction.WeldPoints) return;
        var mesh = plane.GetComponent<MeshFilter>()?.SharedMesh;
        if (action is not (ButtonAction.DeleteTriangle or ButtonAction.Detach) && mesh is { VertexCount: > VertexLimit })
        {
            AppMessages.showToast(VertexLimitToast);
            return;
        }
        bool poly = plane.GetComponent<PolyMesh>() != null;
        switch (action)
        {
            case ButtonAction.Extrude:
                RecordStep(plane, clearUv: true);
                if (poly) ExtrudePolyMesh(plane);
                else QXExtrudeAsync(plane, PaintVerts.selectedtris).Forget();
                break;
            case ButtonAction.TriSubdivide:
                RecordStep(plane, clearUv: true);
                if (poly) FaceSubdivide(plane);
                else if (mesh != null) TriangleTools.SubdivideByEdge(mesh, PaintVerts.selectedtris.ToArray(), true, 0.001f);
                InfoRefresh(plane);
                break;
            case ButtonAction.DeleteTriangle:
                RecordStep(plane, clearUv: true);
                if (poly) DeleteFacePolyMesh(plane);
                else if (mesh != null)
                {
                    try
                    {
                        TriangleTools.Remove(mesh, PaintVerts.selectedtris.ToArray());
                        SculptEngine.MergeVertsFastv1(mesh);
                    }
                    catch (ArgumentOutOfRangeException e)
                    {
                        // A selection left from another mesh: nothing was written.
                        AppMessages.myLog(e.Message);
                        AppMessages.showToast(StaleSelectionToast);
                    }
                }
                InfoRefresh(plane);
                break;
            case ButtonAction.Detach:
                RecordStep(plane, clearUv: true);
                if (poly) DetachFacePolyMesh(plane);
                else if (mesh != null)
                {
                    // The new object becomes active: the source's triangle numbers must not stay selected on it.
                    TriangleTools.DetachToNewObjectMeshAsync(mesh, [.. PaintVerts.selectedtris]).Forget();
                    PaintVerts.selectedtris.Clear();
                    PaintVerts.holdv.Clear();
                }
                break;
            case ButtonAction.Bevel: RecordStep(plane, clearUv: poly); BevelPolyMesh(plane); break;
            case ButtonAction.Bridge: RecordStep(plane, clearUv: poly); BridgePolyMesh(plane); break;
            // Makes a new object: the active one keeps its UVs.
            case ButtonAction.PolyMesh: RecordStep(plane, clearUv: false); CreatePolyMesh(); break;
            case ButtonAction.EdgeExtrude: RecordStep(plane, clearUv: poly); ExtrudePolyMeshEdges(plane); break;
            case ButtonAction.CutMeshNow:
                // There is no plain-mesh cut: past the limit check nothing happens.
                if (!poly) break;
                RecordStep(plane, clearUv: true);
                CutPolyMesh(plane);
                break;
            case ButtonAction.EdgeConnect: RecordStep(plane, clearUv: poly); SplitEdgeConnectPolyMesh(plane); break;
            case ButtonAction.LoopSelect:
                RecordStep(plane, clearUv: false);
                if (MainGui.triangleplus) LoopSelectFaces(plane);
                if (MainGui.edgeplus) LoopSelectEdges(plane);
                break;
            case ButtonAction.RingSelect:
                RecordStep(plane, clearUv: false);
                if (MainGui.triangleplus) RingSelectFaces(plane);
                if (MainGui.edgeplus) LoopSelectEdges(plane);
                break;
            case ButtonAction.Flip: RecordStep(plane, clearUv: poly); FlipNormalFace(plane); break;
            case ButtonAction.WeldPoints: RecordStep(plane, clearUv: poly); WeldVerts(plane); break;
        }
    }

    // A history step; presses that change nothing of the object's UVs leave UVReady (texture mode would report them broken).
    static void RecordStep(SceneObject plane, bool clearUv)
    {
        SculptEngine.AddtoHistory();
        if (clearUv && plane.GetComponent<statusholder>() is { } s) s.UVReady = false;
        modified = true;
    }

    static void InfoRefresh(SceneObject plane)
    {
        if (plane.Transform.Parent is { } parent) PaintVerts.modelInfo = PaintVerts.GetModelInfo(parent.SceneObject);
        PaintVerts.selectedtris.Clear();
        PaintVerts.holdv.Clear();
    }
}
