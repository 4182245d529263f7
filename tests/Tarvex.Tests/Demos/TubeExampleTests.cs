/*
 * Tests the tube examples, the texture helper they come with and the gradient noise function. Demo
 * creates an object with the wanted example and runs a few frames, after which a test reads the
 * example's tubes, meshes or points. Some parts are called directly on arrays, namely
 * Herd.Critter.Follow and Digestion.Distort, which both change the array they are given. The
 * random source and the engine's clock are shared, so the order of seeding, building and stepping
 * matters.
 */
using System.Numerics;
using HoselineExamples;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class TubeExampleTests
{
    static bool Black(Texture2D t, int x, int y) => t.GetPixel(x, y).R < 0.5f;

    [Fact]
    public void TileTexture_CellsSplitByFloorAndTheOriginIsBlack()
    {
        // A pixel's cell is the floor of x · 12 / 256, and a tile is black when its column and row
        // add up to an even number. Pixel 22 gives 1.03 and so cell 1; (22, 22) is cell (1, 1) and
        // black again.
        var t12 = ExampleHelpers.CreateTileTexture(12);
        Assert.Equal("ChessTileTexture_12", t12.Name);
        Assert.Equal((256, 256), (t12.Width, t12.Height));
        Assert.True(Black(t12, 0, 0));
        Assert.True(Black(t12, 21, 0));   // 21·12/256 < 1: still cell 0
        Assert.False(Black(t12, 22, 0));  // cell 1
        Assert.False(Black(t12, 0, 22));
        Assert.True(Black(t12, 22, 22));
        Assert.Equal(1f, t12.GetPixel(3, 3).A);

        var t2 = ExampleHelpers.CreateTileTexture(2);
        Assert.True(Black(t2, 10, 10));
        Assert.True(Black(t2, 200, 200));
        Assert.False(Black(t2, 200, 10));
        Assert.False(Black(t2, 10, 200));
        // With two cells the border lies exactly at 128: 127 · 2 / 256 is just under 1, while 128
        // gives 1.
        Assert.True(Black(t2, 127, 127));
        Assert.False(Black(t2, 128, 127));
    }

    static T Demo<T>(HeadlessEngine e, int frames = 2) where T : Behaviour, new()
    {
        var c = new SceneObject(typeof(T).Name).AddComponent<T>();
        e.Frames(frames);
        return c;
    }

    [Fact]
    public void Flower_CombinesEightHundredCaplessHairs()
    {
        using var e = new HeadlessEngine();
        var f = Demo<Flower>(e);
        // 800 hairs of 78 vertices each make 62,400; caps would add to that.
        Assert.Equal(62_400, f.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        // The tubes that supplied the hairs must be gone once their meshes are combined.
        Assert.DoesNotContain(Scene.Objects, o => !o.IsDestroyed && o.GetComponent<Hoseline>() != null);
    }

    [Fact]
    public void Herd_ChainKeepsItsSpacing_AndAPointOnItsPredecessorStaysThere()
    {
        var points = new[] { Vector3.Zero, new Vector3(3, 0, 0), new Vector3(3, 4, 0), new Vector3(0, 0, -5) };
        Herd.Critter.Follow(points);
        // The head stays put and each later point is pulled towards the one before it, so (3, 0,
        // 0) ends up 0.05 from the origin on the same line.
        Assert.Equal(new Vector3(0.05f, 0, 0), points[1]);
        for (int i = 1; i < points.Length; i++) Assert.Equal(Herd.POINT_SPACING, Vector3.Distance(points[i - 1], points[i]), 5);

        // The second point is only 5e-6 from the first, too close to give a direction, so it is
        // set onto the first. The third then takes its spacing from that place: 1 + 0.05 along x.
        var stuck = new[] { Vector3.One, Vector3.One + new Vector3(5e-6f, 0, 0), new Vector3(2, 1, 1) };
        Herd.Critter.Follow(stuck);
        Assert.Equal(Vector3.One, stuck[1]);
        Assert.Equal(new Vector3(1.05f, 1, 1), stuck[2]);
    }

    [Fact]
    public void Herd_CrittersMoveAndKeepTheirSpacing()
    {
        using var e = new HeadlessEngine();
        var h = Demo<Herd>(e, 30);
        Assert.Equal(Herd.CRITTER_COUNT, h.Critters.Count);
        var p = h.Critters[0].tube.points;
        var head = p[0];
        for (int i = 1; i < p.Length; i++) Assert.InRange(Vector3.Distance(p[i - 1], p[i]), 0.0499f, 0.0501f);
        e.Frames(30);
        Assert.NotEqual(head, h.Critters[0].tube.points[0]);
        Assert.NotEqual(h.Critters[0].tube.points[0], h.Critters[1].tube.points[0]);
    }

    [Fact]
    public void Digestion_SwitchesNormalModeEveryThreeSeconds()
    {
        using var e = new HeadlessEngine(frameTime: 0.5f);
        var d = Demo<Digestion>(e, 1);
        var seen = new HashSet<Hoseline.NormalMode>();
        for (int k = 0; k < 20; k++)
        {
            e.Frames(1);
            // Each mode lasts three seconds and the third is followed by the first: at 3.5 s the
            // floor of 1.17 gives mode 1, at 9.5 s 3 % 3 gives mode 0. Twenty half-second frames
            // cover one whole round.
            var expected = (Hoseline.NormalMode)((int)MathF.Floor(Time.TimeSinceStart / 3) % 3);
            Assert.Equal(expected, d.Tube!.normalMode);
            seen.Add(expected);
        }
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(Hoseline.NormalMode.Smooth, Hoseline.CapMode.Both)]
    [InlineData(Hoseline.NormalMode.Smooth, Hoseline.CapMode.None)]
    [InlineData(Hoseline.NormalMode.Smooth, Hoseline.CapMode.Begin)]
    [InlineData(Hoseline.NormalMode.Smooth, Hoseline.CapMode.End)]
    [InlineData(Hoseline.NormalMode.Hard, Hoseline.CapMode.Both)]
    [InlineData(Hoseline.NormalMode.Hard, Hoseline.CapMode.End)]
    [InlineData(Hoseline.NormalMode.HardEdges, Hoseline.CapMode.Both)]
    [InlineData(Hoseline.NormalMode.HardEdges, Hoseline.CapMode.Begin)]
    public void Distort_WalksTheWholeVertexLayout_AndKeepsRingSeamsClosed(Hoseline.NormalMode mode, Hoseline.CapMode caps)
    {
        using var e = new HeadlessEngine();
        var d = Demo<Digestion>(e, 3);
        var tube = d.Tube!;
        tube.caps = caps;
        tube.normalMode = mode;
        // Without its postprocesses the tube rebuilds undistorted, which gives the plain vertices
        // that Distort is then applied to by hand.
        tube.Postprocesses.Clear();
        tube.ForceUpdate();
        var plain = tube.mesh!.Vertices.ToArray();
        var normals = tube.mesh.Normals.ToArray();
        var moved = plain.ToArray();
        d.Distort(moved, normals, []);
        Assert.Equal(Hoseline.ComputeVertexCountForProperties(Digestion.POINT_COUNT, tube.edgeCount, mode, caps), plain.Length);
        Assert.NotEqual(plain, moved);
        // A smooth ring has edgeCount + 1 vertices, the last on top of the first. Both must be
        // moved by exactly the same amount or a gap opens along the tube, so a steps from ring to
        // ring and the two ends are compared.
        if (mode == Hoseline.NormalMode.Smooth)
            for (int i = 0, a = 0; i < Digestion.POINT_COUNT; i++, a += tube.edgeCount + 1)
                Assert.Equal(moved[a], moved[a + tube.edgeCount]);
        // the same rebuild draws the same amounts
        var again = plain.ToArray();
        d.Distort(again, normals, []);
        Assert.Equal(moved, again);
    }

    [Fact]
    public void Rebuilds_LeaveTheSharedRandomSourceAlone()
    {
        using var e = new HeadlessEngine();
        Demo<Digestion>(e, 1);
        Demo<Herd>(e, 1);
        // Seeded after both demos are built, so draws during setup do not matter. A single draw
        // from the shared source in the next five frames would make its next value differ from the
        // first value of a fresh source with this seed.
        RandomSource.Shared.Seed(1234);
        float expected = new RandomSource(1234).Value;
        e.Frames(5);
        Assert.Equal(expected, RandomSource.Shared.Value);
    }

    [Fact]
    public void GradientNoise_StaysInRangeAndIsContinuous()
    {
        // Each extreme starts at the opposite end of the range, so the first samples replace it.
        float min = 1, max = 0, jump = 0;
        for (int i = 0; i < 4000; i++)
        {
            // The samples run from x = -20 to about 34.8, so negative coordinates are covered too.
            float x = i * 0.0137f - 20, y = i * 0.0071f + 3;
            float v = Mathx.GradientNoise(x, y);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            jump = MathF.Max(jump, MathF.Abs(Mathx.GradientNoise(x + 1e-3f, y) - v));
        }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        Assert.True(jump < 0.01f, $"jump {jump}");
        // Gradient noise is zero at whole-number coordinates, which is 0.5 once mapped to the
        // range 0 to 1.
        Assert.Equal(0.5f, Mathx.GradientNoise(3, -7), 5);
        Assert.NotEqual(Mathx.GradientNoise(0.3f, 0.6f), Mathx.GradientNoise(0.6f, 0.3f));
    }
}
