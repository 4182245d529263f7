using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Carries normals (through the inverse transpose) and tangent directions (through the matrix) with a vertex
/// transform, renormalised; a zero vector stays zero.</summary>
public struct BakeNormalsJob : IJobParallelFor
{
    /// <summary>Normals, read and written; may be empty.</summary>
    public Vector3[] normals;
    /// <summary>Tangents (xyz direction, w handedness), read and written; may be empty.</summary>
    public Vector4[] tangents;
    /// <summary>Vertex count: the buffers may be longer (pooled).</summary>
    public int count;
    /// <summary>Inverse transpose of the vertex transform.</summary>
    public Matrix4x4 normalMatrix;
    public Matrix4x4 vertexMatrix;
    /// <summary>−1 when the transform mirrors (tangent handedness flips), else 1.</summary>
    public float handedness;

    public void Execute(int i)
    {
        if (i < normals.Length && i < count) normals[i] = Normal(normals[i], normalMatrix);
        if (i < tangents.Length && i < count) tangents[i] = Tangent(tangents[i], vertexMatrix, handedness);
    }

    /// <summary>One normal through the inverse transpose <paramref name="normalMatrix"/>, renormalised.</summary>
    public static Vector3 Normal(Vector3 normal, in Matrix4x4 normalMatrix)
    {
        var n = Vector3.TransformNormal(normal, normalMatrix);
        float l = n.Length();
        return l > 1e-20f ? n / l : n;
    }

    /// <summary>One tangent: its direction through <paramref name="vertexMatrix"/>, renormalised, the handedness times
    /// <paramref name="handedness"/>.</summary>
    public static Vector4 Tangent(Vector4 t, in Matrix4x4 vertexMatrix, float handedness)
    {
        var d = Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), vertexMatrix);
        float l = d.Length();
        if (l > 1e-20f) d /= l;
        return new Vector4(d, t.W * handedness);
    }
}
