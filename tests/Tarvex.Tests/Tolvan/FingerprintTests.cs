/*
 * Simplifies a sphere and a rounded cube and reduces both results to one 64-bit hash, compared
 * with a stored value for each ratio and quality. Sharing the "Statics" collection keeps xUnit
 * from running it in parallel with that collection's other tests.
 */
using System.Numerics;
using Tarvex.Engine;
using EngineMesh = Tarvex.Engine.Mesh;

namespace Tarvex.Tests.Tolvan;

// Fingerprints of whole simplification results, taken from the plain implementation: speed work on the package must
// give the same meshes bit for bit (positions, normals, both UV channels, colours, every submesh's indices).
[Collection("Statics")]
public class FingerprintTests
{
    [Theory]
    [InlineData(0.5f, true, 5283257769466371693UL)]
    [InlineData(0.1f, true, 4563537476481692803UL)]
    [InlineData(0.5f, false, 8668301476425626934UL)]
    [InlineData(0.1f, false, 14270071981700495695UL)]
    public void Simplify_MatchesTheReferenceFingerprints(float ratio, bool high, ulong expected)
    {
        var sphere = Fixtures.SeamSphere(64, 32);
        int n = sphere.VertexCount;
        var col = new Color[n];
        // The colour pattern repeats only every 77 vertices, so neighbours differ and misplaced
        // colours change the hash.
        for (int i = 0; i < n; i++) col[i] = new Color((i % 7) / 7f, (i % 11) / 11f, 0.5f, 1);
        sphere.SetColors(col);
        var cube = SeamMeshes.SplitCube(24, 2f, spherify: true);
        ulong h = 14695981039346656037UL;
        foreach (var m in new[] { sphere, cube })
        {
            TolvanMeshUtility.SimplifyMesh(m, (int)(m.TriangleCount * ratio), high);
            // The hash carries over from sphere to cube, so the order of the meshes matters.
            h = Fingerprint(h, m);
        }
        // On failure the message shows the hash actually obtained.
        Assert.True(expected == h, FormattableString.Invariant($"tolvan fingerprint {ratio} {high} {h}"));
    }

    static ulong Fingerprint(ulong h, EngineMesh m)
    {
        void Add(uint x) { h = (h ^ x) * 1099511628211UL; }
        // Hashes the raw bits, so even −0 against +0 counts as a difference.
        void AddF(float f) => Add(BitConverter.SingleToUInt32Bits(f));
        Add((uint)m.VertexCount);
        foreach (var p in m.VerticesSpan) { AddF(p.X); AddF(p.Y); AddF(p.Z); }
        foreach (var p in m.NormalsSpan) { AddF(p.X); AddF(p.Y); AddF(p.Z); }
        for (int ch = 0; ch < 2; ch++)
            foreach (var p in m.GetUVSpan(ch)) { AddF(p.X); AddF(p.Y); }
        foreach (var c in m.ColorsSpan) { AddF(c.R); AddF(c.G); AddF(c.B); AddF(c.A); }
        for (int s = 0; s < m.SubMeshCount; s++)
            foreach (int i in m.GetIndicesSpan(s)) Add((uint)i);
        return h;
    }
}
