using System.Numerics;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace Tarvex;

/// <summary>Width of the shape tools.</summary>
[Serializable] public class LineTool { public float width = 1; }
/// <summary>Kept for the fill tool, which needs one; its values play no part.</summary>
[Serializable] public class EraserTool { public float width = 1, hardness = 1; }
/// <summary>Width and hardness of the brush and the eraser.</summary>
[Serializable] public class BrushTool { public float width = 1, hardness = 0, spacing = 10; }
[Serializable] public class Stroke { public bool enabled; public float width = 1; }
public enum Tool3d { None, Line, Brush, Eraser, Vector }

/// <summary>
/// The drawn-shape canvas: the user paints a flat shape with seven tools on its own screen, and "Create" turns the
/// picture into an extruded, textured slab placed in the scene as a new editable object.
/// Tool slots: 0 eraser, 1 brush, 2 circle, 3 rectangle, 4 thick line, 5 polyline, 6 fill.
/// </summary>
public class painter : Behaviour
{
    public Texture2D? baseTex;
    public Texture2D? blankcanvas;
    public Texture2D? backboard;
    public Texture2D? Guibackboard;
    public SceneObject? drawbackgroud;
    public Material? dmat;
    public Vector2 dragStart, dragEnd;
    public static SceneObject? newcreation;
    public int tool2 = 1;
    public Tool3d tool = (Tool3d)1;
    public Texture2D[] toolimgs = [];
    public Texture2D? colorCircle;
    public float lineWidth = 1, strokeWidth = 1;
    public Color col = new(1, 1, 1, 1);
    public Color col2 = new(1, 1, 1, 1);
    public GuiSkin? gskin;
    public LineTool lineTool = new();
    public BrushTool brush = new();
    public EraserTool? eraser = new();
    public Stroke stroke = new();
    public float zoom = 1;
    public static Rect texRect;
    public static Rect topmenu, leftside;
    public bool drawbrush;
    public Vector2 vector1, vector2, vector, point1;
    public bool[] tooloption = new bool[7];
    public Vector2 previousgl, previous;
    public int x1, y1;
    public float size = 1;
    public Vector3[] vectorArray = [];
    public int index;
    public float textxpos;
    public Vector2 preDrag;

    /// <summary>Names of the tool buttons, by slot.</summary>
    public static readonly string[] ToolNames = ["Eraser", "Brush", "Circle", "Rectangle", "Line", "Polyline", "Fill"];

    /// <summary>Canvases whose drawing this screen hid while it is shown (the editor's panels lie under it).</summary>
    readonly List<Canvas> _hidden = new();

    public static void ResetStatics() { newcreation = null; texRect = topmenu = leftside = default; }

    static float W => FrameLoop.ScreenWidth;
    static float H => FrameLoop.ScreenHeight;

    public override void OnEnable()
    {
        textxpos = 0.2f * W;
        PaintVerts.editing = true;
        if (baseTex != null && blankcanvas != null) CopyInto(blankcanvas, baseTex);
        index = 1;
        Array.Clear(tooloption);
        if (tooloption.Length > 1) tooloption[1] = true;
        if (baseTex != null) zoom = FitZoom(baseTex);
        dragStart = dragEnd = preDrag = previous = previousgl = Vector2.Zero;
        _hidden.Clear();
        foreach (var c in UIRoot.Canvases) if (!c.Hidden) { c.Hidden = true; _hidden.Add(c); }
    }

    public override void OnDisable()
    {
        foreach (var c in _hidden) c.Hidden = false;
        _hidden.Clear();
    }

    /// <summary>Sets the canvas rectangle from the zoom it had, then fits the zoom to the screen height.</summary>
    public void start()
    {
        if (baseTex == null) return;
        texRect = new Rect(textxpos, 0, zoom * baseTex.Width, zoom * baseTex.Height);
        zoom = FitZoom(baseTex);
    }

    /// <summary>Top of the canvas on screen (GUI coordinates): below the row of tool buttons.</summary>
    static float CanvasTop => 0.1f * H + 5;

    /// <summary>The zoom at which the whole canvas fits the window right of the margin and below the tool row.</summary>
    float FitZoom(Texture2D tex) =>
        MathF.Max(0.01f, MathF.Min((H - CanvasTop - 5) / tex.Height, (W - textxpos - 10) / tex.Width));

    static void CopyInto(Texture2D from, Texture2D to)
    {
        var src = from.GetPixels();
        if (src.Length == to.Width * to.Height) to.SetPixels(src);
        else { var copy = from.Copy(); copy.ResizeBilinear(to.Width, to.Height); to.SetPixels(copy.GetPixels()); }
        to.Apply(false);
    }

