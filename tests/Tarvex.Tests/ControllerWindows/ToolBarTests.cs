/*
 * Checks the button bars of MainGui: basic, advanced, basic reference and reference. Bars builds a
 * host with recognisable button textures and a main camera; a test then sets the mode and
 * selection, presses a place on the bar and reads the static flags, selection lists, toast or
 * recorded draws. MainGui.advanced decides which of the basic and advanced bars draws, so it has
 * to suit the bar before a press can land. The flags and lists are static and shared with other
 * test classes, which is why this one belongs to the "Statics" collection.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex.Tests.ControllerWindows;

[Collection("Statics")]
public class ToolBarTests
{
    /// <summary>A screen host whose controller has a distinct face for every bar button.</summary>
    static WindowHost Bars(int w = 1280, int h = 800)
    {
        var host = new WindowHost(w, h, bare: true);
        // Fills just the null public instance textures, one object per field, because DrewTexture
        // tells buttons apart by their texture.
        foreach (var f in typeof(MainGui).GetFields().Where(f => f.FieldType == typeof(Texture2D) && !f.IsStatic))
            if (f.GetValue(host.Main) == null) f.SetValue(host.Main, new Texture2D(2, 2) { Name = f.Name });
        host.Main.FrontTexture = new Texture2D(2, 2) { Name = "front" };
        host.Main.SideTexture = new Texture2D(2, 2) { Name = "side" };
        new SceneObject("Camera").AddComponent<Camera>().Tag = "MainCamera";
        return host;
    }

    /// <summary>
    /// Does nothing when there is no main camera, so it has to be called after Bars.
    /// </summary>
    static void SetOrthographic(bool on) { if (Camera.Main is { } c) c.Orthographic = on; }

    /// <summary>
    /// The state names are keys for the setup below. "none", "holdv-empty" and "perspective" add no
    /// selection and leave the projection perspective, so they stand for the plain case next to
    /// "holdv", "triangle" and "ortho".
    /// </summary>
    [Theory]
    [InlineData("holdv-empty", "moveiconV", false)]
    [InlineData("holdv", "moveiconV", true)]
    [InlineData("holdv", "pivoticon", true)]
    [InlineData("triangle", "TriSubdivide", true)]
    [InlineData("none", "TriSubdivide", false)]
    [InlineData("brush-color", "colorpickedicon", true)]
    [InlineData("brush-mask", "colorpickedicon", false)]
    [InlineData("brush-mask", "invertmaskbutton", true)]
    [InlineData("perspective", "freezeicon", true)]
    [InlineData("perspective", "freezereferenceicon", false)]
    [InlineData("ortho", "freezeicon", false)]
    [InlineData("ortho", "freezeinvisibletargeticon", true)]
    [InlineData("hidden-left", "freezeicon", false)]
    [InlineData("hidden-left", "parentchildicon", false)]
    public void ButtonsShowOnlyWhenTheirRowSaysSo(string state, string face, bool shown)
    {
        using var host = Bars();
        var mg = host.Main;
        // These three faces belong to the advanced bar and the rest to the basic one. The same
        // value sets the mode and picks the bar, since a bar drawn in the wrong mode shows
        // nothing.
        bool advancedBar = face is "moveiconV" or "pivoticon" or "TriSubdivide";
        MainGui.advanced = advancedBar;
        // Off for all states but one, so that the right-column buttons are hidden by the
        // projection or by this switch, never by both.
        MainGui.Hideleftmenu = state == "hidden-left";
        SetOrthographic(state == "ortho");
        if (state == "holdv") PaintVerts.holdv.Add(3);
        if (state == "triangle") PaintVerts.selectedtris.Add(0);
        // The brush name chooses the row: "VertexColor" brings the colour picker button and
        // "DrawMask" the mask buttons.
        ZuzuvaVozivu.BrushString = state == "brush-color" ? "VertexColor" : state == "brush-mask" ? "DrawMask" : "Standard";
        Action<int> bar = advancedBar ? _ => mg.DoWindowAdvancedMode() : _ => mg.DoWindowBasicMode();
        host.Show(bar);
        var tex = (Texture2D)typeof(MainGui).GetField(face)!.GetValue(mg)!;
        Assert.Equal(shown, host.DrewTexture(tex));
    }

    [Fact]
    public void OnlyTheBarOfTheCurrentModeDraws()
    {
        using var host = Bars();
        var mg = host.Main;
        // Calls both bars in one window, so each has to check the mode itself and stay silent when
        // it is not its turn.
        void Both(int _) { mg.DoWindowBasicMode(); mg.DoWindowAdvancedMode(); }
        host.Show(Both);
        Assert.True(host.DrewTexture(mg.moveicon!));
        Assert.False(host.DrewTexture(mg.TriMode!));
        MainGui.advanced = true;
        host.Show(Both);
        Assert.False(host.DrewTexture(mg.moveicon!));
        Assert.True(host.DrewTexture(mg.TriMode!));
    }

    /// <summary>
    /// These places are computed at each use and not stored, because Place depends on the current
    /// screen size, which the test's host sets.
    /// </summary>
    static Rect Move => Place(0.07f, 0.1f, 0.07f, 0.07f);
    static Rect Rotate => Place(0, 0.17f, 0.07f, 0.07f);
    static Rect Pivot => Place(0, 0.7f, 0.1f, 0.1f);

    [Theory]
    [InlineData(false, true)]    // the basic move button only sets its switch
    [InlineData(true, false)]    // the reference one toggles
    public void MoveButtonTwice(bool reference, bool onAfterTwo)
    {
        using var host = Bars(1920, 1080);
        Action<int> bar = reference ? _ => host.Main.DoWindowBasicReferenceMode() : _ => host.Main.DoWindowBasicMode();
        // Both rivals start on, so the first press has to clear them as well as set its own
        // switch.
        MainGui.rotateobject = MainGui.grab = true;
        host.Press(bar, Move);
        Assert.True(MainGui.moveXYZobject);
        Assert.False(MainGui.rotateobject || MainGui.grab);
        Assert.True(MainGui.objectreset);
        host.Press(bar, Move);
        Assert.Equal(onAfterTwo, MainGui.moveXYZobject);
    }

    [Fact]
    public void ReferenceRotate_HidesThePanelsOnlyWhenItTurnsOn()
    {
        using var host = Bars();
        var mg = host.Main;
        mg.pullobject = new Panel("pull"); mg.sliderobject = new Panel("slider");
        host.Press(_ => mg.DoWindowBasicReferenceMode(), Rotate);
        Assert.True(MainGui.rotateobject);
        Assert.False(mg.pullobject.ActiveSelf);
        // Switched back on by hand: if the second press hid the panels too, this one would end up
        // inactive.
        mg.pullobject.SetActive(true);
        host.Press(_ => mg.DoWindowBasicReferenceMode(), Rotate);
        Assert.False(MainGui.rotateobject);
        Assert.True(mg.pullobject.ActiveSelf);
    }

    /// <summary>
    /// One press turns the pivot on and starts the vertex move; a second turns the pivot off but
    /// leaves the move on. If vertices are being rotated, the pivot turns on and the rotation is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("none", true, true, false)]     // no vertex switch: pivot and vertex move on
    [InlineData("none-twice", false, true, false)]
    [InlineData("rotating", true, false, true)] // rotating vertices: rotation stays, move stays off
    public void PivotButton(string start, bool pivot, bool moveV, bool rotateV)
    {
        using var host = Bars();
        MainGui.advanced = true;
        // The pivot button is drawn just while vertices are held, so without these there would be
        // nothing to press.
        PaintVerts.holdv.AddRange([1, 2]);
        MainGui.rotateobjectV = start == "rotating";
        Action<int> bar = _ => host.Main.DoWindowAdvancedMode();
        host.Press(bar, Pivot);
        if (start == "none-twice") host.Press(bar, Pivot);
        Assert.Equal((pivot, moveV, rotateV), (MainGui.MovePivot, MainGui.moveXYZobjectV, MainGui.rotateobjectV));
    }

    [Theory]
    [InlineData("vertices", "triangle", false)]
    [InlineData("vertices", "edge", true)]
    public void ModeSwitches_EmptyTheirSelectionLists(string from, string to, bool edgesEmptied)
    {
        using var host = Bars();
        MainGui.advanced = true;
        MainGui.verticesplus = from == "vertices";
        // All lists are filled beforehand, so an empty one afterwards must have been emptied by
        // the press.
        PaintVerts.holdv.AddRange([1, 2]); PaintVerts.selectedtris.Add(4);
        PaintVerts.selectedEdges.Add(7); PaintVerts.selectedEdges1.Add(8); PaintVerts.selectedEdges2.Add(9);
        DragSelection2.tricount.Add(1); DragSelection2.Vertcount.Add(1);
        host.Press(_ => host.Main.DoWindowAdvancedMode(), to == "triangle" ? Place(0.07f, 0.2f, 0.07f, 0.07f) : Place(0.14f, 0.2f, 0.07f, 0.07f));
        Assert.False(MainGui.verticesplus);
        Assert.True(to == "triangle" ? MainGui.triangleplus : MainGui.edgeplus);
        Assert.Empty(PaintVerts.holdv); Assert.Empty(PaintVerts.selectedtris);
        Assert.Empty(DragSelection2.tricount); Assert.Empty(DragSelection2.Vertcount);
        // Works in both directions: the switch to edges must empty these two lists, and the switch
        // to triangles must leave them filled.
        Assert.Equal(edgesEmptied, PaintVerts.selectedEdges1.Count == 0);
        Assert.Equal(edgesEmptied, PaintVerts.selectedEdges2.Count == 0);
        // The selection-box button follows in the same call.
        Assert.True(host.DrewTexture(host.Main.SelectBox!));
    }

    [Theory]
    [InlineData(true, "Selected 12 vertices")]
    [InlineData(false, "Selected 3 triangles")]
    public void VertexMoveWithTheSelectionBox_ToastsTheCount(bool vertices, string toast)
    {
        using var host = Bars();
        MainGui.advanced = MainGui.boxselection = true;
        MainGui.verticesplus = vertices; MainGui.triangleplus = !vertices;
        // Both lists are filled in both rows, with 12 vertices and 3 triangles, so the number in
        // the toast shows that the current mode chose the list.
        PaintVerts.holdv.AddRange(Enumerable.Range(0, 12));
        PaintVerts.selectedtris.AddRange([0, 1, 2]);
        host.Press(_ => host.Main.DoWindowAdvancedMode(), Place(0.1f, 0.3f, 0.1f, 0.08f));
        Assert.True(MainGui.moveXYZobjectV);
        Assert.Equal(toast, host.Toast.Text);
    }

    [Fact]
    public void IntersectAfterSubtract_LeavesOnlyIntersect_AndToastsEachTime()
    {
        using var host = Bars();
        MainGui.advanced = true; MainGui.Hideleftmenu = false; MainGui.boolsub = true;
        var intersect = Place(0.9f, 0.1f, 0.1f, 0.1f);
        host.Press(_ => host.Main.DoWindowAdvancedMode(), intersect);
        Assert.Equal((true, false, false), (MainGui.boolintersect, MainGui.boolsub, MainGui.booladd));
        Assert.Equal("Select main target", host.Toast.Text);
        // Cleared so that the last check proves a new toast; otherwise the text of the first press
        // would satisfy it.
        host.Toast.Text = "";
        host.Press(_ => host.Main.DoWindowAdvancedMode(), intersect);
        Assert.False(MainGui.boolintersect);
        Assert.Equal("Select main target", host.Toast.Text);
    }

    /// <summary>
    /// Starting from 3, the presses give 1, 0 and 1: the button leaves the out-of-pair value at
    /// once and then alternates.
    /// </summary>
    [Fact]
    public void Symmetry_WritesOnlyNoneOrX()
    {
        using var host = Bars();
        ZuzuvaVozivu.smode = 3;
        var seen = new List<int>();
        for (int i = 0; i < 3; i++) { host.Press(_ => host.Main.DoWindowBasicMode(), Place(0.07f, 0.31f, 0.07f, 0.07f)); seen.Add(ZuzuvaVozivu.smode); }
        Assert.Equal([1, 0, 1], seen);
    }

    [Theory]
    [InlineData("reduce-all")]
    [InlineData("invert-mask")]
    [InlineData("clear-mask")]
    [InlineData("decimate-panel")]
    [InlineData("subdivide-selected")]
    [InlineData("remove-selected")]
    public void ActiveObjectButtons_WithoutAnActiveObject_ChangeNothing(string button)
    {
        using var host = Bars();
        var mg = host.Main;
        // The setup makes the buttons reachable: the right column is open, the mask brush shows
        // the mask row, and a selected triangle brings up the triangle buttons while giving them
        // something they could wrongly change.
        MainGui.Hideleftmenu = false;
        ZuzuvaVozivu.BrushString = "DrawMask";
        PaintVerts.selectedtris.Add(0);
        float ratio = PaintVerts.decimateratio;
        bool advancedBar = button is "decimate-panel" or "subdivide-selected" or "remove-selected";
        MainGui.advanced = advancedBar;
        // "reduce-all" and "decimate-panel" have the same place but sit on different bars, so
        // advancedBar tells them apart. The last arm serves "remove-selected".
        var place = button switch
        {
            "reduce-all" => Place(0.9f, 0.5f, 0.1f, 0.1f), "invert-mask" => Place(0, 0.39f, 0.07f, 0.07f),
            "clear-mask" => Place(0.07f, 0.39f, 0.07f, 0.07f), "decimate-panel" => Place(0.9f, 0.5f, 0.1f, 0.1f),
            "subdivide-selected" => Place(0.1f, 0.5f, 0.1f, 0.1f), _ => Place(0, 0.5f, 0.1f, 0.1f),
        };
        host.Press(advancedBar ? _ => mg.DoWindowAdvancedMode() : _ => mg.DoWindowBasicMode(), place);
        Assert.Equal(ratio, PaintVerts.decimateratio);
        Assert.Equal([0], PaintVerts.selectedtris);
    }

    [Fact]
    public void CameraButton_StartsTheCaptureRoutine_WhichScreenshotOnlyBuilds()
    {
        using var host = Bars();
        // Called before the press, so the empty list shows that building the routine does not
        // start it; the button does that.
        var routine = host.Main.Screenshot();
        Assert.Empty(host.Main.makerStarts);
        host.Press(_ => host.Main.DoWindowBasicMode(), Place(0, 0.56f, 0.1f, 0.07f));
        Assert.Equal(["Screenshot"], host.Main.makerStarts);
        Assert.NotNull(routine);
    }

    // ---- reference column ----

    static (SceneObject Front, SceneObject Side) References(MainGui mg)
    {
        // Returns the parents and not the reference objects, because a turn is applied to the
        // parent.
        var fp = new SceneObject("FrontParent"); var sp = new SceneObject("SideParent");
        mg.Front_ReferenceObject = new SceneObject("Front"); mg.Side_ReferenceObject = new SceneObject("Side");
        mg.Front_ReferenceObject.Transform.SetParent(fp.Transform, false);
        mg.Side_ReferenceObject.Transform.SetParent(sp.Transform, false);
        return (fp, sp);
    }

    static Rect FrontLeft => Place(0.9f, 0.2f, 0.05f, 0.05f);
    static Rect FrontRight => Place(0.95f, 0.2f, 0.05f, 0.05f);

    /// <summary>
    /// Four turns one way, or one turn each way, must end where they began, which fits quarter
    /// turns.
    /// </summary>
    [Theory]
    [InlineData("LLLL")]
    [InlineData("LR")]
    [InlineData("RRRR")]
    public void FrontTurns_ComeBackToTheFirstOrientation(string presses)
    {
        using var host = Bars();
        MainGui.advanced = true; MainGui.Hideleftmenu = false;
        var (front, _) = References(host.Main);
        for (int i = 0; i < presses.Length; i++)
        {
            host.Press(_ => host.Main.DoWindowReferenceMode(), presses[i] == 'L' ? FrontLeft : FrontRight);
            // The dot product with identity is the cosine of half the angle: a quarter turn gives
            // about 0.71, well under 0.9. Abs is needed because q and -q are the same rotation,
            // and four quarter turns can add up to -1.
            if (i == 0) Assert.True(MathF.Abs(Quaternion.Dot(front.Transform.LocalRotation, Quaternion.Identity)) < 0.9f);
        }
        Assert.True(MathF.Abs(Quaternion.Dot(front.Transform.LocalRotation, Quaternion.Identity)) > 0.9999f);
    }

    /// <summary>
    /// With no parent to turn, the press must neither throw nor rotate the reference object itself.
    /// </summary>
    [Fact]
    public void TurnWithoutAReferenceParent_ChangesNothing()
    {
        using var host = Bars();
        MainGui.advanced = true; MainGui.Hideleftmenu = false;
        host.Main.Front_ReferenceObject = new SceneObject("Front");
        host.Press(_ => host.Main.DoWindowReferenceMode(), FrontLeft);
        Assert.Equal(Quaternion.Identity, host.Main.Front_ReferenceObject.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(-1, false, true)]   // a drag: the press is ignored and the bar ends there
    public void FrontAfterSide_LeavesOnlyFrontTarget(int touch, bool front, bool side)
    {
        using var host = Bars();
        var mg = host.Main;
        MainGui.advanced = true; MainGui.Hideleftmenu = false;
        References(mg);
        MainGui.selected = 1;
        host.Press(_ => mg.DoWindowReferenceMode(), Place(0.9f, 0.3f, 0.1f, 0.1f));
        Assert.True(MainGui.SideTarget);
        // Changed after the side press, which needs the accepting value 1 to set SideTarget. With
        // -1 the front press is then ignored and SideTarget survives.
        MainGui.selected = touch;
        host.Press(_ => mg.DoWindowReferenceMode(), Place(0.9f, 0.1f, 0.1f, 0.1f), repaint: false);
        Assert.Equal((front, side), (MainGui.FrontTarget, MainGui.SideTarget));
    }
}
