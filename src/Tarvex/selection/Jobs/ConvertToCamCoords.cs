using System.Numerics;

namespace Tarvex;

/// <summary>Screen points of every vertex and the screen extent of those within <see cref="num2"/> of the centre (and
/// of the mirrored centre with <see cref="IsSym"/>). An extent without any vertex in range is −∞ (max 0 − min +∞).</summary>
public struct ConvertToCamCoords
{
    public Vector3[] verts;
    public Vector2[] CamVerts;
    public Vector2[] HitDif;
    public Vector2[] HitDifSym;
    public Vector3 zero, symmetry;
    public Matrix4x4 trans;
    public ScreenProjection cam;
    public float num2;
    public bool IsSym;

    public void Execute()
    {
        Vector2 max = Vector2.Zero, maxSym = Vector2.Zero, min = new(float.PositiveInfinity), minSym = new(float.PositiveInfinity);
        var c = Vector3.Transform(zero, trans);
        var cs = Vector3.Transform(symmetry, trans);
        for (int i = 0; i < verts.Length; i++)
        {
            var w = Vector3.Transform(verts[i], trans);
            // A point at or behind the camera has no screen point and widens no box.
            bool onScreen = cam.ConvertWorldToScreenCoordinates(w, out var s);
            CamVerts[i] = s;
            if (!onScreen) continue;
            float num25 = Vector3.Distance(w, c), num27 = Vector3.Distance(w, cs);
            if (IsSym && num27 <= num2) { maxSym = Vector2.Max(maxSym, s); minSym = Vector2.Min(minSym, s); }
            if (num25 <= num2) { max = Vector2.Max(max, s); min = Vector2.Min(min, s); }
        }
        HitDif[0] = max - min;
        HitDifSym[0] = maxSym - minSym;
    }
}
