using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The object controller's direct object tools (turn by flicks, drag the selected roots, the builder's scale handles,
// the edit handle on held vertices). No step calls them; their tests call them through their own entry points.
public partial class PaintVerts
{
    public bool once, onetime;
    /// <summary>Index of the vertex nearest to the move tool's grab point.</summary>
    public int dragVert;
    /// <summary>Screen position (pixels, depth) of the active object at the press.</summary>
    public Vector3 screenPointV;
    /// <summary>Active object position minus the pointer's world point at the press depth.</summary>
    public Vector3 offsetV;
    public SceneObject? handleparent;
    /// <summary>Euler angles (degrees) turned per call by <see cref="RotateObject"/>.</summary>
    public Vector3 RotateVelocity;
    public float xVelocity, yVelocity, zVelocity;
    public Touch touch;
    public SceneObject? editHandleMove, editHandleScale, editHandleRotate;
    public Vector3 worldselectioncenter, localselectioncenter;
    public Vector3 scaleHandle = Vector3.One;
    public Quaternion rotationHandle = Quaternion.Identity;
    /// <summary>The green pivot marker under which the edit handle hangs; made on first use.</summary>
    public SceneObject? handle;
    /// <summary>Per per-object state: the active root's position minus that state's root position.</summary>
    public Vector3[] offset = [];

    /// <summary>Turns <paramref name="ObjRotate"/>'s root (or itself) by <see cref="RotateVelocity"/>, set by a one-finger flick and damped to rest; K spins about z.</summary>
    internal void RotateObject(Transform? ObjRotate)
    {
        if (ObjRotate == null || ObjRotate.IsDestroyed) return;
        float dt = Time.DeltaTime;
        if (Input.TouchCount == 0)
        {
            RotateVelocity.X = Mathx.SmoothDamp(RotateVelocity.X, 0f, ref xVelocity, dt * 10f, float.PositiveInfinity, dt);
            RotateVelocity.Y = Mathx.SmoothDamp(RotateVelocity.Y, 0f, ref yVelocity, dt * 10f, float.PositiveInfinity, dt);
            RotateVelocity.Z = Mathx.SmoothDamp(RotateVelocity.Z, 0f, ref zVelocity, dt * 10f, float.PositiveInfinity, dt);
        }
        else if (Input.TouchCount == 1)
        {
            touch = Input.GetTouch(0);
            if (touch.Phase is TouchPhase.Began or TouchPhase.Stationary) RotateVelocity = Vector3.Zero;
            else if (touch.Phase == TouchPhase.Moved) { RotateVelocity.X = touch.DeltaPosition.X; RotateVelocity.Y = touch.DeltaPosition.Y; }
        }
        if (Input.GetShortcutKeyDown(KeyCode.K)) RotateVelocity.Z = 30f;
        (ObjRotate.Parent ?? ObjRotate).Rotate(RotateVelocity, Space.Self);
    }

    static Vector2 ToolPointer => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    /// <summary>Refills <see cref="offset"/> in place (one entry per per-object state, in listing order).</summary>
    void RefillOffset()
    {
        var states = SceneObject.FindObjectsOfType<statusholder>();
        if (offset.Length != states.Length) offset = new Vector3[states.Length];
        var active = plane?.Transform.Root.Position ?? Vector3.Zero;
        for (int i = 0; i < states.Length; i++) offset[i] = active - states[i].Transform.Root.Position;
    }

