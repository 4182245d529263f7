using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Stamp extents: for the direct and the mirrored brush, the box of the brushed vertices' offsets projected on
/// the camera's right, up and forward axes; the two widest directions pick the stamp plane (<see cref="flags"/>) and
/// their mean width / 1.25 the stamp radius (<see cref="HitDifV2Radius"/>). Split in chunks (Execute(chunk) widens the
/// chunk's own boxes in <see cref="chunkBoxes"/>); <see cref="Finish"/> merges them, which gives exactly the boxes of one
/// pass since minima and maxima do not depend on order. Boxes start at +∞ / −∞. No mask test.</summary>
public struct SculptHitDifRadiusAlpha : IJobParallelFor
{
    public const int ChunkSize = 4096;

    public Vector3[] verticesJob;
    public int count;
    /// <summary>Six flags, false on entry: [0..2] direct plane (right-up, right-forward, forward-up), [3..5] mirrored.</summary>
    public bool[] flags;
    /// <summary>Result: [0] direct stamp radius, [1] mirrored.</summary>
    public float[] HitDifV2Radius;
    public bool IsSym;
    public Vector3 symmetry;
    public float num2;
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    public Vector3 _CamForward, _CamUp, _CamRight;
    /// <summary>Per chunk four vectors: min, max, min mirrored, max mirrored.</summary>
    public Vector3[] chunkBoxes;
    /// <summary>When set, the pass visits indices[0 .. count) instead of 0 .. count (the boxes do not depend on order).</summary>
    public int[]? indices;

    public static int Chunks(int count) => (count + ChunkSize - 1) / ChunkSize;

    public void Execute(int chunk)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        Vector3 minS = min, maxS = max;
        float r2 = num2 * num2;
        int start = chunk * ChunkSize, end = Math.Min(start + ChunkSize, count);
        for (int k = start; k < end; k++)
        {
            var v = verticesJob[indices == null ? k : indices[k]];
            if (IsSym && Vector3.DistanceSquared(v, symmetry) <= r2)
            {
                var p = Project(v - symmetry);
                minS = Vector3.Min(minS, p); maxS = Vector3.Max(maxS, p);
            }
            if (Vector3.DistanceSquared(v, zero) <= r2)
            {
                var p = Project(v - zero);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
        }
        int b = chunk * 4;
        chunkBoxes[b] = min; chunkBoxes[b + 1] = max; chunkBoxes[b + 2] = minS; chunkBoxes[b + 3] = maxS;
    }

    Vector3 Project(Vector3 c) => new(Vector3.Dot(c, _CamRight), Vector3.Dot(c, _CamUp), Vector3.Dot(c, _CamForward));

    /// <summary>Merges the chunk boxes and sets the flags and the two stamp radii.</summary>
    public void Finish()
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        Vector3 minS = min, maxS = max;
        for (int c = 0, chunks = Chunks(count); c < chunks; c++)
        {
            min = Vector3.Min(min, chunkBoxes[4 * c]); max = Vector3.Max(max, chunkBoxes[4 * c + 1]);
            minS = Vector3.Min(minS, chunkBoxes[4 * c + 2]); maxS = Vector3.Max(maxS, chunkBoxes[4 * c + 3]);
        }
        var hit = Choose(max - min, 0);
        var hitSym = Choose(maxS - minS, 3);
        HitDifV2Radius[0] = (hit.X + hit.Y) / 2.5f;
        HitDifV2Radius[1] = (hitSym.X + hitSym.Y) / 2.5f;
    }

    // Extents (right, up, forward); an empty box (−∞) sets no flag and stays (0, 0).
    Vector2 Choose(Vector3 e, int at)
    {
        if (!float.IsFinite(e.X) || !float.IsFinite(e.Y) || !float.IsFinite(e.Z)) return Vector2.Zero;
        float r = e.X, u = e.Y, f = e.Z;
        var hd = Vector2.Zero;
        if (f < r && f < u) { flags[at] = true; hd = new Vector2(r, u); }
        if (u < r && u < f) { flags[at + 1] = true; hd = new Vector2(r, f); }
        if (r < u && r < f) { flags[at + 2] = true; hd = new Vector2(f, u); }
        return hd;
    }

    /// <summary>clamp(1 − distance / inRadius, 0, 1).</summary>
    public static float LinearFalloff(float distance, float inRadius) => BrushMath.LinearFalloff(distance, inRadius);
}
