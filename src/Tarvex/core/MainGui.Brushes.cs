/*
 * Turns a brush id into the tool state that the rest of MainGui and the sculpting classes read.
 * BrushTable is indexed by id, so the order of its rows is part of the saved "brushId" setting,
 * and a row must not be moved. SwitchBrushes clears the earlier state, applies the row's flags,
 * name, extra step and slot, and then stores the id and updates the brush bar. Two small helpers
 * set the remeshing detail and the visibility of the floor grid.
 */
using Tarvex.Engine;

namespace Tarvex;

public partial class MainGui
{
    [Flags]
    enum BrushFlags
    {
        /// <summary>
        /// One bit for each flag, so a row can combine them: Tool with Paint is 8 + 16 = 24. A new
        /// flag takes the next power of two and needs its own line in SwitchBrushes.
        /// </summary>
        None = 0, Pull = 1, SmoothGrab = 2, SnakeHook = 4, Tool = 8, Paint = 16, Drag = 32,
        ColorObject = 64, FillObject = 128, EraseObject = 256,
    }

    /// <summary>
    /// Side effects beyond the flags, carried out by the switch in SwitchBrushes; a value without a
    /// case there does nothing.
    /// </summary>
    enum BrushExtra { None, RebuildWeld, ShapeNone, ShapeNoneForceUpdate, AutoremeshOff }

    /// <summary>One brush: its dispatcher name (null keeps the current), flags, extra step and slot (-1 keeps the current).</summary>
    readonly record struct BrushRow(string? Name, BrushFlags Flags, BrushExtra Extra, int Slot);

    /// <summary>Brush ids 0..25.</summary>
    static readonly BrushRow[] BrushTable =
    [
        new("Move", BrushFlags.SmoothGrab | BrushFlags.Drag, BrushExtra.None, 0),
        new("Smooth", BrushFlags.Tool, BrushExtra.RebuildWeld, 1),
        new("Draw", BrushFlags.Pull, BrushExtra.ShapeNone, 2),
        new("Crease", BrushFlags.Pull, BrushExtra.ShapeNone, 3),
        new("Flatten", BrushFlags.Tool, BrushExtra.None, 4),
        new("Pinch", BrushFlags.Pull, BrushExtra.ShapeNone, 5),
        new("Inflat", BrushFlags.Pull, BrushExtra.ShapeNoneForceUpdate, 6),
        new("IncreasePoly", BrushFlags.Tool, BrushExtra.AutoremeshOff, 7),
        new("ReducePoly", BrushFlags.Tool, BrushExtra.None, 8),
        new("VertexColor", BrushFlags.Tool | BrushFlags.Paint, BrushExtra.None, 9),
        new("Vertexfill", BrushFlags.Tool | BrushFlags.Paint, BrushExtra.None, 10),
        new("DrawMask", BrushFlags.Tool | BrushFlags.Paint, BrushExtra.None, 11),
        new("EraseMask", BrushFlags.Tool | BrushFlags.Paint, BrushExtra.None, 12),
        new(null, BrushFlags.ColorObject, BrushExtra.None, -1),
        new(null, BrushFlags.FillObject, BrushExtra.None, -1),
        new(null, BrushFlags.EraseObject, BrushExtra.None, -1),
        new("SnakeHook", BrushFlags.SnakeHook | BrushFlags.Drag, BrushExtra.None, 0),
        new("Clay", BrushFlags.Pull, BrushExtra.ShapeNone, 17),
        new("TexturePaint", BrushFlags.Tool | BrushFlags.Paint, BrushExtra.None, 18),
        new("Stamp", BrushFlags.Drag, BrushExtra.None, 19),
        new("ColorStamp", BrushFlags.Paint | BrushFlags.Drag, BrushExtra.None, 20),
        new("VertexColorErase", BrushFlags.Tool | BrushFlags.Paint, BrushExtra.None, 21),
        new("Extrude", BrushFlags.Pull, BrushExtra.ShapeNone, 22),
        new("Dig", BrushFlags.Pull, BrushExtra.ShapeNone, 23),
        new("Erase", BrushFlags.Pull, BrushExtra.ShapeNone, 24),
        new("DrawBuild", BrushFlags.Pull, BrushExtra.ShapeNone, 25),
    ];

    /// <summary>Number of brush ids the brush bar offers (0..25).</summary>
    public const int BrushCount = 26;

    /// <summary>Brush name of an id as the stroke dispatcher spells it; null for the object-paint tools and ids out of range.</summary>
    public static string? BrushName(int id) => (uint)id < (uint)BrushTable.Length ? BrushTable[id].Name : null;

