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
        if (i < normals.Length && i < count)
        {
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            float l = n.Length();
            normals[i] = l > 1e-20f ? n / l : n;
        }
        if (i < tangents.Length && i < count)
        {
            var t = tangents[i];
            var d = Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), vertexMatrix);
            float l = d.Length();
            if (l > 1e-20f) d /= l;
            tangents[i] = new Vector4(d, t.W * handedness);
        }
    }
}
