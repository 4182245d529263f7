using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

[Collection("Statics")]
public class StrokeUploadTests
{
    [Fact]
    public void DrawSteps_OnAMillionVertices_MarkOnlyTheTouchedRange()
    {
        var mesh = Primitives.Sphere(0.9f, 1414, 707);
        mesh.IndexFormat = IndexFormat.UInt32;
        using var rig = new StrokeRig(mesh);
        var m = rig.Mesh;
        var hit = Vector3.Normalize(new Vector3(0.3f, 0.2f, -1f)) * 0.9f;
        rig.HitAt(hit);
        rig.Sculpt.num2 = 0.1f;
        rig.Step("Draw");
        SculptEngine.StepNormals(m);
        // What the first steps left for the backend is dropped; then one more step and its normals.
        m.ClearGpuDirty(m.GpuDirtyFlags);
        foreach (var c in Enum.GetValues<MeshChannel>()) m.TakeGpuRange(c, out _, out _);
        var before = m.Vertices;
        rig.Step("Draw");
        SculptEngine.StepNormals(m);

        Assert.Equal(GpuDirty.None, m.GpuDirtyFlags & (GpuDirty.Positions | GpuDirty.Normals)); // no whole upload
        Assert.True(m.TakeGpuRange(MeshChannel.Positions, out int start, out int count));
        var after = m.VerticesSpan;
        int first = -1, last = -1;
        for (int i = 0; i < after.Length; i++)
            if (after[i] != before[i]) { if (first < 0) first = i; last = i; }
        Assert.True(first >= 0, "the step moved nothing");
        // The marked range holds every moved vertex and is a small part of the mesh (the brush and its mirror).
        Assert.InRange(first, start, start + count - 1);
        Assert.InRange(last, start, start + count - 1);
        Assert.True(count < after.Length / 3, $"{count} of {after.Length} vertices marked");
        Assert.True(m.TakeGpuRange(MeshChannel.Normals, out _, out int normals));
        Assert.True(normals < after.Length / 3, $"{normals} normals marked");
    }
}
