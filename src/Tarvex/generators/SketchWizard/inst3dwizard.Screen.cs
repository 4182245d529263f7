using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The wizard's immediate-mode screen: view tabs with thumbnails, the tool window or the model window, the build-style
// window, the history buttons, Create / Start Over / Tap to Accept, and the live previews.
public partial class inst3dwizard
{
    static readonly Color TabTint = new(1, 0.9215686f, 0.0156863f, 1);
    static readonly Color ToolTint = new(0, 0, 1, 1);

    /// <summary>The orientation lock asked for (recorded; a desktop window does not turn).</summary>
    public ScreenOrientation orientationLock;

    public override void OnGUI()
    {
        var skin = Gui.Skin;
        if (ZVKwizard != null) { Gui.Skin = ZVKwizard; FitSkin(ZVKwizard); }
        try { Screen(); }
        finally { Gui.Skin = skin; }
    }

    /// <summary>Font sizes m / 24 and slider thickness m / 28, set again whenever the screen size changes.</summary>
    static void FitSkin(GuiSkin s)
    {
        float m = MathF.Min(W, H);
        float font = (int)m / 24, bar = (int)m / 28;
        if (s.Button.FontSize == font) return;
        foreach (var st in new[] { s.Button, s.TextArea, s.Box, s.Window, s.Toggle, s.Label, s.TextField }) st.FontSize = font;
        s.Button.WordWrap = s.Label.WordWrap = true;
        s.HorizontalSlider.FixedHeight = s.HorizontalSliderThumb.FixedHeight = s.HorizontalSliderThumb.FixedWidth = bar;
    }

    void Screen()
    {
        float w = W, h = H, m = MathF.Min(w, h);
        orientationLock = ScreenOrientation.LandscapeLeft;
        leftrect = new Rect(0, 0, 0.2f * w, h);
        rightrect = new Rect(0.8f * w, 0, 0.2f * w, h);
        if (hint)
        {
            if (Gui.Button(new Rect(0, 0, w, h), "")) hint = false;
            if (HintImage != null) Gui.DrawTexture(new Rect(0, 0.25f * h, w, 0.5f * h), HintImage);
            return;
        }
        var shown = PlaneTexture;
        var tint = Gui.BackgroundColor;
        var views = new (string Name, Texture2D? View, float Y)[] { ("Front", front, 0.1f), ("Side", right, 0.4f), ("Top", top, 0.7f) };
        for (int i = 0; i < views.Length; i++)
        {
            var (name, view, y) = views[i];
            Gui.BackgroundColor = view != null && view == shown ? TabTint : tint;
            if (Gui.Button(new Rect(0, y * h, 0.2f * w, 0.2f * h), name)) ShowView(i);
            Gui.BackgroundColor = tint;
            // The thumbnail sits over its tab, in its frame.
            if (view == null) continue;
            if (picframe != null) Gui.DrawTexture(new Rect(0.05f * m, y * h, 0.22f * m, 0.22f * m), picframe);
            Gui.DrawTexture(new Rect(0.05f * m, y * h, 0.2f * m, 0.2f * m), view);
            Gui.Box(new Rect(0.05f * m, y * h + 0.2f * m - 0.05f * m, 0.2f * m, 0.05f * m), name);
        }
        bool hasModel = Model != null;
        if (!hasModel)
        {
            if (Gui.Button(new Rect(0, 0, 0.2f * w, 0.1f * h), "Create")) Create();
        }
        else
        {
            if (Gui.Button(new Rect(0, 0, 0.2f * w, 0.1f * h), "Start Over")) StartOver();
            if (menubackground != null) Gui.DrawTexture(new Rect(0.3f * w, 0, 0.4f * w, 0.1f * h), menubackground);
            if (Gui.Button(new Rect(0.25f * w, 0, 0.5f * w, 0.1f * h), "Tap to Accept")) Accept();
        }
        Gui.Window(0, new Rect(0.8f * w, 0, 0.2f * w, 0.6f * h), hasModel ? DoWindowPreExport : DoWindowTools, "");
        if (cornertype && !hasModel) Gui.Window(1, new Rect(0.2f * w, 0, 0.6f * w, 0.1f * h), DoWindowCornerType, "");
        if (drawbrush || erase)
        {
            if (menubackground != null) Gui.DrawTexture(new Rect(0.2f * w, 0, 0.6f * w, 0.1f * h), menubackground);
            size = Gui.HorizontalSlider(new Rect(0.22f * w, 0.01f * h, 0.58f * w, 0.1f * h), size, 1, 5);
        }
        if (drawrect || drawcir)
        {
            if (menubackground != null) Gui.DrawTexture(new Rect(0.2f * w, 0, 0.6f * w, 0.1f * h), menubackground);
            Gui.BackgroundColor = !filled ? ToolTint : tint;
            if (Gui.Button(new Rect(0.25f * w, 0, 0.25f * w, 0.1f * h), "Outline")) filled = false;
            Gui.BackgroundColor = filled ? ToolTint : tint;
            if (Gui.Button(new Rect(0.5f * w, 0, 0.25f * w, 0.1f * h), "Filled")) filled = true;
            Gui.BackgroundColor = tint;
        }
        if (!hasModel) UndoButtons();
        Previews();
    }

    /// <summary>The build-style window: Smooth, Sharp, Edges.</summary>
    public void DoWindowCornerType(int windowID)
    {
        float w = W, h = H;
        if (Gui.Button(new Rect(0, 0, 0.2f * w, 0.1f * h), "Smooth")) StartBuild(2);
        if (Gui.Button(new Rect(0.2f * w, 0, 0.2f * w, 0.1f * h), "Sharp")) StartBuild(0);
        if (Gui.Button(new Rect(0.4f * w, 0, 0.2f * w, 0.1f * h), "Edges")) StartBuild(1);
    }

