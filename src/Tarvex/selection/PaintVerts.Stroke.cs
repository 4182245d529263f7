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

    /// <summary>Sizes the edit handle for the brush radius: <see cref="handleradius"/> = radius × (cameradist × radius);
    /// the handle (when the scene has one) sits at <see cref="handleposition"/> in the active object's space, scaled to twice that.</summary>
    public static void AdjustSize()
    {
        handleradius = radius * (cameradist * radius);
        if (handleObject is not { IsDestroyed: false } handle) return;
        if (plane is { IsDestroyed: false } p) handle.Transform.Position = p.Transform.TransformPoint(handleposition);
        handle.Transform.LocalScale = new Vector3(2f * handleradius);
    }

    /// <summary>The pull tool: moves the vertices within <paramref name="radius"/> of <paramref name="localPoint"/> (mesh
    /// space) along their normals by <paramref name="power"/> × a linear falloff, then refreshes normals and bounds.</summary>
    public static void DeformMesh(Mesh mesh, Vector3 localPoint, float power, float radius)
    {
        if (radius <= 0) return;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        bool normals = n.Length == v.Length;
        float r2 = radius * radius;
        for (int i = 0; i < v.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(v[i], localPoint);
            if (d2 >= r2) continue;
            float w = 1f - MathF.Sqrt(d2) / radius;
            v[i] += (normals ? n[i] : Vector3.UnitY) * power * w * pulldir;
        }
        mesh.SetVertices(v);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}
