/*
 * Draws the basic and the advanced tool bar, of which the advanced flag lets one through at a
 * time. Both have a reference variant that runs the same body with a flag, so a change to a shared
 * button affects two modes. A press hides panels, clears competing switches and then sets or flips
 * its own, and buttons further down already see the result. The small static helpers hold the
 * groups of switches that are cleared together; what they leave out matters as much as what they
 * clear. Selection lists in PaintVerts decide which advanced buttons exist, and the triangle
 * commands empty them when done.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex;

// The basic, advanced and reference-mode tool bars: buttons on the screen that switch tools by writing the editor
// record, each press handled before the next button is drawn. Nothing in the editor draws them yet.
public partial class MainGui
{
    public Texture2D? moveicon, rotateicon, scaleicon, scale_uniformicon;
    public Texture2D? symmetryicon, colorpickedicon, text3dicon, cameraicon, deleteicon, invertmaskbutton, clearmaskbutton;
    public Texture2D? parentchildicon, detachicon, cloneicon, smoothallicon, reduceallobjecticon;
    public Texture2D? moveiconV, rotateiconV, scaleiconV, scaleuniformiconV, VertMode, TriMode, EdgeMode, SelectBox;
    public Texture2D? TriSubdivide, TriRemove, pivoticon, clearallicon, Erasericon, Addmoreicon;
    public Texture2D? intersecticon, subtracticon, unionicon, subdivideallicon, reduceallicon;
    public Texture2D? freezeicon, freezereferenceicon, freezeinvisibletargeticon, counterclockwiseicon, clockwiseicon;
    public Panel? XYZMoveobject, text3dObject;
    /// <summary>The objects showing the front and side reference pictures; the turn buttons turn their parents.</summary>
    public SceneObject? Front_ReferenceObject, Side_ReferenceObject;

    /// <summary>Channels of the picked colour, the face colour of the colour button.</summary>
    public static float colorpicked_r => colorpicked.R;
    public static float colorpicked_g => colorpicked.G;
    public static float colorpicked_b => colorpicked.B;
    public static float colorpicked_a => colorpicked.A;

    /// <summary>A button with <paramref name="face"/>, drawn in <paramref name="colour"/> (white when null).</summary>
    static bool Bar(Rect place, Texture2D? face, Color? colour = null)
    {
        // A null colour sets nothing and relies on white being left by the previous control. Code
        // that tints by hand must therefore put white back too, or the tint runs into the next
        // button.
        if (colour is { } c) Gui.Color = c;
        bool pressed = Gui.Button(place, face);
        Gui.Color = Color.White;
        return pressed;
    }

    /// <summary>
    /// Gives null when off, which Bar takes as no tint.
    /// </summary>
    static Color? When(bool on, Color c) => on ? c : null;
    static void Hide(UIElement? e) => e?.SetActive(false);

    /// <summary>
    /// scaleUniformobject is not among these four, so its own button can call this and still flip
    /// correctly.
    /// </summary>
    static void ClearObjectSwitches() => moveobject = moveXYZobject = rotateobject = scaleobject = false;
    /// <summary>
    /// Leaves scaleUniformobjectV on; use ClearAllVertexSwitches where the uniform tool must stop
    /// as well.
    /// </summary>
    static void ClearThreeVertexSwitches() => moveXYZobjectV = rotateobjectV = scaleobjectV = false;
    static void ClearAllVertexSwitches() { ClearThreeVertexSwitches(); scaleUniformobjectV = false; }

    /// <summary>
    /// Common end of the basic move, rotate and scale presses. It leaves the four object switches
    /// alone, so the caller sets those itself. It does clear scaleUniformobject, which is why the
    /// uniform button spells out its own steps instead of calling this. Rotate passes false because
    /// it has already cleared smoothingTool.
    /// </summary>
    static void ObjectToolStep(bool smoothing)
    {
        ClearThreeVertexSwitches();
        ZuzuvaVozivuTool = grab = smoothgrab = scaleUniformobject = pull = colorobject = text3dswitch = false;
        if (smoothing) smoothingTool = false;
        objectreset = true;
        PaintVerts.CreateNewParent();
    }

    /// <summary>The per-object state of the active object, or null when there is no active mesh object.</summary>
    static statusholder? ActiveState => ActiveObject?.GetComponent<statusholder>();

    public void DoWindowBasicMode() => BasicBar(reference: false);
    public void DoWindowBasicReferenceMode() => BasicBar(reference: true);

    /// <summary>
    /// In the basic variant a transform button selects its tool, so a second press keeps it on, and
    /// PaintVerts.CreateNewParent runs. In the reference variant the same button toggles, and no
    /// new parent is made. The 3D text button belongs to the basic variant alone.
    /// </summary>
    void BasicBar(bool reference)
    {
        // Counterpart of the test at the top of AdvancedBar: with both bars called in one frame,
        // just one draws.
        if (advanced) return;
        if (Bar(Place(0.07f, 0.1f, 0.07f, 0.07f), moveicon, When(moveXYZobject, Blue)))
        {
            if (reference)
            {
                moveXYZobject = !moveXYZobject; objectreset = true;
                moveobject = rotateobject = scaleobject = false; ClearThreeVertexSwitches();
                grab = smoothgrab = scaleUniformobject = pull = colorobject = false;
            }
            else
            {
                Log.Debug("font " + TextMesh3D.DefaultFontIndex);
                moveXYZobject = true; moveobject = rotateobject = scaleobject = false;
                ObjectToolStep(true);
            }
        }
        if (Bar(Place(0, 0.17f, 0.07f, 0.07f), rotateicon, When(rotateobject, Blue)))
        {
            if (reference)
            {
                rotateobject = !rotateobject; moveobject = moveXYZobject = false;
                // Tested after the flip, so the panels are hidden when rotation starts and left
                // alone when it stops.
                if (rotateobject) { Hide(XYZMoveobject); Hide(pullobject); Hide(sliderobject); }
                scaleobject = false; ClearThreeVertexSwitches();
                grab = smoothgrab = scaleUniformobject = pull = colorobject = false; objectreset = true;
            }
            else
            {
                rotateobject = true; moveobject = moveXYZobject = smoothingTool = false;
                Hide(XYZMoveobject); Hide(pullobject); Hide(sliderobject); Hide(text3dObject);
                scaleobject = false;
                ObjectToolStep(false);
            }
        }
        if (Bar(Place(0.07f, 0.17f, 0.07f, 0.07f), scaleicon, When(scaleobject, Blue)))
        {
            if (reference)
            {
                scaleobject = !scaleobject; objectreset = true; moveobject = moveXYZobject = rotateobject = false;
                ClearThreeVertexSwitches(); grab = smoothgrab = scaleUniformobject = pull = colorobject = false;
            }
            else
            {
                scaleobject = true; moveobject = moveXYZobject = rotateobject = false;
                ObjectToolStep(true);
            }
        }
        if (Bar(Place(0, 0.24f, 0.07f, 0.07f), scale_uniformicon, When(scaleUniformobject, Blue)))
        {
            if (reference)
            {
                scaleUniformobject = !scaleUniformobject; objectreset = true; ClearObjectSwitches(); ClearThreeVertexSwitches();
                pull = grab = smoothgrab = colorobject = triangleplus = false;
            }
            else
            {
                // scaleUniformobject is set between two helpers that don't touch it, and the
                // chains below omit it too; adding it to any of them would cancel the press.
                ClearObjectSwitches(); scaleUniformobject = true; ClearThreeVertexSwitches();
                ZuzuvaVozivuTool = pull = grab = smoothgrab = false; objectreset = true;
                colorobject = triangleplus = text3dswitch = smoothingTool = false;
                PaintVerts.CreateNewParent();
            }
        }
        // The range test comes before the lookup, so an empty list or an index equal to the count
        // gives a null face instead of an exception, and the button is still drawn.
        var brushFace = brushindex >= 0 && brushindex < brushwallimages.Count ? brushwallimages[brushindex] : null;
        // Yellow wins while a brush is being dragged: smoothgrab needs PaintVerts.dragging as
        // well, whereas draggingTool is enough alone. Otherwise blue marks any of the three brush
        // tools as chosen.
        Color? brushColour = (PaintVerts.dragging && smoothgrab) || PaintVerts.draggingTool ? Yellow : When(smoothgrab || pull || ZuzuvaVozivuTool, Blue);
        if (Bar(Place(0, 0.31f, 0.07f, 0.07f), brushFace, brushColour))
        {
            scaleUniformobject = triangleplus = fillobject = colorobject = false;
            ClearThreeVertexSwitches(); ClearObjectSwitches();
            PaintVerts.editing = false;
            brushwall = !brushwall;
        }
        if (Bar(Place(0.07f, 0.31f, 0.07f, 0.07f), symmetryicon, When(symmetry, Blue)))
        {
            symmetry = !symmetry;
            // Switching symmetry on starts at the X axis whatever mode was in use before, since
            // switching it off overwrites smode with None.
            ZuzuvaVozivu.smode = symmetry ? (int)ZuzuvaVozivu.SymmetryMode.X_axis : (int)ZuzuvaVozivu.SymmetryMode.None;
        }
        // Read once for the colour button here and the mask buttons further down. They share the
        // place at (0, 0.39), and one string can't match both tests, so they don't overlap.
        string brush = ZuzuvaVozivu.BrushString ?? "";
        if ((brush == "VertexColor" || brush == "Vertexfill") && Bar(Place(0, 0.39f, 0.07f, 0.07f), colorpickedicon, new Color(colorpicked_r, colorpicked_g, colorpicked_b, colorpicked_a)))
        {
            Hide(XYZMoveobject); Hide(sliderobject); Hide(pullobject); Hide(text3dObject);
            grab = triangleplus = smoothgrab = scaleUniformobject = pull = text3dswitch = smoothingTool = false;
            ClearThreeVertexSwitches(); ClearObjectSwitches();
            Open();
            // Runs after Open, so these values are the last written. While filling, the flags keep
            // whatever they had.
            if (!fillobject) { maxCamera.hitsomething2 = false; PaintVerts.ignoringRaycast = false; }
        }
        if (!reference && Bar(Place(0, 0.48f, 0.1f, 0.07f), text3dicon))
        {
            text3dswitch = !text3dswitch;
            scaleUniformobject = pull = triangleplus = fillobject = grab = smoothingTool = smoothgrab = false;
            ClearThreeVertexSwitches(); ClearObjectSwitches();
            // Without the panel the switch still flips, and the other panels stay as they are.
            if (text3dObject != null)
            {
                Hide(sliderobject); Hide(rotateOptionsobject); Hide(XYZMoveobject); Hide(pullobject);
                if (!text3dObject.ActiveSelf) text3dObject.SetActive(true);
            }
        }
        if (Bar(Place(0, 0.56f, 0.1f, 0.07f), cameraicon)) StartCoroutine(Screenshot());
        if (Bar(Place(0, 0.63f, 0.1f, 0.07f), deleteicon, When(deleteobject, Red))) deleteobject = !deleteobject;
        if (brush == "DrawMask" || brush == "EraseMask")
        {
            // The button is drawn even with no active mesh object; a press then does nothing,
            // because ActiveState is null.
            if (Bar(Place(0, 0.39f, 0.07f, 0.07f), invertmaskbutton)) ActiveState?.invertMask();
            if (Bar(Place(0.07f, 0.39f, 0.07f, 0.07f), clearmaskbutton)) ActiveState?.clearMask();
        }
        // Hideleftmenu leaves out the column at x = 0.9 below; the tools above are drawn
        // regardless.
        if (advanced || Hideleftmenu) return;

        // A set PaintVerts.current shows green ahead of the blue for a merely armed attach tool.
        Color? attachColour = PaintVerts.current != null ? Green : When(attachobject, Blue);
        if (Bar(Place(0.9f, 0.1f, 0.1f, 0.1f), parentchildicon, attachColour))
        {
            colorobject = deleteobject = false;
            attachobject = !attachobject;
            if (attachobject) AppMessages.showToast("Select Parent");
            // Dropped whether attaching was just turned on or off, so a choice from an earlier
            // attempt can't carry into the next.
            PaintVerts.current = null;
        }
        if (Bar(Place(0.9f, 0.2f, 0.1f, 0.1f), detachicon, When(detachobject, Blue)))
        {
            colorobject = deleteobject = false;
            detachobject = !detachobject;
        }
        Bar(Place(0.9f, 0.3f, 0.1f, 0.1f), cloneicon);
        // Forget lets the work run on without being awaited, so the bar goes on drawing the
        // buttons below.
        if (Bar(Place(0.9f, 0.4f, 0.1f, 0.1f), smoothallicon)) SubdivideType2(false).Forget();
        // Bar stands first in the condition, so the button is drawn in any case; the pattern tests
        // then turn a press without an active object or mesh into nothing.
        if (Bar(Place(0.9f, 0.5f, 0.1f, 0.1f), reduceallobjecticon) && ActiveState is { } st && ActiveMesh is { } mesh)
        {
            // Decimate takes no arguments, so the ratio and the mesh are stored before it is
            // started.
            PaintVerts.decimateratio = 0.3f;
            st.decimateMesh = mesh;
            Decimate().Forget();
        }
        FreezeGroup(perspectivePlace: Place(0.9f, 0.6f, 0.1f, 0.1f));
    }

    /// <summary>
    /// The caller flips its own vertex switch first and passes true for it; the others are cleared
    /// here. Pressing rotate while move is on: rotateobjectV becomes true, then (false, true,
    /// false, false) clears moveXYZobjectV and leaves rotation running.
    /// </summary>
    static void VertexToolStep(bool keepMove, bool keepRotate, bool keepScale, bool keepUniform)
    {
        ClearObjectSwitches();
        if (!keepMove) moveXYZobjectV = false;
        if (!keepRotate) rotateobjectV = false;
        if (!keepScale) scaleobjectV = false;
        if (!keepUniform) scaleUniformobjectV = false;
        grab = smoothgrab = scaleUniformobject = pull = colorobject = false;
        objectreset = true;
        PaintVerts.editing = false;
        // The counts are announced for box selection alone. Vertex and edge modes both report
        // holdv, triangle mode reports selectedtris.
        if (!boxselection) return;
        if (verticesplus || edgeplus) AppMessages.showToast("Selected " + PaintVerts.holdv.Count + " vertices");
        if (triangleplus) AppMessages.showToast("Selected " + PaintVerts.selectedtris.Count + " triangles");
    }

    /// <summary>What the three selection-mode buttons clear besides the other two modes.</summary>
    void ModeSwitchClears()
    {
        // Leaves the three mode switches to the caller, which has already set them. The selection
        // is emptied so that picks made in one mode aren't acted on in another; the edge lists are
        // left to the callers.
        boxselection = removemode = addmoremode = false;
        ClearObjectSwitches(); ClearAllVertexSwitches();
        smoothgrab = scaleUniformobject = pull = colorobject = false;
        PaintVerts.holdv.Clear(); PaintVerts.selectedtris.Clear(); DragSelection2.tricount.Clear(); DragSelection2.Vertcount.Clear();
    }

    /// <summary>
    /// Ends the selection tools before a triangle command. PaintVerts.selectedtris is deliberately
    /// not cleared here, because the command that follows still reads it.
    /// </summary>
    void TriangleCommandStep()
    {
        Hide(sliderobject); Hide(pullobject);
        boxselection = triangleplus = smoothgrab = colorobject = false;
        ClearObjectSwitches(); ClearAllVertexSwitches();
        scaleUniformobject = pull = grab = false;
        PaintVerts.onetimeedge = false;
    }

    /// <summary>
    /// Must come after the mesh command: it measures the changed model, then drops a selection that
    /// was made on the mesh as it was before. The parent is measured when there is one, otherwise
    /// the object itself; with no active object the old figures stay.
    /// </summary>
    static void StatisticsStep()
    {
        if (ActiveObject is { } active) PaintVerts.modelInfo = PaintVerts.GetModelInfo(active.Transform.Parent?.SceneObject ?? active);
        PaintVerts.selectedtris.Clear();
        PaintVerts.holdv.Clear();
    }

    public void DoWindowAdvancedMode() => AdvancedBar(reference: false);
    public void DoWindowReferenceMode() => AdvancedBar(reference: true);

    /// <summary>
    /// The variants share the selection tools but differ in the subdivide routine, in when
    /// clear-all is handled, and in the right-hand column: boolean tools normally, reference
    /// pictures in reference mode.
    /// </summary>
    void AdvancedBar(bool reference)
    {
        if (!advanced) return;
        // Taken once for the four vertex tools, none of which changes holdv, so they appear and
        // vanish together. Each test puts held before Bar, so without held vertices the buttons
        // aren't drawn at all.
        bool held = PaintVerts.holdv.Count > 0;
        if (held && Bar(Place(0.1f, 0.3f, 0.1f, 0.08f), moveiconV, When(moveXYZobjectV, Blue)))
        {
            Hide(sliderobject); Hide(pullobject);
            // Flipped before VertexToolStep, whose first argument then protects the new value.
            moveXYZobjectV = !moveXYZobjectV;
            VertexToolStep(true, false, false, false);
        }
        if (held && Bar(Place(0, 0.3f, 0.1f, 0.08f), rotateiconV, When(rotateobjectV, Blue)))
        {
            rotateobjectV = !rotateobjectV;
            VertexToolStep(false, true, false, false);
            Hide(XYZMoveobject);
        }
        if (held && Bar(Place(0.1f, 0.4f, 0.1f, 0.08f), scaleiconV, When(scaleobjectV, Blue)))
        {
            scaleobjectV = !scaleobjectV;
            VertexToolStep(false, false, true, false);
            Hide(XYZMoveobject);
        }
        if (held && Bar(Place(0, 0.4f, 0.1f, 0.08f), scaleuniformiconV, When(scaleUniformobjectV, Blue)))
        {
            scaleUniformobjectV = !scaleUniformobjectV;
            VertexToolStep(false, false, false, true);
            Hide(XYZMoveobject);
        }
        if (Bar(Place(0.07f, 0.2f, 0.07f, 0.07f), TriMode, When(triangleplus, Blue)))
        {
            Hide(pullobject); Hide(sliderobject);
            // The flip comes before the clears, and ModeSwitchClears doesn't touch the modes, so a
            // second press leaves the bar with no selection mode at all.
            triangleplus = !triangleplus;
            verticesplus = edgeplus = false;
            ModeSwitchClears();
            if (reference) maxCamera.hitsomething2 = false;
        }
        // Sees a triangle press from this very frame. The vertex and edge buttons are handled
        // below, so their presses bring this button up, or take it away, one frame later.
        if ((triangleplus || verticesplus || edgeplus) && Bar(Place(0.1f, 0.1f, 0.1f, 0.1f), SelectBox, When(boxselection, Blue)))
        {
            Hide(pullobject); Hide(sliderobject);
            boxselection = !boxselection;
            ClearObjectSwitches(); ClearAllVertexSwitches();
            smoothgrab = scaleUniformobject = pull = colorobject = false;
        }
        if (Bar(Place(0, 0.2f, 0.07f, 0.07f), VertMode, When(verticesplus, Blue)))
        {
            Hide(pullobject); Hide(sliderobject);
            verticesplus = !verticesplus;
            triangleplus = edgeplus = false;
            ModeSwitchClears();
            PaintVerts.selectedEdges.Clear();
            if (reference) maxCamera.hitsomething2 = false;
        }
        if (Bar(Place(0.14f, 0.2f, 0.07f, 0.07f), EdgeMode, When(edgeplus, Blue)))
        {
            Hide(pullobject); Hide(sliderobject);
            edgeplus = !edgeplus;
            triangleplus = verticesplus = false;
            ModeSwitchClears();
            PaintVerts.selectedEdges.Clear(); PaintVerts.selectedEdges1.Clear(); PaintVerts.selectedEdges2.Clear();
            if (reference) maxCamera.hitsomething2 = false;
        }
        // Read after the mode buttons, since a mode press empties the triangle selection and must
        // take the two commands below with it.
        bool tris = PaintVerts.selectedtris.Count > 0;
        if (tris && Bar(Place(0.1f, 0.5f, 0.1f, 0.1f), TriSubdivide) && ActiveMesh is { } subMesh)
        {
            TriangleCommandStep();
            if (reference) Plexa.TriangleTools.SubdivideByEdge(subMesh, PaintVerts.selectedtris.ToArray(), true, 0.001f);
            else ExtrudeMeshC.subdivide(subMesh, PaintVerts.selectedtris, false, true, false);
            StatisticsStep();
        }
        // The count is tested again because a subdivide press just above empties the selection
        // while tris still holds true. Without it, the remove button would be drawn for a
        // selection that is gone.
        if (tris && PaintVerts.selectedtris.Count > 0 && Bar(Place(0, 0.5f, 0.1f, 0.1f), TriRemove) && ActiveMesh is { } removeMesh)
        {
            TriangleCommandStep();
            PaintVerts.holdv.Clear();
            Log.Debug(" tris " + PaintVerts.selectedtris.Count);
            Plexa.TriangleTools.Remove(removeMesh, PaintVerts.selectedtris.ToArray());
            StatisticsStep();
        }
        // In reference mode clear-all comes before the pivot button, so a clear press removes that
        // button in the same frame. In the other variant it is handled afterwards and the pivot
        // button goes one frame later.
        if (reference) ClearAllButton();
        if (PaintVerts.holdv.Count > 0 && Bar(Place(0, 0.7f, 0.1f, 0.1f), pivoticon, When(MovePivot, Yellow)))
        {
            bool was = MovePivot;
            MovePivot = !MovePivot;
            // Switching the pivot on with no vertex tool active starts the move tool, so there is
            // something to drag it with. A running tool such as rotation is kept, and switching
            // the pivot off starts nothing.
            if (!was && !moveXYZobjectV && !rotateobjectV && !scaleobjectV && !scaleUniformobjectV)
            {
                objectreset = true;
                moveXYZobjectV = true;
            }
        }
        if (!reference) ClearAllButton();
        // Removing and adding exclude each other: either press clears the other switch before
        // flipping its own. Adding is offered just during box selection.
        if (Bar(Place(0, 0.6f, 0.07f, 0.07f), Erasericon, When(removemode, Red))) { addmoremode = false; removemode = !removemode; }
        if (boxselection && Bar(Place(0.07f, 0.6f, 0.07f, 0.07f), Addmoreicon, When(addmoremode, Green))) { removemode = false; addmoremode = !addmoremode; }
        if (!advanced || Hideleftmenu) return;

        if (reference)
        {
            // False skips the panel and freeze buttons for this frame.
            if (!ReferenceColumn()) return;
            SubdividePanelButton(Place(0.9f, 0.46f, 0.07f, 0.07f));
            DecimatePanelButton(Place(0.9f, 0.53f, 0.07f, 0.07f));
            FreezeGroup(perspectivePlace: Place(0.9f, 0.64f, 0.07f, 0.07f));
            return;
        }
        // Once boolready is set, all three boolean buttons turn yellow, whichever was chosen.
        Color? BoolColour(bool on) => boolready ? Yellow : When(on, Blue);
        if (Bar(Place(0.9f, 0.1f, 0.1f, 0.1f), intersecticon, BoolColour(boolintersect)))
        { booladd = boolsub = false; boolintersect = !boolintersect; AppMessages.showToast("Select main target"); }
        if (Bar(Place(0.9f, 0.2f, 0.1f, 0.1f), subtracticon, BoolColour(boolsub)))
        { booladd = boolintersect = false; boolsub = !boolsub; AppMessages.showToast("Select main target"); }
        if (Bar(Place(0.9f, 0.3f, 0.1f, 0.1f), unionicon, BoolColour(booladd)))
        { boolsub = boolintersect = false; booladd = !booladd; AppMessages.showToast("Select main target"); }
        SubdividePanelButton(Place(0.9f, 0.4f, 0.1f, 0.1f));
        DecimatePanelButton(Place(0.9f, 0.5f, 0.1f, 0.1f));
        FreezeGroup(perspectivePlace: Place(0.9f, 0.6f, 0.1f, 0.1f));
    }

    void ClearAllButton()
    {
        // Nothing is drawn while these three lists are empty; held vertices, triangles or edges
        // are each enough to offer the button.
        if (PaintVerts.selectedtris.Count == 0 && PaintVerts.holdv.Count == 0 && PaintVerts.selectedEdges.Count == 0) return;
        if (!Bar(Place(0.14f, 0.6f, 0.07f, 0.07f), clearallicon)) return;
        PaintVerts.holdv.Clear(); PaintVerts.selectedtris.Clear(); DragSelection2.tricount.Clear(); DragSelection2.Vertcount.Clear();
        PaintVerts.selectedEdges.Clear(); PaintVerts.selectedEdges1.Clear(); PaintVerts.selectedEdges2.Clear();
        removemode = addmoremode = false;
    }

    void SubdividePanelButton(Rect place)
    {
        if (!Bar(place, subdivideallicon)) return;
        PaintVerts.onetimeedge = false;
        // Flips its own panel, then hides the decimate one, so opening either closes the other.
        // DecimatePanelButton mirrors this.
        SubdivideObject?.SetActive(!SubdivideObject.ActiveSelf);
        Hide(DecimateObject);
    }

    void DecimatePanelButton(Rect place)
    {
        if (!Bar(place, reduceallicon)) return;
        PaintVerts.onetimeedge = false;
        // The mesh is noted on the object's state before the panel is switched. With no active
        // mesh the panel still toggles and the state isn't touched.
        if (ActiveState is { } st && ActiveMesh is { } mesh) st.decimateMesh = mesh;
        DecimateObject?.SetActive(!DecimateObject.ActiveSelf);
        Hide(SubdivideObject);
    }

    /// <summary>The reference buttons and turns; false when a reference press came from a drag, which ends the bar.</summary>
    bool ReferenceColumn()
    {
        if (Bar(Place(0.9f, 0.1f, 0.1f, 0.1f), FrontTexture))
        {
            // Leaving here keeps both target flags as they were and skips the turn buttons below.
            if (selected < 0) return false;
            FrontTarget = true; SideTarget = false;
        }
        if (Bar(Place(0.9f, 0.2f, 0.05f, 0.05f), counterclockwiseicon)) Turn(Front_ReferenceObject, Vector3.UnitZ, 90);
        if (Bar(Place(0.95f, 0.2f, 0.05f, 0.05f), clockwiseicon)) Turn(Front_ReferenceObject, Vector3.UnitZ, -90);
        if (Bar(Place(0.9f, 0.3f, 0.1f, 0.1f), SideTexture))
        {
            if (selected < 0) return false;
            FrontTarget = false; SideTarget = true;
        }
        // The side picture turns about X, with the signs opposite to those of the front picture's
        // pair about Z.
        if (Bar(Place(0.9f, 0.4f, 0.05f, 0.05f), counterclockwiseicon)) Turn(Side_ReferenceObject, Vector3.UnitX, -90);
        if (Bar(Place(0.95f, 0.4f, 0.05f, 0.05f), clockwiseicon)) Turn(Side_ReferenceObject, Vector3.UnitX, 90);
        return true;
    }

    /// <summary>Turns the reference's parent about its own axis; a reference without a parent stays as it is.</summary>
    static void Turn(SceneObject? reference, Vector3 axis, float degrees)
    {
        if (reference?.Transform.Parent is not { } parent) return;
        // The new turn is the right-hand factor, so it applies in the parent's own frame, on top
        // of the rotation it already has. 90 degrees becomes 90 * pi / 180, about 1.571 radians,
        // and four presses bring the orientation back to the start.
        parent.LocalRotation = parent.LocalRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
    }

    /// <summary>
    /// The argument places the single button of the perspective view; the orthographic buttons have
    /// fixed places whichever bar calls this.
    /// </summary>
    void FreezeGroup(Rect perspectivePlace)
    {
        // Without a main camera the view counts as perspective.
        bool ortho = Camera.Main?.Orthographic ?? false;
        if (!ortho)
        {
            if (Bar(perspectivePlace, freezeicon, When(freezeobject, Blue)))
            {
                // Also clears the two orthographic freeze switches, so one set earlier doesn't
                // stay on where its button can't be reached.
                colorobject = freezereferenceobject = freezeTargetobject = false;
                freezeobject = !freezeobject;
                AppMessages.showToast("Freeze Object");
            }
            return;
        }
        if (Bar(Place(0.93f, 0.6f, 0.07f, 0.07f), freezereferenceicon, When(freezereferenceobject, Cyan)))
        {
            // The two orthographic buttons and freezeobject exclude one another: a press clears
            // the other two before flipping its own.
            colorobject = freezeobject = freezeTargetobject = false;
            freezereferenceobject = !freezereferenceobject;
            AppMessages.showToast("Freeze Reference");
        }
        if (Bar(Place(0.86f, 0.6f, 0.07f, 0.07f), freezeinvisibletargeticon, When(freezeTargetobject, Green)))
        {
            colorobject = freezeobject = freezereferenceobject = false;
            freezeTargetobject = !freezeTargetobject;
            AppMessages.showToast("Freeze Invisible");
        }
        // Tinted by hand because the face is text and Bar takes a texture. White is restored
        // before the press is handled, so the tint shows the state from before the press.
        if (showgrid) Gui.Color = Blue;
        bool grid = Gui.Button(Place(0.86f, 0.67f, 0.07f, 0.07f), "grid");
        Gui.Color = Color.White;
        if (grid)
        {
            showgrid = !showgrid;
            AppMessages.showToast("Show Grid");
        }
    }
}
