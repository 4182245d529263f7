/*
 * Tests three ways of pulling vertices with a brush. UpdateVertsMod works on plain arrays and
 * moves them in place along the average normal; DeformMesh3 does the same kind of move on a mesh
 * and also grows the triangle selection; DeformMesh2 moves a mesh by the vector between two stored
 * drag points. Each test works out the expected position of every vertex from the falloff and
 * compares it with the result. Brush shape, falloff and drag points are static, so a test sets
 * those it depends on before the call.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Router;

namespace Tarvex.Tests.Selection;

/// <summary>The further pull forms: in-place normal displacement by the brush-distance rule, the main-thread forms and
/// the triangle growth by first corners.</summary>
[Collection("Statics")]
public class PullFormsTests : PaintVertsTestBase
{
    // Points along +x at 0, 0.3, 0.6, 0.75, 0.9 and one on the diagonal (0.4, 0.4, 0); brush radius 0.8 at the origin.
    static readonly Vector3[] Points = [new(0, 0, 0), new(0.3f, 0, 0), new(0.6f, 0, 0), new(0.75f, 0, 0), new(0.9f, 0, 0), new(0.4f, 0.4f, 0)];

    // Whether the diagonal point is inside, by shape: a shaped length against r, a squared length against r² for None
    // (comparing the shaped length with r² would leave 0.6 and 0.75 outside).
    [Theory]
    [InlineData(PaintVerts.BrushShape.None, true)]
    [InlineData(PaintVerts.BrushShape.Normal, true)]
    [InlineData(PaintVerts.BrushShape.SoftSolid, true)]
    [InlineData(PaintVerts.BrushShape.HardSolid, true)]
    [InlineData(PaintVerts.BrushShape.SoftSpike, true)]
    [InlineData(PaintVerts.BrushShape.HardSpike, false)]
    public void UpdateVertsMod_InsideByShape_MovesAlongAverageNormalByFalloff(PaintVerts.BrushShape shape, bool diagonalInside)
    {
        const float r = 0.8f, power = 0.5f;
        PaintVerts.bshape = shape;
        var pv = Controller();
        pv.isMultiThreaded = false;
        var v = (Vector3[])Points.Clone();
        // With equal normals the average is exactly +Z, so the whole displacement shows up in z
        // while x and y must stay as they were.
        var n = Enumerable.Repeat(Vector3.UnitZ, v.Length).ToArray();
        pv.UpdateVertsMod(v, n, Vector3.Zero, power, r);
        // The caller's own array is published and changed, not a copy; the expected values are
        // therefore taken from Points.
        Assert.Same(v, pv.verticesThread);
        bool[] inside = [true, true, true, true, false, diagonalInside];
        for (int i = 0; i < v.Length; i++)
        {
            // The falloff uses the same distance as the inside test: plain length for None, the
            // shaped length for the other shapes.
            float d = shape == PaintVerts.BrushShape.None ? Points[i].Length() : PaintVerts.GetStroke(Points[i], Vector3.Zero, shape);
            float expected = inside[i] ? PaintVerts.GaussFalloff(d, r) * power : 0f;
            Assert.Equal(Points[i].X, v[i].X);
            Assert.Equal(Points[i].Y, v[i].Y);
            Assert.True(MathF.Abs(v[i].Z - expected) < 1e-6f, $"{shape} vertex {i}: z {v[i].Z}, expected {expected}");
        }
    }

    [Fact]
    public void UpdateVertsMod_PausesOnlyWhenMultiThreadedWithACap_ZeroAverageMovesNothing()
    {
        var pv = Controller();
        // Points mirrored pairwise so the opposite normals cancel exactly.
        Vector3[] v = [new(0.3f, 0, 0), new(-0.3f, 0, 0), new(0, 0.5f, 0), new(0, -0.5f, 0)];
        Vector3[] n = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitY];
        var copy = (Vector3[])v.Clone();
        double Run(bool multi, int cap)
        {
            pv.isMultiThreaded = multi;
            pv.threadFpsCap = cap;
            var sw = Stopwatch.StartNew();
            pv.UpdateVertsMod(v, n, Vector3.Zero, 1f, 1f);
            return sw.Elapsed.TotalMilliseconds;
        }
        // A cap of 8 per second means a pause of 1000 / 8 = 125 ms; the bound of 110 leaves room
        // for timer error. At cap 0 there is no such interval, so no pause.
        Assert.True(Run(true, 8) >= 110, "no pause when multi-threaded");
        Assert.True(Run(false, 8) < 110, "a pause without multi-threading");
        Assert.True(Run(true, 0) < 110, "a pause at cap 0");
        // All four points are inside the radius in all three runs, but their normals sum to zero.
        // They must stay exactly in place, which also rules out NaN from normalising a zero
        // vector.
        Assert.Equal(copy, v);
    }

    [Fact]
    public void DeformMesh3_GrowsSelectionByFirstCorners_AndMovesAlongAverageNormal()
    {
        var mesh = Primitives.Plane(2f, 4);
        var obj = Active(mesh);
        var pv = Controller();
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        int centre = Array.FindIndex(v, p => p.LengthSquared() < 1e-8f);
        Assert.True(centre >= 0);
        PaintVerts.selectedtris.Add(1_000);
        // A triangle already held is not appended again.
        int firstOwn = Enumerable.Range(0, tris.Length / 3).First(t => tris[3 * t] == centre);
        PaintVerts.selectedtris.Add(firstOwn);
        pv.DeformMesh3(mesh, Vector3.Zero, 0.25f, 0.1f);
        // Entries already in the list keep their places, and new triangles follow in ascending
        // order.
        var expected = new List<int> { 1_000, firstOwn };
        expected.AddRange(Enumerable.Range(0, tris.Length / 3).Where(t => tris[3 * t] == centre && t != firstOwn));
        Assert.Equal(expected, PaintVerts.selectedtris);
        // Read through the object's filter, so the result must have reached the mesh the object
        // shows.
        var after = obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        var normal = mesh.Normals[centre];
        for (int i = 0; i < v.Length; i++)
        {
            // Only the centre lies within the radius of 0.1, at distance 0, so it alone moves.
            var want = i == centre ? v[i] + normal * PaintVerts.GaussFalloff(0, 0.1f) * 0.25f : v[i];
            Assert.True(Vector3.Distance(want, after[i]) < 1e-6f, $"vertex {i}");
        }
    }

    [Fact]
    public void DeformMesh2_MovesByTheDragVectorWeighted_PowerUnused()
    {
        var mesh = Primitives.Plane(2f, 4);
        Active(mesh);
        var pv = Controller();
        var v = mesh.Vertices;
        PaintVerts.fallOff = PaintVerts.FallOff.Linear;
        PaintVerts.startpos1 = new Vector3(1, 1, 1);
        PaintVerts.endpos1 = new Vector3(1, 2, 1);
        // If the power of 123 were applied, the vertices would land far from the expected places;
        // the drag vector (0, 1, 0) alone sets the distance.
        pv.DeformMesh2(mesh, Vector3.Zero, 123f, 0.6f);
        Assert.Equal(Vector3.UnitY, PaintVerts.moveresults);
        var after = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            float d = v[i].Length();
            // Linear weight: 1 at the centre, 0.5 at distance 0.3, and 0 from 0.6 outward.
            float w = d <= 0.6f ? Math.Clamp(1f - d / 0.6f, 0f, 1f) : 0f;
            Assert.True(Vector3.Distance(v[i] + Vector3.UnitY * w, after[i]) < 1e-6f, $"vertex {i}");
        }
    }
}
