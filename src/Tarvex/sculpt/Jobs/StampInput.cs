using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The alpha-stamp inputs a stamp kernel carries: image pixels (rows bottom-up), size, the plane flags and radii
/// of <see cref="SculptHitDifRadiusAlpha"/>, the camera axes and the stroke angle. A width of 0 means no image.</summary>
public struct StampInput
{
    public Color[] AlphaPixel;
    public int AlphaCount, AlphaWidth, AlphaHeight;
    public bool[] flags;
    public float HitV2Radius, HitV2RadiusSym;
    public Vector3 _CamForward, _CamUp, _CamRight;
    /// <summary>Stroke angle on screen, degrees.</summary>
    public float angle;
    /// <summary>Blend the image between pixel centres (the Stamp brush) instead of taking the nearest pixel.</summary>
    public bool smooth;
    /// <summary>With <see cref="smooth"/>: the image's luminance summed-area table and the width in pixels the mesh can
    /// carry (one vertex spacing); above one pixel the image is averaged over that width.</summary>
    public float[]? area;
    public float footprint;

    /// <summary>Stamp factor of the direct (<paramref name="mirrored"/> false) or mirrored pass for offset <paramref name="c"/>
    /// turned by <paramref name="thetaDeg"/>. <paramref name="noStampWidth"/>: images this wide or narrower count as no
    /// stamp (factor 1): 1 for Draw, 0 for the kernels that need an image.</summary>
    public readonly float Factor(Vector3 c, bool mirrored, float thetaDeg, int noStampWidth)
    {
        if (AlphaWidth <= noStampWidth) return 1f;
        return BrushMath.StampFactor(c, flags, mirrored ? 3 : 0, mirrored ? HitV2RadiusSym : HitV2Radius, thetaDeg,
            _CamRight, _CamUp, _CamForward, AlphaPixel, AlphaCount, AlphaWidth, AlphaHeight, smooth, area,
            mirrored ? footprint * HitV2Radius / MathF.Max(HitV2RadiusSym, 1e-12f) : footprint);
    }
}