    /// <summary>Drags the selected model roots with the pointer (the move tool without its gizmo).</summary>
    internal void MoveObj()
    {
        if (ignoringRaycast || onetimebuild || IsPointerOverUIObject() || IsSelectBoxDragging) return;
        var cam = Camera.Main;
        if (cam == null) return;
        bool pressed = Input.GetMouseButtonDown(0), held = Input.GetMouseButton(0);
        if (pressed)
        {
            ColliderFreeRaycastTest.forcequery = true;
            if (ORXRaycast.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit))
            {
                var o = hit.transform?.SceneObject;
                // Only a mesh child of an editable model becomes the active object (as the routing step picks).
                if (o != null && !o.CompareTag("edithandle") && !o.CompareTag("indicator") && o.CompareTag("Finish")
                    && o.GetComponent<statusholder>() is { } st && o.Transform.Parent != null)
                {
                    plane = o;
                    if (doubleClicked)
                    {
                        if (!MainGui.boxselection && editHandleGO == null)
                        {
                            DeSelectAll();
                            status = st;
                            st.selected = true;
                            modelInfo = GetModelInfo(o.Transform.Root.SceneObject);
                        }
                        doubleClicked = false;
                    }
                }
            }
            else Log.Info("missed first raycast");
        }
        if (plane == null || plane.IsDestroyed) return;
        var pointer = ToolPointer;
        if (!held) RefillOffset();
        if (pressed)
        {
            onetime = false;
            screenPointV = cam.WorldToScreenPoint(plane.Transform.Position);
            offsetV = plane.Transform.Position - cam.ScreenToWorldPoint(new Vector3(pointer, screenPointV.Z));
        }
        else if (held)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(pointer, screenPointV.Z)) + offsetV;
            if (!draggingObject)
            {
                if (ORXRaycast.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit2, layerMask2) && hit2.transform != null)
                {
                    doubleClicked = false;
                    startpos1 = w;
                    moveresults = Vector3.Zero;
                    var mesh = hit2.transform.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
                    dragVert = NearestVert(hit2.transform.InverseTransformPoint(hit2.point), mesh?.Vertices ?? []);
                    if (dragVert >= 0 && !onetime) draggingObject = true;
                }
                else Log.Info("missed second raycast");
            }
            else
            {
                if (!MainGui.referencemode && plane.GetComponent<statusholder>() is { } ps) ps.rebuildflag = true;
                if (handleparent != null) handleparent.Transform.Position = w;
                endpos1 = w;
                bool apart = Vector3.DistanceSquared(startpos1, endpos1) >= 9.99999944e-11f;
                if (!MainGui.advanced)
                {
                    if (apart)
                    {
                        moveresults = endpos1 - startpos1;
                        MoveSelectedRoots(moveresults, requireParentTag: false);
                        DragSelection2.DidItMoved = true;
                        startpos1 = endpos1;
                    }
                }
                else if (apart)
                {
                    moveresults = endpos1 - startpos1;
                    MoveSelectedRoots(moveresults, requireParentTag: true);
                    DragSelection2.DidItMoved = true;
                    startpos1 = endpos1;
                    DragSelection2.DidItMoved = true;
                }
            }
        }
        else
        {
            draggingObject = false;
            once = false;
            plane.Transform.Root.SetParent(null);
            RefillOffset();
        }
    }

    /// <summary>Every root of a selected per-object state moves by <paramref name="by"/> once, however many of its children are selected.</summary>
    static void MoveSelectedRoots(Vector3 by, bool requireParentTag)
    {
        var moved = new HashSet<Transform>();
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!s.selected) continue;
            var root = s.Transform.Parent;
            if (root == null || !moved.Add(root)) continue;
            if (requireParentTag && (!root.SceneObject.CompareTag("Parent") || s.GetComponent<MeshFilter>()?.SharedMesh == null)) { moved.Remove(root); continue; }
            root.Position += by;
        }
    }

    /// <summary>The uniform-scale handle of the object builder's new object; on release the new object's children get box colliders.</summary>
    internal void NewBuildScale()
    {
        var holder = cloneholder;
        if (holder == null || holder.IsDestroyed) return;
        if (NewObjeditHandleGO == null && editHandleScale_Uniform != null)
        {
            NewObjeditHandleGO = SceneObject.Instantiate(editHandleScale_Uniform, holder.Transform.Position, holder.Transform.Rotation);
            NewObjeditHandleGO.SetActive(true);
            NewObjeditHandleGO.Transform.SetParent(holder.Transform);
        }
        if (Input.GetMouseButtonUp(0))
        {
            GiveChildrenBoxColliders(holder);
            NewObjeditHandleGO = null;
            DestroyEditHandles();
            onetimebuild = editing = draggingObject = false;
        }
    }

    static void GiveChildrenBoxColliders(SceneObject holder)
    {
        foreach (var c in holder.Transform.Children.ToArray())
            if (c.SceneObject.GetComponent<BoxCollider>() == null) c.SceneObject.AddComponent<BoxCollider>();
    }

    /// <summary>Scales the builder's new object by I / O and a vertical one-finger drag, rebuilding its uniform-scale handle each call.</summary>
    internal void ScaleBaseObject()
    {
        var holder = cloneholder;
        if (holder == null || holder.IsDestroyed) return;
        var t = holder.Transform;
        if (Input.GetShortcutKeyDown(KeyCode.I)) t.LocalScale += new Vector3(0.001f);
        if (Input.GetShortcutKeyDown(KeyCode.O)) t.LocalScale -= new Vector3(0.001f);
        if (editHandleGO != null) { editHandleGO = null; DestroyEditHandles(); }
        if (editHandleScale_Uniform != null)
        {
            editHandleGO = SceneObject.Instantiate(editHandleScale_Uniform, t.Position, t.Rotation);
            editHandleGO.SetActive(true);
            editHandleGO.Transform.SetParent(t);
        }
        if (Input.TouchCount == 1 && Input.GetTouch(0) is { Phase: TouchPhase.Moved } touch1)
        {
            if (touch1.DeltaPosition.Y > 0) t.LocalScale += new Vector3(0.001f);
            else if (touch1.DeltaPosition.Y < 0 && t.LocalScale.X > 0.001f) t.LocalScale -= new Vector3(0.001f);
        }
        if (Input.GetMouseButtonUp(0))
        {
            GiveChildrenBoxColliders(holder);
            MainGui.scaleUniformobject = false;
            onetimebuild = false;
        }
    }
}
