using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.View;

/// <summary>Runs <see cref="PaintVerts.TryMove"/> in every update step (created first, so it runs before the handle's pieces).</summary>
sealed class TryMoveDriver : Behaviour
{
    public PaintVerts? pv;
    public override void Update() => pv?.TryMove();
}

/// <summary>
/// A 5 × 5 grid facing the camera (5 units away) with the middle row held, the editor's edit-handle templates and
/// TryMove run on the frame loop; the pointer presses the handle's X piece and drags along it on screen.
/// </summary>
sealed class TryMoveRig : IDisposable
{
    public readonly HeadlessEngine Engine = new();
    public readonly PaintVerts Pv;
    public readonly SceneObject Grid;
    public readonly statusholder Status;
    public readonly Camera Camera;
    public static readonly int[] Held = [10, 11, 12, 13, 14];

    public TryMoveRig(Quaternion gridRotation)
    {
        EditorStatics.ResetAll();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -5);
        var driver = new SceneObject("Driver").AddComponent<TryMoveDriver>();
        var pvObj = new SceneObject("PaintVerts");
        pvObj.SetActive(false);
        Pv = pvObj.AddComponent<PaintVerts>();
        PaintVerts.Instance = Pv;
        EditHandleTemplates.Build(Pv);
        driver.pv = Pv;
        var root = new SceneObject("Root") { Tag = "Parent" };
        Grid = new SceneObject("Grid") { Tag = "Finish" };
        Grid.Transform.SetParent(root.Transform, false);
        Grid.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(2f, 4);
        Status = Grid.AddComponent<statusholder>();
        // The grid's XZ plane faces the camera, then the turn under test.
        Grid.Transform.Rotation = gridRotation * Rotation.Euler(-90, 0, 0);
        PaintVerts.plane = Grid;
        PaintVerts.holdv = Held.ToList();
        Engine.Frames(2);
    }

    public Vector3[] World() => Grid.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(Grid.Transform.TransformPoint).ToArray();

    public Vector2 Screen(Vector3 w) { var s = Camera.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }

    /// <summary>Presses on the handle's piece along <paramref name="axis"/>, then drags the pointer <paramref name="steps"/> frames by <paramref name="step"/> pixels; records the marker each frame.</summary>
    public List<(Vector3 Pos, Vector3 Scale, Quaternion Rot)> Drag(Vector3 axis, Vector2 step, int steps, Vector3 grabAt)
    {
        var marks = new List<(Vector3, Vector3, Quaternion)>();
        var from = Screen(grabAt);
        Engine.Input.MoveTo(from);
        Engine.Frames();
        Engine.Input.Press();
        Engine.Frames(2);
        for (int i = 1; i <= steps; i++)
        {
            Engine.Input.MoveTo(from + step * i);
            Engine.Frames();
            var h = Pv.handle!.Transform;
            marks.Add((h.Position, h.LocalScale, h.Rotation));
        }
        // Held still until the last work is written back and three frames in a row queue nothing more: a hand-over
        // comes after TryMove in its frame, so the movement left over then is queued only in the next one. A loaded
        // machine can take seconds for the kernel: wait on the work with a deadline, not on a frame count.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        for (int idle = 0; idle < 3 && wait.Elapsed.TotalSeconds < 10;)
        {
            Thread.Sleep(1);
            Engine.Frames();
            idle = Status.IsSculptWorkPending ? 0 : idle + 1;
        }
        Engine.Input.Release();
        Engine.Frames();
        wait.Restart();
        while (Status.IsSculptWorkPending && wait.Elapsed.TotalSeconds < 10) { Thread.Sleep(1); Engine.Frames(); }
        return marks;
    }

    public void Dispose() => Engine.Dispose();
}

[Collection("Statics")]
public class TryMoveTests
{
    static void AssertNear(Vector3 a, Vector3 b, float tol = 2e-3f) => Assert.True(Vector3.Distance(a, b) < tol, $"{a} vs {b}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Move_DeadZoneThenHeldVerticesFollowTheHandle(bool turned)
    {
        using var rig = new TryMoveRig(turned ? Rotation.Euler(0, 30, 20) : Quaternion.Identity);
        MainGui.moveXYZobjectV = true;
        MainGui.advanced = true;
        var before = rig.World();
        var centre = Enumerable.Range(0, 5).Select(i => before[TryMoveRig.Held[i]]).Aggregate(Vector3.Zero, (a, b) => a + b) / 5;
        var marks = rig.Drag(Vector3.UnitX, new Vector2(6, 0), 14, centre + new Vector3(0.5f, 0, 0));
        Assert.NotNull(rig.Pv.handle);
        // Four frames of dead zone: the marker stands still, then it moves along world X.
        Assert.All(marks.Take(4), m => AssertNear(centre, m.Pos, 1e-5f));
        var moved = rig.Pv.handle!.Transform.Position - centre;
        Assert.True(moved.X > 0.1f && MathF.Abs(moved.Y) < 1e-4f && MathF.Abs(moved.Z) < 1e-4f, $"{moved}");
        var after = rig.World();
        for (int i = 0; i < before.Length; i++)
            AssertNear(TryMoveRig.Held.Contains(i) ? before[i] + moved : before[i], after[i]);
    }

    [Fact]
    public void Scale_ComposesToTheHandlesScale()
    {
        using var rig = new TryMoveRig(Quaternion.Identity);
        MainGui.scaleobjectV = true;
        var before = rig.Grid.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        var world = rig.World();
        var centre = Enumerable.Range(0, 5).Select(i => world[TryMoveRig.Held[i]]).Aggregate(Vector3.Zero, (a, b) => a + b) / 5;
        var marks = rig.Drag(Vector3.UnitX, new Vector2(5, 0), 12, centre + new Vector3(0.4f, 0, 0));
        Assert.All(marks.Take(4), m => Assert.Equal(Vector3.One, m.Scale));
        var s = rig.Pv.handle!.Transform.LocalScale;
        Assert.True(s.X > 1.2f && s.Y == 1f && s.Z == 1f, $"{s}");
        var after = rig.Grid.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        var local = rig.Pv.localselectioncenter;
        for (int i = 0; i < before.Length; i++)
            AssertNear(TryMoveRig.Held.Contains(i) ? local + s * (before[i] - local) : before[i], after[i]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rotate_HeldVerticesTurnWithTheHandle(bool turned)
    {
        using var rig = new TryMoveRig(turned ? Rotation.Euler(10, 40, 0) : Quaternion.Identity);
        MainGui.rotateobjectV = true;
        var world = rig.World();
        var centre = Enumerable.Range(0, 5).Select(i => world[TryMoveRig.Held[i]]).Aggregate(Vector3.Zero, (a, b) => a + b) / 5;
        // The ring across the X axis: grab its plate a little off the centre and drag upwards.
        var marks = rig.Drag(Vector3.UnitX, new Vector2(0, 5), 12, centre + new Vector3(0, 0.3f, 0));
        Assert.All(marks.Take(4), m => Assert.Equal(Quaternion.Identity, m.Rot));
        var turn = rig.Pv.handle!.Transform.Rotation;
        Assert.True(Rotation.Angle(Quaternion.Identity, turn) > 5f, $"{turn}");
        var after = rig.World();
        for (int i = 0; i < world.Length; i++)
            AssertNear(TryMoveRig.Held.Contains(i) ? centre + Vector3.Transform(world[i] - centre, turn) : world[i], after[i]);
    }
}
