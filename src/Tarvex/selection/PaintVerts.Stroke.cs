using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class PaintVerts
{
    /// <summary>Distance measure of the brush shape <see cref="bshape"/> between a vertex and a centre (any one space).</summary>
    public static float GetStroke(Vector3 vertex, Vector3 centre) => GetStroke(vertex, centre, bshape);

    /// <summary>Distance measure of brush shape <paramref name="shape"/>; safe on any thread.</summary>
    public static float GetStroke(Vector3 vertex, Vector3 centre, BrushShape shape)
    {
        var d = Vector3.Abs(centre - vertex);
        return shape switch
        {
            BrushShape.SoftSolid => MathF.Pow(d.X * d.X * d.X + d.Y * d.Y * d.Y + d.Z * d.Z * d.Z, 0.333f),
            BrushShape.HardSolid => MathF.Pow(MathF.Pow(d.X, 5) + MathF.Pow(d.Y, 5) + MathF.Pow(d.Z, 5), 0.2f),
            BrushShape.SoftSpike => d.X + d.Y + d.Z,
            BrushShape.HardSpike => Sq(MathF.Sqrt(d.X) + MathF.Sqrt(d.Y) + MathF.Sqrt(d.Z)),
            _ => d.Length(),
        };
        static float Sq(float x) => x * x;
    }

    /// <summary>clamp01(1 − d/r); for r ≤ 0: 1 at d = 0, else 0.</summary>
    public static float LinearFalloff(float distance, float inRadius)
    {
        if (!(inRadius > 0f)) return distance == 0f ? 1f : 0f;
        return Math.Clamp(1f - distance / inRadius, 0f, 1f);
    }

    /// <summary>clamp01(360^(−0.01 − (d/r)^2.5)): 0.9428 at the centre, about 0.3331 at r/2, 0.0026 at r; for r ≤ 0 the
    /// centre value at d = 0, else 0.</summary>
    public static float GaussFalloff(float distance, float inRadius)
    {
        if (!(inRadius > 0f)) return distance == 0f ? GaussCentre : 0f;
        return Math.Clamp(MathF.Pow(360f, -0.01f - MathF.Pow(distance / inRadius, 2.5f)), 0f, 1f);
    }

    static readonly float GaussCentre = MathF.Pow(360f, -0.01f);

    /// <summary>1 − d²/r², not clamped (negative beyond r); for r ≤ 0: 1 at d = 0, else 0.</summary>
    public static float NeedleFalloff(float dist, float inRadius)
    {
        if (!(inRadius > 0f)) return dist == 0f ? 1f : 0f;
        return 1f - dist * dist / (inRadius * inRadius);
    }

    /// <summary>The falloff rule: the curve <see cref="fallOff"/> names at distance <paramref name="d"/> (Linear for
    /// <see cref="FallOff.None"/> and any other value).</summary>
    public static float FalloffWeight(float d, float r) => FalloffWeight(d, r, fallOff);

    /// <summary>The falloff rule for curve <paramref name="curve"/>; safe on any thread.</summary>
    public static float FalloffWeight(float d, float r, FallOff curve) => curve switch
    {
        FallOff.Needle => NeedleFalloff(d, r),
        FallOff.Gauss => GaussFalloff(d, r),
        _ => LinearFalloff(d, r),
    };

    /// <summary>Re-places and re-sizes the brush indicator after a radius change: a fresh instance of the recorded
    /// template when none is live, at <see cref="handleposition"/> (active object's space), scaled to 2 × the new
    /// <see cref="handleradius"/>. Before any pull step (no template recorded) nothing changes.</summary>
    public static void AdjustSize()
    {
        if (NewObjeditHandleGO is { IsDestroyed: true }) NewObjeditHandleGO = null;
        if (NewObjeditHandleGO == null && handleObject is { IsDestroyed: false } template)
            NewObjeditHandleGO = SceneObject.Instantiate(template, WorldOf(handleposition), Quaternion.Identity);
        if (NewObjeditHandleGO is not { } indicator) return;
        indicator.Transform.Position = WorldOf(handleposition);
        handleradius = radius * cameradist * radius;
        indicator.Transform.LocalScale = new Vector3(2f * handleradius);
    }

    static Vector3 WorldOf(Vector3 local) => plane is { IsDestroyed: false } p ? p.Transform.TransformPoint(local) : local;

    /// <summary>The pull step's deformation: places the brush indicator (created from <see cref="editHandleTest"/> when
    /// none is live) at the world image of <paramref name="position"/>, scaled to 2 × <paramref name="inRadius"/>, and
    /// queues the active object's draw kernel. Writes no vertex; does nothing while the press is ignored.</summary>
    public void DeformMesh(Mesh mesh, Vector3 position, float power, float inRadius)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (ignoringRaycast) return;
        if (NewObjeditHandleGO is { IsDestroyed: true }) NewObjeditHandleGO = null;
        var world = WorldOf(position);
        if (NewObjeditHandleGO == null && editHandleTest != null)
            NewObjeditHandleGO = SceneObject.Instantiate(editHandleTest, world, Quaternion.Identity);
        if (NewObjeditHandleGO != null)
        {
            NewObjeditHandleGO.Transform.Position = world;
            NewObjeditHandleGO.Transform.LocalScale = new Vector3(2f * inRadius);
        }
        plane?.GetComponent<statusholder>()?.HeavyComputeDraw(position, power, inRadius, mesh.VertexCount);
    }
}
