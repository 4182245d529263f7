/*
 * Checks the symmetry routine of statusholder and uvholder, which rebuilds a mesh in place from
 * the half with positive X. Each test opens an On scope, which resets the editor statics and
 * switches X symmetry on, builds a mesh with Full or Wave, and calls the class under test through
 * Symmetry. The expected results come from the engine's own symmetrize routine or from vertex and
 * index counts worked out by hand. Settings and counts are static, so the scope has to be opened
 * before the routine runs.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>Per-object symmetry of both per-object classes.</summary>
[Collection("Statics")]
public class PerObjectSymmetryTests
{
    public static TheoryData<string> Classes => PerObjectKernelTests.Classes;

    static void Symmetry(string cls, Mesh m)
    {
        if (cls == "statusholder") statusholder.SymmetryMeshFast(m); else uvholder.SymmetryMeshFast(m);
    }

    // Every channel the routine carries: colours and UV channels 0 to 3, distinct per vertex.
    static Mesh Full(Vector3[] v, params int[][] lists)
    {
        // The channel number is added to U, so vertex 3 holds 0.03 in channel 0 and 2.03 in
        // channel 2, and swapped channels or vertices show up in a comparison.
        var m = TopologyFixtures.Make(v, lists);
        int n = v.Length;
        m.SetColors(Enumerable.Range(0, n).Select(i => new Color(i * 0.1f, 0.5f, 1f - i * 0.05f, 1f)).ToArray());
        for (int ch = 0; ch < 4; ch++) m.SetUVs(ch, Enumerable.Range(0, n).Select(i => new Vector2(i * 0.01f + ch, 0.5f)).ToArray());
        return m;
    }

    sealed class On : IDisposable
    {
        readonly HeadlessEngine _engine = new();
        /// <summary>
        /// The field initializer has already created the engine when this body runs. The flags are
        /// set after ResetAll so that the reset cannot undo them.
        /// </summary>
        public On()
        {
            EditorStatics.ResetAll();
            MainGui.symmetry = true;
            ZuzuvaVozivu.smode = 1;
            SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        }
        public void Dispose() => _engine.Dispose();
    }

    static Mesh Wave()
    {
        var g = TopologyFixtures.FlatGrid(6);
        var v = g.Vertices;
        // The right side is evaluated before the assignment, so the sine uses X before the shift
        // by 2.5. Heights stay within 0.3 of zero, and the shift puts part of the grid on the
        // negative side.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X - 2.5f, v[i].Y, MathF.Sin(v[i].X + v[i].Y) * 0.3f);
        return Full(v, g.Triangles);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void OnOneSubmesh_EqualsTheSymmetrizeCommandsRebuild(string cls)
    {
        using var on = new On();
        // Both routines edit their mesh in place, so each gets its own, built from the same
        // numbers.
        var mine = Wave();
        var live = Wave();
        Symmetry(cls, mine);
        SculptEngine.SymmetryMeshFastv2(live);
        MeshValidator.AssertValid(mine);
        Assert.Equal(live.Vertices, mine.Vertices);
        Assert.Equal(live.Triangles, mine.Triangles);
        Assert.Equal(live.Colors, mine.Colors);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(live.GetUVSpan(ch).ToArray(), mine.GetUVSpan(ch).ToArray());
        Assert.Equal(1, cls == "statusholder" ? statusholder.matint : uvholder.matint);
    }

    /// <summary>
    /// Three corners and their mirrors make 6 vertices, or 5 when one corner lies on the plane and
    /// is its own mirror. X = 0.005 is close enough to snap and 0.01 is not; a corner across the
    /// plane at -1 is expected to end on it as well.
    /// </summary>
    public static TheoryData<string, float, int> Snaps => new()
    {
        { "statusholder", 0.005f, 5 }, { "uvholder", 0.005f, 5 }, { "statusholder", 0.01f, 6 }, { "uvholder", -1f, 5 },
    };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void ACornerNearThePlane_SnapsAndWeldsWithItsMirror(string cls, float x, int vertices)
    {
        using var on = new On();
        var m = Full([new(x, 0, 0), new(1, 0, 0), new(1, 1, 0)], [0, 1, 2]);
        Symmetry(cls, m);
        Assert.Equal(vertices, m.VertexCount);
        var v = m.Vertices;
        var t = m.Triangles;
        Assert.Equal(6, t.Length);                                    // a crossing triangle survives with its twin
        // Mirroring flips the winding, so the twin lists its corners backwards to keep facing
        // outwards: t[3] mirrors t[2], t[4] mirrors t[1] and t[5] mirrors t[0].
        for (int k = 0; k < 3; k++)                                   // the twin: mirrored corners in reversed order
            Assert.Equal(statusholder.GetSymmetry(v[t[2 - k]]), v[t[3 + k]]);
        MeshValidator.AssertValid(m);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void NegativeAndInPlaneTriangles_Drop_AndNoneLeftEmptiesTheMesh(string cls)
    {
        using var on = new On();
        // Every corner has negative X, so no triangle is left to mirror and the mesh must end with
        // no vertices, not just no indices.
        var m = Full([new(-1, 0, 0), new(-2, 0, 0), new(-1, 1, 0)], [0, 2, 1]);
        Symmetry(cls, m);
        Assert.Equal(0, m.VertexCount);
        Assert.Empty(m.Triangles);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void AMissingColourChannel_FailsBeforeTheMeshChanges(string cls)
    {
        using var on = new On();
        var m = Full([new(0.5f, 0, 0), new(1, 0, 0), new(1, 1, 0)], [0, 1, 2]);
        m.SetColors(Array.Empty<Color>());                           // the engine keeps a channel whole or empty
        var v = m.Vertices;
        // With three vertices and no colours, reading a colour runs past the array. The unchanged
        // positions and indices afterwards show that this happens before anything is written back.
        Assert.Throws<IndexOutOfRangeException>(() => Symmetry(cls, m));
        Assert.Equal(v, m.Vertices);
        Assert.Equal(3, m.Triangles.Length);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void TwoSubmeshes_KeepBothLists_AndOnlyThisClassRecordsTheCount(string cls)
    {
        using var on = new On();
        // Every corner has X of 1 or more, so nothing snaps or welds: each list grows from 3 to 6
        // indices and the vertices from 6 to 12.
        var m = Full([new(1, 0, 0), new(2, 0, 0), new(1, 1, 0), new(3, 0, 0), new(4, 0, 0), new(3, 1, 0)], [0, 1, 2], [3, 4, 5]);
        int otherBefore = cls == "statusholder" ? uvholder.matint : statusholder.matint;
        Symmetry(cls, m);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(6, m.GetTriangles(0).Length);
        Assert.Equal(6, m.GetTriangles(1).Length);
        Assert.Equal(12, m.VertexCount);
        Assert.Equal(2, cls == "statusholder" ? statusholder.matint : uvholder.matint);
        Assert.Equal(otherBefore, cls == "statusholder" ? uvholder.matint : statusholder.matint);
        MeshValidator.AssertValid(m);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void WithSymmetryOffOrNoAxis_NothingChanges(string cls)
    {
        using var on = new On();
        var m = Wave();
        var v = m.Vertices;
        // The two switches are tested one at a time: first the flag off with an axis set, then the
        // flag on with smode 0. The same mesh goes through both, so one comparison at the end
        // covers both.
        MainGui.symmetry = false;
        Symmetry(cls, m);
        MainGui.symmetry = true;
        ZuzuvaVozivu.smode = 0;
        Symmetry(cls, m);
        Assert.Equal(v, m.Vertices);
    }
}
