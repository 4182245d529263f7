using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>The live brush step, brush by brush, against fingerprints taken from the dispatcher before it was a table:
/// two steps per setting (jobs on and off, symmetry on and off, Shift held where the brush reads it) on a sphere-like
/// cube with a varied mask and colours; positions, mask, colours, brushed flags, snapshots and the per-step values
/// must come out bit for bit as they did.</summary>
[Collection("Statics")]
public class BranchTableRegressionTests
{
    public static TheoryData<string, string> Fingerprints => new()
    {
        { "Draw", "73537e270ecd229b 72a1482283c8ecd5 7094550d87a3aec1 7094550d87a3aec1" },
        { "DrawBuild", "73537e270ecd229b 72a1482283c8ecd5 7094550d87a3aec1 7094550d87a3aec1" },
        { "Clay", "79888d183c7c1257 6ec8a57da92b183f 39b69531d69eb3c6 89a8f14486f54ef9" },
        { "Crease", "64252c84c546c171 4cfd102521eccfa1 c041f141e889c45c 01f8cd1b3819665e" },
        { "Pinch", "fd5306dbafa44d86 1bdc619f1939170c df04b11a78380b7f 73627615f81df9aa" },
        { "Inflat", "bc61f84e1809c809 1bbdbb5c89795148 b5d5cdc6aa76ac75 8294e81314e50606" },
        { "Extrude", "48309c77d0790961 b979972662440647 48309c77d0790961 48309c77d0790961" },
        { "Dig", "018d4b5f7bc3d969 018d4b5f7bc3d969 018d4b5f7bc3d969 018d4b5f7bc3d969" },
        { "Flatten", "386af0df0707a9a3 ed3878aaeccedb76 386af0df0707a9a3 ed3878aaeccedb76" },
        { "Smooth", "811320c97d9b961f 5484677d7f55d572 3dae91470fd857c4 79ebe4fd822716ba" },
        { "Erase", "811320c97d9b961f 5484677d7f55d572 3dae91470fd857c4 3dae91470fd857c4" },
        { "VertexColor", "610a1d7a031032c9 6bf607a5a182abdb e43932c28dd6b3d6 6009c05cb37f36b7 02da818370652b50 6c9abe2cb0000e09 4a35b47823015fe6 552452e1f9498c3f" },
        { "VertexColorErase", "2ee10627c06bc89d 826c799d443cd14f 42f735c325bec266 3f93e4871fd78bb7 84f7d7b12ce2cac6 6c9abe2cb0000e09 ced810dda35ae7a4 552452e1f9498c3f" },
        { "Vertexfill", "e3706d1f695e9b1e e3706d1f695e9b1e e3706d1f695e9b1e e3706d1f695e9b1e" },
        { "DrawMask", "810525f7a4940d02 39d0d50b1cd9d262 ecc2f5b5d9720615 39d0d50b1cd9d262 810525f7a4940d02 39d0d50b1cd9d262 ecc2f5b5d9720615 39d0d50b1cd9d262" },
        { "EraseMask", "f6ff4338991ee905 39d0d50b1cd9d262 e7fb3bff46082022 93f0aecd3d0c9599 f6ff4338991ee905 39d0d50b1cd9d262 e7fb3bff46082022 93f0aecd3d0c9599" },
        { "IncreasePoly", "61f3b0b5ce0030c1 ea069b87083d7145 61f3b0b5ce0030c1 ea069b87083d7145" },
        { "ReducePoly", "61f3b0b5ce0030c1 ea069b87083d7145 61f3b0b5ce0030c1 ea069b87083d7145" },
        // Names the live step has no branch for: nothing changes.
        { "Lower", "7094550d87a3aec1 7094550d87a3aec1 7094550d87a3aec1 7094550d87a3aec1" },
        { "BETA_Repair", "7094550d87a3aec1 7094550d87a3aec1 7094550d87a3aec1 7094550d87a3aec1" },
    };

    // Brushes whose main-thread or job path reads Shift.
    static readonly HashSet<string> ShiftBrushes = ["DrawMask", "EraseMask", "VertexColor", "VertexColorErase"];

    [Theory]
    [MemberData(nameof(Fingerprints))]
    public void LiveStep_MatchesTheFingerprintTakenBeforeTheTable(string brush, string expected)
    {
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
        m.SetUVs(SculptEngine.MaskChannel, v.Select(p => new Vector2(0.5f + 0.5f * MathF.Sin(7 * p.X + 11 * p.Y + 13 * p.Z), 1)).ToArray());
        m.SetColors(v.Select(p => new Color(0.5f + 0.5f * MathF.Cos(9 * p.Y + 5 * p.Z), 0.25f, 1, 1)).ToArray());
        return m;
    }

    static string Run(string brush, bool jobs, bool sym, bool shift)
    {
        using var rig = new StrokeRig(Fixture());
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
        int h = Enumerable.Range(0, verts.Length).MinBy(i => Vector3.DistanceSquared(verts[i], new Vector3(0.25f, 0.15f, -0.6f)));
        var hit = verts[h];
        rig.HitAt(hit);
        var cam = maxCamera.currentCam!;
        rig.Sculpt.ray = rig.Sculpt.ray2 = cam.ScreenPointToRay(cam.WorldToScreenPoint(hit));
        rig.Step(brush);
        rig.HitAt(hit + new Vector3(0.04f, -0.03f, 0));
        rig.Step(brush);

        var f = new Fnv();
        f.Add<Vector3>(mesh.VerticesSpan);
        f.Add<Vector3>(mesh.NormalsSpan);
        f.Add<Vector4>(mesh.GetUVSpan(SculptEngine.MaskChannel));
        f.Add<Color>(mesh.ColorsSpan);
        f.Add<bool>(SculptEngine.IsBrushedArray);
        f.Add<Vector3>(CollectionsMarshal.AsSpan(SculptEngine.oldVertList));
        f.Add<Vector3>(CollectionsMarshal.AsSpan(SculptEngine.oldNormalList));
        f.Add<Color>(CollectionsMarshal.AsSpan(SculptEngine.oldColorList));
        f.Add<int>(rig.Sculpt.numArray6);
        var s = rig.Sculpt;
        f.Add<Vector3>([s.averageNormal, s.averageNormalSym, s.symmetry, s.StartAngle]);
        f.Add<float>([s.PowerStrength, s.smoothBrushStrength]);
        f.Add<int>([s.num3, mesh.ShapeVersion, mesh.VertexCount]);
        return f.Hex;
    }

    struct Fnv
    {
        ulong _h;
        bool _started;

        public void Add<T>(ReadOnlySpan<T> data) where T : struct
        {
            if (!_started) { _h = 14695981039346656037UL; _started = true; }
            foreach (byte b in BitConverter.GetBytes(data.Length)) Step(b);
            foreach (byte b in MemoryMarshal.AsBytes(data)) Step(b);
        }

        void Step(byte b) { _h ^= b; _h *= 1099511628211UL; }

        public readonly string Hex => _h.ToString("x16");
    }
}
