using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The older Draw kernel with an alpha stamp: the mirrored pass (when <see cref="IsSym"/>) moves a free vertex
/// by the mirror of averageNormalSym × strength × stamp × 0.01 × (1 − d / radius), then the main pass, whose stamp is
/// read at the position the mirrored pass left, by averageNormal × the same (not mirrored). A pass needs a stamp pixel:
/// without a stamp nothing moves. Moved (and exactly-at-radius) vertices are flagged. Parallel-for over the vertices.</summary>
public struct SculptDrawJob : IJobParallelFor
{
    public Vector3[] verticesJob;
    public Vector2[] vectorArray3;
    public bool[] flags;
    public Color[] AlphaPixel;
    public int AlphaWidth, AlphaHeight;
    public Vector3 _CamForward, _CamUp, _CamRight;
    public float angle;
    public bool[] IsBrushedArray;
    public Vector3 symmetry;
    public bool IsSym;
    public float maskWeight, BrushStrength, num2;
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    public Vector3 averageNormal, averageNormalSym;
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;
    public float HitV2Radius, HitV2RadiusSym;

    public void Execute(int num3)
    {
        var v = verticesJob[num3];
        float num25 = GetStroke(v, zero), num27 = GetStroke(v, symmetry);
        bool free = BrushMath.Free(vectorArray3, num3, maskWeight);
        if (IsSym && num27 <= num2 && free)
        {
            float l = BrushMath.StampLookupInclusive(v - symmetry, flags, 3, HitV2RadiusSym, -90f - angle, _CamRight, _CamUp, _CamForward, AlphaPixel, AlphaWidth, AlphaHeight);
            if (l > 0)
            {
                var vector41 = GetSymmetry(averageNormalSym * (BrushStrength * l * 0.01f * (1f - num27 / num2)));
                v += vector41;
                IsBrushedArray[num3] = true;
            }
        }
        if (num25 <= num2 && free)
        {
            float l = BrushMath.StampLookupInclusive(v - zero, flags, 0, HitV2Radius, angle + 90f, _CamRight, _CamUp, _CamForward, AlphaPixel, AlphaWidth, AlphaHeight);
            if (l > 0)
            {
                v += averageNormal * (BrushStrength * l * 0.01f * (1f - num25 / num2));
                IsBrushedArray[num3] = true;
            }
        }
        verticesJob[num3] = v;
    }

    /// <summary>Brush distance of two local points placed by <see cref="trans4x4"/>, by <see cref="bshapeStatic"/>.</summary>
    public readonly float GetStroke(Vector3 vpos, Vector3 hitpos) => BrushMath.Distance(vpos, hitpos, trans4x4, bshapeStatic);
    public readonly Vector3 GetSymmetry(Vector3 opos) => BrushMath.Mirror(opos, smode);
    public readonly Vector2 GetSymmetry(Vector2 opos) => BrushMath.Mirror(opos, (int)smode);
    public static Vector2 rotate(Vector2 v, float delta) => BrushMath.Rotate(v, delta);
}

/// <summary>Vertex colours with an alpha stamp, over every vertex in one job: in each pass (mirrored when
/// <see cref="IsSym"/>, then main) a free vertex inside the radius whose stamp pixel is lit blends toward
/// <see cref="selectedColor"/> by clamp(stamp × strength, 0, 1), and the blended colour goes to
/// <see cref="oldcolorsJob"/>. No distance falloff, no position change, no brushed flag.</summary>
public struct SculptColorzEraseJob : IJob
{
    public Vector3[] verticesJob;
    public Color[] colorsJob, oldcolorsJob;
    public Color selectedColor;
    public Vector2[] vectorArray3;
    public bool[] flags;
    public Color[] AlphaPixel;
    public int AlphaWidth, AlphaHeight;
    public Vector3 _CamForward, _CamUp, _CamRight;
    public float angle;
    public Vector3 symmetry;
    public bool IsSym;
    public float maskWeight, BrushStrength, num2;
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;
    public float HitV2Radius, HitV2RadiusSym;

    public void Execute()
    {
        for (int i = 0; i < verticesJob.Length; i++)
        {
            var v = verticesJob[i];
            float num25 = GetStroke(v, zero), num27 = GetStroke(v, symmetry);
            bool free = BrushMath.Free(vectorArray3, i, maskWeight);
            if (IsSym && num27 <= num2 && free)
                Blend(i, BrushMath.StampLookupInclusive(v - symmetry, flags, 3, HitV2RadiusSym, -90f - angle, _CamRight, _CamUp, _CamForward, AlphaPixel, AlphaWidth, AlphaHeight));
            if (num25 <= num2 && free)
                Blend(i, BrushMath.StampLookupInclusive(v - zero, flags, 0, HitV2Radius, angle + 90f, _CamRight, _CamUp, _CamForward, AlphaPixel, AlphaWidth, AlphaHeight));
        }
    }

    readonly void Blend(int i, float l)
    {
        if (!(l > 0)) return;
        float s = Math.Clamp(l * BrushStrength, 0f, 1f);
        var c = colorsJob[i];
        var n = c + (selectedColor - c) * s;
        colorsJob[i] = n;
        oldcolorsJob[i] = n;
    }

    public readonly float GetStroke(Vector3 vpos, Vector3 hitpos) => BrushMath.Distance(vpos, hitpos, trans4x4, bshapeStatic);
    public readonly Vector3 GetSymmetry(Vector3 opos) => BrushMath.Mirror(opos, smode);
    public readonly Vector2 GetSymmetry(Vector2 opos) => BrushMath.Mirror(opos, (int)smode);
    public static Vector2 rotate(Vector2 v, float delta) => BrushMath.Rotate(v, delta);
}

