/*
 * Adds the two opener buttons to a row supplied by the caller and prepares the drawing canvas
 * behind the first of them. BuildGenerators sets up the painter completely on an inactive object,
 * with textures from Solid and Checker, so "Draw shape" only has to activate it and its
 * background. "Sketch to model" keeps no state here and passes straight to SketchWizardScene.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The drawing-based generators: "Draw shape" shows the drawn-shape canvas `painter`; "Sketch to model" opens the
// sketch wizard over the editor. Both sit on one row under the 3D-text rows, the generators' common opener row.
public static partial class EditorScene
{
    /// <summary>
    /// Null until BuildGenerators has run; each build replaces it.
    /// </summary>
    public static Button? DrawShapeButton { get; private set; }
    public static Button? SketchButton { get; private set; }
    /// <summary>The drawn-shape canvas of the last build (hidden until "Draw shape").</summary>
    public static painter? Painter { get; private set; }

    static void BuildGenerators(UIElement row)
    {
        var draw = DrawShapeButton = WindowLayout.Cell(row, new Button("DrawShape", "Draw shape") { FontSize = 12 }, 90, 26);
        var sketch = SketchButton = WindowLayout.Cell(row, new Button("SketchToModel", "Sketch to model") { FontSize = 12 }, 120, 26);

        var background = new SceneObject("drawbackgroud");
        background.SetActive(false);
        var canvasObj = new SceneObject("painter");
        // Deactivated before the painter is added, so the component receives its textures, tools
        // and colours while its object is still inactive and is fully set up when first shown.
        canvasObj.SetActive(false);
        var p = Painter = canvasObj.AddComponent<painter>();
        p.baseTex = PixelCanvas.NewCanvas(256, 256, "DrawCanvas");
        p.blankcanvas = PixelCanvas.NewCanvas(256, 256, "blankcanvas");
        p.backboard = Checker();
        p.Guibackboard = Solid(new Color(0.13f, 0.14f, 0.16f, 1));
        p.drawbackgroud = background;
        p.brush = new BrushTool { width = 2, hardness = 1 };
        p.lineTool = new LineTool { width = 2 };
        p.size = 1;
        p.col = new Color(0.16f, 0.42f, 0.85f, 1);
        var ink = new Color(0.95f, 0.95f, 0.95f, 1);
        // The icons use fixed coordinates from 3 to 21, so they need an icon at least 22 pixels
        // wide and high. Where FloodFill is used, the closed outline must be drawn first, or the
        // fill would run out over the whole icon.
        p.toolimgs =
        [
            PixelCanvas.Icon("eraser", (px, n) => { PixelCanvas.Line(px, n, n, 5, 5, 18, 18, ink); PixelCanvas.Line(px, n, n, 18, 5, 5, 18, ink); }),
            PixelCanvas.Icon("brush", (px, n) => { PixelCanvas.Circle(px, n, n, 12, 12, 5, ink); PixelCanvas.FloodFill(px, n, n, 12, 12, ink); }),
            PixelCanvas.Icon("circle", (px, n) => PixelCanvas.Circle(px, n, n, 12, 12, 8, ink)),
            PixelCanvas.Icon("rect", (px, n) => { PixelCanvas.Line(px, n, n, 4, 6, 19, 6, ink); PixelCanvas.Line(px, n, n, 19, 6, 19, 17, ink); PixelCanvas.Line(px, n, n, 19, 17, 4, 17, ink); PixelCanvas.Line(px, n, n, 4, 17, 4, 6, ink); }),
            PixelCanvas.Icon("line", (px, n) => { for (int k = -1; k <= 1; k++) PixelCanvas.Line(px, n, n, 4 + k, 4, 19 + k, 19, ink); }),
            PixelCanvas.Icon("poly", (px, n) => { PixelCanvas.Line(px, n, n, 3, 5, 9, 18, ink); PixelCanvas.Line(px, n, n, 9, 18, 15, 8, ink); PixelCanvas.Line(px, n, n, 15, 8, 21, 19, ink); }),
            PixelCanvas.Icon("fill", (px, n) => { PixelCanvas.Line(px, n, n, 6, 8, 18, 8, ink); PixelCanvas.Line(px, n, n, 18, 8, 16, 18, ink); PixelCanvas.Line(px, n, n, 16, 18, 8, 18, ink); PixelCanvas.Line(px, n, n, 8, 18, 6, 8, ink); PixelCanvas.FloodFill(px, n, n, 12, 12, ink); }),
        ];
        // One flag per tool icon, all false at first; taking the length from toolimgs keeps the
        // two arrays in step when a tool is added.
        p.tooloption = new bool[p.toolimgs.Length];

        draw.OnClick += () => { background.SetActive(true); canvasObj.SetActive(true); };
        sketch.OnClick += () => SketchWizardScene.Open();
    }

    /// <summary>
    /// Makes a 4 by 4 texture of one colour; that is enough, since a flat colour looks the same at
    /// any stretch.
    /// </summary>
    static Texture2D Solid(Color c)
    {
        var t = PixelCanvas.NewCanvas(4, 4, "backdrop");
        t.GetPixelData<Color>().Fill(c);
        t.Apply(false);
        return t;
    }

    /// <summary>A light checker board behind the canvas, so clear pixels read as empty.</summary>
    static Texture2D Checker()
    {
        var t = PixelCanvas.NewCanvas(64, 64, "backboard");
        var px = t.GetPixelData<Color>();
        // Squares are 4 pixels wide, 16 to a side, and the parity of column plus row picks the
        // shade. Pixel (3, 0) gives 0 + 0, light; (4, 0) gives 1 + 0, darker; (4, 4) gives 1 + 1,
        // light again. Pixels are stored row by row, hence x + 64 * y.
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++)
            px[x + 64 * y] = ((x / 4 + y / 4) & 1) == 0 ? new Color(0.96f, 0.96f, 0.96f, 1) : new Color(0.86f, 0.86f, 0.88f, 1);
        t.Apply(false);
        return t;
    }
}
