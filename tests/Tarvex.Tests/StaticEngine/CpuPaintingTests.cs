/*
 * Tests painting on textures without a GPU, from the bottom up. The first tests call MeshPainter
 * on small textures and compare single pixels, then a cube with known faces checks the box UVs and
 * normals. The rest use PaintScene, which wires a PaintVerts controller to one triangle with a
 * material, and drive it with scripted input and hand-made hits. MeshPainter, MainGui and
 * PaintVerts keep their settings in static fields, so tests reset them before use and the class
 * shares the "Statics" collection, whose classes do not run side by side.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tarvex.Engine;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The CPU line and clone painter, its box UV projections, and the selection controller's painting step, colour
/// fill and map generators.</summary>
[Collection("Statics")]
public class CpuPaintingTests
{
    /// <summary>
    /// Float pixels without mipmaps keep the written values exact, so tests can compare colours
    /// without 8-bit rounding.
    /// </summary>
    static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBAFloat, false);
        t.SetPixels(Enumerable.Repeat(c, w * h).ToArray());
        return t;
    }

    /// <summary>
    /// The colour of a pixel encodes its place, red for x / w and green for y / h, so a copied
    /// pixel shows where it was read.
    /// </summary>
    static Texture2D Pattern(int w, int h)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBAFloat, false);
        var px = new Color[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[y * w + x] = new Color(x / (float)w, y / (float)h, 0.25f, 1);
        t.SetPixels(px);
        return t;
    }

    /// <summary>
    /// Projects p on the line through a and b and clamps the result to the segment, so beyond an
    /// end the distance is to that end. The points a and b must differ, since equal ones divide 0
    /// by 0 and give NaN.
    /// </summary>
    static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void A_dab_changes_only_pixels_within_reach_of_its_one_pixel_segment()
    {
        // An earlier toggle or base texture in the static fields would turn this stroke into a
        // restore or a clone.
        MeshPainter.ResetStatics();
        var tex = Solid(32, 32, new Color(0, 0, 0, 1));
        var p1 = new Vector2(12.5f, 14.25f);
        // A second point of zero means there is no previous point, and the stroke becomes the
        // one-pixel segment that ends at p1.
        MeshPainter.Brush(p1, Vector2.Zero, tex, 3, 100, new Color(1, 1, 1, 1));
        var px = tex.GetPixels();
        int changed = 0;
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                if (px[y * 32 + x].R == 0) continue;
                changed++;
                // Reach is the radius 3 plus one pixel of margin, measured from pixel centres,
                // hence the added 0.5.
                Assert.True(SegmentDistance(p1 - new Vector2(1, 0), p1, new Vector2(x + 0.5f, y + 0.5f)) <= 4f, $"pixel {x},{y}");
            }
        // Keeps the test from passing on a texture where nothing was painted.
        Assert.True(changed > 9);
        Assert.Equal(1f, px[14 * 32 + 12].R, 3);                          // the core is fully replaced at hardness 100
    }

    [Fact]
    public void A_stroke_at_the_border_is_clipped_to_the_texture()
    {
        MeshPainter.ResetStatics();
        var tex = Solid(16, 8, new Color(0, 0, 0, 1));
        // The stroke leaves the 8-pixel-high texture through y = 0 and ends at y = −3. Pixel (15,
        // 7) is about 10 from it, well beyond the radius of 4.
        MeshPainter.Brush(new Vector2(0.5f, 0.5f), new Vector2(15.5f, -3), tex, 4, 100, new Color(1, 0, 0, 1));
        Assert.Equal(16, tex.Width);
        Assert.Equal(1f, tex.GetPixel(0, 0).R, 3);
        Assert.Equal(0f, tex.GetPixel(15, 7).R);
    }

    /// <summary>
    /// The slider value picks an even step on a logarithmic scale: 0.01 × 50000^((h − 1) / 99), so
    /// 50 gives 0.01 × 50000^0.495 ≈ 2.117. The tolerance is a thousandth of the wanted value,
    /// because the results span more than four decades.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.01f)]
    [InlineData(50f, 2.117f)]
    [InlineData(100f, 500f)]
    public void Hardness_maps_logarithmically(float hardness, float want) =>
        Assert.Equal(want, MeshPainter.LogarithmicSlider(hardness, 1, 100, 0.01f, 500), want * 1e-3f);

    [Fact]
    public void Toggled_strokes_with_the_pristine_base_restore_it_and_a_missing_base_paints_nothing()
    {
        MeshPainter.ResetStatics();
        var pristine = Pattern(32, 32);
        // Painting changes the texture in place, so the strokes go to a copy and the pristine one
        // stays usable as the base.
        var tex = pristine.Copy();
        MeshPainter.Brush(new Vector2(16, 16), Vector2.Zero, tex, 4, 100, new Color(1, 0, 1, 1));   // toggle off: no base read
        Assert.Equal(new Color(1, 0, 1, 1), tex.GetPixel(15, 15));
        // The toggle goes on while the base is still unset, so the next stroke must leave the
        // magenta pixel alone and log a message.
        MeshPainter.textureToggle = true;
        Log.Clear();
        MeshPainter.Brush(new Vector2(16, 16), Vector2.Zero, tex, 4, 100, new Color(0, 1, 0, 1));
        Assert.Equal(new Color(1, 0, 1, 1), tex.GetPixel(15, 15));
        Assert.Contains(Log.Recent(), e => e.Message.Contains("no base texture", StringComparison.Ordinal));
        // With a base set, the brush colour is ignored and the stroke brings back the base pixel
        // of the same place.
        MeshPainter.baseTex = pristine;
        MeshPainter.Brush(new Vector2(16, 16), Vector2.Zero, tex, 4, 100, new Color(0, 1, 0, 1));
        Assert.Equal(pristine.GetPixel(15, 15), tex.GetPixel(15, 15));
        // Leaves no toggle or base texture behind for the next test that paints.
        MeshPainter.ResetStatics();
    }

    [Fact]
    public void Clone_strokes_copy_the_base_around_the_second_segment_to_the_first_and_clip()
    {
        MeshPainter.ResetStatics();
        var source = Pattern(64, 64);
        var tex = Solid(64, 64, new Color(0, 0, 0, 1));
        MeshPainter.baseTex = source;
        MeshPainter.textureToggle = true;
        // The first segment is where pixels are written, the second where they are read. The
        // offset is (40, 30) − (12, 12) = (28, 18), so pixel (11, 11) must hold the source's (39,
        // 29).
        MeshPainter.BrushSpray(new Vector2(12, 12), Vector2.Zero, new Vector2(40, 30), Vector2.Zero, tex, 4, 100, default);
        for (int d = -1; d <= 1; d++)
            Assert.Equal(source.GetPixel(39 + d, 29), tex.GetPixel(11 + d, 11));
        // The read place lies in the target texture too, and must stay black there.
        Assert.Equal(new Color(0, 0, 0, 1), tex.GetPixel(40, 30));
        // The first segment at the border: the common block is written, nothing beyond it.
        var edge = Solid(64, 64, new Color(0, 0, 0, 1));
        MeshPainter.BrushSpray(new Vector2(1, 1), Vector2.Zero, new Vector2(40, 30), Vector2.Zero, edge, 4, 100, default);
        Assert.NotEqual(new Color(0, 0, 0, 1), edge.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 0, 1), edge.GetPixel(20, 20));
        MeshPainter.ResetStatics();
    }

    /// <summary>An axis-aligned cube of side 2 centred at (1, 2, 3), four vertices a face, and a zero-area triangle.</summary>
    static Mesh Cube()
    {
        // Corners run from 0 to 2 in object space; the position the test gives the object moves
        // them into the world.
        var v = new List<Vector3>();
        var t = new List<int>();
        // Adds the corner o and its two sides u and w as four new vertices and two triangles.
        // Faces share no vertices, so each can hold its own UVs and a flat normal.
        void Face(Vector3 o, Vector3 u, Vector3 w)
        {
            int b = v.Count;
            v.AddRange([o, o + u, o + u + w, o + w]);
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        // The order matters to the test, which finds a vertex's face by i / 4: the two Z faces,
        // then the two Y faces, then the two X faces.
        Face(new(0, 0, 0), new(2, 0, 0), new(0, 2, 0));
        Face(new(0, 0, 2), new(0, 2, 0), new(2, 0, 0));
        Face(new(0, 0, 0), new(0, 0, 2), new(2, 0, 0));
        Face(new(0, 2, 0), new(2, 0, 0), new(0, 0, 2));
        Face(new(0, 0, 0), new(0, 2, 0), new(0, 0, 2));
        Face(new(2, 0, 0), new(0, 0, 2), new(0, 2, 0));
        int d = v.Count;
        // Three points on one line make a triangle with no area and so no normal direction.
        v.AddRange([new(5, 5, 5), new(6, 6, 6), new(7, 7, 7)]);
        t.AddRange([d, d + 1, d + 2]);
        return TopologyFixtures.Make([.. v], [.. t]);
    }

    [Fact]
    public void Box_projection_by_face_pair_and_flat_normals()
    {
        using var e = new HeadlessEngine();
        var obj = new SceneObject("cube");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var m = Cube();
        MeshPainter.UpdateUVs(obj, m);
        var uv = m.Uv;
        // The object is only moved, not turned or scaled, so adding its position gives the world
        // points on which the projection works.
        var w = m.Vertices.Select(p => p + new Vector3(1, 2, 3)).ToArray();
        // A face is projected along its normal: vertex 8 starts the Y faces and takes X and Z,
        // vertex 16 starts the X faces and takes Z and Y.
        for (int i = 0; i < 24; i++)
        {
            var want = (i / 4) switch
            {
                0 or 1 => new Vector2(w[i].X, w[i].Y),                      // front and back
                2 or 3 => new Vector2(w[i].X, w[i].Z),                      // bottom and top
                _ => new Vector2(w[i].Z, w[i].Y),                           // left and right
            };
            Assert.Equal(want, uv[i]);
        }
        // Without a normal to choose by, the zero-area triangle takes the X and Y projection.
        Assert.Equal(new Vector2(w[24].X, w[24].Y), uv[24]);               // zero area
        MeshPainter.UpdateMovingUVs(obj, m);
        var n = m.Normals;
        // Vertices 8 and 16 stand for a Y face and an X face. The sign is left open, as only the
        // axis matters here.
        Assert.Equal(1f, MathF.Abs(n[8].Y), 5);
        Assert.Equal(1f, MathF.Abs(n[16].X), 5);
        // Normalising a zero cross product would give NaN; the zero vector shows this case is
        // caught.
        Assert.Equal(Vector3.Zero, n[24]);
        // The moving variant must give the same UVs as UpdateUVs and adds the normals on top.
        Assert.Equal(uv, m.Uv);
        Assert.Empty(MeshValidator.Validate(m));
    }

    /// <summary>
    /// A ready painting setup: one tagged part with a material and a status holder, a controller,
    /// and the static settings that both read. Build it first in a test, since its constructor
    /// resets the editor statics and clears the log.
    /// </summary>
    sealed class PaintScene : IDisposable
    {
        public HeadlessEngine E = new();
        public PaintVerts Pv;
        public SceneObject Obj;
        public Material Mat;
        public statusholder State;

        public PaintScene()
        {
            // Must come before the static fields below are set, or it would wipe them.
            EditorStatics.ResetAll();
            Log.Clear();
            Log.IsDebugBuild = true;
            Pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
            Obj = new SceneObject("part") { Tag = "Untagged" };
            Obj.AddComponent<MeshFilter>().SharedMesh = TopologyFixtures.LoneTriangle();
            var r = Obj.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find("Standard")!, "part");
            Mat = r.Material!;
            // A bump map is put on the material so that tests can see it taken off by painting and
            // by the colour fill.
            Mat.SetTexture("_BumpMap", Solid(4, 4, new Color(0.5f, 0.5f, 1, 1)));
            State = Obj.AddComponent<statusholder>();
            PaintVerts.plane = Obj;
            // Sized 64 × 32, so that a mix-up of width and height shows in the painted pixel. The
            // "(Clone)" ending is there to be dropped from the name of the installed copy.
            MainGui.checkuvbackup = Solid(64, 32, new Color(0, 0, 0, 1));
            MainGui.checkuvbackup.Name = "check(Clone)";
            MainGui.colorsrc = true;
            MainGui.colorpicked = new Color(1, 0, 0, 1);
            PaintVerts.radius = 0.5f;
            PaintVerts.opacity = 1;
            // Only the width of 16 enters the radius: radius² × width = 0.25 × 16 = 4 pixels.
            Pv.brushSize = Solid(16, 1, default);
            // Smaller than the check texture on purpose, so that painting has to resize it.
            Pv.texturepaintObject = Solid(8, 8, new Color(0, 1, 0, 1));
        }

        public ORXRaycastHit Hit(Vector2 uv) => new() { transform = Obj.Transform, textureCoord = uv };

        /// <summary>
        /// Input is set before the frame runs, so a press or release counts as new during the
        /// PaintHit call that follows.
        /// </summary>
        public void Frame(Action<ScriptedInput> input)
        {
            input(E.Input);
            E.Frames(1);
        }

        public void Dispose()
        {
            MeshPainter.ResetStatics();
            E.Dispose();
        }
    }

    [Fact]
    public void A_press_paints_at_the_wrapped_hit_installs_the_check_texture_toggles_selection_once()
    {
        using var s = new PaintScene();
        s.Frame(i => i.MoveTo(10, 10).Press());
        // Coordinates outside 0 to 1 wrap: 1.25 becomes 0.25 and −0.5 becomes 0.5, which on 64 ×
        // 32 is pixel (16, 16).
        s.Pv.PaintHit(s.Hit(new Vector2(1.25f, -0.5f)));
        var tex = (Texture2D)s.Mat.MainTexture!;
        Assert.NotSame(MainGui.checkuvbackup, tex);
        Assert.Equal("check", tex.Name);
        Assert.Null(s.Mat.GetTexture("_BumpMap"));
        Assert.Matches(@"\d{4}-\d\d-\d\dT\d{6}Z$", s.Mat.Name);
        Assert.NotNull(s.State.texturepure);
        // The status holder keeps the unpainted state, so the pixel that is now red on the
        // material is still black here.
        Assert.Equal(new Color(0, 0, 0, 1), ((Texture2D)s.State.texturepure!).GetPixel(16, 16));
        Assert.Equal(4f, s.Pv.paintradius);                                 // 0.5² × 16
        Assert.Equal(1f, tex.GetPixel(16, 16).R, 3);                        // (0.25 × 64, 0.5 × 32)
        // 24 pixels from the hit with a radius of 4, so it must be untouched.
        Assert.Equal(0f, tex.GetPixel(40, 16).R);
        Assert.True(s.State.selected);
        Assert.Same(s.State, s.Pv.status);
        Assert.Equal(64, s.Pv.texturepaintObject!.Width);                   // resized up to the painted texture

        s.Frame(i => { });                                                  // held
        s.Pv.PaintHit(s.Hit(new Vector2(0.25f, 0.5f)));
        s.Pv.PaintHit(s.Hit(new Vector2(0.25f, 0.5f)));
        Assert.True(s.State.selected);
        // The hint is logged once over the press and both held calls, not once per call.
        Assert.Single(Log.Recent(), e => e.Message.Contains("Select a brush", StringComparison.Ordinal));

        // The call in the release frame ends the stroke and gives the texture its dated name.
        s.Frame(i => i.Release());
        s.Pv.PaintHit(s.Hit(new Vector2(0.25f, 0.5f)));
        Assert.Matches(new Regex(@"^Texture_Modified_\d{4}-\d\d-\d\dT\d{6}Z$"), s.Mat.MainTexture!.Name);
    }

    [Fact]
    public void Painting_radius_of_half_with_a_512_pixel_brush_is_128_and_a_hit_elsewhere_paints_nothing()
    {
        using var s = new PaintScene();
        s.Pv.brushSize = Solid(512, 1, default);
        s.Frame(i => i.Press());
        s.Pv.PaintHit(s.Hit(new Vector2(0.5f, 0.5f)));
        Assert.Equal(128f, s.Pv.paintradius);
        var other = new SceneObject("other");
        var before = s.Mat.MainTexture;
        // The hit's transform is not the painted object's, so the material keeps the same texture
        // object.
        s.Pv.PaintHit(new ORXRaycastHit { transform = other.Transform });
        Assert.Same(before, s.Mat.MainTexture);
        var routine = s.Pv.PaintonObject();                                  // no hit without an index: ends at once
        Assert.False(routine.MoveNext());
    }

    /// <summary>
    /// Opacity is clamped to 0 to 1 and blends blue towards the picked red, so red ends at k and
    /// blue at 1 − k. The values −1 and 2 act as 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    public void Applycolor_fills_at_the_clamped_opacity_and_changes_the_material_in_its_second_step(float opacity, float k)
    {
        using var s = new PaintScene();
        var src = Solid(8, 8, new Color(0, 0, 1, 1));
        s.Mat.MainTexture = src;
        PaintVerts.opacity = opacity;
        var routine = s.Pv.applycolor();
        // The coroutine yields once before it touches the material, so a caller has to step it a
        // second time to see the fill.
        Assert.True(routine.MoveNext());
        Assert.Same(src, s.Mat.MainTexture);
        Assert.False(routine.MoveNext());
        var filled = (Texture2D)s.Mat.MainTexture!;
        Assert.NotSame(src, filled);
        Assert.Equal(k, filled.GetPixel(3, 3).R, 5);
        Assert.Equal(1 - k, filled.GetPixel(3, 3).B, 5);
        Assert.Null(s.Mat.GetTexture("_BumpMap"));
        // The fill also becomes the clean state in the status holder, so a later restore goes back
        // to the filled colour.
        Assert.Equal(filled.GetPixel(3, 3), ((Texture2D)s.State.texturepure!).GetPixel(3, 3));
        // The fill goes into a new texture; the one that was assigned before must not change.
        Assert.Equal(new Color(0, 0, 1, 1), src.GetPixel(3, 3));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void Displacement_of_white_is_white_and_black_inverted(bool invert, float want)
    {
        using var s = new PaintScene();
        var map = s.Pv.GenerateDisplaceMap(Solid(4, 4, new Color(1, 1, 1, 1)), 3, invert);
        // The input is one flat colour, so all pixels must agree. Inversion turns 1 into 0 in the
        // colour channels and leaves alpha at 1.
        Assert.All(map.GetPixels(), c => Assert.Equal(new Color(want, want, want, 1), c));
    }

    [Fact]
    public void Normal_maps_read_all_three_channels()
    {
        static Texture2D Ramp(Func<float, Color> at)
        {
            // Clamping keeps the bright right edge of the ramp from wrapping round to the dark
            // left one.
            var t = new Texture2D(8, 4, TextureFormat.RGBAFloat, false) { WrapMode = TextureWrapMode.Clamp };
            var px = new Color[32];
            // The remainder of i / 8 is the column, so values rise along x and are the same in all
            // four rows.
            for (int i = 0; i < 32; i++) px[i] = at(i % 8 / 8f);
            t.SetPixels(px);
            return t;
        }
        var flat = PaintVerts.CreateNormalmap(Solid(8, 4, new Color(0.3f, 0.6f, 0.9f, 1)), 2);
        // Without slope the normal is (0, 0, 1), stored as (0.5, 0.5, 1). Two decimals are
        // compared because RGB24 holds 0.5 only to the nearest 1/255.
        Assert.All(flat.GetPixels(), c => { Assert.Equal(0.5f, c.R, 2); Assert.Equal(0.5f, c.G, 2); Assert.Equal(1f, c.B, 2); });
        Assert.Equal("", flat.Name);
        Assert.Equal(TextureFormat.RGB24, flat.Format);
        Assert.Equal(1, flat.MipmapCount);
        var red = PaintVerts.CreateNormalmap(Ramp(x => new Color(x, 0, 0, 1)), 2).GetPixel(3, 2);
        var blue = PaintVerts.CreateNormalmap(Ramp(x => new Color(0, 0, x, 1)), 2).GetPixel(3, 2);
        Assert.True(red.R < 0.45f);                                        // intensity rises with x
        // The same ramp in red or in blue gives the same normal, so both channels weigh equally in
        // the height.
        Assert.Equal(red, blue);
    }
}
