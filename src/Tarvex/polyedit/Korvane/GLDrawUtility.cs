using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Immediate-mode drawing of the package: highlight triangles, quads, lines and a ground grid in 3D (each with its own
/// highlight material), and lines, boxes, rounded boxes and cubic curves in the immediate-mode GUI, clipped to the
/// current drawing group. 2D coordinates are GUI pixels of the current group (y down). Every form also gives its
/// vertices its colour, so a shared material drawn in several colours in one frame keeps them apart.
/// </summary>
public static class GLDrawUtility
{
    public const string HighlightShader = "Korvane/Highlight";
    public const string HighlightNoCullShader = "Korvane/HighlightPlusNoCull";
    public const string LineShader = "Lines/Colored Blended";

    public static Material? TriHighlight;
    public static Material? mat;
    /// <summary>Model matrix of the face-list triangle form when it is drawn without a controller transform.</summary>
    public static Matrix4x4 matrix;
    public static Material? lineMaterial;
    public static bool clippingEnabled;
    public static Rect clippingBounds;
    static Material? gridMaterial;

    static readonly string[] HighlightProperties = ["_Color", "_Emission", "_Ambient", "_Cull", "_ZTest", "_ZWrite"];

    /// <summary>The shader of that name, registered on the unlit program when nothing holds it yet.</summary>
    public static Shader HighlightShaderNamed(string name) =>
        Shader.Find(name) ?? Shader.Register(name, ShaderProgram.Unlit, 3000, HighlightProperties);

    static Material NewHighlight(string shader, Color color, Color emission, Color ambient)
    {
        var m = new Material(HighlightShaderNamed(shader), shader) { Color = color };
        m.SetColor("_Emission", emission);
        m.SetColor("_Ambient", ambient);
        return m;
    }

    // The material rule of the triangle forms: made once, recoloured on later calls, its pass set on every call.
    static Material TriangleMaterial(ref Material? slot, string shader, Color color, Color emission, Color ambient)
    {
        if (slot == null) slot = NewHighlight(shader, color, emission, ambient);
        else slot.SetColor("_Color", color);
        GL.SetPass(slot);
        return slot;
    }

    static void Finish()
    {
        GL.End();
        GL.PopMatrix();
    }

    /// <summary>Each listed face of the controller's incidence mesh, at the engine-mesh positions of its vertices'
    /// first engine indices, through the controller object's local-to-world matrix.</summary>
    public static void DrawTriangle(Color color, Color Emission, Color Ambient, List<int>? triangles, QXController? controller)
    {
        if (triangles is not { Count: > 0 } || controller?.QXMesh is not { } qx || controller.mesh is not { } mesh) return;
        GL.PushMatrix();
        GL.Color(color);
        TriangleMaterial(ref TriHighlight, HighlightShader, color, Emission, Ambient);
        GL.ModelView = controller.transform?.LocalToWorldMatrix ?? matrix;
        GL.Begin(GLMode.Triangles);
        var positions = mesh.VerticesSpan;
        var faces = qx.faces;
        foreach (int f in triangles)
        {
            if ((uint)f >= (uint)faces.Count) continue;
            var v = faces[f].vertices;
            for (int k = 0; k < 3; k++)
            {
                int index = qx.EntryOf(v[k])[0];
                if ((uint)index < (uint)positions.Length) GL.Vertex(positions[index]);
            }
        }
        Finish();
    }

    /// <summary>One triangle per whole group of three points.</summary>
    public static void DrawTriangle(Color color, Color Emission, Color Ambient, Vector3[]? triangles)
    {
        if (triangles is not { Length: >= 3 }) return;
        GL.PushMatrix();
        GL.Color(color);
        TriangleMaterial(ref mat, HighlightNoCullShader, color, Emission, Ambient);
        GL.Begin(GLMode.Triangles);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            GL.Vertex(triangles[i]); GL.Vertex(triangles[i + 1]); GL.Vertex(triangles[i + 2]);
        }
        Finish();
    }

    public static void DrawTriangle(Color color, Color Emission, Color Ambient, Vector3 vec1, Vector3 vec2, Vector3 vec3)
    {
        GL.PushMatrix();
        GL.Color(color);
        TriangleMaterial(ref mat, HighlightShader, color, Emission, Ambient);
        GL.Begin(GLMode.Triangles);
        GL.Vertex(vec1); GL.Vertex(vec2); GL.Vertex(vec3);
        Finish();
    }

    /// <summary>One quad with the shared material (made on first use, not recoloured later).</summary>
    public static void DrawQuad(Color color, Color Emission, Color Ambient, Vector3 vec1, Vector3 vec2, Vector3 vec3, Vector3 vec4)
    {
        GL.PushMatrix();
        GL.Color(color);
        mat ??= NewHighlight(HighlightShader, color, Emission, Ambient);
        GL.SetPass(mat);
        GL.Begin(GLMode.Quads);
        GL.Vertex(vec1); GL.Vertex(vec2); GL.Vertex(vec3); GL.Vertex(vec4);
        Finish();
    }

    /// <summary>Segments between pairs of points (0–1, 2–3, …), or a polyline with <paramref name="linear"/>. The shared
    /// material's pass is set by the call that makes it.</summary>
    public static void DrawLine(Color color, Color Emission, Color Ambient, Vector3[]? linePoints, bool linear = false)
    {
        if (linePoints is not { Length: >= 2 }) return;
        GL.PushMatrix();
        GL.Color(color);
        if (mat == null)
        {
            mat = NewHighlight(HighlightShader, color, Emission, Ambient);
            GL.SetPass(mat);
        }
        GL.Begin(linear ? GLMode.LineStrip : GLMode.Lines);
        int count = linear ? linePoints.Length : linePoints.Length & ~1;
        for (int i = 0; i < count; i++) GL.Vertex(linePoints[i]);
        Finish();
    }

    /// <summary>A ground grid: 200 lines along z (x = −100 … 99) and 200 along x, with <paramref name="mat"/> or one
    /// highlight material kept for calls without one.</summary>
    public static void DrawGrid(Color color, Color Emission, Color Ambient, Transform? target, Material? mat = null)
    {
        _ = target;
        GL.PushMatrix();
        GL.Color(color);
        var m = mat ?? (gridMaterial ??= NewHighlight(HighlightShader, color, Emission, Ambient));
        GL.SetPass(m);
        GL.Begin(GLMode.Lines);
        for (int i = -100; i < 100; i++) { GL.Vertex3(i, 0, -100); GL.Vertex3(i, 0, 100); }
        for (int i = -100; i < 100; i++) { GL.Vertex3(-100, 0, i); GL.Vertex3(100, 0, i); }
        Finish();
    }

    /// <summary>Makes <see cref="lineMaterial"/> once: alpha-blended vertex colours, no depth writes, no culling.</summary>
    public static void CreateMaterial()
    {
        if (lineMaterial != null) return;
        var shader = Shader.Find(LineShader) ?? Shader.Register(LineShader, ShaderProgram.Lines, 3000, ["_Cull", "_ZWrite", "_ZTest"]);
        lineMaterial = new Material(shader, LineShader);
        lineMaterial.SetFloat("_Cull", 0);
        lineMaterial.SetFloat("_ZWrite", 0);
    }

    static bool Repainting => GuiEvent.Current?.Type == GuiEventType.Repaint;

    /// <summary>A 2D line (repaint only): one line at width 1, else a band 2 × <paramref name="width"/> across; clipped to
    /// <see cref="clippingBounds"/> while clipping is on.</summary>
    public static void DrawLine(Vector2 start, Vector2 end, Color color, float width)
    {
        if (!Repainting) return;
        if (clippingEnabled && !segment_rect_intersection(clippingBounds, ref start, ref end)) return;
        CreateMaterial();
        GL.PushMatrix();
        GL.SetPass(lineMaterial);
        GL.LoadPixelMatrix(0, FrameLoop.ScreenWidth, FrameLoop.ScreenHeight, 0);
        GL.Color(color);
        var a = Gui.LocalToGuiPoint(start);
        var b = Gui.LocalToGuiPoint(end);
        if (width == 1)
        {
            GL.Begin(GLMode.Lines);
            GL.Vertex3(a.X, a.Y, 0); GL.Vertex3(b.X, b.Y, 0);
        }
        else
        {
            var n = new Vector2(b.Y - a.Y, a.X - b.X);
            float l = n.Length();
            n = l > 1e-5f ? n / l * width : Vector2.Zero;
            GL.Begin(GLMode.Quads);
            GL.Vertex3(a.X - n.X, a.Y - n.Y, 0); GL.Vertex3(a.X + n.X, a.Y + n.Y, 0);
            GL.Vertex3(b.X + n.X, b.Y + n.Y, 0); GL.Vertex3(b.X - n.X, b.Y - n.Y, 0);
        }
        Finish();
    }

    public static void DrawBox(Rect box, Color color, float width)
    {
        Vector2 a = new(box.XMin, box.YMin), b = new(box.XMax, box.YMin), c = new(box.XMax, box.YMax), d = new(box.XMin, box.YMax);
        DrawLine(a, b, color, width); DrawLine(b, c, color, width); DrawLine(c, d, color, width); DrawLine(d, a, color, width);
    }

    public static void DrawBox(Vector2 topLeftCorner, Vector2 bottomRightCorner, Color color, float width) =>
        DrawBox(new Rect(topLeftCorner.X, topLeftCorner.Y, bottomRightCorner.X - topLeftCorner.X, bottomRightCorner.Y - topLeftCorner.Y), color, width);

    /// <summary>Four sides shortened by <paramref name="radius"/> at both ends, joined by four curves.</summary>
    public static void DrawRoundedBox(Rect box, float radius, Color color, float width)
    {
        float r = radius, h = radius / 2;
        float x0 = box.XMin, x1 = box.XMax, y0 = box.YMin, y1 = box.YMax;
        DrawLine(new(x0 + r, y0), new(x1 - r, y0), color, width);
        DrawLine(new(x1, y0 + r), new(x1, y1 - r), color, width);
        DrawLine(new(x1 - r, y1), new(x0 + r, y1), color, width);
        DrawLine(new(x0, y1 - r), new(x0, y0 + r), color, width);
        DrawBezier(new(x0, y0 + r), new(x0, y0 + h), new(x0 + r, y0), new(x0 + h, y0), color, width);
        DrawBezier(new(x1 - r, y0), new(x1 - h, y0), new(x1, y0 + r), new(x1, y0 + h), color, width);
        DrawBezier(new(x1, y1 - r), new(x1, y1 - h), new(x1 - r, y1), new(x1 - h, y1), color, width);
        DrawBezier(new(x0 + r, y1), new(x0 + h, y1), new(x0, y1 - r), new(x0, y1 - h), color, width);
    }

    /// <summary>A cubic curve in 3 × ⌊|start − end| / 20⌋ pieces (none for ends under 20 apart).</summary>
    public static void DrawBezier(Vector2 start, Vector2 startTangent, Vector2 end, Vector2 endTangent, Color color, float width) =>
        DrawBezier(start, startTangent, end, endTangent, color, width, 3 * (int)MathF.Floor(Vector2.Distance(start, end) / 20));

    /// <summary>A cubic curve in <paramref name="segments"/> pieces (nothing below 2), ending at <paramref name="end"/>.</summary>
    public static void DrawBezier(Vector2 start, Vector2 startTangent, Vector2 end, Vector2 endTangent, Color color, float width, int segments)
    {
        if (segments < 2) return;
        var last = start;
        for (int i = 1; i <= segments; i++)
        {
            var p = i == segments ? end : CubeBezier(start, startTangent, end, endTangent, i / (float)segments);
            DrawLine(last, p, color, width);
            last = p;
        }
    }

    public static Vector2 CubeBezier(Vector2 s, Vector2 st, Vector2 e, Vector2 et, float t)
    {
        float u = 1 - t;
        return s * (u * u * u) + st * (3 * u * u * t) + et * (3 * u * t * t) + e * (t * t * t);
    }

    /// <summary>One boundary test of the line clipping; true while the segment can still be visible.</summary>
    public static bool clip_test(float p, float q, ref float u1, ref float u2)
    {
        float r = q / p;
        if (p < 0)
        {
            if (r > u2) return false;
            if (r > u1) u1 = r;
        }
        else if (p > 0)
        {
            if (r < u1) return false;
            if (r < u2) u2 = r;
        }
        else if (q < 0) return false;
        return true;
    }

    /// <summary>Clips the segment to <paramref name="bounds"/> (Liang–Barsky); false, points unchanged, when nothing is left.</summary>
    public static bool segment_rect_intersection(Rect bounds, ref Vector2 p1, ref Vector2 p2)
    {
        float u1 = 0, u2 = 1, dx = p2.X - p1.X, dy = p2.Y - p1.Y;
        if (!clip_test(-dx, p1.X - bounds.XMin, ref u1, ref u2) || !clip_test(dx, bounds.XMax - p1.X, ref u1, ref u2)
            || !clip_test(-dy, p1.Y - bounds.YMin, ref u1, ref u2) || !clip_test(dy, bounds.YMax - p1.Y, ref u1, ref u2))
            return false;
        var start = p1;
        if (u2 < 1) p2 = start + u2 * new Vector2(dx, dy);
        if (u1 > 0) p1 = start + u1 * new Vector2(dx, dy);
        return true;
    }

    /// <summary>Opens a GUI group at <paramref name="position"/> and clips 2D lines to it (one level).</summary>
    public static void BeginGroup(Rect position)
    {
        Gui.BeginGroup(position);
        clippingEnabled = true;
        clippingBounds = new Rect(0, 0, position.Width, position.Height);
    }

    /// <summary>Closes the GUI group; clipping goes off and the bounds become the whole screen.</summary>
    public static void EndGroup()
    {
        Gui.EndGroup();
        clippingBounds = new Rect(0, 0, FrameLoop.ScreenWidth, FrameLoop.ScreenHeight);
        clippingEnabled = false;
    }

    public static void ResetStatics()
    {
        TriHighlight = mat = lineMaterial = gridMaterial = null;
        matrix = default;
        clippingEnabled = false;
        clippingBounds = default;
    }
}
