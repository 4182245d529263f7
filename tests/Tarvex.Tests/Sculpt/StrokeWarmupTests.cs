using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

[Collection("Statics")]
public class StrokeWarmupTests
{
    [Fact]
    public void ParallelTable_EqualsTheSerialOne()
    {
        // Two submeshes, a triangle with an index out of range and one with a repeated corner.
        var mesh = Primitives.Sphere(1f, 260, 140);
        mesh.IndexFormat = IndexFormat.UInt32;
        var tris = mesh.Triangles;
        tris[30] = mesh.VertexCount + 5;
        tris[61] = tris[60];
        mesh.SubMeshCount = 2;
        int half = tris.Length / 6 * 3;
        mesh.SetTriangles(tris[..half], 0);
        mesh.SetTriangles(tris[half..], 1);
        var serial = StrokeNormals.BuildTable(mesh, mesh.VertexCount, parallel: false);
        var parallel = StrokeNormals.BuildTable(mesh, mesh.VertexCount, parallel: true);
        Assert.Equal(serial.Triangles, parallel.Triangles);
        Assert.Equal(serial.Start, parallel.Start);
        Assert.Equal(serial.Adjacency, parallel.Adjacency);
    }

    [Fact]
    public async Task PreparedData_AreAdopted_OnlyWhileTheMeshIsAsCopied()
    {
        var mesh = Primitives.Sphere(1f, 160, 100);
        StrokeWorkCopy.Reset();
        StrokeNormals.Invalidate();
        await StrokeWarmup.Start(mesh);
        StrokeWarmup.Adopt(mesh);
        Assert.True(StrokeWorkCopy.IsCurrent(mesh));
        Assert.True(StrokeNormals.Describes(mesh));
        // The prepared pass gives a step the normals a full pass gives.
        var v = mesh.Vertices;
        v[5] += new Vector3(0.01f, 0.02f, 0f);
        mesh.Vertices = v;
        StrokeNormals.Recalculate(mesh);
        var reference = mesh.Copy();
        StrokeNormals.Invalidate();
        StrokeNormals.Recalculate(reference);
        Assert.Equal(reference.Normals, mesh.Normals);

        // Changed after the copy: nothing is adopted.
        var other = Primitives.Sphere(1f, 150, 100);
        StrokeWorkCopy.Reset();
        await StrokeWarmup.Start(other);
        other.Vertices = other.Vertices;
        StrokeWarmup.Adopt(other);
        Assert.False(StrokeWorkCopy.IsCurrent(other));
        StrokeWarmup.Reset();
    }
}
