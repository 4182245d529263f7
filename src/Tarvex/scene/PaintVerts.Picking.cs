/*
 * Turns pointer input into object selection, edit-tool strokes and builder placement. Each frame
 * Update records the pointer edges, then FrameStep casts rays, makes the hit object active in
 * plane and passes the hit to DispatchTool. FixedUpdate consumes the recorded edges and lets
 * FixedStep create, scale, turn and finish a builder shape over one drag. OnGUI starts the timer
 * behind doubleClicked, which FrameStep needs before it selects anything. The two paths share
 * editing, which a builder drag sets so that FrameStep picks nothing until the pointer is up;
 * beginTouch and endTouch also drive the late step.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Rot = Tarvex.Engine.Rotation;

namespace Tarvex;

// Object picking outside sculpt and texture mode (double tap selects, a tap on a selected object activates it, then the
// component pickers and the pull and brush tools), the poly-mesh refresh and builder placement of the fixed step, the
// double-tap detector, view framing and small selection helpers.
public partial class PaintVerts
{
    /// <summary>
    /// beginTouch is the current pointer position and endTouch the position at the last consumed
    /// movement. A step that uses the movement copies beginTouch into endTouch, so their distance
    /// is what is still to be handled.
    /// </summary>
    public Vector3 beginTouch, endTouch;
    public int layerMask2;
    public MeshFilter? filterOld;
    public statusholder? status;
    /// <summary>
    /// localPoint holds a world-space point despite its name, while vector2 holds the hit in the
    /// object's local space. pinNormal is the surface normal under the builder press.
    /// </summary>
    public Vector3 localPoint, vector2, pinNormal;
    public Quaternion StartAngleQuaterion = Quaternion.Identity, EndAngleQuaterion = Quaternion.Identity;
    public bool newobj;

    /// <summary>Smallest uniform scale of a builder drag.</summary>
    public const float BuilderMinScale = 0.0002f;
    /// <summary>Seconds the double-tap flags stay set.</summary>
    public const float DoubleTapWindow = 0.2f;

    // Pointer edges latched once per frame for the fixed step: a frame without a fixed step hands them to the next one,
    // a frame with several fixed steps serves them once.
    bool _pressLatched, _releaseLatched;
    /// <summary>
    /// Number of the last frame whose edges were taken, by Update or by a fixed step; -1 matches no
    /// frame yet.
    /// </summary>
    int _edgeFrame = -1;
    /// <summary>Root made by the current builder press (published before its set-up is awaited).</summary>
    internal SceneObject? builderRoot;

    static Vector3 PointerPosition => new(Input.MousePosition, 0);

    /// <summary>
    /// Latches are only ever set here and only cleared by FixedUpdate, so an edge survives any
    /// number of frames without a fixed step.
    /// </summary>
    void LatchPointerEdges()
    {
        // A fixed step that ran earlier in this frame has read the edges directly and stamped the
        // frame; latching them again would serve one press twice.
        if (_edgeFrame == Time.FrameCount) return;
        _edgeFrame = Time.FrameCount;
        if (Input.PrimaryDown) _pressLatched = true;
        if (Input.PrimaryUp) _releaseLatched = true;
    }

    public override void Update()
    {
        // Must come before the mode checks, because the fixed step needs the edges in sculpt and
        // texture mode too.
        LatchPointerEdges();
        if (SelectionManager.sculpt_mode || SelectionManager.texture_mode) return;
        // While the placement brush owns the pointer, a drag over the surface places copies and deforms nothing.
        if (SelectionManager.object_mode && ObjectModeEngine.OwnsPointer) return;
        FrameStep();
    }

    /// <summary>
    /// Runs in two passes: a ray on the default layers marks a double-tapped object as selected,
    /// then a ray on the "sculpt" layer activates a selected object and runs the tool on it. One
    /// tap can do both in the same frame.
    /// </summary>
    void FrameStep()
    {
        // Handles are removed once no handle-using mode is on, including the frame after such a
        // mode is switched off.
        if (!(MainGui.scaleobject || MainGui.rotateobject || MainGui.scaleUniformobject || MainGui.moveXYZobject)
            && !(onetimebuild || MainGui.moveXYZobjectV || MainGui.scaleobjectV || MainGui.rotateobjectV || MainGui.scaleUniformobjectV || MainGui.MovePivot)
            && editHandleGO != null)
        {
            DestroyEditHandles();
            editHandleGO = null;
        }
        if (MainGui.moveobject || MainGui.grab || MainGui.smoothgrab || MainGui.snakeHook || MainGui.attachobject
            || MainGui.moveXYZobjectV || MainGui.scaleobjectV || MainGui.rotateobjectV || MainGui.scaleUniformobjectV) return;
        if (HeldVertexDrag()) return;

        // On the press frame beginTouch still holds the previous frame's position, so the movement
        // starts at zero. Hovering at (100,100), pressing, then moving to (104,100) leaves
        // endTouch at (100,100) until a tool consumes the 4 pixels.
        if (Input.PrimaryDown) endTouch = beginTouch;
        else beginTouch = PointerPosition;
        // A press released within its frame (a quick tap, or a slow frame) picks like a held one.
        if (!Input.PrimaryHeld && !Input.PrimaryTapped) { editing = false; return; }

        var delta = endTouch - beginTouch;
        // Normalizing a zero-length vector would give NaN, so a still pointer gets a zero
        // direction.
        var dir = delta.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(delta);
        // The direction points from the current position back to the old one. Moving from
        // (100,100) to (104,100) gives (-1,0), a dot product of -104 and "Bottom"; no movement
        // also gives "Bottom".
        dirhold = Vector3.Dot(dir, beginTouch) > 0 ? "Top" : "Bottom";

        if ((maxCamera.IsMobileDevice && Input.TouchCount > 1) || IsPointerOverUIObject() || ignoringRaycast) return;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (editing) return;
        layerMask2 = 1 << (Layers.NameToLayer("sculpt") & 31);

        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, Layers.DefaultRaycastMask)
            && hit.SceneObject.GetComponent<MeshFilter>() != null && doubleClicked)
        {
            // Box selection adds to the selection; otherwise the tapped object replaces it.
            if (!MainGui.boxselection) DeSelectAll();
            TubeMaker.curveTube = null;
            EditMode.pbmeshtype = false;
            var hs = hit.SceneObject.GetComponent<statusholder>();
            if (hs == null) return;
            hs.selected = true;
            if (hit.SceneObject.GetComponent<PolyMesh>() is { } pm)
            {
                AppMessages.myLog("Rebuilding poly mesh " + hit.SceneObject.Name);
                // The poly mesh is rebuilt from the mesh's current vertices, and pbmeshtype,
                // cleared above, is set only for this kind of object.
                PolyMesh.GeometryWithPoints2(pm, hit.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices, hit.Transform);
                EditMode.pbmeshtype = true;
            }
            SelectionManager.highlighttime = Time.TimeSinceStart;
            // Drops the movement made so far, so the selecting tap does not count as a drag in the
            // late step.
            endTouch = beginTouch;
            // Lets the activation below run even when the tapped object is already the active one.
            MainGui.objectreset = true;
            // One double tap selects once, although the pointer may stay down for several frames
            // of the flag's window.
            doubleClicked = false;
        }

        // Edit-mode tools index the mesh by the hit's triangle: a tree still building for a new topology is waited for.
        Physics.WaitForColliderTrees();
        if (!Physics.Raycast(ray, out hit, float.PositiveInfinity, layerMask2)) return;
        var filter = hit.SceneObject.GetComponent<MeshFilter>();
        if (filter == null) return;
        ColliderFreeRaycastTest.forcequery = true;
        var state = hit.SceneObject.GetComponent<statusholder>();
        if (state == null) return;
        var obj = hit.SceneObject;
        // Handles and indicator marks are never activated, and an unselected object is ignored.
        // The active object passes again only after objectreset.
        if (!obj.CompareTag("edithandle") && !obj.CompareTag("indicator") && state.selected
            && (obj != plane || MainGui.objectreset || plane == null))
        {
            if (editHandleGO != null) { editHandleGO = null; DestroyEditHandles(); }
            plane = obj;
            doubleClicked = false;
            if (!MainGui.boxselection) DeSelectAll();
            filterOld = filter;
            onetimeedge = false;
            modelInfo = GetModelInfo(plane.Transform.Parent?.SceneObject ?? plane);
            status = state;
            // Has to follow DeSelectAll, which has just cleared this flag too.
            state.selected = true;
            MainGui.objectreset = false;
        }
        // Tools act on the active object only; a hit on another one that was not activated above
        // ends here.
        if (obj != plane) return;
        DispatchTool(hit, obj, filter, cam);
    }

    static void DestroyEditHandles()
    {
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
    }

    /// <summary>
    /// The first mode flag that is set wins, in the order triangles, vertices, edges, pull, brush.
    /// It runs on every frame the pointer is held over the active object, so steps meant once per
    /// press test PrimaryDown.
    /// </summary>
    void DispatchTool(RaycastHit hit, SceneObject obj, MeshFilter filter, Camera cam)
    {
        var mesh = filter.SharedMesh!;
        var pm = obj.GetComponent<PolyMesh>();
        var local = obj.Transform.InverseTransformPoint(hit.Point);
        if (MainGui.triangleplus)
        {
            if (!MainGui.boxselection && pm == null) SelectTriangles(hit.TriangleIndex, mesh);
            if (MainGui.boxselection || pm == null) return;
            RefreshPoly(pm, mesh);
            var face = PolyFacePicker.PickFace(cam, Input.MousePosition, pm);
            if (face == null) return;
            SelectFaces(face, mesh, pm);
            // Holding the pointer keeps selecting faces, but only the press adds a position to the
            // path.
            if (Input.PrimaryDown) EditMode.AddCurrentPositionToPath(face, hit.Point, pm, true);
            return;
        }
        if (MainGui.verticesplus)
        {
            if (!MainGui.boxselection && !MainGui.pbpolypoints) SelectVertices(local, mesh);
            if (pm != null)
            {
                RefreshPoly(pm, mesh);
                // The list is replaced, not extended, so vertices no longer in holdv drop out.
                pm.SelectedVertices.Clear();
                pm.SelectedVertices.AddRange(holdv);
            }
            if (MainGui.pbpolypoints && Input.PrimaryDown)
            {
                points.Add(local);
                Log.Info(points.Count == 1 ? "Insert point" + 0 : "Insert last");
            }
            return;
        }
        if (MainGui.edgeplus)
        {
            if (MainGui.boxselection) return;
            if (pm == null) { SelectEdges(local, 0, mesh); return; }
            // The face picker works on the poly mesh, so it first gets the mesh's current
            // positions.
            pm.SetPositions(mesh.VerticesSpan);
            var face = PolyFacePicker.PickFace(cam, Input.MousePosition, pm);
            if (face is { Indexes.Length: > 0 }) SelectEdgesProMesh(local, face, mesh, pm);
            return;
        }
        if (MainGui.pull && !ignoringRaycast)
        {
            cameradist = MainGui.microsculpt ? 1f : Vector3.Distance(Transform.Position, plane!.Transform.Position);
            // The radius setting counts squared and the distance once: radius 0.5 at distance 4
            // gives 1. With pull 2 the strength below is 0.5 * 4 * 2 * 0.01 = 0.04. Microsculpt
            // fixes the distance at 1.
            float r = radius * cameradist * radius;
            localPoint = obj.Transform.TransformPoint(local);
            CursorMarks(hit.Point);
            // A resting pointer deforms nothing: each step needs new movement, which the
            // assignment below then uses up.
            if (Vector3.DistanceSquared(beginTouch, endTouch) >= 1e-10f)
            {
                DeformMesh(mesh, local, radius * cameradist * pull * 0.01f, r);
                endTouch = beginTouch;
            }
            handleposition = local; handleradius = r; handleObject = editHandleTest;
        }
        if (MainGui.ZuzuvaVozivuTool)
        {
            cameradist = MainGui.microsculpt ? 1f : Vector3.Distance(Transform.Position, plane!.Transform.Position);
            float r = radius * cameradist * radius;
            handleposition = local; handleObject = editHandleTest;
            var prev = filterOld != null ? filterOld.Transform.InverseTransformPoint(hit.Point) : Vector3.Zero;
            vector2 = local;
            ZuzuvaVozivu.currentObject = plane;
            ZuzuvaVozivu.currentMesh = mesh;
            ZuzuvaVozivu.BrushRadius = r;
            ZuzuvaVozivu.BrushHitPos = local;
            ZuzuvaVozivu.BrushOldHitPos = prev;
            // Pull 10 with pulldir -1 gives -2, so the sign of pulldir reverses the brush.
            ZuzuvaVozivu.BrushStrength = pull / 5f * pulldir;
            localPoint = obj.Transform.TransformPoint(local);
            // One marker is created and then moved and scaled each frame; the late step drops it
            // at the release.
            if (NewObjeditHandleGO == null && editHandleTest != null)
                NewObjeditHandleGO = SceneObject.Instantiate(editHandleTest, localPoint, Quaternion.Identity);
            if (NewObjeditHandleGO != null)
            {
                NewObjeditHandleGO.Transform.Position = localPoint;
                NewObjeditHandleGO.Transform.LocalScale = new Vector3(r);
            }
            CursorMarks(hit.Point);
            if (beginTouch != endTouch) endTouch = beginTouch;
        }
    }

    /// <summary>
    /// Positions are written again after the rebuild so that the poly mesh ends on the mesh's own
    /// vertices, and the cached mesh is dropped last.
    /// </summary>
    static void RefreshPoly(PolyMesh pm, Mesh mesh)
    {
        pm.SetPositions(mesh.VerticesSpan);
        pm.RebuildRefresh();
        pm.SetPositions(mesh.VerticesSpan);
        pm.ClearCachedMesh();
    }

    /// <summary>
    /// Reads localPoint as a world position, so callers set it first. The box edge grows with
    /// camera distance (0.5 at distance 10), which keeps its apparent size steady.
    /// </summary>
    void CursorMarks(Vector3 worldHit)
    {
        var main = Camera.Main;
        float edge = 0.05f * (main != null ? Vector3.Distance(main.Transform.Position, worldHit) : 1f);
        Overlay.SolidBox(worldHit, new Vector3(edge), new Color(1, 1, 1, 0.2f));
        if (MainGui.symmetry && ZuzuvaVozivu.currentObject is { } co)
        {
            // The mirror is taken in the local space of the brush's current object, then brought
            // back to world space.
            var mirrored = co.Transform.TransformPoint(ZuzuvaVozivu.GetSymmetry(co.Transform.InverseTransformPoint(localPoint)));
            Overlay.SolidBox(mirrored, new Vector3(edge), new Color(0, 0, 1, 0.5f));
        }
    }

    public override void FixedUpdate()
    {
        // A direct read counts only if this frame is not stamped yet, so the stamp below must
        // follow both reads. With a press latched in frame 7 and two fixed steps in frame 8, the
        // first step gets it and the second finds the latch cleared.
        bool press = _pressLatched || (Input.PrimaryDown && _edgeFrame != Time.FrameCount);
        bool release = _releaseLatched || (Input.PrimaryUp && _edgeFrame != Time.FrameCount);
        if (_edgeFrame != Time.FrameCount) _edgeFrame = Time.FrameCount;
        _pressLatched = _releaseLatched = false;
        FixedStep(press, release);
    }

    internal void FixedStep(bool press, bool release)
    {
        // Stands before the builder checks, so releasing over an active poly mesh re-initiates it
        // in any mode.
        if (release && plane != null && plane.GetComponent<PolyMesh>() != null && plane.Transform.Parent is { } parent)
            parent.SceneObject.GetComponentInChildren<statusholder>()?.InitiateAsync().Forget();

        var sm = SelectionManager.Instance;
        if (!SelectionManager.edit_mode || sm == null || !sm.builderEdit || sm.builderType <= 0) return;
        if (maxCamera.IsOverUI || maxCamera.rotateindicator) return;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (press)
        {
            // Cleared first, so a press that hits nothing cannot scale the shape of an earlier
            // press.
            builderRoot = null;
            if (cam != null && Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity, Layers.DefaultRaycastMask))
            {
                pinNormal = hit.Normal;
                // The root comes back before its set-up has finished, so the drag can already act
                // on it.
                builderRoot = StartBuilder(sm.builderType, hit.Point);
                StartAngle = EndAngle = PointerPosition;
                newobj = true;
            }
            if (builderRoot != null) StartAngleQuaterion = EndAngleQuaterion = builderRoot.Transform.Rotation;
            return;
        }
        // A latched release wins over a held pointer, which may already belong to the next press.
        if (Input.PrimaryHeld && !release)
        {
            editing = true;
            EndAngle = PointerPosition;
            float d = MathF.Max(0.01f, Vector2.Distance(new Vector2(StartAngle.X, StartAngle.Y), new Vector2(EndAngle.X, EndAngle.Y)));
            if (EndAngle == StartAngle || !SceneObject.Exists(builderRoot)) return;
            // Fifty pixels of drag make scale 1, so 100 pixels give 2. The 0.01 pixel floor above
            // gives 0.0002, the same as BuilderMinScale.
            builderRoot!.Transform.LocalScale = new Vector3(MathF.Max(BuilderMinScale, d / 50f));
            GetRightForward(pinNormal, out _, out var forward);
            EndAngleQuaterion = forward == Vector3.Zero ? Quaternion.Identity : Rot.LookRotation(forward, pinNormal);
            // The absolute value is used because q and -q are the same rotation. Once the shape
            // stands on the surface normal the two match, so later drag steps only scale it.
            if (MathF.Abs(Quaternion.Dot(StartAngleQuaterion, EndAngleQuaterion)) > 0.999999f) return;
            var change = Rot.ToEuler(EndAngleQuaterion * Quaternion.Inverse(StartAngleQuaterion));
            UpdateMeshRotation(builderRoot, builderRoot.Transform.Position, change);
            StartAngleQuaterion = EndAngleQuaterion;
            return;
        }
        // newobj also finishes a shape whose release was not seen. Setting builderType to -1 makes
        // the check at the top stop later steps, so each activation places one shape.
        if ((release || newobj) && sm.builderType >= 1)
        {
            sm.builderType = -1;
            gizmoScript.UpdateMeshscalesizeEnhanced();
            if (SceneObject.Exists(builderRoot)) builderRoot!.GetComponentInChildren<statusholder>()?.InitiateAsync().Forget();
            sm.builderoff();
            newobj = false;
        }
    }

    public override void OnGUI()
    {
        var e = GuiEvent.Current;
        if (e == null || e.Type != GuiEventType.MouseDown || e.Button != 0 || e.ClickCount < 2) return;
        Log.Info("Double clicked " + e.ClickCount.ToString(EngineCulture.Culture));
        StartCoroutine(DoubleClickedTimer());
    }

    /// <summary>Whether a UI element lies under the pointer.</summary>
    public static bool IsPointerOverUIObject() => UIRoot.IsPointerOverUI();

    /// <summary>Sets the double-tap flags for <see cref="DoubleTapWindow"/> seconds.</summary>
    public IEnumerator DoubleClickedTimer()
    {
        doubleClicked = doubleClickedPure = true;
        yield return new WaitForSeconds(DoubleTapWindow);
        // FrameStep may have cleared doubleClicked already; doubleClickedPure is not touched
        // there.
        doubleClicked = doubleClickedPure = false;
    }

    /// <summary>Frames <paramref name="NewOBJ"/> through the import state over about 2 s (4 s with "ReferenceBox" at 1 or
    /// more), resets the orbit, and yields the model statistics.</summary>
    public IEnumerator viewreset(SceneObject? NewOBJ)
    {
        SimpleObjectDemo.targetObject = NewOBJ;
        SimpleObjectDemo.camreset = true;
        yield return new WaitForSeconds(1f);
        SimpleObjectDemo.loadflag = true;
        SimpleObjectDemo.camreset = false;
        yield return new WaitForSeconds(1f);
        SimpleObjectDemo.loadflag = false;
        ResetOrbit();
        if (Preferences.GetInt("ReferenceBox") >= 1)
        {
            // The second pass frames the active object and raises only loadflag, not camreset.
            SimpleObjectDemo.targetObject = plane;
            yield return new WaitForSeconds(1f);
            SimpleObjectDemo.loadflag = true;
            yield return new WaitForSeconds(1f);
            SimpleObjectDemo.loadflag = false;
            ResetOrbit();
        }
        if (plane != null)
        {
            // Statistics cover the active object if it has children, else its parent, else the
            // object itself.
            modelInfo = GetModelInfo(plane.Transform.ChildCount > 0 ? plane : plane.Transform.Parent?.SceneObject ?? plane);
            MainGui.findobjects = false;
            yield return modelInfo;
        }
    }

    static void ResetOrbit()
    {
        // Prefers the orbit on the current camera, falls back to the shared instance, and does
        // nothing when there is neither.
        var orbit = maxCamera.currentCam?.GetComponent<maxCamera>() ?? maxCamera.Instance;
        if (orbit != null) orbit.reset = true;
    }

    /// <summary>Clears <c>selected</c> on every mesh child of <paramref name="go"/>'s parent.</summary>
    public void DeSelectGO(SceneObject go)
    {
        var parent = go.Transform.Parent;
        // An object without a parent keeps its own flag; with one, the object is cleared along
        // with its siblings.
        if (parent == null) return;
        foreach (var c in parent.Children)
            if (c.SceneObject.GetComponent<MeshFilter>() != null && c.SceneObject.GetComponent<statusholder>() is { } s) s.selected = false;
    }

    /// <summary>Every object's outline on or off to match its selected flag, marked for update.</summary>
    public void resetoutline()
    {
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
            if (s.GetComponent<OutlineEffect>() is { } o) { o.Enabled = s.selected; o.needsUpdate = true; }
    }

    /// <summary>Whether <paramref name="o"/> (a scene object or a component) is or holds <paramref name="c"/>.</summary>
    public bool ObjectMatchesComponent(object? o, Component c) => o switch
    {
        SceneObject go => go.GetComponent(c.GetType()) == c,
        Component comp => comp == c,
        _ => false,
    };
}
