/*
 * Turns a pointer drag into a screen rectangle, and the rectangle into the selection lists on
 * PaintVerts that the overlay methods draw from. Update sends each frame to Press, Hold or
 * Release: Press stores the start corner, Hold rebuilds b and raises draggingBox once the pointer
 * has moved, and Release runs the checks only if that flag is up, then resets the drag state.
 * RunChecks picks the checks from MainGui flags and the brush name. The checks take no rectangle
 * argument; they read b, so b must be current before RunChecks is called.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Box selection: while the box toggle is on the component owns the primary pointer; a dragged rectangle selects on
// release objects by pivot, vertices, triangles, poly faces or edges, or paints the mask with the DrawMask brush.
public partial class SelectionBox
{
    /// <summary>The rectangle shown while dragging; may be unset (the screen overlay draws it then).</summary>
    public UIElement? selectionImageBox;
    /// <summary>
    /// The element Hold moves and resizes. BoxAwake points it at selectionImageBox when that is
    /// set; while it is null, Hold skips the layout.
    /// </summary>
    public UIElement? selectionBox;
    /// <summary>
    /// Its Scale converts screen pixels to canvas units in Hold. If unset, BoxAwake takes the first
    /// canvas, and it stays null when there is none.
    /// </summary>
    public Canvas? canvas;
    /// <summary>The box-selection toggle, switched off after each finished rectangle.</summary>
    public Toggle? SelectionBoxToggle;
    /// <summary>Checks as parallel jobs with back-face and mask tests (else plain loops without them).</summary>
    public bool useJob;
    /// <summary>
    /// The corner fixed by Press; Hold measures each rectangle from it, so it must not change
    /// during a drag.
    /// </summary>
    public Vector3 startScreenPos;
    /// <summary>The rectangle in screen pixels (z centre and extent 0).</summary>
    public Bounds b;
    /// <summary>
    /// Signed distance from pointer to start, in pixels: a drag from x = 100 to x = 160 gives width
    /// -60. The unsigned size is in b.
    /// </summary>
    public float width, height;
    public bool isSelecting;
    /// <summary>
    /// Whether the active object has a PolyMesh. Press refreshes it only while PaintVerts.plane is
    /// alive, otherwise the last value stays; RunChecks uses it to choose between poly and triangle
    /// checks.
    /// </summary>
    public bool polymeshmode;
    /// <summary>The pointer moved since the press: the release runs the checks.</summary>
    public static bool draggingBox;
    /// <summary>The press landed on the UI: no rectangle until the next press.</summary>
    bool _pressOverUi;

    /// <summary>
    /// Handed to the vertex and triangle jobs with the mask array; the plain loops and the DrawMask
    /// job do not receive it.
    /// </summary>
    public const float MaskWeight = 0.8f;

    void BoxAwake()
    {
        canvas ??= UIRoot.Canvases.FirstOrDefault();
        if (selectionImageBox != null)
        {
            selectionBox = selectionImageBox;
            // Centred pivot and anchors make AnchoredPosition an offset from the middle of the
            // parent, which is what Hold computes.
            selectionBox.Pivot = selectionBox.AnchorMin = selectionBox.AnchorMax = new Vector2(0.5f, 0.5f);
            selectionImageBox.SetActive(false);
        }
    }

    public override void Update()
    {
        if (!MainGui.boxselection || PaintVerts.draggingObject) return;
        PaintVerts.editing = true;
        var pointer = new Vector3(Input.MousePosition, 0);
        // Down and up can arrive in the same frame. Press then falls through to Release, which
        // finds draggingBox false and runs no checks.
        if (Input.PrimaryDown) { Press(pointer); if (!Input.PrimaryUp) return; }
        // The flag outlives the press frame, so a drag that began on the UI stays ignored until
        // the button comes up, even after the pointer leaves the UI.
        if (_pressOverUi) { if (Input.PrimaryUp) _pressOverUi = false; return; }
        // The release frame does not come here, so the checks use the rectangle of the last Hold
        // and not the pointer position at release.
        if (Input.PrimaryHeld && !Input.PrimaryUp) { Hold(pointer); return; }
        if (Input.PrimaryUp) Release();
    }

    void Press(Vector3 pointer)
    {
        // A press on the UI (a slider, a toggle) starts no rectangle.
        _pressOverUi = UIRoot.IsPointerOverUI();
        if (_pressOverUi) return;
        AppMessages.myLog("Mouse pos" + pointer.ToString("F2", CultureInfo.InvariantCulture));
        startScreenPos = pointer;
        width = height = 0;
        if (PaintVerts.plane is { IsDestroyed: false } p) polymeshmode = p.GetComponent<PolyMesh>() != null;
        var cam = Camera.Main;
        bool hitAny = false;
        if (cam != null && Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, float.PositiveInfinity, Layers.DefaultRaycastMask))
        {
            hitAny = true;
            // On a double click the object under the pointer has its selection toggled and becomes
            // the active plane that the mesh checks work on.
            if (hit.SceneObject.GetComponent<statusholder>() is { } s && PaintVerts.doubleClicked)
            {
                s.selected = !s.selected;
                Log.Debug("switch1");
                PaintVerts.plane = hit.SceneObject;
                SelectionManager.highlighttime = Time.TimeSinceStart;
                gizmoScript.controlTrigger = true;
                TubeMaker.curveTube = null;
            }
        }
        if (hitAny && selectionBox == null) return;
        PaintVerts.doubleClicked = false;
    }

    void Hold(Vector3 pointer)
    {
        // isSelecting is raised further down, so the image first appears one Hold after the
        // pointer has moved.
        selectionImageBox?.SetActive(isSelecting);
        // Midpoint and absolute size make the drag direction irrelevant: start (100, 300) and
        // pointer (160, 220) give centre (130, 260) and size (60, 80), so Min is (100, 220) and
        // Max is (160, 300).
        b = new Bounds((startScreenPos + pointer) / 2, new Vector3(MathF.Abs(startScreenPos.X - pointer.X), MathF.Abs(startScreenPos.Y - pointer.Y), 0));
        if (selectionBox != null && canvas != null)
        {
            float scale = canvas.Scale > 0 ? canvas.Scale : 1f;
            // Pixels from the screen corner become an offset from the screen centre, then canvas
            // units. On a 1920 x 1080 screen at scale 2, centre (1200, 640) gives (240, 100) and
            // then (120, 50).
            var centre = new Vector2(b.Center.X, b.Center.Y) - UIRoot.ScreenSize * 0.5f;
            selectionBox.AnchoredPosition = centre / scale;
            selectionBox.SizeDelta = new Vector2(b.Size.X, b.Size.Y) / scale;
        }
        width = startScreenPos.X - pointer.X;
        height = startScreenPos.Y - pointer.Y;
        // The flags are only raised here, never lowered, so dragging back to the start point still
        // counts as a drag and the release checks run.
        if (MathF.Abs(width) > float.Epsilon || MathF.Abs(height) > float.Epsilon)
        {
            draggingBox = isSelecting = PaintVerts.IsSelectBoxDragging = true;
        }
        if (isSelecting && selectionImageBox == null)
        {
            var r = new Rect(b.Min.X, b.Min.Y, b.Size.X, b.Size.Y);
            Overlay.ScreenFilledRect(r, new Color(0.3f, 0.6f, 1f, 0.2f));
            Overlay.ScreenRect(r, new Color(0.3f, 0.6f, 1f, 0.9f));
        }
    }

    void Release()
    {
        selectionImageBox?.SetActive(false);
        if (draggingBox)
        {
            // Runs before the toggle and the flags are reset, while the drag's state is still in
            // place.
            RunChecks();
            if (SelectionBoxToggle != null) SelectionBoxToggle.IsOn = false;
            else { MainGui.boxselection = false; PaintVerts.editing = false; }
        }
        draggingBox = isSelecting = false;
        SelectionManager.highlighttime = Time.TimeSinceStart;
        PaintVerts.IsSelectBoxDragging = false;
        gizmoScript.controlTrigger = MainGui.objectreset = true;
        width = height = 0;
    }

    /// <summary>The release checks on the current rectangle.</summary>
    internal void RunChecks()
    {
        // These tests are independent, so one release can run several checks. Those that rebuild
        // holdv share it, so a later one replaces what an earlier one left there.
        if (!MainGui.advanced) CheckObjects();
        if (MainGui.verticesplus) CheckVertsObject();
        // Without a PolyMesh there is no edge picking; edge mode then selects vertices.
        if (MainGui.edgeplus) { if (polymeshmode) CheckQuadEdgeObject(); else CheckVertsObject(); }
        if (MainGui.triangleplus) { if (polymeshmode) CheckQuadObject(); else CheckTriObject(); }
        if (ZuzuvaVozivu.BrushString == "DrawMask") CheckTriObjectDrawMask();
    }

    /// <summary>Selects every active object whose pivot projects into the rectangle and deselects the others; hidden
    /// objects (layer 12) are deselected.</summary>
    public void CheckObjects()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var proj = ScreenProjection.Of(cam);
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (s.SceneObject.Layer == 12) { s.selected = false; continue; }
            s.selected = proj.Inside(s.Transform.Position, b);
            // Each selected object with a matching material property overwrites the sliders, so
            // with several selected they end on the values of the last one visited.
            if (!s.selected || s.GetComponent<Renderer>()?.SharedMaterial is not { } m || SelectionManager.Instance is not { } sm) continue;
            if (m.HasProperty("_Metallic")) { Log.Debug("updating metallic"); sm.Metallic?.SetValueWithoutNotify(s.MNmetallic); }
            if (m.HasProperty("_Smoothness")) sm.Smoothness?.SetValueWithoutNotify(s.MNsmooth);
            if (m.HasProperty("_BaseColor")) sm.AlphaTexture?.SetValueWithoutNotify(s.MNalpha);
        }
    }

    /// <summary>
    /// Gives the live active object and its shared mesh. On false both outputs are null and must
    /// not be used, which is why callers test the result first.
    /// </summary>
    static bool ActiveMesh(out SceneObject obj, out Mesh mesh)
    {
        obj = null!; mesh = null!;
        if (PaintVerts.plane is not { IsDestroyed: false } p || p.GetComponent<MeshFilter>()?.SharedMesh is not { } m) return false;
        obj = p; mesh = m;
        return true;
    }

    /// <summary>Vertices inside the rectangle replace the vertex selection (remove mode: leave it).</summary>
    public void CheckVertsObject()
    {
        var cam = Camera.Main;
        // This test comes before the clear, so a missing camera or mesh leaves the current
        // selection as it was.
        if (cam == null || !ActiveMesh(out var obj, out var mesh)) return;
        var verts = MeshReadCache.Vertices(mesh);
        var trans = obj.Transform.LocalToWorldMatrix;
        var proj = ScreenProjection.Of(cam);
        bool remove = MainGui.removemode;
        if (!remove) PaintVerts.holdv.Clear();
        if (useJob)
        {
            Log.Debug("using job");
            // The job gets holdv itself as its result list, so holdv must already be cleared, or
            // kept for remove mode, before Execute. Wireframe view 2 turns the back-face test off.
            var job = new CheckForVertsJob
            {
                verts = verts, vectorArray3 = MeshReadCache.Mask(mesh), normals = MeshReadCache.Normals(mesh), cullingBack = TextureSync.wireframeindex != 2, b = b,
                maskWeight = MaskWeight, selectedVerts = PaintVerts.holdv, remove = remove, trans = trans, cam = proj,
            };
            job.Execute();
            if (PaintVerts.holdv.Count > 0) AppMessages.showToast("Selected " + PaintVerts.holdv.Count.ToString(CultureInfo.InvariantCulture));
            if (polymeshmode && obj.GetComponent<PolyMesh>() is { } pm) pm.SetSelectedVertices(PaintVerts.holdv);
            return;
        }
        for (int i = 0; i < verts.Length; i++)
        {
            if (!proj.Inside(Vector3.Transform(verts[i], trans), b)) continue;
            if (!remove) PaintVerts.holdv.Add(i);
            else PaintVerts.holdv.Remove(i);
        }
    }

    /// <summary>Triangles inside the rectangle replace the triangle selection (remove mode: leave it); the held vertices
    /// become their corners.</summary>
    public void CheckTriObject()
    {
        var cam = Camera.Main;
        if (cam == null || !ActiveMesh(out var obj, out var mesh)) return;
        var verts = MeshReadCache.Vertices(mesh);
        var tris = MeshReadCache.Triangles(mesh);
        var trans = obj.Transform.LocalToWorldMatrix;
        var proj = ScreenProjection.Of(cam);
        bool remove = MainGui.removemode;
        if (!remove) PaintVerts.selectedtris.Clear();
        if (useJob)
        {
            Log.Debug("using Jobs");
            var job = new CheckForTriJob
            {
                verts = verts, triang = tris, vectorArray3 = MeshReadCache.Mask(mesh), cullingBack = TextureSync.wireframeindex != 2, b = b, remove = remove,
                selectedTri = PaintVerts.selectedtris, trans = trans, maskWeight = MaskWeight, cam = proj,
            };
            job.Execute();
            if (PaintVerts.selectedtris.Count > 0) AppMessages.showToast("Selected " + PaintVerts.selectedtris.Count.ToString(CultureInfo.InvariantCulture));
            // The order matters: ConvertTritoVert clears holdv, so the coincident vertices have to
            // be added after it.
            ConvertTritoVert(tris);
            PaintVerts.AddCoincidentVertices(verts);
            return;
        }
        Log.Debug("without Jobs");
        // Steps by whole triangles; the bound skips an incomplete group at the end. The list
        // stores triangle numbers, not corner offsets: i = 6 reads corners 6 to 8 and records
        // triangle 2. All three corners must be inside.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (!(proj.Inside(Vector3.Transform(verts[tris[i]], trans), b) && proj.Inside(Vector3.Transform(verts[tris[i + 1]], trans), b)
                && proj.Inside(Vector3.Transform(verts[tris[i + 2]], trans), b))) continue;
            if (!remove) PaintVerts.selectedtris.Add(i / 3);
            else PaintVerts.selectedtris.Remove(i / 3);
        }
        ConvertTritoVert(tris);
    }

    /// <summary>Masks (remove mode: frees) the corners of every triangle inside the rectangle, after a history step.</summary>
    public void CheckTriObjectDrawMask()
    {
        var cam = Camera.Main;
        if (cam == null || !ActiveMesh(out var obj, out var mesh)) return;
        bool remove = MainGui.removemode;
        if (!remove) PaintVerts.selectedtris.Clear();
        // useJob changes only this message; the same job runs either way.
        Log.Debug(useJob ? "using Jobs DrawMask" : "without Jobs");
        // The mask is cloned so that the job works on its own array and the cached one is not
        // edited in place.
        var job = new CheckForTriJobDrawMask
        {
            verts = MeshReadCache.Vertices(mesh), triang = MeshReadCache.Triangles(mesh), vectorArray3 = (Vector2[])MeshReadCache.Mask(mesh).Clone(), b = b, remove = remove,
            trans = obj.Transform.LocalToWorldMatrix, cam = ScreenProjection.Of(cam),
        };
        // The mask is scene state: a history step first, when anything will change.
        if (job.Any()) DeleteObject.RegisterAllParents();
        job.Execute();
        if (remove) PaintVerts.selectedtris.Clear();
        if (PaintVerts.selectedtris.Count > 0) AppMessages.showToast("Selected Mask " + PaintVerts.selectedtris.Count.ToString(CultureInfo.InvariantCulture));
        // The mesh receives the new mask in UV channel 3 only here, so it still holds the old one
        // while the history step is taken. With nothing touched the channel is not written.
        if (job.touched > 0) mesh.SetUVs(3, job.vectorArray3);
    }

    /// <summary>Rebuilds <see cref="PaintVerts.holdv"/> as the distinct corners of the selected triangles, in triangle order.</summary>
    public void ConvertTritoVert(int[] triang)
    {
        // Checked before the clear, so a null array throws with holdv intact.
        ArgumentNullException.ThrowIfNull(triang);
        PaintVerts.holdv.Clear();
        if (useJob) Log.Debug("Using Jobsystem");
        var job = new ConvertTrianglestoVertJobs { triang = triang, selectedTri = PaintVerts.selectedtris, selectedVerts = PaintVerts.holdv };
        job.Execute();
    }

    /// <summary>Poly faces inside the rectangle become the face selection (x-ray with wireframe view 2).</summary>
    public void CheckQuadObject()
    {
        // Cleared before the guards and without regard to remove mode: if there is no PolyMesh or
        // current camera, the face selection ends up empty.
        PaintVerts.selectedHitFaces.Clear(); PaintVerts.selectedQuads.Clear(); PaintVerts.holdv.Clear();
        if (!ActiveMesh(out var obj, out var mesh) || obj.GetComponent<PolyMesh>() is not { } pm || maxCamera.currentCam is not { } cam) return;
        LogRect(cam);
        var picked = TextureSync.wireframeindex == 2 ? PolyRectPicker.PickFacesInRectXray(cam, b, [pm]) : PolyRectPicker.PickFacesInRect(cam, b, [pm]);
        foreach (var f in picked[pm])
        {
            if (PaintVerts.selectedHitFaces.Contains(f)) continue;
            PaintVerts.selectedHitFaces.Add(f);
            foreach (var e in PolyMesh.EdgesOf(f))
            {
                // selectedQuads keeps both ends of every edge, repeats included, because drawQuads
                // reads it as line pairs in blocks of eight, the four edges of a quad. holdv takes
                // each vertex once.
                PaintVerts.selectedQuads.Add(e.A); PaintVerts.selectedQuads.Add(e.B);
                if (!PaintVerts.holdv.Contains(e.A)) PaintVerts.holdv.Add(e.A);
                if (!PaintVerts.holdv.Contains(e.B)) PaintVerts.holdv.Add(e.B);
            }
        }
        PaintVerts.AddCoincidentVertices(mesh.Vertices);
        pm.SetSelectedFaces(PaintVerts.selectedHitFaces);
    }

    /// <summary>Poly edges inside the rectangle become the edge selection (x-ray with wireframe view 2).</summary>
    public void CheckQuadEdgeObject()
    {
        PaintVerts.selectedHighlightEdge.Clear(); PaintVerts.holdv.Clear(); PaintVerts.newedges.Clear();
        if (!ActiveMesh(out var obj, out var mesh) || obj.GetComponent<PolyMesh>() is not { } pm || maxCamera.currentCam is not { } cam) return;
        LogRect(cam);
        var picked = TextureSync.wireframeindex == 2 ? PolyRectPicker.PickEdgesInRectXray(cam, b, [pm]) : PolyRectPicker.PickEdgesInRect(cam, b, [pm]);
        foreach (var e in picked[pm])
        {
            // holdv holds distinct vertices, while selectedHighlightEdge stays a flat list of
            // pairs for drawEdges. Edges 4-5 and 5-6 give 4, 5, 6 in the first and 4, 5, 5, 6 in
            // the second.
            if (!PaintVerts.holdv.Contains(e.A)) PaintVerts.holdv.Add(e.A);
            if (!PaintVerts.holdv.Contains(e.B)) PaintVerts.holdv.Add(e.B);
            PaintVerts.selectedHighlightEdge.Add(e.A); PaintVerts.selectedHighlightEdge.Add(e.B);
            PaintVerts.newedges.Add(e);
        }
        pm.SetSelectedEdges(PaintVerts.newedges);
        PaintVerts.AddCoincidentVertices(mesh.Vertices);
    }

    /// <summary>
    /// Only writes a log line; the pickers are given b itself, so nothing here affects the
    /// selection.
    /// </summary>
    void LogRect(Camera cam)
    {
        var first = cam.WorldToScreenPoint(new Vector3(b.Min.X, b.Max.Y, 0));
        var second = cam.WorldToScreenPoint(new Vector3(b.Max.X, b.Min.Y, 0));
        var r = new Rect(first.X, second.Y, second.X - first.X, first.Y - second.Y);
        AppMessages.myLog("myrect " + r);
    }
}
