/*
 * Draws the help list, the tips window, and the texture and brush walls, all as immediate-mode
 * windows that rebuild their content on each call. The scrolling windows share one pattern: apply
 * the skin, open a list at the stored scroll position, draw the cells, then close the list and
 * store the position it returns. The two walls also share a single scroll position and a second
 * way out, StopWall, for a press that turns out to be a drag. Picks leave through OwnPaintVerts
 * for textures and SwitchBrushes for brushes.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex;

// Help list, tips counter, texture wall and brush wall windows.
public partial class MainGui
{
    /// <summary>
    /// HelpRows reads these icons anew on each call, so one assigned later appears at the next
    /// draw.
    /// </summary>
    public Texture2D? undoicon, redoicon, wireframeicon, flipicon, advancedicon, coloricon, baseobjectsicon, resetview;
    public Texture2D? selecticon, lockicon, pullicon, smoothgrabicon, smoothToolicon, rebuildicon, extrudeicon;
    public Texture2D? Paintbrushicon, Fillbrushicon, checkuv;
    public Texture2D[] Tips = [];
    /// <summary>Index of the current tip; the windows never advance it.</summary>
    public int hints;
    /// <summary>
    /// Each scroll position is kept as two floats and joined into a vector for BeginList. The
    /// Texture pair serves both the texture wall and the brush wall.
    /// </summary>
    public float scrollPositionInstruct_x, scrollPositionInstruct_y, scrollPositionTexture_x, scrollPositionTexture_y;

    /// <summary>Preference key of the tutorial-video page's address (a setting; empty opens nothing).</summary>
    public const string TutorialPageKey = "TutorialPage";

    /// <summary>
    /// BeginList and EndList both take this number; the gallery grid uses it too, so a change
    /// reaches that window as well.
    /// </summary>
    const int TouchView = 3;

    /// <summary>Applies the windows' skin (without one the current skin stays) and scales it with the slider sizes.</summary>
    void ApplyWindowSkin()
    {
        // The skin comes first because SkinScaler.Apply is given no skin and has to find the right
        // one already in place.
        SetMainSkin();
        SkinScaler.Apply(hSliderScreenSize, SkinScaling.Gallery);
    }

    static void OpenTutorials()
    {
        // Read at each click, so a changed address takes effect without reopening the window.
        string page = Preferences.GetString(TutorialPageKey);
        if (page.Length > 0) Device.OpenUrl(page);
    }

    /// <summary>A help row: a heading (no icon and no word), or a tool with its icon or a word in the icon column.</summary>
    record struct HelpRow(string Text, bool Heading = false, string? Word = null, Texture2D? Icon = null);

    /// <summary>
    /// Builds a new array on each call, in display order. A row can be added or moved here alone,
    /// since the list height and HelpRowCount both follow from the array's length.
    /// </summary>
    HelpRow[] HelpRows() =>
    [
        new("General", true),
        new("Pinch-to-Zoom", Word: "Zoom"), new("Drag two fingers anywhere", Word: "Pan"), new("Drag one finger anywhere outside the model", Word: "Rotate"),
        new("Undo Positions/Scales/Rotations/Painting", Icon: undoicon), new("Redo Positions/Scales/Rotations/Painting", Icon: redoicon),
        new("Toggle view wireframe", Icon: wireframeicon), new("Mirror or Flip model on XYZ axis", Icon: flipicon),
        new("Switch between Basic and Advanced Mode", Icon: advancedicon), new("Toggle Paint Mode", Icon: coloricon),
        new("Display a list of base models", Icon: baseobjectsicon), new("Reset camera view", Icon: resetview),
        new("Freeze model in place", Icon: freezeicon), new("See-Through target with movements", Icon: freezeinvisibletargeticon),
        new("Freeze reference in place", Icon: freezereferenceicon), new("Freeform move model", Icon: selecticon),
        new("Lock Rotation", Icon: lockicon), new("Take Screenshot", Icon: cameraicon),
        new("Basic Mode", true),
        new("Move model on XYZ axis", Icon: moveicon), new("Scale model on XYZ axis", Icon: scaleicon),
        new("Scale model uniformly", Icon: scale_uniformicon), new("Rotate model on XYZ axis", Icon: rotateicon),
        new("Pushing and pulling to sculpt", Icon: pullicon), new("Grabbing and stretching to sculpt", Icon: smoothgrabicon),
        new("Smooth edges for models more than 6000 vertices", Icon: smoothToolicon), new("Toggle symmetry", Icon: symmetryicon),
        new("Attach models as parent and child", Icon: parentchildicon), new("Detach child model from parent", Icon: detachicon),
        new("Clone model", Icon: cloneicon), new("Rebuild model (Important)", Icon: rebuildicon), new("Delete model", Icon: deleteicon),
        new("Advanced Mode", true),
        new("Vertice Mode", Icon: VertMode), new("Triangle Mode", Icon: TriMode), new("Edge Mode", Icon: EdgeMode),
        new("Selection Box", Icon: SelectBox), new("Move vertices on XYZ axis", Icon: moveiconV), new("Scale vertices on XYZ axis", Icon: scaleiconV),
        new("Scale vertices uniformly", Icon: scaleuniformiconV), new("Rotate vertices on XYZ axis", Icon: rotateiconV),
        new("Subdivide selected triangles", Icon: TriSubdivide), new("Remove selected triangles", Icon: TriRemove),
        new("Unselect triangles/vertices/edges ", Icon: Erasericon), new("Select more vertices with selection box", Icon: Addmoreicon),
        new("Clear all selected", Icon: clearallicon), new("Extrude selected triangles", Icon: extrudeicon),
        new("Intersect Boolean Operation", Icon: intersecticon), new("Subtract Boolean Operation", Icon: subtracticon),
        new("Union Boolean Operation", Icon: unionicon), new("Subdivide the entire model ", Icon: subdivideallicon),
        new("Decimate/Reduce subdivisions on the entire model", Icon: reduceallicon),
        new("Paint Mode", true),
        new("Toggle color painting /Color picker", Icon: coloricon), new("Toggle texture painting", Icon: texturepaintholder),
        new("Draw color or texture on model", Icon: Paintbrushicon), new("Fill entire model with color or texture", Icon: Fillbrushicon),
        new("Cube UV", Icon: cubeuv), new("Planar UV", Icon: planaruv), new("Sphere UV", Icon: sphereuv),
        new("Restore original UV", Icon: undouv), new("Check UV on model", Icon: checkuv), new("Take screenshot", Icon: cameraicon),
    ];

    /// <summary>Number of rows of the help list.</summary>
    public int HelpRowCount => HelpRows().Length;

    public void DoWindowInstructions(int Window)
    {
        // Set before the buttons so that Back, further down, can clear it in the same draw and
        // have the last word.
        PaintVerts.editing = true;
        ApplyWindowSkin();
        if (Gui.Button(Place(0.05f, 0.05f, 0.2f, 0.1f), "Back ")) { doInstructions = false; PaintVerts.editing = false; }
        if (Gui.Button(Place(0.25f, 0.05f, 0.2f, 0.1f), "ShowTips")) doShowTips = !doShowTips;
        if (Gui.Button(Place(0.5f, 0.05f, 0.3f, 0.1f), "Video Tutorials")) OpenTutorials();
        var rows = HelpRows();
        // The content is 0.1 high per row, matching the 0.1 step of y in the loop; change both
        // together, or the last rows fall out of reach or blank space follows them.
        var pos = BeginList(TouchView, Place(0, 0.15f, 1, 0.75f), new Vector2(scrollPositionInstruct_x, scrollPositionInstruct_y),
            Place(0, 0, 1, 0.1f * rows.Length));
        for (int i = 0; i < rows.Length; i++)
        {
            // Headings take up a full row as well: "General" is row 0 at y = 0, and the Undo row,
            // at index 4, sits at y = 0.4.
            float y = 0.1f * i;
            var row = rows[i];
            if (row.Heading)
            {
                Gui.Color = Yellow;
                Gui.Label(Place(0.05f, y, 0.8f, 0.1f), row.Text);
                // The tint stays until changed, so it goes back to white before the next row's
                // icon is drawn.
                Gui.Color = Color.White;
                continue;
            }
            // A word wins over an icon, so a row given both shows only the word.
            if (row.Word != null) Gui.Label(Place(0.05f, y, 0.1f, 0.1f), row.Word);
            else Gui.DrawTexture(Place(0.05f, y, 0.1f, 0.1f), row.Icon);
            Gui.Label(Place(0.15f, y, 0.8f, 0.1f), row.Text);
        }
        var p = EndList(TouchView, pos, horizontal: false);
        scrollPositionInstruct_x = p.X;
        scrollPositionInstruct_y = p.Y;
    }

    public void DoWindowHints(int windowID)
    {
        Gui.BringWindowToFront(0);
        PaintVerts.editing = true;
        Gui.Label(Place(0.25f, 0.05f, 0.5f, 0.15f), "Tips");
        if (Gui.Button(Place(0.65f, 0.05f, 0.3f, 0.1f), "Video Tutorials")) OpenTutorials();
        Gui.Color = Color.White;
        // The skin is applied only from here on: the "Tips" label and the video button above are
        // drawn with whichever skin was current, and moving this call up would change their look.
        ApplyWindowSkin();
        // The index counts from 0 and the display from 1: hints = 0 with 12 tips reads "1 of 12".
        Gui.Label(Place(0.05f, 0.8f, 0.2f, 0.1f), (hints + 1).ToString(CultureInfo.InvariantCulture) + " of " + Tips.Length.ToString(CultureInfo.InvariantCulture));
        if (Gui.Button(Place(0.05f, 0.05f, 0.15f, 0.15f), " X "))
        {
            doShowTips = false;
            PaintVerts.editing = false;
            // Closing the tips also closes the help list they can be opened from.
            doInstructions = false;
            // Moves the stored mark from 0 to 1 and leaves any other value alone.
            if (Preferences.GetInt("firsttimeX") == 0) Preferences.SetInt("firsttimeX", 1);
        }
    }

    /// <summary>The <see cref="PaintVerts"/> of this controller's own object, whose texture painting applies; none for a
    /// controller on no object.</summary>
    PaintVerts? OwnPaintVerts => Instance == this && _woken ? GetComponent<PaintVerts>() : null;

    /// <summary>
    /// One position for both walls: scrolling the textures also moves where the brush wall opens.
    /// </summary>
    Vector2 TextureScroll => new(scrollPositionTexture_x, scrollPositionTexture_y);

    /// <summary>
    /// The normal end of a wall: closes the list opened by BeginList and keeps the new position.
    /// StopWall replaces it after a drag, so a draw must reach one of the two and not both.
    /// </summary>
    void StoreTextureScroll(Vector2 pos)
    {
        var p = EndList(TouchView, pos, horizontal: false);
        scrollPositionTexture_x = p.X;
        scrollPositionTexture_y = p.Y;
    }

    public void DoWindowTextures(int Window)
    {
        int n = texturewallimages.Count;
        ApplyWindowSkin();
        // Close only clears the flag; the rest of this draw still runs, so the list is opened and
        // closed as usual.
        if (Gui.Button(Place(0, 0.05f, 0.2f, 0.1f), " Close ")) texturewall = false;
        var pos = BeginList(TouchView, Place(0, 0.15f, 0.3f, 0.3f), TextureScroll, Place(0, 0, 0.2f, WallBuilder.ContentHeight(n, 2, 0.1f)));
        if (Gui.Button(Place(0, 0, 0.1f, 0.1f), addnewtexture))
        {
            // A negative selected marks a press that came from a drag, so it must not count as a
            // click on the button.
            if (selected < 0) { StopWall(); return; }
            togglebackground = false;
        }
        if (n > 0)
        {
            // The tiles start at 0.1 because the add button fills the first 0.1 of the content;
            // the brush wall has no such button and starts at 0.
            int hit = WallBuilder.Draw(texturewallimages, 0.1f, 2, 0.1f, 0.1f, selected < 0, label: true);
            // Tested before hit is used as an index. The return matters: StopWall has already
            // closed the view, and StoreTextureScroll would close it again.
            if (hit == WallBuilder.Stopped) { StopWall(); return; }
            // Without a PaintVerts on this controller's own object the pick is ignored.
            if (hit >= 0 && OwnPaintVerts is { } pv) pv.texturepaint = texturewallimages[hit];
        }
        StoreTextureScroll(pos);
    }

    public void DoWindowBrushes(int Window)
    {
        int n = brushwallimages.Count;
        PaintVerts.editing = true;
        ApplyWindowSkin();
        if (Gui.Button(Place(0, 0.05f, 0.2f, 0.1f), " Close ")) { brushwall = false; PaintVerts.editing = false; }
        var pos = BeginList(TouchView, Place(0, 0.15f, 0.3f, 0.3f), TextureScroll, Place(0, 0, 0.2f, WallBuilder.ContentHeight(n, 2, 0.1f)));
        // Only the tile whose index equals brushselector gets a colour, blue; the others get null.
        int hit = WallBuilder.Draw(brushwallimages, 0, 2, 0.1f, 0.1f, selected < 0, k => k == brushselector ? Blue : null);
        if (hit == WallBuilder.Stopped) { StopWall(); return; }
        if (hit >= 0) SwitchBrushes(hit);
        StoreTextureScroll(pos);
    }

    /// <summary>A press that came from a drag: white again, the view closed, nothing more drawn.</summary>
    static void StopWall()
    {
        // The wall may stop partway through its tiles with a highlight still set, which would tint
        // whatever is drawn next.
        Gui.Color = Color.White;
        // Ends the view without storing a scroll position, so the last stored one stays. Callers
        // must return straight after.
        GUIDrag.EndScrollView();
    }
}