    /// <summary>Turns a brush id into the brush flags, the dispatcher name and the preset; stores the id under "brushId".</summary>
    public void SwitchBrushes(int id)
    {
        // Everything goes off first, including object tools such as moveobject that no table row
        // sets and that would otherwise stay on beside the new brush.
        scaleUniformobject = false; pull = false; moveXYZobjectV = false; rotateobjectV = false; scaleobjectV = false;
        advanced = false; triangleplus = false; ZuzuvaVozivuTool = false; IsPaintBrush = false; IsDragBrush = false;
        smoothgrab = false; snakeHook = false; colorobject = false; moveobject = false; moveXYZobject = false;
        rotateobject = false; scaleobject = false; fillobject = false; eraseobject = false;
        PaintVerts.editing = false;
        gizmoScript.type = -1;

        // The cast turns -1 into 4294967295, so one comparison rejects both negative and too large
        // ids. Such an id leaves all the tools off, yet it is still stored and passed to the brush
        // bar below.
        if ((uint)id < (uint)BrushTable.Length)
        {
            var row = BrushTable[id];
            var f = row.Flags;
            pull = f.HasFlag(BrushFlags.Pull);
            smoothgrab = f.HasFlag(BrushFlags.SmoothGrab);
            snakeHook = f.HasFlag(BrushFlags.SnakeHook);
            ZuzuvaVozivuTool = f.HasFlag(BrushFlags.Tool);
            IsPaintBrush = f.HasFlag(BrushFlags.Paint);
            IsDragBrush = f.HasFlag(BrushFlags.Drag);
            colorobject = f.HasFlag(BrushFlags.ColorObject);
            fillobject = f.HasFlag(BrushFlags.FillObject);
            eraseobject = f.HasFlag(BrushFlags.EraseObject);
            // Ids 13 to 15 have no name, so the dispatcher keeps the previous one: after Clay
            // (17), id 13 leaves "Clay" in place, with Pull off and ColorObject on.
            if (row.Name != null) ZuzuvaVozivu.BrushString = row.Name;
            switch (row.Extra)
            {
                case BrushExtra.RebuildWeld:
                    // Only Smooth (1) asks for this; without a mesh it is skipped and the brush is
                    // still selected.
                    if (SculptEngine.currentMesh != null) SculptEngine.MergetriGenerate(SculptEngine.currentMesh);
                    break;
                case BrushExtra.ShapeNone:
                    PaintVerts.bshape = PaintVerts.BrushShape.None;
                    break;
                case BrushExtra.ShapeNoneForceUpdate:
                    PaintVerts.bshape = PaintVerts.BrushShape.None;
                    PaintVerts.forceUpdate = true;
                    break;
                case BrushExtra.AutoremeshOff:
                    // Stays off when another brush is picked, as no row turns it on again.
                    autoremesh = false;
                    break;
            }
            // The slot is not always the id: SnakeHook (16) uses slot 0, the same as Move.
            if (row.Slot >= 0) brushselector = row.Slot;
        }

        // Has to grow together with BrushTable and BrushCount when a brush is added.
        BrushID.MaxBrushID = 26;
        Preferences.SetInt("brushId", id);
        brushes?.SelectBrush(id);

        // Tests the slot in force, not the row's own: after Clay, id 13 writes 17 into brushindex
        // again. It is skipped only while brushselector is negative.
        if (brushselector >= 0)
        {
            brushindex = brushselector;
            brushwall = false;
            PaintVerts.editing = false;
        }
    }

    /// <summary>Rebuilds the welded triangle index of the current sculpt mesh (the mesh core supplies the body).</summary>

    /// <summary>Detail level by name: "Med" 0.4, "High" 0.2, any other text 1.0 (case-sensitive).</summary>
    public void AdjustDynaMeshLevel(string level)
    {
        statusholder.retopoWeight = level switch { "Med" => 0.4f, "High" => 0.2f, _ => 1.0f };
    }

    /// <summary>Shows or hides the floor grid to match <see cref="showgrid"/>.</summary>
    public void toggleGrid()
    {
        if (GridObject == null) return;
        // Does not flip showgrid; the caller sets that first. SetActive is called only when the
        // state differs, so repeated calls change nothing.
        if (showgrid && !GridObject.ActiveSelf) GridObject.SetActive(true);
        else if (!showgrid && GridObject.ActiveSelf) GridObject.SetActive(false);
    }
}
