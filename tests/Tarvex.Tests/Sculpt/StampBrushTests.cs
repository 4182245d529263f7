/*
 * Drives the Stamp and ColorStamp brushes through a DragRig: press on a grid vertex, move the
 * pointer, run steps, then compare the mesh with the snapshot the engine took of the stroke's
 * start. The first step fixes the anchor where it finds the pointer, so tests that need a drag run
 * one step before they move. Size, turn, snapshots and flags are read from the engine and its
 * statics, so the class sits in the Statics collection and the drags dispose their rigs. The last
 * two tests need no rig and sample BrushMath.StampFactor directly on small images.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

[Collection("Statics")]
public class StampBrushTests
{
    // The stamp centre is where the drag vertex is now, so the push at the centre is kept below the grid spacing.
    static DragRig Rig(bool colors = true)
    {
        var d = new DragRig(colors: colors);
        SculptEngine.BrushStrength = 0.05f;
        return d;
    }

    // Blended from the snapshot colour towards the picked green.
    static void TowardsPicked(Color from, Color now) =>
        Assert.True(now.R < from.R && now.B < from.B && now.G >= from.G, $"{from} -> {now}");

    /// <summary>
    /// Compares exactly, without a tolerance, and returns the indices in ascending order, which
    /// callers rely on when they compare with a literal list. The snapshot must be at least as long
    /// as the current array, or the lookup throws.
    /// </summary>
    static List<int> ChangedFrom(IReadOnlyList<Vector3> snapshot, Vector3[] now)
    {
        var list = new List<int>();
        for (int i = 0; i < now.Length; i++) if (now[i] != snapshot[i]) list.Add(i);
        return list;
    }

    [Theory]
    [InlineData("Stamp")]
    [InlineData("ColorStamp")]
    public void FirstStep_LaysTheTinyStampAtAngleZero(string brush)
    {
        using var d = Rig();
        d.Press(0.3f, 0f, brush);
        d.MoveWorld(new Vector2(0.1f, 0.1f)); // the anchor is taken where the first step finds the pointer
        d.Step();
        Assert.Equal(0.01f, d.E.num2);
        Assert.Equal(0f, d.E.StampAngle);
        int hook = DragRig.At(0.3f, 0f);
        // The mirror vertex at -0.3 comes first because the list is in index order and it has the
        // lower index in its row. Nothing else may have moved, so the tiny stamp covers one vertex
        // on each side.
        if (brush == "Stamp") Assert.Equal([DragRig.At(-0.3f, 0f), hook], ChangedFrom(SculptEngine.oldVertList, d.Mesh.Vertices));
        else TowardsPicked(SculptEngine.oldColorList[hook], d.Mesh.Colors[hook]);
    }

    /// <summary>
    /// For these rows the angle is the negated atan2(dy, dx) in degrees: (20, 0) gives 0, (0, 20)
    /// gives -90 and (0, -20) gives 90.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 0f)]
    [InlineData(0f, 20f, -90f)]
    [InlineData(0f, -20f, 90f)]
    public void StampTurnsWithTheDragDirectionOnScreen(float dx, float dy, float degrees)
    {
        using var d = Rig();
        d.Press(0.3f, 0f, "Stamp");
        // Takes the anchor before the pointer moves; without this step the moved position would
        // itself become the anchor and there would be no direction to turn to.
        d.Step();
        d.MovePointer(new Vector2(dx, dy));
        d.Step();
        Assert.Equal(degrees, d.E.StampAngle, 3);
    }

    /// <summary>
    /// Moves of +0.15 and -0.15 cancel, so the last step sees the pointer at the anchor again. The
    /// vertices of the big stamp must then be back at their snapshot positions, which shows that a
    /// step replaces the stamp before it and does not add to it.
    /// </summary>
    [Fact]
    public void DraggingBackToTheAnchor_LeavesOnlyTheTinyStamp()
    {
        using var d = Rig();
        MainGui.symmetry = false;
        d.Press(0.2f, 0f, "Stamp");
        d.Step();
        d.MoveWorld(new Vector2(0.15f, 0));
        d.Step();
        // Proves that a large stamp was really laid in between; otherwise the final check would
        // also pass if the drag had done nothing.
        var big = ChangedFrom(SculptEngine.oldVertList, d.Mesh.Vertices);
        Assert.True(big.Count > 20, $"{big.Count} stamped, radius {d.E.num2}, normal {d.E.averageNormal}, strength {d.E.PowerStrength}");
        d.MoveWorld(new Vector2(-0.15f, 0));
        d.Step();
        Assert.Equal(0.01f, d.E.num2);
        Assert.Equal([d.E.dragVert], ChangedFrom(SculptEngine.oldVertList, d.Mesh.Vertices));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StampIsCentredOnTheDragVertex_AndPushesAlongOrAgainstTheNormal(bool inward)
    {
        using var d = Rig();
        MainGui.symmetry = false;
        SculptEngine.StrengthNegDir = inward;
        d.Press(0.1f, 0.1f, "Stamp");
        d.Step();
        d.MoveWorld(new Vector2(-0.08f, 0.1f));
        d.Step();
        var snapshot = SculptEngine.oldVertList;
        var now = d.Mesh.Vertices;
        var centre = snapshot[d.E.dragVert];
        var changed = ChangedFrom(snapshot, now);
        Assert.Contains(d.E.dragVert, changed);
        Assert.True(changed.Count > 10);
        // Distances are taken between snapshot positions, while the stamp is centred on where the
        // drag vertex is now. The extra 0.02 leaves room for that small shift.
        Assert.All(changed, i => Assert.True(Vector3.Distance(snapshot[i], centre) <= d.E.num2 + 0.02f, $"vertex {i} stamped outside the stamp"));
        // The sign of the dot product tells the direction of the push: positive along the averaged
        // normal, negative against it.
        float along = Vector3.Dot(now[d.E.dragVert] - centre, d.E.averageNormal);
        Assert.True(inward ? along < 0 : along > 0, $"push {along}");
    }

    [Fact]
    public void MirroredStamp_IsLaidAroundTheMirrorOfTheDragVertex()
    {
        using var d = Rig();
        d.Press(0.3f, 0f, "Stamp");
        d.Step();
        d.MoveWorld(new Vector2(0.1f, 0));
        d.Step();
        var changed = ChangedFrom(SculptEngine.oldVertList, d.Mesh.Vertices);
        Assert.Contains(DragRig.At(-0.3f, 0f), changed);
        // Symmetry is left on here. Vertices at exactly X = 0 count for neither side, so the seam
        // cannot upset the balance.
        Assert.Equal(changed.Count(i => d.Mesh.Vertices[i].X > 0), changed.Count(i => d.Mesh.Vertices[i].X < 0));
    }

    [Fact]
    public void OnAMeshWithoutColours_StampWritesWhite_AndColorStampPaints()
    {
        using var d = Rig(colors: false);
        d.Press(0.3f, 0f, "Stamp");
        d.Step();
        Assert.All(d.Mesh.Colors, c => Assert.Equal(Color.White, c));
        // Assert.All passes on an empty array, so the length check is what proves that the colours
        // were created.
        Assert.Equal(d.Mesh.VertexCount, d.Mesh.Colors.Length);

        // The statics are shared, so from here on they describe the stroke of this second rig.
        // Nothing of the first may be read after this point.
        using var e = Rig(colors: false);
        e.Press(0.3f, 0f, "ColorStamp");
        e.Step();
        e.MoveWorld(new Vector2(0.1f, 0));
        e.Step();
        var colors = e.Mesh.Colors;
        TowardsPicked(Color.White, colors[e.E.dragVert]);
        // A vertex away from both the stamp and its mirror must hold plain white, so painting on a
        // mesh without colours fills the rest as well.
        Assert.Equal(Color.White, colors[DragRig.At(0f, 0.4f)]);
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray); // ColorStamp flags nothing
        Assert.Equal(e.Mesh.VertexCount, SculptEngine.oldColorList.Count);
    }

    [Fact]
    public void AfterTheVertexCountChanged_StampResizesFlagsAndSnapshot()
    {
        using var d = Rig();
        d.Press(0.3f, 0f, "Stamp");
        // The mesh grows between the press and the first step. The new vertices are appended, so
        // the drag vertex and the triangles keep their indices.
        var grown = d.Mesh.Vertices.Concat([new Vector3(2, 2, 0), new Vector3(2, 3, 0)]).ToArray();
        d.Mesh.SetVertices(grown);
        d.Step();
        d.MoveWorld(new Vector2(0.1f, 0));
        d.Step();
        Assert.Equal(grown.Length, SculptEngine.IsBrushedArray.Length);
        Assert.Equal(grown.Length, SculptEngine.oldVertList.Count);
        Assert.True(SculptEngine.IsBrushedArray[d.E.dragVert]);
    }

    /// <summary>
    /// With useJobs off the same drag must leave every position exactly as it was, even after the
    /// pointer has moved away from the anchor.
    /// </summary>
    [Fact]
    public void WithoutJobs_VerticesAndColoursAreWrittenBackAsRead()
    {
        using var d = Rig(colors: false);
        d.E.useJobs = false;
        var before = d.Mesh.Vertices;
        d.Press(0.3f, 0f, "Stamp");
        d.Step();
        d.MoveWorld(new Vector2(0.1f, 0));
        d.Step();
        Assert.Equal(before, d.Mesh.Vertices);
        Assert.All(d.Mesh.Colors, c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void WithAnAlphaImage_ItsBrightnessShapesTheStamp()
    {
        using var d = Rig();
        MainGui.symmetry = false;
        // An opaque black image has brightness 0 in each pixel, so the factor is 0 and not even
        // the drag vertex may move.
        var black = new Texture2D(8, 8);
        black.SetPixels(Enumerable.Repeat(new Color(0, 0, 0, 1), 64).ToArray());
        SculptEngine.AlphaBrush = black;
        d.Press(0.2f, 0f, "Stamp");
        d.Step();
        d.MoveWorld(new Vector2(0.15f, 0));
        d.Step();
        Assert.Empty(ChangedFrom(SculptEngine.oldVertList, d.Mesh.Vertices));
        // 8 × 8 pixels: the engine has read the whole image into its pixel array.
        Assert.Equal(64, SculptEngine.AlphaPixels!.Length);
    }

    // Each step runs over the vertices near the stamp and those the step before may have changed; forgetting the kept
    // positions before every step makes it visit every vertex. Both give the same mesh.
    [Theory]
    [InlineData("Stamp")]
    [InlineData("ColorStamp")]
    public void StepsOverNearVertices_EqualStepsOverTheWholeMesh(string brush)
    {
        (Vector3[] v, Color[] c, bool[] f) Run(bool whole)
        {
            using var d = Rig();
            d.Press(0.1f, 0.05f, brush);
            // The moves are relative and add up to (0.2, 0.05), (0.05, 0.05), (0.05, 0.03) and
            // (-0.05, 0.23). The stamp thus grows, shrinks and swings to the other side, so
            // vertices of an earlier step must be restored outside the current stamp.
            foreach (var move in new[] { Vector2.Zero, new(0.2f, 0.05f), new(-0.15f, 0f), new(0f, -0.02f), new(-0.1f, 0.2f) })
            {
                d.MoveWorld(move);
                if (whole) StrokeWorkCopy.Reset();
                d.Step();
            }
            // The flags are copied because they live in a static that the second run uses again.
            return (d.Mesh.Vertices, d.Mesh.Colors, SculptEngine.IsBrushedArray.ToArray());
        }
        var near = Run(false);
        var whole = Run(true);
        // Equality is exact: limiting the work to near vertices may not change even the rounding.
        Assert.Equal(whole.v, near.v);
        Assert.Equal(whole.c, near.c);
        Assert.Equal(whole.f, near.f);
    }

    [Fact]
    public void Stamp_IsOneStampOfTheFinalSizeAndTurn_WhateverPathTheDragTook()
    {
        // The same press and the same last pointer position: a straight drag and a wandering one leave the same mesh.
        Vector3[] Drag(Vector2[] path)
        {
            using var d = new DragRig(colors: false);
            // Ten times the strength the other drags use, so leftovers of an earlier step would
            // show clearly.
            SculptEngine.BrushStrength = 0.5f;
            d.Press(0f, 0f, "Stamp");
            d.Step();
            foreach (var p in path) { d.MoveWorld(p); d.Step(); }
            return d.Mesh.Vertices;
        }
        // Both paths add up to (0.2, 0.08): four times (0.05, 0.02) here, and 0.02 + 0.09 - 0.04 +
        // 0.08 + 0.05 by 0.06 - 0.03 + 0.05 + 0.01 - 0.01 below.
        var straight = Drag([new(0.05f, 0.02f), new(0.05f, 0.02f), new(0.05f, 0.02f), new(0.05f, 0.02f)]);
        var wandering = Drag([new(0.02f, 0.06f), new(0.09f, -0.03f), new(-0.04f, 0.05f), new(0.08f, 0.01f), new(0.05f, -0.01f)]);
        Assert.Equal(straight.Length, wandering.Length);
        float worst = 0;
        for (int i = 0; i < straight.Length; i++) worst = MathF.Max(worst, Vector3.Distance(straight[i], wandering[i]));
        // The pointer positions are sums of different floats, so they may differ in the last
        // digits; hence a tolerance and not equality.
        Assert.True(worst < 1e-5f, $"the two drags differ by {worst} at worst");
    }

    [Fact]
    public void StampImage_IsBlendedBetweenPixels_NoStairSteps()
    {
        // A 2 × 1 image, black then white: along the stamp the factor rises smoothly through the middle.
        Color[] px = [new Color(0, 0, 0, 1), new Color(1, 1, 1, 1)];
        bool[] flags = [true, false, false, false, false, false];
        float At(float x) => BrushMath.StampFactor(new Vector3(x, 0, 0), flags, 0, 1f, 0f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ,
            px, 2, 2, 1, smooth: true);
        float prev = At(-0.25f);
        for (float x = -0.24f; x <= 0.25f; x += 0.01f)
        {
            float l = At(x);
            // Without blending, one sample would jump from 0 to 1, far above the limit of 0.05.
            // The 1e-6 only allows for rounding.
            Assert.True(l >= prev - 1e-6f && l - prev < 0.05f, $"a step from {prev} to {l} at {x}");
            prev = l;
        }
        // Halfway between a black and a white pixel the factor is (0 + 1) / 2.
        Assert.Equal(0.5f, At(0f), 3);
    }

    [Fact]
    public void StampImage_FinerThanTheMesh_IsAveragedOverOneVertexSpacing()
    {
        // A 16 × 16 image, black left half, white right half, read with a footprint of 6 pixels: the edge becomes a ramp
        // about 6 pixels wide instead of one step from 0 to 1.
        var px = new Color[16 * 16];
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) px[x + 16 * y] = x < 8 ? new Color(0, 0, 0, 1) : new Color(1, 1, 1, 1);
        // Built once from the pixels and passed to every sample together with the footprint.
        var area = BrushMath.LuminanceArea(px, 16, 16);
        bool[] flags = [true, false, false, false, false, false];
        float At(float x) => BrushMath.StampFactor(new Vector3(x, 0, 0), flags, 0, 1f, 0f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ,
            px, px.Length, 16, 16, smooth: true, area: area, footprint: 6f);
        // Both ends lie far enough from the edge that the averaged area holds one colour only, so
        // averaging must not grey them.
        Assert.Equal(0f, At(-0.4f), 3);
        Assert.Equal(1f, At(0.3f), 3);
        float prev = At(-0.4f), largest = 0;
        for (float x = -0.39f; x <= 0.3f; x += 0.01f)
        {
            float l = At(x);
            Assert.True(l >= prev - 1e-6f, $"the ramp falls from {prev} to {l} at {x}");
            largest = MathF.Max(largest, l - prev);
            prev = l;
        }
        // One pixel's share of a six-pixel average is 1/6, so no two neighbouring samples may
        // differ by more; a hard edge would give a step of 1.
        Assert.True(largest <= 1f / 6f + 1e-3f, $"a step of {largest} on the ramp");
    }
}
