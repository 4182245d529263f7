/*
 * Steps a headless engine through sphere physics: a ball dropped on a box, the switch that turns
 * physics on, an added force and the tube slide demo. Physics is off in a fresh engine, so a test
 * without a demo scene sets SpherePhysics.Enabled itself before the steps that need it. DropOnBox
 * serves two of the tests; its counters record what each side of a contact was told.
 */
using System.Numerics;
using HoselineExamples;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters here because
/// SpherePhysics.Enabled and Scene.Objects are static state.
/// </summary>
[Collection("Statics")]
public class SpherePhysicsTests
{
    sealed class CountsContacts : Behaviour
    {
        public int Count;
        public Collider? Other;
        public override void OnContact(Collider other) { Count++; Other = other; }
    }

    static (SceneObject Ball, Rigidbody Body, CountsContacts BallSteps, CountsContacts BoxSteps) DropOnBox(float height)
    {
        var box = new SceneObject("box");
        box.Transform.LocalScale = new Vector3(4, 1, 4);
        box.AddComponent<BoxCollider>();
        var boxSteps = box.AddComponent<CountsContacts>();
        var ball = new SceneObject("ball");
        // The x and z offsets keep the ball off the box's centre, so a sideways push on landing
        // would show up in the position check.
        ball.Transform.Position = new Vector3(0.3f, height, -0.2f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        return (ball, body, ball.AddComponent<CountsContacts>(), boxSteps);
    }

    [Fact]
    public void DroppedSphere_RestsOnTheBox_AfterOneContactStepOnEachSide()
    {
        using var e = new HeadlessEngine();
        SpherePhysics.Enabled = true;
        var (ball, body, ballSteps, boxSteps) = DropOnBox(2f);
        e.Frames(180);
        Assert.Equal(0.75f, ball.Transform.Position.Y, 2); // box top 0.5 + radius 0.25
        Assert.Equal(new Vector3(0.3f, 0, -0.2f), ball.Transform.Position with { Y = 0 });
        Assert.True(body.Velocity.Length() < 0.05f, $"{body.Velocity}");
        // The ball goes on lying on the box for the rest of the frames, so a count of 1 also shows
        // that resting reports no further contacts.
        Assert.Equal(1, ballSteps.Count);
        Assert.Equal(1, boxSteps.Count);
        Assert.IsType<BoxCollider>(ballSteps.Other);
    }

    [Fact]
    public void Physics_IsOffUnlessASceneSwitchesItOn_AndOffAgainAfterASwitch()
    {
        using var e = new HeadlessEngine();
        Assert.False(SpherePhysics.Enabled);
        var (ball, _, _, _) = DropOnBox(2f);
        e.Frames(30);
        Assert.Equal(2f, ball.Transform.Position.Y);

        SceneCatalog.TryBuild("demo-tube-slide");
        e.Frames(2);
        Assert.True(SpherePhysics.Enabled);
        Assert.True(SceneCatalog.Load("editor"));
        e.Frames(2);
        Assert.False(SpherePhysics.Enabled);
    }

    [Fact]
    public void AddedForce_AppliesOverOneFixedStep()
    {
        using var e = new HeadlessEngine(frameTime: 0.02f);
        SpherePhysics.Enabled = true;
        var ball = new SceneObject("ball");
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 2;
        body.AddForce(new Vector3(0, 0, 100));
        SpherePhysics.Step(0.02f);
        Assert.Equal(1f, body.Velocity.Z, 4); // 100 / 2 · 0.02
        // The first step must use up the force; if it were kept, this step would raise the speed
        // to 2.
        SpherePhysics.Step(0.02f);
        Assert.Equal(1f, body.Velocity.Z, 4);
    }

    [Fact]
    public void Slide_KeepsAtMostFourteenBalls_ThatFall()
    {
        using var e = new HeadlessEngine(frameTime: 1f / 50);
        Tarvex.DemoScenes.Tube<Slide>(Vector3.Zero, 6, -0.6f);
        e.Frames(2);
        var first = Scene.Objects.First(o => o.Name == "Sphere" && !o.IsDestroyed);
        float start = first.Transform.Position.Y;
        e.Frames(50);
        Assert.True(first.Transform.Position.Y < start - 0.2f, $"height {first.Transform.Position.Y} from {start}");
        int most = 0;
        for (int k = 0; k < 500; k++)
        {
            e.Frames(1);
            // Counted after each frame so that a short peak is not missed. The lower bound of 13
            // fails a slide that hardly spawns.
            most = Math.Max(most, Scene.Objects.Count(o => o.Name == "Sphere" && !o.IsDestroyed));
        }
        Assert.InRange(most, 13, 14);
    }
}
