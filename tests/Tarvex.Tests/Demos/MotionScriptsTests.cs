/*
 * Checks the rotator and swinger scripts, which turn an object in fixed steps of 0.02 s. Frames
 * have the same length, so frame counts convert to angles: 1 degree a step for the rotator and 0.1
 * for the swinger, or 5 degrees a second. Each test places and configures its object before the
 * first frame, because the scripts take their start position, axis and random angle then.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class MotionScriptsTests
{
    // the headless clock runs 50 fixed steps of 0.02 s a second at a 0.02 s frame
    static HeadlessEngine Engine() => new(frameTime: 0.02f);

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so 0.5
    /// gives 2 × 60 = 120 degrees. Abs treats q and -q as the same rotation, and the clamp keeps
    /// rounding just above 1 from making Acos return NaN.
    /// </summary>
    static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(true, 0f, 0f, 0f)]   // own up axis, the object tipped over
    [InlineData(false, 1f, 0f, 0f)]  // a world axis
    [InlineData(false, 0f, 0f, 1f)]
    public void Rotator_TurnsOneDegreePerStep_InPlace(bool local, float ax, float ay, float az)
    {
        using var e = Engine();
        var o = new SceneObject("r");
        o.Transform.Position = new Vector3(2, 1, -1);
        // Tipping the object separates its own up axis from the world's, so a turn about the wrong
        // one fails the axis check.
        o.Transform.Rotation = Rotation.Euler(30, 0, 20);
        var r = o.AddComponent<scr_objectRotator>();
        r.localAxis = local;
        if (!local) r.rotationAxis = new Vector3(ax, ay, az);
        e.Frames(1); // start
        var up = o.Transform.Up;
        var before = o.Transform.Rotation;
        float t0 = Time.FixedTime;
        e.Frames(10);
        // The steps are taken from the fixed clock, since ten frames may hold one step more or
        // less. Rounding removes the float error of the division.
        int steps = (int)MathF.Round((Time.FixedTime - t0) / 0.02f);
        Assert.InRange(steps, 9, 11);
        var turned = o.Transform.Rotation;
        Assert.Equal(steps, AngleBetween(before, turned), 1); // 1 degree a step
        var axis = local ? up : Vector3.Normalize(new Vector3(ax, ay, az));
        // the turn is about the axis: that axis keeps its direction
        var delta = turned * Quaternion.Inverse(before);
        // The delta is the turn from before to after in world space, and it leaves a vector in
        // place only if that vector lies along its axis.
        Assert.True(Vector3.Distance(Vector3.Transform(axis, delta), axis) < 1e-4f);
        Assert.Equal(new Vector3(2, 1, -1), o.Transform.Position);
        Assert.Equal(new Vector3(2, 1, -1), r.StartPosition);
    }

    [Fact]
    public void Swinger_CirclesAtItsRadius_OneTurnIn72Seconds()
    {
        using var e = Engine();
        var o = new SceneObject("s");
        o.Transform.Position = new Vector3(3, 0, 0);
        var s = o.AddComponent<scr_objectSwinger>();
        // Without the random angle the starting point is known, so positions on the circle can be
        // predicted.
        s.initialRandomRotation = false;
        e.Frames(1);
        var start = o.Transform.Position;
        // no random start: one 0.1-degree step from where it was placed
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), start) < 0.01f, $"{start}");
        float maxOff = 0;
        for (int k = 0; k < 18; k++)
        {
            // Eighteen rounds of 20 degrees make the full 360, so the object must end where it
            // began.
            e.Frames(50 * 4); // 4 s = 20 degrees
            maxOff = MathF.Max(maxOff, MathF.Abs(new Vector2(o.Transform.Position.X, o.Transform.Position.Z).Length() - 3f));
            // At k = 8 nine rounds are done, which is 180 degrees, so the object stands opposite
            // its start.
            if (k == 8) Assert.True(Vector3.Distance(o.Transform.Position, new Vector3(-3, 0, 0)) < 0.05f, $"{o.Transform.Position}");
        }
        Assert.True(maxOff < 1e-3f, $"{maxOff}");
        Assert.True(Vector3.Distance(o.Transform.Position, start) < 0.05f, $"{o.Transform.Position}");
        Assert.Equal(0f, o.Transform.Position.Y, 4);
    }

    [Fact]
    public void Swinger_AtTheOrigin_SpinsInPlace_AndTheRandomStartComesFromItsOwnSource()
    {
        using var e = Engine();
        var a = new SceneObject("a").AddComponent<scr_objectSwinger>();
        a.Random = new RandomSource(7);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(0, 0, 2);
        var bs = b.AddComponent<scr_objectSwinger>();
        bs.Random = new RandomSource(7);
        e.Frames(1);
        // A third source with the same seed foretells the angle. This holds only if the angle is
        // the first number each script draws from its own source.
        float expected = new RandomSource(7).Range(0f, 360f);
        Assert.Equal(expected, a.rndAngle);
        Assert.Equal(expected, bs.rndAngle);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        var before = a.Transform.Rotation;
        e.Frames(50);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        // Fifty frames turn it by about 5 degrees, and the limit of 4 leaves room for a step more
        // or less.
        Assert.True(AngleBetween(before, a.Transform.Rotation) > 4f);
        // placed 2 units out, it stays on its circle, turned on by the random angle plus the steps since
        Assert.Equal(2f, b.Transform.Position.Length(), 3);
        Assert.Equal(0f, b.Transform.Position.Y, 4);
        float turnedBy = expected + 5f * Time.FixedTime;
        // The chord is 2r·sin(angle / 2) with r = 2, and dividing by 360 halves the angle while
        // converting it to radians. At 180 degrees it gives 4, the diameter. Beyond 360 degrees
        // the sine turns negative, hence the Abs below.
        float chord = 2f * 2f * MathF.Sin(turnedBy * MathF.PI / 360f);
        Assert.Equal(MathF.Abs(chord), Vector3.Distance(b.Transform.Position, new Vector3(0, 0, 2)), 2);
    }

    [Fact]
    public void Swinger_KeepsTheAxisTakenAtStart()
    {
        using var e = Engine();
        var o = new SceneObject("s");
        o.Transform.Rotation = Rotation.Euler(0, 0, 90); // up = -X
        o.Transform.Position = new Vector3(0, 2, 0);
        var s = o.AddComponent<scr_objectSwinger>();
        s.initialRandomRotation = false;
        e.Frames(1);
        var axis = s.rotationAxis;
        Assert.True(Vector3.Distance(axis, -Vector3.UnitX) < 1e-4f, $"{axis}");
        e.Frames(100);
        // The comparison is exact, with no tolerance, so the axis may not pick up even rounding
        // from the moving transform.
        Assert.Equal(axis, s.rotationAxis);
        Assert.Equal(0f, o.Transform.Position.X, 4); // stays in the plane across the axis
        Assert.Equal(2f, new Vector2(o.Transform.Position.Y, o.Transform.Position.Z).Length(), 3);
    }
}
