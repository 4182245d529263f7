using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.SideViews;

/// <summary>Carries an [x, y, z] grid to and from the voxel grid of the surface-net package.</summary>
internal static class VoxelArrays
{
    public static Korvane.VoxelGrid ToGrid(float[,,] voxels)
    {
        int nx = voxels.GetLength(0), ny = voxels.GetLength(1), nz = voxels.GetLength(2);
        var g = new Korvane.VoxelGrid(nx, ny, nz);
        for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++) g.Data[g.Index(x, y, z)] = voxels[x, y, z];
        return g;
    }

    public static float[,,] ToArray(Korvane.VoxelGrid g)
    {
        var a = new float[g.X, g.Y, g.Z];
        for (int z = 0; z < g.Z; z++)
            for (int y = 0; y < g.Y; y++)
                for (int x = 0; x < g.X; x++) a[x, y, z] = g.Data[g.Index(x, y, z)];
        return a;
    }
}

/// <summary>Surface nets with each vertex on its cell's lowest corner; a new mesher (tables rebuilt) per call.</summary>
public class NaiveSurfaceNets : Behaviour
{
    public static bool once;

    /// <summary>Writes the surface net of <paramref name="voxels"/> into <paramref name="mesh"/>; <paramref name="smooth"/> has no effect.</summary>
    public static void UpdateMesh(Vector3 dims, float[,,] voxels, Bounds bounds, Mesh mesh, int smooth)
    {
        new Korvane.NaiveSurfaceNets().UpdateMesh(dims, VoxelArrays.ToGrid(voxels), bounds, mesh, 0);
        Log.Info("meshv" + mesh.VertexCount);
    }
}

/// <summary>The same mesher with its tables built once per instance.</summary>
public class NaiveSurfaceNets1
{
    readonly Korvane.NaiveSurfaceNets _mesher = new();

    public int[] cube_edges => _mesher.cube_edges;
    public int[] edge_table => _mesher.edge_table;

    /// <summary>Writes the surface net of <paramref name="voxels"/> into <paramref name="mesh"/>; <paramref name="smooth"/> has no effect.</summary>
    public void UpdateMesh(Vector3 dims, float[,,] voxels, Bounds bounds, Mesh mesh, int smooth) =>
        _mesher.UpdateMesh(dims, VoxelArrays.ToGrid(voxels), bounds, mesh, 0);
}

/// <summary>The closing filter over an [x, y, z] grid: a new grid of half the size, the input unchanged.</summary>
public class ClosingFilter : Behaviour
{
    public static float[,,] Apply(float[,,] volume, Vector3 dims, out Vector3 ndims) =>
        VoxelArrays.ToArray(Korvane.ClosingFilter.Apply(VoxelArrays.ToGrid(volume), dims, out ndims));
}
