using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The wizard's painting: touches on the drawing plane become paint on the view being edited, with one bounded
// history per view.
public partial class inst3dwizard
{
    public int selected;
    public Texture2D? picframe, HintImage;
    public Texture2D? myTexture;
    public Vector2 point1, vector, vector1, vector2;
    public Vector2 previous, previousgl;
    public bool hint;
    public bool drag;
    public bool drawrect, drawcir, drawline, drawbucket, drawpoly, drawtexture, drawbrush, erase;
    public bool filled;
    public Texture2D? drawrecticon, drawciricon, drawlineicon, drawbucketicon, drawpolyicon, eraseicon, filledicon, unfilledicon;
    public Vector3[] vectorArray = [];
    public Material? dmat;
    public Texture2D? menubackground;
    public Vector2 PopMenuWindow;
    public Vector2 scrollSideMenu;
    public Rect rightrect, leftrect;
    public Touch touch;
    /// <summary>Canvas history, one per view (front, side, top), newest last.</summary>
    public static readonly List<Texture2D>[] undoList = new List<Texture2D>[3], redoList = new List<Texture2D>[3];
    public const int HistoryLimit = 20;
    /// <summary>Press counter: 0 → 1 → 2 while the button is held (read only by <see cref="Painters"/>).</summary>
    public int pressCount;

    public static void ResetStatics()
    {
        front = right = top = null;
        texRect = scrollViewRect = default;
        for (int v = 0; v < 3; v++) { undoList[v]?.Clear(); redoList[v]?.Clear(); }
    }

    static float W => FrameLoop.ScreenWidth;
    static float H => FrameLoop.ScreenHeight;

    /// <summary>The camera the wizard casts from.</summary>
    Camera? WizardCamera => SceneObject.GetComponent<Camera>() ?? Camera.Main;

