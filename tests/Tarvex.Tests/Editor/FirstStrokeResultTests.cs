using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Editor;

/// <summary>The first stroke steps after start-up give the positions and normals they always gave, bit for bit: the
/// write-back in place, the partial normals, the warm first step and the collider refit change where data go and when
/// they are made, never what they are. (A ray exactly through a shared edge may now pick the edge's other triangle, whose
/// hit point can differ in the last bit, so the stroke runs clear of the sphere's meridian.)</summary>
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

    [Theory]
    [InlineData(2, 0xB86599253DE57ADBUL, 0x84090171B678E685UL)] // Draw
    [InlineData(1, 0x697AAE46C98E9B3FUL, 0xF491AA12FCFC8268UL)] // Smooth
    [InlineData(6, 0x8D4EC1B12B3C55DFUL, 0xA62BB5908D317793UL)] // Inflate
    public void FirstStrokeSteps_AfterStartup_GiveTheSameBits(int brush, ulong firstStep, ulong afterRelease)
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var centre = cam.WorldToScreenPoint(PaintVerts.GetBounds(SculptEngine.currentObject!).Center);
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
        ulong released = Hash(SculptEngine.currentMesh!);
        Assert.True(firstStep == first && afterRelease == released, $"brush {brush}: hashes 0x{first:X16}UL, 0x{released:X16}UL");
    }
}
