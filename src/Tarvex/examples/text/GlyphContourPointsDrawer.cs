using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvex;
using Tarvex.Engine;

namespace Quorvel.Lettra.DebugUtilities;

/// <summary>Draws a glyph outline's commands as timed debug lines (the move invisible, lines and cubic ends green,
/// quadratic ends blue, each close a short magenta ray) and logs a text trace of the points at the end.</summary>
public class GlyphContourPointsDrawer : IGlyphOutlineReceiver
{
    public const float DEBUG_DURATION = 30f;
    static readonly Color Invisible = new(0, 0, 0, 0), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1), Magenta = new(1, 0, 1, 1);

    Vector3 _previousVertex;
    StringBuilder _stringBuilder = new();

    /// <summary>The trace written so far.</summary>
    public string Trace => _stringBuilder.ToString();

    static string Format(Vector3 v) => string.Create(CultureInfo.CurrentCulture, $"({v.X.ToString("F5", CultureInfo.CurrentCulture)}, {v.Y.ToString("F5", CultureInfo.CurrentCulture)}, {v.Z.ToString("F5", CultureInfo.CurrentCulture)})");

    void Step(string command, float x, float y, Color color)
    {
        var v = new Vector3(x, y, 0);
        DebugLines.DrawLine(_previousVertex, v, color, DEBUG_DURATION);
        _previousVertex = v;
        _stringBuilder.AppendLine(command + Format(v));
    }

    public void BeginRead(int contourCount)
    {
        _stringBuilder = new StringBuilder();
        _stringBuilder.AppendLine(string.Format(CultureInfo.CurrentCulture, "Begin read: {0} contours.", contourCount));
    }

    public void MoveTo(float x, float y) => Step("MoveTo ", x, y, Invisible);
    public void LineTo(float x, float y) => Step("LineTo ", x, y, Green);
    public void Curve3(float cx, float cy, float x, float y) => Step("Curve3 ", x, y, Blue);
    public void Curve4(float x1, float y1, float x2, float y2, float x, float y) => Step("Curve4 ", x, y, Green);

    public void CloseContour()
    {
        DebugLines.DrawRay(_previousVertex, new Vector3(0, 0, 0.25f), Magenta, DEBUG_DURATION);
        _stringBuilder.AppendLine("Close " + Format(_previousVertex));
    }

    public void EndRead() => Log.Info(_stringBuilder.ToString());
}

/// <summary>A sphere radius and a sphere drawing that draws nothing.</summary>
public class DebugUtilities
{
    float _sphereRadius = 1f;
    public float SphereRadius { get => _sphereRadius; set => _sphereRadius = value; }
    public void DrawSphere(Vector3 position) { }
}

/// <summary>Scene "demo-glyph-trace": traces a glyph of the default font, scaled to two units high about the origin.</summary>
public class GlyphTraceDemo : Behaviour
{
    public char Glyph = 'R';
    public const float Height = 2f;

    public static void BuildScene()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = DemoScenes.Background;
        // from the side, so that the close rays along the forward axis show as short strokes
        cam.Transform.Position = new Vector3(2.2f, 1.4f, -5.6f);
        cam.Transform.LookAt(Vector3.Zero);
        new SceneObject("Glyph Trace").AddComponent<GlyphTraceDemo>();
    }

    public override void Start()
    {
        DebugLines.Shown = true;
        var font = Font.Default;
        float s = Height / font.UnitsPerEm;
        var path = font.GetGlyphPath(font.GlyphIndexOf(Glyph)) * s;
        // centre the outline on the origin
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in path.Commands)
            if (c.Kind != GlyphPathKind.Close) { minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X); minY = MathF.Min(minY, c.Y); maxY = MathF.Max(maxY, c.Y); }
        var centred = new GlyphPath();
        float ox = (minX + maxX) / 2, oy = (minY + maxY) / 2;
        foreach (var c in path.Commands)
            centred.Commands.Add(c.Kind == GlyphPathKind.Close ? c : c with { X = c.X - ox, Y = c.Y - oy, X1 = c.X1 - ox, Y1 = c.Y1 - oy, X2 = c.X2 - ox, Y2 = c.Y2 - oy });
        GlyphOutlineWalk.Read(centred, new GlyphContourPointsDrawer());
    }

    public override void OnDestroy() => DebugLines.Shown = false;
}
