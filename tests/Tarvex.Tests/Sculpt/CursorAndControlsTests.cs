/*
 * Drives the brush code through a StrokeRig and judges it by its results: shapes in the overlay
 * batch, vertices of the mesh, or values of panel controls. The cursor tests drain Overlay and
 * pick shapes out by colour with Boxes and Ring; the SculptDraw2 tests set SculptEngine statics by
 * hand, call the method and compare vertices; the double-tap tests send pointer input through the
 * frame loop. Settings such as PaintVerts.radius, MainGui.symmetry and SculptEngine.BrushRadius
 * are static, so a test sets the ones it depends on before the call it checks.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>The brush cursor, the size preview, the main-thread Draw step and the double-tap switch's panel updates.</summary>
[Collection("Statics")]
public class CursorAndControlsTests
{
    static readonly Color White = new(1, 1, 1, 1), Blue = new(0, 0, 1, 1), Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1);

    // 9 × 9 grid in the XY plane, spacing 0.1, normals toward the camera (−Z).
    static Mesh Grid()
    {
        // Vertices are stored row by row, so grid point (x, y) has index (y + 4) * 9 + (x + 4).
        // The centre (0, 0) is therefore 40, an index the tests below use directly.
        var v = new List<Vector3>();
        for (int y = -4; y <= 4; y++) for (int x = -4; x <= 4; x++) v.Add(new Vector3(x * 0.1f, y * 0.1f, 0));
        var tris = new List<int>();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                // i is the lower-left corner of the cell and i + 9 the vertex above it. The first
                // cell gives 0, 9, 1 and 1, 9, 10; for both, (B − A) × (C − A) points to −Z, in
                // agreement with the normals set below.
                int i = y * 9 + x;
                tris.AddRange([i, i + 9, i + 1, i + 1, i + 9, i + 10]);
            }
        var mesh = new Mesh { Vertices = [.. v] };
        mesh.SetTriangles([.. tris], 0);
        mesh.SetNormals(Enumerable.Repeat(-Vector3.UnitZ, v.Count).ToArray());
        return mesh;
    }

    /// <summary>
    /// A box is 12 triangles, two for each of six faces. The division is integral, so an incomplete
    /// box is not counted.
    /// </summary>
    static int Boxes(OverlayBatch b, Color c) => b.Triangles.Count(t => t.Color == c) / 12;

    /// <summary>
    /// Measures a ring as its number of segments and the mean distance of their start points from
    /// the centre. With no segment of that colour it returns radius 0, because Average throws on an
    /// empty sequence.
    /// </summary>
    static (int Count, float Radius) Ring(OverlayBatch b, Color c, Vector3 centre)
    {
        var lines = b.Lines.Where(l => l.Color == c).ToArray();
        return (lines.Length, lines.Length == 0 ? 0f : lines.Average(l => Vector3.Distance(l.A, centre)));
    }

    static StrokeRig CursorRig(float radius, float pull)
    {
        var rig = new StrokeRig(Primitives.Cube(2f));
        SelectionManager.sculpt_mode = true;
        PaintVerts.radius = radius;
        PaintVerts.pull = pull;
        rig.Sculpt.beginTouch = new Vector3(0.5f, 0.2f, -1f);
        // Comes last, so that the batch a test drains holds only what was drawn after the setup.
        Overlay.Reset();
        return rig;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Cursor_DrawsCubeMirrorCubeAndBothRings(bool symmetry, bool negative)
    {
        using var rig = CursorRig(0.2f, 0.5f);
        MainGui.symmetry = symmetry;
        SculptEngine.StrengthNegDir = negative;
        rig.Sculpt.Update();
        var b = Overlay.Drain();

        Assert.Equal(1, Boxes(b, White));
        Assert.Equal(symmetry ? 1 : 0, Boxes(b, Blue));
        if (symmetry)
        {
            var mirror = b.Triangles.Where(t => t.Color == Blue).SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
            // The two triangles of a face repeat the corners on its diagonal, which lie opposite
            // each other about the face centre. The plain mean of all corners is thus still the
            // centre of the box.
            var centre = mirror.Aggregate(Vector3.Zero, (s, p) => s + p) / mirror.Length;
            Assert.Equal(-0.5f, centre.X, 3);
        }
        // Comes to 3.4641 * 0.2 * 0.5 = 0.3464 for the white size ring; the strength ring is
        // expected at half of that, 0.1732.
        float full = 2f * MathF.Sqrt(3f) * 0.2f * 0.5f;
        var strength = Ring(b, negative ? Red : Green, rig.Sculpt.beginTouch);
        // A strength ring in the colour of the other direction would mean that the sign was
        // ignored or that both were drawn.
        Assert.Equal(0, Ring(b, negative ? Green : Red, rig.Sculpt.beginTouch).Count);
        Assert.Equal(20, strength.Count);
        Assert.Equal(full * 0.5f, strength.Radius, 3);
        var size = Ring(b, White, rig.Sculpt.beginTouch);
        Assert.Equal(20, size.Count);
        Assert.Equal(full, size.Radius, 3);
        Assert.All(b.Lines, l => Assert.Equal(rig.Sculpt.beginTouch.Y, l.A.Y, 4)); // across the up normal
    }

    [Fact]
    public void Cursor_NothingWithoutATouchPointOrOutsideSculptMode()
    {
        using var rig = CursorRig(0.2f, 0.5f);
        rig.Sculpt.beginTouch = Vector3.Zero;
        rig.Sculpt.Update();
        Assert.True(Overlay.Drain().IsEmpty);
        // The touch point is valid again, which leaves sculpt_mode as the only reason for an empty
        // batch.
        rig.Sculpt.beginTouch = Vector3.One;
        SelectionManager.sculpt_mode = false;
        rig.Sculpt.Update();
        Assert.True(Overlay.Drain().IsEmpty);
    }

    [Theory]
    [InlineData("Draw", 0.5f)]
    [InlineData("Move", 1f)]
    public void AdjustSize_BlueCubesAtUnpressuredSize_MoveRingTwiceAsLarge(string brush, float factor)
    {
        using var rig = CursorRig(0.2f, 0.5f);
        var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        // Pressure of 0.5 is in force, yet BrushRadius below must still equal the full
        // PaintVerts.radius of 0.2.
        sm.pressureApplied = 0.5f;
        MainGui.symmetry = false;
        ZuzuvaVozivu.BrushString = brush;
        rig.Sculpt.AdjustSizeSC();
        var b = Overlay.Drain();

        Assert.Equal(0.5f, SculptEngine.BrushStrength);
        Assert.Equal(0.2f, SculptEngine.BrushRadius);
        Assert.Equal(0, Boxes(b, White));
        // Both preview cubes are blue and both appear although symmetry is off, unlike the live
        // cursor with its white main cube and optional blue mirror.
        Assert.Equal(2, Boxes(b, Blue));
        // Gives 0.3464 for Draw and 0.6928 for Move; the green ring follows at half, 0.1732 and
        // 0.3464.
        float r = 2f * MathF.Sqrt(3f) * 0.2f * factor;
        Assert.Equal(r, Ring(b, White, rig.Sculpt.beginTouch).Radius, 3);
        Assert.Equal(r * 0.5f, Ring(b, Green, rig.Sculpt.beginTouch).Radius, 3);
    }

    [Fact]
    public void SculptDraw2_RaisesAlongAveragedNormalWithinRadius()
    {
        using var rig = new StrokeRig(Grid());
        var before = rig.Mesh.Vertices;
        SculptEngine.BrushRadius = 0.25f;
        SculptEngine.BrushStrength = 1f;
        SculptEngine.BrushHitPos = new Vector3(0.05f, 0, 0);
        rig.Sculpt.SculptDraw2();
        var after = rig.Mesh.Vertices;

        for (int i = 0; i < before.Length; i++)
        {
            float d = Vector3.Distance(before[i], SculptEngine.BrushHitPos);
            // The edge counts as inside, and it matters here: relative to the hit at x = 0.05,
            // grid points such as (−0.2, 0) and (0.2, 0.2) lie at a distance of 0.25, apart from
            // float rounding. Computing d from the same positions keeps the test's choice
            // comparable with IsBrushedArray.
            bool inside = d <= 0.25f;
            Assert.Equal(inside, SculptEngine.IsBrushedArray[i]);
            // All grid normals are −Z, so their average is −Z too and only Z may change. At
            // strength 1 the offset is the falloff times 0.1.
            var expected = inside ? before[i] - Vector3.UnitZ * (SculptEngine.GaussFalloff(d, 0.25f) * 0.1f) : before[i];
            Assert.Equal(expected.X, after[i].X, 5);
            Assert.Equal(expected.Y, after[i].Y, 5);
            Assert.Equal(expected.Z, after[i].Z, 5);
        }
        Assert.True(after[40].Z < -0.08f); // the centre vertex, 0.05 from the hit
    }

    [Fact]
    public void SculptDraw2_CancellingNormalsMoveNothing()
    {
        var mesh = Grid();
        // Columns 0 to 3 point to +Z, column 4 has no normal and columns 5 to 8 point to −Z. A
        // brush centred on the origin covers both sides equally, so the normals sum to zero.
        mesh.SetNormals(Enumerable.Range(0, 81).Select(i => i % 9 < 4 ? Vector3.UnitZ : i % 9 > 4 ? -Vector3.UnitZ : Vector3.Zero).ToArray());
        using var rig = new StrokeRig(mesh);
        var before = rig.Mesh.Vertices;
        SculptEngine.BrushRadius = 0.25f;
        SculptEngine.BrushStrength = 1f;
        SculptEngine.BrushHitPos = Vector3.Zero;
        rig.Sculpt.SculptDraw2();
        // Normalising that zero sum would turn positions into NaN, which this comparison would
        // also catch.
        Assert.Equal(before, rig.Mesh.Vertices);
        // Being under the brush is recorded even when there is no direction to move in.
        Assert.True(SculptEngine.IsBrushedArray[40]);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false: a test for radius
    /// &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void SculptDraw2_SkipsRadiusThatIsNotPositive(float radius)
    {
        using var rig = new StrokeRig(Grid());
        var before = rig.Mesh.Vertices;
        SculptEngine.BrushRadius = radius;
        SculptEngine.BrushStrength = 1f;
        rig.Sculpt.SculptDraw2();
        Assert.Equal(before, rig.Mesh.Vertices);
    }

    // Double tap on the model through the frame loop: press with doubleClicked set, the next frame switches.
    static void DoubleTap(StrokeRig rig)
    {
        // The pointer rests on the model before the press, and doubleClicked is set before Press
        // so that the frame handling the press already sees it.
        rig.Engine.Input.MoveTo(640, 400);
        rig.Engine.Frames(2);
        PaintVerts.doubleClicked = true;
        rig.Engine.Input.Press();
        rig.Engine.Frames(2);
        rig.Engine.Input.Release();
        rig.Engine.Frames(1);
    }

    [Theory]
    [InlineData("Tarvex/Lit", true)]
    [InlineData("Tarvex/Matcap", false)]
    public void DoubleTap_ShadingSlidersShowObjectValuesForDeclaredProperties(string shader, bool hasBaseColor)
    {
        using var rig = new StrokeRig(Primitives.Cube(2f));
        var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        sm.Metallic = new Slider(); sm.Smoothness = new Slider(); sm.AlphaTexture = new Slider(); sm.PlanarReflection = new Slider();
        // A marker value: a shader without the base colour property must leave this slider at 0.9,
        // while Tarvex/Lit moves it to the object's 0.4.
        sm.AlphaTexture.Value = 0.9f;
        rig.Model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)!);
        var s = rig.Model.GetComponent<statusholder>()!;
        s.MNmetallic = 0.3f; s.MNsmooth = 0.7f; s.MNalpha = 0.4f; s.RefIntensity = 0.6f;
        DoubleTap(rig);

        Assert.Equal(0.3f, sm.Metallic.Value, 4);
        Assert.Equal(0.7f, sm.Smoothness.Value, 4);
        Assert.Equal(hasBaseColor ? 0.4f : 0.9f, sm.AlphaTexture.Value, 4);
        Assert.Equal(0.6f, sm.PlanarReflection.Value, 4);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void DoubleTap_MirrorCentreFollowsSelectorOrMirrorSource(bool selectorOn, bool hasMirror)
    {
        using var rig = new StrokeRig(Primitives.Cube(2f), new Vector3(1, 0, 0));
        var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        var ome = new SceneObject("ObjectMode").AddComponent<ObjectModeEngine>();
        ObjectModeEngine.Instance = ome;
        ome.selectorIndicatorMirror = new Toggle { IsOn = selectorOn };
        ome.selectorUIMirror = new InputField();
        // Stands for the previously selected object; the switch has to clear both its selected
        // flag and its outline.
        var other = new SceneObject("other").AddComponent<statusholder>();
        other.selected = true;
        var outline = other.SceneObject.AddComponent<OutlineEffect>();
        outline.Enabled = true;
        if (hasMirror)
        {
            var mirror = rig.Model.AddComponent<MirrorTool>();
            mirror.sourceorigin = new Vector3(5, 6, 7);
            mirror.sourceoriginname = "root";
        }
        DoubleTap(rig);

        Assert.False(other.selected);
        Assert.False(outline.Enabled);
        // The selector is used up by the switch: it ends off even in the cases that started with
        // it on.
        Assert.False(ome.selectorIndicatorMirror.IsOn);
        if (selectorOn)
        {
            Assert.Equal(rig.Model.Transform.Position, sm.mirrorCenter);
            Assert.Equal(rig.Model.Name, ome.selectorUIMirror.Text);
            // With the selector on, the tapped model also overwrites the stored mirror source, so
            // (5, 6, 7) must be gone.
            if (hasMirror) Assert.Equal(rig.Model.Transform.Position, rig.Model.GetComponent<MirrorTool>()!.sourceorigin);
        }
        else
        {
            // Reached only by the row with the selector off, which has a MirrorTool; the panel
            // then takes the centre and name stored in it.
            Assert.Equal(new Vector3(5, 6, 7), sm.mirrorCenter);
            Assert.Equal("root", ome.selectorUIMirror.Text);
        }
    }
}
