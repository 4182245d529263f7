/*
 * Draws two immediate-mode screens, where one call both paints a button and reports its press. In
 * the paint column a press clears the competing tools and then flips or sets its own static
 * switch, so a toggled switch must stay out of any clearing helper called before its flip. The
 * colour and texture sources come first because they decide whether brush and fill are offered
 * below them. The sketch window maps the mouse to a texel of DrawFront and, while the button is
 * down, passes a small box around that texel to the brush. Bar, When, Hide and FreezeGroup are
 * shared with the tool bars.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex;

// The texture-mode tool column and the sketch window: buttons that write the editor record, each press handled before
// the next control is drawn. Nothing in the editor draws them.
public partial class MainGui
{
    public Panel? paintsliderobject;
    /// <summary>Front silhouette picture the sketch window stamps into.</summary>
    public Texture2D? DrawFront;
    public bool doDrawRuntime;
    /// <summary>
    /// Texel positions in DrawFront, rewritten while the sketch window is drawn: dragStart (copied
    /// to dragStart2) is the unclamped pointer, dragEnd the same pointer clamped to the field.
    /// vector1 and previous change only when a stamp is made.
    /// </summary>
    public Vector2 dragStart, dragEnd, dragStart2, vector1, previous;

    /// <summary>Sketch window's drawing field in window units.</summary>
    static Rect SketchField => Place(0.05f, 0.05f, 0.7f, 0.8f);

    /// <summary>
    /// Includes scaleUniformobject, so a handler that toggles that switch can't call this before
    /// its flip.
    /// </summary>
    static void ClearMovePickers() => grab = smoothgrab = scaleUniformobject = pull = false;

    public void DoWindowPaintMode()
    {
        if (Bar(Place(0, 0, 0.1f, 0.1f), cameraicon)) StartCoroutine(Screenshot());
        var active = ActiveObject;
        var st = active?.GetComponent<statusholder>();
        // Checker and restore are tested one after the other, so the frame that shows the checker draws the restore.
        if (st != null && st.textureholder == null && active!.GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture is Texture2D
            && Bar(Place(0.4f, 0.9f, 0.1f, 0.1f), checkuv))
            Tarvex.PreparePaint.CheckUV_ApplyOnMaterial(active, checkuv);
        if (st?.textureholder is Texture2D kept && Bar(Place(0.4f, 0.9f, 0.1f, 0.1f), kept))
            Tarvex.PreparePaint.CheckUV_ApplyOnMaterial(active, checkuv);

        if (Bar(Place(0, 0.1f, 0.07f, 0.07f), selecticon, When(moveobject, Blue)))
        {
            // Sets rather than flips, so a second press leaves selection on; the neighbouring
            // tools toggle off.
            moveobject = true;
            moveXYZobject = rotateobject = scaleobject = false; ClearThreeVertexSwitches();
            ZuzuvaVozivuTool = false; ClearMovePickers(); colorobject = triangleplus = false;
            objectreset = true;
            Hide(XYZMoveobject);
        }
        if (Bar(Place(0.07f, 0.1f, 0.07f, 0.07f), moveicon, When(moveXYZobject, Blue)))
        {
            objectreset = true;
            moveobject = rotateobject = scaleobject = false; ClearThreeVertexSwitches(); ClearMovePickers();
            // The clears above leave moveXYZobject out, so the flip still sees its old value and a
            // second press turns the tool off.
            moveXYZobject = !moveXYZobject;
            colorobject = false;
        }
        if (Bar(Place(0, 0.17f, 0.07f, 0.07f), rotateicon, When(rotateobject, Blue)))
        {
            moveobject = moveXYZobject = false;
            rotateobject = !rotateobject;
            if (rotateobject) { Hide(XYZMoveobject); Hide(pullobject); Hide(sliderobject); }
            scaleobject = false; ClearThreeVertexSwitches(); ClearMovePickers(); colorobject = false;
            objectreset = true;
        }
        if (Bar(Place(0.07f, 0.17f, 0.07f, 0.07f), scaleicon, When(scaleobject, Blue)))
        {
            objectreset = true;
            moveobject = moveXYZobject = rotateobject = false; ClearThreeVertexSwitches(); ClearMovePickers();
            scaleobject = !scaleobject;
            colorobject = false;
        }
        if (Bar(Place(0, 0.24f, 0.07f, 0.07f), scale_uniformicon, When(scaleUniformobject, Blue)))
        {
            objectreset = true;
            ClearObjectSwitches(); ClearThreeVertexSwitches();
            // The pickers are written out here because ClearMovePickers would also reset
            // scaleUniformobject; the flip below would then give true on every press and the tool
            // could not be switched off.
            pull = grab = smoothgrab = colorobject = false;
            scaleUniformobject = !scaleUniformobject;
            triangleplus = false;
        }
        if (Bar(Place(0, 0.31f, 0.07f, 0.07f), coloricon, When(colorsrc, new Color(colorpicked_r, colorpicked_g, colorpicked_b, colorpicked_a))))
        {
            Hide(XYZMoveobject); Hide(sliderobject); Hide(pullobject); Hide(rotateOptionsobject);
            grab = triangleplus = false; ClearThreeVertexSwitches(); ClearMovePickers(); ClearObjectSwitches();
            colorsrc = !colorsrc;
            texturesrc = false;
            // Turning the source on opens the picker; turning it off releases the two flags that
            // concern pointer hits, instead of leaving them set with the source gone.
            if (colorsrc) Open();
            else { maxCamera.hitsomething2 = false; PaintVerts.ignoringRaycast = false; }
        }
        var texturePlace = Place(0.07f, 0.31f, 0.07f, 0.07f);
        // The blue tint goes on a picture drawn beneath the button. White is restored before the
        // button itself, which shares the rectangle and stays untinted, unlike the buttons made by
        // Bar.
        if (texturesrc) Gui.Color = Blue;
        Gui.DrawTexture(texturePlace, texturepaintholder);
        Gui.Color = Color.White;
        if (Gui.Button(texturePlace, texturepaintholder))
        {
            Hide(XYZMoveobject); Hide(sliderobject); Hide(pullobject);
            grab = triangleplus = false; ClearThreeVertexSwitches(); ClearMovePickers(); ClearObjectSwitches();
            texturesrc = !texturesrc;
            // Only switching the source on raises texturewall; switching it off leaves that flag
            // as it was.
            if (texturesrc) texturewall = true;
            colorsrc = false;
        }
        if (texturepaintholder != null)
            Gui.Label(Place(0.07f, 0.24f, 0.07f, 0.07f), texturepaintholder.Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + "px");
        // Read after both source buttons, so a press on either shows or removes brush and fill
        // within the same frame.
        bool source = colorsrc || texturesrc;
        if (source && Bar(Place(0.07f, 0.38f, 0.07f, 0.07f), Paintbrushicon, When(colorobject, Yellow)))
        {
            PaintToolClears();
            colorobject = !colorobject;
            if (colorobject) HidePaintPanels();
            textureobject = fillobject = eraseobject = false;
        }
        if (Bar(Place(0.07f, 0.45f, 0.07f, 0.07f), Erasericon, When(eraseobject, Red)))
        {
            // Erasing needs no source, so this button is drawn even when brush and fill are not.
            // PaintToolClears leaves eraseobject alone, which keeps the flip below a true toggle.
            PaintToolClears();
            eraseobject = !eraseobject;
            if (eraseobject) HidePaintPanels();
            textureobject = fillobject = colorobject = false;
        }
        if (source && Bar(Place(0, 0.38f, 0.07f, 0.07f), Fillbrushicon, When(fillobject, Yellow)))
        {
            PaintToolClears();
            colorobject = false;
            fillobject = !fillobject;
            if (fillobject) textureobject = false;
            colorobject = eraseobject = false;
        }
        // Hideleftmenu drops the buttons at x = 0.9 that follow; the ones above are already drawn
        // and handled by now.
        if (Hideleftmenu) return;

        if (Bar(Place(0.9f, 0.4f, 0.1f, 0.1f), undouv))
        {
            UVoptions = !UVoptions;
            // The window rectangle is reset on every press, closing included, so the UV window
            // reopens at this place even if it was moved.
            windowURectUV = Place(0.2f, 0.1f, 0.6f, 0.5f);
        }
        if (Bar(Place(0.9f, 0.5f, 0.1f, 0.1f), deleteicon, When(deleteobject, Red))) deleteobject = !deleteobject;
        FreezeGroup(Place(0.9f, 0.6f, 0.1f, 0.1f));
    }

    /// <summary>
    /// Leaves colorobject, fillobject and eraseobject untouched, because the three callers flip one
    /// of them afterwards and clear the others themselves.
    /// </summary>
    static void PaintToolClears()
    {
        scaleUniformobject = pull = triangleplus = grab = false;
        ClearThreeVertexSwitches(); ClearObjectSwitches();
    }

    void HidePaintPanels() { Hide(rotateOptionsobject); Hide(XYZMoveobject); Hide(pullobject); Hide(sliderobject); }

    /// <summary>Texel of <see cref="DrawFront"/> under a pointer at (mx, my), origin at the bottom left: the field's corner
    /// taken off once, scaled by texture over field size, rows counted from the bottom.</summary>
    public Vector2 SketchTexel(Vector2 pointer)
    {
        // With a field at (50, 50) of 700 by 800, H = 1000 and a 1400 by 1600 picture, pointer
        // (400, 550) gives px 400 and py 450, then 350 * 2 = 700 and (800 - 400) * 2 = 800.
        // Nothing is clamped, so a pointer left of the field gives a negative X.
        var r = SketchField;
        float px = pointer.X, py = H - pointer.Y;
        // Without a picture the field's own size stands in, which makes the scale one.
        float tw = DrawFront?.Width ?? r.Width, th = DrawFront?.Height ?? r.Height;
        return new Vector2(MathF.Round((px - r.X) * tw / r.Width, MidpointRounding.ToEven),
            MathF.Round((r.Height - (py - r.Y)) * th / r.Height, MidpointRounding.ToEven));
    }

    public void DoWindowDrawRunTime(int windowID)
    {
        PaintVerts.editing = true;
        var skin = Gui.Skin;
        // The button style alone is compared, and stands for all six styles set together below.
        // The integer division drops fractions: a setting of 1 on a 1000-pixel short side gives
        // 1000 / 24 = 41.
        if (skin.Button.FontSize != SkinScaler.FontSize(hSliderScreenSize))
        {
            int f = hSliderScreenSize * Math.Min(Device.ScreenWidth, Device.ScreenHeight) / 24;
            foreach (var s in new[] { skin.Button, skin.TextArea, skin.Box, skin.Window, skin.Toggle, skin.Label }) s.FontSize = f;
            skin.Button.WordWrap = skin.Label.WordWrap = skin.Box.WordWrap = skin.Toggle.WordWrap = true;
        }
        var r = SketchField;
        Gui.DrawTexture(r, DrawFront);
        var mouse = Input.MousePosition;
        Log.Debug("mouse coord b4 " + mouse);
        var p = new Vector2(mouse.X, H - mouse.Y);
        float tw = DrawFront?.Width ?? r.Width, th = DrawFront?.Height ?? r.Height;
        // SketchTexel flips Y itself, so it takes the raw mouse position and not the already
        // flipped p.
        dragStart = SketchTexel(mouse);
        dragStart2 = dragStart;
        // Same point as dragStart but clamped to the field, so the two agree inside it. At twice
        // the field's width, a pointer 20 units left of the field gives dragStart.X = -40 and
        // dragEnd.X = 0.
        dragEnd = new Vector2(MathF.Round(Math.Clamp(p.X - r.X, 0, r.Width) * tw / r.Width, MidpointRounding.ToEven),
            MathF.Round((r.Height - Math.Clamp(p.Y - r.Y, 0, r.Height)) * th / r.Height, MidpointRounding.ToEven));
        inst3dwizard.texRect = r;
        Log.Debug("mouse coord after" + p);
        // The brush stamps into float pictures only.
        if (imgRect.Contains(p) && DrawFront is { Format: TextureFormat.RGBAFloat })
        {
            // The box reaches 3 texels beyond both points and is cut at the picture's edges: at
            // (1, 500) in a 1024-square picture it spans x 0 to 4 and y 497 to 503.
            int x0 = (int)Math.Clamp(MathF.Min(dragStart.X, dragEnd.X) - 3, 0, tw), y0 = (int)Math.Clamp(MathF.Min(dragStart.Y, dragEnd.Y) - 3, 0, th);
            int x1 = (int)Math.Clamp(MathF.Max(dragStart.X, dragEnd.X) + 3, 0, tw), y1 = (int)Math.Clamp(MathF.Max(dragStart.Y, dragEnd.Y) + 3, 0, th);
            if (Input.GetMouseButtonDown(0))
            {
                vector1 = dragStart;
                Log.Debug("inside the drawfield");
                // A stroke starts with previous equal to vector1, so no point of the last stroke
                // carries over into it.
                previous = vector1;
                inst3dwizard.DrawBrush(x0, y0, x1, y1, Blue, DrawFront, 3);
            }
            else if (Input.GetMouseButton(0))
            {
                vector1 = dragStart;
                inst3dwizard.DrawBrush(x0, y0, x1, y1, Blue, DrawFront, 3);
                // Moved on after the stamp, so while DrawBrush runs previous still holds the texel
                // of the stamp before.
                previous = vector1;
            }
        }
        Gui.Button(Place(0.8f, 0.1f, 0.15f, 0.1f), "Create");
        Gui.Button(Place(0.8f, 0.2f, 0.15f, 0.2f), "Redo");
        Gui.Button(Place(0.8f, 0.4f, 0.15f, 0.1f), "Undo");
        Gui.Button(Place(0.8f, 0.5f, 0.15f, 0.1f), "Clear");
        if (Gui.Button(Place(0.8f, 0.6f, 0.15f, 0.1f), "Cancel")) doDrawRuntime = false;
    }
}
