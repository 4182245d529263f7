using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Handle drawing of <see cref="StatePatternGizmo"/> through immediate mode, in the gizmo frame, without depth test:
/// three rings (rotate), arrows and plane squares (move), end-pieces and corner triangles (scale). Holds the nine handle
/// colours that the pick tests set to the highlight colour. Every drawing pushes the matrix, multiplies it by its frame,
/// sets the material pass, draws and pops.
/// </summary>
public sealed partial class DrawAction
{
    public const string ShaderName = "Custom/GizmoShader";
    public static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);
    /// <summary>Alpha of the plane handles.</summary>
    public const float PlaneAlpha = 0.15f;

    public Material? lineMaterial;
    public Color circleX = Red, circleY = Green, circleZ = Blue;
    public Color selX = Red, selY = Green, selZ = Blue;
    /// <summary>Plane handles of the YZ, XZ and XY planes.</summary>
    public Color panX = Red, panY = Green, panZ = Blue;
    public Camera? _Cam;
    public bool Global, FullcircleGizmo;

    /// <summary>A material of the gizmo shader (unlit vertex colour, blended, both faces, over the scene); registered on first use.</summary>
    public static Material NewGizmoMaterial()
    {
        var shader = Shader.Find(ShaderName) ?? Shader.Register(ShaderName, ShaderProgram.Lines, 3000, []);
        return new Material(shader, "GizmoShader");
    }

    /// <summary>The nine colours back to their defaults; the ring material made once.</summary>
    public void NothingSelected()
    {
        circleX = selX = panX = Red;
        circleY = selY = panY = Green;
        circleZ = selZ = panZ = Blue;
        lineMaterial ??= NewGizmoMaterial();
    }

    /// <summary>The three rings of <paramref name="item"/>, storing their camera-side directions in <see cref="CurVectors"/>.</summary>
    public void RenderGizmos(SceneObject item, float setSpread, Matrix4x4 gizmoFrame, Vector3 matScal)
    {
        var t = item.Transform;
        var frame = Matrices.TRS(t.Position, Global ? Quaternion.Identity : t.LocalRotation, matScal);
        // The camera in this drawing frame, so the half ring faces it wherever the object stands and however it is scaled.
        var camPos = _Cam != null && !_Cam.IsDestroyed ? _Cam.Transform.Position : Vector3.Zero;
        var c = Matrices.SafeInverse(frame, out var inv) ? Vector3.Transform(camPos, inv) : camPos;
        var c1 = c + new Vector3(1, 0, 1);
        CurVectors.rForward = Ring(frame, Vector3.UnitX, c1, 900f, 10f, setSpread, circleX);
        CurVectors.uForward = Ring(frame, Vector3.UnitY, c1, 10f, 10f, setSpread, circleY);
        CurVectors.fForward = Ring(frame, Vector3.UnitZ, c1, 150f, 100f, setSpread, circleZ);
    }

    Vector3 Ring(Matrix4x4 frame, Vector3 axis, Vector3 c1, float f1, float f2, float ss, Color color)
    {
        var vtx = ss * Unit(Vector3.Cross(axis, c1), f1);
        var vty = ss * Unit(Vector3.Cross(vtx, axis), f2);
        Begin(frame, lineMaterial);
        DrawCircle(color, vtx, vty);
        Finish();
        return vty;
    }

    /// <summary>v / |v|, or zero when |v| × <paramref name="factor"/> is at most 1e-5.</summary>
    internal static Vector3 Unit(Vector3 v, float factor)
    {
        float l = v.Length();
        return l * factor > 1e-5f ? v / l : Vector3.Zero;
    }

    bool _depth;

    void Begin(Matrix4x4 frame, Material? material)
    {
        GL.PushMatrix();
        GL.MultMatrix(frame);
        GL.SetPass(material);
        _depth = GL.DepthTest;
        GL.DepthTest = false;
    }

    void Finish()
    {
        GL.DepthTest = _depth;
        GL.PopMatrix();
    }

    /// <summary>One ring (200 segments) or the half from vtx through vty to −vtx (100).</summary>
    public void DrawCircle(Color color, Vector3 vtx, Vector3 vty)
    {
        int n = FullcircleGizmo ? 200 : 100;
        GL.Begin(GLMode.Lines);
        GL.Color(color);
        var prev = vtx;
        for (int i = 0; i < n; i++)
        {
            float a = (i + 1) * MathF.PI / 100f;
            var next = vtx * MathF.Cos(a) + vty * MathF.Sin(a);
            GL.Vertex(prev);
            GL.Vertex(next);
            prev = next;
        }
        GL.End();
    }

    /// <summary>An arrow: a line to <paramref name="axis"/> and a ten-sided cone of 31 triangles from base · axis to its end.</summary>
    public void DrawAxis(Vector3 axis, Vector3 vtx, Vector3 vty, float size, float @base, Color color)
    {
        GL.Begin(GLMode.Lines);
        GL.Color(color);
        GL.Vertex(Vector3.Zero);
        GL.Vertex(axis);
        GL.End();
        GL.Begin(GLMode.Triangles);
        GL.Color(color);
        var b = @base * axis;
        for (int i = 0; i <= 30; i++)
        {
            GL.Vertex(b + Rim(vtx, vty, 2f * size, i, MathF.PI / 5f));
            GL.Vertex(b + Rim(vtx, vty, 2f * size, i + 1, MathF.PI / 5f));
            GL.Vertex(axis);
        }
        GL.End();
    }

    /// <summary>A scale end-piece: a line to <paramref name="axis"/> and one strip of 155 vertices, an eight-sided band from base to 1.2 · base of the axis.</summary>
    public void DrawShpere(Vector3 axis, Vector3 vtx, Vector3 vty, float size, float @base, Color color)
    {
        GL.Begin(GLMode.Lines);
        GL.Color(color);
        GL.Vertex(Vector3.Zero);
        GL.Vertex(axis);
        GL.End();
        GL.Begin(GLMode.TriangleStrip);
        GL.Color(color);
        var b1 = @base * axis;
        var b2 = 1.2f * @base * axis;
        for (int i = 0; i <= 30; i++)
        {
            var o0 = Rim(vtx, vty, size, i, MathF.PI / 4f);
            var o1 = Rim(vtx, vty, size, i + 1, MathF.PI / 4f);
            GL.Vertex(b2 + o0);
            GL.Vertex(b2 + o1);
            GL.Vertex(b1 + o0);
            GL.Vertex(b1 + o1);
            GL.Vertex(axis);
        }
        GL.End();
    }

    static Vector3 Rim(Vector3 vtx, Vector3 vty, float radius, int k, float step) =>
        radius * (vtx * MathF.Cos(k * step) + vty * MathF.Sin(k * step));

    static Color Translucent(Color c) => new(c.R, c.G, c.B, PlaneAlpha);

    /// <summary>A plane square of side <paramref name="size"/> spanned by U and V, at alpha 0.15.</summary>
    public void DrawQuad(float size, Vector3 U, Vector3 V, Color color)
    {
        Vector3 p0 = Vector3.Zero, p1 = size * U, p2 = size * (U + V), p3 = size * V;
        GL.Begin(GLMode.Quads);
        GL.Color(Translucent(color));
        GL.Vertex(p0); GL.Vertex(p1); GL.Vertex(p1); GL.Vertex(p2);
        GL.Vertex(p2); GL.Vertex(p3); GL.Vertex(p3); GL.Vertex(p0);
        GL.End();
    }

    /// <summary>A plane corner triangle (0, size · U, size · V) at alpha 0.15.</summary>
    public void DrawScale(float size, Vector3 U, Vector3 V, Color color)
    {
        Vector3 p0 = Vector3.Zero, p1 = size * U, p2 = size * V;
        GL.Begin(GLMode.Quads);
        GL.Color(Translucent(color));
        GL.Vertex(p0); GL.Vertex(p1); GL.Vertex(p2); GL.Vertex(p1);
        GL.Vertex(p2); GL.Vertex(p1); GL.Vertex(p2); GL.Vertex(p0);
        GL.End();
    }

    /// <summary>The three arrows or end-pieces and the three plane squares or triangles in <paramref name="frame"/>.</summary>
    internal void AxisHandles(Matrix4x4 frame, Material? material, float ss, bool scale)
    {
        float size = 0.04f * ss;
        for (int a = 0; a < 3; a++)
        {
            var (axis, vtx, vty, color) = a switch
            {
                0 => (new Vector3(ss, 0, 0), Vector3.UnitY, Vector3.UnitZ, selX),
                1 => (new Vector3(0, ss, 0), Vector3.UnitX, Vector3.UnitZ, selY),
                _ => (new Vector3(0, 0, ss), Vector3.UnitX, Vector3.UnitY, selZ),
            };
            Begin(frame, material);
            if (scale) DrawShpere(axis, vtx, vty, size, 0.9f, color);
            else DrawAxis(axis, vtx, vty, size, 0.9f, color);
            Finish();
        }
        for (int p = 0; p < 3; p++)
        {
            var (u, v, color) = p switch
            {
                0 => (Vector3.UnitZ, Vector3.UnitY, panX),
                1 => (Vector3.UnitX, Vector3.UnitZ, panY),
                _ => (Vector3.UnitX, Vector3.UnitY, panZ),
            };
            Begin(frame, material);
            if (scale) DrawScale(0.3f * ss, u, v, color);
            else DrawQuad(0.3f * ss, u, v, color);
            Finish();
        }
    }
}

public sealed partial class TransformAction
{
    /// <summary>The move handles: the frame refreshed before drawing in local mode, after it in global mode (the locked copy too).</summary>
    public void RenderGizmos()
    {
        var g = _gizmo;
        var item = g.LiveItem;
        if (item == null) return;
        if (!g.GlobalLocation) g.rotationMatrix = g.ModeFrame(item);
        g._Draw.AxisHandles(g.rotationMatrix, g.lineMaterial, g.SetSpread, scale: false);
        if (g.GlobalLocation) g.SetBothMatrices(g.ModeFrame(item));
    }
}

public sealed partial class ScaleAction
{
    /// <summary>The scale handles, in the frame of the item's own rotation in both modes.</summary>
    public void RenderGizmos()
    {
        var g = _gizmo;
        var item = g.LiveItem;
        if (item == null) return;
        g.rotationMatrix = g.Frame(item, item.Transform.LocalRotation);
        g._Draw.AxisHandles(g.rotationMatrix, g.lineMaterial, g.SetSpread, scale: true);
    }
}
