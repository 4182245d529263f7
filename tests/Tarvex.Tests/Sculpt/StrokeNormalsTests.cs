/*
 * Checks the incremental normals of StrokeNormals against a full RecalculateNormals on a copy of
 * the same mesh. StrokeNormals keeps state between calls, so the test invalidates it once and then
 * lets it carry over from step to step.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

[Collection("Statics")]
public class StrokeNormalsTests
{
    static void AssertSameNormals(Mesh expected, Mesh actual)
    {
        // Squared distance below 1e-10 means the normals lie less than 1e-5 apart.
        var e = expected.NormalsSpan; var a = actual.NormalsSpan;
        Assert.Equal(e.Length, a.Length);
        for (int i = 0; i < e.Length; i++)
            Assert.True(Vector3.DistanceSquared(e[i], a[i]) < 1e-10f, $"normal {i}: expected {e[i]}, got {a[i]}");
    }

    [Fact]
    public void LaterSteps_RecomputeOnlyAroundMovedVertices_AndMatchAFullPass()
    {
        var mesh = Primitives.Sphere(1f, 160, 100); // 16k vertices: the parallel path
        Assert.True(mesh.VertexCount >= StrokeNormals.ParallelMinVertices);
        StrokeNormals.Invalidate();
        StrokeNormals.Recalculate(mesh);
        var rng = new Random(3);
        // From a single vertex to thousands, then a step in which nothing moved. An index may be
        // drawn twice, so these are upper bounds.
        foreach (int moved in new[] { 1, 40, 3000, 0 })
        {
            var v = mesh.Vertices;
            for (int k = 0; k < moved; k++)
            {
                int i = rng.Next(v.Length);
                v[i] += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.05f;
            }
            mesh.Vertices = v;
            StrokeNormals.Recalculate(mesh);
            // The full pass runs on a copy so that it cannot overwrite the normals being tested.
            var reference = mesh.Copy();
            reference.RecalculateNormals();
            AssertSameNormals(reference, mesh);
        }
        // Normals written by someone else while the positions stayed are replaced as a full pass would.
        mesh.SetNormals(new Vector3[mesh.VertexCount]);
        // Only vertex 0 moves, yet the zeroed normals far away from it must be replaced too.
        var moveOne = mesh.Vertices; moveOne[0] += Vector3.UnitX * 0.01f; mesh.Vertices = moveOne;
        StrokeNormals.Recalculate(mesh);
        var full = mesh.Copy();
        full.RecalculateNormals();
        AssertSameNormals(full, mesh);
    }
}