    /// <summary>The model window: vertex count, subdivide, decimate with its slider, smoothing weld.</summary>
    public void DoWindowPreExport(int windowID)
    {
        float w = PopMenuWindow.X, h = PopMenuWindow.Y;
        if (menubackground != null) Gui.DrawTexture(new Rect(0, 0, w, 0.6f * h), menubackground);
        bool idle = selected != -1;
        if (Gui.Button(new Rect(0.1f * w, 0.05f * h, 0.8f * w, 0.1f * h), "Increase Vertices") && idle) IncreaseVertices();
        // The slider leaves the label room for "100%" on one line.
        decimateratio = Gui.HorizontalSlider(new Rect(0.1f * w, 0.17f * h, 0.45f * w, 0.05f * h), decimateratio, 0, 1);
        Gui.Label(new Rect(0.58f * w, 0.16f * h, 0.42f * w, 0.05f * h), (int)(decimateratio * 100) + "%");
        if (Gui.Button(new Rect(0.1f * w, 0.23f * h, 0.8f * w, 0.1f * h), "Decrease Vertices") && idle) DecreaseVertices();
        if (Gui.Button(new Rect(0.1f * w, 0.35f * h, 0.8f * w, 0.1f * h), "SmoothX") && idle) smoother2();
        Gui.Label(new Rect(0.1f * w, 0.47f * h, 0.8f * w, 0.08f * h), (ModelMesh?.VertexCount ?? 0).ToString());
    }

    /// <summary>The tool window: a touch-scrolled list of tool buttons with check boxes, and "Hint".</summary>
    public void DoWindowTools(int windowID)
    {
        float w = PopMenuWindow.X, h = PopMenuWindow.Y;
        if (menubackground != null) Gui.DrawTexture(new Rect(0, 0, w, 0.6f * h), menubackground);
        scrollSideMenu = GUIDrag.BeginScrollView(0, new Rect(0, 0, w, h), scrollSideMenu, new Rect(0, 0, 0.8f * w, 1.5f * h));
        var tools = Beginner
            ? new (string Label, Texture2D? Icon, string Tool, bool On)[] { ("Brush", null, "brush", drawbrush), ("Fill", null, "fill", drawbucket), ("Erase", null, "erase", erase), ("Hint", null, "hint", hint) }
            : [("Brush", null, "brush", drawbrush), ("Rectangle", drawrecticon, "rect", drawrect), ("Circle", drawciricon, "circle", drawcir),
               ("Line", drawlineicon, "line", drawline), ("Polyline", drawpolyicon, "poly", drawpoly), ("Fill", drawbucketicon, "fill", drawbucket),
               ("Erase", eraseicon, "erase", erase), ("Hint", null, "hint", hint)];
        float k = 0.05f;
        foreach (var (label, icon, tool, on) in tools)
        {
            var r = new Rect(0.1f * w, k * h, 0.8f * w, 0.13f * h);
            var tint = Gui.BackgroundColor;
            if (on) Gui.BackgroundColor = ToolTint;
            bool pressed = Gui.Button(r, icon != null ? "" : label);
            Gui.BackgroundColor = tint;
            if (icon != null) Gui.DrawTexture(new Rect(r.X + (r.Width - r.Height * 0.7f) / 2, r.Y + r.Height * 0.15f, r.Height * 0.7f, r.Height * 0.7f), icon);
            if (tool != "hint") Gui.Toggle(new Rect(0.02f * w, r.Y + r.Height * 0.35f, 0.08f * w, 0.3f * r.Height), on, "");
            if (pressed && selected != -1)
            {
                if (tool == "hint") hint = true;
                else ToggleTool(tool);
            }
            k += 0.13f;
        }
        GUIDrag.EndScrollView();
    }

    void Previews()
    {
        var e = Gui.CurrentEvent;
        if (e == null || WizardCamera is not { } cam) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out _)) return;
        if (e.Type == GuiEventType.MouseDown) { point1 = new Vector2((int)e.MousePosition.X, (int)e.MousePosition.Y); return; }
        if (!Input.GetMouseButton(0)) return;
        vector = e.MousePosition;
        if (drawcir) DrawCircle(painter.CirclePoints(point1, Vector2.Distance(point1, vector)));
        else if (drawrect) DrawLines([point1, new(vector.X, point1.Y), new(vector.X, point1.Y), vector, vector, new(point1.X, vector.Y), new(point1.X, vector.Y), point1]);
        else if (drawline) DrawLines([point1, vector]);
        else if (drawpoly) { if (previousgl.X < 0) previousgl = vector; DrawLines([previousgl, vector]); }
        else if (drawbrush || erase) DrawCircle(painter.CirclePoints(vector, new Vector2(7 * size, 7 * size).Length()));
    }

    /// <summary>The circle preview: 50 separate segments.</summary>
    public void DrawCircle(Vector2[] points) => DrawLines(points);

    /// <summary>Line pairs in GUI coordinates in the preview colour.</summary>
    public void DrawLines(Vector2[] points)
    {
        var mat = dmat ??= new Material(Shader.Find("Painter/Diffuse") ?? Shader.Find("Tarvex/Unlit")!, "dmat") { Color = new Color(0, 1, 0, 1) };
        vectorArray = points.Select(p => new Vector3(p, 0)).ToArray();
        if (Gui.Draw2D is not { } d) return;
        for (int i = 0; i + 1 < points.Length; i += 2)
            d.DrawLine(Gui.ToScreenRect(new Rect(points[i], Vector2.Zero)).Position, Gui.ToScreenRect(new Rect(points[i + 1], Vector2.Zero)).Position, 2, mat.Color);
    }
}