    public override void Update()
    {
        PopMenuWindow = new Vector2(0.2f * W, H);
        if (Input.GetKeyDown(KeyCode.Escape)) { SketchWizardScene.Leave("sidescrollselect"); return; }
        scrollSideMenu = GUIDrag.Update(0, scrollSideMenu);
        if (Input.TouchCount == 1)
        {
            touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began) selected = 1;
            else if (touch.Phase == TouchPhase.Canceled) selected = -1;
            else if (touch.Phase == TouchPhase.Moved && MathF.Abs(touch.DeltaPosition.Y) > 5) selected = -1;
        }
        else if (maxCamera.IsMobileDevice) selected = -1;
        var pointer = Input.MousePosition;
        if (hint || pointer.X < 0.2f * W || pointer.X >= 0.8f * W) { Count(); return; }
        if (WizardCamera is not { } cam || !Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit)
            || hit.Collider is not MeshCollider || hit.SceneObject.GetComponent<Renderer>()?.SharedMaterial?.MainTexture is not Texture2D view)
        { Count(); return; }
        texture = view;
        var p = hit.TextureCoord * new Vector2(view.Width, view.Height);
        if (Input.GetMouseButtonDown(0))
        {
            vector1 = p;
            if (previous.X < 0) previous = vector1;
            if (drawtexture && myTexture != null) PaintTexture(myTexture, view, vector1, (int)size);
            if (drawbucket) { RegistedTextureUndo(); FloodFillArea(view, (int)vector1.X, (int)vector1.Y, color); }
            if (drawbrush) { RegistedTextureUndo(); previous = vector1; DrawBrush((int)vector1.X, (int)vector1.Y, (int)vector1.X, (int)vector1.Y, color, view, (int)size); }
            if (erase) { RegistedTextureUndo(); previous = vector1; DrawBrush((int)vector1.X, (int)vector1.Y, (int)vector1.X, (int)vector1.Y, new Color(0, 0, 0, 0), view, (int)size); }
        }
        else if (Input.GetMouseButton(0))
        {
            vector2 = p;
            if (drawpoly) vector1 = p;
            if (drawbrush || erase)
            {
                vector1 = p;
                DrawBrush((int)vector1.X, (int)vector1.Y, (int)previous.X, (int)previous.Y, drawbrush ? color : new Color(0, 0, 0, 0), view, (int)size);
                previous = vector1;
            }
            drag = true;
        }
        if (Input.GetMouseButtonUp(0))
        {
            if (drawpoly)
            {
                RegistedTextureUndo();
                DrawLine((int)previous.X, (int)previous.Y, (int)vector1.X, (int)vector1.Y, color, view);
                previous = vector1;
                previousgl = vector;
            }
            if (drawline) { RegistedTextureUndo(); DrawLine((int)vector1.X, (int)vector1.Y, (int)vector2.X, (int)vector2.Y, color, view); }
            if (drawrect)
            {
                RegistedTextureUndo();
                DrawRectangle((int)vector1.X, (int)vector1.Y, (int)vector2.X, (int)vector2.Y, color);
                if (filled) FloodFillArea(view, Math.Abs((int)(vector1.X + vector2.X) / 2), Math.Abs((int)(vector1.Y + vector2.Y) / 2), color);
            }
            if (drawcir)
            {
                RegistedTextureUndo();
                Circle(view, (int)vector1.X, (int)vector1.Y, (int)Vector2.Distance(vector2, vector1), color);
                if (filled) FloodFillArea(view, (int)vector1.X, (int)vector1.Y, color);
                drag = false;
            }
        }
        Count();
    }

    void Count()
    {
        if (Input.GetMouseButton(0)) { if (pressCount < 2) pressCount++; }
        else pressCount = 0;
    }

    /// <summary>Switches every drawing tool off.</summary>
    public void ToolsOff() => drawrect = drawcir = drawline = drawbucket = drawpoly = drawbrush = erase = false;

    /// <summary>Tool buttons: each toggles its own tool and switches the others off; the polyline starts anew.</summary>
    public void ToggleTool(string tool)
    {
        bool on = tool switch
        {
            "brush" => !drawbrush, "rect" => !drawrect, "circle" => !drawcir, "line" => !drawline,
            "poly" => !drawpoly, "fill" => !drawbucket, "erase" => !erase, _ => false,
        };
        ToolsOff();
        switch (tool)
        {
            case "brush": drawbrush = on; break;
            case "rect": drawrect = on; break;
            case "circle": drawcir = on; break;
            case "line": drawline = on; break;
            case "poly": drawpoly = on; previous = previousgl = new Vector2(-1, -1); break;
            case "fill": drawbucket = on; break;
            case "erase": erase = on; break;
        }
    }

    /// <summary>History slot of the edited view: 0 front, 1 side, 2 top.</summary>
    int ViewSlot => texture == right && right != null ? 1 : texture == top && top != null ? 2 : 0;

    /// <summary>Records a copy of the edited view in its own history (20 steps) and empties its redo list.</summary>
    public void RegistedTextureUndo()
    {
        if (texture == null) return;
        int v = ViewSlot;
        var undo = undoList[v] ??= new();
        (redoList[v] ??= new()).Clear();
        if (undo.Count >= HistoryLimit) undo.RemoveAt(0);
        undo.Add(Snapshot(texture));
    }

    static Texture2D Snapshot(Texture2D t)
    {
        var c = PixelCanvas.NewCanvas(t.Width, t.Height, t.Name);
        c.SetPixels(t.GetPixels());
        return c;
    }

    static void Restore(Texture2D from, Texture2D into)
    {
        if (from.Width != into.Width || from.Height != into.Height) into.Reinitialize(from.Width, from.Height);
        into.SetPixels(from.GetPixels());
        into.Apply(false);
    }

    /// <summary>Undo: the newest step of this view back, the present state kept for Redo.</summary>
    public void Undo()
    {
        if (texture == null) return;
        int v = ViewSlot;
        var undo = undoList[v] ??= new();
        if (undo.Count == 0) return;
        var state = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        (redoList[v] ??= new()).Add(Snapshot(texture));
        Restore(state, texture);
    }

    /// <summary>Redo: the step undone last back, the present state kept for Undo.</summary>
    public void Redo()
    {
        if (texture == null) return;
        int v = ViewSlot;
        var redo = redoList[v] ??= new();
        if (redo.Count == 0) return;
        var state = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        var undo = undoList[v] ??= new();
        if (undo.Count >= HistoryLimit) undo.RemoveAt(0);
        undo.Add(Snapshot(texture));
        Restore(state, texture);
    }

    /// <summary>Clear: the blank canvas into the edited view (not the beginners' side view); no history step.</summary>
    public void ClearView()
    {
        if (texture == null || blankcanvas == null) return;
        if (Beginner && texture == right) { AppMessages.showToast("Change not allowed for Begginers"); return; }
        var px = blankcanvas.GetPixels();
        if (px.Length != texture.Width * texture.Height) return;
        texture.SetPixels(px);
        texture.Apply(false);
    }

    /// <summary>The "Undo", "Redo" and "Clear" buttons.</summary>
    public void UndoButtons()
    {
        if (Gui.Button(new Rect(0.85f * W, 0.6f * H, 0.1f * W, 0.1f * H), "Undo")) Undo();
        if (Gui.Button(new Rect(0.85f * W, 0.7f * H, 0.1f * W, 0.1f * H), "Redo")) Redo();
        if (Gui.Button(new Rect(0.85f * W, 0.8f * H, 0.1f * W, 0.1f * H), "Clear")) ClearView();
    }

    static Span<Color> Pixels(Texture2D t) => t.Format == TextureFormat.RGBAFloat ? t.GetPixelData<Color>() : throw new InvalidOperationException("the view needs float pixels");

    public static void FloodFillArea(Texture2D tex, int x, int y, Color fill)
    {
        PixelCanvas.FloodFill(Pixels(tex), tex.Width, tex.Height, x, y, fill);
        tex.Apply(false);
    }

    /// <summary>Disc stamps of radius <paramref name="size"/> along the segment, one per pixel along the longer axis.</summary>
    public static void DrawBrush(int x1, int y1, int x2, int y2, Color col, Texture2D tex, int size)
    {
        var px = Pixels(tex);
        int dx = x2 - x1, dy = y2 - y1;
        int n = Math.Max(Math.Abs(dx), Math.Abs(dy));
        FilledCircle2(tex, x1, y1, size, col, col, px);
        float sx = n == 0 ? 0 : (float)dx / n, sy = n == 0 ? 0 : (float)dy / n, x = x1, y = y1;
        for (int k = 1; k <= n; k++)
        {
            x += sx; y += sy;
            FilledCircle2(tex, (int)x, (int)y, size, col, col, px);
        }
        tex.Apply(false);
    }

    /// <summary>A disc: spokes from the centre in the fill colour, then the rim points in the outline colour.</summary>
    public static void FilledCircle2(Texture2D tex, int cx, int cy, int r, Color outline, Color fill, Span<Color> px)
    {
        int s = (int)(MathF.Sqrt(r) * 30);
        if (s <= 0) { Line2(cx, cy, cx, cy, fill, tex, px); return; }
        float a = 2 * MathF.PI / s, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var v = new Vector2(r - 1, 0);
        for (int i = 0; i < s; i++)
        {
            Line2(cx, cy, cx + (int)v.X, cy + (int)v.Y, fill, tex, px);
            v = new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        }
        DrawCircle2(tex, cx, cy, r, s, outline, px);
    }

    public static void Line2(int x1, int y1, int x2, int y2, Color col, Texture2D tex, Span<Color> px) =>
        PixelCanvas.Line(px, tex.Width, tex.Height, x1, y1, x2, y2, col);

    public static void DrawCircle2(Texture2D tex, int cx, int cy, int r, int segments, Color col, Span<Color> px)
    {
        for (int i = 0; i < segments; i++)
        {
            float t = i * 2 * MathF.PI / segments;
            PixelCanvas.Plot(px, tex.Width, tex.Height, cx + (int)(r * MathF.Cos(t)), cy + (int)(r * MathF.Sin(t)), col);
        }
    }

    public static void DrawLine(int x1, int y1, int x2, int y2, Color col, Texture2D tex)
    {
        PixelCanvas.Line(Pixels(tex), tex.Width, tex.Height, x1, y1, x2, y2, col);
        tex.Apply(false);
    }

    public void DrawRectangle(int x1, int y1, int x2, int y2, Color col)
    {
        if (texture == null) return;
        DrawLine(x1, y1, x2, y1, col, texture);
        DrawLine(x2, y1, x2, y2, col, texture);
        DrawLine(x2, y2, x1, y2, col, texture);
        DrawLine(x1, y2, x1, y1, col, texture);
    }

    public static void Circle(Texture2D tex, int cx, int cy, int r, Color col)
    {
        PixelCanvas.Circle(Pixels(tex), tex.Width, tex.Height, cx, cy, r, col);
        tex.Apply(false);
    }

    /// <summary>The stamp: centred on the position at its own size; pixels with alpha replace the canvas's, clipped.</summary>
    public static void PaintTexture(Texture2D stamp, Texture2D tex, Vector2 position, int size)
    {
        var px = Pixels(tex);
        var sp = stamp.GetPixels();
        int ox = (int)position.X - stamp.Width / 2, oy = (int)position.Y - stamp.Height / 2;
        for (int y = 0; y < stamp.Height; y++)
            for (int x = 0; x < stamp.Width; x++)
                if (sp[x + stamp.Width * y].A > 0) PixelCanvas.Plot(px, tex.Width, tex.Height, ox + x, oy + y, sp[x + stamp.Width * y]);
        tex.Apply(false);
    }

    /// <summary>Pointer bookkeeping with a log line; a press fills the edited view from the pointer.</summary>
    public void Painters()
    {
        var e = Gui.CurrentEvent;
        bool down = e?.Type == GuiEventType.MouseDown;
        var p = e?.MousePosition ?? Vector2.Zero;
        if (down) { pressCount = 1; point1 = p; }
        Log.Info("X" + p.X + "Xmax" + texRect.XMax + "xmin" + texRect.XMin + "Y" + p.Y + "Ymax" + texRect.YMax + "xmin" + texRect.YMin);
        if (down && texture != null) FloodFillArea(texture, (int)p.X, (int)p.Y, color);
    }
}
