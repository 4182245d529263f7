/*
 * Checks that what is prepared ahead of a sculpt stroke equals what the stroke would compute
 * itself: the triangle table, the normals and the colour snapshot. The asynchronous tests reset
 * static holders, await StrokeWarmup.Start on a mesh and then call Adopt, which takes the result
 * over only if the mesh has not been assigned to since. Results are read back from statics of
 * StrokeWorkCopy, StrokeNormals and SculptEngine, so the class belongs to a collection whose tests
 * do not run side by side.
 */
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
        // Corner 0 of triangle 10 (30 / 3) points past the last vertex, and index 61 below makes
        // triangle 20 repeat its first corner.
        tris[30] = mesh.VertexCount + 5;
        tris[61] = tris[60];
        mesh.SubMeshCount = 2;
        // Dividing by 6 before multiplying by 3 keeps the cut on a triangle border: 15 indices
        // give 15 / 6 * 3 = 6, so two triangles and three.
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
        // Dropping the table makes the copy take the full pass, while the mesh above was
        // recalculated with the adopted one.
        StrokeNormals.Invalidate();
        StrokeNormals.Recalculate(reference);
        Assert.Equal(reference.Normals, mesh.Normals);

        // Changed after the copy: nothing is adopted.
        var other = Primitives.Sphere(1f, 150, 100);
        StrokeWorkCopy.Reset();
        await StrokeWarmup.Start(other);
        // The positions are the same, yet assigning them must count as a change and block the
        // adoption.
        other.Vertices = other.Vertices;
        StrokeWarmup.Adopt(other);
        Assert.False(StrokeWorkCopy.IsCurrent(other));
        StrokeWarmup.Reset();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ColourSnapshot_IsTheOneTheStepWouldTake_AndAKeptOneStays(bool coloured)
    {
        var mesh = Primitives.Sphere(1f, 120, 90);
        int n = mesh.VertexCount;
        if (coloured)
        {
            var c = new Color[n];
            // The two cycles line up again only after 77 vertices, so a shifted snapshot would not
            // match.
            for (int i = 0; i < n; i++) c[i] = new Color(i % 7 / 7f, i % 11 / 11f, 0.5f, 1f);
            mesh.Colors = c;
        }
        var expected = coloured ? mesh.Colors : Enumerable.Repeat(Color.White, n).ToArray();
        SculptEngine.oldColorList = new();
        StrokeWorkCopy.Reset();
        await StrokeWarmup.Start(mesh);
        StrokeWarmup.Adopt(mesh);
        Assert.Equal(expected, SculptEngine.oldColorList);

        // A snapshot that already covers the mesh is the stroke's own (it may hold painted colours): it stays.
        var kept = Enumerable.Repeat(new Color(0.1f, 0.2f, 0.3f, 1f), n).ToList();
        SculptEngine.oldColorList = kept;
        StrokeWorkCopy.Reset();
        StrokeNormals.Invalidate();
        await StrokeWarmup.Start(mesh);
        StrokeWarmup.Adopt(mesh);
        Assert.Same(kept, SculptEngine.oldColorList);
        SculptEngine.oldColorList = new();
        StrokeWarmup.Reset();
    }
}
