using System.Numerics;

namespace Tarvex;

/// <summary>
/// Pull deformation of one object around <see cref="Centre"/> (object space), with a rule chosen by brush name.
/// Buffers: Positions (3 floats per vertex, changed in place), Normals, Uv4 (x = mask, 1 = free), Brushed (set in place),
/// OldVerts and OldNormals (reference snapshots of the vertex count).
/// </summary>
public struct PullDrawJob
{
    public Vector3[] Positions, Normals, OldVerts, OldNormals;
    public Vector2[] Uv4;
    public bool[] Brushed;
    public Vector3 Centre;
    public float Power, Radius, Pull, MaskThreshold;
    public int PushDir, MirrorMode;
    public bool Mirrored, Squared;
    public PaintVerts.BrushShape Shape;
    public string Brush;
    /// <summary>Placement of the current object (position and rotation, unit scale), row-vector.</summary>
    public Matrix4x4 Placement;

    /// <summary>Runs both sweeps; true when a vertex was changed by the direct pass.</summary>
    public readonly bool Execute()
    {
        var s = KernelMath.Mirror(Centre, MirrorMode);
        Vector3 n = Vector3.Zero, ns = Vector3.Zero;
        for (int i = 0; i < Positions.Length; i++)
        {
            var v = Positions[i];
            if (KernelMath.InRange(KernelMath.Measure(v, Centre, Squared, Shape), Radius, Squared, out float w)) n += Normals[i] * w;
            if (Mirrored && KernelMath.InRange(KernelMath.Measure(v, s, Squared, Shape), Radius, Squared, out float ws)) ns += Normals[i] * ws;
        }
        n = KernelMath.SafeNormalize(n);
        ns = KernelMath.SafeNormalize(ns);
        var ms = Vector3.Transform(s, Placement);
        bool dragged = false;
        for (int i = 0; i < Positions.Length; i++)
        {
            if (!KernelMath.Free(Uv4, i, MaskThreshold)) continue;
            if (KernelMath.InRange(KernelMath.Measure(Positions[i], Centre, Squared, Shape), Radius, Squared, out float w))
            {
                Positions[i] = Apply(i, Positions[i], w, Centre, n);
                Brushed[i] = true;
                dragged = true;
            }
            if (Mirrored)
            {
                float d2 = KernelMath.Measure(Vector3.Transform(Positions[i], Placement), ms, Squared, Shape);
                if (KernelMath.InRange(d2, Radius, Squared, out float w2))
                {
                    Positions[i] = Apply(i, Positions[i], w2, s, ns);
                    Brushed[i] = true;
                }
            }
        }
        return dragged;
    }

    readonly Vector3 Apply(int i, Vector3 v, float w, Vector3 c, Vector3 n)
    {
        float ps = Power * PushDir;
        switch (Brush)
        {
            case "Draw": return v + w * ps * n;
            case "Crease":
                var k = -0.05f * w * (v - c);
                v += w * (k - ps * n);
                v += w * (k - ps * n);
                return v + 3f * k;
            case "Clay": return OldVerts[i] + ps * n;
            case "Inflat": return v + w * ps * OldNormals[i];
            case "Pinch": return v + -0.1f * w * Pull * (v - c);
            default: return v;
        }
    }
}
