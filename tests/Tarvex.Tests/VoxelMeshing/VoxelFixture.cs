using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.VoxelMeshing;

/// <summary>A headless engine for the voxel tests, with the shared random source seeded and the log cleared.</summary>
sealed class VoxelScope : IDisposable
{
    public HeadlessEngine Engine { get; } = new();

    public VoxelScope()
    {
        RandomSource.Shared.Seed(77);
        Log.Clear();
    }

    public void Dispose() { Engine.Dispose(); Log.Clear(); }

    /// <summary>An object holding <paramref name="mesh"/> in a mesh component, with a renderer unless told otherwise.</summary>
    public static SceneObject Holder(Mesh mesh, string name = "part", bool renderer = true, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        if (renderer) o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, name);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public static Mesh MeshOf(Vector3[] vertices, int[] triangles)
    {
        var m = new Mesh { Vertices = vertices };
        m.SetTriangles(triangles, 0);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A triangle covering the square [lo, hi]² of the plane z = <paramref name="z"/>, facing −z or +z.</summary>
    public static Mesh ZTriangle(float z, float lo, float hi, bool facingMinusZ)
    {
        Vector3 a = new(lo, lo, z), b = new(hi + (hi - lo), lo, z), c = new(lo, hi + (hi - lo), z);
        // (b − a) × (c − a) points +z.
        return facingMinusZ ? MeshOf([a, c, b], [0, 1, 2]) : MeshOf([a, b, c], [0, 1, 2]);
    }
}