    /// <summary>Screen rectangle of the canvas in GUI coordinates.</summary>
    public Rect CanvasRect => baseTex == null ? default : new Rect(textxpos + 5, CanvasTop, zoom * baseTex.Width, zoom * baseTex.Height);

    /// <summary>The canvas point of a pointer position (pixels from the bottom left); clamped to the canvas for drag ends.</summary>
    public Vector2 CanvasPoint(Vector2 pointer, bool clamp)
    {
        var r = CanvasRect;
        float gx = pointer.X - r.X;
        float top = (H - pointer.Y) - r.Y;
        if (clamp) { gx = Math.Clamp(gx, 0, r.Width); top = Math.Clamp(top, 0, r.Height); }
        float gy = r.Height - top;
        return new Vector2(MathF.Round(gx / zoom, MidpointRounding.ToEven), MathF.Round(gy / zoom, MidpointRounding.ToEven));
    }

    public override void Update()
    {
        if (baseTex == null) return;
        var r = CanvasRect;
        PaintVerts.editing = true;
        topmenu = new Rect(0, 0.9f * H, W, 0.1f * H);
        leftside = new Rect(0, 0, 0.1f * W, 0.9f * H);
        var p = Input.MousePosition;
        if (topmenu.Contains(p) || leftside.Contains(p)) { dragStart = dragEnd = preDrag = Vector2.Zero; return; }
        if (Input.GetKeyDown(KeyCode.Escape)) { Close(); return; }
        if (Input.GetMouseButtonDown(0))
        {
            if (r.Contains(new Vector2(p.X, H - p.Y)))
            {
                dragStart = CanvasPoint(p, false);
                vector1 = dragStart;
                dragEnd = CanvasPoint(p, true);
            }
            else dragStart = Vector2.Zero;
        }
        if (Input.GetMouseButton(0))
        {
            if (dragStart == Vector2.Zero) return;
            dragEnd = CanvasPoint(p, true);
            vector2 = dragEnd;
            if (Slot(1)) Brush(dragEnd, preDrag);
            else if (Slot(0)) Eraser(dragEnd, preDrag);
            else if (Slot(6)) FillShape(dragEnd, preDrag);
        }
        else if (Input.GetMouseButtonUp(0) && dragStart != Vector2.Zero)
        {
            dragEnd = CanvasPoint(p, true);
            DrawLine(baseTex, dragStart, dragEnd, lineTool.width, col);
            dragStart = dragEnd = preDrag = Vector2.Zero;
            return;
        }
        preDrag = dragEnd;
    }

    bool Slot(int i) => (uint)i < (uint)tooloption.Length && tooloption[i];

    public void Brush(Vector2 p1, Vector2 p2)
    {
        if (baseTex == null) return;
        PaintLine(baseTex, p1, p2 == Vector2.Zero ? p1 : p2, brush.width, col, brush.hardness);
        baseTex.Apply(false);
    }

    public void Eraser(Vector2 p1, Vector2 p2)
    {
        if (baseTex == null) return;
        PaintLine(baseTex, p1, p2 == Vector2.Zero ? p1 : p2, brush.width + 5, new Color(0, 0, 0, 0), brush.hardness);
        baseTex.Apply(false);
    }

    public void FillShape(Vector2 p1, Vector2 p2)
    {
        if (baseTex == null || eraser == null) return;
        PaintFill(baseTex, p1, p2 == Vector2.Zero ? p1 : p2, col);
        baseTex.Apply(false);
    }

