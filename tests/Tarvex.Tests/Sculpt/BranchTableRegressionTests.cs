/*
 * Runs each brush twice on a fixed mesh and compares a hash of the outcome with a stored one, for
 * both the live step and the asynchronous one. The theories loop over the settings and collect one
 * hash per combination, and a shared runner builds a fresh rig, applies the two strokes and hashes
 * mesh, statics and per-step values. The loop order, the fixture, the brush settings and the order
 * in which values are hashed are all part of the stored result. Changing one of them alters the
 * hashes even when the brushes behave the same.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>The live brush step and the asynchronous dispatcher, brush by brush, against fingerprints taken from their
/// dispatch before it was a table: two steps per setting (jobs on and off, symmetry on and off, Shift held where the
/// brush reads it) on a sphere-like cube with a varied mask and colours; positions, normals, mask, colours, brushed
/// flags, snapshots and the per-step values must come out bit for bit as they did.</summary>
[Collection("Statics")]
public class BranchTableRegressionTests
{
    /// <summary>
    /// Hashes in a row follow the loops: jobs on before off, within that symmetry on before off,
    /// and innermost Shift up before down. Four hashes are therefore jobs+symmetry, jobs alone,
    /// symmetry alone, neither; brushes that read Shift have eight. The last two of Draw equal the
    /// hash of the names without a branch, so the live Draw changes nothing hashed here when jobs
    /// are off.
    /// </summary>
    public static TheoryData<string, string> Fingerprints => new()
    {
        { "Draw", "785dc08be77ebd6b 869246964336a905 4566c1edba349c01 4566c1edba349c01" },
        { "DrawBuild", "785dc08be77ebd6b 869246964336a905 4566c1edba349c01 4566c1edba349c01" },
        { "Clay", "d46a12992f1eaf67 b0456cd8e25424ef dae7249af5df9266 5b7879d9af10da09" },
        { "Crease", "f3fb7bad89c42831 f20592bc9f2432e1 d8eac0231ea7567c b34c8bf0d767272e" },
        { "Pinch", "4bf9e1271c17c736 0205de665a3df4ec 1eecdd877379505f 9976f7841c900e1a" },
        { "Inflat", "62a46d9410e1cae9 3f3a48ed174947d8 245945a4499929a5 60c2f1e43e4c0056" },
        { "Extrude", "7c2784cd5e31fc61 f95207bd5d3e43e7 7c2784cd5e31fc61 7c2784cd5e31fc61" },
        { "Dig", "b60846b81aae7ae9 b60846b81aae7ae9 b60846b81aae7ae9 b60846b81aae7ae9" },
        { "Flatten", "ecfd9ed83271a863 4211afc592550f56 ecfd9ed83271a863 4211afc592550f56" },
        { "Smooth", "80ef1e1d241703ef 054fef001da020b2 e85ae942273fc26f 36a3a80b01c037b9" },
        { "Erase", "80ef1e1d241703ef 054fef001da020b2 e85ae942273fc26f e85ae942273fc26f" },
        { "VertexColor", "e17e70c5b5368da9 71214f78e5ae42eb c4f7054526d6a6c6 6e556b77e2059307 5480303211cb26a0 558814c9449ffab9 8d8bd594c6ecb256 b6f5b37df2811ecf" },
        { "VertexColorErase", "9dd405209a25a2bd 4ec8a33c35acfe9f bd02371eabc584d6 cb88226401d71807 48d59d7f1b966a36 558814c9449ffab9 b5835b6a989daf74 b6f5b37df2811ecf" },
        { "Vertexfill", "e05650621f2b260e e05650621f2b260e e05650621f2b260e e05650621f2b260e" },
        { "DrawMask", "c8de341bf2856b32 30ae3a68c331a8c2 036c17da7bae6d35 30ae3a68c331a8c2 c8de341bf2856b32 30ae3a68c331a8c2 036c17da7bae6d35 30ae3a68c331a8c2" },
        { "EraseMask", "93e501d4cc298ac5 30ae3a68c331a8c2 943a537f05a324f2 e86eaba200529089 93e501d4cc298ac5 30ae3a68c331a8c2 943a537f05a324f2 e86eaba200529089" },
        { "IncreasePoly", "6e1d42147611fe01 9ba3f2261ed21b45 6e1d42147611fe01 9ba3f2261ed21b45" },
        { "ReducePoly", "6e1d42147611fe01 9ba3f2261ed21b45 6e1d42147611fe01 9ba3f2261ed21b45" },
        // Names the live step has no branch for: nothing changes.
        { "Lower", "4566c1edba349c01 4566c1edba349c01 4566c1edba349c01 4566c1edba349c01" },
        { "BETA_Repair", "4566c1edba349c01 4566c1edba349c01 4566c1edba349c01 4566c1edba349c01" },
    };

    // Brushes whose main-thread or job path reads Shift.
    static readonly HashSet<string> ShiftBrushes = ["DrawMask", "EraseMask", "VertexColor", "VertexColorErase"];

    [Theory]
    [MemberData(nameof(Fingerprints))]
    public void LiveStep_MatchesTheFingerprintTakenBeforeTheTable(string brush, string expected)
    {
        // The parts are joined in loop order and compared as one string, so a mismatch is traced
        // to its setting by its position in the row.
        var parts = new List<string>();
        foreach (bool jobs in new[] { true, false })
            foreach (bool sym in new[] { true, false })
                foreach (bool shift in ShiftBrushes.Contains(brush) ? new[] { false, true } : new[] { false })
                    parts.Add(Run(brush, jobs, sym, shift));
        Assert.Equal(expected, string.Join(" ", parts));
    }

    static Mesh Fixture()
    {
        var m = SeamMeshes.SplitCube(8, 1f, spherify: true);
        var v = m.Vertices;
        // Mask and red channel are sine waves scaled to the range 0 to 1, so neighbouring vertices
        // differ and a wrong index or a skipped mask shows in the hash. They depend on position
        // alone, so seam twins at one position receive equal values.
        m.SetUVs(SculptEngine.MaskChannel, v.Select(p => new Vector2(0.5f + 0.5f * MathF.Sin(7 * p.X + 11 * p.Y + 13 * p.Z), 1)).ToArray());
        m.SetColors(v.Select(p => new Color(0.5f + 0.5f * MathF.Cos(9 * p.Y + 5 * p.Z), 0.25f, 1, 1)).ToArray());
        return m;
    }

    // The asynchronous dispatcher's branches (names the live step lacks included), fingerprinted the same way.
    public static TheoryData<string, string> AsyncFingerprints => new()
    {
        { "Draw", "c16b683732b0546b 854fd8cffefffede a3e9e1da3791de06 a3e9e1da3791de06" },
        { "DrawBuild", "c16b683732b0546b 854fd8cffefffede a3e9e1da3791de06 a3e9e1da3791de06" },
        { "Clay", "28175ea2bf5bb9e7 5f90b30947fe6c76 3e7dac2a73f121bc 09d9549028f9816d" },
        { "Lower", "28175ea2bf5bb9e7 5f90b30947fe6c76 3e7dac2a73f121bc 09d9549028f9816d" },
        { "Crease", "b826f4bfb71b85bc fe014753a1a83497 10c3a8d80ed621f2 cd0fbfb9070b8f37" },
        { "Pinch", "0b30415001581ce7 21a189ff21aa1dcd c6d905b7e6c39b0a 25975060791d2f82" },
        { "Inflat", "34a4d1e78a96720b ddba5aca03f6b9d4 44c9d07b6051231d e6275f776da231ec" },
        { "Extrude", "b993541ffddba3ed 63fb84975414646b b993541ffddba3ed b993541ffddba3ed" },
        { "Dig", "e332c90765616f1c e332c90765616f1c e332c90765616f1c e332c90765616f1c" },
        { "Flatten", "38e7cb17a242c5aa f69aa5ee0b105b80 38e7cb17a242c5aa f69aa5ee0b105b80" },
        { "Move_Snake", "a3e9e1da3791de06 a3e9e1da3791de06 a3e9e1da3791de06 a3e9e1da3791de06" },
        { "Smooth", "06d8190427035825 060d2db8c1403a82 c043e94f0b747fab 6e03d0a02929ec2c" },
        { "Erase", "06d8190427035825 060d2db8c1403a82 c043e94f0b747fab c043e94f0b747fab" },
        { "VertexColor", "71214f78e5ae42eb 71214f78e5ae42eb 6e556b77e2059307 6e556b77e2059307 1f85dd038218a4f3 558814c9449ffab9 cdac55a0371d677d b6f5b37df2811ecf" },
        { "VertexColorErase", "4ec8a33c35acfe9f 4ec8a33c35acfe9f cb88226401d71807 cb88226401d71807 5904ebcdaecc4ad0 558814c9449ffab9 e83906c6b2efd57c b6f5b37df2811ecf" },
        { "Vertexfill", "1a274dbd71af429d 1a274dbd71af429d 1a274dbd71af429d 1a274dbd71af429d" },
        { "DrawMask", "3702e21754d3fe3e 30ae3a68c331a8c2 d12e1abab6500902 30ae3a68c331a8c2 3702e21754d3fe3e 30ae3a68c331a8c2 d12e1abab6500902 30ae3a68c331a8c2" },
        { "EraseMask", "8d2b61aff7c56bd5 8d2b61aff7c56bd5 cbb74363d14b070c cbb74363d14b070c 8d2b61aff7c56bd5 8d2b61aff7c56bd5 cbb74363d14b070c cbb74363d14b070c" },
        { "IncreasePoly", "1ac80231a60480d2 3417686fbd54cec0 1ac80231a60480d2 3417686fbd54cec0" },
        { "ReducePoly", "1ac80231a60480d2 3417686fbd54cec0 1ac80231a60480d2 3417686fbd54cec0" },
        { "BETA_Repair", "1ac80231a60480d2 3417686fbd54cec0 1ac80231a60480d2 3417686fbd54cec0" },
        { "TexturePaint", "a3e9e1da3791de06 a3e9e1da3791de06 a3e9e1da3791de06 a3e9e1da3791de06" },
    };

    [Theory]
    [MemberData(nameof(AsyncFingerprints))]
    public void AsyncStep_MatchesTheFingerprintTakenBeforeTheTable(string brush, string expected)
    {
        // The same loops as for the live step, so the positions in a row mean the same settings.
        var parts = new List<string>();
        foreach (bool jobs in new[] { true, false })
            foreach (bool sym in new[] { true, false })
                foreach (bool shift in ShiftBrushes.Contains(brush) ? new[] { false, true } : new[] { false })
                    parts.Add(Run(brush, jobs, sym, shift, async: true));
        Assert.Equal(expected, string.Join(" ", parts));
    }

    /// <summary>
    /// Produces the hash for one combination of settings. Each call uses its own rig and disposes
    /// it at the end, so a held key or a changed mesh does not carry over to the next combination.
    /// </summary>
    static string Run(string brush, bool jobs, bool sym, bool shift, bool async = false)
    {
        using var rig = new StrokeRig(Fixture());
        if (async) rig.Engine.Frames(1);
        // A frame after the key press lets the input system register Shift before the first
        // stroke; the key then stays down for both strokes.
        if (shift) { rig.Engine.Input.KeyDown(KeyCode.LeftShift); rig.Engine.Frames(1); }
        rig.Sculpt.useJobs = jobs;
        SculptEngine.useJobsSystem = jobs;
        MainGui.symmetry = sym;
        SculptEngine.maskWeight = 0.3f;
        SculptEngine.BrushStrength = 0.6f;
        MainGui.colorpicked = new Color(0.2f, 0.9f, 0.4f, 1);
        var mesh = rig.Mesh;
        // The vertex nearest a point off the mirror plane on the camera's side.
        var verts = mesh.Vertices;
        // The hit is placed on a real vertex. MinBy keeps the first of equal candidates, so among
        // seam twins at the same distance the lowest index is chosen and the result is repeatable.
        int h = Enumerable.Range(0, verts.Length).MinBy(i => Vector3.DistanceSquared(verts[i], new Vector3(0.25f, 0.15f, -0.6f)));
        var hit = verts[h];
        rig.HitAt(hit);
        var cam = maxCamera.currentCam!;
        // The rays are aimed at the first hit and are not renewed for the second stroke, which
        // moves only the hit point.
        rig.Sculpt.ray = rig.Sculpt.ray2 = cam.ScreenPointToRay(cam.WorldToScreenPoint(hit));
        // The live path finishes within the call, while the asynchronous one needs frames to be
        // pumped; after 300 frames without success the test fails with the brush name instead of
        // hashing a half-finished mesh.
        void Step()
        {
            if (!async) { rig.Step(brush); return; }
            ZuzuvaVozivu.BrushString = brush;
            var t = rig.Sculpt.SculptDrawAsync();
            for (int i = 0; i < 300 && !t.IsCompleted; i++) { rig.Engine.Frames(1); Thread.Sleep(1); }
            Assert.True(t.IsCompletedSuccessfully, $"{brush}: the asynchronous step did not finish");
        }
        Step();
        // The second stroke is shifted by 0.05, the length of (0.04, -0.03, 0), so it overlaps the
        // first and also covers state that is carried from one step to the next.
        rig.HitAt(hit + new Vector3(0.04f, -0.03f, 0));
        Step();

        var f = new Fnv();
        // Spans are hashed in this fixed order, and the static lists are read through
        // CollectionsMarshal without copying, so nothing may add to or remove from them meanwhile.
        f.Add<Vector3>(mesh.VerticesSpan);
        f.Add<Vector3>(mesh.NormalsSpan);
        f.Add<Vector4>(mesh.GetUVSpan(SculptEngine.MaskChannel));
        f.Add<Color>(mesh.ColorsSpan);
        f.Add<bool>(SculptEngine.IsBrushedArray);
        f.Add<Vector3>(CollectionsMarshal.AsSpan(SculptEngine.oldVertList));
        f.Add<Vector3>(CollectionsMarshal.AsSpan(SculptEngine.oldNormalList));
        f.Add<Color>(CollectionsMarshal.AsSpan(SculptEngine.oldColorList));
        var s = rig.Sculpt;
        f.Add<Vector3>([s.averageNormal, s.averageNormalSym, s.symmetry, s.StartAngle]);
        f.Add<float>([s.PowerStrength, s.smoothBrushStrength]);
        // ShapeVersion is included so that a change in how often the mesh shape is marked as
        // changed is noticed even if the positions agree.
        f.Add<int>([s.num3, mesh.ShapeVersion, mesh.VertexCount]);
        return f.Hex;
    }

    /// <summary>
    /// A 64-bit FNV-1a hash over raw memory. It compares bits, not values, so 0 and -0 count as
    /// different and a rounding change in the last digit changes the result.
    /// </summary>
    struct Fnv
    {
        ulong _h;
        /// <summary>
        /// A new struct starts with a zero state, so this flag makes the first Add load the FNV
        /// offset basis.
        /// </summary>
        bool _started;

        public void Add<T>(ReadOnlySpan<T> data) where T : struct
        {
            if (!_started) { _h = 14695981039346656037UL; _started = true; }
            // The element count goes in before the data, so the same bytes divided differently
            // between two spans, such as 1 + 2 and 2 + 1 elements, give different hashes, and an
            // empty span still leaves its mark.
            foreach (byte b in BitConverter.GetBytes(data.Length)) Step(b);
            foreach (byte b in MemoryMarshal.AsBytes(data)) Step(b);
        }

        /// <summary>
        /// FNV-1a needs the XOR before the multiplication, and the product is meant to wrap around
        /// at 64 bits.
        /// </summary>
        void Step(byte b) { _h ^= b; _h *= 1099511628211UL; }

        /// <summary>
        /// The x16 format pads with leading zeros, so each hash has 16 digits and the stored rows
        /// stay comparable as text.
        /// </summary>
        public readonly string Hex => _h.ToString("x16");
    }
}
