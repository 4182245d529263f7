using System.Buffers;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Operations without arguments that UI controls may bind to: the size preview of the cursor and a main-thread Draw step.
public partial class SculptEngine
{
    /// <summary>
    /// Draws the brush cursor at <see cref="beginTouch"/> at the unpressured brush size (<c>PaintVerts.pull</c>, <c>PaintVerts.radius</c>):
    /// both cubes blue, the mirrored one regardless of the symmetry switch; the rings twice as large for "Move".
    /// </summary>
    public void AdjustSizeSC()
    {
        BrushStrength = PaintVerts.pull;
        BrushRadius = PaintVerts.radius;
        var blue = new Color(0, 0, 1, 1);
        DrawCursorShape(blue, mirrorAlways: true, ZuzuvaVozivu.BrushString == "Move" ? 1f : 0.5f);
    }

    /// <summary>
    /// One Draw step on the main thread: the vertices within <see cref="BrushRadius"/> (local units) of <see cref="BrushHitPos"/>
    /// move along their normal average (weights <see cref="LinearFalloff"/>) by <see cref="GaussFalloff"/> × <see cref="BrushStrength"/> × 0.1
    /// and are marked brushed.
    /// </summary>
    public void SculptDraw2()
    {
        var mesh = currentMesh;
        if (mesh == null) return;
        int n = mesh.VertexCount;
        float r = BrushRadius;
        if (n == 0 || !(r > 0f) || !float.IsFinite(r)) return;
        var src = mesh.VerticesSpan;
        var normals = mesh.NormalsSpan;
        var hit = BrushHitPos;
        var avg = Vector3.Zero;
        if (normals.Length == n)
            for (int i = 0; i < n; i++)
            {
                float d = Vector3.Distance(src[i], hit);
                if (d <= r) avg += normals[i] * LinearFalloff(d, r);
            }
        float len = avg.Length();
        avg = len < 0.00001f ? Vector3.Zero : avg / len;
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        var verts = ArrayPool<Vector3>.Shared.Rent(n);
        try
        {
            src.CopyTo(verts);
            for (int i = 0; i < n; i++)
            {
                float d = Vector3.Distance(verts[i], hit);
                if (d > r) continue;
                verts[i] += avg * (GaussFalloff(d, r) * BrushStrength * 0.1f);
                IsBrushedArray[i] = true;
            }
            mesh.SetVertices(verts.AsSpan(0, n));
        }
        finally { ArrayPool<Vector3>.Shared.Return(verts); }
    }
}
