using System.Numerics;
using Tarvex.Engine;
using static Tarvex.StatePatternGizmo;

namespace Tarvex.Tests.StateGizmo;

[Collection("Statics")]
public class StateGizmoHistoryTests
{
    /// <summary>
    /// Runs a sequence on the picked cube: "c" click on it, "→" arrow step (+1 x, stored at the key's release),
    /// "s" scale change alone, "z" undo key, "r" redo key, "e" Escape; then checks the records, _spot, steps and the cube's x.
    /// </summary>
    [Theory]
    [InlineData("c", 1, 1, 1, 0f)]
    [InlineData("c c c", 1, 1, 1, 0f)]                       // press and release without moving add nothing
    [InlineData("c → →", 3, 3, 3, 2f)]
    [InlineData("c → → z", 3, 2, 2, 1f)]
    [InlineData("c → → z z z", 3, 1, 1, 0f)]                 // undo at the first record does nothing
    [InlineData("c → → z z r r r", 3, 3, 3, 2f)]             // redo at the last record does nothing
    [InlineData("c s c", 1, 1, 1, 0f)]                       // scale alone adds no record
    [InlineData("c → → → z z →", 5, 3, 3, 2f)]               // inserted behind the current record
    [InlineData("c → → → z z → r r", 5, 5, 5, 3f)]           // R steps into the records that followed
    [InlineData("c → e", 0, 0, 0, 1f)]
    [InlineData("c → e z r", 0, 0, 0, 1f)]                   // after Escape Z and R do nothing
    [InlineData("c → e c", 1, 1, 1, 1f)]                     // until the next store, at index 0
    public void Sequences(string actions, int records, int spot, int steps, float x)
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Gizmo.SelectedType = MOVETYPE.NONE;
        var cube = rig.Cube;
        var h = rig.History;
        h._system.Clear();
        h._system._spot = 1;
        h.steps = 0;
        h._currentObj = null;
        foreach (var a in actions.Split(' '))
            switch (a)
            {
                case "c":
                    rig.At(new Vector2(640, 780));
                    rig.Click(cube);
                    break;
                case "→": rig.Key(KeyCode.RightArrow); break;
                case "s": cube.Transform.LocalScale *= 1.5f; break;
                case "z": rig.Key(KeyCode.Z); break;
                case "r": rig.Key(KeyCode.R); break;
                case "e": rig.Key(KeyCode.Escape); break;
            }
        Assert.Equal((records, spot, steps), (h._system.StoredObj.Count, h._system._spot, h.steps));
        Assert.Equal(x, cube.Transform.Position.X, 4);
        if (records > 0 && !actions.Contains('e')) Assert.Equal(0f, h._system.StoredObj[0]._Position.X, 4);
    }

    [Fact]
    public void HeldZ_RepeatsAfterHoldPlusCountdown_ThenEveryEighthFrame()
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.At(new Vector2(640, 780));
        for (int i = 0; i < 6; i++) rig.Key(KeyCode.RightArrow);
        var h = rig.History;
        Assert.Equal(7, h._system._spot);
        rig.Input.KeyDown(KeyCode.Z);
        rig.Frames();                      // the press: one undo
        Assert.Equal(6, h._system._spot);
        var changes = new List<int>();
        for (int frame = 2; frame <= 90; frame++)
        {
            int before = h._system._spot;
            rig.Frames();
            if (h._system._spot != before) changes.Add(frame);
        }
        // First repeat at 0.5 s + 0.125 s (about frame 38 of the hold), then every 0.125 s in whole frames (8); the last stops at the first record.
        Assert.InRange(changes[0], 37, 39);
        Assert.Equal(new[] { 8, 8, 8, 8 }, changes.Zip(changes.Skip(1), (p, q) => q - p).ToArray());
        Assert.Equal(1, h._system._spot);
        rig.Input.KeyUp(KeyCode.Z);
        rig.Frames();
        Assert.Equal(h.DelayTime, h.CurTime);
    }

    static Vector2 UndoButton => new(0.75f * 1280, 800 - 0.25f * 800);

    [Fact]
    public void UndoButton_StepsBack_StoresAndPicksNothingBehindIt()
    {
        using var rig = new StateGizmoRig();
        var sphere = rig.Obj("Sphere");
        sphere.Transform.Position = rig.Camera.ScreenPointToRay(UndoButton).GetPoint(9f);
        rig.PickCube();
        rig.At(new Vector2(640, 780));
        rig.Key(KeyCode.RightArrow);
        var h = rig.History;
        Assert.Equal((2, 2), (h._system.StoredObj.Count, h._system._spot));
        rig.Click(UndoButton);
        Assert.Equal((2, 1), (h._system.StoredObj.Count, h._system._spot));
        Assert.Equal(0f, rig.Cube.Transform.Position.X, 4);
        Assert.Same(rig.Cube, rig.Gizmo.Item);
        Assert.True(rig.Gizmo.ObjectSelected);
    }

    [Fact]
    public void DestroyedObjectsRecord_IsSkipped_SpotStillMoves()
    {
        using var rig = new StateGizmoRig();
        var sphere = rig.Obj("Sphere");
        rig.Click(sphere);
        rig.At(new Vector2(640, 780));
        rig.Key(KeyCode.RightArrow);
        rig.PickCube();
        rig.At(new Vector2(640, 780));
        var h = rig.History;
        Assert.Equal(3, h._system._spot);
        SceneObject.Destroy(sphere);
        rig.Frames();
        var cube = rig.Cube.Transform.Position;
        rig.Key(KeyCode.Z);
        rig.Key(KeyCode.Z);
        Assert.Equal(1, h._system._spot);
        Assert.Equal(cube, rig.Cube.Transform.Position);
    }

    public enum GrabSpot { OnObject, InFrontOfAnother, OverBackground }

    [Theory]
    [InlineData(GrabSpot.OnObject)]
    [InlineData(GrabSpot.InFrontOfAnother)]
    [InlineData(GrabSpot.OverBackground)]
    public void GizmoDrag_ThenZ_BringsTheObjectBack(GrabSpot spot)
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        var g = rig.Gizmo;
        float ss = g.SetSpread;
        // The X arrow at 0.4 SS lies on the cube, at 0.95 SS beyond its side.
        var grab = new Vector3((spot == GrabSpot.OnObject ? 0.4f : 0.95f) * ss, 0, 0);
        var from = rig.FramePoint(grab);
        if (spot == GrabSpot.InFrontOfAnother)
            rig.Obj("Pillar").Transform.Position = rig.Camera.ScreenPointToRay(from).GetPoint(14f);
        var ray = rig.Camera.ScreenPointToRay(from);
        bool hitsSomething = Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << StateGizmoScene.PickLayer);
        Assert.Equal(spot != GrabSpot.OverBackground, hitsSomething);
        if (spot == GrabSpot.InFrontOfAnother) Assert.Equal("Pillar", hit.SceneObject.Name);
        var start = rig.Cube.Transform.Position;
        rig.At(from);
        Assert.Equal(MOVETYPE.X, g.SelectedType);
        rig.Drag(from, from + new Vector2(150, 0), 8);
        Assert.True(rig.Cube.Transform.Position.X > start.X + 0.5f);
        rig.At(new Vector2(640, 780));
        rig.Key(KeyCode.Z);
        Assert.True(Vector3.Distance(start, rig.Cube.Transform.Position) < 1e-4f, $"{rig.Cube.Transform.Position}");
    }

    [Fact]
    public void ObjectSystem_StoreIsNewSetSpotCall()
    {
        using var engine = new HeadlessEngine();
        var a = new SceneObject("A");
        var sys = new ObjectSystem();
        Assert.Equal(1, sys.SetSpot(0));
        Assert.Equal(1, sys.SetSpot(5));
        sys.Store(a, 0);
        a.Transform.Position = new Vector3(0, 0, 5e-6f);          // squared distance below 1e-10: the same place
        sys.Store(a, 1);
        Assert.Single(sys.StoredObj);
        a.Transform.Position = new Vector3(0, 0, 2e-5f);
        sys.Store(a, 1);
        Assert.Equal(2, sys.StoredObj.Count);
        a.Name = "Renamed";
        sys.Store(a, 2);
        Assert.Equal(3, sys._spot);
        sys.StoredObj[2]._Name = "";
        a.Transform.Position = Vector3.One;
        sys.Call(2);
        Assert.Equal("Renamed", a.Name);                          // an empty name is not applied
        Assert.Equal(new Vector3(0, 0, 2e-5f), a.Transform.Position);
        sys.Call(0);
        Assert.Equal("A", a.Name);
        var made = sys.CreateObj(1);
        Assert.Equal(("A", new Vector3(0, 0, 2e-5f)), (made.Name, made.Transform.Position));
        Assert.NotNull(made.GetComponent<MeshRenderer>());
        Assert.Null(made.GetComponent<MeshFilter>());
        sys.StoredObj[1]._Mesh = Primitives.Cube();
        Assert.Same(sys.StoredObj[1]._Mesh, sys.CreateObj(1).GetComponent<MeshFilter>()!.SharedMesh);
    }
}