    /// <summary>A thick segment: every pixel of the block around it whose centre lies within radius + 1 takes the colour
    /// (when the falloff times the hardness is above 0).</summary>
    public static void PaintLine(Texture2D tex, Vector2 from, Vector2 to, float radius, Color color, float hardness)
    {
        int w = tex.Width, h = tex.Height;
        int bx0 = Math.Clamp((int)(MathF.Min(from.X, to.X) - radius), 0, w), by0 = Math.Clamp((int)(MathF.Min(from.Y, to.Y) - radius), 0, h);
        int bx1 = Math.Clamp((int)(MathF.Max(from.X, to.X) + radius), 0, w), by1 = Math.Clamp((int)(MathF.Max(from.Y, to.Y) + radius), 0, h);
        var px = Pixels(tex);
        float reach = (radius + 1) * (radius + 1);
        for (int y = by0; y < by1; y++)
            for (int x = bx0; x < bx1; x++)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                float d2 = Vector2.DistanceSquared(c, NearestPointStrict(from, to, c));
                if (d2 > reach) continue;
                if (GaussFalloff(MathF.Sqrt(d2), radius) * hardness > 0) px[x + w * y] = color;
            }
    }

    /// <summary>Fills from the lower corner of the segment's box.</summary>
    public static void PaintFill(Texture2D tex, Vector2 from, Vector2 to, Color color)
    {
        int x = Math.Clamp((int)MathF.Min(from.X, to.X), 0, tex.Width), y = Math.Clamp((int)MathF.Min(from.Y, to.Y), 0, tex.Height);
        FloodFillArea(tex, x, y, color);
    }

    public static void FloodFillArea(Texture2D tex, int x, int y, Color color)
    {
        PixelCanvas.FloodFill(Pixels(tex), tex.Width, tex.Height, x, y, color);
        tex.Apply(false);
    }

    static Span<Color> Pixels(Texture2D tex) => tex.Format == TextureFormat.RGBAFloat
        ? tex.GetPixelData<Color>()
        : throw new InvalidOperationException("the canvas needs float pixels");

    /// <summary>The release action of the shape tools (polyline, rectangle, circle, thick line).</summary>
    public Texture2D DrawLine(Texture2D tex, Vector2 from, Vector2 to, float width, Color color)
    {
        int w = tex.Width, h = tex.Height;
        float pad = MathF.Round(width, MidpointRounding.ToEven);
        int x0 = Math.Clamp((int)(MathF.Min(from.X, to.X) - pad), 0, w), y0 = Math.Clamp((int)(MathF.Min(from.Y, to.Y) - pad), 0, h);
        int x1b = Math.Clamp((int)(MathF.Max(from.X, to.X) + pad), 0, w), y1b = Math.Clamp((int)(MathF.Max(from.Y, to.Y) + pad), 0, h);
        if (Slot(5))
        {
            var start = previous == Vector2.Zero ? from : previous;
            Inst3dDrawLine((int)start.X, (int)start.Y, (int)to.X, (int)to.Y, color, tex);
            previous = to;
            previousgl = vector;
        }
        if (Slot(3)) DrawRectangle(x0, y0, x1b, y1b, color, tex);
        if (Slot(2)) Circle(tex, (int)from.X, (int)from.Y, (int)Vector2.Distance(to, from), color);
        if (Slot(4))
        {
            var px = Pixels(tex);
            float reach = pad + 1;
            var blue = new Color(0, 0, 1, 1);
            for (int y = y0; y < y1b; y++)
                for (int x = x0; x < x1b; x++)
                {
                    var c = new Vector2(x + 0.5f, y + 0.5f);
                    if (Vector2.Distance(c, NearestPointStrict(from, to, c)) <= reach) px[x + w * y] = blue;
                }
            tex.Apply(false);
        }
        return tex;
    }

    /// <summary>A one-pixel line, its points shifted by the origin of <see cref="texRect"/>.</summary>
    public static void Inst3dDrawLine(int x1, int y1, int x2, int y2, Color color, Texture2D tex)
    {
        PixelCanvas.Line(Pixels(tex), tex.Width, tex.Height, x1, y1, x2, y2, color, texRect.X, texRect.Y);
        tex.Apply(false);
    }

    /// <summary>The same as <see cref="Inst3dDrawLine"/>.</summary>
    public static void Inst3dDrawLineX(int x1, int y1, int x2, int y2, Color color, Texture2D tex) => Inst3dDrawLine(x1, y1, x2, y2, color, tex);

    public static void DrawRectangle(int x1, int y1, int x2, int y2, Color color, Texture2D tex)
    {
        Inst3dDrawLine(x1, y1, x2, y1, color, tex);
        Inst3dDrawLine(x2, y1, x2, y2, color, tex);
        Inst3dDrawLine(x2, y2, x1, y2, color, tex);
        Inst3dDrawLine(x1, y2, x1, y1, color, tex);
    }

    public static void Circle(Texture2D tex, int cx, int cy, int r, Color color)
    {
        PixelCanvas.Circle(Pixels(tex), tex.Width, tex.Height, cx, cy, r, color);
        tex.Apply(false);
    }

    /// <summary>The right half of the middle row.</summary>
    public void InstDrawLine(Color color)
    {
        if (baseTex == null) return;
        int y = baseTex.Height / 2;
        for (int x = baseTex.Width / 2; x < baseTex.Width; x++) baseTex.SetPixel(x, y, color);
        baseTex.Apply(false);
    }

    /// <summary>A vertical run from (x1, y1) upwards, y1 + 1 pixels at most.</summary>
    public void InstDrawLineV(int x1, int y1, Color color)
    {
        if (baseTex == null) return;
        Log.Info("height " + y1);
        for (int i = 0; i <= y1 && y1 + i < baseTex.Height; i++) if ((uint)x1 < (uint)baseTex.Width && y1 + i >= 0) baseTex.SetPixel(x1, y1 + i, color);
        baseTex.Apply(false);
    }

    public static float GaussFalloff(float distance, float inRadius) =>
        Math.Clamp(MathF.Pow(360f, -MathF.Pow(distance / inRadius, 2.5f) - 0.01f), 0, 1);

    public static Vector2 NearestPointStrict(Vector2 a, Vector2 b, Vector2 p)
    {
        if (a == b) return a;
        var u = Normalize(b - a);
        float t = Math.Clamp(Vector2.Dot(p - a, u) / Vector2.Dot(u, u), 0, Vector2.Distance(a, b));
        return a + u * t;
    }

    public static Vector2 Normalize(Vector2 v) => v / v.Length();

    public static bool checkblank(Texture2D tex) => PixelCanvas.AnyInk(tex.GetPixels());

    /// <summary>
    /// Builds "Draw3D" from a copy of the canvas: a slab 3 across (the shorter side scaled to the picture), 0.1 deep,
    /// with a copy of the editor's default material showing the picture, handed to the new-object set-up. False
    /// (with a toast, the object removed) when the outline is empty or the build fails.
    /// </summary>
    public bool mesher()
    {
        if (baseTex == null) return false;
        var obj = new SceneObject("Draw3D");
        try
        {
            var data = obj.AddComponent<ShapeloomDataRuntime>();
            var picture = baseTex.Copy();
            picture.Name = baseTex.Name;
            data.outlineTexture = picture;
            data.useAutoGeneratedMaterial = true;
            int w = baseTex.Width, h = baseTex.Height;
            if (w == h) data.meshHeight = data.meshWidth = 3;
            else
            {
                Log.Warning("ShapeloomWizard:: image " + baseTex.Name + " has non-square size " + w + "x" + h + ", adjusting scale to match.");
                if (w > h) { data.meshWidth = 3; data.meshHeight = 3f * h / w; }
                else { data.meshHeight = 3; data.meshWidth = 3f * w / h; }
            }
            data.createBacksidePlane = false;
            data.generateCollider = data.usePrimitiveCollider = data.useAABBCollider = false;
            data.meshDepth = 0.1f;
            data.uvWrapMesh = true;
            data.createEdges = false;
            data.maxNumberBoxes = 20;
            data.usePhysicMaterial = false;
            meshmaker3d.UpdateMesh(obj, false);
            if (obj.GetComponent<MeshFilter>()?.SharedMesh is not { VertexCount: > 0 })
            {
                SceneObject.DestroyImmediate(obj);
                AppMessages.showToast("Draw a shape");
                return false;
            }
            var material = PaintVerts.publicdefaultmaterial is { } d ? new Material(d) : RenderPipelineHelpers.CreateRenderPipelineCompatibleMaterial();
            material.Name = "Draw3D";
            RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(material, picture);
            obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        }
        catch (Exception e)
        {
            Log.Error("The drawn shape could not be built: " + e);
            if (!obj.IsDestroyed) SceneObject.DestroyImmediate(obj);
            AppMessages.showToast("The shape could not be built");
            return false;
        }
        newcreation = obj;
        PaintVerts.instDraw3dAsync(obj);
        Device.UnloadUnusedAssets();
        Device.ClearDownloadCache();
        return true;
    }

    /// <summary>Hides the canvas and gives the pointer back to the editor.</summary>
    public void Close()
    {
        PaintVerts.editing = false;
        drawbackgroud?.SetActive(false);
        SceneObject.SetActive(false);
    }

    /// <summary>"Create": builds and closes, or asks for a drawing.</summary>
    public void Create()
    {
        if (baseTex != null && checkblank(baseTex)) { if (mesher()) Close(); }
        else AppMessages.showToast("Draw a shape");
    }

    /// <summary>"Clear": the blank picture back on the canvas.</summary>
    public void Clear()
    {
        if (baseTex != null && blankcanvas != null) CopyInto(blankcanvas, baseTex);
    }

    /// <summary>Chooses tool slot <paramref name="i"/>, ending any stroke and polyline.</summary>
    public void ChooseTool(int i)
    {
        for (int k = 0; k < tooloption.Length; k++) tooloption[k] = k == i;
        index = i;
        dragStart = dragEnd = preDrag = previous = previousgl = Vector2.Zero;
    }

    public override void OnGUI()
    {
        if (baseTex == null) return;
        var skin = Gui.Skin;
        if (gskin != null) Gui.Skin = gskin;
        try { Screen(); }
        finally { Gui.Skin = skin; }
    }

    void Screen()
    {
        float w = W, h = H;
        if (baseTex is not { } tex) return;
        if (Guibackboard != null) Gui.DrawTexture(new Rect(0, 0, w, h), Guibackboard);
        if (Gui.Button(new Rect(0, 0.1f * h, 0.1f * w, 0.1f * h), "Create")) Create();
        if (Gui.Button(new Rect(0, 0.2f * h, 0.1f * w, 0.1f * h), "Clear")) Clear();
        if (Gui.Button(new Rect(0, 0.4f * h, 0.1f * w, 0.1f * h), "Cancel")) { Close(); return; }
        var area = new Rect(5, CanvasTop, textxpos + zoom * tex.Width, zoom * tex.Height);
        Gui.BeginGroup(area);
        var pic = new Rect(textxpos, 0, zoom * tex.Width, zoom * tex.Height);
        if (backboard != null) Gui.DrawTexture(pic, backboard);
        Gui.DrawTexture(pic, tex);
        Gui.EndGroup();
        var tint = Gui.BackgroundColor;
        for (int i = 0; i < toolimgs.Length; i++)
        {
            var r = new Rect(0.2f * w + i * 0.1f * w, 0, 0.1f * w, 0.1f * h);
            Gui.BackgroundColor = i == index ? new Color(0, 0, 1, 1) : tint;
            if (Gui.Button(r, i < ToolNames.Length ? ToolNames[i] : "")) ChooseTool(i);
            Gui.BackgroundColor = tint;
            float s = MathF.Min(r.Width, r.Height) * 0.4f;
            Gui.DrawTexture(new Rect(r.X + (r.Width - s) / 2, r.Y + 4, s, s), toolimgs[i]);
        }
        for (int k = toolimgs.Length; k < tooloption.Length; k++) if (k != index) tooloption[k] = false;
        Previews();
    }

    void Previews()
    {
        var e = Gui.CurrentEvent;
        if (e == null) return;
        if (e.Type == GuiEventType.MouseDown) { x1 = (int)e.MousePosition.X; y1 = (int)e.MousePosition.Y; point1 = new Vector2(x1, y1); return; }
        if (!Input.GetMouseButton(0)) return;
        vector = e.MousePosition;
        if (Slot(2)) DrawCircle(CirclePoints(point1, Vector2.Distance(point1, vector)));
        else if (Slot(3)) DrawLines([point1, new(vector.X, point1.Y), new(vector.X, point1.Y), vector, vector, new(point1.X, vector.Y), new(point1.X, vector.Y), point1]);
        else if (Slot(4)) { if (dragStart != Vector2.Zero) DrawLines([point1, vector]); }
        else if (Slot(5)) vectorArray = [new Vector3(previousgl, 0), new Vector3(vector, 0)];
        else if (Slot(1) || Slot(0)) DrawCircle(CirclePoints(vector, new Vector2(7 * size, 7 * size).Length()));
    }

    /// <summary>100 points round the circle, drawn as 50 separate segments.</summary>
    internal static Vector2[] CirclePoints(Vector2 centre, float radius)
    {
        var pts = new Vector2[100];
        for (int i = 0; i < 100; i++)
        {
            float a = i * 2 * MathF.PI / 100;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>The circle preview: pairs of points as separate segments.</summary>
    public void DrawCircle(Vector2[] points) => DrawLines(points);

    /// <summary>Line pairs in GUI coordinates in the preview colour.</summary>
    public void DrawLines(Vector2[] points)
    {
        var m = dmat ??= new Material(Shader.Find("Painter/Diffuse") ?? Shader.Find("Tarvex/Unlit")!, "dmat") { Color = new Color(0, 1, 0, 1) };
        vectorArray = points.Select(p => new Vector3(p, 0)).ToArray();
        if (Gui.Draw2D is not { } d) return;
        for (int i = 0; i + 1 < points.Length; i += 2)
            d.DrawLine(Gui.ToScreenRect(new Rect(points[i], Vector2.Zero)).Position, Gui.ToScreenRect(new Rect(points[i + 1], Vector2.Zero)).Position, 2, m.Color);
    }
}
