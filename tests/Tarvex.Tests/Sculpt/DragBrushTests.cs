/*
 * Tests the brushes that drag vertices with the pointer: Move, SnakeHook, the grab module, the two
 * OnDrag handlers and the nearest-vertex search. With DragRig a test presses at a grid point, runs
 * one Step that only takes the anchor, and then alternates MoveWorld and Step. Each step turns the
 * motion from startpos1 to endpos1 into moveresults in object space and moves vertices by it,
 * scaled by falloff and strength. IsBrushedArray, holdv and the snapshots carry the state between
 * press and step, so most tests look at them as well as at the mesh.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

[Collection("Statics")]
public class DragBrushTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    static int Changed(Vector3[] a, Vector3[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    [Theory]
    [InlineData("Move")]
    [InlineData("SnakeHook")]
    public void FirstStepTakesTheAnchorOnly_AndAStillPointerWritesNothing(string brush)
    {
        using var d = new DragRig();
        d.Press(0.3f, 0f, brush);
        var before = d.Mesh.Vertices;
        d.MoveWorld(new Vector2(0.05f, 0)); // motion before the first step is never applied
        d.Step();
        Assert.True(d.E.onetime);
        Assert.Equal(SculptEngine.startpos1, SculptEngine.endpos1);
        Assert.Equal(before, d.Mesh.Vertices);
        // Equal vertices would not show a write that put back the same values. The version has to
        // stand still as well.
        int version = d.Mesh.ShapeVersion;
        d.Step(); // the drag point did not move
        Assert.Equal(version, d.Mesh.ShapeVersion);
        d.MoveWorld(new Vector2(0, 0.05f));
        d.Step();
        Assert.NotEqual(before, d.Mesh.Vertices);
    }

    public static TheoryData<float, float> Placements => new() { { 0f, 1f }, { 90f, 1f }, { 0f, 2f }, { 30f, 2f } };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Displacement_IsThePointerMotionInObjectSpace(float turnDeg, float scale)
    {
        var rot = Rotation.Euler(0, 0, turnDeg);
        using var d = new DragRig(rotation: rot, scale: scale);
        d.Press(0.2f, 0f);
        d.Step();
        var start = SculptEngine.endpos1;
        d.MoveWorld(new Vector2(0.04f, 0.02f));
        d.Step();
        var world = SculptEngine.endpos1 - start;
        Near(new Vector3(0.04f, 0.02f, 0), world, 1e-4f);
        // The world motion is turned back by the object's rotation and divided by its scale. With
        // no turn and scale 2, (0.04, 0.02) becomes (0.02, 0.01).
        Near(Vector3.Transform(world, Quaternion.Inverse(rot)) / scale, SculptEngine.moveresults);
        // The anchor catches up after each applied step, so the next one measures new motion only
        // and nothing is applied twice.
        Assert.Equal(SculptEngine.endpos1, SculptEngine.startpos1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(-0.5f)]
    public void Move_DragVertexMovesByDisplacementTimesStrength(float strength)
    {
        using var d = new DragRig();
        SculptEngine.BrushStrength = strength;
        d.Press(0.3f, 0f);
        d.Step();
        int hook = d.E.dragVert;
        for (int k = 0; k < 3; k++)
        {
            var before = d.Mesh.Vertices[hook];
            d.MoveWorld(new Vector2(0.01f, 0.02f));
            d.Step();
            // The drag vertex has full falloff, so it moves by the displacement times the size of
            // the strength: -0.5 moves it just as 0.5 does. Three steps show that this holds while
            // the hook travels.
            Near(before + SculptEngine.moveresults * MathF.Abs(strength), d.Mesh.Vertices[hook]);
        }
    }

    [Fact]
    public void Move_CarriesOnlyThePressRegion_MaskedVerticesStay()
    {
        using var d = new DragRig();
        // With a radius of 0.1 around (0.3, 0), masked and inside lie 0.05 away and outside lies
        // 0.25 away.
        int masked = DragRig.At(0.3f, 0.05f), outside = DragRig.At(0.3f, 0.25f), inside = DragRig.At(0.35f, 0f);
        var mask = Enumerable.Repeat(Vector2.One, d.Mesh.VertexCount).ToArray();
        mask[masked] = new Vector2(0.2f, 1);
        d.Mesh.SetUVs(SculptEngine.MaskChannel, mask);
        d.Press(0.3f, 0f);
        // The press flags by distance alone here, so a masked vertex is flagged too. The mask
        // takes effect when the step moves vertices.
        Assert.True(SculptEngine.IsBrushedArray[masked]);
        Assert.False(SculptEngine.IsBrushedArray[outside]);
        var before = d.Mesh.Vertices;
        d.Step();
        // The hook climbs through and past the outside vertex.
        for (int k = 0; k < 6; k++) { d.MoveWorld(new Vector2(0, 0.05f)); d.Step(); }
        var after = d.Mesh.Vertices;
        Assert.Equal(before[outside], after[outside]);
        Assert.Equal(before[masked], after[masked]);
        Assert.True(after[inside].Y > before[inside].Y + 0.05f);
        Assert.True(SculptEngine.IsBrushedArray[masked]); // the step never changes a flag
    }

    /// <summary>
    /// The centre lies 0.05 from both the hook and its mirror. With an axis the two passes give 0.5
    /// + 0.5 = 1, without one a single pass gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(SculptEngine.SymmetryMode.X_axis, 1.0f)]
    [InlineData(SculptEngine.SymmetryMode.None, 0.5f)]
    public void Move_VertexInBothRadii_GetsBothDisplacementsOnlyWithAnAxis(SculptEngine.SymmetryMode axis, float factor)
    {
        using var d = new DragRig();
        SculptEngine.smode = axis;
        ZuzuvaVozivu.smode = (int)axis;
        d.Press(0.05f, 0f);
        int centre = DragRig.At(0, 0);
        d.Step();
        var before = d.Mesh.Vertices[centre];
        d.MoveWorld(new Vector2(0, 0.02f));
        d.Step();
        // At 0.05 from the hook (and from its mirror) the linear falloff gives 0.5 per pass; an upward drag adds up.
        Near(before + SculptEngine.moveresults * factor, d.Mesh.Vertices[centre]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void Move_OnAScaledObject_RegionLiesAroundTheDragVertex(float turnDeg)
    {
        using var d = new DragRig(position: new Vector3(0.1f, 0, 0), rotation: Rotation.Euler(0, 0, turnDeg), scale: 2f);
        d.E.num2 = 0.12f; // object-matrix units (unit scale): no grid distance lies on the rim
        d.Press(0.2f, 0.1f);
        var verts = d.Mesh.Vertices;
        var hook = verts[d.E.dragVert];
        var mirror = verts[d.E.dragVert2];
        int flagged = 0;
        for (int i = 0; i < verts.Length; i++)
        {
            // Distances are taken in mesh space with the radius as it stands: scale 2 does not
            // halve it to 0.06. Either the drag vertex or its mirror may bring a vertex into the
            // region.
            bool expected = Vector3.Distance(verts[i], hook) <= d.E.num2 || Vector3.Distance(verts[i], mirror) <= d.E.num2;
            Assert.Equal(expected, SculptEngine.IsBrushedArray[i]);
            if (expected) flagged++;
        }
        Assert.True(flagged > 10);
        d.Step();
        d.MoveWorld(new Vector2(0.02f, 0.02f));
        d.Step();
        var after = d.Mesh.Vertices;
        int moved = 0;
        for (int i = 0; i < verts.Length; i++)
            if (after[i] != verts[i]) { moved++; Assert.True(SculptEngine.IsBrushedArray[i], $"vertex {i} moved unflagged"); }
        // Each moved vertex was flagged and the counts match, so exactly the flagged ones moved.
        Assert.Equal(flagged, moved);
        Near(verts[d.E.dragVert] + SculptEngine.moveresults, after[d.E.dragVert]);
    }

    [Fact]
    public void Move_PressReleasedWithoutMotion_LeavesNoRegionForTheNextStroke()
    {
        using var d = new DragRig();
        MainGui.symmetry = false;
        int first = DragRig.At(0.3f, 0.2f);
        d.Press(0.3f, 0.2f);
        Assert.True(SculptEngine.IsBrushedArray[first]);
        d.E.Release();
        d.Press(0.3f, 0f);
        Assert.False(SculptEngine.IsBrushedArray[first]);
        var before = d.Mesh.Vertices;
        d.Step();
        // Four moves of 0.05 carry the hook from (0.3, 0) to the first press point. A flag left
        // over from that press would let the vertex there be dragged along.
        for (int k = 0; k < 4; k++) { d.MoveWorld(new Vector2(0, 0.05f)); d.Step(); }
        Assert.Equal(before[first], d.Mesh.Vertices[first]);
    }

    [Fact]
    public void Move_ForceUpdatePress_RetakesTheSnapshots()
    {
        using var d = new DragRig();
        // Snapshots of the wrong length and content, so the asserts can pass only if the press
        // takes them again.
        SculptEngine.oldVertList = [Vector3.One];
        SculptEngine.oldNormalList = [];
        SculptEngine.numArray = [5f];
        PaintVerts.forceUpdate = true;
        d.Press(0.3f, 0f);
        Assert.False(PaintVerts.forceUpdate);
        Assert.Equal(d.Mesh.Vertices, SculptEngine.oldVertList);
        Assert.Equal(d.Mesh.Normals, SculptEngine.oldNormalList);
        Assert.Equal(new float[d.Mesh.VertexCount], SculptEngine.numArray);
    }

    [Fact]
    public void Move_WithoutJobs_FlagsThroughTheFullTransformAroundThePressPoint_AndMovesNothing()
    {
        using var d = new DragRig(scale: 2f);
        d.E.useJobs = false;
        d.E.num2 = 0.25f; // world units: 0.125 in the scaled object's space
        var mask = Enumerable.Repeat(Vector2.One, d.Mesh.VertexCount).ToArray();
        int masked = DragRig.At(0.05f, 0f);
        mask[masked] = new Vector2(0, 1);
        d.Mesh.SetUVs(SculptEngine.MaskChannel, mask);
        d.Press(0.05f, 0f);
        var verts = d.Mesh.Vertices;
        // The list is compared in order: first the vertices around the press point by rising
        // index, then those around its mirror. World distances are mesh distances times 2, and the
        // masked vertex is left out although it lies at the press point itself.
        var expected = new List<int>();
        for (int i = 0; i < verts.Length; i++)
            if (i != masked && Vector3.Distance(verts[i] * 2, verts[DragRig.At(0.05f, 0)] * 2) <= 0.25f) expected.Add(i);
        for (int i = 0; i < verts.Length; i++)
            if (i != masked && Vector3.Distance(verts[i] * 2, verts[DragRig.At(-0.05f, 0)] * 2) <= 0.25f) expected.Add(i);
        Assert.Equal(expected, d.E.holdv);
        int centre = DragRig.At(0, 0);
        Assert.Equal(2, d.E.holdv.Count(i => i == centre)); // in both radii: listed twice
        Assert.False(SculptEngine.IsBrushedArray[masked]);
        d.Step();
        d.MoveWorld(new Vector2(0.05f, 0.05f));
        d.Step();
        // With jobs off the press still gathers its region, but a step leaves the mesh alone.
        Assert.Equal(verts, d.Mesh.Vertices);
    }

    [Fact]
    public void SnakeHook_PicksUpVerticesTheHookReaches()
    {
        using var d = new DragRig();
        MainGui.symmetry = false;
        int ahead = DragRig.At(0.3f, 0.2f);
        d.Press(0.3f, 0f, "SnakeHook");
        d.Step();
        var start = d.Mesh.Vertices[ahead];
        d.MoveWorld(new Vector2(0, 0.05f));
        d.Step();
        // The vertex starts 0.2 ahead and the hook has moved 0.05, so 0.15 still parts them, more
        // than the 0.1 radius. Unlike Move, the region follows the hook, which gets close enough
        // in the steps below.
        Assert.Equal(start, d.Mesh.Vertices[ahead]);
        Assert.False(SculptEngine.IsBrushedArray[ahead]);
        for (int k = 0; k < 3; k++) { d.MoveWorld(new Vector2(0, 0.05f)); d.Step(); }
        Assert.True(d.Mesh.Vertices[ahead].Y > start.Y);
        Assert.True(SculptEngine.IsBrushedArray[ahead]);
    }

    // The SnakeHook kernel's distance rules: SnakeHook measures the brush shape, Move the squared distance against the
    // squared radius (no shape), so at radius 0.25 a vertex at 0.2 moves with falloff argument 0.36 and one at 0.4 stays.
    [Theory]
    [InlineData(1, SculptEngine.BrushShape.Normal, 0.09f, 0.05f, 0.05f, 1f - 0.0707107f / 0.09f)]
    [InlineData(1, SculptEngine.BrushShape.SoftSpike, 0.09f, 0.05f, 0.05f, -1f)]
    [InlineData(0, SculptEngine.BrushShape.SoftSpike, 0.25f, 0.2f, 0f, 0.36f)]
    [InlineData(0, SculptEngine.BrushShape.Normal, 0.25f, 0.4f, 0f, -1f)]
    public void SnakeHook_DistanceRules(int rule, SculptEngine.BrushShape shape, float radius, float dx, float dy, float falloff)
    {
        using var d = new DragRig();
        MainGui.symmetry = false;
        d.E.Set_Movetype(rule);
        d.E.bshape = shape;
        d.E.num2 = radius;
        int probe = DragRig.At(-0.3f + dx, dy);
        d.Press(-0.3f, 0f, "SnakeHook");
        d.Step();
        var before = d.Mesh.Vertices[probe];
        d.MoveWorld(new Vector2(0, 0.001f));
        d.Step();
        var moved = d.Mesh.Vertices[probe] - before;
        // A negative falloff in the data means the vertex must not move at all. In the first row
        // the probe is 0.0707 away, which gives 1 - 0.0707 / 0.09, about 0.21. In the third, 0.2
        // squared over 0.25 squared is 0.64, which leaves 0.36.
        if (falloff < 0) Assert.Equal(Vector3.Zero, moved);
        else Near(SculptEngine.moveresults * falloff, moved, 1e-6f);
    }

    [Fact]
    public void SnakeHook_ResizesStaleBrushedFlags()
    {
        using var d = new DragRig();
        d.Press(0.3f, 0f, "SnakeHook");
        // The array is spoiled after the press, so it is the step that has to bring it back to one
        // flag per vertex.
        SculptEngine.IsBrushedArray = new bool[3];
        d.Step();
        d.MoveWorld(new Vector2(0, 0.02f));
        d.Step();
        Assert.Equal(d.Mesh.VertexCount, SculptEngine.IsBrushedArray.Length);
        Assert.True(SculptEngine.IsBrushedArray[d.E.dragVert]);
    }

    [Theory]
    [InlineData("Move", 0f)]
    [InlineData("Move", -0.1f)]
    [InlineData("Move", float.NaN)]
    [InlineData("Move", float.PositiveInfinity)]
    [InlineData("SnakeHook", 0f)]
    [InlineData("SnakeHook", -0.1f)]
    [InlineData("SnakeHook", float.NaN)]
    [InlineData("SnakeHook", float.PositiveInfinity)]
    public void UnusableRadius_SkipsTheStep_NextValidStepCatchesUp(string brush, float radius)
    {
        using var d = new DragRig();
        d.Press(0.3f, 0f, brush);
        d.Step();
        var anchor = SculptEngine.startpos1;
        var before = d.Mesh.Vertices;
        int version = d.Mesh.ShapeVersion;
        d.E.num2 = radius;
        d.MoveWorld(new Vector2(0, 0.03f));
        d.Step();
        Assert.Equal(version, d.Mesh.ShapeVersion);
        // A skipped step must leave the anchor where it was. The next valid step then still sees
        // the whole motion of 0.03, with no further pointer move.
        Assert.Equal(anchor, SculptEngine.startpos1);
        d.E.num2 = 0.1f;
        d.Step();
        var after = d.Mesh.Vertices;
        Assert.DoesNotContain(after, v => !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z));
        Near(before[d.E.dragVert] + new Vector3(0, 0.03f, 0), after[d.E.dragVert], 1e-4f);
    }

    [Theory]
    [InlineData(0.2f, true, 1f)]
    [InlineData(0.2f, true, 2f)]
    [InlineData(0f, false, 1f)]
    [InlineData(-0.2f, false, 1f)]
    [InlineData(float.NaN, false, 1f)]
    [InlineData(float.PositiveInfinity, false, 1f)]
    public void GrabVertsmodule_CentreMovesFully_RimStays_UnusableRadiusMovesNothing(float radius, bool moves, float scale)
    {
        using var d = new DragRig(scale: scale);
        d.Press(0.1f, 0f, "Grab");
        d.Rig.Engine.Input.Press();
        d.MovePointer(Vector2.Zero);
        SculptEngine.BrushRadius = radius;
        // With both flags cleared while the button is held, the first call below begins a new
        // drag: it takes the anchor and moves nothing.
        d.E.dragging = false;
        d.E.onetime = false;
        var before = d.Mesh.Vertices;
        d.E.GrabVertsmodule();
        Assert.True(d.E.dragging);
        Assert.Equal(before, d.Mesh.Vertices);
        for (int k = 0; k < 2; k++)
        {
            var step = d.Mesh.Vertices;
            d.MoveWorld(new Vector2(0.02f, 0.03f));
            d.E.GrabVertsmodule();
            var after = d.Mesh.Vertices;
            // The two points are 0.2 apart, equal to the usable radius, so the falloff at the rim
            // is 0.
            int centre = DragRig.At(0.1f, 0f), rim = DragRig.At(0.3f, 0f); // the radius is in mesh units
            Assert.DoesNotContain(after, v => !float.IsFinite(v.X) || !float.IsFinite(v.Y));
            if (!moves) { Assert.Equal(before, after); continue; }
            Near(new Vector3(0.02f, 0.03f, 0) / scale, SculptEngine.moveresults, 1e-4f); // mesh space
            // The grab centre stays where the drag began: the centre vertex moves fully, then by the falloff of how far it went.
            float q = Vector3.DistanceSquared(step[centre], before[centre]) / (radius * radius);
            // The falloff is 1 - d² / r², measured from where the drag began. At scale 1 the first
            // move has d = 0 and applies in full. Before the second, d² is 0.0013, so q is 0.0013
            // / 0.04 = 0.0325 and about 97 percent applies.
            Near(step[centre] + SculptEngine.moveresults * (1 - q), after[centre], 1e-4f);
            Near(step[rim], after[rim], 1e-5f);
        }
        d.Rig.Engine.Input.Release();
        d.MovePointer(Vector2.Zero);
        // The drag ends in the first call that finds the button up, not at the release itself.
        d.E.GrabVertsmodule();
        Assert.False(d.E.dragging || d.E.onetime);
    }

    [Fact]
    public void NearestVertex_InChunks_IsTheSingleJobsFirstNearest()
    {
        var rng = new Random(5);
        var verts = new Vector3[40000];
        // Whole steps of 0.05 put many vertices at the same place or at equal distances. The fixed
        // seed keeps the same ties on each run.
        for (int i = 0; i < verts.Length; i++) verts[i] = new Vector3(rng.Next(-20, 20), rng.Next(-20, 20), rng.Next(-20, 20)) * 0.05f;
        var m = Matrix4x4.CreateFromQuaternion(Rotation.Euler(10, 20, 30)) * Matrix4x4.CreateTranslation(1, 2, 3);
        for (int k = 0; k < 20; k++)
        {
            var pt = new Vector3(rng.Next(-25, 25), rng.Next(-25, 25), rng.Next(-25, 25)) * 0.05f; // many ties on the lattice
            var single = new int[1];
            new NearestVertJob { vertices = verts, count = verts.Length, trans4x4 = m, pt = pt, nearIndex = single }.Schedule().Complete();
            // Among equally near vertices the chunks must settle on the same index as the single
            // job, however the work is divided.
            Assert.Equal(single[0], new NearestVertChunksJob { vertices = verts, count = verts.Length, trans4x4 = m, pt = pt }.Run());
        }
        // With nothing to search the result is -1, so a caller has to check it before using it as
        // an index.
        Assert.Equal(-1, new NearestVertChunksJob { vertices = verts, count = 0 }.Run());
    }

    [Fact]
    public void OnDrag_MovesTheHeldVerticesByTheRayMotion_OnlyForMoveInSculptMode()
    {
        using var d = new DragRig();
        d.E.localPoint = Vector3.Zero;
        d.E.ray = new Ray(new Vector3(0, 0, -4), Vector3.UnitZ);
        d.E.ray2 = new Ray(new Vector3(0, 0, -4), Vector3.Normalize(new Vector3(0.1f, 0, 4)));
        d.E.holdv.AddRange([DragRig.At(0, 0), DragRig.At(0.1f, 0), DragRig.At(0.1f, 0)]);
        var before = d.Mesh.Vertices;
        SculptEngine.BrushString = "Draw";
        d.E.OnDrag();
        Assert.True(Log.Contains("moving now"));
        Assert.Equal(before, d.Mesh.Vertices);
        SculptEngine.BrushString = "Move";
        SelectionManager.sculpt_mode = false;
        d.E.OnDrag();
        Assert.Equal(before, d.Mesh.Vertices);
        SelectionManager.sculpt_mode = true;
        d.E.OnDrag();
        var after = d.Mesh.Vertices;
        // The pointer's place is taken at the press point's distance of 4 along ray2, not where
        // the ray meets the grid, so delta has a small z of about -0.00125 beside its x of 0.1.
        var delta = d.E.ray2.Origin + d.E.ray2.Direction * 4 - new Vector3(0, 0, 0);
        Near(before[DragRig.At(0, 0)] + delta, after[DragRig.At(0, 0)]);
        Near(before[DragRig.At(0.1f, 0)] + 2 * delta, after[DragRig.At(0.1f, 0)]); // listed twice
        Assert.Equal(before[DragRig.At(0.2f, 0)], after[DragRig.At(0.2f, 0)]);
    }

    [Fact]
    public void OnDragRotate_TurnsFreeVerticesNearThePointerAboutThePressPoint()
    {
        using var d = new DragRig();
        SculptEngine.BrushString = "Move";
        d.E.localPoint = new Vector3(0.1f, 0, 0);
        d.E.num2 = 0.12f;
        var mask = Enumerable.Repeat(Vector2.One, d.Mesh.VertexCount).ToArray();
        int masked = DragRig.At(0.05f, 0f);
        mask[masked] = new Vector2(0, 1);
        d.Mesh.SetUVs(SculptEngine.MaskChannel, mask);
        d.E.ray = new Ray(new Vector3(0, 0, -4), Vector3.Normalize(new Vector3(0, 0.02f, 4)));
        d.E.ray2 = d.E.ray;
        var before = d.Mesh.Vertices;
        d.E.OnDragRotate();
        var after = d.Mesh.Vertices;
        // The region lies around the pointer's place, found along the ray at the press point's
        // distance, while the turn is about the press point.
        var pointer = d.E.ray.Origin + d.E.ray.Direction * Vector3.Distance(d.E.ray.Origin, d.E.localPoint);
        int turned = 0;
        for (int i = 0; i < before.Length; i++)
        {
            bool near = Vector3.Distance(before[i], pointer) <= d.E.num2 && i != masked;
            // Here a masked vertex is not even flagged, unlike in a Move press, where the flag
            // ignores the mask.
            Assert.Equal(near, SculptEngine.IsBrushedArray[i]);
            if (!near) { Assert.Equal(before[i], after[i]); continue; }
            turned++;
            // A turn about the press point keeps the distance to it.
            Assert.Equal(Vector3.Distance(before[i], d.E.localPoint), Vector3.Distance(after[i], d.E.localPoint), 4);
        }
        Assert.True(turned > 5);
        // Keeping the distance to the pivot would also hold for a vertex that never moved, so one
        // vertex is checked for real motion.
        Assert.NotEqual(before[DragRig.At(0, 0)], after[DragRig.At(0, 0)]);
    }
}
