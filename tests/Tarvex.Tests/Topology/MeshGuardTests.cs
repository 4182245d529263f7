/*
 * Runs the topology commands on meshes with invalid positions, minute edges or a quad submesh, and
 * checks that they are refused or at least not emptied. Run maps a command name to the engine or
 * menu call and then advances the test clock until delayed work has ended. The theories share the
 * names in Commands, and Shown fetches the mesh on display before and after. The last two tests
 * bypass Run to look at a repair and at a stroke's finish directly.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Sculpt;

namespace Tarvex.Tests.Topology;

// Every topology command on meshes it cannot handle: NaN or infinite positions are refused before any work, and a
// mesh whose edges are below the fixed degenerate length or that has a quad submesh is never emptied.
[Collection("Statics")]
public class MeshGuardTests
{
    /// <summary>
    /// These strings are also the case labels in Run. A name added here without a case there runs
    /// nothing, and the tests that only ask for a mesh that is not empty would still pass.
    /// </summary>
    public static TheoryData<string> Commands => new()
    {
        "Remesh", "Auto remesh", "One pass", "Repair All", "Close Holes", "Merge Doubles", "Subdivide", "Solid subdivide",
        "Smooth", "Decimate", "Kit decimate", "Clean decimate", "Centre decimate", "Decimate by submesh",
        "Subdivide by submesh", "Tessellate", "Quick Remesh", "Quick Smooth", "Thin out", "Quick Subdivide",
    };

    // Runs one command as its control does and lets its waits pass on the test clock.
    internal static void Run(TopoScope s, string command)
    {
        // One frame passes first so that the model's components can start. Only then is the
        // filter's mesh made current, so that the command works on the mesh being shown.
        s.Engine.Frames(1);
        SculptEngine.currentMesh = s.Model.GetComponent<MeshFilter>()!.SharedMesh;
        var e = s.Sculpt;
        switch (command)
        {
            // The remesh strength is a static control, so it is set here and does not depend on
            // what ran earlier.
            case "Remesh": SculptEngine.retopoWeight_control = 0.5f; e.idealReMesh(); break;
            case "Auto remesh": e.idealREnginethrea(); break;
            case "One pass": e.idealReMeshStandAlone(); break;
            case "Repair All": e.idealRepairAll(); break;
            case "Close Holes": e.idealCloseHoles(); break;
            case "Merge Doubles": e.idealMergeDoubleVerts(); break;
            case "Subdivide": e.idealSubdivide(); break;
            case "Solid subdivide": e.idealSolidSubdivide(); break;
            case "Smooth": e.idealSmooth(); break;
            case "Decimate": e.idealDecimate(); break;
            case "Kit decimate": e.decimatev3(); break;
            case "Clean decimate": e.cleanidealDecimate(); break;
            case "Centre decimate": e.DecimateCenter(); break;
            case "Decimate by submesh": e.idealDecimate_Sub(); break;
            case "Subdivide by submesh": e.idealSubdivide_Sub(); break;
            case "Tessellate": e.tessellationMesh(); break;
            case "Quick Remesh": openmenu.Run(ButtonAction.Remesh); break;
            case "Quick Smooth": openmenu.Run(ButtonAction.SmoothRemesh); break;
            case "Thin out": openmenu.Run(ButtonAction.DecimateRemesh); break;
            case "Quick Subdivide": openmenu.Run(ButtonAction.smoothall); break;
        }
        // Commands may spread their work over later frames. The checks that follow would otherwise
        // see the mesh before the command had acted.
        s.Engine.Frames(45);
    }

    /// <summary>
    /// Asks the filter each time, because a command may put a different mesh in place and a kept
    /// reference would then be stale.
    /// </summary>
    static Mesh Shown(TopoScope s) => s.Model.GetComponent<MeshFilter>()!.SharedMesh!;

    static void AssertSame(Vector3[] before, Mesh after, string command)
    {
        var now = after.Vertices;
        // Lengths are compared first because the loop indexes both arrays by the new length.
        Assert.True(now.Length == before.Length, command + ": " + before.Length + " vertices became " + now.Length);
        for (int i = 0; i < now.Length; i++)
            Assert.True(BitEqual(before[i], now[i]), command + " moved vertex " + i + ": " + before[i] + " -> " + now[i]);
    }

    /// <summary>
    /// Compares bit patterns because NaN is not equal to itself under ==, so an untouched bad
    /// vertex would look moved. It also tells 0 from -0.
    /// </summary>
    static bool BitEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    [Theory]
    [MemberData(nameof(Commands))]
    public void NaNOrInfinitePosition_IsRefusedWithAToast_AndTheMeshStaysAsItWas(string command)
    {
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity })
        {
            var m = TopologyFixtures.WithChannels(TopologyFixtures.SeamedIcosphere(2, 0.5f));
            var p = m.Vertices;
            // One bad coordinate in one vertex is enough. A check that samples only some
            // positions, or tests for NaN but not infinity, would let a pass of this loop through.
            p[7] = new Vector3(bad, p[7].Y, p[7].Z);
            m.SetVertices(p);
            using var s = new TopoScope(m);
            var before = Shown(s).Vertices;
            var tris = Shown(s).GetTriangles(0);
            Run(s, command);
            AssertSame(before, Shown(s), command);
            Assert.Equal(tris, Shown(s).GetTriangles(0));
            // An unchanged mesh alone could mean that the command never started, so the logged
            // refusal is required as well.
            Assert.True(Log.Contains("was not run: the mesh has invalid (NaN or infinite) positions"), command);
        }
    }

    // A seamed sphere whose edges are all about 3e-6 long, below the fixed 1e-5 of the degenerate test.
    static Mesh Tiny()
    {
        var m = TopologyFixtures.WithChannels(TopologyFixtures.SeamedIcosphere(2, 0.5f));
        var p = m.Vertices;
        // Scaling a radius of 0.5 by 1e-5 makes the whole sphere about 1e-5 across, so its edges
        // are shorter than that while its shape and triangles stay intact.
        for (int i = 0; i < p.Length; i++) p[i] *= 1e-5f;
        m.SetVertices(p);
        m.RecalculateBounds();
        return m;
    }

    // A seamed sphere in submesh 0 and a quad patch of its own in submesh 1.
    static Mesh WithQuadSubmesh()
    {
        var m = TopologyFixtures.WithChannels(TopologyFixtures.SeamedIcosphere(2, 0.5f));
        var p = m.Vertices.ToList();
        // The patch's corners follow the sphere's vertices, so the sphere's indices stay valid and
        // the quad uses at to at + 3. The patch starts at X = 2, clear of the sphere, and shares
        // no vertex with it.
        int at = p.Count;
        p.AddRange([new(2, 0, 0), new(3, 0, 0), new(3, 1, 0), new(2, 1, 0)]);
        var tris = m.GetTriangles(0);
        // The mesh is rebuilt with the longer vertex array and given its channels again, so the
        // four new corners have colours and UVs too.
        var keep = TopologyFixtures.WithChannels(TopologyFixtures.Make([.. p], tris));
        // The second submesh has to exist before indices can be assigned to slot 1.
        keep.SubMeshCount = 2;
        keep.SetIndices([at, at + 1, at + 2, at + 3], MeshTopology.Quads, 1);
        return keep;
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void TinyMesh_IsNeverEmptied(string command)
    {
        using var s = new TopoScope(Tiny());
        Run(s, command);
        var m = Shown(s);
        Assert.True(m.VertexCount > 0, command + " emptied the mesh");
        // Vertices can remain when their triangles are gone, so both are checked.
        Assert.True(m.GetIndicesSpan(0).Length > 0, command + " emptied submesh 0");
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void QuadSubmesh_IsNeverEmptied(string command)
    {
        using var s = new TopoScope(WithQuadSubmesh());
        Run(s, command);
        var m = Shown(s);
        Assert.True(m.VertexCount > 0, command + " emptied the mesh");
        // A command may merge the submeshes into one, so only those still present are checked, up
        // to the two the fixture had.
        for (int sub = 0; sub < Math.Min(2, m.SubMeshCount); sub++)
            Assert.True(m.GetIndicesSpan(sub).Length > 0, command + " emptied submesh " + sub);
    }

    [Fact]
    public void EmptyingCommand_PutsEveryChannelBack_AndSaysWhy()
    {
        using var s = new TopoScope(Tiny());
        s.Engine.Frames(1);
        var shown = Shown(s);
        SculptEngine.currentMesh = shown;
        // A deep copy is needed here, as the command may edit the shown mesh in place and the
        // comparison would then be with itself.
        var before = shown.Copy();
        // Called directly with no frames afterwards: the mesh must already be restored when the
        // call returns.
        s.Sculpt.idealRepairAll();
        Assert.Equal(before.Vertices, Shown(s).Vertices);
        Assert.Equal(before.GetTriangles(0), Shown(s).GetTriangles(0));
        Assert.Equal(before.Colors, Shown(s).Colors);
        Assert.Equal(before.GetUVSpan(3).ToArray(), Shown(s).GetUVSpan(3).ToArray());
        Assert.True(Log.Contains("Repair All left the mesh as it was: its edges are shorter than 0.00001"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StrokeEndFinish_NeverEmptiesATinyMeshOrAQuadSubmesh(bool quads)
    {
        // The debug flag is static, so its old value is kept and put back in the finally block
        // even when an assertion fails.
        bool debug = Log.IsDebugBuild;
        using var rig = new StrokeRig(quads ? WithQuadSubmesh() : Tiny());
        Log.IsDebugBuild = true; // toasts reach the debug log
        try
        {
            var before = rig.Mesh.Copy();
            // These settings put the engine in the state of a modified Clay stroke with remeshing
            // on, so that Release goes through the stroke-end finish.
            MainGui.dynamesh = true;
            SculptEngine.SelectDynaMeshType(0);
            SculptEngine.IsDoneRealtimeRemesh = true;
            ZuzuvaVozivu.BrushString = "Clay";
            SculptEngine.modified = true;
            rig.Sculpt.Release();
            for (int sub = 0; sub < before.SubMeshCount; sub++)
                Assert.True(rig.Mesh.GetIndicesSpan(sub).Length > 0, "submesh " + sub + " was emptied");
            // The quad mesh has a sphere of normal size that the finish may change, so it is only
            // required not to be emptied. The tiny mesh must come back exactly, with the reason
            // logged.
            if (quads) return;
            Assert.Equal(before.Vertices, rig.Mesh.Vertices);
            Assert.Equal(before.GetIndices(0), rig.Mesh.GetIndices(0));
            Assert.True(Log.Contains("The stroke's finish left the mesh as it was: its edges are shorter than 0.00001"));
        }
        finally { Log.IsDebugBuild = debug; }
    }
}
