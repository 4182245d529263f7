using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>The first stroke steps after start-up give the same bits whether the stroke's data were prepared on a worker
/// when the model became current or built by the first step itself.</summary>
[Collection("Statics")]
public class FirstStrokeResultTests
{
    // FNV-1a over the bits of every position and normal.
    static ulong Hash(Mesh mesh)
    {
        ulong h = 14695981039346656037UL;
        void Add(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        foreach (var v in mesh.VerticesSpan) { Add(v.X); Add(v.Y); Add(v.Z); }
        foreach (var v in mesh.NormalsSpan) { Add(v.X); Add(v.Y); Add(v.Z); }
        return h;
    }

    // Start-up, then a short stroke of the brush: the hashes after the first step and after the release.
    static (ulong First, ulong Released) Run(int brush, bool warm)
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        StrokeWarmup.Enabled = warm;
        f.Seconds(3f);
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var centre = cam.WorldToScreenPoint(PaintVerts.GetBounds(SculptEngine.currentObject!).Center);
        // Warm: the model's data were prepared after start-up; cold: nothing is built before the press.
        Assert.Equal(warm, StrokeWarmup.IsReadyFor(SculptEngine.currentMesh!));
        Assert.False(StrokeNormals.Describes(SculptEngine.currentMesh!));
        MainGui.Instance!.SwitchBrushes(brush);
        var start = new Vector2(centre.X - 40, centre.Y + 10);
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.MoveTo(start + new Vector2(5, 0));
        f.Engine.Frames(1);
        ulong first = Hash(SculptEngine.currentMesh!);
        for (int i = 2; i <= 4; i++) { f.Engine.Input.MoveTo(start + new Vector2(5 * i, 0)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);
        return (first, Hash(SculptEngine.currentMesh!));
    }

    [Theory]
    [InlineData(2)] // Draw
    [InlineData(1)] // Smooth
    [InlineData(6)] // Inflate
    public void FirstStrokeSteps_AfterStartup_GiveTheSameBits_PreparedOrNot(int brush)
    {
        var cold = Run(brush, warm: false);
        var warm = Run(brush, warm: true);
        Assert.NotEqual(0UL, cold.First);
        Assert.Equal(cold.First, warm.First);
        Assert.Equal(cold.Released, warm.Released);
    }
}
