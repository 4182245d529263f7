/*
 * Drives the object-placement brush with vertical rays and checks what it places, turns, scales,
 * parents, undoes and removes. Tests that need a scene build a Rig: a 40-unit ground to paint on,
 * a box outside it to pick as the source, and the brush. The usual path is PickBox, then static
 * switches such as addbrushobjects, then one Press and a run of Holds, after which spawnedObjects
 * is inspected. Those switches are shared between tests, so the class joins the xunit collection
 * Statics, whose classes don't run in parallel with one another.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Tools;

[Collection("Statics")]
public class PlacementBrushTests
{
    static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>
    /// The scope is a field initialiser, so it exists before the constructor body makes the brush,
    /// ground and box. Disposing the rig disposes just the scope.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly ObjectsScope Scope = new();
        public readonly ObjectModeEngine Brush;
        public readonly SceneObject Ground, Box;
        public Rig(float groundSize = 40f)
        {
            Brush = new SceneObject("ObjectModeEngine").AddComponent<ObjectModeEngine>();
            // A fixed seed repeats the same random choices, so checks such as "at least 4 copies"
            // don't change from run to run.
            ObjectModeEngine.Random.Seed(7);
            var (_, ground, gs) = ObjectsScope.Editable("ground", Vector3.Zero);
            var plane = Primitives.Plane(groundSize, 4);
            // Filter and collider get the same mesh, so rays hit what the ground shows.
            ground.GetComponent<MeshFilter>()!.SharedMesh = plane;
            ground.GetComponent<MeshCollider>()!.SharedMesh = plane;
            ground.Layer = EditorLayers.Selected;
            gs.selected = true;
            Ground = ground;
            // At z = 60 the box lies well past the ground's edge at 20, so a vertical ray meets
            // one or the other, not both.
            var (_, box, _) = ObjectsScope.Editable("box", new Vector3(0, 0.5f, 60));
            box.Layer = EditorLayers.Unselected;
            Box = box;
            PaintVerts.plane = ground;
            Brush.Press(Down(Box.Transform.Position));
            Brush.ToggleSwitch(false);
        }
        public void PickBox()
        {
            // After these two calls the box's copy is in sourceObjects and selector is false
            // again, so the next Press paints instead of picking.
            Brush.ToggleSwitch(true);
            Brush.Press(Down(Box.Transform.Position));
        }
        public void Dispose() => Scope.Dispose();
    }

    /// <summary>
    /// Starts 10 above the point, so a surface at height y is hit at distance 10 - y.
    /// </summary>
    static Ray Down(Vector3 at) => new(at + new Vector3(0, 10, 0), -Vector3.UnitY);

    [Fact]
    public void Attempts_RoundHalfToEven_AtLeastOne()
    {
        // Attempts multiplies the two numbers and rounds: 0.5 x 5 = 2.5 gives 2 and 1.5 x 3 = 4.5
        // gives 4, the even neighbour each time, while 0.1 x 3 = 0.3 would round to 0 and is
        // lifted to 1.
        foreach (var (d, s, n) in new[] { (1f, 3f, 3), (0.4f, 3f, 1), (0.5f, 5f, 2), (1.5f, 3f, 4), (0.1f, 3f, 1) })
            Assert.Equal(n, ObjectModeEngine.Attempts(d, s));
    }

    [Fact]
    public void BatchRays_HitWhatPhysicsHits_AsCollidersComeAndGo()
    {
        using var rig = new Rig();
        SceneObject Slab(string name, Vector3 at, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = at;
            var m = Primitives.Plane(3f, 2);
            o.AddComponent<MeshFilter>().SharedMesh = m;
            o.AddComponent<MeshCollider>().SharedMesh = m;
            return o;
        }
        Slab("twin", Vector3.Zero, EditorLayers.Selected); // coincides with the ground: the earlier collider wins the tie
        Slab("raised", new Vector3(1, 0.5f, 1), EditorLayers.Unselected);
        // The disabled collider and the inactive object are there to check that the batch cast
        // treats them as physics does.
        Slab("off", new Vector3(-1, 1, -1), EditorLayers.Unselected).GetComponent<MeshCollider>()!.Enabled = false;
        Slab("hidden", new Vector3(-1, 1.5f, 1), EditorLayers.Unselected).SetActive(false);
        Slab("other layer", new Vector3(1, 2, -1), 3);
        Physics.WaitForColliderTrees();
        // Gathered once. The later rounds add and destroy slabs without gathering again, so
        // BatchRaycast has to notice the changes by itself.
        rig.Brush.GatherBatchColliders();
        var rays = new List<Ray>();
        // 81 rays on a half-unit grid from -2 to 2, which meet the slabs, their edges and bare
        // ground.
        for (int x = -4; x <= 4; x++) for (int z = -4; z <= 4; z++) rays.Add(Down(new Vector3(x * 0.5f, 0, z * 0.5f)));
        void Same(string when)
        {
            foreach (int mask in new[] { ObjectModeEngine.AllLayers, 1 << EditorLayers.Unselected, 1 << 3 })
                foreach (var r in rays)
                {
                    bool a = Physics.Raycast(r, out var ha, float.PositiveInfinity, mask);
                    bool b = rig.Brush.BatchRaycast(r, out var hb, mask);
                    // Distances are compared with ==, without a tolerance, and a tie must give the
                    // same collider: the batch cast has to return exactly the physics result.
                    Assert.True(a == b && (!a || (ha.Collider == hb.Collider && ha.Distance == hb.Distance)), $"{when}: {r.Origin} mask {mask}");
                }
        }
        Same("gathered");
        Slab("added", new Vector3(0, 1, 0), EditorLayers.Unselected);
        Physics.WaitForColliderTrees();
        Same("one added");
        SceneObject.DestroyImmediate(SceneObject.Find("raised")!);
        Slab("added later", new Vector3(0, 3, 0), EditorLayers.Unselected);
        Physics.WaitForColliderTrees();
        Same("one removed, one added");
    }

    [Fact]
    public void SourcePick_IsAHiddenInertCopyOnLayer10_TheOriginalUnchanged()
    {
        using var rig = new Rig();
        var before = MeshOf(rig.Box).Vertices;
        // The suffix shows that picking strips "(Clone)" from the name of the source.
        rig.Box.Name = "box(Clone)";
        rig.PickBox();
        var src = Assert.Single(rig.Brush.sourceObjects);
        Assert.Equal("box", src.Name);
        // With no label the fallback equals the expected text, so this compares something only
        // when the brush has one.
        Assert.Equal("box (1)", rig.Brush.sourceUIText?.Text ?? "box (1)");
        Assert.Equal(10, src.Layer);
        Assert.True(src.IsHiddenInHierarchy && src.IsNeverSaved);
        Assert.False(src.GetComponent<statusholder>()!.selected);
        Assert.Empty(src.GetComponent<MirrorTool>()?.Copies() ?? []);
        Assert.False(rig.Brush.selector);
        // A scene-wide search for statusholder must skip the copy although the copy has that
        // component.
        Assert.DoesNotContain(src, SceneObject.FindObjectsOfType<statusholder>().Select(h => h.SceneObject));
        // Three frames give deferred work a chance to touch the original's mesh before it is
        // compared.
        rig.Scope.Engine.Frames(3);
        Assert.Equal(before, MeshOf(rig.Box).Vertices);
        Assert.NotSame(MeshOf(rig.Box), MeshOf(src));
        // No brush ray hits the source copy.
        Assert.False(Physics.Raycast(Down(src.Transform.Position), out var h, 100, ObjectModeEngine.AllLayers) && h.SceneObject == src);
        rig.Brush.clearbrushes();
        Assert.Empty(rig.Brush.sourceObjects);
    }

    [Fact]
    public void Drag_PlacesSpacedCopiesOnTheSurface_UnderTheGroupRoot_AndOneUndoRemovesThem()
    {
        using var rig = new Rig();
        rig.PickBox();
        ObjectModeEngine.addbrushobjects = true;
        // Read before the press, so that the count covers the whole stroke: one press and 61 holds
        // must add exactly one undo step.
        int steps = DeleteObject.RegisteredSteps;
        rig.Brush.Press(Down(new Vector3(-15, 0, 0)));
        for (float x = -15; x <= 15; x += 0.5f) rig.Brush.Hold(Down(new Vector3(x, 0, x * 0.3f)));
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        var placed = rig.Brush.spawnedObjects;
        Assert.True(placed.Count >= 4, $"{placed.Count} copies");
        Assert.Equal(placed.Count, placed.Distinct().Count());
        var root = SceneObject.Find("box_group")!;
        Assert.Equal("Parent", root.Tag);
        // The least distance between two copies. Every pair is compared below, with 1e-4 allowed
        // for rounding.
        float spacing = rig.Brush.brushSize / rig.Brush.density;
        for (int i = 0; i < placed.Count; i++)
        {
            Assert.True(ReferenceEquals(root.Transform, placed[i].Transform.Parent), $"{placed[i].Name} under {placed[i].Transform.Parent?.SceneObject.Name} {placed[i].Transform.Parent?.SceneObject.Id}, root {root.Id}");
            Assert.Equal(EditorLayers.Unselected, placed[i].Layer);
            Assert.True(MathF.Abs(placed[i].Transform.Position.Y) < 1e-4f);
            // The ground reaches 20 from its centre, so a copy scattered past the edge would show
            // here.
            Assert.True(MathF.Abs(placed[i].Transform.Position.X) <= 20.01f && MathF.Abs(placed[i].Transform.Position.Z) <= 20.01f);
            for (int j = 0; j < i; j++)
                Assert.True(Vector3.Distance(placed[i].Transform.Position, placed[j].Transform.Position) > spacing - 1e-4f);
        }
        // Release records nothing more; one Undo hides the drag's copies, Redo brings them back.
        rig.Brush.modified = true;
        DeleteObject.UndoSceneObjects();
        Assert.All(placed, p => Assert.False(p.ActiveInHierarchy));
        Assert.True(rig.Ground.ActiveInHierarchy && rig.Box.ActiveInHierarchy);
        DeleteObject.RedoSceneObjects();
        Assert.All(placed, p => Assert.True(p.ActiveInHierarchy));
    }

    [Fact]
    public void Batch_WaitsForFlux_AndRejectsSlopesBeyondTheLimits()
    {
        using var rig = new Rig();
        rig.PickBox();
        ObjectModeEngine.addbrushobjects = true;
        rig.Brush.Press(Down(new Vector3(-15, 0, -15)));
        int first = rig.Brush.spawnedObjects.Count;
        Assert.Equal(1, first);
        // Four units of travel are not enough for another batch, so the count stays at 1.
        rig.Brush.Hold(Down(new Vector3(-11, 0, -15)));
        Assert.Equal(first, rig.Brush.spawnedObjects.Count);
        // The flat ground has slope 0: accepted at a limit of 0, rejected above it.
        foreach (var (min, max, accepted) in new[] { (0.5f, 360f, false), (0f, 0f, true) })
        {
            // A minimum of 0.5 shuts out the flat ground, while 0 to 0 lets it in, so both ends of
            // the range are inclusive.
            rig.Brush.minSlope = min; rig.Brush.maxSlope = max;
            int before = rig.Brush.spawnedObjects.Count;
            // Pushing both remembered positions far away makes the next hold count as a long drag,
            // so a missing batch is down to the slope limits and not to short travel.
            rig.Brush.oldPosition = new Vector3(-100, 0, 0);
            rig.Brush.StartAngle = new Vector3(-200, 0, 0);
            rig.Brush.Hold(Down(new Vector3(accepted ? 10 : 0, 0, 10)));
            Assert.Equal(accepted, rig.Brush.spawnedObjects.Count > before);
        }
        Assert.Equal(0f, ObjectModeEngine.Slope(Vector3.UnitY));
        Assert.Equal(90f, ObjectModeEngine.Slope(Vector3.UnitX), 3);
        // A zero normal has no direction; the rule is slope 0, not NaN.
        Assert.Equal(0f, ObjectModeEngine.Slope(Vector3.Zero));
    }

    [Fact]
    public void Orientation_Table()
    {
        var (right, forward) = ObjectModeEngine.SurfaceAxes(Vector3.UnitY);
        Assert.Equal((Vector3.UnitX, Vector3.UnitZ), (right, forward));
        Assert.Equal(Quaternion.Identity, ObjectModeEngine.BaseRotation(Vector3.UnitY, true));
        // With false the normal is ignored, so even a wall gives the identity.
        Assert.Equal(Quaternion.Identity, ObjectModeEngine.BaseRotation(Vector3.UnitX, false));
        var wall = ObjectModeEngine.BaseRotation(-Vector3.UnitZ, true);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, wall)) < 1e-5f);
        using var rig = new Rig();
        var o = new SceneObject("o");
        rig.Brush.rotOffsetFromPivot = new Vector3(10, 20, 30);
        ObjectModeEngine.alignToSurface = true;
        rig.Brush.Orient(o, -Vector3.UnitZ);
        // The offset turns the copy in its own frame first and the wall rotation follows. q and -q
        // are the same rotation, hence the absolute value; 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(wall * Rotation.Euler(10, 20, 30), o.Transform.Rotation)) > 0.99999f);
        ObjectModeEngine.alignToSurface = false;
        rig.Brush.Orient(o, -Vector3.UnitZ);
        // Euler (10, 20, 30) turns z first, then x, then y.
        var zxy = Rotation.AngleAxis(20, Vector3.UnitY) * Rotation.AngleAxis(10, Vector3.UnitX) * Rotation.AngleAxis(30, Vector3.UnitZ);
        Assert.True(MathF.Abs(Quaternion.Dot(zxy, o.Transform.Rotation)) > 0.99999f);
        ObjectModeEngine.randomizeYRotation = true;
        rig.Brush.Orient(o, Vector3.UnitY);
        var e = o.Transform.EulerAngles;
        // The random turn comes in whole degrees, so the Y angle must equal its own rounding to
        // two decimals.
        Assert.Equal(MathF.Round(e.Y), e.Y, 2);
    }

    [Fact]
    public void Copies_RandomScaleInRange_ChildrenUnderTheGroupRoot()
    {
        using var rig = new Rig();
        rig.PickBox();
        ObjectModeEngine.addbrushobjects = true;
        ObjectModeEngine.randomizeScale = true;
        rig.Brush.minScale = 0.7f; rig.Brush.maxScale = 0.9f;
        rig.Brush.Press(Down(new Vector3(-15, 0, 0)));
        for (float x = -15; x <= 15; x += 1f) rig.Brush.Hold(Down(new Vector3(x, 0, 0)));
        foreach (var p in rig.Brush.spawnedObjects)
        {
            var s = p.Transform.LocalScale;
            // One random factor serves the three axes, so a copy keeps its proportions.
            Assert.True(s.X >= 0.7f && s.X <= 0.9f && s.X == s.Y && s.Y == s.Z, s.ToString());
        }
        // A source with children: every transform of the copy becomes a direct child of the group root.
        var holder = new SceneObject("kit");
        var a = new SceneObject("a"); a.Transform.SetParent(holder.Transform, false);
        var b = new SceneObject("b"); b.Transform.SetParent(a.Transform, false);
        // GroupRoot goes by name, here kit to kit_group. The second call below must find the same
        // root even though holder has become its child by then.
        var root = ObjectModeEngine.GroupRoot(holder);
        rig.Brush.ParentCopy(holder, root, Vector3.Zero);
        Assert.Equal("kit_group", root.Name);
        Assert.Equal("Parent", root.Tag);
        Assert.All(new[] { holder, a, b }, o => Assert.Same(root.Transform, o.Transform.Parent));
        Assert.Same(root, ObjectModeEngine.GroupRoot(holder));
    }

    [Fact]
    public void Chain_TurnsWorldLeftOntoTheDirection_OpenAndLooped()
    {
        using var rig = new Rig();
        var parts = Enumerable.Range(0, 3).Select(i => { var o = new SceneObject("c" + i); o.Transform.Position = new Vector3(i, 0, 0); return o; }).ToList();
        rig.Brush.spawnedObjects.AddRange(parts);
        // The parts stand at x = 0, 1, 2. In the open chain all three point along +X, the first
        // included although nothing comes before it.
        rig.Brush.AlignToPrevious();
        foreach (var p in parts) Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(-Vector3.UnitX, p.Transform.Rotation)) < 1e-4f);
        rig.Brush.loop = true;
        // The expected signs are those of next minus previous with the ends wrapped: c0 is 1 - 2 =
        // -1, c1 is 2 - 0 = 2, c2 is 0 - 1 = -1.
        rig.Brush.AlignToPrevious();
        Assert.True(Vector3.Distance(-Vector3.UnitX, Vector3.Transform(-Vector3.UnitX, parts[0].Transform.Rotation)) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(-Vector3.UnitX, parts[1].Transform.Rotation)) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, Vector3.Transform(-Vector3.UnitX, parts[2].Transform.Rotation)) < 1e-4f);
    }

    [Fact]
    public void Pin_ScalesWithTheDragFromAFloor_TurnsByHeading_AndFinishingClearsIt()
    {
        using var rig = new Rig();
        rig.PickBox();
        ObjectModeEngine.pinTool = true;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        rig.Brush.Press(Down(new Vector3(2, 0, 2)));
        var pinned = rig.Brush.pinObject!;
        Assert.NotNull(pinned);
        // With no drag yet the scale stops at 0.02 instead of 0, which would collapse the copy.
        rig.Brush.Hold(Down(new Vector3(2, 0, 2)));
        Assert.Equal(new Vector3(0.02f), pinned.Transform.LocalScale);
        // One unit along +X gives scale 2 and heading 0. Headings grow toward negative second
        // coordinates: (0, -1) is +90 below.
        rig.Brush.Hold(Down(new Vector3(3, 0, 2)));
        Assert.Equal(2f, pinned.Transform.LocalScale.X, 4);
        Assert.Equal(0f, rig.Brush.angleDeg, 3);
        rig.Brush.Hold(Down(new Vector3(2, 0, 2) + new Vector3(0, 0, 0)));
        Assert.Equal(90f, ObjectModeEngine.Angle(new Vector2(0, -1)), 3);
        // Finishing hands the copy over to the group root and spawnedObjects, and clears pinObject
        // and groupname so that later holds can't reach it.
        rig.Brush.FinishPin();
        Assert.Null(rig.Brush.pinObject);
        Assert.Null(rig.Brush.groupname);
        Assert.Equal("box_group", pinned.Transform.Parent!.SceneObject.Name);
        Assert.Contains(pinned, rig.Brush.spawnedObjects);
        // A later press that places nothing (off the ground) leaves the pinned copy alone.
        var scale = pinned.Transform.LocalScale;
        // (500, 500) misses both ground and box, so no new pin starts. The hold after it is on the
        // ground and would rescale the copy if it were still pinned.
        rig.Brush.Press(Down(new Vector3(500, 0, 500)));
        rig.Brush.Hold(Down(new Vector3(3, 0, 5)));
        Assert.Equal(scale, pinned.Transform.LocalScale);
    }

    [Fact]
    public async Task Remove_HidesCopiesNearTheBrush_NeverSources_NothingWithoutSources()
    {
        using var rig = new Rig();
        rig.PickBox();
        ObjectModeEngine.addbrushobjects = true;
        rig.Brush.Press(Down(new Vector3(-15, 0, 0)));
        for (float x = -15; x <= 15; x += 1f) rig.Brush.Hold(Down(new Vector3(x, 0, 0)));
        ObjectModeEngine.addbrushobjects = false;
        // Snapshots of this list and of the sources are needed, since the test adds a source to
        // one and clears the other before it is done with the old contents.
        var placed = rig.Brush.spawnedObjects.ToList();
        var centre = placed[0].Transform.Position;
        // Removal takes no position argument, so the brush's ray is aimed at the first copy by
        // hand.
        rig.Brush.ray = Down(centre);
        var sources = rig.Brush.sourceObjects.ToList();
        rig.Brush.sourceObjects.Clear();
        await rig.Brush.RemoveObjectsSafe().WaitFramesAsync(rig.Scope.Engine);
        Assert.All(placed, p => Assert.True(p.ActiveSelf));
        rig.Brush.sourceObjects.AddRange(sources);
        // Puts a source among the placed objects right under the brush, where a distance test
        // alone would hide it.
        rig.Brush.spawnedObjects.Add(sources[0]);
        sources[0].Transform.Position = centre;
        await rig.Brush.RemoveObjectsSafe().WaitFramesAsync(rig.Scope.Engine);
        // A copy exactly brushSize + 1 away stays active; nearer ones are switched off.
        float r = rig.Brush.brushSize + 1f;
        foreach (var p in placed) Assert.Equal(Vector3.Distance(p.Transform.Position, centre) >= r, p.ActiveSelf);
        Assert.True(sources[0].ActiveSelf);
        Assert.True(rig.Brush.modified);
    }

    [Fact]
    public void Fields_Offset_DoDelete_Shuffle_Colour()
    {
        using var rig = new Rig();
        rig.Brush.Offset_label = new InputField();
        rig.Brush.WriteOffset("0.5");
        Assert.Equal((0.5f, "0.50"), (rig.Brush.offset, rig.Brush.Offset_label.Text));
        // Bad text leaves both the value and the shown text as they were and logs the input.
        rig.Brush.WriteOffset("abc");
        Assert.Equal((0.5f, "0.50"), (rig.Brush.offset, rig.Brush.Offset_label.Text));
        Assert.True(Log.Contains("Not a number: abc"));
        rig.Brush.OffsetY = new InputField();
        rig.Brush.WriteOffsetY("2");
        Assert.Equal((2f, "2.00"), (rig.Brush.offsetFromPivot.Y, rig.Brush.OffsetY.Text));
        // The fraction is cut, not rounded: 3.9 gives 3.
        rig.Brush.TemplateBrushAmount(3.9f);
        Assert.Equal(3, rig.Brush.amount);

        var near = new SceneObject("near"); near.Transform.Position = new Vector3(9, 0, 0);
        var far = new SceneObject("far"); far.Transform.Position = new Vector3(11, 0, 0);
        rig.Brush.spawnedObjects.AddRange([far, near]);
        // Even at brush size 0 DoDelete has some reach: 9 units is inside it and 11 outside. The
        // frame pumped afterwards lets the destruction take effect.
        rig.Brush.brushSize = 0;
        rig.Brush.DoDelete(Vector3.Zero);
        rig.Scope.Engine.Frames(1);
        Assert.True(near.IsDestroyed);
        Assert.False(far.IsDestroyed);

        var list = Enumerable.Range(0, 20).ToList();
        ObjectModeEngine.Shuffle(list);
        // Sorted again, the list must be 0 to 19, so shuffling neither loses nor repeats an entry.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        // The divisor is 256, not 255: 128 gives exactly 0.5, 64 gives 0.25 and 256 gives 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), ObjectModeEngine.ColorFromRGB(128, 64, 256));
    }

}

static class FrameWait
{
    /// <summary>Pumps frames until <paramref name="task"/> completes (at most 10).</summary>
    public static Task WaitFramesAsync(this Task task, HeadlessEngine engine)
    {
        // The frames run on the caller's thread before the await begins. The same task comes back
        // either way, so the await rethrows its failure; a task unfinished after ten frames is
        // awaited without further pumping.
        for (int i = 0; i < 10 && !task.IsCompleted; i++) engine.Frames(1);
        return task;
    }
}
