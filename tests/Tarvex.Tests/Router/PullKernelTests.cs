/*
 * Compares PullDrawJob.Execute with a simple sequential version of the same rules. Reference works
 * out the expected result on copies, with Apply giving the move for each brush; Execute then
 * changes the job's own arrays, and the two are compared bit by bit. A second test runs the job
 * once from filled buffers and once from a source mesh, and expects equal results. The order of
 * float operations matters throughout, because regrouping a sum can change its last bits.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Router;

/// <summary>The pull kernel against a plain one-thread sweep of the same rules: positions bit for bit, brushed flags, the
/// moved list and the drag flag, on a mesh of several chunks, for every distance measure, with and without the mirror.</summary>
public class PullKernelTests
{
    // One sequential pass as the kernel documents it.
    static (Vector3[] pos, bool[] brushed, int[] moved, bool dragged) Reference(PullDrawJob job)
    {
        // Cloned because the job's arrays are the kernel's input and output; writing here would
        // change what Execute starts from.
        var pos = (Vector3[])job.Positions.Clone();
        var brushed = (bool[])job.Brushed.Clone();
        int count = pos.Length;
        var s = KernelMath.Mirror(job.Centre, job.MirrorMode);
        var w1 = new float[count];
        var w2 = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Minus one marks a vertex out of range. Zero is a valid weight, so later tests use >=
            // 0, which a NaN weight also fails.
            w1[i] = KernelMath.InRange(KernelMath.Measure(pos[i], job.Centre, job.Squared, job.Shape), job.Radius, job.Squared, out float w) ? w : -1f;
            w2[i] = KernelMath.InRange(KernelMath.Measure(pos[i], s, job.Squared, job.Shape), job.Radius, job.Squared, out float ws) ? ws : -1f;
        }
        Vector3 n = Vector3.Zero, ns = Vector3.Zero;
        // Both normal sums use the unmoved positions and include masked vertices, since the mask
        // is checked only in the move loop. Adding in index order keeps the rounding reproducible.
        for (int i = 0; i < count; i++) if (w1[i] >= 0f) n += job.Normals[i] * w1[i];
        if (job.Mirrored) for (int i = 0; i < count; i++) if (w2[i] >= 0f) ns += job.Normals[i] * w2[i];
        n = KernelMath.SafeNormalize(n);
        ns = KernelMath.SafeNormalize(ns);
        // The mirrored test below measures placed positions, so its centre needs the same
        // transform.
        var ms = Vector3.Transform(s, job.Placement);
        var moved = new List<int>();
        bool dragged = false;
        for (int i = 0; i < count; i++)
        {
            if (!KernelMath.Free(job.Uv4, i, job.MaskThreshold)) continue;
            bool touched = false;
            // Only this side sets dragged; a vertex touched by the mirrored side alone is brushed
            // and moved without it.
            if (w1[i] >= 0f) { pos[i] = Apply(job, i, pos[i], w1[i], job.Centre, n); brushed[i] = dragged = touched = true; }
            // Measured again from the position the first side may just have changed, not taken
            // from w2, which served the normal sum alone. A vertex near both centres can therefore
            // move twice.
            if (job.Mirrored && KernelMath.InRange(KernelMath.Measure(Vector3.Transform(pos[i], job.Placement), ms, job.Squared, job.Shape), job.Radius, job.Squared, out float wm))
            {
                pos[i] = Apply(job, i, pos[i], wm, s, ns);
                brushed[i] = touched = true;
            }
            // One entry per vertex even after two moves, in ascending order.
            if (touched) moved.Add(i);
        }
        return (pos, brushed, [.. moved], dragged);
    }

    static Vector3 Apply(PullDrawJob job, int i, Vector3 v, float w, Vector3 c, Vector3 n)
    {
        float ps = job.Power * job.PushDir;
        switch (job.Brush)
        {
            case "Draw": return v + w * ps * n;
            case "Crease":
                // k is taken once from the starting position and reused. With w 1, v - c = (1, 0,
                // 0), ps 0.01 and n pointing up, k is (-0.05, 0, 0); the two steps add (-0.1,
                // -0.02, 0) and the last 3k adds -0.15, so the total is (-0.25, -0.02, 0).
                var k = -0.05f * w * (v - c);
                v += w * (k - ps * n);
                v += w * (k - ps * n);
                return v + 3f * k;
            // Uses the vertex's own old normal, where Draw and Crease share the summed one.
            case "Inflat": return v + w * ps * job.OldNormals[i];
            // Depends on Pull, not on Power or PushDir: at weight 1 and Pull 1 a vertex loses a
            // tenth of its distance to the centre.
            case "Pinch": return v + -0.1f * w * job.Pull * (v - c);
            default: return v;
        }
    }

    public static TheoryData<PaintVerts.BrushShape, bool, string, float> Cases()
    {
        var d = new TheoryData<PaintVerts.BrushShape, bool, string, float>();
        foreach (var shape in Enum.GetValues<PaintVerts.BrushShape>())
            foreach (bool mirrored in new[] { false, true })
                d.Add(shape, mirrored, shape == PaintVerts.BrushShape.None ? "Crease" : mirrored ? "Pinch" : "Draw", 0.3f);
        // Edge radii: zero, NaN, and 5, which is larger than the whole sphere.
        d.Add(PaintVerts.BrushShape.Normal, false, "Inflat", 0f);
        d.Add(PaintVerts.BrushShape.None, true, "Draw", 0f);
        d.Add(PaintVerts.BrushShape.Normal, false, "Draw", float.NaN);
        d.Add(PaintVerts.BrushShape.Normal, false, "Draw", 5f);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Kernel_MatchesTheOneThreadSweep(PaintVerts.BrushShape shape, bool mirrored, string brush, float radius)
    {
        var m = Primitives.Sphere(0.9f, 300, 180);
        var v = m.Vertices;
        int n = v.Length;
        // A centre on a vertex (distance 0), one vertex exactly on the rim of the box test and a non-finite one.
        var centre = v[n / 3];
        // With radius 0 this vertex coincides with the centre, and with a NaN radius it becomes
        // non-finite too.
        v[17] = centre + new Vector3(radius, 0, 0);
        v[18] = new Vector3(float.NaN, centre.Y, centre.Z);
        v[19] = new Vector3(centre.X, float.PositiveInfinity, centre.Z);
        // Every ninth vertex gets 0.2, below the threshold of 0.5, so masked and free vertices are
        // mixed across the mesh.
        var uv4 = Enumerable.Range(0, n).Select(i => new Vector2(i % 9 == 0 ? 0.2f : 1f, 0)).ToArray();
        var job = new PullDrawJob
        {
            Positions = v, Normals = m.Normals, Uv4 = uv4, Brushed = new bool[n], OldVerts = v, OldNormals = m.Normals,
            Centre = centre, Power = 0.01f, Radius = radius, Pull = 1, MaskThreshold = 0.5f, PushDir = 1, MirrorMode = 1,
            Mirrored = mirrored, Squared = shape == PaintVerts.BrushShape.None, Shape = shape, Brush = brush,
            Placement = Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(0.1f, 0, 0),
        };
        // Must come before Execute, which overwrites Positions and Brushed in the job.
        var (pos, brushed, moved, dragged) = Reference(job);
        bool got = job.Execute(out var movedGot);
        Assert.Equal(dragged, got);
        Assert.Equal(moved, movedGot);
        Assert.Equal(brushed, job.Brushed);
        for (int i = 0; i < n; i++)
            Assert.True(BitEqual(pos[i], job.Positions[i]), $"vertex {i}: {pos[i]} vs {job.Positions[i]}");
        // Guards against two empty results agreeing. NaN fails both comparisons, so this applies
        // to the 0.3 cases.
        if (radius > 0 && radius < 1) Assert.NotEmpty(moved);
    }

    // The queued form reads the mesh itself (positions and brushed flags copied chunk by chunk, normals in place): the
    // same result as the buffers filled beforehand, also for a mesh without normals (zero normals) and without flags.
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    public void Kernel_FromTheSourceMesh_EqualsTheFilledBuffers(bool mirrored, bool normals, bool flags)
    {
        var m = Primitives.Sphere(0.9f, 300, 180);
        int n = m.VertexCount;
        if (!normals) m.Normals = [];
        var uv4 = Enumerable.Range(0, n).Select(i => new Vector2(i % 9 == 0 ? 0.2f : 1f, 0)).ToArray();
        var brushed = flags ? Enumerable.Range(0, n).Select(i => i % 5 == 0).ToArray() : null;
        // Both jobs come from here, so they differ only in their buffers and source.
        PullDrawJob Job(Vector3[] positions, Vector3[] normalBuffer, bool[] flagBuffer) => new()
        {
            Positions = positions, Normals = normalBuffer, Uv4 = uv4, Brushed = flagBuffer, OldVerts = [], OldNormals = [],
            Centre = m.Vertices[n / 3], Power = 0.01f, Radius = 0.3f, Pull = 1, MaskThreshold = 0.5f, PushDir = 1, MirrorMode = 1,
            Mirrored = mirrored, Squared = true, Shape = PaintVerts.BrushShape.None, Brush = "Draw", Placement = Matrix4x4.Identity,
        };
        // The flags are cloned because Execute writes to them, and the second job still needs the
        // untouched array as its source.
        var filled = Job(m.Vertices, normals ? m.Normals : new Vector3[n], brushed != null ? (bool[])brushed.Clone() : new bool[n]);
        bool dragged = filled.Execute(out var moved);
        // Flags start as true and positions as zero, so any element the kernel fails to fill from
        // the source shows up as a difference.
        var fromSource = Job(new Vector3[n], [], Enumerable.Repeat(true, n).ToArray());
        fromSource.Source = m;
        fromSource.BrushedSource = brushed;
        Assert.Equal(dragged, fromSource.Execute(out var movedGot));
        Assert.NotEmpty(moved);
        Assert.Equal(moved, movedGot);
        Assert.Equal(filled.Brushed, fromSource.Brushed);
        for (int i = 0; i < n; i++) Assert.True(BitEqual(filled.Positions[i], fromSource.Positions[i]), $"vertex {i}");
    }

    /// <summary>
    /// Comparing with == would reject NaN against NaN, which the test mesh contains, and would
    /// accept 0 against negative zero.
    /// </summary>
    static bool BitEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
