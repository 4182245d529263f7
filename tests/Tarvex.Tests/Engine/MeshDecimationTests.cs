/*
 * Checks that MeshDecimation.Decimate reaches its triangle target while keeping the surface and
 * the vertex channels sound. Most cases go through Run, which fixes the matrix and one flag, and
 * then measure the result: counts, value ranges, radius, outline or face direction. Closed
 * surfaces are tested after a weld by position, because the UV seam leaves duplicate vertices that
 * would otherwise look like open edges. The last test hashes whole results, so a change in output
 * that the looser checks allow still fails there.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.Engine;

/// <summary>
/// These tests use the shared log and reset SculptEngine's statics. xUnit runs the tests of one
/// collection one after another, so they don't disturb others in "Statics".
/// </summary>
[Collection("Statics")]
public class MeshDecimationTests
{
    /// <summary>
    /// The ! only silences the compiler: Decimate returns null on failure, and the caller would
    /// then fail at its first use of the result.
    /// </summary>
    static Mesh Run(Mesh m, float q, bool borders = false, bool seams = false, bool folds = false) =>
        MeshDecimation.Decimate(m, Matrix4x4.Identity, q, true, borders, seams, folds)!;

    [Theory]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    public void Quality_IsClampedAndTheTargetReached(float q, float clamped)
    {
        var m = TopologyFixtures.SeamedIcosphere(3, 1f);
        int tris = m.GetTriangles(0).Length / 3;
        // With 1,280 triangles, a quality of 0.5 gives a target of 640 and accepts 638 to 642. A
        // quality of -0.2 counts as 0; the target is then raised to 1 and up to 61 triangles are
        // allowed.
        int target = (int)Math.Ceiling(clamped * tris);
        var r = Run(m, q);
        int got = r.GetTriangles(0).Length / 3;
        if (clamped >= 1f) Assert.Equal(tris, got);
        else Assert.InRange(got, Math.Max(target, 1) - 2, Math.Max(target, 1) + (clamped == 0 ? 60 : 2));
        Assert.Equal(tris, m.GetTriangles(0).Length / 3); // the input is unchanged
        Assert.NotSame(m, r);
    }

    [Fact]
    public void Channels_AreCarriedWithinTheirRange_AndBlendShapesDropped()
    {
        var m = TopologyFixtures.SeamedIcosphere(3, 1f);
        int n = m.VertexCount;
        var rnd = new Random(3);
        // The random values stay within a known band, red in 0.2..0.7 and u in 0.25..0.75.
        // Blending between input vertices can't leave such a band, while extrapolation could,
        // which is what the range checks on the result look for.
        m.SetColors(Enumerable.Range(0, n).Select(_ => new Color(0.2f + 0.5f * rnd.NextSingle(), 0.3f, 0.4f, 1)).ToArray());
        m.SetUVs(3, Enumerable.Range(0, n).Select(_ => new Vector2(0.25f + 0.5f * rnd.NextSingle(), 1)).ToArray());
        m.SetUVs(1, Enumerable.Range(0, n).Select(i => new Vector4(i, 0, 0, 1)).ToArray());
        m.RecalculateTangents();
        var counts = Enumerable.Repeat((byte)2, n).ToArray();
        var w = new List<BoneWeight1>();
        // The two weights of a vertex sum to 1.2 on purpose: the result must hold 0.6 / 1.2 = 0.5
        // each, which shows that weights are scaled to sum 1.
        for (int i = 0; i < n; i++) { w.Add(new BoneWeight1(1, 0.6f)); w.Add(new BoneWeight1(2, 0.6f)); }
        m.SetBoneWeights(counts, [.. w]);
        m.Bindposes = [Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity];
        m.AddBlendShapeFrame("s", 1, new Vector3[n], null, null);
        m.Name = "carried";
        var r = Run(m, 0.3f);
        int k = r.VertexCount;
        Assert.Equal("carried", r.Name);
        Assert.Equal(k, r.NormalsSpan.Length);
        Assert.Equal(k, r.TangentsSpan.Length);
        Assert.Equal(k, r.Colors.Length);
        Assert.All(r.Colors, c => Assert.InRange(c.R, 0.2f, 0.7f));
        Assert.All(r.Uv4, u => Assert.InRange(u.X, 0.25f, 0.75f));
        Assert.Equal(4, r.GetUVDimension(1));
        Assert.Equal(3, r.Bindposes.Length);
        Assert.Equal(k, r.GetBonesPerVertex().Length);
        Assert.All(r.GetAllBoneWeights(), b => Assert.Equal(0.5f, b.Weight, 4));
        Assert.Equal(0, r.BlendShapeCount);
        Assert.True(r.VertexCount <= 65000 ? r.IndexFormat == IndexFormat.UInt16 : r.IndexFormat == IndexFormat.UInt32);
    }

    [Fact]
    public void UvSeamSphere_StaysClosedOnceWeldedByPosition()
    {
        var m = TopologyFixtures.SeamedIcosphere(4, 1f);
        var r = Run(m, 0.1f);
        // Fewer distinct positions than vertices means that some points are still stored more than
        // once, as a UV seam needs.
        Assert.True(r.Vertices.Distinct().Count() < r.VertexCount); // the seam stays split
        SculptEngine.ResetStatics();
        var welded = r.Copy();
        var t = TopoMesh.Read(welded, false, 0, null);
        // With UVs left out of the weld key, seam vertices at the same position merge. Without
        // this step the seam would count as a border and the closed-surface check would fail.
        var wr = WeldKernel.Run(t, new WeldOptions(UvKey: false));
        var closed = TopologyFixtures.Make(wr.V, wr.Lists);
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(closed));
    }

    // Strong reductions, where a pass's collapses meet one another's neighbourhoods: the surface stays closed and
    // manifold once welded, and near the sphere.
    [Theory]
    [InlineData(0.02f, 0.02f)]
    [InlineData(0.005f, 0.06f)]
    public void ClosedSphere_StronglyDecimated_StaysClosedAndRound(float q, float tolerance)
    {
        var m = TopologyFixtures.SeamedIcosphere(5, 1f);
        var r = Run(m, q);
        // The fixture has radius 1, so a vertex's length is its distance from the centre. The
        // stronger reduction leaves about 100 triangles instead of about 400 and gets the wider
        // tolerance.
        Assert.All(r.Vertices, v => Assert.InRange(v.Length(), 1 - tolerance, 1 + tolerance));
        SculptEngine.ResetStatics();
        var t = TopoMesh.Read(r.Copy(), false, 0, null);
        var wr = WeldKernel.Run(t, new WeldOptions(UvKey: false));
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(TopologyFixtures.Make(wr.V, wr.Lists)));
    }

    [Fact]
    public void UnitSphere_DecimatedToATenth_KeepsItsRadius()
    {
        var m = TopologyFixtures.SeamedIcosphere(5, 1f); // 20,480 triangles
        Assert.True(m.GetTriangles(0).Length / 3 >= 20000);
        var r = Run(m, 0.1f);
        // A tenth of 20,480 is 2,048, so the range leaves a few triangles of slack on either side.
        Assert.InRange(r.GetTriangles(0).Length / 3, 2040, 2060);
        Assert.All(r.Vertices, v => Assert.InRange(v.Length(), 0.99f, 1.01f));
    }

    [Fact]
    public void Plane_WithPreservedBorders_KeepsItsOutline_AndNoFaceFlips()
    {
        var m = Primitives.Plane(2f, 20);
        var border = BorderPositions(m);
        var r = Run(m, 0.2f, borders: true, seams: true, folds: true);
        Assert.True(r.GetTriangles(0).Length < m.GetTriangles(0).Length / 2);
        // Every border point of the result lies on the original outline, and the corners stay.
        Assert.All(BorderPositions(r), p => Assert.True(MathF.Abs(MathF.Abs(p.X) - 1) < 1e-5f || MathF.Abs(MathF.Abs(p.Z) - 1) < 1e-5f, p.ToString()));
        foreach (var c in new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1), new Vector3(1, 0, -1) })
            Assert.Contains(r.Vertices, p => Vector3.Distance(p, c) < 1e-5f);
        // The plane is flat, so the first input triangle gives the direction for the whole result.
        // A dot product of zero or less means a flipped or zero-area face.
        var up = FaceNormal(m, 0);
        var t = r.GetTriangles(0);
        for (int i = 0; i < t.Length / 3; i++) Assert.True(Vector3.Dot(FaceNormal(r, i), up) > 0);
        _ = border;
    }

    /// <summary>
    /// The cross product isn't normalised: its length is twice the triangle's area, and callers use
    /// just its sign against another normal.
    /// </summary>
    static Vector3 FaceNormal(Mesh m, int tri)
    {
        var t = m.GetTriangles(0); var v = m.Vertices;
        return Vector3.Cross(v[t[3 * tri + 1]] - v[t[3 * tri]], v[t[3 * tri + 2]] - v[t[3 * tri]]);
    }

    /// <summary>
    /// Finds the outline by counting edges: one used by a single triangle is a border edge. Edges
    /// are keyed by position, not by index, so triangles that meet at duplicated vertices still
    /// share an edge.
    /// </summary>
    static List<Vector3> BorderPositions(Mesh m)
    {
        var t = m.GetTriangles(0); var v = m.Vertices;
        var count = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var a = v[t[i + k]]; var b = v[t[i + (k + 1) % 3]];
                // Neighbouring triangles walk a shared edge in opposite directions, so the ends
                // are sorted by X, then Z, to get one key. The edge from (1, 0, 0) to (0, 0, 0) is
                // stored as (0, 0, 0), (1, 0, 0). Y isn't compared, which suits meshes lying flat
                // in XZ.
                var key = a.X < b.X || (a.X == b.X && a.Z < b.Z) ? (a, b) : (b, a);
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        return count.Where(e => e.Value == 1).SelectMany(e => new[] { e.Key.Item1, e.Key.Item2 }).Distinct().ToList();
    }

    [Fact]
    public void MissingMesh_LogsAWarning_AndReturnsNothing()
    {
        // Older entries could satisfy the Contains checks below, so the log is emptied first.
        Log.Clear();
        Assert.Null(MeshDecimation.Decimate(null, Matrix4x4.Identity, 0.5f, true, false, false, false));
        Assert.True(Log.Contains("there is no mesh to decimate", LogLevel.Warning));
        var bad = new Mesh("bad") { Vertices = [Vector3.Zero] };
        // Indices 1 and 2 point past the single vertex. SetTriangles accepts them, and the failure
        // shows up in Decimate as a warning and a null result.
        bad.SetTriangles([0, 1, 2], 0);
        Assert.Null(MeshDecimation.Decimate(bad, Matrix4x4.Identity, 0.5f, true, false, false, false));
        Assert.True(Log.Contains("Mesh decimation failed", LogLevel.Warning));
    }

    // Fingerprints of whole results (retaken when the pass rule changed: both ends of a collapse locked, a cost
    // limit per pass, edges ranked by cost class): speed work on the decimator must give the same meshes bit for bit
    // (positions, normals, UVs, every submesh's indices).
    [Theory]
    [InlineData(0.5f, false, 18287290864613147079UL)]
    [InlineData(0.1f, false, 14563381026970380983UL)]
    [InlineData(0.02f, false, 1213562707675481489UL)]
    [InlineData(0.5f, true, 5019364002785181358UL)]
    [InlineData(0.1f, true, 6203257474110464005UL)]
    public void Results_MatchTheReferenceFingerprints(float q, bool preserve, ulong expected)
    {
        var m = Primitives.Sphere(1f, 160, 80);
        m.RecalculateNormals();
        var r = MeshDecimation.Decimate(m, Matrix4x4.Identity, q, true, preserve, preserve, preserve)!;
        var plane = Primitives.Plane(2f, 40);
        var rp = MeshDecimation.Decimate(plane, Matrix4x4.Identity, q, false, preserve, preserve, preserve)!;
        // The sphere's hash is the start value for the plane's, so one number covers both meshes
        // and a change in either alters it.
        ulong h = Fingerprint(Fingerprint(14695981039346656037UL, r), rp);
        // On a mismatch the message gives the case and the hash that was computed. Invariant
        // formatting keeps the decimal point the same on every machine.
        Assert.True(expected == h, FormattableString.Invariant($"kit fingerprint {q} {preserve} {h}"));
    }

    /// <summary>
    /// Folds the mesh into h with an xor and a multiply per 32-bit word, so the order of vertices
    /// and indices counts. Floats enter as raw bits: even 0 and -0 differ, and no tolerance
    /// applies.
    /// </summary>
    static ulong Fingerprint(ulong h, Mesh m)
    {
        void Add(uint x) { h = (h ^ x) * 1099511628211UL; }
        void AddF(float f) => Add(BitConverter.SingleToUInt32Bits(f));
        Add((uint)m.VertexCount);
        foreach (var p in m.VerticesSpan) { AddF(p.X); AddF(p.Y); AddF(p.Z); }
        foreach (var p in m.NormalsSpan) { AddF(p.X); AddF(p.Y); AddF(p.Z); }
        foreach (var p in m.GetUVSpan(0)) { AddF(p.X); AddF(p.Y); }
        for (int s = 0; s < m.SubMeshCount; s++)
            foreach (int i in m.GetIndicesSpan(s)) Add((uint)i);
        return h;
    }
}
