using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Late frame step: object commands run for as long as their flags stay set (in every mode), the poly-point preview,
// the edge-cut path and the tidy-up at a release; and the post-render drawing of the selected edges.
public partial class PaintVerts
{
    static readonly Color Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>The pointer moved since the last deformation step.</summary>
    bool PointerMoved => Vector3.DistanceSquared(beginTouch, endTouch) >= 1e-10f;

    public override void LateUpdate()
    {
        if (MainGui.attachobject) AttachObjects();
        if (MainGui.detachobject) DetachObjects();
        ColorobjectPress();
        if (MainGui.fillobject && !MainGui.texturewall && PointerMoved)
        {
            StartCoroutine(Colorobject());
            endTouch = beginTouch;
        }
        if (MainGui.paintmode && MainGui.texturepaintholder != texturepaint) MainGui.texturepaintholder = texturepaint;
        if (!MainGui.texturewall && (MainGui.colorobject || MainGui.eraseobject) && PointerMoved) endTouch = beginTouch;
        if (MainGui.freezeobject || MainGui.freezereferenceobject || MainGui.freezeTargetobject) Freezeobject();
        if (MainGui.boolsub || MainGui.booladd || MainGui.boolintersect) BoolSelectObjects();
        DrawPolyPoints();
        DrawPendingWireframe();
        if (MainGui.edgecut) EdgeCutStep();
        if (Input.GetMouseButtonUp(0) && plane is { IsDestroyed: false } active) ReleaseStep(active);
    }

    /// <summary>The poly-point path: a red Catmull-Rom curve (width 10) through the points and a blue box of edge 0.05 at each.</summary>
    public static void DrawPolyPoints()
    {
        if (points.Count == 0) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points);
        Overlay.Polyline(span, Red, 10f, smoothSubdivisions: 8);
        foreach (var p in points) Overlay.SolidBox(p, new Vector3(0.05f), Blue);
    }

    static Vector3 PointerWorld(float depth)
    {
        var cam = maxCamera.currentCam ?? Camera.Main;
        var m = Input.MousePosition;
        return cam == null ? Vector3.Zero : cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, depth));
    }

    static bool _cutPressOnUi;

    static void EdgeCutStep()
    {
        var poly = plane is { IsDestroyed: false } p ? p.GetComponent<PolyMesh>() : null;
        // A press on a control (Cut now among them) starts no cut line and leaves the drawn one as it is until released.
        if (Input.GetMouseButtonDown(0)) _cutPressOnUi = maxCamera.IsOverUI || IsPointerOverUIObject();
        if (_cutPressOnUi) return;
        if (Input.GetMouseButtonDown(0))
        {
            editing = true;
            var w = PointerWorld(5f);
            points.Clear();
            points.Add(w);
            points.Add(w);
            if (poly != null) EditMode.AddCurrentNewPath(w, poly, true);
        }
        else if (Input.GetMouseButton(0))
        {
            if (points.Count > 1) points[1] = PointerWorld(5f);
        }
        else if (Input.GetMouseButtonUp(0) && points.Count > 1 && poly != null)
            EditMode.AddCurrentNewPath(points[1], poly, true);
    }

    void ReleaseStep(SceneObject active)
    {
        status = active.GetComponent<statusholder>();
        if ((MainGui.grab || MainGui.smoothgrab || MainGui.snakeHook) && status != null) status.rebuildflag = false;
        if (NewObjeditHandleGO != null)
        {
            NewObjeditHandleGO = null;
            foreach (var o in SceneObject.FindAllWithTag("indicator")) SceneObject.DestroyImmediate(o);
        }
    }

    public override void OnPostRender()
    {
        GL.PushMatrix();
        if (plane is { IsDestroyed: false } p && MainGui.edgeplus) DrawWireEdge(p);
        GL.PopMatrix();
    }

    /// <summary>Red lines along every selected edge of the edge table, under the object's local-to-world matrix.</summary>
    public void DrawWireEdge(SceneObject go)
    {
        GL.SetPass(selectionmaterial);
        GL.MultMatrix(go.Transform.LocalToWorldMatrix);
        GL.Begin(GLMode.Lines);
        GL.Color(Red);
        var table = edges;
        foreach (int i in selectedEdges)
        {
            if ((uint)i >= (uint)table.Count) continue;
            GL.Vertex(table[i].v1);
            GL.Vertex(table[i].v2);
        }
        GL.End();
    }
}
