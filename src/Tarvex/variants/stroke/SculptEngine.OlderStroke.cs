using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Earlier stroke helpers kept beside the live stroke code: small arithmetic, three nearest-vertex walks, the drag vertex
// picked from a screen box around the pointer, and the alpha-driven displacement of the held Move vertices.
public partial class SculptEngine
{
    /// <summary>The on-screen selection rectangle used by <see cref="UpdateSelectionBox"/>.</summary>
    public UIElement? selectionBox;

    /// <summary>Direction of <paramref name="v"/> in degrees, clockwise from the x axis (−180 to 180).</summary>
    public static float Angle(Vector2 v) => MathF.Atan2(-v.Y, v.X) * 57.29578f;

    /// <summary>Does nothing.</summary>
    public void Stepfuntion() { }

    /// <summary>1 / <paramref name="a"/>, 0 for 0.</summary>
    public static float Reciprocal(float a) => a == 0 ? 0 : 1f / a;

    /// <summary><see cref="PositionC"/> + (<see cref="PositionA"/> − <see cref="PositionC"/>) × t, t not clamped.</summary>
    public Vector3 GetSmoothScreenPosition(float t) => PositionC + (PositionA - PositionC) * t;

    /// <summary>True when <paramref name="testValue"/> lies between the bounds, ends included, in either order; false for NaN.</summary>
    public static bool IsBetween(float testValue, float bound1, float bound2) =>
        bound1 <= bound2 ? testValue >= bound1 && testValue <= bound2 : testValue >= bound2 && testValue <= bound1;

    /// <summary>Alpha of the pixel (trunc x, trunc y) of <see cref="AlphaBrush"/>.</summary>
    public float UV_Modfified(float x, float y)
    {
        var a = AlphaBrush ?? throw new InvalidOperationException("No alpha brush texture");
        return a.GetPixel((int)x, (int)y).A;
    }

    /// <summary>What the nearest-vertex walk maps through the current object's transform.</summary>
    internal enum NearestMapping
    {
        /// <summary>Neither: local space.</summary>
        None,
        /// <summary>The vertices; the point is already in world space.</summary>
        VertexOnly,
        /// <summary>Both.</summary>
        Both,
    }

    /// <summary>Index of the vertex nearest to <paramref name="pt"/>, both in local space.</summary>
    public int NearestVertOrig(Vector3 pt, Vector3[] vertices) => NearestWalk(pt, vertices, NearestMapping.None);

    /// <summary>Index of the vertex whose world position is nearest to the world point <paramref name="pt"/>.</summary>
    public int NearestVertOrig2(Vector3 pt, Vector3[] vertices) => NearestWalk(pt, vertices, NearestMapping.VertexOnly);

    /// <summary>Index of the vertex whose world position is nearest to the world position of the local point
    /// <paramref name="pt"/> (the live search's walk without jobs).</summary>
    public int NearestNewVert(Vector3 pt, Vector3[] vertices) => NearestWalk(pt, vertices, NearestMapping.Both);

    // Vertex 0 is the starting best; only a strictly smaller squared distance replaces it (ties keep the lower index,
    // NaN never wins). An empty array fails as an index out of range.
    static int NearestWalk(Vector3 pt, Vector3[] vertices, NearestMapping map)
    {
        var m = currentObject?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity;
        var p = map == NearestMapping.Both ? Vector3.Transform(pt, m) : pt;
        bool mapV = map != NearestMapping.None;
        var v0 = vertices[0];
        float best = Vector3.DistanceSquared(mapV ? Vector3.Transform(v0, m) : v0, p);
        int result = 0;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = mapV ? Vector3.Transform(vertices[i], m) : vertices[i];
            float d = Vector3.DistanceSquared(v, p);
            if (d < best) { best = d; result = i; }
        }
        return result;
    }

    /// <summary>Shows the selection box (100 × 100 pixels) at <paramref name="curMousePos"/>, sets <see cref="dragVert"/> to
    /// the vertex nearest to the mean of the vertices seen inside it, and hides the box. With none inside,
    /// <see cref="dragVert"/> keeps its value.</summary>
    public void UpdateSelectionBox(Vector2 curMousePos)
    {
        var box = selectionBox ?? throw new InvalidOperationException("No selection box");
        if (!box.ActiveInHierarchy) box.SetActive(true);
        box.SizeDelta = new Vector2(100, 100);
        box.AnchoredPosition = new Vector2(curMousePos.X - 50 + 50, curMousePos.Y - 50 + 50);
        var P = box.AnchoredPosition;
        var S = box.SizeDelta;
        var mesh = currentMesh;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (mesh != null && cam != null)
        {
            var verts = mesh.Vertices;
            var t = PaintVerts.plane?.Transform;
            var M = t == null ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            var sum = Vector3.Zero;
            int count = 0;
            foreach (var v in verts)
            {
                var s = cam.WorldToScreenPoint(Vector3.Transform(v, M));
                if (IsBetween(s.X, P.X - 0.5f * S.X, P.X + 0.5f * S.X) && IsBetween(s.Y, P.Y - 0.5f * S.Y, P.Y + 0.5f * S.Y))
                {
                    sum += v;
                    count++;
                }
            }
            if (count > 0)
            {
                var average = sum / count;
                Log.Info("Local Point " + localPoint + "new LocalPoint " + average);
                dragVert = NearestVert(average, verts);
            }
            else Log.Info("Local Point " + localPoint + ": no vertex inside the selection box");
        }
        box.SetActive(false);
    }

    /// <summary>Moves the held vertices along their normals by 0.3 × the grey value of <see cref="AlphaBrush"/> under
    /// their UVs (offset by the hit's distance from the texture centre, scaled to pixels) and writes the mesh back.</summary>
    public void DisplaceY(RaycastHit hit) => DisplaceY(hit.TextureCoord, hit.Point);

    internal void DisplaceY(Vector2 tc, Vector3 hitPoint)
    {
        var mesh = currentMesh ?? throw new InvalidOperationException("No current mesh");
        var alpha = AlphaBrush ?? throw new InvalidOperationException("No alpha brush texture");
        var a = mesh.Vertices;
        var b = mesh.Vertices;
        var uv = mesh.Uv;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        dragVert = NearestVert(BrushHitPos, a);
        Log.Info("hit coord " + tc);
        Log.Info("hit UV " + dragVert + " uv value " + uv[dragVert]);
        Log.Info("hit point " + hitPoint);
        Log.Info("hit Vert " + dragVert + " vert value " + a[dragVert]);
        Log.Info("hit Color " + dragVert + " color value " + colors[dragVert]);
        float du = MathF.Abs(tc.X - 0.5f), dv = MathF.Abs(tc.Y - 0.5f);
        for (int i = 0; i < holdv.Count; i++)
        {
            int h = holdv[i];
            Log.Info(HoldLine("vert Before", i, alpha, uv[i]));
            uv[h] = new Vector2((uv[h].X + du) * alpha.Width, (uv[h].Y + dv) * alpha.Height);
            Log.Info(HoldLine("vert After", i, alpha, uv[i]));
            var p = alpha.GetPixel((int)uv[h].X, (int)uv[h].Y);
            b[h] = a[h] + normals[h] * (0.3f * Luminance(p));
        }
        mesh.SetVertices(b);
        mesh.RecalculateNormals();
    }

    static string HoldLine(string head, int i, Texture2D alpha, Vector2 uv) =>
        head + i + "Width" + alpha.Width + " x pos " + uv.X + " y pos " + uv.Y + " grayscale value "
        + Luminance(alpha.GetPixel((int)uv.X, (int)uv.Y));

    static float Luminance(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
}
