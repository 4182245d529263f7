using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>The neighbour passes on a split-seam cube with one more seam twin whose only triangle collapses when welded
/// (a zero triple): the twin must take its representative's mean, so the seam stays closed.</summary>
[Collection("Statics")]
public class SeamTwinTests
{
    // The twin sits at index 1, below its welded representative, at the +X/+Y rim vertex (0.5, 0.5, 1/3).
    const int Twin = 1;

    static Mesh CubeWithSliverTwin()
    {
        var cube = SeamMeshes.SplitCube(6, 1f);
        var v = cube.Vertices.ToList();
        var uv = cube.Uv.ToList();
        var tri = cube.Triangles.Select(i => i >= Twin ? i + 1 : i).ToList();
        int rim = 43 + 1; // face 0, top row, second column, after the shift
        v.Insert(Twin, v[rim - 1]);
        uv.Insert(Twin, new Vector2(0.9f, 0.1f));
        tri.AddRange([Twin, rim, rim + 1]);
        var m = new Mesh("SliverTwin");
        m.SetVertices(v.ToArray());
        m.SetUVs(0, uv.ToArray());
        m.SetTriangles(tri.ToArray(), 0);
        m.RecalculateNormals();
        // Mask and colours that vary by position, so twins start equal and the blurs change them.
        var mask = v.Select(p => new Vector2(0.5f + 0.5f * MathF.Sin(7 * p.X + 11 * p.Y + 13 * p.Z), 1)).ToArray();
        m.SetUVs(SculptEngine.MaskChannel, mask);
        m.SetColors(v.Select(p => new Color(0.5f + 0.5f * MathF.Cos(9 * p.Y + 5 * p.Z), 1, 1, 1)).ToArray());
        return m;
    }

    public static TheoryData<string, bool, bool> Passes => new()
    {
        { "Smooth", true, false },
        { "Smooth", false, false },
        { "Erase", true, false },
        { "Erase", false, false },
        { "DrawMask", true, true },      // Shift: mask blur
        { "VertexColor", false, true },  // Shift: colour blur (main thread)
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void NeighbourPass_TwinOfZeroTriplesFollowsItsRepresentative(string brush, bool jobs, bool shift)
    {
        using var rig = new StrokeRig(CubeWithSliverTwin());
        if (shift) { rig.Engine.Input.KeyDown(KeyCode.LeftShift); rig.Engine.Frames(1); }
        // The single-job index build (highest vertex at a position stands for it, collapsed triangles become zero
        // triples); the main-thread rows keep that index.
        SculptEngine.useJobsSystem = true;
        SculptEngine.MergetriGenerate(rig.Mesh);
        rig.Sculpt.useJobs = jobs;
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.BrushStrength = 1f;
        SculptEngine.maskWeight = 0f;
        rig.HitAt(new Vector3(0.5f, 0.5f, 0.5f));
        var mesh = rig.Mesh;
        var before = mesh.Vertices;
        var maskBefore = mesh.Uv4;
        var colBefore = mesh.Colors;

        rig.Step(brush);

        var after = mesh.Vertices;
        var mask = mesh.Uv4;
        var col = mesh.Colors;
        // The pass reached the twin's neighbourhood and changed what it works on there.
        var twins = Enumerable.Range(0, before.Length).Where(i => i != Twin && before[i] == before[Twin]).ToArray();
        Assert.Equal(2, twins.Length); 
        Assert.True(brush switch
        {
            "DrawMask" => mask[twins[0]] != maskBefore[twins[0]],
            "VertexColor" => col[twins[0]] != colBefore[twins[0]],
            _ => after[twins[0]] != before[twins[0]],
        }, "the pass did not change the rim vertex");
        for (int i = 0; i < before.Length; i++)
            for (int j = i + 1; j < before.Length; j++)
            {
                if (before[i] != before[j]) continue;
                Assert.True(after[i] == after[j], $"seam vertices {i} and {j} split: {after[i]} vs {after[j]}");
                Assert.True(mask[i] == mask[j], $"mask of seam vertices {i} and {j} differs");
                Assert.True(col[i] == col[j], $"colour of seam vertices {i} and {j} differs");
            }
    }
}
