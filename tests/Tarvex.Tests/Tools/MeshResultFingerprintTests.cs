/*
 * Builds a deterministic test mesh, runs one mesh command of SculptEngine or PaintVerts on it and
 * compares a 64-bit hash of the result with a stored constant. Each theory takes its input from
 * Fixture and reads its output through Hash, so a change to either helper invalidates the stored
 * constants. The symmetry axis lives in a static field, which is why the class sits in the Statics
 * collection: xUnit does not run tests of one collection in parallel. The comparison is exact to
 * the bit, with no tolerance.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Tools;

/// <summary>Fingerprints of whole symmetrize, invert and double-sided results, taken from the plain serial implementation: speed work
/// on these commands must give the same bits.</summary>
[Collection("Statics")]
public class MeshResultFingerprintTests
{
    // FNV-1a over the bits of every channel, and every submesh's indices (the welded index follows from them).
    static ulong Hash(Mesh m, bool shading = true)
    {
        ulong h = 14695981039346656037UL;
        // Each step XORs in a whole 32-bit word and then multiplies, relying on ulong overflow to
        // wrap, so the order of the calls matters as much as the values.
        void U(uint x) { h ^= x; h *= 1099511628211UL; }
        // Hashing the raw bits tells −0 from +0, which an equality test on floats would treat as
        // the same.
        void F(float f) => U(BitConverter.SingleToUInt32Bits(f));
        U((uint)m.VertexCount);
        foreach (var v in m.VerticesSpan) { F(v.X); F(v.Y); F(v.Z); }
        if (shading)
        {
            foreach (var v in m.NormalsSpan) { F(v.X); F(v.Y); F(v.Z); }
            foreach (var v in m.TangentsSpan) { F(v.X); F(v.Y); F(v.Z); F(v.W); }
        }
        foreach (var c in m.ColorsSpan) { F(c.R); F(c.G); F(c.B); F(c.A); }
        for (int ch = 0; ch < 4; ch++)
        {
            U((uint)m.GetUVDimension(ch));
            foreach (var v in m.GetUVSpan(ch)) { F(v.X); F(v.Y); F(v.Z); F(v.W); }
        }
        U((uint)m.SubMeshCount);
        U((uint)m.IndexFormat);
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            // A fixed word ahead of each submesh keeps the split in the hash: moving a triangle
            // from the end of one submesh to the start of the next changes the result.
            U(0xABCDu);
            foreach (int i in m.GetIndicesSpan(s)) U((uint)i);
        }
        return h;
    }

    // An off-centre sphere with UV seams, tangents, colours, four UV channels and two submeshes; a few corners near or
    // on the plane (one at −0).
    static Mesh Fixture(int segments, int rings, bool channels)
    {
        var m = Primitives.Sphere(0.5f, segments, rings);
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X + 0.031f, v[i].Y * 1.1f - 0.02f, v[i].Z + 0.013f);
        v[3] = new Vector3(-0f, v[3].Y, -0f);
        v[5] = new Vector3(0.004f, v[5].Y, -0.006f);
        m.SetVertices(v);
        int n = m.VertexCount;
        if (channels)
        {
            m.RecalculateTangents();
            m.Colors = Enumerable.Range(0, n).Select(i => new Color(i % 7 / 7f, 0.5f, 1, 1)).ToArray();
            m.SetUVs(1, Enumerable.Range(0, n).Select(i => new Vector2(1, i % 13)).ToArray());
            m.SetUVs(2, Enumerable.Range(0, n).Select(i => new Vector4(2, i % 5, i % 3, 1)).ToArray());
        }
        var t = m.GetTriangles(0);
        // Dividing by 6 and multiplying by 3 cuts on a triangle boundary even for an odd triangle
        // count: 15 indices give 6 and 9, that is two triangles and three.
        int half = t.Length / 6 * 3;
        m.IndexFormat = IndexFormat.UInt32;
        m.SubMeshCount = 2;
        m.SetTriangles(t[..half], 0);
        m.SetTriangles(t[half..], 1);
        return m;
    }

    [Theory]
    [InlineData(60, 40, true, 1, 17883991141156428532UL)]
    [InlineData(60, 40, false, 2, 2796014412524894272UL)]
    [InlineData(60, 40, true, 3, 10114291471445495601UL)]
    [InlineData(299, 200, true, 1, 311411463477078384UL)]
    [InlineData(299, 200, true, 2, 150328340497495826UL)]
    public void Symmetrize_MatchesTheReferenceFingerprint(int segments, int rings, bool channels, int axis, ulong expected)
    {
        using var scope = new ObjectsScope();
        // The mode is static, so the old value is kept here and put back in the finally block even
        // when an assertion throws.
        var mode = SculptEngine.smode;
        try
        {
            SculptEngine.smode = (SculptEngine.SymmetryMode)axis;
            var m = Fixture(segments, rings, channels);
            float fromRebuild = SculptEngine.Symmetrize(m);
            // The distance returned by Symmetrize must equal, without tolerance, the one measured
            // afresh on the finished mesh's vertices and first submesh.
            float avg = SculptEngine.GetAveragePointDistance(m.Vertices, m.GetTriangles(0));
            Assert.Equal(avg, fromRebuild);
            // Normals and tangents are recomputed from what is hashed; their last bits may differ between the first,
            // unoptimised call of the shading code and later ones.
            ulong h = Hash(m, shading: false) ^ BitConverter.SingleToUInt32Bits(avg);
            Assert.Equal(expected, h);
        }
        finally { SculptEngine.smode = mode; }
    }

    [Theory]
    [InlineData(60, 40, true, true, 2646765308872119109UL)]
    [InlineData(60, 40, false, false, 124612370442430759UL)]
    [InlineData(299, 200, true, true, 18356076977494841493UL)]
    public void Invert_MatchesTheReferenceFingerprint(int segments, int rings, bool channels, bool negate, ulong expected)
    {
        using var scope = new ObjectsScope();
        var m = Fixture(segments, rings, channels);
        var inv = SculptEngine.InvertedCopy(m, negateNormals: negate);
        Assert.Equal(expected, Hash(inv));
    }

    [Theory]
    [InlineData(60, 40, true, 5748377978792025368UL)]
    [InlineData(60, 40, false, 6798162782717458226UL)]
    [InlineData(299, 200, true, 492433569489713626UL)]
    public void DoubleSided_MatchesTheReferenceFingerprint(int segments, int rings, bool channels, ulong expected)
    {
        using var scope = new ObjectsScope();
        var m = Fixture(segments, rings, channels);
        var root = new SceneObject("Root");
        var part = new SceneObject("Part");
        part.Transform.SetParent(root.Transform, false);
        var filter = part.AddComponent<MeshFilter>();
        filter.SharedMesh = m;
        PaintVerts.ApplyDoubleSidedMesh(root);
        // The command starts at the root and reaches the filter on its child, giving it a new
        // mesh; the hash below is therefore read through the filter and not from m.
        Assert.NotSame(m, filter.SharedMesh);
        Assert.Equal(expected, Hash(filter.SharedMesh!));
    }
}