/// <summary>The older Crease kernel: a free vertex inside the radius is pinched toward the centre by 7 % of its placed
/// offset and pushed along the normalised average normal by −0.005 × strength, both × (1 − d / radius). Its mirrored
/// pass (no symmetry switch) works out its offset and flags the vertex without moving it, so a step with symmetry off
/// never pushes twice. Parallel-for over the vertices.</summary>
public struct SculptCreaseJob_old : IJobParallelFor
{
    public Vector3[] verticesJob;
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
    public Vector3 symmetry;
    public float maskWeight, BrushStrength, num2;
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    public Vector3 averageNormal, averageNormalSym;
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;
    /// <summary>The mirrored pass's offset of the vertex processed last (not applied).</summary>
    public Vector3 vector41;

    public void Execute(int num3)
    {
        var v = verticesJob[num3];
        float num25 = GetStroke(v, zero), num27 = GetStroke(v, symmetry);
        float s = -(BrushStrength * 0.5f);
        bool free = BrushMath.Free(vectorArray3, num3, maskWeight);
        if (num27 <= num2 && free)
        {
            vector41 = Unit(averageNormalSym) * s * 0.01f * (1f - num27 / num2);
            IsBrushedArray[num3] = true;
        }
        if (num25 <= num2 && free)
        {
            float f = 1f - num25 / num2;
            var pinch = (Vector3.Transform(v, trans4x4) - Vector3.Transform(zero, trans4x4)) * 7f * -0.01f * f;
            var vector42 = Unit(averageNormal) * s * 0.01f * f;
            verticesJob[num3] = v + pinch + vector42;
            IsBrushedArray[num3] = true;
        }
    }

    static Vector3 Unit(Vector3 n) => n.Length() > 1e-5f ? Vector3.Normalize(n) : Vector3.Zero;

    public readonly float GetStroke(Vector3 vpos, Vector3 hitpos) => BrushMath.Distance(vpos, hitpos, trans4x4, bshapeStatic);
    public readonly Vector3 GetSymmetry(Vector3 opos) => BrushMath.Mirror(opos, smode);
}

/// <summary>The first average-normal kernel, over every vertex in one job: a free vertex within the radius of the centre
/// (squared distances of the unplaced points against <see cref="num2"/>) adds its normal × (1 − d² / radius) to
/// <see cref="averageNormal"/>, one near the mirrored centre the mirror of the same to <see cref="averageNormalSym"/>;
/// both sums, starting from the values given, go to <see cref="FinalaverageNormal"/> at the end.</summary>
public struct SculptAvgNormJob_orig : IJob
{
    public Vector3[] verticesJob, normalJob;
    public Vector2[] vectorArray3;
    public bool IsSym;
    public Vector3 symmetry;
    public float maskWeight, num2;
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    public Vector3 averageNormal, averageNormalSym;
    public Vector3[] FinalaverageNormal;
    public SculptEngine.SymmetryMode smode;
    Vector3 _vector41;

    /// <summary>The mirrored term of the vertex processed last.</summary>
    public Vector3 vector41 { readonly get => _vector41; set => _vector41 = value; }

    public void Execute()
    {
        Matrix4x4.Invert(trans4x4, out var m);
        var ms = Vector3.Transform(symmetry, m);
        var mz = Vector3.Transform(zero, m);
        for (int i = 0; i < verticesJob.Length; i++)
        {
            if (!BrushMath.Free(vectorArray3, i, maskWeight)) continue;
            var p = Vector3.Transform(verticesJob[i], m);
            float num27 = Vector3.DistanceSquared(p, ms), num25 = Vector3.DistanceSquared(p, mz);
            if (IsSym && num27 <= num2)
            {
                vector41 = GetSymmetry(normalJob[i] * LinearFalloff(num27, num2));
                averageNormalSym += vector41;
            }
            if (num25 <= num2) averageNormal += normalJob[i] * LinearFalloff(num25, num2);
        }
        FinalaverageNormal[0] = averageNormal;
        FinalaverageNormal[1] = averageNormalSym;
    }

    public static float LinearFalloff(float distance, float inRadius) => BrushMath.LinearFalloffOrOne(distance, inRadius);
    public readonly Vector3 GetSymmetry(Vector3 opos) => BrushMath.Mirror(opos, smode);
}

/// <summary>Gaussian-falloff draw: a free vertex whose placed squared distance from the centre is within
/// <see cref="num2"/> is pushed away from the local origin by strength × 0.1 × Gauss(d, radius) of its own position and
/// turned by Euler angles of that offset in degrees; flagged. Parallel-for over the vertices.</summary>
public struct SculptDrawGentleJob : IJobParallelFor
{
    public Vector3[] verticesJob;
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
    public float maskWeight, BrushStrength, num2;
    public Vector3 zero;
    public Matrix4x4 trans4x4;

    public void Execute(int num3)
    {
        var currentVertexPos = verticesJob[num3];
        float num25 = Vector3.DistanceSquared(Vector3.Transform(currentVertexPos, trans4x4), Vector3.Transform(zero, trans4x4));
        if (!(num25 <= num2) || !BrushMath.Free(vectorArray3, num3, maskWeight)) return;
        float g = GaussFalloff(MathF.Sqrt(num25), num2);
        var o = currentVertexPos * (BrushStrength * 0.1f * g);
        verticesJob[num3] = Vector3.Transform(currentVertexPos, Rotation.Euler(o.X, o.Y, o.Z)) + o;
        IsBrushedArray[num3] = true;
    }

    public static float GaussFalloff(float distance, float inRadius) => BrushMath.GaussFalloff(distance, inRadius);
}
